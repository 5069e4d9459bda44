using System.Collections;
using System.Globalization;
using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Text;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Battle;

/// <summary>
/// One fighter's hit-point bar: face, name, hit points and the fill. The right bar is a mirrored copy.
/// The fill is coloured by the health left, green through yellow to red; behind it a pale trail
/// holds the health just lost for a moment, then runs down to the fill, so each blow reads as a bite.
/// </summary>
public sealed class EnergyBar : Component
{
    /// <summary>Seconds the trail waits at the old health before it follows the fill.</summary>
    public const float TrailHold = 0.45f;
    /// <summary>How fast the trail runs down, in whole bars per second.</summary>
    public const float TrailSpeed = 0.8f;
    public static readonly Color FullColor = new(58, 208, 64);
    public static readonly Color HalfColor = new(240, 196, 32);
    public static readonly Color LowColor = new(226, 48, 32);

    public Label Name_txt = null!, Hp_txt = null!;
    public Image face = null!, content = null!;
    /// <summary>The pale trail under the fill; its fill amount is the health just lost, still shown.</summary>
    public Image? trail;
    /// <summary>Faces by hero type (index type − 1).</summary>
    public Sprite?[] faceImages = new Sprite?[4];
    public bool isFlip;
    public int type;
    public string playerName = "";
    public int hp, maxHp;
    public float fillAmount;
    float trailAmount, trailWait;

    /// <summary>Finds its parts in the bar layout and loads the faces.</summary>
    public void Bind(Func<string, Sprite?> sprites)
    {
        Name_txt = Node.Get<Label>("Name");
        Hp_txt = Node.Get<Label>("Hp");
        face = Node.Get<Image>("Face");
        content = Node.Get<Image>("Fill");
        trail = Node.Find("Trail")?.GetComponent<Image>();
        for (int t = 0; t < 4; t++) faceImages[t] = sprites("Atlases/heroes:face" + t);
    }

    public float TrailAmount => trailAmount;

    public void Init()
    {
        Name_txt.Text = "";
        Hp_txt.Text = "0";
        ShowFill(0, trailNow: true);
        if (!isFlip) return;
        // Turned back inside the mirrored bar, so the text reads normally, and set against the face.
        foreach (var l in new[] { Name_txt, Hp_txt })
        {
            l.Node.Scale = new Vector2(-MathF.Abs(l.Node.Scale.X), l.Node.Scale.Y);
            l.Align = TextAlign.Right;
            l.VerticalAlign = TextVerticalAlign.Middle;
        }
    }

    public void SetData(string name, int energy, int type)
    {
        playerName = name ?? "";
        hp = maxHp = energy;
        this.type = type;
        Name_txt.Text = playerName;
        Hp_txt.Text = energy.ToString(CultureInfo.InvariantCulture);
        if (type is >= 1 and <= 4 && faceImages[type - 1] is { } f) face.Sprite = f;
        ShowFill(1, trailNow: true);
    }

    public void SetHp(int value)
    {
        hp = value;
        float fill;
        if (value <= 0)
        {
            hp = 0;
            fill = 0;
        }
        else fill = maxHp > 0 ? Math.Min(1f, value / (float)maxHp) : 0;
        Hp_txt.Text = hp.ToString(CultureInfo.InvariantCulture);
        ShowFill(fill, trailNow: false);
    }

    void ShowFill(float fill, bool trailNow)
    {
        // A new blow while the trail still runs keeps the trail where it is and waits again.
        if (fill < fillAmount && !trailNow) trailWait = TrailHold;
        fillAmount = fill;
        content.FillAmount = fill;
        content.Color = HealthColor(fill) with { A = content.Color.A };
        if (trailNow || fill >= trailAmount) SetTrail(fill);
    }

    void SetTrail(float amount)
    {
        trailAmount = amount;
        if (trail is not null) trail.FillAmount = amount;
    }

