/*
 * Paints scenery and mine pieces as small canvases whose shapes sit at fixed pixel positions, with
 * y growing downwards so that the feet lie near the bottom edge. Except for MineSpot, the public
 * methods hand a drawing callback to Pic, which adds the outline and the drop shadow. Shapes are
 * painted back to front, so the order of the Fill calls decides what covers what. Irregular shapes
 * take their jitter from an Rng with a given seed, so adding, removing or reordering a draw
 * changes the values that all later draws from that Rng receive.
 */
using System.Numerics;
using Vastrel.ArtGen.Raster;
using RPath = Vastrel.ArtGen.Raster.Path;

namespace Vastrel.ArtGen.World;

/// <summary>Village dressing (trees, lamps, fences, a well…) and the mine's floor pieces; all stand on their bottom centre.</summary>
static class Props
{
    /// <summary>
    /// The shadow is applied after the outlined part, so it follows the finished silhouette. The
    /// canvas stays w by h, so a shape must leave its own margin for both effects.
    /// </summary>
    static Canvas Pic(int w, int h, Action<Canvas> draw, float outline = 2.5f)
    {
        var c = new Canvas(w, h);
        Kit.Part(c, draw, outline);
        Effects.DropShadow(c, 3, 4, 4, Pal.Shadow);
        return c;
    }

    /// <summary>
    /// A crown reaches at most 1.15r sideways (0.6r to a lobe's centre plus 0.55r of lobe) and
    /// 1.05r up or down. With r = 70 that is 80.5 and 73.5 pixels, which the canvas of TreeRound
    /// just holds.
    /// </summary>
    static void Foliage(Canvas l, float cx, float cy, float r, int seed, Rgba leaf)
    {
        var rng = new Rng((uint)seed);
        var crown = new RPath();
        for (int i = 0; i < 9; i++)
        {
            // Lobes are 40 degrees apart and the jitter is about 11 degrees at most, so neighbours
            // can't swap places or coincide.
            float a = i * MathF.Tau / 9 + rng.Range(-0.2f, 0.2f);
            crown.Circle(cx + MathF.Cos(a) * r * 0.6f, cy + MathF.Sin(a) * r * 0.5f, r * rng.Range(0.42f, 0.55f));
        }
        // A side lobe may have a radius of only 0.42r while its centre is up to 0.6r out, so the
        // ring alone could leave a hole in the middle.
        crown.Circle(cx, cy, r * 0.7f);
        l.Fill(crown, Kit.Radial(cx - r * 0.35f, cy - r * 0.45f, r * 1.7f, (0f, leaf.Lighten(0.35f)), (0.55f, leaf), (1f, leaf.Darken(0.45f))));
        var light = new RPath();
        for (int i = 0; i < 5; i++) light.Circle(cx - r * 0.3f + rng.Range(-r * 0.3f, r * 0.3f), cy - r * 0.35f + rng.Range(-r * 0.2f, r * 0.2f), r * rng.Range(0.12f, 0.2f));
        l.Fill(light, leaf.Lighten(0.45f), 0.5f);
    }

    /// <summary>
    /// Trunk and branch go first so the crown hides their upper ends: its centre circle alone
    /// reaches down to y = 139, past the trunk's top at 120.
    /// </summary>
    public static Canvas TreeRound() => Pic(170, 230, l =>
    {
        l.Fill(Kit.Poly(76, 228, 94, 228, 90, 120, 80, 120), Kit.Cyl(Rgba.Hex("#7A5030"), 76, 94));
        l.Fill(new RPath().Stroke(Kit.Pts(86, 150, 110, 120), 7), Rgba.Hex("#6A4428"));
        Foliage(l, 85, 90, 70, 3, Pal.Leaf);
    });

