using System.Collections;
using System.Globalization;
using System.Numerics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Platform;

/// <summary>An ad request; the desktop network takes no targeting, so it is always empty.</summary>
public sealed class AdRequest
{
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>Banner sizes; the game shows only the medium rectangle (300 × 250).</summary>
public enum AdSize { MediumRectangle }

public enum AdPosition { Center }

public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a watched video earns, as the network reports it.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>
/// Our stand-in for a mobile advertising network on the desktop. It serves its own ads: generated
/// sponsor cards, a medium-rectangle banner and a rewarded "video" that plays for fifteen seconds
/// in the window. Ads fill after a short load; a test can make loads fail.
/// </summary>
public static class MobileAds
{
    /// <summary>How long a rewarded video plays before it pays.</summary>
    public const float VideoSeconds = 15f;

    /// <summary>Seconds an ad takes to load.</summary>
    public const float LoadSeconds = 0.4f;

    /// <summary>Depth of the network's overlays: above every scene, as a platform's ad views are.</summary>
    public const int BannerDepth = 5500, VideoDepth = 6000;

    sealed class RunState
    {
        public GameHost? host;
        public string appId = "";
        public RewardBasedVideoAd? video;
        public bool failLoads;
        public int shown;
        public AdDriver? driver;
    }

    static readonly RunSlot<RunState> runState = new(() => new RunState());
    static RunState S => runState.Value;

    /// <summary>Starts the network on <paramref name="host"/> for the application <paramref name="appId"/>.</summary>
    public static void Initialize(GameHost host, string appId)
    {
        // Another host is another start of the game: whatever the last one had loaded went with it.
        if (S.host != host)
        {
            S.video = null;
            S.driver = null;
        }
        S.host = host;
        S.appId = appId ?? "";
    }

    public static bool IsInitialized => S.host is not null;

    /// <summary>Makes every load fail with "No fill" (the network has no ad to give), for a test of that path.</summary>
    public static bool SimulateNoFill { get => S.failLoads; set => S.failLoads = value; }

    internal static RewardBasedVideoAd Video => S.video ??= new RewardBasedVideoAd();

    internal static GameHost? Host => S.host;

    /// <summary>The next sponsor to show, in turn.</summary>
    internal static Sponsor NextSponsor() => Sponsor.All[S.shown++ % Sponsor.All.Length];

    internal static void Run(IEnumerator routine)
    {
        var host = S.host ?? throw new InvalidOperationException("The ad network has not been initialised");
        if (S.driver is not { IsDestroyed: false } || S.driver.Node.Host != host)
            S.driver = host.Scenes.Persistent.CreateRoot("MobileAds").AddComponent<AdDriver>();
        S.driver.Run(routine);
    }

    sealed class AdDriver : Component
    {
        protected override bool WantsUpdate => false;
        public void Run(IEnumerator routine) => StartCoroutine(routine);
    }
}

/// <summary>A made-up advertiser: its name, line and colours.</summary>
internal sealed record Sponsor(string Name, string MottoKey, Color From, Color To, Color Accent)
{
    public static readonly Sponsor[] All =
    [
        new("Emberleaf Tea", "ad_motto_1", Color.Parse("#7A2E1DFF"), Color.Parse("#D9822BFF"), Color.Parse("#FFE3A3FF")),
        new("Northwind Kites", "ad_motto_2", Color.Parse("#1D4E89FF"), Color.Parse("#3FA7D6FF"), Color.Parse("#F7F052FF")),
        new("Lumen Lanterns", "ad_motto_3", Color.Parse("#2B1B4AFF"), Color.Parse("#6C3FC5FF"), Color.Parse("#FFD24AFF")),
    ];
}

/// <summary>The banner: loaded hidden, shown and hidden where the game wants it.</summary>
public sealed class BannerView
{
    public const string LayoutName = "Layouts/BannerAd";
    public static readonly Vector2 MediumRectangle = new(300, 250);

    readonly string unitId;
    Node? view;
    bool loaded, wantShown;
    Vector2? position;

    public BannerView(string adUnitId, AdSize size, AdPosition adPosition)
    {
        unitId = adUnitId ?? "";
        _ = size;
        _ = adPosition;
    }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public string AdUnitId => unitId;

    /// <summary>Whether the banner is on screen now.</summary>
    public bool IsShowing => view is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>The banner's node while it exists (tests look at it).</summary>
    public Node? View => view is { IsDestroyed: false } ? view : null;

    public void LoadAd(AdRequest request)
    {
        _ = request;
        MobileAds.Run(Load());
    }

