/*
 * Plays battle logs through a real BattleController on a headless clock and compares what it asked
 * of the screen with worked or server-computed results. BattleTestBase supplies the host, the
 * Controller and the recorder Shown, and fixes the random seed. Most tests parse a log, which
 * builds the fighters, call CheckTurn to start the first turn, then let RunFight advance time
 * until judgement is non-zero or the controller has stopped. The order matters: the figures have
 * to exist before a test can watch them or swap a clip, and the clips' events carry the fight on
 * from there.
 */
using System.Numerics;
using Vastrel.Engine.Headless;
using Vastrel.Game.Battle;

namespace Vastrel.Game.Tests.Battle;

/// <summary>Whole fights on the shipped figures: the clips' own events deal the blows and end the turns.</summary>
public class BattleControllerTests : BattleTestBase
{
    // Shipped clips used: type 1 motion 1 (LastAttack), 3 (0.3, 0.3, LastAttack), 4 (critical);
    // type 4 motion 2 (0.5, LastAttack); type 2 motion 6 (four 0.2 and LastAttack).
    public static TheoryData<string, int[], int, int, int> Fights => new()
    {
        // log, damage numbers shown, left hp, right hp, judgement (2 left won, 1 left lost)
        { "A*500*1*B*400*2*0*1", [], 500, 400, 2 },                                   // no turns: judged at once
        { "A*400*1*B*500*2*0*1", [], 400, 500, 1 },
        { "L*300*1*R*300*1*0*1|lp*100*rp*3", [30, 30, 40], 300, 200, 2 },            // fractions, then what is left
        { "L*300*1*R*300*1*0*1|lp*7*rp*3", [2, 2, 3], 300, 293, 2 },                 // truncated fractions
        { "L*300*4*R*300*1*0*1|lp*99*rp*2", [49, 50], 300, 201, 2 },
        { "L*300*1*R*300*2*0*1|rp*101*lp*6", [20, 20, 20, 20, 21], 199, 300, 1 },
        { "L*300*1*R*300*1*0*1|lp*10*rp*1|rp*10*lp*1", [10, 10], 290, 290, 1 },      // equal at the end: left loses
        { "L*50*2*R*500*1*0*1|rp*80*lp*4", [80], -30, 500, 1 },                     // left down
        { "L*100*1*R*50*2*0*1|lp*75*rp*1|rp*10*lp*1", [75], 100, -25, 2 },          // down with a turn left: not played
        { "L*300*1*R*300*1*0*1|lp*10*rp*1|lp*20*rp*1|lp*30*rp*1", [10, 20, 30], 300, 240, 2 }, // same motion again
        { "L*300*1*R*300*1*0*1|lp*10*rp*1|rp*20*lp*1|lp*30*rp*1", [10, 20, 30], 280, 260, 2 },
    };

    /// <summary>
    /// The damage lists follow from the motion's hit fractions: power 101 on motion 6 gives four
    /// hits of 20.2, cut to 20, and LastAttack deals the remaining 21, so the left side falls from
    /// 300 to 199.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fights))]
    public void A_log_plays_through_the_clips_to_its_judgement(string log, int[] damages, int leftHp, int rightHp, int judgement)
    {
        Assert.True(Controller.parseBattleLog(log));
        Controller.CheckTurn();
        RunFight();

        Assert.Equal(damages, Shown.Damages);
        Assert.Equal((leftHp, rightHp), (Controller.player[0].hp, Controller.player[1].hp));
        // The screen's numbers are checked apart from the controller's, since a missed SetHp call
        // would leave the display behind a correct model.
        Assert.Equal((leftHp, rightHp), (Shown.Hp[0], Shown.Hp[1]));
        Assert.Equal(judgement, Controller.judgement);
        Assert.Equal(judgement, Shown.Result);
        Assert.True(Controller.isEnd);
        Assert.Empty(Shown.ErrorsShown);

        var winner = judgement == 2 ? Controller.LeftWarrior! : Controller.RightWarrior!;
        var loser = judgement == 2 ? Controller.RightWarrior! : Controller.LeftWarrior!;
        // RunFight goes on for 3 seconds after the judgement, which gives the animator time to
        // enter the end state: 24 for the winner, 25 or 26 for the loser.
        Assert.Equal(24, State(winner));
        Assert.Contains(State(loser), new[] { 25, 26 });
        Assert.StartsWith("24", winner.playerAni.CurrentStateName);
    }

