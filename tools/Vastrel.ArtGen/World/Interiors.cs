/*
 * Paints full-size room backdrops, one public method per place. Each method makes a canvas, lets
 * Room.Paint cover it with walls and floor, adds furniture from back to front, and ends with a
 * vignette over everything. A furniture helper as a rule draws on its own blank layer and hands it
 * to Done, which outlines it, shades it and lays it on the room; RuneCircle and Crystals finish
 * their layers themselves. Flames and glows go straight onto the room, so they get no ink outline.
 * Drawing order is therefore the depth order, and moving a call changes what covers what.
 */
using System.Numerics;
using Vastrel.ArtGen.Raster;
using RPath = Vastrel.ArtGen.Raster.Path;
using static Vastrel.ArtGen.World.BgKit;

namespace Vastrel.ArtGen.World;

/// <summary>
/// The backdrops behind the hub places' panels: item shop, blacksmith (reinforcement),
/// combination workshop, repair shop, arena lobby and the hall of records (ranking, battle records).
/// The panels cover the middle, so the rooms keep their detail towards the edges and top.
/// </summary>
static class Interiors
{
    // ---- item shop ----

    public static Canvas Shop()
    {
        var c = new Canvas(W, H);
        var room = new Room();
        // The callbacks return the colour at a surface point: the first two for walls, the third
        // for the floor. The second wall colour is a little darker than the first, so that the
        // surfaces stay apart.
        room.Paint(c,
            (u, v, px) => Room.Boards(u, v, px, Rgba.Hex("#A0683C"), 46, 1),
            (u, v, px) => Room.Boards(u, v, px, Rgba.Hex("#946034"), 40, 2),
            (u, v, px) => Room.FloorBoards(u, v, px, Rgba.Hex("#8A5A34"), 58, 3));
        Beam(c, 0, 32, W);
        // The window covers x 555 to 725 and so fits between the left shelves, which end at 540,
        // and the right ones, which begin at 740.
        Window(c, 640, 70, 170, 150);
        for (int row = 0; row < 3; row++)
        {
            // The last argument seeds the choice of bottles. The left column uses 10 to 12 and the
            // right one 20 to 22, so no two shelves hold the same row.
            Shelf(c, 240, 130 + row * 112, 300, 10 + row);
            Shelf(c, 740, 130 + row * 112, 300, 20 + row);
        }
        Barrel(c, 120, 575, 2);
        Crate(c, 1160, 575, 1);
        // Follows the barrel and the crate on purpose: both stand at y 575, and the counter top at
        // y 560 hides their lower edge.
        Counter(c, 0, 560, W, 160);
        Lamp(c, 170, 0, 34);
        Lamp(c, 1110, 0, 34);
        Vignette(c, 0.4f);
        return c;
    }

    // ---- blacksmith ----

    public static Canvas Blacksmith()
    {
        var c = new Canvas(W, H);
        var room = new Room();
        room.Paint(c,
            (u, v, px) => Masonry(u, v, 70, 34, Rgba.Hex("#86705F"), Rgba.Hex("#2E2320"), 31),
            (u, v, px) => Masonry(u, v, 70, 34, Rgba.Hex("#7A6556"), Rgba.Hex("#2A201C"), 32),
            (u, v, px) =>
            {
                // Coordinates and px are divided by the same 90, so px keeps its proportion to the
                // stones. An id of 0 gives a brightness of 0.85 and an id of 1 gives 1.10; joint
                // then blends the stone towards the mortar colour.
                var (id, joint) = Flags(u / 90f, v / 90f, px / 90f, 4, 0.04f);
                var stone = Mul(Rgba.Hex("#6A5E58"), 0.85f + 0.25f * id);
                return Rgba.Lerp(stone, Rgba.Hex("#2A2220"), joint);
            });
        Forge(c, 960, 470);
        ToolRack(c, 250, 120);
        WeaponRack(c, 480, 150);
        // The firelight is centred on the forge and comes after the racks, so it tints them too.
        // The quench tub is drawn later and keeps its own colours.
        Glow(c, 960, 420, 620, Rgba.Hex("#FF7A2A"), 0.4f);
        Glow(c, 300, 200, 420, Rgba.Hex("#FFB060"), 0.12f);
        Quench(c, 130, 640);
        Vignette(c, 0.5f);
        return c;
    }

    // ---- combination ----

    public static Canvas Combine()
    {
        var c = new Canvas(W, H);
        var room = new Room();
        room.Paint(c,
            (u, v, px) => Masonry(u, v, 64, 40, Rgba.Hex("#4E4466"), Rgba.Hex("#1C1628"), 41, 0.22f),
            (u, v, px) => Masonry(u, v, 64, 40, Rgba.Hex("#463C5C"), Rgba.Hex("#1A1424"), 42, 0.22f),
            (u, v, px) => Room.Tiles(u, v, px, Rgba.Hex("#3E3652"), Rgba.Hex("#4C4264"), 80));
        Books(c, 230, 90, 260, 3);
        Books(c, 790, 90, 260, 4);
        RuneCircle(c, 640, 590);
        Alembic(c, 1130, 560);
        Crystals(c, 640, 40);
        foreach (float x in new[] { 300f, 980f }) Candles(c, x, 470);
        Vignette(c, 0.55f);
        return c;
    }

    // ---- repair shop ----

    public static Canvas Repair()
    {
        var c = new Canvas(W, H);
        var room = new Room();
        // The wall changes from plaster to boards at v = 260, and the second callback uses the
        // same limit so the change lines up between the walls. The beam drawn next spans y 250 to
        // 276.
        room.Paint(c,
            (u, v, px) => v < 260 ? Rgba.Lerp(Rgba.Hex("#E4D2AE"), Rgba.Hex("#CDB68E"), Noise.Fbm(u / 40f, v / 40f, 5, 4)) : Room.Boards(u, v, px, Rgba.Hex("#8E5C36"), 40, 5),
            (u, v, px) => v < 260 ? Rgba.Hex("#CDB68E") : Room.Boards(u, v, px, Rgba.Hex("#83552F"), 36, 6),
            (u, v, px) => Room.FloorBoards(u, v, px, Rgba.Hex("#7A5232"), 64, 7));
        Beam(c, 200, 250, 880);
        // The posts stand in front of the middle beam but behind the ceiling beam, which is drawn
        // after them and covers them where they cross.
        foreach (float x in new[] { 200f, 640f, 1080f }) Post(c, x, 0, 470);
        Beam(c, 0, 24, W);
        Shields(c, 420, 130);
        Shields(c, 860, 130);
        ArmourStand(c, 1160, 640);
        Workbench(c, 60, 560);
        Grindstone(c, 330, 640);
        Lamp(c, 640, 0, 70);
        Vignette(c, 0.42f);
        return c;
    }

    // ---- arena lobby ----