    /// <summary>Green while healthy, yellow at half, red near the end.</summary>
    public static Color HealthColor(float fill) => fill >= 0.5f
        ? Color.Lerp(HalfColor, FullColor, (fill - 0.5f) * 2f)
        : Color.Lerp(LowColor, HalfColor, Math.Max(0f, fill - 0.1f) / 0.4f);

    protected override void Update()
    {
        if (trailAmount <= fillAmount) return;
        float dt = Time.DeltaTime;
        if (trailWait > 0)
        {
            trailWait -= dt;
            return;
        }
        SetTrail(Math.Max(fillAmount, trailAmount - TrailSpeed * dt));
    }
}

/// <summary>The shadow warrior's speech balloon: shows a message for two seconds, then leaves the screen.</summary>
public sealed class MessageBalloon : Component
{
    public const float ShowSeconds = 2f;
    public static readonly Vector2 OffScreen = new(-1000, -1000);
    public Label messageText = null!;
    public bool isFlip;
    Coroutine? hide;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        messageText ??= Node.Get<Label>("Text");
        Init();
    }

    public void SetMessage(string txt)
    {
        messageText.Text = txt;
        StopCoroutine(hide);
        hide = StartCoroutine(HideLater());
    }

    IEnumerator HideLater()
    {
        yield return new WaitForSeconds(ShowSeconds);
        Init();
    }

    /// <summary>Places the balloon's centre at canvas point (x, y).</summary>
    public void SetPos(float x, float y) => Node.Position = new Vector2(x, y);

    public void Init()
    {
        messageText.Text = "";
        Node.Position = OffScreen;
        messageText.Node.Scale = Vector2.One;
        Node.Scale = Vector2.One;
    }

    public void SetFlip()
    {
        if (!isFlip) return;
        messageText.Node.Scale = new Vector2(-1, 1);
        Node.Scale = new Vector2(-1, 1);
    }

    public void Reverse() { }
}

/// <summary>
/// The result panel and the buttons around the fight: replay and home after the judgement, the
/// replay sign, and the speed and skip buttons while the fight runs. Also the back key's rules.
/// </summary>
public sealed class UIController : Component
{
    public Button ReplayButton = null!, HomeButton = null!, SpeedButton = null!, SkipButton = null!;
    public Label replayText = null!, homeText = null!, resultText = null!, titleText = null!,
        replaySignText = null!, autoPlayInfoText = null!, speedText = null!;
    public BattleController mainController = null!;
    public Node resultPanel = null!;
    public Image resultImage = null!;
    public Sprite? winPicture, losePicture;
    public bool isReplay;
    Vector2 homeAt;

    static string T(string key) => Language.GetData(key);

    /// <summary>Finds its parts in the battle layout (<paramref name="root"/>) and wires the buttons.</summary>
    public void Bind(Node root, BattleController controller, Func<string, Sprite?> sprites)
    {
        mainController = controller;
        resultPanel = root.Find("ResultPanel")!;
        resultImage = resultPanel.GetComponent<Image>()!;
        titleText = resultPanel.Get<Label>("Title");
        resultText = resultPanel.Get<Label>("Result");
        ReplayButton = root.Get<Button>("Buttons/ReplayButton");
        HomeButton = root.Get<Button>("Buttons/HomeButton");
        replayText = ReplayButton.Node.Get<Label>("Text");
        homeText = HomeButton.Node.Get<Label>("Text");
        replaySignText = root.Get<Label>("ReplaySign/Text");
        autoPlayInfoText = root.Get<Label>("AutoPlayInfo");
        SpeedButton = root.Get<Button>("Controls/SpeedButton");
        SkipButton = root.Get<Button>("Controls/SkipButton");
        speedText = SpeedButton.Node.Get<Label>("Text");
        homeAt = HomeButton.Node.Position;
        winPicture = sprites("Atlases/battle:result_win");
        losePicture = sprites("Atlases/battle:result_lose");

        SetUIText();
        ReplayButton.Clicked += OnClickReplayButton;
        HomeButton.Clicked += OnClickHomeButton;
        SpeedButton.Clicked += OnClickSpeedButton;
        SkipButton.Clicked += OnClickSkipButton;
        HidePanel();
    }

