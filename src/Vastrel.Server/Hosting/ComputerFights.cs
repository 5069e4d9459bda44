using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vastrel.Server.Battle;
using Vastrel.Server.Game;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Hosting;

/// <summary>
/// Computer-run heroes fight now and then, so the ladder moves without players and players meet
/// battles they did not start (and can avenge). Every <see cref="ServerOptions.ComputerFightInterval"/>
/// one round (<see cref="RunRoundAsync"/>) is fought; each battle is its own writing
/// transaction, so players' requests wait at most for one battle.
/// </summary>
public sealed class ComputerFights : BackgroundService
{
    /// <summary>Computer-run heroes that challenge someone above them in one round.</summary>
    public const int AttackersPerRound = 6;

    /// <summary>The background work's name in <see cref="IGameStore.LeadsAsync"/>.</summary>
    public const string LeadRole = "computerFights";

    readonly IGameStore store;
    readonly BattleReferee? referee;
    readonly TimeSpan? interval;
    readonly TimeProvider clock;
    readonly ILogger log;
    readonly Random rng;

    /// <param name="referee">null: <see cref="BattleReferee.Shared"/>, loaded with the first battle</param>
    internal ComputerFights(IGameStore store, BattleReferee? referee, TimeSpan? interval, TimeProvider clock, ILogger log, Random? rng = null)
    {
        this.store = store;
        this.referee = referee;
        this.interval = interval;
        this.clock = clock;
        this.log = log;
        this.rng = rng ?? new Random();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (interval is not { } every || every <= TimeSpan.Zero) return;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(every, clock, stoppingToken).ConfigureAwait(false);
                // With several servers on one database, the one that leads fights the round; the others wait for the next.
                if (!await store.LeadsAsync(LeadRole, stoppingToken).ConfigureAwait(false)) continue;
                await RunRoundAsync(stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // A failed round is tried again at the next interval; the game goes on without it.
                log.LogWarning(e, "A round of computer fights failed");
            }
        }
    }

    /// <summary>
    /// One round: a few computer-run heroes, picked at random, each challenge a hero within the
    /// normal window above them in their tier; then one player's hero, picked at random, is
    /// challenged by a computer-run hero of its tier (one ranked just below it when there is
    /// one). All are normal battles with their usual consequences. Returns the battles fought.
    /// </summary>
    public async Task<IReadOnlyList<BattleOutcome>> RunRoundAsync(CancellationToken ct = default)
    {
        var fought = new List<BattleOutcome>();
        IReadOnlyList<string> attackers, players;
        await using (var tx = await store.BeginAsync(write: false, ct).ConfigureAwait(false))
        {
            attackers = await tx.SampleHeroIdsAsync(computer: true, AttackersPerRound).ConfigureAwait(false);
            players = await tx.SampleHeroIdsAsync(computer: false, 1).ConfigureAwait(false);
        }
        foreach (var id in attackers)
            if (await FightOneAsync(id, ChallengeAboveAsync, ct).ConfigureAwait(false) is { } o) fought.Add(o);
        foreach (var id in players)
            if (await FightOneAsync(id, ChallengerOfAsync, ct).ConfigureAwait(false) is { } o) fought.Add(o);
        return fought;
    }

    delegate Task<(HeroRecord Attacker, HeroRecord Defender)?> Pairing(IGameTransaction tx, HeroRecord hero);

    /// <summary>Pairs <paramref name="heroId"/> with an opponent and fights, all in one writing transaction.</summary>
    async Task<BattleOutcome?> FightOneAsync(string heroId, Pairing pair, CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await FightOnceAsync(heroId, pair, ct).ConfigureAwait(false);
            }
            catch (Exception e) when (attempt < PageDispatcher.MaxAttempts && store.ShouldRetry(e))
            {
                // A player's request changed one of the two heroes meanwhile; nothing was written, so the pairing starts over.
                await Task.Delay(PageDispatcher.Backoff(attempt), ct).ConfigureAwait(false);
            }
        }
    }

    async Task<BattleOutcome?> FightOnceAsync(string heroId, Pairing pair, CancellationToken ct)
    {
        await using var tx = await store.BeginAsync(write: true, ct).ConfigureAwait(false);
        tx.Attribute("computerFights", clock.GetUtcNow());
        // Read again under the write lock: a player's battle may have moved the hero since the round began.
        if (await tx.FindHeroAsync(heroId).ConfigureAwait(false) is not { } hero) return null;
        if (await pair(tx, hero).ConfigureAwait(false) is not { } pairing) return null;
        var (attacker, defender) = pairing;
        int seed;
        lock (rng) seed = rng.Next();
        var outcome = await (referee ?? BattleReferee.Shared).FightAsync(tx, attacker, defender, BattleRules.NormalMode, clock.GetUtcNow(), seed).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return outcome;
    }

    async Task<(HeroRecord, HeroRecord)?> ChallengeAboveAsync(IGameTransaction tx, HeroRecord hero)
    {
        int from = Math.Max(1, hero.Rank - BattleRules.ChallengeWindow);
        var above = (await tx.LadderAsync(hero.Tier, from, hero.Rank - from).ConfigureAwait(false))
            .Where(e => e.HeroId != hero.Id).ToList();
        if (above.Count == 0) return null; // the top of its league
        var target = await tx.FindHeroAsync(Pick(above).HeroId).ConfigureAwait(false);
        if (target is null || !await MayChallengeAsync(tx, target).ConfigureAwait(false)) return null;
        return (hero, target);
    }

    /// <summary>Computer-run heroes are fair game; a player's hero only until its daily share of computer challenges is used.</summary>
    async Task<bool> MayChallengeAsync(IGameTransaction tx, HeroRecord target)
    {
        if (await tx.IsComputerAsync(target.Id).ConfigureAwait(false)) return true;
        var (from, to) = BattleRules.Today(clock.GetUtcNow());
        return await tx.CountComputerAttacksOnAsync(target.Id, from, to).ConfigureAwait(false) < BattleRules.ComputerChallengesPerPlayerDaily;
    }

    async Task<(HeroRecord, HeroRecord)?> ChallengerOfAsync(IGameTransaction tx, HeroRecord player)
    {
        if (!await MayChallengeAsync(tx, player).ConfigureAwait(false)) return null;
        var below = await tx.LadderAsync(player.Tier, player.Rank + 1, BattleRules.ChallengeWindow).ConfigureAwait(false);
        var candidates = new List<string>();
        foreach (var e in below)
            if (await tx.IsComputerAsync(e.HeroId).ConfigureAwait(false)) candidates.Add(e.HeroId);
        if (candidates.Count == 0) candidates.AddRange(await tx.ComputerHeroIdsAsync(player.Tier).ConfigureAwait(false));
        if (candidates.Count == 0) return null;
        var challenger = await tx.FindHeroAsync(Pick(candidates)).ConfigureAwait(false);
        return challenger is null ? null : (challenger, player);
    }

    T Pick<T>(IReadOnlyList<T> items)
    {
        lock (rng) return items[rng.Next(items.Count)];
    }
}
