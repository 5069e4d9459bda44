using Vastrel.Server.Hosting;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Vastrel.Game.Foundation;
using Vastrel.Server.Pages;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Tests;

/// <summary>A clock the tests move by hand; local time is UTC so server times are predictable.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    DateTimeOffset now = start;
    public override DateTimeOffset GetUtcNow() => now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public void Advance(TimeSpan by) => now += by;
}

/// <summary>Everything the server logged, to check what it says and what it never says.</summary>
public sealed class LogSink : ILoggerProvider
{
    public ConcurrentQueue<(LogLevel Level, string Text)> Entries { get; } = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this);
    public void Dispose() { }
    public string AllText => string.Join("\n", Entries.Select(e => e.Text));

    sealed class Logger(LogSink sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format) =>
            sink.Entries.Enqueue((level, format(state, e) + (e is null ? "" : "\n" + e)));
    }
}

/// <summary>A sign-in account as the client's stand-in keeps it: an id and a random secret.</summary>
public sealed record TestAccount(string Id, string Credential)
{
    public static TestAccount New() => new("T" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)),
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_'));
}

/// <summary>A page that fails, to see how the server answers a bug.</summary>
sealed class ThrowingPage : IPage
{
    public string Name => "boom.php";
    public PageAccess Access => PageAccess.Write;
    public ValueTask<Reply> HandleAsync(FormData form, PageContext context) => throw new InvalidOperationException("page bug");
}

/// <summary>A page whose store fails as SQLite does when the disk is full (code 13) or the file read-only (code 8).</summary>
sealed class StorageFaultPage : IPage
{
    public string Name => "fault.php";
    public PageAccess Access => PageAccess.Write;
    public ValueTask<Reply> HandleAsync(FormData form, PageContext context) =>
        throw new Microsoft.Data.Sqlite.SqliteException("simulated storage fault", form.Int("code", 1, 100));
}

/// <summary>The empty page a benchmark registers to measure the server's own overhead.</summary>
sealed class EmptyPage : IPage
{
    public string Name => "empty.php";
    public PageAccess Access => PageAccess.None;
    public ValueTask<Reply> HandleAsync(FormData form, PageContext context) => ValueTask.FromResult(Reply.Ok());
}

/// <summary>
/// A real server on a free loopback port with a fresh data folder and a seeded world, and a
/// client that posts forms and decodes the replies with the game client's own decoder.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    static int nameCounter;

    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 3, 14, 9, 26, 53, TimeSpan.Zero));
    public LogSink Logs { get; } = new();
    public RunningServer Server { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "vastrel-server-tests-" + Guid.NewGuid().ToString("N"));

    public static readonly NoticeSettings Notice = new()
    {
        Version = "1.2.0",
        Lines = new Dictionary<string, string[]>
        {
            ["En"] = ["Double coins & more = fun", "", "Maintenance at 3:00"],
            ["Kr"] = ["주말 이벤트"],
        },
    };

    /// <summary>The server's chance; a fixture that must know outcomes gives its own.</summary>
    protected virtual Vastrel.Server.Game.Dice? Dice => null;

    /// <summary>The platform store's public key the server checks receipts with; none by default.</summary>
    protected virtual string? StorePublicKey => null;

    public virtual async Task InitializeAsync()
    {
        var options = new ServerOptions
        {
            Dice = Dice,
            StorePublicKey = StorePublicKey,
            Urls = "http://127.0.0.1:0",
            DataDirectory = DataDirectory,
            Database = TestDatabases.For(DataDirectory),
            SeedWorld = true,
            Clock = Clock,
            Notice = Notice,
            ComputerFightInterval = null, // a still world: tests run computer rounds themselves
            ConfigureLogging = l => l.ClearProviders().AddProvider(Logs).SetMinimumLevel(LogLevel.Debug),
            ExtraPages = { new ThrowingPage(), new EmptyPage(), new StorageFaultPage() },
        };
        Server = await VastrelServer.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        TryDelete(DataDirectory);
    }

    public static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Runs the operator's "ledger verify" on the data folder, beside the running server, and
    /// fails with what it printed unless every balance and item agrees with the ledger.
    /// </summary>
    public async Task AssertLedgerBalancedAsync()
    {
        var (output, errors) = (new StringWriter(), new StringWriter());
        int code = await LedgerCommand.RunAsync(TestDatabases.For(DataDirectory) is { } db ? ["verify", "--database", db] : ["verify", "--data", DataDirectory],
            output, errors);
        Assert.True(code == 0, $"ledger verify exited {code}:\n{output}{errors}");
        Assert.Contains("every balance and item agrees", output.ToString());
    }

    /// <summary>A nickname no other test uses (at most 12 characters).</summary>
    public static string UniqueName(string prefix = "Hero") => $"{prefix}{Interlocked.Increment(ref nameCounter):D3}{Random.Shared.Next(100, 999)}";

    public Task<string> RawAsync(string page, params (string Name, string Value)[] fields) => RawAsync(Server, Http, page, fields);

    public static async Task<string> RawAsync(RunningServer server, HttpClient http, string page, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await http.PostAsync(server.PageAddress(page), content);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Posts a form and decodes the reply exactly as the client does.</summary>
    public async Task<Dictionary<string, string>> PostAsync(string page, params (string Name, string Value)[] fields) =>
        Util.ConvertRawToDictionary(await RawAsync(page, fields));

    public Task<Dictionary<string, string>> ProfileAsync(TestAccount a) =>
        PostAsync("profile.php", ("id", a.Id), ("version", "1.0.0"), ("portalName", "Google"), ("credential", a.Credential));

    public Task<Dictionary<string, string>> CreateHeroAsync(TestAccount a, string name, int type = 1) =>
        PostAsync("createHero.php", ("id", a.Id), ("heroType", type.ToString()), ("heroName", name), ("socialName", "Tester"),
            ("countryCode", "kr"), ("email", "tester@vastrel.local"), ("credential", a.Credential));

    /// <summary>A new account with a hero, logged in: its profile reply (with the session).</summary>
    public async Task<(TestAccount Account, Dictionary<string, string> Profile)> NewPlayerAsync(int type = 1)
    {
        var a = TestAccount.New();
        var created = await CreateHeroAsync(a, UniqueName(), type);
        Assert.Equal("1", created["rs"]);
        var profile = await ProfileAsync(a);
        Assert.Equal("1", profile["rs"]);
        return (a, profile);
    }
}
