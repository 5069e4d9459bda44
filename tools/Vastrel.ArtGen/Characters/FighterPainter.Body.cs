/*
 * Paints a fighter's torso, pelvis and head, each onto an Ink of its own, sized from the measures
 * in HeroDesign. The design's Type picks the costume: 0, 1 and 2 have their own cases and any
 * other value takes the default. Coordinates are in units around a joint, with x growing forward
 * and y growing downward, so heights above the joint are negative. Parts are painted from back to
 * front, which makes the order of the calls the layering. Head paints the skull and then hands its
 * Ink to Face and Hair, in that order.
 */
using static Vastrel.ArtGen.Characters.Shapes;

namespace Vastrel.ArtGen.Characters;

public static partial class FighterPainter
{
    // ---------------------------------------------------------------- torso and hips

    /// <summary>The torso from the waist (origin) up to the neck, chest forward (+x).</summary>
    static Path TorsoShape(HeroDesign d, float grow = 0)
    {
        // Growing adds to both half-widths and lifts the neckline, while the hem stays at y = 8.
        // With grow = 6 the waist is 12 units wider and the top 6 higher; Torso uses that for the
        // fur mantle.
        float L = d.TorsoLen, ww = d.WaistW / 2 + grow, wc = d.ChestW / 2 + grow, nx = d.Neck.X;
        // The belly moves just the two control points of the front curve, so 10 here pushes the
        // outline out by at most 7.5 units, halfway along the curve.
        float belly = d.Type == 3 ? 10 : 0;
        return new Path().MoveTo(-ww, 8)
            .CubicTo(-ww - 2, -L * 0.2f, -wc * 1.02f, -L * 0.4f, -wc, -L * 0.62f)
            .CubicTo(-wc * 0.96f, -L * 0.86f, -wc * 0.6f, -L - 4 - grow, nx - 9, -L - 3 - grow)
            .LineTo(nx + 8, -L - 2 - grow)
            .CubicTo(wc * 0.7f, -L * 0.97f - grow, wc * 1.04f, -L * 0.86f, wc, -L * 0.6f)
            .CubicTo(wc * 0.98f + belly, -L * 0.35f, ww + 2 + belly, -L * 0.12f, ww, 8)
            .Close();
    }

