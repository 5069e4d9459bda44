/*
 * Drives the battle scene on a headless host and checks what a player would see and hear. A test
 * usually calls Open, which hands over a log, loads the scene and has Watch attach a BattleReport
 * to the new BattleController. RunToEnd then steps frames until a judgement, a stop or a logged
 * error, and closes the report so that its hits can be compared. Tests that skip, load another
 * scene first or replay without a scene take their own path and must not rely on that report.
 * Network replies come from the fake server, and the list of loaded scenes shows whether the
 * battle was left.
 */
using System.Net;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Battle;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Shell;
using Vastrel.Game.Tests.Flow;
using Vastrel.Game.Tests.Net;

namespace Vastrel.Game.Tests.Battle;

/// <summary>
/// The whole battle scene on the headless host with the shipped layout, art and clips: logs handed
/// over or fetched, played to their end, with the bars, floating objects, result panel and keys.
/// </summary>
public class BattleSceneTests : FlowTestBase
{
    /// <summary>
    /// Must be given its reply before Open, because a battle opened with an empty log posts its
    /// fetch within the first frames.
    /// </summary>
    readonly FakeServer server = new();
    /// <summary>
    /// Set by Watch during Open and null before that, so RunToEnd can only be used after Open.
    /// </summary>
    BattleReport report = null!;

    /// <summary>Every scene loaded, in order.</summary>
    readonly List<string> loaded = new();

    /// <summary>
    /// xUnit builds a new instance for every test case, so the server's posts and the list of
    /// loaded scenes start empty each time.
    /// </summary>
    public BattleSceneTests()
    {
        GameServer.Transport = server;
        // Subscribed before a test loads anything, because AssertWentHome compares the last
        // positions of two scenes in this list. A scene that was never loaded has position -1.
        Host.Scenes.SceneLoaded += s => loaded.Add(s.Name);
    }

    /// <summary>The battle was left for the hub (which, with no one signed in here, moves on to the sign-in).</summary>
    void AssertWentHome() => Assert.True(loaded.LastIndexOf(SceneNames.Main) > loaded.LastIndexOf(SceneNames.Battle), string.Join(",", loaded));

    static string T(string key) => Language.GetData(key);

    /// <summary>
    /// Looked up on every use, not cached: a test may open the battle several times, and a kept
    /// reference would point into the scene that was replaced.
    /// </summary>
    BattleController C => Find<BattleController>();
    BattleView View => Find<BattleView>();
    UIController Ui => Find<UIController>();

    /// <summary>Hands the log over as a starting screen does and opens the battle scene.</summary>
    void Open(string log, bool isReplay = false, int matchPenny = 0, string code = "")
    {
        // The log, stake and code are all written before LoadScene, because the battle reads them
        // while it starts. An empty log makes it fetch one by code.
        BattleReplay.Prepare(Host, log, isReplay);
        MyHero.myHero!.battleInfo.matchPenny = matchPenny;
        MyHero.myHero.battleInfo.battleCode = code;
        // Watch listens for this one load only, so a scene loaded later, such as a second battle,
        // cannot swap the report behind the test's back.
        Host.Scenes.SceneLoaded += Watch;
        Host.Scenes.LoadScene(SceneNames.Battle);
        Host.Frames(1);
        Host.Scenes.SceneLoaded -= Watch;
        Assert.Equal(SceneNames.Battle, SceneName);
    }

    /// <summary>
    /// Attaches at the load event, not after the first frame, so that a turn starting in that frame
    /// is not missed. A scene without a BattleController leaves the report as it was.
    /// </summary>
    void Watch(Scene s)
    {
        if (s.FindComponent<BattleController>() is { } c) report = BattleReport.Observe(c);
    }

    /// <summary>
    /// A stop counts as an end too, so a broken log passes here and the caller has to check
    /// isStopped or the judgement. Logged errors also end the wait, so that the assertion below
    /// shows them at once instead of a timeout.
    /// </summary>
    void RunToEnd(double seconds = 120)
    {
        Host.RunUntil(() => C.judgement != 0 || C.isStopped || Errors.Count > 0, seconds, "the end of the fight");
        Assert.Empty(Errors);
        report.Finish(C);
    }

