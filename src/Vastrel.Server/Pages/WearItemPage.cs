using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "wearItem.php": fields "id", "isWear" (1 wear, 0 take off), "Session", "wearSlotNumber" (the
/// equipment type 1..8), "newSlotNumber" (wearing: the bag slot of the item to put on; taking
/// off: the bag slot of the worn item) and, when wearing over a worn item, "prevSlotNumber" (its
/// bag slot). Every slot must hold what the form says, or nothing changes.
/// Replies "heroData", "setGrade", "wearSlotNumber", "wearSlotData" (the item now worn of that
/// type, "0" for none), "newSlotNumber"/"newSlotData" and, when an item was swapped out,
/// "prevSlotNumber"/"prevSlotData".
/// </summary>
public sealed class WearItemPage : IPage
{
    public string Name => "wearItem.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        bool wear = form.Int("isWear", 0, 1) == 1;
        int type = form.Int("wearSlotNumber", 1, GameRules.EquipmentTypeCount);
        int newSlot = HubSupport.Slot(form, "newSlotNumber");
        int? prevSlot = wear && form.Text("prevSlotNumber") is not null ? HubSupport.Slot(form, "prevSlotNumber") : null;

        var bag = await ctx.Data.GetBagAsync(hero.Id).ConfigureAwait(false);
        var item = bag[newSlot];
        if (item is not { Kind: ItemKind.Equipment } || item.Type != type || item.IsWorn != !wear) throw new Refusal(ErrorKeys.ItemNotFound);

        // The worn item of this type, if any, must be exactly the one the form names.
        int? wornSlot = bag.Items().Where(e => e.Item is { Kind: ItemKind.Equipment, IsWorn: true } && e.Item.Type == type)
            .Select(e => (int?)e.Slot).FirstOrDefault();
        if (wear && wornSlot != prevSlot) throw new Refusal(ErrorKeys.ItemNotFound);

        var changed = new Dictionary<int, ItemRecord>();
        changed[newSlot] = item with { IsWorn = wear };
        if (prevSlot is { } p) changed[p] = bag[p]! with { IsWorn = false };
        foreach (var (slot, record) in changed)
        {
            bag[slot] = record;
            await ctx.Data.PutSlotAsync(hero.Id, slot, record).ConfigureAwait(false);
        }

        var stats = HeroStats.Compute(hero.BaseAttack, hero.BaseHealth, bag.Worn());
        var reply = Reply.Ok()
            .Add("heroData", stats.ToHeroData())
            .Add("setGrade", stats.SetGrade)
            .Add("wearSlotNumber", type)
            .Add("wearSlotData", ItemStrings.Write(bag.Worn()[type - 1]));
        if (prevSlot is { } prev) reply.Add("prevSlotNumber", prev).Add("prevSlotData", ItemStrings.Write(bag[prev]));
        return reply.Add("newSlotNumber", newSlot).Add("newSlotData", ItemStrings.Write(bag[newSlot]));
    }
}
