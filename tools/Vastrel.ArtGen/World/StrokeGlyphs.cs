/*
 * Turns a character into a fillable path in two steps: Glyph looks up centre lines on a unit box,
 * and Path scales them to the wanted height and thickens them with a stroke. Cubic, Join, L and
 * Oval only build the point lists for that table. Text is laid out by the caller, who moves x on
 * by Advance after a character.
 */
using System.Numerics;
using RPath = Vastrel.ArtGen.Raster.Path;

namespace Vastrel.ArtGen.World;

/// <summary>
/// Bold glyphs built from thick round strokes on a unit box (width about 0.62, height 1), for the
/// damage digits and the "VS" crest. No font is needed and the shapes stay crisp at any size.
/// </summary>
static class StrokeGlyphs
{
    static List<Vector2> Cubic(float ax, float ay, float b1x, float b1y, float b2x, float b2y, float bx, float by) =>
        RPath.CubicPoints(new(ax, ay), new(b1x, b1y), new(b2x, b2y), new(bx, by));

    /// <summary>
    /// Chains parts into one continuous line, dropping the first point of later parts because it
    /// repeats the previous part's end. In '2' the second curve starts at (0.55, 0.3), where the
    /// first stops. A part that started elsewhere would lose its first point.
    /// </summary>
    static List<Vector2> Join(params List<Vector2>[] parts)
    {
        var all = new List<Vector2>();
        foreach (var p in parts) all.AddRange(all.Count > 0 ? p.Skip(1) : p);
        return all;
    }

    static List<Vector2> L(params float[] xy) => Kit.Pts(xy);

    static List<Vector2> Oval(float cx, float cy, float rx, float ry)
    {
        var pts = new List<Vector2>();
        // Runs to 40 inclusive, giving 41 points, so the last one returns to the starting angle
        // and the open stroke closes into a ring.
        for (int i = 0; i <= 40; i++)
        {
            float a = i * MathF.Tau / 40;
            pts.Add(new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry));
        }
        return pts;
    }

    /// <summary>Stroke centre lines of a character, and its advance width in box units.</summary>
    public static (List<List<Vector2>> Strokes, float Width) Glyph(char ch) => ch switch
    {
        '0' => ([Oval(0.31f, 0.5f, 0.25f, 0.42f)], 0.62f),
        '1' => ([L(0.1f, 0.22f, 0.3f, 0.08f, 0.3f, 0.92f)], 0.42f),
        '2' => ([Join(Cubic(0.07f, 0.27f, 0.1f, 0.02f, 0.56f, 0.02f, 0.55f, 0.3f), Cubic(0.55f, 0.3f, 0.54f, 0.5f, 0.2f, 0.65f, 0.06f, 0.92f), L(0.06f, 0.92f, 0.57f, 0.92f))], 0.62f),
        '3' => ([Join(Cubic(0.08f, 0.2f, 0.2f, 0.02f, 0.58f, 0.04f, 0.52f, 0.27f), Cubic(0.52f, 0.27f, 0.48f, 0.44f, 0.3f, 0.46f, 0.26f, 0.47f)),
                 Join(Cubic(0.26f, 0.47f, 0.5f, 0.47f, 0.6f, 0.58f, 0.56f, 0.72f), Cubic(0.56f, 0.72f, 0.5f, 0.96f, 0.14f, 0.98f, 0.06f, 0.78f))], 0.62f),
        '4' => ([L(0.44f, 0.92f, 0.44f, 0.08f, 0.05f, 0.66f, 0.6f, 0.66f)], 0.64f),
        '5' => ([Join(L(0.54f, 0.08f, 0.13f, 0.08f, 0.1f, 0.44f), Cubic(0.1f, 0.44f, 0.3f, 0.34f, 0.6f, 0.4f, 0.57f, 0.66f), Cubic(0.57f, 0.66f, 0.54f, 0.96f, 0.14f, 0.98f, 0.06f, 0.8f))], 0.62f),
        '6' => ([Join(Cubic(0.52f, 0.12f, 0.3f, 0.0f, 0.06f, 0.18f, 0.07f, 0.6f), Cubic(0.07f, 0.6f, 0.08f, 0.98f, 0.56f, 0.98f, 0.56f, 0.66f), Cubic(0.56f, 0.66f, 0.56f, 0.38f, 0.14f, 0.38f, 0.08f, 0.6f))], 0.62f),
        '7' => ([L(0.06f, 0.08f, 0.57f, 0.08f, 0.24f, 0.92f)], 0.6f),
        '8' => ([Oval(0.31f, 0.27f, 0.2f, 0.19f), Oval(0.31f, 0.69f, 0.25f, 0.23f)], 0.62f),
        '9' => ([Join(Cubic(0.1f, 0.88f, 0.32f, 1.0f, 0.56f, 0.82f, 0.55f, 0.4f), Cubic(0.55f, 0.4f, 0.54f, 0.02f, 0.06f, 0.02f, 0.06f, 0.34f), Cubic(0.06f, 0.34f, 0.06f, 0.62f, 0.48f, 0.62f, 0.54f, 0.4f))], 0.62f),
        'V' => ([L(0.04f, 0.08f, 0.34f, 0.92f, 0.64f, 0.08f)], 0.68f),
        'S' => ([Join(Cubic(0.54f, 0.18f, 0.44f, 0.02f, 0.08f, 0.02f, 0.08f, 0.27f), Cubic(0.08f, 0.27f, 0.08f, 0.48f, 0.55f, 0.46f, 0.56f, 0.7f), Cubic(0.56f, 0.7f, 0.57f, 0.98f, 0.14f, 0.98f, 0.05f, 0.8f))], 0.62f),
        _ => ([], 0.4f),
    };

    /// <summary>The filled outline of a character at height <paramref name="h"/> with its top-left at (x, y).</summary>
    public static RPath Path(char ch, float x, float y, float h, float weight)
    {
        // A character outside the table has no strokes, so the result is an empty path, while
        // Advance still leaves a gap of 0.4h.
        var (strokes, _) = Glyph(ch);
        var p = new RPath();
        // Points are scaled by h but weight is not, so a caller that changes the height must scale
        // the weight itself. At h = 100 the stem of '1' runs at x + 30 from y + 8 to y + 92, and
        // the stroke's thickness spreads out from there.
        foreach (var s in strokes)
            p.Stroke(s.Select(v => new Vector2(x + v.X * h, y + v.Y * h)).ToList(), weight);
        return p;
    }

    /// <summary>
    /// Takes the same h as Path: '0' at height 50 moves on by 0.62 * 50 = 31.
    /// </summary>
    public static float Advance(char ch, float h) => Glyph(ch).Width * h;
}
