using System.Diagnostics;
using System.Numerics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Text;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

namespace Vastrel.Bench;

/// <summary>
/// Rich-text layout of 150 labels on the headless backend: unchanged labels, the font system's
/// layout cache, and frames in which every label's text changes, so every layout is built anew.
/// Meant to run in a process of its own ("layout"), with nothing else having warmed the JIT.
/// </summary>
internal static class LayoutBench
{
    internal const int Labels = 150;
    const int DefaultRounds = 1000, EarlyRounds = 100;

    /// <summary>A label's text; <paramref name="round"/> changes its numbers, so each round's text is new.</summary>
    internal static string SampleText(int i, int round = 0) =>
        $"<color=#FFCC00FF>Hero {i}</color> deals <color=#FF0000FF>{i * 37 + round * 1009}</color> damage\n<color=#66666666>------------------</color>\nAttack <color=#FFBF3DFF>+{(i + round) % 9}</color> · {GameData.WEAPON_NAME[i % 8]}";

    /// <param name="args">"--rounds N" for more frames (a profiler wants a longer run).</param>
    public static void Run(string[] args)
    {
        int Rounds = args.Length == 2 && args[0] == "--rounds" && int.TryParse(args[1], out var n) && n > 0 ? n : DefaultRounds;
        using var fonts = FontSystem.CreateDefault(null);
        var backend = new HeadlessBackend();
        using var host = new GameHost(backend, new HostOptions { Fonts = fonts });
        var labels = new List<Label>();
        host.Scenes.Register("B", s =>
        {
            var root = s.CreateRoot("Canvas");
            for (int i = 0; i < Labels; i++)
                labels.Add(root.CreateChild("L" + i, new Vector2(10 + i % 5 * 250, 10 + i / 5 * 23), new Vector2(240, 60))
                    .AddComponent(new Label { Text = SampleText(i), FontSize = 16 }));
        });
        host.Scenes.LoadScene("B");
        host.RunFrame();

        // Every label's text changes at once, round after round; the texts are made beforehand.
        var texts = new string[Rounds + 1][];
        for (int r = 0; r <= Rounds; r++)
        {
            texts[r] = new string[Labels];
            for (int i = 0; i < Labels; i++) texts[r][i] = SampleText(i, r + 1);
        }
        // Timed by the thread's own CPU clock, so other processes on the machine do not count.
        var changed = new double[Rounds];
        var changedWall = new double[Rounds];
        var sw = new Stopwatch();
        double first = 0;
        long allocated = 0;
        var pause0 = GC.GetTotalPauseDuration();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        for (int r = 0; r <= Rounds; r++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double c0 = HubBench.ThreadCpuMs();
            sw.Restart();
            for (int i = 0; i < Labels; i++)
            {
                labels[i].Text = texts[r][i];
                _ = labels[i].Layout;
            }
            double ms = HubBench.ThreadCpuMs() - c0;
            if (r == 0) first = ms;
            else
            {
                changed[r - 1] = ms;
                changedWall[r - 1] = sw.Elapsed.TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
        }

        double pauses = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
        string gcs = $"{GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}";
        const int rounds = 2000;
        sw.Restart();
        for (int r = 0; r < rounds; r++)
            foreach (var l in labels) _ = l.Layout;
        double warm = sw.Elapsed.TotalMilliseconds / rounds;

        // The label's own cache off: every frame asks the font system's layout cache.
        var styles = labels.Select(l => new TextStyle { FontSize = 16, MaxWidth = 240 }).ToArray();
        sw.Restart();
        for (int r = 0; r < rounds; r++)
            for (int i = 0; i < labels.Count; i++) fonts.Layout(labels[i].Text, styles[i]);
        double viaCache = sw.Elapsed.TotalMilliseconds / rounds;

        Console.WriteLine($"layout: {Labels} rich-text labels, unchanged: {warm * 1000:0.0} µs per frame; through the layout cache: {viaCache:0.000} ms per frame");
        Console.WriteLine($"layout: all {Labels} labels change in one frame: main-thread CPU {HubBench.Percentile(changed, 0.5):0.000} ms median / {HubBench.Percentile(changed, 0.99):0.000} ms p99 over {Rounds} frames, {HubBench.Percentile(changed[Math.Min(EarlyRounds, Rounds - 1)..], 0.99):0.000} ms p99 after the first {EarlyRounds} (the very first {first:0.00} ms, the first {EarlyRounds} {HubBench.Percentile(changed[..Math.Min(EarlyRounds, Rounds)], 0.5):0.000} ms median while the JIT and the caches warm up; wall {HubBench.Percentile(changedWall, 0.5):0.000} ms median), {allocated / Rounds / 1024.0:0.0} KB allocated per frame, garbage collections (gen 0/1/2) {gcs} pausing {pauses / Rounds:0.000} ms per frame on average (target <= 0.5 ms)");
    }
}