    public static Canvas ArenaLobby()
    {
        var c = new Canvas(W, H);
        // The third argument, 480, is used again below as the foot of the gate and the start of
        // the light on the floor. Keep these equal, or the gate will float or sink. Hall does the
        // same with 470.
        var room = new Room(150, 1130, 480);
        room.Paint(c,
            (u, v, px) => Masonry(u, v, 84, 42, Rgba.Hex("#B89A78"), Rgba.Hex("#5A4332"), 51),
            (u, v, px) => Masonry(u, v, 84, 42, Rgba.Hex("#A88C6C"), Rgba.Hex("#54402F"), 52),
            (u, v, px) =>
            {
                var (id, joint) = Flags(u / 100f, v / 100f, px / 100f, 6, 0.035f);
                var stone = Mul(Rgba.Hex("#C2A47E"), 0.86f + 0.22f * id);
                return Rgba.Lerp(stone, Rgba.Hex("#6E5238"), joint);
            });
        Gate(c, 640, 480);
        // Sunlight from the arena falls through the gate onto the floor.
        c.Fill(Kit.Poly(540, 480, 740, 480, 900, H, 380, H), Kit.V(480, H, (0f, new Rgba(1, 0.93f, 0.7f, 0.5f)), (1f, new Rgba(1, 0.93f, 0.7f, 0))));
        foreach (float x in new[] { 330f, 950f }) HangingBanner(c, x, 40, Rgba.Hex("#B3261E"), 1);
        foreach (float x in new[] { 200f, 1080f }) Sconce(c, x, 220);
        WeaponRack(c, 230, 290);
        WeaponRack(c, 890, 290);
        Vignette(c, 0.45f);
        return c;
    }

    // ---- hall of records ----

    public static Canvas Hall()
    {
        var c = new Canvas(W, H);
        var room = new Room(170, 1110, 470);
        room.Paint(c,
            (u, v, px) =>
            {
                // Dividing v by 25 but u by 60 stretches the noise sideways, and the v / 200 term
                // slants it, which gives veins and not blotches. The same n also varies the dark
                // panelling below v = 400.
                float n = Noise.Fbm(u / 60f + v / 200f, v / 25f, 61, 5);
                var marble = Rgba.Lerp(Rgba.Hex("#E8E0D2"), Rgba.Hex("#BFB2A0"), Smooth(0.4f, 0.8f, n));
                return v > 400 ? Rgba.Lerp(Rgba.Hex("#5A2A3A"), Rgba.Hex("#4A2030"), n) : marble;
            },
            (u, v, px) => v > 400 ? Rgba.Hex("#4A2030") : Rgba.Lerp(Rgba.Hex("#E0D2BA"), Rgba.Hex("#BCA88C"), Smooth(0.4f, 0.8f, Noise.Fbm(u / 60f + v / 200f, v / 25f, 62, 5))),
            (u, v, px) => Room.Tiles(u, v, px, Rgba.Hex("#E6DCC8"), Rgba.Hex("#6A5450"), 90));
        // Red carpet to the dais.
        c.Fill(Kit.Poly(560, 470, 720, 470, 860, H, 420, H), Kit.V(470, H, (0f, Rgba.Hex("#8E1E22")), (1f, Rgba.Hex("#B8282C"))));
        // The gold edging uses the carpet's own corner points. Each strip widens from 8 px at the
        // far end to 12 px at the near end, to match the carpet's perspective.
        c.Fill(new RPath().Polygon(new(560, 470), new(568, 470), new(432, H), new(420, H)).Polygon(new(712, 470), new(720, 470), new(860, H), new(848, H)), Pal.Gold);
        foreach (float x in new[] { 250f, 460f, 820f, 1030f }) Pillar(c, x, 0, 470);
        Trophy(c, 640, 420);
        // 355 and 925 are the midpoints between the pillars at 250 and 460 and at 820 and 1030.
        // The banners on the same axes start at 4 and are 150 long, so they end at 154, above the
        // plaques at 176.
        foreach (float x in new[] { 355f, 925f }) Plaques(c, x, 176);
        foreach (float x in new[] { 355f, 925f }) HangingBanner(c, x, 4, Rgba.Hex("#5A2A8A"), 0, 150);
        Chandelier(c, 640, 0);
        Vignette(c, 0.42f);
        return c;
    }

    // ---- shared furniture ----

    static Canvas Layer() => new(W, H);

    /// <summary>
    /// Finishes a layer and puts it on the room. The outline goes first so that the shadow includes
    /// it. Both change the layer in place, so draw everything that belongs to the object beforehand
    /// and do not use the layer again. Light sources and hanging lamps pass shadow: false.
    /// </summary>
    static void Done(Canvas c, Canvas layer, float outline = 2.5f, bool shadow = true)
    {
        Effects.Outline(layer, outline, Pal.Ink);
        if (shadow) Effects.DropShadow(layer, 5, 6, 6, new Rgba(0, 0, 0, 0.35f));
        c.Draw(layer);
    }

    /// <summary>
    /// x and y give the top left corner, and the beam is 26 px thick. The y value doubles as the
    /// grain seed, so beams at different heights get different grain.
    /// </summary>
    static void Beam(Canvas c, float x, float y, float w)
    {
        var l = Layer();
        l.Fill(Kit.Rect(x, y, w, 26), Kit.Vert(Pal.Wood, y, y + 26));
        Kit.Grain(l, 5, 0.4f, (int)y);
        Done(c, l);
    }

    static void Post(Canvas c, float x, float y0, float y1)
    {
        var l = Layer();
        l.Fill(Kit.Rect(x - 13, y0, 26, y1 - y0), Kit.Cyl(Pal.Wood, x - 13, x + 13));
        Kit.Grain(l, 5, 0.4f, (int)x);
        Done(c, l);
    }

    static void Window(Canvas c, float cx, float y, float w, float h)
    {
        var l = Layer();
        var frame = new RPath();
        // The sides rise to y + w / 2, where the arch begins, so h has to be larger than w / 2;
        // the shop uses 150 against 85.
        frame.MoveTo(cx - w / 2, y + h);
        frame.LineTo(cx - w / 2, y + w / 2);
        frame.CubicTo(cx - w / 2, y - w * 0.05f, cx + w / 2, y - w * 0.05f, cx + w / 2, y + w / 2);
        frame.LineTo(cx + w / 2, y + h);
        l.Fill(frame.Close(), Pal.WoodDark);
        // Shrinks the frame around its own centre: move the centre to the origin, scale, move
        // back. System.Numerics applies the leftmost matrix first, so the order matters. At a
        // width of 170 the scale of 0.86 leaves a frame of about 12 px on each side.
        var glass = frame.Transformed(Matrix3x2.CreateTranslation(-cx, -y - h / 2) * Matrix3x2.CreateScale(0.86f) * Matrix3x2.CreateTranslation(cx, y + h / 2));
        l.Fill(glass, Kit.V(y, y + h, (0f, Rgba.Hex("#CFEFFF")), (0.6f, Rgba.Hex("#9ED2F0")), (1f, Rgba.Hex("#E8F6D8"))));
        l.Fill(Kit.Rect(cx - 3, y, 6, h).Rect(cx - w / 2, y + h * 0.55f, w, 6), Pal.WoodDark);
        Done(c, l);
        Glow(c, cx, y + h / 2, 260, Rgba.Hex("#FFF4D0"), 0.3f);
    }

    /// <summary>
    /// Shared by Shelf, Books and Counter. Counter uses entries 0 and 1 by index, and the random
    /// picks depend on the length, so reordering or extending the list changes several pictures.
    /// </summary>
    static readonly Rgba[] Potions = [Rgba.Hex("#E03A3A"), Rgba.Hex("#3A8AE0"), Rgba.Hex("#3AC060"), Rgba.Hex("#B05AE0"), Rgba.Hex("#F0B030"), Rgba.Hex("#30D0D0")];