    /// <summary>
    /// Paints the body shape first and the costume over it, then returns the Ink for the caller to
    /// use. The measures come from the design, so most details are fractions of the torso length L
    /// and the half chest width wc and follow a change of build.
    /// </summary>
    static Ink Torso(HeroDesign d, float s)
    {
        float L = d.TorsoLen, wc = d.ChestW / 2, ww = d.WaistW / 2;
        // The bounds leave room for what sticks out of the body. The mantle of the default case
        // reaches back to -wc - 8 and the gorget of case 2 rises to -L - 8, so widen these before
        // making either larger.
        var k = new Ink(-wc - 10, -L - 14, wc + 16, 14, s);
        var shape = TorsoShape(d);
        switch (d.Type)
        {
            case 0:
            {
                k.Part(shape, Round(d.Cloth, -wc, wc, 0.28f, 0.45f), l =>
                {
                    // The jacket opens in a V over a pale under-collar and bare chest.
                    var v = new Path().MoveTo(d.Neck.X - 2, -L - 3).LineTo(d.Neck.X + 12, -L - 2).LineTo(wc * 0.75f, -L * 0.45f).Close();
                    l.Atop(v, Lit(d.Skin, 0, -L, wc, -L * 0.4f, 0.2f, 0.3f));
                    // The two trim lines run down the sides of the V and hide the hard edge of the
                    // skin patch. They must come after it.
                    l.Line(Pts((d.Neck.X - 3, -L - 2), (wc * 0.72f, -L * 0.44f)), 5f, d.Trim);
                    l.Line(Pts((d.Neck.X + 13, -L - 2), (wc * 0.8f, -L * 0.5f)), 3.2f, d.Trim.Darken(0.1f));
                    // Repeats the points of the back trim line at 1.1 instead of 5, which leaves a
                    // seam down its middle. Move both lines together.
                    l.Line(Pts((d.Neck.X - 3, -L - 2), (wc * 0.72f, -L * 0.44f)), 1.1f, Groove);
                    // Folds and a strap for the scabbard across the back.
                    l.Line(Pts((-wc * 0.5f, -L * 0.8f), (-wc * 0.2f, -L * 0.35f), (0, -L * 0.1f)), 1.6f, Groove);
                    l.Line(Pts((wc * 0.2f, -L * 0.3f), (wc * 0.5f, -L * 0.15f)), 1.4f, Groove);
                    l.Line(Pts((-wc * 0.9f, -L * 0.75f), (wc * 0.5f, -L * 0.05f)), 4.5f, d.Leather);
                    // Same points as the strap, painted after it and thinner, so the leather shows
                    // on both sides of the highlight.
                    l.Line(Pts((-wc * 0.9f, -L * 0.75f), (wc * 0.5f, -L * 0.05f)), 1f, Shine.WithAlpha(0.3f));
                });
                break;
            }
            case 1:
            {
                k.Part(shape, Round(d.Cloth, -wc, wc, 0.3f, 0.45f), l =>
                {
                    // White collar, leather bodice laced in gold, gold trim.
                    l.Atop(new Path().MoveTo(d.Neck.X - 10, -L - 4).LineTo(d.Neck.X + 12, -L - 4).LineTo(d.Neck.X + 6, -L + 8).LineTo(d.Neck.X - 8, -L + 9).Close(), Rgba.Hex("#F4EEDD"));
                    // The bodice is drawn larger than the body: ww + 4 against ww at the sides and
                    // 10 against 8 at the hem. Its visible side edges are therefore meant to come
                    // from the torso's outline, not from this path.
                    var bodice = new Path().MoveTo(-ww - 4, 10).LineTo(-wc * 0.95f, -L * 0.5f).QuadTo(0, -L * 0.42f, wc * 1.1f, -L * 0.55f).LineTo(ww + 4, 10).Close();
                    l.Atop(bodice, Round(d.Leather, -wc, wc, 0.25f, 0.45f));
                    l.Line(Pts((-wc * 0.95f, -L * 0.5f), (0, -L * 0.44f), (wc * 1.1f, -L * 0.55f)), 2.2f, d.Trim);
                    for (int i = 0; i < 4; i++)
                    {
                        // Four crossed laces go down the front in steps of 0.1 L, each 0.06 L
                        // tall. With L = 100 they start at -42, -32, -22 and -12 and leave gaps of
                        // 4.
                        float y = -L * 0.42f + i * L * 0.1f;
                        l.Line(Pts((ww * 0.55f, y), (ww * 0.95f, y + L * 0.06f)), 1.3f, d.Trim);
                        l.Line(Pts((ww * 0.95f, y), (ww * 0.55f, y + L * 0.06f)), 1.3f, d.Trim);
                    }
                    l.Line(Pts((wc * 0.3f, -L * 0.9f), (wc * 0.7f, -L * 0.65f)), 1.5f, Shine.WithAlpha(0.35f));
                });
                // A gold brooch at the collar.
                k.Part(new Path().Circle(d.Neck.X + 6, -L + 6, 3.5f), Orb(d.Trim, d.Neck.X + 6, -L + 6, 3.5f), line: 0.8f, bevel: 0);
                break;
            }
            case 2:
            {
                // Blue tabard below, steel breastplate above with a gold rim and a gorget.
                k.Part(shape, Round(d.Cloth, -wc, wc, 0.3f, 0.45f), l =>
                {
                    // The folds start at -0.3 L, above the lower edge of the breastplate, which is
                    // near -0.175 L in the middle. The plate painted next hides their upper ends.
                    l.Line(Pts((-ww * 0.3f, -L * 0.3f), (-ww * 0.2f, 8)), 1.5f, Groove);
                    l.Line(Pts((ww * 0.5f, -L * 0.3f), (ww * 0.6f, 8)), 1.5f, Groove);
                });
                // The upper curves repeat those of TorsoShape with offsets of about a unit, so the
                // plate hugs the chest. If the chest or shoulder curves change there, change them
                // here too.
                var plate = new Path().MoveTo(-wc + 1, -L * 0.62f)
                    .CubicTo(-wc * 0.96f, -L * 0.86f, -wc * 0.6f, -L - 3, d.Neck.X - 9, -L - 2)
                    .LineTo(d.Neck.X + 8, -L - 1)
                    .CubicTo(wc * 0.7f, -L * 0.96f, wc * 1.05f, -L * 0.86f, wc + 1, -L * 0.58f)
                    .CubicTo(wc * 1.0f, -L * 0.4f, ww + 3, -L * 0.28f, ww + 2, -L * 0.22f)
                    .QuadTo(0, -L * 0.12f, -ww - 2, -L * 0.24f).Close();
                k.Part(plate, Metal(d.Steel, -wc, -L, wc, -L * 0.2f), l =>
                {
                    // Follows the plate's lower edge from front to back. Its end points copy those
                    // of the path above to within 0.01 L, so the two belong together.
                    l.Line(Pts((ww + 2, -L * 0.23f), (0, -L * 0.14f), (-ww - 2, -L * 0.24f)), 3f, d.Trim);
                    l.Line(Pts((wc * 0.45f, -L * 0.95f), (wc * 0.75f, -L * 0.6f), (wc * 0.5f, -L * 0.35f)), 2f, Shine);
                    l.Line(Pts((-wc * 0.1f, -L * 0.9f), (wc * 0.1f, -L * 0.3f)), 1.3f, Groove);
                });
                // Gold sun on the breast.
                var sun = new Path().Star(wc * 0.28f, -L * 0.62f, 8, 8, 4);
                k.Part(sun, Orb(d.Trim, wc * 0.28f, -L * 0.62f, 8), line: 0.8f, bevel: 0.6f);
                // Gorget around the neck.
                var gorget = new Path().RoundRect(d.Neck.X - 12, -L - 8, 26, 12, 5);
                // Painted last to cover the top of the plate. RoundRect takes a width and height
                // while Metal takes two corners: -12 + 26 gives 14 and -8 + 12 gives 4, so the
                // shading spans the gorget exactly.
                k.Part(gorget, Metal(d.Steel, d.Neck.X - 12, -L - 8, d.Neck.X + 14, -L + 4), l =>
                    l.Line(Pts((d.Neck.X - 12, -L - 1), (d.Neck.X + 14, -L - 2)), 1.2f, Groove));
                break;
            }
            default:
            {
                // Bare chest and belly, a crossing strap, a fur mantle over the back and shoulders.
                k.Part(shape, Round(d.Skin, -wc, wc, 0.28f, 0.42f), l =>
                {
                    l.Line(Pts((wc * 0.1f, -L * 0.55f), (wc * 0.55f, -L * 0.5f), (wc * 0.95f, -L * 0.6f)), 2f, Groove);
                    l.Line(Pts((wc * 0.55f, -L * 0.35f), (wc * 0.6f, -L * 0.1f)), 1.6f, Groove);
                    l.Line(Pts((wc * 0.3f, -L * 0.3f), (wc * 0.85f, -L * 0.28f)), 1.3f, Groove);
                    l.Line(Pts((wc * 0.35f, -L * 0.16f), (wc * 0.85f, -L * 0.14f)), 1.3f, Groove);
                    l.Line(Pts((wc * 0.5f, -L * 0.85f), (wc * 0.85f, -L * 0.7f)), 2f, Shine.WithAlpha(0.3f));
                    // The strap is painted after the muscle grooves so that it crosses over them,
                    // and its thin highlight comes after the leather for the same reason.
                    l.Line(Pts((-wc * 0.8f, -L * 0.9f), (wc * 1.1f, -L * 0.05f)), 7f, d.Leather);
                    l.Line(Pts((-wc * 0.8f, -L * 0.9f), (wc * 1.1f, -L * 0.05f)), 1.4f, Shine.WithAlpha(0.25f));
                });
                k.Part(new Path().Circle(wc * 0.45f, -L * 0.42f, 5), Orb(d.Steel, wc * 0.45f, -L * 0.42f, 5), line: 0.8f, bevel: 0);
                // A fur mantle hugging the shoulders and upper back, ragged at its lower edge.
                var outline = TorsoShape(d, 6).Contours[0];
                // The mantle ends on a slanted line between these points. The back point is at
                // -0.42 L and the front one at -0.8 L, so the fur hangs low behind and stays short
                // over the chest.
                var cutA = V(-wc - 8, -L * 0.42f);
                var cutB = V(wc * 0.62f, -L * 0.8f);
                // Height of the cut line at x. The clamp keeps it level beyond both ends; halfway
                // between them it is -0.61 L.
                float CutY(float x) => cutA.Y + (cutB.Y - cutA.Y) * Math.Clamp((x - cutA.X) / (cutB.X - cutA.X), 0, 1);
                // Keeps the points of the grown outline that lie more than one unit above the cut.
                // The outline runs from the back waist over the neck to the front, so what remains
                // ends at the front.
                var top = outline.Where(q => q.Y < CutY(q.X) - 1).ToList();
                var mantle = new List<Vector2>(top);
                for (int i = 0; i <= 12; i++)
                {
                    // Walks the cut from front to back, because the kept outline ends in front;
                    // the other direction would make the polygon cross itself. The odd ones of the
                    // 13 points drop by 7, which gives six ragged teeth.
                    float u = 1 - i / 12f;
                    var q = Vector2.Lerp(cutA, cutB, u);
                    mantle.Add(q + (i % 2 == 0 ? V(0, 0) : V(-1, 7)));
                }
                var fur = new Path().Polygon([.. mantle]);
                k.Part(fur, Lit(Rgba.Hex("#8C6440"), -wc, -L - 10, wc, -L * 0.4f, 0.35f, 0.45f), l =>
                {
                    for (int i = 0; i < 9; i++)
                    {
                        // Nine strokes fan out from a line along the shoulders. Each goes half the
                        // way to the cut and leans back by 2, so the fur's ragged edge stays free
                        // of grooves.
                        float u = i / 8f;
                        var q0 = Vector2.Lerp(V(-wc * 0.85f, -L * 0.9f), V(d.Neck.X + 4, -L - 6), u);
                        var q1 = Vector2.Lerp(cutA, cutB, u);
                        l.Line(Pts((q0.X, q0.Y + 2), (q0.X * 0.5f + q1.X * 0.5f - 2, q0.Y * 0.5f + q1.Y * 0.5f)), 1.3f, Groove);
                    }
                    l.Line(Pts((-wc * 0.55f, -L - 2), (d.Neck.X - 4, -L - 7)), 2f, Shine.WithAlpha(0.3f));
                });
                break;
            }
        }
        return k;
    }

