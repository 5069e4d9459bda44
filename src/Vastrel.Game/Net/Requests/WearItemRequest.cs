using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>A bag slot the reply rewrites: its number (1..30) and its new record.</summary>
public readonly record struct SlotUpdate(int SlotNumber, int[] Record, string ItemString);

/// <summary>A wear or take-off reply: the new hero data, the equipment cell, and the bag slots that changed.</summary>
public sealed record WearReply(string HeroData, int WearSlotNumber, int[] WearRecord, bool WearEmptied, SlotUpdate[] Slots);

/// <summary>"wearItem.php": wears ("1") or takes off ("0") the item of a bag slot.</summary>
public sealed class WearItemRequest(bool wear, int wearSlotNumber, int newSlotNumber, int? prevSlotNumber) : ServerRequest<WearReply>
{
    public override string Page => GameData.WEAR_ITEM_URL;

    public override void Fill(Form form, Caller me)
    {
        form.Add("id", me.Id).Add("isWear", wear ? "1" : "0").Add("Session", me.Session).Add("wearSlotNumber", wearSlotNumber)
            .Add("newSlotNumber", newSlotNumber);
        if (prevSlotNumber is int prev) form.Add("prevSlotNumber", prev);
    }

    public override WearReply Read(ReplyReader r)
    {
        var heroData = r.HeroData("heroData");
        int cell = r.Int("wearSlotNumber");
        var data = r.Text("wearSlotData");
        bool emptied = data == "0";
        var record = emptied ? [0] : ReplyReader.ParseItem(data, "wearSlotData");
        var slots = new List<SlotUpdate>(2);
        foreach (var (numberKey, dataKey) in new[] { ("prevSlotNumber", "prevSlotData"), ("newSlotNumber", "newSlotData") })
            if (r.Text(numberKey, "").Length > 0) slots.Add(Slot(r, numberKey, dataKey));
        return new WearReply(heroData, cell, record, emptied, slots.ToArray());
    }

    /// <summary>A slot number and its item string ("0" empties it), read together.</summary>
    internal static SlotUpdate Slot(ReplyReader r, string numberKey, string dataKey)
    {
        int n = r.SlotNumber(numberKey);
        var text = r.Text(dataKey);
        return new SlotUpdate(n, text == "0" ? [0] : ReplyReader.ParseItem(text, dataKey), text);
    }
}
