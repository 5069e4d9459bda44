using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HarfBuzzSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Vastrel.Engine.Text;

/// <summary>
/// The bytes of one font file, shared by every face of a collection (.ttc) and by both HarfBuzz
/// (shaping) and stb_truetype (rasterizing), so a 20 MB CJK collection is held once, not per face.
/// </summary>
internal sealed unsafe class FontFile : IDisposable
{
    readonly Blob blob;

    FontFile(string path, Blob blob)
    {
        Path = path;
        this.blob = blob;
        Data = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference(blob.AsSpan()));
        Length = blob.Length;
    }

    public string Path { get; }
    public Blob Blob => blob;
    public byte* Data { get; }
    public int Length { get; }

    public static FontFile? TryOpen(string path)
    {
        Blob? blob = null;
        try
        {
            blob = Blob.FromFile(path);
            if (blob.Length < 12) { blob.Dispose(); return null; }
            blob.MakeImmutable();
            return new FontFile(path, blob);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            blob?.Dispose();
            return null;
        }
    }

    public void Dispose() => blob.Dispose();
}

/// <summary>
/// One face of a font file, ready to shape (HarfBuzz) and rasterize by glyph index (stb_truetype).
/// Faces belong to a <see cref="FontLibrary"/>, which disposes them.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    readonly Face hbFace;
    readonly Font hbFont;
    readonly stbtt_fontinfo stb;

    FontFace(int id, FontFile file, int index, string family, string style, bool bold,
        Face hbFace, Font hbFont, stbtt_fontinfo stb)
    {
        Id = id;
        File = file;
        Index = index;
        Family = family;
        Style = style;
        IsBold = bold;
        this.hbFace = hbFace;
        this.hbFont = hbFont;
        this.stb = stb;
        UnitsPerEm = hbFace.UnitsPerEm;
        hbFont.TryGetHorizontalFontExtents(out var ext);
        float em = UnitsPerEm;
        Ascender = ext.Ascender / em;
        Descender = -ext.Descender / em;
        LineGap = ext.LineGap / em;
        if (Ascender + Descender <= 0) { Ascender = 0.8f; Descender = 0.2f; }
    }

    internal int Id { get; }
    internal FontFile File { get; }
    internal Font HbFont => hbFont;
    internal stbtt_fontinfo Stb => stb;

    /// <summary>The language HarfBuzz shapes this face's runs with (set by the library from the face's role).</summary>
    internal Language? ShapingLanguage { get; set; }

    public string Family { get; }
    public string Style { get; }
    public string Path => File.Path;
    /// <summary>Face index inside a collection file (0 for a plain .ttf/.otf).</summary>
    public int Index { get; }
    public bool IsBold { get; }
    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascender { get; }
    /// <summary>Depth below the baseline, in ems (positive).</summary>
    public float Descender { get; }
    /// <summary>Extra gap between lines, in ems.</summary>
    public float LineGap { get; }

    public bool HasGlyph(int codepoint) => hbFont.TryGetNominalGlyph((uint)codepoint, out _);

    /// <summary>Opens one face of a file; null when HarfBuzz or stb_truetype cannot read it.</summary>
    internal static FontFace? TryCreate(int id, FontFile file, int index, string family, string style, bool bold)
    {
        if (index < 0) return null;
        int offset = stbtt_GetFontOffsetForIndex(file.Data, index);
        if (offset < 0 || offset >= file.Length) return null;
        var info = new stbtt_fontinfo();
        if (stbtt_InitFont(info, file.Data, offset) == 0 || info.numGlyphs <= 0) return null;

        var face = new Face(file.Blob, index);
        if (face.GlyphCount <= 0 || face.UnitsPerEm <= 0)
        {
            face.Dispose();
            return null;
        }
        face.MakeImmutable();
        var font = new Font(face);
        // Unscaled font units: shaping results then hold for every pixel size.
        font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        return new FontFace(id, file, index, family, style, bold, face, font, info);
    }

    public override string ToString() => $"{Family} {Style} ({Path}:{Index})";

    public void Dispose()
    {
        hbFont.Dispose();
        hbFace.Dispose();
    }
}
