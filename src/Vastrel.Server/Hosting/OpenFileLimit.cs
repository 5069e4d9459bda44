using System.Runtime.InteropServices;

namespace Vastrel.Server.Hosting;

/// <summary>
/// The process's limit on open files, which caps how many connections it can hold. The soft
/// limit is raised to the hard one where the system allows (the runtime does the same on Linux;
/// this makes it explicit and tells the server the figure).
/// </summary>
static partial class OpenFileLimit
{
    const int RlimitNofileLinux = 7;

    [StructLayout(LayoutKind.Sequential)]
    struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetRLimit(int resource, out RLimit limit);

    [LibraryImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static partial int SetRLimit(int resource, in RLimit limit);

    /// <summary>Raises the soft limit as far as allowed; returns the limit in force, or null where it is not known.</summary>
    public static long? Raise()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (GetRLimit(RlimitNofileLinux, out var l) != 0) return null;
            if (l.Current < l.Maximum)
            {
                var raised = l with { Current = l.Maximum };
                if (SetRLimit(RlimitNofileLinux, raised) == 0) l = raised;
            }
            return (long)Math.Min(l.Current, long.MaxValue);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Files this process has open now, or null where that cannot be read.</summary>
    public static int? OpenNow()
    {
        try { return Directory.Exists("/proc/self/fd") ? Directory.EnumerateFileSystemEntries("/proc/self/fd").Count() : null; }
        catch (IOException) { return null; }
    }
}
