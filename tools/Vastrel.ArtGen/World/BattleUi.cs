/*
 * Draws each piece of the battle screen as a separate picture: a method makes a new canvas, fills
 * shapes from back to front and returns it, keeping nothing between calls, so the order of calls
 * is free. Many pieces are drawn in a Kit.Part callback on the layer l it hands over; digits,
 * balloon and VS letters call the outline and shadow effects themselves, outline first. The bar
 * pictures depend on one set of constants, and the border arrays depend on the shapes drawn below
 * them, so those have to change together.
 */
using System.Numerics;
using Vastrel.ArtGen.Raster;
using RPath = Vastrel.ArtGen.Raster.Path;

namespace Vastrel.ArtGen.World;

/// <summary>
/// The battle scene's pieces: hit-point bar parts, the face socket, damage digits (plain and
/// critical), the floating signs, the speech balloon, the result panels, the replay plate and the
/// "VS" crest. The floating words themselves are localized text labels, so they are not drawn.
/// </summary>
static class BattleUi
{
    /// <summary>
    /// FillX and FillY centre the fill in the bar: (420 - 400) / 2 = 10 and (40 - 22) / 2 = 9. They
    /// count from the bar's corner, while the insets below add the frame picture's 4 pixel margin
    /// and give 14 and 13.
    /// </summary>
    public const int BarW = 420, BarH = 40, FillW = 400, FillH = 22, FillX = 10, FillY = 9;
    /// <summary>Where the fill sits inside the frame picture (its top-left), centred in the trough.</summary>
    public const int FillInsetX = FillX + 4, FillInsetY = FillY + 4;

    /// <summary>The bar's frame: a dark trough in a bronze rim, stretchable (nine-slice).</summary>
    public static Canvas HpFrame()
    {
        // The extra 8 leaves a 4 pixel margin on every side of the bar.
        var c = new Canvas(BarW + 8, BarH + 8);
        Kit.Part(c, l =>
        {
            l.Fill(Kit.RRect(4, 4, BarW, BarH, 12), Kit.Metal(Rgba.Hex("#C8914A"), 0, 4, 0, BarH + 4));
            // The trough starts at (12, 11) and measures 404 by 26, which leaves 2 dark pixels
            // around a fill placed at (14, 13). DestinationOut uses only the fill's alpha, so the
            // black itself is never seen.
            l.Fill(Kit.RRect(FillX + 2, FillY + 2, FillW + 4, FillH + 4, 8), Rgba.Black, 1f, Blend.DestinationOut);
            l.Fill(Kit.RRect(FillX + 2, FillY + 2, FillW + 4, FillH + 4, 8), Kit.V(FillY, FillY + FillH + 6, (0f, Rgba.Hex("#0E0A08")), (1f, Rgba.Hex("#2E2420"))));
            // Rivets.
            foreach (float x in new[] { 12f, BarW - 4f }) l.Fill(Kit.Circle(x, 4 + BarH / 2f, 2.5f), Rgba.Hex("#FFE8B0"));
        });
        return c;
    }

    /// <summary>A white fill with soft volume, tinted green to red by the game.</summary>
    public static Canvas HpFill() => Bar(Rgba.White, Rgba.Hex("#D8D8D8"));

    /// <summary>The slower trail behind the fill that shows the damage just taken.</summary>
    public static Canvas HpTrail() => Bar(Rgba.Hex("#FFF2D0"), Rgba.Hex("#E8A070"));

    static Canvas Bar(Rgba light, Rgba dark)
    {
        // No margin here, unlike the frame: the picture is exactly the fill's size, so it can be
        // placed at FillInsetX, FillInsetY without correction.
        var c = new Canvas(FillW, FillH);
        var shape = Kit.RRect(0, 0, FillW, FillH, 7);
        c.Fill(shape, Kit.V(0, FillH, (0f, light), (0.45f, light.Mix(dark, 0.3f)), (1f, dark)));
        c.Fill(Kit.RRect(4, 2, FillW - 8, 6, 3), new Rgba(1, 1, 1, 0.55f));
        return c;
    }

