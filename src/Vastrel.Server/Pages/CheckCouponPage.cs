using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "checkCoupon.php": fields "id", "Session", "coupon_code". Redeems a gift coupon the operator
/// added (<see cref="Hosting.CouponCommand"/>): once per hero, until it expires. The reward goes to
/// the postbox (money and gold as bundles, an item as it is), from where the client takes it into
/// its own state; so a full bag never stands in the way. Replies "penny" and "gold" (unchanged)
/// and "presentCount", the gifts now waiting.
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
        await Postbox.SendAsync(ctx.Data, hero.Id, reward.ToGift(), Postbox.CouponMessage, ctx.Now).ConfigureAwait(false);
        return Reply.Ok()
            .Add("penny", hero.Penny)
            .Add("gold", hero.Gold)
            .Add("presentCount", await ctx.Data.CountWaitingPresentsAsync(hero.Id).ConfigureAwait(false));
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
