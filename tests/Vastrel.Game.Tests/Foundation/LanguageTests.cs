/*
 * Covers choosing a locale, loading its table, saving the choice and looking up texts. The
 * constructor writes small table files, SetLanguage or LoadLocale loads one of them, and the
 * checks then compare three things that must agree: the current locale, the loaded data and the
 * stored preference. Some tests set the locale or the table directly to reach states that a normal
 * load does not produce.
 */
using System.Globalization;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Tests.Foundation;

public sealed class LanguageTests : FoundationTestBase
{
    public LanguageTests()
    {
        // Only these five have a file. Fr is a supported locale too but is left without one, which
        // the failing SetLanguage test depends on.
        foreach (var code in new[] { "En", "De", "In", "Tw", "Kr" }) WriteTable(code);
    }

    /// <summary>
    /// Null means nothing was saved, which differs from a saved empty string.
    /// </summary>
    static string? StoredLocale() =>
        GameContext.Preferences.HasKey("locale") ? GameContext.Preferences.GetString("locale") : null;

    /// <summary>
    /// Null gives an empty text and an unknown key comes back unchanged, so whole sentences can
    /// pass through. The Korean word is no key in the table; it is replaced by the text of "admin".
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("운영자", "en:admin")]
    [InlineData("sword", "en:sword")]
    [InlineData("Kim sent you a gift", "Kim sent you a gift")]
    [InlineData("", "")]
    [InlineData("SWORD", "SWORD")]  // keys are case-sensitive
    public void GetData_gives_the_text_or_the_key_itself(string? key, string expected)
    {
        Language.SetLanguage("En");
        Assert.Equal(expected, Language.GetData(key));
    }

    [Fact]
    public void GetMixData_appends_the_value()
    {
        Language.SetLanguage("En");
        Assert.Equal("en:currency: 500", Language.GetMixData("currency", ": 500"));
        // "Lv." is not in the table and stays as it is; the value is joined without a separator.
        Assert.Equal("Lv.10", Language.GetMixData("Lv.", "10"));
    }

    [Fact]
    public void Operator_name_needs_the_admin_text()
    {
        // The operator name has no fallback: unlike an unknown key, a missing "admin" text throws.
        UseTable("En", "admin");
        Assert.Throws<KeyNotFoundException>(() => Language.GetData("운영자"));
    }

    [Theory]
    // stored value, device language, expected locale
    [InlineData(null, "de-DE", "De")]
    [InlineData("", "ko-KR", "Kr")]
    [InlineData("Xx", "zh", "Tw")]
    [InlineData("en", "de-DE", "De")]      // codes are case-sensitive
    [InlineData("Xx", "sv-SE", "En")]
    [InlineData("In", "de-DE", "In")]      // supported although no device language maps to it
    [InlineData("Kr", "zh-TW", "Kr")]
    public void LoadLocale_keeps_a_supported_choice_or_takes_the_device_language(
        string? stored, string deviceCulture, string expected)
    {
        if (stored is not null) GameContext.Preferences.SetString("locale", stored);
        GameContext.SystemCulture = () => CultureInfo.GetCultureInfo(deviceCulture);

        Language.LoadLocale();

        Assert.Equal(expected, Language.locale);
        // The outcome is saved as well: a stored "Xx" on a zh device is overwritten with "Tw".
        Assert.Equal(expected, StoredLocale());
        Assert.Equal(expected.ToLowerInvariant() + ":sword", Language.data["sword"]);
    }

    [Fact]
    public void SetLanguage_replaces_the_table_and_saves_the_choice()
    {
        Language.SetLanguage("En");
        Language.SetLanguage("Kr");
        Assert.Equal("Kr", Language.locale);
        Assert.Equal("Kr", StoredLocale());
        Assert.Equal("kr:sword", Language.data["sword"]);
        Assert.Equal("Kr", Language.GetLocale());
    }

    [Fact]
    public void SetLanguage_without_a_table_fails_and_keeps_the_locale()
    {
        Language.SetLanguage("De");
        // The failure must come before the locale or the preference is changed, so both still say
        // De.
        Assert.Throws<FileNotFoundException>(() => Language.SetLanguage("Fr"));
        Assert.Equal("De", Language.locale);
        Assert.Equal("De", StoredLocale());
    }

    [Fact]
    public void ChangeLocale_reloads_the_current_locale()
    {
        Language.SetLanguage("En");
        // Setting the field alone loads nothing; ChangeLocale brings the table and the preference
        // into line with it.
        Language.locale = "Tw";
        Language.ChangeLocale();
        Assert.Equal("tw:sword", Language.data["sword"]);
        Assert.Equal("Tw", StoredLocale());
    }

    [Fact]
    public void SaveLocale_falls_back_to_English_and_GetLocale_is_empty_before()
    {
        // Nothing has been loaded in this run yet, and the answer is an empty string, not null.
        Assert.Equal("", Language.GetLocale());
        Language.locale = null!;
        Language.SaveLocale();
        Assert.Equal("En", Language.locale);
        Assert.Equal("En", Language.GetLocale());
    }

    [Fact]
    public void Supported_locales_in_order()
    {
        // Pins the order as well as the set, since entries are also reached by index, as with En
        // at 2.
        Assert.Equal(["Kr", "De", "En", "Es", "Fr", "Id", "In", "It", "Ja", "Pt", "Ru", "Th", "Tr", "Vi", "Zh", "Tw"],
            Language.locales);
        Assert.Equal("En", Language.locales[2]);
    }
}
