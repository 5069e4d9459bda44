/*
 * Paints the mine backdrop back to front on one canvas of W by H, with y growing downwards. Draw
 * fills the rock and then calls the private painters in turn, so their order decides what covers
 * what. The painters share WallFoot, the uneven line where wall meets floor: the floor's upper
 * edge, the frame posts and the rubble are placed from it. Pieces with an ink outline are first
 * drawn on an empty canvas of their own, outlined there and then drawn onto the picture. Veins,
 * pebbles and rubble take their shapes from generators with fixed seeds, so adding or moving one
 * random call changes the shapes drawn after it.
 */
using System.Numerics;
using Vastrel.ArtGen.Raster;
using RPath = Vastrel.ArtGen.Raster.Path;
using static Vastrel.ArtGen.World.BgKit;

namespace Vastrel.ArtGen.World;

/// <summary>
/// The mine: a rock wall with ore veins, timber frames and lanterns at the back, and a wide
/// open floor from y 400 down where the miners walk and dig. The way out is a daylit tunnel
/// at the left edge (its mouth centred near x 96, floor level y 470).
/// </summary>
static class MineBackground
{
    /// <summary>
    /// The level around which WallFoot swings; rails, pebbles and floor shading measure from it
    /// directly.
    /// </summary>
    const float FloorTop = 392;

    /// <summary>
    /// The sine moves the line by up to 10 px either way and repeats about every 483 px (2π /
    /// 0.013); the noise term hides that repeat.
    /// </summary>
    static float WallFoot(float x) => FloorTop + 10 * MathF.Sin(x * 0.013f) + 8 * Noise.Value(x * 0.02f, 0, 9);

    public static Canvas Draw()
    {
        var c = new Canvas(W, H);
        Paint(c, (x, y) =>
        {
            // Ridged noise gives broken rock faces; lighter at the floor, dark towards the roof.
            float n = Noise.Fbm(x / 90f, y / 70f, 3, 5);
            // Folds the noise about its middle: n = 0.5 gives 1, while 0 and 1 both give 0, so
            // bright crests run where the noise crosses one half.
            float ridge = 1 - MathF.Abs(n * 2 - 1);
            float fine = Noise.Fbm(x / 14f, y / 11f, 4, 3);
            var rock = Rgba.Lerp(Rgba.Hex("#3B2D25"), Rgba.Hex("#7A6352"), Smooth(0.35f, 0.95f, ridge));
            // A fine value of 0.5 leaves the colour as it is (0.85 + 0.15 = 1); other values
            // darken or lighten it.
            rock = Mul(rock, 0.85f + 0.3f * fine);
            float roof = Smooth(0, 260, y);
            return Mul(rock, 0.45f + 0.55f * roof);
        }, 0, 440);
        Veins(c);
        Floor(c);
        Rails(c);
        // Comes after the rails because the mouth reaches x 174 and so covers their left ends,
        // which start at x 140.
        Tunnel(c);
        foreach (float x in new[] { 470f, 930f }) Frame(c, x);
        Rubble(c);
        // Uses the same x values as the frames and comes after them: at y 190 the hook starts at y
        // 142, inside the beam that spans 132 to 158. Move the beam and this 190 has to follow.
        foreach (float x in new[] { 470f, 930f }) Lantern(c, x, 190);
        Vignette(c, 0.55f, 660, 440);
        return c;
    }

