/*
 * Stores battles and answers questions about them, moves heroes on the ladder and picks sample
 * heroes, inside the transaction this class wraps. Battle queries run through ReadBattles, which
 * turns rows selected with BattleColumns into records. SetBattleStandingAsync shares the wallet
 * and ledger bookkeeping of the class: the old penny is read, the row written, then the new wallet
 * noted and the difference recorded. MoveOnLadderAsync writes a hero's row and then replaces its
 * entry in the in-memory ladder, so that later rank reads in this transaction agree with the
 * table.
 */
using Vastrel.Server.Game;

namespace Vastrel.Server.Storage.Sqlite;

/// <summary>The storage operations of battles and the ladder.</summary>
sealed partial class SqliteGameTransaction
{
    /// <summary>
    /// ReadBattles takes these columns by position, from code at 0 to avenged at 8, so a change of
    /// order here must be made there too.
    /// </summary>
    const string BattleColumns = "code, attacker_id, defender_id, mode, attacker_won, money, log, created_ms, avenged";

    /// <summary>
    /// The record's own code is not written: the database assigns one, and that is what the caller
    /// gets back.
    /// </summary>
    public async Task<long> InsertBattleAsync(BattleRecord b)
    {
        await Execute(
            "INSERT INTO battles (attacker_id, defender_id, mode, attacker_won, money, log, created_ms, avenged) " +
            "VALUES ($a, $d, $m, $w, $money, $log, $t, $av);",
            ("$a", b.AttackerId), ("$d", b.DefenderId), ("$m", b.Mode), ("$w", b.AttackerWon ? 1 : 0), ("$money", b.Money),
            ("$log", b.Log), ("$t", Ms(b.At)), ("$av", b.Avenged ? 1 : 0)).ConfigureAwait(false);
        // SQLite keeps this value per connection, so no other insert may run between the statement
        // above and this read.
        return await Scalar("SELECT last_insert_rowid();").ConfigureAwait(false);
    }

    public async Task<BattleRecord?> FindBattleAsync(long code)
    {
        var list = await ReadBattles($"SELECT {BattleColumns} FROM battles WHERE code = $c;", ("$c", code)).ConfigureAwait(false);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>
    /// Newest first. A battle with the hero on both sides satisfies both halves of the OR but is
    /// still one row, so it is listed once.
    /// </summary>
    public Task<IReadOnlyList<BattleRecord>> BattlesOfHeroAsync(string heroId, int limit) => ReadBattles(
        $"SELECT {BattleColumns} FROM battles WHERE attacker_id = $h OR defender_id = $h ORDER BY code DESC LIMIT $n;",
        ("$h", heroId), ("$n", limit));

    /// <summary>
    /// The time window includes its start and excludes its end, so a battle on the border of two
    /// adjoining windows is counted in the later one only.
    /// </summary>
    public async Task<int> CountAttacksAsync(string attackerId, int mode, DateTimeOffset from, DateTimeOffset to) =>
        (int)await Scalar(
            "SELECT COUNT(*) FROM battles WHERE attacker_id = $a AND created_ms >= $from AND created_ms < $to AND mode = $m;",
            ("$a", attackerId), ("$from", Ms(from)), ("$to", Ms(to)), ("$m", mode)).ConfigureAwait(false);

    /// <summary>
    /// The join looks up the attacker's account, because whether a hero is computer-run is stored
    /// there and not in the battle.
    /// </summary>
    public async Task<int> CountComputerAttacksOnAsync(string defenderId, DateTimeOffset from, DateTimeOffset to) =>
        (int)await Scalar(
            "SELECT COUNT(*) FROM battles b JOIN accounts a ON a.id = b.attacker_id " +
            "WHERE b.defender_id = $d AND b.created_ms >= $from AND b.created_ms < $to AND a.is_computer = 1;",
            ("$d", defenderId), ("$from", Ms(from)), ("$to", Ms(to))).ConfigureAwait(false);

    /// <summary>
    /// Finds the oldest loss not yet avenged, or null. The hero lost if the opponent attacked and
    /// won, or if the hero attacked this opponent and did not win. With no modes the list becomes
    /// IN (), which SQLite accepts and which matches no row.
    /// </summary>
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

    /// <summary>
    /// The flag takes the battle out of later FindUnavengedLossAsync results; marking it again
    /// changes nothing.
    /// </summary>
    public Task MarkAvengedAsync(long code) => Execute("UPDATE battles SET avenged = 1 WHERE code = $c;", ("$c", code));

    /// <summary>
    /// Deletes at most limit battles from the low end of the codes and returns how many went. The
    /// scan stops at the first battle that is not older than the given time, so an older one with a
    /// higher code stays for a later call. With limit 3 and codes 5, 6 and 9, where 9 is too new,
    /// old ends as 2 and codes 5 to 6 are deleted.
    /// </summary>
    public async Task<int> DeleteOldestBattlesAsync(DateTimeOffset before, int limit)
    {
        // The first rows by code (the primary key): only those to delete and one more are read.
        long first = 0, last = 0;
        int old = 0;
        // The block disposes the reader before the DELETE below runs on the same table.
        await using (var r = await Command("SELECT code, created_ms FROM battles ORDER BY code LIMIT $n;", ("$n", limit))
            .ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await r.ReadAsync().ConfigureAwait(false) && Long(r, 1) < Ms(before))
            {
                // True for the first row only, so first keeps the lowest code while last moves on
                // with each row.
                if (old++ == 0) first = Long(r, 0);
                last = Long(r, 0);
            }
        }
        if (old == 0) return 0;
        // The rows were read in code order without a gap, so the range covers just the rows that
        // passed the time check.
        return await Execute("DELETE FROM battles WHERE code BETWEEN $a AND $b;", ("$a", first), ("$b", last)).ConfigureAwait(false);
    }

