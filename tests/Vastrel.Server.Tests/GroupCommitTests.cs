/*
 * Checks the SQLite store's shared write transaction at three levels: through SqliteGameStore, on
 * the bare SqliteWriter, and in a real server process that is killed under load. One writer holds
 * the turn at a time; a writer that commits while another waits passes the open transaction on,
 * and its commit task completes only when the group ends. The tests therefore hold tasks without
 * awaiting them, and the order in which they begin, commit and await is what is being tested. Each
 * test keeps its database files in its own temporary folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Vastrel.Game.Foundation;
using Vastrel.Server.Game;
using Vastrel.Server.Hosting;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;
using Vastrel.Server.Storage.Sqlite;

namespace Vastrel.Server.Tests;

/// <summary>
/// Writes that wait for each other commit together: what each request is told, and what a
/// failure in the middle of a group may and may not take with it.
/// </summary>
public class GroupCommitTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name keeps tests from meeting in
    /// one database file.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vastrel-group-commit-" + Guid.NewGuid().ToString("N"));

    public GroupCommitTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Pooled connections keep the database file open after their stores are disposed, and an
        // open file can't be deleted on Windows, so the pools are emptied before the folder goes.
        SqliteConnection.ClearAllPools();
        ServerFixture.TryDelete(dir);
    }

    static AccountRecord Account(string id) => new(id, null, "", "", IsComputer: false, DateTimeOffset.UnixEpoch);

    [Fact]
    public async Task A_write_that_hands_the_turn_on_is_acknowledged_with_its_groups_commit_and_a_failed_one_rolls_back_alone()
    {
        await using var store = new SqliteGameStore(Path.Combine(dir, "world.db"));
        await store.InitializeAsync(null);

        var first = await store.BeginAsync(write: true);
        await first.InsertAccountAsync(Account("FIRST"));
        // Started but not awaited: the first still holds the turn, so awaiting here would never
        // return.
        var secondBegins = store.BeginAsync(write: true);
        Assert.False(secondBegins.IsCompleted); // waits for the turn

        // Someone waits, so the first hands its group on instead of committing: not acknowledged yet, not visible.
        var firstCommits = first.CommitAsync();
        // Awaiting firstCommits at this point would hang: it completes only with the group, and
        // the group can't end before the second has had its turn.
        var second = await secondBegins;
        Assert.False(firstCommits.IsCompleted);
        Assert.Null(await ReadAccountAsync(store, "FIRST"));

        // The second fails after writing: only its own row goes; nobody waits, so the group commits.
        await second.InsertAccountAsync(Account("SECOND"));
        await second.DisposeAsync();
        await firstCommits.WaitAsync(TimeSpan.FromSeconds(10));
        await first.DisposeAsync();

        Assert.NotNull(await ReadAccountAsync(store, "FIRST"));
        Assert.Null(await ReadAccountAsync(store, "SECOND"));

        // Sixteen at once: every one acknowledged is there, in however many groups they fell.
        await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(async () =>
        {
            // Each task either commits or leaves by disposal alone: 3, 7, 11 and 15 give up, the
            // other twelve must be found below.
            await using var tx = await store.BeginAsync(write: true);
            await tx.InsertAccountAsync(Account("MANY" + i));
            if (i % 4 != 3) await tx.CommitAsync(); // every fourth gives up
        })));
        for (int i = 0; i < 16; i++)
            Assert.Equal(i % 4 != 3, await ReadAccountAsync(store, "MANY" + i) is not null);
    }

    /// <summary>
    /// Writes one bag slot in a turn of its own. With commit false the transaction is disposed
    /// after the write, which rolls the write back; a null item empties the slot.
    /// </summary>
    static async Task PutAsync(SqliteGameStore store, string hero, int slot, ItemRecord? item, bool commit = true)
    {
        await using var tx = await store.BeginAsync(write: true);
        tx.Attribute("test", DateTimeOffset.UnixEpoch);
        await tx.GetBagAsync(hero); // the writer now knows the bag
        await tx.PutSlotAsync(hero, slot, item);
        if (commit) await tx.CommitAsync();
    }

    /// <summary>
    /// Reads the slot inside a write turn, since what the writer remembers is under test here. The
    /// bag is indexed by the slot number itself, and an empty slot gives null.
    /// </summary>
    static async Task<ItemRecord?> SlotSeenByAWriterAsync(SqliteGameStore store, string hero, int slot)
    {
        // Committed, as a giving-up turn would make the writer forget all it knows.
        await using var tx = await store.BeginAsync(write: true);
        var item = (await tx.GetBagAsync(hero))[slot];
        await tx.CommitAsync();
        return item;
    }

    [Fact]
    public async Task The_writer_never_answers_from_a_bag_it_remembers_once_the_file_may_say_otherwise()
    {
        var path = Path.Combine(dir, "world.db");
        await using var server = new SqliteGameStore(path);
        await server.InitializeAsync(null);
        await using (var tx = await server.BeginAsync(write: true))
        {
            tx.Attribute("test", DateTimeOffset.UnixEpoch);
            await tx.InsertAccountAsync(Account("BAGS"));
            Assert.True(await tx.TryInsertHeroAsync(new HeroRecord
            {
                Id = "BAGS", HeroType = 1, Nickname = "Bags", NicknameKey = "bags", CountryCode = "KR", BaseAttack = 10, BaseHealth = 100,
                Created = DateTimeOffset.UnixEpoch,
            }));
            await tx.CommitAsync();
        }
        var (sword, axe, potion) = (ItemRecord.Equipment(1, 1, 1, 10, 0), ItemRecord.Equipment(2, 1, 1, 12, 0),
            ItemRecord.Stack(ItemKind.Consumable, GameRules.ReinforcementPotion, 3));

        await PutAsync(server, "BAGS", 8, sword);
        Assert.Equal(sword, await SlotSeenByAWriterAsync(server, "BAGS", 8));

        // A request that wrote and then gave up.
        await PutAsync(server, "BAGS", 9, axe, commit: false);
        Assert.Null(await SlotSeenByAWriterAsync(server, "BAGS", 9));

        // A tool beside the server, on a connection of its own.
        await using (var tool = new SqliteGameStore(path))
        {
            await tool.InitializeAsync(null);
            await PutAsync(tool, "BAGS", 8, potion);
        }
        // The server last saw the sword in slot 8 and wrote nothing there since; only a fresh look
        // at the file can give the potion.
        Assert.Equal(potion, await SlotSeenByAWriterAsync(server, "BAGS", 8));
        await PutAsync(server, "BAGS", 8, null);
        Assert.Null(await SlotSeenByAWriterAsync(server, "BAGS", 8));
    }

    [Fact]
    public async Task When_SQLite_drops_the_shared_transaction_no_write_of_the_group_is_acknowledged()
    {
        var connectionString = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "writer.db"), Pooling = false }.ToString();
        await using var writer = new SqliteWriter(() => StoreConnection.Open(connectionString, 1000));
        // SQLite refuses to switch to WAL inside a transaction, so the setup takes its turn with
        // EnterAsync and not as part of a group.
        var c = await writer.EnterAsync(CancellationToken.None);
        c.Execute("PRAGMA journal_mode = WAL;");
        c.Execute("CREATE TABLE t (x INTEGER);");
        writer.Exit(c);

        c = await writer.EnterGroupAsync(CancellationToken.None);
        c.Execute("INSERT INTO t VALUES (1);");
        // The second must be waiting before the first leaves; with nobody waiting ExitGroup would
        // commit at once and there would be no group to lose.
        var next = writer.EnterGroupAsync(CancellationToken.None);
        var firstCommitted = writer.ExitGroup(c, keep: true);
        c = await next;
        Assert.False(firstCommitted.IsCompleted);
        // What SQLite does by itself after some failures (a full disk, an I/O error): the whole transaction is gone.
        c.Run("ROLLBACK;");
        // keep: true asks for a commit, but no transaction is left to commit, so the failure must
        // reach both tasks, the first's included, though its own insert had succeeded.
        var secondCommitted = writer.ExitGroup(c, keep: true);

        await Assert.ThrowsAnyAsync<Exception>(() => secondCommitted);
        await Assert.ThrowsAsync<SqliteException>(() => firstCommitted);

        // The next write starts a group of its own and commits.
        c = await writer.EnterGroupAsync(CancellationToken.None);
        c.Execute("INSERT INTO t VALUES (2);");
        await writer.ExitGroup(c, keep: true);
        c = await writer.EnterAsync(CancellationToken.None);
        // The sum tells the cases apart: 2 is the new row alone, 3 would mean the dropped row came
        // back, and COALESCE makes an empty table 0 instead of NULL.
        Assert.Equal(2L, c.Statement("SELECT COALESCE(SUM(x), 0) FROM t;").ExecuteScalar());
        writer.Exit(c);
    }

    [Fact]
    public async Task Every_purchase_answered_before_the_server_is_killed_is_there_afterwards_and_the_ledger_adds_up()
    {
        var data = Path.Combine(dir, "killed");
        Directory.CreateDirectory(data);
        var start = new ProcessStartInfo(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, which is why the address has to be read from
        // the server's output.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Vastrel.Server.dll"), "--urls", "http://127.0.0.1:0", "--data", data,
                     "--no-seed", "--computer-fights", "0" })
            start.ArgumentList.Add(a);
        using var server = Process.Start(start)!;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var acknowledged = new ConcurrentBag<(string Hero, int Slot, string Item)>();
        try
        {
            string? line;
            // Skips output until the address line. A null line means the output ended, so the
            // server quit before it was ready, and a silent server fails the test after 60
            // seconds.
            while ((line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60))) is not null && !line.StartsWith("Vastrel server at ", StringComparison.Ordinal)) { }
            Assert.NotNull(line);
            var pages = line["Vastrel server at ".Length..].Split(' ', ',')[0].TrimEnd('/') + VastrelServer.PagePath;
            async Task<Dictionary<string, string>> Post(string page, params (string, string)[] fields)
            {
                using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
                using var response = await http.PostAsync(pages + page, content);
                return Util.ConvertRawToDictionary(await response.Content.ReadAsStringAsync());
            }

            var heroes = new List<(string Id, string Session)>();
            for (int i = 0; i < 24; i++)
            {
                var a = TestAccount.New();
                Assert.Equal("1", (await Post("createHero.php", ("id", a.Id), ("heroType", "1"), ("heroName", ServerFixture.UniqueName("Kill")),
                    ("credential", a.Credential)))["rs"]);
                heroes.Add((a.Id, (await Post("profile.php", ("id", a.Id), ("credential", a.Credential)))["Session"]));
            }
            // Money for a full bag each, through a tool beside the server, as the ledger's own line.
            await using (var tool = new SqliteGameStore(Path.Combine(data, VastrelServer.DatabaseFileName)))
            {
                await tool.InitializeAsync(null);
                await using var tx = await tool.BeginAsync(write: true);
                tx.Attribute("test", DateTimeOffset.UtcNow);
                foreach (var (id, _) in heroes) await tx.SetWalletAsync(id, 100_000_000, 0);
                await tx.CommitAsync();
            }

            // Sixteen buyers at once; the process is killed while their purchases are still coming in.
            using var stop = new CancellationTokenSource();
            // Buyer w visits heroes w, w + 16, w + 32 and so on, modulo 24: buyer 0 goes round 0,
            // 16, 8 and buyer 8 round 8, 0, 16, so each hero has two buyers competing for its bag.
            var buyers = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
            {
                for (int n = w; !stop.IsCancellationRequested; n += 16)
                {
                    var (id, session) = heroes[n % heroes.Count];
                    Dictionary<string, string> reply;
                    try
                    {
                        reply = await Post("buyItem.php", ("id", id), ("wType", "3"), ("Session", session));
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        return; // the server is gone
                    }
                    // Noted only after the full reply arrived; a purchase cut off by the kill may
                    // or may not be in the file, and nothing is claimed about it.
                    if (reply["rs"] == "1") acknowledged.Add((id, int.Parse(reply["slotNumber"]), reply["slotData"]));
                }
            })).ToArray();
            var clock = Stopwatch.StartNew();
            while (acknowledged.Count < 150 && clock.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(1);
            // The kill comes before the stop signal so that requests are still under way when the
            // process dies.
            server.Kill();
            await server.WaitForExitAsync();
            stop.Cancel();
            await Task.WhenAll(buyers);
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }

        Assert.True(acknowledged.Count >= 150, $"only {acknowledged.Count} purchases were answered");
        await using var store = new SqliteGameStore(Path.Combine(data, VastrelServer.DatabaseFileName));
        await store.InitializeAsync(null);
        await using var read = await store.BeginAsync(write: false);
        // Nothing moves or uses items in this run, so each answered slot must still hold exactly
        // the item string the reply named.
        foreach (var (hero, slot, item) in acknowledged)
            Assert.Equal(item, ItemStrings.Write((await read.GetBagAsync(hero))[slot]));
        var audit = await read.AuditLedgerAsync();
        Assert.Empty(audit.Differences);
    }

    /// <summary>
    /// Reads through a transaction of its own that sees committed rows only, so null also means not
    /// committed yet.
    /// </summary>
    static async Task<AccountRecord?> ReadAccountAsync(IGameStore store, string id)
    {
        await using var tx = await store.BeginAsync(write: false);
        return await tx.FindAccountAsync(id);
    }
}