    [Fact]
    public void Every_hit_of_a_blow_puts_the_defender_in_a_hit_reaction()
    {
        Assert.True(Controller.parseBattleLog("L*300*1*R*300*1*0*1|lp*100*rp*3"));
        var seen = new List<int>();
        // The state is sampled while each hit event is raised, because by the end of the fight the
        // reaction has given way to an end state.
        Controller.LeftWarrior!.playerAni.EventRaised += (_, e) =>
        {
            if (e.FunctionName.StartsWith("AttackDamage") || e.FunctionName == "LastAttack") seen.Add(State(Controller.RightWarrior!));
        };
        Controller.CheckTurn();
        RunFight();
        Assert.Equal(3, seen.Count);
        Assert.All(seen, s => Assert.Contains(s, new[] { 22, 23 }));
    }

    [Fact]
    public void An_avoided_blow_floats_the_word_of_the_reaction_and_changes_nothing()
    {
        var words = new List<(BattleController.MotionType, int)>();
        for (int seed = 0; seed < 6; seed++)
        {
            // Which reaction comes up depends on Rng, so six seeds are played and their words
            // pooled; one fight alone might show a single kind. The base class puts the saved
            // generator back in Dispose.
            Vastrel.Game.Foundation.GameContext.Rng = new Random(seed);
            Shown.Texts.Clear();
            Shown.Damages.Clear();
            Assert.True(Controller.parseBattleLog("L*300*1*R*250*2*0*1|lp*0*rp*3"));
            Controller.CheckTurn();
            RunFight();

            Assert.Empty(Shown.Damages);
            Assert.Equal((300, 250), (Controller.player[0].hp, Controller.player[1].hp));
            Assert.Equal((300, 250), (Shown.Hp[0], Shown.Hp[1]));
            Assert.Equal(3, Shown.Texts.Count);      // one per hit event of the motion
            foreach (var (type, state) in Shown.Texts)
            {
                Assert.InRange(state, 18, 21);
                // States 20 and 21 go with the word defense, 18 and 19 with evation.
                Assert.Equal(state is 20 or 21 ? BattleController.MotionType.defense : BattleController.MotionType.evation, type);
            }
            words.AddRange(Shown.Texts);
            Assert.Equal(2, Controller.judgement);
        }
        // Both kinds of reaction turn up over a few fights.
        Assert.Contains(words, w => w.Item1 == BattleController.MotionType.defense);
        Assert.Contains(words, w => w.Item1 == BattleController.MotionType.evation);
    }

    [Fact]
    public void A_critical_motion_floats_the_critical_word()
    {
        Assert.True(Controller.parseBattleLog("L*300*1*R*300*1*0*1|lp*90*rp*4"));
        Controller.CheckTurn();
        RunFight();
        Assert.Equal([90], Shown.Damages);
        Assert.Equal([BattleController.MotionType.critical], Shown.Texts.Select(t => t.type));
    }

    [Fact]
    public void Hits_of_half_and_half_with_no_closing_hit_deal_only_the_truncated_halves()
    {
        Assert.True(Controller.parseBattleLog("L*300*1*R*300*1*0*1|lp*7*rp*3"));
        // The clip is swapped after the parse, when the figure exists, and before CheckTurn sets
        // it going. Half of 7 is 3.5, cut to 3, and with no LastAttack the odd point is not dealt:
        // 300 - 3 - 3 = 294.
        ReplaceAttackClip(Controller.LeftWarrior!, 3, (8, "AttackDamage50"), (16, "AttackDamage50"));
        Controller.CheckTurn();
        RunFight();
        Assert.Equal([3, 3], Shown.Damages);
        Assert.Equal(294, Controller.player[1].hp);
    }

