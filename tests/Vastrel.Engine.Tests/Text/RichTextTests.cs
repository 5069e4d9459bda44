/*
 * Checks how markup becomes styled spans and how colour names are read. The parsing tests call
 * RichText.Parse or RichText.Plain with a gray base colour and size 20, then compare the text or
 * the string Describe builds from the spans, so one expected string covers letters, colour, size
 * and flags together. The last test changes a colour name held statically by Color, and has to put
 * it back.
 */
using System.Text;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Text;

namespace Vastrel.Engine.Tests.Text;

public class RichTextTests
{
    /// <summary>
    /// Prints as #808080FF, so that value in an expected string means no colour tag was in force
    /// there.
    /// </summary>
    static readonly Color Base = Color.Gray;

    /// <summary>Spans as "[text #RRGGBBAA size b i]", the flags only when set.</summary>
    static string Describe(RichText r)
    {
        var sb = new StringBuilder();
        foreach (var s in r.Spans)
        {
            // Start and Length index the parsed text, not the markup, so a span with wrong limits
            // shows up as wrong letters.
            sb.Append('[').Append(r.Text, s.Start, s.Length).Append(' ').Append(s.Color).Append(' ').Append(s.Size);
            if (s.Bold) sb.Append(" b");
            if (s.Italic) sb.Append(" i");
            sb.Append(']');
        }
        return sb.ToString();
    }

    /// <summary>
    /// A closing tag ends the open tag of its own kind even when another was opened later: with
    /// bold opened, then red, then bold closed, the red runs on until its own closing tag.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF000080>a</color>b", "[a #FF000080 20][b #808080FF 20]")]
    [InlineData("<color=#00FF00>a</color>", "[a #00FF00FF 20]")]
    [InlineData("<color=white>a", "[a #FFFFFFFF 20]")]
    [InlineData("<color='green'>a</color>", "[a #008000FF 20]")]
    [InlineData("<color=\"red\">a</color>", "[a #FF0000FF 20]")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>d",
        "[a #FF0000FF 20][b #0000FFFF 20][c #FF0000FF 20][d #808080FF 20]")]
    [InlineData("<b>a</b><i>b</i><size=30>c</size>d", "[a #808080FF 20 b][b #808080FF 20 i][c #808080FF 30][d #808080FF 20]")]
    [InlineData("<B>a</B>", "[a #808080FF 20 b]")]
    [InlineData("<b><color=red>a</b>b</color>c", "[a #FF0000FF 20 b][b #FF0000FF 20][c #808080FF 20]")]
    [InlineData("<b>never closed", "[never closed #808080FF 20 b]")]
    [InlineData("<color=red>a\nb</color>", "[a\nb #FF0000FF 20]")]
    [InlineData("<<b>x</b>", "[< #808080FF 20][x #808080FF 20 b]")]
    // Anything malformed or unknown is shown as typed.
    [InlineData("<color=nope>a", "[<color=nope>a #808080FF 20]")]
    [InlineData("<color=>a", "[<color=>a #808080FF 20]")]
    [InlineData("<color=red", "[<color=red #808080FF 20]")]
    [InlineData("a < b > c", "[a < b > c #808080FF 20]")]
    [InlineData("<unknown>x</unknown>", "[<unknown>x</unknown> #808080FF 20]")]
    [InlineData("</color>x</b>", "[</color>x</b> #808080FF 20]")]
    [InlineData("<size=abc>x<size=-3>", "[<size=abc>x<size=-3> #808080FF 20]")]
    [InlineData("<b=1>x</i>", "[<b=1>x</i> #808080FF 20]")]
    [InlineData("<color=red>\n</color>", "[\n #FF0000FF 20]")]
    public void Parses_the_game_tags_and_leaves_anything_else_literal(string markup, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(markup, Base, 20)));

    [Fact]
    public void Plain_mode_keeps_tags_and_text_is_normalised()
    {
        Assert.Equal("[<b>x</b> #808080FF 20]", Describe(RichText.Plain("<b>x</b>", Base, 20)));
        // Decomposed Vietnamese (e + dot below + circumflex) becomes the precomposed letter.
        Assert.Equal("Việt", RichText.Parse("<b>Vie\u0323\u0302t</b>", Base, 20).Text);
        // The carriage return and the tab together leave one space, not two.
        Assert.Equal("a b", RichText.Plain("a\r\tb", Base, 20).Text);
        // Tags with nothing between them leave no span at all, not one of length zero.
        Assert.Empty(RichText.Parse("<b></b>", Base, 20).Spans.ToArray());

        // Parsing reuses its buffers: a result read before keeps its own text and spans.
        var kept = RichText.Parse("<b>one</b> two", Base, 20);
        // Longer and with more spans than the kept result, so shared buffers would show up as
        // overwritten text or spans.
        RichText.Parse("<color=red>" + new string('z', 500) + "</color><i>x</i><b>y</b><size=9>w</size>", Base, 20);
        RichText.Plain("plain", Base, 20);
        Assert.Equal("[one #808080FF 20 b][ two #808080FF 20]", Describe(kept));
    }

    [Fact]
    public void A_colour_name_the_game_gives_its_own_value_wins_over_the_common_one_however_it_is_written()
    {
        var dusk = new Color(10, 20, 30);
        Color.OverrideNamed("Maroon", dusk);
        try
        {
            foreach (var written in new[] { "maroon", "'MAROON'", "\"Maroon\"" })
            {
                Assert.True(Color.TryParse(written, out var c));
                Assert.Equal(dusk, c);
            }
            // A name without an override keeps its common value.
            Assert.True(Color.TryParse("red", out var red));
            Assert.Equal(new Color(255, 0, 0), red);
        }
        finally
        {
            // The override is static and would outlive this test, so it is undone even when an
            // assertion fails.
            Color.OverrideNamed("maroon", new Color(128, 0, 0));
        }
    }
}
