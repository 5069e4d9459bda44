using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vastrel.Engine.Storage;

/// <summary>
/// Key-value preferences kept in one small JSON file. Writes are crash-safe: the file is
/// written beside the real one, flushed to disk and then renamed over it, so a crash leaves
/// either the old or the new settings, never a torn file.
/// </summary>
public sealed class Preferences
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    readonly string? path;
    bool readOnly;
    bool dirty;

    /// <summary>Preferences that live only in memory (tests, benchmarks).</summary>
    public Preferences() { }

    /// <summary>Preferences stored in <paramref name="filePath"/>; an unreadable file starts empty.</summary>
    public Preferences(string filePath)
    {
        path = filePath;
        try
        {
            if (File.Exists(filePath))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(filePath));
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged settings file must not stop the game; it is replaced at the next save.
            values.Clear();
        }
    }

    /// <summary>
    /// The settings stored in <paramref name="filePath"/>, changed in memory only: <see cref="Save"/>
    /// never writes them back (a tool that borrows the player's settings must not alter them).
    /// </summary>
    public static Preferences ReadOnly(string filePath) => new(filePath) { readOnly = true };

    /// <summary>The default place: $XDG_CONFIG_HOME/&lt;app&gt;/prefs.json (or the platform's config folder).</summary>
    public static string DefaultPath(string appName)
    {
        var root = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(root)) root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, appName, "prefs.json");
    }

    public bool IsDirty => dirty;
    public string? FilePath => path;

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public void SetString(string key, string value)
    {
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        dirty = true;
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    /// <summary>Writes the file if anything changed. The host calls this at the end of a frame that changed something.</summary>
    public void Save()
    {
        if (!dirty) return;
        dirty = false;
        if (path is null || readOnly) return;
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
                w.WriteEndObject();
            }
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in values) sb.Append(k).Append('=').Append(v).Append(';');
        return sb.ToString();
    }
}
