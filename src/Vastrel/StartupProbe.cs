using System.Diagnostics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Input;
using Vastrel.Engine.RaylibBackend;

namespace Vastrel;

/// <summary>
/// For the start-up bench: with VASTREL_STARTUP_PROBE=1 the game prints a line when each step of
/// its start is done and when the first frame of each scene has been drawn, and quits once the
/// scene named by VASTREL_STARTUP_UNTIL (default the hub, "Main") is on screen. With
/// VASTREL_STARTUP_CONTINUE=1 it presses Enter ("Continue") once the sign-in screen has been drawn,
/// as a returning player would. Nothing else changes.
/// </summary>
internal sealed class StartupProbe
{
    readonly Stopwatch sinceMain = Stopwatch.StartNew();
    readonly HashSet<string> seen = new(StringComparer.Ordinal);
    readonly string until;
    readonly bool pressContinue = Environment.GetEnvironmentVariable("VASTREL_STARTUP_CONTINUE") == "1";
    bool onSignIn;

    StartupProbe(string until) => this.until = until;

    /// <summary>Lets the probe press Enter on the sign-in screen after its first frame.</summary>
    public void Attach(RaylibWindow window)
    {
        if (!pressContinue) return;
        window.InputOverride = raw =>
        {
            if (!onSignIn) return;
            raw.KeysDown[(int)Key.Enter] = true;
            raw.KeysPressed.Add(Key.Enter);
        };
    }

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
        if (reached) return;
        while (!host.QuitRequested)
        {
            host.RunFrame();
            if (Frame(host)) return;
        }
    }

    bool reached;

    /// <summary>After a frame drawn outside <see cref="Run"/>: marks a scene's first frame; true once the awaited scene is on screen.</summary>
    public bool Frame(GameHost host)
    {
        var scene = host.Scenes.ActiveScene?.Name ?? "";
        if (seen.Add(scene)) Mark("frame " + scene);
        onSignIn = scene == "AuthGoogle";
        return reached |= scene == until;
    }
}
