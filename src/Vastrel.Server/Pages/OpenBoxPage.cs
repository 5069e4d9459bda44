using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "openBox.php": fields "id", "Session", "openSlotNumber" (the bag slot of a chest). Spends one
/// chest and puts what it held (<see cref="Loot"/>) where it stacks or in a free slot; a bag with
/// no place is refused with "server_error_bag_full" and the chest stays. Replies "boxSlotNumber",
/// "boxSlotData" (the chest stack now, "0" when it was the last), "itemSlotNumber",
/// "itemSlotData" (the whole content of the receiving slot) and "penny".
/// </summary>
public sealed class OpenBoxPage(Dice? dice = null) : IPage
{

    public string Name => "openBox.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        int boxSlot = HubSupport.Slot(form, "openSlotNumber");
        var bag = await ctx.Data.GetBagAsync(hero.Id).ConfigureAwait(false);
        var box = bag[boxSlot];
        if (!Loot.IsBox(box)) throw new Refusal(ErrorKeys.ItemNotFound);

        var content = (dice ?? Dice.Shared).Roll(r => Loot.Draw(box!.Type, r));
        // The last chest of a stack leaves its slot free for what it held.
        int? place = BagRules.PlaceFor(bag, content, freed: box!.Amount == 1 ? boxSlot : null);
        if (place is not { } itemSlot) throw new Refusal(ErrorKeys.BagFull);

        var boxLeft = box.Amount > 1 ? box with { GradeOrAmount = box.Amount - 1 } : null;
        bag[boxSlot] = boxLeft;
        bag[itemSlot] = BagRules.Merge(bag[itemSlot], content);
        if (itemSlot != boxSlot) await ctx.Data.PutSlotAsync(hero.Id, boxSlot, boxLeft).ConfigureAwait(false);
        await ctx.Data.PutSlotAsync(hero.Id, itemSlot, bag[itemSlot]).ConfigureAwait(false);

        return Reply.Ok()
            .Add("boxSlotNumber", boxSlot)
            .Add("boxSlotData", ItemStrings.Write(boxLeft))
            .Add("itemSlotNumber", itemSlot)
            .Add("itemSlotData", ItemStrings.Write(bag[itemSlot]))
            .Add("penny", hero.Penny);
    }
}
