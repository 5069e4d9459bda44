/*
 * Paints one item icon for a type number from fixed coordinates laid out around the centre line x
 * = 64. Draw makes an Icon, hands it to the painter for that type, and finishes it with a glow for
 * the types that have one. The painters stack parts from back to front, so the order of the calls
 * decides what covers what. Each part may take a callback that paints details on its own layer.
 * Bubbles and the scatter of the gold heap come from the icon's own random source, so adding or
 * reordering draws there changes the picture.
 */
namespace Vastrel.ArtGen.Items;

/// <summary>Potions, chests, legendary potions, gold, coins and the "nothing" puff.</summary>
public static class ConsumablePainter
{
    static readonly Rgba Glass = Rgba.Hex("#CFE6F0").WithAlpha(0.92f);
    static readonly Rgba Cork = Rgba.Hex("#A8743F");
    static readonly Rgba GoldMetal = Rgba.Hex("#EAB632");

    /// <summary>
    /// Types 1 to 11 are valid and anything else throws before an image is finished. A new type
    /// needs a case here, and sets glow only if it should have a halo.
    /// </summary>
    public static Canvas Draw(int type, int seed)
    {
        var ic = new Icon(seed);
        Rgba? glow = null;
        switch (type)
        {
            case 1: RoundFlask(ic, Rgba.Hex("#E0303A")); break;
            case 2: TallBottle(ic, Rgba.Hex("#2F7BEA")); break;
            case 3: Chest(ic, ChestStyle.FeelGood); break;
            case 4: Chest(ic, ChestStyle.Lucky); break;
            case 5: Chest(ic, ChestStyle.Occult); glow = Rgba.Hex("#A040FF").WithAlpha(0.45f); break;
            case 6: Chest(ic, ChestStyle.Heroic); glow = Rgba.Hex("#FFCC00").WithAlpha(0.5f); break;
            case 7: LegendaryFlask(ic, Rgba.Hex("#A23CF0")); glow = Rgba.Hex("#C070FF").WithAlpha(0.55f); break;
            case 8: LegendaryFlask(ic, Rgba.Hex("#FF8A1E")); glow = Rgba.Hex("#FFB040").WithAlpha(0.55f); break;
            case 9: GoldHeap(ic); break;
            case 10: CoinStacks(ic); break;
            case 11: Puff(ic); break;
            default: throw new ArgumentOutOfRangeException(nameof(type));
        }
        return ic.Finish(glow);
    }

    /// <summary>Fills the lower part of a glass part with liquid, with a lit surface and bubbles.</summary>
    static void Liquid(Icon.Layer l, Random rnd, Rgba liquid, float level, float x0, float x1, float bottom)
    {
        // The rectangle runs 4 units past both sides and the bottom so no bare glass is left at
        // the edge: RoundFlask's level 66, sides 28 and 100 and bottom 116 give x 24 to 104 and y
        // 66 to 120.
        l.Atop(new Path().Rect(x0 - 4, level, x1 - x0 + 8, bottom - level + 4),
            new LinearGradient(new Vector2(x0, level), new Vector2(x1, bottom),
                (0f, liquid.Lighten(0.25f)), (0.5f, liquid), (1f, liquid.Darken(0.45f))));
        // The surface is centred on the level, so it hides the straight top edge of the fill,
        // reaching 3.5 units above and below it.
        l.Atop(new Path().Ellipse((x0 + x1) / 2, level, (x1 - x0) / 2, 3.5f), liquid.Lighten(0.45f));
        for (int i = 0; i < 5; i++)
        {
            // Bubble centres keep 8 units from the sides and the bottom and 6 below the surface;
            // for RoundFlask that is x 36 to 92 and y 72 to 108. The span must be wider than 16
            // and deeper than 14, or these ranges turn inside out.
            float bx = x0 + 8 + (float)rnd.NextDouble() * (x1 - x0 - 16);
            float by = level + 6 + (float)rnd.NextDouble() * (bottom - level - 14);
            float br = 1.5f + (float)rnd.NextDouble() * 2.5f;
            l.Atop(new Path().Circle(bx, by, br), liquid.Lighten(0.6f), 0.7f);
        }
    }

    static void GlassShine(Icon.Layer l, IReadOnlyList<Vector2> curve, float width)
    {
        l.Line(curve, width, Rgba.White.WithAlpha(0.75f));
    }

