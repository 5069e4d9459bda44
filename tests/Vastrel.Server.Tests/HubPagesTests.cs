/*
 * Drives the hub pages (wearing, sorting, boxes, item use, friends, coupons, other heroes'
 * profiles) over HTTP against one server that the tests of HubPagesTests share. A test signs up
 * its own Player through the fixture, places items straight into the store with PutAsync, posts to
 * a page, and compares the reply with what inventory.php or profile.php say afterwards. Only the
 * refusal table acts as the shared Known player, whose bag and friends must therefore stay as they
 * are. HubMigrationTests stands apart: it builds an old database file by hand and starts a server
 * of its own on it.
 */
using Microsoft.Extensions.Logging;
using Vastrel.Game.Foundation;
using Vastrel.Server.Game;
using Vastrel.Server.Hosting;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Tests;

/// <summary>The village hub's pages over HTTP, replies read with the client's decoders, and the store checked behind them.</summary>
public class HubPagesTests(HubPagesTests.Fixture f) : IClassFixture<HubPagesTests.Fixture>
{
    /// <summary>
    /// Created once for the test class, so players, coupons and the server outlive a single test;
    /// tests that change a bag take a new player from NewAsync.
    /// </summary>
    public sealed class Fixture : ServerFixture
    {
        /// <summary>The player the refusal table acts as: start kit plus an unworn sword in slot 8 and an elite shield in slot 9.</summary>
        public Player Known { get; private set; } = null!;
        public string KnownFriend { get; private set; } = "";
        /// <summary>A second player, whose live session must not act for the known one.</summary>
        public Player Other { get; private set; } = null!;

        public override async Task InitializeAsync()
        {
            await base.InitializeAsync();
            Known = await NewAsync();
            await Known.PutAsync(8, "W|1|1|2|5|0|0|0|0|0|0|0|0|0|0");
            await Known.PutAsync(9, "W|2|2|1|0|6|0|3|0|0|0|0|0|0|0");
            var friends = await PostAsync("friendList.php", ("id", Known.Id), ("Session", Known.Session));
            // Each list entry ends with | and separates its fields with ^, the hero's id first.
            KnownFriend = friends["fList"].Split('|')[0].Split('^')[0];
            Other = await NewAsync();
        }

        /// <summary>
        /// Registers an account, signs it in and keeps the session, so each caller gets a hero with
        /// an untouched start kit.
        /// </summary>
        public async Task<Player> NewAsync()
        {
            var (a, p) = await NewPlayerAsync();
            return new Player(this, a.Id, p["Session"], a);
        }

        /// <summary>
        /// Runs the operator's coupon command in this process on the fixture's database and returns
        /// its exit code: the tests expect 0 for a coupon that was added and 2 for refused
        /// arguments.
        /// </summary>
        public async Task<int> CouponAsync(params string[] args) =>
            await CouponCommand.RunAsync([.. args, .. TestDatabases.Where(DataDirectory)], TextWriter.Null, TextWriter.Null);
    }

    public sealed record Player(Fixture F, string Id, string Session, TestAccount Account)
    {
        public Task<Dictionary<string, string>> PostAsync(string page, params (string, string)[] fields) =>
            F.PostAsync(page, [("id", Id), ("Session", Session), .. fields]);

        /// <summary>
        /// Bypasses the pages' rules and writes the slot directly, replacing whatever it held; null
        /// empties it. A string the reader can't parse throws here, so a mistake in test data can't
        /// pass as an empty slot.
        /// </summary>
        public async Task PutAsync(int slot, string? item)
        {
            await using var tx = await F.Server.Store.BeginAsync(write: true);
            await tx.PutSlotAsync(Id, slot, item is null ? null : ItemStringReader.TryRead(item) ?? throw new ArgumentException(item));
            await tx.CommitAsync();
        }

        /// <summary>The bag as inventory.php sends it, slot 1 first.</summary>
        public async Task<string[]> BagAsync()
        {
            var inv = await PostAsync("inventory.php");
            // Element i is slot i + 1: slot 8 is bag[7].
            return Enumerable.Range(1, 30).Select(i => inv["slot" + i]).ToArray();
        }
    }

