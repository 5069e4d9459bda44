using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "dailyEvent.php": fields "id", "Session". The day's attendance check: the first check of a UTC
/// day counts it (one more day of the seven-day cycle) and puts that day's reward and 50 gold in
/// the postbox. Replies "presentCount" (gifts waiting, those included), "recordCheckDays" (days
/// counted in the cycle) and "days" (1 when this check counted the day, else 0). A check finds
/// the day counted by reading; only the first of a day writes, so checks from two devices at
/// once count it once.
/// </summary>
public sealed class DailyEventPage : IPage
{
    public string Name => "dailyEvent.php";
    public PageAccess Access => PageAccess.Read;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        var last = await ctx.Data.FindAttendanceAsync(hero.Id).ConfigureAwait(false);
        var next = Attendance.Next(last, hero.Id, Attendance.Day(ctx.Now));
        int days = last?.Days ?? 0;
        bool counted = false;
        if (next is not null)
        {
            ctx.RequireWrite();
            // Under the write lock nothing counts the day between the read and this; a store without
            // that guarantee still counts it once, and this check then reports it as counted before.
            if (await ctx.Data.TryCountAttendanceAsync(next).ConfigureAwait(false))
            {
                await Postbox.SendAsync(ctx.Data, hero.Id, Attendance.RewardOf(next.Days), Postbox.AttendanceMessage, ctx.Now).ConfigureAwait(false);
                await Postbox.SendAsync(ctx.Data, hero.Id, Postbox.Gold(Attendance.DailyGold), Postbox.AttendanceMessage, ctx.Now).ConfigureAwait(false);
                days = next.Days;
                counted = true;
            }
            else
            {
                days = (await ctx.Data.FindAttendanceAsync(hero.Id).ConfigureAwait(false))?.Days ?? days;
            }
        }
        return Reply.Ok()
            .Add("presentCount", await ctx.Data.CountWaitingPresentsAsync(hero.Id).ConfigureAwait(false))
            .Add("recordCheckDays", days)
            .Add("days", counted ? 1 : 0);
    }
}
