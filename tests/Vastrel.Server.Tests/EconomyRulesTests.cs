/*
 * Samples the reinforcement, shop, mine and combination rules over many draws and compares the
 * observed rates with their weight tables, within tolerances wide enough for random noise. The
 * repair fee is checked by plain numbers, and a simulated month of play checks what the rules do
 * to money and gear together. Random draws start from fixed seeds, so a run repeats exactly;
 * changing a rule's odds, or the order in which it draws, changes the samples. The tests share no
 * mutable state and can run in any order.
 */
using Vastrel.Server.Battle;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Tests;

/// <summary>The odds of the village's rules, drawn many times from seeded generators, and the economy they make.</summary>
public class EconomyRulesTests
{
    const int Draws = 100_000;

    /// <summary>The success chance the reinforcement screen shows, by level band, from the client's own table.</summary>
    public static TheoryData<int, int> Bands()
    {
        var data = new TheoryData<int, int>();
        // The expected chance comes from the client's table and is later compared with the
        // server's, so the two must change together.
        for (int start = 0; start <= 200; start += 10) data.Add(start, Vastrel.Game.Village.ReinforceManager.SuccessChance(start));
        return data;
    }

    [Theory]
    [MemberData(nameof(Bands))]
    public void Reinforcement_succeeds_as_often_as_the_screen_says_and_the_boost_adds_its_alpha(int bandStart, int percent)
    {
        var rng = new Random(bandStart + 1);
        // The last band stops one below the top level, the highest level from which an item can
        // still rise.
        int top = bandStart == 200 ? ReinforceRules.MaxLevel - 1 : bandStart + 9;
        foreach (bool boost in new[] { false, true })
        {
            int successes = 0, losses = 0;
            // Indexed by levels gained, 1 to 3; a larger gain would fail here as out of range.
            var gains = new int[4];
            for (int i = 0; i < Draws; i++)
            {
                // Level 0 is lifted to 1 because it always succeeds and would push the first
                // band's rate above its percentage.
                int level = Math.Max(1, rng.Next(bandStart, top + 1));
                Assert.Equal(percent, ReinforceRules.SuccessPercent(level));
                int result = ReinforceRules.Roll(level, boost, rng);
                if (result > 0) { successes++; gains[result]++; }
                else if (result < 0) { losses++; Assert.Equal(-ReinforceRules.HardcoreLoss, result); }
            }
            // The boost adds percentage points, not a factor, and the sum is capped at 100.
            double expected = Math.Min(100, percent + (boost ? ReinforceRules.TemperUpBonus : 0)) / 100.0;
            // At a 50 % chance the standard deviation over 100,000 draws is about 0.0016, so 0.005
            // leaves roughly three of them.
            Assert.InRange(successes / (double)Draws, expected - 0.005, expected + 0.005);
            // Failures cost levels only from the hardcore level on.
            Assert.Equal(bandStart >= ReinforceRules.HardcoreLevel ? Draws - successes : 0, losses);
            // Of the successes, 95 % gain one level, 4 % two and 1 % three.
            Assert.InRange(gains[2] / (double)successes, 0.04 - 0.004, 0.04 + 0.004);
            Assert.InRange(gains[3] / (double)successes, 0.01 - 0.002, 0.01 + 0.002);
        }
    }

    [Fact]
    public void Level_zero_always_succeeds_and_no_item_passes_the_top_level()
    {
        var rng = new Random(3);
        Assert.All(Enumerable.Range(0, 1000), _ => Assert.True(ReinforceRules.Roll(0, false, rng) > 0));
        // One level below the top, a gain of two or three must be cut to one; a failure also
        // passes this check.
        Assert.All(Enumerable.Range(0, 1000), _ => Assert.True(ReinforceRules.Roll(ReinforceRules.MaxLevel - 1, false, rng) <= 1));
        Assert.Equal((1, 1, 25), (ReinforceRules.PotionsNeeded(25, ReinforceRules.LegendaryPotion), ReinforceRules.PotionsNeeded(1, 1), ReinforceRules.PotionsNeeded(25, 1)));
    }

