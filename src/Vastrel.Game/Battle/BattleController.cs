using System.Collections;
using System.Numerics;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Battle;

/// <summary>
/// The battle's turn machine. It keeps the two fighters and the turn queue read from the log and
/// deals each turn's power over the hits the attacker's clip raises. The clips pace the fight:
/// a hit event calls <see cref="OpponentMotionTime"/>, the end of an attack calls <see cref="CheckTurn"/>,
/// both by message from the figures' <see cref="BattleAniController"/>.
/// </summary>
public sealed class BattleController : Component
{
    public enum MotionType { defense = 1, evation = 2, critical = 3 }

    public const string ErrorMessage = "Error";
    /// <summary>The stage's scale: one unit of the figures' offset table is 1.5 figure pixels.</summary>
    public const float StageScale = 1.5f;
    /// <summary>Figures are drawn at 1× inside the 1.5× stage.</summary>
    public const float FigureScale = 1f / StageScale;
    public const float StartDelay = 1.5f;
    /// <summary>Asked for when there is no code to fetch a log by.</summary>
    public const string FallbackBattleCode = "13316";
    /// <summary>Seconds the transport error stays up before the hub opens.</summary>
    public const float FetchFailureDelay = 3f;
    public const string BattleMusic = "battle_bgm";
    /// <summary>The speeds the speed button steps through, and the preference that remembers the choice.</summary>
    public static readonly float[] Speeds = [1f, 2f, 4f];
    public const string SpeedKey = "battleSpeed";

    /// <summary>Left fighter's position by hero type (index type − 1), y up; the right fighter stands at −x.</summary>
    public static readonly Vector2[] playerPosition = [new(-100f, -135.5f), new(-100f, -140f), new(-100.5f, -137f), new(-100f, -133.5f)];

    public List<PlayerInfo> player { get; private set; } = [];
    public List<BattleData> bList { get; private set; } = [];
    public int battleMode { get; private set; }
    public string lastBattleLog { get; private set; } = "";
    public bool isReplay { get; set; }
    public bool isEnd { get; private set; }
    /// <summary>The fight was stopped by a bad turn; nothing further plays.</summary>
    public bool isStopped { get; private set; }

    public BattleAniController? LeftWarrior { get; private set; }
    public BattleAniController? RightWarrior { get; private set; }
    public BattleAniController? attacker { get; private set; }
    public BattleAniController? defender { get; private set; }
    public PlayerInfo? defendPlayer { get; private set; }
    public int currentPower { get; private set; }
    public int remainDamage { get; private set; }
    public int defenderMotion { get; private set; }
    public int currentTurn { get; private set; }
    /// <summary>0 while undecided, else as <see cref="ShowResult"/>: 2 left won, 1 left lost.</summary>
    public int judgement { get; private set; }

    public IBattlePresentation? presentation { get; set; }

    /// <summary>Replaces loading the hub when the battle is left (a standalone replay closes instead).</summary>
    public Action? homeAction { get; set; }

    /// <summary>A turn was taken from the queue and its motion started (1-based number, the turn).</summary>
    public event Action<int, BattleData>? TurnStarted;
    /// <summary>One hit of the current turn landed with this damage (0 for an avoided blow).</summary>
    public event Action<int>? HitDealt;

    /// <summary>Playback speed of the fight (time scale of the scene), one of <see cref="Speeds"/>.</summary>
    public float speed { get; private set; } = 1f;

    /// <summary>The node the figures stand on, scaled <see cref="StageScale"/>; made under this node when not set.</summary>
    public Node? stage { get; set; }

    bool turnActive;
    // The current turn's closing hit has landed: its whole power is dealt.
    bool turnClosed;
    Coroutine? startRoutine;

    protected override void Awake()
    {
        Handle("CheckTurn", CheckTurn);
        Handle("OpponentMotionTime", a => OpponentMotionTime(a is float f ? f : Convert.ToSingle(a, System.Globalization.CultureInfo.InvariantCulture)));
        Handle("ShowCritical", ShowCritical);
    }

    protected override bool WantsUpdate => false;

    protected override void OnEnable() => SoundManager.sm?.ChangeBGM(BattleMusic);

