/*
 * Pins down how BattleLog.TryParse turns a text into two fighters, a mode and a queue of turns. A
 * fault in the header refuses the whole log, while a fault in a turn still returns true, with the
 * reading ended there and the reason kept in the turn's fault. Fresh then hands out a separate set
 * of fighters and turns for each showing.
 */
using Vastrel.Game.Battle;

namespace Vastrel.Game.Tests.Battle;

public class BattleLogTests
{
    [Fact]
    public void Reads_fighters_mode_and_turns_in_order()
    {
        // The x in the seventh header field does no harm, so that field is not held to a number,
        // unlike the mode after it. Power 0 and motion 13 are valid in a turn.
        Assert.True(BattleLog.TryParse("Ann*500*1*Bo*400*3*x*6|lp*120*rp*3|rp*0*lp*13", out var log, out var error), error);
        Assert.Equal(("Ann", 500, 1), (log!.Left.name, log.Left.hp, log.Left.type));
        Assert.Equal(("Bo", 400, 3), (log.Right.name, log.Right.hp, log.Right.type));
        Assert.Equal(6, log.battleMode);
        Assert.Collection(log.Turns,
            t => Assert.Equal(("lp", 120, "rp", 3), (t.attacker, t.attackPower, t.defender, t.attackMotion)),
            t => Assert.Equal(("rp", 0, "lp", 13), (t.attacker, t.attackPower, t.defender, t.attackMotion)));
    }

    [Fact]
    public void Second_separator_reads_like_the_plain_one_wherever_it_stands()
    {
        const string plain = "Ann*500*1*Bo*400*3*0*1|lp*120*rp*3|rp*7*lp*2";
        // Both separators may be mixed within one turn, as in the second one here; the turns
        // themselves are still divided by '|'.
        const string other = "Ann#~*500#~*1#~*Bo#~*400#~*3#~*0#~*1|lp#~*120#~*rp#~*3|rp*7#~*lp#~*2";
        Assert.True(BattleLog.TryParse(plain, out var a, out _));
        Assert.True(BattleLog.TryParse(other, out var b, out var error), error);
        Assert.Equal(Describe(a!), Describe(b!));
    }

    [Fact]
    public void Header_alone_is_a_fight_of_no_turns_and_extra_fields_are_ignored()
    {
        Assert.True(BattleLog.TryParse("A*500*1*B*400*2*0*1*more", out var log, out _));
        Assert.Empty(log!.Turns);
        Assert.True(BattleLog.TryParse("A*500*1*B*400*2*0*1|lp*5*rp*1*extra", out log, out _));
        Assert.Single(log!.Turns);
    }

    [Theory]
    [InlineData("")]
    [InlineData("A*500*1*B*400*2*0")]                          // header short of the mode
    [InlineData("A*lots*1*B*400*2*0*1")]                       // text for hit points
    [InlineData("A*500*1*B*400*5*0*1")]                        // no such hero type
    [InlineData("A*500*0*B*400*2*0*1")]
    [InlineData("A*500*1*B*400*2*0*normal|lp*10*rp*1")]        // text for the mode
    public void A_log_whose_header_breaks_the_format_is_refused_whole(string text)
    {
        Assert.False(BattleLog.TryParse(text, out var log, out var error));
        Assert.Null(log);
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// Each bad text is put in as the third of four turns. Three remain: two good ones and the bad
    /// one with its fault, while the good fourth is not read.
    /// </summary>
    [Theory]
    [InlineData("xp*10*rp*1")]             // unknown attacker tag
    [InlineData("LP*10*rp*1")]
    [InlineData("lp*-5*rp*1")]             // negative power
    [InlineData("lp*ten*rp*1")]            // text for the power
    [InlineData("lp*10*rp")]               // missing motion
    [InlineData("lp*10*rp*one")]           // text for the motion
    [InlineData("")]                       // trailing separator: an empty turn
    [InlineData("lp*10*rp*1.5")]
    [InlineData("lp*10*rp*0")]             // standing still never ends a turn
    [InlineData("lp*10*rp*22")]            // a reaction is no attack
    [InlineData("lp*10*rp*29")]
    public void A_faulty_turn_ends_the_reading_and_stays_last_with_its_fault(string bad)
    {
        Assert.True(BattleLog.TryParse("A*500*1*B*400*2*0*1|lp*10*rp*1|rp*20*lp*2|" + bad + "|lp*30*rp*1", out var log, out var error));
        Assert.StartsWith("turn 3:", error);
        Assert.Equal(3, log!.Turns.Count);
        Assert.Null(log.Turns[0].fault);
        Assert.Null(log.Turns[1].fault);
        // The prefix "turn 3: " is 8 characters long, so the slice leaves the bare reason. With a
        // turn number of two digits the offset would be 9.
        Assert.Equal(error[8..], log.Turns[2].fault);
        Assert.Equal(log.Turns[2].fault, log.Fresh().bList[2].fault);
    }

    [Fact]
    public void Each_showing_gets_fresh_fighters_and_queue()
    {
        Assert.True(BattleLog.TryParse("A*500*1*B*400*2*0*1|lp*10*rp*1", out var log, out _));
        var (player, bList) = log!.Fresh();
        // Spoils the first set on purpose: if Fresh shared its fighters or list between calls, the
        // second set would show -3 and an empty queue.
        player[1].hp = -3;
        bList.Clear();
        var (again, queue) = log.Fresh();
        Assert.Equal(400, again[1].hp);
        Assert.Single(queue);
    }

    /// <summary>
    /// Flattens a log to one string, so two logs can be compared by value and a failure shows the
    /// field that differs. The fault is not included.
    /// </summary>
    static string Describe(BattleLog l) =>
        $"{l.Left.name},{l.Left.hp},{l.Left.type},{l.Right.name},{l.Right.hp},{l.Right.type},{l.battleMode};" +
        string.Join(";", l.Turns.Select(t => $"{t.attacker},{t.attackPower},{t.defender},{t.attackMotion}"));
}
