/*
 * Runs a small two-state controller through the engine's Animator and checks its events,
 * transitions and curves. Make builds a figure on a test host with the Animator and a Listener on
 * one node, and a child node for the curve to move. The tests then set parameters and step time by
 * hand, so the results follow from the step sizes and not from a real clock. Events arrive as
 * lines in the Listener's log, whose order is part of what is checked.
 */
using Vastrel.Engine.Animation;
using Vastrel.Engine.Scenes;

namespace Vastrel.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// At 10 frames a second, attack's events on frames 2, 4 and 6 fall at 0.2, 0.4 and 0.6 s, the
    /// last one exactly on the clip's end. The expected values in the tests come from these
    /// numbers.
    /// </summary>
    const string Fighter = """
    { "name": "fighter", "frameRate": 10,
      "parameters": { "state": "int" },
      "default": "stand",
      "clips": [
        { "name": "stand", "length": 1.0, "loop": true,
          "events": [ { "frame": 0, "function": "Breath" } ],
          "curves": [ { "path": "body", "property": "y", "keys": [[0, 0], [0.5, -4], [1, 0]] } ] },
        { "name": "attack", "length": 0.6,
          "events": [ { "frame": 2, "function": "AttackDamage", "float": 0.3 },
                      { "frame": 4, "function": "AttackDamage", "float": 1.0 },
                      { "frame": 6, "function": "CheckNext" } ] } ],
      "states": { "stand": {}, "attack": { "clip": "attack" } },
      "transitions": [
        { "from": "any", "to": "attack", "conditions": [["state", "equals", 1]] },
        { "from": "attack", "to": "stand", "exitTime": 1.0, "conditions": [["state", "equals", 0]] } ] }
    """;

    sealed class Listener : Component
    {
        public readonly List<string> Log = new();
        protected internal override void Awake()
        {
            Handle("AttackDamage", e => Log.Add("hit " + ((AnimationEvent)e!).FloatParameter));
            Handle("CheckNext", () => Log.Add("next"));
            Handle("Breath", () => Log.Add("breath"));
        }
    }

    /// <summary>
    /// The child must be called "body", since the stand clip's curve finds its target by that path.
    /// </summary>
    static (Animator anim, Listener log, Node body) Make(TestHost t)
    {
        var n = t.Root.CreateChild("figure");
        var body = n.CreateChild("body");
        var log = n.AddComponent<Listener>();
        var anim = n.AddComponent<Animator>();
        anim.Controller = AnimationLoader.LoadController(Fighter);
        return (anim, log, body);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]   // one event per step
    [InlineData(0.25f)]  // several events inside one step, in order
    public void Attack_events_fire_once_each_in_order_whatever_the_step(float step)
    {
        using var t = new TestHost();
        var (anim, log, _) = Make(t);
        anim.Step(0); // enter the default state
        // Drops any Breath raised on entering stand, so the log holds the attack alone.
        log.Log.Clear();
        anim.SetInteger("state", 1);
        // Takes the transition without advancing time, so the attack starts from its beginning.
        anim.Evaluate();
        Assert.Equal("attack", anim.CurrentStateName);
        // Forty steps of 1/60 s make 0.67 s, just past the 0.6 s clip; the larger steps run far
        // beyond it. "state" is still 1 all the while, so the three entries also show that the
        // transition from "any" does not restart the attack.
        for (int i = 0; i < 40; i++) anim.Step(step);
        Assert.Equal(["hit 0.3", "hit 1", "next"], log.Log);
        Assert.True(anim.IsAtEnd);
        anim.SetInteger("state", 0);
        anim.Step(step);
        Assert.Equal("stand", anim.CurrentStateName);
    }

    [Fact]
    public void Looping_clip_raises_its_start_event_every_cycle_and_drives_curves()
    {
        using var t = new TestHost();
        var (anim, log, body) = Make(t);
        for (int i = 0; i < 25; i++) anim.Step(0.1f); // 2.5 cycles
        // The cycles begin at 0, 1 and 2 s, hence three. At 2.5 s the clip is at 0.5, where the
        // key is -4; the tolerance absorbs the rounding of 25 added steps.
        Assert.Equal(3, log.Log.Count(l => l == "breath"));
        Assert.True(MathF.Abs(body.Position.Y + 4) < 0.01f, $"t={anim.StateTime} y={body.Position.Y} state={anim.CurrentStateName}");
        anim.Speed = 2f;
        anim.Step(0.125f); // a quarter cycle at double speed: halfway back up
        Assert.Equal(-2f, body.Position.Y, 2);
    }

    [Fact]
    public void Unknown_parameter_is_an_error_not_a_silent_no_op()
    {
        using var t = new TestHost();
        var (anim, _, _) = Make(t);
        // The controller declares "state" and no "motion".
        Assert.Throws<KeyNotFoundException>(() => anim.SetInteger("motion", 3));
    }
}
