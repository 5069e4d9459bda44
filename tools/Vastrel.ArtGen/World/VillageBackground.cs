/*
 * Paints the street scene from back to front onto one new canvas: sky, sun and clouds, two ridges,
 * a castle, two wooded hills, then verge, street and lower verge, with light shafts and a vignette
 * over everything. Landscape shapes come from height functions (RidgeY, HillY) that serve both as
 * a band's upper edge and inside its paint, so shading follows the outline. Scattered details draw
 * from generators with fixed seeds, so the layout repeats from run to run. Changing a seed, or the
 * order in which random values are drawn, moves the details that follow.
 */
using System.Numerics;
using Vastrel.ArtGen.Raster;
using RPath = Vastrel.ArtGen.Raster.Path;
using static Vastrel.ArtGen.World.BgKit;

namespace Vastrel.ArtGen.World;

/// <summary>
/// The village street, one screen wide (the village does not scroll): sky, far mountains, rolling
/// hills, and an empty grass verge along y 400..470 where the building pieces stand on the
/// street's back edge. The cobbled street runs from y 470 to 640.
/// </summary>
static class VillageBackground
{
    /// <summary>
    /// The hills, the upper verge and the top of the street are all measured from GroundLine.
    /// StreetBottom ends the cobbles and places the lower verge.
    /// </summary>
    public const float GroundLine = 470, StreetBottom = 642;

    public static Canvas Draw()
    {
        var c = new Canvas(W, H);
        // The sky turns from blue to pale blue down to y = 198 (t = 0.6), then to a warm tone at y
        // = 330. The clamp holds that warm tone below 330, where t goes past 1.
        Paint(c, (x, y) =>
        {
            float t = y / 330f;
            return t < 0.6f ? Rgba.Lerp(Rgba.Hex("#5FA6E3"), Rgba.Hex("#A9D4F0"), t / 0.6f) : Rgba.Lerp(Rgba.Hex("#A9D4F0"), Rgba.Hex("#FCE9C6"), Math.Clamp((t - 0.6f) / 0.4f, 0, 1));
        }, 0, 420);
        Glow(c, 1080, 60, 300, Rgba.Hex("#FFF3C8"), 0.5f);
        c.Fill(Kit.Circle(1080, 60, 34), Kit.Radial(1080, 60, 34, (0f, Rgba.Hex("#FFFFF4")), (0.8f, Rgba.Hex("#FFF1B0")), (1f, Rgba.Hex("#FFE38A"))));
        Cloud(c, 180, 80, 240, 50, Rgba.White, Rgba.Hex("#D7E6F4"), 4);
        Cloud(c, 620, 50, 300, 46, Rgba.White, Rgba.Hex("#DCE8F4"), 5);
        Cloud(c, 900, 150, 180, 34, Rgba.White, Rgba.Hex("#E2E9F2"), 6);
        Cloud(c, 380, 180, 140, 26, new Rgba(1, 1, 1, 0.85f), Rgba.Hex("#E8EEF5"), 7);

        Ridge(c, 236, 70, 0.0042f, 11, Rgba.Hex("#9DB5CE"), Rgba.Hex("#B8CADC"), snow: true);
        Ridge(c, 282, 48, 0.0065f, 12, Rgba.Hex("#7F9DBB"), Rgba.Hex("#98B2CA"), snow: false);
        Castle(c, 930, 278);
        Hill(c, 318, 36, 0.006f, 13, Rgba.Hex("#86B861"), Rgba.Hex("#6C9E4C"));
        // Must share frequency and seed with the hill before it, so the trees rise and fall in
        // phase with its crest. The base of 320 becomes 318, the hill's own, once DistantTrees
        // takes off 2.
        DistantTrees(c, 320, 14, 0.006f, 13, Rgba.Hex("#4F8A3C"), 40);
        Hill(c, 360, 30, 0.008f, 14, Rgba.Hex("#73A84E"), Rgba.Hex("#5A8F3D"));
        DistantTrees(c, 362, 20, 0.008f, 14, Rgba.Hex("#3F7A32"), 26);
        // The verge the buildings stand on.
        c.Fill(Band(x => 398 + 8 * MathF.Sin(x * 0.01f), _ => GroundLine + 6), Kit.V(398, GroundLine, (0f, Rgba.Hex("#6FAE45")), (1f, Rgba.Hex("#55903A"))));
        Grass(c, 402, GroundLine, 21, Rgba.Hex("#4E8A34"), Rgba.Hex("#8CC65A"));
        Street(c);
        Verge(c);
        // Shafts and vignette come last because they are meant to tint the finished scene,
        // foreground included.
        Shafts(c, Rgba.Hex("#FFF6D8"), 0.08f, 3, -0.5f, 520);
        Vignette(c, 0.28f);
        return c;
    }

