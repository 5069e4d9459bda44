/*
 * Pins the game's static tables, grade texts and server addresses. The constructor makes the
 * English fixture table current, and the localized tables are then built from it on first read, so
 * a test that needs another table must switch before that read or call Refresh or Reset
 * afterwards. Expected texts come from T, which puts the locale before the key, so a wrong key or
 * language shows up directly. The address tests at the end rely on hosts set at run time or on a
 * Config/build resource they write themselves.
 */
using Vastrel.Engine.Graphics;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Tests.Foundation;

/// <summary>
/// Every test works on the state of the run opened by the base class, so hosts, the test switch and
/// built tables set here do not reach other tests.
/// </summary>
public sealed class GameDataTests : FoundationTestBase
{
    /// <summary>
    /// Runs after the base constructor has opened the run and set the resources, and before a test
    /// reads a table.
    /// </summary>
    public GameDataTests() => UseTable("En");

    /// <summary>
    /// Expected English text of a key: "sword" gives "en:sword", as T lower-cases the locale code.
    /// </summary>
    static string En(string key) => T("En", key);

    /// <summary>
    /// The type is the first grade listed, and the list runs up to heroic: 1 gives four names, 3
    /// gives unique and heroic, 4 only heroic. From 5 on nothing is left to list, but the two line
    /// breaks stay. A space follows every name, the last one included.
    /// </summary>
    [Theory]
    [InlineData(4, "\n\n<color=#FFCC00FF>en:heroic</color> ")]
    [InlineData(5, "\n\n")]
    [InlineData(9, "\n\n")]
    [InlineData(3, "\n\n<color=#FF00FFFF>en:unique</color> <color=#FFCC00FF>en:heroic</color> ")]
    [InlineData(1, "\n\n<color=#00CC00FF>en:elite</color> <color=#00CCFFFF>en:rare</color> " +
                   "<color=#FF00FFFF>en:unique</color> <color=#FFCC00FF>en:heroic</color> ")]
    public void GetGradeName_lists_the_prefixes_from_the_grade_to_heroic(int type, string suffix)
    {
        Assert.Equal("box" + suffix, GameData.GetGradeName("box", type));
        // Util offers the same function and must give the identical text.
        Assert.Equal("box" + suffix, Util.GetGradeName("box", type));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the tables are passed by name; nameof makes a
    /// renamed table a compile error instead of a failing lookup.
    /// </summary>
    [Theory]
    [InlineData(nameof(GameData.WEAPON_NAME), 8)]
    [InlineData(nameof(GameData.MINERAL_NAME), 10)]
    [InlineData(nameof(GameData.ENCHANT_ITEM_NAME), 11)]
    [InlineData(nameof(GameData.WEAPON_PREFIX), 7)]
    [InlineData(nameof(GameData.WEAPON_OPTION_COUNT), 7)]
    [InlineData(nameof(GameData.TENDENCY), 10)]
    [InlineData(nameof(GameData.MINERAL_INFO), 10)]
    [InlineData(nameof(GameData.MINERAL_VS), 10)]
    [InlineData(nameof(GameData.PREMIUM_ITEM_TITLE), 17)]
    [InlineData(nameof(GameData.PREMIUM_ITEM_SCRIPT), 17)]
    [InlineData(nameof(GameData.WEAPON_COLOR), 7)]
    [InlineData(nameof(GameData.WEAPON_COLOR_CODE), 7)]
    [InlineData(nameof(GameData.EFFECT_AMOUNT), 10)]
    [InlineData(nameof(GameData.WEAPON_PRICE), 8)]
    [InlineData(nameof(GameData.MINERAL_PRICE), 10)]
    [InlineData(nameof(GameData.PREMIUM_ITEM_PRICE), 17)]
    [InlineData(nameof(GameData.PREMIUM_ITEM_DAY), 17)]
    public void Tables_have_their_sizes(string name, int size)
    {
        // Single fails the test if the name matches no public member or more than one.
        var member = typeof(GameData).GetMember(name).Single();
        // A table may be a property or a field. Another kind of member gives null, which the array
        // check below rejects.
        var value = member switch
        {
            System.Reflection.PropertyInfo p => p.GetValue(null),
            System.Reflection.FieldInfo f => f.GetValue(null),
            _ => null,
        };
        Assert.Equal(size, Assert.IsAssignableFrom<Array>(value).Length);
    }

    [Fact]
    public void Start_up_tables_follow_the_localization_table()
    {
        Assert.Equal([En("sword"), En("shield"), En("helmet"), En("shirt"), En("pants"), En("shoulder"), En("globe"), En("shoes")],
            GameData.WEAPON_NAME);
        Assert.Equal(En("plumbum"), GameData.MINERAL_NAME[9]);
        Assert.Equal(En("legendary_potion"), GameData.ENCHANT_ITEM_NAME[6]);
        // Positions 6 and 7 share one text, so the eleven entries do not stand for eleven
        // different keys.
        Assert.Equal(GameData.ENCHANT_ITEM_NAME[6], GameData.ENCHANT_ITEM_NAME[7]);
        Assert.Equal(En("nothing"), GameData.ENCHANT_ITEM_NAME[10]);
        Assert.Equal(En("sealed"), GameData.WEAPON_PREFIX[6]);
        Assert.Equal(En("synthesized_count"), GameData.WEAPON_OPTION_COUNT[5]);
        Assert.Equal("", GameData.WEAPON_OPTION_COUNT[6]);
        Assert.Equal(En("no_effect"), GameData.TENDENCY[9]);
        Assert.Equal(En("diamond_info"), GameData.MINERAL_INFO[0]);
        Assert.Equal(En("no_effect"), GameData.MINERAL_INFO[9]);
        // Positions 0, 1, 6 and 9 hold empty strings instead of being left out, which keeps the
        // table at ten entries like MINERAL_NAME.
        Assert.Equal(["", "", En("damage_absorption"), En("accuracy"), En("shock_absorption"),
            En("defence_success_rate"), "", En("attack_power"), En("critical_hit"), ""], GameData.MINERAL_VS);
        Assert.Equal(En("unit_gold"), GameData.UNIT_NAME);
        Assert.Equal(En("currency"), GameData.CURRENCY);
        Assert.Equal(En("auto_mining"), GameData.AUTO_MINING);
    }

    [Fact]
    public void Premium_tables_follow_their_keys()
    {
        // Titles 0 to 15 use premium_info_1 to 16 and scripts 0 to 9 go on with 17 to 26, so the
        // key number is index + 1 or index + 17. Position 16, the beginner set, falls outside this
        // numbering.
        Assert.Equal(En("premium_info_1"), GameData.PREMIUM_ITEM_TITLE[0]);
        Assert.Equal(En("premium_info_16"), GameData.PREMIUM_ITEM_TITLE[15]);
        Assert.Equal(En("beginner_set"), GameData.PREMIUM_ITEM_TITLE[16]);
        Assert.Equal(En("premium_info_17"), GameData.PREMIUM_ITEM_SCRIPT[0]);
        Assert.Equal(En("premium_info_26"), GameData.PREMIUM_ITEM_SCRIPT[9]);
        // Scripts 10 to 15 are a text plus a grade list, with the first grade running 1, 2, 3
        // twice. For i = 12 the key is premium_info_29 and the grade 3, so unique and heroic
        // follow the text.
        int[] firstGrade = [1, 2, 3, 1, 2, 3];
        for (int i = 10; i < 16; i++)
            Assert.Equal(GameData.GetGradeName(En("premium_info_" + (i + 17)), firstGrade[i - 10]), GameData.PREMIUM_ITEM_SCRIPT[i]);
        // The literal fixes the wording, and the comparison after it ties the table entry to
        // MakeUniqueString.
        Assert.Equal("en:unique_high_set + en:potion(5000)", GameData.PREMIUM_ITEM_SCRIPT[16]);
        Assert.Equal(GameData.MakeUniqueString(), GameData.PREMIUM_ITEM_SCRIPT[16]);
    }

    [Fact]
    public void Refresh_rebuilds_the_texts_in_the_new_language_only()
    {
        // A copy, so that the comparison at the end would also notice prices changed in place.
        var pricesBefore = GameData.WEAPON_PRICE.ToArray();
        // This read forces the build in English. Without it the tables would first be built after
        // the switch to German, and the check for the old language would fail.
        Assert.Equal(En("sword"), GameData.WEAPON_NAME[0]);

        UseTable("De");
        // Built tables keep the old language until they are rebuilt.
        Assert.Equal(En("sword"), GameData.WEAPON_NAME[0]);

        // From here the same positions must give the new language, in plain entries and in
        // composed ones.
        GameData.Refresh();
        Assert.Equal("de:sword", GameData.WEAPON_NAME[0]);
        Assert.Equal("de:plumbum", GameData.MINERAL_NAME[9]);
        Assert.Equal("de:premium_info_1", GameData.PREMIUM_ITEM_TITLE[0]);
        Assert.Equal("de:unit_gold", GameData.UNIT_NAME);
        Assert.Equal("de:no_effect", GameData.MINERAL_INFO[9]);
        Assert.Equal("de:shock_absorption_info", GameData.MINERAL_INFO[8]);
        // Script 10 is put together from a grade list and premium_info_27, so both parts have to
        // be rebuilt from the new table.
        Assert.Contains("<color=#FFCC00FF>de:heroic</color>", GameData.PREMIUM_ITEM_SCRIPT[10]);
        Assert.StartsWith("de:premium_info_27\n\n", GameData.PREMIUM_ITEM_SCRIPT[10]);
        Assert.Equal(GameData.ENCHANT_ITEM_NAME[6], GameData.ENCHANT_ITEM_NAME[7]);
        Assert.Equal(pricesBefore, GameData.WEAPON_PRICE);
        // Holds no localized word, so it reads the same after the rebuild.
        Assert.Equal(" 1~3(+)", GameData.EFFECT_AMOUNT[0]);
    }

    [Fact]
    public void Refresh_before_first_use_builds_the_tables()
    {
        // No table has been read yet in this run, so Refresh has to do the first build itself
        // instead of relying on an earlier one.
        GameData.Refresh();
        Assert.Equal(En("sword"), GameData.WEAPON_NAME[0]);
        Assert.Equal(En("no_effect"), GameData.MINERAL_INFO[9]);
    }

    [Fact]
    public void Every_required_key_is_needed_and_a_missing_one_fails_loudly()
    {
        // Each pass resets the tables and leaves out exactly one key. A key listed as required but
        // not used by the build would raise no exception and fail the test.
        foreach (var key in GameData.RequiredKeys)
        {
            GameData.Reset();
            UseTable("En", key);
            // Reading this one table must fail even when the missing key belongs to another, such
            // as "sword", so the localized tables have to be built together.
            var e = Assert.Throws<KeyNotFoundException>(() => GameData.PREMIUM_ITEM_SCRIPT);
            // The quotes make the match exact: without them a message about premium_info_10 would
            // also pass for premium_info_1.
            Assert.Contains("'" + key + "'", e.Message);
        }
    }

    [Fact]
    public void A_failed_build_is_retried_once_the_key_is_there()
    {
        // Both ways into the build, a first read and Refresh, must report the missing key, and
        // neither failure may stick: the next read after the table is complete has to build again.
        UseTable("En", "sword");
        Assert.Throws<KeyNotFoundException>(() => GameData.WEAPON_NAME);
        Assert.Throws<KeyNotFoundException>(GameData.Refresh);
        UseTable("En");
        Assert.Equal(En("sword"), GameData.WEAPON_NAME[0]);
        // Read from a second table to show that the retry finished the whole build, not just the
        // table that failed first.
        Assert.Equal(En("no_effect"), GameData.MINERAL_INFO[9]);
    }

    [Fact]
    public void Grade_colour_codes_are_the_grade_colour_texts()
    {
        // The colours exist twice, as text for markup and as Color values. Parsing the text ties
        // the two lists together, so changing only one of them fails here.
        for (int i = 0; i < GameData.WEAPON_COLOR.Length; i++)
        {
            Assert.True(Color.TryParse(GameData.WEAPON_COLOR[i], out var c));
            Assert.Equal(c, GameData.WEAPON_COLOR_CODE[i]);
        }
    }

    [Fact]
    public void Fixed_tables_hold_their_values()
    {
        Assert.Equal([500, 300, 100, 200, 200, 100, 100, 100], GameData.WEAPON_PRICE);
        Assert.Equal([20000, 6000, 2000, 1000, 200, 100, 50, 20, 16, 10], GameData.MINERAL_PRICE);
        Assert.Equal(100, GameData.POTION_PRICE[0]);
        // A two-dimensional array of 4 rows and 2 columns; row 3 holds 7 and 40.
        Assert.Equal(7, GameData.BASIC_ABLITY[3, 0]);
        Assert.Equal(40, GameData.BASIC_ABLITY[3, 1]);
        Assert.Equal(4, GameData.BASIC_ABLITY.GetLength(0));
        Assert.Equal(2, GameData.BASIC_ABLITY.GetLength(1));
        // Only the first five of the 17 items have a number of days; the remaining twelve must be
        // 0.
        Assert.Equal([7, 7, 3, 7, 7], GameData.PREMIUM_ITEM_DAY[..5]);
        Assert.All(GameData.PREMIUM_ITEM_DAY[5..], d => Assert.Equal(0, d));
        Assert.Equal(300, GameData.PREMIUM_ITEM_PRICE[16]);
    }

    /// <summary>
    /// Without build settings or hosts set by code, both positions of the test switch lead to the
    /// same address.
    /// </summary>
    [Theory]
    [InlineData(false, "http://127.0.0.1:8080/Vastrel/php/profile.php")]
    [InlineData(true, "http://127.0.0.1:8080/Vastrel/php/profile.php")]
    public void GetPage_uses_the_default_hosts(bool test, string expected)
    {
        GameData.isTest = test;
        Assert.Equal(expected, GameData.GetPage(GameData.PROFILE_URL));
    }

    [Theory]
    [InlineData(false, "http://10.1.2.3:5123/Vastrel/php/payment/get_item_info.php")]
    [InlineData(true, "http://test.local:9/Vastrel/php/payment/get_item_info.php")]
    public void GetPage_follows_the_hosts_set_at_run_time(bool test, string expected)
    {
        GameData.SetServerHost("10.1.2.3:5123");
        GameData.SetTestServerHost("test.local:9");
        GameData.isTest = test;
        Assert.Equal(expected, GameData.GetPage(GameData.ITEM_INFO_URL));
        // Stays on the main host in both cases, even with isTest on: the switch affects GetPage
        // but not this address.
        Assert.Equal("http://10.1.2.3:5123/Vastrel/php/info/version.html", GameData.FIX_LOG_URL);
    }

    [Fact]
    public void A_secure_server_is_reached_over_https()
    {
        GameData.SetServerHost("play.vastrel.example", secure: true);
        Assert.Equal("https://play.vastrel.example/Vastrel/php/profile.php", GameData.GetPage(GameData.PROFILE_URL));
        Assert.Equal("https://play.vastrel.example/Vastrel/php/info/version.html", GameData.FIX_LOG_URL);
        // Leaves out the secure argument, so the address must go back to http: the earlier https
        // choice does not carry over to a new host.
        GameData.SetServerHost("127.0.0.1:5123");
        Assert.Equal("http://127.0.0.1:5123/Vastrel/php/profile.php", GameData.GetPage(GameData.PROFILE_URL));
    }

    /// <summary>
    /// Only a host with an optional port is accepted. Blank text, a scheme, a path and an inner
    /// space are refused, and ThrowsAny also lets subclasses of ArgumentException through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("http://host:1")]
    [InlineData("host:1/path")]
    [InlineData("host 1")]
    public void SetServerHost_rejects_what_is_not_a_host(string bad) =>
        Assert.ThrowsAny<ArgumentException>(() => GameData.SetServerHost(bad));

    [Fact]
    public void Addresses_default_without_build_settings()
    {
        Assert.Equal("http://127.0.0.1:8080/Vastrel/php/info/version.html", GameData.FIX_LOG_URL);
        Assert.Equal("http://127.0.0.1:8080/Vastrel/php/prebook/privacy.html", GameData.POLICY_URL);
        Assert.Equal("market://details?id=com.vastrel.arena", GameData.MARKET_URL);
        // Only the end is compared, so the package id is pinned here while the store page before
        // it is left open.
        Assert.EndsWith("?id=com.vastrel.arena", GameData.MAIN_URL);
        Assert.Equal("https://vastrel.example/help", GameData.HELP_URL);
    }

    [Fact]
    public void Build_settings_come_from_the_config_resource()
    {
        // Shows what the parser must accept: a # line, spaces around the equals sign, and a value
        // with an equals sign of its own, as in store_page, which therefore has to be cut at the
        // first one only. An unknown name and a line without an equals sign are passed over
        // without an error.
        WriteResource("Config/build", """
            # hosts of this build
            production_host = play.vastrel.test:81
            package_id=com.vastrel.beta
            store_page=https://store.vastrel.test/app?id=
            help_url=https://vastrel.test/community
            unknown=ignored
            broken line
            """, ".txt");
        Assert.Equal("http://play.vastrel.test:81/Vastrel/php/info/version.html", GameData.FIX_LOG_URL);
        Assert.Equal("http://play.vastrel.test:81/Vastrel/php/prebook/privacy.html", GameData.POLICY_URL);
        // The store page and the package id are joined as they stand, so the setting has to end in
        // "?id=".
        Assert.Equal("https://store.vastrel.test/app?id=com.vastrel.beta", GameData.MAIN_URL);
        Assert.Equal("market://details?id=com.vastrel.beta", GameData.MARKET_URL);
        Assert.Equal("https://vastrel.test/community", GameData.HELP_URL);
        // Without a test host of its own the test switch reaches the same server.
        GameData.isTest = true;
        Assert.Equal("http://play.vastrel.test:81/Vastrel/php/mining.php", GameData.GetPage(GameData.MINING_URL));
    }

    [Fact]
    public void A_separate_test_host_is_taken_from_the_config_resource()
    {
        // Both hosts are given, so the switch must now make a difference. It is flipped between
        // two calls in the same run, which shows that GetPage looks at it on every call.
        WriteResource("Config/build", "production_host=a.test:1\ntest_host=b.test:2\n", ".txt");
        Assert.Equal("http://a.test:1/Vastrel/php/x", GameData.GetPage("x"));
        GameData.isTest = true;
        Assert.Equal("http://b.test:2/Vastrel/php/x", GameData.GetPage("x"));
    }
}
