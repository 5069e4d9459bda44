/*
 * Draws sprites for the crafting scenes from filled vector paths: anvil, hammer, blade, smith,
 * sparks, effect layers, a ribbon and a level gauge. Every public method builds and returns a new
 * canvas and keeps no state between calls, so they can run in any order. Pieces that need an ink
 * edge go through Outlined or Kit.Part, while glows, sparks and rings are filled straight onto the
 * canvas and get none. The public constants repeat coordinates used inside the drawings, such as
 * pivots and striking faces, so a drawing and its constants must change together.
 */
using System.Numerics;
using Vastrel.ArtGen.Raster;
using RPath = Vastrel.ArtGen.Raster.Path;

namespace Vastrel.ArtGen.World;

/// <summary>
/// Pictures for the crafts: the reinforcement anvil and its effects, the repair smith in two
/// parts (body and hammer arm), the combination effect layers, the jackpot ribbon and the level gauge.
/// </summary>
static class Crafts
{
    /// <summary>
    /// Runs one drawing callback through Kit.Part and only then adds the shadow, so that the shadow
    /// follows the outlined shape and not the bare fill. Only Anvil asks for the shadow.
    /// </summary>
    static Canvas Outlined(int w, int h, Action<Canvas> draw, float outline = 2.5f, bool shadow = false)
    {
        var c = new Canvas(w, h);
        Kit.Part(c, draw, outline);
        if (shadow) Effects.DropShadow(c, 3, 4, 4, Pal.Shadow);
        return c;
    }

    // ---- anvil and its pieces ----

    /// <summary>The anvil on its block; its working face is the top edge, 30 px below the canvas top.</summary>
    public static Canvas Anvil() => Outlined(280, 200, l =>
    {
        var iron = Rgba.Hex("#5E646E");
        // Wooden block.
        l.Fill(Kit.Rect(70, 120, 140, 76), Kit.Cyl(Pal.Wood, 70, 210));
        // The iron bands run from x 66 to 214 while the block is only 70 to 210 wide. SourceAtop
        // paints just where the layer already has colour, so the 4 px overhang on each side is cut
        // off. This works only while the block is alone on the layer, so the bands must come
        // before the body.
        l.Fill(Kit.Rect(66, 128, 148, 8).Rect(66, 178, 148, 8), Kit.Metal(Pal.Iron, 66, 0, 214, 0), 1f, Blend.SourceAtop);
        // Body: face, horn, waist and feet.
        var top = new RPath();
        top.MoveTo(24, 30);
        top.LineTo(200, 30);
        top.LineTo(214, 30);
        top.LineTo(214, 62);
        top.LineTo(78, 62);
        top.QuadTo(40, 62, 8, 38);
        top.QuadTo(14, 30, 24, 30);
        l.Fill(top.Close(), Kit.Metal(iron.Lighten(0.1f), 0, 30, 0, 62));
        var waist = Kit.Poly(92, 62, 196, 62, 184, 96, 208, 122, 80, 122, 104, 96);
        l.Fill(waist, Kit.Cyl(iron, 80, 208, 0.35f, 0.4f));
        l.Fill(Kit.Rect(24, 30, 190, 6), Rgba.Hex("#C8CED8"), 1f, Blend.SourceAtop);
        l.Fill(Kit.Rect(180, 38, 10, 10), Rgba.Hex("#2A2E34"));
    }, 3, true);

    /// <summary>
    /// Equals the y at which the body path starts in Anvil. The steel in Blade has its underside at
    /// y 28 of its own picture, so placing that picture 30 - 28 = 2 px below the anvil picture's
    /// top rests the steel on the face.
    /// </summary>
    public const float AnvilFace = 30; // working face, px from the anvil picture's top

    /// <summary>The workpiece: a steel blade lying on the anvil.</summary>
    public static Canvas Blade() => Outlined(170, 40, l =>
    {
        var blade = Kit.Poly(36, 14, 150, 14, 166, 21, 150, 28, 36, 28);
        l.Fill(blade, Kit.Metal(Rgba.Hex("#B8C0CC"), 0, 14, 0, 28));
        l.Fill(Kit.Rect(36, 20, 120, 2), Rgba.Hex("#E8EEF6"));
        l.Fill(Kit.RRect(24, 8, 12, 26, 3), Kit.Metal(Pal.Brass, 24, 8, 36, 34));
        l.Fill(Kit.Rect(4, 17, 22, 8), Rgba.Hex("#6A3A22"));
    }, 2);

