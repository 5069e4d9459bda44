using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Platform;
using Vastrel.Game.Shell;
using Vastrel.Game.Tests.Flow;
using Vastrel.Server.Hosting;
using static Vastrel.Game.Shell.CanvasController.Place;

namespace Vastrel.Game.Tests.Shell;

/// <summary>The hub against the real server on loopback.</summary>
public sealed class HubAgainstServerTests : AgainstServerTestBase
{
    string[] ServerBag(string session)
    {
        var inv = Post("inventory.php", ("id", account.Id), ("Session", session));
        Assert.Equal("1", inv["rs"]);
        return Enumerable.Range(1, MyHero.INVENTORY_SIZE).Select(n => inv["slot" + n]).ToArray();
    }

    /// <summary>
    /// The equipment screen showing the other hero "Ana Other" as the arena sets it up (the arena's
    /// own tap is tested with the seeded world, where the hero stands in the challenge window).
    /// </summary>
    PlayerInfoManager ShowOnProfile(CanvasController hub, LocalAccount other)
    {
        if (!hub.IsPlayerInfo()) Click(hub.navigator.heroFaceButton.Node);
        var info = (PlayerInfoManager)hub.playerInfo!;
        info.hero!.SetBasicData(other.Id, "Ana Other", 1, 0);
        info.SetOwnerId(other.Id);
        return info;
    }

    /// <summary>The client's bag and worn records say what the server's bag and public profile say.</summary>
    void AssertBagMatchesServer(CanvasController hub)
    {
        var bag = ServerBag(Hero.session).Select(Normal).ToArray();
        Assert.Equal(bag, Hero.inventoryArray.Select(Normal));
        var ui = (InventoryUI)hub.inventory!;
        Assert.Equal(bag, ui.inventoryArray.Select(Normal));
        // The cells show the records' worn markers.
        Assert.Equal(bag.Select(b => b.EndsWith("|1", StringComparison.Ordinal) && b.Split('|').Length == 15),
            Enumerable.Range(1, MyHero.INVENTORY_SIZE).Select(n => ui.GetSlot(n).isWear));
        var seen = Post("otherHeroProfile.php", ("id", account.Id));
        var info = (PlayerInfoManager)hub.playerInfo!;
        for (int type = 1; type <= MyHero.WEAR_SLOT_COUNT; type++)
        {
            Assert.Equal(Normal(seen["wearSlot" + type]), Normal(Hero.GetWearItemArray(type)));
            // The equipment screen's cells, while it is open.
            if (hub.IsPlayerInfo()) Assert.Equal(Normal(seen["wearSlot" + type]), Normal(info.wearItemArray[type - 1]));
        }
        Assert.Equal(seen["heroData"], Hero.heroData);
    }

    // ---- the tests ------------------------------------------------------------------------

