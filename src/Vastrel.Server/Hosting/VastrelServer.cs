using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vastrel.Server.Limits;
using Vastrel.Server.Pages;
using Vastrel.Server.Security;
using Vastrel.Server.Storage;
using Vastrel.Server.Storage.Postgres;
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

    /// <summary>
    /// The game's own pages; those that roll draw from <paramref name="dice"/> (the shared generator by default), and
    /// <paramref name="receipts"/> checks the gold store's receipts (without it nothing is credited).
    /// </summary>
    public static IReadOnlyList<IPage> GamePages(Game.Dice? dice = null, StoreReceipts? receipts = null) =>
        [new ProfilePage(), new InventoryPage(), new FriendListPage(), new CheckNicknamePage(), new CreateHeroPage(),
            new AlignInventoryPage(), new WearItemPage(), new OpenBoxPage(dice), new UseItemPage(dice), new AddFriendPage(),
            new OtherHeroProfilePage(), new CheckCouponPage(), new SingleBattlePage(dice: dice), new BattleLogPage(), new ModeDataPage(),
            new BattleRankPage(), new TotalRankPage(), new FindRankPage(), new BattleListPage(), new FindBattleListPage(),
            new ViewBattlePage(), new DataLogPage(), new RemoveFriendPage(), new GetPresentListPage(), new GetPresentPage(),
            new DailyEventPage(),
            new BuyItemPage(dice), new BuyItemMultiPage(dice), new BuyPotionPage(), new SellItemPage(), new SellItemMultiPage(),
            new SellMineralPage(), new CraftItemPage(dice), new RepairPage(), new MiningPage(dice),
            new BuyPremiumItemPage(dice), new RequestGoldPage(receipts ?? new StoreReceipts(null)), new RewardItemPage(dice)];

    /// <summary>
    /// Takes the data folder, opens the database and starts listening. Whatever the operator can
    /// fix (a read-only or busy data folder, a certificate, an address, the database) fails as a
    /// <see cref="ServerStartException"/> whose message says what is wrong in one line.
    /// </summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataDirectory)) throw new ArgumentException("A data directory is required", nameof(options));
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        var urls = SplitUrls(options.Urls);
        bool https = urls.Any(u => u.StartsWith("https://", StringComparison.OrdinalIgnoreCase));
        bool http = urls.Any(u => u.StartsWith("http://", StringComparison.OrdinalIgnoreCase));
        var certificate = LoadCertificate(options, https);
        var receipts = LoadStoreKey(options);

        PostgresAddress? postgres;
        try
        {
            postgres = DatabaseChoice.PostgresOf(options.Database);
        }
        catch (ArgumentException e)
        {
            throw new ServerStartException(StartFailure.Database, e.Message, e);
        }
        // A SQLite file belongs to one server; servers sharing a PostgreSQL database may share a folder too.
        IDisposable folderLock = postgres is null ? DataFolderLock.Take(dataDirectory) : DataFolderLock.Prepare(dataDirectory);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(VastrelServer).Assembly.GetName().Name,
            ContentRootPath = dataDirectory,
            EnvironmentName = Environments.Production,
        });
        var limits = options.Connections;
        long? fileLimit = OpenFileLimit.Raise();
        var throttle = new LogThrottle();
        ConnectionGate? gate = null; // made once the logger exists; Kestrel asks for it only when it binds
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Forms are a few short fields; nothing legitimate comes near these limits.
            k.Limits.MaxRequestBodySize = 64 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = limits.RequestHeadersTimeout;
            k.Limits.KeepAliveTimeout = limits.KeepAliveTimeout;
            k.Limits.MinRequestBodyDataRate = new MinDataRate(limits.MinRequestBytesPerSecond, limits.MinDataRateGrace);
            k.Limits.MinResponseDataRate = new MinDataRate(limits.MinResponseBytesPerSecond, limits.MinDataRateGrace);
            k.ConfigureEndpointDefaults(listen =>
            {
                // The client speaks HTTP/1.1, one request at a time per connection, which the limits above assume.
                listen.Protocols = HttpProtocols.Http1;
                listen.Use(next => gate!.Wrap(next));
            });
            if (certificate is not null)
                k.ConfigureHttpsDefaults(tls =>
                {
                    tls.ServerCertificate = certificate;
                    tls.HandshakeTimeout = limits.TlsHandshakeTimeout;
                    tls.SslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13;
                });
        });
        // A flood's connections queue with the players' until the gate turns them away; a short queue drops players' too.
        builder.WebHost.UseSockets(o => o.Backlog = limits.ListenBacklog);
        if (https) builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls(string.Join(';', urls));
        builder.Services.AddRoutingCore();
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 64;
            f.KeyLengthLimit = 128;
            f.ValueLengthLimit = 4096;
        });
        if (https)
        {
            builder.Services.AddHsts(h => h.MaxAge = HstsMaxAge);
            // 308 keeps the method and the body, so a form posted over plain HTTP is posted again over TLS.
            builder.Services.AddHttpsRedirection(r => r.RedirectStatusCode = StatusCodes.Status308PermanentRedirect);
        }
        // The host never takes over Ctrl+C or SIGTERM: the process that embeds it decides when it stops.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Logging.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);

        IGameStore? store = null;
        // Resolved when the host starts, after the store below is open; stopped with the host, before the store closes.
        builder.Services.AddSingleton(sp => new ComputerFights(store!, null, options.ComputerFightInterval, options.Clock,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Vastrel.Server.ComputerFights")));
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ComputerFights>());
        builder.Services.AddSingleton(sp => new BattleRetention(store!, options.BattlePruneInterval, options.Clock,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Vastrel.Server.BattleRetention")));
        builder.Services.AddHostedService(sp => sp.GetRequiredService<BattleRetention>());
        RequestLimiting.AddPerAddress(builder.Services, options.Requests);

        WebApplication app;
        try
        {
            app = builder.Build();
        }
        catch
        {
            folderLock.Dispose();
            certificate?.Dispose();
            throw;
        }
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vastrel.Server");
        var databaseName = postgres?.Display ?? Path.Combine(dataDirectory, DatabaseFileName);
        try
        {
            gate = new ConnectionGate(limits.EffectiveMaxConnections(fileLimit), limits.MaxConnectionsPerAddress,
                app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vastrel.Server.Connections"), throttle);
            store = DatabaseChoice.OpenForServer(options.Database, dataDirectory, log);
            await InitializeStoreAsync(store, options, databaseName, ct).ConfigureAwait(false);

            var notice = new NoticeSource(options.Notice, dataDirectory, m => log.LogWarning("{Message}", m));
            var dispatcher = new PageDispatcher(GamePages(options.Dice, receipts).Concat(options.ExtraPages), store, options, log, throttle,
                new CreationQuota(options.Creations), RequestLimiting.PerHero(options.Requests));
            if (postgres is not null) log.LogInformation("The world is in {Database}", postgres.Display);

            // The client's own address first, for every limit and quota after it.
            if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders(ForwardedFrom(options.TrustedProxies));
            // Before anything else, so a flood from one address costs no more than its refusals.
            RequestLimiting.Use(app);
            if (https)
            {
                app.UseHsts();
                if (http) app.UseHttpsRedirection();
            }
            app.MapMethods(PagePath + "notice.txt", [HttpMethods.Get, HttpMethods.Post],
                (RequestDelegate)(http => PageDispatcher.WriteAsync(http, notice.Current.ToReply())));
            app.MapPost(PagePath + "{page}", (RequestDelegate)dispatcher.HandleAsync);

            try
            {
                await app.StartAsync(ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or FormatException or UriFormatException && !ct.IsCancellationRequested)
            {
                throw new ServerStartException(StartFailure.Address, $"The server cannot listen on {string.Join(", ", urls)}: {e.Message}", e);
            }
            log.LogInformation("At most {Max} connections at once (open-file limit {Limit}), {PerAddress} from one address",
                gate.Max, fileLimit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown",
                gate.PerAddress > 0 ? gate.PerAddress.ToString(System.Globalization.CultureInfo.InvariantCulture) : "any number");
            var running = new RunningServer(app, store, app.Services.GetRequiredService<ComputerFights>(),
                app.Services.GetRequiredService<BattleRetention>(), app.Urls.ToArray(), gate,
                folderLock, certificate);
            await WarmUpAsync(running, certificate, ct).ConfigureAwait(false);
            return running;
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            if (store is not null) await store.DisposeAsync().ConfigureAwait(false);
            folderLock.Dispose();
            certificate?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// X-Forwarded-For believed from exactly these proxies: the framework's defaults (loopback)
    /// are dropped, so a server not told of a proxy on its own machine trusts none there either.
    /// </summary>
    static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<System.Net.IPAddress> proxies)
    {
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        forwarded.KnownIPNetworks.Clear();
        forwarded.KnownProxies.Clear();
        foreach (var p in proxies)
        {
            forwarded.KnownProxies.Add(p);
            // A dual-stack socket reports an IPv4 peer as ::ffff:a.b.c.d.
            if (p.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) forwarded.KnownProxies.Add(p.MapToIPv6());
        }
        return forwarded;
    }

    /// <summary>How long a client that saw the server over TLS refuses plain HTTP to it.</summary>
    public static readonly TimeSpan HstsMaxAge = TimeSpan.FromDays(365);

    static string[] SplitUrls(string urls) =>
        urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    static X509Certificate2? LoadCertificate(ServerOptions options, bool https)
    {
        bool given = options.CertificatePath is not null || options.CertificateKeyPath is not null;
        if (https && (options.CertificatePath is null || options.CertificateKeyPath is null))
            throw new ServerStartException(StartFailure.Certificate, "An https:// address needs a certificate and its key: --cert FILE.pem --key FILE.pem.");
        if (!https && given)
            throw new ServerStartException(StartFailure.Certificate, "A certificate is set but no address is https://; add one to --urls.");
        return https ? ServerCertificate.Load(options.CertificatePath!, options.CertificateKeyPath!) : null;
    }

    static StoreReceipts LoadStoreKey(ServerOptions options)
    {
        try
        {
            return new StoreReceipts(options.StorePublicKey);
        }
        catch (ArgumentException e)
        {
            throw new ServerStartException(StartFailure.StoreKey, $"The store's public key cannot be used: {e.Message}.", e);
        }
    }

    /// <summary>Opens and migrates the database; what stops it is told as the database's fault, in one line.</summary>
    static async Task InitializeStoreAsync(IGameStore store, ServerOptions options, string databaseName, CancellationToken ct)
    {
        try
        {
            await store.InitializeAsync(options.SeedWorld ? tx => WorldSeeder.SeedAsync(tx, options.Clock.GetUtcNow()) : null, ct)
                .ConfigureAwait(false);
        }
        catch (Exception e) when (store.FaultOf(e) is { } fault)
        {
            throw new ServerStartException(StartFailure.DataFolder, fault == StorageFault.Full
                ? $"The database {databaseName} cannot grow: the disk is full."
                : $"The database {databaseName} is read-only; the server needs to write it.", e);
        }
        catch (Exception e) when (DatabaseChoice.IsDatabaseFailure(e))
        {
            throw new ServerStartException(StartFailure.Database, $"The database {databaseName} cannot be opened: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            throw new ServerStartException(StartFailure.Database, e.Message, e);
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
    static async Task WarmUpAsync(RunningServer server, X509Certificate2? certificate, CancellationToken ct)
    {
        var handler = new SocketsHttpHandler();
        // The server's own certificate, and only that one: it may be issued for a name that loopback is not.
        if (certificate is not null)
            handler.SslOptions.RemoteCertificateValidationCallback = (_, c, _, _) =>
                c is not null && c.GetCertHashString() == certificate.GetCertHashString();
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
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

    /// <summary>
    /// The first bound address (the first https:// one when there is one), with a wildcard host
    /// replaced by the loopback address a local client can reach.
    /// </summary>
    internal static string BaseAddressOf(IReadOnlyCollection<string> urls)
    {
        var first = urls.FirstOrDefault(u => u.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) ?? urls.FirstOrDefault()
            ?? throw new InvalidOperationException("The server bound no address");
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
