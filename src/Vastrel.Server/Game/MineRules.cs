using Vastrel.Server.Protocol;

namespace Vastrel.Server.Game;

/// <summary>What a dig in the mine finds (docs/game-rules.md, "The mine").</summary>
public static class MineRules
{
    /// <summary>A hero digs at most once in this time (the client's MINING_DELAY).</summary>
    public static readonly TimeSpan DigDelay = TimeSpan.FromSeconds(7);

    /// <summary>Chances are out of this many digs.</summary>
    public const int Out = 100_000;

    /// <summary>
    /// Digs in <see cref="Out"/> that meet a shadow warrior instead of a find: 1.5 in ten thousand
    /// (the client's SHADOW_WARRIOR_RATE, read per ten thousand digs), and at most
    /// <see cref="OffersPerDay"/> a day. Rare on purpose: one win pays as much as days of digging.
    /// </summary>
    public const int ShadowChance = 15;

    /// <summary>Shadow warriors a hero can meet in one day (UTC).</summary>
    public const int OffersPerDay = 1;

    /// <summary>How long an offer waits for its battle; the hero's next dig ends it as well.</summary>
    public static readonly TimeSpan OfferLifetime = TimeSpan.FromMinutes(10);

    /// <summary>Finds by weight out of <see cref="Out"/>: one piece of the mineral; the rest of the digs find nothing.</summary>
    public static readonly (int Weight, int Mineral)[] Finds =
    [
        (10, 1), (20, 2), (50, 3), (120, 4), (300, 5), (1000, 6), (3500, 7), (10_000, 8), (15_000, 9), (20_000, 10),
    ];

    public static int NothingWeight => Out - Finds.Sum(f => f.Weight);

    /// <summary>One dig: true for a shadow warrior (only when <paramref name="shadowPossible"/>); otherwise the find, null for nothing.</summary>
    public static (bool Shadow, ItemRecord? Find) Dig(bool shadowPossible, Random rng)
    {
        if (shadowPossible && rng.Next(Out) < ShadowChance) return (true, null);
        int roll = rng.Next(Out);
        foreach (var (weight, mineral) in Finds)
        {
            if (roll < weight) return (false, ItemRecord.Stack(ItemKind.Mineral, mineral, 1));
            roll -= weight;
        }
        return (false, null);
    }

    /// <summary>Whether a shadow warrior can still appear to a hero whose last offer was made at <paramref name="lastOffer"/>.</summary>
    public static bool ShadowPossible(DateTimeOffset? lastOffer, DateTimeOffset now) =>
        lastOffer is not { } last || BattleRules.Today(last).From != BattleRules.Today(now).From;

    /// <summary>Whether an offer made at <paramref name="offer"/> still waits for its battle.</summary>
    public static bool OfferStands(DateTimeOffset? offer, DateTimeOffset now) => offer is { } o && now - o <= OfferLifetime;
}
