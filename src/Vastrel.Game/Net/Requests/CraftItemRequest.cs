using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>A combination: the bag slot of the new item, the whole new bag, and the hero's stats when they changed.</summary>
public sealed record CraftReply(int CraftNumber, int[][] Bag, string? HeroData);

/// <summary>
/// "craftItem.php": a normal item and up to four mineral pieces. A piece is a bag slot number, so
/// a slot giving two pieces is named twice; an empty material cell is sent as an empty field.
/// Only "rs" = 1 is success.
/// </summary>
public sealed class CraftItemRequest(int mainSlotNumber, IReadOnlyList<int> materialSlotNumbers) : ServerRequest<CraftReply>
{
    public const int MaterialCells = 4;

    public override string Page => GameData.CRAFT_ITEM_URL;

    public override RsRule Rule => RsRule.ExactlyOne;

    public override void Fill(Form form, Caller me)
    {
        form.Add("id", me.Id).Add("Session", me.Session).Add("craftSlotNumber1", mainSlotNumber);
        for (int i = 0; i < MaterialCells; i++)
        {
            int n = i < materialSlotNumbers.Count ? materialSlotNumbers[i] : 0;
            form.Add("craftSlotNumber" + (i + 2), n > 0 ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
        }
    }

    public override CraftReply Read(ReplyReader r) =>
        new(r.SlotNumber("craftNumber"), r.Bag(), r.Text("heroData", "").Length > 0 ? r.HeroData("heroData") : null);
}
