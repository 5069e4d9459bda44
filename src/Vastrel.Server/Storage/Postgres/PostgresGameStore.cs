using System.Data;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Vastrel.Server.Storage.Postgres;

/// <summary>
/// The world in a PostgreSQL database, which several servers may share at once. Everything that
/// must hold across them is the database's: sessions are rows (a login on one server is valid on
/// every other at once, and a newer one replaces the older everywhere), uniqueness is kept by
/// constraints and upserts, and a writing transaction locks every hero it reads or changes
/// (<see cref="PostgresGameTransaction"/>), so requests about one hero take turns on whichever
/// server they run, each reading what the one before committed. Writing transactions run at READ
/// COMMITTED under those locks: ranks counted over a whole tier then cost no conflicts (at
/// SERIALIZABLE, battles in one league aborted each other through those counts, and some ran out
/// of retries). A deadlock between two writers
/// aborts one, which the dispatcher runs again (<see cref="ShouldRetry"/>). A reading transaction
/// runs at REPEATABLE READ, one snapshot from its first statement to its end. Background work that
/// only one server may do at a time is led through a session-level advisory lock
/// (<see cref="LeadsAsync"/>).
/// </summary>
/// <remarks>
/// Durability is PostgreSQL's own: a commit that returned is on disk (synchronous_commit as the
/// operator set it). Connections come from the driver's pool; statements used twice are prepared
/// on each connection.
/// </remarks>
public sealed class PostgresGameStore : IGameStore
{
    // Every key this store takes with pg_advisory_lock lies in this space (the first 8 bytes of "vastrel" and a number).
    const long LockSpace = 0x7661737472656C00;
    const long MigrationLock = LockSpace + 1;

    readonly NpgsqlDataSource source;
    // Unpooled: a lead's lock lives exactly as long as its connection, never handed on inside a pool.
    readonly NpgsqlDataSource leadSource;
    readonly ILogger? log;
    // Role → the connection that holds its advisory lock, while this process leads it.
    readonly Dictionary<string, NpgsqlConnection> leads = new(StringComparer.Ordinal);
    readonly SemaphoreSlim leadGate = new(1, 1);
    int disposed;

