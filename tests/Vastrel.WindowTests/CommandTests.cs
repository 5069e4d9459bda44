/*
 * Starts the built game as a child process and judges it by its exit code, output and error text.
 * Each test writes its input into a temporary folder, which is also the child's working directory,
 * so files can be given by bare name. xUnit creates a new instance for every test case, so each
 * has its own folder, and Dispose removes it afterwards.
 */
using System.Diagnostics;

namespace Vastrel.WindowTests;

/// <summary>The game's command line run as a player runs it: its own process, no window needed.</summary>
public class CommandTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("vastrel-command-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    (int Code, string Out, string Err) Run(params string[] args)
    {
        // Vastrel.dll must lie beside the test assembly. Arguments go as a list, so none needs
        // quoting.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Vastrel.dll"), .. args])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir,
        };
        // Nothing of the real user's folders is read or written.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        using var p = Process.Start(start)!;
        // Both streams are drained while the child runs; otherwise a full pipe would block it and
        // the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"Vastrel {string.Join(' ', args)} did not end within 60 s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// An empty file, a blank line, and a header cut short with no turns after it.
    /// </summary>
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
        // The stored locale differs from the one on the command line, so saving the override would
        // change the text.
        File.WriteAllText(prefs, """{ "locale": "De" }""");
        // The time of writing also reveals a rewrite with identical content.
        var before = File.GetLastWriteTimeUtc(prefs);
        var (code, output, _) = Run("replay", "battle.log", "--headless", "--prefs", prefs, "--locale", "Fr");
        Assert.Equal(0, code);
        // The judgement is expected in English even with the locale Fr.
        Assert.EndsWith("judgement: left wins (2)\n", output);
        Assert.Equal("""{ "locale": "De" }""", File.ReadAllText(prefs));
        Assert.Equal(before, File.GetLastWriteTimeUtc(prefs));
        Assert.False(File.Exists(prefs + ".tmp"));
    }
    /// <summary>
    /// Holds the same log as the plain-text test, so the same judgement is due. The unknown last
    /// field must not stop the file from loading.
    /// </summary>
    const string SavedBattle = """
        {
          "format": "vastrel-battle",
          "version": "1.4",
          "date": "2026-12-20T09:15:02Z",
          "mode": 1,
          "code": "B9",
          "attacker": { "name": "Ann", "type": 1 },
          "defender": { "name": "Bo", "type": 2 },
          "log": "Ann*300*1*Bo*250*2*0*1|lp*100*rp*3|rp*101*lp*6|lp*0*rp*1",
          "added later": { "anything": [1, 2] }
        }
        """;

    [Fact]
    public void A_headless_replay_plays_a_saved_battle_file()
    {
        File.WriteAllText(Path.Combine(dir, "Ann-vs-Bo.vastrel-battle"), SavedBattle);
        var (code, output, err) = Run("replay", "Ann-vs-Bo.vastrel-battle", "--headless");
        // Passing err as the message shows the child's own complaint when the test fails.
        Assert.True(code == 0, err);
        // The 300 and 250 occur only in the log's header, so this line shows that the log itself
        // was read.
        Assert.Contains("Ann (300) vs Bo (250), mode 1\n", output);
        Assert.EndsWith("judgement: left wins (2)\n", output);
    }

    /// <summary>
    /// Each case swaps one piece of SavedBattle: a higher version, a lower one, or a mode that is
    /// text instead of a number. The first two strings must match the JSON exactly, or the battle
    /// stays playable and the exit code check fails.
    /// </summary>
    [Theory]
    [InlineData("\"1.4\"", "\"2.0\"", "En", 3, "saved by a newer version of Vastrel")]
    [InlineData("\"1.4\"", "\"0.2\"", "De", 3, "mit einer alten Version von Vastrel")]
    [InlineData("\"mode\": 1", "\"mode\": \"1\"", "En", 3, "damaged or is not a Vastrel battle")]
    public void A_battle_file_that_cannot_be_played_is_refused_in_the_players_language(string from, string to, string locale, int exit, string words)
    {
        File.WriteAllText(Path.Combine(dir, "b.vastrel-battle"), SavedBattle.Replace(from, to, StringComparison.Ordinal));
        var (code, output, err) = Run("replay", "b.vastrel-battle", "--headless", "--locale", locale);
        Assert.Equal(exit, code);
        Assert.Contains(words, err);
        Assert.DoesNotContain("judgement", output);
        // A refusal must be a message to the player, not a stack trace.
        Assert.DoesNotContain("Exception", err);
    }

    [Fact]
    public void A_missing_battle_file_is_refused_as_unreadable()
    {
        // The file is never created. Exit code 1 sets this apart from the 3 given for a file that
        // was read but refused.
        var (code, _, err) = Run("replay", "gone.vastrel-battle", "--headless");
        Assert.Equal(1, code);
        Assert.Contains("This battle file could not be opened.", err);
    }
}
