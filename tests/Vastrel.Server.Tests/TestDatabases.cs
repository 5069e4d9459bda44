using System.Collections.Concurrent;
using Npgsql;
using Vastrel.Server.Storage.Postgres;

namespace Vastrel.Server.Tests;

/// <summary>
/// Which store the server tests run on. The same tests run once on SQLite (the default) and once
/// on PostgreSQL: VASTREL_TEST_STORE=postgres picks it, and VASTREL_TEST_POSTGRES names a server
/// on loopback (postgres://user@127.0.0.1:PORT/postgres) where the tests may create databases.
/// Every data folder a test uses gets its own database, so tests stay parallel and isolated, and a
/// server started again on the same folder finds its world again, as it would on SQLite.
/// ./test starts a private PostgreSQL for the run and sets both.
/// </summary>
public static class TestDatabases
{
    public const string StoreVariable = "VASTREL_TEST_STORE", PostgresVariable = "VASTREL_TEST_POSTGRES";

    static readonly ConcurrentDictionary<string, Lazy<string>> databases = new(StringComparer.Ordinal);
    static int hooked;

    /// <summary>True on the PostgreSQL pass.</summary>
    public static bool OnPostgres =>
        string.Equals(Environment.GetEnvironmentVariable(StoreVariable), "postgres", StringComparison.OrdinalIgnoreCase);

    /// <summary>The server where tests create their databases; null when none is set.</summary>
    public static string? Server => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } url ? url : null;

    /// <summary>
    /// The database a server on <paramref name="dataDirectory"/> uses on this pass: null on SQLite
    /// (the folder's own file), a database of its own on PostgreSQL.
    /// </summary>
    public static string? For(string dataDirectory)
    {
        if (!OnPostgres) return null;
        return databases.GetOrAdd(Path.GetFullPath(dataDirectory), _ => new Lazy<string>(() => Create())).Value;
    }

    /// <summary>How an operator's command names the world of <paramref name="dataDirectory"/> on this pass.</summary>
    public static string[] Where(string dataDirectory) =>
        For(dataDirectory) is { } db ? ["--database", db] : ["--data", dataDirectory];

    /// <summary>A new, empty database on the test server, dropped when the test run ends.</summary>
    public static string NewDatabase()
    {
        RequirePostgres();
        return Create();
    }

    static string Create()
    {
        var server = Server ?? throw new InvalidOperationException(
            $"{StoreVariable}=postgres needs {PostgresVariable}=postgres://user@127.0.0.1:PORT/postgres (./test sets both)");
        var name = "vt_" + Guid.NewGuid().ToString("N");
        using (var admin = new NpgsqlConnection(PostgresAddress.Parse(server).ConnectionString))
        {
            admin.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name};", admin);
            create.ExecuteNonQuery();
        }
        if (Interlocked.Exchange(ref hooked, 1) == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => DropAll();
        created.Add(name);
        var b = new UriBuilder(server) { Path = "/" + name };
        return b.Uri.ToString();
    }

    static readonly ConcurrentBag<string> created = new();

    static void DropAll()
    {
        try
        {
            NpgsqlConnection.ClearAllPools();
            using var admin = new NpgsqlConnection(PostgresAddress.Parse(Server!).ConnectionString);
            admin.Open();
            foreach (var name in created)
            {
                using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE);", admin);
                drop.ExecuteNonQuery();
            }
        }
        catch (Exception)
        {
            // Only tidying: ./test's cluster goes away with the run in any case.
        }
    }

    /// <summary>
    /// For a test that needs PostgreSQL whatever the pass: skipped without a server, but a failure
    /// on CI, where ./test always provides one.
    /// </summary>
    public static void RequirePostgres()
    {
        if (Server is not null) return;
        if (OnCi(Environment.GetEnvironmentVariable("CI")))
            Assert.Fail($"No {PostgresVariable} on CI: the PostgreSQL tests must run (./test starts a server for them).");
        Skip.If(true, $"No {PostgresVariable}: the PostgreSQL tests were left out; ./test runs them on a private server.");
    }

    /// <summary>For a test about SQLite's own files: it has nothing to check on the PostgreSQL pass.</summary>
    public static void RequireSqlite() =>
        Skip.If(OnPostgres, "About the SQLite file itself; the SQLite pass runs it.");

    /// <summary>CI is "set" unless it is empty or says false, as CI services and developers write it.</summary>
    internal static bool OnCi(string? ci) =>
        !string.IsNullOrWhiteSpace(ci) && !ci.Trim().Equals("false", StringComparison.OrdinalIgnoreCase) && ci.Trim() != "0";
}
