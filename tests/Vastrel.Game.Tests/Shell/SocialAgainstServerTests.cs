/*
 * Plays the social places through the real client and server in one process, checking both what
 * the screens show after clicks and what the server answers over HTTP. A test enters the hub,
 * clicks through its panels, waits for a condition with a time limit, then compares. Most waits
 * also end on an error or an alert, so the assertion after them shows the trouble itself rather
 * than a timeout. A battle loads another scene and then the hub again, so battle helpers return
 * the new hub and the old one must be dropped.
 */
using System.Globalization;
using Vastrel.Engine.Headless;
using Vastrel.Engine.UI;
using Vastrel.Game.Battle;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;
using Vastrel.Server.Hosting;
using static Vastrel.Game.Shell.CanvasController.Place;

namespace Vastrel.Game.Tests.Shell;

/// <summary>
/// The social places against the real server and its computer-run heroes, driven by clicks: battles
/// seen again in the records and the messages, a replay and a revenge, the ranking's search, friends,
/// the postbox with a coupon's reward and the operator's gifts, and daily attendance over two days.
/// </summary>
public sealed class SocialAgainstServerTests : AgainstServerTestBase
{
    /// <summary>
    /// The clock the server runs on, kept so that a test can move the server's day forward while
    /// the client is restarted.
    /// </summary>
    readonly ManualClock serverClock;

    /// <summary>
    /// The test runner needs a public constructor without parameters. It makes the clock here so
    /// that one and the same instance reaches both the base class and the field.
    /// </summary>
    public SocialAgainstServerTests() : this(new ManualClock(DateTimeOffset.UtcNow)) { }

    SocialAgainstServerTests(ManualClock clock) : base(seedWorld: true, clock: clock) => serverClock = clock;

    /// <summary>
    /// Replies carry numbers as text; the invariant culture keeps the result the same on any
    /// machine.
    /// </summary>
    static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the panel's screen as its own type. The result is assumed to exist, so a wrong panel
    /// name shows up as a null failure at its first use.
    /// </summary>
    T Screen<T>(CanvasController hub, string panel) where T : class, IHubScreen => hub.Screen<T>(panel)!;

    /// <summary>
    /// Takes the dim panel going away as the sign that a request is finished, so call it after the
    /// click that starts the request. An error ends the wait early and then fails the last
    /// assertion with its text.
    /// </summary>
    void Settle(CanvasController hub, string what)
    {
        Host.RunUntil(() => !hub.DimPanel.ActiveSelf || Errors.Count > 0, 15, what);
        Host.Frames(2);
        Assert.Empty(Errors);
    }

    // ---- battles --------------------------------------------------------------------------

    BattleFile SavedBattle(Button save)
    {
        // Remembered before the click because the wait below knows the new save by its being
        // different; an earlier finished save would otherwise pass for this one.
        var before = BattleSaving.LastSave;
        Click(save.Node);
        Host.RunUntil(() => BattleSaving.LastSave != before && BattleSaving.LastSave is { IsCompleted: true } || Errors.Count > 0 || AlertText().Length > 0, 15, "the battle saved");
        Host.Frames(2);
        Assert.Equal(Language.GetData("battle_saved"), Host.Toast.Caption);
        // Only the file name is taken from the toast and joined to the saving folder, so the file
        // read is the one just announced. The folder must be set before this helper is called.
        var read = BattleFile.Open(Path.Combine(BattleSaving.Folder!, Path.GetFileName(Host.Toast.DetailText)));
        Assert.False(read.Refused, read.Detail);
        return read.File!;
    }

    /// <summary>Takes the kit off over HTTP before the client signs in, so the hero loses its fights.</summary>
    void TakeOffEverything()
    {
        // The session from the profile answer goes along with each of the inventory calls below.
        var session = Profile()["Session"];
        var inv = Post("inventory.php", ("id", account.Id), ("Session", session));
        // The reply numbers its slots from 1, as slot1, slot2 and so on up to the inventory size.
        for (int n = 1; n <= MyHero.INVENTORY_SIZE; n++)
        {
            var r = Util.ConvertRawToIntArray(inv["slot" + n]);
            // Only a record of at least 15 numbers whose last one, at index 14, is 1 counts as
            // worn. The length test comes first because shorter records, such as the three-number
            // potions, have no index 14.
            if (r.Length < 15 || r[14] != 1) continue;
            // The number at index 1 says which wearing slot to empty, and the item stays in the
            // bag slot it was found in.
            var off = Post("wearItem.php", ("id", account.Id), ("isWear", "0"), ("Session", session), ("wearSlotNumber", r[1].ToString(CultureInfo.InvariantCulture)),
                ("newSlotNumber", n.ToString(CultureInfo.InvariantCulture)));
            Assert.Equal("1", off["rs"]);
        }
    }

