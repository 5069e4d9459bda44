using Vastrel.Engine.Core;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Storage;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Platform;
using Vastrel.Server.Hosting;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// A first launch in a real window against the built-in server, in English, Korean and Thai:
/// a screenshot of each start-up scene as it appears, and no glyph missing on any of them.
/// </summary>
[Collection("window")]
public class FlowWindowTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("En")]
    [InlineData("Kr")]
    [InlineData("Th")]
    public async Task Start_up_scenes_draw_in_every_script(string locale)
    {
        Display.Require();
        var temp = Directory.CreateTempSubdirectory("vastrel-window").FullName;
        await using var server = await Shots.StartClientAsync(temp, locale);

        var shots = Shots.Folder();
        var seen = new List<string>();
        using (var window = new RaylibWindow("Vastrel window test"))
        using (var host = new GameHost(window, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences }))
        {
            VastrelGame.Register(host);
            host.Scenes.LoadScene(SceneNames.AuthGoogle);
            string current = "";
            int framesInScene = 0;
            var deadline = DateTime.UtcNow.AddSeconds(40);
            while (DateTime.UtcNow < deadline && !seen.Contains(SceneNames.Create))
            {
                host.RunFrame();
                var name = host.Scenes.ActiveScene?.Name ?? "";
                if (name != current) { current = name; framesInScene = 0; }
                framesInScene++;
                // Sign-in, login and loading pass in a few frames on loopback; creation is photographed once its cards settle.
                int settle = name switch { SceneNames.AuthGoogle => 1, SceneNames.Login => 2, SceneNames.Loading => 2, SceneNames.Create => 240, _ => 20 };
                if (framesInScene == settle && !seen.Contains(name))
                {
                    seen.Add(name);
                    Assert.True(window.SaveScreenshot(Path.Combine(shots, $"flow-{locale}-{name}.png")));
                    AssertNoMissingGlyphs(host, name);
                }
            }
        }
        output.WriteLine($"screenshots in {shots}: {string.Join(", ", seen)}");
        Assert.Equal([SceneNames.AuthGoogle, SceneNames.Login, SceneNames.Loading, SceneNames.Create], seen);
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    static void AssertNoMissingGlyphs(GameHost host, string scene)
    {
        var labels = new List<Engine.UI.Label>();
        foreach (var root in host.Scenes.ActiveScene!.Roots) root.GetComponentsInChildren(labels);
        foreach (var l in labels)
            if (l.Node.ActiveInHierarchy && l.Layout is { } layout)
                Assert.True(layout.MissingGlyphCount == 0, $"{scene}: missing glyphs in '{l.Text}'");
    }
}

internal static class Shots
{
    /// <summary>
    /// A fresh built-in server in <paramref name="temp"/> and a client set up for it in <paramref name="locale"/>,
    /// with a private account file. With <paramref name="seedWorld"/> the computer-run heroes are there, but never fight by themselves.
    /// With <paramref name="dice"/> the server rolls what the test chose.
    /// </summary>
    public static async Task<RunningServer> StartClientAsync(string temp, string locale, bool seedWorld = false, Vastrel.Server.Game.Dice? dice = null)
    {
        var server = await VastrelServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = Path.Combine(temp, "server"),
            SeedWorld = seedWorld,
            ComputerFightInterval = null,
            Dice = dice,
        });
        GameData.SetServerHost(server.HostAndPort);
        GameContext.Resources = new ResourceLibrary(ResourceLibrary.BesideProgram());
        GameContext.Preferences = new Preferences();
        GameContext.Preferences.SetString("locale", locale);
        GameServices.Store = new AccountStore(Path.Combine(temp, "accounts.json"));
        MyHero.myHero = null;
        Language.LoadLocale();
        // The item and grade names of an earlier walk's language must not carry over into this one.
        GameData.Refresh();
        return server;
    }

    static readonly Lazy<string> folder = new(MakeFolder);

    /// <summary>
    /// Where this run's screenshots go: $VASTREL_SHOTS when it is set, else a folder of this run's
    /// own under the temporary folder, so runs side by side never write over each other's pictures.
    /// </summary>
    public static string Folder() => folder.Value;

    const string Prefix = "vastrel-shots-";

    static string MakeFolder()
    {
        string dir;
        if (Environment.GetEnvironmentVariable("VASTREL_SHOTS") is { Length: > 0 } chosen)
            dir = Directory.CreateDirectory(chosen).FullName;
        else
        {
            ForgetOldRuns();
            dir = Directory.CreateTempSubdirectory($"{Prefix}{DateTime.Now:yyyyMMdd-HHmmss}-").FullName;
        }
        // The test host's error stream shows with --logger "console;verbosity=detailed"; the tests
        // that take pictures name the folder in their own output as well.
        Console.Error.WriteLine("window tests: screenshots in " + dir);
        return dir;
    }

    // Every run keeps its pictures for looking at afterwards; those of runs days ago go.
    static void ForgetOldRuns()
    {
        var before = DateTime.UtcNow.AddDays(-2);
        foreach (var old in new DirectoryInfo(Path.GetTempPath()).EnumerateDirectories(Prefix + "*"))
        {
            try { if (old.LastWriteTimeUtc < before) old.Delete(true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
