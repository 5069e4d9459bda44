using System.Globalization;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net;

/// <summary>A reply that lacks a key the page always sends, or holds one the client cannot read.</summary>
public sealed class ReplyFormatException(string message) : Exception(message);

/// <summary>
/// Typed reads from a decoded reply. Every read either returns a well-formed value or throws
/// <see cref="ReplyFormatException"/>, so a request can decode its whole reply before anything
/// of it is applied.
/// </summary>
public readonly struct ReplyReader(IReadOnlyDictionary<string, string> values)
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public IReadOnlyDictionary<string, string> Values { get; } = values;

    public bool Has(string key) => Values.ContainsKey(key);

    public string Text(string key) =>
        Values.TryGetValue(key, out var v) ? v : throw new ReplyFormatException($"The reply has no \"{key}\"");

    public string Text(string key, string fallback) => Values.TryGetValue(key, out var v) ? v : fallback;

    public int Int(string key) => ParseInt(Text(key), key);

    public int Int(string key, int fallback) => Values.TryGetValue(key, out var v) ? ParseInt(v, key) : fallback;

    public static int ParseInt(string text, string what) =>
        int.TryParse(text, NumberStyles.Integer, Inv, out var n) ? n : throw new ReplyFormatException($"\"{what}\" is not an integer: \"{text}\"");

    /// <summary>An item string as its record; "0" is an empty slot ([0]).</summary>
    public int[] Item(string key) => ParseItem(Text(key), key);

    public static int[] ParseItem(string text, string what)
    {
        try
        {
            return Util.ConvertRawToIntArray(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new ReplyFormatException($"\"{what}\" is not an item string: \"{text}\"");
        }
    }

    /// <summary>A bag slot number as sent (1..30).</summary>
    public int SlotNumber(string key)
    {
        int n = Int(key);
        return n is >= 1 and <= BagSize ? n : throw new ReplyFormatException($"\"{key}\" is no bag slot: {n}");
    }

    public const int BagSize = 30;

    /// <summary>A hero data text ("attack|health|…"): its first two fields must be numbers.</summary>
    public string HeroData(string key)
    {
        var text = Text(key);
        var stats = text.Split('|');
        if (stats.Length < 2) throw new ReplyFormatException($"Hero data needs attack power and health: \"{text}\"");
        ParseInt(stats[0], key + " attack power");
        ParseInt(stats[1], key + " health");
        return text;
    }

    /// <summary>The whole bag from "slot1" to "slot30".</summary>
    public int[][] Bag()
    {
        var bag = new int[BagSize][];
        for (int n = 1; n <= BagSize; n++) bag[n - 1] = Item("slot" + n.ToString(Inv));
        return bag;
    }
}