    /// <summary>A round socket the fighter's face sits in: a gold ring over a dark back disc.</summary>
    public static Canvas FaceSocket()
    {
        var c = new Canvas(112, 112);
        Kit.Part(c, l =>
        {
            var ring = new RPath().Circle(56, 56, 50).Add(new RPath().Circle(56, 56, 40));
            // Both circles are in one path, and the even-odd rule leaves the inner one empty,
            // giving a ring from radius 40 to 50.
            l.Fill(ring, Kit.Metal(Pal.Gold.Darken(0.1f), 6, 6, 106, 106), 1f, Blend.SourceOver, FillRule.EvenOdd);
            for (int i = 0; i < 8; i++)
            {
                // Eight studs 45 degrees apart, at radius 45, the middle of the ring.
                float a = i * MathF.Tau / 8;
                l.Fill(Kit.Circle(56 + MathF.Cos(a) * 45, 56 + MathF.Sin(a) * 45, 2.2f), Rgba.Hex("#FFF4C0"));
            }
            l.Fill(Kit.Poly(56, 92, 66, 104, 56, 111, 46, 104), Kit.Diag(Rgba.Hex("#E0343A"), 46, 92, 66, 111, 0.5f, 0.4f));
        });
        return c;
    }

    /// <summary>
    /// The dark disc is its own picture, so a face can go between it and the ring. Its radius of 41
    /// is one more than the ring's opening, which hides its edge when the two share a centre.
    /// </summary>
    public static Canvas FaceBack()
    {
        var c = new Canvas(84, 84);
        c.Fill(Kit.Circle(42, 42, 41), Kit.Radial(36, 34, 50, (0f, Rgba.Hex("#4A5A7A")), (1f, Rgba.Hex("#1A2030"))));
        return c;
    }

    public static Canvas NamePlate()
    {
        var c = new Canvas(220, 40);
        Kit.Part(c, l =>
        {
            l.Fill(Kit.Poly(4, 4, 216, 4, 204, 20, 216, 36, 4, 36, 16, 20), Kit.V(4, 36, (0f, Rgba.Hex("#3A2A4A")), (1f, Rgba.Hex("#1E1628"))));
            // The gold lines span x 16 to 204, exactly between the points of the two end notches,
            // so they stay on the plate.
            l.Fill(Kit.Rect(16, 7, 188, 2), Pal.Gold.WithAlpha(0.8f));
            l.Fill(Kit.Rect(16, 31, 188, 2), Pal.Gold.WithAlpha(0.8f));
        }, 2);
        return c;
    }

    // ---- damage digits ----

    public const int DigitH = 52;

    /// <summary>One damage digit, bold and outlined; <paramref name="critical"/> gives the red-hot look.</summary>
    public static Canvas Digit(char d, bool critical)
    {
        float h = critical ? DigitH * 1.15f : DigitH;
        float weight = h * 0.2f;
        // Half the stroke's weight spills past the glyph's box, and 6 more leaves room for outline
        // and shadow. A plain digit has weight 10.4 and pad 11.2; a critical one is 59.8 high with
        // a pad of about 12.
        float pad = weight / 2 + 6;
        // The width gives up 6 percent of the height, and the glyph is shifted left by half of
        // that below, so both sides tighten equally and digits sit closer in a row.
        int w = (int)MathF.Ceiling(StrokeGlyphs.Advance(d, h) + pad * 2 - h * 0.06f);
        int ch = (int)MathF.Ceiling(h + pad * 2 + 3);
        var c = new Canvas(w, ch);
        var glyph = StrokeGlyphs.Path(d, pad - h * 0.03f, pad, h, weight);
        Paint fill = critical
            ? Kit.V(pad, pad + h, (0f, Rgba.Hex("#FFF2A0")), (0.35f, Rgba.Hex("#FFB020")), (0.7f, Rgba.Hex("#FF3A1A")), (1f, Rgba.Hex("#B0100A")))
            : Kit.V(pad, pad + h, (0f, Rgba.White), (0.5f, Rgba.Hex("#FFF6C8")), (1f, Rgba.Hex("#FFC83A")));
        c.Fill(glyph, fill);
        // A bright top edge: the upper half of the stroke catches the light.
        var shine = new Canvas(w, ch);
        shine.Fill(glyph, Rgba.White);
        // Erases the white copy from 35 percent of the height downwards, leaving only the top of
        // the strokes to lighten.
        shine.Fill(Kit.Rect(0, pad + h * 0.35f, w, ch), Rgba.Black, 1f, Blend.DestinationOut);
        // Laid on before the outline is made, so the highlight cannot pale the dark edge.
        c.Draw(shine, 0, 0, critical ? 0.35f : 0.25f);
        Effects.Outline(c, 3f, critical ? Rgba.Hex("#3A0606") : Pal.Ink);
        Effects.DropShadow(c, 2, 3, 2, new Rgba(0, 0, 0, 0.5f));
        return c;
    }

