/*
 * Paints one equipment picture from a type, a grade and a seed. Draw makes the Icon, looks up the
 * grade's colours in GradeLook and hands both to one painter per type, then adds the seal and
 * sparkles on top and finishes with the halo colour. The painters share no state of their own:
 * they add parts to the Icon they are given, back to front, so the order of the Part calls decides
 * what covers what. Coordinates are absolute with y pointing down, and most shapes mirror about x
 * = 64. A painter that changes the Icon's Frame sets it back to identity before returning.
 */
namespace Vastrel.ArtGen.Items;

/// <summary>The eight equipment types; the grade shows through trim, gems, plume or cloth accents and halo.</summary>
public static class EquipmentPainter
{
    static readonly Rgba Leather = Rgba.Hex("#8A5734");
    static readonly Rgba DarkLeather = Rgba.Hex("#5A3621");
    static readonly Rgba Cloth = Rgba.Hex("#4E5B7E");
    static readonly Rgba Tan = Rgba.Hex("#A86E40");
    /// <summary>
    /// Groove and Shine are see-through black and white, so the same two values darken or lighten
    /// leather, cloth and metal of any grade without a colour per material.
    /// </summary>
    static readonly Rgba Groove = Rgba.Black.WithAlpha(0.35f);
    static readonly Rgba Shine = Rgba.White.WithAlpha(0.55f);

    /// <summary>
    /// Type must be 1 to 8 and grade 1 to 7. The grade is looked up first, so 0 or 8 there fails
    /// inside GradeLook.For with an index error before the type is checked, while an unknown type
    /// throws from the switch. The seed only reaches the Icon.
    /// </summary>
    public static Canvas Draw(int type, int grade, int seed)
    {
        var icon = new Icon(seed);
        var look = GradeLook.For(grade);
        switch (type)
        {
            case 1: Sword(icon, look); break;
            case 2: Shield(icon, look); break;
            case 3: Helmet(icon, look); break;
            case 4: Shirt(icon, look); break;
            case 5: Pants(icon, look); break;
            case 6: Shoulder(icon, look); break;
            case 7: Gloves(icon, look); break;
            case 8: Shoes(icon, look); break;
            default: throw new ArgumentOutOfRangeException(nameof(type));
        }
        // Runs after the painter so that the seal lies over the finished item. Grade 7 has a
        // sparkle count of 0 in GradeLook, so the seal is its extra mark instead.
        if (grade == 7) Ornament.Seal(icon, 102, 104, 15);
        Ornament.Sparkles(icon, look);
        return icon.Finish(look.Glow);
    }

