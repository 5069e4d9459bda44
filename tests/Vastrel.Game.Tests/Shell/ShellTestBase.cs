using System.Numerics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Storage;
using Vastrel.Engine.Text;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;
using Vastrel.Game.Tests.Foundation;

namespace Vastrel.Game.Tests.Shell;

/// <summary>
/// A headless host over a private resource folder (fixture sounds of known length, in front of
/// the shipped layouts), one loaded scene with a full-screen canvas, and the shell's statics
/// reset around every test.
/// </summary>
public abstract class ShellTestBase : FoundationTestBase, IDisposable
{

    protected static readonly string[] AlertKeys =
        ["alert_title", "error", "information", "question", "congratulations", "get_item", "loading",
         "confirm", "yes", "no", "error_info_1", "error_info_39"];

    protected HeadlessBackend Backend { get; private set; } = null!;
    protected GameHost Host { get; private set; } = null!;
    protected Node Canvas { get; private set; } = null!;
    protected Preferences Prefs { get; } = new();

    protected ShellTestBase()
    {
        UseTable("En");
        foreach (var key in AlertKeys) Language.data[key] = T("En", key);
    }

    public new void Dispose()
    {
        ShutDown();
        base.Dispose();
    }

    /// <summary>Starts a host and loads the scene "Main"; <paramref name="build"/> adds to its canvas.</summary>
    protected void StartHost(Action<Node>? build = null)
    {
        Backend = new HeadlessBackend();
        Host = TestHosts.Headless(Backend, new ResourceLibrary(ResourceRoot, ResourceLibrary.BesideProgram()), Prefs);
        Host.Scenes.Register("Main", scene =>
        {
            Canvas = scene.CreateRoot("Canvas");
            Canvas.Pivot = Vector2.Zero;
            Canvas.Size = scene.Host.CanvasSize;
            build?.Invoke(Canvas);
        });
        Host.Scenes.LoadScene("Main");
        Host.RunFrame();
    }

    /// <summary>Ends the host's run: the persistent sound player goes (and stops listening to buttons).</summary>
    protected void ShutDown()
    {
        if (Host is null) return;
        foreach (var root in Host.Scenes.Persistent.Roots.ToArray()) root.Destroy();
        Host = null!;
    }

    /// <summary>A WAV file of silence, so the clip's length is known exactly.</summary>
    protected void WriteWav(string name, float seconds)
    {
        const int rate = 8000;
        int samples = (int)(rate * seconds);
        var path = Path.Combine(ResourceRoot, name + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + samples);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);      // PCM
        w.Write((short)1);      // mono
        w.Write(rate);
        w.Write(rate);          // bytes per second at 8 bits
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8);
        w.Write(samples);
        w.Write(Enumerable.Repeat((byte)128, samples).ToArray());
    }

    /// <summary>Taps the middle of a node the way a player would, and lets the frame loop deliver it.</summary>
    protected void Tap(Node node)
    {
        var r = node.WorldRect;
        TapAt(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    protected void TapAt(float x, float y)
    {
        Backend.Click(x, y);
        Host.Flush();
    }

    protected void Tap(Button button) => Tap(button.Node);

    protected void PressBack()
    {
        Backend.PressKey(Key.Escape);
        Host.Flush();
    }
}
