/*
 * Walks a new player through the creation screen and the hub in a real window, taking a picture at
 * each stop and checking that its active labels have no missing glyphs. Both tests start a client
 * against the built-in server and then put a ScriptedTransport in GameServer.Transport before the
 * first scene loads. That lets them slow one page down or answer it themselves while other
 * requests reach the server. Player runs the frames, so the game moves on only inside its calls.
 */
using Vastrel.Engine.Core;
using Vastrel.Engine.Input;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;
using Vastrel.Server.Hosting;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// The screens a new player meets first, photographed in a real window: creation (the preview,
/// the chosen card, the result line, the busy check), the village's bars, the leave question, the
/// options with the language list and its question, a coupon, the arena and the daily limit.
/// </summary>
[Collection("window")]
public class ScreensWindowTests(ITestOutputHelper output)
{
    /// <summary>The built-in server's transport, with chosen pages held back or answered by the test.</summary>
    sealed class ScriptedTransport : IServerTransport
    {
        readonly HttpServerTransport real = new();
        /// <summary>
        /// Answers by page name, matched with exact case. An entry takes the place of the real
        /// server for that page, and it can be added in the middle of a run.
        /// </summary>
        public readonly Dictionary<string, Func<Task<TransportResult>>> Pages = new(StringComparer.Ordinal);
        public TimeSpan Delay;
        public string DelayedPage = "";

        public async Task<TransportResult> PostAsync(string url, Form form, CancellationToken cancel)
        {
            // Takes the part after the last slash, so a URL ending in "/checkNickname.php" gives
            // "checkNickname.php". Without a slash the index is -1 + 1 = 0 and the whole text is
            // the name.
            var page = url[(url.LastIndexOf('/') + 1)..];
            // The delay comes before the answer, real or scripted, and ends early if the request
            // is cancelled.
            if (page == DelayedPage) await Task.Delay(Delay, cancel);
            return Pages.TryGetValue(page, out var answer) ? await answer() : await real.PostAsync(url, form, cancel);
        }
    }

