namespace Vastrel.Server.Storage;

/// <summary>What the store's pages add to a request's view of the store: credited purchases and the ad cool-down.</summary>
public partial interface IGameTransaction
{
    Task<GoldPurchaseRecord?> FindGoldPurchaseAsync(string transactionId);

    /// <summary>Records a credited purchase; false, and nothing written, when its transaction id is recorded already.</summary>
    Task<bool> TryInsertGoldPurchaseAsync(GoldPurchaseRecord purchase);

    /// <summary>The hero's credited purchases, oldest first.</summary>
    Task<IReadOnlyList<GoldPurchaseRecord>> GoldPurchasesOfAsync(string heroId);

    /// <summary>When the hero's next ad reward becomes available; null for now.</summary>
    Task SetRewardDateAsync(string heroId, DateTimeOffset? at);
}
