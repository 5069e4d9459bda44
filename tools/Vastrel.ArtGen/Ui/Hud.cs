/*
 * Paints interface art in code and hands it out as named entries through two lazy sequences,
 * Placeholders and All, which a caller must enumerate separately. Nothing is painted until the
 * enumerator reaches an entry, and a second enumeration paints it again. Most painters build
 * shapes on a fresh Pic from back to front, so later calls cover earlier ones, then return either
 * the bare art or the result of Finish. The placeholders instead work on raw alpha masks. Apart
 * from the read-only button table, no state is shared between painters.
 */
using static Vastrel.ArtGen.Ui.Shapes;
using static Vastrel.ArtGen.Ui.Pal;

namespace Vastrel.ArtGen.Ui;

/// <summary>The faint equipment placeholders, the status bar and the village navigator.</summary>
internal static class Hud
{
    public static IEnumerable<Entry> Placeholders()
    {
        // The index picks both the name and the shape, so Equip.Names and the types Equip.Shape
        // accepts must stay in the same order.
        for (int i = 0; i < Equip.Names.Length; i++) yield return new Entry("placeholder_" + Equip.Names[i], Placeholder(i));
    }

    /// <summary>A pale silhouette with a slightly brighter rim, meant to be shown as it is (no extra fading).</summary>
    static Canvas Placeholder(int type)
    {
        const int s = Equip.Size;
        var (parts, cuts) = Equip.Shape(type);
        var mask = new Canvas(s, s);
        foreach (var part in parts) mask.Fill(part, Rgba.White);
        // DestinationOut uses only the strength of the fill, not its black: a fully covered pixel
        // keeps 1 - 0.55 = 0.45 of its alpha, so details show as fainter lines instead of holes.
        foreach (var cut in cuts) mask.Fill(cut, Rgba.Black, 0.55f, Blend.DestinationOut);
        var a = mask.Alpha();
        var result = new Canvas(s, s);
        result.ApplyMask(a, C("#E8E0F0"), 0.22f);
        // The alpha array is in pixels while the drawing is in canvas units, so the 1.6 radius is
        // multiplied by the scale to keep the rim equally thick at other resolutions.
        var rim = Effects.Dilate(a, mask.PixelWidth, mask.PixelHeight, 1.6f * mask.Scale);
        // Subtracting the original mask leaves only what the dilation added: 1 - 0 just outside
        // the outline, 1 - 1 = 0 inside. Cuts near solid areas also gain some rim, up to 1 - 0.45
        // = 0.55. This must run before the rim is applied, or the whole silhouette would be
        // brightened.
        for (int i = 0; i < rim.Length; i++) rim[i] = MathF.Max(0, rim[i] - a[i]);
        result.ApplyMask(rim, C("#F4EEFF"), 0.45f);
        return result;
    }

    public static IEnumerable<Entry> All()
    {
        // The rivets in StatusBar sit 18 in from either side, within the 40-wide ends given here;
        // change the two together.
        yield return new Entry("status_bar", StatusBar(), (40, 14, 40, 26));
        // The left end is wider because it must hold the whole socket, which reaches x = 22 + 19 =
        // 41, inside the 46.
        yield return new Entry("status_value", ValueBox(), (46, 14, 22, 14));
        yield return new Entry("status_plus", Plus(36));
        yield return new Entry("status_back", RoundIconButton(64, "back"));
        yield return new Entry("status_options", RoundIconButton(64, "options"));
        yield return new Entry("status_dura_back", DuraBack(150, 18), (9, 8, 9, 8));
        yield return new Entry("status_dura_fill", DuraFill(150, 18));
        yield return new Entry("navi_bar", NaviBar(), (52, 34, 52, 34));
        yield return new Entry("navi_button", NaviButton(false), (30, 30, 30, 30));
        yield return new Entry("navi_button_pressed", NaviButton(true), (30, 30, 30, 30));
        foreach (var (name, icon) in NaviButtons) yield return new Entry("navi_" + name, NaviWithIcon(icon));
        yield return new Entry("navi_face_frame", FaceFrame(116));
        yield return new Entry("navi_name_plate", NamePlate(), (20, 12, 20, 12));
    }