    // ---- floating signs ----

    public static Canvas SignDefense()
    {
        var c = new Canvas(90, 90);
        Kit.Part(c, l =>
        {
            var sh = new RPath();
            sh.MoveTo(16, 14);
            sh.QuadTo(45, 4, 74, 14);
            sh.LineTo(74, 42);
            sh.QuadTo(70, 70, 45, 84);
            sh.QuadTo(20, 70, 16, 42);
            l.Fill(sh.Close(), Kit.Metal(Rgba.Hex("#8AB8E8"), 16, 6, 74, 84));
            // SourceAtop keeps the highlight on the shield; its straight side at x 45 splits the
            // shield into a light and a plain half.
            l.Fill(Kit.Poly(45, 12, 45, 80, 22, 62, 20, 20), new Rgba(1, 1, 1, 0.25f), 1f, Blend.SourceAtop);
            l.Fill(new RPath().Star(45, 42, 4, 14, 5), Rgba.White);
        }, 3);
        return c;
    }

    public static Canvas SignEvasion()
    {
        var c = new Canvas(100, 80);
        Kit.Part(c, l =>
        {
            for (int i = 0; i < 3; i++)
            {
                float y = 18 + i * 20, x0 = 8 + i * 8;
                // Each streak starts 8 further right, ends 6 further left and is 2 thinner than
                // the one above. The gradient spans the canvas, not the streak, so the three share
                // one run of colour.
                l.Fill(Kit.Taper(new(x0, y + 8), new(x0 + 40, y - 6), new(92 - i * 6, y + 4), 11 - i * 2, 2), Kit.H(0, 100, (0f, Rgba.Hex("#7AF0C8")), (1f, Rgba.White)));
            }
        }, 3);
        return c;
    }

    public static Canvas SignCritical()
    {
        var c = new Canvas(100, 100);
        Kit.Part(c, l =>
        {
            l.Fill(new RPath().Star(50, 50, 10, 46, 24, -MathF.PI / 2), Kit.Radial(50, 50, 46, (0f, Rgba.Hex("#FFF6B0")), (0.5f, Rgba.Hex("#FFB020")), (1f, Rgba.Hex("#E8301A"))));
            // Ten points are about 0.63 radians apart, so turning the inner star by 0.3 sets its
            // points almost midway between the outer ones.
            l.Fill(new RPath().Star(50, 50, 10, 26, 14, -MathF.PI / 2 + 0.3f), Rgba.Hex("#FFFBE0"));
        }, 3);
        return c;
    }

    // ---- speech balloon ----

    public const int BalloonW = 220, BalloonH = 136;
    /// <summary>Borders keep the rounded corners and the tail (bottom left) unstretched.</summary>
    public static readonly int[] BalloonBorder = [58, 30, 30, 64];

    /// <summary>
    /// The tail spans x 12 to 56, inside the left border of 58. Moved further right, it would enter
    /// the stretched part and be distorted.
    /// </summary>
    public static Canvas Balloon()
    {
        var c = new Canvas(BalloonW, BalloonH);
        var body = Kit.RRect(5, 5, BalloonW - 10, 88, 24);
        var tail = new RPath();
        tail.MoveTo(24, 86);
        tail.QuadTo(26, 112, 12, 130);
        tail.QuadTo(40, 118, 56, 86);
        var paper = Kit.V(5, 130, (0f, Rgba.White), (0.7f, Rgba.Hex("#F6F0E4")), (1f, Rgba.Hex("#E8DEC8")));
        c.Fill(body, paper);
        // The tail starts at y 86, 7 pixels inside the body, and uses the same paint in canvas
        // coordinates, so the shading runs on without a seam. Outlining after both fills gives one
        // contour around the pair.
        c.Fill(tail.Close(), paper);
        Effects.Outline(c, 3f, Pal.Ink);
        Effects.DropShadow(c, 3, 4, 3, new Rgba(0, 0, 0, 0.3f));
        return c;
    }