    /// <summary>
    /// The extra frames give the key time to be read and a scene change, if it causes one, time to
    /// finish.
    /// </summary>
    void PressBack()
    {
        Backend.PressKey(Key.Escape);
        Host.Frames(3);
    }

    /// <summary>
    /// Flattens the hits of all turns in playing order. A fight replayed in the same scene adds its
    /// hits after those of the first run.
    /// </summary>
    static int[] Hits(BattleReport r) => r.Turns.SelectMany(t => t.Hits).ToArray();

    // Shipped clips: type 1 motion 3 (0.3, 0.3, LastAttack), motion 1 (LastAttack); type 2 motion 6 (four 0.2, LastAttack).
    public static TheoryData<string, int[], int, int, string, string, int> Fights => new()
    {
        // log, hits, left hp, right hp, left bar text, right bar text, judgement
        { "A*500*1*B*400*2*0*1", [], 500, 400, "500", "400", 2 },                                      // header only: judged at once
        { "A#~*500#~*1#~*B#~*400#~*2#~*0#~*1", [], 500, 400, "500", "400", 2 },                        // "#~*" reads as "*"
        { "L*300*1*R*300*1*0*1|lp*100*rp*3", [30, 30, 40], 300, 200, "300", "200", 2 },
        { "L*300*1*R*300*1*0*1|lp*7*rp*3", [2, 2, 3], 300, 293, "300", "293", 2 },                     // truncated fractions
        { "L*300*1*R*300*1*0*1|lp*10*rp*1|rp*10*lp*1", [10, 10], 290, 290, "290", "290", 1 },          // tie: the left loses
        { "L*100*1*R*50*2*0*1|lp*75*rp*1|rp*10*lp*1", [75], 100, -25, "100", "0", 2 },                 // below 0: bar shows 0, rest unplayed
        { "L*300*1*R*300*2*0*1|rp*101*lp*6", [20, 20, 20, 20, 21], 199, 300, "199", "300", 1 },
    };

    /// <summary>
    /// The last hit takes what the truncated fractions leave: power 7 with motion 3 gives 0.3 × 7 =
    /// 2.1, so 2, then 2, then 7 - 4 = 3. Judgement 2 means the left wins and 1 the right. The
    /// controller keeps hit points below zero, as with 50 - 75 = -25, while the bar's text stops at
    /// 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fights))]
    public void A_handed_over_log_plays_in_the_scene_to_its_judgement(string log, int[] hits, int leftHp, int rightHp, string leftBar, string rightBar, int judgement)
    {
        Open(log);
        RunToEnd();
        Assert.Equal(hits, Hits(report));
        Assert.Equal((leftHp, rightHp), (C.player[0].hp, C.player[1].hp));
        Assert.Equal((leftBar, rightBar), (View.leftHpBar.Hp_txt.Text, View.rightHpBar.Hp_txt.Text));
        Assert.Equal(judgement, C.judgement);
        if (rightHp <= 0) Assert.Equal(0, View.rightHpBar.content.FillAmount);
    }

    /// <summary>
    /// Goes through the loading scene instead of Open, so the hand-off has to survive one more
    /// scene change. No report is attached here, which is why the test waits on the controller
    /// itself and not through RunToEnd.
    /// </summary>
    [Fact]
    public void The_loading_scene_opens_the_battle_from_the_hand_off()
    {
        BattleReplay.Prepare(Host, "L*300*1*R*200*1*0*1|lp*10*rp*1");
        Host.Scenes.LoadScene(SceneNames.Loading);
        RunUntilScene(SceneNames.Battle);
        Host.RunUntil(() => C.judgement != 0, 30, "the judgement");
        Assert.Equal(2, C.judgement);
        Assert.Equal("190", View.rightHpBar.Hp_txt.Text);
    }