    [SkippableTheory]
    [InlineData("En")]
    [InlineData("Th")]
    [InlineData("Kr")]
    public async Task The_creation_screen(string locale)
    {
        Display.Require();
        var temp = Directory.CreateTempSubdirectory("vastrel-window").FullName;
        await using var server = await Shots.StartClientAsync(temp, locale);
        var transport = new ScriptedTransport();
        GameServer.Transport = transport;
        var shots = Shots.Folder();
        using (var window = new RaylibWindow("Vastrel window test"))
        using (var host = new GameHost(window, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences }))
        {
            var player = new Player(host, window);
            void Shot(string what)
            {
                // Runs no frames of its own, unlike the helper in the hub test: the callers choose
                // how many pass, so a short-lived state such as the busy check is still there to
                // photograph.
                Assert.True(window.SaveScreenshot(Path.Combine(shots, $"screens-{locale}-{what}.png")));
                Screens.AssertNoMissingGlyphs(host, what);
            }

            VastrelGame.Register(host);
            host.Scenes.LoadScene(SceneNames.AuthGoogle);
            player.RunUntil(() => Screens.Active(host) == SceneNames.Create, "the creation screen");
            var create = host.Scenes.ActiveScene!.FindComponent<CreateCharacterManager>()!;
            player.RunUntil(() => create.isClicked, "the cards in place");
            player.Frames(5);
            Shot("create-start");

            // The index counts from 0, so this is the card of hero type 4.
            player.Click(create.charButtons[3].Node);
            player.Frames(40);
            Shot("create-chosen");

            // Nothing has been typed yet, so this asks for the check with an empty nickname.
            player.Click(create.nameCheckButton.Node);
            player.Frames(3);
            Shot("create-no-name");

            // Player.Type sends one code point per frame, the emoji as a single one. The field
            // must keep the letters and drop the emoji.
            player.Type("Ana😀");
            player.Frames(3);
            Assert.Equal("Ana", create.inputNickname.Text);
            Shot("create-emoji");

            player.Type("Hammer" + Random.Shared.Next(100, 999));
            // Set only now, so the check is held for 1.5 seconds, long enough to see the button
            // disabled and then the ring.
            transport.DelayedPage = "checkNickname.php";
            transport.Delay = TimeSpan.FromSeconds(1.5);
            player.Click(create.nameCheckButton.Node);
            player.Frames(3);
            Assert.False(create.nameCheckButton.Interactable);
            Shot("create-busy");
            // The second condition ends the wait if the check finishes before a ring was seen;
            // otherwise the loop would run into its 30 second limit.
            player.RunUntil(() => create.nameCheckButton.Node.Find("BusyRing") is not null || create.isCheckedName, "the busy ring");
            player.Frames(5);
            Shot("create-busy-ring");
            player.RunUntil(() => create.isCheckedName, "the nickname check");
            player.Frames(3);
            Shot("create-ok");
        }
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData("En")]
    [InlineData("Th")]
    public async Task The_hub_screens(string locale)
    {
        Display.Require();
        var temp = Directory.CreateTempSubdirectory("vastrel-window").FullName;
        await using var server = await Shots.StartClientAsync(temp, locale, seedWorld: true);
        // Writes the coupon straight into the server's data folder; 0 is the command's success
        // code. The code is stored in capitals, and the test later types it in small letters and
        // expects it to be accepted.
        Assert.Equal(0, await CouponCommand.RunAsync(["add", "WELCOME-500", "--reward", "penny:500", "--expires", "2099-12-31", "--data", Path.Combine(temp, "server")],
            TextWriter.Null, TextWriter.Null));
        var transport = new ScriptedTransport();
        GameServer.Transport = transport;
        var shots = Shots.Folder();
        using (var window = new RaylibWindow("Vastrel window test"))
        using (var host = new GameHost(window, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences }))
        {
            var player = new Player(host, window);
            void Shot(string what)
            {
                player.Frames(3);
                Assert.True(window.SaveScreenshot(Path.Combine(shots, $"screens-{locale}-{what}.png")));
                Screens.AssertNoMissingGlyphs(host, what);
            }

            VastrelGame.Register(host);
            host.Scenes.LoadScene(SceneNames.AuthGoogle);
            player.Click(Screens.FillInHero(host, player, heroType: 3, "Shot").createButton.Node);
            var hub = Screens.WaitForVillage(host, player);
            // The pointer stays on the button after Hover returns, so the frames that follow all
            // show the hovered look.
            player.Hover(hub.navigator.rankingButton.Node);
            player.Frames(10);
            Shot("village-hover");

            player.Key(Key.Escape);
            player.RunUntil(() => hub.Alerts.Manager.adPanel.ActiveInHierarchy, "the leave question");
            Shot("quit");
            player.Click(hub.Alerts.Manager.adNoButton.Node);

            player.Click(hub.situation.configButton.Node);
            var options = hub.option;
            player.RunUntil(() => options.Node.ActiveInHierarchy, "the options");
            player.Frames(5);
            Shot("options");

            player.Click(options.localeDropdown.Node);
            player.RunUntil(() => options.localeDropdown.IsOpen, "the language list");
            // The open list is looked for under each scene root, and roots without one give null
            // and are passed over.
            var list = host.Scenes.ActiveScene!.Roots.Select(r => r.Find("DropdownList")).First(n => n is not null)!;
            var scroll = list.Find("Frame/View")!.GetComponent<ScrollView>()!;
            // The offset is far larger than a list of languages should need, to bring its last
            // entries into the picture.
            scroll.ScrollTo(new System.Numerics.Vector2(0, 10000));
            player.Frames(5);
            Shot("language-list-end");
            var buttons = new List<Button>();
            list.GetComponentsInChildren(buttons);
            // Items are named by their position in localeValues. If "Tw" were not there, IndexOf
            // would give -1 and Single would throw, as no button is called "Item-1".
            player.Click(buttons.Single(b => b.Node.Name == "Item" + Array.IndexOf(OptionManager.localeValues, "Tw")).Node);
            player.RunUntil(() => hub.Alerts.Manager.noButton.Node.ActiveInHierarchy, "the language question");
            Shot("language-question");
            player.Click(hub.Alerts.Manager.noButton.Node);
            // Stores the test's own locale again, whatever the choice and the refusal left in the
            // preferences.
            GameContext.Preferences.SetString("locale", locale);

            // Read before the coupon is sent, to show afterwards that its 500 did not go into the
            // wallet.
            int penny = MyHero.myHero!.penny;
            player.Click(options.giftTextField.Node);
            player.Type("welcome-500");
            player.Click(options.giftButton.Node);
            player.RunUntil(() => hub.Alerts.Manager.normalPanel.ActiveInHierarchy, "the coupon");
            // The built-in server keeps coupon rewards in the postbox: the alert says so and the wallet is as it was.
            Assert.Equal(Language.GetData("daily_event_info"), hub.Alerts.Manager.descriptionText.Text);
            Assert.Equal(penny, MyHero.myHero!.penny);
            // The coupon's gift beside the day's attendance reward and its gold.
            Assert.Equal(3, MyHero.myHero.remainPresentCount);
            Shot("coupon");
            player.Click(hub.Alerts.Manager.confirmButton.Node);
            player.Click(options.closeButton.Node);

            player.Click(hub.villagePanel.Find("ArenaButton")!);
            var arena = (ArenaManager)hub.arena!;
            // Allows 40 seconds instead of the usual 30 for a slot that can be attacked to appear.
            player.RunUntil(() => hub.IsArena() && arena.rankSlots.Any(s => s.attackable), "the ladder", 40);
            player.Frames(30);
            Shot("arena");

            // From here on battle requests get this refusal without reaching the server. The reset
            // time is the next midnight in UTC as fourteen digits, the last six of them zeros,
            // formatted with the invariant culture so that the machine's calendar cannot change
            // it.
            transport.Pages["singleBattle.php"] = () => Task.FromResult(TransportResult.Success(
                "rs=0&error=server_error_challenge_limit&resetTime=" + DateTime.UtcNow.Date.AddDays(1).ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture)));
            var slot = arena.rankSlots.First(s => s.attackable);
            player.Click(slot.rankButton!.Node);
            var info = (PlayerInfoManager)hub.playerInfo!;
            // The info panel is shared with the player's own hero, so the wait also compares ids:
            // the battle button may be pressed only once the chosen opponent is shown. The hero is
            // read last, after loading has finished.
            player.RunUntil(() => arena.isComplete && !hub.DimPanel.ActiveSelf && info.hero!.GetId() == slot.playerId, "the opponent");
            player.Frames(10);
            Shot("arena-opponent");
            player.Click(info.battleButton!.Node);
            player.RunUntil(() => hub.Alerts.Manager.normalPanel.ActiveInHierarchy, "the limit");
            Shot("limit");
        }
        output.WriteLine($"screenshots in {shots}");
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }
}
