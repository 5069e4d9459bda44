using Vastrel.Server.Hosting;
using Vastrel.Game.Foundation;
using Vastrel.Server.Battle;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.World;

namespace Vastrel.Server.Tests;

/// <summary>The server's formats read back with the client's decoders, and the rules behind hero data and the seeded world.</summary>
public class RulesTests
{
    static ItemRecord Gear(int type, int grade, bool worn = true) =>
        ItemRecord.Equipment(type, grade, 3, type == 1 ? 20 : 0, type == 1 ? 0 : 4, worn: worn);

    [Fact]
    public void Item_strings_decode_with_the_client_decoder_to_the_same_record()
    {
        var sword = ItemRecord.Equipment(1, 2, 3, 20, 0, new ItemOptions(2, 0, 0, 0, 0, 0, 0, 5), worn: true);
        Assert.Equal("W|1|2|3|20|0|2|0|0|0|0|0|0|0.5|1", ItemStrings.Write(sword));
        var full = ItemRecord.Equipment(8, 5, 15, 0, 6, new ItemOptions(1, 2, 3, 4, 5, 1, 2, 25));
        Assert.Equal(new[] { 1, 8, 5, 15, 0, 6, 1, 2, 3, 4, 5, 1, 2, 25, 0 }, Util.ConvertRawToIntArray(ItemStrings.Write(full)));
        Assert.Equal(new[] { 1, 1, 1, 1, 5, 0, 0, 0, 0, 0, 0, 0, 0, 10, 0 },
            Util.ConvertRawToIntArray(ItemStrings.Write(ItemRecord.Equipment(1, 1, 1, 5, 0, new ItemOptions(0, 0, 0, 0, 0, 0, 0, 10)))));
        Assert.Equal("M|3|25", ItemStrings.Write(ItemRecord.Stack(ItemKind.Mineral, 3, 25)));
        Assert.Equal(new[] { 3, 1, 10 }, Util.ConvertRawToIntArray(ItemStrings.Write(ItemRecord.Stack(ItemKind.Consumable, 1, 10))));
        Assert.Equal(new[] { 0 }, Util.ConvertRawToIntArray(ItemStrings.Write(null)));
    }

    [Fact]
    public void Reply_refuses_text_that_would_break_decoding()
    {
        Assert.Throws<ReplyFormatException>(() => Reply.Ok().Add("name", "a&b"));
        Assert.Throws<ReplyFormatException>(() => Reply.Ok().Add("name", "a=b"));
        Assert.Throws<ReplyFormatException>(() => Reply.Ok().Add("rs", 2));
        // A long reply (a bag of 30 slots) is checked as surely as a short one, before and after its keys go into a set.
        foreach (var twice in new[] { "k3", "k19", "rs" })
        {
            var reply = Reply.Ok();
            for (int i = 0; i < 20; i++) reply.Add("k" + i, i);
            Assert.Throws<ReplyFormatException>(() => reply.Add(twice, 1));
        }
        Assert.Equal("rs=0&error=server_error_session", Reply.Refused(ErrorKeys.Session).ToString());
    }

    public static IEnumerable<object[]> Sets =>
    [
        [Enumerable.Range(1, 8).Select(t => Gear(t, 5)).ToArray(), 4],
        [Enumerable.Range(1, 8).Select(t => Gear(t, 2)).ToArray(), 1],
        [Enumerable.Range(1, 8).Select(t => Gear(t, t == 8 ? 4 : 5)).ToArray(), 0],
        [Enumerable.Range(1, 8).Select(t => Gear(t, 1)).ToArray(), 0],
        [Enumerable.Range(1, 8).Select(t => Gear(t, 6)).ToArray(), 0],
        [Enumerable.Range(1, 7).Select(t => Gear(t, 3)).ToArray(), 0],
        [Enumerable.Range(1, 8).Select(t => Gear(t, 3, worn: t != 4)).ToArray(), 0],
    ];

    [Theory]
    [MemberData(nameof(Sets))]
    public void Hero_data_sums_worn_gear_and_names_a_complete_set(ItemRecord[] items, int setGrade)
    {
        var bag = new Bag();
        for (int i = 0; i < items.Length; i++) bag[i + 1] = items[i];
        bag[20] = Gear(1, 1, worn: false); // in the bag, not worn: adds nothing
        var data = HeroStats.Compute(2, bag).ToHeroData().Split('|');
        int worn = items.Count(i => i.IsWorn);
        bool sword = items.Any(i => i.Type == 1 && i.IsWorn);
        Assert.Equal(12, data.Length);
        Assert.Equal(GameData.BASIC_ABLITY[1, 0] + (sword ? 60 : 0), int.Parse(data[0]));
        Assert.Equal(GameData.BASIC_ABLITY[1, 1] + (worn - (sword ? 1 : 0)) * 12, int.Parse(data[1]));
        Assert.Equal(setGrade.ToString(), data[11]);
    }

