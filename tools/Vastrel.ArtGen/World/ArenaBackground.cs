/*
 * Paints the arena on one canvas from back to front, so each step covers what lies behind it: sky,
 * stands, wall, floor, banners, braziers, then night fog or daylight shafts, and a vignette last.
 * Normal and Shadow run the same Draw and differ only in the Mood they pass, which supplies the
 * palette and the Night switch. The curved parts all take their bend from Bow, mostly through
 * TierTop, WallY and WallB, so stands, wall, floor edge and props stay joined when the curve
 * changes. Stars and spectators come from fixed or row-based seeds, so their layout repeats on
 * each run.
 */
using System.Numerics;
using Vastrel.ArtGen.Raster;
using RPath = Vastrel.ArtGen.Raster.Path;
using static Vastrel.ArtGen.World.BgKit;

namespace Vastrel.ArtGen.World;

/// <summary>
/// The battle arena: stands full of spectators, banners and braziers on the arena wall, a
/// flagstone floor in perspective. Drawn by day, or at night in purple fog for the shadow duel.
/// The fighters stand around y 560..620, so the floor there is kept plain and lit.
/// </summary>
static class ArenaBackground
{
    /// <summary>
    /// Each colour is chosen from Night when it is read, which keeps the two palettes side by side.
    /// Drawing steps also read Night directly for what only one mood has, such as the stars.
    /// </summary>
    sealed record Mood(bool Night)
    {
        public Rgba SkyTop => Night ? Rgba.Hex("#0B0A1E") : Rgba.Hex("#5E9BD6");
        public Rgba SkyLow => Night ? Rgba.Hex("#2B2452") : Rgba.Hex("#F7DDA6");
        public Rgba Stone => Night ? Rgba.Hex("#4A4766") : Rgba.Hex("#C7A57B");
        public Rgba StoneDark => Night ? Rgba.Hex("#2A2840") : Rgba.Hex("#8C6A4B");
        public Rgba Mortar => Night ? Rgba.Hex("#17152A") : Rgba.Hex("#5C4230");
        public Rgba Floor => Night ? Rgba.Hex("#3C3758") : Rgba.Hex("#D2B07C");
        public Rgba FloorJoint => Night ? Rgba.Hex("#1D1A30") : Rgba.Hex("#7B5C3E");
        public Rgba Banner => Night ? Rgba.Hex("#3B1E5A") : Rgba.Hex("#B3261E");
        public Rgba Trim => Night ? Rgba.Hex("#8E86C8") : Pal.Gold;
        public Rgba FlameOuter => Night ? Rgba.Hex("#5B3BFF") : Rgba.Hex("#E8501A");
        public Rgba FlameInner => Night ? Rgba.Hex("#C9B8FF") : Rgba.Hex("#FFE27A");
        public Rgba Light => Night ? Rgba.Hex("#8C7CFF") : Rgba.Hex("#FFB347");
    }

    public static Canvas Normal() => Draw(new Mood(false));
    public static Canvas Shadow() => Draw(new Mood(true));

    // Rows of the far stands bend down towards the sides, as the bowl comes closer.
    static float Bow(float x) { float d = (x - W / 2f) / (W / 2f); return d * d; }

    /// <summary>
    /// Heights at the centre column, where Bow is 0; WallY and WallB add the drop towards the
    /// sides.
    /// </summary>
    const float WallTop = 318, WallBottom = 468;

    /// <summary>
    /// NightGrade has to follow the props, because it tints and fogs what is already on the canvas;
    /// a prop drawn after it would keep its full colour and stand in front of the fog.
    /// </summary>
    static Canvas Draw(Mood m)
    {
        var c = new Canvas(W, H);
        Sky(c, m);
        Stands(c, m);
        Wall(c, m);
        Floor(c, m);
        Banners(c, m);
        Braziers(c, m);
        if (m.Night) NightGrade(c);
        else
        {
            Shafts(c, Rgba.Hex("#FFE3A8"), 0.14f, 11, 0.6f, 640);
        }
        Vignette(c, m.Night ? 0.6f : 0.42f);
        return c;
    }

