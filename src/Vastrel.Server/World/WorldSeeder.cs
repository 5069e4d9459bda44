using Vastrel.Server.Battle;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.World;

/// <summary>One computer-run hero as the seeder plans it.</summary>
public sealed record SeedHero(
    string Id, string Nickname, string CountryCode, int HeroType, int Tier, int LadderPoint, int Rank,
    int WinCount, int LoseCount, int Penny, IReadOnlyList<ItemRecord> Worn, int Potions)
{
    /// <summary>The hero as a fight sees it.</summary>
    public FighterSheet Sheet()
    {
        var bag = new Bag();
        for (int i = 0; i < Worn.Count; i++) bag[i + 1] = Worn[i];
        var (attack, health) = GameRules.BasicAbility[HeroType - 1];
        return FighterSheet.From(Id, Nickname, HeroType, HeroStats.Compute(attack, health, bag.Worn()));
    }
}

/// <summary>
/// Populates a new world with computer-run heroes spread over every league. Within a league their
/// strength rises steadily from its last place to its first, and each league starts about where the
/// one below ends; the last places of the first league are as strong as a new hero, so a newcomer's
/// first challenges are even. The plan comes from a fixed seed, so every new world starts the same.
/// </summary>
public static class WorldSeeder
{
    const ulong Seed = 0x5641_5354_5245_4C31; // fixed: the same world every time

    /// <summary>Heroes per tier, from the first league to the top; the pyramid narrows upward.</summary>
    static readonly int[] TierSizes = [40, 32, 26, 18, 12];

    /// <summary>
    /// The gear of each tier from its weakest hero to its strongest: item level, grade, and how many
    /// items are worn at the bottom (all eight at the top). The first league's weakest wear what a
    /// new hero wears: a level 1 normal sword and three more normal pieces.
    /// </summary>
    static readonly (int LevelLow, int LevelHigh, int GradeLow, int GradeHigh, int WornLow)[] TierGear =
    [
        (1, 3, 1, 2, 4),
        (3, 5, 2, 3, 8),
        (5, 8, 3, 4, 8),
        (8, 11, 4, 5, 8),
        (11, 15, 5, 5, 8),
    ];

