namespace Vastrel.Server.Protocol;

/// <summary>Refusal reasons: localization keys that every locale of the client translates.</summary>
public static class ErrorKeys
{
    public const string BadRequest = "server_error_bad_request";
    public const string Session = "server_error_session";
    public const string UnknownHero = "server_error_unknown_hero";
    public const string NicknameTaken = "server_error_nickname_taken";
    public const string NicknameInvalid = "server_error_nickname_invalid";
    public const string NicknameLength = "server_error_nickname_length";
    public const string Account = "server_error_account";
    public const string NotAllowed = "server_error_not_allowed";
    public const string Busy = "server_error_busy";
    public const string Internal = "server_error_internal";
    /// <summary>The server cannot save anything right now (its disk is full or its database read-only).</summary>
    public const string Storage = "server_error_storage";
    public const string NotEnoughMoney = "server_error_not_enough_money";
    public const string NotEnoughGold = "server_error_not_enough_gold";
    public const string BagFull = "server_error_bag_full";
    public const string ItemNotFound = "server_error_item_not_found";
    public const string Self = "server_error_self";
    public const string AlreadyFriend = "server_error_already_friend";
    public const string FriendLimit = "server_error_friend_limit";
    public const string CouponInvalid = "server_error_coupon_invalid";
    public const string CouponUsed = "server_error_coupon_used";
    public const string CouponExpired = "server_error_coupon_expired";
    public const string Durability = "server_error_durability";
    public const string ChallengeLimit = "server_error_challenge_limit";
    public const string OutOfRange = "server_error_out_of_range";
    public const string NotFriend = "server_error_not_friend";
    public const string NoRevenge = "server_error_no_revenge";
    public const string BattleNotFound = "server_error_battle_not_found";
    /// <summary>A name search found no hero (also for text that no name can begin with).</summary>
    public const string NameNotFound = "server_error_name_not_found";
    /// <summary>The gift is not (or no longer) waiting in this player's postbox.</summary>
    public const string PresentNotFound = "server_error_present_not_found";
    /// <summary>Removing a hero who is not on the player's friend list.</summary>
    public const string NotOnFriendList = "server_error_not_on_friend_list";
    /// <summary>Too many accounts or heroes were made from the request's address within the hour or the day.</summary>
    public const string CreationLimit = "server_error_creation_limit";

    /// <summary>The body of an HTTP 429 answer (too many requests); the client shows its own text for the status.</summary>
    public const string RateLimited = "error_rate_limited";
    /// <summary>A dig sooner than the mine's delay after the last one.</summary>
    public const string MiningDelay = "server_error_mining_delay";
    /// <summary>A shadow battle without a shadow warrior the mine offered and that still waits.</summary>
    public const string NoShadow = "server_error_no_shadow";
    public const string Sealed = "server_error_sealed";
    public const string NotEnoughPotions = "server_error_not_enough_potions";
    public const string NotForSale = "server_error_not_for_sale";
    public const string DurabilityFull = "server_error_durability_full";
    /// <summary>Only a normal item can be the main item of a combination.</summary>
    public const string NotCombinable = "server_error_not_combinable";
    /// <summary>A premium code the shop does not sell (outside 1..17, the two potions) or sent with the other kind.</summary>
    public const string PremiumItem = "server_error_premium_item";
    /// <summary>A purchase receipt whose signature does not check out, that was changed after signing, or that is empty or no purchase.</summary>
    public const string ReceiptInvalid = "server_error_receipt_invalid";
    /// <summary>A signed purchase of something that is not one of the gold packs.</summary>
    public const string ReceiptProduct = "server_error_receipt_product";
    /// <summary>A receipt bought for another hero (or already credited to one).</summary>
    public const string ReceiptOtherHero = "server_error_receipt_other_hero";
    /// <summary>The server has no store key to check receipts with; the purchase stays with the client until it has.</summary>
    public const string StoreUnavailable = "server_error_store_unavailable";
    /// <summary>An ad reward asked for before the cool-down has passed.</summary>
    public const string RewardCooldown = "server_error_reward_cooldown";
}