    [Fact]
    public void Set_up_names_the_bars_and_the_mirrored_bar_reads_normally()
    {
        Open("Ann*500*1*Bo*400*3*0*1|lp*10*rp*1");
        var right = View.rightHpBar;
        Assert.Equal(("Ann", "Bo"), (View.leftHpBar.Name_txt.Text, right.Name_txt.Text));
        // A negative M11 is a horizontal flip in world space. The texts carry a second flip of
        // their own, and the two cancel to a positive value.
        Assert.True(right.Node.WorldMatrix.M11 < 0);                  // the bar is mirrored ...
        Assert.True(right.Name_txt.Node.WorldMatrix.M11 > 0);         // ... its texts are not
        Assert.True(right.Hp_txt.Node.WorldMatrix.M11 > 0);
        // Faces are indexed from zero, so type 3 uses entry 2.
        Assert.Same(right.faceImages[2], right.face.Sprite);
        Assert.Equal(100.5f, C.RightWarrior!.Node.Position.X);         // type 3 on the right mirrors its own x
        // Alpha is forced to 255 on the read colour, so only red, green and blue are compared.
        Assert.Equal(BattleView.normalColor, C.RightWarrior.Node.GetComponentInChildren<Engine.UI.Image>()!.Color with { A = 255 });
    }

    [Fact]
    public void An_avoided_blow_floats_the_reaction_word_and_no_number()
    {
        Open("L*300*1*R*250*2*0*1|lp*0*rp*3");
        // The pool's list holds the idle objects, so a number popped for a blow would make it
        // shorter while on show.
        var numbersBefore = View.pool.GetPoolItem(NumberMove.PoolName)!.poolList.Count;
        RunToEnd();
        // The reaction is drawn at random, so the expected word is chosen after the run from the
        // motion really used: 20 and 21 are blocks, the others dodges.
        var expected = C.defenderMotion is 20 or 21 ? T("defense") : T("evasion");
        var words = Host.Scenes.ActiveScene!.Roots.SelectMany(Nodes).Select(n => n.GetComponent<HUDText>()).OfType<HUDText>()
            .Where(h => h.Node.ActiveInHierarchy).Select(h => h.bodyText.Text).ToList();
        Assert.Equal([expected], words);                                          // three hits dodged, said once
        Assert.Equal(numbersBefore, View.pool.GetPoolItem(NumberMove.PoolName)!.poolList.Count);   // none popped
        Assert.Equal("250", View.rightHpBar.Hp_txt.Text);
        // An avoided turn still reports one hit of 0 for every strike of the motion, here three.
        Assert.Equal([0, 0, 0], Hits(report));
    }

    /// <summary>
    /// Walks a node and all its descendants, parent first, inactive ones included; callers filter
    /// by ActiveInHierarchy themselves.
    /// </summary>
    static IEnumerable<Node> Nodes(Node n) => new[] { n }.Concat(n.Children.SelectMany(Nodes));

    // mode, left wins, replay: panel shown, title key, result text, sound
    public static TheoryData<int, bool, bool, bool, string, string, string?> Results => new()
    {
        { 1, true, false, true, "you_win", "{winning_money} : <color='green'>(+)1,500{penny}</color>", "cloud" },
        { 1, false, false, true, "you_lose", "{defeat_money} : <color='red'>(-)1,500{penny}</color>", "lose" },
        { 2, true, false, true, "you_win", "{friendly_money}", null },
        { 2, false, false, true, "you_lose", "{friendly_money}", null },
        { 3, true, false, false, "", "", "cloud" },
        { 4, false, false, false, "", "", "cloud" },
        { 5, true, false, false, "", "", "cloud" },
        { 7, true, false, false, "", "", "cloud" },
        { 6, true, false, true, "you_win", "{winning_money} : <color='green'>(+)1,500{penny}\n{heroic_chest} (2)</color>\n{daily_event_info}", "cloud" },
        { 6, false, false, true, "you_lose", "{defeat_money} : <color='red'>(-)1,500{penny}\n{durability} -10</color>", "lose" },
        { 1, true, true, false, "", "", "cloud" },                  // a record replay: the buttons only
    };

