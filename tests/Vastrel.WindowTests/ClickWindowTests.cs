using System.Diagnostics;
using System.Numerics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Input;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// Real clicks from the window system into the real window: xdotool presses and releases the
/// button with no hold, and does it while no frame runs, so the whole click (or two) arrives between
/// two frames, as a touchpad's tap does. The button must see every one of them, except those made
/// while its scene was still being built.
/// </summary>
[Collection("window")]
public class ClickWindowTests(ITestOutputHelper output)
{
    const string Title = "Vastrel click test";

    [Fact]
    public void Taps_between_two_frames_each_click_once()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !Xdotool("version"))
        {
            output.WriteLine("No DISPLAY or no xdotool: run the tests under xvfb-run with xdotool installed to include this test.");
            return;
        }
        // Each window needs the callback again: one opened and closed before (as other tests in this
        // process do) must not leave the next deaf.
        using (new RaylibWindow(Title + " (first)")) { }
        using var window = new RaylibWindow(Title);
        using var host = new GameHost(window, new HostOptions());
        Assert.True(window.SeesEveryClick, "the window does not hear the window system's button events");
        int clicks = 0, escapes = 0;
        string? id = null;
        void Build(Scene s)
        {
            var root = s.CreateRoot("Canvas");
            root.Pivot = Vector2.Zero;
            root.Size = host.CanvasSize;
            var node = root.CreateChild("Button", new Vector2(640, 360), new Vector2(300, 200));
            node.AddComponent(new Image { Color = Color.White });
            node.AddComponent<Button>().Clicked += () => clicks++;
            root.AddComponent(new KeyCounter(() => escapes++));
        }
        host.Scenes.Register("Click", Build);
        // A scene slow to build, and a player tapping and pressing Escape meanwhile, at the screen before it.
        host.Scenes.Register("Slow", s =>
        {
            Build(s);
            Assert.True(Xdotool("click 1"));
            Assert.True(Xdotool($"key --window {id} Escape"));
        });
        host.Scenes.LoadScene("Click");
        for (int i = 0; i < 10; i++) host.RunFrame();
        id = WindowId();
        Assert.True(Xdotool($"mousemove --window {id} 640 360"));
        for (int i = 0; i < 5; i++) host.RunFrame();

        // xdotool runs to its end between two frames: the press and the release arrive together.
        Assert.True(Xdotool("click 1"));
        for (int i = 0; i < 5; i++) host.RunFrame();
        Assert.Equal(1, clicks);

        Assert.True(Xdotool("click --repeat 2 --delay 5 1"));
        for (int i = 0; i < 5; i++) host.RunFrame();
        Assert.Equal(3, clicks);

        // A key pressed and let go between two frames is a key press too.
        Assert.True(Xdotool($"key --window {id} Escape"));
        for (int i = 0; i < 5; i++) host.RunFrame();
        Assert.Equal(1, escapes);

        (clicks, escapes) = (0, 0);
        host.Scenes.LoadScene("Slow");
        for (int i = 0; i < 5; i++) host.RunFrame();
        Assert.Equal((0, 0), (clicks, escapes));
        Assert.True(Xdotool("click 1"));
        for (int i = 0; i < 5; i++) host.RunFrame();
        Assert.Equal(1, clicks);
    }

    sealed class KeyCounter(Action onEscape) : Component
    {
        protected override void Update()
        {
            if (Input.BackPressed) onEscape();
        }
    }

    static string WindowId()
    {
        var psi = new ProcessStartInfo("xdotool", ["search", "--name", Title]) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var id = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        p.WaitForExit();
        Assert.False(string.IsNullOrEmpty(id), "the test window was not found");
        return id!;
    }

    static bool Xdotool(string args)
    {
        try
        {
            var psi = new ProcessStartInfo("xdotool", args.Split(' ')) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
