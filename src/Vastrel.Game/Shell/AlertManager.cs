using Vastrel.Engine.Core;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Shell;

/// <summary>The banner advertisement the leave-the-game question shows while it is open.</summary>
public interface IBannerAd
{
    void ShowBannerAd();
    void HideBannerAd();
}

/// <summary>
/// The modal alert of a scene: notices, errors, yes/no questions, the leave-the-game question
/// with its banner, and the reward notice with an item picture. It sits on the alert object
/// built from "Layouts/Alert"; showing a kind is the caller's business (see <see cref="AlertLayer"/>),
/// closing hides the alert object again.
/// </summary>
public sealed class AlertManager : Component
{
    /// <summary>The message of the error whose confirmation ends the game.</summary>
    public const string QuitMessage = "error_info_1";

    /// <summary>The live alert, or null.</summary>
    public static AlertManager? alertManager { get => live.Value; internal set => live.Value = value; }

    static readonly RunRef<AlertManager> live = new();
    static readonly RunRef<IBannerAd> banner = new();
    static readonly RunSlot<Action<GameHost>> quitApplication = new(() => host => host.Quit());

    /// <summary>The banner of the advertising manager; null while there is none.</summary>
    public static IBannerAd? Banner { get => banner.Value; set => banner.Value = value; }

    /// <summary>How an alert ends the application; replaceable for a platform that must do more.</summary>
    public static Action<GameHost> QuitApplication { get => quitApplication.Value; set => quitApplication.Value = value; }

    static readonly Color MissingPictureColor = new(90, 70, 50);

    ClickHandlers confirmHandlers = null!, noHandlers = null!;
    readonly Action onBack;

    public AlertManager() => onBack = OnBackKey;

    public Node normalPanel { get; private set; } = null!;
    public Label titleText { get; private set; } = null!;
    public Label descriptionText { get; private set; } = null!;
    public Button confirmButton { get; private set; } = null!;
    public Button yesButton { get; private set; } = null!;
    public Button noButton { get; private set; } = null!;
    public Label confirmButtonText { get; private set; } = null!;
    public Label yesButtonText { get; private set; } = null!;
    public Label noButtonText { get; private set; } = null!;

    public Node adPanel { get; private set; } = null!;
    /// <summary>Where the banner advertisement goes.</summary>
    public Node adZone { get; private set; } = null!;
    public Label adMessageText { get; private set; } = null!;
    public Button adYesButton { get; private set; } = null!;
    public Button adNoButton { get; private set; } = null!;
    public Label adYesButtonText { get; private set; } = null!;
    public Label adNoButtonText { get; private set; } = null!;

    public Node itemPanel { get; private set; } = null!;
    public Label itemTitleText { get; private set; } = null!;
    public Label itemMessageText { get; private set; } = null!;
    /// <summary>The item slot: a picture and the level or stack size in its corner.</summary>
    public Node newItem { get; private set; } = null!;
    public Image newItemIcon { get; private set; } = null!;
    public Label newItemBadge { get; private set; } = null!;
    public Button itemConfirmButton { get; private set; } = null!;
    public Label itemConfirmButtonText { get; private set; } = null!;

    /// <summary>Run by the yes button.</summary>
    public Util.CallbackFunction? callbackFunction { get; private set; }
    /// <summary>Run by the no button of a two-callback question.</summary>
    public Util.CallbackFunction? callbackFunction2 { get; private set; }

    protected override void Awake()
    {
        if (alertManager is { IsDestroyed: false } && alertManager != this)
        {
            Node.RemoveComponent(this);
            return;
        }
        alertManager = this;
        FindWidgets();
        SetUIText();
        WireButtons();
        Init();
        ArtFallback.Apply(Node);
    }

