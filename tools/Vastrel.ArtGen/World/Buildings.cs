/*
 * Paints the village's buildings, one method per picture, each returning a finished canvas. Every
 * method makes its own Build, lays the ground shadow, paints from back to front and ends with
 * Finish, so the order of statements decides what hides what. Positions are written as offsets
 * from a centre cx and a ground line, or as plain canvas heights, so moving one piece usually
 * means moving its neighbours. RoofSlopes, Awning and Crates are helpers for the item shop, and
 * the SignIcons methods are handed to the sign pieces as callbacks.
 */
using System.Numerics;
using Vastrel.ArtGen.Raster;
using RPath = Vastrel.ArtGen.Raster.Path;

namespace Vastrel.ArtGen.World;

/// <summary>
/// The village's buildings, one picture each, standing on their ground line (the atlas pivot is
/// bottom centre, on the street's back edge). Each has its own shape and colours and a sign
/// with a picture of its trade.
/// </summary>
static class Buildings
{
    /// <summary>
    /// Leaves 18 units under the line on a 340-high canvas, room for the ground ellipse, which
    /// reaches 9 below it, and for the drop shadow. Combine and Mine have other canvas heights and
    /// set a local g that keeps the same 18 (360 - 342 and 300 - 282).
    /// </summary>
    const float G = 322; // ground line inside each canvas

    // ---- item shop: a half-timbered house with a striped awning and a potion sign ----

    public static Canvas ItemShop()
    {
        var b = new Build(340, 340);
        float cx = 170;
        b.Ground(cx, G, 130);
        // Gable front: plaster wall with its triangle.
        b.Part(c =>
        {
            // The wall stops at G - 24. The stone plinth painted later starts at G - 26, so the
            // two overlap by 2 units and no gap shows.
            var wall = Kit.Poly(cx - 105, G - 24, cx - 105, 150, cx, 62, cx + 105, 150, cx + 105, G - 24);
            c.Fill(wall, Build.Plaster(Rgba.Hex("#F2E4C4"), 0, 60, 0, G));
        });
        b.Timber(cx - 105, 150, cx + 105, G - 24, 222);
        // Rafters and king post for the gable, level with the top of the timber frame at 150. The
        // attic window comes next because it has to cover the middle of the post.
        b.C.Fill(new RPath().Stroke(Kit.Pts(cx - 80, 150, cx, 82, cx + 80, 150), 7).Rect(cx - 3.5f, 82, 7, 68), Kit.Vert(Rgba.Hex("#5A3822"), 60, 150));
        b.Window(cx, 122, 26, 26, shutters: false, arched: true);
        // Roof edges as tiled bands along the slopes.
        RoofSlopes(b, cx, 150, 124, 46, 24, Rgba.Hex("#C0442C"), 3);
        b.Part(c => c.Fill(Kit.Rect(cx - 112, G - 26, 224, 26), Build.Stone(Rgba.Hex("#A89A8A"), 4, 22, 13)));
        // The door stands on the plinth, not on the ground, hence G - 24, and it must follow the
        // plinth, or its threshold would be painted over.
        b.Door(cx - 58, G - 24, 44, 74, Rgba.Hex("#8A3A22"));
        // Display window with goods.
        b.Part(c =>
        {
            c.Fill(Kit.Rect(cx - 10, 238, 100, 56), Pal.WoodDark);
            c.Fill(Kit.Rect(cx - 4, 244, 88, 44), Kit.V(244, 288, (0f, Rgba.Hex("#FFF0C0")), (1f, Rgba.Hex("#E8A850"))));
            Interiors.Bottle(c, cx + 14, 286, 14, 26, Rgba.Hex("#E0343A"), 0);
            Interiors.Bottle(c, cx + 38, 286, 12, 32, Rgba.Hex("#3A8AE0"), 2);
            Interiors.Bottle(c, cx + 62, 286, 16, 24, Rgba.Hex("#3AC060"), 1);
            c.Fill(Kit.Rect(cx - 14, 290, 108, 6), Kit.Vert(Pal.WoodLight, 290, 296));
        });
        // Painted after the display window because its scalloped edge hangs to about 246, over the
        // top of the window frame at 238.
        Awning(b, cx + 40, 226, 120, Rgba.Hex("#C8302A"), Rgba.Hex("#F6EEDC"));
        // The arm starts at the wall's right edge, 275, and is 46 + 16 = 62 long, so it ends at
        // 337 on a canvas 340 wide. A larger sign here would be cut off.
        b.HangingSign(cx + 105, 168, 1, 46, SignIcons.Potion, Rgba.Hex("#C89A5A"));
        Crates(b, cx - 128, G);
        return b.Finish();
    }

