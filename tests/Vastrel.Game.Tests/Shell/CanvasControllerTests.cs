/*
 * Drives the hub in a headless host with scripted server replies and checks what the player would
 * see after each step. Apart from the sign-in case, each test enters through EnterHub, moves by
 * Show methods, clicks or the back key, and then compares placeState, the place stack and the
 * active panels. These have to agree: the stack starts with the village, opening a place pushes
 * it, and going back drops the top entry. State the hub reads while opening, such as
 * Hero.prevPlace and Hero.heroId, has to be set before the scene is loaded.
 */
using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;
using static Vastrel.Game.Shell.CanvasController.Place;

namespace Vastrel.Game.Tests.Shell;

/// <summary>The hub's places, the way back, the information box and the choice sign.</summary>
public sealed class CanvasControllerTests : HubTestBase
{
    /// <summary>
    /// The pattern yields false while no AlertManager exists, so this can be asked before any alert
    /// was ever raised.
    /// </summary>
    bool QuitQuestionShown() =>
        AlertManager.alertManager is { } a && a.Node.ActiveInHierarchy && a.adPanel.ActiveInHierarchy;

    [Fact]
    public void The_hub_opens_on_the_village_with_its_bars_and_back_in_the_village_asks_to_leave()
    {
        var hub = EnterHub();
        Assert.Equal(village, hub.placeState);
        Assert.Equal([village], Stack(hub));
        Assert.Equal("VA1001", hub.myId);
        Assert.Equal("village", Hero.prevPlace);
        Assert.True(hub.villagePanel.ActiveSelf && hub.navigatorPanel.ActiveSelf && hub.situationPanel.ActiveSelf);
        Assert.False(hub.inventoryPanel.ActiveSelf);
        Assert.Same(hub, Hero.canvasController);
        Assert.Same(hub.situation, Hero.situationPanel);

        Backend.PressKey(Key.Escape);
        Host.Flush();
        Assert.True(QuitQuestionShown());
        Assert.Equal(Language.GetData("end_question"), AlertManager.alertManager!.adMessageText.Text);
        // Asking to leave is no place of its own: nothing is pushed, and the village at the bottom
        // is not popped either.
        Assert.Equal([village], Stack(hub));
        Assert.Equal(village, hub.placeState);
    }

    [Fact]
    public void Back_from_a_place_returns_the_way_the_stack_says()
    {
        var hub = EnterHub();

        hub.ShowInventory();
        Assert.Equal([village, inventory], Stack(hub));
        Assert.True(hub.inventoryPanel.ActiveSelf && hub.itemInfoPanel.ActiveSelf);
        // The inventory takes the village's place on screen, unlike the options further down,
        // which leave the panel beneath them active.
        Assert.False(hub.villagePanel.ActiveSelf);
        Backend.PressKey(Key.Escape);                       // Escape is the back key
        Host.Flush();
        Assert.Equal(village, hub.placeState);
        Assert.Equal([village], Stack(hub));
        Assert.True(hub.villagePanel.ActiveSelf);
        // Back had an entry to pop here, so it must not fall through to the question that back in
        // the village raises.
        Assert.False(QuitQuestionShown());

        // The options over the village, then back: the village again with the options gone.
        hub.ShowConfig();
        Assert.Equal([village, config], Stack(hub));
        Assert.True(hub.optionPanel.ActiveInHierarchy && hub.villagePanel.ActiveSelf);
        Click(hub.option.closeButton.Node);
        Assert.Equal(village, hub.placeState);
        Assert.Equal([village], Stack(hub));
        Assert.False(hub.optionPanel.ActiveInHierarchy);

        // The options over a place keep it underneath, and back shows that place again.
        hub.ShowItemShop();
        // The stack is now village, itemShop, config. Back removes only config, which is why
        // itemShop is expected on top afterwards.
        hub.ShowConfig();
        Assert.True(hub.itemShopPanel.ActiveSelf);
        hub.BackToPlace();
        Assert.Equal(itemShop, hub.placeState);
        Assert.Equal([village, itemShop], Stack(hub));
        Assert.True(hub.itemShopPanel.ActiveSelf);
        Assert.False(hub.optionPanel.ActiveInHierarchy);
    }