    [Fact]
    public void A_bought_item_comes_in_the_shops_grades_by_their_odds_with_the_grades_power_and_options()
    {
        var rng = new Random(11);
        var counts = new int[6];
        for (int i = 0; i < Draws; i++)
        {
            // Cycles through types 1 to 8, giving each 12,500 of the draws.
            int type = 1 + i % 8;
            var item = ShopRules.NewItem(type, rng);
            counts[item.Grade]++;
            int power = type == 1 ? item.AttackPower : item.DefencePower;
            Assert.Equal(GameRules.PowerPerLevel(type, item.Grade), power);
            Assert.InRange(power, 1, ShopRules.PowerRange[type - 1]);
            // Options follow from the grade: grade 1 has none, grade 3 has two.
            Assert.Equal((1, false, item.Grade - 1), (item.Level, item.IsWorn, CountOptions(item.Options)));
        }
        int total = ShopRules.GradeWeights.Sum();
        for (int g = 1; g <= 5; g++)
        {
            // Weights are divided by their own sum, so they need not add up to 100.
            double expected = ShopRules.GradeWeights[g - 1] / (double)total;
            Assert.InRange(counts[g] / (double)Draws, expected * 0.9 - 0.001, expected * 1.1 + 0.001);
        }
    }

    /// <summary>
    /// Counts options above zero, not their size: one option raised four times still counts as one.
    /// </summary>
    static int CountOptions(ItemOptions o) =>
        new[] { o.AttackUp, o.DamageDown, o.HpUp, o.AccuracyUp, o.GuardUp, o.CriticalUp, o.AbsorbUp, o.ComboUpTenths }.Count(v => v > 0);

    [Fact]
    public void The_mine_finds_by_its_table_and_meets_a_shadow_warrior_one_dig_in_about_6667()
    {
        var rng = new Random(5);
        // The shadow warrior is so rare that 100,000 digs would meet only about 15; this many meet
        // about 600.
        const int digs = 4_000_000;
        int shadows = 0, nothing = 0;
        var found = new int[11];
        for (int i = 0; i < digs; i++)
        {
            var (shadow, find) = MineRules.Dig(true, rng);
            if (shadow) shadows++;
            else if (find is null) nothing++;
            else { Assert.Equal((ItemKind.Mineral, 1), (find.Kind, find.Amount)); found[find.Type]++; }
        }
        // The product is taken before the integer division: 60,000,000 / 100,000 = 600, so 510 to
        // 690 pass.
        Assert.InRange(shadows, digs * 15 / 100_000 * 0.85, digs * 15 / 100_000 * 1.15);
        Assert.InRange(nothing / (double)digs, 0.495, 0.505);
        // Weights are out of 100,000 digs, empty ones included. The fixed slack of 0.00002, 80
        // digs here, keeps rare minerals from failing on noise.
        foreach (var (weight, mineral) in MineRules.Finds)
            Assert.InRange(found[mineral] / (double)digs, weight / 100_000.0 * 0.85 - 0.00002, weight / 100_000.0 * 1.15 + 0.00002);
        Assert.False(MineRules.Dig(false, new Random(1)).Shadow);
        Assert.All(Enumerable.Range(0, 10_000), i => Assert.False(MineRules.Dig(false, new Random(i)).Shadow));
    }

    public static TheoryData<int[], int> Minerals => new()
    {
        // mineral types, how many options the item gets
        { [3], 1 },
        { [3, 3, 3, 3], 1 },
        { [2, 3, 4, 5], 4 },
        { [6, 7, 8, 9], 4 },
        { [10], 1 },
        { [1], 1 },
        { [1, 1, 4, 10], 1 },
    };

