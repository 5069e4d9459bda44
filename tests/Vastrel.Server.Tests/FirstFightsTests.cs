using Vastrel.Server.Battle;
using Vastrel.Server.World;

namespace Vastrel.Server.Tests;

/// <summary>A new player's first day in the seeded world: even opponents within reach, and about half the fights won.</summary>
public class FirstFightsTests
{
    static readonly FightEngine Engine = FightEngine.FromDefaultFile();

    [Fact]
    public void The_first_window_holds_heroes_a_new_hero_of_any_type_beats_about_half_the_time()
    {
        var tier1 = WorldSeeder.Plan().Where(h => h.Tier == 1).ToList();
        // A new hero goes in last; its window is the five places above.
        var window = tier1.Where(h => h.Rank >= tier1.Count - 4).ToList();
        Assert.Equal(5, window.Count);
        for (int type = 1; type <= 4; type++)
            foreach (bool fullKit in new[] { false, true })
            {
                var me = FirstFights.NewHeroSheet(type, fullKit);
                var rates = window.Select(h => Enumerable.Range(0, 400).Count(seed => Engine.Fight(me, h.Sheet(), seed).LeftWon) / 400.0).ToList();
                string who = $"type {type}{(fullKit ? " with shield and helmet" : "")}: {string.Join(", ", rates.Select(r => r.ToString("P0")))}";
                Assert.All(rates, r => Assert.InRange(r, 0.35, 0.75));
                Assert.True(rates.Average() is >= 0.4 and <= 0.65, who);
            }
    }

    [Fact]
    public void A_thousand_new_heroes_win_about_half_of_their_first_five_fights()
    {
        var result = FirstFights.Simulate(Engine, heroes: 1000, seed: 20260314);
        Assert.Equal(5000, result.Fights);
        Assert.InRange(result.WinRate, 0.40, 0.60);
        // Every kind of newcomer has its fair chance, not just the average.
        Assert.Equal(8, result.ByKind.Count);
        Assert.All(result.ByKind.Values, k => Assert.InRange((double)k.Wins / k.Fights, 0.35, 0.65));
        // Fixed seed, fixed world: the same figure every time.
        Assert.Equal(result.Wins, FirstFights.Simulate(Engine, heroes: 1000, seed: 20260314).Wins);
    }
}
