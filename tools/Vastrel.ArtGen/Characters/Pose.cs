namespace Vastrel.ArtGen.Characters;

/// <summary>
/// One arm in a key pose: either angles (shoulder relative to the torso, elbow relative to the
/// upper arm) or a reach, the wrist's place from the shoulder, which is solved into angles.
/// </summary>
public sealed class Arm
{
    public float Shoulder, Elbow, Hand;
    public Vector2? Reach;
    /// <summary>+1 bends the elbow down and back (natural), -1 the other way.</summary>
    public float Bend = 1;

    public Arm Clone() => (Arm)MemberwiseClone();

    public Arm To(float x, float y, float bend = 1) { Reach = new Vector2(x, y); Bend = bend; return this; }

    public Arm Angles(float shoulder, float elbow) { Reach = null; Shoulder = shoulder; Elbow = elbow; return this; }
}

/// <summary>
/// One leg in a key pose: a planted sole (home coordinates, y = 0 is the ground) solved by the
/// knee, or angles for kicks and falls. The foot angle is in the world (0 = flat).
/// </summary>
public sealed class Leg
{
    public Vector2? Sole;
    public float Thigh, Knee, Foot;

    public Leg Clone() => (Leg)MemberwiseClone();

    public Leg At(float x, float y = 0, float foot = 0) { Sole = new Vector2(x, y); Foot = foot; return this; }

    public Leg Angles(float thigh, float knee, float foot) { Sole = null; Thigh = thigh; Knee = knee; Foot = foot; return this; }
}

public enum Ease { Linear, InOut, Out, In, Snap }

/// <summary>
/// A key pose of the cut-out figure at 1×, in home coordinates: the origin is where the feet
/// stand when the figure is home, x forward, y down, angles in degrees clockwise on screen.
/// Bones hang along +y at angle 0, so for a limb + swings it back and for the torso + leans forward.
/// </summary>
public sealed class Pose
{
    public Vector2 Hip;
    public float Body, Torso, Head;
    public Arm F = new(), B = new();
    public Leg LF = new(), LB = new();
    /// <summary>World angle of the weapon in the front hand (0 points down, -90 forward, 180 up).</summary>
    public float Weapon;
    /// <summary>The back hand holds the weapon's shaft (two-handed weapons).</summary>
    public bool Grip;
    /// <summary>How rigidly the hanging extra follows its host instead of swinging free (lying figures).</summary>
    public float ChainFollow;
    /// <summary>Shield tilt on the forearm.</summary>
    public float Shield;
    /// <summary>Slash trail: opacity and its own world angle and reach scale.</summary>
    public float Trail;
    /// <summary>Face picture: 0 normal, 1 pained (eyes shut), 2 shouting.</summary>
    public int Face;

    public Pose Clone()
    {
        var p = (Pose)MemberwiseClone();
        p.F = F.Clone(); p.B = B.Clone(); p.LF = LF.Clone(); p.LB = LB.Clone();
        return p;
    }

    public Pose With(Action<Pose> change)
    {
        var p = Clone();
        change(p);
        return p;
    }
}

/// <summary>Angle helpers in the bone convention (0 = down, clockwise positive, y down).</summary>
public static class Bone
{
    public const float Deg = MathF.PI / 180f;

    public static Vector2 Dir(float deg) => new(-MathF.Sin(deg * Deg), MathF.Cos(deg * Deg));

    public static float AngleOf(Vector2 v) => MathF.Atan2(-v.X, v.Y) / Deg;

    public static Vector2 Rotate(Vector2 v, float deg)
    {
        float c = MathF.Cos(deg * Deg), s = MathF.Sin(deg * Deg);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Puts <paramref name="a"/> within 180° of <paramref name="near"/>.</summary>
    public static float Near(float a, float near)
    {
        while (a - near > 180) a -= 360;
        while (a - near < -180) a += 360;
        return a;
    }

    /// <summary>
    /// Two-bone reach from <paramref name="root"/> toward <paramref name="target"/>: the world
    /// angles of both bones. <paramref name="bend"/> picks the side the middle joint goes to.
    /// </summary>
    public static (float Upper, float Lower) Solve(Vector2 root, Vector2 target, float l1, float l2, float bend)
    {
        var d = target - root;
        float len = d.Length();
        float min = MathF.Abs(l1 - l2) + 0.5f, max = (l1 + l2) * 0.9995f;
        float dist = Math.Clamp(len, min, max);
        float toward = len < 1e-4f ? 0 : AngleOf(d);
        float cosA = Math.Clamp((l1 * l1 + dist * dist - l2 * l2) / (2 * l1 * dist), -1f, 1f);
        float a = MathF.Acos(cosA) / Deg;
        float upper = toward + bend * a;
        var mid = root + Dir(upper) * l1;
        var end = root + (len < 1e-4f ? Dir(0) : d / len) * dist;
        float lower = AngleOf(end - mid);
        return (upper, Near(lower, upper));
    }

    public static float Eased(Ease e, float u) => e switch
    {
        Ease.InOut => u * u * (3 - 2 * u),
        Ease.Out => 1 - (1 - u) * (1 - u),
        Ease.In => u * u,
        Ease.Snap => 1 - (1 - u) * (1 - u) * (1 - u),
        _ => u,
    };
}
