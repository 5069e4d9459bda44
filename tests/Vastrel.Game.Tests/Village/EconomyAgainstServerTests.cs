using System.Diagnostics;
using System.Numerics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Battle;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;
using Vastrel.Game.Tests.Shell;
using Vastrel.Game.Village;
using Vastrel.Server.Battle;
using Vastrel.Server.Game;
using Vastrel.Server.Hosting;
using Vastrel.Server.Storage;
using Vastrel.Server.Storage.Sqlite;
using Vastrel.Server.Tests;
using Status = Vastrel.Game.Village.MiningManager.Status;

namespace Vastrel.Game.Tests.Village;

/// <summary>
/// The village's economy against the real server on loopback, played by clicks: the shop, the
/// anvil, the mine, the combination table, the arena and the repair shop, and the shadow warrior.
/// The server's chance is a script, so every roll's outcome is known; its clock is moved by hand
/// for the dig delay. At the end the client's bag, money and hero data are what the server's store
/// holds, and the ledger accounts for every coin and item.
/// </summary>
public sealed class EconomyAgainstServerTests : AgainstServerTestBase
{
    /// <summary>The transport the client uses, counting the posts still waiting for their answer.</summary>
    sealed class WatchedTransport(IServerTransport inner) : IServerTransport
    {
        int inFlight;

        public int InFlight => Volatile.Read(ref inFlight);

        public async Task<TransportResult> PostAsync(string url, Form form, CancellationToken cancel)
        {
            Interlocked.Increment(ref inFlight);
            try { return await inner.PostAsync(url, form, cancel).ConfigureAwait(false); }
            finally { Interlocked.Decrement(ref inFlight); }
        }
    }

    readonly Shell.ManualClock clock;
    readonly ScriptedRandom rolls;
    readonly WatchedTransport watch;

    public EconomyAgainstServerTests() : this(new Shell.ManualClock(DateTimeOffset.UtcNow), new ScriptedRandom()) { }

    EconomyAgainstServerTests(Shell.ManualClock clock, ScriptedRandom rolls) : base(seedWorld: true, clock, new Dice(rolls))
    {
        this.clock = clock;
        this.rolls = rolls;
        GameServer.Transport = watch = new WatchedTransport(GameServer.Transport);
    }

    /// <summary>
    /// Runs frames until <paramref name="until"/> holds: as fast as they go, but at the wall
    /// clock's pace while a request is out, so its time-out keeps its meaning.
    /// </summary>
    void Play(Func<bool> until, string what, double wallSeconds = 30)
    {
        var wall = Stopwatch.StartNew();
        while (!until() && Errors.Count == 0)
        {
            if (wall.Elapsed.TotalSeconds > wallSeconds) throw new TimeoutException($"Gave up waiting for {what}");
            Backend.RealTime = watch.InFlight > 0;
            Host.RunFrame();
        }
        Backend.RealTime = true;
        Assert.Empty(Errors);
    }

    /// <summary>Clicks, then plays until the request the click sent has its answer applied.</summary>
    void ClickAndAnswer(Vastrel.Engine.Scenes.Node node)
    {
        int sent = GameServer.RequestCount;
        Click(node);
        Play(() => GameServer.RequestCount > sent && watch.InFlight == 0, "the answer");
        // A success is applied once the screen's short pause after the answer has passed.
        Backend.RealTime = false;
        Host.Advance(GameData.CONNECTION_DELAY + 0.1);
        Backend.RealTime = true;
        Assert.Empty(Errors);
    }

    void Back()
    {
        Backend.PressKey(Key.Escape);
        Host.Flush();
    }

    // ---- the server's store -------------------------------------------------------------------

    T ReadStore<T>(Func<IGameTransaction, Task<T>> read) => Task.Run(async () =>
    {
        await using var store = new SqliteGameStore(Path.Combine(dataDir, VastrelServer.DatabaseFileName));
        await store.InitializeAsync(null);
        await using var tx = await store.BeginAsync(write: false);
        return await read(tx);
    }).GetAwaiter().GetResult();

    (HeroRecord Hero, Bag Bag) Stored() => ReadStore(async tx => ((await tx.FindHeroAsync(account.Id))!, await tx.GetBagAsync(account.Id)));

