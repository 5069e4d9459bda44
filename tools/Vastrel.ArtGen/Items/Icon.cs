namespace Vastrel.ArtGen.Items;

/// <summary>
/// Builds one item picture: parts are painted on their own layer (fill, inner details, bevel,
/// thin ink line) and stacked; <see cref="Finish"/> adds the heavy outline, glow and shadow
/// that every icon shares.
/// </summary>
public sealed class Icon
{
    public const int Size = 128;

    /// <summary>The dark ink of all outlines.</summary>
    public static readonly Rgba Ink = Rgba.Hex("#1A1320");

    static readonly Rgba BevelLight = Rgba.White.WithAlpha(0.42f);
    static readonly Rgba BevelDark = Rgba.Black.WithAlpha(0.32f);

    public Icon(int seed) => Random = new Random(seed);

    public Canvas Art { get; } = new(Size, Size);

    /// <summary>Seeded per picture, so every run draws the same thing.</summary>
    public Random Random { get; }

    /// <summary>Local-to-design transform applied to every path and paint given from here on.</summary>
    public Matrix3x2 Frame { get; set; } = Matrix3x2.Identity;

    // Painters draw on a 128-unit design square; it is shrunk a little about the centre so
    // outline, halo and shadow fit inside the cell and never touch the neighbouring sprite.
    static readonly Matrix3x2 DesignToCanvas = Matrix3x2.CreateScale(0.88f, new Vector2(64, 64));

    Matrix3x2 Transform => Frame * DesignToCanvas;

    /// <summary>Paints a solid part on its own layer, then runs <paramref name="details"/> clipped to it.</summary>
    public void Part(Path path, Paint paint, Action<Layer>? details = null, float line = 1.2f, float bevel = 2f)
    {
        var layer = new Layer(this, new Canvas(Size, Size));
        layer.Canvas.Fill(Map(path), MapPaint(paint));
        details?.Invoke(layer);
        if (bevel > 0) Effects.Bevel(layer.Canvas, bevel, BevelLight, BevelDark);
        if (line > 0) Effects.Outline(layer.Canvas, line, Ink.WithAlpha(0.9f));
        Art.Draw(layer.Canvas);
    }

    /// <summary>Paints straight onto the picture (over everything so far).</summary>
    public void Over(Path path, Paint paint, float opacity = 1f) =>
        Art.Fill(Map(path), MapPaint(paint), opacity);

    /// <summary>Paints only where something is already drawn.</summary>
    public void Atop(Path path, Paint paint, float opacity = 1f) =>
        Art.Fill(Map(path), MapPaint(paint), opacity, Blend.SourceAtop);

    /// <summary>A four-pointed twinkle, in design coordinates (not through <see cref="Frame"/>).</summary>
    public void Sparkle(float x, float y, float r, Rgba colour)
    {
        var at = Vector2.Transform(new Vector2(x, y), DesignToCanvas);
        (x, y, r) = (at.X, at.Y, r * DesignToCanvas.M11);
        var star = new Path().Polygon(
            new(x, y - r), new(x + r * 0.18f, y - r * 0.18f), new(x + r, y), new(x + r * 0.18f, y + r * 0.18f),
            new(x, y + r), new(x - r * 0.18f, y + r * 0.18f), new(x - r, y), new(x - r * 0.18f, y - r * 0.18f));
        Art.Fill(new Path().Circle(x, y, r * 0.45f), colour.WithAlpha(colour.A * 0.35f));
        Art.Fill(star, colour);
    }

    /// <summary>Heavy outline, optional halo, drop shadow.</summary>
    public Canvas Finish(Rgba? glow = null, float outline = 2.4f)
    {
        var result = Art.Clone();
        Effects.Outline(result, outline, Ink);
        if (glow is { } g && g.A > 0) Effects.Glow(result, 3f, 7f, g);
        Effects.DropShadow(result, 2, 4, 4f, Rgba.Black.WithAlpha(0.45f));
        return result;
    }

    public Path Map(Path p) => p.Transformed(Transform);

    public Paint MapPaint(Paint p) => p is SolidPaint ? p : new TransformedPaint(p, Transform);

    /// <summary>A part's own layer; everything drawn here stays inside the part.</summary>
    public sealed class Layer(Icon icon, Canvas canvas)
    {
        public Canvas Canvas { get; } = canvas;

        public void Atop(Path path, Paint paint, float opacity = 1f) =>
            Canvas.Fill(icon.Map(path), icon.MapPaint(paint), opacity, Blend.SourceAtop);

        /// <summary>Cuts a hole or notch out of the part.</summary>
        public void Erase(Path path, float opacity = 1f) =>
            Canvas.Fill(icon.Map(path), Rgba.Black, opacity, Blend.DestinationOut);

        /// <summary>A stroked line clipped to the part (seams, highlights, grooves).</summary>
        public void Line(IReadOnlyList<Vector2> points, float width, Rgba colour, bool closed = false) =>
            Atop(new Path().Stroke(points, width, closed), colour);
    }
}
