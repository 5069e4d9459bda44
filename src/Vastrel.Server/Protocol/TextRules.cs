using System.Globalization;
using System.Text;

namespace Vastrel.Server.Protocol;

/// <summary>The outcome of checking a nickname: the text to store, or the refusal key.</summary>
public readonly record struct NicknameCheck(string? Nickname, string? Key, string? ErrorKey)
{
    public bool Ok => ErrorKey is null;
}

/// <summary>
/// What a nickname is compared by; two names are one when any of these is equal.
/// <see cref="Folded"/>: NFKC and full case folding (full-width letters, "ß" and "SS", "Σ" and "ς").
/// <see cref="Skeleton"/>: the confusable skeleton of the folded name (Cyrillic "а" for Latin "a", "0" for "o", "rn" for "m").
/// <see cref="CasedSkeleton"/>: the skeleton of the name as written, then folded, which also
/// catches look-alikes that differ in case ("I" for "l", "Ironwolf" and "lronwolf").
/// </summary>
public readonly record struct NicknameKeys(string Folded, string Skeleton, string CasedSkeleton);

/// <summary>
/// What the server accepts in player-supplied text. Everything it stores may later travel inside
/// replies (names in friend and ranking lists, rich text on the client), so the rules refuse
/// whatever could break a reply or the client's markup rather than trying to escape it.
/// </summary>
public static class TextRules
{
    public const int NicknameMinLength = 2;
    public const int NicknameMaxLength = 12;
    // Combining marks can make one text element arbitrarily long; this caps the stored size.
    public const int NicknameMaxChars = 48;

    /// <summary>Reply separators ('&amp;', '=', '|', '^', '*', '#', '~') and rich-text brackets.</summary>
    const string ReservedChars = "&=|^*#~<>";

    /// <summary>
    /// Trims and NFC-normalises; refuses reserved characters, control, format, private-use,
    /// unassigned and lone surrogate code points, U+FFFD (the mark of undecodable input), and
    /// every white space except an inner blank; length 2..12 text elements (a letter with its
    /// marks counts once).
    /// </summary>
    public static NicknameCheck CheckNickname(string? raw)
    {
        if (raw is null) return new(null, null, ErrorKeys.BadRequest);
        string text;
        try
        {
            text = raw.Trim().Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return new(null, null, ErrorKeys.NicknameInvalid); // invalid UTF-16 cannot be normalised
        }
        if (text.Length == 0) return new(null, null, ErrorKeys.NicknameLength);
        foreach (var rune in EnumerateRunes(text))
        {
            if (rune is null || !IsAllowedInName(rune.Value)) return new(null, null, ErrorKeys.NicknameInvalid);
        }
        if (text.Contains("  ", StringComparison.Ordinal)) return new(null, null, ErrorKeys.NicknameInvalid);
        int elements = new StringInfo(text).LengthInTextElements;
        if (elements < NicknameMinLength || elements > NicknameMaxLength || text.Length > NicknameMaxChars)
            return new(null, null, ErrorKeys.NicknameLength);
        return new(text, NicknameKey(text), null);
    }

    /// <summary>
    /// The folded form two nicknames share when they count as the same name: NFKC, full case
    /// folding, NFKC again (Unicode's caseless identifier matching).
    /// </summary>
    public static string NicknameKey(string nickname) => Fold(nickname);

    /// <summary>Every form a nickname is compared by; see <see cref="NicknameKeys"/>.</summary>
    public static NicknameKeys KeysOf(string nickname)
    {
        var folded = Fold(nickname);
        var skeleton = Fold(NicknameTables.Skeleton(folded));
        var cased = Fold(NicknameTables.Skeleton(nickname.Normalize(NormalizationForm.FormKC)));
        return new NicknameKeys(folded, skeleton, cased);
    }

    static string Fold(string text) =>
        NicknameTables.FoldCase(text.Normalize(NormalizationForm.FormKC)).Normalize(NormalizationForm.FormKC);

    static bool IsAllowedInName(Rune r)
    {
        if (r.Value == ' ') return true;
        // What a decoder puts in place of bytes that were no text: never part of a chosen name.
        if (r == Rune.ReplacementChar) return false;
        if (r.IsAscii && ReservedChars.Contains((char)r.Value)) return false;
        switch (Rune.GetUnicodeCategory(r))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.OtherNotAssigned:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
            case UnicodeCategory.SpaceSeparator:
                return false;
            default:
                return true;
        }
    }

    /// <summary>Runes of the text; null marks a lone surrogate.</summary>
    static IEnumerable<Rune?> EnumerateRunes(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                yield return null;
                yield break;
            }
            yield return rune;
            i += used;
        }
    }

    /// <summary>Account ids: 1..64 of ASCII letters, digits and "._:-".</summary>
    public static bool IsValidAccountId(string? id) =>
        id is { Length: >= 1 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or ':' or '-');

    /// <summary>Credentials: 16..256 printable ASCII characters without blanks.</summary>
    public static bool IsWellFormedCredential(string? credential) =>
        credential is { Length: >= 16 and <= 256 } && credential.All(c => c is > ' ' and <= '~');

    /// <summary>Sessions as the server issues them: URL-safe base64 text.</summary>
    public static bool IsWellFormedSession(string? session) =>
        session is { Length: >= 22 and <= 128 } && session.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// The sign-in display name is the platform's, not chosen in the game, so it is cleaned rather
    /// than refused: reserved and invisible characters dropped, trimmed, at most 40 text elements.
    /// </summary>
    public static string CleanSocialName(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var sb = new StringBuilder(raw.Length);
        foreach (var r in EnumerateRunes(raw))
            if (r is { } rune && IsAllowedInName(rune)) sb.Append(rune.ToString());
        string text;
        try { text = sb.ToString().Trim().Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { return ""; }
        var info = new StringInfo(text);
        return info.LengthInTextElements > 40 ? info.SubstringByTextElements(0, 40) : text;
    }

    /// <summary>An e-mail address kept only when it looks like one; otherwise the empty text.</summary>
    public static string CleanEmail(string? raw)
    {
        var text = raw?.Trim() ?? "";
        if (text.Length is 0 or > 254) return "";
        int at = text.IndexOf('@');
        if (at <= 0 || at != text.LastIndexOf('@') || at == text.Length - 1) return "";
        foreach (var c in text)
            if (char.IsControl(c) || char.IsWhiteSpace(c) || ReservedChars.Contains(c)) return "";
        return text;
    }

    /// <summary>Country codes are two letters in upper case (the client's flags are named so); anything else is unknown ("").</summary>
    public static string CleanCountryCode(string? raw)
    {
        var text = raw?.Trim() ?? "";
        return text.Length == 2 && text.All(char.IsAsciiLetter) ? text.ToUpperInvariant() : "";
    }
}
