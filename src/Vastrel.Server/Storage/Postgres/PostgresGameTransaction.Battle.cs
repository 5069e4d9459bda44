/*
 * Stores fought battles, reads them back, and updates what battles change in a hero: money,
 * durability, win and loss counts, tier and ladder place. Battle rows pass through ReadBattles and
 * ReadBattle, which rely on the column order of BattleColumns. The attack counts and the search
 * for an unavenged loss lock the hero first, so they belong in the same transaction as the insert
 * or update that depends on their answer. Money changes also go to the transaction's ledger.
 */
using Npgsql;
using Vastrel.Server.Game;

namespace Vastrel.Server.Storage.Postgres;

/// <summary>The storage operations of battles and the ladder.</summary>
sealed partial class PostgresGameTransaction
{
    /// <summary>
    /// ReadBattle reads these by position, so a column moved or added here must change there and in
    /// ListingColumns, whose first nine columns repeat this order.
    /// </summary>
    const string BattleColumns = "code, attacker_id, defender_id, mode, attacker_won, money, log, created_ms, avenged";

    public async Task<long> InsertBattleAsync(BattleRecord b)
    {
        // Scalar serves plain reads as well, so the write check is called by hand before this
        // INSERT.
        RequireWrite();
        return await Scalar(
            "INSERT INTO battles (attacker_id, defender_id, mode, attacker_won, money, log, created_ms, avenged) " +
            "VALUES (@a, @d, @m, @w, @money, @log, @t, @av) RETURNING code;",
            ("a", b.AttackerId), ("d", b.DefenderId), ("m", b.Mode), ("w", b.AttackerWon), ("money", b.Money),
            ("log", b.Log), ("t", Ms(b.At)), ("av", b.Avenged)).ConfigureAwait(false);
    }

    public async Task<BattleRecord?> FindBattleAsync(long code)
    {
        var list = await ReadBattles($"SELECT {BattleColumns} FROM battles WHERE code = @c;", ("c", code)).ConfigureAwait(false);
        return list.Count > 0 ? list[0] : null;
    }

    public Task<IReadOnlyList<BattleRecord>> BattlesOfHeroAsync(string heroId, int limit) => ReadBattles(
        $"SELECT {BattleColumns} FROM battles WHERE attacker_id = @h OR defender_id = @h ORDER BY code DESC LIMIT @n;",
        ("h", heroId), ("n", limit));

    public async Task<int> CountAttacksAsync(string attackerId, int mode, DateTimeOffset from, DateTimeOffset to)
    {
        // The attacker's lock: its battles of the day are counted and added one writer at a time.
        await LockHeroAsync(attackerId).ConfigureAwait(false);
        // The window is half open: a battle at exactly its end belongs to the next window, so
        // adjoining days count it once.
        return (int)await Scalar(
            "SELECT count(*) FROM battles WHERE attacker_id = @a AND created_ms >= @from AND created_ms < @to AND mode = @m;",
            ("a", attackerId), ("from", Ms(from)), ("to", Ms(to)), ("m", mode)).ConfigureAwait(false);
    }

    public async Task<int> CountComputerAttacksOnAsync(string defenderId, DateTimeOffset from, DateTimeOffset to)
    {
        // The lock is on the defender, since attacks from different computer heroes add to the
        // same count.
        await LockHeroAsync(defenderId).ConfigureAwait(false);
        return (int)await Scalar(
            "SELECT count(*) FROM battles b JOIN accounts a ON a.id = b.attacker_id " +
            "WHERE b.defender_id = @d AND b.created_ms >= @from AND b.created_ms < @to AND a.is_computer;",
            ("d", defenderId), ("from", Ms(from)), ("to", Ms(to))).ConfigureAwait(false);
    }

