namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// Ranks are no longer stored: a hero's place follows from its tier, points and the sequence
/// number its points were set at (<see cref="Ladder"/>), so a battle no longer renumbers every
/// hero below it. Computer-run accounts get an index of their own, so what looks for them reads
/// only them.
/// </summary>
static class SqliteLadderSchema
{
    // Within a tier the old ranks already order equal points by who got there first, so they serve as the first sequence numbers.
    public const string Migration4 = """
        ALTER TABLE heroes ADD COLUMN ladder_seq INTEGER NOT NULL DEFAULT 0;
        UPDATE heroes SET ladder_seq = rank;
        DROP INDEX ix_heroes_tier_rank;
        DROP INDEX ix_heroes_tier_points;
        ALTER TABLE heroes DROP COLUMN rank;
        CREATE TABLE ladder_state (
            id       INTEGER PRIMARY KEY CHECK (id = 1),
            next_seq INTEGER NOT NULL
        );
        INSERT INTO ladder_state (id, next_seq) SELECT 1, COALESCE(MAX(ladder_seq), 0) + 1 FROM heroes;
        CREATE INDEX ix_accounts_computer ON accounts(id) WHERE is_computer = 1;
        """;
}
