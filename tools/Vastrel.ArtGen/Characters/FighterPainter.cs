/*
 * Turns one HeroDesign into the named images of its body and gear. Paint is the entry: it calls a
 * builder for each part, finishes the Ink it gets back and stores image and pivot under a fixed
 * name. The arm and leg segments share a pattern: size the box from the design's lengths and
 * radii, pass colours through Far, then switch on d.Type, where any value other than 0, 1 or 2
 * takes the default look. Later Parts cover earlier ones, so the order inside a case is the
 * layering. Nothing is kept between calls apart from the constant colours.
 */
using static Vastrel.ArtGen.Characters.Shapes;

namespace Vastrel.ArtGen.Characters;

/// <summary>A painted part and the pixel its joint sits on.</summary>
public sealed record PartImage(Canvas Art, Vector2 Pivot);

/// <summary>
/// Paints the cut-out parts of one hero type. Every part is drawn in its joint's frame (limbs
/// hang along +y from the joint), so a part turned by its joint's angle lands in place. Far-side
/// limbs are painted a shade darker so the near side reads in front.
/// </summary>
public static partial class FighterPainter
{
    /// <summary>
    /// The tint that Far mixes into far-side parts. Far first gives it the alpha of the colour
    /// being changed, so the mix shifts the colour and not its opacity.
    /// </summary>
    static readonly Rgba Cool = Rgba.Hex("#2B2545");
    /// <summary>
    /// Translucent black and white darken or lighten whatever lies beneath, so one groove and one
    /// shine serve skin, cloth and steel alike, and they need no Far call of their own.
    /// </summary>
    static readonly Rgba Groove = Rgba.Black.WithAlpha(0.28f);
    static readonly Rgba Shine = Rgba.White.WithAlpha(0.5f);

    /// <param name="withPickaxe">Also paint the miners' pickaxe.</param>
    public static Dictionary<string, PartImage> Paint(HeroDesign d, float scale, bool withPickaxe = false)
    {
        var parts = new Dictionary<string, PartImage>(StringComparer.Ordinal);
        // Finish runs before Pivot is read, as arguments are evaluated from left to right. Reusing
        // a name replaces the earlier image without an error.
        void Add(string name, Ink ink, float outline = 2.3f) => parts[name] = new PartImage(ink.Finish(outline), ink.Pivot);

        Add("head", Head(d, scale, 0));
        Add("head_hurt", Head(d, scale, 1));
        Add("head_shout", Head(d, scale, 2));
        Add("torso", Torso(d, scale));
        Add("pelvis", Pelvis(d, scale));
        foreach (var back in new[] { false, true })
        {
            // The suffix B marks the far side and F the near one. The two are painted separately
            // because Far changes the colours and, for type 2, the shoulder plate is narrower on
            // the far side.
            string side = back ? "B" : "F";
            Add("upperArm" + side, UpperArm(d, scale, back));
            Add("forearm" + side, Forearm(d, scale, back));
            Add("hand" + side, Hand(d, scale, back));
            Add("thigh" + side, Thigh(d, scale, back));
            Add("shin" + side, Shin(d, scale, back));
            Add("foot" + side, Foot(d, scale, back));
        }
        // The pickaxe is present only on request and the shield only for SwordAndShield, so
        // callers must not assume those keys. The other 21 entries are set on each call.
        if (withPickaxe) Add("pickaxe", Pickaxe(d, scale));
        Add("weapon", Weapon(d, scale));
        if (d.Weapon == WeaponKind.SwordAndShield) Add("shield", Shield(d, scale));
        Add("chain1", Chain(d, scale, 1), 2f);
        Add("chain2", Chain(d, scale, 2), 2f);
        // Stored directly because Shadow already returns a PartImage. Going round Add also leaves
        // it without an outline.
        parts["shadow"] = Shadow(d, scale);
        return parts;
    }

    /// <summary>The far-side version of a colour: darker and cooler.</summary>
    static Rgba Far(Rgba c, bool back) => back ? Rgba.Lerp(c, Cool with { A = c.A }, 0.24f).Darken(0.08f) : c;

