using System.Text.RegularExpressions;
using Vastrel.Server.Battle;

namespace Vastrel.Server.Tests;

/// <summary>
/// The fight engine against the client's reading of a battle log: a strict reader of the log text,
/// and a replay that deals each turn's power over its motion's hits and judges as the battle scene does.
/// </summary>
public partial class FightEngineTests
{
    static readonly MotionTable Motions = MotionTable.Load(MotionTable.DefaultPath);
    static readonly FightEngine Engine = new(Motions);

    // Partial hit fractions of every attack clip (before its closing 1.0 hit), per type index.
    static readonly Dictionary<int, float[]>[] Clips =
    [
        new() { [1] = [], [2] = [0.4f], [3] = [0.3f, 0.3f], [4] = [], [8] = [0.2f, 0.2f], [13] = [], [27] = [0.3f] },
        new() { [1] = [], [2] = [0.5f], [5] = [0.4f], [6] = [0.2f, 0.2f, 0.2f, 0.2f], [8] = [0.3f], [13] = [], [28] = [0.4f] },
        new() { [1] = [], [2] = [0.5f], [3] = [0.4f], [7] = [0.3f], [8] = [0.3f], [13] = [] },
        new() { [1] = [], [2] = [0.5f], [4] = [0.3f], [8] = [0.3f, 0.3f], [9] = [], [13] = [] },
    ];

    sealed record LogFighter(string Name, int Hp, int Type);
    sealed record LogTurn(string Attacker, int Power, string Defender, int Motion);
    sealed record ParsedLog(LogFighter Left, LogFighter Right, string[] Header, int Mode, List<LogTurn> Turns);

    [GeneratedRegex("^-?[0-9]+$")] private static partial Regex Integer();
    [GeneratedRegex("^[0-9]+$")] private static partial Regex Natural();

