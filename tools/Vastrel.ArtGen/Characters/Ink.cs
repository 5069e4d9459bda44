namespace Vastrel.ArtGen.Characters;

/// <summary>
/// A cut-out part being painted: shapes are given in the part's own frame at 1× (the joint it
/// turns about is the origin) and land on a canvas at the rig's scale, with room for the outline.
/// Every shape gets its own layer (fill, clipped details, soft bevel, thin ink line), the way
/// the item pictures are built, and <see cref="Finish"/> adds the heavy outline around the part.
/// </summary>
public sealed class Ink
{
    /// <summary>The dark, warm ink of every outline (the same as the item pictures').</summary>
    public static readonly Rgba Line = Rgba.Hex("#1A1320");

    static readonly Rgba BevelLight = Rgba.White.WithAlpha(0.30f);
    static readonly Rgba BevelDark = Rgba.Black.WithAlpha(0.30f);

    readonly Matrix3x2 toCanvas;

    /// <param name="x0">Left edge of what will be drawn, in the part's frame at 1×.</param>
    public Ink(float x0, float y0, float x1, float y1, float scale, int pad = 5)
    {
        S = scale;
        int w = (int)MathF.Ceiling((x1 - x0) * scale) + pad * 2;
        int h = (int)MathF.Ceiling((y1 - y0) * scale) + pad * 2;
        Art = new Canvas(Math.Max(w, 4), Math.Max(h, 4));
        toCanvas = Matrix3x2.CreateTranslation(-x0, -y0) * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(pad, pad);
        Pivot = Vector2.Transform(Vector2.Zero, toCanvas);
    }

    public float S { get; }
    public Canvas Art { get; }

    /// <summary>Where the part's origin (its joint) lies on the canvas, in pixels.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Extra transform of the shapes given from now on (to draw a sub-shape tilted or moved).</summary>
    public Matrix3x2 Frame { get; set; } = Matrix3x2.Identity;

    public Matrix3x2 ToCanvas => Frame * toCanvas;

    public Path Map(Path p) => Shapes.Solid(p.Transformed(ToCanvas));

    public Paint MapPaint(Paint p) => p is SolidPaint ? p : new TransformedPaint(p, ToCanvas);

    /// <summary>A solid shape on its own layer, details clipped to it, then bevel and a thin line.</summary>
    public void Part(Path path, Paint paint, Action<Layer>? details = null, float line = 1.1f, float bevel = 1.6f)
    {
        var layer = new Layer(this, new Canvas(Art.Width, Art.Height));
        layer.Canvas.Fill(Map(path), MapPaint(paint));
        details?.Invoke(layer);
        if (bevel > 0) Effects.Bevel(layer.Canvas, MathF.Max(1f, bevel * S), BevelLight, BevelDark);
        if (line > 0) Effects.Outline(layer.Canvas, MathF.Max(0.7f, line * S), Line.WithAlpha(0.92f));
        Art.Draw(layer.Canvas);
    }

    /// <summary>Paints straight onto the part, over everything so far.</summary>
    public void Over(Path path, Paint paint, float opacity = 1f) => Art.Fill(Map(path), MapPaint(paint), opacity);

    /// <summary>Paints only where the part already has paint.</summary>
    public void Atop(Path path, Paint paint, float opacity = 1f) => Art.Fill(Map(path), MapPaint(paint), opacity, Blend.SourceAtop);

    public void Stroke(IReadOnlyList<Vector2> pts, float width, Rgba colour, bool atop = false)
    {
        var p = new Path().Stroke(pts, width);
        if (atop) Atop(p, colour); else Over(p, colour);
    }

    /// <summary>The heavy outline around the whole part; returns the finished picture.</summary>
    public Canvas Finish(float outline = 2.3f)
    {
        Effects.Outline(Art, MathF.Max(1f, outline * S), Line);
        return Art;
    }

    public sealed class Layer(Ink ink, Canvas canvas)
    {
        public Canvas Canvas { get; } = canvas;

        public void Atop(Path path, Paint paint, float opacity = 1f) =>
            Canvas.Fill(ink.Map(path), ink.MapPaint(paint), opacity, Blend.SourceAtop);

        public void Line(IReadOnlyList<Vector2> pts, float width, Rgba colour) =>
            Canvas.Fill(ink.Map(new Path().Stroke(pts, width)), colour, 1f, Blend.SourceAtop);
    }
}

/// <summary>Small shape and shading helpers for the figure painters.</summary>
public static class Shapes
{
    /// <summary>
    /// The same outlines all wound one way, so overlapping pieces of a shape add up under the
    /// non-zero rule instead of cutting holes where they cross.
    /// </summary>
    public static Path Solid(Path p)
    {
        var result = new Path();
        foreach (var c in p.Contours)
        {
            float a = 0;
            for (int i = 0; i < c.Count; i++)
            {
                var q = c[(i + 1) % c.Count];
                a += c[i].X * q.Y - q.X * c[i].Y;
            }
            var pts = c.ToArray();
            if (a < 0) Array.Reverse(pts);
            if (pts.Length >= 3) result.Polygon(pts);
        }
        return result;
    }

