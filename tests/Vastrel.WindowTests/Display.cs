namespace Vastrel.WindowTests;

/// <summary>Whether a window test has a display to open its window on.</summary>
internal static class Display
{
    /// <summary>
    /// Leaves the calling test out, as skipped and saying why, when there is no display. On CI
    /// (the variable CI set) a missing display fails the test instead: a CI whose virtual screen
    /// did not start must not report the window tests as passed.
    /// </summary>
    public static void Require()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (OnCi(Environment.GetEnvironmentVariable("CI")))
            Assert.Fail("No DISPLAY on CI: the window tests must run under a virtual screen (./test starts one).");
        Skip.If(true, "No DISPLAY: the window tests were left out; ./test runs them under a virtual screen.");
    }

    /// <summary>CI is "set" unless it is empty or says false, as CI services and developers write it.</summary>
    internal static bool OnCi(string? ci) =>
        !string.IsNullOrWhiteSpace(ci) && !ci.Trim().Equals("false", StringComparison.OrdinalIgnoreCase) && ci.Trim() != "0";
}
