/*
 * Works the smith's screen: equipment and potions are tapped from the bag onto the anvil, the
 * reinforce button sends their slots, and a scripted reply decides the outcome. The placed potions
 * leave the cell on show at once, but the hero's own record changes only when the reply is
 * applied, after the anvil has played its clip. Tests therefore wait first for the clip and then
 * for the screen to be complete. Others need no server and check the chance, gauge, boost
 * countdown and texts that follow from the item alone.
 */
using Vastrel.Engine.Headless;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;
using Vastrel.Game.Store;
using Vastrel.Game.Village;

namespace Vastrel.Game.Tests.Village;

public class ReinforceTests : VillageTestBase
{
    ReinforceManager Smith => Hub.Screen<ReinforceManager>(HubTable.Reinforce)!;

    /// <summary>
    /// The arguments come as level then grade, but the record has the grade first: Sword(3, grade:
    /// 7) gives W|1|7|3.
    /// </summary>
    static string Sword(int level, int grade = 1) => $"W|1|{grade}|{level}|20|0|0|0|0|0|0|0|0|0|0";

    const string HeroData = "30|900|0|0|0|0|0|0|0|0|0|0";

    void OpenSmith(int[][] bag)
    {
        EnterWith(bag);
        Hub.ShowReinforcementZone();
        Host.Frames(2);
        NoErrors();
    }

    /// <summary>
    /// The result number is the change in level, negative for a loss. The sword's slot is fixed at
    /// 1, so a test using this reply must have put the sword there.
    /// </summary>
    string Reply(int result, string slotData, string potionData, int potionSlot = 2) =>
        $"rs=1&temperResultNumber={result}&heroData={HeroData}&slotNumber=1&slotData={slotData}&potionSlotNumber={potionSlot}&potionSlotData={potionData}&penny=1400";

    [Fact]
    public void The_level_s_potions_go_on_the_anvil_and_the_outcome_is_applied_when_the_anvil_has_played_it()
    {
        OpenSmith(BagOf((1, Sword(12)), (2, "E|1|30")));
        TapSlot(1);
        TapSlot(2);
        // An item needs as many potions as its level: 12 of the 30 go on the anvil and the cell
        // shows 18.
        Assert.Equal(12, Smith.addictive.amount);
        Assert.Equal(18, Bag.GetSlot(2).amount);
        Assert.Equal("E|1|30", Normal(Hero.Bag[2]));       // the bag's record waits for the server
        Assert.Equal("91%", Smith.castRatioText!.Text);

        Server.Reply(GameData.USE_TEMPER_POTION_URL, Reply(1, Sword(13), "E|1|18"));
        Tap(Smith.reinforceButton);
        Assert.False(Smith.isComplete);
        Host.RunUntil(() => Smith.reinforceAniManager!.ani!.CurrentStateName == "success", 5, "the success clip");
        var form = LastPost(GameData.USE_TEMPER_POTION_URL);
        // Only the slot numbers are checked here; the new level and the potions left come back in
        // the reply.
        Assert.Equal(("1", "2"), (form["slotNumber"], form["potionSlotNumber"]));
        // While the anvil plays, nothing of the reply is in the bag, and taps and the back key wait.
        Assert.Equal(Sword(12), Normal(Hero.Bag[1]));
        Assert.True(Hub.DimPanel.ActiveSelf);
        Back();
        Assert.Equal(CanvasController.Place.reinforcementZone, Hub.placeState);

        Host.RunUntil(() => Smith.isComplete, 5, "the end of the clip");
        Assert.Equal(Sword(13), Normal(Hero.Bag[1]));
        Assert.Equal("E|1|18", Normal(Hero.Bag[2]));
        Assert.Equal(1400, Hero.penny);
        // The upgraded sword stays on the anvil, while the potions used are cleared from it.
        Assert.Equal(13, Smith.newItem.level);
        Assert.Equal(0, Smith.addictive.itemType);
        Assert.False(Hub.DimPanel.ActiveSelf);
        Assert.EndsWith("\n\n\n\n" + L("reinforce_info_7") + "\n13" + L("reinforce_level") + " " + L("reinforce_info_10"), Info);
        // Going from 12 to 13 stays between 10 and 15, so this success earns no banner.
        Assert.False(Smith.jackpot!.Node.ActiveSelf);
        NoErrors();
    }