    void FindWidgets()
    {
        var root = Node;
        normalPanel = root.Find("NormalPanel")!;
        titleText = root.Get<Label>("NormalPanel/Window/TitleText");
        descriptionText = root.Get<Label>("NormalPanel/Window/DescriptionText");
        confirmButton = root.Get<Button>("NormalPanel/Window/ConfirmButton");
        yesButton = root.Get<Button>("NormalPanel/Window/YesButton");
        noButton = root.Get<Button>("NormalPanel/Window/NoButton");
        confirmButtonText = root.Get<Label>("NormalPanel/Window/ConfirmButton/Text");
        yesButtonText = root.Get<Label>("NormalPanel/Window/YesButton/Text");
        noButtonText = root.Get<Label>("NormalPanel/Window/NoButton/Text");

        adPanel = root.Find("AdPanel")!;
        adZone = root.Find("AdPanel/Window/AdZone")!;
        adMessageText = root.Get<Label>("AdPanel/Window/AdMessageText");
        adYesButton = root.Get<Button>("AdPanel/Window/AdYesButton");
        adNoButton = root.Get<Button>("AdPanel/Window/AdNoButton");
        adYesButtonText = root.Get<Label>("AdPanel/Window/AdYesButton/Text");
        adNoButtonText = root.Get<Label>("AdPanel/Window/AdNoButton/Text");

        itemPanel = root.Find("ItemPanel")!;
        itemTitleText = root.Get<Label>("ItemPanel/Window/ItemTitleText");
        itemMessageText = root.Get<Label>("ItemPanel/Window/ItemMessageText");
        newItem = root.Find("ItemPanel/Window/NewItem")!;
        newItemIcon = root.Get<Image>("ItemPanel/Window/NewItem/Icon");
        newItemBadge = root.Get<Label>("ItemPanel/Window/NewItem/Badge");
        itemConfirmButton = root.Get<Button>("ItemPanel/Window/ItemConfirmButton");
        itemConfirmButtonText = root.Get<Label>("ItemPanel/Window/ItemConfirmButton/Text");
    }

    void WireButtons()
    {
        yesButton.Clicked += OnClickYesButton;
        confirmHandlers = new ClickHandlers(confirmButton);
        confirmHandlers.Set(OnClickConfirmButton);
        noHandlers = new ClickHandlers(noButton);
        noHandlers.Set(OnClickNoButton);
        adYesButton.Clicked += OnClickAdYesButton;
        adNoButton.Clicked += OnClickAdNoButton;
        itemConfirmButton.Clicked += OnClickItemConfirmButton;
    }

    static string T(string key) => Language.GetData(key);

    public void SetUIText()
    {
        titleText.Text = T("alert_title");
        adNoButtonText.Text = T("no");
        adYesButtonText.Text = T("yes");
        confirmButtonText.Text = T("confirm");
        noButtonText.Text = T("no");
        yesButtonText.Text = T("yes");
        itemTitleText.Text = T("congratulations");
        itemConfirmButtonText.Text = T("confirm");
    }

    /// <summary>Hides every panel, forgets the yes callback and the text, and leaves only the confirm button.</summary>
    public void Init()
    {
        normalPanel.SetActive(false);
        adPanel.SetActive(false);
        itemPanel.SetActive(false);
        callbackFunction = null;
        descriptionText.Text = "";
        ShowButtons(confirm: true, yesNo: false);
    }

    // ---- kinds ----

    /// <summary>An error notice with the "sol" sound; the error that ends the session also quits when confirmed.</summary>
    public void SetError(string message)
    {
        PlayEffect("sol");
        ShowNormal(T("error"), message, confirm: true);
        if (message == QuitMessage) confirmHandlers.Add(OnClickConfirmQuit);
    }

    public void SetAlert(string message) => ShowNormal(T("information"), message, confirm: true);

    /// <summary>An error notice whose confirmation quits the application.</summary>
    public void SetAlertQuit(string message)
    {
        PlayEffect("sol");
        ShowNormal(T("error"), message, confirm: true);
        confirmHandlers.Add(OnClickConfirmQuit);
    }

    /// <summary>A yes/no question: yes runs <paramref name="callback"/>, no only closes.</summary>
    public void SetAlertThrough(string message, Util.CallbackFunction? callback)
    {
        ShowNormal(T("question"), message, confirm: false, () => callbackFunction = callback);
        noHandlers.Set(OnClickNoButton);
    }

    /// <summary>A yes/no question with an action for each answer.</summary>
    public void SetAlertTwin(string message, Util.CallbackFunction? callback, Util.CallbackFunction? callback2)
    {
        ShowNormal(T("question"), message, confirm: false, () =>
        {
            callbackFunction = callback;
            callbackFunction2 = callback2;
        });
        noHandlers.Set(OnClickNoButton2);
    }

    /// <summary>A notice; <paramref name="callback"/> is kept for the yes button, which this kind hides.</summary>
    public void SetAlertConfirm(string message, Util.CallbackFunction? callback) =>
        ShowNormal(T("information"), message, confirm: true, () => callbackFunction = callback);

    /// <summary>The leave-the-game question with the banner advertisement; the message is shown as given.</summary>
    public void ShowAdAlert(string message)
    {
        ShowPanel(adPanel);
        LayOutAdPanel(Banner is not null);
        adMessageText.Text = message;
        GetAd();
    }

