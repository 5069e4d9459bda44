using Vastrel.Engine.Animation;
using Vastrel.Engine.Scenes;

namespace Vastrel.Game.Shell;

/// <summary>The marker over the selected item: pulses while its "isChosen" parameter is on.</summary>
public sealed class ChoiceSign : Component
{
    public const string AnimationName = "Anim/choice";
    public const string ChosenParameter = "isChosen";

    public Animator? animator { get; private set; }

    protected override void Awake()
    {
        animator = Node.GetComponent<Animator>();
        if (animator is null && Node.Host is { } host && host.Resources.TryLoadText(AnimationName, out var json))
        {
            // The animator binds its curves to the node, so it is on the node before it gets its controller.
            animator = Node.AddComponent<Animator>();
            animator.Controller = AnimationLoader.LoadController(json);
        }
        // Off as the scene loads; the sign's node is hidden then, so this cannot wait for its first frame.
        SetChosen(false);
    }

    protected override bool WantsUpdate => false;

    public void SetChosen(bool b) => animator?.SetBool(ChosenParameter, b);

    public bool IsChosen => animator?.GetBool(ChosenParameter) ?? false;
}
