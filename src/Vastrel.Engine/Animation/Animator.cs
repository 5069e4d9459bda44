/*
 * Runs an AnimatorController's state machine for one node. Update passes the frame time to Step,
 * which moves time forward, raises events through Fire, writes the pose through Apply and then
 * tests transitions. Play and taken transitions both go through Enter, which looks up the target
 * nodes once, so that Apply can use them by the index of the curve or sprite track. Parameter
 * values and playback state live here and not in the controller, so several animators can share
 * one. An event handler may switch state in mid-step, and Step must then stop without touching the
 * new state's time.
 */
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;

namespace Vastrel.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its node: advances the current state's clip,
/// drives the curves and sprite tracks of the nodes below, raises the clip's events as playback
/// passes them (each exactly once per pass, in time order, also across a loop's wrap and at the
/// clip's very end), and follows transitions when their conditions hold.
/// </summary>
public sealed class Animator : Component
{
    AnimatorController? controller;
    /// <summary>
    /// Indexed by the controller's parameter index. All types are stored as floats, with bools and
    /// triggers as 0 or 1.
    /// </summary>
    float[] values = [];
    AnimatorState? state;
    float time;
    /// <summary>
    /// True from Enter until the next Step. It lets an event exactly at the entry time fire, which
    /// the open lower bound in Fire would otherwise leave out.
    /// </summary>
    bool firstStep;
    /// <summary>
    /// Target arrays only grow, so they can be longer than the current clip needs; loop over the
    /// clip's counts, not these lengths. A null entry means the path or component was not found.
    /// </summary>
    Node?[] curveTargets = [];
    Image?[] spriteTargets = [];
    /// <summary>
    /// The key index last applied per sprite track, so that the resolver is called on a key change
    /// and not on each step.
    /// </summary>
    int[] spriteShown = [];

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            values = new float[value?.ParameterCount ?? 0];
            if (value is not null)
                foreach (var (i, _, initial) in value.ParameterDefaults) values[i] = initial;
            // Drops the old controller's state first, so without a default state the animator
            // stays idle until Play is called.
            state = null;
            if (value?.DefaultState is { } d) Play(d);
        }
    }

    /// <summary>Playback speed of every state (the battle's 2× and 4× buttons set this).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Resource lookup for sprite tracks; set by whoever builds the figure.</summary>
    public Func<string, Graphics.Sprite?>? SpriteResolver { get; set; }

    public AnimatorState? CurrentState => state;
    public string? CurrentStateName => state?.Name;
    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => time;
    /// <summary>
    /// Returns 1 with no state or an empty clip, so exit times up to 1 pass at once. A looping clip
    /// of positive length wraps at its end, so after a step it is below 1 and does not meet an exit
    /// time of 1.
    /// </summary>
    public float NormalizedTime => state is null || state.Clip.Length <= 0 ? 1f : time / state.Clip.Length;
    /// <summary>True when a non-looping clip has reached its end.</summary>
    public bool IsAtEnd => state is not null && !state.Clip.Loop && time >= state.Clip.Length;

    /// <summary>Raised for every clip event, after the node's message handlers ran.</summary>
    public event Action<Animator, AnimationEvent>? EventRaised;

    public void SetInteger(string name, int v) => Set(name, v);
    public void SetFloat(string name, float v) => Set(name, v);
    public void SetBool(string name, bool v) => Set(name, v ? 1 : 0);
    /// <summary>
    /// The trigger stays set until a transition that tests it is taken or ResetTrigger is called.
    /// </summary>
    public void SetTrigger(string name) => Set(name, 1);
    public void ResetTrigger(string name) => Set(name, 0);
    public int GetInteger(string name) => (int)Get(name);
    public bool GetBool(string name) => Get(name) != 0;
    public float GetFloat(string name) => Get(name);

    /// <summary>
    /// The parameter's declared type is not compared with the setter used; an unknown name or a
    /// missing controller throws.
    /// </summary>
    void Set(string name, float v)
    {
        if (controller is null || !controller.TryGetParameter(name, out var i, out _))
            throw new KeyNotFoundException($"Animator on '{Node?.Name}' has no parameter '{name}'");
        values[i] = v;
    }

    float Get(string name) =>
        controller is not null && controller.TryGetParameter(name, out var i, out _) ? values[i]
            : throw new KeyNotFoundException($"Animator on '{Node?.Name}' has no parameter '{name}'");

    /// <summary>Jumps straight to a state, restarting its clip.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        if (controller is null || !controller.States.TryGetValue(stateName, out var s))
            throw new KeyNotFoundException($"No animator state '{stateName}'");
        // The start is a fraction of the clip: 0.5 in a clip of 0.8 seconds starts at 0.4.
        Enter(s, normalizedTime * s.Clip.Length);
    }

    /// <summary>
    /// State and time are set before the two calls because both read them. Apply shows the new pose
    /// at once, while events at the entry time wait for the next Step.
    /// </summary>
    void Enter(AnimatorState s, float atTime)
    {
        state = s;
        time = atTime;
        firstStep = true;
        ResolveTargets();
        Apply();
    }

    /// <summary>
    /// Paths are resolved only on entering a state, so nodes added, renamed or moved later are not
    /// picked up until the next entry.
    /// </summary>
    void ResolveTargets()
    {
        if (state is null || Node is null) return;
        var clip = state.Clip;
        if (curveTargets.Length < clip.Curves.Length) curveTargets = new Node?[clip.Curves.Length];
        for (int i = 0; i < clip.Curves.Length; i++)
            curveTargets[i] = clip.Curves[i].Path.Length == 0 ? Node : Node.Find(clip.Curves[i].Path);
        if (spriteTargets.Length < clip.Sprites.Length)
        {
            spriteTargets = new Image?[clip.Sprites.Length];
            spriteShown = new int[clip.Sprites.Length];
        }
        for (int i = 0; i < clip.Sprites.Length; i++)
        {
            var n = clip.Sprites[i].Path.Length == 0 ? Node : Node.Find(clip.Sprites[i].Path);
            spriteTargets[i] = n?.GetComponent<Image>();
            // Clears the index left by the previous state, which could equal the new one and make
            // Apply skip the sprite.
            spriteShown[i] = -1;
        }
    }

    protected internal override void Update() => Step(Time.DeltaTime);

    /// <summary>Advances playback by <paramref name="dt"/> seconds (before <see cref="Speed"/>).</summary>
    public void Step(float dt)
    {
        if (state is null || controller is null) return;
        var s = state;
        var clip = s.Clip;
        float prev = time;
        bool includeStart = firstStep;
        // Cleared before any event is raised, because a handler may call Play, and the flag that
        // Enter then sets must survive this step.
        firstStep = false;
        float next = time + dt * Speed * s.Speed;

        // The length test also keeps the loop below finite, as subtracting 0 would never bring
        // next under the end.
        if (clip.Loop && clip.Length > 0)
        {
            while (next >= clip.Length)
            {
                // A long step can cross the end several times. With length 0.8, going from 0.7 to
                // 1.7 covers 0.7 to 0.8, then 0 to 0.8, then 0 to 0.1. Each full pass excludes its
                // end and the next includes 0, so the seam is not counted twice.
                if (!Fire(clip, prev, clip.Length, includeStart, includeEnd: false)) return;
                next -= clip.Length;
                prev = 0;
                includeStart = true;
            }
            // Set before the last Fire, so its handlers read the new StateTime and a state they
            // enter keeps its own time.
            time = next;
            if (!Fire(clip, prev, next, includeStart, includeEnd: true)) return;
        }
        else
        {
            time = MathF.Min(next, clip.Length);
            // Once the clip rests at its end there is nothing left to raise. includeStart still
            // lets a clip of length 0, or one entered at its end, raise the events at that moment.
            if (prev < clip.Length || includeStart)
                if (!Fire(clip, prev, time, includeStart, includeEnd: true)) return;
        }
        Apply();
        // Runs on each completed step, also while a finished clip holds its last pose, so a
        // parameter set later can still move the state on.
        CheckTransitions();
    }

    /// <summary>Raises the events in (from, to] (or [from, to] at a state's start). False when a handler changed the state.</summary>
    bool Fire(AnimationClip clip, float from, float to, bool includeStart, bool includeEnd)
    {
        var events = clip.Events;
        var before = state;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            // The open start and closed end give an event on a step boundary to one step only: at
            // 0.3 it fires in the step ending at 0.3, not in the one starting there.
            bool after = includeStart ? e.Time >= from : e.Time > from;
            bool upTo = includeEnd ? e.Time <= to : e.Time < to;
            if (!after || !upTo) continue;
            Node.SendMessage(e.FunctionName, e);
            EventRaised?.Invoke(this, e);
            // A handler that disables this animator ends the step too; later events, the pose and
            // transitions are then skipped.
            if (state != before || !IsActiveAndEnabled) return false;
        }
        return true;
    }

    void Apply()
    {
        if (state is null) return;
        var clip = state.Clip;
        for (int i = 0; i < clip.Curves.Length; i++)
        {
            var n = curveTargets[i];
            if (n is null) continue;
            var c = clip.Curves[i];
            float v = c.Evaluate(time);
            switch (c.Property)
            {
                case AnimatedProperty.PositionX: n.Position = n.Position with { X = v }; break;
                case AnimatedProperty.PositionY: n.Position = n.Position with { Y = v }; break;
                case AnimatedProperty.ScaleX: n.Scale = n.Scale with { X = v }; break;
                case AnimatedProperty.ScaleY: n.Scale = n.Scale with { Y = v }; break;
                case AnimatedProperty.Rotation: n.Rotation = v; break;
                case AnimatedProperty.Alpha: n.Alpha = v; break;
                // Curves carry floats, so 0.5 and above counts as active.
                case AnimatedProperty.Active: n.SetActive(v >= 0.5f); break;
            }
        }
        for (int i = 0; i < clip.Sprites.Length; i++)
        {
            var img = spriteTargets[i];
            if (img is null) continue;
            int idx = clip.Sprites[i].IndexAt(time);
            if (idx == spriteShown[i]) continue;
            // Recorded before the lookup, so a sprite that cannot be resolved leaves the image as
            // it is and is not asked for again until the key changes or the state is entered anew.
            spriteShown[i] = idx;
            img.Sprite = SpriteResolver?.Invoke(clip.Sprites[i].Keys[idx].sprite) ?? img.Sprite;
        }
    }

    void CheckTransitions()
    {
        if (controller is null || state is null) return;
        var list = controller.Transitions;
        // Any-state transitions take precedence, as they carry the commands (a new motion, a hit).
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                bool any = t.From is null;
                // The first pass looks only at any-state transitions, the second only at those
                // from the current state. Within a pass list order decides, and at most one
                // transition is taken per call.
                if (any != (pass == 0)) continue;
                if (!any && t.From != state.Name) continue;
                // Without this, a condition such as "state equals 1" would restart its target on
                // each step, since integers are not consumed.
                if (any && !t.CanTransitionToSelf && t.To == state.Name) continue;
                if (t.ExitTime is { } exit && NormalizedTime < exit) continue;
                if (!Holds(t.Conditions)) continue;
                ConsumeTriggers(t.Conditions);
                if (controller.States.TryGetValue(t.To, out var target)) Enter(target, 0);
                return;
            }
    }

    /// <summary>
    /// All conditions must hold, so an empty list is true. An unknown parameter makes the
    /// transition fail quietly instead of throwing.
    /// </summary>
    bool Holds(Condition[] conditions)
    {
        foreach (var c in conditions)
        {
            if (!controller!.TryGetParameter(c.Parameter, out var i, out _)) return false;
            float v = values[i];
            bool ok = c.Mode switch
            {
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Only the triggers tested by the transition being taken are cleared; ints, bools and floats
    /// keep their values.
    /// </summary>
    void ConsumeTriggers(Condition[] conditions)
    {
        foreach (var c in conditions)
            if (controller!.TryGetParameter(c.Parameter, out var i, out var type) && type == ParameterType.Trigger)
                values[i] = 0;
    }

    /// <summary>Re-evaluates transitions now, so a parameter set this frame takes effect before the next step.</summary>
    public void Evaluate() => CheckTransitions();
}
