/*
 * Draws what a fighter carries or trails: the weapon, shield, pickaxe and the two-piece hanging
 * chain. Each builder opens an Ink with a box in local units around the joint, lays parts down
 * from back to front and returns it unfinished; Paint then calls Finish with the outline width and
 * takes the Pivot. Weapon chooses by d.Weapon but Chain by d.Type, so a hero's weapon and hanging
 * piece are set separately. Weapon lengths come from the design, while fittings such as guards and
 * collars keep fixed sizes.
 */
using static Vastrel.ArtGen.Characters.Shapes;

namespace Vastrel.ArtGen.Characters;

public static partial class FighterPainter
{
    // Weapons lie along +y from the fist that holds them (the origin); the pommel or butt is at -y.
    // A downward, clockwise swing leads with the weapon's -x side, so edges and striking faces are there.

    static Ink Weapon(HeroDesign d, float s) => d.Weapon switch
    {
        WeaponKind.LongSword => LongSword(d, s),
        WeaponKind.Spear => Spear(d, s),
        WeaponKind.SwordAndShield => ArmingSword(d, s),
        _ => Hammer(d, s),
    };

    static Ink LongSword(HeroDesign d, float s)
    {
        // Both are distances from the fist, so the butt is near y = -back and the tip at y = fore.
        // A longer fore stretches only the blade, and a longer back only the grip.
        float back = d.WeaponBack, fore = d.WeaponFore;
        var k = new Ink(-14, -back - 6, 14, fore + 4, s);
        var steel = d.Steel;
        // Slightly curved single-edged blade: edge at -x, spine at +x.
        float b0 = 13;
        var blade = new Path().MoveTo(-3.6f, b0)
            .CubicTo(-4.2f, fore * 0.45f, -2.4f, fore * 0.8f, 1.2f, fore - 14)
            .LineTo(3.8f, fore)
            .LineTo(5.2f, fore - 12)
            .CubicTo(4.4f, fore * 0.78f, 4.1f, fore * 0.42f, 3.6f, b0).Close();
        k.Part(blade, new LinearGradient(new Vector2(-4, 0), new Vector2(5, 0),
            (0f, steel.Lighten(0.75f)), (0.3f, steel.Lighten(0.3f)), (0.55f, steel), (0.75f, steel.Darken(0.35f)), (1f, steel.Darken(0.15f))), l =>
        {
            // Temper line and groove.
            var hamon = new List<Vector2>();
            // Each step adds a small sine ripple to a drift toward +x, which follows the blade's
            // lean to its tip. With fore = 100 it makes 14 points, y = 17 to 82, and the drift
            // alone takes x from about -1.2 to 0.2. A fore of 33 or less gives no points.
            for (float y = b0 + 4; y < fore - 16; y += 5) hamon.Add(V(-1.6f + MathF.Sin(y * 0.35f) * 0.7f + y / fore * 2.2f, y));
            l.Line(hamon, 1.1f, Rgba.White.WithAlpha(0.7f));
            l.Line(Pts((2.2f, b0 + 4), (2.6f, fore * 0.6f)), 1.3f, steel.Darken(0.45f).WithAlpha(0.8f));
        }, line: 0.9f, bevel: 0.8f);
        // Collar, round guard, wrapped grip, cap.
        k.Part(new Path().RoundRect(-4.5f, 8, 9, 6, 1.5f), Metal(d.Trim, -4.5f, 8, 4.5f, 14), line: 0.8f, bevel: 0);
        var guard = new Path().Ellipse(0, 10, 10, 3.4f);
        k.Part(guard, Metal(d.Trim, -10, 6, 10, 14), l => l.Line(Pts((-8, 9.5f), (8, 9.5f)), 0.9f, Groove), line: 0.9f, bevel: 0.5f);
        // The grip ends at y = 7, just inside the guard's lower edge at 6.6, and starts at -back +
        // 3, where the cap painted last covers its end.
        var grip = new Path().RoundRect(-4.2f, -back + 3, 8.4f, back + 4, 3);
        k.Part(grip, Round(d.Accent.Darken(0.15f), -4.2f, 4.2f), l =>
        {
            for (float y = -back + 5; y < 6; y += 5.5f)
            {
                l.Line(Pts((-4.5f, y), (4.5f, y + 3.5f)), 1.4f, Ink.Line.WithAlpha(0.6f));
                l.Atop(new Path().Polygon(V(-1.6f, y + 1.8f), V(0, y + 0.4f), V(1.6f, y + 1.8f), V(0, y + 3.2f)), d.Trim.WithAlpha(0.85f));
            }
        }, line: 0.9f, bevel: 0.6f);
        k.Part(new Path().RoundRect(-5, -back - 1, 10, 5, 2), Metal(d.Trim, -5, -back - 1, 5, -back + 4), line: 0.8f, bevel: 0);
        return k;
    }