    /// <summary>The navigator's buttons by the place they open, with the icon each shows.</summary>
    static readonly (string Name, string Icon)[] NaviButtons =
    [
        ("inventory", "bag"), ("records", "record"), ("ranking", "trophy"), ("postbox", "mail"),
        ("premium", "premium"), ("friends", "friend"), ("attendance", "attendance"),
    ];

    /// <summary>
    /// First throws when no icon has the name, so a misspelt icon stops the enumeration at that
    /// entry instead of giving a blank button.
    /// </summary>
    static Action<Pic> IconDraw(string name) => Icons.Set.First(i => i.Name == name).Draw;

    static Canvas StatusBar()
    {
        const int w = 256, h = 72;
        var p = new Pic(w, h);
        p.Part(new Path().Rect(0, 0, w, 58), VGrad(0, 58, (0, C("#3C2A24")), (0.55f, C("#2C1E1A")), (1, C("#1E1412"))), l =>
        {
            l.Atop(new Path().Rect(0, 0, w, 2), Rgba.White, 0.08f);
            l.Atop(new Path().Rect(0, 22, w, 1), Rgba.White, 0.04f);
            l.Atop(new Path().Rect(0, 40, w, 1), Rgba.Black, 0.2f);
        }, 0, 0);
        // The trim starts at 56, two units above the body's lower edge at 58, so no gap can open
        // between them. Below it follow a dark line from 62 to 63.5 and a shadow fading out
        // exactly at the canvas edge, 72.
        p.Part(new Path().Rect(0, 56, w, 6), GoldRamp(56, 62), null, 0, 0.8f);
        p.Over(new Path().Rect(0, 62, w, 1.5f), C("#3A200A"));
        p.Over(new Path().Rect(0, 63.5f, w, 8.5f), VGrad(63.5f, 72, (0, Rgba.Black.WithAlpha(0.45f)), (1, Rgba.Black.WithAlpha(0))));
        // Rivets on the trim, one in each end piece so they never stretch.
        foreach (float x in new[] { 18f, w - 18f })
            p.Part(new Path().Circle(x, 59, 2.6f), GoldLight, null, 0.8f, 0);
        return p.Art;
    }

    static Canvas ValueBox()
    {
        const int w = 180, h = 44;
        var p = new Pic(w, h);
        // The radius is half the 30-unit height, which makes both ends full half circles. The left
        // end, starting at x = 14, is later hidden by the socket, so the socket has to be drawn
        // after it.
        p.Part(new Path().RoundRect(14, 7, w - 18, h - 14, (h - 14) / 2f), VGrad(7, h - 7, (0, C("#0E0A0E")), (1, C("#2A2026"))), l =>
        {
            l.Atop(new Path().Rect(0, 7, w, 6), VGrad(7, 13, (0, Rgba.Black.WithAlpha(0.6f)), (1, Rgba.Black.WithAlpha(0))));
        }, 0, 0);
        p.Over(RoundRing(14, 7, w - 18, h - 14, (h - 14) / 2f, 2f), VGrad(7, h - 7, (0, C("#7A5A38")), (1, C("#C8A060"))));
        // The socket the value's icon sits in.
        p.Part(new Path().Circle(22, h / 2f, 19), GoldRamp(3, h - 3), null, 0.9f, 1f);
        // A radius of 15.5 inside the gold disc's 19 leaves a 3.5-wide gold ring visible.
        p.Part(new Path().Circle(22, h / 2f, 15.5f), VGrad(6, h - 6, (0, C("#4A3A4A")), (1, C("#1C141C"))), null, 0, 0);
        return p.Finish(1.6f, null, 1, 1.5f, 0.4f);
    }