    // The time scale belongs to the host: leave it as found for the next scene.
    protected override void OnDestroy()
    {
        if (Node.Host is { } host) host.Time.TimeScale = 1f;
    }

    /// <summary>
    /// The scene's entry: the handed-over log, the replay state, then the log played or fetched by code.
    /// </summary>
    public void EnterScene()
    {
        var hero = MyHero.myHero;
        attacker = LeftWarrior;
        defender = RightWarrior;
        isEnd = false;
        lastBattleLog = hero?.battleInfo.battleLog ?? "";
        presentation?.Clear();
        isReplay = hero?.isReplay ?? false;
        presentation?.SetReplay(isReplay);
        if (hero is not null) hero.isReplay = false;
        if (!LoadBattleLog() && lastBattleLog.Length == 0) StartCoroutine(GetBattleLog());
    }

    /// <summary>Fetches the log by the handed-over code ("battleLog.php"), then plays it.</summary>
    public IEnumerator GetBattleLog()
    {
        var hero = MyHero.myHero;
        isReplay = hero?.isReplay ?? false;
        presentation?.SetReplay(isReplay);
        if (hero is not null) hero.isReplay = false;

        var code = hero?.battleInfo.battleCode;
        if (string.IsNullOrEmpty(code)) code = FallbackBattleCode;
        var call = GameServer.Send(new BattleLogRequest(code), null, new RequestOptions { Alert = FailureAlert.None, TransportDetail = true });
        yield return call;
        if (call.Outcome == RequestOutcome.TransportFailed)
        {
            ShowError(call.FailureMessage);
            // Real seconds: the error stays up as long at any battle speed.
            yield return new WaitForSecondsRealtime(FetchFailureDelay);
            GoHome();
            yield break;
        }
        if (!call.Succeeded)
        {
            ShowError(call.FailureMessage);
            GoHome();
            yield break;
        }
        SaveBattleLog(call.Reply!);
        if (!parseBattleLog(lastBattleLog)) yield break;
        yield return DelayStartBattle();
    }

    /// <summary>Leaves the battle: the hub, or whatever <see cref="homeAction"/> says.</summary>
    public void GoHome()
    {
        if (Node.Host is not { } host) return;
        host.Time.TimeScale = 1f;
        if (homeAction is not null) homeAction();
        else host.Scenes.LoadScene(SceneNames.Main);
    }

    /// <summary>Sets the fight's speed (animation, start delay and floating objects alike) and remembers it.</summary>
    public void SetSpeed(float value)
    {
        speed = Speeds.Contains(value) ? value : 1f;
        Host.Time.TimeScale = speed;
        Host.Preferences.SetFloat(SpeedKey, speed);
    }

    /// <summary>The next speed of <see cref="Speeds"/>, after the fastest the first again.</summary>
    public float NextSpeed()
    {
        int i = Array.IndexOf(Speeds, speed);
        SetSpeed(Speeds[(i + 1) % Speeds.Length]);
        return speed;
    }

    /// <summary>The stored speed choice, 1 when none or not one of <see cref="Speeds"/>.</summary>
    public static float StoredSpeed(Engine.Storage.Preferences prefs)
    {
        float v = prefs.GetFloat(SpeedKey, 1f);
        return Speeds.Contains(v) ? v : 1f;
    }

    /// <summary>
    /// Ends the fight at once: the current turn's rest and every remaining turn are dealt whole
    /// (each attack clip closes with a 1.0 hit, so a played turn deals exactly its power), stopping
    /// where the played fight would stop: at a fighter down, or at a bad turn with the error.
    /// </summary>
    public void SkipToEnd()
    {
        if (isEnd || isStopped || player.Count < 2) return;
        if (startRoutine is not null) StopCoroutine(startRoutine);
        if (turnActive && !turnClosed && defendPlayer is not null) Deal(defendPlayer, remainDamage);
        turnActive = false;
        while (bList.Count > 0 && player[0].hp > 0 && player[1].hp > 0)
        {
            var turn = bList[0];
            if (turn.fault is not null || turn.attacker is not (BattleData.Left or BattleData.Right) || turn.attackPower < 0)
            {
                Stop();
                return;
            }
            bList.RemoveAt(0);
            currentTurn++;
            TurnStarted?.Invoke(currentTurn, turn);
            var target = turn.attacker == BattleData.Left ? player[1] : player[0];
            Deal(target, turn.attackPower);
        }
        LeftWarrior?.ResetPlayerState();
        RightWarrior?.ResetPlayerState();
        JudgeMatch();
    }

