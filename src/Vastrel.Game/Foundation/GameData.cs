using System.Globalization;
using System.Text;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Resources;

namespace Vastrel.Game.Foundation;

/// <summary>
/// The game's fixed numbers, display tables, server page names and server addresses.
/// Tables whose texts come from the localization table are built the first time one of them
/// is read (the locale must be loaded by then) and rebuilt only by <see cref="Refresh"/>.
/// </summary>
public static class GameData
{
    // ---- Scalar constants -------------------------------------------------------------

    public const int TIME_OUT = 15;
    public const int WEAPON = 1;
    public const int MINERAL = 2;
    public const int ENCHANT_ITEM = 3;
    public const int TEMPER_FEE = 100;
    public const int REPAIR_FEE = 100;
    public const int WEAPON_SELL_RATIO = 4;
    public const int POTION_SELL_RATIO = 4;
    public const char DELIMETER = '|';
    public const string DELIMETER_2ND = "#~*";
    public const string DELIMETER_3RD = "]^[";
    public const string REPLACEMENT_TXT = " ";
    public const float LOST_MONEY_RATE = 0.05f;
    public const int MINIMUM_WANTED_MONEY = 100;
    public const int DURABILITY_MAX = 100;
    public const int IS_SEALED = 7;
    public const int M_COUNT = 5;
    public const float SHADOW_WARRIOR_RATE = 1.5f;
    public const int SET_ITEM_RATE = 1;
    public const int NORMAL_BATTLE_MODE = 1;
    public const int FRIENDLY_BATTLE_MODE = 2;
    public const int WANTED_BATTLE_MODE = 3;
    public const int REVENGE_BATTLE_MODE = 4;
    public const int REPLY_BATTLE_MODE = 5;
    public const int SHADOW_BATTLE_MODE = 6;
    public const int GROUP_BATTLE_MODE = 7;
    public const int DEATH_BATTLE_MODE = 8;
    public const int SIGNLE_BATTLE_MODE = 1;
    public const int TEAM_BATTLE_MODE = 2;
    public const int CRAFT_MAX = 6;
    public const int PREMIUM_ITEM = 1;
    public const int TEMPER_UP_ITEM = 1;
    public const int STRENGTH_UP_ITEM = 2;
    public const int PENNY_UP_ITEM = 3;
    public const int DURABILITY_MAX_ITEM = 4;
    public const int CHALLANGE_UP_ITEM = 5;
    public const int DIAMOND_ITEM = 6;
    public const int ATTACK_UP_POTION_ITEM = 7;
    public const int DEFENCE_UP_POTION_ITEM = 8;
    public const int CHALLANGE_MAX_LIMIT = 20;
    public const int CHALLANGE_NORMAL_LIMIT = 5;
    public const int MESSAGE_LIMIT = 50;
    public const int MINERAL_MAX_AMOUNT = 100;
    public const int POTION_MAX_AMOUNT = 1000;
    public const int ACTIVITY_SHOW_LEVEL = 10;
    public const int MINIUM_MARKET_PRICE = 100;
    public const int USE_PASSWORD_FEE = 10;
    public const float MARKET_COMMISSION_RATE = 0.05f;
    public const int TEAM_TWO_OF_THREE = 1;
    public const int TEAM_DEATH_MATCH = 2;
    public const float MINING_DELAY = 7.0f;
    public const float MESSAGE_DELAY = 2.0f;
    public const float CONNECTION_DELAY = 0.5f;
    public const float LOADING_DELAY = 10.0f;
    public const int PREMIUM_RATIO_UP = 4;
    public const string PREMIUM_RATIO_UP_SIGN = "α";
    public const int OUTSIDER_LIMIT = 10000;
    public const int NORMAL_MODE = 1;
    public const int HELL_MODE = 2;
    public const int HARDCORE_MODE = 3;
    public const int UPGRADE_GAP = 5;
    public const int SAFE_REINFORCEMENT_LEVEL = 100;

    /// <summary>Selects the test server in <see cref="GetPage"/>.</summary>
    public static bool isTest { get => Run.isTest; set => Run.isTest = value; }

    // ---- Fixed display values and prices ----------------------------------------------

    public const string LINE_COLOR = "#66666666";
    public const string STRONG_FONT_COLOR = "#FFCC00FF";
    public const string VALUE_COLOR = "#FFBF3DFF";