    /// <summary>
    /// y is the top of the board; bottles stand on it and the brackets hang below. The generator is
    /// built from the seed and asked for colour, kind and gap in that order, so one more draw
    /// inside the loop would alter every bottle after it.
    /// </summary>
    static void Shelf(Canvas c, float x, float y, float w, int seed)
    {
        var rng = new Rng((uint)seed * 31 + 5);
        var l = Layer();
        float bx = x + 10;
        while (bx < x + w - 24)
        {
            var col = Potions[rng.Int(Potions.Length)];
            int kind = rng.Int(3);
            float bw = kind == 0 ? 22 : kind == 1 ? 28 : 18, bh = kind == 0 ? 40 : kind == 1 ? 34 : 52;
            Bottle(l, bx + bw / 2, y, bw, bh, col, kind);
            bx += bw + rng.Range(6, 14);
        }
        l.Fill(Kit.Rect(x, y, w, 12), Kit.Vert(Pal.WoodLight, y, y + 12));
        foreach (float bxk in new[] { x + 20, x + w - 30 })
            l.Fill(Kit.Poly(bxk, y + 12, bxk + 10, y + 12, bxk + 10, y + 30), Pal.WoodDark);
        Done(c, l, 2.2f);
    }

    /// <summary>A glass bottle: round flask, square jar or tall vial, with liquid and a highlight.</summary>
    public static void Bottle(Canvas l, float cx, float by, float w, float h, Rgba liquid, int kind)
    {
        var body = new RPath();
        // by is the foot of the bottle and h includes the cork. The neck starts 4 px below the top
        // and is 0.28 * h long, so it reaches 4 px into the body and no gap opens between them.
        // For kind 0 the body's diameter is h - neckH, so w affects only the neck, the shading and
        // the highlight there.
        float neckW = w * 0.36f, neckH = h * 0.28f;
        if (kind == 0) body.Circle(cx, by - (h - neckH) / 2, (h - neckH) / 2);
        else if (kind == 1) body.RoundRect(cx - w / 2, by - h + neckH, w, h - neckH, 5);
        else body.RoundRect(cx - w / 2, by - h + neckH, w, h - neckH, w / 2);
        body.Rect(cx - neckW / 2, by - h + 4, neckW, neckH);
        l.Fill(body, Kit.Cyl(liquid.Mix(Rgba.White, 0.5f), cx - w / 2, cx + w / 2));
        // The liquid is prepared on a canvas of its own because its upper part is erased
        // afterwards; doing that on l would also wipe out whatever is already behind the bottle.
        var fill = new Canvas(l.Width, l.Height);
        fill.Fill(body, Rgba.White);
        fill.Fill(Kit.Rect(cx - w, by - h * 0.9f, w * 2, h), Kit.Cyl(liquid, cx - w / 2, cx + w / 2), 1f, Blend.SourceAtop);
        // Removes everything above by - 0.55 * h, which becomes the liquid's surface. For h = 40
        // and by = 130 that is y 108. The white base coat stays hidden only if the liquid
        // rectangle, 2 * w wide, covers the body, so a round flask needs 0.36 * h to be no more
        // than w.
        fill.Fill(Kit.Rect(cx - w, by - h * 2, w * 2, h * 2 - h * 0.55f), Rgba.Black, 1f, Blend.DestinationOut);
        l.Draw(fill);
        l.Fill(Kit.Rect(cx - neckW / 2 - 1, by - h, neckW + 2, 7), Rgba.Hex("#9A6A40"));
        l.Fill(Kit.Ellipse(cx - w * 0.22f, by - h * 0.45f, w * 0.09f, h * 0.16f), new Rgba(1, 1, 1, 0.7f));
    }

    /// <summary>
    /// Only the heights of the goods follow y. Their x positions are fixed, so the drawing suits a
    /// counter that starts at x 0 and fills the width of the room.
    /// </summary>
    static void Counter(Canvas c, float x, float y, float w, float h)
    {
        var l = Layer();
        l.Fill(Kit.Rect(x, y + 22, w, h), new FnPaint((px, py) => Room.Boards(px, py, 1, Rgba.Hex("#7A4A2A"), 60, 9)));
        l.Fill(Kit.Rect(x, y, w, 26), Kit.Vert(Rgba.Hex("#B27A48"), y, y + 26, 0.35f));
        l.Fill(Kit.Rect(x, y + 26, w, 8), new Rgba(0, 0, 0, 0.35f));
        // A few goods on the counter: a scale, coins, a ledger.
        Bottle(l, 200, y + 4, 26, 46, Potions[0], 0);
        Bottle(l, 236, y + 4, 20, 56, Potions[1], 2);
        l.Fill(Kit.Ellipse(1010, y + 2, 40, 10), Kit.V(y - 8, y + 12, (0f, Rgba.Hex("#FFE27A")), (1f, Rgba.Hex("#B8860B"))));
        for (int i = 0; i < 5; i++) l.Fill(Kit.Ellipse(1000 + i * 6, y - 6 - i * 4, 14, 4), Kit.V(y - 30, y, (0f, Rgba.Hex("#FFF1A0")), (1f, Rgba.Hex("#C8960E"))));
        l.Fill(Kit.Poly(560, y + 2, 720, y + 2, 700, y - 12, 580, y - 12), Rgba.Hex("#6A2A2A"));
        l.Fill(Kit.Poly(585, y - 12, 695, y - 12, 690, y - 16, 590, y - 16), Rgba.Hex("#F2E8D0"));
        Done(c, l);
    }

    /// <summary>
    /// y is the ceiling and drop the length of the cord. The glow is laid on the room before the
    /// lamp, so it lights the wall behind and does not wash out the brass shade.
    /// </summary>
    static void Lamp(Canvas c, float x, float y, float drop)
    {
        Glow(c, x, y + drop + 20, 280, Rgba.Hex("#FFC070"), 0.45f);
        var l = Layer();
        Kit.Line(l, Pal.Ink, 2.5f, x, y, x, y + drop);
        l.Fill(Kit.Poly(x - 26, y + drop + 12, x + 26, y + drop + 12, x + 12, y + drop - 6, x - 12, y + drop - 6), Kit.Metal(Pal.Brass, x - 26, y + drop - 6, x + 26, y + drop + 12));
        l.Fill(Kit.Ellipse(x, y + drop + 22, 14, 12), Kit.Radial(x, y + drop + 20, 14, (0f, Rgba.Hex("#FFFBE0")), (1f, Rgba.Hex("#FFB040"))));
        Done(c, l, 2.2f, false);
    }

    static void Crate(Canvas c, float x, float y, int seed)
    {
        var l = Layer();
        l.Fill(Kit.Rect(x - 60, y - 100, 120, 100), Kit.Diag(Pal.WoodLight, x - 60, y - 100, x + 60, y));
        l.Fill(new RPath().Rect(x - 60, y - 100, 120, 12).Rect(x - 60, y - 12, 120, 12).Rect(x - 60, y - 100, 12, 100).Rect(x + 48, y - 100, 12, 100), Pal.Wood);
        l.Fill(new RPath().Stroke(Kit.Pts(x - 50, y - 12, x + 50, y - 88), 12), Pal.Wood);
        Kit.Grain(l, 5, 0.35f, seed);
        Done(c, l);
    }

