using System.Collections;
using System.Numerics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Battle;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Platform;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Flow;

/// <summary>
/// Hero creation: the four hero cards slide in, the player picks one (it shows off a motion),
/// has a nickname checked by the server, and creates the hero; the login screen then runs again.
/// </summary>
public sealed class CreateCharacterManager : Component, IHasAlerts
{
    /// <summary>How far the card strip moves each frame while it slides in, and where it stops.</summary>
    public const float ScrollStep = 2f, ScrollLimit = 0f, ScrollStart = 620f;
    public const int ShowMotion = 8;

    public InputField inputNickname = null!;
    public Button nameCheckButton = null!, createButton = null!;
    public Button[] charButtons = new Button[4];
    public Label resultNicknameText = null!, titleNicknameText = null!, titleCharacterTypeText = null!, characterText = null!,
        titleText = null!, infoText = null!, placeHolderText = null!, nameCheckButtonText = null!, createButtonText = null!;
    public Label[] charInfoTexts = new Label[4], charButtonTexts = new Label[4];
    public BattleAniController?[] charArray = new BattleAniController?[4];
    public BattleAniController? player;
    public Node content = null!, characterPanel = null!;
    public int charType;
    public string collectedName = "";
    public bool isCheckedName;
    public bool isClicked;

    public AlertLayer Alerts { get; set; } = null!;

    protected override void Awake()
    {
        Handle("CheckTurn", CheckTurn);
        Handle("OpponentMotionTime", _ => OpponentMotionTime(0));
    }

    protected override void Start()
    {
        titleText = Node.Get<Label>("Title");
        infoText = Node.Get<Label>("Info");
        characterPanel = Node.Find("CharacterPanel")!;
        characterText = Node.Get<Label>("CharacterPanel/CharacterText");
        titleCharacterTypeText = Node.Get<Label>("TypeTitle");
        content = Node.Find("Strip/Content")!;
        titleNicknameText = Node.Get<Label>("NickTitle");
        inputNickname = Node.Get<InputField>("Nickname");
        placeHolderText = Node.Get<Label>("Nickname/Placeholder");
        nameCheckButton = Node.Get<Button>("CheckButton");
        nameCheckButtonText = Node.Get<Label>("CheckButton/Text");
        resultNicknameText = Node.Get<Label>("Result");
        createButton = Node.Get<Button>("CreateButton");
        createButtonText = Node.Get<Label>("CreateButton/Text");
        for (int i = 0; i < 4; i++)
        {
            charButtons[i] = Node.Get<Button>($"Strip/Content/Card{i + 1}/Button");
            charButtonTexts[i] = Node.Get<Label>($"Strip/Content/Card{i + 1}/Button/Text");
            charInfoTexts[i] = Node.Get<Label>($"Strip/Content/Card{i + 1}/InfoText");
        }

        MyHero.myHero!.countryCode = CountryClass.GetCountryCode();
        SetUIText();
        characterPanel.SetActive(true);
        var stage = Node.Find("CharacterPanel/Stage")!;
        for (int i = 0; i < 4; i++)
        {
            var fig = HeroFigure.Create(Host, stage, i + 1, Vector2.Zero, 1.1f);
            fig.SetController(Node);
            fig.Node.SetActive(false);
            charArray[i] = fig;
            int type = i + 1;
            charButtons[i].Clicked += () => OnClickCharButton(type);
        }
        nameCheckButton.Clicked += OnClickNameCheckButton;
        createButton.Clicked += OnClickCreateButton;
        inputNickname.ValueChanged += OnChangeInputValue;
        content.Position = content.Position with { X = ScrollStart };
    }

    public void SetUIText()
    {
        titleText.Text = Language.GetData("create_title");
        infoText.Text = Language.GetData("create_info");
        titleNicknameText.Text = Language.GetData("create_nickname");
        placeHolderText.Text = Language.GetData("create_placeholder");
        nameCheckButtonText.Text = Language.GetData("create_check_button");
        resultNicknameText.Text = "";
        titleCharacterTypeText.Text = Language.GetData("create_type");
        createButtonText.Text = Language.GetData("create_button");
        for (int i = 0; i < 4; i++)
        {
            charButtonTexts[i].Text = Language.GetData("pick_me");
            charInfoTexts[i].Text = GetCharacterInfo(i);
        }
    }

