using Vastrel.Engine.Core;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Game.Platform;

namespace Vastrel;

/// <summary>
/// One copy of the game per data folder: its built-in server is the only one on that database. A
/// second start brings the first copy's window to the front, says so, and ends.
/// </summary>
static class FirstCopy
{
    /// <summary>How long a second copy waits for a first one that is still starting or closing.</summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    /// <summary>This process's hold on <paramref name="dataDirectory"/>, or null (with the exit code) when another copy has it.</summary>
    public static SingleInstance? Claim(string dataDirectory, out int exitCode)
    {
        var claim = SingleInstance.Claim(dataDirectory, Patience);
        exitCode = 0;
        if (claim.Instance is { } mine) return mine;
        var folder = Path.GetFullPath(dataDirectory);
        if (claim.OtherShown)
            Console.WriteLine($"Vastrel is already running on {folder} (process {claim.OtherProcessId}); its window was brought to the front.");
        else
        {
            Console.Error.WriteLine($"Vastrel is already running on {folder} but does not answer. Close it first, or start with --data DIR to play another world.");
            exitCode = 1;
        }
        return null;
    }

    /// <summary>A later copy's request raises this window, on the frame loop's thread.</summary>
    public static void ShowOnRequest(SingleInstance instance, GameHost host, RaylibWindow window) =>
        instance.OnShowRequested(() => host.Post(window.BringToFront));
}
