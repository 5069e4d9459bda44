using System.Globalization;
using Npgsql;

namespace Vastrel.Server.Storage.Postgres;

/// <summary>
/// A PostgreSQL database named as a URL: postgres://user:password@host:port/database, with
/// optional settings after '?': host (a socket folder, for a server on this machine without
/// TCP), sslmode, pool (the most connections this process opens). The password only ever goes
/// to the driver; <see cref="Display"/> is the form logs and messages show.
/// </summary>
public sealed class PostgresAddress
{
    PostgresAddress(string connectionString, string display)
    {
        ConnectionString = connectionString;
        Display = display;
    }

    public string ConnectionString { get; }

    /// <summary>The address without its password: "postgres://vastrel@127.0.0.1:5432/vastrel".</summary>
    public string Display { get; }

    public override string ToString() => Display;

    /// <summary>The most connections one server opens unless the address says ?pool=N.</summary>
    public const int DefaultPool = 24;

    /// <summary>Whether the text names a PostgreSQL database (postgres:// or postgresql://).</summary>
    public static bool IsPostgres(string? database) =>
        database is not null && (database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
            || database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase));

    /// <summary>Reads the URL; a malformed one is an <see cref="ArgumentException"/> whose message carries no password.</summary>
    public static PostgresAddress Parse(string url)
    {
        if (!IsPostgres(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException("a PostgreSQL database is named postgres://user:password@host:port/database");
        var b = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host.Length > 0 ? uri.Host : "127.0.0.1",
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')),
            // Statements the store sends again and again are prepared on each connection once.
            MaxAutoPrepare = 128,
            AutoPrepareMinUsages = 2,
            // Errors may quote values the player sent; the store's logs never need them.
            IncludeErrorDetail = false,
            ApplicationName = "vastrel-server",
            // A request holds a connection only for its transaction, and PostgreSQL runs about as many
            // at once as it has cores: more waiting here is cheaper than more waiting there. Several
            // servers together stay within PostgreSQL's default of 100 connections.
            MaxPoolSize = DefaultPool,
            Timeout = 10,
        };
        if (b.Database is null or "") throw new ArgumentException("the PostgreSQL address names no database (…/DATABASE at its end)");
        var user = uri.UserInfo.Split(':', 2);
        if (user[0].Length > 0) b.Username = Uri.UnescapeDataString(user[0]);
        if (user.Length > 1) b.Password = Uri.UnescapeDataString(user[1]);
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            var value = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
            switch (kv[0].ToLowerInvariant())
            {
                case "host": b.Host = value; break;
                case "sslmode" when Enum.TryParse<SslMode>(value, ignoreCase: true, out var mode): b.SslMode = mode; break;
                case "pool" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var pool) && pool >= 1:
                    b.MaxPoolSize = pool;
                    break;
                default: throw new ArgumentException($"the PostgreSQL address has an unknown setting \"{kv[0]}\" (host, sslmode or pool)");
            }
        }
        var display = $"postgres://{(b.Username is { Length: > 0 } u ? u + "@" : "")}{b.Host}:{b.Port}/{b.Database}";
        return new PostgresAddress(b.ConnectionString, display);
    }
}
