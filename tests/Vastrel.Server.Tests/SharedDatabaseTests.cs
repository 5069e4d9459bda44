using Microsoft.Extensions.Logging;
using Vastrel.Server.Game;
using Npgsql;
using Vastrel.Game.Foundation;
using Vastrel.Server.Hosting;
using Vastrel.Server.Limits;
using Vastrel.Server.Storage;
using Vastrel.Server.Storage.Postgres;

namespace Vastrel.Server.Tests;

/// <summary>
/// Two servers on one PostgreSQL database, as behind a load balancer: what one does, the other
/// honours at once, and nothing that must happen once happens twice. Both use the same data
/// folder, which a SQLite server would refuse.
/// </summary>
public sealed class SharedDatabaseTests : IAsyncLifetime
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vastrel-shared-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };
    readonly List<RunningServer> servers = new();
    string database = "";

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        http.Dispose();
        foreach (var s in servers) await s.DisposeAsync();
        ServerFixture.TryDelete(dir);
    }

    readonly LogSink logs = new();

    async Task<(RunningServer A, RunningServer B)> StartTwoAsync(CreationLimits? creations = null)
    {
        TestDatabases.RequirePostgres();
        database = TestDatabases.NewDatabase();
        var a = await StartAsync(creations);
        var b = await StartAsync(creations);
        return (a, b);
    }

    async Task<RunningServer> StartAsync(CreationLimits? creations = null)
    {
        var server = await VastrelServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDirectory = dir, Database = database, ComputerFightInterval = null, BattlePruneInterval = null,
            Creations = creations ?? new CreationLimits(), Notice = ServerFixture.Notice,
            ConfigureLogging = l => l.ClearProviders().AddProvider(logs).SetMinimumLevel(LogLevel.Debug),
        });
        servers.Add(server);
        return server;
    }

    async Task<Dictionary<string, string>> Post(RunningServer s, string page, params (string, string)[] fields) =>
        Util.ConvertRawToDictionary(await ServerFixture.RawAsync(s, http, page, fields));

    Task<Dictionary<string, string>> Login(RunningServer s, TestAccount a) =>
        Post(s, "profile.php", ("id", a.Id), ("version", "1.0.0"), ("portalName", "Google"), ("credential", a.Credential));

    async Task<TestAccount> NewHeroAsync(RunningServer s)
    {
        var a = TestAccount.New();
        var created = await Post(s, "createHero.php", ("id", a.Id), ("heroType", "1"), ("heroName", ServerFixture.UniqueName()),
            ("socialName", "Tester"), ("countryCode", "kr"), ("email", "tester@vastrel.local"), ("credential", a.Credential));
        Assert.Equal("1", created["rs"]);
        return a;
    }

    async Task AssertLedgerBalancedAsync()
    {
        var output = new StringWriter();
        Assert.Equal(0, await LedgerCommand.RunAsync(["verify", "--database", database], output, TextWriter.Null));
        Assert.Contains("every balance and item agrees", output.ToString());
    }

    [SkippableFact]
    public async Task A_login_on_one_server_is_honoured_on_the_other_and_a_newer_login_replaces_it_everywhere()
    {
        var (a, b) = await StartTwoAsync();
        var player = await NewHeroAsync(a);
        var first = (await Login(a, player))["Session"];
        Assert.Equal("1", (await Post(b, "inventory.php", ("id", player.Id), ("Session", first)))["rs"]);

        var second = (await Login(b, player))["Session"];
        Assert.NotEqual(first, second);
        foreach (var s in new[] { a, b })
        {
            Assert.Equal("server_error_session", (await Post(s, "inventory.php", ("id", player.Id), ("Session", first)))["error"]);
            Assert.Equal("1", (await Post(s, "inventory.php", ("id", player.Id), ("Session", second)))["rs"]);
        }

        // A server started later knows the session too: nothing of it was only in the first servers' memory.
        var c = await StartAsync();
        Assert.Equal("1", (await Post(c, "inventory.php", ("id", player.Id), ("Session", second)))["rs"]);
    }

    [SkippableFact]
    public async Task Requests_go_on_when_the_database_has_dropped_every_idle_connection()
    {
        var (a, _) = await StartTwoAsync();
        var player = await NewHeroAsync(a);
        var session = (await Login(a, player))["Session"];
        // As a restart of PostgreSQL leaves them: every connection the servers hold in their pools is gone.
        await using (var admin = new NpgsqlConnection(PostgresAddress.Parse(database).ConnectionString))
        {
            await admin.OpenAsync();
            await using var kill = new NpgsqlCommand(
                "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid() " +
                "AND application_name = 'vastrel-server';", admin);
            Assert.True((long)(await kill.ExecuteScalarAsync())! > 0);
        }
        await Task.Delay(100);
        Assert.Equal("1", (await Post(a, "inventory.php", ("id", player.Id), ("Session", session)))["rs"]);
        Assert.Equal("1", (await Post(a, "buyPotion.php", ("id", player.Id), ("Session", session), ("type", "1"), ("amount", "1")))["rs"]);
    }

    [SkippableFact]
    public async Task Racing_requests_on_both_servers_create_one_name_hand_a_gift_over_once_and_spend_no_coin_twice()
    {
        var (a, b) = await StartTwoAsync();
        RunningServer On(int i) => i % 2 == 0 ? a : b;

        // Eight accounts want one name (and its look-alikes) at once, half through each server.
        var name = ServerFixture.UniqueName("Race");
        var accounts = Enumerable.Range(0, 8).Select(_ => TestAccount.New()).ToList();
        var names = new[] { name, name.ToUpperInvariant(), name.ToLowerInvariant(), "\uFF32" + name[1..] }; // full-width first letter
        var made = await Task.WhenAll(accounts.Select((acc, i) => Post(On(i), "createHero.php", ("id", acc.Id), ("heroType", "2"),
            ("heroName", names[i % names.Length]), ("countryCode", "kr"), ("credential", acc.Credential))));
        Assert.Single(made, r => r["rs"] == "1");
        Assert.All(made.Where(r => r["rs"] != "1"), r => Assert.Equal("server_error_nickname_taken", r["error"]));

        // One gift, received from both servers at once.
        var player = await NewHeroAsync(a);
        var session = (await Login(b, player))["Session"];
        Assert.Equal(0, await GiftCommand.RunAsync(["send", "--to", player.Id, "--item", "E|9|500", "--message", "Once", "--database", database],
            TextWriter.Null, TextWriter.Null));
        var list = await Post(a, "getPresentList.php", ("id", player.Id), ("Session", session));
        var idx = list["presentIdx1"];
        var receipts = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            Post(On(i), "getPresent.php", ("id", player.Id), ("Session", session), ("presentIdx", idx))));
        Assert.Single(receipts, r => r["rs"] == "1");

        // Potions bought at once through both servers: never more than the money pays for, and every coin accounted for.
        var before = await Post(a, "profile.php", ("id", player.Id), ("credential", player.Credential));
        session = before["Session"];
        int penny = int.Parse(before["penny"]);
        var buys = await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
            Post(On(i), "buyPotion.php", ("id", player.Id), ("Session", session), ("type", "1"), ("amount", "7"))));
        int bought = buys.Count(r => r["rs"] == "1");
        Assert.InRange(bought, 1, penny / 700);
        var after = await Login(b, player);
        Assert.Equal(penny - 700 * bought, int.Parse(after["penny"]));
        await AssertLedgerBalancedAsync();
    }

    [SkippableFact]
    public async Task Two_friends_attacking_each_other_through_both_servers_at_once_never_deadlock()
    {
        var (a, b) = await StartTwoAsync();
        var p = await NewHeroAsync(a);
        var q = await NewHeroAsync(b);
        var ps = (await Login(a, p))["Session"];
        var qs = (await Login(b, q))["Session"];
        Assert.Equal("1", (await Post(a, "addFriend.php", ("id", p.Id), ("Session", ps), ("addId", q.Id)))["rs"]);
        Assert.Equal("1", (await Post(b, "addFriend.php", ("id", q.Id), ("Session", qs), ("addId", p.Id)))["rs"]);

        // Each side attacks the other, half through each server: both heroes are in every battle.
        var fights = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => i % 2 == 0
            ? Post(i % 4 == 0 ? a : b, "singleBattle.php", ("id", p.Id), ("Session", ps), ("defender_id", q.Id), ("battleMode", BattleRules.FriendlyMode.ToString()))
            : Post(i % 4 == 1 ? a : b, "singleBattle.php", ("id", q.Id), ("Session", qs), ("defender_id", p.Id), ("battleMode", BattleRules.FriendlyMode.ToString()))));
        Assert.All(fights, r => Assert.Equal("1", r["rs"]));
        // The two heroes are taken in one order, so no battle waited out the database's deadlock check and ran again.
        Assert.DoesNotContain(logs.Entries, e => e.Text.Contains("singleBattle.php runs again"));
        await AssertLedgerBalancedAsync();
    }

    [SkippableFact]
    public async Task An_address_creates_as_many_accounts_over_both_servers_as_over_one()
    {
        var (a, b) = await StartTwoAsync(new CreationLimits { PerHour = 3, PerDay = 10, LimitLoopback = true });
        var replies = new List<Dictionary<string, string>>();
        for (int i = 0; i < 6; i++) replies.Add(await Login(i % 2 == 0 ? a : b, TestAccount.New()));
        // Registered (they have no hero yet) three times, then refused, whichever server asks.
        Assert.Equal([.. Enumerable.Repeat(Protocol.ErrorKeys.UnknownHero, 3), .. Enumerable.Repeat(Protocol.ErrorKeys.CreationLimit, 3)],
            replies.Select(r => r["error"]));
    }

    [SkippableFact]
    public async Task Exactly_one_server_leads_the_computer_rounds_and_another_takes_over_when_it_is_gone()
    {
        var (a, b) = await StartTwoAsync();
        var (sa, sb) = (a.Store, b.Store);
        Assert.True(await sa.LeadsAsync(ComputerFights.LeadRole));
        Assert.False(await sb.LeadsAsync(ComputerFights.LeadRole));
        Assert.True(await sa.LeadsAsync(ComputerFights.LeadRole)); // still, on asking again
        // Each kind of work has a lead of its own.
        Assert.True(await sb.LeadsAsync(BattleRetention.LeadRole));
        Assert.False(await sa.LeadsAsync(BattleRetention.LeadRole));

        // The leader's session dies (as with a killed process): the lock goes with it, and the other server leads.
        await using (var admin = new NpgsqlConnection(PostgresAddress.Parse(database).ConnectionString))
        {
            await admin.OpenAsync();
            await using var kill = new NpgsqlCommand(
                "SELECT pg_terminate_backend(l.pid) FROM pg_locks l JOIN pg_stat_activity s ON s.pid = l.pid " +
                "WHERE l.locktype = 'advisory' AND s.datname = current_database() AND l.objid = @k;", admin);
            kill.Parameters.AddWithValue("k", (long)(uint)LeadKeyOf(ComputerFights.LeadRole));
            Assert.NotNull(await kill.ExecuteScalarAsync());
        }
        await WaitUntil(async () => await sb.LeadsAsync(ComputerFights.LeadRole));
        Assert.False(await sa.LeadsAsync(ComputerFights.LeadRole));

        // A server that stops hands the lead on too.
        await b.DisposeAsync();
        servers.Remove(b);
        await WaitUntil(async () => await sa.LeadsAsync(ComputerFights.LeadRole));
    }

    // The low 32 bits of the role's advisory lock key, as pg_locks shows them in objid.
    static long LeadKeyOf(string role) => PostgresGameStore.LeadKey(role) & 0xFFFFFFFF;

    static async Task WaitUntil(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            await Task.Delay(50);
        }
    }

    [SkippableFact]
    public async Task Verify_finds_what_was_changed_behind_the_ledgers_back_and_the_ledger_refuses_changes()
    {
        var (a, _) = await StartTwoAsync();
        var player = await NewHeroAsync(a);
        await AssertLedgerBalancedAsync();
        await using var c = new NpgsqlConnection(PostgresAddress.Parse(database).ConnectionString);
        await c.OpenAsync();
        await using (var cheat = new NpgsqlCommand("UPDATE heroes SET penny = penny + 5 WHERE id = @id;", c))
        {
            cheat.Parameters.AddWithValue("id", player.Id);
            Assert.Equal(1, await cheat.ExecuteNonQueryAsync());
        }
        var output = new StringWriter();
        Assert.Equal(1, await LedgerCommand.RunAsync(["verify", "--database", database], output, TextWriter.Null));
        Assert.Contains($"hero {player.Id}: penny: holds 5005, the ledger adds up to 5000 (+5)", output.ToString());
        foreach (var sql in new[] { "UPDATE ledger SET delta = delta + 5;", "DELETE FROM ledger;", "TRUNCATE ledger;" })
        {
            await using var tamper = new NpgsqlCommand(sql, c);
            var e = await Assert.ThrowsAsync<PostgresException>(() => tamper.ExecuteNonQueryAsync());
            Assert.Contains("append-only", e.MessageText);
        }
        // A database without a world is not an empty ledger.
        Assert.Equal(2, await LedgerCommand.RunAsync(["verify", "--database", TestDatabases.NewDatabase()], TextWriter.Null, TextWriter.Null));
    }

    [SkippableFact]
    public async Task A_database_from_before_the_ladder_and_the_ledger_keeps_its_order_and_opens_its_ledger_when_upgraded()
    {
        TestDatabases.RequirePostgres();
        database = TestDatabases.NewDatabase();
        await using (var c = new NpgsqlConnection(PostgresAddress.Parse(database).ConnectionString))
        {
            await c.OpenAsync();
            var sql = "CREATE TABLE schema_version (version integer PRIMARY KEY, applied_ms bigint NOT NULL);";
            foreach (var (version, migration) in PostgresSchema.Migrations.Where(m => m.Version <= 3))
                sql += migration + $"INSERT INTO schema_version VALUES ({version}, 0);";
            // Three heroes level on points, stored in the order they reached them (B first), one ahead of them; B and C look alike.
            foreach (var (id, nick, points, rank) in new[] { ("A", "Alpha", 100, 3), ("B", "Bravo", 100, 2), ("C", "BRAVO", 100, 4), ("D", "Delta", 400, 1) })
                sql += $"INSERT INTO accounts (id, created_ms) VALUES ('{id}', {rank});" +
                    "INSERT INTO heroes (id, hero_type, nickname, nickname_key, country_code, base_attack, base_health, penny, gold, " +
                    $"durability, tier, rank, ladder_point, created_ms) VALUES ('{id}', 1, '{nick}', '{nick.ToLowerInvariant()}{id}', '', 1, 1, 50, 2, 0, 1, {rank}, {points}, {rank});";
            sql += "INSERT INTO inventory (hero_id, slot, kind, type, grade_amount) VALUES ('A', 3, 2, 8, 40);";
            await using var cmd = new NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }
        var server = await StartAsync();
        Assert.Equal(PostgresSchema.Latest, await server.Store.SchemaVersionAsync());
        await using (var tx = await server.Store.BeginAsync(write: false))
        {
            Assert.Equal(["D", "B", "A", "C"], (await tx.LadderAsync(1, 1, 10)).Select(e => e.HeroId));
            Assert.Equal(3, (await tx.FindHeroAsync("A"))!.Rank);
            Assert.Equal(4, await tx.CountHeroesInTierAsync(1));
            Assert.True(await tx.IsNicknameTakenAsync("bravo"));
            var audit = await tx.AuditLedgerAsync();
            Assert.Equal((4, 9L), (audit.Heroes, audit.Entries)); // penny and gold of each, and A's ore
            Assert.Empty(audit.Differences);
        }
        // A hero placed after the upgrade goes in behind the ones already level with it; one that leaves the tier leaves its count.
        await using (var tx = await server.Store.BeginAsync(write: true))
        {
            await tx.MoveOnLadderAsync("D", 100);
            await tx.MoveOnLadderAsync("A", 5000);
            await tx.CommitAsync();
        }
        await using (var tx = await server.Store.BeginAsync(write: false))
        {
            Assert.Equal(["B", "C", "D"], (await tx.LadderAsync(1, 1, 10)).Select(e => e.HeroId));
            var moved = (await tx.FindHeroAsync("A"))!;
            Assert.Equal((3, 1), (await tx.CountHeroesInTierAsync(1), await tx.CountHeroesInTierAsync(moved.Tier)));
        }
    }

    [Fact]
    public async Task A_database_that_cannot_be_reached_stops_the_start_in_one_line_without_its_password()
    {
        var e = await Assert.ThrowsAsync<ServerStartException>(() => VastrelServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDirectory = dir, Database = "postgres://vastrel:hunter2@127.0.0.1:1/vastrel",
            ConfigureLogging = l => l.ClearProviders().AddProvider(logs).SetMinimumLevel(LogLevel.Debug),
        }));
        Assert.Equal(StartFailure.Database, e.Failure);
        Assert.Contains("postgres://vastrel@127.0.0.1:1/vastrel", e.Message);
        Assert.DoesNotContain("hunter2", e.Message);
        var bad = await Assert.ThrowsAsync<ServerStartException>(() => VastrelServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDirectory = dir, Database = "mysql://vastrel:hunter2@127.0.0.1/vastrel",
            ConfigureLogging = l => l.ClearProviders().AddProvider(logs).SetMinimumLevel(LogLevel.Debug),
        }));
        Assert.Equal(StartFailure.Database, bad.Failure);
        Assert.DoesNotContain("hunter2", bad.Message);
    }

    [Fact]
    public async Task The_store_tells_a_retry_from_a_fault_and_its_address_never_shows_the_password()
    {
        var address = PostgresAddress.Parse("postgres://game:s%3Acret%40x@db.internal:6543/world?sslmode=require&pool=20");
        Assert.Equal("postgres://game@db.internal:6543/world", address.Display);
        Assert.DoesNotContain("cret", address.ToString());
        var settings = new NpgsqlConnectionStringBuilder(address.ConnectionString);
        Assert.Equal(("s:cret@x", 20, SslMode.Require), (settings.Password, settings.MaxPoolSize, settings.SslMode));
        Assert.Equal("/run/pg", new NpgsqlConnectionStringBuilder(PostgresAddress.Parse("postgres://u@localhost/w?host=/run/pg").ConnectionString).Host);
        foreach (var bad in new[] { "postgres://u:p@h:1/", "postgres://u:p@h/w?password=x", "mysql://u@h/w" })
        {
            var e = Assert.Throws<ArgumentException>(() => PostgresAddress.Parse(bad));
            Assert.DoesNotContain(":p@", e.Message);
        }

        await using var store = new PostgresGameStore(address);
        PostgresException Code(string state) => new("simulated", "ERROR", "ERROR", state);
        Assert.All(new[] { "40001", "40P01" }, s => Assert.True(store.ShouldRetry(Code(s))));
        Assert.All(new[] { "23505", "53100", "25006", "57P01" }, s => Assert.False(store.ShouldRetry(Code(s))));
        Assert.Equal(StorageFault.Full, store.FaultOf(Code("53100")));
        Assert.Equal(StorageFault.ReadOnly, store.FaultOf(Code("25006")));
        Assert.Null(store.FaultOf(Code("23505")));
        Assert.True(store.IsTransient(Code("57P01"))); // the database shutting down: the client tries again later
        Assert.False(store.IsTransient(Code("23505")));
    }
}
