/*
 * Drives the item shop screen as a player would and checks its prices, buttons, alerts and
 * requests against scripted server replies. A test opens the shop with a chosen bag, taps products
 * or bag cells, and sets the reply before the tap that sends the request. It then runs the host
 * until the hero's penny or an alert shows that the answer has arrived, and compares the text box,
 * the bag and the posted form. Some tests write to the hero's bag between taps, to move from a
 * case the shop refuses to one it accepts.
 */
using Vastrel.Engine.Headless;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;
using Vastrel.Game.Village;

namespace Vastrel.Game.Tests.Village;

public class ItemShopTests : VillageTestBase
{
    ItemShopManager Shop => Hub.Screen<ItemShopManager>(HubTable.ItemShop)!;

    /// <summary>
    /// The fields are kind, type, grade and level, and at index 14 the slot the item is worn in.
    /// The closing 1 therefore makes this a level 1 sword of grade 1 worn in slot 1; a 0 there
    /// means it is only carried.
    /// </summary>
    const string WornSword = "W|1|1|1|20|0|0|0|0|0|0|0|0|0|1";

    /// <summary>
    /// Goes in through the village's own button and waits for the place to change, because the
    /// tests tap the shop's controls straight afterwards.
    /// </summary>
    void OpenShop(int[][] bag)
    {
        EnterWith(bag);
        Tap(Hub.village.itemShopButton.Node);
        Host.RunUntil(() => Hub.placeState == CanvasController.Place.itemShop, 10, "the shop");
        NoErrors();
    }

    /// <summary>
    /// Products are numbered from 1 and the list from 0, so product 10 is slots[9].
    /// </summary>
    void TapProduct(int n) => Tap(Shop.slots[n - 1]);

    /// <summary>
    /// The two W|3|1 rows differ in level alone, 1 against 11, and the price goes from 25 to 275,
    /// eleven times as much.
    /// </summary>
    [Theory]
    // A sealed sword of level 1 counts as grade 1: 500 / 4.
    [InlineData("W|1|7|1|20|0|0|0|0|0|0|0|0|0|0", "125")]
    [InlineData("W|3|1|1|0|20|0|0|0|0|0|0|0|0|0", "25")]
    [InlineData("W|3|1|11|0|20|0|0|0|0|0|0|0|0|0", "275")]
    [InlineData("W|2|3|5|0|20|0|0|0|0|0|0|0|0|0", "325")]
    public void An_item_of_the_bag_shows_the_price_the_shop_pays(string item, string price)
    {
        OpenShop(BagOf((3, item)));
        TapSlot(3);
        Assert.EndsWith(VillageUi.RuleB + "<color=#00FFFFFF>" + L("selling_price") + " : " + price + " C</color>", Info);
    }

    [Fact]
    public void Minerals_sell_by_the_piece_and_potions_not_at_all()
    {
        // The stack holds 12 minerals but the price shown is that of one piece, 20. The potion is
        // tapped second so that a sell button already on show has to disappear.
        OpenShop(BagOf((1, "M|8|12"), (2, "E|1|20")));
        TapSlot(1);
        Assert.EndsWith(" : 20 C\n(" + L("each") + ")</color>", Info);
        Assert.True(Shown(Shop.SellButton));
        TapSlot(2);
        Assert.EndsWith("<color=#FF0000FF>" + L("not_for_sale") + "</color>", Info);
        Assert.False(Shown(Shop.SellButton));
        Assert.False(Shown(Shop.sellMultiButton));
    }

