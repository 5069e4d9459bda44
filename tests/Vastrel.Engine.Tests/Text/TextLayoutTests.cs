/*
 * Checks what FontSystem makes of a text: the faces and glyphs chosen, the widths, line breaks,
 * alignment and markup, and that caches and shortcuts never change a result. Each test takes its
 * own system from the shared fonts, varies the base style, and reads the lines, quads and counts
 * of the returned layout. Where a faster path is tested, a second system without that path or its
 * history supplies the expected layout, and AssertSameLayout compares the two.
 */
using System.Globalization;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Text;

namespace Vastrel.Engine.Tests.Text;

[Collection(TextCollection.Name)]
public class TextLayoutTests(InstalledFonts fonts)
{
    /// <summary>
    /// At 24 pixels to the em, a width written as 24 * 8 below means eight ems. Tests derive
    /// variants using with, which copies and leaves this one as it is.
    /// </summary>
    static readonly TextStyle Style = new() { FontSize = 24 };

    /// <summary>
    /// Cuts each line out of the layout's own text, which has lost its tags and been normalised, so
    /// line positions must not be applied to the string passed in.
    /// </summary>
    static string[] LineTexts(TextLayout l) => l.Lines.ToArray().Select(x => l.Text.Substring(x.Start, x.Length)).ToArray();

    [Theory]
    [InlineData("English", "The quick brown fox jumps over the lazy dog.")]
    [InlineData("Korean", "다람쥐 헌 쳇바퀴에 타고파")]
    [InlineData("Japanese", "いろはにほへと、今日は良い天気です。")]
    [InlineData("Simplified Chinese", "我能吞下玻璃而不伤身体。")]
    [InlineData("Traditional Chinese", "我能吞下玻璃而不傷身體。")]
    [InlineData("Thai", "ที่นี่ผู้ใหญ่ สวัสดีครับ")]
    [InlineData("Hindi", "नमस्ते दुनिया, क्षत्रिय")]
    [InlineData("Russian", "Съешь же ещё этих мягких французских булок")]
    [InlineData("Vietnamese", "Tiếng Việt: Nguyễn, Người")]
    [InlineData("Turkish", "Pijamalı hasta yağız şoföre çabucak güvendi")]
    [InlineData("German", "Falsches Üben von Xylophonmusik quält jeden größeren Zwerg")]
    public void Every_game_language_draws_without_missing_glyphs(string language, string sample)
    {
        // A new system has no locale hint set by another test, so the faces are found from the
        // characters alone.
        using var system = fonts.NewSystem();
        var layout = system.Layout(sample, Style);
        Assert.True(layout.MissingGlyphCount == 0, $"{language}: {layout.MissingGlyphCount} missing");
        Assert.True(layout.GlyphCount > 0);
        // Spaces have no ink and several characters may share a glyph, so this is only a lower
        // bound: the English sample has 44 characters, 44 / 3 is 14, and at least 15 quads are
        // needed.
        Assert.True(layout.Quads.Length > sample.Length / 3, $"{language}: only {layout.Quads.Length} glyphs with ink");
        Assert.Equal(1, layout.LineCount);
    }

    [Fact]
    public void A_character_no_face_has_is_counted_as_missing()
    {
        using var system = fonts.NewSystem();
        // The character takes two chars in the string but counts as one missing glyph, and the
        // letters around it are still found.
        Assert.Equal(1, system.Layout("a\U00012000b", Style).MissingGlyphCount); // cuneiform
    }

