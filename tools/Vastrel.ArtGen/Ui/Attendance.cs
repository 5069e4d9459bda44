/*
 * Builds the attendance panel's sprites as a lazy sequence of atlas entries, each drawn when the
 * caller asks for it. Card lays down the parchment and ribbon, and Day and Bonus add their reward
 * on top of it before Finish turns the picture into a canvas. The empty card goes out as a
 * stretchable frame. Check and Today start from their own pictures and do not use Card.
 * Coordinates are pixels with y pointing down, and paint order decides what lies in front.
 */
using static Vastrel.ArtGen.Ui.Shapes;
using static Vastrel.ArtGen.Ui.Pal;

namespace Vastrel.ArtGen.Ui;

/// <summary>
/// The attendance panel's pictures: a card per day with that day's reward drawn on it,
/// the attendance-bonus card, the plain card frame, the check mark and the "today" highlight.
/// </summary>
internal static class Attendance
{
    const int W = 104, H = 128;

    public static IEnumerable<Entry> All()
    {
        for (int d = 1; d <= 7; d++) yield return new Entry("day" + d, Day(d));
        yield return new Entry("day_bonus", Bonus());
        // The top border of 34 takes in the ribbon, which ends at y = 6 + 24 = 30, so stretching
        // the frame leaves the ribbon's height alone.
        yield return new Entry("day_card", Card(false, null).Finish(1.8f, null, 2, 2.5f, 0.45f), (24, 34, 24, 24));
        yield return new Entry("day_check", Check());
        yield return new Entry("day_today", Today(), (30, 30, 30, 30));
    }

    /// <summary>The card: parchment with a ribbon across the top that carries the day's number.</summary>
    static Pic Card(bool grand, string? number, Pic? into = null)
    {
        var p = into ?? new Pic(W, H);
        float m = 4;
        // The body spans y 10 to 122, which leaves the ribbon room to stand 4 px above it.
        p.Part(new Path().RoundRect(m, m + 6, W - 2 * m, H - 2 * m - 8, 10),
            grand ? VGrad(m, H - m, (0, C("#FFF2C0")), (1, C("#E8C060"))) : VGrad(m, H - m, (0, C("#F8EDD2")), (1, C("#D9C196"))), l =>
            {
                var edge = new Canvas(W, H);
                // Blurring a 5 px rim and laying it on with SourceAtop darkens the parchment
                // towards its edge without spilling outside it.
                edge.Fill(RoundRing(m, m + 6, W - 2 * m, H - 2 * m - 8, 10, 5), Rgba.White);
                l.Canvas.ApplyMask(Effects.Blur(edge.Alpha(), W, H, 5), C("#8A5A2A"), 0.4f, Blend.SourceAtop);
            }, 1.2f, 1f);
        p.Over(RoundRing(m + 4, m + 10, W - 2 * m - 8, H - 2 * m - 16, 7, 1.5f), grand ? GoldDeep : C("#B08A5A"), 0.8f);
        // The ribbon over the top edge.
        float ry = m + 2;
        // Six points make a band from x 2 to 102, wider than the body, with a notch cut 8 px into
        // each end.
        p.Part(Poly(m - 2, ry, W - m + 2, ry, W - m - 6, ry + 12, W - m + 2, ry + 24, m - 2, ry + 24, m + 6, ry + 12),
            grand ? VGrad(ry, ry + 24, (0, C("#C07AF0")), (1, C("#5A1E9A"))) : VGrad(ry, ry + 24, (0, C("#E65A40")), (1, C("#8A1C14"))), l =>
            {
                l.Atop(new Path().Rect(0, ry + 2.5f, W, 1.2f), GoldLight, 0.9f);
                l.Atop(new Path().Rect(0, ry + 20.5f, W, 1.2f), Gold, 0.9f);
            }, 1f, 1f);
        if (number is not null)
            p.Art.Draw(Numerals.Label(number, W, 28, 17, Rgba.White, C("#3A0A06")), 0, (int)ry - 2);
        return p;
    }

    static Canvas Day(int day)
    {
        var p = Card(day == 7, day.ToString(System.Globalization.CultureInfo.InvariantCulture));
        float cx = W / 2f, cy = 76;
        switch (day)
        {
            case 1:
                Props.Potion(p, cx - 12, cy, 46, C("#E8302A"));
                Props.Potion(p, cx + 14, cy + 6, 40, C("#E8302A"));
                break;
            case 2:
                Props.Potion(p, cx - 20, cy + 4, 40, C("#E8302A"));
                Props.Potion(p, cx + 20, cy + 4, 40, C("#E8302A"));
                // Drawn last so the larger middle bottle overlaps the two beside it.
                Props.Potion(p, cx, cy - 4, 48, C("#E8302A"));
                break;
            case 3:
                Props.Halo(p, cx, cy, 40, C("#FF9AC0"), 0.4f);
                Props.Chest(p, cx, cy + 6, 66, C("#D2607A"), C("#F2D070"), false);
                break;
            case 4:
                Props.Halo(p, cx, cy, 40, C("#7AE05A"), 0.4f);
                Props.Chest(p, cx, cy + 6, 66, C("#3A8A3A"), C("#E8E0A0"), false);
                Clover(p, cx + 24, cy - 20, 9);
                break;
            case 5:
                Props.Halo(p, cx, cy, 40, C("#B070FF"), 0.45f);
                Props.Chest(p, cx, cy + 6, 66, C("#4A2A6A"), C("#C0A0F0"), false);
                p.Sparkle(cx - 22, cy - 20, 6, C("#E0C0FF"));
                break;
            case 6:
                Props.Halo(p, cx, cy, 40, C("#8AD8FF"), 0.45f);
                Props.Diamond(p, cx, cy + 2, 54);
                break;
            // All passes days 1 to 7, so this is day 7, whose card also has the grand colours.
            default:
                Props.Halo(p, cx, cy, 46, C("#FFD84A"), 0.6f);
                Props.Chest(p, cx, cy + 6, 70, C("#A8541C"), C("#FFD040"), false);
                p.Sparkle(cx + 26, cy - 22, 8, Rgba.White);
                p.Sparkle(cx - 28, cy - 8, 5, Rgba.White);
                break;
        }
        return p.Finish(1.8f, day == 7 ? C("#FFD860").WithAlpha(0.8f) : null, 2, 2.5f, 0.45f);
    }

