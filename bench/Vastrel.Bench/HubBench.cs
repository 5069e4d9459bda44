using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Vastrel.Engine.Core;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Storage;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;

namespace Vastrel.Bench;

/// <summary>
/// The hub against the built-in server: what a frame of the village and of the equipment-and-bag
/// place costs in the window, and whether the client's memory stays flat over ten minutes of game
/// time walking between the buildings and opening and closing places (headless, fast-forward).
/// </summary>
public static class HubBench
{
    const int Warmup = 120, Frames = 400;
    const double GameMinutes = 10;

    public static async Task RunAsync()
    {
        await using var server = await BenchServer.StartAsync("hub");
        // The window's sign-up is reused by the headless run: the same account signs in again.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Console.WriteLine("hub frame: skipped (no DISPLAY; run under xvfb-run -a)");
        else
            WindowFrames();
        Walking();
    }

    internal static void Fresh()
    {
        GameContext.Resources = new ResourceLibrary(ResourceLibrary.BesideProgram());
        GameContext.Preferences = new Preferences();
        GameContext.Preferences.SetString("locale", "En");
        MyHero.myHero = null;
        Language.LoadLocale();
    }

    // ---- the window --------------------------------------------------------------------------

    static void WindowFrames()
    {
        using var game = new BenchWindow();
        var (host, hands) = (game.Host, game.Hands);
        var hub = game.EnterHub();

        var village = FrameTimes(host);
        hands.Click(hub.navigator.playerInfoButton.Node);
        hands.RunUntil(() => hub.IsPlayerInfo() && !hub.DimPanel.ActiveSelf, "the equipment screen");
        var bag = FrameTimes(host);
        Console.WriteLine($"hub frame: village {village} at 1280x720, unlimited frame rate");
        Console.WriteLine($"hub frame: equipment and bag {bag}");
    }

    internal sealed record Times(double CpuMedian, double CpuP99, double ProcessCpu, double WallMedian, double WallP99, int Draws)
    {
        public override string ToString() =>
            $"main-thread CPU {CpuMedian:0.000} ms median / {CpuP99:0.000} ms p99 (whole process {ProcessCpu:0.000} ms per frame on average), wall {WallMedian:0.000} ms median / {WallP99:0.000} ms p99 ({Frames} frames, {Draws} draw submissions)";
    }

    internal static Times FrameTimes(GameHost host)
    {
        for (int i = 0; i < Warmup; i++) host.RunFrame();
        var cpu = new double[Frames];
        var wall = new double[Frames];
        var sw = new Stopwatch();
        var proc = Process.GetCurrentProcess();
        var process0 = proc.TotalProcessorTime;
        for (int i = 0; i < Frames; i++)
        {
            double c0 = ThreadCpuMs();
            sw.Restart();
            host.RunFrame();
            wall[i] = sw.Elapsed.TotalMilliseconds;
            cpu[i] = ThreadCpuMs() - c0;
        }
        proc.Refresh();
        double processCpu = (proc.TotalProcessorTime - process0).TotalMilliseconds / Frames;
        return new Times(Percentile(cpu, 0.5), Percentile(cpu, 0.99), processCpu, Percentile(wall, 0.5), Percentile(wall, 0.99), host.Graphics.DrawCount);
    }

