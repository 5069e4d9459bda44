/*
 * Plays the repair shop through the headless hub against a scripted server. OpenRepair sets the
 * hero's numbers, enters with an empty bag and opens the shop; a test then chooses the server's
 * answer, taps the button and moves the game clock on. Results are read from the hero, the
 * screen's fields and the hub's place.
 */
using System.Net;
using Vastrel.Engine.Headless;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;
using Vastrel.Game.Village;

namespace Vastrel.Game.Tests.Village;

public class RepairShopTests : VillageTestBase
{
    RepairShopManager Repair => Hub.Screen<RepairShopManager>(HubTable.Repair)!;

    void OpenRepair(int durability, int penny)
    {
        Hero.durability = durability;
        Hero.penny = penny;
        EnterWith(BagOf());
        Hub.ShowRepairShop();
        Host.Frames(2);
        NoErrors();
    }

    /// <summary>
    /// Looks through the sound-effect sources, since the hammer may play on any of them; a source
    /// without a clip counts as silent.
    /// </summary>
    bool Hammering => SoundManager.sm!.SFXsource.Any(s => s.IsPlaying && s.Clip?.Name == RepairShopManager.HammerSound);

    [Fact]
    public void At_full_durability_the_button_rests_and_says_so()
    {
        OpenRepair(100, 5000);
        Assert.False(Repair.repairButton!.Interactable);
        Assert.Equal(L("repair_full"), Repair.noticeText!.Text);
    }

    /// <summary>
    /// At durability 40 the least fee is 100: 99 sends nothing and leaves the shop idle, 100 sends
    /// one post. The server stays silent, so isComplete remains false in the second case.
    /// </summary>
    [Theory]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    public void A_repair_is_asked_for_only_with_the_least_fee_in_hand(int penny, int posts)
    {
        OpenRepair(40, penny);
        Server.Silent(GameData.REPAIR_URL);
        Tap(Repair.repairButton);
        Host.Frames(2);
        Assert.Equal(posts, PostsTo(GameData.REPAIR_URL));
        Assert.Equal(posts == 0, Repair.isComplete);
    }

    [Fact]
    public void The_smith_hammers_five_seconds_past_the_answer_then_the_player_goes_back_to_the_village()
    {
        OpenRepair(40, 1000);
        var answer = new TaskCompletionSource<Vastrel.Game.Net.TransportResult>();
        Server.On(GameData.REPAIR_URL, _ => answer.Task);
        Tap(Repair.repairButton);
        Assert.True(Hammering);
        Assert.True(Repair.repairAni!.GetBool(RepairShopManager.RepairParameter));
        Wait(1);
        answer.SetResult(Vastrel.Game.Net.TransportResult.Success("rs=1&penny=700&durability=100"));
        // The answer is in, but 4.5 s is short of the five, so the hero must still show the old
        // durability.
        Wait(4.5);
        Back();                                            // ignored while the repair runs
        Assert.Equal(CanvasController.Place.repairShop, Hub.placeState);
        Assert.True(Hammering);
        Assert.Equal(40, Hero.durability);
        Assert.True(Hub.DimPanel.ActiveSelf);
        // 4.5 + 0.7 = 5.2 s after the answer, just past the five.
        Wait(0.7);
        Assert.Equal((100, 700), (Hero.durability, Hero.penny));
        Assert.False(Hammering);
        Assert.False(Hub.DimPanel.ActiveSelf);
        Host.RunUntil(() => Hub.IsVillage(), 3, "the end of the smith's animation");
        NoErrors();
    }

    [Fact]
    public void A_failed_repair_changes_nothing_and_the_shop_is_ready_again()
    {
        OpenRepair(40, 1000);
        Server.HttpError(GameData.REPAIR_URL, HttpStatusCode.BadGateway);
        Tap(Repair.repairButton);
        Host.RunUntil(() => AlertText().Length > 0, 3, "the error");
        Host.Frames(1);
        Assert.Equal((40, 1000), (Hero.durability, Hero.penny));
        Assert.True(Repair.isComplete);
        Assert.True(Repair.repairButton!.Interactable);
        Assert.False(Hammering);
        // Long enough for a wrongly started return to the village to show.
        Wait(3);
        Assert.Equal(CanvasController.Place.repairShop, Hub.placeState);
    }
}
