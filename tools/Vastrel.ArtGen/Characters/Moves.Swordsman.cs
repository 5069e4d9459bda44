/*
 * Builds the swordsman's attack clips from key poses and timed events, and returns them by motion
 * number. Moves.For calls it for hero type 0 with the ready pose r. Each block takes the same
 * path: Attack opens the clip on r with a root offset, Key and On calls lay down poses and cues,
 * ReturnHome leads back, and Done closes the clip with the home and CheckNext events. The variable
 * c is reused, so each clip goes into set before the next Attack replaces it.
 */
namespace Vastrel.ArtGen.Characters;

public static partial class Moves
{
    // The swordsman: fast, long reach, two-handed blade. Attacks 1 2 3 4 8 13 27.
    static SortedDictionary<int, ClipSpec> Swordsman(HeroDesign d, Pose r)
    {
        var set = new SortedDictionary<int, ClipSpec>();

        // 1: drawing dash slash, low behind to high in front.
        var c = Attack(1, r, V(47, 0));
        // Weapon is a world angle: 70 points behind, then -30, -100 and -205 carry the blade down
        // past the front and up overhead in one unbroken direction.
        c.Key(6, p => { p.Hip = V(-12, -114); p.Torso = 18; p.Head = -10; p.F.To(-14, 50); p.Weapon = 70; p.LB.At(-40); });
        c.On(8, "Sound_shic1");
        c.Key(10, Ease.Out, p => { p.Hip = V(58, -112); p.Torso = 24; p.LF.At(118); p.LB.At(-4, -4, 18); p.F.To(38, 44); p.Weapon = -30; });
        c.Key(13, Ease.Linear, p => { p.Hip = V(70, -112); p.F.To(70, 4); p.Weapon = -100; p.LB.At(12, -2, 10); });
        c.On(13, "LastAttack", "Sound_normal");
        c.Key(17, Ease.Out, p => { p.F.To(46, -58); p.Weapon = -205; p.Torso = 8; p.Head = -14; p.LB.At(14); });
        c.Hold(23);
        ReturnHome(d, c, r, 23, 40);
        // Frame 40 is also ReturnHome's end frame. Done adds a ready key only if the last key is
        // on another frame.
        set[1] = Done(c, 40, r);

        // 2: a hop with a rising cut, then a downward cut on landing.
        c = Attack(2, r, V(37, 35));
        c.Key(5, p => { p.Hip = V(-6, -106); p.Torso = 22; p.F.To(24, 56); p.Weapon = -50; });
        c.On(6, "Sound_swing");
        // Tuck switches both legs from planted soles to angles, so they travel with the hip; the
        // At calls on frame 18 plant them again.
        c.Key(10, Ease.Out, p => { p.Hip = V(51, -175); p.Body = -6; p.Torso = 2; p.Head = -12; Tuck(p, -45, 70, 15, 60); p.F.To(52, -52); p.Weapon = -178; });
        c.On(9, "AttackDamage40", "Sound_middle");
        c.Key(14, p => { p.Hip = V(62, -172); p.Body = 0; p.Torso = 10; p.F.To(16, -74); p.Weapon = -238; Tuck(p, -60, 90, 0, 80); });
        c.On(14, "Sound_shic2");
        c.Key(18, Ease.In, p => { p.Hip = V(74, -110); p.Torso = 28; p.Head = -4; p.LF.At(124); p.LB.At(22); p.F.To(72, 32); p.Weapon = -76; p.Face = 2; });
        c.On(18, "LastAttack", "Sound_Strong");
        c.Key(22, Ease.Out, p => { p.Hip = V(74, -104); p.Torso = 32; p.Weapon = -66; });
        c.Key(27, p => { p.Face = 0; p.Hip = V(72, -116); p.Torso = 16; });
        ReturnHome(d, c, r, 27, 42);
        set[2] = Done(c, 42, r);

        // 3: three cuts while pressing forward.
        c = Attack(3, r, V(40, 0));
        // The blade alternates down, up, down (-215 to -62, 30 to -168, -250 to -98), with a step
        // for each cut: front foot to 92, back to 24, front to 132.
        c.Key(5, p => { p.F.To(18, -66); p.Weapon = -215; p.Torso = 4; p.Hip = V(0, -124); });
        c.On(7, "Sound_shic1");
        c.Key(10, Ease.Snap, p => { p.Hip = V(30, -116); p.LF.At(92); p.Torso = 22; p.F.To(62, 34); p.Weapon = -62; });
        c.On(10, "AttackDamage30", "Sound_weak");
        c.Key(14, p => { p.LB.At(0, -8, 10); p.Hip = V(40, -118); p.F.To(10, 58); p.Weapon = 30; p.Torso = 18; });
        c.On(15, "Sound_shic2");
        c.Key(18, Ease.Snap, p => { p.LB.At(24); p.Hip = V(56, -118); p.F.To(60, -34); p.Weapon = -168; p.Torso = 10; });
        c.On(18, "AttackDamage30", "Sound_normal");
        c.Key(22, p => { p.LF.At(110, -8, -6); p.Hip = V(62, -120); p.F.To(10, -74); p.Weapon = -250; });
        c.On(23, "Sound_shic3");
        c.Key(26, Ease.Snap, p => { p.LF.At(132); p.Hip = V(78, -112); p.Torso = 26; p.F.To(74, 8); p.Weapon = -98; p.Face = 2; });
        c.On(26, "LastAttack", "Sound_middle");
        c.Key(31, Ease.Out, p => { p.F.To(70, 20); p.Weapon = -88; p.Torso = 28; });
        c.Key(34, p => p.Face = 0);
        ReturnHome(d, c, r, 34, 50);
        set[3] = Done(c, 50, r);

        // 4: the piercing thrust, the critical blow.
        c = Attack(4, r, V(66, 0));
        c.Key(8, p => { p.Hip = V(-18, -112); p.Torso = 4; p.Head = -8; p.F.To(-24, 40); p.Weapon = -93; p.LB.At(-42); p.Face = 2; });
        c.On(7, d.Yap).On(9, "Sound_shic4");
        // A thrust, not a swing: the blade turns only from -93 to -97 while the hip travels 118
        // units in three frames.
        c.Key(11, Ease.Snap, p => { p.Hip = V(100, -106); p.Torso = 26; p.LF.At(160); p.LB.At(36, -3, 22); p.F.To(90, 8); p.Weapon = -97; });
        // MoveSet.Critical finds critical motions by this exact event name, so renaming it would
        // drop motion 4 from that list.
        c.On(12, "AttackDamage100", "Sound_Ultra");
        c.Key(14, p => { p.Hip = V(104, -104); p.LB.At(44, -2, 20); });
        c.Hold(21);
        c.Key(25, p => { p.Face = 0; p.Hip = V(96, -114); p.LB.At(50); p.F.To(40, 40); p.Weapon = -128; p.Torso = 14; });
        ReturnHome(d, c, r, 25, 42);
        set[4] = Done(c, 42, r);

        // 8: windmill: the blade wheels forward twice in front of the advancing swordsman, then the finishing cut.
        var r8 = r.With(p => p.Weapon = r.Weapon + 720);
        c = Attack(8, r, V(0, 0));
        c.Key(6, p => { p.F.To(24, 4); p.Weapon = -180; p.Torso = 4; p.Head = -10; p.Hip = V(0, -126); });
        c.On(6, "Sound_wing");
        for (int i = 1; i <= 6; i++)
        {
            // A quarter turn every three frames: i = 1 gives -90 on frame 9, i = 6 gives 360 on
            // frame 24. The angle is left unwrapped so that it keeps counting up.
            float a = -180 + i * 90;
            // The for loop shares one i among its lambdas, and one run after the loop would read
            // 7; step is fresh in each pass.
            int step = i;
            float rad = a * Bone.Deg;
            c.Key(6 + i * 3, Ease.Linear, p =>
            {
                p.Weapon = a;
                // The hand circles (36, 10) at radius 10, on the side the blade points to: at -90
                // it is at (46, 10), at 0 at (36, 20).
                p.F.To(36 - MathF.Sin(rad) * 10, 10 + MathF.Cos(rad) * 10);
                p.Hip = V(-4 + step * 9, -124);
                if (step == 2) p.LB.At(14, -12, 10);
                if (step == 3) p.LB.At(44);
                if (step == 5) p.LF.At(80, -12, -8);
                if (step == 6) p.LF.At(112);
            });
        }
        // The damage cues fall where the blade points forward: -90 on frame 9, and 270, the same
        // direction, on frame 21.
        c.On(9, "AttackDamage20", "Sound_shic1").On(21, "AttackDamage20", "Sound_shic2").On(15, "Sound_wing");
        c.Key(28, Ease.InOut, p => { p.Weapon = 540; p.F.To(4, -76); p.Torso = -4; p.Face = 2; });
        c.On(27, d.Yap).On(29, "Sound_shic3");
        c.Key(32, Ease.Snap, p => { p.Hip = V(70, -110); p.LF.At(130); p.Torso = 30; p.F.To(70, 36); p.Weapon = 640; });
        c.On(32, "LastAttack", "Sound_Strong");
        c.Key(38, Ease.Out, p => { p.Weapon = 645; p.Torso = 32; p.Hip = V(72, -106); });
        c.Key(42, p => { p.Face = 0; p.Torso = 16; p.Hip = V(70, -116); p.Weapon = 600; p.F.To(40, 40); });
        // Ends on r8, the ready pose with 720 added to the weapon angle. It looks the same as r
        // but continues the count from 600 instead of unwinding two turns.
        ReturnHome(d, c, r8, 42, 58);
        set[8] = Done(c, 58, r8);

        // 13: the sky cleave: a great leap and an overhead cut from above, the critical blow.
        c = Attack(13, r, V(130.5f, 92));
        c.Key(6, p => { p.Hip = V(-10, -98); p.Torso = 26; p.Head = -14; p.F.To(-6, 56); p.Weapon = 40; });
        c.On(7, "Sound_wing").On(9, d.Yap);
        c.Key(12, Ease.Out, p =>
        {
            p.Hip = V(130, -240); p.Body = -8; p.Torso = 0; p.Head = -16; p.Face = 2;
            Tuck(p, -55, 95, 5, 95); p.F.To(4, -82); p.Weapon = -196;
        });
        c.Key(15, p => { p.Hip = V(192, -261); p.Body = -18; p.Weapon = -250; p.F.To(-10, -76); });
        c.On(16, "Sound_shic4");
        c.Key(19, Ease.In, p =>
        {
            p.Hip = V(218, -150); p.Body = 8; p.Torso = 28; p.Head = -2;
            Tuck(p, -50, 40, 10, 50, -10, 10); p.F.To(74, 36); p.Weapon = -72;
        });
        // The blow lands while the legs are still tucked; the soles are planted on frame 22, on
        // either side of the hip at 226.
        c.On(19, "AttackDamage100", "Sound_Ultra");
        c.Key(22, Ease.Out, p => { p.Hip = V(226, -96); p.Body = 0; p.Torso = 34; p.LF.At(280); p.LB.At(170); p.Weapon = -58; p.F.To(70, 46); });
        c.Hold(28);
        c.Key(30, p => p.Face = 0);
        ReturnHome(d, c, r, 30, 50);
        set[13] = Done(c, 50, r);

        // 27: a front kick to the body, then a rising diagonal cut.
        c = Attack(27, r, V(86, 0));
        c.Key(5, p => { p.Hip = V(60, -128); p.LB.At(30, -12, 10); p.Torso = 4; p.F.To(14, 34); p.Weapon = -150; });
        c.Key(8, p => { p.Hip = V(112, -130); p.LB.At(96); p.LF.Angles(-80, 100, -10); p.Torso = -4; });
        // The knee opens from 100 to 4 to shoot the leg out, and bends to 90 again before the foot
        // is planted at 200. Meanwhile the back sole at 96 carries the figure.
        c.Key(11, Ease.Snap, p => { p.Hip = V(128, -132); p.LF.Angles(-90, 4, -80); p.Torso = -16; p.Head = -4; });
        c.On(11, "Sound_Kick", "AttackDamage30");
        c.Key(15, p => { p.LF.Angles(-70, 90, -10); p.Torso = -4; p.F.To(16, -60); p.Weapon = -224; });
        c.Key(18, p => { p.Hip = V(142, -118); p.LF.At(200); p.Torso = 10; });
        c.On(19, "Sound_shic1");
        c.Key(22, Ease.Snap, p => { p.Hip = V(150, -112); p.F.To(70, 32); p.Weapon = -72; p.Torso = 28; });
        c.On(22, "LastAttack", "Sound_middle");
        c.Hold(28);
        ReturnHome(d, c, r, 28, 46);
        set[27] = Done(c, 46, r);

        return set;
    }
}
