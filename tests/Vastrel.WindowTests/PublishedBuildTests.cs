/*
 * Publishes the game once, then runs the result as a player would, outside the SDK. PublishedBuild
 * owns the build folder and hands both tests the same task, so whichever asks first pays for the
 * publishing. Each test makes its own TempHome, and Exec points HOME and the XDG folders into it,
 * so installing and playing leave the real home alone. Run wraps Exec with the startup probe
 * variables and picks the runtime folder out of the game's output.
 */
using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// The published build (deploy/publish.sh, made once for these tests): it starts on its own runtime
/// in a real window and reaches the sign-in screen, and the install script puts it on the desktop,
/// with its menu entries, icon and battle file type, and takes it all away again.
/// </summary>
[Collection("window")]
public class PublishedBuildTests(PublishedBuild build, ITestOutputHelper output) : IClassFixture<PublishedBuild>
{
    [Fact]
    public async Task The_published_build_starts_on_its_own_runtime_and_reaches_sign_in()
    {
        // Without a display the test returns early and counts as passed, and only the output line
        // from NoDisplay tells that nothing ran.
        if (NoDisplay()) return;
        var app = await build.Folder;
        // It carries its runtime: the runtime files sit beside it and its configuration names no framework to find.
        Assert.True(File.Exists(Path.Combine(app, "libcoreclr.so")));
        Assert.Contains("includedFrameworks", File.ReadAllText(Path.Combine(app, "Vastrel.runtimeconfig.json")));

        using var home = new TempHome();
        var run = Run(Path.Combine(app, "Vastrel"), home);
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("startup: frame AuthGoogle", run.Output);
        // The probe's path and the build folder may differ in a trailing slash, so both are
        // trimmed before they are compared.
        Assert.Equal(Path.TrimEndingDirectorySeparator(app), Path.TrimEndingDirectorySeparator(run.Runtime));
    }

