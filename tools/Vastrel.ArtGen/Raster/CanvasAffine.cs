/*
 * Draws one canvas onto another by walking the destination's pixels and looking each one up in the
 * source through the inverted transform, so enlarging leaves no gaps. The source's transformed
 * corners first limit the walk to the area it can reach. Each sample blends up to four
 * premultiplied source pixels and is composited into the destination in place.
 */
using System.Numerics;

namespace Vastrel.ArtGen.Raster;

/// <summary>Drawing one canvas onto another through a rotation/scale/translation, with bilinear sampling.</summary>
public static class CanvasAffine
{
    /// <summary>
    /// Composites <paramref name="src"/> over <paramref name="dst"/>, mapping source pixel
    /// coordinates through <paramref name="srcToDst"/>. Used to pose cut-out parts (previews,
    /// portraits) the way the game's renderer would. The transform maps design units to design
    /// units; the canvases' scales turn it into pixels.
    /// </summary>
    public static Canvas DrawTransformed(this Canvas dst, Canvas src, Matrix3x2 srcToDst, float opacity = 1f, Rgba? tint = null)
    {
        // Row vectors apply the left matrix first: source pixels to units, the caller's transform,
        // then units to destination pixels. With both scales 2 and a 10-unit shift, pixel 4
        // becomes 2, 12, then 24.
        if (src.Scale != 1 || dst.Scale != 1)
            srcToDst = Matrix3x2.CreateScale(1f / src.Scale) * srcToDst * Matrix3x2.CreateScale(dst.Scale);
        // A transform that flattens the picture, such as a zero scale, has no inverse, so nothing
        // is drawn.
        if (!Matrix3x2.Invert(srcToDst, out var inv)) return dst;
        Span<Vector2> corners =
        [
            Vector2.Transform(new Vector2(0, 0), srcToDst), Vector2.Transform(new Vector2(src.PixelWidth, 0), srcToDst),
            Vector2.Transform(new Vector2(0, src.PixelHeight), srcToDst), Vector2.Transform(new Vector2(src.PixelWidth, src.PixelHeight), srcToDst),
        ];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            minX = MathF.Min(minX, c.X); minY = MathF.Min(minY, c.Y);
            maxX = MathF.Max(maxX, c.X); maxY = MathF.Max(maxY, c.Y);
        }
        // Clipping keeps the writes in bounds; a picture wholly outside gives an empty range.
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), y0 = Math.Max(0, (int)MathF.Floor(minY));
        int x1 = Math.Min(dst.PixelWidth, (int)MathF.Ceiling(maxX)), y1 = Math.Min(dst.PixelHeight, (int)MathF.Ceiling(maxY));
        var sp = src.Pixels;
        var dp = dst.Pixels;
        int sw = src.PixelWidth, sh = src.PixelHeight;
        float tr = tint?.R ?? 1, tg = tint?.G ?? 1, tb = tint?.B ?? 1;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var s = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), inv);
                // Pixel centres lie at half coordinates, so taking 0.5 off gives indices: under
                // identity, x = 3 maps to 3.5, then index 3 with ax = 0, an exact copy.
                float fx = s.X - 0.5f, fy = s.Y - 0.5f;
                int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
                // Index -1 is let through because its right or lower neighbour can still be
                // inside, which fades the edge.
                if (ix < -1 || iy < -1 || ix >= sw || iy >= sh) continue;
                float ax = fx - ix, ay = fy - iy;
                float r = 0, g = 0, b = 0, a = 0;
                for (int k = 0; k < 4; k++)
                {
                    int px = ix + (k & 1), py = iy + (k >> 1);
                    if ((uint)px >= (uint)sw || (uint)py >= (uint)sh) continue;
                    // Bit 0 of k picks the column and bit 1 the row; ax = 0.25, ay = 0.5 gives k =
                    // 1 a weight of 0.125.
                    float w = ((k & 1) == 1 ? ax : 1 - ax) * ((k >> 1) == 1 ? ay : 1 - ay);
                    int o = (py * sw + px) * 4;
                    r += sp[o] * w; g += sp[o + 1] * w; b += sp[o + 2] * w; a += sp[o + 3] * w;
                }
                a *= opacity;
                if (a <= 0.0001f) continue;
                // Colours are premultiplied, so they take opacity along with alpha; the tint
                // leaves alpha alone.
                r *= opacity * tr; g *= opacity * tg; b *= opacity * tb;
                int d = (y * dst.PixelWidth + x) * 4;
                float k1 = 1f - a;
                dp[d] = r + dp[d] * k1;
                dp[d + 1] = g + dp[d + 1] * k1;
                dp[d + 2] = b + dp[d + 2] * k1;
                dp[d + 3] = a + dp[d + 3] * k1;
            }
        }
        return dst;
    }
}
