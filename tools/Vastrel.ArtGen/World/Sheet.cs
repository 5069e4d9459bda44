/*
 * Renders a finished WorldSet into PNG overviews for checking by eye. Render makes the output
 * folder, then builds and saves the backdrops, one sheet per atlas, the animation strips and the
 * mock screens. The builders mostly measure their content first, since a Canvas is created at a
 * fixed size, and then draw onto a blank sheet. Animation frames come from Rig.Render and the mock
 * screens from the set's own entries, so both show the art as the set holds it. The resources
 * folder is only consulted for the sizes of files already written there.
 */
using System.Numerics;
using Vastrel.ArtGen.Raster;

namespace Vastrel.ArtGen.World;

/// <summary>
/// Contact sheets for looking the art over: backdrops scaled down, every atlas entry with its
/// name, a strip of frames per animation state (10 fps, events marked), and two mock screens
/// (the village street with its buildings, a battle with its HUD) to judge sizes together.
/// </summary>
static class Sheet
{
    static readonly Rgba Bg = Rgba.Hex("#26222C"), Label = Rgba.Hex("#F0E8D8"), Dim = Rgba.Hex("#A89CB8"), Mark = Rgba.Hex("#FF6A5A");

    public static void Render(WorldSet set, string resourcesRoot, string outDir)
    {
        Directory.CreateDirectory(outDir);
        Save(Backdrops(set, resourcesRoot), outDir, "world_backgrounds.png");
        foreach (var atlas in set.Atlases) Save(AtlasSheet(atlas, resourcesRoot), outDir, $"world_atlas_{atlas.Name}.png");
        Save(Anims(set), outDir, "world_anims.png");
        Save(Scenes(set), outDir, "world_scenes.png");
    }

    /// <summary>
    /// System.IO.Path is spelled out because the Raster namespace has a Path of its own.
    /// </summary>
    static void Save(Canvas c, string dir, string file) => PngFile.Save(c, System.IO.Path.Combine(dir, file));

    static Canvas Blank(int w, int h)
    {
        var c = new Canvas(w, h);
        c.Fill(Kit.Rect(0, 0, w, h), Bg);
        return c;
    }

    /// <summary>
    /// Squares are counted from the cell's own corner, so the pattern starts alike in each cell.
    /// Nine pixels in and none down gives 1 + 0, an odd sum and the darker colour.
    /// </summary>
    static void Checker(Canvas c, int x, int y, int w, int h)
    {
        c.Fill(Kit.Rect(x, y, w, h), new FnPaint((px, py) => ((((int)px - x) / 8 + ((int)py - y) / 8) & 1) == 0 ? Rgba.Hex("#3A3442") : Rgba.Hex("#2E2936")));
    }

    static string Size(string root, string rel)
    {
        var f = System.IO.Path.Combine(root, rel);
        // Whole kilobytes, rounded down: 1536 bytes shows as 1 KB, and a file under 1024 bytes as
        // 0 KB.
        return File.Exists(f) ? $"{new FileInfo(f).Length / 1024} KB" : "not written";
    }

    static Canvas Backdrops(WorldSet set, string root)
    {
        const int cw = 320, ch = 180, cols = 4, gap = 16, head = 40;
        // Rounds up so a part-filled row still counts: 9 pictures in 4 columns need 3 rows, 8 need
        // 2.
        int rows = (set.Backgrounds.Count + cols - 1) / cols;
        var c = Blank(gap + cols * (cw + gap), head + rows * (ch + 34));
        TinyFont.Label(c, "BACKGROUNDS (1280X720, SHOWN AT 1/4)", gap, 12, 2, Label);
        for (int i = 0; i < set.Backgrounds.Count; i++)
        {
            var (name, pic) = set.Backgrounds[i];
            int x = gap + (i % cols) * (cw + gap), y = head + (i / cols) * (ch + 34);
            c.Draw(Compose.Resample(pic, cw, ch), x, y);
            TinyFont.Label(c, $"{name}  {Size(root, $"Backgrounds/{name}.png")}", x, y + ch + 6, 1, Label);
        }
        return c;
    }

