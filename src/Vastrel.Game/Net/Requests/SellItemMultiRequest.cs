using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>A sale of every unworn item of a grade: the whole new bag, the grade, how many went, what they fetched, the money after.</summary>
public sealed record SellItemMultiReply(int[][] Bag, int Grade, int Count, int SellCost, int Penny);

/// <summary>"sellItemMulti.php": sells the unworn equipment of one grade; the server decides which items that is.</summary>
public sealed class SellItemMultiRequest(int grade) : ServerRequest<SellItemMultiReply>
{
    public override string Page => GameData.SELL_ITEM_MULTI_URL;

    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("grade", grade).Add("Session", me.Session);

    public override SellItemMultiReply Read(ReplyReader r)
    {
        int g = r.Int("grade");
        if (g is < 1 or > 7) throw new ReplyFormatException($"\"grade\" is no grade: {g}");
        return new(r.Bag(), g, r.Int("count"), r.Int("sellCost"), r.Int("penny"));
    }
}
