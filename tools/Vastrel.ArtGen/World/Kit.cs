/*
 * Supplies the shared drawing toolkit for the world art: fixed colours, repeatable randomness,
 * value noise, shaded paints, shape builders and layered compositing. The paint helpers spread
 * lightened and darkened versions of one base colour along a gradient, and the shape helpers
 * return paths for the caller to fill. Grain joins the pieces by feeding Noise through FnPaint
 * onto a canvas, while Part takes its outline colour from Pal. Rng is the one type that carries
 * changing state, so the order of draws from an instance decides the picture; Noise depends only
 * on its arguments.
 */
using System.Numerics;
using Vastrel.ArtGen.Raster;
using RPath = Vastrel.ArtGen.Raster.Path;

namespace Vastrel.ArtGen.World;

/// <summary>The world's shared colours: a warm palette, one dark ink for every outline.</summary>
static class Pal
{
    public static readonly Rgba Ink = Rgba.Hex("#24160F");
    public static readonly Rgba Shadow = new(0.08f, 0.04f, 0.02f, 0.45f);
    public static readonly Rgba Wood = Rgba.Hex("#8A5A34");
    public static readonly Rgba WoodDark = Rgba.Hex("#5A3820");
    public static readonly Rgba WoodLight = Rgba.Hex("#B07A48");
    public static readonly Rgba Plaster = Rgba.Hex("#EADBB8");
    public static readonly Rgba Stone = Rgba.Hex("#9A9088");
    public static readonly Rgba StoneDark = Rgba.Hex("#5E5652");
    public static readonly Rgba Roof = Rgba.Hex("#B4462E");
    public static readonly Rgba Gold = Rgba.Hex("#FFCC00");
    public static readonly Rgba Brass = Rgba.Hex("#D9A13B");
    public static readonly Rgba Iron = Rgba.Hex("#6C7076");
    public static readonly Rgba Fire = Rgba.Hex("#FF8A1F");
    public static readonly Rgba Skin = Rgba.Hex("#F0C29A");
    public static readonly Rgba Cloth = Rgba.Hex("#3E5C8A");
    public static readonly Rgba Leaf = Rgba.Hex("#5E9A3A");
    public static readonly Rgba Window = Rgba.Hex("#FFD479");
}

/// <summary>A paint computed per pixel, for textures and masks that no gradient gives.</summary>
sealed class FnPaint(Func<float, float, Rgba> f) : Paint
{
    public override Rgba At(float x, float y) => f(x, y);
}

/// <summary>Seeded xorshift: every picture draws from its own stream, so re-runs match byte for byte.</summary>
sealed class Rng(uint seed)
{
    /// <summary>
    /// Xorshift maps zero to zero for ever, so a zero seed is swapped for a non-zero constant. From
    /// any other state it can't reach zero.
    /// </summary>
    uint s = seed == 0 ? 0x9E3779B9u : seed;

    public uint Next()
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return s;
    }

    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, so the largest result is
    /// 16777215/16777216 and 1 is never returned.
    /// </summary>
    public float F() => (Next() >> 8) / 16777216f;
    public float Range(float a, float b) => a + (b - a) * F();
    /// <summary>
    /// Gives 0 to n - 1, and n must be positive: zero divides by zero. The remainder is taken
    /// unsigned, before the cast, so it can't come out negative.
    /// </summary>
    public int Int(int n) => (int)(Next() % (uint)n);
}

