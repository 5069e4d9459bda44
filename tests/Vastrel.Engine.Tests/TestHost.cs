using Vastrel.Engine.Core;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Text;

namespace Vastrel.Engine.Tests;

/// <summary>A headless host with one empty scene loaded, for driving components frame by frame.</summary>
internal sealed class TestHost : IDisposable
{
    // A font system is for one thread at a time, and test classes run in parallel: one per thread.
    [ThreadStatic] static FontSystem? sharedFonts;

    public TestHost()
    {
        Backend = new HeadlessBackend();
        // Font discovery reads the system's font files; share one across the tests of a thread.
        sharedFonts ??= FontSystem.CreateDefault(null);
        Host = new GameHost(Backend, new HostOptions { Fonts = sharedFonts });
        Host.Scenes.Register("Test", s => Root = s.CreateRoot("Canvas"));
        Host.Scenes.LoadScene("Test");
        Host.RunFrame();
        Root.Pivot = System.Numerics.Vector2.Zero;
        Root.Size = Host.CanvasSize;
    }

    public HeadlessBackend Backend { get; }
    public GameHost Host { get; }
    public Scenes.Node Root { get; private set; } = null!;

    public void Dispose()
    {
        Host.Scenes.ActiveScene?.Unload();
    }
}
