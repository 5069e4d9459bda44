/*
 * Keeps the books on money and items, and reads and writes mining, coupons, gold purchases,
 * rankings, battle lists, presents and attendance. SetWalletAsync reads the old amounts through
 * WalletOf, which locks the hero, writes the new ones and passes the differences to the shared
 * ledger book, which FlushLedgerAsync turns into rows. AuditLedgerAsync checks the outcome by
 * comparing holdings with the summed rows. The methods named Try report through the affected row
 * count whether their write took effect, so a repeated request can be told from the first. Row
 * readers go by column position and depend on the column lists they are given.
 */
using Npgsql;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Storage.Postgres;

/// <summary>
/// The ledger, the village hub, the store's purchases, the rankings, battle lists, postbox and
/// attendance. Every write of money, gold or a bag slot goes through the ledger's bookkeeping: at
/// commit the net changes become ledger lines inside the same transaction, so a line exists
/// exactly when its change does.
/// </summary>
sealed partial class PostgresGameTransaction
{
    /// <summary>
    /// Shared by the methods of this transaction: Record and RecordItem add to it, and
    /// FlushLedgerAsync writes it out and empties it. A change of money made without a Record call
    /// would show up as a difference in AuditLedgerAsync.
    /// </summary>
    readonly LedgerBook ledger = new();

    /// <summary>
    /// Cause and time belong to the flush as a whole, not to a single change: FlushLedgerAsync puts
    /// the same cause, reference and time on the lines it writes.
    /// </summary>
    public void Attribute(string cause, DateTimeOffset at) => ledger.Attribute(cause, at);

    public void AttributeReference(string reference) => ledger.AttributeReference(reference);

    void Record(string heroId, string what, long delta) => ledger.Record(heroId, what, delta);

    void RecordItem(string heroId, ItemRecord? item, int sign) => ledger.RecordItem(heroId, item, sign);

