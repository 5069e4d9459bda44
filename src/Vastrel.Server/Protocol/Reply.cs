using System.Globalization;

namespace Vastrel.Server.Protocol;

/// <summary>
/// One reply in the client's dictionary format: "key=value" pieces joined by '&amp;'. The client
/// cannot unescape anything, so a key or value holding '&amp;' or '=' would corrupt the whole
/// reply; inputs are cleaned before they are stored, and this builder refuses such text as a
/// last line of defence (the request then fails as an internal error, never as a broken reply).
/// </summary>
public sealed class Reply
{
    readonly List<KeyValuePair<string, string>> pieces = new();
    // Keys so far, for the check against writing one twice: most replies have a handful, looked
    // through in place; a long one (a bag, a list) gets a set once it passes this many.
    const int KeysLookedThrough = 16;
    HashSet<string>? keys;

    /// <summary>A reply with no result key (the notice file).</summary>
    public Reply() { }

    /// <summary>A success: rs=1 (or another non-zero result).</summary>
    public static Reply Ok(int rs = 1)
    {
        if (rs == 0) throw new ArgumentOutOfRangeException(nameof(rs), "0 is the refusal result");
        return new Reply().Add("rs", rs);
    }

    /// <summary>A refusal: rs=0 and the localization key of the reason.</summary>
    public static Reply Refused(string errorKey) => new Reply().Add("rs", 0).Add("error", errorKey);

    public bool IsRefusal => pieces.Count > 0 && pieces[0].Key == "rs" && pieces[0].Value == "0";

    public Reply Add(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (key.Length == 0 || !IsSafe(key)) throw new ReplyFormatException($"Reply key \"{key}\" is not writable");
        if (!IsSafe(value)) throw new ReplyFormatException($"The value of reply key \"{key}\" holds '&' or '='");
        if (!IsNew(key)) throw new ReplyFormatException($"Reply key \"{key}\" is written twice");
        pieces.Add(new(key, value));
        return this;
    }

    bool IsNew(string key)
    {
        if (keys is not null) return keys.Add(key);
        foreach (var (k, _) in pieces)
            if (k == key) return false;
        if (pieces.Count >= KeysLookedThrough)
        {
            keys = new HashSet<string>(pieces.Count * 2, StringComparer.Ordinal);
            foreach (var (k, _) in pieces) keys.Add(k);
            keys.Add(key);
        }
        return true;
    }

    public Reply Add(string key, int value) => Add(key, value.ToString(CultureInfo.InvariantCulture));

    public Reply Add(string key, long value) => Add(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>True when <paramref name="text"/> can travel as a key or value unchanged.</summary>
    public static bool IsSafe(string text) => text.AsSpan().IndexOfAny('&', '=') < 0;

    public override string ToString()
    {
        // Written once into a string of its final length: a login's reply outgrew a builder's buffer three times.
        int length = Math.Max(0, pieces.Count - 1);
        foreach (var (k, v) in pieces) length += k.Length + 1 + v.Length;
        return string.Create(length, pieces, static (span, pieces) =>
        {
            int at = 0;
            foreach (var (k, v) in pieces)
            {
                if (at > 0) span[at++] = '&';
                k.CopyTo(span[at..]);
                at += k.Length;
                span[at++] = '=';
                v.CopyTo(span[at..]);
                at += v.Length;
            }
        });
    }
}

/// <summary>A reply was about to carry text the client cannot decode.</summary>
public sealed class ReplyFormatException(string message) : Exception(message);
