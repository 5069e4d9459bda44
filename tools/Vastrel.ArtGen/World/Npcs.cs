/*
 * Draws the villagers from vector shapes, each on a new canvas that the public method returns, so
 * the pictures share no changing state. A figure is built from back to front: body, head, hair or
 * beard, then facial features, with the drop shadow last so that it follows the finished figure.
 * The private helpers draw eyes, brows, mouth, head, nose and torso from a centre and sizes, which
 * lets the old man and the larger busts use the same face code. OldMan takes its pose as
 * arguments, and OldManFrames holds the poses of the idle cycle in playing order. Coordinates are
 * pixels with y growing downwards, so a negative offset lifts a part.
 */
using System.Numerics;
using Vastrel.ArtGen.Raster;
using RPath = Vastrel.ArtGen.Raster.Path;

namespace Vastrel.ArtGen.World;

/// <summary>
/// The village's people: the old guide (idle frames, all the same size so they swap in place)
/// and the bust pictures of the shopkeeper, the blacksmith and the combination craftsman shown
/// on their panels while nothing is chosen.
/// </summary>
static class Npcs
{
    // ---- shared face parts ----

    static void Eyes(Canvas c, float cx, float cy, float spread, float size, bool closed, Rgba iris)
    {
        // The sign s mirrors the pair: -1 is the eye on the left of the picture, 1 the one on the
        // right.
        foreach (int s in new[] { -1, 1 })
        {
            float x = cx + s * spread;
            if (closed)
            {
                // A closed eye is a single sagging line, its middle 0.35 * size below the ends;
                // the continue skips the open eye altogether.
                c.Fill(new RPath().Stroke(RPath.QuadPoints(new(x - size, cy), new(x, cy + size * 0.7f), new(x + size, cy)), size * 0.35f), Pal.Ink);
                continue;
            }
            c.Fill(Kit.Ellipse(x, cy, size, size * 1.15f), Rgba.White);
            // Iris and pupil sit a tenth of the size outwards, mirrored by s, and both are drawn
            // over the white.
            c.Fill(Kit.Ellipse(x + s * size * 0.1f, cy + size * 0.1f, size * 0.68f, size * 0.82f), Kit.Radial(x, cy + size * 0.2f, size, (0f, iris.Lighten(0.3f)), (1f, iris.Darken(0.3f))));
            c.Fill(Kit.Circle(x + s * size * 0.1f, cy + size * 0.15f, size * 0.36f), Pal.Ink);
            // The 0.25 shift is not multiplied by s, so both eyes have their glint to the left of
            // the pupil, as if lit from one side.
            c.Fill(Kit.Circle(x + s * size * 0.1f - size * 0.25f, cy - size * 0.2f, size * 0.22f), Rgba.White);
            c.Fill(new RPath().Stroke(RPath.QuadPoints(new(x - size * 1.1f, cy - size * 0.6f), new(x, cy - size * 1.5f), new(x + size * 1.1f, cy - size * 0.6f)), size * 0.32f), Pal.Ink);
        }
    }

    static void Brows(Canvas c, float cx, float cy, float spread, float w, float thick, Rgba col, float tilt = 0)
    {
        foreach (int s in new[] { -1, 1 })
        {
            float x = cx + s * spread;
            // Runs from the inner end to the outer end, thinning to half. A positive tilt lowers
            // the inner ends for a stern look, a negative one raises them: tilt 3 puts the inner
            // end 3 px lower and the outer end 1.5 px higher, while -2 gives 2 px higher and 1 px
            // lower.
            var p = Kit.Taper(new(x - s * w * 0.6f, cy + tilt), new(x, cy - thick * 0.9f), new(x + s * w * 0.6f, cy - tilt * 0.5f), thick, thick * 0.5f);
            c.Fill(p, col);
        }
    }

