/*
 * Starts battles through the hub's AttackHero and checks what the server's answer does to the
 * player and the scene. A fought battle fills Hero.battleInfo, updates the player's own figures
 * and goes to the loading scene with the battle scene as the next one. A refusal or a lost request
 * shows an alert and leaves the player in the main scene. Replies and starting values are set
 * before EnterHub, and frames are run after the attack so that the answer can arrive.
 */
using System.Net;
using Vastrel.Engine.Headless;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;
using Vastrel.Game.Tests.Shell;

namespace Vastrel.Game.Tests.Social;

/// <summary>The hub's battle start: the request, the hand-off record, the player's figures and the failures.</summary>
public sealed class HubBattleStartTests : HubTestBase
{
    /// <summary>
    /// The fields the fought cases share. Rank and wantedMoney are left out so that each case can
    /// add them or omit them.
    /// </summary>
    const string Fought = "rs=1&bCode=B77&bLog=LOG&result=2&battleMode=1&updown=+3&penny=1620&matchMoney=120"
        + "&durability=36&winCount=8&loseCount=2";

    /// <summary>
    /// A rank of 12 replaces the player's 30. A rank of 0, or none at all, leaves 30 in place,
    /// though the hand-off record then holds 0. A missing wantedMoney also reads as 0.
    /// </summary>
    [Theory]
    [InlineData("&rank=12&wantedMoney=0", 12, 0, 12)]
    [InlineData("&rank=0&wantedMoney=5", 0, 5, 30)]
    [InlineData("", 0, 0, 30)]
    public void A_fought_battle_fills_the_hand_off_record_and_opens_the_battle_through_the_loading_scene(
        string extra, int rank, int wanted, int myRankAfter)
    {
        Hero.myRank = 30;
        Server.Reply(GameData.SINGLE_BATTLE_URL, Fought + extra);
        var hub = EnterHub();

        hub.AttackHero("VB29", GameData.NORMAL_BATTLE_MODE);
        // Stops on a logged error as well, so a failed start does not have to wait out the limit.
        Host.RunUntil(() => SceneName == SceneNames.Loading || Errors.Count > 0, 5, "the loading scene");

        var post = Assert.Single(Server.Posts, p => p.page == GameData.SINGLE_BATTLE_URL);
        Assert.Equal(["id=VA1001", "Session=20261223120000", "defender_id=VB29", "battleMode=1"],
            post.form.Fields.Select(f => f.Key + "=" + f.Value));
        var info = Hero.battleInfo;
        Assert.Equal(("B77", "LOG", 2, 1, rank, "+3"), (info.battleCode, info.battleLog, info.battleResult, info.battleMode, info.rank, info.updown));
        Assert.Equal((1620, 120, 36, wanted, 8, 2), (info.penny, info.matchPenny, info.durability, info.wantedMoney, info.winCount, info.loseCount));
        Assert.Equal((1620, 36, 8, 2, myRankAfter), (Hero.penny, Hero.durability, Hero.winCount, Hero.loseCount, Hero.myRank));
        Assert.Equal(SceneNames.Battle, Hero.nextScene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_or_lost_battle_keeps_the_player_in_the_hub_with_only_the_alert(bool transport)
    {
        Hero.myRank = 30;
        if (transport) Server.HttpError(GameData.SINGLE_BATTLE_URL, HttpStatusCode.BadGateway);
        else Server.Reply(GameData.SINGLE_BATTLE_URL, "rs=0&error=server_error_durability");
        var hub = EnterHub();

        hub.AttackHero("VB29", GameData.REVENGE_BATTLE_MODE);
        Host.Frames(3);

        Assert.Equal(Language.GetData(transport ? "error_info_39" : "server_error_durability"), AlertText());
        Assert.False(hub.DimPanel.ActiveSelf);
        Assert.Equal(SceneNames.Main, SceneName);
        Assert.Equal(("", 0), (Hero.battleInfo.battleCode, Hero.battleInfo.battleResult));
        // The starting figures: the failure took no money, durability or rank, and set no next
        // scene.
        Assert.Equal((1500, 37, 30, ""), (Hero.penny, Hero.durability, Hero.myRank, Hero.nextScene));
        // The revenge mode travels as battleMode 4, where the normal mode above sends 1.
        Assert.Equal("4", Server.Posts.Single(p => p.page == GameData.SINGLE_BATTLE_URL).form["battleMode"]);
    }

    [Fact]
    public void The_daily_limit_says_when_it_lifts_on_the_players_clock_in_every_language()
    {
        Hero.myRank = 30;
        // Midnight UTC is nine in the morning for a player nine hours east.
        LocalTime.Zone = TimeZoneInfo.CreateCustomTimeZone("UTC+9", TimeSpan.FromHours(9), "UTC+9", "UTC+9");
        Server.Reply(GameData.SINGLE_BATTLE_URL, "rs=0&error=server_error_challenge_limit&resetTime=20261227000000");
        var hub = EnterHub();
        foreach (var code in Language.locales)
        {
            Language.SetLanguage(code);
            hub.AttackHero("VB29", GameData.NORMAL_BATTLE_MODE);
            Host.Frames(3);
            // Some culture data puts a narrow no-break space (U+202F) before AM. The expected text
            // is brought to the plain no-break space that the alert uses.
            var when = new DateTime(2026, 12, 27, 9, 0, 0).ToString("g", LocalTime.CultureOf(code)).Replace('\u202F', '\u00A0');
            // Without the placeholder, the Replace in the next check would change nothing and a
            // message with no time in it could pass.
            Assert.Contains("{0}", Language.data["limit_reset_at"]);
            Assert.Equal(Language.GetData("server_error_challenge_limit") + "\n" + Language.GetData("limit_reset_at").Replace("{0}", when), AlertText());
            if (code == "En") Assert.Contains("12/27/2026 9:00\u00A0AM", AlertText());
            if (code == "Kr") Assert.Contains("2026. 12. 27. 오전 9:00", AlertText());
            // Closed before the next language, so each round reads a new alert.
            AlertManager.alertManager!.Close();
        }
        Assert.Equal(SceneNames.Main, SceneName);
    }

    [Fact]
    public void The_busy_overlay_covers_the_hub_while_the_battle_is_fought()
    {
        // No answer comes, so the hub can be seen while the request is still open.
        Server.Silent(GameData.SINGLE_BATTLE_URL);
        var hub = EnterHub();
        hub.AttackHero("VB29", GameData.NORMAL_BATTLE_MODE);
        Host.Frames(2);
        Assert.True(hub.DimPanel.ActiveSelf);
        Assert.Equal(CanvasController.Place.village, hub.placeState);
    }
}
