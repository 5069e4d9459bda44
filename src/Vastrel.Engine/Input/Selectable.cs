using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;

namespace Vastrel.Engine.Input;

/// <summary>
/// A control the keyboard and gamepad can reach: Tab and the arrows move the focus onto it, the
/// engine draws the focus ring around it, and Enter, Space or the pad's A press it.
/// </summary>
public interface ISelectable
{
    Node Node { get; }

    /// <summary>Whether the focus may move onto it now (shown, enabled, interactable).</summary>
    bool CanSelect { get; }

    /// <summary>Whether the focus may rest on it at all; a control that is only for the pointer says no.</summary>
    bool KeyFocusable => true;

    /// <summary>Tab order: lower first; controls of equal order follow the layout (drawing) order.</summary>
    int FocusOrder => 0;

    /// <summary>Enter, Space or the pad's A while focused.</summary>
    void Submit();

    /// <summary>Keys the control handles itself while focused (a text field's caret keys), which the focus leaves alone.</summary>
    bool KeepsKey(Key key) => false;

    /// <summary>Where the ring goes, on the canvas.</summary>
    RectF FocusBounds => Node.WorldRect;

    /// <summary>The focus came onto the control (true) or left it (false).</summary>
    void OnKeyFocus(bool focused) { }
}
