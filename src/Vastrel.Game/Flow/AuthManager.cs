using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Platform;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Flow;

/// <summary>
/// The sign-in screen: signs in with the game-services account and goes on to the login screen.
/// Beside what the flow needs it lets the player switch to another saved account or make one.
/// </summary>
public sealed class AuthManager : Component, IHasAlerts
{
    public bool bLogin;
    public Label titleText = null!, connectText = null!, subTitleText = null!;
    public Button googleButton = null!;
    Label accountText = null!;
    Node accountsPanel = null!;
    ScrollView accountList = null!;
    InputField newName = null!;

    public AlertLayer Alerts { get; set; } = null!;

    protected override void Start()
    {
        titleText = Node.Get<Label>("Title");
        subTitleText = Node.Get<Label>("SubTitle");
        connectText = Node.Get<Label>("Connect");
        googleButton = Node.Get<Button>("GoogleButton");
        accountText = Node.Get<Label>("Account");
        accountsPanel = Node.Find("Accounts")!;
        accountList = Node.Get<ScrollView>("Accounts/Window/List");
        newName = Node.Get<InputField>("Accounts/Window/NewName");
        Node.Get<Button>("SwitchButton").Clicked += OpenAccounts;
        Node.Get<Button>("Accounts/Window/CloseButton").Clicked += CloseAccounts;
        Node.Get<Button>("Accounts/Window/NewButton").Clicked += OnClickNewAccount;

        SetUI();
        InitGPGS();
        LoginGPGS();
        googleButton.Clicked += OnClickGoogleButton;
        SoundManager.sm?.ChangeBGM("village_bgm");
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

    public void OnClickGoogleButton()
    {
        InitGPGS();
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
        accountText.Text = user.userName;
        Host.Scenes.LoadScene(SceneNames.Login);
    }

    void OpenAccounts()
    {
        accountsPanel.SetActive(true);
        accountList.Content.DestroyChildren();
        float y = 0;
        foreach (var acc in GameServices.Accounts)
        {
            var row = accountList.Content.CreateChild("Row", new System.Numerics.Vector2(0, y), new System.Numerics.Vector2(500, 56));
            row.Pivot = System.Numerics.Vector2.Zero;
            var bg = row.AddComponent(new Image { Color = new Engine.Graphics.Color(255, 255, 255, 18) });
            var label = row.CreateChild("Label", new System.Numerics.Vector2(16, 0), new System.Numerics.Vector2(470, 56)).AddComponent<Label>();
            label.Node.Pivot = System.Numerics.Vector2.Zero;
            label.RichText = false;
            label.Wrap = false;
            label.FontSize = 22;
            label.Text = acc.DisplayName;
            var b = row.AddComponent<Button>();
            b.TargetGraphic = bg;
            b.NormalColor = bg.Color;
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

    void CloseAccounts()
    {
        accountsPanel.SetActive(false);
        if (closeOnBack is not null) Host.Ui.RemoveBackHandler(closeOnBack);
    }

    void SwitchTo(string accountId)
    {
        CloseAccounts();
        if (GameServices.UseAccount(accountId)) OnClickGoogleButton();
    }

    void OnClickNewAccount()
    {
        var name = newName.Text.Trim();
        if (name.Length == 0) return;
        CloseAccounts();
        GameServices.CreateAccount(name);
        newName.Text = "";
        OnClickGoogleButton();
    }
}

/// <summary>The title and subtitle lines that the sign-in and login screens share.</summary>
public static class TitleTexts
{
    public static void Apply(Label title, Label subTitle)
    {
        var stored = Language.GetLocale();
        if (stored is "Vi" or "In" or "De" or "It")
        {
            title.Text = Language.GetData("eng_title") + " <color=black>M</color>";
            subTitle.Text = Language.GetData("title") + " M";
        }
        else
        {
            title.Text = Language.GetData("title") + " <color=black>M</color>";
            subTitle.Text = "";
        }
    }
}
