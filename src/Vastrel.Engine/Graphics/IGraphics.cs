using System.Numerics;

namespace Vastrel.Engine.Graphics;

/// <summary>A texture living in the backend. Headless textures keep only their size.</summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }
}

/// <summary>
/// The drawing surface a backend offers. Coordinates are canvas pixels (the 1280×720 reference
/// space); the backend maps them to the window. Everything the engine draws goes through here,
/// so no graphics call can happen without a backend that owns a window.
/// </summary>
public interface IGraphics
{
    /// <summary>Creates a texture from tightly packed RGBA8 pixels (may be empty for a blank texture).</summary>
    ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true);

    /// <summary>
    /// A texture for pictures that may be drawn smaller than they are (art made at twice the canvas
    /// size, a small window): it keeps reduced copies and samples between them, so a picture drawn
    /// small stays smooth instead of sparkling. Its pixels are not updated afterwards, except
    /// whole by <see cref="ReplaceArtPixels"/>.
    /// </summary>
    /// <param name="width">Size of the picture in its own units: what sprite rectangles and
    /// <see cref="ITexture.Width"/> count in.</param>
    /// <param name="pixelScale">Pixels per unit in <paramref name="rgba"/>: 2 for a picture drawn
    /// at twice its size for large windows, which then holds (width × 2) × (height × 2) pixels.</param>
    ITexture CreateArtTexture(int width, int height, ReadOnlySpan<byte> rgba, int pixelScale = 1) => CreateTexture(width, height, rgba, smooth: true);

    /// <summary>
    /// Gives an art texture the same picture at another resolution (<paramref name="pixelScale"/>
    /// pixels per unit, its size in units unchanged), so sprites and everything drawn with it stay
    /// as they are. <paramref name="rgba"/> may go on with the picture's reduced copies as
    /// <see cref="MipChain"/> makes them, which the backend then takes instead of making its own.
    /// A backend without pixels ignores it.
    /// </summary>
    void ReplaceArtPixels(ITexture texture, ReadOnlySpan<byte> rgba, int pixelScale) { }

    /// <summary>Replaces a sub-rectangle of a texture with tightly packed RGBA8 pixels.</summary>
    void UpdateTexture(ITexture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>
    /// Draws a textured quad. <paramref name="src"/> is in texture pixels (a negative width mirrors),
    /// <paramref name="transform"/> maps the unit quad's local pixel space (0..dstSize) to the canvas.
    /// </summary>
    void DrawTexture(ITexture texture, RectF src, in Matrix3x2 transform, Vector2 dstSize, Color tint);

    /// <summary>Draws a quad given its four canvas corners and texture coordinates (used for fills and glyph runs).</summary>
    void DrawQuad(ITexture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint);

    /// <summary>Fills an axis-aligned canvas rectangle.</summary>
    void FillRect(RectF rect, Color color);

    /// <summary>Restricts drawing to a canvas rectangle until <see cref="PopClip"/>; clips nest.</summary>
    void PushClip(RectF rect);
    void PopClip();

    /// <summary>Number of draw submissions since the frame began (for benchmarks and tests).</summary>
    int DrawCount { get; }
}
