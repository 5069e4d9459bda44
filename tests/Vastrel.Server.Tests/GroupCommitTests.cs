using Microsoft.Data.Sqlite;
using Vastrel.Server.Storage;
using Vastrel.Server.Storage.Sqlite;

namespace Vastrel.Server.Tests;

/// <summary>
/// Writes that wait for each other commit together: what each request is told, and what a
/// failure in the middle of a group may and may not take with it.
/// </summary>
public class GroupCommitTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vastrel-group-commit-" + Guid.NewGuid().ToString("N"));

    public GroupCommitTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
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
        var secondBegins = store.BeginAsync(write: true);
        Assert.False(secondBegins.IsCompleted); // waits for the turn

        // Someone waits, so the first hands its group on instead of committing: not acknowledged yet, not visible.
        var firstCommits = first.CommitAsync();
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
            await using var tx = await store.BeginAsync(write: true);
            await tx.InsertAccountAsync(Account("MANY" + i));
            if (i % 4 != 3) await tx.CommitAsync(); // every fourth gives up
        })));
        for (int i = 0; i < 16; i++)
            Assert.Equal(i % 4 != 3, await ReadAccountAsync(store, "MANY" + i) is not null);
    }

    [Fact]
    public async Task When_SQLite_drops_the_shared_transaction_no_write_of_the_group_is_acknowledged()
    {
        var connectionString = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "writer.db"), Pooling = false }.ToString();
        await using var writer = new SqliteWriter(() => StoreConnection.Open(connectionString, 1000));
        var c = await writer.EnterAsync(CancellationToken.None);
        c.Execute("PRAGMA journal_mode = WAL;");
        c.Execute("CREATE TABLE t (x INTEGER);");
        writer.Exit(c);

        c = await writer.EnterGroupAsync(CancellationToken.None);
        c.Execute("INSERT INTO t VALUES (1);");
        var next = writer.EnterGroupAsync(CancellationToken.None);
        var firstCommitted = writer.ExitGroup(c, keep: true);
        c = await next;
        Assert.False(firstCommitted.IsCompleted);
        // What SQLite does by itself after some failures (a full disk, an I/O error): the whole transaction is gone.
        c.Run("ROLLBACK;");
        var secondCommitted = writer.ExitGroup(c, keep: true);

        await Assert.ThrowsAnyAsync<Exception>(() => secondCommitted);
        await Assert.ThrowsAsync<SqliteException>(() => firstCommitted);

        // The next write starts a group of its own and commits.
        c = await writer.EnterGroupAsync(CancellationToken.None);
        c.Execute("INSERT INTO t VALUES (2);");
        await writer.ExitGroup(c, keep: true);
        c = await writer.EnterAsync(CancellationToken.None);
        Assert.Equal(2L, c.Statement("SELECT COALESCE(SUM(x), 0) FROM t;").ExecuteScalar());
        writer.Exit(c);
    }

    static async Task<AccountRecord?> ReadAccountAsync(IGameStore store, string id)
    {
        await using var tx = await store.BeginAsync(write: false);
        return await tx.FindAccountAsync(id);
    }
}
