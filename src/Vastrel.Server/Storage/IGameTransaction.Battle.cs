namespace Vastrel.Server.Storage;

/// <summary>What battles add to a request's view of the store.</summary>
public partial interface IGameTransaction
{
    /// <summary>Stores a battle and returns its new code (the record's own code is ignored).</summary>
    Task<long> InsertBattleAsync(BattleRecord battle);
    Task<BattleRecord?> FindBattleAsync(long code);
    /// <summary>The hero's battles as attacker or defender, newest first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<BattleRecord>> BattlesOfHeroAsync(string heroId, int limit);
    /// <summary>Battles of one mode the hero started in [from, to).</summary>
    Task<int> CountAttacksAsync(string attackerId, int mode, DateTimeOffset from, DateTimeOffset to);
    /// <summary>Battles computer-run heroes started against the hero in [from, to).</summary>
    Task<int> CountComputerAttacksOnAsync(string defenderId, DateTimeOffset from, DateTimeOffset to);
    /// <summary>
    /// The oldest battle of the given modes in which <paramref name="opponentId"/> beat
    /// <paramref name="heroId"/> (either side attacking) and that has not been avenged.
    /// </summary>
    Task<BattleRecord?> FindUnavengedLossAsync(string heroId, string opponentId, IReadOnlyCollection<int> modes);
    Task MarkAvengedAsync(long code);
    /// <summary>
    /// Deletes up to <paramref name="limit"/> of the oldest battles (by code) fought before
    /// <paramref name="before"/>, stopping at the first that is not: battles leave only from the
    /// old end, so the codes of those kept follow each other without gaps. Returns how many it
    /// deleted; the cost follows that number, not the number kept.
    /// </summary>
    Task<int> DeleteOldestBattlesAsync(DateTimeOffset before, int limit);

    /// <summary>Writes what a battle changes on a hero besides its ladder place.</summary>
    Task SetBattleStandingAsync(string heroId, int penny, int durability, int winCount, int loseCount);
    /// <summary>
    /// Gives the hero these ladder points (at least 0) and moves it to its place: into the tier
    /// the points make, behind every hero of that tier with as many points or more; the heroes
    /// it passes move one place. Ranks of each tier stay 1..n in order of points. Its cost does not
    /// grow with the number of heroes in either tier.
    /// </summary>
    Task MoveOnLadderAsync(string heroId, int ladderPoints);
    /// <summary>Up to <paramref name="count"/> places of a tier from <paramref name="fromRank"/> on, in rank order.</summary>
    Task<IReadOnlyList<LadderEntry>> LadderAsync(int tier, int fromRank, int count);
    /// <summary>
    /// Up to <paramref name="count"/> different heroes picked at random among computer-run or among
    /// players' heroes, without reading all of them (the odds need not be exactly even).
    /// </summary>
    Task<IReadOnlyList<string>> SampleHeroIdsAsync(bool computer, int count);
    Task<bool> IsFriendAsync(string heroId, string friendId);
    Task<bool> IsComputerAsync(string heroId);
}