    /// <summary>The hull of two circles: a limb from <paramref name="a"/> (radius ra) to <paramref name="b"/> (radius rb).</summary>
    public static Path Capsule(Vector2 a, float ra, Vector2 b, float rb)
    {
        var p = new Path();
        Hull(p, a, ra, b, rb);
        return p;
    }

    public static Path Capsule(float ax, float ay, float ra, float bx, float by, float rb) =>
        Capsule(new Vector2(ax, ay), ra, new Vector2(bx, by), rb);

    /// <summary>Adds the hull of two circles as one convex contour.</summary>
    public static void Hull(Path p, Vector2 a, float ra, Vector2 b, float rb)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-3f)
        {
            p.Circle(a.X, a.Y, MathF.Max(ra, rb));
            return;
        }
        var u = d / len;
        var v = new Vector2(-u.Y, u.X);
        float sa = Math.Clamp((ra - rb) / len, -0.99f, 0.99f);
        float ca = MathF.Sqrt(1 - sa * sa);
        var nPlus = u * sa + v * ca;
        var nMinus = u * sa - v * ca;
        float aPlus = MathF.Atan2(nPlus.Y, nPlus.X), aMinus = MathF.Atan2(nMinus.Y, nMinus.X);
        // Around a from n+ through -u to n-, then around b from n- through +u back to n+.
        float spanA = Wrap(aMinus - aPlus);
        float spanB = MathF.Tau - spanA;
        var pts = new List<Vector2>();
        int na = Math.Clamp((int)(ra * spanA / 2f) + 6, 6, 64), nb = Math.Clamp((int)(rb * spanB / 2f) + 6, 6, 64);
        for (int i = 0; i <= na; i++)
        {
            float t = aPlus + spanA * i / na;
            pts.Add(a + ra * new Vector2(MathF.Cos(t), MathF.Sin(t)));
        }
        for (int i = 0; i <= nb; i++)
        {
            float t = aMinus + spanB * i / nb;
            pts.Add(b + rb * new Vector2(MathF.Cos(t), MathF.Sin(t)));
        }
        p.Polygon([.. pts]);
    }

    static float Wrap(float a)
    {
        while (a <= 0) a += MathF.Tau;
        while (a > MathF.Tau) a -= MathF.Tau;
        return a;
    }

    /// <summary>Shading across a limb that lies along y in its frame: dark behind, lit in front (light comes from the front).</summary>
    public static Paint Round(Rgba c, float x0, float x1, float light = 0.32f, float dark = 0.42f) =>
        new LinearGradient(new Vector2(x0, 0), new Vector2(x1, 0),
            (0f, c.Darken(dark)), (0.35f, c.Darken(dark * 0.25f)), (0.68f, c.Lighten(light)), (0.86f, c.Lighten(light * 0.6f)), (1f, c.Darken(dark * 0.3f)));

    /// <summary>Top-lit to bottom-dark.</summary>
    public static Paint Down(Rgba c, float y0, float y1, float light = 0.25f, float dark = 0.35f) =>
        new LinearGradient(new Vector2(0, y0), new Vector2(0, y1), (0f, c.Lighten(light)), (0.5f, c), (1f, c.Darken(dark)));

    /// <summary>Lit from the upper front (upper right), as the figures face right.</summary>
    public static Paint Lit(Rgba c, float x0, float y0, float x1, float y1, float light = 0.3f, float dark = 0.4f) =>
        new LinearGradient(new Vector2(x1, y0), new Vector2(x0, y1), (0f, c.Lighten(light)), (0.45f, c), (1f, c.Darken(dark)));

    public static Paint Lit(Rgba c, Path p, float light = 0.3f, float dark = 0.4f)
    {
        var (x0, y0, x1, y1) = p.Bounds();
        return Lit(c, x0, y0, x1, y1, light, dark);
    }

    /// <summary>Polished metal with a bright band and a dark band.</summary>
    public static Paint Metal(Rgba c, float x0, float y0, float x1, float y1) =>
        new LinearGradient(new Vector2(x1, y0), new Vector2(x0, y1),
            (0f, c.Lighten(0.6f)), (0.25f, c.Lighten(0.15f)), (0.5f, c.Darken(0.35f)), (0.75f, c.Lighten(0.05f)), (1f, c.Darken(0.4f)));

    public static Paint Metal(Rgba c, Path p)
    {
        var (x0, y0, x1, y1) = p.Bounds();
        return Metal(c, x0, y0, x1, y1);
    }

    public static Paint Orb(Rgba c, float cx, float cy, float r) =>
        new RadialGradient(new Vector2(cx + r * 0.3f, cy - r * 0.35f), r * 1.5f,
            (0f, c.Lighten(0.6f)), (0.3f, c.Lighten(0.15f)), (0.7f, c), (1f, c.Darken(0.45f)));

    public static List<Vector2> Pts(params (float X, float Y)[] pts) => pts.Select(p => new Vector2(p.X, p.Y)).ToList();

    public static Vector2 V(float x, float y) => new(x, y);
}
