/*
 * Builds the lancer's attack clips, stored under their attack numbers. Each block keys a wind-up,
 * strikes and a hold, then lets ReturnHome choose a hop, two steps or a settle from how far the
 * hip has travelled from the ready pose. Poses accumulate from key to key, so feet lifted by Tuck
 * or Angles must be planted again and a changed Face reset. Attack 5 differs in finishing on r5, a
 * copy of the ready pose one weapon turn further on.
 */
namespace Vastrel.ArtGen.Characters;

public static partial class Moves
{
    // The lancer: quick, long spear, kicks. Attacks 1 2 5 6 8 13 28.
    static SortedDictionary<int, ClipSpec> Lancer(HeroDesign d, Pose r)
    {
        var set = new SortedDictionary<int, ClipSpec>();

        // 1: a straight lunging thrust.
        var c = Attack(1, r, V(30, 0));
        // The spear is already near its striking angle, -98 against -96, so the blow comes from
        // the hand travelling from x -6 to 62; a larger change of angle would turn the thrust into
        // a swing.
        c.Key(6, p => { p.Hip = V(-14, -112); p.Torso = 0; p.F.To(-6, 44); p.Weapon = -98; p.LB.At(-44); });
        c.On(7, "Sound_shic1");
        c.Key(9, Ease.Snap, p => { p.Hip = V(45, -110); p.LF.At(98); p.LB.At(-10, -3, 15); p.Torso = 16; p.F.To(62, 24); p.Weapon = -96; });
        c.On(10, "LastAttack", "Sound_normal");
        c.Key(12, p => p.Hip = V(48, -109));
        c.Hold(16);
        ReturnHome(d, c, r, 16, 34);
        set[1] = Done(c, 34, r);

        // 2: a hop with a downward thrust, and a second thrust on landing.
        c = Attack(2, r, V(43.5f, 32.5f));
        c.Key(5, p => { p.Hip = V(-6, -104); p.Torso = 14; p.F.To(0, 40); p.Weapon = -100; });
        c.On(8, "Sound_swing");
        c.Key(10, Ease.Out, p => { p.Hip = V(63, -165); p.Body = -4; Tuck(p, -40, 70, 10, 70); p.F.To(44, 34); p.Weapon = -70; p.Torso = 18; });
        c.On(10, "AttackDamage50", "Sound_normal");
        // The hand is drawn back from x 44 to 0 in mid-air, which gives the second thrust its
        // travel to 66 on landing.
        c.Key(13, p => { p.Hip = V(75, -160); p.F.To(0, 32); p.Weapon = -78; });
        c.On(14, "Sound_shic2");
        c.Key(16, Ease.In, p => { p.Hip = V(85, -108); p.Body = 0; p.LF.At(140); p.LB.At(40); p.F.To(66, 24); p.Weapon = -90; p.Torso = 18; p.Face = 2; });
        c.On(16, "LastAttack", "Sound_middle");
        c.Hold(21);
        c.Key(23, p => p.Face = 0);
        ReturnHome(d, c, r, 23, 40);
        set[2] = Done(c, 40, r);

        // 5: the spear wheels once in front as she advances, then a rising strike.
        var r5 = r.With(p => p.Weapon = r.Weapon + 360);
        c = Attack(5, r, V(32, 0));
        // The back hand lets go, since it could not follow the spear round; Grip comes back at
        // frame 20 for the two-handed strike.
        c.Key(4, p => { p.F.To(30, 12); p.Torso = 4; p.Grip = false; p.B.To(-30, 40, -1); p.B.Hand = 20; });
        // Four quarter turns at frames 7, 10, 13 and 16, with linear easing so the wheel turns at
        // an even speed through the joins.
        for (int i = 1; i <= 4; i++)
        {
            // A for loop has one i shared by its closures, so the pose edit reads a copy that
            // belongs to this pass.
            int step = i;
            float a = r.Weapon + i * 90;
            float rad = a * Bone.Deg;
            c.Key(4 + i * 3, Ease.Linear, p =>
            {
                p.Weapon = a;
                // The hand circles (32, 16) at a radius of 8 pixels in time with the spear: an
                // angle of 0 gives (32, 24), and 90 gives (24, 16).
                p.F.To(32 - MathF.Sin(rad) * 8, 16 + MathF.Cos(rad) * 8);
                // The hip advances evenly to x 10, 22, 34 and 46, while the feet below take two
                // steps: back foot up, down, then front foot up, down.
                p.Hip = V(-2 + step * 12, -116);
                if (step == 1) p.LB.At(0, -12, 10);
                if (step == 2) p.LB.At(30);
                if (step == 3) p.LF.At(76, -12, -8);
                if (step == 4) p.LF.At(96);
            });
        }
        c.On(6, "Sound_wing").On(12, "Sound_wing");
        c.On(16, "AttackDamage40", "Sound_normal");
        // Winding 40 degrees past the full turn leaves 100 degrees for the strike to come back
        // through, to r.Weapon + 300, as the hand rises from y 48 to -30.
        c.Key(20, p => { p.Weapon = r.Weapon + 400; p.F.To(40, 48); p.Hip = V(50, -104); p.Torso = 22; p.Grip = true; });
        c.On(21, "Sound_shic2");
        c.Key(24, Ease.Snap, p => { p.Weapon = r.Weapon + 300; p.F.To(54, -30); p.Hip = V(56, -124); p.Torso = -6; p.Face = 2; });
        c.On(24, "LastAttack", "Sound_Strong");
        c.Hold(30);
        c.Key(32, p => p.Face = 0);
        ReturnHome(d, c, r5, 32, 48);
        set[5] = Done(c, 48, r5);

        // 6: a flurry of four quick jabs and a final lunge.
        c = Attack(6, r, V(40, 0));
        c.Key(4, p => { p.Hip = V(30, -114); p.LF.At(76); p.LB.At(-8); });
        string[] shic = ["Sound_shic1", "Sound_shic2", "Sound_shic3", "Sound_shic1"];
        for (int i = 0; i < 4; i++)
        {
            // Jabs land at frames 7, 11, 15 and 19, with the swish one frame before and the arm
            // drawn back two frames after. Even jabs go to hand height 20 and odd ones to 28, so
            // the four do not look alike.
            int f = 7 + i * 4;
            c.Key(f, Ease.Snap, p => { p.F.To(66, 20 + (i % 2) * 8); p.Weapon = -96 + (i % 2) * 6; p.Torso = 16; });
            c.On(f, "AttackDamage20", i < 2 ? "Sound_weak" : "Sound_normal").On(f - 1, shic[i]);
            c.Key(f + 2, p => { p.F.To(20, 40); p.Torso = 8; });
        }
        c.Key(23, p => { p.F.To(-6, 40); p.Weapon = -100; p.Torso = 2; p.Face = 2; });
        c.On(24, "Sound_shic4");
        c.Key(26, Ease.Snap, p => { p.Hip = V(62, -108); p.LF.At(124); p.LB.At(10, -3, 15); p.F.To(68, 20); p.Weapon = -95; p.Torso = 20; });
        c.On(26, "LastAttack", "Sound_middle");
        c.Hold(32);
        c.Key(34, p => p.Face = 0);
        ReturnHome(d, c, r, 34, 50);
        set[6] = Done(c, 50, r);

        // 8: a flying kick, then a spinning thrust on landing, the critical blow.
        c = Attack(8, r, V(100, 0));
        c.Key(5, p => { p.Hip = V(20, -106); p.Torso = 12; p.LB.At(-30); p.F.To(-10, 36); p.Weapon = -120; });
        c.On(7, "Sound_wing");
        c.Key(10, Ease.Out, p =>
        {
            p.Hip = V(104, -176); p.Body = -12; p.Torso = -6;
            // The legs are set by joint angles for the kick, which leaves them without ground
            // positions until At plants both feet at frame 18.
            p.LF.Angles(-88, 6, -75); p.LB.Angles(18, 100, 30);
        });
        c.On(11, "Sound_Kick", "AttackDamage30");
        c.Key(14, p => { p.Hip = V(128, -156); p.Body = 0; Tuck(p, -50, 90, 10, 80); });
        c.Key(18, Ease.In, p => { p.Hip = V(140, -104); p.LF.At(196); p.LB.At(94); p.F.To(-4, 40); p.Weapon = -98; p.Torso = 8; p.Face = 2; });
        c.On(19, d.Yap).On(21, "Sound_shic4");
        c.Key(22, Ease.Snap, p => { p.Hip = V(154, -102); p.F.To(70, 18); p.Weapon = -95; p.Torso = 22; p.LB.At(110, -2, 18); });
        c.On(22, "AttackDamage100", "Sound_Ultra");
        c.Hold(30);
        c.Key(32, p => p.Face = 0);
        ReturnHome(d, c, r, 32, 52);
        set[8] = Done(c, 52, r);

        // 13: the dragon dive: a great leap and the spear driven down from above, the critical blow.
        c = Attack(13, r, V(140, 90));
        c.Key(6, p => { p.Hip = V(-8, -100); p.Torso = 20; p.F.To(-10, 40); p.Weapon = -110; });
        c.On(8, "Sound_wing").On(11, d.Yap);
        c.Key(12, Ease.Out, p => { p.Hip = V(150, -235); p.Body = -10; p.Torso = 4; Tuck(p, -50, 90, 5, 90); p.F.To(26, -30); p.Weapon = -40; p.Face = 2; });
        // At the top of the leap the spear tips from -40 to -28, then to -18 at the hit. Angles
        // near 0 point down and those near -90 point forward.
        c.Key(15, p => { p.Hip = V(208, -251); p.Weapon = -28; p.F.To(20, -36); });
        c.On(16, "Sound_shic4");
        c.Key(19, Ease.In, p => { p.Hip = V(230, -150); p.Body = 6; p.Torso = 24; p.F.To(40, 50); p.Weapon = -18; Tuck(p, -40, 40, 10, 40, -10, 10); });
        c.On(19, "AttackDamage100", "Sound_Ultra");
        c.Key(22, Ease.Out, p => { p.Hip = V(236, -100); p.Body = 0; p.LF.At(284); p.LB.At(184); p.F.To(44, 52); p.Torso = 30; });
        c.Hold(28);
        c.Key(30, p => p.Face = 0);
        ReturnHome(d, c, r, 30, 52);
        set[13] = Done(c, 52, r);

        // 28: a low sweep at the legs, then a rising strike.
        c = Attack(28, r, V(35, 0));
        c.Key(5, p => { p.Hip = V(10, -96); p.Torso = 26; p.F.To(0, 56); p.Weapon = -20; p.LB.At(-30); });
        c.On(7, "Sound_shic2");
        c.Key(9, Ease.Snap, p => { p.Hip = V(40, -92); p.LF.At(100); p.LB.At(-10); p.F.To(50, 60); p.Weapon = -82; });
        c.On(9, "AttackDamage40", "Sound_normal");
        // The pause to frame 13 separates the sweep from the rising strike, which then lifts the
        // hip from y -92 to -124 and turns the spear from -82 to -168.
        c.Hold(13);
        c.On(15, "Sound_shic4");
        c.Key(17, Ease.Snap, p => { p.Hip = V(52, -124); p.Torso = -8; p.F.To(50, -40); p.Weapon = -168; p.LB.At(6, -3, 18); });
        c.On(17, "LastAttack", "Sound_Strong");
        c.Hold(24);
        ReturnHome(d, c, r, 24, 40);
        set[28] = Done(c, 40, r);

        return set;
    }
}
