/*
 * Paints the logo entries, two card frames, a pedestal and two full-screen backdrops from vector
 * paths, gradients and blurred masks. All hands the small pictures out as atlas entries, while
 * TitleBackground and CreateBackground each return a finished canvas. Both backdrops paint from
 * back to front on one canvas, pass one seeded Rng to the helpers that need chance, and end with
 * Vignette and Dither. Each draw from that Rng moves its sequence on, so adding, removing or
 * reordering a draw changes the random parts painted after it.
 */
using static Vastrel.ArtGen.Ui.Shapes;
using static Vastrel.ArtGen.Ui.Pal;

namespace Vastrel.ArtGen.Ui;

/// <summary>Title art: the logo, the creation screen's card frames, and the two 1280×720 backdrops.</summary>
internal static class Title
{
    /// <summary>
    /// The scenes below also use literal coordinates made for this size, such as 1290 and 730 for
    /// shapes that run 10 past the edges, so changing these two numbers alone does not rescale
    /// them.
    /// </summary>
    public const int BgW = 1280, BgH = 720;

    public static IEnumerable<Entry> All()
    {
        yield return new Entry("logo", Logo.Render(1.0f));
        yield return new Entry("logo_small", Logo.Render(0.45f));
        yield return new Entry("hero_card", Card(false), (34, 34, 34, 34));
        yield return new Entry("hero_card_selected", Card(true), (34, 34, 34, 34));
        yield return new Entry("pedestal", Pedestal(), null, (0.5f, 0.35f));
    }

    /// <summary>
    /// The flag changes only colours and the outer glow. Both states use the same paths, which is
    /// why All can give them the same border of 34.
    /// </summary>
    static Canvas Card(bool selected)
    {
        const int w = 160, h = 220;
        var p = new Pic(w, h);
        float m = 8;
        p.Part(new Path().RoundRect(m, m, w - 2 * m, h - 2 * m, 14), VGrad(m, h - m, (0, C("#3A2E4A")), (0.6f, C("#2A2036")), (1, C("#1A1422"))), l =>
        {
            // The two shading bands span the full width, beyond the card's own edges, and rely on
            // Atop to keep them within the rounded body.
            l.Atop(new Path().Rect(0, m, w, 30), VGrad(m, m + 30, (0, Rgba.White.WithAlpha(0.14f)), (1, Rgba.White.WithAlpha(0))));
            l.Atop(new Path().Rect(0, h - m - 40, w, 40), VGrad(h - m - 40, h - m, (0, Rgba.Black.WithAlpha(0)), (1, Rgba.Black.WithAlpha(0.35f))));
        }, 0, 0);
        p.Part(RoundRing(m, m, w - 2 * m, h - 2 * m, 14, 5), selected ? GoldRamp(m, h - m) : VGrad(m, h - m, (0, C("#C8A470")), (1, C("#6A4A28"))), null, 1f, 1.2f);
        // Each corner diamond is centred 20 in from the picture's sides and reaches 7 each way, so
        // it covers 13 to 27 and stays inside the 34 border that nine-slice stretching leaves
        // undistorted.
        foreach (var (cx, cy) in new[] { (m + 12, m + 12), (w - m - 12, m + 12), (m + 12, h - m - 12), (w - m - 12, h - m - 12) })
            p.Part(Poly(cx, cy - 7, cx + 7, cy, cx, cy + 7, cx - 7, cy), selected ? GoldRamp(cy - 7, cy + 7) : VGrad(cy - 7, cy + 7, (0, C("#D8B888")), (1, C("#6A4A28"))), null, 0.9f, 0.8f);
        return p.Finish(2f, selected ? C("#FFD860").WithAlpha(0.85f) : null, 3, 3, 0.5f);
    }

