using System.Numerics;
using Vastrel.Engine.Graphics;

namespace Vastrel.Engine.Text;

/// <summary>
/// One glyph bitmap to draw: <see cref="Source"/> in atlas page <see cref="Page"/>, drawn at
/// <see cref="Destination"/> relative to the layout's top-left. Italic glyphs lean: a point
/// h pixels above <see cref="Baseline"/> moves <see cref="Slant"/>·h to the right.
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
/// Text shaped, wrapped and placed, ready to draw any number of times. Immutable; cached by
/// <see cref="FontSystem.Layout"/> so asking again for the same text and style costs a lookup.
/// </summary>
public sealed class TextLayout
{
    readonly GlyphQuad[] quads;
    readonly TextLine[] lines;

    internal TextLayout(GlyphAtlas atlas, string text, TextStyle style, GlyphQuad[] quads, TextLine[] lines,
        Vector2 size, RectF bounds, int glyphCount, int missingGlyphCount)
    {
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

    /// <summary>Glyphs with ink (spaces have none), in drawing order.</summary>
    public ReadOnlySpan<GlyphQuad> Quads => quads;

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