    static void Sky(Canvas c, Mood m)
    {
        // The gradient ends at y 190, where the arcade's lower edge sits at the centre. That edge
        // drops to 230 at the sides, so sky below it is hidden.
        Paint(c, (x, y) => Rgba.Lerp(m.SkyTop, m.SkyLow, Smooth(0, 190, y)), 0, 260);
        if (m.Night)
        {
            var rng = new Rng(77);
            var stars = new RPath();
            // The stars share one path and one fill, so two that overlap do not add up to a
            // brighter spot.
            for (int i = 0; i < 120; i++) stars.Circle(rng.Range(0, W), rng.Range(0, 150), rng.Range(0.6f, 1.6f));
            c.Fill(stars, new Rgba(1, 1, 1, 0.8f));
            // The gradient's centre is 10 left and 8 above the disc's, which puts the bright side
            // at the upper left.
            c.Fill(Kit.Circle(1010, 70, 34), Kit.Radial(1000, 62, 40, (0f, Rgba.Hex("#FFFDF0")), (1f, Rgba.Hex("#C9C6E8"))));
            Glow(c, 1010, 70, 160, Rgba.Hex("#9C95E0"), 0.45f);
        }
        else
        {
            Cloud(c, 230, 70, 260, 60, Rgba.Hex("#FFFFFF"), Rgba.Hex("#F2C79A"), 1);
            Cloud(c, 900, 48, 320, 56, Rgba.Hex("#FFFFFF"), Rgba.Hex("#F0C08C"), 2);
            Cloud(c, 1180, 120, 180, 40, Rgba.Hex("#FFF8EC"), Rgba.Hex("#EDBA86"), 3);
            Glow(c, 140, 0, 420, Rgba.Hex("#FFE6B0"), 0.55f);
        }
    }

    static void Stands(Canvas c, Mood m)
    {
        // The upper arcade: a ring of arches against the sky.
        float top = 92;
        // The lower edge runs from 190 to 230 while the first tier starts at 180 to 222, so the
        // tier overlaps the arcade and no sky shows between them.
        var arcade = Band(x => top + 30 * Bow(x), x => 190 + 40 * Bow(x));
        c.Fill(arcade, m.StoneDark.Lighten(0.05f));
        var holes = new RPath();
        for (int i = 0; i < 22; i++)
        {
            float x = 30 + i * 58;
            float y = top + 30 * Bow(x) + 14;
            holes.RoundRect(x - 16, y, 32, 60, 15);
        }
        // The arches are painted in a darkened sky mix instead of being cut out, so clouds or
        // stars behind them do not show through.
        c.Fill(holes, Rgba.Lerp(m.SkyLow, m.SkyTop, 0.3f).Darken(0.25f));
        c.Fill(Band(x => top + 30 * Bow(x) - 8, x => top + 30 * Bow(x) + 6), m.Stone.Lighten(0.08f));
        // Pennants on the rim.
        for (int i = 0; i < 9; i++)
        {
            float x = 70 + i * 142;
            float y = top + 30 * Bow(x) - 8;
            Kit.Line(c, Pal.Ink, 3, x, y, x, y - 56);
            var flag = Kit.Poly(x + 1, y - 56, x + 40, y - 48, x + 1, y - 38);
            c.Fill(flag, i % 2 == 0 ? m.Banner : m.Trim.Darken(0.1f));
        }

        // Tiers of seats, far to near, each with its crowd.
        int rows = 7;
        // Far to near matters: heads rise above their own tier's top edge and must land on the
        // tier behind, which is already painted.
        for (int r = 0; r < rows; r++)
        {
            // A for variable is shared by the lambdas that capture it, so this copy pins the row
            // for each tier.
            int row = r;
            // The extra 2 pixels run under the next tier and close the seam between them.
            var seat = Band(x => TierTop(row, x), x => TierTop(row + 1, x) + 2);
            float shade = 0.78f + r * 0.03f;
            c.Fill(seat, Mul(m.Stone, shade));
            c.Fill(Band(x => TierTop(row + 1, x) - 2, x => TierTop(row + 1, x) + 2), Mul(m.StoneDark, shade));
            Crowd(c, m, r);
        }
    }

