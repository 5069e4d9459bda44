using System.Numerics;
using Vastrel.ArtGen.Raster;
using RPath = Vastrel.ArtGen.Raster.Path;

namespace Vastrel.ArtGen.World;

/// <summary>Painting helpers for full-screen backdrops: per-pixel layers, perspective floors, masonry, light.</summary>
static class BgKit
{
    public const int W = 1280, H = 720;

    // Per-pixel passes hand their function each pixel's position in design units: whole numbers at
    // scale 1, and the pixel's centre less half a unit above it, so a picture rendered larger
    // samples the same field more finely.
    static float Unit(int pixel, int scale) => scale == 1 ? pixel : (pixel + 0.5f) / scale - 0.5f;

    /// <summary>Sets every pixel of a region (rows in design units) to an opaque colour from <paramref name="f"/> (base layers).</summary>
    public static void Paint(Canvas c, Func<float, float, Rgba> f, int y0 = 0, int y1 = -1)
    {
        if (y1 < 0) y1 = c.Height;
        var p = c.Pixels;
        int k = c.Scale, w = c.PixelWidth;
        for (int y = Math.Max(0, y0) * k; y < Math.Min(c.Height, y1) * k; y++)
            for (int x = 0; x < w; x++)
            {
                var col = f(Unit(x, k), Unit(y, k));
                int o = (y * w + x) * 4;
                float a = col.A, r = 1 - a;
                p[o] = col.R * a + p[o] * r;
                p[o + 1] = col.G * a + p[o + 1] * r;
                p[o + 2] = col.B * a + p[o + 2] * r;
                p[o + 3] = a + p[o + 3] * r;
            }
    }

    /// <summary>Multiplies every pixel's colour by a factor from <paramref name="f"/> (light and shade passes).</summary>
    public static void Multiply(Canvas c, Func<float, float, Vector3> f)
    {
        var p = c.Pixels;
        int k = c.Scale, w = c.PixelWidth;
        for (int y = 0; y < c.PixelHeight; y++)
            for (int x = 0; x < w; x++)
            {
                var m = f(Unit(x, k), Unit(y, k));
                int o = (y * w + x) * 4;
                p[o] = MathF.Min(p[o] * m.X, p[o + 3]);
                p[o + 1] = MathF.Min(p[o + 1] * m.Y, p[o + 3]);
                p[o + 2] = MathF.Min(p[o + 2] * m.Z, p[o + 3]);
            }
    }

