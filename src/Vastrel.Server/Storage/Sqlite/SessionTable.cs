using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// The live sessions. While the server runs this table is the truth: a session a request puts
/// is in force as soon as the request commits, and every check reads it here. The sessions table
/// in the file follows a few milliseconds behind, written in batches by one loop. A login thus
/// neither waits for the write lock nor pays for a commit of its own; one commit per login was
/// most of a login's cost, and each commit also empties the page cache of every reading
/// connection.
/// </summary>
/// <remarks>
/// A clean stop writes every session before the file is closed. After a crash or a power cut
/// the file may lack the newest sessions, and an older session must not come back in force, so
/// the store drops every session of a database that was not closed cleanly
/// (<see cref="SqliteGameStore.InitializeAsync"/>) and players log in again. For the same reason
/// a crash loses nothing by the write lagging. One server at a time may use a database: a second
/// one would not see this table (a tool beside the server leaves sessions alone). The table
/// holds one entry per account that logged in or was checked while the server ran.
/// </remarks>
sealed class SessionTable : IAsyncDisposable
{
    // How long the loop gathers sessions before it writes them, so a burst of logins shares a commit.
    static readonly TimeSpan Gathering = TimeSpan.FromMilliseconds(2);
    static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(1);
    const int FinalAttempts = 3;
    const int MaxBatch = 1024;

    readonly ConcurrentDictionary<string, SessionRecord> live = new(StringComparer.Ordinal);
    // Accounts whose row in the file is behind; an id may appear more than once.
    readonly ConcurrentQueue<string> unsaved = new();
    readonly Channel<bool> wake = Channel.CreateBounded<bool>(
        new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    readonly SqliteWriter writer;
    readonly ILogger? log;
    Task? loop;
    volatile bool closing;

    public SessionTable(SqliteWriter writer, ILogger? log)
    {
        this.writer = writer;
        this.log = log;
    }

    /// <summary>Starts writing behind; sessions put before this wait for it.</summary>
    public void Start() => loop ??= Task.Run(WriteBehindAsync);

    /// <summary>Nothing waits to be written; after disposal, whether the final write succeeded.</summary>
    public bool AllSaved => unsaved.IsEmpty;

    public bool TryGet(string accountId, out SessionRecord session) => live.TryGetValue(accountId, out session!);

    /// <summary>
    /// A session read from the file for an account this table has not seen yet; the file is
    /// behind only for accounts in the table, so it is taken unless a newer one got here first.
    /// </summary>
    public SessionRecord Adopt(SessionRecord fromFile) => live.GetOrAdd(fromFile.AccountId, fromFile);

    public void Put(SessionRecord session)
    {
        live[session.AccountId] = session;
        MarkUnsaved(session.AccountId);
    }

    /// <summary>Moves the last-seen time of the account's session, if it has one.</summary>
    public void Touch(string accountId, DateTimeOffset at)
    {
        while (live.TryGetValue(accountId, out var s))
        {
            if (live.TryUpdate(accountId, s with { LastSeen = at }, s))
            {
                MarkUnsaved(accountId);
                return;
            }
        }
    }

    void MarkUnsaved(string accountId)
    {
        unsaved.Enqueue(accountId);
        wake.Writer.TryWrite(true);
    }

    async Task WriteBehindAsync()
    {
        // Ends once disposal has closed the channel; the final write follows.
        while (await wake.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            // Taken before the pause: a session put after this point wakes the loop again.
            wake.Reader.TryRead(out _);
            await Task.Delay(Gathering).ConfigureAwait(false);
            await SaveAllAsync(final: false).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Writes until nothing is unsaved, retrying after failures: while running, for as long as it
    /// takes (the loop gives way once disposal starts); at the end, a few times. False when it gave up.
    /// </summary>
    async Task<bool> SaveAllAsync(bool final)
    {
        int failures = 0;
        while (!unsaved.IsEmpty)
        {
            try
            {
                await SaveAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (final ? ++failures >= FinalAttempts : closing) return false;
                log?.LogWarning("Sessions could not be written ({Error}); retrying", e.Message);
                await Task.Delay(RetryAfter).ConfigureAwait(false);
            }
        }
        return true;
    }

    /// <summary>Writes one batch of unsaved sessions in one transaction, each as it stands now.</summary>
    async Task SaveAsync()
    {
        var c = await writer.EnterAsync(CancellationToken.None).ConfigureAwait(false);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            while (ids.Count < MaxBatch && unsaved.TryDequeue(out var id)) ids.Add(id);
            if (ids.Count == 0) return;
            c.Execute("BEGIN IMMEDIATE;");
            foreach (var id in ids)
                if (live.TryGetValue(id, out var s)) SqliteGameTransaction.PutSession(c, s);
            c.Execute("COMMIT;");
        }
        catch
        {
            // Still behind: written by a later batch.
            foreach (var id in ids) unsaved.Enqueue(id);
            throw;
        }
        finally
        {
            writer.Exit(c);
        }
    }

    /// <summary>Stops the loop and writes what is left; <see cref="AllSaved"/> tells whether that worked.</summary>
    public async ValueTask DisposeAsync()
    {
        closing = true;
        wake.Writer.TryComplete();
        if (loop is not null) await loop.ConfigureAwait(false);
        if (!await SaveAllAsync(final: true).ConfigureAwait(false))
            // The database stays marked as not closed cleanly, so its sessions are dropped at the next start.
            log?.LogError("Sessions could not be written at shutdown; players will log in again");
    }
}
