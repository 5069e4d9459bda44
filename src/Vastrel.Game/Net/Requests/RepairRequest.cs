using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>A repair: the money and the durability after it.</summary>
public sealed record RepairReply(int Penny, int Durability);

/// <summary>"repair.php": restores the hero's durability; the server sets the fee.</summary>
public sealed class RepairRequest : ServerRequest<RepairReply>
{
    public override string Page => GameData.REPAIR_URL;

    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("Session", me.Session);

    public override RepairReply Read(ReplyReader r) => new(r.Int("penny"), r.Int("durability"));
}