    static PartImage Shadow(HeroDesign d, float s)
    {
        float rx = d.Type == 3 ? 62 : 48, ry = d.Type == 3 ? 12 : 10;
        // Eight units of margin around the ellipse give the blur of 4 * s room to fade out before
        // the edge of the canvas.
        var ink = new Ink(-rx - 8, -ry - 8, rx + 8, ry + 8, s, 4);
        var mask = new Canvas(ink.Art.Width, ink.Art.Height);
        mask.Fill(ink.Map(new Path().Ellipse(0, 0, rx, ry)), Rgba.Black);
        // The black ellipse only supplies coverage. The shadow's colour and its 0.42 strength are
        // set in ApplyMask, so adjust the tone there and not in the fill.
        var blurred = Effects.BlurredAlpha(mask, 4 * s);
        ink.Art.ApplyMask(blurred, Rgba.Hex("#1A1320"), 0.42f);
        return new PartImage(ink.Art, ink.Pivot);
    }

    // ---------------------------------------------------------------- limbs

    /// <summary>A limb shape along +y with a slight swell near the top.</summary>
    static Path LimbShape(float len, float r1, float r2, float swell = 1.06f)
    {
        // The second capsule widens the upper part of the limb and stays clear of both ends, so
        // the joint radii are unchanged. With len = 40, r1 = 10 and r2 = 8 it runs from y = 8 at
        // radius 10.6 to y = 22 at 9.54, where the plain taper would be about 8.9.
        var p = Capsule(0, 0, r1, 0, len, r2);
        p.Add(Capsule(0, len * 0.2f, r1 * swell, 0, len * 0.55f, (r1 + r2) / 2 * swell));
        return p;
    }