    static int Int(string s, bool natural = false)
    {
        Assert.Matches(natural ? Natural() : Integer(), s);
        return int.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a log exactly as the battle scene does, failing on anything it would choke on.</summary>
    static ParsedLog Parse(string log)
    {
        var pieces = log.Replace("#~", "").Split('|');
        var h = pieces[0].Split('*');
        Assert.True(h.Length >= 8, $"header has {h.Length} fields");
        LogFighter Fighter(int at)
        {
            var f = new LogFighter(h[at], Int(h[at + 1]), Int(h[at + 2]));
            Assert.InRange(f.Type, 1, 4);
            return f;
        }
        var turns = new List<LogTurn>();
        foreach (var piece in pieces.Skip(1))
        {
            var t = piece.Split('*');
            Assert.Equal(4, t.Length);
            Assert.Contains(t[0], new[] { "lp", "rp" });
            Assert.Equal(t[0] == "lp" ? "rp" : "lp", t[2]);
            turns.Add(new LogTurn(t[0], Int(t[1], natural: true), t[2], Int(t[3], natural: true)));
        }
        return new ParsedLog(Fighter(0), Fighter(3), h, Int(h[7]), turns);
    }

    /// <summary>The battle scene's turn loop: judge, then play the next turn's hits. Returns (left won, left hp, right hp).</summary>
    static (bool LeftWon, int LeftHp, int RightHp) Replay(ParsedLog log)
    {
        int[] hp = [log.Left.Hp, log.Right.Hp];
        int[] type = [log.Left.Type, log.Right.Type];
        var queue = new Queue<LogTurn>(log.Turns);
        while (true)
        {
            bool? leftWon = hp[0] <= 0 ? false : hp[1] <= 0 ? true : queue.Count > 0 ? null : hp[0] > hp[1];
            if (leftWon is bool won)
            {
                Assert.Empty(queue); // turns after the judgement would never be played
                return (won, hp[0], hp[1]);
            }
            var turn = queue.Dequeue();
            int a = turn.Attacker == "lp" ? 0 : 1, d = 1 - a;
            int current = turn.Power, remain = turn.Power;
            foreach (var p in Clips[type[a] - 1][turn.Motion]) // a motion with no clip fails here
            {
                int damage = (int)(current * p);
                remain -= damage;
                hp[d] -= damage;
            }
            hp[d] -= remain; // the closing 1.0 hit
        }
    }

    static FighterSheet RandomSheet(Random r, string id) => new(
        id, "Hero" + id, r.Next(1, 5),
        Attack: r.Next(0, 4) == 0 ? r.Next(-5, 3) : r.Next(1, 400),
        Health: r.Next(0, 4) == 0 ? r.Next(-5, 30) : r.Next(1, 4000),
        AttackBonus: r.Next(0, 40), DamageAbsorption: r.Next(0, 100), HealthBonus: r.Next(0, 40),
        Accuracy: r.Next(0, 60), DefenceSuccess: r.Next(0, 60), CriticalHit: r.Next(0, 60),
        ShockAbsorption: r.Next(0, 60), ContinuousAttackTenths: r.Next(0, 300), SetGrade: r.Next(0, 5));

    [Fact]
    public void Random_fights_write_logs_that_read_strictly_and_replay_to_the_recorded_result()
    {
        var r = new Random(20261223);
        var seen = new HashSet<string>();
        for (int i = 0; i < 2000; i++)
        {
            var (left, right) = (RandomSheet(r, "L" + i), RandomSheet(r, "R" + i));
            int seed = r.Next(int.MinValue, int.MaxValue);
            var options = i % 5 == 0 ? new FightOptions { TurnLimit = r.Next(0, 12) } : FightOptions.Default;
            var result = Engine.Fight(left, right, seed, options);
            int mode = r.Next(1, 9);
            var log = result.ToLog(mode);
            var parsed = Parse(log);

            Assert.Equal((left.Name, left.Type, right.Name, right.Type, mode),
                (parsed.Left.Name, parsed.Left.Type, parsed.Right.Name, parsed.Right.Type, parsed.Mode));
            Assert.Equal((result.Left.StartHp, result.Right.StartHp), (parsed.Left.Hp, parsed.Right.Hp));
            Assert.True(parsed.Left.Hp > 0 && parsed.Right.Hp > 0);
            Assert.Equal(result.Turns.Count, parsed.Turns.Count);
            Assert.InRange(result.Turns.Count, 0, options.TurnLimit);
            Assert.Equal((result.LeftWon, result.Left.RemainingHp, result.Right.RemainingHp), Replay(parsed));

            foreach (var t in result.Turns)
            {
                var type = t.Attacker == FightSide.Left ? left.Type : right.Type;
                Assert.Contains(t.Motion, Motions.Attacks(type));
                // A critical clip shows the critical text, so it is used for critical hits and nothing else.
                Assert.Equal(t.Critical, Motions.Criticals(type).Contains(t.Motion));
                Assert.False(t.Critical && t.Avoided);
            }
            Assert.Equal(log, Engine.Fight(left, right, seed, options).ToLog(mode));

            seen.Add(result.TimedOut ? "timed out" : result.LeftWon ? "left knocked out right" : "right knocked out left");
            if (result.Turns.Any(t => t.Critical)) seen.Add("critical");
            if (result.Turns.Any(t => t.Avoided)) seen.Add("avoided");
            if (result.Turns.Any(t => t.Second)) seen.Add("second strike");
            if (result.Turns.Count > 0 && result.Turns[0].Attacker == FightSide.Right) seen.Add("right first");
        }
        // The sample must reach every path, or the checks above prove little.
        Assert.Equal(7, seen.Count);
    }

    [Fact]
    public void Fights_between_equals_last_eight_to_fifteen_turns()
    {
        var turns = new Dictionary<string, List<int>>();
        int seed = 0;
        foreach (var (group, left, right) in Vastrel.Server.World.EqualPairs.All())
            for (int k = 0; k < 20; k++)
            {
                var fight = Engine.Fight(left, right, seed++);
                Assert.False(fight.TimedOut); // equals knock each other out long before the limit
                (turns.TryGetValue(group, out var list) ? list : turns[group] = []).Add(fight.Turns.Count);
            }
        Assert.Equal(6, turns.Count);
        foreach (var (group, list) in turns)
        {
            list.Sort();
            int within = list.Count(n => n is >= 8 and <= 15);
            Assert.True(list[list.Count / 2] is >= 9 and <= 14, $"{group}: median {list[list.Count / 2]}");
            Assert.True(within >= list.Count * 3 / 4, $"{group}: only {within} of {list.Count} within 8..15");
        }
    }

    [Fact]
    public void Different_seeds_give_different_fights()
    {
        var a = new FighterSheet("a", "Ann", 1, 30, 600, Accuracy: 5, DefenceSuccess: 5);
        var b = new FighterSheet("b", "Bo", 4, 25, 700, CriticalHit: 10);
        var logs = Enumerable.Range(0, 20).Select(s => Engine.Fight(a, b, s).ToLog(1)).ToHashSet();
        Assert.True(logs.Count > 15);
    }

    static readonly FightOptions Sure = new()
    {
        BaseHitChance = 100, MinHitChance = 100, MaxHitChance = 100,
        BaseCriticalChance = 0, BaseContinuousChance = 0, DamageSpread = 0,
    };

    public static TheoryData<string, FighterSheet, FighterSheet, FightOptions, FightSide, bool, int?> Cases => new()
    {
        // An unreachable defender: every blow at it is avoided; the limit runs out and it has more hit points.
        { "unbeatable defender", new("a", "A", 1, 50, 1000), new("b", "B", 2, 1, 1_000_000, DefenceSuccess: 1000),
          new FightOptions { MinHitChance = 0, TurnLimit = 40 }, FightSide.Right, true, 40 },
        // No chance to hit on either side: nothing lands, equal hit points, and a tie goes against the left.
        { "zero accuracy", new("a", "A", 3, 500, 800), new("b", "B", 3, 500, 800),
          new FightOptions { BaseHitChance = 0, MinHitChance = 0, TurnLimit = 30 }, FightSide.Right, true, 30 },
        // Judged at once on the starting hit points: a header-only log.
        { "no turns", new("a", "A", 1, 10, 500), new("b", "B", 2, 10, 400),
          new FightOptions { TurnLimit = 0 }, FightSide.Left, true, 0 },
        // The left one-shots, the right cannot hurt: whoever strikes first, the left wins before the limit.
        { "sure kill", new("a", "A", 4, 1000, 100), new("b", "B", 1, 1, 50), Sure, FightSide.Left, false, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Table_cases(string name, FighterSheet left, FighterSheet right, FightOptions options,
        FightSide winner, bool timedOut, int? turnCount)
    {
        for (int seed = 0; seed < 20; seed++)
        {
            var result = Engine.Fight(left, right, seed, options);
            Assert.True(winner == result.Winner, name);
            Assert.Equal(timedOut, result.TimedOut);
            if (turnCount is int n) Assert.Equal(n, result.Turns.Count);
            if (name is "unbeatable defender" or "zero accuracy")
                Assert.All(result.Turns.Where(t => t.Attacker == FightSide.Left || name == "zero accuracy"),
                    t => Assert.Equal(0, t.Power));
            var parsed = Parse(result.ToLog(1));
            Assert.Equal((result.LeftWon, result.Left.RemainingHp, result.Right.RemainingHp), Replay(parsed));
        }
        if (turnCount == 0) // hit points: 65 % of health + 260 % of attack
            Assert.Equal("A*351*1*B*286*2*0*1", Engine.Fight(left, right, 1, options).ToLog(1));
    }

    [Fact]
    public void Set_bonus_criticals_absorption_and_second_strikes()
    {
        // Set grade 2: attack 200 → 204 (+2 %); hit points 65 % of health 1000 + 260 % of attack 200
        // = 1170, with +8 % → 1287 (+10 %).
        var left = new FighterSheet("a", "A", 2, 200, 1000, HealthBonus: 8, SetGrade: 2);
        var right = new FighterSheet("b", "B", 3, 100, 5000, DamageAbsorption: 48); // with set grade 2: 50 %
        var result = Engine.Fight(left, right with { SetGrade = 2 }, 7, Sure with { TurnLimit = 4 });
        Assert.Equal((204, 1287), (result.Left.Attack, result.Left.StartHp));
        Assert.Equal(5000 * 65 / 100 + 100 * 260 / 100, Engine.Fight(right, left, 7, Sure with { TurnLimit = 0 }).Left.StartHp);
        var leftBlows = result.Turns.Where(t => t.Attacker == FightSide.Left).ToList();
        Assert.All(leftBlows, t => Assert.Equal(102, t.Power));

        // Always critical: 150 % before absorption, always from the critical motions.
        var crit = Engine.Fight(left, right, 7, Sure with { BaseCriticalChance = 100, MaxCriticalChance = 100, TurnLimit = 6 });
        Assert.All(crit.Turns.Where(t => t.Attacker == FightSide.Left), t =>
        {
            Assert.Equal(204 * 150 / 100 * 52 / 100, t.Power); // B without its set here: absorption 48 %
            Assert.Contains(t.Motion, Motions.Criticals(2));
        });

        // A sure second strike: each side strikes twice in a row.
        var twice = Engine.Fight(left, right, 3, Sure with { BaseContinuousChance = 100, MaxContinuousChance = 100, TurnLimit = 8 });
        var sides = twice.Turns.Select(t => t.Attacker).ToArray();
        Assert.Equal(8, sides.Length);
        for (int i = 0; i < sides.Length; i += 2)
        {
            Assert.Equal(sides[i], sides[i + 1]);
            Assert.True(twice.Turns[i + 1].Second && !twice.Turns[i].Second);
            if (i > 0) Assert.NotEqual(sides[i - 1], sides[i]);
        }
    }

    [Fact]
    public void Motion_file_and_log_fields_are_checked()
    {
        Assert.Equal(new[] { 1, 2, 3, 4, 8, 13, 27 }, Motions.Attacks(1));
        Assert.Equal(new[] { 9, 13 }, Motions.Criticals(4));
        var game = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Vastrel.Game", "Resources", "Anim", "motions.json");
        Assert.Equal(File.ReadAllText(game), File.ReadAllText(MotionTable.DefaultPath));

        const string good = """{"types":[{"type":0,"attacks":[1,4],"critical":[4]},{"type":1,"attacks":[1,4],"critical":[4]},{"type":2,"attacks":[1,4],"critical":[4]},{"type":3,"attacks":[1,4],"critical":[4]}]}""";
        Assert.Equal(new[] { 1 }, MotionTable.Parse(good).Plain(3));
        Assert.Throws<FormatException>(() => MotionTable.Parse(good.Replace("\"critical\":[4]}]", "\"critical\":[5]}]"))); // not an attack
        Assert.Throws<FormatException>(() => MotionTable.Parse(good.Replace("[1,4],\"critical\":[4]}]", "[4],\"critical\":[4]}]"))); // no plain blow
        Assert.Throws<FormatException>(() => MotionTable.Parse(good.Replace(",{\"type\":3,\"attacks\":[1,4],\"critical\":[4]}", ""))); // a type missing
        Assert.Throws<FormatException>(() => MotionTable.Parse("{}"));

        var a = new FighterSheet("a", "A", 1, 10, 10);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Fight(a, a with { Type = 5 }, 1));
        var fight = Engine.Fight(a, a, 1);
        foreach (var bad in new[] { "a*b", "a|b", "a#~b" })
            Assert.Throws<ArgumentException>(() => Engine.Fight(a with { Name = bad }, a, 1).ToLog(1));
        Assert.StartsWith("A*32*1*A*32*1*x*6*extra|", fight.ToLog(6, "x", "extra"));
    }
}
