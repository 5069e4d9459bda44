using Vastrel.Engine.Core;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Village;

/// <summary>The mine scene "Mine": the mine's layout with its controller, and the scene's alert layer.</summary>
public sealed class MineScene : SceneDefinition
{
    public override string Name => SceneNames.Mine;

    public override void Build(Scene scene)
    {
        var canvas = GameRuntime.CreateCanvas(scene);
        var panel = new LayoutLoader(scene.Host.Assets, Language.GetData).LoadResource(MiningManager.LayoutName, canvas);
        ArtFallback.Apply(panel);
        var alerts = AlertLayer.Create(canvas);
        var mine = panel.AddComponent<MiningManager>();
        mine.Alerts = alerts;
    }

    /// <summary>The miners' art is read while the loading screen shows.</summary>
    public override IEnumerable<float> Preload(GameHost host)
    {
        host.Assets.GetAtlas("Atlases/townsfolk");
        yield return 1f;
    }
}
