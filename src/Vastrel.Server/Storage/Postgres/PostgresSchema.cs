using Npgsql;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Storage.Postgres;

/// <summary>
/// The schema's migrations on PostgreSQL, numbered as the SQLite store's and meaning the same at
/// each step, in PostgreSQL's types (booleans, bytea, bigint). Applied in order and recorded in
/// schema_version; a migration is never edited once shipped. Times are Unix milliseconds (UTC).
/// Where SQLite keeps something per process (the sessions, the ladder's counter, the creation
/// counts), this store keeps it in the database, which every server sharing it sees at once.
/// </summary>
static class PostgresSchema
{
    public static readonly (int Version, string Sql)[] Migrations =
    [
        (1, """
            CREATE TABLE accounts (
                id              text PRIMARY KEY,
                credential_hash bytea NULL,
                social_name     text NOT NULL DEFAULT '',
                email           text NOT NULL DEFAULT '',
                is_computer     boolean NOT NULL DEFAULT false,
                created_ms      bigint NOT NULL
            );

            CREATE TABLE heroes (
                id            text PRIMARY KEY REFERENCES accounts(id),
                hero_type     integer NOT NULL CHECK (hero_type BETWEEN 1 AND 4),
                nickname      text NOT NULL,
                nickname_key  text NOT NULL,
                country_code  text NOT NULL,
                base_attack   integer NOT NULL,
                base_health   integer NOT NULL,
                penny         integer NOT NULL CHECK (penny >= 0),
                gold          integer NOT NULL CHECK (gold >= 0),
                bonus_penny   integer NOT NULL DEFAULT 0,
                durability    integer NOT NULL CHECK (durability >= 0),
                tier          integer NOT NULL,
                rank          integer NOT NULL,
                ladder_point  integer NOT NULL,
                win_count     integer NOT NULL DEFAULT 0,
                lose_count    integer NOT NULL DEFAULT 0,
                wanted_count  integer NOT NULL DEFAULT 0,
                reward_ms     bigint NULL,
                created_ms    bigint NOT NULL
            );
            CREATE UNIQUE INDEX ux_heroes_nickname_key ON heroes(nickname_key);
            CREATE INDEX ix_heroes_tier_rank ON heroes(tier, rank);

            CREATE TABLE inventory (
                hero_id       text NOT NULL REFERENCES heroes(id),
                slot          integer NOT NULL CHECK (slot BETWEEN 1 AND 30),
                kind          integer NOT NULL CHECK (kind BETWEEN 1 AND 3),
                type          integer NOT NULL,
                grade_amount  integer NOT NULL,
                level         integer NOT NULL DEFAULT 0,
                attack_power  integer NOT NULL DEFAULT 0,
                defence_power integer NOT NULL DEFAULT 0,
                attack_up     integer NOT NULL DEFAULT 0,
                damage_down   integer NOT NULL DEFAULT 0,
                hp_up         integer NOT NULL DEFAULT 0,
                accuracy_up   integer NOT NULL DEFAULT 0,
                guard_up      integer NOT NULL DEFAULT 0,
                critical_up   integer NOT NULL DEFAULT 0,
                absorb_up     integer NOT NULL DEFAULT 0,
                combo_up      integer NOT NULL DEFAULT 0,
                is_worn       boolean NOT NULL DEFAULT false,
                PRIMARY KEY (hero_id, slot)
            );

            CREATE TABLE premium_boosts (
                hero_id text NOT NULL REFERENCES heroes(id),
                code    integer NOT NULL CHECK (code BETWEEN 1 AND 5),
                end_ms  bigint NOT NULL,
                PRIMARY KEY (hero_id, code)
            );

            CREATE TABLE friends (
                hero_id    text NOT NULL REFERENCES heroes(id),
                friend_id  text NOT NULL REFERENCES heroes(id),
                created_ms bigint NOT NULL,
                PRIMARY KEY (hero_id, friend_id),
                CHECK (hero_id <> friend_id)
            );

            CREATE TABLE sessions (
                account_id   text PRIMARY KEY REFERENCES accounts(id),
                token_hash   bytea NOT NULL,
                created_ms   bigint NOT NULL,
                last_seen_ms bigint NOT NULL
            );
            """),
        (2, """
            CREATE TABLE coupons (
                code        text PRIMARY KEY,
                reward      text NOT NULL,
                expires_ms  bigint NOT NULL,
                created_ms  bigint NOT NULL
            );

            CREATE TABLE coupon_redemptions (
                code        text NOT NULL REFERENCES coupons(code),
                hero_id     text NOT NULL REFERENCES heroes(id),
                redeemed_ms bigint NOT NULL,
                PRIMARY KEY (code, hero_id)
            );
            """),
        // Codes come from an identity: a plain increasing number. A battle rolled back leaves its code unused.
        (3, """
            CREATE TABLE battles (
                code         bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                attacker_id  text NOT NULL REFERENCES heroes(id),
                defender_id  text NOT NULL REFERENCES heroes(id),
                mode         integer NOT NULL,
                attacker_won boolean NOT NULL,
                money        integer NOT NULL CHECK (money >= 0),
                log          text NOT NULL,
                created_ms   bigint NOT NULL,
                avenged      boolean NOT NULL DEFAULT false
            );
            CREATE INDEX ix_battles_attacker ON battles(attacker_id, created_ms);
            CREATE INDEX ix_battles_defender ON battles(defender_id, created_ms);
            CREATE INDEX ix_heroes_tier_points ON heroes(tier, ladder_point);
            """),
        // Ranks are no longer stored: a hero's place is counted from its tier, points and the
        // sequence number its points were set at. The counter is a sequence, which concurrent
        // writers draw from without waiting for each other. The ladder's index serves both the
        // counting and the walk down a tier; the numbers alone serve the random pick of a hero. A
        // tier's head count is kept beside it by a trigger, so the arena need not count the league.
        (4, """
            ALTER TABLE heroes ADD COLUMN ladder_seq bigint NOT NULL DEFAULT 0;
            UPDATE heroes SET ladder_seq = rank;
            DROP INDEX ix_heroes_tier_rank;
            DROP INDEX ix_heroes_tier_points;
            ALTER TABLE heroes DROP COLUMN rank;
            CREATE SEQUENCE ladder_seq;
            SELECT setval('ladder_seq', COALESCE(MAX(ladder_seq), 0) + 1, false) FROM heroes;
            CREATE INDEX ix_heroes_ladder ON heroes(tier, ladder_point DESC, ladder_seq, id COLLATE "C");
            CREATE INDEX ix_heroes_seq ON heroes(ladder_seq);
            CREATE INDEX ix_accounts_computer ON accounts(id) WHERE is_computer;

            CREATE TABLE tier_counts (tier integer PRIMARY KEY, heroes bigint NOT NULL);
            INSERT INTO tier_counts (tier, heroes) SELECT tier, count(*) FROM heroes GROUP BY tier;
            CREATE FUNCTION count_tiers() RETURNS trigger LANGUAGE plpgsql AS $$
            BEGIN
                IF TG_OP IN ('UPDATE', 'DELETE') THEN
                    UPDATE tier_counts SET heroes = heroes - 1 WHERE tier = OLD.tier;
                END IF;
                IF TG_OP IN ('UPDATE', 'INSERT') THEN
                    INSERT INTO tier_counts (tier, heroes) VALUES (NEW.tier, 1)
                        ON CONFLICT (tier) DO UPDATE SET heroes = tier_counts.heroes + 1;
                END IF;
                RETURN NULL;
            END $$;
            CREATE TRIGGER heroes_count_tiers AFTER INSERT OR DELETE ON heroes FOR EACH ROW EXECUTE FUNCTION count_tiers();
            CREATE TRIGGER heroes_count_tiers_moved AFTER UPDATE OF tier ON heroes
                FOR EACH ROW WHEN (OLD.tier IS DISTINCT FROM NEW.tier) EXECUTE FUNCTION count_tiers();
            """),
        // Nicknames compared by their folded form and their confusable skeletons; see Backfill.
        (5, """
            ALTER TABLE heroes ADD COLUMN nickname_skeleton text NULL;
            ALTER TABLE heroes ADD COLUMN nickname_cased_skeleton text NULL;
            DROP INDEX ux_heroes_nickname_key;
            """),
        // Keys are compared character by character (COLLATE "C"), as the search by name prefix needs.
        (6, """
            ALTER TABLE battles ADD COLUMN views integer NOT NULL DEFAULT 0;
            CREATE INDEX ix_battles_self ON battles(attacker_id) WHERE attacker_id = defender_id;
            CREATE INDEX ix_heroes_nickname_key ON heroes(nickname_key COLLATE "C", id COLLATE "C");

            CREATE TABLE presents (
                idx          bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                hero_id      text NOT NULL REFERENCES heroes(id),
                sender_id    text NOT NULL,
                sender_name  text NOT NULL,
                message      text NOT NULL,
                item         text NOT NULL,
                created_ms   bigint NOT NULL,
                received_ms  bigint NULL
            );
            CREATE INDEX ix_presents_waiting ON presents(hero_id, idx) WHERE received_ms IS NULL;

            CREATE TABLE attendance (
                hero_id   text PRIMARY KEY REFERENCES heroes(id),
                days      integer NOT NULL CHECK (days BETWEEN 1 AND 7),
                last_day  integer NOT NULL
            );
            """),
        // SQLite moves sessions out of the world's file here, so their writes never wait for game
        // writes. Here they stay in the database, where every server sees a login at once; each row
        // keeps room for its last-seen updates on its own page. Beside them go the other counts a
        // lone server keeps in memory: the accounts and heroes each address created.
        (7, """
            ALTER TABLE sessions SET (fillfactor = 70);
            CREATE TABLE creations (
                address  text NOT NULL,
                kind     integer NOT NULL,
                at_ms    bigint NOT NULL
            );
            CREATE INDEX ix_creations ON creations(address, kind, at_ms);
            """),
        (8, """
            CREATE TABLE ledger (
                seq      bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                at_ms    bigint NOT NULL,
                hero_id  text NOT NULL REFERENCES heroes(id),
                cause    text NOT NULL,
                ref      text NOT NULL DEFAULT '',
                what     text NOT NULL,
                delta    bigint NOT NULL CHECK (delta <> 0)
            );
            CREATE INDEX ix_ledger_hero ON ledger(hero_id, seq);
            CREATE FUNCTION ledger_append_only() RETURNS trigger LANGUAGE plpgsql AS
                $$ BEGIN RAISE EXCEPTION 'the ledger is append-only'; END $$;
            CREATE TRIGGER ledger_no_update BEFORE UPDATE ON ledger FOR EACH ROW EXECUTE FUNCTION ledger_append_only();
            CREATE TRIGGER ledger_no_delete BEFORE DELETE ON ledger FOR EACH ROW EXECUTE FUNCTION ledger_append_only();
            CREATE TRIGGER ledger_no_truncate BEFORE TRUNCATE ON ledger FOR EACH STATEMENT EXECUTE FUNCTION ledger_append_only();

            INSERT INTO ledger (at_ms, hero_id, cause, what, delta)
                SELECT (extract(epoch FROM clock_timestamp()) * 1000)::bigint, id, 'opening', 'penny', penny FROM heroes WHERE penny <> 0;
            INSERT INTO ledger (at_ms, hero_id, cause, what, delta)
                SELECT (extract(epoch FROM clock_timestamp()) * 1000)::bigint, id, 'opening', 'gold', gold FROM heroes WHERE gold <> 0;
            INSERT INTO ledger (at_ms, hero_id, cause, what, delta)
                SELECT (extract(epoch FROM clock_timestamp()) * 1000)::bigint, hero_id, 'opening', k, SUM(n)
                FROM (SELECT hero_id,
                             CASE kind WHEN 1 THEN concat_ws('|', 'W', type, grade_amount, level, attack_power, defence_power, attack_up,
                                 damage_down, hp_up, accuracy_up, guard_up, critical_up, absorb_up, combo_up)
                                 WHEN 2 THEN 'M|' || type ELSE 'E|' || type END AS k,
                             CASE kind WHEN 1 THEN 1 ELSE grade_amount END AS n
                      FROM inventory) i
                GROUP BY hero_id, k HAVING SUM(n) <> 0;

            CREATE TABLE mine_state (
                hero_id        text PRIMARY KEY REFERENCES heroes(id),
                last_dig_ms    bigint NOT NULL,
                offer_ms       bigint NULL,
                last_offer_ms  bigint NULL
            );
            """),
        (9, """
            CREATE TABLE gold_purchases (
                transaction_id  text PRIMARY KEY,
                hero_id         text NOT NULL REFERENCES heroes(id),
                store           text NOT NULL,
                product_id      text NOT NULL,
                gold            integer NOT NULL CHECK (gold > 0),
                credited_ms     bigint NOT NULL
            );
            CREATE INDEX ix_gold_purchases_hero ON gold_purchases(hero_id, credited_ms);
            """),
    ];

