namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// The postbox, attendance, how often a battle was watched, the index that counts a hero's
/// shadow battles (the hero on both sides) without reading its other battles, and the index the
/// search by name walks (folded names are no longer unique, so they lost theirs).
/// </summary>
static class SqliteSocialSchema
{
    // Received gifts stay, with the moment they were taken; the partial index holds only waiting ones.
    public const string Migration6 = """
        ALTER TABLE battles ADD COLUMN views INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX ix_battles_self ON battles(attacker_id) WHERE attacker_id = defender_id;
        CREATE INDEX ix_heroes_nickname_key ON heroes(nickname_key, id);

        CREATE TABLE presents (
            idx          INTEGER PRIMARY KEY,
            hero_id      TEXT NOT NULL REFERENCES heroes(id),
            sender_id    TEXT NOT NULL,
            sender_name  TEXT NOT NULL,
            message      TEXT NOT NULL,
            item         TEXT NOT NULL,
            created_ms   INTEGER NOT NULL,
            received_ms  INTEGER NULL
        );
        CREATE INDEX ix_presents_waiting ON presents(hero_id, idx) WHERE received_ms IS NULL;

        CREATE TABLE attendance (
            hero_id   TEXT PRIMARY KEY REFERENCES heroes(id),
            days      INTEGER NOT NULL CHECK (days BETWEEN 1 AND 7),
            last_day  INTEGER NOT NULL
        );
        """;
}