    static void CorkAndLip(Icon ic, float cx, float top, float neckW)
    {
        ic.Part(new Path().RoundRect(cx - neckW / 2 + 1, top, neckW - 2, 16, 3), Look.Cylinder(Cork, cx - neckW / 2, cx + neckW / 2), l =>
            l.Line([new(cx - neckW / 2, top + 6), new(cx + neckW / 2, top + 6)], 1f, Rgba.Black.WithAlpha(0.3f)), bevel: 1f);
        // The lip comes after the cork and starts 3 units above its lower end, so it hides where
        // the cork enters the neck. With top 12 the cork spans 12 to 28 and the lip 25 to 32.
        ic.Part(new Path().RoundRect(cx - neckW / 2 - 4, top + 13, neckW + 8, 7, 3), Look.Cylinder(Glass, cx - neckW / 2 - 4, cx + neckW / 2 + 4), bevel: 1f);
    }

    static void RoundFlask(Icon ic, Rgba liquid)
    {
        // Bulb and neck share one path so they are shaded as one piece of glass. The bulb's top is
        // at y = 44 and the neck runs down to 56, which leaves no gap between them.
        var flask = new Path().Circle(64, 80, 36).RoundRect(53, 26, 22, 30, 3);
        ic.Part(flask, Look.Cylinder(Glass, 28, 100), l =>
        {
            Liquid(l, ic.Random, liquid, 66, 28, 100, 116);
            GlassShine(l, Path.QuadPoints(new(38, 92), new(36, 62), new(56, 50)), 4f);
            l.Atop(new Path().Circle(84, 100, 4), Rgba.White, 0.5f);
        }, bevel: 2f);
        CorkAndLip(ic, 64, 12, 22);
        ic.Sparkle(46, 56, 6, Rgba.White);
    }

    static void TallBottle(Icon ic, Rgba liquid)
    {
        var bottle = new Path().MoveTo(55, 28).LineTo(73, 28).LineTo(73, 42).QuadTo(94, 46, 94, 64).LineTo(94, 106)
            .QuadTo(94, 118, 82, 118).LineTo(46, 118).QuadTo(34, 118, 34, 106).LineTo(34, 64).QuadTo(34, 46, 55, 42).Close();
        ic.Part(bottle, Look.Cylinder(Glass, 34, 94), l =>
        {
            Liquid(l, ic.Random, liquid, 60, 34, 94, 118);
            GlassShine(l, Look.Points((41, 66), (41, 108)), 4f);
            // The label follows the liquid and the shine, so it covers the bubbles behind it and
            // the shine's stretch from y 78 to 104.
            var label = new Path().RoundRect(40, 78, 48, 26, 4);
            l.Atop(label, Rgba.Hex("#EEDFB8"));
            l.Atop(new Path().Star(64, 91, 5, 8, 3.5f), liquid.Darken(0.2f));
            l.Line(Look.Points((42, 80), (86, 80)), 1f, Rgba.Black.WithAlpha(0.2f));
        }, bevel: 2f);
        CorkAndLip(ic, 64, 14, 20);
        ic.Sparkle(46, 56, 6, Rgba.White);
    }

