using Vastrel.Server.Protocol;

namespace Vastrel.Server.Game;

/// <summary>A premium item as the shop sells it: its price in gold and, for a boost, the days it runs (0 for one-off goods).</summary>
public sealed record PremiumItem(int Code, int Price, int Days)
{
    public bool IsTimed => Days > 0;

    /// <summary>The kind the client sends beside the code: 1 time-limited, 2 one-off.</summary>
    public int Kind => IsTimed ? StoreRules.TimedKind : StoreRules.OneOffKind;
}

/// <summary>A gold pack of the platform store: its product id, the gold it credits and the heroic chests that come with it.</summary>
public sealed record GoldPack(string ProductId, int Gold, int BonusChests);

/// <summary>
/// The premium shop, the gold packs, the boosts' effects and the ad reward
/// (docs/game-rules.md, "The store"). Prices and days are the client's tables.
/// </summary>
public static class StoreRules
{
    public const int TimedKind = 1, OneOffKind = 2;

    public const int DiamondItem = 6, AttackPotionItem = 7, DefencePotionItem = 8, InstantRepairItem = 9, CoinChestItem = 10;
    public const int EliteBoxItem = 11, RareBoxItem = 12, UniqueBoxItem = 13, EliteBoxesItem = 14, RareBoxesItem = 15, UniqueBoxesItem = 16;
    public const int BeginnerSetItem = 17;

    /// <summary>Price in gold by code - 1 (the client's PREMIUM_ITEM_PRICE).</summary>
    public static readonly int[] Prices = [500, 400, 300, 300, 300, 100, 100, 100, 100, 600, 5, 10, 30, 40, 80, 240, 300];

