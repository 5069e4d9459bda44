/*
 * Paints the stretchable frames, buttons, bars and small badges of the UI kit and lists them with
 * their slice borders. All is the only entry point: it yields an Entry for each piece, with an
 * output name, a canvas from one of the private painters and, for pieces that stretch, four border
 * widths. Painters mostly stack a dark or coloured fill, overlays and a rim on a Pic and end with
 * Finish, while wells, bar fills and light effects return their bare canvas. The borders in All
 * are tied to pixel positions inside the painters, so a change to a corner, title band or arrow
 * has to be made in both places.
 */
using static Vastrel.ArtGen.Ui.Shapes;
using static Vastrel.ArtGen.Ui.Pal;

namespace Vastrel.ArtGen.Ui;

/// <summary>The stretchable frames, buttons and small widgets of the UI kit.</summary>
internal static class Kit
{
    /// <summary>
    /// Most frames also give up one more pixel at the bottom, the "- 1" in their heights, because
    /// the shadow falls downwards. On the 96-pixel Panel the rim therefore spans x 3 to 93 but y 3
    /// to 92.
    /// </summary>
    const int M = 3; // room for the outline and shadow around every frame

    /// <summary>
    /// The four numbers are the left, top, right and bottom widths that must not stretch. Dropdown
    /// shows the order: its third value, 46, is the strip holding the arrow. Pieces with null or no
    /// borders are meant to keep their shape or scale as a whole. Entries are painted lazily as the
    /// caller enumerates.
    /// </summary>
    public static IEnumerable<Entry> All()
    {
        yield return new Entry("panel", Panel(), (28, 28, 28, 28));
        yield return new Entry("panel_inset", Inset(64, 64, 10), (16, 16, 16, 16));
        yield return new Entry("window", Window(128, 128, false), (42, 42, 42, 42));
        // The top border is 70 because the title band, its gold line and the shadow below it end
        // at y 67 in Window. A smaller value would let part of the title stretch with the body.
        yield return new Entry("alert_window", Window(160, 168, true), (44, 70, 44, 44));
        yield return new Entry("info_box", InfoBox(), (20, 20, 20, 20));
        yield return new Entry("parchment", Parchment(), (26, 26, 26, 26));
        yield return new Entry("banner", Banner(), (52, 10, 52, 14));

        yield return new Entry("cell", Cell(CellLook.Normal, 0), (26, 26, 26, 26));
        yield return new Entry("cell_selected", Cell(CellLook.Selected, 0), (26, 26, 26, 26));
        yield return new Entry("cell_highlight", Cell(CellLook.Highlight, 0), (26, 26, 26, 26));
        // Grades are counted from 1 here, and Cell subtracts 1 to index the Grades table, which
        // therefore needs at least seven colours.
        for (int g = 1; g <= 7; g++)
            yield return new Entry($"cell_grade{g}", Cell(CellLook.Grade, g), (26, 26, 26, 26));
        yield return new Entry("cell_locked", Cell(CellLook.Locked, 0), (26, 26, 26, 26));

        yield return new Entry("tab_on", Tab(true), (22, 22, 22, 8));
        yield return new Entry("tab_off", Tab(false), (22, 22, 22, 8));
        yield return new Entry("row", Row(), (16, 16, 16, 16));

        foreach (var (name, look) in ButtonLooks)
        {
            yield return new Entry("btn_" + name, Button(look, false), (24, 24, 24, 26));
            // A disabled button cannot be pressed, so it gets no second image. The check compares
            // the text of the name, so renaming that row in ButtonLooks would bring an unwanted
            // pressed entry into the output.
            if (name != "disabled") yield return new Entry("btn_" + name + "_pressed", Button(look, true), (24, 24, 24, 26));
        }
        yield return new Entry("btn_round", RoundButton(false), null);
        yield return new Entry("btn_round_pressed", RoundButton(true), null);

        yield return new Entry("input", Input(128, 48, false), (16, 16, 16, 16));
        yield return new Entry("input_focus", Input(128, 48, true), (16, 16, 16, 16));
        yield return new Entry("dropdown", Dropdown(), (16, 16, 46, 16));
        yield return new Entry("dropdown_list", InfoBox(), (20, 20, 20, 20));
        yield return new Entry("dropdown_arrow", DropArrow(28));
        yield return new Entry("slider_track", Track(160, 20), (11, 9, 11, 9));
        yield return new Entry("slider_fill", Fill(160, 20, Gold, GoldDeep), null);
        yield return new Entry("slider_handle", Knob(40));
        yield return new Entry("scroll_track", VTrack(16, 64), (7, 8, 7, 8));
        yield return new Entry("scroll_thumb", VThumb(16, 64), (7, 9, 7, 9));
        yield return new Entry("bar_back", Track(200, 22), (11, 10, 11, 10));
        yield return new Entry("bar_fill_gold", Fill(200, 22, Gold, GoldDeep));
        yield return new Entry("bar_fill_green", Fill(200, 22, C("#7EDB4E"), C("#2F8F24")));
        yield return new Entry("bar_fill_red", Fill(200, 22, C("#F0604A"), C("#A01E16")));
        yield return new Entry("bar_fill_blue", Fill(200, 22, C("#6FB6F4"), C("#2456A8")));

        yield return new Entry("badge", Badge(34));
        yield return new Entry("badge_reco", Ribbon(), (20, 8, 26, 8));
        yield return new Entry("wear_sign", WearSign(30));
        yield return new Entry("attackable", Attackable(40));
        yield return new Entry("premium_alpha", AlphaBadge(40));
        yield return new Entry("busy", Spinner(72));
        yield return new Entry("choice", Choice(116));
        yield return new Entry("dim", Dim(), (4, 4, 4, 4));
        yield return new Entry("fx_burst", Burst(192));
        yield return new Entry("fx_glow", GlowDisc(128));
        yield return new Entry("divider", Divider(160, 12));
    }

