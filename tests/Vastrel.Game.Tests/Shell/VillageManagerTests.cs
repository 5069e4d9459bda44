/*
 * Checks the walk in the village: a tap on a building sets a target, the hero moves there over
 * time with a looping step sound, and the place opens only on arrival. A new tap, leaving the
 * village and a talk with the old man each change that course. The tests advance the host's clock
 * and compare position, animation, sound and open place, so a walk that jumps, doubles its sound
 * or ends late is noticed.
 */
using System.Numerics;
using Vastrel.Engine.Headless;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;
using static Vastrel.Game.Shell.CanvasController.Place;

namespace Vastrel.Game.Tests.Shell;

/// <summary>The village street: the hero walks to a tapped building, and the old man's hints.</summary>
public sealed class VillageManagerTests : HubTestBase
{
    /// <summary>
    /// Counts the channels playing the looping step sound: 1 while walking, 0 at rest, and 2 if a
    /// walk had been started on top of another. The sound player must exist, so enter the hub
    /// first.
    /// </summary>
    static int WalkSounds() =>
        SoundManager.sm!.SFXsource.Count(s => s.IsPlaying && s.Loop && s.Clip?.Name == VillageManager.WalkSound);

    /// <summary>
    /// The point the hero heads for, given as an offset from the building's position.
    /// </summary>
    static readonly Vector2 DoorStep = new(0, 14);