    /// <summary>
    /// Paints two mirrored bands from the peak down to the eaves, one per side s, each in its own
    /// part. A band is thick units deep at the peak and 0.55 of that at the eave.
    /// </summary>
    static void RoofSlopes(Build b, float cx, float eaveY, float halfW, float peakY, float thick, Rgba col, int seed)
    {
        foreach (int s in new[] { -1, 1 })
            b.Part(c =>
            {
                var band = Kit.Poly(cx, peakY, cx + s * halfW, eaveY, cx + s * halfW, eaveY + thick * 0.55f, cx, peakY + thick);
                c.Fill(band, new FnPaint((x, y) =>
                {
                    // Tiles run along the slope: measure across and along it.
                    var d = Vector2.Normalize(new Vector2(s * halfW, eaveY - peakY));
                    var p = new Vector2(x - cx, y - peakY);
                    // Turns the point into slope coordinates: along runs from the peak to the
                    // eave, and across measures depth under the roof's upper edge. The factor s
                    // makes across positive on both sides: for halfW 124 and a drop of 104, a
                    // point 24 below the peak gives 24 * 0.766, about 18.4, left and right.
                    float along = Vector2.Dot(p, d), across = p.X * -d.Y * s + p.Y * d.X * s;
                    float row = across / 8f;
                    float fr = row - MathF.Floor(row);
                    // Tiles are 13 units long and rows 8 deep, with odd rows shifted by half a
                    // tile so that the joints do not line up. The shift is part of tile, so the
                    // hash below changes exactly at the joints.
                    float tile = along / 13f + (((int)MathF.Floor(row)) & 1) * 0.5f;
                    float ft = tile - MathF.Floor(tile);
                    var baseCol = BgKit.Mul(col, 0.9f + 0.2f * BgKit.Hash((int)MathF.Floor(tile), (int)MathF.Floor(row), seed));
                    // Darkens the last 30 percent of a row as its lip. The next line does the same
                    // for a thin strip at both ends of a tile, about 1 unit each.
                    float lip = BgKit.Smooth(0.7f, 1f, fr);
                    float edge = BgKit.Smooth(0.85f, 1f, MathF.Abs(ft - 0.5f) * 2);
                    return baseCol.Lighten(0.15f * (1 - fr)).Darken(0.4f * lip + 0.2f * edge);
                }));
            });
        // The knob hides the seam where the two bands meet, so it has to come after both.
        b.C.Fill(Kit.Circle(cx, peakY + 4, 7), Kit.Orb(col.Darken(0.2f), cx, peakY + 4, 7));
    }

    static void Awning(Build b, float cx, float y, float w, Rgba a, Rgba c2)
    {
        b.Part(c =>
        {
            var shape = new RPath();
            shape.MoveTo(cx - w / 2, y - 14);
            shape.LineTo(cx + w / 2, y - 14);
            shape.LineTo(cx + w / 2 + 8, y + 14);
            int n = 8;
            for (int i = n; i > 0; i--)
            {
                // The lower edge is traced from right to left, because the path has just arrived
                // at the right-hand corner. For w = 120 it is 136 wide, making scallops of 17
                // units: the first runs from cx + 68 to cx + 51, the last ends at the left corner.
                float x1 = cx - w / 2 - 8 + (w + 16) * i / n, x0 = cx - w / 2 - 8 + (w + 16) * (i - 1) / n;
                shape.QuadTo((x0 + x1) / 2, y + 26, x0, y + 14);
            }
            shape.Close();
            c.Fill(shape, new FnPaint((x, yy) =>
            {
                // The divisor 8 must match n above. Stripes are then as wide as the scallops and
                // change colour at the points between them.
                int stripe = (int)MathF.Floor((x - (cx - w / 2 - 8)) / ((w + 16) / 8f));
                var col = (stripe & 1) == 0 ? a : c2;
                return col.Darken(0.25f * BgKit.Smooth(y - 14, y + 24, yy));
            }));
        });
    }

    /// <summary>
    /// x is the left edge of the crate, and the barrel beside it reaches to about x + 71. They are
    /// two parts, so each gets its own outline.
    /// </summary>
    static void Crates(Build b, float x, float ground)
    {
        b.Part(c =>
        {
            c.Fill(Kit.Rect(x, ground - 34, 36, 34), Kit.Diag(Pal.WoodLight, x, ground - 34, x + 36, ground));
            c.Fill(new RPath().Rect(x, ground - 34, 36, 5).Rect(x, ground - 5, 36, 5).Stroke(Kit.Pts(x + 3, ground - 5, x + 33, ground - 30), 4), Pal.Wood);
        });
        b.Part(c =>
        {
            var body = new RPath();
            body.MoveTo(x + 40, ground - 44);
            body.QuadTo(x + 34, ground - 22, x + 40, ground);
            body.LineTo(x + 68, ground);
            body.QuadTo(x + 74, ground - 22, x + 68, ground - 44);
            c.Fill(body.Close(), Kit.Cyl(Pal.Wood, x + 36, x + 72));
            // The hoops are wider than the barrel on purpose: source-atop trims them to its
            // bulging sides, which works as long as the barrel is alone on its layer.
            c.Fill(Kit.Rect(x + 34, ground - 38, 40, 4).Rect(x + 34, ground - 9, 40, 4), Pal.Iron, 1f, Blend.SourceAtop);
        });
    }