    static void LegendaryFlask(Icon ic, Rgba liquid)
    {
        var body = new Path().MoveTo(64, 38).CubicTo(104, 52, 108, 96, 64, 118).CubicTo(20, 96, 24, 52, 64, 38).Close();
        // Gold wings behind the flask.
        foreach (bool left in new[] { true, false })
        {
            var wing = new Path().MoveTo(60, 62).CubicTo(40, 40, 18, 44, 8, 56).CubicTo(22, 58, 26, 66, 20, 74)
                .CubicTo(34, 70, 42, 78, 40, 88).CubicTo(50, 80, 56, 74, 60, 70).Close();
            // The wing is drawn for the left side only; mirroring about x = 64 turns x into 128 -
            // x, so the tip at 8 lands at 120.
            if (!left) wing = wing.MirroredX(64);
            ic.Part(wing, Look.Metal(GoldMetal, wing), l =>
            {
                l.Line(Path.QuadPoints(new(56, 64), new(36, 52), new(16, 56)), 1.2f, Rgba.Black.WithAlpha(0.25f));
            }, bevel: 1.5f);
        }
        ic.Part(body.Add(new Path().RoundRect(55, 26, 18, 16, 3)), Look.Cylinder(Glass, 28, 100), l =>
        {
            Liquid(l, ic.Random, liquid, 58, 26, 102, 118);
            // The inner light fades to zero alpha exactly at the circle's radius of 22, so the
            // circle shows no rim against the liquid.
            l.Atop(new Path().Circle(64, 88, 22), new RadialGradient(new Vector2(64, 88), 22,
                (0f, liquid.Lighten(0.75f).WithAlpha(0.9f)), (1f, liquid.WithAlpha(0f))));
            GlassShine(l, Path.QuadPoints(new(42, 94), new(38, 70), new(56, 50)), 3.5f);
        }, bevel: 2f);
        // The collar spans y 36 to 44 and covers the joint where the neck, ending at 42, meets the
        // body, starting at 38. It must therefore come after the glass.
        ic.Part(new Path().RoundRect(50, 36, 28, 8, 3), Look.Metal(GoldMetal, 50, 36, 78, 44), bevel: 1f);
        ic.Part(new Path().RoundRect(54, 14, 20, 16, 4), Look.Metal(GoldMetal, 54, 14, 74, 30), bevel: 1f);
        Ornament.Gem(ic, 64, 12, 7, liquid.Lighten(0.15f));
        ic.Sparkle(40, 30, 7, liquid.Lighten(0.7f));
        ic.Sparkle(92, 100, 6, liquid.Lighten(0.7f));
        ic.Sparkle(64, 88, 8, Rgba.White);
    }

    enum ChestStyle { FeelGood, Lucky, Occult, Heroic }