    // ---- result panels ----

    public const int PanelW = 600, PanelH = 430;

    /// <summary>A framed panel with a ribbon across the top for the title: gold and blue for a win, iron and wine for a loss.</summary>
    public static Canvas ResultPanel(bool win)
    {
        var c = new Canvas(PanelW, PanelH);
        var frame = win ? Pal.Gold : Rgba.Hex("#A0A4AC");
        var ribbon = win ? Rgba.Hex("#2E5EB8") : Rgba.Hex("#6A1E28");
        var inner = win ? Rgba.Hex("#2A2440") : Rgba.Hex("#221E24");
        Kit.Part(c, l =>
        {
            l.Fill(Kit.RRect(40, 60, PanelW - 80, PanelH - 80, 26), Kit.Metal(frame.Darken(0.1f), 40, 60, 40, PanelH - 20));
            l.Fill(Kit.RRect(54, 74, PanelW - 108, PanelH - 108, 18), Kit.V(74, PanelH - 34, (0f, inner.Lighten(0.12f)), (1f, inner.Darken(0.2f))));
            l.Fill(Kit.RRect(62, 82, PanelW - 124, PanelH - 124, 14), new Rgba(1, 1, 1, 0.05f));
            // The studs sit 4 pixels in from each corner of the inner panel, over the rim's inner
            // edge.
            foreach (var (x, y) in new[] { (58f, 78f), (PanelW - 58f, 78f), (58f, PanelH - 38f), (PanelW - 58f, PanelH - 38f) })
                l.Fill(Kit.Circle(x, y, 9), Kit.Orb(frame, x, y, 9));
        });
        Kit.Part(c, l =>
        {
            float top = 24, h = 72, cx = PanelW / 2f;
            // Folded tails behind the main band.
            foreach (int s in new[] { -1, 1 })
            {
                // The tails begin 20 pixels behind the band's ends, so no gap shows. Multiplying
                // by s mirrors them: the notch lies at 572 on the right and 28 on the left,
                // inwards both times.
                float x0 = cx + s * 230, x1 = cx + s * 290;
                l.Fill(Kit.Poly(x0, top + 22, x1, top + 22, x1 - s * 18, top + 22 + h / 2, x1, top + 22 + h, x0, top + 22 + h), Kit.Vert(ribbon.Darken(0.35f), top + 22, top + 22 + h));
            }
            var band = new RPath();
            band.MoveTo(cx - 250, top + 10);
            band.QuadTo(cx, top - 6, cx + 250, top + 10);
            band.LineTo(cx + 250, top + 10 + h);
            // The lower edge is the upper one moved down by h, so the band stays 72 high along its
            // bend. The curve rises 8 at the middle, half the 16 between its ends and its control
            // point.
            band.QuadTo(cx, top - 6 + h, cx - 250, top + 10 + h);
            l.Fill(band.Close(), Kit.V(top, top + h + 10, (0f, ribbon.Lighten(0.3f)), (0.5f, ribbon), (1f, ribbon.Darken(0.35f))));
            // Both trim lines repeat the band's curves 8 pixels inside its edges; if the band's
            // bend changes, these points must move with it.
            l.Fill(new RPath().Stroke(RPath.QuadPoints(new(cx - 246, top + 18), new(cx, top + 2), new(cx + 246, top + 18)), 3).Stroke(RPath.QuadPoints(new(cx - 246, top + h + 2), new(cx, top + h - 14), new(cx + 246, top + h + 2)), 3), frame);
        });
        if (win)
        {
            // Stars crown the win.
            foreach (var (x, y, r) in new[] { (PanelW / 2f, 8f, 16f), (PanelW / 2f - 44, 14f, 11f), (PanelW / 2f + 44, 14f, 11f) })
                Kit.Part(c, l => l.Fill(new RPath().Star(x, y + 6, 5, r, r * 0.45f), Kit.Orb(Pal.Gold, x, y + 6, r)), 2);
            c.Fill(Kit.Twinkle(PanelW - 70, 130, 12), Rgba.White);
            c.Fill(Kit.Twinkle(80, 360, 9), Rgba.White);
        }
        else
        {
            // A broken sword hangs below the ribbon of a loss.
            Kit.Part(c, l =>
            {
                float cx = PanelW / 2f;
                l.Fill(Kit.Poly(cx - 8, 96, cx + 8, 96, cx + 8, 116, cx + 2, 122, cx - 3, 114, cx - 8, 120), Kit.Metal(Rgba.Hex("#B8BEC8"), cx - 8, 0, cx + 8, 0));
                // The guard is drawn after the blade to cover its top, and overlaps the ribbon,
                // whose lower edge is at y 98 in the middle.
                l.Fill(Kit.Rect(cx - 20, 90, 40, 7), Rgba.Hex("#6A6E76"));
            }, 2);
        }
        // Applied last to the whole canvas, so panel, ribbon and ornaments cast one shadow
        // together.
        Effects.DropShadow(c, 4, 6, 6, new Rgba(0, 0, 0, 0.45f));
        return c;
    }

