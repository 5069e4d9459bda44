using System.Numerics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Input;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Storage;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Platform;
using Vastrel.Game.Shell;
using Vastrel.Server.Hosting;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// A player's first session in a real window against the built-in server, by clicks only: a new
/// hero, the hub, a walk to a shop and back, the equipment screen with an item put on, and the
/// options window switching the language. Every place is photographed and checked for missing glyphs.
/// </summary>
[Collection("window")]
public class HubWindowTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("En", "Kr")]
    [InlineData("Kr", "En")]
    public async Task A_first_session_clicks_through_the_hub(string locale, string switchTo)
    {
        Display.Require();
        var temp = Directory.CreateTempSubdirectory("vastrel-window").FullName;
        await using var server = await Shots.StartClientAsync(temp, locale);

        var shots = Shots.Folder();
        var taken = new List<string>();
        using (var window = new RaylibWindow("Vastrel window test"))
        using (var host = new GameHost(window, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences }))
        {
            var player = new Player(host, window);
            void Shot(string place)
            {
                player.Frames(3);
                Assert.True(window.SaveScreenshot(Path.Combine(shots, $"hub-{locale}-{place}.png")));
                Screens.AssertNoMissingGlyphs(host, place);
                taken.Add(place);
            }

            VastrelGame.Register(host);
            host.Scenes.LoadScene(SceneNames.AuthGoogle);

            // Sign-in runs by itself; a new player lands on hero creation.
            var create = Screens.FillInHero(host, player, heroType: 2, "Walker");
            Shot("create");
            player.Click(create.createButton.Node);

            // The login runs again with the new hero and opens the hub in the village. Escape tapped all
            // the while is for the screens before it: the hub must not open asking to leave the game.
            player.TapEveryFrameUntil(Key.Escape, () => Screens.Active(host) == SceneNames.Main, "the hub");
            var hub = Screens.WaitForVillage(host, player);
            Assert.False(hub.Alerts.Manager.Node.ActiveInHierarchy, "the hub opened with a question up: an Escape from the screens before reached it");
            Assert.Equal(2, MyHero.myHero!.heroType);
            Shot("village");

            var village = hub.village;
            player.Click(village.itemShopButton.Node);
            player.RunUntil(() => village.IsWalking(), "the walk");
            player.RunUntil(() => hub.placeState == CanvasController.Place.itemShop, "the item shop");
            Shot("itemshop");
            player.Key(Key.Escape);
            player.RunUntil(() => hub.IsVillage() && hub.villagePanel.ActiveInHierarchy, "the way back");

            player.Click(hub.navigator.playerInfoButton.Node);
            player.RunUntil(() => hub.IsPlayerInfo(), "the equipment screen");
            Shot("equipment");

            // The starting bag holds a shield not worn yet: tap it, then put it on.
            var bag = (InventoryUI)hub.inventory!;
            var shield = Enumerable.Range(1, InventoryUI.SlotCount).Select(bag.GetSlot)
                .First(i => i.itemType == GameData.WEAPON && !i.isWear && i.Node.ActiveInHierarchy);
            int shieldSlot = shield.slotNumber, shieldType = shield.type;
            player.Click(shield.Node);
            var info = (PlayerInfoManager)hub.playerInfo!;
            player.RunUntil(() => info.wearButton!.Node.ActiveInHierarchy, "the wear button");
            Shot("item-chosen");
            player.Click(info.wearButton!.Node);
            player.RunUntil(() => bag.GetSlot(shieldSlot).isWear && !hub.DimPanel.ActiveSelf, "the item put on");
            Assert.Same(bag.GetSlot(shieldSlot), bag.GetWearItem(shieldType));
            Shot("item-worn");

            player.Click(hub.situation.configButton.Node);
            var options = hub.option;
            player.RunUntil(() => options.Node.ActiveInHierarchy, "the options window");
            Shot("options");
            // The play-mode screen over the options, with the player's hero on the first panel.
            player.Click(options.modesButton!.Node);
            player.RunUntil(() => options.modeScreen is { IsOpen: true } m && m.normalPanel!.heroNameText!.Text == MyHero.myHero!.heroName,
                "the play-mode screen");
            Shot("play-modes");
            player.Key(Key.Escape);
            player.RunUntil(() => options.modeScreen is not { IsOpen: true } && options.Node.ActiveInHierarchy, "the options again");
            player.Click(options.localeDropdown.Node);
            player.RunUntil(() => options.localeDropdown.IsOpen, "the language list");
            Shot("language-list");
            int index = Array.IndexOf(OptionManager.localeValues, switchTo);
            var buttons = new List<Button>();
            host.Scenes.ActiveScene!.Roots.Select(r => r.Find("DropdownList")).First(n => n is not null)!.GetComponentsInChildren(buttons);
            player.Click(buttons.Single(b => b.Node.Name == "Item" + index).Node);
            var alerts = hub.Alerts.Manager;
            player.RunUntil(() => alerts.yesButton.Node.ActiveInHierarchy, "the restart question");
            Shot("restart-question");
            player.Click(alerts.yesButton.Node);

            // Restarted in the new language, back in the village.
            player.RunUntil(() => Screens.Active(host) == SceneNames.Login, "the restart");
            var again = Screens.WaitForVillage(host, player);
            Assert.Equal(switchTo, Language.GetLocale());
            Assert.NotSame(hub, again);
            Shot("village-after-restart");
        }
        output.WriteLine($"screenshots in {shots}: {string.Join(", ", taken)}");
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }
}
