namespace Vastrel.Engine.Resources;

/// <summary>
/// Finds resources by name ("Text/LData - En", "Atlases/items") under one or more root folders.
/// A name carries no extension; the first file whose name matches with one of the kind's
/// extensions wins, and earlier roots win over later ones, so a folder placed first
/// (a player's or modder's override) replaces the shipped file.
/// </summary>
public sealed class ResourceLibrary
{
    static readonly string[] TextExtensions = [".csv", ".txt", ".json", ""];
    static readonly string[] ImageExtensions = [".png"];
    static readonly string[] AudioExtensions = [".wav", ".qoa", ".ogg", ".mp3"];

    readonly List<string> roots = new();
    readonly Dictionary<string, string> textCache = new(StringComparer.Ordinal);

    public ResourceLibrary(params string[] rootFolders)
    {
        foreach (var r in rootFolders) AddRoot(r);
    }

    public IReadOnlyList<string> Roots => roots;

    public void AddRoot(string folder, bool first = false)
    {
        var full = Path.GetFullPath(folder);
        if (first) roots.Insert(0, full); else roots.Add(full);
    }

    /// <summary>The folder "Resources" beside the running program, where the build copies resources.</summary>
    public static string BesideProgram() => Path.Combine(AppContext.BaseDirectory, "Resources");

    public string? FindText(string name) => Find(name, TextExtensions);
    public string? FindImage(string name) => Find(name, ImageExtensions);
    public string? FindAudio(string name) => Find(name, AudioExtensions);

    public string? Find(string name, IReadOnlyList<string> extensions)
    {
        if (!IsSafeName(name)) return null;
        foreach (var root in roots)
            foreach (var ext in extensions)
            {
                var p = Path.Combine(root, name + ext);
                if (File.Exists(p)) return p;
            }
        return null;
    }

    /// <summary>Loads a text resource, or throws <see cref="FileNotFoundException"/> when there is none.</summary>
    public string LoadText(string name)
    {
        if (textCache.TryGetValue(name, out var cached)) return cached;
        var path = FindText(name) ?? throw new FileNotFoundException($"No text resource named '{name}'", name);
        var text = File.ReadAllText(path);
        textCache[name] = text;
        return text;
    }

    public bool TryLoadText(string name, out string text)
    {
        try { text = LoadText(name); return true; }
        catch (FileNotFoundException) { text = ""; return false; }
    }

    public byte[] LoadBytes(string path) => File.ReadAllBytes(path);

    /// <summary>Names are relative and stay inside the roots: no rooted paths and no "..".</summary>
    static bool IsSafeName(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name) &&
        !name.Split('/', '\\').Any(part => part == "..");
}
