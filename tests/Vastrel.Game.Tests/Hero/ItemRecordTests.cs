/*
 * Checks how one item slot turns int records into fields, names, image numbers and descriptive
 * texts, and back into records. Most tests decode into a slot outside any scene and read the
 * result at once; the later ones change a filled slot by dummy data, stack changes or a level-up.
 * The first number of a record is its kind: 0 empty, 1 equipment, 2 mineral, 3 consumable.
 * Equipment has fifteen fields, the other two kinds only three: kind, type and amount.
 */
using Vastrel.Engine.Scenes;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;

namespace Vastrel.Game.Tests.Hero;

public sealed class ItemRecordTests : HeroTestBase
{
    const string WornEliteSword = "W|1|2|3|20|0|2|0|0|0|0|0|0|0.5|1";

    /// <summary>
    /// Equipment images are (type - 1) x 7 + grade, so type 3 of grade 4 gives 18. Minerals follow
    /// from 57 (56 + type) and consumables from 67 (66 + type). An empty array or an unknown kind
    /// encodes as a single 0, and a negative combo value is stored as 0.
    /// </summary>
    [Theory]
    // record, record given back, image number, stack amount
    [InlineData(new[] { 0 }, new[] { 0 }, 0, 0)]
    [InlineData(new int[0], new[] { 0 }, 0, 0)]
    [InlineData(new[] { 7, 1, 1 }, new[] { 0 }, 0, 0)]
    [InlineData(new[] { 1, 3, 4, 2, 0, 9, 1, 2, 3, 4, 5, 6, 7, 5, 0 }, new[] { 1, 3, 4, 2, 0, 9, 1, 2, 3, 4, 5, 6, 7, 5, 0 }, 18, 0)]
    [InlineData(new[] { 1, 8, 7, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, -3, 1 }, new[] { 1, 8, 7, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, 56, 0)]
    [InlineData(new[] { 1, 2, 1 }, new[] { 1, 2, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 8, 0)]  // short record: the rest reads 0
    [InlineData(new[] { 2, 3, 25 }, new[] { 2, 3, 25 }, 59, 25)]
    [InlineData(new[] { 2, 10, 1 }, new[] { 2, 10, 1 }, 66, 1)]
    [InlineData(new[] { 3, 1, 10 }, new[] { 3, 1, 10 }, 67, 10)]
    [InlineData(new[] { 3, 11, 1 }, new[] { 3, 11, 1 }, 77, 1)]
    public void Records_decode_and_encode_by_kind(int[] record, int[] encoded, int image, int amount)
    {
        var slot = BareSlot();
        slot.SetData(record, 4, null, null, false);

        Assert.Equal(encoded, slot.GetData());
        Assert.Equal(image, slot.GetImageNumber());
        Assert.Equal(image, slot.imageNumber);
        Assert.Equal(amount, slot.GetAmount());
    }

    /// <summary>
    /// The combo travels as 0.5 in the string but as a whole number of tenths in the record. The
    /// amount field of equipment reads 1, although GetAmount reports 0 for that kind.
    /// </summary>
    [Fact]
    public void Item_string_decodes_into_named_fields_and_back()
    {
        var record = Rec(WornEliteSword);
        var slot = BareSlot();
        slot.SetData(record, 12, null, null, false);

        Assert.Equal((1, 1, 2, 3, 20), (slot.itemType, slot.type, slot.grade, slot.level, slot.attackPower));
        Assert.Equal(2, slot.attackPowerUp);
        Assert.Equal(0.5f, slot.comboUp);
        Assert.True(slot.isWear);
        Assert.Equal(1, slot.amount);
        Assert.Equal(12, slot.slotNumber);
        Assert.Equal(record, slot.GetData());
        // The slot encodes a new array, so changing the result does not alter the record it was
        // filled from.
        Assert.NotSame(record, slot.GetData());
    }

    /// <summary>
    /// Only equipment has a rich name that differs from the plain one: it adds the grade colour, a
    /// grade mark and the grade word. Penny and unit gold put the amount, with separators, in front
    /// of the name.
    /// </summary>
    [Theory]
    [InlineData("W|1|2|3|20|0|0|0|0|0|0|0|0|0|0", "en:sword", "<color=#00CC00FF>\uE102en:eliteen:sword</color>")]
    [InlineData("W|8|7|1|0|3|0|0|0|0|0|0|0|0|0", "en:shoes", "<color=#FF0000FF>\uE107en:sealeden:shoes</color>")]
    [InlineData("M|3|25", "en:gold", "en:gold")]
    [InlineData("E|1|10", "en:potion", "en:potion")]
    [InlineData("E|8|1", "en:legendary_potion", "en:legendary_potion")]
    [InlineData("E|10|1500", "1,500en:penny", "1,500en:penny")]
    [InlineData("E|9|2000000", "2,000,000en:unit_gold", "2,000,000en:unit_gold")]
    [InlineData("0", "", "")]
    public void Names_by_kind(string item, string plain, string rich)
    {
        var slot = BareSlot();
        slot.SetData(Rec(item), 1, null, null, false);

        Assert.Equal(plain, slot.GetName(false));
        Assert.Equal(rich, slot.GetName(true));
        // An empty record is left out here, since this check is about the names stored while
        // decoding a filled slot.
        if (item != "0") Assert.Equal((plain, rich), (slot.plainName, slot.richName));
    }

    /// <summary>
    /// Names and texts are stored with their colour, so switching the palette changes them only
    /// after RefreshGradeLook. The grade mark stays the same in both palettes.
    /// </summary>
    [Fact]
    public void The_safe_grade_colours_recolour_names_and_texts_and_the_shape_stays()
    {
        var slot = BareSlot();
        slot.SetData(Rec(WornEliteSword), 1, null, null, false);
        Assert.StartsWith("<color=#00CC00FF>\uE102", slot.richName);

        GameData.SafeGradeColours = true;
        Assert.Equal(1, GameContext.Preferences.GetInt(GameData.SafeGradeColoursKey));
        slot.RefreshGradeLook();
        Assert.Equal("<color=" + GameData.SAFE_WEAPON_COLOR[1] + ">\uE102en:eliteen:sword</color>", slot.richName);
        Assert.StartsWith("<color=" + GameData.SAFE_WEAPON_COLOR[1] + ">\uE102en:elite en:sword</color>\n", slot.optionScripts);
        // Grades count from 1 and the colour tables from 0, so grade 7 reads entry 6.
        Assert.Equal(GameData.SAFE_WEAPON_COLOR_CODE[6], GameData.GradeColorCode(7));
        // Outside the grades, the first one's.
        Assert.Equal(GameData.SAFE_WEAPON_COLOR[0], GameData.GradeColor(9));
        Assert.Equal("", GameData.GradeMark(0));

        // The setting is static and would leak into other tests, so it is switched back; this also
        // checks the way back to the normal colours.
        GameData.SafeGradeColours = false;
        slot.RefreshGradeLook();
        Assert.StartsWith("<color=#00CC00FF>\uE102", slot.richName);
    }

    [Fact]
    public void Worn_set_item_text_lists_stats_options_set_bonus_and_trailer()
    {
        var slot = BareSlot();
        slot.SetData(Rec(WornEliteSword), 1, null, null, isSet: true);

        // Attack is shown as level times base, 3 x 20 = 60, and the options follow as percentages.
        // The set block comes only with the set flag on a worn item, and for a sword of grade 2 it
        // grants 1% attack power.
        var expected =
            "<color=#00CC00FF>\uE102en:elite en:sword</color>\n" + B +
            "en:level " + V + "3</color>\n" +
            "en:attack_power " + V + "60</color>\n" +
            "en:attack_power " + V + "2% (+)</color>\n" +
            "en:continuous_attack " + V + "0.5% (+)</color>\n" +
            B + "<color=#00CC00FF>en:eliteen:set_item_bonus\n" + "en:attack_power 1% (+)\n" + "</color>" +
            B + "<<en:mounting>>\n";
        Assert.Equal(expected, slot.GetOptionScript());
        Assert.Equal(expected, slot.optionScripts);
    }

    [Fact]
    public void Every_option_appears_in_its_fixed_order_with_defence()
    {
        var slot = BareSlot();
        // The option values 1 to 7 are all different, so a line that reads the wrong field shows
        // up. The text order is not the field order: defence success rate, field 10, comes second.
        // The combo value 15 means 1.5%, and defence is 2 x 15 = 30.
        slot.SetData([1, 4, 1, 2, 0, 15, 1, 2, 3, 4, 5, 6, 7, 15, 0], 1, null, null, false);

        var expected =
            "<color=#FFFFFFFF>\uE101en:normal en:shirt</color>\n" + B +
            "en:level " + V + "2</color>\n" +
            "en:defence_power " + V + "30</color>\n" +
            "en:attack_power " + V + "1% (+)</color>\n" +
            "en:defence_success_rate " + V + "5% (+)</color>\n" +
            "en:damage_absorption " + V + "2% (+)</color>\n" +
            "en:health " + V + "3% (+)</color>\n" +
            "en:accuracy " + V + "4% (+)</color>\n" +
            "en:critical_hit " + V + "6% (+)</color>\n" +
            "en:shock_absorption " + V + "7% (+)</color>\n" +
            "en:continuous_attack " + V + "1.5% (+)</color>\n";
        Assert.Equal(expected, slot.GetOptionScript());
    }

    /// <summary>
    /// A line appears only for a value above zero: level 0 makes the attack 0 x 20 = 0 and drops
    /// it, and a combo of -5 is dropped too. The last rows show that the type picks the set bonus
    /// and the grade its size: grade - 1 percent, or half of that for the continuous attack of type
    /// 8, so grade 4 gives 1.5%.
    /// </summary>
    [Theory]
    // record, set flag, text that must appear, text that must not
    [InlineData(new[] { 1, 1, 1, 0, 20, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, false, "en:level " + V + "0</color>\n", "en:attack_power")]
    [InlineData(new[] { 1, 1, 1, 1, 20, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, false, "en:attack_power " + V + "20</color>\n", "continuous")]
    [InlineData(new[] { 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, -5, 0 }, false, "en:level", "continuous")]
    [InlineData(new[] { 1, 2, 3, 1, 0, 5, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, true, "en:defence_power", "mounting")]    // unworn: no set block, no trailer
    [InlineData(new[] { 1, 2, 3, 1, 0, 5, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, false, B + "<<en:mounting>>\n", "set_item_bonus")]
    [InlineData(new[] { 1, 2, 3, 1, 0, 5, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, true, "en:defence_success_rate 2% (+)\n</color>", "xx")]
    [InlineData(new[] { 1, 7, 5, 1, 0, 5, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, true, "en:shock_absorption 4% (+)\n</color>", "xx")]
    [InlineData(new[] { 1, 8, 4, 1, 0, 5, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, true, "en:continuous_attack 1.5% (+)\n</color>", "xx")]
    [InlineData(new[] { 1, 8, 3, 1, 0, 5, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, true, "en:continuous_attack 1% (+)\n</color>", "xx")]
    public void Equipment_text_lines_follow_values_and_flags(int[] record, bool isSet, string present, string absent)
    {
        var slot = BareSlot();
        slot.SetData(record, 1, null, null, isSet);
        var text = slot.GetOptionScript();

        Assert.Contains(present, text);
        Assert.DoesNotContain(absent, text);
    }

    /// <summary>
    /// The weakness line in red is only there for minerals that have one: gold does, diamond and
    /// plumbum do not.
    /// </summary>
    [Theory]
    [InlineData(3, "en:gold\n" + A + "<color=#00FF00FF>en:attack_power 1~2(+)</color>\n" + A + "en:amount " + V + "25</color>\n" + A +
                   "<color=#00FF00FF>en:attack_power_info</color>\n<color=red>en:vs-en:damage_absorption</color>\n")]
    [InlineData(1, "en:diamond\n" + A + "<color=#00FF00FF>en:maxium 1~3(+)</color>\n" + A + "en:amount " + V + "25</color>\n" + A +
                   "<color=#00FF00FF>en:diamond_info</color>\n")]
    [InlineData(10, "en:plumbum\n" + A + "<color=#00FF00FF>en:no_effect</color>\n" + A + "en:amount " + V + "25</color>\n" + A +
                    "<color=#00FF00FF>en:no_effect</color>\n")]
    public void Mineral_text(int type, string expected)
    {
        var slot = BareSlot();
        slot.SetData([2, type, 25], 1, null, null, false);
        Assert.Equal(expected, slot.GetOptionScript());
    }

    /// <summary>
    /// This is a shorter layout than the slot text and leaves out the amount. For a mineral without
    /// effect the value and the final line break are missing as well.
    /// </summary>
    [Theory]
    [InlineData(3, "<color=#00FF00FF>en:gold</color>     en:after_effect <color=#00F4FFFF> 1~2(+)</color>%\n" +
                   "<color=#BBBBBBFF>en:attack_power_info</color>   <color=red>en:vs-en:damage_absorption</color>\n")]
    [InlineData(10, "<color=#00FF00FF>en:plumbum</color>     \n<color=#BBBBBBFF>en:no_effect</color>   ")]
    public void Mineral_description_for_the_help_page(int type, string expected)
    {
        var slot = BareSlot();
        slot.SetData([2, type, 1], 1, null, null, false);
        Assert.Equal(expected, slot.GetMineralData());
    }

    /// <summary>
    /// Types 4 and 8 take another pair of explanations than the potions, and type 11 has none. Type
    /// 10 ends with the raw amount directly followed by its name, so 1500 reads
    /// "15001,500en:penny".
    /// </summary>
    [Theory]
    [InlineData(1, 10, "en:potion\n" + A + "en:item_info_1\n" + A)]
    [InlineData(2, 10, "en:potion2\n" + A + "en:item_info_1\n" + A)]
    [InlineData(4, 10, "en:item_info_2\n" + A + "en:item_info_3\n")]
    [InlineData(8, 10, "en:item_info_4\n" + A + "en:item_info_5\n")]
    [InlineData(10, 1500, "15001,500en:penny")]
    [InlineData(11, 1, "")]
    public void Consumable_text_by_type(int type, int amount, string tail)
    {
        var slot = BareSlot();
        slot.SetData([3, type, amount], 1, null, null, false);
        var head = slot.GetName(false) + "\n" + A + "en:amount " + V + amount.ToString() + "</color>\n";
        Assert.Equal(head + tail, slot.GetOptionScript());
    }

    /// <summary>
    /// Kind 9 clears the item and its image but returns before the new slot number 7 and the new
    /// owner are taken over. The names of the former mineral remain, so itemType, not the name,
    /// tells whether a slot is empty.
    /// </summary>
    [Fact]
    public void Unknown_kind_empties_the_slot_but_keeps_number_owner_and_names()
    {
        var owner = new Node("InventoryPanel");
        var slot = BareSlot();
        slot.SetData(Rec("M|3|25"), 5, null, owner, true);

        slot.SetData([9, 1, 1], 7, null, new Node("Other"), false);

        Assert.Equal(0, slot.itemType);
        Assert.Equal(0, slot.imageNumber);
        Assert.False(slot.isSetItem);
        Assert.Equal(5, slot.slotNumber);
        Assert.Same(owner, slot.owner);
        Assert.Equal("en:gold", slot.plainName);
        Assert.Equal([0], slot.GetData());
    }

    /// <summary>
    /// Replaces only the item: cell number, owner and set flag stay. Unlike an unknown kind, an
    /// empty record here also blanks the names and the text.
    /// </summary>
    [Fact]
    public void Dummy_data_keeps_cell_number_owner_and_set_flag()
    {
        var owner = new Node("InventoryPanel");
        var slot = BareSlot();
        slot.SetData(Rec(WornEliteSword), 5, null, owner, true);

        slot.SetDummyData(Rec("E|1|3"));
        Assert.Equal((5, true), (slot.slotNumber, slot.isSetItem));
        Assert.Same(owner, slot.owner);
        Assert.Equal("en:potion", slot.plainName);

        slot.SetDummyData([0]);
        Assert.Equal(("", "", "", 0), (slot.plainName, slot.richName, slot.optionScripts, slot.imageNumber));
    }

    /// <summary>
    /// Each operation empties the slot once the amount is zero or less, so taking 9 from 5 or
    /// adding -3 to 3 leaves kind 0 and amount 0, never a negative stack.
    /// </summary>
    [Theory]
    // starting amount, operation, argument, kind after, amount after
    [InlineData(5, "sub", 5, 0, 0)]
    [InlineData(6, "sub", 5, 3, 1)]
    [InlineData(5, "sub", 9, 0, 0)]
    [InlineData(3, "add", -3, 0, 0)]
    [InlineData(3, "add", 4, 3, 7)]
    [InlineData(3, "set", 0, 0, 0)]
    [InlineData(3, "set", 12, 3, 12)]
    public void Stack_changes_empty_the_slot_at_zero(int start, string op, int d, int kindAfter, int amountAfter)
    {
        var slot = BareSlot();
        slot.SetData([3, 1, start], 9, null, null, false);

        switch (op)
        {
            case "sub": slot.SubstractAmount(d); break;
            case "add": slot.AddAmount(d); break;
            default: slot.SetAmount(d); break;
        }

        Assert.Equal((kindAfter, amountAfter), (slot.itemType, slot.amount));
        // Emptying by amount also resets the slot number from 9 to 0, so callers must read it
        // beforehand if they still need it.
        if (kindAfter == 0) Assert.Equal(0, slot.slotNumber);
    }

    /// <summary>
    /// Levels are added to the current one, 3 + 2 = 5. The price is read after that, and the new
    /// level also shows up in field 3 of the encoded record.
    /// </summary>
    [Fact]
    public void Price_and_level_up()
    {
        var slot = BareSlot();
        slot.SetData(Rec("W|1|2|3|20|0|0|0|0|0|0|0|0|0|0"), 1, null, null, false);
        slot.LevelUp(2);
        Assert.Equal(5, slot.GetLevel());
        Assert.Equal(500, slot.GetPrice());
        Assert.Equal(5, slot.GetData()[3]);
    }
}