    [Fact]
    public void Widths_come_from_shaped_advances_and_add_up_across_faces()
    {
        using var system = fonts.NewSystem();
        float latin = system.Measure("Hello", Style).X;
        float thai = system.Measure("สวัสดี", Style).X;
        float hangul = system.Measure("안녕", Style).X;
        // Each script goes to its own face and the runs are set end to end, so no space may be
        // added or lost where the face changes.
        Assert.Equal(latin + thai + hangul, system.Measure("Helloสวัสดี안녕", Style).X, 0.01f);
        Assert.Equal(2 * latin, system.Measure("Hello", Style with { FontSize = 48 }).X, 0.5f);

        // Decomposed input is normalised before shaping, so it measures like the precomposed word.
        Assert.Equal(system.Measure("Việt Nam", Style).X, system.Measure("Vie\u0323\u0302t Nam", Style).X, 0.01f);

        // Line height is the face's ascender + descender (+ gap), scaled; lines stack.
        var latinFace = fonts.Library.GetFace(FontRole.Latin)!;
        // The face's metrics are fractions of an em, so multiplying by the font size of 24 gives
        // pixels.
        float lineHeight = (latinFace.Ascender + latinFace.Descender + latinFace.LineGap) * 24;
        Assert.Equal(lineHeight, system.Measure("Hello", Style).Y, 0.01f);
        // The empty line in the middle is as high as the others, which makes three lines.
        Assert.Equal(3 * lineHeight, system.Measure("a\n\nb", Style).Y, 0.01f);
        // Line spacing multiplies the height of each line, the last included, so the total is 4.5
        // line heights and not 3 plus two gaps.
        Assert.Equal(3 * lineHeight * 1.5f, system.Measure("a\n\nb", Style with { LineSpacing = 1.5f }).Y, 0.01f);
        // Empty text measures zero in height too, not one empty line.
        Assert.Equal(System.Numerics.Vector2.Zero, system.Measure("", Style));
    }

    [Fact]
    public void Thai_marks_are_their_own_glyphs_stacked_above_and_below_the_consonant()
    {
        using var system = fonts.NewSystem();
        // ท + sara ii + mai ek: two marks above, the tone mark on top of the vowel.
        var above = system.Layout("ที่", Style with { FontSize = 48 }).Quads;
        // The quads follow the text: consonant at 0, vowel at 1, tone mark at 2. The checks below
        // rely on that order.
        Assert.Equal(3, above.Length);
        Assert.Equal(3, above.ToArray().Select(q => q.GlyphId).Distinct().Count());
        // Y grows downwards, so above means a bottom edge no lower than the consonant's top; two
        // pixels of overlap are let through at size 48.
        Assert.True(above[1].Destination.Bottom <= above[0].Destination.Y + 2, "vowel is not above the consonant");
        Assert.True(above[2].Destination.Center.Y < above[1].Destination.Center.Y, "tone mark is not above the vowel");

        // ผ + sara uu (below) + mai tho (above).
        var both = system.Layout("ผู้", Style with { FontSize = 48 }).Quads;
        Assert.Equal(3, both.Length);
        // Here the first mark has to start at the consonant's lower edge or below, with the same
        // two pixels of leeway.
        Assert.True(both[1].Destination.Y >= both[0].Destination.Bottom - 2, "sara uu is not below the consonant");
        Assert.True(both[2].Destination.Bottom <= both[0].Destination.Y + 2, "mai tho is not above the consonant");
    }

    [Fact]
    public void The_locale_hint_picks_the_regional_face_for_Han()
    {
        using var system = fonts.NewSystem();
        var found = new Dictionary<string, GlyphQuad>();
        foreach (var (hint, family) in new[]
                 {
                     ("Ja", "Noto Sans CJK JP"), ("Zh", "Noto Sans CJK SC"), ("Tw", "Noto Sans CJK TC"),
                     ("Kr", "Noto Sans CJK KR"), ("", "Noto Sans CJK KR"),
                 })
        {
            // The same system is asked for the same character under each hint, so a layout cached
            // under the previous hint would be caught by the family check. The empty hint falls to
            // the Korean face.
            system.LocaleHint = hint;
            var quad = Assert.Single(system.Layout("直", Style).Quads.ToArray());
            Assert.Equal(family, quad.Face.Family);
            found[hint] = quad;
        }
        // The Japanese and Chinese forms of 直 are different glyphs.
        Assert.NotEqual(found["Ja"].GlyphId, found["Zh"].GlyphId);
        // A label in another language names its own locale, whatever the game's.
        system.LocaleHint = "Zh";
        Assert.Equal("Noto Sans CJK JP", system.Layout("直", Style with { Locale = "Ja" }).Quads[0].Face.Family);

        // Hangul goes to a CJK face; the Latin around it stays in Noto Sans.
        system.LocaleHint = "";
        var mixed = system.Layout("A한", Style).Quads;
        // Quads come in text order, so this checks which character went to which face and not just
        // that both faces occur.
        Assert.Equal(["Noto Sans", "Noto Sans CJK KR"], mixed.ToArray().Select(q => q.Face.Family));
    }

