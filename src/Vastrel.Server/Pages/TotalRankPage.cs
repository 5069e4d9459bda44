using Vastrel.Server.Game;

namespace Vastrel.Server.Pages;

/// <summary>
/// "totalRank.php": fields "page" and "tier" (no id or session: the ranking is public). One page
/// of ten places of the tier in rank order; a page below 1 or past the last is empty.
/// </summary>
public sealed class TotalRankPage : IPage
{
    public string Name => "totalRank.php";
    public PageAccess Access => PageAccess.Read;

    public async ValueTask<Protocol.Reply> HandleAsync(FormData form, PageContext ctx)
    {
        int page = form.Int("page", int.MinValue, int.MaxValue);
        int tier = form.Int("tier", 1, GameRules.TierCount);
        int heroCount = await ctx.Data.CountHeroesInTierAsync(tier).ConfigureAwait(false);
        var places = await SocialReplies.RankingPageAsync(ctx.Data, tier, page, heroCount).ConfigureAwait(false);
        return SocialReplies.Ranking(page, tier, heroCount, places);
    }
}
