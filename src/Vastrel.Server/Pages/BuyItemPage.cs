using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "buyItem.php": fields "id", "wType" (equipment type 1..8), "Session". Charges the type's
/// price and puts a new item (<see cref="ShopRules.NewItem"/>) into the first empty slot.
/// Replies "slotNumber", "slotData", "wType" and "penny".
/// </summary>
public sealed class BuyItemPage(Dice? dice = null) : IPage
{
    public string Name => "buyItem.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        int type = form.Int("wType", 1, GameRules.EquipmentTypeCount);
        int penny = HubSupport.Pay(hero.Penny, ShopRules.BuyPrice(type));
        var bag = await ctx.Data.GetBagAsync(hero.Id).ConfigureAwait(false);
        int slot = BagRules.FirstEmpty(bag) ?? throw new Refusal(ErrorKeys.BagFull);

        var item = (dice ?? Dice.Shared).Roll(r => ShopRules.NewItem(type, r));
        await ctx.Data.PutSlotAsync(hero.Id, slot, item).ConfigureAwait(false);
        await ctx.Data.SetWalletAsync(hero.Id, penny, hero.Gold).ConfigureAwait(false);
        return Reply.Ok().Add("slotNumber", slot).Add("slotData", ItemStrings.Write(item)).Add("wType", type).Add("penny", penny);
    }
}