    IEnumerator Load()
    {
        yield return new WaitForSecondsRealtime(MobileAds.LoadSeconds);
        if (MobileAds.SimulateNoFill)
        {
            OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("No fill"));
            yield break;
        }
        loaded = true;
        Build();
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    void Build()
    {
        if (view is { IsDestroyed: false } || MobileAds.Host is not { } host) return;
        var root = host.Scenes.Persistent.CreateRoot("BannerAd");
        root.Depth = MobileAds.BannerDepth;
        root.Pivot = Vector2.Zero;
        root.Size = host.CanvasSize;
        // A banner draws but takes no taps from the screen around it.
        root.Interactive = false;
        var card = new LayoutLoader(host.Assets, Language.GetData).LoadResource(LayoutName, root);
        card.AddComponent<SponsorCard>().Set(MobileAds.NextSponsor(), small: true);
        if (position is { } p) card.Position = p;
        view = root;
        root.SetActive(wantShown);
    }

    /// <summary>Moves the banner's centre to <paramref name="canvasCentre"/>.</summary>
    public void SetPosition(Vector2 canvasCentre)
    {
        position = canvasCentre;
        if (view?.Find("BannerAd") is { } card) card.Position = canvasCentre;
    }

    public void Show()
    {
        wantShown = true;
        if (loaded) Build();
        view?.SetActive(true);
    }

    public void Hide()
    {
        wantShown = false;
        if (view is { IsDestroyed: false }) view.SetActive(false);
    }

    public void Destroy()
    {
        wantShown = false;
        loaded = false;
        if (view is { IsDestroyed: false }) view.Destroy();
        view = null;
    }
}

/// <summary>The network's one rewarded-video object, as the game gets it.</summary>
public sealed class RewardBasedVideoAd
{
    internal RewardBasedVideoAd() { }

    public static RewardBasedVideoAd Instance => MobileAds.Video;

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler? OnAdClosed;
    public event EventHandler? OnAdLeavingApplication;

    bool loading, loaded;

    /// <summary>The video on show, or null.</summary>
    public RewardedAdScreen? Screen { get; private set; }

    public bool IsLoaded() => loaded;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        _ = request;
        _ = adUnitId;
        if (loading || loaded) return;
        loading = true;
        MobileAds.Run(Load());
    }

    IEnumerator Load()
    {
        yield return new WaitForSecondsRealtime(MobileAds.LoadSeconds);
        loading = false;
        if (MobileAds.SimulateNoFill)
        {
            OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("No fill"));
            yield break;
        }
        loaded = true;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Plays the loaded video; without one nothing happens.</summary>
    public void Show()
    {
        if (!loaded || Screen is not null || MobileAds.Host is not { } host) return;
        loaded = false;
        Screen = RewardedAdScreen.Open(host, MobileAds.NextSponsor(), this);
    }

    internal void Rewarded() => OnAdRewarded?.Invoke(this, new Reward("coins", 1));