    /// <summary>Heat on the blade, laid over it and faded in and out.</summary>
    public static Canvas BladeGlow()
    {
        var c = new Canvas(190, 60);
        // This canvas is 20 px larger than Blade's each way, so centring it means an offset of
        // (-10, -10), which puts the middle of the heat at (95, 20) on the blade picture. The
        // gradient reaches zero alpha at radius 80, which is the ellipse's half width, so the glow
        // fades out towards both ends of the blade.
        c.Fill(Kit.Ellipse(105, 30, 80, 18), Kit.Radial(105, 30, 80, (0f, Rgba.Hex("#FFF0A0").WithAlpha(0.95f)), (0.4f, Rgba.Hex("#FF8A1A").WithAlpha(0.7f)), (1f, Rgba.Hex("#FF3A0A").WithAlpha(0))), 1f);
        return c;
    }

    public static Canvas Crack() => Outlined(130, 30, l =>
    {
        l.Fill(new RPath().Stroke(Kit.Pts(8, 16, 30, 10, 46, 20, 64, 8, 82, 18, 100, 12, 122, 20), 3), Rgba.Hex("#1A0A06"));
        l.Fill(new RPath().Stroke(Kit.Pts(46, 20, 52, 28).ToList(), 2).Stroke(Kit.Pts(82, 18, 86, 4), 2), Rgba.Hex("#1A0A06"));
    }, 0);

    public static Canvas Shard() => Outlined(40, 30, l =>
        l.Fill(Kit.Poly(4, 12, 30, 4, 36, 16, 18, 26), Kit.Metal(Rgba.Hex("#B8C0CC"), 4, 4, 36, 26)), 2);

    /// <summary>The anvil's hammer, drawn lying flat with its handle end as the pivot (right) and the head at the left.</summary>
    public static Canvas Hammer() => Outlined(200, 80, l =>
    {
        l.Fill(Kit.RRect(40, 34, 156, 12, 5), Kit.V(34, 46, (0f, Rgba.Hex("#C0885A")), (1f, Rgba.Hex("#6A4224"))));
        l.Fill(Kit.Rect(176, 33, 18, 14), Rgba.Hex("#3A2A20"));
        l.Fill(Kit.RRect(8, 6, 40, 68, 5), Kit.Metal(Rgba.Hex("#8A929C"), 8, 0, 48, 0));
        l.Fill(Kit.Rect(8, 64, 40, 10), Rgba.Hex("#5A626C"));
        l.Fill(Kit.Rect(8, 6, 40, 8), Rgba.Hex("#C8D0D8"));
    }, 2.5f);

    /// <summary>
    /// Taken from the shapes in Hammer: the pivot lies on the centre line of the handle (y 34 to
    /// 46), and the face point is the middle of the head (x 8 to 48) at its lower edge, 6 + 68 =
    /// 74.
    /// </summary>
    public const float HammerPivotX = 188, HammerPivotY = 40, HammerFaceX = 28, HammerFaceY = 74;

    /// <summary>A short bright streak; it flies along its own x axis.</summary>
    public static Canvas Spark()
    {
        var c = new Canvas(34, 12);
        // The gradient goes from transparent at the left to almost white at the right, so the
        // streak has its head at +x and its tail behind. Rotate the picture so that +x points
        // along the flight.
        c.Fill(Kit.Taper(new(2, 6), new(16, 6), new(32, 6), 1, 6), Kit.H(0, 34, (0f, Rgba.Hex("#FF7A1A").WithAlpha(0)), (0.6f, Rgba.Hex("#FFC040")), (1f, Rgba.Hex("#FFFBE0"))));
        return c;
    }

    public static Canvas Star()
    {
        var c = new Canvas(44, 44);
        c.Fill(Kit.Twinkle(22, 22, 20, 0.16f), Kit.Radial(22, 22, 20, (0f, Rgba.White), (0.6f, Rgba.Hex("#FFF2A0")), (1f, Rgba.Hex("#FFC83A"))));
        c.Fill(Kit.Circle(22, 22, 4), Rgba.White);
        return c;
    }

