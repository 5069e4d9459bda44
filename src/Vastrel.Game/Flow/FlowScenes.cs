using System.Numerics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Flow;

/// <summary>Scene names of the start-up flow.</summary>
public static class SceneNames
{
    public const string AuthGoogle = "AuthGoogle";
    public const string Login = "Login";
    public const string Loading = "Loading";
    public const string Create = "Create";
    public const string Main = "Main";
    public const string Battle = "Battle";
    public const string Mine = "Mine";
}

/// <summary>A start-up scene: a canvas, the screen's layout with its controller, and the scene's alert layer.</summary>
public abstract class FlowScene<TController> : SceneDefinition where TController : Component, new()
{
    protected abstract string Layout { get; }

    public override void Build(Scene scene)
    {
        var host = scene.Host;
        var canvas = GameRuntime.CreateCanvas(scene);
        var panel = new LayoutLoader(host.Assets, Language.GetData).LoadResource(Layout, canvas);
        var alerts = AlertLayer.Create(canvas);
        var controller = panel.AddComponent<TController>();
        if (controller is IHasAlerts a) a.Alerts = alerts;
    }
}

/// <summary>A screen controller that reports through its scene's alert layer.</summary>
public interface IHasAlerts
{
    AlertLayer Alerts { get; set; }
}

public sealed class AuthScene : FlowScene<AuthManager>
{
    public override string Name => SceneNames.AuthGoogle;
    protected override string Layout => "Layouts/AuthGoogle";
}

public sealed class LoginScene : FlowScene<LoginManager>
{
    public override string Name => SceneNames.Login;
    protected override string Layout => "Layouts/Login";
}

public sealed class LoadingSceneDefinition : FlowScene<LoadingScene>
{
    public override string Name => SceneNames.Loading;
    protected override string Layout => "Layouts/Loading";
}

public sealed class CreateScene : FlowScene<CreateCharacterManager>
{
    public override string Name => SceneNames.Create;
    protected override string Layout => "Layouts/Create";

    /// <summary>The four heroes' art is read while the loading screen shows.</summary>
    public override IEnumerable<float> Preload(GameHost host)
    {
        for (int t = 0; t < 4; t++)
        {
            host.Assets.GetAtlas("Atlases/fighter" + t);
            yield return (t + 1) / 4f;
        }
    }
}

/// <summary>What lives for the whole run: the player state and the sound player.</summary>
public static class GameRuntime
{
    public static void EnsurePersistent(GameHost host)
    {
        if (MyHero.myHero is null || MyHero.myHero.IsDestroyed)
        {
            var hero = MyHero.Create(host.Scenes.Persistent);
            // The advertising lives on the player state for the whole run, and starts with it.
            if (hero.Node.GetComponent<IAdController>() is null) hero.Node.AddComponent<Store.AdManager>();
        }
        if (SoundManager.sm is null || SoundManager.sm.IsDestroyed) SoundManager.Create(host);
    }

    /// <summary>A game scene's start: the run's persistent objects, then the canvas-sized root its layouts go under.</summary>
    public static Node CreateCanvas(Scene scene)
    {
        var host = scene.Host;
        EnsurePersistent(host);
        var canvas = scene.CreateRoot("Canvas");
        canvas.Pivot = Vector2.Zero;
        canvas.Size = host.CanvasSize;
        return canvas;
    }
}

/// <summary>Everything the client registers with a host before its first frame.</summary>
public static class VastrelGame
{
    public static readonly Color ReadableGreen = new(96, 214, 96);

    public static void Register(GameHost host)
    {
        Battle.BattleAniController.LoadOffsets(host.Resources);
        host.Scenes.Register(new AuthScene());
        host.Scenes.Register(new LoginScene());
        host.Scenes.Register(new LoadingSceneDefinition());
        host.Scenes.Register(new CreateScene());
        host.Scenes.Register(new MainScene());
        host.Scenes.Register(new Village.MineScene());
        host.Scenes.Register(new Battle.BattleScene());
        host.Scenes.Register(new WidgetGallery());
        host.Fonts.LocaleHint = Language.locale;
        // The panels are dark: the common "green" (0, 128, 0) of the win and reward texts is unreadable on them.
        Color.OverrideNamed("green", ReadableGreen);
        Shell.DisplaySettings.Apply(host);
        host.Screenshots.Prefix = "vastrel";
        host.Screenshots.Caption = saved => Language.GetData(saved ? "screenshot_saved" : "screenshot_failed");
        Platform.DeviceServices.QuitHandler = host.Quit;
    }
}