    // Ore deposits: clusters of crystals breaking out of dark seams in the wall.
    static void Veins(Canvas c)
    {
        // Pairs of lit and dark colour; Kind in the spots below is an index into this array, so it
        // must stay within 0 to 3.
        var kinds = new[] { (Rgba.Hex("#5FD3FF"), Rgba.Hex("#1F5E8E")), (Rgba.Hex("#FFD84A"), Rgba.Hex("#9A6A14")), (Rgba.Hex("#FF7AD9"), Rgba.Hex("#8E2E7A")), (Rgba.Hex("#7CF29A"), Rgba.Hex("#2E7A44")) };
        var spots = new (float X, float Y, int Kind, float Size)[]
        {
            (255, 300, 0, 1.1f), (560, 250, 1, 1f), (660, 92, 3, 0.8f), (1000, 290, 2, 1.1f), (1230, 200, 0, 0.9f), (300, 80, 2, 0.7f), (870, 70, 1, 0.75f),
        };
        var rng = new Rng(91);
        foreach (var (x, y, kind, size) in spots)
        {
            var (lit, dark) = kinds[kind];
            Glow(c, x, y, 110 * size, lit, 0.22f);
            var seam = new RPath().Ellipse(x, y + 6 * size, 46 * size, 20 * size, rng.Range(-0.3f, 0.3f));
            c.Fill(seam, Kit.Radial(x, y, 50 * size, (0f, new Rgba(0.06f, 0.04f, 0.04f, 0.85f)), (1f, new Rgba(0.1f, 0.07f, 0.06f, 0))));
            // A layer per deposit lets the outline run round the whole cluster instead of round
            // the picture.
            var layer = new Canvas(W, H);
            int n = 5 + rng.Int(3);
            for (int k = 0; k < n; k++)
            {
                // Straight up is -π/2 because y grows downwards; crystals lean at most 1.1 radians
                // (about 63 degrees) to either side.
                float ang = -MathF.PI / 2 + rng.Range(-1.1f, 1.1f);
                float len = rng.Range(16, 34) * size, wid = rng.Range(6, 10) * size;
                var bx = x + rng.Range(-24, 24) * size;
                var by = y + rng.Range(0, 12) * size;
                var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                // The direction turned a quarter: an upright crystal has dir (0, -1) and nrm (1,
                // 0), so l lies to the right of the base on screen and r to the left.
                var nrm = new Vector2(-dir.Y, dir.X);
                var b = new Vector2(bx, by);
                var tip = b + dir * len;
                var l = b + nrm * wid / 2;
                var r = b - nrm * wid / 2;
                // The sides run parallel up to 72% of the length, then close to the tip: a crystal
                // 30 long has its shoulders at 21.6.
                var lt = b + dir * len * 0.72f + nrm * wid / 2;
                var rt = b + dir * len * 0.72f - nrm * wid / 2;
                layer.Fill(new RPath().Polygon(l, lt, tip, rt, r), Kit.Diag(lit, bx - wid, by - len, bx + wid, by, 0.45f, 0.45f));
                // Lightens only the half between the centre line and the l side, which makes the
                // crystal look faceted.
                layer.Fill(new RPath().Polygon(b, l, lt, tip), lit.Lighten(0.55f), 0.55f);
            }
            Effects.Outline(layer, 1.8f, dark.Darken(0.6f));
            c.Draw(layer);
            c.Fill(Kit.Twinkle(x + 10 * size, y - 26 * size, 9 * size), new Rgba(1, 1, 1, 0.95f));
        }
    }

    static void Floor(Canvas c)
    {
        // The lower edge lies 2 px below the canvas so that no gap shows along the bottom.
        var floor = Band(WallFoot, _ => H + 2, step: 4);
        c.Fill(floor, new FnPaint((x, y) =>
        {
            float depth = (y - FloorTop) / (H - FloorTop);
            // Stretches the noise with nearness to suggest perspective: the horizontal scale grows
            // from 80 * 0.45 = 36 px at FloorTop to 80 * 1.45 = 116 px at the bottom edge.
            // Measuring x from W / 2 makes the pattern spread from the middle.
            float sy = 0.45f + depth;
            float n = Noise.Fbm((x - W / 2f) / (80f * sy) + 40, y / (36f * sy), 17, 5);
            float fine = Noise.Fbm(x / 7f, y / 5f, 19, 2);
            var dirt = Rgba.Lerp(Rgba.Hex("#6A5440"), Rgba.Hex("#9C8062"), Smooth(0.3f, 0.7f, n));
            dirt = Mul(dirt, 0.92f + 0.14f * fine);
            // Measured from the uneven wall foot, not from FloorTop, so the shadow follows the
            // wall; it fades out over 120 px.
            float fromWall = y - WallFoot(x);
            return Mul(dirt, 0.55f + 0.45f * Smooth(0, 120, fromWall));
        }));
        // Pebbles scattered thinly, so the floor reads as floor without clutter.
        var rng = new Rng(33);
        var dark = new RPath();
        var light = new RPath();
        for (int i = 0; i < 160; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(FloorTop + 30, H);
            // Nearer pebbles are larger: at the bottom edge s lies between 1.5 + 3.5 * 0.6 = 3.6
            // and 1.5 + 3.5 * 1.2 = 5.7.
            float s = 1.5f + 3.5f * (y - FloorTop) / (H - FloorTop) * rng.Range(0.6f, 1.2f);
            dark.Ellipse(x, y, s * 1.3f, s * 0.8f);
            light.Ellipse(x - s * 0.3f, y - s * 0.3f, s * 0.8f, s * 0.45f);
        }
        c.Fill(dark, Rgba.Hex("#4A3A2E"), 0.8f);
        c.Fill(light, Rgba.Hex("#B79C7E"), 0.7f);
    }

