namespace Vastrel.Server.Storage;

/// <summary>A sign-in account. A null credential hash marks a computer-run hero's account, which cannot sign in.</summary>
public sealed record AccountRecord(
    string Id, byte[]? CredentialHash, string SocialName, string Email, bool IsComputer, DateTimeOffset Created);

/// <summary>A hero; its id is the account id.</summary>
public sealed record HeroRecord
{
    public required string Id { get; init; }
    public required int HeroType { get; init; }
    public required string Nickname { get; init; }
    /// <summary>The folded nickname (<see cref="Protocol.TextRules.NicknameKey"/>); the store adds its skeletons, which are what is unique.</summary>
    public required string NicknameKey { get; init; }
    public required string CountryCode { get; init; }
    public required int BaseAttack { get; init; }
    public required int BaseHealth { get; init; }
    public int Penny { get; init; }
    public int Gold { get; init; }
    public int BonusPenny { get; init; }
    public int Durability { get; init; }
    public int Tier { get; init; } = 1;
    public int Rank { get; init; }
    public int LadderPoint { get; init; }
    public int WinCount { get; init; }
    public int LoseCount { get; init; }
    public int WantedCount { get; init; }
    /// <summary>When the next advertising reward becomes available; null when it is available now.</summary>
    public DateTimeOffset? RewardDate { get; init; }
    public required DateTimeOffset Created { get; init; }
}

/// <summary>The one live session of an account; only the token's hash is kept.</summary>
public sealed record SessionRecord(string AccountId, byte[] TokenHash, DateTimeOffset Created, DateTimeOffset LastSeen);

/// <summary>One entry of a hero's friend list, as the list shows it.</summary>
public sealed record FriendEntry(string Id, string Nickname, string CountryCode);

/// <summary>A timed premium boost and the moment it ends.</summary>
public sealed record PremiumBoost(int Code, DateTimeOffset End);