    /// <summary>
    /// Paints the hips and then the costume's belt, skirt or plates over them. The origin lies
    /// inside the shape, which runs from y = -12 to 16, and w is half the pelvis width.
    /// </summary>
    static Ink Pelvis(HeroDesign d, float s)
    {
        float w = d.PelvisW / 2;
        // The room below the hips is for hanging cloth: the flap of case 2 reaches y = 36 and the
        // skirt of case 1 reaches 30. A longer piece needs a larger bottom bound than 40.
        var k = new Ink(-w - 10, -22, w + 14, 40, s);
        var hips = new Path().MoveTo(-w, -12).LineTo(w, -12).CubicTo(w + 3, 0, w + 2, 10, w - 4, 16)
            .LineTo(-w + 4, 16).CubicTo(-w - 2, 10, -w - 3, 0, -w, -12).Close();
        switch (d.Type)
        {
            case 0:
            {
                k.Part(hips, Round(d.Cloth2, -w, w));
                // The sash starts 2 units behind the hips and is 2 * w + 4 wide, so it stands out
                // by 2 on both sides and hides the straight top edge of the hips.
                var sash = new Path().RoundRect(-w - 2, -16, 2 * w + 4, 13, 4);
                k.Part(sash, Round(d.Accent, -w, w, 0.3f, 0.4f), l =>
                {
                    l.Line(Pts((-w, -10), (w, -11)), 1.2f, Groove);
                    l.Line(Pts((-w, -6), (w, -7)), 1.2f, Groove);
                });
                // The knot and its two hanging ends in front.
                k.Part(Capsule(w - 2, -6, 4, w + 5, 22, 3), Round(d.Accent.Darken(0.1f), w - 4, w + 6));
                k.Part(Capsule(w - 6, -6, 4, w - 4, 26, 3.5f), Round(d.Accent, w - 10, w));
                // The knot comes after the two hanging ends because it has to cover the places
                // where they start.
                k.Part(new Path().Ellipse(w - 3, -9, 6, 5), Orb(d.Accent, w - 3, -9, 6));
                break;
            }
            case 1:
            {
                k.Part(hips, Round(d.Cloth2, -w, w));
                // Two skirt panels, the front one over the back one.
                var backPanel = new Path().MoveTo(-w - 2, -8).LineTo(0, -8).LineTo(-4, 30).LineTo(-w - 8, 26).Close();
                k.Part(backPanel, Round(d.Cloth.Darken(0.15f), -w, 0), l => l.Line(Pts((-w - 7, 24), (-4, 28)), 2f, d.Trim));
                // Starts at x = -2 while the back panel ends at 0, so the two overlap at the top.
                // At the hem they part, with the back one ending at -4 and this one starting at 2.
                var frontPanel = new Path().MoveTo(-2, -8).LineTo(w + 3, -8).LineTo(w + 9, 26).LineTo(2, 30).Close();
                k.Part(frontPanel, Round(d.Cloth, 0, w + 6), l =>
                {
                    l.Line(Pts((2, 28), (w + 8, 24)), 2.4f, d.Trim);
                    l.Line(Pts((w * 0.5f, -6), (w * 0.6f, 25)), 1.3f, Groove);
                });
                // The belt spans y = -15 to -6 and so covers the upper edges of both panels at -8.
                // It has to follow them.
                k.Part(new Path().RoundRect(-w - 2, -15, 2 * w + 4, 9, 3), Round(d.Leather, -w, w));
                // The buckle is 11 tall on a belt of 9 and sticks out by a unit above and below.
                k.Part(new Path().RoundRect(w * 0.3f, -16, 11, 11, 2), Metal(d.Trim, w * 0.3f, -16, w * 0.3f + 11, -5), line: 0.9f);
                break;
            }
            case 2:
            {
                k.Part(hips, Round(d.Cloth2, -w, w));
                // Banded steel faulds, then the tabard's front flap.
                for (int i = 2; i >= 0; i--)
                {
                    // The loop counts down, so the lowest band is painted first: y = 4, then -5,
                    // then -14. Bands are at least 10 tall at a step of 9, and each overlaps the
                    // one below it. The i in the x values makes lower bands wider by one unit a
                    // side.
                    float y = -14 + i * 9;
                    var band = new Path().MoveTo(-w - 3 - i, y).LineTo(w + 3 + i, y - 1).LineTo(w + 5 + i, y + 10).QuadTo(0, y + 13, -w - 5 - i, y + 10).Close();
                    k.Part(band, Metal(d.Steel, -w, y, w, y + 12), l => l.Line(Pts((-w, y + 1), (w, y)), 1.4f, Shine));
                }
                var flap = new Path().MoveTo(w * 0.1f, -10).LineTo(w + 2, -10).LineTo(w + 6, 34).LineTo(w * 0.2f, 36).Close();
                k.Part(flap, Round(d.Cloth, 0, w + 6), l =>
                {
                    l.Line(Pts((w * 0.2f, 34), (w + 5, 32)), 2.5f, d.Trim);
                    l.Line(Pts((w * 0.6f, -8), (w * 0.7f, 30)), 1.3f, Groove);
                });
                // Painted last: it runs from -17 to -10 and hides the top of the first band and
                // the straight edge of the flap, which starts at -10.
                k.Part(new Path().RoundRect(-w - 3, -17, 2 * w + 6, 7, 3), Round(d.Leather, -w, w));
                break;
            }
            default:
            {
                k.Part(hips, Round(d.Cloth, -w, w));
                k.Part(new Path().RoundRect(-w - 4, -20, 2 * w + 8, 16, 4), Round(d.Leather, -w, w, 0.25f, 0.45f), l =>
                {
                    l.Line(Pts((-w - 2, -17), (w + 2, -18)), 1.2f, Groove);
                    l.Line(Pts((-w - 2, -7), (w + 2, -8)), 1.2f, Groove);
                });
                // Round iron buckle.
                k.Part(new Path().Circle(w * 0.55f, -12, 10), Orb(d.Steel, w * 0.55f, -12, 10), l =>
                {
                    // The dark disc leaves a steel ring 5 wide, and the bar reaches 7 to each side
                    // of the centre, so its ends rest on the ring.
                    l.Atop(new Path().Circle(w * 0.55f, -12, 5), d.Leather.Darken(0.2f));
                    l.Line(Pts((w * 0.55f - 7, -12), (w * 0.55f + 7, -12)), 2f, d.Steel.Lighten(0.2f));
                });
                break;
            }
        }
        return k;
    }

