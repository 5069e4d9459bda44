/*
 * Turns packed pictures, a posed rig and baked clips into the PNG and JSON text a game engine
 * loads. WriteAtlas saves what BuildAtlas makes, and BuildAtlas gets its places from Shelves. For
 * animation, RestValues gives the values MovingChannels compares clips with, and the set it
 * returns tells Controller which curves to write. The JSON is put together by hand, so names go in
 * unescaped and must hold no quotes or backslashes.
 */
using System.Globalization;
using System.Text;

namespace Vastrel.ArtGen.Characters;

/// <summary>A packed picture's place on its atlas page.</summary>
public readonly record struct AtlasEntry(int X, int Y, int W, int H, Vector2 Pivot);

/// <summary>A transition of an animator controller as the engine's loader reads it.</summary>
public sealed record TransitionSpec(string From, string To, (string Param, string Mode, float Value)[] Conditions, float? ExitTime = null);

/// <summary>Writes the character files: atlas pages and their index, figure layouts and animator controllers.</summary>
public static class Export
{
    /// <summary>
    /// Free units on each side of a picture: neighbours in a row end up 4 apart, while the page
    /// edge keeps 2.
    /// </summary>
    const int Padding = 2;

    /// <summary>
    /// The invariant culture keeps the decimal separator a point on any machine, which JSON needs.
    /// Trailing zeros drop out: 0.50 prints as 0.5.
    /// </summary>
    static string F(float v, int digits = 2) => MathF.Round(v, digits).ToString(CultureInfo.InvariantCulture);

    /// <summary>Packs pictures into one page (rows of similar height) and writes NAME.png and NAME.json.</summary>
    public static Dictionary<string, AtlasEntry> WriteAtlas(string atlasDir, string name, IReadOnlyDictionary<string, PartImage> pictures)
    {
        // Packing comes before any disk access, so a set that does not fit throws without leaving
        // a folder or half the output behind.
        var (page, json, placed) = BuildAtlas(name, pictures);
        Directory.CreateDirectory(atlasDir);
        PngFile.Save(page, System.IO.Path.Combine(atlasDir, name + ".png"));
        File.WriteAllText(System.IO.Path.Combine(atlasDir, name + ".json"), json);
        return placed;
    }

    /// <summary>The packed page (at the pictures' scale; places depend only on their sizes in units) and its index.</summary>
    public static (Canvas Page, string Index, Dictionary<string, AtlasEntry> Placed) BuildAtlas(string name, IReadOnlyDictionary<string, PartImage> pictures)
    {
        // Tallest first keeps the pictures of a row close in height and wastes little space. The
        // ordinal key breaks ties, so places don't depend on the dictionary's own order.
        var order = pictures.OrderByDescending(p => p.Value.Art.Height).ThenBy(p => p.Key, StringComparer.Ordinal).ToList();
        // The width starts as a power of two whose square holds the padded area plus 15% for gaps.
        // An area of 100000 needs 115000, so 256 (65536) is too small and 512 is taken.
        long area = order.Sum(p => (long)(p.Value.Art.Width + Padding * 2) * (p.Value.Art.Height + Padding * 2));
        int width = 256;
        while ((long)width * width < area * 1.15 && width < 2048) width *= 2;
        Dictionary<string, AtlasEntry> placed;
        int height;
        while (true)
        {
            (placed, height) = Shelves(order, width);
            // A page more than twice as tall as wide is packed again at double width: 256 by 1024
            // is retried at 512.
            if (height <= width * 2 || width >= 2048) break;
            width *= 2;
        }
        if (height > 2048) throw new InvalidOperationException($"atlas {name} does not fit one 2048 page");
        // The page takes its scale from the first picture, so the pictures should share one. An
        // empty set throws here, in First.
        var page = new Canvas(width, height, pictures.Values.First().Art.Scale);
        foreach (var (key, e) in placed) page.Draw(pictures[key].Art, e.X, e.Y);

        var json = new StringBuilder("{\n  \"sprites\": {\n");
        int i = 0;
        foreach (var (key, e) in placed.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            json.Append(CultureInfo.InvariantCulture, $"    \"{key}\": {{\"x\":{e.X},\"y\":{e.Y},\"w\":{e.W},\"h\":{e.H},\"pivot\":[{F(e.Pivot.X, 4)},{F(e.Pivot.Y, 4)}]}}");
            json.Append(++i < placed.Count ? ",\n" : "\n");
        }
        json.Append("  }\n}\n");
        return (page, json.ToString(), placed);
    }

