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