    public static Canvas TreePine() => Pic(130, 250, l =>
    {
        l.Fill(Kit.Rect(58, 200, 14, 48), Kit.Cyl(Rgba.Hex("#6A4428"), 58, 72));
        var green = Rgba.Hex("#3E7A44");
        for (int i = 0; i < 4; i++)
        {
            // Tiers widen downwards and overlap: the first spans y 14 to 84 and the second starts
            // at 58, so each new tip is painted over the skirt above it.
            float top = 14 + i * 44, w = 30 + i * 14, bottom = top + 70;
            var tier = new RPath();
            tier.MoveTo(65, top);
            tier.QuadTo(65 + w * 0.5f, top + 40, 65 + w, bottom);
            // The control point lies 10 above the corners, which lifts the middle of the hem by
            // half of that, 5 pixels.
            tier.QuadTo(65, bottom - 10, 65 - w, bottom);
            tier.QuadTo(65 - w * 0.5f, top + 40, 65, top);
            l.Fill(tier.Close(), Kit.H(65 - w, 65 + w, (0f, green.Lighten(0.25f)), (0.5f, green), (1f, green.Darken(0.4f))));
        }
    });

    public static Canvas Bush() => Pic(120, 80, l =>
    {
        var rng = new Rng(9);
        var b = new RPath();
        // The sine is 0 at both end circles and largest in the middle, so the row arches: i = 0
        // sits at y = 52 and i = 2 at about 37.
        for (int i = 0; i < 6; i++) b.Circle(20 + i * 16, 52 - MathF.Sin(i / 5f * MathF.PI) * 16, 20 + rng.Range(-3, 3));
        b.Rect(8, 50, 104, 26);
        l.Fill(b, Kit.V(14, 78, (0f, Rgba.Hex("#7CBF4E")), (1f, Rgba.Hex("#3E7A2E"))));
        var f = new RPath();
        for (int i = 0; i < 6; i++) f.Circle(rng.Range(20, 100), rng.Range(30, 60), 3);
        l.Fill(f, Rgba.Hex("#F08AA8"));
    });

    public static Canvas Lamp() => Pic(70, 200, l =>
    {
        l.Fill(Kit.Rect(31, 50, 8, 145), Kit.Cyl(Rgba.Hex("#3A3A40"), 31, 39));
        l.Fill(Kit.Poly(22, 198, 48, 198, 42, 182, 28, 182), Rgba.Hex("#3A3A40"));
        l.Fill(Kit.Poly(18, 28, 52, 28, 46, 18, 24, 18), Rgba.Hex("#3A3A40"));
        l.Fill(Kit.Poly(22, 30, 48, 30, 44, 54, 26, 54), Kit.Radial(35, 40, 22, (0f, Rgba.Hex("#FFFBE0")), (1f, Rgba.Hex("#F8B040"))));
        l.Fill(Kit.Rect(20, 52, 30, 5), Rgba.Hex("#3A3A40"));
        l.Fill(Kit.Circle(35, 14, 5), Rgba.Hex("#3A3A40"));
    });

    public static Canvas Fence() => Pic(200, 70, l =>
    {
        var wood = Rgba.Hex("#C8965A");
        l.Fill(Kit.Rect(0, 24, 200, 9).Rect(0, 46, 200, 9), Kit.Vert(wood.Darken(0.1f), 24, 55));
        for (int i = 0; i < 5; i++)
        {
            // Posts start at 8, 52, 96, 140 and 184; being 16 wide, the last one ends exactly at
            // the right edge.
            float x = 8 + i * 44;
            l.Fill(Kit.Poly(x, 68, x + 16, 68, x + 16, 14, x + 8, 4, x, 14), Kit.Cyl(wood, x, x + 16, 0.3f, 0.35f));
        }
    });

    /// <summary>
    /// The stone ring is painted after the posts and hides their feet. The rim ellipse then covers
    /// the bucket from about y = 112 down, so the bucket seems to hang inside the shaft.
    /// </summary>
    public static Canvas Well() => Pic(150, 190, l =>
    {
        var stone = Build.Stone(Rgba.Hex("#A8A098"), 44, 20, 12);
        l.Fill(Kit.Rect(30, 22, 8, 120).Rect(112, 22, 8, 120), Kit.Cyl(Pal.Wood, 30, 38));
        l.Fill(Kit.Poly(14, 34, 75, 4, 136, 34, 130, 40, 75, 14, 20, 40), Build.Tiles(Rgba.Hex("#B4462E"), 4, 12, 8, 5));
        l.Fill(Kit.Rect(40, 64, 70, 5), Pal.WoodDark);
        Kit.Line(l, Rgba.Hex("#C8B078"), 2, 75, 68, 75, 104);
        l.Fill(Kit.Poly(66, 104, 84, 104, 82, 122, 68, 122), Kit.Cyl(Pal.Wood, 66, 84));
        l.Fill(Kit.Rect(14, 124, 122, 62), stone);
        l.Fill(Kit.Ellipse(75, 124, 61, 12), Kit.V(112, 136, (0f, Rgba.Hex("#C8C0B8")), (1f, Rgba.Hex("#8A8278"))));
        l.Fill(Kit.Ellipse(75, 124, 50, 8), Rgba.Hex("#2A3A4A"));
    });