    [Fact]
    public void Two_closing_hits_each_deal_what_is_left()
    {
        Assert.True(Controller.parseBattleLog("L*300*1*R*300*1*0*1|lp*100*rp*3"));
        ReplaceAttackClip(Controller.LeftWarrior!, 3, (6, "AttackDamage30"), (12, "LastAttack"), (18, "LastAttack"));
        Controller.CheckTurn();
        RunFight();
        // After the first 30, what is left of 100 is 70. A closing hit does not use that up, so
        // the second one deals 70 again and the sum, 170, exceeds the turn's power.
        Assert.Equal([30, 70, 70], Shown.Damages);
    }

    [Fact]
    public void A_log_whose_header_breaks_the_format_shows_the_error_and_sets_up_nothing()
    {
        // The x stands where the right fighter's type belongs. CheckTurn after a refused parse
        // must do nothing: two seconds later there is still no verdict and no damage.
        Assert.False(Controller.parseBattleLog("L*300*1*R*300*x*0*1|lp*5*rp*3"));
        Assert.Equal(["Error"], Shown.ErrorsShown);
        Assert.Null(Controller.LeftWarrior);
        Controller.CheckTurn();
        H.Host.Advance(2);
        Assert.Equal(0, Controller.judgement);
        Assert.Empty(Shown.Damages);
    }

    [Theory]
    [InlineData("xp", 10)]
    [InlineData("rp", -10)]
    public void A_bad_turn_in_the_queue_stops_the_fight_and_the_last_attack_does_not_strike_again(string tag, int power)
    {
        Assert.True(Controller.parseBattleLog("L*300*1*R*300*1*0*1|lp*40*rp*3|rp*10*lp*1"));
        // The log is well formed and the queued turn is spoiled afterwards, so the fault has to be
        // caught when the turn comes up, not while the log is read.
        Controller.bList[1].attacker = tag;
        Controller.bList[1].attackPower = power;
        Controller.CheckTurn();
        RunFight();
        H.Host.Advance(5);

        Assert.True(Controller.isStopped);
        Assert.Equal(["Error"], Shown.ErrorsShown);
        Assert.Equal(0, Controller.judgement);
        // These are the first turn's hits alone: 40 * 0.3 = 12 twice, then the remaining 16. A
        // repeated LastAttack during the extra 5 seconds would add a fourth number.
        Assert.Equal([12, 12, 16], Shown.Damages);
        Assert.Single(Controller.bList);           // the bad turn stays queued
        Assert.Equal(0, State(Controller.LeftWarrior!));
        Assert.Equal(0, State(Controller.RightWarrior!));
        Assert.Equal("0", Controller.LeftWarrior!.playerAni.CurrentStateName);
    }

    [Fact]
    public void Figures_stand_on_a_stage_of_one_and_a_half_at_two_thirds_mirrored_by_their_own_type()
    {
        Assert.True(Controller.parseBattleLog("L*300*1*R*300*3*0*1"));
        var left = Controller.LeftWarrior!;
        var right = Controller.RightWarrior!;
        Assert.Equal(new Vector2(1.5f, 1.5f), left.Node.Parent!.Scale);
        Assert.Same(left.Node.Parent, right.Node.Parent);
        Assert.Equal(new Vector2(-100f, 135.5f), left.Node.Position);
        Assert.Equal(new Vector2(100.5f, 137f), right.Node.Position);
        Assert.Equal((1f, -1f), (left.scaleX, right.scaleX));
        Assert.Equal(2f / 3f, left.Node.Scale.X, 4);
        Assert.Equal(-2f / 3f, right.Node.Scale.X, 4);
        // Positions are local to the shared stage: 100.5 - (-100) = 200.5, times the stage scale
        // of 1.5, gives 300.75.
        Assert.Equal(300.75f, right.Node.WorldPosition.X - left.Node.WorldPosition.X, 2);
        Assert.Same(left, Controller.player[0].body);
        Assert.Same(Controller.Node, right.mainController);
    }