    static Ink UpperArm(HeroDesign d, float s, bool back)
    {
        float L = d.UpperArm, r1 = d.ArmR1, r2 = d.ArmR2;
        // Extra room for what stands out from the arm: the type 2 plate goes to r1 + 9 and the
        // type 3 fur to r1 + 5. Enlarge this before widening either.
        float pad = d.Type == 2 ? 10 : d.Type == 3 ? 8 : 2;
        var k = new Ink(-r1 - pad - 2, -r1 - pad - 2, r1 + pad + 2, L + r2 + 2, s);
        var skin = Far(d.Skin, back);
        switch (d.Type)
        {
            case 0:
            {
                var cloth = Far(d.Cloth, back);
                k.Part(LimbShape(L, r1, r2), Round(skin, -r1, r1));
                // A loose sleeve to just above the elbow, with a pale hem.
                var sleeve = Capsule(0, 0, r1 + 2, 0, L * 0.62f, r1 + 1.5f);
                // A capsule adds its end radius beyond its last point, so the sleeve goes lower
                // than 0.62 L suggests: with L = 40 and r1 = 10 it ends at 24.8 + 11.5 = 36.3. The
                // bare arm is painted first and shows below it.
                k.Part(sleeve, Round(cloth, -r1 - 2, r1 + 2), l =>
                {
                    l.Line(Pts((-r1 * 0.3f, L * 0.1f), (-r1 * 0.1f, L * 0.55f)), 1.6f, Groove);
                    l.Line(Pts((r1 * 0.5f, L * 0.15f), (r1 * 0.35f, L * 0.5f)), 1.2f, Shine.WithAlpha(0.25f));
                    l.Atop(new Path().Rect(-r1 - 4, L * 0.6f, 2 * r1 + 8, 6), Far(d.Trim, back));
                });
                break;
            }
            case 1:
            {
                k.Part(LimbShape(L, r1, r2), Round(skin, -r1, r1));
                var linen = Far(Rgba.Hex("#F1EAD8"), back);
                k.Part(Capsule(0, 0, r1 + 3, 0, L * 0.45f, r1 + 1), Round(linen, -r1 - 3, r1 + 3), l =>
                {
                    l.Line(Pts((-r1 * 0.2f, L * 0.05f), (0, L * 0.4f)), 1.3f, Groove);
                    l.Line(Pts((r1 * 0.5f, 0), (r1 * 0.6f, L * 0.4f)), 1.3f, Groove);
                });
                k.Part(new Path().RoundRect(-r2 - 1.5f, L * 0.72f, 2 * r2 + 3, 5, 2), Metal(Far(d.Trim, back), -r2, L * 0.72f, r2, L * 0.72f + 5), bevel: 0.8f);
                break;
            }
            case 2:
            {
                var steel = Far(d.Steel, back);
                var cloth = Far(d.Cloth2, back);
                k.Part(LimbShape(L, r1, r2), Round(cloth, -r1, r1));
                k.Part(Capsule(0, L * 0.25f, r1 - 0.5f, 0, L * 0.9f, r2 + 0.5f), Round(steel, -r1, r1, 0.5f, 0.45f), l =>
                    l.Line(Pts((r1 * 0.4f, L * 0.3f), (r2 * 0.4f, L * 0.85f)), 1.5f, Shine));
                // Pauldron: two lames over the shoulder with a gold rim.
                float pw = r1 + (back ? 6 : 9);
                // The lower plate is painted before the dome so that the dome's edge overlaps it.
                // Both take their width from pw, so they grow or shrink together.
                var lame2 = new Path().MoveTo(-pw, L * 0.12f).QuadTo(0, L * 0.48f, pw, L * 0.12f).LineTo(pw - 2, L * 0.3f)
                    .QuadTo(0, L * 0.62f, -pw + 2, L * 0.3f).Close();
                k.Part(lame2, Metal(steel, -pw, 0, pw, L * 0.6f));
                var dome = new Path().MoveTo(-pw, L * 0.12f).CubicTo(-pw, -r1 - 10, pw, -r1 - 10, pw, L * 0.12f)
                    .QuadTo(0, L * 0.42f, -pw, L * 0.12f).Close();
                k.Part(dome, Metal(steel, -pw, -r1 - 8, pw, L * 0.4f), l =>
                {
                    l.Line(Pts((-pw + 1, L * 0.12f), (-pw * 0.5f, L * 0.27f), (0, L * 0.32f), (pw * 0.5f, L * 0.27f), (pw - 1, L * 0.12f)), 2.6f, Far(d.Trim, back));
                    l.Line(Pts((pw * 0.35f, -r1 - 2), (pw * 0.7f, -r1 * 0.2f)), 2f, Shine);
                });
                break;
            }
            default:
            {
                k.Part(LimbShape(L, r1, r2, 1.12f), Round(skin, -r1 * 1.1f, r1 * 1.1f), l =>
                {
                    // Muscle line and a tattoo band.
                    l.Line(Pts((r1 * 0.3f, L * 0.15f), (r1 * 0.45f, L * 0.45f), (r2 * 0.2f, L * 0.75f)), 1.6f, Groove);
                    var band = new Path();
                    // The diamonds are half of r1 wide and laid edge to edge from -1.1 r1. With r1
                    // = 10 they cover x = -11 to 14, enough to cross the arm from side to side so
                    // that the band seems to go round it.
                    for (int i = 0; i < 5; i++)
                    {
                        float x = -r1 * 1.1f + i * r1 * 0.5f;
                        band.Polygon(V(x, L * 0.55f), V(x + r1 * 0.25f, L * 0.48f), V(x + r1 * 0.5f, L * 0.55f), V(x + r1 * 0.25f, L * 0.62f));
                    }
                    l.Atop(band, Far(Rgba.Hex("#2E5A64"), back), 0.85f);
                    l.Atop(new Path().Rect(-r1 * 1.2f, L * 0.5f, r1 * 2.4f, 1.6f), Far(Rgba.Hex("#2E5A64"), back), 0.8f);
                });
                // A fur pad over the shoulder, ragged below.
                float fr = r1 + 5;
                var pts = new List<Vector2>();
                // The angle runs from pi to 2 pi, where the sine is negative, and y grows
                // downward, so these 11 points arch over the top of the shoulder from -fr to fr.
                for (int i = 0; i <= 10; i++)
                {
                    float a = MathF.PI + i * MathF.PI / 10;
                    pts.Add(V(MathF.Cos(a) * fr, MathF.Sin(a) * fr * 0.9f + 2));
                }
                // The lower edge must run back from fr to -fr; the other direction would make the
                // outline cross itself. Even steps are pushed 6 down, giving five low points with
                // four notches between them.
                for (int i = 0; i <= 8; i++) pts.Add(V(fr - i * 2 * fr / 8, L * 0.16f + (i % 2 == 0 ? 6 : 0)));
                var fur = new Path().Polygon([.. pts]);
                k.Part(fur, Lit(Far(Rgba.Hex("#8C6440"), back), -fr, -fr, fr, L * 0.25f, 0.3f, 0.4f), l =>
                {
                    for (int i = 0; i < 5; i++)
                    {
                        float x = -fr + 5 + i * fr * 0.42f;
                        l.Line(Pts((x, -fr * 0.6f), (x - 2, L * 0.12f)), 1.2f, Groove);
                    }
                });
                break;
            }
        }
        return k;
    }