    public static Canvas Barrel() => Pic(70, 90, l =>
    {
        var body = new RPath();
        body.MoveTo(12, 8);
        // The curve passes halfway to its control point, so the side bulges from x = 12 to x = 7
        // at mid height.
        body.QuadTo(2, 46, 12, 86);
        body.LineTo(58, 86);
        body.QuadTo(68, 46, 58, 8);
        l.Fill(body.Close(), Kit.Cyl(Pal.Wood, 4, 66));
        // The hoops are plain rectangles across the full width. SourceAtop keeps them to pixels
        // already painted, which trims them to the curved sides, so the body must be filled first.
        l.Fill(Kit.Rect(0, 16, 70, 6).Rect(0, 70, 70, 6), Kit.Metal(Pal.Iron, 0, 0, 70, 0), 1f, Blend.SourceAtop);
        l.Fill(Kit.Ellipse(35, 8, 23, 6), Pal.WoodLight);
    });

    public static Canvas Crates() => Pic(130, 110, l =>
    {
        void Box(float x, float y, float s)
        {
            l.Fill(Kit.Rect(x, y, s, s), Kit.Diag(Pal.WoodLight, x, y, x + s, y + s));
            l.Fill(new RPath().Rect(x, y, s, 6).Rect(x, y + s - 6, s, 6).Rect(x, y, 6, s).Rect(x + s - 6, y, 6, s).Stroke(Kit.Pts(x + 5, y + s - 5, x + s - 5, y + 5), 6), Pal.Wood);
        }
        Box(6, 46, 60);
        Box(64, 56, 50);
        // This box ends at y = 48, two pixels below the top of the left crate, and is painted last
        // so it rests on the pile without a gap.
        Box(30, 4, 44);
    });

    public static Canvas Signpost() => Pic(110, 170, l =>
    {
        l.Fill(Kit.Rect(49, 20, 12, 148), Kit.Cyl(Pal.Wood, 49, 61));
        l.Fill(Kit.Poly(8, 34, 86, 34, 102, 48, 86, 62, 8, 62), Kit.Vert(Pal.WoodLight, 34, 62));
        l.Fill(Kit.Poly(100, 76, 24, 76, 8, 90, 24, 104, 100, 104), Kit.Vert(Pal.WoodLight.Darken(0.08f), 76, 104));
    });

    // ---- mine floor pieces ----

