using Vastrel.Engine.Core;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Platform;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Flow;

/// <summary>
/// The sign-in screen: signs in with the game-services account and goes on to the login screen.
/// With an account saved on this computer it waits for the player: continue as that account, or
/// switch to another saved one or make a new one. The very first start has nothing to choose from
/// and signs in at once with a new account named after the desktop user.
/// </summary>
public sealed class AuthManager : Component, IHasAlerts
{
    public bool bLogin;
    public Label titleText = null!, connectText = null!, subTitleText = null!;
    /// <summary>"Continue": signs in with the saved account (and retries a sign-in).</summary>
    public Button googleButton = null!;
    public Button switchButton { get; private set; } = null!;
    /// <summary>The saved account's name and the two buttons, shown while the screen waits for the player.</summary>
    public Node choicePanel { get; private set; } = null!;
    public Label accountText { get; private set; } = null!;
    public Node accountsPanel { get; private set; } = null!;
    public ScrollView accountList { get; private set; } = null!;
    public InputField newName { get; private set; } = null!;
    public Button newButton { get; private set; } = null!;
    public Button closeButton { get; private set; } = null!;
    /// <summary>True from the player's choice until the scene is left: further clicks are ignored.</summary>
    public bool IsSigningIn { get; private set; }

    /// <summary>Set by the options' "Switch account": the next sign-in screen opens with the account list.</summary>
    static bool showAccountsOnStart;

    public AlertLayer Alerts { get; set; } = null!;

    protected override void Start()
    {
        titleText = Node.Get<Label>("Title");
        subTitleText = Node.Get<Label>("SubTitle");
        connectText = Node.Get<Label>("Connect");
        choicePanel = Node.Find("Choice")!;
        googleButton = Node.Get<Button>("Choice/GoogleButton");
        switchButton = Node.Get<Button>("Choice/SwitchButton");
        accountText = Node.Get<Label>("Choice/Account");
        accountsPanel = Node.Find("Accounts")!;
        accountList = Node.Get<ScrollView>("Accounts/Window/List");
        newName = Node.Get<InputField>("Accounts/Window/NewName");
        newButton = Node.Get<Button>("Accounts/Window/NewButton");
        closeButton = Node.Get<Button>("Accounts/Window/CloseButton");
        switchButton.Clicked += OpenAccounts;
        closeButton.Clicked += CloseAccounts;
        newButton.Clicked += OnClickNewAccount;

        SetUI();
        InitGPGS();
        googleButton.Clicked += OnClickGoogleButton;
        SoundManager.sm?.ChangeBGM("village_bgm");

        bool openList = showAccountsOnStart;
        showAccountsOnStart = false;
        // Signed in already this run, or nothing saved to choose from: go on by ourselves.
        if (GameServices.localUser.authenticated || GameServices.CurrentAccount is not { } saved)
        {
            BeginSignIn();
            return;
        }
        ShowChoice(saved);
        if (openList) OpenAccounts();
    }

    protected override void Update()
    {
        // Enter takes the default answer: "Continue", or in the list, the new account just typed.
        if (IsSigningIn || !Input.WasPressed(Engine.Input.Key.Enter)) return;
        if (!accountsPanel.ActiveSelf) OnClickGoogleButton();
        else if (newName.IsFocused && newName.Text.Trim().Length > 0) OnClickNewAccount();
    }

    public void SetUI()
    {
        TitleTexts.Apply(titleText, subTitleText);
        connectText.Text = Language.GetData("connecting");
    }

    public void InitGPGS()
    {
        bLogin = false;
        GameServices.Configure(requestEmailAddress: true);
        GameServices.Initialize();
        GameServices.DebugLogEnabled = false;
        GameServices.Activate();
    }

    public void LoginGPGS()
    {
        // Already signed in (back here from the hub): go straight on, there is nothing to wait for.
        if (GameServices.localUser.authenticated) { LoginCallbackGPGS(true); return; }
        GameServices.Authenticate(LoginCallbackGPGS);
    }

    /// <summary>"Continue": signs in with the saved account.</summary>
    public void OnClickGoogleButton()
    {
        if (IsSigningIn) return;
        InitGPGS();
        BeginSignIn();
    }

    void BeginSignIn()
    {
        IsSigningIn = true;
        choicePanel.SetActive(false);
        connectText.Node.SetActive(true);
        LoginGPGS();
    }

