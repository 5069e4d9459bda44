using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>"useTemperPotion.php" as the equipment screen sends it: use the item of one slot.</summary>
public sealed class UseTemperPotionRequest(int slotNumber) : ServerRequest<NoReply>
{
    public override string Page => GameData.USE_TEMPER_POTION_URL;
    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("Session", me.Session).Add("slotNumber", slotNumber);
    public override NoReply Read(ReplyReader reply) => default;
}
