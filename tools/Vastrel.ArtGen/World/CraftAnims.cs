/*
 * Builds the node trees of four animated figures together with the state machines that play them.
 * Each public method lays out its rig from an atlas, adds clips whose curves address nodes by
 * slash-separated names, links the states with transitions and returns the pair. The three crafts
 * finish with Settle, which has to come after all their curves because it fills only the gaps.
 * Strikes and SparkBursts write the hammer and spark curves, so their times set the beat that the
 * other effects follow. Node names and curve paths must agree, since nothing here checks them
 * against each other.
 */
using System.Numerics;

namespace Vastrel.ArtGen.World;

/// <summary>
/// The animated figures of the crafts, as rigs (layout files) with their controllers:
/// the reinforcement anvil ("status" 0 idle, 1 success, 2 unchanged, 3 failure; each result
/// clip raises EndShow on its last frame), the repair smith ("repair" on: hammering; off: a
/// closing strike that raises CheckResultToRepair as it ends), the combination swirl, and the
/// village guide's idle loop.
/// </summary>
static class CraftAnims
{
    // ---- shared clip helpers ----

    /// <summary>Gives every animated property of the controller a value in every clip, so no clip inherits a pose from the last one.</summary>
    static void Settle(Controller ctrl, Dictionary<(string, string), float> rest)
    {
        // A curve the clip already has is left alone; otherwise the resting value is set as a
        // single key at time 0. Only properties listed in rest are covered, so a newly animated
        // property needs an entry there too.
        foreach (var clip in ctrl.Clips)
            foreach (var ((path, prop), v) in rest)
                if (!clip.Curves.Any(c => c.Path == path && c.Property == prop))
                    clip.Step(path, prop, 0, v);
    }

    /// <summary>Merges several strikes' spark bursts into one set of curves per spark (one curve per property per clip).</summary>
    static void SparkBursts(Clip clip, string group, int count, float[] times, float reach, float baseAngle = -90)
    {
        for (int i = 0; i < count; i++)
        {
            // Spreads the sparks around baseAngle and nudges alternate ones by 8 degrees to break
            // up the even fan. For six sparks the steps are 25 degrees, so the first flies at
            // -144.5 and the last at -35.5. Negative y is up, so -90 points straight up.
            float ang = baseAngle + (i - (count - 1) / 2f) * 150f / count + (i % 2 == 0 ? 8 : -8);
            float rad = ang * MathF.PI / 180;
            // A fixed pattern instead of random lengths, so each build gives the same result: six
            // sparks reach 0.7, 0.85, 1, 0.775, 0.925 and 0.7 of the full distance.
            float len = reach * (0.7f + 0.3f * ((i * 7) % 5) / 4f);
            // Flat lists of time and value pairs, each opening with the key (0, 0).
            var x = new List<float> { 0, 0 };
            var y = new List<float> { 0, 0 };
            var a = new List<float> { 0, 0 };
            // Times must ascend and lie more than 0.281 apart, or the keys of one burst run into
            // the next.
            foreach (float t in times)
            {
                // The spark jumps home one thousandth after its alpha reaches 0, so the return is
                // not seen. Without that key it would drift back slowly towards the next strike.
                x.AddRange([t, 0, t + 0.28f, MathF.Cos(rad) * len, t + 0.281f, 0]);
                // The extra 14 pulls the end of the flight down, like a little gravity.
                y.AddRange([t, 0, t + 0.28f, MathF.Sin(rad) * len + 14, t + 0.281f, 0]);
                // The zero just before t keeps the spark dark until the strike; without it alpha
                // would climb all the way from the previous key.
                a.AddRange([t - 0.001f, 0, t, 1, t + 0.28f, 0]);
            }
            // The group must already hold children named s0 up to count - 1.
            string p = $"{group}/s{i}";
            clip.Step(p, "rotation", 0, ang);
            clip.Curve(p, "x", [.. x]);
            clip.Curve(p, "y", [.. y]);
            clip.Curve(p, "alpha", [.. a]);
        }
    }

