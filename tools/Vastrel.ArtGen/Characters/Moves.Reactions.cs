/*
 * Builds the clips for dodging, blocking, being hit, falling and winning. Reactions starts its
 * clips through React, shifts the figure by a table row converted with Px, and shares the guard
 * and Flail helpers for the arms. Dodges, blocks and hits end on the ready pose r, while the two
 * falls end lying down with a Stop event. Victory supplies one pose to both WinIn and WinLoop, so
 * the entry leads into the loop. Poses build on the previous key, so += edits add up until a full
 * pose or a plain assignment replaces them.
 */
namespace Vastrel.ArtGen.Characters;

public static partial class Moves
{
    // Offset rows (battle units: forward, up) of the reaction, winner and fall states. The rows of
    // 18, 20, 22, 24 and 25 are fixed by the battle's offset table; 19, 21, 23 and 26 are ours.
    static readonly Vector2[] Evade = [V(8, -1), V(5.5f, 0), V(8, -1.5f), V(7.5f, 0.5f)];
    /// <summary>
    /// The per-hero tables are indexed by d.Type, so each needs its entries in the same hero order;
    /// a type outside 0 to 3 would throw.
    /// </summary>
    static readonly Vector2[] Block = [V(20, 7), V(20, 12.5f), V(5.5f, 0), V(11.5f, 0.5f)];
    static readonly Vector2[] Hurt = [V(-10, 0), V(-9, 2), V(-9.5f, 0), V(-6.5f, 0)];
    static readonly Vector2[] Win = [V(3.5f, 2.5f), V(0, -16), V(0.5f, -0.5f), V(0, -0.5f)];
    /// <summary>
    /// The large upward values belong to the top of the flight; FallBack applies them at frame 8
    /// and drops them again for the landing.
    /// </summary>
    static readonly Vector2[] Fall = [V(0, 49), V(0, 50), V(0.5f, 49), V(31.5f, 41)];
    /// <summary>
    /// These four shifts serve every hero type alike, for states 19, 21, 23 and 26 in that order.
    /// </summary>
    static readonly Vector2 SwayBack = V(-12, 4), BraceLow = V(-6, 0), Doubled = V(-12, -3), Slump = V(-20, 0);

    /// <summary>The offset row as a shift of the pose in pixels (y down).</summary>
    static Vector2 Px(Vector2 units) => new(units.X * Baker.UnitPx, -units.Y * Baker.UnitPx);

    /// <summary>
    /// The clip keeps its offset in battle units, while the callers' keys move the figure by the
    /// same offset in pixels. Callers add their keys after the ready pose at frame 0 and finish
    /// with End.
    /// </summary>
    static ClipSpec React(string name, Pose r, Vector2 offset)
    {
        var c = new ClipSpec(name, 0) { Offset = offset };
        c.Key(0, r).On(0, Place);
        return c;
    }

