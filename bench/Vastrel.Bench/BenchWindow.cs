using Vastrel.Engine.Core;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Platform;
using Vastrel.Game.Shell;
using Vastrel.Server.Hosting;

namespace Vastrel.Bench;

/// <summary>
/// The built-in server on a free loopback port in a temporary folder of its own, with the client
/// pointed at it and the sign-in stand-in's accounts kept beside it. Disposing stops the server,
/// then deletes the folder.
/// </summary>
internal sealed class BenchServer : IAsyncDisposable
{
    readonly string folder;
    readonly RunningServer server;

    BenchServer(string folder, RunningServer server) => (this.folder, this.server) = (folder, server);

    /// <param name="name">Names the temporary folder, so a leftover one says which bench made it.</param>
    /// <param name="seedWorld">Whether the computer-run heroes are there to fight.</param>
    /// <param name="computerFights">Whether they fight each other meanwhile (the ladder moves).</param>
    public static async Task<BenchServer> StartAsync(string name, bool seedWorld = false, bool computerFights = true)
    {
        var folder = Directory.CreateTempSubdirectory("vastrel-bench-" + name).FullName;
        try
        {
            var server = await VastrelServer.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDirectory = Path.Combine(folder, "server"),
                SeedWorld = seedWorld,
                ComputerFightInterval = computerFights ? ServerOptions.DefaultComputerFightInterval : null,
            });
            GameData.SetServerHost(server.HostAndPort);
            GameServices.Store = new AccountStore(Path.Combine(folder, "accounts.json"));
            return new BenchServer(folder, server);
        }
        catch
        {
            Delete(folder);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        Delete(folder);
    }

    static void Delete(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// The game in a real window, as the executable opens it: a fresh run in English, the host, the
/// player's hands on the window, and the game's scenes registered (a bench may register its own
/// over them before it signs in).
/// </summary>
internal sealed class BenchWindow : IDisposable
{
    public RaylibWindow Window { get; }
    public GameHost Host { get; }
    public HubBench.Hands Hands { get; }

    /// <param name="unlimited">Frames as fast as they come, focused or not; otherwise the game's own frame rate.</param>
    public BenchWindow(string title = "Vastrel bench", bool unlimited = true)
    {
        HubBench.Fresh();
        Window = new RaylibWindow(title);
        try
        {
            Host = new GameHost(Window, unlimited
                ? new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences, TargetFps = 0, UnfocusedFps = 0 }
                : new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences });
        }
        catch
        {
            Window.Dispose();
            throw;
        }
        Hands = HubBench.Hands.For(Window, Host);
        VastrelGame.Register(Host);
    }

    /// <summary>Opens the sign-in screen and goes on to the village (making a hero first on a new account).</summary>
    public CanvasController EnterHub()
    {
        Host.Scenes.LoadScene(SceneNames.AuthGoogle);
        return HubBench.EnterHub(Host, Hands);
    }

    public void Dispose()
    {
        Host.Dispose();
        Window.Dispose();
    }
}