    /// <summary>
    /// Fills rows from left to right and starts a new one when the next picture and its padding
    /// would pass the right edge. At width 256, pictures 120 wide land at x = 2 and 126; the third
    /// would start at 250, so it wraps. Returns the places and the page height.
    /// </summary>
    static (Dictionary<string, AtlasEntry>, int) Shelves(List<KeyValuePair<string, PartImage>> order, int width)
    {
        var placed = new Dictionary<string, AtlasEntry>(StringComparer.Ordinal);
        int x = Padding, y = Padding, shelf = 0;
        foreach (var (key, pic) in order)
        {
            int w = pic.Art.Width, h = pic.Art.Height;
            if (x + w + Padding > width)
            {
                x = Padding;
                y += shelf + Padding * 2;
                shelf = 0;
            }
            // The pivot becomes a fraction of the picture's size, so it no longer depends on
            // units.
            placed[key] = new AtlasEntry(x, y, w, h, new Vector2(pic.Pivot.X / w, pic.Pivot.Y / h));
            x += w + Padding * 2;
            shelf = Math.Max(shelf, h);
        }
        // The height is rounded up to a power of two of at least 64: 300 becomes 512, and 2049
        // becomes 4096, which BuildAtlas rejects.
        int height = y + shelf + Padding;
        int pow = 64;
        while (pow < height) pow *= 2;
        return (placed, pow);
    }

    /// <summary>The figure as a layout file: containers at the joints, pictures on them, in the rest pose.</summary>
    public static string Layout(Rig rig, IReadOnlyDictionary<RigNode, Local> rest)
    {
        var sb = new StringBuilder();
        Node(rig.Root, 0, last: true);
        return sb.ToString();

        // Writes one node and then its children. They indent two levels deeper because the
        // "children" line takes the level between. A node without an entry in rest makes the
        // lookup throw.
        void Node(RigNode n, int indent, bool last)
        {
            string pad = new(' ', indent * 2);
            sb.Append(pad).Append("{ \"name\": \"").Append(n.Name).Append('"');
            var l = rest[n];
            if (n.Part is { } part)
            {
                var pic = rig.Parts[part];
                sb.Append(", \"type\": \"image\", \"sprite\": \"").Append(rig.Sprite(part)).Append('"');
                sb.Append(", \"size\": [").Append(pic.Art.Width).Append(", ").Append(pic.Art.Height).Append(']');
                sb.Append(", \"pivot\": [").Append(F(pic.Pivot.X / pic.Art.Width, 4)).Append(", ").Append(F(pic.Pivot.Y / pic.Art.Height, 4)).Append(']');
            }
            else sb.Append(", \"type\": \"node\", \"size\": [0, 0], \"pivot\": [0, 0]");
            sb.Append(", \"pos\": [").Append(F(l.X)).Append(", ").Append(F(l.Y)).Append(']');
            // A smaller angle would print as 0 at two decimals, so it is left out.
            if (MathF.Abs(l.Rotation) > 0.005f) sb.Append(", \"rotation\": ").Append(F(l.Rotation));
            if (l.ScaleX != 1 || l.ScaleY != 1) sb.Append(", \"scale\": [").Append(F(l.ScaleX, 3)).Append(", ").Append(F(l.ScaleY, 3)).Append(']');
            if (n.Depth != 0) sb.Append(", \"depth\": ").Append(n.Depth);
            if (n.Children.Count > 0)
            {
                sb.Append(",\n").Append(pad).Append("  \"children\": [\n");
                for (int i = 0; i < n.Children.Count; i++) Node(n.Children[i], indent + 2, i == n.Children.Count - 1);
                sb.Append(pad).Append("  ]");
            }
            sb.Append(" }").Append(last ? "\n" : ",\n");
        }
    }

    /// <summary>
    /// The channels any clip moves away from the rest pose. Every clip writes all of them, so a
    /// clip never inherits a part's place from the clip before it.
    /// </summary>
    public static HashSet<(string, string)> MovingChannels(IEnumerable<BakedClip> clips, IReadOnlyDictionary<string, float> rest, float scale)
    {
        var moving = new HashSet<(string, string)>();
        foreach (var clip in clips)
            foreach (var ch in clip.Channels)
            {
                // Throws if a channel has no rest value. RestValues skips the root and wrapper
                // nodes, so clips must not animate those.
                float r = rest[ch.Path + "." + ch.Property];
                float tol = Baker.Tolerance(ch.Property, scale);
                // One key beyond the tolerance in one clip is enough to mark the channel for the
                // whole set.
                if (ch.Keys.Any(k => MathF.Abs(k.V - r) > tol)) moving.Add((ch.Path, ch.Property));
            }
        return moving;
    }

