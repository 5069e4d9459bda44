/*
 * Draws the UI icon set from vector shapes and turns each drawing into a finished canvas. Control
 * starts in All, which walks the Set table and hands one drawing method after another to Render;
 * Render maps the 48-unit design box onto the canvas, runs the method and adds outline and shadow
 * last. A drawing method paints back to front on the Pic it receives, so the order of its Part and
 * Over calls is the stacking order. Pieces such as Sword, Hammer, Person, Speaker and House are
 * shared between drawings, and the public ones can be used on a Pic set up elsewhere, as Kit does
 * with CrossedSwords. Nothing is carried over from one icon to the next.
 */
using static Vastrel.ArtGen.Ui.Shapes;
using static Vastrel.ArtGen.Ui.Pal;

namespace Vastrel.ArtGen.Ui;

/// <summary>
/// The icon set. Each icon is designed in a 48-unit box and can be drawn at any size, so the
/// navigator's larger buttons reuse the same drawings.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// Serves both as the design unit and as the default pixel size. The coordinates in the drawing
    /// methods are plain numbers written against 48, so changing this value alters the scale in
    /// Render without moving them, and the drawings would no longer fill their box.
    /// </summary>
    public const int Size = 48;

    /// <summary>
    /// Pairs an output name with the method that draws it. All puts "icon_" in front, so "gem"
    /// becomes "icon_gem" and renaming a row renames the output; two rows with one name would yield
    /// two entries under it. A new drawing method stays out of All until it has a row here.
    /// </summary>
    public static readonly (string Name, Action<Pic> Draw)[] Set =
    [
        ("close", Close), ("back", Back), ("coin", Coin), ("gem", GoldGem), ("durability", Durability),
        ("attack", Attack), ("defence", Defence), ("health", Health), ("friend", Friend), ("mail", Mail),
        ("trophy", Trophy), ("record", Record), ("message", Message), ("options", Options), ("shop", Shop),
        ("premium", Premium), ("attendance", Attendance), ("arena", Arena), ("mine", Mine), ("village", Village),
        ("plus", Plus), ("minus", Minus), ("check", CheckMark), ("lock", Lock), ("sound_on", SoundOn),
        ("sound_off", SoundOff), ("music", Music), ("bag", Bag), ("gift", Gift), ("help", Help),
        ("replay", Replay), ("play", Play), ("search", Search), ("star", StarIcon), ("globe", Globe), ("hammer", HammerIcon),
    ];

    public static IEnumerable<Entry> All()
    {
        // The iterator is lazy: an icon is rendered only when the caller reaches it, and
        // enumerating a second time draws the whole set again.
        foreach (var (name, draw) in Set) yield return new Entry("icon_" + name, Render(draw, Size));
    }

    /// <summary>Draws one icon at <paramref name="size"/> pixels, finished with outline and shadow.</summary>
    public static Canvas Render(Action<Pic> draw, int size)
    {
        var p = new Pic(size, size);
        // Has to come before the drawing call, because the icon methods know only 48-unit
        // coordinates. At size 96 the scale is 2, so the design centre (24, 24) lands on pixel
        // (48, 48).
        p.Box(0, 0, size / (float)Size);
        draw(p);
        // Returns to pixel units, since the finishing sizes below are already multiplied by k and
        // must not be scaled a second time.
        p.Frame = Matrix3x2.Identity;
        float k = size / (float)Size;
        // The first width never drops below 1.9 pixels, because k * 0.8 passes 1 only above size
        // 60; small icons therefore keep a readable edge. At size 48 the three sizes are 1.9, 2
        // and 1.8, and at size 96 they are 3.04, 3 and 3.6.
        return p.Finish(1.9f * MathF.Max(1, k * 0.8f), null, (int)MathF.Round(1.5f * k), 1.8f * k, 0.45f);
    }

    /// <summary>
    /// Callers pass the top and bottom of the shape being painted, so that the light end meets its
    /// upper edge and the dark end its lower one. Moving a shape means moving these two numbers
    /// with it.
    /// </summary>
    static LinearGradient SteelRamp(float y0, float y1) => Metal(y0, y1, C("#F4F8FC"), C("#B4BFCC"), C("#5E6878"));
    static LinearGradient WoodRamp(float y0, float y1) => VGrad(y0, y1, (0, C("#B07A4A")), (1, C("#5A3418")));

    static void Close(Pic p)
    {
        p.Part(new Path().Circle(24, 24, 18), new RadialGradient(V(19, 17), 24, (0, C("#FF8A70")), (0.5f, C("#D9342A")), (1, C("#7E1008"))), l =>
            l.Atop(new Path().Ellipse(24, 14, 11, 5), Rgba.White, 0.3f));
        p.Part(Line(16.5f, 16.5f, 31.5f, 31.5f, 5.5f).Add(Line(31.5f, 16.5f, 16.5f, 31.5f, 5.5f)), VGrad(15, 33, (0, Rgba.White), (1, C("#E8DCD8"))), null, 0.8f, 0.6f);
    }

    static void Back(Pic p)
    {
        p.Part(ArrowLeft(5, 24, 36, 16, 13), GoldRamp(8, 40), l => l.Atop(new Path().Rect(0, 17.5f, 48, 3), Rgba.White, 0.35f));
    }

    /// <summary>
    /// The same ellipse is painted twice, first dark and 3 units lower, then bright at y 24. The
    /// strip of the lower one that stays visible reads as the thickness of the coin, so swapping
    /// the two calls would hide the face.
    /// </summary>
    public static void Coin(Pic p)
    {
        p.Part(new Path().Ellipse(24, 27, 17, 16), VGrad(11, 43, (0, GoldDeep), (1, GoldDark)), null, 1, 0);
        p.Part(new Path().Ellipse(24, 24, 17, 16), new RadialGradient(V(19, 17), 24, (0, GoldLight), (0.5f, Gold), (1, GoldDeep)), l =>
        {
            l.Atop(Ring(24, 24, 12.5f, 11), GoldDark, 0.6f);
            l.Atop(new Path().Star(24, 24.5f, 5, 7.5f, 3.2f), VGrad(17, 32, (0, GoldDeep), (1, GoldDark)), 0.85f);
        }, 1, 1.3f);
        p.Glint(16, 15, 4.5f, Rgba.White.WithAlpha(0.9f));
    }

    public static void GoldGem(Pic p)
    {
        // All facet corners below are fractions of these four values, which also go to Gem, so the
        // cut lines follow the outline when the stone is moved or resized. Here the stone spans x
        // 5 to 43 and y 9 to 41.
        float cx = 24, cy = 25, w = 38, h = 32;
        p.Part(Gem(cx, cy, w, h), VGrad(cy - h / 2, cy + h / 2, (0, C("#FFF6B0")), (0.4f, C("#FFD23A")), (1, C("#C07A0A"))), l =>
        {
            // Height of the widest line of the stone: 25 - 32 * 0.18 = 19.24. The inner corners on
            // that line lie at 24 - 6.84 = 17.16 and 24 + 6.84 = 30.84, and both lower cut lines
            // run from there to the bottom tip.
            float ty = cy - h * 0.18f;
            // Facets: a lit left side and a shaded right side, as cut stones catch the light.
            l.Atop(Poly(cx - w * 0.5f, ty, cx - w * 0.18f, ty, cx, cy + h * 0.5f), Rgba.White, 0.25f);
            l.Atop(Poly(cx + w * 0.5f, ty, cx + w * 0.18f, ty, cx, cy + h * 0.5f), C("#8A4A00"), 0.35f);
            l.Atop(Poly(cx - w * 0.3f, cy - h * 0.5f, cx + w * 0.3f, cy - h * 0.5f, cx + w * 0.18f, ty, cx - w * 0.18f, ty), Rgba.White, 0.35f);
            l.Atop(Line(cx - w * 0.5f, ty, cx + w * 0.5f, ty, 0.9f), C("#8A5A00"), 0.6f);
            l.Atop(Line(cx - w * 0.18f, ty, cx, cy + h * 0.5f, 0.8f), C("#8A5A00"), 0.5f);
            l.Atop(Line(cx + w * 0.18f, ty, cx, cy + h * 0.5f, 0.8f), C("#8A5A00"), 0.5f);
        }, 1, 0.8f);
        p.Glint(17, 13, 5, Rgba.White);
    }

    /// <summary>A vertical sword (tip up) around the origin, 44 units long.</summary>
    public static Path SwordBlade() => Poly(0, -22, 3, -17, 3, 6, -3, 6, -3, -17);

    /// <summary>
    /// Builds a whole sword around SwordBlade, which covers only y -22 to 6. The grip runs from 8
    /// to 17 and the pommel ends at 22.5. The matrix m is applied to the shapes and, through
    /// MappedPaint, to their gradients as well; without that the shading would stay upright while
    /// the sword turns. The guard is one flat colour and needs no mapping.
    /// </summary>
    public static void Sword(Pic p, Matrix3x2 m, Rgba blade, Rgba bladeDark, Rgba guard)
    {
        p.Part(SwordBlade().Transformed(m), new MappedPaint(HGrad(-3, 3, (0, Rgba.White), (0.5f, blade), (1, bladeDark)), m), l =>
            l.Atop(Poly(0, -22, 0.6f, -17, 0.6f, 6, -0.2f, 6).Transformed(m), Rgba.White, 0.45f), 0.9f, 0.6f);
        p.Part(new Path().Rect(-1.8f, 8, 3.6f, 9).Transformed(m), new MappedPaint(HGrad(-1.8f, 1.8f, (0, C("#B07A4A")), (1, C("#5A3418"))), m), null, 0.9f, 0.6f);
        // Painted after blade and grip because it spans y 5 to 9 and so covers the gap between the
        // blade's end at 6 and the grip's start at 8.
        p.Part(new Path().RoundRect(-10, 5, 20, 4, 1.5f).Transformed(m), guard, null, 0.9f, 0.8f);
        p.Part(new Path().Circle(0, 19.5f, 3).Transformed(m), guard, null, 0.9f, 0.6f);
    }

    static void Attack(Pic p)
    {
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // turn, then move. The tip (0, -22) becomes (0, -28.6), turns to about (20.2, -20.2) and
        // ends at (42.2, 1.8), the upper right corner. Moving the translation to the front would
        // scale and turn the offset too.
        var m = Matrix3x2.CreateScale(1.3f) * Matrix3x2.CreateRotation(MathF.PI / 4) * Matrix3x2.CreateTranslation(22, 22);
        Sword(p, m, C("#C8D2DE"), C("#5A6474"), Gold);
    }

    /// <summary>
    /// Works in the 48-unit box, so the caller must have set a matching frame first; Render does so
    /// for Arena. The swords differ only in the sign of the turn, which puts the tips near (41.9,
    /// 4.1) and (6.1, 4.1), and the second is painted over the first where they cross. The light
    /// flag changes only the guard and pommel colour.
    /// </summary>
    public static void CrossedSwords(Pic p, Rgba blade, Rgba bladeDark, bool light)
    {
        var a = Matrix3x2.CreateScale(1.15f) * Matrix3x2.CreateRotation(MathF.PI / 4) * Matrix3x2.CreateTranslation(24, 22);
        var b = Matrix3x2.CreateScale(1.15f) * Matrix3x2.CreateRotation(-MathF.PI / 4) * Matrix3x2.CreateTranslation(24, 22);
        Sword(p, a, blade, bladeDark, light ? GoldLight : Gold);
        Sword(p, b, blade, bladeDark, light ? GoldLight : Gold);
    }

    static void Arena(Pic p)
    {
        // The shaded polygon covers the right half of the box and runs past the shield. It relies
        // on Atop to keep only the part that falls on the shield, a pattern used by many of the
        // half shadows and highlights here.
        p.Part(Shapes.Shield(11, 8, 26, 32), VGrad(8, 40, (0, C("#E0503A")), (1, C("#7A160E"))), l =>
            l.Atop(Poly(24, 4, 40, 4, 40, 44, 24, 44), Rgba.Black, 0.18f));
        CrossedSwords(p, C("#D8E0EA"), C("#5A6474"), false);
    }

    static void Defence(Pic p)
    {
        p.Part(Shapes.Shield(8, 5, 32, 38), SteelRamp(5, 43), l =>
        {
            l.Atop(Shapes.Shield(13, 10, 22, 28), VGrad(10, 38, (0, C("#6A9AE0")), (1, C("#1E3E82"))));
            l.Atop(Poly(24, 0, 48, 0, 48, 48, 24, 48), Rgba.Black, 0.15f);
            l.Atop(new Path().Star(24, 22, 4, 7, 2.5f, 0), GoldLight, 0.95f);
        });
    }

    static void Durability(Pic p)
    {
        p.Part(Shapes.Shield(6, 6, 28, 34), SteelRamp(6, 40), l =>
        {
            l.Atop(Shapes.Shield(10, 10, 20, 26), VGrad(10, 36, (0, C("#7FB0EE")), (1, C("#24488C"))));
            l.Atop(Poly(20, 0, 48, 0, 48, 48, 20, 48), Rgba.Black, 0.15f);
        });
        // The hammer comes after the shield so that it lies in front. The negative angle leans its
        // head to the left, whereas HammerIcon uses a positive one and leans to the right.
        Hammer(p, Matrix3x2.CreateRotation(-0.6f) * Matrix3x2.CreateTranslation(31, 27), 0.9f);
    }

    /// <summary>A smith's hammer, head up, around the origin (about 30 units long at scale 1).</summary>
    public static void Hammer(Pic p, Matrix3x2 m, float scale)
    {
        // The scale goes in front of m, so it resizes the hammer about its own origin and leaves
        // the position in m alone. HammerIcon at 1.25 therefore still turns about (24, 26).
        var s = Matrix3x2.CreateScale(scale) * m;
        p.Part(new Path().RoundRect(-2.2f, -8, 4.4f, 24, 2).Transformed(s), new MappedPaint(HGrad(-2.2f, 2.2f, (0, C("#C08A5A")), (1, C("#5A3418"))), s), null, 0.9f, 0.6f);
        // The head reaches down to y -7 and the handle begins at y -8, so painting the head second
        // hides the joint.
        p.Part(new Path().RoundRect(-9, -15, 18, 8, 1.5f).Transformed(s), new MappedPaint(SteelRamp(-15, -7), s), l =>
            l.Atop(new Path().Rect(-9, -15, 18, 2.5f).Transformed(s), Rgba.White, 0.4f), 0.9f, 0.8f);
    }

    static void HammerIcon(Pic p) => Hammer(p, Matrix3x2.CreateRotation(0.55f) * Matrix3x2.CreateTranslation(24, 26), 1.25f);

    static void Health(Pic p)
    {
        p.Part(Heart(24, 24, 18), new RadialGradient(V(17, 15), 28, (0, C("#FF9A8A")), (0.45f, C("#E8302A")), (1, C("#7A0A0A"))), l =>
            l.Atop(new Path().Ellipse(16, 15, 5.5f, 3.5f, -0.6f), Rgba.White, 0.55f));
    }

    /// <summary>
    /// Paints shoulders and head around an anchor at the neck, with all offsets multiplied by s. At
    /// scale 1 the head reaches from y - 12.5 to y + 0.5 and the shoulders from y + 1 to y + 16, so
    /// the lowest point of the figure is y + 16 * s.
    /// </summary>
    static void Person(Pic p, float x, float y, float s, Rgba light, Rgba dark)
    {
        p.Part(new Path().MoveTo(x - 12 * s, y + 16 * s).CubicTo(x - 12 * s, y + 4 * s, x - 7 * s, y + 1 * s, x, y + 1 * s)
            .CubicTo(x + 7 * s, y + 1 * s, x + 12 * s, y + 4 * s, x + 12 * s, y + 16 * s).Close(), VGrad(y, y + 16 * s, (0, light), (1, dark)));
        p.Part(new Path().Circle(x, y - 6 * s, 6.5f * s), VGrad(y - 13 * s, y, (0, C("#FFE2C4")), (1, C("#D89A6A"))));
    }

    static void Friend(Pic p)
    {
        // The blue figure comes first and is smaller and higher, which puts it behind the green
        // one. The front figure reaches down to 27 + 16 * 1.05 = 43.8, still inside the 48-unit
        // box.
        Person(p, 30, 23, 0.9f, C("#7AA6E8"), C("#284C92"));
        Person(p, 19, 27, 1.05f, C("#8EDC6A"), C("#2A7A22"));
    }

    static void Mail(Pic p)
    {
        p.Part(new Path().RoundRect(5, 11, 38, 27, 3), VGrad(11, 38, (0, C("#FFF8E6")), (1, C("#D8C49A"))), l =>
        {
            l.Atop(Polyline(1.6f, 5, 12, 24, 27, 43, 12), C("#9A7A4A"), 0.9f);
            l.Atop(Polyline(1.2f, 5, 38, 18, 25), C("#9A7A4A"), 0.6f);
            l.Atop(Polyline(1.2f, 43, 38, 30, 25), C("#9A7A4A"), 0.6f);
        });
        // The seal is centred on (24, 27), the point where the two flap lines meet, and must move
        // together with that vertex.
        p.Part(new Path().Circle(24, 27, 5.5f), new RadialGradient(V(22, 25), 7, (0, C("#F0604A")), (1, C("#8A1410"))), null, 0.8f, 0.8f);
    }

    static void Trophy(Pic p)
    {
        // One ramp is shared by handles, stem and cup, so the gold runs on evenly from one piece
        // to the next. The handles are open half rings whose ends are hidden by the cup painted
        // last; the stem starts at y 29, just above the cup's lowest point at 30.
        var ramp = GoldRamp(6, 40);
        p.Part(new Path().Stroke(Arc(11, 17, 6, 7, MathF.PI * 0.5f, MathF.PI * 1.5f, 16), 3.2f).Add(new Path().Stroke(Arc(37, 17, 6, 7, -MathF.PI * 0.5f, MathF.PI * 0.5f, 16), 3.2f)), ramp, null, 0.8f, 0);
        p.Part(new Path().RoundRect(17, 38, 14, 5, 1.5f), VGrad(38, 43, (0, C("#8A5A2A")), (1, C("#4A2A12"))));
        p.Part(Poly(21, 29, 27, 29, 28, 38, 20, 38), ramp);
        p.Part(new Path().MoveTo(10, 7).LineTo(38, 7).CubicTo(38, 22, 32, 30, 24, 30).CubicTo(16, 30, 10, 22, 10, 7).Close(), ramp, l =>
        {
            l.Atop(new Path().Rect(0, 7, 48, 3), Rgba.White, 0.4f);
            l.Atop(new Path().Star(24, 17, 5, 5.5f, 2.3f), GoldDark, 0.6f);
        });
    }

    static void Record(Pic p)
    {
        p.Part(new Path().Rect(11, 10, 26, 28), VGrad(10, 38, (0, C("#FBF1D6")), (1, C("#D9BE88"))), l =>
        {
            // The text lines start at y 15, 20.5, 26 and 31.5, and the last is 11 wide instead of
            // 18, like the end of a paragraph.
            for (int i = 0; i < 4; i++) l.Atop(new Path().Rect(15, 15 + i * 5.5f, i == 3 ? 11 : 18, 1.8f), C("#7A5A3A"), 0.75f);
        });
        // The rolls cover y 5 to 13 and 35 to 43. They are painted after the sheet, which spans 10
        // to 38, and so hide its cut ends.
        foreach (float y in new[] { 9f, 39f })
            p.Part(new Path().RoundRect(7, y - 4, 34, 8, 4), VGrad(y - 4, y + 4, (0, C("#F4E2B4")), (1, C("#A8844E"))), l =>
                l.Atop(new Path().Circle(8, y, 2.5f).Add(new Path().Circle(40, y, 2.5f)), C("#7A2A1A"), 0.9f));
    }

    static void Message(Pic p)
    {
        var bubble = new Path().RoundRect(5, 7, 38, 26, 8);
        // The tail joins the same path as the body and starts at y 30, inside the body that ends
        // at 33. As one Part, bubble and tail share a single gradient and edge.
        bubble.Add(Poly(13, 30, 24, 30, 11, 42));
        p.Part(bubble, VGrad(7, 42, (0, Rgba.White), (1, C("#CFD8E6"))));
        foreach (float x in new[] { 15f, 24f, 33f }) p.Over(new Path().Circle(x, 20, 3), C("#4A6A9A"));
    }

    static void Options(Pic p)
    {
        p.Part(Gear(24, 24, 19, 14.5f, 8, 6), SteelRamp(5, 43), l =>
        {
            l.Atop(Ring(24, 24, 11, 8.5f), Rgba.Black, 0.2f);
        });
    }

    static void Shop(Pic p)
    {
        p.Part(new Path().Rect(9, 22, 4, 20).Add(new Path().Rect(35, 22, 4, 20)), WoodRamp(22, 42), null, 0.8f, 0.5f);
        p.Part(new Path().RoundRect(6, 30, 36, 12, 2), WoodRamp(30, 42), l =>
        {
            l.Atop(new Path().Rect(6, 30, 36, 3), Rgba.White, 0.25f);
            l.Atop(new Path().Circle(16, 30, 4).Add(new Path().Circle(30, 30, 3.5f)), Gold);
        });
        var awning = new Path().MoveTo(5, 21).LineTo(9, 8).LineTo(39, 8).LineTo(43, 21);
        // Scallops the lower edge from right to left in five steps of 7.6, from x 43 back to 5.
        // The first curve bends through control point (39.2, 27) to (35.4, 21). A quadratic curve
        // gets only halfway to its control point, so the hem hangs down to y 24.
        for (int i = 0; i < 5; i++) awning.QuadTo(43 - i * 7.6f - 3.8f, 27, 43 - (i + 1) * 7.6f, 21);
        awning.Close();
        p.Part(awning, VGrad(8, 27, (0, C("#FF7A5A")), (1, C("#B8221A"))), l =>
        {
            // Paints stripes 0, 2 and 4 and leaves the base colour between them. The stripes are 6
            // wide at the top, where the awning is 30 wide, and 7.6 at the bottom, where it is 38,
            // so they fan out with its sides. Their feet at y 27 pass the hem and are trimmed by
            // Atop.
            for (int i = 0; i < 5; i += 2)
                l.Atop(Poly(9 + i * 6, 8, 15 + i * 6, 8, 12.6f + i * 7.6f, 27, 5 + i * 7.6f, 27), Rgba.White, 0.95f);
        });
    }

    public static void CrownShape(Pic p, float x, float y, float w, float h)
    {
        p.Part(Crown(x, y, w, h), GoldRamp(y, y + h), l =>
        {
            l.Atop(new Path().Rect(x, y + h * 0.72f, w, h * 0.1f), GoldDark, 0.5f);
            l.Atop(new Path().Circle(x + w / 2, y + h * 0.55f, w * 0.08f), C("#E0302A"));
            l.Atop(new Path().Circle(x + w * 0.22f, y + h * 0.62f, w * 0.055f).Add(new Path().Circle(x + w * 0.78f, y + h * 0.62f, w * 0.055f)), C("#30A0F0"));
        });
        // The balls are centred on the outer limits of the given rectangle and stick out by 6.5
        // percent of w, so a caller must leave that margin. For Premium they sit at (6, 18.5),
        // (24, 12) and (42, 18.5) with a radius of 2.34.
        foreach (var (bx, by) in new[] { (x, y + h * 0.25f), (x + w / 2, y), (x + w, y + h * 0.25f) })
            p.Part(new Path().Circle(bx, by, w * 0.065f), GoldLight, null, 0.8f, 0);
    }

    static void Premium(Pic p) => CrownShape(p, 6, 12, 36, 26);

    static void Attendance(Pic p)
    {
        p.Part(new Path().RoundRect(6, 9, 36, 33, 4), VGrad(9, 42, (0, Rgba.White), (1, C("#D8D4CC"))), l =>
        {
            // The header rectangle starts at the corner of the box rather than at the page, so the
            // page's rounded corners shape it. Its gradient still starts at the page top, y 9.
            l.Atop(new Path().Rect(0, 0, 48, 18), VGrad(9, 18, (0, C("#F0604A")), (1, C("#A01E16"))));
            for (int r = 0; r < 2; r++)
                for (int c = 0; c < 4; c++)
                    l.Atop(new Path().Rect(10 + c * 7.5f, 22 + r * 8, 5, 5), C("#B8B0A4"), 0.9f);
        });
        p.Part(new Path().RoundRect(13, 5, 4, 9, 2).Add(new Path().RoundRect(31, 5, 4, 9, 2)), SteelRamp(5, 14), null, 0.8f, 0);
        p.Part(Check(19, 23, 19, 5), VGrad(23, 42, (0, C("#8EF06A")), (1, C("#1E8A1A"))), null, 0.9f, 0.6f);
    }

    static void Mine(Pic p)
    {
        var m = Matrix3x2.CreateRotation(MathF.PI / 4) * Matrix3x2.CreateTranslation(24, 24);
        p.Part(new Path().RoundRect(-2.3f, -14, 4.6f, 34, 2).Transformed(m), new MappedPaint(HGrad(-2.3f, 2.3f, (0, C("#C08A5A")), (1, C("#5A3418"))), m), null, 0.9f, 0.6f);
        // Two curves share their end points, which gives the head its pointed tips. At the centre
        // the upper curve reaches y -16 and the lower one y -11.5, so the head is 4.5 thick there;
        // the collar painted last spans -17 to -11 and wraps round it.
        var thick = new Path().MoveTo(-19, -9).QuadTo(0, -23, 19, -9).QuadTo(0, -14, -19, -9).Close();
        p.Part(thick.Transformed(m), new MappedPaint(SteelRamp(-20, -8), m), null, 1, 0.8f);
        p.Part(new Path().RoundRect(-4, -17, 8, 6, 1.5f).Transformed(m), new MappedPaint(SteelRamp(-17, -11), m), null, 0.9f, 0.5f);
    }

    public static void House(Pic p, float x, float y, float s, Rgba roof)
    {
        // Maps the 48-unit house to scale s with its corner at (x, y). It moves shapes only, so
        // the gradients below repeat the same sum by hand, as in y + 21 * s. The roof comes last
        // because it covers the upper corners of the wall and the foot of the chimney.
        Path T(Path q) => q.Transformed(Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(x, y));
        p.Part(T(new Path().Rect(28, 6, 5, 12)), VGrad(y, y + 18 * s, (0, C("#B0A090")), (1, C("#6A5A4A"))), null, 0.8f, 0.5f);
        p.Part(T(new Path().Rect(10, 21, 28, 20)), VGrad(y + 21 * s, y + 41 * s, (0, C("#FFF0D4")), (1, C("#C8A878"))), l =>
        {
            l.Atop(T(new Path().RoundRect(20, 28, 8, 13, 3)), WoodRamp(y + 28 * s, y + 41 * s));
            l.Atop(T(new Path().Rect(12, 26, 6, 6)), C("#5AA0E0"));
            l.Atop(T(new Path().Rect(30, 26, 6, 6)), C("#5AA0E0"));
        });
        p.Part(T(Poly(4, 24, 24, 5, 44, 24, 40, 26, 24, 11, 8, 26)), VGrad(y + 5 * s, y + 26 * s, (0, roof.Lighten(0.3f)), (1, roof.Darken(0.35f))));
    }

    static void Village(Pic p) => House(p, 0, 0, 1, C("#D9412E"));

    static void Plus(Pic p)
    {
        p.Part(new Path().RoundRect(19, 6, 10, 36, 3).Add(new Path().RoundRect(6, 19, 36, 10, 3)), VGrad(6, 42, (0, C("#B8F08E")), (0.5f, C("#58B93A")), (1, C("#22701B"))));
    }

    static void Minus(Pic p)
    {
        p.Part(new Path().RoundRect(6, 19, 36, 10, 3), VGrad(19, 29, (0, C("#FF9A82")), (1, C("#9E2418"))));
    }

    static void CheckMark(Pic p)
    {
        p.Part(Check(7, 8, 34, 8.5f), VGrad(8, 42, (0, C("#B8F08E")), (0.5f, C("#4CB43A")), (1, C("#1A6A16"))));
    }

    static void Lock(Pic p)
    {
        // The legs run down to y 24 and the body starts at 22, so the body painted next covers
        // their ends and the shackle appears to go into it.
        p.Part(new Path().Stroke(Arc(24, 20, 9, 10, MathF.PI, MathF.Tau, 24), 4.5f).Add(Line(15, 20, 15, 24, 4.5f)).Add(Line(33, 20, 33, 24, 4.5f)), SteelRamp(9, 25), null, 0.9f, 0.5f);
        p.Part(new Path().RoundRect(10, 22, 28, 21, 4), GoldRamp(22, 43), l =>
        {
            l.Atop(new Path().Circle(24, 30, 3.2f).Add(Poly(22.5f, 31, 25.5f, 31, 26.5f, 38, 21.5f, 38)), GoldDark.Darken(0.5f));
        });
    }

    static void Speaker(Pic p)
    {
        p.Part(Poly(6, 18, 14, 18, 24, 9, 24, 39, 14, 30, 6, 30), SteelRamp(9, 39), l =>
            l.Atop(new Path().Rect(6, 18, 8, 12), Rgba.Black, 0.2f));
    }

    static void SoundOn(Pic p)
    {
        Speaker(p);
        p.Part(new Path().Stroke(Arc(25, 24, 7, 8, -0.9f, 0.9f, 12), 3.2f).Add(new Path().Stroke(Arc(25, 24, 14, 15, -0.95f, 0.95f, 16), 3.2f)), GoldRamp(9, 39), null, 0.8f, 0);
    }

    static void SoundOff(Pic p)
    {
        Speaker(p);
        p.Part(Line(29, 17, 42, 31, 4.2f).Add(Line(42, 17, 29, 31, 4.2f)), VGrad(17, 31, (0, C("#FF8A70")), (1, C("#A01E16"))), null, 0.8f, 0.5f);
    }

    static void Music(Pic p)
    {
        var ramp = GoldRamp(6, 42);
        // Beam and stems form one path and the note heads another, painted later with the same
        // ramp, so the heads cover the lower ends of the stems without a change of tone.
        p.Part(Poly(17, 12, 39, 6, 39, 12, 17, 18).Add(new Path().Rect(15, 14, 3.5f, 22)).Add(new Path().Rect(36.5f, 8, 3.5f, 22)), ramp, null, 0.8f, 0.5f);
        p.Part(new Path().Ellipse(12.5f, 36, 6, 4.5f, -0.4f).Add(new Path().Ellipse(34, 30, 6, 4.5f, -0.4f)), ramp);
    }

    static void Bag(Pic p)
    {
        var leather = VGrad(8, 44, (0, C("#C88A52")), (1, C("#6A3A1A")));
        p.Part(new Path().Stroke(Arc(24, 14, 9, 8, MathF.PI, MathF.Tau, 20), 3.2f), WoodRamp(6, 14), null, 0.8f, 0);
        p.Part(new Path().RoundRect(8, 13, 32, 30, 7), leather, l =>
        {
            l.Atop(new Path().RoundRect(8, 13, 32, 14, 7), Rgba.Black, 0.18f);
            l.Atop(new Path().Rect(8, 27, 32, 1.6f), C("#3A1E0A"), 0.6f);
            l.Atop(new Path().RoundRect(14, 32, 20, 8, 2), Rgba.Black, 0.15f);
        });
        p.Part(new Path().RoundRect(20, 23, 8, 8, 2), GoldRamp(23, 31), l => l.Atop(new Path().Rect(22.5f, 25.5f, 3, 3), GoldDark), 0.8f, 0.6f);
    }

    public static void GiftBox(Pic p, float x, float y, float w, float h, Rgba box, Rgba ribbon)
    {
        // The lid takes 28 percent of the height and overlaps the box by a quarter of itself,
        // which hides the seam. For Gift, with y 14 and h 28, lid is 7.84, the box starts at 21.84
        // and the lid covers 15.96 to 23.8.
        float lid = h * 0.28f;
        p.Part(new Path().Rect(x + w * 0.06f, y + lid, w * 0.88f, h - lid), VGrad(y, y + h, (0, box.Lighten(0.25f)), (1, box.Darken(0.35f))), l =>
            l.Atop(new Path().Rect(x + w * 0.42f, y, w * 0.16f, h), VGrad(y, y + h, (0, ribbon.Lighten(0.3f)), (1, ribbon.Darken(0.2f)))));
        p.Part(new Path().Rect(x, y + lid * 0.25f, w, lid), VGrad(y, y + lid, (0, box.Lighten(0.4f)), (1, box.Darken(0.15f))), l =>
            l.Atop(new Path().Rect(x + w * 0.42f, y, w * 0.16f, h), VGrad(y, y + lid, (0, ribbon.Lighten(0.4f)), (1, ribbon))));
        float bx = x + w / 2, by = y + lid * 0.25f;
        // Two closed loops start and end at the knot on the lid's top edge. They rise about 18
        // percent of h above it, which is higher than the y passed in, so the caller needs free
        // room above the gift; for Gift the bow reaches about y 10.9.
        var bow = new Path().MoveTo(bx, by).CubicTo(bx - w * 0.1f, by - h * 0.28f, bx - w * 0.42f, by - h * 0.2f, bx - w * 0.2f, by)
            .Close().MoveTo(bx, by).CubicTo(bx + w * 0.1f, by - h * 0.28f, bx + w * 0.42f, by - h * 0.2f, bx + w * 0.2f, by).Close();
        p.Part(bow, VGrad(by - h * 0.25f, by, (0, ribbon.Lighten(0.35f)), (1, ribbon.Darken(0.2f))), null, 0.8f, 0.6f);
    }

    static void Gift(Pic p) => GiftBox(p, 8, 14, 32, 28, C("#D9412E"), Gold);

    static void Help(Pic p)
    {
        p.Part(new Path().Circle(24, 24, 18), new RadialGradient(V(18, 16), 26, (0, C("#9AD0FF")), (0.5f, C("#3A7AD8")), (1, C("#16347A"))), l =>
            l.Atop(new Path().Ellipse(24, 13, 11, 5), Rgba.White, 0.3f));
        var q = new Path().Stroke(Arc(24, 19, 6.5f, 6, MathF.PI * 1.05f, MathF.PI * 2.35f, 20), 4.2f);
        q.Add(Line(25, 25, 24, 28.5f, 4.2f));
        q.Add(new Path().Circle(24, 34.5f, 2.6f));
        p.Over(q, Rgba.White);
    }

    static void Replay(Pic p)
    {
        var arc = Arc(24, 25, 14, 14, -MathF.PI * 0.35f, MathF.PI * 1.35f, 36);
        var path = new Path().Stroke(arc, 6);
        // This is the first point of the arc, at angle -0.35 pi, about (30.4, 12.5). The arrowhead
        // is placed there with fixed offsets, so a different start angle would move it but not
        // turn it to follow the ring.
        var end = arc[0];
        path.Add(Poly(end.X - 7, end.Y - 7, end.X + 8, end.Y - 4, end.X + 1, end.Y + 8));
        p.Part(path, VGrad(9, 41, (0, C("#B8F08E")), (1, C("#1E7A1A"))));
    }

    static void Play(Pic p)
    {
        p.Part(new Path().Circle(24, 24, 18), new RadialGradient(V(18, 16), 26, (0, C("#B8F08E")), (0.5f, C("#4CB43A")), (1, C("#175A14"))), l =>
            l.Atop(new Path().Ellipse(24, 13, 11, 5), Rgba.White, 0.3f));
        // The corners' x values 19, 34 and 19 average 24, which puts the triangle's centre of mass
        // on the centre of the disc.
        p.Over(Poly(19, 14, 34, 24, 19, 34), Rgba.White);
    }

    static void Search(Pic p)
    {
        // The handle starts at (29, 29), about 12.7 from the lens centre. That is inside the rim,
        // which spans radius 9 to 13, so the rim painted next covers the handle's end.
        p.Part(Line(29, 29, 40, 40, 7), WoodRamp(29, 40), null, 0.9f, 0.5f);
        p.Part(Ring(20, 20, 13, 9), GoldRamp(7, 33));
        p.Over(new Path().Circle(20, 20, 9), C("#9AD0FF"), 0.45f);
        p.Over(new Path().Ellipse(17, 16, 4, 2.5f, -0.7f), Rgba.White, 0.7f);
    }

    static void StarIcon(Pic p)
    {
        p.Part(new Path().Star(24, 25, 5, 19, 8), GoldRamp(6, 42), l => l.Atop(Poly(24, 0, 48, 0, 48, 48, 24, 48), GoldDark, 0.25f));
    }

    static void Globe(Pic p)
    {
        p.Part(new Path().Circle(24, 24, 18), new RadialGradient(V(18, 16), 28, (0, C("#9AD8FF")), (0.6f, C("#2E7AD0")), (1, C("#123A7A"))), l =>
        {
            // Land goes on before the grid so that the lines run across it. The two half ellipses
            // below make one meridian, and their height of 18 equals the radius of the globe, so
            // they meet at its poles.
            l.Atop(Poly(12, 12, 22, 9, 26, 16, 20, 24, 22, 32, 16, 36, 11, 26, 8, 18), C("#5CC04A"));
            l.Atop(Poly(30, 14, 40, 18, 41, 28, 34, 34, 29, 26), C("#5CC04A"));
            l.Atop(new Path().Stroke(Arc(24, 24, 8, 18, -MathF.PI / 2, MathF.PI / 2, 20), 1), Rgba.White, 0.5f);
            l.Atop(new Path().Stroke(Arc(24, 24, 8, 18, MathF.PI / 2, MathF.PI * 1.5f, 20), 1), Rgba.White, 0.5f);
            l.Atop(new Path().Rect(6, 23.5f, 36, 1), Rgba.White, 0.5f);
        });
    }
}
