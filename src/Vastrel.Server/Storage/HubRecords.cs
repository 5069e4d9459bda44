namespace Vastrel.Server.Storage;

/// <summary>
/// A gift coupon: its code (upper case), the reward in the operator's notation
/// (<see cref="Game.CouponReward"/>) and the moment it stops being accepted.
/// </summary>
public sealed record CouponRecord(string Code, string Reward, DateTimeOffset Expires, DateTimeOffset Created);
