using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Hosting;

/// <summary>A started server. Stop it with <see cref="StopAsync"/> or by disposing it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly SemaphoreSlim stopGate = new(1, 1);
    readonly IDisposable folderLock;
    readonly X509Certificate2? certificate;
    bool stopped;

    internal RunningServer(WebApplication app, IGameStore store, ComputerFights computerFights, BattleRetention battleRetention,
        IReadOnlyList<string> addresses,
        ConnectionGate connections, IDisposable folderLock, X509Certificate2? certificate)
    {
        this.app = app;
        this.folderLock = folderLock;
        this.certificate = certificate;
        Store = store;
        ComputerFights = computerFights;
        BattleRetention = battleRetention;
        Addresses = addresses;
        Connections = connections;
        BaseAddress = VastrelServer.BaseAddressOf(addresses);
        HostAndPort = new Uri(BaseAddress).Authority;
    }

    /// <summary>The root address, ending in '/': "http://127.0.0.1:41234/" (the https:// one when the server has one).</summary>
    public string BaseAddress { get; }

    /// <summary>Every address bound, with its real port.</summary>
    public IReadOnlyList<string> Addresses { get; }

    internal ConnectionGate Connections { get; }

    /// <summary>Host and port ("127.0.0.1:41234"), the form the client's server-host setting takes.</summary>
    public string HostAndPort { get; }

    /// <summary>The address of a page: <see cref="BaseAddress"/> + "Vastrel/php/" + page.</summary>
    public string PageAddress(string page) => BaseAddress + VastrelServer.PagePath.TrimStart('/') + page;

    internal IGameStore Store { get; }

    /// <summary>The computer-run heroes' fights; a test runs a round with <see cref="ComputerFights.RunRoundAsync"/>.</summary>
    public ComputerFights ComputerFights { get; }

    /// <summary>The deletion of battles past their keeping time; a test runs it with <see cref="BattleRetention.PruneAsync"/>.</summary>
    public BattleRetention BattleRetention { get; }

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
            // Last: the folder is free for another server only once this one wrote everything.
            folderLock.Dispose();
            certificate?.Dispose();
        }
        finally
        {
            stopGate.Release();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