    [Fact]
    public void Long_lines_wrap_at_spaces_within_the_width()
    {
        using var system = fonts.NewSystem();
        var layout = system.Layout(
            "The quick brown fox jumps over the lazy dog, and then it runs all the way back home again.",
            Style with { MaxWidth = 200 });
        AssertWrapped(layout, 200);
        var lines = LineTexts(layout);
        Assert.True(lines.Length >= 3);
        // The space at a break stays at the end of the line it closes, so the next line starts
        // with a letter. The last line is left out because it ends with the text.
        Assert.All(lines[..^1], l => Assert.EndsWith(" ", l));
        Assert.All(lines, l => Assert.False(l.StartsWith(' ')));

        // A word wider than the line is cut between letters, only as a last resort.
        var word = system.Layout("a Supercalifragilisticexpialidocious", Style with { MaxWidth = 100 });
        AssertWrapped(word, 100);
        // The long word is not cut to fill the space left beside the short one; it moves to a new
        // line first and is split from there.
        Assert.Equal("a ", LineTexts(word)[0]);
    }

    [Fact]
    public void Chinese_and_Japanese_wrap_between_characters_but_not_before_closing_marks()
    {
        using var system = fonts.NewSystem();
        var layout = system.Layout("日本語の文章は単語の間に空白を入れないので、文字と文字の間で改行します。「括弧」も正しく。",
            Style with { MaxWidth = 24 * 7.5f });
        // 7.5 ems are 180 pixels: seven characters one em wide take 168 and fit, while an eighth
        // would need 192.
        AssertWrapped(layout, 24 * 7.5f);
        Assert.True(layout.LineCount >= 4);
        // A closing mark must stay with the character before it, even when that means breaking
        // earlier than the width requires.
        Assert.All(LineTexts(layout), l => Assert.DoesNotMatch("^[、。」）]", l));
        // The opening bracket is the reverse case and must move down with the character that
        // follows it.
        Assert.All(LineTexts(layout), l => Assert.DoesNotMatch("「$", l));
    }

    [Fact]
    public void Korean_wraps_at_spaces_and_between_syllables_only_when_a_word_is_too_long()
    {
        using var system = fonts.NewSystem();
        var layout = system.Layout("한국어 문장은 띄어쓰기를 기준으로 줄을 바꾸는 것이 자연스럽습니다",
            Style with { MaxWidth = 24 * 8 });
        AssertWrapped(layout, 24 * 8);
        // Breaks could fall between any two syllables, yet while the words fit, each line but the
        // last has to end at a space.
        Assert.All(LineTexts(layout)[..^1], l => Assert.EndsWith(" ", l));

        // Fourteen syllables without a space, each close to an em wide, cannot fit two lines of
        // five ems, so splitting inside the word becomes necessary.
        var longWord = system.Layout("가나다라마바사아자차카타파하", Style with { MaxWidth = 24 * 5 });
        AssertWrapped(longWord, 24 * 5);
        Assert.True(longWord.LineCount >= 3);
    }

    [Fact]
    public void Thai_wraps_at_zero_width_spaces_and_never_splits_a_consonant_from_its_marks()
    {
        using var system = fonts.NewSystem();
        const string zw = "\u200B";
        // Thai is written without spaces between words; the zero-width spaces mark where a line
        // may break.
        var text = string.Join(zw, "ภาษาไทย", "เป็น", "ภาษา", "ที่", "มี", "ระดับ", "เสียง", "ของ", "คำ", "แน่นอน", "หรือ", "วรรณยุกต์");
        var layout = system.Layout(text, Style with { MaxWidth = 150 });
        AssertWrapped(layout, 150);
        Assert.True(layout.LineCount >= 3);
        // The break character stays in the line's text although it is invisible, just as a space
        // does.
        Assert.All(LineTexts(layout)[..^1], l => Assert.EndsWith(zw, l));
        AssertNoLineStartsWithAMark(layout);

        // Without zero-width spaces, lines still break only between whole graphemes.
        var unspaced = system.Layout(text.Replace(zw, ""), Style with { MaxWidth = 60 });
        // At 60 pixels breaks have to fall inside the words, which is where a mark could be parted
        // from its consonant.
        AssertWrapped(unspaced, 60);
        AssertNoLineStartsWithAMark(unspaced);
        Assert.Equal(0, unspaced.MissingGlyphCount);
    }

