using System.Net;
using System.Reflection;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Social;
using Vastrel.Game.Store;
using Vastrel.Game.Village;
using Vastrel.Server.Game;
using Vastrel.Server.Hosting;
using Vastrel.Server.Pages;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Tests;

/// <summary>
/// What the client and the server each keep a copy of: the client shows and checks these numbers
/// from its own tables while the server applies its own, and the client posts to page names the
/// server must serve. The two sides share no code, so only this test sees them drift apart.
/// </summary>
public class SharedRulesTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    static string Of(params int[] values) => string.Join(",", values);

    /// <summary>Each rule as the client has it and as the server has it.</summary>
    public static TheoryData<string, string, string> Rules => new()
    {
        { "equipment buying price by type", Of(GameData.WEAPON_PRICE), Of(GameRules.WeaponPrice) },
        { "mineral selling price by type", Of(GameData.MINERAL_PRICE), Of(GameRules.MineralPrice) },
        { "reinforcement potion price", Of(GameData.POTION_PRICE[0]), Of(GameRules.PotionPrice) },
        { "base attack and health by hero type", Of(GameData.BASIC_ABLITY.Cast<int>().ToArray()),
            Of(GameRules.BasicAbility.SelectMany(a => new[] { a.Attack, a.Health }).ToArray()) },
        { "hero types", Of(GameData.BASIC_ABLITY.GetLength(0)), Of(GameRules.HeroTypeCount) },
        { "equipment types", Of(GameData.WEAPON_PRICE.Length, MyHero.WEAR_SLOT_COUNT), Of(GameRules.EquipmentTypeCount, GameRules.EquipmentTypeCount) },
        { "bag slots", Of(MyHero.INVENTORY_SIZE), Of(GameRules.BagSize) },
        { "item kinds: equipment, mineral, consumable", Of(GameData.WEAPON, GameData.MINERAL, GameData.ENCHANT_ITEM),
            Of((int)ItemKind.Equipment, (int)ItemKind.Mineral, (int)ItemKind.Consumable) },
        { "stack cap: minerals", Of(GameData.MINERAL_MAX_AMOUNT), Of(BagRules.StackCap(ItemKind.Mineral, 1)) },
        { "stack cap: reinforcement potions", Of(GameData.POTION_MAX_AMOUNT), Of(BagRules.StackCap(ItemKind.Consumable, GameRules.ReinforcementPotion)) },
        { "stack cap: other consumables", Of(GameData.MINERAL_MAX_AMOUNT), Of(BagRules.StackCap(ItemKind.Consumable, 3)) },
        { "durability maximum", Of(GameData.DURABILITY_MAX), Of(GameRules.DurabilityMax) },
        { "friend limit", Of(MyHero.FRIEND_LIMIT), Of(GameRules.FriendLimit) },
        { "battles a day, normal and with the challenge-up boost", Of(GameData.CHALLANGE_NORMAL_LIMIT, GameData.CHALLANGE_MAX_LIMIT),
            Of(BattleRules.ChallengeNormalLimit, BattleRules.ChallengeMaxLimit) },
        { "ladder challenge window, normal and with the challenge-up boost", Of(GameData.CHALLANGE_NORMAL_LIMIT, GameData.CHALLANGE_MAX_LIMIT),
            Of(BattleRules.ChallengeWindow, BattleRules.ChallengeWindowBoosted) },
        { "ladder places in one reply", Of(ArenaManager.SlotCount), Of(BattleRankPage.Entries) },
        { "money lost with a battle, percent", Of((int)Math.Round(GameData.LOST_MONEY_RATE * 100)), Of(BattleRules.LostMoneyPercent) },
        { "battle modes: normal, friendly, revenge, shadow",
            Of(GameData.NORMAL_BATTLE_MODE, GameData.FRIENDLY_BATTLE_MODE, GameData.REVENGE_BATTLE_MODE, GameData.SHADOW_BATTLE_MODE),
            Of(BattleRules.NormalMode, BattleRules.FriendlyMode, BattleRules.RevengeMode, BattleRules.ShadowMode) },
        // The grade tables are indexed by grade - 1 and end with the sealed grade.
        { "grades", Of(GameData.WEAPON_COLOR.Length, GameData.WEAPON_COLOR_CODE.Length, GameData.IS_SEALED),
            Of(GameRules.GradeSealed, GameRules.GradeSealed, GameRules.GradeSealed) },
        { "equipment selling divisors: per grade, per level", Of(GameData.WEAPON_SELL_RATIO, GameData.POTION_SELL_RATIO),
            Of(ShopRules.WeaponSellRatio, ShopRules.PotionSellRatio) },
        { "reinforcement fee", Of(GameData.TEMPER_FEE), Of(ReinforceRules.Fee) },
        // Every level the blacksmith can meet, so a band edge moved on one side only shows.
        { "reinforcement success chance in percent, levels 0 to 999",
            Of(Enumerable.Range(0, ReinforceRules.MaxLevel + 1).Select(ReinforceManager.SuccessChance).ToArray()),
            Of(Enumerable.Range(0, ReinforceRules.MaxLevel + 1).Select(ReinforceRules.SuccessPercent).ToArray()) },
        { "temper-up boost: points added to the chance", Of(GameData.PREMIUM_RATIO_UP), Of(ReinforceRules.TemperUpBonus) },
        { "hardcore reinforcement from level, levels a failure takes (one band)", Of(GameData.SAFE_REINFORCEMENT_LEVEL, GameData.UPGRADE_GAP),
            Of(ReinforceRules.HardcoreLevel, ReinforceRules.HardcoreLoss) },
        { "least repair fee", Of(GameData.REPAIR_FEE), Of(RepairRules.MinimumFee) },
        { "seconds between digs", Of((int)GameData.MINING_DELAY), Of((int)MineRules.DigDelay.TotalSeconds) },
        { "shadow warriors per 10,000 digs, times ten", Of((int)Math.Round(GameData.SHADOW_WARRIOR_RATE * 10)), Of(MineRules.ShadowChance * 100_000 / MineRules.Out) },
        { "timed premium boost codes", Of(GameData.TEMPER_UP_ITEM, GameData.STRENGTH_UP_ITEM, GameData.PENNY_UP_ITEM,
                GameData.DURABILITY_MAX_ITEM, GameData.CHALLANGE_UP_ITEM, MyHero.PREMIUM_SLOT_COUNT),
            Of(GameRules.TemperUpItem, GameRules.StrengthUpItem, GameRules.PennyUpItem,
                GameRules.DurabilityMaxItem, GameRules.ChallengeUpItem, GameRules.TimedPremiumCodeMax) },
        { "premium item prices", Of(GameData.PREMIUM_ITEM_PRICE), Of(StoreRules.Prices) },
        { "premium item days", Of(GameData.PREMIUM_ITEM_DAY), Of(StoreRules.Days) },
        { "gold packs: product ids", string.Join(",", GoldItemManager.productIds), string.Join(",", StoreRules.GoldPacks.Select(p => p.ProductId)) },
        { "gold packs: gold", Of(GoldItemManager.goldPrice), Of(StoreRules.GoldPacks.Select(p => p.Gold).ToArray()) },
        { "gold packs: bonus heroic chests the rows show", Of(GoldItemManager.BonusItems.Select(b => b.Length == 0 ? 0 : Util.ConvertRawToIntArray(b) is [3, 6, var n] ? n : -1).ToArray()),
            Of(StoreRules.GoldPacks.Select(p => p.BonusChests).ToArray()) },
    };

    // Rules only the client has so far: their server side comes with the page named beside them in
    // PagesToCome. Each moves into Rules when its server side lands.

    [Theory]
    [MemberData(nameof(Rules))]
    public void Client_and_server_agree_on(string rule, string client, string server) =>
        Assert.True(client == server, $"{rule}: the client has {client}, the server {server}");

    /// <summary>
    /// Pages the client names and will post to that the server does not serve yet, each with the
    /// client constants whose server rule comes with it. Delete a line when the server gains the
    /// page; a page missing from both the server and this list fails the test.
    /// </summary>
    static readonly Dictionary<string, string> PagesToCome = new()
    {
    };

    /// <summary>Page names the client's table keeps although no screen of the client posts to them.</summary>
    static readonly HashSet<string> NeverPosted =
    [
        GameData.TEMPER_URL, GameData.SAVE_BATTLE_LOG_URL, GameData.SEND_MESSAGE_URL, GameData.WANTED_LIST_URL,
        GameData.REGISTER_WANTED_URL, GameData.GET_PREMIUM_ITEMS_URL, GameData.UPDATE_INVENTORY_URL, GameData.OTHER_HERO_URL,
        GameData.GET_GOLD_URL, GameData.ITEM_INFO_URL, GameData.GET_NICK_URL, GameData.SEND_PRESENT_URL,
        GameData.MACRO_USER_URL, GameData.GET_TEAM_MEMBER_URL, GameData.SET_TEAM_MEMBER_URL, GameData.TEAM_LIST_URL,
        GameData.TEAM_BATTLE_URL, GameData.TEAM_RANK_URL, GameData.TEAM_BATTLE_LOG_URL, GameData.MARKET_LIST_URL,
        GameData.SELL_MARKET_URL, GameData.BUY_MARKET_URL, GameData.CANCEL_MARKET_URL, GameData.TRADE_LOG_URL,
        GameData.TOPTEN_URL, GameData.GET_REALM_URL, GameData.SET_REALM_URL,
    ];

    /// <summary>Every page constant of the client's table (a new one is seen here without touching this test) but the never-posted ones.</summary>
    static List<string> ClientPages() =>
        typeof(GameData).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(field => field.IsLiteral && field.FieldType == typeof(string) && field.Name.EndsWith("_URL", StringComparison.Ordinal))
            .Select(field => (string)field.GetRawConstantValue()!)
            .Where(page => !NeverPosted.Contains(page))
            .ToList();

    [Fact]
    public async Task Every_page_the_client_posts_to_is_served_or_known_to_come()
    {
        var faults = new List<string>();
        foreach (var page in ClientPages())
        {
            // The real server's routing answers: an empty form is refused by a page that exists, never 404.
            using var empty = new FormUrlEncodedContent([]);
            using var response = await f.Http.PostAsync(f.Server.PageAddress(page), empty);
            bool served = response.StatusCode != HttpStatusCode.NotFound;
            bool toCome = PagesToCome.TryGetValue(page, out var rules);
            if (!served && !toCome) faults.Add($"\"{page}\": the client posts to it but the server has no such page");
            if (served && toCome)
                faults.Add($"\"{page}\": now served: delete it from PagesToCome" + (rules is { Length: > 0 } ? $" and compare {rules} in Rules" : ""));
        }
        foreach (var page in PagesToCome.Keys.Where(p => !ClientPages().Contains(p)))
            faults.Add($"\"{page}\" is in PagesToCome but is no page the client posts to");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Texts the server sends for the client to look up: refusal reasons, and the postbox's and battle lists' keys.</summary>
    static IEnumerable<string> KeysTheServerSends() =>
        typeof(ErrorKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(field => field.IsLiteral && field.FieldType == typeof(string))
            .Select(field => (string)field.GetRawConstantValue()!)
            .Concat([Postbox.SystemSenderName, Postbox.AttendanceMessage, Postbox.CouponMessage, Postbox.BagFullMessage, SocialRules.ShadowWarriorName,
                Postbox.GoldBonusMessage, Postbox.PremiumMessage, Postbox.AdRewardMessage, Postbox.ShadowWinMessage, RequestGoldPage.CreditedMessage, RequestGoldPage.AlreadyCreditedMessage]);

    [Fact]
    public void Every_key_the_server_sends_is_in_every_locale_table()
    {
        var tables = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "Text"), "LData - *.csv");
        Assert.Equal(16, tables.Length);
        var faults = new List<string>();
        foreach (var table in tables)
        {
            var keys = File.ReadLines(table).Skip(1).Select(line => line.Split(',')[0]).ToHashSet(StringComparer.Ordinal);
            faults.AddRange(KeysTheServerSends().Where(k => !keys.Contains(k)).Select(k => $"{Path.GetFileName(table)} lacks {k}"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Every_page_the_server_serves_is_one_the_client_posts_to()
    {
        var client = ClientPages();
        Assert.Contains(GameData.NOTICE_LOG_URL, client);
        var unknown = VastrelServer.GamePages().Select(p => p.Name).Where(name => !client.Contains(name)).ToList();
        Assert.True(unknown.Count == 0, "served, but the client never posts to: " + string.Join(", ", unknown));
    }
}
