using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Vastrel.Server.Hosting;

namespace Vastrel.Server;

/// <summary>
/// Runs the server on its own:
/// dotnet run --project src/Vastrel.Server -- --urls http://127.0.0.1:8080 --data ./data [--database postgres://…] [--no-seed] [--computer-fights MINUTES]
/// the operator's tools: dotnet run --project src/Vastrel.Server -- coupon add|list … (see CouponCommand),
/// -- gift send … (see GiftCommand), -- ledger verify|show … (see LedgerCommand), and the economy simulation
/// -- economy-sim (see EconomySimCommand).
/// Exit codes: 0 stopped cleanly, 1 any other failure, 2 bad command line, and for a failure at
/// start the number of its <see cref="StartFailure"/> (3 data folder not writable, 4 data folder
/// in use by another server, 5 certificate, 6 address, 7 database, 8 the store's public key).
/// </summary>
public static class Program
{
    const string Usage = """
        usage: Vastrel.Server [--urls URLS] [--data DIR] [--database postgres://USER:PASSWORD@HOST:PORT/DB (default: DIR/vastrel.db; or VASTREL_DATABASE)]
                              [--no-seed] [--computer-fights MINUTES (0: never)]
                              [--cert FILE.pem --key FILE.pem] [--store-key PUBLIC.pem] [--max-connections N] [--max-connections-per-address N (0: any)]
                              [--trusted-proxy ADDRESS (repeatable: believe X-Forwarded-For from it)]
                              [--random-seed N (the same luck every run, for tests)]
               Vastrel.Server coupon … | gift … | ledger verify|show … | economy-sim …
        """;

    public static async Task<int> Main(string[] args)
    {
        if (args is ["coupon", .. var rest]) return await CouponCommand.RunAsync(rest, Console.Out, Console.Error);
        if (args is ["gift", .. var giftArgs]) return await GiftCommand.RunAsync(giftArgs, Console.Out, Console.Error);
        if (args is ["ledger", .. var ledger]) return await LedgerCommand.RunAsync(ledger, Console.Out, Console.Error);
        if (args is ["economy-sim", .. var sim]) return EconomySimCommand.Run(sim, Console.Out, Console.Error);
        string urls = "http://127.0.0.1:8080", data = "data";
        string? cert = null, key = null, storeKey = null, database = null;
        bool seed = true;
        int? randomSeed = null;
        TimeSpan? fights = ServerOptions.DefaultComputerFightInterval;
        var limits = new ConnectionLimits();
        var proxies = new List<System.Net.IPAddress>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--urls" when i + 1 < args.Length: urls = args[++i]; break;
                case "--data" when i + 1 < args.Length: data = args[++i]; break;
                case "--database" when i + 1 < args.Length: database = args[++i]; break;
                case "--no-seed": seed = false; break;
                case "--cert" when i + 1 < args.Length: cert = args[++i]; break;
                case "--key" when i + 1 < args.Length: key = args[++i]; break;
                case "--store-key" when i + 1 < args.Length: storeKey = args[++i]; break;
                case "--max-connections" when i + 1 < args.Length && int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var max) && max >= 1:
                    limits = limits with { MaxConnections = max };
                    i++;
                    break;
                case "--max-connections-per-address" when i + 1 < args.Length && int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var per) && per >= 0:
                    limits = limits with { MaxConnectionsPerAddress = per };
                    i++;
                    break;
                case "--computer-fights" when i + 1 < args.Length
                    && double.TryParse(args[i + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var minutes)
                    && minutes >= 0:
                    fights = minutes == 0 ? null : TimeSpan.FromMinutes(minutes);
                    i++;
                    break;
                case "--random-seed" when i + 1 < args.Length && int.TryParse(args[i + 1], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var seedValue):
                    randomSeed = seedValue;
                    i++;
                    break;
                case "--trusted-proxy" when i + 1 < args.Length && System.Net.IPAddress.TryParse(args[i + 1], out var proxy):
                    proxies.Add(proxy);
                    i++;
                    break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option \"{args[i]}\"");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

        string? storePublicKey = null;
        if (storeKey is not null)
        {
            try { storePublicKey = File.ReadAllText(storeKey); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The server could not start: the store's public key {storeKey} cannot be read: {e.Message}");
                return (int)StartFailure.StoreKey;
            }
        }

        var options = new ServerOptions
        {
            StorePublicKey = storePublicKey,
            Urls = urls,
            DataDirectory = data,
            Database = DatabaseChoice.Resolve(database),
            CertificatePath = cert,
            CertificateKeyPath = key,
            Connections = limits,
            TrustedProxies = proxies,
            SeedWorld = seed,
            ComputerFightInterval = fights,
            Dice = randomSeed is { } rs ? new Game.Dice(rs) : null,
            ConfigureLogging = l => l
                .SetMinimumLevel(LogLevel.Information)
                .AddFilter("Microsoft", LogLevel.Warning),
        };
        try
        {
            await using var server = await VastrelServer.StartAsync(options, stop.Token);
            var world = options.Database is null ? $"data in {Path.GetFullPath(data)}" : $"world in {DatabaseChoice.Describe(options.Database, data)}";
            Console.WriteLine($"Vastrel server at {string.Join(", ", server.Addresses)} ({world}); Ctrl+C stops it.");
            try { await Task.Delay(Timeout.Infinite, stop.Token); }
            catch (OperationCanceledException) { }
            Console.WriteLine("Stopping.");
            return 0;
        }
        catch (OperationCanceledException)
        {
            return 0;
        }
        catch (ServerStartException e)
        {
            Console.Error.WriteLine($"The server could not start: {e.Message}");
            return e.ExitCode;
        }
        catch (Exception e)
        {
            // Still one line: the operator needs what went wrong, not where in the code.
            Console.Error.WriteLine($"The server failed: {e.Message} ({e.GetType().Name})");
            return 1;
        }
    }
}
