using System.Numerics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Hero;

/// <summary>
/// The item information box: one rich-text label the hub fills with item and profile texts. The
/// hub reaches it by the messages "Init", "InitInfoText", "SetInfoText" and "AddInfoText" (text).
/// </summary>
public sealed class ItemInfoManager : Component, IItemInfoScreen
{
    public const string LayoutName = "Layouts/ItemInfo";

    public ICanvasController? canvasController;
    public Label? ItemInfomation;
    ScrollView? scroll;
    /// <summary>Kept with the box's layout; nothing reads it.</summary>
    public Vector2 WearButtonPosion;

    /// <summary>Builds the box from its layout under <paramref name="parent"/>.</summary>
    public static ItemInfoManager Create(Node parent, ICanvasController hub) =>
        HubPanels.Screen<ItemInfoManager>(parent, hub, LayoutName, HubTable.ItemInfo, static (s, h) => s.canvasController = h);

    /// <summary>The box's text as shown.</summary>
    public string Text => ItemInfomation?.Text ?? "";

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        ItemInfomation ??= Node.GetComponentInChildren<Label>();
        scroll = Node.GetComponentInChildren<ScrollView>();
    }

    public void HideActionButtons() { }

    public void Init() => InitInfoText();

    public void InitInfoText()
    {
        if (ItemInfomation is not null) ItemInfomation.Text = "";
    }

    public void SetInfoText(string txt)
    {
        if (ItemInfomation is null) return;
        ItemInfomation.Text = txt ?? "";
        Fit(top: true);
    }

    public void AddInfoText(string txt)
    {
        if (ItemInfomation is null) return;
        ItemInfomation.Text += txt ?? "";
        Fit(top: false);
    }

    // The label grows with its text so that the scroll view reaches all of it.
    void Fit(bool top)
    {
        if (scroll is null || ItemInfomation is null) return;
        var label = ItemInfomation.Node;
        float height = MathF.Max(scroll.Node.Size.Y, ItemInfomation.PreferredSize.Y + 8);
        label.Size = label.Size with { Y = height };
        scroll.Content.Size = scroll.Content.Size with { Y = height };
        if (top) scroll.ScrollToTop();
    }
}