    /// <summary>
    /// Builds a 15-field gear string. Type 1 gets 5 in the fifth field and other types 3 in the
    /// sixth; the last field, index 14 once decoded, is 1 while worn. Gear(2, 2, level: 2) gives
    /// W|2|2|2|0|3, then eight zeros and a final 0.
    /// </summary>
    static string Gear(int type, int grade, int level = 1, bool worn = false) =>
        $"W|{type}|{grade}|{level}|{(type == 1 ? 5 : 0)}|{(type == 1 ? 0 : 3)}|0|0|0|0|0|0|0|0|{(worn ? 1 : 0)}";

    /// <summary>
    /// The three elements match the test method's parameters; fields stays one nested array of
    /// alternating names and values.
    /// </summary>
    static object[] Row(string page, string error, params string[] fields) => [page, error, fields];

    /// <summary>A row that signs in as the known player.</summary>
    static object[] Act(string page, string error, params string[] fields) =>
        Row(page, error, ["id", "{id}", "Session", "{session}", .. fields]);

    /// <summary>
    /// xUnit reads this table without the fixture, so ids and sessions that exist only once the
    /// server runs stand here as names in braces. The first block gives each of ten pages four
    /// rows: no session, an unknown one, no id, and the live session of another player, 40 rows in
    /// all. The Act rows after it sign in properly and are refused for what they ask, judged
    /// against the bag that Fixture sets up.
    /// </summary>
    public static IEnumerable<object[]> Refusals =>
    [
        .. new[] { "alignInventory.php", "wearItem.php", "openBox.php", "useTemperPotion.php", "addFriend.php", "checkCoupon.php",
                "removeFriend.php", "getPresentList.php", "getPresent.php", "dailyEvent.php" }
            .SelectMany(page => new[]
            {
                Row(page, "server_error_session", "id", "{id}"),
                Row(page, "server_error_session", "id", "{id}", "Session", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"),
                Row(page, "server_error_bad_request", "Session", "{session}"),
                Row(page, "server_error_session", "id", "{id}", "Session", "{othersession}"),
            }),
        // wearing and taking off (slot 1 worn sword, 5 shield, 7 potions, 8 unworn sword, 9 elite shield, 20 empty)
        Act("wearItem.php", "server_error_bad_request", "wearSlotNumber", "2", "newSlotNumber", "5"),
        Act("wearItem.php", "server_error_bad_request", "isWear", "1", "wearSlotNumber", "9", "newSlotNumber", "5"),
        Act("wearItem.php", "server_error_bad_request", "isWear", "1", "wearSlotNumber", "2", "newSlotNumber", "five"),
        Act("wearItem.php", "server_error_item_not_found", "isWear", "1", "wearSlotNumber", "2", "newSlotNumber", "7"),
        Act("wearItem.php", "server_error_item_not_found", "isWear", "1", "wearSlotNumber", "2", "newSlotNumber", "20"),
        Act("wearItem.php", "server_error_item_not_found", "isWear", "1", "wearSlotNumber", "3", "newSlotNumber", "5"),
        Act("wearItem.php", "server_error_item_not_found", "isWear", "1", "wearSlotNumber", "1", "newSlotNumber", "1"),
        Act("wearItem.php", "server_error_item_not_found", "isWear", "1", "wearSlotNumber", "1", "newSlotNumber", "8"),
        Act("wearItem.php", "server_error_item_not_found", "isWear", "1", "wearSlotNumber", "1", "newSlotNumber", "8", "prevSlotNumber", "2"),
        Act("wearItem.php", "server_error_item_not_found", "isWear", "1", "wearSlotNumber", "2", "newSlotNumber", "5", "prevSlotNumber", "9"),
        Act("wearItem.php", "server_error_item_not_found", "isWear", "0", "wearSlotNumber", "2", "newSlotNumber", "5"),
        Act("wearItem.php", "server_error_item_not_found", "isWear", "0", "wearSlotNumber", "2", "newSlotNumber", "-1"),
        Act("wearItem.php", "server_error_item_not_found", "isWear", "0", "wearSlotNumber", "2", "newSlotNumber", "1"),
        // numbers outside the equipment types 1..8 and the bag slots 1..30
        Act("wearItem.php", "server_error_bad_request", "isWear", "1", "wearSlotNumber", "0", "newSlotNumber", "8"),
        Act("wearItem.php", "server_error_bad_request", "isWear", "1", "wearSlotNumber", "9", "newSlotNumber", "8"),
        Act("wearItem.php", "server_error_bad_request", "isWear", "2", "wearSlotNumber", "1", "newSlotNumber", "8", "prevSlotNumber", "1"),
        Act("wearItem.php", "server_error_item_not_found", "isWear", "1", "wearSlotNumber", "1", "newSlotNumber", "0", "prevSlotNumber", "1"),
        Act("wearItem.php", "server_error_item_not_found", "isWear", "1", "wearSlotNumber", "1", "newSlotNumber", "31", "prevSlotNumber", "1"),
        Act("wearItem.php", "server_error_item_not_found", "isWear", "1", "wearSlotNumber", "1", "newSlotNumber", "8", "prevSlotNumber", "31"),
        Act("wearItem.php", "server_error_item_not_found", "isWear", "1", "wearSlotNumber", "1", "newSlotNumber", "8", "prevSlotNumber", "0"),
        Act("wearItem.php", "server_error_item_not_found", "isWear", "0", "wearSlotNumber", "1", "newSlotNumber", "31"),
        // a slot holding something else than the form claims: the potions or the elite shield as the worn sword
        Act("wearItem.php", "server_error_item_not_found", "isWear", "1", "wearSlotNumber", "1", "newSlotNumber", "8", "prevSlotNumber", "7"),
        Act("wearItem.php", "server_error_item_not_found", "isWear", "0", "wearSlotNumber", "1", "newSlotNumber", "9"),
        // boxes and using items
        Act("openBox.php", "server_error_bad_request"),
        Act("openBox.php", "server_error_bad_request", "openSlotNumber", "x"),
        Act("openBox.php", "server_error_item_not_found", "openSlotNumber", "7"),
        Act("openBox.php", "server_error_item_not_found", "openSlotNumber", "20"),
        Act("openBox.php", "server_error_item_not_found", "openSlotNumber", "31"),
        Act("openBox.php", "server_error_item_not_found", "openSlotNumber", "0"),
        Act("openBox.php", "server_error_item_not_found", "openSlotNumber", "1"),
        Act("useTemperPotion.php", "server_error_not_allowed", "slotNumber", "7"),
        Act("useTemperPotion.php", "server_error_not_allowed", "slotNumber", "1"),
        Act("useTemperPotion.php", "server_error_item_not_found", "slotNumber", "8", "potionSlotNumber", "20"),
        Act("useTemperPotion.php", "server_error_item_not_found", "slotNumber", "20"),
        Act("useTemperPotion.php", "server_error_item_not_found", "slotNumber", "0"),
        Act("useTemperPotion.php", "server_error_item_not_found", "slotNumber", "31"),
        Act("useTemperPotion.php", "server_error_bad_request"),
        // friends
        Act("addFriend.php", "server_error_bad_request"),
        Act("addFriend.php", "server_error_self", "addId", "{id}"),
        Act("addFriend.php", "server_error_unknown_hero", "addId", "NOBODY42"),
        Act("addFriend.php", "server_error_unknown_hero", "addId", "not an id"),
        Act("addFriend.php", "server_error_already_friend", "addId", "{friend}"),
        Act("removeFriend.php", "server_error_bad_request"),
        Act("removeFriend.php", "server_error_not_on_friend_list", "removeId", "{othersid}"),
        // coupons
        Act("checkCoupon.php", "server_error_bad_request"),
        Act("checkCoupon.php", "server_error_coupon_invalid", "coupon_code", "NO-SUCH-CODE"),
        Act("checkCoupon.php", "server_error_coupon_invalid", "coupon_code", "ab"),
        Act("checkCoupon.php", "server_error_coupon_invalid", "coupon_code", "a&b=c"),
        // another hero's profile needs no session, only a hero
        Row("otherHeroProfile.php", "server_error_bad_request"),
        Row("otherHeroProfile.php", "server_error_unknown_hero", "id", "NOBODY42"),
    ];

    /// <summary>
    /// Runs each row against the shared player. The bag and the friend list are read before and
    /// after, which proves the refusal and also shows that the row leaves nothing behind for the
    /// next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refusals_carry_their_key_and_change_nothing(string page, string error, string[] fields)
    {
        var k = f.Known;
        string Fill(string v) => v switch { "{id}" => k.Id, "{session}" => k.Session, "{friend}" => f.KnownFriend, "{othersession}" => f.Other.Session, "{othersid}" => f.Other.Id, _ => v };
        var before = await k.BagAsync();
        var friendsBefore = (await k.PostAsync("friendList.php"))["fList"];
        var form = Enumerable.Range(0, fields.Length / 2).Select(i => (fields[2 * i], Fill(fields[2 * i + 1]))).ToArray();
        var reply = await f.PostAsync(page, form);
        Assert.Equal("0", reply["rs"]);
        Assert.Equal(error, reply["error"]);
        Assert.Equal(before, await k.BagAsync());
        Assert.Equal(friendsBefore, (await k.PostAsync("friendList.php"))["fList"]);
    }

    [Fact]
    public async Task Wearing_swapping_and_taking_off_keep_bag_worn_records_and_hero_data_consistent()
    {
        var p = await f.NewAsync();
        await p.PutAsync(8, Gear(2, 2, level: 2));

        // Put on the kit's shield (slot 5): nothing of its type was worn.
        var on = await p.PostAsync("wearItem.php", ("isWear", "1"), ("wearSlotNumber", "2"), ("newSlotNumber", "5"));
        Assert.Equal("1", on["rs"]);
        Assert.Equal("2", on["wearSlotNumber"]);
        Assert.Equal(1, Util.ConvertRawToIntArray(on["wearSlotData"])[14]);
        // A worn item keeps its bag slot; the equipment cell and the slot describe the same item,
        // so both strings must be equal.
        Assert.Equal(on["wearSlotData"], on["newSlotData"]);
        // Nothing came off, so the reply has no field for a previous slot.
        Assert.False(on.ContainsKey("prevSlotNumber"));
        Assert.Equal("22", on["heroData"].Split('|')[1]); // 10 + shirt 3 + pants 3 + shoes 2 + shield 4

        // Swap in the elite shield of slot 8: the old one comes off in slot 5.
        var swap = await p.PostAsync("wearItem.php", ("isWear", "1"), ("wearSlotNumber", "2"), ("newSlotNumber", "8"), ("prevSlotNumber", "5"));
        Assert.Equal("5", swap["prevSlotNumber"]);
        Assert.Equal(0, Util.ConvertRawToIntArray(swap["prevSlotData"])[14]);
        Assert.Equal(1, Util.ConvertRawToIntArray(swap["newSlotData"])[14]);
        // 18 without a shield plus 6 for this one; the kit's shield gave 4.
        Assert.Equal("24", swap["heroData"].Split('|')[1]);
        var bag = await p.BagAsync();
        Assert.Equal(swap["prevSlotData"], bag[4]);
        Assert.Equal(swap["newSlotData"], bag[7]);

        // Take it off again: the equipment cell empties, the bag keeps the item unworn.
        var off = await p.PostAsync("wearItem.php", ("isWear", "0"), ("wearSlotNumber", "2"), ("newSlotNumber", "8"));
        // "0" stands for an empty cell, in the equipment as in the bag.
        Assert.Equal("0", off["wearSlotData"]);
        Assert.Equal(Gear(2, 2, level: 2), off["newSlotData"]);
        Assert.Equal("18", off["heroData"].Split('|')[1]);
        bag = await p.BagAsync();
        Assert.Equal(off["newSlotData"], bag[7]);
        Assert.DoesNotContain(bag, s => s.StartsWith("W|2|", StringComparison.Ordinal) && s.EndsWith("|1", StringComparison.Ordinal));
        var profile = await f.ProfileAsync(p.Account);
        Assert.Equal(off["heroData"], profile["heroData"]);
    }

    [Fact]
    public async Task Parallel_wear_and_take_off_requests_for_one_hero_leave_every_item_once_and_one_worn_set()
    {
        var p = await f.NewAsync();
        // The level equals the slot number, so no two of these items look alike and a lost or
        // doubled one shows in the comparison below.
        for (int slot = 8; slot <= 12; slot++) await p.PutAsync(slot, Gear(2, 1 + slot % 4, level: slot));
        for (int slot = 13; slot <= 15; slot++) await p.PutAsync(slot, Gear(1, 2, level: slot));
        // Clears the worn flag, which the requests are free to change. A stack of one also ends in
        // |1 and is altered, harmlessly, as both sides of the comparison go through here.
        static string Unworn(string s) => s.EndsWith("|1", StringComparison.Ordinal) ? s[..^1] + "0" : s;
        var before = (await p.BagAsync()).Select(Unworn).Order().ToArray();

        // Each request is built from the same stale view, as two taps racing would be: most must be refused.
        var forms = Enumerable.Range(0, 20).Select(i => (i % 3) switch
        {
            0 => new[] { ("isWear", "1"), ("wearSlotNumber", "2"), ("newSlotNumber", (8 + i % 5).ToString()) },
            1 => [("isWear", "1"), ("wearSlotNumber", "1"), ("newSlotNumber", (13 + i % 3).ToString()), ("prevSlotNumber", "1")],
            _ => [("isWear", "0"), ("wearSlotNumber", "1"), ("newSlotNumber", "1")],
        }).ToArray();
        // Of the twenty, seven wear a shield, seven swap the sword and six take it off. No form
        // takes a shield off, so only the first shield can succeed; the first accepted sword
        // request unseats slot 1, and the other sword forms all rely on slot 1 being worn. At most
        // two can be accepted.
        var replies = await Task.WhenAll(forms.Select(form => p.PostAsync("wearItem.php", form)));
        Assert.All(replies, r => Assert.True(r["rs"] == "1" || r["error"] == "server_error_item_not_found", r.GetValueOrDefault("error")));
        // Without one success the checks below would hold for a bag nobody touched.
        Assert.Contains(replies, r => r["rs"] == "1");

        var bag = await p.BagAsync();
        Assert.Equal(before, bag.Select(Unworn).Order());
        var worn = bag.Where(s => s.Length > 1 && s.EndsWith("|1", StringComparison.Ordinal) && s.StartsWith("W|", StringComparison.Ordinal))
            .ToLookup(s => Util.ConvertRawToIntArray(s)[1]);
        // Two worn items of one type would mean that two requests both saw the cell as free.
        Assert.All(worn, g => Assert.Single(g));
        // What others see worn is the bag's worn set.
        var seen = await f.PostAsync("otherHeroProfile.php", ("id", p.Id));
        // A lookup gives an empty group for a type that isn't worn, which becomes "0", the page's
        // sign for an empty cell.
        for (int type = 1; type <= 8; type++)
            Assert.Equal(worn[type].SingleOrDefault() ?? "0", seen["wearSlot" + type]);
        await f.AssertLedgerBalancedAsync();
    }

    [Fact]
    public async Task Wearing_the_eighth_item_of_one_grade_reports_the_set_in_hero_data()
    {
        var p = await f.NewAsync();
        // Overwrites the whole kit, slots 1 to 7, with worn gear whose slot number equals its
        // type, so the eighth piece is all that is missing.
        for (int type = 1; type <= 7; type++) await p.PutAsync(type, Gear(type, 5, worn: true));
        await p.PutAsync(8, Gear(8, 5));
        var reply = await p.PostAsync("wearItem.php", ("isWear", "1"), ("wearSlotNumber", "8"), ("newSlotNumber", "8"));
        // Eight worn items of grade 5 are reported as 4, in the twelfth hero data field and in
        // setGrade alike.
        Assert.Equal("4", reply["heroData"].Split('|')[11]);
        Assert.Equal("4", reply["setGrade"]);
        // One missing piece is enough to end the set.
        var off = await p.PostAsync("wearItem.php", ("isWear", "0"), ("wearSlotNumber", "3"), ("newSlotNumber", "3"));
        Assert.Equal("0", off["heroData"].Split('|')[11]);
    }

    [Fact]
    public async Task Sorting_puts_worn_gear_first_then_gear_minerals_and_consumables_and_is_stable()
    {
        var p = await f.NewAsync();
        // The helmets carry the test: their expected grade order is 4, 1, 6, 7, not the numeric
        // one, and within grade 1 level 4 comes before level 1. extra[1] and extra[5] share type,
        // grade and level and differ only in the sixth field, so their order shows whether the
        // sort is stable.
        string[] extra =
        [
            "E|6|2", Gear(3, 1, level: 4), "M|9|5", Gear(1, 5), "E|1|30", Gear(3, 1, level: 4).Replace("|3|0|", "|4|0|"),
            "M|2|1", Gear(3, 7), Gear(3, 6), Gear(3, 4, level: 2), "M|9|7",
        ];
        for (int i = 0; i < extra.Length; i++) await p.PutAsync(9 + 2 * i, extra[i]); // gaps between them
        var before = await p.BagAsync();

        var sorted = await p.PostAsync("alignInventory.php");
        Assert.Equal("1", sorted["rs"]);
        var got = Enumerable.Range(1, 30).Select(i => sorted["slot" + i]).ToArray();
        Assert.Equal(before.Order(), got.Order()); // nothing lost, nothing merged
        Assert.Equal(got, await p.BagAsync());
        // Worn kit first (sword, shirt, pants, shoes), then unworn gear by type and grade, then minerals, then consumables.
        Assert.All(got[..4], s => Assert.EndsWith("|1", s));
        // The kit wears types 1, 4, 5 and 8. These four plus the fourteen unworn items and stacks
        // fill 18 slots, and the two potion stacks, 20 and 30, stay apart.
        Assert.Equal(new[] { 1, 4, 5, 8 }, got[..4].Select(s => Util.ConvertRawToIntArray(s)[1]));
        Assert.Equal(
            // Helmets: unique first, the two level-4 normal ones in their old order, the kit's level 1, synthesized, sealed.
            [Gear(1, 5), before[4], Gear(3, 4, level: 2), extra[1], extra[5], before[5], Gear(3, 6), Gear(3, 7), "M|2|1", "M|9|5", "M|9|7", before[6], "E|1|30", "E|6|2"],
            got[4..18]);
        Assert.All(got[18..], s => Assert.Equal("0", s));
        // Sorting again changes nothing.
        var again = await p.PostAsync("alignInventory.php");
        Assert.Equal(got, Enumerable.Range(1, 30).Select(i => again["slot" + i]).ToArray());
    }

    [Fact]
    public async Task Opening_boxes_lands_the_content_in_the_bag_and_a_full_bag_is_refused_with_nothing_lost()
    {
        var p = await f.NewAsync();
        await p.PutAsync(10, "E|6|2");
        var open = await p.PostAsync("openBox.php", ("openSlotNumber", "10"));
        Assert.Equal("1", open["rs"]);
        Assert.Equal("10", open["boxSlotNumber"]);
        Assert.Equal("E|6|1", open["boxSlotData"]);
        var content = Util.ConvertRawToIntArray(open["itemSlotData"]);
        // Which entry comes out isn't fixed, so any entry of the chest's table will do: gear has
        // to match in grade, other kinds in type.
        Assert.Contains(Loot.Tables[Loot.HeroicChest], e => (int)e.Kind == content[0]
            && (e.Kind == ItemKind.Equipment ? e.AmountOrGrade == content[2] : e.Type == content[1]));
        var bag = await p.BagAsync();
        Assert.Equal(open["itemSlotData"], bag[int.Parse(open["itemSlotNumber"]) - 1]);
        Assert.Equal("E|6|1", bag[9]);
        // 5000 is the starting money: opening a chest leaves it alone.
        Assert.Equal("5000", open["penny"]);

        // A full bag: no chest is spent while the stack would stay.
        var q = await f.NewAsync();
        // Slots 1 to 29 hold gear, which the chest's content can't stack onto, and slot 30 two
        // chests. Opening one would leave the other in its slot, so nothing would become free.
        for (int slot = 1; slot <= 30; slot++) await q.PutAsync(slot, slot == 30 ? "E|3|2" : Gear(1 + slot % 8, 1));
        var full = await q.BagAsync();
        var refused = await q.PostAsync("openBox.php", ("openSlotNumber", "30"));
        Assert.Equal("server_error_bag_full", refused["error"]);
        Assert.Equal(full, await q.BagAsync());
        // The last chest of a stack frees its own slot for what it held.
        await q.PutAsync(30, "E|3|1");
        var last = await q.PostAsync("openBox.php", ("openSlotNumber", "30"));
        Assert.Equal("1", last["rs"]);
        Assert.Equal("0", last["boxSlotData"]);
        Assert.Equal("30", last["itemSlotNumber"]);
        Assert.Equal(last["itemSlotData"], (await q.BagAsync())[29]);
    }

    [Fact]
    public async Task Box_content_stacks_onto_a_stack_with_room()
    {
        var p = await f.NewAsync();
        // The content varies from chest to chest, so up to twenty are opened until one holds the
        // potions.
        for (int i = 0; i < 20; i++)
        {
            await p.PutAsync(10, "E|3|1");
            var r = await p.PostAsync("openBox.php", ("openSlotNumber", "10"));
            var got = Util.ConvertRawToIntArray(r["itemSlotData"]);
            // Decoded, 3 stands for the item kind written as E, and type 1 is the potion of the
            // kit.
            if (got[0] == 3 && got[1] == 1)
            {
                // The kit's 20 potions in slot 7 take the box's 10.
                Assert.Equal("7", r["itemSlotNumber"]);
                Assert.Equal("E|1|30", r["itemSlotData"]);
                return;
            }
            // Anything else is thrown away, so the next try meets the same bag.
            await p.PutAsync(int.Parse(r["itemSlotNumber"]), null);
        }
        Assert.Fail("twenty feel-good chests held no potions");
    }

    [Fact]
    public async Task Using_a_money_bundle_adds_it_to_the_money()
    {
        var p = await f.NewAsync();
        // The last number is the amount: 5000 to start with and 1500 make 6500, and the whole
        // bundle goes in one use.
        await p.PutAsync(12, "E|10|1500");
        var used = await p.PostAsync("useTemperPotion.php", ("slotNumber", "12"));
        Assert.Equal(("1", "0", "6500"), (used["rs"], used["slotData"], used["penny"]));
        Assert.Equal("0", (await p.BagAsync())[11]);
        Assert.Equal("6500", (await f.ProfileAsync(p.Account))["penny"]);
    }

    [Fact]
    public async Task Adding_friends_returns_the_list_refuses_repeats_and_stops_at_twenty()
    {
        var p = await f.NewAsync();
        var added = await p.PostAsync("addFriend.php", ("addId", "CPU100"));
        Assert.Equal("1", added["rs"]);
        // The list ends with a separator, so the last piece of the split is empty and is cut off.
        var entries = added["fList"].Split('|')[..^1];
        Assert.Equal(int.Parse(added["friendsCount"]), entries.Length);
        // Three friends came with the hero; CPU100 is the fourth.
        Assert.Equal(4, entries.Length);
        Assert.Contains(entries, e => e.Split('^')[0] == "CPU100" && e.Split('^').Length == 3);
        Assert.Equal("server_error_already_friend", (await p.PostAsync("addFriend.php", ("addId", "CPU100")))["error"]);

        // A player counts too: add the fixture's own player, then CPUs up to the limit.
        Assert.Equal("1", (await p.PostAsync("addFriend.php", ("addId", f.Known.Id)))["rs"]);
        // Four and the fixture's player make five, so fifteen more must be accepted. A number
        // already on the list is refused and leaves count as it was; the reply, not the loop, says
        // how many there are.
        int count = 5;
        for (int n = 101; count < 20; n++)
        {
            var r = await p.PostAsync("addFriend.php", ("addId", $"CPU{n:D3}"));
            if (r["rs"] == "1") count = int.Parse(r["friendsCount"]);
        }
        Assert.Equal("server_error_friend_limit", (await p.PostAsync("addFriend.php", ("addId", "CPU128")))["error"]);
        // One separator per friend, so pieces minus one is the number of friends.
        Assert.Equal(20, (await p.PostAsync("friendList.php"))["fList"].Split('|').Length - 1);
    }

    [Fact]
    public async Task Another_heros_profile_shows_worn_gear_and_hero_data_but_nothing_private()
    {
        var p = await f.NewAsync();
        var own = await f.ProfileAsync(p.Account);
        var seen = await f.PostAsync("otherHeroProfile.php", ("id", p.Id));
        Assert.Equal("1", seen["rs"]);
        foreach (var key in new[] { "heroID", "heroName", "heroType", "winCount", "loseCount", "wantedCount", "durability", "ladderPoint", "heroData" })
            Assert.Equal(own[key], seen[key]);
        var worn = Enumerable.Range(1, 8).Select(t => Util.ConvertRawToIntArray(seen["wearSlot" + t])).ToArray();
        // Only an occupied cell decodes to 15 numbers; the kit wears types 1, 4, 5 and 8.
        Assert.Equal(new[] { true, false, false, true, true, false, false, true }, worn.Select(w => w.Length == 15));
        Assert.All(worn.Where(w => w.Length == 15), w => Assert.Equal(1, w[14]));
        foreach (var secret in new[] { "Session", "credential", "penny", "gold", "bonusPenny" }) Assert.False(seen.ContainsKey(secret));

        var cpu = await f.PostAsync("otherHeroProfile.php", ("id", "CPU128"));
        Assert.Equal("CPU128", cpu["heroID"]);
        Assert.Equal(12, cpu["heroData"].Split('|').Length);
    }

    [Fact]
    public async Task Coupons_are_redeemed_once_per_player_until_they_expire()
    {
        // The three coupons cover the expiry cases: one far from its end, one that ended the day
        // before, one on its last day. That holds only while the fixture's server clock stands at
        // the day POTIONS expires.
        Assert.Equal(0, await f.CouponAsync("add", "SPRING-2026", "--reward", "penny:2500", "--expires", "2027-01-31"));
        Assert.Equal(0, await f.CouponAsync("add", "old-one", "--reward", "gold:10", "--expires", "2026-03-13"));
        Assert.Equal(0, await f.CouponAsync("add", "POTIONS", "--reward", "item:E|1|50", "--expires", "2026-03-14"));
        // Refused with 2: a code that exists already, a negative amount, a date that isn't written
        // year first.
        Assert.Equal(2, await f.CouponAsync("add", "SPRING-2026", "--reward", "penny:1", "--expires", "2027-01-31"));
        Assert.Equal(2, await f.CouponAsync("add", "BADREWARD", "--reward", "penny:-5", "--expires", "2027-01-31"));
        Assert.Equal(2, await f.CouponAsync("add", "BADDATE", "--reward", "penny:5", "--expires", "31.01.2027"));

        var p = await f.NewAsync();
        // The reward waits in the postbox; the wallet changes when it is received.
        var first = await p.PostAsync("checkCoupon.php", ("coupon_code", "spring-2026"));
        // Typed in lower case, the code still matches. The money stays at 5000 while one present
        // waits.
        Assert.Equal(("1", "5000", "1"), (first["rs"], first["penny"], first["presentCount"]));
        Assert.Equal("server_error_coupon_used", (await p.PostAsync("checkCoupon.php", ("coupon_code", "SPRING-2026")))["error"]);
        var q = await f.NewAsync();
        // Another player can still redeem it: use is counted per player, not per coupon.
        Assert.Equal("1", (await q.PostAsync("checkCoupon.php", ("coupon_code", "SPRING-2026")))["rs"]);

        Assert.Equal("server_error_coupon_expired", (await p.PostAsync("checkCoupon.php", ("coupon_code", "OLD-ONE")))["error"]);
        // The coupon lasts to the end of its day.
        Assert.Equal("2", (await p.PostAsync("checkCoupon.php", ("coupon_code", "POTIONS")))["presentCount"]);
        // The penny reward arrives as the same E|10 bundle that useTemperPotion.php turns into
        // money. The expired coupon and the repeated one left nothing, so only two presents are
        // waiting.
        var list = await p.PostAsync("getPresentList.php");
        Assert.Equal(("E|10|2500", "E|1|50"), (list["presentData1"], list["presentData2"]));
        Assert.Equal("5000", (await f.ProfileAsync(p.Account))["penny"]);
    }
}

/// <summary>A data folder from before the hub's tables gains them on the next start, its world intact.</summary>
public class HubMigrationTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vastrel-server-migration-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => ServerFixture.TryDelete(dir);

