using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>A friends-list reply: the entries, or none with <see cref="NotFound"/> when the server sent "0".</summary>
public sealed record FriendsReply(FriendEntry[] Friends, bool NotFound, int? Count)
{
    public const int Limit = 20;

    public static FriendsReply Read(ReplyReader r)
    {
        var list = r.Text("fList", "0");
        int? count = r.Has("friendsCount") ? r.Int("friendsCount") : null;
        return new FriendsReply(FriendList.Parse(list, Limit), list == "0", count);
    }
}

/// <summary>"friendList.php": the player's friends.</summary>
public sealed class FriendListRequest : ServerRequest<FriendsReply>
{
    public override string Page => GameData.FRIEND_LIST_URL;
    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("Session", me.Session);
    public override FriendsReply Read(ReplyReader reply) => FriendsReply.Read(reply);
}
