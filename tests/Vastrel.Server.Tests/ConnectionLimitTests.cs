/*
 * Runs a real server with very low connection caps and talks to it over raw sockets, since a test
 * must control the source address and leave requests unfinished. Each test first calls StartAsync,
 * then fills places with Hold, waits until the server's own count agrees, and probes with Request.
 * A refused connection shows up as a null status line and in the server's refusal counters. The
 * last class checks the arithmetic behind the caps without any server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Vastrel.Server.Hosting;

namespace Vastrel.Server.Tests;

/// <summary>
/// The caps on connections: overall, per address, and how long a connection may dawdle. Other
/// addresses of the loopback range stand in for other players.
/// </summary>
public class ConnectionLimitTests : IAsyncDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vastrel-server-limits-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Sockets that occupy places on the server. They stay open until a test disposes one to free
    /// its place, or until DisposeAsync.
    /// </summary>
    readonly List<Socket> held = new();
    RunningServer server = null!;
    IPEndPoint target = null!;

    /// <summary>
    /// Six places overall and three per address let a test reach either cap with a few sockets. The
    /// 30-second timeouts keep held connections from expiring while a test counts them.
    /// </summary>
    static readonly ConnectionLimits Tight = new()
    {
        MaxConnections = 6,
        MaxConnectionsPerAddress = 3,
        RequestHeadersTimeout = TimeSpan.FromSeconds(30),
        KeepAliveTimeout = TimeSpan.FromSeconds(30),
    };

    async Task StartAsync(ConnectionLimits limits)
    {
        // Port 0 lets the system choose a free port, so the real one has to be read back from
        // BaseAddress. Waiting for zero open connections afterwards lets the tests compare exact
        // counts.
        server = await VastrelServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = dir, Database = TestDatabases.For(dir),
            SeedWorld = false,
            ComputerFightInterval = null,
            Connections = limits,
            ConfigureLogging = l => l.ClearProviders(),
        });
        var uri = new Uri(server.BaseAddress);
        target = new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port);
        // The warm-up's own connection closes with its client.
        await WaitUntil(() => server.Connections.Open == 0);
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go first, so that no held connection is left when the server stops, and the
        // directory goes last, once the server has let go of its files. The null check covers a
        // start that failed.
        foreach (var s in held) s.Dispose();
        if (server is not null) await server.DisposeAsync();
        ServerFixture.TryDelete(dir);
    }

    /// <summary>A connection from <paramref name="source"/> that has sent part of a request and waits.</summary>
    async Task<Socket> Hold(string source)
    {
        var s = await Connect(source);
        // The blank line that ends the headers is missing, so the server goes on waiting for the
        // rest and the connection keeps its place.
        await s.SendAsync(Encoding.ASCII.GetBytes("POST /Vastrel/php/notice.txt HTTP/1.1\r\nHost: x\r\n"));
        held.Add(s);
        return s;
    }

    async Task<Socket> Connect(string source)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Binding before connecting fixes the address the server sees. Port 0 takes any free local
        // port.
        s.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
        await s.ConnectAsync(target);
        return s;
    }

    /// <summary>One whole request on the connection: its status line, or null when the server closed it unanswered.</summary>
    static async Task<string?> Ask(Socket s, bool keepAlive = false)
    {
        await s.SendAsync(Encoding.ASCII.GetBytes("POST /Vastrel/php/notice.txt HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\n"
            + (keepAlive ? "" : "Connection: close\r\n") + "\r\n"));
        var buffer = new byte[4096];
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // Zero bytes means the server closed the connection, and a reset is treated alike
            // below. Ten seconds of silence throws a cancellation instead, so a hang is not
            // mistaken for a refusal.
            int n = await s.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
            return n == 0 ? null : Encoding.ASCII.GetString(buffer, 0, n).Split("\r\n")[0];
        }
        catch (SocketException)
        {
            return null; // reset
        }
    }

    async Task<string?> Request(string source)
    {
        using var s = await Connect(source);
        return await Ask(s);
    }

    static async Task<bool> ClosedByServer(Socket s)
    {
        var buffer = new byte[256];
        // Fifteen seconds is well under the 30 seconds of Tight, so only a shortened timeout can
        // end the wait in time. If the patience runs out, the cancellation exception fails the
        // test.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try
        {
            // Kestrel may answer 408 before it closes; either way the connection ends long before the patience does.
            while (await s.ReceiveAsync(buffer, SocketFlags.None, patience.Token) > 0) { }
        }
        catch (SocketException) { }
        return true;
    }

    static async Task WaitUntil(Func<bool> condition)
    {
        // Polls for up to about ten seconds (200 × 50 ms), because the server notices opened and
        // closed sockets with a delay.
        for (int i = 0; i < 200 && !condition(); i++) await Task.Delay(50);
        Assert.True(condition());
    }

    [Fact]
    public async Task One_address_gets_its_share_and_the_others_are_still_served()
    {
        await StartAsync(Tight);
        for (int i = 0; i < Tight.MaxConnectionsPerAddress; i++) await Hold("127.0.0.2");
        await WaitUntil(() => server.Connections.Open == Tight.MaxConnectionsPerAddress);

        Assert.Null(await Request("127.0.0.2"));
        Assert.Equal(1, server.Connections.Refused.Address);
        Assert.Equal("HTTP/1.1 200 OK", await Request("127.0.0.3"));
    }

    [Fact]
    public async Task When_every_place_is_taken_a_new_connection_is_closed_until_one_frees()
    {
        await StartAsync(Tight);
        // Three addresses with two connections each fill all six places while staying below three
        // per address, so the refusal that follows can only come from the overall cap.
        foreach (var source in new[] { "127.0.0.4", "127.0.0.5", "127.0.0.6" })
            for (int i = 0; i < 2; i++) await Hold(source);
        await WaitUntil(() => server.Connections.Open == Tight.MaxConnections);

        Assert.Null(await Request("127.0.0.7"));
        Assert.Equal(1, server.Connections.Refused.Full);
        held[0].Dispose();
        await WaitUntil(() => server.Connections.Open < Tight.MaxConnections);
        Assert.Equal("HTTP/1.1 200 OK", await Request("127.0.0.7"));
    }

    [Fact]
    public async Task A_connection_that_trickles_its_headers_is_closed_after_the_header_time_out()
    {
        await StartAsync(Tight with { RequestHeadersTimeout = TimeSpan.FromSeconds(1) });
        var slow = await Hold("127.0.0.8");
        Assert.True(await ClosedByServer(slow));
        await WaitUntil(() => server.Connections.Open == 0);
    }
}

/// <summary>How the caps are figured, without a server.</summary>
public class ConnectionLimitRuleTests
{
    /// <summary>
    /// An IPv4 address mapped into IPv6 counts as the IPv4 one, and IPv6 addresses share a key when
    /// their first 64 bits agree. Loopback ::1 keeps its full address. The port plays no part in
    /// the key.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.9", "203.0.113.9")]
    [InlineData("::ffff:203.0.113.9", "203.0.113.9")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::")]
    [InlineData("::1", "::1")]
    public void Addresses_share_a_count_by_IPv4_address_or_IPv6_network(string address, string key) =>
        Assert.Equal(IPAddress.Parse(key), ConnectionGate.KeyOf(new IPEndPoint(IPAddress.Parse(address), 1234)));

    /// <summary>
    /// Without a known file limit the configured value stands. The numbers fit a reserve of 256:
    /// (1024 − 256) / 2 = 384, while a limit of 256 leaves nothing and falls to the floor of 16. A
    /// configured value below the result wins, as 100 does against 384.
    /// </summary>
    [Theory]
    [InlineData(4096, null, 4096)]
    [InlineData(4096, 1_048_576L, 4096)]
    [InlineData(4096, 20_000L, 4096)]
    [InlineData(4096, 1024L, 384)]   // half of what the reserve leaves
    [InlineData(4096, 256L, 16)]     // never below a handful
    [InlineData(100, 1024L, 100)]
    public void The_cap_stays_well_under_the_open_file_limit(int configured, long? fileLimit, int expected) =>
        Assert.Equal(expected, new ConnectionLimits { MaxConnections = configured }.EffectiveMaxConnections(fileLimit));
}