    [SkippableFact]
    public async Task A_version_1_database_is_upgraded_and_takes_coupons()
    {
        // Comes first, since the file is built with SQLite's own SQL and a run on another database
        // must be skipped before anything is created.
        TestDatabases.RequireSqlite();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, VastrelServer.DatabaseFileName);
        // With pooling off, disposing the connection closes the file before the server opens it.
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // Rebuilds the state after the first migration: the version table, that migration's
            // own SQL, and a row saying version 1 is applied. The row is what tells the next start
            // where to go on from, so it has to agree with the tables created here.
            cmd.CommandText = "CREATE TABLE schema_version (version INTEGER PRIMARY KEY, applied_ms INTEGER NOT NULL);" +
                Storage.Sqlite.SqliteSchema.Migrations[0].Sql + "INSERT INTO schema_version VALUES (1, 0);";
            await cmd.ExecuteNonQueryAsync();
        }
        await using var server = await VastrelServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDirectory = dir, Database = TestDatabases.For(dir), ConfigureLogging = l => l.ClearProviders(),
        });
        // The operator's tool works beside the running server.
        Assert.Equal(0, await CouponCommand.RunAsync(["add", "LEGACY", "--reward", "gold:3", "--expires", "2099-12-31", .. TestDatabases.Where(dir)],
            TextWriter.Null, TextWriter.Null));
        Assert.Equal(Storage.Sqlite.SqliteSchema.Latest, await server.Store.SchemaVersionAsync());
        // One read sees both results. The hand-built world has no heroes and the options above
        // don't turn seeding off, so a count of 0 shows that the start left it unseeded.
        await using var tx = await server.Store.BeginAsync(write: false);
        Assert.Equal("gold:3", (await tx.FindCouponAsync("LEGACY"))?.Reward);
        // An old world is never re-seeded.
        Assert.Equal(0, await tx.CountHeroesInTierAsync(1));
    }
}
