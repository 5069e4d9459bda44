using Vastrel.Server.Protocol;

namespace Vastrel.Server.Game;

/// <summary>
/// Combination: one normal item and one to four mineral pieces make a synthesized item whose
/// options follow the minerals' tendencies (docs/game-rules.md, "Combination").
/// </summary>
public static class CombineRules
{
    public const int MaxPieces = 4;

    public const int Diamond = 1, Sapphire = 2, Lead = 10;

    /// <summary>
    /// The option each mineral raises, by mineral type - 1, as an index into the record's eight
    /// options (attack, damage absorption, health, accuracy, defence success, critical, shock
    /// absorption, continuous attack); −1 for diamond (it raises the others) and lead (no effect).
    /// </summary>
    public static readonly int[] OptionOfMineral = [-1, 7, 0, 4, 5, 3, 2, 1, 6, -1];

    /// <summary>
    /// The synthesized item: the main item's type, level and worn flag, grade 6, the larger of its
    /// own power per level and the synthesized grade's, its options raised piece by piece —
    /// each mineral but diamond and lead adds 1 to 2 points to its option (sapphire 0.1 to 0.9
    /// continuous attack); an item still without any option then gets 1 to 2 points of one drawn
    /// at random (continuous attack 0.1 to 0.9); last, every diamond adds 1 to 3 points to each
    /// option the item has (0.1 to 0.3 continuous attack).
    /// </summary>
    public static ItemRecord Combine(ItemRecord main, IReadOnlyList<int> mineralTypes, Random rng)
    {
        if (mineralTypes.Count is < 1 or > MaxPieces) throw new ArgumentOutOfRangeException(nameof(mineralTypes));
        var o = ToArray(main.Options);
        foreach (int mineral in mineralTypes)
        {
            int option = OptionOfMineral[mineral - 1];
            if (option >= 0) o[option] += Raise(option, rng);
        }
        if (o.All(v => v == 0))
        {
            int option = rng.Next(o.Length);
            o[option] += Raise(option, rng);
        }
        foreach (int mineral in mineralTypes)
            if (mineral == Diamond)
                for (int k = 0; k < o.Length; k++)
                    if (o[k] > 0) o[k] += rng.Next(1, 4);
        int power = GameRules.PowerPerLevel(main.Type, GameRules.GradeSynthesized);
        bool sword = main.Type == GameRules.Sword;
        return main with
        {
            GradeOrAmount = GameRules.GradeSynthesized,
            AttackPower = sword ? Math.Max(main.AttackPower, power) : main.AttackPower,
            DefencePower = sword ? main.DefencePower : Math.Max(main.DefencePower, power),
            Options = new ItemOptions(o[0], o[1], o[2], o[3], o[4], o[5], o[6], o[7]),
        };
    }

    // Continuous attack is kept in tenths of a percent.
    static int Raise(int option, Random rng) => option == 7 ? rng.Next(1, 10) : rng.Next(1, 3);

    static int[] ToArray(ItemOptions o) =>
        [o.AttackUp, o.DamageDown, o.HpUp, o.AccuracyUp, o.GuardUp, o.CriticalUp, o.AbsorbUp, o.ComboUpTenths];
}