    /// <summary>
    /// The logs have a header and no turns, so the fight is judged at once on the starting hit
    /// points and only the mode, the winner and the replay flag vary.
    /// </summary>
    [Theory]
    [MemberData(nameof(Results))]
    public void The_result_shows_by_mode_and_replay_state(int mode, bool leftWins, bool isReplay, bool panel, string title, string text, string? sound)
    {
        var (l, r) = leftWins ? (500, 400) : (400, 500);
        Open($"A*{l}*1*B*{r}*2*0*{mode}", isReplay, matchPenny: 1500);
        RunToEnd();
        Assert.Equal(panel, Ui.resultPanel.ActiveSelf);
        Assert.True(Ui.ReplayButton.Node.ActiveSelf && Ui.HomeButton.Node.ActiveSelf);
        Assert.False(Ui.SkipButton.Node.ActiveSelf);
        // Rows without a panel leave title and text empty, and those are not compared.
        if (panel)
        {
            Assert.Equal(T(title), Ui.titleText.Text);
            Assert.Equal(Fill(text), Ui.resultText.Text);
        }
        var sm = SoundManager.sm!;
        Assert.False(sm.BGMsource!.IsPlaying);
        var played = sm.SFXsource.Where(s => s.IsPlaying).Select(s => s.Clip!.Name).ToList();
        // A null sound rules out only the two result sounds; other effects may still be playing.
        if (sound is null) Assert.DoesNotContain(played, n => n is "cloud" or "lose");
        else Assert.Contains(sound, played);
    }

    /// <summary>
    /// Swaps each {key} for its text in the current language, so the rows do not depend on the
    /// wording. A key missing from this list would stay in braces and fail the comparison.
    /// </summary>
    static string Fill(string text)
    {
        foreach (var key in new[] { "winning_money", "defeat_money", "friendly_money", "penny", "heroic_chest", "daily_event_info", "durability" })
            text = text.Replace("{" + key + "}", T(key));
        return text;
    }

    [Fact]
    public void Shadow_mode_shows_the_black_warrior_its_balloon_and_background()
    {
        // Mode 6 is the shadow fight. Both fighters are called "Me" in the log, so the right bar's
        // name below can only come from the mode.
        Open("Me*500*2*Me*500*2*0*6|lp*100*rp*3");
        var balloon = View.messageBalloon;
        Assert.Equal(T("shadow_message_2"), balloon.messageText.Text);
        Assert.NotEqual(MessageBalloon.OffScreen, balloon.Node.Position);
        Assert.Equal(T("shadow_warrior"), View.rightHpBar.Name_txt.Text);
        Assert.Same(View.shadowBG, View.bg.Sprite);
        var images = new List<Engine.UI.Image>();
        C.RightWarrior!.Node.GetComponentsInChildren(images);
        Assert.All(images, i => Assert.Equal((0, 0, 0), (i.Color.R, i.Color.G, i.Color.B)));
        // By now the balloon must have emptied its text and moved back to its off-screen place.
        Host.Advance(2.1);
        Assert.Equal("", balloon.messageText.Text);
        Assert.Equal(MessageBalloon.OffScreen, balloon.Node.Position);
    }