    static void Smile(Canvas c, float cx, float cy, float w, bool open)
    {
        if (open)
        {
            var m = new RPath();
            // Here cy is the height of the mouth's corners. Each curve sags by half its control
            // offset, so for w = 20 the upper lip dips 2 px and the lower lip 11 px at the middle.
            m.MoveTo(cx - w, cy);
            m.QuadTo(cx, cy + w * 0.2f, cx + w, cy);
            m.QuadTo(cx, cy + w * 1.1f, cx - w, cy);
            c.Fill(m.Close(), Rgba.Hex("#6A1E1E"));
            c.Fill(Kit.Ellipse(cx, cy + w * 0.55f, w * 0.5f, w * 0.22f), Rgba.Hex("#E87070"));
            c.Fill(Kit.Poly(cx - w * 0.8f, cy + 1, cx + w * 0.8f, cy + 1, cx + w * 0.7f, cy + w * 0.22f, cx - w * 0.7f, cy + w * 0.22f), Rgba.White);
        }
        else c.Fill(new RPath().Stroke(RPath.QuadPoints(new(cx - w, cy), new(cx, cy + w * 0.6f), new(cx + w, cy)), w * 0.22f), Pal.Ink);
    }

    static void Head(Canvas c, float cx, float cy, float rx, float ry, Rgba skin)
    {
        foreach (int s in new[] { -1, 1 })
            c.Fill(Kit.Ellipse(cx + s * rx * 0.95f, cy + ry * 0.08f, rx * 0.2f, ry * 0.24f), Kit.Radial(cx + s * rx, cy, rx * 0.25f, (0f, skin.Darken(0.05f)), (1f, skin.Darken(0.25f))));
        var head = new RPath();
        head.MoveTo(cx - rx, cy - ry * 0.2f);
        // The crown reaches only about 0.91 * ry above cy, because the curve does not touch its
        // control points, while the chin lies exactly at cy + ry. Hair, hats and necks in the
        // callers are placed by these limits: cy 138 with ry 70 gives a head from about y 74 to
        // 208.
        head.CubicTo(cx - rx, cy - ry * 1.15f, cx + rx, cy - ry * 1.15f, cx + rx, cy - ry * 0.2f);
        head.CubicTo(cx + rx, cy + ry * 0.55f, cx + rx * 0.5f, cy + ry, cx, cy + ry);
        head.CubicTo(cx - rx * 0.5f, cy + ry, cx - rx, cy + ry * 0.55f, cx - rx, cy - ry * 0.2f);
        c.Fill(head.Close(), Kit.Radial(cx - rx * 0.3f, cy - ry * 0.35f, rx * 1.9f, (0f, skin.Lighten(0.2f)), (0.6f, skin), (1f, skin.Darken(0.28f))));
        foreach (int s in new[] { -1, 1 }) c.Fill(Kit.Ellipse(cx + s * rx * 0.52f, cy + ry * 0.32f, rx * 0.2f, ry * 0.12f), Rgba.Hex("#F08A7A"), 0.35f);
    }

    static void Nose(Canvas c, float cx, float cy, float r, Rgba skin)
    {
        // The bright spot lies up and to the left, which matches the shading in Head.
        c.Fill(Kit.Ellipse(cx, cy, r * 0.8f, r), Kit.Radial(cx - r * 0.3f, cy - r * 0.3f, r * 1.4f, (0f, skin.Lighten(0.2f)), (1f, skin.Darken(0.2f))));
        c.Fill(new RPath().Stroke(RPath.QuadPoints(new(cx - r * 0.7f, cy + r * 0.6f), new(cx, cy + r * 1.05f), new(cx + r * 0.7f, cy + r * 0.6f)), r * 0.22f), skin.Darken(0.45f));
    }

    // ---- the old man: hunched guide with a white beard and a staff ----

    public const int OldManW = 120, OldManH = 170;

