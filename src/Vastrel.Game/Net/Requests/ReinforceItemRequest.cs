using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>
/// A reinforcement's outcome: levels gained (above 0), failed with nothing lost (0) or failed with
/// a loss (below 0); the hero's stats, the equipment's and the potion stack's new slots, the money.
/// </summary>
public sealed record ReinforceReply(int TemperResultNumber, string HeroData, SlotUpdate Item, SlotUpdate Potion, int Penny);

/// <summary>
/// "useTemperPotion.php" in its reinforcement form: the equipment of one bag slot with the
/// potions of another. Only "rs" = 1 is success.
/// </summary>
public sealed class ReinforceItemRequest(int slotNumber, int potionSlotNumber) : ServerRequest<ReinforceReply>
{
    public override string Page => GameData.USE_TEMPER_POTION_URL;

    public override RsRule Rule => RsRule.ExactlyOne;

    public override void Fill(Form form, Caller me) =>
        form.Add("id", me.Id).Add("slotNumber", slotNumber).Add("potionSlotNumber", potionSlotNumber).Add("Session", me.Session);

    public override ReinforceReply Read(ReplyReader r) => new(r.Int("temperResultNumber"), r.HeroData("heroData"),
        WearItemRequest.Slot(r, "slotNumber", "slotData"), WearItemRequest.Slot(r, "potionSlotNumber", "potionSlotData"), r.Int("penny"));
}
