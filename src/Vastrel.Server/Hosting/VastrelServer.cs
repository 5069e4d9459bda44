using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vastrel.Server.Pages;
using Vastrel.Server.Storage;
using Vastrel.Server.Storage.Sqlite;
using Vastrel.Server.World;

namespace Vastrel.Server.Hosting;

/// <summary>
/// Starts the game server inside any process: the client embeds it on loopback for offline play,
/// Program runs it alone, tests start one per fixture.
/// </summary>
public static class VastrelServer
{
    /// <summary>Every page lives under this path.</summary>
    public const string PagePath = "/Vastrel/php/";

    public const string DatabaseFileName = "vastrel.db";

    /// <summary>The game's own pages.</summary>
    public static IReadOnlyList<IPage> GamePages() =>
        [new ProfilePage(), new InventoryPage(), new FriendListPage(), new CheckNicknamePage(), new CreateHeroPage(),
            new AlignInventoryPage(), new WearItemPage(), new OpenBoxPage(), new UseItemPage(), new AddFriendPage(),
            new OtherHeroProfilePage(), new CheckCouponPage(), new SingleBattlePage(), new BattleLogPage(), new ModeDataPage(),
            new BattleRankPage()];

    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataDirectory)) throw new ArgumentException("A data directory is required", nameof(options));
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(dataDirectory);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(VastrelServer).Assembly.GetName().Name,
            ContentRootPath = dataDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Forms are a few short fields; nothing legitimate comes near these limits.
            k.Limits.MaxRequestBodySize = 64 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.Services.AddRoutingCore();
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 64;
            f.KeyLengthLimit = 128;
            f.ValueLengthLimit = 4096;
        });
        // The host never takes over Ctrl+C or SIGTERM: the process that embeds it decides when it stops.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Logging.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);

        IGameStore? store = null;
        // Resolved when the host starts, after the store below is open; stopped with the host, before the store closes.
        builder.Services.AddSingleton(sp => new ComputerFights(store!, null, options.ComputerFightInterval, options.Clock,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Vastrel.Server.ComputerFights")));
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ComputerFights>());

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vastrel.Server");
        store = new SqliteGameStore(Path.Combine(dataDirectory, DatabaseFileName), log, keepsSessions: true);
        try
        {
            await store.InitializeAsync(options.SeedWorld ? tx => WorldSeeder.SeedAsync(tx, options.Clock.GetUtcNow()) : null, ct)
                .ConfigureAwait(false);

            var notice = new NoticeSource(options.Notice, dataDirectory, m => log.LogWarning("{Message}", m));
            var dispatcher = new PageDispatcher(GamePages().Concat(options.ExtraPages), store, options, log);

            app.MapMethods(PagePath + "notice.txt", [HttpMethods.Get, HttpMethods.Post],
                (RequestDelegate)(http => PageDispatcher.WriteAsync(http, notice.Current.ToReply())));
            app.MapPost(PagePath + "{page}", (RequestDelegate)dispatcher.HandleAsync);

            await app.StartAsync(ct).ConfigureAwait(false);
            var running = new RunningServer(app, store, app.Services.GetRequiredService<ComputerFights>(), BaseAddressOf(app.Urls));
            await WarmUpAsync(running, ct).ConfigureAwait(false);
            return running;
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Runs until <paramref name="ct"/> is cancelled, then stops cleanly.</summary>
    public static async Task RunAsync(ServerOptions options, CancellationToken ct)
    {
        await using var server = await StartAsync(options, ct).ConfigureAwait(false);
        try { await Task.Delay(Timeout.Infinite, ct).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// One notice and one nickname check through the real socket, so the first player's first
    /// requests do not pay for compiling the request path and opening the database (tens of
    /// milliseconds, enough to matter to a client whose clock runs fast in tests).
    /// </summary>
    static async Task WarmUpAsync(RunningServer server, CancellationToken ct)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            using var empty = new FormUrlEncodedContent([]);
            (await http.PostAsync(server.PageAddress("notice.txt"), empty, ct).ConfigureAwait(false)).Dispose();
            using var nick = new FormUrlEncodedContent([new("tryNick", "warm-up")]);
            (await http.PostAsync(server.PageAddress("checkNickname.php"), nick, ct).ConfigureAwait(false)).Dispose();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            // Only a head start; a server that cannot answer itself will show it on the first real request.
        }
    }

    /// <summary>The first bound address, with a wildcard host replaced by the loopback address a local client can reach.</summary>
    static string BaseAddressOf(ICollection<string> urls)
    {
        var first = urls.FirstOrDefault() ?? throw new InvalidOperationException("The server bound no address");
        var uri = new Uri(first.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal));
        var host = uri.Host is "0.0.0.0" or "[::]" or "::" ? "127.0.0.1" : uri.Host;
        return new UriBuilder(uri.Scheme, host, uri.Port, "/").Uri.ToString();
    }

    sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