    /// <summary>One idle frame: <paramref name="breath"/> lifts the upper body, <paramref name="sway"/> swings the beard tip.</summary>
    public static Canvas OldMan(float breath, bool blink, float sway)
    {
        var c = new Canvas(OldManW, OldManH);
        // The ground line g is 6 px above the canvas edge: the feet reach down to y 167, and the
        // rest is left for the shadow.
        float g = 164, cx = 58;
        var robe = Rgba.Hex("#7A5A3E");
        var skin = Rgba.Hex("#EEC3A0");
        var white = Rgba.Hex("#F4F1EA");
        // A full breath of 1 gives -2, a lift of 2 px. Parts that add up rise with the breath;
        // staff, feet, robe hem and gripping hand leave it out and stay planted.
        float up = -breath * 2;
        // Staff behind the far hand.
        Kit.Part(c, l =>
        {
            l.Fill(new RPath().Stroke(Kit.Pts(cx + 34, g, cx + 38, 30), 6), Kit.Cyl(Rgba.Hex("#8A5A30"), cx + 30, cx + 42));
            l.Fill(Kit.Circle(cx + 39, 28, 9), Kit.Orb(Rgba.Hex("#9A6A38"), cx + 39, 28, 9));
            l.Fill(Kit.Poly(cx + 35, 48, cx + 43, 48, cx + 42, 56, cx + 36, 56), Rgba.Hex("#3A7A4A"));
        });
        // Robe.
        Kit.Part(c, l =>
        {
            var body = new RPath();
            body.MoveTo(cx - 36, g);
            body.CubicTo(cx - 34, g - 40, cx - 32, 84 + up, cx - 14, 72 + up);
            body.LineTo(cx + 16, 72 + up);
            body.CubicTo(cx + 30, 84 + up, cx + 34, g - 40, cx + 36, g);
            l.Fill(body.Close(), Kit.Diag(robe, cx - 36, 70, cx + 36, g, 0.25f, 0.4f));
            // SourceAtop paints only where the layer already has colour, so trim and belt are cut
            // to the robe's outline. The body must therefore be filled first.
            l.Fill(Kit.Rect(cx - 36, g - 20, 72, 6), Rgba.Hex("#C8A050"), 1f, Blend.SourceAtop);
            l.Fill(Kit.Rect(cx - 3, 110 + up, 6, g - 110), robe.Darken(0.3f), 1f, Blend.SourceAtop);
            // Rope belt.
            l.Fill(Kit.Rect(cx - 32, 116 + up, 64, 5), Rgba.Hex("#D8B878"), 1f, Blend.SourceAtop);
        });
        // Feet.
        Kit.Part(c, l => l.Fill(Kit.Ellipse(cx - 14, g - 2, 12, 5).Ellipse(cx + 14, g - 2, 12, 5), Rgba.Hex("#4A3020")), 2);
        // Head, slightly forward of the body.
        float hx = cx - 2, hy = 54 + up;
        Kit.Part(c, l =>
        {
            Head(l, hx, hy, 20, 22, skin);
            // White tufts at the sides, bald crown.
            foreach (int s in new[] { -1, 1 }) l.Fill(Kit.Ellipse(hx + s * 19, hy - 4, 8, 11), white);
        });
        Kit.Part(c, l =>
        {
            // Long beard with a swinging tip.
            var beard = new RPath();
            beard.MoveTo(hx - 19, hy + 2);
            // Sway grows towards the tip: none at the cheeks, once at the lower control points and
            // 1.6 times at the end. A sway of 2.5 moves the tip 4 px.
            beard.CubicTo(hx - 22, hy + 30, hx - 12 + sway, hy + 60, hx + sway * 1.6f, hy + 76);
            beard.CubicTo(hx + 12 + sway, hy + 60, hx + 22, hy + 30, hx + 19, hy + 2);
            beard.QuadTo(hx, hy + 16, hx - 19, hy + 2);
            l.Fill(beard.Close(), Kit.V(hy, hy + 76, (0f, white), (1f, Rgba.Hex("#CFC8BC"))));
            // The strands bend with the beard, taking half the sway in the middle and all of it at
            // the lower end.
            l.Fill(new RPath().Stroke(RPath.QuadPoints(new(hx - 6, hy + 22), new(hx - 4 + sway * 0.5f, hy + 46), new(hx + sway, hy + 64)), 1.6f), Rgba.Hex("#BEB6A8"));
            l.Fill(new RPath().Stroke(RPath.QuadPoints(new(hx + 7, hy + 20), new(hx + 7 + sway * 0.5f, hy + 42), new(hx + 4 + sway, hy + 58)), 1.6f), Rgba.Hex("#BEB6A8"));
        }, 2);
        // Moustache, nose, eyes, bushy brows.
        c.Fill(Kit.Taper(new(hx, hy + 8), new(hx - 10, hy + 6), new(hx - 17, hy + 15), 7, 2).Add(Kit.Taper(new(hx, hy + 8), new(hx + 10, hy + 6), new(hx + 17, hy + 15), 7, 2)), white);
        // Must follow the moustache, whose two halves meet under the nose.
        Nose(c, hx, hy + 2, 5, skin);
        Eyes(c, hx, hy - 6, 8, 3.2f, blink, Rgba.Hex("#4A6A8A"));
        Brows(c, hx, hy - 12, 9, 12, 5, white, 2);
        // The near hand on the staff.
        Kit.Part(c, l =>
        {
            // The sleeve joins a moving shoulder to a still hand, so its lower end takes only half
            // the lift.
            l.Fill(new RPath().Stroke(Kit.Pts(cx + 12, 86 + up, cx + 30, 104 + up * 0.5f), 13), Kit.Diag(robe, cx, 80, cx + 40, 110, 0.25f, 0.35f));
            // At y 104 the slanting staff is about at cx + 35.8, so this fixed circle sits right
            // on it.
            l.Fill(Kit.Circle(cx + 36, 104, 7), Kit.Radial(cx + 34, 102, 8, (0f, skin.Lighten(0.2f)), (1f, skin.Darken(0.2f))));
        }, 2);
        Effects.DropShadow(c, 2, 3, 3, Pal.Shadow);
        return c;
    }

