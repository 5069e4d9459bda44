using Microsoft.Extensions.Logging;
using Vastrel.Engine.Core;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Storage;
using Vastrel.Engine.Text;
using Vastrel.Game.Battle;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;
using Vastrel.Server.Hosting;

namespace Vastrel;

/// <summary>Wires the window, the engine, the client and the built-in server together; holds no game logic.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var probe = StartupProbe.FromEnvironment();
        var options = LaunchOptions.Parse(args);
        if (options.Error is not null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        var resources = new ResourceLibrary(ResourceLibrary.BesideProgram());
        var prefsPath = options.PrefsPath ?? Preferences.DefaultPath("vastrel");
        // A replay borrows the player's settings (language, volumes, speed) but never changes them.
        var prefs = options.ReplayFile is null ? new Preferences(prefsPath) : Preferences.ReadOnly(prefsPath);
        GameContext.Resources = resources;
        GameContext.Preferences = prefs;
        if (options.Locale is not null) prefs.SetString("locale", options.Locale);
        Language.LoadLocale();

        if (options.ReplayFile is not null) return Replay(options, resources, prefs);

        // The game's pending purchases and the desktop store's own data, each in its own place.
        Game.Store.PendingPurchases.FilePath = Path.Combine(DataRoot(), Game.Store.PendingPurchases.FileName);
        Game.Platform.DesktopStore.DataFolder = Path.Combine(DataRoot(), "store");

        // The slow steps of a start run side by side: the font search and the built-in server (with
        // its database) on workers while the window opens here.
        var fontLibrary = Task.Run(() => new FontLibrary());
        Task<RunningServer>? serverStart = null;
        RunningServer? server = null;
        Game.Platform.SingleInstance? instance = null;
        if (options.ServerUrl is not null) GameData.SetServerHost(options.ServerUrl, options.ServerSecure);
        else if (!options.Gallery)
        {
            var dataDirectory = options.DataDirectory ?? Path.Combine(DataRoot(), "server");
            if (!FirstCopy.Claim(dataDirectory, out instance, out int exitCode)) return exitCode;
            // One command plays the whole game: the server runs in this process, on loopback only.
            serverStart = Task.Run(() => VastrelServer.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0",
                // The server checks receipts with the store's public key; the signing key stays in the store's folder.
                StorePublicKey = Game.Platform.DesktopStore.Current.PublicKeyPem,
                DataDirectory = dataDirectory,
                SeedWorld = true,
                ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Warning),
            }));
        }

        try
        {
            using var window = new RaylibWindow("Vastrel", options.Width, options.Height);
            probe?.Mark("window");
            probe?.Attach(window);
            using var fonts = new FontSystem(fontLibrary.GetAwaiter().GetResult(), window.Graphics, ownsLibrary: true);
            using var host = new GameHost(window, new HostOptions { Resources = resources, Preferences = prefs, Fonts = fonts });
            probe?.Mark("host");
            FontNotice.Report(host);
            host.UnhandledError += e => Console.Error.WriteLine(e);
            if (instance is not null) FirstCopy.ShowOnRequest(instance, host, window);

            VastrelGame.Register(host);
            host.Scenes.LoadScene(options.Gallery ? WidgetGallery.SceneName : SceneNames.AuthGoogle);

            // The sign-in screen's first frame asks nothing of the server: it is drawn while the server
            // finishes starting, and the requests of the frames after it find the server up.
            host.RunFrame();
            probe?.Frame(host);
            if (serverStart is not null)
            {
                try { server = serverStart.GetAwaiter().GetResult(); }
                catch (ServerStartException e)
                {
                    // A read-only data folder, say: one line and the server's own exit code.
                    Console.Error.WriteLine($"The built-in server could not start: {e.Message}");
                    return e.ExitCode;
                }
                GameData.SetServerHost(server.HostAndPort);
                probe?.Mark("server");
            }

            if (options.ScreenshotPath is not null)
            {
                // A fixed number of frames, a picture, and out: for checks under a virtual screen.
                for (int i = 1; i < options.Frames && !host.QuitRequested; i++) host.RunFrame();
                return window.SaveScreenshot(options.ScreenshotPath) ? 0 : 1;
            }
            if (probe is null) host.Run();
            else probe.Run(host);
            return 0;
        }
        finally
        {
            // A server that started while the window failed still has to close its database.
            if (server is null && serverStart is { IsCompletedSuccessfully: true }) server = serverStart.Result;
            server?.StopAsync().GetAwaiter().GetResult();
            // Only once the server has closed the database may another copy open it.
            instance?.Dispose();
        }
    }

    /// <summary>
    /// The replay command: a saved battle file (or a plain log) in the battle scene, in the window or
    /// headless. A file that cannot be played is refused with its reason, in the window too, since a
    /// double-click has no terminal to read.
    /// </summary>
    static int Replay(LaunchOptions options, ResourceLibrary resources, Preferences prefs)
    {
        var opened = BattleFile.Open(options.ReplayFile!);
        if (opened.Refused)
        {
            var message = Language.GetData(opened.MessageKey);
            Console.Error.WriteLine($"{options.ReplayFile}: {message} ({opened.Detail})");
            if (!options.Headless) ShowRefusal(options, resources, prefs, message);
            return opened.Problem == BattleFileProblem.Unreadable ? 1 : 3;
        }
        var log = opened.Log;
        // The battle scene fetches a missing log from the server; a replay has none, so it would wait for ever.
        if (BattleReplay.Unplayable(log) is { } why)
        {
            Console.Error.WriteLine($"{options.ReplayFile} holds no battle log to play: {why}");
            return 3;
        }
        if (options.Headless)
        {
            var report = BattleReplay.RunHeadless(log);
            Console.Write(report.ToString());
            return report.Stopped ? 3 : 0;
        }

        var title = opened.File is { } f ? $"Vastrel: {f.Attacker.Name} vs {f.Defender.Name}" : "Vastrel";
        using var window = new RaylibWindow(title, options.Width, options.Height);
        using var host = new GameHost(window, new HostOptions { Resources = resources, Preferences = prefs });
        host.UnhandledError += e => Console.Error.WriteLine(e);
        VastrelGame.Register(host);
        host.Scenes.Register(new BattleScene { Standalone = true });
        // A shared battle is watched, not fought: it ends with the replay and close buttons, not a result of the viewer's.
        BattleReplay.Prepare(host, log, isReplay: opened.File is not null);
        host.Scenes.LoadScene(SceneNames.Battle);
        return RunWindow(options, window, host);
    }

    static void ShowRefusal(LaunchOptions options, ResourceLibrary resources, Preferences prefs, string message)
    {
        try
        {
            using var window = new RaylibWindow("Vastrel", options.Width, options.Height);
            using var host = new GameHost(window, new HostOptions { Resources = resources, Preferences = prefs });
            host.UnhandledError += e => Console.Error.WriteLine(e);
            VastrelGame.Register(host);
            host.Scenes.Register(new BattleFileRefusalScene(message));
            host.Scenes.LoadScene(BattleFileRefusalScene.SceneName);
            RunWindow(options, window, host);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // No display to show it on: the line on the console has said it already.
            Console.Error.WriteLine($"the window could not open: {e.Message}");
        }
    }

    static int RunWindow(LaunchOptions options, RaylibWindow window, GameHost host)
    {
        if (options.ScreenshotPath is not null)
        {
            for (int i = 0; i < options.Frames && !host.QuitRequested; i++) host.RunFrame();
            return window.SaveScreenshot(options.ScreenshotPath) ? 0 : 1;
        }
        host.Run();
        return 0;
    }

    static string DataRoot()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root)) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(root, "vastrel");
    }
}
