using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Text;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using static Vastrel.Game.Village.VillageUi;

namespace Vastrel.Game.Village;

/// <summary>The combination's mineral guide: every mineral type with what it adds to a new item and what it works against.</summary>
public sealed class CombineHelp : Component
{
    public const int MineralTypes = 10;
    const float TextOverhang = 9f;

    public Label? titleText, descText;
    /// <summary>One cell per mineral type, in type order.</summary>
    public List<Node> infoItems = new();
    public ItemCapsule? itemCapsule;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        titleText ??= LabelAt(Node, "TitleText");
        descText ??= LabelAt(Node, "DescText");
        Set(titleText, L("mineral_info"));
        Set(descText, L("mineral_info2"));
        if (infoItems.Count == 0)
            for (int i = 1; i <= MineralTypes && Node.Find("Info" + Int(i)) is { } n; i++) infoItems.Add(n);
        for (int i = 0; i < infoItems.Count; i++) Fill(infoItems[i], i + 1);
    }

    /// <summary>
    /// The label's text: the mineral's description with the line of what it works against on a line
    /// of its own (beside the description it broke at its hyphen, or shrank the cell's text).
    /// </summary>
    public static string CellText(string mineralData) => mineralData.Replace("</color>   <color=red>", "</color>\n<color=red>", StringComparison.Ordinal);

    // A capsule: the mineral's picture at the left, its lines beside it, a little taller than the cell (the gap between rows is free).
    void Fill(Node info, int type)
    {
        itemCapsule = info.GetComponent<ItemCapsule>() ?? info.AddComponent<ItemCapsule>();
        var r = info.LocalRect;
        if (itemCapsule.item is null)
        {
            itemCapsule.item = ItemManager.Create(info, new Vector2(r.X + 44, r.Y + r.Height / 2), "Mineral");
            itemCapsule.item.Node.Scale = new Vector2(0.9f, 0.9f);
        }
        if (itemCapsule.infoText is null)
        {
            var text = info.CreateChild("InfoText", new Vector2(r.X + 96, r.Y - TextOverhang), new Vector2(r.Width - 96, r.Height + 2 * TextOverhang));
            text.Pivot = Vector2.Zero;
            text.Interactive = false;
            itemCapsule.infoText = text.AddComponent(new Label
            {
                FontSize = 16, Wrap = true, RichText = true, Align = TextAlign.Left, VerticalAlign = TextVerticalAlign.Middle,
                Color = new Color(243, 233, 216), BestFit = true, MinFontSize = 11,
            });
        }
        var slot = itemCapsule.item;
        slot.SetData(Util.ConvertRawToIntArray("M|" + Int(type) + "|1"), 1, null, Node, false);
        slot.ShowSlotImageOnly();
        itemCapsule.infoText.Text = CellText(slot.GetMineralData());
    }
}
