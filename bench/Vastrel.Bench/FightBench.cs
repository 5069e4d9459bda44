using System.Diagnostics;
using Vastrel.Server.Battle;

namespace Vastrel.Bench;

/// <summary>How many whole fights (engine and log text) the server computes per second, on one core.</summary>
internal static class FightBench
{
    public static void Run()
    {
        var engine = FightEngine.FromDefaultFile();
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
}
