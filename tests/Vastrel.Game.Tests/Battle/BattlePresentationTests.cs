using System.Numerics;
using System.Text;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Battle;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Tests.Flow;

namespace Vastrel.Game.Tests.Battle;

/// <summary>
/// A random source that gives each value of a range twice in a row, in order: two fighters who take
/// turns at drawing from it both meet every value (every reaction, both falls).
/// </summary>
internal sealed class EveryValueRandom : Random
{
    readonly Dictionary<(int, int), int> calls = new();

    public override int Next(int minValue, int maxValue)
    {
        int k = calls.GetValueOrDefault((minValue, maxValue));
        calls[(minValue, maxValue)] = k + 1;
        return maxValue <= minValue ? minValue : minValue + k / 2 % (maxValue - minValue);
    }
}

/// <summary>
/// What the player sees of a fight in the shipped battle scene, frame by frame: where the figures
/// are drawn, the floating words, and the hit-point bars.
/// </summary>
public class BattlePresentationTests : FlowTestBase
{
    BattleController C => Find<BattleController>();
    BattleView View => Find<BattleView>();
    UIController Ui => Find<UIController>();

    void Open(string log)
    {
        BattleReplay.Prepare(Host, log);
        Host.Scenes.LoadScene(SceneNames.Battle);
        Host.Frames(1);
        Assert.Equal(SceneNames.Battle, SceneName);
    }

