/*
 * Holds a colour as four bytes and converts it to and from floats and text. TryParse is the
 * central path: it trims and unquotes the text, then reads hex digits after a '#', or else looks
 * the name up, first among the game's overrides and then in a fixed list. The overrides are the
 * one piece of shared mutable state, and OverrideNamed replaces their array whole. Arithmetic
 * returns new values, since a colour itself is immutable.
 */
using System.Globalization;

namespace Vastrel.Engine.Graphics;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);
    public static readonly Color Gray = new(128, 128, 128);

    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Rounds, then clamps before the cast, so out-of-range input saturates: 1.2 gives 306 and is
    /// stored as 255, and -0.1 is stored as 0.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>Component-wise multiply, the way a tint combines with a vertex colour.</summary>
    public Color Multiply(Color o) =>
        new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    /// <summary>
    /// Clamping t keeps the result between the two ends. The cast drops the fraction, so 0 to 255
    /// at t = 0.5 gives 127.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    // Names a game gives values of its own (its panels' theme); looked up before the common ones.
    static (string Name, Color Value)[] namedOverrides = [];

    /// <summary>
    /// Gives a colour name the value <paramref name="value"/> in every text that names it, instead
    /// of the common one. Set once at start, not per frame.
    /// </summary>
    public static void OverrideNamed(string name, Color value)
    {
        // TryParse lowercases its input before comparing, so the key must be stored in lower case
        // to match.
        var key = name.ToLowerInvariant();
        // Dropping an earlier entry of the same name makes a repeated call replace the value. The
        // new array is built completely before it is assigned, so a loop already running over the
        // old one is undisturbed.
        var list = namedOverrides.Where(o => o.Name != key).Append((key, value)).ToArray();
        namedOverrides = list;
    }

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or one of the common colour names.</summary>
    static bool TryParseHexDigits(ReadOnlySpan<char> hex, out uint value)
    {
        value = 0;
        foreach (char c in hex)
        {
            int d = char.IsAsciiDigit(c) ? c - '0' : c is >= 'a' and <= 'f' ? c - 'a' + 10 : c is >= 'A' and <= 'F' ? c - 'A' + 10 : -1;
            if (d < 0) return false;
            // Each digit shifts the earlier ones up four bits: "1A" goes from 1 to 1 * 16 + 10 =
            // 26. Eight digits fill the uint exactly, and the caller checks the length first.
            value = value << 4 | (uint)d;
        }
        return true;
    }

    public static bool TryParse(ReadOnlySpan<char> s, out Color color)
    {
        // A failed parse leaves white in the output.
        color = White;
        s = s.Trim();
        // The length test keeps a lone quote character from being sliced past its end.
        if (s.Length >= 2 && (s[0] == '\'' || s[0] == '"') && s[^1] == s[0]) s = s[1..^1];
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length != 6 && hex.Length != 8 && hex.Length != 3) return false;
            // Rich text reads a colour per tag: plain hex digits are read here, anything else as before.
            if (!TryParseHexDigits(hex, out var v) && !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out v))
                return false;
            if (hex.Length == 3)
            {
                // Multiplying by 17 doubles a hex digit (0xF becomes 0xFF), so "#F80" reads as
                // 255, 136, 0.
                byte r3 = (byte)(((v >> 8) & 0xF) * 17), g3 = (byte)(((v >> 4) & 0xF) * 17), b3 = (byte)((v & 0xF) * 17);
                color = new Color(r3, g3, b3);
            }
            else if (hex.Length == 6) color = new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v);
            else color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        // The buffer is capped at 16 characters so that long text cannot grow the stack; longer
        // names are rejected before the copy.
        Span<char> lower = stackalloc char[Math.Min(s.Length, 16)];
        if (s.Length > 16) return false;
        s.ToLowerInvariant(lower);
        foreach (var (name, value) in namedOverrides)
            if (lower.SequenceEqual(name))
            {
                color = value;
                return true;
            }
        switch (lower)
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = new Color(255, 0, 0); return true;
            case "green": color = new Color(0, 128, 0); return true;
            case "lime": color = new Color(0, 255, 0); return true;
            case "blue": color = new Color(0, 0, 255); return true;
            case "yellow": color = new Color(255, 255, 0); return true;
            case "cyan": case "aqua": color = new Color(0, 255, 255); return true;
            case "magenta": case "fuchsia": color = new Color(255, 0, 255); return true;
            case "orange": color = new Color(255, 165, 0); return true;
            case "purple": color = new Color(128, 0, 128); return true;
            case "grey": case "gray": color = Gray; return true;
            case "silver": color = new Color(192, 192, 192); return true;
            case "brown": color = new Color(165, 42, 42); return true;
            case "navy": color = new Color(0, 0, 128); return true;
            case "teal": color = new Color(0, 128, 128); return true;
            case "olive": color = new Color(128, 128, 0); return true;
            case "maroon": color = new Color(128, 0, 0); return true;
            case "clear": color = Transparent; return true;
            default: return false;
        }
    }

    public static Color Parse(string s) =>
        TryParse(s, out var c) ? c : throw new FormatException($"Not a colour: '{s}'");

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