    static Ink Forearm(HeroDesign d, float s, bool back)
    {
        float L = d.Forearm, r1 = d.ForeR1, r2 = d.ForeR2;
        var k = new Ink(-r1 - 5, -r1 - 5, r1 + 5, L + r2 + 4, s);
        var skin = Far(d.Skin, back);
        switch (d.Type)
        {
            case 0:
                k.Part(LimbShape(L, r1, r2), Round(skin, -r1, r1));
                k.Part(Capsule(0, L * 0.42f, r1 + 1, 0, L * 0.95f, r2 + 1.2f), Round(Far(d.Leather, back), -r1, r1), l =>
                {
                    for (float y = L * 0.5f; y < L * 0.95f; y += 6)
                        l.Line(Pts((-r1 - 2, y), (r1 + 2, y + 3)), 1.3f, Groove);
                    l.Line(Pts((r1 * 0.45f, L * 0.48f), (r2 * 0.45f, L * 0.9f)), 1.3f, Shine.WithAlpha(0.3f));
                });
                break;
            case 1:
                k.Part(LimbShape(L, r1, r2), Round(skin, -r1, r1));
                k.Part(Capsule(0, L * 0.3f, r1 + 1.2f, 0, L * 0.96f, r2 + 1.2f), Round(Far(d.Leather, back), -r1, r1), l =>
                {
                    l.Atop(new Path().Rect(-r1 - 3, L * 0.3f - 2, 2 * r1 + 6, 3.5f), Far(d.Trim, back));
                    l.Atop(new Path().Rect(-r1 - 3, L * 0.88f, 2 * r1 + 6, 3.5f), Far(d.Trim, back));
                    l.Line(Pts((0, L * 0.4f), (0, L * 0.85f)), 1.4f, Far(d.Trim, back).WithAlpha(0.8f));
                });
                break;
            case 2:
            {
                var steel = Far(d.Steel, back);
                k.Part(LimbShape(L, r1, r2), Round(Far(d.Cloth2, back), -r1, r1));
                // Cloth, plate and cop are layered in that order. The cop is a circle almost
                // centred on the joint, so turning the forearm barely moves it and the elbow stays
                // covered as the arm bends.
                k.Part(Capsule(0, L * 0.2f, r1, 0, L * 0.96f, r2 + 0.5f), Round(steel, -r1, r1, 0.5f, 0.45f), l =>
                {
                    l.Line(Pts((r1 * 0.4f, L * 0.25f), (r2 * 0.4f, L * 0.9f)), 1.5f, Shine);
                    l.Atop(new Path().Rect(-r1 - 2, L * 0.86f, 2 * r1 + 4, 2.5f), Far(d.Trim, back));
                });
                // Elbow cop.
                k.Part(new Path().Circle(0, 1, r1 * 0.95f), Orb(steel, 0, 1, r1 * 0.95f), l =>
                    l.Line(Pts((-r1 * 0.6f, 1), (r1 * 0.6f, 1)), 1.2f, Groove));
                break;
            }
            default:
            {
                k.Part(LimbShape(L, r1, r2, 1.1f), Round(skin, -r1, r1), l =>
                    l.Line(Pts((r1 * 0.35f, L * 0.1f), (r1 * 0.3f, L * 0.4f)), 1.5f, Groove));
                var iron = Far(d.Steel, back);
                k.Part(Capsule(0, L * 0.46f, r1 + 1.5f, 0, L * 0.98f, r2 + 2), Round(iron, -r1, r1, 0.45f, 0.5f), l =>
                {
                    l.Atop(new Path().Rect(-r1 - 4, L * 0.62f, 2 * r1 + 8, 3), Far(d.Leather, back));
                    l.Atop(new Path().Rect(-r1 - 4, L * 0.82f, 2 * r1 + 8, 3), Far(d.Leather, back));
                    l.Line(Pts((r1 * 0.45f, L * 0.5f), (r2 * 0.45f, L * 0.95f)), 1.6f, Shine.WithAlpha(0.4f));
                });
                for (int i = 0; i < 3; i++)
                {
                    // Rivets at 0.52, 0.72 and 0.92 of L fall clear of the straps at 0.62 and
                    // 0.82. With L = 50 that is y = 26, 36 and 46, against straps that start at 31
                    // and 41.
                    float y = L * (0.52f + i * 0.2f);
                    k.Part(new Path().Circle(r1 * 0.55f, y, 1.8f), Orb(Far(d.Trim, back), r1 * 0.55f, y, 1.8f), line: 0.6f, bevel: 0);
                }
                break;
            }
        }
        return k;
    }

