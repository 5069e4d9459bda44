using Vastrel.Server.Game;

namespace Vastrel.Server.Storage.Sqlite;

/// <summary>The storage operations of battles and the ladder.</summary>
sealed partial class SqliteGameTransaction
{
    const string BattleColumns = "code, attacker_id, defender_id, mode, attacker_won, money, log, created_ms, avenged";

    public async Task<long> InsertBattleAsync(BattleRecord b)
    {
        await Execute(
            "INSERT INTO battles (attacker_id, defender_id, mode, attacker_won, money, log, created_ms, avenged) " +
            "VALUES ($a, $d, $m, $w, $money, $log, $t, $av);",
            ("$a", b.AttackerId), ("$d", b.DefenderId), ("$m", b.Mode), ("$w", b.AttackerWon ? 1 : 0), ("$money", b.Money),
            ("$log", b.Log), ("$t", Ms(b.At)), ("$av", b.Avenged ? 1 : 0)).ConfigureAwait(false);
        return await Scalar("SELECT last_insert_rowid();").ConfigureAwait(false);
    }

    public async Task<BattleRecord?> FindBattleAsync(long code)
    {
        var list = await ReadBattles($"SELECT {BattleColumns} FROM battles WHERE code = $c;", ("$c", code)).ConfigureAwait(false);
        return list.Count > 0 ? list[0] : null;
    }

    public Task<IReadOnlyList<BattleRecord>> BattlesOfHeroAsync(string heroId, int limit) => ReadBattles(
        $"SELECT {BattleColumns} FROM battles WHERE attacker_id = $h OR defender_id = $h ORDER BY code DESC LIMIT $n;",
        ("$h", heroId), ("$n", limit));

    public async Task<int> CountAttacksAsync(string attackerId, int mode, DateTimeOffset from, DateTimeOffset to) =>
        (int)await Scalar(
            "SELECT COUNT(*) FROM battles WHERE attacker_id = $a AND created_ms >= $from AND created_ms < $to AND mode = $m;",
            ("$a", attackerId), ("$from", Ms(from)), ("$to", Ms(to)), ("$m", mode)).ConfigureAwait(false);

    public async Task<int> CountComputerAttacksOnAsync(string defenderId, DateTimeOffset from, DateTimeOffset to) =>
        (int)await Scalar(
            "SELECT COUNT(*) FROM battles b JOIN accounts a ON a.id = b.attacker_id " +
            "WHERE b.defender_id = $d AND b.created_ms >= $from AND b.created_ms < $to AND a.is_computer = 1;",
            ("$d", defenderId), ("$from", Ms(from)), ("$to", Ms(to))).ConfigureAwait(false);

    public async Task<BattleRecord?> FindUnavengedLossAsync(string heroId, string opponentId, IReadOnlyCollection<int> modes)
    {
        // Modes are few fixed numbers; written into the SQL as digits, so the statement is still compiled once per set.
        var modeList = string.Join(", ", modes.Select(m => m.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var list = await ReadBattles(
            $"SELECT {BattleColumns} FROM battles WHERE avenged = 0 AND mode IN ({modeList}) AND " +
            "((attacker_id = $o AND defender_id = $h AND attacker_won = 1) OR (attacker_id = $h AND defender_id = $o AND attacker_won = 0)) " +
            "ORDER BY code LIMIT 1;", ("$h", heroId), ("$o", opponentId)).ConfigureAwait(false);
        return list.Count > 0 ? list[0] : null;
    }

    public Task MarkAvengedAsync(long code) => Execute("UPDATE battles SET avenged = 1 WHERE code = $c;", ("$c", code));

    async Task<IReadOnlyList<BattleRecord>> ReadBattles(string sql, params (string, object?)[] args)
    {
        await using var r = await Command(sql, args).ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<BattleRecord>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new BattleRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4) != 0,
                r.GetInt32(5), r.GetString(6), Time(r.GetInt64(7)), r.GetInt64(8) != 0));
        return list;
    }

    public Task SetBattleStandingAsync(string heroId, int penny, int durability, int winCount, int loseCount) => Execute(
        "UPDATE heroes SET penny = $p, durability = $d, win_count = $w, lose_count = $l WHERE id = $id;",
        ("$id", heroId), ("$p", penny), ("$d", durability), ("$w", winCount), ("$l", loseCount));

    public async Task MoveOnLadderAsync(string heroId, int ladderPoints)
    {
        var hero = await FindHeroAsync(heroId).ConfigureAwait(false) ?? throw new InvalidOperationException("No such hero");
        int points = Math.Max(0, ladderPoints);
        int tier = GameRules.TierForPoints(points);
        // Out of its place first: the heroes below close the gap.
        await Execute("UPDATE heroes SET rank = rank - 1 WHERE tier = $t AND rank > $r AND id <> $id;",
            ("$t", hero.Tier), ("$r", hero.Rank), ("$id", heroId)).ConfigureAwait(false);
        // Then in behind everyone of the tier with as many points or more: who got there first stays ahead.
        int rank = 1 + (int)await Scalar("SELECT COUNT(*) FROM heroes WHERE tier = $t AND ladder_point >= $p AND id <> $id;",
            ("$t", tier), ("$p", points), ("$id", heroId)).ConfigureAwait(false);
        await Execute("UPDATE heroes SET rank = rank + 1 WHERE tier = $t AND rank >= $r AND id <> $id;",
            ("$t", tier), ("$r", rank), ("$id", heroId)).ConfigureAwait(false);
        await Execute("UPDATE heroes SET tier = $t, rank = $r, ladder_point = $p WHERE id = $id;",
            ("$t", tier), ("$r", rank), ("$p", points), ("$id", heroId)).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<LadderEntry>> LadderAsync(int tier, int fromRank, int count)
    {
        await using var r = await Command(
            "SELECT rank, id, nickname, country_code FROM heroes WHERE tier = $t AND rank >= $from ORDER BY rank LIMIT $n;",
            ("$t", tier), ("$from", fromRank), ("$n", count)).ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<LadderEntry>();
        while (await r.ReadAsync().ConfigureAwait(false)) list.Add(new LadderEntry(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3)));
        return list;
    }

    public async Task<IReadOnlyList<string>> SampleHeroIdsAsync(bool computer, int count)
    {
        await using var r = await Command(
            "SELECT h.id FROM heroes h JOIN accounts a ON a.id = h.id WHERE a.is_computer = $c ORDER BY random() LIMIT $n;",
            ("$c", computer ? 1 : 0), ("$n", count)).ExecuteReaderAsync().ConfigureAwait(false);
        var ids = new List<string>();
        while (await r.ReadAsync().ConfigureAwait(false)) ids.Add(r.GetString(0));
        return ids;
    }

    public async Task<bool> IsFriendAsync(string heroId, string friendId) =>
        await Scalar("SELECT COUNT(*) FROM friends WHERE hero_id = $h AND friend_id = $f;", ("$h", heroId), ("$f", friendId))
            .ConfigureAwait(false) > 0;

    public async Task<bool> IsComputerAsync(string heroId) =>
        await Scalar("SELECT is_computer FROM accounts WHERE id = $id;", ("$id", heroId)).ConfigureAwait(false) != 0;
}
