using System.Globalization;
using System.Reflection;
using System.Text;

namespace Vastrel.Server.Protocol;

/// <summary>
/// The data nicknames are compared by, from NicknameTables.txt (written by tools/Vastrel.NameTables
/// from Unicode's data through ICU): full case folding, and the confusable prototype of each
/// character that has one (Unicode TR39). Shipped with the server so that every host compares
/// names alike, whatever its own Unicode library.
/// </summary>
static class NicknameTables
{
    static readonly Lazy<(Dictionary<int, string> Fold, Dictionary<int, string> Skeleton)> tables = new(Load);

    /// <summary>Full case folding: "Straße" and "STRASSE" both become "strasse".</summary>
    public static string FoldCase(string text) => Map(text, tables.Value.Fold);

    /// <summary>
    /// The confusable skeleton: NFD, each character replaced by its prototype, NFD again, so
    /// that a Cyrillic "а" and a Latin "a", or "rn" and "m", come out the same.
    /// </summary>
    public static string Skeleton(string text) =>
        Map(text.Normalize(NormalizationForm.FormD), tables.Value.Skeleton).Normalize(NormalizationForm.FormD);

    static string Map(string text, Dictionary<int, string> map)
    {
        StringBuilder? sb = null;
        int i = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (map.TryGetValue(rune.Value, out var to))
            {
                sb ??= new StringBuilder(text.Length + 8).Append(text, 0, i);
                sb.Append(to);
            }
            else
            {
                sb?.Append(rune.ToString());
            }
            i += rune.Utf16SequenceLength;
        }
        return sb?.ToString() ?? text;
    }

    static (Dictionary<int, string>, Dictionary<int, string>) Load()
    {
        var fold = new Dictionary<int, string>();
        var skeleton = new Dictionary<int, string>();
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Vastrel.Server.Protocol.NicknameTables.txt")
            ?? throw new InvalidOperationException("The nickname tables are missing from the server's assembly");
        using var reader = new StreamReader(stream, Encoding.ASCII);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ');
            var target = parts[0] == "F" ? fold : parts[0] == "S" ? skeleton : throw new FormatException("Bad nickname table line: " + line);
            var sb = new StringBuilder();
            for (int p = 2; p < parts.Length; p++) sb.Append(char.ConvertFromUtf32(int.Parse(parts[p], NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
            target[int.Parse(parts[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture)] = sb.ToString();
        }
        return (fold, skeleton);
    }
}
