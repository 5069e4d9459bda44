using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using SQLitePCL;

namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// The world in one SQLite file in write-ahead-log mode: readers never wait for the writer, and
/// writers take turns on the one writing connection (<see cref="SqliteWriter"/>), committing in groups. Connections stay
/// open with their compiled statements; a request borrows one for its transaction. The server's
/// store keeps the sessions in memory and writes them behind into a file of their own
/// (<see cref="SessionTable"/>), so one server at a time may use a data folder; tools may open
/// the world beside the server.
/// </summary>
/// <remarks>
/// Durability: synchronous=NORMAL. With the write-ahead log that never corrupts the file; a
/// process crash loses nothing committed, and a power cut or OS crash can lose the last commits
/// before it (the log is synced at checkpoints, not at every commit; the server checkpoints in the
/// background every 50 ms).
/// </remarks>
public sealed class SqliteGameStore : IGameStore
{
    const int BusyTimeoutMs = 10_000;

    static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(50);

    // PRAGMA user_version of a world whose sessions an older server kept inside it, while it ran; 0 once it closed it cleanly.
    const int LegacyOpenMark = 1;
    // The schema version whose migration moved the sessions out of the world's file.
    const int SessionsMovedOut = 7;

    // Ladder snapshots kept for transactions that began before the newest commits; each shares most of its nodes with the next.
    const int KeptLadders = 256;

    // Idle reading connections kept open; more are opened while more requests read at once.
    static readonly int MaxIdleReaders = Math.Max(8, 2 * Environment.ProcessorCount);

    readonly string connectionString;
    // Last in, first out: the connections used most keep their page caches warm.
    readonly Stack<StoreConnection> idleReaders = new();
    readonly SqliteWriter writer;
    readonly SessionTable? sessions;
    readonly ILogger? log;
    readonly CancellationTokenSource stopCheckpoints = new();
    Task? checkpoints;
    // Newest last; looked up by version (Ladder.NextSeq), which every committed ladder change raises.
    readonly List<Ladder> ladders = new();
    int disposing;
    volatile bool disposed;

    static SqliteGameStore()
    {
        // SQLite keeps memory statistics behind one process-wide mutex that every allocation
        // takes; with requests reading side by side, waiting on it was most of a login's cost.
        // SQLite recommends turning them off. And every call on a connection (each column of each
        // row read) locks that connection's own mutex, which only guards against two threads using
        // one connection at once: the store lends a connection to one request at a time, so the
        // multi-thread mode leaves those locks out. Both are possible only before SQLite's first
        // use in the process: when something else came first this returns SQLITE_MISUSE and
        // changes nothing, and the store is merely slower. Nothing here reads the statistics or
        // sets a heap limit.
        try
        {
            RuntimeHelpers.RunClassConstructor(typeof(SqliteConnection).TypeHandle); // loads the native library
            raw.sqlite3_config(raw.SQLITE_CONFIG_MEMSTATUS, 0);
            raw.sqlite3_config(raw.SQLITE_CONFIG_MULTITHREAD);
        }
        catch (Exception)
        {
            // Only a speed-up, never a reason to fail: a library that cannot load shows at the first connection.
        }
    }