    enum CellLook { Normal, Selected, Highlight, Grade, Locked }

    /// <summary>
    /// Light, Mid and Dark shade the face of a button from top to bottom. Rim is used only at the
    /// foot of the lip below an unpressed one.
    /// </summary>
    sealed record ButtonLook(Rgba Light, Rgba Mid, Rgba Dark, Rgba Rim);

    static readonly (string, ButtonLook)[] ButtonLooks =
    [
        ("gold", new ButtonLook(C("#FFF1A6"), C("#F5C24A"), C("#B8731A"), C("#7A4512"))),
        ("secondary", new ButtonLook(C("#9CC0EA"), C("#4E7FC0"), C("#27477F"), C("#1A2E55"))),
        ("red", new ButtonLook(C("#FF9A82"), C("#DE4A33"), C("#8E1D14"), C("#5A100B"))),
        ("green", new ButtonLook(C("#B8F08E"), C("#58B93A"), C("#22701B"), C("#154812"))),
        ("disabled", new ButtonLook(C("#CFCFCF"), C("#9B9B9B"), C("#666666"), C("#444444"))),
        // Near white, for layouts that colour a button by tint.
        ("plain", new ButtonLook(C("#FFFFFF"), C("#E6E6E6"), C("#A8A8A8"), C("#6E6E6E"))),
    ];

    static LinearGradient WoodFill(float y0, float y1) => VGrad(y0, y1, (0, C("#5A3E2E")), (0.5f, C("#45301F")), (1, C("#33231A")));

    /// <summary>
    /// Darkens a layer from its upper edge at y and fades out over depth pixels. The strip is 4096
    /// wide so that it spans the canvases used here without knowing their width, and it relies on
    /// Atop to trim it to the part. It has no change from left to right, so a frame can stretch
    /// sideways without showing a seam.
    /// </summary>
    static void InnerShadow(Pic.Layer l, float y, float depth, float alpha = 0.45f) =>
        l.Atop(new Path().Rect(0, 0, 4096, y + depth), VGrad(y, y + depth, (0, Rgba.Black.WithAlpha(alpha)), (1, Rgba.Black.WithAlpha(0))));

    /// <summary>Gold ring around a rounded rectangle.</summary>
    static void GoldRim(Pic p, float x, float y, float w, float h, float r, float t, float bevel = 1.2f) =>
        p.Part(RoundRing(x, y, w, h, r, t), GoldRamp(y, y + h), null, 0.9f, bevel);

    /// <summary>
    /// The gradient's centre is moved up and left by 35 percent of the radius, so the bright spot
    /// matches light falling from the upper left.
    /// </summary>
    static void Stud(Pic p, float x, float y, float r)
    {
        p.Part(new Path().Circle(x, y, r), new RadialGradient(V(x - r * 0.35f, y - r * 0.35f), r * 1.4f, (0, GoldLight), (0.5f, Gold), (1, GoldDark)), null, 0.8f, 0);
    }

    static Canvas Panel()
    {
        const int s = 96;
        var p = new Pic(s, s);
        float x = M, y = M, w = s - 2 * M, h = s - 2 * M - 1;
        // The fill is set in by 3 pixels while the rim is 5 thick, so the rim painted afterwards
        // overlaps the fill's edge and no gap shows between them.
        p.Part(new Path().RoundRect(x + 3, y + 3, w - 6, h - 6, 10), WoodFill(y, y + h), l =>
        {
            InnerShadow(l, y + 3, 8);
            // A faint grain of lighter streaks; horizontal only, so the centre still stretches cleanly.
            l.Atop(new Path().Rect(0, y + h * 0.62f, s, 1.5f), Rgba.White, 0.05f);
            l.Atop(new Path().Rect(0, y + h * 0.3f, s, 1f), Rgba.White, 0.04f);
        }, 0, 0);
        GoldRim(p, x, y, w, h, 13, 5);
        // The studs sit 9 pixels inside the rim's edge, at 12 pixels from the canvas side. With
        // their radius of 3.2 they stay inside the 28-pixel corners and are not distorted when the
        // panel stretches.
        foreach (var (cx, cy) in new[] { (x + 9, y + 9), (x + w - 9, y + 9), (x + 9, y + h - 9), (x + w - 9, y + h - 9) })
            Stud(p, cx, cy, 3.2f);
        return p.Finish(2f, null, 2, 2.5f, 0.5f);
    }

    /// <summary>
    /// A sunken well rather than a raised frame: dark at the top, a shadow under the upper edge and
    /// a warm line along the bottom. It returns the art without Finish, so it gets no outline or
    /// drop shadow and can use all but 2 pixels of the canvas. The bottom line lies on the last two
    /// rows of the fill, y 60 to 62 at height 64.
    /// </summary>
    static Canvas Inset(int w, int h, float r)
    {
        var p = new Pic(w, h);
        p.Part(new Path().RoundRect(2, 2, w - 4, h - 4, r), VGrad(2, h - 2, (0, C("#17111A")), (1, C("#261C2A"))), l =>
        {
            InnerShadow(l, 2, 7, 0.6f);
            l.Atop(new Path().Rect(0, h - 4, w, 2), C("#8A6A4A"), 0.5f);
        }, 0, 0);
        p.Over(RoundRing(2, 2, w - 4, h - 4, r, 1.4f), C("#0C080E"), 0.9f);
        return p.Art;
    }