    [Fact]
    public void Too_few_potions_are_not_placed_and_a_legendary_potion_serves_any_level()
    {
        OpenSmith(BagOf((1, Sword(7)), (2, "E|1|5"), (3, "E|8|1")));
        TapSlot(1);
        TapSlot(2);
        // Level 7 needs seven potions and the stack has five. None are placed, and the cell keeps
        // all five.
        Assert.Equal(0, Smith.addictive.itemType);
        Assert.Equal("\n\n\n" + L("reinforce_info_6"), Info);
        Assert.Equal(5, Bag.GetSlot(2).amount);
        TapSlot(3);
        Assert.Equal((8, 1), (Smith.addictive.type, Smith.addictive.amount));
        Assert.Equal(0, Bag.GetSlot(3).itemType);
        // Returned to a source that ran out: the cell is filled again with what was placed.
        Tap(Smith.addictive.Node);
        Assert.Equal((GameData.ENCHANT_ITEM, 8, 1), (Bag.GetSlot(3).itemType, Bag.GetSlot(3).type, Bag.GetSlot(3).amount));
        Assert.Equal("\n\n\n" + L("reinforce_info_2"), Info);
    }

    /// <summary>
    /// Hardcore starts at 100 itself, where the chance jumps back to 90%, but the danger line in
    /// the text box starts only at 101. Level 0 is certain to succeed and does not offer the button
    /// for a better chance.
    /// </summary>
    [Theory]
    [InlineData(0, "100%", false, false)]
    [InlineData(9, "100%", false, false)]
    [InlineData(10, "91%", false, false)]
    [InlineData(99, "50%", false, false)]
    [InlineData(100, "90%", true, false)]
    [InlineData(101, "90%", true, true)]
    [InlineData(250, "50%", true, true)]
    public void The_level_sets_the_chance_and_from_100_the_hardcore_look(int level, string chance, bool hardcore, bool dangerLine)
    {
        OpenSmith(BagOf((1, Sword(level))));
        TapSlot(1);
        Assert.Equal(chance, Smith.castRatioText!.Text);
        Assert.Equal(level > 0, Shown(Smith.upRatioButton));
        Assert.Equal(hardcore ? Smith.hardcoreColor : Smith.normalColor, Smith.mainPanel!.Color);
        Assert.Equal(hardcore ? L("danger_reinforce") : "", Smith.cautionText!.Text);
        // The gauge is hidden from level 100 on.
        Assert.Equal(!hardcore, Smith.levelGuage!.Node.ActiveSelf);
        Assert.Equal(dangerLine, Info.EndsWith("\n\n" + L("danger_reinforce"), StringComparison.Ordinal));
        Assert.Equal(hardcore, SoundManager.sm!.SFXsource.Any(s => s.IsPlaying && s.Clip?.Name == "level100"));
    }

    /// <summary>
    /// Bands start at multiples of five. 4 + 1 reaches 5 and 9 + 2 passes 10, so both count; 6 + 2
    /// = 8 stays in its band and does not. Past 100 a single level is enough.
    /// </summary>
    [Theory]
    [InlineData(4, 1, true)]
    [InlineData(5, 1, false)]
    [InlineData(6, 2, false)]
    [InlineData(9, 2, true)]
    [InlineData(99, 2, true)]
    [InlineData(100, 1, true)]
    public void A_gain_into_a_new_band_or_past_100_is_a_jackpot(int level, int gain, bool jackpot) =>
        Assert.Equal(jackpot, ReinforceManager.CheckUpgrade(level, gain));

    [Fact]
    public void Three_levels_at_once_show_the_jackpot_banner_typed_out()
    {
        OpenSmith(BagOf((1, Sword(1)), (2, "E|1|5")));
        TapSlot(1);
        TapSlot(2);
        // From 1 to 4 no multiple of five is reached, so it is the gain of three that brings the
        // banner.
        Server.Reply(GameData.USE_TEMPER_POTION_URL, Reply(3, Sword(4), "E|1|4"));
        Tap(Smith.reinforceButton);
        // The banner is hidden both before and after it runs, so the start has to be seen first or
        // the last wait would end at once.
        Host.RunUntil(() => Smith.jackpot!.isRun, 6, "the jackpot");
        Host.RunUntil(() => Smith.jackpot!.bodyText!.Text == L("jackpot").ToUpperInvariant(), 3, "the word typed");
        Host.RunUntil(() => !Smith.jackpot!.Node.ActiveSelf, 4, "the banner gone");
        Assert.Equal(4, Smith.newItem.level);
    }