    [Fact]
    public void Music_starts_on_entry_stops_at_the_result_and_resumes_on_replay_which_ends_with_buttons_only()
    {
        Open("L*300*1*R*300*2*0*1|lp*100*rp*3", matchPenny: 10);
        var bgm = SoundManager.sm!.BGMsource!;
        Assert.Equal("battle_bgm", bgm.Clip?.Name);
        Assert.True(bgm.IsPlaying);
        RunToEnd();
        Assert.False(bgm.IsPlaying);
        Assert.True(Ui.resultPanel.ActiveSelf);

        Click(Ui.ReplayButton.Node);
        Assert.True(bgm.IsPlaying);
        Assert.False(Ui.resultPanel.ActiveSelf);
        Assert.False(Ui.HomeButton.Node.ActiveSelf);
        Assert.Equal("▶ " + T("replay"), Ui.replaySignText.Text);
        // The judgement has to be back at 0 before the second RunToEnd, which would otherwise
        // return at once without playing anything.
        Assert.Equal(0, C.judgement);
        RunToEnd();
        // The replay runs on the same controller, so the report holds both runs: 30, 30, 40 twice.
        Assert.Equal([30, 30, 40, 30, 30, 40], Hits(report));
        Assert.False(Ui.resultPanel.ActiveSelf);
        Assert.True(Ui.ReplayButton.Node.ActiveSelf && Ui.HomeButton.Node.ActiveSelf);
    }

    [Fact]
    public void The_back_key_waits_for_the_buttons_in_a_live_battle()
    {
        Open("L*300*1*R*300*1*0*1|lp*10*rp*1|rp*10*lp*1|lp*10*rp*1");
        // Two seconds in, the fight is still running and its buttons are hidden, so the first
        // press must do nothing. The same key leaves once the result is out.
        Host.Advance(2);
        PressBack();
        Assert.Equal(SceneNames.Battle, SceneName);
        RunToEnd();
        PressBack();
        AssertWentHome();
    }

    [Fact]
    public void The_back_key_leaves_a_record_replay_at_once()
    {
        Open("L*300*1*R*300*1*0*1|lp*10*rp*1|rp*10*lp*1", isReplay: true);
        Assert.Equal("▶ " + T("replay"), Ui.replaySignText.Text);
        Host.Advance(2);
        PressBack();
        AssertWentHome();
    }

    [Fact]
    public void The_back_key_leaves_at_once_after_the_replay_button()
    {
        Open("L*300*1*R*300*1*0*1|lp*10*rp*1");
        RunToEnd();
        Click(Ui.ReplayButton.Node);
        Host.Advance(1);
        // With the home button still hidden, the key can only work because the fight is now a
        // replay.
        Assert.False(Ui.HomeButton.Node.ActiveSelf);
        PressBack();
        AssertWentHome();
    }

    [Fact]
    public void A_log_fetched_by_code_plays_as_a_live_battle_and_asks_13316_without_a_code()
    {
        // The reply is a form-style line: rs=1 marks success and bLog carries the log in the same
        // format as a handed-over one.
        server.Reply("battleLog.php", "rs=1&bCode=13316&battleMode=1&bLog=L*300*1*R*300*1*0*1|lp*100*rp*3");
        Open("", isReplay: true, matchPenny: 70);     // a message replay: only the code was handed over
        Assert.Equal("▶ " + T("replay"), Ui.replaySignText.Text);
        RunToEnd();
        // Single also fails on a second post, so the log must be fetched exactly once.
        var (page, form) = Assert.Single(server.Posts);
        Assert.Equal("battleLog.php", page);
        Assert.Equal(["bCode=13316"], form.Fields.Select(f => f.Key + "=" + f.Value));
        Assert.Equal([30, 30, 40], Hits(report));
        Assert.True(Ui.resultPanel.ActiveSelf);        // the mode's panel, not the buttons only
        Assert.Contains("70", Ui.resultText.Text);
        PressBack();
        AssertWentHome();
    }

    [Fact]
    public void A_fetch_uses_the_handed_over_code()
    {
        // This reply has no battleMode, so the log's own header has to be enough to play and judge
        // the fight: 300 against 200 gives 2.
        server.Reply("battleLog.php", "rs=1&bLog=L*300*1*R*200*1*0*1");
        Open("", code: "B77");
        RunToEnd();
        Assert.Equal("B77", server.Posts.Single().form["bCode"]);
        Assert.Equal(2, C.judgement);
    }

    [Fact]
    public void A_refused_fetch_shows_the_error_and_goes_home_at_once()
    {
        // A reply with rs=0 is a refusal by the server, unlike the transport failure in the next
        // test, which keeps its message up for a while.
        server.Reply("battleLog.php", "rs=0&error=server_error_battle_not_found");
        Open("", code: "nope");
        Host.Frames(3);
        AssertWentHome();
    }