    static Canvas AtlasSheet(AtlasBuilder atlas, string root)
    {
        const int width = 1800, gap = 14, maxCell = 300;
        // Pack runs before the entries are read, since the heading lists the pages they were
        // given.
        atlas.Pack();
        // Flow the entries left to right, each scaled to fit a cell no larger than maxCell.
        var cells = new List<(AtlasEntry E, float S, int X, int Y, int W, int H)>();
        // Layout is a pass of its own because the sheet's height is known only after the last row.
        // It starts at 56 to leave room for the two heading lines.
        int x = gap, y = 56, rowH = 0;
        foreach (var e in atlas.Entries)
        {
            // Shrinks but never enlarges: a 600 by 200 image gets 0.5, while a 100 by 50 one stays
            // at 1.
            float s = MathF.Min(1f, maxCell / (float)MathF.Max(e.Image.Width, e.Image.Height));
            // The cell is at least as wide as its caption, so long names over small art don't run
            // into the next cell. The extra 16 pixels of height hold that caption.
            int w = Math.Max((int)(e.Image.Width * s), TinyFont.Measure(e.Name, 1) + 4), h = (int)(e.Image.Height * s) + 16;
            // A new row starts below the tallest cell of the last one, and rowH restarts so that
            // old height isn't counted again.
            if (x + w > width - gap) { x = gap; y += rowH + gap; rowH = 0; }
            cells.Add((e, s, x, y, w, h));
            x += w + gap;
            rowH = Math.Max(rowH, h);
        }
        var c = Blank(width, y + rowH + gap);
        var pages = atlas.Entries.Select(e => e.Page).Distinct().ToList();
        TinyFont.Label(c, $"ATLASES/{atlas.Name.ToUpperInvariant()}  {atlas.Entries.Count} ENTRIES  " + string.Join("  ", pages.Select(p => $"{p}.PNG {Size(root, $"Atlases/{p}.png")}")), gap, 12, 2, Label);
        TinyFont.Label(c, "PIVOT = RED DOT   NINE-SLICE BORDERS = CYAN LINES", gap, 34, 1, Dim);
        foreach (var (e, s, cx, cy, w, h) in cells)
        {
            int iw = (int)(e.Image.Width * s), ih = (int)(e.Image.Height * s);
            Checker(c, cx, cy, iw, ih);
            // A very thin image can truncate to zero pixels: 900 by 2 at a third gives a height of
            // 0. At least 1 keeps the resampling valid.
            if (s < 1f) c.Draw(Compose.Resample(e.Image, Math.Max(1, iw), Math.Max(1, ih)), cx, cy);
            else c.Draw(e.Image, cx, cy);
            if (e.Border is { } b)
            {
                var cyan = new Rgba(0.3f, 0.9f, 1f, 0.8f);
                // Borders are insets in image pixels, in the order left, top, right, bottom, so
                // they shrink with the art. The right and bottom ones count back from the far
                // edge.
                Kit.Line(c, cyan, 1, cx + b[0] * s, cy, cx + b[0] * s, cy + ih);
                Kit.Line(c, cyan, 1, cx + iw - b[2] * s, cy, cx + iw - b[2] * s, cy + ih);
                Kit.Line(c, cyan, 1, cx, cy + b[1] * s, cx + iw, cy + b[1] * s);
                Kit.Line(c, cyan, 1, cx, cy + ih - b[3] * s, cx + iw, cy + ih - b[3] * s);
            }
            // The pivot is a fraction, so multiplying by the drawn size puts the dot on the same
            // spot of the art at any scale.
            c.Fill(Kit.Circle(cx + e.PivotX * iw, cy + e.PivotY * ih, 3), Mark);
            TinyFont.Label(c, e.Name, cx, cy + ih + 5, 1, Label);
        }
        return c;
    }

