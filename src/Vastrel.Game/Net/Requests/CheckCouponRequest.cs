using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>
/// A redeemed coupon: the money after it, the bag slot a reward item went to, if any, and the
/// presents waiting in the postbox, when the reward went there.
/// </summary>
public sealed record CouponReply(int? Penny, int? Gold, SlotUpdate? Slot, int? PresentCount = null);

/// <summary>"checkCoupon.php": redeems a gift code.</summary>
public sealed class CheckCouponRequest(string couponCode) : ServerRequest<CouponReply>
{
    public override string Page => GameData.GIFT_COUPON_URL;

    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("Session", me.Session).Add("coupon_code", couponCode);

    public override CouponReply Read(ReplyReader r) => new(
        r.Has("penny") ? r.Int("penny") : null,
        r.Has("gold") ? r.Int("gold") : null,
        r.Has("slotNumber") ? WearItemRequest.Slot(r, "slotNumber", "slotData") : null,
        r.Has("presentCount") ? r.Int("presentCount") : null);
}
