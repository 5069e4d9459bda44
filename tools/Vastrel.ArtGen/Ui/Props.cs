/*
 * Draws the shop props straight onto a picture the caller passes in, so the order of calls decides
 * what overlaps what. Sizes and positions are worked out as fractions of one width or size given
 * in canvas pixels, then filled through the picture's part and overlay calls. Those calls go
 * through the picture's frame, so the coordinates here mean canvas pixels only while that frame is
 * the identity. Icon is the one place that changes the frame, and it puts the old one back; the
 * gems and coins, and so the gem heaps, are drawn through it.
 */
using static Vastrel.ArtGen.Ui.Shapes;
using static Vastrel.ArtGen.Ui.Pal;

namespace Vastrel.ArtGen.Ui;

/// <summary>Larger illustration pieces for the shop and attendance pictures, in canvas pixels.</summary>
internal static class Props
{
    /// <summary>
    /// Scales the icon's design box so that Icons.Size units become size pixels, centred on (cx,
    /// cy), and hands the picture to the delegate with that frame set.
    /// </summary>
    public static void Icon(Pic p, Action<Pic> icon, float cx, float cy, float size)
    {
        // Without restoring this, whatever is drawn next would land inside the icon's box.
        var keep = p.Frame;
        p.Box(cx - size / 2, cy - size / 2, size / Icons.Size);
        icon(p);
        p.Frame = keep;
    }

    public static void Gem(Pic p, float cx, float cy, float size) => Icon(p, Icons.GoldGem, cx, cy, size);

    public static void Coin(Pic p, float cx, float cy, float size) => Icon(p, Icons.Coin, cx, cy, size);

    /// <summary>A heap of gold gems: the widest row at the bottom, narrower rows stacked above.</summary>
    public static void GemPile(Pic p, float cx, float baseY, int count, float size)
    {
        // Seeding from the count makes a heap of a given count scatter the same way on each run.
        var rng = new Rng((uint)(count * 7919));
        // Finds the smallest bottom row whose triangle holds the count: 6 gives k = 3 (rows of 3,
        // 2, 1), and 4 also gives k = 3 (rows of 3 and 1).
        int k = 1;
        while (k * (k + 1) / 2 < count) k++;
        var spots = new List<(float X, float Y)>();
        int left = count;
        for (int row = 0; left > 0; row++)
        {
            // The last row takes only what is left. The triangle holds at least count gems, so k -
            // row stays positive while any remain.
            int n = Math.Min(k - row, left);
            float y = baseY - size / 2 - row * size * 0.42f;
            // Subtracting (n - 1) / 2 centres the row: three gems sit at -1, 0 and +1 steps of
            // 0.62 size. The random shift of up to 2 pixels breaks up the grid.
            for (int i = 0; i < n; i++)
                spots.Add((cx + (i - (n - 1) / 2f) * size * 0.62f + rng.Range(-2, 2), y + rng.Range(-2, 2)));
            left -= n;
        }
        // Upper rows first: the front, lower gems overlap them.
        foreach (var (x, y) in spots.OrderBy(s => s.Y)) Gem(p, x, y, size);
    }

    /// <summary>
    /// Builds from the bottom coin up, each one t higher, so an upper coin covers the top face of
    /// the one below. With w = 40 the coins rise 6.4 pixels apiece.
    /// </summary>
    public static void CoinStack(Pic p, float cx, float baseY, int count, float w)
    {
        float t = w * 0.16f;
        for (int i = 0; i < count; i++)
        {
            float y = baseY - i * t;
            // Two ellipses joined by a rectangle make the coin's side wall; the bevel is off and
            // the top face is laid over it next.
            p.Part(new Path().Ellipse(cx, y, w / 2, w * 0.2f).Rect(cx - w / 2, y - t, w, t).Ellipse(cx, y - t, w / 2, w * 0.2f), VGrad(y - t - w * 0.2f, y + w * 0.2f, (0, Gold), (1, GoldDark)), null, 1f, 0);
            p.Over(new Path().Ellipse(cx, y - t, w / 2 - 1.5f, w * 0.2f - 1.5f), new RadialGradient(V(cx - w * 0.15f, y - t - 2), w * 0.5f, (0, GoldLight), (1, Gold)));
        }
        // The darker oval marks only the topmost face, whose centre is count * t above baseY.
        p.Over(new Path().Ellipse(cx, baseY - (count - 1) * t - t, w * 0.28f, w * 0.1f), GoldDeep, 0.5f);
    }