    static Canvas Anims(WorldSet set)
    {
        const float fps = 10, scale = 0.5f;
        const int gap = 10, maxFrames = 27;
        var rows = new List<(Rig Rig, Controller Ctrl, Clip Clip, string State, int CellW, int CellH)>();
        foreach (var (rig, ctrl) in set.Anims)
            foreach (var (state, clipName, _) in ctrl.States)
            {
                // Figures taller than 200 pixels are shown at half size to keep the strips
                // manageable.
                float s = rig.Root.Size.Y > 200 ? scale : 1f;
                rows.Add((rig, ctrl, ctrl.Clips.First(k => k.Name == clipName), state, (int)(rig.Root.Size.X * s), (int)(rig.Root.Size.Y * s)));
            }
        int width = gap + maxFrames * (rows.Max(r => r.CellW) / 2 + 2) + 200;
        // One is added for the frame at time 0: a clip of 0.5 seconds has 6 frames. Max throws on
        // an empty list, so the set needs at least one animation state.
        int widest = rows.Max(r => (Math.Min(maxFrames, (int)MathF.Floor(r.Clip.Length * fps) + 1)) * (r.CellW + 2));
        width = Math.Max(width, widest + gap * 2);
        // The 40 pixels per row are the 14 for the caption and the 26 below the strip that y
        // advances by in the loop; change them together.
        int height = 50 + rows.Sum(r => r.CellH + 40);
        var c = Blank(width, height);
        TinyFont.Label(c, "ANIMATIONS  (FRAMES AT 10 FPS; RED = FRAME WITH AN EVENT)", gap, 12, 2, Label);
        int y = 50;
        foreach (var (rig, ctrl, clip, state, cw, chh) in rows)
        {
            var evs = string.Join("  ", clip.Events.Select(e => $"{e.Function} AT {e.Time:0.00}S"));
            TinyFont.Label(c, $"ANIM/{ctrl.Name}.JSON  STATE {state}  ({clip.Length:0.0}S{(clip.Loop ? " LOOP" : "")})  {evs}", gap, y, 1, Label);
            y += 14;
            // The small allowance saves the last frame when a float product lands just under a
            // whole number.
            int frames = Math.Min(maxFrames, (int)MathF.Floor(clip.Length * fps + 0.001f) + 1);
            // Scale is derived again from the truncated cell width, so the figure fits it: a root
            // 151 wide at half size has a cell of 75 and a scale of 75/151.
            float s = cw / rig.Root.Size.X;
            for (int f = 0; f < frames; f++)
            {
                // The allowance above can admit a frame a hair past the end, so time is held to
                // the clip's length.
                float t = MathF.Min(clip.Length, f / fps);
                int fx = gap + f * (cw + 2);
                Checker(c, fx, y, cw, chh);
                // Render expects the position of the root's pivot, so the pivot's scaled offset is
                // added to the cell's corner.
                var piv = rig.Root.Pivot * rig.Root.Size * s;
                rig.Render(c, clip, t, fx + piv.X, y + piv.Y, s);
                // Each frame covers 0.05 seconds either side, open at the start and closed at the
                // end, so neighbouring windows meet without overlapping. An event at 0.23 marks
                // the frame at 0.2.
                bool ev = clip.Events.Any(e => e.Time > t - 0.5f / fps && e.Time <= t + 0.5f / fps);
                if (ev) c.Fill(Kit.Rect(fx, y, cw, 3), Mark);
                TinyFont.Draw(c, $"{t:0.0}", fx + 2, y + chh - 9, 1, Dim);
            }
            y += chh + 26;
        }
        return c;
    }

