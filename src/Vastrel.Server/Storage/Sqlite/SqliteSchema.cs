/*
 * Gathers the database's SQL steps into one list, with version 1 written out here and the later
 * ones taken from the sibling schema classes. Each entry pairs a version number with its script,
 * and Backfills holds C# work under the same number. Only version 5 has such work: its SQL adds
 * the empty skeleton columns, then the backfill computes them and creates their unique indexes.
 * Scripts build on what earlier ones left, so order matters: version 4 copies the rank column that
 * version 1 created before dropping it.
 */
namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// The schema's migrations, applied in order and recorded in schema_version. A migration is
/// never edited once shipped; changes go into a new one. Times are Unix milliseconds (UTC).
/// </summary>
static class SqliteSchema
{
    /// <summary>
    /// Version 1 shows the tables as they began, not as they end up: version 4 replaces heroes.rank
    /// with ladder_seq, version 5 drops the unique index on nickname_key, version 6 gives that
    /// column a plain one, and version 7 drops sessions. Read the whole list to learn a table's
    /// final shape. The CHECK limits make SQLite refuse a bad row whatever the calling code does:
    /// taking 60 from a penny of 50 would store -10, so the statement fails. The inventory key
    /// (hero_id, slot) is also the conflict target that the transaction's slot upsert relies on.
    /// </summary>
    public static readonly (int Version, string Sql)[] Migrations =
    [
        (1, """
            CREATE TABLE accounts (
                id              TEXT PRIMARY KEY,
                credential_hash BLOB NULL,
                social_name     TEXT NOT NULL DEFAULT '',
                email           TEXT NOT NULL DEFAULT '',
                is_computer     INTEGER NOT NULL DEFAULT 0,
                created_ms      INTEGER NOT NULL
            );

            CREATE TABLE heroes (
                id            TEXT PRIMARY KEY REFERENCES accounts(id),
                hero_type     INTEGER NOT NULL CHECK (hero_type BETWEEN 1 AND 4),
                nickname      TEXT NOT NULL,
                nickname_key  TEXT NOT NULL,
                country_code  TEXT NOT NULL,
                base_attack   INTEGER NOT NULL,
                base_health   INTEGER NOT NULL,
                penny         INTEGER NOT NULL CHECK (penny >= 0),
                gold          INTEGER NOT NULL CHECK (gold >= 0),
                bonus_penny   INTEGER NOT NULL DEFAULT 0,
                durability    INTEGER NOT NULL CHECK (durability >= 0),
                tier          INTEGER NOT NULL,
                rank          INTEGER NOT NULL,
                ladder_point  INTEGER NOT NULL,
                win_count     INTEGER NOT NULL DEFAULT 0,
                lose_count    INTEGER NOT NULL DEFAULT 0,
                wanted_count  INTEGER NOT NULL DEFAULT 0,
                reward_ms     INTEGER NULL,
                created_ms    INTEGER NOT NULL
            );
            CREATE UNIQUE INDEX ux_heroes_nickname_key ON heroes(nickname_key);
            CREATE INDEX ix_heroes_tier_rank ON heroes(tier, rank);

            CREATE TABLE inventory (
                hero_id       TEXT NOT NULL REFERENCES heroes(id),
                slot          INTEGER NOT NULL CHECK (slot BETWEEN 1 AND 30),
                kind          INTEGER NOT NULL CHECK (kind BETWEEN 1 AND 3),
                type          INTEGER NOT NULL,
                grade_amount  INTEGER NOT NULL,
                level         INTEGER NOT NULL DEFAULT 0,
                attack_power  INTEGER NOT NULL DEFAULT 0,
                defence_power INTEGER NOT NULL DEFAULT 0,
                attack_up     INTEGER NOT NULL DEFAULT 0,
                damage_down   INTEGER NOT NULL DEFAULT 0,
                hp_up         INTEGER NOT NULL DEFAULT 0,
                accuracy_up   INTEGER NOT NULL DEFAULT 0,
                guard_up      INTEGER NOT NULL DEFAULT 0,
                critical_up   INTEGER NOT NULL DEFAULT 0,
                absorb_up     INTEGER NOT NULL DEFAULT 0,
                combo_up      INTEGER NOT NULL DEFAULT 0,
                is_worn       INTEGER NOT NULL DEFAULT 0 CHECK (is_worn IN (0, 1)),
                PRIMARY KEY (hero_id, slot)
            );

            CREATE TABLE premium_boosts (
                hero_id TEXT NOT NULL REFERENCES heroes(id),
                code    INTEGER NOT NULL CHECK (code BETWEEN 1 AND 5),
                end_ms  INTEGER NOT NULL,
                PRIMARY KEY (hero_id, code)
            );

            CREATE TABLE friends (
                hero_id    TEXT NOT NULL REFERENCES heroes(id),
                friend_id  TEXT NOT NULL REFERENCES heroes(id),
                created_ms INTEGER NOT NULL,
                PRIMARY KEY (hero_id, friend_id),
                CHECK (hero_id <> friend_id)
            );

            CREATE TABLE sessions (
                account_id   TEXT PRIMARY KEY REFERENCES accounts(id),
                token_hash   BLOB NOT NULL,
                created_ms   INTEGER NOT NULL,
                last_seen_ms INTEGER NOT NULL
            );
            """),
        (2, SqliteHubSchema.Migration2),
        (3, SqliteBattleSchema.Migration3),
        (4, SqliteLadderSchema.Migration4),
        (5, SqliteNicknameSchema.Migration5),
        (6, SqliteSocialSchema.Migration6),
        (7, SqliteSessionSchema.Migration7),
        (8, SqliteEconomySchema.Migration8),
        (9, SqliteStoreSchema.Migration9),
    ];

    /// <summary>Work a migration needs done in code, run right after its SQL and in the same transaction.</summary>
    public static readonly IReadOnlyDictionary<int, Action<Microsoft.Data.Sqlite.SqliteConnection>> Backfills =
        new Dictionary<int, Action<Microsoft.Data.Sqlite.SqliteConnection>>
        {
            [5] = SqliteNicknameSchema.Backfill,
        };

    /// <summary>
    /// Read from the last entry, not searched for as the highest number: the list ends with version
    /// 9, so this gives 9. A new migration therefore has to go at the end with the highest number,
    /// or this would name the wrong version.
    /// </summary>
    public static int Latest => Migrations[^1].Version;
}