    static Ink Hand(HeroDesign d, float s, bool back)
    {
        float r = d.HandR;
        var k = new Ink(-r - 4, -r * 0.6f - 4, r + 4, r * 2.3f + 4, s);
        var c = new Vector2(0, r * 0.55f);
        // Only type 2 has a steel hand. The others start as skin and get their wraps or leather
        // cuff in the detail step below.
        Rgba glove = d.Type switch { 2 => d.Steel, 3 => d.Skin, 0 => d.Skin, _ => d.Skin };
        glove = Far(glove, back);
        // A closed fist: palm block with the knuckles forward of the wrist, thumb over the front.
        var fist = new Path().RoundRect(c.X - r, c.Y - r * 0.95f, 2 * r, 2 * r * 0.95f + r * 0.2f, r * 0.55f);
        // This wrist end reaches above the origin to -0.95 r, while the block alone starts at -0.4
        // r. The extra length lets hand and forearm overlap when the wrist turns.
        fist.Add(Capsule(0, -r * 0.3f, r * 0.65f, 0, c.Y, r * 0.8f));
        Paint paint = d.Type == 2 ? Metal(glove, -r, -r, r, r * 1.6f) : Round(glove, -r, r, 0.3f, 0.35f);
        k.Part(fist, paint, l =>
        {
            for (int i = 0; i < 3; i++)
            {
                // With r = 10, c.Y is 5.5 and the grooves fall at y = 1, 5.5 and 10. They lie only
                // on the +x half, the side the toes also point to.
                float y = c.Y - r * 0.45f + i * r * 0.45f;
                l.Line(Pts((r * 0.15f, y), (r * 0.95f, y + 0.5f)), 1.1f, Groove);
            }
            if (d.Type is 0 or 3)
            {
                var wrap = Far(d.Type == 0 ? d.Trim : d.Leather, back);
                l.Atop(new Path().Rect(-r - 2, -r * 0.6f, 2 * r + 4, r * 0.7f), wrap);
                l.Line(Pts((-r, -r * 0.3f), (r, -r * 0.05f)), 1f, Groove);
            }
            if (d.Type == 1) l.Atop(new Path().Rect(-r - 2, -r * 0.6f, 2 * r + 4, r * 0.65f), Far(d.Leather, back));
        }, bevel: 1.2f);
        // The thumb has to come after the fist, since it lies across the lower finger grooves.
        // Outside type 2 it gets slightly lighter skin, which sets it apart.
        var thumb = Capsule(r * 0.35f, c.Y + r * 0.55f, r * 0.38f, r * 0.95f, c.Y + r * 0.2f, r * 0.32f);
        k.Part(thumb, d.Type == 2 ? Metal(glove, 0, c.Y, r, c.Y + r) : Round(glove.Lighten(0.05f), 0, r), bevel: 0.8f);
        return k;
    }

