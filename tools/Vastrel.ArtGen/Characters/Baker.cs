namespace Vastrel.ArtGen.Characters;

/// <summary>
/// Samples authored clips at 60 per second, places the hanging extras from the motion, turns
/// joint places into node transforms and thins each channel down to the keys a linear curve needs.
/// </summary>
public static class Baker
{
    public const int SampleRate = 60;

    /// <summary>Canvas pixels per battle unit: the battle's 480-unit-high view fills the 720-pixel canvas.</summary>
    public const float UnitPx = 1.5f;

    static readonly string[] Properties = ["x", "y", "rotation", "scaleX", "scaleY"];

    public static BakedClip Bake(Rig rig, ClipSpec spec)
    {
        var solver = rig.Solver;
        var resolved = new List<Pose>();
        foreach (var k in spec.Keys) resolved.Add(solver.Resolve(k.Pose, resolved.Count > 0 ? resolved[^1] : null));

        int n = (int)MathF.Round(spec.Length * SampleRate);
        var poses = new Pose[n + 1];
        var joints = new Xf[n + 1][];
        for (int i = 0; i <= n; i++)
        {
            poses[i] = spec.At(resolved, i / (float)SampleRate);
            joints[i] = solver.Place(poses[i]);
        }
        PlaceChain(rig.Design, solver, poses, joints, spec.Loop, spec.Length);

        // The root stands at the clip's offset row until the clip sends it home; from that moment
        // the body carries no correction. The key just before the event keeps the old one, so
        // the figure does not move on screen as its root jumps.
        var shift = new Vector2(spec.Offset.X * UnitPx, -spec.Offset.Y * UnitPx);
        float homeAt = spec.Events.Where(e => e.Function == Moves.Home).Select(e => e.Frame / ClipSpec.Fps).DefaultIfEmpty(float.MaxValue).Min();
        var samples = new List<Dictionary<RigNode, Local>>(n + 1);
        for (int i = 0; i <= n; i++) samples.Add(Local.Of(rig, joints[i], i / (float)SampleRate >= homeAt - 1e-4f ? Vector2.Zero : shift));
        int homeSample = homeAt < float.MaxValue ? (int)MathF.Round(homeAt * SampleRate) : -1;
        var beforeHome = homeSample > 0 ? Local.Of(rig, joints[homeSample], shift) : null;

        var channels = new List<Channel>();
        foreach (var node in rig.Nodes)
        {
            if (node.Parent is null || node.Wrapper) continue;
            foreach (var prop in Properties)
            {
                var ch = new Channel(node.Path, prop);
                float prev = 0;
                for (int i = 0; i <= n; i++)
                {
                    if (i == homeSample && beforeHome is not null)
                    {
                        float b = Pick(beforeHome[node], prop);
                        if (prop == "rotation") prev = b = Bone.Near(b, prev);
                        ch.Keys.Add((i / (float)SampleRate - 0.001f, b));
                    }
                    float v = Pick(samples[i][node], prop);
                    if (prop == "rotation") v = i == 0 ? Bone.Near(v, 0) : Bone.Near(v, prev);
                    prev = v;
                    ch.Keys.Add((i / (float)SampleRate, v));
                }
                channels.Add(ch);
            }
        }

        var faces = new List<(float, string)>();
        int lastFace = -1;
        for (int i = 0; i < spec.Keys.Count; i++)
        {
            int f = spec.Keys[i].Pose.Face;
            if (f == lastFace) continue;
            faces.Add((spec.Keys[i].Frame / ClipSpec.Fps, rig.Sprite(FaceName(f))));
            lastFace = f;
        }

        return new BakedClip
        {
            Name = spec.Name, Length = spec.Length, Frames = spec.Frames, Loop = spec.Loop, Channels = channels, Faces = faces,
            Events = [.. spec.Events.OrderBy(e => e.Frame)], Offset = spec.Offset, Samples = samples,
        };
    }

    static float Pick(Local l, string prop) => prop switch { "x" => l.X, "y" => l.Y, "rotation" => l.Rotation, "scaleX" => l.ScaleX, _ => l.ScaleY };

    public static string FaceName(int face) => face switch { 1 => "head_hurt", 2 => "head_shout", _ => "head" };

