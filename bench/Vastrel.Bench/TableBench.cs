using System.Diagnostics;
using Vastrel.Engine.Resources;
using Vastrel.Game.Foundation;

namespace Vastrel.Bench;

/// <summary>Loading all 16 localization tables, file reads included.</summary>
internal static class TableBench
{
    public static void Run()
    {
        var times = new List<double>();
        for (int run = 0; run < 20; run++)
        {
            // A fresh library each run, so file reads are part of the figure.
            GameContext.Resources = new ResourceLibrary(ResourceLibrary.BesideProgram());
            var sw = Stopwatch.StartNew();
            foreach (var code in Language.locales) CSVReaderD.Read(Language.TableName(code));
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"tables: all 16 localization tables load in {times[times.Count / 2]:0.00} ms (median of 20; first run {times.Max():0.00} ms; target <= 50 ms)");
    }
}
