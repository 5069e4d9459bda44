using System.Text;
using System.Text.Json;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Hosting;

/// <summary>
/// What "notice.txt" announces: the current app version and up to three notice lines per locale.
/// In a data folder it lives as notice.json:
/// <code>{ "version": "1.0.0", "notices": { "En": ["Welcome!", "", ""], "Kr": ["…"] } }</code>
/// </summary>
public sealed class NoticeSettings
{
    /// <summary>The client's locale codes, in the order the reply lists them.</summary>
    public static readonly IReadOnlyList<string> Locales =
        ["Kr", "De", "En", "Es", "Fr", "Id", "In", "It", "Ja", "Pt", "Ru", "Th", "Tr", "Vi", "Zh", "Tw"];

    public const int LinesPerLocale = 3;

    /// <summary>The newest app version; a client whose version text sorts before it is offered the update.</summary>
    public string Version { get; init; } = "1.0.0";

    /// <summary>Notice lines by locale code; missing or empty lines mean no notice in that place.</summary>
    public IReadOnlyDictionary<string, string[]> Lines { get; init; } = new Dictionary<string, string[]>();

    /// <summary>Reads notice.json; anything that is not such an object (an array, null, a bare string) is a <see cref="FormatException"/>.</summary>
    public static NoticeSettings FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"The notice must be a JSON object, not {root.ValueKind.ToString().ToLowerInvariant()}");
        try
        {
            return Read(root);
        }
        catch (InvalidOperationException e)
        {
            // A text holding an escape that is no character (a lone surrogate, "\ud800").
            throw new FormatException("The notice holds text that is not valid Unicode: " + e.Message, e);
        }
    }

    static NoticeSettings Read(JsonElement root)
    {
        var version = root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "1.0.0";
        var lines = new Dictionary<string, string[]>(StringComparer.Ordinal);
        if (root.TryGetProperty("notices", out var n) && n.ValueKind == JsonValueKind.Object)
            foreach (var locale in n.EnumerateObject())
                if (locale.Value.ValueKind == JsonValueKind.Array)
                    lines[locale.Name] = locale.Value.EnumerateArray()
                        .Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "").ToArray();
        var settings = new NoticeSettings { Version = version, Lines = lines };
        settings.Validate();
        return settings;
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("version", Version);
            w.WriteStartObject("notices");
            foreach (var locale in Locales)
            {
                w.WriteStartArray(locale);
                for (int i = 0; i < LinesPerLocale; i++) w.WriteStringValue(Line(locale, i) ?? "");
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Refuses a version text the client's comparison or the reply could not carry.</summary>
    public void Validate()
    {
        if (Version.Length is 0 or > 32 || !Version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            throw new FormatException($"Notice version \"{Version}\" must be 1..32 letters, digits, '.', '-' or '_'");
        foreach (var key in Lines.Keys)
            if (!Locales.Contains(key)) throw new FormatException($"\"{key}\" is not a locale code");
    }

    /// <summary>The reply: "ver", then each locale's three lines, "0" where there is none.</summary>
    public Reply ToReply()
    {
        Validate();
        var reply = new Reply().Add("ver", Version);
        foreach (var locale in Locales)
            for (int i = 0; i < LinesPerLocale; i++)
            {
                var line = Clean(Line(locale, i));
                reply.Add(locale + "_notice" + (i + 1), line.Length == 0 ? "0" : line);
            }
        return reply;
    }

    string? Line(string locale, int i) => Lines.TryGetValue(locale, out var l) && i < l.Length ? l[i] : null;

    /// <summary>
    /// A notice is one line of display text. The reply format cannot carry '&amp;' or '=', so those
    /// become their full-width forms, which read the same; line breaks and other controls become blanks.
    /// </summary>
    static string Clean(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return "";
        var sb = new StringBuilder(line.Length);
        foreach (var c in line)
            sb.Append(c switch { '&' => '＆', '=' => '＝', _ when char.IsControl(c) => ' ', _ => c });
        return sb.ToString().Trim();
    }
}

/// <summary>
/// Serves the notice from the options when they give one; otherwise from notice.json in the data
/// folder, re-read when the file changes so an operator can edit it while the server runs.
/// </summary>
sealed class NoticeSource
{
    readonly NoticeSettings? fixedSettings;
    readonly string path;
    readonly Action<string> warn;
    readonly object gate = new();
    NoticeSettings current = new();
    (DateTime, long) stamp;

    public NoticeSource(NoticeSettings? fixedSettings, string dataDirectory, Action<string> warn)
    {
        this.fixedSettings = fixedSettings;
        path = Path.Combine(dataDirectory, "notice.json");
        this.warn = warn;
        fixedSettings?.Validate();
        if (fixedSettings is null && !File.Exists(path))
        {
            // A template to edit: the default version and no notices.
            try { File.WriteAllText(path, new NoticeSettings().ToJson()); }
            catch (IOException e) { warn($"Could not write {path}: {e.Message}"); }
        }
    }

    public NoticeSettings Current
    {
        get
        {
            if (fixedSettings is not null) return fixedSettings;
            lock (gate)
            {
                try
                {
                    var info = new FileInfo(path);
                    if (!info.Exists) return current;
                    var s = (info.LastWriteTimeUtc, info.Length);
                    if (s == stamp) return current;
                    stamp = s;
                    current = NoticeSettings.FromJson(File.ReadAllText(path));
                }
                catch (Exception e) when (e is IOException or JsonException or FormatException or UnauthorizedAccessException)
                {
                    warn($"{path} could not be read ({e.Message}); the previous notice stays in force");
                }
                return current;
            }
        }
    }
}
