using Microsoft.Data.Sqlite;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// The ledger's side of a transaction. Every write of money, gold or a bag slot goes through this
/// class's bookkeeping: the store reads what the row held before, and the difference is added to
/// the transaction's changes by hero and thing. At commit the changes that did not cancel out
/// (an item moved from one slot to another, say) become ledger lines, inside the same SQLite
/// transaction as the writes, so a ledger line exists exactly when its change does.
/// </summary>
sealed partial class SqliteGameTransaction
{
    readonly LedgerBook ledger = new();

    public void Attribute(string cause, DateTimeOffset at) => ledger.Attribute(cause, at);

    public void AttributeReference(string reference) => ledger.AttributeReference(reference);

    void Record(string heroId, string what, long delta) => ledger.Record(heroId, what, delta);

    void RecordItem(string heroId, ItemRecord? item, int sign) => ledger.RecordItem(heroId, item, sign);

    // The wallet this transaction last read or wrote: a page that read its hero and then pays need
    // not read the wallet again for the ledger. Only this transaction's own statements change
    // penny and gold while it runs (a writer holds the file's lock; a reader writes nothing), and
    // each of them keeps this up to date.
    (string HeroId, int Penny, int Gold)? wallet;

    void Saw(string heroId, int penny, int gold) => wallet = (heroId, penny, gold);

    Task<(int Penny, int Gold)> WalletOf(string heroId)
    {
        if (wallet is { } w && w.HeroId == heroId) return Task.FromResult((w.Penny, w.Gold));
        var q = Query("SELECT penny, gold FROM heroes WHERE id = $id;", ("$id", heroId));
        try
        {
            if (!q.Step()) throw new InvalidOperationException("No such hero");
            return Task.FromResult((q.Int(0), q.Int(1)));
        }
        finally
        {
            q.Reset();
        }
    }

    Task<ItemRecord?> SlotOf(string heroId, int slot)
    {
        var q = Query($"SELECT {InventoryColumns} FROM inventory WHERE hero_id = $id AND slot = $slot;", ("$id", heroId), ("$slot", slot));
        try
        {
            return Task.FromResult(q.Step() ? ReadItem(q) : null);
        }
        finally
        {
            q.Reset();
        }
    }

    // Ledger lines written by one statement at most: a request's lines usually fit in one.
    const int LedgerRowsPerStatement = 8;
    static readonly string[] LedgerInserts = Enumerable.Range(1, LedgerRowsPerStatement).Select(n =>
        "INSERT INTO ledger (at_ms, hero_id, cause, ref, what, delta) VALUES " +
        string.Join(", ", Enumerable.Range(0, n).Select(i => $"($t, $h{i}, $c, $r, $w{i}, $d{i})")) + ";").ToArray();
    static readonly string[][] LedgerNames = Enumerable.Range(0, LedgerRowsPerStatement).Select(i => new[] { $"$h{i}", $"$w{i}", $"$d{i}" }).ToArray();

    /// <summary>Writes the ledger lines of the changes that did not cancel out; part of the commit.</summary>
    Task FlushLedgerAsync()
    {
        long at = Ms(ledger.At ?? DateTimeOffset.UtcNow);
        BareStatement? q = null;
        int n = 0, left = ledger.LineCount();
        if (left > 0 && !CanWrite) throw new InvalidOperationException("This request's transaction is read-only");
        foreach (var (hero, what, delta) in ledger.Lines())
        {
            if (n == 0)
            {
                q = Query(LedgerInserts[Math.Min(left, LedgerRowsPerStatement) - 1], ("$t", at), ("$c", ledger.Cause), ("$r", ledger.Reference));
            }
            var names = LedgerNames[n];
            q!.Bind(names[0], hero).Bind(names[1], what).Bind(names[2], delta);
            left--;
            if (++n == LedgerRowsPerStatement || left == 0)
            {
                q.Execute();
                n = 0;
            }
        }
        ledger.Clear();
        return Task.CompletedTask;
    }

    public async Task SetDurabilityAsync(string heroId, int durability) =>
        await Execute("UPDATE heroes SET durability = $d WHERE id = $id;", ("$id", heroId), ("$d", durability)).ConfigureAwait(false);

    public Task<MineState?> FindMineStateAsync(string heroId)
    {
        var q = Query("SELECT last_dig_ms, offer_ms, last_offer_ms FROM mine_state WHERE hero_id = $id;", ("$id", heroId));
        try
        {
            if (!q.Step()) return Task.FromResult<MineState?>(null);
            return Task.FromResult<MineState?>(new MineState(heroId, Time(q.Long(0)), q.IsNull(1) ? null : Time(q.Long(1)),
                q.IsNull(2) ? null : Time(q.Long(2))));
        }
        finally
        {
            q.Reset();
        }
    }