    static Canvas Window(int w, int h, bool titled)
    {
        var p = new Pic(w, h);
        float x = M, y = M, ww = w - 2 * M, hh = h - 2 * M - 1;
        p.Part(new Path().RoundRect(x + 5, y + 5, ww - 10, hh - 10, 12),
            VGrad(y, y + hh, (0, C("#3E2C3A")), (0.5f, C("#2E2130")), (1, C("#221826"))), l =>
            {
                InnerShadow(l, y + 5, 10, 0.55f);
                if (titled)
                {
                    float by = y + 7, bh = 46;
                    l.Atop(new Path().Rect(0, by, w, bh), VGrad(by, by + bh, (0, C("#C2412F")), (0.5f, C("#96261B")), (1, C("#6A1610"))));
                    l.Atop(new Path().Rect(0, by + 2, w, 1.5f), Rgba.White, 0.25f);
                    l.Atop(new Path().Rect(0, by + bh, w, 3), GoldRamp(by + bh, by + bh + 3));
                    l.Atop(new Path().Rect(0, by + bh + 3, w, 8), VGrad(by + bh + 3, by + bh + 11, (0, Rgba.Black.WithAlpha(0.45f)), (1, Rgba.Black.WithAlpha(0))));
                }
            }, 0, 0);
        GoldRim(p, x, y, ww, hh, 16, 6.5f, 1.5f);
        p.Over(RoundRing(x + 8.5f, y + 8.5f, ww - 17, hh - 17, 9, 1.3f), GoldDeep, 0.9f);
        // Corner plates: a gold diamond riveted over each corner of the rim.
        foreach (var (cx, cy) in new[] { (x + 9, y + 9), (x + ww - 9, y + 9), (x + ww - 9, y + hh - 9), (x + 9, y + hh - 9) })
        {
            p.Part(Poly(cx, cy - 11, cx + 11, cy, cx, cy + 11, cx - 11, cy), GoldRamp(cy - 11, cy + 11), l =>
                l.Atop(Poly(cx, cy - 11, cx + 11, cy, cx, cy), Rgba.White, 0.25f), 1f, 1f);
            Stud(p, cx, cy, 3.6f);
        }
        return p.Finish(2.2f, null, 3, 3.5f, 0.55f);
    }

    static Canvas InfoBox()
    {
        const int s = 64;
        var p = new Pic(s, s);
        p.Part(new Path().RoundRect(M, M, s - 2 * M, s - 2 * M - 1, 10),
            VGrad(M, s - M, (0, C("#231A2CF0")), (1, C("#150F1CF0"))), l =>
            {
                l.Atop(new Path().Rect(0, M + 1, s, 1.2f), Rgba.White, 0.18f);
            }, 0, 0);
        p.Over(RoundRing(M, M, s - 2 * M, s - 2 * M - 1, 10, 1.8f), C("#C89A4A"), 0.95f);
        // The inner line is set in by 3.5 pixels on each side, and its corner radius drops from 10
        // to 7 by about the same amount, so the two lines stay roughly parallel round the corners.
        p.Over(RoundRing(M + 3.5f, M + 3.5f, s - 2 * M - 7, s - 2 * M - 8, 7, 0.9f), C("#C89A4A"), 0.35f);
        return p.Finish(1.6f, null, 2, 2.5f, 0.45f);
    }

    static Canvas Parchment()
    {
        const int s = 96;
        var p = new Pic(s, s);
        p.Part(new Path().RoundRect(M, M, s - 2 * M, s - 2 * M - 1, 8),
            VGrad(M, s - M, (0, C("#F7EBCB")), (0.6f, C("#EBD7A8")), (1, C("#D6BA84"))), l =>
            {
                // Burnt edge: darker towards the rim.
                var edge = new Canvas(s, s);
                edge.Fill(RoundRing(M, M, s - 2 * M, s - 2 * M - 1, 8, 5), C("#8A5A2A"));
                var mask = Effects.BlurredAlpha(edge, 6);
                l.Canvas.ApplyMask(mask, C("#8A5A2A"), 0.55f, Blend.SourceAtop);
            }, 1.2f, 0);
        return p.Finish(1.6f, null, 2, 2.5f, 0.4f);
    }

    static Canvas Banner()
    {
        const int w = 200, h = 56;
        var p = new Pic(w, h);
        // Tails behind, folded under the main band.
        foreach (bool left in new[] { true, false })
        {
            // The right tail mirrors the left by measuring from w, so both keep their shape if the
            // width changes. A tail reaches 36 pixels in, which lies inside the 52-pixel side
            // slice together with the fold.
            var tail = left
                ? Poly(4, 16, 36, 16, 36, 50, 4, 50, 16, 33)
                : Poly(w - 4, 16, w - 36, 16, w - 36, 50, w - 4, 50, w - 16, 33);
            p.Part(tail, VGrad(16, 50, (0, C("#A8301F")), (1, C("#5E130C"))), null, 1f, 1f);
            // The dark triangle fills the piece of tail just below the main band, from y 42 to 50,
            // and reads as cloth turning back behind it. The band painted next ends at 42 and
            // leaves the triangle visible.
            var fold = left ? Poly(26, 42, 36, 42, 36, 50) : Poly(w - 26, 42, w - 36, 42, w - 36, 50);
            p.Over(fold, C("#3A0A06"));
        }
        p.Part(new Path().Rect(26, 6, w - 52, 36), VGrad(6, 42, (0, C("#E65A40")), (0.5f, C("#B8301F")), (1, C("#80190F"))), l =>
        {
            l.Atop(new Path().Rect(0, 9, w, 1.6f), GoldLight, 0.9f);
            l.Atop(new Path().Rect(0, 37.5f, w, 1.6f), Gold, 0.9f);
        }, 1.2f, 1.2f);
        return p.Finish(2f, null, 2, 2.5f, 0.45f);
    }