    [Fact]
    public void The_first_turn_waits_for_the_start_delay_and_a_replay_plays_the_same_fight_afresh()
    {
        Controller.SaveBattleLog("L*300*1*R*300*2*0*1|lp*100*rp*3");
        Assert.True(Controller.LoadBattleLog());
        // LoadBattleLog starts the fight by itself after a delay, so there is no CheckTurn call
        // here; 1.4 seconds in, no turn has been counted yet.
        H.Host.Advance(1.4);
        Assert.Equal(0, Controller.currentTurn);
        RunFight();
        Assert.Equal([30, 30, 40], Shown.Damages);
        var first = Controller.LeftWarrior;

        Shown.Damages.Clear();
        Controller.replayBattle();
        Assert.True(Controller.isReplay);
        Assert.NotSame(first, Controller.LeftWarrior);
        Assert.Equal(300, Controller.player[1].hp);
        RunFight();
        Assert.Equal([30, 30, 40], Shown.Damages);
        Assert.Equal(2, Controller.judgement);
    }

    /// <summary>
    /// Fights as the server computes them in the seeded world: a new hero against the heroes of its
    /// first window, and heroes of every league against their neighbours and their own shadow.
    /// </summary>
    public static TheoryData<string, string> ServerFights()
    {
        var engine = Server.Battle.FightEngine.FromDefaultFile();
        var plan = Server.World.WorldSeeder.Plan();
        var data = new TheoryData<string, string>();
        void Add(string name, Server.Battle.FighterSheet left, Server.Battle.FighterSheet right, int seed)
        {
            var fight = engine.Fight(left, right, seed);
            // The log and its expected outcome travel as one string that the test splits at '#',
            // so the log must not contain that character, neither in a name nor as part of a
            // separator.
            data.Add(name, $"{fight.ToLog(1)}#{fight.LeftWon}#{fight.Left.RemainingHp}#{fight.Right.RemainingHp}");
        }
        for (int type = 1; type <= 4; type++)
        {
            // Types 1 to 4 meet ranks 40 down to 37. Single throws unless exactly one hero of tier
            // 1 holds the rank, so a changed plan shows up here.
            var opponent = plan.Single(h => h.Tier == 1 && h.Rank == 41 - type);
            Add($"new type {type} against rank {opponent.Rank}", Server.World.FirstFights.NewHeroSheet(type, type % 2 == 0), opponent.Sheet(), type);
        }
        for (int tier = 2; tier <= 5; tier++)
        {
            // Sorted by rank, the last two entries are the neighbours with the highest rank
            // numbers, and ladder[0] fights a second sheet of itself. A tier therefore needs at
            // least two heroes.
            var ladder = plan.Where(h => h.Tier == tier).OrderBy(h => h.Rank).ToList();
            Add($"tier {tier} neighbours", ladder[^1].Sheet(), ladder[^2].Sheet(), tier);
            Add($"tier {tier} shadow", ladder[0].Sheet(), ladder[0].Sheet(), tier + 10);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ServerFights))]
    public void Fights_the_server_computes_play_to_the_end_the_server_recorded(string name, string fight)
    {
        var parts = fight.Split('#');
        var (log, leftWon, leftHp, rightHp) = (parts[0], bool.Parse(parts[1]), int.Parse(parts[2]), int.Parse(parts[3]));
        Assert.True(Controller.parseBattleLog(log), name);
        // The first part is the header, so a log of n parts has n - 1 turns. Comparing that with
        // currentTurn shows that the fight did not end before the server's last turn.
        int turns = log.Split('|').Length - 1;
        Controller.CheckTurn();
        RunFight(maxSeconds: 600);

        Assert.Empty(Shown.ErrorsShown);
        Assert.Equal(turns, Controller.currentTurn);
        Assert.Equal((leftHp, rightHp), (Controller.player[0].hp, Controller.player[1].hp));
        Assert.Equal(leftWon ? 2 : 1, Controller.judgement);
    }

    static int State(BattleAniController f) => f.playerAni.GetInteger(BattleAniController.StateParameter);
}
