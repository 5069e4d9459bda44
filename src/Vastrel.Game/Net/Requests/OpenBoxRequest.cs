using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>An opened box: the box's slot (fewer boxes or empty), the received item's slot, the money after.</summary>
public sealed record OpenBoxReply(SlotUpdate Box, SlotUpdate Item, int Penny);

/// <summary>"openBox.php": opens the box in a bag slot.</summary>
public sealed class OpenBoxRequest(int openSlotNumber) : ServerRequest<OpenBoxReply>
{
    public override string Page => GameData.OPEN_BOX_URL;

    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("Session", me.Session).Add("openSlotNumber", openSlotNumber);

    public override OpenBoxReply Read(ReplyReader r) => new(
        WearItemRequest.Slot(r, "boxSlotNumber", "boxSlotData"),
        WearItemRequest.Slot(r, "itemSlotNumber", "itemSlotData"),
        r.Int("penny"));
}
