using System.Numerics;
using Vastrel.Engine.Graphics;

namespace Vastrel.Engine.Text;

/// <summary>
/// One glyph bitmap to draw: <see cref="Source"/> in atlas page <see cref="Page"/>, drawn at
/// <see cref="Destination"/> relative to the layout's top-left. Italic glyphs lean: a point
/// h pixels above <see cref="Baseline"/> moves <see cref="Slant"/>·h to the right. A symbol
/// (<see cref="GlyphAtlas.AddSymbol"/>) carries its code point as <see cref="GlyphId"/> and the
/// face of the text around it.
/// </summary>
public readonly record struct GlyphQuad(
    int Page, RectF Source, RectF Destination, Color Color, float Slant, float Baseline, FontFace Face, uint GlyphId);

/// <summary>
/// One laid-out line: characters [<see cref="Start"/>, Start+<see cref="Length"/>) of
/// <see cref="TextLayout.Text"/>, its box relative to the layout's top-left, and its baseline.
/// <see cref="Width"/> leaves out trailing spaces.
/// </summary>
public readonly record struct TextLine(int Start, int Length, float X, float Y, float Width, float Height, float Baseline);

/// <summary>
/// Where a glyph sits before it is put on the pixel grid: pen and baseline in canvas pixels,
/// the shaper's vertical offset, and the size key of the glyph in canvas pixels.
/// </summary>
internal readonly record struct GlyphOrigin(float PenX, float Baseline, float OffsetY, int SizeKey, bool Symbol);

/// <summary>
/// Text shaped, wrapped and placed, ready to draw any number of times. Its text, lines and size
/// never change; cached by <see cref="FontSystem.Layout"/> so asking again for the same text and
/// style costs a lookup. When the atlas starts over for another window scale, the glyphs are
/// placed again (once) the next time they are asked for.
/// </summary>
public sealed class TextLayout
{
    readonly GlyphQuad[] quads;
    readonly GlyphOrigin[] origins;
    readonly TextLine[] lines;
    int generation;

    internal TextLayout(GlyphAtlas atlas, string text, TextStyle style, GlyphQuad[] quads, GlyphOrigin[] origins, TextLine[] lines,
        Vector2 size, RectF bounds, int glyphCount, int missingGlyphCount)
    {
        this.origins = origins;
        generation = atlas.Generation;
        Atlas = atlas;
        Text = text;
        Style = style;
        this.quads = quads;
        this.lines = lines;
        Size = size;
        Bounds = bounds;
        GlyphCount = glyphCount;
        MissingGlyphCount = missingGlyphCount;
    }

    internal GlyphAtlas Atlas { get; }

    /// <summary>The characters laid out: markup removed, NFC-normalised.</summary>
    public string Text { get; }

    public TextStyle Style { get; }

    /// <summary>Glyphs with ink (spaces have none), in drawing order, placed for the atlas's raster scale.</summary>
    public ReadOnlySpan<GlyphQuad> Quads
    {
        get
        {
            if (generation != Atlas.Generation) Replace();
            return quads;
        }
    }

    void Replace()
    {
        generation = Atlas.Generation;
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var o = ref origins[i];
            var q = quads[i];
            var glyph = GlyphPlacement.Find(Atlas, q.Face, q.GlyphId, o);
            quads[i] = GlyphPlacement.Place(Atlas.RasterScale, o, glyph, q.Face, q.GlyphId, q.Color, q.Slant);
        }
    }

    public ReadOnlySpan<TextLine> Lines => lines;

    public int LineCount => lines.Length;

    /// <summary>Width of the widest line and the height of all lines.</summary>
    public Vector2 Size { get; }

    /// <summary>Where the lines lie relative to the top-left, after alignment inside the style's box.</summary>
    public RectF Bounds { get; }

    /// <summary>Glyphs shaped, spaces included.</summary>
    public int GlyphCount { get; }

    /// <summary>Characters no installed face could draw (drawn as the font's empty box, or not at all).</summary>
    public int MissingGlyphCount { get; }
}

/// <summary>Puts glyphs on the window's pixel grid: what a layout and a re-placed layout share.</summary>
internal static class GlyphPlacement
{
    public static AtlasGlyph Find(GlyphAtlas atlas, FontFace face, uint glyphId, in GlyphOrigin o)
    {
        int key = GlyphAtlas.SizeKey(o.SizeKey / 4f * atlas.RasterScale);
        return o.Symbol ? atlas.GetSymbol((int)glyphId, key) : atlas.GetGlyph(face, glyphId, key);
    }

    /// <summary>
    /// Pen and baseline round to whole window pixels and the bitmap, rasterized at window size,
    /// is drawn one texel to a pixel: sizes and places come back in canvas pixels.
    /// </summary>
    public static GlyphQuad Place(float scale, in GlyphOrigin o, AtlasGlyph g, FontFace face, uint glyphId, Color color, float slant)
    {
        float baseline = MathF.Round(o.Baseline * scale);
        float x = (MathF.Round(o.PenX * scale) + g.OffsetX) / scale;
        float y = (baseline - MathF.Round(o.OffsetY * scale) + g.OffsetY) / scale;
        return new GlyphQuad(g.Page, g.Source, new RectF(x, y, g.Width / scale, g.Height / scale), color, slant, baseline / scale, face, glyphId);
    }
}
