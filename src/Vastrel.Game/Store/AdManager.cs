using Vastrel.Engine.Scenes;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Platform;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Store;

/// <summary>
/// The game's advertising, on the player-state object for the whole run (reached as
/// <c>MyHero.adManager</c>): the banner that only the leave-the-game question shows, and the
/// rewarded video, whose reward the server hands out (<c>CanvasController.RequestRewardGift</c>).
/// </summary>
public sealed class AdManager : Component, IAdController, IBannerAd
{
    /// <summary>Where the network's callbacks are logged; standard error unless a test listens.</summary>
    public static Action<string> Log { get => log.Value; set => log.Value = value ?? (_ => { }); }

    // Diagnostics, so never standard output: that belongs to what a command prints (a replay's report).
    static readonly RunSlot<Action<string>> log = new(() => Console.Error.WriteLine);

    public BannerView? bannerView { get; private set; }
    public RewardBasedVideoAd? rewardAd { get; private set; }
    public MyHero? owner { get; private set; }
    public bool rewardLoaded { get; private set; }

    // The place the banner stands in while the question is open; once it is gone the banner goes too.
    Node? bannerZone;
    bool started;

    protected override void Start()
    {
        if (started) return;
        started = true;
        MobileAds.Initialize(Host, GameData.AdAppId);
        RequestBannerAd();
        rewardAd = RewardBasedVideoAd.Instance;
        RequestRewardAd();
        rewardAd.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardAd.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardAd.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardAd.OnAdClosed += HandleOnRewardAdClosed;
        rewardAd.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        AlertManager.Banner = this;
    }

    protected override void OnDestroy()
    {
        if (rewardAd is not null)
        {
            rewardAd.OnAdLoaded -= HandleRewardBasedVideoLoaded;
            rewardAd.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
            rewardAd.OnAdRewarded -= HandleRewardBasedVideoRewarded;
            rewardAd.OnAdClosed -= HandleOnRewardAdClosed;
            rewardAd.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
        }
        if (AlertManager.Banner == this) AlertManager.Banner = null;
    }

    public void SetOwner(MyHero owner) => this.owner = owner;

    // ---- banner -----------------------------------------------------------------------------

    /// <summary>Creates and loads the banner, hidden until the question shows it.</summary>
    public void RequestBannerAd()
    {
        bannerView?.Destroy();
        bannerView = new BannerView(GameData.AdBannerUnitId, AdSize.MediumRectangle, AdPosition.Center);
        bannerView.LoadAd(new AdRequest.Builder().Build());
        bannerView.Hide();
    }

    /// <summary>Shows the banner in the open question's banner place.</summary>
    public void ShowBannerAd()
    {
        if (bannerView is null) return;
        bannerZone = AlertManager.alertManager is { IsDestroyed: false } alert ? alert.adZone : null;
        if (bannerZone is not null) bannerView.SetPosition(bannerZone.WorldRect.Center);
        bannerView.Show();
    }

    public void HideBannerAd()
    {
        bannerZone = null;
        bannerView?.Hide();
    }

    public void HideAndRequestAd()
    {
        HideBannerAd();
        RequestBannerAd();
    }

    // Whatever closes the question (an answer, the back key, another alert in its place, a scene
    // change), the banner does not outlive it.
    protected override void LateUpdate()
    {
        if (bannerView is { IsShowing: true } && bannerZone is not { IsDestroyed: false, ActiveInHierarchy: true }) HideBannerAd();
    }

    // ---- rewarded video ---------------------------------------------------------------------

    public void RequestRewardAd()
    {
        rewardLoaded = false;
        rewardAd?.LoadAd(new AdRequest.Builder().Build(), GameData.AdVideoUnitId);
    }

    /// <summary>Plays the loaded video; without one it starts loading, and the player taps again later.</summary>
    public void ShowRewardAd()
    {
        if (rewardAd is null) return;
        if (rewardAd.IsLoaded()) rewardAd.Show();
        else RequestRewardAd();
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        rewardLoaded = true;
        Log("HandleRewardBasedVideoLoaded event received");
    }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        rewardLoaded = false;
        owner?.FailReward();
        Log("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
    }

    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        var amount = args.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        owner?.GetReward(amount);
        Log("HandleRewardBasedVideoRewarded event received for " + amount + " " + args.Type);
    }

    public void HandleOnRewardAdClosed(object? sender, EventArgs args)
    {
        RequestRewardAd();
        Log("HandleOnRewardAdClosed event received.");
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        Log("HandleRewardBasedVideoLeftApplication event received");
}
