namespace Vastrel.Server.Storage;

/// <summary>One place of a tier's ranking with what the ranking lists of its hero.</summary>
public sealed record RankingEntry(
    int Rank, string HeroId, string Nickname, string CountryCode, int HeroType, int Tier, int LadderPoint);

/// <summary>A stored battle as the battle lists show it: with both heroes' names and how often it was watched.</summary>
public sealed record BattleListing(BattleRecord Battle, string AttackerName, string DefenderName, int Views);

/// <summary>
/// A gift in a hero's postbox: who sent it (an id and a name, the name possibly a localization
/// key), a message (a localization key or text), and what it holds as an item string (a gold or
/// money bundle, or an item). <see cref="Received"/> is set once, when the hero takes it.
/// </summary>
public sealed record PresentRecord(
    long Idx, string HeroId, string SenderId, string SenderName, string Message, string Item, DateTimeOffset Created,
    DateTimeOffset? Received = null);

/// <summary>A hero's attendance: days counted in the current seven-day cycle (1..7) and the UTC day last counted.</summary>
public sealed record AttendanceRecord(string HeroId, int Days, DateOnly LastDay);