    static void Chest(Icon ic, ChestStyle style)
    {
        // Heroic takes the default arm, so a new style would get its colours without an error, yet
        // no ornament from the switch at the end.
        var (wood, metal) = style switch
        {
            ChestStyle.FeelGood => (Rgba.Hex("#C5843F"), Rgba.Hex("#C9A06A")),
            ChestStyle.Lucky => (Rgba.Hex("#8A5A2E"), Rgba.Hex("#B8C2CE")),
            ChestStyle.Occult => (Rgba.Hex("#4C3160"), Rgba.Hex("#6F6A7E")),
            _ => (Rgba.Hex("#9A2030"), GoldMetal),
        };
        var body = new Path().RoundRect(18, 62, 92, 50, 5);
        var lid = new Path().MoveTo(18, 64).LineTo(18, 46).CubicTo(18, 20, 110, 20, 110, 46).LineTo(110, 64).Close();
        // Shared by body and lid so that the bands line up across the seam. Callers pass a range a
        // little taller than the part, such as 60 to 114 for a body of 62 to 112, so the bands
        // reach its edges.
        void Bands(Icon.Layer l, float y0, float y1)
        {
            foreach (float x in new[] { 30f, 88f })
                l.Atop(new Path().Rect(x, y0, 10, y1 - y0), Look.Metal(metal, x, y0, x + 10, y1));
        }
        ic.Part(body, Look.Vertical(wood, 62, 112, 0.2f, 0.45f), l =>
        {
            foreach (float y in new[] { 78f, 95f }) l.Line([new(18, y), new(110, y)], 1.3f, Rgba.Black.WithAlpha(0.35f));
            Bands(l, 60, 114);
            l.Atop(new Path().Rect(16, 104, 96, 8), Look.Metal(metal, 16, 104, 112, 112));
        }, bevel: 2f);
        ic.Part(lid, Look.Vertical(wood, 24, 64, 0.35f, 0.3f), l =>
        {
            foreach (float y in new[] { 36f, 50f }) l.Line([new(18, y), new(110, y)], 1.3f, Rgba.Black.WithAlpha(0.3f));
            Bands(l, 20, 66);
        }, bevel: 2f);
        // This strap spans y 58 to 66 and covers the seam, where the lid ends at 64 and the body
        // begins at 62.
        ic.Part(new Path().RoundRect(15, 58, 98, 8, 3), Look.Metal(metal, 15, 58, 113, 66), bevel: 1f);
        // The rivets sit on the middle of the bands, which start at 30 and 88 and are 10 wide;
        // move both together.
        foreach (float x in new[] { 35f, 93f })
            foreach (float y in new[] { 72f, 88f }) Ornament.Rivet(ic, x, y, 2f, metal.Lighten(0.2f));

        var plate = new Path().RoundRect(51, 54, 26, 30, 5);
        ic.Part(plate, Look.Metal(metal, 51, 54, 77, 84), l =>
        {
            // Only these two styles get a keyhole; on the others the eye or the gem from the
            // switch below takes its place on the plate.
            if (style is ChestStyle.FeelGood or ChestStyle.Lucky)
            {
                l.Atop(new Path().Circle(64, 72, 3.2f), Icon.Ink);
                l.Atop(new Path().Polygon(new(62.4f, 72), new(65.6f, 72), new(66.5f, 79), new(61.5f, 79)), Icon.Ink);
            }
        }, bevel: 1.5f);

        // The ornaments come last because they lie on top of the lid or the lock plate.
        switch (style)
        {
            case ChestStyle.FeelGood:
                var heart = new Path().MoveTo(64, 47).CubicTo(58, 38, 46, 42, 50, 50).CubicTo(52, 54, 60, 58, 64, 62)
                    .CubicTo(68, 58, 76, 54, 78, 50).CubicTo(82, 42, 70, 38, 64, 47).Close();
                ic.Part(heart, Look.Orb(Rgba.Hex("#FF5A8C"), 64, 50, 12), bevel: 1f);
                break;
            case ChestStyle.Lucky:
                var green = Rgba.Hex("#3DBE4A");
                ic.Part(new Path().Stroke(Path.QuadPoints(new(64, 44), new(66, 52), new(70, 56)), 2.5f), green.Darken(0.3f), bevel: 0f);
                // Leaf centres are 10 apart and the radii add up to 11.2, so neighbouring leaves
                // overlap slightly. They come after the stem and hide its upper end.
                foreach (var (dx, dy) in new[] { (-5f, -5f), (5f, -5f), (-5f, 5f), (5f, 5f) })
                    ic.Part(new Path().Circle(64 + dx, 40 + dy, 5.6f), Look.Orb(green, 64 + dx, 40 + dy, 5.6f), line: 0.9f, bevel: 0f);
                ic.Sparkle(90, 34, 6, Rgba.White);
                break;
            case ChestStyle.Occult:
                var eye = new Path().MoveTo(50, 70).QuadTo(64, 58, 78, 70).QuadTo(64, 82, 50, 70).Close();
                ic.Part(eye, Rgba.Hex("#F2E6FF"), l =>
                {
                    // The lids' curves peak at y 64 and 76, so an iris of radius 5.5 around 70
                    // just fits between them.
                    l.Atop(new Path().Circle(64, 70, 5.5f), Look.Orb(Rgba.Hex("#B040FF"), 64, 70, 5.5f));
                    l.Atop(new Path().Circle(64, 70, 2f), Icon.Ink);
                }, line: 1f, bevel: 0f);
                foreach (var (x, y) in new[] { (34f, 42f), (94f, 42f), (26f, 86f), (102f, 86f) })
                    ic.Over(new Path().Star(x, y, 3, 4.5f, 0, -MathF.PI / 2), Rgba.Hex("#D8A0FF"), 0.9f);
                break;
            case ChestStyle.Heroic:
                Ornament.Gem(ic, 64, 72, 7, Rgba.Hex("#FF3040"));
                ic.Part(new Path().Star(64, 38, 5, 10, 4.2f), Look.Metal(GoldMetal, 54, 28, 74, 48), bevel: 1f);
                ic.Sparkle(28, 30, 7, Rgba.White);
                ic.Sparkle(102, 50, 5, Rgba.White);
                break;
        }
    }

    static void Coin(Icon ic, float x, float y, float r, Rgba c)
    {
        ic.Part(new Path().Circle(x, y, r), Look.Orb(c, x, y, r), l =>
        {
            l.Atop(new Path().Circle(x, y, r * 0.72f), c.Darken(0.2f));
            // The lit disc is smaller than the dark one and shifted down and right, which leaves a
            // shadow on the upper left only. At radius 16 the discs are 11.5 and 10.6, so the dark
            // rim is about 2 units wide there and vanishes opposite.
            l.Atop(new Path().Circle(x + 0.8f, y + 0.8f, r * 0.66f), Look.Orb(c, x, y, r * 0.7f));
            l.Atop(new Path().Star(x, y, 5, r * 0.42f, r * 0.18f), c.Darken(0.3f));
        }, bevel: 1.5f);
    }