    /// <summary>Rich-text colour per grade (index = grade - 1).</summary>
    public static readonly string[] WEAPON_COLOR =
        ["#FFFFFFFF", "#00CC00FF", "#00CCFFFF", "#FF00FFFF", "#FFCC00FF", "#CCCCCCFF", "#FF0000FF"];

    /// <summary>The same grade colours as <see cref="WEAPON_COLOR"/>, for tinting images.</summary>
    public static readonly Color[] WEAPON_COLOR_CODE =
    [
        Color.FromFloats(1f, 1f, 1f, 1f),
        Color.FromFloats(0f, 0.8f, 0f, 1f),
        Color.FromFloats(0f, 0.8f, 1f, 1f),
        Color.FromFloats(1f, 0f, 1f, 1f),
        Color.FromFloats(1f, 0.8f, 0f, 1f),
        Color.FromFloats(0.8f, 0.8f, 0.8f, 1f),
        Color.FromFloats(1f, 0f, 0f, 1f),
    ];

    /// <summary>
    /// Grade colours that stay apart for players with red-green colour blindness (protanopia and
    /// deuteranopia) as for everyone else; chosen in the display settings (index = grade - 1).
    /// </summary>
    public static readonly string[] SAFE_WEAPON_COLOR =
        ["#FFFFFFFF", "#3399CCFF", "#6666FFFF", "#CC6666FF", "#FFFF00FF", "#FFFF99FF", "#FF3300FF"];

    public static readonly Color[] SAFE_WEAPON_COLOR_CODE = Array.ConvertAll(SAFE_WEAPON_COLOR, h => Color.TryParse(h, out var c) ? c : Color.White);

    /// <summary>The preferences key of the colour-blind safe grade colours (1 = on).</summary>
    public const string SafeGradeColoursKey = "safe_grade_colours";

    /// <summary>Whether this run shows grades in <see cref="SAFE_WEAPON_COLOR"/>.</summary>
    public static bool SafeGradeColours
    {
        get => GameContext.Preferences.GetInt(SafeGradeColoursKey, 0) != 0;
        set => GameContext.Preferences.SetInt(SafeGradeColoursKey, value ? 1 : 0);
    }

    /// <summary>The rich-text colour of grade 1..7 in the palette the player chose; grade 1's outside that range.</summary>
    public static string GradeColor(int grade)
    {
        var table = SafeGradeColours ? SAFE_WEAPON_COLOR : WEAPON_COLOR;
        return grade >= 1 && grade <= table.Length ? table[grade - 1] : table[0];
    }

    /// <summary>The tint of grade 1..7 in the palette the player chose; grade 1's outside that range.</summary>
    public static Color GradeColorCode(int grade)
    {
        var table = SafeGradeColours ? SAFE_WEAPON_COLOR_CODE : WEAPON_COLOR_CODE;
        return grade >= 1 && grade <= table.Length ? table[grade - 1] : table[0];
    }

    /// <summary>The first private-use code point of the grade marks: grade g is drawn by GRADE_MARK_BASE + g.</summary>
    public const int GRADE_MARK_BASE = 0xE100;

    static readonly string[] gradeMarks = Enumerable.Range(1, 7).Select(g => char.ConvertFromUtf32(GRADE_MARK_BASE + g)).ToArray();

    /// <summary>The grade's shape as one character for names (drawn from the grade-mark pictures); empty outside 1..7.</summary>
    public static string GradeMark(int grade) => grade >= 1 && grade <= gradeMarks.Length ? gradeMarks[grade - 1] : "";

    /// <summary>Effect range text per mineral type (index = type - 1).</summary>
    public static readonly string[] EFFECT_AMOUNT =
    [
        " 1~3(+)", " 0.1~0.9(+)", " 1~2(+)", " 1~2(+)", " 1~2(+)",
        " 1~2(+)", " 1~2(+)", " 1~2(+)", " 1~2(+)", "",
    ];

    public static readonly int[] WEAPON_PRICE = [500, 300, 100, 200, 200, 100, 100, 100];
    public static readonly int[] MINERAL_PRICE = [20000, 6000, 2000, 1000, 200, 100, 50, 20, 16, 10];
    public static readonly int[] POTION_PRICE = [100, 1000];

