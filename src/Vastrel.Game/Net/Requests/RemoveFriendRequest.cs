using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>"removeFriend.php": removes <paramref name="removeId"/>; the reply is the new friends list.</summary>
public sealed class RemoveFriendRequest(string removeId) : ServerRequest<FriendsReply>
{
    public override string Page => GameData.REMOVE_FRIEND_URL;

    // The session proves it is the player, as for adding: the page changes their stored friends.
    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("removeId", removeId).Add("Session", me.Session);

    public override FriendsReply Read(ReplyReader reply) => FriendsReply.Read(reply);
}