    [Fact]
    public void A_product_shows_what_a_new_piece_can_be_and_its_price_and_is_offered_singly_and_by_five()
    {
        OpenShop(BagOf());
        Assert.Equal("\n\n\n" + L("itemshop_info_1"), Info);
        Assert.True(Shop.sellerImage!.Node.ActiveSelf);
        TapProduct(2);
        Assert.False(Shop.sellerImage.Node.ActiveSelf);
        // Product 2 is entry 1 of the name table. The loop runs g from 0 to 4 and pairs each
        // grade's colour and prefix with its number of options, so the first grade has +0 and the
        // fifth +4.
        var expected = GameData.WEAPON_NAME[1] + "\n\n" + L("level") + " : 1\n" + L("defence_power") + " : 1 ~ 90\n" + VillageUi.RuleB +
            string.Concat(Enumerable.Range(0, 5).Select(g => $"<color={GameData.WEAPON_COLOR[g]}>{GameData.WEAPON_PREFIX[g]}</color> : {L("option")} + {g}\n")) +
            VillageUi.RuleB + "<color=#00FFFFFF>" + L("buying_price") + " : 300 C</color>";
        Assert.Equal(expected, Info);
        Assert.True(Shown(Shop.BuyButton));
        Assert.True(Shown(Shop.buyMultiButton));
        Assert.Equal(L("buy_button") + " ×5", Shop.buyMultiButtonText!.Text);
        // Product 10 is the potion, sold a hundred at a time for the one price, so there is no
        // button for five.
        TapProduct(10);
        Assert.EndsWith(" : 10,000 C</color>", Info);
        Assert.True(Shown(Shop.BuyButton));
        Assert.False(Shown(Shop.buyMultiButton));
        Assert.Equal(100, Shop.selectedAmount);
    }

    [Fact]
    public void The_bulk_sale_is_offered_only_with_a_second_unworn_item_of_the_grade()
    {
        const string elite = "W|4|2|3|0|20|1|0|0|0|0|0|0|0|0";
        // The replacement turns the worn sword into grade 2, the same as the elite item, and keeps
        // its closing 1. The grades match, so only its being worn can keep the bulk button hidden.
        OpenShop(BagOf((1, elite), (2, WornSword.Replace("W|1|1|", "W|1|2|"))));
        TapSlot(1);
        Assert.True(Shown(Shop.SellButton));
        Assert.False(Shown(Shop.sellMultiButton));

        // Writing to the bag does not select anything, so the cell is tapped again to have the
        // buttons worked out with the second item present.
        Hero.Bag.SetSlot(5, Util.ConvertRawToIntArray(elite));
        TapSlot(1);
        Assert.True(Shown(Shop.SellButton));
        Assert.True(Shown(Shop.sellMultiButton));
        Assert.Equal(ItemShopManager.GetMultiButtonName(2), Shop.sellMultiButtonText!.Text);
        Assert.Contains("\n\n" + L("sell_multi_message"), Info);
        // A worn item is sold alone.
        TapSlot(2);
        Assert.True(Shown(Shop.SellButton));
        Assert.False(Shown(Shop.sellMultiButton));
    }

    [Fact]
    public void Potions_are_bought_only_where_the_stack_stays_within_its_cap()
    {
        // Slots 2 to 30 hold minerals, which leaves the stack in slot 1 as the one place for
        // potions. With 950 there, a hundred more would make 1050, and the shop refuses without
        // sending a request.
        var full = Enumerable.Range(2, 29).Select(n => (n, "M|10|1")).Prepend((1, "E|1|950")).ToArray();
        OpenShop(BagOf(full));
        TapProduct(10);
        Tap(Shop.BuyButton);
        Assert.Equal(L("error_info_21"), AlertText());
        Assert.Equal(0, PostsTo(GameData.BUY_POTION_URL));
        Hub.HideAlert();

        // From 900 the same purchase ends at exactly 1000, which is still allowed. The product
        // stays selected, so the buy button can be tapped again directly.
        Hero.Bag.SetSlot(1, [3, 1, 900]);
        Server.Reply(GameData.BUY_POTION_URL, "rs=1&penny=500&amount=100&count=1&slotNumber1=1&slotData1=E|1|1000");
        Tap(Shop.BuyButton);
        Host.RunUntil(() => Hero.penny == 500, 5, "the purchase");
        var form = LastPost(GameData.BUY_POTION_URL);
        Assert.Equal(("1", "100"), (form["type"], form["amount"]));
        Assert.Equal("E|1|1000", Normal(Hero.Bag[1]));
        Assert.EndsWith("\n100 " + L("itemshop_info_4"), Info);
    }