    /// <summary>The idle cycle: settle, breathe in, blink, breathe out.</summary>
    public static readonly (float Breath, bool Blink, float Sway)[] OldManFrames =
        [(0f, false, 0f), (0.5f, false, 1.5f), (1f, false, 2.5f), (1f, true, 2f), (0.5f, false, 0.5f), (0f, false, -1.5f)];

    // ---- busts ----

    public const int BustW = 280, BustH = 340;

    /// <summary>
    /// Here width is half the body's width at the bottom edge: 118 around x 140 covers x 22 to 258.
    /// Above 140 it would run off the canvas.
    /// </summary>
    static void Torso(Canvas c, float cx, float top, Rgba cloth, float width)
    {
        Kit.Part(c, l =>
        {
            var t = new RPath();
            t.MoveTo(cx - width, BustH);
            // The curve reaches the neck level and leaves the side upright, which gives round
            // shoulders; the flat 60 px at the top lies under the neck.
            t.CubicTo(cx - width, top + 40, cx - width * 0.7f, top, cx - 30, top);
            t.LineTo(cx + 30, top);
            t.CubicTo(cx + width * 0.7f, top, cx + width, top + 40, cx + width, BustH);
            l.Fill(t.Close(), Kit.Diag(cloth, cx - width, top, cx + width, BustH, 0.25f, 0.4f));
        });
    }