    /// <summary>
    /// Row 0 lies at 180 in the centre and 222 at the sides; r = 7 gives 320 and 390, the lower
    /// edge of the last tier. Tiers are thus 20 deep at the centre and 24 at the sides, and the
    /// wall, drawn later, covers the last edge.
    /// </summary>
    static float TierTop(int r, float x) => 180 + r * 20 + (42 + r * 4) * Bow(x);

    static void Crowd(Canvas c, Mood m, int row)
    {
        var colours = m.Night
            ? new[] { "#2E2A4A", "#3A3358", "#282440", "#403A62" }
            : new[] { "#9E3B2F", "#3F5F8F", "#C9A34A", "#5C7F3F", "#7A4E8C", "#D9D0BC", "#8C5A36", "#B86B2E" };
        // One path per clothing colour lets a whole row be painted with one fill per colour plus
        // one for the heads.
        var paths = colours.Select(_ => new RPath()).ToArray();
        var heads = new RPath();
        // The seed depends on the row, so rows differ but repeat on each run. Adding or reordering
        // rng calls reshuffles every spectator after that point in the row.
        var rng = new Rng((uint)(row * 131 + 17));
        float scale = 0.75f + row * 0.06f;
        // Spacing grows with the figures, from 9.75 in row 0 to 14.43 in row 6, and the loop
        // overshoots both edges so the sides are not left bare.
        for (float x = -6; x < W + 6; x += 13 * scale)
        {
            if (rng.F() < 0.12f) continue;
            float px = x + rng.Range(-3, 3);
            float by = TierTop(row, px) + 8 + rng.Range(-1.5f, 1.5f);
            float bw = 10 * scale, bh = 11 * scale;
            int k = rng.Int(colours.Length);
            bool cheer = rng.F() < 0.15f;
            paths[k].RoundRect(px - bw / 2, by - bh, bw, bh + 4, 4 * scale);
            if (cheer) paths[k].Rect(px + bw / 2 - 2, by - bh - 8 * scale, 2.5f * scale, 9 * scale);
            heads.Circle(px, by - bh - 3.5f * scale, 4.2f * scale);
        }
        // By day the rows brighten from 0.72 at the back to 0.96 at the front; at night they stay
        // equally dim.
        float dim = m.Night ? 0.7f : 0.72f + row * 0.04f;
        for (int i = 0; i < colours.Length; i++) c.Fill(paths[i], Mul(Rgba.Hex(colours[i]), dim));
        c.Fill(heads, Mul(m.Night ? Rgba.Hex("#25213A") : Rgba.Hex("#D9A27A"), dim));
    }

    /// <summary>
    /// The top drops 58 at the sides and the base only 46, so the wall is 150 high at the centre
    /// and 138 at the edges.
    /// </summary>
    static float WallY(float x) => WallTop + 58 * Bow(x);
    static float WallB(float x) => WallBottom + 46 * Bow(x);

