using Microsoft.Data.Sqlite;

namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// The world in one SQLite file in write-ahead-log mode: readers never wait for the writer, and
/// writers take turns. Each request gets its own pooled connection and one transaction.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    const int BusyTimeoutMs = 10_000;
    readonly string connectionString;

    public SqliteGameStore(string databasePath)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
    }

    internal async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            using var cmd = connection.CreateCommand();
            // Per connection: wait for the write lock instead of failing at once; NORMAL is safe in WAL mode.
            cmd.CommandText = $"PRAGMA busy_timeout = {BusyTimeoutMs}; PRAGMA synchronous = NORMAL;";
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async Task<bool> InitializeAsync(Func<IGameTransaction, Task>? populateNew, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            await wal.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        var tx = connection.BeginTransaction(deferred: false);
        await using var work = new SqliteGameTransaction(connection, tx, canWrite: true, ownsConnection: false);
        await Exec(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_ms INTEGER NOT NULL);", ct);
        int current = await ReadVersion(connection, tx, ct);
        if (current > SqliteSchema.Latest)
            throw new InvalidOperationException(
                $"The database is at schema version {current}, newer than this server ({SqliteSchema.Latest}); refusing to touch it.");
        foreach (var (version, sql) in SqliteSchema.Migrations)
        {
            if (version <= current) continue;
            await Exec(connection, tx, sql, ct);
            await using var record = connection.CreateCommand();
            record.Transaction = tx;
            record.CommandText = "INSERT INTO schema_version (version, applied_ms) VALUES ($v, $t);";
            record.Parameters.AddWithValue("$v", version);
            record.Parameters.AddWithValue("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await record.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        bool isNew = current == 0;
        if (isNew && populateNew is not null) await populateNew(work).ConfigureAwait(false);
        await work.CommitAsync().ConfigureAwait(false);
        return isNew;
    }

    public async Task<IGameTransaction> BeginAsync(bool write, CancellationToken ct = default)
    {
        var connection = await OpenAsync(ct).ConfigureAwait(false);
        try
        {
            var tx = connection.BeginTransaction(deferred: !write);
            return new SqliteGameTransaction(connection, tx, write, ownsConnection: true);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async Task<int> SchemaVersionAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        return await ReadVersion(connection, null, ct).ConfigureAwait(false);
    }

    public bool IsTransient(Exception e) =>
        e is SqliteException { SqliteErrorCode: 5 or 6 }; // SQLITE_BUSY, SQLITE_LOCKED

    public ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; release them so the data folder can be moved or deleted.
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
        return ValueTask.CompletedTask;
    }

    static async Task Exec(SqliteConnection c, SqliteTransaction tx, string sql, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    static async Task<int> ReadVersion(SqliteConnection c, SqliteTransaction? tx, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'schema_version';";
        if (await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) is null) return 0;
        cmd.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version;";
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }
}
