using System.Collections;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Battle;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Platform;

namespace Vastrel.Game.Shell;

/// <summary>
/// The options window of the hub: display language (a change restarts at the login scene),
/// music and effect volumes, gift coupons, the rating and version-notes pages, the play-mode screen,
/// and switching to another account.
/// </summary>
public sealed class OptionManager : Component
{
    /// <summary>Locale codes in the drop-down's order.</summary>
    /// <summary>The preferences key of the chosen locale, read at the next start.</summary>
    public const string LocaleKey = "locale";
    public const string ListSprite = "Atlases/ui:dropdown_list";

    public static readonly string[] localeValues =
        ["Kr", "De", "En", "Es", "Fr", "Id", "In", "It", "Ja", "Pt", "Ru", "Th", "Tr", "Vi", "Zh", "Tw"];

    public CanvasController? canvasController { get; set; }
    public Button closeButton { get; private set; } = null!;
    public Button rateButton { get; private set; } = null!;
    public Button giftButton { get; private set; } = null!;
    public Button fixButton { get; private set; } = null!;
    public Dropdown localeDropdown { get; private set; } = null!;
    public Label localeResultText { get; private set; } = null!;
    public Label? giftDefaultText { get; private set; }
    public Label giftText { get; private set; } = null!;
    public InputField giftTextField { get; private set; } = null!;
    public Label rateButtonText { get; private set; } = null!;
    public Label versionText { get; private set; } = null!;
    /// <summary>The version line is the version-notes button's caption.</summary>
    public Label fixText => versionText;
    public Slider bgmSlider { get; private set; } = null!;
    public Slider sfxSlider { get; private set; } = null!;
    /// <summary>What each slider sets, and its value as a percentage.</summary>
    public Label? bgmLabel { get; private set; }
    public Label? sfxLabel { get; private set; }
    public Label? bgmValueText { get; private set; }
    public Label? sfxValueText { get; private set; }
    public Label titleText { get; private set; } = null!;
    public Button? modesButton { get; private set; }
    public Label? modesButtonText { get; private set; }
    /// <summary>"Switch account": back to the sign-in screen with the list of accounts.</summary>
    public Button? accountButton { get; private set; }
    /// <summary>Opens the display settings (text size, grade colours).</summary>
    public Button? displayButton { get; private set; }
    /// <summary>The display settings while they are open.</summary>
    public DisplayOptionsManager? displayScreen { get; private set; }
    /// <summary>Opens the list of keys and gamepad buttons.</summary>
    public Button? keysButton { get; private set; }
    public KeysHelpManager? keysScreen { get; private set; }
    /// <summary>The play-mode screen while it is open.</summary>
    public ModeManager? modeScreen { get; private set; }

    /// <summary>True while a coupon is being checked.</summary>
    public bool IsSending { get; private set; }

    protected override void Awake()
    {
        var w = Node.Find("Window")!;
        closeButton = w.Get<Button>("CloseButton");
        rateButton = w.Get<Button>("RateButton");
        giftButton = w.Get<Button>("GiftButton");
        fixButton = w.Get<Button>("FixButton");
        localeDropdown = w.Get<Dropdown>("LocaleDropdown");
        localeResultText = w.Get<Label>("LocaleResultText");
        giftTextField = w.Get<InputField>("GiftTextField");
        giftText = giftTextField.TextLabel;
        giftDefaultText = giftTextField.Placeholder;
        rateButtonText = w.Get<Label>("RateButton/Text");
        versionText = w.Get<Label>("FixButton/Text");
        bgmSlider = w.Get<Slider>("BgmSlider");
        sfxSlider = w.Get<Slider>("SfxSlider");
        bgmLabel = w.Find("BgmLabel")?.GetComponent<Label>();
        sfxLabel = w.Find("SfxLabel")?.GetComponent<Label>();
        bgmValueText = w.Find("BgmValue")?.GetComponent<Label>();
        sfxValueText = w.Find("SfxValue")?.GetComponent<Label>();
        // The language list in the game's own frame, which also keeps the window below from showing through.
        if (Node.Host?.Assets.GetSprite(ListSprite) is { } list)
        {
            localeDropdown.ListSprite = list;
            localeDropdown.ListColor = Engine.Graphics.Color.White;
        }
        titleText = w.Get<Label>("TitleText");
        modesButton = w.Find("ModesButton")?.GetComponent<Button>();
        modesButtonText = modesButton?.Node.Find("Text")?.GetComponent<Label>();
        accountButton = w.Find("AccountButton")?.GetComponent<Button>();
        displayButton = w.Find("DisplayButton")?.GetComponent<Button>();
        keysButton = w.Find("KeysButton")?.GetComponent<Button>();
        if (localeDropdown.Options.Count != localeValues.Length) localeDropdown.SetOptions(localeValues);
    }