    static Ink Spear(HeroDesign d, float s)
    {
        float back = d.WeaponBack, fore = d.WeaponFore;
        var k = new Ink(-18, -back - 5, 18, fore + 5, s);
        // The head keeps a fixed length of 44 units, so a change of fore moves it without resizing
        // it. Tassel, shaft end and collar are placed from this value and must stay tied to it.
        float head0 = fore - 44;
        var wood = Rgba.Hex("#8A5A30");
        // Tassel hanging from the collar toward the butt.
        var tassel = new Path();
        // Five strands fan out and the outer ones are longer: the middle one ends at a point
        // centred on head0 - 26, those at i = 2 and -2 on head0 - 30. They are painted first so
        // that the shaft covers their middle.
        for (int i = -2; i <= 2; i++)
            tassel.Add(Capsule(i * 1.5f, head0 + 2, 2, i * 4.5f, head0 - 26 - MathF.Abs(i) * 2, 1.2f));
        k.Part(tassel, Down(d.Accent, head0 - 30, head0), l =>
        {
            for (int i = -2; i <= 2; i++) l.Line(Pts((i * 1.2f, head0), (i * 4, head0 - 24)), 0.8f, Groove);
        }, line: 0.8f, bevel: 0);
        var shaft = new Path().RoundRect(-3.4f, -back, 6.8f, back + head0 + 4, 3);
        // The wraps sit at y = 0 and at d.GripBack, which is used as a signed y and not as a
        // distance, so a second hand nearer the butt needs a negative value. Each grip gets 6
        // bands, from g - 9 in steps of 3.2.
        k.Part(shaft, Round(wood, -3.4f, 3.4f, 0.35f, 0.45f), l =>
        {
            for (float y = -back + 12; y < head0; y += 23) l.Line(Pts((-3, y), (3, y + 6)), 0.9f, Groove);
            // Grip wraps where the hands hold it.
            foreach (var g in new[] { 0f, d.GripBack })
                for (float y = g - 9; y < g + 9; y += 3.2f) l.Line(Pts((-4, y), (4, y + 2)), 1.6f, d.Leather.Darken(0.1f));
        }, line: 0.9f, bevel: 0.6f);
        foreach (var y in new[] { -back + 1, head0 - 4 })
            k.Part(new Path().RoundRect(-4.6f, y, 9.2f, 6, 2), Metal(d.Trim, -4.6f, y, 4.6f, y + 6), line: 0.8f, bevel: 0);
        // Leaf-shaped head with a central ridge.
        var blade = new Path().MoveTo(0, fore).CubicTo(4, fore - 10, 9, fore - 22, 8, fore - 32)
            .QuadTo(6, head0 + 2, 2.5f, head0 + 2).LineTo(-2.5f, head0 + 2).QuadTo(-6, head0 + 2, -8, fore - 32)
            .CubicTo(-9, fore - 22, -4, fore - 10, 0, fore).Close();
        // The stops at 0.48 and 0.52 lie only 0.64 units apart on this 16-unit span, so the shade
        // flips from light to dark almost at once around x = 0. That jump makes the two halves
        // read as facets meeting in a ridge.
        k.Part(blade, new LinearGradient(new Vector2(-8, 0), new Vector2(8, 0),
            (0f, d.Steel.Darken(0.3f)), (0.48f, d.Steel.Lighten(0.35f)), (0.52f, d.Steel.Darken(0.15f)), (1f, d.Steel.Lighten(0.5f))), l =>
            l.Line(Pts((0, head0 + 4), (0, fore - 3)), 1f, Rgba.White.WithAlpha(0.6f)), line: 0.9f, bevel: 0.8f);
        k.Part(new Path().Polygon(V(-6, head0 + 1), V(6, head0 + 1), V(3, head0 + 8), V(-3, head0 + 8)), Metal(d.Trim, -6, head0, 6, head0 + 8), line: 0.8f, bevel: 0);
        return k;
    }

