using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vastrel.Engine.Core;

/// <summary>
/// Hands memory the C heap holds free back to the system. On Linux the C library gives every
/// thread that allocates its own heap (arena) and keeps what is freed in it for reuse: as the
/// thread pool, the built-in server's requests and the GL driver's threads come and go, each
/// arena keeps its high-water mark, and the process's resident memory climbs while nothing is
/// leaked. <c>malloc_trim</c> returns the free pages of every arena. Elsewhere, or with a C library
/// that has no such call, this does nothing.
/// </summary>
public static class NativeHeap
{
    static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>How often memory was handed back, and the time it took in all (for the soak bench).</summary>
    public static int Trims { get; private set; }
    public static double TrimMilliseconds { get; private set; }

    public static void Trim()
    {
        if (unavailable) return;
        var sw = Stopwatch.StartNew();
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
            return;
        }
        Trims++;
        TrimMilliseconds += sw.Elapsed.TotalMilliseconds;
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);
}
