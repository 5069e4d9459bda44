using StbImageWriteSharp;

namespace Vastrel.Engine.Overlay;

/// <summary>
/// F12: a PNG of the frame as drawn (the developer overlay included, the toast left out) in the
/// user's pictures folder, named after the program and the time, and a toast with the file name.
/// The picture is read on the main thread and written on a worker, so the game does not stutter.
/// </summary>
public sealed class Screenshots
{
    /// <summary>Where pictures go; null for the user's pictures folder (<see cref="PicturesFolder"/>).</summary>
    public string? Folder { get; set; }

    /// <summary>The start of every file name.</summary>
    public string Prefix { get; set; } = "screenshot";

    /// <summary>The toast's caption for a saved (true) or a failed (false) screenshot; the game's own words go here.</summary>
    public Func<bool, string> Caption { get; set; } = saved => saved ? "Screenshot saved" : "The screenshot could not be saved";

    /// <summary>The last picture being written, or done (for tests).</summary>
    public Task<string>? LastSave { get; private set; }

    internal bool Pending { get; private set; }

    /// <summary>Takes a picture of the next frame.</summary>
    public void Request() => Pending = true;

    /// <summary>Writes the captured pixels on a worker; <paramref name="done"/> gets the file's path or the error.</summary>
    internal void Save(byte[] rgba, int width, int height, Action<string?, Exception?> done)
    {
        Pending = false;
        var folder = Folder ?? PicturesFolder(Environment.GetEnvironmentVariable);
        var prefix = Prefix;
        var now = DateTime.Now;
        // The callback runs before the task completes, so whoever waits on it finds the news handed over.
        LastSave = Task.Run(() =>
        {
            string path;
            try { path = Write(rgba, width, height, folder, prefix, now); }
            catch (Exception e)
            {
                done(null, e);
                throw;
            }
            done(path, null);
            return path;
        });
    }

    internal void Skip() => Pending = false;

    /// <summary>
    /// The pictures folder as xdg-user-dir PICTURES names it: XDG_PICTURES_DIR from
    /// $XDG_CONFIG_HOME/user-dirs.dirs (a quoted absolute path or one under "$HOME"), else ~/Pictures.
    /// </summary>
    public static string PicturesFolder(Func<string, string?> env)
    {
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = env("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        string? found = null;
        try
        {
            // The file is shell syntax that xdg-user-dir sources: the last assignment wins.
            foreach (var line in File.ReadLines(Path.Combine(config, "user-dirs.dirs")))
                if (ParseEntry(line, home) is { } dir) found = dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return found ?? Path.Combine(home, "Pictures");
    }

    /// <summary>The folder of an XDG_PICTURES_DIR="..." line, or null for any other line or a malformed value.</summary>
    internal static string? ParseEntry(string line, string home)
    {
        const string Name = "XDG_PICTURES_DIR=";
        var s = line.Trim();
        if (!s.StartsWith(Name, StringComparison.Ordinal)) return null;
        s = s[Name.Length..];
        if (s.Length < 2 || s[0] != '"' || s[^1] != '"') return null;
        var value = new System.Text.StringBuilder();
        for (int i = 1; i < s.Length - 1; i++)
        {
            char c = s[i];
            if (c == '\\' && i + 1 < s.Length - 1) c = s[++i];
            else if (c == '"') return null;
            value.Append(c);
        }
        var v = value.ToString();
        if (v.StartsWith("$HOME", StringComparison.Ordinal))
        {
            var rest = v[5..];
            if (rest.Length > 0 && rest[0] != '/') return null;
            return Path.TrimEndingDirectorySeparator(home + rest);
        }
        return v.StartsWith('/') ? Path.TrimEndingDirectorySeparator(v) : null;
    }

    /// <summary>Writes PREFIX-yyyy-MM-dd-HHmmss.png into the folder (made if missing), never over an existing file.</summary>
    internal static string Write(byte[] rgba, int width, int height, string folder, string prefix, DateTime when)
    {
        Directory.CreateDirectory(folder);
        var stem = $"{prefix}-{when:yyyy-MM-dd-HHmmss}";
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(folder, n == 1 ? stem + ".png" : $"{stem}-{n}.png");
            FileStream stream;
            try { stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write); }
            catch (IOException) when (File.Exists(path) && n < 1000) { continue; }
            try
            {
                using (stream) new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
            }
            catch
            {
                // No half-written picture is left behind (a full disk, say).
                File.Delete(path);
                throw;
            }
            return path;
        }
    }
}
