using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// One open connection and the statements compiled on it. The store keeps these open and lends
/// each to one request at a time: opening a connection and compiling SQL cost more than the
/// queries of a whole login.
/// </summary>
sealed class StoreConnection : IDisposable
{
    readonly Dictionary<string, KeptStatement> statements = new(StringComparer.Ordinal);
    readonly Dictionary<string, sqlite3_stmt> bare = new(StringComparer.Ordinal);

    StoreConnection(SqliteConnection connection) => Connection = connection;

    public SqliteConnection Connection { get; }

    public static StoreConnection Open(string connectionString, int busyTimeoutMs)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            using var cmd = connection.CreateCommand();
            // Wait for another process's write lock instead of failing at once (this process's own
            // writers take turns before they reach SQLite). NORMAL is safe in WAL mode: a crash or
            // power cut never corrupts the file, and at worst loses the last commits before a power cut.
            cmd.CommandText = $"PRAGMA busy_timeout = {busyTimeoutMs}; PRAGMA synchronous = NORMAL;";
            cmd.ExecuteNonQuery();
            return new StoreConnection(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The statement for this SQL, compiled on first use, with no parameters bound.</summary>
    public SqliteCommand Statement(string sql)
    {
        if (statements.TryGetValue(sql, out var cmd))
        {
            cmd.Parameters.Clear();
            return cmd;
        }
        cmd = new KeptStatement(sql, Connection);
        statements.Add(sql, cmd);
        return cmd;
    }

    public void Execute(string sql) => Statement(sql).ExecuteNonQuery();

    /// <summary>
    /// Runs a statement without parameters or results (BEGIN, COMMIT, SAVEPOINT …) straight on
    /// SQLite, compiled once. Each request runs a few of these; through a command each cost more
    /// than a read of a row.
    /// </summary>
    public void Run(string sql)
    {
        var db = Connection.Handle!;
        if (!bare.TryGetValue(sql, out var stmt))
        {
            int prepared = raw.sqlite3_prepare_v2(db, sql, out stmt);
            if (prepared != raw.SQLITE_OK)
            {
                stmt?.Dispose();
                throw Failure(db, prepared);
            }
            bare.Add(sql, stmt);
        }
        int rc = raw.sqlite3_step(stmt);
        if (rc is raw.SQLITE_DONE or raw.SQLITE_ROW)
        {
            raw.sqlite3_reset(stmt);
            return;
        }
        var failure = Failure(db, rc);
        raw.sqlite3_reset(stmt);
        throw failure;
    }

    /// <summary>The connection's last failure, as SQLite reports it.</summary>
    public SqliteException LastFailure() => Failure(Connection.Handle!, raw.sqlite3_errcode(Connection.Handle!));

    static SqliteException Failure(sqlite3 db, int rc) =>
        new(raw.sqlite3_errmsg(db).utf8_to_string(), rc, raw.sqlite3_extended_errcode(db));

    /// <summary>Whether a transaction is open; SQLite ends one by itself after some failures.</summary>
    public bool InTransaction => raw.sqlite3_get_autocommit(Connection.Handle) == 0;

    /// <summary>Rolls back whatever is still open. False when the connection is not fit to lend again.</summary>
    public bool TryRollback()
    {
        if (!InTransaction) return true;
        try
        {
            Run("ROLLBACK;");
        }
        catch (SqliteException)
        {
            return false;
        }
        return !InTransaction;
    }

    public void Dispose()
    {
        foreach (var cmd in statements.Values) cmd.Free();
        statements.Clear();
        foreach (var stmt in bare.Values) stmt.Dispose();
        bare.Clear();
        Connection.Dispose();
    }

    /// <summary>
    /// A statement the connection keeps compiled. Callers may dispose it as any command (an
    /// <c>await using</c> is harmless); only the connection's end frees it.
    /// </summary>
    sealed class KeptStatement(string sql, SqliteConnection connection) : SqliteCommand(sql, connection)
    {
        protected override void Dispose(bool disposing) { }

        public void Free()
        {
            base.Dispose(true);
            GC.SuppressFinalize(this);
        }
    }
}
