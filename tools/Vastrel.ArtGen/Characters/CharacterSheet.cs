/*
 * Turns the written figure, animator and offset files into PNG sheets for checking by eye, so
 * CharacterArt.WriteAll has to have filled the same resources root first. Write drives the work:
 * it repaints the rigs in memory, has ClipSheet lay out the clips of one figure as frames, stacks
 * the town strips into one picture and adds the rest poses from RigSheet. For a frame, ClipSheet
 * takes the clips from ReadClips and the rest pose from ReadLayout, lets Evaluate merge the two
 * into local transforms, and passes those to Preview.Draw.
 */
using System.Globalization;
using System.Text.Json;

namespace Vastrel.ArtGen.Characters;

/// <summary>
/// Review sheets drawn from the written files: the rest transforms come from the figure layouts
/// and every frame from the animator files (their thinned curves, face track and events), so
/// what the sheets show is what the game will play. The pictures are painted again (the
/// painters are deterministic).
/// </summary>
public static class CharacterSheet
{
    /// <summary>
    /// Applies to the fighter strips only, whose rigs are built at full size. Town rigs are already
    /// built at TownScale, so their strips are drawn at 1.
    /// </summary>
    const float Scale = 0.5f;
    /// <summary>
    /// Cell sizes in sheet pixels for fighters; Ground is how far below the top of a cell the feet
    /// line lies. ClipSheet has its own smaller numbers for town figures, while PerRow serves both.
    /// </summary>
    const int CellW = 230, CellH = 236, PerRow = 8, Ground = 200;
    static readonly Rgba Back = Rgba.Hex("#6F7B8C"), Cell = Rgba.Hex("#B9C3CF"), Text = Rgba.Hex("#141019");

    public static void Write(string resourcesRoot, string outDir)
    {
        Directory.CreateDirectory(outDir);
        // The outer index is the position in the file, which WriteAll fills in HeroDesign.All
        // order. Looking it up by d.Type below therefore needs that list to stay in type order,
        // starting at 0.
        var offsets = ReadOffsets(System.IO.Path.Combine(resourcesRoot, "Anim", "fighter_offsets.json"));
        foreach (var d in HeroDesign.All)
        {
            var rig = CharacterArt.FighterRig(d);
            var sheet = ClipSheet(resourcesRoot, rig, $"fighter{d.Type}", offsets[d.Type], Scale, enemy: true,
                $"FIGHTER {d.Type} (HERO TYPE {d.Type + 1}) {d.Title.ToUpperInvariant()}");
            PngFile.Save(sheet, System.IO.Path.Combine(outDir, $"fighter{d.Type}_clips.png"));
        }
        var townRows = new List<Canvas>();
        foreach (var d in HeroDesign.All)
        {
            var parts = FighterPainter.Paint(d, CharacterArt.TownScale, withPickaxe: true);
            foreach (var miner in new[] { false, true })
            {
                var rig = CharacterArt.TownRig(d, parts, miner);
                // Town figures have no offset table, so null is passed and their root stays at
                // home in every frame.
                townRows.Add(ClipSheet(resourcesRoot, rig, rig.Name, null, 1f, enemy: false, rig.Name.ToUpperInvariant()));
            }
        }
        PngFile.Save(Stack(townRows), System.IO.Path.Combine(outDir, "townsfolk_clips.png"));
        PngFile.Save(RigSheet(resourcesRoot), System.IO.Path.Combine(outDir, "characters_rest.png"));
    }

    // ------------------------------------------------------------------ reading the files

    sealed record ClipData(string Name, int Frames, bool Loop, List<Channel> Curves, List<(float T, string Sprite)> Faces, List<ClipEvent> Events);