    /// <summary>
    /// The mine is not among the rows because it leads to a scene instead of a hub place and has
    /// its own test.
    /// </summary>
    [Theory]
    [InlineData("ItemShopButton", itemShop)]
    [InlineData("CombineButton", combineZone)]
    [InlineData("ReinforceButton", reinforcementZone)]
    [InlineData("RepairShopButton", repairShop)]
    [InlineData("ArenaButton", arena)]
    public void Tapping_a_building_walks_the_hero_there_to_the_steps_and_opens_its_place_on_arrival(string button, CanvasController.Place place)
    {
        var hub = EnterHub();
        var v = hub.village;
        var building = v.Node.Find(button)!;
        var door = building.Position + DoorStep;
        double started = Host.Time.Time;

        Click(building);
        Assert.True(v.IsWalking());
        Assert.Equal(village, hub.placeState);                // nothing opens before the hero gets there
        Assert.Equal(1, WalkSounds());
        // The status is 1 while walking and 0 at rest, as the end of this test checks.
        Assert.Equal(1, v.playerAni!.GetInteger(VillageManager.StatusParameter));
        Assert.Equal("walk", v.playerAni.CurrentStateName);

        Host.RunUntil(() => !v.IsWalking(), 15);
        double took = Host.Time.Time - started;
        Assert.Equal(place, hub.placeState);
        // The village stays beneath the opened place, which is what lets BackToPlace return to it.
        Assert.Equal([village, place], Stack(hub));
        Assert.Equal(0, WalkSounds());
        // Arriving means coming within the set distance, not standing exactly on the point.
        Assert.True(Vector2.Distance(v.avatar!.Position, door) < VillageManager.ArriveDistance);
        // It walked at its pace rather than jumping there.
        float way = Vector2.Distance(VillageManager.StartPosition, door) - VillageManager.ArriveDistance;
        // The time must fit distance over speed: for a way of 300 at speed 100, between 2.9 and
        // 3.5 s. The upper side is wider to allow for the start and the frame steps.
        Assert.InRange(took, way / v.speed - 0.1, way / v.speed + 0.5);

        // Back in the village the hero stands at the start again.
        hub.BackToPlace();
        Assert.Equal(village, hub.placeState);
        Assert.Equal(VillageManager.StartPosition, v.avatar.Position);
        Assert.Equal(0, v.playerAni.GetInteger(VillageManager.StatusParameter));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_second_tap_while_walking_redirects_the_walk_without_restarting_it()
    {
        var hub = EnterHub();
        var v = hub.village;
        Click(v.Node.Find("MineButton")!);                   // the mine is to the left of the start
        // Long enough to be on the way, too short to reach the mine.
        Host.Advance(0.4);
        var midway = v.avatar!.Position;
        Assert.True(midway.X < VillageManager.StartPosition.X);
        Assert.True(v.avatar.Scale.X > 0);                   // facing left, as drawn

        Click(v.Node.Find("ArenaButton")!);                  // the arena is at the far right
        Assert.True(v.IsWalking());
        // The village has a Place type of its own, apart from the hub's, whose names are imported
        // at the top; the arena compared below is the hub's.
        Assert.Equal(VillageManager.Place.arena, v.targetPlace);
        Assert.Equal(1, WalkSounds());                        // the same steps go on
        Host.Advance(0.3);
        Assert.True(v.avatar.Scale.X < 0);                   // turned to face right
        Assert.True(v.avatar.Position.X > midway.X);         // from where it was, not from the start

        Host.RunUntil(() => !v.IsWalking(), 15);
        Assert.Equal(arena, hub.placeState);
        // Still the main scene, so the first target, the mine, was dropped and not merely put off.
        Assert.Equal(SceneNames.Main, SceneName);
        Assert.Equal(0, WalkSounds());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Leaving_the_village_mid_walk_silences_the_steps_and_the_walk_does_not_finish_elsewhere()
    {
        var hub = EnterHub();
        var v = hub.village;
        Click(v.Node.Find("ArenaButton")!);
        Host.Advance(0.2);
        Assert.Equal(1, WalkSounds());

        // Leaves the village through the navigator while the walk to the arena is still going on.
        Click(hub.navigator.heroFaceButton.Node);
        Assert.Equal(playerInfo, hub.placeState);
        Assert.Equal(0, WalkSounds());
        Assert.False(v.IsWalking());
        // Time for an unfinished walk to arrive; had it gone on unseen, the arena would have
        // opened over the profile.
        Host.Advance(6);
        Assert.Equal(playerInfo, hub.placeState);

        // Back in the village a new tap starts a new walk.
        hub.BackToPlace();
        Assert.Equal(VillageManager.StartPosition, v.avatar!.Position);
        Click(v.Node.Find("RepairShopButton")!);
        Assert.True(v.IsWalking());
        Assert.Equal(1, WalkSounds());
    }

    [Fact]
    public void The_old_man_gives_a_hint_in_his_balloon_and_the_hero_goes_back_to_the_start()
    {
        // The texts from 1 to 33 without 13 and 21, 31 numbers in all. Which one comes up is not
        // fixed, so the test asks only that it is one of them.
        var hints = Enumerable.Range(1, 33).Where(n => n != 13 && n != 21)
            .Select(n => Language.GetData("npc_info_" + n)).ToHashSet();
        var hub = EnterHub();
        var v = hub.village;
        Assert.False(v.balloon.ActiveSelf);

        Click(v.oldmanButton.Node);
        // The walk counts as over only once the hero is back at the start, and the balloon must
        // still be showing then.
        Host.RunUntil(() => !v.IsWalking(), 10);
        Assert.True(v.balloon.ActiveInHierarchy);
        Assert.Contains(v.balloonText.Text, hints);
        Assert.Equal(VillageManager.StartPosition, v.avatar!.Position);
        Assert.Equal(village, hub.placeState);
        Assert.Equal("", AlertText());
        Assert.Equal(0, WalkSounds());

        // Half a second beyond the balloon's time, so that it has surely closed.
        Host.Advance(VillageManager.BalloonSeconds + 0.5);
        Assert.False(v.balloon.ActiveSelf);
    }

    [Fact]
    public void The_mine_entrance_opens_the_mine_scene_only_when_the_game_has_one()
    {
        var hub = EnterHub();
        var v = hub.village;
        Click(v.Node.Find("MineButton")!);
        // With a mine scene registered, arriving loads it and the test ends there. Without one,
        // the hero gets an alert and stands at the start of the village again.
        if (Host.Scenes.IsRegistered(SceneNames.Mine))
        {
            RunUntilScene(SceneNames.Mine);
            return;
        }
        Host.RunUntil(() => !v.IsWalking(), 10);
        Assert.Equal(SceneNames.Main, SceneName);
        Assert.NotEqual("", AlertText());
        Assert.Equal(village, hub.placeState);
        Assert.Equal(VillageManager.StartPosition, v.avatar!.Position);
    }

    [Fact]
    public void A_building_under_the_pointer_grows_a_little()
    {
        var hub = EnterHub();
        var shop = hub.village.Node.Find("ItemShopButton")!;
        var picture = shop.Find("Picture")!;
        // The resting size is measured first, so growth and return are judged against the
        // picture's own scale.
        var rest = picture.Scale.X;
        var c = shop.WorldRect.Center;
        Backend.MovePointer(c.X, c.Y);
        Host.Advance(0.5);
        // At least 2 % larger counts as grown, which keeps the test free of the exact factor.
        Assert.True(picture.Scale.X > rest * 1.02f);
        // Moves the pointer off the shop, after which the picture must shrink back to its resting
        // size.
        Backend.MovePointer(5, 700);
        Host.Advance(0.5);
        Assert.Equal(rest, picture.Scale.X, 3);
    }
}