    string[] StoredBag() => Stored().Bag is var bag
        ? Enumerable.Range(1, MyHero.INVENTORY_SIZE).Select(n => Normal(Vastrel.Server.Protocol.ItemStrings.Write(bag[n]))).ToArray()
        : [];

    /// <summary>The client's bag, money, durability and hero data are what the server's store holds.</summary>
    void AssertClientMatchesStore()
    {
        var (hero, bag) = Stored();
        Assert.Equal(StoredBag(), Hero.inventoryArray.Select(Normal));
        Assert.Equal((hero.Penny, hero.Gold, hero.Durability), (Hero.penny, Hero.gold, Hero.durability));
        Assert.Equal((hero.WinCount, hero.LoseCount), (Hero.winCount, Hero.loseCount));
        Assert.Equal(HeroStats.Compute(hero.BaseAttack, hero.BaseHealth, bag.Worn()).ToHeroData(), Hero.heroData);
    }

    /// <summary>The operator's "ledger verify" on the server's data folder: its exit code and what it printed.</summary>
    (int Code, string Output) VerifyLedger()
    {
        var output = new StringWriter();
        int code = LedgerCommand.RunAsync(["verify", "--data", dataDir], output, TextWriter.Null).GetAwaiter().GetResult();
        return (code, output.ToString());
    }

    // ---- the places ---------------------------------------------------------------------------

    /// <summary>The back key, and the village once its way back has played.</summary>
    void Leave(CanvasController hub)
    {
        Back();
        Play(() => hub.IsVillage() && !hub.DimPanel.ActiveSelf, "the village");
    }

    void Open(CanvasController hub, Vastrel.Engine.UI.Button building, CanvasController.Place place)
    {
        Click(building.Node);
        Play(() => hub.placeState == place && !hub.DimPanel.ActiveSelf, place.ToString());
    }

    static InventoryUI BagOf(CanvasController hub) => (InventoryUI)hub.inventory!;

    void TapSlot(CanvasController hub, int slot) => Click(BagOf(hub).GetSlot(slot).Node);

    int SlotOf(Func<int[], bool> holds) =>
        Enumerable.Range(1, MyHero.INVENTORY_SIZE).First(n => holds(Hero.Bag[n]));

    /// <summary>The ladder's first challengeable hero, fought and watched to the end, then home to the arena and back to the village.</summary>
    CanvasController FightInTheArena(CanvasController hub)
    {
        Click(hub.villagePanel.Find("ArenaButton")!);
        var arena = (ArenaManager)hub.arena!;
        Play(() => hub.placeState == CanvasController.Place.arena && arena.rankSlots.Any(s => s.attackable), "the ladder");
        var slot = arena.rankSlots.First(s => s.attackable);
        Click(slot.rankButton!.Node);
        Play(() => arena.isComplete && !hub.DimPanel.ActiveSelf, "the opponent's profile");
        Click(((PlayerInfoManager)hub.playerInfo!).battleButton!.Node);
        Play(() => SceneName == SceneNames.Battle && Find<BattleController>().isEnd, "the fight's end", 60);
        Assert.Equal("", AlertText());
        Click(Find<UIController>().HomeButton.Node);
        Play(() => SceneName == SceneNames.Main, "the hub");
        Host.Frames(2);
        hub = Find<CanvasController>();
        Leave(hub);
        return hub;
    }

    /// <summary>A tap on the mine's floor, one dig's rolls queued and the server's clock past the dig delay.</summary>
    void Dig(MiningManager mine, Vector2 world, params int[] rolls)
    {
        clock.Advance(MineRules.DigDelay);
        this.rolls.Queue(rolls);
        int before = mine.DigCount;
        var c = MiningManager.ToCanvas(world);
        Backend.Click(c.X, c.Y);
        Host.Flush();
        Assert.Equal(Status.Walking, mine.playerStatus);
        Play(() => mine.DigCount > before && watch.InFlight == 0 && mine.playerStatus == Status.Idle, "the dig's answer");
        Assert.Equal(0, this.rolls.Pending);
    }

    MiningManager EnterMine(CanvasController hub)
    {
        Click(hub.village.mineButton.Node);
        Play(() => SceneName == SceneNames.Mine, "the mine");
        Host.Frames(2);
        return Find<MiningManager>();
    }

