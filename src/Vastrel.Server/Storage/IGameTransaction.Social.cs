namespace Vastrel.Server.Storage;

/// <summary>What the ranking, battle lists, friends, postbox and attendance add to a request's view of the store.</summary>
public partial interface IGameTransaction
{
    /// <summary>
    /// Up to <paramref name="count"/> places of a tier from <paramref name="fromRank"/> on, in rank
    /// order, at a cost that grows with <paramref name="count"/> only (on PostgreSQL also with
    /// <paramref name="fromRank"/>: the walk down the ladder's index starts at its head).
    /// </summary>
    Task<IReadOnlyList<RankingEntry>> RankingAsync(int tier, int fromRank, int count);

    /// <summary>
    /// The hero whose nickname key (<see cref="HeroRecord.NicknameKey"/>) is the first, in the
    /// keys' order (then by id, as two older names may share a key), to begin with
    /// <paramref name="keyPrefix"/>; a key equal to the prefix comes before every longer one. The
    /// prefix is compared as it is, character for character, so no character in it stands for
    /// others. Null when no key begins with it. Reads one index entry.
    /// </summary>
    Task<HeroRecord?> FirstHeroByNameKeyAsync(string keyPrefix);

    /// <summary>
    /// How many places the list of all stored battles has, at a cost that does not grow with their
    /// number. Places follow the battle codes, which run without gaps as long as battles are only
    /// removed oldest first; a gap left by one removed out of turn is a place without a battle.
    /// </summary>
    Task<long> CountBattlePlacesAsync();

    /// <summary>
    /// The stored battles on places <paramref name="skip"/> + 1 … <paramref name="skip"/> +
    /// <paramref name="count"/> counted from the newest (see <see cref="CountBattlePlacesAsync"/>),
    /// newest first, at a cost that grows with <paramref name="count"/> only.
    /// </summary>
    Task<IReadOnlyList<BattleListing>> RecentBattlesAsync(long skip, int count);

    /// <summary>The hero's battles as attacker or defender; shadow battles (the hero on both sides) only with <paramref name="withShadow"/>.</summary>
    Task<long> CountHeroBattlesAsync(string heroId, bool withShadow);

    /// <summary>
    /// The hero's battles as attacker or defender, newest first, after skipping
    /// <paramref name="skip"/>; each battle once. Reads the hero's own index entries, never the
    /// others' battles.
    /// </summary>
    Task<IReadOnlyList<BattleListing>> HeroBattlesAsync(string heroId, long skip, int count, bool withShadow);

    /// <summary>Counts one more view of the battle and returns its views now; null when no battle has the code.</summary>
    Task<int?> AddBattleViewAsync(long code);

    /// <summary>Takes the friend off the hero's list; false when it was not on it.</summary>
    Task<bool> RemoveFriendAsync(string heroId, string friendId);

    /// <summary>Puts a gift in a hero's postbox and returns its index (the record's own is ignored).</summary>
    Task<long> InsertPresentAsync(PresentRecord present);

    /// <summary>Puts a copy of the gift in the postbox of every player's hero (computer-run heroes get none); returns how many.</summary>
    Task<int> InsertPresentForEveryPlayerAsync(PresentRecord present);

    /// <summary>Gifts waiting in the hero's postbox, oldest first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<PresentRecord>> WaitingPresentsAsync(string heroId, int limit);

    /// <summary>How many gifts wait in the hero's postbox; reads only that hero's waiting gifts.</summary>
    Task<int> CountWaitingPresentsAsync(string heroId);

    Task<PresentRecord?> FindPresentAsync(long idx);

    /// <summary>
    /// Marks the hero's gift as received; false, and nothing changed, when it is not that hero's or
    /// was received before. The one place a gift is handed over, so it is handed over once.
    /// </summary>
    Task<bool> TryReceivePresentAsync(long idx, string heroId, DateTimeOffset at);

    Task<AttendanceRecord?> FindAttendanceAsync(string heroId);

    /// <summary>
    /// Counts the day <paramref name="record"/> names, replacing the hero's record; false, and
    /// nothing changed, when a day on or after it was already counted.
    /// </summary>
    Task<bool> TryCountAttendanceAsync(AttendanceRecord record);
}
