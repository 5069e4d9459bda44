namespace Vastrel.ArtGen.Characters;

/// <summary>A joint's place in home coordinates at 1×: position, world angle, and scale (only the shadow scales).</summary>
public readonly record struct Xf(Vector2 Pos, float Angle, Vector2 Scale)
{
    public static Xf At(Vector2 pos, float angle) => new(pos, angle, Vector2.One);

    public Vector2 Apply(Vector2 local) => Pos + Bone.Rotate(local * Scale, Angle);
}

/// <summary>The joints of the figure model that the exported nodes follow.</summary>
public enum J
{
    Root, Shadow, Hip, Torso, Head, Chain1, Chain2,
    ArmF, ForearmF, HandF, Weapon, ArmB, ForearmB, HandB, Shield,
    LegF, ShinF, FootF, LegB, ShinB, FootB, Count,
}

/// <summary>
/// Turns poses into joint places: forward kinematics for the angles, two-bone solving for planted
/// feet, reaches and the second hand on a two-handed weapon.
/// </summary>
public sealed class Solver(HeroDesign d, bool pickaxe = false)
{
    public HeroDesign Design { get; } = d;

    /// <summary>Whether the front hand holds a pickaxe (the miners) instead of the hero's weapon.</summary>
    public bool Pickaxe { get; } = pickaxe;

    /// <summary>Where the second hand holds the shaft, along it from the front fist; the pickaxe is held at its end.</summary>
    public float GripBack => Pickaxe ? -15 : Design.GripBack;

    bool TwoHanded => Pickaxe || Design.TwoHanded;

    /// <summary>The fist's centre lies this far along the hand from the wrist; the weapon's grip runs through it.</summary>
    public float GripDist => Design.HandR * 0.55f;

    /// <summary>The weapon's fixed turn in the fist: the grip crosses the hand.</summary>
    public const float WeaponInHand = -90;

    Vector2 ShoulderAt(Pose p, bool front)
    {
        var waist = Xf.At(p.Hip, p.Body).Apply(Design.Waist);
        return Xf.At(waist, p.Body + p.Torso).Apply(front ? Design.ShoulderF : Design.ShoulderB);
    }

    Vector2 LegRoot(Pose p, bool front) => Xf.At(p.Hip, p.Body).Apply(front ? Design.HipF : Design.HipB);

    /// <summary>Where the back hand's wrist must be to hold the shaft, and the hand's world angle.</summary>
    (Vector2 Wrist, float HandAngle) GripTarget(Pose p)
    {
        var wF = FrontWeapon(p);
        var gripPoint = wF.Pos + Bone.Dir(p.Weapon) * GripBack;
        float handA = p.Weapon - WeaponInHand;
        var wrist = gripPoint - Bone.Dir(handA) * GripDist;
        return (wrist, handA);
    }

    Xf FrontWeapon(Pose p)
    {
        float torsoA = p.Body + p.Torso;
        var sh = ShoulderAt(p, true);
        float upper = torsoA + p.F.Shoulder, lower = upper + p.F.Elbow;
        var elbow = sh + Bone.Dir(upper) * Design.UpperArm;
        var wrist = elbow + Bone.Dir(lower) * Design.Forearm;
        float handA = p.Weapon - WeaponInHand;
        return Xf.At(wrist + Bone.Dir(handA) * GripDist, p.Weapon);
    }

    /// <summary>
    /// Makes a key pose explicit: reaches and grips become arm angles and feet get both a sole
    /// and angles, so any two keys can be blended. Angles stay within 180° of <paramref name="prev"/>'s.
    /// </summary>
    public Pose Resolve(Pose key, Pose? prev)
    {
        var p = key.Clone();
        float torsoA = p.Body + p.Torso;
        if (p.F.Reach is { } rf)
        {
            var sh = ShoulderAt(p, true);
            var (u, l) = Bone.Solve(sh, sh + rf, Design.UpperArm, Design.Forearm, p.F.Bend);
            p.F.Shoulder = u - torsoA;
            p.F.Elbow = l - u;
        }
        if (prev is not null)
        {
            p.F.Shoulder = Bone.Near(p.F.Shoulder, prev.F.Shoulder);
            p.F.Elbow = Bone.Near(p.F.Elbow, prev.F.Elbow);
        }
        ResolveBack(p, prev);
        ResolveLeg(p, p.LF, true, prev?.LF);
        ResolveLeg(p, p.LB, false, prev?.LB);
        return p;
    }