    /// <summary>
    /// x is the middle and y the foot. The sides bulge to about 53 px from the middle, and the
    /// hoops are drawn 60 px to each side, then cut to the curve by SourceAtop.
    /// </summary>
    static void Barrel(Canvas c, float x, float y, int seed)
    {
        var l = Layer();
        var body = new RPath();
        body.MoveTo(x - 46, y - 120);
        body.QuadTo(x - 60, y - 60, x - 46, y);
        body.LineTo(x + 46, y);
        body.QuadTo(x + 60, y - 60, x + 46, y - 120);
        l.Fill(body.Close(), Kit.Cyl(Pal.Wood, x - 56, x + 56));
        foreach (float hy in new[] { y - 104, y - 20 }) l.Fill(Kit.Rect(x - 60, hy, 120, 9), Kit.Metal(Pal.Iron, x - 56, hy, x + 56, hy + 9), 1f, Blend.SourceAtop);
        l.Fill(Kit.Ellipse(x, y - 120, 46, 10), Kit.V(y - 130, y - 110, (0f, Pal.WoodLight), (1f, Pal.Wood)));
        Done(c, l);
    }

    /// <summary>
    /// The hood, chimney and lintel sit at fixed heights, and floor moves only the hearth and the
    /// fire. The mouth's sides run from floor - 30 up to 370, so floor must be more than 400; the
    /// blacksmith passes 470.
    /// </summary>
    static void Forge(Canvas c, float cx, float floor)
    {
        var l = Layer();
        // Hood and chimney.
        l.Fill(Kit.Poly(cx - 150, 250, cx + 150, 250, cx + 60, 90, cx - 60, 90), new FnPaint((x, y) => Masonry(x, y, 44, 22, Rgba.Hex("#8E5A44"), Rgba.Hex("#3A2218"), 71)));
        l.Fill(Kit.Rect(cx - 60, 0, 120, 92), new FnPaint((x, y) => Masonry(x, y, 44, 22, Rgba.Hex("#7E4E3A"), Rgba.Hex("#3A2218"), 72)));
        // Hearth.
        l.Fill(Kit.Rect(cx - 170, 300, 340, floor - 300), new FnPaint((x, y) => Masonry(x, y, 48, 24, Rgba.Hex("#9A6248"), Rgba.Hex("#3A2218"), 73)));
        l.Fill(Kit.Rect(cx - 180, 250, 360, 50), Kit.Vert(Rgba.Hex("#6E6460"), 250, 300));
        var mouth = new RPath();
        mouth.MoveTo(cx - 110, floor - 30);
        mouth.LineTo(cx - 110, 370);
        mouth.CubicTo(cx - 110, 320, cx + 110, 320, cx + 110, 370);
        mouth.LineTo(cx + 110, floor - 30);
        l.Fill(mouth.Close(), Kit.Radial(cx, floor - 60, 160, (0f, Rgba.Hex("#FFF0A0")), (0.3f, Rgba.Hex("#FF9A2A")), (0.7f, Rgba.Hex("#A8320E")), (1f, Rgba.Hex("#3A0E06"))));
        Done(c, l);
        // The flames wait until Done has finished the stonework, or they would get ink outlines.
        // They start at floor - 34, inside the mouth, and the coals drawn next cover their feet.
        BgKit.Flame(c, cx - 40, floor - 34, 60, 80, 1);
        BgKit.Flame(c, cx + 30, floor - 34, 70, 100, 2);
        BgKit.Flame(c, cx, floor - 34, 50, 70, 3);
        // Coals.
        var coals = new RPath();
        var rng = new Rng(8);
        for (int i = 0; i < 24; i++) coals.Circle(cx + rng.Range(-100, 100), floor - 34 + rng.Range(-6, 6), rng.Range(6, 12));
        c.Fill(coals, Kit.V(floor - 50, floor - 20, (0f, Rgba.Hex("#FFB040")), (1f, Rgba.Hex("#6A1A08"))));
    }

    /// <summary>
    /// x is the middle of the rail. The pegs are 60 px apart, from x - 90 to x + 90; even pegs
    /// carry hammers and odd ones tongs.
    /// </summary>
    static void ToolRack(Canvas c, float x, float y)
    {
        var l = Layer();
        l.Fill(Kit.Rect(x - 120, y, 240, 16), Kit.Vert(Pal.Wood, y, y + 16));
        // Hammers, tongs and a file hanging from pegs.
        for (int i = 0; i < 4; i++)
        {
            float tx = x - 90 + i * 60;
            l.Fill(Kit.Circle(tx, y + 8, 4), Pal.Iron);
            if (i % 2 == 0)
            {
                l.Fill(Kit.Rect(tx - 4, y + 12, 8, 100), Kit.Cyl(Pal.WoodLight, tx - 4, tx + 4));
                l.Fill(Kit.RRect(tx - 22, y + 100, 44, 24, 4), Kit.Metal(Pal.Iron, tx - 22, y + 100, tx + 22, y + 124));
            }
            else
            {
                l.Fill(new RPath().Stroke(Kit.Pts(tx, y + 12, tx - 10, y + 130), 6).Stroke(Kit.Pts(tx, y + 12, tx + 10, y + 130), 6), Kit.Metal(Pal.Iron, tx - 10, y, tx + 10, y + 130));
            }
        }
        Done(c, l);
    }

    /// <summary>
    /// Here x is the left end of the rack, not its middle, and the swords hang at x + 30, x + 80
    /// and x + 130. The hilts reach 24 px above y. The two rails are drawn after the swords so that
    /// they seem to hold them, and the lower rail hides the tips.
    /// </summary>
    static void WeaponRack(Canvas c, float x, float y)
    {
        var l = Layer();
        for (int i = 0; i < 3; i++)
        {
            float sx = x + 30 + i * 50;
            l.Fill(Kit.Poly(sx - 6, y + 20, sx + 6, y + 20, sx + 6, y + 150, sx, y + 162, sx - 6, y + 150), Kit.Metal(Rgba.Hex("#C8D0D8"), sx - 6, 0, sx + 6, 0));
            l.Fill(Kit.RRect(sx - 18, y + 12, 36, 8, 3), Kit.Metal(Pal.Brass, sx - 18, y + 12, sx + 18, y + 20));
            l.Fill(Kit.Rect(sx - 4, y - 16, 8, 28), Kit.Cyl(Rgba.Hex("#5A3420"), sx - 4, sx + 4));
            l.Fill(Kit.Circle(sx, y - 18, 6), Pal.Brass);
        }
        l.Fill(Kit.Rect(x, y + 150, 190, 14), Kit.Vert(Pal.Wood, y + 150, y + 164));
        l.Fill(Kit.Rect(x, y + 40, 190, 10), Kit.Vert(Pal.Wood, y + 40, y + 50));
        Done(c, l);
    }

    /// <summary>
    /// y is the foot of the tub. The water ellipse is smaller than the rim by 10 px sideways and 4
    /// px in height, so a dark ring of wood stays visible around it.
    /// </summary>
    static void Quench(Canvas c, float x, float y)
    {
        var l = Layer();
        l.Fill(Kit.Poly(x - 80, y - 70, x + 80, y - 70, x + 70, y, x - 70, y), Kit.Cyl(Pal.Wood, x - 80, x + 80));
        l.Fill(Kit.Ellipse(x, y - 70, 80, 14), Pal.WoodDark);
        l.Fill(Kit.Ellipse(x, y - 68, 70, 10), Kit.V(y - 78, y - 58, (0f, Rgba.Hex("#5A8AA8")), (1f, Rgba.Hex("#2A4A60"))));
        Done(c, l);
    }

