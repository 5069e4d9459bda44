using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>A bulk purchase: the whole new bag, the type and number bought, the money left.</summary>
public sealed record BuyItemMultiReply(int[][] Bag, int WType, int Count, int Penny);

/// <summary>"buyItemMulti.php": five new pieces of equipment of one type at once.</summary>
public sealed class BuyItemMultiRequest(int wType) : ServerRequest<BuyItemMultiReply>
{
    /// <summary>How many pieces a bulk purchase buys, and so the free bag slots it needs.</summary>
    public const int Count = 5;

    public override string Page => GameData.BUY_ITEM_MULTI_URL;

    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("wType", wType).Add("Session", me.Session);

    public override BuyItemMultiReply Read(ReplyReader r)
    {
        int type = r.Int("wType");
        if (type is < 1 or > 8) throw new ReplyFormatException($"\"wType\" is no equipment type: {type}");
        return new(r.Bag(), type, r.Int("count"), r.Int("penny"));
    }
}
