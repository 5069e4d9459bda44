using System.Buffers;
using System.Text;

namespace Vastrel.Engine.Text;

/// <summary>
/// Where a line may wrap, and how willingly. Spaces, zero-width spaces (between Thai words) and
/// the edges of Chinese/Japanese characters come first; between two Hangul syllables only when a
/// Korean word has no space to wrap at; anywhere else between graphemes only as a last resort.
/// </summary>
internal static class LineBreaking
{
    public const byte None = 0;
    public const byte Preferred = 1;
    public const byte Hangul = 2;
    public const byte LastResort = 3;

    public const char ZeroWidthSpace = '\u200B';

    // Kinsoku: closing marks, small kana and the prolonged sound mark never start a line...
    static readonly SearchValues<char> NoBreakBefore = SearchValues.Create(
        ")]}»›”’、。，．・：；？！‼⁇⁈⁉ー）］｝〉》」』】〕〗〙〛｣ゝゞヽヾ々〻ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ…‥〜～!?,.:;%‰°℃");

    // ...and opening marks never end one.
    static readonly SearchValues<char> NoBreakAfter = SearchValues.Create("([{«‹“‘（［｛〈《「『【〔〖〘〚｢");

    /// <summary>Spaces a line may wrap after; no-break spaces are left out on purpose.</summary>
    public static bool IsBreakSpace(int cp) =>
        cp is ' ' or '\t' or 0x1680 or (>= 0x2000 and <= 0x2006) or (>= 0x2008 and <= 0x200A) or 0x205F or 0x3000;

    /// <summary>Characters that hang at the end of a wrapped line and do not count towards its width.</summary>
    public static bool IsTrailingSpace(char c) => IsBreakSpace(c) || c == ZeroWidthSpace;

    public static bool IsCjk(int cp) =>
        cp is (>= 0x2E80 and <= 0x2FDF) // radicals
            or (>= 0x3001 and <= 0x30FF) // CJK punctuation, kana
            or (>= 0x3100 and <= 0x312F) or (>= 0x31A0 and <= 0x31FF) // bopomofo, kana extensions
            or (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFFEF) // compatibility, full/half-width forms
            or (>= 0x20000 and <= 0x3FFFF);

    public static bool IsHangul(int cp) =>
        cp is (>= 0xAC00 and <= 0xD7AF) or (>= 0x1100 and <= 0x11FF) or (>= 0x3130 and <= 0x318F)
            or (>= 0xA960 and <= 0xA97F) or (>= 0xD7B0 and <= 0xD7FF);

    /// <summary>How willingly a line may wrap before <paramref name="p"/>, a grapheme boundary inside the text.</summary>
    public static byte Classify(string text, int p)
    {
        char c = text[p], b = text[p - 1];
        if ((c | b) < 0x80)
        {
            // Two ASCII characters (most of the game's text): no CJK or Hangul rule can apply.
            if (c is ' ' or '\t') return None;
            if (b is ' ' or '\t') return Preferred;
            if (b == '-' && p >= 2 && char.IsLetter(text[p - 2]) && char.IsAsciiLetter(c)) return Preferred;
            return LastResort;
        }
        int cur = CodePointAt(text, p);
        int prev = CodePointBefore(text, p);
        if (IsBreakSpace(cur) || cur == ZeroWidthSpace) return None;
        if (IsBreakSpace(prev) || prev == ZeroWidthSpace) return Preferred;
        if (prev is '-' or 0x2010 && p >= 2 && char.IsLetter(text[p - 2]) && IsLetter(cur)) return Preferred;
        if (IsCjk(prev) || IsCjk(cur))
        {
            bool forbidden = (cur <= 0xFFFF && NoBreakBefore.Contains((char)cur)) ||
                             (prev <= 0xFFFF && NoBreakAfter.Contains((char)prev));
            return forbidden ? LastResort : Preferred;
        }
        if (IsHangul(prev) && IsHangul(cur)) return Hangul;
        return LastResort;
    }

    static bool IsLetter(int cp) => Rune.IsValid(cp) && Rune.IsLetter(new Rune(cp));

    static int CodePointAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])
            ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    static int CodePointBefore(string s, int i) =>
        char.IsLowSurrogate(s[i - 1]) && i >= 2 && char.IsHighSurrogate(s[i - 2])
            ? char.ConvertToUtf32(s[i - 2], s[i - 1]) : s[i - 1];
}