    public static Canvas Flash(Rgba col, int size = 220)
    {
        var c = new Canvas(size, size);
        float r = size / 2f;
        // All stops are fractions of r, so the look is the same at any size. Alpha reaches zero
        // exactly at the circle's edge, which is also the canvas edge, and so no hard rim shows.
        c.Fill(Kit.Circle(r, r, r), Kit.Radial(r, r, r, (0f, Rgba.White), (0.25f, col.WithAlpha(0.85f)), (0.6f, col.WithAlpha(0.3f)), (1f, col.WithAlpha(0))));
        return c;
    }

    /// <summary>A ring of rays for a success.</summary>
    public static Canvas Burst()
    {
        var c = new Canvas(260, 260);
        var rays = new RPath();
        for (int i = 0; i < 16; i++)
        {
            // Even rays reach radius 124 and odd ones 96, giving a long and short alternation
            // around 16 steps of 22.5 degrees. The count must stay even, or two long rays would
            // meet where the circle closes.
            float a = i * MathF.Tau / 16, len = i % 2 == 0 ? 124 : 96, w = 0.09f;
            rays.Polygon(new(130 + MathF.Cos(a - w) * 40, 130 + MathF.Sin(a - w) * 40), new(130 + MathF.Cos(a) * len, 130 + MathF.Sin(a) * len), new(130 + MathF.Cos(a + w) * 40, 130 + MathF.Sin(a + w) * 40));
        }
        // The gradient ends at 124, the length of the long rays, so their tips melt away. The
        // short rays stop at 96 / 124 = 0.77 of the radius and keep a visible point.
        c.Fill(rays, Kit.Radial(130, 130, 124, (0f, Rgba.White), (0.5f, Rgba.Hex("#FFE27A")), (1f, Rgba.Hex("#FFB020").WithAlpha(0))));
        return c;
    }

    public static Canvas Smoke(Rgba col)
    {
        var c = new Canvas(90, 70);
        // The four circles form one path that is filled once, so the puff is shaded as a single
        // cloud and not as four separate balls.
        var puff = new RPath().Circle(30, 40, 22).Circle(52, 30, 24).Circle(64, 46, 18).Circle(42, 50, 18);
        c.Fill(puff, Kit.Radial(42, 30, 50, (0f, col.Lighten(0.3f)), (1f, col.Darken(0.2f))));
        return c;
    }

    // ---- the repair smith, in two parts ----

    public const float ShoulderX = 96, ShoulderY = 92;

    /// <summary>The smith without his hammer arm, facing right, the other hand holding tongs forward.</summary>
    public static Canvas SmithBody()
    {
        var c = new Canvas(200, 260);
        var skin = Rgba.Hex("#D9A07A");
        Kit.Part(c, l =>
        {
            // Legs and boots.
            l.Fill(Kit.Rect(66, 190, 26, 62).Rect(100, 190, 26, 62), Kit.Vert(Rgba.Hex("#4A3A30"), 190, 252));
            l.Fill(Kit.RRect(60, 240, 40, 16, 6).RoundRect(96, 240, 40, 16, 6), Rgba.Hex("#2A1E18"));
        });
        Kit.Part(c, l =>
        {
            var torso = new RPath();
            torso.MoveTo(56, 200);
            torso.CubicTo(44, 150, 52, 96, 88, 82);
            torso.LineTo(112, 82);
            torso.CubicTo(146, 96, 148, 150, 136, 200);
            l.Fill(torso.Close(), Kit.Diag(Rgba.Hex("#A8583A"), 44, 82, 148, 200));
            l.Fill(Kit.Poly(70, 110, 134, 110, 142, 206, 62, 206), Kit.Vert(Rgba.Hex("#5A3A26"), 110, 206));
            // SourceAtop trims the right end of the belt, which runs to x 146, to the curve of the
            // torso. The legs do not get in the way, because they belong to an earlier Kit.Part
            // call.
            l.Fill(Kit.Rect(56, 176, 90, 8), Rgba.Hex("#3A2418"), 1f, Blend.SourceAtop);
        });
        // The far arm rests on the hip.
        Kit.Part(c, l =>
        {
            l.Fill(new RPath().Stroke(Kit.Pts(118, 100, 132, 146, 124, 178), 22), Kit.Diag(skin, 110, 100, 150, 180, 0.25f, 0.35f));
            l.Fill(Kit.Circle(124, 184, 12), Kit.Radial(120, 180, 14, (0f, skin.Lighten(0.2f)), (1f, skin.Darken(0.25f))));
        });
        // Head: bandana, beard.
        Kit.Part(c, l =>
        {
            l.Fill(Kit.Ellipse(104, 52, 30, 34), Kit.Radial(96, 44, 40, (0f, skin.Lighten(0.2f)), (1f, skin.Darken(0.25f))));
            l.Fill(Kit.Poly(74, 46, 132, 40, 134, 30, 122, 18, 96, 14, 76, 26), Kit.Vert(Rgba.Hex("#C0392B"), 14, 46));
            l.Fill(Kit.Poly(76, 38, 62, 30, 58, 44, 70, 46), Rgba.Hex("#A8302A"));
        });
        Kit.Part(c, l =>
        {
            var beard = new RPath();
            beard.MoveTo(86, 56);
            beard.CubicTo(84, 86, 104, 100, 118, 96);
            beard.CubicTo(132, 92, 136, 72, 134, 52);
            beard.QuadTo(112, 66, 86, 56);
            l.Fill(beard.Close(), Kit.V(52, 100, (0f, Rgba.Hex("#8A4A22")), (1f, Rgba.Hex("#5A2E14"))));
        }, 2);
        c.Fill(Kit.Circle(120, 46, 3), Pal.Ink);
        c.Fill(Kit.Ellipse(132, 54, 6, 5), skin.Darken(0.15f));
        // Comes last so that the shadow is made from the whole figure, including the eye and nose,
        // which are drawn straight onto the canvas without an outline.
        Effects.DropShadow(c, 3, 4, 4, Pal.Shadow);
        return c;
    }

