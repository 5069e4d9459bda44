/*
 * Times the arena battle in two settings and prints the figures to the console. RunAsync starts a
 * seeded server and plays friendly battles in a real window when a display is there, then replays
 * a fixed log headlessly in either case. In the window part, event handlers and the local Frame
 * function stamp the steps of the current Start, and the medians are taken from those stamps once
 * the battles are over. The handlers read shared locals, so current and fight must be replaced
 * before each tap. The headless part times whole replays with a stopwatch, then plays the log once
 * more to read its length in game time.
 */
using System.Diagnostics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Battle;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;
using Vastrel.Server.Battle;

namespace Vastrel.Bench;

/// <summary>
/// Battles: how long a tap on an opponent's battle button in the arena takes to reach the first
/// turn (a real window against the built-in server and its seeded world), what a frame of a fight
/// costs in that window, and how fast a 60-turn log plays through the headless battle scene.
/// </summary>
public static class BattleBench
{
    const int Battles = 20, ReplayRuns = 10, ReplayTurns = 60;

    public static async Task RunAsync()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("battle start: skipped (no DISPLAY; run under xvfb-run -a)");
            Console.WriteLine("battle frame: skipped (no DISPLAY; run under xvfb-run -a)");
        }
        else
        {
            // Computer-run heroes stay still: the ladder must not move between the battles.
            await using var server = await BenchServer.StartAsync("battle", seedWorld: true, computerFights: false);
            // Runs synchronously while the server is up; the server is disposed at the end of this
            // block, so the headless replay below runs without it.
            WindowBattles();
        }
        HeadlessReplay();
    }

    // ---- the window ----------------------------------------------------------------------------

    /// <summary>When each step of one battle's start happened, in milliseconds on the bench's clock.</summary>
    sealed class Start
    {
        /// <summary>
        /// -1 means the step has not been seen. The handlers test for a negative value to record
        /// just the first occurrence, and WindowBattles refuses a battle whose Tap, Activated or
        /// DelayFrom is still negative.
        /// </summary>
        public double Tap = -1, Preloaded = -1, Activated = -1, DelayFrom = -1, DelayTo = -1, Turn = -1;

        public double Total => Turn - Tap;
        /// <summary>The battle scene was ready to show but the loading screen had not been up its minimum second.</summary>
        public double LoadingHeld => Preloaded < 0 ? 0 : Math.Max(0, Activated - Preloaded);
        /// <summary>The frames between the one that began the start delay and the one that began the first turn.</summary>
        public double StartDelay => Math.Max(0, DelayTo - DelayFrom);
        /// <summary>
        /// What is left once both deliberate waits are taken out. With Tap 100, Preloaded 300,
        /// Activated 1100, DelayFrom 1110, DelayTo 2110 and Turn 2115, the total is 2015, the
        /// loading screen held 800 and the delay took 1000, which leaves 215 ms.
        /// </summary>
        public double Working => Total - LoadingHeld - StartDelay;
    }

    /// <summary>The battle scene as registered, noting when its preloading has finished.</summary>
    sealed class NotedPreload(SceneDefinition inner, Action preloaded) : SceneDefinition
    {
        public override string Name => inner.Name;

        public override IEnumerable<float> Preload(GameHost host)
        {
            foreach (var progress in inner.Preload(host)) yield return progress;
            // Runs when the loader asks for a step after the last one, so the inner scene's
            // preloading has run to its end by then.
            preloaded();
        }

        public override void Build(Scene scene) => inner.Build(scene);
    }

    static void WindowBattles()
    {
        using var game = new BenchWindow();
        var (host, hands) = (game.Host, game.Hands);

        var clock = Stopwatch.StartNew();
        double Now() => clock.Elapsed.TotalMilliseconds;
        // The handlers below capture this variable, not the object in it, so assigning a new Start
        // redirects their stamps to the next battle.
        var current = new Start();
        double frameStart = 0;
        BattleController? fight = null;
        // Takes the place of the battle scene that BenchWindow registered, so it has to happen
        // before a battle is loaded.
        host.Scenes.Register(new NotedPreload(new BattleScene(), () => current.Preloaded = Now()));
        host.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name != SceneNames.Battle) return;
            current.Activated = Now();
            fight = scene.FindComponent<BattleController>()!;
            // Subscribed on each load of the battle scene, to the controller found in that scene.
            // Later turns fall out at the check on Turn, so the stamps stay those of the first
            // one.
            fight.TurnStarted += (n, _) =>
            {
                if (current.Turn >= 0) return;
                current.Turn = Now();
                current.DelayTo = frameStart;
            };
        };
        void Frame()
        {
            // Taken before the frame runs, because handlers raised inside RunFrame use it as the
            // time their frame began: for the tap and for the end of the start delay.
            frameStart = Now();
            host.RunFrame();
            // The frame that set the fighters up also began the start delay.
            if (current.DelayFrom < 0 && fight is { player.Count: 2 }) current.DelayFrom = Now();
        }

        var hub = game.EnterHub();
        hands.Click(hub.village.arenaButton.Node);
        var arena = (ArenaManager)hub.arena!;
        hands.RunUntil(() => hub.IsArena() && arena.rankSlots.Any(s => s.attackable) && !hub.DimPanel.ActiveSelf, "the ladder");

        // Friendly battles have no daily limit: one opponent made a friend from its profile serves every battle.
        var friendId = arena.rankSlots.First(s => s.attackable).playerId;
        var info = OpenProfile(hands, hub, arena, friendId);
        hands.Click(info.addFriendButton!.Node);
        hands.RunUntil(() => AlertText().Length > 0, "the friend reply");
        // The alert must be dismissed here: the battle loop below treats a visible alert as a
        // failed start.
        hands.Click(AlertManager.alertManager!.confirmButton.Node);
        hands.RunUntil(() => info.friendlyGameButton!.Node.ActiveInHierarchy, "the friendly battle button");

        var starts = new List<Start>();
        HubBench.Times? frames = null;
        for (int b = 0; b < Battles; b++)
        {
            current = new Start();
            fight = null;
            var started = current;
            // The handler captures this battle's own Start through the local copy, so a later
            // assignment to current cannot redirect the tap. The click is queued rather than
            // awaited, and the loop below runs the frames through Frame, which keeps frameStart up
            // to date.
            info.friendlyGameButton!.Clicked += () => started.Tap = frameStart;
            hands.Queue(info.friendlyGameButton.Node);
            var wall = Stopwatch.StartNew();
            while (current.Turn < 0)
            {
                // An alert ends the wait at once, since no turn is expected after it; otherwise
                // the battle has 60 s of wall time to reach its first turn.
                if (wall.Elapsed.TotalSeconds > 60 || AlertText().Length > 0)
                    throw new TimeoutException($"battle bench: no first turn in scene '{host.Scenes.ActiveScene?.Name}' (alert: '{AlertText()}')");
                Frame();
            }
            // An unset step would enter the sums as -1 and distort the medians without a sign.
            // Preloaded is not tested, as LoadingHeld counts a missing one as 0.
            if (current.Tap < 0 || current.Activated < 0 || current.DelayFrom < 0)
                throw new InvalidOperationException("battle bench: a step of the battle's start went unseen");
            starts.Add(current);

            // The first fight long enough for the frames is measured while it runs.
            if (frames is null)
            {
                // The frames are kept if the fight is still running afterwards. Otherwise the
                // measurement may include the end of the fight, so it is dropped and the next
                // battle tries again.
                var measured = HubBench.FrameTimes(host);
                if (!fight!.isEnd && !fight.isStopped) frames = measured;
            }

            var ui = host.Scenes.ActiveScene!.FindComponent<UIController>()!;
            if (!ui.HomeShowing) hands.Click(ui.SkipButton.Node);
            hands.RunUntil(() => ui.HomeShowing, "the home button");
            hands.Click(ui.HomeButton.Node);
            // The condition also assigns hub. Returning loads the main scene again, so the canvas,
            // the arena and the profile panel must be looked up afresh before the next battle uses
            // them.
            hands.RunUntil(() => host.Scenes.ActiveScene?.Name == SceneNames.Main
                && (hub = host.Scenes.ActiveScene!.FindComponent<CanvasController>()!) is not null
                && hub.IsArena() && !hub.DimPanel.ActiveSelf
                && ((ArenaManager)hub.arena!).rankSlots.Any(s => s.playerId == friendId), "the arena after the battle");
            arena = (ArenaManager)hub.arena!;
            info = OpenProfile(hands, hub, arena, friendId);
            hands.RunUntil(() => info.friendlyGameButton!.Node.ActiveInHierarchy, "the friendly battle button");
        }

        double Median(Func<Start, double> f) => HubBench.Percentile(starts.Select(f).ToArray(), 0.5);
        var working = starts.Select(s => s.Working).ToArray();
        Console.WriteLine($"battle start: tap on the friendly battle button to the first turn {Median(s => s.Working):0.0} ms median / {HubBench.Percentile(working, 0.99):0.0} ms p99 "
            + $"({Battles} friendly battles against one friend in the arena, first {working[0]:0.0} ms; left out: the {BattleController.StartDelay} s start delay, "
            + $"{Median(s => s.StartDelay):0} ms median, and the loading screen's wait for its 1 s minimum after the battle had loaded, {Median(s => s.LoadingHeld):0} ms median; "
            + $"with them {Median(s => s.Total):0} ms median)");
        Console.WriteLine(frames is null
            ? "battle frame: not measured (every fight ended before its frames were taken)"
            : $"battle frame: fight in progress {frames}");
    }

    /// <summary>
    /// Opens the profile of a player who must be among the arena's current rank slots, or First
    /// throws. The wait compares the hero's id because the panel may still hold another player's
    /// profile.
    /// </summary>
    internal static PlayerInfoManager OpenProfile(HubBench.Hands hands, CanvasController hub, ArenaManager arena, string playerId)
    {
        var slot = arena.rankSlots.First(s => s.playerId == playerId);
        hands.Click(slot.rankButton!.Node);
        var info = (PlayerInfoManager)hub.playerInfo!;
        hands.RunUntil(() => arena.isComplete && !hub.DimPanel.ActiveSelf && info.hero?.GetId() == playerId, "the opponent's profile");
        return info;
    }

    /// <summary>
    /// Gives an empty string both when there is no alert manager and when its alert is hidden, so
    /// callers can test the length alone.
    /// </summary>
    internal static string AlertText() =>
        AlertManager.alertManager is { } a && a.Node.ActiveInHierarchy ? a.descriptionText.Text : "";

    // ---- headless -----------------------------------------------------------------------------

    static void HeadlessReplay()
    {
        HubBench.Fresh();
        // Sheets too sturdy to fall: the fight runs to the turn limit.
        var engine = FightEngine.FromDefaultFile();
        var left = new FighterSheet("L", "Left", 1, 60, 1_000_000, 10, 8, 10, 6, 6, 5, 4, 30, 1);
        var right = new FighterSheet("R", "Right", 3, 55, 1_000_000, 8, 10, 12, 5, 8, 4, 6, 20, 1);
        var result = engine.Fight(left, right, 1, new FightOptions { TurnLimit = ReplayTurns });
        // A shorter log would make the replay look faster than it is, so the bench stops instead
        // of printing a figure.
        if (result.Turns.Count != ReplayTurns) throw new InvalidOperationException($"battle bench: the log has {result.Turns.Count} turns, not {ReplayTurns}");
        var log = result.ToLog(GameData.NORMAL_BATTLE_MODE);

        // The first replay is timed apart from the rest, since it also pays for one-time work such
        // as compiling methods; the median below covers the later runs.
        var sw = Stopwatch.StartNew();
        var report = BattleReplay.RunHeadless(log);
        double first = sw.Elapsed.TotalMilliseconds;
        if (report.Turns.Count != ReplayTurns || report.Judgement == 0)
            throw new InvalidOperationException($"battle bench: the replay played {report.Turns.Count} turns, judgement {report.Judgement}");
        var times = new double[ReplayRuns];
        for (int i = 0; i < ReplayRuns; i++)
        {
            sw.Restart();
            BattleReplay.RunHeadless(log);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var (seconds, frames) = GameTimeOf(log);
        double median = HubBench.Percentile(times, 0.5);
        // The last figure divides game time by wall time: a fight of 90 s replayed in 30 ms gives
        // 90 * 1000 / 30 = 3000 times real time.
        Console.WriteLine($"battle replay: a {ReplayTurns}-turn log through BattleReplay.RunHeadless in {median:0.0} ms (median of {ReplayRuns}; first {first:0.0} ms); "
            + $"the fight is {seconds:0.0} s of game time at ×1 from the scene's start to the judgement ({frames} frames of 1/60 s), {seconds * 1000 / median:0}× real time");
    }

    /// <summary>The same play as <see cref="BattleReplay.RunHeadless"/>, read off the game clock.</summary>
    static (double seconds, long frames) GameTimeOf(string log)
    {
        var backend = new HeadlessBackend();
        using var host = new GameHost(backend, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences });
        VastrelGame.Register(host);
        host.Scenes.Register(new BattleScene { Standalone = true });
        BattleController? fight = null;
        double from = 0;
        long fromFrame = 0;
        // Subscribed before LoadScene so that the starting time and frame are those of the moment
        // the battle scene loaded. The result is a difference from them, which leaves out whatever
        // the host's clock had counted earlier.
        host.Scenes.SceneLoaded += s =>
        {
            if (s.FindComponent<BattleController>() is not { } c) return;
            fight = c;
            (from, fromFrame) = (host.Time.Time, host.Time.FrameCount);
        };
        BattleReplay.Prepare(host, log);
        host.Scenes.LoadScene(SceneNames.Battle);
        host.RunUntil(() => fight is { } c && (c.judgement != 0 || c.isStopped), 3600, "the end of the battle");
        return (host.Time.Time - from, host.Time.FrameCount - fromFrame);
    }
}
