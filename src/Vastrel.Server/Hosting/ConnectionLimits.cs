namespace Vastrel.Server.Hosting;

/// <summary>
/// What one connection may hold and for how long. The game's client posts a small form every
/// few seconds over one or two kept-alive connections, so every limit here sits far above its
/// pace; a client that opens connections and then trickles bytes (a slow-connection flood) meets
/// them within seconds. docs/game-rules.md lists them for players, the README for operators.
/// </summary>
public sealed record ConnectionLimits
{
    /// <summary>
    /// Connections open at once, over all addresses. The server takes at most half of what the
    /// open-file limit leaves after a reserve for the database and the runtime (<see cref="EffectiveMaxConnections"/>),
    /// so a flood can never run it out of file handles.
    /// </summary>
    public int MaxConnections { get; init; } = 4096;

    /// <summary>
    /// Connections open at once from one address (an IPv4 address, or an IPv6 /64 network, which
    /// one subscriber usually holds); 0 turns the limit off, as behind a reverse proxy, where every
    /// connection comes from the proxy. Many players behind one NAT still fit: each uses one or two.
    /// </summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>A request's line and headers must arrive within this time of its first byte (or of the connection's start).</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>An idle kept-alive connection is closed after this long.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>A request body must arrive at least this fast, after <see cref="MinDataRateGrace"/>.</summary>
    public double MinRequestBytesPerSecond { get; init; } = 1024;

    /// <summary>A reply must be read at least this fast, after <see cref="MinDataRateGrace"/>.</summary>
    public double MinResponseBytesPerSecond { get; init; } = 240;

    public TimeSpan MinDataRateGrace { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Connections the system queues for the server before it accepts them (within the system's own cap, somaxconn).</summary>
    public int ListenBacklog { get; init; } = 4096;

    /// <summary>A TLS handshake must finish within this time.</summary>
    public TimeSpan TlsHandshakeTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>File handles kept free for the database, the log, the runtime and connections being refused.</summary>
    public const int FileReserve = 256;

    /// <summary>
    /// <see cref="MaxConnections"/>, lowered to half of what the open-file limit leaves after
    /// <see cref="FileReserve"/> (never below 16); the configured value where the limit is unknown.
    /// </summary>
    public int EffectiveMaxConnections(long? openFileLimit) =>
        openFileLimit is { } limit
            ? (int)Math.Min(MaxConnections, Math.Max(16, (limit - FileReserve) / 2))
            : MaxConnections;
}
