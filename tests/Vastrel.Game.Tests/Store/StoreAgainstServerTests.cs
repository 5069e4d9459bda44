using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Platform;
using Vastrel.Game.Shell;
using Vastrel.Game.Store;
using Vastrel.Game.Tests.Shell;
using static Vastrel.Game.Shell.CanvasController.Place;

namespace Vastrel.Game.Tests.Store;

/// <summary>
/// The premium shop, the gold store and the rewarded video against the real server on loopback,
/// driven by clicks: the desktop store's dialog, receipts the server checks with the store's
/// public key, a report lost on the way, the boosts, and the video's reward and cool-down.
/// </summary>
public sealed class StoreAgainstServerTests : AgainstServerTestBase
{
    readonly List<string> adLog = new();

    public StoreAgainstServerTests()
    {
        AdManager.Log = adLog.Add;
        // A store account in the United States: prices in dollars, whatever this machine's region.
        CountryClass.Provider = () => "US";
    }

    static PremiumShopManager Shop(CanvasController hub) => hub.Screen<PremiumShopManager>(HubTable.Premium)!;

    static DesktopStore Store => DesktopStore.Current;

    /// <summary>The status bar's gold "+", then the store's start: every row priced.</summary>
    PremiumShopManager OpenGoldTab(CanvasController hub)
    {
        Click(hub.situation.rechargeGoldButton.Node);
        var shop = Shop(hub);
        Assert.Equal((premiumShop, 1), (hub.placeState, shop.tab));
        Host.RunUntil(() => shop.goldItemManager.goldItems.All(r => r.buyButton!.Interactable) || Errors.Count > 0, 10, "the store's prices");
        Assert.Empty(Errors);
        return shop;
    }

    PurchaseSheet Buy(GoldManager row)
    {
        Click(row.buyButton!.Node);
        Host.RunUntil(() => Store.Sheet is not null || Errors.Count > 0 || AlertText().Length > 0, 5, "the store's dialog");
        Assert.Empty(Errors);
        return Store.Sheet!;
    }

    /// <summary>Runs until the dialog has closed and the hub shows a notice.</summary>
    string AwaitNotice(CanvasController hub)
    {
        Host.RunUntil(() => Store.Sheet is null && AlertText().Length > 0 && !hub.DimPanel.ActiveSelf || Errors.Count > 0, 15, "the notice");
        Assert.Empty(Errors);
        var text = AlertText();
        ConfirmAlert();
        return text;
    }

    void StopServer() => server.StopAsync().GetAwaiter().GetResult();

