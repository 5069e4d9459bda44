using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Village;

namespace Vastrel.Bench;

/// <summary>
/// The mine scene's cost per frame in the window against the built-in server, beside the village's
/// in the same run: the mine standing with all three other miners digging, the miner walking to a
/// spot and digging, and a find rising from the spot.
/// </summary>
public static class MineBench
{
    public static async Task RunAsync()
    {
        if (!Program.HasDisplay("mine frame")) return;
        await using var server = await BenchServer.StartAsync("mine");
        using var game = new BenchWindow();
        var (host, hands) = (game.Host, game.Hands);
        var hub = game.EnterHub();
        var village = HubBench.FrameTimes(host);

        hands.Click(hub.village.mineButton.Node);
        MiningManager? mine = null;
        int others = 0;
        // The busiest mine: entered again until all three other miners dig in it.
        for (int tries = 0; tries < 40 && others < 3; tries++)
        {
            var previous = mine;
            if (tries > 0) host.Scenes.LoadScene(SceneNames.Mine);
            hands.RunUntil(() => host.Scenes.ActiveScene?.Name == SceneNames.Mine
                && (mine = host.Scenes.ActiveScene.FindComponent<MiningManager>()) is { avatar: not null, IsDestroyed: false }
                && mine != previous, "the mine");
            others = mine!.miners.Count(m => m is { ActiveSelf: true } && m != mine.avatar);
        }
        for (int i = 0; i < 30; i++) host.RunFrame();
        var scene = mine!;
        var standing = HubBench.FrameTimes(host);

        hands.Click(scene.ClickArea!.Node);
        hands.RunUntil(() => scene.playerStatus != MiningManager.Status.Idle, "the walk");
        var digging = HubBench.FrameTimes(host);

        // A find shown as a reply would show it (the dig's request itself is not timed).
        scene.MineMineral(new MiningReply(false, null, [GameData.MINERAL, 3, 2], 2));
        var rising = HubBench.FrameTimes(host);

        Console.WriteLine($"mine frame: village {village} (same run, for comparison)");
        Console.WriteLine($"mine frame: mine standing, {others} other miners digging: {standing}");
        Console.WriteLine($"mine frame: mine walking and digging: {digging}");
        Console.WriteLine($"mine frame: mine with a find rising: {rising}");
        Console.WriteLine($"mine frame: CPU median mine / village = {Math.Max(standing.CpuMedian, Math.Max(digging.CpuMedian, rising.CpuMedian)) / village.CpuMedian:0.00} (worst of the three)");
    }
}
