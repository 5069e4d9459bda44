using System.Globalization;

namespace Vastrel.Game.Foundation;

/// <summary>
/// Decoders of the server's plain-text formats, number formatting, time helpers and the
/// device-language mapping. Numbers are always read and written in the invariant culture:
/// the server's texts do not change with the player's language.
/// </summary>
public static class Util
{
    /// <summary>A callback with no arguments and no result.</summary>
    public delegate void CallbackFunction();

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    const NumberStyles IntegerStyle = NumberStyles.Integer;
    const NumberStyles FractionStyle = NumberStyles.Integer | NumberStyles.AllowDecimalPoint;
    const string ServerTimeFormat = "yyyyMMddHHmmss";

    /// <summary>
    /// Decodes "key=value" pieces joined by '&amp;'. A piece without '=' is ignored; in a piece
    /// with more than one '=', the value keeps the text up to the second one. A key that occurs
    /// twice throws <see cref="ArgumentException"/>.
    /// </summary>
    public static Dictionary<string, string> ConvertRawToDictionary(string rawData)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in rawData.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length == 2) result.Add(parts[0], parts[1]);
            else if (parts.Length >= 3) result.Add(parts[0], parts[1] + "=" + parts[2]);
        }
        return result;
    }

    /// <summary>
    /// Decodes one item string ("W|3|1|…") to its integer record. Field 13, when present,
    /// carries one decimal place and is stored in tenths ("2.5" → 25).
    /// </summary>
    public static int[] ConvertRawToIntArray(string inputData)
    {
        var parts = ConvertItemTypeChar(inputData).Split('|');
        if (parts.Length >= 14)
        {
            var tenths = decimal.Parse(parts[13], FractionStyle, Inv) * 10m;
            if (tenths != decimal.Truncate(tenths))
                throw new FormatException($"Item field 13 \"{parts[13]}\" has more than one decimal place");
            parts[13] = decimal.Truncate(tenths).ToString("0", Inv);
        }
        return ConvertArrayStrToInt(parts);
    }

    /// <summary>Splits at every '|'; empty parts are kept.</summary>
    public static string[] ConvertRawToStringArray(string inputData) => inputData.Split('|');

    public static int[] ConvertArrayStrToInt(string[] data)
    {
        var result = new int[data.Length];
        for (int i = 0; i < data.Length; i++) result[i] = int.Parse(data[i], IntegerStyle, Inv);
        return result;
    }

    public static float[] ConvertArrayStrToFloat(string[] data)
    {
        var result = new float[data.Length];
        for (int i = 0; i < data.Length; i++) result[i] = float.Parse(data[i], FractionStyle, Inv);
        return result;
    }

    /// <summary>Replaces the kind letters W, M and E of an item string by 1, 2 and 3.</summary>
    public static string ConvertItemTypeChar(string itemData) =>
        itemData.Replace('W', '1').Replace('M', '2').Replace('E', '3');

    /// <summary>Reads a log time "yyyy-M-d H:m:s" as a date-time of unspecified zone.</summary>
    public static DateTime ConvertStringToDateTime(string timeData)
    {
        var halves = timeData.Split(' ');
        if (halves.Length < 2) throw new FormatException($"\"{timeData}\" is not a date and a time");
        var date = ConvertArrayStrToInt(halves[0].Split('-'));
        var time = ConvertArrayStrToInt(halves[1].Split(':'));
        if (date.Length < 3 || time.Length < 3) throw new FormatException($"\"{timeData}\" is not a date and a time");
        return new DateTime(date[0], date[1], date[2], time[0], time[1], time[2], DateTimeKind.Unspecified);
    }

    /// <summary>Thousands grouped with ',' (1234567 → "1,234,567"); 0 or less gives "0".</summary>
    public static string ConvertIntToCommaString(int num) => num <= 0 ? "0" : num.ToString("#,0", Inv);

    /// <summary>Reads a number written with '.' or ',' as group separators ("1.234" and "1,234" give 1234).</summary>
    public static int ConvertStringToInt(string txt) =>
        int.Parse(txt.Replace(".", "", StringComparison.Ordinal).Replace(",", "", StringComparison.Ordinal), IntegerStyle, Inv);

    public static string GetGradeName(string info, int type) => GameData.GetGradeName(info, type);

    /// <summary>
    /// The end time of a timed item in normalised "yyyyMMddHHmmss" form. The remaining seconds
    /// are checked to be a number but do not move the end time: the server already applied them.
    /// </summary>
    public static string GetDurationTime(string serverEndTime, string remainSeconds)
    {
        if (serverEndTime.Length < 14)
            throw new FormatException($"Server time \"{serverEndTime}\" is shorter than 14 characters");
        int Field(int start, int length) => int.Parse(serverEndTime.AsSpan(start, length), IntegerStyle, Inv);
        var end = new DateTime(Field(0, 4), Field(4, 2), Field(6, 2), Field(8, 2), Field(10, 2), Field(12, 2),
            DateTimeKind.Unspecified);
        ReadSeconds(remainSeconds);
        return end.ToString(ServerTimeFormat, Inv);
    }

    /// <summary><paramref name="time"/> as "yyyyMMddHHmmss"; the remaining seconds are checked but not added.</summary>
    public static string GetAddTime(DateTime time, string remainSeconds)
    {
        ReadSeconds(remainSeconds);
        return time.ToString(ServerTimeFormat, Inv);
    }

    static double ReadSeconds(string remainSeconds) => double.Parse(remainSeconds, FractionStyle, Inv);

    /// <summary>The locale code for the device language; "En" for anything not supported.</summary>
    public static string GetLocaleCode()
    {
        var culture = GameContext.SystemCulture();
        var tags = (culture?.Name ?? "").Split('-', '_');
        var language = tags[0].ToLowerInvariant();
        return language switch
        {
            "ko" => "Kr",
            "de" => "De",
            "es" => "Es",
            "fr" => "Fr",
            "id" or "in" => "Id",
            "it" => "It",
            "ja" => "Ja",
            "pt" => "Pt",
            "ru" => "Ru",
            "th" => "Th",
            "tr" => "Tr",
            "vi" => "Vi",
            "zh" => IsSimplifiedChinese(tags) ? "Zh" : "Tw",
            _ => "En",
        };
    }

    // Script subtags decide first; otherwise the regions that write simplified characters.
    // Chinese with neither (bare "zh", or Taiwan, Hong Kong, Macau) is treated as traditional.
    static bool IsSimplifiedChinese(string[] tags)
    {
        foreach (var tag in tags.Skip(1))
        {
            if (tag.Equals("Hans", StringComparison.OrdinalIgnoreCase) ||
                tag.Equals("CHS", StringComparison.OrdinalIgnoreCase)) return true;
            if (tag.Equals("Hant", StringComparison.OrdinalIgnoreCase) ||
                tag.Equals("CHT", StringComparison.OrdinalIgnoreCase)) return false;
        }
        return tags.Skip(1).Any(t => t.Equals("CN", StringComparison.OrdinalIgnoreCase) ||
                                     t.Equals("SG", StringComparison.OrdinalIgnoreCase));
    }
}