    [Fact]
    public void A_failed_fetch_shows_the_transport_error_then_goes_home_after_three_seconds()
    {
        server.HttpError("battleLog.php", HttpStatusCode.InternalServerError);
        Open("", code: "X1");
        Host.Frames(3);
        Assert.Equal(SceneNames.Battle, SceneName);
        // The translated message, with the transport's own words after it.
        Assert.Equal(Language.GetData("error_info_39") + "\n(HTTP 500)", AlertText());
        // The two waits bracket the three seconds: after 2.8 the battle must still be open, and
        // after 3.2 it must be gone.
        Host.Advance(2.8);
        Assert.Equal(SceneNames.Battle, SceneName);
        Host.Advance(0.4);
        AssertWentHome();
    }

    // log, hits played before the stop
    public static TheoryData<string, int[]> Broken => new()
    {
        { "L*300*1*R*300*1*0*1|lp*100*rp*3|xp*10*rp*1|lp*5*rp*1", [30, 30, 40] },   // unknown tag: the turns before play
        { "L*300*1*R*300*1*0*1|lp*10*rp*1|rp*-4*lp*1", [10] },                     // negative power
        { "L*300*1*R*300*1*0*1|lp*10*rp*1|rp*10", [10] },                          // missing fields
        { "L*300*1*R*300*1*0*1|lp*ten*rp*1", [] },                                 // text for a number
        { "L*300*1*R*300*1*0*1|lp*10*rp*1|", [10] },                               // an empty last turn
        { "L*many*1*R*300*1*0*1|lp*10*rp*1", [] },                                 // a broken header: nothing plays
        { "garbage", [] },
    };

    /// <summary>
    /// Turns ahead of the bad one play in full and the fight then stops with no judgement. For
    /// "lp*10*rp*1|" the first turn lands its 10, and the empty text after the bar stops it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_log_stops_with_the_error_alert_and_leaves_a_way_home(string log, int[] hits)
    {
        Open(log);
        RunToEnd();
        Assert.True(C.isStopped);
        Assert.Equal(0, C.judgement);
        Assert.Equal(hits, Hits(report));
        Assert.Equal("Error", AlertText());
        Assert.True(Ui.HomeButton.Node.ActiveSelf);
        Assert.False(Ui.ReplayButton.Node.ActiveSelf);
        // Unlike a failed fetch, a broken log never leaves by itself: after this wait the scene is
        // still the battle, and it takes two presses to get out, one for the alert and one for the
        // scene.
        Host.Advance(3);
        Assert.Empty(Errors);
        PressBack();                                    // closes the alert
        Assert.Equal("", AlertText());
        Assert.Equal(SceneNames.Battle, SceneName);
        PressBack();                                    // then leaves
        AssertWentHome();
    }

    /// <summary>
    /// Nobody falls in this fight, so every turn counts. The left loses 80 + 120 + 0 + 90 and ends
    /// at 610, the right loses 100 + 0 + 200 + 77 and ends at 503, and the left wins.
    /// </summary>
    const string LongFight = "A*900*1*B*880*2*0*1|lp*100*rp*3|rp*80*lp*6|lp*0*rp*4|rp*120*lp*6|lp*200*rp*1|rp*0*lp*6|lp*77*rp*3|rp*90*lp*6";