    public static Canvas Shopkeeper()
    {
        var c = new Canvas(BustW, BustH);
        float cx = 140;
        var skin = Rgba.Hex("#F2C49C");
        Torso(c, cx, 212, Rgba.Hex("#3E7A5A"), 118);
        // Apron and a potion in hand.
        Kit.Part(c, l =>
        {
            l.Fill(Kit.Poly(cx - 56, 240, cx + 56, 240, cx + 70, BustH, cx - 70, BustH), Build.Plaster(Rgba.Hex("#F4ECD8"), 0, 240, 0, BustH));
            l.Fill(Kit.RRect(cx - 30, 282, 60, 34, 8), Rgba.Hex("#E6DCC4"));
            l.Fill(Kit.Rect(cx - 30, 282, 60, 4), Rgba.Hex("#C8B898"));
        });
        Kit.Part(c, l =>
        {
            // The neck comes before the head, so the chin at y 208 covers its upper part, while
            // its lower part overlaps the torso that starts at y 212.
            l.Fill(Kit.Rect(cx - 22, 196, 44, 30), skin.Darken(0.1f));
            Head(l, cx, 138, 62, 70, skin);
        });
        // Hair: a neat brown side part.
        Kit.Part(c, l =>
        {
            var hair = new RPath();
            hair.MoveTo(cx - 64, 140);
            // The outer edge passes above the crown at about y 74, and the return curves form the
            // hairline on the forehead. The ends at cx ± 64 lie just outside the head's half width
            // of 62.
            hair.CubicTo(cx - 72, 60, cx - 10, 50, cx + 30, 62);
            hair.CubicTo(cx + 70, 72, cx + 70, 110, cx + 64, 140);
            hair.CubicTo(cx + 54, 100, cx + 20, 92, cx - 20, 96);
            hair.CubicTo(cx - 50, 100, cx - 58, 118, cx - 64, 140);
            l.Fill(hair.Close(), Kit.V(55, 140, (0f, Rgba.Hex("#8A5A32")), (1f, Rgba.Hex("#5A3820"))));
        }, 2);
        Eyes(c, cx, 132, 24, 8, false, Rgba.Hex("#3A7A4A"));
        Brows(c, cx, 110, 25, 26, 7, Rgba.Hex("#5A3820"), -2);
        Nose(c, cx, 152, 11, skin);
        // A curled moustache over a cheerful open smile.
        Smile(c, cx, 178, 20, true);
        c.Fill(Kit.Taper(new(cx, 166), new(cx - 20, 160), new(cx - 36, 170), 12, 2).Add(Kit.Taper(new(cx, 166), new(cx + 20, 160), new(cx + 36, 170), 12, 2)), Rgba.Hex("#6A4428"));
        // Holding up a potion.
        Kit.Part(c, l =>
        {
            // The hand comes first so that the bottle is drawn in front of it.
            l.Fill(Kit.Ellipse(cx + 88, 292, 22, 18), Kit.Radial(cx + 84, 286, 24, (0f, skin.Lighten(0.2f)), (1f, skin.Darken(0.2f))));
            Interiors.Bottle(l, cx + 88, 284, 36, 64, Rgba.Hex("#E0343A"), 0);
        });
        c.Fill(Kit.Twinkle(cx + 110, 226, 10), Rgba.White);
        Effects.DropShadow(c, 3, 4, 4, Pal.Shadow);
        return c;
    }

