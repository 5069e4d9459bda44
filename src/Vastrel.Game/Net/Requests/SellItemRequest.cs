using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>
/// A sold piece of equipment: what it fetched and the money after. When it was worn, the
/// equipment cell it left (1..8) and the hero's new stats.
/// </summary>
public sealed record SellItemReply(int SellCost, int Penny, int? WearSlotNumber, string? HeroData);

/// <summary>"sellItem.php": sells the equipment of one bag slot.</summary>
public sealed class SellItemRequest(int slotNumber) : ServerRequest<SellItemReply>
{
    public int SlotNumber => slotNumber;

    public override string Page => GameData.SELL_ITEM_URL;

    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("slotNumber", slotNumber).Add("Session", me.Session);

    public override SellItemReply Read(ReplyReader r)
    {
        int? cell = null;
        string? heroData = null;
        if (r.Text("wearSlotNumber", "").Length > 0)
        {
            int n = r.Int("wearSlotNumber");
            if (n is < 1 or > 8) throw new ReplyFormatException($"\"wearSlotNumber\" is no equipment cell: {n}");
            cell = n;
            heroData = r.HeroData("heroData");
        }
        return new(r.Int("sellCost", 0), r.Int("penny"), cell, heroData);
    }
}
