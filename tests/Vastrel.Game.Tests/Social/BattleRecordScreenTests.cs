/*
 * Checks the battle record screen against a fake server: how a page of battles fills the slots,
 * which page each button asks for, and how a battle is handed over for replay. Open queues a list
 * and shows the screen; the tests then click, and compare the posted fields with the slots and the
 * page text. The screen has two sources, all battles and the player's own, and isFind tells which
 * one the paging buttons follow. Tests that look at a running request hold its reply in a
 * TaskCompletionSource and complete it by hand.
 */
using System.Net;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Headless;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Net;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;

namespace Vastrel.Game.Tests.Social;

/// <summary>The battle records: pages of all battles or the player's own, their slots, paging in steps of 1 and 10, and watching a battle again.</summary>
public sealed class BattleRecordScreenTests : SocialTestBase
{
    BattleRecordManager Records => Screen<BattleRecordManager>(HubTable.BattleRecord);

    /// <summary>
    /// Slots that a page does not need are switched off, not removed, so the active ones are the
    /// battles on show.
    /// </summary>
    BattleRecord[] Visible => Records.battleRecords.Where(s => s.Node.ActiveSelf).ToArray();

    void Open(string list)
    {
        // Showing the screen posts for the first page at once, so the list has to be waiting by
        // then.
        Server.Reply(GameData.BATTLE_LIST_URL, list);
        Enter();
        Hub.ShowBattleRecord();
        Host.Frames(3);
    }

    [Fact]
    public void A_page_fills_a_slot_per_battle_with_faces_winners_colours_and_the_friendly_heart()
    {
        Open(BattleList(1, 1,
            Battle(1, "VB1", "VB2", result: "1", log: "A*900*4*B*900*1*0*1|lp*1*rp*3"),
            Battle(2, "VB3", "VA1001", result: "0", type: "2"),
            Battle(3, "VB4", BattleRecord.ShadowWarriorId, defenderName: "shadow_warrior")));

        Assert.Equal(["id=VA1001", "type=1", "page=1"], FieldsOf(GameData.BATTLE_LIST_URL));
        Assert.False(Hub.DimPanel.ActiveSelf);
        Assert.Equal(3, Visible.Length);
        var (first, mine, shadow) = (Visible[0], Visible[1], Visible[2]);
        // The hero types come out of the log, where they are the third and sixth pieces:
        // A*900*4*B*900*1 gives 4 and 1.
        Assert.Equal((4, 1), (first.attackerType, first.defenderType));
        // Types count from 1 and the faces from 0, so type 4 takes face 3.
        Assert.Same(first.playerFace[3], first.attackerFace!.Sprite);
        Assert.True(Shown(first.attackerWin!.Node) && !Shown(first.defenderWin!.Node));
        // Result 0 means the defender won, here the player; being in the battle on either side is
        // enough for the player's colour.
        Assert.True(!Shown(mine.attackerWin!.Node) && Shown(mine.defenderWin!.Node));
        Assert.Equal(("VS", "♥"), (first.vsText!.Text, mine.vsText!.Text));
        Assert.Equal((Records.normalColor, Records.myColor), (first.bg!.Color, mine.bg!.Color));
        // The shadow warrior's face is tinted black, and its name in the list is a language key
        // that has to be translated.
        Assert.Equal(Color.Black, shadow.defenderFace!.Color);
        Assert.Equal(Color.White, first.defenderFace!.Color);
        Assert.Equal(Language.GetData("shadow_warrior"), shadow.defenderNameText!.Text);
        Assert.Equal("1/1", Records.pageText!.Text);

        // A shorter page hides the rest; an empty one says so.
        Server.Reply(GameData.BATTLE_LIST_URL, BattleList(1, 1));
        Records.OnClickAllButton();
        Host.Frames(3);
        Assert.Empty(Visible);
        Assert.True(Shown(Records.emptyText!.Node));
    }

