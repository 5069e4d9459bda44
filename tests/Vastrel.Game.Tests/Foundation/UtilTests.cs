/*
 * Pins the helpers that turn server texts into dictionaries, numbers and times, and that map the
 * device language to a locale code. Most cases call one function with a literal and compare the
 * whole result; the cases beside them fix the exception type for bad input. Two tests depend on
 * surroundings: one changes the current culture and must put it back, the other replaces the
 * device culture of its own run.
 */
using System.Globalization;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Tests.Foundation;

public sealed class UtilTests : FoundationTestBase
{
    /// <summary>
    /// Sorted by key, because the order of a dictionary is not guaranteed.
    /// </summary>
    static string Describe(Dictionary<string, string> d) =>
        string.Join(";", d.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=>" + p.Value));

    /// <summary>
    /// Pieces are cut at &amp; and then at the equals sign, and only the first two parts count:
    /// "a=b=c=d" gives b. A piece without an equals sign is dropped, an empty key is kept, and keys
    /// are case-sensitive. Values stay raw, with no trimming and no decoding of %20 or +.
    /// </summary>
    [Theory]
    [InlineData("rs=1&error=", "error=>;rs=>1")]
    [InlineData("a=b=c=d", "a=>b=c")]
    [InlineData("rs=1&&x=2&junk", "rs=>1;x=>2")]
    [InlineData("", "")]
    [InlineData("rs=0&name= Kim &msg=%20a+b", "msg=>%20a+b;name=> Kim ;rs=>0")]
    [InlineData("=v&Rs=1&rs=2", "=>v;Rs=>1;rs=>2")]
    public void ConvertRawToDictionary_decodes_pieces(string raw, string expected) =>
        Assert.Equal(expected, Describe(Util.ConvertRawToDictionary(raw)));

    /// <summary>
    /// A repeated key is an error here, not an overwrite, even if the repeated piece has extra
    /// parts.
    /// </summary>
    [Theory]
    [InlineData("rs=0&rs=1")]
    [InlineData("a=1&b=2&a=b=c")]
    public void ConvertRawToDictionary_rejects_a_repeated_key(string raw) =>
        Assert.Throws<ArgumentException>(() => Util.ConvertRawToDictionary(raw));

    /// <summary>
    /// The kind letters W, M and E become 1, 2 and 3. The part at index 13, when present, is a
    /// decimal stored in tenths: "1.5" gives 15, "3" gives 30 and "-0.5" gives -5. The other parts
    /// are plain integers.
    /// </summary>
    [Theory]
    [InlineData("W|3|1", new[] { 1, 3, 1 })]
    [InlineData("M|5|20", new[] { 2, 5, 20 })]
    [InlineData("E|11|-3", new[] { 3, 11, -3 })]
    [InlineData("0", new[] { 0 })]
    // Thirteen parts: the last one is an ordinary integer, not tenths.
    [InlineData("W|1|2|3|4|5|6|7|8|9|10|11|12", new[] { 1, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    [InlineData("W|1|2|3|4|5|6|7|8|9|10|11|12|1.5", new[] { 1, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 15 })]
    [InlineData("W|1|2|3|4|5|6|7|8|9|10|11|12|3|0", new[] { 1, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 30, 0 })]
    [InlineData("W|1|2|3|4|5|6|7|8|9|10|11|12|2.50|1", new[] { 1, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 25, 1 })]
    [InlineData("W|1|2|3|4|5|6|7|8|9|10|11|12|-0.5|1", new[] { 1, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, -5, 1 })]
    public void ConvertRawToIntArray_decodes_item_strings(string item, int[] expected) =>
        Assert.Equal(expected, Util.ConvertRawToIntArray(item));

    /// <summary>
    /// Index 13 must come out whole in tenths: 1.25 would be 12.5, so it is refused rather than
    /// rounded.
    /// </summary>
    [Theory]
    [InlineData("W|1|2|3|4|5|6|7|8|9|10|11|12|1.25|0")] // tenths not whole
    [InlineData("W||1")]                                  // empty part
    [InlineData("W|x|1")]                                 // not a number
    [InlineData("W|1.5|1")]                               // fraction outside field 13
    [InlineData("W|1|2|3|4|5|6|7|8|9|10|11|12||0")]       // empty field 13
    public void ConvertRawToIntArray_rejects_malformed_items(string item) =>
        Assert.Throws<FormatException>(() => Util.ConvertRawToIntArray(item));

    [Fact]
    public void Splitting_and_kind_letters()
    {
        // Empty parts are kept, also the one after the last separator, so field positions do not
        // shift.
        Assert.Equal(["a", "", "b", ""], Util.ConvertRawToStringArray("a||b|"));
        // Letters are replaced wherever they occur, not just as whole parts: "WME" becomes "123".
        Assert.Equal("1|2|3|123|x", Util.ConvertItemTypeChar("W|M|E|WME|x"));
    }

    [Fact]
    public void Number_parsing_ignores_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes 1,5 for 1.5 and groups with '.': the server's texts must not follow it.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal([1.5f, -2f, 0.25f], Util.ConvertArrayStrToFloat(["1.5", "-2", "0.25"]));
            Assert.Equal("1,234,567", Util.ConvertIntToCommaString(1234567));
            // Read the German way, the point groups digits, so "1.5" would be 15 and its tenths
            // 150 instead of 15.
            Assert.Equal(15, Util.ConvertRawToIntArray("W|1|2|3|4|5|6|7|8|9|10|11|12|1.5")[13]);
        }
        finally
        {
            // Restored even if an assertion fails, so that later code on this thread does not run
            // with German rules.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(new[] { "1", "-20", "+3" }, new[] { 1, -20, 3 })]
    [InlineData(new string[0], new int[0])]
    public void ConvertArrayStrToInt_keeps_order_and_length(string[] input, int[] expected) =>
        Assert.Equal(expected, Util.ConvertArrayStrToInt(input));

    /// <summary>
    /// One bad item fails the whole call, although the "1" before it is valid.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData("abc")]
    public void ConvertArrayStrToInt_rejects_non_integers(string bad) =>
        Assert.Throws<FormatException>(() => Util.ConvertArrayStrToInt(["1", bad]));

    /// <summary>
    /// Negative numbers are shown as "0", not with a minus sign.
    /// </summary>
    [Theory]
    [InlineData(-5, "0")]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(int.MaxValue, "2,147,483,647")]
    public void ConvertIntToCommaString_groups_thousands(int num, string expected) =>
        Assert.Equal(expected, Util.ConvertIntToCommaString(num));

    /// <summary>
    /// Both the point and the comma are removed wherever they stand, so there is no decimal part:
    /// "1.234,5" gives 12345.
    /// </summary>
    [Theory]
    [InlineData("1.234", 1234)]
    [InlineData("1,234", 1234)]
    [InlineData("1,234,567", 1234567)]
    [InlineData("1.234,5", 12345)]
    [InlineData("42", 42)]
    public void ConvertStringToInt_drops_separators(string txt, int expected) =>
        Assert.Equal(expected, Util.ConvertStringToInt(txt));

    /// <summary>
    /// A lone comma leaves nothing to parse once the separators are gone, so it fails like empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(",")]
    [InlineData("12a")]
    public void ConvertStringToInt_rejects_non_numbers(string txt) =>
        Assert.Throws<FormatException>(() => Util.ConvertStringToInt(txt));

    /// <summary>
    /// Leading zeros are optional in the date and in the time.
    /// </summary>
    [Theory]
    [InlineData("2024-03-09 07:05:01", 2024, 3, 9, 7, 5, 1)]
    [InlineData("2024-3-9 7:5:1", 2024, 3, 9, 7, 5, 1)]
    [InlineData("1999-12-31 23:59:59", 1999, 12, 31, 23, 59, 59)]
    public void ConvertStringToDateTime_reads_log_times(string text, int y, int mo, int d, int h, int mi, int s)
    {
        var t = Util.ConvertStringToDateTime(text);
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), t);
        // Needs its own check, because DateTime equality ignores Kind.
        Assert.Equal(DateTimeKind.Unspecified, t.Kind);
    }

    [Theory]
    [InlineData("2024-03-09")]
    [InlineData("2024-03 07:05:01")]
    [InlineData("2024-03-09 07:xx:01")]
    public void ConvertStringToDateTime_rejects_incomplete_text(string text) =>
        Assert.Throws<FormatException>(() => Util.ConvertStringToDateTime(text));

    /// <summary>
    /// The remaining time does not move the result: 3600 leaves the end as it was. It only has to
    /// be a number, and a fraction such as 12.5 is accepted.
    /// </summary>
    [Theory]
    [InlineData("20240309070501", "3600", "20240309070501")]
    [InlineData("20241231235959", "0", "20241231235959")]
    [InlineData("20240309070501", "12.5", "20240309070501")]
    [InlineData("20240309070501999", "1", "20240309070501")]  // characters after 14 are not part of the time
    public void GetDurationTime_returns_the_end_time_normalised(string end, string remain, string expected) =>
        Assert.Equal(expected, Util.GetDurationTime(end, remain));

    /// <summary>
    /// The end needs at least 14 characters, all digits among the first 14. The remaining time is
    /// still parsed, so a bad one throws although its value has no effect.
    /// </summary>
    [Theory]
    [InlineData("2024030907050", "1")]  // 13 characters
    [InlineData("", "1")]
    [InlineData("2024030907050x", "1")]
    [InlineData("20240309070501", "soon")]
    [InlineData("20240309070501", "")]
    public void GetDurationTime_rejects_bad_input(string end, string remain) =>
        Assert.Throws<FormatException>(() => Util.GetDurationTime(end, remain));

    /// <summary>
    /// The digits parse, but there is no month 13, so the exception is the out-of-range one and not
    /// FormatException.
    /// </summary>
    [Fact]
    public void GetDurationTime_rejects_an_impossible_date() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.GetDurationTime("20241301000000", "1"));

