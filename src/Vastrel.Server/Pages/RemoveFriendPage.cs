using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "removeFriend.php": fields "id", "removeId" and "Session" (the client's form lacks the session;
/// it changes the player's stored list, so it is checked as for "addFriend.php"). Takes
/// "removeId" off the list; one not on it is "server_error_not_on_friend_list". Replies the whole
/// new list, "fList" and "friendsCount", in the friend list's format ("0" when it is empty).
/// </summary>
public sealed class RemoveFriendPage : IPage
{
    public string Name => "removeFriend.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        var removeId = form.Required("removeId");
        if (!TextRules.IsValidAccountId(removeId) || !await ctx.Data.RemoveFriendAsync(hero.Id, removeId).ConfigureAwait(false))
            throw new Refusal(ErrorKeys.NotOnFriendList);
        var list = await ctx.Data.FriendsAsync(hero.Id, GameRules.FriendLimit).ConfigureAwait(false);
        return Reply.Ok().Add("fList", FriendListPage.FriendList(list)).Add("friendsCount", list.Count);
    }
}
