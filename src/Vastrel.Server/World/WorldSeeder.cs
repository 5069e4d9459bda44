using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.World;

/// <summary>One computer-run hero as the seeder plans it.</summary>
sealed record SeedHero(
    string Id, string Nickname, string CountryCode, int HeroType, int Tier, int LadderPoint, int Rank,
    int WinCount, int LoseCount, int Penny, IReadOnlyList<ItemRecord> Worn, int Potions);

/// <summary>
/// Populates a new world with computer-run heroes spread over every league, each geared for its
/// place. The plan comes from a fixed seed, so every new world starts the same.
/// </summary>
static class WorldSeeder
{
    const ulong Seed = 0x5641_5354_5245_4C31; // fixed: the same world every time

    /// <summary>Heroes per tier, from the first league to the top; the pyramid narrows upward.</summary>
    static readonly int[] TierSizes = [40, 32, 26, 18, 12];

    /// <summary>Grades drawn in each tier, and the level range of its gear.</summary>
    static readonly (int[] Grades, int MinLevel, int MaxLevel)[] TierGear =
    [
        ([1, 1, 2], 1, 3),
        ([2, 2, 3], 2, 5),
        ([3, 3, 4], 4, 8),
        ([4, 4, 5], 7, 11),
        ([5], 10, 15),
    ];

    public static async Task SeedAsync(IGameTransaction tx, DateTimeOffset now)
    {
        foreach (var h in Plan())
        {
            await tx.InsertAccountAsync(new AccountRecord(h.Id, null, h.Nickname, "", IsComputer: true, now)).ConfigureAwait(false);
            var (attack, health) = GameRules.BasicAbility[h.HeroType - 1];
            var hero = new HeroRecord
            {
                Id = h.Id, HeroType = h.HeroType, Nickname = h.Nickname, NicknameKey = TextRules.NicknameKey(h.Nickname),
                CountryCode = h.CountryCode, BaseAttack = attack, BaseHealth = health, Penny = h.Penny,
                Durability = GameRules.DurabilityMax, Tier = h.Tier, Rank = h.Rank, LadderPoint = h.LadderPoint,
                WinCount = h.WinCount, LoseCount = h.LoseCount, Created = now,
            };
            if (!await tx.TryInsertHeroAsync(hero).ConfigureAwait(false))
                throw new InvalidOperationException($"Seed nickname \"{h.Nickname}\" collides with another");
            int slot = 1;
            foreach (var item in h.Worn) await tx.PutSlotAsync(h.Id, slot++, item).ConfigureAwait(false);
            if (h.Potions > 0)
                await tx.PutSlotAsync(h.Id, slot, ItemRecord.Stack(ItemKind.Consumable, GameRules.ReinforcementPotion, h.Potions)).ConfigureAwait(false);
        }
    }

    public static IReadOnlyList<SeedHero> Plan()
    {
        var rng = new SplitMix(Seed);
        var people = SeedNames.All.ToList();
        rng.Shuffle(people);

        var planned = new List<SeedHero>();
        int next = 0;
        for (int t = 0; t < TierSizes.Length && next < people.Count; t++)
        {
            int tier = t + 1;
            var inTier = new List<SeedHero>();
            for (int k = 0; k < TierSizes[t] && next < people.Count; k++, next++)
            {
                var (name, country) = people[next];
                int id = next + 1;
                int low = t * GameRules.PointsPerTier;
                int points = tier == GameRules.TierCount ? low + rng.Next(0, 2000) : low + rng.Next(0, GameRules.PointsPerTier);
                int wins = points / 20 + rng.Next(0, 40);
                int losses = rng.Next(5, 40) + (GameRules.TierCount - tier) * 6;
                inTier.Add(new SeedHero(
                    $"CPU{id:D3}", name, country, HeroType: id % GameRules.HeroTypeCount + 1, tier, points, Rank: 0,
                    wins, losses, Penny: 1000 * tier + rng.Next(0, 5000), Gear(rng, t), Potions: rng.Next(0, 5) * 10 * tier));
            }
            // Ranks within the league follow ladder points; ties go to the older id.
            var ranked = inTier.OrderByDescending(h => h.LadderPoint).ThenBy(h => h.Id, StringComparer.Ordinal).ToList();
            for (int r = 0; r < ranked.Count; r++) planned.Add(ranked[r] with { Rank = r + 1 });
        }
        return planned;
    }

    /// <summary>
    /// Worn gear for a tier: the sword always, every piece from the second league up; sometimes
    /// one grade throughout, which makes a set (always in the top league, where all is heroic).
    /// </summary>
    static List<ItemRecord> Gear(SplitMix rng, int tierIndex)
    {
        var (grades, minLevel, maxLevel) = TierGear[tierIndex];
        bool set = tierIndex > 0 && rng.Next(0, 10) < 3;
        int setGrade = grades[^1];
        var types = Enumerable.Range(1, GameRules.EquipmentTypeCount).ToList();
        if (tierIndex == 0)
        {
            var extra = types.Skip(1).ToList();
            rng.Shuffle(extra);
            types = [1, .. extra.Take(rng.Next(3, 8)).Order()];
        }
        var gear = new List<ItemRecord>();
        foreach (int type in types)
        {
            int grade = set ? setGrade : grades[rng.Next(0, grades.Length)];
            int level = rng.Next(minLevel, maxLevel + 1);
            int power = GameRules.PowerPerLevel(type, grade);
            gear.Add(ItemRecord.Equipment(type, grade, level,
                type == GameRules.Sword ? power : 0, type == GameRules.Sword ? 0 : power, Options(rng, grade), worn: true));
        }
        return gear;
    }

    /// <summary>As many distinct options as the grade carries: 1..5 %, continuous attack 0.1..2.5 %.</summary>
    static ItemOptions Options(SplitMix rng, int grade)
    {
        var values = new int[8];
        var kinds = Enumerable.Range(0, 8).ToList();
        rng.Shuffle(kinds);
        foreach (int k in kinds.Take(GameRules.OptionCount(grade)))
            values[k] = k == 7 ? rng.Next(1, 26) : rng.Next(1, 6);
        return new ItemOptions(values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7]);
    }

    /// <summary>A small fixed pseudo-random sequence (SplitMix64), independent of the runtime's own generator.</summary>
    sealed class SplitMix(ulong state)
    {
        ulong s = state;

        ulong NextULong()
        {
            ulong z = s += 0x9E3779B97F4A7C15;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            return z ^ (z >> 31);
        }

        /// <summary>An integer in [min, max).</summary>
        public int Next(int min, int max) => min + (int)(NextULong() % (ulong)(max - min));

        public void Shuffle<T>(IList<T> list)
        {
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = Next(0, i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
    }
}
