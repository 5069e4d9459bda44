using Vastrel.Server.Protocol;

namespace Vastrel.Server.Game;

/// <summary>What the item shop charges and pays, and what a bought item is (docs/game-rules.md, "The item shop").</summary>
public static class ShopRules
{
    /// <summary>Divisors of the selling price: a quarter of the buying price per grade, a quarter of the potions' worth per level.</summary>
    public const int WeaponSellRatio = 4, PotionSellRatio = 4;

    /// <summary>Items of one bulk purchase.</summary>
    public const int BulkBuyCount = 5;

    /// <summary>The upper end of the base power the shop shows for a new item ("1 ~ n"), by equipment type - 1.</summary>
    public static readonly int[] PowerRange = [30, 90, 30, 60, 60, 30, 30, 30];

    /// <summary>Odds of a bought item's grade, out of 1000: normal, elite, rare, unique, heroic (the shop's five grade lines).</summary>
    public static readonly int[] GradeWeights = [800, 140, 45, 12, 3];

    public static int BuyPrice(int type) => GameRules.WeaponPrice[type - 1];

    public static long PotionBuyPrice(int amount) => (long)GameRules.PotionPrice * amount;

    /// <summary>
    /// Equipment: g × (buying price / 4) + (potion price × (level − 1)) / 4, g the grade for
    /// normal to heroic and 1 for synthesized and sealed; a mineral stack: its amount × the
    /// mineral's price. Consumables are not for sale (0). Integer division, as the shop shows it.
    /// </summary>
    public static long SellPrice(ItemRecord item) => item.Kind switch
    {
        ItemKind.Equipment =>
            (long)(item.Grade is >= GameRules.GradeNormal and <= GameRules.GradeHeroic ? item.Grade : 1) * (GameRules.WeaponPrice[item.Type - 1] / WeaponSellRatio)
            + (long)GameRules.PotionPrice * (item.Level - 1) / PotionSellRatio,
        ItemKind.Mineral => (long)GameRules.MineralPrice[item.Type - 1] * item.Amount,
        _ => 0,
    };

    public static bool IsForSale(ItemRecord item) => item.Kind is ItemKind.Equipment or ItemKind.Mineral;

    /// <summary>A new item of <paramref name="type"/>: its grade drawn by <see cref="GradeWeights"/>, level 1, the grade's power and options.</summary>
    public static ItemRecord NewItem(int type, Random rng)
    {
        int roll = rng.Next(GradeWeights.Sum()), grade = GameRules.GradeNormal;
        for (int g = 0; g < GradeWeights.Length; g++)
        {
            if (roll < GradeWeights[g]) { grade = g + 1; break; }
            roll -= GradeWeights[g];
        }
        return Loot.NewEquipment(type, grade, rng);
    }
}
