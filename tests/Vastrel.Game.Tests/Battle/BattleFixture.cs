using Vastrel.Engine.Animation;
using Vastrel.Engine.Headless;
using Vastrel.Game.Battle;
using Vastrel.Game.Foundation;
using Vastrel.Game.Tests.Hero;

namespace Vastrel.Game.Tests.Battle;

/// <summary>What the turn machine asked of the screen, in order.</summary>
internal sealed class RecordingPresentation : IBattlePresentation
{
    public readonly List<int> Damages = new();
    /// <summary>Each floating word with the state the defender was set to when it appeared.</summary>
    public readonly List<(BattleController.MotionType type, int defenderState)> Texts = new();
    public readonly int[] Hp = new int[2];
    public readonly List<string> ErrorsShown = new();
    public int Result;
    public int SetFightersCalls;

    public void SetFighters(PlayerInfo left, PlayerInfo right, int battleMode)
    {
        SetFightersCalls++;
        Hp[0] = left.hp;
        Hp[1] = right.hp;
    }

    public void SetHp(int side, int hp) => Hp[side] = hp;
    public void ShowDamage(BattleAniController defender, int damage) => Damages.Add(damage);
    public void ShowMotionText(BattleAniController defender, BattleController.MotionType type) =>
        Texts.Add((type, defender.playerAni.GetInteger(BattleAniController.StateParameter)));
    public void ShowResult(int result, int battleMode, bool isReplay) => Result = result;
    public void ShowError(string message) => ErrorsShown.Add(message);
}

/// <summary>
/// A headless host with the shipped fighter art: a battle controller on a node of the scene, its
/// figures built by the real figure factory, the fight paced by the real clips' events.
/// </summary>
public abstract class BattleTestBase : IDisposable
{
    readonly Random savedRng = GameContext.Rng;
    internal readonly HeroHost H = new();
    internal readonly RecordingPresentation Shown = new();
    internal readonly BattleController Controller;

    protected BattleTestBase()
    {
        GameContext.Rng = new Random(11);
        BattleAniController.LoadOffsets(H.Host.Resources);
        var node = H.Root.CreateChild("BattleController", H.Host.CanvasSize / 2);
        Controller = node.AddComponent<BattleController>();
        Controller.presentation = Shown;
    }

    public void Dispose()
    {
        GameContext.Rng = savedRng;
        H.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs the clock until the fight is judged or stopped, then a little longer for stray events.</summary>
    internal void RunFight(double maxSeconds = 120)
    {
        H.Host.RunUntil(() => Controller.judgement != 0 || Controller.isStopped || H.Errors.Count > 0, maxSeconds, "the judgement");
        H.Host.Advance(3);
        Assert.Empty(H.Errors);
    }

    /// <summary>
    /// The figure's own state machine with one attack state's clip replaced: hits at the given
    /// frames of 30 per second and CheckNext at the end, the way a generated attack clip ends.
    /// </summary>
    internal static void ReplaceAttackClip(BattleAniController fig, int state, params (int frame, string evt)[] hits)
    {
        var real = fig.playerAni.Controller!;
        const float length = 40 / 30f;
        var events = hits.Select(h => new AnimationEvent(h.frame / 30f, h.evt))
            .Append(new AnimationEvent(length, "resetPosition")).Append(new AnimationEvent(length, "CheckNext"));
        var clip = new AnimationClip("fixture" + state, length, events: events);
        var c = new AnimatorController(real.Name + "-fixture").AddParameter(BattleAniController.StateParameter, ParameterType.Int);
        foreach (var s in real.States.Values) c.AddState(s.Name == state.ToString() ? s with { Clip = clip } : s);
        foreach (var t in real.Transitions) c.AddTransition(t);
        c.DefaultState = real.DefaultState;
        fig.playerAni.Controller = c;
    }
}