    /// <summary>Plays the battle scene to its end (skipping ahead) and goes home; returns the hub it opens on.</summary>
    CanvasController PlayAndGoHome()
    {
        // Waits for the battle scene first, so the caller only has to set off the battle or the
        // replay.
        RunUntilScene(SceneNames.Battle);
        var fight = Find<BattleController>();
        var ui = Find<UIController>();
        // Real-time pacing is off only while the fight runs and is put back before the result is
        // checked, so a failed check below does not leave it off.
        Backend.RealTime = false;
        // A fight may be over before a first turn is seen, so its end finishes this wait too, and
        // the skip button is then left alone.
        Host.RunUntil(() => fight.currentTurn > 0 || fight.isEnd || Errors.Count > 0 || AlertText().Length > 0, 60, "the first turn");
        if (!fight.isEnd && ui.SkipButton.Node.ActiveInHierarchy) Click(ui.SkipButton.Node);
        // Waits for the home button as well as the end of the fight, since that button is clicked
        // next and may not be shown at the same moment.
        Host.RunUntil(() => fight.isEnd && ui.HomeButton.Node.ActiveInHierarchy || Errors.Count > 0 || AlertText().Length > 0, 900, "the end");
        Backend.RealTime = true;
        Assert.Equal("", AlertText());
        Click(ui.HomeButton.Node);
        RunUntilScene(SceneNames.Main);
        Host.Frames(2);
        // The main scene has been loaded afresh, so its controller is looked up again; one held
        // from before the battle belongs to the scene that is gone.
        return Find<CanvasController>();
    }

    /// <summary>One arena battle by clicks: the ladder, the first hero that may be challenged, the battle button.</summary>
    (CanvasController Hub, string Code, string Opponent) FightFromArena(CanvasController hub)
    {
        // The arena button lies on the village panel, so the hub has to be there before the click.
        if (!hub.IsVillage()) hub.ShowVillage();
        Click(hub.villagePanel.Find("ArenaButton")!);
        var arena = (ArenaManager)hub.arena!;
        Host.RunUntil(() => hub.IsArena() && arena.rankSlots.Any(s => s.attackable) || Errors.Count > 0, 20, "the ladder");
        var slot = arena.rankSlots.First(s => s.attackable);
        Click(slot.rankButton!.Node);
        var info = (PlayerInfoManager)hub.playerInfo!;
        // Comparing the shown hero's id with the slot's makes sure that the panel holds this
        // opponent and not one left from an earlier look.
        Host.RunUntil(() => arena.isComplete && !hub.DimPanel.ActiveSelf && info.hero!.GetId() == slot.playerId || Errors.Count > 0, 15, "the opponent");
        var opponent = slot.playerId;
        Click(info.battleButton!.Node);
        RunUntilScene(SceneNames.Battle);
        // Read before the fight is played out, because the battle info is shared static state that
        // the next battle replaces.
        var code = Hero.battleInfo.battleCode;
        return (PlayAndGoHome(), code, opponent);
    }

    /// <summary>
    /// Runs one round of computer fights and blocks until it is done, so the battles are in the log
    /// before the test goes on. The outcomes include fights between other heroes, so callers pick
    /// theirs out.
    /// </summary>
    IReadOnlyList<Vastrel.Server.Battle.BattleOutcome> ComputerRound() => server.ComputerFights.RunRoundAsync().GetAwaiter().GetResult();