    public const float ArmLength = 118;

    /// <summary>The hammer arm, pointing straight right from the shoulder (the pivot) with the hammer head at its end.</summary>
    public static Canvas SmithArm()
    {
        var c = new Canvas(176, 90);
        // Must stay the same colour as the skin in SmithBody, since the two pictures are shown
        // joined at the shoulder.
        var skin = Rgba.Hex("#D9A07A");
        // The height of the arm's axis, equal to ArmPivotY. All shapes below hang off it, but the
        // public constants are plain numbers and do not follow if it changes.
        float sy = 40;
        Kit.Part(c, l =>
        {
            l.Fill(new RPath().Stroke(Kit.Pts(16, sy, 62, sy + 6, 92, sy), 24), Kit.V(sy - 14, sy + 18, (0f, skin.Lighten(0.2f)), (1f, skin.Darken(0.3f))));
            l.Fill(Kit.Circle(96, sy, 13), Kit.Radial(92, sy - 4, 15, (0f, skin.Lighten(0.2f)), (1f, skin.Darken(0.25f))));
        });
        Kit.Part(c, l =>
        {
            l.Fill(Kit.RRect(96, sy - 5, 58, 10, 4), Kit.V(sy - 5, sy + 5, (0f, Rgba.Hex("#C0885A")), (1f, Rgba.Hex("#6A4224"))));
            l.Fill(Kit.RRect(148, sy - 28, 22, 62, 4), Kit.Metal(Rgba.Hex("#8A929C"), 148, 0, 170, 0));
            l.Fill(Kit.Rect(148, sy + 26, 22, 8), Rgba.Hex("#5A626C"));
        });
        // The fist is drawn after the handle, whose near end starts at x 96, so the handle appears
        // to be gripped and not to lie on top of the hand.
        c.Fill(Kit.Circle(104, sy - 1, 10), Kit.Radial(100, sy - 4, 12, (0f, skin.Lighten(0.2f)), (1f, skin.Darken(0.25f))));
        return c;
    }

    /// <summary>
    /// The pivot is the first point of the arm stroke. The face is the middle of the hammer head,
    /// 148 + 22 / 2 = 159, at its lower edge, 40 - 28 + 62 = 74. To attach the unrotated arm, draw
    /// it at (96 - 16, 92 - 40) = (80, 52) on the body picture; the face then lies at (239, 126),
    /// beyond the body's 200 px canvas.
    /// </summary>
    public const float ArmPivotX = 16, ArmPivotY = 40, ArmFaceX = 159, ArmFaceY = 74;