    public async Task<BattleRecord?> FindUnavengedLossAsync(string heroId, string opponentId, IReadOnlyCollection<int> modes)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        // A loss has two shapes: the opponent attacked and won, or the hero attacked and did not
        // win. The lowest code is returned, so calls with MarkAvengedAsync between them work
        // through the losses from the oldest code on. An empty set of modes matches nothing.
        var list = await ReadBattles(
            $"SELECT {BattleColumns} FROM battles WHERE NOT avenged AND mode = ANY(@modes) AND " +
            "((attacker_id = @o AND defender_id = @h AND attacker_won) OR (attacker_id = @h AND defender_id = @o AND NOT attacker_won)) " +
            "ORDER BY code LIMIT 1;", ("h", heroId), ("o", opponentId), ("modes", modes.ToArray())).ConfigureAwait(false);
        return list.Count > 0 ? list[0] : null;
    }

    public Task MarkAvengedAsync(long code) => Execute("UPDATE battles SET avenged = true WHERE code = @c;", ("c", code));

    public async Task<int> DeleteOldestBattlesAsync(DateTimeOffset before, int limit)
    {
        // The first rows by code (the primary key): only those to delete and one more are read.
        long first = 0, last = 0;
        int old = 0;
        // The braces close the reader before the DELETE, as an Npgsql connection runs one command
        // at a time.
        await using (var cmd = Command("SELECT code, created_ms FROM battles ORDER BY code LIMIT @n;", ("n", limit)))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            // Reading stops at the first row that is not old enough, so first and last enclose
            // only rows that passed the test. With codes 5, 6 and 9, where 9 is too young, the
            // range deleted is 5 to 6.
            while (await r.ReadAsync().ConfigureAwait(false) && r.GetInt64(1) < Ms(before))
            {
                if (old++ == 0) first = r.GetInt64(0);
                last = r.GetInt64(0);
            }
        }
        if (old == 0) return 0;
        return await Execute("DELETE FROM battles WHERE code BETWEEN @a AND @b;", ("a", first), ("b", last)).ConfigureAwait(false);
    }

    async Task<IReadOnlyList<BattleRecord>> ReadBattles(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<BattleRecord>();
        while (await r.ReadAsync().ConfigureAwait(false)) list.Add(ReadBattle(r));
        return list;
    }

    static BattleRecord ReadBattle(NpgsqlDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetBoolean(4), r.GetInt32(5), r.GetString(6),
            Time(r.GetInt64(7)), r.GetBoolean(8));

    public async Task SetBattleStandingAsync(string heroId, int penny, int durability, int winCount, int loseCount)
    {
        // WalletOf locks the hero and throws if there is none. The old amount must be read before
        // the update overwrites it, because the ledger takes the difference: going from 500 to 620
        // records 120.
        var (oldPenny, _) = await WalletOf(heroId).ConfigureAwait(false);
        await Execute(
            "UPDATE heroes SET penny = @p, durability = @d, win_count = @w, lose_count = @l WHERE id = @id;",
            ("id", heroId), ("p", penny), ("d", durability), ("w", winCount), ("l", loseCount)).ConfigureAwait(false);
        Record(heroId, LedgerKeys.Penny, (long)penny - oldPenny);
    }

    public async Task MoveOnLadderAsync(string heroId, int ladderPoints)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        // The tier and the stored points both come from the clamped value, so -15 gives 0 points
        // and the tier for 0.
        int points = Math.Max(0, ladderPoints);
        // A fresh sequence number puts the hero behind everyone of its new tier with as many points or more.
        if (await Execute("UPDATE heroes SET tier = @t, ladder_point = @p, ladder_seq = nextval('ladder_seq') WHERE id = @id;",
                ("t", GameRules.TierForPoints(points)), ("p", points), ("id", heroId)).ConfigureAwait(false) == 0)
            throw new InvalidOperationException("No such hero");
    }

    /// <summary>
    /// Ranks start at 1 within the tier and come from a row's place in LadderOrder: fromRank 21
    /// with count 10 skips 20 rows and numbers those found from 21 to 30.
    /// </summary>
    public async Task<IReadOnlyList<LadderEntry>> LadderAsync(int tier, int fromRank, int count)
    {
        var list = new List<LadderEntry>();
        if (count <= 0 || fromRank < 1) return list;
        await using var cmd = Command(
            $"SELECT h.id, h.nickname, h.country_code FROM heroes h WHERE h.tier = @t ORDER BY {LadderOrder} OFFSET @skip LIMIT @n;",
            ("t", tier), ("skip", (long)fromRank - 1), ("n", count));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        int rank = fromRank;
        while (await r.ReadAsync().ConfigureAwait(false)) list.Add(new LadderEntry(rank++, r.GetString(0), r.GetString(1), r.GetString(2)));
        return list;
    }

    public async Task<IReadOnlyList<string>> SampleHeroIdsAsync(bool computer, int count)
    {
        var ids = new List<string>();
        if (count <= 0) return ids;
        // Computer-run heroes are few and fixed in number: their index is read whole.
        if (computer)
            return await Ids("SELECT a.id FROM accounts a JOIN heroes h ON h.id = a.id WHERE a.is_computer ORDER BY random() LIMIT @n;",
                ("n", count)).ConfigureAwait(false);
        // Players' heroes may be millions: each pick starts at a random ladder number and takes the first player's hero from there
        // (wrapping round), so it reads a row or two instead of sorting them all.
        long first, last;
        await using (var cmd = Command("SELECT COALESCE(MIN(ladder_seq), 0), COALESCE(MAX(ladder_seq), 0) FROM heroes;"))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            await r.ReadAsync().ConfigureAwait(false);
            (first, last) = (r.GetInt64(0), r.GetInt64(1));
        }
        // Duplicates are dropped, so up to four tries are made per wanted hero and the list may
        // still come out short. With no heroes both bounds are 0, the lookups find nothing and the
        // loop ends.
        for (int attempt = 0; attempt < 4 * count && ids.Count < count && last >= first; attempt++)
        {
            // The added 1 makes the last number reachable: bounds 10 and 14 give an offset of 0 to
            // 4.
            long from = first + Random.Shared.NextInt64(last - first + 1);
            var id = await PlayerHeroFromAsync(from).ConfigureAwait(false) ?? await PlayerHeroFromAsync(first).ConfigureAwait(false);
            if (id is null) break; // no player's hero at all
            if (!ids.Contains(id)) ids.Add(id);
        }
        return ids;
    }

    /// <summary>
    /// Takes the nearest ladder number at or above seq, so gaps and computer heroes are stepped
    /// over. Null means no player's hero lies from there up, and the caller then tries from the
    /// lowest number.
    /// </summary>
    async Task<string?> PlayerHeroFromAsync(long seq)
    {
        var ids = await Ids(
            "SELECT h.id FROM heroes h JOIN accounts a ON a.id = h.id WHERE h.ladder_seq >= @s AND NOT a.is_computer ORDER BY h.ladder_seq LIMIT 1;",
            ("s", seq)).ConfigureAwait(false);
        return ids.Count > 0 ? ids[0] : null;
    }

    /// <summary>
    /// Friendship is checked in one direction only: a row from friendId to heroId does not count.
    /// </summary>
    public async Task<bool> IsFriendAsync(string heroId, string friendId) =>
        await Scalar("SELECT count(*) FROM friends WHERE hero_id = @h AND friend_id = @f;", ("h", heroId), ("f", friendId))
            .ConfigureAwait(false) > 0;

    public async Task<bool> IsComputerAsync(string heroId) =>
        await Scalar("SELECT is_computer::int FROM accounts WHERE id = @id;", ("id", heroId)).ConfigureAwait(false) != 0;
}