    int ServerGold() => int.Parse(Profile()["gold"], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The store's gifts waiting in the postbox (the day's attendance gifts, which the hub's start brings, left out).</summary>
    List<string> Postbox(string session)
    {
        var list = Post("getPresentList.php", ("id", account.Id), ("Session", session));
        int n = int.Parse(list["presentCount"], System.Globalization.CultureInfo.InvariantCulture);
        return Enumerable.Range(1, n).Where(i => list["message" + i] != "gift_attendance").Select(i => list["presentData" + i]).ToList();
    }

    // ---- gold --------------------------------------------------------------------------------

    [Fact]
    public void A_gold_pack_bought_in_the_stores_dialog_is_credited_with_its_chests_in_the_postbox_and_consumed()
    {
        var hub = EnterHub();
        var shop = OpenGoldTab(hub);
        var rows = shop.goldItemManager.goldItems;
        Assert.Equal(Language.GetData("premium_desc"), shop.goldItemManager.noticeText!.Text);

        // The store's titles and its prices in the player's currency; bonus chests on the last three rows only.
        Assert.Equal(["100 Gold", "330 Gold", "1,300 Gold", "4,000 Gold", "8,000 Gold"], rows.Select(r => r.titleText!.Text));
        Assert.Equal(["$0.99", "$2.99", "$9.99", "$29.99", "$49.99"], rows.Select(r => r.priceText!.Text));
        Assert.Equal(["", "", "+", "+", "+"], rows.Select(r => r.plusSign!.Text));
        Assert.False(rows[0].bonusItem!.Node.Parent!.ActiveSelf);
        Assert.True(rows[4].bonusItem!.Node.Parent!.ActiveSelf);
        Assert.Equal((GameData.ENCHANT_ITEM, 6, 10), (rows[4].bonusItem!.itemType, rows[4].bonusItem!.type, rows[4].bonusItem!.amount));
        Assert.Contains(Language.GetData("heroic_chest"), rows[4].bonusText!.Text);

        // Cancelled, then declined: nothing is taken, nothing kept.
        var sheet = Buy(rows[2]);
        Assert.Equal(("1,300 Gold", "$9.99"), (sheet.productTitle.Text, sheet.priceText.Text));
        Click(sheet.cancelButton.Node);
        Assert.Equal(Language.GetData("cancel") + "UserCancelled", AwaitNotice(hub));
        sheet = Buy(rows[2]);
        Click(sheet.decliningCard.Node);
        Click(sheet.buyButton.Node);
        Host.RunUntil(() => !sheet.buyButton.Node.ActiveSelf || Errors.Count > 0, 5, "the decline");
        Assert.Equal(Language.GetData("store_sheet_declined"), sheet.status.Text);
        Click(sheet.cancelButton.Node);
        Assert.Equal(Language.GetData("cancel") + "PaymentDeclined", AwaitNotice(hub));
        Assert.Empty(Store.Unconsumed);
        Assert.Equal(50, Hero.gold);

        // Paid: the server credits it, the bar shows the new gold, and only then is it consumed.
        int sent = GameServer.RequestCount;
        sheet = Buy(rows[2]);
        Click(sheet.buyButton.Node);
        Assert.Equal(Language.GetData("gold_credited"), AwaitNotice(hub));
        Assert.Equal(sent + 1, GameServer.RequestCount);
        Assert.Equal(1350, Hero.gold);
        Assert.Equal("1350", hub.situation.goldText.Text);
        Assert.Empty(Store.Unconsumed);
        Assert.Empty(PendingPurchases.Current.All);
        Assert.Equal(1350, ServerGold());
        Assert.Equal(["E|6|1"], Postbox(Profile()["Session"]));
    }

    [Fact]
    public void A_report_lost_on_the_way_keeps_the_purchase_pending_until_the_next_start_credits_it_once()
    {
        var hub = EnterHub();
        var shop = OpenGoldTab(hub);
        // The store's set-up is kept: opening the tab again does not start it again.
        Click(shop.premiumItemButton.Node);
        Click(shop.goldButton.Node);
        Assert.True(Store.IsStarted && GoldItemManager.IsInitialized());

        // The connection dies between the payment and the report.
        StopServer();
        var sheet = Buy(shop.goldItemManager.goldItems[1]);
        Click(sheet.buyButton.Node);
        Assert.Equal(Language.GetData("error_info_39"), AwaitNotice(hub));
        Assert.Equal(50, Hero.gold);
        var pending = Assert.Single(PendingPurchases.Current.All);
        Assert.Equal((GoldItemManager.productId2, account.Id, false), (pending.ProductId, pending.HeroId, pending.Credited));
        Assert.Equal(pending.TransactionId, Assert.Single(Store.Unconsumed).OrderId);
        // Paid and not consumed: the same pack cannot be bought again meanwhile.
        Click(shop.goldItemManager.goldItems[1].buyButton!.Node);
        Host.RunUntil(() => AlertText().Length > 0 || Errors.Count > 0, 5, "the refusal");
        Assert.Equal(Language.GetData("cancel") + "ExistingPurchasePending", AlertText());

        // Next time: the server is back, the game starts again from its files and reports the purchase.
        RestartServer();
        RestartClient();
        hub = EnterHub();
        Host.RunUntil(() => AlertText().Length > 0 && !hub.DimPanel.ActiveSelf || Errors.Count > 0, 15, "the report");
        Assert.Equal(Language.GetData("gold_credited"), AlertText());
        ConfirmAlert();
        Assert.Equal(380, Hero.gold);
        Assert.True(Assert.Single(PendingPurchases.Current.All).Credited);

        // The store delivers it again when it starts; credited already, it is consumed without a second report.
        int sent = GameServer.RequestCount;
        OpenGoldTab(hub);
        Host.RunUntil(() => Store.Unconsumed.Count == 0 || Errors.Count > 0, 5, "the consumption");
        Assert.Empty(PendingPurchases.Current.All);
        Assert.Equal(sent, GameServer.RequestCount);
        Assert.Equal((380, 380), (Hero.gold, ServerGold()));
    }

    // ---- premium items -----------------------------------------------------------------------

    /// <summary>Gold for the player, as the operator's gift would bring it: redeemed and received over HTTP.</summary>
    void GiveGold(int gold)
    {
        var session = Profile()["Session"];
        var code = Coupon("GOLD-" + gold, "gold:" + gold);
        Assert.Equal("1", Post("checkCoupon.php", ("id", account.Id), ("Session", session), ("coupon_code", code))["rs"]);
        var list = Post("getPresentList.php", ("id", account.Id), ("Session", session));
        Assert.Equal("1", Post("getPresent.php", ("id", account.Id), ("Session", session), ("presentIdx", list["presentIdx" + list["presentCount"]]))["rs"]);
    }

    /// <summary>The day's attendance gifts, which the hub's first start puts in the postbox.</summary>
    const int AttendanceGifts = 2;

    PremiumShopManager OpenPremiumTab(CanvasController hub)
    {
        Click(hub.navigator.premiumButton.Node);
        var shop = Shop(hub);
        Assert.Equal((premiumShop, 2), (hub.placeState, shop.tab));
        return shop;
    }

    void ClickYes() => Click(AlertManager.alertManager!.yesButton.Node);

    [Fact]
    public void The_premium_list_shows_fifteen_rows_and_buying_a_boost_shows_its_time_and_goods_go_to_the_postbox()
    {
        GiveGold(1500);
        var hub = EnterHub();
        Assert.Equal(1550, Hero.gold);
        var shop = OpenPremiumTab(hub);
        var list = shop.premiumItemManager;
        Assert.Equal(15, list.ShownRows.Count());
        Assert.DoesNotContain(list.ShownRows, r => r.itemCode is 7 or 8);
        Assert.Equal([1, 17], list.ShownRows.Where(r => r.recoImage!.Node.ActiveSelf).Select(r => r.itemCode));
        Assert.True(list.rewardItem!.Node.ActiveSelf);
        var temper = list.premiumItems[0];
        Assert.Equal((PremiumManager.PremiumItemType.TimeLimit, "500"), (temper.type, temper.priceText!.Text));

        // The temper-up boost: asked, bought, and the row's button gives way to its seven days.
        Click(temper.buyButton!.Node);
        Assert.Contains(Language.GetData("premium_question"), AlertText());
        ClickYes();
        Host.RunUntil(() => AlertText().Length > 0 || Errors.Count > 0, 15, "the purchase");
        Assert.Contains(Language.GetData("end_time") + " : ", AlertText());
        ConfirmAlert();
        Assert.Equal(1050, Hero.gold);
        Assert.True(Hero.HasPremiumItem(GameData.TEMPER_UP_ITEM - 1));
        Assert.False(temper.buyButton.Node.ActiveSelf);
        Assert.True(temper.remainTimeManager!.Node.ActiveSelf);
        Host.Frames(2);
        Assert.StartsWith("6" + Language.GetData("day") + " 23:59:", temper.remainTimeManager.remainTimeText!.Text);

        // A diamond goes to the postbox and says so; the instant repair is refused while the gear is whole.
        var diamond = list.premiumItems[5];
        Click(diamond.buyButton!.Node);
        ClickYes();
        Host.RunUntil(() => AlertText().Length > 0 || Errors.Count > 0, 15, "the purchase");
        Assert.EndsWith(Language.GetData("item_in_postbox"), AlertText());
        ConfirmAlert();
        var repair = list.premiumItems[8];
        Click(repair.buyButton!.Node);
        ClickYes();
        Host.RunUntil(() => AlertText().Length > 0 || Errors.Count > 0, 15, "the refusal");
        Assert.Equal(Language.GetData("server_error_durability_full"), AlertText());
        ConfirmAlert();
        Assert.Equal(950, Hero.gold);
        Assert.Equal(1, Hero.remainPresentCount - AttendanceGifts);

        // The durability guard's time stands in the status bar at once; the challenge boost widens the arena's window.
        void BuyAndConfirm(PremiumManager row)
        {
            Click(row.buyButton!.Node);
            ClickYes();
            Host.RunUntil(() => AlertText().Length > 0 || Errors.Count > 0, 15, "the purchase");
            Assert.Contains(Language.GetData("end_time"), AlertText());
            ConfirmAlert();
        }
        Assert.False(hub.situation.remainTimeManager.Node.ActiveSelf);
        BuyAndConfirm(list.premiumItems[3]);
        Assert.True(hub.situation.remainTimeManager.Node.ActiveSelf);
        Assert.Equal("", hub.situation.durabilityText.Text);
        Assert.Equal(GameData.CHALLANGE_NORMAL_LIMIT, Vastrel.Game.Social.ArenaManager.ChallengeWindow());
        BuyAndConfirm(list.premiumItems[4]);
        Assert.Equal(GameData.CHALLANGE_MAX_LIMIT, Vastrel.Game.Social.ArenaManager.ChallengeWindow());
        Assert.Equal(350, Hero.gold);

        // Too little gold for the strength boost: the question offers the gold tab instead.
        Hero.SetGold(100);
        Click(list.premiumItems[1].buyButton!.Node);
        Assert.Equal(Language.GetData("info_1"), AlertText());
        ClickYes();
        Assert.Equal(1, shop.tab);
        Assert.True(shop.goldItemManager.Node.ActiveInHierarchy);

        // At the blacksmith the temper-up boost shows its badge and the α beside the chance.
        Click(shop.closeButton.Node);
        Assert.True(hub.IsVillage());
        Click(hub.village.reinforceButton.Node);
        Host.RunUntil(() => hub.placeState == reinforcementZone || Errors.Count > 0, 15, "the walk to the blacksmith");
        var smith = (Vastrel.Game.Village.ReinforceManager)hub.Screen<IReinforceScreen>(HubTable.Reinforce)!;
        Assert.True(smith.premiumImage!.ActiveInHierarchy);
        Click(((InventoryUI)hub.inventory!).GetSlot(1).Node);
        Assert.EndsWith(GameData.PREMIUM_RATIO_UP_SIGN + "</color>", smith.castRatioText!.Text);

        // The server has what the client shows.
        var profile = Profile();
        Assert.Equal(("350", "3"), (profile["gold"], profile["premiumCount"]));
        Assert.StartsWith("1|", profile["premium1"]);
        Assert.Equal(["M|1|1"], Postbox(profile["Session"]));
        Assert.Empty(Errors);
    }

    // ---- the rewarded video ------------------------------------------------------------------

    /// <summary>The video plays on the game clock: a fixed step while it runs, so fifteen seconds pass quickly.</summary>
    void Play(double seconds)
    {
        Backend.RealTime = false;
        Host.Advance(seconds);
        Backend.RealTime = true;
    }

    [Fact]
    public void A_video_watched_to_the_end_pays_once_and_the_next_waits_out_the_servers_cool_down()
    {
        var hub = EnterHub();
        var shop = OpenPremiumTab(hub);
        var row = shop.premiumItemManager.rewardItem!;
        var ads = (AdManager)Hero.adManager!;
        Host.RunUntil(() => ads.rewardLoaded || Errors.Count > 0, 5, "a video");
        Assert.True(row.watchButton!.Node.ActiveSelf);
        Assert.Equal(Language.GetData("watch"), row.buttonText!.Text);

        Click(row.watchButton.Node);
        var video = RewardBasedVideoAd.Instance.Screen!;
        Assert.NotNull(video);
        Play(MobileAds.VideoSeconds + 0.5);
        Assert.True(video.Finished);
        Host.RunUntil(() => !hub.DimPanel.ActiveSelf && AlertManager.alertManager!.itemPanel.ActiveInHierarchy || Errors.Count > 0, 15, "the reward");
        Click(video.closeButton.Node);
        Assert.Null(RewardBasedVideoAd.Instance.Screen);
        var alert = AlertManager.alertManager!;
        Assert.EndsWith(Language.GetData("daily_event_info"), alert.itemMessageText.Text);
        Click(alert.itemConfirmButton.Node);
        Assert.Equal(["HandleRewardBasedVideoLoaded event received", "HandleRewardBasedVideoRewarded event received for 1 coins",
            "HandleOnRewardAdClosed event received."], adLog);

        // Thirty minutes of cool-down, counted down in minutes and seconds where the button was.
        Assert.NotEqual("", Hero.GetRewardRemainTime());
        Assert.False(row.watchButton.Node.ActiveSelf);
        Host.Frames(2);
        Assert.Matches("^(29:5\\d|30:00)$", row.remainTimeManager!.remainTimeText!.Text);
        var session = Profile()["Session"];
        var gifts = Postbox(session);
        Assert.Single(gifts);

        // A client that asks again inside it (as a patched one could) is refused, and nothing more arrives.
        Hero.session = session;
        Hero.GetReward("1");
        Host.RunUntil(() => AlertText().Length > 0 && !hub.DimPanel.ActiveSelf || Errors.Count > 0, 15, "the refusal");
        Assert.Equal(Language.GetData("server_error_reward_cooldown"), AlertText());
        ConfirmAlert();
        Assert.Equal(gifts, Postbox(session));

        // Once the cool-down has passed on the device's clock, the button is back.
        var end = RemainTimeManager.ParseEndTime(Hero.GetRewardRemainTime());
        RemainTimeManager.Now = () => end.AddSeconds(1);
        Host.Frames(2);
        Assert.True(row.watchButton.Node.ActiveSelf);
        Assert.False(row.remainTimeManager.Node.ActiveSelf);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_next_one_loads()
    {
        var hub = EnterHub();
        var row = OpenPremiumTab(hub).premiumItemManager.rewardItem!;
        var ads = (AdManager)Hero.adManager!;
        Host.RunUntil(() => ads.rewardLoaded || Errors.Count > 0, 5, "a video");
        int sent = GameServer.RequestCount;

        Click(row.watchButton!.Node);
        var video = RewardBasedVideoAd.Instance.Screen!;
        Play(5);
        Click(video.closeButton.Node);
        Assert.True(video.Asking);
        // Resumed, the time stood still while it asked; then closed for good.
        Click(video.resumeButton.Node);
        Play(3);
        Assert.InRange(video.Played, 7.5f, 8.5f);
        Click(video.closeButton.Node);
        Click(video.closeVideoButton.Node);
        Assert.Null(RewardBasedVideoAd.Instance.Screen);
        Assert.False(video.Finished);

        Host.RunUntil(() => ads.rewardLoaded || Errors.Count > 0, 5, "the next video");
        Assert.Equal(sent, GameServer.RequestCount);
        Assert.Equal("", Hero.GetRewardRemainTime());
        Assert.True(row.watchButton.Node.ActiveSelf);
        Assert.DoesNotContain(adLog, l => l.StartsWith("HandleRewardBasedVideoRewarded", StringComparison.Ordinal));
        Assert.Equal(["HandleRewardBasedVideoLoaded event received", "HandleOnRewardAdClosed event received.",
            "HandleRewardBasedVideoLoaded event received"], adLog);

        // A network with nothing to show: the tap shows nothing and starts a load; the next tap plays.
        Click(row.watchButton.Node);
        MobileAds.SimulateNoFill = true;
        Click(RewardBasedVideoAd.Instance.Screen!.closeButton.Node);
        Click(RewardBasedVideoAd.Instance.Screen!.closeVideoButton.Node);
        Host.RunUntil(() => adLog.Count == 5 || Errors.Count > 0, 5, "the failed load");
        Assert.Equal("HandleRewardBasedVideoFailedToLoad event received with message: No fill", adLog[^1]);
        MobileAds.SimulateNoFill = false;
        Click(row.watchButton.Node);
        Assert.Null(RewardBasedVideoAd.Instance.Screen);
        Host.RunUntil(() => ads.rewardLoaded || Errors.Count > 0, 5, "a video after all");
        Click(row.watchButton.Node);
        Assert.NotNull(RewardBasedVideoAd.Instance.Screen);
        Assert.Equal(sent, GameServer.RequestCount);
        Assert.Empty(Postbox(Profile()["Session"]));
    }

    // ---- the banner --------------------------------------------------------------------------

    [Fact]
    public void The_banner_shows_only_inside_the_leave_the_game_question_and_every_way_out_hides_it()
    {
        var hub = EnterHub();
        var ads = (AdManager)Hero.adManager!;
        Host.RunUntil(() => ads.bannerView?.View is not null || Errors.Count > 0, 5, "the banner");
        var banner = ads.bannerView!;
        Assert.False(banner.IsShowing);
        var alert = AlertManager.alertManager!;
        bool quit = false;
        AlertManager.QuitApplication = _ => quit = true;

        foreach (var way in new[] { "no", "back", "yes" })
        {
            Backend.PressKey(Key.Escape);
            Host.Flush();
            Assert.True(alert.adPanel.ActiveInHierarchy);
            Assert.True(banner.IsShowing);
            // It stands in the question's banner place.
            Assert.Equal(alert.adZone.WorldRect.Center, banner.View!.Find("BannerAd")!.WorldRect.Center);
            switch (way)
            {
                case "no": Click(alert.adNoButton.Node); break;
                case "back": Backend.PressKey(Key.Escape); Host.Flush(); break;
                case "yes": Click(alert.adYesButton.Node); break;
            }
            Assert.False(banner.IsShowing);
            if (way != "yes") Assert.False(alert.Node.ActiveInHierarchy);
        }
        Assert.True(quit);
        // The stand-in quit left the question open; it is closed as a player would.
        Click(alert.adNoButton.Node);

        // Another alert in the question's place takes the banner away with it.
        Backend.PressKey(Key.Escape);
        Host.Flush();
        Assert.True(banner.IsShowing);
        hub.ShowAlert("information");
        Host.Frames(1);
        Assert.False(banner.IsShowing);
        Assert.Empty(Errors);
    }
}
