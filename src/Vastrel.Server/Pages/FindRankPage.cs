using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "findRank.php": field "findName". Finds the hero whose name is the text, or else the first
/// (in name order) whose name begins with it, without regard to case, in any tier, and replies
/// the ranking page of its tier that holds it, as "totalRank.php" writes a page. Text no name can
/// begin with finds nothing: "server_error_name_not_found".
/// </summary>
public sealed class FindRankPage : IPage
{
    public string Name => "findRank.php";
    public PageAccess Access => PageAccess.Read;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var key = NameSearch.Key(form.Text("findName")) ?? throw new Refusal(ErrorKeys.NameNotFound);
        var hero = await ctx.Data.FirstHeroByNameKeyAsync(key).ConfigureAwait(false) ?? throw new Refusal(ErrorKeys.NameNotFound);
        int heroCount = await ctx.Data.CountHeroesInTierAsync(hero.Tier).ConfigureAwait(false);
        int page = SocialRules.PageOf(hero.Rank, SocialRules.RankingPageSize);
        var places = await SocialReplies.RankingPageAsync(ctx.Data, hero.Tier, page, heroCount).ConfigureAwait(false);
        return SocialReplies.Ranking(page, hero.Tier, heroCount, places);
    }
}
