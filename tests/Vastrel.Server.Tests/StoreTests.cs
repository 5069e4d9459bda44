/*
 * Tests the store pages of a running server: premium purchases, gold credited from signed
 * receipts, and ad rewards. A test makes a hero with Fixture.NewAsync, posts forms through the
 * returned Player, then compares the reply with what a transaction reads straight from the
 * server's store. Fixture supplies the server with the public key of a TestStore and with scripted
 * dice. One fixture serves the whole class, so its clock, which the tests move forward, and its
 * queue of rolls are shared. Tests therefore use fresh heroes, measure time from the clock's
 * current value and use up the rolls they queue.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Security;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Tests;

/// <summary>
/// The store's pages over HTTP: premium purchases and their boosts at work in battles, gold credited
/// from signed receipts exactly once, and the ad reward's cool-down. The test plays the platform
/// store: it holds the signing key, the server only the public half.
/// </summary>
public class StoreTests(StoreTests.Fixture f) : IClassFixture<StoreTests.Fixture>
{
    /// <summary>The platform store as the test plays it: a signing key and receipts signed with it.</summary>
    public sealed class TestStore
    {
        /// <summary>
        /// Each instance has its own key pair, so a second TestStore signs well-formed receipts
        /// that the server must reject.
        /// </summary>
        readonly RSA key = RSA.Create(2048);
        /// <summary>
        /// Static and raised with Interlocked, so instances and parallel calls never draw the same
        /// number.
        /// </summary>
        static int orders;

        public string PublicKeyPem => key.ExportSubjectPublicKeyInfoPem();

        /// <summary>
        /// The counter is padded to four digits and followed by 12 hex digits of a GUID, so ids
        /// also differ between test runs.
        /// </summary>
        public static string NewOrderId() => "VS." + Interlocked.Increment(ref orders).ToString("D4", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12];

        /// <summary>
        /// The random token makes two calls with equal arguments give different text. A test that
        /// repeats a receipt must therefore keep the string and its signature. The account tag ties
        /// the receipt to heroId, and state 0 is what the accepted receipts carry.
        /// </summary>
        public static string Json(string heroId, string productId, string orderId, int state = 0) => JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["orderId"] = orderId,
            ["packageName"] = "com.vastrel.onward",
            ["productId"] = productId,
            ["purchaseTime"] = 1_773_480_413_000L,
            ["purchaseState"] = state,
            ["purchaseToken"] = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)),
            ["obfuscatedAccountId"] = StoreReceipts.AccountTag(heroId),
            ["quantity"] = 1,
        });

        /// <summary>
        /// The signature covers the exact UTF-8 bytes of the text, so reordering fields or changing
        /// a space would break it.
        /// </summary>
        public string Sign(string json) =>
            Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
    }

    public sealed class Fixture : ServerFixture
    {
        /// <summary>
        /// Property initialisers of a derived class run before the base constructor, so Store and
        /// Luck exist even if the base reads the overrides there.
        /// </summary>
        public TestStore Store { get; } = new();
        protected override string? StorePublicKey => Store.PublicKeyPem;

        /// <summary>The server's chance, scripted where a test must know an outcome (seeded otherwise).</summary>
        public ScriptedRandom Luck { get; } = new();
        /// <summary>
        /// Each read wraps the same Luck in a new Dice, so rolls queued later still reach the
        /// server.
        /// </summary>
        protected override Dice Dice => new(Luck);

        public async Task<Player> NewAsync()
        {
            var (a, p) = await NewPlayerAsync();
            return new Player(this, a, p["Session"]);
        }

        /// <summary>
        /// Reads committed state past the HTTP pages, so a test does not have to believe a reply
        /// about itself.
        /// </summary>
        public async Task<T> ReadAsync<T>(Func<IGameTransaction, Task<T>> read)
        {
            await using var tx = await Server.Store.BeginAsync(write: false);
            return await read(tx);
        }

        /// <summary>
        /// Commits after the callback has finished; an exception in it skips the commit.
        /// </summary>
        public async Task WriteAsync(Func<IGameTransaction, Task> write)
        {
            await using var tx = await Server.Store.BeginAsync(write: true);
            await write(tx);
            await tx.CommitAsync();
        }
    }

    /// <summary>
    /// Immutable: LoginAsync returns a copy with the new session and leaves this one with the old,
    /// so callers must assign the result back.
    /// </summary>
    public sealed record Player(Fixture F, TestAccount Account, string Session)
    {
        public string Id => Account.Id;

        /// <summary>Logs in again: days moved on the clock end an idle session.</summary>
        public async Task<Player> LoginAsync() => this with { Session = (await F.ProfileAsync(Account))["Session"] };

        public Task<HeroRecord> HeroAsync() => F.ReadAsync(async tx => (await tx.FindHeroAsync(Id))!);
        /// <summary>
        /// Callers pick gifts by position, such as Skip(1) for those after the first, so they rely
        /// on older gifts coming first. The limit of 100 is well above the 24 that the fullest
        /// postbox here reaches.
        /// </summary>
        public Task<IReadOnlyList<PresentRecord>> GiftsAsync() => F.ReadAsync(tx => tx.WaitingPresentsAsync(Id, 100));
        public Task<IReadOnlyList<GoldPurchaseRecord>> PurchasesAsync() => F.ReadAsync(tx => tx.GoldPurchasesOfAsync(Id));

        /// <summary>
        /// Without a kind, it is derived from the item's days: code 1 runs for days and gives kind
        /// 1, code 6 has none and gives kind 2. The lookup uses code - 1, so code 0 would throw
        /// here; the tests of bad codes post the form themselves.
        /// </summary>
        public Task<Dictionary<string, string>> BuyAsync(int code, int? kind = null) => F.PostAsync("buyPremiumItem.php",
            ("id", Id), ("Session", Session), ("premiumItemGType", (kind ?? (StoreRules.Days[code - 1] > 0 ? 1 : 2)).ToString(CultureInfo.InvariantCulture)),
            ("premiumItemType", code.ToString(CultureInfo.InvariantCulture)));

        /// <summary>
        /// skuDetails names a product x that matches no receipt, so the gold credited in these
        /// tests cannot come from that field.
        /// </summary>
        public Task<Dictionary<string, string>> ReportAsync(string json, string signature, string store = "VastrelStore") => F.PostAsync("requestGold.php",
            ("id", Id), ("Session", Session), ("s_receipt", json), ("s_signature", signature), ("skuDetails", "{\"productId\":\"x\"}"), ("store", store));

        /// <summary>Buys a pack in the store and reports it: the reply.</summary>
        public Task<Dictionary<string, string>> BuyGoldAsync(string productId, string? orderId = null)
        {
            // Without an order id each call is a new purchase; passing one lets a caller choose
            // the transaction.
            var json = TestStore.Json(Id, productId, orderId ?? TestStore.NewOrderId());
            return ReportAsync(json, F.Store.Sign(json));
        }

        public Task<Dictionary<string, string>> BattleAsync(string defenderId, int mode) =>
            F.PostAsync("singleBattle.php", ("id", Id), ("Session", Session), ("defender_id", defenderId), ("battleMode", mode.ToString(CultureInfo.InvariantCulture)));

        /// <summary>
        /// The wallet is written as a whole, so the penny is read in the same transaction and put
        /// back unchanged.
        /// </summary>
        public Task SetGoldAsync(int gold) => F.WriteAsync(async tx =>
        {
            var h = (await tx.FindHeroAsync(Id))!;
            await tx.SetWalletAsync(Id, h.Penny, gold);
        });
    }

    /// <summary>
    /// Puts the server's error code into the failure message, which a plain comparison of rs would
    /// hide.
    /// </summary>
    static void AssertOk(Dictionary<string, string> reply) => Assert.True(reply["rs"] == "1", "refused: " + reply.GetValueOrDefault("error"));

    /// <summary>
    /// The pages write times as 14 digits in UTC, from year down to second, so expected values are
    /// cut to whole seconds too.
    /// </summary>
    string ServerTime(DateTimeOffset t) => t.UtcDateTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    // ---- premium items -----------------------------------------------------------------------

    [Theory]
    [InlineData("0", "2", "server_error_premium_item")]
    [InlineData("18", "2", "server_error_premium_item")]
    [InlineData("-1", "1", "server_error_premium_item")]
    [InlineData("7", "2", "server_error_premium_item")]
    [InlineData("8", "2", "server_error_premium_item")]
    [InlineData("1", "2", "server_error_premium_item")]
    [InlineData("6", "1", "server_error_premium_item")]
    [InlineData("6", "3", "server_error_premium_item")]
    [InlineData("x", "2", "server_error_bad_request")]
    [InlineData("6", "", "server_error_bad_request")]
    [InlineData("1", "1", "server_error_not_enough_gold")]
    [InlineData("9", "2", "server_error_durability_full")]
    public async Task Premium_purchases_that_may_not_be_made_are_refused_and_spend_nothing(string code, string kind, string error)
    {
        // A new hero has 50 gold and full durability. That is too little for code 1 at 500 gold,
        // and it is why code 9 is refused. Code 1 with kind 2 and code 6 with kind 1 are real
        // items under the wrong kind.
        var me = await f.NewAsync();
        var before = await me.HeroAsync();
        // Posted by hand because BuyAsync takes numbers and could not send "x" or an empty kind.
        var reply = await f.PostAsync("buyPremiumItem.php", ("id", me.Id), ("Session", me.Session), ("premiumItemGType", kind), ("premiumItemType", code));
        Assert.Equal(("0", error), (reply["rs"], reply["error"]));
        // Compares the whole hero by value, so a change to any of its fields shows, not just one
        // to the gold.
        Assert.Equal(before, await me.HeroAsync());
        Assert.Empty(await me.GiftsAsync());
        Assert.Empty(await f.ReadAsync(tx => tx.ActivePremiumBoostsAsync(me.Id, f.Clock.GetUtcNow())));
    }

    [Fact]
    public async Task A_boost_runs_its_days_and_a_second_purchase_adds_them_to_the_end()
    {
        var me = await f.NewAsync();
        // Enough for four boosts at 500; the three bought below leave 1500, 1000 and 500.
        await me.SetGoldAsync(2000);
        var t0 = f.Clock.GetUtcNow();

        var first = await me.BuyAsync(GameRules.TemperUpItem);
        AssertOk(first);
        Assert.Equal(("1", "1", "500", "1500"), (first["itemType"], first["itemCode"], first["itemPrice"], first["gold"]));
        // Seven days are 7 × 86,400 = 604,800 seconds.
        Assert.Equal((ServerTime(t0.AddDays(7)), "604800"), (first["endTime"], first["remainSecond"]));

        // Two days later, still running: the next seven days go after the end it had.
        f.Clock.Advance(TimeSpan.FromDays(2));
        var second = await me.BuyAsync(GameRules.TemperUpItem);
        // The end moves from day 7 to day 14. With two days gone, 12 remain, which is 1,036,800
        // seconds.
        Assert.Equal((ServerTime(t0.AddDays(14)), ((long)TimeSpan.FromDays(12).TotalSeconds).ToString(CultureInfo.InvariantCulture), "1000"),
            (second["endTime"], second["remainSecond"], second["gold"]));
        // The second purchase extends the running boost: one entry is left, with the later end.
        Assert.Equal([new PremiumBoost(1, t0.AddDays(14))], await f.ReadAsync(tx => tx.ActivePremiumBoostsAsync(me.Id, f.Clock.GetUtcNow())));

        // Past its end it counts no more, and a purchase starts from now.
        f.Clock.Advance(TimeSpan.FromDays(12) + TimeSpan.FromSeconds(1));
        // The clock now stands at t0 plus 14 days and one second, just past the extended end.
        Assert.Empty(await f.ReadAsync(tx => tx.ActivePremiumBoostsAsync(me.Id, f.Clock.GetUtcNow())));
        me = await me.LoginAsync();
        var third = await me.BuyAsync(GameRules.TemperUpItem);
        // Had the purchase counted from the old end, the result would be one second earlier, which
        // this format can show.
        Assert.Equal((ServerTime(f.Clock.GetUtcNow().AddDays(7)), "500"), (third["endTime"], third["gold"]));
    }

    [Fact]
    public async Task One_off_goods_go_to_the_postbox_but_the_repair_and_the_coin_chest_apply_at_once()
    {
        var me = await f.NewAsync();
        await me.SetGoldAsync(5000);
        var h0 = await me.HeroAsync();

        var diamond = await me.BuyAsync(StoreRules.DiamondItem);
        AssertOk(diamond);
        // The diamond costs 100 of the 5000 gold. Slot number and data are 0 because the item
        // waits in the postbox and takes no bag slot.
        Assert.Equal(("2", "6", "0", "0", "1", "4900"), (diamond["itemType"], diamond["itemCode"], diamond["slotNumber"], diamond["slotData"],
            diamond["presentCount"], diamond["gold"]));
        Assert.Equal(("M|1|1", "gift_premium", "admin"), ((await me.GiftsAsync())[0].Item, (await me.GiftsAsync())[0].Message, (await me.GiftsAsync())[0].SenderName));

        var coins = await me.BuyAsync(StoreRules.CoinChestItem);
        // The chest costs 600 and pays straight into the wallet, so the postbox still counts 1.
        Assert.Equal(((h0.Penny + StoreRules.CoinChestMoney).ToString(CultureInfo.InvariantCulture), "4300", "1"), (coins["penny"], coins["gold"], coins["presentCount"]));

        // Wears the gear down to 37, because a repair at full durability is refused. The penny
        // passed along is the current one, so the wallet stays as it was.
        await f.WriteAsync(tx => tx.SetBattleStandingAsync(me.Id, h0.Penny + StoreRules.CoinChestMoney, 37, 0, 0));
        var repair = await me.BuyAsync(StoreRules.InstantRepairItem);
        Assert.Equal(("100", "4200", "1"), (repair["durability"], repair["gold"], repair["presentCount"]));
        Assert.Equal(100, (await me.HeroAsync()).Durability);

        // Ten rare boxes: ten items of rare grade or better, each a level-1 piece with its grade's options.
        var boxes = await me.BuyAsync(StoreRules.RareBoxesItem);
        // The boxes cost 80 gold, and ten gifts join the diamond to make 11.
        Assert.Equal(("11", "4120"), (boxes["presentCount"], boxes["gold"]));
        // Skips the diamond. The reader's null result is not guarded, so an unreadable item string
        // fails in the check below.
        var items = (await me.GiftsAsync()).Skip(1).Select(g => ItemStringReader.TryRead(g.Item)!).ToList();
        Assert.Equal(10, items.Count);
        Assert.All(items, i => Assert.True(i is { Kind: ItemKind.Equipment, Level: 1, IsWorn: false } && i.Grade is >= 3 and <= 5, i.ToString()));

        // The beginner set: one unique piece of each type and 5,000 potions in stacks of 1,000.
        var set = await me.BuyAsync(StoreRules.BeginnerSetItem);
        // The set costs 300 gold and adds 13 gifts, eight pieces and five stacks, to the 11
        // already there.
        Assert.Equal(("24", "3820"), (set["presentCount"], set["gold"]));
        var setGoods = (await me.GiftsAsync()).Skip(11).Select(g => ItemStringReader.TryRead(g.Item)!).ToList();
        // The pieces must come first and in type order, 1 to 8; the stacks follow them.
        Assert.Equal(Enumerable.Range(1, 8), setGoods.Take(8).Select(i => i.Type));
        Assert.All(setGoods.Take(8), i => Assert.Equal(4, i.Grade));
        Assert.Equal(Enumerable.Repeat("E|1|1000", 5), setGoods.Skip(8).Select(i => ItemStrings.Write(i)));
    }

    [Fact]
    public async Task Sixteen_purchases_at_once_spend_exactly_what_they_buy()
    {
        // Enough gold for all sixteen, then for only ten of them.
        foreach (var (gold, bought) in new[] { (380, 16), (50, 10) })
        {
            // A box costs 5 gold. From 380 all sixteen cost 80 and leave 300; from 50 ten cost
            // everything and six are refused.
            var me = await f.NewAsync();
            await me.SetGoldAsync(gold);
            // The requests are all started before any is awaited, so they compete for one wallet.
            // Two that read the same balance would lose a payment.
            var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => me.BuyAsync(StoreRules.EliteBoxItem)));
            Assert.Equal(bought, replies.Count(r => r["rs"] == "1"));
            Assert.All(replies.Where(r => r["rs"] == "0"), r => Assert.Equal("server_error_not_enough_gold", r["error"]));
            Assert.Equal(gold - bought * 5, (await me.HeroAsync()).Gold);
            Assert.Equal(bought, (await me.GiftsAsync()).Count);
            // Each reply's balance is one of the steps down, each step once.
            Assert.Equal(Enumerable.Range(1, bought).Select(n => (gold - 5 * n).ToString(CultureInfo.InvariantCulture)).Order(),
                replies.Where(r => r["rs"] == "1").Select(r => r["gold"]).Order());
        }
        await f.AssertLedgerBalancedAsync();
    }

    // ---- the boosts at work ------------------------------------------------------------------

    static ItemRecord StrongSword => ItemRecord.Equipment(1, 1, 200, 100, 0, worn: true);

    [Fact]
    public async Task Strength_up_raises_the_fighters_hit_points_while_it_runs()
    {
        var friend = await f.NewAsync();
        var me = await f.NewAsync();
        // The two must be friends before the battles in mode 2 below.
        AssertOk(await f.PostAsync("addFriend.php", ("id", me.Id), ("addId", friend.Id), ("Session", me.Session)));
        // Friendly battles change nothing else; the log's header holds each side's starting hit points.
        static int LeftHp(Dictionary<string, string> r) { AssertOk(r); return int.Parse(r["bLog"].Split('|')[0].Split('*')[1], CultureInfo.InvariantCulture); }

        // LeftHp takes the part of bLog before the first '|' and in it the second field between
        // '*', the attacker's starting hit points.
        int plain = LeftHp(await me.BattleAsync(friend.Id, 2));
        await me.SetGoldAsync(400);
        AssertOk(await me.BuyAsync(GameRules.StrengthUpItem));
        int strong = LeftHp(await me.BattleAsync(friend.Id, 2));
        // Asks for more than 5 percent on top in whole numbers: from 200 hit points the result
        // must exceed 210.
        Assert.True(strong > plain * 105 / 100, $"{plain} → {strong}");

        f.Clock.Advance(TimeSpan.FromDays(7) + TimeSpan.FromSeconds(1));
        me = await me.LoginAsync();
        // The value returns exactly, so the boost acts on the battle and leaves the hero's own
        // figures alone.
        Assert.Equal(plain, LeftHp(await me.BattleAsync(friend.Id, 2)));
    }

    [Fact]
    public async Task Temper_up_bought_in_the_shop_raises_the_blacksmiths_odds_until_it_ends()
    {
        var me = await f.NewAsync();
        await me.SetGoldAsync(500);
        // A level-10 shield and potions: 91 of 100 attempts succeed, 95 with the boost.
        await f.WriteAsync(async tx =>
        {
            // Reinforce names these two slots, the shield in 12 and the potions in 13, so both
            // places must match.
            await tx.PutSlotAsync(me.Id, 12, ItemRecord.Equipment(2, 1, 10, 0, 4));
            await tx.PutSlotAsync(me.Id, 13, ItemRecord.Stack(ItemKind.Consumable, 1, 100));
        });
        Task<Dictionary<string, string>> Reinforce() => f.PostAsync("useTemperPotion.php", ("id", me.Id), ("Session", me.Session),
            ("slotNumber", "12"), ("potionSlotNumber", "13"));

        // A roll of 92 lies between the two odds: it fails at 91 and succeeds at 95, so the boost
        // alone decides the result.
        f.Luck.Queue(92);
        Assert.Equal("0", (await Reinforce())["temperResultNumber"]);
        AssertOk(await me.BuyAsync(GameRules.TemperUpItem));
        // A successful attempt draws once more, so a second value is queued for it; a failed one
        // uses a single roll.
        f.Luck.Queue(92, 0);
        Assert.Equal("1", (await Reinforce())["temperResultNumber"]);

        // Seven days on, the same roll fails again.
        f.Clock.Advance(TimeSpan.FromDays(7) + TimeSpan.FromSeconds(1));
        me = await me.LoginAsync();
        f.Luck.Queue(92);
        Assert.Equal("0", (await Reinforce())["temperResultNumber"]);
        // Luck is shared by the class, so a roll left over here would change the outcome of
        // another test.
        Assert.Equal(0, f.Luck.Pending);
    }

    [Fact]
    public async Task Penny_up_pays_half_again_and_the_durability_guard_keeps_the_gear_whole()
    {
        // Order matters: above is created first and so stands ahead of the attacker on the ladder.
        var above = await f.NewAsync();
        var me = await f.NewAsync();
        // The strong sword makes the attacker's win certain enough to check the money that follows
        // from it.
        await f.WriteAsync(tx => tx.PutSlotAsync(me.Id, 1, StrongSword));
        await me.SetGoldAsync(600);
        AssertOk(await me.BuyAsync(GameRules.PennyUpItem));
        var guard = await me.BuyAsync(GameRules.DurabilityMaxItem);
        Assert.Equal("100", guard["durability"]);
        // Taken after the purchases and before the battle, so the differences below come from the
        // battle alone.
        var (m0, d0) = (await me.HeroAsync(), await above.HeroAsync());

        var won = await me.BattleAsync(above.Id, 1);
        Assert.Equal("2", won["result"]);
        // The loser pays 5 percent of its penny and the winner receives half as much again, both
        // rounded down. With 110 penny the loser pays 5 and the winner gets 7. The extra is not
        // taken from the loser.
        int paid = d0.Penny * 5 / 100, received = paid * 3 / 2;
        var (m1, d1) = (await me.HeroAsync(), await above.HeroAsync());
        Assert.Equal((received.ToString(CultureInfo.InvariantCulture), m0.Penny + received, d0.Penny - paid), (won["matchMoney"], m1.Penny, d1.Penny));
        Assert.Equal((100, "100"), (m1.Durability, won["durability"]));

        // Both have run out three and seven days on: the next win pays the plain share and wears the gear.
        f.Clock.Advance(TimeSpan.FromDays(7) + TimeSpan.FromSeconds(1));
        me = await me.LoginAsync();
        // A new hero, with the player put just behind it.
        var top = await f.NewAsync();
        // A new hero joins at the end of the ladder, so moving the player to the end puts it right
        // behind.
        await f.WriteAsync(tx => tx.MoveOnLadderAsync(me.Id, 0));
        // Read before the battle, because the expected share is taken from what the defender owned
        // then.
        var t0 = await top.HeroAsync();
        var later = await me.BattleAsync(top.Id, 1);
        Assert.Equal("2", later["result"]);
        Assert.Equal(((t0.Penny * 5 / 100).ToString(CultureInfo.InvariantCulture), (100 - BattleRules.DurabilityWear).ToString(CultureInfo.InvariantCulture)),
            (later["matchMoney"], later["durability"]));
    }

    // ---- gold --------------------------------------------------------------------------------

    [Fact]
    public async Task A_gold_pack_is_credited_once_with_its_bonus_chests_and_a_repeat_credits_nothing()
    {
        var me = await f.NewAsync();
        var order = TestStore.NewOrderId();
        var json = TestStore.Json(me.Id, "vastrel_onward.gold.1300", order);
        var sig = f.Store.Sign(json);

        var first = await me.ReportAsync(json, sig);
        // The pack adds 1300 to the 50 gold a new hero starts with and brings one bonus chest.
        Assert.Equal(("1", "1350", "gold_credited", "1"), (first["rs"], first["gold"], first["message"], first["presentCount"]));
        var gift = Assert.Single(await me.GiftsAsync());
        Assert.Equal(("E|6|1", "gift_gold_bonus"), (gift.Item, gift.Message));

        // The client lost the answer and asks again: success, the balance as it stands, nothing more.
        var again = await me.ReportAsync(json, sig);
        // The repeat is answered as a success with its own message; an error would tell the client
        // that a paid purchase had failed.
        Assert.Equal(("1", "1350", "gold_already_credited", "1"), (again["rs"], again["gold"], again["message"], again["presentCount"]));
        Assert.Equal(1350, (await me.HeroAsync()).Gold);
        var kept = Assert.Single(await me.PurchasesAsync());
        Assert.Equal((order, me.Id, "VastrelStore", "vastrel_onward.gold.1300", 1300), (kept.TransactionId, kept.HeroId, kept.Store, kept.ProductId, kept.Gold));

        // Someone else with the same receipt gets nothing.
        var other = await f.NewAsync();
        var replay = await other.ReportAsync(json, sig);
        // The transaction is already credited, but the other hero must not get the success answer
        // that its owner gets on a repeat.
        Assert.Equal(("0", "server_error_receipt_other_hero"), (replay["rs"], replay["error"]));
        Assert.Equal(50, (await other.HeroAsync()).Gold);

        // Each pack its own amount; the smaller ones bring no chests.
        AssertOk(await me.BuyGoldAsync("vastrel_onward.gold.100"));
        AssertOk(await me.BuyGoldAsync("vastrel_onward.gold.8000"));
        // 1350 + 100 + 8000 = 9450. One more gift has come, from the large pack, and the next
        // check shows it holds ten chests.
        Assert.Equal((9450, 2), ((await me.HeroAsync()).Gold, (await me.GiftsAsync()).Count));
        Assert.Equal("E|6|10", (await me.GiftsAsync())[1].Item);
    }

    /// <summary>
    /// Each name needs a case in the switch of the test below. One without a case would send a
    /// valid receipt, and the test would fail because it is credited.
    /// </summary>
    public static TheoryData<string> BadReceipts => new()
    {
        "forged", "tampered", "empty receipt", "empty signature", "not base64", "no json", "pending purchase", "bad order id",
        "unknown product", "bought for another", "bad store",
    };

    [Theory]
    [MemberData(nameof(BadReceipts))]
    public async Task Receipts_that_do_not_check_out_are_refused_and_credit_nothing(string kind)
    {
        var me = await f.NewAsync();
        var other = await f.NewAsync();
        string product = "vastrel_onward.gold.4000", order = TestStore.NewOrderId();
        // Starts from a receipt that would be credited, and each case then spoils one thing. Cases
        // that build new JSON sign it again, so the signature is not what gets them refused.
        var json = TestStore.Json(me.Id, product, order);
        var sig = f.Store.Sign(json);
        string store = "VastrelStore", error = "server_error_receipt_invalid";
        switch (kind)
        {
            case "forged": sig = new TestStore().Sign(json); break;
            // Keeps the signature of the smaller pack, which no longer fits the changed text.
            case "tampered": json = json.Replace("gold.4000", "gold.8000", StringComparison.Ordinal); break;
            case "empty receipt": json = ""; break;
            case "empty signature": sig = ""; break;
            case "not base64": sig = "%%%"; break;
            case "no json": json = "not json"; sig = f.Store.Sign(json); break;
            case "pending purchase": json = TestStore.Json(me.Id, product, order, state: 2); sig = f.Store.Sign(json); break;
            // The id contains '&' and '=', the characters that separate fields in a form, and is
            // refused although properly signed.
            case "bad order id": json = TestStore.Json(me.Id, product, "a&b=c"); sig = f.Store.Sign(json); break;
            case "unknown product": json = TestStore.Json(me.Id, "vastrel_onward.gold.99999", order); sig = f.Store.Sign(json); error = "server_error_receipt_product"; break;
            case "bought for another": json = TestStore.Json(other.Id, product, order); sig = f.Store.Sign(json); error = "server_error_receipt_other_hero"; break;
            // The receipt and its signature stay valid here; the store name sent beside them is
            // the fault.
            case "bad store": store = "Store&Co"; break;
        }
        var reply = await me.ReportAsync(json, sig, store);
        Assert.Equal(("0", error), (reply["rs"], reply["error"]));
        Assert.Equal(50, (await me.HeroAsync()).Gold);
        Assert.Empty(await me.GiftsAsync());
        // Nothing may be recorded on a refusal, since a stored transaction would block a later
        // proper report of it.
        Assert.Empty(await me.PurchasesAsync());
        // Refused here, the same receipt stays good for its own hero (the other hero's, in the one case).
        if (kind == "bought for another") AssertOk(await other.ReportAsync(json, sig));
    }

    [Fact]
    public async Task Two_reports_of_one_transaction_at_once_credit_it_once()
    {
        // The race may go well by luck, so it is run five times, each with a new hero and order.
        for (int round = 0; round < 5; round++)
        {
            var me = await f.NewAsync();
            var json = TestStore.Json(me.Id, "vastrel_onward.gold.330", TestStore.NewOrderId());
            var sig = f.Store.Sign(json);
            var replies = await Task.WhenAll(me.ReportAsync(json, sig), me.ReportAsync(json, sig));
            // Both replies show 50 + 330 = 380, so the later report has to see the earlier one's
            // credit and not the balance before it.
            Assert.All(replies, r => Assert.Equal(("1", "380"), (r["rs"], r["gold"])));
            // Sorting fixes the order, as either request may win; "gold_already_credited" sorts
            // first.
            Assert.Equal(["gold_already_credited", "gold_credited"], replies.Select(r => r["message"]).Order());
            Assert.Equal(380, (await me.HeroAsync()).Gold);
            Assert.Single(await me.PurchasesAsync());
            // Filtered by currency and page, so other ledger entries of the hero do not count. A
            // double credit would show here as a second entry.
            var credit = Assert.Single(await f.ReadAsync(tx => tx.LedgerOfHeroAsync(me.Id, 100)), l => l.What == "gold" && l.Cause == "requestGold.php");
            Assert.Equal(("gold:" + Assert.Single(await me.PurchasesAsync()).TransactionId, 330L), (credit.Reference, credit.Delta));
        }
        await f.AssertLedgerBalancedAsync();
    }

    [Fact]
    public async Task A_server_without_the_stores_key_credits_nothing()
    {
        var data = Path.Combine(Path.GetTempPath(), "vastrel-nokey-" + Guid.NewGuid().ToString("N"));
        // StorePublicKey is left unset, which is the condition under test. The shared fixture
        // always has a key, so this test needs a server and folder of its own.
        await using (var server = await Hosting.VastrelServer.StartAsync(new Hosting.ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDirectory = data, Database = TestDatabases.For(data), SeedWorld = false, ComputerFightInterval = null,
            ConfigureLogging = l => l.ClearProviders(),
        }))
        {
            var a = TestAccount.New();
            // The fixture's PostAsync talks to the fixture's server, so this one names the local
            // server and borrows just the HTTP client.
            async Task<Dictionary<string, string>> Post(string page, params (string, string)[] fields) =>
                Vastrel.Game.Foundation.Util.ConvertRawToDictionary(await ServerFixture.RawAsync(server, f.Http, page, fields));
            Assert.Equal("1", (await Post("createHero.php", ("id", a.Id), ("heroType", "1"), ("heroName", ServerFixture.UniqueName()), ("socialName", "T"),
                ("countryCode", "kr"), ("email", "t@vastrel.local"), ("credential", a.Credential)))["rs"]);
            var session = (await Post("profile.php", ("id", a.Id), ("version", "1.0.0"), ("portalName", "Google"), ("credential", a.Credential)))["Session"];
            var json = TestStore.Json(a.Id, "vastrel_onward.gold.100", TestStore.NewOrderId());
            // The receipt is properly signed and for the right hero, so the missing key is the
            // reason left for refusing it.
            var reply = await Post("requestGold.php", ("id", a.Id), ("Session", session), ("s_receipt", json), ("s_signature", f.Store.Sign(json)),
                ("skuDetails", ""), ("store", "VastrelStore"));
            Assert.Equal(("0", "server_error_store_unavailable"), (reply["rs"], reply["error"]));
        }
        // Runs after the using block, when the server has been disposed and no longer works in the
        // folder.
        ServerFixture.TryDelete(data);
    }

    [Fact]
    public async Task A_store_key_that_is_no_public_key_stops_the_start_with_its_own_code()
    {
        // The text has the proper PEM header and footer, but the body between them is no key, so a
        // check for the markers alone would let it pass.
        var e = await Assert.ThrowsAsync<Hosting.ServerStartException>(() => Hosting.VastrelServer.StartAsync(new Hosting.ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDirectory = Path.Combine(Path.GetTempPath(), "vastrel-badkey-" + Guid.NewGuid().ToString("N")),
            StorePublicKey = "-----BEGIN PUBLIC KEY-----\nnot a key\n-----END PUBLIC KEY-----",
        }));
        // The exception carries the process exit code, so it can be checked without starting a
        // child process.
        Assert.Equal(8, e.ExitCode);
    }

    // ---- ad rewards --------------------------------------------------------------------------

    [Fact]
    public async Task An_ad_reward_goes_to_the_postbox_and_the_next_waits_thirty_minutes_on_the_servers_clock()
    {
        var me = await f.NewAsync();
        Task<Dictionary<string, string>> Claim() => f.PostAsync("rewardItem.php", ("id", me.Id), ("Session", me.Session));
        var t0 = f.Clock.GetUtcNow();

        var first = await Claim();
        AssertOk(first);
        // The cool-down is counted from the server's clock at the claim, which the test holds
        // still, so the end is exact to the second.
        Assert.Equal((ServerTime(t0.AddMinutes(30)), "1"), (first["rewardDate"], first["presentCount"]));
        var gift = Assert.Single(await me.GiftsAsync());
        Assert.Equal((first["rewardItem"], "gift_ad_reward"), (gift.Item, gift.Message));
        // The reward is drawn by chance, so the test accepts any from the list but requires the
        // reply and the gift to agree.
        Assert.Contains(first["rewardItem"], StoreRules.AdRewards.Select(r => r.Item));

        // A patched client that asks again at once, or a second before the end, gets nothing.
        foreach (var wait in new[] { TimeSpan.Zero, TimeSpan.FromMinutes(30) - TimeSpan.FromSeconds(1) })
        {
            f.Clock.Advance(wait);
            var early = await Claim();
            // The waits add up to 29 minutes 59 seconds. Both refusals name the first end, so
            // asking early does not push it back.
            Assert.Equal(("0", "server_error_reward_cooldown", ServerTime(t0.AddMinutes(30))), (early["rs"], early["error"], early["rewardDate"]));
        }
        Assert.Single(await me.GiftsAsync());

        // One more second reaches exactly 30 minutes, and the claim succeeds: the end itself
        // already counts as free.
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        var next = await Claim();
        AssertOk(next);
        // The new wait starts at the second claim, 30 minutes after t0, and so ends at 60.
        Assert.Equal(ServerTime(t0.AddMinutes(60)), next["rewardDate"]);
        Assert.Equal(2, (await me.GiftsAsync()).Count);
    }

    [Fact]
    public async Task The_store_pages_act_only_for_the_signed_in_player()
    {
        var me = await f.NewAsync();
        var other = await f.NewAsync();
        var before = await me.HeroAsync();
        foreach (var page in new[] { "buyPremiumItem.php", "requestGold.php", "rewardItem.php" })
        {
            // The session is valid but belongs to the other hero. No receipt fields are sent to
            // requestGold.php, yet it answers with the session error, so the session is checked
            // before them.
            var reply = await f.PostAsync(page, ("id", me.Id), ("Session", other.Session), ("premiumItemGType", "2"), ("premiumItemType", "6"));
            Assert.Equal(("0", "server_error_session"), (reply["rs"], reply["error"]));
        }
        Assert.Equal(before, await me.HeroAsync());
        Assert.Empty(await me.GiftsAsync());
    }
}
