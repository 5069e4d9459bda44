namespace Vastrel.Server.Game;

/// <summary>
/// The fixed numbers the server shares with the client's tables (the client shows them, the
/// server applies them) and the server's own rule constants. docs/game-rules.md explains them.
/// </summary>
public static class GameRules
{
    public const int HeroTypeCount = 4;
    public const int BagSize = 30;
    public const int EquipmentTypeCount = 8;
    public const int DurabilityMax = 100;
    public const int FriendLimit = 20;

    /// <summary>Base attack power and health by hero type - 1 (the client shows the same table on creation).</summary>
    public static readonly (int Attack, int Health)[] BasicAbility = [(10, 10), (9, 20), (8, 30), (7, 40)];

    /// <summary>Buying price of a normal item by equipment type - 1.</summary>
    public static readonly int[] WeaponPrice = [500, 300, 100, 200, 200, 100, 100, 100];

    /// <summary>Selling price of one mineral by mineral type - 1.</summary>
    public static readonly int[] MineralPrice = [20000, 6000, 2000, 1000, 200, 100, 50, 20, 16, 10];

    public const int PotionPrice = 100;

    public const int Sword = 1;

    /// <summary>Consumable type of the reinforcement potion.</summary>
    public const int ReinforcementPotion = 1;

    public const int GradeNormal = 1;
    public const int GradeElite = 2;
    public const int GradeHeroic = 5;
    public const int GradeSynthesized = 6;
    public const int GradeSealed = 7;

    /// <summary>Timed premium boosts; the profile reports these five codes only.</summary>
    public const int TemperUpItem = 1, StrengthUpItem = 2, PennyUpItem = 3, DurabilityMaxItem = 4, ChallengeUpItem = 5;
    public const int TimedPremiumCodeMax = 5;

    /// <summary>Leagues: a hero's tier follows its ladder points, 1000 points a tier, 5 the top.</summary>
    public const int TierCount = 5;
    public const int PointsPerTier = 1000;

    public static int TierForPoints(int ladderPoints) =>
        Math.Clamp(ladderPoints / PointsPerTier + 1, 1, TierCount);

    /// <summary>Options an item of a grade carries when it drops or is bought: elite 1 … heroic 4.</summary>
    public static int OptionCount(int grade) => grade is >= GradeNormal and <= GradeHeroic ? grade - 1 : 0;

    /// <summary>
    /// Power per level of a new item: the normal item's value raised by half of it for each
    /// grade above normal (elite ×1.5, rare ×2, unique ×2.5, heroic ×3; synthesized as rare,
    /// sealed as normal). The sword carries attack, every other type defence.
    /// </summary>
    public static int PowerPerLevel(int type, int grade)
    {
        int basePower = NormalPower[type - 1];
        int g = grade switch { GradeSynthesized => 3, GradeSealed => 1, _ => Math.Clamp(grade, 1, GradeHeroic) };
        return basePower * (g + 1) / 2;
    }

    /// <summary>Power per level of a normal item by equipment type - 1, roughly in step with its price.</summary>
    public static readonly int[] NormalPower = [5, 4, 2, 3, 3, 2, 2, 2];
}