    /// <param name="keepsSessions">
    /// True for the server, which issues and checks sessions: it keeps them in
    /// <see cref="SessionTable.FileName"/> beside the database. A tool that opens the database
    /// beside the server leaves them alone, and its transactions cannot touch sessions.
    /// </param>
    public SqliteGameStore(string databasePath, ILogger? log = null, bool keepsSessions = false)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            // The store keeps its own connections open, with their compiled statements.
            Pooling = false,
            ForeignKeys = true,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
        if (keepsSessions)
        {
            // The server's writer leaves checkpoints to CheckpointLoopAsync, so no request waits for one.
            writer = new SqliteWriter(() => OpenWith("PRAGMA wal_autocheckpoint = 0;"), WrittenBags.Forget, WrittenBags.Check);
            sessions = new SessionTable(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databasePath))!, SessionTable.FileName), log);
            this.log = log;
        }
        else writer = new SqliteWriter(Open, WrittenBags.Forget, WrittenBags.Check);
    }

    /// <summary>What grouped write turns know of bags; only a grouped turn's holder may use it.</summary>
    internal WrittenBags WrittenBags { get; } = new();

    StoreConnection OpenWith(string pragma)
    {
        var c = Open();
        try
        {
            c.Execute(pragma);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Copies the write-ahead log into the database every <see cref="CheckpointInterval"/>, beside
    /// the writer (a passive checkpoint waits for nobody and nobody waits for it). Left to the
    /// committing request, a checkpoint and its sync of the file came every few hundred commits and
    /// held up that request and every writer behind it. The guarantees stay: the log is still synced
    /// before each checkpoint, and the last connection to close checkpoints what is left.
    /// </summary>
    async Task CheckpointLoopAsync(CancellationToken stop)
    {
        StoreConnection? c = null;
        string? lastFailure = null;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(CheckpointInterval, stop).ConfigureAwait(false);
                try
                {
                    c ??= Open();
                    c.Statement("PRAGMA wal_checkpoint(PASSIVE);").ExecuteNonQuery();
                    lastFailure = null;
                }
                catch (SqliteException e)
                {
                    // Tried again at the next interval; said once, not every 50 ms.
                    if (e.Message != lastFailure) log?.LogWarning("A checkpoint of the database failed ({Error}); retrying", e.Message);
                    lastFailure = e.Message;
                    c?.Dispose();
                    c = null;
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        finally
        {
            c?.Dispose();
        }
    }

    StoreConnection Open() => StoreConnection.Open(connectionString, BusyTimeoutMs);

    internal SessionTable Sessions => sessions ?? throw new InvalidOperationException("This store was opened without sessions");

    public async Task<bool> InitializeAsync(Func<IGameTransaction, Task>? populateNew, CancellationToken ct = default)
    {
        var c = await writer.EnterAsync(ct).ConfigureAwait(false);
        bool isNew;
        try
        {
            c.Execute("PRAGMA journal_mode = WAL;");
            c.Execute("BEGIN IMMEDIATE;");
            var work = new SqliteGameTransaction(this, c, canWrite: true, lent: false);
            // Sessions an older server kept in the world's own file move to the sessions file, unless it did not close cleanly.
            var carried = sessions is not null ? ReadLegacySessions(c) : [];
            isNew = await MigrateAsync(c, work, populateNew).ConfigureAwait(false);
            if (sessions is not null && ReadOpenMark(c) != 0) Exec(c, "PRAGMA user_version = 0;");
            await work.CommitAsync().ConfigureAwait(false);
            // Read once now, so the first requests do not each read the whole table.
            LadderAt((long)(c.Statement("SELECT next_seq FROM ladder_state;").ExecuteScalar() ?? 0L), c);
            if (sessions is not null)
            {
                await sessions.OpenAsync(carried).ConfigureAwait(false);
                checkpoints ??= Task.Run(() => CheckpointLoopAsync(stopCheckpoints.Token));
            }
        }
        finally
        {
            c.TryRollback();
            writer.Exit(c);
        }
        return isNew;
    }

    static List<SessionRecord> ReadLegacySessions(StoreConnection c)
    {
        var list = new List<SessionRecord>();
        int version = ReadVersion(c);
        if (version is 0 or >= SessionsMovedOut || ReadOpenMark(c) == LegacyOpenMark) return list;
        if (c.Statement("SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'sessions';").ExecuteScalar() is null) return list;
        using var r = c.Statement("SELECT account_id, token_hash, created_ms, last_seen_ms FROM sessions;").ExecuteReader();
        while (r.Read())
            list.Add(new SessionRecord(r.GetString(0), (byte[])r.GetValue(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3))));
        return list;
    }

    /// <summary>Brings the schema up to date inside the open transaction; true when the database was new.</summary>
    static async Task<bool> MigrateAsync(StoreConnection c, IGameTransaction work, Func<IGameTransaction, Task>? populateNew)
    {
        Exec(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_ms INTEGER NOT NULL);");
        int current = ReadVersion(c);
        if (current > SqliteSchema.Latest)
            throw new InvalidOperationException(
                $"The database is at schema version {current}, newer than this server ({SqliteSchema.Latest}); refusing to touch it.");
        foreach (var (version, sql) in SqliteSchema.Migrations)
        {
            if (version <= current) continue;
            Exec(c, sql);
            if (SqliteSchema.Backfills.TryGetValue(version, out var backfill)) backfill(c.Connection);
            var record = c.Statement("INSERT INTO schema_version (version, applied_ms) VALUES ($v, $t);");
            record.Parameters.AddWithValue("$v", version);
            record.Parameters.AddWithValue("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            record.ExecuteNonQuery();
        }
        bool isNew = current == 0;
        if (isNew && populateNew is not null) await populateNew(work).ConfigureAwait(false);
        return isNew;
    }

    public async Task<IGameTransaction> BeginAsync(bool write, CancellationToken ct = default)
    {
        // A writer joins the group of writes that commit together (SqliteWriter).
        if (write) return new SqliteGameTransaction(this, await writer.EnterGroupAsync(ct).ConfigureAwait(false), canWrite: true, lent: true);
        var c = RentReader();
        try
        {
            c.Run("BEGIN;");
            return new SqliteGameTransaction(this, c, canWrite: false, lent: true);
        }
        catch
        {
            ReleaseReader(c);
            throw;
        }
    }

    /// <summary>Keeps a lent writer's changes in its group and ends its turn; the task ends once they are committed.</summary>
    internal Task CommitWriteAsync(StoreConnection c) => writer.ExitGroup(c, keep: true);

    public Task<int> SchemaVersionAsync(CancellationToken ct = default)
    {
        var c = RentReader();
        try
        {
            return Task.FromResult(ReadVersion(c));
        }
        finally
        {
            ReleaseReader(c);
        }
    }

    /// <summary>
    /// The ladder of the given version, as the heroes table holds it in the snapshot that named the
    /// version. A version this store has not seen (another process wrote, or the snapshot is too old
    /// to be kept) is read from the table through <paramref name="c"/>, inside that same snapshot.
    /// </summary>
    internal Ladder LadderAt(long version, StoreConnection c)
    {
        lock (ladders)
            for (int i = ladders.Count - 1; i >= 0; i--)
                if (ladders[i].NextSeq == version) return ladders[i];
        var loaded = LoadLadder(c, version);
        Remember(loaded);
        return loaded;
    }

    /// <summary>Keeps a ladder a writer is about to commit (or one just read), replacing any earlier one of its version.</summary>
    internal void Remember(Ladder ladder)
    {
        lock (ladders)
        {
            ladders.RemoveAll(l => l.NextSeq == ladder.NextSeq);
            ladders.Add(ladder);
            if (ladders.Count > KeptLadders) ladders.RemoveRange(0, ladders.Count - KeptLadders);
        }
    }

    static Ladder LoadLadder(StoreConnection c, long version)
    {
        var entries = new List<Ladder.Entry>();
        using (var r = c.Statement("SELECT tier, ladder_point, ladder_seq, id FROM heroes;").ExecuteReader())
            while (r.Read()) entries.Add(new Ladder.Entry(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2), r.GetString(3)));
        return Ladder.Build(entries, version, Game.GameRules.TierCount);
    }

    public bool IsTransient(Exception e) =>
        e is SqliteException { SqliteErrorCode: 5 or 6 }; // SQLITE_BUSY, SQLITE_LOCKED

    public StorageFault? FaultOf(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: 13 } => StorageFault.Full,     // SQLITE_FULL: no space, or max_page_count reached
        SqliteException { SqliteErrorCode: 8 } => StorageFault.ReadOnly,  // SQLITE_READONLY
        _ => null,
    };

    StoreConnection RentReader()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        lock (idleReaders)
            if (idleReaders.TryPop(out var c)) return c;
        return Open();
    }

    /// <summary>
    /// Takes back a connection lent to a transaction, rolling back whatever it left open; for a
    /// writer, the task ends once its turn is over.
    /// </summary>
    internal Task Release(StoreConnection c, bool write)
    {
        // Rolls back to the request's savepoint: the rest of its group is untouched.
        if (write) return writer.ExitGroup(c, keep: false);
        ReleaseReader(c);
        return Task.CompletedTask;
    }

    void ReleaseReader(StoreConnection c)
    {
        if (c.TryRollback())
        {
            lock (idleReaders)
            {
                if (!disposed && idleReaders.Count < MaxIdleReaders)
                {
                    idleReaders.Push(c);
                    return;
                }
            }
        }
        c.Dispose();
    }

    void CloseIdleReaders()
    {
        lock (idleReaders)
            while (idleReaders.TryPop(out var c)) c.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposing, 1) != 0) return;
        stopCheckpoints.Cancel();
        if (checkpoints is not null) await checkpoints.ConfigureAwait(false);
        stopCheckpoints.Dispose();
        if (sessions is not null) await sessions.DisposeAsync().ConfigureAwait(false);
        // Closing every connection releases the file, so the data folder can be moved or deleted.
        lock (idleReaders) disposed = true;
        CloseIdleReaders();
        await writer.DisposeAsync().ConfigureAwait(false);
    }

    static void Exec(StoreConnection c, string sql)
    {
        // Migrations run once: compiled here, not kept.
        using var cmd = c.Connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static long ReadOpenMark(StoreConnection c) => (long)(c.Statement("PRAGMA user_version;").ExecuteScalar() ?? 0L);

    static int ReadVersion(StoreConnection c)
    {
        var cmd = c.Statement("SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'schema_version';");
        if (cmd.ExecuteScalar() is null) return 0;
        cmd = c.Statement("SELECT COALESCE(MAX(version), 0) FROM schema_version;");
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
