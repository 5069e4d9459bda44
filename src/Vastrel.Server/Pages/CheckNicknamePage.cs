using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "checkNickname.php": field "tryNick". rs=1 with "nick", the nickname exactly as it would be
/// stored, or rs=0 with the reason. The check reserves nothing; creation checks again.
/// </summary>
public sealed class CheckNicknamePage : IPage
{
    public string Name => "checkNickname.php";
    public PageAccess Access => PageAccess.Read;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var check = TextRules.CheckNickname(form.Required("tryNick"));
        if (!check.Ok) throw new Refusal(check.ErrorKey!);
        if (await ctx.Data.IsNicknameTakenAsync(check.Nickname!).ConfigureAwait(false)) throw new Refusal(ErrorKeys.NicknameTaken);
        return Reply.Ok().Add("nick", check.Nickname!);
    }
}