    /// <summary>A coin lying flat, seen at an angle: an ellipse over its edge.</summary>
    static void FlatCoin(Icon ic, float x, float y, float rx, Rgba c)
    {
        float ry = rx * 0.42f, edge = 3.5f;
        // Two ellipses joined by a rectangle make the coin's outline, with y at the centre of the
        // upper face. The whole is filled dark and the face is painted over it, so the strip left
        // below reads as the edge. For rx 10 the coin spans y - 4.2 to y + 7.7.
        var shape = new Path().Ellipse(x, y + edge, rx, ry).Rect(x - rx, y, rx * 2, edge).Ellipse(x, y, rx, ry);
        ic.Part(shape, c.Darken(0.35f), l =>
        {
            l.Atop(new Path().Ellipse(x, y, rx, ry), Look.Diagonal(c, x - rx, y - ry, x + rx, y + ry, 0.45f, 0.2f));
            l.Atop(new Path().Ellipse(x, y, rx * 0.68f, ry * 0.68f), c.Darken(0.12f));
        }, line: 0.9f, bevel: 0f);
    }

    static void GoldHeap(Icon ic)
    {
        var gold = Rgba.Hex("#FFC83A");
        var mound = new Path().MoveTo(12, 112).CubicTo(24, 60, 104, 60, 116, 112).Close();
        ic.Part(mound, new RadialGradient(new Vector2(56, 70), 60, (0f, gold.Lighten(0.2f)), (0.6f, gold.Darken(0.2f)), (1f, gold.Darken(0.5f))), bevel: 2f);
        // Rows run from back to front, so each lower row overlaps the one above. At a step of 15
        // they hold 3, 4, 6 and 7 coins, 20 in all.
        var rows = new (float Y, float X0, float X1)[] { (72, 50, 80), (82, 38, 92), (94, 26, 102), (106, 18, 110) };
        foreach (var (y, x0, x1) in rows)
            for (float x = x0; x <= x1; x += 15)
                FlatCoin(ic, x + ((float)ic.Random.NextDouble() - 0.5f) * 5, y + ((float)ic.Random.NextDouble() - 0.5f) * 3, 10, gold);
        Coin(ic, 46, 56, 16, gold);
        Coin(ic, 84, 62, 13, gold);
        ic.Sparkle(40, 46, 8, Rgba.White);
        ic.Sparkle(96, 90, 6, Rgba.White);
    }

    static void CoinStacks(Icon ic)
    {
        var bronze = Rgba.Hex("#DE9052");
        // Each stack is built from the bottom up in steps of 8, so every coin covers part of the
        // one beneath; the stack of nine has its top face at 108 - 64 = 44. The third stack stands
        // 26 from the second, less than a coin's width of 30, and so overlaps it.
        foreach (var (x, count) in new[] { (40f, 6), (70f, 9), (96f, 4) })
            for (int i = 0; i < count; i++) FlatCoin(ic, x, 108 - i * 8, 15, bronze);
        Coin(ic, 40, 90, 18, bronze);
        ic.Sparkle(64, 28, 7, Rgba.White);
    }

    static void Puff(Icon ic)
    {
        var smoke = Rgba.Hex("#C9C6D2");
        // The overlapping circles go into one path so they form a single cloud, while the three
        // loose puffs below are parts of their own with their own outlines.
        var cloud = new Path();
        foreach (var (x, y, r) in new[] { (46f, 74f, 20f), (70f, 62f, 24f), (88f, 80f, 17f), (62f, 86f, 19f), (36f, 92f, 11f) })
            cloud.Circle(x, y, r);
        ic.Part(cloud, new RadialGradient(new Vector2(54, 56), 56, (0f, smoke.Lighten(0.6f)), (1f, smoke.Darken(0.25f))), bevel: 3f);
        foreach (var (x, y, r) in new[] { (100f, 48f, 7f), (24f, 58f, 5f), (106f, 100f, 4.5f) })
            ic.Part(new Path().Circle(x, y, r), Look.Orb(smoke, x, y, r), line: 1f, bevel: 0f);
    }
}
