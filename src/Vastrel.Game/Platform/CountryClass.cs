using System.Globalization;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Platform;

/// <summary>
/// The device's country code, sent with a new hero. A desktop has no phone-network country, so the
/// region of the system culture stands in for it.
/// </summary>
public static class CountryClass
{
    /// <summary>The code every unusable answer falls back to.</summary>
    public const string DefaultCountryCode = "US";

    static readonly RunSlot<Func<string?>> providerSlot = new(() => FromSystemRegion);
    static Func<string?> provider { get => providerSlot.Value; set => providerSlot.Value = value; }

    /// <summary>Where the raw code comes from; tests put a fixed answer here.</summary>
    public static Func<string?> Provider
    {
        get => provider;
        set => provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The upper-case two-letter region code ("KR"), or "US" when the region is unknown.</summary>
    public static string GetCountryCode()
    {
        string? raw;
        try { raw = provider(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or CultureNotFoundException)
        {
            raw = null;
        }
        return Normalize(raw);
    }

    /// <summary>Puts the system region back as the source.</summary>
    public static void Reset() => provider = FromSystemRegion;

    static string? FromSystemRegion() => RegionInfo.CurrentRegion.TwoLetterISORegionName;

    static string Normalize(string? code)
    {
        code = code?.Trim();
        if (code is not { Length: 2 } || !char.IsAsciiLetter(code[0]) || !char.IsAsciiLetter(code[1]))
            return DefaultCountryCode;
        code = code.ToUpperInvariant();
        // The invariant culture reports the pseudo-region "IV", which no country has.
        return code == "IV" ? DefaultCountryCode : code;
    }
}
