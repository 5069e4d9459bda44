using System.Numerics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Store;

/// <summary>
/// The premium-item tab: a row for every item the shop sells (the two battle potions are never
/// listed) and the rewarded video's row, two to a line in a scrolling list.
/// </summary>
public sealed class PremiumItemManager : Component
{
    public const string RowLayout = "Layouts/PremiumRow", RewardLayout = "Layouts/RewardRow";
    public const int ItemCount = 17;
    /// <summary>Row size and the gap between rows.</summary>
    public static readonly Vector2 RowSize = new(612, 118);
    public const float Gap = 8f;

    /// <summary>One row per code, in code order (index = code - 1); the potions' rows exist but stay hidden.</summary>
    public List<PremiumManager> premiumItems { get; } = new();
    public Label? titleText, tabText;
    public PremiumShopManager? owner;
    public RewardItem? rewardItem;
    public ScrollView? scroll;

    protected override bool WantsUpdate => false;

    /// <summary>Builds the rows under the list's scroll view; <see cref="SetPremiumItems"/> fills them.</summary>
    public void Build(ScrollView list)
    {
        scroll = list;
        var resources = Node.Host?.Resources ?? GameContext.Resources;
        var loader = new LayoutLoader(Node.Host?.Assets, Language.GetData);
        var rowText = resources.LoadText(RowLayout);
        var content = list.Content;
        var reward = loader.Load(resources.LoadText(RewardLayout), content);
        rewardItem = reward.AddComponent<RewardItem>();
        for (int i = 0; i < ItemCount; i++)
        {
            var n = loader.Load(rowText, content);
            n.Name = "Premium" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            premiumItems.Add(n.AddComponent<PremiumManager>());
        }
    }

    /// <summary>Codes 7 and 8 hidden; every other row set up (1 and 17 recommended) and laid out in order after the video's row.</summary>
    public void SetPremiumItems()
    {
        if (owner is null) return;
        int place = 0;
        if (rewardItem is not null) Place(rewardItem.Node, place++);
        for (int i = 0; i < premiumItems.Count; i++)
        {
            var row = premiumItems[i];
            if (i is 6 or 7)
            {
                row.Node.SetActive(false);
                continue;
            }
            row.Node.SetActive(true);
            row.SetItem(i, owner, i is 0 or 16);
            Place(row.Node, place++);
        }
        if (scroll is not null)
        {
            int lines = (place + 1) / 2;
            scroll.Content.Size = new Vector2(scroll.Content.Size.X, lines * (RowSize.Y + Gap) - Gap);
        }
    }

    static void Place(Node row, int place) =>
        row.Position = new Vector2(place % 2 * (RowSize.X + Gap), place / 2 * (RowSize.Y + Gap));

    /// <summary>The rows on show, the video's first.</summary>
    public IEnumerable<PremiumManager> ShownRows => premiumItems.Where(r => r.Node.ActiveSelf);
}
