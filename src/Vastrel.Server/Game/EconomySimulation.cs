using Vastrel.Server.Battle;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Game;

/// <summary>
/// Plays seeded players through game days with the server's own rules (prices, reinforcement,
/// repair, the mine's finds and shadow warriors, the chests, daily attendance, battles fought by
/// the fight engine),
/// to see where money comes from and goes, and whether a new player can afford its first upgrade
/// in its first session (docs/game-rules.md, "The economy"). Players follow simple habits: a
/// daily session of battles and digging, the sword reinforced to level 10 first and then the
/// weakest worn piece, repairs below 90 durability, minerals and chest gear sold. Some leave auto
/// mining running for hours; some never spend (to show what hoarding comes to).
/// </summary>
public sealed class EconomySimulation
{
    /// <summary>The first session, in minutes, against which the first upgrade is measured.</summary>
    public const int FirstSessionMinutes = 30;

    /// <summary>The first upgrade: the sword at the level where the 100 % chances end.</summary>
    public const int FirstUpgradeLevel = 10;

    // Seconds of play each action takes in the client: a dig is the 7 s delay plus the walk and the find floating away.
    const int DigSeconds = 9, BattleSeconds = 60, ShadowBattleSeconds = 40, ReinforceSeconds = 6;
    // Money kept back for repairs when spending.
    const int Reserve = 500;
    const int RepairBelow = 90;

    public sealed record Options(int Players = 1000, int Days = 30, int Seed = 1);

    /// <summary>One player's books.</summary>
    public sealed class Player
    {
        public required int Id { get; init; }
        public required int HeroType { get; init; }
        public required bool Saver { get; init; }
        public required double AutoMiningHours { get; init; }
        public required int MinMinutes { get; init; }
        public required int MaxMinutes { get; init; }
        public int Penny = StartKit.Penny;
        public int Durability = GameRules.DurabilityMax;
        public int Potions = StartKit.Potions;
        public readonly ItemRecord?[] Worn = new ItemRecord?[GameRules.EquipmentTypeCount];
        public double PlaySeconds;
        public double? FirstUpgradeAt, AllTenAt, FullSetAt;
        public int ShadowsMet, ShadowsWon;
        public readonly Dictionary<string, long> Income = new(), Spending = new();
        /// <summary>Money held at the end of each day.</summary>
        public readonly List<int> PennyByDay = new();
        public readonly List<int> SwordLevelByDay = new();
        public readonly List<int> LevelsByDay = new();
        public readonly List<double> PlayHoursByDay = new();

        public int SwordLevel => Worn[0]?.Level ?? 0;
        public int TotalLevels => Worn.Sum(w => w?.Level ?? 0);
        public void Earn(string source, long amount) { Penny = (int)Math.Min(int.MaxValue, Penny + amount); Income[source] = Income.GetValueOrDefault(source) + amount; }
        public void Spend(string sink, long amount) { Penny -= (int)amount; Spending[sink] = Spending.GetValueOrDefault(sink) + amount; }
    }

    readonly Options options;
    readonly FightEngine engine;
    readonly Random rng;
    public IReadOnlyList<Player> Players { get; }

    public EconomySimulation(Options options, FightEngine engine)
    {
        this.options = options;
        this.engine = engine;
        rng = new Random(options.Seed);
        var players = new List<Player>();
        for (int i = 0; i < options.Players; i++)
        {
            int min = rng.Next(10, 31);
            var p = new Player
            {
                Id = i, HeroType = 1 + i % GameRules.HeroTypeCount,
                Saver = rng.Next(10) == 0,
                // One in five leaves the miner digging on its own for one to four hours a day.
                AutoMiningHours = rng.Next(5) == 0 ? 1 + rng.NextDouble() * 3 : 0,
                MinMinutes = min, MaxMinutes = min + rng.Next(10, 51),
            };
            // The start kit, with the shield and helmet put on at once.
            foreach (var (_, item) in StartKit.NewBag().Items())
                if (item.Kind == ItemKind.Equipment) p.Worn[item.Type - 1] = item with { IsWorn = true };
            players.Add(p);
        }
        Players = players;
    }

