using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Pages;

/// <summary>
/// "useTemperPotion.php". Two requests share the page, told apart by "potionSlotNumber":
/// <list type="bullet">
/// <item>Using an item from the equipment screen: fields "id", "Session", "slotNumber". A money
/// bundle (consumable 10) goes into the money, a gold bundle (consumable 9) into the gold, and
/// the slot empties; nothing else can be used on its own ("server_error_not_allowed"). Replies
/// "slotNumber", "slotData" ("0"), "penny", "gold".</item>
/// <item>Reinforcement at the blacksmith (the form also carries "potionSlotNumber", the bag slot of
/// the potions): <see cref="ReinforceAsync"/>.</item>
/// </list>
/// </summary>
public sealed class UseItemPage(Dice? dice = null) : IPage
{
    public const int GoldBundle = 9, MoneyBundle = 10;

    public string Name => "useTemperPotion.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        int slot = HubSupport.Slot(form, "slotNumber");
        if (form.Text("potionSlotNumber") is not null) return await ReinforceAsync(hero, slot, form, ctx).ConfigureAwait(false);
        return await UseAsync(hero, slot, ctx).ConfigureAwait(false);
    }

    static async Task<Reply> UseAsync(HeroRecord hero, int slot, PageContext ctx)
    {
        var bag = await ctx.Data.GetBagAsync(hero.Id).ConfigureAwait(false);
        var item = bag[slot] ?? throw new Refusal(ErrorKeys.ItemNotFound);
        var (penny, gold) = (item.Kind, item.Type) switch
        {
            (ItemKind.Consumable, MoneyBundle) => (HubSupport.Add(hero.Penny, item.Amount), hero.Gold),
            (ItemKind.Consumable, GoldBundle) => (hero.Penny, HubSupport.Add(hero.Gold, item.Amount)),
            _ => throw new Refusal(ErrorKeys.NotAllowed),
        };
        await ctx.Data.SetWalletAsync(hero.Id, penny, gold).ConfigureAwait(false);
        await ctx.Data.PutSlotAsync(hero.Id, slot, null).ConfigureAwait(false);
        return Reply.Ok().Add("slotNumber", slot).Add("slotData", ItemStrings.Empty).Add("penny", penny).Add("gold", gold);
    }

    /// <summary>
    /// Reinforces the equipment in "slotNumber" with the potions in "potionSlotNumber"
    /// (<see cref="ReinforceRules"/>): the slot must hold equipment that is not sealed
    /// ("server_error_sealed") and below the top level, the potion slot reinforcement or legendary
    /// potions, as many as the attempt spends ("server_error_not_enough_potions"), and the hero the
    /// fee. Potions and fee are spent whatever the outcome. Replies "temperResultNumber" (levels
    /// gained; 0 failed with nothing lost; below 0 the levels a hardcore failure took), "heroData",
    /// "slotNumber", "slotData", "potionSlotNumber", "potionSlotData" and "penny".
    /// </summary>
    async Task<Reply> ReinforceAsync(HeroRecord hero, int slot, FormData form, PageContext ctx)
    {
        int potionSlot = HubSupport.Slot(form, "potionSlotNumber");
        var bag = await ctx.Data.GetBagAsync(hero.Id).ConfigureAwait(false);
        var item = bag[slot];
        var potions = bag[potionSlot];
        if (item is not { Kind: ItemKind.Equipment } || potionSlot == slot) throw new Refusal(ErrorKeys.ItemNotFound);
        if (item.Grade == GameRules.GradeSealed) throw new Refusal(ErrorKeys.Sealed);
        if (item.Level >= ReinforceRules.MaxLevel) throw new Refusal(ErrorKeys.NotAllowed);
        if (potions is not { Kind: ItemKind.Consumable } || !ReinforceRules.IsPotion(potions.Type)) throw new Refusal(ErrorKeys.ItemNotFound);
        int spent = ReinforceRules.PotionsNeeded(item.Level, potions.Type);
        if (potions.Amount < spent) throw new Refusal(ErrorKeys.NotEnoughPotions);
        int penny = HubSupport.Pay(hero.Penny, ReinforceRules.Fee);

        bool temperUp = (await ctx.Data.ActivePremiumBoostsAsync(hero.Id, ctx.Now).ConfigureAwait(false))
            .Any(b => b.Code == GameRules.TemperUpItem);
        int result = (dice ?? Dice.Shared).Roll(r => ReinforceRules.Roll(item.Level, temperUp, r));
        bag[slot] = item with { Level = Math.Max(0, item.Level + result) };
        bag[potionSlot] = potions.Amount > spent ? potions with { GradeOrAmount = potions.Amount - spent } : null;
        await ctx.Data.PutSlotAsync(hero.Id, slot, bag[slot]).ConfigureAwait(false);
        await ctx.Data.PutSlotAsync(hero.Id, potionSlot, bag[potionSlot]).ConfigureAwait(false);
        await ctx.Data.SetWalletAsync(hero.Id, penny, hero.Gold).ConfigureAwait(false);
        return Reply.Ok()
            .Add("temperResultNumber", result)
            .Add("heroData", HubSupport.HeroData(hero, bag))
            .Add("slotNumber", slot)
            .Add("slotData", ItemStrings.Write(bag[slot]))
            .Add("potionSlotNumber", potionSlot)
            .Add("potionSlotData", ItemStrings.Write(bag[potionSlot]))
            .Add("penny", penny);
    }
}