    internal void LeftApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);

    internal void Closed()
    {
        Screen = null;
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>A sponsor's card in motion: its colours drifting, a turning diamond, a breathing glow, confetti rising.</summary>
internal sealed class SponsorCard : Component
{
    const int ConfettiCount = 14;

    Image? bg, glow, diamond;
    readonly Node[] confetti = new Node[ConfettiCount];
    readonly Vector2[] drift = new Vector2[ConfettiCount];
    Sponsor sponsor = Sponsor.All[0];
    float t;

    /// <summary>Whether the motion runs (a paused video stands still).</summary>
    public bool Playing { get; set; } = true;

    public void Set(Sponsor s, bool small)
    {
        sponsor = s;
        bg = Node.GetComponent<Image>();
        glow = Node.Find("Glow")?.GetComponent<Image>();
        diamond = Node.Find("Diamond")?.GetComponent<Image>();
        Node.Get<Label>("Brand").Text = s.Name;
        Node.Get<Label>("Motto").Text = Language.GetData(s.MottoKey);
        if (diamond is not null) diamond.Color = s.Accent with { A = 70 };
        var holder = Node.Find("Confetti") ?? Node;
        var rng = new Random(s.Name.Length * 7919);
        float w = Node.Size.X, h = Node.Size.Y, size = small ? 8 : 16;
        for (int i = 0; i < ConfettiCount; i++)
        {
            var n = holder.CreateChild("Bit" + i.ToString(CultureInfo.InvariantCulture), new Vector2(rng.NextSingle() * w, rng.NextSingle() * h),
                new Vector2(size, size));
            n.Depth = -1;
            n.AddComponent(new Image { Color = (i % 2 == 0 ? s.Accent : Color.White) with { A = 150 } });
            confetti[i] = n;
            drift[i] = new Vector2((rng.NextSingle() - 0.5f) * 30f, -(20f + rng.NextSingle() * 50f) * (small ? 0.5f : 1f));
        }
        Paint();
    }

    protected override void Update()
    {
        if (!Playing) return;
        float dt = Time.UnscaledDeltaTime;
        t += dt;
        Paint();
        float w = Node.Size.X, h = Node.Size.Y;
        for (int i = 0; i < ConfettiCount; i++)
        {
            var n = confetti[i];
            if (n is null) continue;
            var p = n.Position + drift[i] * dt;
            if (p.Y < -20) p.Y = h + 20;
            if (p.X < -20) p.X = w + 20; else if (p.X > w + 20) p.X = -20;
            n.Position = p;
            n.Rotation += 90f * dt * (i % 2 == 0 ? 1 : -1);
        }
    }

    void Paint()
    {
        float k = 0.5f + 0.5f * MathF.Sin(t * 0.8f);
        if (bg is not null) bg.Color = Color.Lerp(sponsor.From, sponsor.To, k);
        if (glow is not null) glow.Node.Scale = new Vector2(0.85f + 0.15f * MathF.Sin(t * 2.1f));
        if (diamond is not null) diamond.Node.Rotation = 45f + t * 20f;
    }
}

/// <summary>
/// The rewarded video in the window: the sponsor's card plays for <see cref="MobileAds.VideoSeconds"/>
/// with a countdown; at the end the network reports the reward, and the close button ends it.
/// Closing before the end asks first, and a video closed early pays nothing.
/// </summary>
public sealed class RewardedAdScreen : Component
{
    public const string LayoutName = "Layouts/RewardedAd";

    RewardBasedVideoAd owner = null!;
    SponsorCard card = null!;
    Image progress = null!;
    Label countdown = null!;
    readonly Action onBack;
    int shownSecond = -1;

    public RewardedAdScreen() => onBack = OnBackKey;

    public float Played { get; private set; }
    public bool Finished { get; private set; }
    public bool Asking => question.ActiveSelf;

    public Button closeButton { get; private set; } = null!;
    public Button learnMoreButton { get; private set; } = null!;
    public Button closeVideoButton { get; private set; } = null!;
    public Button resumeButton { get; private set; } = null!;
    Node question = null!;

    internal static RewardedAdScreen Open(GameHost host, Sponsor sponsor, RewardBasedVideoAd owner)
    {
        var root = host.Scenes.Persistent.CreateRoot("RewardedAd");
        root.Depth = MobileAds.VideoDepth;
        root.Pivot = Vector2.Zero;
        root.Size = host.CanvasSize;
        var ui = new LayoutLoader(host.Assets, Language.GetData).LoadResource(LayoutName, root);
        var screen = root.AddComponent<RewardedAdScreen>();
        screen.owner = owner;
        screen.card = ui.Find("Card")!.AddComponent<SponsorCard>();
        screen.card.Set(sponsor, small: false);
        screen.progress = ui.Get<Image>("Card/Progress");
        screen.countdown = ui.Get<Label>("Countdown");
        screen.closeButton = ui.Get<Button>("CloseButton");
        screen.learnMoreButton = ui.Get<Button>("Card/LearnMore");
        screen.question = ui.Find("Question")!;
        screen.closeVideoButton = ui.Get<Button>("Question/Box/CloseVideo");
        screen.resumeButton = ui.Get<Button>("Question/Box/Resume");
        screen.closeButton.Clicked += screen.OnClickClose;
        screen.learnMoreButton.Clicked += owner.LeftApplication;
        screen.closeVideoButton.Clicked += screen.Close;
        screen.resumeButton.Clicked += screen.Resume;
        screen.ShowCountdown();
        return screen;
    }

    protected override void OnEnable() => Host.Ui.PushBackHandler(onBack);

    protected override void OnDisable() => Node.Host?.Ui.RemoveBackHandler(onBack);

    protected override void Update()
    {
        if (Finished || Asking) return;
        Played = Math.Min(MobileAds.VideoSeconds, Played + Time.UnscaledDeltaTime);
        progress.FillAmount = Played / MobileAds.VideoSeconds;
        if (Played >= MobileAds.VideoSeconds)
        {
            Finished = true;
            card.Playing = false;
            countdown.Text = Language.GetData("ad_reward_earned");
            owner.Rewarded();
            return;
        }
        ShowCountdown();
    }

    // Redrawn only when the whole second changes.
    void ShowCountdown()
    {
        int left = (int)MathF.Ceiling(MobileAds.VideoSeconds - Played);
        if (left == shownSecond) return;
        shownSecond = left;
        countdown.Text = string.Format(CultureInfo.InvariantCulture, Language.GetData("ad_reward_in"), left);
    }

    public void OnClickClose()
    {
        if (Finished)
        {
            Close();
            return;
        }
        // Before the end: paused, and asked whether to give the reward up.
        question.SetActive(true);
        card.Playing = false;
    }

    void Resume()
    {
        question.SetActive(false);
        card.Playing = true;
    }

    void OnBackKey()
    {
        if (Asking) Resume();
        else OnClickClose();
    }

    void Close()
    {
        if (Node.IsDestroyed) return;
        Node.Destroy();
        owner.Closed();
    }
}