    [Fact]
    public void Speed_and_skip_leave_the_judgement_and_the_damage_unchanged()
    {
        Open(LongFight);
        RunToEnd(300);
        // Kept as values, with the report as text, because the next Open replaces both the report
        // and the controller.
        var normal = (report.ToString(), C.player[0].hp, C.player[1].hp, C.judgement);

        Open(LongFight);
        // The first click gives ×2 and the second ×4. The choice is stored, so the fights opened
        // below for skipping start at ×4 as well.
        Click(Ui.SpeedButton.Node);
        Click(Ui.SpeedButton.Node);
        Assert.Equal(4f, C.speed);
        Assert.Equal(4f, Host.Time.TimeScale);
        Assert.Equal(T("battle_speed") + " ×4", Ui.speedText.Text);
        RunToEnd(300);
        Assert.Equal(normal, (report.ToString(), C.player[0].hp, C.player[1].hp, C.judgement));

        // Skips before the first blow and at two later moments, where a turn may be half played.
        // Its remaining hits must then be added once, neither lost nor repeated.
        foreach (var wait in new[] { 0.0, 2.0, 6.5 })
        {
            Open(LongFight);
            Host.Advance(wait);
            Click(Ui.SkipButton.Node);
            Assert.True(C.isEnd);
            // RunToEnd is not used after a skip, so the report has to be closed here.
            report.Finish(C);
            Assert.Equal((normal.Item2, normal.Item3, normal.Item4), (C.player[0].hp, C.player[1].hp, C.judgement));
            Assert.Equal(report.Turns.Sum(t => t.Power), report.Turns.Sum(t => t.Hits.Sum()));
            Assert.Equal(normal.Item2.ToString(), View.leftHpBar.Hp_txt.Text);
            Assert.True(Ui.resultPanel.ActiveSelf);
            // Runs on past the skip, so that anything still pending from the interrupted turn
            // would show up as an error.
            Host.Advance(3);
            Assert.Empty(Errors);
        }
    }

    [Fact]
    public void Skip_stops_on_a_bad_turn_and_a_fallen_fighter_as_the_played_fight_would()
    {
        Open("L*300*1*R*300*1*0*1|lp*100*rp*3|rp*ten*lp*1");
        Click(Ui.SkipButton.Node);
        Assert.True(C.isStopped);
        // The good turn before the bad one still counts: 300 - 100 = 200.
        Assert.Equal(200, C.player[1].hp);
        Assert.Equal("Error", AlertText());

        Open("L*300*1*R*50*1*0*1|lp*100*rp*3|rp*300*lp*1");
        Click(Ui.SkipButton.Node);
        // The right falls at 50 - 100 = -50, so the second turn is not applied; its 300 would have
        // taken the left to 0.
        Assert.Equal((300, -50, 2), (C.player[0].hp, C.player[1].hp, C.judgement));
        Assert.Single(C.bList);
    }

    [Fact]
    public void The_speed_choice_is_remembered_and_the_hub_runs_at_normal_time()
    {
        Open("L*300*1*R*300*1*0*1|lp*10*rp*1");
        Click(Ui.SpeedButton.Node);
        // Written at the click, not on leaving, and read again when the next battle opens.
        Assert.Equal(2f, GameContext.Preferences.GetFloat(BattleController.SpeedKey));
        RunToEnd();
        Click(Ui.HomeButton.Node);
        AssertWentHome();
        // The time scale belongs to the host, which outlives the scene, so leaving has to put it
        // back to 1 or the hub would run at ×2.
        Assert.Equal(1f, Host.Time.TimeScale);

        Open("L*300*1*R*300*1*0*1|lp*10*rp*1");
        Assert.Equal(2f, C.speed);
        Assert.Equal(T("battle_speed") + " ×2", Ui.speedText.Text);
    }

    [Fact]
    public void A_standalone_battle_quits_instead_of_opening_the_hub()
    {
        // Has to be registered before Open, since loading by name then picks this scene.
        Host.Scenes.Register(new BattleScene { Standalone = true });
        Open("L*300*1*R*300*1*0*1");
        RunToEnd();
        Click(Ui.HomeButton.Node);
        Assert.True(Host.QuitRequested);
        Assert.Equal(SceneNames.Battle, SceneName);
    }

