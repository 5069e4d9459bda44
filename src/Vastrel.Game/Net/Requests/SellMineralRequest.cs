using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>A sold mineral stack: what it fetched, how many pieces, the money after.</summary>
public sealed record SellMineralReply(int SellCost, int Amount, int Penny);

/// <summary>"sellMineral.php": sells the whole mineral stack of one bag slot.</summary>
public sealed class SellMineralRequest(int slotNumber) : ServerRequest<SellMineralReply>
{
    public int SlotNumber => slotNumber;

    public override string Page => GameData.SELL_MINERAL_URL;

    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("slotNumber", slotNumber).Add("Session", me.Session);

    public override SellMineralReply Read(ReplyReader r) => new(r.Int("sellCost"), r.Int("amount"), r.Int("penny"));
}