    public static async Task SeedAsync(IGameTransaction tx, DateTimeOffset now)
    {
        tx.Attribute("seed", now);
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

    static readonly Lazy<IReadOnlyList<SeedHero>> plan = new(MakePlan);

    /// <summary>Every seeded hero, tier by tier, each tier in rank order.</summary>
    public static IReadOnlyList<SeedHero> Plan() => plan.Value;

    /// <summary>The first league's weakest hero, as a share of a new hero's strength (its kit as given).</summary>
    const double NewcomerShare = 0.9;

    /// <summary>
    /// How strength climbs the first league: as place^this, so the lowest places, where newcomers
    /// fight, stay close to a new hero's strength and the climb steepens further up.
    /// </summary>
    const double FirstLeagueCurve = 1.5;

    /// <summary>Gear drawn per hero; the one nearest the hero's planned strength is worn.</summary>
    const int Candidates = 32;

    static IReadOnlyList<SeedHero> MakePlan()
    {
        var rng = new SplitMix(Seed);
        var people = SeedNames.All.ToList();
        rng.Shuffle(people);

        var planned = new List<SeedHero>();
        int next = 0;
        double newcomer = Enumerable.Range(1, GameRules.HeroTypeCount)
            .Average(type => FightEngine.Rating(FirstFights.NewHeroSheet(type, shieldAndHelmetOn: false)));
        double bottom = newcomer * NewcomerShare;
        for (int t = 0; t < TierSizes.Length && next < people.Count; t++)
        {
            int tier = t + 1, size = Math.Min(TierSizes[t], people.Count - next);
            // Each league ends where gear of its highest level and grade puts a hero; the next starts there.
            var tops = Enumerable.Range(0, 15).Select(i => Rating(i % GameRules.HeroTypeCount + 1, Gear(rng, t, 1, IsSet(rng, t)))).Order().ToList();
            double top = tops[tops.Count / 2];
            double curve = t == 0 ? FirstLeagueCurve : 1;

            var inTier = new List<(SeedHero Hero, double Rating)>();
            for (int k = 0; k < size; k++, next++)
            {
                var (name, country) = people[next];
                int id = next + 1, type = id % GameRules.HeroTypeCount + 1;
                // Where the hero stands between its league's weakest (0) and strongest (1), and the
                // strength that place asks for: a steady climb by a like share from place to place.
                double place = size == 1 ? 0 : (double)k / (size - 1);
                double wanted = bottom * Math.Pow(top / bottom, Math.Pow(place, curve));
                bool set = IsSet(rng, t);
                List<ItemRecord>? best = null;
                double bestRating = 0;
                for (int c = 0; c < Candidates; c++)
                {
                    double near = Math.Clamp(place + (rng.Next(0, 1000) / 1000.0 - 0.5) * 0.6, 0, 1);
                    var gear = Gear(rng, t, near, set);
                    double rating = Rating(type, gear);
                    if (best is null || Math.Abs(Math.Log(rating / wanted)) < Math.Abs(Math.Log(bestRating / wanted)))
                        (best, bestRating) = (gear, rating);
                }
                var hero = new SeedHero(
                    $"CPU{id:D3}", name, country, type, tier, LadderPoint: 0, Rank: 0,
                    WinCount: 0, LoseCount: 0, Penny: 1000 * tier + rng.Next(0, 5000), best!, Potions: rng.Next(0, 5) * 10 * tier);
                inTier.Add((hero, bestRating));
            }
            bottom = top;

            // Ladder points follow strength: the weakest holds the league's fewest points, each
            // stronger one a slot of the range further up, so the ranks run from strongest to weakest.
            int low = t * GameRules.PointsPerTier;
            int span = tier == GameRules.TierCount ? 2 * GameRules.PointsPerTier : GameRules.PointsPerTier;
            var byStrength = inTier.OrderBy(h => h.Rating).ThenBy(h => h.Hero.Id, StringComparer.Ordinal).Select(h => h.Hero).ToList();
            for (int j = 0; j < byStrength.Count; j++)
            {
                int points = low + (j * span + rng.Next(0, span)) / byStrength.Count;
                int wins = points / 20 + rng.Next(0, 40);
                int losses = rng.Next(5, 40) + (GameRules.TierCount - tier) * 6;
                planned.Add(byStrength[j] with { LadderPoint = points, WinCount = wins, LoseCount = losses, Rank = byStrength.Count - j });
            }
        }
        return planned.OrderBy(h => h.Tier).ThenBy(h => h.Rank).ToList();
    }

    static double Rating(int heroType, List<ItemRecord> gear) =>
        FightEngine.Rating(new SeedHero("", "", "", heroType, 0, 0, 0, 0, 0, 0, gear, 0).Sheet());

    /// <summary>From the second league up about three in ten wear one grade throughout; the top league always does.</summary>
    static bool IsSet(SplitMix rng, int tierIndex) =>
        TierGear[tierIndex].GradeLow == TierGear[tierIndex].GradeHigh || tierIndex > 0 && rng.Next(0, 10) < 3;

    /// <summary>
    /// Worn gear for a place in a tier: the sword always, and more pieces, higher levels and the
    /// higher grade the nearer the top; a set is all of the tier's higher grade.
    /// </summary>
    static List<ItemRecord> Gear(SplitMix rng, int tierIndex, double place, bool set)
    {
        var (levelLow, levelHigh, gradeLow, gradeHigh, wornLow) = TierGear[tierIndex];
        var types = Enumerable.Range(1, GameRules.EquipmentTypeCount).ToList();
        int worn = wornLow + (int)Math.Round((GameRules.EquipmentTypeCount - wornLow) * place);
        if (worn < GameRules.EquipmentTypeCount)
        {
            var extra = types.Skip(1).ToList();
            rng.Shuffle(extra);
            types = [GameRules.Sword, .. extra.Take(worn - 1).Order()];
        }
        double level = levelLow + (levelHigh - levelLow) * place;
        var gear = new List<ItemRecord>();
        foreach (int type in types)
        {
            int grade = set || rng.Next(0, 1000) < place * 1000 ? gradeHigh : gradeLow;
            // Levels around the place's own, never outside the tier's range.
            int itemLevel = Math.Clamp((int)(level + rng.Next(0, 1000) / 1000.0), levelLow, levelHigh);
            int power = GameRules.PowerPerLevel(type, grade);
            gear.Add(ItemRecord.Equipment(type, grade, itemLevel,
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