    // ---------------------------------------------------------------- head

    /// <param name="face">0 normal, 1 pained, 2 shouting.</param>
    static Ink Head(HeroDesign d, float s, int face)
    {
        float R = d.HeadR;
        var c = d.HeadCentre;
        // The margins around the head are fixed units while hair, crest and beard grow with R.
        // Check that they still fit when a design gets a larger head. There is more room on top
        // than at the sides, for spikes and crest.
        var k = new Ink(c.X - R - 16, c.Y - R - 26, c.X + R + 14, 14, s);
        var skin = d.Skin;
        // Neck radius: the default type gets a much thicker neck, 0.55 R against 0.36 R.
        float nr = d.Type == 3 ? R * 0.55f : R * 0.36f;

        // Behind the head: long hair, the braid, the helmet's back.
        if (d.Type == 1)
        {
            var backHair = new Path().Ellipse(c.X - R * 0.15f, c.Y + R * 0.05f, R * 1.02f, R * 1.08f);
            // This capsule lets the hair fall behind the neck. Adding it to the same path makes
            // both one part with one outline.
            backHair.Add(Capsule(c.X - R * 0.6f, c.Y, R * 0.45f, c.X - R * 0.45f, c.Y + R * 1.1f, R * 0.3f));
            k.Part(backHair, Lit(d.Hair.Darken(0.2f), backHair), bevel: 1);
        }
        if (d.Type == 2)
        {
            var braid = new Path();
            // Four beads, each 7 lower and 1.2 further forward. They are 9.2 tall, so neighbours
            // overlap by about 2 and read as one braid.
            for (int i = 0; i < 4; i++) braid.Ellipse(c.X - R * 0.78f + i * 1.2f, c.Y + R * 0.55f + i * 7, 5.2f, 4.6f);
            k.Part(braid, Lit(d.Hair, braid), l =>
            {
                // Uses the same steps of 1.2 and 7 as the beads, so each groove stays on its own
                // bead. Change both loops together.
                for (int i = 0; i < 4; i++) l.Line(Pts((c.X - R * 0.9f + i * 1.2f, c.Y + R * 0.5f + i * 7), (c.X - R * 0.65f + i * 1.2f, c.Y + R * 0.65f + i * 7)), 1f, Groove);
            }, bevel: 0.8f);
        }

        // Neck.
        k.Part(Capsule(0.5f, 5, nr, c.X - 1, c.Y + R * 0.5f, nr), Round(skin.Darken(0.18f), -nr, nr), bevel: 0.8f);

        // Skull and face in a three-quarter view to the right.
        var headShape = new Path().Ellipse(c.X - R * 0.06f, c.Y - R * 0.06f, R * 0.96f, R);
        // Chin position in head radii from the centre. The female chin is less far forward and
        // higher.
        float chinX = d.Female ? 0.46f : 0.52f, chinY = d.Female ? 0.98f : 1.04f;
        // Comes after the choice above on purpose of order: it replaces both values whatever
        // Female says.
        if (d.Type == 3) { chinX = 0.5f; chinY = 1.02f; }
        // The ellipse alone gives a round skull. This second contour adds jaw, chin and cheek and
        // reaches furthest forward at 1.02 R, just below the eyes.
        headShape.Add(new Path().MoveTo(c.X - R * 0.5f, c.Y + R * 0.3f)
            .QuadTo(c.X + R * 0.05f, c.Y + R * chinY + 2, c.X + R * chinX, c.Y + R * chinY)
            .QuadTo(c.X + R * 0.88f, c.Y + R * 0.86f, c.X + R * 0.94f, c.Y + R * 0.5f)
            .LineTo(c.X + R * 1.02f, c.Y + R * 0.16f)
            .QuadTo(c.X + R * 1.0f, c.Y - R * 0.28f, c.X + R * 0.7f, c.Y - R * 0.62f)
            .LineTo(c.X - R * 0.2f, c.Y - R * 0.6f).Close());
        // The gradient is centred on the front of the face, so the skin darkens towards the back
        // of the head. The rearmost point of the skull is about 1.47 R away, or 0.92 of the
        // radius, near the darkest stop.
        k.Part(headShape, new RadialGradient(new Vector2(c.X + R * 0.45f, c.Y - R * 0.2f), R * 1.6f,
            (0f, skin.Lighten(0.18f)), (0.45f, skin), (0.8f, skin.Darken(0.18f)), (1f, skin.Darken(0.35f))), l =>
        {
            if (d.Female) l.Atop(new Path().Ellipse(c.X + R * 0.5f, c.Y + R * 0.45f, R * 0.2f, R * 0.12f), Rgba.Hex("#F07A7A"), 0.35f);
            // Jaw shadow under the ear.
            l.Atop(new Path().Ellipse(c.X - R * 0.35f, c.Y + R * 0.55f, R * 0.5f, R * 0.35f), skin.Darken(0.3f), 0.35f);
        }, bevel: 1.2f);

        // Ear.
        var ear = new Path().Ellipse(c.X - R * 0.32f, c.Y + R * 0.18f, R * 0.19f, R * 0.26f);
        // Painted over the finished skull, and before Hair, which may cover part of it. The
        // shading spans the ear's width with 0.01 R to spare on either side.
        k.Part(ear, Round(skin.Darken(0.05f), c.X - R * 0.52f, c.X - R * 0.12f), l =>
            l.Line(Pts((c.X - R * 0.3f, c.Y + R * 0.06f), (c.X - R * 0.38f, c.Y + R * 0.26f)), 1.3f, Groove), line: 0.9f, bevel: 0.6f);
        // The ring sits at 0.4 R below the centre, just above the lower end of the ear at 0.44 R.
        if (d.Type == 3) k.Part(new Path().Circle(c.X - R * 0.27f, c.Y + R * 0.4f, 2.6f), Orb(d.Trim, c.X - R * 0.27f, c.Y + R * 0.4f, 2.6f), line: 0.7f, bevel: 0);

        // The features come before the hair because bangs, helmet brim and beard must lie over
        // them.
        Face(k, d, c, R, face);
        Hair(k, d, c, R);
        return k;
    }