    /// <summary>A banded wooden chest; <paramref name="open"/> tips the lid back to show the glow inside.</summary>
    public static void Chest(Pic p, float cx, float cy, float w, Rgba body, Rgba metal, bool open, Rgba? inside = null)
    {
        // y is the rim where lid and body meet; the body hangs 0.7 h below it and the lid rises
        // above it.
        float h = w * 0.62f, x = cx - w / 2, y = cy - h * 0.1f;
        var bodyRamp = VGrad(y, y + h * 0.7f, (0, body.Lighten(0.18f)), (1, body.Darken(0.4f)));
        var metalRamp = VGrad(y - h * 0.5f, y + h * 0.7f, (0, metal.Lighten(0.45f)), (0.5f, metal), (1, metal.Darken(0.45f)));
        if (open)
        {
            // The tipped lid and the glow go down before the body, so the body's front hides their
            // lower parts.
            p.Part(new Path().MoveTo(x + 2, y).LineTo(x + w * 0.12f, y - h * 0.62f).LineTo(x + w * 0.88f, y - h * 0.62f).LineTo(x + w - 2, y).Close(),
                VGrad(y - h * 0.62f, y, (0, body.Darken(0.5f)), (1, body.Darken(0.2f))), null, 1f, 1f);
            if (inside is { } glow)
            {
                // The glow shape gets a scratch canvas as large as the picture, so its blurred
                // mask lines up with the art pixel for pixel.
                var g = new Canvas(p.W, p.H);
                g.Fill(new Path().Ellipse(cx, y, w * 0.42f, h * 0.3f), glow);
                p.Art.ApplyMask(Effects.BlurredAlpha(g, w * 0.12f), glow, 0.9f);
            }
        }
        p.Part(new Path().RoundRect(x, y, w, h * 0.7f, w * 0.05f), bodyRamp, l =>
        {
            for (int i = 0; i < 3; i++) l.Atop(new Path().Rect(x, y + h * (0.18f + i * 0.18f), w, 1.2f), Rgba.Black, 0.25f);
            // The straps are cut h tall although the body is only 0.7 h; painting atop the layer
            // trims them to the rounded body.
            l.Atop(new Path().Rect(x + w * 0.12f, y, w * 0.1f, h).Rect(x + w * 0.78f, y, w * 0.1f, h), metalRamp);
        }, 1.2f, 1.5f);
        // The closed lid reaches 2 pixels below the rim so no gap shows between it and the body.
        if (!open)
            p.Part(new Path().MoveTo(x, y + 2).LineTo(x, y - h * 0.12f).CubicTo(x, y - h * 0.45f, x + w, y - h * 0.45f, x + w, y - h * 0.12f).LineTo(x + w, y + 2).Close(), bodyRamp, l =>
            {
                l.Atop(new Path().Rect(x + w * 0.12f, y - h, w * 0.1f, h).Rect(x + w * 0.78f, y - h, w * 0.1f, h), metalRamp);
                l.Atop(new Path().Rect(x, y - h * 0.02f, w, h * 0.06f), metalRamp);
            }, 1.2f, 1.5f);
        // The lock plate comes last because it straddles the rim and must cover both lid and body.
        p.Part(new Path().RoundRect(cx - w * 0.08f, y - h * 0.08f, w * 0.16f, h * 0.22f, 2), metalRamp, l =>
            l.Atop(new Path().Circle(cx, y + h * 0.02f, w * 0.025f), Rgba.Black, 0.7f), 1f, 1f);
    }

    /// <summary>
    /// Neck, bulb and stopper are stacked in that order, so the bulb overlaps the foot of the neck
    /// and the stopper overlaps its mouth.
    /// </summary>
    public static void Potion(Pic p, float cx, float cy, float size, Rgba liquid)
    {
        float r = size * 0.34f, by = cy + size * 0.12f;
        p.Part(new Path().RoundRect(cx - size * 0.1f, cy - size * 0.42f, size * 0.2f, size * 0.3f, 3), VGrad(cy - size * 0.42f, cy - size * 0.1f, (0, C("#E8F4FF")), (1, C("#9AB0C4"))), null, 1f, 0.8f);
        p.Part(new Path().Circle(cx, by, r), VGrad(by - r, by + r, (0, C("#E8F4FFCC")), (1, C("#9AB0C4CC"))), l =>
        {
            // The liquid is a plain rectangle starting a quarter radius above the bulb's centre;
            // clipping to the bulb gives it a flat surface and a round bottom.
            l.Atop(new Path().Rect(cx - r, by - r * 0.25f, 2 * r, 2 * r), VGrad(by - r * 0.25f, by + r, (0, liquid.Lighten(0.25f)), (1, liquid.Darken(0.45f))));
            l.Atop(new Path().Ellipse(cx - r * 0.4f, by - r * 0.45f, r * 0.22f, r * 0.32f, -0.5f), Rgba.White, 0.75f);
        }, 1.2f, 1f);
        p.Part(new Path().RoundRect(cx - size * 0.12f, cy - size * 0.5f, size * 0.24f, size * 0.12f, 2), VGrad(cy - size * 0.5f, cy - size * 0.38f, (0, C("#C8925A")), (1, C("#6A4220"))), null, 1f, 0.8f);
    }