    /// <summary>
    /// Hangs the two-segment extra (tails, ponytail, cape, belt flap) from its host: it trails
    /// against the host's smoothed motion under gravity, with a light flutter, and follows the
    /// host stiffly when the pose asks (a figure lying on the ground).
    /// </summary>
    static void PlaceChain(HeroDesign d, Solver solver, Pose[] poses, Xf[][] joints, bool loop, float length)
    {
        int n = poses.Length - 1;
        var (host, at) = solver.ChainAnchor;
        var anchor = new Vector2[n + 1];
        for (int i = 0; i <= n; i++) anchor[i] = joints[i][(int)host].Apply(at);
        const float dt = 1f / SampleRate;
        Vector2 s1 = Vector2.Zero, s2 = Vector2.Zero;
        var v1 = new Vector2[n + 1];
        var v2 = new Vector2[n + 1];
        int passes = loop ? 3 : 1;
        for (int pass = 0; pass < passes; pass++)
            for (int i = 0; i <= n; i++)
            {
                Vector2 v;
                if (i > 0) v = (anchor[i] - anchor[i - 1]) / dt;
                else v = loop && n > 0 ? (anchor[n] - anchor[n - 1]) / dt : Vector2.Zero;
                s1 += (v - s1) * MathF.Min(1, dt / 0.07f);
                s2 += (v - s2) * MathF.Min(1, dt / 0.15f);
                v1[i] = s1;
                v2[i] = s2;
            }
        float period = loop ? length / MathF.Max(1, MathF.Round(length / 0.9f)) : 0.9f;
        for (int i = 0; i <= n; i++)
        {
            float t = i * dt;
            float hostAngle = joints[i][(int)host].Angle;
            float flutter = MathF.Sin(MathF.Tau * t / period);
            float a1 = Hang(v1[i], d.ChainRest) + flutter * 3;
            float a2 = Hang(v2[i], d.ChainRest * 1.15f) + MathF.Sin(MathF.Tau * t / period - 1.2f) * 5;
            a1 = Bone.Near(a1, hostAngle);
            a2 = Bone.Near(a2, a1);
            float follow = poses[i].ChainFollow;
            float rigid = hostAngle + d.ChainRest;
            a1 += (rigid - a1) * follow;
            a2 += (rigid + 8 - a2) * follow;
            a2 = Math.Clamp(a2, a1 - 55, a1 + 55);
            joints[i][(int)J.Chain1] = Xf.At(anchor[i], a1);
            joints[i][(int)J.Chain2] = Xf.At(anchor[i] + Bone.Dir(a1) * d.Chain1, a2);
        }

        static float Hang(Vector2 velocity, float rest)
        {
            // Gravity down plus drag against the motion; the rest angle tilts it back.
            var dir = new Vector2(0, 1) - velocity / 520f;
            float a = Bone.AngleOf(dir);
            return Math.Clamp(a + rest * MathF.Max(0.25f, 1 - MathF.Abs(a) / 90), -60, 160);
        }
    }

    /// <summary>
    /// Drops keys a straight line between their neighbours already gives (within a small
    /// tolerance), keeping the ends.
    /// </summary>
    public static List<(float T, float V)> Thin(List<(float T, float V)> keys, float tolerance)
    {
        if (keys.Count <= 2) return [.. keys];
        var keep = new bool[keys.Count];
        keep[0] = keep[^1] = true;
        var stack = new Stack<(int A, int B)>();
        stack.Push((0, keys.Count - 1));
        while (stack.Count > 0)
        {
            var (a, b) = stack.Pop();
            float worst = 0;
            int at = -1;
            for (int i = a + 1; i < b; i++)
            {
                float u = (keys[i].T - keys[a].T) / (keys[b].T - keys[a].T);
                float lin = keys[a].V + (keys[b].V - keys[a].V) * u;
                float err = MathF.Abs(keys[i].V - lin);
                if (err > worst) { worst = err; at = i; }
            }
            if (at >= 0 && worst > tolerance)
            {
                keep[at] = true;
                stack.Push((a, at));
                stack.Push((at, b));
            }
        }
        var result = new List<(float, float)>();
        for (int i = 0; i < keys.Count; i++) if (keep[i]) result.Add(keys[i]);
        // A channel that never moves needs one key.
        if (result.Count == 2 && MathF.Abs(result[0].Item2 - result[1].Item2) <= tolerance) result.RemoveAt(1);
        return result;
    }

    public static float Tolerance(string property, float scale) => property switch
    {
        "rotation" => 0.25f,
        "scaleX" or "scaleY" => 0.004f,
        _ => 0.22f * MathF.Max(scale, 0.5f),
    };
}
