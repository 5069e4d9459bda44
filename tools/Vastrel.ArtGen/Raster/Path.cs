using System.Numerics;

namespace Vastrel.ArtGen.Raster;

/// <summary>
/// A set of closed polygons built from lines and flattened curves. Curves are flattened on
/// entry, so a path is always just point lists ready for the scanline filler.
/// </summary>
public sealed class Path
{
    readonly List<List<Vector2>> contours = [];
    List<Vector2>? current;

    public IReadOnlyList<List<Vector2>> Contours => contours;

    public Path MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public Path MoveTo(Vector2 p)
    {
        current = [p];
        contours.Add(current);
        return this;
    }

    public Path LineTo(float x, float y) => LineTo(new Vector2(x, y));

    public Path LineTo(Vector2 p)
    {
        if (current is null) return MoveTo(p);
        current.Add(p);
        return this;
    }

    public Path QuadTo(float cx, float cy, float x, float y) => QuadTo(new Vector2(cx, cy), new Vector2(x, y));

    public Path QuadTo(Vector2 c, Vector2 p)
    {
        var p0 = Last();
        int n = Segments(Vector2.Distance(p0, c) + Vector2.Distance(c, p));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            current!.Add(u * u * p0 + 2 * u * t * c + t * t * p);
        }
        return this;
    }

    public Path CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y) =>
        CubicTo(new Vector2(c1x, c1y), new Vector2(c2x, c2y), new Vector2(x, y));

    public Path CubicTo(Vector2 c1, Vector2 c2, Vector2 p)
    {
        var p0 = Last();
        int n = Segments(Vector2.Distance(p0, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, p));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            current!.Add(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p);
        }
        return this;
    }

    /// <summary>Ends the current contour; the filler closes every contour anyway.</summary>
    public Path Close()
    {
        current = null;
        return this;
    }

    public Path Polygon(params Vector2[] points)
    {
        contours.Add([.. points]);
        current = null;
        return this;
    }

    public Path Polygon(IEnumerable<(float X, float Y)> points) =>
        Polygon(points.Select(p => new Vector2(p.X, p.Y)).ToArray());

    public Path Rect(float x, float y, float w, float h) =>
        Polygon(new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h));

    public Path Ellipse(float cx, float cy, float rx, float ry, float rotation = 0f)
    {
        int scale = Canvas.CurrentScale;
        int n = Math.Clamp((int)MathF.Ceiling((rx + ry) * 1.6f * scale), 16, 256 * scale);
        var pts = new Vector2[n];
        float c = MathF.Cos(rotation), s = MathF.Sin(rotation);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            float ex = MathF.Cos(a) * rx, ey = MathF.Sin(a) * ry;
            pts[i] = new Vector2(cx + ex * c - ey * s, cy + ex * s + ey * c);
        }
        return Polygon(pts);
    }

    public Path Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    public Path RoundRect(float x, float y, float w, float h, float r)
    {
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        if (r <= 0) return Rect(x, y, w, h);
        const float k = 0.5523f; // cubic approximation of a quarter circle
        MoveTo(x + r, y);
        LineTo(x + w - r, y);
        CubicTo(x + w - r + r * k, y, x + w, y + r - r * k, x + w, y + r);
        LineTo(x + w, y + h - r);
        CubicTo(x + w, y + h - r + r * k, x + w - r + r * k, y + h, x + w - r, y + h);
        LineTo(x + r, y + h);
        CubicTo(x + r - r * k, y + h, x, y + h - r + r * k, x, y + h - r);
        LineTo(x, y + r);
        CubicTo(x, y + r - r * k, x + r - r * k, y, x + r, y);
        return Close();
    }

    /// <summary>Regular star or polygon: alternates outer and inner radius when inner &gt; 0.</summary>
    public Path Star(float cx, float cy, int points, float outer, float inner, float rotation = -MathF.PI / 2)
    {
        bool star = inner > 0;
        int n = star ? points * 2 : points;
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float r = star && i % 2 == 1 ? inner : outer;
            float a = rotation + i * MathF.Tau / n;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(pts);
    }

    /// <summary>
    /// Adds a stroked polyline as a union of segment quads and round joins, each wound the
    /// same way so the non-zero rule merges them without holes.
    /// </summary>
    public Path Stroke(IReadOnlyList<Vector2> line, float width, bool closed = false, bool roundCaps = true)
    {
        float h = width / 2;
        int count = closed ? line.Count : line.Count - 1;
        for (int i = 0; i < count; i++)
        {
            var a = line[i];
            var b = line[(i + 1) % line.Count];
            var d = b - a;
            if (d.LengthSquared() < 1e-8f) continue;
            var nrm = Vector2.Normalize(new Vector2(-d.Y, d.X)) * h;
            AddOriented([a + nrm, b + nrm, b - nrm, a - nrm]);
        }
        for (int i = 0; i < line.Count; i++)
        {
            bool end = !closed && (i == 0 || i == line.Count - 1);
            if (end && !roundCaps) continue;
            var p = line[i];
            var circle = new Path().Circle(p.X, p.Y, h);
            AddOriented(circle.contours[0]);
        }
        return this;
    }

    /// <summary>Flattens a quadratic curve to points, for strokes.</summary>
    public static List<Vector2> QuadPoints(Vector2 a, Vector2 c, Vector2 b)
    {
        var p = new Path().MoveTo(a).QuadTo(c, b);
        return p.contours[0];
    }

    /// <summary>Flattens a cubic curve to points, for strokes.</summary>
    public static List<Vector2> CubicPoints(Vector2 a, Vector2 c1, Vector2 c2, Vector2 b)
    {
        var p = new Path().MoveTo(a).CubicTo(c1, c2, b);
        return p.contours[0];
    }

    /// <summary>Appends every contour of another path.</summary>
    public Path Add(Path other)
    {
        foreach (var c in other.contours) contours.Add([.. c]);
        current = null;
        return this;
    }

    public Path Transformed(Matrix3x2 m)
    {
        var p = new Path();
        foreach (var c in contours) p.contours.Add(c.Select(v => Vector2.Transform(v, m)).ToList());
        return p;
    }

    /// <summary>Mirror image about the vertical line x = axis.</summary>
    public Path MirroredX(float axis) => Transformed(Matrix3x2.CreateScale(-1, 1, new Vector2(axis, 0)));

    public (float MinX, float MinY, float MaxX, float MaxY) Bounds()
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in contours)
            foreach (var v in c)
            {
                x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y);
                x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y);
            }
        return (x0, y0, x1, y1);
    }

    void AddOriented(List<Vector2> pts)
    {
        if (SignedArea(pts) < 0) pts.Reverse();
        contours.Add(pts);
        current = null;
    }

    static float SignedArea(List<Vector2> pts)
    {
        float a = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a / 2;
    }

    Vector2 Last()
    {
        if (current is null || current.Count == 0) throw new InvalidOperationException("curve without a start point");
        return current[^1];
    }

    // About one segment per 2 px of control polygon keeps curves smooth at icon sizes; the pixels
    // are those of the canvases being drawn now, so a picture rendered at twice the size gets twice the segments.
    static int Segments(float length)
    {
        int scale = Canvas.CurrentScale;
        return Math.Clamp((int)MathF.Ceiling(length * scale / 2f), 4, 96 * scale);
    }
}
