using System.Globalization;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "getPresentList.php": fields "id", "Session". The gifts waiting in the postbox, oldest first,
/// at most 100: "presentCount" (how many the reply lists) and, for n = 1 … that, "presentIdx"n
/// (the gift's index, sent back to receive it), "presentData"n (the item string),
/// "presentSenderId"n, "presentSenderName"n and "message"n (the last two a localization key or
/// text). "waitingCount" is every waiting gift, should there be more than the list holds.
/// </summary>
public sealed class GetPresentListPage : IPage
{
    public string Name => "getPresentList.php";
    public PageAccess Access => PageAccess.Read;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        var gifts = await ctx.Data.WaitingPresentsAsync(hero.Id, Postbox.ListLimit).ConfigureAwait(false);
        int waiting = gifts.Count < Postbox.ListLimit ? gifts.Count : await ctx.Data.CountWaitingPresentsAsync(hero.Id).ConfigureAwait(false);
        var reply = Reply.Ok().Add("presentCount", gifts.Count).Add("waitingCount", waiting);
        for (int i = 0; i < gifts.Count; i++)
        {
            var g = gifts[i];
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            reply.Add("presentIdx" + n, g.Idx)
                .Add("presentData" + n, g.Item)
                .Add("presentSenderId" + n, g.SenderId)
                .Add("presentSenderName" + n, g.SenderName)
                .Add("message" + n, g.Message);
        }
        return reply;
    }
}