    /// <summary>
    /// Paints eyes, brows, nose and mouth straight onto the head's Ink, around the centre c in
    /// units of R. The value of face changes the eyes, brows and mouth; the nose stays the same.
    /// Values other than 1 and 2 give the normal look.
    /// </summary>
    static void Face(Ink k, HeroDesign d, Vector2 c, float R, int face)
    {
        var ink = Ink.Line;
        Rgba iris = d.Type switch { 0 => Rgba.Hex("#5A3A22"), 1 => Rgba.Hex("#2E8A5A"), 2 => Rgba.Hex("#3C6AC8"), _ => Rgba.Hex("#4A5A2A") };
        // The head is turned to the right, so the far eye sits close to the front edge of the face
        // and the near one close to the middle.
        var near = c + new Vector2(R * 0.32f, R * 0.1f);
        var far = c + new Vector2(R * 0.8f, R * 0.08f);
        float ew = d.Female ? R * 0.21f : R * 0.19f, eh = d.Female ? R * 0.14f : R * 0.12f;
        // Overrides the sizes chosen by Female, so it has to stay after them.
        if (d.Type == 3) { ew = R * 0.15f; eh = R * 0.085f; }

        // Paints one eye around e. The factor sx narrows the width but not the height, which is
        // how the far eye gets its foreshortened look at 0.62.
        void Eye(Vector2 e, float sx)
        {
            float w = ew * sx;
            if (face == 1)
            {
                // In pain the eye is a single curved stroke. The early return skips white, iris
                // and lashes.
                k.Stroke(Pts((e.X - w, e.Y - eh * 0.2f), (e.X, e.Y + eh * 0.5f), (e.X + w, e.Y - eh * 0.4f)), 2.2f, ink);
                return;
            }
            // Shouting narrows the eye to 0.7 of its height, and the iris, pupil and glint shrink
            // with it since they are measured in h.
            float h = face == 2 ? eh * 0.7f : eh;
            // The curves pass halfway to their control points, so the eye opens about 0.8 h upward
            // and 0.5 h downward.
            var white = new Path().MoveTo(e.X - w, e.Y).QuadTo(e.X, e.Y - h * 1.5f, e.X + w, e.Y - h * 0.2f).QuadTo(e.X, e.Y + h * 1.1f, e.X - w, e.Y).Close();
            // The white on its own layer, so the iris, pupil and glint stay inside it.
            var eye = new Canvas(k.Art.Width, k.Art.Height);
            // The white has to be first, since SourceAtop paints just where the layer already
            // holds something. The iris needs that trimming: it reaches 0.8 h below the centre,
            // past the lower lid at 0.5 h.
            eye.Fill(k.Map(white), Rgba.Hex("#FBF6EE"));
            eye.Fill(k.Map(new Path().Circle(e.X + w * 0.2f, e.Y - h * 0.05f, h * 0.85f)), iris, 1, Blend.SourceAtop);
            eye.Fill(k.Map(new Path().Circle(e.X + w * 0.25f, e.Y, h * 0.42f)), Ink.Line, 1, Blend.SourceAtop);
            eye.Fill(k.Map(new Path().Circle(e.X + w * 0.05f, e.Y - h * 0.35f, h * 0.25f)), Rgba.White, 1, Blend.SourceAtop);
            k.Art.Draw(eye);
            // The upper lid goes onto the head itself, after the eye layer is merged, so it can
            // run past the corners of the white.
            k.Stroke(Pts((e.X - w * 1.1f, e.Y + h * 0.1f), (e.X - w * 0.2f, e.Y - h * 1.05f), (e.X + w * 1.05f, e.Y - h * 0.25f)), d.Female ? 1.9f : 1.6f, ink);
            if (d.Female) k.Stroke(Pts((e.X + w * 0.9f, e.Y - h * 0.3f), (e.X + w * 1.35f, e.Y - h * 0.75f)), 1.5f, ink);
        }
        Eye(far, 0.62f);
        Eye(near, 1f);

        // Brows: set, or raised in pain, or low and angry when shouting.
        float lift = face == 1 ? -R * 0.08f : face == 2 ? R * 0.05f : 0;
        // Shifts the inner ends of both brows, and positive values lower them. When shouting, the
        // near brow's inner end is at -0.26 + 0.05 + 0.1 = -0.11 R against -0.25 R at its outer
        // end, which gives the frown. Negative values in pain raise the inner ends instead.
        float tilt = face == 1 ? -R * 0.08f : face == 2 ? R * 0.1f : R * 0.05f;
        float bw = d.Type == 3 ? 4f : d.Female ? 1.5f : 2.2f;
        Rgba browCol = d.Type == 2 ? Rgba.Hex("#B08A3A") : d.Hair.Darken(0.25f);
        k.Stroke(Pts((near.X - ew * 1.1f, near.Y - R * 0.3f + lift), (near.X + ew * 1.0f, near.Y - R * 0.26f + lift + tilt)), bw, browCol);
        k.Stroke(Pts((far.X - ew * 0.55f, far.Y - R * 0.28f + lift + tilt), (far.X + ew * 0.7f, far.Y - R * 0.32f + lift)), bw * 0.85f, browCol);

        // Nose.
        var nose = new Path().MoveTo(c.X + R * 0.86f, c.Y + R * 0.14f).LineTo(c.X + R * 1.1f, c.Y + R * 0.44f).QuadTo(c.X + R * 1.0f, c.Y + R * 0.52f, c.X + R * 0.84f, c.Y + R * 0.48f).Close();
        // Painted over the eyes and without an outline; the darker stroke below marks just its
        // underside.
        k.Over(nose, d.Skin.Lighten(0.04f));
        k.Stroke(Pts((c.X + R * 0.84f, c.Y + R * 0.49f), (c.X + R * 0.98f, c.Y + R * 0.52f)), 1.3f, d.Skin.Darken(0.45f));

        if (d.Type == 3) return; // the beard covers the mouth
        var m = c + new Vector2(R * 0.66f, R * 0.72f);
        if (face == 2)
        {
            // The opening reaches up to 0.04 - 0.14 = -0.1 R from the mouth's centre, which is
            // where the strip of teeth starts, so the teeth hang from its upper edge.
            var mouth = new Path().Ellipse(m.X, m.Y + R * 0.04f, R * 0.17f, R * 0.14f);
            k.Over(mouth, Rgba.Hex("#5A1A1E"));
            k.Over(new Path().Rect(m.X - R * 0.14f, m.Y - R * 0.1f, R * 0.28f, R * 0.06f), Rgba.Hex("#F8F2E8"));
            k.Stroke(Pts((m.X - R * 0.17f, m.Y + R * 0.04f), (m.X, m.Y - R * 0.1f), (m.X + R * 0.17f, m.Y + R * 0.04f)), 1.1f, ink);
        }
        else if (face == 1)
        {
            // The points go down and up in turn, which makes the mouth a clenched, wavy line.
            k.Stroke(Pts((m.X - R * 0.16f, m.Y + R * 0.02f), (m.X - R * 0.05f, m.Y - R * 0.04f), (m.X + R * 0.05f, m.Y + R * 0.03f), (m.X + R * 0.16f, m.Y - R * 0.03f)), 1.6f, ink);
        }
        else
        {
            k.Stroke(Pts((m.X - R * 0.14f, m.Y), (m.X + R * 0.15f, m.Y - R * 0.03f)), 1.6f, d.Female ? Rgba.Hex("#A8444A") : ink);
        }
    }