    /// <summary>
    /// Paints one slot for all looks. The look chooses two rim colours and an optional glow, and
    /// the rest of the drawing is common. The grade matters only for CellLook.Grade, where it must
    /// be at least 1, since 0 would index before the start of Grades; the other looks are passed 0.
    /// </summary>
    static Canvas Cell(CellLook look, int grade)
    {
        const int s = 96;
        var p = new Pic(s, s);
        float x = M, y = M, w = s - 2 * M, h = s - 2 * M - 1;
        Rgba rimLight = C("#C9A46A"), rimDark = C("#5E4024");
        // Stays null for Normal and Locked, which skips the glow step below.
        Rgba? glow = null;
        float glowAlpha = 0;
        switch (look)
        {
            case CellLook.Selected: rimLight = GoldLight; rimDark = GoldDeep; glow = Gold; glowAlpha = 0.75f; break;
            case CellLook.Highlight: rimLight = C("#FFFFFF"); rimDark = C("#B0A090"); glow = C("#FFF6DC"); glowAlpha = 0.45f; break;
            case CellLook.Grade:
                var g = Grades[grade - 1];
                // The first grade gets a darker rim end and half the glow of the others, 0.35
                // against 0.7, so the lowest rank looks plain beside them.
                rimLight = g.Lighten(0.55f); rimDark = g.Darken(grade == 1 ? 0.45f : 0.35f); glow = g; glowAlpha = grade == 1 ? 0.35f : 0.7f; break;
            case CellLook.Locked: rimLight = C("#8C8C8C"); rimDark = C("#3C3C3C"); break;
        }
        p.Part(new Path().RoundRect(x + 3, y + 3, w - 6, h - 6, 9),
            VGrad(y, y + h, (0, look == CellLook.Locked ? C("#1A1A1C") : C("#1C1420")), (1, look == CellLook.Locked ? C("#2A2A2E") : C("#32263A"))), l =>
            {
                InnerShadow(l, y + 3, 12, 0.6f);
                if (glow is { } gc)
                {
                    // The glow is a 6-pixel ring along the inside edge, blurred so that it fades
                    // towards the middle and clipped to the fill by SourceAtop. It comes after
                    // InnerShadow, which would otherwise darken it along the top.
                    var ring = new Canvas(s, s);
                    ring.Fill(RoundRing(x + 3, y + 3, w - 6, h - 6, 9, 6), Rgba.White);
                    var mask = Effects.BlurredAlpha(ring, 7);
                    l.Canvas.ApplyMask(mask, gc, glowAlpha, Blend.SourceAtop);
                }
            }, 0, 0);
        p.Part(RoundRing(x, y, w, h, 12, 4), VGrad(y, y + h, (0, rimLight), (0.5f, rimLight.Mix(rimDark, 0.45f)), (1, rimDark)), null, 0.9f, 1f);
        if (look == CellLook.Selected)
        {
            // The selected look alone passes a gold colour to Finish, for light outside the slot
            // in addition to the glow inside it.
            var c = p.Finish(1.8f, Gold.WithAlpha(0.7f), 1, 2f, 0.35f);
            return c;
        }
        return p.Finish(1.8f, null, 1, 2f, 0.35f);
    }

    static Canvas Tab(bool on)
    {
        const int w = 120, h = 52;
        var p = new Pic(w, h);
        // An inactive tab starts 5 pixels lower, at y 8 instead of 3, and its height shrinks to
        // match, so both end exactly at the canvas bottom, 52. There is no margin there, which
        // lets the tab meet the content below it.
        float x = M, y = M + (on ? 0 : 5), ww = w - 2 * M, hh = h - y;
        var shape = new Path().MoveTo(x, y + hh).LineTo(x, y + 12).CubicTo(x, y + 5, x + 5, y, x + 12, y)
            .LineTo(x + ww - 12, y).CubicTo(x + ww - 5, y, x + ww, y + 5, x + ww, y + 12).LineTo(x + ww, y + hh).Close();
        p.Part(shape, on ? GoldRamp(y, y + hh) : VGrad(y, y + hh, (0, C("#8A6A44")), (1, C("#4A3420"))), null, 0.9f, 1.2f);
        // The inner shape is set in by 4 pixels at the top and sides but runs to the same bottom
        // edge as the outer one. The gold therefore shows on three sides and leaves the foot of
        // the tab open.
        var inner = new Path().MoveTo(x + 4, y + hh).LineTo(x + 4, y + 12).CubicTo(x + 4, y + 8, x + 8, y + 4, x + 12, y + 4)
            .LineTo(x + ww - 12, y + 4).CubicTo(x + ww - 8, y + 4, x + ww - 4, y + 8, x + ww - 4, y + 12).LineTo(x + ww - 4, y + hh).Close();
        p.Part(inner, on ? VGrad(y, y + hh, (0, C("#6E4E38")), (1, C("#4A3326"))) : VGrad(y, y + hh, (0, C("#3A2A26")), (1, C("#261A17"))), l =>
        {
            l.Atop(new Path().Rect(0, y + 4, w, 8), VGrad(y + 4, y + 12, (0, Rgba.White.WithAlpha(on ? 0.25f : 0.08f)), (1, Rgba.White.WithAlpha(0))));
        }, 0, 0);
        var c = p.Finish(1.8f, null, 0, 1.5f, on ? 0.3f : 0);
        return c;
    }

