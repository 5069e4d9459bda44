using System.Globalization;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Game;

/// <summary>
/// What a coupon gives, in the operator's notation: "penny:5000", "gold:100", or "item:" followed
/// by an item string ("item:E|1|50", "item:W|1|2|1|7|0|1|0|0|0|0|0|0|0|0").
/// </summary>
public sealed record CouponReward(int Penny, int Gold, ItemRecord? Item)
{
    public const int MaxAmount = 100_000_000;

    public static CouponReward? TryParse(string? text)
    {
        if (text is null) return null;
        int colon = text.IndexOf(':');
        if (colon <= 0) return null;
        var (what, value) = (text[..colon].Trim().ToLowerInvariant(), text[(colon + 1)..].Trim());
        if (what is "penny" or "gold")
        {
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n is < 1 or > MaxAmount) return null;
            return what == "penny" ? new CouponReward(n, 0, null) : new CouponReward(0, n, null);
        }
        if (what != "item") return null;
        var item = ItemStringReader.TryRead(value);
        // Money and gold bundles are given as money and gold, not as bag items.
        if (item is null || item is { Kind: ItemKind.Consumable, Type: 9 or 10 or 11 }) return null;
        return new CouponReward(0, 0, item with { IsWorn = false });
    }

    /// <summary>The reward as the postbox keeps it: a money or gold bundle, or the item.</summary>
    public ItemRecord ToGift() => Item ?? (Penny > 0 ? Postbox.Money(Penny) : Postbox.Gold(Gold));

    public override string ToString() =>
        Item is not null ? "item:" + ItemStrings.Write(Item) : Penny > 0 ? $"penny:{Penny}" : $"gold:{Gold}";
}
