using System.Globalization;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "battleLog.php": field "bCode". Anyone may watch any battle, so there is no session. Replies
/// "bCode", "battleMode" and "bLog"; a code that names no stored battle (or is no number) is
/// "server_error_battle_not_found".
/// </summary>
public sealed class BattleLogPage : IPage
{
    public string Name => "battleLog.php";
    public PageAccess Access => PageAccess.Read;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var text = form.Text("bCode")?.Trim();
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long code)) throw new Refusal(ErrorKeys.BattleNotFound);
        var battle = await ctx.Data.FindBattleAsync(code).ConfigureAwait(false) ?? throw new Refusal(ErrorKeys.BattleNotFound);
        return Reply.Ok().Add("bCode", battle.Code).Add("battleMode", battle.Mode).Add("bLog", battle.Log);
    }
}