    // A chain of peaks: the highest of several jagged triangles at each x.
    static float RidgeY(float x, float baseY, float amp, float freq, int seed)
    {
        float best = 0;
        // Three peaks fit into one period of freq: 0.0042 gives 238 / 3, or about 79 pixels
        // between them.
        float spacing = 1f / freq / 3f;
        int k0 = (int)MathF.Floor(x / spacing) - 2;
        // Looks at five cells, from two left of x to two right. With Hash in 0 to 1 a peak reaches
        // at most 1.5 spacings sideways, and peaks in cells further out are at least 2 away, so
        // none is missed. Wider peaks would need a wider loop, or the ridge would show jumps.
        for (int k = k0; k <= k0 + 4; k++)
        {
            float px = (k + Hash(k, 1, seed)) * spacing;
            float ph = 0.45f + 0.55f * Hash(k, 2, seed);
            float slope = ph / (spacing * (0.9f + 0.6f * Hash(k, 3, seed)));
            best = MathF.Max(best, ph - MathF.Abs(x - px) * slope);
        }
        best += (Noise.Fbm(x * freq * 8, seed, seed, 3) - 0.5f) * 0.12f;
        // The result is clamped so the ridge does not sink below baseY, even where noise pushes
        // the height under zero.
        return baseY - amp * MathF.Max(0, best);
    }

    static void Ridge(Canvas c, float baseY, float amp, float freq, int seed, Rgba dark, Rgba light, bool snow)
    {
        var band = Band(x => RidgeY(x, baseY, amp, freq, seed), _ => baseY + 120, step: 3);
        c.Fill(band, new FnPaint((x, y) =>
        {
            // Lit and shaded flanks alternate with the slope: compare with the ridge a little to the left.
            float here = RidgeY(x, baseY, amp, freq, seed), left = RidgeY(x - 3, baseY, amp, freq, seed);
            float lit = here < left ? 1 : 0;
            float streak = Noise.Fbm(x * 0.05f, y * 0.012f, seed + 1, 3);
            var col = Rgba.Lerp(dark, light, lit * 0.7f + streak * 0.3f);
            // Height is 0 at baseY and 1 at baseY - amp. Snow starts between 0.55 and 0.70
            // depending on the streak noise, which breaks up the snow line. For the far ridge
            // (236, 70) a height of 0.55 is y = 197.5.
            float height = (baseY - y) / amp;
            if (snow && height > 0.55f + 0.15f * streak) col = Rgba.Lerp(col, lit > 0 ? Rgba.Hex("#F6FAFF") : Rgba.Hex("#D2DDEA"), 0.9f);
            return Rgba.Lerp(col, Rgba.Hex("#CFE0EE"), Smooth(baseY - amp, baseY + 60, y) * 0.4f);
        }));
    }

    /// <summary>
    /// The seed doubles as the phase of the sine. With noise in 0 to 1 the bracket stays within 0
    /// to 1, so the crest lies between baseY - amp and baseY.
    /// </summary>
    static float HillY(float x, float baseY, float amp, float freq, int seed) =>
        baseY - amp * (0.5f + 0.5f * MathF.Sin(x * freq + seed) * (0.7f + 0.3f * Noise.Value(x * freq, 1, seed)));

