using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "checkCoupon.php": fields "id", "Session", "coupon_code". Redeems a gift coupon the operator
/// added (<see cref="Hosting.CouponCommand"/>): once per hero, until it expires. Money and gold go
/// into the wallet, an item into the bag (refused with "server_error_bag_full" when there is no
/// place, and the coupon stays unused). Replies "penny", "gold" and, for an item, "slotNumber"
/// and "slotData".
/// </summary>
public sealed class CheckCouponPage : IPage
{
    public string Name => "checkCoupon.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        var code = CouponCodes.Normalize(form.Required("coupon_code")) ?? throw new Refusal(ErrorKeys.CouponInvalid);
        var coupon = await ctx.Data.FindCouponAsync(code).ConfigureAwait(false) ?? throw new Refusal(ErrorKeys.CouponInvalid);
        var reward = CouponReward.TryParse(coupon.Reward);
        if (reward is null)
        {
            ctx.Log.LogCouponUnreadable(code);
            throw new Refusal(ErrorKeys.CouponInvalid);
        }
        if (ctx.Now >= coupon.Expires) throw new Refusal(ErrorKeys.CouponExpired);
        if (!await ctx.Data.TryRedeemCouponAsync(code, hero.Id, ctx.Now).ConfigureAwait(false)) throw new Refusal(ErrorKeys.CouponUsed);

        int penny = HubSupport.Add(hero.Penny, reward.Penny), gold = HubSupport.Add(hero.Gold, reward.Gold);
        var reply = Reply.Ok();
        if (reward.Item is { } item)
        {
            var bag = await ctx.Data.GetBagAsync(hero.Id).ConfigureAwait(false);
            // Refused after the redemption row: the refusal rolls the whole request back.
            int slot = BagRules.PlaceFor(bag, item) ?? throw new Refusal(ErrorKeys.BagFull);
            bag[slot] = BagRules.Merge(bag[slot], item);
            await ctx.Data.PutSlotAsync(hero.Id, slot, bag[slot]).ConfigureAwait(false);
            reply.Add("slotNumber", slot).Add("slotData", ItemStrings.Write(bag[slot]));
        }
        else
        {
            await ctx.Data.SetWalletAsync(hero.Id, penny, gold).ConfigureAwait(false);
        }
        return reply.Add("penny", penny).Add("gold", gold);
    }
}

/// <summary>Coupon codes: 4..32 ASCII letters, digits and '-', compared without regard to case.</summary>
public static class CouponCodes
{
    public static string? Normalize(string? raw)
    {
        var code = raw?.Trim().ToUpperInvariant();
        return code is { Length: >= 4 and <= 32 } && code.All(c => char.IsAsciiLetterOrDigit(c) || c == '-') ? code : null;
    }
}

static partial class CouponLog
{
    [Microsoft.Extensions.Logging.LoggerMessage(Level = Microsoft.Extensions.Logging.LogLevel.Error,
        Message = "Coupon {Code} has a reward this server cannot read")]
    public static partial void LogCouponUnreadable(this Microsoft.Extensions.Logging.ILogger log, string code);
}
