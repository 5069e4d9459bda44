using StbImageWriteSharp;
using Vastrel.Engine.Storage;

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

    /// <summary>The pictures folder as xdg-user-dir PICTURES names it (see <see cref="UserDirs"/>), else ~/Pictures.</summary>
    public static string PicturesFolder(Func<string, string?> env) => UserDirs.Find("PICTURES", "Pictures", env);

    /// <summary>The folder of an XDG_PICTURES_DIR="..." line, or null for any other line or a malformed value.</summary>
    internal static string? ParseEntry(string line, string home) => UserDirs.ParseEntry(line, "XDG_PICTURES_DIR", home);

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
