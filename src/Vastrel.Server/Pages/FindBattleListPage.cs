using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "findBattleList.php": fields "id" (the hero whose battles to list), "type", "page". The hero's
/// battles as attacker or defender (its shadow battles included), newest first, ten a page, written
/// as "battleList.php" writes them. Anyone may look.
/// </summary>
public sealed class FindBattleListPage : IPage
{
    public string Name => "findBattleList.php";
    public PageAccess Access => PageAccess.Read;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var id = form.Required("id");
        if (!TextRules.IsValidAccountId(id)) throw new Refusal(ErrorKeys.BadRequest);
        SocialReplies.ReadListType(form);
        int page = form.Int("page", int.MinValue, int.MaxValue);
        if (await ctx.Data.FindHeroAsync(id).ConfigureAwait(false) is null) throw new Refusal(ErrorKeys.UnknownHero);
        long total = await ctx.Data.CountHeroBattlesAsync(id, withShadow: true).ConfigureAwait(false);
        long skip = SocialReplies.Skip(page, SocialRules.BattlePageSize);
        var battles = page < 1 || skip >= total ? [] : await ctx.Data
            .HeroBattlesAsync(id, skip, SocialRules.BattlePageSize, withShadow: true).ConfigureAwait(false);
        return SocialReplies.Battles(page, total, battles, ctx);
    }
}