    [Fact]
    public void Seeded_world_is_fixed_varied_and_made_only_of_valid_heroes()
    {
        string Fingerprint(SeedHero h) => $"{h.Id}|{h.Nickname}|{h.HeroType}|{h.Tier}|{h.Rank}|{h.LadderPoint}|" +
            string.Join(",", h.Worn.Select(ItemStrings.Write));
        var plan = WorldSeeder.Plan();
        Assert.Equal(plan.Select(Fingerprint), WorldSeeder.Plan().Select(Fingerprint));
        Assert.InRange(plan.Count, 100, 140);

        Assert.All(plan, h =>
        {
            var check = TextRules.CheckNickname(h.Nickname);
            Assert.True(check.Ok, h.Nickname);
            Assert.Equal(h.Nickname, check.Nickname);
            Assert.Matches("^[A-Z]{2}$", h.CountryCode);
            Assert.Equal(GameRules.TierForPoints(h.LadderPoint), h.Tier);
            Assert.Contains(h.Worn, w => w.Type == GameRules.Sword);
            Assert.All(h.Worn, w => Assert.True(w.IsWorn));
        });
        Assert.Equal(plan.Count, plan.Select(h => TextRules.KeysOf(h.Nickname).Skeleton).Distinct().Count());
        Assert.Equal(plan.Count, plan.Select(h => TextRules.KeysOf(h.Nickname).CasedSkeleton).Distinct().Count());
        Assert.Equal(new[] { 1, 2, 3, 4 }, plan.Select(h => h.HeroType).Distinct().Order());
        Assert.True(plan.Select(h => h.CountryCode).Distinct().Count() >= 10);
        // Scripts beyond Latin: Hangul, kana, Han, Thai, Cyrillic, Devanagari.
        foreach (var range in new[] { ('\uAC00', '\uD7A3'), ('\u3040', '\u30FF'), ('\u4E00', '\u9FFF'), ('\u0E00', '\u0E7F'), ('\u0400', '\u04FF'), ('\u0900', '\u097F') })
            Assert.Contains(plan, h => h.Nickname.Any(c => c >= range.Item1 && c <= range.Item2));

        foreach (var tier in plan.GroupBy(h => h.Tier))
        {
            var ranked = tier.OrderBy(h => h.Rank).ToList();
            Assert.Equal(Enumerable.Range(1, ranked.Count), ranked.Select(h => h.Rank));
            Assert.True(ranked.Zip(ranked.Skip(1)).All(p => p.First.LadderPoint >= p.Second.LadderPoint));
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, plan.Select(h => h.Tier).Distinct().Order());
        // Gear grows with the league, and the top league wears heroic sets.
        double MeanGrade(int tier) => plan.Where(h => h.Tier == tier).SelectMany(h => h.Worn).Average(w => w.Grade);
        Assert.True(Enumerable.Range(1, 4).All(t => MeanGrade(t) < MeanGrade(t + 1)));
        Assert.All(plan.Where(h => h.Tier == 5), h => Assert.Equal(4, HeroStats.SetGradeOf(WornByType(h))));
    }

    [Fact]
    public void Every_league_climbs_steadily_in_strength_from_a_new_heros_up()
    {
        double newcomer = Enumerable.Range(1, 4).Average(t => FightEngine.Rating(FirstFights.NewHeroSheet(t, shieldAndHelmetOn: false)));
        double below = newcomer;
        foreach (var tier in WorldSeeder.Plan().GroupBy(h => h.Tier).OrderBy(g => g.Key))
        {
            // From the last place up: each stronger than the one below it, by no big leap.
            var strength = tier.OrderByDescending(h => h.Rank).Select(h => FightEngine.Rating(h.Sheet())).ToList();
            for (int i = 1; i < strength.Count; i++)
            {
                Assert.True(strength[i] >= strength[i - 1], $"tier {tier.Key}: rank {strength.Count - i} is weaker than the rank below it");
                Assert.True(strength[i] <= strength[i - 1] * 1.3, $"tier {tier.Key}: a leap at rank {strength.Count - i}");
            }
            // A league starts about where the one below ends (the first, at a new hero's strength)
            // and spans a range of its own.
            Assert.InRange(strength[0] / below, 0.8, 1.3);
            Assert.True(strength[^1] > strength[0] * 1.5, $"tier {tier.Key} spans no range");
            below = strength[^1];
        }
    }

    static ItemRecord?[] WornByType(SeedHero h)
    {
        var worn = new ItemRecord?[8];
        foreach (var w in h.Worn) worn[w.Type - 1] = w;
        return worn;
    }
}
