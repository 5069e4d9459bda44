/*
 * Tests the village requests directly, without a server or a scene: FormOf fills a form and writes
 * it out as text, and Read splits a reply body and decodes it. The form tests pin field names and
 * order, and the others cover success rules, replies with optional parts, and replies that must be
 * rejected with a ReplyFormatException. Read does not apply the page's success rule, so rs in
 * these bodies is not what decides the result.
 */
using Vastrel.Game.Foundation;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;

namespace Vastrel.Game.Tests.Net;

/// <summary>The village pages' forms (names, order, values) and the reads of their replies.</summary>
public class VillageRequestTests : IDisposable
{
    readonly GameRun.Scope run = GameRun.BeginScope();
    static readonly Caller Me = new("VA1001", "S1");

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Writes the fields in the order Fill added them, without any escaping, so an empty value
    /// shows as a bare "craftSlotNumber4=".
    /// </summary>
    static string FormOf<T>(ServerRequest<T> request)
    {
        var form = new Form();
        request.Fill(form, Me);
        return string.Join("&", form.Fields.Select(f => f.Key + "=" + f.Value));
    }

    /// <summary>
    /// Lets a ReplyFormatException through, which the rejection tests depend on.
    /// </summary>
    static T Read<T>(ServerRequest<T> request, string body) => request.Read(new ReplyReader(request.Split(body)));