    /// <summary>
    /// A target outside 1 to the total is not pulled back to the edge but ignored: previous10 from
    /// page 5 would be -5, and next10 from 5 of 12 would be 15, so neither asks. Landing exactly on
    /// the bound is allowed, as 15 plus 10 of 25 shows. First and last do nothing when that page is
    /// already open.
    /// </summary>
    [Theory]
    [InlineData(5, 12, "previous10", null)]
    [InlineData(5, 12, "next10", null)]
    [InlineData(5, 12, "last", 12)]
    [InlineData(5, 12, "previous", 4)]
    [InlineData(15, 30, "previous10", 5)]
    [InlineData(15, 25, "next10", 25)]
    [InlineData(1, 1, "first", null)]
    [InlineData(1, 1, "next", null)]
    [InlineData(1, 1, "last", null)]
    public void A_paging_button_asks_for_its_page_under_the_overlay_only_within_its_bound(int page, int total, string button, int? asked)
    {
        Open(BattleList(page, total, Battle(1, "VB1", "VB2")));
        var reply = new TaskCompletionSource<TransportResult>();
        // From here on the reply is held back, so that the overlay can be seen; the opening page
        // was answered before this line.
        Server.On(GameData.BATTLE_LIST_URL, _ => reply.Task);
        int before = PostsTo(GameData.BATTLE_LIST_URL);

        var b = button switch
        {
            "first" => Records.firstButton, "previous" => Records.previousButton, "previous10" => Records.previous10Button,
            "next" => Records.nextButton, "next10" => Records.next10Button, _ => Records.lastButton,
        };
        b!.Click();
        Host.Frames(2);

        if (asked is null)
        {
            Assert.Equal(before, PostsTo(GameData.BATTLE_LIST_URL));
            Assert.False(Hub.DimPanel.ActiveSelf);
            return;
        }
        Assert.True(Hub.DimPanel.ActiveSelf);
        // FieldsOf gives the latest form sent to that page, and the page number is its third
        // field.
        Assert.Equal("page=" + asked, FieldsOf(GameData.BATTLE_LIST_URL)[2]);
        reply.SetResult(TransportResult.Success(BattleList(asked.Value, total, Battle(1, "VB1", "VB2"))));
        Host.RunUntil(() => !Hub.DimPanel.ActiveSelf, 5, "the page");
        // The label takes its numbers from the reply, which is why the reply is built with the
        // page that was asked for.
        Assert.Equal($"{asked}/{total}", Records.pageText!.Text);
    }

    [Fact]
    public void Mine_asks_for_the_players_own_battles_and_pages_through_them()
    {
        Open(BattleList(1, 3, Battle(1, "VB1", "VB2")));
        // The list says page 1 of 2, which leaves room for one step forward; the same reply also
        // answers page 2.
        Server.Reply(GameData.FIND_BATTLE_LIST_URL, BattleList(1, 2, Battle(1, "VA1001", "VB2"), Battle(2, "VB3", "VA1001")));

        Tap(Records.myButton);
        Host.Frames(3);
        Assert.Equal(["id=VA1001", "type=0", "page=1"], FieldsOf(GameData.FIND_BATTLE_LIST_URL));
        Assert.True(Records.isFind);
        Assert.All(Visible, r => Assert.Equal(Records.myColor, r.bg!.Color));

        Tap(Records.nextButton);
        Host.Frames(3);
        Assert.Equal(["id=VA1001", "type=0", "page=2"], FieldsOf(GameData.FIND_BATTLE_LIST_URL));
        // Still only the opening request: paging through the player's own battles must not touch
        // the list of all battles.
        Assert.Equal(1, PostsTo(GameData.BATTLE_LIST_URL));

        Tap(Records.allButton);
        Host.Frames(3);
        Assert.False(Records.isFind);
        Assert.Equal(["id=VA1001", "type=1", "page=1"], FieldsOf(GameData.BATTLE_LIST_URL));

        // Opened again on all records (after the player's own), the paging goes through all records too.
        Tap(Records.myButton);
        Host.Frames(3);
        Hub.ShowVillage();
        Hub.ShowBattleRecord();
        Host.Frames(3);
        // Leaving while the own battles are shown and coming back resets isFind; otherwise the
        // next button would page through the wrong list.
        Assert.False(Records.isFind);
        Tap(Records.nextButton);
        Host.Frames(3);
        Assert.Equal(["id=VA1001", "type=1", "page=2"], FieldsOf(GameData.BATTLE_LIST_URL));
    }