    /// <summary>
    /// Returns states 18 to 23, 25 and 26. State 24, the win, is not in the set; WinIn and WinLoop
    /// return its clips. The ready pose must have both feet planted, because the sole positions are
    /// read without a null check.
    /// </summary>
    static SortedDictionary<int, ClipSpec> Reactions(HeroDesign d, Pose r)
    {
        int t = d.Type;
        var set = new SortedDictionary<int, ClipSpec>();

        // 18: duck under the blow, a little forward.
        var duck = React("evade18", r, Evade[t]).On(0, "Sound_Evation");
        var o = Px(Evade[t]);
        duck.Key(4, Ease.Snap, p =>
        {
            // With y downward, adding 30 lowers the hip; type 3 ducks by 22. The table shift is
            // added on top, so a row such as V(8, -1) also moves him forward and slightly down.
            p.Hip += o + V(0, t == 3 ? 22 : 30);
            p.Torso += 28; p.Head += 6;
            GuardLow(d, p);
        });
        duck.Hold(14);
        // Giving the whole pose r, not an edit, clears all the shifts added so far and ends the
        // clip where it began.
        duck.Key(24, r);
        set[18] = duck.End(24);

        // 19: sway back out of reach.
        var sway = React("evade19", r, SwayBack).On(0, "Sound_Evation");
        // The same variable serves the following clips too, so it must be set before the keys that
        // read it.
        o = Px(SwayBack);
        sway.Key(5, Ease.Snap, p =>
        {
            p.Hip += o + V(-4, 2);
            p.Torso -= 24; p.Head -= 8;
            // The front foot slides back 14 pixels and lifts 7 as the weight goes onto the back
            // leg.
            p.LF.At(p.LF.Sole!.Value.X - 14, -7, -10);
            p.Weapon += d.Type == 2 ? 10 : 25;
        });
        sway.Key(13, Ease.InOut, p => { p.Hip += V(1, 0); p.Torso += 3; });
        sway.Key(24, r);
        set[19] = sway.End(24);

        // 20: a high guard that takes the blow and is pushed back twice.
        var guard = React("block20", r, Block[t]).On(1, "Sound_Block");
        o = Px(Block[t]);
        // Just 30 percent of the height is drawn, so a row of 12.5 units lifts the hip by 3.75;
        // the clip's own Offset keeps the full value.
        o = V(o.X, o.Y * 0.3f);
        guard.Key(2, p => { p.Hip += o * 0.5f; p.LF.At(r.LF.Sole!.Value.X + o.X * 0.5f, -6); p.LB.At(r.LB.Sole!.Value.X + o.X * 0.5f, -6); });
        // Measured from r instead of added, because the key before already moved the hip half way;
        // adding o again would carry it to one and a half times the shift. The feet, lifted 6
        // pixels for the move, come down here.
        guard.Key(3, Ease.Snap, p => { p.Hip = r.Hip + o; p.LF.At(r.LF.Sole!.Value.X + o.X); p.LB.At(r.LB.Sole!.Value.X + o.X); GuardHigh(d, p); });
        // Two pushes, the second weaker: the hip goes back 10, forward 6, back 6, forward 4, over
        // feet that stay planted until the return to r.
        guard.Key(7, Ease.Out, p => { p.Hip += V(-10, 2); p.Torso -= 6; p.Head -= 4; });
        guard.Key(12, p => { p.Hip += V(6, -1); p.Torso += 4; });
        guard.Key(15, Ease.Out, p => { p.Hip += V(-6, 1); p.Torso -= 4; });
        guard.Key(20, p => { p.Hip += V(4, 0); p.Torso += 3; });
        guard.Key(28, r);
        set[20] = guard.End(28);

        // 21: a low braced guard, knees bent, pushed back once.
        var brace = React("block21", r, BraceLow).On(1, "Sound_Block");
        o = Px(BraceLow);
        // The feet are left alone, so lowering the hip by 14 is what bends the knees.
        brace.Key(3, Ease.Snap, p => { p.Hip += o + V(0, 14); p.Torso += 8; GuardMid(d, p); });
        brace.Key(8, Ease.Out, p => { p.Hip += V(-8, 0); p.Torso -= 5; p.Head -= 3; });
        brace.Key(14, p => { p.Hip += V(4, 0); p.Torso += 3; });
        brace.Hold(18);
        brace.Key(28, r);
        set[21] = brace.End(28);

        // 22: struck high: the head snaps back, then two smaller flinches as further hits land.
        var hit = React("hit22", r, Hurt[t]);
        o = Px(Hurt[t]);
        hit.Key(3, Ease.Snap, p =>
        {
            p.Hip += o + V(-6, 3);
            p.Torso -= 22; p.Head -= 22; p.Face = 1;
            Flail(d, p, 1f);
            p.LF.At(p.LF.Sole!.Value.X - 6, -5, -12);
        });
        // Half of the throw is taken back with -0.5 and given again at 12, so the weapon goes 30,
        // 15, then 30 degrees past ready. The lifted front foot is set down at the same x.
        hit.Key(9, p => { p.Hip += V(5, -1); p.Torso += 12; p.Head += 10; p.LF.At(r.LF.Sole!.Value.X - 6); Flail(d, p, -0.5f); });
        hit.Key(12, Ease.Snap, p => { p.Hip += V(-4, 1); p.Torso -= 10; p.Head -= 10; Flail(d, p, 0.5f); });
        hit.Key(18, p => { p.Hip += V(3, 0); p.Torso += 8; p.Head += 8; });
        hit.Key(21, Ease.Snap, p => { p.Hip += V(-2, 0); p.Torso -= 6; p.Head -= 6; });
        hit.Key(27, p => { p.Face = 0; p.Torso += 4; });
        hit.Key(34, r);
        set[22] = hit.End(34);

        // 23: struck in the body: doubled over, then shaken again.
        var gut = React("hit23", r, Doubled);
        o = Px(Doubled);
        // The blows fall on frames 3, 12 and 21 as in state 22, but fold the torso forward, by 30,
        // then 10, then 6 degrees.
        gut.Key(3, Ease.Snap, p =>
        {
            p.Hip += o + V(-4, 0);
            p.Torso += 30; p.Head += 16; p.Face = 1;
            GuardLow(d, p);
        });
        gut.Key(9, p => { p.Hip += V(4, -2); p.Torso -= 12; p.Head -= 6; });
        gut.Key(12, Ease.Snap, p => { p.Hip += V(-4, 1); p.Torso += 10; p.Head += 6; });
        gut.Key(18, p => { p.Hip += V(3, -1); p.Torso -= 8; });
        gut.Key(21, Ease.Snap, p => { p.Hip += V(-2, 0); p.Torso += 6; });
        gut.Key(27, p => { p.Face = 0; p.Torso -= 6; });
        gut.Key(34, r);
        set[23] = gut.End(34);

        set[25] = FallBack(d, r);
        set[26] = Collapse(d, r);
        return set;
    }