    void Deal(PlayerInfo target, int damage)
    {
        target.hp -= damage;
        HitDealt?.Invoke(damage);
        presentation?.SetHp(target == player[0] ? 0 : 1, target.hp);
    }

    public void SaveBattleLog(string log) => lastBattleLog = log ?? "";

    /// <summary>
    /// Plays <see cref="lastBattleLog"/>: reads it, sets up the figures and starts the first turn after the start delay.
    /// False when there is no log to play (it must be fetched by code) or it was refused.
    /// </summary>
    public bool LoadBattleLog()
    {
        if (lastBattleLog.Length == 0) return false;
        if (!parseBattleLog(lastBattleLog)) return false;
        startRoutine = StartCoroutine(DelayStartBattle());
        return true;
    }

    public IEnumerator DelayStartBattle()
    {
        SoundManager.sm?.PlaySFX("ging");
        yield return new WaitForSeconds(StartDelay);
        CheckTurn();
    }

    /// <summary>
    /// Reads a log and sets up the fighters, their figures and the turn queue. A log whose header
    /// breaks the format shows the "Error" alert and leaves no fight to play; a garbled turn stays
    /// queued and stops the fight with the error when its turn comes.
    /// </summary>
    public bool parseBattleLog(string bLog)
    {
        if (!BattleLog.TryParse(bLog, out var log, out _))
        {
            Stop();
            return false;
        }
        Setup(log!);
        return true;
    }

    /// <summary>Sets up a read log: fresh fighters and queue, new figures on the stage.</summary>
    public void Setup(BattleLog log)
    {
        (player, bList) = log.Fresh();
        battleMode = log.battleMode;
        isEnd = isStopped = turnActive = turnClosed = false;
        judgement = 0;

        stage ??= MakeStage();
        LeftWarrior = Replace(LeftWarrior, player[0].type, mirrored: false);
        RightWarrior = Replace(RightWarrior, player[1].type, mirrored: true);
        player[0].body = LeftWarrior;
        player[1].body = RightWarrior;
        presentation?.SetFighters(player[0], player[1], battleMode);

        attacker = LeftWarrior;
        defender = RightWarrior;
        defendPlayer = null;
        currentTurn = 0;
    }

    Node MakeStage()
    {
        var s = Node.CreateChild("Stage");
        s.Scale = new Vector2(StageScale, StageScale);
        return s;
    }

    BattleAniController Replace(BattleAniController? old, int type, bool mirrored)
    {
        if (old is not null)
        {
            old.mainController = null;
            old.Node.Destroy();
        }
        var p = playerPosition[Math.Clamp(type, 1, 4) - 1];
        // The table's y points up; the stage's points down.
        var at = new Vector2(mirrored ? -p.X : p.X, -p.Y);
        var fig = HeroFigure.Create(Host, stage!, type, at, FigureScale);
        fig.Node.Name = mirrored ? "RightWarrior" : "LeftWarrior";
        fig.scaleX = 1f;
        if (mirrored) fig.SetFlip();
        fig.SetController(Node);
        return fig;
    }

