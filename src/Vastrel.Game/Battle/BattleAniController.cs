using System.Numerics;
using System.Text.Json;
using Vastrel.Engine.Animation;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Battle;

/// <summary>
/// The control side of one fighter figure. The controller sets motions through "playerState";
/// the figure's clips call back at set frames (hits, sounds, position changes, the end of a turn),
/// and this component forwards the turn's events to the controller by operation name.
/// </summary>
public sealed class BattleAniController : Component
{
    public const string StateParameter = "playerState";
    public const int StateCount = 29;

    static float[,,]? offsets;

    public Animator playerAni { get; set; } = null!;
    /// <summary>Which block of <see cref="aniClipPositions"/> this figure uses (hero type - 1).</summary>
    public int charactorType { get; set; }
    public float originalX { get; set; }
    public float originalY { get; set; }
    /// <summary>+1 for the left figure, -1 for the mirrored right one.</summary>
    public float scaleX { get; set; } = 1f;
    public Node? mainController { get; set; }
    public bool isFlip { get; private set; }

    /// <summary>Per hero type and state: forward offset, vertical offset (up is positive), and depth (-1 in front).</summary>
    public static float[,,] aniClipPositions => offsets ?? throw new InvalidOperationException("Figure offsets are not loaded");

    /// <summary>Loads the offset table from "Anim/fighter_offsets" ({"types": [[[x, y, z] × 29] × 4]}).</summary>
    public static void LoadOffsets(ResourceLibrary resources)
    {
        var table = new float[4, StateCount, 3];
        if (resources.TryLoadText("Anim/fighter_offsets", out var json))
        {
            using var doc = JsonDocument.Parse(json);
            var types = doc.RootElement.GetProperty("types");
            for (int t = 0; t < 4 && t < types.GetArrayLength(); t++)
                for (int s = 0; s < StateCount && s < types[t].GetArrayLength(); s++)
                    for (int k = 0; k < 3; k++) table[t, s, k] = types[t][s][k].GetSingle();
        }
        offsets = table;
    }

    static readonly (string evt, float p)[] Hits =
    [
        ("AttackDamage5", 0.05f), ("AttackDamage10", 0.1f), ("AttackDamage20", 0.2f), ("AttackDamage30", 0.3f),
        ("AttackDamage40", 0.4f), ("AttackDamage50", 0.5f), ("AttackDamage60", 0.6f), ("AttackDamage80", 0.8f),
    ];

    static readonly (string evt, string sound)[] Sounds =
    [
        ("Sound_Block", "battle_block"), ("Sound_Evation", "battle_evation"), ("Sound_Kick", "battle_kick"),
        ("Sound_weak", "battle_weak"), ("Sound_normal", "battle_normal"), ("Sound_middle", "battle_middle"),
        ("Sound_Strong", "battle_strong"), ("Sound_Ultra", "battle_ultra"), ("Sound_swing", "battle_swing"),
        ("Sound_shic1", "shic"), ("Sound_shic2", "shic2"), ("Sound_shic3", "shic3"), ("Sound_shic4", "shic_long"),
        ("Sound_wing", "wing"), ("Sound_male_yap", "male_yap"), ("Sound_female_yap", "female_yap"),
    ];

    protected override void Awake()
    {
        foreach (var (evt, p) in Hits) Handle(evt, () => Send("OpponentMotionTime", p));
        Handle("AttackDamage100", () => { Send("OpponentMotionTime", 1f); Send("ShowCritical"); });
        Handle("LastAttack", () => Send("OpponentMotionTime", 1f));
        Handle("CheckNext", () => Send("CheckTurn"));
        Handle("StopMotion", StopMotion);
        Handle("resetPosition", resetPosition);
        Handle("setAniClipPosition", setAniClipPosition);
        foreach (var (evt, sound) in Sounds) Handle(evt, () => SoundManager.sm?.PlaySFX(sound));
    }

    // The state the root was last placed for; a state entered since then still stands on the old place.
    AnimatorState? placedFor;

    /// <summary>
    /// A state's first pose is applied the moment the animator enters it, but the clip's own
    /// <c>setAniClipPosition</c> at frame 0 only comes with the next step. The pose is drawn for its
    /// state's offset (the body takes the offset back out), so for that one frame the figure stood
    /// as far off as the offset is large: a leap's row of over 120 units put a right-hand figure
    /// into the lower right corner. After every animator has stepped, and before the frame is
    /// drawn, a newly entered state gets its place.
    /// </summary>
    protected override void LateUpdate()
    {
        if (playerAni.CurrentState is { } s && !ReferenceEquals(s, placedFor) && PlacedByState) setAniClipPosition();
    }

    /// <summary>Remembers where the figure stands; positions in clips are relative to it.</summary>
    public void SetOrigin(Vector2 p)
    {
        originalX = p.X;
        originalY = p.Y;
        Node.Position = p;
    }

    public void SetController(Node ob) => mainController = ob;

    public void SetFlip()
    {
        Node.Scale = new Vector2(-MathF.Abs(Node.Scale.X), Node.Scale.Y);
        scaleX = -1f;
    }

    public void SetFlip(bool b) => isFlip = b;

    // A figure without generated clips has no parameter to set; it simply stands still.
    bool HasClips => playerAni.Controller is not null;

    // Only a fighter's motions ("playerState") stand on the offset table; the village's and the
    // mine's figures share this component but are moved by their screens.
    bool PlacedByState => playerAni.Controller is { } c && c.TryGetParameter(StateParameter, out _, out _);

    public void NextMotion(int motion)
    {
        if (HasClips) playerAni.SetInteger(StateParameter, motion);
    }

    public void ResetPlayerState() => NextMotion(0);

    public void Initialize()
    {
        NextMotion(0);
        playerAni.Speed = 1f;
    }

    public void StopMotion() => playerAni.Speed = 0f;

    public void resetPosition()
    {
        Node.Position = new Vector2(originalX, originalY);
        Node.Depth = 0;
    }

    public void setAniClipPosition()
    {
        if (!HasClips) return;
        placedFor = playerAni.CurrentState;
        int s = Math.Clamp(PlayingState(), 0, StateCount - 1);
        int t = Math.Clamp(charactorType, 0, 3);
        var table = aniClipPositions;
        // The table's vertical axis points up; the canvas's points down.
        Node.Position = new Vector2(originalX + table[t, s, 0] * scaleX, originalY - table[t, s, 1]);
        // A negative table depth is nearer the viewer, so it draws on top.
        Node.Depth = -(int)MathF.Round(table[t, s, 2]);
    }

    /// <summary>
    /// The number of the state being played ("24 loop" is 24): the pose on screen belongs to it, while
    /// "playerState" may already ask for the next motion that has not been entered yet.
    /// </summary>
    int PlayingState()
    {
        var name = playerAni.CurrentStateName.AsSpan();
        int n = 0, i = 0;
        for (; i < name.Length && char.IsAsciiDigit(name[i]); i++) n = n * 10 + (name[i] - '0');
        if (i > 0) return n;
        // The village's walking figure has named states and no motion parameter.
        return PlacedByState ? playerAni.GetInteger(StateParameter) : 0;
    }

    void Send(string operation, object? arg = null) => mainController?.SendMessage(operation, arg);
}