    public static void Diamond(Pic p, float cx, float cy, float size)
    {
        // ty uses the same 0.18 fraction as the side corners in Shapes.Gem, so the facets meet the
        // outline there. Change both together.
        float w = size, h = size * 0.84f, ty = cy - h * 0.18f;
        // The class name is needed because the Gem method of this class hides the imported one.
        p.Part(Shapes.Gem(cx, cy, w, h), VGrad(cy - h / 2, cy + h / 2, (0, C("#FFFFFF")), (0.4f, C("#A8E4FF")), (1, C("#3A7ACC"))), l =>
        {
            l.Atop(Poly(cx - w * 0.5f, ty, cx - w * 0.18f, ty, cx, cy + h * 0.5f), Rgba.White, 0.35f);
            l.Atop(Poly(cx + w * 0.5f, ty, cx + w * 0.18f, ty, cx, cy + h * 0.5f), C("#1A3A8A"), 0.35f);
            l.Atop(Poly(cx - w * 0.3f, cy - h * 0.5f, cx + w * 0.3f, cy - h * 0.5f, cx + w * 0.18f, ty, cx - w * 0.18f, ty), Rgba.White, 0.5f);
            l.Atop(Line(cx - w * 0.5f, ty, cx + w * 0.5f, ty, 1.2f), C("#2A5AAA"), 0.6f);
            l.Atop(Line(cx - w * 0.18f, ty, cx, cy + h * 0.5f, 1f), C("#2A5AAA"), 0.5f);
            l.Atop(Line(cx + w * 0.18f, ty, cx, cy + h * 0.5f, 1f), C("#2A5AAA"), 0.5f);
        }, 1.2f, 1f);
        p.Sparkle(cx - w * 0.22f, cy - h * 0.36f, size * 0.14f, Rgba.White);
    }

    public static void Anvil(Pic p, float cx, float cy, float w)
    {
        float h = w * 0.55f, top = cy - h / 2;
        var steel = VGrad(top, top + h, (0, C("#A8B0BC")), (0.5f, C("#5E6672")), (1, C("#2E343C")));
        p.Part(new Path().MoveTo(cx - w * 0.5f, top).LineTo(cx + w * 0.32f, top).LineTo(cx + w * 0.5f, top + h * 0.08f).QuadTo(cx + w * 0.2f, top + h * 0.3f, cx + w * 0.18f, top + h * 0.32f)
            .LineTo(cx + w * 0.12f, top + h * 0.62f).LineTo(cx + w * 0.3f, top + h).LineTo(cx - w * 0.3f, top + h).LineTo(cx - w * 0.12f, top + h * 0.62f).LineTo(cx - w * 0.2f, top + h * 0.32f)
            .QuadTo(cx - w * 0.42f, top + h * 0.28f, cx - w * 0.5f, top + h * 0.12f).Close(), steel, l =>
                l.Atop(new Path().Rect(cx - w, top, 2 * w, h * 0.07f), Rgba.White, 0.5f), 1.2f, 1.5f);
    }

    /// <summary>A bold up arrow, the mark of a boost.</summary>
    public static void UpArrow(Pic p, float cx, float cy, float size, Rgba colour)
    {
        // Half the arrow's width; the shaft is 0.42 of it on either side, and the head takes up
        // the top half of the height.
        float hw = size * 0.5f;
        p.Part(Poly(cx, cy - size * 0.5f, cx + hw, cy, cx + hw * 0.42f, cy, cx + hw * 0.42f, cy + size * 0.5f, cx - hw * 0.42f, cy + size * 0.5f, cx - hw * 0.42f, cy, cx - hw, cy),
            VGrad(cy - size * 0.5f, cy + size * 0.5f, (0, colour.Lighten(0.45f)), (0.5f, colour), (1, colour.Darken(0.4f))), null, 1f, 1.2f);
    }

    /// <summary>
    /// Fades to nothing at radius r, so the disc has no visible edge. It is painted over the art,
    /// so call it before the parts it should sit behind.
    /// </summary>
    public static void Halo(Pic p, float cx, float cy, float r, Rgba colour, float alpha = 0.5f)
    {
        p.Over(new Path().Circle(cx, cy, r), new RadialGradient(V(cx, cy), r, (0, colour.WithAlpha(alpha)), (0.6f, colour.WithAlpha(alpha * 0.35f)), (1, colour.WithAlpha(0))));
    }
}
