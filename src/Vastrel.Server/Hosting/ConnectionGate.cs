using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Vastrel.Server.Hosting;

/// <summary>
/// Admits a new connection only while fewer than the cap are open, overall and from its address;
/// any other is closed at once, before TLS or HTTP spends anything on it. Refusals are logged one
/// line per kind and interval, since a flood brings thousands a second.
/// </summary>
sealed class ConnectionGate
{
    readonly int max;
    readonly int perAddress;
    readonly ILogger log;
    readonly LogThrottle throttle;
    readonly Dictionary<IPAddress, int> byAddress = new();
    int open;
    long refusedFull, refusedAddress;

    public ConnectionGate(int max, int perAddress, ILogger log, LogThrottle throttle)
    {
        this.max = max;
        this.perAddress = perAddress;
        this.log = log;
        this.throttle = throttle;
    }

    public int Max => max;
    public int PerAddress => perAddress;

    /// <summary>Connections open now.</summary>
    public int Open => Volatile.Read(ref open);

    /// <summary>Connections closed unserved because all places were taken, and because their address had its share.</summary>
    public (long Full, long Address) Refused => (Interlocked.Read(ref refusedFull), Interlocked.Read(ref refusedAddress));

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = KeyOf(connection.RemoteEndPoint);
        if (!TryEnter(address)) return; // returning without serving closes the connection
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Leave(address);
        }
    };

    bool TryEnter(IPAddress? address)
    {
        lock (byAddress)
        {
            if (open >= max)
            {
                refusedFull++;
                Refuse("full", $"all {max} connection places are taken");
                return false;
            }
            if (address is not null && perAddress > 0)
            {
                byAddress.TryGetValue(address, out int n);
                if (n >= perAddress)
                {
                    refusedAddress++;
                    Refuse("address", $"{address} already holds {perAddress} connections");
                    return false;
                }
                byAddress[address] = n + 1;
            }
            open++;
            return true;
        }
    }

    void Leave(IPAddress? address)
    {
        lock (byAddress)
        {
            open--;
            if (address is null || perAddress <= 0) return;
            if (byAddress.TryGetValue(address, out int n) && n > 1) byAddress[address] = n - 1;
            else byAddress.Remove(address);
        }
    }

    void Refuse(string kind, string why)
    {
        if (throttle.ShouldLog("connections " + kind, out int leftOut))
            log.LogWarning("Connection refused: {Why}{LeftOut}", why, LogThrottle.LeftOutNote(leftOut));
    }

    /// <summary>An IPv4 address as it is, an IPv6 one by its /64 network (what one subscriber is given); null when there is none.</summary>
    internal static IPAddress? KeyOf(EndPoint? endPoint)
    {
        if (endPoint is not IPEndPoint ip) return null;
        var a = ip.Address;
        if (a.IsIPv4MappedToIPv6) return a.MapToIPv4();
        if (a.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(a)) return a;
        Span<byte> bytes = stackalloc byte[16];
        a.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }
}
