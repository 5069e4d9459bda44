/*
 * Drives the game client through one arena battle, with a server started for the test behind it.
 * The test clicks a button, then runs frames until the game's state shows the outcome, because
 * server replies and scene changes arrive over later frames. The controllers live in the active
 * scene, so they are looked up again once the battle opens and once more after the return home.
 * Sharing an xUnit collection keeps this test from running in parallel with others in it.
 */
using Vastrel.Engine.Core;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Game.Battle;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// A whole arena battle in a real window against the built-in server's computer-run heroes, by
/// clicks only: the walk to the arena, an opponent picked from the ladder, the fight at four times
/// the speed, the result, and home to the arena. The fight is photographed mid-turn and at the result.
/// </summary>
[Collection("window")]
public class ArenaWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public async Task A_battle_from_the_village_to_the_result_and_home()
    {
        Display.Require();
        var temp = Directory.CreateTempSubdirectory("vastrel-window").FullName;
        await using var server = await Shots.StartClientAsync(temp, "En", seedWorld: true);
        var shots = Shots.Folder();
        using (var window = new RaylibWindow("Vastrel window test"))
        using (var host = new GameHost(window, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences }))
        {
            var player = new Player(host, window);
            // Fails the test if the picture can't be saved or the screen has missing glyphs;
            // "ladder" is saved as arena-ladder.png.
            void Shot(string place)
            {
                Assert.True(window.SaveScreenshot(Path.Combine(shots, $"arena-{place}.png")));
                Screens.AssertNoMissingGlyphs(host, place);
            }

            VastrelGame.Register(host);
            host.Scenes.LoadScene(SceneNames.AuthGoogle);
            player.Click(Screens.FillInHero(host, player, heroType: 4, "Fighter").createButton.Node);
            var hub = Screens.WaitForVillage(host, player);

            // Walk to the arena; the ladder comes from the server.
            player.Click(hub.villagePanel.Find("ArenaButton")!);
            var arena = (ArenaManager)hub.arena!;
            // Waiting for an attackable slot, and not just for the open panel, is what lets First
            // find one below.
            player.RunUntil(() => hub.IsArena() && arena.rankSlots.Any(s => s.attackable), "the ladder");
            player.Frames(20);
            Shot("ladder");

            var slot = arena.rankSlots.First(s => s.attackable);
            player.Click(slot.rankButton!.Node);
            var info = (PlayerInfoManager)hub.playerInfo!;
            // The id comparison ties the profile to the clicked slot; without it, a profile loaded
            // for another hero could end the wait.
            player.RunUntil(() => arena.isComplete && !hub.DimPanel.ActiveSelf && info.hero!.GetId() == slot.playerId, "the opponent's profile");
            player.Frames(10);
            Shot("opponent");
            int rankBefore = MyHero.myHero!.myRank;
            player.Click(info.battleButton!.Node);

            // The fight: four times the speed, photographed while a blow lands.
            player.RunUntil(() => Screens.Active(host) == SceneNames.Battle && host.Scenes.ActiveScene!.FindComponent<BattleController>() is { currentTurn: > 0 },
                "the first turn", 60);
            var fight = host.Scenes.ActiveScene!.FindComponent<BattleController>()!;
            var ui = host.Scenes.ActiveScene!.FindComponent<UIController>()!;
            while (fight.speed < 4f) player.Click(ui.SpeedButton.Node);
            int hits = 0;
            // Blows with zero damage aren't counted. The wait below also ends with the fight, so a
            // battle over before two hits doesn't time out.
            fight.HitDealt += damage => { if (damage > 0) hits++; };
            player.RunUntil(() => hits >= 2 || fight.isEnd, "blows landing", 60);
            player.Frames(4);
            Shot("fight");
            player.RunUntil(() => fight.isEnd && ui.HomeButton.Node.ActiveInHierarchy, "the result", 180);
            player.Frames(40);
            Shot("result");
            Assert.Equal(MyHero.myHero!.battleInfo.battleResult, fight.judgement);
            Assert.True(ui.resultPanel.ActiveInHierarchy);
            // Read before leaving the battle and compared with myRank once the arena is back: if
            // this is 7, myRank must be 7 and the ladder must show a named slot at rank 7.
            int rankAfter = MyHero.myHero.battleInfo.rank;

            player.Click(ui.HomeButton.Node);
            player.RunUntil(() => Screens.Active(host) == SceneNames.Main
                && host.Scenes.ActiveScene!.FindComponent<CanvasController>() is { } h && h.IsArena()
                && ((ArenaManager)h.arena!).rankSlots.Any(s => s.rankCount == MyHero.myHero.myRank && s.playerName.Length > 0), "the arena again");
            player.Frames(30);
            Shot("ladder-after");
            Assert.Equal(rankAfter, MyHero.myHero.myRank);
            output.WriteLine($"rank {rankBefore} -> {rankAfter}; screenshots in {shots}");
        }
        // The server is disposed only when the method ends, after this line; a file still in use
        // may leave the folder behind but doesn't fail the test.
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }
}
