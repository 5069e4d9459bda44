using System.Globalization;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>The attendance check: gifts waiting, days attended in this cycle, and whether this check counted a new day (days ≥ 1).</summary>
public sealed record DailyEventReply(int PresentCount, int RecordCheckDays, int Days);

/// <summary>"dailyEvent.php": counts today's attendance; its reply is applied without an "rs" test.</summary>
public sealed class DailyEventRequest : ServerRequest<DailyEventReply>
{
    public override string Page => GameData.DAILY_EVENT_URL;
    public override RsRule Rule => RsRule.None;
    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("Session", me.Session);

    public override DailyEventReply Read(ReplyReader r)
    {
        // A missing or unreadable day count still counts as checked, so the check is not repeated this run.
        int days = int.TryParse(r.Text("recordCheckDays", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) ? d : 1;
        return new DailyEventReply(r.Int("presentCount"), days, r.Int("days", 0));
    }
}
