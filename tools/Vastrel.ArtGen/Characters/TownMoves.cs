namespace Vastrel.ArtGen.Characters;

/// <summary>
/// The village avatars' and the miners' clips. The figures are drawn small (see
/// <see cref="CharacterArt.TownScale"/>) and their walk is a jog whose planted foot moves back at
/// the scene's walking speed, so the feet hold the ground while the scene carries the figure.
/// </summary>
public static class TownMoves
{
    /// <summary>Walking speeds of the two scenes, in their units (pixels) per second.</summary>
    public const float VillageSpeed = 180, MineSpeed = 200;

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Standing at ease with the weapon (or the pickaxe) on the shoulder.</summary>
    public static Pose AtEase(HeroDesign d, bool pickaxe)
    {
        var p = new Pose { Hip = V(0, -d.LegLength + 5), Torso = 3, Head = -3 };
        if (pickaxe) { p.LF.At(20); p.LB.At(-18); } else { p.LF.At(13); p.LB.At(-13); }
        p.B.Angles(8, -14); p.B.Hand = 0;
        float shoulder = pickaxe ? 150 : d.Type switch { 1 => 152, 3 => 148, _ => 140 };
        p.F.To(d.Type == 3 ? 14 : 18, d.Type == 3 ? 32 : 40);
        p.Weapon = shoulder;
        if (d.Weapon == WeaponKind.SwordAndShield && !pickaxe) { p.B.Angles(4, -8); p.Shield = 0; }
        return p;
    }

    public static ClipSpec Idle(HeroDesign d, bool pickaxe)
    {
        var r = AtEase(d, pickaxe);
        var c = new ClipSpec("idle", 48, loop: true);
        c.Key(0, r);
        c.Key(24, r.With(p =>
        {
            p.Hip += V(0, 2.5f); p.Torso += 2; p.Head -= 2; p.Weapon += 2;
            p.F.Reach = p.F.Reach!.Value + V(0, 2); p.B.Shoulder += 3;
        }));
        c.Key(48, r);
        return c;
    }

    /// <param name="speed">The scene's walking speed in its pixels per second.</param>
    public static ClipSpec Walk(HeroDesign d, bool pickaxe, float speed, float scale)
    {
        var r = AtEase(d, pickaxe);
        const int frames = 18;
        float period = frames / ClipSpec.Fps;
        float v = speed / scale;                 // at 1×
        const float stance = 0.42f;
        float a = v * stance * period / 2;       // half the ground a planted foot travels
        float lift = 24;
        var c = new ClipSpec("walk", frames, loop: true);
        for (int f = 0; f <= frames; f += 2)
        {
            float t = f / (float)frames;
            var p = r.Clone();
            p.Hip = V(6, -d.LegLength + 10 + 4 * MathF.Cos(MathF.Tau * (2 * t - stance)));
            p.Torso = 11; p.Head = -9;
            Foot(p.LF, t, a, lift, stance);
            Foot(p.LB, t + 0.5f, a, lift, stance);
            float swing = MathF.Cos(MathF.Tau * t);
            p.B.Angles(-32 * swing + 6, -24 - 10 * MathF.Max(0, swing));
            p.F.Reach = r.F.Reach!.Value + V(2 * swing, 1.5f * MathF.Sin(MathF.Tau * 2 * t));
            p.Weapon = r.Weapon + 3 * MathF.Sin(MathF.Tau * 2 * t);
            c.Key(f, p, Ease.Linear);
        }
        return c;

        static void Foot(Leg leg, float phase, float a, float h, float s)
        {
            phase -= MathF.Floor(phase);
            if (phase < s)
            {
                float u = phase / s;
                leg.At(a - 2 * a * u + 4, 0, u > 0.7f ? (u - 0.7f) * 60 : 0);
            }
            else
            {
                float u = (phase - s) / (1 - s);
                float e = u * u * (3 - 2 * u);
                leg.At(-a + 2 * a * e + 4, -h * MathF.Sin(MathF.PI * u), 18 * (1 - u) - 14 * MathF.Sin(MathF.PI * u) * u);
            }
        }
    }

    /// <summary>The dig: the pick goes up over the shoulder in both hands and bites the ground in front; MineSound at the bite.</summary>
    public static ClipSpec Dig(HeroDesign d)
    {
        var r = AtEase(d, pickaxe: true);
        var c = new ClipSpec("dig", 27, loop: true);
        c.Key(0, r);
        c.Key(8, r.With(p =>
        {
            p.Grip = true; p.B.Bend = 1;
            p.Hip += V(-4, -3); p.Torso = -8; p.Head = -10;
            p.F.To(-2, -58); p.Weapon = 172;
        }));
        c.Key(13, Ease.In, r.With(p =>
        {
            p.Grip = true;
            p.Hip += V(10, 22); p.Torso = 36; p.Head = 6;
            p.F.To(48, 54); p.Weapon = 318;
        }));
        c.On(13, "MineSound");
        c.Key(17, Ease.Out, r.With(p =>
        {
            p.Grip = true;
            p.Hip += V(8, 20); p.Torso = 32; p.Head = 2;
            p.F.To(46, 50); p.Weapon = 306;
        }));
        c.Key(27, r);
        return c;
    }
}
