using Vastrel.Engine.Headless;
using Vastrel.Game.Flow;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Shell;
using Vastrel.Game.Store;
using Vastrel.Game.Tests.Flow;
using Vastrel.Game.Tests.Net;

namespace Vastrel.Game.Tests.Shell;

/// <summary>
/// The whole client entered at the hub with a signed-in hero, as the login leaves it, and a fake
/// server for the hub's requests.
/// </summary>
public abstract class HubTestBase : FlowTestBase
{
    protected readonly FakeServer Server = new();

    protected HubTestBase()
    {
        GameServer.Transport = Server;
        GameRuntime.EnsurePersistent(Host);
        var hero = MyHero.myHero!;
        hero.heroId = "VA1001";
        hero.heroName = "Kim";
        hero.heroType = 2;
        hero.session = "20261223120000";
        hero.penny = 1500;
        hero.gold = 40;
        hero.attackPower = 120;
        hero.healthPower = 900;
        hero.durability = 37;
        hero.version = "1.0.0";
        hero.recordCheckDays = 1;
    }


    protected static MyHero Hero => MyHero.myHero!;

    /// <summary>Loads "Main" and runs until the hub has chosen its first place.</summary>
    protected CanvasController EnterHub()
    {
        Host.Scenes.LoadScene(SceneNames.Main);
        RunUntilScene(SceneNames.Main);
        Host.Frames(2);
        if (Errors.Count > 0) throw new AggregateException("the hub threw", Errors);
        return Find<CanvasController>();
    }

    protected static CanvasController.Place[] Stack(CanvasController hub) => hub.placeStack.Reverse().ToArray();
}