    /// <summary>
    /// Adds the hair or headgear of the design's type to a head that already has its face. Offsets
    /// are in units of R from c. Anything that must hide a feature, such as the beard over the
    /// mouth area, relies on being called after Face.
    /// </summary>
    static void Hair(Ink k, HeroDesign d, Vector2 c, float R)
    {
        switch (d.Type)
        {
            case 0:
            {
                // Spiky black hair swept back, a red headband with its knot at the back.
                var cap = new Path().MoveTo(c.X + R * 0.82f, c.Y - R * 0.42f)
                    .QuadTo(c.X + R * 0.6f, c.Y - R * 1.18f, c.X - R * 0.2f, c.Y - R * 1.1f)
                    .QuadTo(c.X - R * 1.1f, c.Y - R * 0.85f, c.X - R * 1.02f, c.Y + R * 0.05f)
                    .QuadTo(c.X - R * 0.95f, c.Y + R * 0.5f, c.X - R * 0.7f, c.Y + R * 0.62f)
                    .LineTo(c.X - R * 0.5f, c.Y + R * 0.12f)
                    .QuadTo(c.X - R * 0.1f, c.Y - R * 0.35f, c.X + R * 0.3f, c.Y - R * 0.38f)
                    .LineTo(c.X + R * 0.45f, c.Y - R * 0.22f).LineTo(c.X + R * 0.58f, c.Y - R * 0.42f).Close();
                // How far each spike's tip is from the head's centre, in head radii. The loop
                // takes its count from this list, so another entry adds a spike further round the
                // back.
                float[] lens = [1.35f, 1.6f, 1.7f, 1.65f, 1.55f, 1.4f, 1.25f];
                for (int i = 0; i < lens.Length; i++)
                {
                    // Angles are in radians and negative ones point up, as y grows downward. The
                    // first spike starts at -1.25, slightly forward of straight up, and the
                    // seventh at -3.17, almost straight back. A base is 0.3 wide at a step of
                    // 0.32, so bases nearly touch, and the tip lies 0.55 on from a0, past its
                    // base, which sweeps the spike backward.
                    float a0 = -1.25f - i * 0.32f, a1 = a0 - 0.3f, tip = a0 - 0.55f;
                    cap.Polygon(c + R * 0.85f * new Vector2(MathF.Cos(a0), MathF.Sin(a0)),
                        c + R * lens[i] * new Vector2(MathF.Cos(tip), MathF.Sin(tip)),
                        c + R * 0.85f * new Vector2(MathF.Cos(a1), MathF.Sin(a1)));
                }
                k.Part(cap, Lit(d.Hair, c.X - R * 1.4f, c.Y - R * 1.6f, c.X + R, c.Y + R * 0.6f, 0.4f, 0.3f), l =>
                {
                    l.Line(Pts((c.X + R * 0.45f, c.Y - R * 0.85f), (c.X - R * 0.3f, c.Y - R * 1.0f), (c.X - R * 0.8f, c.Y - R * 0.6f)), 1.8f, Shine.WithAlpha(0.28f));
                    l.Line(Pts((c.X - R * 0.2f, c.Y - R * 0.6f), (c.X - R * 0.75f, c.Y - R * 0.2f)), 1.2f, Shine.WithAlpha(0.18f));
                });
                // Stroke turns the line into a shape 5.5 wide, so the headband can be shaded and
                // outlined like any other part.
                var band = new Path().Stroke(Pts((c.X + R * 0.86f, c.Y - R * 0.5f), (c.X + R * 0.3f, c.Y - R * 0.7f), (c.X - R * 0.4f, c.Y - R * 0.7f), (c.X - R * 0.72f, c.Y - R * 0.45f)), 5.5f);
                k.Part(band, Down(d.Accent, c.Y - R * 0.85f, c.Y - R * 0.4f), l =>
                    l.Line(Pts((c.X + R * 0.75f, c.Y - R * 0.56f), (c.X - R * 0.3f, c.Y - R * 0.71f)), 1.2f, Shine.WithAlpha(0.4f)));
                // Head passes HeadCentre as c, so those terms cancel and the knot sits at ChainAt,
                // 0.05 R forward. Moving ChainAt moves the knot but not its shading, which is
                // placed from c.
                k.Part(new Path().Ellipse(d.ChainAt.X - d.HeadCentre.X + c.X + R * 0.05f, d.ChainAt.Y - d.HeadCentre.Y + c.Y, 5, 4.5f), Orb(d.Accent, c.X - R * 0.7f, c.Y - R * 0.3f, 5));
                break;
            }
            case 1:
            {
                // Auburn hair with side-swept bangs, a gold circlet and a tie for the ponytail.
                var top = new Path().MoveTo(c.X + R * 0.98f, c.Y - R * 0.25f)
                    .QuadTo(c.X + R * 0.8f, c.Y - R * 1.15f, c.X - R * 0.1f, c.Y - R * 1.08f)
                    .QuadTo(c.X - R * 1.05f, c.Y - R * 0.95f, c.X - R * 1.0f, c.Y + R * 0.05f)
                    .QuadTo(c.X - R * 0.9f, c.Y + R * 0.6f, c.X - R * 0.55f, c.Y + R * 0.75f)
                    .LineTo(c.X - R * 0.45f, c.Y + R * 0.1f)
                    .QuadTo(c.X - R * 0.1f, c.Y - R * 0.35f, c.X + R * 0.25f, c.Y - R * 0.3f)
                    .QuadTo(c.X + R * 0.55f, c.Y - R * 0.5f, c.X + R * 0.98f, c.Y - R * 0.25f).Close();
                k.Part(top, Lit(d.Hair, top, 0.35f, 0.3f), l =>
                {
                    l.Line(Pts((c.X + R * 0.6f, c.Y - R * 0.85f), (c.X - R * 0.3f, c.Y - R * 0.95f), (c.X - R * 0.8f, c.Y - R * 0.5f)), 2f, Shine.WithAlpha(0.35f));
                    l.Line(Pts((c.X + R * 0.2f, c.Y - R * 0.4f), (c.X - R * 0.2f, c.Y - R * 0.8f)), 1.2f, Groove);
                    l.Line(Pts((c.X - R * 0.6f, c.Y - R * 0.2f), (c.X - R * 0.55f, c.Y + R * 0.6f)), 1.2f, Groove);
                });
                // Bangs swept over the brow.
                var bangs = new Path().MoveTo(c.X + R * 1.0f, c.Y - R * 0.3f).QuadTo(c.X + R * 0.7f, c.Y - R * 0.05f, c.X + R * 0.45f, c.Y - R * 0.12f)
                    .QuadTo(c.X + R * 0.25f, c.Y - R * 0.05f, c.X + R * 0.05f, c.Y - R * 0.15f).QuadTo(c.X + R * 0.3f, c.Y - R * 0.8f, c.X + R * 1.0f, c.Y - R * 0.3f).Close();
                // The bangs are a separate part over the main hair, slightly lighter so that they
                // stand out. The circlet follows them because it has to run across both.
                k.Part(bangs, Lit(d.Hair.Lighten(0.05f), bangs), l => l.Line(Pts((c.X + R * 0.3f, c.Y - R * 0.5f), (c.X + R * 0.45f, c.Y - R * 0.15f)), 1f, Groove), bevel: 0.6f);
                var circlet = new Path().Stroke(Pts((c.X + R * 0.92f, c.Y - R * 0.42f), (c.X + R * 0.35f, c.Y - R * 0.6f), (c.X - R * 0.3f, c.Y - R * 0.62f)), 3f);
                k.Part(circlet, Metal(d.Trim, c.X - R * 0.3f, c.Y - R * 0.7f, c.X + R, c.Y - R * 0.4f), line: 0.8f, bevel: 0.5f);
                k.Part(new Path().Ellipse(c.X + R * 0.68f, c.Y - R * 0.52f, 3.6f, 4.2f), Orb(d.Accent, c.X + R * 0.68f, c.Y - R * 0.52f, 4), line: 0.8f, bevel: 0);
                // Placed from ChainAt directly and not from c. The box is 7 by 10 starting at -4,
                // -5, so it ends at +3, +5, the same corners Metal gets.
                k.Part(new Path().RoundRect(d.ChainAt.X - 4, d.ChainAt.Y - 5, 7, 10, 2.5f), Metal(d.Trim, d.ChainAt.X - 4, d.ChainAt.Y - 5, d.ChainAt.X + 3, d.ChainAt.Y + 5), line: 0.9f, bevel: 0);
                break;
            }
            case 2:
            {
                // Open-faced helmet: dome, brim, cheek guard, gold rim and a red crest.
                var crest = new Path().MoveTo(c.X + R * 0.55f, c.Y - R * 0.95f)
                    .CubicTo(c.X + R * 0.3f, c.Y - R * 2.0f, c.X - R * 1.2f, c.Y - R * 1.9f, c.X - R * 1.55f, c.Y - R * 0.7f)
                    .QuadTo(c.X - R * 1.3f, c.Y - R * 0.85f, c.X - R * 1.2f, c.Y - R * 0.55f)
                    .QuadTo(c.X - R * 0.6f, c.Y - R * 1.25f, c.X + R * 0.55f, c.Y - R * 0.95f).Close();
                // The crest is painted before the dome, which then hides the crest's lower edge
                // and makes it look fixed to the helmet.
                k.Part(crest, Lit(d.Accent, crest, 0.35f, 0.4f), l =>
                {
                    for (int i = 0; i < 6; i++)
                    {
                        float t = i / 6f;
                        // The grooves start along an arch that is highest near t = 0.35: about
                        // -1.49 R for i = 2, but -1.19 R for i = 0 and -1.07 R for i = 5. That
                        // follows the crest's upper edge from front to back.
                        var p0 = c + new Vector2(R * (0.3f - t * 1.6f), -R * (1.5f - MathF.Abs(t - 0.35f) * 0.9f));
                        l.Line(Pts((p0.X, p0.Y), (p0.X - R * 0.25f, p0.Y + R * 0.45f)), 1.3f, Groove);
                    }
                    l.Line(Pts((c.X + R * 0.2f, c.Y - R * 1.55f), (c.X - R * 0.6f, c.Y - R * 1.6f)), 1.8f, Shine.WithAlpha(0.4f));
                });
                var dome = new Path().MoveTo(c.X + R * 1.08f, c.Y - R * 0.3f)
                    .CubicTo(c.X + R * 1.1f, c.Y - R * 1.35f, c.X - R * 1.25f, c.Y - R * 1.4f, c.X - R * 1.12f, c.Y - R * 0.1f)
                    .LineTo(c.X - R * 1.05f, c.Y + R * 0.65f)
                    .QuadTo(c.X - R * 0.75f, c.Y + R * 0.85f, c.X - R * 0.45f, c.Y + R * 0.6f)
                    .LineTo(c.X - R * 0.5f, c.Y + R * 0.05f)
                    .QuadTo(c.X + R * 0.1f, c.Y - R * 0.42f, c.X + R * 1.08f, c.Y - R * 0.3f).Close();
                k.Part(dome, Metal(d.Steel, c.X - R, c.Y - R * 1.3f, c.X + R, c.Y + R * 0.7f), l =>
                {
                    // Runs along the edge of the face opening, from the brim over the brow and
                    // down the cheek guard, with nearly the same points as the last part of the
                    // dome's path.
                    l.Line(Pts((c.X + R * 1.05f, c.Y - R * 0.32f), (c.X + R * 0.1f, c.Y - R * 0.44f), (c.X - R * 0.52f, c.Y + R * 0.05f), (c.X - R * 0.47f, c.Y + R * 0.6f)), 2.6f, d.Trim);
                    l.Line(Pts((c.X + R * 0.5f, c.Y - R * 1.0f), (c.X - R * 0.3f, c.Y - R * 1.1f)), 2.2f, Shine);
                    l.Line(Pts((c.X - R * 0.1f, c.Y - R * 1.25f), (c.X - R * 0.2f, c.Y - R * 0.5f)), 1.4f, Groove);
                    for (int i = 0; i < 3; i++)
                        l.Atop(new Path().Circle(c.X - R * 0.85f, c.Y - R * 0.35f + i * R * 0.3f, 1.6f), d.Steel.Lighten(0.5f));
                });
                // Golden wisps of hair under the brim.
                k.Part(new Path().MoveTo(c.X + R * 0.95f, c.Y - R * 0.3f).QuadTo(c.X + R * 0.6f, c.Y - R * 0.05f, c.X + R * 0.3f, c.Y - R * 0.2f).QuadTo(c.X + R * 0.5f, c.Y - R * 0.38f, c.X + R * 0.95f, c.Y - R * 0.3f).Close(), Lit(d.Hair, c.X, c.Y - R * 0.4f, c.X + R, c.Y), line: 0.8f, bevel: 0);
                break;
            }
            default:
            {
                // Bald crown with a shine, a great braided beard and moustache.
                k.Atop(new Path().Ellipse(c.X + R * 0.15f, c.Y - R * 0.7f, R * 0.35f, R * 0.16f, -0.2f), Rgba.White, 0.35f);
                // Painted directly onto the head and after Face, so the line runs across the near
                // eye. It is drawn atop what is already there.
                k.Stroke(Pts((c.X + R * 0.12f, c.Y - R * 0.32f), (c.X + R * 0.42f, c.Y + R * 0.22f)), 1.6f, d.Skin.Darken(0.4f), atop: true);
                var beard = new Path().MoveTo(c.X - R * 0.45f, c.Y + R * 0.05f)
                    .QuadTo(c.X - R * 0.35f, c.Y + R * 0.7f, c.X - R * 0.1f, c.Y + R * 1.15f)
                    .QuadTo(c.X + R * 0.15f, c.Y + R * 1.75f, c.X + R * 0.55f, c.Y + R * 1.55f)
                    .QuadTo(c.X + R * 0.95f, c.Y + R * 1.2f, c.X + R * 1.02f, c.Y + R * 0.55f)
                    .LineTo(c.X + R * 0.92f, c.Y + R * 0.4f)
                    .QuadTo(c.X + R * 0.6f, c.Y + R * 0.55f, c.X + R * 0.3f, c.Y + R * 0.45f)
                    .QuadTo(c.X, c.Y + R * 0.3f, c.X - R * 0.12f, c.Y + R * 0.05f).Close();
                k.Part(beard, Lit(d.Hair, beard, 0.3f, 0.35f), l =>
                {
                    for (int i = 0; i < 6; i++)
                    {
                        // Six strands from -0.2 R to 0.9 R, which spreads them over the beard's
                        // width.
                        float x = c.X - R * 0.2f + i * R * 0.22f;
                        l.Line(Pts((x, c.Y + R * 0.5f), (x + R * 0.05f, c.Y + R * 1.3f)), 1.3f, Groove);
                    }
                    l.Line(Pts((c.X + R * 0.3f, c.Y + R * 0.7f), (c.X + R * 0.8f, c.Y + R * 0.9f)), 1.6f, Shine.WithAlpha(0.3f));
                });
                var mous = new Path().MoveTo(c.X + R * 0.35f, c.Y + R * 0.5f).QuadTo(c.X + R * 0.75f, c.Y + R * 0.3f, c.X + R * 1.05f, c.Y + R * 0.5f)
                    .QuadTo(c.X + R * 1.1f, c.Y + R * 0.75f, c.X + R * 0.95f, c.Y + R * 0.85f).QuadTo(c.X + R * 0.7f, c.Y + R * 0.55f, c.X + R * 0.35f, c.Y + R * 0.5f).Close();
                // Goes over the beard, lighter by 0.08, so that it can be told apart from it.
                k.Part(mous, Lit(d.Hair.Lighten(0.08f), mous), bevel: 0.8f);
                // Braid rings.
                var braid = new Path();
                // Two beads below the beard at 1.65 R and 1.97 R. The second is a unit narrower on
                // each side, so the braid tapers.
                for (int i = 0; i < 2; i++) braid.Ellipse(c.X + R * 0.35f, c.Y + R * (1.65f + i * 0.32f), 5.5f - i, 5f);
                k.Part(braid, Lit(d.Hair, braid), bevel: 0.6f);
                // The metal ring comes last because it covers the join between the beard and the
                // top of the braid.
                k.Part(new Path().RoundRect(c.X + R * 0.35f - 5, c.Y + R * 1.45f, 10, 5, 2), Metal(d.Trim, c.X + R * 0.3f - 5, c.Y + R * 1.45f, c.X + R * 0.4f + 5, c.Y + R * 1.45f + 5), line: 0.8f, bevel: 0);
                break;
            }
        }
    }
}