    static Canvas Row()
    {
        const int w = 128, h = 48;
        var p = new Pic(w, h);
        p.Part(new Path().RoundRect(M, M, w - 2 * M, h - 2 * M - 1, 8), VGrad(M, h - M, (0, C("#FFFFFF")), (0.5f, C("#EDEDED")), (1, C("#CFCFCF"))), l =>
        {
            l.Atop(new Path().Rect(0, M + 1.5f, w, 1.2f), Rgba.White, 0.8f);
            l.Atop(new Path().Rect(0, h - M - 4, w, 3), Rgba.Black, 0.08f);
        }, 0, 0);
        p.Over(RoundRing(M, M, w - 2 * M, h - 2 * M - 1, 8, 1.6f), C("#8C8C8C"));
        return p.Finish(1.4f, null, 1, 1.5f, 0.35f);
    }

    static Canvas Button(ButtonLook b, bool pressed)
    {
        const int w = 128, h = 60, lip = 5;
        var p = new Pic(w, h);
        float x = M, y = M, ww = w - 2 * M, hh = h - 2 * M - 1;
        // The canvas is the same size in both states and only the face moves, so swapping images
        // does not shift the layout. The face is 48 high: unpressed it covers y 3 to 51, pressed
        // it drops 4 pixels and covers 7 to 55.
        float top = pressed ? y + lip - 1 : y;
        float bodyH = hh - lip;
        // The lip is a second shape behind the face that reaches down to y 56, which leaves 5
        // pixels of it visible. The pressed state skips it, because the lowered face takes up
        // nearly the whole of that space.
        if (!pressed) p.Part(new Path().RoundRect(x, y + 4, ww, hh - 4, 14), VGrad(y, y + hh, (0, b.Dark), (1, b.Rim)), null, 0, 0);
        // Pressing also dims the button: the top colour moves halfway to the middle one, the gloss
        // falls from 0.5 to 0.22 and the shadow from 0.4 to 0.25.
        var light = pressed ? b.Light.Mix(b.Mid, 0.5f) : b.Light;
        p.Part(new Path().RoundRect(x, top, ww, bodyH, 14), VGrad(top, top + bodyH, (0, light), (0.5f, b.Mid), (1, b.Dark.Mix(b.Mid, 0.3f))), l =>
        {
            l.Atop(new Path().RoundRect(x + 5, top + 3, ww - 10, bodyH * 0.42f, 9),
                VGrad(top + 3, top + 3 + bodyH * 0.42f, (0, Rgba.White.WithAlpha(pressed ? 0.22f : 0.5f)), (1, Rgba.White.WithAlpha(0.04f))));
            l.Atop(new Path().Rect(0, top + bodyH - 4, w, 4), Rgba.Black, 0.12f);
        }, 0, 0);
        p.Over(RoundRing(x, top, ww, bodyH, 14, 1.5f), b.Light.Lighten(0.3f), 0.45f);
        return p.Finish(1.8f, null, 1, 1.8f, pressed ? 0.25f : 0.4f);
    }

    static Canvas RoundButton(bool pressed)
    {
        const int s = 64;
        var p = new Pic(s, s);
        float c = s / 2f, r = s / 2f - M - 1;
        // Pressing moves only the inner bowl and its highlight, by 1.5 pixels, while the gold ring
        // stays still. At size 64 the ring has radius 28 and the bowl 23, so the shift stays
        // within the 5-pixel band of gold.
        float dy = pressed ? 1.5f : 0;
        p.Part(new Path().Circle(c, c + 1, r), GoldRamp(c - r, c + r), null, 0.9f, 1.2f);
        p.Part(new Path().Circle(c, c + dy, r - 5), VGrad(c - r, c + r, (0, pressed ? C("#4A3526") : C("#6E4E38")), (1, C("#2E1F18"))), l =>
        {
            l.Atop(new Path().Ellipse(c, c - r * 0.45f + dy, r * 0.6f, r * 0.32f), Rgba.White, pressed ? 0.08f : 0.16f);
        }, 0, 0);
        return p.Finish(1.8f, null, 1, 2f, 0.4f);
    }

    static Canvas Input(int w, int h, bool focus)
    {
        var p = new Pic(w, h);
        float x = M, y = M, ww = w - 2 * M, hh = h - 2 * M - 1;
        p.Part(new Path().RoundRect(x + 2, y + 2, ww - 4, hh - 4, 7), VGrad(y, y + hh, (0, C("#120D14")), (1, C("#241B27"))), l =>
        {
            InnerShadow(l, y + 2, 8, 0.7f);
        }, 0, 0);
        // Focus swaps the brown rim for gold and, in the Finish call below, adds a soft gold glow.
        // The geometry stays the same, so the two images can share one set of borders.
        p.Over(RoundRing(x, y, ww, hh, 9, 2.4f), focus ? GoldRamp(y, y + hh) : VGrad(y, y + hh, (0, C("#7A5A38")), (1, C("#B8925A"))));
        var c = p.Finish(1.4f, focus ? Gold.WithAlpha(0.55f) : null, 1, 1.5f, 0.3f);
        return c;
    }

