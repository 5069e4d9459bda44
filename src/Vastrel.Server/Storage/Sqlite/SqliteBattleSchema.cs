namespace Vastrel.Server.Storage.Sqlite;

/// <summary>Fought battles, and the index that finds a hero's place on the ladder by its points.</summary>
static class SqliteBattleSchema
{
    // The code is the row id: a plain increasing number, which anyone may use to watch the battle.
    public const string Migration3 = """
        CREATE TABLE battles (
            code         INTEGER PRIMARY KEY,
            attacker_id  TEXT NOT NULL REFERENCES heroes(id),
            defender_id  TEXT NOT NULL REFERENCES heroes(id),
            mode         INTEGER NOT NULL,
            attacker_won INTEGER NOT NULL CHECK (attacker_won IN (0, 1)),
            money        INTEGER NOT NULL CHECK (money >= 0),
            log          TEXT NOT NULL,
            created_ms   INTEGER NOT NULL,
            avenged      INTEGER NOT NULL DEFAULT 0 CHECK (avenged IN (0, 1))
        );
        CREATE INDEX ix_battles_attacker ON battles(attacker_id, created_ms);
        CREATE INDEX ix_battles_defender ON battles(defender_id, created_ms);
        CREATE INDEX ix_heroes_tier_points ON heroes(tier, ladder_point);
        """;
}