    /// <summary>Arms and weapon thrown about by a blow; <paramref name="k"/> scales and signs the throw.</summary>
    static void Flail(HeroDesign d, Pose p, float k)
    {
        // With k = 1 the weapon turns 30 degrees and the front hand goes 8 back and 6 down; k =
        // -0.5 gives half of that the other way.
        p.Weapon += 30 * k;
        // An arm with a Reach target is thrown by moving the target; one posed by angles has no
        // target, so its shoulder turns instead.
        if (p.F.Reach is { } f) p.F.Reach = f + V(-8 * k, 6 * k);
        else { p.F.Shoulder += 18 * k; }
        // While Grip is set the back hand is on the weapon and goes with it, so it gets no throw
        // of its own.
        if (!p.Grip)
        {
            if (p.B.Reach is { } b) p.B.Reach = b + V(-10 * k, 8 * k);
            else p.B.Shoulder += 20 * k;
        }
    }

    /// <summary>Weapon up before the face (and shield high) to stop a blow.</summary>
    static void GuardHigh(HeroDesign d, Pose p)
    {
        // Hands and weapon are set outright, but torso and head are adjusted from the current
        // pose, so a second call in one clip would lean the figure further.
        switch (d.Type)
        {
            case 0: p.F.To(30, -4); p.Weapon = -176; p.Torso -= 4; p.Head += 4; break;
            case 1: p.F.To(30, 16); p.Weapon = -160; p.Torso -= 2; break;
            case 2: p.B.To(40, 4); p.Shield = -8; p.F.To(4, 36); p.Weapon = -190; p.Head += 6; break;
            default: p.F.To(34, 26); p.Weapon = -118; p.Torso -= 6; break;
        }
    }

    /// <summary>A braced guard across the body.</summary>
    static void GuardMid(HeroDesign d, Pose p)
    {
        // All values here are absolute, so the arms end the same whatever the pose before; the
        // lean is left to the caller.
        switch (d.Type)
        {
            case 0: p.F.To(34, 30); p.Weapon = -115; break;
            case 1: p.F.To(26, 40); p.Weapon = -128; break;
            case 2: p.B.To(36, 22); p.Shield = 4; p.F.To(10, 46); p.Weapon = -175; break;
            default: p.F.To(30, 44); p.Weapon = -120; break;
        }
    }

    /// <summary>Arms pulled in to the body, weapon low.</summary>
    static void GuardLow(HeroDesign d, Pose p)
    {
        switch (d.Type)
        {
            case 0: p.F.To(20, 50); p.Weapon = -100; break;
            case 1: p.F.To(22, 48); p.Weapon = -95; break;
            // The shield angle is not set, so it keeps the value of the previous key.
            case 2: p.B.To(26, 30); p.F.To(10, 52); p.Weapon = -150; break;
            default: p.F.To(24, 58); p.Weapon = -130; break;
        }
    }