    static Canvas Dropdown()
    {
        const int w = 160, h = 48;
        var c = Input(w, h, false);
        var p = new Pic(w, h);
        // Starts from the finished input field and adds a separator and an arrow. The art is
        // returned without a second Finish, which would outline and shadow the field again.
        p.Art.Draw(c);
        float ax = w - 24, ay = h / 2f;
        // The separator stands at x 114, which is w - 46 and matches the right border given in
        // All. Separator and arrow thus lie in the strip that does not stretch; moving one means
        // changing the other.
        p.Over(new Path().Rect(w - 46, M + 6, 1.5f, h - 2 * M - 13), C("#7A5A38"), 0.9f);
        p.Part(Poly(ax - 8, ay - 4, ax + 8, ay - 4, ax, ay + 6), GoldRamp(ay - 4, ay + 6), null, 1f, 0.8f);
        return p.Art;
    }

    static Canvas DropArrow(int s)
    {
        var p = new Pic(s, s);
        float c = s / 2f;
        p.Part(Poly(c - 9, c - 5, c + 9, c - 5, c, c + 7), GoldRamp(c - 5, c + 7), null, 0.8f, 1f);
        return p.Finish(1.6f, null, 1, 1.5f, 0.35f);
    }

    static Canvas Track(int w, int h)
    {
        var p = new Pic(w, h);
        // Half the inner height, which rounds the ends into full half circles. At height 20 the
        // radius is 8, and the side borders of 11 in All cover the 2-pixel margin plus that curve.
        float r = (h - 4) / 2f;
        p.Part(new Path().RoundRect(2, 2, w - 4, h - 4, r), VGrad(2, h - 2, (0, C("#0E0A10")), (1, C("#2C2230"))), l =>
        {
            InnerShadow(l, 2, 5, 0.7f);
        }, 0, 0);
        p.Over(RoundRing(2, 2, w - 4, h - 4, r, 1.5f), C("#9A7448"), 0.9f);
        return p.Finish(1.2f, null, 1, 1, 0.25f);
    }

    /// <summary>
    /// Set in by 4 pixels, where Track uses 2, so a fill drawn at the same size as its track leaves
    /// a 2-pixel border of the groove visible round it. It has no outline or shadow of its own. The
    /// height has to be above 8 for any fill to remain; at 22 the bar is 14 high with a radius of
    /// 7.
    /// </summary>
    static Canvas Fill(int w, int h, Rgba light, Rgba dark)
    {
        var p = new Pic(w, h);
        float r = (h - 8) / 2f;
        p.Part(new Path().RoundRect(4, 4, w - 8, h - 8, r), VGrad(4, h - 4, (0, light.Lighten(0.35f)), (0.45f, light), (1, dark)), l =>
        {
            l.Atop(new Path().Rect(0, 5, w, (h - 8) * 0.3f), Rgba.White, 0.35f);
        }, 0, 0);
        return p.Art;
    }

    static Canvas Knob(int s)
    {
        var p = new Pic(s, s);
        float c = s / 2f, r = s / 2f - 5;
        p.Part(new Path().Circle(c, c, r), new RadialGradient(V(c - r * 0.35f, c - r * 0.4f), r * 1.6f, (0, GoldLight), (0.45f, Gold), (1, GoldDark)), l =>
        {
            // The small disc runs from dark to light, the reverse of the ball's lit top, and so
            // looks like a dimple pressed into the knob.
            l.Atop(new Path().Circle(c, c, r * 0.42f), VGrad(c - r * 0.42f, c + r * 0.42f, (0, GoldDark), (1, GoldLight)));
        }, 0.9f, 1.2f);
        return p.Finish(1.8f, null, 2, 2, 0.45f);
    }

    static Canvas VTrack(int w, int h)
    {
        var p = new Pic(w, h);
        float r = (w - 4) / 2f;
        // The gradient runs across the width, unlike the one in Track, because this piece is
        // stretched along its height. VThumb does the same and is set in 1 pixel more, so it lies
        // inside the groove.
        p.Part(new Path().RoundRect(2, 2, w - 4, h - 4, r), HGrad(2, w - 2, (0, C("#0E0A10")), (1, C("#2A2030"))), null, 0, 0);
        p.Over(RoundRing(2, 2, w - 4, h - 4, r, 1.2f), C("#7A5A38"), 0.8f);
        return p.Art;
    }

    static Canvas VThumb(int w, int h)
    {
        var p = new Pic(w, h);
        float r = (w - 6) / 2f;
        p.Part(new Path().RoundRect(3, 3, w - 6, h - 6, r), HGrad(3, w - 3, (0, GoldLight), (0.5f, Gold), (1, GoldDeep)), null, 0.9f, 0);
        return p.Art;
    }

