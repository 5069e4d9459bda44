using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "battleList.php": fields "id" (the viewer; not needed), "type", "page". Every stored battle,
/// newest first, ten a page; a page below 1 or past the last is empty. Anyone may look.
/// </summary>
public sealed class BattleListPage : IPage
{
    public string Name => "battleList.php";
    public PageAccess Access => PageAccess.Read;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        SocialReplies.ReadListType(form);
        int page = form.Int("page", int.MinValue, int.MaxValue);
        long total = await ctx.Data.CountBattlePlacesAsync().ConfigureAwait(false);
        var battles = page < 1 ? [] : await ctx.Data
            .RecentBattlesAsync(SocialReplies.Skip(page, SocialRules.BattlePageSize), SocialRules.BattlePageSize).ConfigureAwait(false);
        return SocialReplies.Battles(page, total, battles, ctx);
    }
}
