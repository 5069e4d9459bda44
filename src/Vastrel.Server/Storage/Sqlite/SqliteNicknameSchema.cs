using Microsoft.Data.Sqlite;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// Nicknames compared by their folded form and their confusable skeletons
/// (<see cref="TextRules.KeysOf"/>): one column and unique index per skeleton. Names stored
/// before this migration keep working as they are; where two of them already look alike, the
/// older keeps the skeleton and the newer stores none (NULL, which a unique index allows more
/// than once), so neither is renamed and the skeleton still blocks every further look-alike.
/// </summary>
static class SqliteNicknameSchema
{
    public const string Migration5 = """
        ALTER TABLE heroes ADD COLUMN nickname_skeleton TEXT NULL;
        ALTER TABLE heroes ADD COLUMN nickname_cased_skeleton TEXT NULL;
        -- The folded key is no longer what makes a name unique: two older names may fold alike now.
        DROP INDEX ux_heroes_nickname_key;
        """;

    /// <summary>Computes every stored hero's keys, oldest hero first, then adds the unique indexes.</summary>
    public static void Backfill(SqliteConnection c)
    {
        var heroes = new List<(string Id, string Nickname)>();
        using (var read = c.CreateCommand())
        {
            read.CommandText = "SELECT id, nickname FROM heroes ORDER BY created_ms, id;";
            using var r = read.ExecuteReader();
            while (r.Read()) heroes.Add((r.GetString(0), r.GetString(1)));
        }
        var skeletons = new HashSet<string>(StringComparer.Ordinal);
        var cased = new HashSet<string>(StringComparer.Ordinal);
        using var update = c.CreateCommand();
        update.CommandText = "UPDATE heroes SET nickname_key = $k, nickname_skeleton = $s, nickname_cased_skeleton = $c WHERE id = $id;";
        var (k, s, cs, id) = (update.Parameters.Add("$k", SqliteType.Text), update.Parameters.Add("$s", SqliteType.Text),
            update.Parameters.Add("$c", SqliteType.Text), update.Parameters.Add("$id", SqliteType.Text));
        foreach (var hero in heroes)
        {
            var keys = TextRules.KeysOf(hero.Nickname);
            k.Value = keys.Folded;
            s.Value = skeletons.Add(keys.Skeleton) ? keys.Skeleton : DBNull.Value;
            cs.Value = cased.Add(keys.CasedSkeleton) ? keys.CasedSkeleton : DBNull.Value;
            id.Value = hero.Id;
            update.ExecuteNonQuery();
        }
        using var index = c.CreateCommand();
        index.CommandText = """
            CREATE UNIQUE INDEX ux_heroes_nickname_skeleton ON heroes(nickname_skeleton);
            CREATE UNIQUE INDEX ux_heroes_nickname_cased_skeleton ON heroes(nickname_cased_skeleton);
            """;
        index.ExecuteNonQuery();
    }
}