    void ResolveBack(Pose p, Pose? prev)
    {
        float torsoA = p.Body + p.Torso;
        var sh = ShoulderAt(p, false);
        if (p.Grip && TwoHanded)
        {
            var (wrist, handA) = GripTarget(p);
            var (u, l) = Bone.Solve(sh, wrist, Design.UpperArm, Design.Forearm, p.B.Bend);
            p.B.Shoulder = u - torsoA;
            p.B.Elbow = l - u;
            p.B.Hand = handA - l;
        }
        else if (p.B.Reach is { } rb)
        {
            var (u, l) = Bone.Solve(sh, sh + rb, Design.UpperArm, Design.Forearm, p.B.Bend);
            p.B.Shoulder = u - torsoA;
            p.B.Elbow = l - u;
        }
        if (prev is not null)
        {
            p.B.Shoulder = Bone.Near(p.B.Shoulder, prev.B.Shoulder);
            p.B.Elbow = Bone.Near(p.B.Elbow, prev.B.Elbow);
            p.B.Hand = Bone.Near(p.B.Hand, prev.B.Hand);
        }
    }

    void ResolveLeg(Pose p, Leg leg, bool front, Leg? prev)
    {
        var root = LegRoot(p, front);
        if (leg.Sole is { } sole)
        {
            var ankle = sole + new Vector2(0, -Design.Ankle);
            var (u, l) = Bone.Solve(root, ankle, Design.Thigh, Design.Shin, -1);
            leg.Thigh = u - p.Body;
            leg.Knee = l - u;
        }
        if (prev is not null)
        {
            leg.Thigh = Bone.Near(leg.Thigh, prev.Thigh);
            leg.Knee = Bone.Near(leg.Knee, prev.Knee);
        }
    }

    /// <summary>Blends two resolved keys; planted feet and grips are solved again at the blend.</summary>
    public static Pose Blend(Pose a, Pose b, float u)
    {
        static float L(float x, float y, float t) => x + (y - x) * t;
        var p = a.Clone();
        p.Hip = Vector2.Lerp(a.Hip, b.Hip, u);
        p.Body = L(a.Body, b.Body, u);
        p.Torso = L(a.Torso, b.Torso, u);
        p.Head = L(a.Head, b.Head, u);
        p.Weapon = L(a.Weapon, b.Weapon, u);
        p.Shield = L(a.Shield, b.Shield, u);
        p.Trail = L(a.Trail, b.Trail, u);
        p.ChainFollow = L(a.ChainFollow, b.ChainFollow, u);
        p.F.Shoulder = L(a.F.Shoulder, b.F.Shoulder, u);
        p.F.Elbow = L(a.F.Elbow, b.F.Elbow, u);
        p.F.Hand = L(a.F.Hand, b.F.Hand, u);
        p.F.Reach = null;
        p.B.Shoulder = L(a.B.Shoulder, b.B.Shoulder, u);
        p.B.Elbow = L(a.B.Elbow, b.B.Elbow, u);
        p.B.Hand = L(a.B.Hand, b.B.Hand, u);
        p.B.Reach = null;
        p.Grip = a.Grip && b.Grip;
        BlendLeg(p.LF, a.LF, b.LF, u);
        BlendLeg(p.LB, a.LB, b.LB, u);
        p.Face = u >= 1 ? b.Face : a.Face;
        return p;

        static void BlendLeg(Leg into, Leg x, Leg y, float t)
        {
            into.Thigh = L(x.Thigh, y.Thigh, t);
            into.Knee = L(x.Knee, y.Knee, t);
            into.Foot = L(x.Foot, y.Foot, t);
            into.Sole = x.Sole is { } sx && y.Sole is { } sy ? Vector2.Lerp(sx, sy, t) : null;
            // A foot that goes from one planted place to another steps through the air rather than sliding.
            if (x.Sole is { } a && y.Sole is { } b && a.Y == 0 && b.Y == 0 && MathF.Abs(b.X - a.X) > 6)
                into.Sole = into.Sole!.Value - new Vector2(0, MathF.Min(22, MathF.Abs(b.X - a.X) * 0.28f) * MathF.Sin(MathF.PI * t));
        }
    }

