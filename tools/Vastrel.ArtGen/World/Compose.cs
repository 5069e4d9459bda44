/*
 * Puts one canvas onto another through an affine transform, and makes resized, cropped, measured
 * or tinted versions of a canvas. Place builds a matrix and hands it to Draw, which first shrinks
 * the source with Resample when needed, converts the matrix from design units to pixels and leaves
 * the blending to DrawPixels. Pixels are four floats each, row by row, with colour already
 * multiplied by alpha, and all the arithmetic here depends on that. Draw and Place change the
 * destination, while Resample, Crop and Tint return a canvas.
 */
using System.Numerics;
using Vastrel.ArtGen.Raster;

namespace Vastrel.ArtGen.World;

/// <summary>Placing finished pictures: affine drawing with bilinear sampling, area resampling, crops.</summary>
static class Compose
{
    /// <summary>Draws <paramref name="src"/> through <paramref name="m"/> (source design units to destination design units).</summary>
    public static void Draw(Canvas dst, Canvas src, Matrix3x2 m, float opacity = 1f)
    {
        // A matrix that flattens the picture to a line or point has no inverse. Leaving here also
        // keeps the division by shrink below from meeting zero.
        if (opacity <= 0 || !Matrix3x2.Invert(m, out _)) return;
        // Shrinking by more than half needs a pre-filtered source, or thin lines sparkle.
        float shrink = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        // The square root of the determinant is the average scale of both axes. At 0.3, f is 3:
        // the source is averaged down to a third, the matrix is scaled up by 3, and the second
        // pass draws at about 0.9. Using the real size ratio for sx and sy, not f, keeps the
        // placement exact when the integer division drops a remainder.
        if (shrink < 0.5f)
        {
            int f = (int)MathF.Floor(1f / shrink);
            var small = Resample(src, Math.Max(1, src.Width / f), Math.Max(1, src.Height / f));
            float sx = src.Width / (float)small.Width, sy = src.Height / (float)small.Height;
            Draw(dst, small, Matrix3x2.CreateScale(sx, sy) * m, opacity);
            return;
        }
        // Row vectors apply the leftmost matrix first: source pixels become design units, m moves
        // them, then they become destination pixels.
        if (src.Scale != 1 || dst.Scale != 1) m = Matrix3x2.CreateScale(1f / src.Scale) * m * Matrix3x2.CreateScale(dst.Scale);
        DrawPixels(dst, src, m, opacity);
    }

