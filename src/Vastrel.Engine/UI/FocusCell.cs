using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;

namespace Vastrel.Engine.UI;

/// <summary>
/// A cell of a grid the keys walk whether or not it holds anything: the focus rests on the cell,
/// and Enter presses the cell's own button while it shows one. The button itself is left to the
/// pointer (<see cref="Button.KeyFocusable"/> off), so the cell is one stop, not two. The cell's
/// node needs a graphic the pointer can hit, or the focus cannot see it.
/// </summary>
public sealed class FocusCell : Component, ISelectable
{
    Button? target;

    /// <summary>The cell's button, shown only while the cell holds something.</summary>
    public Button? Target
    {
        get => target;
        set { target = value; if (value is not null) value.KeyFocusable = false; }
    }

    public bool CanSelect => IsActiveAndEnabled;

    public int FocusOrder { get; set; }

    public void Submit()
    {
        if (target is not null && target.Node.ActiveInHierarchy) target.Click();
    }

    protected internal override bool WantsUpdate => false;
}