    /// <summary>A diggable patch: cracked ground with ore glinting through.</summary>
    public static Canvas MineSpot()
    {
        // Painted without Pic, since an outline and a shadow would give a hard edge to a patch
        // that fades out.
        var c = new Canvas(150, 70);
        c.Fill(Kit.Ellipse(75, 40, 70, 26), Kit.Radial(75, 40, 72, (0f, Rgba.Hex("#3A2A1E")), (0.7f, new Rgba(0.28f, 0.2f, 0.14f, 0.6f)), (1f, new Rgba(0.28f, 0.2f, 0.14f, 0))), 1f);
        var cracks = new RPath();
        var rng = new Rng(71);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6 + rng.Range(-0.3f, 0.3f);
            var p0 = new Vector2(75, 40);
            var p1 = p0 + new Vector2(MathF.Cos(a) * 30, MathF.Sin(a) * 11);
            // Both segments use flattened circles, so a crack reaches at most 54 across and 20
            // down, inside the 70 by 26 ellipse.
            var p2 = p1 + new Vector2(MathF.Cos(a + 0.4f) * 24, MathF.Sin(a + 0.4f) * 9);
            cracks.Stroke([p0, p1, p2], 2.5f);
        }
        c.Fill(cracks, Rgba.Hex("#1A100A"));
        foreach (var (x, y, col) in new[] { (62f, 36f, "#5FD3FF"), (88f, 44f, "#FFD84A"), (74f, 30f, "#FF7AD9") })
        {
            // Each crystal gets a canvas of its own so that Outline traces the crystal; run on the
            // shared canvas it would trace the whole patch.
            var l = new Canvas(150, 70);
            l.Fill(Kit.Poly(x, y - 9, x + 6, y, x, y + 5, x - 6, y), Kit.Diag(Rgba.Hex(col), x - 6, y - 9, x + 6, y + 5, 0.5f, 0.4f));
            Effects.Outline(l, 1.5f, Pal.Ink);
            c.Draw(l);
        }
        c.Fill(Kit.Twinkle(96, 26, 8), Rgba.White);
        return c;
    }

    /// <summary>
    /// The seed drives both the outline and the stone texture, while ore only sets the crystals'
    /// colour, so one seed with two ores gives the same rock in two variants.
    /// </summary>
    public static Canvas MineRock(int seed, string ore) => Pic(120, 90, l =>
    {
        var rng = new Rng((uint)seed);
        var pts = new List<Vector2>();
        for (int k = 0; k <= 8; k++)
        {
            // The angle runs from pi to two pi, where the sine is zero or negative, so the points
            // go from the left foot over the top to the right foot. Both feet lie at y = 86, and
            // closing the polygon gives the flat base.
            float a = MathF.PI + k * MathF.PI / 8;
            pts.Add(new Vector2(60 + MathF.Cos(a) * 54 * rng.Range(0.8f, 1f), 86 + MathF.Sin(a) * 70 * rng.Range(0.75f, 1f)));
        }
        l.Fill(new RPath().Polygon([.. pts]), new FnPaint((x, y) =>
        {
            float n = Noise.Fbm(x / 14f, y / 12f, seed, 4);
            return Rgba.Lerp(Rgba.Hex("#5E4E42"), Rgba.Hex("#A08C7A"), BgKit.Smooth(0.3f, 0.8f, n) * (1.1f - x / 140f));
        }));
        for (int i = 0; i < 4; i++)
        {
            float x = rng.Range(30, 90), y = rng.Range(40, 74), r = rng.Range(5, 9);
            l.Fill(Kit.Poly(x, y - r * 1.3f, x + r * 0.7f, y, x, y + r * 0.6f, x - r * 0.7f, y), Kit.Diag(Rgba.Hex(ore), x - r, y - r, x + r, y + r, 0.5f, 0.4f));
        }
    });

    public static Canvas MineCart() => Pic(130, 100, l =>
    {
        l.Fill(Kit.Poly(10, 30, 120, 30, 108, 80, 22, 80), Kit.Metal(Rgba.Hex("#7A6048"), 10, 30, 120, 80));
        l.Fill(Kit.Rect(6, 26, 118, 8), Kit.Metal(Pal.Iron, 6, 26, 124, 34));
        var ore = new RPath().Circle(36, 30, 16).Circle(62, 22, 19).Circle(90, 30, 15);
        l.Fill(ore, Rgba.Hex("#6A5E56"));
        l.Fill(Kit.Poly(58, 4, 68, 16, 60, 28, 50, 16), Kit.Diag(Rgba.Hex("#5FD3FF"), 50, 4, 68, 28, 0.5f, 0.4f));
        l.Fill(Kit.Poly(88, 14, 96, 22, 90, 30, 82, 22), Kit.Diag(Rgba.Hex("#FFD84A"), 82, 14, 96, 30, 0.5f, 0.4f));
        foreach (float wx in new[] { 36f, 94f })
        {
            l.Fill(Kit.Circle(wx, 84, 13), Kit.Metal(Pal.Iron, wx - 13, 71, wx + 13, 97));
            l.Fill(Kit.Circle(wx, 84, 4), Pal.Ink);
        }
    });
}