    static Ink ArmingSword(HeroDesign d, float s)
    {
        float back = d.WeaponBack, fore = d.WeaponFore;
        var k = new Ink(-20, -back - 8, 20, fore + 4, s);
        var steel = d.Steel.Lighten(0.08f);
        // The root at y = 12 is cut square and the guard, painted later, hides it. The pommel does
        // the same for the grip's end at -back + 4, so keep the order of these parts.
        var blade = new Path().MoveTo(-5.5f, 12).LineTo(-4.5f, fore - 16).LineTo(0, fore).LineTo(4.5f, fore - 16).LineTo(5.5f, 12).Close();
        k.Part(blade, new LinearGradient(new Vector2(-5.5f, 0), new Vector2(5.5f, 0),
            (0f, steel.Lighten(0.6f)), (0.45f, steel.Lighten(0.1f)), (0.55f, steel.Darken(0.3f)), (1f, steel.Darken(0.1f))), l =>
        {
            l.Line(Pts((0, 16), (0, fore * 0.7f)), 2f, steel.Darken(0.45f).WithAlpha(0.8f));
            l.Line(Pts((-3.6f, 16), (-3, fore - 18)), 0.9f, Rgba.White.WithAlpha(0.7f));
        }, line: 0.9f, bevel: 0.8f);
        var guard = new Path().MoveTo(-17, 7).QuadTo(0, 11, 17, 7).LineTo(16, 12).QuadTo(0, 15, -16, 12).Close();
        k.Part(guard, Metal(d.Trim, -17, 6, 17, 14), line: 0.9f, bevel: 0.5f);
        k.Part(new Path().Circle(-17, 9.5f, 3), Orb(d.Trim, -17, 9.5f, 3), line: 0.7f, bevel: 0);
        k.Part(new Path().Circle(17, 9.5f, 3), Orb(d.Trim, 17, 9.5f, 3), line: 0.7f, bevel: 0);
        k.Part(new Path().RoundRect(-4, -back + 4, 8, back + 4, 2.5f), Round(d.Leather, -4, 4), l =>
        {
            for (float y = -back + 6; y < 7; y += 4) l.Line(Pts((-4.5f, y), (4.5f, y + 2.5f)), 1.1f, Groove);
        }, line: 0.9f, bevel: 0.5f);
        k.Part(new Path().Circle(0, -back + 1, 6), Orb(d.Trim, 0, -back + 1, 6), l =>
            l.Atop(new Path().Circle(0, -back + 1, 2.4f), d.Accent), line: 0.9f, bevel: 0);
        return k;
    }

