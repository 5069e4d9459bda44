using System.Globalization;
using System.Text;

namespace Vastrel.Server.Protocol;

/// <summary>What a search by hero name looks for.</summary>
public static class NameSearch
{
    /// <summary>
    /// The nickname key a search compares with the start of every hero's key: the text trimmed,
    /// normalised and case-folded as nicknames are. Null when no nickname can begin with it:
    /// empty, longer than a nickname may be, or holding a character no nickname holds (control
    /// characters, reply separators and the like). Nothing in it is special: '%', '_' or a quote
    /// match only themselves.
    /// </summary>
    public static string? Key(string? raw)
    {
        if (raw is null) return null;
        string text;
        try
        {
            text = raw.Trim().Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return null; // invalid UTF-16
        }
        if (text.Length is 0 or > TextRules.NicknameMaxChars) return null;
        if (new StringInfo(text).LengthInTextElements > TextRules.NicknameMaxLength) return null;
        // The nickname check looks at the characters before the length, so a prefix too short to be a
        // name still tells whether a name could hold them.
        if (TextRules.CheckNickname(text).ErrorKey == ErrorKeys.NicknameInvalid) return null;
        return TextRules.NicknameKey(text);
    }
}
