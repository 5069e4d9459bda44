/*
 * Holds the fixed description that an Animator plays; current values and the current state are
 * kept by the Animator. States and parameters are found by case-sensitive name, and transitions
 * keep the order in which they were added. Add all parameters before giving the controller to an
 * Animator, which sizes its value array at that moment.
 */
namespace Vastrel.Engine.Animation;

public enum ParameterType { Int, Bool, Float, Trigger }

public enum ConditionMode { Equals, NotEqual, Greater, Less, If, IfNot }

public readonly record struct Condition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>
/// A move between states. <see cref="From"/> null means any state. With an exit time the
/// transition waits until the source state's normalized time reaches it.
/// </summary>
public sealed record Transition(string? From, string To, Condition[] Conditions, float? ExitTime = null, bool CanTransitionToSelf = false);

/// <summary>
/// Speed is multiplied by Animator.Speed, so 2 here and 2 there play at four times the rate.
/// </summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, float Speed = 1f);

/// <summary>A state machine of clips: states, typed parameters and the transitions between them.</summary>
public sealed class AnimatorController
{
    readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    /// <summary>
    /// The index is the parameter's slot in each Animator's value array.
    /// </summary>
    readonly Dictionary<string, (int index, ParameterType type, float initial)> parameters = new(StringComparer.Ordinal);
    readonly List<Transition> transitions = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public string? DefaultState { get; set; }
    public IReadOnlyDictionary<string, AnimatorState> States => states;
    public IReadOnlyList<Transition> Transitions => transitions;
    public int ParameterCount => parameters.Count;

    public AnimatorController AddParameter(string name, ParameterType type, float initial = 0)
    {
        // A new name takes the next free index, the third one getting 2. Redefining a name keeps
        // its index, so the indexes run from 0 to the count less one without gaps.
        parameters[name] = (parameters.TryGetValue(name, out var p) ? p.index : parameters.Count, type, initial);
        return this;
    }

    public AnimatorController AddState(AnimatorState s)
    {
        states[s.Name] = s;
        // The first state added becomes the default unless one is already set.
        DefaultState ??= s.Name;
        return this;
    }

    public AnimatorController AddTransition(Transition t)
    {
        transitions.Add(t);
        return this;
    }

    public bool TryGetParameter(string name, out int index, out ParameterType type)
    {
        if (parameters.TryGetValue(name, out var p)) { index = p.index; type = p.type; return true; }
        index = -1; type = default; return false;
    }

    /// <summary>
    /// Each entry carries its index, so callers need not rely on the dictionary's order.
    /// </summary>
    internal IEnumerable<(int index, ParameterType type, float initial)> ParameterDefaults => parameters.Values;
}
