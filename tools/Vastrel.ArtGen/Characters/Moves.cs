namespace Vastrel.ArtGen.Characters;

/// <summary>All battle clips of one hero type, by the motion number ("playerState") that plays them.</summary>
public sealed class MoveSet
{
    public required ClipSpec Stand { get; init; }
    /// <summary>Attack motions: number → clip.</summary>
    public required SortedDictionary<int, ClipSpec> Attacks { get; init; }
    /// <summary>Evade 18/19, block 20/21, hit 22/23, fall 25/26.</summary>
    public required SortedDictionary<int, ClipSpec> Reactions { get; init; }
    public required ClipSpec WinIn { get; init; }
    public required ClipSpec WinLoop { get; init; }

    public IEnumerable<int> Critical => Attacks.Where(a => a.Value.Events.Any(e => e.Function == "AttackDamage100")).Select(a => a.Key);

    public IEnumerable<ClipSpec> All => new[] { Stand }.Concat(Attacks.Values).Concat(Reactions.Values).Append(WinIn).Append(WinLoop);
}

/// <summary>
/// The battle clips. Every clip starts and ends in the type's ready stance, so any clip can
/// follow any other without a jump. Attack clips move the figure's root to their offset row at
/// their first frame (setAniClipPosition, which also puts the striker in front) and home again at
/// their last (resetPosition), then raise CheckNext; the drawn figure stays where the pose says
/// because the offset is taken back out of the body's own position.
/// </summary>
public static partial class Moves
{
    public const string Place = "setAniClipPosition", Home = "resetPosition", Next = "CheckNext", Stop = "StopMotion";

    public static MoveSet For(HeroDesign d)
    {
        var r = Stances.Ready(d);
        var attacks = d.Type switch
        {
            0 => Swordsman(d, r),
            1 => Lancer(d, r),
            2 => Knight(d, r),
            _ => Giant(d, r),
        };
        return new MoveSet
        {
            Stand = Stand(d, r),
            Attacks = attacks,
            Reactions = Reactions(d, r),
            WinIn = WinIn(d, r),
            WinLoop = WinLoop(d, r),
        };
    }

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Starts an attack: ready pose, the root to the offset row, front of the other figure.</summary>
    static ClipSpec Attack(int motion, Pose r, Vector2 offset)
    {
        var c = new ClipSpec($"attack{motion}", 0) { Offset = offset };
        c.Key(0, r).On(0, Place);
        return c;
    }

    /// <summary>Ends an attack in the ready pose: home, then the turn is over.</summary>
    static ClipSpec Done(ClipSpec c, int frame, Pose r, Ease ease = Ease.InOut)
    {
        if (c.Keys[^1].Frame != frame) c.Key(frame, r, ease);
        c.On(frame, Home, Next).End(frame);
        return c;
    }

    static ClipSpec Stand(HeroDesign d, Pose r)
    {
        var c = new ClipSpec("stand", 36, loop: true);
        c.Key(0, r).On(0, Place);
        c.Key(18, p =>
        {
            p.Hip += V(0, 2.5f);
            p.Torso += 2; p.Head -= 1.5f;
            p.Weapon += d.Type == 1 ? 2 : 3;
            if (p.F.Reach is { } f) p.F.Reach = f + V(0.5f, 2);
            if (p.B.Reach is { } b) p.B.Reach = b + V(0, 2);
        });
        c.Key(36, r);
        return c;
    }

    /// <summary>Legs tucked in the air (angles from the body; + swings back).</summary>
    static void Tuck(Pose p, float thighF, float kneeF, float thighB, float kneeB, float footF = 0, float footB = 15)
    {
        p.LF.Angles(thighF, kneeF, footF);
        p.LB.Angles(thighB, kneeB, footB);
    }
}