    /// <summary>
    /// The lock comes before the read so that the amounts are still current when the caller writes.
    /// Read without it, they could be outdated by another transaction and give a wrong ledger
    /// difference.
    /// </summary>
    async Task<(int Penny, int Gold)> WalletOf(string heroId)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        await using var cmd = Command("SELECT penny, gold FROM heroes WHERE id = @id;", ("id", heroId));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) throw new InvalidOperationException("No such hero");
        return (r.GetInt32(0), r.GetInt32(1));
    }

    async Task FlushLedgerAsync()
    {
        // Without an attributed time the clock is read, once, so the lines of one flush still
        // share their time.
        long at = Ms(ledger.At ?? DateTimeOffset.UtcNow);
        foreach (var (hero, what, delta) in ledger.Lines())
            await Execute("INSERT INTO ledger (at_ms, hero_id, cause, ref, what, delta) VALUES (@t, @h, @c, @r, @w, @d);",
                ("t", at), ("h", hero), ("c", ledger.Cause), ("r", ledger.Reference), ("w", what), ("d", delta)).ConfigureAwait(false);
        // Emptying the book keeps a later flush from writing the same changes again.
        ledger.Clear();
    }

    public async Task SetDurabilityAsync(string heroId, int durability)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        // Durability gets no ledger line: the audit compares only penny, gold and bag items.
        await Execute("UPDATE heroes SET durability = @d WHERE id = @id;", ("id", heroId), ("d", durability)).ConfigureAwait(false);
    }

    /// <summary>
    /// Null means the hero has no row yet. Within a row the last dig is expected to be set, while
    /// either offer time may be NULL.
    /// </summary>
    public async Task<MineState?> FindMineStateAsync(string heroId)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        await using var cmd = Command("SELECT last_dig_ms, offer_ms, last_offer_ms FROM mine_state WHERE hero_id = @id;", ("id", heroId));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return null;
        return new MineState(heroId, Time(r.GetInt64(0)), r.IsDBNull(1) ? null : Time(r.GetInt64(1)), r.IsDBNull(2) ? null : Time(r.GetInt64(2)));
    }

    /// <summary>
    /// The upsert replaces the whole state, so a null offer clears a stored one. To change one
    /// time, pass the others on as FindMineStateAsync returned them.
    /// </summary>
    public Task PutMineStateAsync(MineState s) => Execute(
        "INSERT INTO mine_state (hero_id, last_dig_ms, offer_ms, last_offer_ms) VALUES (@id, @d, @o, @l) " +
        "ON CONFLICT (hero_id) DO UPDATE SET last_dig_ms = excluded.last_dig_ms, offer_ms = excluded.offer_ms, last_offer_ms = excluded.last_offer_ms;",
        ("id", s.HeroId), ("d", Ms(s.LastDig)), ("o", s.Offer is { } o ? Ms(o) : null), ("l", s.LastOffer is { } l ? Ms(l) : null));

    public async Task<IReadOnlyList<LedgerEntry>> LedgerOfHeroAsync(string heroId, int limit)
    {
        // Ordered by seq rather than by time, because lines of one flush have the same time.
        await using var cmd = Command(
            "SELECT seq, at_ms, hero_id, cause, ref, what, delta FROM ledger WHERE hero_id = @id ORDER BY seq DESC LIMIT @n;",
            ("id", heroId), ("n", limit));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<LedgerEntry>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new LedgerEntry(r.GetInt64(0), Time(r.GetInt64(1)), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6)));
        return list;
    }

    /// <summary>
    /// Builds two maps with the same (hero, what) key, one from the holdings and one from the
    /// ledger, and reports where they disagree without repairing anything. It reads the heroes,
    /// inventory and ledger tables whole, so its cost grows with them.
    /// </summary>
    public async Task<LedgerAudit> AuditLedgerAsync()
    {
        // What every hero holds, counted as the ledger counts it ...
        var held = new Dictionary<(string, string), long>();
        // Amounts under one key add up, so two bag rows with the same key and counts of 3 and 4
        // become 7. Zeros can be skipped because a missing key is compared as 0 later.
        void Add(string hero, string what, long n)
        {
            if (n != 0) held[(hero, what)] = held.GetValueOrDefault((hero, what)) + n;
        }
        int heroes = 0;
        await using (var cmd = Command("SELECT id, penny, gold FROM heroes;"))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
            while (await r.ReadAsync().ConfigureAwait(false))
            {
                heroes++;
                Add(r.GetString(0), LedgerKeys.Penny, r.GetInt32(1));
                Add(r.GetString(0), LedgerKeys.Gold, r.GetInt32(2));
            }
        await using (var cmd = Command($"SELECT hero_id, {InventoryColumns} FROM inventory;"))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
            while (await r.ReadAsync().ConfigureAwait(false))
            {
                // The item's columns start at position 1, after hero_id.
                var item = ReadItem(r, 1);
                Add(r.GetString(0), LedgerKeys.Of(item), LedgerKeys.Count(item));
            }
        // ... against what its lines add up to.
        var sums = new Dictionary<(string, string), long>();
        // PostgreSQL sums bigint values into numeric, so the cast back is what lets GetInt64 read
        // the total.
        await using (var cmd = Command("SELECT hero_id, what, SUM(delta)::bigint FROM ledger GROUP BY hero_id, what;"))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
            while (await r.ReadAsync().ConfigureAwait(false))
                sums[(r.GetString(0), r.GetString(1))] = r.GetInt64(2);
        long entries = await Scalar("SELECT count(*) FROM ledger;").ConfigureAwait(false);

        var differences = new List<LedgerDifference>();
        // The union also brings in keys found on one side only. Ordinal sorting gives the report
        // the same order whatever the server's culture.
        foreach (var key in held.Keys.Union(sums.Keys).OrderBy(k => k.Item1, StringComparer.Ordinal).ThenBy(k => k.Item2, StringComparer.Ordinal))
        {
            // A holding of 500 against lines that add up to 480 is reported. Lines adding up to 5
            // for something no longer held compare as 0 and 5, so they are reported too.
            long h = held.GetValueOrDefault(key), l = sums.GetValueOrDefault(key);
            if (h != l) differences.Add(new LedgerDifference(key.Item1, key.Item2, h, l));
        }
        return new LedgerAudit(heroes, entries, differences);
    }

    public async Task SetWalletAsync(string heroId, int penny, int gold)
    {
        var (oldPenny, oldGold) = await WalletOf(heroId).ConfigureAwait(false);
        await Execute("UPDATE heroes SET penny = @p, gold = @g WHERE id = @id;", ("id", heroId), ("p", penny), ("g", gold)).ConfigureAwait(false);
        // The amounts are widened before subtracting, as the difference of two ints may not fit in
        // an int. Going from 300 to 250 records -50.
        Record(heroId, LedgerKeys.Penny, (long)penny - oldPenny);
        Record(heroId, LedgerKeys.Gold, (long)gold - oldGold);
    }

    /// <summary>
    /// Serves both SELECT and INSERT: Coupons reads by this order and the VALUES in
    /// TryInsertCouponAsync follow it, so the three must change together.
    /// </summary>
    const string CouponColumns = "code, reward, expires_ms, created_ms";

    public async Task<CouponRecord?> FindCouponAsync(string code)
    {
        var list = await Coupons($"SELECT {CouponColumns} FROM coupons WHERE code = @c;", ("c", code)).ConfigureAwait(false);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>
    /// A failed INSERT would abort the whole PostgreSQL transaction. DO NOTHING leaves it usable
    /// and affects 0 rows, which comes back as false.
    /// </summary>
    public async Task<bool> TryInsertCouponAsync(CouponRecord c) =>
        await Execute($"INSERT INTO coupons ({CouponColumns}) VALUES (@c, @r, @e, @t) ON CONFLICT DO NOTHING;",
            ("c", c.Code), ("r", c.Reward), ("e", Ms(c.Expires)), ("t", Ms(c.Created))).ConfigureAwait(false) == 1;

    /// <summary>
    /// The C collation compares byte values, so the order does not depend on the database's locale.
    /// </summary>
    public async Task<IReadOnlyList<CouponRecord>> CouponsAsync() =>
        await Coupons($"SELECT {CouponColumns} FROM coupons ORDER BY code COLLATE \"C\";").ConfigureAwait(false);

    async Task<List<CouponRecord>> Coupons(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<CouponRecord>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new CouponRecord(r.GetString(0), r.GetString(1), Time(r.GetInt64(2)), Time(r.GetInt64(3))));
        return list;
    }

    /// <summary>
    /// Only notes the redemption and grants nothing. False means the row clashed with a stored one,
    /// so a caller that hands out the reward has to look at the result first.
    /// </summary>
    public async Task<bool> TryRedeemCouponAsync(string code, string heroId, DateTimeOffset at)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        return await Execute("INSERT INTO coupon_redemptions (code, hero_id, redeemed_ms) VALUES (@c, @h, @t) ON CONFLICT DO NOTHING;",
            ("c", code), ("h", heroId), ("t", Ms(at))).ConfigureAwait(false) == 1;
    }

    public async Task<int> CountRedemptionsAsync(string code) =>
        (int)await Scalar("SELECT count(*) FROM coupon_redemptions WHERE code = @c;", ("c", code)).ConfigureAwait(false);

    /// <summary>
    /// Purchases reads these by position and TryInsertGoldPurchaseAsync lists its values in the
    /// same order.
    /// </summary>
    const string PurchaseColumns = "transaction_id, hero_id, store, product_id, gold, credited_ms";

    /// <summary>
    /// Searches by transaction alone, so the purchase found may have been credited to another hero;
    /// its HeroId tells whose it is.
    /// </summary>
    public async Task<GoldPurchaseRecord?> FindGoldPurchaseAsync(string transactionId)
    {
        var list = await Purchases($"SELECT {PurchaseColumns} FROM gold_purchases WHERE transaction_id = @t;", ("t", transactionId))
            .ConfigureAwait(false);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>
    /// Stores the purchase without touching the wallet. The gold itself has to go through
    /// SetWalletAsync, and only when this returns true, or a repeated transaction would be credited
    /// twice.
    /// </summary>
    public async Task<bool> TryInsertGoldPurchaseAsync(GoldPurchaseRecord p) =>
        await Execute($"INSERT INTO gold_purchases ({PurchaseColumns}) VALUES (@t, @h, @s, @p, @g, @c) ON CONFLICT DO NOTHING;",
            ("t", p.TransactionId), ("h", p.HeroId), ("s", p.Store), ("p", p.ProductId), ("g", p.Gold), ("c", Ms(p.Credited)))
            .ConfigureAwait(false) == 1;

    public async Task<IReadOnlyList<GoldPurchaseRecord>> GoldPurchasesOfAsync(string heroId)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        // The transaction id settles the order of purchases credited in the same millisecond.
        return await Purchases($"SELECT {PurchaseColumns} FROM gold_purchases WHERE hero_id = @h ORDER BY credited_ms, transaction_id COLLATE \"C\";",
            ("h", heroId)).ConfigureAwait(false);
    }

    async Task<List<GoldPurchaseRecord>> Purchases(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<GoldPurchaseRecord>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new GoldPurchaseRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), Time(r.GetInt64(5))));
        return list;
    }

    /// <summary>
    /// A null date is stored as NULL and so clears the earlier one.
    /// </summary>
    public Task SetRewardDateAsync(string heroId, DateTimeOffset? at) => Execute(
        "UPDATE heroes SET reward_ms = @r WHERE id = @id;", ("id", heroId), ("r", at is { } t ? Ms(t) : null));

    /// <summary>
    /// Sorts by the same LadderOrder as LadderAsync, so both give a hero the same rank within its
    /// tier. A count below 1 or a rank below 1 yields an empty list.
    /// </summary>
    public async Task<IReadOnlyList<RankingEntry>> RankingAsync(int tier, int fromRank, int count)
    {
        var list = new List<RankingEntry>();
        if (count <= 0 || fromRank < 1) return list;
        await using var cmd = Command(
            "SELECT h.id, h.nickname, h.country_code, h.hero_type, h.tier, h.ladder_point FROM heroes h WHERE h.tier = @t " +
            $"ORDER BY {LadderOrder} OFFSET @skip LIMIT @n;", ("t", tier), ("skip", (long)fromRank - 1), ("n", count));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        int rank = fromRank;
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new RankingEntry(rank++, r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5)));
        return list;
    }

    public async Task<HeroRecord?> FirstHeroByNameKeyAsync(string keyPrefix)
    {
        // The first key from the prefix on, in code-point order, either begins with it or no key does.
        await using var cmd = Command(
            $"SELECT {HeroSelect} FROM heroes h WHERE h.nickname_key COLLATE \"C\" >= @k " +
            "ORDER BY h.nickname_key COLLATE \"C\", h.id COLLATE \"C\" LIMIT 1;", ("k", keyPrefix));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return null;
        var hero = ReadHero(r, 0);
        // With keys "anna" and "bob", the prefix "an" finds "anna". The prefix "az" also lands on
        // a row, "bob", which does not begin with it, so the result is null.
        return hero.NicknameKey.StartsWith(keyPrefix, StringComparison.Ordinal) ? hero : null;
    }

    /// <summary>
    /// The query yields one row even for an empty table, with NULL in both columns; that case
    /// becomes null here.
    /// </summary>
    async Task<(long Min, long Max)?> BattleCodesAsync()
    {
        await using var cmd = Command("SELECT (SELECT MIN(code) FROM battles), (SELECT MAX(code) FROM battles);");
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false) || r.IsDBNull(0)) return null;
        return (r.GetInt64(0), r.GetInt64(1));
    }

    /// <summary>
    /// Counts code positions, not rows: codes 10 to 14 make 5 places even if 12 was deleted.
    /// RecentBattlesAsync pages over the same positions, so the two fit together.
    /// </summary>
    public async Task<long> CountBattlePlacesAsync() =>
        await BattleCodesAsync().ConfigureAwait(false) is { } range ? range.Max - range.Min + 1 : 0;

    /// <summary>
    /// The first nine columns must stay in the order of BattleColumns, because ReadListings hands
    /// the row to ReadBattle. The nicknames and views follow at positions 9 to 11.
    /// </summary>
    const string ListingColumns =
        "b.code, b.attacker_id, b.defender_id, b.mode, b.attacker_won, b.money, b.log, b.created_ms, b.avenged, " +
        "a.nickname, d.nickname, b.views";
    /// <summary>
    /// These are inner joins, so a battle whose attacker or defender has no heroes row drops out of
    /// the listings.
    /// </summary>
    const string WithNames = "JOIN heroes a ON a.id = b.attacker_id JOIN heroes d ON d.id = b.defender_id";

    public async Task<IReadOnlyList<BattleListing>> RecentBattlesAsync(long skip, int count)
    {
        if (skip < 0 || count <= 0 || await BattleCodesAsync().ConfigureAwait(false) is not { } range) return [];
        // The page is cut out by code instead of by OFFSET, so skipped rows are not read. With a
        // highest code of 100, skip 20 and count 10 give codes 71 to 80; gaps in the codes make a
        // page shorter than count.
        long hi = range.Max - skip, lo = Math.Max(range.Min, hi - count + 1);
        // Past the lowest code there is nothing left to show.
        if (hi < range.Min) return [];
        return await ReadListings(
            $"SELECT {ListingColumns} FROM battles b {WithNames} WHERE b.code BETWEEN @lo AND @hi ORDER BY b.code DESC;",
            ("lo", lo), ("hi", hi)).ConfigureAwait(false);
    }

    /// <summary>
    /// A battle of the hero against itself is in both counts. Taking it off once leaves it counted
    /// once, taking it off twice leaves it out: 5 attacks and 4 defences with 2 such battles give 7
    /// with withShadow and 5 without.
    /// </summary>
    public Task<long> CountHeroBattlesAsync(string heroId, bool withShadow) => Scalar(
        "SELECT (SELECT count(*) FROM battles WHERE attacker_id = @h) + (SELECT count(*) FROM battles WHERE defender_id = @h) " +
        "- @twice * (SELECT count(*) FROM battles WHERE attacker_id = defender_id AND attacker_id = @h);",
        ("h", heroId), ("twice", withShadow ? 1L : 2L));

    /// <summary>
    /// A battle against oneself can enter only through the first branch, so UNION ALL never lists
    /// it twice, and the choice matches CountHeroBattlesAsync. Sorting and limit apply to both
    /// branches together, before the wider columns are joined. The outer ORDER BY is needed because
    /// a join does not keep the order of the page.
    /// </summary>
    static string HeroPageSql(bool withShadow) =>
        "WITH page (code, t) AS (" +
        "SELECT code, created_ms FROM battles WHERE attacker_id = @h" + (withShadow ? "" : " AND defender_id <> @h") +
        " UNION ALL SELECT code, created_ms FROM battles WHERE defender_id = @h AND attacker_id <> @h" +
        " ORDER BY 2 DESC, 1 DESC LIMIT @n OFFSET @skip) " +
        $"SELECT {ListingColumns} FROM page p JOIN battles b ON b.code = p.code {WithNames} ORDER BY p.t DESC, p.code DESC;";

    /// <summary>
    /// The two texts are built once, when the type is initialised; HeroBattlesAsync only picks one.
    /// </summary>
    static readonly string HeroPageWithShadow = HeroPageSql(true), HeroPageWithoutShadow = HeroPageSql(false);

    public async Task<IReadOnlyList<BattleListing>> HeroBattlesAsync(string heroId, long skip, int count, bool withShadow)
    {
        if (skip < 0 || count <= 0) return [];
        return await ReadListings(withShadow ? HeroPageWithShadow : HeroPageWithoutShadow,
            ("h", heroId), ("n", count), ("skip", skip)).ConfigureAwait(false);
    }

    /// <summary>
    /// The SQL must select ListingColumns in their order.
    /// </summary>
    async Task<IReadOnlyList<BattleListing>> ReadListings(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<BattleListing>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new BattleListing(ReadBattle(r), r.GetString(9), r.GetString(10), r.GetInt32(11)));
        return list;
    }

    public async Task<int?> AddBattleViewAsync(long code)
    {
        RequireWrite();
        // The sum is made as bigint because adding 1 to the largest int would fail. LEAST then
        // holds the counter at that value.
        await using var cmd = Command("UPDATE battles SET views = LEAST(views::bigint + 1, 2147483647) WHERE code = @c RETURNING views;", ("c", code));
        var v = await cmd.ExecuteScalarAsync().ConfigureAwait(false);
        // No row comes back for an unknown code, and the caller gets null instead of a count.
        return v is null or DBNull ? null : Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Deletes only this hero's entry; a row in the other direction stays.
    /// </summary>
    public async Task<bool> RemoveFriendAsync(string heroId, string friendId)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        return await Execute("DELETE FROM friends WHERE hero_id = @h AND friend_id = @f;", ("h", heroId), ("f", friendId)).ConfigureAwait(false) == 1;
    }

    /// <summary>
    /// ReadPresents takes these by position, with received_ms last and NULL while the present is
    /// waiting.
    /// </summary>
    const string PresentColumns = "idx, hero_id, sender_id, sender_name, message, item, created_ms, received_ms";

    public async Task<long> InsertPresentAsync(PresentRecord p)
    {
        // The INSERT goes through Scalar to get its idx back, so the write check is called here.
        // An index or received time set in the record is not stored.
        RequireWrite();
        return await Scalar(
            "INSERT INTO presents (hero_id, sender_id, sender_name, message, item, created_ms) VALUES (@h, @sid, @sn, @m, @i, @t) RETURNING idx;",
            ("h", p.HeroId), ("sid", p.SenderId), ("sn", p.SenderName), ("m", p.Message), ("i", p.Item), ("t", Ms(p.Created)))
            .ConfigureAwait(false);
    }

    /// <summary>
    /// One statement makes a present for each hero whose account is not computer-run and returns
    /// how many were made. The record's own HeroId is ignored.
    /// </summary>
    public Task<int> InsertPresentForEveryPlayerAsync(PresentRecord p) => Execute(
        "INSERT INTO presents (hero_id, sender_id, sender_name, message, item, created_ms) " +
        "SELECT h.id, @sid, @sn, @m, @i, @t FROM heroes h JOIN accounts a ON a.id = h.id WHERE NOT a.is_computer ORDER BY h.id COLLATE \"C\";",
        ("sid", p.SenderId), ("sn", p.SenderName), ("m", p.Message), ("i", p.Item), ("t", Ms(p.Created)));

    /// <summary>
    /// Lowest idx first, and at most limit presents. The hero's lock keeps the list valid against
    /// other transactions that take the same lock, such as those in TryReceivePresentAsync.
    /// </summary>
    public async Task<IReadOnlyList<PresentRecord>> WaitingPresentsAsync(string heroId, int limit)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        return await ReadPresents($"SELECT {PresentColumns} FROM presents WHERE hero_id = @h AND received_ms IS NULL ORDER BY idx LIMIT @n;",
            ("h", heroId), ("n", limit)).ConfigureAwait(false);
    }

    /// <summary>
    /// Takes no lock, unlike WaitingPresentsAsync, so the number may be outdated by the time it is
    /// used.
    /// </summary>
    public async Task<int> CountWaitingPresentsAsync(string heroId) =>
        (int)await Scalar("SELECT count(*) FROM presents WHERE hero_id = @h AND received_ms IS NULL;", ("h", heroId)).ConfigureAwait(false);

    public async Task<PresentRecord?> FindPresentAsync(long idx)
    {
        var list = await ReadPresents($"SELECT {PresentColumns} FROM presents WHERE idx = @i;", ("i", idx)).ConfigureAwait(false);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>
    /// The conditions on owner and received_ms do the checking within the update: a second call, or
    /// one by another hero, changes 0 rows and returns false. The item is not handed over here, so
    /// that step depends on a true result.
    /// </summary>
    public async Task<bool> TryReceivePresentAsync(long idx, string heroId, DateTimeOffset at)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        return await Execute("UPDATE presents SET received_ms = @t WHERE idx = @i AND hero_id = @h AND received_ms IS NULL;",
            ("i", idx), ("h", heroId), ("t", Ms(at))).ConfigureAwait(false) == 1;
    }

    async Task<IReadOnlyList<PresentRecord>> ReadPresents(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<PresentRecord>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new PresentRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
                Time(r.GetInt64(6)), r.IsDBNull(7) ? null : Time(r.GetInt64(7))));
        return list;
    }

    /// <summary>
    /// Null means the hero has never been counted. The caller works out the new number of days from
    /// this record, and TryCountAttendanceAsync stores it as given.
    /// </summary>
    public async Task<AttendanceRecord?> FindAttendanceAsync(string heroId)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        await using var cmd = Command("SELECT days, last_day FROM attendance WHERE hero_id = @h;", ("h", heroId));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        // The date is kept as a day number, the form TryCountAttendanceAsync writes and compares.
        return await r.ReadAsync().ConfigureAwait(false)
            ? new AttendanceRecord(heroId, r.GetInt32(0), DateOnly.FromDayNumber(r.GetInt32(1)))
            : null;
    }

    // The day is only ever moved forward, so two checks of one day count it once, whichever commits first.
    public async Task<bool> TryCountAttendanceAsync(AttendanceRecord a) =>
        await Execute(
            "INSERT INTO attendance (hero_id, days, last_day) VALUES (@h, @d, @day) " +
            "ON CONFLICT (hero_id) DO UPDATE SET days = excluded.days, last_day = excluded.last_day WHERE attendance.last_day < excluded.last_day;",
            ("h", a.HeroId), ("d", a.Days), ("day", a.LastDay.DayNumber)).ConfigureAwait(false) == 1;
}