    [Fact]
    public void A_list_that_answers_after_a_later_one_is_not_shown()
    {
        // The first list is left unanswered while the second is asked for and shown, which puts
        // the answers in reverse order.
        var all = new TaskCompletionSource<TransportResult>();
        Server.On(GameData.BATTLE_LIST_URL, _ => all.Task);
        Server.Reply(GameData.FIND_BATTLE_LIST_URL, BattleList(1, 1, Battle(1, "VA1001", "VB2")));
        Enter();
        Hub.ShowBattleRecord();
        Host.Frames(2);
        Tap(Records.myButton);
        Host.Frames(3);
        // The late list has other heroes, two battles and five pages, so any part of it reaching
        // the screen would break a check below.
        all.SetResult(TransportResult.Success(BattleList(1, 5, Battle(1, "VB1", "VB2"), Battle(2, "VB3", "VB4"))));
        Host.Frames(3);
        Assert.Equal(["VA1001"], Visible.Select(r => r.attackerId));
        Assert.Equal("1/1", Records.pageText!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_list_that_fails_leaves_the_slots_and_the_page_as_they_were(bool transport)
    {
        // Starting on page 2 of 3 lets the next button post, and makes a page number that moved
        // before the reply arrived visible as 3/3.
        Open(BattleList(2, 3, Battle(1, "VB1", "VB2"), Battle(2, "VB3", "VB4")));
        if (transport) Server.HttpError(GameData.BATTLE_LIST_URL, HttpStatusCode.BadGateway);
        else Server.Reply(GameData.BATTLE_LIST_URL, "rs=0&error=server_error_bad_request");
        Tap(Records.nextButton);
        Host.Frames(3);
        // A refusal is told as information, a lost exchange as an error.
        Assert.Equal(Language.GetData(transport ? "error" : "information"), AlertTitle());
        // The HTTP status is added under the message only when the exchange itself failed; a
        // refusal shows the server's text alone.
        Assert.Equal(transport ? Language.GetData("error_info_39") + "\n(HTTP 502)" : Language.GetData("server_error_bad_request"), AlertText());
        Assert.Equal(2, Visible.Length);
        Assert.Equal("2/3", Records.pageText!.Text);
        Assert.False(Hub.DimPanel.ActiveSelf);
    }

    /// <summary>
    /// The player's own battles, on either side, send no view. The last row makes the view request
    /// fail, and the replay must start all the same.
    /// </summary>
    [Theory]
    [InlineData("VA1001", "VB2", false, 0)]
    [InlineData("VB2", "VA1001", false, 0)]
    [InlineData("VB1", "VB2", false, 1)]
    [InlineData("VB1", "VB2", true, 1)]
    public void Watching_hands_the_battle_over_as_a_replay_and_counts_a_view_only_of_someone_elses(string attacker, string defender,
        bool viewFails, int views)
    {
        Open(BattleList(1, 1, Battle(1, attacker, defender, result: "0", money: 340, log: Log)));
        if (viewFails) Server.HttpError(GameData.VIEW_BATTLE_URL, HttpStatusCode.InternalServerError);
        else Server.Reply(GameData.VIEW_BATTLE_URL, "rs=1&bLog=" + Log);

        Tap(Visible[0].watchButton);
        // An error ends the wait as well, so a throw does not have to run into the time limit.
        Host.RunUntil(() => SceneName == SceneNames.Loading || Errors.Count > 0, 5, "the loading scene");

        Assert.Equal(views, PostsTo(GameData.VIEW_BATTLE_URL));
        if (views > 0) Assert.Equal(["id=VA1001", "battleCode=C1"], FieldsOf(GameData.VIEW_BATTLE_URL));
        var info = Hero.battleInfo;
        Assert.Equal(("C1", Log, 0, 340), (info.battleCode, info.battleLog, info.battleResult, info.matchPenny));
        Assert.True(Hero.isReplay);
        // The battle is reached through the loading scene, so it is still the next scene at this
        // point.
        Assert.Equal(SceneNames.Battle, Hero.nextScene);
        // The hub reopens on the records after the battle.
        Assert.Equal("battleRecord", Hero.prevPlace);
    }

    [Fact]
    public void The_back_key_and_the_messages_button_leave_the_records()
    {
        Open(BattleList(1, 1, Battle(1, "VB1", "VB2")));
        // The messages load their own list when they open, so an empty one is prepared.
        Server.Reply(GameData.DATA_LOG_URL, "rs=1&battleCount=0");
        Tap(Records.messageButton);
        Assert.Equal(CanvasController.Place.battleLog, Hub.placeState);
        Assert.True(Shown(Hub.messagePanel));
        PressBack();                                    // the messages close first
        Assert.Equal(CanvasController.Place.battleRecord, Hub.placeState);
        Assert.False(Shown(Hub.messagePanel));
        PressBack();
        Assert.Equal(CanvasController.Place.village, Hub.placeState);
        // The places passed through must not stay on the stack, or a later back key would return
        // to them.
        Assert.Equal([CanvasController.Place.village], Stack(Hub));
    }
}
