namespace Vastrel.Server.Storage;

/// <summary>What the village hub's pages add to a request's view of the store.</summary>
public partial interface IGameTransaction
{
    /// <summary>Writes the hero's money and gold (both at least 0).</summary>
    Task SetWalletAsync(string heroId, int penny, int gold);

    Task<CouponRecord?> FindCouponAsync(string code);
    /// <summary>Adds a coupon; false (and nothing written) when the code exists.</summary>
    Task<bool> TryInsertCouponAsync(CouponRecord coupon);
    /// <summary>Every coupon, by code.</summary>
    Task<IReadOnlyList<CouponRecord>> CouponsAsync();
    /// <summary>Records that the hero redeemed the coupon; false when it already had.</summary>
    Task<bool> TryRedeemCouponAsync(string code, string heroId, DateTimeOffset at);
    Task<int> CountRedemptionsAsync(string code);
}
