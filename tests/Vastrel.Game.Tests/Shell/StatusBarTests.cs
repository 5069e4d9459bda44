/*
 * Checks that the hub's status bar and navigator follow the hero's static data. Some setters show
 * on the bar at once, while a changed boost record needs UpdateSituationPanel. The countdown reads
 * its time from a replaceable Now function, so the tests set the hour themselves instead of
 * waiting.
 */
using Vastrel.Engine.Headless;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;
using Vastrel.Game.Store;

namespace Vastrel.Game.Tests.Shell;

/// <summary>The status bar, its durability countdown, and the navigator.</summary>
public sealed class StatusBarTests : HubTestBase
{
    /// <summary>
    /// A fixed present for the countdown; the boost's end, 20261223120130, lies 90 seconds after
    /// it.
    /// </summary>
    static readonly DateTime Clock = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);

    [Fact]
    public void The_bar_shows_the_player_values_and_warns_at_no_durability()
    {
        var hub = EnterHub();
        var bar = hub.situation;
        Assert.Equal(["1500", "40", "120", "900", "37"],
            new[] { bar.pennyText, bar.goldText, bar.attackPowerText, bar.healthPowerText, bar.durabilityText }.Select(l => l.Text));
        // A durability of 37 fills 0.37 of the bar, so 100 is a full one.
        Assert.Equal(0.37f, bar.duraBar.FillAmount, 3);
        Assert.True(bar.rechargeDurabilityButton.Interactable);
        Assert.Equal("", AlertText());

        // The setter alone must refresh the bar; the hub is not asked to update.
        Hero.SetGold(12345);
        Assert.Equal("12345", bar.goldText.Text);           // plain decimal, no grouping
        Hero.SetDurability(0);
        Assert.Equal("0", bar.durabilityText.Text);
        Assert.Equal(0, bar.durability);
        Assert.Equal("<color=red>" + Language.GetData("situation_info_1") + "</color>", AlertText());

        AlertManager.alertManager!.Close();                 // the warning holds every tap until it is closed
        Click(bar.rechargeGoldButton.Node);
        Assert.Equal(CanvasController.Place.premiumShop, hub.placeState);
    }

    [Fact]
    public void The_durability_boost_counts_down_and_gives_the_number_back_when_it_ends()
    {
        RemainTimeManager.Now = () => Clock;
        var hub = EnterHub();
        var bar = hub.situation;
        // The second string is the end of the boost as year, month, day, hour, minute and second,
        // and the third the seconds left.
        Hero.premiumArray[3] = ["4", "20261223120130", "90"];   // 90 s left
        hub.UpdateSituationPanel();
        Host.Frames(1);
        // While the boost runs the number gives way to the countdown, the bar is full and
        // recharging is blocked.
        Assert.Equal("", bar.durabilityText.Text);
        Assert.Equal(1f, bar.duraBar.FillAmount);
        Assert.False(bar.rechargeDurabilityButton.Interactable);
        Assert.True(bar.remainTimeManager.Node.ActiveInHierarchy);
        Assert.Equal("0" + Language.GetData("day") + " 00:01:30", bar.remainTimeManager.remainTimeText!.Text);

        // One second past the end. A single frame has to notice it, without a call to update the
        // panel.
        RemainTimeManager.Now = () => Clock.AddSeconds(91);
        Host.Frames(1);
        Assert.False(bar.remainTimeManager.Node.ActiveInHierarchy);
        Assert.Equal("37", bar.durabilityText.Text);
        Assert.Equal(0.37f, bar.duraBar.FillAmount, 3);
        Assert.False(bar.rechargeDurabilityButton.Interactable);   // until the boost is read again

        // An empty end time with 0 seconds left means no boost, and reading this record unlocks
        // the recharge button.
        Hero.premiumArray[3] = ["4", "", "0"];
        hub.UpdateSituationPanel();
        Assert.True(bar.rechargeDurabilityButton.Interactable);
    }

    [Theory]
    [InlineData(true, 3, 4, "3{day} 04:05:06")]
    [InlineData(true, 0, 0, "0{day} 00:05:06")]
    [InlineData(false, 0, 0, "05:06")]
    // The short form saves room but keeps hours and days that are left: three days are not "05:06".
    [InlineData(false, 0, 4, "4:05:06")]
    [InlineData(false, 3, 4, "3{day} 04:05:06")]
    public void The_remaining_time_reads_in_long_or_short_form(bool isLong, int days, int hours, string expected)
    {
        RemainTimeManager.Now = () => Clock;
        var hub = EnterHub();
        var timer = hub.situation.remainTimeManager;
        timer.isLong = isLong;
        // The end is built from the row: 0 days and 4 hours give 16:05:06, which the short form
        // shows as 4:05:06, without a leading zero. Once a day is left, the short form reads like
        // the long one.
        timer.SetRemainTime(Clock.AddDays(days).AddHours(hours).AddMinutes(5).AddSeconds(6).ToString("yyyyMMddHHmmss"));
        Assert.Equal(expected.Replace("{day}", Language.GetData("day")), timer.GetRemainTime());
    }

    [Fact]
    public void The_navigator_shows_the_hero_and_the_presents_waiting()
    {
        // Set before the hub is entered, so the sign and its number must be right from the start.
        Hero.remainPresentCount = 3;
        var hub = EnterHub();
        var nav = hub.navigator;
        Assert.Equal("Kim", nav.heroNameText.Text);
        Assert.Same(nav.heroFaceImages[1], nav.heroFaceImage.Sprite);
        Assert.True(nav.remainSign.ActiveInHierarchy);
        Assert.Equal("3", nav.remainCountText.Text);
        Assert.Equal(Language.GetData("navi_postbox"), nav.postboxText.Text);

        Hero.remainPresentCount = 0;
        // Leaving the village and coming back lets the navigator take up the new count; at zero
        // the sign is hidden.
        hub.ShowInventory();
        hub.ShowVillage();
        Assert.False(nav.remainSign.ActiveInHierarchy);

        Click(nav.postboxButton.Node);
        Assert.Equal(CanvasController.Place.postbox, hub.placeState);
    }
}