    static void Clover(Pic p, float x, float y, float r)
    {
        var leaves = new Path().Circle(x - r * 0.55f, y - r * 0.3f, r * 0.55f).Circle(x + r * 0.55f, y - r * 0.3f, r * 0.55f)
            .Circle(x - r * 0.3f, y + r * 0.45f, r * 0.55f).Circle(x + r * 0.3f, y + r * 0.45f, r * 0.55f);
        p.Part(leaves, VGrad(y - r, y + r, (0, C("#8AE05A")), (1, C("#2A8A2A"))), null, 0.9f, 0.8f);
    }

    static Canvas Bonus()
    {
        var p = Card(true, null);
        Props.Halo(p, W / 2f, 74, 44, C("#FFD84A"), 0.5f);
        Props.GemPile(p, W / 2f, 104, 6, 30);
        // A gold coin seal on the ribbon in place of a number.
        Props.Coin(p, W / 2f, 18, 26);
        return p.Finish(1.8f, C("#FFD860").WithAlpha(0.6f), 2, 2.5f, 0.45f);
    }

    /// <summary>A red ink stamp with a bold tick, laid over attended days.</summary>
    static Canvas Check()
    {
        const int s = 84;
        var p = new Pic(s, s);
        float c = s / 2f;
        var red = C("#D8261E");
        // The stamp has its own canvas so that the wear below, which erases alpha, touches the ink
        // alone.
        var stamp = new Canvas(s, s);
        stamp.Fill(Ring(c, c, 36, 31), red);
        stamp.Fill(Ring(c, c, 28, 26.5f), red);
        stamp.Fill(Shapes.Check(c - 20, c - 18, 40, 9), red);
        // Ink wear: a few seeded specks taken out of the stamp.
        var rng = new Rng(4242);
        // Each speck draws x, y and radius from rng in that order, so adding a draw changes the
        // later specks; 0.8 leaves a fifth of the ink.
        for (int i = 0; i < 30; i++) stamp.Fill(new Path().Circle(rng.Range(4, s - 4), rng.Range(4, s - 4), rng.Range(0.6f, 1.8f)), Rgba.Black, 0.8f, Blend.DestinationOut);
        var rot = new Canvas(s, s);
        rot.Draw(stamp);
        p.Art.Draw(Rotate(rot, -0.25f), 0, 0, 0.92f);
        return p.Finish(0, null, 1, 1.5f, 0.3f);
    }

    /// <summary>
    /// Turns a canvas about its centre by looking up, for each target pixel, the source point that
    /// lands there, which leaves no holes. Positive angles turn clockwise on screen; Check passes
    /// -0.25 rad, about 14 degrees the other way.
    /// </summary>
    static Canvas Rotate(Canvas src, float angle)
    {
        var dst = new Canvas(src.Width, src.Height);
        var m = Matrix3x2.CreateRotation(-angle, V(src.Width / 2f, src.Height / 2f));
        for (int y = 0; y < dst.Height; y++)
            for (int x = 0; x < dst.Width; x++)
            {
                // Pixel centres sit at +0.5; taking it off again gives sample coordinates, so an
                // angle of 0 copies pixels unchanged.
                var q = Vector2.Transform(V(x + 0.5f, y + 0.5f), m) - V(0.5f, 0.5f);
                int x0 = (int)MathF.Floor(q.X), y0 = (int)MathF.Floor(q.Y);
                float fx = q.X - x0, fy = q.Y - y0;
                for (int ch = 0; ch < 4; ch++)
                {
                    // The uint cast makes a negative index huge, so one compare covers both ends;
                    // outside the source reads as 0.
                    float Get(int xx, int yy) => (uint)xx < (uint)src.Width && (uint)yy < (uint)src.Height ? src.Pixels[(yy * src.Width + xx) * 4 + ch] : 0;
                    float v = (Get(x0, y0) * (1 - fx) + Get(x0 + 1, y0) * fx) * (1 - fy) + (Get(x0, y0 + 1) * (1 - fx) + Get(x0 + 1, y0 + 1) * fx) * fy;
                    dst.Pixels[(y * dst.Width + x) * 4 + ch] = v;
                }
            }
        return dst;
    }

    /// <summary>A bright glowing frame that sits over today's card.</summary>
    static Canvas Today()
    {
        // Ten pixels wider than the card on each side, so the glow has room; the ring starts 2 px
        // outside the card when centred.
        const int w = W + 20, h = H + 20;
        var p = new Pic(w, h);
        var ring = new Canvas(w, h);
        ring.Fill(RoundRing(8, 8, w - 16, h - 16, 14, 4), Rgba.White);
        var glow = Effects.Blur(Effects.Dilate(ring.Alpha(), w, h, 2), w, h, 5);
        p.Art.ApplyMask(glow, C("#FFE27A"), 1f);
        p.Art.Fill(RoundRing(8, 8, w - 16, h - 16, 14, 4), new LinearGradient(V(0, 0), V(w, h), (0, C("#FFFDE0")), (0.5f, C("#FFE066")), (1, C("#FFB020"))));
        return p.Art;
    }
}
