/*
 * Checks the player state kept in MyHero: its single static instance, the parsing of server texts,
 * the bag and worn items, premium items, friends, and the calls it makes to connected panels. Most
 * tests use NewHero, a bare component with no host, and call setters directly. Those that need
 * Start, scene changes or coroutines register a scene on a HeroHost, load it and run frames. Bar,
 * Hub and Ads record what the hero calls on them; Bag and Profile build valid input that a test
 * then alters. CountryClass is tested at the end on its own.
 */
using System.Collections;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Platform;

namespace Vastrel.Game.Tests.Hero;

public sealed class MyHeroTests : HeroTestBase
{
    /// <summary>
    /// Unworn equipment of type 2, grade 1. It is neither empty nor stackable, so a slot holding it
    /// can take nothing more.
    /// </summary>
    const string Filler = "W|2|1|1|0|3|0|0|0|0|0|0|0|0|0";
    /// <summary>
    /// Twelve fields: attack, health, eight whole-number values, the continuous attack rate and,
    /// last, the set grade.
    /// </summary>
    const string HeroData12 = "120|23456|3|0|4|5|6|7|8|9|1.5|1";

    /// <summary>
    /// Logs calls as text in order, so a test can check both the values and that ShowData follows
    /// each one.
    /// </summary>
    sealed class Bar : Component, ISituationPanel
    {
        public List<string> Calls { get; } = new();
        public void SetPenny(int penny) => Calls.Add("penny " + penny);
        public void SetGold(int gold) => Calls.Add("gold " + gold);
        public void SetAttackPower(int attackPower) => Calls.Add("attack " + attackPower);
        public void SetHealthPower(int healthPower) => Calls.Add("health " + healthPower);
        public void SetDurability(int amount) => Calls.Add("durability " + amount);
        public void ShowData() => Calls.Add("show");
    }

    sealed class Hub : FakeHub
    {
        public int Updates, Rewards;
        public override void UpdateSituationPanel() => Updates++;
        /// <summary>
        /// An iterator body runs only when it is enumerated, so Rewards rises only if the hero
        /// really runs the coroutine; merely calling this method counts nothing.
        /// </summary>
        public override IEnumerator RequestRewardGift() { Rewards++; yield break; }
    }

    sealed class Ads : Component, IAdController
    {
        public MyHero? Owner;
        public void ShowBannerAd() { }
        public void ShowRewardAd() { }
        public void SetOwner(MyHero owner) => Owner = owner;
    }

    /// <summary>
    /// The component is used straight after AddComponent, with no host and no frame, so these tests
    /// see the state as creation leaves it, before Start.
    /// </summary>
    static MyHero NewHero() => new Node("MyHero").AddComponent<MyHero>();

    /// <summary>A bag whose first slots hold the given items and the rest unstackable equipment.</summary>
    static int[][] Bag(params string[] first) =>
        Enumerable.Range(0, 30).Select(i => Rec(i < first.Length ? first[i] : Filler)).ToArray();

    /// <summary>
    /// Gives a complete, valid reply with the named keys replaced. attackPower and healthPower (999
    /// and 888) differ on purpose from the first two heroData fields (120 and 23456), so a test can
    /// tell which source won.
    /// </summary>
    static Dictionary<string, string> Profile(params (string key, string value)[] changes)
    {
        var map = new Dictionary<string, string>
        {
            ["heroID"] = "VA01", ["heroName"] = "Kim", ["heroType"] = "3", ["rank"] = "12", ["winCount"] = "1234",
            ["loseCount"] = "5", ["wantedCount"] = "2", ["durability"] = "80", ["ladderPoint"] = "300",
            ["attackPower"] = "999", ["healthPower"] = "888", ["tier"] = "2", ["heroData"] = HeroData12,
            ["penny"] = "5000", ["gold"] = "40", ["bonusPenny"] = "7", ["currentTime"] = "20250101120000",
            ["presentCount"] = "3", ["Session"] = "S-77", ["rewardDate"] = "0", ["premiumCount"] = "2",
            ["premium1"] = "4|20250110093000|3600", ["premium2"] = "1|20250201000000|99",
        };
        foreach (var (k, v) in changes) map[k] = v;
        return map;
    }

