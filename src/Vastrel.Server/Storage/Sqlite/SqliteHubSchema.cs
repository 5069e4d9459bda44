/*
 * Supplies the SQL that SqliteSchema runs as version 2, after version 1 has created the heroes
 * table that redemptions refer to.
 */
namespace Vastrel.Server.Storage.Sqlite;

/// <summary>Tables of the village hub: gift coupons and who redeemed them.</summary>
static class SqliteHubSchema
{
    /// <summary>
    /// The composite key lets a hero redeem a code once; other heroes can still use it.
    /// </summary>
    public const string Migration2 = """
        CREATE TABLE coupons (
            code        TEXT PRIMARY KEY,
            reward      TEXT NOT NULL,
            expires_ms  INTEGER NOT NULL,
            created_ms  INTEGER NOT NULL
        );

        CREATE TABLE coupon_redemptions (
            code        TEXT NOT NULL REFERENCES coupons(code),
            hero_id     TEXT NOT NULL REFERENCES heroes(id),
            redeemed_ms INTEGER NOT NULL,
            PRIMARY KEY (code, hero_id)
        );
        """;
}