    [Fact]
    public void Pool_of_an_unknown_name_gives_nothing_and_a_digit_row_returns_its_surplus_digits()
    {
        Open("L*300*1*R*300*1*0*1|lp*10*rp*1");
        var pool = View.pool;
        Assert.Null(pool.PopFromPool("NoSuchThing"));
        Assert.False(pool.PushToPool("NoSuchThing", new Node()));

        var digits = pool.GetPoolItem(SpriteNumber.PoolName)!.poolList;
        var row = pool.PopFromPool(NumberMove.PoolName)!.GetComponent<NumberRenderer>()!;
        // Counted with the row already taken out but nothing drawn, so every change from here on
        // comes from digits borrowed or returned.
        int idle = digits.Count;
        row.RenderNumber(1234);
        Assert.Equal(4, row.numbers.Count);
        Assert.Equal(idle - 4, digits.Count);
        var pictures = row.numbers.Select(d => d.render.Sprite).ToList();
        var table = row.numbers[0].numbers;
        // The table is indexed by digit value and the row runs from the highest digit to the
        // lowest, so 1234 shows entries 1, 2, 3 and 4.
        Assert.Equal([table[1], table[2], table[3], table[4]], pictures);
        float w1234 = row.GetWidth();

        row.RenderNumber(56);
        Assert.Equal(2, row.numbers.Count);
        // Going from four digits to two gives two back: the pool is now short of 2, not of 4 + 2.
        Assert.Equal(idle - 2, digits.Count);
        Assert.True(row.GetWidth() < w1234);
        Assert.True(row.numbers[1].Node.Position.X > row.numbers[0].Node.Position.X);

        row.RenderNumber(-3);                            // negative: nothing changes
        Assert.Equal(2, row.numbers.Count);
        row.RemoveAll();
        // All borrowed digits are idle again; a row that kept some would drain the pool a little
        // with every number shown.
        Assert.Equal(idle, digits.Count);
    }

    [Fact]
    public void A_bar_below_zero_shows_zero_and_an_empty_fill()
    {
        Open("L*500*1*R*300*1*0*1");
        var bar = View.leftHpBar;
        // The header's 500 is the full bar, so 250 fills half. Below zero the bar clamps its own
        // hp as well as its text.
        bar.SetHp(250);
        Assert.Equal(("250", 0.5f), (bar.Hp_txt.Text, bar.content.FillAmount));
        bar.SetHp(-20);
        Assert.Equal(("0", 0f, 0), (bar.Hp_txt.Text, bar.content.FillAmount, bar.hp));
    }

    [Fact]
    public void The_headless_replay_reports_each_turn_and_the_judgement()
    {
        var r = BattleReplay.RunHeadless("Ann*300*1*Bo*250*2*0*1|lp*100*rp*3|rp*101*lp*6|lp*0*rp*1");
        // The empty line before the closing quotes gives the text its final line break. Line
        // endings are normalised because a raw string takes those of the source file, while the
        // report writes "\n".
        Assert.Equal("""
            Ann (300) vs Bo (250), mode 1
            turn 1: lp power 100 motion 3; hits 30 30 40; hp 300 / 150
            turn 2: rp power 101 motion 6; hits 20 20 20 20 21; hp 199 / 150
            turn 3: lp power 0 motion 1; hits 0; hp 199 / 150
            judgement: left wins (2)

            """.ReplaceLineEndings("\n"), r.ToString());
        var bad = BattleReplay.RunHeadless("Ann*300*1*Bo*250*2*0*1|lp*100*rp*3|xx*1*rp*1");
        Assert.True(bad.Stopped);
        Assert.EndsWith("stopped with \"Error\" before turn 2\n", bad.ToString());

        // Nothing to play: refused at once, never taken as a code to fetch from a server.
        foreach (var none in new[] { "", " \n", "Ann*300*1*Bo" })
        {
            // Unplayable returns a reason or null, and RunHeadless throws for the same texts. The
            // last one breaks off in the middle of the header, after the second name.
            Assert.NotNull(BattleReplay.Unplayable(none));
            Assert.Throws<ArgumentException>(() => BattleReplay.RunHeadless(none, maxSeconds: 5));
        }
        Assert.Null(BattleReplay.Unplayable("Ann*300*1*Bo*250*2*0*1"));
    }
}