    [Fact]
    public void Creation_takes_the_locale_and_country_and_starts_with_the_initial_values()
    {
        var hero = NewHero();

        // Holds only if no earlier hero still occupies the static field, because the first
        // instance keeps it.
        Assert.Same(hero, MyHero.myHero);
        Assert.Equal(("En", "En"), (hero.locale, Language.locale));
        Assert.Equal("en:sword", Language.data["sword"]);
        Assert.Equal("KR", hero.countryCode);
        Assert.Equal(1, hero.tier);
        // Each premium entry starts as its code, 1 to 5, with an empty time, so code n sits at
        // index n - 1.
        Assert.Equal([["1", ""], ["2", ""], ["3", ""], ["4", ""], ["5", ""]], hero.premiumArray);
        Assert.Equal(20, hero.friendsArray.Length);
        Assert.All(hero.friendsArray, f => Assert.Equal(["", "", ""], f));
        Assert.All(hero.wearItemArray, w => Assert.Equal([0], w));
        Assert.Equal(30, hero.inventoryArray.Length);
        Assert.All(hero.inventoryArray, r => Assert.True(ItemRecord.IsEmpty(r)));
        Assert.Equal("", hero.battleInfo.battleCode);
    }

    [Fact]
    public void The_first_instance_persists_and_later_ones_destroy_themselves()
    {
        using var h = new HeroHost();
        var ads = (Ads?)null;
        h.Host.Scenes.Register("First", s =>
        {
            var hero = MyHero.Create(s);
            // Ads joins the node after Create has returned, so the hero cannot find it during its
            // own creation and must hand itself over later.
            ads = hero.Node.AddComponent<Ads>();
        });
        h.Host.Scenes.Register("Second", s => MyHero.Create(s));
        h.Host.Scenes.LoadScene("First");
        h.Host.RunFrame();
        var first = MyHero.myHero!;
        // Set after the first frame, when Start has already run. If Start ran again in the second
        // scene, both values would be cleared and the later check would fail.
        first.setItemGrade = 3;
        first.battleInfo.battleCode = "B1";

        h.Host.Scenes.LoadScene("Second");
        h.Host.Frames(2);

        Assert.Same(first, MyHero.myHero);
        Assert.False(first.IsDestroyed);
        Assert.Same(h.Host.Scenes.Persistent, first.Node.Scene);
        Assert.Null(h.Host.Scenes.ActiveScene!.FindDeep("MyHero"));
        Assert.Same(first, ads!.Owner);
        // Start ran once, on the first frame: later scenes do not reset the hand-off again.
        Assert.Equal((3, "B1"), (first.setItemGrade, first.battleInfo.battleCode));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Start_clears_the_set_grade_and_the_battle_hand_off()
    {
        using var h = new HeroHost();
        h.Host.Scenes.Register("First", s =>
        {
            // These values are set while the scene is being built, before the first frame, so
            // Start finds them filled and has to clear them.
            var hero = MyHero.Create(s);
            hero.setItemGrade = 2;
            hero.battleInfo.SetData("B", "log", 1, 1, 3, "up", 10, 5, 90, 0, 4, 2);
        });
        h.Host.Scenes.LoadScene("First");
        h.Host.RunFrame();

        var info = MyHero.myHero!.battleInfo;
        Assert.Equal(0, MyHero.myHero.setItemGrade);
        Assert.Equal(("", "", "", 0, 0), (info.battleCode, info.battleLog, info.updown, info.matchPenny, info.loseCount));
    }

    [Fact]
    public void Profile_reply_sets_every_field_and_hero_data_overrides_the_stats()
    {
        var hero = NewHero();
        // A premium entry the reply does not mention. SetData must leave it alone, as the check on
        // index 2 shows.
        hero.premiumArray[2] = ["3", "20240101000000", "5"];

        hero.SetData(Profile());

        Assert.True(hero.isLoaded);
        Assert.Equal(("VA01", "Kim", 3, 12), (hero.heroId, hero.heroName, hero.heroType, hero.myRank));
        Assert.Equal((1234, 5, 2, 80, 300, 2), (hero.winCount, hero.loseCount, hero.wantedCount, hero.durability, hero.ladderPoint, hero.tier));
        // The stats come from heroData, not from the 999 and 888 of the separate keys, and the set
        // grade is its twelfth field.
        Assert.Equal((120, 23456, 1), (hero.attackPower, hero.healthPower, hero.setItemGrade));
        Assert.Equal((5000, 40, 7, 3), (hero.penny, hero.gold, hero.bonusPenny, hero.presentCount));
        // The session text is also what GetLoginTime returns, and a rewardDate of "0" is stored as
        // an empty string.
        Assert.Equal(("20250101120000", "S-77", "S-77", ""), (hero.currentTime, hero.session, hero.GetLoginTime(), hero.GetRewardRemainTime()));
        Assert.Equal(2, hero.premiumCount);
        // premium1 carries code 4 and so lands at index 3; premium2 carries code 1 and lands at
        // index 0.
        Assert.Equal(["4", "20250110093000", "3600"], hero.premiumArray[3]);
        Assert.Equal(["1", "20250201000000", "99"], hero.premiumArray[0]);
        Assert.Equal(["3", "20240101000000", "5"], hero.premiumArray[2]);
        Assert.Equal(["2", ""], hero.premiumArray[1]);
        // HasPremiumItem takes the index, not the code: 3 asks for code 4, which the reply set,
        // and 1 asks for code 2, which it did not.
        Assert.True(hero.HasPremiumItem(3));
        Assert.False(hero.HasPremiumItem(1));
    }

    /// <summary>
    /// A missing key, a non-number and a premium entry with two fields instead of three must all
    /// throw before anything is stored. Assigning fields while still parsing would leave a
    /// half-updated hero.
    /// </summary>
    [Theory]
    [InlineData("penny", null)]
    [InlineData("penny", "lots")]
    [InlineData("premium1", "3|20250110093000")]
    public void A_bad_profile_key_changes_nothing(string key, string? value)
    {
        var hero = NewHero();
        var profile = Profile();
        // A null value in the test data stands for a missing key.
        if (value is null) profile.Remove(key); else profile[key] = value;

        Assert.Throws<ReplyFormatException>(() => hero.SetData(profile));
        Assert.Equal((0, 0, 0), (hero.myRank, hero.attackPower, hero.gold));
        Assert.Equal("", hero.session);
        Assert.False(hero.isLoaded);
    }

    /// <summary>
    /// Codes run from 1 to 5. Unlike a malformed entry, a well-formed one with code 9 or 0 is
    /// ignored without an exception, and asking for the time at index 7 gives an empty string.
    /// </summary>
    [Fact]
    public void A_premium_code_outside_the_five_is_dropped()
    {
        var hero = NewHero();
        hero.SetData(Profile(("premiumCount", "1"), ("premium1", "9|20250110093000|3600")));
        Assert.All(hero.premiumArray, p => Assert.Equal("", p[1]));

        hero.AddPremiumItem(0, "20250110093000", "1");
        Assert.All(hero.premiumArray, p => Assert.Equal("", p[1]));
        Assert.Equal("", hero.GetPremiumItemRemainTime(7));
    }

    /// <summary>
    /// Two numbers are enough. A missing or unreadable twelfth field gives set grade 0 instead of
    /// an error, and heroDataArray keeps the raw pieces, even the "x".
    /// </summary>
    [Theory]
    [InlineData("120|23456|3|0|4|5|6|7|8|9|1.5", 0)]
    [InlineData("120|23456|3|0|4|5|6|7|8|9|1.5|4", 4)]
    [InlineData("120|23456|3|0|4|5|6|7|8|9|1.5|x", 0)]
    [InlineData("120|23456", 0)]
    public void Hero_data_gives_stats_and_set_grade(string data, int setGrade)
    {
        var hero = NewHero();
        hero.SetHeroData(data);
        Assert.Equal((120, 23456, setGrade), (hero.attackPower, hero.healthPower, hero.setItemGrade));
        Assert.Equal(data.Split('|'), hero.heroDataArray);
    }

    [Theory]
    [InlineData("x|1|0")]
    [InlineData("120")]
    public void Hero_data_without_two_numbers_is_refused_and_changes_nothing(string data)
    {
        var hero = NewHero();
        // Good data goes in first, so the last check proves that a refused text leaves the text,
        // the stats and the set grade as they were.
        hero.SetHeroData(HeroData12);
        Assert.Throws<FormatException>(() => hero.SetHeroData(data));
        Assert.Equal((HeroData12, 120, 1), (hero.heroData, hero.attackPower, hero.setItemGrade));
    }

    [Fact]
    public void Profile_text_with_a_set_bonus()
    {
        var hero = NewHero();
        hero.heroName = "Kim";
        hero.winCount = 1234;
        hero.loseCount = 0;
        // Only the raw text is assigned, without SetHeroData. The 120 and 23,456 in the result
        // therefore come from heroData itself, not from attackPower and healthPower.
        hero.heroData = HeroData12;

        // Counts and health are grouped by thousands. The percentages follow the field order from
        // the third field on, but the fourth field, 0, has no line. Set grade 1 adds the closing
        // block with 1% and 0.5%.
        var expected =
            "<color=white>Kim</color>\n\n" +
            "en:sign_win " + V + "1,234</color> en:sign_lose " + V + "0</color>\n" + B +
            "en:attack_power " + V + "120</color>\n" +
            "en:health " + V + "23,456</color>\n" + B +
            "en:attack_power " + V + "3%(+)</color>\n" +
            "en:damage_absorption " + V + "4%(+)</color>\n" +
            "en:health " + V + "5%(+)</color>\n" +
            "en:accuracy " + V + "6%(+)</color>\n" +
            "en:defence_success_rate " + V + "7%(+)</color>\n" +
            "en:critical_hit " + V + "8%(+)</color>\n" +
            "en:shock_absorption " + V + "9%(+)</color>\n" +
            "en:continuous_attack " + V + "1.5%(+)</color>\n" +
            "<color=#00CC00FF><en:elite en:set_item_bonus>\n" +
            "en:all_property 1% (+)\n" +
            "en:continuous_attack 0.5% (+)</color>\n";
        Assert.Equal(expected, hero.GetMyProfileData());
    }

    /// <summary>
    /// Grade 0, grade 5 and a missing twelfth field all end the text at the continuous attack line.
    /// </summary>
    [Theory]
    [InlineData("120|23456|3|0|4|5|6|7|8|9|1.5|0")]
    [InlineData("120|23456|3|0|4|5|6|7|8|9|1.5|5")]
    [InlineData("120|23456|3|0|4|5|6|7|8|9|1.5")]
    public void Profile_text_has_no_set_block_outside_grades_1_to_4(string data)
    {
        var hero = NewHero();
        hero.heroData = data;
        var text = hero.GetMyProfileData();
        Assert.EndsWith("en:continuous_attack " + V + "1.5%(+)</color>\n", text);
    }

    /// <summary>
    /// The head is 1 for W, 2 for M and 3 for E. A stack fits if its total stays within the limit:
    /// 990 + 10 = 1000 fits for E type 1 but 995 + 10 does not, while elsewhere 99 + 1 = 100 fits
    /// and 95 + 10 does not. Kind and type must both match, an empty slot wins if it comes first,
    /// and equipment never joins a stack. The result counts from 0, or is -1 if nothing fits.
    /// </summary>
    [Theory]
    // search (kind, type, amount), first slots of the bag, expected index
    [InlineData(3, 1, 10, new[] { "E|1|995", "0" }, 1)]
    [InlineData(3, 1, 10, new[] { "E|1|990", "0" }, 0)]
    [InlineData(3, 1, 5, new[] { "0", "E|1|10" }, 0)]
    [InlineData(2, 4, 1, new[] { "M|4|100", "M|4|99" }, 1)]
    [InlineData(2, 4, 1, new[] { "M|4|100" }, -1)]
    [InlineData(2, 4, 1, new[] { "E|4|5", "M|5|5" }, -1)]
    [InlineData(3, 2, 10, new[] { "E|2|95" }, -1)]     // only the reinforcement potion stacks to 1000
    [InlineData(3, 2, 10, new[] { "E|2|90" }, 0)]
    [InlineData(2, 1, 10, new[] { "M|1|95" }, -1)]
    [InlineData(1, 2, 1, new[] { Filler }, -1)]
    public void Safe_slot_is_the_first_empty_slot_or_fitting_stack(int head, int type, int amount, string[] first, int expected)
    {
        var hero = NewHero();
        hero.SetInventoryArray(Bag(first));
        Assert.Equal(expected, hero.GetSafeSlot(head, type, amount));
    }

    [Fact]
    public void Blank_slot_searches()
    {
        var hero = NewHero();
        // A bag never loaded holds empty records: every slot counts as free.
        Assert.Equal((0, 30), (hero.GetBlankSlot(), hero.GetBlankSlotCount()));
        Assert.Equal(0, hero.GetSafeSlot(3, 1, 1));

        hero.SetInventoryArray(Bag());
        Assert.Equal((-1, 0), (hero.GetBlankSlot(), hero.GetBlankSlotCount()));

        // Slots 2 and 4 are free: the first 2 is the index of the earlier one, the second is the
        // number of free slots.
        hero.SetInventoryArray(Bag(Filler, Filler, "0", Filler, "0"));
        Assert.Equal((2, 2), (hero.GetBlankSlot(), hero.GetBlankSlotCount()));
    }

    [Fact]
    public void Same_grade_count_takes_only_unworn_equipment()
    {
        var hero = NewHero();
        hero.SetInventoryArray(Bag(
            "W|1|2|1|0|0|0|0|0|0|0|0|0|0|0",
            "W|3|2|1|0|0|0|0|0|0|0|0|0|0|1",
            "W|4|2|5|0|0|0|0|0|0|0|0|0|0|0",
            "M|3|2",
            "E|1|2",
            "W|5|3|1|0|0|0|0|0|0|0|0|0|0|0"));
        // Grade is the third field of equipment only. The records of type 1 and 4 count; the one
        // of type 3 is worn, and the 2 in M|3|2 and E|1|2 is an amount.
        Assert.Equal(2, hero.GetCountSameGradeItem(2));
        Assert.Equal(1, hero.GetCountSameGradeItem(3));
        // 30 slots less the 6 given ones leave 24 fillers of grade 1.
        Assert.Equal(24, hero.GetCountSameGradeItem(1));   // the filler
    }

    /// <summary>
    /// SetInventoryData fills the bag and also sorts records whose last field is 1 into the worn
    /// list, by type 1 to 8 at index type - 1. Both lists share the same arrays, so changing a
    /// record through one shows in the other.
    /// </summary>
    [Fact]
    public void Worn_records_are_the_bags_own_arrays_by_type()
    {
        var hero = NewHero();
        var bag = Bag(
            "W|3|2|1|0|0|0|0|0|0|0|0|0|0|1",
            "W|3|4|1|0|0|0|0|0|0|0|0|0|0|1",
            "W|1|5|1|0|0|0|0|0|0|0|0|0|0|0",
            "M|3|1",
            "W|8|1|1|0|0|0|0|0|0|0|0|0|0|1");
        bag[5] = [1, 9, 1, 1];         // short and of no type: ignored
        hero.SetInventoryData(bag);

        // The bag keeps its own array; the records are the ones handed over.
        for (int i = 0; i < bag.Length; i++) Assert.Same(bag[i], hero.GetInventoryArray()[i]);
        Assert.Same(bag[1], hero.GetWearItemArray(3));    // the later worn helmet wins
        // GetWearData is indexed from 0, so type 8 is at 7, while GetWearItemArray takes the type
        // itself. An unworn type or one out of range, such as 9, gives the empty record.
        Assert.Same(bag[4], hero.GetWearData()[7]);
        Assert.Equal([0], hero.GetWearItemArray(1));
        Assert.Equal([0], hero.GetWearItemArray(9));

        // A write to the bag's array must be visible in the worn list; a copy would still hold 1
        // here.
        bag[1][3] = 7;
        Assert.Equal(7, hero.wearItemArray[2][3]);

        // This setter counts from 0, so index 0 is type 1. Index 8 is past the last type and is
        // ignored without an exception.
        hero.SetWearDataByOne(0, bag[2]);
        hero.SetWearDataByOne(8, bag[2]);
        Assert.Same(bag[2], hero.GetWearItemArray(1));
    }

    [Fact]
    public void Inventory_item_is_decoded_into_its_slot()
    {
        var hero = NewHero();
        hero.InitInventoryArray();
        // Slots count from 1 here: 30 fills index 29, and 31 is out of range and ignored. Text
        // that cannot be decoded throws and leaves its slot empty.
        hero.SetInventoryItem(30, "E|1|10");
        hero.SetInventoryItem(31, "E|1|10");
        Assert.Equal([3, 1, 10], hero.inventoryArray[29]);
        Assert.Throws<FormatException>(() => hero.SetInventoryItem(1, "E|x|1"));
        Assert.Equal([0], hero.inventoryArray[0]);
    }

    [Fact]
    public void Setters_feed_the_status_bar_and_others_leave_it_alone()
    {
        var hero = NewHero();
        var bar = new Node("Bar").AddComponent<Bar>();
        // The status bar is the fourth argument and the hub is the first.
        hero.ConnectComponent(null, null, null, bar);

        hero.SetPenny(5);
        hero.SetGold(6);
        hero.SetDurability(0);
        hero.SetAttackPower(7);
        hero.SetHealthPower(8);
        hero.SetWinCount(1);
        hero.SetLoseCount(2);
        hero.SetRank(3);
        // Each of the five values shown on the bar is followed by its own refresh, a durability of
        // 0 included. Wins, losses and rank add no calls.
        Assert.Equal(["penny 5", "show", "gold 6", "show", "durability 0", "show", "attack 7", "show", "health 8", "show"], bar.Calls);
        Assert.Equal((5, 6, 0, 7, 8, 1, 2, 3), (hero.penny, hero.gold, hero.durability, hero.attackPower, hero.healthPower, hero.winCount, hero.loseCount, hero.myRank));

        // A whole profile goes into the fields without calling the bar's value setters, so only
        // refreshes may be logged.
        bar.Calls.Clear();
        hero.SetData(Profile());
        hero.InitPanel();
        Assert.NotEmpty(bar.Calls);
        Assert.All(bar.Calls, c => Assert.Equal("show", c));
    }

    [Fact]
    public void Without_a_live_status_bar_the_setters_just_store()
    {
        var hero = NewHero();
        hero.SetPenny(5);
        hero.SetHeroData(HeroData12);

        var bar = new Node("Bar").AddComponent<Bar>();
        hero.ConnectComponent(null, null, null, bar);
        // The hero still holds a reference to the bar after this, so a null check alone would not
        // stop it from calling a destroyed panel.
        bar.Node.Destroy();
        hero.SetGold(9);
        hero.InitPanel();

        Assert.Empty(bar.Calls);
        Assert.Equal((5, 9), (hero.penny, hero.gold));
    }

    /// <summary>
    /// Each code is stored at code - 1, but only code 4 makes the hub update its panel.
    /// AddPremiumItem takes the code, while GetPremiumItemRemainTime takes the index.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(1, 0)]
    [InlineData(5, 0)]
    public void Only_the_durability_boost_refreshes_the_status_bar(int code, int updates)
    {
        var hero = NewHero();
        var hub = new Hub();
        hero.ConnectComponent(hub, null, null, null);

        hero.AddPremiumItem(code, "20250110093000", "120");

        Assert.Equal(updates, hub.Updates);
        Assert.Equal([code.ToString(), "20250110093000", "120"], hero.premiumArray[code - 1]);
        Assert.Equal("20250110093000", hero.GetPremiumItemRemainTime(code - 1));
    }

    [Fact]
    public void Friend_check_matches_ids_and_blank_entries_hold_the_empty_id()
    {
        var hero = NewHero();
        Assert.False(hero.CheckMyFriend("VA02"));
        // Unused entries hold an empty id, so an empty id matches as long as one of the 20 places
        // is free.
        Assert.True(hero.CheckMyFriend(""));

        // Friends end with | and their id, name and country are split by ^. The result is the
        // number stored, and the remaining places are blank.
        Assert.Equal(2, hero.SetFriendsList("VA02^Lee^KR|VA03^Park^JP|"));
        Assert.True(hero.CheckMyFriend("VA03"));
        Assert.Equal(["VA03", "Park", "JP"], hero.friendsArray[1]);
        Assert.Equal(["", "", ""], hero.friendsArray[2]);

        var many = string.Concat(Enumerable.Range(1, 25).Select(i => $"ID{i}^N{i}^US|"));
        // Only the first 20 of 25 are kept. With no blank place left, the empty id no longer
        // matches.
        Assert.Equal(20, hero.SetFriendsList(many));
        Assert.Equal(20, hero.friendsArray.Length);
        Assert.True(hero.CheckMyFriend("ID20"));
        Assert.False(hero.CheckMyFriend("ID21"));
        Assert.False(hero.CheckMyFriend(""));

        hero.InitFriendArray();
        Assert.False(hero.CheckMyFriend("ID1"));
    }

    /// <summary>
    /// "0" is stored as an empty string; other texts are stored unchanged.
    /// </summary>
    [Theory]
    [InlineData("0", "")]
    [InlineData("20250110093000", "20250110093000")]
    [InlineData("", "")]
    public void Reward_time_zero_means_available(string time, string stored)
    {
        var hero = NewHero();
        hero.SetRewardRemainTime(time);
        Assert.Equal(stored, hero.GetRewardRemainTime());
    }

    [Fact]
    public void A_watched_video_runs_the_hubs_reward_request_on_the_player_state()
    {
        // A host is needed because the reward request is a coroutine, which advances only as
        // frames run. The hub here is a plain object outside the scene, so it is the hero that
        // runs it.
        using var h = new HeroHost();
        h.Host.Scenes.Register("First", s => MyHero.Create(s));
        h.Host.Scenes.LoadScene("First");
        h.Host.RunFrame();
        var hub = new Hub();
        MyHero.myHero!.ConnectComponent(hub, null, null, null);

        MyHero.myHero.GetReward("1");
        h.Host.Frames(2);

        Assert.Equal(1, hub.Rewards);
    }

    /// <summary>
    /// The text is trimmed and upper-cased, then must be exactly two letters. Null, empty, three
    /// letters or a digit fall back to US, and so does "IV", although it has the right form.
    /// </summary>
    [Theory]
    [InlineData("kr", "KR")]
    [InlineData(" de ", "DE")]
    [InlineData("IV", "US")]
    [InlineData("", "US")]
    [InlineData(null, "US")]
    [InlineData("DEU", "US")]
    [InlineData("1A", "US")]
    public void Country_code_is_two_upper_case_letters_or_US(string? raw, string expected)
    {
        // Provider is static, so each case puts in its own source before asking for the code.
        CountryClass.Provider = () => raw;
        Assert.Equal(expected, CountryClass.GetCountryCode());
    }
}