    [Fact]
    public void Lines_align_in_the_width_and_the_box_height()
    {
        using var system = fonts.NewSystem();
        var left = system.Layout("Short\nA longer line", Style);
        var widest = left.Lines[1].Width;
        // With no maximum width, the widest line sets the layout's width, and the centred case
        // below aligns within it.
        Assert.Equal(widest, left.Size.X, 0.01f);

        var centered = system.Layout("Short\nA longer line", Style with { Align = TextAlign.Center });
        // The shorter line is moved by half of what it lacks, and the widest line stays at zero.
        Assert.Equal((widest - centered.Lines[0].Width) / 2, centered.Lines[0].X, 0.01f);
        Assert.Equal(0, centered.Lines[1].X, 0.01f);

        var right = system.Layout("Short", Style with { Align = TextAlign.Right, MaxWidth = 300 });
        // Once a maximum width is given, the line is aligned within those 300 pixels, not within
        // the text's own width.
        Assert.Equal(300 - right.Size.X, right.Lines[0].X, 0.01f);
        // Both layouts start with the same letter, so the difference between the first quads is
        // the shift alone. A pixel of tolerance is left because glyphs are placed on whole pixels.
        float shift = right.Quads[0].Destination.X - left.Quads[0].Destination.X;
        Assert.Equal(right.Lines[0].X, shift, 1f);

        var bottom = system.Layout("Short", Style with { VerticalAlign = TextVerticalAlign.Bottom, BoxHeight = 100 });
        var middle = system.Layout("Short", Style with { VerticalAlign = TextVerticalAlign.Middle, BoxHeight = 100 });
        // Bottom puts all the spare height above the text and middle puts half of it there; the
        // last check makes sure the glyphs moved along with the bounds.
        Assert.Equal(100 - bottom.Size.Y, bottom.Bounds.Y, 0.01f);
        Assert.Equal((100 - middle.Size.Y) / 2, middle.Bounds.Y, 0.01f);
        Assert.Equal(bottom.Bounds.Y, bottom.Quads[0].Destination.Y - left.Quads[0].Destination.Y, 1f);
    }

    [Fact]
    public void Markup_styles_the_glyphs_and_plain_mode_shows_it()
    {
        using var system = fonts.NewSystem();
        var red = new Color(255, 0, 0);
        var l = system.Layout("<color=red>a</color><b>b</b><i>c</i><size=48>d</size>e", Style);
        // The tags are gone from the text, so quads 0 to 4 below are the letters a to e.
        Assert.Equal("abcde", l.Text);
        var q = l.Quads;
        Assert.Equal(red, q[0].Color);
        Assert.Equal(Color.White, q[1].Color);
        // Bold comes from a different face, while italic is a slant stored on the quad.
        Assert.True(q[1].Face.IsBold && !q[0].Face.IsBold);
        Assert.True(q[2].Slant > 0 && q[0].Slant == 0);
        Assert.True(q[3].Destination.Height > 1.6f * q[4].Destination.Height);
        // One larger letter raises the whole line: size 48 against 24 should about double the
        // height, and 1.5 leaves a margin.
        Assert.True(l.Size.Y > system.Measure("abcde", Style).Y * 1.5f);

        var plain = system.Layout("<b>b</b>", Style with { RichText = false });
        Assert.Equal("<b>b</b>", plain.Text);
        // All eight characters of the markup are drawn, which puts the letter itself at index 3.
        Assert.Equal(8, plain.GlyphCount);
        Assert.False(plain.Quads[3].Face.IsBold);
        // Turning markup off does not turn off the style's own bold.
        Assert.True(system.Layout("<b>b</b>", Style with { Bold = true, RichText = false }).Quads[3].Face.IsBold);
    }

    [Fact]
    public void Layouts_are_cached_by_text_and_style_and_the_oldest_goes_first()
    {
        using var system = fonts.NewSystem(cacheCapacity: 2);
        var a = system.Layout("a", Style);
        Assert.Same(a, system.Layout("a", Style));
        // Colour is part of the cache key although it does not alter the glyphs' places.
        Assert.NotSame(a, system.Layout("a", Style with { Color = Color.Black }));
        system.Layout("a", Style); // a is now the most recent; the black one is the oldest
        // The cache holds two, so adding this drops the black layout, and the first one survives
        // because it was just asked for.
        system.Layout("b", Style);
        Assert.Equal(2, system.CachedLayoutCount);
        Assert.Same(a, system.Layout("a", Style));

        // The same text and style may need another face under a new hint, so the earlier layout
        // must not be returned.
        system.LocaleHint = "Ja";
        Assert.NotSame(a, system.Layout("a", Style));
    }