    [Fact]
    public async Task The_install_script_adds_the_game_to_the_desktop_and_removes_it_again()
    {
        if (NoDisplay()) return;
        var app = await build.Folder;
        using var home = new TempHome();
        // Installed files are looked for under HOME/.local, while Exec sets XDG_DATA_HOME to the
        // home's data folder. The two trees are separate, so the search after uninstalling can
        // cover all of .local without meeting the player's data.
        var local = Path.Combine(home.Path, ".local");
        var install = Exec("bash", [Path.Combine(app, "install.sh")], home);
        output.WriteLine(install.Output);
        Assert.Equal(0, install.ExitCode);

        var command = Path.Combine(local, "bin", "vastrel");
        var apps = Path.Combine(local, "share", "applications");
        var menu = File.ReadAllText(Path.Combine(apps, "vastrel.desktop"));
        var replay = File.ReadAllText(Path.Combine(apps, "vastrel-replay.desktop"));
        // The newline in the expected text pins the end of the line: an entry with " replay %f"
        // after the command would not match here.
        Assert.Contains($"Exec=\"{command}\"\n", menu);
        Assert.Contains("Icon=vastrel\n", menu);
        Assert.Contains($"Exec=\"{command}\" replay %f\n", replay);
        Assert.Contains("MimeType=application/x-vastrel-battle;\n", replay);
        Assert.Contains("NoDisplay=true\n", replay);
        Assert.Contains("<glob pattern=\"*.vastrel-battle\"/>", File.ReadAllText(Path.Combine(local, "share", "mime", "packages", "vastrel.xml")));
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
            Assert.True(File.Exists(Path.Combine(local, "share", "icons", "hicolor", $"{size}x{size}", "apps", "vastrel.png")), $"no {size} px icon");
        // Where the desktop's own tools are installed, they accept the entries and learn the file type.
        if (OnPath("desktop-file-validate"))
        {
            // An exit code of 0 is not enough: anything the validator prints, a mere warning
            // included, fails the test too.
            var check = Exec("desktop-file-validate", [Path.Combine(apps, "vastrel.desktop"), Path.Combine(apps, "vastrel-replay.desktop")], home);
            Assert.True(check.ExitCode == 0 && check.Output.Trim().Length == 0, check.Output);
        }
        if (OnPath("update-mime-database"))
            Assert.Contains("application/x-vastrel-battle:*.vastrel-battle", File.ReadAllText(Path.Combine(local, "share", "mime", "globs2")));

        // The menu's command starts the game.
        var run = Run(command, home);
        Assert.True(run.ExitCode == 0 && run.Output.Contains("startup: frame AuthGoogle"), run.Output);
        var data = Path.Combine(home.Path, "data", "vastrel");
        Assert.True(Directory.Exists(data));

        // Uninstalling runs the copy of the script that was installed under lib/vastrel, so it has
        // to work without the build folder's copy.
        var uninstall = Exec("bash", [Path.Combine(local, "lib", "vastrel", "install.sh"), "--uninstall"], home);
        output.WriteLine(uninstall.Output);
        Assert.Equal(0, uninstall.ExitCode);
        // A file counts as left over if its name or its text mentions the game in any letter case.
        // That also catches shared files the desktop tools generate, such as globs2, when they
        // still list the battle file type.
        var left = Directory.EnumerateFiles(local, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f).Contains("vastrel", StringComparison.OrdinalIgnoreCase) || File.ReadAllText(f).Contains("vastrel", StringComparison.OrdinalIgnoreCase))
            .ToList();
        Assert.Empty(left);
        Assert.False(File.Exists(command) || Directory.Exists(Path.Combine(local, "lib", "vastrel")));
        // The player's accounts and world stay.
        Assert.True(Directory.Exists(data));
    }

    /// <summary>
    /// Returns true, after writing a hint, when DISPLAY is unset or empty; callers must then stop
    /// before they ask for the build, which spares them the publishing.
    /// </summary>
    bool NoDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        output.WriteLine("No DISPLAY: run the tests under xvfb-run to include the window tests.");
        return true;
    }

    /// <summary>
    /// ExitCode is -1 when Exec gave up waiting. Runtime stays empty in what Exec returns and is
    /// filled in by Run.
    /// </summary>
    sealed record Result(int ExitCode, string Output, string Runtime);

    /// <summary>The game until its sign-in screen is drawn, with nothing of the SDK in reach.</summary>
    static Result Run(string file, TempHome home)
    {
        // These go in as extras, which Exec applies last. DOTNET_ROOT therefore survives the
        // removal of inherited DOTNET_ variables, and the short PATH replaces the test host's own.
        var env = new Dictionary<string, string>
        {
            ["VASTREL_STARTUP_PROBE"] = "1",
            ["VASTREL_STARTUP_UNTIL"] = "AuthGoogle",
            // Nowhere to find an installed .NET: the build has to bring its own.
            ["DOTNET_ROOT"] = Directory.CreateDirectory(Path.Combine(home.Path, "no-dotnet")).FullName,
            ["PATH"] = "/usr/local/sbin:/usr/local/bin:/usr/sbin:/usr/bin:/sbin:/bin",
        };
        var r = Exec(file, [], home, env);
        var runtime = r.Output.Split('\n').FirstOrDefault(l => l.StartsWith("startup: runtime ", StringComparison.Ordinal)) ?? "";
        // Keeps what lies between the prefix and the last " (": "startup: runtime /opt/game/ (x)"
        // gives "/opt/game/". Searching from the end keeps a folder name that itself contains " ("
        // whole. With no such line in the output the result is empty and the caller's comparison
        // fails.
        runtime = runtime.Length == 0 ? "" : runtime["startup: runtime ".Length..runtime.LastIndexOf(" (", StringComparison.Ordinal)];
        return r with { Runtime = runtime };
    }

    /// <summary>
    /// Runs a program in the temporary home and returns its exit code with standard output and
    /// error merged into one text. It blocks for up to 90 seconds.
    /// </summary>
    static Result Exec(string file, string[] args, TempHome home, Dictionary<string, string>? extra = null)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home.Path };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The test host's own .NET and MSBuild settings stay out of the game's way.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(key);
        psi.Environment["HOME"] = home.Path;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home.Path, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home.Path, "config");
        psi.Environment["LANG"] = "en_US.UTF-8";
        // Applied after the clean-up and the defaults, so a caller's value wins over both.
        foreach (var (k, v) in extra ?? []) psi.Environment[k] = v;
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        // The two streams report on background threads and share one builder, hence the lock. A
        // null Data marks the end of a stream and is not text.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        // Lines starting with ALSA are dropped, so sound library messages do not clutter the
        // output the tests read.
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null && !e.Data.StartsWith("ALSA", StringComparison.Ordinal)) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(90_000))
        {
            // The whole tree is killed because the program may be a script whose child is the one
            // still running. The output so far is kept for the failure message.
            p.Kill(entireProcessTree: true);
            return new Result(-1, output + "\n(timed out)", "");
        }
        // The wait with a time limit can return before the last output events have been handled.
        // This one without a limit waits for them too, so the text is complete when it is read.
        p.WaitForExit();
        lock (output) return new Result(p.ExitCode, output.ToString(), "");
    }

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    sealed class TempHome : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("vastrel-home").FullName;
        public void Dispose()
        {
            // A file that cannot be deleted must not turn a finished test into a failure.
            try { Directory.Delete(Path, true); } catch (IOException) { }
        }
    }
}

/// <summary>deploy/publish.sh, run once for the tests that need the published build, on first use.</summary>
public sealed class PublishedBuild : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("vastrel-published").FullName;
    readonly Lazy<Task<string>> folder;

    /// <summary>
    /// The Lazy starts Publish at most once, on a pool thread, when Folder is first read. A failure
    /// stays in the task, so every test that awaits it gets the same exception instead of a second
    /// attempt.
    /// </summary>
    public PublishedBuild() => folder = new(() => Task.Run(Publish));

    public Task<string> Folder => folder.Value;

    string Publish()
    {
        var out_ = Path.Combine(root, "vastrel-linux-x64");
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(Checkout(), "deploy", "publish.sh"));
        psi.ArgumentList.Add(out_);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the script runs: if one filled up unread, the script would
        // block and the wait would end in the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException("publish took over ten minutes"); }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"publish failed ({p.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        return out_;
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first parent that holds Vastrel.slnx, so
    /// the result does not depend on the current directory.
    /// </summary>
    static string Checkout()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vastrel.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Vastrel.slnx above the test binaries");
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
