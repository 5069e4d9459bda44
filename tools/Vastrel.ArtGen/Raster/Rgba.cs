namespace Vastrel.ArtGen.Raster;

/// <summary>A straight (not premultiplied) RGBA colour with float channels in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f);
    public static readonly Rgba Transparent = new(0f, 0f, 0f, 0f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"bad colour '{hex}'");
        float Channel(int i) => Convert.ToInt32(s.Substring(i * 2, 2), 16) / 255f;
        return new Rgba(Channel(0), Channel(1), Channel(2), s.Length == 8 ? Channel(3) : 1f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Moves the colour towards white by t, keeping alpha.</summary>
    public Rgba Lighten(float t) => Lerp(this, White with { A = A }, t);

    /// <summary>Moves the colour towards black by t, keeping alpha.</summary>
    public Rgba Darken(float t) => Lerp(this, Black with { A = A }, t);

    /// <summary>Blends towards another hue while keeping this colour's alpha.</summary>
    public Rgba Mix(Rgba other, float t) => Lerp(this, other with { A = A }, t);

    public static Rgba Lerp(Rgba a, Rgba b, float t) => new(
        a.R + (b.R - a.R) * t,
        a.G + (b.G - a.G) * t,
        a.B + (b.B - a.B) * t,
        a.A + (b.A - a.A) * t);
}
