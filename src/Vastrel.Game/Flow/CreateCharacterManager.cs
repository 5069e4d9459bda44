using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Vastrel.Engine.Graphics;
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
    /// <summary>Where the card strip starts and stops, and how long it takes to slide in.</summary>
    public const float ScrollLimit = 0f, ScrollStart = 620f, SlideSeconds = 0.6f;
    public const int ShowMotion = 8;
    /// <summary>The hero type the preview shows before the player picks one.</summary>
    public const int PreviewType = 1;

    public const string CardSprite = "Atlases/title:hero_card", ChosenCardSprite = "Atlases/title:hero_card_selected";
    public const string PickSprite = "Atlases/ui:button_primary", ChosenPickSprite = "Atlases/ui:btn_green";

    public InputField inputNickname = null!;
    public Button nameCheckButton = null!, createButton = null!;
    public Button[] charButtons = new Button[4];
    public Label resultNicknameText = null!, titleNicknameText = null!, titleCharacterTypeText = null!, characterText = null!,
        titleText = null!, infoText = null!, placeHolderText = null!, nameCheckButtonText = null!, createButtonText = null!;
    public Label[] charInfoTexts = new Label[4], charButtonTexts = new Label[4], charNameTexts = new Label[4];
    public Image[] charCards = new Image[4];
    /// <summary>The chosen type's one-line description under its name in the preview.</summary>
    public Label characterDescText = null!;
    /// <summary>The dark plate behind the result line, shown while it says something.</summary>
    public Node resultBack = null!;
    public BattleAniController?[] charArray = new BattleAniController?[4];
    public BattleAniController? player;
    public Node content = null!, characterPanel = null!;
    public int charType;
    public string collectedName = "";
    public bool isCheckedName;
    public bool isClicked;

    public AlertLayer Alerts { get; set; } = null!;

    float slideTime;
    // The field is being given the server's form of the name: that edit keeps the check's result.
    bool takingCheckedName;
    bool emojiTyped;
    Sprite? cardSprite, chosenCardSprite, pickSprite, chosenPickSprite;
    Color pickTextColor;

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
        characterDescText = Node.Get<Label>("CharacterPanel/CharacterDesc");
        titleCharacterTypeText = Node.Get<Label>("TypeTitle");
        content = Node.Find("Strip/Content")!;
        titleNicknameText = Node.Get<Label>("NickTitle");
        inputNickname = Node.Get<InputField>("Nickname");
        placeHolderText = Node.Get<Label>("Nickname/Placeholder");
        nameCheckButton = Node.Get<Button>("CheckButton");
        nameCheckButtonText = Node.Get<Label>("CheckButton/Text");
        resultBack = Node.Find("ResultBack")!;
        resultNicknameText = Node.Get<Label>("ResultBack/Result");
        createButton = Node.Get<Button>("CreateButton");
        createButtonText = Node.Get<Label>("CreateButton/Text");
        for (int i = 0; i < 4; i++)
        {
            var card = $"Strip/Content/Card{i + 1}";
            charCards[i] = Node.Get<Image>(card);
            charButtons[i] = Node.Get<Button>($"{card}/Button");
            charButtonTexts[i] = Node.Get<Label>($"{card}/Button/Text");
            charInfoTexts[i] = Node.Get<Label>($"{card}/InfoText");
            charNameTexts[i] = Node.Get<Label>($"{card}/NameText");
        }
        cardSprite = Host.Assets.GetSprite(CardSprite);
        chosenCardSprite = Host.Assets.GetSprite(ChosenCardSprite);
        pickSprite = Host.Assets.GetSprite(PickSprite);
        chosenPickSprite = Host.Assets.GetSprite(ChosenPickSprite);
        pickTextColor = charButtonTexts[0].Color;

        MyHero.myHero!.countryCode = CountryClass.GetCountryCode();
        SetUIText();
        characterPanel.SetActive(true);
        var stage = Node.Find("CharacterPanel/Stage")!;
        for (int i = 0; i < 4; i++)
        {
            var fig = HeroFigure.Create(Host, stage, i + 1, Vector2.Zero, StageScale);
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
        ShowPreview();
    }

    /// <summary>The figures' size in the preview: the widest swing of every type stays inside its frame.</summary>
    public const float StageScale = 0.78f;

    public void SetUIText()
    {
        titleText.Text = Language.GetData("create_title");
        infoText.Text = Language.GetData("create_info");
        titleNicknameText.Text = Language.GetData("create_nickname");
        placeHolderText.Text = Language.GetData("create_placeholder");
        nameCheckButtonText.Text = Language.GetData("create_check_button");
        SetResult("");
        titleCharacterTypeText.Text = Language.GetData("create_type");
        createButtonText.Text = Language.GetData("create_button");
        for (int i = 0; i < 4; i++)
        {
            charButtonTexts[i].Text = Language.GetData("pick_me");
            charInfoTexts[i].Text = GetCharacterInfo(i);
            charNameTexts[i].Text = TypeName(i + 1);
        }
    }

    /// <summary>Base attack and health of a hero type (0..3), as the cards show them: each stat's name, a blank, its value.</summary>
    public static string GetCharacterInfo(int type) =>
        Language.GetData("attack_power") + " " + GameData.BASIC_ABLITY[type, 0].ToString(CultureInfo.InvariantCulture) + "\n"
        + Language.GetData("health") + " " + GameData.BASIC_ABLITY[type, 1].ToString(CultureInfo.InvariantCulture);

    /// <summary>A hero type's name (type 1..4).</summary>
    public static string TypeName(int heroType) => Language.GetData("hero_name_" + heroType);

    /// <summary>A hero type's one-line description (type 1..4).</summary>
    public static string TypeDescription(int heroType) => Language.GetData("hero_desc_" + heroType);

    protected override void Update()
    {
        if (!isClicked) ScrollCharacter();
        // The nickname is the screen's only text: typing goes there without a click on the field first
        // (a click on a card or a button takes the focus away, and a lost click never gave it).
        if (Host.Ui.Focused is null && Input.TypedCodepoints.Count > 0 && inputNickname.Interactable && !Alerts.alert.ActiveInHierarchy)
            Host.Ui.SetFocus(inputNickname);
        if (Input.BackPressed && !Input.BackConsumed)
        {
            // Like the village: the back key asks whether to leave the game.
            Input.BackConsumed = true;
            Alerts.ShowAdAlert(Language.GetData("end_question"));
        }
    }

    protected override void LateUpdate()
    {
        if (!emojiTyped) return;
        // After the field has taken this frame's typing, so its caret stays inside the text.
        emojiTyped = false;
        inputNickname.Text = WithoutEmoji(inputNickname.Text);
        SetResult(Language.GetData("nickname_no_emoji"), error: true);
    }

    /// <summary>
    /// Slides the cards in over <see cref="SlideSeconds"/> of play, slowing into place. While the
    /// pointer is held the strip stands still, so a press on a card is released on that card.
    /// </summary>
    public void ScrollCharacter()
    {
        if (Input.PointerDown) return;
        slideTime += Time.DeltaTime;
        float t = Math.Clamp(slideTime / SlideSeconds, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        content.Position = content.Position with { X = ScrollStart + (ScrollLimit - ScrollStart) * eased };
        if (t >= 1f) isClicked = true;
    }

    public void OnClickChar1Button() => OnClickCharButton(1);
    public void OnClickChar2Button() => OnClickCharButton(2);
    public void OnClickChar3Button() => OnClickCharButton(3);
    public void OnClickChar4Button() => OnClickCharButton(4);

    void OnClickCharButton(int type)
    {
        charType = type;
        SetCharacter();
        // A pick ends the slide: the cards stand where they belong, all four in view.
        isClicked = true;
        content.Position = content.Position with { X = ScrollLimit };
    }

    public void SetCharacter()
    {
        characterText.Text = "";
        ShowFigure(charType);
        player?.NextMotion(ShowMotion);
        characterText.Text = TypeName(charType);
        characterDescText.Text = TypeDescription(charType);
        for (int i = 0; i < 4; i++) MarkCard(i, i == charType - 1);
    }

    // Before a pick: a fighter stands ready in the frame and the preview asks for a choice.
    void ShowPreview()
    {
        ShowFigure(PreviewType);
        characterText.Text = Language.GetData("select_hero_type");
        characterDescText.Text = "";
        for (int i = 0; i < 4; i++) MarkCard(i, false);
    }

    void ShowFigure(int heroType)
    {
        foreach (var f in charArray) f?.Node.SetActive(false);
        player = charArray[heroType - 1];
        if (player is null) return;
        player.Node.SetActive(true);
        player.Initialize();
    }

    void MarkCard(int index, bool chosen)
    {
        var card = charCards[index];
        if (card is null) return;
        if ((chosen ? chosenCardSprite : cardSprite) is { } sprite) card.Sprite = sprite;
        // Without the art the chosen card still stands out by its colour.
        else card.Color = chosen ? new Color(92, 74, 30) : new Color(46, 38, 66);
        charButtonTexts[index].Text = Language.GetData(chosen ? "create_chosen" : "pick_me");
        // The chosen card's button turns green and stands a little larger.
        if ((chosen ? chosenPickSprite : pickSprite) is { } pick && charButtons[index].TargetGraphic is Image face) face.Sprite = pick;
        charButtonTexts[index].Color = chosen ? Color.White : pickTextColor;
        card.Node.Scale = new Vector2(chosen ? 1.03f : 1f);
    }

    /// <summary>The showcase motion ended (its closing event): stand ready again.</summary>
    public void CheckTurn() => player?.ResetPlayerState();

    public void OpponentMotionTime(float damagePercent) { }

    public void OnChangeInputValue(string name)
    {
        isCheckedName = false;
        if (takingCheckedName) return;
        // What the last check said was about the name before this edit.
        SetResult("");
        if (ContainsEmoji(name)) emojiTyped = true;
    }

    public void OnClickNameCheckButton()
    {
        collectedName = inputNickname.Text;
        if (collectedName.Length == 0) { SetResult(Language.GetData("new_name"), error: true); return; }
        if (ContainsEmoji(collectedName)) { SetResult(Language.GetData("nickname_no_emoji"), error: true); return; }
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
                takingCheckedName = true;
                inputNickname.Text = call.Reply!;
                takingCheckedName = false;
                collectedName = inputNickname.Text;
                // Set after the field changed, which clears the flag.
                isCheckedName = true;
                SetResult("<color=#00FF00FF>OK!</color>");
                break;
            case RequestOutcome.Refused:
                SetResult(call.FailureMessage, error: true);
                isCheckedName = false;
                break;
            default:
                // Lost or unreadable: say so, so a check never ends in silence; the player may tap again.
                SetResult(call.FailureMessage, error: true);
                break;
        }
    }

    public void OnClickCreateButton()
    {
        string? fail = charType is < 1 or > 4 ? "select_hero_type"
            : collectedName.Length == 0 ? "new_name"
            : !isCheckedName ? "create_check_name" : null;
        if (fail is not null) { SetResult(Language.GetData(fail), error: true); return; }
        StartCoroutine(CreateHero(MyHero.myHero!.heroId, charType, collectedName));
    }

    public IEnumerator CreateHero(string heroId, int heroType, string heroName)
    {
        var hero = MyHero.myHero!;
        _ = heroId;
        var request = new CreateHeroRequest(heroType, heroName, hero.socialName, hero.countryCode, hero.heroEmail, GameServices.localUser.credential);
        var call = GameServer.Send(request, Alerts, new RequestOptions { Alert = FailureAlert.None, Button = createButton });
        yield return call;
        if (call.Succeeded) Host.Scenes.LoadScene(SceneNames.Login);
        // A lost exchange says so too; the player may tap again.
        else ShowAlert(call.FailureMessage);
    }

    /// <summary>The result line under the nickname, on its dark plate while it says something.</summary>
    void SetResult(string text, bool error = false)
    {
        resultNicknameText.Text = text;
        resultNicknameText.Color = error ? ErrorColor : Color.White;
        resultBack.SetActive(text.Length > 0);
    }

    /// <summary>A refusal's colour on the result line's plate.</summary>
    public static readonly Color ErrorColor = new(255, 155, 138);

    // ---- emoji ----------------------------------------------------------------------------

    /// <summary>
    /// Pictographs and emoji, with the marks that make them so (the emoji variation selector, the
    /// keycap, skin tones, tag letters). The game's fonts have no colour glyphs, so a name with one
    /// would show a box or a grey outline wherever it appears; creation refuses them.
    /// </summary>
    public static bool IsEmoji(Rune r)
    {
        int c = r.Value;
        return c is 0x203C or 0x2049 or 0x2328 or 0x23CF or 0x24C2 or 0x25B6 or 0x25C0 or 0x2B50 or 0x2B55
                 or 0x3030 or 0x303D or 0x3297 or 0x3299 or 0xFE0F or 0x20E3
            || c is >= 0x231A and <= 0x231B
            || c is >= 0x23E9 and <= 0x23FA
            || c is >= 0x25AA and <= 0x25AB
            || c is >= 0x25FB and <= 0x25FE
            || c is >= 0x2600 and <= 0x27BF
            || c is >= 0x2934 and <= 0x2935
            || c is >= 0x2B05 and <= 0x2B07
            || c is >= 0x2B1B and <= 0x2B1C
            || c is >= 0x1F000 and <= 0x1FAFF
            || c is >= 0x1FC00 and <= 0x1FFFD
            || c is >= 0xE0020 and <= 0xE007F;
    }

    public static bool ContainsEmoji(string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (IsEmoji(r)) return true;
        return false;
    }

    public static string WithoutEmoji(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var r in text.EnumerateRunes())
            if (!IsEmoji(r) && r.Value != 0x200D) sb.Append(r.ToString());
        return sb.ToString();
    }

    public void ShowError(string message) => Alerts.ShowError(message);
    public void ShowAlert(string message) => Alerts.ShowAlert(message);
    public void ShowAlertThrough(string message, Util.CallbackFunction cb) => Alerts.ShowAlertThrough(message, cb);
}
