/*
 * Plays the combination table by taps against a scripted server reply. Each test loads a bag,
 * opens the zone, then taps bag slots to put in a main item and up to four mineral pieces. The
 * panel takes pieces off the displayed stacks at once, while the hero's own bag records change
 * only when the server's answer is applied. The tests therefore check the panel, the records and
 * the posted form separately.
 */
using Vastrel.Engine.Headless;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;
using Vastrel.Game.Village;

namespace Vastrel.Game.Tests.Village;

public class CombineTests : VillageTestBase
{
    CombineManager Combine => Hub.Screen<CombineManager>(HubTable.Combine)!;

    /// <summary>
    /// A weapon record with type and grade filled in. The fourth field is the level, here 1, and
    /// the last is the worn mark, where 0 means not worn.
    /// </summary>
    static string Item(int grade, int type = 2) => $"W|{type}|{grade}|1|0|20|0|0|0|0|0|0|0|0|0";

    /// <summary>
    /// The bag has to be given on entry, before the zone opens; two frames then run so that errors
    /// thrown while opening show up here and not in the middle of a test.
    /// </summary>
    void OpenCombine(int[][] bag)
    {
        EnterWith(bag);
        Hub.ShowCombineZone();
        Host.Frames(2);
        NoErrors();
    }

    /// <summary>
    /// Grades 3 and 5 share one refusal, while 6 and 7 each have their own.
    /// </summary>
    [Theory]
    [InlineData(3, "combine_info_6")]
    [InlineData(5, "combine_info_6")]
    [InlineData(6, "combine_info_7")]
    [InlineData(7, "combine_info_8")]
    public void Only_a_normal_item_can_be_the_main_item(int grade, string refusal)
    {
        OpenCombine(BagOf((1, Item(1, type: 4)), (2, Item(grade))));
        TapSlot(1);
        Assert.True(Shown(Combine.combineButton));
        TapSlot(2);
        Assert.EndsWith("\n" + L(refusal), Info);
        // The first item has type 4 and the refused one type 2, so this shows that a refusal
        // leaves the earlier main item in place. Names are indexed from zero, hence WEAPON_NAME[3]
        // for type 4.
        Assert.Equal(4, Combine.newItem.type);
        Assert.StartsWith("<b>" + GameData.WEAPON_NAME[3] + "</b>\n", Combine.descriptionText!.Text);
    }

    [Fact]
    public void Pieces_come_one_per_tap_and_go_back_to_their_stack()
    {
        OpenCombine(BagOf((1, Item(1)), (2, "M|8|3"), (3, "M|2|5")));
        TapSlot(1);
        for (int i = 0; i < 2; i++) TapSlot(2);
        // Two of the three pieces are placed and one is left, so the stack keeps its choice sign
        // until the next tap.
        Assert.Same(Bag.GetSlot(2), Hub.ChoiceItem);
        TapSlot(2);
        Assert.Equal(0, Bag.GetSlot(2).itemType);            // the stack is used up on the panel
        Assert.Null(Hub.ChoiceItem);                         // and no choice sign stays on the empty cell
        Assert.False(Bag.GetSlot(2).actionButton!.ActiveSelf);
        Assert.Equal("M|8|3", Normal(Hero.Bag[2]));          // the record waits for the server
        TapSlot(3);
        // Three pieces of type 8 and one of type 2 fill all four places, and -1 means none is
        // blank. The next tap must be refused without taking a piece, so the second stack stays at
        // 4 of its 5.
        Assert.Equal(-1, Combine.GetBlankSlotNumber());
        TapSlot(3);
        Assert.EndsWith("\n" + L("combine_info_3"), Info);
        Assert.Equal(4, Bag.GetSlot(3).amount);
        // The first line is the main item's name and is skipped; the next four describe the pieces
        // in the order placed, each at index type minus one.
        Assert.Equal(string.Join("\n", GameData.TENDENCY[7], GameData.TENDENCY[7], GameData.TENDENCY[7], GameData.TENDENCY[1]),
            string.Join("\n", Combine.descriptionText!.Text.Split('\n').Skip(1).Take(4)));

        // A piece off the panel goes back, refilling its emptied cell with one.
        Tap(Combine.materials[0].Node);
        Assert.Equal((GameData.MINERAL, 8, 1), (Bag.GetSlot(2).itemType, Bag.GetSlot(2).type, Bag.GetSlot(2).amount));
        Tap(Combine.materials[1].Node);
        Assert.Equal(2, Bag.GetSlot(2).amount);
        Assert.Equal("\n\n\n" + L("combine_info_11"), Info);
    }

    [Fact]
    public void Nothing_is_sent_without_a_main_item_and_a_mineral()
    {
        OpenCombine(BagOf((1, Item(1)), (2, "M|8|3")));
        // Calling the handler directly reaches the check for a main item without needing the
        // button on screen.
        Combine.OnClickCombineButton();
        Assert.Equal("\n\n\n" + L("combine_info_4"), Info);
        TapSlot(1);
        Tap(Combine.combineButton);
        Assert.Equal("\n\n\n" + L("combine_info_5"), Info);
        // Both refusals are made on the client: nothing is posted, and the screen stays ready
        // instead of waiting for an answer.
        Assert.Equal(0, PostsTo(GameData.CRAFT_ITEM_URL));
        Assert.True(Combine.isComplete);
    }