    public static Canvas Blacksmith()
    {
        var c = new Canvas(BustW, BustH);
        float cx = 140;
        var skin = Rgba.Hex("#D9A07A");
        // Hammer resting on the shoulder, behind the head.
        Kit.Part(c, l =>
        {
            // Turns first and moves second, so the shapes below are given around the pivot at (0,
            // 0), which lands at (212, 170). The negative angle tips the hammer's upper end to the
            // left, partly behind the head drawn later.
            var m = Matrix3x2.CreateRotation(-0.32f) * Matrix3x2.CreateTranslation(cx + 72, 170);
            // Only the path is transformed; the paint's coordinates are given on the canvas,
            // around where the turned handle ends up.
            l.Fill(Kit.Rect(-7, -10, 14, 170).Transformed(m), Kit.Cyl(Rgba.Hex("#9A6A3A"), cx + 60, cx + 110));
            l.Fill(Kit.RRect(-34, -50, 68, 44, 6).Transformed(m), Kit.Metal(Rgba.Hex("#8A9098"), cx + 40, 90, cx + 130, 150));
        });
        Torso(c, cx, 206, Rgba.Hex("#8A4A2E"), 132);
        Kit.Part(c, l =>
        {
            // Leather apron with straps over a bare, broad chest.
            l.Fill(Kit.Poly(cx - 62, 230, cx + 62, 230, cx + 76, BustH, cx - 76, BustH), Kit.Vert(Rgba.Hex("#5A3A26"), 230, BustH));
            l.Fill(new RPath().Stroke(Kit.Pts(cx - 52, 232, cx - 72, 214), 10).Stroke(Kit.Pts(cx + 52, 232, cx + 72, 214), 10), Rgba.Hex("#4A2E1E"));
            l.Fill(Kit.Circle(cx - 52, 236, 5).Circle(cx + 52, 236, 5), Pal.Brass);
        });
        Kit.Part(c, l =>
        {
            l.Fill(Kit.Rect(cx - 28, 186, 56, 34), skin.Darken(0.12f));
            Head(l, cx, 128, 64, 70, skin);
        });
        // Bald head with a shine, a big red beard.
        c.Fill(Kit.Ellipse(cx - 26, 80, 16, 9, -0.4f), new Rgba(1, 1, 1, 0.35f));
        Kit.Part(c, l =>
        {
            var beard = new RPath();
            beard.MoveTo(cx - 62, 130);
            beard.CubicTo(cx - 70, 200, cx - 30, 232, cx, 236);
            beard.CubicTo(cx + 30, 232, cx + 70, 200, cx + 62, 130);
            // The last two curves bring the edge back across the face, reaching about y 168 in the
            // middle, so nose and eyes stay clear while the chin at y 198 is covered.
            beard.CubicTo(cx + 50, 150, cx + 30, 170, cx, 168);
            beard.CubicTo(cx - 30, 170, cx - 50, 150, cx - 62, 130);
            l.Fill(beard.Close(), Kit.V(130, 236, (0f, Rgba.Hex("#C8602A")), (1f, Rgba.Hex("#8A3A18"))));
        }, 2);
        c.Fill(Kit.Taper(new(cx, 166), new(cx - 22, 156), new(cx - 42, 172), 14, 3).Add(Kit.Taper(new(cx, 166), new(cx + 22, 156), new(cx + 42, 172), 14, 3)), Rgba.Hex("#A84A20"));
        // The mouth at y 180 lies on the beard, so it has to be drawn after it.
        Smile(c, cx, 180, 14, false);
        Eyes(c, cx, 122, 24, 7.5f, false, Rgba.Hex("#5A4A2A"));
        Brows(c, cx, 102, 25, 30, 9, Rgba.Hex("#A84A20"), 3);
        Nose(c, cx, 146, 12, skin);
        // Soot smudge.
        c.Fill(Kit.Ellipse(cx + 40, 146, 10, 5, 0.3f), new Rgba(0.2f, 0.15f, 0.12f, 0.3f));
        Effects.DropShadow(c, 3, 4, 4, Pal.Shadow);
        return c;
    }