    [Fact]
    public void GetAddTime_writes_the_time_without_adding()
    {
        // The 3600 is checked as a number but not added. In the next line the date is irrelevant,
        // since "x" already fails.
        Assert.Equal("20240102030405", Util.GetAddTime(new DateTime(2024, 1, 2, 3, 4, 5), "3600"));
        Assert.Throws<FormatException>(() => Util.GetAddTime(DateTime.Now, "x"));
    }

    /// <summary>
    /// For most languages the region is ignored: es-MX gives Es. For Chinese an explicit script
    /// beats the region, so zh-Hans-HK is Zh and zh-Hant-CN is Tw; without a script CN and SG give
    /// Zh, while TW, HK, MO and plain zh give Tw. Languages without a mapping, and the invariant
    /// culture "", fall back to En.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", "Kr")]
    [InlineData("de-AT", "De")]
    [InlineData("es-MX", "Es")]
    [InlineData("fr-CA", "Fr")]
    [InlineData("id-ID", "Id")]
    [InlineData("it-IT", "It")]
    [InlineData("ja-JP", "Ja")]
    [InlineData("pt-BR", "Pt")]
    [InlineData("ru-RU", "Ru")]
    [InlineData("th-TH", "Th")]
    [InlineData("tr-TR", "Tr")]
    [InlineData("vi-VN", "Vi")]
    [InlineData("zh-Hans", "Zh")]
    [InlineData("zh-CN", "Zh")]
    [InlineData("zh-SG", "Zh")]
    [InlineData("zh-Hans-HK", "Zh")]
    [InlineData("zh-Hant", "Tw")]
    [InlineData("zh-TW", "Tw")]
    [InlineData("zh-HK", "Tw")]
    [InlineData("zh-MO", "Tw")]
    [InlineData("zh-Hant-CN", "Tw")]
    [InlineData("zh", "Tw")]
    [InlineData("sv-SE", "En")]
    [InlineData("en-GB", "En")]
    [InlineData("hi-IN", "En")]
    [InlineData("", "En")]
    public void GetLocaleCode_maps_the_device_language(string cultureName, string expected)
    {
        GameContext.SystemCulture = () => CultureInfo.GetCultureInfo(cultureName);
        Assert.Equal(expected, Util.GetLocaleCode());
        // The code must also be in the supported list, since LoadLocale uses it to load a table.
        Assert.Contains(expected, Language.locales);
    }
}
