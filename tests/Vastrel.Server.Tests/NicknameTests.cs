/*
 * Checks nickname folding first on TextRules alone, then through a running server. The theories
 * compare the keys of two names through Same, and the facts pin single folded strings and the
 * handling of U+FFFD. The last test starts a server twice on one SQLite database: the first run
 * creates two heroes, raw SQL then takes the schema back, and the second run must upgrade it and
 * still serve both heroes. Those stages depend on their order, because the SQL edits rows that the
 * first run wrote.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Vastrel.Game.Foundation;
using Vastrel.Server.Hosting;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Tests;

/// <summary>When two nicknames count as one: the same after folding, or only look-alike characters apart.</summary>
public class NicknameTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each its own directory,
    /// while two Start calls inside one test share it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vastrel-server-names-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => ServerFixture.TryDelete(dir);

    static bool Same(string a, string b)
    {
        var (x, y) = (TextRules.KeysOf(a), TextRules.KeysOf(b));
        // One matching pair is enough to make two names one, so names that count as two must
        // differ in both keys.
        return x.Skeleton == y.Skeleton || x.CasedSkeleton == y.CasedSkeleton;
    }

    [Theory]
    [InlineData("IronWolf", "ＩｒｏｎＷｏｌｆ")]       // full-width
    [InlineData("Straße9", "STRASSE9")]                // full case folding
    [InlineData("ΣΟΦΟΣ", "σοφος")]                     // final sigma
    [InlineData("ﬁrefly", "Firefly")]                  // a ligature
    [InlineData("paypal", "р\u0430уpal")]              // Cyrillic look-alikes
    [InlineData("Ironwolf", "lronwolf")]               // capital I against small l
    [InlineData("Neo0", "NEOO")]                       // digit zero against the letter
    [InlineData("Korn", "Kom")]                        // "rn" against "m"
    [InlineData("e\u0301clair", "\u00C9CLAIR")]        // composed or not
    public void Look_alike_names_are_one_name(string a, string b) => Assert.True(Same(a, b), $"{a} / {b}");

    /// <summary>
    /// Near misses that coarser folding would merge: a key that collapsed repeated letters, for
    /// example, would fail on "Anna" and "Ana".
    /// </summary>
    [Theory]
    [InlineData("Mira", "Mara")]
    [InlineData("Anna", "Ana")]
    [InlineData("검은고양이", "검은고양")]
    [InlineData("Jake_99", "Jake_98")]
    [InlineData("Ёлка", "Елка")]   // a letter with its own diaeresis is another letter
    public void Names_that_differ_in_more_than_look_alikes_are_two(string a, string b) => Assert.False(Same(a, b), $"{a} / {b}");

    [Fact]
    public void Folding_is_full_case_folding_not_upper_then_lower()
    {
        // The seven characters of "Straße9" give a key of eight, since ß folds to "ss"; plain
        // lower-casing would leave "straße9".
        Assert.Equal("strasse9", TextRules.NicknameKey("Straße9"));
        Assert.Equal("strasse9", TextRules.NicknameKey("STRASSE9"));
        Assert.Equal("ironwolf", TextRules.NicknameKey("ＩｒｏｎＷｏｌｆ"));
        Assert.Equal(TextRules.NicknameKey("ǆ"), TextRules.NicknameKey("ǅ"));
    }

    [Fact]
    public void U_fffd_from_undecodable_input_is_refused()
    {
        // The same input is treated in two ways: a nickname is refused, while a social name only
        // loses the mark and closes up to "Abcd".
        Assert.Equal(ErrorKeys.NicknameInvalid, TextRules.CheckNickname("Ab\uFFFDcd").ErrorKey);
        Assert.Equal("Abcd", TextRules.CleanSocialName("Ab\uFFFDcd"));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers of parallel tests do not collide.
    /// </summary>
    Task<RunningServer> Start() => VastrelServer.StartAsync(new ServerOptions
    {
        Urls = "http://127.0.0.1:0",
        DataDirectory = dir, Database = TestDatabases.For(dir),
        SeedWorld = false,
        ComputerFightInterval = null,
        ConfigureLogging = l => l.ClearProviders(),
    });

    [SkippableFact]
    public async Task Names_stored_before_look_alikes_were_refused_keep_working_and_block_further_copies()
    {
        TestDatabases.RequireSqlite();
        using var http = new HttpClient();
        var (older, newer) = (TestAccount.New(), TestAccount.New());
        await using (var s = await Start())
        {
            Assert.Contains("rs=1", await ServerFixture.RawAsync(s, http, "createHero.php", ("id", older.Id), ("heroType", "1"),
                ("heroName", "Straße9"), ("credential", older.Credential)));
            // Created under an unrelated name because the running server would refuse "STRASSE9"
            // beside "Straße9"; the SQL below renames it.
            Assert.Contains("rs=1", await ServerFixture.RawAsync(s, http, "createHero.php", ("id", newer.Id), ("heroType", "2"),
                ("heroName", "Placeholder"), ("credential", newer.Credential)));
        }
        // Back to the schema before skeletons (and before the social and economy tables that came after them), with a second name
        // that the old rules let through beside the first.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, VastrelServer.DatabaseFileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // SQLite cannot drop an indexed column, so the indexes go first. The two keys must end
            // up different, 'straße9' and 'strasse9', or the unique index could not be built.
            // Removing the version rows from 5 up makes the next start repeat those upgrades, so
            // what they add has to be gone as well.
            cmd.CommandText = """
                DROP INDEX ux_heroes_nickname_skeleton;
                DROP INDEX ux_heroes_nickname_cased_skeleton;
                ALTER TABLE heroes DROP COLUMN nickname_skeleton;
                ALTER TABLE heroes DROP COLUMN nickname_cased_skeleton;
                UPDATE heroes SET nickname_key = 'straße9' WHERE nickname = 'Straße9';
                UPDATE heroes SET nickname = 'STRASSE9', nickname_key = 'strasse9' WHERE nickname = 'Placeholder';
                CREATE UNIQUE INDEX ux_heroes_nickname_key ON heroes(nickname_key);
                DROP INDEX ix_heroes_nickname_key;
                DROP INDEX ix_battles_self;
                ALTER TABLE battles DROP COLUMN views;
                DROP TABLE presents;
                DROP TABLE attendance;
                DROP TABLE ledger;
                DROP TABLE mine_state;
                DROP TABLE gold_purchases;
                DELETE FROM schema_version WHERE version >= 5;
                """;
            cmd.ExecuteNonQuery();
        }

        await using (var s = await Start())
        {
            Assert.Equal(Storage.Sqlite.SqliteSchema.Latest, await s.Store.SchemaVersionAsync());
            foreach (var (account, name) in new[] { (older, "Straße9"), (newer, "STRASSE9") })
            {
                var p = Util.ConvertRawToDictionary(await ServerFixture.RawAsync(s, http, "profile.php", ("id", account.Id), ("credential", account.Credential)));
                Assert.Equal(name, p["heroName"]);
            }
            // Both stored names now fold alike, yet they block a lower-case copy, one with the
            // capital ẞ and an exact repeat.
            foreach (var copy in new[] { "strasse9", "STRAẞE9", "Straße9" })
                Assert.Contains("error=server_error_nickname_taken", await ServerFixture.RawAsync(s, http, "checkNickname.php", ("tryNick", copy)));
            var third = TestAccount.New();
            Assert.Contains("error=server_error_nickname_taken", await ServerFixture.RawAsync(s, http, "createHero.php", ("id", third.Id),
                ("heroType", "1"), ("heroName", "STRASSE9"), ("credential", third.Credential)));
        }
    }
}