    [Fact]
    public void A_bulk_purchase_needs_five_free_slots_and_takes_the_whole_new_bag()
    {
        // With 26 of the 30 slots taken only four are free, one short of the five swords.
        var crowded = Enumerable.Range(1, 26).Select(n => (n, "M|10|1")).ToArray();
        OpenShop(BagOf(crowded));
        TapProduct(1);
        Tap(Shop.buyMultiButton);
        Assert.Equal(L("error_info_21"), AlertText());
        Assert.Equal(0, PostsTo(GameData.BUY_ITEM_MULTI_URL));
        Hub.HideAlert();

        // Emptying slot 26 leaves exactly five free, the smallest number that passes.
        Hero.Bag.SetSlot(26, [0]);
        var after = BagOf(crowded.Take(25).Concat(Enumerable.Range(26, 5).Select(n => (n, "W|1|1|1|20|0|0|0|0|0|0|0|0|0|0"))).ToArray());
        Server.Reply(GameData.BUY_ITEM_MULTI_URL, "rs=1&penny=0&wType=1&count=5" + SlotsOf(after));
        Tap(Shop.buyMultiButton);
        Host.RunUntil(() => Hero.penny == 0, 5, "the bulk purchase");
        Assert.Equal("1", LastPost(GameData.BUY_ITEM_MULTI_URL)["wType"]);
        // The reply lists each slot, so the whole bag is compared, not just the five new cells.
        Assert.Equal(after.Select(Normal), Hero.inventoryArray.Select(Normal));
        Assert.Equal(0, Hero.penny);
        Assert.EndsWith($"\n{GameData.WEAPON_NAME[0]} {L("item")}(5)\n\n{L("itemshop_info_4")}", Info);
        // The grid shows the new bag.
        Assert.Equal(GameData.WEAPON, Bag.GetSlot(30).itemType);
    }

    [Fact]
    public void Selling_a_worn_item_asks_first_and_takes_it_off_the_hero()
    {
        OpenShop(BagOf((1, WornSword), (2, "M|8|10")));
        Assert.Equal(1, Hero.GetWearItemArray(1)[14]);
        TapSlot(1);
        Tap(Shop.SellButton);
        Assert.Equal(L("itemshop_info_2"), AlertText());
        Assert.Equal(0, PostsTo(GameData.SELL_ITEM_URL));
        // The hero starts with 1500 penny, and 1500 + 125 = 1625. The wait below depends on this
        // figure differing from the old one, or it would end before the reply was applied.
        Server.Reply(GameData.SELL_ITEM_URL, "rs=1&penny=1625&sellCost=125&wearSlotNumber=1&heroData=9|800|0|0|0|0|0|0|0|0|0|0");
        Tap(AlertManager.alertManager!.yesButton.Node);
        Host.RunUntil(() => Hero.penny == 1625, 5, "the sale");
        Assert.Equal("1", LastPost(GameData.SELL_ITEM_URL)["slotNumber"]);
        Assert.Equal("0", Normal(Hero.Bag[1]));
        Assert.Equal("0", Normal(Hero.GetWearItemArray(1)));
        Assert.Equal(9, Hero.attackPower);
        Assert.EndsWith("\n<color=#666666ff>------------------</color>\n\n" + L("itemshop_info_3"), Info);

        // A mineral stack goes whole.
        Server.Reply(GameData.SELL_MINERAL_URL, "rs=1&penny=1825&sellCost=200&amount=10");
        // No question is answered here: minerals are sold at the first tap. Ten pieces at 20 make
        // 200, and 1625 + 200 = 1825.
        TapSlot(2);
        Tap(Shop.SellButton);
        Host.RunUntil(() => Hero.penny == 1825, 5, "the mineral sale");
        Assert.Equal("0", Normal(Hero.Bag[2]));
        Assert.EndsWith($"\n{L("price")} : 200P\n{L("amount")} : 10\n{L("itemshop_info_3")}", Info);
    }

