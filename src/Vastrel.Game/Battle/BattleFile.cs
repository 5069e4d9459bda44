using System.Globalization;
using System.Text;
using System.Text.Json;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Battle;

/// <summary>One hero of a saved battle: the name and the hero type (1..4) the replay draws.</summary>
public sealed record BattleFighter(string Name, int Type);

/// <summary>Why a battle file is not played; each has its message key.</summary>
public enum BattleFileProblem
{
    None,
    /// <summary>The file could not be opened or read.</summary>
    Unreadable,
    /// <summary>Larger than any battle: refused before it is read.</summary>
    TooLarge,
    /// <summary>Not JSON, not ours, truncated, a field missing or of the wrong kind, or a log that does not match its heroes.</summary>
    Damaged,
    /// <summary>Written by a game whose format has a higher major version.</summary>
    Newer,
    /// <summary>Written in an old major version this game no longer reads.</summary>
    Older,
}

/// <summary>What opening a file gave: a battle file, a plain log (the older way), or a refusal.</summary>
public sealed record BattleFileRead(BattleFile? File, string? PlainLog, BattleFileProblem Problem, string Detail)
{
    public bool Refused => Problem != BattleFileProblem.None;

    /// <summary>The log to play: the battle file's or the plain one.</summary>
    public string Log => File?.Log ?? PlainLog ?? "";

    /// <summary>The localization key that tells the player why the file is refused.</summary>
    public string MessageKey => BattleFile.MessageKey(Problem);

    internal static BattleFileRead Refuse(BattleFileProblem problem, string detail) => new(null, null, problem, detail);
}

/// <summary>
/// A battle saved to share: a small JSON document with a format name and a "major.minor" version,
/// the date of the battle (UTC), its mode and code, both heroes and the server's battle log.
/// A reader takes any minor version of its own major one (fields it does not know are skipped) and
/// refuses other majors, damaged, truncated and oversized files with a reason, never an exception.
/// </summary>
public sealed record BattleFile(string Log, BattleFighter Attacker, BattleFighter Defender, int Mode, DateTime DateUtc, string Code = "")
{
    public const string Extension = ".vastrel-battle";
    public const string FormatName = "vastrel-battle";
    public const int Major = 1, Minor = 0;
    /// <summary>The oldest major version still read.</summary>
    public const int OldestMajor = 1;
    /// <summary>A battle of a thousand turns is a few tens of kilobytes; anything past this is not one.</summary>
    public const int MaxBytes = 1 << 20;
    const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>A battle from its log: the heroes and the mode are the log header's (its left fighter is the attacker).</summary>
    /// <exception cref="ArgumentException">The log cannot be played.</exception>
    public static BattleFile FromLog(string log, DateTime dateUtc, string code = "")
    {
        var text = log?.Trim() ?? "";
        if (BattleReplay.Unplayable(text) is { } why) throw new ArgumentException("no battle log to save: " + why, nameof(log));
        BattleLog.TryParse(text, out var parsed, out _);
        return new BattleFile(text, new BattleFighter(parsed!.Left.name, parsed.Left.type), new BattleFighter(parsed.Right.name, parsed.Right.type),
            parsed.battleMode, DateTime.SpecifyKind(dateUtc.ToUniversalTime(), DateTimeKind.Utc), code ?? "");
    }

    public static string MessageKey(BattleFileProblem problem) => problem switch
    {
        BattleFileProblem.Unreadable => "battle_file_unreadable",
        BattleFileProblem.TooLarge => "battle_file_too_large",
        BattleFileProblem.Newer => "battle_file_newer",
        BattleFileProblem.Older => "battle_file_older",
        _ => "battle_file_damaged",
    };

