using System.Globalization;
using System.Text;
using Vastrel.Engine.Core;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;

namespace Vastrel.Game.Battle;

/// <summary>One played turn: who struck with what power, the damage of each hit, both fighters' hit points after it.</summary>
public sealed class TurnReport
{
    public int Number;
    public string Attacker = "";
    public int Power;
    public int Motion;
    public readonly List<int> Hits = new();
    public int LeftHp, RightHp;
}

/// <summary>What a battle showed, turn by turn, and how it ended.</summary>
public sealed class BattleReport
{
    public string LeftName = "", RightName = "";
    public int LeftStartHp, RightStartHp, BattleMode;
    public readonly List<TurnReport> Turns = new();
    /// <summary>2 the left fighter won, 1 it lost, 0 not judged.</summary>
    public int Judgement;
    /// <summary>The fight stopped on a bad log or turn ("Error" alert) instead of being judged.</summary>
    public bool Stopped;
    /// <summary>Turns still queued when the fight ended (the bad one, or those after a fighter fell).</summary>
    public int TurnsLeft;

    /// <summary>Follows a controller's fight from now on; the report fills as it plays.</summary>
    public static BattleReport Observe(BattleController c)
    {
        var r = new BattleReport();
        TurnReport? current = null;
        c.TurnStarted += (n, turn) =>
        {
            if (r.Turns.Count == 0 && c.player.Count == 2) r.TakeFighters(c);
            current = new TurnReport { Number = n, Attacker = turn.attacker, Power = turn.attackPower, Motion = turn.attackMotion, LeftHp = c.player[0].hp, RightHp = c.player[1].hp };
            r.Turns.Add(current);
        };
        c.HitDealt += d =>
        {
            if (current is null) return;
            current.Hits.Add(d);
            current.LeftHp = c.player[0].hp;
            current.RightHp = c.player[1].hp;
        };
        return r;
    }

    /// <summary>Notes the fighters and the ending from the controller once the fight is over.</summary>
    public void Finish(BattleController c)
    {
        if (c.player.Count == 2 && LeftName.Length == 0) TakeFighters(c);
        Judgement = c.judgement;
        Stopped = c.isStopped;
        TurnsLeft = c.bList.Count;
    }

    void TakeFighters(BattleController c)
    {
        LeftName = c.player[0].name;
        RightName = c.player[1].name;
        // Hit points at the start: the first turn's starting values, as no hit has landed yet.
        LeftStartHp = c.player[0].hp;
        RightStartHp = c.player[1].hp;
        BattleMode = c.battleMode;
    }

    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"{LeftName} ({LeftStartHp}) vs {RightName} ({RightStartHp}), mode {BattleMode}\n");
        foreach (var t in Turns)
        {
            var hits = t.Hits.Count == 0 ? "none" : string.Join(" ", t.Hits.Select(h => h.ToString(inv)));
            sb.Append(inv, $"turn {t.Number}: {t.Attacker} power {t.Power} motion {t.Motion}; hits {hits}; hp {t.LeftHp} / {t.RightHp}\n");
        }
        if (Stopped) sb.Append(inv, $"stopped with \"Error\" before turn {Turns.Count + 1}\n");
        else if (Judgement == 0) sb.Append("not judged\n");
        else sb.Append(Judgement == 2 ? "judgement: left wins (2)\n" : "judgement: left loses (1)\n");
        return sb.ToString();
    }
}

/// <summary>Plays a log in the real battle scene on the headless backend and reports what it showed.</summary>
public static class BattleReplay
{
    /// <summary>
    /// Runs <paramref name="log"/> through the battle scene (as a live battle: the mode's result
    /// panel ends it) until it is judged or stopped. Uses the resources and preferences of
    /// <see cref="GameContext"/>; the localization table must be loaded.
    /// </summary>
    public static BattleReport RunHeadless(string log, double maxSeconds = 3600)
    {
        if (Unplayable(log) is { } why) throw new ArgumentException("no battle log to play: " + why, nameof(log));
        var backend = new HeadlessBackend();
        using var host = new GameHost(backend, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences });
        VastrelGame.Register(host);
        host.Scenes.Register(new BattleScene { Standalone = true });
        var errors = new List<Exception>();
        host.UnhandledError += errors.Add;
        BattleController? controller = null;
        BattleReport? report = null;
        host.Scenes.SceneLoaded += s =>
        {
            controller = s.FindComponent<BattleController>();
            if (controller is not null) report = BattleReport.Observe(controller);
        };
        Prepare(host, log);
        host.Scenes.LoadScene(SceneNames.Battle);
        host.RunUntil(() => errors.Count > 0 || controller is { } c && (c.judgement != 0 || c.isStopped), maxSeconds, "the end of the battle");
        if (errors.Count > 0) throw new AggregateException("the battle scene threw", errors);
        report!.Finish(controller!);
        return report;
    }

    /// <summary>
    /// Why <paramref name="log"/> cannot be played at all (empty, or a header that breaks the
    /// format), or null when it can. The battle scene takes an empty log as "fetch it by code",
    /// which a replay from a file must never do.
    /// </summary>
    public static string? Unplayable(string? log)
    {
        var text = log?.Trim() ?? "";
        if (text.Length == 0) return "the file is empty (a log starts with leftName*leftHp*leftType*rightName*rightHp*rightType*field6*mode)";
        return BattleLog.TryParse(text, out _, out var error) ? null : error;
    }

    /// <summary>Hands <paramref name="log"/> to the battle scene the way a starting screen does.</summary>
    public static void Prepare(GameHost host, string log, bool isReplay = false)
    {
        GameRuntime.EnsurePersistent(host);
        host.Frames(1);
        var hero = MyHero.myHero!;
        hero.battleInfo.Init();
        hero.battleInfo.battleLog = log.Trim();
        hero.isReplay = isReplay;
        hero.nextScene = SceneNames.Battle;
    }
}
