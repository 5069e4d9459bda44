/*
 * Sets a hero's wallet and stores coupons and their redemptions. A wallet write reads the old
 * amounts first, then updates the row, notes the new wallet and records both differences for the
 * ledger. The coupon inserts ignore conflicts and report by their row count whether a new row was
 * written.
 */
using Vastrel.Server.Game;

namespace Vastrel.Server.Storage.Sqlite;

/// <summary>The village hub's storage operations.</summary>
sealed partial class SqliteGameTransaction
{
    public async Task SetWalletAsync(string heroId, int penny, int gold)
    {
        // Read before the update, since the ledger needs what the row held until now.
        var (oldPenny, oldGold) = await WalletOf(heroId).ConfigureAwait(false);
        await Execute("UPDATE heroes SET penny = $p, gold = $g WHERE id = $id;", ("$id", heroId), ("$p", penny), ("$g", gold)).ConfigureAwait(false);
        // Keeps the remembered wallet equal to the row, so a second payment in this transaction
        // measures its difference from these amounts.
        Saw(heroId, penny, gold);
        Record(heroId, LedgerKeys.Penny, (long)penny - oldPenny);
        Record(heroId, LedgerKeys.Gold, (long)gold - oldGold);
    }

    public async Task<CouponRecord?> FindCouponAsync(string code)
    {
        await using var cmd = Command("SELECT code, reward, expires_ms, created_ms FROM coupons WHERE code = $c;", ("$c", code));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? ReadCoupon(r) : null;
    }

    /// <summary>
    /// One changed row means the coupon is new. On a conflict with an existing row the insert is
    /// skipped, the stored coupon keeps its values and the result is false.
    /// </summary>
    public async Task<bool> TryInsertCouponAsync(CouponRecord c) =>
        await Execute("INSERT OR IGNORE INTO coupons (code, reward, expires_ms, created_ms) VALUES ($c, $r, $e, $t);",
            ("$c", c.Code), ("$r", c.Reward), ("$e", Ms(c.Expires)), ("$t", Ms(c.Created))).ConfigureAwait(false) == 1;

    public async Task<IReadOnlyList<CouponRecord>> CouponsAsync()
    {
        await using var cmd = Command("SELECT code, reward, expires_ms, created_ms FROM coupons ORDER BY code;");
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<CouponRecord>();
        while (await r.ReadAsync().ConfigureAwait(false)) list.Add(ReadCoupon(r));
        return list;
    }

    /// <summary>
    /// The insert is both check and claim: true only if it added a row. The coupon's expiry plays
    /// no part here.
    /// </summary>
    public async Task<bool> TryRedeemCouponAsync(string code, string heroId, DateTimeOffset at) =>
        await Execute("INSERT OR IGNORE INTO coupon_redemptions (code, hero_id, redeemed_ms) VALUES ($c, $h, $t);",
            ("$c", code), ("$h", heroId), ("$t", Ms(at))).ConfigureAwait(false) == 1;

    public async Task<int> CountRedemptionsAsync(string code) =>
        (int)await Scalar("SELECT COUNT(*) FROM coupon_redemptions WHERE code = $c;", ("$c", code)).ConfigureAwait(false);

    /// <summary>
    /// Reads by position, so both coupon queries must select code, reward, expires_ms and
    /// created_ms in this order.
    /// </summary>
    static CouponRecord ReadCoupon(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        new(r.GetString(0), r.GetString(1), Time(r.GetInt64(2)), Time(r.GetInt64(3)));
}
