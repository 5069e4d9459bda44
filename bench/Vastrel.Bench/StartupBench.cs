using System.Diagnostics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Headless;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Platform;
using Vastrel.Server.Hosting;

namespace Vastrel.Bench;

/// <summary>
/// How long the game takes from the start of its process to the first drawn frame of the sign-in
/// screen, and to the hub for a player who has a hero already and presses "Continue" (Enter) as
/// soon as the sign-in screen shows: the published build, the built
/// program on the installed .NET, and "dotnet run". Each start is a new process in a real window,
/// with the built-in server, in a private data folder; the game reports its first frame of each
/// scene on standard output (VASTREL_STARTUP_PROBE) and the time is taken as each line arrives.
/// <c>startup [--published DIR] [--runs N]</c>; without --published the build is made first.
/// </summary>
internal static class StartupBench
{
    sealed record Start(string Name, string File, string[] Args);

    public static int Run(string[] args)
    {
        if (!Program.HasDisplay("startup")) return 0;
        string? published = null;
        int runs = 5;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--published" && i + 1 < args.Length) published = Path.GetFullPath(args[++i]);
            else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) runs = n;
            else { Console.Error.WriteLine("usage: startup [--published DIR] [--runs N]"); return 2; }
        }
        var root = RepositoryRoot();
        var temp = Directory.CreateTempSubdirectory("vastrel-bench-startup").FullName;
        try
        {
            if (published is null)
            {
                published = Path.Combine(temp, "app");
                var sw = Stopwatch.StartNew();
                if (Exec("bash", Path.Combine(root, "deploy", "publish.sh"), published) != 0) return 1;
                Console.WriteLine($"startup: published build made in {sw.Elapsed.TotalSeconds:0.0} s");
            }
            // dotnet run builds first when anything changed; that build is not what is measured.
            if (Exec("dotnet", "build", "-c", "Release", "-nologo", "-v", "quiet", "-clp:NoSummary", Path.Combine(root, "src", "Vastrel")) != 0) return 1;

            var starts = new[]
            {
                new Start("published build", Path.Combine(published, "Vastrel"), []),
                new Start("built, on the installed .NET", "dotnet", [Path.Combine(root, "src", "Vastrel", "bin", "Release", "net10.0", "Vastrel.dll")]),
                new Start("dotnet run", "dotnet", ["run", "-c", "Release", "--no-launch-profile", "--project", Path.Combine(root, "src", "Vastrel")]),
            };

            // A first start ever: no account, no world yet (the built-in server seeds it).
            var first = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                var marks = Launch(starts[0], Path.Combine(temp, "fresh" + r), SceneNames.AuthGoogle);
                first.Add(marks[$"frame {SceneNames.AuthGoogle}"]);
            }
            Console.WriteLine($"startup: published build, first start ever, to the sign-in screen's first frame: {Median(first):0} ms median (of {runs}: {string.Join(", ", first.Select(t => t.ToString("0")))} ms)");

            var home = Path.Combine(temp, "returning");
            MakeReturningPlayer(home);
            var signIn = starts.Select(_ => new List<double>()).ToArray();
            var hub = starts.Select(_ => new List<double>()).ToArray();
            Dictionary<string, double>? steps = null;
            for (int r = 0; r < runs; r++)
                for (int s = 0; s < starts.Length; s++)
                {
                    var marks = Launch(starts[s], home, SceneNames.Main);
                    signIn[s].Add(marks[$"frame {SceneNames.AuthGoogle}"]);
                    hub[s].Add(marks[$"frame {SceneNames.Main}"]);
                    if (s == 0) steps = marks;
                }
            for (int s = 0; s < starts.Length; s++)
                Console.WriteLine($"startup: {starts[s].Name}, returning player: sign-in screen's first frame {Median(signIn[s]):0} ms, hub's first frame {Median(hub[s]):0} ms (medians of {runs}; sign-in target <= 1500 ms)");
            Console.WriteLine("startup: published build, steps of the last start: " + string.Join(", ", steps!.Select(kv => $"{kv.Key} {kv.Value:0} ms")));
            return 0;
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    /// <summary>One start of the game, to the first frame of <paramref name="until"/>: each reported step and when it arrived.</summary>
    static Dictionary<string, double> Launch(Start start, string home, string until)
    {
        var psi = new ProcessStartInfo(start.File)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = home,
        };
        foreach (var a in start.Args) psi.ArgumentList.Add(a);
        Directory.CreateDirectory(home);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["LANG"] = "en_US.UTF-8";
        psi.Environment["VASTREL_STARTUP_PROBE"] = "1";
        psi.Environment["VASTREL_STARTUP_UNTIL"] = until;
        // A returning player is asked whether to go on as the saved account: "Continue" at once.
        psi.Environment["VASTREL_STARTUP_CONTINUE"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";

        var marks = new Dictionary<string, double>();
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            double at = clock.Elapsed.TotalMilliseconds;
            // "startup: frame Main (812 ms after Main)" → "frame Main"
            if (e.Data is { } line && line.StartsWith("startup: ", StringComparison.Ordinal))
            {
                var what = line["startup: ".Length..];
                int paren = what.IndexOf(" (", StringComparison.Ordinal);
                lock (marks) marks[paren < 0 ? what : what[..paren]] = at;
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"startup: {start.Name} did not reach {until} in two minutes");
        }
        p.WaitForExit();
        lock (marks)
        {
            if (!marks.ContainsKey($"frame {until}"))
                throw new InvalidOperationException($"startup: {start.Name} ended (exit code {p.ExitCode}) before {until}; it reported {string.Join(", ", marks.Keys)}");
            return new Dictionary<string, double>(marks);
        }
    }

    /// <summary>A saved account with a hero in the data folder the game will use, made through the client itself.</summary>
    static void MakeReturningPlayer(string home)
    {
        var data = Path.Combine(home, "data", "vastrel");
        var server = VastrelServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = Path.Combine(data, "server"),
            SeedWorld = true,
            ComputerFightInterval = null,
        }).GetAwaiter().GetResult();
        try
        {
            GameData.SetServerHost(server.HostAndPort);
            GameServices.Store = new AccountStore(Path.Combine(data, "accounts.json"));
            HubBench.Fresh();
            var backend = new HeadlessBackend { StepSeconds = 1f / 60f, RealTime = true };
            using var host = new GameHost(backend, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences });
            VastrelGame.Register(host);
            host.Scenes.LoadScene(SceneNames.AuthGoogle);
            HubBench.EnterHub(host, HubBench.Hands.For(backend, host));
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
        }
    }

    static int Exec(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) Console.WriteLine($"startup: {file} {string.Join(' ', args)} failed (exit code {p.ExitCode})");
        return p.ExitCode;
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    static string RepositoryRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vastrel.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("startup: run the bench inside the checkout (no Vastrel.slnx above it)");
    }
}