    /// <summary>
    /// Three rows lie 110 px apart, and in each the books stand on a plank 96 px below the row's
    /// top. Books are at most 88 px high, so they stay clear of the plank above.
    /// </summary>
    static void Books(Canvas c, float x, float y, float w, int seed)
    {
        var l = Layer();
        var rng = new Rng((uint)seed * 131);
        var colours = new[] { "#8E2A2A", "#2A4E8E", "#2E7A4A", "#7A5A2A", "#5A2A7A", "#A8782A" };
        for (int row = 0; row < 3; row++)
        {
            float sy = y + row * 110;
            float bx = x + 8;
            while (bx < x + w - 16)
            {
                // Size and colour are drawn before the test for a bottle, so a bottle uses up
                // those values as well. Moving the test up would change the whole shelf.
                float bw = rng.Range(12, 20), bh = rng.Range(60, 88);
                var col = Rgba.Hex(colours[rng.Int(colours.Length)]);
                if (rng.F() < 0.12f)
                {
                    Bottle(l, bx + 10, sy + 96, 20, 40, Potions[rng.Int(Potions.Length)], rng.Int(3));
                    bx += 28;
                    continue;
                }
                l.Fill(Kit.Rect(bx, sy + 96 - bh, bw, bh), Kit.Cyl(col, bx, bx + bw, 0.3f, 0.4f));
                l.Fill(Kit.Rect(bx, sy + 96 - bh + 10, bw, 3).Rect(bx, sy + 96 - 14, bw, 3), Pal.Gold.Darken(0.2f));
                bx += bw + 1;
            }
            l.Fill(Kit.Rect(x, sy + 96, w, 12), Kit.Vert(Rgba.Hex("#5A3A2A"), sy + 96, sy + 108));
        }
        // The uprights come last because the loop checks only where a book starts. One that begins
        // just short of x + w - 16 can be 20 px wide and stick out by up to 4 px, which the 12 px
        // upright then covers.
        l.Fill(Kit.Rect(x - 12, y - 10, 12, 340).Rect(x + w, y - 10, 12, 340), Kit.Vert(Rgba.Hex("#4A2E22"), y, y + 330));
        Done(c, l, 2.2f);
    }