    internal static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }

    // The process clock ticks in whole scheduler periods, too coarse for one frame; the calling
    // thread's own clock is exact to the nanosecond.
    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec time);

    const int ThreadCpuClock = 3;

    internal static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
        ClockGetTime(ThreadCpuClock, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    // ---- the long walk -----------------------------------------------------------------------

    static void Walking()
    {
        Fresh();
        var backend = new HeadlessBackend { StepSeconds = 1f / 60f };
        using var host = new GameHost(backend, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences });
        var hands = Hands.For(backend, host);
        VastrelGame.Register(host);
        host.Scenes.LoadScene(SceneNames.AuthGoogle);
        // Sign-in waits on the server, whose time-outs run on the game clock: real frames until the
        // village, fast-forward from there.
        backend.RealTime = true;
        var hub = EnterHub(host, hands);
        backend.RealTime = false;
        FocusFigures(host, hub, hands);

        var village = hub.village;
        (string name, Func<Node> target, CanvasController.Place place)[] round =
        [
            ("item shop", () => village.itemShopButton.Node, CanvasController.Place.itemShop),
            ("blacksmith", () => village.reinforceButton.Node, CanvasController.Place.reinforcementZone),
            ("combine shop", () => village.combineButton.Node, CanvasController.Place.combineZone),
            ("repair shop", () => village.repairShopButton.Node, CanvasController.Place.repairShop),
            ("arena", () => village.arenaButton.Node, CanvasController.Place.arena),
            ("equipment", () => hub.navigator.playerInfoButton.Node, CanvasController.Place.playerInfo),
            ("ranking", () => hub.navigator.rankingButton.Node, CanvasController.Place.ranking),
        ];

        double Minutes() => host.Time.UnscaledTime / 60.0;
        double start = Minutes();
        Console.WriteLine($"hub memory: {Sample(host, 0)}");
        bool oneMinute = false;
        int visits = 0;
        var wall = Stopwatch.StartNew();
        for (int next = 0; Minutes() - start < GameMinutes; next = (next + 1) % round.Length)
        {
            var (name, target, place) = round[next];
            hands.Click(target());
            hands.RunUntil(() => hub.placeState == place && !hub.DimPanel.ActiveSelf, "the " + name);
            host.Advance(1);
            hands.Key(Key.Escape);
            hands.RunUntil(() => hub.IsVillage() && hub.villagePanel.ActiveInHierarchy && !hub.DimPanel.ActiveSelf, "the way back from the " + name);
            host.Advance(0.5);
            visits++;
            if (!oneMinute && Minutes() - start >= 1)
            {
                oneMinute = true;
                Console.WriteLine($"hub memory: {Sample(host, Minutes() - start)}");
            }
        }
        Console.WriteLine($"hub memory: {Sample(host, Minutes() - start)}");
        Console.WriteLine($"hub memory: {visits} places opened and closed in {wall.Elapsed.TotalSeconds:0.0} s of wall time");
    }

    /// <summary>
    /// The keyboard focus's share of a frame (keeping the focus, which hit-tests the focused control,
    /// and drawing the ring) and the work of one navigation key (gathering the reachable controls),
    /// in the village and on the equipment screen with its bag, the two taken in turns.
    /// </summary>
    static void FocusFigures(GameHost host, CanvasController hub, Hands hands)
    {
        var focus = host.Ui.Focus;
        var controls = new List<ISelectable>();
        hands.Key(Key.Tab);
        (string Name, Action Show)[] places = [("village", hub.ShowVillage), ("equipment", hub.ShowPlayerInfo)];
        var frame = new double[places.Length];
        var key = new double[places.Length];
        var bytes = new long[places.Length];
        var count = new int[places.Length];
        const int Rounds = 5, FramesPerRound = 2000, KeysPerRound = 200;
        for (int r = 0; r < Rounds; r++)
            for (int p = 0; p < places.Length; p++)
            {
                places[p].Show();
                host.Advance(0.5);
                hands.Key(Key.Tab);
                var ctx = host.RenderContext;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < FramesPerRound; i++)
                {
                    focus.Process(host.Input);
                    focus.Draw(ctx, host.Canvas, i / 60.0);
                }
                long t1 = Stopwatch.GetTimestamp();
                bytes[p] += GC.GetAllocatedBytesForCurrentThread() - before;
                for (int i = 0; i < KeysPerRound; i++) focus.GetControls(controls);
                long t2 = Stopwatch.GetTimestamp();
                if (r == 0) continue; // the first round warms the JIT
                frame[p] += Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds / FramesPerRound;
                key[p] += Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds / KeysPerRound;
                count[p] = controls.Count;
            }
        for (int p = 0; p < places.Length; p++)
            Console.WriteLine($"hub focus, {places[p].Name}: {frame[p] / (Rounds - 1):0.00} µs a frame (keeping the focus and its ring), " +
                $"{key[p] / (Rounds - 1):0.0} µs a navigation key over {count[p]} controls, {bytes[p] / (Rounds * FramesPerRound)} bytes allocated a frame");
        hub.ShowVillage();
        host.Advance(0.5);
    }

    static string Sample(GameHost host, double minutes)
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        GC.WaitForPendingFinalizers();
        heap = GC.GetTotalMemory(forceFullCollection: true);
        var proc = Process.GetCurrentProcess();
        int nodes = 0;
        void Count(Node n) { nodes++; foreach (var c in n.Children) Count(c); }
        foreach (var root in host.Scenes.ActiveScene!.Roots) Count(root);
        return $"{minutes,5:0.0} min of game time: managed heap {heap / 1048576.0:0.0} MB, working set {proc.WorkingSet64 / 1048576.0:0.0} MB, {nodes} nodes in the scene, {host.Coroutines.Count} coroutines";
    }

    // ---- getting there -------------------------------------------------------------------------

    /// <summary>Signs in; a new player makes a hero on the creation screen first. Ends in the village.</summary>
    internal static CanvasController EnterHub(GameHost host, Hands hands)
    {
        string Active() => host.Scenes.ActiveScene?.Name ?? "";
        // A saved account waits on the sign-in screen for "Continue"; a first start goes on by itself.
        AuthManager? auth = null;
        hands.RunUntil(() => Active() is SceneNames.Create or SceneNames.Main
            || (auth = host.Scenes.ActiveScene?.FindComponent<AuthManager>()) is { choicePanel.ActiveInHierarchy: true }, "the sign-in choice, the creation screen or the hub");
        if (Active() == SceneNames.AuthGoogle)
        {
            hands.Click(auth!.googleButton.Node);
            hands.RunUntil(() => Active() is SceneNames.Create or SceneNames.Main, "the creation screen or the hub");
        }
        if (Active() == SceneNames.Create)
        {
            var create = host.Scenes.ActiveScene!.FindComponent<CreateCharacterManager>()!;
            hands.RunUntil(() => create.isClicked, "the hero cards");
            hands.Click(create.charButtons[0].Node);
            hands.Click(create.inputNickname.Node);
            hands.Type("Bench" + Random.Shared.Next(1000, 9999));
            hands.Click(create.nameCheckButton.Node);
            hands.RunUntil(() => create.isCheckedName, "the nickname check");
            hands.Click(create.createButton.Node);
        }
        CanvasController? hub = null;
        // A run's first hub start asks for the attendance, whose window opens over the village on a new day.
        hands.RunUntil(() => Active() == SceneNames.Main
            && (hub = host.Scenes.ActiveScene!.FindComponent<CanvasController>()) is not null
            && hub.villagePanel.ActiveInHierarchy && !hub.DimPanel.ActiveSelf
            && MyHero.myHero is { recordCheckDays: > 0 }, "the hub and its attendance check");
        if (hub!.dailyEventPanel.ActiveInHierarchy)
        {
            hands.Wait(0.2);
            hands.Click(hub.dailyEventPanel.Find("Window/CloseButton")!);
        }
        hands.RunUntil(() => hub.IsVillage() && hub.villagePanel.ActiveInHierarchy && !hub.DimPanel.ActiveSelf, "the village");
        return hub;
    }

    /// <summary>A player's clicks and keys, into the window through its test input hook or into the headless backend.</summary>
    internal sealed class Hands
    {
        readonly GameHost host;
        readonly Action<Vector2> click;
        readonly Action<Key> key;
        readonly Action<string> type;
        readonly Func<bool> pending;

        Hands(GameHost host, Action<Vector2> click, Action<Key> key, Action<string> type, Func<bool> pending) =>
            (this.host, this.click, this.key, this.type, this.pending) = (host, click, key, type, pending);

        public static Hands For(HeadlessBackend backend, GameHost host) =>
            new(host, p => backend.Click(p.X, p.Y), backend.PressKey, backend.Type, () => backend.HasPendingInput);

        /// <summary>Into the window: a click is a tap with no hold and a key goes down and up within one frame, as a touchpad and a quick finger send them.</summary>
        public static Hands For(RaylibWindow window, GameHost host)
        {
            var script = new Queue<Action<RawInput>>();
            var pointer = new Vector2(-100, -100);
            window.InputOverride = raw =>
            {
                if (script.Count > 0) script.Dequeue()(raw);
                raw.PointerScreen = pointer;
                raw.PointerDown = false;
            };
            return new Hands(host,
                p =>
                {
                    script.Enqueue(raw =>
                    {
                        pointer = p;
                        raw.PointerEdges.Clear();
                        raw.PointerEdges.Add(new PointerEdge(true, p));
                        raw.PointerEdges.Add(new PointerEdge(false, p));
                    });
                    script.Enqueue(_ => { });
                },
                k =>
                {
                    script.Enqueue(raw => raw.KeysPressed.Add(k));
                    script.Enqueue(_ => { });
                },
                text =>
                {
                    foreach (var rune in text.EnumerateRunes()) script.Enqueue(raw => raw.TypedCodepoints.Add(rune.Value));
                },
                () => script.Count > 0);
        }

        public void Click(Node node)
        {
            Queue(node);
            Drain();
        }

        /// <summary>Queues a click on the node for the coming frames without running them: the caller runs and times them.</summary>
        public void Queue(Node node) => click(host.Canvas.CanvasToScreen(node.WorldRect.Center));

        public void Key(Key k)
        {
            key(k);
            Drain();
        }

        public void Type(string text)
        {
            type(text);
            Drain();
        }

        /// <summary>Runs after every frame these hands run (the soak bench samples memory there).</summary>
        public Action? AfterFrame { get; set; }

        void Frame()
        {
            host.RunFrame();
            AfterFrame?.Invoke();
        }

        void Drain()
        {
            while (pending()) Frame();
            Frame();
        }

        /// <summary>Frames for a while of wall time, as a player looks at a screen.</summary>
        public void Wait(double seconds)
        {
            var wall = Stopwatch.StartNew();
            while (wall.Elapsed.TotalSeconds < seconds) Frame();
        }

        /// <summary>
        /// Frames until the condition holds; a minute of wall time is plenty on loopback. A wait longer
        /// than any walk is waiting on the server: its frames are slowed to real time at least, so a
        /// fast-forward clock does not time a request out before loopback could answer.
        /// </summary>
        /// <summary>Frames until the condition holds or the seconds have passed; whether it held.</summary>
        public bool TryRunUntil(Func<bool> condition, double seconds)
        {
            var wall = Stopwatch.StartNew();
            while (!condition())
            {
                if (wall.Elapsed.TotalSeconds > seconds) return false;
                Frame();
            }
            return true;
        }

        public void RunUntil(Func<bool> condition, string what, double seconds = 60)
        {
            var wall = Stopwatch.StartNew();
            for (int frames = 0; !condition(); frames++)
            {
                if (wall.Elapsed.TotalSeconds > seconds)
                    throw new TimeoutException($"hub bench: gave up waiting for {what} in scene '{host.Scenes.ActiveScene?.Name}'");
                if (frames > 400) Thread.Sleep(16);
                Frame();
            }
        }
    }
}
