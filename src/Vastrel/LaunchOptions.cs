/*
 * Turns the words typed after the program's name into settings that the start-up code reads. Parse
 * walks the arguments once from left to right, fills a new object through private setters, then
 * checks the rules that involve the whole line. Bad input is never thrown: it ends up as text in
 * Error, and a later problem may replace an earlier one. Program.Main therefore tests Error first,
 * then Help, before it uses any other value.
 */
using System.Globalization;

namespace Vastrel;

/// <summary>The command line of the game.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Main prints this to standard output for --help and to standard error after a bad command
    /// line. The text is separate from the switch in Parse, so a new option has to be added in both
    /// places. The closing quotes set the margin: their indentation is cut from every line.
    /// </summary>
    public const string Usage = """
        usage: Vastrel [options]
               Vastrel replay FILE [--headless] [options]
          replay FILE          play the saved battle (.vastrel-battle) or battle log in FILE (no hub, no server); home or the back key closes
          --headless           with replay: no window; print each turn's hits, both hit points and the judgement
          --gallery            open the widget gallery
          --server URL         play against the game server at URL, http:// or https:// (default: start one on this computer)
          --data DIR           where the built-in server keeps its database (default: the user's data folder)
          --locale CODE        play in this locale (Kr, De, En, Es, Fr, Id, In, It, Ja, Pt, Ru, Th, Tr, Vi, Zh, Tw)
          --size WxH           window size (default 1280x720)
          --prefs FILE         preferences file (default: the user's config folder)
          --screenshot FILE    draw some frames, save a screenshot and quit
          --frames N           frames to draw before the screenshot (default 30)
        """;

    public bool Help { get; private set; }
    public bool Gallery { get; private set; }
    public string? Locale { get; private set; }
    /// <summary>The server's "host:port" (the port left out when it is the scheme's own), or null for the built-in one.</summary>
    public string? ServerUrl { get; private set; }
    /// <summary>Whether <see cref="ServerUrl"/> is reached over TLS (an https:// address); its certificate is checked as any other.</summary>
    public bool ServerSecure { get; private set; }
    /// <summary>
    /// Null lets Main choose the "server" folder under the user's data root.
    /// </summary>
    public string? DataDirectory { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? PrefsPath { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Stays at 1 or more, and counts only together with ScreenshotPath.
    /// </summary>
    public int Frames { get; private set; } = 30;
    /// <summary>
    /// Null when the line was accepted. Otherwise Main prints it with the usage and exits with 2,
    /// even if --help was also given.
    /// </summary>
    public string? Error { get; private set; }
    /// <summary>The log file of the replay command, or null.</summary>
    public string? ReplayFile { get; private set; }
    public bool Headless { get; private set; }

    public static LaunchOptions Parse(string[] args)
    {
        var o = new LaunchOptions();
        int first = 0;
        if (args.Length > 0 && args[0] == "replay")
        {
            // The file must follow at once, so "replay --headless" is refused rather than taken as
            // a file of that name.
            if (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal)) o.Error = "replay needs a log FILE";
            else o.ReplayFile = args[1];
            // Skips both words even when the second is missing; with "replay" alone the loop
            // starts past the end and does not run.
            first = 2;
        }
        for (int i = first; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps past it. At the end of the
            // line it gives null and leaves i alone.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "-h": case "--help": o.Help = true; break;
                case "--gallery": o.Gallery = true; break;
                case "--headless": o.Headless = true; break;
                case "--locale": o.Locale = Next(); break;
                case "--server":
                    var url = Next();
                    // TryCreate returns false for null, so a missing value gets the same message
                    // as a malformed one. Authority keeps host and port and drops any path: port
                    // 8080 stays, while port 80 on http is left out.
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https"))
                        o.Error = "--server needs an http:// or https:// address";
                    else (o.ServerUrl, o.ServerSecure) = (u.Authority, u.Scheme == "https");
                    break;
                case "--data": o.DataDirectory = Next(); break;
                case "--prefs": o.PrefsPath = Next(); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--frames":
                    // NumberStyles.None takes bare digits, so "+5" and "-5" fail, as do a missing
                    // value and a number too big for an int. "0" parses and is caught by f < 1.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f < 1) o.Error = "--frames needs a positive number";
                    else o.Frames = f;
                    break;
                case "--size":
                    // A missing value becomes "", which splits into one part and fails the count,
                    // as the three parts of "800x600x2" do. Width and height are stored together
                    // or not at all.
                    var parts = (Next() ?? "").Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 320 || h < 180)
                        o.Error = "--size needs WIDTHxHEIGHT, at least 320x180";
                    else { o.Width = w; o.Height = h; }
                    break;
                default: o.Error = $"unknown option '{args[i]}'"; break;
            }
        }
        // Waits until the loop is over because options come in any order. It yields to an earlier
        // error: "replay --gallery --headless" still reports the missing FILE.
        if (o.Headless && o.ReplayFile is null && o.Error is null) o.Error = "--headless works only with replay";
        if (o.Locale is not null && !Game.Foundation.Language.locales.Contains(o.Locale))
            o.Error = $"unknown locale '{o.Locale}'";
        return o;
    }
}
