/*
 * Assembles one building picture on a canvas out of outlined pieces and procedural materials. A
 * caller makes a Build, lays Ground first, adds walls, roofs, openings and signs from back to
 * front, because later paint covers earlier paint, and calls Finish once at the end. The material
 * functions return paints worked out from position, colour and seed, so equal arguments give an
 * equal pattern. Larger pieces go through Part, while details such as Timber, Smoke and Ground are
 * filled straight onto the shared canvas C and so depend on what is already there.
 */
using System.Numerics;
using Vastrel.ArtGen.Raster;
using RPath = Vastrel.ArtGen.Raster.Path;

namespace Vastrel.ArtGen.World;

/// <summary>
/// Building blocks for the village houses, each painted on its own outlined layer so the pieces
/// read apart: walls (plaster and timber, stone, boards), tiled roofs, doors, windows, chimneys
/// and hanging signs that carry a picture instead of words (the labels come from the game's text).
/// </summary>
sealed class Build(int w, int h)
{
    public Canvas C { get; } = new(w, h);
    public int W => C.Width;
    public int H => C.Height;

    public void Part(Action<Canvas> draw, float outline = 2.5f) => Kit.Part(C, draw, outline);

    public Canvas Finish()
    {
        // The shadow goes on last, once the building's whole silhouette is settled. It is applied
        // to C itself and that same canvas is returned, so a second call would add a second
        // shadow, and anything drawn afterwards would get none.
        Effects.DropShadow(C, 4, 5, 5, Pal.Shadow);
        return C;
    }

    // ---- materials ----

    public static Paint Plaster(Rgba c, float x0, float y0, float x1, float y1) =>
        new FnPaint((x, y) =>
        {
            // The noise seed is fixed and sampled in canvas coordinates, so two plaster walls
            // differ in mottling only by where they stand.
            float n = Noise.Fbm(x / 18f, y / 18f, 7, 3);
            var col = BgKit.Mul(c, 0.92f + 0.12f * n);
            // Runs from 0 at y0 to 1 at y1, darkening the wall by up to 0.18 towards its foot. The
            // minimum of 1 keeps a zero-height range from dividing by zero. It is not clamped, so
            // the range should cover the painted shape.
            float t = (y - y0) / MathF.Max(1, y1 - y0);
            return col.Darken(0.18f * t);
        });

    /// <summary>
    /// The joint of 1.4 is thinner than Masonry's default: mortar is solid within 0.6 units of a
    /// block edge and gone beyond 2.2.
    /// </summary>
    public static Paint Stone(Rgba c, int seed, float bw = 26, float bh = 14) =>
        new FnPaint((x, y) => BgKit.Masonry(x, y, bw, bh, c, c.Darken(0.6f), seed, 0.16f, 1.4f));

    /// <summary>
    /// Horizontal boards come from the same pattern with x and y swapped, so bw is then the board's
    /// height.
    /// </summary>
    public static Paint Boards(Rgba c, int seed, float bw = 14, bool vertical = true) =>
        new FnPaint((x, y) => vertical ? Room.Boards(x, y, 1, c, bw, seed) : Room.Boards(y, x, 1, c, bw, seed));

    /// <summary>Rows of rounded tiles, each row's lip in shade.</summary>
    public static Paint Tiles(Rgba c, float top, float tw = 16, float rh = 12, int seed = 1) =>
        new FnPaint((x, y) =>
        {
            // Rows count down from top, which should be the roof's upper edge so that a whole row
            // starts there. Floor keeps the row number right above it too, where ry is negative.
            float ry = (y - top) / rh;
            int row = (int)MathF.Floor(ry);
            float fy = ry - row;
            float off = (row & 1) == 1 ? tw / 2 : 0;
            float tx = (x + off) / tw;
            int col = (int)MathF.Floor(tx);
            float fx = tx - col;
            // Gives the tile its rounded lower edge: the tile reaches the full row height at its
            // middle (fx 0.5 gives 1) but only 0.72 of it at the sides (fx 0 or 1).
            float curve = 0.72f + 0.28f * MathF.Cos((fx - 0.5f) * MathF.PI);
            float h = BgKit.Hash(row, col, seed);
            var tile = BgKit.Mul(c, 0.88f + 0.2f * h);
            // Below the curve lies the gap between two tiles, painted as deep shade. Leaving here
            // also means fy / curve stays at or below 1 in the shading that follows.
            if (fy > curve) return tile.Darken(0.55f);
            float shade = BgKit.Smooth(0.2f, 1f, fy / curve);
            tile = tile.Lighten(0.18f * (1 - shade)).Darken(0.25f * shade);
            float side = MathF.Abs(fx - 0.5f) * 2;
            return tile.Darken(0.15f * side * side);
        });