    protected override void Start()
    {
        var prefs = GameContext.Preferences;
        bgmSlider.SetWithoutNotify(prefs.GetFloat(SoundManager.BGMVolumeKey, 1f));
        sfxSlider.SetWithoutNotify(prefs.GetFloat(SoundManager.SFXVolumeKey, 1f));
        ShowVolumes();
        SetUIText();
        InitDropdown();
        localeDropdown.ValueChanged += OnChangeLocale;
        bgmSlider.ValueChanged += OnChangeBgmSlide;
        sfxSlider.ValueChanged += OnChangeSfxSlider;
        closeButton.Clicked += OnClickCloseButton;
        rateButton.Clicked += OnClickRateButton;
        giftButton.Clicked += OnClickGiftButton;
        fixButton.Clicked += OnClickFixButton;
        if (modesButton is not null) modesButton.Clicked += OnClickModesButton;
        if (accountButton is not null) accountButton.Clicked += OnClickAccountButton;
        if (displayButton is not null) displayButton.Clicked += OnClickDisplayButton;
        if (keysButton is not null) keysButton.Clicked += OnClickKeysButton;
    }

    protected override void Update()
    {
        // The back key closes the window, unless an alert or an open list took it first.
        if (Input.BackPressed && !Input.BackConsumed && !IsSending)
        {
            Input.BackConsumed = true;
            OnClickCloseButton();
        }
    }

    public void SetUIText()
    {
        titleText.Text = Language.GetData("setting");
        localeResultText.Text = "";
        if (giftDefaultText is not null) giftDefaultText.Text = Language.GetData("enter_code");
        rateButtonText.Text = Language.GetData("rate_button");
        giftTextField.Text = "";
        versionText.Text = "Version " + (MyHero.myHero?.version ?? "");
        if (modesButtonText is not null) modesButtonText.Text = Language.GetData("play_modes");
        if (bgmLabel is not null) bgmLabel.Text = Language.GetData("option_music");
        if (sfxLabel is not null) sfxLabel.Text = Language.GetData("option_effects");
    }

    public void InitDropdown()
    {
        int index = Array.IndexOf(localeValues, Language.GetLocale());
        localeDropdown.SetWithoutNotify(index < 0 ? 0 : index);
        localeResultText.Text = "";
        canvasController?.HideAlert();
    }

    public void OnChangeLocale(int value)
    {
        if (value < 0 || value >= localeValues.Length) return;
        // Stored first: "no" keeps it for the next start.
        GameContext.Preferences.SetString(LocaleKey, localeValues[value]);
        localeResultText.Text = Language.GetData("change_locale");
        canvasController?.ShowAlertThrough("restart_question", () => canvasController.RestartGame());
    }

    public void OnChangeBgmSlide(float value)
    {
        SoundManager.sm?.changeBGMVolume(value);
        ShowVolumes();
    }

    public void OnChangeSfxSlider(float value)
    {
        SoundManager.sm?.changeSFXVolume(value);
        ShowVolumes();
    }

    /// <summary>Each slider's value beside it, as a percentage.</summary>
    public void ShowVolumes()
    {
        if (bgmValueText is not null) bgmValueText.Text = Percent(bgmSlider.Value);
        if (sfxValueText is not null) sfxValueText.Text = Percent(sfxSlider.Value);
    }

