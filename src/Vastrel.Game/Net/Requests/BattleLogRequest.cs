using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>"battleLog.php": the log of a stored battle by its code.</summary>
public sealed class BattleLogRequest(string battleCode) : ServerRequest<string>
{
    public override string Page => GameData.BATTLE_LOG_URL;
    public override void Fill(Form form, Caller me) => form.Add("bCode", battleCode);
    public override string Read(ReplyReader reply) => reply.Text("bLog", "");
}