    /// <summary>Starting attack power and health per hero type (rows 0 to 3).</summary>
    public static readonly int[,] BASIC_ABLITY = { { 10, 10 }, { 9, 20 }, { 8, 30 }, { 7, 40 } };

    public static readonly int[] PREMIUM_ITEM_PRICE =
        [500, 400, 300, 300, 300, 100, 100, 100, 100, 600, 5, 10, 30, 40, 80, 240, 300];

    /// <summary>Days a premium boost lasts; 0 marks a one-time purchase.</summary>
    public static readonly int[] PREMIUM_ITEM_DAY = [7, 7, 3, 7, 7, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    // ---- Localization keys of the built tables ----------------------------------------

    static readonly string[] WeaponNameKeys =
        ["sword", "shield", "helmet", "shirt", "pants", "shoulder", "globe", "shoes"];
    static readonly string[] MineralNameKeys =
        ["diamond", "sapphire", "gold", "silver", "crystal", "aluminum", "tin", "iron", "copper", "plumbum"];
    static readonly string[] EnchantItemNameKeys =
    [
        "potion", "potion2", "feel_good_chest", "lucky_chest", "occult_chest", "heroic_chest",
        "legendary_potion", "legendary_potion", "unit_gold", "penny", "nothing",
    ];
    static readonly string[] WeaponPrefixKeys =
        ["normal", "elite", "rare", "unique", "heroic", "synthesized", "sealed"];
    static readonly string?[] WeaponOptionCountKeys =
        ["normal_count", "elite_count", "rare_count", "unique_count", "heroic_count", "synthesized_count", null];
    static readonly string[] TendencyKeys =
    [
        "maxium", "continuous_attack", "attack_power", "defence_success_rate", "critical_hit",
        "accuracy", "health", "damage_absorption", "shock_absorption", "no_effect",
    ];
    // The last entry is filled separately: "no_effect" at start-up, empty after a refresh.
    static readonly string[] MineralInfoKeys =
    [
        "diamond_info", "continuous_attack_info", "attack_power_info", "defence_success_rate_info",
        "critical_hit_info", "accuracy_info", "health_info", "damage_absorption_info", "shock_absorption_info",
    ];
    const string LeadInfoKey = "no_effect";
    static readonly string?[] MineralVsKeys =
    [
        null, null, "damage_absorption", "accuracy", "shock_absorption",
        "defence_success_rate", null, "attack_power", "critical_hit", null,
    ];
    const string UnitNameKey = "unit_gold";
    const string CurrencyKey = "currency";
    const string AutoMiningKey = "auto_mining";
    const string BeginnerSetKey = "beginner_set";
    const string UniqueHighSetKey = "unique_high_set";
    const string PotionKey = "potion";
    // Premium entries 10 to 15 list the grades a box can hold, starting at these grade indices.
    static readonly int[] PremiumBoxFirstGrade = [1, 2, 3, 1, 2, 3];

    static string PremiumTitleKey(int index) => "premium_info_" + (index + 1).ToString(CultureInfo.InvariantCulture);
    static string PremiumScriptKey(int index) => "premium_info_" + (index + 17).ToString(CultureInfo.InvariantCulture);

    /// <summary>Every key these tables read directly; each must be in every locale's table.</summary>
    public static readonly IReadOnlyList<string> RequiredKeys = CollectRequiredKeys();

    static IReadOnlyList<string> CollectRequiredKeys()
    {
        var keys = new List<string>();
        keys.AddRange(WeaponNameKeys);
        keys.AddRange(MineralNameKeys);
        keys.AddRange(EnchantItemNameKeys);
        keys.AddRange(WeaponPrefixKeys);
        keys.AddRange(WeaponOptionCountKeys.OfType<string>());
        keys.AddRange(TendencyKeys);
        keys.AddRange(MineralInfoKeys);
        keys.Add(LeadInfoKey);
        keys.AddRange(MineralVsKeys.OfType<string>());
        keys.AddRange([UnitNameKey, CurrencyKey, AutoMiningKey, BeginnerSetKey, UniqueHighSetKey, PotionKey]);
        for (int i = 0; i < 16; i++)
        {
            keys.Add(PremiumTitleKey(i));
            keys.Add(PremiumScriptKey(i));
        }
        return keys.Distinct(StringComparer.Ordinal).ToArray();
    }

    // ---- Locale-dependent tables ------------------------------------------------------

    static readonly object buildLock = new();

    // The tables, the build settings and the test switch belong to the game run (a locale is a run's).
    sealed class RunState
    {
        public bool built, isTest;
        public BuildSettings? settings;
        public string[] weaponName = [], mineralName = [], enchantItemName = [], weaponPrefix = [], weaponOptionCount = [],
            tendency = [], mineralInfo = [], mineralVs = [], premiumItemTitle = [], premiumItemScript = [];
        public string unitName = "", currency = "", autoMining = "";
    }

    static readonly RunSlot<RunState> runState = new(() => new RunState());
    static RunState Run => runState.Value;

    static bool built { get => Run.built; set => Run.built = value; }
    static string[] weaponName { get => Run.weaponName; set => Run.weaponName = value; }
    static string[] mineralName { get => Run.mineralName; set => Run.mineralName = value; }
    static string[] enchantItemName { get => Run.enchantItemName; set => Run.enchantItemName = value; }
    static string[] weaponPrefix { get => Run.weaponPrefix; set => Run.weaponPrefix = value; }
    static string[] weaponOptionCount { get => Run.weaponOptionCount; set => Run.weaponOptionCount = value; }
    static string[] tendency { get => Run.tendency; set => Run.tendency = value; }
    static string[] mineralInfo { get => Run.mineralInfo; set => Run.mineralInfo = value; }
    static string[] mineralVs { get => Run.mineralVs; set => Run.mineralVs = value; }
    static string unitName { get => Run.unitName; set => Run.unitName = value; }
    static string currency { get => Run.currency; set => Run.currency = value; }
    static string autoMining { get => Run.autoMining; set => Run.autoMining = value; }
    static string[] premiumItemTitle { get => Run.premiumItemTitle; set => Run.premiumItemTitle = value; }
    static string[] premiumItemScript { get => Run.premiumItemScript; set => Run.premiumItemScript = value; }

    public static string[] WEAPON_NAME { get { EnsureBuilt(); return weaponName; } }
    public static string[] MINERAL_NAME { get { EnsureBuilt(); return mineralName; } }
    public static string[] ENCHANT_ITEM_NAME { get { EnsureBuilt(); return enchantItemName; } }
    public static string[] WEAPON_PREFIX { get { EnsureBuilt(); return weaponPrefix; } }
    public static string[] WEAPON_OPTION_COUNT { get { EnsureBuilt(); return weaponOptionCount; } }
    public static string[] TENDENCY { get { EnsureBuilt(); return tendency; } }
    public static string[] MINERAL_INFO { get { EnsureBuilt(); return mineralInfo; } }
    /// <summary>The property a mineral's description names after "vs"; empty when there is none.</summary>
    public static string[] MINERAL_VS { get { EnsureBuilt(); return mineralVs; } }
    public static string UNIT_NAME { get { EnsureBuilt(); return unitName; } }
    public static string CURRENCY { get { EnsureBuilt(); return currency; } }
    public static string AUTO_MINING { get { EnsureBuilt(); return autoMining; } }
    public static string[] PREMIUM_ITEM_TITLE { get { EnsureBuilt(); return premiumItemTitle; } }
    public static string[] PREMIUM_ITEM_SCRIPT { get { EnsureBuilt(); return premiumItemScript; } }

    static void EnsureBuilt()
    {
        if (built) return;
        lock (buildLock)
        {
            if (built) return;
            BuildAtStartUp();
            built = true;
        }
    }

    // A missing key throws KeyNotFoundException here: every key must be in every table.
    static string Text(string key) => Language.data[key];

    static string[] Texts(IReadOnlyList<string?> keys)
    {
        var result = new string[keys.Count];
        for (int i = 0; i < result.Length; i++) result[i] = keys[i] is { } k ? Text(k) : "";
        return result;
    }

    static string[] BuildMineralInfo(string last)
    {
        var result = new string[MineralInfoKeys.Length + 1];
        for (int i = 0; i < MineralInfoKeys.Length; i++) result[i] = Text(MineralInfoKeys[i]);
        result[^1] = last;
        return result;
    }

    static string[] BuildPremiumItemTitle()
    {
        var result = new string[17];
        for (int i = 0; i < 16; i++) result[i] = Text(PremiumTitleKey(i));
        result[16] = Text(BeginnerSetKey);
        return result;
    }

    static string[] BuildPremiumItemScript(string[] prefixes)
    {
        var result = new string[17];
        for (int i = 0; i < 10; i++) result[i] = Text(PremiumScriptKey(i));
        for (int i = 10; i < 16; i++)
            result[i] = GradeName(Text(PremiumScriptKey(i)), PremiumBoxFirstGrade[i - 10], prefixes);
        result[16] = MakeUniqueString();
        return result;
    }

    static void BuildAtStartUp()
    {
        weaponName = Texts(WeaponNameKeys);
        mineralName = Texts(MineralNameKeys);
        enchantItemName = Texts(EnchantItemNameKeys);
        weaponPrefix = Texts(WeaponPrefixKeys);
        weaponOptionCount = Texts(WeaponOptionCountKeys);
        tendency = Texts(TendencyKeys);
        mineralInfo = BuildMineralInfo(Text(LeadInfoKey));
        mineralVs = Texts(MineralVsKeys);
        unitName = Text(UnitNameKey);
        currency = Text(CurrencyKey);
        autoMining = Text(AutoMiningKey);
        premiumItemTitle = BuildPremiumItemTitle();
        premiumItemScript = BuildPremiumItemScript(weaponPrefix);
    }

    /// <summary>Rebuilds every locale-dependent table from the current localization table.</summary>
    public static void Refresh()
    {
        lock (buildLock)
        {
            premiumItemTitle = BuildPremiumItemTitle();
            unitName = Text(UnitNameKey);
            currency = Text(CurrencyKey);
            autoMining = Text(AutoMiningKey);
            mineralVs = Texts(MineralVsKeys);
            tendency = Texts(TendencyKeys);
            weaponOptionCount = Texts(WeaponOptionCountKeys);
            // The lead ore's line is a real text, in the new language as in the first: an empty one left its description blank.
            mineralInfo = BuildMineralInfo(Text(LeadInfoKey));
            weaponName = Texts(WeaponNameKeys);
            mineralName = Texts(MineralNameKeys);
            enchantItemName = Texts(EnchantItemNameKeys);
            weaponPrefix = Texts(WeaponPrefixKeys);
            premiumItemScript = BuildPremiumItemScript(weaponPrefix);
            built = true;
        }
    }

    /// <summary>
    /// <paramref name="info"/>, two line breaks, then the coloured prefixes of grade indices
    /// <paramref name="type"/> to 4 (elite to heroic for type 1); nothing more above 4.
    /// </summary>
    public static string GetGradeName(string info, int type)
    {
        EnsureBuilt();
        return GradeName(info, type, weaponPrefix);
    }

    static string GradeName(string info, int type, string[] prefixes)
    {
        var sb = new StringBuilder(info).Append("\n\n");
        for (int i = type; i <= 4; i++)
            sb.Append("<color=").Append(GradeColor(i + 1)).Append('>').Append(prefixes[i]).Append("</color> ");
        return sb.ToString();
    }

    /// <summary>The script of the beginner set entry of the premium shop.</summary>
    public static string MakeUniqueString() => Text(UniqueHighSetKey) + " + " + Text(PotionKey) + "(5000)";

    // ---- Server pages -----------------------------------------------------------------

    public const string PROFILE_URL = "profile.php";
    public const string INVENTORY_URL = "inventory.php";
    public const string FRIEND_LIST_URL = "friendList.php";
    public const string NOTICE_LOG_URL = "notice.txt";
    public const string CHECK_NICKNAME_URL = "checkNickname.php";
    public const string CREATE_HERO_URL = "createHero.php";
    public const string ALIGN_INVENTORY_URL = "alignInventory.php";
    public const string WEAR_ITEM_URL = "wearItem.php";
    public const string OPEN_BOX_URL = "openBox.php";
    public const string USE_TEMPER_POTION_URL = "useTemperPotion.php";
    public const string ADD_FRIEND_URL = "addFriend.php";
    public const string BATTLE_LOG_URL = "battleLog.php";
    public const string SINGLE_BATTLE_URL = "singleBattle.php";
    public const string MODE_DATA_URL = "modeData.php";
    public const string BUY_ITEM_URL = "buyItem.php";
    public const string BUY_ITEM_MULTI_URL = "buyItemMulti.php";
    public const string BUY_POTION_URL = "buyPotion.php";
    public const string SELL_ITEM_URL = "sellItem.php";
    public const string SELL_ITEM_MULTI_URL = "sellItemMulti.php";
    public const string SELL_MINERAL_URL = "sellMineral.php";
    public const string CRAFT_ITEM_URL = "craftItem.php";
    public const string REPAIR_URL = "repair.php";
    public const string MINING_URL = "mining.php";
    public const string BATTLE_RANK_URL = "battleRank.php";
    public const string OTHER_HERO_PROFILE_URL = "otherHeroProfile.php";
    public const string TOTAL_RANK_URL = "totalRank.php";
    public const string FIND_RANK_URL = "findRank.php";
    public const string BATTLE_LIST_URL = "battleList.php";
    public const string FIND_BATTLE_LIST_URL = "findBattleList.php";
    public const string VIEW_BATTLE_URL = "viewBattle.php";
    public const string DATA_LOG_URL = "dataLog.php";
    public const string REMOVE_FRIEND_URL = "removeFriend.php";
    public const string GET_PRESENT_LIST_URL = "getPresentList.php";
    public const string GET_PRESENT_URL = "getPresent.php";
    public const string DAILY_EVENT_URL = "dailyEvent.php";
    public const string REQUEST_GOLD_URL = "requestGold.php";
    public const string BUY_PREMIUM_ITEM_URL = "buyPremiumItem.php";
    public const string REWARD_GIFT_URL = "rewardItem.php";
    public const string GIFT_COUPON_URL = "checkCoupon.php";

    // Named by the server but not posted to by this client.
    public const string TEMPER_URL = "temper.php";
    public const string SAVE_BATTLE_LOG_URL = "saveBattleLog.php";
    public const string SEND_MESSAGE_URL = "sendMessage.php";
    public const string WANTED_LIST_URL = "wantedList.php";
    public const string REGISTER_WANTED_URL = "registerWantedList.php";
    public const string GET_PREMIUM_ITEMS_URL = "getPremiumItems.php";
    public const string UPDATE_INVENTORY_URL = "updateInventory.php";
    public const string OTHER_HERO_URL = "otherHero.php";
    public const string GET_GOLD_URL = "getGold.php";
    public const string ITEM_INFO_URL = "payment/get_item_info.php";
    public const string GET_NICK_URL = "getNick.php";
    public const string SEND_PRESENT_URL = "sendPresent.php";
    public const string MACRO_USER_URL = "macroUser.php";
    public const string GET_TEAM_MEMBER_URL = "getTeamMember.php";
    public const string SET_TEAM_MEMBER_URL = "setTeamMember.php";
    public const string TEAM_LIST_URL = "teamList.php";
    public const string TEAM_BATTLE_URL = "teamBattle.php";
    public const string TEAM_RANK_URL = "teamRank.php";
    public const string TEAM_BATTLE_LOG_URL = "teamBattleDataLog.php";
    public const string MARKET_LIST_URL = "marketList.php";
    public const string SELL_MARKET_URL = "sellMarket.php";
    public const string BUY_MARKET_URL = "buyMarket.php";
    public const string CANCEL_MARKET_URL = "cancelMarket.php";
    public const string TRADE_LOG_URL = "tradeLog.php";
    public const string TOPTEN_URL = "topTen.php";
    public const string GET_REALM_URL = "getRealm.php";
    public const string SET_REALM_URL = "setRealm.php";

    const string BasePath = "/Vastrel/php/";

    /// <summary>The address of a server page: "http://" (or "https://") + host + "/Vastrel/php/" + page.</summary>
    public static string GetPage(string page) =>
        (isTest ? Settings.TestScheme : Settings.ProductionScheme) + "://" + (isTest ? Settings.TestHost : Settings.ProductionHost) + BasePath + page;

    static string ProductionBase => Settings.ProductionScheme + "://" + Settings.ProductionHost + BasePath;

    /// <summary>Version notes, opened in the browser by the options screen.</summary>
    public static string FIX_LOG_URL => ProductionBase + "info/version.html";
    public static string POLICY_URL => ProductionBase + "prebook/privacy.html";
    /// <summary>The game's page in the platform store, opened in the browser.</summary>
    public static string MAIN_URL => Settings.StorePage + Settings.PackageId;
    /// <summary>The same store page as a store-app link, opened when an update is required.</summary>
    public static string MARKET_URL => "market://details?id=" + Settings.PackageId;
    public static string HELP_URL => Settings.HelpAddress;

    // ---- Build settings ---------------------------------------------------------------

    /// <summary>The production server's "host:port".</summary>
    public static string ServerHost => Settings.ProductionHost;
    /// <summary>The test server's "host:port", used while <see cref="isTest"/> is set.</summary>
    public static string TestServerHost => Settings.TestHost;
    public static string PackageId => Settings.PackageId;

    /// <summary>The advertising application id and the banner's and rewarded video's unit ids (deployment settings).</summary>
    public static string AdAppId => Settings.AdAppId;
    public static string AdBannerUnitId => Settings.AdBannerUnit;
    public static string AdVideoUnitId => Settings.AdVideoUnit;

    /// <summary>
    /// Points the production server address at <paramref name="hostAndPort"/> (e.g. "127.0.0.1:5123"),
    /// over TLS when <paramref name="secure"/> is set.
    /// </summary>
    public static void SetServerHost(string hostAndPort, bool secure = false)
    {
        Settings.ProductionHost = CheckHost(hostAndPort);
        Settings.ProductionScheme = secure ? "https" : "http";
    }

    /// <summary>Points the test server address at <paramref name="hostAndPort"/>.</summary>
    public static void SetTestServerHost(string hostAndPort, bool secure = false)
    {
        Settings.TestHost = CheckHost(hostAndPort);
        Settings.TestScheme = secure ? "https" : "http";
    }

    static string CheckHost(string hostAndPort)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(hostAndPort);
        if (hostAndPort.Contains('/', StringComparison.Ordinal) || hostAndPort.Any(char.IsWhiteSpace))
            throw new ArgumentException($"Expected \"host\" or \"host:port\", got \"{hostAndPort}\"", nameof(hostAndPort));
        return hostAndPort;
    }

