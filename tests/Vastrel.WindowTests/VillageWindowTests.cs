using System.Numerics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Input;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Game.Battle;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Shell;
using Vastrel.Game.Village;
using Vastrel.Server.Battle;
using Vastrel.Server.Game;
using Vastrel.Server.Hosting;
using Vastrel.Server.Storage.Sqlite;
using Vastrel.Server.Tests;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// The village's working places in a real window, by clicks: the item shop with a purchase and the
/// bulk sale offer, the anvil's success and a jackpot, a combination with its effect and the mineral
/// guide, a repair, and the mine with a find floating away, auto mining, and the shadow warrior's
/// question and battle. Every
/// place is photographed in two locales and checked for missing glyphs. The sign-in and the bag
/// come from the built-in server; the crafts' pages answer from a script, so each outcome is known.
/// The shadow warrior is the server's own: its chance is a script too, so the dig meets it and the
/// hero wins the battle the server fights.
/// </summary>
[Collection("window")]
public class VillageWindowTests(ITestOutputHelper output)
{
    /// <summary>Answers the listed pages from a script, in order; every other page goes to the server.</summary>
    sealed class ScriptedPages(IServerTransport server) : IServerTransport
    {
        readonly Dictionary<string, Queue<Func<string>>> replies = new();

        public void Next(string page, Func<string> body)
        {
            lock (replies)
            {
                if (!replies.TryGetValue(page, out var q)) replies[page] = q = new();
                q.Enqueue(body);
            }
        }

        public Task<TransportResult> PostAsync(string url, Form form, CancellationToken cancel)
        {
            var page = url[(url.LastIndexOf('/') + 1)..];
            lock (replies)
                if (replies.TryGetValue(page, out var q) && q.Count > 0)
                    return Task.FromResult(TransportResult.Success(q.Dequeue()()));
            return server.PostAsync(url, form, cancel);
        }
    }

    static string Bag(int[][] bag, int except = 0, string? replacement = null) =>
        string.Join("&", Enumerable.Range(1, 30).Select(n => $"slot{n}=" + (n == except && replacement is not null ? replacement : Item(bag[n - 1]))));

    static string Item(int[] r) => r.Length <= 1 || r[0] == 0 ? "0" : (r[0] == 1 ? "W" : r[0] == 2 ? "M" : "E") + "|" + string.Join("|", r.Skip(1));

