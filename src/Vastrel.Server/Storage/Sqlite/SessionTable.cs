using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// The live sessions. While the server runs this table is the truth: a session a request puts
/// is in force as soon as the request commits, and every check reads it here. The sessions file
/// follows a few milliseconds behind, written in batches by one loop. A login thus neither waits
/// for the write lock nor pays for a commit of its own.
/// </summary>
/// <remarks>
/// The file is a database of its own beside the world's (<see cref="FileName"/>), with its own
/// writing connection: writing sessions never waits for a battle or any other game write, no
/// game write waits for it, and its commits leave the page caches of the world's readers warm
/// (every commit to a file empties the caches of all connections reading that file).
/// A clean stop writes every session before the file is closed. After a crash or a power cut
/// the file may lack the newest sessions, and an older session must not come back in force, so
/// the file's header marks it open while the server runs (user_version), every session of a
/// file found still marked at the start is dropped, and players log in again. For the same
/// reason a crash loses nothing by the write lagging. One server at a time may use a data
/// folder: a second one would not see this table. The table holds one entry per account that
/// logged in or was checked while the server ran.
/// </remarks>
sealed class SessionTable : IAsyncDisposable
{
    public const string FileName = "sessions.db";

    // How long the loop gathers sessions before it writes them, so a burst of logins shares a commit.
    static readonly TimeSpan Gathering = TimeSpan.FromMilliseconds(2);
    static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(1);
    const int FinalAttempts = 3;
    const int MaxBatch = 1024;
    // Reading connections kept for the next look-up; more are opened while more look up at once.
    const int MaxIdleReaders = 8;
    const int BusyTimeoutMs = 10_000;
    // PRAGMA user_version while a server has the file open; 0 once it closed it cleanly.
    const int OpenMark = 1;

    readonly ConcurrentDictionary<string, SessionRecord> live = new(StringComparer.Ordinal);
    // Accounts whose row in the file is behind; an id may appear more than once.
    readonly ConcurrentQueue<string> unsaved = new();
    readonly Channel<bool> wake = Channel.CreateBounded<bool>(
        new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    readonly string connectionString;
    readonly SqliteWriter writer;
    // Reads of sessions the table has not seen yet, beside the loop's writes.
    readonly Stack<StoreConnection> idleReaders = new();
    readonly ILogger? log;
    Task? loop;
    bool marked;
    volatile bool closing;

    public SessionTable(string path, ILogger? log)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
        writer = new SqliteWriter(Open);
        this.log = log;
    }

    StoreConnection Open() => StoreConnection.Open(connectionString, BusyTimeoutMs);

    /// <summary>
    /// Opens the file, drops its sessions when it was not closed cleanly, adds
    /// <paramref name="carriedOver"/> (sessions an older server kept elsewhere) when it has none of
    /// its own, marks it open and starts writing behind.
    /// </summary>
    public async Task OpenAsync(IReadOnlyCollection<SessionRecord> carriedOver)
    {
        var c = await writer.EnterAsync(CancellationToken.None).ConfigureAwait(false);
        try
        {
            c.Execute("PRAGMA journal_mode = WAL;");
            // The open mark must be on disk before any session is issued, or a power cut could undo it.
            c.Execute("PRAGMA synchronous = FULL;");
            try
            {
                c.Execute("BEGIN IMMEDIATE;");
                c.Execute("""
                    CREATE TABLE IF NOT EXISTS sessions (
                        account_id   TEXT PRIMARY KEY,
                        token_hash   BLOB NOT NULL,
                        created_ms   INTEGER NOT NULL,
                        last_seen_ms INTEGER NOT NULL
                    );
                    """);
                if ((long)(c.Statement("PRAGMA user_version;").ExecuteScalar() ?? 0L) != 0)
                    c.Execute("DELETE FROM sessions;"); // not closed cleanly: see the remarks above
                if (carriedOver.Count > 0 && (long)(c.Statement("SELECT COUNT(*) FROM sessions;").ExecuteScalar() ?? 0L) == 0)
                    foreach (var s in carriedOver) Write(c, s);
                c.Execute($"PRAGMA user_version = {OpenMark};");
                c.Execute("COMMIT;");
                marked = true;
            }
            finally
            {
                c.TryRollback();
                c.Execute("PRAGMA synchronous = NORMAL;");
            }
        }
        finally
        {
            writer.Exit(c);
        }
        loop ??= Task.Run(WriteBehindAsync);
    }