    static Canvas Pedestal()
    {
        const int w = 240, h = 90;
        var p = new Pic(w, h);
        float cx = w / 2f;
        p.Part(new Path().Ellipse(cx, 46, 108, 30), VGrad(16, 76, (0, C("#6A6470")), (1, C("#2A2630"))), null, 1.2f, 0);
        // The lighter top ellipse ends at y 64 and the darker one beneath it at 76, so the 12 left
        // showing at the front read as the slab's thickness.
        p.Part(new Path().Ellipse(cx, 36, 108, 28), VGrad(8, 64, (0, C("#CFC8C0")), (0.6f, C("#948C88")), (1, C("#6A6266"))), l =>
        {
            l.Atop(Ring(cx, 36, 80, 74), Rgba.Black, 0.12f);
            l.Atop(Ring(cx, 36, 46, 42), Rgba.Black, 0.1f);
            l.Atop(new Path().Ellipse(cx - 20, 28, 60, 12), Rgba.White, 0.18f);
        }, 1.2f, 1.5f);
        var glow = new Canvas(w, h);
        glow.Fill(new Path().Ellipse(cx, 36, 70, 16), C("#FFE9A0"));
        var mask = Effects.BlurredAlpha(glow, 10);
        // The blurred mask spreads past the ellipse it came from, and SourceAtop limits the light
        // to pixels the pedestal already covers. It has to go onto the art before Finish makes the
        // returned picture.
        p.Art.ApplyMask(mask, C("#FFE9A0"), 0.35f, Blend.SourceAtop);
        return p.Finish(2f, null, 4, 5, 0.5f);
    }

    /// <summary>Fills a path with a blurred edge; only the path's neighbourhood is blurred.</summary>
    static void Soft(Canvas c, Path p, Rgba col, float blur, float opacity = 1f, Blend blend = Blend.SourceOver)
    {
        var (x0, y0, x1, y1) = p.Bounds();
        // The margin leaves room for the blur to fade out: a blur of 6 gives 14 on each side, a
        // blur of 24 gives 50.
        int m = (int)MathF.Ceiling(blur * 2 + 2);
        int bx = Math.Max(0, (int)MathF.Floor(x0) - m), by = Math.Max(0, (int)MathF.Floor(y0) - m);
        int ex = Math.Min(c.Width, (int)MathF.Ceiling(x1) + m), ey = Math.Min(c.Height, (int)MathF.Ceiling(y1) + m);
        // A shape whose widened box lies wholly off the canvas leaves nothing to paint, and a
        // canvas of zero or negative size must not be created.
        if (ex <= bx || ey <= by) return;
        int w = ex - bx, h = ey - by;
        var local = new Canvas(w, h);
        // The shape is moved by whole pixels into the small canvas, so the layer lands exactly in
        // place when drawn back at bx, by. White serves only as coverage here; the colour and
        // opacity come in with ApplyMask.
        local.Fill(p.Transformed(Matrix3x2.CreateTranslation(-bx, -by)), Rgba.White);
        var mask = Effects.BlurredAlpha(local, blur);
        var layer = new Canvas(w, h);
        layer.ApplyMask(mask, col, opacity);
        c.Draw(layer, bx, by, 1, blend);
    }

    /// <summary>A jagged ridge line across the picture, filled down to the bottom.</summary>
    static Path Ridge(Rng rng, float baseY, float amp, int points, float jag)
    {
        var pts = new List<Vector2> { V(-10, BgH + 10) };
        float y = baseY;
        for (int i = 0; i <= points; i++)
        {
            // This is integer arithmetic, so the main points fall on whole units: with 14 points
            // the second one is at -10 + 1300 / 14 = 82. The first and last are at -10 and 1290,
            // outside the picture, which hides the side edges of the polygon.
            float x = -10 + (BgW + 20) * i / points;
            // Chance and a slow sine are added together. With amp 70, a draw of 0.5 and i = 0 both
            // terms vanish and the point sits on baseY; the sine alone can move it by 21 either
            // way.
            y = baseY + (rng.Float() - 0.5f) * amp + MathF.Sin(i * 0.7f) * amp * 0.3f;
            pts.Add(V(x, y));
            // Halfway to the next point comes an extra one, offset mostly upwards because y grows
            // downwards: a jag of 30 gives from 30 higher to 9 lower. The last point has no
            // successor and gets none.
            if (i < points) pts.Add(V(x + (BgW + 20) / (float)points * 0.5f, y + rng.Range(-jag, jag * 0.3f)));
        }
        pts.Add(V(BgW + 10, BgH + 10));
        return new Path().Polygon([.. pts]);
    }

