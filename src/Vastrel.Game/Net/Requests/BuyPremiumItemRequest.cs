using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>
/// A premium purchase as the server applied it: the item's kind (1 a boost, 2 one-off goods), the
/// player's gold, money and durability after it, and for a boost its end time and seconds left,
/// for goods the bag slot they went to (0: none, they are in the postbox).
/// </summary>
public sealed record PremiumPurchase(int ItemType, int ItemCode, int Gold, int Penny, int Durability,
    string EndTime, string RemainSecond, int ItemPrice, SlotUpdate? Slot, int? PresentCount = null);

/// <summary>"buyPremiumItem.php": buys premium item <paramref name="itemCode"/> of kind <paramref name="itemKind"/> with gold.</summary>
public sealed class BuyPremiumItemRequest(int itemKind, int itemCode) : ServerRequest<PremiumPurchase>
{
    public override string Page => GameData.BUY_PREMIUM_ITEM_URL;

    public override void Fill(Form form, Caller me) =>
        form.Add("id", me.Id).Add("Session", me.Session).Add("premiumItemGType", itemKind).Add("premiumItemType", itemCode);

    public override PremiumPurchase Read(ReplyReader r)
    {
        int type = r.Int("itemType");
        // An unreadable code counts as any code but the two that apply at once.
        int code = int.TryParse(r.Text("itemCode", ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var c) ? c : 0;
        int gold = r.Int("gold"), penny = r.Int("penny"), durability = r.Int("durability");
        return type switch
        {
            1 => new PremiumPurchase(type, code, gold, penny, durability, EndTime(r), r.Text("remainSecond"), r.Int("itemPrice"), null),
            2 => new PremiumPurchase(type, code, gold, penny, durability, "", "", 0, GoodsSlot(r), r.Has("presentCount") ? r.Int("presentCount") : null),
            _ => new PremiumPurchase(type, code, gold, penny, durability, "", "", 0, null),
        };
    }

    // "slotNumber" counts from 0 here, 0 meaning nothing went into the bag (the server sends goods to the postbox).
    static SlotUpdate? GoodsSlot(ReplyReader r)
    {
        int n = r.Int("slotNumber");
        if (n == 0) return null;
        if (n < 0 || n + 1 > ReplyReader.BagSize) throw new ReplyFormatException($"\"slotNumber\" is no bag slot: {n}");
        var text = r.Text("slotData");
        return new SlotUpdate(n + 1, text == "0" ? [0] : ReplyReader.ParseItem(text, "slotData"), text);
    }

    static string EndTime(ReplyReader r)
    {
        var end = r.Text("endTime");
        if (end.Length != 14 || !end.All(char.IsAsciiDigit)) throw new ReplyFormatException($"\"endTime\" is not yyyyMMddHHmmss: \"{end}\"");
        return end;
    }
}