    /// <summary>Nothing waits to be written; after disposal, whether the final write succeeded.</summary>
    public bool AllSaved => unsaved.IsEmpty;

    /// <summary>The account's session: the live one, else the one in the file (taken into the table), else none.</summary>
    public SessionRecord? Find(string accountId)
    {
        if (live.TryGetValue(accountId, out var session)) return session;
        var fromFile = ReadFromFile(accountId);
        // The file is behind only for accounts in the table, so its session is taken unless a newer one got here first.
        return fromFile is null ? null : live.GetOrAdd(accountId, fromFile);
    }

    SessionRecord? ReadFromFile(string accountId)
    {
        StoreConnection? c;
        lock (idleReaders) idleReaders.TryPop(out c);
        c ??= Open();
        bool keep = false;
        try
        {
            var cmd = c.Statement("SELECT token_hash, created_ms, last_seen_ms FROM sessions WHERE account_id = $id;");
            cmd.Parameters.AddWithValue("$id", accountId);
            SessionRecord? found = null;
            using (var r = cmd.ExecuteReader())
                if (r.Read())
                    found = new SessionRecord(accountId, (byte[])r.GetValue(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)),
                        DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)));
            keep = true;
            return found;
        }
        finally
        {
            lock (idleReaders)
                if (keep && !closing && idleReaders.Count < MaxIdleReaders)
                {
                    idleReaders.Push(c);
                    c = null;
                }
            c?.Dispose();
        }
    }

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
            c.Run("BEGIN IMMEDIATE;");
            foreach (var id in ids)
                if (live.TryGetValue(id, out var s)) Write(c, s);
            c.Run("COMMIT;");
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

    // An upsert changes the row in place; INSERT OR REPLACE would delete and re-insert it, which
    // touches the table and its key index again and cost several times as much.
    const string PutSql =
        "INSERT INTO sessions (account_id, token_hash, created_ms, last_seen_ms) VALUES ($id, $h, $c, $l) " +
        "ON CONFLICT (account_id) DO UPDATE SET token_hash = excluded.token_hash, created_ms = excluded.created_ms, " +
        "last_seen_ms = excluded.last_seen_ms;";

    static void Write(StoreConnection c, SessionRecord s)
    {
        var cmd = c.Statement(PutSql);
        cmd.Parameters.AddWithValue("$id", s.AccountId);
        cmd.Parameters.AddWithValue("$h", s.TokenHash);
        cmd.Parameters.AddWithValue("$c", s.Created.ToUnixTimeMilliseconds());
        cmd.Parameters.AddWithValue("$l", s.LastSeen.ToUnixTimeMilliseconds());
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Stops the loop and writes what is left; the open mark comes off only when every session is
    /// in the file (<see cref="AllSaved"/>), so a failed final write drops them all at the next start.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        closing = true;
        wake.Writer.TryComplete();
        if (loop is not null) await loop.ConfigureAwait(false);
        if (!await SaveAllAsync(final: true).ConfigureAwait(false))
            log?.LogError("Sessions could not be written at shutdown; players will log in again");
        else if (marked)
        {
            var c = await writer.EnterAsync(CancellationToken.None).ConfigureAwait(false);
            try
            {
                c.Execute("PRAGMA user_version = 0;");
            }
            finally
            {
                writer.Exit(c);
            }
        }
        lock (idleReaders)
            while (idleReaders.TryPop(out var c)) c.Dispose();
        await writer.DisposeAsync().ConfigureAwait(false);
    }
}
