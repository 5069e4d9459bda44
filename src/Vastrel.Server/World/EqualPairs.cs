using Vastrel.Server.Battle;
using Vastrel.Server.Game;

namespace Vastrel.Server.World;

/// <summary>
/// Fighters of one standing, as the seeded world pairs them: new heroes of every type and kit
/// against each other, and in every league each hero against the one just above it and against
/// its own shadow. The fight rules are tuned on these (docs/game-rules.md, "Battles").
/// </summary>
public static class EqualPairs
{
    /// <summary>Group "new heroes", then "tier 1" to "tier 5".</summary>
    public static IEnumerable<(string Group, FighterSheet Left, FighterSheet Right)> All()
    {
        var newcomers = Enumerable.Range(1, GameRules.HeroTypeCount)
            .SelectMany(type => new[] { false, true }.Select(full => FirstFights.NewHeroSheet(type, full))).ToList();
        foreach (var a in newcomers)
            foreach (var b in newcomers)
                yield return ("new heroes", a, b);
        foreach (var tier in WorldSeeder.Plan().GroupBy(h => h.Tier).OrderBy(g => g.Key))
        {
            var ladder = tier.OrderBy(h => h.Rank).Select(h => h.Sheet()).ToList();
            for (int i = 0; i < ladder.Count; i++)
            {
                if (i > 0) yield return ($"tier {tier.Key}", ladder[i], ladder[i - 1]);
                yield return ($"tier {tier.Key}", ladder[i], ladder[i]);
            }
        }
    }
}
