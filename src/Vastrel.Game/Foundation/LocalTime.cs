using System.Globalization;

namespace Vastrel.Game.Foundation;

/// <summary>
/// Times the server sends in UTC ("yyyyMMddHHmmss"), shown on the player's clock and in the
/// calendar and order of the player's language.
/// </summary>
public static class LocalTime
{
    static readonly RunSlot<TimeZoneInfo> zone = new(() => TimeZoneInfo.Local);

    /// <summary>The player's time zone; tests set one to check the conversion.</summary>
    public static TimeZoneInfo Zone
    {
        get => zone.Value;
        set => zone.Value = value ?? TimeZoneInfo.Local;
    }

    /// <summary>The culture whose date and time patterns a locale code's players read.</summary>
    public static CultureInfo CultureOf(string localeCode) => CultureInfo.GetCultureInfo(localeCode switch
    {
        "Kr" => "ko-KR",
        "De" => "de-DE",
        "Es" => "es-ES",
        "Fr" => "fr-FR",
        "Id" => "id-ID",
        "In" => "hi-IN",
        "It" => "it-IT",
        "Ja" => "ja-JP",
        "Pt" => "pt-BR",
        "Ru" => "ru-RU",
        "Th" => "th-TH",
        "Tr" => "tr-TR",
        "Vi" => "vi-VN",
        "Zh" => "zh-CN",
        "Tw" => "zh-TW",
        _ => "en-US",
    });

    /// <summary>Reads a 14-digit UTC time; false for anything else.</summary>
    public static bool TryParseUtc(string? text, out DateTime utc) =>
        DateTime.TryParseExact(text, "yyyyMMddHHmmss", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);

    /// <summary>A UTC time as the player's short date and time, in the current locale.</summary>
    public static string Format(DateTime utc)
    {
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), Zone);
        // Some cultures keep "9:00" and "AM" together with a narrow no-break space, which not every
        // font has; a plain no-break space keeps them together too.
        return local.ToString("g", CultureOf(Language.locale)).Replace('\u202F', '\u00A0');
    }
}
