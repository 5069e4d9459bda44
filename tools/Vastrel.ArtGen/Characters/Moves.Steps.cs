namespace Vastrel.ArtGen.Characters;

public static partial class Moves
{
    /// <summary>
    /// Brings the figure from wherever the last key left it back to its ready stance by
    /// <paramref name="to"/>: a hop back from far away, two steps (back foot first) from nearer,
    /// a settle when it is already home. The upper body eases back to the stance meanwhile.
    /// </summary>
    static void ReturnHome(HeroDesign d, ClipSpec c, Pose r, int from, int to)
    {
        var s = new Solver(d);
        var a = s.Resolve(c.Last, null);
        var b = s.Resolve(r, a);
        var placed = s.Place(a);
        var soleF = a.LF.Sole ?? new Vector2(placed[(int)J.FootF].Pos.X, 0);
        var soleB = a.LB.Sole ?? new Vector2(placed[(int)J.FootB].Pos.X, 0);
        var homeF = r.LF.Sole!.Value;
        var homeB = r.LB.Sole!.Value;
        Pose Mid(float u) => Solver.Blend(a, b, u);
        float dx = a.Hip.X - r.Hip.X;
        int span = to - from;
        int At(float f) => from + (int)MathF.Round(span * f);

        if (dx > 95 || a.LF.Sole is null)
        {
            c.Key(At(0.42f), Ease.Out, Mid(0.5f).With(p =>
            {
                p.Hip = V((a.Hip.X + r.Hip.X) / 2, MathF.Min(a.Hip.Y, r.Hip.Y) - MathF.Min(60, 20 + dx * 0.2f));
                p.Body = -10; p.Torso = r.Torso - 4;
                Tuck(p, -50, 80, -10, 85, -10, 20);
            }));
            c.Key(At(0.75f), Ease.In, Mid(0.92f).With(p =>
            {
                p.Hip = r.Hip + V(2, 16);
                p.Body = 0; p.Torso = r.Torso + 8;
                p.LF.At(homeF.X + 2); p.LB.At(homeB.X);
            }));
            c.Key(to, r);
            return;
        }
        if (dx > 6)
        {
            // The foot farther from home steps first while the hip follows part way, then the other.
            var hip0 = a.Hip;
            bool frontFirst = MathF.Abs(soleF.X - homeF.X) >= MathF.Abs(soleB.X - homeB.X);
            var firstFrom = frontFirst ? soleF : soleB;
            var firstHome = frontFirst ? homeF : homeB;
            var secondFrom = frontFirst ? soleB : soleF;
            var secondHome = frontFirst ? homeB : homeF;
            void Feet(Pose p, Vector2 first, float firstLift, Vector2 second, float secondLift)
            {
                var f = frontFirst ? first : second;
                var bk = frontFirst ? second : first;
                float fl = frontFirst ? firstLift : secondLift, bl = frontFirst ? secondLift : firstLift;
                p.LF.At(f.X, fl, fl < 0 ? -8 : 0);
                p.LB.At(bk.X, bl, bl < 0 ? 10 : 0);
            }
            c.Key(At(0.2f), Mid(0.25f).With(p =>
            {
                p.Hip = Vector2.Lerp(hip0, r.Hip, 0.35f) + V(0, 3);
                Feet(p, (firstFrom + firstHome) / 2, -12, secondFrom, 0);
            }));
            c.Key(At(0.42f), Mid(0.5f).With(p =>
            {
                p.Hip = Vector2.Lerp(hip0, r.Hip, 0.6f) + V(0, 3);
                Feet(p, firstHome, 0, secondFrom, 0);
            }));
            c.Key(At(0.64f), Mid(0.75f).With(p =>
            {
                p.Hip = Vector2.Lerp(hip0, r.Hip, 0.85f) + V(0, 1);
                Feet(p, firstHome, 0, (secondFrom + secondHome) / 2, -12);
            }));
            c.Key(At(0.84f), Mid(0.95f).With(p =>
            {
                p.Hip = r.Hip + V(0, 3);
                Feet(p, firstHome, 0, secondHome, 0);
            }));
            c.Key(to, r);
            return;
        }
        c.Key(At(0.6f), Mid(0.8f).With(p => { p.LF.At(homeF.X); p.LB.At(homeB.X); p.Hip = r.Hip + V(0, 2); }));
        c.Key(to, r);
    }

    /// <summary>A hop forward to <paramref name="hipX"/>, landing with the feet around it.</summary>
    static void Advance(ClipSpec c, int frame, float hipX, float hipY, float frontX, float backX, Ease ease = Ease.InOut)
    {
        c.Key(frame, ease, p =>
        {
            p.Hip = V(hipX, hipY);
            p.LF.At(frontX); p.LB.At(backX);
        });
    }
}
