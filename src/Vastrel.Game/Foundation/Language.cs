namespace Vastrel.Game.Foundation;

/// <summary>The localization table of the current locale, and the choice of locale.</summary>
public static class Language
{
    const string LocalePreferenceKey = "locale";
    const string TablePrefix = "Text/LData - ";
    // The server names its operator with this word; it is shown in the player's language.
    const string OperatorName = "운영자";

    /// <summary>Texts of the current locale by key. Indexing it requires the key to be present.</summary>
    public static Dictionary<string, string> data { get => runState.Value.data; set => runState.Value.data = value; }

    /// <summary>The current locale code.</summary>
    public static string locale { get => runState.Value.locale; set => runState.Value.locale = value; }

    sealed class RunState
    {
        public Dictionary<string, string> data = new(StringComparer.Ordinal);
        public string locale = "En";
    }

    // The table of the run's locale.
    static readonly RunSlot<RunState> runState = new(() => new RunState());

    /// <summary>The supported locale codes; index 2 ("En") is the fallback.</summary>
    public static readonly string[] locales =
        ["Kr", "De", "En", "Es", "Fr", "Id", "In", "It", "Ja", "Pt", "Ru", "Th", "Tr", "Vi", "Zh", "Tw"];

    /// <summary>The resource name of a locale's table.</summary>
    public static string TableName(string localeCode) => TablePrefix + localeCode;

    /// <summary>
    /// The text of <paramref name="key"/>, or <paramref name="key"/> itself when the table has
    /// no such key (server texts may be a key or already a text); null gives "".
    /// </summary>
    public static string GetData(string? key)
    {
        if (key is null) return "";
        if (string.Equals(key, OperatorName, StringComparison.Ordinal)) return data["admin"];
        return data.TryGetValue(key, out var text) ? text : key;
    }

    public static string GetMixData(string key, string value) => GetData(key) + value;

    /// <summary>Loads the table of <paramref name="localeCode"/>, makes it current and saves the choice.</summary>
    public static void SetLanguage(string localeCode)
    {
        data.Clear();
        data = CSVReaderD.Read(TableName(localeCode));
        locale = localeCode;
        SaveLocale();
    }

    public static void SaveLocale()
    {
        locale ??= locales[2];
        GameContext.Preferences.SetString(LocalePreferenceKey, locale);
    }

    /// <summary>Chooses the locale at start (stored choice, else the device language) and loads it.</summary>
    public static void LoadLocale()
    {
        var stored = GetLocale();
        if (stored.Length == 0 || Array.IndexOf(locales, stored) < 0)
        {
            locale = Util.GetLocaleCode();
            SaveLocale();
        }
        else
        {
            locale = stored;
        }
        SetLanguage(locale);
    }

    /// <summary>The stored locale code; "" when none was ever saved.</summary>
    public static string GetLocale() => GameContext.Preferences.GetString(LocalePreferenceKey, "");

    public static void ChangeLocale()
    {
        SetLanguage(locale);
        GameContext.Preferences.SetString(LocalePreferenceKey, locale);
    }
}