    [Fact]
    public void Back_goes_the_way_the_stack_says_and_after_a_battle_the_hub_reopens_the_arena()
    {
        var hub = EnterHub();
        Assert.Equal(account.Id, hub.myId);
        Assert.Equal([village], Stack(hub));

        // Equipment screen, then the options over it; back twice is the screen, then the village.
        Click(hub.navigator.heroFaceButton.Node);
        Assert.Equal(playerInfo, hub.placeState);
        Click(hub.situation.configButton.Node);
        Assert.Equal([village, playerInfo, config], Stack(hub));
        Backend.PressKey(Key.Escape);                     // the options window takes the back key
        Host.Flush();
        Assert.Equal(playerInfo, hub.placeState);
        Assert.False(hub.optionPanel.ActiveInHierarchy);
        Assert.True(hub.playerInfoPanel.ActiveSelf);
        Click(hub.situation.backButton.Node);
        Assert.Equal(village, hub.placeState);
        Assert.Equal([village], Stack(hub));
        Assert.True(hub.villagePanel.ActiveSelf);

        // Back from a battle started in the arena: the hub is entered again with the arena open.
        Hero.prevPlace = "arena";
        Host.Scenes.LoadScene(SceneNames.Main);
        Host.Frames(3);
        hub = Find<CanvasController>();
        Assert.Equal(arena, hub.placeState);
        Assert.Equal([village, arena], Stack(hub));
        Assert.True(hub.arenaPanel.ActiveSelf);
        Backend.PressKey(Key.Escape);
        Host.Flush();
        Assert.Equal(village, hub.placeState);
        Assert.Equal([village], Stack(hub));
        // The bag the login fetched survived the reload.
        AssertBagMatchesServer(hub);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Wearing_then_taking_off_leaves_the_bag_and_worn_records_as_the_server_has_them()
    {
        // A better sword than the kit's, to swap in.
        var session = Profile()["Session"];
        Coupon("NEW-SWORD", "item:W|1|2|1|7|0|0|0|0|0|0|0|0|0|0");
        Assert.Equal("8", RedeemIntoBag("NEW-SWORD", session)["slotNumber"]);
        Coupon("ONE-CHEST", "item:E|3|1");
        Assert.Equal("9", RedeemIntoBag("ONE-CHEST", session)["slotNumber"]);

        var hub = EnterHub();
        Click(hub.navigator.heroFaceButton.Node);
        var info = (PlayerInfoManager)hub.playerInfo!;
        var bag = (InventoryUI)hub.inventory!;

        // The kit's shield lies unworn in slot 5.
        Assert.Equal("0", Normal(Hero.GetWearItemArray(2)));
        Click(bag.GetSlot(5).Node);
        Assert.True(info.wearButton!.Node.ActiveSelf);
        Assert.False(info.takeOffButton!.Node.ActiveSelf);
        ClickAndAwaitReply(hub, info.wearButton.Node);
        Assert.Equal("", AlertText());
        Assert.Equal(1, Hero.GetWearItemArray(2)[14]);
        Assert.True(bag.GetSlot(5).isWear);
        AssertBagMatchesServer(hub);

        // Take it off again from the bag.
        Click(bag.GetSlot(5).Node);
        Assert.True(info.takeOffButton.Node.ActiveSelf);
        ClickAndAwaitReply(hub, info.takeOffButton.Node);
        Assert.Equal("", AlertText());
        Assert.Equal("0", Normal(Hero.GetWearItemArray(2)));
        Assert.False(bag.GetSlot(5).isWear);
        AssertBagMatchesServer(hub);

        // The new sword over the worn one: the old one comes off in its own slot.
        Click(bag.GetSlot(8).Node);
        Assert.True(info.wearButton.Node.ActiveSelf);
        ClickAndAwaitReply(hub, info.wearButton.Node);
        Assert.Equal("", AlertText());
        Assert.Equal(2, Hero.GetWearItemArray(1)[2]);       // the elite sword is worn
        Assert.Equal(0, Hero.inventoryArray[0][14]);
        Assert.True(bag.GetSlot(8).isWear);
        Assert.False(bag.GetSlot(1).isWear);
        AssertBagMatchesServer(hub);

        // Taken off from its equipment cell rather than from the bag.
        Click(info.slots[0]);
        Assert.True(info.takeOffButton.Node.ActiveSelf);
        Assert.False(info.wearButton.Node.ActiveSelf);
        ClickAndAwaitReply(hub, info.takeOffButton.Node);
        Assert.Equal("", AlertText());
        Assert.Equal("0", Normal(Hero.GetWearItemArray(1)));
        Assert.False(bag.GetSlot(8).isWear);
        AssertBagMatchesServer(hub);

        // The last chest of its stack: its content lands where the server says, shown in the item notice.
        Click(bag.GetSlot(9).Node);
        Assert.True(info.openButton!.Node.ActiveSelf);
        Assert.False(info.wearButton.Node.ActiveSelf);
        ClickAndAwaitReply(hub, info.openButton.Node);
        var notice = AlertManager.alertManager!;
        Assert.True(notice.itemPanel.ActiveInHierarchy);
        Click(notice.itemConfirmButton.Node);
        Assert.False(notice.Node.ActiveInHierarchy);
        Assert.DoesNotContain(Hero.inventoryArray, r => r.Length == 3 && r[0] == GameData.ENCHANT_ITEM && r[1] == 3);
        AssertBagMatchesServer(hub);

        // A fresh login reports the numbers the client shows.
        var heroData = Hero.heroData;
        Assert.Equal(heroData, Profile()["heroData"]);
    }

    [Fact]
    public void A_session_replaced_by_a_login_elsewhere_refuses_wearing_and_sorting_and_changes_nothing()
    {
        var hub = EnterHub();
        Click(hub.navigator.heroFaceButton.Node);
        var info = (PlayerInfoManager)hub.playerInfo!;
        var bag = (InventoryUI)hub.inventory!;
        var before = Hero.inventoryArray.Select(Normal).ToArray();
        var worn = Hero.GetWearData().Select(Normal).ToArray();
        var session = Profile()["Session"];                // the same account signs in on another computer

        Click(bag.GetSlot(5).Node);
        ClickAndAwaitReply(hub, info.wearButton!.Node);
        Assert.Equal(Language.GetData("server_error_session"), AlertText());
        ConfirmAlert();
        Click(bag.AlignButton!.Node);
        Host.RunUntil(() => AlertText().Length > 0 && !hub.DimPanel.ActiveSelf || Errors.Count > 0, 15, "sort reply");
        Assert.Equal(Language.GetData("server_error_session"), AlertText());
        ConfirmAlert();
        Assert.True(bag.AlignButton.Interactable);

        Assert.Empty(Errors);
        Assert.Equal(before, Hero.inventoryArray.Select(Normal));
        Assert.Equal(worn, Hero.GetWearData().Select(Normal));
        Assert.False(bag.GetSlot(5).isWear);
        Assert.Equal(before, ServerBag(session).Select(Normal));
    }

    [Fact]
    public void A_box_into_a_full_bag_is_refused_with_nothing_lost_and_sorting_matches_the_server()
    {
        // Fill the 23 slots the kit leaves with gear and a stack of two chests, and the kit's potions up to
        // their cap so that no content of the chest can stack anywhere, through item coupons.
        var session = Profile()["Session"];
        var rewards = Enumerable.Range(0, 22).Select(i => $"item:W|{1 + i % 8}|1|{1 + i / 8}|0|0|0|0|0|0|0|0|0|0|0")
            .Append("item:E|6|2").Append("item:E|1|980");
        int n = 0;
        foreach (var reward in rewards)
        {
            var code = Coupon($"FILL-{n++:D2}", reward);
            Assert.Equal("1", RedeemIntoBag(code, session)["rs"]);
        }
        var full = ServerBag(session);
        Assert.DoesNotContain("0", full);
        Assert.Equal("E|1|1000", full[6]);

        var hub = EnterHub();
        Click(hub.navigator.heroFaceButton.Node);
        var info = (PlayerInfoManager)hub.playerInfo!;
        var bag = (InventoryUI)hub.inventory!;
        int chest = Array.FindIndex(Hero.inventoryArray, r => r.Length == 3 && r[0] == GameData.ENCHANT_ITEM && r[1] == 6) + 1;
        Assert.True(chest > 0);
        var before = Hero.inventoryArray.Select(Normal).ToArray();

        Click(bag.GetSlot(chest).Node);
        Assert.True(info.openButton!.Node.ActiveSelf);
        ClickAndAwaitReply(hub, info.openButton.Node);
        Assert.Equal(Language.GetData("server_error_bag_full"), AlertText());
        ConfirmAlert();
        Assert.Equal(before, Hero.inventoryArray.Select(Normal));
        AssertBagMatchesServer(hub);

        // Sorting: the worn kit first, and the client shows exactly the server's new order.
        Backend.PressKey(Key.Escape);
        Host.Flush();
        Click(hub.navigator.playerInfoButton.Node);
        Assert.Equal(playerInfo, hub.placeState);
        ClickAndAwaitReply(hub, bag.AlignButton!.Node);
        Assert.Equal("", AlertText());
        Assert.NotEqual(before, Hero.inventoryArray.Select(Normal));
        Assert.Equal(before.Order(), Hero.inventoryArray.Select(Normal).Order());
        Assert.All(Hero.inventoryArray[..4], r => Assert.Equal(1, r[14]));
        AssertBagMatchesServer(hub);
    }

    [Fact]
    public void A_friend_is_added_once_and_a_coupon_redeemed_once()
    {
        var other = AccountStore.Create("Other");
        CreateHero(other, "Ana Other");
        Coupon("WINTER-GIFT", "penny:2500");
        var hub = EnterHub();
        int penny = Hero.penny;

        var info = ShowOnProfile(hub, other);
        Assert.True(info.addFriendButton!.Node.ActiveSelf);
        Click(info.addFriendButton.Node);
        Host.RunUntil(() => AlertText().Length > 0 || Errors.Count > 0, 15, "friend reply");
        Assert.Equal(Language.GetData("friend_info1"), AlertText());
        Assert.True(Hero.CheckMyFriend(other.Id));
        Assert.True(info.friendlyGameButton!.Node.ActiveSelf);
        Assert.False(info.addFriendButton.Node.ActiveSelf);
        int friends = Hero.friendsCount;
        ConfirmAlert();

        // The button is gone; a second request (a stale screen) is refused and the list stays.
        info.StartCoroutine(info.AddFriend(other.Id));
        Host.RunUntil(() => AlertText().Length > 0 || Errors.Count > 0, 15, "second friend reply");
        Assert.Equal(Language.GetData("server_error_already_friend"), AlertText());
        Assert.Equal(friends, Hero.friendsCount);
        Assert.True(Hero.CheckMyFriend(other.Id));
        ConfirmAlert();

        // The coupon from the options window: accepted, then, sent again as it stands, refused as used.
        // Its reward waits in the postbox: the alert says so, the badge counts it, the wallet is as it was.
        Click(hub.situation.configButton.Node);
        var options = hub.option;
        Click(options.giftTextField.Node);
        Type("winter-gift");
        foreach (var expected in new[] { "daily_event_info", "server_error_coupon_used" })
        {
            Click(options.giftButton.Node);
            Host.RunUntil(() => !options.IsSending && AlertText().Length > 0 || Errors.Count > 0, 15, "coupon reply");
            Assert.Equal(Language.GetData(expected), AlertText());
            ConfirmAlert();
            Assert.Equal("winter-gift", options.giftTextField.Text);
            Assert.Equal(penny, Hero.penny);
            // The coupon's gift beside the day's attendance reward and its gold.
            Assert.Equal(3, Hero.remainPresentCount);
        }
        // The coupon's money waits in the postbox, after the day's attendance reward and its gold; the
        // wallet changes when it is received there.
        var profile = Profile();
        Assert.Equal((penny.ToString(System.Globalization.CultureInfo.InvariantCulture), "3"), (profile["penny"], profile["presentCount"]));
        Assert.Equal("E|10|2500", Post("getPresentList.php", ("id", account.Id), ("Session", profile["Session"]))["presentData3"]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Another_language_restarts_at_the_login_and_returns_to_the_hub_with_its_tables()
    {
        var hub = EnterHub();
        var english = Language.GetData("setting");
        Click(hub.situation.configButton.Node);
        var options = hub.option;

        // The list opens on a click; the German entry is picked by a click on it.
        int de = Array.IndexOf(OptionManager.localeValues, "De");
        Click(options.localeDropdown.Node);
        Assert.True(options.localeDropdown.IsOpen);
        var top = options.localeDropdown.Node;
        while (top.Parent is not null) top = top.Parent;
        var list = top.FindDeep("DropdownList")!;
        Click(list.FindDeep("Item" + de)!);
        Assert.False(options.localeDropdown.IsOpen);
        Assert.Equal(Language.GetData("restart_question"), AlertText());
        Click(AlertManager.alertManager!.yesButton.Node);

        RunUntilScene(SceneNames.Login, 5);
        RunUntilScene(SceneNames.Main);
        Host.Frames(2);
        Assert.Equal("De", Language.GetLocale());
        Assert.Equal("De", GameContext.Preferences.GetString(OptionManager.LocaleKey));
        var german = Language.GetData("setting");
        Assert.NotEqual(english, german);
        hub = Find<CanvasController>();
        Assert.Equal(village, hub.placeState);
        Click(hub.situation.configButton.Node);
        Assert.Equal(german, hub.option.titleText.Text);
        Assert.Equal(de, hub.option.localeDropdown.Value);
        Assert.Equal(account.Id, Hero.heroId);
        AssertBagMatchesServer(hub);
        Assert.Empty(Errors);
    }

    [Fact]
    public void What_the_player_did_is_all_there_after_the_game_and_the_server_restart()
    {
        var other = AccountStore.Create("Other");
        CreateHero(other, "Ana Other");
        Coupon("SPRING-GIFT", "penny:1200");
        var hub = EnterHub();
        int penny = Hero.penny;

        // Wear the kit's shield.
        Click(hub.navigator.heroFaceButton.Node);
        var info = (PlayerInfoManager)hub.playerInfo!;
        Click(((InventoryUI)hub.inventory!).GetSlot(5).Node);
        ClickAndAwaitReply(hub, info.wearButton!.Node);

        // A friend, from the profile screen.
        ShowOnProfile(hub, other);
        Click(info.addFriendButton!.Node);
        Host.RunUntil(() => AlertText().Length > 0 || Errors.Count > 0, 15, "friend reply");
        ConfirmAlert();

        // Options: both volumes by clicks on their sliders, a coupon, then Korean.
        Click(hub.situation.configButton.Node);
        var options = hub.option;
        foreach (var slider in new[] { options.bgmSlider, options.sfxSlider })
        {
            var r = slider.Node.WorldRect;
            Backend.Click(r.X + r.Width / 4, r.Y + r.Height / 2);
            Host.Flush();
        }
        float bgm = options.bgmSlider.Value, sfx = options.sfxSlider.Value;
        Assert.InRange(bgm, 0.1f, 0.4f);
        Assert.InRange(sfx, 0.1f, 0.4f);
        Click(options.giftTextField.Node);
        Type("spring-gift");
        Click(options.giftButton.Node);
        Host.RunUntil(() => !options.IsSending && AlertText().Length > 0 || Errors.Count > 0, 15, "coupon reply");
        ConfirmAlert();
        Click(options.localeDropdown.Node);
        var top = options.localeDropdown.Node;
        while (top.Parent is not null) top = top.Parent;
        Click(top.FindDeep("DropdownList")!.FindDeep("Item" + Array.IndexOf(OptionManager.localeValues, "Kr"))!);
        Click(AlertManager.alertManager!.yesButton.Node);
        RunUntilScene(SceneNames.Login, 5);
        RunUntilScene(SceneNames.Main);
        Host.Frames(2);
        var bag = Hero.inventoryArray.Select(Normal).ToArray();
        var heroData = Hero.heroData;

        // Both quit and come back.
        RestartClient();
        RestartServer();
        hub = EnterHub();

        Assert.Equal("Kr", Language.GetLocale());
        Assert.Equal("설정", Language.GetData("setting"));
        Click(hub.situation.configButton.Node);
        Assert.Equal(bgm, hub.option.bgmSlider.Value, 3);
        Assert.Equal(sfx, hub.option.sfxSlider.Value, 3);
        Assert.Equal(bgm, SoundManager.sm!.BGMsource!.Volume, 3);
        // The coupon's money still waits in the postbox, beside the day's attendance reward and its gold.
        Assert.Equal((penny, 3), (Hero.penny, Hero.presentCount));
        Assert.True(Hero.CheckMyFriend(other.Id));
        Assert.Equal(1, Hero.GetWearItemArray(2)[14]);
        Assert.Equal(bag, Hero.inventoryArray.Select(Normal));
        Assert.Equal(heroData, Hero.heroData);
        AssertBagMatchesServer(hub);
        Assert.Empty(Errors);
    }
}