    /// <summary>Days a boost runs by code - 1; 0 for one-off goods (the client's PREMIUM_ITEM_DAY).</summary>
    public static readonly int[] Days = [7, 7, 3, 7, 7, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>The shop never lists the two battle potions, and the server does not sell them either.</summary>
    public static bool IsSold(int code) => code is >= 1 and <= 17 and not (AttackPotionItem or DefencePotionItem);

    /// <summary>The item of a code the shop sells; null for any other.</summary>
    public static PremiumItem? Item(int code) => IsSold(code) ? new PremiumItem(code, Prices[code - 1], Days[code - 1]) : null;

    /// <summary>
    /// When a boost bought at <paramref name="now"/> ends: its days after the end of the one still
    /// running (so a second purchase adds to the first and nothing paid is lost), else after now.
    /// </summary>
    public static DateTimeOffset Extend(DateTimeOffset? runningEnd, DateTimeOffset now, int days) =>
        (runningEnd is { } end && end > now ? end : now).AddDays(days);

    // ---- what the boosts do ----------------------------------------------------------------

    /// <summary>Strength-up: attack and health in a fight, percent of the hero's own.</summary>
    public const int StrengthUpPercent = 110;

    /// <summary>Penny-up: the money a hero wins in a normal or revenge battle, percent of what the loser pays.</summary>
    public const int PennyUpPercent = 150;

    /// <summary>What the hero receives of a loser's <paramref name="payment"/>: the payment, half as much again with penny-up.</summary>
    public static int Winnings(int payment, bool pennyUp) => pennyUp ? (int)((long)payment * PennyUpPercent / 100) : payment;

    public static int Strengthened(int value, bool strengthUp) => strengthUp ? (int)((long)value * StrengthUpPercent / 100) : value;

    // ---- one-off goods -----------------------------------------------------------------------

    /// <summary>The money the coin chest pays at once.</summary>
    public const int CoinChestMoney = 50_000;

    /// <summary>Reinforcement potions that come with the beginner set (in stacks of the bag's cap).</summary>
    public const int BeginnerSetPotions = 5000;

    /// <summary>The grade of the beginner set's eight pieces.</summary>
    public const int BeginnerSetGrade = 4;

    /// <summary>The grades a box can hold, with weights out of 100, for the elite, rare and unique box.</summary>
    public static readonly IReadOnlyDictionary<int, (int Grade, int Weight)[]> BoxGrades = new Dictionary<int, (int, int)[]>
    {
        [EliteBoxItem] = [(2, 70), (3, 20), (4, 8), (5, 2)],
        [RareBoxItem] = [(3, 75), (4, 20), (5, 5)],
        [UniqueBoxItem] = [(4, 85), (5, 15)],
    };

    /// <summary>
    /// The goods a one-off item puts in the postbox (the instant repair and the coin chest apply
    /// at once and put nothing there).
    /// </summary>
    public static List<ItemRecord> Goods(int code, Random rng)
    {
        var goods = new List<ItemRecord>();
        switch (code)
        {
            case DiamondItem:
                goods.Add(ItemRecord.Stack(ItemKind.Mineral, 1, 1));
                break;
            case EliteBoxItem or RareBoxItem or UniqueBoxItem:
                goods.Add(BoxItem(code, rng));
                break;
            case EliteBoxesItem or RareBoxesItem or UniqueBoxesItem:
                for (int i = 0; i < 10; i++) goods.Add(BoxItem(code - 3, rng));
                break;
            case BeginnerSetItem:
                for (int type = 1; type <= GameRules.EquipmentTypeCount; type++) goods.Add(Loot.NewEquipment(type, BeginnerSetGrade, rng));
                int cap = BagRules.StackCap(ItemKind.Consumable, GameRules.ReinforcementPotion);
                for (int left = BeginnerSetPotions; left > 0; left -= cap)
                    goods.Add(ItemRecord.Stack(ItemKind.Consumable, GameRules.ReinforcementPotion, Math.Min(cap, left)));
                break;
        }
        return goods;
    }

    /// <summary>One box's item: a random type, level 1, of a grade drawn from the box's weights.</summary>
    public static ItemRecord BoxItem(int boxCode, Random rng)
    {
        var grades = BoxGrades[boxCode];
        int roll = rng.Next(grades.Sum(g => g.Weight)), grade = grades[^1].Grade;
        foreach (var (g, w) in grades)
        {
            if (roll < w) { grade = g; break; }
            roll -= w;
        }
        return Loot.NewEquipment(rng.Next(1, GameRules.EquipmentTypeCount + 1), grade, rng);
    }

    // ---- gold --------------------------------------------------------------------------------

    /// <summary>The five packs in the store's order (the client's product ids and gold amounts).</summary>
    public static readonly GoldPack[] GoldPacks =
    [
        new("vastrel_onward.gold.100", 100, 0),
        new("vastrel_onward.gold.330", 330, 0),
        new("vastrel_onward.gold.1300", 1300, 1),
        new("vastrel_onward.gold.4000", 4000, 5),
        new("vastrel_onward.gold.8000", 8000, 10),
    ];

    public static GoldPack? Pack(string productId) => GoldPacks.FirstOrDefault(p => p.ProductId == productId);

    // ---- ad rewards --------------------------------------------------------------------------

    /// <summary>After a rewarded video the next one pays only after this long.</summary>
    public static readonly TimeSpan AdCooldown = TimeSpan.FromMinutes(30);

    /// <summary>What a watched video gives, weights out of 100 (the "random box" the row promises).</summary>
    public static readonly (int Weight, string Item)[] AdRewards =
    [
        (35, "E|1|10"),     // 10 reinforcement potions
        (25, "E|3|1"),      // a feel-good chest
        (15, "E|4|1"),      // a lucky chest
        (10, "E|10|1000"),  // 1,000 coins
        (10, "E|9|5"),      // 5 gold
        (5, "E|5|1"),       // an occult chest
    ];

    public static ItemRecord AdReward(Random rng)
    {
        int roll = rng.Next(AdRewards.Sum(r => r.Weight));
        foreach (var (w, item) in AdRewards)
        {
            if (roll < w) return Read(item);
            roll -= w;
        }
        return Read(AdRewards[^1].Item);
    }

    static ItemRecord Read(string item) => ItemStringReader.TryRead(item) ?? throw new InvalidOperationException("An ad reward is no item string");
}
