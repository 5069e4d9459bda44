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

    /// <summary>
    /// False (with the exit code) when another copy has <paramref name="dataDirectory"/>; true to go
    /// on, with this process's hold on the folder in <paramref name="instance"/>.
    /// </summary>
    public static bool Claim(string dataDirectory, out SingleInstance? instance, out int exitCode)
    {
        exitCode = 0;
        InstanceClaim claim;
        try
        {
            claim = SingleInstance.Claim(dataDirectory, Patience);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot write: the server's own start says so in one line.
            instance = null;
            return true;
        }
        instance = claim.Instance;
        if (instance is not null) return true;
        var folder = Path.GetFullPath(dataDirectory);
        if (claim.OtherShown)
            Console.WriteLine($"Vastrel is already running on {folder} (process {claim.OtherProcessId}); its window was brought to the front.");
        else
        {
            Console.Error.WriteLine($"Vastrel is already running on {folder} but does not answer. Close it first, or start with --data DIR to play another world.");
            exitCode = 1;
        }
        return false;
    }

    /// <summary>A later copy's request raises this window, on the frame loop's thread.</summary>
    public static void ShowOnRequest(SingleInstance instance, GameHost host, RaylibWindow window) =>
        instance.OnShowRequested(() => host.Post(window.BringToFront));
}