    [Fact]
    public void A_failure_shows_its_text_and_a_refusal_leaves_the_panel_as_it_was()
    {
        OpenSmith(BagOf((1, Sword(120)), (2, "E|1|500")));
        TapSlot(1);
        TapSlot(2);
        // The sword falls five levels, from 120 to 115, and the 120 potions are spent all the
        // same: 500 - 120 = 380.
        Server.Reply(GameData.USE_TEMPER_POTION_URL, Reply(-5, Sword(115), "E|1|380"));
        Tap(Smith.reinforceButton);
        Host.RunUntil(() => Smith.reinforceAniManager!.ani!.CurrentStateName == "failure", 5, "the failure clip");
        Host.RunUntil(() => Smith.isComplete, 5, "the result");
        Assert.EndsWith("\n\n\n" + L("reinforce_info_9"), Info);
        Assert.Equal(Sword(115), Normal(Hero.Bag[1]));

        // The sword is still on the anvil at its new level, so one tap places 115 potions for the
        // next try.
        TapSlot(2);
        Server.Reply(GameData.USE_TEMPER_POTION_URL, "rs=2&error=server_error_not_allowed");
        Tap(Smith.reinforceButton);
        Host.RunUntil(() => AlertText().Length > 0, 5, "the refusal");
        Assert.Equal(L("server_error_not_allowed"), AlertText());
        Assert.True(Smith.isComplete);
        Assert.False(Hub.DimPanel.ActiveSelf);
        Assert.Equal(115, Smith.addictive.amount);
        // A refusal puts the anvil back to idle and keeps the potions placed, so the player can
        // try again without choosing anew.
        Assert.Equal("idle", Smith.reinforceAniManager!.ani!.CurrentStateName);
        Assert.True(Shown(Smith.reinforceButton));
        Assert.Equal(Sword(115), Normal(Hero.Bag[1]));
    }

    [Fact]
    public void The_gauge_moves_within_its_band_and_fills_before_showing_the_next()
    {
        OpenSmith(BagOf((1, Sword(23)), (2, Sword(24))));
        var g = Smith.levelGuage!;
        // The gauge opens on the lowest band, which is why the first sword, at 23, counts as
        // having gone past it.
        Assert.Equal((1, 5), (g.lowLevel, g.highLevel));
        TapSlot(1);
        Assert.Equal(1f, g.value);                          // a level past the band shown: full first
        Wait(1.1);
        // Level 23 lies three fifths of the way from 20 to 25, hence 0.6; level 24, in the same
        // band, moves to 0.8 at once.
        Assert.Equal((20, 25, 0.6f), (g.lowLevel, g.highLevel, g.value));
        TapSlot(2);
        Assert.Equal((20, 25, 0.8f), (g.lowLevel, g.highLevel, g.value));
        g.CheckGradeUp(25);
        Assert.Equal(1f, g.value);
        // Half a second in, the full gauge still shows the old band; by 1.1 it has changed to 25
        // to 30 and stands at the bottom.
        Wait(0.5);
        Assert.Equal((20, 25), (g.lowLevel, g.highLevel));
        Wait(0.6);
        Assert.Equal((25, 30, 0f), (g.lowLevel, g.highLevel, g.value));
    }

