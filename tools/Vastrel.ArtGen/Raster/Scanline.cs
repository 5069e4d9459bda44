/*
 * Turns a path's contours into per-pixel coverage that a caller can use as alpha. Cover converts
 * the contours to sloped edges sorted by top, then walks eight sample lines through each pixel
 * row, keeping a list of the edges that cross the current line. The sorted crossings are scanned
 * with a running winding number, and each inside stretch goes to AddSpan, which adds its share to
 * the buffer. The buffer is added to and not cleared, so it must start at zero for a lone path.
 */
using System.Numerics;

namespace Vastrel.ArtGen.Raster;

public enum FillRule { NonZero, EvenOdd }

/// <summary>
/// Anti-aliased polygon coverage: several sub-scanlines per pixel row, with exact horizontal
/// coverage of each span, so edges get smooth partial alpha in both directions.
/// </summary>
internal static class Scanline
{
    const int SubRows = 8;

    readonly record struct Edge(float X, float Top, float Bottom, float Slope, int Dir);

    /// <summary>
    /// Adds the path's coverage (0..1) into <paramref name="cov"/> and returns the touched rows;
    /// the path's points are multiplied by <paramref name="scale"/> into pixels.
    /// </summary>
    public static (int Row0, int Row1) Cover(Path path, float[] cov, int width, int height, FillRule rule, float scale = 1f)
    {
        var edges = new List<Edge>();
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var c in path.Contours)
        {
            for (int i = 0; i < c.Count; i++)
            {
                Vector2 a = c[i] * scale, b = c[(i + 1) % c.Count] * scale;
                // A level edge crosses no sample line, and its slope would divide by zero.
                if (a.Y == b.Y) continue;
                int dir = b.Y > a.Y ? 1 : -1;
                // Edges are stored top to bottom; dir keeps the drawn direction for the winding
                // count.
                var (t, u) = dir > 0 ? (a, b) : (b, a);
                edges.Add(new Edge(t.X, t.Y, u.Y, (u.X - t.X) / (u.Y - t.Y), dir));
                minY = MathF.Min(minY, t.Y);
                maxY = MathF.Max(maxY, u.Y);
            }
        }
        if (edges.Count == 0) return (0, 0);
        edges.Sort((p, q) => p.Top.CompareTo(q.Top));

        int row0 = Math.Clamp((int)MathF.Floor(minY), 0, height);
        int row1 = Math.Clamp((int)MathF.Ceiling(maxY), 0, height);
        var active = new List<Edge>();
        var hits = new List<(float X, int Dir)>();
        int next = 0;
        const float weight = 1f / SubRows;

        for (int row = row0; row < row1; row++)
        {
            int rowBase = row * width;
            for (int s = 0; s < SubRows; s++)
            {
                float sy = row + (s + 0.5f) / SubRows;
                while (next < edges.Count && edges[next].Top <= sy) active.Add(edges[next++]);
                // Together with the test above this keeps Top <= sy < Bottom, so a vertex shared
                // by two edges counts once.
                active.RemoveAll(e => e.Bottom <= sy);
                hits.Clear();
                foreach (var e in active)
                    if (e.Top <= sy) hits.Add((e.X + (sy - e.Top) * e.Slope, e.Dir));
                if (hits.Count < 2) continue;
                hits.Sort((p, q) => p.X.CompareTo(q.X));

                int winding = 0;
                float start = 0;
                foreach (var (x, dir) in hits)
                {
                    bool was = Inside(winding, rule);
                    winding += dir;
                    bool now = Inside(winding, rule);
                    if (!was && now) start = x;
                    else if (was && !now) AddSpan(cov, rowBase, width, start, x, weight);
                }
            }
        }
        return (row0, row1);
    }

    static bool Inside(int winding, FillRule rule) => rule == FillRule.NonZero ? winding != 0 : (winding & 1) != 0;

    static void AddSpan(float[] cov, int rowBase, int width, float xa, float xb, float weight)
    {
        xa = MathF.Max(xa, 0);
        xb = MathF.Min(xb, width);
        if (xb <= xa) return;
        int ia = (int)xa, ib = (int)xb;
        if (ia == ib)
        {
            cov[rowBase + ia] += (xb - xa) * weight;
            return;
        }
        // A span from 2.25 to 4.5 gives pixel 2 0.75, pixel 3 1 and pixel 4 0.5, each times 1/8.
        cov[rowBase + ia] += (ia + 1 - xa) * weight;
        for (int i = ia + 1; i < ib; i++) cov[rowBase + i] += weight;
        // A span clamped to the right edge has ib equal to width, which would index the next row.
        if (ib < width) cov[rowBase + ib] += (xb - ib) * weight;
    }
}