    /// <summary>
    /// Heights are multiplied by 0.28 throughout so that the circles look as if they lie flat on
    /// the floor. The radii and this factor have to be used together, or the star and marks leave
    /// their rings.
    /// </summary>
    static void RuneCircle(Canvas c, float cx, float cy)
    {
        var l = Layer();
        var cyan = Rgba.Hex("#7AF0FF");
        foreach (var (r, w) in new[] { (250f, 5f), (215f, 3f), (120f, 3f) })
        {
            var ring = new RPath().Ellipse(cx, cy, r, r * 0.28f);
            var inner = new RPath().Ellipse(cx, cy, r - w, (r - w) * 0.28f);
            l.Fill(ring.Add(inner), cyan, 1f, Blend.SourceOver, FillRule.EvenOdd);
        }
        // A six-point star inscribed, and rune marks in the outer band.
        var star = new List<Vector2>();
        // Steps of a third of a turn give only three different corners, so the seven points trace
        // one triangle twice and end where they began. The radius of 212 is the inner edge of the
        // middle ring, 215 - 3, so the corners just touch it.
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 3 - MathF.PI / 2;
            star.Add(new Vector2(cx + MathF.Cos(a) * 212, cy + MathF.Sin(a) * 212 * 0.28f));
        }
        l.Fill(new RPath().Stroke(star, 2.5f), cyan);
        // Turned by half a circle, the second triangle completes the star. The list can be
        // overwritten because the first triangle has already been filled into the layer.
        for (int i = 0; i < 7; i++) star[i] = new Vector2(cx + MathF.Cos(i * MathF.Tau / 3 + MathF.PI / 2) * 212, cy + MathF.Sin(i * MathF.Tau / 3 + MathF.PI / 2) * 212 * 0.28f);
        l.Fill(new RPath().Stroke(star, 2.5f), cyan);
        for (int i = 0; i < 24; i++)
        {
            // The 24 marks are 15 degrees apart. Their radius of 232 keeps them between the middle
            // ring at 215 and the inner edge of the outer one at 245.
            float a = i * MathF.Tau / 24;
            float rx = cx + MathF.Cos(a) * 232, ry = cy + MathF.Sin(a) * 232 * 0.28f;
            l.Fill(Kit.Rect(rx - 2, ry - 4, 4, 8).Rect(rx - 5, ry - 1, 10, 2), cyan);
        }
        Effects.Glow(l, 2, 6, Rgba.Hex("#3AC8FF").WithAlpha(0.8f));
        // Done is left out here: the lines get a glow in place of an ink outline and shadow, and
        // the 0.8 opacity lets the floor show through.
        c.Draw(l, 0, 0, 0.8f);
        Glow(c, cx, cy, 300, Rgba.Hex("#5AC8FF"), 0.25f);
    }

    static void Alembic(Canvas c, float x, float y)
    {
        var l = Layer();
        l.Fill(Kit.Rect(x - 80, y, 160, 20), Kit.Vert(Rgba.Hex("#5A3A2A"), y, y + 20));
        l.Fill(Kit.Rect(x - 70, y + 20, 14, 100).Rect(x + 56, y + 20, 14, 100), Rgba.Hex("#4A2E22"));
        Bottle(l, x - 30, y, 60, 90, Rgba.Hex("#C060F0"), 0);
        Bottle(l, x + 40, y, 30, 60, Rgba.Hex("#40E0B0"), 2);
        // The tube starts in the flask's cork, 4 px below its top at y - 90, and ends at the top
        // of the vial, y - 60. Resizing either bottle means moving these points.
        l.Fill(new RPath().Stroke(RPath.QuadPoints(new(x - 30, y - 86), new(x + 10, y - 130), new(x + 40, y - 60)), 5), new Rgba(0.85f, 0.95f, 1, 0.9f));
        Done(c, l);
        Glow(c, x - 30, y - 40, 120, Rgba.Hex("#C060F0"), 0.35f);
    }

    static void Crystals(Canvas c, float cx, float y)
    {
        var rng = new Rng(5);
        for (int i = -2; i <= 2; i++)
        {
            // The crystals hang 150 px apart and lower towards the sides. With y = 40 the middle
            // one is centred between y 100 and 120, the outer two between 140 and 160.
            float x = cx + i * 150, drop = 60 + MathF.Abs(i) * 20 + rng.Range(0, 20);
            // In C# the remainder of a negative odd number is -1, so the comparison with 0 also
            // works on the left side: -2, 0 and 2 are cyan, -1 and 1 are violet.
            var col = i % 2 == 0 ? Rgba.Hex("#7AF0FF") : Rgba.Hex("#E07AFF");
            Kit.Line(c, Pal.Ink, 2, x, 0, x, y + drop - 18);
            var l = Layer();
            l.Fill(Kit.Poly(x, y + drop - 20, x + 12, y + drop, x, y + drop + 30, x - 12, y + drop), Kit.Diag(col, x - 12, y + drop - 20, x + 12, y + drop + 30, 0.5f, 0.4f));
            Effects.Outline(l, 2, Pal.Ink);
            c.Draw(l);
            Glow(c, x, y + drop, 90, col, 0.4f);
        }
    }

    /// <summary>
    /// Position and height are worked out in both loops and must stay the same, or the flames leave
    /// their wicks. For x = 300 the candles are at 278, 300 and 322, with the middle one 60 px high
    /// and the others 40. The flames need a second loop because they must come after Done.
    /// </summary>
    static void Candles(Canvas c, float x, float floor)
    {
        var l = Layer();
        for (int i = 0; i < 3; i++)
        {
            float cx = x + (i - 1) * 22, h = 40 + (i == 1 ? 20 : 0);
            l.Fill(Kit.Rect(cx - 6, floor - h, 12, h), Kit.Cyl(Rgba.Hex("#F2E8D0"), cx - 6, cx + 6));
        }
        Done(c, l, 2, false);
        for (int i = 0; i < 3; i++)
        {
            float cx = x + (i - 1) * 22, h = 40 + (i == 1 ? 20 : 0);
            Glow(c, cx, floor - h - 8, 60, Rgba.Hex("#FFC060"), 0.5f);
            BgKit.Flame(c, cx, floor - h, 10, 18, i);
        }
    }

    static void Shields(Canvas c, float x, float y)
    {
        var l = Layer();
        var body = new RPath();
        body.MoveTo(x - 55, y);
        body.LineTo(x + 55, y);
        body.LineTo(x + 55, y + 60);
        body.QuadTo(x + 50, y + 110, x, y + 140);
        body.QuadTo(x - 50, y + 110, x - 55, y + 60);
        l.Fill(body.Close(), Kit.Diag(Rgba.Hex("#A8322A"), x - 55, y, x + 55, y + 140));
        var chevron = Kit.Poly(x - 55, y + 70, x, y + 30, x + 55, y + 70, x + 55, y + 92, x, y + 52, x - 55, y + 92);
        l.Fill(chevron, Kit.Metal(Pal.Gold, x - 55, y + 30, x + 55, y + 92), 1f, Blend.SourceAtop);
        var rim = new Canvas(W, H);
        rim.Fill(body, Kit.Metal(Rgba.Hex("#C8CCD2"), x - 55, y, x + 55, y + 140));
        // The rim is the whole shield in steel with a copy, scaled to 0.88 around (x, y + 60), cut
        // out of the middle. It is made on its own canvas so that the cut does not go through the
        // red field and chevron.
        var inset = body.Transformed(Matrix3x2.CreateTranslation(-x, -y - 60) * Matrix3x2.CreateScale(0.88f) * Matrix3x2.CreateTranslation(x, y + 60));
        rim.Fill(inset, Rgba.Black, 1f, Blend.DestinationOut);
        l.Draw(rim);
        l.Fill(Kit.Circle(x, y + 116, 9), Kit.Orb(Rgba.Hex("#C8CCD2"), x, y + 116, 9));
        // A crossed pair of swords behind it.
        foreach (int s in new[] { -1, 1 })
        {
            // Each sword is described around the origin with its blade pointing up, then turned
            // and moved to the shield. For s = 1 the middle of the blade's end lands near (x + 62,
            // y - 21), so it shows above the shield's top corner.
            var m = Matrix3x2.CreateRotation(s * 0.6f) * Matrix3x2.CreateTranslation(x, y + 70);
            var blade = Kit.Poly(-5, -110, 5, -110, 5, 60, -5, 60).Transformed(m);
            var sword = new Canvas(W, H);
            sword.Fill(blade, Kit.Metal(Rgba.Hex("#C8D0D8"), x - 60, y, x + 60, y + 140));
            sword.Fill(Kit.Rect(-18, 60, 36, 8).Transformed(m), Pal.Brass);
            sword.Fill(Kit.Rect(-4, 68, 8, 26).Transformed(m), Rgba.Hex("#5A3420"));
            // DestinationOver slides the sword beneath what the layer already holds, so the shield
            // stays in front even though it was drawn first. This has to happen before Done for
            // the outline to go around shield and swords as one object.
            l.Draw(sword, 0, 0, 1f, Blend.DestinationOver);
        }
        Done(c, l);
    }

    /// <summary>
    /// Built upwards from floor, with x as the middle. The pole ends at floor - 300 and the helmet
    /// reaches down to floor - 298, so the two overlap and the helmet does not float.
    /// </summary>
    static void ArmourStand(Canvas c, float x, float floor)
    {
        var l = Layer();
        var steel = Rgba.Hex("#AEB6C0");
        l.Fill(Kit.Rect(x - 5, floor - 300, 10, 300), Pal.WoodDark);
        l.Fill(Kit.Rect(x - 50, floor - 12, 100, 12), Pal.Wood);
        var plate = new RPath();
        plate.MoveTo(x - 60, floor - 280);
        plate.QuadTo(x, floor - 300, x + 60, floor - 280);
        plate.LineTo(x + 48, floor - 170);
        plate.QuadTo(x, floor - 150, x - 48, floor - 170);
        l.Fill(plate.Close(), Kit.Metal(steel, x - 60, floor - 300, x + 60, floor - 150));
        l.Fill(Kit.Ellipse(x - 68, floor - 275, 24, 18).Ellipse(x + 68, floor - 275, 24, 18), Kit.Metal(steel, x - 90, floor - 290, x + 90, floor - 260));
        l.Fill(Kit.Ellipse(x, floor - 330, 28, 32), Kit.Metal(steel, x - 28, floor - 360, x + 28, floor - 300));
        l.Fill(Kit.Rect(x - 18, floor - 334, 36, 6), Pal.Ink);
        Done(c, l);
    }

    /// <summary>
    /// Unlike the armour stand, this is placed by its top left corner. The legs reach y + 162,
    /// which is 722 for the y of 560 used in Repair.
    /// </summary>
    static void Workbench(Canvas c, float x, float y)
    {
        var l = Layer();
        l.Fill(Kit.Rect(x, y, 200, 22), Kit.Vert(Pal.WoodLight, y, y + 22));
        l.Fill(Kit.Rect(x + 12, y + 22, 18, 140).Rect(x + 170, y + 22, 18, 140), Pal.WoodDark);
        l.Fill(Kit.Ellipse(x + 120, y - 10, 44, 14), Kit.Metal(Rgba.Hex("#AEB6C0"), x + 76, y - 24, x + 164, y + 4));
        l.Fill(Kit.Rect(x + 30, y - 8, 50, 8), Kit.Metal(Pal.Iron, x + 30, y - 8, x + 80, y));
        Done(c, l);
    }

    /// <summary>
    /// The wheel has its centre 110 px above floor and a radius of 58, so it clears the ground by
    /// 52 px. The crossbar comes after the wheel and the hub and passes in front of both.
    /// </summary>
    static void Grindstone(Canvas c, float x, float floor)
    {
        var l = Layer();
        l.Fill(Kit.Poly(x - 60, floor, x - 40, floor - 90, x - 30, floor - 90, x - 44, floor).Polygon(new(x + 60, floor), new(x + 40, floor - 90), new(x + 30, floor - 90), new(x + 44, floor)), Pal.WoodDark);
        l.Fill(Kit.Circle(x, floor - 110, 58), new FnPaint((px, py) => Rgba.Lerp(Rgba.Hex("#9A948C"), Rgba.Hex("#6A645C"), Noise.Fbm(px / 8f, py / 8f, 3, 3))));
        l.Fill(Kit.Circle(x, floor - 110, 10), Pal.Iron);
        l.Fill(Kit.Rect(x - 70, floor - 114, 140, 8), Pal.Wood);
        Done(c, l);
    }

    static void Gate(Canvas c, float cx, float floor)
    {
        var l = Layer();
        // Both arches begin to curve at floor - 230 (420 - 190 and 390 - 160), so the stone frame
        // is about 30 px thick all round. The inner path is used three times: to cut the opening,
        // to fill the view and to clip the portcullis.
        var outer = ArchPath(cx, floor, 190, 420);
        var inner = ArchPath(cx, floor, 160, 390);
        l.Fill(outer, Kit.Vert(Rgba.Hex("#D6BC98"), floor - 420, floor));
        l.Fill(inner, Rgba.Black, 1f, Blend.DestinationOut);
        Done(c, l);
        // The arena beyond: sky, the far stands with their crowd, the low wall and bright sand.
        var view = Layer();
        float sky = floor - 250, stands = floor - 110, sand = floor - 80;
        // The paint chooses its band by height; with floor = 480 there is sky down to 230, stands
        // to 370, a wall to 400, then sand. The stands have seven rows of 20 px, each shaded from
        // light to dark by f. The noise is sampled once per row and varies only along x, so the
        // spectators appear as upright specks.
        view.Fill(inner, new FnPaint((px, py) =>
        {
            if (py < sky) return Rgba.Lerp(Rgba.Hex("#8EC2EA"), Rgba.Hex("#F8E6BC"), Smooth(floor - 390, sky, py));
            if (py < stands)
            {
                float row = (py - sky) / 20f;
                float f = row - MathF.Floor(row);
                var tier = Rgba.Lerp(Rgba.Hex("#C8A57E"), Rgba.Hex("#A8835E"), f);
                float dot = Noise.Value(px / 4f, MathF.Floor(row) * 7, 3);
                return dot > 0.55f ? Rgba.Lerp(tier, Rgba.Hex("#8A4A3A"), 0.5f) : tier;
            }
            if (py < sand) return BgKit.Masonry(px, py, 40, 14, Rgba.Hex("#B8976E"), Rgba.Hex("#6A4E36"), 9);
            return Rgba.Lerp(Rgba.Hex("#E8C890"), Rgba.Hex("#F6DEAA"), Smooth(sand, floor, py));
        }));
        c.Draw(view);
        // The raised portcullis, its teeth showing under the arch.
        var teeth = new RPath();
        // Thirteen teeth start at floor - 400, slightly above the crown of the opening at about
        // floor - 390, so their tops must be clipped before the layer is drawn.
        for (int i = -6; i <= 6; i++) teeth.Polygon(new(cx + i * 24 - 4, floor - 400), new(cx + i * 24 + 4, floor - 400), new(cx + i * 24 + 4, floor - 372), new(cx + i * 24, floor - 362), new(cx + i * 24 - 4, floor - 372));
        teeth.Rect(cx - 160, floor - 384, 320, 6);
        var tl = Layer();
        tl.Fill(teeth, Rgba.Hex("#4A3A2E"));
        var clip = Layer();
        clip.Fill(inner, Rgba.White);
        // Multiplies the portcullis by the coverage of the opening, so pixels outside vanish and
        // those on the arch's edge fade smoothly. All four channels are scaled together, not alpha
        // alone, as premultiplied colour requires. One index serves both canvases, so they must
        // have the same size, as two results of Layer do.
        for (int i = 0; i < tl.PixelWidth * tl.PixelHeight; i++) { float a = clip.Pixels[i * 4 + 3]; for (int k = 0; k < 4; k++) tl.Pixels[i * 4 + k] *= a; }
        c.Draw(tl);
        Glow(c, cx, floor - 120, 300, Rgba.Hex("#FFF0C8"), 0.35f);
    }

    /// <summary>
    /// hw is half the width and h the full height, which must exceed hw for the sides to be
    /// upright. With 0.33 in the control points the crown ends almost exactly at floor - h: for hw
    /// 160 and h 390 it is less than 1 px lower.
    /// </summary>
    static RPath ArchPath(float cx, float floor, float hw, float h)
    {
        var p = new RPath();
        p.MoveTo(cx - hw, floor);
        p.LineTo(cx - hw, floor - h + hw);
        p.CubicTo(cx - hw, floor - h - hw * 0.33f, cx + hw, floor - h - hw * 0.33f, cx + hw, floor - h + hw);
        p.LineTo(cx + hw, floor);
        return p.Close();
    }

    /// <summary>
    /// x is the middle and top the upper edge of the cloth, which ends in a notch 30 px deep. An
    /// emblem of 0 gives the laurel and any other value the crossed swords.
    /// </summary>
    static void HangingBanner(Canvas c, float x, float top, Rgba col, int emblem, float h = 230)
    {
        var l = Layer();
        float w = 100;
        var cloth = Kit.Poly(x - w / 2, top, x + w / 2, top, x + w / 2, top + h, x, top + h - 30, x - w / 2, top + h);
        l.Fill(cloth, Kit.H(x - w / 2, x + w / 2, (0f, col.Darken(0.3f)), (0.35f, col.Lighten(0.15f)), (0.7f, col), (1f, col.Darken(0.4f))));
        l.Fill(new RPath().Rect(x - w / 2, top + 14, w, 6).Rect(x - w / 2, top + h - 52, w, 5), Pal.Gold, 1f, Blend.SourceAtop);
        // Places the emblem a little above the middle of the cloth over the notch: 96 px below top
        // for the default height of 230, and 57.6 px for the 150 used in Hall. Its size does not
        // shrink with h.
        float ey = top + (h - 30) * 0.48f;
        if (emblem == 0)
        {
            // A laurel ring around a gem: the hall's mark of honour.
            for (int i = 0; i < 10; i++)
            {
                // The ten leaves go from 117 to 423 degrees in steps of 34. As y points down, the
                // 54 degree gap left open is at the bottom of the wreath. Adding a quarter turn
                // lays each leaf along the circle.
                float a = MathF.PI * 0.65f + i * MathF.PI * 1.7f / 9;
                l.Fill(Kit.Ellipse(x + MathF.Cos(a) * 26, ey + MathF.Sin(a) * 26, 8, 4, a + MathF.PI / 2), Pal.Gold);
            }
            l.Fill(Kit.Poly(x, ey - 14, x + 11, ey, x, ey + 14, x - 11, ey), Kit.Diag(Rgba.Hex("#7AE0FF"), x - 11, ey - 14, x + 11, ey + 14, 0.5f, 0.4f));
        }
        else
        {
            // Crossed swords over a shield: the arena's mark.
            foreach (int s in new[] { -1, 1 })
            {
                var m = Matrix3x2.CreateRotation(s * 0.7f) * Matrix3x2.CreateTranslation(x, ey);
                l.Fill(Kit.Poly(-3.5f, -38, 3.5f, -38, 3.5f, 22, 0, 30, -3.5f, 22).Transformed(m), Rgba.Hex("#F0F2F4"));
                l.Fill(Kit.Rect(-11, 20, 22, 5).Transformed(m), Pal.Gold);
            }
            var shield = new RPath();
            shield.MoveTo(x - 16, ey - 16);
            shield.LineTo(x + 16, ey - 16);
            shield.LineTo(x + 16, ey);
            shield.QuadTo(x + 14, ey + 14, x, ey + 22);
            shield.QuadTo(x - 14, ey + 14, x - 16, ey);
            l.Fill(shield.Close(), Kit.Metal(Pal.Gold, x - 16, ey - 16, x + 16, ey + 22));
        }
        l.Fill(Kit.RRect(x - w / 2 - 10, top - 4, w + 20, 10, 5), Kit.Metal(Pal.Brass, 0, top - 4, 0, top + 6));
        Done(c, l);
    }

    /// <summary>
    /// Light first, then the iron holder over it, then the flame after Done so that it has no
    /// outline. The x value seeds the flame, so the two sconces in the lobby burn differently.
    /// </summary>
    static void Sconce(Canvas c, float x, float y)
    {
        Glow(c, x, y - 30, 200, Rgba.Hex("#FFB050"), 0.5f);
        var l = Layer();
        l.Fill(Kit.Poly(x - 8, y + 30, x + 8, y + 30, x + 14, y - 10, x - 14, y - 10), Kit.Metal(Pal.Iron, x - 14, y, x + 14, y));
        l.Fill(Kit.Rect(x - 20, y - 16, 40, 8), Pal.Iron.Darken(0.2f));
        Done(c, l, 2, false);
        BgKit.Flame(c, x, y - 14, 26, 44, (int)x);
    }

    static void Pillar(Canvas c, float x, float top, float floor)
    {
        var l = Layer();
        var marble = Rgba.Hex("#EEE6D8");
        l.Fill(Kit.Rect(x - 34, top, 68, floor - top), Kit.Cyl(marble, x - 34, x + 34, 0.3f, 0.4f));
        // Fluting.
        for (int i = -2; i <= 2; i++) l.Fill(Kit.Rect(x + i * 12 - 2, top + 40, 4, floor - top - 80), new Rgba(0, 0, 0, 0.12f), 1f, Blend.SourceAtop);
        // The base and the capital come after the shaft and its grooves. The grooves run from top
        // + 40 to floor - 40, so the capital covers their upper ends and the base begins where
        // they stop; the pillar must be taller than 80 px.
        l.Fill(Kit.RRect(x - 48, floor - 40, 96, 40, 4), Kit.Vert(marble, floor - 40, floor));
        l.Fill(Kit.RRect(x - 48, top + 40, 96, 26, 4), Kit.Vert(marble, top + 40, top + 66));
        l.Fill(Kit.Rect(x - 48, top + 60, 96, 6), Pal.Gold);
        Done(c, l);
    }

    /// <summary>
    /// floor is the middle of the lower step, not the lowest point: the step goes from floor - 30
    /// to floor + 30, or 390 to 450 in Hall. The cup stands on the block above it, at floor - 80.
    /// </summary>
    static void Trophy(Canvas c, float x, float floor)
    {
        Glow(c, x, floor - 140, 260, Rgba.Hex("#FFE690"), 0.45f);
        var l = Layer();
        l.Fill(Kit.Rect(x - 120, floor - 30, 240, 60), Kit.Vert(Rgba.Hex("#E8E0D2"), floor - 30, floor + 30));
        l.Fill(Kit.Rect(x - 70, floor - 80, 140, 50), Kit.Vert(Rgba.Hex("#5A2A3A"), floor - 80, floor - 30));
        var cup = new RPath();
        cup.MoveTo(x - 60, floor - 250);
        cup.LineTo(x + 60, floor - 250);
        cup.QuadTo(x + 60, floor - 170, x + 12, floor - 150);
        cup.LineTo(x + 12, floor - 110);
        cup.LineTo(x + 36, floor - 96);
        cup.LineTo(x + 36, floor - 80);
        cup.LineTo(x - 36, floor - 80);
        cup.LineTo(x - 36, floor - 96);
        cup.LineTo(x - 12, floor - 110);
        cup.LineTo(x - 12, floor - 150);
        cup.QuadTo(x - 60, floor - 170, x - 60, floor - 250);
        l.Fill(cup.Close(), Kit.Metal(Pal.Gold, x - 60, floor - 250, x + 60, floor - 80));
        foreach (int s in new[] { -1, 1 })
        {
            var handle = new RPath();
            var pts = RPath.QuadPoints(new(x + s * 58, floor - 236), new(x + s * 110, floor - 230), new(x + s * 40, floor - 170));
            l.Fill(handle.Stroke(pts, 10), Kit.Metal(Pal.Gold, x - 110, floor - 240, x + 110, floor - 170));
        }
        l.Fill(new RPath().Star(x, floor - 200, 5, 20, 9), Rgba.Hex("#FFF6C0"));
        Done(c, l);
        // The sparkles go onto the room after Done, which keeps them free of ink and shadow.
        c.Fill(Kit.Twinkle(x + 40, floor - 240, 14), Rgba.White);
        c.Fill(Kit.Twinkle(x - 44, floor - 180, 9), Rgba.White);
    }

    /// <summary>
    /// The plates are 66 px high at a spacing of 80, leaving gaps of 14, and run from gold through
    /// silver to bronze downwards. The whole set is 226 px tall from y.
    /// </summary>
    static void Plaques(Canvas c, float x, float y)
    {
        var l = Layer();
        for (int i = 0; i < 3; i++)
        {
            float py = y + i * 80;
            l.Fill(Kit.RRect(x - 60, py, 120, 66, 6), Kit.Vert(Rgba.Hex("#6A3A22"), py, py + 66));
            l.Fill(Kit.RRect(x - 50, py + 10, 100, 46, 4), Kit.Metal(i == 0 ? Pal.Gold : i == 1 ? Rgba.Hex("#D8DCE4") : Rgba.Hex("#D08850"), x - 50, py + 10, x + 50, py + 56));
            l.Fill(Kit.Rect(x - 36, py + 24, 72, 4).Rect(x - 30, py + 36, 60, 3), new Rgba(0, 0, 0, 0.35f));
        }
        Done(c, l);
    }

    static void Chandelier(Canvas c, float x, float top)
    {
        var l = Layer();
        Kit.Line(l, Pal.Ink, 3, x, top, x, top + 60);
        l.Fill(Kit.Ellipse(x, top + 80, 120, 18), Kit.Metal(Pal.Gold, x - 120, top + 62, x + 120, top + 98));
        // Opens the ring so that the room shows through it. The candles have to come afterwards:
        // they reach down to top + 78, and the hole starts at top + 70, so the cut would take off
        // their lower ends.
        l.Fill(Kit.Ellipse(x, top + 80, 100, 10), Rgba.Black, 1f, Blend.DestinationOut);
        for (int i = -3; i <= 3; i++) l.Fill(Kit.Rect(x + i * 32 - 4, top + 56, 8, 22), Rgba.Hex("#F2E8D0"));
        Done(c, l, 2, false);
        // Repeats the candle spacing of 32 px from the loop above, and the two must match. The
        // flames stand at top + 56, the candles' upper edge, and adding 10 gives them the separate
        // seeds 7 to 13.
        for (int i = -3; i <= 3; i++)
        {
            Glow(c, x + i * 32, top + 50, 70, Rgba.Hex("#FFD080"), 0.45f);
            BgKit.Flame(c, x + i * 32, top + 56, 9, 16, i + 10);
        }
    }
}