    /// <summary>Adds light (screen-like) from <paramref name="f"/>: colour times strength.</summary>
    public static void Add(Canvas c, Func<float, float, Vector4> f)
    {
        var p = c.Pixels;
        int k = c.Scale, w = c.PixelWidth;
        for (int y = 0; y < c.PixelHeight; y++)
            for (int x = 0; x < w; x++)
            {
                var v = f(Unit(x, k), Unit(y, k));
                if (v.W <= 0) continue;
                int o = (y * w + x) * 4;
                float a = p[o + 3];
                p[o] += (a - p[o]) * Math.Clamp(v.X * v.W, 0, 1);
                p[o + 1] += (a - p[o + 1]) * Math.Clamp(v.Y * v.W, 0, 1);
                p[o + 2] += (a - p[o + 2]) * Math.Clamp(v.Z * v.W, 0, 1);
            }
    }

    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    public static Rgba Mul(Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static float Hash(int a, int b, int seed)
    {
        unchecked
        {
            uint h = (uint)(a * 73856093 ^ b * 19349663 ^ seed * 83492791);
            h ^= h >> 15; h *= 2246822519u; h ^= h >> 13; h *= 3266489917u; h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>A band between two curves y = f(x), sampled every few pixels across the width.</summary>
    public static RPath Band(Func<float, float> top, Func<float, float> bottom, float x0 = -8, float x1 = W + 8, float step = 8)
    {
        var pts = new List<Vector2>();
        for (float x = x0; x <= x1 + 0.01f; x += step) pts.Add(new Vector2(x, top(x)));
        for (float x = x1; x >= x0 - 0.01f; x -= step) pts.Add(new Vector2(x, bottom(x)));
        return new RPath().Polygon([.. pts]);
    }

    /// <summary>Masonry in screen space: stone colour with per-block variation and dark mortar joints.</summary>
    public static Rgba Masonry(float x, float y, float bw, float bh, Rgba stone, Rgba mortar, int seed, float variation = 0.18f, float joint = 2.2f)
    {
        int row = (int)MathF.Floor(y / bh);
        float off = (row & 1) == 1 ? bw * 0.5f : 0;
        float lx = x + off;
        int col = (int)MathF.Floor(lx / bw);
        float fx = lx - col * bw, fy = y - row * bh;
        float edge = MathF.Min(MathF.Min(fx, bw - fx), MathF.Min(fy, bh - fy));
        float h = Hash(row, col, seed);
        float grain = Noise.Fbm(x / 9f, y / 9f, seed + 5, 3);
        var c = Mul(stone, 1 - variation + 2 * variation * h);
        c = Mul(c, 0.86f + 0.28f * grain);
        // Top edges catch the light, lower edges fall into shade.
        if (fy < 4) c = c.Lighten(0.12f * (1 - fy / 4));
        if (bh - fy < 5) c = c.Darken(0.18f * (1 - (bh - fy) / 5));
        float m = 1 - Smooth(joint - 0.8f, joint + 0.8f, edge);
        return Rgba.Lerp(c, mortar, m);
    }

    /// <summary>
    /// A floor seen in perspective: maps a screen pixel below the horizon to floor coordinates
    /// (u across, v into the distance) with one tile per unit at the given tile size.
    /// </summary>
    public static (float U, float V, float PixelSize) FloorUV(float x, float y, float horizon, float cx, float depthK, float acrossK)
    {
        float dy = MathF.Max(1, y - horizon);
        float v = depthK / dy;
        float u = (x - cx) * acrossK / dy;
        return (u, v, acrossK / dy);
    }

    /// <summary>Flagstone pattern over floor coordinates; returns (stone id hash, joint weight 0..1).</summary>
    public static (float Id, float Joint) Flags(float u, float v, float px, int seed, float jointWidth = 0.05f)
    {
        int row = (int)MathF.Floor(v);
        float off = (row & 1) == 1 ? 0.5f : 0;
        float lu = u + off;
        int col = (int)MathF.Floor(lu);
        float fu = lu - col, fv = v - row;
        float pv = px * 1.2f;
        float eu = MathF.Min(fu, 1 - fu), ev = MathF.Min(fv, 1 - fv);
        float ju = 1 - Smooth(jointWidth - px, jointWidth + px, eu);
        float jv = 1 - Smooth(jointWidth - pv, jointWidth + pv, ev);
        return (Hash(row, col, seed), MathF.Max(ju, jv));
    }

    /// <summary>Darkens the corners, drawing the eye to the middle.</summary>
    public static void Vignette(Canvas c, float strength = 0.45f, float cx = W / 2f, float cy = H * 0.55f)
    {
        Multiply(c, (x, y) =>
        {
            float dx = (x - cx) / (W * 0.62f), dy = (y - cy) / (H * 0.75f);
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float k = 1 - strength * Smooth(0.55f, 1.25f, d);
            return new Vector3(k, k, k);
        });
    }

    /// <summary>Slanted soft light shafts from the upper left.</summary>
    public static void Shafts(Canvas c, Rgba col, float strength, int seed, float slope = 0.55f, float y1 = 720)
    {
        Add(c, (x, y) =>
        {
            if (y > y1) return Vector4.Zero;
            float s = x + y * slope;
            float band = Noise.Value(s / 90f, 0.5f, seed);
            band = Smooth(0.55f, 0.95f, band);
            float fade = 1 - y / y1;
            return new Vector4(col.R, col.G, col.B, band * strength * fade);
        });
    }

    /// <summary>A soft additive glow (lamp, fire, window light).</summary>
    public static void Glow(Canvas c, float cx, float cy, float r, Rgba col, float strength)
    {
        int x0 = (int)Math.Max(0, cx - r), x1 = (int)Math.Min(c.Width, cx + r);
        int y0 = (int)Math.Max(0, cy - r), y1 = (int)Math.Min(c.Height, cy + r);
        var p = c.Pixels;
        int s = c.Scale, w = c.PixelWidth;
        for (int y = y0 * s; y < y1 * s; y++)
            for (int x = x0 * s; x < x1 * s; x++)
            {
                float dx = Unit(x, s) - cx, dy = Unit(y, s) - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                if (d >= 1) continue;
                float k = (1 - d) * (1 - d) * strength;
                int o = (y * w + x) * 4;
                float a = p[o + 3];
                p[o] = MathF.Min(a, p[o] + col.R * k * a);
                p[o + 1] = MathF.Min(a, p[o + 1] + col.G * k * a);
                p[o + 2] = MathF.Min(a, p[o + 2] + col.B * k * a);
            }
    }

    /// <summary>A fire: layered tongues from deep orange to a white-yellow core.</summary>
    public static void Flame(Canvas c, float cx, float by, float w, float h, int seed, Rgba? outer = null, Rgba? inner = null)
    {
        var o = outer ?? Rgba.Hex("#E8501A");
        var i = inner ?? Rgba.Hex("#FFE27A");
        var rng = new Rng((uint)seed * 2654435761u + 7);
        for (int layer = 0; layer < 3; layer++)
        {
            float k = 1 - layer * 0.3f;
            var col = Rgba.Lerp(o, i, layer / 2f);
            if (layer == 2) col = col.Lighten(0.5f);
            var p = new RPath();
            float lw = w * k, lh = h * k;
            float lean = rng.Range(-0.15f, 0.15f) * w;
            p.MoveTo(cx - lw / 2, by);
            p.CubicTo(cx - lw * 0.7f, by - lh * 0.45f, cx - lw * 0.1f + lean, by - lh * 0.6f, cx + lean, by - lh);
            p.CubicTo(cx + lw * 0.15f + lean, by - lh * 0.55f, cx + lw * 0.75f, by - lh * 0.4f, cx + lw / 2, by);
            p.QuadTo(cx, by + lw * 0.25f, cx - lw / 2, by);
            c.Fill(p.Close(), col);
        }
    }

    /// <summary>Rows of soft cloud puffs.</summary>
    public static void Cloud(Canvas c, float cx, float cy, float w, float h, Rgba lit, Rgba shade, int seed)
    {
        var rng = new Rng((uint)seed * 7919u + 3);
        var puffs = new List<(float X, float Y, float R)>();
        int n = 6 + rng.Int(4);
        for (int k = 0; k < n; k++)
        {
            float t = k / (n - 1f);
            float px = cx - w / 2 + w * t;
            float r = h * (0.35f + 0.45f * MathF.Sin(MathF.PI * t)) * rng.Range(0.8f, 1.15f);
            puffs.Add((px, cy - r * 0.5f + rng.Range(-h * 0.1f, h * 0.1f), r));
        }
        var body = new RPath();
        foreach (var (x, y, r) in puffs) body.Circle(x, y, r);
        body.RoundRect(cx - w / 2, cy - h * 0.25f, w, h * 0.45f, h * 0.22f);
        var layer = new Canvas(c.Width, c.Height);
        layer.Fill(body, V(cy - h, cy + h * 0.3f, (0f, lit), (0.6f, lit.Mix(shade, 0.3f)), (1f, shade)));
        c.Draw(layer);
    }

    static Paint V(float y0, float y1, params (float, Rgba)[] s) => Kit.V(y0, y1, s);
}
