namespace Vastrel.Server.Storage.Sqlite;

/// <summary>The platform-store purchases whose gold was credited, one row per transaction id for ever.</summary>
static class SqliteStoreSchema
{
    public const string Migration9 = """
        CREATE TABLE gold_purchases (
            transaction_id  TEXT PRIMARY KEY,
            hero_id         TEXT NOT NULL REFERENCES heroes(id),
            store           TEXT NOT NULL,
            product_id      TEXT NOT NULL,
            gold            INTEGER NOT NULL CHECK (gold > 0),
            credited_ms     INTEGER NOT NULL
        );
        CREATE INDEX ix_gold_purchases_hero ON gold_purchases(hero_id, credited_ms);
        """;
}
