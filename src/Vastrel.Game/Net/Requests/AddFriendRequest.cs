using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>"addFriend.php": adds <paramref name="addId"/>; the reply is the new friends list.</summary>
public sealed class AddFriendRequest(string addId) : ServerRequest<FriendsReply>
{
    public override string Page => GameData.ADD_FRIEND_URL;

    // The session proves it is the player: the page changes their stored friends.
    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("addId", addId).Add("Session", me.Session);

    public override FriendsReply Read(ReplyReader reply) => FriendsReply.Read(reply);
}
