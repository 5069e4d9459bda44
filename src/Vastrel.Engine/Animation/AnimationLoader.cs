/*
 * Builds an AnimatorController from JSON text, keeping nothing between calls. LoadController works
 * in a fixed order: parameters, clips, states, the default state, then transitions, because states
 * look their clips up by name and the default must be set after the states. ReadClip turns one
 * clip element into an AnimationClip, converting frame numbers to seconds on the way. The Parse
 * methods map the file's words to enum values; unknown words throw FormatException, except for
 * interpolation, which falls back to linear.
 */
using System.Text.Json;

namespace Vastrel.Engine.Animation;

/// <summary>
/// Reads animation data files. A controller file holds its clips inline:
/// <code>
/// { "name": "fighter0", "frameRate": 30,
///   "parameters": { "state": "int", "hit": "trigger" },
///   "default": "stand",
///   "clips": [ { "name": "attack1", "length": 0.8, "loop": false,
///                "curves": [ { "path": "body/arm", "property": "rotation", "interp": "linear", "keys": [[0, 0], [0.2, -45]] } ],
///                "sprites": [ { "path": "body", "keys": [[0, "atlas:frame0"], [0.1, "atlas:frame1"]] } ],
///                "events": [ { "frame": 9, "function": "AttackDamage", "float": 0.5 } ] } ],
///   "states": { "stand": { "clip": "stand", "speed": 1 } },
///   "transitions": [ { "from": "any", "to": "attack1", "conditions": [["state", "equals", 1]] },
///                    { "from": "attack1", "to": "stand", "exitTime": 1.0 } ] }
/// </code>
/// Event and key times are seconds ("time") or frames at the file's frame rate ("frame").
/// </summary>
public static class AnimationLoader
{
    public static AnimatorController LoadController(string json)
    {
        // The elements read below are only valid until this document is disposed, so everything
        // the controller keeps must be turned into strings, numbers or arrays before the method
        // returns.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "controller" : "controller";
        // This rate serves the clips that give no "frameRate" of their own.
        float fps = root.TryGetProperty("frameRate", out var fr) ? fr.GetSingle() : 30f;
        var ctrl = new AnimatorController(name);

        if (root.TryGetProperty("parameters", out var ps))
            foreach (var p in ps.EnumerateObject())
            {
                // A parameter is either a bare type name or an object with "type" and an optional
                // numeric "default", such as { "type": "float", "default": 1.5 }. A bool's default
                // must also be a number, since GetSingle throws on true or false.
                var type = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetProperty("type").GetString();
                float initial = p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("default", out var d) ? d.GetSingle() : 0;
                ctrl.AddParameter(p.Name, ParseType(type), initial);
            }

        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (root.TryGetProperty("clips", out var cs))
            foreach (var c in cs.EnumerateArray())
            {
                var clip = ReadClip(c, fps);
                // When two clips share a name, the later one replaces the earlier.
                clips[clip.Name] = clip;
            }

        // Without a "states" object each clip becomes a state of the same name at speed 1.
        if (root.TryGetProperty("states", out var ss))
            foreach (var s in ss.EnumerateObject())
            {
                // A state may leave out "clip" when its own name is the clip's name, so "stand":
                // {} plays the clip "stand".
                var clipName = s.Value.TryGetProperty("clip", out var cn) ? cn.GetString()! : s.Name;
                if (!clips.TryGetValue(clipName, out var clip)) throw new FormatException($"State '{s.Name}' names unknown clip '{clipName}'");
                float speed = s.Value.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f;
                ctrl.AddState(new AnimatorState(s.Name, clip, speed));
            }
        else
            foreach (var clip in clips.Values) ctrl.AddState(new AnimatorState(clip.Name, clip));

        // Must come after the states: AddState makes the first state the default, and the file's
        // choice overrides that. The name is not checked here; Animator throws on an unknown one
        // when it is given the controller.
        if (root.TryGetProperty("default", out var def)) ctrl.DefaultState = def.GetString();

        if (root.TryGetProperty("transitions", out var ts))
            foreach (var t in ts.EnumerateArray())
            {
                var from = t.GetProperty("from").GetString();
                // Null is how Transition marks any state, so "any" cannot refer to a state of that
                // name.
                if (from == "any") from = null;
                // A condition is [parameter, mode, threshold]. The threshold may be left out and
                // is then 0, which suits "if" and "ifNot". A transition without conditions holds
                // as soon as its exit time, if it has one, is reached.
                var conds = new List<Condition>();
                if (t.TryGetProperty("conditions", out var cl))
                    foreach (var c in cl.EnumerateArray())
                        conds.Add(new Condition(c[0].GetString()!, ParseMode(c[1].GetString()), c.GetArrayLength() > 2 ? c[2].GetSingle() : 0));
                float? exit = t.TryGetProperty("exitTime", out var et) ? et.GetSingle() : null;
                bool self = t.TryGetProperty("toSelf", out var ts2) && ts2.GetBoolean();
                // File order is kept and matters: among transitions of equal precedence Animator
                // takes the first that holds.
                ctrl.AddTransition(new Transition(from, t.GetProperty("to").GetString()!, conds.ToArray(), exit, self));
            }
        return ctrl;
    }

