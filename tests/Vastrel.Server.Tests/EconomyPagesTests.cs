/*
 * Plays the village pages through HTTP as a client would, then compares each reply with the bag
 * and hero the server has stored. One fixture holds the server, its clock and a queue of scripted
 * rolls for all tests here. A test usually creates its own player, writes items or money straight
 * into the store, queues the rolls the next request will draw, posts, and checks the reply. Rolls
 * are used in order, so they must be queued just before the request that draws them, and a
 * leftover roll would reach a later request.
 */
using Vastrel.Game.Foundation;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Tests;

/// <summary>
/// The village's pages over HTTP: the shop, the blacksmith, combination, repair and the mine,
/// with the server's chance scripted where a test must know the outcome. Prices are computed
/// from the client's own tables.
/// </summary>
public class EconomyPagesTests(EconomyPagesTests.Fixture f) : IClassFixture<EconomyPagesTests.Fixture>
{
    public sealed class Fixture : ServerFixture
    {
        /// <summary>
        /// The rolls that tests queue for the server. Pending tells how many are still unused;
        /// tests check it for zero to prove that a request drew what was expected of it.
        /// </summary>
        public ScriptedRandom Luck { get; } = new();
        /// <summary>
        /// Each access makes a new Dice, but they all draw from the same Luck, so rolls queued by a
        /// test reach the server.
        /// </summary>
        protected override Dice Dice => new(Luck);

        /// <summary>
        /// The player the refusal table acts as: the start kit, and 8 a sealed sword, 9 three iron,
        /// 10 a heroic chest, 11 a synthesized helmet, 12 an elite shield of level 2.
        /// </summary>
        public Player Known { get; private set; } = null!;
        /// <summary>
        /// Lends its valid session to the refusal rows that pair one player's id with another
        /// player's session.
        /// </summary>
        public Player Other { get; private set; } = null!;

        public override async Task InitializeAsync()
        {
            // The base has to run first, because creating players and writing slots both need the
            // running server and its store.
            await base.InitializeAsync();
            Known = await NewAsync();
            await Known.PutAsync(8, "W|1|7|3|5|0|0|0|0|0|0|0|0|0|0");
            await Known.PutAsync(9, "M|8|3");
            await Known.PutAsync(10, "E|6|1");
            await Known.PutAsync(11, "W|3|6|1|0|4|2|0|0|0|0|0|0|0|0");
            await Known.PutAsync(12, "W|2|2|2|0|6|3|0|0|0|0|0|0|0|0");
            Other = await NewAsync();
        }

        public async Task<Player> NewAsync()
        {
            var (a, p) = await NewPlayerAsync();
            return new Player(this, a.Id, p["Session"], a);
        }

        /// <summary>
        /// Writes straight to the store, past the rules of the pages, so a test can set up states
        /// that play would reach slowly. If the callback throws, the commit is never reached.
        /// </summary>
        public async Task WriteAsync(Func<IGameTransaction, Task> write)
        {
            await using var tx = await Server.Store.BeginAsync(write: true);
            await write(tx);
            await tx.CommitAsync();
        }

        public async Task<T> ReadAsync<T>(Func<IGameTransaction, Task<T>> read)
        {
            await using var tx = await Server.Store.BeginAsync(write: false);
            return await read(tx);
        }
    }

    public sealed record Player(Fixture F, string Id, string Session, TestAccount Account)
    {
        /// <summary>
        /// Puts the player's id and session ahead of the page's own fields, so a test names only
        /// what its page needs.
        /// </summary>
        public Task<Dictionary<string, string>> PostAsync(string page, params (string, string)[] fields) =>
            F.PostAsync(page, [("id", Id), ("Session", Session), .. fields]);

        /// <summary>
        /// A null item empties the slot. Text that does not parse throws, since ?? binds tighter
        /// than the conditional; otherwise a typing error in a test would quietly clear the slot.
        /// </summary>
        public Task PutAsync(int slot, string? item) =>
            F.WriteAsync(tx => tx.PutSlotAsync(Id, slot, item is null ? null : ItemStringReader.TryRead(item) ?? throw new ArgumentException(item)));

        /// <summary>
        /// Reads the bag through the inventory page, not the store. Slots count from 1 and the
        /// array from 0, so slot 7 is at index 6; an empty slot reads "0".
        /// </summary>
        public async Task<string[]> BagAsync()
        {
            var inv = await PostAsync("inventory.php");
            return Enumerable.Range(1, 30).Select(i => inv["slot" + i]).ToArray();
        }

        public Task<HeroRecord> HeroAsync() => F.ReadAsync(async tx => (await tx.FindHeroAsync(Id))!);

