namespace Vastrel.Server.Game;

/// <summary>The repair shop (docs/game-rules.md, "Repair").</summary>
public static class RepairRules
{
    /// <summary>The least a repair costs (the client's REPAIR_FEE).</summary>
    public const int MinimumFee = 100;

    /// <summary>Money per point of durability missing.</summary>
    public const int FeePerPoint = 10;

    /// <summary>What mending gear at <paramref name="durability"/> back to full costs: 10 per missing point, at least 100.</summary>
    public static int Fee(int durability) => Math.Max(MinimumFee, FeePerPoint * (GameRules.DurabilityMax - Math.Clamp(durability, 0, GameRules.DurabilityMax)));
}
