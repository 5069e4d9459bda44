using Vastrel.Engine.Core;
using Vastrel.Engine.Input;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Storage;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Platform;
using Vastrel.Game.Shell;
using Vastrel.Game.Store;
using Vastrel.Server.Hosting;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// The store in a real window against the built-in server, by clicks: both tabs of the premium
/// shop, the store's purchase dialog and a pack bought with it, a boost bought with gold, a
/// rewarded video to its end, and the leave-the-game question with its banner. Every step is
/// photographed and checked for missing glyphs, the store's and the ad network's own windows too.
/// </summary>
[Collection("window")]
public class StoreWindowTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("En", "US")]
    [InlineData("Kr", "KR")]
    public async Task The_premium_shop_the_stores_dialog_a_video_and_the_banner(string locale, string country)
    {
        Display.Require();
        var temp = Directory.CreateTempSubdirectory("vastrel-window").FullName;
        DesktopStore.DataFolder = Path.Combine(temp, "store");
        PendingPurchases.FilePath = Path.Combine(temp, PendingPurchases.FileName);
        CountryClass.Provider = () => country;
        await using var server = await VastrelServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = Path.Combine(temp, "server"),
            SeedWorld = false,
            ComputerFightInterval = null,
            StorePublicKey = DesktopStore.Current.PublicKeyPem,
        });
        GameData.SetServerHost(server.HostAndPort);
        GameContext.Resources = new ResourceLibrary(ResourceLibrary.BesideProgram());
        GameContext.Preferences = new Preferences();
        GameContext.Preferences.SetString("locale", locale);
        GameServices.Store = new AccountStore(Path.Combine(temp, "accounts.json"));
        MyHero.myHero = null;
        Language.LoadLocale();
        // The tables built from the locale (item names, the gold unit) follow it, as after a language change.
        GameData.Refresh();

        var shots = Shots.Folder();
        try
        {
            using var window = new RaylibWindow("Vastrel window test");
            using var host = new GameHost(window, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences });
            var player = new Player(host, window);
            void Shot(string place)
            {
                player.Frames(3);
                Assert.True(window.SaveScreenshot(Path.Combine(shots, $"store-{locale}-{place}.png")));
                AssertNoMissingGlyphs(host, place);
            }
            string AlertText() => AlertManager.alertManager is { } a && a.Node.ActiveInHierarchy ? a.descriptionText.Text : "";

            VastrelGame.Register(host);
            host.Scenes.LoadScene(SceneNames.AuthGoogle);
            var create = Screens.FillInHero(host, player, heroType: 3, "Buyer");
            player.Click(create.createButton.Node);
            var hub = Screens.WaitForVillage(host, player);
            var shop = hub.Screen<PremiumShopManager>(HubTable.Premium)!;

            // The gold tab from the status bar's "+", priced by the store.
            player.Click(hub.situation.rechargeGoldButton.Node);
            player.RunUntil(() => shop.goldItemManager.goldItems.All(r => r.buyButton!.Interactable), "the store's prices");
            Shot("gold-tab");

            // The store's dialog for the 1,300 pack, and the purchase it makes.
            player.Click(shop.goldItemManager.goldItems[2].buyButton!.Node);
            player.RunUntil(() => DesktopStore.Current.Sheet is not null, "the store's dialog");
            Shot("purchase-dialog");
            // First with the card that is always declined.
            var sheet = DesktopStore.Current.Sheet!;
            player.Click(sheet.decliningCard.Node);
            player.Click(sheet.buyButton.Node);
            player.RunUntil(() => !sheet.buyButton.Node.ActiveSelf, "the decline");
            Shot("purchase-declined");
            player.Click(sheet.cancelButton.Node);
            player.RunUntil(() => AlertText().Length > 0, "the decline's notice");
            Assert.Equal(Language.GetData("cancel") + "PaymentDeclined", AlertText());
            player.Click(AlertManager.alertManager!.confirmButton.Node);
            player.Click(shop.goldItemManager.goldItems[2].buyButton!.Node);
            player.RunUntil(() => DesktopStore.Current.Sheet is not null, "the store's dialog");
            sheet = DesktopStore.Current.Sheet!;
            player.Click(sheet.buyButton.Node);
            player.RunUntil(() => DesktopStore.Current.Sheet is null && AlertText().Length > 0 && !hub.DimPanel.ActiveSelf, "the credit");
            Assert.Equal(Language.GetData("gold_credited"), AlertText());
            Assert.Equal(1350, MyHero.myHero!.gold);
            Shot("gold-credited");
            player.Click(AlertManager.alertManager!.confirmButton.Node);

            // The premium tab; the temper-up boost bought with that gold shows its days.
            player.Click(shop.premiumItemButton.Node);
            Shot("premium-tab");
            var scroll = shop.premiumItemManager.scroll!;
            scroll.ScrollTo(scroll.MaxOffset);
            Shot("premium-tab-end");
            scroll.ScrollToTop();
            var temper = shop.premiumItemManager.premiumItems[0];
            player.Click(temper.buyButton!.Node);
            player.Click(AlertManager.alertManager!.yesButton.Node);
            player.RunUntil(() => AlertText().Length > 0, "the boost");
            Shot("boost-bought");
            player.Click(AlertManager.alertManager!.confirmButton.Node);
            Assert.True(temper.remainTimeManager!.Node.ActiveInHierarchy);

            // A video: the sponsor's card with its countdown, then at its end the reward.
            var ads = (AdManager)MyHero.myHero!.adManager!;
            player.RunUntil(() => ads.rewardLoaded, "a video");
            player.Click(shop.premiumItemManager.rewardItem!.watchButton!.Node);
            var video = RewardBasedVideoAd.Instance.Screen!;
            player.RunUntil(() => video.Played > 3, "three seconds of the video");
            Shot("video");
            player.Click(video.closeButton.Node);
            Shot("video-close-question");
            player.Click(video.resumeButton.Node);
            player.RunUntil(() => video.Finished && !hub.DimPanel.ActiveSelf, "the video's end", 40);
            Shot("video-end");
            player.Click(video.closeButton.Node);
            Shot("video-reward");
            player.Click(AlertManager.alertManager!.itemConfirmButton.Node);
            Shot("reward-cooldown");

            // Back in the village, the back key asks whether to leave, with the banner in the question.
            player.Key(Key.Escape);
            player.RunUntil(() => hub.IsVillage() && hub.villagePanel.ActiveInHierarchy, "the village");
            player.RunUntil(() => ads.bannerView?.View is not null, "the banner");
            player.Key(Key.Escape);
            Assert.True(ads.bannerView!.IsShowing);
            Shot("exit-question");
            player.Click(AlertManager.alertManager!.adNoButton.Node);
            Assert.False(ads.bannerView.IsShowing);
            Shot("exit-question-closed");
            output.WriteLine($"screenshots in {shots}: store-{locale}-*.png");
        }
        finally
        {
            DesktopStore.DataFolder = null;
            PendingPurchases.FilePath = null;
            CountryClass.Reset();
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    /// <summary>Every label on show, the scene's and the overlays' above it (the store's dialog, the ads).</summary>
    static void AssertNoMissingGlyphs(GameHost host, string place)
    {
        var labels = new List<Label>();
        foreach (var root in host.Scenes.ActiveScene!.Roots.Concat(host.Scenes.Persistent.Roots)) root.GetComponentsInChildren(labels);
        foreach (var l in labels)
            if (l.Node.ActiveInHierarchy && l.Layout is { } layout)
                Assert.True(layout.MissingGlyphCount == 0, $"{place}: missing glyphs in '{l.Text}'");
    }
}