    // ---- reinforcement anvil ----

    const float Raised = 40, BladeY = -65;
    /// <summary>
    /// Where the hammer meets the blade, relative to the rig's centre. Both the hammer's position
    /// and the spark group are derived from it, so they move together.
    /// </summary>
    static readonly Vector2 Impact = new(-10, -72);

    /// <summary>
    /// Builds the anvil scene, then four clips chosen by the status number. The success, unchanged
    /// and failure clips share the three-strike opening and differ in what follows the last blow.
    /// </summary>
    public static (Rig Rig, Controller Ctrl) Anvil(AtlasBuilder smith)
    {
        var rig = new Rig("AnvilRig", smith, new Vector2(440, 420), new Vector2(0.5f, 0.5f));
        var r = rig.Root;
        r.Add(rig.Img("flash", "flash_gold", 0, BladeY));
        r.Add(rig.Img("burst", "burst", 0, BladeY));
        // Anvil, blade, glow and crack share a group so that the failure clip can shake them as
        // one while the hammer stays put.
        var work = r.Add(Rig.Group("work", 0, 0));
        work.Add(rig.Img("anvil", "anvil", 0, 110));
        work.Add(rig.Img("blade", "blade", -10, -56));
        work.Add(rig.Img("bladeGlow", "blade_glow", -5, BladeY));
        var crack = work.Add(rig.Img("crack", "crack", -2, BladeY));
        // Hidden through the active flag, not alpha; the failure clip switches it on.
        crack.Active = false;
        var hammer = r.Add(rig.Img("hammer", "hammer", Impact.X + 160, Impact.Y - 34));
        hammer.Rotation = Raised;
        var sparks = r.Add(Rig.Group("sparks", Impact.X, Impact.Y));
        for (int i = 0; i < 6; i++) sparks.Add(rig.Img($"s{i}", "spark", 0, 0)).Alpha = 0;
        var stars = r.Add(Rig.Group("stars", 0, BladeY));
        for (int i = 0; i < 4; i++) stars.Add(rig.Img($"t{i}", "star", 0, 0)).Alpha = 0;
        var smoke = r.Add(Rig.Group("smoke", 0, BladeY));
        for (int i = 0; i < 3; i++) smoke.Add(rig.Img($"p{i}", "smoke", 0, 0)).Alpha = 0;
        var shards = r.Add(Rig.Group("shards", 0, BladeY));
        for (int i = 0; i < 3; i++) shards.Add(rig.Img($"h{i}", "shard", 0, 0)).Alpha = 0;
        r.Add(rig.Img("failFlash", "flash_red", 0, BladeY)).Alpha = 0;
        // These are flash and burst, found by the order in which they were added. Adding another
        // child ahead of them would make the wrong nodes transparent.
        r.Children[0].Alpha = 0;
        r.Children[1].Alpha = 0;

        var ctrl = new Controller("anvil", "smith");
        ctrl.Parameters.Add(("status", "int", null));

        var idle = ctrl.State("idle", new Clip("idle", 2f, true));
        // First and last values match, so the two-second loop has no visible jump.
        idle.Smooth("work/bladeGlow", "alpha", 0, 0.35f, 1, 0.55f, 2, 0.35f);

        var success = ctrl.State("success", new Clip("success", 2.6f, false));
        // The last blow lands at 1.35, and the flash and burst wait until 1.55, when the hammer is
        // already lifting away.
        Strikes(success, [0.35f, 0.85f, 1.35f], 2.6f);
        success.Curve("work/bladeGlow", "alpha", 0, 0.35f, 0.4f, 0.55f, 1.4f, 0.8f, 1.7f, 0.8f, 2.2f, 0);
        success.Curve("flash", "alpha", 0, 0, 1.55f, 0, 1.7f, 1, 2.4f, 0);
        // Holding the small size until 1.55 makes the growth start with the fade-in; without the
        // second key it would begin at time 0.
        success.Curve("flash", "scaleX", 0, 0.4f, 1.55f, 0.4f, 1.8f, 1.8f);
        success.Curve("flash", "scaleY", 0, 0.4f, 1.55f, 0.4f, 1.8f, 1.8f);
        success.Curve("burst", "alpha", 0, 0, 1.55f, 0, 1.7f, 1, 2.5f, 0);
        success.Curve("burst", "rotation", 0, 0, 1.55f, 0, 2.6f, 45);
        success.Curve("burst", "scaleX", 0, 0.5f, 1.55f, 0.5f, 2.2f, 1.4f);
        success.Curve("burst", "scaleY", 0, 0.5f, 1.55f, 0.5f, 2.2f, 1.4f);
        for (int i = 0; i < 4; i++)
        {
            // Stars start 0.15 apart and fan out to x -70, -22, 26 and 74, each from 0.3 of that
            // distance. Even ones rise 110 and odd ones 140.
            float t0 = 1.6f + i * 0.15f, x = -70 + i * 48;
            success.Curve($"stars/t{i}", "alpha", 0, 0, t0, 0, t0 + 0.15f, 1, t0 + 0.7f, 0);
            success.Curve($"stars/t{i}", "x", 0, x * 0.3f, t0, x * 0.3f, t0 + 0.7f, x);
            success.Curve($"stars/t{i}", "y", 0, 0, t0, 0, t0 + 0.7f, -110 - (i % 2) * 30);
            success.Curve($"stars/t{i}", "rotation", 0, 0, t0, 0, t0 + 0.7f, 90);
            success.Curve($"stars/t{i}", "scaleX", 0, 0.6f, t0, 0.6f, t0 + 0.25f, 1.8f, t0 + 0.7f, 1.2f);
            success.Curve($"stars/t{i}", "scaleY", 0, 0.6f, t0, 0.6f, t0 + 0.25f, 1.8f, t0 + 0.7f, 1.2f);
        }
        // The event time repeats the clip length, so change both together.
        success.Event(2.6f, "EndShow");

        var unchanged = ctrl.State("unchanged", new Clip("unchanged", 2.2f, false));
        Strikes(unchanged, [0.35f, 0.85f, 1.35f], 2.2f);
        // The glow ends dimmer than at rest but not out. This clip has no flash or burst curves,
        // so Settle keeps those invisible.
        unchanged.Curve("work/bladeGlow", "alpha", 0, 0.35f, 0.4f, 0.55f, 1.4f, 0.55f, 2.0f, 0.2f);
        for (int i = 0; i < 3; i++)
        {
            // Puffs follow the last blow at 1.45, 1.57 and 1.69, spreading sideways by 1.3 as they
            // rise and grow.
            float t0 = 1.45f + i * 0.12f, x = -40 + i * 40;
            unchanged.Curve($"smoke/p{i}", "alpha", 0, 0, t0, 0, t0 + 0.15f, 0.8f, t0 + 0.6f, 0);
            unchanged.Curve($"smoke/p{i}", "x", 0, x, t0 + 0.6f, x * 1.3f);
            unchanged.Curve($"smoke/p{i}", "y", 0, 0, t0, 0, t0 + 0.6f, -70);
            unchanged.Curve($"smoke/p{i}", "scaleX", 0, 0.6f, t0, 0.6f, t0 + 0.6f, 1.3f);
            unchanged.Curve($"smoke/p{i}", "scaleY", 0, 0.6f, t0, 0.6f, t0 + 0.6f, 1.3f);
        }
        unchanged.Event(2.2f, "EndShow");

        var failure = ctrl.State("failure", new Clip("failure", 2.4f, false));
        // The last blow comes at 1.3 here, not 1.35. The crack, red flash, shake and shards all
        // start at that same 1.3 and must move with it.
        Strikes(failure, [0.35f, 0.85f, 1.3f], 2.4f);
        failure.Curve("work/bladeGlow", "alpha", 0, 0.35f, 0.4f, 0.55f, 1.3f, 0.8f, 1.5f, 0);
        // A stepped curve, since active is on or off and has no meaning in between.
        failure.Step("work/crack", "active", 0, 0, 1.3f, 1);
        failure.Curve("failFlash", "alpha", 0, 0, 1.3f, 0, 1.4f, 1, 1.9f, 0);
        failure.Curve("failFlash", "scaleX", 0, 0.8f, 1.3f, 0.8f, 1.6f, 2.2f);
        failure.Curve("failFlash", "scaleY", 0, 0.8f, 1.3f, 0.8f, 1.6f, 2.2f);
        // A dying shake: -7, 6, -4, 3, then 0, one swing each 0.06 seconds.
        failure.Curve("work", "x", 0, 0, 1.3f, 0, 1.36f, -7, 1.42f, 6, 1.48f, -4, 1.54f, 3, 1.6f, 0);
        // For each shard: sideways travel, height of the arc's peak, and total spin in degrees.
        var dirs = new[] { (-120f, -90f, -280f), (30f, -130f, 320f), (130f, -60f, 400f) };
        for (int i = 0; i < 3; i++)
        {
            var (dx, dy, spin) = dirs[i];
            failure.Curve($"shards/h{i}", "alpha", 0, 0, 1.3f, 0, 1.31f, 1, 1.85f, 1, 2.0f, 0);
            failure.Curve($"shards/h{i}", "x", 0, 0, 1.3f, 0, 1.9f, dx);
            // Up to dy by 1.55, then 90 down again by 1.9. The first shard peaks at -90 and falls
            // back to 0, while its sideways motion runs on evenly.
            failure.Curve($"shards/h{i}", "y", 0, 0, 1.3f, 0, 1.55f, dy, 1.9f, dy + 90);
            failure.Curve($"shards/h{i}", "rotation", 0, 0, 1.3f, 0, 1.9f, spin);
        }
        for (int i = 0; i < 3; i++)
        {
            float t0 = 1.4f + i * 0.12f, x = -50 + i * 50;
            failure.Curve($"smoke/p{i}", "alpha", 0, 0, t0, 0, t0 + 0.15f, 0.9f, t0 + 0.8f, 0);
            failure.Curve($"smoke/p{i}", "x", 0, x, t0 + 0.8f, x * 1.4f);
            failure.Curve($"smoke/p{i}", "y", 0, 0, t0, 0, t0 + 0.8f, -90);
            failure.Curve($"smoke/p{i}", "scaleX", 0, 0.7f, t0, 0.7f, t0 + 0.8f, 1.5f);
            failure.Curve($"smoke/p{i}", "scaleY", 0, 0.7f, t0, 0.7f, t0 + 0.8f, 1.5f);
        }
        failure.Event(2.4f, "EndShow");

        // The numbers are the contract with whoever sets status. Every state is reachable from any
        // other, so idle also needs its own value, 0.
        foreach (var (state, v) in new[] { ("idle", 0), ("success", 1), ("unchanged", 2), ("failure", 3) })
            ctrl.Transitions.Add(new TransitionDef("any", state, [("status", "equals", v)]));

        // The pose for properties that a clip does not animate itself. It must cover everything
        // any clip here touches; otherwise, for example, the shake offset or the crack could carry
        // over into the next state.
        var rest = new Dictionary<(string, string), float>
        {
            [("hammer", "rotation")] = Raised, [("work", "x")] = 0, [("work/crack", "active")] = 0, [("work/bladeGlow", "alpha")] = 0.35f,
            [("flash", "alpha")] = 0, [("flash", "scaleX")] = 1, [("flash", "scaleY")] = 1,
            [("burst", "alpha")] = 0, [("burst", "rotation")] = 0, [("burst", "scaleX")] = 1, [("burst", "scaleY")] = 1,
            [("failFlash", "alpha")] = 0, [("failFlash", "scaleX")] = 1, [("failFlash", "scaleY")] = 1,
        };
        for (int i = 0; i < 6; i++) { rest[($"sparks/s{i}", "alpha")] = 0; rest[($"sparks/s{i}", "x")] = 0; rest[($"sparks/s{i}", "y")] = 0; rest[($"sparks/s{i}", "rotation")] = 0; }
        for (int i = 0; i < 4; i++) { rest[($"stars/t{i}", "alpha")] = 0; rest[($"stars/t{i}", "x")] = 0; rest[($"stars/t{i}", "y")] = 0; rest[($"stars/t{i}", "rotation")] = 0; rest[($"stars/t{i}", "scaleX")] = 1; rest[($"stars/t{i}", "scaleY")] = 1; }
        for (int i = 0; i < 3; i++)
        {
            rest[($"smoke/p{i}", "alpha")] = 0; rest[($"smoke/p{i}", "x")] = 0; rest[($"smoke/p{i}", "y")] = 0; rest[($"smoke/p{i}", "scaleX")] = 1; rest[($"smoke/p{i}", "scaleY")] = 1;
            rest[($"shards/h{i}", "alpha")] = 0; rest[($"shards/h{i}", "x")] = 0; rest[($"shards/h{i}", "y")] = 0; rest[($"shards/h{i}", "rotation")] = 0;
        }
        Settle(ctrl, rest);
        return (rig, ctrl);
    }