    /// <summary>25: thrown up by the blow, lands on the back (the giant pitches forward on his face), lies still.</summary>
    static ClipSpec FallBack(HeroDesign d, Pose r)
    {
        var c = React("fall25", r, Fall[d.Type]);
        var o = Px(Fall[d.Type]);
        float L = d.LegLength;
        bool forward = d.Type == 3;
        // Type 3 falls forward and the others backward; the paired values below choose by the same
        // flag, so a change to one side usually needs its counterpart checked.
        float dir = forward ? 1 : -1;
        // The two negatives leave the sign of dir: the hip is knocked 6 forward for type 3 and 6
        // back for the others, and dips 6 before the flight.
        c.Key(2, Ease.Out, p => { p.Face = 1; p.Hip += V(-6 * dir * -1, 6); p.Torso += forward ? 18 : -18; p.Head += forward ? 10 : -20; });
        c.Key(8, Ease.Out, p =>
        {
            p.Hip = r.Hip + o + V(forward ? 10 : -14, 0);
            p.Body = forward ? 28 : -34; p.Torso = forward ? 10 : -10; p.Head = forward ? 0 : -20;
            Tuck(p, forward ? -10 : -35, 40, forward ? 20 : 5, 50, -20, 20);
            p.F.Angles(forward ? -60 : 140, -30);
            // Clearing Reach hands the arm over to its shoulder and elbow angles. A type 3 still
            // gripping with both hands skips this, and his back arm is posed at frame 18.
            if (!p.Grip || d.Type != 3) { p.B.Reach = null; p.B.Shoulder = forward ? -40 : 150; p.B.Elbow = -20; }
            p.Grip = false;
            p.Weapon = forward ? -60 : 120;
        });
        c.Key(14, Ease.In, p =>
        {
            // Part way down, the drop is scaled by leg length: a leg of 100 puts the hip 55 below
            // its ready height.
            p.Hip = r.Hip + V(forward ? 70 : -60, L * 0.55f);
            p.Body = forward ? 70 : -70;
            Tuck(p, forward ? 10 : -20, 20, forward ? 25 : -5, 25, forward ? 70 : -70, forward ? 80 : -60);
            // The giant's arms are already flung ahead: swung on from the front, the hammer went
            // straight down through the floor and out of the picture as he fell.
            if (forward) { p.F.Angles(-178, 8); p.Weapon = -92; }
        });
        c.Key(18, Ease.In, p =>
        {
            // The ground is y 0, so the hip now rests 18 or 22 above it. This position is absolute
            // and no longer depends on r or the table row.
            p.Hip = V(forward ? 96 : -78, forward ? -22 : -18);
            p.Body = forward ? 88 : -88; p.Torso = forward ? 4 : -4; p.Head = forward ? -8 : 6;
            Tuck(p, 0, 12, 6, 8, forward ? 92 : -88, forward ? 95 : -92);
            // Arms flung out along the ground beyond the head, the weapon lying flat.
            p.F.Angles(forward ? -178 : 176, forward ? 8 : -12);
            p.B.Reach = null; p.B.Shoulder = forward ? -170 : 186; p.B.Elbow = forward ? 10 : -20;
            p.Weapon = forward ? -92 : 86;
            p.Shield = forward ? 60 : -74; // the shield lies flat beside the knight
            p.ChainFollow = 0.6f;
        });
        c.On(18, "Sound_weak");
        // A small bounce: the hip rises 7 and the body tilts 5, and the next key takes both back
        // exactly, so he lies as he landed but for 2 degrees of the head.
        c.Key(22, Ease.Out, p => { p.Hip += V(0, -7); p.Body += forward ? -5 : 5; p.Head += forward ? -4 : -8; });
        c.Key(28, Ease.InOut, p => { p.Hip += V(0, 7); p.Body += forward ? 5 : -5; p.Head += forward ? 6 : 10; p.ChainFollow = 1; });
        // No key returns to r, so the clip finishes on the lying pose.
        c.On(28, Stop);
        return c.End(28);
    }

    /// <summary>26: knees give way, then the figure pitches forward onto its face and lies still.</summary>
    static ClipSpec Collapse(HeroDesign d, Pose r)
    {
        var c = React("fall26", r, Slump);
        var o = Px(Slump);
        float L = d.LegLength;
        c.Key(4, Ease.Out, p => { p.Face = 1; p.Hip += V(-8, 4); p.Torso -= 14; p.Head -= 16; Flail(d, p, 0.8f); });
        c.Key(12, Ease.InOut, p =>
        {
            // The knees fold by leg length: a leg of 100 lowers the hip by 32. The front foot
            // stays on the ground while the back leg bends under him.
            p.Hip = r.Hip + o + V(0, L * 0.32f);
            p.Torso = 26; p.Head = 20;
            p.LF.At(r.LF.Sole!.Value.X - 6, 0, 0);
            p.LB.Angles(-10, 95, 75);
            // This adds to the 24 degrees from Flail at 0.8, leaving the weapon 64 past ready
            // before the final pose sets it outright.
            p.Weapon += 40;
            if (d.Type == 2) { p.B.Reach = V(14, 56); }
        });
        c.Key(16, p => { p.Hip += V(2, 4); p.Torso += 6; });
        c.Key(24, Ease.In, p =>
        {
            // The resting height follows the pelvis, so a broader figure lies higher: a width of
            // 40 puts the hip 22 above the ground.
            p.Hip = V(o.X + 20, -(d.PelvisW * 0.4f + 6));
            p.Body = 86; p.Torso = 4; p.Head = -12;
            Tuck(p, -4, 14, 2, 8, 96, 100);
            p.Grip = false;
            p.F.Angles(-176, 6); p.B.Reach = null; p.B.Shoulder = -168; p.B.Elbow = 12;
            p.Weapon = -94;
            p.Shield = 66;
            p.ChainFollow = 0.6f;
        });
        c.On(24, "Sound_weak");
        // The bounce on landing is undone in full by the next key, which keeps the body from
        // ending above the floor.
        c.Key(28, Ease.Out, p => { p.Hip += V(0, -5); p.Body -= 3; });
        c.Key(34, Ease.InOut, p => { p.Hip += V(0, 5); p.Body += 3; p.ChainFollow = 1; });
        c.On(34, Stop);
        return c.End(34);
    }