    static void Wall(Canvas c, Mood m)
    {
        var wall = Band(WallY, WallB);
        var layer = new Canvas(W, H);
        layer.Fill(wall, new FnPaint((x, y) =>
        {
            // Depth is measured from the curved top, not the canvas, so the stone courses bend
            // with the wall.
            float dy = y - WallY(x);
            var col = Masonry(x, dy, 64, 30, m.Stone, m.Mortar, 21);
            return Mul(col, 0.92f - 0.25f * Smooth(0, 150, dy));
        }));
        c.Draw(layer);
        // Coping along the top and a gate at the middle.
        c.Fill(Band(x => WallY(x) - 10, x => WallY(x) + 8), Kit.V(WallTop - 10, WallTop + 60, (0f, m.Stone.Lighten(0.25f)), (1f, m.Stone.Darken(0.1f))));
        c.Fill(Band(x => WallY(x) + 8, x => WallY(x) + 12), m.StoneDark.Darken(0.3f));
        // The gate's foot is flat at WallBottom although the wall's base curves. At the frame's
        // edge, 94 from the centre, the base has dropped by only about 1 pixel, so the difference
        // hardly shows.
        float gx = 640, gTop = WallTop + 18, gBot = WallBottom;
        var arch = new RPath();
        arch.MoveTo(gx - 78, gBot);
        arch.LineTo(gx - 78, gTop + 70);
        arch.CubicTo(gx - 78, gTop - 6, gx + 78, gTop - 6, gx + 78, gTop + 70);
        arch.LineTo(gx + 78, gBot);
        var frame = new RPath();
        frame.MoveTo(gx - 94, gBot);
        frame.LineTo(gx - 94, gTop + 70);
        // The curve does not reach its control points: halfway it is at gTop - 2, against gTop +
        // 13 for the opening. That leaves a 15 pixel ring of stone at the crown, which the
        // keystone overlaps.
        frame.CubicTo(gx - 94, gTop - 26, gx + 94, gTop - 26, gx + 94, gTop + 70);
        frame.LineTo(gx + 94, gBot);
        c.Fill(frame.Close(), Kit.Vert(m.Stone.Lighten(0.1f), gTop - 20, gBot));
        c.Fill(arch.Close(), Kit.V(gTop, gBot, (0f, Rgba.Hex("#140C08")), (1f, m.Night ? Rgba.Hex("#0A0814") : Rgba.Hex("#2A1A10"))));
        // Portcullis bars.
        var bars = new RPath();
        for (int i = -3; i <= 3; i++) bars.Rect(gx + i * 20 - 2.5f, gTop + 10, 5, gBot - gTop - 10);
        for (int j = 0; j < 5; j++) bars.Rect(gx - 74, gTop + 40 + j * 24, 148, 4);
        // The bars are straight and would cross the arch's rounded shoulders, so they go on their
        // own layer and are cut to the opening's shape before being drawn.
        var barLayer = new Canvas(W, H);
        barLayer.Fill(bars, m.Night ? Rgba.Hex("#3A3650") : Rgba.Hex("#4A3A2E"));
        var clip = new Canvas(W, H);
        clip.Fill(arch, Rgba.White);
        MaskBy(barLayer, clip);
        c.Draw(barLayer);
        // Keystone.
        c.Fill(Kit.Poly(gx - 14, gTop - 24, gx + 14, gTop - 24, gx + 10, gTop + 6, gx - 10, gTop + 6), Kit.Vert(m.Stone.Lighten(0.2f), gTop - 24, gTop + 6));
    }

    /// <summary>
    /// Changes layer in place and leaves mask alone. Colour is scaled together with alpha, as
    /// premultiplied pixels need. Both canvases must have the same pixel size, since one index
    /// walks them both.
    /// </summary>
    static void MaskBy(Canvas layer, Canvas mask)
    {
        for (int i = 0; i < layer.PixelWidth * layer.PixelHeight; i++)
        {
            float a = mask.Pixels[i * 4 + 3];
            for (int k = 0; k < 4; k++) layer.Pixels[i * 4 + k] *= a;
        }
    }