    [Fact]
    public void The_temper_up_boost_shows_its_badge_and_countdown_until_it_runs_out()
    {
        var now = new DateTime(2026, 12, 23, 12, 0, 0);
        // The clock reads the local variable, so assigning to it later moves the time on without
        // waiting. The boost is set before the smith opens and ends ten minutes after the starting
        // time.
        RemainTimeManager.Now = () => now;
        Hero.premiumArray[GameData.TEMPER_UP_ITEM - 1] = ["1", "20261223121000"];
        OpenSmith(BagOf((1, Sword(30))));
        Assert.True(Smith.premiumImage!.ActiveSelf);
        Host.Frames(1);
        Assert.Equal("10:00", Smith.remainTimeManager!.remainTimeText!.Text);
        TapSlot(1);
        Assert.Equal("77%<color='green'> + α</color>", Smith.castRatioText!.Text);
        // With the boost running there is no offer of a better chance; the button returns once it
        // has ended.
        Assert.False(Shown(Smith.upRatioButton));

        // Eleven minutes is one past the end, and the screen notices it on its own within two
        // frames.
        now = now.AddMinutes(11);
        Host.Frames(2);
        Assert.False(Smith.premiumImage.ActiveSelf);
        Assert.False(Smith.remainTimeManager.Node.ActiveSelf);
        Assert.True(Shown(Smith.upRatioButton));
    }

    [Fact]
    public void Sealed_items_and_things_that_are_no_equipment_are_refused_on_the_spot()
    {
        // Grade 7 marks a sealed sword. It is not placed, so the potions in slot 3 are tapped with
        // the anvil still empty. Each of the three cells gives a different text.
        OpenSmith(BagOf((1, Sword(3, grade: 7)), (2, "M|3|2"), (3, "E|1|0")));
        TapSlot(1);
        Assert.Equal(0, Smith.newItem.itemType);
        Assert.Equal("\n\n\n" + L("reinforce_info_3"), Info);
        TapSlot(2);
        Assert.EndsWith("\n" + L("reinforce_info_5"), Info);
        TapSlot(3);
        Assert.EndsWith("\n" + L("reinforce_info_4"), Info);
        Assert.Equal(0, PostsTo(GameData.USE_TEMPER_POTION_URL));
    }

    /// <summary>
    /// At level 1 one potion of 20 is placed and the box says 19. At level 5 the whole stack is
    /// placed, and the box says 5 where the cell would give 0.
    /// </summary>
    [Theory]
    [InlineData(1, 20, 19)]     // some placed: the box counts what the cell still holds
    [InlineData(5, 5, 5)]       // all placed: the cell is empty, the box speaks of the placed stack
    public void The_information_box_counts_the_potions_as_the_cells_show_them_and_they_come_back_whole(int level, int stack, int shown)
    {
        OpenSmith(BagOf((1, Sword(level)), (2, $"E|1|{stack}"), (3, Sword(3, grade: 7))));
        TapSlot(1);
        TapSlot(2);
        Assert.Equal(stack - level, Bag.GetSlot(2).amount);
        Assert.Contains(L("amount") + " <color=" + GameData.VALUE_COLOR + ">" + shown + "</color>\n", Info);
        Assert.Equal(stack > level, Hub.ChoiceItem == Bag.GetSlot(2));    // no choice sign on an emptied cell

        // Tapping the placed stack returns it, so the cell must be back at its full count.
        Tap(Smith.addictive.Node);
        Assert.Equal(stack, Bag.GetSlot(2).amount);

        // A sealed item clears the panel, and the potions placed before it go back to their cell.
        TapSlot(2);
        TapSlot(3);
        Assert.Equal(0, Smith.addictive.itemType);
        Assert.Equal(stack, Bag.GetSlot(2).amount);
    }

    /// <summary>
    /// Measured from noon: 14:05:10 is 2:05:10 away, and the last row is nine seconds short of
    /// seven days, so it reads six days and 23:59:51.
    /// </summary>
    [Theory]
    [InlineData("20261223121000", "10:00")]
    [InlineData("20261223140510", "2:05:10")]
    [InlineData("20261230115951", "6d 23:59:51")]   // a week's boost: the short badge still counts the days
    public void The_boost_s_short_countdown_never_hides_hours_or_days_left(string end, string shown)
    {
        var now = new DateTime(2026, 12, 23, 12, 0, 0);
        RemainTimeManager.Now = () => now;
        Hero.premiumArray[GameData.TEMPER_UP_ITEM - 1] = ["1", end];
        OpenSmith(BagOf((1, Sword(30))));
        Host.Frames(1);
        // The rows write the day mark as d, which is swapped for the word in the game's language.
        // The rows without days pass through unchanged.
        Assert.Equal(shown.Replace("d ", L("day") + " ", StringComparison.Ordinal), Smith.remainTimeManager!.remainTimeText!.Text);
    }
}