    // ---- blacksmith: stone smithy, glowing forge door, chimney smoke, anvil outside ----

    public static Canvas Blacksmith()
    {
        var b = new Build(340, 340);
        float cx = 170;
        b.Ground(cx, G, 135);
        // Comes before the roof, which then covers the lower stack. The first puff of smoke has a
        // radius of 6 and is centred at 54, so it rests on the cap's top edge at 60.
        b.Chimney(cx + 70, 66, 120, 30);
        b.Smoke(cx + 74, 54);
        b.Part(c => c.Fill(Kit.Rect(cx - 112, 132, 224, G - 132), Build.Stone(Rgba.Hex("#9C948C"), 6, 28, 15)));
        // The eave at 140 lies below the wall's top at 132, so the roof hides that edge.
        b.Hip(cx, 140, 130, 72, 84, Rgba.Hex("#4E5A6E"), 5);
        // The forge opening, lit from inside.
        b.Part(c =>
        {
            var door = Build.ArchRect(cx - 20, G - 52, 92, 104);
            // The stone surround is filled before the opening and shows as a border 8 units wide
            // at the sides and 6 at the top.
            c.Fill(Kit.Rect(cx - 74, G - 110, 108, 112), Build.Stone(Rgba.Hex("#7E766E"), 8, 18, 10));
            c.Fill(door, Kit.Radial(cx - 20, G - 20, 90, (0f, Rgba.Hex("#FFE08A")), (0.35f, Rgba.Hex("#FF8A2A")), (0.75f, Rgba.Hex("#8A2A0E")), (1f, Rgba.Hex("#2A0E06"))));
        });
        // The flames go straight onto the canvas, without an outline, once the opening is there to
        // hold them. Different seeds give the two fires a different lean.
        BgKit.Flame(b.C, cx - 30, G - 8, 34, 44, 4);
        BgKit.Flame(b.C, cx - 8, G - 8, 26, 34, 5);
        b.Window(cx + 70, 200, 34, 34, shutters: false, arched: true);
        b.BoardSign(cx - 20, 168, 84, 44, SignIcons.Anvil, Rgba.Hex("#D0A460"));
        // Anvil on a stump outside.
        b.Part(c =>
        {
            // The whole anvil hangs on this one point, with heights counted up from the ground:
            // stump to 26, foot from 28 to 36, waist to 44, face to 50.
            float ax = cx + 80, ay = G;
            c.Fill(Kit.Rect(ax - 18, ay - 26, 36, 26), Kit.Cyl(Pal.Wood, ax - 18, ax + 18));
            c.Fill(Kit.Ellipse(ax, ay - 26, 18, 5), Pal.WoodLight);
            c.Fill(Kit.Poly(ax - 10, ay - 28, ax + 10, ay - 28, ax + 14, ay - 36, ax - 14, ay - 36), Kit.Metal(Pal.Iron, ax - 14, ay - 36, ax + 14, ay - 28));
            var top = new RPath();
            top.MoveTo(ax - 30, ay - 44);
            top.LineTo(ax + 20, ay - 44);
            top.QuadTo(ax + 32, ay - 44, ax + 34, ay - 50);
            top.LineTo(ax - 24, ay - 50);
            top.QuadTo(ax - 32, ay - 48, ax - 30, ay - 44);
            c.Fill(top.Close(), Kit.Metal(Rgba.Hex("#7A808A"), ax - 30, ay - 50, ax + 30, ay - 44));
            c.Fill(Kit.Rect(ax - 16, ay - 44, 28, 8), Kit.Metal(Pal.Iron, ax - 16, ay - 44, ax + 16, ay - 36));
        });
        // Sparks above the anvil's face. They must follow the anvil part, and being filled
        // directly they stay free of an outline.
        b.C.Fill(Kit.Twinkle(cx + 100, G - 58, 7), Rgba.Hex("#FFE27A"));
        b.C.Fill(Kit.Twinkle(cx + 66, G - 64, 5), Rgba.Hex("#FFB040"));
        return b.Finish();
    }

    // ---- combination: the alchemist's round tower with a purple spire ----