    static string Percent(float value) => ((int)MathF.Round(value * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    public void OnClickGiftButton()
    {
        if (IsSending) return;
        if (giftTextField.Text.Length == 0)
        {
            canvasController?.ShowAlert("enter_code2");
            return;
        }
        StartCoroutine(SendGiftCode());
    }

    public IEnumerator SendGiftCode()
    {
        IsSending = true;
        var call = GameServer.Send(new CheckCouponRequest(giftTextField.Text), canvasController,
            new RequestOptions { Alert = FailureAlert.Information, Button = giftButton });
        yield return call;
        IsSending = false;
        if (call.Succeeded) GiftCodeResult(call.Reply!);
    }

    /// <summary>
    /// Applies a redeemed coupon where its reward went and says so: coins and gold straight into the
    /// player's wallet (the status bar redraws at once), an item into its bag slot, or else the
    /// postbox, whose badge then counts it. The reply's money is the wallet after the coupon either way.
    /// </summary>
    public void GiftCodeResult(CouponReply reply)
    {
        var hero = MyHero.myHero;
        if (hero is null) return;
        int pennyGain = reply.Penny is { } p ? p - hero.penny : 0;
        int goldGain = reply.Gold is { } g ? g - hero.gold : 0;
        if (reply.Penny is { } penny) hero.SetPenny(penny);
        if (reply.Gold is { } gold) hero.SetGold(gold);
        if (reply.Slot is { } slot) hero.Bag.Apply(slot);
        if (reply.PresentCount is { } waiting)
        {
            hero.remainPresentCount = waiting;
            canvasController?.navigator.SetRemainPresent();
        }

        var gains = "";
        if (pennyGain > 0) gains += "\n+" + Util.ConvertIntToCommaString(pennyGain) + Language.GetData("penny").TrimEnd();
        if (goldGain > 0) gains += "\n+" + Util.ConvertIntToCommaString(goldGain) + Language.GetData("unit_gold");
        var money = gains.Length > 0 ? Language.GetData("coupon_money_added") + gains : "";
        if (reply.Slot is { ItemString.Length: > 0 } item) canvasController?.ShowItemAlert(item.ItemString, money);
        else if (money.Length > 0) canvasController?.ShowAlert(money);
        // Nothing arrived here: the reward waits in the postbox.
        else canvasController?.ShowAlert(Language.GetData("daily_event_info"));
    }

    public void OnClickRateButton() => DeviceServices.OpenURL(GameData.MAIN_URL);

    public void OnClickFixButton() => DeviceServices.OpenURL(GameData.FIX_LOG_URL);

    /// <summary>Opens the play-mode screen over this window (a fresh one, so its data is read again).</summary>
    public void OnClickModesButton()
    {
        if (modeScreen is { IsOpen: true } || Node.Parent is not { } layer) return;
        modeScreen = ModeManager.Create(layer, canvasController);
    }

    public void OnClickDisplayButton()
    {
        if (displayScreen is { IsOpen: true } || Node.Parent is not { } layer) return;
        displayScreen = DisplayOptionsManager.Create(layer);
    }

    public void OnClickKeysButton()
    {
        if (keysScreen is { IsOpen: true } || Node.Parent is not { } layer) return;
        keysScreen = KeysHelpManager.Create(layer);
    }

    /// <summary>Leaves the hub for the sign-in screen, where the player picks or makes another account.</summary>
    public void OnClickAccountButton()
    {
        // A coupon being checked belongs to this account; let it finish first.
        if (IsSending) return;
        Flow.AuthManager.SwitchAccount(Host);
    }

    public void OnClickCloseButton()
    {
        giftTextField.Text = "";
        canvasController?.BackToPlace();
        Close();
    }

    public void Close() => Node.SetActive(false);

    // The play-mode screen belongs to this window and goes with it.
    protected override void OnDisable()
    {
        if (modeScreen is { IsOpen: true } screen) screen.Close();
        if (displayScreen is { IsOpen: true } display) display.Close();
        if (keysScreen is { IsOpen: true } keys) keys.Close();
    }
}