    static void Dither(Canvas c, uint seed)
    {
        // A faint grain keeps the long gradients from banding in 8 bits.
        var rng = new Rng(seed);
        var px = c.Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            // At full alpha the grain stays within 0.8 of one 8-bit step up or down. One value
            // serves all three colour channels, so brightness changes but not hue, and scaling by
            // alpha leaves empty pixels untouched.
            float n = (rng.Float() - 0.5f) * (1.6f / 255f) * px[i + 3];
            // The upper limit is the pixel's alpha rather than 1, so the noise cannot push a
            // colour channel above its own alpha.
            px[i] = Math.Clamp(px[i] + n, 0, px[i + 3]);
            px[i + 1] = Math.Clamp(px[i + 1] + n, 0, px[i + 3]);
            px[i + 2] = Math.Clamp(px[i + 2] + n, 0, px[i + 3]);
        }
    }

    static void Vignette(Canvas c, float strength)
    {
        // The radius is about 922 and darkening begins at 0.55 of it, roughly 507 from the centre,
        // so the middle of the scene keeps its colours. The rectangle is the backdrop size, not
        // the size of the canvas passed in.
        c.Fill(new Path().Rect(0, 0, BgW, BgH), new RadialGradient(V(BgW / 2f, BgH / 2f), BgW * 0.72f,
            new GradientStops((0.55f, Rgba.Black.WithAlpha(0)), (1, Rgba.Black.WithAlpha(strength))), 0.62f));
    }

    /// <summary>The arena at dusk: a colosseum against a burning sky, torches lit, banners up.</summary>
    public static Canvas TitleBackground()
    {
        var c = new Canvas(BgW, BgH);
        // The fixed seed makes the scene come out the same on every run. The same generator goes
        // on to Ridge and Colosseum, so their draws also decide where the embers land.
        var rng = new Rng(7001);
        float horizon = 470;
        c.Fill(new Path().Rect(0, 0, BgW, BgH), VGrad(0, horizon, (0, C("#120A2A")), (0.3f, C("#3A1A4E")), (0.6f, C("#8E2E48")), (0.82f, C("#E0603A")), (1, C("#FFC06A"))));
        // Stars fade out towards the glow.
        for (int i = 0; i < 160; i++)
        {
            float x = rng.Range(0, BgW), y = rng.Range(0, 260), r = rng.Range(0.5f, 1.6f);
            // A star at y 130 has half its drawn opacity, and one at 260 has none.
            c.Fill(new Path().Circle(x, y, r), Rgba.White, (1 - y / 260f) * rng.Range(0.3f, 0.9f));
        }
        // Sun and its glow.
        c.Fill(new Path().Rect(0, 0, BgW, BgH), new RadialGradient(V(640, horizon), 620, new GradientStops((0, C("#FFE2A0CC")), (0.25f, C("#FF9A5066")), (1, C("#FF6A3000"))), 0.55f));
        Soft(c, new Path().Circle(640, horizon - 10, 70), C("#FFF2C8"), 6);
        // Light rays.
        for (int i = 0; i < 9; i++)
        {
            // The nine rays fan out around straight up, 0.2 radians apart from -0.8 to 0.8. Jitter
            // takes at most 0.08 from a gap and two half-widths at most 0.1, so neighbours do not
            // overlap before they are blurred.
            float a = -MathF.PI / 2 + (i - 4) * 0.2f + rng.Range(-0.04f, 0.04f), spread = rng.Range(0.025f, 0.05f);
            // Each ray is a triangle with its tip in the sun. At a length of 1100 even the
            // outermost ones end above the top of the picture, so their far edge is not seen.
            var ray = Poly(640, horizon - 10, 640 + MathF.Cos(a - spread) * 1100, horizon - 10 + MathF.Sin(a - spread) * 1100, 640 + MathF.Cos(a + spread) * 1100, horizon - 10 + MathF.Sin(a + spread) * 1100);
            Soft(c, ray, C("#FFD890"), 24, 0.06f);
        }
        // Clouds lit from below.
        for (int i = 0; i < 14; i++)
        {
            float x = rng.Range(-100, BgW + 100), y = rng.Range(120, 380), w = rng.Range(160, 360), h = rng.Range(14, 30);
            var shape = new Path().Ellipse(x, y, w, h).Ellipse(x - w * 0.3f, y - h * 0.5f, w * 0.5f, h * 0.9f).Ellipse(x + w * 0.35f, y - h * 0.3f, w * 0.4f, h * 0.8f);
            Soft(c, shape, C("#4A2048"), 8, 0.75f);
            // The lit underside strengthens towards the horizon: its opacity is about 0.14 for a
            // cloud at y 120 and 0.45 at y 380.
            Soft(c, new Path().Ellipse(x, y + h * 0.6f, w * 0.9f, h * 0.4f), C("#FF8A50"), 6, 0.45f * (y / 380f));
        }
        // Far mountains in haze, then nearer ridges.
        c.Fill(Ridge(rng, 420, 70, 14, 30), C("#5A2A4E"), 0.85f);
        c.Fill(Ridge(rng, 450, 50, 18, 20), C("#3E1C3C"));
        c.Fill(new Path().Rect(0, 380, BgW, 120), VGrad(380, 500, (0, C("#FF9A6000")), (1, C("#FFB07055"))));

        // The building must come before the ground, whose upper edge lies above the wall's foot at
        // y 585 and so covers the flat base and the bottom of the gate.
        Colosseum(c, rng, horizon);

        // Foreground ground and rocks.
        var ground = new Path().MoveTo(-10, 590).CubicTo(300, 565, 500, 575, 640, 572).CubicTo(800, 570, 1000, 560, 1290, 585).LineTo(1290, 730).LineTo(-10, 730).Close();
        c.Fill(ground, VGrad(560, 720, (0, C("#2A1418")), (1, C("#0E0608"))));
        // The road widens from 130 at the gate to 680 at the bottom edge, centred on x 640 like
        // the building, which gives the perspective.
        var road = Poly(575, 574, 705, 574, 980, 730, 300, 730);
        c.Fill(road, VGrad(585, 720, (0, C("#8A4A30")), (1, C("#3A1A14"))), 0.6f);
        c.Fill(new Path().MoveTo(-10, 470).CubicTo(80, 440, 150, 470, 210, 520).CubicTo(260, 560, 300, 640, 330, 730).LineTo(-10, 730).Close(), C("#12080C"));
        c.Fill(new Path().MoveTo(1290, 450).CubicTo(1200, 430, 1130, 470, 1080, 520).CubicTo(1030, 570, 1000, 650, 980, 730).LineTo(1290, 730).Close(), C("#12080C"));
        // Rim light on the cliff edges from the sunset.
        c.Fill(new Path().Stroke([.. Path.CubicPoints(V(-10, 470), V(80, 440), V(150, 470), V(210, 520))], 3), C("#FF8A50"), 0.5f);
        c.Fill(new Path().Stroke([.. Path.CubicPoints(V(1290, 450), V(1200, 430), V(1130, 470), V(1080, 520))], 3), C("#FF8A50"), 0.5f);
        // Crossed banners on the cliffs.
        Banner(c, 120, 460, -0.12f, C("#B8281E"));
        Banner(c, 1160, 440, 0.12f, C("#2A4AA0"));
        // Embers drifting up.
        for (int i = 0; i < 70; i++)
        {
            float x = rng.Range(0, BgW), y = rng.Range(300, 700), r = rng.Range(1, 2.6f);
            Soft(c, new Path().Circle(x, y, r), C("#FFB050"), 1.5f, rng.Range(0.3f, 0.9f));
        }
        // The darkening covers everything painted so far, and the grain follows it because its own
        // gradient can band too. Anything painted after these two would miss both.
        Vignette(c, 0.6f);
        Dither(c, 11);
        return c;
    }

    static void Colosseum(Canvas c, Rng rng, float horizon)
    {
        float cx = 640, baseY = 585, rx = 430, top = 340;
        var dark = C("#24101C");
        var mid = C("#3A1C28");
        // The outer wall: an elliptical drum seen slightly from above, three tiers of arches.
        var wall = new Path().MoveTo(cx - rx, baseY).LineTo(cx - rx, top + 40).QuadTo(cx, top - 40, cx + rx, top + 40).LineTo(cx + rx, baseY).Close();
        c.Fill(wall, VGrad(top - 30, baseY, (0, mid), (1, dark)));
        // A broken section on the left where the top tier has fallen.
        c.Fill(Poly(cx - rx - 2, top + 38, cx - rx + 60, top + 20, cx - rx + 90, top + 46, cx - rx + 130, top + 30, cx - rx + 130, top + 80, cx - rx - 2, top + 80), C("#7A3A3A"), 0);
        int tiers = 3;
        for (int t = 0; t < tiers; t++)
        {
            float y0 = top + 48 + t * 62, archH = 40 - t * 4;
            int n = 16 - t;
            for (int i = 0; i < n; i++)
            {
                // u runs across the drum from near -1 to near 1, taken at the middle of each slot;
                // the first of 16 arches has -0.9375. Position, lift and width of an arch all
                // follow from it.
                float u = (i + 0.5f) / n * 2 - 1;
                float x = cx + u * (rx - 24);
                // Arches near the middle are raised to follow the curved wall, by up to 34 in the
                // top tier, 25.5 in the second and 17 in the lowest.
                float curve = (1 - u * u) * -34 * (1 - t * 0.25f);
                // Arches narrow towards the sides as the wall turns away: 30 wide at the centre,
                // about 18.6 for the outermost of 16. The width stays above 16, so the light inset
                // by 4 on each side keeps a positive size.
                float w = 30 * MathF.Sqrt(1 - u * u * 0.7f);
                var arch = new Path().RoundRect(x - w / 2, y0 + curve, w, archH, w / 2);
                c.Fill(arch, C("#100610"));
                // Warm light in some arches from torches inside.
                if (rng.Float() < 0.35f) Soft(c, new Path().RoundRect(x - w / 2 + 4, y0 + curve + 8, w - 8, archH - 8, w / 2 - 4), C("#FF9A40"), 3, 0.7f);
            }
            c.Fill(new Path().Stroke([.. Arc(cx, top + 40 + t * 62 + 60, rx, 44, MathF.PI, MathF.Tau, 60)], 4), C("#5A2A34"), 0.8f);
        }
        // Round the drum: darker towards both ends.
        var shade = new Canvas(c.Width, c.Height);
        // Reusing the wall path keeps the shade on the drum. It is drawn after the arches so their
        // lights dim towards the ends too, and before the rim light, torches and gate, which keep
        // full strength.
        shade.Fill(wall, HGrad(cx - rx, cx + rx, (0, Rgba.Black.WithAlpha(0.55f)), (0.25f, Rgba.Black.WithAlpha(0.1f)), (0.5f, Rgba.Black.WithAlpha(0)), (0.75f, Rgba.Black.WithAlpha(0.1f)), (1, Rgba.Black.WithAlpha(0.55f))));
        c.Draw(shade);
        // Rim light along the top edge where the sky glows behind.
        c.Fill(new Path().Stroke([.. Path.QuadPoints(V(cx - rx, top + 40), V(cx, top - 40), V(cx + rx, top + 40))], 4), C("#FFB070"), 0.55f);
        // Torches on the crown with flags between.
        for (int i = 0; i < 9; i++)
        {
            float u = (i / 8f) * 2 - 1;
            // This is the same parabola as the wall's top edge, sunk by 2 so the poles do not
            // float: y is 342 in the middle and 382 at both ends.
            float x = cx + u * (rx - 10), y = top + 40 - (1 - u * u) * 40 + 2;
            c.Fill(new Path().Rect(x - 1.5f, y - 26, 3, 26), dark);
            // Even positions get the five torches and odd ones the four flags; flags 1 and 5 are
            // red, 3 and 7 gold.
            if (i % 2 == 0)
            {
                Soft(c, new Path().Circle(x, y - 30, 10), C("#FFB040"), 8, 0.8f);
                c.Fill(new Path().MoveTo(x, y - 40).QuadTo(x + 6, y - 30, x, y - 24).QuadTo(x - 6, y - 30, x, y - 40).Close(), C("#FFE080"));
            }
            else
            {
                c.Fill(Poly(x + 1.5f, y - 26, x + 22, y - 21, x + 1.5f, y - 15), i % 4 == 1 ? C("#A8241C") : C("#C89A30"));
            }
        }
        // The great gate in the middle.
        var gate = new Path().RoundRect(cx - 46, baseY - 120, 92, 124, 46);
        c.Fill(gate, C("#0A0408"));
        Soft(c, new Path().RoundRect(cx - 36, baseY - 108, 72, 110, 36), C("#FF8A3A"), 10, 0.55f);
        // The bars follow the glow so that they stand dark against it.
        for (int i = 0; i < 5; i++) c.Fill(new Path().Rect(cx - 34 + i * 16, baseY - 104, 3, 106), C("#0A0408"), 0.9f);
        c.Fill(new Path().Rect(cx - 40, baseY - 70, 80, 3), C("#0A0408"), 0.9f);
        _ = horizon;
    }

    static void Banner(Canvas c, float x, float y, float lean, Rgba colour)
    {
        // The turn is about a point near the foot of the pole, in radians. A positive lean moves
        // the top to the right, by about 19 for 0.12. Pole, knob, cloth and star must all go
        // through this matrix to stay together.
        var m = Matrix3x2.CreateRotation(lean, V(x, y + 140));
        c.Fill(new Path().Rect(x - 3, y - 20, 6, 170).Transformed(m), C("#1A0E0A"));
        c.Fill(new Path().Circle(x, y - 24, 6).Transformed(m), C("#C89A30"));
        var cloth = new Path().MoveTo(x + 3, y - 10).LineTo(x + 70, y - 6).LineTo(x + 66, y + 80).LineTo(x + 36, y + 64).LineTo(x + 3, y + 84).Close();
        c.Fill(cloth.Transformed(m), VGrad(y - 10, y + 84, (0, colour.Lighten(0.1f)), (1, colour.Darken(0.5f))));
        c.Fill(new Path().Star(x + 36, y + 28, 5, 14, 6).Transformed(m), C("#F2C14E"), 0.9f);
    }

    /// <summary>The creation screen: a green valley village in morning light, with a stone stage in front.</summary>
    public static Canvas CreateBackground()
    {
        var c = new Canvas(BgW, BgH);
        // A seed of its own keeps this scene independent of the title scene.
        var rng = new Rng(7002);
        c.Fill(new Path().Rect(0, 0, BgW, BgH), VGrad(0, 430, (0, C("#3A78C8")), (0.55f, C("#8CC0EA")), (1, C("#FFE2B0"))));
        c.Fill(new Path().Rect(0, 0, BgW, BgH), new RadialGradient(V(980, 300), 500, new GradientStops((0, C("#FFF4D0AA")), (1, C("#FFF4D000"))), 0.6f));
        for (int i = 0; i < 10; i++)
        {
            float x = rng.Range(-50, BgW + 50), y = rng.Range(60, 260), w = rng.Range(90, 220), h = rng.Range(18, 34);
            var cloud = new Path().Ellipse(x, y, w, h).Ellipse(x - w * 0.35f, y + 4, w * 0.5f, h * 0.8f).Ellipse(x + w * 0.3f, y - h * 0.5f, w * 0.45f, h * 1.1f).Ellipse(x + w * 0.05f, y - h * 0.8f, w * 0.35f, h);
            Soft(c, cloud, Rgba.White, 6, 0.85f);
            Soft(c, new Path().Ellipse(x, y + h * 0.5f, w * 0.9f, h * 0.45f), C("#B8C8E0"), 5, 0.5f);
        }
        // Distant blue mountains, then the castle on its hill.
        c.Fill(Ridge(rng, 360, 90, 10, 40), C("#8AA6C8"));
        c.Fill(Ridge(rng, 390, 60, 14, 20), C("#6E90B4"));
        var hill = new Path().MoveTo(700, 430).CubicTo(780, 330, 920, 320, 1000, 360).CubicTo(1060, 390, 1120, 420, 1180, 440).LineTo(700, 440).Close();
        c.Fill(hill, C("#5E8AA0"));
        Castle(c, 890, 330);
        // Rolling green hills in three layers.
        var far = new Path().MoveTo(-10, 440);
        // Nine humps of 165 are chained, each starting where the last one ended with its control
        // point about halfway along. They run past the right edge, so the closing side stays out
        // of view.
        for (int i = 0; i <= 8; i++) far.QuadTo(-10 + i * 165 + 82, 410 + rng.Range(-20, 10), -10 + (i + 1) * 165, 440 + rng.Range(-10, 10));
        far.LineTo(1300, 730).LineTo(-10, 730).Close();
        c.Fill(far, VGrad(400, 520, (0, C("#7AB04E")), (1, C("#4A8A3A"))));
        // The houses stand on the far hills and therefore follow them; the near hill comes next
        // and covers whatever reaches below its edge.
        Village(c, rng);
        var near = new Path().MoveTo(-10, 520).CubicTo(200, 480, 420, 520, 640, 510).CubicTo(860, 500, 1060, 470, 1290, 505).LineTo(1290, 730).LineTo(-10, 730).Close();
        c.Fill(near, VGrad(480, 720, (0, C("#5C9E3C")), (1, C("#2E6A26"))));
        // Trees framing the sides.
        for (int i = 0; i < 7; i++)
        {
            // Both ranges keep the trees to the outer 200 or so on each side, clear of the stage,
            // whose shadow spans x 310 to 970.
            Tree(c, rng.Range(-20, 200), rng.Range(500, 560), rng.Range(50, 80));
            Tree(c, rng.Range(1080, 1300), rng.Range(490, 550), rng.Range(50, 80));
        }
        // The stone stage: a round platform with steps, lit warmly.
        float sx = 640, sy = 620;
        c.Fill(new Path().Ellipse(sx, sy + 26, 330, 70), C("#2A3A2A"), 0.35f);
        // Shadow, side and top are stacked ellipses. The top ends at y 678 and the side at 696,
        // which leaves an 18 high front edge once the top is painted over it.
        c.Fill(new Path().Ellipse(sx, sy + 14, 300, 62), VGrad(sy - 50, sy + 80, (0, C("#9A9088")), (1, C("#4A4440"))));
        c.Fill(new Path().Ellipse(sx, sy, 300, 58), VGrad(sy - 58, sy + 58, (0, C("#E0D8CC")), (1, C("#A49A90"))));
        // Circular rings of radius 230, 160 and 90 are squashed about the stage centre by 58 /
        // 300, the ratio of the top ellipse, so they lie flat on it.
        for (int k = 1; k <= 3; k++) c.Fill(Ring(sx, sy, 300 - k * 70, 297 - k * 70).Transformed(Matrix3x2.CreateScale(1, 58f / 300, V(sx, sy))), C("#7A7068"), 0.5f);
        Soft(c, new Path().Ellipse(sx, sy - 6, 200, 34), C("#FFF0C0"), 20, 0.45f);
        // Flower dots in the grass.
        for (int i = 0; i < 120; i++)
        {
            float x = rng.Range(0, BgW), y = rng.Range(540, 720);
            // Flowers that would fall on the stage are dropped, not moved, so fewer than 120 may
            // appear. A dropped one has used two random numbers, while a painted one uses four.
            if (MathF.Abs(x - sx) < 320 && MathF.Abs(y - sy) < 80) continue;
            var col = (rng.Next() % 3) switch { 0 => C("#FFF6D0"), 1 => C("#FFD040"), _ => C("#F08AA0") };
            c.Fill(new Path().Circle(x, y, rng.Range(1.5f, 3)), col, 0.9f);
        }
        Vignette(c, 0.35f);
        Dither(c, 12);
        return c;
    }

    static void Castle(Canvas c, float x, float y)
    {
        var col = C("#7A8EA8");
        var shade = C("#5E7090");
        c.Fill(new Path().Rect(x - 70, y - 40, 140, 50), col);
        // Each tuple holds a tower's offset from x, its height and its width. All towers stand on
        // y, and the roof height is 1.1 times the width.
        foreach (var (dx, h, w) in new[] { (-70f, 80f, 26f), (-20f, 110f, 30f), (36f, 90f, 26f), (70f, 70f, 22f) })
        {
            c.Fill(new Path().Rect(x + dx - w / 2, y - h, w, h), col);
            c.Fill(Poly(x + dx - w / 2 - 4, y - h, x + dx + w / 2 + 4, y - h, x + dx, y - h - w * 1.1f), C("#A85A5A"));
            c.Fill(new Path().Rect(x + dx + w / 4, y - h, w / 4, h), shade, 0.6f);
            c.Fill(new Path().Rect(x + dx - 2, y - h * 0.7f, 4, 8), C("#2A3040"));
        }
        // The pennant's numbers are tied to the second tower: offset -20, height 110 and roof
        // height 33 (30 * 1.1) put its pole on the roof's tip. Changing that tower means changing
        // this line.
        c.Fill(Poly(x - 20, y - 110 - 33, x - 20, y - 160, x + 6, y - 154, x - 20, y - 148), C("#D8412E"));
    }

    static void Village(Canvas c, Rng rng)
    {
        var roofs = new[] { C("#B8442E"), C("#8A4A2A"), C("#C86A34"), C("#6A5A7A") };
        for (int i = 0; i < 16; i++)
        {
            // Houses are 58 apart with up to 12 of jitter, while the widest one with its eaves
            // takes 64, so a house may overlap the one to its left.
            float x = 200 + i * 58 + rng.Range(-12, 12), y = 468 + rng.Range(-10, 14), w = rng.Range(36, 54), h = rng.Range(22, 32);
            if (x > 480 && x < 800) y += 8;
            c.Fill(new Path().Rect(x - w / 2, y - h, w, h), VGrad(y - h, y, (0, C("#F4E6CC")), (1, C("#C8B08A"))));
            c.Fill(new Path().Rect(x + w * 0.15f, y - h, w * 0.35f, h), Rgba.Black, 0.08f);
            c.Fill(Poly(x - w / 2 - 5, y - h, x + w / 2 + 5, y - h, x + w * 0.1f, y - h - h * 0.9f), roofs[rng.Next() % roofs.Length]);
            c.Fill(new Path().Rect(x - w * 0.3f, y - h * 0.6f, 6, 7), C("#4A6A8A"));
            c.Fill(new Path().Rect(x + w * 0.05f, y - h * 0.55f, 7, h * 0.55f), C("#5A3A22"));
        }
    }

    static void Tree(Canvas c, float x, float y, float s)
    {
        // The trunk comes first so the crown hides its upper end. For a size of 60 the crown
        // reaches 60 above y and the trunk goes 18 below it, so y is not the foot of the tree.
        c.Fill(new Path().Rect(x - s * 0.07f, y - s * 0.2f, s * 0.14f, s * 0.5f), C("#4A3020"));
        c.Fill(new Path().Circle(x, y - s * 0.55f, s * 0.45f).Circle(x - s * 0.3f, y - s * 0.35f, s * 0.32f).Circle(x + s * 0.32f, y - s * 0.38f, s * 0.34f),
            VGrad(y - s, y, (0, C("#6AAE44")), (1, C("#2A6422"))));
        c.Fill(new Path().Circle(x - s * 0.12f, y - s * 0.72f, s * 0.2f), C("#9AD060"), 0.4f);
    }
}
