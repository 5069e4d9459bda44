namespace Vastrel.ArtGen.Ui;

/// <summary>
/// One UI picture under construction. Parts go on their own layer (fill, clipped details,
/// bevel, thin ink line) and are stacked; <see cref="Finish"/> adds the shared heavy outline
/// and soft drop shadow. Coordinates are canvas pixels, optionally through <see cref="Frame"/>.
/// </summary>
internal sealed class Pic
{
    public static readonly Rgba Ink = Rgba.Hex("#1C1218");
    static readonly Rgba BevelLight = Rgba.White.WithAlpha(0.45f);
    static readonly Rgba BevelDark = Rgba.Black.WithAlpha(0.35f);

    public Pic(int w, int h)
    {
        Art = new Canvas(w, h);
    }

    public Canvas Art { get; }
    public int W => Art.Width;
    public int H => Art.Height;

    /// <summary>Local-to-canvas transform for paths and gradients given from here on.</summary>
    public Matrix3x2 Frame { get; set; } = Matrix3x2.Identity;

    /// <summary>Draws in a unit design box of <paramref name="size"/> pixels placed at (x, y).</summary>
    public Pic Box(float x, float y, float size)
    {
        Frame = Matrix3x2.CreateScale(size) * Matrix3x2.CreateTranslation(x, y);
        return this;
    }

    public Path Map(Path p) => Frame.IsIdentity ? p : p.Transformed(Frame);

    public Paint MapPaint(Paint p) => Frame.IsIdentity || p is SolidPaint ? p : new MappedPaint(p, Frame);

    /// <summary>A solid part on its own layer; details run clipped to it.</summary>
    public Pic Part(Path path, Paint paint, Action<Layer>? details = null, float line = 1.2f, float bevel = 2f, float opacity = 1f)
    {
        var layer = new Layer(this, new Canvas(W, H));
        layer.Canvas.Fill(Map(path), MapPaint(paint));
        details?.Invoke(layer);
        if (bevel > 0) Effects.Bevel(layer.Canvas, bevel, BevelLight, BevelDark);
        if (line > 0) Effects.Outline(layer.Canvas, line, Ink.WithAlpha(0.9f));
        Art.Draw(layer.Canvas, 0, 0, opacity);
        return this;
    }

    public Pic Over(Path path, Paint paint, float opacity = 1f)
    {
        Art.Fill(Map(path), MapPaint(paint), opacity);
        return this;
    }

    public Pic Atop(Path path, Paint paint, float opacity = 1f)
    {
        Art.Fill(Map(path), MapPaint(paint), opacity, Blend.SourceAtop);
        return this;
    }

    public Pic Erase(Path path, float opacity = 1f)
    {
        Art.Fill(Map(path), Rgba.Black, opacity, Blend.DestinationOut);
        return this;
    }

    /// <summary>A four-pointed twinkle in canvas pixels.</summary>
    public Pic Sparkle(float x, float y, float r, Rgba colour)
    {
        Art.Fill(new Path().Circle(x, y, r * 0.45f), colour.WithAlpha(colour.A * 0.35f));
        Art.Fill(Shapes.Twinkle(x, y, r), colour);
        return this;
    }

    /// <summary>A twinkle given in design coordinates.</summary>
    public Pic Glint(float x, float y, float r, Rgba colour)
    {
        var c = Vector2.Transform(new Vector2(x, y), Frame);
        return Sparkle(c.X, c.Y, r * Frame.M11, colour);
    }

    /// <summary>Heavy outline, optional halo, drop shadow.</summary>
    public Canvas Finish(float outline = 2.2f, Rgba? glow = null, int shadowY = 2, float shadowBlur = 2.5f, float shadowAlpha = 0.45f)
    {
        var result = Art.Clone();
        if (outline > 0) Effects.Outline(result, outline, Ink);
        if (glow is { } g && g.A > 0) Effects.Glow(result, 2f, 5f, g);
        if (shadowAlpha > 0) Effects.DropShadow(result, 0, shadowY, shadowBlur, Rgba.Black.WithAlpha(shadowAlpha));
        return result;
    }

    public sealed class Layer(Pic pic, Canvas canvas)
    {
        public Canvas Canvas { get; } = canvas;

        public void Atop(Path path, Paint paint, float opacity = 1f) =>
            Canvas.Fill(pic.Map(path), pic.MapPaint(paint), opacity, Blend.SourceAtop);

        public void Erase(Path path, float opacity = 1f) =>
            Canvas.Fill(pic.Map(path), Rgba.Black, opacity, Blend.DestinationOut);

        /// <summary>A soft highlight band across the upper part of the layer.</summary>
        public void Shine(Path path, float opacity = 0.35f) => Atop(path, Rgba.White, opacity);
    }
}

/// <summary>A paint given in design coordinates, sampled through the picture's frame.</summary>
internal sealed class MappedPaint : Paint
{
    readonly Paint inner;
    readonly Matrix3x2 inverse;

    public MappedPaint(Paint inner, Matrix3x2 frame)
    {
        this.inner = inner;
        Matrix3x2.Invert(frame, out inverse);
    }

    public override Rgba At(float x, float y)
    {
        var p = Vector2.Transform(new Vector2(x, y), inverse);
        return inner.At(p.X, p.Y);
    }
}
