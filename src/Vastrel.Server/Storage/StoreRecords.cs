namespace Vastrel.Server.Storage;

/// <summary>
/// A platform-store purchase whose gold was credited: the store's transaction id (credited once,
/// ever), the hero it went to, the store and product, and the gold.
/// </summary>
public sealed record GoldPurchaseRecord(string TransactionId, string HeroId, string Store, string ProductId, int Gold, DateTimeOffset Credited);