    /// <summary>The window's height while the banner's place is shown, and without it.</summary>
    public const float AdWindowHeight = 580f, PlainWindowHeight = 300f;

    // Without a banner to show, its place is left out and the question is a plain one.
    void LayOutAdPanel(bool withBanner)
    {
        adZone.SetActive(withBanner);
        var window = adZone.Parent!;
        float h = withBanner ? AdWindowHeight : PlainWindowHeight;
        window.Size = window.Size with { Y = h };
        // Places measured from the window's top edge, as the layout gives them.
        float top = -h * window.Pivot.Y;
        adMessageText.Node.Position = adMessageText.Node.Position with { Y = top + (withBanner ? 62f : 104f) };
        float buttons = top + h - 70f;
        adYesButton.Node.Position = adYesButton.Node.Position with { Y = buttons };
        adNoButton.Node.Position = adNoButton.Node.Position with { Y = buttons };
    }

    /// <summary>The reward notice for an item string, with an optional message (a key or a text) below it.</summary>
    public void ShowItemAlert(string itemData, string message) => ShowItemAlert(AlertItem.FromItemString(itemData), message);

    public void ShowItemAlert(AlertItem item, string message)
    {
        PlayEffect("open");
        ShowPanel(itemPanel);
        var sprite = Node.Host?.Assets.GetSprite(item.Sprite);
        newItemIcon.Sprite = sprite;
        newItemIcon.Color = sprite is null ? MissingPictureColor : Color.White;
        newItemBadge.Text = item.Badge;
        var text = item.Name + "\n" + T("get_item");
        if (!string.IsNullOrEmpty(message)) text += "\n" + Language.GetData(message);
        itemMessageText.Text = text;
    }

    /// <summary>Shows the banner advertisement.</summary>
    public void GetAd() => Banner?.ShowBannerAd();

    void ShowNormal(string title, string message, bool confirm, Action? storeCallbacks = null)
    {
        ShowPanel(normalPanel);
        titleText.Text = title;
        storeCallbacks?.Invoke();
        descriptionText.Text = Language.GetData(message);
        ShowButtons(confirm, yesNo: !confirm);
    }

    void ShowPanel(Node panel)
    {
        normalPanel.SetActive(panel == normalPanel);
        adPanel.SetActive(panel == adPanel);
        itemPanel.SetActive(panel == itemPanel);
    }

    void ShowButtons(bool confirm, bool yesNo)
    {
        confirmButton.Node.SetActive(confirm);
        yesButton.Node.SetActive(yesNo);
        noButton.Node.SetActive(yesNo);
    }

    static void PlayEffect(string name) => SoundManager.sm?.PlaySFX(name);

    // ---- buttons ----

    public void OnClickConfirmButton() => Close();

    public void OnClickConfirmQuit()
    {
        Close();
        Quit();
    }

    public void OnClickYesButton()
    {
        callbackFunction?.Invoke();
        Close();
    }

    public void OnClickNoButton() => Close();

    public void OnClickNoButton2()
    {
        callbackFunction2?.Invoke();
        Close();
    }

    public void OnClickAdYesButton()
    {
        Banner?.HideBannerAd();
        Quit();
    }

    public void OnClickAdNoButton()
    {
        Banner?.HideBannerAd();
        Close();
    }

    public void OnClickItemConfirmButton() => Close();

    /// <summary>Hides the alert object; the alert layer keeps its visibility.</summary>
    public void Close() => Node.SetActive(false);

    void Quit()
    {
        if (Node.Host is { } host) QuitApplication(host);
    }

    // The back key dismisses whatever is open, without answering it.
    void OnBackKey()
    {
        Banner?.HideBannerAd();
        Close();
    }

    protected override void OnEnable() => Host.Ui.PushBackHandler(onBack);

    protected override void OnDisable() => Node.Host?.Ui.RemoveBackHandler(onBack);

    protected override void OnDestroy()
    {
        if (alertManager == this) alertManager = null;
    }

    protected override bool WantsUpdate => false;

    /// <summary>The handlers of one button, which a kind can replace or add to.</summary>
    sealed class ClickHandlers
    {
        readonly List<Action> handlers = new();

        public ClickHandlers(Button button) => button.Clicked += Run;

        void Run()
        {
            foreach (var h in handlers.ToArray()) h();
        }

        public void Set(Action handler)
        {
            handlers.Clear();
            handlers.Add(handler);
        }

        public void Add(Action handler)
        {
            if (!handlers.Contains(handler)) handlers.Add(handler);
        }
    }
}
