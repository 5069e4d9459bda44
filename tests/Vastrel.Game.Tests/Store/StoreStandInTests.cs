/*
 * Checks the shop's price texts and the reading of a purchase receipt, calling static methods
 * directly with no host or server. Prices go from a country to its currency, then to each
 * catalogue entry's amount, then to text in the player's locale. The catalogue is also held
 * against the parallel arrays of GoldItemManager, and receipts go through DesktopStore and back.
 */
using Vastrel.Game.Foundation;
using Vastrel.Game.Platform;
using Vastrel.Game.Store;

namespace Vastrel.Game.Tests.Store;

/// <summary>What the desktop store says of its products, and how the gold tab reads a store's receipt.</summary>
public sealed class StoreStandInTests
{
    /// <summary>
    /// Turns no-break and narrow no-break spaces into ordinary ones, so the expected texts can be
    /// typed with plain spaces.
    /// </summary>
    static string Plain(string s) => s.Replace('\u00A0', ' ').Replace('\u202F', ' ');

    /// <summary>
    /// Country picks the currency and locale only the notation: De with US gives "0,99 $", dollars
    /// with a German comma and a trailing sign. NZ gives dollars too.
    /// </summary>
    [Theory]
    [InlineData("En", "US", "$0.99", "$49.99")]
    [InlineData("Kr", "KR", "₩1,100", "₩55,000")]
    [InlineData("De", "DE", "1,09 €", "54,99 €")]
    [InlineData("Fr", "FR", "1,09 €", "54,99 €")]
    [InlineData("Ja", "JP", "￥160", "￥8,000")]
    [InlineData("Pt", "BR", "R$ 5,90", "R$ 274,90")]
    [InlineData("De", "US", "0,99 $", "49,99 $")]
    [InlineData("En", "KR", "₩1,100", "₩55,000")]
    [InlineData("En", "NZ", "$0.99", "$49.99")]
    public void Prices_are_the_accounts_currency_written_the_players_way(string locale, string country, string smallest, string largest)
    {
        var currency = StoreCatalogue.CurrencyOf(country);
        var prices = StoreCatalogue.Entries.Select(e => Plain(StoreCatalogue.PriceText(e.Prices[currency], currency, locale))).ToList();
        // First and last follow catalogue order, so the entries must run from smallest to largest.
        Assert.Equal((smallest, largest), (prices[0], prices[^1]));
    }

    [Fact]
    public void Every_locale_and_currency_has_five_prices()
    {
        foreach (var locale in Language.locales)
            foreach (var country in new[] { "KR", "US", "DE", "GB", "JP", "CN", "TW", "TH", "RU", "IN", "VN", "TR", "BR", "ID" })
            {
                var currency = StoreCatalogue.CurrencyOf(country);
                var prices = StoreCatalogue.Entries.Select(e => StoreCatalogue.PriceText(e.Prices[currency], currency, locale)).ToList();
                // Compares the finished texts, so two prices that rounding made read alike would
                // fail here.
                Assert.Equal(5, prices.Distinct().Count());
                Assert.All(prices, p => Assert.Matches(@"\d", p));
            }
        // These comparisons are by position: reordering one side alone fails even if the values
        // are the same.
        Assert.Equal(GoldItemManager.productIds, StoreCatalogue.Entries.Select(e => e.ProductId));
        Assert.Equal(GoldItemManager.goldPrice, StoreCatalogue.Entries.Select(e => e.Gold));
        Assert.Equal(GoldItemManager.realPrice.Select(p => (decimal)p), StoreCatalogue.Entries.Select(e => e.Prices["KRW"]));
    }

    [Fact]
    public void A_receipt_is_read_whole_or_not_at_all()
    {
        var purchase = new StorePurchase("VS.1234-5678-9ABC-DEF01", GoldItemManager.productId3, "{\"orderId\":\"VS.1234\"}", "c2ln", "{\"productId\":\"x\"}");
        var parts = GoldItemManager.ReadReceipt(DesktopStore.Receipt(purchase));
        Assert.Equal(new ReceiptParts(DesktopStore.StoreName, purchase.OrderId, purchase.Json, purchase.Signature, purchase.SkuDetails), parts);

        // Anything missing or unreadable: no report at all.
        foreach (var broken in new[]
        {
            "", "not json", "[]", "{\"Store\":\"S\",\"TransactionID\":\"T\"}", "{\"Store\":\"S\",\"TransactionID\":\"T\",\"Payload\":\"not json\"}",
            "{\"Store\":\"S\",\"TransactionID\":\"T\",\"Payload\":\"{\\\"json\\\":\\\"x\\\",\\\"signature\\\":\\\"y\\\"}\"}",
            "{\"Store\":1,\"TransactionID\":\"T\",\"Payload\":\"{}\"}",
        })
            Assert.Null(GoldItemManager.ReadReceipt(broken));
    }
}
