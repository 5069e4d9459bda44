using Vastrel.Server.Protocol;

namespace Vastrel.Server.Game;

/// <summary>One line of a box's loot table: a weight and what it gives.</summary>
public sealed record LootEntry(int Weight, ItemKind Kind, int Type, int AmountOrGrade);

/// <summary>What the four chests hold (docs/game-rules.md, "Boxes").</summary>
public static class Loot
{
    public const int FeelGoodChest = 3, LuckyChest = 4, OccultChest = 5, HeroicChest = 6;

    /// <summary>Any equipment type, drawn evenly.</summary>
    public const int AnyEquipmentType = 0;

    public static bool IsBox(ItemRecord? item) =>
        item is { Kind: ItemKind.Consumable, Type: >= FeelGoodChest and <= HeroicChest };

    static LootEntry Potions(int w, int n) => new(w, ItemKind.Consumable, GameRules.ReinforcementPotion, n);
    static LootEntry Mineral(int w, int type, int n) => new(w, ItemKind.Mineral, type, n);
    static LootEntry Gear(int w, int grade) => new(w, ItemKind.Equipment, AnyEquipmentType, grade);

    /// <summary>Loot tables by box type; weights are out of 100.</summary>
    public static readonly IReadOnlyDictionary<int, LootEntry[]> Tables = new Dictionary<int, LootEntry[]>
    {
        [FeelGoodChest] = [Potions(40, 10), Mineral(25, 9, 5), Mineral(20, 8, 5), Gear(10, GameRules.GradeNormal), Gear(5, GameRules.GradeElite)],
        [LuckyChest] = [Potions(30, 30), Mineral(25, 4, 5), Mineral(20, 5, 3), Gear(15, GameRules.GradeElite), Gear(10, 3)],
        [OccultChest] = [Potions(30, 50), Mineral(25, 3, 2), Mineral(15, 2, 1), Gear(20, 3), Gear(10, 4)],
        [HeroicChest] = [Potions(30, 100), Mineral(20, 1, 1), Gear(30, 4), Gear(20, GameRules.GradeHeroic)],
    };

    /// <summary>Draws the content of a box of <paramref name="boxType"/>.</summary>
    public static ItemRecord Draw(int boxType, Random rng)
    {
        var table = Tables[boxType];
        int roll = rng.Next(table.Sum(e => e.Weight));
        var entry = table[^1];
        foreach (var e in table)
        {
            if (roll < e.Weight) { entry = e; break; }
            roll -= e.Weight;
        }
        if (entry.Kind != ItemKind.Equipment) return ItemRecord.Stack(entry.Kind, entry.Type, entry.AmountOrGrade);
        int type = entry.Type == AnyEquipmentType ? rng.Next(1, GameRules.EquipmentTypeCount + 1) : entry.Type;
        return NewEquipment(type, entry.AmountOrGrade, rng);
    }

    /// <summary>A level-1 item with the grade's power and as many distinct options as the grade carries.</summary>
    public static ItemRecord NewEquipment(int type, int grade, Random rng)
    {
        int power = GameRules.PowerPerLevel(type, grade);
        var values = new int[8];
        foreach (int k in Enumerable.Range(0, 8).OrderBy(_ => rng.Next()).Take(GameRules.OptionCount(grade)))
            values[k] = k == 7 ? rng.Next(1, 26) : rng.Next(1, 6);
        return ItemRecord.Equipment(type, grade, 1, type == GameRules.Sword ? power : 0, type == GameRules.Sword ? 0 : power,
            new ItemOptions(values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7]));
    }
}