    /// <summary>Runs the fight to its judgement and on until the fall lies still, checking every frame.</summary>
    void Play(Action eachFrame, double afterEnd = 2.5)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double end = -1;
        while (end < 0 || Host.Time.Time < end)
        {
            Host.RunFrame();
            Assert.Empty(Errors);
            eachFrame();
            if (end < 0 && C.judgement != 0) end = Host.Time.Time + afterEnd;
            Assert.False(C.isStopped, "the fight stopped with an error");
            Assert.True(wall.Elapsed.TotalSeconds < 120, "the fight did not end");
        }
    }

    static readonly int[] AllMotions = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 27, 28];

    // Each type stands once on the left and once on the right, against each other type once.
    public static TheoryData<int, int> Pairs => new() { { 1, 2 }, { 2, 3 }, { 3, 4 }, { 4, 1 } };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_figures_stay_on_the_stage_through_every_motion_and_reaction(int leftType, int rightType)
    {
        GameContext.Rng = new EveryValueRandom();
        Backend.StepSeconds = 1f / 30;
        // Every motion number struck by each side, landed and avoided, so each figure enters each
        // attack straight from each kind of reaction; the short fights after it end in both falls.
        var log = new StringBuilder($"L*9000*{leftType}*R*9000*{rightType}*0*1");
        foreach (var m in AllMotions) log.Append($"|lp*10*rp*{m}|rp*10*lp*{m}|lp*0*rp*{m}|rp*0*lp*{m}");
        var fights = new List<string> { log.ToString() };
        for (int i = 0; i < 4; i++)
            fights.Add($"L*100*{leftType}*R*100*{rightType}*0*1|" + (i % 2 == 0 ? "lp*100*rp*13" : "rp*100*lp*13"));

        var played = new[] { new HashSet<string>(), new HashSet<string>() };
        foreach (var fight in fights)
        {
            Open(fight);
            float buttonsTop = Ui.SpeedButton.Node.WorldRect.Y;
            Play(() =>
            {
                // The picture, and while the fight runs nothing as low as its buttons: a fallen
                // figure may lie lower on the floor once they have gone. A leap may lift a blade
                // to the bars at the top, which stay readable over it.
                float floor = Ui.SpeedButton.Node.ActiveInHierarchy ? buttonsTop : Host.CanvasSize.Y;
                var stage = RectF.FromMinMax(Vector2.Zero, new Vector2(Host.CanvasSize.X, floor));
                var figures = new[] { C.LeftWarrior!, C.RightWarrior! };
                for (int side = 0; side < 2; side++)
                {
                    var f = figures[side];
                    var state = f.playerAni.CurrentStateName!;
                    played[side].Add(state);
                    var drawn = FigureBounds.Drawn(f.Node);
                    Assert.True(stage.Contains(drawn.Min) && stage.Contains(drawn.Max),
                        $"{(side == 0 ? "left" : "right")} type {f.charactorType + 1} in state {state} drawn at {drawn}, off the stage {stage}, at {Host.Time.Time:F2} s");
                }
            });
        }
        var reactions = new[] { "18", "19", "20", "21", "22", "23", "24", "24 loop", "25", "26" };
        Assert.All(played, p => Assert.Superset(reactions.ToHashSet(), p));
    }

    // Critical motions of the shipped clips (their closing hit is AttackDamage100): swordsman 4 and 13, knight 7 and 13.
    static bool Critical(int type, int motion) => motion == 13 || (type, motion) is (1, 4) or (3, 7);

    [Fact]
    public void A_fighters_words_come_one_after_another_never_covering_each_other_and_once_a_turn()
    {
        // Three-hit dodges, avoided criticals ("defense" or "evasion" with "critical_hit"), a landed
        // critical with its number, and quick avoided turns one after another.
        const string log = "L*900*1*R*900*3*0*1|lp*0*rp*3|lp*0*rp*4|lp*0*rp*1|rp*0*lp*7|lp*0*rp*13|lp*40*rp*13|rp*0*lp*1|rp*0*lp*1|lp*0*rp*3";
        GameContext.Rng = new EveryValueRandom();
        Open(log);
        var expected = new[] { new List<string>(), new List<string>() };
        C.TurnStarted += (_, turn) =>
        {
            int side = turn.attacker == BattleData.Left ? 1 : 0;
            int type = side == 1 ? 1 : 3;
            if (turn.attackPower == 0) expected[side].Add(Language.GetData(C.defenderMotion is 20 or 21 ? "defense" : "evasion"));
            if (Critical(type, turn.attackMotion)) expected[side].Add(Language.GetData("critical_hit"));
        };
        var said = new[] { new List<string>(), new List<string>() };
        var columns = new[] { View.leftWords, View.rightWords };
        var seen = new HashSet<HUDText>();
        Play(() =>
        {
            for (int side = 0; side < 2; side++)
            {
                var words = columns[side].Shown.Where(w => w.Node.ActiveInHierarchy && ReferenceEquals(w.owner, columns[side])).ToList();
                foreach (var w in words)
                    if (w.elapsed <= Host.Time.DeltaTime + 1e-4f && seen.Add(w)) said[side].Add(w.bodyText.Text);
                foreach (var w in words) if (w.elapsed > Host.Time.DeltaTime + 1e-4f) seen.Remove(w);
                for (int i = 0; i < words.Count; i++)
                    for (int j = i + 1; j < words.Count; j++)
                        Assert.True(MathF.Abs(words[i].Node.Position.Y - words[j].Node.Position.Y) >= HUDText.LineHeight,
                            $"\"{words[i].bodyText.Text}\" and \"{words[j].bodyText.Text}\" overlap at {Host.Time.Time:F2} s");
                // Nor does a word cover a damage number of its fighter while the number is solid.
                foreach (var n in Numbers())
                    foreach (var w in words)
                        if (MathF.Abs(n.Node.WorldPosition.X + n.theScore.GetWidth() / 2 - w.Node.WorldPosition.X) < 60)
                            Assert.True(MathF.Abs(n.Node.WorldPosition.Y - w.Node.WorldPosition.Y) >= 39 + HUDText.LineHeight / 2,
                                $"\"{w.bodyText.Text}\" covers a number at {Host.Time.Time:F2} s");
            }
        }, afterEnd: 4);
        Assert.Equal(expected[0], said[0]);
        Assert.Equal(expected[1], said[1]);
        Assert.Equal(8, said[1].Count);
        Assert.Equal(0, View.leftWords.Waiting + View.rightWords.Waiting);
    }

    IEnumerable<NumberMove> Numbers()
    {
        var found = new List<NumberMove>();
        Host.Scenes.ActiveScene!.Roots[0].GetComponentsInChildren(found);
        return found.Where(n => n.Node.ActiveInHierarchy && n.alpha >= 1f);
    }

    [Fact]
    public void The_bar_is_coloured_by_the_health_left_and_its_trail_holds_the_health_just_lost()
    {
        Assert.Equal(EnergyBar.FullColor, EnergyBar.HealthColor(1));
        Assert.Equal(EnergyBar.HalfColor, EnergyBar.HealthColor(0.5f));
        Assert.Equal(EnergyBar.LowColor, EnergyBar.HealthColor(0.1f));
        Assert.Equal(EnergyBar.LowColor, EnergyBar.HealthColor(0));
        var between = EnergyBar.HealthColor(0.75f);
        Assert.InRange(between.R, EnergyBar.FullColor.R, EnergyBar.HalfColor.R);

        // Swordsman motion 3: hits of 30 %, 30 % and the rest, a quarter of a second apart.
        Open("L*400*1*R*400*3*0*1|lp*300*rp*3");
        var bar = View.rightHpBar;
        Assert.Equal((1f, 1f), (bar.content.FillAmount, bar.trail!.FillAmount));
        Assert.Equal(EnergyBar.FullColor, bar.content.Color with { A = 255 });

        Host.RunUntil(() => C.player[1].hp < 400, 10, "the first hit");
        Assert.Equal(310 / 400f, bar.content.FillAmount, 3);
        Assert.Equal(1f, bar.trail.FillAmount);                                  // the loss still shows
        Host.RunUntil(() => C.player[1].hp == 100, 10, "the last hit");
        Assert.Equal(0.25f, bar.content.FillAmount, 3);
        Assert.Equal(1f, bar.trail.FillAmount);                                  // blows in a row keep it waiting
        Assert.Equal(EnergyBar.HealthColor(0.25f), bar.content.Color with { A = 255 });
        Assert.True(bar.content.Color.R > bar.content.Color.G);                  // a quarter left reads red
        Host.Advance(EnergyBar.TrailHold + 0.3);
        Assert.InRange(bar.trail.FillAmount, 0.26f, 0.99f);                      // running down
        Host.Advance(1.5);
        Assert.Equal(0.25f, bar.trail.FillAmount, 3);                            // caught up with the fill
        Assert.Equal(1f, View.leftHpBar.trail!.FillAmount);
    }

    [Fact]
    public void Both_result_pictures_have_the_panels_frame_so_neither_is_stretched_under_the_title()
    {
        Open("L*300*1*R*300*1*0*1");
        Assert.Equal(Ui.resultPanel.Size, Ui.winPicture!.Size);
        Assert.Equal(Ui.resultPanel.Size, Ui.losePicture!.Size);
    }
}