    /// <summary>A dented helmet on the anvil, the piece being repaired.</summary>
    public static Canvas RepairPiece() => Outlined(90, 70, l =>
    {
        var steel = Rgba.Hex("#AEB6C0");
        var helm = new RPath();
        helm.MoveTo(8, 64);
        helm.CubicTo(4, 20, 30, 4, 46, 4);
        helm.CubicTo(62, 4, 88, 20, 82, 64);
        l.Fill(helm.Close(), Kit.Metal(steel, 8, 4, 82, 64));
        l.Fill(Kit.Rect(20, 34, 50, 7), Rgba.Hex("#2A2E34"));
        // The ridge comes after the eye slit and therefore splits it in two; SourceAtop keeps it
        // within the helmet.
        l.Fill(Kit.Rect(43, 4, 6, 60), steel.Lighten(0.3f), 1f, Blend.SourceAtop);
    }, 2.5f);

    // ---- combination effect layers ----

    public static Canvas Swirl(Rgba a, Rgba b)
    {
        var c = new Canvas(300, 300);
        for (int arm = 0; arm < 3; arm++)
        {
            var pts = new List<Vector2>();
            for (int i = 0; i <= 40; i++)
            {
                float t = i / 40f;
                float ang = arm * MathF.Tau / 3 + t * 4.2f;
                // The radius grows from 20 to 140 around the centre at 150, which leaves 10 px to
                // the canvas edge for the width of the band. The arm turns 4.2 radians, about 240
                // degrees, on the way out.
                float r = 20 + t * 120;
                pts.Add(new Vector2(150 + MathF.Cos(ang) * r, 150 + MathF.Sin(ang) * r));
            }
            // Each of the 40 segments is its own stroke because the width changes along the arm: 4
            // px at the first, 22 px at i = 20 and about 5.4 px at the last.
            var band = new RPath();
            for (int i = 0; i + 1 < pts.Count; i++)
                band.Stroke([pts[i], pts[i + 1]], 4 + 18 * MathF.Sin(i / 40f * MathF.PI));
            c.Fill(band, Kit.Radial(150, 150, 145, (0f, Rgba.White), (0.4f, a), (1f, b.WithAlpha(0))));
        }
        return c;
    }

