using System.Diagnostics;
using Vastrel.Engine.Core;

namespace Vastrel;

/// <summary>
/// For the start-up bench: with VASTREL_STARTUP_PROBE=1 the game prints a line when each step of
/// its start is done and when the first frame of each scene has been drawn, and quits once the
/// scene named by VASTREL_STARTUP_UNTIL (default the hub, "Main") is on screen. Nothing else changes.
/// </summary>
internal sealed class StartupProbe
{
    readonly Stopwatch sinceMain = Stopwatch.StartNew();
    readonly HashSet<string> seen = new(StringComparer.Ordinal);
    readonly string until;

    StartupProbe(string until) => this.until = until;

    public static StartupProbe? FromEnvironment()
    {
        if (Environment.GetEnvironmentVariable("VASTREL_STARTUP_PROBE") != "1") return null;
        var until = Environment.GetEnvironmentVariable("VASTREL_STARTUP_UNTIL");
        var probe = new StartupProbe(string.IsNullOrEmpty(until) ? "Main" : until);
        // Which runtime the game runs on: a published build has its own beside it.
        probe.Mark("runtime " + System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory());
        return probe;
    }

    /// <summary>One line on standard output; the bench timestamps it as it arrives.</summary>
    public void Mark(string what)
    {
        Console.Out.WriteLine($"startup: {what} ({sinceMain.Elapsed.TotalMilliseconds:0} ms after Main)");
        Console.Out.Flush();
    }

    /// <summary>The game's frame loop, marking each scene's first frame; ends at the awaited scene.</summary>
    public void Run(GameHost host)
    {
        while (!host.QuitRequested)
        {
            host.RunFrame();
            var scene = host.Scenes.ActiveScene?.Name ?? "";
            if (seen.Add(scene)) Mark("frame " + scene);
            if (scene == until) return;
        }
    }
}
