/*
 * Builds the giant's six attack clips and returns them keyed by attack number. Each move opens a
 * clip with Attack from the rest pose r, lays pose keys in rising frame order with sound and
 * damage events between them, then passes through Hold, ReturnHome and Done before it is stored.
 * The local c is reused, so a clip has to go into the set before the next Attack call replaces it.
 */
namespace Vastrel.ArtGen.Characters;

public static partial class Moves
{
    // The giant: slow, heavy, a two-handed hammer and his fists. Attacks 1 2 4 8 9 13.
    static SortedDictionary<int, ClipSpec> Giant(HeroDesign d, Pose r)
    {
        var set = new SortedDictionary<int, ClipSpec>();

        // 1: a great swing from over the shoulder.
        var c = Attack(1, r, V(38, 0));
        c.Key(8, p => { p.Hip = V(-14, -124); p.Torso = -10; p.Head = -6; p.F.To(-20, 20); p.Weapon = -230; p.LB.At(-46); });
        c.On(9, "Sound_swing");
        // The hammer turns from -230 to -95, 135 degrees in four frames, and the LastAttack event
        // sits on the key where that swing ends.
        c.Key(12, Ease.Snap, p => { p.Hip = V(56, -116); p.LF.At(110); p.LB.At(-10, -3, 15); p.F.To(64, 30); p.Weapon = -95; p.Torso = 20; });
        c.On(12, "LastAttack", "Sound_Strong");
        c.Key(16, Ease.Out, p => { p.Weapon = -60; p.F.To(60, 44); p.Torso = 26; });
        c.Hold(21);
        // The two frames must agree with their neighbours: the return starts on the last held or
        // keyed frame (21) and ends on the length given to Done (40).
        ReturnHome(d, c, r, 21, 40);
        set[1] = Done(c, 40, r);

        // 2: a hop and an overhead smash, then a shoulder barge.
        c = Attack(2, r, V(69, 24));
        c.Key(6, p => { p.Hip = V(-10, -112); p.Torso = 14; p.F.To(0, -40); p.Weapon = -200; });
        // The hip rises to -161, beyond the giant's straight-leg height of 139 (15 + 60 + 64), so
        // Tuck poses the legs until the feet are placed again at frame 15.
        c.Key(11, Ease.Out, p => { p.Hip = V(97, -161); p.Body = -6; p.Torso = 0; Tuck(p, -45, 80, 10, 70); p.F.To(-6, -60); p.Weapon = -232; });
        c.On(12, "Sound_swing");
        c.Key(15, Ease.In, p => { p.Hip = V(110, -112); p.Body = 0; p.LF.At(160); p.LB.At(60); p.F.To(60, 44); p.Weapon = -60; p.Torso = 28; });
        c.On(15, "AttackDamage50", "Sound_middle");
        c.Key(19, Ease.Snap, p => { p.Hip = V(128, -120); p.Torso = -6; p.Head = -8; p.LB.At(76, -3, 18); p.F.To(40, 50); p.Weapon = -40; });
        c.On(19, "LastAttack", "Sound_Kick");
        c.Hold(24);
        ReturnHome(d, c, r, 24, 44);
        set[2] = Done(c, 44, r);

        // 4: a lunging head-butt behind the lowered hammer, then an upward swing.
        c = Attack(4, r, V(74, 0));
        c.Key(6, p => { p.Hip = V(70, -128); p.LF.At(120); p.LB.At(10, -8, 10); p.F.To(10, 62); p.Weapon = 10; p.Torso = 2; p.Head = -6; });
        c.Key(9, p => { p.Hip = V(96, -126); p.LB.At(56); });
        c.Key(12, Ease.Snap, p => { p.Hip = V(112, -120); p.Torso = 34; p.Head = 18; p.F.To(14, 64); p.LB.At(60, -2, 15); });
        c.On(12, "AttackDamage30", "Sound_Kick");
        c.Key(15, p => { p.Torso = 14; p.Head = -4; p.F.To(6, 62); p.Weapon = 40; });
        c.On(16, "Sound_swing");
        // The angle falls from 40 to -200, a 240 degree swing; 160 would point the same way but
        // lies only 120 degrees off, in the opposite sense.
        c.Key(19, Ease.Snap, p => { p.F.To(50, -40); p.Weapon = -200; p.Torso = -6; p.Hip = V(116, -128); p.Face = 2; });
        c.On(19, "LastAttack", "Sound_Strong");
        c.Hold(25);
        // Face was set to 2 for the blow and is put back to 0 before the return begins.
        c.Key(27, p => p.Face = 0);
        ReturnHome(d, c, r, 27, 46);
        set[4] = Done(c, 46, r);

        // 8: the hammer wheels around twice as the giant stomps forward, then a smash.
        var r8 = r.With(p => p.Weapon = r.Weapon + 720);
        c = Attack(8, r, V(0, 0));
        c.Key(6, p => { p.F.To(30, 10); p.Weapon = -180; p.Torso = 4; });
        c.On(6, "Sound_wing");
        for (int i = 1; i <= 6; i++)
        {
            // A for loop shares one i among its lambdas, so the copy keeps each key's own number
            // even if the lambda runs later.
            int step = i;
            // Keys fall on frames 9 to 24, with angles from -90 up to 360 in quarter turns.
            float a = -180 + i * 90;
            float rad = a * Bone.Deg;
            c.Key(6 + i * 3, Ease.Linear, p =>
            {
                p.Weapon = a;
                // The fist circles (34, 16) at radius 10 in time with the hammer: (44, 16) at -90
                // degrees, (34, 26) at 0.
                p.F.To(34 - MathF.Sin(rad) * 10, 16 + MathF.Cos(rad) * 10);
                p.Hip = V(-6 + step * 8, -125);
                if (step == 2) p.LB.At(4, -12, 10);
                if (step == 3) p.LB.At(20);
                if (step == 5) p.LF.At(76, -12, -8);
                if (step == 6) p.LF.At(96);
            });
        }
        // Frames 9 and 21 are the keys at -90 and 270 degrees, so the two hits come exactly one
        // turn apart.
        c.On(9, "AttackDamage30", "Sound_middle").On(21, "AttackDamage30", "Sound_middle").On(15, "Sound_wing");
        c.Key(28, p => { p.Weapon = 540; p.F.To(0, -62); p.Torso = -10; p.Face = 2; });
        c.On(28, d.Yap).On(30, "Sound_swing");
        c.Key(33, Ease.Snap, p => { p.Weapon = 640; p.F.To(66, 40); p.Hip = V(62, -112); p.LF.At(112); p.LB.At(4); p.Torso = 28; });
        c.On(33, "LastAttack", "Sound_Ultra");
        c.Hold(38);
        c.Key(40, p => { p.Face = 0; p.Weapon = 600; });
        // The hammer angle has climbed to 600, so the clip ends on r8, which looks like r but is
        // two turns further on; returning to r would unwind the spin.
        ReturnHome(d, c, r8, 40, 56);
        set[8] = Done(c, 56, r8);

        // 9: the earthquake: a huge wind-up and the hammer driven into the ground, the critical blow.
        c = Attack(9, r, V(37, 0));
        c.Key(10, p => { p.Hip = V(-16, -130); p.Torso = -18; p.Head = -8; p.F.To(-10, -70); p.Weapon = -200; p.Face = 2; });
        c.On(8, d.Yap).On(10, "Sound_wing");
        c.Key(14, p => { p.LF.At(90, -12, -8); p.Hip = V(20, -128); });
        c.On(15, "Sound_swing");
        c.Key(17, Ease.Snap, p => { p.Hip = V(56, -104); p.LF.At(112); p.LB.At(-20, -2, 15); p.Torso = 38; p.Head = 4; p.F.To(70, 56); p.Weapon = -40; });
        c.On(17, "AttackDamage100", "Sound_Ultra");
        c.Key(20, Ease.Out, p => { p.Hip = V(56, -100); p.Torso = 40; });
        c.Hold(28);
        c.Key(30, p => p.Face = 0);
        ReturnHome(d, c, r, 30, 48);
        set[9] = Done(c, 48, r);

        // 13: the meteor: a leap and the hammer brought down from above, the critical blow.
        c = Attack(13, r, V(163.5f, 80));
        c.Key(7, p => { p.Hip = V(-12, -104); p.Torso = 30; p.F.To(0, 50); p.Weapon = 30; });
        c.On(9, "Sound_wing").On(10, d.Yap);
        c.Key(13, Ease.Out, p => { p.Hip = V(170, -228); p.Body = -8; p.Torso = 0; Tuck(p, -50, 90, 5, 90); p.F.To(0, -70); p.Weapon = -200; p.Face = 2; });
        // Top of the leap: y points down, so -245 is the highest hip position.
        c.Key(16, p => { p.Hip = V(239, -245); p.Weapon = -240; p.Body = -12; });
        c.On(17, "Sound_swing");
        c.Key(20, Ease.In, p => { p.Hip = V(250, -140); p.Body = 6; p.Torso = 28; p.F.To(70, 40); p.Weapon = -50; Tuck(p, -40, 40, 10, 40, -10, 10); });
        // The blow lands while the legs are still tucked; the feet are planted three frames later.
        c.On(20, "AttackDamage100", "Sound_Ultra");
        c.Key(23, Ease.Out, p => { p.Hip = V(254, -98); p.Body = 0; p.LF.At(300); p.LB.At(200); p.Torso = 32; });
        c.Hold(30);
        c.Key(32, p => p.Face = 0);
        ReturnHome(d, c, r, 32, 54);
        set[13] = Done(c, 54, r);

        return set;
    }
}