    static Ink Thigh(HeroDesign d, float s, bool back)
    {
        float L = d.Thigh, r1 = d.ThighR1, r2 = d.ThighR2;
        var k = new Ink(-r1 - 6, -r1 - 6, r1 + 6, L + r2 + 6, s);
        switch (d.Type)
        {
            case 0:
            {
                // Wide trousers with folds.
                var cloth = Far(d.Cloth2, back);
                // One wide capsule replaces LimbShape here, adding 4 at the knee but only 2 at the
                // hip, which gives the loose cut. It stops at 0.95 L, so its round end of r2 + 4
                // stays inside the box, which goes to L + r2 + 6.
                var shape = Capsule(0, 0, r1 + 2, 0, L * 0.95f, r2 + 4);
                k.Part(shape, Round(cloth, -r1 - 2, r1 + 2), l =>
                {
                    l.Line(Pts((-r1 * 0.4f, L * 0.15f), (-r1 * 0.2f, L * 0.6f), (-r2 * 0.5f, L * 1.02f)), 1.6f, Groove);
                    l.Line(Pts((r1 * 0.3f, L * 0.25f), (r2 * 0.4f, L * 0.8f)), 1.4f, Groove);
                    l.Line(Pts((r1 * 0.6f, L * 0.1f), (r2 * 0.8f, L * 0.65f)), 1.4f, Shine.WithAlpha(0.22f));
                });
                break;
            }
            case 1:
                k.Part(LimbShape(L, r1, r2), Round(Far(d.Cloth2, back), -r1, r1), l =>
                {
                    l.Line(Pts((r1 * 0.5f, L * 0.1f), (r2 * 0.6f, L * 0.8f)), 1.4f, Shine.WithAlpha(0.25f));
                    l.Line(Pts((-r1 * 0.3f, L * 0.3f), (-r2 * 0.2f, L * 0.9f)), 1.3f, Groove);
                });
                break;
            case 2:
            {
                var steel = Far(d.Steel, back);
                k.Part(LimbShape(L, r1, r2), Round(Far(d.Cloth2, back), -r1, r1));
                // The knee cop that follows is centred at y = L, the far end of this part, whereas
                // the elbow cop belongs to the forearm. The thigh image therefore carries the knee
                // cover, and the type 2 shin has none of its own.
                k.Part(Capsule(0, L * 0.1f, r1 - 1, 0, L * 0.82f, r2 - 0.5f), Round(steel, -r1, r1, 0.5f, 0.45f), l =>
                {
                    l.Line(Pts((r1 * 0.35f, L * 0.15f), (r2 * 0.35f, L * 0.8f)), 1.6f, Shine);
                    l.Line(Pts((-r1, L * 0.45f), (r1, L * 0.42f)), 1.2f, Groove);
                });
                // Knee cop.
                k.Part(new Path().Ellipse(1, L, r2 + 2, r2 + 1), Orb(steel, 1, L, r2 + 2), l =>
                    l.Atop(new Path().Ellipse(r2 * 0.7f, L, 3, 5), Far(d.Trim, back)));
                break;
            }
            default:
            {
                var cloth = Far(d.Cloth, back);
                k.Part(Capsule(0, 0, r1 + 1, 0, L * 0.95f, r2 + 2.5f), Round(cloth, -r1, r1), l =>
                {
                    l.Line(Pts((-r1 * 0.4f, L * 0.2f), (-r2 * 0.3f, L * 0.9f)), 1.7f, Groove);
                    l.Line(Pts((r1 * 0.45f, L * 0.15f), (r2 * 0.5f, L * 0.7f)), 1.5f, Shine.WithAlpha(0.2f));
                    // A stitched patch.
                    var patch = new Path().RoundRect(-r1 * 0.2f, L * 0.45f, r1 * 0.9f, L * 0.25f, 2);
                    l.Atop(patch, Far(d.Cloth2, back));
                    l.Line(Pts((-r1 * 0.2f, L * 0.45f), (r1 * 0.7f, L * 0.45f)), 0.9f, Groove);
                });
                break;
            }
        }
        return k;
    }

