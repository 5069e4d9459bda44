/*
 * Drives the hub's attendance request against scripted server replies and reads back the player's
 * state, the badge, the window and the alert. Start does the common path: it zeroes the day count,
 * scripts the reply, enters the hub and runs two frames, so the checks after it see the reply
 * applied. Two tests then load the main scene again in the same run. A second request goes out
 * there when the first left Hero.recordCheckDays at 0, and none when it left 1.
 */
using System.Net;
using Vastrel.Engine.Headless;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;
using static Vastrel.Game.Shell.CanvasController.Place;

namespace Vastrel.Game.Tests.Social;

/// <summary>The attendance check once per run at hub start, the window it opens on a new day, the present badge and the operator's notice.</summary>
public sealed class DailyEventTests : SocialTestBase
{
    DailyEventPanelManager Daily => Screen<DailyEventPanelManager>(HubTable.DailyEvent);

    void Start(string reply, string notice = "")
    {
        // Zero means not yet checked in this run, so entering the hub sends the request.
        Hero.recordCheckDays = 0;
        Hero.notice = notice;
        // Scripted before Enter, because entering the hub is what sends the request.
        Server.Reply(GameData.DAILY_EVENT_URL, reply);
        Enter();
        Host.Frames(2);
    }

    [Fact]
    public void A_new_day_opens_the_window_with_the_days_attended_checked_then_the_notice()
    {
        Start("presentCount=4&recordCheckDays=3&days=1", notice: "Server maintenance at 06:00 UTC");

        Assert.Equal(["id=VA1001", "Session=20261223120000"], FieldsOf(GameData.DAILY_EVENT_URL));
        Assert.Equal((4, 3), (Hero.remainPresentCount, Hero.recordCheckDays));
        Assert.Equal("4", Hub.navigator.remainCountText.Text);
        Assert.True(Shown(Hub.navigator.remainSign));
        Assert.True(Shown(Hub.dailyEventPanel));
        Assert.Equal([village, dailyEvent], Stack(Hub));
        // recordCheckDays=3 ticks the first three of the seven day marks.
        Assert.Equal([true, true, true, false, false, false, false], Daily.checkeds.Select(c => c.ActiveSelf));
        Assert.Equal(Enumerable.Range(1, 7).Select(d => Language.GetData("day" + d)), Daily.dayText.Select(l => l.Text));
        Assert.Equal([3, 1, 20], Daily.items[0].GetData());
        Assert.Equal([2, 1, 1], Daily.items[5].GetData());
        // The label adds a zero-width space and the count for [3, 1, 20], while [3, 9, 50] below
        // shows its plain name without the 50.
        Assert.Equal(Daily.items[0].plainName + "\u200B(20)", Daily.optionText[0].Text);
        Assert.Equal([3, 9, 50], Daily.items[7].GetData());
        Assert.Equal(Daily.items[7].plainName, Daily.optionText[7].Text);
        Assert.Equal("Server maintenance at 06:00 UTC", AlertText());

        CloseAlert();
        Tap(Daily.closeButton);
        Assert.False(Shown(Hub.dailyEventPanel));
        Assert.Equal(village, Hub.placeState);
        Assert.Equal([village], Stack(Hub));
    }

    [Fact]
    public void A_day_already_counted_updates_the_badge_only_and_no_reply_day_count_still_counts_as_checked()
    {
        // With days=0 the window stays shut and the notice is held back. The reply has no
        // recordCheckDays, yet the count goes from 0 to 1, which stops a second request later.
        Start("presentCount=2&days=0", notice: "Hello");
        Assert.False(Shown(Hub.dailyEventPanel));
        Assert.Equal("", AlertText());
        Assert.Equal((2, 1), (Hero.remainPresentCount, Hero.recordCheckDays));
        Assert.Equal("2", Hub.navigator.remainCountText.Text);

        // Back in the hub later in the run: no second check.
        Hub.ShowInventory();
        Host.Scenes.LoadScene(Vastrel.Game.Flow.SceneNames.Main);
        Host.Frames(4);
        Assert.Equal(1, PostsTo(GameData.DAILY_EVENT_URL));
    }

    [Fact]
    public void A_lost_check_says_so_and_the_next_hub_start_asks_again()
    {
        Hero.recordCheckDays = 0;
        Server.HttpError(GameData.DAILY_EVENT_URL, HttpStatusCode.ServiceUnavailable);
        Enter();
        Host.Frames(2);
        Assert.Equal(Language.GetData("information"), AlertTitle());
        Assert.Equal(Language.GetData("error_info_39"), AlertText());
        Assert.Equal(0, Hero.recordCheckDays);
        Assert.False(Hub.DimPanel.ActiveSelf);

        // Replaces the scripted failure, so the second hub start gets an answer.
        Server.Reply(GameData.DAILY_EVENT_URL, "presentCount=0&recordCheckDays=1&days=1");
        Host.Scenes.LoadScene(Vastrel.Game.Flow.SceneNames.Main);
        Host.Frames(4);
        Assert.Equal(2, PostsTo(GameData.DAILY_EVENT_URL));
        Assert.Equal(1, Hero.recordCheckDays);
        // The controller is looked up after the scene load, and a presentCount of 0 keeps its
        // badge sign hidden.
        Assert.False(Shown(Find<CanvasController>().navigator.remainSign));
    }

    [Fact]
    public void The_back_key_closes_the_window_and_not_the_game()
    {
        Start("presentCount=0&recordCheckDays=1&days=1");
        PressBack();
        Assert.False(Shown(Hub.dailyEventPanel));
        Assert.Equal(village, Hub.placeState);
        // An empty alert shows that the key press was spent on the window and raised no question.
        Assert.Equal("", AlertText());
    }
}