    // Drawn upright around x = 64, then tilted so the point goes to the upper right.
    static void Sword(Icon ic, GradeLook g)
    {
        // Matrices apply left to right: stretch, move down 3, then turn 45 degrees about (64, 64).
        // That is why the upright drawing may leave the 0 to 128 range: the tip at (64, -6) goes
        // to y = -11.4, then -8.4, and the turn puts it near (115, 13).
        ic.Frame = Matrix3x2.CreateScale(1.25f, 1.08f, new Vector2(64, 61)) * Matrix3x2.CreateTranslation(0, 3)
            * Matrix3x2.CreateRotation(MathF.PI / 4, new Vector2(64, 64));
        // GradeLook carries no blade, leather or cloth colour, so painters that need one pick
        // their own darker tone for grade 7. A change to the sealed look has to be made in each of
        // them.
        var steel = g.Grade == 7 ? Rgba.Hex("#5C5664") : Rgba.Hex("#C9D3DF");
        var blade = new Path().Polygon(new(64, -6), new(73, 10), new(73, 84), new(55, 84), new(55, 10));
        // The stops at 0.48 and 0.52 lie within a unit of x = 64 on this 18-wide blade, which
        // gives a hard step from the lit left face to the dark right one, read as a central ridge.
        ic.Part(blade, new LinearGradient(new Vector2(55, 0), new Vector2(73, 0),
            (0f, steel.Lighten(0.5f)), (0.48f, steel), (0.52f, steel.Darken(0.28f)), (1f, steel.Darken(0.45f))), l =>
        {
            l.Line(Look.Points((64, 12), (64, 78)), 3f, steel.Darken(0.5f).WithAlpha(0.55f));
            l.Line(Look.Points((57, 12), (57, 82)), 1.2f, Shine);
            if (g.Grade >= 2) l.Line(Look.Points((64, 24), (64, 72)), 1.4f, g.Accent.WithAlpha(0.9f));
        }, bevel: 1.5f);

        // Crossguard swept slightly towards the blade, thickest at the centre.
        var guard = new Path().MoveTo(38, 80).QuadTo(64, 86, 90, 80).LineTo(92, 88).QuadTo(64, 96, 36, 88).Close();
        ic.Part(guard, Look.Metal(g.Trim, 0, 80, 0, 94));
        ic.Part(new Path().Circle(36, 83.5f, 6), Look.Orb(g.Trim, 36, 83.5f, 6));
        ic.Part(new Path().Circle(92, 83.5f, 6), Look.Orb(g.Trim, 92, 83.5f, 6));
        ic.Part(new Path().RoundRect(57, 82, 14, 11, 3), Look.Metal(g.Trim, 57, 82, 71, 93), bevel: 1f);

        var wrap = g.Grade == 1 ? Rgba.Hex("#E8E4DC") : DarkLeather;
        ic.Part(new Path().RoundRect(58.5f, 90, 11, 25, 2), Look.Cylinder(wrap, 58.5f, 69.5f), l =>
        {
            // Gives five slanted turns, at y = 91, 96, 101, 106 and 111. They run from x = 57 to
            // 71, past both sides of the 11-wide grip, so no turn stops short of its edge.
            for (float y = 91; y < 115; y += 5) l.Line(Look.Points((57, y), (71, y + 3)), 1.5f, Groove);
        }, bevel: 1f);
        ic.Part(new Path().Circle(64, 121, 7.5f), Look.Orb(g.Trim, 64, 121, 7.5f));
        if (g.HasGem)
        {
            // The gems sit at the centres of the guard block (82 + 11 / 2 = 87.5) and of the
            // pommel, so moving either part means moving its gem.
            Ornament.Gem(ic, 64, 87.5f, 4.6f, g.GemColour);
            Ornament.Gem(ic, 64, 121, 3.8f, g.GemColour);
        }
        ic.Frame = Matrix3x2.Identity;
    }

    /// <summary>
    /// A closed outline, symmetrical about x = 64. The top edge's control point is at y = 6, but
    /// the curve itself only rises to y = 12.
    /// </summary>
    static Path HeaterShape() => new Path()
        .MoveTo(20, 18).QuadTo(64, 6, 108, 18).LineTo(108, 54)
        .CubicTo(108, 88, 86, 106, 64, 120).CubicTo(42, 106, 20, 88, 20, 54).Close();

    static void Shield(Icon ic, GradeLook g)
    {
        var outer = HeaterShape();
        ic.Part(outer, Look.Metal(g.Trim, 20, 10, 108, 120), bevel: 2.5f);
        // Shrinking about (64, 58) rather than the middle of the shape sets the rim width: 8.8
        // units at the straight sides (x = 20 becomes 28.8) and 12.4 at the tip (y = 120 becomes
        // 107.6), which leaves room for the rivet at y = 112.
        var inner = outer.Transformed(Matrix3x2.CreateScale(0.8f, 0.8f, new Vector2(64, 58)));
        var field = g.Grade == 7 ? Rgba.Hex("#3C1820") : Rgba.Hex("#2E4373");
        ic.Part(inner, Look.Diagonal(field, inner, 0.3f, 0.45f), l =>
        {
            // Grade 1 has plain iron as its trim, so the bands take a pale cloth tone instead.
            // Shirt and Pants make the same exception for their trim.
            var band = g.Grade == 1 ? Rgba.Hex("#D9D4C8") : g.Trim.Darken(0.1f);
            l.Atop(new Path().Rect(57, 0, 14, 128), band, 0.9f);
            l.Atop(new Path().Rect(0, 46, 128, 14), band, 0.9f);
            l.Line(Look.Points((34, 26), (60, 22)), 2f, Shine);
        }, bevel: 2.5f);
        // The two 14-wide bands cross at (64, 53). The crossing's corners are 9.9 units from
        // there, so a boss of radius 12 hides them all.
        ic.Part(new Path().Circle(64, 53, 12), Look.Orb(g.Trim, 64, 53, 12));
        if (g.HasGem) Ornament.Gem(ic, 64, 53, 6.5f, g.GemColour);
        foreach (var (x, y) in new[] { (27f, 22f), (101f, 22f), (104f, 58f), (24f, 58f), (64f, 112f), (44f, 96f), (84f, 96f) })
            Ornament.Rivet(ic, x, y, 2.6f, g.Body.Lighten(0.2f));
    }

