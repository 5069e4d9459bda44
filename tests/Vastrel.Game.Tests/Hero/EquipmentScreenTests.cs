/*
 * Drives the equipment screen by taps and button clicks, then checks the text it puts on the hub,
 * the requests it posts and the changes it makes to the bag and the player state. Tests that use
 * the bag fill it before the screen is opened, and canned server replies are registered before the
 * click that sends the request. Settle then lets the request finish, so asserts placed before it
 * see the screen while it still waits. Bag slots and equipment types count from 1, while the
 * arrays behind them count from 0, and field 14 of an equipment record is the worn flag.
 */
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Input;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;

namespace Vastrel.Game.Tests.Hero;

public sealed class EquipmentScreenTests : PanelTestBase
{
    /// <summary>Level-1 equipment of a type and grade: swords attack 10 per level, the rest defend 5.</summary>
    static string W(int type, int grade, int worn) =>
        $"W|{type}|{grade}|1|{(type == 1 ? 10 : 0)}|{(type == 1 ? 0 : 5)}|0|0|0|0|0|0|0|0|{worn}";

    /// <summary>
    /// The position of a grade decides the equipment type, so the first grade becomes a worn sword
    /// (type 1) and the eighth a worn item of type 8. Fewer than eight grades leave the last types
    /// without an item.
    /// </summary>
    static string[] Suit(params int[] grades) => grades.Select((g, i) => W(i + 1, g, 1)).ToArray();

    ItemManager Cell(int type) => Screen.slots[type - 1].GetComponent<ItemManager>()!;

    (bool wear, bool takeOff, bool open) Buttons() =>
        (Shown(Screen.wearButton), Shown(Screen.takeOffButton), Shown(Screen.openButton));

    /// <summary>
    /// Builds the server's profile fields for another player. The worn strings fill wearSlot1
    /// upwards in type order.
    /// </summary>
    static Dictionary<string, string> Profile(string id, string heroData, params string[] worn)
    {
        var p = new Dictionary<string, string>
        {
            ["heroID"] = id, ["heroName"] = "Rival", ["heroType"] = "3", ["winCount"] = "1200", ["loseCount"] = "3",
            ["wantedCount"] = "0", ["durability"] = "50", ["ladderPoint"] = "10", ["heroData"] = heroData,
        };
        // Each of the eight slots gets a key; those past the given items hold "0", the record of
        // an empty slot.
        for (int i = 1; i <= 8; i++) p["wearSlot" + i] = i <= worn.Length ? worn[i - 1] : "0";
        return p;
    }

    /// <summary>
    /// Power is compared as level times base value, percentages field by field, and equal values
    /// give no line. In the third row the worn sword has 3 x 20 = 60 and the tapped one 2 x 40 =
    /// 80, hence + 20, while the combo goes from 0.5 to 1.2, hence + 0.7%. In the last row 4 x 10
    /// falls to 1 x 10, hence a red - 30.
    /// </summary>
    [Theory]
    // worn, tapped, preview lines after the header
    [InlineData("W|2|1|2|0|10|0|0|0|0|0|0|0|0|1", "W|2|2|2|0|10|3|0|0|0|2|0|0|0|0",
        "en:attack_power <color=#00FF00FF>+ 3%</color>\nen:defence_success_rate <color=#00FF00FF>+ 2%</color>\n")]
    [InlineData("W|2|1|2|0|10|0|0|0|0|0|0|0|0|1", "W|2|1|2|0|10|0|0|0|0|0|0|0|0|0", "")]
    [InlineData("W|1|2|3|20|0|2|0|0|0|0|0|0|0.5|1", "W|1|2|2|40|0|2|0|0|0|0|0|0|1.2|0",
        "en:attack_power <color=#00FF00FF>+ 20</color>\nen:continuous_attack <color=#00FF00FF>+ 0.7%</color>\n")]
    [InlineData("W|3|1|4|0|10|0|0|6|0|0|0|0|0|1", "W|3|1|1|0|10|0|0|2|0|0|0|0|0|0",
        "en:defence_power <color=#FF0000FF>- 30</color>\nen:health <color=#FF0000FF>- 4%</color>\n")]
    public void Tapping_an_unworn_item_previews_only_what_changes(string worn, string tapped, string lines)
    {
        Bag.SetDummyData(BagOf(worn, tapped));
        OpenOwnEquipment();

        Bag.GetSlot(2).ClickRun();

        // The header appears even when no value differs, as the second row with its empty list of
        // lines shows.
        var header = "<color=#00FF00FF>--" + L("after_changing") + "--</color>\n";
        Assert.Equal(Bag.GetSlot(2).GetOptionScript() + header + lines, Hub.Info);
        Assert.Equal((true, false, false), Buttons());
    }

