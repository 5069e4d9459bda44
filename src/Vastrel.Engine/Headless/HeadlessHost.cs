using Vastrel.Engine.Core;

namespace Vastrel.Engine.Headless;

/// <summary>Helpers for driving a host over a headless backend in tests.</summary>
public static class HeadlessHostExtensions
{
    /// <summary>Runs frames until <paramref name="seconds"/> of game clock have passed.</summary>
    public static void Advance(this GameHost host, double seconds)
    {
        var b = (HeadlessBackend)host.Backend;
        int frames = Math.Max(1, (int)Math.Ceiling(seconds / b.StepSeconds - 1e-6));
        for (int i = 0; i < frames; i++) host.RunFrame();
    }

    public static void Frames(this GameHost host, int count)
    {
        for (int i = 0; i < count; i++) host.RunFrame();
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxSeconds"/> of game clock.
    /// Real time may also pass (for requests on other threads), so it also waits for the wall clock.</summary>
    public static void RunUntil(this GameHost host, Func<bool> condition, double maxSeconds = 30, string? what = null)
    {
        var b = (HeadlessBackend)host.Backend;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double simulated = 0;
        while (!condition())
        {
            if (simulated > maxSeconds && wall.Elapsed.TotalSeconds > maxSeconds)
                throw new TimeoutException($"Gave up waiting{(what is null ? "" : " for " + what)} after {maxSeconds} s");
            host.RunFrame();
            simulated += b.RealTime ? host.Time.UnscaledDeltaTime : b.StepSeconds;
            if (simulated > maxSeconds) Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until all injected input has been delivered, plus one frame for it to take effect.</summary>
    public static void Flush(this GameHost host)
    {
        var b = (HeadlessBackend)host.Backend;
        while (b.HasPendingInput) host.RunFrame();
        host.RunFrame();
    }
}