    public void Run()
    {
        for (int day = 1; day <= options.Days; day++)
        {
            // The ladder: opponents are found among players of about the same strength.
            var ladder = Players.OrderBy(p => FightEngine.Rating(Sheet(p))).ToList();
            var place = new Dictionary<Player, int>();
            for (int i = 0; i < ladder.Count; i++) place[ladder[i]] = i;
            foreach (var p in Players.OrderBy(_ => rng.Next()).ToList())
                PlayDay(p, day, ladder, place);
            foreach (var p in Players)
            {
                p.PennyByDay.Add(p.Penny);
                p.SwordLevelByDay.Add(p.SwordLevel);
                p.LevelsByDay.Add(p.TotalLevels);
                p.PlayHoursByDay.Add(p.PlaySeconds / 3600);
            }
        }
    }

    void PlayDay(Player p, int day, List<Player> ladder, Dictionary<Player, int> place)
    {
        double session = 60.0 * (day == 1 ? FirstSessionMinutes : rng.Next(p.MinMinutes, p.MaxMinutes + 1));
        double start = p.PlaySeconds, end = start + session;
        Attend(p, day);
        Upgrade(p);
        for (int b = 0; b < BattleRules.ChallengeNormalLimit && p.Durability > 0; b++)
        {
            Battle(p, ladder, place);
            p.PlaySeconds += BattleSeconds;
        }
        Repair(p);
        Upgrade(p);
        int digs = 0;
        bool offeredToday = false;
        while (p.PlaySeconds < end)
        {
            Dig(p, ref offeredToday);
            p.PlaySeconds += DigSeconds;
            if (++digs % 40 == 0) { Repair(p); Upgrade(p); }
        }
        // Auto mining runs while the player is away: it counts no play time.
        double saved = p.PlaySeconds;
        for (int i = 0; i < (int)(p.AutoMiningHours * 3600 / DigSeconds); i++) Dig(p, ref offeredToday);
        p.PlaySeconds = saved;
        Repair(p);
        Upgrade(p);
    }

    /// <summary>The day's attendance gift, taken from the postbox at once (its gold buys nothing here).</summary>
    void Attend(Player p, int day)
    {
        var gift = Attendance.RewardOf((day - 1) % Attendance.CycleDays + 1);
        if (gift is { Kind: ItemKind.Consumable, Type: GameRules.ReinforcementPotion }) p.Potions += gift.Amount;
        else if (Loot.IsBox(gift))
            for (int i = 0; i < gift.Amount; i++) OpenChest(p, gift.Type);
        else p.Earn("attendance sold", ShopRules.SellPrice(gift));
    }

    FighterSheet Sheet(Player p)
    {
        var (attack, health) = GameRules.BasicAbility[p.HeroType - 1];
        return FighterSheet.From("P" + p.Id, "P" + p.Id, p.HeroType, HeroStats.Compute(attack, health, p.Worn));
    }

    void Battle(Player p, List<Player> ladder, Dictionary<Player, int> place)
    {
        int at = place[p];
        int other = Math.Clamp(at + rng.Next(1, BattleRules.ChallengeWindow + 1), 0, ladder.Count - 1);
        if (other == at) other = Math.Max(0, at - 1);
        var q = ladder[other];
        if (q == p) return;
        bool won = engine.Fight(Sheet(p), Sheet(q), rng.Next()).LeftWon;
        var (winner, loser) = won ? (p, q) : (q, p);
        int money = BattleRules.LostMoney(loser.Penny);
        loser.Spend("battles lost", money);
        winner.Earn("battles won", money);
        p.Durability = Math.Max(0, p.Durability - BattleRules.DurabilityWear);
    }

