using System.Globalization;
using System.Text.RegularExpressions;

namespace Vastrel.Game.Foundation;

/// <summary>Reads one localization table: a CSV resource of key and text per line after a header.</summary>
public static class CSVReaderD
{
    /// <summary>A comma outside double quotes (followed by an even number of quotes to the line's end).</summary>
    public static readonly Regex SPLIT_RE = new(",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))", RegexOptions.Compiled);

    /// <summary>Any line break.</summary>
    public static readonly Regex LINE_SPLIT_RE = new("\r\n|\n\r|\n|\r", RegexOptions.Compiled);

    public static readonly char[] TRIM_CHARS = ['"'];

    /// <summary>
    /// Loads the text resource <paramref name="file"/> and maps field 1 to field 2 of every line
    /// after the header. Fields are kept exactly as split (quotes and blanks stay); the last line
    /// with a key wins; lines with an empty first field are skipped.
    /// </summary>
    /// <exception cref="FileNotFoundException">There is no such resource.</exception>
    /// <exception cref="InvalidDataException">A line has a key but no text field.</exception>
    public static Dictionary<string, string> Read(string file)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = LINE_SPLIT_RE.Split(GameContext.Resources.LoadText(file));
        if (lines.Length <= 1) return map;
        for (int i = 1; i < lines.Length; i++)
        {
            var fields = SPLIT_RE.Split(lines[i]);
            if (fields[0].Length == 0) continue;
            if (fields.Length < 2)
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                    $"'{file}' line {i + 1}: key \"{fields[0]}\" has no text"));
            map[fields[0]] = fields[1];
        }
        return map;
    }
}