    static Ink Hammer(HeroDesign d, float s)
    {
        float back = d.WeaponBack, fore = d.WeaponFore;
        // The head is centred 20 units short of fore but extends 24 units each way along y, so it
        // reaches fore + 4. The box has to end beyond that, at fore + 8.
        float hc = fore - 20;
        var k = new Ink(-44, -back - 6, 48, fore + 8, s);
        var wood = Rgba.Hex("#7A4E2C");
        var haft = new Path().RoundRect(-5.5f, -back, 11, back + hc, 4);
        k.Part(haft, Round(wood, -5.5f, 5.5f, 0.35f, 0.45f), l =>
        {
            for (float y = -back + 8; y < hc - 20; y += 19) l.Line(Pts((-5, y), (5, y + 7)), 1f, Groove);
            foreach (var g in new[] { 0f, d.GripBack })
                for (float y = g - 14; y < g + 14; y += 3.6f) l.Line(Pts((-6, y), (6, y + 2.4f)), 1.9f, d.Leather);
        }, line: 1f, bevel: 0.8f);
        k.Part(new Path().RoundRect(-7.5f, -back - 3, 15, 9, 3), Metal(d.Steel, -7.5f, -back - 3, 7.5f, -back + 6), line: 0.9f, bevel: 0);
        // The head: a flat striking face on -x, a spike on +x, iron bands and glowing runes.
        var block = new Path().MoveTo(-36, hc - 22).LineTo(16, hc - 24).LineTo(22, hc - 14).LineTo(22, hc + 14).LineTo(16, hc + 24)
            .LineTo(-36, hc + 22).LineTo(-40, hc + 16).LineTo(-40, hc - 16).Close();
        var iron = d.Steel.Darken(0.2f);
        k.Part(block, Metal(iron, -40, hc - 24, 22, hc + 24), l =>
        {
            l.Atop(new Path().Rect(-16, hc - 26, 8, 52), iron.Darken(0.3f));
            l.Atop(new Path().Rect(6, hc - 26, 6, 52), iron.Darken(0.3f));
            l.Line(Pts((-34, hc - 18), (14, hc - 20)), 2f, Rgba.White.WithAlpha(0.45f));
            l.Line(Pts((-28, hc - 10), (-22, hc), (-28, hc + 10)), 2.4f, d.Accent);
            l.Line(Pts((-4, hc - 12), (2, hc), (-4, hc + 12)), 2.2f, d.Accent);
        }, line: 1.1f, bevel: 1.5f);
        var spike = new Path().MoveTo(22, hc - 12).LineTo(46, hc).LineTo(22, hc + 12).Close();
        k.Part(spike, Metal(iron, 22, hc - 12, 46, hc + 12), line: 1f, bevel: 0.8f);
        // A faint glow on the runes.
        var glow = new Canvas(k.Art.Width, k.Art.Height);
        // These points repeat the two rune lines drawn on the block, so move both sets together.
        // The wider strokes form a mask in pixels, through Map, and the blur of 3 * s keeps its
        // softness in step with the scale. SourceAtop puts the light only where the hammer is
        // already painted, which stops it spilling past the silhouette, so this has to come after
        // the parts.
        glow.Fill(k.Map(new Path().Stroke(Pts((-28, hc - 10), (-22, hc), (-28, hc + 10)), 6)), d.Accent);
        glow.Fill(k.Map(new Path().Stroke(Pts((-4, hc - 12), (2, hc), (-4, hc + 12)), 6)), d.Accent);
        var gm = Effects.BlurredAlpha(glow, 3 * s);
        k.Art.ApplyMask(gm, d.Accent.Lighten(0.3f), 0.5f, Blend.SourceAtop);
        return k;
    }

    static Ink Shield(HeroDesign d, float s)
    {
        // Kite shield, face to the viewer, long axis along +y, centred on the forearm strap.
        var k = new Ink(-30, -44, 30, 66, s);
        var outer = new Path().MoveTo(-27, -36).QuadTo(0, -46, 27, -36).CubicTo(29, 4, 18, 38, 0, 62).CubicTo(-18, 38, -29, 4, -27, -36).Close();
        k.Part(outer, Metal(d.Trim, -27, -44, 27, 62), bevel: 1.5f);
        // Shrinking the outline about (0, 4) leaves a trim-coloured rim showing. The tip at y = 62
        // moves to 4 + 58 * 0.86, about 53.9, so the rim is about 8 deep there, but only about 4
        // wide at the top corners, where x goes from 27 to 22.7.
        var inner = outer.Transformed(Matrix3x2.CreateScale(0.84f, 0.86f, new Vector2(0, 4)));
        k.Part(inner, Lit(d.Cloth, -24, -40, 24, 56, 0.35f, 0.5f), l =>
        {
            // The two bands cross at (0, -10), the same centre that the star and boss below use,
            // so move all four together.
            l.Atop(new Path().Rect(-4, -50, 8, 120), Rgba.Hex("#F2ECDD"));
            l.Atop(new Path().Rect(-30, -14, 60, 8), Rgba.Hex("#F2ECDD"));
            l.Line(Pts((-16, -32), (8, -36)), 2.2f, Rgba.White.WithAlpha(0.35f));
        }, bevel: 2f);
        k.Part(new Path().Star(0, -10, 8, 12, 6), Orb(d.Trim, 0, -10, 12), line: 1f, bevel: 0.8f);
        k.Part(new Path().Circle(0, -10, 5), Orb(d.Accent, 0, -10, 5), line: 0.8f, bevel: 0);
        foreach (var (x, y) in new[] { (-21f, -30f), (21f, -30f), (-18f, 20f), (18f, 20f), (0f, 50f) })
            k.Part(new Path().Circle(x, y, 2.2f), Orb(d.Steel, x, y, 2.2f), line: 0.6f, bevel: 0);
        return k;
    }