    /// <summary>Judges, then starts the next turn: the attacker plays the logged motion, the defender stands ready.</summary>
    public void CheckTurn()
    {
        if (isEnd || isStopped) return;
        JudgeMatch();
        if (isEnd || bList.Count == 0) return;

        var turn = bList[0];
        BattleAniController? a, d;
        PlayerInfo target;
        switch (turn.attacker)
        {
            case BattleData.Left: (a, d, target) = (LeftWarrior, RightWarrior, player[1]); break;
            case BattleData.Right: (a, d, target) = (RightWarrior, LeftWarrior, player[0]); break;
            default: Stop(); return;
        }
        // Checked before any motion starts: a clip set going here would deal a turn that is not played.
        if (turn.attackPower < 0 || turn.fault is not null) { Stop(); return; }

        attacker = a;
        defender = d;
        defendPlayer = target;
        // The defender may be the last turn's attacker: back to state 0, or its finished attack
        // would enter again from the ready stance and strike a second time.
        defender?.ResetPlayerState();
        attacker?.NextMotion(turn.attackMotion);

        currentPower = remainDamage = turn.attackPower;
        defenderMotion = currentPower > 0 ? GameContext.Rng.Next(22, 24) : GameContext.Rng.Next(18, 22);
        bList.RemoveAt(0);
        currentTurn++;
        turnActive = true;
        turnClosed = false;
        TurnStarted?.Invoke(currentTurn, turn);
    }

    /// <summary>One hit of the current turn: <paramref name="damagePercent"/> of its power, or all that is left at 1.0.</summary>
    public void OpponentMotionTime(float damagePercent)
    {
        if (!turnActive || isEnd || isStopped || defendPlayer is null) return;
        defender?.NextMotion(defenderMotion);

        int damage;
        if (damagePercent >= 1f)
        {
            damage = remainDamage;
            turnClosed = true;
        }
        else
        {
            // In whole percent, so 100 × 0.3 is 30 and not 29 from the float's rounding.
            long percent = (long)MathF.Round(damagePercent * 100f);
            damage = (int)(currentPower * percent / 100);
            remainDamage -= damage;
        }
        defendPlayer.hp -= damage;
        HitDealt?.Invoke(damage);

        if (currentPower <= 0)
            ShowMotionText(defenderMotion is 20 or 21 ? MotionType.defense : MotionType.evation);
        else
        {
            ShowDamage(damage);
            presentation?.SetHp(defendPlayer == player[0] ? 0 : 1, defendPlayer.hp);
        }
    }

    public void ShowDamage(int damage)
    {
        if (damage <= 0 || defender is null) return;
        presentation?.ShowDamage(defender, damage);
    }

    public void ShowMotionText(MotionType motionValue)
    {
        if (defender is null || motionValue is not (MotionType.defense or MotionType.evation or MotionType.critical)) return;
        presentation?.ShowMotionText(defender, motionValue);
    }

    public void ShowCritical()
    {
        if (!turnActive || isEnd || isStopped) return;
        ShowMotionText(MotionType.critical);
    }

    /// <summary>Ends the fight when a fighter is down or the turns have run out; the left fighter loses ties.</summary>
    public void JudgeMatch()
    {
        if (player.Count < 2) return;
        var left = player[0];
        var right = player[1];
        bool leftWins;
        if (left.hp <= 0) leftWins = false;
        else if (right.hp <= 0) leftWins = true;
        else if (bList.Count > 0) { isEnd = false; return; }
        else leftWins = left.hp > right.hp;

        isEnd = true;
        turnActive = false;
        var winner = leftWins ? LeftWarrior : RightWarrior;
        var loser = leftWins ? RightWarrior : LeftWarrior;
        winner?.NextMotion(24);
        loser?.NextMotion(GameContext.Rng.Next(25, 27));
        ShowResult(leftWins ? 2 : 1);
    }

    /// <summary>2: the left fighter won; 1: it lost.</summary>
    public void ShowResult(int result)
    {
        judgement = result;
        presentation?.ShowResult(result, battleMode, isReplay);
        isReplay = false;
    }

    /// <summary>Plays the same log again from the start; this showing ends with the buttons only.</summary>
    public void replayBattle()
    {
        presentation?.Replaying();
        if (isEnd)
        {
            isEnd = false;
            LeftWarrior?.Initialize();
            RightWarrior?.Initialize();
            LoadBattleLog();
        }
        isReplay = true;
    }

    public void ShowError(string message) => presentation?.ShowError(message);

    void Stop()
    {
        isStopped = true;
        turnActive = false;
        // Both stand ready, so no finished attack re-enters and deals a turn that is not being played.
        LeftWarrior?.ResetPlayerState();
        RightWarrior?.ResetPlayerState();
        ShowError(ErrorMessage);
    }
}