    static Canvas Badge(int s)
    {
        var p = new Pic(s, s);
        float c = s / 2f, r = s / 2f - 3;
        // The white disc is 2.5 pixels larger in radius than the red one painted over it, and what
        // stays visible is the badge's white ring. At size 34 the radii are 14 and 11.5.
        p.Part(new Path().Circle(c, c, r), Rgba.White, null, 0, 0);
        p.Part(new Path().Circle(c, c, r - 2.5f), new RadialGradient(V(c - 3, c - 4), r * 1.3f, (0, C("#FF7A66")), (0.55f, C("#E02A1E")), (1, C("#8E0E08"))), l =>
        {
            l.Atop(new Path().Ellipse(c, c - r * 0.45f, r * 0.55f, r * 0.28f), Rgba.White, 0.35f);
        }, 0, 0);
        return p.Finish(1.2f, null, 1, 1.5f, 0.45f);
    }

    static Canvas Ribbon()
    {
        const int w = 112, h = 34;
        var p = new Pic(w, h);
        // The point at (w - 16, h / 2) cuts a notch 12 pixels deep into the right end. The right
        // border of 26 in All is wider than the 16 pixels that notch and margin take up, so it is
        // not stretched.
        var shape = Poly(3, 4, w - 4, 4, w - 16, h / 2f, w - 4, h - 5, 3, h - 5);
        p.Part(shape, VGrad(4, h - 5, (0, C("#FF8A4A")), (0.5f, C("#E5492A")), (1, C("#A8220F"))), l =>
        {
            l.Atop(new Path().Rect(0, 6, w, 1.3f), GoldLight, 0.9f);
            l.Atop(new Path().Rect(0, h - 8.5f, w, 1.3f), Gold, 0.9f);
        }, 1f, 1f);
        return p.Finish(1.6f, null, 1, 1.5f, 0.4f);
    }

    static Canvas WearSign(int s)
    {
        var p = new Pic(s, s);
        float c = s / 2f, r = s / 2f - 3;
        p.Part(new Path().Circle(c, c, r), GoldRamp(c - r, c + r), null, 0, 1f);
        p.Part(new Path().Circle(c, c, r - 2.5f), VGrad(c - r, c + r, (0, C("#5C9AEA")), (1, C("#1F4590"))), null, 0, 0);
        p.Over(Check(c - 6.5f, c - 6f, 13, 3.4f), Rgba.White);
        return p.Finish(1.4f, null, 1, 1.5f, 0.45f);
    }

    static Canvas Attackable(int s)
    {
        var p = new Pic(s, s);
        float c = s / 2f, r = s / 2f - 4;
        p.Part(new Path().Circle(c, c, r), GoldRamp(c - r, c + r), null, 0, 1f);
        p.Part(new Path().Circle(c, c, r - 3), new RadialGradient(V(c, c - 4), r, (0, C("#F0604A")), (1, C("#7E140C"))), null, 0, 0);
        // Fits the 48-unit icon drawing into 26 pixels around the centre. At size 40 the box
        // starts at (7, 7), and the point (24, 22) where the swords are centred lands at about
        // (20, 18.9). The frame is reset afterwards, as in Icons.Render, so that Finish works in
        // pixels.
        p.Box(c - 13, c - 13, 26f / 48);
        Icons.CrossedSwords(p, Rgba.White, C("#C8CCD4"), true);
        p.Frame = Matrix3x2.Identity;
        return p.Finish(1.6f, null, 1, 1.5f, 0.45f);
    }

    static Canvas AlphaBadge(int s)
    {
        var p = new Pic(s, s);
        float c = s / 2f, r = s / 2f - 4;
        p.Part(new Path().Circle(c, c, r), GoldRamp(c - r, c + r), null, 0, 1f);
        p.Part(new Path().Circle(c, c, r - 3), new RadialGradient(V(c, c - 4), r, (0, C("#B86AF0")), (1, C("#3E1270"))), null, 0, 0);
        // The Greek alpha: a round bowl whose right side flicks into two tails.
        var bowl = Arc(c - 1.5f, c + 0.5f, 6.5f, 6.5f, 0.35f, MathF.Tau - 0.35f, 28);
        p.Over(new Path().Stroke(bowl, 3.2f), Rgba.White);
        p.Over(Polyline(3.2f, c + 8.5f, c - 7, c + 3.2f, c + 2.5f, c + 8.5f, c + 8), Rgba.White);
        return p.Finish(1.6f, null, 1, 1.5f, 0.45f);
    }

    static Canvas Spinner(int s)
    {
        var p = new Pic(s, s);
        float c = s / 2f;
        const int n = 12;
        for (int i = 0; i < n; i++)
        {
            // Dots start at the top and go clockwise, since y grows downwards. Dot 3 of 12 is at
            // angle 0, on the right.
            float a = -MathF.PI / 2 + i * MathF.Tau / n;
            // Dividing by n - 1 makes the last dot reach exactly 1. Size then grows from 2.8 to 6
            // and opacity from 0.25 to 1, so when the image is turned clockwise the brightest dot
            // leads and the faint ones trail behind it.
            float t = i / (float)(n - 1);
            float rr = 2.8f + 3.2f * t;
            float x = c + MathF.Cos(a) * (s / 2f - 10), y = c + MathF.Sin(a) * (s / 2f - 10);
            p.Part(new Path().Circle(x, y, rr), new RadialGradient(V(x - rr * 0.3f, y - rr * 0.4f), rr * 1.5f, (0, GoldLight), (0.6f, Gold), (1, GoldDeep)), null, 0.8f, 0, 0.25f + 0.75f * t);
        }
        return p.Finish(0, Gold.WithAlpha(0.35f), 1, 1.5f, 0.35f);
    }