    public static Canvas Combine()
    {
        var b = new Build(300, 360);
        float cx = 150, g = 342;
        b.Ground(cx, g, 110);
        // A low annex on the left.
        b.Part(c => c.Fill(Kit.Rect(cx - 110, g - 110, 70, 110), Build.Plaster(Rgba.Hex("#D8CCE8"), 0, g - 110, 0, g)));
        // The annex roof ends at cx - 40 like the wall below it. The tower, painted later from cx
        // - 58, covers both right-hand edges.
        b.Part(c => c.Fill(Kit.Poly(cx - 120, g - 104, cx - 75, g - 150, cx - 40, g - 118, cx - 40, g - 104), Build.Tiles(Rgba.Hex("#6A3E9A"), g - 150, 12, 9, 8)));
        b.Window(cx - 76, g - 62, 22, 28, shutters: false, arched: true);
        // The tower body.
        b.Part(c => c.Fill(Kit.Rect(cx - 58, 120, 116, g - 120), new FnPaint((x, y) =>
        {
            var stone = BgKit.Masonry(x, y, 22, 13, Rgba.Hex("#B4A8C0"), Rgba.Hex("#4A4058"), 12, 0.14f, 1.3f);
            float t = (x - (cx - 58)) / 116f;
            // Rounds the flat wall into a cylinder lit from the left: the factor is about 0.98 at
            // the left edge, 1.09 at t = 0.375 and 0.52 at the right edge.
            float shade = 0.72f + 0.45f * MathF.Sin(MathF.PI * (0.2f + 0.8f * t)) - 0.2f * t;
            return BgKit.Mul(stone, shade);
        })));
        // Conical spire.
        b.Part(c =>
        {
            var cone = new RPath();
            cone.MoveTo(cx - 78, 128);
            cone.LineTo(cx, 12);
            cone.LineTo(cx + 78, 128);
            // The base sags to 137 in the middle, which makes the cone look round. It overhangs
            // the tower by 20 units a side and hides the tower's top at 120.
            cone.QuadTo(cx, 146, cx - 78, 128);
            c.Fill(cone.Close(), new FnPaint((x, y) =>
            {
                // The tile paint serves as a colour source here: At gives the tile colour at this
                // point, which is then shaded from 1.40 at the left rim (u = -1) to 0.70 at the
                // right.
                var t = Build.Tiles(Rgba.Hex("#7A46B4"), 12, 11, 10, 9).At(x, y);
                float u = (x - cx) / 78f;
                return BgKit.Mul(t, 1.05f - 0.35f * u);
            }));
        });
        b.Part(c =>
        {
            c.Fill(Kit.Rect(cx - 2, 0, 4, 16), Pal.Brass);
            c.Fill(new RPath().Star(cx, 0 + 6, 5, 9, 4), Kit.Orb(Pal.Gold, cx, 6, 9));
        }, 1.8f);
        b.Window(cx, 176, 26, 36, shutters: false, arched: true);
        // A violet wash in the exact shape of the pane, at 0.35 opacity, turns the warm light
        // purple. It must follow Window with the same centre and size, and it tints the cross bars
        // as well.
        b.C.Fill(Build.ArchRect(cx, 176, 26, 36), Rgba.Hex("#C070FF"), 0.35f);
        b.Window(cx + 26, 250, 20, 26, shutters: false, arched: true);
        b.Door(cx - 8, g, 40, 68, Rgba.Hex("#5A3A6A"));
        b.HangingSign(cx + 58, 216, 1, 44, SignIcons.Swirl, Rgba.Hex("#4A3A6A"));
        // Glowing crystals at the foot.
        foreach (var (x, s, col) in new[] { (cx + 40f, 1f, "#7AF0FF"), (cx + 56f, 0.7f, "#E07AFF"), (cx - 122f, 0.8f, "#7AF0FF") })
            b.Part(c => c.Fill(Kit.Poly(x, g - 34 * s, x + 8 * s, g - 10 * s, x + 5 * s, g, x - 5 * s, g, x - 8 * s, g - 10 * s), Kit.Diag(Rgba.Hex(col), x - 8, g - 34, x + 8, g, 0.5f, 0.4f)), 1.8f);
        return b.Finish();
    }

    // ---- repair shop: a timber workshop with a lean-to, shields and a grindstone ----