    /// <summary>
    /// Turns the "clips" array of an animator file into records. Keys are [time in seconds, value]
    /// pairs. The "sprites", "events" and "loop" entries may be absent, giving empty lists and
    /// false; a missing name, frame count or curve list throws.
    /// </summary>
    static List<ClipData> ReadClips(JsonElement root)
    {
        var list = new List<ClipData>();
        foreach (var c in root.GetProperty("clips").EnumerateArray())
        {
            var curves = new List<Channel>();
            foreach (var cu in c.GetProperty("curves").EnumerateArray())
            {
                var ch = new Channel(cu.GetProperty("path").GetString()!, cu.GetProperty("property").GetString()!);
                foreach (var k in cu.GetProperty("keys").EnumerateArray()) ch.Keys.Add((k[0].GetSingle(), k[1].GetSingle()));
                curves.Add(ch);
            }
            var faces = new List<(float, string)>();
            // The keys of all sprite tracks go into one list, which ClipSheet reads as the face
            // over time. That fits a clip with a single track, since the track's own path is not
            // kept.
            if (c.TryGetProperty("sprites", out var sp))
                foreach (var track in sp.EnumerateArray())
                    foreach (var k in track.GetProperty("keys").EnumerateArray()) faces.Add((k[0].GetSingle(), k[1].GetString()!));
            var events = new List<ClipEvent>();
            if (c.TryGetProperty("events", out var ev))
                foreach (var e in ev.EnumerateArray()) events.Add(new ClipEvent(e.GetProperty("frame").GetInt32(), e.GetProperty("function").GetString()!));
            list.Add(new ClipData(c.GetProperty("name").GetString()!, c.GetProperty("frames").GetInt32(),
                c.TryGetProperty("loop", out var lp) && lp.GetBoolean(), curves, faces, events));
        }
        return list;
    }

    /// <summary>Rest transforms by node path, from a layout file (containers have no size, so "pos" is the local place).</summary>
    static Dictionary<string, Local> ReadLayout(string file)
    {
        var result = new Dictionary<string, Local>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        Visit(doc.RootElement, null);
        return result;

        void Visit(JsonElement e, string? parentPath)
        {
            string name = e.GetProperty("name").GetString()!;
            // The root's own name is left out, because curve and node paths are relative to it:
            // the root is stored under "", its child a under "a", and a's child b under "a/b".
            string path = parentPath is null ? "" : parentPath.Length == 0 ? name : parentPath + "/" + name;
            var pos = e.GetProperty("pos");
            // Rotation and scale are optional in the layout; without them the node gets 0 and 1,
            // the values that change nothing.
            float rot = e.TryGetProperty("rotation", out var r) ? r.GetSingle() : 0;
            float sx = 1, sy = 1;
            if (e.TryGetProperty("scale", out var s)) { sx = s[0].GetSingle(); sy = s[1].GetSingle(); }
            result[path] = new Local(pos[0].GetSingle(), pos[1].GetSingle(), rot, sx, sy);
            if (e.TryGetProperty("children", out var ch))
                foreach (var c in ch.EnumerateArray()) Visit(c, path);
        }
    }

    /// <summary>
    /// Result is indexed [type][state number][column]. Columns 0 and 1 are the forward and up
    /// offset in battle units; the third is read but not used for drawing.
    /// </summary>
    static float[][][] ReadOffsets(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return [.. doc.RootElement.GetProperty("types").EnumerateArray()
            .Select(t => t.EnumerateArray().Select(row => row.EnumerateArray().Select(v => v.GetSingle()).ToArray()).ToArray())];
    }

    /// <summary>
    /// Builds the pose at t seconds by starting from the rest transform of each node and replacing
    /// only the properties that have a curve. Channels left out of the animator file because they
    /// don't move thus still show their rest value. The values are local to the parent node.
    /// </summary>
    static Dictionary<RigNode, Local> Evaluate(Rig rig, Dictionary<string, Local> rest, ClipData clip, float t)
    {
        var byPath = clip.Curves.GroupBy(c => c.Path).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var result = new Dictionary<RigNode, Local>();
        foreach (var n in rig.Nodes)
        {
            var l = rest.TryGetValue(n.Path, out var r) ? r : new Local(0, 0, 0, 1, 1);
            if (byPath.TryGetValue(n.Path, out var chans))
                foreach (var ch in chans)
                {
                    float v = ch.Evaluate(t);
                    // The last case takes any other property name as scaleY, so a new kind of
                    // channel needs its own case here or it would distort the figure's height.
                    l = ch.Property switch
                    {
                        "x" => l with { X = v },
                        "y" => l with { Y = v },
                        "rotation" => l with { Rotation = v },
                        "scaleX" => l with { ScaleX = v },
                        _ => l with { ScaleY = v },
                    };
                }
            result[n] = l;
        }
        return result;
    }

