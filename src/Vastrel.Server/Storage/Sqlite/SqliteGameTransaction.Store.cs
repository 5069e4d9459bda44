/*
 * Keeps the records of gold purchases and sets a hero's reward date. PurchaseColumns fixes one
 * column order for the insert, both queries and ReadPurchase.
 */
using Microsoft.Data.Sqlite;

namespace Vastrel.Server.Storage.Sqlite;

/// <summary>The store's pages' storage operations.</summary>
sealed partial class SqliteGameTransaction
{
    /// <summary>
    /// The insert lists its values in this order and ReadPurchase reads by position, so all three
    /// must change together.
    /// </summary>
    const string PurchaseColumns = "transaction_id, hero_id, store, product_id, gold, credited_ms";

    public async Task<GoldPurchaseRecord?> FindGoldPurchaseAsync(string transactionId)
    {
        await using var r = await Command($"SELECT {PurchaseColumns} FROM gold_purchases WHERE transaction_id = $t;", ("$t", transactionId))
            .ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? ReadPurchase(r) : null;
    }

    /// <summary>
    /// True only when a row was added; a conflict with a stored purchase leaves that one as it is
    /// and gives false. This writes the record alone and does not touch the hero's wallet.
    /// </summary>
    public async Task<bool> TryInsertGoldPurchaseAsync(GoldPurchaseRecord p) =>
        await Execute($"INSERT OR IGNORE INTO gold_purchases ({PurchaseColumns}) VALUES ($t, $h, $s, $p, $g, $c);",
            ("$t", p.TransactionId), ("$h", p.HeroId), ("$s", p.Store), ("$p", p.ProductId), ("$g", p.Gold), ("$c", Ms(p.Credited)))
            .ConfigureAwait(false) == 1;

    /// <summary>
    /// Oldest first; the transaction id settles the order of purchases credited in the same
    /// millisecond.
    /// </summary>
    public async Task<IReadOnlyList<GoldPurchaseRecord>> GoldPurchasesOfAsync(string heroId)
    {
        await using var r = await Command($"SELECT {PurchaseColumns} FROM gold_purchases WHERE hero_id = $h ORDER BY credited_ms, transaction_id;",
            ("$h", heroId)).ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<GoldPurchaseRecord>();
        while (await r.ReadAsync().ConfigureAwait(false)) list.Add(ReadPurchase(r));
        return list;
    }

    /// <summary>
    /// A null date is stored as NULL and so clears the earlier one.
    /// </summary>
    public Task SetRewardDateAsync(string heroId, DateTimeOffset? at) => Execute(
        "UPDATE heroes SET reward_ms = $r WHERE id = $id;", ("$id", heroId), ("$r", at is { } t ? Ms(t) : null));

    static GoldPurchaseRecord ReadPurchase(SqliteDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), Time(r.GetInt64(5)));
}