    static Ink Pickaxe(HeroDesign d, float s)
    {
        // The tool ignores WeaponFore and WeaponBack: its size is the same for each hero and only
        // colours come from the design.
        const float hy = 108;
        var k = new Ink(-46, -26, 44, hy + 16, s);
        var wood = Rgba.Hex("#8A5A30");
        k.Part(new Path().RoundRect(-4, -22, 8, hy + 26, 3), Round(wood, -4, 4, 0.35f, 0.45f), l =>
        {
            for (float y = -18; y < 10; y += 3.2f) l.Line(Pts((-4.5f, y), (4.5f, y + 2)), 1.5f, d.Accent.Darken(0.2f));
            l.Line(Pts((-2, 22), (-1.5f, hy - 8)), 0.9f, Groove);
        }, line: 0.9f, bevel: 0.6f);
        // A double pick: the point toward -x (it leads a downward swing), a chisel toward +x.
        var head = new Path().MoveTo(-44, hy + 10).QuadTo(-24, hy - 8, 0, hy - 8).QuadTo(24, hy - 8, 40, hy + 2).LineTo(42, hy + 10)
            .QuadTo(22, hy + 2, 0, hy + 4).QuadTo(-22, hy + 4, -44, hy + 10).Close();
        k.Part(head, Metal(d.Steel.Darken(0.1f), -44, hy - 10, 42, hy + 10), l =>
            l.Line(Pts((-32, hy + 1), (0, hy - 6), (28, hy - 2)), 1.4f, Rgba.White.WithAlpha(0.5f)), line: 1f, bevel: 1f);
        k.Part(new Path().RoundRect(-6.5f, hy - 12, 13, 20, 3), Metal(d.Steel, -6.5f, hy - 12, 6.5f, hy + 8), line: 0.9f, bevel: 0);
        return k;
    }

    // ---------------------------------------------------------------- hanging extras

