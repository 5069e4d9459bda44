using System.Diagnostics;

namespace Vastrel.WindowTests;

/// <summary>The game's command line run as a player runs it: its own process, no window needed.</summary>
public class CommandTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("vastrel-command-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    (int Code, string Out, string Err) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Vastrel.dll"), .. args])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir,
        };
        // Nothing of the real user's folders is read or written.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"Vastrel {string.Join(' ', args)} did not end within 60 s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n")]
    [InlineData("Ann*300*1*Bo")]
    public void A_replay_of_a_file_with_no_log_says_so_and_fails(string content)
    {
        var file = Path.Combine(dir, "battle.log");
        File.WriteAllText(file, content);
        var (code, _, err) = Run("replay", "battle.log", "--headless");
        Assert.Equal(3, code);
        Assert.Contains("battle.log holds no battle log to play", err);
        Assert.False(Directory.Exists(Path.Combine(dir, "config")), "a replay wrote preferences");
    }

    [Fact]
    public void A_headless_replay_plays_the_log_and_leaves_the_preferences_as_they_were()
    {
        File.WriteAllText(Path.Combine(dir, "battle.log"), "Ann*300*1*Bo*250*2*0*1|lp*100*rp*3|rp*101*lp*6|lp*0*rp*1");
        var prefs = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefs, """{ "locale": "De" }""");
        var before = File.GetLastWriteTimeUtc(prefs);
        var (code, output, _) = Run("replay", "battle.log", "--headless", "--prefs", prefs, "--locale", "Fr");
        Assert.Equal(0, code);
        Assert.EndsWith("judgement: left wins (2)\n", output);
        Assert.Equal("""{ "locale": "De" }""", File.ReadAllText(prefs));
        Assert.Equal(before, File.GetLastWriteTimeUtc(prefs));
        Assert.False(File.Exists(prefs + ".tmp"));
    }
}
