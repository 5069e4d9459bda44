using System.Diagnostics;
using System.Numerics;
using Vastrel.Engine.Core;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.Resources;

namespace Vastrel.Bench;

/// <summary>
/// The hub's frame in a window of 1280×720 and of 2560×1440, where glyphs are rasterized at twice
/// the size and the art that has one is shown in its variant drawn at twice the size (sampled from
/// reduced copies): the village and the equipment and bag place at both sizes, the one frame in
/// which every label's glyphs are rasterized again for the new scale, and the frames that take in
/// the art's other variant.
/// </summary>
internal static class SizeBench
{
    public static async Task RunAsync()
    {
        if (!Program.HasDisplay("sizes")) return;
        await using var server = await BenchServer.StartAsync("sizes");
        using var game = new BenchWindow();
        var (window, host, hands) = (game.Window, game.Host, game.Hands);
        var hub = game.EnterHub();

        string Place(string place, int w, int h)
        {
            double rescale = Resize(host, window, w, h);
            var (artFrames, artLongest) = ArtComesIn(host);
            var times = HubBench.FrameTimes(host);
            Console.WriteLine($"sizes: {place} at {w}x{h} (glyphs at {host.Fonts.RasterScale:0.##}x, art at {(host.Assets.ArtScale >= AssetCache.HighResolutionFrom ? 2 : 1)}x, {host.Fonts.Atlas.PageCount} atlas pages of {host.Fonts.Atlas.PageSize}): {times}");
            if (rescale > 0) Console.WriteLine($"sizes: {place} at {w}x{h}: the frame that rasterized its glyphs again took {rescale:0.000} ms of main-thread CPU");
            if (artFrames > 0) Console.WriteLine($"sizes: {place} at {w}x{h}: the art's other variant came in over {artFrames} frames, the longest {artLongest:0.000} ms of main-thread CPU");
            var counts = window.Counts;
            Console.WriteLine($"sizes: {place} at {w}x{h}: {counts.Textures} textures on the GPU, {counts.TextureBytes / (1024.0 * 1024):0.0} MiB with their reduced copies; {HighResolutionArt(host)}");
            return times.ToString();
        }
        Place("village", 1280, 720);
        Place("village", 2560, 1440);
        hands.Click(hub.navigator.playerInfoButton.Node);
        hands.RunUntil(() => hub.IsPlayerInfo() && !hub.DimPanel.ActiveSelf, "the equipment screen");
        Place("equipment and bag", 2560, 1440);
        Place("equipment and bag", 1280, 720);
    }

    /// <summary>Which kinds of picture the resources hold a variant at twice the size of, so a run says what it measured.</summary>
    static string HighResolutionArt(GameHost host)
    {
        var found = new[] { "Backgrounds/village", "Atlases/village", "Atlases/heroes", "Atlases/ui" }
            .Where(n => host.Assets.Resources.FindImage(n + AssetCache.HighResolutionSuffix) is not null).ToList();
        return found.Count == 0 ? "no art at 2x in the resources" : "2x art for " + string.Join(", ", found);
    }

    /// <summary>Runs frames until the art of the new scale is on the GPU: how many it took and the most CPU one of them spent.</summary>
    static (int Frames, double Longest) ArtComesIn(GameHost host)
    {
        int frames = 0;
        double longest = 0;
        var until = Stopwatch.StartNew();
        while (host.Assets.ArtPending && until.Elapsed.TotalSeconds < 20)
        {
            double c0 = HubBench.ThreadCpuMs();
            host.RunFrame();
            longest = Math.Max(longest, HubBench.ThreadCpuMs() - c0);
            frames++;
        }
        return (frames, longest);
    }

    /// <summary>Sets the window's size and waits for the glyphs of its scale; the CPU of the frame that made them, or 0 when none was needed.</summary>
    static double Resize(GameHost host, RaylibWindow window, int w, int h)
    {
        if (host.Backend.WindowSize != new Vector2(w, h))
        {
            window.SetSize(w, h);
            var deadline = Stopwatch.StartNew();
            while (host.Backend.WindowSize != new Vector2(w, h) && deadline.Elapsed.TotalSeconds < 10) host.RunFrame();
        }
        int generation = host.Fonts.Atlas.Generation;
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < 5)
        {
            double c0 = HubBench.ThreadCpuMs();
            host.RunFrame();
            double spent = HubBench.ThreadCpuMs() - c0;
            if (host.Fonts.Atlas.Generation != generation)
            {
                // The scale changed in this frame's start; its drawing rasterized the glyphs again.
                return spent;
            }
        }
        return 0;
    }
}
