using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Pages;

/// <summary>
/// "buyPremiumItem.php": fields "id", "Session", "premiumItemGType" (1 time-limited, 2 one-off)
/// and "premiumItemType" (the code, 1..17). The price is the shop's (<see cref="StoreRules.Prices"/>)
/// and is taken from the gold once, in the same transaction as what it buys. A boost starts, or
/// adds its days to the end of the one still running; one-off goods go to the postbox, except
/// the instant repair and the coin chest, which apply at once. Replies "itemType", "itemCode",
/// "gold", "penny", "durability", and for a boost "endTime", "remainSecond" and "itemPrice", for
/// goods "slotNumber" (0: nothing went into the bag), "slotData" and "presentCount".
/// </summary>
public sealed class BuyPremiumItemPage(Dice? dice = null) : IPage
{
    public string Name => "buyPremiumItem.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        int kind = form.Int("premiumItemGType", int.MinValue, int.MaxValue);
        int code = form.Int("premiumItemType", int.MinValue, int.MaxValue);
        var item = StoreRules.Item(code);
        if (item is null || item.Kind != kind) throw new Refusal(ErrorKeys.PremiumItem);
        if (code == StoreRules.InstantRepairItem && hero.Durability >= GameRules.DurabilityMax) throw new Refusal(ErrorKeys.DurabilityFull);
        if (hero.Gold < item.Price) throw new Refusal(ErrorKeys.NotEnoughGold);

        ctx.Data.AttributeReference("premium:" + code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        int gold = hero.Gold - item.Price, penny = hero.Penny, durability = hero.Durability;
        var reply = Reply.Ok().Add("itemType", item.Kind).Add("itemCode", code);
        if (item.IsTimed)
        {
            var running = (await ctx.Data.ActivePremiumBoostsAsync(hero.Id, ctx.Now).ConfigureAwait(false)).FirstOrDefault(b => b.Code == code);
            var end = StoreRules.Extend(running?.End, ctx.Now, item.Days);
            await ctx.Data.PutPremiumBoostAsync(hero.Id, new PremiumBoost(code, end)).ConfigureAwait(false);
            // The durability guard starts with full gear, and battles wear nothing while it runs.
            if (code == GameRules.DurabilityMaxItem) durability = GameRules.DurabilityMax;
            reply.Add("endTime", ctx.ServerTime(end))
                .Add("remainSecond", (long)Math.Floor((end - ctx.Now).TotalSeconds))
                .Add("itemPrice", item.Price);
        }
        else
        {
            switch (code)
            {
                case StoreRules.InstantRepairItem: durability = GameRules.DurabilityMax; break;
                case StoreRules.CoinChestItem: penny = HubSupport.Add(penny, StoreRules.CoinChestMoney); break;
                default:
                    foreach (var goods in (dice ?? Dice.Shared).Roll(r => StoreRules.Goods(code, r)))
                        await Postbox.SendAsync(ctx.Data, hero.Id, goods, Postbox.PremiumMessage, ctx.Now).ConfigureAwait(false);
                    break;
            }
            reply.Add("slotNumber", 0).Add("slotData", ItemStrings.Empty)
                .Add("presentCount", await ctx.Data.CountWaitingPresentsAsync(hero.Id).ConfigureAwait(false));
        }
        await ctx.Data.SetWalletAsync(hero.Id, penny, gold).ConfigureAwait(false);
        if (durability != hero.Durability)
            await ctx.Data.SetBattleStandingAsync(hero.Id, penny, durability, hero.WinCount, hero.LoseCount).ConfigureAwait(false);
        return reply.Add("gold", gold).Add("penny", penny).Add("durability", durability);
    }
}