    static void Hill(Canvas c, float baseY, float amp, float freq, int seed, Rgba light, Rgba dark)
    {
        var band = Band(x => HillY(x, baseY, amp, freq, seed), _ => GroundLine);
        c.Fill(band, new FnPaint((x, y) =>
        {
            // Depth is measured from the crest at this x, not from a fixed line, so the light rim
            // follows the hill's curve and fades to dark 70 pixels down.
            float d = y - HillY(x, baseY, amp, freq, seed);
            var col = Rgba.Lerp(light, dark, Smooth(0, 70, d));
            float patch = Noise.Fbm(x / 60f, y / 20f, seed, 3);
            return Mul(col, 0.92f + 0.16f * patch);
        }));
    }

    static void DistantTrees(Canvas c, float baseY, float amp, float freq, int seed, Rgba col, int count)
    {
        var rng = new Rng((uint)seed * 97);
        var trees = new RPath();
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(0, W);
            // Y grows downward, so the added 4 to 14 plants the trunks on the slope below the
            // crest, not on the skyline.
            float y = HillY(x, baseY - 2, amp * 1.2f, freq, seed) + rng.Range(4, 14);
            float r = rng.Range(5, 9);
            trees.Circle(x, y - r, r);
            trees.Circle(x + r * 0.8f, y - r * 0.6f, r * 0.7f);
        }
        c.Fill(trees, col);
        // A lighter copy at half strength, shifted up and left, gives the flat crowns a lit side.
        c.Fill(trees.Transformed(Matrix3x2.CreateTranslation(-1.5f, -2)), col.Lighten(0.18f), 0.5f);
    }

    /// <summary>
    /// Here (x, y) is the bottom centre. The parts go into one path, so walls, towers and roofs
    /// fill as a single flat silhouette.
    /// </summary>
    static void Castle(Canvas c, float x, float y)
    {
        var col = Rgba.Hex("#8AA3BD");
        var p = new RPath();
        p.Rect(x - 40, y - 30, 80, 30);
        p.Rect(x - 52, y - 52, 16, 52);
        p.Rect(x + 36, y - 52, 16, 52);
        p.Rect(x - 12, y - 64, 24, 64);
        for (int i = 0; i < 4; i++) p.Rect(x - 40 + i * 22, y - 36, 10, 8);
        p.Polygon(new(x - 56, y - 52), new(x - 44, y - 70), new(x - 32, y - 52));
        p.Polygon(new(x + 32, y - 52), new(x + 44, y - 70), new(x + 56, y - 52));
        p.Polygon(new(x - 16, y - 64), new(x, y - 88), new(x + 16, y - 64));
        c.Fill(p, col);
        Kit.Line(c, col, 1.5f, x, y - 88, x, y - 100);
        c.Fill(Kit.Poly(x, y - 100, x + 12, y - 96, x, y - 92), Rgba.Hex("#C0574A"));
    }

    static void Grass(Canvas c, float y0, float y1, int seed, Rgba dark, Rgba light)
    {
        var rng = new Rng((uint)seed);
        var blades = new RPath();
        var tips = new RPath();
        // The count is fixed and does not follow the strip's height, so a taller strip comes out
        // thinner. Roughly three blades in ten get a light tip, drawn in a second fill above the
        // dark blades.
        for (int i = 0; i < 420; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(y0 + 10, y1 + 4);
            float h = rng.Range(5, 11);
            blades.Polygon(new(x - 1.6f, y), new(x + rng.Range(-3, 3), y - h), new(x + 1.6f, y));
            if (rng.F() < 0.3f) tips.Polygon(new(x - 1, y - 2), new(x + rng.Range(-2, 2), y - h * 0.8f), new(x + 1, y - 2));
        }
        c.Fill(blades, dark);
        c.Fill(tips, light);
    }

    static void Street(Canvas c)
    {
        float top = GroundLine, bottom = StreetBottom;
        var layer = new Canvas(W, H);
        layer.Fill(Kit.Rect(0, top, W, bottom - top), new FnPaint((x, y) =>
        {
            float depth = (y - top) / (bottom - top);
            const float cell = 30;
            // Cells are 30 wide but 18.6 high, which flattens the cobbles as if seen at a slant.
            var (d1, d2, id) = Cells(x / cell, (y - top) / (cell * 0.62f), 31);
            // Where the two nearest centres are almost equally far, the point lies on the border
            // between two stones. A difference up to 0.07 is full joint, and from 0.2 on it is
            // pure stone.
            float joint = 1 - Smooth(0.07f, 0.2f, d2 - d1);
            var stone = Rgba.Lerp(Rgba.Hex("#C2AE92"), Rgba.Hex("#958678"), id);
            // Each cobble is domed: brighter in its middle, darker to its rim.
            stone = Mul(stone, 1.08f - 0.3f * Smooth(0.1f, 0.75f, d1));
            var col = Rgba.Lerp(stone, Rgba.Hex("#6E6054"), joint * 0.9f);
            // Worn, lighter path down the middle of the street.
            float worn = MathF.Exp(-MathF.Pow((depth - 0.5f) / 0.35f, 2));
            col = Mul(col, 0.86f + 0.18f * worn);
            return col;
        }));
        c.Draw(layer);
        // Kerb stones along both edges.
        c.Fill(Kit.Rect(0, top - 2, W, 9), Kit.V(top - 2, top + 7, (0f, Rgba.Hex("#D8CBB5")), (1f, Rgba.Hex("#8E7F6E"))));
        var joints = new RPath();
        for (float x = 18; x < W; x += 46) joints.Rect(x, top - 2, 2, 9);
        c.Fill(joints, Rgba.Hex("#6E6052"));
        c.Fill(Kit.Rect(0, top + 7, W, 10), new Rgba(0, 0, 0, 0.18f));
        c.Fill(Kit.Rect(0, bottom - 4, W, 12), Kit.V(bottom - 4, bottom + 8, (0f, Rgba.Hex("#CFC1A9")), (1f, Rgba.Hex("#857664"))));
    }

    /// <summary>Jittered-grid cells: distance to the nearest and second-nearest centre, and the nearest cell's hash.</summary>
    static (float D1, float D2, float Id) Cells(float x, float y, int seed)
    {
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        // 9 is larger than any distance within the 3 by 3 block, which stays under 2.83, so the
        // first centres tested replace it.
        float d1 = 9, d2 = 9, id = 0;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                // Centres keep 0.15 away from their cell's sides, so neighbouring stones cannot
                // collapse into one point. The seeds seed, seed + 1 and seed + 2 keep x, y and id
                // independent.
                float px = gx + 0.15f + 0.7f * Hash(gx, gy, seed);
                float py = gy + 0.15f + 0.7f * Hash(gx, gy, seed + 1);
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                // The old nearest must move to d2 before d1 is overwritten. Distances 0.6, 0.4,
                // 0.5 in turn give (0.6, 9), (0.4, 0.6) and finally (0.4, 0.5).
                if (d < d1) { d2 = d1; d1 = d; id = Hash(gx, gy, seed + 2); }
                else if (d < d2) d2 = d;
            }
        return (d1, d2, id);
    }

    static void Verge(Canvas c)
    {
        // Starts at 648, while the street's lower kerb reaches 650, so this must run after Street
        // to cover the kerb's last two pixels with grass.
        float top = StreetBottom + 6;
        c.Fill(Kit.Rect(0, top, W, H - top), Kit.V(top, H, (0f, Rgba.Hex("#5E9E3E")), (1f, Rgba.Hex("#3F7A2C"))));
        Grass(c, top - 6, H, 22, Rgba.Hex("#3C7329"), Rgba.Hex("#7DBB4E"));
        var rng = new Rng(23);
        var petals = new[] { Rgba.Hex("#F5E26B"), Rgba.Hex("#F08AA8"), Rgba.White, Rgba.Hex("#B48CF0") };
        for (int i = 0; i < 70; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(top + 10, H - 6);
            var col = petals[rng.Int(petals.Length)];
            // A fresh path per flower, because the petal colour is chosen per flower. Five discs
            // 72 degrees apart form the petals, and the centre is filled after them to stay on
            // top.
            var f = new RPath();
            for (int k = 0; k < 5; k++)
            {
                float a = k * MathF.Tau / 5;
                f.Circle(x + MathF.Cos(a) * 2.6f, y + MathF.Sin(a) * 2.6f, 2.2f);
            }
            c.Fill(f, col);
            c.Fill(Kit.Circle(x, y, 1.4f), Rgba.Hex("#E89A2A"));
        }
    }
}