    public Task PutMineStateAsync(MineState s) => Execute(
        "INSERT INTO mine_state (hero_id, last_dig_ms, offer_ms, last_offer_ms) VALUES ($id, $d, $o, $l) " +
        "ON CONFLICT (hero_id) DO UPDATE SET last_dig_ms = excluded.last_dig_ms, offer_ms = excluded.offer_ms, last_offer_ms = excluded.last_offer_ms;",
        ("$id", s.HeroId), ("$d", Ms(s.LastDig)), ("$o", s.Offer is { } o ? Ms(o) : null), ("$l", s.LastOffer is { } l ? Ms(l) : null));

    public async Task<IReadOnlyList<LedgerEntry>> LedgerOfHeroAsync(string heroId, int limit)
    {
        await using var r = await Command(
            "SELECT seq, at_ms, hero_id, cause, ref, what, delta FROM ledger WHERE hero_id = $id ORDER BY seq DESC LIMIT $n;",
            ("$id", heroId), ("$n", limit)).ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<LedgerEntry>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new LedgerEntry(r.GetInt64(0), Time(r.GetInt64(1)), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6)));
        return list;
    }

    public async Task<LedgerAudit> AuditLedgerAsync()
    {
        // What every hero holds, counted as the ledger counts it ...
        var held = new Dictionary<(string, string), long>();
        void Add(string hero, string what, long n)
        {
            if (n != 0) held[(hero, what)] = held.GetValueOrDefault((hero, what)) + n;
        }
        int heroes = 0;
        await using (var r = await Command("SELECT id, penny, gold FROM heroes;").ExecuteReaderAsync().ConfigureAwait(false))
            while (await r.ReadAsync().ConfigureAwait(false))
            {
                heroes++;
                Add(r.GetString(0), LedgerKeys.Penny, r.GetInt64(1));
                Add(r.GetString(0), LedgerKeys.Gold, r.GetInt64(2));
            }
        var items = Query($"SELECT hero_id, {InventoryColumns} FROM inventory;");
        try
        {
            while (items.Step())
            {
                var item = ReadItem(items, 1);
                Add(items.Text(0), LedgerKeys.Of(item), LedgerKeys.Count(item));
            }
        }
        finally
        {
            items.Reset();
        }
        // ... against what its lines add up to.
        var sums = new Dictionary<(string, string), long>();
        await using (var r = await Command("SELECT hero_id, what, SUM(delta) FROM ledger GROUP BY hero_id, what;").ExecuteReaderAsync().ConfigureAwait(false))
            while (await r.ReadAsync().ConfigureAwait(false))
                sums[(r.GetString(0), r.GetString(1))] = r.GetInt64(2);
        long entries = await Scalar("SELECT COUNT(*) FROM ledger;").ConfigureAwait(false);

        var differences = new List<LedgerDifference>();
        foreach (var key in held.Keys.Union(sums.Keys).OrderBy(k => k.Item1, StringComparer.Ordinal).ThenBy(k => k.Item2, StringComparer.Ordinal))
        {
            long h = held.GetValueOrDefault(key), l = sums.GetValueOrDefault(key);
            if (h != l) differences.Add(new LedgerDifference(key.Item1, key.Item2, h, l));
        }
        return new LedgerAudit(heroes, entries, differences);
    }

    const string InventoryColumns =
        "kind, type, grade_amount, level, attack_power, defence_power, attack_up, damage_down, hp_up, accuracy_up, " +
        "guard_up, critical_up, absorb_up, combo_up, is_worn";

    /// <summary>An item from <see cref="InventoryColumns"/>, starting at column <paramref name="at"/>.</summary>
    static ItemRecord ReadItem(BareStatement r, int at = 0)
    {
        var kind = (ItemKind)r.Int(at);
        return kind == ItemKind.Equipment
            ? ItemRecord.Equipment(r.Int(at + 1), r.Int(at + 2), r.Int(at + 3), r.Int(at + 4), r.Int(at + 5),
                new ItemOptions(r.Int(at + 6), r.Int(at + 7), r.Int(at + 8), r.Int(at + 9), r.Int(at + 10),
                    r.Int(at + 11), r.Int(at + 12), r.Int(at + 13)), r.Int(at + 14) != 0)
            : ItemRecord.Stack(kind, r.Int(at + 1), r.Int(at + 2));
    }
}
