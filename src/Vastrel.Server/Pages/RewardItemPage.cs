using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "rewardItem.php": fields "id", "Session". The reward of a watched video: drawn from
/// <see cref="StoreRules.AdRewards"/> into the postbox, after which the next one waits for the
/// cool-down. A claim within it is refused ("server_error_reward_cooldown", with "rewardDate"), so
/// a client that skips the video or its timer gains nothing. Replies "rewardItem" (the reward as
/// an item string), "rewardDate" (when the next one is allowed, "yyyyMMddHHmmss" as "Times") and
/// "presentCount".
/// </summary>
public sealed class RewardItemPage(Dice? dice = null) : IPage
{
    public string Name => "rewardItem.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        if (hero.RewardDate is { } next && next > ctx.Now)
            throw new Refusal(ErrorKeys.RewardCooldown, new KeyValuePair<string, string>("rewardDate", ctx.ServerTime(next)));
        var reward = (dice ?? Dice.Shared).Roll(StoreRules.AdReward);
        await Postbox.SendAsync(ctx.Data, hero.Id, reward, Postbox.AdRewardMessage, ctx.Now).ConfigureAwait(false);
        var allowed = ctx.Now + StoreRules.AdCooldown;
        await ctx.Data.SetRewardDateAsync(hero.Id, allowed).ConfigureAwait(false);
        return Reply.Ok()
            .Add("rewardItem", ItemStrings.Write(reward))
            .Add("rewardDate", ctx.ServerTime(allowed))
            .Add("presentCount", await ctx.Data.CountWaitingPresentsAsync(hero.Id).ConfigureAwait(false));
    }
}