    // ---- pieces ----

    /// <summary>A gable roof: triangle over the wall with overhanging eaves.</summary>
    public void Gable(float cx, float eaveY, float halfW, float peakY, Rgba colour, int seed)
    {
        Part(c =>
        {
            var roof = Kit.Poly(cx - halfW, eaveY, cx, peakY, cx + halfW, eaveY);
            c.Fill(roof, Tiles(colour, peakY, 15, 11, seed));
            // Bargeboards along the two edges.
            c.Fill(new RPath().Stroke(Kit.Pts(cx - halfW - 4, eaveY + 3, cx, peakY - 3, cx + halfW + 4, eaveY + 3), 7), Kit.Vert(Pal.WoodDark.Lighten(0.1f), peakY, eaveY));
        });
    }

    /// <summary>A roof seen from the front as a trapezoid (the long side of the house), tiled.</summary>
    public void Hip(float cx, float eaveY, float halfW, float topY, float topHalfW, Rgba colour, int seed)
    {
        Part(c =>
        {
            // The tile rows start at topY, level with the ridge. The ridge cap and the eave strip
            // are filled afterwards, to cover the cut tile edges at top and bottom.
            var roof = Kit.Poly(cx - halfW, eaveY, cx - topHalfW, topY, cx + topHalfW, topY, cx + halfW, eaveY);
            c.Fill(roof, Tiles(colour, topY, 15, 11, seed));
            c.Fill(Kit.RRect(cx - topHalfW - 4, topY - 6, topHalfW * 2 + 8, 9, 4), Kit.Vert(colour.Darken(0.2f), topY - 6, topY + 3));
            c.Fill(Kit.Rect(cx - halfW - 2, eaveY - 3, halfW * 2 + 4, 6), colour.Darken(0.45f));
        });
    }

    /// <summary>
    /// Here x is the stack's centre. The cap rises 6 units above topY, so leave room for it. Draw
    /// the chimney before the roof if the roof is to hide its foot.
    /// </summary>
    public void Chimney(float x, float topY, float bottomY, float w = 22)
    {
        Part(c =>
        {
            c.Fill(Kit.Rect(x - w / 2, topY, w, bottomY - topY), Stone(Rgba.Hex("#A0685A"), 3, 11, 7));
            c.Fill(Kit.Rect(x - w / 2 - 4, topY - 6, w + 8, 8), Kit.Vert(Rgba.Hex("#8A7A70"), topY - 6, topY + 2));
        });
    }

    public void Smoke(float x, float y)
    {
        // The seed comes from the position, so a chimney keeps its smoke from run to run. Keep x *
        // 13 + y non-negative, since casting a negative float to uint has no dependable result.
        var rng = new Rng((uint)(x * 13 + y));
        for (int i = 0; i < 4; i++)
        {
            float r = 6 + i * 3.5f;
            C.Fill(Kit.Circle(x + i * 6 + rng.Range(-2, 2), y - i * 13, r), new Rgba(0.92f, 0.92f, 0.95f, 0.55f - i * 0.1f));
        }
    }

