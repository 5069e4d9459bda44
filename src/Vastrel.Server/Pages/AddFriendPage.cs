using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "addFriend.php": fields "id", "addId" and "Session". Adds the hero "addId" to the player's
/// friends: not the player itself, not twice, at most 20. Replies the whole new list, "fList" and
/// "friendsCount", in the friend list's format.
/// </summary>
public sealed class AddFriendPage : IPage
{
    public string Name => "addFriend.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        var addId = form.Required("addId");
        if (!TextRules.IsValidAccountId(addId)) throw new Refusal(ErrorKeys.UnknownHero);
        if (addId == hero.Id) throw new Refusal(ErrorKeys.Self);
        if (await ctx.Data.FindHeroAsync(addId).ConfigureAwait(false) is null) throw new Refusal(ErrorKeys.UnknownHero);
        var friends = await ctx.Data.FriendsAsync(hero.Id, int.MaxValue).ConfigureAwait(false);
        if (friends.Any(f => f.Id == addId)) throw new Refusal(ErrorKeys.AlreadyFriend);
        if (friends.Count >= GameRules.FriendLimit) throw new Refusal(ErrorKeys.FriendLimit);
        await ctx.Data.AddFriendAsync(hero.Id, addId, ctx.Now).ConfigureAwait(false);
        var list = await ctx.Data.FriendsAsync(hero.Id, GameRules.FriendLimit).ConfigureAwait(false);
        return Reply.Ok().Add("fList", FriendListPage.FriendList(list)).Add("friendsCount", list.Count);
    }
}
