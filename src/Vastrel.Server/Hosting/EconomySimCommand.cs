using System.Globalization;
using Vastrel.Server.Battle;
using Vastrel.Server.Game;

namespace Vastrel.Server.Hosting;

/// <summary>
/// <code>economy-sim [--players N] [--days D] [--seed S]</code>
/// Plays <see cref="EconomySimulation"/> (1,000 players for 30 days by default, seed 1) and
/// prints its medians: when the first upgrade is afforded, money and levels day by day, where
/// money comes from and where it goes. The same seed prints the same figures.
/// </summary>
public static class EconomySimCommand
{
    public const string Usage = "usage: Vastrel.Server economy-sim [--players N] [--days D] [--seed S]";

    static readonly int[] ShownDays = [1, 2, 3, 5, 7, 10, 14, 21, 30];

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var o = new EconomySimulation.Options();
        for (int i = 0; i < args.Count; i++)
        {
            bool Next(out int v) { v = 0; return i + 1 < args.Count && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out v) && v > 0; }
            switch (args[i])
            {
                case "--players" when Next(out int n): o = o with { Players = n }; break;
                case "--days" when Next(out int n): o = o with { Days = n }; break;
                case "--seed" when Next(out int n): o = o with { Seed = n }; break;
                default:
                    errors.WriteLine($"unknown or incomplete option \"{args[i]}\"");
                    errors.WriteLine(Usage);
                    return 2;
            }
        }
        FightEngine engine;
        try
        {
            engine = FightEngine.FromDefaultFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            errors.WriteLine($"cannot read the fighters' motions: {e.Message}");
            return 1;
        }
        var sim = new EconomySimulation(o, engine);
        sim.Run();
        Print(sim, o, output);
        return 0;
    }

    static void Print(EconomySimulation sim, EconomySimulation.Options o, TextWriter w)
    {
        var inv = CultureInfo.InvariantCulture;
        var all = sim.Players;
        var spenders = all.Where(p => !p.Saver).ToList();
        var savers = all.Where(p => p.Saver).ToList();
        double Med(IEnumerable<double> v) => EconomySimulation.Median(v);
        string N(double v) => v.ToString("#,0", inv);

        w.WriteLine($"economy-sim: {all.Count} players ({savers.Count} never spend, {all.Count(p => p.AutoMiningHours > 0)} leave auto mining on), {o.Days} days, seed {o.Seed}");
        var first = spenders.Select(p => p.FirstUpgradeAt ?? double.PositiveInfinity).ToList();
        int inFirst = first.Count(t => t <= EconomySimulation.FirstSessionMinutes * 60);
        w.WriteLine($"first upgrade (sword at level {EconomySimulation.FirstUpgradeLevel}): median after {(Med(first) / 60).ToString("0.0", inv)} minutes of play; " +
            $"{100.0 * inFirst / Math.Max(1, spenders.Count):0.0} % of spending players within their first {EconomySimulation.FirstSessionMinutes}-minute session");
        string Minutes(double seconds) => double.IsInfinity(seconds) ? $"not within {o.Days} days" : (seconds / 60).ToString("0.0", inv) + " minutes";
        w.WriteLine($"all eight pieces at level {EconomySimulation.FirstUpgradeLevel}: median after {Minutes(Med(spenders.Select(p => p.AllTenAt ?? double.PositiveInfinity)))} of play; " +
            $"all eight pieces worn: median after {Minutes(Med(spenders.Select(p => p.FullSetAt ?? double.PositiveInfinity)))} (shoulder and gloves cost 100 each)");
        w.WriteLine();
        w.WriteLine("day | money held (median, 90th pct) | never spending: median | sword level | levels of the eight pieces | play hours");
        foreach (int day in ShownDays.Where(d => d <= o.Days))
        {
            int i = day - 1;
            w.WriteLine(string.Create(inv,
                $"{day,3} | {N(Med(spenders.Select(p => (double)p.PennyByDay[i]))),9} {N(EconomySimulation.Percentile(spenders.Select(p => (double)p.PennyByDay[i]), 0.9)),10} | " +
                $"{N(Med(savers.Select(p => (double)p.PennyByDay[i]))),10} | {Med(spenders.Select(p => (double)p.SwordLevelByDay[i])),5} | " +
                $"{Med(spenders.Select(p => (double)p.LevelsByDay[i])),5} | {Med(spenders.Select(p => p.PlayHoursByDay[i])),5:0.0}"));
        }
        double days = o.Days;
        w.WriteLine();
        w.WriteLine($"money per player and day of spending players over {o.Days} days: median (mean)");
        string Line(char sign, string what, Func<EconomySimulation.Player, long> of)
        {
            var perDay = spenders.Select(p => of(p) / days).ToList();
            return $"  {sign} {what,-20} {N(Med(perDay)),7} ({N(perDay.Average())})";
        }
        foreach (var source in spenders.SelectMany(p => p.Income.Keys).Distinct().Order(StringComparer.Ordinal))
            w.WriteLine(Line('+', source, p => p.Income.GetValueOrDefault(source)));
        foreach (var sink in spenders.SelectMany(p => p.Spending.Keys).Distinct().Order(StringComparer.Ordinal))
            w.WriteLine(Line('-', sink, p => p.Spending.GetValueOrDefault(sink)));
        w.WriteLine($"shadow warriors met in {o.Days} days: median {Med(all.Select(p => (double)p.ShadowsMet))}, beaten {Med(all.Select(p => (double)p.ShadowsWon))}; " +
            $"most met by one player {all.Max(p => p.ShadowsMet)}");
        long supplyHalf = all.Sum(p => (long)p.PennyByDay[o.Days / 2 - 1 < 0 ? 0 : o.Days / 2 - 1]);
        long supplyEnd = all.Sum(p => (long)p.PennyByDay[^1]);
        long supplyStart = all.Count * (long)StartKit.Penny;
        w.WriteLine($"money held by all players: {N(supplyStart)} at the start, {N(supplyHalf)} after day {Math.Max(1, o.Days / 2)}, {N(supplyEnd)} after day {o.Days}");
    }
}