    static BuildSettings? settings { get => Run.settings; set => Run.settings = value; }
    static BuildSettings Settings => settings ??= BuildSettings.Load(GameContext.Resources);

    /// <summary>Forgets built tables and settings so a test starts from a clean state.</summary>
    internal static void Reset()
    {
        lock (buildLock)
        {
            built = false;
            settings = null;
            isTest = false;
        }
    }

    /// <summary>
    /// Hosts and addresses fixed at build time. An optional text resource "Config/build"
    /// holds "key=value" lines (production_host, test_host, package_id, store_page,
    /// help_url, ad_app_id, ad_banner_unit, ad_video_unit); '#' starts a comment line and unknown
    /// keys are ignored.
    /// </summary>
    sealed class BuildSettings
    {
        const string DefaultHost = "127.0.0.1:8080";

        public string ProductionHost = DefaultHost;
        public string TestHost = DefaultHost;
        public string ProductionScheme = "http";
        public string TestScheme = "http";
        public string PackageId = "com.vastrel.arena";
        public string StorePage = "https://play.google.com/store/apps/details?id=";
        public string HelpAddress = "https://vastrel.example/help";
        public string AdAppId = "vastrel-desktop";
        public string AdBannerUnit = "vastrel-desktop/exit-banner";
        public string AdVideoUnit = "vastrel-desktop/reward-video";

        public static BuildSettings Load(ResourceLibrary resources)
        {
            var s = new BuildSettings();
            if (!resources.TryLoadText("Config/build", out var text)) return s;
            bool testHostGiven = false;
            foreach (var raw in text.Split('\n'))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                int eq = line.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0) continue;
                var key = line[..eq].Trim();
                var value = line[(eq + 1)..].Trim();
                if (value.Length == 0) continue;
                switch (key)
                {
                    case "production_host": s.ProductionHost = value; break;
                    case "test_host": s.TestHost = value; testHostGiven = true; break;
                    case "package_id": s.PackageId = value; break;
                    case "store_page": s.StorePage = value; break;
                    case "help_url": s.HelpAddress = value; break;
                    case "ad_app_id": s.AdAppId = value; break;
                    case "ad_banner_unit": s.AdBannerUnit = value; break;
                    case "ad_video_unit": s.AdVideoUnit = value; break;
                }
            }
            // Without its own entry the test server is the production one.
            if (!testHostGiven) s.TestHost = s.ProductionHost;
            return s;
        }
    }
}
