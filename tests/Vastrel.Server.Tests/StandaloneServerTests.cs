/*
 * Starts whole servers inside the test process and checks what lasts across start, stop and
 * restart. xUnit builds a new instance for each test case, so the folder, clock and HTTP client
 * belong to one case and are shared by the servers it starts. Most tests open a server with Start,
 * send page requests with Post and compare the decoded fields, while CountHeroes looks past the
 * pages into the store. Two servers on the same folder run one after the other, the first being
 * disposed before the next starts. The last test needs no server and asks MSBuild about the
 * project files instead.
 */
using Vastrel.Server.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Vastrel.Game.Foundation;
using Vastrel.Server.World;

namespace Vastrel.Server.Tests;

/// <summary>Servers started and stopped by the test itself: data folders, restarts, the clock.</summary>
public class StandaloneServerTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder. The coupon test depends on that when it asserts
    /// that a refused command has not created it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vastrel-server-standalone-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Server time stands still until a test calls Advance. File write times in the notice tests
    /// come from the real clock instead.
    /// </summary>
    readonly ManualClock clock = new(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
    readonly HttpClient http = new();

    /// <summary>
    /// Runs after the test method has returned, when its await using servers are already disposed,
    /// so the folder is deleted last.
    /// </summary>
    public void Dispose()
    {
        http.Dispose();
        ServerFixture.TryDelete(dir);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// Calling this again within a test reopens the data the earlier server left in the folder.
    /// </summary>
    Task<RunningServer> Start(bool seed = true) => VastrelServer.StartAsync(new ServerOptions
    {
        Urls = "http://127.0.0.1:0",
        DataDirectory = dir, Database = TestDatabases.For(dir),
        SeedWorld = seed,
        Clock = clock,
        ConfigureLogging = l => l.ClearProviders(),
    });

    /// <summary>
    /// Indexing the returned dictionary throws when a field is missing, so a reply without the
    /// expected key also fails the test.
    /// </summary>
    async Task<Dictionary<string, string>> Post(RunningServer s, string page, params (string, string)[] fields) =>
        Util.ConvertRawToDictionary(await ServerFixture.RawAsync(s, http, page, fields));

    static async Task<int> CountHeroes(RunningServer s)
    {
        await using var tx = await s.Store.BeginAsync(write: false);
        int n = 0;
        // Sums tiers 1 to 5 inside one read transaction. A hero in a tier outside that range would
        // not be counted, so a new tier needs a new bound here.
        for (int tier = 1; tier <= 5; tier++) n += await tx.CountHeroesInTierAsync(tier);
        return n;
    }

    [Fact]
    public async Task The_world_survives_a_restart_and_is_seeded_only_once()
    {
        var a = TestAccount.New();
        string heroData;
        // The block disposes the first server before the second opens the same folder. Without it
        // both would live until the method ends.
        await using (var s = await Start())
        {
            Assert.Equal(Vastrel.Server.Storage.Sqlite.SqliteSchema.Latest, await s.Store.SchemaVersionAsync());
            Assert.Equal(WorldSeeder.Plan().Count, await CountHeroes(s));
            Assert.Equal("1", (await Post(s, "createHero.php", ("id", a.Id), ("heroType", "4"), ("heroName", "Keeper"),
                ("countryCode", "DE"), ("credential", a.Credential)))["rs"]);
            heroData = (await Post(s, "profile.php", ("id", a.Id), ("credential", a.Credential)))["heroData"];
        }
        await using (var s = await Start())
        {
            // The extra one is Keeper. With a plan of N heroes, a repeated seeding that added them
            // again would give 2N + 1.
            Assert.Equal(WorldSeeder.Plan().Count + 1, await CountHeroes(s));
            var p = await Post(s, "profile.php", ("id", a.Id), ("credential", a.Credential));
            Assert.Equal("Keeper", p["heroName"]);
            Assert.Equal(heroData, p["heroData"]);
            // The id is right but the credential belongs to another account, so the restarted
            // server must still know which one was registered.
            Assert.Equal("server_error_account", (await Post(s, "profile.php", ("id", a.Id), ("credential", TestAccount.New().Credential)))["error"]);
        }
    }

    [Fact]
    public async Task An_unseeded_world_is_empty_and_a_new_hero_has_no_friends()
    {
        await using var s = await Start(seed: false);
        Assert.Equal(0, await CountHeroes(s));
        var a = TestAccount.New();
        await Post(s, "createHero.php", ("id", a.Id), ("heroType", "1"), ("heroName", "Loner"), ("credential", a.Credential));
        var p = await Post(s, "profile.php", ("id", a.Id), ("credential", a.Credential));
        // The only hero in an empty world holds first place.
        Assert.Equal("1", p["rank"]);
        var friends = await Post(s, "friendList.php", ("id", a.Id), ("Session", p["Session"]));
        Assert.Equal("0", friends["fList"]);
    }

    [Fact]
    public async Task An_idle_session_expires_and_a_new_login_opens_a_new_one()
    {
        await using var s = await Start(seed: false);
        var a = TestAccount.New();
        await Post(s, "createHero.php", ("id", a.Id), ("heroType", "2"), ("heroName", "Sleeper"), ("credential", a.Credential));
        var session = (await Post(s, "profile.php", ("id", a.Id), ("credential", a.Credential)))["Session"];
        // The session still works six days after login. Two days later it is refused, although it
        // was used in between, so that use did not start a full new term.
        clock.Advance(TimeSpan.FromDays(6));
        Assert.Equal("1", (await Post(s, "inventory.php", ("id", a.Id), ("Session", session)))["rs"]);
        clock.Advance(TimeSpan.FromDays(2));
        Assert.Equal("server_error_session", (await Post(s, "inventory.php", ("id", a.Id), ("Session", session)))["error"]);
        var fresh = (await Post(s, "profile.php", ("id", a.Id), ("credential", a.Credential)))["Session"];
        Assert.Equal("1", (await Post(s, "inventory.php", ("id", a.Id), ("Session", fresh)))["rs"]);
    }

    [Fact]
    public async Task Notice_json_in_the_data_folder_is_served_and_reread_when_it_changes()
    {
        await using var s = await Start(seed: false);
        var file = Path.Combine(dir, "notice.json");
        Assert.True(File.Exists(file)); // a template to edit
        Assert.Equal("0", (await Post(s, "notice.txt"))["En_notice1"]);

        // A notice's position in the list gives its number, and an empty text is sent as "0". The
        // blank first entry therefore leaves Hello in En_notice2 instead of moving it up.
        File.WriteAllText(file, """{ "version": "2.0.1", "notices": { "Ja": ["メンテナンス"], "En": ["", "Hello"] } }""");
        // The template was written moments ago, so the time is pushed ahead to make the change
        // visible even where file times are coarse. The later edit uses ten seconds to differ from
        // this one too.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
        var n = await Post(s, "notice.txt");
        Assert.Equal("2.0.1", n["ver"]);
        Assert.Equal("メンテナンス", n["Ja_notice1"]);
        Assert.Equal("0", n["En_notice1"]);
        Assert.Equal("Hello", n["En_notice2"]);

        // A broken edit keeps the last good notice.
        File.WriteAllText(file, "{ not json");
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(10));
        Assert.Equal("2.0.1", (await Post(s, "notice.txt"))["ver"]);
    }

    /// <summary>
    /// The first four cases are valid JSON whose root is not an object. The other three are objects
    /// holding half a surrogate pair, in the version, a notice text and a language key; the escapes
    /// reach the file as plain characters and fail only when turned into text.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("\"just a string\"")]
    [InlineData("42")]
    [InlineData("""{ "version": "\ud800" }""")]
    [InlineData("""{ "notices": { "En": ["ok \udc00"] } }""")]
    [InlineData("""{ "notices": { "\ud800": ["x"] } }""")]
    public async Task A_notice_json_that_is_no_notice_is_refused_and_the_last_good_one_stays(string bad)
    {
        await using var s = await Start(seed: false);
        var file = Path.Combine(dir, "notice.json");
        File.WriteAllText(file, """{ "version": "3.1.0", "notices": { "En": ["Good"] } }""");
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
        // Proves the good notice was loaded before it is overwritten, so the later checks have
        // something to fall back to.
        Assert.Equal("3.1.0", (await Post(s, "notice.txt"))["ver"]);

        File.WriteAllText(file, bad);
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(10));
        var n = await Post(s, "notice.txt"); // RawAsync asserts 200
        Assert.Equal("3.1.0", n["ver"]);
        Assert.Equal("Good", n["En_notice1"]);
    }

    [SkippableFact]
    public async Task A_database_from_a_newer_server_is_left_untouched()
    {
        TestDatabases.RequireSqlite();
        // Starting and stopping once leaves a database with its schema in place, ready to be
        // altered by hand.
        await (await Start(seed: false)).DisposeAsync();
        // With pooling off, disposing the connection closes the file at once rather than keeping
        // it open in a pool while the server starts or the folder is deleted.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, VastrelServer.DatabaseFileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO schema_version (version, applied_ms) VALUES (99, 0);";
            cmd.ExecuteNonQuery();
        }
        var e = await Assert.ThrowsAsync<ServerStartException>(() => Start(seed: false));
        Assert.Equal(StartFailure.Database, e.Failure);
        Assert.Contains("99", e.Message);
    }

    [Fact]
    public async Task A_page_name_can_be_served_only_once()
    {
        // Built by hand because Start gives no access to the options, and the extra page must be
        // added before the server starts.
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", DataDirectory = dir, Database = TestDatabases.For(dir), SeedWorld = false, ConfigureLogging = l => l.ClearProviders() };
        options.ExtraPages.Add(new Pages.ProfilePage());
        await Assert.ThrowsAsync<ArgumentException>(() => VastrelServer.StartAsync(options));
    }
    [Fact]
    public async Task The_coupon_tool_makes_the_world_the_server_would_make_before_the_first_start()
    {
        var output = new StringWriter();
        // A mistyped command touches nothing.
        Assert.Equal(2, await CouponCommand.RunAsync(["add", "X", "--reward", "penny:5", "--expires", "2099-12-31", .. TestDatabases.Where(dir)], output, TextWriter.Null));
        Assert.False(Directory.Exists(dir));

        Assert.Equal(0, await CouponCommand.RunAsync(["add", "FIRST-DAY", "--reward", "penny:500", "--expires", "2099-12-31", .. TestDatabases.Where(dir)],
            output, TextWriter.Null, clock));
        Assert.Equal(0, await CouponCommand.RunAsync(["list", .. TestDatabases.Where(dir)], output, TextWriter.Null, clock));
        Assert.Contains("FIRST-DAY\tpenny:500\tuntil 2099-12-31\tredeemed 0", output.ToString());

        await using var s = await Start();
        Assert.Equal(WorldSeeder.Plan().Count, await CountHeroes(s)); // seeded once, by the tool
        var a = TestAccount.New();
        await Post(s, "createHero.php", ("id", a.Id), ("heroType", "3"), ("heroName", "Early"), ("credential", a.Credential));
        var p = await Post(s, "profile.php", ("id", a.Id), ("credential", a.Credential));
        // The coupon was added as FIRST-DAY and is redeemed in lower case, so the match must
        // ignore case.
        Assert.Equal("1", (await Post(s, "checkCoupon.php", ("id", a.Id), ("Session", p["Session"]), ("coupon_code", "first-day")))["rs"]);

        // Without seeding, as the server's --no-seed.
        var bare = dir + "-bare";
        // This second folder lies beside dir, not in it, so Dispose would miss it. The server
        // declared inside the try is disposed before the finally block deletes its files.
        try
        {
            Assert.Equal(0, await CouponCommand.RunAsync(["list", .. TestDatabases.Where(bare), "--no-seed"], TextWriter.Null, TextWriter.Null));
            await using var empty = await VastrelServer.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0", DataDirectory = bare, Database = TestDatabases.For(bare), Clock = clock, ConfigureLogging = l => l.ClearProviders(),
            });
            Assert.Equal(0, await CountHeroes(empty));
        }
        finally { ServerFixture.TryDelete(bare); }
    }

    /// <summary>
    /// The web SDK would run `dotnet run --project` in the project folder, so the README's
    /// "--data ./server-data" landed in src/Vastrel.Server; both programs must run where they are called.
    /// </summary>
    [Theory]
    [InlineData("Vastrel.Server")]
    [InlineData("Vastrel")]
    public void Dotnet_run_keeps_the_callers_working_folder(string project)
    {
        // Five steps up lead from the framework, configuration and bin folders through the test
        // project and tests to the repository root.
        var csproj = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", project, project + ".csproj"));
        // With -getProperty, MSBuild evaluates the project and prints the value without building
        // it.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", ["msbuild", csproj, "-getProperty:RunWorkingDirectory"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath(),
        };
        using var msbuild = System.Diagnostics.Process.Start(start)!;
        // Output is read to its end before waiting, since a child blocked on a full output pipe
        // would never exit.
        var text = msbuild.StandardOutput.ReadToEnd();
        msbuild.WaitForExit();
        Assert.Equal(0, msbuild.ExitCode);
        // Empty: the program starts in the folder where `dotnet run` was typed.
        Assert.Equal("", text.Trim());
    }
}