    static Canvas Plus(int s)
    {
        var p = new Pic(s, s);
        float c = s / 2f, r = s / 2f - 3;
        p.Part(new Path().Circle(c, c, r), new RadialGradient(V(c - 3, c - 4), r * 1.4f, (0, C("#A8F080")), (0.55f, C("#4CB43A")), (1, C("#175A14"))), l =>
            l.Atop(new Path().Ellipse(c, c - r * 0.5f, r * 0.6f, r * 0.28f), Rgba.White, 0.3f), 0.9f, 0.8f);
        // Both bars are centred on c: at size 36 they run from 9.5 to 26.5. Their dimensions are
        // fixed, so they don't grow with s.
        p.Over(new Path().RoundRect(c - 2.5f, c - 8.5f, 5, 17, 1.5f).Add(new Path().RoundRect(c - 8.5f, c - 2.5f, 17, 5, 1.5f)), Rgba.White);
        return p.Finish(1.5f, null, 1, 1.5f, 0.45f);
    }

    static Canvas RoundIconButton(int s, string icon)
    {
        var p = new Pic(s, s);
        float c = s / 2f, r = s / 2f - 4;
        p.Part(new Path().Circle(c, c, r), GoldRamp(c - r, c + r), null, 0.9f, 1.2f);
        p.Part(new Path().Circle(c, c, r - 5), VGrad(c - r, c + r, (0, C("#6E4E38")), (1, C("#2E1F18"))), l =>
            l.Atop(new Path().Ellipse(c, c - r * 0.45f, r * 0.6f, r * 0.3f), Rgba.White, 0.15f), 0, 0);
        // The icon goes onto the art before Finish, so Finish works on button and icon together;
        // NaviWithIcon adds its icon afterwards.
        var ic = Icons.Render(IconDraw(icon), 36);
        p.Art.Draw(ic, (s - 36) / 2, (s - 36) / 2);
        return p.Finish(1.8f, null, 2, 2, 0.45f);
    }

    static Canvas DuraBack(int w, int h)
    {
        var p = new Pic(w, h);
        float r = (h - 4) / 2f;
        p.Part(new Path().RoundRect(2, 2, w - 4, h - 4, r), VGrad(2, h - 2, (0, C("#0C080A")), (1, C("#2A1E22"))), null, 0, 0);
        p.Over(RoundRing(2, 2, w - 4, h - 4, r, 1.5f), C("#B08A52"));
        return p.Art;
    }

    /// <summary>
    /// Takes the same canvas size as DuraBack but insets by 4 instead of 2, so the two line up when
    /// laid at the same origin. At 150 by 18 the fill is 142 by 10 inside a 146 by 14 trough.
    /// </summary>
    static Canvas DuraFill(int w, int h)
    {
        var p = new Pic(w, h);
        float r = (h - 8) / 2f;
        p.Part(new Path().RoundRect(4, 4, w - 8, h - 8, r), VGrad(4, h - 4, (0, C("#FFE08A")), (0.5f, C("#F0A030")), (1, C("#A85A10"))), l =>
            l.Atop(new Path().Rect(0, 4.5f, w, 2.5f), Rgba.White, 0.45f), 0, 0);
        return p.Art;
    }

    static Canvas NaviBar()
    {
        const int w = 320, h = 112;
        var p = new Pic(w, h);
        p.Part(new Path().RoundRect(6, 10, w - 12, h - 22, 16), VGrad(10, h - 12, (0, C("#5A3E2E")), (0.5f, C("#402C20")), (1, C("#2A1C16"))), l =>
        {
            l.Atop(new Path().Rect(0, 10, w, 10), VGrad(10, 20, (0, Rgba.White.WithAlpha(0.12f)), (1, Rgba.White.WithAlpha(0))));
            // The grooves fall at 36, 56 and 76, between the corner studs, which end at 29.4 above
            // and begin at 80.6 below.
            for (int i = 0; i < 3; i++) l.Atop(new Path().Rect(0, 36 + i * 20, w, 1.2f), Rgba.Black, 0.22f);
        }, 0, 0);
        p.Part(RoundRing(6, 10, w - 12, h - 22, 16, 5), GoldRamp(10, h - 12), null, 0.9f, 1.2f);
        foreach (var (cx, cy) in new[] { (22f, 26f), (w - 22f, 26f), (22f, h - 28f), (w - 22f, h - 28f) })
            p.Part(new Path().Circle(cx, cy, 3.4f), new RadialGradient(V(cx - 1, cy - 1), 4.5f, (0, GoldLight), (1, GoldDark)), null, 0.8f, 0);
        return p.Finish(2f, null, 3, 3, 0.5f);
    }

