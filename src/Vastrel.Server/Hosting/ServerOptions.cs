using Microsoft.Extensions.Logging;
using Vastrel.Server.Limits;
using Vastrel.Server.Pages;

namespace Vastrel.Server.Hosting;

/// <summary>How to run a server.</summary>
public sealed class ServerOptions
{
    /// <summary>
    /// Where to listen, ';' between several; port 0 takes a free port ("http://127.0.0.1:0"). An
    /// https:// address needs <see cref="CertificatePath"/> and <see cref="CertificateKeyPath"/>;
    /// with both an http:// and an https:// address, plain requests are redirected to https and
    /// secure replies carry HSTS.
    /// </summary>
    public string Urls { get; init; } = "http://127.0.0.1:8080";

    /// <summary>The PEM certificate (with its chain) that https:// addresses serve.</summary>
    public string? CertificatePath { get; init; }

    /// <summary>The PEM private key of <see cref="CertificatePath"/>.</summary>
    public string? CertificateKeyPath { get; init; }

    /// <summary>How many connections the server holds, from whom, and for how long.</summary>
    public ConnectionLimits Connections { get; init; } = new();

    /// <summary>
    /// The reverse proxies whose X-Forwarded-For header names the client. A request that comes
    /// straight from one of these addresses counts against the address the header names (the
    /// nearest hop only); from anywhere else the header is ignored, so a client cannot choose the
    /// address its limits are counted on. Empty by default: nothing forwarded is believed.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>How many requests one address and one hero may send (HTTP 429 past them).</summary>
    public RequestLimits Requests { get; init; } = new();

    /// <summary>How many accounts and heroes one address may create.</summary>
    public CreationLimits Creations { get; init; } = new();

    /// <summary>
    /// How often stored battles past their keeping time are deleted (<see cref="BattleRetention"/>);
    /// null or zero never, as a test that checks the table does.
    /// </summary>
    public TimeSpan? BattlePruneInterval { get; init; } = DefaultBattlePruneInterval;

    public static readonly TimeSpan DefaultBattlePruneInterval = TimeSpan.FromHours(1);

    /// <summary>The folder of the database (vastrel.db) and of notice.json; created when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>
    /// The database: null (or "sqlite") for vastrel.db in <see cref="DataDirectory"/>, which this
    /// server then locks for itself; or a PostgreSQL database, postgres://user:password@host:port/name,
    /// which several servers may share (each with its own data folder, or one shared folder for
    /// the notice). <see cref="DatabaseChoice.Resolve"/> reads the environment's setting.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>
    /// The platform store's public key (PEM, "BEGIN PUBLIC KEY", RSA of 2048 bits or more), with
    /// which "requestGold.php" checks the signature of every receipt. Only the store holds the
    /// signing half. Without a key no purchase can be credited (the client keeps them pending).
    /// </summary>
    public string? StorePublicKey { get; init; }

    /// <summary>The notice to serve; null reads notice.json in the data folder (a template is written there when missing).</summary>
    public NoticeSettings? Notice { get; init; }

    /// <summary>Populate a new database with computer-run heroes, so the arena, rankings and friends have people in them.</summary>
    public bool SeedWorld { get; init; } = true;

    /// <summary>The clock every rule reads; tests move it by hand.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// The server's chance (finds, shadow warriors, reinforcement, new items, chests, combination,
    /// fights). A seeded one (<c>new Dice(seed)</c>) lets a test know what its requests will meet:
    /// the draws follow one sequence in the order the requests are served; a test may also give
    /// its own generator. Null, the default, draws from the shared random generator.
    /// </summary>
    public Game.Dice? Dice { get; init; }

    /// <summary>
    /// How often computer-run heroes fight a round (<see cref="ComputerFights"/>); null or zero
    /// turns them off, as a test that wants a still world does.
    /// </summary>
    public TimeSpan? ComputerFightInterval { get; init; } = DefaultComputerFightInterval;

    public static readonly TimeSpan DefaultComputerFightInterval = TimeSpan.FromMinutes(3);

    /// <summary>A session unused for this long is refused; the player logs in again.</summary>
    public TimeSpan SessionIdleTimeout { get; init; } = TimeSpan.FromDays(7);

    /// <summary>
    /// More pages to serve beside the game's own (a benchmark's empty page, for instance); none by
    /// default, so a production server has no diagnostic pages. A name already served is refused.
    /// </summary>
    public IList<IPage> ExtraPages { get; } = new List<IPage>();

    /// <summary>
    /// Changes to the logging set-up, applied after the default (warnings and errors to the
    /// console); <c>ClearProviders</c> here silences the console.
    /// </summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
