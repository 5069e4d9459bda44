using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>A credited gold purchase: the gold now, the server's message (a key) and the gifts waiting in the postbox.</summary>
public sealed record GoldReply(int Gold, string Message, int? PresentCount);

/// <summary>
/// "requestGold.php": reports a store purchase with the parts of its receipt the server checks: the
/// signed purchase data, its signature, the product's details and the store's name.
/// </summary>
public sealed class RequestGoldRequest(string receipt, string signature, string skuDetails, string store) : ServerRequest<GoldReply>
{
    public override string Page => GameData.REQUEST_GOLD_URL;

    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("Session", me.Session)
        .Add("s_receipt", receipt).Add("s_signature", signature).Add("skuDetails", skuDetails).Add("store", store);

    public override GoldReply Read(ReplyReader r) => new(r.Int("gold"), r.Text("message", ""), r.Has("presentCount") ? r.Int("presentCount") : null);
}