        public async Task SetMoneyAsync(int penny)
        {
            // The wallet is written as a whole, so the present gold is read first and written back
            // unchanged.
            var h = await HeroAsync();
            await F.WriteAsync(tx => tx.SetWalletAsync(Id, penny, h.Gold));
        }
    }

    /// <summary>
    /// Puts the server's error key into the failure message, so a failed test says why the page
    /// refused.
    /// </summary>
    static void AssertOk(Dictionary<string, string> reply) =>
        Assert.True(reply["rs"] == "1", "refused: " + reply.GetValueOrDefault("error"));

    /// <summary>
    /// The fields stay one nested array, so that xUnit passes them as the single string[] parameter
    /// of the test.
    /// </summary>
    static object[] Row(string page, string error, params string[] fields) => [page, error, fields];

    /// <summary>
    /// The theory's rows are static and cannot know the fixture's players, so they carry the
    /// placeholders {id} and {session}, which the test fills in at run time.
    /// </summary>
    static object[] Act(string page, string error, params string[] fields) =>
        Row(page, error, ["id", "{id}", "Session", "{session}", .. fields]);

    /// <summary>
    /// Each of these nine pages gets the same four rows on identity, 36 cases in all. The rows
    /// leave out the page's own fields yet expect the session error, so the session must be checked
    /// before those fields.
    /// </summary>
    static readonly string[] Pages =
        ["buyItem.php", "buyItemMulti.php", "buyPotion.php", "sellItem.php", "sellItemMulti.php", "sellMineral.php", "craftItem.php", "repair.php", "mining.php"];

