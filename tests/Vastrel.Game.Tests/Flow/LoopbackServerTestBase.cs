using Vastrel.Game.Foundation;
using Vastrel.Game.Platform;
using Vastrel.Server.Hosting;

namespace Vastrel.Game.Tests.Flow;

/// <summary>
/// The client against the real server on loopback, started on a data folder of the test's own and
/// stopped with it. The client's clock runs in real time, as the server answers in real time.
/// </summary>
public abstract class LoopbackServerTestBase : FlowTestBase
{
    protected RunningServer server;
    protected readonly string dataDir;
    readonly bool seedWorld;
    readonly TimeProvider clock;
    readonly Vastrel.Server.Game.Dice? dice;

    /// <param name="seedWorld">With the computer-run heroes of a new world (they never fight by themselves here).</param>
    /// <param name="clock">The server's clock (a test may move it to the next day); the system's by default.</param>
    /// <param name="dice">The server's chance (a test may give a generator that returns chosen numbers); the shared one by default.</param>
    protected LoopbackServerTestBase(bool seedWorld = false, TimeProvider? clock = null, Vastrel.Server.Game.Dice? dice = null)
    {
        this.seedWorld = seedWorld;
        this.clock = clock ?? TimeProvider.System;
        this.dice = dice;
        dataDir = Path.Combine(TempDir, "server");
        server = StartServer();
        GameData.SetServerHost(server.HostAndPort);
        Backend.RealTime = true;
    }

    public override void Dispose()
    {
        server.StopAsync().GetAwaiter().GetResult();
        base.Dispose();
    }

    /// <summary>Stops the server as an operator would and starts it again on the same data.</summary>
    protected void RestartServer()
    {
        server.StopAsync().GetAwaiter().GetResult();
        server = StartServer();
        GameData.SetServerHost(server.HostAndPort);
    }

    RunningServer StartServer() => VastrelServer.StartAsync(new ServerOptions
    {
        Urls = "http://127.0.0.1:0",
        DataDirectory = dataDir,
        SeedWorld = seedWorld,
        ComputerFightInterval = null,
        Clock = clock,
        Dice = dice,
        // The client's desktop store signs its receipts; the server holds its public key.
        StorePublicKey = DesktopStore.Current.PublicKeyPem,
    }).GetAwaiter().GetResult();
}
