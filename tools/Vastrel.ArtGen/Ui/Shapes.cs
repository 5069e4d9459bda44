/*
 * Builds the outlines and colours that the UI pictures are drawn with. Shapes turns a few
 * measurements into paths, either as polygons and curves or as strokes along a list of points, and
 * keeps no state. Shapes with a hole add a second contour running the other way round, so the
 * point order matters. Pal holds the fixed palette and builds gradients whose end points are in
 * the same coordinates as the path they fill.
 */
namespace Vastrel.ArtGen.Ui;

/// <summary>Path builders shared by the UI pictures.</summary>
internal static class Shapes
{
    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A polygon from x, y pairs.</summary>
    public static Path Poly(params float[] xy)
    {
        // Integer division drops an unpaired last number.
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        return new Path().Polygon(pts);
    }

    /// <summary>
    /// Gives the area covered by a straight stroke, so the result is filled like any other shape.
    /// </summary>
    public static Path Line(float x0, float y0, float x1, float y1, float width, bool round = true) =>
        new Path().Stroke([V(x0, y0), V(x1, y1)], width, false, round);

    public static Path Polyline(float width, params float[] xy)
    {
        var pts = new List<Vector2>();
        // The bound needs a full pair, so an odd trailing number is ignored.
        for (int i = 0; i + 1 < xy.Length; i += 2) pts.Add(V(xy[i], xy[i + 1]));
        return new Path().Stroke(pts, width);
    }

