using System.Text;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Pages;

/// <summary>
/// "friendList.php": fields "id", "Session"; replies "fList" (entries "id^name^country|", the
/// list ending with '|', or "0" when empty) and "friendsCount".
/// </summary>
public sealed class FriendListPage : IPage
{
    public string Name => "friendList.php";
    public PageAccess Access => PageAccess.Read;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var id = await ctx.RequirePlayerAsync(form).ConfigureAwait(false);
        if (await ctx.Data.FindHeroAsync(id).ConfigureAwait(false) is null) throw new Refusal(ErrorKeys.UnknownHero);
        var friends = await ctx.Data.FriendsAsync(id, GameRules.FriendLimit).ConfigureAwait(false);
        return Reply.Ok().Add("fList", FriendList(friends)).Add("friendsCount", friends.Count);
    }

    /// <summary>The list format shared by every reply that returns friends.</summary>
    internal static string FriendList(IReadOnlyList<FriendEntry> friends)
    {
        if (friends.Count == 0) return "0";
        var sb = new StringBuilder();
        foreach (var f in friends) sb.Append(f.Id).Append('^').Append(f.Nickname).Append('^').Append(f.CountryCode).Append('|');
        return sb.ToString();
    }
}
