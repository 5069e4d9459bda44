using System.Globalization;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>Bought potions: the stacks they went into (one purchase may fill more than one), the amount, the money left.</summary>
public sealed record BuyPotionReply(SlotUpdate[] Slots, int Amount, int Penny);

/// <summary>"buyPotion.php": a stack of potions of a type from the catalogue.</summary>
public sealed class BuyPotionRequest(int type, int amount) : ServerRequest<BuyPotionReply>
{
    public override string Page => GameData.BUY_POTION_URL;

    public override void Fill(Form form, Caller me) =>
        form.Add("id", me.Id).Add("type", type).Add("amount", amount).Add("Session", me.Session);

    public override BuyPotionReply Read(ReplyReader r) => new(Stacks(r), r.Int("amount"), r.Int("penny"));

    // "count" pairs of "slotNumber"i and "slotData"i; when the count or one of its pairs is missing
    // or unreadable, the first pair alone.
    static SlotUpdate[] Stacks(ReplyReader r)
    {
        try
        {
            int count = r.Int("count");
            if (count < 1 || count > ReplyReader.BagSize) throw new ReplyFormatException($"\"count\" is out of the bag: {count}");
            var slots = new SlotUpdate[count];
            for (int i = 1; i <= count; i++)
            {
                var n = i.ToString(CultureInfo.InvariantCulture);
                slots[i - 1] = WearItemRequest.Slot(r, "slotNumber" + n, "slotData" + n);
            }
            return slots;
        }
        catch (ReplyFormatException)
        {
            return [WearItemRequest.Slot(r, "slotNumber1", "slotData1")];
        }
    }
}
