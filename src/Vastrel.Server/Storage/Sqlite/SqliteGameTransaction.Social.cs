/*
 * Serves ranking pages, battle lists, friends, presents and attendance from the transaction's
 * connection. The general battle list pages over the range of battle codes, while a hero's own
 * list pages over matching rows; ReadListings builds the results of both. Presents wait until
 * received_ms is set, and ReadPresents reads them back. Receiving a present and counting a day put
 * their condition into the write itself and report by the row count whether it took effect.
 */
namespace Vastrel.Server.Storage.Sqlite;

/// <summary>The storage operations of the ranking, the battle lists, friends, the postbox and attendance.</summary>
sealed partial class SqliteGameTransaction
{
    /// <summary>
    /// Rank and order come from the in-memory ladder; the rest is read from the hero's row. A place
    /// without a row is skipped, so the page can hold fewer than count entries.
    /// </summary>
    public async Task<IReadOnlyList<RankingEntry>> RankingAsync(int tier, int fromRank, int count)
    {
        var places = (await LadderAsync().ConfigureAwait(false)).Range(tier, fromRank, count);
        var list = new List<RankingEntry>(places.Count);
        foreach (var (rank, id) in places)
        {
            await using var r = await Command(
                "SELECT nickname, country_code, hero_type, tier, ladder_point FROM heroes WHERE id = $id;", ("$id", id))
                .ExecuteReaderAsync().ConfigureAwait(false);
            if (await r.ReadAsync().ConfigureAwait(false))
                list.Add(new RankingEntry(rank, id, r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4)));
        }
        return list;
    }

    /// <summary>
    /// Returns the first hero by name key that begins with the prefix, or null. With keys ann and
    /// bob, the prefix bo reads bob and returns it; the prefix az also reads bob, but StartsWith
    /// fails and the result is null.
    /// </summary>
    public Task<HeroRecord?> FirstHeroByNameKeyAsync(string keyPrefix)
    {
        // Every key that begins with the prefix sorts at or after it, and before any key that does
        // not; so the first key from the prefix on either begins with it or no key does. Checking that
        // here, not in SQL, keeps the read to one index entry when nothing matches.
        var q = Query($"SELECT {HeroColumns}, {LadderVersion} FROM heroes WHERE nickname_key >= $k ORDER BY nickname_key, id LIMIT 1;",
            ("$k", keyPrefix));
        // Copied out of the statement before the reset in the finally block, so the check below no
        // longer needs the row.
        HeroRecord hero;
        try
        {
            if (!q.Step()) return Task.FromResult<HeroRecord?>(null);
            hero = ReadHero(q, 0);
        }
        finally
        {
            q.Reset();
        }
        return Task.FromResult(hero.NicknameKey.StartsWith(keyPrefix, StringComparison.Ordinal) ? hero : null);
    }

    // Both ends of the code range through the primary key: two lookups, however many battles there are.
    const string CodeRange = "SELECT (SELECT MIN(code) FROM battles), (SELECT MAX(code) FROM battles);";

    /// <summary>
    /// The query gives one row even when there are no battles; both ends are then NULL, and that
    /// becomes a null range.
    /// </summary>
    async Task<(long Min, long Max)?> BattleCodesAsync()
    {
        await using var r = await Command(CodeRange).ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false) || r.IsDBNull(0)) return null;
        return (r.GetInt64(0), r.GetInt64(1));
    }

    /// <summary>
    /// Counts places in the code range, not rows: codes 10 to 14 make 5 even if 12 has been
    /// deleted. RecentBattlesAsync skips over the same places, so page numbers worked out from this
    /// total fit it.
    /// </summary>
    public async Task<long> CountBattlePlacesAsync() =>
        await BattleCodesAsync().ConfigureAwait(false) is { } range ? range.Max - range.Min + 1 : 0;

    // CROSS JOIN keeps the planner from reordering: the battles of the page first, then two lookups each by primary key.
    const string ListingColumns =
        "b.code, b.attacker_id, b.defender_id, b.mode, b.attacker_won, b.money, b.log, b.created_ms, b.avenged, " +
        "a.nickname, d.nickname, b.views";
    /// <summary>
    /// Still an inner join, so a battle is listed only if both its heroes have a row.
    /// </summary>
    const string WithNames = "CROSS JOIN heroes a ON a.id = b.attacker_id CROSS JOIN heroes d ON d.id = b.defender_id";

    /// <summary>
    /// Pages by code instead of OFFSET, so a far page costs no more than the first. Deleted codes
    /// still take up places, which can leave a page short.
    /// </summary>
    public async Task<IReadOnlyList<BattleListing>> RecentBattlesAsync(long skip, int count)
    {
        if (skip < 0 || count <= 0 || await BattleCodesAsync().ConfigureAwait(false) is not { } range) return [];
        // Both ends are inclusive, hence the + 1. With codes 1 to 50, skip 45 and count 10, hi is
        // 5 and lo would be -4, so it is raised to 1 and the last page covers five codes.
        long hi = range.Max - skip, lo = Math.Max(range.Min, hi - count + 1);
        // The skip went past the oldest battle.
        if (hi < range.Min) return [];
        return await ReadListings(
            $"SELECT {ListingColumns} FROM battles b {WithNames} WHERE b.code BETWEEN $lo AND $hi ORDER BY b.code DESC;",
            ("$lo", lo), ("$hi", hi)).ConfigureAwait(false);
    }

    // A shadow battle has the hero on both sides; the partial index holds only those, so they are counted apart.
    const string CountOfHero =
        "SELECT (SELECT COUNT(*) FROM battles WHERE attacker_id = $h) + (SELECT COUNT(*) FROM battles WHERE defender_id = $h) " +
        "- $twice * (SELECT COUNT(*) FROM battles WHERE attacker_id = defender_id AND attacker_id = $h);";

    /// <summary>
    /// A shadow battle is in both sums, so it is subtracted once to count it once, or twice to
    /// leave it out. With 3 attacks and 2 defences, one battle being in both, the result is 4 with
    /// shadows and 3 without.
    /// </summary>
    public Task<long> CountHeroBattlesAsync(string heroId, bool withShadow) =>
        Scalar(CountOfHero, ("$h", heroId), ("$twice", withShadow ? 1 : 2));

    // The two arms walk the attacker and the defender index from the newest end, merged by time; a
    // battle with the hero on both sides comes from the attacker arm only.
    static string HeroPageSql(bool withShadow) =>
        "WITH page (code, t) AS (" +
        "SELECT code, created_ms FROM battles WHERE attacker_id = $h" + (withShadow ? "" : " AND defender_id <> $h") +
        " UNION ALL SELECT code, created_ms FROM battles WHERE defender_id = $h AND attacker_id <> $h" +
        " ORDER BY 2 DESC, 1 DESC LIMIT $n OFFSET $skip) " +
        $"SELECT {ListingColumns} FROM page p CROSS JOIN battles b ON b.code = p.code {WithNames} ORDER BY p.t DESC, p.code DESC;";

    /// <summary>
    /// Only the shadow choice changes the text, so both forms are built once and the hero, page
    /// size and skip are bound as parameters.
    /// </summary>
    static readonly string HeroPageWithShadow = HeroPageSql(true), HeroPageWithoutShadow = HeroPageSql(false);

    /// <summary>
    /// Pass the same withShadow as to CountHeroBattlesAsync, or the total and the pages will not
    /// match. Here skip counts real rows, unlike in RecentBattlesAsync.
    /// </summary>
    public async Task<IReadOnlyList<BattleListing>> HeroBattlesAsync(string heroId, long skip, int count, bool withShadow)
    {
        if (skip < 0 || count <= 0) return [];
        return await ReadListings(withShadow ? HeroPageWithShadow : HeroPageWithoutShadow,
            ("$h", heroId), ("$n", count), ("$skip", skip)).ConfigureAwait(false);
    }

    /// <summary>
    /// Follows the order of ListingColumns: 0 to 8 make the battle record, 9 is the attacker's
    /// nickname, 10 the defender's and 11 the views.
    /// </summary>
    async Task<IReadOnlyList<BattleListing>> ReadListings(string sql, params (string, object?)[] args)
    {
        await using var r = await Command(sql, args).ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<BattleListing>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new BattleListing(
                new BattleRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4) != 0,
                    r.GetInt32(5), r.GetString(6), Time(r.GetInt64(7)), r.GetInt64(8) != 0),
                r.GetString(9), r.GetString(10), r.GetInt32(11)));
        return list;
    }

    /// <summary>
    /// Adds one view and returns the new count, or null when there is no battle with this code.
    /// </summary>
    public async Task<int?> AddBattleViewAsync(long code)
    {
        // The update needs the value from RETURNING and so runs through Command instead of
        // Execute; the write check is made here first.
        if (!CanWrite) throw new InvalidOperationException("This request's transaction is read-only");
        // The cap is the largest int, so the stored count always fits the conversion below and
        // stays there once reached.
        var v = await Command("UPDATE battles SET views = MIN(views + 1, 2147483647) WHERE code = $c RETURNING views;", ("$c", code))
            .ExecuteScalarAsync().ConfigureAwait(false);
        return v is null or DBNull ? null : Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Removes only this hero's side; a row in the other direction stays.
    /// </summary>
    public async Task<bool> RemoveFriendAsync(string heroId, string friendId) =>
        await Execute("DELETE FROM friends WHERE hero_id = $h AND friend_id = $f;", ("$h", heroId), ("$f", friendId))
            .ConfigureAwait(false) == 1;

    /// <summary>
    /// ReadPresents relies on this order, with received_ms last at position 7, where NULL means
    /// still waiting.
    /// </summary>
    const string PresentColumns = "idx, hero_id, sender_id, sender_name, message, item, created_ms, received_ms";

    /// <summary>
    /// Neither idx nor received_ms is written from the record; the new row's number is returned.
    /// </summary>
    public async Task<long> InsertPresentAsync(PresentRecord p)
    {
        await Execute(
            "INSERT INTO presents (hero_id, sender_id, sender_name, message, item, created_ms) VALUES ($h, $sid, $sn, $m, $i, $t);",
            ("$h", p.HeroId), ("$sid", p.SenderId), ("$sn", p.SenderName), ("$m", p.Message), ("$i", p.Item), ("$t", Ms(p.Created)))
            .ConfigureAwait(false);
        return await Scalar("SELECT last_insert_rowid();").ConfigureAwait(false);
    }

    /// <summary>
    /// One statement gives a copy to each hero whose account is not computer-run. The record's
    /// HeroId is not used, since h.id takes its place.
    /// </summary>
    public Task<int> InsertPresentForEveryPlayerAsync(PresentRecord p) => Execute(
        "INSERT INTO presents (hero_id, sender_id, sender_name, message, item, created_ms) " +
        "SELECT h.id, $sid, $sn, $m, $i, $t FROM heroes h JOIN accounts a ON a.id = h.id WHERE a.is_computer = 0 ORDER BY h.id;",
        ("$sid", p.SenderId), ("$sn", p.SenderName), ("$m", p.Message), ("$i", p.Item), ("$t", Ms(p.Created)));

    /// <summary>
    /// Oldest first, so with a limit the presents that have waited longest are shown before newer
    /// ones.
    /// </summary>
    public Task<IReadOnlyList<PresentRecord>> WaitingPresentsAsync(string heroId, int limit) => ReadPresents(
        $"SELECT {PresentColumns} FROM presents WHERE hero_id = $h AND received_ms IS NULL ORDER BY idx LIMIT $n;",
        ("$h", heroId), ("$n", limit));

    public async Task<int> CountWaitingPresentsAsync(string heroId) =>
        (int)await Scalar("SELECT COUNT(*) FROM presents WHERE hero_id = $h AND received_ms IS NULL;", ("$h", heroId))
            .ConfigureAwait(false);

    /// <summary>
    /// Finds a present whether or not it has been received, and whoever owns it.
    /// </summary>
    public async Task<PresentRecord?> FindPresentAsync(long idx)
    {
        var list = await ReadPresents($"SELECT {PresentColumns} FROM presents WHERE idx = $i;", ("$i", idx)).ConfigureAwait(false);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>
    /// The update matches only a present that belongs to this hero and is still waiting. A second
    /// call finds received_ms set, changes no row and returns false, so goods handed out only on
    /// true are given once.
    /// </summary>
    public async Task<bool> TryReceivePresentAsync(long idx, string heroId, DateTimeOffset at) =>
        await Execute("UPDATE presents SET received_ms = $t WHERE idx = $i AND hero_id = $h AND received_ms IS NULL;",
            ("$i", idx), ("$h", heroId), ("$t", Ms(at))).ConfigureAwait(false) == 1;

    async Task<IReadOnlyList<PresentRecord>> ReadPresents(string sql, params (string, object?)[] args)
    {
        await using var r = await Command(sql, args).ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<PresentRecord>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new PresentRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
                Time(r.GetInt64(6)), r.IsDBNull(7) ? null : Time(r.GetInt64(7))));
        return list;
    }

    /// <summary>
    /// Null means the hero has no attendance row yet. The last day is stored as a day number, the
    /// same form TryCountAttendanceAsync writes and compares.
    /// </summary>
    public async Task<AttendanceRecord?> FindAttendanceAsync(string heroId)
    {
        await using var r = await Command("SELECT days, last_day FROM attendance WHERE hero_id = $h;", ("$h", heroId))
            .ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false)
            ? new AttendanceRecord(heroId, r.GetInt32(0), DateOnly.FromDayNumber(r.GetInt32(1)))
            : null;
    }

    // The day is only ever moved forward, so two checks of one day count it once, whichever commits first.
    public async Task<bool> TryCountAttendanceAsync(AttendanceRecord a) =>
        await Execute(
            "INSERT INTO attendance (hero_id, days, last_day) VALUES ($h, $d, $day) " +
            "ON CONFLICT (hero_id) DO UPDATE SET days = excluded.days, last_day = excluded.last_day WHERE attendance.last_day < excluded.last_day;",
            ("$h", a.HeroId), ("$d", a.Days), ("$day", a.LastDay.DayNumber)).ConfigureAwait(false) == 1;
}
