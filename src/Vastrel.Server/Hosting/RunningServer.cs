using Microsoft.AspNetCore.Builder;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Hosting;

/// <summary>A started server. Stop it with <see cref="StopAsync"/> or by disposing it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly SemaphoreSlim stopGate = new(1, 1);
    bool stopped;

    internal RunningServer(WebApplication app, IGameStore store, ComputerFights computerFights, string baseAddress)
    {
        this.app = app;
        Store = store;
        ComputerFights = computerFights;
        BaseAddress = baseAddress;
        HostAndPort = new Uri(baseAddress).Authority;
    }

    /// <summary>The root address, ending in '/': "http://127.0.0.1:41234/".</summary>
    public string BaseAddress { get; }

    /// <summary>Host and port ("127.0.0.1:41234"), the form the client's server-host setting takes.</summary>
    public string HostAndPort { get; }

    /// <summary>The address of a page: <see cref="BaseAddress"/> + "Vastrel/php/" + page.</summary>
    public string PageAddress(string page) => BaseAddress + VastrelServer.PagePath.TrimStart('/') + page;

    internal IGameStore Store { get; }

    /// <summary>The computer-run heroes' fights; a test runs a round with <see cref="ComputerFights.RunRoundAsync"/>.</summary>
    public ComputerFights ComputerFights { get; }

    public async Task StopAsync(CancellationToken ct = default)
    {
        await stopGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (stopped) return;
            stopped = true;
            await app.StopAsync(ct).ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            await Store.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            stopGate.Release();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