    static Ink Chain(HeroDesign d, float s, int segment)
    {
        // Only 1 and 2 are meaningful. Another value would take the length of the second piece,
        // yet miss the cape hem and the fringe, which test for exactly 2.
        float L = segment == 1 ? d.Chain1 : d.Chain2;
        switch (d.Type)
        {
            case 0:
            {
                // Two ribbon tails of the headband; the second segment ends in a fork.
                var k = new Ink(-9, -6, 9, L + 8, s);
                var ribbon = new Path();
                foreach (float off in new[] { -2.5f, 2.5f })
                {
                    // The first piece spreads the tails from x = -1 and 1 at the top to -2.5 and
                    // 2.5. The second starts at those same offsets, and its notch at L - 6 between
                    // points at L makes the fork.
                    if (segment == 1) ribbon.Add(Capsule(off * 0.4f, 0, 3.4f, off, L + 2, 3.2f));
                    else ribbon.Polygon(V(off - 3.2f, -2), V(off + 3.2f, -2), V(off + 3.5f, L), V(off, L - 6), V(off - 3.5f, L));
                }
                k.Part(ribbon, Down(d.Accent, 0, L, 0.2f, 0.35f), l => l.Line(Pts((-1, 0), (0, L)), 1f, Groove), line: 0.8f, bevel: 0.6f);
                return k;
            }
            case 1:
            {
                // The ponytail: thick at the tie, tapering to a pointed tip.
                var k = new Ink(-10, -8, 10, L + 6, s);
                // The first piece ends with a radius of 6.5 and the second starts with a
                // half-width of 6.5, so the hair joins without a step. Change both together.
                Path lockShape = segment == 1
                    ? Capsule(0, 0, 7.5f, 0.5f, L + 3, 6.5f)
                    : new Path().MoveTo(-6.5f, -2).QuadTo(-7.5f, L * 0.5f, -1, L).LineTo(0.5f, L + 4).QuadTo(6, L * 0.5f, 6.5f, -2).Close();
                k.Part(lockShape, Round(d.Hair, -7, 7, 0.35f, 0.35f), l =>
                {
                    l.Line(Pts((-2, 0), (-1.5f, L * 0.9f)), 1.2f, Groove);
                    l.Line(Pts((2.5f, 0), (1.5f, L * 0.8f)), 1.2f, Shine.WithAlpha(0.3f));
                }, line: 0.8f, bevel: 0.8f);
                return k;
            }
            case 2:
            {
                // The cape: gathered at the shoulders, widening down; the lower part carries the hem.
                float w0 = segment == 1 ? 9 : 20, w1 = segment == 1 ? 20 : 25;
                var k = new Ink(-w1 - 4, -6, w1 + 4, L + 8, s);
                // Half-widths run 9 to 20 and then 20 to 25, so the lower piece starts as wide as
                // the upper one ends. On the lower piece the control point at L + 7 makes the
                // bottom edge sag to L + 5 in the middle, the depth the hem line also uses.
                var cape = new Path().MoveTo(-w0, -2).LineTo(w0, -2).QuadTo(w1 + 2, L * 0.6f, w1, L + 3)
                    .QuadTo(0, L + (segment == 2 ? 7 : 3), -w1, L + 3).QuadTo(-w1 - 2, L * 0.6f, -w0, -2).Close();
                k.Part(cape, Round(d.Cloth, -w1, w1, 0.3f, 0.5f), l =>
                {
                    l.Line(Pts((-w0 * 0.3f, 0), (-w1 * 0.4f, L)), 1.8f, Groove);
                    l.Line(Pts((w0 * 0.4f, 0), (w1 * 0.5f, L)), 1.6f, Groove);
                    // The strip starts at w1 - 5, so on the upper piece it shows only once the
                    // cape has grown past x = 15.
                    l.Atop(new Path().Rect(w1 - 5, -4, 8, L + 12), d.Accent.Darken(0.15f));
                    if (segment == 2) l.Line(Pts((-w1, L + 1), (0, L + 5), (w1, L + 1)), 3f, d.Trim);
                }, line: 1f, bevel: 1f);
                return k;
            }
            default:
            {
                // The giant's belt flap with a woven border and a fringe at the bottom.
                float w = segment == 1 ? 12 : 11;
                var k = new Ink(-w - 4, -6, w + 4, L + 10, s);
                var flap = new Path().RoundRect(-w, -3, 2 * w, L + 5, 2);
                // Five strands are spaced evenly: with w = 11 they hang at x = -9, -4.5, 0, 4.5
                // and 9. They join the flap's own path, so they share its shading and outline.
                if (segment == 2)
                    for (int i = 0; i < 5; i++) flap.Add(Capsule(-w + 2 + i * (2 * w - 4) / 4f, L, 1.6f, -w + 2 + i * (2 * w - 4) / 4f, L + 7, 1.2f));
                k.Part(flap, Round(d.Cloth2, -w, w, 0.3f, 0.45f), l =>
                {
                    l.Atop(new Path().Rect(-w, -4, 3, L + 12), d.Trim.Darken(0.1f));
                    l.Atop(new Path().Rect(w - 3, -4, 3, L + 12), d.Trim.Darken(0.1f));
                    // Each diamond is 8 tall and the step is 8, so they touch tip to tip. With L =
                    // 30 they start at y = 2, 10, 18 and 26, and the last runs to 34, beyond the
                    // flap's straight end at 32.
                    for (float y = 2; y < L; y += 8)
                        l.Atop(new Path().Polygon(V(0, y), V(4, y + 4), V(0, y + 8), V(-4, y + 4)), d.Trim);
                }, line: 0.9f, bevel: 0.8f);
                return k;
            }
        }
    }
}
