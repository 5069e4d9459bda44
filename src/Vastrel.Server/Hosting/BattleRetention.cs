using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vastrel.Server.Game;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Hosting;

/// <summary>
/// Deletes stored battles once their keeping time is over (<see cref="BattleRules.BattleKeptFor"/>):
/// every <see cref="ServerOptions.BattlePruneInterval"/>, oldest first and in small batches, each
/// its own writing transaction, so players' requests wait at most for one batch however much there
/// is to delete. The battle records and messages list stored battles, so they show the kept ones
/// (the records' pages count on codes without gaps, which oldest-first keeps); a loss can be
/// avenged while its battle is kept.
/// </summary>
public sealed class BattleRetention : BackgroundService
{
    /// <summary>Battles deleted per transaction.</summary>
    public const int BatchSize = 500;

    readonly IGameStore store;
    readonly TimeSpan? interval;
    readonly TimeProvider clock;
    readonly ILogger log;

    /// <summary>The background work's name in <see cref="IGameStore.LeadsAsync"/>.</summary>
    public const string LeadRole = "battleRetention";

    internal BattleRetention(IGameStore store, TimeSpan? interval, TimeProvider clock, ILogger log)
    {
        this.store = store;
        this.interval = interval;
        this.clock = clock;
        this.log = log;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (interval is not { } every || every <= TimeSpan.Zero) return;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(every, clock, stoppingToken).ConfigureAwait(false);
                // Servers sharing a database prune it one at a time.
                if (!await store.LeadsAsync(LeadRole, stoppingToken).ConfigureAwait(false)) continue;
                int deleted = await PruneAsync(stoppingToken).ConfigureAwait(false);
                if (deleted > 0) log.LogInformation("Deleted {Count} stored battles past their keeping time", deleted);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // Tried again at the next interval; nothing is lost by deleting later.
                log.LogWarning(e, "Deleting old battles failed");
            }
        }
    }

    /// <summary>Deletes, oldest first, the battles past their keeping time as the clock stands now; returns how many.</summary>
    public async Task<int> PruneAsync(CancellationToken ct = default)
    {
        var before = clock.GetUtcNow() - BattleRules.BattleKeptFor;
        int total = 0, deleted;
        do
        {
            await using var tx = await store.BeginAsync(write: true, ct).ConfigureAwait(false);
            deleted = await tx.DeleteOldestBattlesAsync(before, BatchSize).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            total += deleted;
        }
        while (deleted == BatchSize && !ct.IsCancellationRequested);
        return total;
    }
}
