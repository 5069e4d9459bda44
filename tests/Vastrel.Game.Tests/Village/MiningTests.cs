/*
 * Plays the mine scene by tapping its floor and buttons, and follows the miner from walking to
 * digging and back to idle. The request for a find goes out only when the dig's delay is over, so
 * the tests set the server's answer before that moment and then check the bag, the item shown and
 * the alerts. Leaving depends on the same moment: a dig not yet asked for is dropped, while one
 * already asked for is waited for. Automatic digging repeats the cycle until an error or the
 * shadow warrior stops it.
 */
using System.Net;
using System.Numerics;
using Vastrel.Engine.Headless;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Platform;
using Vastrel.Game.Shell;
using Vastrel.Game.Village;
using Status = Vastrel.Game.Village.MiningManager.Status;

namespace Vastrel.Game.Tests.Village;

public class MiningTests : VillageTestBase
{
    /// <summary>
    /// Belongs to the scene now loaded, so it has to be found again after each entry to the mine.
    /// </summary>
    MiningManager Mine = null!;

    /// <summary>
    /// Loads the scene without passing through the village. The hero type is set first because the
    /// scene picks the player's figure by it.
    /// </summary>
    void EnterMine(int heroType = 2)
    {
        Hero.heroType = heroType;
        Hero.Bag.ReplaceAll(BagOf((1, "W|1|1|1|20|0|0|0|0|0|0|0|0|0|1")));
        Host.Scenes.LoadScene(SceneNames.Mine);
        RunUntilScene(SceneNames.Mine);
        Host.Frames(2);
        Mine = Find<MiningManager>();
        NoErrors();
    }

    /// <summary>A tap on the floor at a point of the mine's world.</summary>
    void TapFloor(Vector2 world)
    {
        // The backend clicks in canvas coordinates while the tests think in the mine's world, so
        // the point is converted first.
        var c = MiningManager.ToCanvas(world);
        Backend.Click(c.X, c.Y);
        Host.Flush();
    }