    /// <summary>An arched wooden door with iron straps and a ring.</summary>
    public void Door(float cx, float bottom, float w, float h, Rgba? wood = null)
    {
        var woodCol = wood ?? Rgba.Hex("#7A4526");
        Part(c =>
        {
            var door = new RPath();
            door.MoveTo(cx - w / 2, bottom);
            door.LineTo(cx - w / 2, bottom - h + w / 2);
            // With both controls 0.16 w above the nominal top, the curve peaks almost exactly at
            // height h: a door 44 wide and 74 high springs at 52 and peaks about 0.2 short of 74.
            // The height must exceed w / 2, or the sides would run downwards.
            door.CubicTo(cx - w / 2, bottom - h - w * 0.16f, cx + w / 2, bottom - h - w * 0.16f, cx + w / 2, bottom - h + w / 2);
            door.LineTo(cx + w / 2, bottom);
            door.Close();
            c.Fill(door, Boards(woodCol, 11, w / 4));
            // Source-atop keeps the straps on the painted door. On a 74-high door the upper strap
            // reaches 55.5, above the springing at 52, where the arch is already narrowing.
            c.Fill(Kit.Rect(cx - w / 2, bottom - h * 0.75f, w, 4).Rect(cx - w / 2, bottom - h * 0.3f, w, 4), Pal.Iron.Darken(0.2f), 1f, Blend.SourceAtop);
            c.Fill(Kit.Circle(cx + w * 0.28f, bottom - h * 0.45f, 3), Pal.Brass);
        });
        C.Fill(Kit.Rect(cx - w / 2 - 4, bottom - 3, w + 8, 5), Rgba.Hex("#8A8078"));
    }

    /// <summary>A window with a warm lit pane, cross bars and optional shutters.</summary>
    public void Window(float cx, float cy, float w, float h, bool shutters = true, bool arched = false, Rgba? shutter = null)
    {
        var sh = shutter ?? Rgba.Hex("#3E6E8E");
        Part(c =>
        {
            var frame = arched ? ArchRect(cx, cy, w + 6, h + 6) : Kit.Rect(cx - w / 2 - 3, cy - h / 2 - 3, w + 6, h + 6);
            c.Fill(frame, Pal.WoodDark);
            var pane = arched ? ArchRect(cx, cy, w, h) : Kit.Rect(cx - w / 2, cy - h / 2, w, h);
            c.Fill(pane, Kit.V(cy - h / 2, cy + h / 2, (0f, Rgba.Hex("#FFE9A8")), (1f, Rgba.Hex("#F0A848"))));
            c.Fill(Kit.Rect(cx - 1.5f, cy - h / 2, 3, h).Rect(cx - w / 2, cy - 1.5f, w, 3), Pal.WoodDark);
            c.Fill(Kit.Poly(cx - w / 2 + 2, cy - h / 2 + 2, cx - w / 2 + w * 0.3f, cy - h / 2 + 2, cx - w / 2 + 2, cy - h / 2 + h * 0.35f), new Rgba(1, 1, 1, 0.45f));
            c.Fill(Kit.Rect(cx - w / 2 - 6, cy + h / 2 + 2, w + 12, 5), Kit.Vert(Pal.WoodLight, cy + h / 2, cy + h / 2 + 7));
        });
        // Each shutter starts 4 units outside the pane. The left one is also shifted by its own
        // width, because Rect takes a left edge: for w = 30 they span -32.5 to -19 and 19 to 32.5
        // around cx.
        if (shutters)
            foreach (int s in new[] { -1, 1 })
                Part(c => c.Fill(Kit.Rect(cx + s * (w / 2 + 4) - (s < 0 ? w * 0.45f : 0), cy - h / 2 - 2, w * 0.45f, h + 4), Boards(sh, 5, w * 0.15f)));
    }

    /// <summary>
    /// The same arch as Door, but placed by its centre, so its foot is at cy + h / 2. Callers
    /// standing it on the ground pass cy as the ground line less half the height.
    /// </summary>
    public static RPath ArchRect(float cx, float cy, float w, float h)
    {
        var p = new RPath();
        float bottom = cy + h / 2, top = cy - h / 2;
        p.MoveTo(cx - w / 2, bottom);
        p.LineTo(cx - w / 2, top + w / 2);
        p.CubicTo(cx - w / 2, top - w * 0.16f, cx + w / 2, top - w * 0.16f, cx + w / 2, top + w / 2);
        p.LineTo(cx + w / 2, bottom);
        return p.Close();
    }