    /// <summary>
    /// Returns n + 1 points including both ends. Angles are in radians with 0 to the right, and
    /// since y grows downwards a rising angle runs clockwise on screen. Giving a0 greater than a1
    /// reverses the order, which is how holes are cut. A full turn repeats the first point at the
    /// end.
    /// </summary>
    public static List<Vector2> Arc(float cx, float cy, float rx, float ry, float a0, float a1, int n = 32)
    {
        var pts = new List<Vector2>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            float a = a0 + (a1 - a0) * i / n;
            pts.Add(V(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry));
        }
        return pts;
    }

    /// <summary>An annulus (outer and inner contours wound opposite ways, so the middle stays clear).</summary>
    public static Path Ring(float cx, float cy, float r0, float r1)
    {
        var outer = Arc(cx, cy, r0, r0, 0, MathF.Tau, 64);
        // Swapping the start and end angles reverses this contour; r0 is the outer radius and r1
        // the radius of the hole.
        var inner = Arc(cx, cy, r1, r1, MathF.Tau, 0, 64);
        return new Path().Polygon([.. outer]).Polygon([.. inner]);
    }

    /// <summary>A rounded-rectangle frame of the given thickness.</summary>
    public static Path RoundRing(float x, float y, float w, float h, float r, float t)
    {
        var outer = new Path().RoundRect(x, y, w, h, r).Contours[0];
        // Shrinking the corner radius by t keeps the band equally thick round the corners: r = 6
        // and t = 2 give an inner radius of 4. Once t reaches r the inner corners are square.
        var inner = new Path().RoundRect(x + t, y + t, w - 2 * t, h - 2 * t, MathF.Max(0, r - t)).Contours[0];
        // Both rectangles come out wound the same way, so one must be turned round to cut the
        // hole. Reverse works in place, hence the copy.
        var rev = new List<Vector2>(inner);
        rev.Reverse();
        return new Path().Polygon([.. outer]).Polygon([.. rev]);
    }

    /// <summary>
    /// Tips at distance r alternate with waist points 0.18 r out on each axis, which makes the thin
    /// arms.
    /// </summary>
    public static Path Twinkle(float x, float y, float r) => new Path().Polygon(
        V(x, y - r), V(x + r * 0.18f, y - r * 0.18f), V(x + r, y), V(x + r * 0.18f, y + r * 0.18f),
        V(x, y + r), V(x - r * 0.18f, y + r * 0.18f), V(x - r, y), V(x - r * 0.18f, y - r * 0.18f));

    /// <summary>
    /// Runs from the point up the left side to the notch at cy - s / 2, then down the right with
    /// mirrored control points. Change both halves together to keep the heart even.
    /// </summary>
    public static Path Heart(float cx, float cy, float s)
    {
        // s is the half width; the point sits at cy + s.
        return new Path()
            .MoveTo(cx, cy + s)
            .CubicTo(cx - s * 0.35f, cy + s * 0.6f, cx - s * 1.05f, cy + s * 0.15f, cx - s, cy - s * 0.35f)
            .CubicTo(cx - s * 0.95f, cy - s * 0.95f, cx - s * 0.2f, cy - s * 1.05f, cx, cy - s * 0.5f)
            .CubicTo(cx + s * 0.2f, cy - s * 1.05f, cx + s * 0.95f, cy - s * 0.95f, cx + s, cy - s * 0.35f)
            .CubicTo(cx + s * 1.05f, cy + s * 0.15f, cx + s * 0.35f, cy + s * 0.6f, cx, cy + s)
            .Close();
    }

    public static Path Gear(float cx, float cy, float rOut, float rIn, int teeth, float hole)
    {
        var pts = new List<Vector2>();
        // Each tooth uses four evenly spaced angles, the first two on rOut and the next two on
        // rIn. Eight teeth give 32 points, 11.25 degrees apart.
        int n = teeth * 4;
        for (int i = 0; i < n; i++)
        {
            // The quarter turn back puts the first point at the top instead of the right.
            float a = i * MathF.Tau / n - MathF.PI / 2;
            float r = (i % 4) is 0 or 1 ? rOut : rIn;
            // Slightly tapered teeth: the outer pair sits nearer together.
            float da = (i % 4) switch { 0 => 0.12f, 1 => -0.12f, 2 => 0.1f, _ => -0.1f } * MathF.Tau / n;
            // The shift is a fraction of one angle step: the outer pair ends up 0.76 of a step
            // apart and the inner pair 0.8, leaving sloped flanks of 1.22 steps.
            pts.Add(V(cx + MathF.Cos(a + da) * r, cy + MathF.Sin(a + da) * r));
        }
        var path = new Path().Polygon([.. pts]);
        // Wound backwards so that it cuts the centre out; a hole of zero or less leaves the gear
        // solid.
        if (hole > 0) path.Polygon([.. Arc(cx, cy, hole, hole, MathF.Tau, 0, 40)]);
        return path;
    }

    /// <summary>A heraldic shield: flat top, curved sides meeting in a point.</summary>
    public static Path Shield(float x, float y, float w, float h)
    {
        // The top edge bows slightly: its ends are at 0.08 h and its control point at -0.04 h, so
        // the middle peaks at 0.02 h and stays inside the box.
        float cx = x + w / 2;
        return new Path().MoveTo(x, y + h * 0.08f)
            .QuadTo(cx, y - h * 0.04f, x + w, y + h * 0.08f)
            .LineTo(x + w, y + h * 0.45f)
            .CubicTo(x + w, y + h * 0.75f, cx + w * 0.2f, y + h * 0.9f, cx, y + h)
            .CubicTo(cx - w * 0.2f, y + h * 0.9f, x, y + h * 0.75f, x, y + h * 0.45f)
            .Close();
    }

    /// <summary>
    /// Goes along the base, up the right side and back leftwards over the points. The middle point
    /// reaches y, the outer two stop at 0.25 h, and the dips fall to 0.55 h.
    /// </summary>
    public static Path Crown(float x, float y, float w, float h)
    {
        return Poly(
            x, y + h, x + w, y + h,
            x + w, y + h * 0.25f, x + w * 0.75f, y + h * 0.55f,
            x + w * 0.5f, y, x + w * 0.25f, y + h * 0.55f,
            x, y + h * 0.25f);
    }

    /// <summary>A bold arrow pointing left, with its tip at (x, cy).</summary>
    public static Path ArrowLeft(float x, float cy, float len, float head, float shaft)
    {
        // head is the depth of the arrowhead, and its full height is 1.9 times that. shaft is the
        // full thickness of the bar, and len runs from the tip to the tail.
        return Poly(
            x, cy, x + head, cy - head * 0.95f, x + head, cy - shaft / 2,
            x + len, cy - shaft / 2, x + len, cy + shaft / 2, x + head, cy + shaft / 2, x + head, cy + head * 0.95f);
    }

    /// <summary>
    /// The three corners lie inside a square of side s; the stroke's width spreads beyond them.
    /// </summary>
    public static Path Check(float x, float y, float s, float width) =>
        Polyline(width, x, y + s * 0.55f, x + s * 0.38f, y + s * 0.9f, x + s, y + s * 0.1f);

    /// <summary>A faceted gem outline (table on top, point below).</summary>
    public static Path Gem(float cx, float cy, float w, float h) => Poly(
        cx - w * 0.3f, cy - h * 0.5f, cx + w * 0.3f, cy - h * 0.5f, cx + w * 0.5f, cy - h * 0.18f,
        cx, cy + h * 0.5f, cx - w * 0.5f, cy - h * 0.18f);

    /// <summary>Rotated copy about a point (radians).</summary>
    public static Path Rotate(Path p, float angle, float cx, float cy) =>
        p.Transformed(Matrix3x2.CreateRotation(angle, V(cx, cy)));
}

