namespace Vastrel.ArtGen.Characters;

/// <summary>
/// One node of an exported figure: a joint container, or a picture leaf on its parent's joint.
/// Draw order among siblings follows <see cref="Depth"/>, so far limbs sit under the body and
/// near limbs over it even though every limb hangs from the body node.
/// </summary>
public sealed class RigNode(string name, J joint, string? part = null, int depth = 0)
{
    public string Name { get; } = name;
    public J Joint { get; } = joint;
    public string? Part { get; } = part;
    public int Depth { get; } = depth;
    public RigNode? Parent { get; private set; }
    public List<RigNode> Children { get; } = [];
    /// <summary>A fixed scale that no clip animates (the wrapper that turns a figure to face left).</summary>
    public Vector2 FixedScale { get; init; } = Vector2.One;
    /// <summary>A fixed wrapper: no joint of its own, the model's frame.</summary>
    public bool Wrapper { get; init; }

    public RigNode Add(RigNode child)
    {
        child.Parent = this;
        Children.Add(child);
        return this;
    }

    /// <summary>The path from the figure's root, as the clips name it ("body/armF/forearmF").</summary>
    public string Path => Parent is null ? "" : Parent.Parent is null ? Name : Parent.Path + "/" + Name;

    public IEnumerable<RigNode> All()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var n in c.All()) yield return n;
    }

    /// <summary>Children in draw order: depth, then the order they were added.</summary>
    public IEnumerable<RigNode> Sorted() => Children.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c);
}

/// <summary>A figure made of painted parts: its node tree, its pictures and where they are packed.</summary>
public sealed class Rig
{
    public required string Name { get; init; }
    public required HeroDesign Design { get; init; }
    public required float Scale { get; init; }
    /// <summary>Atlas resource name, e.g. "Atlases/fighter0".</summary>
    public required string Atlas { get; init; }
    /// <summary>Prefix of this figure's entries in a shared atlas.</summary>
    public string EntryPrefix { get; init; } = "";
    public required RigNode Root { get; init; }
    public required Dictionary<string, PartImage> Parts { get; init; }
    public bool FacingLeft { get; init; }

    /// <summary>The front hand holds a pickaxe (the miners).</summary>
    public bool Pickaxe { get; init; }

    public Solver Solver => new(Design, Pickaxe);

    public string Sprite(string part) => $"{Atlas}:{EntryPrefix}{part}";

    public IEnumerable<RigNode> Nodes => Root.All();

    /// <summary>
    /// Builds the node tree of a figure. Fighters face right; the village and mine figures
    /// face left inside a mirrored wrapper, as the scenes mirror them to face right.
    /// </summary>
    public static Rig Build(string name, HeroDesign d, float scale, string atlas, string prefix, bool facingLeft, bool pickaxe,
        Dictionary<string, PartImage> parts)
    {
        var root = new RigNode(name, J.Root);
        var top = root;
        if (facingLeft)
        {
            top = new RigNode("figure", J.Root) { FixedScale = new Vector2(-1, 1), Wrapper = true };
            root.Add(top);
        }
        top.Add(new RigNode("shadow", J.Shadow, "shadow", -10));
        var body = new RigNode("body", J.Hip);
        top.Add(body);

        var chain = new RigNode("chain", J.Chain1, null, d.ChainHost == ChainHost.Hip ? 3 : -7);
        chain.Add(new RigNode("img", J.Chain1, "chain1"));
        var tip = new RigNode("tip", J.Chain2);
        tip.Add(new RigNode("img", J.Chain2, "chain2"));
        chain.Add(tip);
        body.Add(chain);

        body.Add(Arm("B", J.ArmB, J.ForearmB, J.HandB, -5, null));
        if (d.Weapon == WeaponKind.SwordAndShield && !pickaxe) body.Add(new RigNode("shield", J.Shield, "shield", 5));
        body.Add(Leg("B", J.LegB, J.ShinB, J.FootB, -4));
        var torso = new RigNode("torso", J.Torso, null, -2);
        torso.Add(new RigNode("chest", J.Torso, "torso"));
        var head = new RigNode("head", J.Head);
        head.Add(new RigNode("face", J.Head, "head"));
        torso.Add(head);
        body.Add(torso);
        body.Add(new RigNode("pelvis", J.Hip, "pelvis", -1));
        body.Add(Leg("F", J.LegF, J.ShinF, J.FootF, 2));
        body.Add(Arm("F", J.ArmF, J.ForearmF, J.HandF, 4, pickaxe ? "pickaxe" : "weapon"));

        return new Rig
        {
            Name = name, Design = d, Scale = scale, Atlas = atlas, EntryPrefix = prefix, Root = root, Parts = parts, FacingLeft = facingLeft,
            Pickaxe = pickaxe,
        };

        static RigNode Arm(string side, J upper, J lower, J hand, int depth, string? weapon)
        {
            var arm = new RigNode("arm" + side, upper, null, depth);
            arm.Add(new RigNode("upper", upper, "upperArm" + side));
            var fore = new RigNode("forearm" + side, lower);
            fore.Add(new RigNode("fore", lower, "forearm" + side));
            var h = new RigNode("hand" + side, hand);
            if (weapon is not null) h.Add(new RigNode("weapon", J.Weapon, weapon, 0));
            h.Add(new RigNode("fist", hand, "hand" + side, 1));
            fore.Add(h);
            arm.Add(fore);
            return arm;
        }

        static RigNode Leg(string side, J thigh, J shin, J foot, int depth)
        {
            var leg = new RigNode("leg" + side, thigh, null, depth);
            leg.Add(new RigNode("thigh", thigh, "thigh" + side));
            var s = new RigNode("shin" + side, shin);
            s.Add(new RigNode("shin", shin, "shin" + side));
            var f = new RigNode("foot" + side, foot);
            f.Add(new RigNode("foot", foot, "foot" + side));
            s.Add(f);
            leg.Add(s);
            return leg;
        }
    }
}

/// <summary>A node's transform relative to its parent, as the engine stores it.</summary>
public readonly record struct Local(float X, float Y, float Rotation, float ScaleX, float ScaleY)
{
    public Matrix3x2 Matrix => Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * Bone.Deg) * Matrix3x2.CreateTranslation(X, Y);

    /// <summary>
    /// The local transform of every node for one set of joint places. Nodes right under the
    /// figure are moved back by <paramref name="shift"/> (pixels at 1×), the offset the figure's
    /// own root has been moved by, so the figure lands where the pose says.
    /// </summary>
    public static Dictionary<RigNode, Local> Of(Rig rig, Xf[] joints, Vector2 shift)
    {
        var result = new Dictionary<RigNode, Local>();
        foreach (var n in rig.Nodes)
        {
            if (n.Parent is null || n.Wrapper)
            {
                result[n] = new Local(0, 0, 0, n.FixedScale.X, n.FixedScale.Y);
                continue;
            }
            var parentWorld = n.Parent.Parent is null || n.Parent.Wrapper ? Xf.At(Vector2.Zero, 0) : joints[(int)n.Parent.Joint];
            var world = joints[(int)n.Joint];
            var rel = Bone.Rotate(world.Pos - parentWorld.Pos, -parentWorld.Angle);
            if (n.Parent.Parent is null || n.Parent.Wrapper) rel -= shift;
            result[n] = new Local(rel.X * rig.Scale, rel.Y * rig.Scale, world.Angle - parentWorld.Angle, world.Scale.X, world.Scale.Y);
        }
        return result;
    }
}