    /// <summary>The hammer swings down to the blade at each time, with sparks, and rests raised at the end.</summary>
    static void Strikes(Clip clip, float[] times, float length)
    {
        // For a blow at 0.35 the keys are 48 degrees at 0.15 as wind-up, 0 at 0.35 on impact and
        // 20 at 0.49 as rebound. The next wind-up takes over from there, so blows must be more
        // than 0.34 apart.
        var keys = new List<float> { 0, Raised };
        foreach (float t in times) keys.AddRange([t - 0.2f, Raised + 8, t, 0, t + 0.14f, 20]);
        // The hammer is back up 0.45 after the last blow and stays there, so length must exceed
        // that time. An empty times array would throw here.
        keys.AddRange([times[^1] + 0.45f, Raised, length, Raised]);
        clip.Smooth("hammer", "rotation", [.. keys]);
        SparkBursts(clip, "sparks", 6, times, 70);
    }

    // ---- repair smith ----

    // At rest the hammer lies on the piece; anywhere lower it would sink into the anvil.
    const float ArmHit = -8.6f, ArmRest = ArmHit - 3, ArmUp = -100;

    /// <summary>
    /// Builds the smith at his anvil and a three-state cycle on the repair flag: idle, a hammering
    /// loop while it is on, and a closing blow once it goes off.
    /// </summary>
    public static (Rig Rig, Controller Ctrl) Hammer(AtlasBuilder smith)
    {
        var rig = new Rig("HammerRig", smith, new Vector2(440, 360), new Vector2(0.5f, 1f));
        var r = rig.Root;
        var anvil = r.Add(rig.Img("anvil", "anvil", 70, 0));
        anvil.Scale = new Vector2(0.7f, 0.7f);
        var piece = r.Add(rig.Img("piece", "repair_piece", 60, -116));
        piece.Scale = new Vector2(0.6f, 0.6f);
        r.Add(rig.Img("body", "smith_body", -80, 0));
        var arm = r.Add(rig.Img("arm", "smith_arm", -84, -164));
        // The same angle that the idle clip starts from, so the static layout matches the first
        // frame.
        arm.Rotation = ArmRest;
        var sparks = r.Add(Rig.Group("sparks", 60, -152));
        for (int i = 0; i < 6; i++) sparks.Add(rig.Img($"s{i}", "spark", 0, 0)).Alpha = 0;
        var shine = r.Add(rig.Img("shine", "star", 74, -146));
        shine.Alpha = 0;

        var ctrl = new Controller("hammer", "smith");
        ctrl.Parameters.Add(("repair", "bool", null));

        var idle = ctrl.State("idle", new Clip("idle", 2f, true));
        idle.Smooth("body", "scaleY", 0, 1, 1, 1.015f, 2, 1);
        // The arm lifts by 3 and turns by 4 degrees in time with the body's slight stretch, so the
        // two read as one breath.
        idle.Smooth("arm", "rotation", 0, ArmRest, 1, ArmRest - 4, 2, ArmRest);
        idle.Smooth("arm", "y", 0, -164, 1, -167, 2, -164);

        var work = ctrl.State("hammering", new Clip("hammering", 0.6f, true));
        // The blow falls on the loop's seam: the arm starts and ends at ArmHit and is highest at
        // 0.32, so each repeat is one stroke of 0.6 seconds.
        work.Smooth("arm", "rotation", 0, ArmHit, 0.12f, -40, 0.32f, ArmUp, 0.5f, -30, 0.6f, ArmHit);
        work.Curve("body", "scaleY", 0, 0.985f, 0.3f, 1.01f, 0.6f, 0.985f);
        // Starts 2 units lower than the loop ends, so the piece is knocked down on each blow and
        // springs back within 0.06.
        work.Curve("piece", "y", 0, -114, 0.06f, -116, 0.6f, -116);
        // Just after zero, because SparkBursts puts a key 0.001 before the strike, which would
        // otherwise fall at a negative time.
        SparkBursts(work, "sparks", 6, [0.001f], 60);

        var finish = ctrl.State("finish", new Clip("finish", 1.4f, false));
        // Opens in mid-swing at -40, as the clip can follow any moment of the hammering loop. It
        // winds up to -110, hits at 0.5 together with the sparks, and ends with the arm held high
        // at -120.
        finish.Smooth("arm", "rotation", 0, -40, 0.3f, ArmUp - 10, 0.5f, ArmHit, 0.65f, -20, 1.1f, ArmUp - 20, 1.4f, ArmUp - 20);
        finish.Curve("body", "scaleY", 0, 1, 0.5f, 0.98f, 1.1f, 1.03f, 1.4f, 1.03f);
        SparkBursts(finish, "sparks", 6, [0.5f], 80);
        // The shine waits until just after the blow at 0.5 and is gone before the clip ends.
        finish.Curve("shine", "alpha", 0, 0, 0.55f, 0, 0.7f, 1, 1.3f, 0);
        finish.Curve("shine", "scaleX", 0, 0.5f, 0.55f, 0.5f, 0.8f, 1.6f, 1.3f, 0.8f);
        finish.Curve("shine", "scaleY", 0, 0.5f, 0.55f, 0.5f, 0.8f, 1.6f, 1.3f, 0.8f);
        finish.Curve("shine", "rotation", 0, 0, 0.55f, 0, 1.3f, 90);
        finish.Event(1.4f, "CheckResultToRepair");

        ctrl.Transitions.Add(new TransitionDef("idle", "hammering", [("repair", "if", 0)]));
        ctrl.Transitions.Add(new TransitionDef("hammering", "finish", [("repair", "ifNot", 0)]));
        // At the end of the closing strike, hammering resumes if repair is on again. The
        // unconditional way back to idle comes second, since it would match in either case.
        ctrl.Transitions.Add(new TransitionDef("finish", "hammering", [("repair", "if", 0)], 1f));
        ctrl.Transitions.Add(new TransitionDef("finish", "idle", [], 1f));

        // The arm and piece heights repeat the positions given in the layout above, so a change to
        // one needs the other.
        var rest = new Dictionary<(string, string), float>
        {
            [("arm", "rotation")] = ArmRest, [("arm", "y")] = -164, [("body", "scaleY")] = 1, [("piece", "y")] = -116,
            [("shine", "alpha")] = 0, [("shine", "scaleX")] = 1, [("shine", "scaleY")] = 1, [("shine", "rotation")] = 0,
        };
        for (int i = 0; i < 6; i++) { rest[($"sparks/s{i}", "alpha")] = 0; rest[($"sparks/s{i}", "x")] = 0; rest[($"sparks/s{i}", "y")] = 0; rest[($"sparks/s{i}", "rotation")] = 0; }
        Settle(ctrl, rest);
        return (rig, ctrl);
    }