    static Canvas Choice(int s)
    {
        var p = new Pic(s, s);
        float m = 8, len = 26, t = 6;
        var path = new Path();
        // Each row gives a corner and the direction pointing inwards from it, so one polygon
        // formula draws all four brackets. The outer edge of an arm is 26 long and the inner one
        // 22, which cuts the ends at a slant.
        foreach (var (x, y, dx, dy) in new[] { (m, m, 1, 1), (s - m, m, -1, 1), (m, s - m, 1, -1), (s - m, s - m, -1, -1) })
        {
            path.Add(Poly(x, y, x + dx * len, y, x + dx * (len - 4), y + dy * t, x + dx * t, y + dy * t, x + dx * t, y + dy * (len - 4), x, y + dy * len));
        }
        var fill = new Canvas(s, s);
        // Mirrored corners list their points in the opposite direction. Filling each contour by
        // itself with the even-odd rule gives the same result whichever way it runs.
        foreach (var contour in path.Contours) fill.Fill(new Path().Polygon([.. contour]), Rgba.White, 1, Blend.SourceOver, FillRule.EvenOdd);
        var layer = new Pic(s, s);
        layer.Art.Draw(fill);
        // The gradient covers the whole canvas and is kept only where the brackets already are.
        // The colour therefore runs from the upper left bracket to the lower right one instead of
        // starting anew in each.
        layer.Atop(new Path().Rect(0, 0, s, s), new LinearGradient(V(0, 0), V(s, s), (0, C("#FFFDE0")), (0.5f, C("#FFE066")), (1, C("#FFB020"))));
        // Outline and glow change layer.Art in place and need the coloured brackets to be there
        // already. The order matters between them too: the glow then surrounds the outlined shape.
        Effects.Outline(layer.Art, 1.6f, C("#7A4A12"));
        Effects.Glow(layer.Art, 3f, 6f, C("#FFE27A").WithAlpha(0.9f));
        // A faint inner wash, so the cell under it looks lit.
        var wash = new Canvas(s, s);
        wash.Fill(RoundRing(m + 2, m + 2, s - 2 * m - 4, s - 2 * m - 4, 10, 6), Rgba.White);
        var mask = Effects.BlurredAlpha(wash, 6);
        // DestinationOver puts the wash beneath what is already painted, so it can be added last
        // without tinting the brackets, and outline and glow are not worked out from it.
        layer.Art.ApplyMask(mask, C("#FFF0A0"), 0.35f, Blend.DestinationOver);
        return layer.Art;
    }

    /// <summary>A golden starburst of rays, for reward and combination effects (spin or pulse it).</summary>
    static Canvas Burst(int s)
    {
        var c = new Canvas(s, s);
        float cx = s / 2f;
        var rays = new Path();
        const int n = 16;
        for (int i = 0; i < n; i++)
        {
            // Long and short rays alternate. At size 192 even rays are 94 long with a half angle
            // of 0.09, and odd ones about 73 long with 0.05. Neighbours are 0.39 radians apart, so
            // they touch only at the centre.
            float a = i * MathF.Tau / n, w = i % 2 == 0 ? 0.09f : 0.05f, r = i % 2 == 0 ? s / 2f - 2 : s * 0.38f;
            rays.Polygon(V(cx, cx), V(cx + MathF.Cos(a - w) * r, cx + MathF.Sin(a - w) * r), V(cx + MathF.Cos(a + w) * r, cx + MathF.Sin(a + w) * r));
        }
        c.Fill(rays, new RadialGradient(V(cx, cx), s / 2f, (0, C("#FFFBE0")), (0.35f, C("#FFE27ACC")), (1, C("#FFB02000"))));
        var core = new Canvas(s, s);
        core.Fill(new Path().Circle(cx, cx, s * 0.12f), Rgba.White);
        // Lays a blurred disc over the middle, where the rays meet in a hard point, to soften it
        // into a bright core. The blur grows with s, so the look holds at other sizes.
        c.ApplyMask(Effects.BlurredAlpha(core, s * 0.08f), C("#FFF6D0"), 1f);
        return c;
    }

    static Canvas GlowDisc(int s)
    {
        var c = new Canvas(s, s);
        // The last stop is fully transparent and falls exactly on the circle's edge, which is also
        // the edge of the canvas, so the light fades out without a visible rim.
        c.Fill(new Path().Circle(s / 2f, s / 2f, s / 2f), new RadialGradient(V(s / 2f, s / 2f), s / 2f, (0, C("#FFFFFFFF")), (0.3f, C("#FFF0B0B0")), (1, C("#FFD86000"))));
        return c;
    }

    static Canvas Dim()
    {
        // One flat translucent colour looks the same at any stretch, so 16 pixels are enough to
        // cover a whole screen.
        var c = new Canvas(16, 16);
        c.Fill(new Path().Rect(0, 0, 16, 16), C("#0A0610B8"));
        return c;
    }

    static Canvas Divider(int w, int h)
    {
        var p = new Pic(w, h);
        float c = h / 2f;
        // The ends of the line have zero alpha and the gold is solid only between 20 and 80
        // percent of its length. At width 160 the line runs from 6 to 154 and is solid from about
        // 36 to 124.
        p.Over(new Path().Rect(6, c - 1, w - 12, 2), HGrad(6, w - 6, (0, Gold.WithAlpha(0)), (0.2f, Gold), (0.8f, Gold), (1, Gold.WithAlpha(0))));
        return p.Art;
    }
}
