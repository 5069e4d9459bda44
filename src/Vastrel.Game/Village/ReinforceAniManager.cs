using Vastrel.Engine.Animation;
using Vastrel.Engine.Scenes;

namespace Vastrel.Game.Village;

/// <summary>
/// The anvil's animation by outcome: "status" 1 success, 2 unchanged, 3 failure, 0 idle. It stands
/// still between reinforcements; each outcome's clip ends by calling <see cref="EndShow"/>, which
/// hands the reply to the reinforcement screen.
/// </summary>
public sealed class ReinforceAniManager : Component
{
    public const string StatusParameter = "status";
    public const string EndEvent = "EndShow";

    public ReinforceManager? reinforceManager;
    public Animator? ani;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        ani ??= Node.GetComponent<Animator>();
        Handle(EndEvent, EndShow);
        Freeze();
    }

    protected override void Start() => Freeze();

    /// <summary>Plays the clip of <paramref name="status"/> (1 success, 2 unchanged, 3 failure).</summary>
    public void ShowAni(int status)
    {
        if (ani?.Controller is null)
        {
            // Without its art the outcome is shown at once.
            EndShow();
            return;
        }
        ani!.Speed = 1f;
        ani.SetInteger(StatusParameter, status);
        ani.Evaluate();
    }

    public void EndShow()
    {
        Freeze();
        reinforceManager?.ShowResultData();
    }

    void Freeze()
    {
        if (ani?.Controller is null) return;
        ani.SetInteger(StatusParameter, 0);
        ani.Speed = 0f;
    }
}
