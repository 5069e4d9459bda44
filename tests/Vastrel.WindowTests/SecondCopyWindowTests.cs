using System.Diagnostics;
using System.Globalization;
using Vastrel.Game.Platform;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// The game started twice on one data folder, as two real processes: the second brings the first
/// window to the front, says so and ends without a server of its own; a killed first copy leaves no hold.
/// </summary>
[Collection("window")]
public class SecondCopyWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void A_second_copy_brings_the_first_forward_and_ends()
    {
        Display.Require();
        var temp = Directory.CreateTempSubdirectory("vastrel-copies").FullName;
        var data = Path.Combine(temp, "server");
        var processes = new List<Process>();
        // Only the second copy's words are read; the others would block on a full pipe.
        Process Start(bool capture = false)
        {
            var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Vastrel.exe" : "Vastrel");
            var info = new ProcessStartInfo(exe)
            {
                UseShellExecute = false,
                RedirectStandardOutput = capture,
                RedirectStandardError = capture,
            };
            foreach (var a in new[] { "--data", data, "--prefs", Path.Combine(temp, "prefs.json"), "--size", "640x360", "--locale", "En" })
                info.ArgumentList.Add(a);
            info.Environment["XDG_DATA_HOME"] = Path.Combine(temp, "data");
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(temp, "config");
            var p = Process.Start(info)!;
            processes.Add(p);
            return p;
        }
        // Up and serving: it answers on the folder's socket with its own process id.
        void WaitUntilServing(Process p)
        {
            var deadline = DateTime.UtcNow.AddSeconds(40);
            while (SingleInstance.AskToShow(data) != p.Id)
            {
                if (p.HasExited) Assert.Fail($"the copy ended with exit code {p.ExitCode}");
                Assert.True(DateTime.UtcNow < deadline, "the copy never answered");
                Thread.Sleep(200);
            }
        }

        try
        {
            var first = Start();
            WaitUntilServing(first);
            var window = Tool("xdotool", "search", "--sync", "--name", "^Vastrel$")?.Split('\n')[0];
            // Somewhere else has the keyboard, as when the player is in another program.
            var root = Tool("xwininfo", "-root")?.Split('\n').FirstOrDefault(l => l.Contains("Window id:"))?.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
            if (root is not null) Tool("xdotool", "windowfocus", root);

            var watch = Stopwatch.StartNew();
            var second = Start(capture: true);
            Assert.True(second.WaitForExit(15_000), "the second copy kept running");
            var said = second.StandardOutput.ReadToEnd();
            output.WriteLine($"second copy, {watch.ElapsedMilliseconds} ms, exit {second.ExitCode}: {said}");
            Assert.Equal(0, second.ExitCode);
            Assert.Contains("already running", said);
            Assert.Contains(first.Id.ToString(CultureInfo.InvariantCulture), said);
            Assert.False(first.HasExited);

            if (window is null || root is null) output.WriteLine("xdotool or xwininfo missing: the focus was not checked");
            else
            {
                var deadline = DateTime.UtcNow.AddSeconds(5);
                while (Tool("xdotool", "getwindowfocus")?.Trim() != window && DateTime.UtcNow < deadline) Thread.Sleep(100);
                Assert.Equal(window, Tool("xdotool", "getwindowfocus")?.Trim());
            }

            // Killed without a chance to tidy up: the lock goes with the process, and the next start is first.
            first.Kill();
            first.WaitForExit();
            var third = Start();
            WaitUntilServing(third);
        }
        finally
        {
            foreach (var p in processes)
            {
                if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
                p.Dispose();
            }
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    /// <summary>A command's output, or null when the tool is not installed or failed.</summary>
    static string? Tool(string name, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            var text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? text.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
