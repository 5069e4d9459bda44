using System.Globalization;

namespace Vastrel.Game.Platform;

/// <summary>A product the store sells, with its price in each currency (the store's price tiers).</summary>
public sealed record CatalogueEntry(string ProductId, int Gold, IReadOnlyDictionary<string, decimal> Prices);

/// <summary>
/// The store's side of the gold packs: what each one is and what it costs in the player's
/// currency, and how the store writes that price in the player's language. The currency follows
/// the store account's country (the device's), the way a platform store prices its products.
/// </summary>
public static class StoreCatalogue
{
    // The five packs' prices in each currency, smallest pack first.
    static readonly Dictionary<string, decimal[]> Tiers = new(StringComparer.Ordinal)
    {
        ["KRW"] = [1100, 3300, 11000, 33000, 55000],
        ["USD"] = [0.99m, 2.99m, 9.99m, 29.99m, 49.99m],
        ["EUR"] = [1.09m, 3.29m, 10.99m, 32.99m, 54.99m],
        ["GBP"] = [0.99m, 2.99m, 8.99m, 26.99m, 44.99m],
        ["JPY"] = [160, 480, 1600, 4800, 8000],
        ["CNY"] = [6, 18, 68, 198, 328],
        ["TWD"] = [30, 90, 300, 990, 1690],
        ["THB"] = [35, 99, 349, 1050, 1750],
        ["RUB"] = [89, 279, 899, 2690, 4490],
        ["INR"] = [79, 249, 799, 2499, 3999],
        ["VND"] = [22000, 69000, 229000, 699000, 1149000],
        ["TRY"] = [34.99m, 99.99m, 349.99m, 999.99m, 1699.99m],
        ["BRL"] = [5.90m, 17.90m, 54.90m, 164.90m, 274.90m],
        ["IDR"] = [15000, 45000, 149000, 449000, 749000],
    };

    static readonly string[] Ids =
        ["vastrel_onward.gold.100", "vastrel_onward.gold.330", "vastrel_onward.gold.1300", "vastrel_onward.gold.4000", "vastrel_onward.gold.8000"];
    static readonly int[] Gold = [100, 330, 1300, 4000, 8000];

    /// <summary>What the store sells, in the order of its product list.</summary>
    public static readonly IReadOnlyList<CatalogueEntry> Entries = Ids.Select((id, i) =>
        new CatalogueEntry(id, Gold[i], Tiers.ToDictionary(t => t.Key, t => t.Value[i], StringComparer.Ordinal))).ToArray();

    public static CatalogueEntry? Find(string productId) => Entries.FirstOrDefault(e => e.ProductId == productId);

    static readonly string[] Euro = ["DE", "ES", "FR", "IT", "AT", "NL", "BE", "PT", "IE", "FI", "GR", "LU", "SK", "SI", "EE", "LV", "LT"];

    /// <summary>The currency a store account of <paramref name="country"/> pays in; US dollars where the store has no price of its own.</summary>
    public static string CurrencyOf(string country) => country switch
    {
        "KR" => "KRW", "JP" => "JPY", "CN" => "CNY", "TW" => "TWD", "TH" => "THB", "RU" => "RUB", "IN" => "INR", "VN" => "VND",
        "TR" => "TRY", "BR" => "BRL", "ID" => "IDR", "GB" => "GBP",
        _ when Euro.Contains(country) => "EUR",
        _ => "USD",
    };

    /// <summary>The culture the game's locale codes are written in.</summary>
    public static CultureInfo CultureOf(string locale) => CultureInfo.GetCultureInfo(locale switch
    {
        "Kr" => "ko-KR", "De" => "de-DE", "Es" => "es-ES", "Fr" => "fr-FR", "Id" => "id-ID", "In" => "hi-IN", "It" => "it-IT",
        "Ja" => "ja-JP", "Pt" => "pt-BR", "Ru" => "ru-RU", "Th" => "th-TH", "Tr" => "tr-TR", "Vi" => "vi-VN", "Zh" => "zh-CN",
        "Tw" => "zh-TW", _ => "en-US",
    });

    // The culture whose symbol a currency is written with.
    static string HomeOf(string currency) => currency switch
    {
        "KRW" => "ko-KR", "EUR" => "de-DE", "GBP" => "en-GB", "JPY" => "ja-JP", "CNY" => "zh-CN", "TWD" => "zh-TW", "THB" => "th-TH",
        "RUB" => "ru-RU", "INR" => "hi-IN", "VND" => "vi-VN", "TRY" => "tr-TR", "BRL" => "pt-BR", "IDR" => "id-ID", _ => "en-US",
    };

    /// <summary>Currencies priced in whole units.</summary>
    static bool Whole(string currency) => currency is "KRW" or "JPY" or "VND" or "IDR" or "CNY" or "TWD" or "THB" or "RUB" or "INR";

    /// <summary>
    /// A price as the store writes it for a player of <paramref name="locale"/>: the locale's number
    /// and currency pattern with the currency's own symbol ("$0.99", "₩1,100", "0,99 $").
    /// </summary>
    public static string PriceText(decimal price, string currency, string locale)
    {
        var culture = CultureOf(locale);
        var format = (NumberFormatInfo)culture.NumberFormat.Clone();
        format.CurrencySymbol = CultureInfo.GetCultureInfo(HomeOf(currency)).NumberFormat.CurrencySymbol;
        format.CurrencyDecimalDigits = Whole(currency) ? 0 : 2;
        return price.ToString("C", format);
    }

    /// <summary>The pack's gold as the store describes it in <paramref name="locale"/> ("1,300").</summary>
    public static string Description(int gold, string locale) => gold.ToString("N0", CultureOf(locale));
}
