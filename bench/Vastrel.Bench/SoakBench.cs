using System.Diagnostics;
using System.Runtime.InteropServices;
using Vastrel.Engine.Core;
using Vastrel.Engine.Input;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Battle;
using Vastrel.Game.Flow;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;

namespace Vastrel.Bench;

/// <summary>
/// A long session in the real window at the normal frame rate, with the built-in server in the
/// same process as the game runs it: the hero walks to every building and opens its place, and
/// fights a friendly battle watched to the end, over and over. Each minute it prints the process's
/// resident memory (anonymous, file-backed and shared parts), the C heap, the managed heap and what
/// the window holds (textures, sounds), so native growth shows where a headless run cannot see it.
/// With SOAK_MALLOC_INFO=DIR set it also writes the C library's account of each of its heaps
/// (arenas) there every minute, which shows which threads' heaps grow.
/// </summary>
public static class SoakBench
{
    public static async Task RunAsync(double minutes)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("soak: skipped (no DISPLAY; run under xvfb-run -a)");
            return;
        }
        await using var server = await BenchServer.StartAsync("soak", seedWorld: true);
        Play(minutes);
    }

    static void Play(double minutes)
    {
        using var game = new BenchWindow("Vastrel soak", unlimited: false);
        var (window, host, hands) = (game.Window, game.Host, game.Hands);
        host.UnhandledError += e => Console.WriteLine("soak: " + e);

        var clock = Stopwatch.StartNew();
        int nextMinute = 0;
        int battles = 0, places = 0;
        var samples = new List<double>();
        void Sample()
        {
            if (clock.Elapsed.TotalMinutes < nextMinute) return;
            var line = Measure(host, window);
            samples.Add(line.RssMiB);
            Console.WriteLine($"soak: {nextMinute,3} min  {line}  (in {host.Scenes.ActiveScene?.Name}; {places} places, {battles} battles; "
                + $"free C heap handed back {NativeHeap.Trims} times, {(NativeHeap.Trims == 0 ? 0 : NativeHeap.TrimMilliseconds / NativeHeap.Trims):0.0} ms each)");
            if (Environment.GetEnvironmentVariable("SOAK_MALLOC_INFO") is { } dir) MallocInfo(Path.Combine(dir, $"mi-{nextMinute}.xml"));
            nextMinute++;
        }
        hands.AfterFrame = Sample;

        var hub = game.EnterHub();
        var friends = new HashSet<string>();

        while (clock.Elapsed.TotalMinutes < minutes)
        {
            var village = hub.village;
            (string name, Func<Node> target, CanvasController.Place place)[] round =
            [
                ("item shop", () => village.itemShopButton.Node, CanvasController.Place.itemShop),
                ("blacksmith", () => village.reinforceButton.Node, CanvasController.Place.reinforcementZone),
                ("combine shop", () => village.combineButton.Node, CanvasController.Place.combineZone),
                ("repair shop", () => village.repairShopButton.Node, CanvasController.Place.repairShop),
                ("equipment", () => hub.navigator.playerInfoButton.Node, CanvasController.Place.playerInfo),
                ("ranking", () => hub.navigator.rankingButton.Node, CanvasController.Place.ranking),
            ];
            foreach (var (name, target, place) in round)
            {
                hands.Click(target());
                hands.RunUntil(() => hub.placeState == place && !hub.DimPanel.ActiveSelf, "the " + name);
                hands.Wait(2);
                BackToVillage(hands, hub);
                hands.Wait(1);
                places++;
            }
            if (FriendlyBattle(host, hands, ref hub, friends)) battles++;
            BackToVillage(hands, hub);
        }
        Sample();
        if (samples.Count >= 4)
        {
            // The first minutes load the art and warm the caches; what matters is the slope after them.
            int half = samples.Count / 2;
            double perMinute = (samples[^1] - samples[half]) / (samples.Count - 1 - half);
            Console.WriteLine($"soak: RSS {samples[0]:0.0} MiB at the start, {samples[half]:0.0} MiB at minute {half}, {samples[^1]:0.0} MiB at the end: "
                + $"{perMinute:+0.00;-0.00} MiB per minute over the second half ({places} places, {battles} battles in {clock.Elapsed.TotalMinutes:0.0} min)");
        }
    }

    /// <summary>
    /// A friendly battle from the arena (they have no daily limit), watched to the end at the normal
    /// speed: against a friend on the ladder's screen, or else an opponent there made a friend first.
    /// Computer fights move the ladder under the player, so a round that finds nobody to tap skips its battle.
    /// </summary>
    static bool FriendlyBattle(GameHost host, HubBench.Hands hands, ref CanvasController hub, HashSet<string> friends)
    {
        var h = hub;
        hands.Click(h.village.arenaButton.Node);
        var arena = (ArenaManager)h.arena!;
        hands.RunUntil(() => h.IsArena() && !h.DimPanel.ActiveSelf && arena.rankSlots.Any(s => s.attackable), "the ladder");
        hands.Wait(1);
        var slot = arena.rankSlots.FirstOrDefault(s => friends.Contains(s.playerId) && s.rankButton is { Node.ActiveInHierarchy: true })
            ?? arena.rankSlots.FirstOrDefault(s => s.attackable && s.rankButton is { Node.ActiveInHierarchy: true });
        if (slot is null) return false;
        var id = slot.playerId;
        hands.Click(slot.rankButton!.Node);
        var info = (PlayerInfoManager)h.playerInfo!;
        if (!hands.TryRunUntil(() => arena.isComplete && !h.DimPanel.ActiveSelf && info.hero?.GetId() == id, 20)) return false;
        // The profile slides in; a tap lands where its button stands still.
        hands.Wait(1);
        if (!info.friendlyGameButton!.Node.ActiveInHierarchy)
        {
            hands.Click(info.addFriendButton!.Node);
            hands.RunUntil(() => BattleBench.AlertText().Length > 0, "the friend reply");
            hands.Click(AlertManager.alertManager!.confirmButton.Node);
            if (!hands.TryRunUntil(() => info.friendlyGameButton!.Node.ActiveInHierarchy, 20)) return false;
            hands.Wait(1);
        }
        friends.Add(id);
        hands.Click(info.friendlyGameButton!.Node);
        hands.RunUntil(() => host.Scenes.ActiveScene?.Name == SceneNames.Battle
            && host.Scenes.ActiveScene.FindComponent<UIController>() is { HomeShowing: true }, "the end of the battle", 300);
        hands.Wait(1);
        hands.Click(host.Scenes.ActiveScene!.FindComponent<UIController>()!.HomeButton.Node);
        hands.RunUntil(() => host.Scenes.ActiveScene?.Name == SceneNames.Main
            && (h = host.Scenes.ActiveScene!.FindComponent<CanvasController>()!) is not null
            && h.IsArena() && !h.DimPanel.ActiveSelf, "the arena after the battle");
        hub = h;
        // A look at the ladder before going home.
        hands.Wait(2);
        return true;
    }

    static void BackToVillage(HubBench.Hands hands, CanvasController hub)
    {
        // Escape until the village: from a profile over the arena it takes two.
        for (int i = 0; i < 4 && !(hub.IsVillage() && hub.villagePanel.ActiveInHierarchy); i++)
        {
            hands.Key(Key.Escape);
            hands.TryRunUntil(() => !hub.DimPanel.ActiveSelf, 20);
            hands.Wait(0.5);
        }
        hands.RunUntil(() => hub.IsVillage() && hub.villagePanel.ActiveInHierarchy && !hub.DimPanel.ActiveSelf, "the village");
    }

    internal readonly record struct Figures(double RssMiB, double AnonMiB, double FileMiB, double ShmemMiB, double MallocMiB, double MallocHeldMiB,
        double ManagedMiB, double GcCommittedMiB, int Threads, long JitMethods, NativeCounts Window, int GlyphPages)
    {
        public override string ToString() =>
            $"RSS {RssMiB,6:0.0} MiB (anon {AnonMiB:0.0}, file {FileMiB:0.0}, shmem {ShmemMiB:0.0}), C heap {MallocMiB:0.0} MiB in use of {MallocHeldMiB:0.0}, "
            + $"managed {ManagedMiB:0.0} MiB live of {GcCommittedMiB:0.0} committed; {Threads} threads, {JitMethods} methods compiled; {Window}, {GlyphPages} glyph pages";
    }

    static Figures Measure(GameHost host, RaylibWindow window)
    {
        double managed = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        var status = File.ReadAllLines("/proc/self/status");
        double Kb(string key) =>
            status.FirstOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal)) is { } l
                ? double.Parse(l[(key.Length + 1)..].Trim().Split(' ')[0]) / 1024.0 : double.NaN;
        double malloc = double.NaN, held = double.NaN;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var m = MallInfo2();
                malloc = (double)m.uordblks / 1048576.0;
                held = (double)(m.arena + m.hblkhd) / 1048576.0;
            }
            catch (EntryPointNotFoundException) { }
        }
        var gc = GC.GetGCMemoryInfo();
        using var proc = Process.GetCurrentProcess();
        return new Figures(Kb("VmRSS"), Kb("RssAnon"), Kb("RssFile"), Kb("RssShmem"), malloc, held, managed, gc.TotalCommittedBytes / 1048576.0,
            proc.Threads.Count, System.Runtime.JitInfo.GetCompiledMethodCount(), window.Counts, host.Fonts.Atlas.PageCount);
    }

    // glibc's account of its heap: uordblks is what is allocated and not yet freed.
    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", EntryPoint = "fopen")] static extern nint FOpen(string path, string mode);
    [DllImport("libc", EntryPoint = "fclose")] static extern int FClose(nint f);
    [DllImport("libc", EntryPoint = "malloc_info")] static extern int MallocInfoRaw(int options, nint f);
    static void MallocInfo(string path) { var f = FOpen(path, "w"); MallocInfoRaw(0, f); FClose(f); }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    static extern MallInfo MallInfo2();
}