    [Fact]
    public void The_new_bag_and_item_arrive_three_seconds_after_the_answer_and_the_back_key_waits()
    {
        OpenCombine(BagOf((5, Item(1)), (12, "M|8|3")));
        TapSlot(5);
        TapSlot(12);
        TapSlot(12);
        // The bag after the craft: the grade 1 item in slot 5 is now grade 6, and two of the three
        // minerals in slot 12 are used.
        var after = BagOf((5, "W|2|6|1|0|20|0|6|0|0|0|0|0|0|0"), (12, "M|8|1"));
        // The reply has to be in place before the tap that sends the request.
        Server.Reply(GameData.CRAFT_ITEM_URL, "rs=1&craftNumber=5&craftData=unused&heroData=9|950|0|0|0|0|0|0|0|0|0|0" + SlotsOf(after));
        Tap(Combine.combineButton);
        Host.RunUntil(() => PostsTo(GameData.CRAFT_ITEM_URL) == 1, 2, "the request");
        var form = LastPost(GameData.CRAFT_ITEM_URL);
        // The main item's slot comes first, then one entry per piece, so slot 12 appears twice for
        // two pieces. Unused places are sent empty.
        Assert.Equal(["5", "12", "12", "", ""], Enumerable.Range(1, 5).Select(i => form["craftSlotNumber" + i]));
        Assert.True(Combine.combineEffect!.ActiveSelf);

        // At 2.5 seconds the answer is still held back: the back key leaves the place unchanged
        // and the record still shows 3 minerals. One more second passes the three-second mark and
        // the result is applied.
        Wait(2.5);
        Back();
        Assert.Equal(CanvasController.Place.combineZone, Hub.placeState);
        Assert.Equal("M|8|3", Normal(Hero.Bag[12]));
        Assert.False(Combine.isComplete);
        Wait(1);
        Assert.True(Combine.isComplete);
        Assert.Equal(after.Select(Normal), Hero.inventoryArray.Select(Normal));
        Assert.Equal(9, Hero.attackPower);
        // Grade 6 in slot 5 can only come from the server's bag, since the item put in was grade
        // 1.
        Assert.Equal((6, 5), (Combine.newItem.grade, Combine.newItem.slotNumber));
        Assert.All(Combine.materials, m => Assert.Equal(0, m.itemType));
        Assert.False(Shown(Combine.combineButton));
        Assert.Equal(Combine.newItem.GetOptionScript(), Info);
        Wait(1.5);
        Assert.False(Combine.combineEffect.ActiveSelf);       // faded out
        Back();
        Assert.True(Hub.IsVillage());
        NoErrors();
    }

    [Fact]
    public void A_refusal_takes_the_effect_away_and_keeps_the_panel()
    {
        OpenCombine(BagOf((1, Item(1)), (2, "M|8|3")));
        TapSlot(1);
        TapSlot(2);
        // The error value is a language key, which the alert shows translated.
        Server.Reply(GameData.CRAFT_ITEM_URL, "rs=2&error=server_error_item_not_found");
        Tap(Combine.combineButton);
        Host.RunUntil(() => AlertText().Length > 0, 3, "the refusal");
        Host.Frames(2);
        Assert.Equal(L("server_error_item_not_found"), AlertText());
        Assert.False(Combine.combineEffect!.ActiveSelf);
        Assert.False(Combine.combineEffectBg!.Node.ActiveSelf);
        // The main item and the piece stay on the panel after a refusal, and the screen is ready
        // again, with no dimming left over.
        Assert.Equal(GameData.MINERAL, Combine.materials[0].itemType);
        Assert.Equal(GameData.WEAPON, Combine.newItem.itemType);
        Assert.True(Combine.isComplete);
        Assert.False(Hub.DimPanel.ActiveSelf);
    }

    [Fact]
    public void The_mineral_guide_lists_the_ten_minerals_and_closes_on_back()
    {
        // An empty bag is enough, as the guide describes the mineral types and not what the hero
        // holds.
        OpenCombine(BagOf());
        Tap(Combine.helpButton);
        var guide = Combine.helpPanel!.Find("HelpWindow")!.GetComponent<CombineHelp>()!;
        Assert.Equal(10, guide.infoItems.Count);
        for (int t = 1; t <= 10; t++)
        {
            // Cells are in type order, so type t sits at index t minus one.
            var capsule = guide.infoItems[t - 1].GetComponent<ItemCapsule>()!;
            Assert.Equal((GameData.MINERAL, t), (capsule.item!.itemType, capsule.item.type));
            Assert.Equal(CombineHelp.CellText(capsule.item.GetMineralData()), capsule.infoText!.Text);
            // What a mineral works against stands on a line of its own; lead counters nothing.
            Assert.Equal(GameData.MINERAL_VS[t - 1].Length > 0 ? 3 : 2, capsule.infoText.Text.TrimEnd('\n').Split('\n').Length);
        }
        // Back closes only the guide: the place is still the combination zone, and leaving it
        // would take another press.
        Back();
        Assert.False(Combine.helpPanel.ActiveInHierarchy);
        Assert.Equal(CanvasController.Place.combineZone, Hub.placeState);
    }
}
