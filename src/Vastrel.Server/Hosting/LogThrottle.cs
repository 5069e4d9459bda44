namespace Vastrel.Server.Hosting;

/// <summary>
/// Keeps one repeated failure from filling the log: the first of each kind is logged, repeats
/// within the window are only counted, and the next line of that kind once the window has passed
/// says how many were left out. A full disk fails every write the same way, and a flood of bad
/// connections is refused thousands of times a second; one line per kind and window tells the
/// operator as much.
/// </summary>
sealed class LogThrottle
{
    public static readonly TimeSpan DefaultWindow = TimeSpan.FromSeconds(30);

    // Kinds are a few fixed texts (a page and a failure); this bounds the table should a caller slip.
    const int MaxKinds = 1024;

    readonly Dictionary<string, (long Next, int Left)> kinds = new(StringComparer.Ordinal);
    readonly TimeProvider clock;
    readonly TimeSpan window;

    public LogThrottle(TimeSpan? window = null, TimeProvider? clock = null)
    {
        this.window = window ?? DefaultWindow;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>True when a line of this kind should be written now; <paramref name="leftOut"/> counts the repeats since the last one.</summary>
    public bool ShouldLog(string kind, out int leftOut)
    {
        long now = clock.GetTimestamp();
        lock (kinds)
        {
            if (kinds.TryGetValue(kind, out var k) && now < k.Next)
            {
                kinds[kind] = (k.Next, k.Left + 1);
                leftOut = 0;
                return false;
            }
            if (kinds.Count >= MaxKinds && !kinds.ContainsKey(kind)) kinds.Clear();
            leftOut = k.Left;
            kinds[kind] = (now + (long)(window.TotalSeconds * clock.TimestampFrequency), 0);
            return true;
        }
    }

    /// <summary>" (N more like it left out)" for a line that follows repeats, "" otherwise.</summary>
    public static string LeftOutNote(int leftOut) =>
        leftOut == 0 ? "" : $" ({leftOut} more like it in the last interval were not logged)";
}
