using Vastrel.Engine.Core;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Storage;
using Vastrel.Engine.Text;

namespace Vastrel.Game.Tests;

/// <summary>
/// One font system per test thread: discovery reads the system's font files once per thread, and a
/// font system is single-threaded while test classes run side by side.
/// </summary>
internal static class TestFonts
{
    [ThreadStatic] static FontSystem? fonts;

    public static FontSystem ForThisThread() => fonts ??= FontSystem.CreateDefault(null);
}

/// <summary>The one way the game tests make a headless host: this thread's fonts, and what the game throws collected.</summary>
internal static class TestHosts
{
    public static GameHost Headless(HeadlessBackend backend, ResourceLibrary? resources, Preferences? preferences, List<Exception>? errors = null)
    {
        var host = new GameHost(backend, new HostOptions { Resources = resources, Preferences = preferences, Fonts = TestFonts.ForThisThread() });
        if (errors is not null) host.UnhandledError += errors.Add;
        return host;
    }
}