    static void Floor(Canvas c, Mood m)
    {
        // The floor begins at y 468 or lower, at least 168 below the horizon, so no floor pixel
        // comes near the line where the perspective would stretch without limit.
        const float horizon = 300;
        var floor = Band(WallB, _ => H + 2);
        var layer = new Canvas(W, H);
        layer.Fill(floor, new FnPaint((x, y) =>
        {
            var (u, v, px) = FloorUV(x, y, horizon, W / 2f, 1700, 4.2f);
            var (id, joint) = Flags(u, v, px, 5, 0.035f);
            // Grain is sampled in floor coordinates, so it shrinks with distance like the
            // flagstones; the sand below uses screen coordinates and does not.
            float grain = Noise.Fbm(u * 3.1f, v * 3.1f, 8, 4);
            var stone = Mul(m.Floor, 0.86f + 0.22f * id);
            stone = Mul(stone, 0.84f + 0.3f * grain);
            var col = Rgba.Lerp(stone, m.FloorJoint, joint * 0.85f);
            // Sand drifts soften the joints in the middle, where the fighters scuff the floor.
            float sand = Smooth(0.45f, 0.8f, Noise.Fbm(x / 140f, y / 60f, 12, 3));
            // Drifts lie wherever the noise passes 0.45. Even at full strength they blend in only
            // 45 percent, so the joints stay faintly visible.
            col = Rgba.Lerp(col, Mul(m.Floor, 1.02f), sand * 0.45f);
            // Shade under the wall, fading away from it.
            float fromWall = y - WallB(x);
            col = Mul(col, 0.62f + 0.38f * Smooth(0, 90, fromWall));
            return col;
        }));
        c.Draw(layer);
        // A light pool where the fight happens.
        var pool = m.Night ? Rgba.Hex("#7C6CFF") : Rgba.Hex("#FFE1A0");
        Glow(c, 640, 600, 470, pool, m.Night ? 0.2f : 0.14f);
    }

    static void Banners(Canvas c, Mood m)
    {
        foreach (float x in new[] { 150f, 400f, 880f, 1130f })
        {
            // Each banner hangs from the wall's curve: at x 150 Bow is about 0.59, which puts the
            // top near 356 instead of 322.
            float top = WallY(x) + 4;
            float w = 66, h = 128;
            var cloth = new RPath();
            cloth.MoveTo(x - w / 2, top);
            cloth.LineTo(x + w / 2, top);
            cloth.LineTo(x + w / 2, top + h);
            cloth.LineTo(x, top + h - 22);
            cloth.LineTo(x - w / 2, top + h);
            cloth.Close();
            // A layer of its own lets SourceAtop confine folds and trim to the cloth, and lets the
            // outline and shadow follow the finished shape. The outline comes first so that the
            // shadow includes it.
            var layer = new Canvas(W, H);
            layer.Fill(cloth, Kit.H(x - w / 2, x + w / 2, (0f, m.Banner.Darken(0.25f)), (0.35f, m.Banner.Lighten(0.15f)), (0.7f, m.Banner), (1f, m.Banner.Darken(0.4f))));
            // Folds.
            for (int f = -1; f <= 1; f++)
                layer.Fill(new RPath().Rect(x + f * 20 - 3, top, 6, h), new Rgba(0, 0, 0, 0.12f), 1f, Blend.SourceAtop);
            layer.Fill(new RPath().Rect(x - w / 2, top + 10, w, 5).Rect(x - w / 2, top + h - 36, w, 4), m.Trim, 1f, Blend.SourceAtop);
            Emblem(layer, x, top + 56, m);
            Effects.Outline(layer, 2.5f, Pal.Ink);
            Effects.DropShadow(layer, 5, 6, 5, new Rgba(0, 0, 0, 0.35f));
            c.Draw(layer);
            // The pole it hangs from.
            c.Fill(Kit.RRect(x - w / 2 - 8, top - 6, w + 16, 8, 4), Kit.Metal(m.Trim.Darken(0.2f), 0, top - 6, 0, top + 2));
            c.Fill(Kit.Circle(x - w / 2 - 8, top - 2, 6).Circle(x + w / 2 + 8, top - 2, 6), m.Trim);
        }
    }

