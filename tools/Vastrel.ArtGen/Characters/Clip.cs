namespace Vastrel.ArtGen.Characters;

public sealed record ClipEvent(int Frame, string Function);

/// <summary>
/// A clip as authored: key poses at frames (30 per second), how each key is reached, and the
/// events the clip raises. Each key starts as a copy of the one before, so a clip reads as a
/// list of changes.
/// </summary>
public sealed class ClipSpec(string name, int frames, bool loop = false)
{
    public const float Fps = 30;

    public string Name { get; } = name;
    public int Frames { get; private set; } = frames;
    public bool Loop { get; } = loop;
    public float Length => Frames / Fps;
    public List<(int Frame, Pose Pose, Ease Ease)> Keys { get; } = [];
    public List<ClipEvent> Events { get; } = [];
    /// <summary>Where the figure's root is while this clip plays (battle units: forward, up).</summary>
    public Vector2 Offset { get; set; }

    public Pose Last => Keys[^1].Pose;

    public ClipSpec Key(int frame, Pose pose, Ease ease = Ease.InOut)
    {
        if (Keys.Count > 0 && frame <= Keys[^1].Frame) throw new ArgumentException($"{Name}: key {frame} is not after {Keys[^1].Frame}");
        Keys.Add((frame, pose.Clone(), ease));
        return this;
    }

    public ClipSpec Key(int frame, Ease ease, Pose pose) => Key(frame, pose, ease);

    public ClipSpec Key(int frame, Ease ease, Action<Pose> change) => Key(frame, Last.With(change), ease);

    public ClipSpec Key(int frame, Action<Pose> change) => Key(frame, Last.With(change), Ease.InOut);

    /// <summary>Keeps the last pose until <paramref name="frame"/>.</summary>
    public ClipSpec Hold(int frame) => Key(frame, Last, Ease.Linear);

    public ClipSpec On(int frame, params string[] functions)
    {
        foreach (var f in functions) Events.Add(new ClipEvent(frame, f));
        return this;
    }

    public ClipSpec End(int frame)
    {
        Frames = frame;
        return this;
    }

    /// <summary>The pose at a time, blended between the keys around it (resolved keys must be passed in).</summary>
    public Pose At(IReadOnlyList<Pose> resolved, float t)
    {
        float f = t * Fps;
        if (f <= Keys[0].Frame) return resolved[0];
        for (int i = 1; i < Keys.Count; i++)
        {
            if (f > Keys[i].Frame) continue;
            float a = Keys[i - 1].Frame, b = Keys[i].Frame;
            float u = Bone.Eased(Keys[i].Ease, (f - a) / (b - a));
            return Solver.Blend(resolved[i - 1], resolved[i], u);
        }
        return resolved[^1];
    }
}

/// <summary>One channel of one node: value over time.</summary>
public sealed class Channel(string path, string property)
{
    public string Path { get; } = path;
    public string Property { get; } = property;
    public List<(float T, float V)> Keys { get; } = [];

    public float Evaluate(float t)
    {
        var k = Keys;
        if (k.Count == 0) return 0;
        if (t <= k[0].T) return k[0].V;
        if (t >= k[^1].T) return k[^1].V;
        int hi = 1;
        while (hi < k.Count && k[hi].T < t) hi++;
        var (t0, v0) = k[hi - 1];
        var (t1, v1) = k[hi];
        return t1 <= t0 ? v0 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
    }
}

/// <summary>A clip ready to write: linear channels per node, the face picture over time, events.</summary>
public sealed class BakedClip
{
    public required string Name { get; init; }
    public required float Length { get; init; }
    public required int Frames { get; init; }
    public required bool Loop { get; init; }
    public required List<Channel> Channels { get; init; }
    public required List<(float T, string Sprite)> Faces { get; init; }
    public required List<ClipEvent> Events { get; init; }
    public required Vector2 Offset { get; init; }
    /// <summary>Per sample (60 per second): every node's local transform, kept for the previews.</summary>
    public required List<Dictionary<RigNode, Local>> Samples { get; init; }
}