    /// <summary>Half-timbering over a plaster wall: frame, mid rail and braces.</summary>
    public void Timber(float x0, float y0, float x1, float y1, float midY)
    {
        var beams = new RPath();
        float t = 7;
        // The beams lie inside the given rectangle. They are gathered in one path with the braces
        // so that a single gradient runs across the joints, and the wall must already be on C.
        beams.Rect(x0, y0, x1 - x0, t).Rect(x0, y1 - t, x1 - x0, t).Rect(x0, y0, t, y1 - y0).Rect(x1 - t, y0, t, y1 - y0).Rect(x0, midY - t / 2, x1 - x0, t);
        beams.Stroke(Kit.Pts(x0 + t, midY, x0 + (x1 - x0) * 0.22f, y0 + t), t);
        beams.Stroke(Kit.Pts(x1 - t, midY, x1 - (x1 - x0) * 0.22f, y0 + t), t);
        C.Fill(beams, Kit.Vert(Rgba.Hex("#5A3822"), y0, y1), 1f);
    }

    /// <summary>A sign board hanging from an iron bracket, carrying an icon.</summary>
    public void HangingSign(float wallX, float y, int dir, float size, Action<Canvas, float, float, float> icon, Rgba board)
    {
        float armEnd = wallX + dir * (size + 16);
        Part(c =>
        {
            c.Fill(new RPath().Stroke(Kit.Pts(wallX, y, armEnd, y), 4), Pal.Iron.Darken(0.3f));
            c.Fill(new RPath().Stroke(RPath.QuadPoints(new(wallX, y + 18), new(wallX + dir * 6, y + 4), new(wallX + dir * 22, y + 1)), 3), Pal.Iron.Darken(0.3f));
        }, 1.5f);
        // The arm is size + 16 long and the board is centred at size / 2 + 10, leaving 10 units at
        // the wall and 6 at the tip. dir must be 1 or -1, as it scales these distances.
        float cx = wallX + dir * (size / 2 + 10), top = y + 8;
        Kit.Line(C, Pal.Ink, 2, cx - size * 0.35f, y, cx - size * 0.35f, top);
        Kit.Line(C, Pal.Ink, 2, cx + size * 0.35f, y, cx + size * 0.35f, top);
        Part(c =>
        {
            c.Fill(Kit.RRect(cx - size / 2, top, size, size * 0.8f, 6), Kit.Vert(board, top, top + size * 0.8f));
            c.Fill(Kit.RRect(cx - size / 2 + 4, top + 4, size - 8, size * 0.8f - 8, 4), board.Lighten(0.12f));
            // The icon gets the board's own layer, its centre and a size, and is called last so
            // that the panel does not cover it.
            icon(c, cx, top + size * 0.4f, size * 0.3f);
        });
    }

    /// <summary>A board fixed over a door or on a facade, carrying an icon.</summary>
    public void BoardSign(float cx, float cy, float w, float h, Action<Canvas, float, float, float> icon, Rgba board)
    {
        Part(c =>
        {
            c.Fill(Kit.RRect(cx - w / 2, cy - h / 2, w, h, 7), Kit.Vert(board, cy - h / 2, cy + h / 2));
            c.Fill(Kit.RRect(cx - w / 2 + 4, cy - h / 2 + 4, w - 8, h - 8, 5), board.Lighten(0.12f));
            foreach (int s in new[] { -1, 1 }) c.Fill(Kit.Circle(cx + s * (w / 2 - 8), cy, 2.5f), Pal.Brass);
            icon(c, cx, cy, h * 0.36f);
        });
    }

    public void Ground(float cx, float y, float halfW)
    {
        C.Fill(Kit.Ellipse(cx, y, halfW, 9), new Rgba(0.1f, 0.08f, 0.05f, 0.3f));
    }
}