    /// <summary>
    /// The middle column is computed when the property is read, so an exception in Fill shows up
    /// while the rows are being built, not inside the test.
    /// </summary>
    public static TheoryData<string, string, string> Forms => new()
    {
        { "buyItem", FormOf(new BuyItemRequest(3)), "id=VA1001&wType=3&Session=S1" },
        { "buyItemMulti", FormOf(new BuyItemMultiRequest(1)), "id=VA1001&wType=1&Session=S1" },
        { "buyPotion", FormOf(new BuyPotionRequest(1, 100)), "id=VA1001&type=1&amount=100&Session=S1" },
        { "sellItem", FormOf(new SellItemRequest(7)), "id=VA1001&slotNumber=7&Session=S1" },
        { "sellItemMulti", FormOf(new SellItemMultiRequest(2)), "id=VA1001&grade=2&Session=S1" },
        { "sellMineral", FormOf(new SellMineralRequest(12)), "id=VA1001&slotNumber=12&Session=S1" },
        { "useTemperPotion", FormOf(new ReinforceItemRequest(4, 9)), "id=VA1001&slotNumber=4&potionSlotNumber=9&Session=S1" },
        // Two pieces from one stack name its slot twice; empty cells go as empty fields.
        { "craftItem", FormOf(new CraftItemRequest(5, [12, 12, 0, 0])),
            "id=VA1001&Session=S1&craftSlotNumber1=5&craftSlotNumber2=12&craftSlotNumber3=12&craftSlotNumber4=&craftSlotNumber5=" },
        { "repair", FormOf(new RepairRequest()), "id=VA1001&Session=S1" },
        { "mining", FormOf(new MiningRequest()), "id=VA1001&Session=S1" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_page_sends_its_fields_in_order(string page, string sent, string expected)
    {
        // The page name only labels the row in the test results; the discard keeps the parameter
        // in use.
        _ = page;
        Assert.Equal(expected, sent);
    }

    [Fact]
    public void Success_rules_follow_each_page()
    {
        // For these two requests a reply with rs=2 would be a refusal, whereas the four in the
        // loop accept any rs other than zero.
        Assert.Equal(RsRule.ExactlyOne, new ReinforceItemRequest(1, 2).Rule);
        Assert.Equal(RsRule.ExactlyOne, new CraftItemRequest(1, []).Rule);
        foreach (var r in new[] { new BuyItemRequest(1).Rule, new SellItemRequest(1).Rule, new RepairRequest().Rule, new MiningRequest().Rule })
            Assert.Equal(RsRule.NonZero, r);
        // Despite its name, ReinforceItemRequest posts to the temper potion page.
        Assert.Equal(GameData.USE_TEMPER_POTION_URL, new ReinforceItemRequest(1, 2).Page);
    }

    [Fact]
    public void A_potion_purchase_fills_every_stack_it_names_or_else_the_first()
    {
        // A count of 2 makes the read follow slotNumber1 and slotNumber2. The letter E is stored
        // as 3, so E|1|80 becomes [3, 1, 80]; amount is the quantity bought, not the size of a
        // stack.
        var two = Read(new BuyPotionRequest(1, 100), "rs=1&penny=10&amount=100&count=2&slotNumber1=7&slotData1=E|1|1000&slotNumber2=9&slotData2=E|1|80");
        Assert.Equal([7, 9], two.Slots.Select(s => s.SlotNumber));
        Assert.Equal([3, 1, 80], two.Slots[1].Record);
        Assert.Equal(100, two.Amount);
        // The count is missing, unreadable, or larger than the stacks actually named. In all three
        // cases the read falls back to slot 7 alone instead of throwing.
        foreach (var body in new[] { "rs=1&penny=10&amount=10&slotNumber1=7&slotData1=E|1|30",
                                     "rs=1&penny=10&amount=10&count=x&slotNumber1=7&slotData1=E|1|30",
                                     "rs=1&penny=10&amount=10&count=2&slotNumber1=7&slotData1=E|1|30" })
            Assert.Equal([7], Read(new BuyPotionRequest(1, 10), body).Slots.Select(s => s.SlotNumber));
    }

    [Fact]
    public void A_sale_of_a_worn_item_carries_its_equipment_cell_and_the_new_stats()
    {
        // Without wearSlotNumber the sale concerns an item that was not worn, and null says so;
        // heroData is then not needed either.
        var plain = Read(new SellItemRequest(3), "rs=1&penny=900&sellCost=125");
        Assert.Null(plain.WearSlotNumber);
        var worn = Read(new SellItemRequest(1), "rs=1&penny=900&sellCost=125&wearSlotNumber=1&heroData=10|200|0|0|0|0|0|0|0|0|0|0");
        Assert.Equal(1, worn.WearSlotNumber);
        Assert.StartsWith("10|200", worn.HeroData);
        Assert.Throws<ReplyFormatException>(() => Read(new SellItemRequest(1), "rs=1&penny=900&wearSlotNumber=9&heroData=1|2"));
    }

    /// <summary>
    /// The three shapes of reply share one result type, so the rows check the shadow flag, the slot
    /// and the shown record together.
    /// </summary>
    [Theory]
    // A find: the slot it went into, shown with this dig's amount rather than the stack's.
    [InlineData("rs=1&slotNumber=11&slotData=M|8|40&amount=3", false, 11, "2|8|3")]
    // Nothing kept: the "nothing" placeholder, and no slot.
    [InlineData("rs=1&slotNumber=0&slotData=0&amount=0", false, 0, "3|11|0")]
    [InlineData("rs=1&shadow=1", true, 0, "0")]
    public void A_dig_reads_as_a_find_nothing_or_the_shadow_warrior(string body, bool shadow, int slot, string shown)
    {
        var r = Read(new MiningRequest(), body);
        Assert.Equal(shadow, r.Shadow);
        // A null Slot is compared as 0, the number the server sends when nothing was kept.
        Assert.Equal(slot, r.Slot?.SlotNumber ?? 0);
        Assert.Equal(shown, string.Join("|", r.Found));
        // The stored record keeps the whole stack of 40 while Found shows the 3 just dug; the
        // letter M is stored as 2. Rows without a slot skip this check.
        if (r.Slot is { } kept) Assert.Equal([2, 8, 40], kept.Record);
    }

    [Fact]
    public void Replies_that_would_break_the_bag_are_refused_whole()
    {
        // Thirty empty slots, each with a leading ampersand so that the text can be appended to
        // any reply.
        var slots = string.Concat(Enumerable.Range(1, 30).Select(n => $"&slot{n}=0"));
        Assert.Equal(4, Read(new CraftItemRequest(1, [2]), "rs=1&craftNumber=4" + slots).CraftNumber);
        // Differs from the accepted reply above only in craftNumber: 4 names one of the thirty
        // slots, 31 lies past the last.
        Assert.Throws<ReplyFormatException>(() => Read(new CraftItemRequest(1, [2]), "rs=1&craftNumber=31" + slots));
        Assert.Throws<ReplyFormatException>(() => Read(new BuyItemMultiRequest(1), "rs=1&penny=1&count=5&wType=9" + slots));
        // A purchase has to land somewhere, so slot 0 is rejected here, although a dig accepts it
        // as "nothing kept".
        Assert.Throws<ReplyFormatException>(() => Read(new BuyItemRequest(1), "rs=1&penny=1&slotNumber=0&slotData=W|1|1|1|20|0|0|0|0|0|0|0|0|0|0"));
        Assert.Throws<ReplyFormatException>(() => Read(new ReinforceItemRequest(1, 2),
            "rs=1&temperResultNumber=1&heroData=1|2&slotNumber=1&slotData=W|1|1|2&potionSlotNumber=2&potionSlotData=E|1|x&penny=1"));
    }
}
