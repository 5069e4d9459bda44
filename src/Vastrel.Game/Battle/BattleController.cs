using System.Collections;
using System.Numerics;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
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

    /// <summary>The node the figures stand on, scaled <see cref="StageScale"/>; made under this node when not set.</summary>
    public Node? stage { get; set; }

    bool turnActive;

    protected override void Awake()
    {
        Handle("CheckTurn", CheckTurn);
        Handle("OpponentMotionTime", a => OpponentMotionTime(a is float f ? f : Convert.ToSingle(a, System.Globalization.CultureInfo.InvariantCulture)));
        Handle("ShowCritical", ShowCritical);
    }

    protected override bool WantsUpdate => false;

    public void SaveBattleLog(string log) => lastBattleLog = log ?? "";

    /// <summary>
    /// Plays <see cref="lastBattleLog"/>: reads it, sets up the figures and starts the first turn after the start delay.
    /// False when there is no log to play (it must be fetched by code) or it was refused.
    /// </summary>
    public bool LoadBattleLog()
    {
        if (lastBattleLog.Length == 0) return false;
        if (!parseBattleLog(lastBattleLog)) return false;
        StartCoroutine(DelayStartBattle());
        return true;
    }

    public IEnumerator DelayStartBattle()
    {
        SoundManager.sm?.PlaySFX("ging");
        yield return new WaitForSeconds(StartDelay);
        CheckTurn();
    }

    /// <summary>
    /// Reads a log and sets up the fighters, their figures and the turn queue. A log that breaks the
    /// format shows the "Error" alert and leaves no fight to play.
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
        isEnd = isStopped = turnActive = false;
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
        if (turn.attackPower < 0) { Stop(); return; }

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
    }

    /// <summary>One hit of the current turn: <paramref name="damagePercent"/> of its power, or all that is left at 1.0.</summary>
    public void OpponentMotionTime(float damagePercent)
    {
        if (!turnActive || isEnd || isStopped || defendPlayer is null) return;
        defender?.NextMotion(defenderMotion);

        int damage;
        if (damagePercent >= 1f) damage = remainDamage;
        else
        {
            // In whole percent, so 100 × 0.3 is 30 and not 29 from the float's rounding.
            long percent = (long)MathF.Round(damagePercent * 100f);
            damage = (int)(currentPower * percent / 100);
            remainDamage -= damage;
        }
        defendPlayer.hp -= damage;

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