    /// <summary>
    /// Works on a clone, so r stays as it was for the other clips. Hip height comes from leg
    /// length, so a leg of 100 with the +10 of type 0 stands at y -90 before the table shift, which
    /// leaves the knees slightly bent.
    /// </summary>
    static Pose Victory(HeroDesign d, Pose r)
    {
        var p = r.Clone();
        var o = Px(Win[d.Type]);
        float L = d.LegLength;
        switch (d.Type)
        {
            case 0:
                p.Hip = V(0, -L + 10) + o;
                p.LF.At(24); p.LB.At(-22);
                p.Torso = -3; p.Head = -10;
                p.Grip = false;
                p.F.To(14, -82); p.Weapon = -172;
                p.B.To(4, 40, -1); p.B.Hand = 20;
                break;
            case 1:
                p.Hip = V(-6, -L + 12) + o;
                p.LF.At(46); p.LB.At(-44, -2, 25);
                p.Torso = 2; p.Head = -6;
                p.Grip = false;
                p.F.To(26, 10); p.Weapon = -183;
                p.B.To(-14, 42, -1); p.B.Hand = 10;
                break;
            case 2:
                p.Hip = V(0, -L + 6) + o;
                p.LF.At(26); p.LB.At(-24);
                p.Torso = -2; p.Head = -12;
                p.F.To(30, -74); p.Weapon = -160;
                p.B.To(6, 56); p.Shield = -10;
                break;
            default:
                // The hammer held up high in both hands.
                p.Hip = V(-4, -L + 10) + o;
                p.LF.At(34); p.LB.At(-34);
                p.Torso = -4; p.Head = -16;
                p.Grip = true;
                p.F.To(14, -84); p.Weapon = -178;
                break;
        }
        return p;
    }

    /// <summary>
    /// Dips 8 pixels, snaps 4 above the victory pose at frame 12 and settles into it by 18. Face
    /// goes back to 0 at the end, so that the change to WinLoop does not begin on the cheering
    /// face.
    /// </summary>
    static ClipSpec WinIn(HeroDesign d, Pose r)
    {
        var c = new ClipSpec("win24", 0) { Offset = Win[d.Type] };
        c.Key(0, r).On(0, Place).On(5, d.Yap);
        var v = Victory(d, r);
        c.Key(5, Ease.InOut, p => { p.Hip += V(-4, 8); p.Torso += 8; p.Weapon += d.Type == 3 ? 20 : 30; });
        c.Key(12, v.With(p => { p.Face = 2; p.Hip += V(0, -4); p.Head -= 4; }), Ease.Snap);
        c.Key(18, v, Ease.InOut);
        c.Key(22, v.With(p => p.Face = 0), Ease.Linear);
        return c.End(22);
    }

    /// <summary>
    /// Frames 0 and 48 hold the same pose, so the loop closes without a jump; the key between them
    /// is a breath that sinks 3 pixels.
    /// </summary>
    static ClipSpec WinLoop(HeroDesign d, Pose r)
    {
        var v = Victory(d, r);
        var c = new ClipSpec("win24loop", 48, loop: true) { Offset = Win[d.Type] };
        c.Key(0, v);
        c.Key(24, v.With(p =>
        {
            p.Hip += V(0, 3);
            p.Torso += 2; p.Head += 2;
            p.Weapon += 3;
            // The hands sink with the body where they have targets; without this they would stay
            // fixed while the shoulders moved.
            if (p.F.Reach is { } f) p.F.Reach = f + V(0, 3);
            if (p.B.Reach is { } b) p.B.Reach = b + V(0, 2);
        }));
        c.Key(48, v);
        return c;
    }
}