    // Crossed swords over a sun disc: the arena's own crest.
    static void Emblem(Canvas layer, float x, float y, Mood m)
    {
        layer.Fill(new RPath().Star(x, y, 12, 22, 15), m.Trim);
        layer.Fill(Kit.Circle(x, y, 13), Kit.Orb(m.Trim, x, y, 13));
        foreach (int s in new[] { -1, 1 })
        {
            // The sword is modelled around the origin, point down. Rotation is the left factor and
            // so applies first; swapped, it would swing the sword around the canvas corner instead
            // of the crest.
            var blade = Kit.Poly(-2.5f, -24, 2.5f, -24, 2.5f, 14, 0, 20, -2.5f, 14).Transformed(
                Matrix3x2.CreateRotation(s * 0.7f) * Matrix3x2.CreateTranslation(x, y));
            layer.Fill(blade, Rgba.Hex("#E8ECF0"));
            var guard = Kit.Poly(-8, -14, 8, -14, 8, -11, -8, -11).Transformed(Matrix3x2.CreateRotation(s * 0.7f) * Matrix3x2.CreateTranslation(x, y));
            layer.Fill(guard, Pal.Ink);
        }
    }

    static void Braziers(Canvas c, Mood m)
    {
        foreach (float x in new[] { 275f, 520f, 760f, 1005f })
        {
            float y = WallB(x) - 8;
            var part = new Canvas(W, H);
            part.Fill(Kit.Poly(x - 5, y, x + 5, y, x + 3, y - 70, x - 3, y - 70), Kit.Metal(Pal.Iron, x - 5, 0, x + 5, 0));
            part.Fill(Kit.Poly(x - 14, y + 2, x + 14, y + 2, x + 8, y - 6, x - 8, y - 6), Pal.Iron.Darken(0.3f));
            var bowl = new RPath();
            bowl.MoveTo(x - 24, y - 78);
            bowl.LineTo(x + 24, y - 78);
            bowl.QuadTo(x + 20, y - 58, x, y - 56);
            bowl.QuadTo(x - 20, y - 58, x - 24, y - 78);
            part.Fill(bowl.Close(), Kit.Metal(Pal.Iron.Lighten(0.1f), x - 24, y - 78, x + 24, y - 56));
            Effects.Outline(part, 2.2f, Pal.Ink);
            c.Draw(part);
            // Glow and flame go straight onto the scene, after the ironwork's outline, so they get
            // no ink edge. The glow comes first, leaving the flame crisp on top.
            Glow(c, x, y - 100, 150, m.Light, m.Night ? 0.55f : 0.4f);
            Flame(c, x, y - 76, 34, 56, (int)x, m.FlameOuter, m.FlameInner);
        }
    }

    // Night: cool the whole picture, then lay bands of drifting purple-blue fog over the floor and wall.
    static void NightGrade(Canvas c)
    {
        Multiply(c, (x, y) => new Vector3(0.78f, 0.76f, 0.96f));
        Add(c, (x, y) =>
        {
            // Dividing x by 260 but y by 48 stretches the noise into long flat streaks, and the
            // small y term in the first coordinate slants them.
            float n = Noise.Fbm(x / 260f + y / 500f, y / 48f, 41, 4);
            float wisps = Smooth(0.42f, 0.78f, n);
            // A thick bank along the foot of the wall, thinner mist over the near floor.
            float bank = MathF.Exp(-MathF.Pow((y - 470 - 40 * Bow(x)) / 60f, 2)) * 0.75f;
            float low = Smooth(520, 720, y) * 0.35f;
            float high = MathF.Exp(-MathF.Pow((y - 300) / 50f, 2)) * 0.3f;
            // Wisps scale the fog between 0.35 and 1, so gaps thin it without clearing it. At the
            // bank's centre that gives 0.75 × 0.8 = 0.6 at the thickest and about 0.21 at the
            // thinnest.
            float fog = (bank + low + high) * (0.35f + 0.65f * wisps);
            var tone = Rgba.Lerp(Rgba.Hex("#4B3FA8"), Rgba.Hex("#9A86E8"), wisps);
            return new Vector4(tone.R, tone.G, tone.B, fog * 0.8f);
        });
    }
}