/// <summary>The shared colours: warm golds, dark woods, parchment, and the game's grade colours.</summary>
internal static class Pal
{
    public static Rgba C(string hex) => Rgba.Hex(hex);

    public static readonly Rgba GoldLight = C("#FFF0A0");
    public static readonly Rgba Gold = C("#F2C14E");
    public static readonly Rgba GoldDeep = C("#C2841F");
    public static readonly Rgba GoldDark = C("#7A4A12");
    public static readonly Rgba WoodLight = C("#5C4031");
    public static readonly Rgba Wood = C("#3E2A22");
    public static readonly Rgba WoodDark = C("#261813");
    public static readonly Rgba Plum = C("#2E2233");
    public static readonly Rgba PlumDark = C("#1B1422");
    public static readonly Rgba Parchment = C("#F4E6C2");
    public static readonly Rgba ParchmentDark = C("#D7BD86");
    public static readonly Rgba Steel = C("#B8C2CE");
    public static readonly Rgba SteelDark = C("#5E6775");
    public static readonly Rgba Red = C("#D9412E");
    public static readonly Rgba RedDark = C("#8A1C14");
    public static readonly Rgba Green = C("#5DBE3C");
    public static readonly Rgba GreenDark = C("#24701E");
    public static readonly Rgba Blue = C("#4C86D6");
    public static readonly Rgba BlueDark = C("#1F3F7A");

    /// <summary>The game's grade colours (normal, elite, rare, unique, heroic, synthesized, sealed).</summary>
    public static readonly Rgba[] Grades =
    [
        C("#FFFFFF"), C("#00CC00"), C("#00CCFF"), C("#FF00FF"), C("#FFCC00"), C("#CCCCCC"), C("#FF0000"),
    ];

    /// <summary>
    /// Both ends share x = 0, so the colour changes with y alone. Stops are fractions of the way
    /// from y0 to y1, not pixels.
    /// </summary>
    public static LinearGradient VGrad(float y0, float y1, params (float T, Rgba C)[] stops) => new(new Vector2(0, y0), new Vector2(0, y1), stops);

    public static LinearGradient HGrad(float x0, float x1, params (float T, Rgba C)[] stops) => new(new Vector2(x0, 0), new Vector2(x1, 0), stops);

    /// <summary>A shiny metal ramp from light at the top to dark at the bottom.</summary>
    public static LinearGradient Metal(float y0, float y1, Rgba light, Rgba mid, Rgba dark) =>
        VGrad(y0, y1, (0, light), (0.45f, mid), (1, dark));

    /// <summary>
    /// Pass the top and bottom of the shape being filled, so that the whole ramp from light to dark
    /// shows on it.
    /// </summary>
    public static LinearGradient GoldRamp(float y0, float y1) =>
        VGrad(y0, y1, (0, GoldLight), (0.35f, Gold), (0.75f, GoldDeep), (1, GoldDark));
}
