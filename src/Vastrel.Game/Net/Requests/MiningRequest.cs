using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;

namespace Vastrel.Game.Net.Requests;

/// <summary>
/// A dig: either a shadow warrior, or a find. A find names the bag slot it went into, or none
/// (slot data "0") when nothing was kept; <see cref="Amount"/> is how much this dig found.
/// </summary>
public sealed record MiningReply(bool Shadow, SlotUpdate? Slot, int[] Found, int Amount)
{
    /// <summary>What a dig shows when nothing was kept: the "nothing" consumable.</summary>
    public const string NothingItem = "E|11|1";
}

/// <summary>"mining.php": one dig in the mine.</summary>
public sealed class MiningRequest : ServerRequest<MiningReply>
{
    public override string Page => GameData.MINING_URL;

    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("Session", me.Session);

    public override MiningReply Read(ReplyReader r)
    {
        if (r.Has("shadow")) return new MiningReply(true, null, [0], 0);
        int amount = r.Int("amount");
        SlotUpdate? slot = null;
        int[] found;
        if (r.Text("slotData") == "0") found = ReplyReader.ParseItem(MiningReply.NothingItem, "nothing");
        else
        {
            var kept = WearItemRequest.Slot(r, "slotNumber", "slotData");
            slot = kept;
            found = (int[])kept.Record.Clone();
        }
        // The find shows this dig's amount, not the stack's; equipment has no amount to replace.
        if (ItemRecord.KindOf(found) is GameData.MINERAL or GameData.ENCHANT_ITEM && found.Length > ItemRecord.GradeOrAmount)
            found[ItemRecord.GradeOrAmount] = amount;
        return new MiningReply(false, slot, found, amount);
    }
}
