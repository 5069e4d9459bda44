using System.Globalization;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Pages;

/// <summary>
/// How the ranking and the battle lists are written. The client counts the entries of such a
/// reply as its keys divided by the keys of one entry (7 for a ranking place, 11 for a battle),
/// so every entry carries exactly that many suffixed keys and a reply fewer other keys than that.
/// </summary>
static class SocialReplies
{
    /// <summary>A page of a tier's ranking: "rs", "currentPage", "totalPage", "tier", "heroCount" and 7 keys per place.</summary>
    public static Reply Ranking(int page, int tier, int heroCount, IReadOnlyList<RankingEntry> places)
    {
        var reply = Reply.Ok()
            .Add("currentPage", page)
            .Add("totalPage", SocialRules.PageCount(heroCount, SocialRules.RankingPageSize))
            .Add("tier", tier)
            .Add("heroCount", heroCount);
        for (int i = 0; i < places.Count; i++)
        {
            var e = places[i];
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            reply.Add("id" + n, e.HeroId)
                .Add("name" + n, e.Nickname)
                .Add("rank" + n, e.Rank)
                .Add("countryCode" + n, e.CountryCode.ToUpperInvariant())
                .Add("heroType" + n, e.HeroType)
                .Add("heroTier" + n, e.Tier)
                .Add("ladderPoint" + n, e.LadderPoint);
        }
        return reply;
    }

    /// <summary>The places of a ranking page; none for a page below 1 or past the last.</summary>
    public static async Task<IReadOnlyList<RankingEntry>> RankingPageAsync(IGameTransaction data, int tier, int page, int heroCount)
    {
        if (page < 1 || page > SocialRules.PageCount(heroCount, SocialRules.RankingPageSize)) return [];
        long from = (long)(page - 1) * SocialRules.RankingPageSize + 1;
        return await data.RankingAsync(tier, (int)from, SocialRules.RankingPageSize).ConfigureAwait(false);
    }

    /// <summary>
    /// A page of battles: "rs", "currentPage", "totalPage", "battleCount" and 11 keys per battle.
    /// A shadow battle's defender is written as the shadow warrior.
    /// </summary>
    public static Reply Battles(int page, long total, IReadOnlyList<BattleListing> battles, PageContext ctx)
    {
        var reply = Reply.Ok()
            .Add("currentPage", page)
            .Add("totalPage", SocialRules.PageCount(total, SocialRules.BattlePageSize))
            .Add("battleCount", total);
        for (int i = 0; i < battles.Count; i++)
        {
            var (b, attackerName, defenderName, views) = battles[i];
            bool shadow = b.AttackerId == b.DefenderId;
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            reply.Add("attackerId" + n, b.AttackerId)
                .Add("attackerName" + n, attackerName)
                .Add("defenderId" + n, shadow ? SocialRules.ShadowWarriorId : b.DefenderId)
                .Add("defenderName" + n, shadow ? SocialRules.ShadowWarriorName : defenderName)
                .Add("count" + n, views)
                .Add("battleResult" + n, b.AttackerWon ? 1 : 0)
                .Add("battleCode" + n, b.Code)
                .Add("battleType" + n, SocialRules.RecordType(b.Mode))
                .Add("prizeMoney" + n, b.Money)
                .Add("battleLog" + n, b.Log)
                .Add("battleDate" + n, ctx.ServerTime(b.At));
        }
        return reply;
    }

    /// <summary>Entries skipped before a page (from 1); a page below 1 is past every entry's reach.</summary>
    public static long Skip(int page, int pageSize) => (long)(page - 1) * pageSize;

    /// <summary>The list type the battle records send: 0 (one hero's) or 1 to 5; it does not narrow the list.</summary>
    public static void ReadListType(FormData form) => form.Int("type", 0, 5);
}
