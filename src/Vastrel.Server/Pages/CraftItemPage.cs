using System.Globalization;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "craftItem.php": fields "id", "Session", "craftSlotNumber1" (the main item's slot) and
/// "craftSlotNumber2" … "craftSlotNumber5", each the slot of one mineral piece or empty; a slot
/// is named once per piece it gives. The main item must be normal equipment
/// ("server_error_not_combinable" for any other grade), each named slot must hold minerals, at
/// least as many as it is named ("server_error_item_not_found"), and one piece at least must be
/// named. The main item and the pieces are spent, and the synthesized item
/// (<see cref="CombineRules.Combine"/>) takes the main item's slot. Replies "craftNumber" (that
/// slot), "craftData" (the new item), the whole bag ("slot1" … "slot30") and "heroData".
/// </summary>
public sealed class CraftItemPage(Dice? dice = null) : IPage
{
    public string Name => "craftItem.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        int mainSlot = HubSupport.Slot(form, "craftSlotNumber1");
        var pieceSlots = new List<int>();
        for (int k = 2; k <= CombineRules.MaxPieces + 1; k++)
        {
            var name = "craftSlotNumber" + k.ToString(CultureInfo.InvariantCulture);
            if (!string.IsNullOrWhiteSpace(form.Text(name))) pieceSlots.Add(HubSupport.Slot(form, name));
        }
        if (pieceSlots.Count == 0) throw new Refusal(ErrorKeys.BadRequest);

        var bag = await ctx.Data.GetBagAsync(hero.Id).ConfigureAwait(false);
        var main = bag[mainSlot];
        if (main is not { Kind: ItemKind.Equipment }) throw new Refusal(ErrorKeys.ItemNotFound);
        if (main.Grade != GameRules.GradeNormal) throw new Refusal(ErrorKeys.NotCombinable);
        // Every slot is checked for all its pieces before anything is taken.
        foreach (var group in pieceSlots.GroupBy(s => s))
            if (bag[group.Key] is not { Kind: ItemKind.Mineral } stack || stack.Amount < group.Count())
                throw new Refusal(ErrorKeys.ItemNotFound);

        var minerals = pieceSlots.Select(s => bag[s]!.Type).ToList();
        var made = (dice ?? Dice.Shared).Roll(r => CombineRules.Combine(main, minerals, r));
        foreach (var group in pieceSlots.GroupBy(s => s))
        {
            var stack = bag[group.Key]!;
            bag[group.Key] = stack.Amount > group.Count() ? stack with { GradeOrAmount = stack.Amount - group.Count() } : null;
            await ctx.Data.PutSlotAsync(hero.Id, group.Key, bag[group.Key]).ConfigureAwait(false);
        }
        bag[mainSlot] = made;
        await ctx.Data.PutSlotAsync(hero.Id, mainSlot, made).ConfigureAwait(false);
        return Reply.Ok().Add("craftNumber", mainSlot).Add("craftData", ItemStrings.Write(made)).AddBag(bag)
            .Add("heroData", HubSupport.HeroData(hero, bag));
    }
}
