using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "buyPotion.php": fields "id", "type" (1, the reinforcement potion: the only one the shop
/// sells), "amount" (1..1000, a stack's most), "Session". Charges 100 a potion; the potions go to
/// the first stack with room for all of them, else to the first empty slot, never split.
/// Replies "count" (1), "slotNumber1", "slotData1" (the whole receiving stack), "amount" and "penny".
/// </summary>
public sealed class BuyPotionPage : IPage
{
    public string Name => "buyPotion.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        form.Int("type", GameRules.ReinforcementPotion, GameRules.ReinforcementPotion);
        int amount = form.Int("amount", 1, BagRules.PotionMaxAmount);
        int penny = HubSupport.Pay(hero.Penny, ShopRules.PotionBuyPrice(amount));
        var bag = await ctx.Data.GetBagAsync(hero.Id).ConfigureAwait(false);
        var potions = ItemRecord.Stack(ItemKind.Consumable, GameRules.ReinforcementPotion, amount);
        int slot = BagRules.PlaceFor(bag, potions) ?? throw new Refusal(ErrorKeys.BagFull);

        bag[slot] = BagRules.Merge(bag[slot], potions);
        await ctx.Data.PutSlotAsync(hero.Id, slot, bag[slot]).ConfigureAwait(false);
        await ctx.Data.SetWalletAsync(hero.Id, penny, hero.Gold).ConfigureAwait(false);
        return Reply.Ok().Add("count", 1).Add("slotNumber1", slot).Add("slotData1", ItemStrings.Write(bag[slot]))
            .Add("amount", amount).Add("penny", penny);
    }
}
