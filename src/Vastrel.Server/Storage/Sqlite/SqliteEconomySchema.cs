namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// The money and goods ledger, and the mine's record of digs and shadow offers. The ledger only
/// grows: triggers refuse to change or delete a line. A database that had heroes before the
/// ledger gets one opening line per hero and thing held, so its sums start equal to the holdings.
/// </summary>
static class SqliteEconomySchema
{
    // The goods key of an inventory row, exactly as Game.LedgerKeys.Of builds it.
    const string Key =
        "CASE kind WHEN 1 THEN 'W|' || type || '|' || grade_amount || '|' || level || '|' || attack_power || '|' || " +
        "defence_power || '|' || attack_up || '|' || damage_down || '|' || hp_up || '|' || accuracy_up || '|' || guard_up || '|' || " +
        "critical_up || '|' || absorb_up || '|' || combo_up WHEN 2 THEN 'M|' || type ELSE 'E|' || type END";

    const string NowMs = "CAST((julianday('now') - 2440587.5) * 86400000 AS INTEGER)";

    public const string Migration8 = $"""
        CREATE TABLE ledger (
            seq      INTEGER PRIMARY KEY,
            at_ms    INTEGER NOT NULL,
            hero_id  TEXT NOT NULL REFERENCES heroes(id),
            cause    TEXT NOT NULL,
            ref      TEXT NOT NULL DEFAULT '',
            what     TEXT NOT NULL,
            delta    INTEGER NOT NULL CHECK (delta <> 0)
        );
        CREATE INDEX ix_ledger_hero ON ledger(hero_id, seq);
        CREATE TRIGGER ledger_no_update BEFORE UPDATE ON ledger BEGIN SELECT RAISE(ABORT, 'the ledger is append-only'); END;
        CREATE TRIGGER ledger_no_delete BEFORE DELETE ON ledger BEGIN SELECT RAISE(ABORT, 'the ledger is append-only'); END;

        INSERT INTO ledger (at_ms, hero_id, cause, what, delta) SELECT {NowMs}, id, 'opening', 'penny', penny FROM heroes WHERE penny <> 0;
        INSERT INTO ledger (at_ms, hero_id, cause, what, delta) SELECT {NowMs}, id, 'opening', 'gold', gold FROM heroes WHERE gold <> 0;
        INSERT INTO ledger (at_ms, hero_id, cause, what, delta)
            SELECT {NowMs}, hero_id, 'opening', {Key}, SUM(CASE kind WHEN 1 THEN 1 ELSE grade_amount END)
            FROM inventory GROUP BY hero_id, {Key} HAVING SUM(CASE kind WHEN 1 THEN 1 ELSE grade_amount END) <> 0;

        CREATE TABLE mine_state (
            hero_id        TEXT PRIMARY KEY REFERENCES heroes(id),
            last_dig_ms    INTEGER NOT NULL,
            offer_ms       INTEGER NULL,
            last_offer_ms  INTEGER NULL
        );
        """;
}
