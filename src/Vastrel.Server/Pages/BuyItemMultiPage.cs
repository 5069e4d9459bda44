using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "buyItemMulti.php": fields "id", "wType", "Session". Five new items of the type for five
/// prices, each in the next empty slot, or nothing at all (fewer than five empty slots,
/// "server_error_bag_full"; less money than five prices, "server_error_not_enough_money").
/// Replies the whole bag ("slot1" … "slot30"), "wType", "count" (5) and "penny".
/// </summary>
public sealed class BuyItemMultiPage(Dice? dice = null) : IPage
{
    public string Name => "buyItemMulti.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        int type = form.Int("wType", 1, GameRules.EquipmentTypeCount);
        int penny = HubSupport.Pay(hero.Penny, (long)ShopRules.BulkBuyCount * ShopRules.BuyPrice(type));
        var bag = await ctx.Data.GetBagAsync(hero.Id).ConfigureAwait(false);
        var empty = Enumerable.Range(1, GameRules.BagSize).Where(s => bag[s] is null).Take(ShopRules.BulkBuyCount).ToList();
        if (empty.Count < ShopRules.BulkBuyCount) throw new Refusal(ErrorKeys.BagFull);

        foreach (int slot in empty)
        {
            bag[slot] = (dice ?? Dice.Shared).Roll(r => ShopRules.NewItem(type, r));
            await ctx.Data.PutSlotAsync(hero.Id, slot, bag[slot]).ConfigureAwait(false);
        }
        await ctx.Data.SetWalletAsync(hero.Id, penny, hero.Gold).ConfigureAwait(false);
        return Reply.Ok().AddBag(bag).Add("wType", type).Add("count", ShopRules.BulkBuyCount).Add("penny", penny);
    }
}
