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
    [Theory]
    [InlineData("En", "Kr")]
    [InlineData("Kr", "En")]
    public async Task A_first_session_clicks_through_the_hub(string locale, string switchTo)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("No DISPLAY: run the tests under xvfb-run to include the window tests.");
            return;
        }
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
                AssertNoMissingGlyphs(host, place);
                taken.Add(place);
            }

            VastrelGame.Register(host);
            host.Scenes.LoadScene(SceneNames.AuthGoogle);

            // Sign-in runs by itself; a new player lands on hero creation.
            player.RunUntil(() => Active(host) == SceneNames.Create, "the creation screen");
            var create = host.Scenes.ActiveScene!.FindComponent<CreateCharacterManager>()!;
            // The cards slide in first; a tap lands where a card stands still.
            player.RunUntil(() => create.isClicked, "the hero cards");
            player.Click(create.charButtons[1].Node);
            player.RunUntil(() => create.charType == 2, "the hero picked");
            player.Frames(30);
            player.Click(create.inputNickname.Node);
            player.Type("Walker" + Random.Shared.Next(1000, 9999));
            player.Click(create.nameCheckButton.Node);
            player.RunUntil(() => create.isCheckedName, "the nickname check");
            Shot("create");
            player.Click(create.createButton.Node);

            // The login runs again with the new hero and opens the hub in the village.
            var hub = WaitForVillage(host, player);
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
            player.RunUntil(() => Active(host) == SceneNames.Login, "the restart");
            var again = WaitForVillage(host, player);
            Assert.Equal(switchTo, Language.GetLocale());
            Assert.NotSame(hub, again);
            Shot("village-after-restart");
        }
        output.WriteLine($"screenshots in {shots}: {string.Join(", ", taken)}");
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    static string Active(GameHost host) => host.Scenes.ActiveScene?.Name ?? "";

    static CanvasController WaitForVillage(GameHost host, Player player)
    {
        CanvasController? hub = null;
        player.RunUntil(() => Active(host) == SceneNames.Main
            && (hub = host.Scenes.ActiveScene!.FindComponent<CanvasController>()) is not null
            && hub.IsVillage() && hub.villagePanel.ActiveInHierarchy && !hub.DimPanel.ActiveSelf, "the village");
        // The art and the first layouts settle.
        player.Frames(30);
        return hub!;
    }

    static void AssertNoMissingGlyphs(GameHost host, string place)
    {
        var labels = new List<Label>();
        foreach (var root in host.Scenes.ActiveScene!.Roots) root.GetComponentsInChildren(labels);
        foreach (var l in labels)
            if (l.Node.ActiveInHierarchy && l.Layout is { } layout)
                Assert.True(layout.MissingGlyphCount == 0, $"{place}: missing glyphs in '{l.Text}'");
    }

    /// <summary>
    /// Plays the pointer and keys through the window's input override: a click moves there, presses
    /// for two frames and lets go, as a hand on a mouse would.
    /// </summary>
    sealed class Player
    {
        readonly GameHost host;
        readonly RaylibWindow window;
        readonly Queue<Action<RawInput>> script = new();
        Vector2 pointer = new(-100, -100);
        bool down;

        public Player(GameHost host, RaylibWindow window)
        {
            this.host = host;
            this.window = window;
            window.InputOverride = raw =>
            {
                if (script.Count > 0) script.Dequeue()(raw);
                raw.PointerScreen = pointer;
                raw.PointerDown = down;
            };
        }

        public void Click(Node node)
        {
            Assert.True(node.ActiveInHierarchy, $"{node.Name} is not on screen");
            script.Enqueue(_ => pointer = host.Canvas.CanvasToScreen(node.WorldRect.Center));
            script.Enqueue(_ => down = true);
            script.Enqueue(_ => { });
            script.Enqueue(_ => down = false);
            Drain();
        }

        public void Key(Key key)
        {
            script.Enqueue(raw => { raw.KeysDown[(int)key] = true; raw.KeysPressed.Add(key); });
            script.Enqueue(_ => { });
            Drain();
        }

        public void Type(string text)
        {
            foreach (var rune in text.EnumerateRunes())
                script.Enqueue(raw => raw.TypedCodepoints.Add(rune.Value));
            Drain();
        }

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++) host.RunFrame();
        }

        public void RunUntil(Func<bool> condition, string what, double seconds = 30)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition())
            {
                if (DateTime.UtcNow >= deadline)
                {
                    // What the screen showed when it gave up tells more than the message.
                    var shot = Path.Combine(Shots.Folder(), "hub-timeout.png");
                    window.SaveScreenshot(shot);
                    Assert.Fail($"timed out waiting for {what} in scene '{host.Scenes.ActiveScene?.Name}'; screen in {shot}");
                }
                host.RunFrame();
            }
        }

        void Drain()
        {
            while (script.Count > 0) host.RunFrame();
        }
    }
}
