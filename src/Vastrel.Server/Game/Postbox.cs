using System.Globalization;
using System.Text;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Game;

/// <summary>
/// The postbox (docs/game-rules.md, "The postbox"): gifts kept for a hero until it receives them.
/// A gift is a gold bundle (consumable 9), a money bundle (consumable 10) or an item, written as
/// an item string.
/// </summary>
public static class Postbox
{
    /// <summary>The game's own gifts (attendance, coupons, the operator) come from "0", named by the "admin" key ("Game Master").</summary>
    public const string SystemSenderId = "0", SystemSenderName = "admin";

    /// <summary>Message keys of the game's own gifts; the client shows their text.</summary>
    public const string AttendanceMessage = "gift_attendance", CouponMessage = "gift_coupon", BagFullMessage = "gift_bag_full";

    /// <summary>Message keys of the store's gifts: a gold pack's bonus chests, premium goods, a watched video's reward.</summary>
    public const string GoldBonusMessage = "gift_gold_bonus", PremiumMessage = "gift_premium", AdRewardMessage = "gift_ad_reward";

    /// <summary>Message key of the heroic chests a shadow win brings.</summary>
    public const string ShadowWinMessage = "gift_shadow_win";

    /// <summary>Gifts one list reply carries, the oldest first.</summary>
    public const int ListLimit = 100;

    /// <summary>The most gold or money one gift may hold.</summary>
    public const int MaxBundle = 100_000_000;

    /// <summary>The longest message the operator may write, in text elements.</summary>
    public const int MessageMaxLength = 200;

    public const int GoldBundle = 9, MoneyBundle = 10;

    public static ItemRecord Gold(int amount) => ItemRecord.Stack(ItemKind.Consumable, GoldBundle, amount);
    public static ItemRecord Money(int amount) => ItemRecord.Stack(ItemKind.Consumable, MoneyBundle, amount);

    public static bool IsGold(ItemRecord item) => item is { Kind: ItemKind.Consumable, Type: GoldBundle };
    public static bool IsMoney(ItemRecord item) => item is { Kind: ItemKind.Consumable, Type: MoneyBundle };

    /// <summary>
    /// What a gift may hold: a gold or money bundle of 1 to 100,000,000, or an item within the
    /// game's tables and stack caps (never worn); null for anything else, the empty consumable 11
    /// included.
    /// </summary>
    public static ItemRecord? ReadGift(string? text)
    {
        var item = ItemStringReader.TryRead(text);
        if (item is null || item is { Kind: ItemKind.Consumable, Type: 11 }) return null;
        if ((IsGold(item) || IsMoney(item)) && item.Amount > MaxBundle) return null;
        return item with { IsWorn = false };
    }

    /// <summary>
    /// The operator's message as it is kept: trimmed; 1 to 200 text elements; no control
    /// characters and no '&amp;' or '=' (they would break the list reply). Null when unusable.
    /// </summary>
    public static string? CleanMessage(string? raw)
    {
        string text;
        try
        {
            text = (raw ?? "").Trim().Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return null;
        }
        if (text.Length == 0 || !Reply.IsSafe(text) || text.Any(char.IsControl)) return null;
        return new StringInfo(text).LengthInTextElements <= MessageMaxLength ? text : null;
    }

    /// <summary>A gift from the game itself, as the store keeps it.</summary>
    public static PresentRecord SystemGift(string heroId, ItemRecord item, string message, DateTimeOffset now) =>
        new(0, heroId, SystemSenderId, SystemSenderName, message, ItemStrings.Write(item with { IsWorn = false }), now);

    /// <summary>Puts a gift from the game in the hero's postbox; returns its index.</summary>
    public static Task<long> SendAsync(IGameTransaction tx, string heroId, ItemRecord item, string message, DateTimeOffset now) =>
        tx.InsertPresentAsync(SystemGift(heroId, item, message, now));
}