    // ------------------------------------------------------------------ drawing

    static Canvas ClipSheet(string resourcesRoot, Rig rig, string name, float[][]? offsets, float scale, bool enemy, string title)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(System.IO.Path.Combine(resourcesRoot, "Anim", name + ".json")));
        var clips = ReadClips(doc.RootElement);
        // Reverses the file's state-to-clip map. One clip can belong to several states, because
        // CharacterArt.Plays lets attack numbers without a clip of their own share a plain attack.
        var statesOf = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var s in doc.RootElement.GetProperty("states").EnumerateObject())
        {
            var clip = s.Value.GetProperty("clip").GetString()!;
            if (!statesOf.TryGetValue(clip, out var l)) statesOf[clip] = l = [];
            l.Add(s.Name);
        }
        var rest = ReadLayout(System.IO.Path.Combine(resourcesRoot, "Figures", name + ".json"));

        int cellW = enemy ? CellW : 150, cellH = enemy ? CellH : 170, ground = enemy ? Ground : 140;
        int rows = clips.Sum(c => RowsOf(c));
        // The extra 130 px of width hold the label column, as cells start at x = 120; the extra 40
        // px of height hold the title. Rows are counted beforehand because the canvas size is
        // fixed once created.
        var sheet = new Canvas(PerRow * cellW + 130, rows * (cellH + 8) + 40);
        sheet.Fill(new Path().Rect(0, 0, sheet.Width, sheet.Height), Back);
        SheetFont.Draw(sheet, title, 10, 10, 3, Rgba.White);
        int row = 0;
        foreach (var clip in clips)
        {
            var states = statesOf.TryGetValue(clip.Name, out var st) ? st : [];
            // Keeps only purely numeric states. For "24 loop" or town states such as "idle" this
            // is empty, and the full state names are drawn instead. A list longer than 12
            // characters drops to the small font to fit the label column.
            string numbers = string.Join(" ", states.Where(s => s.All(char.IsDigit)));
            int y = 40 + row * (cellH + 8);
            SheetFont.Draw(sheet, numbers.Length > 0 ? numbers : string.Join(" ", states), 8, y + 4, numbers.Length > 12 ? 1 : 2, Rgba.White);
            SheetFont.Draw(sheet, clip.Name, 8, y + 24, 1, Rgba.White);
            SheetFont.Draw(sheet, $"{clip.Frames}F{(clip.Loop ? " LOOP" : "")}", 8, y + 34, 1, Rgba.White);
            // The root's place while the clip plays: the state's offset row after setAniClipPosition, home after resetPosition.
            var row0 = offsets is not null && states.Count > 0 && int.TryParse(states[0], out int sn) ? offsets[sn] : [0f, 0f, 0f];
            // The first state is enough, since states sharing a clip also share its offset. Names
            // that don't parse as a number, such as "24 loop", get zero. Y is negated because
            // offsets count upwards while the canvas counts downwards.
            var offPx = new Vector2(row0[0] * Baker.UnitPx, -row0[1] * Baker.UnitPx) * rig.Scale;
            // Shows every third frame, ten pictures per second of play, wrapping after PerRow
            // cells. The step of 3 is also built into RowsOf and the event filter below, so the
            // three must change together.
            for (int f = 0, i = 0; f <= clip.Frames; f += 3, i++)
            {
                int x0 = 120 + (i % PerRow) * cellW, y0 = y + (i / PerRow) * (cellH + 8);
                sheet.Fill(new Path().Rect(x0, y0, cellW - 4, cellH), Cell);
                sheet.Fill(new Path().Rect(x0, y0 + ground, cellW - 4, 1.5f), Rgba.Hex("#56606E"));
                // Fighters stand near the left edge to leave room for the strike towards the
                // opponent's line, 135 px further right at half scale. Town figures are centred.
                float originX = x0 + (enemy ? 26 : cellW / 2f);
                if (enemy)
                {
                    // Where the other figure's body begins (300 px away, its front about 30 px nearer).
                    sheet.Fill(new Path().Rect(originX + 270 * scale, y0 + ground - 140 * scale * 2, 1.5f, 140 * scale * 2), Rgba.Hex("#B03030").WithAlpha(0.55f));
                }
                // Replays the events from the start of the clip up to this frame, so the last
                // Place or Home in the list decides. With Place at 6 and Home at 20, frame 18 is
                // drawn displaced and frame 21 at home.
                bool placed = false;
                foreach (var e in clip.Events.Where(e => e.Frame <= f))
                {
                    if (e.Function == Moves.Place) placed = true;
                    if (e.Function == Moves.Home) placed = false;
                }
                // Scale comes first, so the translation is in sheet pixels; that is why offPx has
                // to be multiplied by scale separately.
                var root = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(originX + (placed ? offPx.X * scale : 0), y0 + ground + (placed ? offPx.Y * scale : 0));
                string? face = null;
                // The last key at or before this frame wins, and the small tolerance keeps a key
                // on the same frame from being missed through float rounding. The slice drops the
                // atlas name up to the colon and the rig's entry prefix, leaving the bare picture
                // name.
                foreach (var (ft, spr) in clip.Faces) if (ft <= f / ClipSpec.Fps + 1e-4f) face = spr[(spr.IndexOf(':') + 1 + rig.EntryPrefix.Length)..];
                Preview.Draw(sheet, rig, Evaluate(rig, rest, clip, f / ClipSpec.Fps), root, face);
                if (placed && offPx != Vector2.Zero)
                {
                    var rp = Vector2.Transform(Vector2.Zero, root);
                    sheet.Fill(new Path().Rect(rp.X - 4, rp.Y - 0.75f, 8, 1.5f).Rect(rp.X - 0.75f, rp.Y - 4, 1.5f, 8), Rgba.Hex("#7020A0"));
                }
                SheetFont.Draw(sheet, f.ToString(CultureInfo.InvariantCulture), x0 + 3, y0 + 3, 1, Text);
                int ey = y0 + ground + 5;
                // Lists what was raised since the previous cell, so events on skipped frames still
                // appear: the cell for frame 12 shows those at 10, 11 and 12, each with its true
                // frame number.
                foreach (var e in clip.Events.Where(e => e.Frame > f - 3 && e.Frame <= f || f == 0 && e.Frame == 0))
                {
                    var (label, colour) = Marker(e.Function);
                    sheet.Fill(new Path().Rect(x0 + 3, ey, 5, 5), colour);
                    SheetFont.Draw(sheet, $"{e.Frame} {label}", x0 + 11, ey, 1, colour.Darken(0.35f));
                    ey += 7;
                }
            }
            row += RowsOf(clip);
        }
        return sheet;

        // Rounds up the cell count, Frames / 3 + 1, to whole rows. 21 frames make 8 cells and (7 +
        // 8) / 8 = 1 row; 24 frames make 9 cells and (8 + 8) / 8 = 2 rows.
        static int RowsOf(ClipData c) => (c.Frames / 3 + PerRow) / PerRow;
    }

    /// <summary>
    /// Order matters: AttackDamage100 must be caught before the prefix case, which would label it
    /// "HIT 0.10". That case divides the number in the name by ten, so AttackDamage30 becomes "HIT
    /// 0.3", and it throws if the rest of the name is not a number.
    /// </summary>
    static (string Label, Rgba Colour) Marker(string function) => function switch
    {
        "AttackDamage100" => ("HIT 1.0 CRIT", Rgba.Hex("#E0201A")),
        "LastAttack" => ("HIT 1.0 LAST", Rgba.Hex("#E0201A")),
        var f when f.StartsWith("AttackDamage", StringComparison.Ordinal) => ($"HIT 0.{int.Parse(f["AttackDamage".Length..], CultureInfo.InvariantCulture) / 10}", Rgba.Hex("#E06A1A")),
        Moves.Next => ("CHECKNEXT", Rgba.Hex("#159A2A")),
        Moves.Place => ("POSITION", Rgba.Hex("#7020A0")),
        Moves.Home => ("HOME", Rgba.Hex("#7020A0")),
        Moves.Stop => ("STOPMOTION", Rgba.Hex("#202020")),
        "MineSound" => ("MINESOUND", Rgba.Hex("#1A5AD0")),
        var f when f.StartsWith("Sound_", StringComparison.Ordinal) => (f["Sound_".Length..], Rgba.Hex("#1A5AD0")),
        _ => (function, Rgba.Black),
    };

    /// <summary>
    /// Places the canvases under each other, left aligned, on a sheet as wide as the widest;
    /// narrower ones leave background to their right. The list must not be empty, as Max would
    /// throw.
    /// </summary>
    static Canvas Stack(List<Canvas> parts)
    {
        int w = parts.Max(p => p.Width), h = parts.Sum(p => p.Height);
        var c = new Canvas(w, h);
        c.Fill(new Path().Rect(0, 0, w, h), Back);
        int y = 0;
        foreach (var p in parts) { c.Draw(p, 0, y); y += p.Height; }
        return c;
    }

    /// <summary>Every figure in its rest pose (as its layout file places it), and the hero pictures.</summary>
    static Canvas RigSheet(string resourcesRoot)
    {
        var sheet = new Canvas(1500, 1030);
        sheet.Fill(new Path().Rect(0, 0, sheet.Width, sheet.Height), Back);
        SheetFont.Draw(sheet, "FIGHTERS AT REST", 10, 10, 3, Rgba.White);
        foreach (var d in HeroDesign.All)
        {
            var rig = CharacterArt.FighterRig(d);
            var rest = ReadLayout(System.IO.Path.Combine(resourcesRoot, "Figures", rig.Name + ".json"));
            // Indexes the layout directly, unlike Evaluate with its neutral fallback, so a rig
            // node missing from the written layout stops the run with an exception here.
            var locals = rig.Nodes.ToDictionary(n => n, n => rest[n.Path]);
            Preview.Draw(sheet, rig, locals, Matrix3x2.CreateTranslation(150 + d.Type * 360, 350));
            SheetFont.Draw(sheet, $"{rig.Name} {d.Title}", 60 + d.Type * 360, 362, 2, Rgba.White);
        }
        SheetFont.Draw(sheet, "VILLAGE AVATARS AND MINERS AT REST (FACING LEFT AS DRAWN)", 10, 392, 2, Rgba.White);
        foreach (var d in HeroDesign.All)
        {
            var parts = FighterPainter.Paint(d, CharacterArt.TownScale, withPickaxe: true);
            foreach (var miner in new[] { false, true })
            {
                var rig = CharacterArt.TownRig(d, parts, miner);
                var rest = ReadLayout(System.IO.Path.Combine(resourcesRoot, "Figures", rig.Name + ".json"));
                var locals = rig.Nodes.ToDictionary(n => n, n => rest[n.Path]);
                // Each type has a 360 px column, with the avatar at 90 and the miner 170 px to its
                // right: type 1 stands at 450 and 620.
                float x = 90 + d.Type * 360 + (miner ? 170 : 0);
                Preview.Draw(sheet, rig, locals, Matrix3x2.CreateTranslation(x, 560));
                SheetFont.Draw(sheet, rig.Name, x - 30, 570, 2, Rgba.White);
            }
        }
        SheetFont.Draw(sheet, "HEROES ATLAS: FACE0..3 AND PORTRAIT0..3", 10, 600, 2, Rgba.White);
        // These pictures are painted afresh and not read back from the written atlas.
        var pics = Portraits.All();
        float px = 20;
        foreach (var d in HeroDesign.All)
        {
            var face = pics[$"face{d.Type}"].Art;
            var portrait = pics[$"portrait{d.Type}"].Art;
            float fy = 630;
            sheet.Fill(new Path().Rect(px, fy, face.Width, face.Height), Cell);
            sheet.Draw(face, (int)px, (int)fy);
            sheet.Draw(face, (int)px, (int)fy + face.Height + 8);
            // The black version is made on its own canvas of the face's size, then placed as the
            // third in the column. With a face 100 px high the three start at 630, 738 and 846.
            var black = new Canvas(face.Width, face.Height);
            black.DrawTransformed(face, Matrix3x2.Identity, 1, Rgba.Black);
            sheet.Draw(black, (int)px, (int)fy + face.Height * 2 + 16);
            sheet.Draw(portrait, (int)px + face.Width + 10, (int)fy);
            px += face.Width + portrait.Width + 40;
        }
        return sheet;
    }
}
