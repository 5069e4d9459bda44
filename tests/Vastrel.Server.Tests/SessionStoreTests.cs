using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Vastrel.Game.Foundation;
using Vastrel.Server.Hosting;
using Vastrel.Server.Security;
using Vastrel.Server.Storage.Sqlite;

namespace Vastrel.Server.Tests;

/// <summary>
/// The server keeps live sessions in memory and writes them to the file behind the logins: what
/// a restart, a crash, and logins racing each other must never let through.
/// </summary>
public class SessionStoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vastrel-server-sessions-" + Guid.NewGuid().ToString("N"));
    readonly ManualClock clock = new(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
    readonly HttpClient http = new();

    public void Dispose()
    {
        http.Dispose();
        ServerFixture.TryDelete(dir);
    }

    Task<RunningServer> Start(string? dataDirectory = null) => VastrelServer.StartAsync(new ServerOptions
    {
        Urls = "http://127.0.0.1:0",
        DataDirectory = dataDirectory ?? dir, Database = TestDatabases.For(dataDirectory ?? dir),
        SeedWorld = false,
        Clock = clock,
        ConfigureLogging = l => l.ClearProviders(),
    });

    async Task<Dictionary<string, string>> Post(RunningServer s, string page, params (string, string)[] fields) =>
        Util.ConvertRawToDictionary(await ServerFixture.RawAsync(s, http, page, fields));

    async Task<TestAccount> NewHero(RunningServer s)
    {
        var a = TestAccount.New();
        Assert.Equal("1", (await Post(s, "createHero.php", ("id", a.Id), ("heroType", "1"), ("heroName", ServerFixture.UniqueName()),
            ("credential", a.Credential)))["rs"]);
        return a;
    }

    async Task<string> Login(RunningServer s, TestAccount a)
    {
        var p = await Post(s, "profile.php", ("id", a.Id), ("credential", a.Credential));
        Assert.Equal("1", p["rs"]);
        return p["Session"];
    }

    async Task<bool> Accepted(RunningServer s, TestAccount a, string session) =>
        (await Post(s, "inventory.php", ("id", a.Id), ("Session", session)))["rs"] == "1";

    /// <summary>The session row in the sessions file, read beside the running server as another process would.</summary>
    static byte[]? RowInFile(string dataDirectory, string accountId)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(dataDirectory, SessionTable.FileName)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT token_hash FROM sessions WHERE account_id = $id;";
        cmd.Parameters.AddWithValue("$id", accountId);
        return cmd.ExecuteScalar() as byte[];
    }

    /// <summary>Waits (a few seconds at most) until the file holds this session for the account.</summary>
    static async Task WaitForRow(string dataDirectory, string accountId, string session)
    {
        var hash = Secrets.Hash(session);
        for (int i = 0; i < 500 && !(RowInFile(dataDirectory, accountId)?.SequenceEqual(hash) ?? false); i++) await Task.Delay(10);
        Assert.Equal(hash, RowInFile(dataDirectory, accountId));
    }

    [Fact]
    public async Task After_a_clean_restart_the_newest_session_still_works_and_the_older_one_does_not()
    {
        TestAccount a;
        string older, newer;
        await using (var s = await Start())
        {
            a = await NewHero(s);
            older = await Login(s, a);
            newer = await Login(s, a);
        }
        await using (var s = await Start())
        {
            Assert.False(await Accepted(s, a, older));
            Assert.True(await Accepted(s, a, newer));
        }
    }

    [SkippableFact]
    public async Task A_last_seen_time_moved_by_a_writing_request_is_kept_across_a_restart()
    {
        TestDatabases.RequireSqlite();
        TestAccount a;
        string session;
        await using (var s = await Start())
        {
            a = await NewHero(s);
            session = await Login(s, a);
            // Once the login's row is written, only a write of the touch itself can carry it over.
            await WaitForRow(dir, a.Id, session);
            clock.Advance(TimeSpan.FromDays(6));
            await using var tx = await s.Store.BeginAsync(write: true);
            await tx.TouchSessionAsync(a.Id, clock.GetUtcNow());
            await tx.CommitAsync();
        }
        // Ten days after the login, four after the touch: within the seven idle days only if the touch was kept.
        clock.Advance(TimeSpan.FromDays(4));
        await using (var s = await Start()) Assert.True(await Accepted(s, a, session));
    }

    [SkippableFact]
    public async Task After_a_crash_no_session_from_before_it_works_but_the_credential_still_logs_in()
    {
        TestDatabases.RequireSqlite();
        var crashed = Path.Combine(dir, "crashed");
        Directory.CreateDirectory(crashed);
        TestAccount a;
        string older, newer;
        await using (var s = await Start())
        {
            a = await NewHero(s);
            older = await Login(s, a);
            newer = await Login(s, a);
            // The newest session in the file, so that the crash image really holds it.
            await WaitForRow(dir, a.Id, newer);
            // What a killed process leaves behind: every commit so far, and the sessions file still marked open.
            foreach (var file in new[] { VastrelServer.DatabaseFileName, SessionTable.FileName })
            {
                using var live = new SqliteConnection($"Data Source={Path.Combine(dir, file)};Pooling=False");
                using var image = new SqliteConnection($"Data Source={Path.Combine(crashed, file)};Pooling=False");
                live.Open();
                image.Open();
                live.BackupDatabase(image);
            }
        }
        await using (var s = await Start(crashed))
        {
            Assert.Null(RowInFile(crashed, a.Id));
            Assert.False(await Accepted(s, a, older));
            Assert.False(await Accepted(s, a, newer));
            Assert.True(await Accepted(s, a, await Login(s, a)));
        }
    }

    [SkippableFact]
    public async Task A_login_reaches_the_sessions_file_while_a_game_write_holds_the_world()
    {
        TestDatabases.RequireSqlite();
        await using var s = await Start();
        var a = await NewHero(s);
        await using (var game = await s.Store.BeginAsync(write: true))
        {
            // The world's one writer is taken (a long battle, say); the login is answered and its session written all the same.
            var session = await Login(s, a);
            await WaitForRow(dir, a.Id, session);
            Assert.True(await Accepted(s, a, session));
        }
    }

    [SkippableTheory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public async Task Sessions_an_older_server_kept_in_the_world_file_carry_over_only_from_a_clean_stop(int openMark, bool carried)
    {
        TestDatabases.RequireSqlite();
        Directory.CreateDirectory(dir);
        var a = TestAccount.New();
        var token = Secrets.NewSessionToken();
        await using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, VastrelServer.DatabaseFileName)};Pooling=False"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            var sql = "CREATE TABLE schema_version (version INTEGER PRIMARY KEY, applied_ms INTEGER NOT NULL);";
            foreach (var (version, migration) in SqliteSchema.Migrations.Where(m => m.Version <= 4))
                sql += migration + $"INSERT INTO schema_version VALUES ({version}, 0);";
            long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            sql += $"INSERT INTO accounts (id, credential_hash, created_ms) VALUES ('{a.Id}', $cred, 0);" +
                "INSERT INTO heroes (id, hero_type, nickname, nickname_key, country_code, base_attack, base_health, penny, gold, durability, " +
                $"tier, ladder_point, created_ms) VALUES ('{a.Id}', 1, 'Old', 'old', '', 10, 10, 0, 0, 100, 1, 0, 0);" +
                $"INSERT INTO sessions VALUES ('{a.Id}', $hash, {now}, {now});" +
                $"PRAGMA user_version = {openMark};";
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("$cred", Secrets.Hash(a.Credential));
            cmd.Parameters.AddWithValue("$hash", Secrets.Hash(token));
            await cmd.ExecuteNonQueryAsync();
        }
        await using (var s = await Start()) Assert.Equal(carried, await Accepted(s, a, token));
        // Carried over once: the next start finds them in the sessions file.
        await using (var s = await Start()) Assert.Equal(carried, await Accepted(s, a, token));
    }

    [Fact]
    public async Task Of_logins_racing_for_one_account_exactly_one_session_works_before_and_after_a_restart()
    {
        TestAccount a;
        string[] sessions;
        string survivor;
        await using (var s = await Start())
        {
            a = await NewHero(s);
            sessions = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Login(s, a)));
            Assert.Equal(sessions.Length, sessions.Distinct().Count());
            survivor = Assert.Single(await Accepted(s, a, sessions));
        }
        await using (var s = await Start()) Assert.Equal(survivor, Assert.Single(await Accepted(s, a, sessions)));
    }

    async Task<string[]> Accepted(RunningServer s, TestAccount a, string[] sessions)
    {
        var works = new List<string>();
        foreach (var session in sessions)
            if (await Accepted(s, a, session)) works.Add(session);
        return [.. works];
    }

    [Fact]
    public async Task Two_first_contacts_racing_with_different_credentials_register_only_one()
    {
        await using var s = await Start();
        for (int round = 0; round < 5; round++)
        {
            var (a, b) = (TestAccount.New(), TestAccount.New());
            b = b with { Id = a.Id };
            var replies = await Task.WhenAll(
                Post(s, "profile.php", ("id", a.Id), ("credential", a.Credential)),
                Post(s, "profile.php", ("id", b.Id), ("credential", b.Credential)));
            Assert.Single(replies, r => r["error"] == "server_error_unknown_hero");
            Assert.Single(replies, r => r["error"] == "server_error_account");
            var winner = replies[0]["error"] == "server_error_unknown_hero" ? a : b;
            Assert.Equal("server_error_unknown_hero", (await Post(s, "profile.php", ("id", winner.Id), ("credential", winner.Credential)))["error"]);
        }
    }
}
