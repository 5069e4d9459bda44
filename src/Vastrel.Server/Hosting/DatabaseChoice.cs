using Microsoft.Extensions.Logging;
using Vastrel.Server.Storage;
using Vastrel.Server.Storage.Postgres;
using Vastrel.Server.Storage.Sqlite;

namespace Vastrel.Server.Hosting;

/// <summary>
/// Which database a server or tool uses: SQLite in the data folder (vastrel.db) unless a
/// PostgreSQL database is named, on the command line (--database postgres://…) or in the
/// environment (<see cref="EnvironmentVariable"/>). A PostgreSQL database may be shared by
/// several servers; a SQLite file belongs to one.
/// </summary>
public static class DatabaseChoice
{
    public const string EnvironmentVariable = "VASTREL_DATABASE";

    /// <summary>The option if given, else the environment's; null (or "sqlite") is the data folder's SQLite file.</summary>
    public static string? Resolve(string? option) =>
        option is { Length: > 0 } ? option : Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } env ? env : null;

    /// <summary>The PostgreSQL address the setting names, or null for SQLite; a setting that is neither is an <see cref="ArgumentException"/>.</summary>
    public static PostgresAddress? PostgresOf(string? database)
    {
        if (database is null || database.Equals("sqlite", StringComparison.OrdinalIgnoreCase)) return null;
        if (!PostgresAddress.IsPostgres(database))
            throw new ArgumentException("--database takes postgres://user:password@host:port/database (or sqlite, the default)");
        return PostgresAddress.Parse(database);
    }

    /// <summary>How the database is named in messages: never with a password.</summary>
    public static string Describe(string? database, string dataDirectory) =>
        PostgresOf(database)?.Display ?? Path.Combine(Path.GetFullPath(dataDirectory), VastrelServer.DatabaseFileName);

    /// <summary>
    /// Opens the store a tool uses beside the server (no sessions of its own). For SQLite the file
    /// must exist unless <paramref name="mayCreate"/>; null and a message when it does not.
    /// </summary>
    public static IGameStore? OpenForTool(string? database, string dataDirectory, bool mayCreate, out string? missing)
    {
        missing = null;
        if (PostgresOf(database) is { } pg) return new PostgresGameStore(pg);
        var folder = Path.GetFullPath(dataDirectory);
        var path = Path.Combine(folder, VastrelServer.DatabaseFileName);
        if (!mayCreate && !File.Exists(path))
        {
            missing = $"no database at {path}";
            return null;
        }
        Directory.CreateDirectory(folder);
        return new SqliteGameStore(path);
    }

    /// <summary>The server's store: SQLite keeps its sessions beside the world; PostgreSQL keeps them in the database.</summary>
    internal static IGameStore OpenForServer(string? database, string dataDirectory, ILogger log) =>
        PostgresOf(database) is { } pg
            ? new PostgresGameStore(pg, log)
            : new SqliteGameStore(Path.Combine(dataDirectory, VastrelServer.DatabaseFileName), log, keepsSessions: true);

    /// <summary>Whether the failure is the database's own (as opposed to the program's): SQLite's or PostgreSQL's.</summary>
    internal static bool IsDatabaseFailure(Exception e) =>
        e is Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException or System.Net.Sockets.SocketException;
}
