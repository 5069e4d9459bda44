using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>A bought piece of equipment: the bag slot it went into and the money left.</summary>
public sealed record BuyItemReply(SlotUpdate Slot, int Penny);

/// <summary>"buyItem.php": one new piece of equipment of a type from the shop's catalogue.</summary>
public sealed class BuyItemRequest(int wType) : ServerRequest<BuyItemReply>
{
    public override string Page => GameData.BUY_ITEM_URL;

    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("wType", wType).Add("Session", me.Session);

    public override BuyItemReply Read(ReplyReader r) => new(WearItemRequest.Slot(r, "slotNumber", "slotData"), r.Int("penny"));
}