    public static Canvas Repair()
    {
        var b = new Build(340, 340);
        float cx = 170;
        b.Ground(cx, G, 135);
        b.Part(c => c.Fill(Kit.Rect(cx - 100, 128, 200, G - 128), Build.Boards(Rgba.Hex("#A8743E"), 13, 15)));
        b.Hip(cx, 136, 120, 70, 70, Rgba.Hex("#4E8A4A"), 14);
        // Lean-to canopy over the work front.
        b.Part(c =>
        {
            // The canopy's lower edge slopes from 200 at the right to 214 at the left. The dark
            // work opening painted next starts at 214, so it leaves the canopy uncovered.
            c.Fill(Kit.Poly(cx - 110, 200, cx + 30, 188, cx + 30, 200, cx - 124, 214), Build.Tiles(Rgba.Hex("#4E8A4A"), 188, 12, 8, 15));
            c.Fill(Kit.Rect(cx - 118, 208, 7, G - 208), Kit.Cyl(Pal.Wood, cx - 118, cx - 111));
        });
        b.Part(c =>
        {
            c.Fill(Kit.Rect(cx - 96, 214, 110, G - 214), Kit.V(214, G, (0f, Rgba.Hex("#3A2A1E")), (1f, Rgba.Hex("#5A4030"))));
            // Tools on the back wall of the opening.
            c.Fill(Kit.Rect(cx - 70, 232, 6, 40).Rect(cx - 40, 228, 6, 44), Rgba.Hex("#9A6A40"));
            // Each head is centred on its handle (cx - 67 and cx - 37) and covers the handle's
            // top, so it has to be filled second.
            c.Fill(Kit.RRect(cx - 78, 226, 22, 12, 2).RoundRect(cx - 48, 222, 22, 12, 2), Kit.Metal(Pal.Iron, cx - 80, 220, cx - 26, 240));
            c.Fill(Kit.Rect(cx - 96, 276, 110, 8), Kit.Vert(Pal.WoodLight, 276, 284));
        });
        b.Door(cx + 60, G, 40, 72, Rgba.Hex("#6A4024"));
        b.Window(cx + 60, 168, 30, 26, shutters: true, shutter: Rgba.Hex("#4E8A4A"));
        // Two shields on the facade.
        foreach (var (x, col) in new[] { (cx - 62f, "#C0392B"), (cx - 18f, "#2E6EA8") })
            b.Part(c =>
            {
                var sh = new RPath();
                sh.MoveTo(x - 14, 150);
                sh.LineTo(x + 14, 150);
                sh.LineTo(x + 14, 164);
                sh.QuadTo(x + 12, 178, x, 186);
                sh.QuadTo(x - 12, 178, x - 14, 164);
                c.Fill(sh.Close(), Kit.Diag(Rgba.Hex(col), x - 14, 150, x + 14, 186));
                // The stripe is as tall as the shield, so source-atop is needed to trim it at the
                // pointed tip.
                c.Fill(Kit.Rect(x - 2, 150, 4, 36), Pal.Gold, 1f, Blend.SourceAtop);
            }, 2f);
        b.BoardSign(cx + 10, 108, 76, 42, SignIcons.Repair, Rgba.Hex("#C89A5A"));
        // Grindstone beside the door.
        b.Part(c =>
        {
            float gx = cx + 122;
            // Two mirrored legs in one path. Their tops at G - 30 disappear behind the stone,
            // whose lower edge is at G - 20.
            c.Fill(Kit.Poly(gx - 20, G, gx - 12, G - 30, gx - 8, G - 30, gx - 14, G).Polygon(new(gx + 20, G), new(gx + 12, G - 30), new(gx + 8, G - 30), new(gx + 14, G)), Pal.WoodDark);
            c.Fill(Kit.Circle(gx, G - 40, 20), new FnPaint((x, y) => Rgba.Lerp(Rgba.Hex("#A8A298"), Rgba.Hex("#6A645C"), Noise.Fbm(x / 5f, y / 5f, 3, 3))));
            c.Fill(Kit.Circle(gx, G - 40, 4), Pal.Iron);
        });
        return b.Finish();
    }

    // ---- arena: a small colosseum facade with arches, flags and a sword crest ----

