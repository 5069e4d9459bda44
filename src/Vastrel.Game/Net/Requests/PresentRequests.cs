using System.Globalization;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>One gift waiting in the postbox: its index, the gift as an item string, the sender and the message (each may be a localization key).</summary>
public readonly record struct PresentEntry(string Idx, string Data, string SenderId, string SenderName, string Message);

/// <summary>The gifts listed, highest index first, how many the reply lists, and how many wait in all (the server may list fewer).</summary>
public sealed record PresentListReply(int PresentCount, PresentEntry[] Presents, int WaitingCount)
{
    /// <summary>The most gifts read from one reply.</summary>
    public const int MaxPresents = 200;

    public static PresentListReply Read(ReplyReader r)
    {
        int count = r.Int("presentCount");
        if (count < 0) throw new ReplyFormatException("\"presentCount\" is negative");
        int shown = Math.Min(count, MaxPresents);
        var list = new PresentEntry[shown];
        // Highest index first: the newest gift sits on top.
        for (int n = shown, k = 0; n >= 1; n--, k++)
        {
            var i = n.ToString(CultureInfo.InvariantCulture);
            var data = r.Text("presentData" + i);
            ReplyReader.ParseItem(data, "presentData" + i);
            list[k] = new PresentEntry(r.Text("presentIdx" + i), data, r.Text("presentSenderId" + i, ""),
                r.Text("presentSenderName" + i, ""), r.Text("message" + i, ""));
        }
        return new PresentListReply(count, list, Math.Max(count, r.Int("waitingCount", count)));
    }
}

/// <summary>"getPresentList.php": the player's gifts.</summary>
public sealed class GetPresentListRequest : ServerRequest<PresentListReply>
{
    public override string Page => GameData.GET_PRESENT_LIST_URL;
    public override RsRule Rule => RsRule.ExactlyOne;
    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("Session", me.Session);
    public override PresentListReply Read(ReplyReader reply) => PresentListReply.Read(reply);
}

/// <summary>
/// What a received gift became: gold (type 1), money (type 2), a bag slot (type 3), or a type the
/// client does not know; and the gifts still waiting, when the server says.
/// </summary>
public sealed record PresentReply(string Type, int Gold, int ReceivedGold, int Penny, int ReceivedPenny, SlotUpdate? Slot, int? PresentCount = null)
{
    public const string GoldType = "1", PennyType = "2", ItemType = "3";
}

/// <summary>"getPresent.php": hands one gift over, exactly once.</summary>
public sealed class GetPresentRequest(string presentIdx) : ServerRequest<PresentReply>
{
    public override string Page => GameData.GET_PRESENT_URL;
    public override RsRule Rule => RsRule.ExactlyOne;

    // The session proves it is the player: a receipt changes their money or bag.
    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("Session", me.Session).Add("presentIdx", presentIdx);

    public override PresentReply Read(ReplyReader r)
    {
        var type = r.Text("type", "");
        int? left = r.Has("presentCount") ? r.Int("presentCount") : null;
        return type switch
        {
            PresentReply.GoldType => new(type, r.Int("gold"), r.Int("recieveGold"), 0, 0, null, left),
            PresentReply.PennyType => new(type, 0, 0, r.Int("penny"), r.Int("recievePenny"), null, left),
            PresentReply.ItemType => new(type, 0, 0, 0, 0, WearItemRequest.Slot(r, "slotNumber", "slotData"), left),
            _ => new(type, 0, 0, 0, 0, null, left),
        };
    }
}
