using System.Diagnostics;
using System.Globalization;
using Vastrel.Server.Battle;
using Vastrel.Server.World;

namespace Vastrel.Bench;

/// <summary>
/// The fight rules in figures: how many whole fights (engine and log text) the server computes per
/// second on one core, how many turns fights between equals last, and how a thousand new heroes
/// fare in their first five fights in a new world.
/// </summary>
internal static class FightBench
{
    public static void Run()
    {
        var engine = FightEngine.FromDefaultFile();
        Speed(engine);
        Turns(engine);
        FirstFightsFigure(engine);
    }

    static void Speed(FightEngine engine)
    {
        // Two mid-tier sheets: long enough fights that the turn loop dominates.
        var left = new FighterSheet("L", "Left", 1, 60, 900, 10, 8, 10, 6, 6, 5, 4, 30, 1);
        var right = new FighterSheet("R", "Right", 3, 55, 950, 8, 10, 12, 5, 8, 4, 6, 20, 1);
        long turns = 0, chars = 0;
        for (int i = 0; i < 2000; i++) chars += engine.Fight(left, right, i).ToLog(1).Length; // warm-up
        const int Fights = 50_000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Fights; i++)
        {
            var result = engine.Fight(left, right, 10_000 + i);
            turns += result.Turns.Count;
            chars += result.ToLog(1).Length;
        }
        sw.Stop();
        Console.WriteLine($"fights: {Fights / sw.Elapsed.TotalSeconds:0} fights/s with their logs on one thread ({(double)turns / Fights:0.0} turns per fight)");
        GC.KeepAlive(chars);
    }

    /// <summary>Turns of fights between equals of the seeded world (<see cref="EqualPairs"/>), per group and in all.</summary>
    static void Turns(FightEngine engine)
    {
        const int SeedsPerPair = 50;
        var groups = new SortedDictionary<string, List<int>>(StringComparer.Ordinal);
        int seed = 1;
        foreach (var (group, left, right) in EqualPairs.All())
        {
            if (!groups.TryGetValue(group, out var list)) groups[group] = list = [];
            for (int k = 0; k < SeedsPerPair; k++) list.Add(engine.Fight(left, right, seed++).Turns.Count);
        }
        var all = groups.Values.SelectMany(l => l).ToList();
        Console.WriteLine($"fights: turns between equals ({all.Count} fights, {SeedsPerPair} per pair; target 8-15):");
        foreach (var (group, list) in groups.Append(new("all", all)))
        {
            list.Sort();
            int P(int percent) => list[Math.Min(list.Count - 1, list.Count * percent / 100)];
            double within = 100.0 * list.Count(n => n is >= 8 and <= 15) / list.Count;
            Console.WriteLine($"fights:   {group,-10} p10 {P(10),2}  p25 {P(25),2}  median {P(50),2}  p75 {P(75),2}  p90 {P(90),2}  max {list[^1],2}  within 8-15 {within:0} %");
        }
        // The whole distribution: share of fights by their number of turns.
        var histogram = all.GroupBy(n => n).OrderBy(g => g.Key)
            .Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key}:{100.0 * g.Count() / all.Count:0.0}"));
        Console.WriteLine($"fights:   turns:% {string.Join(" ", histogram)}");
    }

    static void FirstFightsFigure(FightEngine engine)
    {
        const int Heroes = 1000;
        var sw = Stopwatch.StartNew();
        var r = FirstFights.Simulate(engine, Heroes, seed: 1);
        sw.Stop();
        var byFight = string.Join(", ", r.WinsByFight.Select((w, i) => $"{i + 1}: {100.0 * w / Heroes:0} %"));
        Console.WriteLine($"start: {Heroes} new heroes in a new world win {100 * r.WinRate:0.0} % of their first {r.Fights / Heroes} fights " +
            $"(target 40-60 %; by fight {byFight}; {sw.Elapsed.TotalMilliseconds:0} ms)");
        foreach (var (kind, (fights, wins)) in r.ByKind)
            Console.WriteLine($"start:   {kind,-32} {100.0 * wins / fights:0.0} % of {fights}");
    }
}
