using Vastrel.Engine.Core;
using Vastrel.Engine.UI;

namespace Vastrel;

/// <summary>
/// Tells the player, once at start, which scripts this machine has no font for and which package
/// brings one: a line on the console and a notice in the window. The notice is in English, the one
/// script that still draws when fonts are missing.
/// </summary>
public static class FontNotice
{
    /// <summary>Says what is missing, if anything; the notice shows for <paramref name="seconds"/> unless clicked away.</summary>
    public static Notice? Report(GameHost host, float seconds = 20f)
    {
        var missing = host.Fonts.MissingScripts;
        if (missing.Count == 0) return null;
        foreach (var line in missing) Console.Error.WriteLine("Fonts: " + line);
        return Notice.Show(host, Text(missing), seconds);
    }

    public static string Text(IReadOnlyList<string> missing) =>
        "Some text cannot be drawn on this computer: fonts are missing.\n" + string.Join("\n", missing) + "\n(Click to close)";
}
