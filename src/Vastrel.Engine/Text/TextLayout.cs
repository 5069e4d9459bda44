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
public record struct GlyphQuad
{
    /// <summary>Horizontal lean of faux italics (about 11°), since no italic faces are loaded.</summary>
    internal const float ItalicSlant = 0.2f;

    // A layout holds one of these for every glyph with ink, so the source rectangle is kept as the
    // atlas's whole pixels and the slant as whether it leans.
    // Written in place in the layout's array (a copy of a struct that holds a reference goes
    // through a slow path), and never changed after: nothing outside the engine can set them.
    ushort page, sourceX, sourceY, sourceWidth, sourceHeight;
    bool italic;
    RectF destination;
    Color color;
    float baseline;
    FontFace face;
    uint glyphId;

    internal void Set(in AtlasGlyph glyph, RectF destination, Color color, bool italic, float baseline, FontFace face, uint glyphId)
    {
        page = (ushort)glyph.Page;
        sourceX = (ushort)glyph.X;
        sourceY = (ushort)glyph.Y;
        sourceWidth = (ushort)glyph.Width;
        sourceHeight = (ushort)glyph.Height;
        this.italic = italic;
        this.destination = destination;
        this.color = color;
        this.baseline = baseline;
        this.face = face;
        this.glyphId = glyphId;
    }

    public readonly int Page => page;
    public readonly RectF Source => new(sourceX, sourceY, sourceWidth, sourceHeight);
    public readonly RectF Destination => destination;
    public readonly Color Color => color;
    public readonly float Slant => italic ? ItalicSlant : 0f;
    public readonly float Baseline => baseline;
    public readonly FontFace Face => face;
    public readonly uint GlyphId => glyphId;
}

/// <summary>
/// One laid-out line: characters [<see cref="Start"/>, Start+<see cref="Length"/>) of
/// <see cref="TextLayout.Text"/>, its box relative to the layout's top-left, and its baseline.
/// <see cref="Width"/> leaves out trailing spaces.
/// </summary>
public readonly record struct TextLine(int Start, int Length, float X, float Y, float Width, float Height, float Baseline);

/// <summary>
/// Text shaped, wrapped and placed, ready to draw any number of times. Its text, lines and size
/// never change; cached by <see cref="FontSystem.Layout"/> so asking again for the same text and
/// style costs a lookup. When the atlas starts over for another window scale, the glyphs are
/// placed again (once) the next time they are asked for: the text is laid out anew, which gives
/// the same lines, and its glyphs are taken from it. That is rare, so a layout keeps only its
/// source for it rather than where each glyph stood before rounding.
/// </summary>
public sealed class TextLayout
{
    GlyphQuad[] quads;
    readonly TextLine[] lines;
    readonly TextLayoutBuilder builder;
    readonly string source;
    readonly FaceChains chains;
    int generation;

    internal TextLayout(TextLayoutBuilder builder, string source, FaceChains chains, GlyphAtlas atlas, string text, TextStyle style,
        GlyphQuad[] quads, TextLine[] lines, Vector2 size, RectF bounds, int glyphCount, int missingGlyphCount)
    {
        this.builder = builder;
        this.source = source;
        this.chains = chains;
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
        var fresh = builder.Build(source, Style, chains);
        quads = fresh.quads;
        generation = fresh.generation;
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

/// <summary>Puts glyphs on the window's pixel grid.</summary>
internal static class GlyphPlacement
{
    /// <summary>
    /// Pen and baseline round to whole window pixels and the bitmap, rasterized at window size,
    /// is drawn one texel to a pixel: sizes and places come back in canvas pixels.
    /// </summary>
    public static void Place(ref GlyphQuad quad, float scale, float penX, float lineBaseline, float offsetY, in AtlasGlyph g, FontFace face, uint glyphId, Color color, bool italic)
    {
        if (scale == 1f)
        {
            // The same figures without the multiplications and divisions by one (most windows).
            float b1 = MathF.Round(lineBaseline);
            quad.Set(g, new RectF(MathF.Round(penX) + g.OffsetX, b1 - MathF.Round(offsetY) + g.OffsetY, g.Width, g.Height), color, italic, b1, face, glyphId);
            return;
        }
        float baseline = MathF.Round(lineBaseline * scale);
        float x = (MathF.Round(penX * scale) + g.OffsetX) / scale;
        float y = (baseline - MathF.Round(offsetY * scale) + g.OffsetY) / scale;
        quad.Set(g, new RectF(x, y, g.Width / scale, g.Height / scale), color, italic, baseline / scale, face, glyphId);
    }
}