    static Canvas NaviButton(bool pressed)
    {
        const int s = 92;
        var p = new Pic(s, s);
        // Pressing moves both plates down by 2 on an unchanged 92-unit canvas, so the two states
        // can be swapped without realigning. The gradients stay put; the pressed look also comes
        // from a darker top colour, a weaker gloss and a smaller third argument to Finish.
        float d = pressed ? 2 : 0;
        p.Part(new Path().RoundRect(4, 4 + d, s - 8, s - 10, 18), GoldRamp(4, s - 6), null, 0.9f, 1.4f);
        p.Part(new Path().RoundRect(9, 9 + d, s - 18, s - 20, 13),
            VGrad(9, s - 11, (0, pressed ? C("#3A2E4E") : C("#5A4A78")), (0.5f, C("#3A2C52")), (1, C("#1E1630"))), l =>
            {
                l.Atop(new Path().RoundRect(12, 11 + d, s - 24, (s - 20) * 0.4f, 10), VGrad(11, 11 + (s - 20) * 0.4f, (0, Rgba.White.WithAlpha(pressed ? 0.08f : 0.22f)), (1, Rgba.White.WithAlpha(0))));
            }, 0, 0);
        return p.Finish(2f, null, pressed ? 1 : 3, 2.5f, 0.5f);
    }

    static Canvas NaviWithIcon(string icon)
    {
        var c = NaviButton(false);
        var ic = Icons.Render(IconDraw(icon), 60);
        // Centring gives (92 - 60) / 2 = 16 on both axes; the extra 2 upwards follows the face,
        // which spans 9 to 81 and so has its middle above the canvas centre. NaviButton returns a
        // new canvas per call, so drawing on it leaves the plain button entry untouched.
        c.Draw(ic, (c.Width - 60) / 2, (c.Height - 60) / 2 - 2);
        return c;
    }

    static Canvas FaceFrame(int s)
    {
        var p = new Pic(s, s);
        float c = s / 2f, r = s / 2f - 5;
        // At size 116 the band lies between radii 53 and 45, and the middle is left unpainted so
        // that a face can show through.
        p.Part(Ring(c, c, r, r - 8), GoldRamp(c - r, c + r), l =>
            l.Atop(Ring(c, c, r - 3.5f, r - 4.5f), GoldDark, 0.5f), 1, 1.4f);
        foreach (float a in new[] { -MathF.PI / 2, 0, MathF.PI / 2, MathF.PI })
        {
            // The four diamonds sit on the middle of the 8-wide band, at r - 4. Reaching 6 from
            // their centres, they stick out 2 beyond it on both sides.
            float x = c + MathF.Cos(a) * (r - 4), y = c + MathF.Sin(a) * (r - 4);
            p.Part(Poly(x, y - 6, x + 6, y, x, y + 6, x - 6, y), GoldRamp(y - 6, y + 6), null, 0.9f, 0.8f);
        }
        return p.Finish(2f, null, 2, 2.5f, 0.45f);
    }

    static Canvas NamePlate()
    {
        const int w = 180, h = 40;
        var p = new Pic(w, h);
        p.Part(new Path().RoundRect(3, 3, w - 6, h - 7, 9), VGrad(3, h - 4, (0, C("#2A1E2EEE")), (1, C("#140E18EE"))), null, 0, 0);
        // The ring repeats the plate's rectangle and radius, so the two must be changed together
        // to keep the gold edge on the plate's outline.
        p.Over(RoundRing(3, 3, w - 6, h - 7, 9, 1.8f), GoldRamp(3, h - 4));
        return p.Finish(1.5f, null, 1, 1.5f, 0.4f);
    }
}