    static Ink Shin(HeroDesign d, float s, bool back)
    {
        float L = d.Shin, r1 = d.ShinR1, r2 = d.ShinR2;
        // The top margin is one unit larger than the sides. It leaves room for the type 1 knee
        // guard, which curves above the joint toward a control point at -r1 - 6.
        var k = new Ink(-r1 - 6, -r1 - 7, r1 + 6, L + r2 + 5, s);
        var boot = Far(d.Boot, back);
        switch (d.Type)
        {
            case 0:
            {
                var wraps = Far(d.Trim, back);
                k.Part(LimbShape(L, r1, r2), Round(wraps, -r1, r1, 0.2f, 0.4f), l =>
                {
                    for (float y = L * 0.08f; y < L * 0.8f; y += 6.5f)
                        l.Line(Pts((-r1 - 2, y + 4), (r1 + 2, y)), 1.2f, Groove);
                });
                k.Part(Capsule(0, L * 0.78f, r2 + 1.5f, 0, L, r2 + 1.5f), Round(boot, -r2, r2));
                break;
            }
            case 1:
            {
                // Narrowed to 0.92 of r1 so that the trouser leg stays inside the boot, whose
                // upper radius is r1 + 1.5.
                k.Part(LimbShape(L, r1 * 0.92f, r2), Round(Far(d.Cloth2, back), -r1, r1));
                var bootShape = Capsule(0, L * 0.12f, r1 + 1.5f, 0, L, r2 + 1.5f);
                k.Part(bootShape, Round(boot, -r1, r1, 0.3f, 0.45f), l =>
                {
                    l.Line(Pts((r1 * 0.5f, L * 0.2f), (r2 * 0.5f, L * 0.9f)), 1.4f, Shine.WithAlpha(0.35f));
                    // The boot colour has already been through Far, so passing false keeps the
                    // cuff from being shaded twice on the far side.
                    l.Atop(new Path().Rect(-r1 - 3, L * 0.12f - 4, 2 * r1 + 6, 5), Far(boot.Darken(0.3f), false));
                });
                // Gold knee guard.
                var cap = new Path().MoveTo(-r1 + 1, -2).QuadTo(0, -r1 - 6, r1 + 2, -3).QuadTo(r1 * 0.6f, L * 0.22f, 0, L * 0.26f).QuadTo(-r1 * 0.6f, L * 0.2f, -r1 + 1, -2).Close();
                k.Part(cap, Metal(Far(d.Trim, back), -r1, -r1, r1, L * 0.25f));
                break;
            }
            case 2:
            {
                var steel = Far(d.Steel, back);
                k.Part(Capsule(0, 0, r1, 0, L, r2 + 1), Round(steel, -r1, r1, 0.5f, 0.45f), l =>
                {
                    l.Line(Pts((r1 * 0.35f, L * 0.05f), (r2 * 0.35f, L * 0.9f)), 1.8f, Shine);
                    l.Line(Pts((r1 * 0.9f, L * 0.1f), (r2 * 0.9f, L * 0.85f)), 1.2f, Far(d.Trim, back));
                    l.Atop(new Path().Rect(-r1 - 2, L * 0.84f, 2 * r1 + 4, 2.5f), Far(d.Trim, back));
                });
                break;
            }
            default:
            {
                k.Part(LimbShape(L, r1, r2), Round(Far(d.Cloth, back), -r1, r1));
                // Fur boot with cross straps.
                var fur = new Path();
                var pts = new List<Vector2>();
                // Nine points cross from left to right, 5 up at even steps and 1 down at odd ones,
                // which makes the ragged top. With r1 = 9 they are 3 units apart, from -12 to 12.
                // The two points after them must go right, then left, or the outline would cross
                // itself.
                for (int i = 0; i <= 8; i++) pts.Add(V(-r1 - 3 + i * (2 * r1 + 6) / 8f, L * 0.28f + (i % 2 == 0 ? -5 : 1)));
                pts.Add(V(r2 + 3, L));
                pts.Add(V(-r2 - 3, L));
                fur.Polygon([.. pts]);
                k.Part(fur, Round(Far(Rgba.Hex("#9A7450"), back), -r1, r1, 0.3f, 0.4f), l =>
                {
                    l.Line(Pts((-r1, L * 0.4f), (r1, L * 0.62f)), 2.6f, Far(d.Leather, back));
                    l.Line(Pts((r1, L * 0.4f), (-r1, L * 0.62f)), 2.6f, Far(d.Leather, back));
                    l.Line(Pts((-r1, L * 0.7f), (r1, L * 0.9f)), 2.6f, Far(d.Leather, back));
                    for (int i = 0; i < 5; i++)
                        l.Line(Pts((-r1 + i * r1 / 2, L * 0.3f), (-r1 + i * r1 / 2 + 1, L * 0.45f)), 1f, Groove);
                });
                break;
            }
        }
        return k;
    }

