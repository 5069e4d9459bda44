/*
 * Starts servers on a temporary folder under conditions that must stop them, and checks how each
 * refusal is reported. Some servers run inside the test process through Start, where a refusal
 * surfaces as a ServerStartException. Others run as child processes through RunServerAsync, where
 * it surfaces as an exit code and text on stderr that AssertOneCleanLine checks. Both kinds work
 * on the folder in dir or below it, which Dispose removes.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Vastrel.Game.Foundation;
using Vastrel.Server.Hosting;

namespace Vastrel.Server.Tests;

/// <summary>What stops a server from starting: one clear line and an exit code of its own, and nothing of a running server harmed.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // folder modes and setpriv
public class StartUpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the tests never share this folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vastrel-server-start-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient http = new();

    public void Dispose()
    {
        http.Dispose();
        // SetUnixFileMode throws on a missing path, hence the check. The owner needs write and
        // execute here to remove what is inside.
        if (Directory.Exists(dir)) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        ServerFixture.TryDelete(dir);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so two servers clash over the folder and not over
    /// an address.
    /// </summary>
    Task<RunningServer> Start() => VastrelServer.StartAsync(new ServerOptions
    {
        Urls = "http://127.0.0.1:0",
        DataDirectory = dir, Database = TestDatabases.For(dir),
        SeedWorld = false,
        ConfigureLogging = l => l.ClearProviders(),
    });

    [SkippableFact]
    public async Task A_second_server_on_the_same_folder_is_refused_and_the_first_keeps_its_sessions()
    {
        TestDatabases.RequireSqlite();
        await using var first = await Start();
        var a = TestAccount.New();
        await ServerFixture.RawAsync(first, http, "createHero.php", ("id", a.Id), ("heroType", "1"), ("heroName", "Holder"), ("credential", a.Credential));
        var session = Util.ConvertRawToDictionary(await ServerFixture.RawAsync(first, http, "profile.php", ("id", a.Id), ("credential", a.Credential)))["Session"];

        var e = await Assert.ThrowsAsync<ServerStartException>(Start);
        Assert.Equal(StartFailure.DataFolderInUse, e.Failure);
        Assert.Contains(dir, e.Message);
        // The session was issued before the refused start, so an accepted request shows that the
        // second server did not disturb it.
        Assert.Equal("1", Util.ConvertRawToDictionary(
            await ServerFixture.RawAsync(first, http, "inventory.php", ("id", a.Id), ("Session", session)))["rs"]);

        // Once the first one stops, the folder is free again.
        await first.StopAsync();
        // first is disposed again at the end of the method, so disposal has to work after
        // StopAsync.
        await (await Start()).DisposeAsync();
    }

    [SkippableFact]
    public async Task The_standalone_server_names_each_start_failure_in_one_line_with_its_own_exit_code()
    {
        TestDatabases.RequireSqlite();
        // In use: a server of this process holds the folder.
        await using (await Start())
        {
            var (code, stderr) = await RunServerAsync(dir, asNobody: false);
            Assert.Equal((int)StartFailure.DataFolderInUse, code);
            AssertOneCleanLine(stderr, "in use by another Vastrel server");
        }

        // Read-only: a folder the server's user may not write. Root writes anywhere, so the server then runs as nobody.
        var readOnly = Path.Combine(dir, "read-only");
        Directory.CreateDirectory(readOnly);
        // Mode 755 on the parent lets another user pass through to the folder below; without it
        // the failure could come from the parent.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        // Changing user needs root. Any other user is already kept out by mode 555, even as the
        // owner.
        var (roCode, roErr) = await RunServerAsync(readOnly, asNobody: Environment.UserName == "root");
        Assert.Equal((int)StartFailure.DataFolder, roCode);
        AssertOneCleanLine(roErr, "cannot be written");

        // A certificate that is not there.
        var (certCode, certErr) = await RunServerAsync(Path.Combine(dir, "tls"), asNobody: false,
            "--urls", "https://127.0.0.1:0", "--cert", Path.Combine(dir, "missing.pem"), "--key", Path.Combine(dir, "missing.key"));
        // The data folder is writable here, which leaves the missing certificate files as the
        // reason to stop.
        Assert.Equal((int)StartFailure.Certificate, certCode);
        AssertOneCleanLine(certErr, "certificate");
    }

    static void AssertOneCleanLine(string stderr, string expected)
    {
        // Dropping empty entries keeps the final newline from counting as a second line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains(expected, line);
        Assert.DoesNotContain("Exception", line);
    }

    /// <summary>Runs the standalone server on a folder and returns its exit code and what it printed to stderr.</summary>
    static async Task<(int Code, string Stderr)> RunServerAsync(string dataDirectory, bool asNobody, params string[] extra)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Vastrel.Server.dll");
        // A test host started through dotnet passes on its own full path; under any other
        // executable, such as testhost, dotnet is looked up on PATH.
        var dotnet = Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet";
        var start = new ProcessStartInfo(asNobody ? "setpriv" : dotnet)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // setpriv takes its options first and then the program to run, so dotnet must come last
        // here and the server's arguments after it.
        if (asNobody)
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", dotnet }) start.ArgumentList.Add(a);
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data", dataDirectory, "--no-seed", "--computer-fights", "0" })
            start.ArgumentList.Add(a);
        foreach (var a in extra) start.ArgumentList.Add(a);
        // The child may run as a user who cannot write to the inherited home folder.
        start.Environment["HOME"] = Path.GetTempPath();
        start.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        using var p = Process.Start(start)!;
        // Both pipes are drained before the wait: a child blocked on a full pipe would never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        // A server that starts after all runs on, so without this limit a missing refusal would
        // hang the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The server did not stop by itself: " + await stdout);
        }
        return (p.ExitCode, await stderr);
    }
}
