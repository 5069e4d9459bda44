using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;

namespace Vastrel.Game.Shell;

/// <summary>
/// The hub's item information box: the text the hub and its screens write item and profile
/// information into. Long texts scroll with the mouse wheel.
/// </summary>
public sealed class ItemInfoBox : Component, Hero.IItemInfoScreen
{
    public Label ItemInfomation { get; private set; } = null!;
    ScrollView? scroll;

    protected override void Awake()
    {
        ItemInfomation = Node.GetComponentInChildren<Label>() ?? throw new InvalidOperationException("The information box has no label");
        scroll = Node.GetComponentInChildren<ScrollView>();
    }

    protected override bool WantsUpdate => false;

    public string Text => ItemInfomation.Text;

    public void HideActionButtons() { }

    public void Init() => InitInfoText();

    public void InitInfoText() => SetInfoText("");

    public void SetInfoText(string txt)
    {
        ItemInfomation.Text = txt ?? "";
        Fit(top: true);
    }

    public void AddInfoText(string txt)
    {
        ItemInfomation.Text += txt ?? "";
        Fit(top: false);
    }

    // The label grows with its text so the scroll view can reach all of it.
    void Fit(bool top)
    {
        if (scroll is null) return;
        var label = ItemInfomation.Node;
        float height = MathF.Max(scroll.Node.Size.Y, ItemInfomation.PreferredSize.Y + 8);
        label.Size = label.Size with { Y = height };
        scroll.Content.Size = scroll.Content.Size with { Y = height };
        if (top) scroll.ScrollToTop();
    }
}
