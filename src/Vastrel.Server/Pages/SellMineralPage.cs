using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "sellMineral.php": fields "id", "slotNumber", "Session". Sells the whole mineral stack in the
/// slot at the mineral's price a piece. A consumable is "server_error_not_for_sale"; a slot
/// without minerals "server_error_item_not_found". Replies "slotNumber", "slotData" ("0"),
/// "sellCost", "amount" (pieces sold) and "penny".
/// </summary>
public sealed class SellMineralPage : IPage
{
    public string Name => "sellMineral.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        int slot = HubSupport.Slot(form, "slotNumber");
        var bag = await ctx.Data.GetBagAsync(hero.Id).ConfigureAwait(false);
        var stack = bag[slot];
        if (stack is { Kind: ItemKind.Consumable }) throw new Refusal(ErrorKeys.NotForSale);
        if (stack is not { Kind: ItemKind.Mineral }) throw new Refusal(ErrorKeys.ItemNotFound);

        long price = ShopRules.SellPrice(stack);
        int penny = HubSupport.Receive(hero.Penny, price);
        await ctx.Data.PutSlotAsync(hero.Id, slot, null).ConfigureAwait(false);
        await ctx.Data.SetWalletAsync(hero.Id, penny, hero.Gold).ConfigureAwait(false);
        return Reply.Ok().Add("slotNumber", slot).Add("slotData", ItemStrings.Empty).Add("sellCost", price)
            .Add("amount", stack.Amount).Add("penny", penny);
    }
}