    // ---- combination effect ----

    public static (Rig Rig, Controller Ctrl) Combine(AtlasBuilder smith)
    {
        var rig = new Rig("CombineEffect", smith, new Vector2(320, 320), new Vector2(0.5f, 0.5f));
        var r = rig.Root;
        r.Add(rig.Img("glow", "fx_glow", 0, 0));
        r.Add(rig.Img("swirlA", "fx_swirl", 0, 0));
        var b = r.Add(rig.Img("swirlB", "fx_swirl2", 0, 0));
        // No clip animates this scale, so the layout value holds throughout.
        b.Scale = new Vector2(0.8f, 0.8f);
        r.Add(rig.Img("ring", "fx_ring", 0, 0));
        var orbit = r.Add(Rig.Group("orbit", 0, 0));
        for (int i = 0; i < 6; i++)
        {
            // Six orbs at 60-degree steps on a circle of radius 112; the second sits at about (56,
            // 97). Turning the group carries them all around.
            float a = i * MathF.Tau / 6;
            orbit.Add(rig.Img($"o{i}", "fx_orb", MathF.Cos(a) * 112, MathF.Sin(a) * 112));
        }
        var stars = r.Add(Rig.Group("stars", 0, 0));
        var starPos = new[] { (-70f, -60f), (80f, -40f), (-40f, 80f), (60f, 70f) };
        for (int i = 0; i < 4; i++) stars.Add(rig.Img($"k{i}", "star", starPos[i].Item1, starPos[i].Item2)).Alpha = 0;
        r.Add(rig.Img("flash", "flash_white", 0, 0)).Alpha = 0;

        var ctrl = new Controller("combine", "smith");
        ctrl.Parameters.Add(("flash", "trigger", null));
        var swirl = ctrl.State("swirl", new Clip("swirl", 2.4f, true));
        // The two swirls turn against each other. The first swirl and the orbit make one full turn
        // per loop, so they end where they began.
        swirl.Curve("swirlA", "rotation", 0, 0, 2.4f, -360);
        swirl.Curve("swirlB", "rotation", 0, 0, 2.4f, 540);
        swirl.Curve("orbit", "rotation", 0, 0, 2.4f, 360);
        swirl.Smooth("glow", "scaleX", 0, 0.9f, 1.2f, 1.1f, 2.4f, 0.9f);
        swirl.Smooth("glow", "scaleY", 0, 0.9f, 1.2f, 1.1f, 2.4f, 0.9f);
        swirl.Smooth("ring", "scaleX", 0, 1, 0.6f, 1.06f, 1.2f, 1, 1.8f, 1.06f, 2.4f, 1);
        swirl.Smooth("ring", "scaleY", 0, 1, 0.6f, 1.06f, 1.2f, 1, 1.8f, 1.06f, 2.4f, 1);
        swirl.Smooth("ring", "alpha", 0, 0.7f, 1.2f, 1, 2.4f, 0.7f);
        for (int i = 0; i < 4; i++)
        {
            // Each star owns one 0.6 slot, and four slots fill the 2.4 loop, so one twinkle
            // follows another. Where a slot touches either end of the clip, two keys share a time,
            // but both are 0.
            float t0 = i * 0.6f;
            swirl.Curve($"stars/k{i}", "alpha", 0, 0, t0, 0, t0 + 0.3f, 1, t0 + 0.6f, 0, 2.4f, 0);
            swirl.Curve($"stars/k{i}", "scaleX", 0, 0.4f, t0, 0.4f, t0 + 0.3f, 1.1f, t0 + 0.6f, 0.4f);
            swirl.Curve($"stars/k{i}", "scaleY", 0, 0.4f, t0, 0.4f, t0 + 0.3f, 1.1f, t0 + 0.6f, 0.4f);
        }
        var flash = ctrl.State("flash", new Clip("flash", 0.8f, false));
        flash.Curve("flash", "alpha", 0, 0, 0.1f, 1, 0.8f, 0);
        flash.Curve("flash", "scaleX", 0, 0.5f, 0.8f, 2f);
        flash.Curve("flash", "scaleY", 0, 0.5f, 0.8f, 2f);
        // The ring and orbit grow from their normal size while fading to nothing, which gives the
        // burst outwards.
        flash.Curve("ring", "scaleX", 0, 1, 0.8f, 1.8f);
        flash.Curve("ring", "scaleY", 0, 1, 0.8f, 1.8f);
        flash.Curve("ring", "alpha", 0, 1, 0.8f, 0);
        flash.Curve("swirlA", "rotation", 0, 0, 0.8f, -240);
        flash.Curve("swirlB", "rotation", 0, 0, 0.8f, 360);
        flash.Curve("orbit", "rotation", 0, 0, 0.8f, 240);
        flash.Curve("orbit", "scaleX", 0, 1, 0.8f, 1.6f);
        flash.Curve("orbit", "scaleY", 0, 1, 0.8f, 1.6f);
        flash.Curve("orbit", "alpha", 0, 1, 0.8f, 0);
        ctrl.Transitions.Add(new TransitionDef("any", "flash", [("flash", "if", 0)], null, true));
        // No condition, so the loop always comes back once the flash has played.
        ctrl.Transitions.Add(new TransitionDef("flash", "swirl", [], 1f));
        // Rotations and the ring's scale are absent because both clips carry their own curves for
        // them. The orbit's entries matter most: the flash leaves it large and transparent, and
        // these values bring it back in the swirl.
        var rest = new Dictionary<(string, string), float>
        {
            [("flash", "alpha")] = 0, [("flash", "scaleX")] = 1, [("flash", "scaleY")] = 1, [("orbit", "scaleX")] = 1, [("orbit", "scaleY")] = 1, [("orbit", "alpha")] = 1,
            [("glow", "scaleX")] = 1, [("glow", "scaleY")] = 1, [("ring", "alpha")] = 1,
        };
        for (int i = 0; i < 4; i++) { rest[($"stars/k{i}", "alpha")] = 0; rest[($"stars/k{i}", "scaleX")] = 1; rest[($"stars/k{i}", "scaleY")] = 1; }
        Settle(ctrl, rest);
        return (rig, ctrl);
    }

    // ---- the village guide ----

    public static (Rig Rig, Controller Ctrl) OldMan(AtlasBuilder village)
    {
        // A single sprite on the root, with no child nodes, so the empty path in the clip below
        // means the root itself.
        var rig = new Rig("OldMan", village, new Vector2(Npcs.OldManW, Npcs.OldManH), new Vector2(0.5f, 1f));
        var e = village["oldman_0"];
        rig.Root.Sprite = e;
        rig.Root.AtlasName = village.Name;
        var ctrl = new Controller("oldman", "village");
        var idle = ctrl.State("idle", new Clip("idle", 2.4f, true));
        // Each picture holds until the next time, and the last one from 2.1 until the loop ends at
        // 2.4. Frame 2 appears on both sides of frame 3, which shows for only 0.15 seconds. With
        // one clip and no other animated property, there is nothing for Settle to do.
        idle.Sprites("", (0f, "oldman_0"), (0.45f, "oldman_1"), (0.9f, "oldman_2"), (1.35f, "oldman_3"), (1.5f, "oldman_2"), (1.8f, "oldman_4"), (2.1f, "oldman_5"));
        return (rig, ctrl);
    }
}