static class Noise
{
    /// <summary>
    /// Turns a lattice point and seed into a fixed value from 0 to 1, both ends included. Changing
    /// any constant or shift here changes every noise texture.
    /// </summary>
    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u;
            h ^= (uint)y * 0xD8163841u + 0x9E3779B9u;
            h ^= (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 16; h *= 0x85EBCA6Bu;
            h ^= h >> 13; h *= 0xC2B2AE35u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>Smooth value noise in 0..1.</summary>
    public static float Value(float x, float y, int seed)
    {
        // Floor, not a plain cast, keeps the fraction in 0..1 below zero: x = -0.5 gives cell -1
        // and fraction 0.5, where a cast would give cell 0 and -0.5.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep flattens the slope at cell edges so no creases show along the lattice; 0.25
        // becomes 0.15625.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0, seed), b = Hash(x0 + 1, y0, seed);
        float c = Hash(x0, y0 + 1, seed), d = Hash(x0 + 1, y0 + 1, seed);
        // Bilinear blend of the four corners: with fx = fy = 1 the terms cancel down to d.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal sum of value noise, 0..1.</summary>
    public static float Fbm(float x, float y, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            // Each octave shifts the seed, and the 2.03 step keeps lattices from lining up, so the
            // layers don't reinforce one grid.
            sum += Value(x, y, seed + i * 31) * amp;
            norm += amp;
            x *= 2.03f;
            y *= 2.03f;
            amp *= 0.5f;
        }
        // Dividing by the summed weights (0.9375 for four octaves) restores the 0..1 range. Zero
        // octaves would give 0/0, which is NaN.
        return sum / norm;
    }
}

static class Kit
{
    public static Paint V(float y0, float y1, params (float T, Rgba C)[] stops) =>
        new LinearGradient(new Vector2(0, y0), new Vector2(0, y1), stops);

    public static Paint H(float x0, float x1, params (float T, Rgba C)[] stops) =>
        new LinearGradient(new Vector2(x0, 0), new Vector2(x1, 0), stops);

    /// <summary>Light from above: lighter top, darker bottom.</summary>
    public static Paint Vert(Rgba c, float y0, float y1, float light = 0.28f, float dark = 0.35f) =>
        V(y0, y1, (0f, c.Lighten(light)), (0.45f, c), (1f, c.Darken(dark)));

    /// <summary>Light from the upper left across a box.</summary>
    public static Paint Diag(Rgba c, float x0, float y0, float x1, float y1, float light = 0.3f, float dark = 0.35f) =>
        new LinearGradient(new Vector2(x0, y0), new Vector2(x1, y1), (0f, c.Lighten(light)), (0.5f, c), (1f, c.Darken(dark)));

    public static Paint Diag(Rgba c, RPath p, float light = 0.3f, float dark = 0.35f)
    {
        var (x0, y0, x1, y1) = p.Bounds();
        return Diag(c, x0, y0, x1, y1, light, dark);
    }

    /// <summary>Side-to-side shading of a round body, lit left of centre.</summary>
    public static Paint Cyl(Rgba c, float x0, float x1, float light = 0.4f, float dark = 0.45f) =>
        H(x0, x1, (0f, c.Darken(dark * 0.5f)), (0.3f, c.Lighten(light)), (0.6f, c), (1f, c.Darken(dark)));

    /// <summary>
    /// The gradient centre sits up and left of the ball's centre, and its radius of 1.5r brings the
    /// darkest stop close to the lower right rim.
    /// </summary>
    public static Paint Orb(Rgba c, float cx, float cy, float r) =>
        new RadialGradient(new Vector2(cx - r * 0.35f, cy - r * 0.4f), r * 1.5f,
            (0f, c.Lighten(0.7f)), (0.25f, c.Lighten(0.2f)), (0.65f, c), (1f, c.Darken(0.5f)));

    public static Paint Radial(float cx, float cy, float r, params (float T, Rgba C)[] stops) =>
        new RadialGradient(new Vector2(cx, cy), r, stops);

    public static Paint Metal(Rgba c, float x0, float y0, float x1, float y1) =>
        new LinearGradient(new Vector2(x0, y0), new Vector2(x1, y1),
            (0f, c.Lighten(0.55f)), (0.3f, c.Lighten(0.1f)), (0.55f, c.Darken(0.35f)), (0.8f, c.Lighten(0.05f)), (1f, c.Darken(0.3f)));

    /// <summary>
    /// Takes x, y pairs; a leftover odd value is dropped, so five numbers make two points.
    /// </summary>
    public static RPath Poly(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        return new RPath().Polygon(pts);
    }

    public static List<Vector2> Pts(params float[] xy)
    {
        var pts = new List<Vector2>(xy.Length / 2);
        for (int i = 0; i + 1 < xy.Length; i += 2) pts.Add(new Vector2(xy[i], xy[i + 1]));
        return pts;
    }

