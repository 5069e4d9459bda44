using System.Numerics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Storage;
using Vastrel.Engine.Text;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Platform;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Tests.Flow;

/// <summary>
/// The whole client on a headless host with the real resources and tables, a private account file,
/// and either the real server on loopback or a fake transport. Input arrives as clicks and typing.
/// </summary>
public abstract class FlowTestBase : IDisposable
{
    // Every test is a game run of its own, so tests can run side by side.
    readonly GameRun.Scope run = GameRun.BeginScope();
    protected readonly string TempDir = Directory.CreateTempSubdirectory("vastrel-flow").FullName;
    protected readonly HeadlessBackend Backend = new();
    protected GameHost Host { get; private set; }

    protected FlowTestBase(string locale = "En")
    {
        Host = StartClient(() => GameContext.Preferences.SetString("locale", locale));
    }

    /// <summary>
    /// Starts the client as a launch does: the settings from the file in the temporary folder, the
    /// account file, the tables of the stored locale.
    /// </summary>
    GameHost StartClient(Action? beforeTables = null)
    {
        ResetStatics();
        GameContext.Resources = new ResourceLibrary(ResourceLibrary.BesideProgram());
        GameContext.Preferences = new Preferences(Path.Combine(TempDir, "prefs.json"));
        beforeTables?.Invoke();
        GameContext.Rng = new Random(5);
        GameServices.Store = new AccountStore(Path.Combine(TempDir, "accounts.json"));
        // The game's pending purchases and the desktop store's folder, read afresh by each launch.
        Game.Store.PendingPurchases.FilePath = Path.Combine(TempDir, Game.Store.PendingPurchases.FileName);
        DesktopStore.DataFolder = Path.Combine(TempDir, "store");
        GameServices.DefaultDisplayName = () => "Tester";
        Language.LoadLocale();
        var host = TestHosts.Headless(Backend, GameContext.Resources, GameContext.Preferences, Errors);
        VastrelGame.Register(host);
        return host;
    }

    /// <summary>Quits the client (its settings are saved on the way out) and launches it again from its files.</summary>
    protected void RestartClient()
    {
        Host.Dispose();
        Host = StartClient();
    }

    /// <summary>Exceptions components and sequences threw; a test fails on them rather than hanging.</summary>
    protected readonly List<Exception> Errors = new();

    public virtual void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(TempDir, true); } catch (IOException) { }
        run.Dispose();
        GC.SuppressFinalize(this);
    }

    // A relaunch within the test: the player state and the sign-in of the last launch are gone.
    static void ResetStatics()
    {
        // The host's disposal destroyed the persistent objects; forget them.
        MyHero.myHero = null;
        GameServer.Transport = null!;
        GameServices.SimulateFailure = false;
        GameServices.SignOut();
        GameContext.Reset();
    }

    protected string SceneName => Host.Scenes.ActiveScene?.Name ?? "";

    protected void RunUntilScene(string name, double seconds = 30)
    {
        try { Host.RunUntil(() => SceneName == name || Errors.Count > 0, seconds, "scene " + name); }
        catch (TimeoutException e) { throw new TimeoutException($"{e.Message}; still in '{SceneName}', alert: '{AlertText()}', page {GameData.GetPage("notice.txt")}"); }
        if (Errors.Count > 0) throw new AggregateException("the game threw", Errors);
    }

    protected string AlertText() =>
        AlertManager.alertManager is { } a && a.Node.ActiveInHierarchy ? a.descriptionText.Text : "";

    protected T Find<T>() where T : class => Host.Scenes.ActiveScene!.FindComponent<T>() ?? throw new InvalidOperationException(typeof(T).Name + " not found");

    /// <summary>Clicks the middle of a node the way a player would, and lets the frames run.</summary>
    protected void Click(Node node)
    {
        var c = node.WorldRect.Center;
        Backend.Click(c.X, c.Y);
        Host.Flush();
    }

    /// <summary>Waits for the sign-in screen to offer the saved account, and returns its controller.</summary>
    protected AuthManager WaitForSignInChoice()
    {
        Host.RunUntil(() => SceneName == SceneNames.AuthGoogle
            && Host.Scenes.ActiveScene!.FindComponent<AuthManager>() is { choicePanel.ActiveInHierarchy: true } || Errors.Count > 0, 10, "the sign-in choice");
        Assert.Empty(Errors);
        return Find<AuthManager>();
    }

    /// <summary>On the sign-in screen with a saved account: "Continue".</summary>
    protected void ContinueAsSavedAccount() => Click(WaitForSignInChoice().googleButton.Node);

    protected void Type(string text)
    {
        Backend.Type(text);
        Host.Flush();
    }
}