    [SkippableTheory]
    [InlineData("En")]
    [InlineData("Kr")]
    public async Task The_village_places_in_a_window(string locale)
    {
        Display.Require();
        var temp = Directory.CreateTempSubdirectory("vastrel-window").FullName;
        var rolls = new ScriptedRandom();
        await using var server = await Shots.StartClientAsync(temp, locale, dice: new Dice(rolls));
        // The item names of this locale, whatever an earlier test of this process built.
        GameData.Refresh();
        var shots = Shots.Folder();
        var taken = new List<string>();
        using (var window = new RaylibWindow("Vastrel window test"))
        using (var host = new GameHost(window, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences }))
        {
            var player = new Player(host, window);
            void Shot(string place, int settle = 3)
            {
                player.Frames(settle);
                Assert.True(window.SaveScreenshot(Path.Combine(shots, $"village-{locale}-{place}.png")));
                Screens.AssertNoMissingGlyphs(host, place);
                taken.Add(place);
            }

            VastrelGame.Register(host);
            host.Scenes.LoadScene(SceneNames.AuthGoogle);
            player.Click(Screens.FillInHero(host, player, heroType: 1, "Smith").createButton.Node);
            var hub = Screens.WaitForVillage(host, player);
            var pages = new ScriptedPages(GameServer.Transport);
            GameServer.Transport = pages;
            var hero = MyHero.myHero!;
            var bag = (InventoryUI)hub.inventory!;

            // ---- the item shop: a sword bought, then the bulk sale offered for the normal items.
            player.Click(hub.village.itemShopButton.Node);
            player.RunUntil(() => hub.placeState == CanvasController.Place.itemShop, "the item shop");
            var shop = hub.Screen<ItemShopManager>(HubTable.ItemShop)!;
            Shot("shop", 10);
            player.Click(shop.slots[0]);
            Shot("shop-product");
            pages.Next(GameData.BUY_ITEM_URL, () => "rs=1&slotNumber=8&slotData=W|1|1|1|18|0|0|0|0|0|0|0|0|0|0&penny=" + (hero.penny - 500));
            player.Click(shop.BuyButton!.Node);
            player.RunUntil(() => !ItemRecord.IsEmpty(hero.Bag[8]) && !hub.DimPanel.ActiveSelf, "the sword bought");
            Shot("shop-bought", 20);
            player.Click(bag.GetSlot(8).Node);
            Assert.True(shop.sellMultiButton!.Node.ActiveInHierarchy);
            Shot("shop-sell");
            player.Click(shop.helpButton!.Node);
            Shot("shop-help");
            player.Click(shop.closeHelpButton!.Node);
            player.Key(Key.Escape);
            player.RunUntil(() => hub.IsVillage(), "the village");

            // ---- the blacksmith: a success on the anvil, then a jackpot.
            player.Click(hub.village.reinforceButton.Node);
            player.RunUntil(() => hub.placeState == CanvasController.Place.reinforcementZone, "the blacksmith");
            var smith = hub.Screen<ReinforceManager>(HubTable.Reinforce)!;
            Shot("blacksmith", 10);
            player.Click(bag.GetSlot(8).Node);
            player.Click(bag.GetSlot(7).Node);
            Assert.True(smith.reinforceButton!.Node.ActiveInHierarchy);
            Shot("blacksmith-ready", 70);
            pages.Next(GameData.USE_TEMPER_POTION_URL, () =>
                $"rs=1&temperResultNumber=1&heroData={hero.heroData}&slotNumber=8&slotData=W|1|1|2|18|0|0|0|0|0|0|0|0|0|0&potionSlotNumber=7&potionSlotData=E|1|19&penny={hero.penny}");
            player.Click(smith.reinforceButton.Node);
            player.RunUntil(() => smith.reinforceAniManager!.ani!.CurrentStateName == "success", "the anvil's success");
            player.RunUntil(() => smith.reinforceAniManager!.ani!.StateTime > 1.1f, "the blow");
            Shot("anvil-success", 0);
            player.RunUntil(() => smith.isComplete && !hub.DimPanel.ActiveSelf, "the result");
            Shot("blacksmith-result", 30);
            player.Click(bag.GetSlot(7).Node);
            pages.Next(GameData.USE_TEMPER_POTION_URL, () =>
                $"rs=1&temperResultNumber=3&heroData={hero.heroData}&slotNumber=8&slotData=W|1|1|5|18|0|0|0|0|0|0|0|0|0|0&potionSlotNumber=7&potionSlotData=E|1|17&penny={hero.penny}");
            player.Click(smith.reinforceButton.Node);
            player.RunUntil(() => smith.jackpot!.isRun && smith.jackpot.bodyText!.Text.Length >= 2, "the jackpot", 20);
            Shot("jackpot", 0);
            player.RunUntil(() => !smith.jackpot!.Node.ActiveSelf, "the jackpot's end", 20);
            Shot("blacksmith-jackpot-result");
            player.Key(Key.Escape);
            player.RunUntil(() => hub.IsVillage(), "the village");

            // ---- the combination: a normal shield with two iron and a crystal; the new shield has their options.
            hero.Bag.Apply([new SlotUpdate(9, [2, 8, 3], "M|8|3"), new SlotUpdate(10, [2, 5, 1], "M|5|1")]);
            player.Click(hub.village.combineButton.Node);
            player.RunUntil(() => hub.placeState == CanvasController.Place.combineZone, "the combination");
            var combine = hub.Screen<CombineManager>(HubTable.Combine)!;
            Shot("combine", 10);
            player.Click(bag.GetSlot(5).Node);
            player.Click(bag.GetSlot(9).Node);
            player.Click(bag.GetSlot(9).Node);
            player.Click(bag.GetSlot(10).Node);
            Shot("combine-ready");
            player.Click(combine.helpButton!.Node);
            Shot("combine-help");
            player.Click(combine.closeHelpButton!.Node);
            var before = hero.inventoryArray.Select(r => (int[])r.Clone()).ToArray();
            before[8] = [2, 8, 1];
            before[9] = [0];
            pages.Next(GameData.CRAFT_ITEM_URL, () => "rs=1&craftNumber=5&craftData=x&" + Bag(before, 5, "W|2|6|1|0|21|0|4|0|0|0|2|0|0|0"));
            player.Click(combine.combineButton!.Node);
            player.RunUntil(() => combine.combineEffect!.Alpha > 0.9f, "the effect");
            Shot("combine-effect", 20);
            player.RunUntil(() => combine.isComplete && !hub.DimPanel.ActiveSelf, "the new item", 20);
            Shot("combine-result", 60);
            player.Key(Key.Escape);
            player.RunUntil(() => hub.IsVillage(), "the village");

            // ---- the repair shop.
            hero.SetDurability(37);
            player.Click(hub.village.repairShopButton.Node);
            player.RunUntil(() => hub.placeState == CanvasController.Place.repairShop, "the repair shop");
            var repair = hub.Screen<RepairShopManager>(HubTable.Repair)!;
            Shot("repair", 10);
            pages.Next(GameData.REPAIR_URL, () => $"rs=1&penny={hero.penny - 200}&durability=100");
            player.Click(repair.repairButton!.Node);
            var hammering = DateTime.UtcNow.AddSeconds(1.6);
            player.RunUntil(() => DateTime.UtcNow >= hammering, "the hammering");
            Shot("repair-hammering", 0);
            player.RunUntil(() => hub.IsVillage(), "the way back after the repair", 20);
            Assert.Equal(100, hero.durability);

            // ---- the mine: a find floating away, then the shadow warrior.
            player.Click(hub.village.mineButton.Node);
            player.RunUntil(() => Screens.Active(host) == SceneNames.Mine, "the mine");
            var mine = host.Scenes.ActiveScene!.FindComponent<MiningManager>()!;
            Shot("mine", 20);
            pages.Next(GameData.MINING_URL, () => "rs=1&slotNumber=11&slotData=M|3|2&amount=2");
            ClickAt(player, host, mine.ClickArea!.Node, new Vector2(880, 610));
            player.RunUntil(() => mine.playerStatus == MiningManager.Status.Mining, "the dig");
            Shot("mine-digging", 20);
            player.RunUntil(() => mine.miningItem!.Node.ActiveInHierarchy, "the find", 15);
            Shot("mine-found", 30);
            var foundAt = mine.foundPosition;
            // Higher up and fading on its way out.
            Shot("mine-float-away", 45);
            Assert.True(mine.miningItem!.Node.ActiveInHierarchy && mine.foundPosition.Y > foundAt.Y + 10, "the find rises");
            Assert.Equal("M|3|2", Item(hero.Bag[11]));
            player.RunUntil(() => !mine.miningItem!.Node.ActiveInHierarchy, "the find gone");
            player.Click(mine.AutoButton!.Node);
            player.RunUntil(() => mine.playerStatus == MiningManager.Status.Walking, "the auto walk");
            Shot("mine-auto", 10);
            // The server's first dig for this hero: its shadow roll comes up, and the auto walk's dig meets the warrior.
            rolls.Queue(0);
            player.RunUntil(() => AlertManager.alertManager is { } a && a.yesButton.Node.ActiveInHierarchy, "the shadow warrior's question", 20);
            Assert.Equal(0, rolls.Pending);
            Assert.False(mine.isAutoMining);
            Shot("mine-shadow");

            // The shadow battle, fought by the built-in server with a seed the hero wins, at four times the speed.
            rolls.Queue(WinningShadowSeed(temp, hero.heroId));
            player.Click(AlertManager.alertManager!.yesButton.Node);
            player.RunUntil(() => Screens.Active(host) == SceneNames.Battle && host.Scenes.ActiveScene!.FindComponent<BattleController>() is { currentTurn: > 0 },
                "the shadow battle", 60);
            var fight = host.Scenes.ActiveScene!.FindComponent<BattleController>()!;
            var ui = host.Scenes.ActiveScene!.FindComponent<UIController>()!;
            Assert.Equal(GameData.SHADOW_BATTLE_MODE, fight.battleMode);
            while (fight.speed < 4f) player.Click(ui.SpeedButton.Node);
            int hits = 0;
            fight.HitDealt += damage => { if (damage > 0) hits++; };
            player.RunUntil(() => hits >= 2 || fight.isEnd, "blows landing", 60);
            Shot("shadow-battle", 4);
            player.RunUntil(() => fight.isEnd && ui.HomeButton.Node.ActiveInHierarchy, "the result", 180);
            Assert.Equal(2, fight.judgement);
            Shot("shadow-result", 40);
            player.Click(ui.HomeButton.Node);
            player.RunUntil(() => Screens.Active(host) == SceneNames.Main
                && host.Scenes.ActiveScene!.FindComponent<CanvasController>() is { } h && h.IsVillage(), "the village after the battle", 20);
        }
        output.WriteLine($"screenshots in {shots}: {string.Join(", ", taken)}");
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    /// <summary>A fight seed with which the hero, as the server's store holds it, beats its own shadow.</summary>
    static int WinningShadowSeed(string temp, string heroId)
    {
        var (hero, bag) = Task.Run(async () =>
        {
            await using var store = new SqliteGameStore(Path.Combine(temp, "server", VastrelServer.DatabaseFileName));
            await store.InitializeAsync(null);
            await using var tx = await store.BeginAsync(write: false);
            return ((await tx.FindHeroAsync(heroId))!, await tx.GetBagAsync(heroId));
        }).GetAwaiter().GetResult();
        var sheet = BattleReferee.SheetOf(hero, bag);
        return Enumerable.Range(0, 1000).First(seed => BattleReferee.Shared.Engine.Fight(sheet, sheet, seed).LeftWon);
    }

    // A click at a canvas point of a node that spans it (the mine's floor).
    static void ClickAt(Player player, GameHost host, Engine.Scenes.Node area, Vector2 canvas)
    {
        Assert.True(area.WorldRect.Contains(canvas));
        player.ClickAt(canvas);
    }
}