    // ---- writing ------------------------------------------------------------------------

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteString("version", Major.ToString(Inv) + "." + Minor.ToString(Inv));
            w.WriteString("date", DateUtc.ToString(DateFormat, Inv));
            w.WriteNumber("mode", Mode);
            w.WriteString("code", Code);
            Fighter(w, "attacker", Attacker);
            Fighter(w, "defender", Defender);
            w.WriteString("log", Log);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    static void Fighter(Utf8JsonWriter w, string name, BattleFighter f)
    {
        w.WriteStartObject(name);
        w.WriteString("name", f.Name);
        w.WriteNumber("type", f.Type);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the battle into <paramref name="folder"/> (made if missing) as STEM.vastrel-battle, or
    /// STEM-2 … when that is taken: a temporary file flushed to disk and then moved to a name no file
    /// has, so a crash leaves no half file and nothing is overwritten. Returns the path.
    /// </summary>
    public string Save(string folder, string stem)
    {
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + stem + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(ToBytes());
                f.Flush(flushToDisk: true);
            }
            for (int n = 1; ; n++)
            {
                var path = Path.Combine(folder, (n == 1 ? stem : stem + "-" + n.ToString(Inv)) + Extension);
                // Without overwrite the move fails on a name that exists, even one made a moment ago.
                try
                {
                    File.Move(temp, path, overwrite: false);
                    return path;
                }
                catch (IOException) when (File.Exists(path) && n < 1000) { }
            }
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// "Ann-vs-Bo-2026-12-20-0915": the two names as shown and the date on the player's clock,
    /// with everything but letters, digits, marks, '-' and '_' removed (spaces become '_').
    /// </summary>
    public static string FileStem(string left, string right, DateTime localTime) =>
        SafeName(left) + "-vs-" + SafeName(right) + "-" + localTime.ToString("yyyy-MM-dd-HHmm", Inv);

    public const int MaxNameLength = 32;

    static string SafeName(string name)
    {
        var sb = new StringBuilder();
        int kept = 0;
        foreach (var r in (name ?? "").EnumerateRunes())
        {
            if (kept == MaxNameLength) break;
            var category = Rune.GetUnicodeCategory(r);
            if (Rune.IsLetterOrDigit(r) || category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                || r.Value is '-' or '_') sb.Append(r.ToString());
            else if (Rune.IsWhiteSpace(r)) sb.Append('_');
            else continue;
            kept++;
        }
        var s = sb.ToString().Trim('_', '-');
        return s.Length == 0 ? "hero" : s;
    }

    // ---- reading ------------------------------------------------------------------------

    /// <summary>
    /// Opens <paramref name="path"/>: a battle file (by its name or a first character '{'), or else a
    /// plain battle log as the replay command always took. Never throws for what the file holds.
    /// </summary>
    public static BattleFileRead Open(string path)
    {
        byte[] bytes;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (f.CanSeek && f.Length > MaxBytes) return BattleFileRead.Refuse(BattleFileProblem.TooLarge, $"{f.Length} bytes, at most {MaxBytes}");
            // A file that grows while it is read (or a pipe) is cut off one byte past the limit.
            bytes = new byte[MaxBytes + 1];
            int total = 0, read;
            while (total < bytes.Length && (read = f.Read(bytes, total, bytes.Length - total)) > 0) total += read;
            if (total > MaxBytes) return BattleFileRead.Refuse(BattleFileProblem.TooLarge, $"more than {MaxBytes} bytes");
            Array.Resize(ref bytes, total);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return BattleFileRead.Refuse(BattleFileProblem.Unreadable, e.Message);
        }
        var start = bytes.AsSpan();
        if (start.StartsWith("\uFEFF"u8)) start = start[3..];
        start = start.TrimStart(" \t\r\n"u8);
        if (path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) || (start.Length > 0 && start[0] == (byte)'{')) return Parse(bytes);
        return new BattleFileRead(null, Encoding.UTF8.GetString(bytes), BattleFileProblem.None, "");
    }

    /// <summary>Reads a battle file's bytes, checking every field it needs.</summary>
    public static BattleFileRead Parse(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Length > MaxBytes) return BattleFileRead.Refuse(BattleFileProblem.TooLarge, $"{bytes.Length} bytes, at most {MaxBytes}");
        // An editor may have put a byte-order mark in front; JSON itself has none.
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { return Damaged("not JSON: " + e.Message); }
        using (doc)
        {
            try { return Read(doc.RootElement); }
            catch (FieldException e) { return Damaged(e.Message); }
        }
    }

    static BattleFileRead Damaged(string detail) => BattleFileRead.Refuse(BattleFileProblem.Damaged, detail);

    sealed class FieldException(string message) : Exception(message);

    static BattleFileRead Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FieldException("not a JSON object");
        var fields = Fields(root, "the file");
        if (Text(fields, "format") != FormatName) throw new FieldException("\"format\" is not \"" + FormatName + "\"");
        var version = Text(fields, "version");
        var dot = version.IndexOf('.');
        if (dot <= 0 || !int.TryParse(version.AsSpan(0, dot), NumberStyles.None, Inv, out int major)
            || !int.TryParse(version.AsSpan(dot + 1), NumberStyles.None, Inv, out _))
            throw new FieldException($"\"version\" \"{version}\" is not major.minor");
        // The rest of a file of another major version may mean anything: it is not looked at.
        if (major > Major) return BattleFileRead.Refuse(BattleFileProblem.Newer, $"version {version}, this game reads {Major}.x");
        if (major < OldestMajor) return BattleFileRead.Refuse(BattleFileProblem.Older, $"version {version}, this game reads {OldestMajor}.x to {Major}.x");

        var dateText = Text(fields, "date");
        if (!DateTimeOffset.TryParse(dateText, Inv, DateTimeStyles.RoundtripKind, out var date) || !dateText.Contains('T') || !HasZone(dateText))
            throw new FieldException($"\"date\" \"{dateText}\" is not an ISO 8601 time with its zone");
        int mode = Number(fields, "mode");
        string code = fields.TryGetValue("code", out var c) ? c.ValueKind == JsonValueKind.String ? c.GetString()! : throw new FieldException("\"code\" is not text") : "";
        var attacker = Hero(fields, "attacker");
        var defender = Hero(fields, "defender");
        var log = Text(fields, "log").Trim();

        if (BattleReplay.Unplayable(log) is { } why) throw new FieldException("\"log\" cannot be played: " + why);
        BattleLog.TryParse(log, out var parsed, out _);
        // The heroes and the mode are told twice; a file where they disagree was changed by hand or broken.
        if (attacker != new BattleFighter(parsed!.Left.name, parsed.Left.type)) throw new FieldException("\"attacker\" is not the log's left fighter");
        if (defender != new BattleFighter(parsed.Right.name, parsed.Right.type)) throw new FieldException("\"defender\" is not the log's right fighter");
        if (mode != parsed.battleMode) throw new FieldException($"\"mode\" {mode} is not the log's mode {parsed.battleMode}");
        return new BattleFileRead(new BattleFile(log, attacker, defender, mode, date.UtcDateTime, code), null, BattleFileProblem.None, "");
    }

    static bool HasZone(string s) => s.EndsWith('Z') || s.EndsWith('z') || s.Length > 6 && s[^6] is '+' or '-' && s[^3] == ':';

    // Each name once: a second "log" could be read differently by another reader.
    static Dictionary<string, JsonElement> Fields(JsonElement obj, string what)
    {
        var map = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
            if (!map.TryAdd(p.Name, p.Value)) throw new FieldException($"{what} has \"{p.Name}\" twice");
        return map;
    }

    static JsonElement Field(Dictionary<string, JsonElement> fields, string name) =>
        fields.TryGetValue(name, out var v) ? v : throw new FieldException($"\"{name}\" is missing");

    static string Text(Dictionary<string, JsonElement> fields, string name)
    {
        var v = Field(fields, name);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FieldException($"\"{name}\" is not text");
    }

    static int Number(Dictionary<string, JsonElement> fields, string name)
    {
        var v = Field(fields, name);
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : throw new FieldException($"\"{name}\" is not a whole number");
    }

    static BattleFighter Hero(Dictionary<string, JsonElement> fields, string name)
    {
        var v = Field(fields, name);
        if (v.ValueKind != JsonValueKind.Object) throw new FieldException($"\"{name}\" is not an object");
        var hero = Fields(v, $"\"{name}\"");
        int type = Number(hero, "type");
        if (type is < 1 or > 4) throw new FieldException($"\"{name}\" has hero type {type}, not 1..4");
        return new BattleFighter(Text(hero, "name"), type);
    }
}