    /// <summary>Mock screens: the village with its buildings on the street, and a battle with its HUD.</summary>
    static Canvas Scenes(WorldSet set)
    {
        // Three screens of 720 start at y = 40, 780 and 1520, with 20 pixels between them and at
        // the sides.
        var c = Blank(1280 + 40, 720 * 3 + 120);
        TinyFont.Label(c, "MOCK SCREENS: VILLAGE (SUGGESTED BUILDING PLACES), BATTLE HUD, RESULT", 20, 12, 2, Label);
        // Village.
        var v = set.Backgrounds.First(b => b.Name == "village").Pic.Clone();
        var vil = set.Village;
        // Puts the entry's pivot, not its corner, at (x, y): an image 100 wide with a centred
        // pivot, placed at 640 with scale 0.8, starts at 600.
        void Put(Canvas dst, AtlasEntry e, float x, float y, float scale = 1f, bool mirror = false) =>
            Compose.Place(dst, e.Image, x - e.PivotX * e.Image.Width * scale, y - e.PivotY * e.Image.Height * scale, scale, 1f, mirror);
        // Later items cover earlier ones, so the buildings along the street come before the figure
        // and props that stand lower on the screen.
        Put(v, vil["tree_pine"], 40, 470, 0.9f);
        Put(v, vil["bld_mine"], 150, 476, 0.78f);
        Put(v, vil["bld_arena"], 1130, 478, 0.8f);
        Put(v, vil["bld_itemshop"], 356, 478, 0.76f);
        Put(v, vil["bld_blacksmith"], 560, 478, 0.76f);
        Put(v, vil["bld_combine"], 750, 478, 0.74f);
        Put(v, vil["bld_repair"], 930, 478, 0.72f);
        Put(v, vil["lamp"], 462, 486, 0.7f);
        Put(v, vil["well"], 1240, 500, 0.6f);
        Put(v, vil["oldman_0"], 640, 560, 0.8f);
        Put(v, vil["fence"], 1020, 640, 0.7f);
        Put(v, vil["bush"], 280, 650, 0.8f);
        c.Draw(v, 20, 40);
        // Battle HUD.
        var bt = set.Backgrounds.First(b => b.Name == "battle_shadow").Pic.Clone();
        var ui = set.Battle;
        foreach (int side in new[] { -1, 1 })
        {
            // The right frame's width is subtracted so that both bars keep 120 pixels from their
            // own screen edge.
            float barX = side < 0 ? 120 : 1280 - 120 - ui["hp_frame"].Image.Width;
            bt.Draw(ui["hp_frame"].Image, (int)barX, 40);
            var fill = Compose.Tint(ui["hp_fill"].Image, side < 0 ? Rgba.Hex("#3AD040") : Rgba.Hex("#F0A020"));
            var trail = ui["hp_trail"].Image;
            // The left bar is shown full. The right one has a fill of 55% under a trail of 70%, so
            // a strip of trail stays visible beside the fill.
            int shown = side < 0 ? BattleUi.FillW : (int)(BattleUi.FillW * 0.55f);
            int trailShown = side < 0 ? BattleUi.FillW : (int)(BattleUi.FillW * 0.7f);
            float fx = barX + BattleUi.FillInsetX;
            if (side > 0)
            {
                // The right bar empties from its inner end: the crop keeps the rightmost part and
                // moves it by the width cut off. The trail is drawn first so that the fill covers
                // it.
                bt.Draw(Compose.Crop(trail, BattleUi.FillW - trailShown, 0, trailShown, BattleUi.FillH), (int)(fx + BattleUi.FillW - trailShown), 40 + BattleUi.FillInsetY);
                bt.Draw(Compose.Crop(fill, BattleUi.FillW - shown, 0, shown, BattleUi.FillH), (int)(fx + BattleUi.FillW - shown), 40 + BattleUi.FillInsetY);
            }
            else bt.Draw(fill, (int)fx, 40 + BattleUi.FillInsetY);
            float faceX = side < 0 ? 70 : 1210;
            Put(bt, ui["face_back"], faceX, 64);
            Put(bt, ui["face_socket"], faceX, 64);
            Put(bt, ui["name_plate"], side < 0 ? 250 : 1030, 110);
        }
        Put(bt, ui["vs"], 640, 70, 0.5f);
        float nx = 760;
        // Stepping by six pixels less than the image's width makes neighbouring digits overlap,
        // each over the one before.
        foreach (char d in "1234") { var e = ui[$"dmg_{d}"]; bt.Draw(e.Image, (int)nx, 360); nx += e.Image.Width - 6; }
        nx = 380;
        foreach (char d in "987") { var e = ui[$"crit_{d}"]; bt.Draw(e.Image, (int)nx, 340); nx += e.Image.Width - 6; }
        Put(bt, ui["sign_critical"], 350, 320, 0.6f);
        Put(bt, ui["balloon"], 890, 300);
        Put(bt, ui["replay_sign"], 640, 680);
        c.Draw(bt, 20, 40 + 720 + 20);
        // Result panel over a dimmed battle.
        var rs = Compose.Tint(set.Backgrounds.First(b => b.Name == "battle_normal").Pic, new Rgba(0.45f, 0.45f, 0.5f));
        Put(rs, ui["result_win"], 340, 360, 0.85f);
        Put(rs, ui["result_lose"], 940, 360, 0.85f);
        c.Draw(rs, 20, 40 + 2 * (720 + 20));
        return c;
    }
}
