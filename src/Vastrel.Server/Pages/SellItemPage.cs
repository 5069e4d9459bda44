using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "sellItem.php": fields "id", "slotNumber", "Session". Sells the piece of equipment in the slot,
/// worn or not, for <see cref="ShopRules.SellPrice"/>. A consumable is not for sale
/// ("server_error_not_for_sale"); minerals are sold by "sellMineral.php". Replies "slotNumber",
/// "slotData" ("0"), "sellCost", "penny" and, when the item was worn, "wearSlotNumber" (its
/// equipment type) and "heroData" without it.
/// </summary>
public sealed class SellItemPage : IPage
{
    public string Name => "sellItem.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        int slot = HubSupport.Slot(form, "slotNumber");
        var bag = await ctx.Data.GetBagAsync(hero.Id).ConfigureAwait(false);
        var item = bag[slot];
        if (item is { Kind: ItemKind.Consumable }) throw new Refusal(ErrorKeys.NotForSale);
        if (item is not { Kind: ItemKind.Equipment }) throw new Refusal(ErrorKeys.ItemNotFound);

        long price = ShopRules.SellPrice(item);
        int penny = HubSupport.Receive(hero.Penny, price);
        bag[slot] = null;
        await ctx.Data.PutSlotAsync(hero.Id, slot, null).ConfigureAwait(false);
        await ctx.Data.SetWalletAsync(hero.Id, penny, hero.Gold).ConfigureAwait(false);
        var reply = Reply.Ok().Add("slotNumber", slot).Add("slotData", ItemStrings.Empty).Add("sellCost", price).Add("penny", penny);
        if (item.IsWorn) reply.Add("wearSlotNumber", item.Type).Add("heroData", HubSupport.HeroData(hero, bag));
        return reply;
    }
}
