namespace Vastrel.Server.Limits;

/// <summary>
/// How many requests one address and one hero may send. The game's client sends a handful of
/// requests when a screen opens and about one every few seconds while the player plays, so these
/// sit far above its pace: a player never meets them, a script does. An answer past a limit is
/// HTTP 429 (Too Many Requests), given before the request touches the database. docs/game-rules.md
/// lists them.
/// </summary>
public sealed record RequestLimits
{
    /// <summary>Requests a second from one address (an IPv4 address or an IPv6 /64), sustained; many players may share one behind a NAT.</summary>
    public int PerAddressPerSecond { get; init; } = 100;

    /// <summary>Requests one address may send at once before the sustained rate applies.</summary>
    public int PerAddressBurst { get; init; } = 400;

    /// <summary>Requests a second naming one hero (its form's "id"), sustained.</summary>
    public int PerHeroPerSecond { get; init; } = 10;

    /// <summary>Requests naming one hero that may come at once before the sustained rate applies.</summary>
    public int PerHeroBurst { get; init; } = 40;

    /// <summary>
    /// Whether requests from loopback addresses are limited as well. Off by default: the game's
    /// built-in server serves only its own player there, and the game's tests drive it far faster
    /// than a person plays. A server behind a reverse proxy on the same machine sees every client
    /// as loopback: with this off it limits none of them, with it on they share one address's limit.
    /// </summary>
    public bool LimitLoopback { get; init; }

    /// <summary>No limit worth the name, for benchmarks that measure the server flat out.</summary>
    public static RequestLimits Unlimited { get; } = new()
    {
        PerAddressPerSecond = 1_000_000, PerAddressBurst = 1_000_000, PerHeroPerSecond = 1_000_000, PerHeroBurst = 1_000_000,
    };
}

/// <summary>
/// How many accounts and how many heroes one address may create: each kind counted on its own,
/// over the last hour and the last day. A refused creation is "server_error_creation_limit".
/// Counts are kept in memory, so a restart forgets them.
/// </summary>
public sealed record CreationLimits
{
    public int PerHour { get; init; } = 10;
    public int PerDay { get; init; } = 30;

    /// <summary>As <see cref="RequestLimits.LimitLoopback"/>: off by default.</summary>
    public bool LimitLoopback { get; init; }
}
