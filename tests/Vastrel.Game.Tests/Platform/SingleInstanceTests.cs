/*
 * Checks how several starts on one data folder settle who holds it, all made from this process.
 * Claim either gives an instance that listens for show requests or reports what it learned of the
 * holder; TryAcquire gives the hold or null, and AskToShow has a value when a holder answers.
 * xUnit builds the class anew for each test, so every test works in its own temporary folder,
 * which Dispose deletes.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Vastrel.Game.Platform;
using Vastrel.Server.Hosting;

namespace Vastrel.Game.Tests.Platform;

/// <summary>Two starts on one data folder in this process: the second finds the first and never owns the folder.</summary>
public sealed class SingleInstanceTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("vastrel-instance").FullName;

    public void Dispose()
    {
        // A file still in use raises IOException here; swallowing it leaves a stray folder instead
        // of failing a test that passed.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void A_second_start_asks_the_first_to_show_itself_and_gets_no_hold()
    {
        using var first = SingleInstance.Claim(folder, TimeSpan.Zero).Instance;
        Assert.NotNull(first);
        Assert.True(first.Listening);
        // The callback may run on another thread, so the test waits on a semaphore for up to two
        // seconds instead of reading a flag.
        var shown = new SemaphoreSlim(0);
        first.OnShowRequested(() => shown.Release());

        var second = SingleInstance.Claim(folder, TimeSpan.FromSeconds(2));
        Assert.Null(second.Instance);
        Assert.True(second.OtherShown);
        // Both starts live in this process, so the holder's id is our own.
        Assert.Equal(Environment.ProcessId, second.OtherProcessId);
        Assert.True(shown.Wait(TimeSpan.FromSeconds(2)));
        Assert.Null(SingleInstance.TryAcquire(folder));
    }

    [Fact]
    public async Task The_first_copy_starts_its_server_on_the_folder_it_holds()
    {
        // The server keeps a lock of its own on the database; the two must not be one file.
        using var mine = SingleInstance.TryAcquire(folder)!;
        // Port 0 lets the system pick a free port, so parallel runs do not collide.
        await using var server = await VastrelServer.StartAsync(new ServerOptions { Urls = "http://127.0.0.1:0", DataDirectory = folder, SeedWorld = false });
        Assert.Null(SingleInstance.TryAcquire(folder));
    }

    [Fact]
    public void A_request_before_the_window_exists_is_delivered_when_it_does()
    {
        using var first = SingleInstance.TryAcquire(folder)!;
        Assert.True(SingleInstance.AskToShow(folder).HasValue);
        int shown = 0;
        first.OnShowRequested(() => Interlocked.Increment(ref shown));
        // Read without waiting: the kept request must have run by the time OnShowRequested
        // returns.
        Assert.Equal(1, shown);
    }

    [Fact]
    public void After_the_first_ends_the_next_start_owns_the_folder_even_over_a_left_socket()
    {
        SingleInstance.TryAcquire(folder)!.Dispose();
        Assert.False(File.Exists(Path.Combine(folder, SingleInstance.SocketFileName)));
        // A copy that was killed leaves its socket file behind, bound to nobody.
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            dead.Bind(new UnixDomainSocketEndPoint(Path.Combine(folder, SingleInstance.SocketFileName)));
        // The socket file exists but nobody accepts on it, so the request must come back as null.
        Assert.Null(SingleInstance.AskToShow(folder));

        using var next = SingleInstance.Claim(folder, TimeSpan.Zero).Instance;
        Assert.NotNull(next);
        Assert.True(next.Listening);
        Assert.True(SingleInstance.AskToShow(folder).HasValue);
    }

    [Fact]
    public async Task A_holder_that_does_not_answer_is_reported_after_the_wait_and_one_that_closes_is_followed()
    {
        var lockPath = Path.Combine(folder, SingleInstance.LockFileName);
        var watch = Stopwatch.StartNew();
        // An exclusive handle on the lock file plays a holder that has no listener to answer.
        using (new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var claim = SingleInstance.Claim(folder, TimeSpan.FromMilliseconds(300));
            Assert.Null(claim.Instance);
            Assert.False(claim.OtherShown);
        }
        Assert.True(watch.ElapsedMilliseconds >= 300);

        // A copy still closing lets go within the wait: the new start goes on as the first.
        var closing = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        // Claim blocks while it waits, so it runs on a pool thread and leaves this one free to
        // release the lock.
        var claiming = Task.Run(() => SingleInstance.Claim(folder, TimeSpan.FromSeconds(5)));
        await Task.Delay(300);
        // 300 ms into a 5 second wait the claim must still be pending, which shows the later
        // success came from the release.
        Assert.False(claiming.IsCompleted);
        closing.Dispose();
        using var owner = (await claiming).Instance;
        Assert.NotNull(owner);
    }
}
