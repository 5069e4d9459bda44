namespace Vastrel.ArtGen.Raster;

/// <summary>
/// Alpha-mask effects: outline, drop shadow, glow and a soft bevel. The canvas forms take their
/// distances in design units and work in the canvas's pixels; the mask forms work in pixels.
/// </summary>
public static class Effects
{
    /// <summary>Grows an alpha mask by a (fractional) radius, with an anti-aliased rim.</summary>
    public static float[] Dilate(float[] alpha, int w, int h, float radius)
    {
        int r = (int)MathF.Ceiling(radius + 0.5f);
        var offsets = new List<(int Dx, int Dy, float Weight)>();
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                float weight = Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                if (weight > 0) offsets.Add((dx, dy, weight));
            }
        var result = new float[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float best = 0;
                foreach (var (dx, dy, weight) in offsets)
                {
                    int sx = x + dx, sy = y + dy;
                    if ((uint)sx >= (uint)w || (uint)sy >= (uint)h) continue;
                    float v = alpha[sy * w + sx] * weight;
                    if (v > best) best = v;
                }
                result[y * w + x] = best;
            }
        return result;
    }

    /// <summary>Three box-blur passes, close to a Gaussian of roughly the given radius.</summary>
    public static float[] Blur(float[] alpha, int w, int h, float radius)
    {
        int r = Math.Max(1, (int)MathF.Round(radius / 1.7f));
        var a = (float[])alpha.Clone();
        var tmp = new float[a.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            BoxPass(a, tmp, w, h, r, horizontal: true);
            BoxPass(tmp, a, w, h, r, horizontal: false);
        }
        return a;
    }

    /// <summary>Moves a mask by whole pixels, filling with zero.</summary>
    public static float[] Shift(float[] alpha, int w, int h, int dx, int dy)
    {
        var result = new float[w * h];
        for (int y = 0; y < h; y++)
        {
            int sy = y - dy;
            if ((uint)sy >= (uint)h) continue;
            for (int x = 0; x < w; x++)
            {
                int sx = x - dx;
                if ((uint)sx >= (uint)w) continue;
                result[y * w + x] = alpha[sy * w + sx];
            }
        }
        return result;
    }

    /// <summary>Paints the canvas's alpha, grown by <paramref name="radius"/>, behind it in a flat colour.</summary>
    public static Canvas Outline(Canvas c, float radius, Rgba colour)
    {
        var grown = Dilate(c.Alpha(), c.PixelWidth, c.PixelHeight, radius * c.Scale);
        return c.ApplyMask(grown, colour, 1f, Blend.DestinationOver);
    }

    /// <summary>Puts a blurred, offset copy of the canvas's silhouette behind it.</summary>
    public static Canvas DropShadow(Canvas c, int dx, int dy, float blur, Rgba colour)
    {
        int w = c.PixelWidth, h = c.PixelHeight, k = c.Scale;
        var mask = Blur(Shift(c.Alpha(), w, h, dx * k, dy * k), w, h, blur * k);
        return c.ApplyMask(mask, colour, 1f, Blend.DestinationOver);
    }

    /// <summary>A soft coloured halo behind the canvas's shape.</summary>
    public static Canvas Glow(Canvas c, float spread, float blur, Rgba colour)
    {
        int w = c.PixelWidth, h = c.PixelHeight;
        var grown = Dilate(c.Alpha(), w, h, spread * c.Scale);
        var mask = Blur(grown, w, h, blur * c.Scale);
        return c.ApplyMask(mask, colour, 1f, Blend.DestinationOver);
    }

    /// <summary>
    /// Lights the upper-left rim and darkens the lower-right rim of whatever is on the canvas,
    /// which gives flat fills a rounded, embossed look.
    /// </summary>
    public static Canvas Bevel(Canvas c, float depth, Rgba light, Rgba dark)
    {
        int w = c.PixelWidth, h = c.PixelHeight;
        var a = c.Alpha();
        depth *= c.Scale;
        int d = Math.Max(1, (int)MathF.Round(depth));
        var fromLowerRight = Shift(a, w, h, -d, -d);
        var fromUpperLeft = Shift(a, w, h, d, d);
        var lit = new float[w * h];
        var shade = new float[w * h];
        for (int i = 0; i < a.Length; i++)
        {
            lit[i] = a[i] * (1f - fromUpperLeft[i]);
            shade[i] = a[i] * (1f - fromLowerRight[i]);
        }
        lit = Blur(lit, w, h, depth * 0.8f);
        shade = Blur(shade, w, h, depth * 0.8f);
        c.ApplyMask(shade, dark, 1f, Blend.SourceAtop);
        c.ApplyMask(lit, light, 1f, Blend.SourceAtop);
        return c;
    }

    /// <summary>The canvas's alpha blurred by a radius in design units (one value per pixel).</summary>
    public static float[] BlurredAlpha(Canvas c, float radius) => Blur(c.Alpha(), c.PixelWidth, c.PixelHeight, radius * c.Scale);

    static void BoxPass(float[] src, float[] dst, int w, int h, int r, bool horizontal)
    {
        int lines = horizontal ? h : w, len = horizontal ? w : h;
        float norm = 1f / (2 * r + 1);
        for (int l = 0; l < lines; l++)
        {
            int Index(int k) => horizontal ? l * w + k : k * w + l;
            float sum = 0;
            for (int k = -r; k <= r; k++)
                if ((uint)k < (uint)len) sum += src[Index(k)];
            for (int k = 0; k < len; k++)
            {
                dst[Index(k)] = sum * norm;
                int add = k + r + 1, drop = k - r;
                if (add < len) sum += src[Index(add)];
                if (drop >= 0) sum -= src[Index(drop)];
            }
        }
    }
}