    /// <summary>
    /// Rows of page, expected error and flat name-value fields, all played as the fixture's Known
    /// player. The slot numbers rely on that bag: slot 1 is the kit's sword, 5 its shield and 7 its
    /// potions, and 8 to 12 are the items added by the fixture. Changing either changes what a row
    /// tests. For example, the row that names slot 9 four times asks for four pieces of iron where
    /// the stack holds three, so it is refused as not found.
    /// </summary>
    public static IEnumerable<object[]> Refusals =>
    [
        .. Pages.SelectMany(page => new[]
        {
            Row(page, "server_error_session", "id", "{id}"),
            Row(page, "server_error_session", "id", "{id}", "Session", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"),
            Row(page, "server_error_bad_request", "Session", "{session}"),
            Row(page, "server_error_session", "id", "{id}", "Session", "{othersession}"),
        }),
        Row("useTemperPotion.php", "server_error_session", "id", "{id}", "slotNumber", "1", "potionSlotNumber", "7"),
        // buying: types and amounts out of the catalogue
        Act("buyItem.php", "server_error_bad_request"),
        Act("buyItem.php", "server_error_bad_request", "wType", "0"),
        Act("buyItem.php", "server_error_bad_request", "wType", "9"),
        Act("buyItem.php", "server_error_bad_request", "wType", "-1"),
        Act("buyItem.php", "server_error_bad_request", "wType", "sword"),
        Act("buyItemMulti.php", "server_error_bad_request", "wType", "9"),
        Act("buyPotion.php", "server_error_bad_request", "type", "1"),
        Act("buyPotion.php", "server_error_bad_request", "type", "8", "amount", "10"),
        Act("buyPotion.php", "server_error_bad_request", "type", "1", "amount", "0"),
        Act("buyPotion.php", "server_error_bad_request", "type", "1", "amount", "-10"),
        Act("buyPotion.php", "server_error_bad_request", "type", "1", "amount", "1001"),
        Act("buyPotion.php", "server_error_bad_request", "type", "1", "amount", "99999999999"),
        Act("buyPotion.php", "server_error_not_enough_money", "type", "1", "amount", "1000"),
        // selling: what the slot really holds
        Act("sellItem.php", "server_error_item_not_found", "slotNumber", "20"),
        Act("sellItem.php", "server_error_item_not_found", "slotNumber", "0"),
        Act("sellItem.php", "server_error_item_not_found", "slotNumber", "31"),
        Act("sellItem.php", "server_error_item_not_found", "slotNumber", "9"),
        Act("sellItem.php", "server_error_not_for_sale", "slotNumber", "7"),
        Act("sellItem.php", "server_error_not_for_sale", "slotNumber", "10"),
        Act("sellItem.php", "server_error_bad_request", "slotNumber", "x"),
        Act("sellItemMulti.php", "server_error_bad_request", "grade", "0"),
        Act("sellItemMulti.php", "server_error_bad_request", "grade", "8"),
        Act("sellItemMulti.php", "server_error_item_not_found", "grade", "4"),
        Act("sellMineral.php", "server_error_item_not_found", "slotNumber", "1"),
        Act("sellMineral.php", "server_error_item_not_found", "slotNumber", "20"),
        Act("sellMineral.php", "server_error_not_for_sale", "slotNumber", "7"),
        // reinforcement: the equipment slot, the potion slot
        Act("useTemperPotion.php", "server_error_sealed", "slotNumber", "8", "potionSlotNumber", "7"),
        Act("useTemperPotion.php", "server_error_item_not_found", "slotNumber", "20", "potionSlotNumber", "7"),
        Act("useTemperPotion.php", "server_error_item_not_found", "slotNumber", "9", "potionSlotNumber", "7"),
        Act("useTemperPotion.php", "server_error_item_not_found", "slotNumber", "7", "potionSlotNumber", "7"),
        Act("useTemperPotion.php", "server_error_item_not_found", "slotNumber", "1", "potionSlotNumber", "20"),
        Act("useTemperPotion.php", "server_error_item_not_found", "slotNumber", "1", "potionSlotNumber", "9"),
        Act("useTemperPotion.php", "server_error_item_not_found", "slotNumber", "1", "potionSlotNumber", "10"),
        Act("useTemperPotion.php", "server_error_item_not_found", "slotNumber", "1", "potionSlotNumber", "5"),
        Act("useTemperPotion.php", "server_error_item_not_found", "slotNumber", "1", "potionSlotNumber", "31"),
        Act("useTemperPotion.php", "server_error_bad_request", "slotNumber", "1", "potionSlotNumber", "seven"),
        // combination: the main item's grade, the pieces each slot really holds
        Act("craftItem.php", "server_error_not_combinable", "craftSlotNumber1", "12", "craftSlotNumber2", "9"),
        Act("craftItem.php", "server_error_not_combinable", "craftSlotNumber1", "8", "craftSlotNumber2", "9"),
        Act("craftItem.php", "server_error_not_combinable", "craftSlotNumber1", "11", "craftSlotNumber2", "9"),
        Act("craftItem.php", "server_error_item_not_found", "craftSlotNumber1", "20", "craftSlotNumber2", "9"),
        Act("craftItem.php", "server_error_item_not_found", "craftSlotNumber1", "9", "craftSlotNumber2", "9"),
        Act("craftItem.php", "server_error_item_not_found", "craftSlotNumber1", "5", "craftSlotNumber2", "9",
            "craftSlotNumber3", "9", "craftSlotNumber4", "9", "craftSlotNumber5", "9"),
        Act("craftItem.php", "server_error_item_not_found", "craftSlotNumber1", "5", "craftSlotNumber2", "7"),
        Act("craftItem.php", "server_error_item_not_found", "craftSlotNumber1", "5", "craftSlotNumber2", "31"),
        Act("craftItem.php", "server_error_bad_request", "craftSlotNumber1", "5", "craftSlotNumber2", "", "craftSlotNumber3", ""),
        Act("craftItem.php", "server_error_bad_request", "craftSlotNumber1", "5", "craftSlotNumber2", "iron"),
        Act("repair.php", "server_error_durability_full"),
    ];

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refusals_carry_their_key_and_change_nothing(string page, string error, string[] fields)
    {
        // Known is shared by all the rows, which works only because every request here is refused.
        // The tests that change a player make one of their own.
        var k = f.Known;
        // Only a value that is exactly a placeholder is replaced; anything else, even an empty
        // string, is sent as it stands.
        string Fill(string v) => v switch { "{id}" => k.Id, "{session}" => k.Session, "{othersession}" => f.Other.Session, _ => v };
        var (bag, hero) = (await k.BagAsync(), await k.HeroAsync());
        // Joins the flat list into pairs: entries 0 and 1 make the first field, 2 and 3 the
        // second.
        var form = Enumerable.Range(0, fields.Length / 2).Select(i => (fields[2 * i], Fill(fields[2 * i + 1]))).ToArray();
        var reply = await f.PostAsync(page, form);
        Assert.Equal(("0", error), (reply["rs"], reply["error"]));
        // The error key alone would not show a page that charges first and refuses afterwards, so
        // bag, wallet and durability are compared with the values read before the request.
        Assert.Equal(bag, await k.BagAsync());
        var after = await k.HeroAsync();
        Assert.Equal((hero.Penny, hero.Gold, hero.Durability), (after.Penny, after.Gold, after.Durability));
    }

    [Fact]
    public async Task Buying_charges_exactly_the_price_the_shop_shows()
    {
        var p = await f.NewAsync();
        // Enough for one item of each type and 110 potions, so no purchase here is refused for
        // lack of money.
        await p.SetMoneyAsync(100_000);
        int penny = 100_000;
        for (int type = 1; type <= 8; type++)
        {
            var bought = await p.PostAsync("buyItem.php", ("wType", type.ToString()));
            AssertOk(bought);
            // Types count from 1 and the price table from 0. The expected purse is carried from
            // one purchase to the next, so a wrong charge shows at the purchase that made it.
            penny -= GameData.WEAPON_PRICE[type - 1];
            Assert.Equal(penny.ToString(), bought["penny"]);
            var item = Util.ConvertRawToIntArray(bought["slotData"]);
            // In the parsed array the leading W reads as 1, index 1 is the type, index 3 the level
            // and index 14 the worn flag: a bought item is level 1 and not worn.
            Assert.Equal((1, type, 1, 0), (item[0], item[1], item[3], item[14]));
            // Type 1 carries its power as attack at index 4, the other types as defence at index
            // 5. No roll is queued for it, so only the range is checked.
            int power = type == 1 ? item[4] : item[5];
            Assert.InRange(power, 1, ShopRules.PowerRange[type - 1]);
            Assert.Equal(bought["slotData"], (await p.BagAsync())[int.Parse(bought["slotNumber"]) - 1]);
        }
        foreach (int amount in new[] { 10, 100 })
        {
            var potions = await p.PostAsync("buyPotion.php", ("type", "1"), ("amount", amount.ToString()));
            AssertOk(potions);
            penny -= GameData.POTION_PRICE[0] * amount;
            // Both purchases land on the kit's stack in slot 7, so only one slot is reported, and
            // amount is what was bought, not the size of the stack.
            Assert.Equal((penny.ToString(), "1", "7", amount.ToString()), (potions["penny"], potions["count"], potions["slotNumber1"], potions["amount"]));
        }
        Assert.Equal($"E|1|{20 + 110}", (await p.BagAsync())[6]);
        Assert.Equal(penny, (await p.HeroAsync()).Penny);
    }

    /// <summary>The selling price as the shop screen computes it from the client's tables.</summary>
    static int ClientSellingPrice(int type, int grade, int level) =>
        (grade <= 5 ? grade : 1) * (GameData.WEAPON_PRICE[type - 1] / GameData.WEAPON_SELL_RATIO)
        + GameData.POTION_PRICE[0] * (level - 1) / GameData.POTION_SELL_RATIO;

    /// <summary>
    /// From the two rows of type 3, ten levels add 250, so a level above the first adds 25. Type 2
    /// at grade 3 and level 5 then gives 3 × 75 + 4 × 25 = 325. Grades above 5 count as 1: type 4
    /// at grade 6 and level 12 gives 50 + 11 × 25 = 325.
    /// </summary>
    public static TheoryData<int, int, int, int> Sales => new()
    {
        // type, grade, level, the price the examples give
        { 2, 3, 5, 325 },
        { 1, 7, 1, 125 },
        { 3, 1, 1, 25 },
        { 3, 1, 11, 275 },
        { 8, 5, 30, 850 },
        { 4, 6, 12, 325 },
    };

    [Theory]
    [MemberData(nameof(Sales))]
    public async Task Selling_equipment_pays_the_shops_formula(int type, int grade, int level, int price)
    {
        // Checks the formula against the fixed price before the server is asked, so a changed
        // price table fails here and not as an error of the sale.
        Assert.Equal(price, ClientSellingPrice(type, grade, level));
        var p = await f.NewAsync();
        // Only type 1 gets attack; the others get defence. Slot 15 is free in a new player's bag.
        await p.PutAsync(15, $"W|{type}|{grade}|{level}|{(type == 1 ? 5 : 0)}|{(type == 1 ? 0 : 3)}|0|0|0|0|0|0|0|0|0");
        var sold = await p.PostAsync("sellItem.php", ("slotNumber", "15"));
        AssertOk(sold);
        Assert.Equal((price.ToString(), (StartKit.Penny + price).ToString(), "0"), (sold["sellCost"], sold["penny"], sold["slotData"]));
        Assert.Equal("0", (await p.BagAsync())[14]);
    }

    [Fact]
    public async Task Selling_a_worn_item_takes_it_off_and_a_mineral_stack_sells_whole()
    {
        var p = await f.NewAsync();
        var sold = await p.PostAsync("sellItem.php", ("slotNumber", "1"));
        AssertOk(sold);
        // The kit's sword is worn in slot 1. With it gone, the first field of heroData falls back
        // to 10, the value without the sword.
        Assert.Equal(("1", "10"), (sold["wearSlotNumber"], sold["heroData"].Split('|')[0]));
        await p.PutAsync(16, "M|8|37");
        var minerals = await p.PostAsync("sellMineral.php", ("slotNumber", "16"));
        AssertOk(minerals);
        Assert.Equal(((37 * GameData.MINERAL_PRICE[7]).ToString(), "37"), (minerals["sellCost"], minerals["amount"]));
        // The stored purse must hold both sales: the sword at grade 1 and level 1, and all 37
        // pieces at the price of mineral 8, which is entry 7 of the table.
        Assert.Equal(StartKit.Penny + ClientSellingPrice(1, 1, 1) + 37 * GameData.MINERAL_PRICE[7], (await p.HeroAsync()).Penny);
    }

    [Fact]
    public async Task A_bulk_buy_is_five_items_for_five_prices_or_nothing()
    {
        var p = await f.NewAsync();
        // The kit fills slots 1 to 7, so this leaves only 27 to 30 free, one fewer than the five a
        // bulk buy needs.
        for (int slot = 8; slot <= 26; slot++) await p.PutAsync(slot, "M|10|1"); // 4 empty slots left
        var refused = await p.PostAsync("buyItemMulti.php", ("wType", "2"));
        Assert.Equal(("0", "server_error_bag_full"), (refused["rs"], refused["error"]));
        Assert.Equal(StartKit.Penny, (await p.HeroAsync()).Penny);

        // Frees the fifth slot, so the same request now fits exactly and fills slots 26 to 30.
        await p.PutAsync(26, null);
        var bought = await p.PostAsync("buyItemMulti.php", ("wType", "2"));
        AssertOk(bought);
        Assert.Equal(("2", "5", (StartKit.Penny - 5 * GameData.WEAPON_PRICE[1]).ToString()), (bought["wType"], bought["count"], bought["penny"]));
        var bag = await p.BagAsync();
        // The reply carries the whole bag, and it has to match what the inventory page reports
        // afterwards.
        Assert.Equal(bag, Enumerable.Range(1, 30).Select(i => bought["slot" + i]));
        Assert.Equal(5, bag[25..].Count(s => s.StartsWith("W|2|", StringComparison.Ordinal)));

        // One penny short of five prices. The slots emptied next make sure that lack of money, not
        // a full bag, is the reason for the refusal.
        await p.SetMoneyAsync(5 * GameData.WEAPON_PRICE[0] - 1);
        for (int slot = 8; slot <= 20; slot++) await p.PutAsync(slot, null);
        var poor = await p.PostAsync("buyItemMulti.php", ("wType", "1"));
        Assert.Equal("server_error_not_enough_money", poor["error"]);
    }

    [Fact]
    public async Task A_bulk_sale_sells_every_unworn_item_of_the_grade_and_never_a_worn_one()
    {
        var p = await f.NewAsync();
        // The worn item has the very grade that is sold, so only its worn flag, the last field,
        // keeps it in the bag.
        await p.PutAsync(1, "W|1|2|4|7|0|1|0|0|0|0|0|0|0|1"); // worn elite sword
        await p.PutAsync(10, "W|2|2|1|0|6|0|0|0|0|0|0|0|0|0");
        await p.PutAsync(11, "W|8|2|9|0|3|0|0|0|0|0|0|0|0|0");
        // Grade 3 among items of grade 2: it has to survive the sale, which shows that the grade
        // is matched exactly.
        await p.PutAsync(12, "W|3|3|1|0|4|0|0|0|0|0|0|0|0|0");
        var sold = await p.PostAsync("sellItemMulti.php", ("grade", "2"));
        AssertOk(sold);
        // Slots 10 and 11 are the only unworn items of grade 2; the kit's own pieces are of
        // another grade and add nothing.
        int sum = ClientSellingPrice(2, 2, 1) + ClientSellingPrice(8, 2, 9);
        Assert.Equal(("2", sum.ToString(), (StartKit.Penny + sum).ToString()), (sold["count"], sold["sellCost"], sold["penny"]));
        var bag = await p.BagAsync();
        Assert.Equal(("W|1|2|4|7|0|1|0|0|0|0|0|0|0|1", "0", "0", "W|3|3|1|0|4|0|0|0|0|0|0|0|0|0"), (bag[0], bag[9], bag[10], bag[11]));
        Assert.Equal(bag, Enumerable.Range(1, 30).Select(i => sold["slot" + i]));
    }

    [Fact]
    public async Task Reinforcement_spends_the_levels_potions_and_the_fee_and_applies_the_servers_roll()
    {
        var p = await f.NewAsync();
        // Success (roll 0 of 100), one level (0 of 100 gains): the kit's sword from 1 to 2 for one potion.
        f.Luck.Queue(0, 0);
        var up = await p.PostAsync("useTemperPotion.php", ("slotNumber", "1"), ("potionSlotNumber", "7"));
        AssertOk(up);
        // One roll decides success and, only after a success, a second decides the levels gained.
        // Level 1 costs one potion, so the stack goes from 20 to 19, and the fee is 100.
        Assert.Equal(("1", "W|1|1|2|5|0|0|0|0|0|0|0|0|0|1", "E|1|19", (StartKit.Penny - 100).ToString()),
            (up["temperResultNumber"], up["slotData"], up["potionSlotData"], up["penny"]));
        Assert.Equal("20", up["heroData"].Split('|')[0]); // 10 + 2 × 5

        // A jackpot: three levels (99 of 100 gains).
        f.Luck.Queue(0, 99);
        var jackpot = await p.PostAsync("useTemperPotion.php", ("slotNumber", "1"), ("potionSlotNumber", "7"));
        // The sword was at level 2, so this try costs two potions (19 to 17), and three levels
        // take it to 5.
        Assert.Equal(("3", 5, "E|1|17"), (jackpot["temperResultNumber"], Util.ConvertRawToIntArray(jackpot["slotData"])[3], jackpot["potionSlotData"]));

        // Level 10 succeeds 91 times in 100: a roll of 92 fails, and loses nothing but the potions and the fee.
        await p.PutAsync(12, "W|2|1|10|0|4|0|0|0|0|0|0|0|0|0");
        await p.PutAsync(13, "E|1|100");
        // A single roll is queued, because a failed try never draws the roll for levels. Ten
        // potions are still spent, 100 to 90.
        f.Luck.Queue(92);
        var failed = await p.PostAsync("useTemperPotion.php", ("slotNumber", "12"), ("potionSlotNumber", "13"));
        Assert.Equal(("0", "W|2|1|10|0|4|0|0|0|0|0|0|0|0|0", "E|1|90"), (failed["temperResultNumber"], failed["slotData"], failed["potionSlotData"]));

        // The temper-up boost adds its 4 points only while it runs on the server's clock.
        var now = f.Clock.GetUtcNow();
        await f.WriteAsync(tx => tx.PutPremiumBoostAsync(p.Id, new PremiumBoost(GameRules.TemperUpItem, now.AddMinutes(5))));
        // With the boost the chance is 91 + 4 = 95, so the roll of 92 that failed before now
        // succeeds; the 0 then gives one level.
        f.Luck.Queue(92, 0);
        Assert.Equal("1", (await p.PostAsync("useTemperPotion.php", ("slotNumber", "12"), ("potionSlotNumber", "13")))["temperResultNumber"]);
        // The boost now ended a second ago by the server's clock, so the same roll of 92 fails
        // again.
        await f.WriteAsync(tx => tx.PutPremiumBoostAsync(p.Id, new PremiumBoost(GameRules.TemperUpItem, now.AddSeconds(-1))));
        f.Luck.Queue(92);
        Assert.Equal("0", (await p.PostAsync("useTemperPotion.php", ("slotNumber", "12"), ("potionSlotNumber", "13")))["temperResultNumber"]);

        // Hardcore: a failure from level 100 costs five levels; one legendary potion pays for any level.
        await p.PutAsync(14, "W|5|1|120|0|3|0|0|0|0|0|0|0|0|0");
        await p.PutAsync(15, "E|8|2");
        f.Luck.Queue(99);
        var lost = await p.PostAsync("useTemperPotion.php", ("slotNumber", "14"), ("potionSlotNumber", "15"));
        // Five levels are lost, 120 to 115, and the reply reports the loss as a negative number.
        // Just one of the two legendary potions is used, whatever the level.
        Assert.Equal(("-5", 115, "E|8|1"), (lost["temperResultNumber"], Util.ConvertRawToIntArray(lost["slotData"])[3], lost["potionSlotData"]));

        // Fewer potions than the level: refused before anything is spent.
        await p.PutAsync(16, "W|6|1|30|0|2|0|0|0|0|0|0|0|0|0");
        var before = await p.HeroAsync();
        // Level 30 asks for 30 potions, and slot 7 holds 17 after the first two tries.
        var few = await p.PostAsync("useTemperPotion.php", ("slotNumber", "16"), ("potionSlotNumber", "7"));
        Assert.Equal("server_error_not_enough_potions", few["error"]);
        Assert.Equal(before.Penny, (await p.HeroAsync()).Penny);
        // Nothing was queued for the refused try, and the earlier tries used up exactly what was
        // queued for them.
        Assert.Equal(0, f.Luck.Pending);
        var bag = await p.BagAsync();
        Assert.Equal(("W|1|1|5|5|0|0|0|0|0|0|0|0|0|1", "E|1|17"), (bag[0], bag[6]));
        // Six tries paid the fee: the two on the sword, the three on slot 12 and the one on slot
        // 14. Failed tries pay as well; the refused one does not.
        Assert.Equal(StartKit.Penny - 6 * ReinforceRules.Fee, (await p.HeroAsync()).Penny);
    }

    [Fact]
    public async Task Combination_spends_the_main_item_and_pieces_and_follows_the_minerals_tendencies()
    {
        var p = await f.NewAsync();
        await p.PutAsync(13, "M|3|1");  // gold: attack
        await p.PutAsync(9, "M|8|3");   // iron: damage absorption
        // Gold raises attack by 2, each iron piece raises damage absorption by 1 and 2.
        f.Luck.Queue(2, 1, 2);
        // Slot 9 is named twice to take two pieces from one stack, and each piece draws its own
        // roll. An empty field is skipped as long as another field names a mineral; the refusal
        // table covers a form where none does.
        var made = await p.PostAsync("craftItem.php", ("craftSlotNumber1", "5"), ("craftSlotNumber2", "13"), ("craftSlotNumber3", "9"),
            ("craftSlotNumber4", "9"), ("craftSlotNumber5", ""));
        AssertOk(made);
        // The kit's shield (defence 4 a level) becomes synthesized, with the synthesized grade's 8 a level.
        Assert.Equal(("5", "W|2|6|1|0|8|2|3|0|0|0|0|0|0|0"), (made["craftNumber"], made["craftData"]));
        var bag = await p.BagAsync();
        // The single gold piece leaves slot 13 empty, and the iron stack falls from 3 to 1.
        Assert.Equal((made["craftData"], "0", "M|8|1"), (bag[4], bag[12], bag[8]));
        Assert.Equal(bag, Enumerable.Range(1, 30).Select(i => made["slot" + i]));

        // Diamond alone: one option drawn at random (accuracy, index 3) gets 1, then the diamond adds 3 to it.
        await p.PutAsync(14, "M|1|1");
        // The three rolls are the choice of option, its starting value and the diamond's addition.
        // Options begin at field 6 of the item text, so index 3 is field 9, which ends at 1 + 3 =
        // 4.
        f.Luck.Queue(3, 1, 3);
        var diamond = await p.PostAsync("craftItem.php", ("craftSlotNumber1", "6"), ("craftSlotNumber2", "14"));
        Assert.Equal("W|3|6|1|0|4|0|0|0|4|0|0|0|0|0", diamond["craftData"]);
        Assert.Equal(0, f.Luck.Pending);
        // The helmet is now synthesized, and such an item cannot be the main one again.
        Assert.Equal("server_error_not_combinable",
            (await p.PostAsync("craftItem.php", ("craftSlotNumber1", "6"), ("craftSlotNumber2", "9")))["error"]);
    }

    /// <summary>
    /// 98 lacks 2 points, which would cost 20, and 91 lacks 9, which would cost 90, so both pay the
    /// least fee of 100. 89 lacks 11 and is the first case above it, at 110.
    /// </summary>
    public static TheoryData<int, int> RepairFees => new() { { 98, 100 }, { 91, 100 }, { 89, 110 }, { 50, 500 }, { 0, 1000 } };

    [Theory]
    [MemberData(nameof(RepairFees))]
    public async Task Repair_charges_ten_a_missing_point_at_least_the_fee_and_mends_to_full(int durability, int fee)
    {
        var p = await f.NewAsync();
        await f.WriteAsync(tx => tx.SetDurabilityAsync(p.Id, durability));
        // One penny under the fee must be refused and the exact fee accepted, which pins the fee
        // from both sides and leaves the purse at zero.
        await p.SetMoneyAsync(fee - 1);
        Assert.Equal("server_error_not_enough_money", (await p.PostAsync("repair.php"))["error"]);
        await p.SetMoneyAsync(fee);
        var mended = await p.PostAsync("repair.php");
        AssertOk(mended);
        Assert.Equal(("0", "100", fee.ToString()), (mended["penny"], mended["durability"], mended["repairCost"]));
        Assert.Equal((0, 100), ((await p.HeroAsync()).Penny, (await p.HeroAsync()).Durability));
    }

    /// <summary>Queues one dig: no shadow warrior (when one could come), then the find roll.</summary>
    void QueueDig(int findRoll, bool shadowPossible = true)
    {
        // A dig draws the shadow roll first and the find roll second. The highest roll brings no
        // warrior. When none can come, the first roll is not drawn, and queueing it anyway would
        // make it the find roll.
        if (shadowPossible) f.Luck.Queue(MineRules.Out - 1);
        f.Luck.Queue(findRoll);
    }

    [Fact]
    public async Task The_mine_takes_one_dig_every_seven_seconds_and_stacks_what_it_finds()
    {
        var p = await f.NewAsync();
        QueueDig(0); // diamond
        var first = await p.PostAsync("mining.php");
        // Slots 1 to 7 hold the kit, so the first find goes to slot 8.
        Assert.Equal(("8", "M|1|1", "1"), (first["slotNumber"], first["slotData"], first["amount"]));

        // One millisecond short of seven seconds. The refused dig draws no roll and does not
        // restart the wait, since one more millisecond is enough.
        f.Clock.Advance(TimeSpan.FromMilliseconds(6_999));
        var soon = await p.PostAsync("mining.php");
        Assert.Equal(("0", "server_error_mining_delay"), (soon["rs"], soon["error"]));
        f.Clock.Advance(TimeSpan.FromMilliseconds(1));
        QueueDig(5); // diamond again: onto the same stack
        // The tuple is evaluated from left to right, so the dig runs before the bag is read, and
        // the bag already shows two diamonds.
        Assert.Equal(("8", "M|1|2"), ((await p.PostAsync("mining.php"))["slotNumber"], (await p.BagAsync())[7]));

        f.Clock.Advance(MineRules.DigDelay);
        // The highest find roll finds nothing. That is still a successful dig: rs is 1 and the
        // rest is zero.
        QueueDig(MineRules.Out - 1);
        var nothing = await p.PostAsync("mining.php");
        Assert.Equal(("1", "0", "0", "0"), (nothing["rs"], nothing["slotNumber"], nothing["slotData"], nothing["amount"]));

        // A full bag keeps nothing back: the find waits in the postbox, and the reply says so.
        for (int slot = 9; slot <= 30; slot++) await p.PutAsync(slot, "W|3|1|1|0|2|0|0|0|0|0|0|0|0|0");
        f.Clock.Advance(MineRules.DigDelay);
        QueueDig(20); // sapphire: no stack of it, no free slot
        var full = await p.PostAsync("mining.php");
        // The slot fields stay zero as nothing entered the bag; postedData names the find and
        // presentCount the one present waiting. The present list must then show the same item.
        Assert.Equal(("0", "0", "1", "M|2|1", "1"), (full["slotNumber"], full["slotData"], full["bagFull"], full["postedData"], full["presentCount"]));
        var posted = await p.PostAsync("getPresentList.php");
        Assert.Equal(("M|2|1", "gift_bag_full"), (posted["presentData1"], posted["message1"]));
        Assert.Equal(0, f.Luck.Pending);
    }

    [Fact]
    public async Task A_shadow_warrior_offer_is_answered_by_one_battle_and_ended_by_the_next_dig()
    {
        var p = await f.NewAsync();
        // The lowest roll brings the warrior. Only the shadow roll is queued for this dig, with no
        // find roll after it.
        f.Luck.Queue(0); // a shadow warrior
        Assert.Equal("1", (await p.PostAsync("mining.php"))["shadow"]);
        // The offer is kept in the store with the player's mine state, where a later battle
        // request can be checked against it.
        var state = await f.ReadAsync(tx => tx.FindMineStateAsync(p.Id));
        Assert.NotNull(state!.Offer);

        // Digging on declines it: the battle is refused, and no second warrior comes the same day.
        f.Clock.Advance(MineRules.DigDelay);
        // One warrior has already come today, so this dig draws the find roll alone; the check for
        // pending rolls below confirms it.
        QueueDig(MineRules.Out - 1, shadowPossible: false);
        AssertOk(await p.PostAsync("mining.php"));
        // The shadow is the player's own, so the defender is the player's id; mode 6 marks the
        // battle as the answer to an offer.
        var declined = await p.PostAsync("singleBattle.php", ("defender_id", p.Id), ("battleMode", "6"));
        Assert.Equal(("0", "server_error_no_shadow"), (declined["rs"], declined["error"]));
        Assert.Equal(0, f.Luck.Pending);

        // The next day brings one again, and answering it fights the shadow once.
        f.Clock.Advance(TimeSpan.FromDays(1));
        var q = p;
        // The highest roll that still brings a warrior, which tests the edge of the chance where
        // the first dig used 0.
        f.Luck.Queue(MineRules.ShadowChance - 1);
        var met = await q.PostAsync("mining.php");
        Assert.True(met.ContainsKey("shadow"));
        var fought = await q.PostAsync("singleBattle.php", ("defender_id", p.Id), ("battleMode", "6"));
        AssertOk(fought);
        // The battle before this one used up the offer, so the same request is now refused.
        Assert.Equal("server_error_no_shadow", (await q.PostAsync("singleBattle.php", ("defender_id", p.Id), ("battleMode", "6")))["error"]);
    }
}