    // ---- replay plate and VS crest ----

    public static readonly int[] ReplayBorder = [26, 20, 26, 20];

    public static Canvas ReplaySign()
    {
        var c = new Canvas(240, 52);
        Kit.Part(c, l =>
        {
            l.Fill(Kit.RRect(4, 4, 232, 44, 18), new Rgba(0.06f, 0.05f, 0.08f, 0.78f));
            l.Fill(Kit.RRect(8, 8, 224, 36, 14), Rgba.Black, 0f);
            // Film-strip perforations along both edges.
            var holes = new RPath();
            // Twelve holes per edge, from x 30 to 214, starting just right of the red dot, which
            // ends at 29. The rows at y 8 and 39 mirror each other about the plate's middle.
            for (float x = 30; x < 214; x += 16) holes.RoundRect(x, 8, 8, 5, 2).RoundRect(x, 39, 8, 5, 2);
            l.Fill(holes, new Rgba(1, 1, 1, 0.35f));
            l.Fill(Kit.Circle(22, 26, 7), Kit.Orb(Rgba.Hex("#E8302A"), 22, 26, 7));
        }, 2);
        return c;
    }

    public static Canvas Vs()
    {
        var c = new Canvas(240, 190);
        // A burst behind the letters.
        Kit.Part(c, l =>
        {
            l.Fill(new RPath().Star(120, 95, 12, 92, 52), Kit.Radial(120, 95, 92, (0f, Rgba.Hex("#FFF0A0")), (0.6f, Rgba.Hex("#FF9A2A")), (1f, Rgba.Hex("#D8301A"))));
        }, 3);
        // The letters get their own layer so that the heavy outline and the shadow follow them and
        // not the burst.
        var letters = new Canvas(240, 190);
        float h = 118, weight = 28;
        var v = StrokeGlyphs.Path('V', 30, 36, h, weight);
        var s = StrokeGlyphs.Path('S', 126, 36, h, weight);
        var both = new RPath().Add(v).Add(s);
        // The drop from light to grey between 0.45 and 0.5 takes only about 6 pixels, which reads
        // as a hard reflection line in polished metal.
        letters.Fill(both, Kit.V(36, 36 + h, (0f, Rgba.White), (0.45f, Rgba.Hex("#E8ECF4")), (0.5f, Rgba.Hex("#A8B0C0")), (1f, Rgba.Hex("#DDE2EA"))));
        Effects.Outline(letters, 5, Pal.Ink);
        Effects.DropShadow(letters, 4, 5, 4, new Rgba(0, 0, 0, 0.5f));
        c.Draw(letters);
        return c;
    }
}
