namespace Vastrel.Engine.Animation;

/// <summary>What a curve drives on its target node.</summary>
public enum AnimatedProperty { PositionX, PositionY, ScaleX, ScaleY, Rotation, Alpha, Active }

public enum Interpolation { Linear, Step, Smooth }

public readonly record struct Keyframe(float Time, float Value);

/// <summary>A value over time on the node at <see cref="Path"/> below the animated node ("" is the node itself).</summary>
public sealed class AnimationCurve(string path, AnimatedProperty property, Keyframe[] keys, Interpolation interpolation = Interpolation.Linear)
{
    public string Path { get; } = path;
    public AnimatedProperty Property { get; } = property;
    public Keyframe[] Keys { get; } = keys;
    public Interpolation Interpolation { get; } = interpolation;

    public float Evaluate(float t)
    {
        var k = Keys;
        if (k.Length == 0) return 0;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int hi = 1;
        while (hi < k.Length && k[hi].Time < t) hi++;
        var a = k[hi - 1];
        var b = k[hi];
        if (Interpolation == Interpolation.Step || b.Time <= a.Time) return a.Value;
        float u = (t - a.Time) / (b.Time - a.Time);
        if (Interpolation == Interpolation.Smooth) u = u * u * (3 - 2 * u);
        return a.Value + (b.Value - a.Value) * u;
    }
}

/// <summary>Which sprite the node at <see cref="Path"/> shows over time (frame-by-frame animation).</summary>
public sealed class SpriteTrack(string path, (float time, string sprite)[] keys)
{
    public string Path { get; } = path;
    public (float time, string sprite)[] Keys { get; } = keys;

    public int IndexAt(float t)
    {
        int idx = 0;
        for (int i = 0; i < Keys.Length; i++)
            if (Keys[i].time <= t) idx = i; else break;
        return idx;
    }
}

/// <summary>
/// A call made when playback passes a set time in a clip. The handler registered under
/// <see cref="FunctionName"/> on the animated node receives this event as its argument.
/// </summary>
public sealed class AnimationEvent(float time, string functionName, float floatParameter = 0, int intParameter = 0, string stringParameter = "")
{
    public float Time { get; } = time;
    public string FunctionName { get; } = functionName;
    public float FloatParameter { get; } = floatParameter;
    public int IntParameter { get; } = intParameter;
    public string StringParameter { get; } = stringParameter;
    public override string ToString() => $"{FunctionName}({FloatParameter}) @{Time:0.###}";
}

public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false, float frameRate = 30f,
        IEnumerable<AnimationCurve>? curves = null, IEnumerable<SpriteTrack>? sprites = null, IEnumerable<AnimationEvent>? events = null)
    {
        Name = name;
        Length = length;
        Loop = loop;
        FrameRate = frameRate;
        Curves = (curves ?? []).ToArray();
        Sprites = (sprites ?? []).ToArray();
        Events = (events ?? []).OrderBy(e => e.Time).ToArray();
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public float FrameRate { get; }
    public AnimationCurve[] Curves { get; }
    public SpriteTrack[] Sprites { get; }
    /// <summary>Events ordered by time.</summary>
    public AnimationEvent[] Events { get; }
}