    [Theory]
    [InlineData("Attack <color=#FF0000FF>+7</color> · Sword of the north wind")]
    [InlineData("ที่นี่ผู้ใหญ่ สวัสดีครับ <b>วันนี้</b>")]
    [InlineData("다람쥐 헌 <i>쳇바퀴에</i> 타고파 Level 12")]
    public void Lines_and_runs_kept_from_earlier_layouts_come_out_as_if_laid_out_anew(string shared)
    {
        // Shared paragraphs and runs are kept once they come back; by the third text they come from there.
        var style = Style with { MaxWidth = 260 };
        using var warm = fonts.NewSystem();
        // Only the first line differs between the three texts, so the shared paragraph comes back
        // each time, at the base size and at 30.
        foreach (var head in new[] { "one 1", "two 22", "three 333" }) warm.Layout(head + "\n" + shared + "\n<size=30>" + shared + "</size>", style);
        // The same characters in another colour, size or width are not the same paragraph.
        var kept = warm.Layout("four 4444\n" + shared + "\n<size=30>" + shared + "</size>", style);
        var recoloured = warm.Layout("four 4444\n<color=#00FF00FF>" + shared + "</color>\n<size=30>" + shared + "</size>", style);
        var narrower = warm.Layout("four 4444\n" + shared + "\n<size=30>" + shared + "</size>", style with { MaxWidth = 150 });

        // This system has seen none of the earlier texts, so its layouts are the reference.
        using var cold = fonts.NewSystem();
        AssertSameLayout(cold.Layout("four 4444\n" + shared + "\n<size=30>" + shared + "</size>", style), kept);
        AssertSameLayout(cold.Layout("four 4444\n<color=#00FF00FF>" + shared + "</color>\n<size=30>" + shared + "</size>", style), recoloured);
        AssertSameLayout(cold.Layout("four 4444\n" + shared + "\n<size=30>" + shared + "</size>", style with { MaxWidth = 150 }), narrower);
    }

    [Fact]
    public void A_layout_keeps_its_text_lines_and_glyphs_while_the_builder_reuses_its_buffers_for_other_texts()
    {
        // Markup, glyphs and lines go through buffers the builder reuses from text to text; a label
        // still holds its layout after the trial list has dropped it, so what a layout hands out
        // must stay its own through texts shorter and longer, kept paragraphs and dropped ones.
        var style = Style with { MaxWidth = 200 };
        const string first = "<color=#FF0000FF>Hero 7</color> deals <b>1234</b> damage\nAttack <color=#00FF00FF>+3</color> · <i>Sword</i>";
        // Eight layouts are kept and 300 others follow, which pushes the held one out of the
        // cache.
        using var system = fonts.NewSystem(cacheCapacity: 8);
        var held = system.Layout(first, style);
        var text = held.Text;
        // Copied before the other texts run, so later changes to the layout's data cannot alter
        // what it is compared with.
        var lines = held.Lines.ToArray();
        var quads = held.Quads.ToArray();
        // Every third text is one unbroken word of 0 to 297 letters; the others mix sizes from 12
        // to 31 with changing words, and end in a line that recurs.
        for (int i = 0; i < 300; i++)
            system.Layout(i % 3 == 0
                ? new string('x', i)
                : $"<size={12 + i % 20}>{i}</size> <i>other</i> words {i * 7919}\n" + new string('-', i % 40) + "\nAttack +3 · Sword", style);
        Assert.Equal(text, held.Text);
        Assert.Equal(lines, held.Lines.ToArray());
        Assert.Equal(quads, held.Quads.ToArray());

        using var cold = fonts.NewSystem();
        AssertSameLayout(cold.Layout(first, style), held);
        // Asked for again once it has left the cache, it is laid out anew (partly from kept paragraphs) the same.
        var again = system.Layout(first, style);
        // A different object proves the layout really had left the cache; otherwise the next check
        // would compare it with itself.
        Assert.NotSame(held, again);
        AssertSameLayout(held, again);
    }