    public void LoginCallbackGPGS(bool result)
    {
        bLogin = result;
        if (!result)
        {
            Alerts.ShowQuit("login_fail");
            return;
        }
        var user = GameServices.localUser;
        var hero = MyHero.myHero!;
        hero.SetId(user.id);
        hero.SetSocialName(user.userName);
        hero.SetEmail(user.email);
        Host.Scenes.LoadScene(SceneNames.Login);
    }

    void ShowChoice(LocalAccount saved)
    {
        IsSigningIn = false;
        connectText.Node.SetActive(false);
        choicePanel.SetActive(true);
        accountText.Text = saved.DisplayName;
    }

    /// <summary>
    /// The options' "Switch account": signs out, forgets the player state of this account, and
    /// returns to the sign-in screen with the account list open.
    /// </summary>
    public static void SwitchAccount(GameHost host)
    {
        showAccountsOnStart = true;
        GameServices.SignOut();
        // The next account starts from a fresh player state; nothing of this one may show there.
        MyHero.myHero?.Node.Destroy();
        host.Scenes.LoadScene(SceneNames.AuthGoogle);
    }

    public void OpenAccounts()
    {
        if (IsSigningIn || accountsPanel.ActiveSelf) return;
        accountsPanel.SetActive(true);
        accountList.Content.DestroyChildren();
        var current = GameServices.CurrentAccount?.Id;
        float y = 0;
        foreach (var acc in GameServices.Accounts)
        {
            var row = accountList.Content.CreateChild("Row", new System.Numerics.Vector2(0, y), new System.Numerics.Vector2(500, 56));
            row.Pivot = System.Numerics.Vector2.Zero;
            // The account "Continue" would use stands out from the others.
            var normal = acc.Id == current ? new Engine.Graphics.Color(255, 204, 0, 46) : new Engine.Graphics.Color(255, 255, 255, 18);
            var bg = row.AddComponent(new Image { Color = normal });
            var label = row.CreateChild("Label", new System.Numerics.Vector2(16, 0), new System.Numerics.Vector2(470, 56)).AddComponent<Label>();
            label.Node.Pivot = System.Numerics.Vector2.Zero;
            label.RichText = false;
            label.Wrap = false;
            label.FontSize = 22;
            label.Bold = acc.Id == current;
            label.Color = acc.Id == current ? new Engine.Graphics.Color(255, 224, 130) : Engine.Graphics.Color.White;
            label.Text = acc.DisplayName;
            var b = row.AddComponent<Button>();
            b.TargetGraphic = bg;
            b.NormalColor = normal;
            b.HighlightedColor = new Engine.Graphics.Color(255, 204, 0, 70);
            b.PressScale = 1f;
            var id = acc.Id;
            b.Clicked += () => SwitchTo(id);
            y += 60;
        }
        accountList.Content.Size = new System.Numerics.Vector2(500, Math.Max(y, 1));
        Host.Ui.PushBackHandler(closeOnBack ??= CloseAccounts);
    }

    Action? closeOnBack;

    public void CloseAccounts()
    {
        accountsPanel.SetActive(false);
        if (closeOnBack is not null) Host.Ui.RemoveBackHandler(closeOnBack);
    }

    void SwitchTo(string accountId)
    {
        if (IsSigningIn) return;
        CloseAccounts();
        if (GameServices.UseAccount(accountId)) OnClickGoogleButton();
    }

    void OnClickNewAccount()
    {
        var name = newName.Text.Trim();
        if (IsSigningIn || name.Length == 0) return;
        CloseAccounts();
        GameServices.CreateAccount(name);
        newName.Text = "";
        OnClickGoogleButton();
    }
}

/// <summary>The title and subtitle lines that the sign-in and login screens share.</summary>
public static class TitleTexts
{
    // The title's closing "M" stands apart in colour: white, so it reads on the night sky behind it.
    // A text colour tints the label's own, so the label is white and the name carries the gold.
    const string Gold = "<color=#FFCC00FF>", Mark = "</color> <color=#FFFFFFFF>M</color>";

    public static void Apply(Label title, Label subTitle)
    {
        var stored = Language.GetLocale();
        title.Color = Engine.Graphics.Color.White;
        // The English name over the local one, where the local one is not the English name again.
        if (stored is "Vi" or "In" or "De" or "It" && Language.GetData("title") != Language.GetData("eng_title"))
        {
            title.Text = Gold + Language.GetData("eng_title") + Mark;
            subTitle.Text = Language.GetData("title") + " M";
        }
        else
        {
            title.Text = Gold + Language.GetData("title") + Mark;
            subTitle.Text = "";
        }
    }
}