    /// <summary>
    /// These places are not shown again by back. With village, the place and config stacked, one
    /// step back must end at village alone, so the entry between them goes as well.
    /// </summary>
    [Theory]
    [InlineData(nameof(CanvasController.ShowRepairShop))]
    [InlineData(nameof(CanvasController.ShowPostbox))]
    [InlineData(nameof(CanvasController.ShowFriends))]
    [InlineData(nameof(CanvasController.ShowDailyEvent))]
    public void Back_to_a_place_that_does_not_reopen_shows_the_village(string show)
    {
        var hub = EnterHub();
        // Attribute arguments must be constants, so the method travels by name and is invoked by
        // reflection. This needs a public method without overloads or parameters; nameof turns a
        // rename into a compile error.
        typeof(CanvasController).GetMethod(show)!.Invoke(hub, null);
        hub.ShowConfig();
        hub.BackToPlace();
        Assert.Equal(village, hub.placeState);
        Assert.Equal([village], Stack(hub));
        Assert.True(hub.villagePanel.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Places_of_screens_still_to_come_show_their_frame_and_the_premium_shop_ignores_a_second_open()
    {
        var hub = EnterHub();
        // Each panel is wrapped in a function so that it is read after its place was shown. The
        // places open one from another without a return to the village, and ShowPlayerInfo has to
        // stay last because the premium shop below is opened over it.
        foreach (var (show, panel) in new (Action, Func<Vastrel.Engine.Scenes.Node>)[]
        {
            (hub.ShowItemShop, () => hub.itemShopPanel), (hub.ShowCombineZone, () => hub.combinePanel),
            (hub.ShowReinforcementZone, () => hub.reinforcementPanel), (hub.ShowRankingView, () => hub.rankingPanel),
            (hub.ShowArena, () => hub.arenaPanel), (hub.ShowPostbox, () => hub.postboxPanel),
            (hub.ShowBattleRecord, () => hub.battleRecordPanel), (hub.ShowMessagePanel, () => hub.messagePanel),
            (hub.ShowPlayerInfo, () => hub.playerInfoPanel),
        })
        {
            show();
            Host.Frames(1);
            Assert.True(panel().ActiveInHierarchy, panel().Name);
        }
        Assert.Empty(Errors);

        hub.ShowPremiumShop(2);
        var depth = hub.placeStack.Count;
        // The argument differs from the first call, yet the depth must stay the same. A second
        // push would make the single step back below land on premiumShop again instead of
        // playerInfo.
        hub.ShowPremiumShop(1);
        Assert.Equal(depth, hub.placeStack.Count);
        Assert.Equal(premiumShop, hub.placeState);
        hub.BackToPlace();                                   // back to the equipment screen below it
        Assert.Equal(playerInfo, hub.placeState);
    }

    /// <summary>
    /// The arena and the battle record reopen after a battle; friendsPanel stands for a remembered
    /// place that does not, and falls back to the village.
    /// </summary>
    [Theory]
    [InlineData("arena", CanvasController.Place.arena)]
    [InlineData("battleRecord", CanvasController.Place.battleRecord)]
    [InlineData("friendsPanel", CanvasController.Place.village)]
    public void After_a_battle_the_hub_opens_where_it_was_started_and_back_leads_to_the_village(string prev, CanvasController.Place first)
    {
        Hero.prevPlace = prev;
        var hub = EnterHub();
        Assert.Equal(first, hub.placeState);
        // The village lies at the bottom even when the hub opens elsewhere: "arena" gives village,
        // arena. Without that entry, back would have nowhere to lead.
        Assert.Equal(first == village ? [village] : new[] { village, first }, Stack(hub));
        // With only the village stacked, a further step back would ask to leave, so that case ends
        // here.
        if (first == village) return;
        Assert.Equal(prev, Hero.prevPlace);
        hub.BackToPlace();
        Assert.Equal(village, hub.placeState);
        Assert.Equal([village], Stack(hub));
    }

    [Fact]
    public void Without_a_signed_in_player_the_hub_sends_to_sign_in()
    {
        Hero.heroId = "";
        // The scene is loaded directly, since the hub is not expected to stay open; the redirect
        // itself is the result waited for.
        Host.Scenes.LoadScene(SceneNames.Main);
        RunUntilScene(SceneNames.AuthGoogle);
    }

    [Fact]
    public void The_information_box_takes_line_breaks_before_the_text_and_the_choice_sign_follows_the_item()
    {
        var hub = EnterHub();
        hub.ShowInventory();
        // The number counts the line breaks put before the text: 2 gives two breaks and "t", -1
        // appends "u" with none, and 1 puts one break before "v".
        hub.SetItemInformation("t", 2);
        Assert.Equal("\n\nt", hub.ItemInformation);
        hub.AddItemInformation("u", -1);
        Assert.Equal("\n\ntu", hub.ItemInformation);
        hub.AddItemInformation("v", 1);
        Assert.Equal("\n\ntu\nv", hub.ItemInformation);
        hub.InitItemInformation();
        Assert.Equal("", hub.ItemInformation);

        var item = ItemManager.Create(hub.inventoryPanel, new System.Numerics.Vector2(100, 100), "Probe");
        item.SetData([2, 1, 3], 1, hub, hub.inventoryPanel, false);
        hub.OnClickItem(item);
        Assert.Equal(item.GetOptionScript(), hub.ItemInformation);
        Assert.Same(item, hub.ChoiceItem);
        Assert.True(hub.ChoiceSign.ActiveInHierarchy);
        // World rectangles are compared because the sign and the item need not share a parent, so
        // their local positions could differ.
        Assert.Equal(item.Node.WorldRect.Center, hub.ChoiceSign.WorldRect.Center);
        var sign = hub.ChoiceSign.GetComponent<ChoiceSign>()!;
        Assert.True(sign.IsChosen);
        // IsChosen is set at once by the click, while the animator is given 0.2 of running time
        // before its state is checked.
        Host.Advance(0.2);
        Assert.Equal("chosen", sign.animator!.CurrentStateName);

        hub.ShowVillage();                                   // every place resets the sign
        Assert.Null(hub.ChoiceItem);
        Assert.False(hub.ChoiceSign.ActiveSelf);
        Assert.False(sign.IsChosen);
        Assert.Equal(hub.defaultPositionChoiceSign, hub.ChoiceSign.Position);
    }

    [Fact]
    public void The_village_buildings_and_the_navigator_open_their_places()
    {
        // Both ranking replies are registered before any place opens, so a request for either page
        // finds an answer and Errors can stay empty.
        Server.Reply("battleRank.php", "rs=1&myRank=1");
        Server.Reply("totalRank.php", "rs=1&currentPage=1&totalPage=1");
        var hub = EnterHub();
        // A building opens once the hero has walked to it.
        Click(hub.villagePanel.Find("ArenaButton")!);
        // The wait ends on any change of place, and the assert then tells whether it was the right
        // one.
        Host.RunUntil(() => hub.placeState != village, 10);
        Assert.Equal(arena, hub.placeState);
        // Going back first is required: the building buttons belong to the village panel, and the
        // next wait would end at once if placeState were still arena.
        hub.ShowVillage();
        Click(hub.villagePanel.Find("ReinforceButton")!);
        Host.RunUntil(() => hub.placeState != village, 10);
        Assert.Equal(reinforcementZone, hub.placeState);
        hub.ShowVillage();
        Click(hub.navigator.rankingButton.Node);
        Assert.Equal(ranking, hub.placeState);
        hub.ShowVillage();
        Click(hub.navigator.heroFaceButton.Node);
        Assert.Equal(playerInfo, hub.placeState);
        Click(hub.situation.configButton.Node);
        Assert.Equal(config, hub.placeState);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Refreshing_the_profile_sends_the_credential_and_the_bag_request_the_session()
    {
        // The refusal carries a language key, not a sentence; the alert is expected to show the
        // text looked up under that key.
        Server.Reply("profile.php", "rs=0&error=server_error_account");
        var hub = EnterHub();
        hub.StartCoroutine(hub.GetMyProfile());
        Host.RunUntil(() => AlertText().Length > 0, 5, "profile refusal");
        // Single also proves that entering the hub sent no profile request of its own; a second
        // post would throw here.
        var (_, form) = Server.Posts.Single(p => p.page == "profile.php");
        Assert.Equal("VA1001", form["id"]);
        Assert.NotNull(form["credential"]);
        Assert.Equal(Language.GetData("server_error_account"), AlertText());
        // The dimming must be lifted after a refusal too, not only after a successful reply.
        Assert.False(hub.DimPanel.ActiveSelf);

        // Builds slot1 to slot30, each "0" except slot2, which becomes "M|3|5".
        var slots = string.Join("&", Enumerable.Range(1, 30).Select(n => $"slot{n}=" + (n == 2 ? "M|3|5" : "0")));
        Server.Reply("inventory.php", "rs=1&" + slots);
        hub.ShowInventory();
        hub.StartCoroutine(hub.GetInventory());
        // The inventory was opened first, so placeState can turn to village only through the
        // handling of the reply.
        Host.RunUntil(() => hub.placeState == village, 5, "bag reply");
        var (_, bagForm) = Server.Posts.Single(p => p.page == "inventory.php");
        // The whole form is compared in order, so an extra field such as the credential would fail
        // the test.
        Assert.Equal([("id", "VA1001"), ("Session", "20261223120000")], bagForm.Fields.Select(f => (f.Key, f.Value)));
        // Slots count from 1 and the array from 0, so slot2 is found at index 1, with its letter M
        // turned into the number 2.
        Assert.Equal([2, 3, 5], hub.myInventoryArray[1]);
        Assert.False(hub.DimPanel.ActiveSelf);
    }
}