    public static Canvas Arena()
    {
        var b = new Build(400, 340);
        float cx = 200;
        b.Ground(cx, G, 175);
        Rgba stone = Rgba.Hex("#D6B88C");
        // Curved wall: lower and upper tiers of arches.
        b.Part(c =>
        {
            var wall = new RPath();
            wall.MoveTo(cx - 170, G);
            wall.LineTo(cx - 170, 118);
            // The control point at 92 lifts the middle of the wall's top to 105, 13 above its ends
            // at 118. The battlements further down repeat this curve by formula, so change both
            // together.
            wall.QuadTo(cx, 92, cx + 170, 118);
            wall.LineTo(cx + 170, G);
            c.Fill(wall.Close(), new FnPaint((x, y) =>
            {
                var s = BgKit.Masonry(x, y, 30, 15, stone, stone.Darken(0.55f), 22, 0.12f, 1.3f);
                float t = (x - (cx - 170)) / 340f;
                return BgKit.Mul(s, 0.78f + 0.35f * MathF.Sin(MathF.PI * t));
            }));
            var holes = new RPath();
            // The lower tier leaves out -1, 0 and 1 because the gate frame, 52 units to each side
            // of cx, stands there. These arches are dark fills, not real holes in the wall.
            foreach (int i in new[] { -3, -2, 2, 3 }) holes.Add(Build.ArchRect(cx + i * 46, 250, 30, 64));
            for (int i = -3; i <= 3; i++) holes.Add(Build.ArchRect(cx + i * 46, 160, 26, 46));
            c.Fill(holes, Kit.V(130, G, (0f, Rgba.Hex("#4A2E1E")), (1f, Rgba.Hex("#2A1A10"))));
            // Cornices between tiers.
            c.Fill(Kit.Rect(cx - 172, 200, 344, 9).Rect(cx - 172, 118, 344, 8), Kit.Vert(stone.Lighten(0.2f), 118, 209), 1f, Blend.SourceAtop);
        });
        // Battlements on top.
        b.Part(c =>
        {
            var teeth = new RPath();
            for (int i = 0; i < 12; i++)
            {
                float x = cx - 168 + i * 30;
                // Follows the wall's curved top at the tooth's centre, x + 9: about 105 near cx
                // and 116.4 for the first tooth. Each tooth rises 18 above that height and sinks 6
                // into the wall, so no gap opens under its flat base.
                float y = 118 - 13 * (1 - MathF.Pow((x + 9 - cx) / 170f, 2));
                teeth.Rect(x, y - 18, 18, 24);
            }
            c.Fill(teeth, Kit.Vert(stone, 80, 118));
        });
        foreach (var (x, col) in new[] { (cx - 120f, "#B3261E"), (cx, "#FFCC00"), (cx + 120f, "#B3261E") })
        {
            // The exact comparison is sound because the middle entry is cx itself, not a computed
            // value. That flag flies 26 units higher than the others.
            float top = x == cx ? 36 : 62;
            Kit.Line(b.C, Pal.Ink, 3, x, top + 58, x, top);
            b.Part(c => c.Fill(Kit.Poly(x + 1, top, x + 44, top + 8, x + 30, top + 14, x + 44, top + 22, x + 1, top + 26), Kit.Vert(Rgba.Hex(col), top, top + 26)), 2f);
        }
        // The main gate with its portcullis.
        b.Part(c =>
        {
            var frame = Build.ArchRect(cx, G - 62, 104, 124);
            c.Fill(frame, Kit.Vert(stone.Lighten(0.1f), G - 124, G));
            // Frame and gate are both centred at half their height above G, so they share the
            // ground line, and the frame shows 10 units at the sides and 12 at the top.
            var gate = Build.ArchRect(cx, G - 56, 84, 112);
            c.Fill(gate, Rgba.Hex("#1E120A"));
            var bars = new RPath();
            for (int i = -3; i <= 3; i++) bars.Rect(cx + i * 12 - 2, G - 112, 4, 112);
            for (int j = 0; j < 4; j++) bars.Rect(cx - 42, G - 90 + j * 24, 84, 3);
            // The bars need a layer of their own. On c, source-atop would let them spill onto the
            // stone frame; here only the gate shape is present, so the outer bars are cut by its
            // arch. The layer has the size of c so that it lands in the same place.
            var barLayer = new Canvas(c.Width, c.Height);
            barLayer.Fill(gate, Rgba.Hex("#1E120A"));
            barLayer.Fill(bars, Rgba.Hex("#6A5A4A"), 1f, Blend.SourceAtop);
            c.Draw(barLayer);
        });
        // Comes after the gate because the board, reaching down to 208, overlaps the crown of the
        // frame at 198.
        b.BoardSign(cx, 186, 72, 44, SignIcons.Swords, Rgba.Hex("#8A2A22"));
        // Banners beside the gate.
        foreach (int s in new[] { -1, 1 })
            b.Part(c =>
            {
                float x = cx + s * 76;
                // The middle of the lower edge is 10 units higher than its corners, which cuts the
                // swallowtail.
                c.Fill(Kit.Poly(x - 13, 214, x + 13, 214, x + 13, 284, x, 274, x - 13, 284), Kit.H(x - 13, x + 13, (0f, Rgba.Hex("#8A1C16")), (0.4f, Rgba.Hex("#D0382C")), (1f, Rgba.Hex("#7A1812"))));
                c.Fill(Kit.Rect(x - 13, 222, 26, 3), Pal.Gold, 1f, Blend.SourceAtop);
                c.Fill(new RPath().Star(x, 246, 4, 8, 3), Pal.Gold);
            }, 2f);
        return b.Finish();
    }

    // ---- mine entrance: a rocky hill with a timber-framed tunnel and an ore cart ----

