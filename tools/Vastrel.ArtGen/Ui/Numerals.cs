/*
 * Turns short strings into thick stroked outlines and, through Label, into finished pictures.
 * Lines holds the glyph centre lines in a unit box, Text scales and strokes them into a single
 * path while moving a pen to the right, and Measure repeats the same spacing sums without drawing.
 * Label uses Measure to centre what Text draws, so the spacing in those two must change together.
 */
using static Vastrel.ArtGen.Ui.Shapes;

namespace Vastrel.ArtGen.Ui;

/// <summary>Bold stroked numerals (and "×") for pictures that carry a number, such as day cards.</summary>
internal static class Numerals
{
    /// <summary>Centre lines of each glyph in a unit box (x 0..0.7, y 0..1).</summary>
    static List<List<Vector2>> Lines(char ch) => ch switch
    {
        '0' => [Arc(0.35f, 0.5f, 0.3f, 0.47f, 0, MathF.Tau, 40)],
        '1' => [[V(0.18f, 0.2f), V(0.4f, 0.02f), V(0.4f, 0.98f)], [V(0.15f, 0.98f), V(0.62f, 0.98f)]],
        '2' => [[.. Path.CubicPoints(V(0.06f, 0.25f), V(0.1f, -0.06f), V(0.68f, -0.04f), V(0.62f, 0.3f)), .. Path.CubicPoints(V(0.62f, 0.3f), V(0.58f, 0.55f), V(0.2f, 0.7f), V(0.06f, 0.98f)), V(0.66f, 0.98f)]],
        '3' => [[.. Path.CubicPoints(V(0.06f, 0.14f), V(0.3f, -0.08f), V(0.7f, 0.02f), V(0.6f, 0.26f)), .. Path.CubicPoints(V(0.6f, 0.26f), V(0.54f, 0.42f), V(0.36f, 0.46f), V(0.26f, 0.46f))],
                [.. Path.CubicPoints(V(0.26f, 0.46f), V(0.72f, 0.44f), V(0.76f, 0.86f), V(0.48f, 0.96f)), .. Path.CubicPoints(V(0.48f, 0.96f), V(0.3f, 1.02f), V(0.1f, 0.94f), V(0.04f, 0.84f))]],
        '4' => [[V(0.52f, 0.98f), V(0.52f, 0.04f), V(0.04f, 0.7f), V(0.7f, 0.7f)]],
        '5' => [[V(0.64f, 0.03f), V(0.16f, 0.03f), V(0.1f, 0.46f), .. Path.CubicPoints(V(0.1f, 0.46f), V(0.4f, 0.32f), V(0.72f, 0.44f), V(0.66f, 0.72f)), .. Path.CubicPoints(V(0.66f, 0.72f), V(0.6f, 1.02f), V(0.16f, 1.02f), V(0.04f, 0.86f))]],
        '6' => [[.. Path.CubicPoints(V(0.6f, 0.06f), V(0.3f, -0.04f), V(0.06f, 0.24f), V(0.07f, 0.62f))], Arc(0.36f, 0.69f, 0.29f, 0.28f, 0, MathF.Tau, 36)],
        '7' => [[V(0.04f, 0.03f), V(0.66f, 0.03f), V(0.28f, 0.98f)]],
        '8' => [Arc(0.35f, 0.26f, 0.24f, 0.22f, 0, MathF.Tau, 32), Arc(0.35f, 0.73f, 0.29f, 0.25f, 0, MathF.Tau, 32)],
        '9' => [Arc(0.34f, 0.31f, 0.29f, 0.28f, 0, MathF.Tau, 36), [.. Path.CubicPoints(V(0.63f, 0.38f), V(0.64f, 0.76f), V(0.4f, 1.04f), V(0.1f, 0.94f))]],
        '×' => [[V(0.1f, 0.35f), V(0.6f, 0.9f)], [V(0.6f, 0.35f), V(0.1f, 0.9f)]],
        _ => [],
    };

    /// <summary>
    /// A fraction of the height, before the stroke-dependent gap. Characters without a glyph also
    /// get 0.8, so they leave a blank space.
    /// </summary>
    public static float Advance(char ch) => ch == '1' ? 0.62f : 0.8f;

    /// <summary>The text as a stroked path with its top-left at (x, y), <paramref name="h"/> pixels high.</summary>
    public static Path Text(string text, float x, float y, float h, float weight = 0.2f)
    {
        var path = new Path();
        float cx = x;
        foreach (char ch in text)
        {
            // Scale comes first, so the offset stays in pixels. Half a stroke width is added
            // because the stroke spreads to both sides of its centre line; y gets no such
            // allowance.
            var m = Matrix3x2.CreateScale(h) * Matrix3x2.CreateTranslation(cx + h * weight * 0.5f, y);
            foreach (var line in Lines(ch))
            {
                // Tested in unit-box coordinates, so the tolerance doesn't depend on h. Full-turn
                // arcs end where they began and are joined without end caps.
                bool closed = line.Count > 30 && Vector2.Distance(line[0], line[^1]) < 1e-3f;
                path.Stroke(line.Select(v => Vector2.Transform(v, m)).ToList(), h * weight, closed);
            }
            cx += (Advance(ch) + weight * 0.4f) * h;
        }
        return path;
    }

    /// <summary>
    /// Drops the gap after the last character and adds a small stroke allowance: "10" at h = 100
    /// gives 70 + 88 - 8 + 6 = 156.
    /// </summary>
    public static float Measure(string text, float h, float weight = 0.2f) =>
        text.Sum(ch => (Advance(ch) + weight * 0.4f) * h) - weight * 0.4f * h + h * weight * 0.3f;

    /// <summary>White numerals with a dark rim and a soft shadow, centred on (cx, cy).</summary>
    public static Canvas Label(string text, int w, int h, float size, Rgba fill, Rgba rim)
    {
        var c = new Canvas(w, h);
        // Measure and Text both use the default weight here; passing another to only one would put
        // the text off centre.
        float tw = Measure(text, size);
        c.Fill(Text(text, (w - tw) / 2, (h - size) / 2, size), fill);
        // The rim precedes the shadow so that the shadow follows the rimmed shape.
        Effects.Outline(c, size * 0.09f, rim);
        Effects.DropShadow(c, 0, 2, 2, Rgba.Black.WithAlpha(0.5f));
        return c;
    }
}