    /// <summary>Work a migration needs done in code, run right after its SQL and in the same transaction.</summary>
    public static readonly IReadOnlyDictionary<int, Func<NpgsqlConnection, Task>> Backfills =
        new Dictionary<int, Func<NpgsqlConnection, Task>> { [5] = BackfillNicknamesAsync };

    public static int Latest => Migrations[^1].Version;

    /// <summary>
    /// Computes every stored hero's keys, oldest hero first, then adds the unique indexes. Where two
    /// older names already look alike, the older keeps the skeleton and the newer stores none (a
    /// unique index allows NULL more than once), so neither is renamed.
    /// </summary>
    static async Task BackfillNicknamesAsync(NpgsqlConnection c)
    {
        var heroes = new List<(string Id, string Nickname)>();
        await using (var read = new NpgsqlCommand("SELECT id, nickname FROM heroes ORDER BY created_ms, id;", c))
        await using (var r = await read.ExecuteReaderAsync().ConfigureAwait(false))
            while (await r.ReadAsync().ConfigureAwait(false)) heroes.Add((r.GetString(0), r.GetString(1)));
        var skeletons = new HashSet<string>(StringComparer.Ordinal);
        var cased = new HashSet<string>(StringComparer.Ordinal);
        foreach (var hero in heroes)
        {
            var keys = TextRules.KeysOf(hero.Nickname);
            await using var update = new NpgsqlCommand(
                "UPDATE heroes SET nickname_key = @k, nickname_skeleton = @s, nickname_cased_skeleton = @c WHERE id = @id;", c);
            update.Parameters.AddWithValue("k", keys.Folded);
            update.Parameters.AddWithValue("s", skeletons.Add(keys.Skeleton) ? keys.Skeleton : DBNull.Value);
            update.Parameters.AddWithValue("c", cased.Add(keys.CasedSkeleton) ? keys.CasedSkeleton : DBNull.Value);
            update.Parameters.AddWithValue("id", hero.Id);
            await update.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        await using var index = new NpgsqlCommand(
            "CREATE UNIQUE INDEX ux_heroes_nickname_skeleton ON heroes(nickname_skeleton); " +
            "CREATE UNIQUE INDEX ux_heroes_nickname_cased_skeleton ON heroes(nickname_cased_skeleton);", c);
        await index.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