    static void Rails(Canvas c)
    {
        float y = FloorTop + 26;
        var ties = new RPath();
        // Ties are 12 wide with gaps of 14, and 16 tall, so they show above and below both rails.
        for (float x = 150; x < W; x += 26) ties.Rect(x, y - 3, 12, 16);
        c.Fill(ties, Kit.Vert(Pal.WoodDark, y - 3, y + 13));
        foreach (float ry in new[] { y, y + 9 })
        {
            c.Fill(Kit.Rect(140, ry - 1, W, 4), Kit.V(ry - 1, ry + 3, (0f, Rgba.Hex("#C8C4BE")), (1f, Rgba.Hex("#4C4844"))));
        }
    }

    static void Tunnel(Canvas c)
    {
        float cx = 96, bottom = 474, top = 238, hw = 78;
        var mouth = new RPath();
        mouth.MoveTo(cx - hw, bottom);
        mouth.LineTo(cx - hw, top + hw);
        // The curve peaks at about y 242.5 (a quarter of 316 plus three quarters of 218), just
        // where the top beam begins, so the beam hides the crown of the arch.
        mouth.CubicTo(cx - hw, top - 20, cx + hw, top - 20, cx + hw, top + hw);
        mouth.LineTo(cx + hw, bottom);
        mouth.Close();
        c.Fill(mouth, Kit.Radial(cx, bottom - 60, 190, (0f, Rgba.Hex("#FFF6D6")), (0.35f, Rgba.Hex("#F2D28E")), (0.7f, Rgba.Hex("#8A6A44")), (1f, Rgba.Hex("#2A1E16"))));
        Glow(c, cx, bottom - 70, 280, Rgba.Hex("#FFE7A8"), 0.45f);
        // Light spilling onto the floor from outside.
        c.Fill(Kit.Poly(cx - hw, bottom, cx + hw, bottom, cx + hw + 200, H, cx - hw - 40, H), Kit.V(bottom, H, (0f, new Rgba(1, 0.92f, 0.7f, 0.35f)), (1f, new Rgba(1, 0.92f, 0.7f, 0))));
        // Timber frame of the mouth.
        var frame = new Canvas(W, H);
        // The posts overlap the mouth by 6 px to hide its edge, and start at y 258, behind the
        // beam that ends at 264.
        frame.Fill(Kit.Rect(cx - hw - 14, top + 20, 20, bottom - top - 20), Kit.Cyl(Pal.Wood, cx - hw - 14, cx - hw + 6));
        frame.Fill(Kit.Rect(cx + hw - 6, top + 20, 20, bottom - top - 20), Kit.Cyl(Pal.Wood, cx + hw - 6, cx + hw + 14));
        frame.Fill(Kit.Rect(cx - hw - 24, top + 4, hw * 2 + 48, 22), Kit.Vert(Pal.Wood, top + 4, top + 26));
        // An exit sign: an arrow pointing out.
        frame.Fill(Kit.RRect(cx + hw + 24, 300, 70, 36, 4), Kit.Vert(Pal.WoodLight, 300, 336));
        frame.Fill(Kit.Poly(cx + hw + 32, 318, cx + hw + 50, 306, cx + hw + 50, 313, cx + hw + 78, 313, cx + hw + 78, 323, cx + hw + 50, 323, cx + hw + 50, 330), Rgba.Hex("#3A7A2E"));
        Effects.Outline(frame, 2.5f, Pal.Ink);
        c.Draw(frame);
        // The sign's two hangers go straight onto the picture, after the frame layer was outlined,
        // so they stay 2 px thin.
        Kit.Line(c, Pal.Ink, 2, cx + hw + 30, 300, cx + hw + 30, 290);
        Kit.Line(c, Pal.Ink, 2, cx + hw + 80, 300, cx + hw + 80, 290);
    }