    /// <summary>Rest values by "path.property" from a sample of node transforms.</summary>
    public static Dictionary<string, float> RestValues(IReadOnlyDictionary<RigNode, Local> rest)
    {
        var d = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var (n, l) in rest)
        {
            if (n.Parent is null || n.Wrapper) continue;
            d[n.Path + ".x"] = l.X; d[n.Path + ".y"] = l.Y; d[n.Path + ".rotation"] = l.Rotation;
            d[n.Path + ".scaleX"] = l.ScaleX; d[n.Path + ".scaleY"] = l.ScaleY;
        }
        return d;
    }

    /// <summary>
    /// Writes parameters, clips, states and transitions as one controller. Pass the set from
    /// MovingChannels, made with the same scale, so that the tolerance that picks the curves also
    /// thins their keys.
    /// </summary>
    public static string Controller(string name, IReadOnlyList<(string Name, string Type)> parameters, string defaultState,
        IReadOnlyList<BakedClip> clips, HashSet<(string, string)> moving, bool faceTrack, float scale,
        IReadOnlyList<(string State, string Clip)> states, IReadOnlyList<TransitionSpec> transitions)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"name\": \"").Append(name).Append("\",\n  \"frameRate\": 30,\n  \"parameters\": { ");
        sb.Append(string.Join(", ", parameters.Select(p => $"\"{p.Name}\": \"{p.Type}\""))).Append(" },\n");
        sb.Append("  \"default\": \"").Append(defaultState).Append("\",\n  \"clips\": [\n");
        for (int i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            sb.Append("    { \"name\": \"").Append(c.Name).Append("\", \"frames\": ").Append(c.Frames);
            if (c.Loop) sb.Append(", \"loop\": true");
            sb.Append(",\n      \"curves\": [\n");
            // Filtering into a list first gives the comma test below the count of curves really
            // written.
            var chans = c.Channels.Where(ch => moving.Contains((ch.Path, ch.Property))).ToList();
            for (int j = 0; j < chans.Count; j++)
            {
                var ch = chans[j];
                var keys = Baker.Thin(ch.Keys, Baker.Tolerance(ch.Property, scale));
                // Scales stay near 1, where two decimals would lose small changes: 1.004 would
                // print as 1.
                int digits = ch.Property is "scaleX" or "scaleY" ? 3 : 2;
                sb.Append("        { \"path\": \"").Append(ch.Path).Append("\", \"property\": \"").Append(ch.Property).Append("\", \"keys\": [");
                sb.Append(string.Join(", ", keys.Select(k => $"[{F(k.T, 4)}, {F(k.V, digits)}]")));
                sb.Append("] }").Append(j < chans.Count - 1 ? ",\n" : "\n");
            }
            sb.Append("      ]");
            if (faceTrack)
            {
                // The path is fixed, so a rig exported with faceTrack needs its face node at
                // exactly this place.
                sb.Append(",\n      \"sprites\": [ { \"path\": \"body/torso/head/face\", \"keys\": [");
                sb.Append(string.Join(", ", c.Faces.Select(f => $"[{F(f.T, 4)}, \"{f.Sprite}\"]")));
                sb.Append("] } ]");
            }
            if (c.Events.Count > 0)
            {
                sb.Append(",\n      \"events\": [");
                sb.Append(string.Join(", ", c.Events.Select(e => $"{{ \"frame\": {e.Frame}, \"function\": \"{e.Function}\" }}")));
                sb.Append(']');
            }
            sb.Append(" }").Append(i < clips.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("  ],\n  \"states\": {\n");
        sb.Append(string.Join(",\n", states.Select(s => $"    \"{s.State}\": {{ \"clip\": \"{s.Clip}\" }}"))).Append("\n  },\n");
        sb.Append("  \"transitions\": [\n");
        sb.Append(string.Join(",\n", transitions.Select(t =>
        {
            var parts = new List<string> { $"\"from\": \"{t.From}\"", $"\"to\": \"{t.To}\"" };
            // Empty conditions and a null exit time are left out of the entry rather than written
            // as empty values.
            if (t.Conditions.Length > 0)
                parts.Add("\"conditions\": [" + string.Join(", ", t.Conditions.Select(c => $"[\"{c.Param}\", \"{c.Mode}\", {F(c.Value)}]")) + "]");
            if (t.ExitTime is { } et) parts.Add($"\"exitTime\": {F(et)}");
            return "    { " + string.Join(", ", parts) + " }";
        })));
        sb.Append("\n  ]\n}\n");
        return sb.ToString();
    }
}