    public static Canvas Ring(Rgba col)
    {
        var c = new Canvas(260, 260);
        // With the even-odd rule the inner circle cuts a hole in the outer one, leaving a band 12
        // px wide.
        var ring = new RPath().Circle(130, 130, 120).Add(new RPath().Circle(130, 130, 108));
        c.Fill(ring, col, 1f, Blend.SourceOver, FillRule.EvenOdd);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            c.Fill(Kit.Poly(130 + MathF.Cos(a) * 100, 130 + MathF.Sin(a) * 100, 130 + MathF.Cos(a + 0.1f) * 92, 130 + MathF.Sin(a + 0.1f) * 92, 130 + MathF.Cos(a - 0.1f) * 92, 130 + MathF.Sin(a - 0.1f) * 92), col);
        }
        // Runs after the ring and its 12 pointers so that both glow. The ring ends at radius 120
        // on a canvas with a half width of 130, which leaves 10 px for the light.
        Effects.Glow(c, 2, 6, col.WithAlpha(0.7f));
        return c;
    }

    public static Canvas Orb()
    {
        var c = new Canvas(40, 40);
        c.Fill(Kit.Circle(20, 20, 18), Kit.Radial(20, 20, 18, (0f, Rgba.White), (0.4f, Rgba.Hex("#C8F4FF")), (1f, Rgba.Hex("#7AC8FF").WithAlpha(0))));
        return c;
    }

    // ---- jackpot ribbon and level gauge ----

    public static Canvas JackpotRibbon()
    {
        var c = new Canvas(560, 150);
        var red = Rgba.Hex("#C8202A");
        Kit.Part(c, l =>
        {
            foreach (int s in new[] { -1, 1 })
            {
                // For s = -1 the tail runs from x 80 out to 8, for s = 1 from 480 to 552, and the
                // notch is cut 22 px back in. The tails go first because the band, from x 64 to
                // 496, must cover their inner 16 px.
                float x0 = 280 + s * 200, x1 = 280 + s * 272;
                l.Fill(Kit.Poly(x0, 56, x1, 56, x1 - s * 22, 88, x1, 120, x0, 120), Kit.Vert(red.Darken(0.4f), 56, 120));
            }
        });
        Kit.Part(c, l =>
        {
            var band = new RPath();
            band.MoveTo(64, 44);
            band.QuadTo(280, 14, 496, 44);
            band.LineTo(496, 112);
            band.QuadTo(280, 82, 64, 112);
            l.Fill(band.Close(), Kit.V(20, 112, (0f, red.Lighten(0.35f)), (0.5f, red), (1f, red.Darken(0.35f))));
            // The gold lines repeat the band's two curves, moved 8 px inwards at the ends and at
            // the control point, so they stay parallel to its edges. Change them along with the
            // band.
            l.Fill(new RPath().Stroke(RPath.QuadPoints(new(68, 52), new(280, 22), new(492, 52)), 4).Stroke(RPath.QuadPoints(new(68, 104), new(280, 74), new(492, 104)), 4), Pal.Gold);
        });
        foreach (var (x, y, r) in new[] { (280f, 10f, 14f), (120f, 26f, 9f), (440f, 26f, 9f) })
            Kit.Part(c, l => l.Fill(new RPath().Star(x, y + 4, 5, r, r * 0.45f), Kit.Orb(Pal.Gold, x, y + 4, r)), 2);
        c.Fill(Kit.Twinkle(60, 30, 14), Rgba.White);
        c.Fill(Kit.Twinkle(506, 124, 12), Rgba.White);
        Effects.DropShadow(c, 3, 5, 5, new Rgba(0, 0, 0, 0.4f));
        return c;
    }

    /// <summary>
    /// The fill size is the slot inside the frame: 320 - 2 * 10 = 300 by 34 - 2 * 9 = 16. A full
    /// bar therefore belongs at (10, 9) on the frame picture.
    /// </summary>
    public const int GaugeW = 320, GaugeH = 34, GaugeFillW = 300, GaugeFillH = 16;
    public static readonly int[] GaugeBorder = [16, 12, 16, 12];

    public static Canvas GaugeFrame()
    {
        var c = new Canvas(GaugeW, GaugeH);
        Kit.Part(c, l =>
        {
            l.Fill(Kit.RRect(3, 3, GaugeW - 6, GaugeH - 6, 12), Kit.Metal(Rgba.Hex("#8A6A4A"), 0, 3, 0, GaugeH - 3));
            // Erases the metal where the slot goes, and the next fill lays the dark groove into
            // the same rounded rectangle, so the two must keep equal bounds. The four tick lines
            // then split its 300 px into five bands of 60.
            l.Fill(Kit.RRect(10, 9, GaugeW - 20, GaugeH - 18, 7), Rgba.Black, 1f, Blend.DestinationOut);
            l.Fill(Kit.RRect(10, 9, GaugeW - 20, GaugeH - 18, 7), Kit.V(9, GaugeH - 9, (0f, Rgba.Hex("#120C0A")), (1f, Rgba.Hex("#2E2420"))));
            // Five band ticks.
            for (int i = 1; i < 5; i++) l.Fill(Kit.Rect(10 + (GaugeW - 20) * i / 5f - 1, 9, 2, GaugeH - 18), new Rgba(1, 1, 1, 0.15f));
        }, 2);
        return c;
    }

    public static Canvas GaugeFill()
    {
        var c = new Canvas(GaugeFillW, GaugeFillH);
        c.Fill(Kit.RRect(0, 0, GaugeFillW, GaugeFillH, 6), Kit.V(0, GaugeFillH, (0f, Rgba.Hex("#FFF2A0")), (0.5f, Rgba.Hex("#FFCC00")), (1f, Rgba.Hex("#D08A00"))));
        c.Fill(Kit.RRect(4, 2, GaugeFillW - 8, 4, 2), new Rgba(1, 1, 1, 0.6f));
        return c;
    }

    /// <summary>
    /// The point of the gem is at x 17, the middle of the 34 px canvas, so centring the picture on
    /// a level makes the tip mark it.
    /// </summary>
    public static Canvas GaugeHandle() => Outlined(34, 40, l =>
    {
        l.Fill(Kit.Poly(17, 38, 4, 20, 10, 6, 24, 6, 30, 20), Kit.Diag(Rgba.Hex("#7AE0FF"), 4, 6, 30, 38, 0.5f, 0.4f));
        l.Fill(Kit.Poly(17, 38, 4, 20, 17, 20), Rgba.Hex("#3A8AC0"), 0.5f);
    }, 2);
}