    /// <summary>
    /// Positions are the outcome of float arithmetic, so each axis may be off by 0.01.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.InRange(actual.X, expected.X - 0.01f, expected.X + 0.01f);
        Assert.InRange(actual.Y, expected.Y - 0.01f, expected.Y + 0.01f);
    }

    void RunUntilMining() => Host.RunUntil(() => Mine.playerStatus == Status.Mining, 10, "the miner at the spot");

    /// <summary>
    /// Call it only once the miner is digging: before the first tap the status is already idle and
    /// the wait would end at once.
    /// </summary>
    void RunUntilIdle() => Host.RunUntil(() => Mine.playerStatus == Status.Idle, 12, "the dig's end");

    [Fact]
    public void A_tap_left_of_the_miner_digs_from_its_right_facing_left_and_the_find_rises_from_the_tapped_spot()
    {
        EnterMine();
        Server.Reply(GameData.MINING_URL, "rs=1&slotNumber=5&slotData=M|8|14&amount=2");
        TapFloor(new Vector2(-200, -100));
        Assert.Equal(Status.Walking, Mine.playerStatus);
        // The miner stands 70 to the right of the tapped point and 70 above it: -200 + 70 = -130
        // and -100 + 70 = -30.
        Near(new Vector2(-130, -30), Mine.targetPosition);
        Assert.False(Mine.lastDirection);

        // Taps while walking and while digging change nothing.
        TapFloor(new Vector2(300, -150));
        Near(new Vector2(-130, -30), Mine.targetPosition);
        RunUntilMining();
        Near(new Vector2(-130, -30), Mine.minerPosition);
        // The figure is drawn facing left, so walking or digging to the left needs no mirroring.
        Assert.False(Mine.IsMirrored);
        TapFloor(new Vector2(300, -150));
        Assert.Equal(Status.Mining, Mine.playerStatus);

        // Stops half a second before the delay ends, to show that nothing has been asked of the
        // server until then.
        Wait(GameData.MINING_DELAY - 0.5);
        Assert.Equal(0, PostsTo(GameData.MINING_URL));
        RunUntilIdle();
        Assert.Equal(1, PostsTo(GameData.MINING_URL));
        // The bag takes the slot's new total, 14, while the item on show carries the 2 just found.
        Assert.Equal("M|8|14", Normal(Hero.Bag[5]));
        var shown = Mine.miningItem!;
        Assert.True(shown.Node.ActiveInHierarchy);
        Assert.Equal((GameData.MINERAL, 8, 2), (shown.resultItem.itemType, shown.resultItem.type, shown.resultItem.amount));
        Assert.Equal(GameData.MINERAL_NAME[7], shown.nameText!.Text);
        // At the tapped x, the miner's height; its first step up is already taken.
        Assert.InRange(Mine.foundPosition.X, -200.01f, -199.99f);
        Assert.InRange(Mine.foundPosition.Y, -30f, -29f);

        // It drifts up for a hundred frames at a fifth of the walking speed, and goes.
        Host.Frames(50);
        Assert.InRange(Mine.foundPosition.Y, -30 + 30, -30 + 36);
        // Together with the 50 above this makes 102 frames, just past the hundred for which the
        // find is visible.
        Host.Frames(52);
        Assert.False(shown.Node.ActiveInHierarchy);
        NoErrors();
    }

    [Fact]
    public void Nothing_kept_shows_the_placeholder_and_leaves_the_bag()
    {
        EnterMine();
        var before = Hero.inventoryArray.Select(Normal).ToArray();
        // Slot number 0 names no cell, so nothing is written to the bag. The placeholder checked
        // below exists only on the screen.
        Server.Reply(GameData.MINING_URL, "rs=1&slotNumber=0&slotData=0&amount=0");
        TapFloor(new Vector2(100, -100));
        RunUntilMining();
        RunUntilIdle();
        Assert.Equal(before, Hero.inventoryArray.Select(Normal));
        Assert.Equal((GameData.ENCHANT_ITEM, 11), (Mine.miningItem!.resultItem.itemType, Mine.miningItem.resultItem.type));
        Assert.Equal(GameData.ENCHANT_ITEM_NAME[10], Mine.miningItem.nameText!.Text);
    }

    [Fact]
    public void Auto_mining_keeps_the_screen_awake_goes_on_after_each_find_and_stops_on_an_error()
    {
        EnterMine();
        Server.Reply(GameData.MINING_URL, "rs=1&slotNumber=2&slotData=M|10|1&amount=1");
        Tap(Mine.AutoButton!.Node);
        Assert.Equal(ScreenSleep.NeverSleep, DeviceServices.SleepTimeout);
        Assert.True(Mine.isAutoMining);
        Assert.True(Mine.ManualButton!.Node.ActiveInHierarchy);
        Assert.Equal(GameData.AUTO_MINING, Mine.infoText!.Text);
        Assert.Equal(Status.Walking, Mine.playerStatus);
        // The mine picks the spot itself, so only its range can be checked: up to 370 from the
        // middle, plus the 70 the miner stands to one side, makes 440 either way.
        Assert.InRange(Mine.targetPosition.X, -370 - 70, 370 + 70);
        RunUntilMining();
        RunUntilIdle();
        Host.RunUntil(() => Mine.playerStatus == Status.Walking, 3, "the next walk");

        // Set during the second walk, before that dig sends its request. The first find has
        // already been answered, so this error meets the loop in mid-run.
        Server.HttpError(GameData.MINING_URL, HttpStatusCode.ServiceUnavailable);
        RunUntilMining();
        RunUntilIdle();
        Assert.StartsWith(L("error_info_39"), AlertText());
        Assert.False(Mine.isAutoMining);
        Assert.Equal(ScreenSleep.SystemSetting, DeviceServices.SleepTimeout);
        Assert.True(Mine.AutoButton.Node.ActiveInHierarchy);
        // After the first find a new walk began within 3, so staying idle this long shows that the
        // loop has really ended.
        Host.Advance(3);
        Assert.Equal(Status.Idle, Mine.playerStatus);
    }

    [Fact]
    public void The_shadow_warrior_stops_auto_mining_and_yes_starts_the_shadow_battle()
    {
        EnterMine();
        // The answer names no slot or item, only the shadow, and the screen asks a question
        // instead of showing a find.
        Server.Reply(GameData.MINING_URL, "rs=1&shadow=1");
        Server.Reply(GameData.SINGLE_BATTLE_URL,
            "rs=1&bCode=B77&bLog=x&result=1&battleMode=6&penny=101500&matchMoney=100000&durability=37&winCount=4&loseCount=2&updown=0");
        Tap(Mine.AutoButton!.Node);
        RunUntilMining();
        RunUntilIdle();
        Assert.Equal(MiningManager.ShadowQuestion(), AlertText());
        Assert.Contains("(2), " + L("penny") + "100000\n◆ ", AlertText());
        Assert.False(Mine.isAutoMining);
        Assert.Equal(ScreenSleep.SystemSetting, DeviceServices.SleepTimeout);

        Tap(AlertManager.alertManager!.yesButton.Node);
        RunUntilScene(SceneNames.Loading, 5);
        var form = LastPost(GameData.SINGLE_BATTLE_URL);
        // The hero's own id is sent for both sides, since the opponent is the hero's shadow.
        Assert.Equal(("VA1001", "VA1001", "6"), (form["id"], form["defender_id"], form["battleMode"]));
        // The current scene is only the loading one; the battle is recorded as the scene to follow
        // it.
        Assert.Equal(SceneNames.Battle, Hero.nextScene);
        Assert.Equal(("B77", 6, 0, 0), (Hero.battleInfo.battleCode, Hero.battleInfo.battleMode, Hero.battleInfo.rank, Hero.battleInfo.wantedMoney));
        Assert.Equal((101500, 37, 4), (Hero.penny, Hero.durability, Hero.winCount));
        Assert.False(Hero.isReplay);
    }

    [Fact]
    public void The_exit_while_digging_cancels_the_dig_unsent_and_walks_out_to_the_village()
    {
        EnterMine();
        TapFloor(new Vector2(150, -120));
        RunUntilMining();
        // Long enough to be well into the dig but short of its delay, so the request has not gone
        // out and can still be dropped.
        Wait(3);
        Tap(Mine.ExitButton!.Node);
        Assert.True(Mine.reservedOut);
        Assert.Equal(Status.Walking, Mine.playerStatus);
        Assert.Equal(Mine.ExitPosition, Mine.targetPosition);
        // Mirrored means facing right, which is needed only when the door lies to the right of the
        // miner.
        Assert.True(Mine.IsMirrored == (Mine.minerPosition.X < Mine.ExitPosition.X));
        Tap(Mine.ExitButton.Node);                         // again: nothing more
        Back();
        Assert.True(Mine.reservedOut);
        RunUntilScene(SceneNames.Main, 10);
        Assert.Equal(0, PostsTo(GameData.MINING_URL));
        NoErrors();
    }

    [Fact]
    public void A_dig_already_asked_for_when_the_player_leaves_is_kept_in_the_bag()
    {
        EnterMine();
        // Holds the server's answer open until the test releases it, so the player can leave while
        // the request is still under way.
        var answer = new TaskCompletionSource<Vastrel.Game.Net.TransportResult>();
        Server.On(GameData.MINING_URL, _ => answer.Task);
        TapFloor(new Vector2(-330, -120));
        RunUntilMining();
        Host.RunUntil(() => PostsTo(GameData.MINING_URL) == 1, 10, "the request");
        Back();
        Host.Advance(3);
        Assert.Equal(SceneNames.Mine, SceneName);           // at the door, waiting for the answer
        answer.SetResult(Vastrel.Game.Net.TransportResult.Success("rs=1&slotNumber=3&slotData=M|1|1&amount=1"));
        RunUntilScene(SceneNames.Main, 5);
        Assert.Equal("M|1|1", Normal(Hero.Bag[3]));
        // The late answer is stored without a message, as the player is already on the way out.
        Assert.Equal("", AlertText());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_player_s_own_figure_is_the_miner_of_its_hero_type_at_the_start(int heroType)
    {
        EnterMine(heroType);
        Assert.Same(Mine.miners[heroType - 1], Mine.avatar);
        Assert.Equal(Vector2.Zero, Mine.minerPosition);
        // The other miners stand within 300 of the middle and between -220 and -160 in height. A
        // node's position is not where its feet are, so the foot drop is added before comparing.
        foreach (var other in Mine.miners.Where(m => m != Mine.avatar && m!.ActiveSelf))
        {
            var at = MiningManager.ToWorld(other!.Position) + new Vector2(0, MiningManager.FootDrop);
            Assert.InRange(at.X, -300.01f, 300.01f);
            Assert.InRange(at.Y, -220.01f, -159.99f);
        }
    }

    [Fact]
    public void The_village_s_mine_entrance_opens_the_mine_and_leaving_it_opens_the_village_again()
    {
        var hub = EnterHub();
        Tap(hub.village.mineButton.Node);
        RunUntilScene(SceneNames.Mine, 10);
        Mine = Find<MiningManager>();
        Host.Frames(2);
        Back();
        RunUntilScene(SceneNames.Main, 10);
        Host.Frames(2);
        // The village is looked up anew because the hub found at the start belonged to the scene
        // that was left for the mine.
        Assert.True(Find<CanvasController>().IsVillage());
        NoErrors();
    }
}
