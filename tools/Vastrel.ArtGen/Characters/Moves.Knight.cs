/*
 * Builds the knight's attack clips and returns them keyed by attack number. Attack opens a clip,
 * Key adds poses by frame, On hangs sound and hit names on frames, Hold keeps the last blow on
 * view, ReturnHome brings the figure back to the ready pose r, and the result of Done is stored. A
 * key's edits start from the pose of the key before, so a value stays until a later key changes
 * it. The start frame given to ReturnHome matches the last hold or key, and its end frame is
 * repeated to Done, so retime them together.
 */
namespace Vastrel.ArtGen.Characters;

public static partial class Moves
{
    // The knight: sword and shield, steady and armoured. Attacks 1 2 3 7 8 13.
    static SortedDictionary<int, ClipSpec> Knight(HeroDesign d, Pose r)
    {
        var set = new SortedDictionary<int, ClipSpec>();

        // 1: a stepping overhead chop.
        var c = Attack(1, r, V(46, 0));
        // Weapon is an angle in degrees. Winding up to -230 lets the snap at frame 10 sweep 150
        // degrees to -80 in four frames; a smaller wind-up would shorten the cut.
        c.Key(6, p => { p.F.To(-4, -72); p.Weapon = -230; p.Torso = -4; p.B.To(30, 30); p.Hip = V(-8, -124); });
        c.On(8, "Sound_swing");
        c.Key(10, Ease.Snap, p => { p.Hip = V(70, -114); p.LF.At(124); p.LB.At(-6, -4, 15); p.F.To(66, 22); p.Weapon = -80; p.Torso = 20; p.B.To(-4, 54); p.Shield = 20; });
        // The hit shares frame 10 with the striking pose, so the two must move together. Clips
        // here close on LastAttack, or on AttackDamage100 for a critical blow.
        c.On(10, "LastAttack", "Sound_normal");
        c.Key(13, p => p.Weapon = -72);
        c.Hold(17);
        ReturnHome(d, c, r, 17, 34);
        set[1] = Done(c, 34, r);

        // 2: a hop behind the shield that slams into the foe, then a stab on landing.
        c = Attack(2, r, V(69.5f, 29.5f));
        c.Key(5, p => { p.Hip = V(-8, -110); p.B.To(44, 20); p.Torso = 12; p.F.To(-8, 40); p.Weapon = -120; });
        c.On(7, "Sound_wing");
        c.Key(10, Ease.Out, p => { p.Hip = V(104, -168); p.Body = -4; Tuck(p, -45, 80, 10, 70); p.B.To(56, 8); p.Shield = -6; });
        c.On(10, "AttackDamage50", "Sound_Kick");
        // Landing has to undo the hop: both feet are planted again after Tuck and Body goes back
        // to 0, otherwise the folded legs and the tilt would carry into the stab.
        c.Key(15, Ease.In, p => { p.Hip = V(112, -114); p.Body = 0; p.LF.At(166); p.LB.At(64); p.F.To(-10, 30); p.Weapon = -100; p.B.To(20, 44); p.Shield = 0; });
        c.On(17, "Sound_shic1");
        c.Key(18, Ease.Snap, p => { p.F.To(70, 14); p.Weapon = -94; p.Torso = 18; });
        c.On(18, "LastAttack", "Sound_middle");
        c.Hold(24);
        ReturnHome(d, c, r, 24, 42);
        set[2] = Done(c, 42, r);

        // 3: forehand and backhand cuts.
        c = Attack(3, r, V(42, 0));
        c.Key(5, p => { p.F.To(0, -70); p.Weapon = -230; p.B.To(-2, 54); p.Shield = 20; });
        c.On(7, "Sound_shic1");
        c.Key(9, Ease.Snap, p => { p.Hip = V(50, -116); p.LF.At(104); p.LB.At(-14); p.F.To(62, 30); p.Weapon = -60; p.Torso = 18; });
        c.On(9, "AttackDamage40", "Sound_normal");
        // The follow-through doubles as the second wind-up: the blade runs on from -60 to 40, then
        // cuts back 210 degrees to -170, against the direction of the first cut.
        c.Key(13, p => { p.F.To(8, 56); p.Weapon = 40; p.Torso = 14; });
        c.On(15, "Sound_shic2");
        c.Key(17, Ease.Snap, p => { p.Hip = V(64, -118); p.LB.At(0); p.F.To(60, -36); p.Weapon = -170; p.Torso = 6; });
        c.On(17, "LastAttack", "Sound_middle");
        c.Hold(22);
        ReturnHome(d, c, r, 22, 40);
        set[3] = Done(c, 40, r);

        // 7: a charge behind the shield, then a thrust, the critical blow.
        c = Attack(7, r, V(92, 0));
        c.Key(6, p => { p.Hip = V(-10, -116); p.Torso = 18; p.Head = 2; p.B.To(44, 12); p.Shield = -6; p.F.To(-14, 40); p.Weapon = -95; });
        c.On(8, "Sound_wing");
        c.Key(10, p => { p.Hip = V(50, -118); p.LB.At(20, -12, 10); });
        c.Key(13, Ease.Out, p => { p.Hip = V(120, -114); p.LF.At(170); p.LB.At(70); });
        c.On(13, "AttackDamage30", "Sound_Kick");
        c.Key(16, p => { p.B.To(8, 44); p.Shield = 6; p.Face = 2; p.Torso = 10; });
        c.On(15, d.Yap).On(17, "Sound_shic4");
        c.Key(19, Ease.Snap, p => { p.Hip = V(136, -110); p.F.To(74, 16); p.Weapon = -94; p.Torso = 22; p.LB.At(86, -2, 18); });
        c.On(19, "AttackDamage100", "Sound_Ultra");
        c.Hold(27);
        // Face was set to 2 at frame 16 and would persist, so it is cleared here, and ReturnHome
        // starts from 29 instead of the hold's 27.
        c.Key(29, p => p.Face = 0);
        ReturnHome(d, c, r, 29, 48);
        set[7] = Done(c, 48, r);

        // 8: the sword raised in salute, then a heavy stepping cut and a rising cut.
        c = Attack(8, r, V(0, 0));
        c.Key(8, p => { p.F.To(10, -86); p.Weapon = -180; p.Torso = -6; p.Head = -14; p.Hip = V(-4, -126); p.Face = 2; p.B.To(20, 40); });
        c.On(6, "Sound_wing").On(8, d.Yap);
        // The back foot lifts 12 pixels here and is planted at x 12 two frames later, a short step
        // taken while the sword is still raised.
        c.Key(11, p => { p.LB.At(-10, -12, 10); p.Hip = V(4, -126); });
        c.Key(13, p => { p.LB.At(12); p.Hip = V(10, -127); p.Weapon = -178; });
        c.Key(15, p => { p.F.To(-6, -70); p.Weapon = -235; p.Face = 0; p.B.To(-4, 54); p.Shield = 20; });
        c.On(16, "Sound_shic3");
        c.Key(18, Ease.Snap, p => { p.Hip = V(62, -112); p.LF.At(116); p.LB.At(12); p.F.To(64, 36); p.Weapon = -58; p.Torso = 24; });
        c.On(18, "AttackDamage30", "Sound_middle");
        c.On(21, "Sound_shic2");
        c.Key(24, Ease.Snap, p => { p.Hip = V(70, -122); p.F.To(52, -40); p.Weapon = -192; p.Torso = 2; });
        c.On(24, "LastAttack", "Sound_Strong");
        c.Hold(30);
        ReturnHome(d, c, r, 30, 48);
        set[8] = Done(c, 48, r);

        // 13: the falling star: a leap and a cut down from above, the critical blow.
        c = Attack(13, r, V(123, 91));
        c.Key(6, p => { p.Hip = V(-10, -102); p.Torso = 22; p.B.To(40, 24); p.F.To(0, 40); p.Weapon = -60; });
        c.On(8, "Sound_wing").On(10, d.Yap);
        c.Key(12, Ease.Out, p => { p.Hip = V(130, -240); p.Body = -8; p.Torso = 2; Tuck(p, -50, 90, 5, 90); p.F.To(0, -80); p.Weapon = -200; p.Face = 2; p.B.To(30, 10); });
        // Top of the leap, as y grows downward. Drawing the blade on to -240 gives the cut at
        // frame 19 a half turn to -60.
        c.Key(15, p => { p.Hip = V(181, -261); p.Weapon = -240; p.Body = -14; });
        c.On(17, "Sound_shic4");
        c.Key(19, Ease.In, p => { p.Hip = V(208, -150); p.Body = 6; p.Torso = 26; p.F.To(70, 40); p.Weapon = -60; Tuck(p, -40, 40, 10, 40, -10, 10); p.B.To(20, 40); });
        c.On(19, "AttackDamage100", "Sound_Ultra");
        // The feet touch down three frames after the hit at 19, so the blow lands while the figure
        // is still falling.
        c.Key(22, Ease.Out, p => { p.Hip = V(214, -100); p.Body = 0; p.LF.At(264); p.LB.At(160); p.Torso = 30; });
        c.Hold(28);
        c.Key(30, p => p.Face = 0);
        ReturnHome(d, c, r, 30, 50);
        set[13] = Done(c, 50, r);

        return set;
    }
}
