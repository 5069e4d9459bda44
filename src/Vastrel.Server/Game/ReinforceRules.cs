namespace Vastrel.Server.Game;

/// <summary>The blacksmith's reinforcement (docs/game-rules.md, "Reinforcement").</summary>
public static class ReinforceRules
{
    /// <summary>Money charged for every attempt (the client's TEMPER_FEE).</summary>
    public const int Fee = 100;

    /// <summary>Points added to the success chance while the temper-up boost runs: the α the client shows (PREMIUM_RATIO_UP).</summary>
    public const int TemperUpBonus = 4;

    /// <summary>From this level on a failure costs levels (SAFE_REINFORCEMENT_LEVEL).</summary>
    public const int HardcoreLevel = 100;

    /// <summary>Levels a failed hardcore attempt takes away (one band of UPGRADE_GAP).</summary>
    public const int HardcoreLoss = 5;

    /// <summary>No item is reinforced beyond this level.</summary>
    public const int MaxLevel = 999;

    /// <summary>Consumable type of the legendary potion: one reinforces an item of any level.</summary>
    public const int LegendaryPotion = 8;

    /// <summary>Of every 100 successes, 95 gain one level, 4 gain two and 1 gains three (the jackpot).</summary>
    public static readonly int[] GainWeights = [95, 4, 1];

    // Success chance by ten levels: 0-99 and 100-199; 200 and above stays at 50.
    static readonly int[] Normal = [100, 91, 83, 77, 71, 65, 60, 56, 53, 50];
    static readonly int[] Hardcore = [90, 86, 82, 78, 74, 70, 66, 62, 58, 54];

    /// <summary>The success chance in percent, exactly as the reinforcement screen shows it.</summary>
    public static int SuccessPercent(int level) => level switch
    {
        < 100 => Normal[Math.Max(0, level) / 10],
        < 200 => Hardcore[(level - 100) / 10],
        _ => 50,
    };

    public static int ChanceWith(int level, bool temperUp) => Math.Min(100, SuccessPercent(level) + (temperUp ? TemperUpBonus : 0));

    public static bool IsPotion(int consumableType) => consumableType is GameRules.ReinforcementPotion or LegendaryPotion;

    /// <summary>Potions one attempt spends: as many reinforcement potions as the item's level, or one legendary potion.</summary>
    public static int PotionsNeeded(int level, int potionType) => potionType == LegendaryPotion ? 1 : level;

    /// <summary>
    /// One attempt's result: levels gained (1 to 3) on success, 0 for a failure below the
    /// hardcore level, and −<see cref="HardcoreLoss"/> for a failure from it on. The new level never passes
    /// <see cref="MaxLevel"/>.
    /// </summary>
    public static int Roll(int level, bool temperUp, Random rng)
    {
        if (rng.Next(100) < ChanceWith(level, temperUp))
        {
            int roll = rng.Next(GainWeights.Sum()), gain = 1;
            for (int i = 0; i < GainWeights.Length; i++)
            {
                if (roll < GainWeights[i]) { gain = i + 1; break; }
                roll -= GainWeights[i];
            }
            return Math.Min(gain, MaxLevel - level);
        }
        return level >= HardcoreLevel ? -HardcoreLoss : 0;
    }
}