    public static RPath Rect(float x, float y, float w, float h) => new RPath().Rect(x, y, w, h);
    public static RPath RRect(float x, float y, float w, float h, float r) => new RPath().RoundRect(x, y, w, h, r);
    public static RPath Circle(float x, float y, float r) => new RPath().Circle(x, y, r);
    public static RPath Ellipse(float x, float y, float rx, float ry, float rot = 0) => new RPath().Ellipse(x, y, rx, ry, rot);

    /// <summary>A stroked polyline.</summary>
    public static void Line(Canvas c, Rgba col, float width, params float[] xy) =>
        c.Fill(new RPath().Stroke(Pts(xy), width), col);

    /// <summary>A tapering curved stroke (hair, beard strands, swooshes), wide at the start.</summary>
    public static RPath Taper(Vector2 a, Vector2 ctrl, Vector2 b, float w0, float w1)
    {
        var pts = RPath.QuadPoints(a, ctrl, b);
        var left = new List<Vector2>();
        var right = new List<Vector2>();
        for (int i = 0; i < pts.Count; i++)
        {
            // The last point has no successor and reuses the direction of the segment before it,
            // so the curve must yield at least two points.
            var d = i + 1 < pts.Count ? pts[i + 1] - pts[i] : pts[i] - pts[i - 1];
            // Coincident points have no direction, and normalising a zero vector would put NaN
            // into the outline.
            if (d.LengthSquared() < 1e-6f) d = Vector2.UnitX;
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X));
            // Half the width, since it is applied to both sides: from 10 to 2 over five points,
            // the middle one gets (10 - 4) / 2 = 3.
            float w = (w0 + (w1 - w0) * i / (pts.Count - 1f)) / 2;
            left.Add(pts[i] + n * w);
            right.Add(pts[i] - n * w);
        }
        // Reversed so the polygon runs down one side and back up the other; otherwise its edges
        // would cross.
        right.Reverse();
        left.AddRange(right);
        return new RPath().Polygon([.. left]);
    }

    /// <summary>Paints a shape on its own layer, outlines it, and composites it: parts outlined one by one read as separate pieces.</summary>
    public static void Part(Canvas dst, Action<Canvas> draw, float outline = 2.5f)
    {
        // Matches the target's size so draw can use the same coordinates. The outline must be
        // added before compositing, or it would trace the whole picture instead of this part.
        var layer = new Canvas(dst.Width, dst.Height);
        draw(layer);
        if (outline > 0) Effects.Outline(layer, outline, Pal.Ink);
        dst.Draw(layer);
    }

    /// <summary>Darkens (or lights) the existing pixels with a noise pattern, keeping their alpha.</summary>
    public static void Grain(Canvas c, float scale, float amount, int seed, Rgba? tone = null)
    {
        var t = tone ?? Rgba.Black;
        // Noise below 0.45 leaves pixels alone; 0.6 with amount 0.5 tints at alpha 0.15.
        // SourceAtop confines the tint to pixels already painted, and a larger scale gives coarser
        // grain.
        c.Fill(new RPath().Rect(0, 0, c.Width, c.Height),
            new FnPaint((x, y) => t.WithAlpha(MathF.Max(0, Noise.Fbm(x / scale, y / scale, seed) - 0.45f) * amount * 2)), 1f, Blend.SourceAtop);
    }

    /// <summary>Four-point twinkle star.</summary>
    public static RPath Twinkle(float cx, float cy, float r, float thin = 0.22f)
    {
        // Control points sit r * thin from the centre on each axis, so a smaller thin pinches the
        // arms; at 0.5 they lie on the straight lines between tips and the star becomes a diamond.
        var p = new RPath();
        p.MoveTo(cx, cy - r);
        p.QuadTo(cx + r * thin, cy - r * thin, cx + r, cy);
        p.QuadTo(cx + r * thin, cy + r * thin, cx, cy + r);
        p.QuadTo(cx - r * thin, cy + r * thin, cx - r, cy);
        p.QuadTo(cx - r * thin, cy - r * thin, cx, cy - r);
        return p.Close();
    }
}