    static Ink Foot(HeroDesign d, float s, bool back)
    {
        // The ankle's half-width h comes from ShinR2, so the foot follows the shin's thickness. A
        // thicker shin also moves the heel back, as its lower corner sits at -h - 1.
        float a = d.Ankle, len = d.FootLen, h = d.ShinR2 + 1;
        var k = new Ink(-h - 6, -h - 4, len + 6, a + 6, s);
        var boot = Far(d.Boot, back);
        // Ankle at the origin, sole along y = Ankle, toe forward.
        var shape = new Path().MoveTo(-h, -h * 0.6f).LineTo(h * 0.7f, -h * 0.7f)
            .CubicTo(len * 0.55f, a * 0.1f, len, a * 0.25f, len, a * 0.8f)
            .LineTo(len - 1, a).LineTo(-h - 1, a).LineTo(-h - 1.5f, a * 0.4f).Close();
        Paint p = d.Type == 2 ? Metal(boot, -h, -h, len, a) : Lit(boot, -h, -h, len, a, 0.3f, 0.4f);
        k.Part(shape, p, l =>
        {
            // The dark sole begins 3.2 above the ground line and runs 0.8 past it, so the strip's
            // own lower edge falls outside the boot.
            l.Atop(new Path().Rect(-h - 4, a - 3.2f, len + 8, 4), boot.Darken(0.55f));
            if (d.Type == 2)
            {
                l.Line(Pts((h * 0.5f, -h * 0.3f), (len * 0.55f, a * 0.4f)), 1.2f, Groove);
                l.Line(Pts((h * 0.2f, -h * 0.6f), (len * 0.45f, a * 0.1f)), 1.4f, Shine);
            }
            else if (d.Type == 3)
            {
                // Four strokes start at the heel side, x = -h, with a fixed spacing of 7 units, so
                // a longer foot gets more plain toe and not more strokes.
                for (int i = 0; i < 4; i++) l.Line(Pts((-h + i * 7, -h * 0.5f), (-h + i * 7 + 2, a * 0.6f)), 1f, Groove);
            }
            else l.Line(Pts((h * 0.2f, -h * 0.5f), (len * 0.6f, a * 0.3f)), 1.3f, Shine.WithAlpha(0.35f));
        });
        return k;
    }
}
