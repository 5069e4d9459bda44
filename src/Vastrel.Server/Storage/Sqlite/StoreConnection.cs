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
    readonly Dictionary<string, BareStatement> bare = new(StringComparer.Ordinal);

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

    /// <summary>The statement for this SQL run straight on SQLite (<see cref="BareStatement"/>), compiled on first use.</summary>
    public BareStatement Bare(string sql)
    {
        if (!bare.TryGetValue(sql, out var stmt))
        {
            stmt = BareStatement.Prepare(Connection.Handle!, sql);
            bare.Add(sql, stmt);
        }
        return stmt;
    }

    /// <summary>Runs a statement without parameters or results (BEGIN, COMMIT, SAVEPOINT …) straight on SQLite.</summary>
    public void Run(string sql) => Bare(sql).Execute();

    /// <summary>The connection's last failure, as SQLite reports it.</summary>
    public SqliteException LastFailure() => BareStatement.Failure(Connection.Handle!, raw.sqlite3_errcode(Connection.Handle!));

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