    void Dig(Player p, ref bool offeredToday)
    {
        var (shadow, find) = MineRules.Dig(!offeredToday, rng);
        if (shadow)
        {
            offeredToday = true;
            p.ShadowsMet++;
            if (p.Durability <= 0) return;
            p.PlaySeconds += ShadowBattleSeconds;
            var sheet = Sheet(p);
            if (engine.Fight(sheet, sheet, rng.Next()).LeftWon)
            {
                p.ShadowsWon++;
                p.Earn("shadow warriors", BattleRules.ShadowWinMoney);
                for (int c = 0; c < BattleRules.ShadowWinChests; c++) OpenChest(p, Loot.HeroicChest);
            }
            else p.Durability = Math.Max(0, p.Durability - BattleRules.ShadowLossDurability);
            return;
        }
        if (find is not null) p.Earn("minerals sold", ShopRules.SellPrice(find));
    }

    void OpenChest(Player p, int chest)
    {
        var content = Loot.Draw(chest, rng);
        switch (content.Kind)
        {
            case ItemKind.Consumable: p.Potions += content.Amount; break;
            // Chest gear is sold unless it beats the worn piece of its type by grade.
            case ItemKind.Equipment when p.Worn[content.Type - 1] is { } worn && content.Grade > worn.Grade && !p.Saver:
                p.Earn("chest goods sold", ShopRules.SellPrice(worn with { Level = 1 }));
                p.Worn[content.Type - 1] = content with { Level = Math.Max(1, worn.Level), IsWorn = true };
                break;
            default: p.Earn("chest goods sold", ShopRules.SellPrice(content)); break;
        }
    }

    void Repair(Player p)
    {
        if (p.Durability >= RepairBelow) return;
        int fee = RepairRules.Fee(p.Durability);
        if (p.Penny < fee) return;
        p.Spend("repairs", fee);
        p.Durability = GameRules.DurabilityMax;
    }

    /// <summary>Spends what is above the reserve: missing pieces first, then reinforcement.</summary>
    void Upgrade(Player p)
    {
        if (p.Saver) return;
        for (int type = 1; type <= GameRules.EquipmentTypeCount; type++)
            if (p.Worn[type - 1] is null && p.Penny - Reserve >= ShopRules.BuyPrice(type))
            {
                p.Spend("shop: equipment", ShopRules.BuyPrice(type));
                p.Worn[type - 1] = ShopRules.NewItem(type, rng) with { IsWorn = true };
            }
        if (p.FullSetAt is null && p.Worn.All(w => w is not null)) p.FullSetAt = p.PlaySeconds;
        while (true)
        {
            int target = p.SwordLevel < FirstUpgradeLevel ? 0 : LowestWorn(p);
            var item = p.Worn[target]!;
            int need = ReinforceRules.PotionsNeeded(item.Level, GameRules.ReinforcementPotion);
            int buy = Math.Max(0, need - p.Potions);
            long cost = ShopRules.PotionBuyPrice(buy) + ReinforceRules.Fee;
            if (item.Level >= ReinforceRules.MaxLevel || p.Penny - Reserve < cost) return;
            if (buy > 0) { p.Spend("shop: potions", ShopRules.PotionBuyPrice(buy)); p.Potions += buy; }
            p.Spend("reinforcement fees", ReinforceRules.Fee);
            p.Potions -= need;
            int result = ReinforceRules.Roll(item.Level, false, rng);
            p.Worn[target] = item with { Level = Math.Max(0, item.Level + result) };
            p.PlaySeconds += ReinforceSeconds;
            if (p.FirstUpgradeAt is null && p.SwordLevel >= FirstUpgradeLevel) p.FirstUpgradeAt = p.PlaySeconds;
            if (p.AllTenAt is null && p.Worn.All(w => w is { Level: >= FirstUpgradeLevel })) p.AllTenAt = p.PlaySeconds;
        }
    }

    static int LowestWorn(Player p)
    {
        int best = 0;
        for (int i = 1; i < p.Worn.Length; i++)
            if (p.Worn[i] is { } w && w.Level < p.Worn[best]!.Level) best = i;
        return best;
    }

    /// <summary>The median of <paramref name="values"/> (the lower middle one for an even count); 0 for none.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[(sorted.Count - 1) / 2];
    }

    public static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[(int)Math.Min(sorted.Count - 1, Math.Floor(p * sorted.Count))];
    }
}