    [Fact]
    public void Latin_text_shaped_word_by_word_lays_out_exactly_as_shaped_whole()
    {
        // Every text of the game's Latin-script tables, plain and bold, wrapped and not.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Vastrel.slnx"))) root = root.Parent!;
        // The tables are read from the source tree, found by climbing from the test's output
        // folder to the one holding the solution file. The heading row is skipped and the second
        // field of each row is taken.
        var texts = new[] { "En", "De", "Es", "Fr", "It", "Pt", "Id", "Tr", "Vi" }
            .SelectMany(code => File.ReadLines(Path.Combine(root.FullName, "src", "Vastrel.Game", "Resources", "Text", $"LData - {code}.csv")).Skip(1))
            .Select(line => line.Split(',')).Where(f => f.Length >= 2).Select(f => f[1])
            .Append("Hero 12 deals 1453 damage · AV Wa To Ty fi fl ffi -- 'quoted' \"double\" 1/2 x² ½")
            .Append("1,234.50 +12 -3 45% 12:30 3/4 0123456789 7.1.1 --- 11 +-+ %% 1-2 Lv.10 x3")
            .ToList();
        using var apart = fonts.NewSystem();
        using var whole = fonts.NewSystem();
        // Has to be set before the first layout, as this system supplies the results of shaping
        // whole texts.
        whole.ShapeWordsApart = false;
        // These two checks guard the comparison itself: if the face did not allow the shortcuts,
        // both systems would shape alike and the loop would pass without testing anything.
        Assert.True(fonts.Library.GetFace(FontRole.Latin)!.SpaceIsInert, "the Latin face's lookups touch the space: words are never shaped apart");
        Assert.True(fonts.Library.GetFace(FontRole.Latin)!.TryShapeNumber("1,234", new ShapedRun(5)), "numbers are shaped by HarfBuzz in the Latin face");
        int compared = 0;
        // Covers unwrapped and wrapped text, then the bold face at a size that is no multiple of
        // the others.
        foreach (var style in new[] { Style, Style with { MaxWidth = 300 }, Style with { Bold = true, FontSize = 17 } })
            foreach (var t in texts)
            {
                AssertSameLayout(whole.Layout(t, style), apart.Layout(t, style));
                compared++;
            }
        // Three styles for each text, so this needs more than 1000 texts and fails if the tables
        // turn out empty.
        Assert.True(compared > 3000);
    }

    /// <summary>
    /// Sizes and positions are compared without tolerance, so two ways of laying out must agree to
    /// the last bit.
    /// </summary>
    static void AssertSameLayout(TextLayout expected, TextLayout actual)
    {
        Assert.Equal(expected.Text, actual.Text);
        Assert.Equal(expected.Size, actual.Size);
        Assert.Equal((expected.GlyphCount, expected.MissingGlyphCount), (actual.GlyphCount, actual.MissingGlyphCount));
        Assert.Equal(expected.Lines.ToArray(), actual.Lines.ToArray());
        // Atlas places differ between two font systems; everything else matches glyph for glyph.
        Assert.Equal(expected.Quads.ToArray().Select(q => (q.GlyphId, q.Destination, q.Color, q.Slant, q.Baseline, q.Face.Path)),
            actual.Quads.ToArray().Select(q => (q.GlyphId, q.Destination, q.Color, q.Slant, q.Baseline, q.Face.Path)));
    }

    static void AssertWrapped(TextLayout layout, float maxWidth)
    {
        // The 0.01 only absorbs rounding when advances are added up.
        Assert.All(layout.Lines.ToArray(), l => Assert.True(l.Width <= maxWidth + 0.01f, $"line {l} wider than {maxWidth}"));
        // The lines joined together must give back the whole text, so no character is dropped or
        // repeated at a break.
        Assert.Equal(layout.Text, string.Concat(LineTexts(layout)));
        // A text that fitted on one line would pass the checks above without having wrapped.
        Assert.True(layout.LineCount > 1);
    }

    static void AssertNoLineStartsWithAMark(TextLayout layout)
    {
        foreach (var line in layout.Lines)
        {
            // Thai vowels above and below and the tone marks fall in the non-spacing category; a
            // line starting with one would have lost its consonant to the line before.
            var cat = CharUnicodeInfo.GetUnicodeCategory(layout.Text, line.Start);
            Assert.False(cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark,
                $"line at {line.Start} starts with a mark");
        }
    }
}