    public static Canvas Mine()
    {
        var b = new Build(360, 300);
        float cx = 180, g = 282;
        b.Ground(cx, g, 160);
        b.Part(c =>
        {
            var hill = new RPath();
            hill.MoveTo(cx - 170, g);
            hill.CubicTo(cx - 160, 150, cx - 110, 60, cx - 30, 52);
            hill.CubicTo(cx + 40, 40, cx + 120, 90, cx + 150, 160);
            hill.CubicTo(cx + 168, 200, cx + 172, 250, cx + 170, g);
            c.Fill(hill.Close(), new FnPaint((x, y) =>
            {
                float n = Noise.Fbm(x / 26f, y / 20f, 31, 4);
                // Folds the noise around 0.5: a value of 0.5 gives 1, while 0 and 1 give 0. Bright
                // rock then follows the lines where the noise crosses its middle, which reads as
                // ridges.
                float ridge = 1 - MathF.Abs(n * 2 - 1);
                var rock = Rgba.Lerp(Rgba.Hex("#6E5E52"), Rgba.Hex("#A8968A"), BgKit.Smooth(0.3f, 0.9f, ridge));
                return BgKit.Mul(rock, 1.1f - 0.4f * (x - (cx - 170)) / 340f);
            }));
            // Grass cap with a ragged lower edge.
            c.Fill(Kit.Rect(0, 0, c.Width, c.Height), new FnPaint((x, y) =>
            {
                // The grass edge hangs lower towards the flanks: 96 at cx - 10, and 0.0016 * 100 *
                // 100 = 16 more at 100 units to either side, plus noise for the ragged look. The
                // fill covers the entire canvas, so source-atop is what keeps the grass on the
                // hill.
                float edge = 96 + 0.0016f * (x - cx + 10) * (x - cx + 10) + 10 * Noise.Value(x / 9f, 2, 5);
                if (y > edge) return Rgba.Transparent;
                return Rgba.Lerp(Rgba.Hex("#9AD266"), Rgba.Hex("#4E8A34"), BgKit.Smooth(40, edge, y));
            }), 1f, Blend.SourceAtop);
        });
        // Tunnel mouth.
        b.Part(c =>
        {
            var mouth = Build.ArchRect(cx - 10, g - 62, 110, 124);
            c.Fill(mouth, Kit.Radial(cx - 10, g - 40, 90, (0f, Rgba.Hex("#3A281A")), (1f, Rgba.Hex("#0E0805"))));
            // The posts and the lintel are filled over the mouth and hide its outer edges, so the
            // dark arch can be drawn wider than the visible opening.
            c.Fill(Kit.Rect(cx - 72, g - 124, 16, 124).Rect(cx + 36, g - 124, 16, 124), Kit.Cyl(Pal.Wood, cx - 72, cx + 52));
            c.Fill(Kit.Rect(cx - 82, g - 136, 144, 18), Kit.Vert(Pal.Wood, g - 136, g - 118));
            Kit.Grain(c, 4, 0.35f, 9);
        });
        // Rails leading in, on sleepers.
        b.Part(c =>
        {
            for (int i = 0; i < 4; i++)
            {
                // Sleepers get longer as they come nearer, 56 units for the first and 98 for the
                // last, to match the rails, which spread from 40 to 64 apart around the same
                // centre, cx - 10.
                float y = g - 22 + i * 8, half = 22 + i * 7;
                c.Fill(Kit.Rect(cx - 10 - half - 6, y - 2, half * 2 + 12, 4), Pal.WoodDark);
            }
            c.Fill(new RPath().Stroke(Kit.Pts(cx - 30, g - 26, cx - 42, g + 6), 3.5f).Stroke(Kit.Pts(cx + 10, g - 26, cx + 22, g + 6), 3.5f), Rgba.Hex("#B8B4AE"));
        }, 1.5f);
        // Lantern on the frame.
        b.Part(c =>
        {
            float lx = cx + 60, ly = g - 110;
            Kit.Line(c, Pal.Ink, 2, lx, ly - 10, lx, ly);
            c.Fill(Kit.RRect(lx - 8, ly, 16, 22, 3), Kit.Radial(lx, ly + 10, 12, (0f, Rgba.Hex("#FFFBE0")), (1f, Rgba.Hex("#F0962A"))));
        }, 2f);
        // The glow follows the lantern, roughly at its centre, and brightens only pixels that
        // already have paint, since Glow scales by alpha. Halfway out, at 20 units, its strength
        // is 0.25 * 0.4 = 0.1. The cart is painted later and stays unlit.
        BgKit.Glow(b.C, cx + 60, g - 98, 40, Rgba.Hex("#FFC060"), 0.4f);
        // Ore cart.
        b.Part(c =>
        {
            float x = cx + 100, y = g - 10;
            c.Fill(Kit.Poly(x - 34, y - 40, x + 34, y - 40, x + 26, y - 6, x - 26, y - 6), Kit.Metal(Rgba.Hex("#7A6048"), x - 34, y - 40, x + 34, y));
            var ore = new RPath();
            ore.Circle(x - 16, y - 42, 10).Circle(x, y - 48, 12).Circle(x + 17, y - 42, 9);
            c.Fill(ore, Rgba.Hex("#6A5E56"));
            c.Fill(Kit.Poly(x - 4, y - 60, x + 4, y - 52, x - 2, y - 44, x - 9, y - 52), Kit.Diag(Rgba.Hex("#5FD3FF"), x - 9, y - 60, x + 4, y - 44, 0.5f, 0.4f));
            c.Fill(Kit.Poly(x + 12, y - 54, x + 18, y - 48, x + 13, y - 42, x + 8, y - 48), Kit.Diag(Rgba.Hex("#FFD84A"), x + 8, y - 54, x + 18, y - 42, 0.5f, 0.4f));
        });
        // The wheels come after the tub so that they stand in front of it, each as a separate part
        // with its own outline.
        foreach (float wx in new[] { cx + 82, cx + 118 }) b.Part(c => { c.Fill(Kit.Circle(wx, g - 12, 10), Kit.Metal(Pal.Iron, wx - 10, g - 22, wx + 10, g - 2)); c.Fill(Kit.Circle(wx, g - 12, 3), Pal.Ink); }, 2f);
        // Sign on a post.
        b.Part(c => c.Fill(Kit.Rect(cx - 126, g - 70, 8, 70), Kit.Cyl(Pal.Wood, cx - 126, cx - 118)));
        // Centred on the post at cx - 122. The board's lower edge at g - 68 covers the post's top
        // at g - 70.
        b.BoardSign(cx - 122, g - 90, 64, 44, SignIcons.Pickaxe, Rgba.Hex("#C89A5A"));
        return b.Finish();
    }

