using System.Globalization;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>One hero of a ranking page: id, name, rank and flag code.</summary>
public readonly record struct RankEntry(string Id, string Name, int Rank, string CountryCode);

/// <summary>
/// A page of the total ranking (or a search's page): where it stands, the heroes on it top to
/// bottom, and the tier it belongs to when the server says (a search may find a hero of another tier).
/// </summary>
public sealed record RankPage(int CurrentPage, int TotalPage, RankEntry[] Heroes, int? Tier = null)
{
    /// <summary>The most heroes one page is read for; the server's page size is its own choice below it.</summary>
    public const int MaxHeroes = 50;

    /// <summary>
    /// Reads "currentPage", "totalPage" and the heroes "id"i, "name"i, "rank"i, "countryCode"i for
    /// i = 1, 2 … as long as "id"i is there, at most <see cref="MaxHeroes"/>.
    /// </summary>
    public static RankPage Read(ReplyReader r)
    {
        var heroes = new List<RankEntry>();
        for (int i = 1; i <= MaxHeroes; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            if (!r.Has("id" + n)) break;
            heroes.Add(new RankEntry(r.Text("id" + n), r.Text("name" + n, ""), r.Int("rank" + n), r.Text("countryCode" + n, "")));
        }
        return new RankPage(r.Int("currentPage"), r.Int("totalPage"), heroes.ToArray(), r.Has("tier") ? r.Int("tier") : null);
    }
}

/// <summary>"totalRank.php": one page of the player's tier, in rank order; no "id" or "Session".</summary>
public sealed class TotalRankRequest(int page, int tier) : ServerRequest<RankPage>
{
    public override string Page => GameData.TOTAL_RANK_URL;
    public override void Fill(Form form, Caller me) => form.Add("page", page).Add("tier", tier);
    public override RankPage Read(ReplyReader reply) => RankPage.Read(reply);
}

/// <summary>"findRank.php": the page of the ranking that holds a hero found by name.</summary>
public sealed class FindRankRequest(string findName) : ServerRequest<RankPage>
{
    public override string Page => GameData.FIND_RANK_URL;
    public override void Fill(Form form, Caller me) => form.Add("findName", findName);
    public override RankPage Read(ReplyReader reply) => RankPage.Read(reply);
}
