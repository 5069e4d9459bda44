using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Storage;

/// <summary>
/// Where the world is kept. Pages see only this and <see cref="IGameTransaction"/>, so another
/// database can serve them without a page changing.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>
    /// Brings the schema up to date. When the database was created by this call,
    /// <paramref name="populateNew"/> runs inside the same transaction, so a world is either
    /// created whole or not at all. Returns whether the database was new.
    /// </summary>
    Task<bool> InitializeAsync(Func<IGameTransaction, Task>? populateNew, CancellationToken ct = default);

    /// <summary>
    /// Starts the transaction of one request. A writing transaction takes the write lock at
    /// once, so requests that read and then write are serialised instead of failing halfway
    /// (a store that several servers share locks each hero a writer reads or changes instead, so
    /// writers about different heroes run side by side and those about one hero take turns).
    /// A reading one runs beside the others and sees the store as it was when it began.
    /// </summary>
    Task<IGameTransaction> BeginAsync(bool write, CancellationToken ct = default);

    /// <summary>The schema version the database is at.</summary>
    Task<int> SchemaVersionAsync(CancellationToken ct = default);

    /// <summary>True for a failure that a retry a moment later would likely not meet (lock contention).</summary>
    bool IsTransient(Exception e);

    /// <summary>What keeps the store from writing at all (a full disk, a read-only file), or null for any other failure.</summary>
    StorageFault? FaultOf(Exception e);

    /// <summary>
    /// True for a transaction the database aborted so that concurrent ones stay consistent (a
    /// serialization failure, a deadlock): nothing of it was written, and the same work run again
    /// from the start will most likely succeed. A store whose writers never race says false.
    /// </summary>
    bool ShouldRetry(Exception e) => false;

    /// <summary>
    /// Whether this process is the one that runs <paramref name="role"/>'s background work now
    /// (the computer-run heroes' rounds, the pruning of old battles). A store that one process
    /// owns says yes; a store that several servers share lets exactly one of them lead at a time,
    /// and another takes over once the leader is gone. Asked before each round.
    /// </summary>
    Task<bool> LeadsAsync(string role, CancellationToken ct = default) => Task.FromResult(true);
}

/// <summary>A store that cannot write until the operator acts; every write fails the same way until then.</summary>
public enum StorageFault
{
    /// <summary>The disk (or the database's size limit) is full.</summary>
    Full,
    /// <summary>The database or its folder is read-only.</summary>
    ReadOnly,
}

/// <summary>One request's view of the store. Disposing without <see cref="CommitAsync"/> rolls back.</summary>
public partial interface IGameTransaction : IAsyncDisposable
{
    bool CanWrite { get; }

    Task<AccountRecord?> FindAccountAsync(string accountId);
    Task InsertAccountAsync(AccountRecord account);
    Task UpdateAccountContactAsync(string accountId, string socialName, string email);

    Task<HeroRecord?> FindHeroAsync(string heroId);
    /// <summary>An account and its hero in one read, as a login needs them; the hero is null when there is none.</summary>
    Task<(AccountRecord? Account, HeroRecord? Hero)> FindAccountAndHeroAsync(string accountId);
    /// <summary>Whether a hero's name is this one or looks like it (the same folded form or confusable skeleton, <see cref="TextRules.KeysOf"/>).</summary>
    Task<bool> IsNicknameTakenAsync(string nickname);
    /// <summary>
    /// Inserts the hero; false (and nothing written) when its name is taken in the sense of
    /// <see cref="IsNicknameTakenAsync"/>. The record's rank is not read: the hero goes in behind
    /// every hero of its tier with as many points or more.
    /// </summary>
    Task<bool> TryInsertHeroAsync(HeroRecord hero);
    /// <summary>Heroes in the tier, at a cost that does not grow with their number.</summary>
    Task<int> CountHeroesInTierAsync(int tier);
    /// <summary>Ids of computer-run heroes of a tier, in id order.</summary>
    Task<IReadOnlyList<string>> ComputerHeroIdsAsync(int tier);

    Task<Bag> GetBagAsync(string heroId);
    /// <summary>Only the worn items, in their slots (every other slot empty): what a hero's numbers need, without the rest of the bag.</summary>
    Task<Bag> GetWornAsync(string heroId);
    /// <summary>Writes one slot (1..30); null empties it.</summary>
    Task PutSlotAsync(string heroId, int slot, ItemRecord? item);

    /// <summary>Boosts still running at <paramref name="now"/>, by code.</summary>
    Task<IReadOnlyList<PremiumBoost>> ActivePremiumBoostsAsync(string heroId, DateTimeOffset now);
    Task PutPremiumBoostAsync(string heroId, PremiumBoost boost);

    /// <summary>A hero's friends in the order they were added, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<FriendEntry>> FriendsAsync(string heroId, int limit);
    Task<int> CountFriendsAsync(string heroId);
    Task AddFriendAsync(string heroId, string friendId, DateTimeOffset at);

    Task<SessionRecord?> FindSessionAsync(string accountId);
    /// <summary>
    /// Stores the account's session, replacing any earlier one. A reading transaction may do this
    /// too, so a login need not take the write lock. The session is in force once
    /// <see cref="CommitAsync"/> returns (the transaction itself still sees the earlier one) and
    /// never without a commit.
    /// </summary>
    Task PutSessionAsync(SessionRecord session);
    /// <summary>Moves the last-seen time of the account's session; writing transactions only, in force at commit.</summary>
    Task TouchSessionAsync(string accountId, DateTimeOffset at);

    /// <summary>
    /// Counts one creation of <paramref name="kind"/> (0 an account, 1 a hero) made from
    /// <paramref name="address"/> at <paramref name="now"/>, unless the address made
    /// <paramref name="perHour"/> in the last hour or <paramref name="perDay"/> in the last day,
    /// in which case it is false and nothing is counted. The count is part of this transaction:
    /// rolled back with it. Null when the store does not keep these counts, and the process
    /// counts them itself (one server alone on its store).
    /// </summary>
    Task<bool?> TryCountCreationAsync(string address, int kind, DateTimeOffset now, int perHour, int perDay) =>
        Task.FromResult<bool?>(null);

    /// <summary>
    /// Takes the turns of two heroes one request is about (a battle's attacker and defender) in one
    /// fixed order, so two requests about the same pair, each from its own side, wait for each
    /// other instead of deadlocking. Nothing where one writer serves the whole store.
    /// </summary>
    Task LockHeroesAsync(string first, string second) => Task.CompletedTask;

    Task CommitAsync();
}
