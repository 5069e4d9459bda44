namespace Vastrel.Server.Storage;

/// <summary>
/// One fought battle as it is kept: who attacked whom, in which mode, who won, the money that
/// changed hands (the shadow's prize for a shadow battle) and the whole log. The code is the
/// store's own number for it (0 before it is stored); replays fetch the log by it. In the log the
/// attacker is always the left fighter.
/// </summary>
public sealed record BattleRecord(
    long Code, string AttackerId, string DefenderId, int Mode, bool AttackerWon, int Money, string Log, DateTimeOffset At,
    bool Avenged = false);

/// <summary>One place of a league's ladder, as the arena lists it.</summary>
public sealed record LadderEntry(int Rank, string HeroId, string Nickname, string CountryCode);