    /// <summary>Base attack and health of a hero type (0..3), as the cards show them.</summary>
    public static string GetCharacterInfo(int type) =>
        Language.GetData("attack_power") + GameData.BASIC_ABLITY[type, 0] + "\n" + Language.GetData("health") + GameData.BASIC_ABLITY[type, 1];

    protected override void Update()
    {
        if (!isClicked) ScrollCharacter();
    }

    public void ScrollCharacter()
    {
        content.Position = content.Position with { X = content.Position.X - ScrollStep };
        if (content.Position.X < ScrollLimit) isClicked = true;
    }

    public void OnClickChar1Button() => OnClickCharButton(1);
    public void OnClickChar2Button() => OnClickCharButton(2);
    public void OnClickChar3Button() => OnClickCharButton(3);
    public void OnClickChar4Button() => OnClickCharButton(4);

    void OnClickCharButton(int type)
    {
        charType = type;
        SetCharacter();
        isClicked = true;
    }

    public void SetCharacter()
    {
        characterText.Text = "";
        foreach (var f in charArray) f?.Node.SetActive(false);
        player = charArray[charType - 1];
        if (player is null) return;
        player.Node.SetActive(true);
        player.Initialize();
        player.NextMotion(ShowMotion);
    }

    /// <summary>The showcase motion ended (its closing event): stand ready again.</summary>
    public void CheckTurn() => player?.ResetPlayerState();

    public void OpponentMotionTime(float damagePercent) { }

    public void OnChangeInputValue(string name) => isCheckedName = false;

    public void OnClickNameCheckButton()
    {
        collectedName = inputNickname.Text;
        if (collectedName.Length == 0) { resultNicknameText.Text = Language.GetData("new_name"); return; }
        StartCoroutine(RequestNicknameCheck(collectedName));
    }

    public IEnumerator RequestNicknameCheck(string name)
    {
        // No alert on a failure here: the result line says what happened.
        var call = GameServer.Send(new CheckNicknameRequest(name), Alerts, new RequestOptions { Alert = FailureAlert.None, Button = nameCheckButton });
        yield return call;
        switch (call.Outcome)
        {
            case RequestOutcome.Success:
                resultNicknameText.Text = "<color=#00FF00FF>OK!</color>";
                inputNickname.Text = call.Reply!;
                collectedName = inputNickname.Text;
                // Set after the field changed, which clears the flag.
                isCheckedName = true;
                break;
            case RequestOutcome.Refused:
                resultNicknameText.Text = call.FailureMessage;
                isCheckedName = false;
                break;
            case RequestOutcome.Undecodable:
                resultNicknameText.Text = call.FailureMessage;
                break;
        }
    }

    public void OnClickCreateButton()
    {
        string? fail = charType is < 1 or > 4 ? "select_hero_type"
            : collectedName.Length == 0 ? "new_name"
            : !isCheckedName ? "create_check_name" : null;
        if (fail is not null) { resultNicknameText.Text = Language.GetData(fail); return; }
        StartCoroutine(CreateHero(MyHero.myHero!.heroId, charType, collectedName));
    }

    public IEnumerator CreateHero(string heroId, int heroType, string heroName)
    {
        var hero = MyHero.myHero!;
        _ = heroId;
        var request = new CreateHeroRequest(heroType, heroName, hero.socialName, hero.countryCode, hero.heroEmail, GameServices.localUser.credential);
        // A transport failure shows nothing here; a refusal shows the server's reason.
        var call = GameServer.Send(request, Alerts, new RequestOptions { Alert = FailureAlert.None, Button = createButton });
        yield return call;
        if (call.Succeeded) Host.Scenes.LoadScene(SceneNames.Login);
        else if (call.Outcome is RequestOutcome.Refused or RequestOutcome.Undecodable) ShowAlert(call.FailureMessage);
    }

    public void ShowError(string message) => Alerts.ShowError(message);
    public void ShowAlert(string message) => Alerts.ShowAlert(message);
    public void ShowAlertThrough(string message, Util.CallbackFunction cb) => Alerts.ShowAlertThrough(message, cb);
}