    public PostgresGameStore(PostgresAddress address, ILogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        Address = address;
        source = NpgsqlDataSource.Create(address.ConnectionString);
        leadSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(address.ConnectionString) { Pooling = false }.ConnectionString);
        this.log = log;
    }

    public PostgresAddress Address { get; }

    public async Task<bool> InitializeAsync(Func<IGameTransaction, Task>? populateNew, CancellationToken ct = default)
    {
        var c = await source.OpenConnectionAsync(ct).ConfigureAwait(false);
        var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct).ConfigureAwait(false);
        var work = new PostgresGameTransaction(this, c, tx, canWrite: true);
        try
        {
            // Servers starting together take turns: one migrates (and seeds), the others find it done.
            await Exec(c, $"SELECT pg_advisory_xact_lock({MigrationLock});", ct).ConfigureAwait(false);
            await Exec(c, "CREATE TABLE IF NOT EXISTS schema_version (version integer PRIMARY KEY, applied_ms bigint NOT NULL);", ct)
                .ConfigureAwait(false);
            int current = await ReadVersionAsync(c, ct).ConfigureAwait(false);
            if (current > PostgresSchema.Latest)
                throw new InvalidOperationException(
                    $"The database is at schema version {current}, newer than this server ({PostgresSchema.Latest}); refusing to touch it.");
            foreach (var (version, sql) in PostgresSchema.Migrations)
            {
                if (version <= current) continue;
                await Exec(c, sql, ct).ConfigureAwait(false);
                if (PostgresSchema.Backfills.TryGetValue(version, out var backfill)) await backfill(c).ConfigureAwait(false);
                await using var record = new NpgsqlCommand("INSERT INTO schema_version (version, applied_ms) VALUES (@v, @t);", c);
                record.Parameters.AddWithValue("v", version);
                record.Parameters.AddWithValue("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                await record.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            bool isNew = current == 0;
            if (isNew && populateNew is not null) await populateNew(work).ConfigureAwait(false);
            await work.CommitAsync().ConfigureAwait(false);
            return isNew;
        }
        finally
        {
            await work.DisposeAsync().ConfigureAwait(false);
        }
    }

    public async Task<IGameTransaction> BeginAsync(bool write, CancellationToken ct = default)
    {
        for (int attempt = 1; ; attempt++)
        {
            ObjectDisposedException.ThrowIf(disposed != 0, this);
            var c = await source.OpenConnectionAsync(ct).ConfigureAwait(false);
            try
            {
                var tx = await c.BeginTransactionAsync(write ? IsolationLevel.ReadCommitted : IsolationLevel.RepeatableRead, ct)
                    .ConfigureAwait(false);
                // The BEGIN goes out now, not with the first query: a pooled connection that died with
                // the database (a restart, a network cut) shows here, before the request has done anything.
                await using (var begin = new NpgsqlCommand("SELECT 1;", c, tx))
                    await begin.ExecuteScalarAsync(ct).ConfigureAwait(false);
                return new PostgresGameTransaction(this, c, tx, write);
            }
            catch (NpgsqlException e) when (IsLostConnection(e) && attempt < MaxBeginAttempts && !ct.IsCancellationRequested)
            {
                // Its idle neighbours in the pool are most likely dead too: none of them is lent again.
                NpgsqlConnection.ClearPool(c);
                await c.DisposeAsync().ConfigureAwait(false);
                log?.LogWarning("A connection to {Database} was lost ({Error}); opening a new one", Address.Display, e.Message);
            }
            catch
            {
                await c.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }
    }

    // A lost connection is replaced this often before the request is answered "busy".
    const int MaxBeginAttempts = 3;

    // The socket broke, or the server ended the session (its shutdown or restart, an administrator): the connection is gone.
    static bool IsLostConnection(NpgsqlException e) => e is not PostgresException
        || ((PostgresException)e).SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown;

    public async Task<int> SchemaVersionAsync(CancellationToken ct = default)
    {
        await using var c = await source.OpenConnectionAsync(ct).ConfigureAwait(false);
        return await ReadVersionAsync(c, ct).ConfigureAwait(false);
    }

    static async Task<int> ReadVersionAsync(NpgsqlConnection c, CancellationToken ct)
    {
        await using (var exists = new NpgsqlCommand("SELECT to_regclass('schema_version') IS NOT NULL;", c))
            if (await exists.ExecuteScalarAsync(ct).ConfigureAwait(false) is not true) return 0;
        await using var cmd = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version;", c);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    static async Task Exec(NpgsqlConnection c, string sql, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Lock contention, a connection lost or refused (the database restarting): worth another try a moment later.</summary>
    public bool IsTransient(Exception e) => e switch
    {
        PostgresException p => p.SqlState is PostgresErrorCodes.LockNotAvailable or PostgresErrorCodes.CannotConnectNow
            or PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.TooManyConnections || ShouldRetry(e),
        NpgsqlException n => n.IsTransient,
        _ => false,
    };

    public bool ShouldRetry(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };

    public StorageFault? FaultOf(Exception e) => e switch
    {
        PostgresException { SqlState: PostgresErrorCodes.DiskFull or PostgresErrorCodes.OutOfMemory } => StorageFault.Full,
        PostgresException { SqlState: PostgresErrorCodes.ReadOnlySqlTransaction } => StorageFault.ReadOnly,
        _ => null,
    };

    /// <summary>
    /// Leads through a session-level advisory lock held on a connection kept for it: while that
    /// connection lives, no other server gets the lock; when this process dies (or loses the
    /// database), PostgreSQL ends the session and frees the lock, and the next server to ask leads.
    /// </summary>
    public async Task<bool> LeadsAsync(string role, CancellationToken ct = default)
    {
        if (disposed != 0) return false;
        await leadGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (leads.TryGetValue(role, out var held))
            {
                try
                {
                    await using var check = new NpgsqlCommand("SELECT 1;", held);
                    await check.ExecuteScalarAsync(ct).ConfigureAwait(false);
                    return true;
                }
                catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
                {
                    // The session that held the lock is gone, and the lock with it: ask again below.
                    leads.Remove(role);
                    await held.DisposeAsync().ConfigureAwait(false);
                    log?.LogWarning("Lost the lead of {Role} ({Error}); asking again", role, e.Message);
                }
            }
            var c = await leadSource.OpenConnectionAsync(ct).ConfigureAwait(false);
            bool got = false;
            try
            {
                await using var take = new NpgsqlCommand("SELECT pg_try_advisory_lock(@k);", c);
                take.Parameters.AddWithValue("k", LeadKey(role));
                got = await take.ExecuteScalarAsync(ct).ConfigureAwait(false) is true;
                if (got)
                {
                    leads[role] = c;
                    log?.LogInformation("This server leads {Role}", role);
                }
                return got;
            }
            finally
            {
                if (!got) await c.DisposeAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            leadGate.Release();
        }
    }

    /// <summary>The advisory lock key of a role's lead: the same in every process (string.GetHashCode is not).</summary>
    internal static long LeadKey(string role) => LockSpace + 16 + (uint)StableHash(role) % 1_000_000;

    static int StableHash(string s)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char ch in s) h = (h ^ ch) * 16777619;
            return h;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        await leadGate.WaitAsync().ConfigureAwait(false);
        try
        {
            foreach (var c in leads.Values) await c.DisposeAsync().ConfigureAwait(false);
            leads.Clear();
        }
        finally
        {
            leadGate.Release();
        }
        await leadSource.DisposeAsync().ConfigureAwait(false);
        await source.DisposeAsync().ConfigureAwait(false);
    }
}