    public void SetUIText()
    {
        replayText.Text = T("replay");
        homeText.Text = T("go_out");
        autoPlayInfoText.Text = T("auto_play_info");
        SetReplaySign("");
        ShowSpeed();
    }

    void ShowSpeed() => speedText.Text = T("battle_speed") + " ×" + mainController.speed.ToString(CultureInfo.InvariantCulture);

    void SetReplaySign(string text)
    {
        replaySignText.Text = text;
        // The sign's plate shows only with its text.
        replaySignText.Node.Parent!.SetActive(text.Length > 0);
    }

    public void ShowResult(string message, bool result)
    {
        titleText.Text = result ? T("you_win") : T("you_lose");
        titleText.Color = result ? new Color(255, 226, 122) : new Color(205, 215, 235);
        if ((result ? winPicture : losePicture) is { } p) resultImage.Sprite = p;
        resultPanel.SetActive(true);
        resultText.Text = message;
        ShowButtons();
    }

    public void ShowButtons()
    {
        HomeButton.Node.Position = homeAt;
        ReplayButton.Node.SetActive(true);
        HomeButton.Node.SetActive(true);
        SetFightControls(false);
        SetReplaySign("");
        isReplay = false;
    }

    /// <summary>A fight stopped by an error: only the way out.</summary>
    public void ShowHomeOnly()
    {
        // Alone, it takes the middle of the button row.
        HomeButton.Node.Position = new Vector2((homeAt.X + ReplayButton.Node.Position.X) / 2, homeAt.Y);
        HomeButton.Node.SetActive(true);
        SetFightControls(false);
    }

    public void HidePanel()
    {
        resultPanel.SetActive(false);
        ReplayButton.Node.SetActive(false);
        HomeButton.Node.SetActive(false);
        SetFightControls(true);
    }

    void SetFightControls(bool on)
    {
        SpeedButton.Node.SetActive(on);
        SkipButton.Node.SetActive(on);
        autoPlayInfoText.Node.SetActive(on);
    }

    public void ShowReplaySign()
    {
        if (isReplay) SetReplaySign("▶ " + T("replay"));
    }

    public void OnClickReplayButton()
    {
        StopCloud();
        mainController.replayBattle();
        isReplay = true;
        ShowReplaySign();
    }

    public void OnClickHomeButton()
    {
        StopCloud();
        mainController.GoHome();
    }

    public void OnClickSpeedButton()
    {
        mainController.NextSpeed();
        ShowSpeed();
    }

    public void OnClickSkipButton() => mainController.SkipToEnd();

    public bool HomeShowing => HomeButton.Node.ActiveInHierarchy;

    /// <summary>The keys of the fight's own buttons: F (the pad's X) changes the speed, S (the pad's Y) skips to the end.</summary>
    public const Engine.Input.Key SpeedKey = Engine.Input.Key.F, SkipKey = Engine.Input.Key.S;

    protected override void Update()
    {
        if (SpeedButton.Node.ActiveInHierarchy && (Input.WasPressed(SpeedKey) || Input.WasPressed(Engine.Input.Key.PadX))) SpeedButton.Click();
        if (SkipButton.Node.ActiveInHierarchy && (Input.WasPressed(SkipKey) || Input.WasPressed(Engine.Input.Key.PadY))) SkipButton.Click();
        if (!Input.BackPressed || Input.BackConsumed) return;
        if (!isReplay && !HomeShowing) return;
        Input.BackConsumed = true;
        StopCloud();
        mainController.GoHome();
    }

    static void StopCloud()
    {
        try { SoundManager.sm?.StopSFXByName("cloud"); }
        catch (InvalidOperationException) { }
    }
}