    /// <summary>
    /// Builds a history whose order is known: three battles the player starts, then one or more
    /// attacks on the player. Both lists are checked against it, and then a replay and a revenge
    /// are played from the messages.
    /// </summary>
    [Fact]
    public void Battles_show_in_the_records_and_the_messages_one_is_watched_again_and_a_loss_is_avenged()
    {
        TakeOffEverything();
        var hub = EnterHub();
        var fought = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            (hub, var code, _) = FightFromArena(hub);
            fought.Add(code);
        }
        // Computer-run heroes attack the player as the background rounds do (one at least, some picked at random).
        var attacks = ComputerRound().Where(o => o.DefenderId == account.Id).Select(o => o.Code.ToString(CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(attacks);
        // Oldest first: with the player's battles A, B, C and an attack D, the records must read
        // D, C, B, A and the messages A, B, C, D.
        var all = fought.Concat(attacks).ToList();

        // The records: the player's own battles, newest first, the player's slots marked.
        hub.ShowVillage();
        Click(hub.navigator.messageButton.Node);
        var records = Screen<BattleRecordManager>(hub, HubTable.BattleRecord);
        Settle(hub, "all records");
        Click(records.myButton!.Node);
        Settle(hub, "the player's records");
        // Slots without a battle are switched off, so only the active ones are compared.
        var mine = records.battleRecords.Where(r => r.Node.ActiveSelf).ToArray();
        Assert.Equal(all.AsEnumerable().Reverse(), mine.Select(r => r.battleCode));
        Assert.All(mine, r => Assert.Equal(records.myColor, r.bg!.Color));
        // The newest battle is one of the attacks, so the player is its defender.
        Assert.Equal(account.Id, mine[0].defenderId);

        // Saved to share: the record's battle as the server logged it, and the file plays as it.
        BattleSaving.Folder = Path.Combine(TempDir, "Documents", "Vastrel");
        var recordFile = SavedBattle(mine[0].saveButton!);
        // The row holds the log already, so the saved file can be compared with it directly.
        Assert.Equal((mine[0].battleLog, mine[0].battleCode), (recordFile.Log, recordFile.Code));
        Assert.Equal(mine[0].attackerType, recordFile.Attacker.Type);
        Assert.InRange(recordFile.DateUtc, DateTime.UtcNow.AddHours(-1), DateTime.UtcNow.AddMinutes(1));

        // The messages over the records: the same battles, the newest at the end, the attacks among them.
        Click(records.messageButton!.Node);
        var messages = Screen<MessageManager>(hub, HubTable.Message);
        // Waits for the full count, since the order is compared as a whole right after.
        Host.RunUntil(() => messages.body!.messages.Count == all.Count || Errors.Count > 0 || AlertText().Length > 0, 15, "the messages");
        var rows = messages.body!.messages;
        Assert.Equal(all, rows.Select(r => r.battleCode));
        var attacked = rows[^1];
        // The last row is an attack on the player, so the opponent it names must be the attacker.
        Assert.Equal(attacked.attackerId, attacked.opponentId);
        Assert.Equal(account.Id, attacked.defenderId);
        // A message brings no log: Save fetches it by the battle's code.
        var messageFile = SavedBattle(attacked.SaveButton!);
        Assert.Equal(attacked.battleCode, messageFile.Code);
        Assert.Equal(Post("battleLog.php", ("bCode", attacked.battleCode))["bLog"], messageFile.Log);

        // Watched again: the battle scene plays it, and home is the records.
        Click(rows[0].ReplayButton!.Node);
        hub = PlayAndGoHome();
        Assert.Equal(battleRecord, hub.placeState);

        // A loss avenged: a revenge battle against the hero that won, after which that loss offers no revenge.
        Click(Screen<BattleRecordManager>(hub, HubTable.BattleRecord).messageButton!.Node);
        messages = Screen<MessageManager>(hub, HubTable.Message);
        Host.RunUntil(() => messages.body!.messages.Count == all.Count || Errors.Count > 0, 15, "the messages again");
        // The earliest message whose revenge button is showing. The hero fought without its kit so
        // that there is a loss to find; with none, First throws here.
        var loss = messages.body!.messages.First(r => r.RevengeButton!.Node.ActiveSelf);
        // Copied out before the click, because the row goes away with its scene when the battle
        // loads.
        var (lossCode, avenger) = (loss.battleCode, loss.opponentId);
        Click(loss.RevengeButton!.Node);
        RunUntilScene(SceneNames.Battle);
        Assert.Equal(GameData.REVENGE_BATTLE_MODE, Hero.battleInfo.battleMode);
        var revengeCode = Hero.battleInfo.battleCode;
        hub = PlayAndGoHome();
        var log = Post("dataLog.php", ("id", account.Id));
        // The log is read as battle1, battle2 and so on, with fields split at the bar. The checks
        // use field 8, the battle's code, field 9, which must be 0 once the loss is avenged, and
        // field 3, the hero fought in the revenge.
        var lines = Enumerable.Range(1, Int(log["battleCount"])).Select(i => log["battle" + i].Split('|')).ToArray();
        Assert.Equal("0", lines.Single(l => l[8] == lossCode)[9]);
        Assert.Equal(avenger, lines.Single(l => l[8] == revengeCode)[3]);
        Assert.Empty(Errors);
    }

    // ---- ranking and friends --------------------------------------------------------------

    [Fact]
    public void A_hero_found_by_name_opens_from_the_ranking_becomes_a_friend_opens_from_the_friends_and_is_removed()
    {
        // A hero of the tier with a Latin name, some pages down the ranking.
        var page = Post("totalRank.php", ("page", "3"), ("tier", "1"));
        // Takes the first name on the page made of ASCII characters without a space, so that it
        // can be typed. The same index then picks its id; a page with no such name fails here.
        int k = Enumerable.Range(1, 10).First(i => page.TryGetValue("name" + i, out var n) && n.All(c => c < 128 && c != ' '));
        string id = page["id" + k], name = page["name" + k];
        var hub = EnterHub();

        Click(hub.navigator.rankingButton.Node);
        var ranking = Screen<RankingManager>(hub, HubTable.Ranking);
        Host.RunUntil(() => ranking.pageText!.Text.Length > 0 || Errors.Count > 0 || AlertText().Length > 0, 15, "the first page");
        // The page text has the form current/total, so the part before the slash is the page
        // shown.
        Assert.Equal("1", ranking.pageText!.Text.Split('/')[0]);
        Click(ranking.inputText!.Node);
        // Typed in lower case and without its last letter, so a name like Robin is searched as
        // robi: the search must ignore case and accept part of a name.
        Type(name[..^1].ToLowerInvariant());
        Click(ranking.searchButton!.Node);
        Settle(hub, "the search");
        // The hero was read from page 3 over HTTP, so the search has to turn the ranking from page
        // 1 to that page.
        Assert.Equal("3", ranking.pageText.Text.Split('/')[0]);
        var found = ranking.rankSlots.Single(s => s.playerId == id);
        Assert.Equal(found.findedColor, found.bg!.Color);

        Click(found.rankButton!.Node);
        Settle(hub, "the profile");
        var info = (PlayerInfoManager)hub.playerInfo!;
        Assert.Equal(id, info.hero!.GetId());
        // Opened from the ranking, the profile offers no battle, whereas the arena helper clicks
        // this same button after opening it from the ladder.
        Assert.False(info.battleButton!.Node.ActiveInHierarchy);
        // A hero who is a friend already skips the adding, so the rest of the test works from
        // either start.
        if (!Hero.CheckMyFriend(id))
        {
            Click(info.addFriendButton!.Node);
            // Whatever the alert says ends this wait; that the friend was really added is shown by
            // the Single over the friend slots below.
            Host.RunUntil(() => AlertText().Length > 0 || Errors.Count > 0, 15, "the friend added");
            ConfirmAlert();
        }

        // The friends panel: the friend's profile, then the friend removed, as the server keeps it.
        hub.ShowVillage();
        Click(hub.navigator.friendsButton.Node);
        var friends = Screen<FriendsManager>(hub, HubTable.Friends);
        var slot = friends.friendSlots.Single(f => f.Node.ActiveSelf && f.playerId == id);
        Click(slot.choiceButton!.Node);
        Settle(hub, "the friend's profile");
        // The hub has not been reloaded since the ranking, so this is the same profile panel, now
        // filled from the friends list.
        Assert.Equal(id, info.hero!.GetId());
        Assert.True(info.friendlyGameButton!.Node.ActiveInHierarchy);
        Click(slot.deleteButton!.Node);
        Host.RunUntil(() => !Hero.CheckMyFriend(id) || Errors.Count > 0 || AlertText().Length > 0, 15, "the friend removed");
        Host.Frames(2);
        Assert.Equal("", AlertText());
        Assert.DoesNotContain(friends.friendSlots, f => f.Node.ActiveSelf && f.playerId == id);
        // The profile is still open beside the list and must offer to add the removed hero again.
        Assert.True(info.addFriendButton!.Node.ActiveInHierarchy);
        var list = Post("friendList.php", ("id", account.Id), ("Session", Hero.session));
        // The caret closes an id in the server's list, so a search for 12^ does not stumble over
        // 123^.
        Assert.DoesNotContain(id + "^", list["fList"], StringComparison.Ordinal);
        Assert.Equal(Hero.friendsCount, Int(list["friendsCount"]));
        Assert.Empty(Errors);
    }

    // ---- the postbox -----------------------------------------------------------------------

    int Gift(string item, string message = "From the team") =>
        GiftCommand.RunAsync(["send", "--to", account.Id, "--item", item, "--message", message, "--data", dataDir], TextWriter.Null, TextWriter.Null)
            .GetAwaiter().GetResult();

    /// <summary>
    /// Opens the postbox by way of the village. Either the empty notice or a first gift ends the
    /// wait, as both mean that the list has come in.
    /// </summary>
    PostboxManager OpenPostbox(CanvasController hub)
    {
        if (!hub.IsVillage()) hub.ShowVillage();
        Click(hub.navigator.postboxButton.Node);
        var postbox = Screen<PostboxManager>(hub, HubTable.Postbox);
        Host.RunUntil(() => postbox.emptyText!.Node.ActiveSelf || postbox.presents!.totalCount() > 0 || Errors.Count > 0 || AlertText().Length > 0, 15, "the gifts");
        return postbox;
    }

    /// <summary>
    /// Takes one gift and leaves the alert that follows open, because the caller has to tell an
    /// item alert from a refusal before closing it.
    /// </summary>
    void Receive(CanvasController hub, Present row)
    {
        Click(row.recieveButton!.Node);
        Settle(hub, "the gift");
    }

    /// <summary>
    /// Follows a coupon from the text field to the bag, then fills the bag to its last slot to see
    /// that a refused gift changes nothing, and that gold still gets through.
    /// </summary>
    [Fact]
    public void A_coupons_reward_waits_in_the_postbox_and_gifts_meet_a_full_bag()
    {
        // Stored in upper case and typed below in lower case. The letter E of the reward comes
        // back as 3 in the normalised record, hence 3|1|50 further down.
        Coupon("SPRING-POTIONS", "item:E|1|50");
        var hub = EnterHub();
        // The attendance of the day left its gifts already; the coupon adds one.
        Click(hub.situation.configButton.Node);
        Click(hub.option.giftTextField.Node);
        Type("spring-potions");
        Click(hub.option.giftButton.Node);
        Host.RunUntil(() => !hub.option.IsSending && AlertText().Length > 0 || Errors.Count > 0, 15, "the coupon");
        ConfirmAlert();
        hub.ShowVillage();

        var postbox = OpenPostbox(hub);
        // The data alone does not single out the coupon's gift, since an attendance reward can
        // also be 3|1|50, so the message is compared too.
        var coupon = postbox.presents!.presentList.Single(p => Normal(p.presentData) == "3|1|50" && p.message == Language.GetData("gift_coupon"));
        // Adds up the amounts of the matching three-number records, so it makes no difference
        // whether the 50 join a stack or take a slot of their own.
        int potions = Hero.inventoryArray.Where(r => r is [3, 1, _]).Sum(r => r[2]);
        Receive(hub, coupon);
        Assert.Equal(potions + 50, Hero.inventoryArray.Where(r => r is [3, 1, _]).Sum(r => r[2]));
        Assert.DoesNotContain(coupon, postbox.presents.presentList);
        var alert = AlertManager.alertManager!;
        Assert.True(alert.itemPanel.ActiveInHierarchy);
        ConfirmItemAlert();

        // The bag filled with the operator's swords, then one sword more and gold.
        int free = Hero.GetBlankSlotCount();
        // One sword more than there are free slots: with 5 free, 6 are sent, 5 fit and the last
        // must be refused.
        for (int i = 0; i < free + 1; i++) Assert.Equal(0, Gift("W|1|1|1|7|0|0|0|0|0|0|0|0|0|0"));
        Assert.Equal(0, Gift("E|9|120", "Gold for you"));
        hub.ShowVillage();
        postbox = OpenPostbox(hub);
        // Ends when no blank slot is left, which GetBlankSlot reports as -1. Each round uses up a
        // weapon gift, and First throws if they run out, so the loop cannot go on without
        // progress.
        while (Hero.GetBlankSlot() != -1)
        {
            Receive(hub, postbox.presents!.presentList.First(p => p.Record()[0] == GameData.WEAPON));
            ConfirmItemAlert();
        }
        // Copied into strings before the refused attempt, so the later comparison is with the bag
        // as it was and not with itself.
        var bag = Hero.inventoryArray.Select(Normal).ToArray();
        int waiting = postbox.presents!.totalCount();
        Receive(hub, postbox.presents.presentList.First(p => p.Record()[0] == GameData.WEAPON));
        Assert.Equal(Language.GetData("error_info_21"), AlertText());
        ConfirmAlert();
        // The refused sword must still be waiting, so the count is unchanged.
        Assert.Equal(waiting, postbox.presents.totalCount());
        Assert.Equal(bag, Hero.inventoryArray.Select(Normal));

        int gold = Hero.gold;
        // Gold goes to the wallet and needs no slot, so it can be received while the bag is full.
        Receive(hub, postbox.presents.presentList.Single(p => Normal(p.presentData) == "3|9|120"));
        Assert.Equal(gold + 120, Hero.gold);
        ConfirmItemAlert();
        // The server agrees on the wallet, the bag and what still waits.
        var server = Profile();
        Assert.Equal(Hero.gold, Int(server["gold"]));
        // Only the gold has left since the count was taken; the refused sword is still among the
        // gifts.
        Assert.Equal(waiting - 1, Int(server["presentCount"]));
        Assert.Equal(waiting - 1, Hero.remainPresentCount);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Closes the item alert through its handler and does nothing when no alert is up. The extra
    /// frame lets the closing take effect before the next click.
    /// </summary>
    void ConfirmItemAlert()
    {
        var a = AlertManager.alertManager!;
        if (a.Node.ActiveInHierarchy) a.OnClickItemConfirmButton();
        Host.Frames(1);
    }

    // ---- attendance -----------------------------------------------------------------------

    [Fact]
    public void The_first_hub_start_of_a_day_opens_the_attendance_a_restart_does_not_and_the_next_day_counts_day_2()
    {
        // Keeping the attendance leaves its window open for this test to inspect.
        var hub = EnterHub(keepAttendance: true);
        var daily = Screen<DailyEventPanelManager>(hub, HubTable.DailyEvent);
        Assert.True(hub.dailyEventPanel.ActiveInHierarchy);
        Assert.Equal([true, false, false, false, false, false, false], daily.checkeds.Select(c => c.ActiveSelf));
        // A day brings two gifts, a reward and gold, so the count is 2 now and 4 after the second
        // day.
        Assert.Equal(2, Hero.remainPresentCount);
        Assert.Equal("2", hub.navigator.remainCountText.Text);
        Click(daily.closeButton!.Node);
        Assert.Equal(village, hub.placeState);

        // The same day again: counted already, no window.
        RestartClient();
        // Only the client was restarted; the server still knows that this day has been counted.
        hub = EnterHub(keepAttendance: true);
        Assert.False(hub.dailyEventPanel.ActiveInHierarchy);
        Assert.Equal(1, Hero.recordCheckDays);

        // The next day (UTC), day 2 with its reward and gold in the postbox.
        serverClock.Advance(TimeSpan.FromDays(1));
        // The clock moved is the server's, so the new day comes from there. The client is started
        // again because the attendance opens as the hub starts.
        RestartClient();
        hub = EnterHub(keepAttendance: true);
        daily = Screen<DailyEventPanelManager>(hub, HubTable.DailyEvent);
        Assert.True(hub.dailyEventPanel.ActiveInHierarchy);
        Assert.Equal(2, Hero.recordCheckDays);
        Assert.Equal([true, true, false, false, false, false, false], daily.checkeds.Select(c => c.ActiveSelf));
        Assert.Equal(4, Hero.remainPresentCount);
        Click(daily.confirmButton!.Node);
        var postbox = OpenPostbox(hub);
        // Newest first: day 2's gold and reward, then day 1's.
        Assert.Equal(["3|9|50", "3|1|50", "3|9|50", "3|1|20"], postbox.presents!.presentList.Select(p => Normal(p.presentData)));
        Assert.Empty(Errors);
    }
}