    // The same with the transform in pixels of both canvases.
    static void DrawPixels(Canvas dst, Canvas src, Matrix3x2 m, float opacity)
    {
        if (!Matrix3x2.Invert(m, out var inv)) return;
        int sw = src.PixelWidth, sh = src.PixelHeight, dw = dst.PixelWidth;
        var corners = new[] { Vector2.Zero, new Vector2(sw, 0), new Vector2(0, sh), new Vector2(sw, sh) };
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // A rotated or mirrored picture can have any corner outermost, so all four are transformed
        // to find the box, which is then clipped to the destination.
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, m);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(dw, (int)MathF.Ceiling(x1)), iy1 = Math.Min(dst.PixelHeight, (int)MathF.Ceiling(y1));
        var sp = src.Pixels;
        var dp = dst.Pixels;
        for (int y = iy0; y < iy1; y++)
            for (int x = ix0; x < ix1; x++)
            {
                // Works backwards from each destination pixel, so no holes appear when enlarging.
                // Samples sit at pixel centres, hence adding a half before the inverse and taking
                // it off after.
                var s = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), inv) - new Vector2(0.5f, 0.5f);
                if (s.X < -1 || s.Y < -1 || s.X > sw || s.Y > sh) continue;
                int sx = (int)MathF.Floor(s.X), sy = (int)MathF.Floor(s.Y);
                float fx = s.X - sx, fy = s.Y - sy;
                float r = 0, g = 0, b = 0, a = 0;
                // Bit 0 of k picks the column and bit 1 the row. With fx 0.25 and fy 0.5, the
                // weights are 0.375, 0.125, 0.375 and 0.125.
                for (int k = 0; k < 4; k++)
                {
                    int px = sx + (k & 1), py = sy + (k >> 1);
                    // Casting to uint makes a negative index huge, so one test covers both ends. A
                    // neighbour off the picture adds nothing, which softens the border.
                    if ((uint)px >= (uint)sw || (uint)py >= (uint)sh) continue;
                    float w = ((k & 1) == 1 ? fx : 1 - fx) * ((k >> 1) == 1 ? fy : 1 - fy);
                    int o = (py * sw + px) * 4;
                    r += sp[o] * w; g += sp[o + 1] * w; b += sp[o + 2] * w; a += sp[o + 3] * w;
                }
                a *= opacity;
                if (a <= 0) continue;
                r *= opacity; g *= opacity; b *= opacity;
                int d = (y * dw + x) * 4;
                // Source-over for premultiplied colour: the source is added as it is and the
                // destination keeps the rest, so 0.25 alpha leaves 0.75 of what was there.
                float kk = 1 - a;
                dp[d] = r + dp[d] * kk;
                dp[d + 1] = g + dp[d + 1] * kk;
                dp[d + 2] = b + dp[d + 2] * kk;
                dp[d + 3] = a + dp[d + 3] * kk;
            }
    }

    /// <summary>Draws scaled and placed with its top-left at (x, y).</summary>
    public static void Place(Canvas dst, Canvas src, float x, float y, float scale = 1f, float opacity = 1f, bool mirror = false)
    {
        // Whole positions at full size need no sampling, so the pixels go through the canvas's own
        // Draw.
        if (scale == 1f && !mirror && opacity == 1f && x == MathF.Floor(x) && y == MathF.Floor(y))
        {
            dst.Draw(src, (int)x, (int)y);
            return;
        }
        // Negative scale throws the picture to the left of zero, so its drawn width is added back.
        // Width 10 at scale 2 and x 5 maps source 0 to 25 and source 10 to 5.
        var m = mirror
            ? Matrix3x2.CreateScale(-scale, scale) * Matrix3x2.CreateTranslation(x + src.Width * scale, y)
            : Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(x, y);
        Draw(dst, src, m, opacity);
    }

    /// <summary>Area-averaged resize to a design size (premultiplied, so edges stay clean); the scale stays the source's.</summary>
    public static Canvas Resample(Canvas src, int w, int h)
    {
        var dst = new Canvas(w, h, src.Scale);
        int sw = src.PixelWidth, sh = src.PixelHeight;
        // From here w and h are pixels, no longer design units.
        w = dst.PixelWidth;
        h = dst.PixelHeight;
        float fx = sw / (float)w, fy = sh / (float)h;
        var sp = src.Pixels;
        for (int y = 0; y < h; y++)
        {
            float sy0 = y * fy, sy1 = (y + 1) * fy;
            for (int x = 0; x < w; x++)
            {
                float sx0 = x * fx, sx1 = (x + 1) * fx;
                float r = 0, g = 0, b = 0, a = 0, total = 0;
                for (int yy = (int)sy0; yy < Math.Min(sh, (int)MathF.Ceiling(sy1)); yy++)
                {
                    // Weight is the overlap of a source pixel with the destination pixel's
                    // footprint. Going from 5 pixels to 2, the first one spans 0 to 2.5 and takes
                    // weights 1, 1 and 0.5.
                    float wy = MathF.Min(sy1, yy + 1) - MathF.Max(sy0, yy);
                    for (int xx = (int)sx0; xx < Math.Min(sw, (int)MathF.Ceiling(sx1)); xx++)
                    {
                        float wgt = wy * (MathF.Min(sx1, xx + 1) - MathF.Max(sx0, xx));
                        int o = (yy * sw + xx) * 4;
                        r += sp[o] * wgt; g += sp[o + 1] * wgt; b += sp[o + 2] * wgt; a += sp[o + 3] * wgt;
                        total += wgt;
                    }
                }
                // Dividing by the weight actually gathered, not the nominal area, keeps brightness
                // right where the footprint is cut at the border.
                if (total <= 0) continue;
                int d = (y * w + x) * 4;
                dst.Pixels[d] = r / total; dst.Pixels[d + 1] = g / total; dst.Pixels[d + 2] = b / total; dst.Pixels[d + 3] = a / total;
            }
        }
        return dst;
    }

    /// <summary>A design-unit rectangle of a canvas, at its scale.</summary>
    public static Canvas Crop(Canvas src, int x, int y, int w, int h)
    {
        var c = new Canvas(w, h, src.Scale);
        int k = src.Scale, sw = src.PixelWidth, sh = src.PixelHeight, cw = c.PixelWidth;
        x *= k;
        y *= k;
        for (int yy = 0; yy < c.PixelHeight; yy++)
        {
            int sy = y + yy;
            // The rectangle may hang over the source; what lies outside is left as the new canvas
            // had it.
            if ((uint)sy >= (uint)sh) continue;
            for (int xx = 0; xx < cw; xx++)
            {
                int sx = x + xx;
                if ((uint)sx >= (uint)sw) continue;
                Array.Copy(src.Pixels, (sy * sw + sx) * 4, c.Pixels, (yy * cw + xx) * 4, 4);
            }
        }
        return c;
    }

    /// <summary>The tight box (in design units, grown to whole units) of pixels with visible alpha, or null for an empty canvas.</summary>
    public static (int X, int Y, int W, int H)? Bounds(Canvas c, float threshold = 0.5f / 255f)
    {
        int w = c.PixelWidth, h = c.PixelHeight, k = c.Scale;
        // The box starts inside out, so the first visible pixel sets every side, and x1 still at
        // -1 means none was found.
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (c.Pixels[(y * w + x) * 4 + 3] > threshold)
                {
                    if (x < x0) x0 = x;
                    if (x > x1) x1 = x;
                    if (y < y0) y0 = y;
                    if (y > y1) y1 = y;
                }
        if (x1 < 0) return null;
        // Both ends are inclusive and round down to the unit holding them. At scale 2, pixels 3 to
        // 6 become units 1 to 3, a width of 3.
        x0 /= k; y0 /= k; x1 /= k; y1 /= k;
        return (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>Multiplies the colour (not alpha) of every pixel, e.g. to darken or tint a copy.</summary>
    public static Canvas Tint(Canvas src, Rgba mul, float opacity = 1f)
    {
        var c = src.Clone();
        var p = c.Pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            // Opacity scales the colour as well as alpha, because the colour is premultiplied.
            p[i] *= mul.R * opacity; p[i + 1] *= mul.G * opacity; p[i + 2] *= mul.B * opacity; p[i + 3] *= opacity;
        }
        return c;
    }
}