    static void Helmet(Icon ic, GradeLook g)
    {
        // Shrinks the helmet to nine tenths to fit the plume: its highest control point moves from
        // y = -6 to 1.6, and the rim's lowest point from 122 to 116.8.
        ic.Frame = Matrix3x2.CreateScale(0.9f, new Vector2(64, 70));
        var plume = new Path().MoveTo(60, 22).CubicTo(48, -2, 92, -6, 110, 12).CubicTo(94, 8, 78, 10, 70, 26).Close();
        // Painted before the helm, whose crown starts at y = 16 and so covers the plume's root at
        // y = 22 to 26.
        ic.Part(plume, Look.Diagonal(g.Accent, plume, 0.45f, 0.5f), l =>
        {
            for (int i = 0; i < 5; i++)
            {
                // The float divisor matters: t runs 0, 0.25, 0.5, 0.75, 1 and fans the barbs from
                // (64, 20)-(74, 6) to (74, 12)-(104, 4). Whole-number division would stack the
                // first four on one line.
                float t = i / 4f;
                l.Line([new(64 + t * 10, 20 - t * 8), new(74 + t * 30, 6 - t * 2)], 1f, Groove);
            }
        });

        var helm = new Path().MoveTo(28, 98).LineTo(28, 62).CubicTo(28, 30, 44, 16, 64, 16).CubicTo(84, 16, 100, 30, 100, 62)
            .LineTo(100, 98).QuadTo(96, 110, 82, 112).LineTo(64, 118).LineTo(46, 112).QuadTo(32, 110, 28, 98).Close();
        ic.Part(helm, Look.Cylinder(g.Body, 28, 100), l =>
        {
            l.Line(Look.Points((64, 17), (64, 117)), 3f, g.Body.Darken(0.35f).WithAlpha(0.6f));
            l.Line(Look.Points((62, 18), (62, 56)), 1.2f, Shine);
            l.Atop(new Path().RoundRect(36, 62, 24, 8, 3.5f), Icon.Ink);
            l.Atop(new Path().RoundRect(68, 62, 24, 8, 3.5f), Icon.Ink);
            // Twelve breathing holes, six a side, mirrored about x = 64 (74 and 54 are both 10
            // away). Each lower row shifts 1.5 outwards, so the columns slant.
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 2; col++)
                {
                    l.Atop(new Path().Circle(74 + col * 7 + row * 1.5f, 82 + row * 8, 1.8f), Icon.Ink.WithAlpha(0.9f));
                    l.Atop(new Path().Circle(54 - col * 7 - row * 1.5f, 82 + row * 8, 1.8f), Icon.Ink.WithAlpha(0.9f));
                }
        }, bevel: 2.5f);
        var brow = new Path().MoveTo(28, 48).QuadTo(64, 36, 100, 48).LineTo(100, 57).QuadTo(64, 45, 28, 57).Close();
        ic.Part(brow, Look.Metal(g.Trim, 0, 40, 0, 58), bevel: 1.5f);
        var rim = new Path().MoveTo(28, 96).QuadTo(32, 108, 46, 110).LineTo(64, 116).LineTo(82, 110).QuadTo(96, 108, 100, 96)
            .LineTo(100, 103).QuadTo(96, 114, 82, 116).LineTo(64, 122).LineTo(46, 116).QuadTo(32, 114, 28, 103).Close();
        ic.Part(rim, Look.Metal(g.Trim, 0, 96, 0, 122), bevel: 1f);
        if (g.HasGem) Ornament.Gem(ic, 64, 46, 5.5f, g.GemColour);
        Ornament.Rivet(ic, 33, 52, 2.2f, g.Body.Lighten(0.3f));
        Ornament.Rivet(ic, 95, 52, 2.2f, g.Body.Lighten(0.3f));
        ic.Frame = Matrix3x2.Identity;
    }

    static void Shirt(Icon ic, GradeLook g)
    {
        var body = new Path().MoveTo(50, 18).QuadTo(64, 32, 78, 18).LineTo(98, 22).LineTo(118, 46).LineTo(104, 64)
            .LineTo(94, 54).LineTo(96, 110).QuadTo(64, 118, 32, 110).LineTo(34, 54).LineTo(24, 64).LineTo(10, 46).LineTo(30, 22).Close();
        var cloth = g.Grade == 7 ? Rgba.Hex("#5A3038") : Tan;
        ic.Part(body, Look.Diagonal(cloth, 10, 18, 118, 118, 0.3f, 0.4f), l =>
        {
            // Five seams at x = 44 to 84. The middle one, at 64, is later hidden by the leather
            // strip from 58 to 70.
            for (float x = 44; x <= 84; x += 10) l.Line(Look.Points((x, 34), (x, 112)), 1.2f, Groove);
            for (float y = 46; y <= 100; y += 14) l.Line(Look.Points((30, y), (98, y)), 1f, Rgba.Black.WithAlpha(0.18f));
            var trim = g.Grade == 1 ? Rgba.Hex("#E4DED2") : g.Trim;
            l.Atop(new Path().Stroke(Path.QuadPoints(new(30, 106), new(64, 120), new(98, 106)), 8f), trim);
            l.Atop(new Path().Stroke(Look.Points((12, 44), (24, 60)), 7f), trim);
            l.Atop(new Path().Stroke(Look.Points((116, 44), (104, 60)), 7f), trim);
        }, bevel: 2.5f);
        // Stroked into an outline so that it can be a metal part with a bevel. Its centre line
        // dips to y = 28.5, just under the neckline's lowest point at y = 25, so the two curves
        // should change together.
        var collar = new Path().Stroke(Path.QuadPoints(new(48, 19), new(64, 38), new(80, 19)), 7f);
        ic.Part(collar, Look.Metal(g.Grade == 1 ? Rgba.Hex("#D9D2C4") : g.Trim, 0, 16, 0, 36), bevel: 1f);
        ic.Part(new Path().RoundRect(58, 34, 12, 72, 4), Look.Cylinder(DarkLeather, 58, 70), bevel: 1f);
        foreach (float y in new[] { 52f, 68f, 84f }) Ornament.Rivet(ic, 64, y, 2.6f, g.Body.Lighten(0.2f));
        if (g.HasGem) Ornament.Gem(ic, 64, 40, 5f, g.GemColour);
    }

    static void Pants(Icon ic, GradeLook g)
    {
        var legs = new Path().MoveTo(32, 26).LineTo(96, 26).LineTo(102, 112).LineTo(72, 112).LineTo(65, 58).LineTo(63, 58)
            .LineTo(56, 112).LineTo(26, 112).Close();
        var cloth = g.Grade == 7 ? Rgba.Hex("#3A3040") : Cloth;
        var trim = g.Grade == 1 ? Rgba.Hex("#E4DED2") : g.Trim;
        ic.Part(legs, Look.Diagonal(cloth, 26, 26, 102, 112, 0.3f, 0.45f), l =>
        {
            l.Line(Look.Points((46, 36), (42, 108)), 1.2f, Groove);
            l.Line(Look.Points((82, 36), (86, 108)), 1.2f, Groove);
            // One rectangle trims both hems, as the legs end at y = 112 and the band covers their
            // last 10 units.
            l.Atop(new Path().Rect(0, 102, 128, 10), trim);
        }, bevel: 2.5f);
        ic.Part(new Path().Ellipse(41, 76, 10, 12), Look.Orb(g.Body, 41, 76, 11));
        ic.Part(new Path().Ellipse(87, 76, 10, 12), Look.Orb(g.Body, 87, 76, 11));
        ic.Part(new Path().RoundRect(28, 16, 72, 14, 4), Look.Vertical(DarkLeather, 16, 30), l =>
        {
            l.Line(Look.Points((30, 19), (98, 19)), 1f, Shine);
        }, bevel: 1f);
        ic.Part(new Path().RoundRect(54, 13, 20, 20, 4), Look.Metal(g.Trim, 54, 13, 74, 33), l =>
        {
            // Leaves a frame 5 units wide around a 10 by 10 opening, in which the gem of radius
            // 3.8 fits with 1.2 to spare.
            l.Erase(new Path().RoundRect(59, 18, 10, 10, 2));
        }, bevel: 1f);
        if (g.HasGem) Ornament.Gem(ic, 64, 23, 3.8f, g.GemColour);
    }

    /// <summary>
    /// Here top and sag place control points, not the edges themselves. The crown reaches a quarter
    /// of bottom plus three quarters of top, and the underside rises by half of sag. For the dome
    /// (82, 14, 26) that is y = 31 for the crown and 69 for the middle of the underside.
    /// </summary>
    static Path Crescent(float x0, float x1, float bottom, float top, float sag)
    {
        float mid = (x0 + x1) / 2;
        return new Path().MoveTo(x0, bottom).CubicTo(x0, top, x1, top, x1, bottom).QuadTo(mid, bottom - sag, x0, bottom).Close();
    }

    // One pauldron, tipped as if sitting on a left shoulder: a big dome over two lames.
    static void Shoulder(Icon ic, GradeLook g)
    {
        ic.Frame = Matrix3x2.CreateRotation(-0.3f, new Vector2(64, 64)) * Matrix3x2.CreateTranslation(2, 2);
        // Listed lowest and narrowest first, because the wider lame and then the dome are painted
        // over what came before.
        var lames = new[] { Crescent(30, 98, 108, 74, 20), Crescent(20, 108, 94, 54, 26) };
        foreach (var lame in lames)
            ic.Part(lame, Look.Metal(g.Body, lame), l =>
            {
                l.Atop(new Path().Rect(-50, -50, 228, 228), Rgba.Black, 0.1f);
            }, bevel: 2f);
        var dome = Crescent(10, 118, 82, 14, 26);
        ic.Part(dome, Look.Metal(g.Body, 10, 24, 118, 82), l =>
        {
            // Fluting: ridges fanning out from the crown.
            foreach (float x in new[] { 40f, 64f, 88f })
                l.Line(Path.QuadPoints(new(64 + (x - 64) * 0.3f, 30), new(x, 44), new(x + (x - 64) * 0.2f, 68)), 2.5f, g.Body.Darken(0.4f).WithAlpha(0.45f));
            l.Line(Path.CubicPoints(new(20, 66), new(22, 46), new(34, 34), new(52, 30)), 2.2f, Shine);
        }, bevel: 3f);
        // The band's centre line passes y = 68 in the middle, one unit above the dome's underside
        // at 69, so its 7-unit width covers that edge. The gem at y = 67 sits on it.
        var edge = new Path().Stroke(Path.QuadPoints(new(14, 80), new(64, 56), new(114, 80)), 7f);
        ic.Part(edge, Look.Metal(g.Trim, 0, 60, 0, 82), bevel: 1f);
        foreach (var x in new[] { 24f, 104f }) Ornament.Rivet(ic, x, 84, 2.4f, g.Trim.Lighten(0.2f));
        foreach (var x in new[] { 34f, 94f }) Ornament.Rivet(ic, x, 98, 2.2f, g.Trim.Lighten(0.2f));
        if (g.Grade >= 4)
        {
            var spike = new Path().Polygon(new(54, 40), new(60, 2), new(72, 38));
            ic.Part(spike, Look.Metal(g.Trim, 54, 2, 72, 40), bevel: 1f);
        }
        if (g.HasGem) Ornament.Gem(ic, 64, 67, 6.5f, g.GemColour);
        ic.Frame = Matrix3x2.Identity;
    }

    static void Gloves(Icon ic, GradeLook g)
    {
        var leather = g.Grade == 7 ? Rgba.Hex("#4A3038") : Leather;
        // Each finger is 14.5 wide on a step of 15, and its height is 64 - top, so all four end at
        // y = 64, where the palm and knuckle plate painted later cover the ends.
        var fingers = new (float X, float Top)[] { (33, 24), (48, 14), (63, 16), (78, 26) };
        foreach (var (x, top) in fingers)
        {
            ic.Part(new Path().RoundRect(x, top, 14.5f, 64 - top, 7), Look.Cylinder(leather, x, x + 14.5f), l =>
            {
                l.Line([new(x, top + 11), new(x + 15, top + 11)], 1.2f, Groove);
            }, bevel: 1.5f);
            ic.Part(new Path().RoundRect(x + 1, top + 15, 12.5f, 10, 3), Look.Metal(g.Body, x, top + 15, x + 13, top + 25), bevel: 1f);
        }
        ic.Part(new Path().Ellipse(28, 72, 9.5f, 20, -0.6f), Look.Cylinder(leather, 18, 40), l =>
            l.Atop(new Path().Ellipse(22, 62, 6, 7, -0.6f), g.Body), bevel: 1.5f);
        ic.Part(new Path().RoundRect(31, 52, 64, 40, 12), Look.Diagonal(leather, 31, 52, 95, 92), bevel: 2f);
        ic.Part(new Path().RoundRect(32, 50, 62, 15, 7), Look.Metal(g.Body, 32, 50, 94, 65), l =>
        {
            // The grooves continue the gaps between the fingers: the first finger ends at x = 47.5
            // and the second starts at 48, and so on every 15 units.
            foreach (float x in new[] { 47f, 62f, 77f }) l.Line([new(x, 50), new(x, 65)], 1f, Groove);
        }, bevel: 1.5f);
        var cuff = new Path().MoveTo(34, 88).LineTo(92, 88).LineTo(98, 118).LineTo(28, 118).Close();
        ic.Part(cuff, Look.Metal(g.Trim, 28, 88, 98, 118), l =>
        {
            l.Line(Look.Points((30, 109), (96, 109)), 1.5f, Groove);
            l.Line(Look.Points((36, 92), (90, 92)), 1.2f, Shine);
        }, bevel: 2f);
        // Only grade 1 has no gem; here a rivet fills the spot so that the back of the hand isn't
        // left bare.
        if (g.HasGem) Ornament.Gem(ic, 63, 77, 6f, g.GemColour);
        else Ornament.Rivet(ic, 63, 77, 3f, g.Body);
    }

    static void Shoes(Icon ic, GradeLook g)
    {
        var leather = g.Grade == 7 ? Rgba.Hex("#4A3038") : Leather;
        var boot = new Path().MoveTo(36, 20).LineTo(80, 20).LineTo(80, 66).QuadTo(84, 78, 98, 82).QuadTo(118, 88, 116, 104)
            .LineTo(34, 104).Close();
        ic.Part(boot, Look.Diagonal(leather, 34, 20, 116, 104, 0.3f, 0.45f), l =>
        {
            l.Atop(new Path().Ellipse(104, 94, 16, 13), g.Body, 1f);
            l.Atop(new Path().Ellipse(100, 90, 8, 4, -0.3f), Shine, 0.8f);
            l.Line(Look.Points((44, 30), (44, 96)), 1.5f, Shine);
            foreach (float y in new[] { 46f, 64f })
                l.Atop(new Path().Rect(30, y, 56, 7), DarkLeather);
        }, bevel: 2.5f);
        // These heights must match the straps painted inside the boot above. Each buckle is 10
        // tall on a 7-tall strap, so it stands out 1.5 above and below.
        foreach (float y in new[] { 46f, 64f })
            ic.Part(new Path().RoundRect(60, y - 1.5f, 10, 10, 2), Look.Metal(g.Trim, 60, y, 70, y + 10), l =>
                l.Erase(new Path().Rect(63, y + 1.5f, 4, 4)), bevel: 0.8f);
        // Starts 2 units above the boot's lower edge at y = 104, so no gap shows. The heel is
        // painted after it and reaches y = 117, 6 below the sole.
        ic.Part(new Path().RoundRect(30, 102, 90, 9, 4), Look.Vertical(Rgba.Hex("#3A2A22"), 102, 111), bevel: 1f);
        ic.Part(new Path().RoundRect(32, 104, 24, 13, 3), Look.Vertical(Rgba.Hex("#3A2A22"), 104, 117), bevel: 1f);
        ic.Part(new Path().RoundRect(30, 12, 56, 16, 6), Look.Metal(g.Trim, 30, 12, 86, 28), bevel: 1.5f);
        if (g.HasGem) Ornament.Gem(ic, 58, 20, 5f, g.GemColour);
    }
}
