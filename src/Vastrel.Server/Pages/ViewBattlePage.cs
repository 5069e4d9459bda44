using System.Globalization;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "viewBattle.php": fields "id" (the viewer) and "battleCode". Counts one view of the battle
/// (the battle lists' "count") and replies "bCode", "battleMode", "bLog" and "count", the views
/// now. A code that names no stored battle is "server_error_battle_not_found". Anyone may watch.
/// </summary>
public sealed class ViewBattlePage : IPage
{
    public string Name => "viewBattle.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var text = form.Text("battleCode")?.Trim();
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long code)) throw new Refusal(ErrorKeys.BattleNotFound);
        int views = await ctx.Data.AddBattleViewAsync(code).ConfigureAwait(false) ?? throw new Refusal(ErrorKeys.BattleNotFound);
        var battle = await ctx.Data.FindBattleAsync(code).ConfigureAwait(false) ?? throw new Refusal(ErrorKeys.BattleNotFound);
        return Reply.Ok().Add("bCode", battle.Code).Add("battleMode", battle.Mode).Add("bLog", battle.Log).Add("count", views);
    }
}