    /// <summary>
    /// Of the grades tried only 5 brings up the question; for 4 and 2 the request goes out at the
    /// first tap.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    [InlineData(2, false)]
    public void A_bulk_sale_of_heroic_items_asks_first(int grade, bool asks)
    {
        var item = $"W|5|{grade}|2|0|20|0|0|0|0|0|0|0|0|0";
        OpenShop(BagOf((1, item), (2, item), (3, WornSword)));
        // The reply carries the whole bag left after the sale, with only the worn sword in slot 3,
        // so applying it must also empty slots 1 and 2.
        Server.Reply(GameData.SELL_ITEM_MULTI_URL, $"rs=2&penny=2000&grade={grade}&count=2&sellCost=500" + SlotsOf(BagOf((3, WornSword))));
        TapSlot(1);
        Tap(Shop.sellMultiButton);
        if (asks)
        {
            Assert.Equal(L("itemshop_info_5"), AlertText());
            Tap(AlertManager.alertManager!.yesButton.Node);
        }
        Host.RunUntil(() => Hero.penny == 2000, 5, "the bulk sale");
        Assert.Equal(grade.ToString(System.Globalization.CultureInfo.InvariantCulture), LastPost(GameData.SELL_ITEM_MULTI_URL)["grade"]);
        Assert.Equal(WornSword, Normal(Hero.Bag[3]));
        Assert.Equal("0", Normal(Hero.Bag[1]));
        Assert.EndsWith($"{GameData.WEAPON_PREFIX[grade - 1]} {L("item")}(2)\n500 C\n{L("itemshop_info_3")}", Info);
    }

    [Fact]
    public void A_refused_or_lost_deal_changes_nothing_and_says_why()
    {
        OpenShop(BagOf((1, "W|1|1|1|20|0|0|0|0|0|0|0|0|0|0")));
        var before = Hero.inventoryArray.Select(Normal).ToArray();
        Server.Reply(GameData.BUY_ITEM_URL, "rs=0&error=server_error_not_enough_money");
        TapProduct(1);
        Tap(Shop.BuyButton);
        Host.RunUntil(() => AlertText().Length > 0, 5, "the refusal");
        Assert.Equal(L("server_error_not_enough_money"), AlertText());
        Assert.Equal(1500, Hero.penny);
        Assert.True(Shop.BuyButton!.Interactable);
        // The next wait ends as soon as any alert text is present, so the old alert has to be
        // cleared first or the second failure would not be waited for.
        Hub.HideAlert();

        Server.HttpError(GameData.SELL_ITEM_URL, System.Net.HttpStatusCode.InternalServerError);
        TapSlot(1);
        Tap(Shop.SellButton);
        Host.RunUntil(() => AlertText().Length > 0, 5, "the failure");
        Assert.StartsWith(L("error_info_39"), AlertText());
        Assert.Equal(before, Hero.inventoryArray.Select(Normal));
        // A dim panel left on after a failed request would show that the screen still thinks it is
        // waiting.
        Assert.False(Hub.DimPanel.ActiveSelf);
    }

    [Fact]
    public void Back_closes_the_guide_then_leaves_for_the_village()
    {
        OpenShop(BagOf());
        Tap(Shop.helpButton);
        Assert.True(Shop.helpPanel!.ActiveInHierarchy);
        // The first back closes only the guide and the place stays the shop; the second one
        // leaves.
        Back();
        Assert.False(Shop.helpPanel.ActiveInHierarchy);
        Assert.Equal(CanvasController.Place.itemShop, Hub.placeState);
        Back();
        Assert.True(Hub.IsVillage());
        NoErrors();
    }

    [Fact]
    public void Each_purchase_s_thanks_replaces_the_last_under_the_product_s_description()
    {
        OpenShop(BagOf());
        TapProduct(1);
        var description = Info;
        Server.Reply(GameData.BUY_ITEM_URL, "rs=1&penny=4500&slotNumber=1&slotData=W|1|1|1|20|0|0|0|0|0|0|0|0|0|0");
        Tap(Shop.BuyButton);
        Host.RunUntil(() => Hero.penny == 4500, 5, "the first purchase");
        Server.Reply(GameData.BUY_ITEM_URL, "rs=1&penny=4000&slotNumber=2&slotData=W|1|1|1|20|0|0|0|0|0|0|0|0|0|0");
        Tap(Shop.BuyButton);
        Host.RunUntil(() => Hero.penny == 4000, 5, "the second purchase");
        // Had the thanks been appended each time, the line would stand here twice after two
        // purchases.
        Assert.Equal(description + "\n" + L("itemshop_info_4"), Info);
    }
}