    /// <summary>Places every joint for a blended pose (the hanging extra is placed by the caller).</summary>
    public Xf[] Place(Pose p)
    {
        var x = new Xf[(int)J.Count];
        var dd = Design;
        x[(int)J.Root] = Xf.At(Vector2.Zero, 0);
        var hip = Xf.At(p.Hip, p.Body);
        x[(int)J.Hip] = hip;
        float torsoA = p.Body + p.Torso;
        var torso = Xf.At(hip.Apply(dd.Waist), torsoA);
        x[(int)J.Torso] = torso;
        x[(int)J.Head] = Xf.At(torso.Apply(dd.Neck), torsoA + p.Head);

        // Front arm and its weapon.
        var shF = torso.Apply(dd.ShoulderF);
        float upF = torsoA + p.F.Shoulder, loF = upF + p.F.Elbow;
        x[(int)J.ArmF] = Xf.At(shF, upF);
        var elF = shF + Bone.Dir(upF) * dd.UpperArm;
        x[(int)J.ForearmF] = Xf.At(elF, loF);
        var wrF = elF + Bone.Dir(loF) * dd.Forearm;
        float handF = p.Weapon - WeaponInHand;
        x[(int)J.HandF] = Xf.At(wrF, handF);
        x[(int)J.Weapon] = Xf.At(wrF + Bone.Dir(handF) * GripDist, p.Weapon);

        // Back arm: free, or holding the shaft.
        var shB = torso.Apply(dd.ShoulderB);
        float upB, loB, handB;
        if (p.Grip && TwoHanded)
        {
            var (wrist, handA) = GripTarget(p);
            (upB, loB) = Bone.Solve(shB, wrist, dd.UpperArm, dd.Forearm, p.B.Bend);
            handB = handA;
        }
        else
        {
            upB = torsoA + p.B.Shoulder;
            loB = upB + p.B.Elbow;
            handB = loB + p.B.Hand;
        }
        x[(int)J.ArmB] = Xf.At(shB, upB);
        var elB = shB + Bone.Dir(upB) * dd.UpperArm;
        x[(int)J.ForearmB] = Xf.At(elB, loB);
        var wrB = elB + Bone.Dir(loB) * dd.Forearm;
        x[(int)J.HandB] = Xf.At(wrB, handB);
        // The shield is strapped to the forearm, face out.
        x[(int)J.Shield] = Xf.At(Xf.At(elB, loB).Apply(new Vector2(4, dd.Forearm * 0.55f)), loB + 90 + p.Shield);

        PlaceLeg(x, p, p.LF, hip, dd.HipF, J.LegF, J.ShinF, J.FootF);
        PlaceLeg(x, p, p.LB, hip, dd.HipB, J.LegB, J.ShinB, J.FootB);

        // The shadow stays on the ground under the figure and shrinks as it rises.
        var fF = x[(int)J.FootF].Pos; var fB = x[(int)J.FootB].Pos;
        float lowest = MathF.Max(fF.Y, fB.Y) + dd.Ankle;
        float rise = MathF.Max(0, -lowest);
        float lying = Math.Clamp((MathF.Abs(p.Body) - 30) / 60, 0, 1);
        float sx = (p.Hip.X + (fF.X + fB.X) / 2) / 2;
        float s = Math.Clamp(1 - rise / 260, 0.45f, 1f);
        x[(int)J.Shadow] = new Xf(new Vector2(sx + lying * Bone.Dir(p.Body).X * -40, 0), 0, new Vector2(s * (1 + lying * 0.9f), s));
        return x;
    }

    void PlaceLeg(Xf[] x, Pose p, Leg leg, Xf hip, Vector2 at, J thigh, J shin, J foot)
    {
        var dd = Design;
        var root = hip.Apply(at);
        float up, lo;
        if (leg.Sole is { } sole)
            (up, lo) = Bone.Solve(root, sole + new Vector2(0, -dd.Ankle), dd.Thigh, dd.Shin, -1);
        else
        {
            up = p.Body + leg.Thigh;
            lo = up + leg.Knee;
        }
        x[(int)thigh] = Xf.At(root, up);
        var knee = root + Bone.Dir(up) * dd.Thigh;
        x[(int)shin] = Xf.At(knee, lo);
        x[(int)foot] = Xf.At(knee + Bone.Dir(lo) * dd.Shin, leg.Foot);
    }

    /// <summary>
    /// Limbs that cannot reach what the pose asks of them (a planted foot or a held grip out of
    /// reach by more than <paramref name="slack"/> pixels): a foot would float or a hand let go.
    /// </summary>
    public IEnumerable<string> Strain(Pose p, float slack = 2)
    {
        var dd = Design;
        float legMax = dd.Thigh + dd.Shin, armMax = dd.UpperArm + dd.Forearm;
        foreach (var (leg, front) in new[] { (p.LF, true), (p.LB, false) })
            if (leg.Sole is { } sole)
            {
                float dist = Vector2.Distance(LegRoot(p, front), sole + new Vector2(0, -dd.Ankle));
                if (dist > legMax + slack) yield return $"{(front ? "front" : "back")} foot {dist - legMax:0} px out of reach";
            }
        if (p.Grip && TwoHanded)
        {
            var (wrist, _) = GripTarget(p);
            float dist = Vector2.Distance(ShoulderAt(p, false), wrist);
            if (dist > armMax + slack) yield return $"second hand {dist - armMax:0} px off the grip";
        }
    }

    /// <summary>The joint the hanging extra is fixed to and its place on it.</summary>
    public (J Host, Vector2 At) ChainAnchor => Design.ChainHost switch
    {
        ChainHost.Head => (J.Head, Design.ChainAt),
        ChainHost.Torso => (J.Torso, Design.ChainAt),
        _ => (J.Hip, Design.ChainAt),
    };
}