    static void Frame(Canvas c, float x)
    {
        var part = new Canvas(W, H);
        // Both posts take the foot height at the frame's centre, so they end level even where the
        // wall foot slopes; the extra 14 px sets them on the floor.
        float top = 150, foot = WallFoot(x) + 14, span = 130;
        foreach (float px in new[] { x - span, x + span })
        {
            part.Fill(Kit.Poly(px - 12, foot, px + 12, foot, px + 10, top, px - 10, top), Kit.Cyl(Pal.Wood, px - 12, px + 12));
        }
        part.Fill(Kit.RRect(x - span - 22, top - 18, span * 2 + 44, 26, 5), Kit.Vert(Pal.Wood, top - 18, top + 8));
        // Diagonal braces.
        foreach (int s in new[] { -1, 1 })
            part.Fill(new RPath().Stroke(Kit.Pts(x + s * (span - 6), top + 50, x + s * (span - 56), top + 6), 12), Kit.Vert(Pal.WoodDark.Lighten(0.15f), top, top + 50));
        Kit.Grain(part, 6, 0.35f, (int)x);
        // The outline must come before the shadow, or it would be traced round the shadow as well.
        Effects.Outline(part, 2.5f, Pal.Ink);
        Effects.DropShadow(part, 6, 6, 6, new Rgba(0, 0, 0, 0.4f));
        c.Draw(part);
    }

    static void Lantern(Canvas c, float x, float y)
    {
        // The glows go onto the picture, not onto the lantern's layer, so the outline below does
        // not trace them.
        Glow(c, x, y + 20, 300, Rgba.Hex("#FFB04A"), 0.55f);
        Glow(c, x, y + 20, 90, Rgba.Hex("#FFE2A0"), 0.6f);
        var part = new Canvas(W, H);
        Kit.Line(part, Pal.Ink, 2.5f, x, y - 48, x, y - 22);
        part.Fill(Kit.Poly(x - 16, y - 22, x + 16, y - 22, x + 10, y - 30, x - 10, y - 30), Kit.Metal(Pal.Iron, x - 16, y - 30, x + 16, y - 22));
        part.Fill(Kit.RRect(x - 13, y - 22, 26, 36, 5), Kit.Radial(x, y - 4, 20, (0f, Rgba.Hex("#FFFBE0")), (0.5f, Rgba.Hex("#FFD36A")), (1f, Rgba.Hex("#E8862A"))));
        var bars = new RPath().Rect(x - 13, y - 22, 3, 36).Rect(x + 10, y - 22, 3, 36).Rect(x - 1.5f, y - 22, 3, 36);
        part.Fill(bars, Pal.Iron.Darken(0.3f));
        part.Fill(Kit.Rect(x - 16, y + 14, 32, 6), Kit.Metal(Pal.Iron, x - 16, y + 14, x + 16, y + 20));
        Effects.Outline(part, 2, Pal.Ink);
        c.Draw(part);
    }

    static void Rubble(Canvas c)
    {
        var rng = new Rng(57);
        var layer = new Canvas(W, H);
        for (int i = 0; i < 70; i++)
        {
            float x = rng.Range(160, W + 20), r = rng.Range(6, 18);
            float y = WallFoot(x) + rng.Range(-4, 8);
            var rock = new RPath();
            int n = 6;
            var pts = new Vector2[n];
            for (int k = 0; k < n; k++)
            {
                // Angles run from π to 2π, the upper half circle when y grows downwards. The first
                // and last points have a sine of about 0, which gives a flat base at y: with rr =
                // 10 the stone is 26 wide and about 9.5 high. Dividing by n - 1 needs n above 1.
                float a = MathF.PI + k * MathF.PI / (n - 1);
                float rr = r * rng.Range(0.7f, 1.1f);
                pts[k] = new Vector2(x + MathF.Cos(a) * rr * 1.3f, y + MathF.Sin(a) * rr);
            }
            rock.Polygon(pts);
            layer.Fill(rock, Kit.Diag(Rgba.Hex("#6E5A4A"), x - r, y - r, x + r, y, 0.3f, 0.4f));
        }
        // Stones share one layer, so overlapping ones are outlined as a single heap.
        Effects.Outline(layer, 1.8f, Rgba.Hex("#1E150F"));
        c.Draw(layer);
    }
}
