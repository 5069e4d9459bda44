using System.Globalization;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "battleRank.php": field "id" (the client sends no session; the ladder is public). The arena's
/// ladder around the hero, read pair by pair by the arena rather than by the common decoder:
/// "rs", "myRank", "legend" (tier|heroes in the tier|the hero's ladder points) and "e1" … "e30",
/// each "rank|heroId|name|COUNTRY", the places of the hero's tier from max(1, rank - 24) on in
/// rank order. That covers the hero's own place and the whole premium challenge window above it.
/// </summary>
public sealed class BattleRankPage : IPage
{
    /// <summary>Places listed, and how many of them lie above the hero's own when the ladder allows.</summary>
    public const int Entries = 30, Above = 24;

    public string Name => "battleRank.php";
    public PageAccess Access => PageAccess.Read;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var id = form.Required("id");
        if (!TextRules.IsValidAccountId(id)) throw new Refusal(ErrorKeys.BadRequest);
        var hero = await ctx.Data.FindHeroAsync(id).ConfigureAwait(false) ?? throw new Refusal(ErrorKeys.UnknownHero);
        var ladder = await ctx.Data.LadderAsync(hero.Tier, Math.Max(1, hero.Rank - Above), Entries).ConfigureAwait(false);
        int inTier = await ctx.Data.CountHeroesInTierAsync(hero.Tier).ConfigureAwait(false);

        var inv = CultureInfo.InvariantCulture;
        var reply = Reply.Ok()
            .Add("myRank", hero.Rank)
            .Add("legend", string.Join('|', hero.Tier.ToString(inv), inTier.ToString(inv), hero.LadderPoint.ToString(inv)));
        for (int i = 0; i < ladder.Count; i++)
        {
            var e = ladder[i];
            reply.Add("e" + (i + 1).ToString(inv), string.Join('|', e.Rank.ToString(inv), e.HeroId, e.Nickname, e.CountryCode.ToUpperInvariant()));
        }
        return reply;
    }
}