    // ---- hall of records: a columned hall with a golden dome and a crown crest ----

    public static Canvas Hall()
    {
        var b = new Build(340, 340);
        float cx = 170;
        var marble = Rgba.Hex("#F0E8DA");
        b.Ground(cx, G, 140);
        b.Part(c =>
        {
            // A full ellipse is drawn although the dome is a half: the drum below, and later the
            // pediment and wall, cover much of the lower part.
            c.Fill(Kit.Ellipse(cx, 104, 62, 58), Kit.Metal(Pal.Gold, cx - 62, 46, cx + 62, 104));
            c.Fill(Kit.Rect(cx - 66, 100, 132, 16), Kit.Vert(marble, 100, 116));
            c.Fill(Kit.Rect(cx - 2, 30, 4, 18), Pal.Brass);
            c.Fill(Kit.Circle(cx, 30, 6), Kit.Orb(Pal.Gold, cx, 30, 6));
        });
        // The wall ends at G - 20, behind the steps that start at G - 24, so its lower edge stays
        // hidden.
        b.Part(c => c.Fill(Kit.Rect(cx - 112, 150, 224, G - 170), Kit.Vert(marble.Darken(0.12f), 150, G)));
        // Pediment.
        b.Part(c =>
        {
            c.Fill(Kit.Poly(cx - 128, 160, cx, 100, cx + 128, 160), Kit.Vert(marble, 100, 160));
            c.Fill(Kit.Poly(cx - 104, 152, cx, 112, cx + 104, 152), Kit.Vert(marble.Darken(0.15f), 112, 152));
            c.Fill(Kit.Rect(cx - 130, 158, 260, 12), Kit.Vert(marble, 158, 170));
            c.Fill(Kit.Rect(cx - 130, 166, 260, 3), Pal.Gold);
        });
        // Called directly rather than through a sign piece, so the crown sits on the pediment
        // without a board. It has to follow the pediment part.
        SignIcons.Crown(b.C, cx, 138, 16);
        // Columns.
        foreach (int i in new[] { -3, -1, 1, 3 })
            b.Part(c =>
            {
                // Odd steps of 34 put the columns at 34 and 102 on both sides of cx, leaving the
                // middle free for the door. The bases end at G - 24, exactly on the upper step.
                float x = cx + i * 34;
                c.Fill(Kit.Rect(x - 11, 176, 22, G - 206), Kit.Cyl(marble, x - 11, x + 11, 0.3f, 0.35f));
                c.Fill(Kit.Rect(x - 15, 170, 30, 8).Rect(x - 15, G - 32, 30, 8), Kit.Vert(marble, 170, 178));
            }, 2f);
        // Door and steps.
        b.Part(c =>
        {
            c.Fill(Build.ArchRect(cx, G - 66, 40, 64), Kit.V(G - 100, G - 34, (0f, Rgba.Hex("#8A2A2A")), (1f, Rgba.Hex("#5A1A1A"))));
            c.Fill(Kit.Rect(cx - 1, G - 96, 2, 62), Pal.Gold);
        }, 2f);
        b.Part(c =>
        {
            c.Fill(Kit.Rect(cx - 124, G - 24, 248, 12), Kit.Vert(marble, G - 24, G - 12));
            c.Fill(Kit.Rect(cx - 136, G - 12, 272, 12), Kit.Vert(marble.Darken(0.08f), G - 12, G));
        });
        // Purple banners between the outer columns.
        foreach (int s in new[] { -1, 1 })
            b.Part(c =>
            {
                // An offset of 68 is midway between the inner and outer columns, so the 20-wide
                // banner clears the capitals on both sides.
                float x = cx + s * 68;
                c.Fill(Kit.Poly(x - 10, 182, x + 10, 182, x + 10, 236, x, 228, x - 10, 236), Kit.H(x - 10, x + 10, (0f, Rgba.Hex("#3A1A5A")), (0.4f, Rgba.Hex("#7A3AB0")), (1f, Rgba.Hex("#3A1A5A"))));
                c.Fill(new RPath().Star(x, 202, 5, 6, 2.5f), Pal.Gold);
            }, 1.8f);
        return b.Finish();
    }
}