    /// <summary>
    /// The worn sword is type 1 and the tapped item type 2, so there is nothing to compare with and
    /// even the preview header is left out.
    /// </summary>
    [Fact]
    public void Without_a_worn_item_of_that_type_the_preview_adds_nothing()
    {
        Bag.SetDummyData(BagOf(W(1, 2, 1), W(2, 2, 0)));
        OpenOwnEquipment();
        Bag.GetSlot(2).ClickRun();
        Assert.Equal(Bag.GetSlot(2).GetOptionScript(), Hub.Info);
    }

    /// <summary>
    /// A set needs all eight types worn, one shared grade, and that grade from 2 to 5. The rows
    /// check both ends of the range, the grades just outside it (1 and 6), one odd item, and a suit
    /// of seven.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 5, 5, 5, 5, 5, 5, 5 }, true)]
    [InlineData(new[] { 2, 2, 2, 2, 2, 2, 2, 2 }, true)]
    [InlineData(new[] { 5, 5, 5, 5, 5, 5, 5, 4 }, false)]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1, 1 }, false)]
    [InlineData(new[] { 6, 6, 6, 6, 6, 6, 6, 6 }, false)]
    [InlineData(new[] { 5, 5, 5, 5, 5, 5, 5 }, false)]
    public void Only_eight_worn_items_of_one_grade_elite_to_heroic_make_a_set(int[] grades, bool set)
    {
        Bag.SetDummyData(BagOf(Suit(grades)));
        OpenOwnEquipment();

        Assert.Equal(set, Screen.isSetItem);
        var bonus = L("set_item_bonus");
        for (int t = 1; t <= grades.Length; t++)
        {
            // The set flag reaches the text of each worn cell, so the bonus block must appear in
            // all of them or in none.
            Assert.Equal(set, Cell(t).GetOptionScript().Contains(bonus, StringComparison.Ordinal));
            // Bag cells are decoded without the set flag.
            Assert.DoesNotContain(bonus, Bag.GetSlot(t).GetOptionScript(), StringComparison.Ordinal);
        }
        // The suit of seven has no item of type 8, so that cell must not be tappable.
        if (grades.Length < 8) Assert.False(Cell(8).actionButton!.ActiveSelf);
    }

    /// <summary>
    /// An unworn item offers wear, a worn one take off (from the bag or from its own cell), and a
    /// box opens; the potion in slot 4 offers nothing. The last two rows show that another owner,
    /// or a hub that is not at the player-information place, removes the action an item would
    /// otherwise have.
    /// </summary>
    [Theory]
    // tapped (bag slot, or 0 for the worn helmet's cell), own hero, at the player-information place, wear / take off / open
    [InlineData(1, true, true, true, false, false)]
    [InlineData(2, true, true, false, true, false)]
    [InlineData(0, true, true, false, true, false)]
    [InlineData(3, true, true, false, false, true)]
    [InlineData(4, true, true, false, false, false)]
    [InlineData(1, false, true, false, false, false)]
    [InlineData(3, true, false, false, false, false)]
    public void Item_taps_offer_only_the_actions_that_fit(int tapped, bool own, bool atPlace, bool wear, bool takeOff, bool open)
    {
        Bag.SetDummyData(BagOf(W(1, 1, 0), W(3, 2, 1), "E|4|2", "E|1|10"));
        OpenOwnEquipment();
        // The owner changes after the screen was opened on the own hero, so the check has to
        // happen at the tap.
        if (!own) Screen.SetOwnerId("rival");
        Hub.PlayerInfo = atPlace;

        // A box tapped first: the buttons follow the last tap only.
        Bag.GetSlot(3).ClickRun();
        var item = tapped == 0 ? Cell(3) : Bag.GetSlot(tapped);
        item.ClickRun();

        Assert.Same(item, Hub.Chosen);
        // Only the start is compared, because the screen may append text such as a change preview
        // to the item's own.
        Assert.StartsWith(item.GetOptionScript(), Hub.Info, StringComparison.Ordinal);
        Assert.Equal((wear, takeOff, open), Buttons());
        Assert.False(Shown(Screen.useButton));
    }

    /// <summary>
    /// Swaps a level 1 sword in slot 1 for a level 3 one in slot 5. The request names the type as
    /// wearSlotNumber and both bag slots, and the reply carries new records for the worn cell and
    /// for each of those slots.
    /// </summary>
    [Fact]
    public void Wearing_sends_both_bag_slots_and_applies_the_reply()
    {
        var oldSword = "W|1|1|1|10|0|0|0|0|0|0|0|0|0|1";
        var newSword = "W|1|2|3|20|0|0|0|0|0|0|0|0|0|0";
        Bag.SetDummyData(BagOf(oldSword, "0", "0", "0", newSword));
        OpenOwnEquipment();
        Server.Reply("wearItem.php", "rs=1&heroData=" + HeroicStats + "&wearSlotNumber=1&wearSlotData=W|1|2|3|20|0|0|0|0|0|0|0|0|0|1" +
            "&prevSlotNumber=1&prevSlotData=W|1|1|1|10|0|0|0|0|0|0|0|0|0|0&newSlotNumber=5&newSlotData=W|1|2|3|20|0|0|0|0|0|0|0|0|0|1&setGrade=0");

        Bag.GetSlot(5).ClickRun();
        Screen.wearButton!.Click();
        // Checked before Settle: the click itself hides the buttons and drops the chosen item, so
        // the same item can't be sent twice while the request runs.
        Assert.Equal((false, false, false), Buttons());
        Assert.Null(Hub.Chosen);
        Settle();

        AssertPosted("wearItem.php", "id=me", "isWear=1", "Session=S-1", "wearSlotNumber=1", "newSlotNumber=5", "prevSlotNumber=1");
        // The old sword loses its worn flag and the new one gains it, each in its own bag record.
        Assert.Equal(0, Bag.inventoryArray[0][14]);
        Assert.Equal(1, Bag.inventoryArray[4][14]);
        // The worn record and the bag record are one array, not two equal ones, so a later change
        // to either is seen through both.
        Assert.Same(Bag.inventoryArray[4], Me.GetWearItemArray(1));
        Assert.Same(Bag.inventoryArray, Me.GetInventoryArray());
        Assert.Equal("3", Cell(1).levelText!.Text);
        // The reply says setGrade=0, yet the grade becomes 4: it is taken from the hero data. The
        // cell's set flag and the hero's outline colour follow it, although only one item is worn
        // here.
        Assert.Equal(4, Me.setItemGrade);
        Assert.True(Cell(1).isSetItem);
        Assert.Equal(Me.GetMyProfileData(), Hub.Info);
        Assert.Equal(GameData.WEAPON_COLOR_CODE[4], Screen.hero!.heroImage!.OutlineColor);
        // The dimming overlay must be raised once and lowered once per request, or the hub would
        // stay covered.
        Assert.Equal((1, 1), (Hub.DimShown, Hub.DimHidden));
    }

    /// <summary>
    /// The worn cells and the bag can disagree. When the bag holds no worn item of the type, the
    /// search yields -1, and that is what goes out as newSlotNumber.
    /// </summary>
    [Fact]
    public void Taking_off_with_no_worn_item_in_the_bag_sends_minus_one_and_an_empty_reply_leaves_the_placeholder()
    {
        Bag.SetDummyData(BagOf(W(1, 1, 0)));
        OpenOwnEquipment();
        // The worn records say a shirt is worn, the bag does not hold it.
        var wear = Enumerable.Range(0, 8).Select(_ => new[] { 0 }).ToArray();
        // Index 3 is type 4, the shirt.
        wear[3] = Rec(W(4, 2, 1));
        Screen.SetWearData(wear);
        Server.Reply("wearItem.php", "rs=1&heroData=" + Stats + "&wearSlotNumber=4&wearSlotData=0&prevSlotNumber=&newSlotNumber=");

        Cell(4).ClickRun();
        Assert.Equal((false, true, false), Buttons());
        Screen.takeOffButton!.Click();
        Settle();

        AssertPosted("wearItem.php", "id=me", "isWear=0", "Session=S-1", "wearSlotNumber=4", "newSlotNumber=-1");
        Assert.False(Cell(4).actionButton!.ActiveSelf);
        // Equipment images are numbered (type - 1) x 7 + grade, so 22 is the grade 1 shirt, shown
        // as the empty cell's placeholder.
        Assert.Equal(3 * 7 + 1, Cell(4).imageNumber);
        // The reply's prevSlotNumber and newSlotNumber are empty, so no bag slot may be written
        // and the sword stays as it was.
        Assert.Equal(Rec(W(1, 1, 0)), Bag.inventoryArray[0]);
        Assert.Empty(Hub.Errors);
    }

    /// <summary>
    /// A refusal shows the server's error text as it came, while a failed HTTP call shows
    /// error_info_39 with the status code below it.
    /// </summary>
    [Theory]
    [InlineData("rs=0&error=error_info_12", "error_info_12")]
    [InlineData(null, "error_info_39\n(HTTP 500)")]
    public void A_failed_wear_applies_nothing(string? reply, string shown)
    {
        var sword = W(1, 2, 0);
        Bag.SetDummyData(BagOf(sword));
        OpenOwnEquipment();
        // The refusal still carries hero data and a worn record, so the asserts below fail if the
        // screen applies fields before it checks rs.
        if (reply is null) Server.HttpError("wearItem.php", System.Net.HttpStatusCode.InternalServerError);
        else Server.Reply("wearItem.php", reply + "&heroData=" + HeroicStats + "&wearSlotNumber=1&wearSlotData=" + W(1, 2, 1));

        Bag.GetSlot(1).ClickRun();
        Screen.wearButton!.Click();
        Settle();

        Assert.Equal([shown], Hub.Errors);
        Assert.Equal(Rec(sword), Bag.inventoryArray[0]);
        Assert.Equal(0, Me.setItemGrade);
        Assert.False(Cell(1).actionButton!.ActiveSelf);
        Assert.Equal((1, 1), (Hub.DimShown, Hub.DimHidden));
    }

    /// <summary>
    /// The box stack drops from 2 to 1 in slot 3 and the item lands in slot 6. The reply's strings
    /// become int records whose first number is the kind: M is 2 and E is 3.
    /// </summary>
    [Fact]
    public void Opening_a_box_fills_the_receiving_slot_and_shows_the_item()
    {
        Bag.SetDummyData(BagOf(W(1, 1, 0), "0", "E|4|2"));
        OpenOwnEquipment();
        Server.Reply("openBox.php", "rs=1&boxSlotNumber=3&boxSlotData=E|4|1&itemSlotNumber=6&itemSlotData=M|1|3&penny=900");

        Bag.GetSlot(3).ClickRun();
        Screen.openButton!.Click();
        Settle();

        AssertPosted("openBox.php", "id=me", "Session=S-1", "openSlotNumber=3");
        Assert.Equal([3, 4, 1], Bag.inventoryArray[2]);
        Assert.Equal([2, 1, 3], Bag.inventoryArray[5]);
        Assert.Equal(900, Me.penny);
        Assert.Same(Bag.GetSlot(6), Hub.Chosen);
        // The received item becomes the chosen one, and its text is followed by a hint set apart
        // by blank lines.
        Assert.Equal(Bag.GetSlot(6).GetOptionScript() + "\n\n\n\n" + L("player_info_1"), Hub.Info);
        Assert.Equal(["M|1|3"], Hub.ItemAlerts);
        Assert.Same(Bag.inventoryArray, Me.GetInventoryArray());
        Assert.Equal((1, 1), (Hub.DimShown, Hub.DimHidden));
    }

    /// <summary>
    /// The rival is already in the friend list, so the profile offers a friendly battle and not the
    /// add button.
    /// </summary>
    [Fact]
    public void A_friends_profile_in_the_arena_is_read_only_with_attack_and_friendly_battle()
    {
        Hub.Arena = true;
        Hub.PlayerInfo = false;
        Me.friendsArray[0] = ["rival", "Rival", "kr"];
        Screen.Init();

        Screen.hero!.SetData(Profile("rival", HeroicStats, Suit(5, 5, 5, 5, 5, 5, 5, 5)));

        Assert.True(Shown(Screen.battleButton));
        Assert.True(Shown(Screen.friendlyGameButton));
        Assert.False(Shown(Screen.addFriendButton));
        Assert.Equal(Screen.hero.GetPlayerInfoData(), Hub.Info);
        // The win count 1200 is shown with a thousands separator.
        Assert.Contains(L("sign_win") + " <color=#FFBF3DFF>1,200</color>", Hub.Info, StringComparison.Ordinal);
        // Eight grade 5 items give set index 4: 4% on all properties and half of that, 2%, on
        // continuous attack.
        Assert.Contains("<color=" + GameData.WEAPON_COLOR[4] + "><" + GameData.WEAPON_PREFIX[4] + " " + L("set_item_bonus") + ">\n" +
            L("all_property") + " 4% (+)\n" + L("continuous_attack") + " 2% (+)</color>\n", Hub.Info, StringComparison.Ordinal);
        Assert.Equal(GameData.WEAPON_COLOR_CODE[4], Screen.hero.heroImage!.OutlineColor);
        Assert.True(Screen.isSetItem);

        // Tapping a worn item of another player replaces the profile text but offers no action.
        Cell(2).ClickRun();
        Assert.Equal(Cell(2).GetOptionScript(), Hub.Info);
        Assert.Equal((false, false, false), Buttons());

        // A used friendly battle stays hidden after the hero button brings the profile back, while
        // the normal battle can still be started.
        Screen.friendlyGameButton!.Click();
        Screen.heroButton!.Click();
        Assert.False(Shown(Screen.friendlyGameButton));
        Assert.True(Shown(Screen.battleButton));
        Assert.Equal(Screen.hero.GetPlayerInfoData(), Hub.Info);
        Screen.battleButton!.Click();
        // The hub tells the two fights apart by number: 2 for the friendly battle, 1 for the
        // normal one.
        Assert.Equal([("rival", 2), ("rival", 1)], Hub.Attacks);
        Assert.False(Shown(Screen.battleButton));
    }

    [Fact]
    public void The_own_profile_has_no_social_buttons_even_in_the_arena()
    {
        Hub.Arena = true;
        OpenOwnEquipment();
        Screen.ShowInfoData(Me.GetMyProfileData());
        Assert.False(Shown(Screen.battleButton) || Shown(Screen.addFriendButton) || Shown(Screen.friendlyGameButton));
        Screen.heroButton!.Click();
        Assert.Equal(Me.GetMyProfileData(), Hub.Info);
    }

    /// <summary>
    /// The list arrives as id^name^country entries, each closed by "|". A successful reply replaces
    /// the whole list, so "0" removes the old friend too and reports not_found; a refusal or HTTP
    /// failure keeps it.
    /// </summary>
    [Theory]
    // reply (null: HTTP failure), friends kept, alert, error
    [InlineData("rs=1&fList=a^Ann^kr|b^Bob^us|&friendsCount=2", new[] { "a", "b" }, "friend_info1", null)]
    [InlineData("rs=1&fList=0&friendsCount=0", new string[0], "not_found", null)]
    [InlineData("rs=0&error=error_info_20", new[] { "old" }, null, "error_info_20")]
    [InlineData(null, new[] { "old" }, null, "error_info_39")]
    public void Adding_a_friend_replaces_the_friend_list_from_the_reply(string? reply, string[] friends, string? alert, string? error)
    {
        Me.friendsArray[0] = ["old", "Old", "kr"];
        Screen.hero!.SetData(Profile("stranger", Stats));
        Assert.True(Shown(Screen.addFriendButton));
        if (reply is null) Server.HttpError("addFriend.php", System.Net.HttpStatusCode.BadGateway);
        else Server.Reply("addFriend.php", reply);

        Screen.addFriendButton!.Click();
        Settle();

        AssertPosted("addFriend.php", "id=me", "addId=stranger", "Session=S-1");
        // The friend array also holds blank entries, which have an empty id and are skipped here.
        Assert.Equal(friends, Me.friendsArray.Select(f => f[0]).Where(id => id.Length > 0));
        Assert.Equal(alert is null ? [] : [L(alert)], Hub.Alerts);
        Assert.Equal(error is null ? [] : [error == "error_info_39" ? L(error) : error], Hub.Errors);
        bool added = alert == "friend_info1";
        // The two friend buttons exclude each other: success swaps add for friendly battle, and
        // any other outcome leaves add in place for another try.
        Assert.Equal(added, Shown(Screen.friendlyGameButton));
        Assert.Equal(!added, Shown(Screen.addFriendButton));
        if (added) Assert.Equal(2, Me.friendsCount);
        Assert.Equal(0, Hub.DimShown);
    }

    /// <summary>
    /// The request coroutine is started directly, since a potion tap shows no use button. Its slot
    /// comes from the item tapped before, and a refusal must leave the stack of 10 untouched.
    /// </summary>
    [Fact]
    public void The_use_request_sends_its_slot_and_the_back_key_goes_one_place_back()
    {
        Bag.SetDummyData(BagOf("0", "0", "0", "E|1|10"));
        OpenOwnEquipment();
        Bag.GetSlot(4).ClickRun();
        Server.Reply("useTemperPotion.php", "rs=0&error=error_info_5");
        Screen.StartCoroutine(Screen.SendUseItem());
        Settle();
        AssertPosted("useTemperPotion.php", "id=me", "Session=S-1", "slotNumber=4");
        Assert.Equal(["error_info_5"], Hub.Errors);
        Assert.Equal([3, 1, 10], Bag.inventoryArray[3]);

        H.Backend.PressKey(Key.Escape);
        Settle();
        Assert.Equal(1, Hub.Backs);
    }

    /// <summary>
    /// Only the X position follows the hub; the five buttons share one height, so whichever is
    /// shown appears in the same spot.
    /// </summary>
    [Fact]
    public void The_action_buttons_line_up_with_the_hubs_column()
    {
        var before = Screen.battleButton!.Node.WorldRect;
        Assert.Equal(430f, before.X, 0.01f);

        Hub.ButtonX = 500f;
        Screen.SetButtonsPosX();

        foreach (var b in new[] { Screen.wearButton, Screen.takeOffButton, Screen.openButton, Screen.useButton, Screen.battleButton })
        {
            Assert.Equal(500f, b!.Node.WorldRect.X, 0.01f);
            Assert.Equal(before.Y, b.Node.WorldRect.Y, 0.01f);
        }
    }

    /// <summary>
    /// Page entries count from 0, so entry 1 describes grade 2, whose set gives 1% on all
    /// properties and 0.5% on continuous attack.
    /// </summary>
    [Fact]
    public void The_item_help_page_describes_each_grade_and_the_option_ranges()
    {
        var help = ItemHelpManager.Create(H.Root);

        Assert.False(help.Node.ActiveSelf);
        Assert.Equal(GameData.WEAPON_PREFIX[1] + " " + L("item") + "\n" + L("option") + " " + GameData.WEAPON_OPTION_COUNT[1] + "\n<" +
            GameData.WEAPON_PREFIX[1] + " " + L("set_item_bonus") + ">\n" + L("all_property") + " 1% (+), " + L("continuous_attack") + " 0.5% (+)",
            help.itemText[1]!.Text);
        Assert.EndsWith("\n" + L("normal_item_desc"), help.itemText[0]!.Text, StringComparison.Ordinal);
        Assert.EndsWith("\n" + L("sync_item_desc"), help.itemText[5]!.Text, StringComparison.Ordinal);
        // The ranges must stay in the order of the option names beside them: continuous attack
        // comes first with its own range, then seven options with 1~5%.
        Assert.Equal("0.1~2.5%\n" + string.Concat(Enumerable.Repeat("1~5%\n", 7)), help.optionNumberText!.Text);
        Assert.StartsWith(L("continuous_attack") + "\n" + L("attack_power") + "\n", help.optionText!.Text, StringComparison.Ordinal);
    }
}
