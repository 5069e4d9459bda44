/*
 * Checks which hint the guide picks and how it draws it. ScriptedRandom replaces the run's random
 * source, so a test can dictate the numbers and see the ranges that were requested. A seeded run
 * over many draws then confirms the full set of hints.
 */
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Tests.Foundation;

public sealed class NpcSpeechTests : FoundationTestBase
{
    /// <summary>Returns queued numbers and records the ranges it was asked for.</summary>
    sealed class ScriptedRandom(params int[] values) : Random
    {
        /// <summary>
        /// Dequeue throws on an empty queue, so one draw more than scripted fails the test.
        /// </summary>
        readonly Queue<int> queue = new(values);
        public readonly List<(int Min, int Max)> Calls = new();

        /// <summary>
        /// Only this overload is scripted; the range is recorded before the number is handed out.
        /// </summary>
        public override int Next(int minValue, int maxValue)
        {
            Calls.Add((minValue, maxValue));
            return queue.Dequeue();
        }
    }

    public NpcSpeechTests() => UseTable("En");

    [Theory]
    [InlineData(new[] { 1 }, "en:npc_info_1")]
    [InlineData(new[] { 33 }, "en:npc_info_33")]
    [InlineData(new[] { 12 }, "en:npc_info_12")]
    [InlineData(new[] { 13, 5 }, "en:npc_info_5")]
    [InlineData(new[] { 21, 11 }, "en:npc_info_11")]
    [InlineData(new[] { 21, 1 }, "en:npc_info_1")]
    public void Hints_13_and_21_are_redrawn_once_from_the_first_eleven(int[] draws, string expected)
    {
        var rng = new ScriptedRandom(draws);
        GameContext.Rng = rng;
        Assert.Equal(expected, NpcSpeech.GetHelpSpeech());
        // Upper bounds are exclusive: 1..33, then 1..11.
        (int, int)[] ranges = draws.Length == 1 ? [(1, 34)] : [(1, 34), (1, 12)];
        Assert.Equal(ranges, rng.Calls);
    }

    [Fact]
    public void Every_hint_but_13_and_21_comes_up()
    {
        // The fixed seed makes the run repeatable. With 5000 draws a hint of chance 1 in 33 is
        // expected about 150 times, so a hint that never shows up is really excluded.
        GameContext.Rng = new Random(7);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < 5000; i++) seen.Add(NpcSpeech.GetHelpSpeech());
        var expected = Enumerable.Range(1, 33).Where(n => n is not 13 and not 21).Select(n => "en:npc_info_" + n);
        Assert.Equal(expected.Order(StringComparer.Ordinal), seen.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_missing_hint_shows_its_key()
    {
        // Leaves this hint out of the table, so the lookup returns the key itself instead of
        // throwing.
        UseTable("En", "npc_info_4");
        GameContext.Rng = new ScriptedRandom(4);
        Assert.Equal("npc_info_4", NpcSpeech.GetHelpSpeech());
    }
}