    public static Canvas Craftsman()
    {
        var c = new Canvas(BustW, BustH);
        float cx = 140;
        var skin = Rgba.Hex("#F0C8A8");
        Torso(c, cx, 214, Rgba.Hex("#4A3A7A"), 116);
        Kit.Part(c, l =>
        {
            // Robe collar with stars.
            l.Fill(Kit.Poly(cx - 50, 214, cx, 290, cx + 50, 214, cx + 34, 214, cx, 262, cx - 34, 214), Pal.Gold);
            l.Fill(new RPath().Star(cx - 60, 290, 5, 9, 4).Star(cx + 64, 300, 5, 7, 3), Pal.Gold);
        });
        Kit.Part(c, l =>
        {
            l.Fill(Kit.Rect(cx - 22, 196, 44, 30), skin.Darken(0.1f));
            Head(l, cx, 142, 58, 66, skin);
        });
        // Long grey hair falling past the ears.
        Kit.Part(c, l =>
        {
            foreach (int s in new[] { -1, 1 })
            {
                var lock_ = new RPath();
                lock_.MoveTo(cx + s * 40, 96);
                // Multiplying the x offsets by s mirrors the lock. It starts at y 96, behind the
                // brim that covers y 86 to 110, so the hat must be drawn later.
                lock_.CubicTo(cx + s * 76, 110, cx + s * 80, 180, cx + s * 66, 222);
                lock_.CubicTo(cx + s * 56, 190, cx + s * 56, 150, cx + s * 52, 130);
                l.Fill(lock_.Close(), Kit.V(96, 222, (0f, Rgba.Hex("#D8D4CC")), (1f, Rgba.Hex("#9A948A"))));
            }
        }, 2);
        // Pointed hat with a crystal brooch, and goggles pushed up on its band.
        Kit.Part(c, l =>
        {
            var hat = new RPath();
            hat.MoveTo(cx - 92, 104);
            hat.QuadTo(cx, 86, cx + 92, 104);
            hat.QuadTo(cx + 40, 80, cx + 30, 40);
            hat.QuadTo(cx + 40, 14, cx + 80, 10);
            hat.QuadTo(cx + 10, 10, cx - 20, 34);
            hat.QuadTo(cx - 42, 60, cx - 46, 86);
            hat.QuadTo(cx - 70, 94, cx - 92, 104);
            l.Fill(hat.Close(), Kit.Diag(Rgba.Hex("#5A3A9A"), cx - 92, 0, cx + 92, 104));
            // The brim goes over the cone and hides its lower edge.
            l.Fill(Kit.Ellipse(cx, 98, 92, 12), Kit.V(86, 110, (0f, Rgba.Hex("#6A4AAA")), (1f, Rgba.Hex("#3A2A6A"))));
        });
        Kit.Part(c, l =>
        {
            l.Fill(Kit.Rect(cx - 48, 78, 96, 10), Rgba.Hex("#6A4A2A"));
            foreach (int s in new[] { -1, 1 })
            {
                // A brass disc of radius 15 under a glass one of radius 10 leaves a 5 px rim;
                // centres 44 px apart keep the two goggles 14 px from touching.
                l.Fill(Kit.Circle(cx + s * 22, 80, 15), Kit.Metal(Pal.Brass, cx + s * 22 - 15, 65, cx + s * 22 + 15, 95));
                l.Fill(Kit.Circle(cx + s * 22, 80, 10), Kit.Radial(cx + s * 22 - 3, 77, 12, (0f, Rgba.Hex("#E0FAFF")), (1f, Rgba.Hex("#5AB8E0"))));
            }
        }, 2);
        Eyes(c, cx, 140, 22, 7, false, Rgba.Hex("#7A4AB0"));
        Brows(c, cx, 120, 23, 24, 6, Rgba.Hex("#D8D4CC"), 1);
        Nose(c, cx, 160, 10, skin);
        // A pointed grey beard.
        Kit.Part(c, l =>
        {
            var beard = new RPath();
            beard.MoveTo(cx - 44, 166);
            beard.CubicTo(cx - 40, 210, cx - 10, 240, cx + 4, 262);
            beard.CubicTo(cx + 14, 236, cx + 42, 206, cx + 44, 166);
            // The upper edge sags to about y 179.5 in the middle, so the smile at y 180 falls on
            // the beard and must come after it.
            beard.CubicTo(cx + 30, 184, cx - 30, 184, cx - 44, 166);
            l.Fill(beard.Close(), Kit.V(166, 262, (0f, Rgba.Hex("#E8E4DC")), (1f, Rgba.Hex("#B0AAA0"))));
        }, 2);
        Smile(c, cx, 180, 11, false);
        // A glowing crystal in hand.
        Kit.Part(c, l =>
        {
            l.Fill(Kit.Ellipse(cx - 86, 300, 22, 18), Kit.Radial(cx - 90, 294, 24, (0f, skin.Lighten(0.2f)), (1f, skin.Darken(0.2f))));
            // The crystal's lower point at y 296 overlaps the hand, which spans y 282 to 318, so
            // it looks held.
            l.Fill(Kit.Poly(cx - 86, 230, cx - 68, 262, cx - 86, 296, cx - 104, 262), Kit.Diag(Rgba.Hex("#B86AF0"), cx - 104, 230, cx - 68, 296, 0.5f, 0.4f));
        });
        // Laid over the finished crystal, so the light tints the stone, the hand and the robe
        // around it.
        BgKit.Glow(c, cx - 86, 262, 60, Rgba.Hex("#D08AFF"), 0.5f);
        c.Fill(Kit.Twinkle(cx - 70, 236, 10), Rgba.White);
        Effects.DropShadow(c, 3, 4, 4, Pal.Shadow);
        return c;
    }
}
