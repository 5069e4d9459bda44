using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Shell;

/// <summary>
/// The hub scene "Main": the hub layout with the status bar, the navigator and the options window
/// in it, the busy overlay and the alert layer above, and the hub controller over them all.
/// </summary>
public sealed class MainScene : SceneDefinition
{
    public const string LayoutName = "Layouts/Main";
    public const string StatusBarLayout = "Layouts/StatusBar";
    public const string NavigatorLayout = "Layouts/Navigator";
    public const string OptionsLayout = "Layouts/Options";
    /// <summary>The bars stay above the place panels and the choice sign.</summary>
    const int BarDepth = 45;

    public override string Name => SceneNames.Main;

    public override void Build(Scene scene)
    {
        var host = scene.Host;
        var canvas = GameRuntime.CreateCanvas(scene);
        var loader = new LayoutLoader(host.Assets, Language.GetData);
        var root = loader.LoadResource(LayoutName, canvas);

        var navigator = loader.LoadResource(NavigatorLayout, root);
        navigator.Depth = BarDepth;
        navigator.AddComponent<NavigatorManager>();
        var bar = loader.LoadResource(StatusBarLayout, root);
        bar.Depth = BarDepth;
        bar.AddComponent<SituationPanelManager>();
        var front = root.Find("FrontCanvas")!;
        loader.LoadResource(OptionsLayout, front).AddComponent<OptionManager>();
        root.Find("VillagePanel")!.AddComponent<VillageManager>();
        root.Find("ChoiceSign")!.AddComponent<ChoiceSign>();
        ArtFallback.Apply(root);

        var dim = DimManager.AddDimPanel(canvas);
        var alerts = AlertLayer.Create(canvas);
        var hub = canvas.AddComponent<CanvasController>();
        hub.Bind(root, alerts, dim);
    }
}
