using System.Globalization;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>
/// One stored battle of the records, as received: the two heroes, the outcome, its code, type, money
/// and log, and when it was fought on the server's clock (null when not sent or unreadable).
/// </summary>
public sealed record BattleListEntry(string AttackerId, string AttackerName, string DefenderId, string DefenderName, string Count,
    string BattleResult, string BattleCode, string BattleType, string PrizeMoney, string BattleLog, DateTime? BattleDate = null);

/// <summary>A page of battle records, newest first.</summary>
public sealed record BattleListPage(int CurrentPage, int TotalPage, BattleListEntry[] Battles)
{
    /// <summary>The most records one page is read for.</summary>
    public const int MaxBattles = 50;

    /// <summary>Reads the page position and record i = 1, 2 … as long as "battleCode"i is there; money must be a number.</summary>
    public static BattleListPage Read(ReplyReader r)
    {
        var battles = new List<BattleListEntry>();
        for (int i = 1; i <= MaxBattles; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            if (!r.Has("battleCode" + n)) break;
            r.Int("prizeMoney" + n);
            battles.Add(new BattleListEntry(r.Text("attackerId" + n), r.Text("attackerName" + n, ""), r.Text("defenderId" + n),
                r.Text("defenderName" + n, ""), r.Text("count" + n, "0"), r.Text("battleResult" + n, ""), r.Text("battleCode" + n),
                r.Text("battleType" + n, ""), r.Text("prizeMoney" + n), r.Text("battleLog" + n, ""), Date(r.Text("battleDate" + n, ""))));
        }
        return new BattleListPage(r.Int("currentPage"), r.Int("totalPage"), battles.ToArray());
    }

    // Only a saved battle file uses the date, so a missing or odd one costs nothing else.
    static DateTime? Date(string text) =>
        DateTime.TryParseExact(text, "yyyyMMddHHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : null;
}

/// <summary>"battleList.php": a page of all players' battles of a record type.</summary>
public sealed class BattleListRequest(int type, int page) : ServerRequest<BattleListPage>
{
    public override string Page => GameData.BATTLE_LIST_URL;
    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("type", type).Add("page", page);
    public override BattleListPage Read(ReplyReader reply) => BattleListPage.Read(reply);
}

/// <summary>"findBattleList.php": a page of the battles of one hero (type 0 for the player's own).</summary>
public sealed class FindBattleListRequest(string heroId, int type, int page) : ServerRequest<BattleListPage>
{
    public override string Page => GameData.FIND_BATTLE_LIST_URL;
    public override void Fill(Form form, Caller me) => form.Add("id", heroId).Add("type", type).Add("page", page);
    public override BattleListPage Read(ReplyReader reply) => BattleListPage.Read(reply);
}

/// <summary>"viewBattle.php": counts one view of a stored battle; nothing of the reply is read.</summary>
public sealed class ViewBattleRequest(string battleCode) : ServerRequest<NoReply>
{
    public override string Page => GameData.VIEW_BATTLE_URL;
    public override RsRule Rule => RsRule.None;
    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("battleCode", battleCode);
    public override NoReply Read(ReplyReader reply) => default;
}
