/*
 * Describes jointed figures and their animation, then writes both as JSON or poses them on a
 * canvas. A Rig owns a tree of RigNode parts showing entries of one atlas; a Clip holds curves,
 * sprite swaps and events; a Controller gathers clips into states and transitions. Clips and rigs
 * are joined only by path strings, the node names below the root joined with slashes, with the
 * empty string for the root itself. Rig.Render asks the clip for its values at a time and walks
 * the tree with them. A path that matches no node is ignored there, so renaming a node means
 * renaming it in the clips too.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Vastrel.ArtGen.Raster;

namespace Vastrel.ArtGen.World;

/// <summary>
/// One node of a figure made of parts. <see cref="Pos"/> is where its pivot sits relative to the
/// parent's pivot (the engine's node position), so clip curves on x and y use the same numbers.
/// </summary>
sealed class RigNode(string name)
{
    public string Name { get; } = name;
    public AtlasEntry? Sprite { get; set; }
    public string? AtlasName { get; set; }
    public Vector2 Pos { get; set; }
    /// <summary>
    /// The box the sprite is stretched to fill, before scaling. It stays zero for a Group node.
    /// </summary>
    public Vector2 Size { get; set; }
    /// <summary>
    /// A fraction of Size, not pixels: (0.5, 1) is the middle of the bottom edge.
    /// </summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>
    /// Orders siblings when drawn; it does not compare nodes under different parents.
    /// </summary>
    public int Depth { get; set; }
    /// <summary>
    /// Degrees; Draw converts them to radians.
    /// </summary>
    public float Rotation { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;
    public float Alpha { get; set; } = 1f;
    public bool Active { get; set; } = true;
    public List<RigNode> Children { get; } = [];

    /// <summary>
    /// Returns the child, not this node, so chained calls go one level deeper each time.
    /// </summary>
    public RigNode Add(RigNode child)
    {
        Children.Add(child);
        return child;
    }
}

/// <summary>A figure: its node tree over one atlas, written as a layout file.</summary>
sealed class Rig(string name, AtlasBuilder atlas, Vector2 size, Vector2 pivot)
{
    public string Name { get; } = name;
    public AtlasBuilder Atlas { get; } = atlas;
    public RigNode Root { get; } = new(name) { Size = size, Pivot = pivot };

    /// <summary>An image node showing an atlas entry at its natural size and pivot.</summary>
    public RigNode Img(string node, string entry, float x, float y, int depth = 0)
    {
        // Size and pivot are copied from the entry, so changing them on the node stretches or
        // shifts this node without touching the atlas.
        var e = Atlas[entry];
        return new RigNode(node)
        {
            Sprite = e, AtlasName = Atlas.Name, Pos = new Vector2(x, y), Size = new Vector2(e.Image.Width, e.Image.Height),
            Pivot = new Vector2(e.PivotX, e.PivotY), Depth = depth,
        };
    }

    /// <summary>An empty grouping node (for orbits and shared fades).</summary>
    public static RigNode Group(string node, float x, float y, int depth = 0) => new(node) { Pos = new Vector2(x, y), Depth = depth };

    public string LayoutJson()
    {
        var sb = new StringBuilder();
        Write(sb, Root, null, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every machine; a decimal comma would
    /// break the JSON arrays.
    /// </summary>
    static string F(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes a node and its subtree, with children in the order they were added. Depth is written
    /// as a value and does not reorder them.
    /// </summary>
    static void Write(StringBuilder sb, RigNode n, RigNode? parent, int indent)
    {
        var pad = new string(' ', indent * 2);
        // Pos counts from the parent's pivot, but the file counts from the parent's corner at
        // pivot (0, 0). For a parent of 100 by 200 with pivot (0.5, 1), a child at (0, -80) is
        // written as (50, 120).
        var pp = parent is null ? Vector2.Zero : parent.Pivot * parent.Size;
        var pos = parent is null ? n.Pos : pp + n.Pos;
        sb.Append(pad).Append($"{{ \"name\": \"{n.Name}\", \"type\": \"{(n.Sprite is null ? "node" : "image")}\"");
        if (n.Sprite is not null) sb.Append($", \"sprite\": \"Atlases/{n.AtlasName}:{n.Sprite.Name}\"");
        sb.Append($", \"pos\": [{F(pos.X)}, {F(pos.Y)}], \"size\": [{F(n.Size.X)}, {F(n.Size.Y)}], \"pivot\": [{F(n.Pivot.X)}, {F(n.Pivot.Y)}]");
        // From here on a field is left out when it holds its default, so these tests must agree
        // with the initial values in RigNode and with what the layout's reader assumes.
        if (n.Depth != 0) sb.Append($", \"depth\": {n.Depth}");
        if (n.Rotation != 0) sb.Append($", \"rotation\": {F(n.Rotation)}");
        if (n.Scale != Vector2.One) sb.Append($", \"scale\": [{F(n.Scale.X)}, {F(n.Scale.Y)}]");
        if (n.Alpha != 1) sb.Append($", \"alpha\": {F(n.Alpha)}");
        if (!n.Active) sb.Append(", \"active\": false");
        if (n.Children.Count > 0)
        {
            sb.Append(", \"children\": [\n");
            for (int i = 0; i < n.Children.Count; i++)
            {
                Write(sb, n.Children[i], n, indent + 1);
                // JSON allows no comma after the last child.
                sb.Append(i + 1 < n.Children.Count ? ",\n" : "\n");
            }
            sb.Append(pad).Append("] }");
        }
        else sb.Append(" }");
    }

    /// <summary>Draws the figure as the clip poses it at time <paramref name="t"/>, its root pivot at (ox, oy).</summary>
    public void Render(Canvas dst, Clip? clip, float t, float ox, float oy, float scale = 1f)
    {
        // Without a clip both tables are empty, so each lookup in Draw falls back to the node's
        // own value and the figure appears at rest.
        var pose = clip?.Pose(t) ?? new Dictionary<(string, string), float>();
        var sprites = clip?.SpritesAt(t) ?? new Dictionary<string, string>();
        Draw(dst, Root, "", Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(ox, oy), 1f, pose, sprites, true);
    }

    void Draw(Canvas dst, RigNode n, string path, Matrix3x2 parentWorld, float parentAlpha,
        Dictionary<(string, string), float> pose, Dictionary<string, string> sprites, bool isRoot)
    {
        // A curve's value replaces the node's own value; it is not added to it.
        float V(string prop, float dflt) => pose.TryGetValue((path, prop), out var v) ? v : dflt;
        // Returning here skips the children as well, so an inactive node hides its whole subtree.
        // A curve on "active" switches at 0.5.
        if (V("active", n.Active ? 1 : 0) < 0.5f) return;
        // The root's position is ignored, even when a curve moves it, so the figure stays where
        // the caller put it. Its scale, rotation and alpha still apply.
        var pos = isRoot ? Vector2.Zero : new Vector2(V("x", n.Pos.X), V("y", n.Pos.Y));
        var scl = new Vector2(V("scaleX", n.Scale.X), V("scaleY", n.Scale.Y));
        float rot = V("rotation", n.Rotation);
        float alpha = parentAlpha * V("alpha", n.Alpha);
        // System.Numerics applies the leftmost matrix first: scale and rotation happen around the
        // node's pivot, then it moves to its place in the parent. Another order would swing or
        // stretch the offset too.
        var world = Matrix3x2.CreateScale(scl) * Matrix3x2.CreateRotation(rot * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pos) * parentWorld;
        var entry = n.Sprite;
        if (sprites.TryGetValue(path, out var swap)) entry = Atlas[swap];
        if (entry is not null && alpha > 0.001f)
        {
            var img = entry.Image;
            // The scale is taken from the image being shown, so a swapped sprite of another size
            // is still fitted to the node's box and keeps the node's pivot.
            var local = Matrix3x2.CreateScale(n.Size.X / img.Width, n.Size.Y / img.Height) *
                Matrix3x2.CreateTranslation(-n.Pivot.X * n.Size.X, -n.Pivot.Y * n.Size.Y);
            // Alpha is capped only for drawing. The uncapped product goes on to the children, so a
            // parent at 2 and a child at 0.5 give 1.
            Compose.Draw(dst, img, local * world, MathF.Min(alpha, 1f));
        }
        // Children are painted after their parent, so a negative depth puts a child behind its
        // siblings but not behind the parent. OrderBy is stable, so equal depths keep the order of
        // adding. The root's name is left out of paths: "arm", then "arm/hand".
        foreach (var c in n.Children.OrderBy(c => c.Depth))
            Draw(dst, c, path.Length == 0 ? c.Name : path + "/" + c.Name, world, alpha, pose, sprites, false);
    }
}

/// <summary>
/// Keys must hold at least one pair and run in ascending time, because Eval reads both ends and
/// searches forwards.
/// </summary>
sealed record CurveDef(string Path, string Property, string Interp, (float T, float V)[] Keys)
{
    /// <summary>
    /// Times outside the keys give the first or last value; there is no extrapolation and no
    /// wrapping.
    /// </summary>
    public float Eval(float t)
    {
        var k = Keys;
        if (t <= k[0].T) return k[0].V;
        if (t >= k[^1].T) return k[^1].V;
        // Time now lies strictly between the first and last key, so the search stops inside the
        // array and hi - 1 is a valid index.
        int hi = 1;
        while (hi < k.Length && k[hi].T < t) hi++;
        var (ta, va) = k[hi - 1];
        var (tb, vb) = k[hi];
        if (Interp == "step" || tb <= ta) return va;
        float u = (t - ta) / (tb - ta);
        // Eases in and out with zero slope at both keys. From 0 to 10, a quarter of the way gives
        // 2.5 when linear and about 1.56 here.
        if (Interp == "smooth") u = u * u * (3 - 2 * u);
        return va + (vb - va) * u;
    }
}

sealed record EventDef(float Time, string Function, float? Float = null, int? Int = null, string? Str = null);

/// <summary>An animation clip: curves on rig paths, sprite swaps and events, times in seconds.</summary>
sealed class Clip(string name, float length, bool loop)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public List<CurveDef> Curves { get; } = [];
    public List<(string Path, (float T, string Sprite)[] Keys)> SpriteTracks { get; } = [];
    public List<EventDef> Events { get; } = [];

    /// <summary>Adds a curve from (time, value) pairs.</summary>
    public Clip Curve(string path, string prop, params float[] tv) => CurveI(path, prop, "linear", tv);

    public Clip Smooth(string path, string prop, params float[] tv) => CurveI(path, prop, "smooth", tv);

    public Clip Step(string path, string prop, params float[] tv) => CurveI(path, prop, "step", tv);

    Clip CurveI(string path, string prop, string interp, float[] tv)
    {
        // Values are taken two at a time as time and value, in the order given: (0, 5, 1, 9)
        // becomes the keys (0, 5) and (1, 9).
        var keys = new (float, float)[tv.Length / 2];
        for (int i = 0; i < keys.Length; i++) keys[i] = (tv[i * 2], tv[i * 2 + 1]);
        Curves.Add(new CurveDef(path, prop, interp, keys));
        return this;
    }

    public Clip Sprites(string path, params (float T, string Sprite)[] keys)
    {
        SpriteTracks.Add((path, keys));
        return this;
    }

    /// <summary>
    /// Events may be added in any order, since WriteClip sorts them by time.
    /// </summary>
    public Clip Event(float time, string function, float? f = null, int? i = null, string? s = null)
    {
        Events.Add(new EventDef(time, function, f, i, s));
        return this;
    }

    /// <summary>
    /// Time is used as it comes: Loop is not consulted, so a caller that wants repetition must wrap
    /// t itself.
    /// </summary>
    public Dictionary<(string, string), float> Pose(float t)
    {
        var d = new Dictionary<(string, string), float>();
        // Assigning by key means that the later of two curves on the same path and property wins.
        foreach (var c in Curves) d[(c.Path, c.Property)] = c.Eval(t);
        return d;
    }

    public Dictionary<string, string> SpritesAt(float t)
    {
        var d = new Dictionary<string, string>();
        foreach (var (path, keys) in SpriteTracks)
        {
            int idx = 0;
            // Finds the last key at or before t and relies on ascending times to stop early. With
            // keys at 0, 0.2 and 0.4, t = 0.3 picks the second; before the first key the first
            // sprite is used.
            for (int i = 0; i < keys.Length; i++) if (keys[i].T <= t) idx = i; else break;
            d[path] = keys[idx].Sprite;
        }
        return d;
    }
}

sealed record TransitionDef(string From, string To, (string Param, string Mode, float Value)[] Conditions, float? ExitTime = null, bool ToSelf = false);

/// <summary>A state machine of clips, written in the engine's animator-controller format.</summary>
sealed class Controller(string name, string atlas)
{
    public string Name { get; } = name;
    public string Atlas { get; } = atlas;
    /// <summary>
    /// A null Default writes the parameter as a bare type string; any number, 0 included, writes an
    /// object with type and default.
    /// </summary>
    public List<(string Name, string Type, float? Default)> Parameters { get; } = [];
    public List<Clip> Clips { get; } = [];
    public List<(string State, string Clip, float Speed)> States { get; } = [];
    public List<TransitionDef> Transitions { get; } = [];
    public string Default { get; set; } = "";

    public Clip State(string state, Clip clip, float speed = 1f)
    {
        // Clip has no equality of its own, so this compares references: a clip shared by several
        // states is listed once. States refer to clips by name, so different clips need different
        // names.
        if (!Clips.Contains(clip)) Clips.Add(clip);
        States.Add((state, clip.Name, speed));
        // The first state added becomes the default unless one was set before.
        if (Default.Length == 0) Default = state;
        return clip;
    }

    /// <summary>
    /// Throws if the state is unknown, because First finds no match.
    /// </summary>
    public Clip ClipOf(string state) => Clips.First(c => c.Name == States.First(s => s.State == state).Clip);

    public string Json()
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so this block must end and dispose it before the stream
        // is read below.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", Name);
            w.WriteNumber("frameRate", 30);
            w.WriteStartObject("parameters");
            foreach (var (n, type, d) in Parameters)
            {
                if (d is null) w.WriteString(n, type);
                else
                {
                    w.WriteStartObject(n);
                    w.WriteString("type", type);
                    w.WriteNumber("default", d.Value);
                    w.WriteEndObject();
                }
            }
            w.WriteEndObject();
            w.WriteString("default", Default);
            w.WriteStartArray("clips");
            foreach (var c in Clips) WriteClip(w, c);
            w.WriteEndArray();
            w.WriteStartObject("states");
            foreach (var (s, c, sp) in States)
            {
                w.WriteStartObject(s);
                w.WriteString("clip", c);
                w.WriteNumber("speed", R(sp));
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartArray("transitions");
            foreach (var t in Transitions)
            {
                w.WriteStartObject();
                w.WriteString("from", t.From);
                w.WriteString("to", t.To);
                if (t.Conditions.Length > 0)
                {
                    w.WriteStartArray("conditions");
                    foreach (var (p, m, v) in t.Conditions)
                    {
                        w.WriteStartArray();
                        w.WriteStringValue(p);
                        w.WriteStringValue(m);
                        // These two modes test the parameter alone, so their condition has two
                        // elements; the others carry the value as a third.
                        if (m is not ("if" or "ifNot")) w.WriteNumberValue(R(v));
                        w.WriteEndArray();
                    }
                    w.WriteEndArray();
                }
                // Tests for null, not zero, so an exit time of 0 is still written.
                if (t.ExitTime is { } e) w.WriteNumber("exitTime", R(e));
                if (t.ToSelf) w.WriteBoolean("toSelf", true);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// Widening a float to double exposes its binary error; rounding turns 0.1f back into 0.1
    /// rather than 0.10000000149.
    /// </summary>
    static double R(float v) => Math.Round(v, 4);

    /// <summary>
    /// Curves and events are written even when empty, while "sprites" appears only if the clip has
    /// a track.
    /// </summary>
    void WriteClip(Utf8JsonWriter w, Clip c)
    {
        w.WriteStartObject();
        w.WriteString("name", c.Name);
        w.WriteNumber("length", R(c.Length));
        w.WriteBoolean("loop", c.Loop);
        w.WriteStartArray("curves");
        foreach (var cu in c.Curves)
        {
            w.WriteStartObject();
            w.WriteString("path", cu.Path);
            w.WriteString("property", cu.Property);
            w.WriteString("interp", cu.Interp);
            w.WriteStartArray("keys");
            foreach (var (t, v) in cu.Keys)
            {
                w.WriteStartArray();
                w.WriteNumberValue(R(t));
                w.WriteNumberValue(R(v));
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (c.SpriteTracks.Count > 0)
        {
            w.WriteStartArray("sprites");
            foreach (var (path, keys) in c.SpriteTracks)
            {
                w.WriteStartObject();
                w.WriteString("path", path);
                w.WriteStartArray("keys");
                foreach (var (t, s) in keys)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(R(t));
                    // Tracks store bare entry names; the controller's atlas is added here, so the
                    // sprites a clip swaps in must come from that one atlas.
                    w.WriteStringValue($"Atlases/{Atlas}:{s}");
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteStartArray("events");
        foreach (var e in c.Events.OrderBy(e => e.Time))
        {
            w.WriteStartObject();
            w.WriteNumber("time", R(e.Time));
            w.WriteString("function", e.Function);
            if (e.Float is { } f) w.WriteNumber("float", R(f));
            if (e.Int is { } i) w.WriteNumber("int", i);
            if (e.Str is { } s) w.WriteString("string", s);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