    [Theory]
    [MemberData(nameof(Minerals))]
    public void Combination_raises_the_options_the_minerals_stand_for(int[] minerals, int options)
    {
        // Type, level and worn state are set to distinctive values to show that combining carries
        // them over.
        var main = StartKit.NormalItem(4, worn: true) with { Level = 17 };
        for (int seed = 0; seed < 200; seed++)
        {
            var made = CombineRules.Combine(main, minerals, new Random(seed));
            Assert.Equal((GameRules.GradeSynthesized, 17, true, 4), (made.Grade, made.Level, made.IsWorn, made.Type));
            Assert.Equal(GameRules.PowerPerLevel(4, GameRules.GradeSynthesized), made.DefencePower);
            Assert.Equal(options, CountOptions(made.Options));
            var o = made.Options;
            // The order must match the indexes in OptionOfMineral, which are used to look up this
            // array below.
            int[] values = [o.AttackUp, o.DamageDown, o.HpUp, o.AccuracyUp, o.GuardUp, o.CriticalUp, o.AbsorbUp, o.ComboUpTenths];
            int diamonds = minerals.Count(m => m == CombineRules.Diamond);
            // Minerals with a negative entry stand for no fixed option, so only the option count
            // above covers them.
            foreach (int m in minerals.Distinct().Where(m => CombineRules.OptionOfMineral[m - 1] >= 0))
            {
                int k = CombineRules.OptionOfMineral[m - 1], pieces = minerals.Count(x => x == m);
                int per = k == 7 ? 9 : 2;
                // Each piece adds 1 up to the option's maximum, and each diamond may add up to 3
                // more to any option. Four pieces of one mineral without a diamond must give 4 to
                // 8, or 4 to 36 for the combo option.
                Assert.InRange(values[k], pieces, pieces * per + diamonds * 3);
            }
        }
    }

    [Fact]
    public void Repair_costs_ten_a_missing_point_and_never_less_than_the_fee()
    {
        // Durability 89 lacks 11 points and costs 110; 99 would cost 10, so the minimum of 100
        // applies.
        Assert.Equal(new[] { 100, 100, 100, 110, 500, 1000 }, new[] { 100, 99, 90, 89, 50, 0 }.Select(RepairRules.Fee));
    }

    [Fact]
    public void The_economy_lets_a_new_player_afford_the_first_upgrade_at_once_and_its_money_grows_no_faster_than_play()
    {
        var sim = new EconomySimulation(new EconomySimulation.Options(Players: 200, Days: 30, Seed: 4), FightEngine.FromDefaultFile());
        sim.Run();
        // Savers are left out, since they would distort the figures on upgrades and money kept.
        var spenders = sim.Players.Where(p => !p.Saver).ToList();
        // The session length is in minutes and is turned into seconds to match FirstUpgradeAt.
        double inFirstSession = spenders.Count(p => p.FirstUpgradeAt <= EconomySimulation.FirstSessionMinutes * 60) / (double)spenders.Count;
        Assert.True(inFirstSession >= 0.9, $"{inFirstSession:P0} afford the first upgrade in the first session");

        // Money held by everyone after the second half of the month grows by no more than in the first half: no runaway.
        long Supply(int day) => sim.Players.Sum(p => (long)(day == 0 ? StartKit.Penny : p.PennyByDay[day - 1]));
        // The second half may add up to half as much again as the first: after a rise of 1,000,000
        // by day 15, at most 1,500,000 more by day 30.
        Assert.True(Supply(30) - Supply(15) <= 1.5 * (Supply(15) - Supply(0)), $"supply {Supply(0)} → {Supply(15)} → {Supply(30)}");
        // What spending players keep stays within a few days' earnings.
        Assert.True(EconomySimulation.Median(spenders.Select(p => (double)p.PennyByDay[^1])) < 10_000);
        // Their gear keeps improving.
        Assert.True(EconomySimulation.Median(spenders.Select(p => (double)p.LevelsByDay[^1])) > EconomySimulation.Median(spenders.Select(p => (double)p.LevelsByDay[6])));
    }
}
