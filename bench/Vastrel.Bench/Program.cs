using System.Diagnostics;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Storage;
using Vastrel.Game.Foundation;

namespace Vastrel.Bench;

/// <summary>
/// Prints the figures of one part, or of every part with "all". Under "all" each part runs in a
/// process of its own, so no part's figures carry the JIT warm-up, caches or garbage of another.
/// "fights" prints only the fight rules' figures, "league" only the league sizes, "login" only the
/// logins (all three also part of "server"); "economy" the village pages' requests per second against an empty page.
/// "flood", the slow-connection flood beside normal logins (<see cref="FloodBench"/>),
/// runs only when named: it takes a minute and a half and loads the whole machine. So does
/// "soak [minutes]", which plays in the window for ten minutes (or as many as given) and prints the
/// memory each minute (<see cref="SoakBench"/>). "cluster" (<see cref="ClusterBench"/>) is in the table
/// but not in "all": three rounds of a minute each against deploy/local-cluster, with its checks.
/// </summary>
public static class Program
{
    static readonly (string Name, Func<string[], int> Run)[] Parts =
    [
        ("server", _ =>
        {
            FightBench.Run();
            ServerBench.RunAsync().GetAwaiter().GetResult();
            LeagueBench.RunAsync().GetAwaiter().GetResult();
            return 0;
        }),
        ("league", _ => { LeagueBench.RunAsync().GetAwaiter().GetResult(); return 0; }),
        ("login", _ => { ServerBench.RunAsync().GetAwaiter().GetResult(); return 0; }),
        ("fights", _ => { FightBench.Run(); return 0; }),
        ("social", _ => { SocialBench.RunAsync().GetAwaiter().GetResult(); return 0; }),
        ("economy", a => { EconomyBench.RunAsync(a).GetAwaiter().GetResult(); return 0; }),
        ("hub", _ => { HubBench.RunAsync().GetAwaiter().GetResult(); return 0; }),
        ("mine", _ => { MineBench.RunAsync().GetAwaiter().GetResult(); return 0; }),
        ("battle", _ => { BattleBench.RunAsync().GetAwaiter().GetResult(); return 0; }),
        ("tables", _ => { TableBench.Run(); return 0; }),
        ("layout", a => { LayoutBench.Run(a); return 0; }),
        ("frame", _ => { FrameBench.Run(); return 0; }),
        ("sizes", _ => { SizeBench.RunAsync().GetAwaiter().GetResult(); return 0; }),
        ("startup", StartupBench.Run),
        ("cluster", ClusterBench.Run),
    ];

    public static int Main(string[] args)
    {
        if (args is [LoadClient.Command, .. var load]) return LoadClient.Run(load);
        if (args is [FloodClient.Command, .. var flood]) return FloodClient.Run(flood);
        if (args is [EconomyBench.Command, .. var economy]) return EconomyBench.RunChild(economy);
        var only = args.Length > 0 ? args[0] : "all";
        if (only == "soak")
        {
            EnglishContext();
            double minutes = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
            SoakBench.RunAsync(minutes).GetAwaiter().GetResult();
            return 0;
        }
        if (only == "flood")
        {
            EnglishContext();
            FloodBench.RunAsync().GetAwaiter().GetResult();
            return 0;
        }
        if (only == "all")
        {
            int failed = 0;
            // "fights", "league" and "login" are parts of "server": run once. "cluster" takes minutes and a cluster of processes.
            foreach (var (name, _) in Parts)
                if (name is not ("fights" or "league" or "login" or "cluster") && RunAlone(name) != 0) failed++;
            return failed == 0 ? 0 : 1;
        }
        foreach (var (name, run) in Parts)
            if (name == only)
            {
                EnglishContext();
                return run(args[1..]);
            }
        Console.Error.WriteLine($"usage: Vastrel.Bench [all|{string.Join('|', Parts.Select(p => p.Name))}|flood|soak [minutes]]");
        return 2;
    }

    /// <summary>This program again with one part, its output passed through.</summary>
    static int RunAlone(string part)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { UseShellExecute = false };
        // Started as "dotnet Vastrel.Bench.dll": the host needs the assembly again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add(part);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) Console.WriteLine($"{part}: failed (exit code {p.ExitCode})");
        return p.ExitCode;
    }

    internal static void EnglishContext()
    {
        GameContext.Resources = new ResourceLibrary(ResourceLibrary.BesideProgram());
        GameContext.Preferences = new Preferences();
        GameContext.Preferences.SetString("locale", "En");
        Language.LoadLocale();
    }

    internal static bool HasDisplay(string part)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        Console.WriteLine($"{part}: skipped (no DISPLAY; run under xvfb-run -a)");
        return false;
    }
}