    public static AnimationClip ReadClip(JsonElement c, float fileFps)
    {
        float fps = c.TryGetProperty("frameRate", out var fr) ? fr.GetSingle() : fileFps;
        // "time" wins over "frame", and an event with neither lands at 0. Frame 9 at 30 frames per
        // second gives 0.3 seconds.
        float Time(JsonElement e, string timeKey = "time") =>
            e.TryGetProperty(timeKey, out var t) ? t.GetSingle() : e.TryGetProperty("frame", out var f) ? f.GetSingle() / fps : 0;

        var name = c.GetProperty("name").GetString()!;
        // "length" is in seconds and wins over "frames"; 24 frames at 30 per second give 0.8. With
        // neither, 0 is passed on, and the keys are not consulted.
        float length = c.TryGetProperty("length", out var l) ? l.GetSingle()
            : c.TryGetProperty("frames", out var fc) ? fc.GetSingle() / fps : 0;
        bool loop = c.TryGetProperty("loop", out var lp) && lp.GetBoolean();

        var curves = new List<AnimationCurve>();
        if (c.TryGetProperty("curves", out var cv))
            foreach (var cu in cv.EnumerateArray())
            {
                // Each key is a [time, value] pair. ToArray runs the query at once, while the JSON
                // document is still open.
                var keys = cu.GetProperty("keys").EnumerateArray().Select(k => new Keyframe(KeyTime(k[0], cu, fps), k[1].GetSingle())).ToArray();
                var interp = cu.TryGetProperty("interp", out var ip) ? ParseInterp(ip.GetString()) : Interpolation.Linear;
                // A missing or null path becomes the empty string, which Animator takes as its own
                // node.
                curves.Add(new AnimationCurve(cu.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "", ParseProperty(cu.GetProperty("property").GetString()), keys, interp));
            }

        var sprites = new List<SpriteTrack>();
        if (c.TryGetProperty("sprites", out var sv))
            foreach (var st in sv.EnumerateArray())
            {
                // Keys hold sprite names only; Animator looks them up through its SpriteResolver
                // when a key is shown.
                var keys = st.GetProperty("keys").EnumerateArray().Select(k => (KeyTime(k[0], st, fps), k[1].GetString()!)).ToArray();
                sprites.Add(new SpriteTrack(st.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "", keys));
            }

        var events = new List<AnimationEvent>();
        if (c.TryGetProperty("events", out var ev))
            foreach (var e in ev.EnumerateArray())
                events.Add(new AnimationEvent(Time(e), e.GetProperty("function").GetString()!,
                    e.TryGetProperty("float", out var f) ? f.GetSingle() : 0,
                    e.TryGetProperty("int", out var i) ? i.GetInt32() : 0,
                    e.TryGetProperty("string", out var s) ? s.GetString() ?? "" : ""));

        return new AnimationClip(name, length, loop, fps, curves, sprites, events);
    }

    // Keys are seconds unless the track says "unit": "frames".
    static float KeyTime(JsonElement k, JsonElement track, float fps) =>
        track.TryGetProperty("unit", out var u) && u.GetString() == "frames" ? k.GetSingle() / fps : k.GetSingle();

    /// <summary>
    /// Matching is case-sensitive here and in the parsers below, and null falls to the last arm.
    /// </summary>
    static ParameterType ParseType(string? s) => s switch
    {
        "int" => ParameterType.Int,
        "bool" => ParameterType.Bool,
        "float" => ParameterType.Float,
        "trigger" => ParameterType.Trigger,
        _ => throw new FormatException($"Unknown parameter type '{s}'"),
    };

    static ConditionMode ParseMode(string? s) => s switch
    {
        "equals" => ConditionMode.Equals,
        "notEqual" => ConditionMode.NotEqual,
        "greater" => ConditionMode.Greater,
        "less" => ConditionMode.Less,
        "if" => ConditionMode.If,
        "ifNot" => ConditionMode.IfNot,
        _ => throw new FormatException($"Unknown condition '{s}'"),
    };

    /// <summary>
    /// Unlike the other parsers this one does not throw: any text but "step" and "smooth", null
    /// included, gives linear.
    /// </summary>
    static Interpolation ParseInterp(string? s) => s switch
    {
        "step" => Interpolation.Step,
        "smooth" => Interpolation.Smooth,
        _ => Interpolation.Linear,
    };

    /// <summary>
    /// Each property named here has a case in Animator.Apply, so a new one must be added in both
    /// places.
    /// </summary>
    static AnimatedProperty ParseProperty(string? s) => s switch
    {
        "x" or "positionX" => AnimatedProperty.PositionX,
        "y" or "positionY" => AnimatedProperty.PositionY,
        "scaleX" => AnimatedProperty.ScaleX,
        "scaleY" => AnimatedProperty.ScaleY,
        "rotation" => AnimatedProperty.Rotation,
        "alpha" => AnimatedProperty.Alpha,
        "active" => AnimatedProperty.Active,
        _ => throw new FormatException($"Unknown animated property '{s}'"),
    };
}
