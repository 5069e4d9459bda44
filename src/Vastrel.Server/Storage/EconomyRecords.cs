namespace Vastrel.Server.Storage;

/// <summary>
/// A hero's standing in the mine: when it last dug, the shadow warrior the server offered it and
/// has not seen answered (null: none), and when the last offer was made (the daily cap counts it).
/// </summary>
public sealed record MineState(string HeroId, DateTimeOffset LastDig, DateTimeOffset? Offer, DateTimeOffset? LastOffer);

/// <summary>
/// One line of the ledger: at <paramref name="At"/>, <paramref name="Cause"/> (the page or
/// process) changed what the hero holds of <paramref name="What"/> by <paramref name="Delta"/>;
/// <paramref name="Reference"/> names what it acted on (a battle, a coupon), or is empty.
/// </summary>
public sealed record LedgerEntry(long Seq, DateTimeOffset At, string HeroId, string Cause, string Reference, string What, long Delta);

/// <summary>A hero's holding of <paramref name="What"/> that differs from what its ledger adds up to.</summary>
public sealed record LedgerDifference(string HeroId, string What, long Held, long Ledger);

/// <summary>What a check of the whole ledger found.</summary>
public sealed record LedgerAudit(int Heroes, long Entries, IReadOnlyList<LedgerDifference> Differences);