    async Task<IReadOnlyList<BattleRecord>> ReadBattles(string sql, params (string, object?)[] args)
    {
        await using var r = await Command(sql, args).ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<BattleRecord>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new BattleRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4) != 0,
                r.GetInt32(5), r.GetString(6), Time(r.GetInt64(7)), r.GetInt64(8) != 0));
        return list;
    }

    /// <summary>
    /// Gold is not changed here, so the value read is passed on to Saw unchanged; only penny gets a
    /// ledger record.
    /// </summary>
    public async Task SetBattleStandingAsync(string heroId, int penny, int durability, int winCount, int loseCount)
    {
        // Must come before the update: read afterwards, the old penny would equal the new one and
        // the ledger would miss the change.
        var (oldPenny, oldGold) = await WalletOf(heroId).ConfigureAwait(false);
        await Execute(
            "UPDATE heroes SET penny = $p, durability = $d, win_count = $w, lose_count = $l WHERE id = $id;",
            ("$id", heroId), ("$p", penny), ("$d", durability), ("$w", winCount), ("$l", loseCount)).ConfigureAwait(false);
        Saw(heroId, penny, oldGold);
        // Widened to long before subtracting, so the difference of two ints cannot overflow.
        Record(heroId, LedgerKeys.Penny, (long)penny - oldPenny);
    }

    public async Task MoveOnLadderAsync(string heroId, int ladderPoints)
    {
        // The hero's entry as it stands before the move; it is needed at the end to take the old
        // place out of the ladder.
        Ladder.Entry was;
        await using (var r = await Command(
            $"SELECT tier, ladder_point, ladder_seq, {LadderVersion} FROM heroes WHERE id = $id;", ("$id", heroId))
            .ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await r.ReadAsync().ConfigureAwait(false)) throw new InvalidOperationException("No such hero");
            was = new Ladder.Entry(Int(r, 0), Int(r, 1), Long(r, 2), heroId);
            // Hands over the ladder version read together with the row. This has to happen before
            // the ladder field is used below.
            LadderAt(Long(r, 3));
        }
        // Points below zero count as 0, and the tier is worked out from this clamped value, so the
        // stored tier and points agree.
        int points = Math.Max(0, ladderPoints);
        // A fresh sequence number puts the hero behind everyone of its new tier with as many points or more.
        var moved = new Ladder.Entry(GameRules.TierForPoints(points), points, ladder!.NextSeq, heroId);
        await Execute("UPDATE heroes SET tier = $t, ladder_point = $p, ladder_seq = $s WHERE id = $id;",
            ("$t", moved.Tier), ("$p", moved.Points), ("$s", moved.Seq), ("$id", heroId)).ConfigureAwait(false);
        // Done after the update, so if the statement throws, the in-memory ladder still shows the
        // old place.
        ladder = ladder.Without(was).With(moved);
    }

    /// <summary>
    /// Ranks come from the in-memory ladder and names from one lookup per place. A place whose hero
    /// row is not found is left out, and the other ranks do not close up.
    /// </summary>
    public async Task<IReadOnlyList<LadderEntry>> LadderAsync(int tier, int fromRank, int count)
    {
        var places = (await LadderAsync().ConfigureAwait(false)).Range(tier, fromRank, count);
        var list = new List<LadderEntry>(places.Count);
        foreach (var (rank, id) in places)
        {
            await using var r = await Command("SELECT nickname, country_code FROM heroes WHERE id = $id;", ("$id", id))
                .ExecuteReaderAsync().ConfigureAwait(false);
            if (await r.ReadAsync().ConfigureAwait(false)) list.Add(new LadderEntry(rank, id, r.GetString(0), r.GetString(1)));
        }
        return list;
    }

    /// <summary>
    /// Returns up to count different ids; the list is shorter when there are too few heroes or too
    /// many repeated picks.
    /// </summary>
    public async Task<IReadOnlyList<string>> SampleHeroIdsAsync(bool computer, int count)
    {
        var ids = new List<string>();
        if (count <= 0) return ids;
        if (computer)
        {
            // Computer-run heroes are few and fixed in number: their index is read whole.
            await using var r = await Command(
                "SELECT a.id FROM accounts a JOIN heroes h ON h.id = a.id WHERE a.is_computer = 1 ORDER BY random() LIMIT $n;",
                ("$n", count)).ExecuteReaderAsync().ConfigureAwait(false);
            while (await r.ReadAsync().ConfigureAwait(false)) ids.Add(r.GetString(0));
            return ids;
        }
        // Players' heroes may be millions: each pick starts at a random row and takes the first player's hero from there
        // (wrapping round), so it reads a row or two instead of sorting them all.
        long last = await Scalar("SELECT COALESCE(MAX(rowid), 0) FROM heroes;").ConfigureAwait(false);
        // A repeated pick uses up an attempt, so the limit ends the loop when there are fewer
        // heroes than asked for: count 5 gives at most 20 attempts. An empty table gives last 0
        // and no attempt, which also keeps NextInt64 from being called with 0.
        for (int attempt = 0; attempt < 4 * count && ids.Count < count && last > 0; attempt++)
        {
            // NextInt64 excludes its upper bound, so adding 1 gives a row number from 1 to last.
            long from = 1 + Random.Shared.NextInt64(last);
            // The second search runs only if no player's hero lies at or after the random row.
            var id = await PlayerHeroFromAsync(from).ConfigureAwait(false) ?? await PlayerHeroFromAsync(1).ConfigureAwait(false);
            if (id is null) break; // no player's hero at all
            if (!ids.Contains(id)) ids.Add(id);
        }
        return ids;
    }

    /// <summary>
    /// Takes the first player's hero at or after the row number, so gaps and computer-run heroes
    /// are stepped over; null when none follows.
    /// </summary>
    async Task<string?> PlayerHeroFromAsync(long rowid)
    {
        await using var r = await Command(
            "SELECT h.id FROM heroes h JOIN accounts a ON a.id = h.id WHERE h.rowid >= $r AND a.is_computer = 0 ORDER BY h.rowid LIMIT 1;",
            ("$r", rowid)).ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? r.GetString(0) : null;
    }

    /// <summary>
    /// Looks in one direction only: a row where friendId lists heroId does not count.
    /// </summary>
    public async Task<bool> IsFriendAsync(string heroId, string friendId) =>
        await Scalar("SELECT COUNT(*) FROM friends WHERE hero_id = $h AND friend_id = $f;", ("$h", heroId), ("$f", friendId))
            .ConfigureAwait(false) > 0;

    public async Task<bool> IsComputerAsync(string heroId) =>
        await Scalar("SELECT is_computer FROM accounts WHERE id = $id;", ("$id", heroId)).ConfigureAwait(false) != 0;
}