    // The mine's rolls, out of MineRules.Out: the shadow warrior's first, then the find's.
    const int NoShadow = MineRules.Out - 1, Shadow = 0;
    const int Nothing = MineRules.Out - 1;
    // The find table's running weights: diamond … aluminum, then tin; diamond … tin, then iron.
    const int Tin = 1_500, Iron = 5_000;

    [Fact]
    public void Bought_reinforced_dug_combined_fought_repaired_and_the_shadow_beaten_the_client_and_the_ledger_agree_with_the_store()
    {
        var hub = EnterHub();
        Backend.RealTime = true;
        int penny = Hero.penny;

        // ---- the item shop: a sword, charged exactly the price it shows.
        Open(hub, hub.village.itemShopButton, CanvasController.Place.itemShop);
        var shop = hub.Screen<ItemShopManager>(HubTable.ItemShop)!;
        Click(shop.slots[0]);
        Assert.EndsWith(" : 500 C</color>", hub.ItemInformation);
        // A normal sword: the grade roll out of 1,000 lands in the normal grade's 800.
        rolls.Queue(0);
        ClickAndAnswer(shop.BuyButton!.Node);
        Assert.Equal("", AlertText());
        Assert.Equal(penny - GameData.WEAPON_PRICE[0], Hero.penny);
        int sword = SlotOf(r => r is [GameData.WEAPON, 1, 1, 1, ..] && r[^1] == 0);
        Assert.Equal(StoredBag(), Hero.inventoryArray.Select(Normal));
        Leave(hub);

        // ---- the blacksmith: from level 1 to 5, each attempt a success of one level; 4 to 5 enters a new band, the jackpot.
        Open(hub, hub.village.reinforceButton, CanvasController.Place.reinforcementZone);
        var smith = hub.Screen<ReinforceManager>(HubTable.Reinforce)!;
        TapSlot(hub, sword);
        int potions = SlotOf(r => r is [GameData.ENCHANT_ITEM, 1, _]);
        bool jackpot = false;
        for (int level = 1; level < 5; level++)
        {
            TapSlot(hub, potions);
            Assert.Equal(level, smith.addictive.amount);
            Assert.Equal("100%", smith.castRatioText!.Text);
            int before = Hero.penny, held = Hero.Bag[potions][2];
            rolls.Queue(0, 0);
            Click(smith.reinforceButton!.Node);
            Play(() =>
            {
                jackpot |= smith.jackpot!.isRun;
                return smith.isComplete && !hub.DimPanel.ActiveSelf && !smith.jackpot.Node.ActiveSelf;
            }, "the anvil's result");
            Assert.Equal(level + 1, Hero.Bag[sword][3]);
            Assert.Equal((before - GameData.TEMPER_FEE, held - level), (Hero.penny, Hero.Bag[potions][2]));
            Assert.Equal(0, rolls.Pending);
        }
        Assert.True(jackpot, "four to five is a new band: the jackpot");
        Assert.Equal(StoredBag(), Hero.inventoryArray.Select(Normal));
        Leave(hub);

        // ---- the mine: nothing, then iron and tin; each find floats away.
        var mine = EnterMine(hub);
        Dig(mine, new Vector2(-200, -100), NoShadow, Nothing);
        Assert.Equal((GameData.ENCHANT_ITEM, 11), (mine.miningItem!.resultItem.itemType, mine.miningItem.resultItem.type));
        Play(() => !mine.miningItem.Node.ActiveInHierarchy, "the placeholder gone");
        Dig(mine, new Vector2(150, -120), NoShadow, Iron);
        Assert.Equal((GameData.MINERAL, 8, 1), (mine.miningItem.resultItem.itemType, mine.miningItem.resultItem.type, mine.miningItem.resultItem.amount));
        Play(() => !mine.miningItem.Node.ActiveInHierarchy, "the iron floated away");
        Dig(mine, new Vector2(-100, -150), NoShadow, Tin);
        Play(() => !mine.miningItem.Node.ActiveInHierarchy, "the tin floated away");
        int iron = SlotOf(r => r is [GameData.MINERAL, 8, 1]), tin = SlotOf(r => r is [GameData.MINERAL, 7, 1]);
        Click(mine.ExitButton!.Node);
        Play(() => SceneName == SceneNames.Main, "the village");
        Host.Frames(2);
        hub = Find<CanvasController>();
        Assert.True(hub.IsVillage());
        Assert.Equal(StoredBag(), Hero.inventoryArray.Select(Normal));

        // ---- the combination: the bag's normal shield with the iron and the tin.
        Open(hub, hub.village.combineButton, CanvasController.Place.combineZone);
        var combine = hub.Screen<CombineManager>(HubTable.Combine)!;
        int shield = SlotOf(r => r is [GameData.WEAPON, 2, 1, ..] && r[^1] == 0);
        TapSlot(hub, shield);
        TapSlot(hub, iron);
        TapSlot(hub, tin);
        Click(combine.combineButton!.Node);
        Play(() => combine.isComplete && !hub.DimPanel.ActiveSelf, "the new item");
        Assert.Equal(6, Hero.Bag[shield][2]);
        Assert.Equal(["0", "0"], new[] { Normal(Hero.Bag[iron]), Normal(Hero.Bag[tin]) });
        Assert.Equal(StoredBag(), Hero.inventoryArray.Select(Normal));
        Leave(hub);

        // ---- two fights in the arena wear the gear; the repair mends it for its fee.
        hub = FightInTheArena(hub);
        hub = FightInTheArena(hub);
        Assert.Equal(GameData.DURABILITY_MAX - 4, Hero.durability);
        AssertClientMatchesStore();
        Open(hub, hub.village.repairShopButton, CanvasController.Place.repairShop);
        var repair = hub.Screen<RepairShopManager>(HubTable.Repair)!;
        penny = Hero.penny;
        Click(repair.repairButton!.Node);
        Play(() => hub.IsVillage(), "the repair and the way back");
        Assert.Equal((GameData.DURABILITY_MAX, penny - RepairRules.MinimumFee), (Hero.durability, Hero.penny));

        // ---- the shadow warrior: met in the mine, fought with a seed that lets the hero win.
        var (stored, storedBag) = Stored();
        var sheet = BattleReferee.SheetOf(stored, storedBag);
        int seed = Enumerable.Range(0, 1000).First(s => BattleReferee.Shared.Engine.Fight(sheet, sheet, s).LeftWon);
        mine = EnterMine(hub);
        Dig(mine, new Vector2(120, -90), Shadow);
        Assert.Equal(MiningManager.ShadowQuestion(), AlertText());
        penny = Hero.penny;
        rolls.Queue(seed);
        Click(AlertManager.alertManager!.yesButton.Node);
        Play(() => SceneName == SceneNames.Battle && Find<BattleController>().isEnd, "the shadow battle's end", 60);
        Assert.Equal(0, rolls.Pending);
        var fight = Find<BattleController>();
        Assert.Equal((GameData.SHADOW_BATTLE_MODE, 2), (fight.battleMode, fight.judgement));
        Assert.Equal(penny + 100_000, Hero.penny);
        Click(Find<UIController>().HomeButton.Node);
        Play(() => SceneName == SceneNames.Main && Find<CanvasController>() is { } h && h.IsVillage() && !h.DimPanel.ActiveSelf && watch.InFlight == 0,
            "the village after the battle");
        Host.Frames(2);
        hub = Find<CanvasController>();

        // ---- the client holds what the store holds; the two heroic chests wait in the postbox, as the result said, under their own message.
        AssertClientMatchesStore();
        Click(hub.navigator.postboxButton.Node);
        var postbox = hub.Screen<PostboxManager>(HubTable.Postbox)!;
        Play(() => postbox.presents!.totalCount() > 0 && watch.InFlight == 0, "the gifts");
        var chests = postbox.presents!.presentList.Single(p => Normal(p.presentData) == "3|6|2");
        Assert.Equal(Language.GetData(Postbox.ShadowWinMessage), chests.message);
        ClickAndAnswer(chests.recieveButton!.Node);
        Assert.Equal("", AlertText());
        Assert.Contains(Hero.inventoryArray, r => r is [GameData.ENCHANT_ITEM, 6, 2]);

        // ---- and after taking them, still: the bag, the money and the hero data are the store's, and the ledger adds up.
        AssertClientMatchesStore();
        Assert.Equal(StoredBag(), BagOf(hub).inventoryArray.Select(Normal));
        var (code, output) = VerifyLedger();
        Assert.True(code == 0, output);
        var causes = ReadStore(tx => tx.LedgerOfHeroAsync(account.Id, 10_000)).Select(l => l.Cause).ToHashSet();
        Assert.Superset(new HashSet<string> { "buyItem.php", "useTemperPotion.php", "mining.php", "craftItem.php", "singleBattle.php", "repair.php" }, causes);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Bulk_buying_and_the_sale_by_grade_take_the_servers_whole_bag_and_a_dig_too_soon_is_refused_with_nothing_changed()
    {
        var hub = EnterHub();
        Backend.RealTime = true;
        int penny = Hero.penny;

        // Five shields for five prices, all normal.
        Open(hub, hub.village.itemShopButton, CanvasController.Place.itemShop);
        var shop = hub.Screen<ItemShopManager>(HubTable.ItemShop)!;
        Click(shop.slots[1]);
        rolls.Queue(0, 0, 0, 0, 0);
        ClickAndAnswer(shop.buyMultiButton!.Node);
        Assert.Equal(("", 0), (AlertText(), rolls.Pending));
        Assert.Equal(penny - 5 * GameData.WEAPON_PRICE[1], Hero.penny);
        Assert.Equal(6, Hero.inventoryArray.Count(r => r is [GameData.WEAPON, 2, 1, ..]));
        Assert.Equal(StoredBag(), Hero.inventoryArray.Select(Normal));

        // The sale by grade: every unworn normal item goes, at the single prices; the worn ones stay.
        var worn = Hero.inventoryArray.Where(r => r is [GameData.WEAPON, ..] && r[^1] == 1).Select(Normal).ToArray();
        // The five new shields, and the kit's shield and helmet.
        Assert.Equal(7, Hero.inventoryArray.Count(r => r is [GameData.WEAPON, _, 1, ..] && r[^1] == 0));
        penny = Hero.penny;
        TapSlot(hub, SlotOf(r => r is [GameData.WEAPON, 2, 1, ..] && r[^1] == 0));
        Assert.True(shop.sellMultiButton!.Node.ActiveInHierarchy);
        ClickAndAnswer(shop.sellMultiButton.Node);
        Assert.Equal("", AlertText());
        // Level 1 normal: a quarter of the price, shield 300 and helmet 100.
        Assert.Equal(penny + 6 * 75 + 25, Hero.penny);
        Assert.Equal(worn, Hero.inventoryArray.Where(r => r is [GameData.WEAPON, ..]).Select(Normal));
        Assert.Equal(StoredBag(), Hero.inventoryArray.Select(Normal));
        Leave(hub);

        // A dig the server's clock says comes too soon: the translated refusal, and the bag as it was.
        var mine = EnterMine(hub);
        Dig(mine, new Vector2(-200, -100), NoShadow, Iron);
        Play(() => !mine.miningItem!.Node.ActiveInHierarchy, "the iron floated away");
        var before = Hero.inventoryArray.Select(Normal).ToArray();
        int sent = mine.DigCount;
        var c = MiningManager.ToCanvas(new Vector2(150, -120));
        Backend.Click(c.X, c.Y);
        Host.Flush();
        Play(() => mine.DigCount > sent && watch.InFlight == 0 && AlertText().Length > 0, "the refusal");
        Assert.Equal(Language.GetData("server_error_mining_delay"), AlertText());
        ConfirmAlert();
        Assert.Equal(before, Hero.inventoryArray.Select(Normal));
        Assert.Equal(StoredBag(), Hero.inventoryArray.Select(Normal));

        // The iron sold by the piece.
        Click(mine.ExitButton!.Node);
        Play(() => SceneName == SceneNames.Main, "the village");
        Host.Frames(2);
        hub = Find<CanvasController>();
        Open(hub, hub.village.itemShopButton, CanvasController.Place.itemShop);
        shop = hub.Screen<ItemShopManager>(HubTable.ItemShop)!;
        penny = Hero.penny;
        TapSlot(hub, SlotOf(r => r is [GameData.MINERAL, 8, 1]));
        ClickAndAnswer(shop.SellButton!.Node);
        Assert.Equal(penny + GameData.MINERAL_PRICE[7], Hero.penny);
        AssertClientMatchesStore();
        var (code, output) = VerifyLedger();
        Assert.True(code == 0, output);
    }
}
