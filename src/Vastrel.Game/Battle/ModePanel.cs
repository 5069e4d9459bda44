using System.Globalization;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Battle;

/// <summary>
/// One play mode on the play-mode screen: the mode's title and description and the player's hero
/// for it. No mode can be started from here yet, so the start button is shown inert.
/// </summary>
public sealed class ModePanel : Component
{
    public const string Title = "노말모드";
    public const string Description = "강화실패시 레벨 하락. 장비가 소멸되지 않음. 초보자 추천";
    public const string NoHero = "영웅을 만들어주세요";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    static readonly Color NoHeroTint = new(255, 255, 255, 70);

    public Label? titleText, descText, heroNameText, startButtonText;
    public Button? startButton;
    public int currentMode;
    public Image? heroImage, bg;
    /// <summary>Hero pictures by hero type - 1; null where the picture does not exist.</summary>
    public List<Sprite?> heroImages = new();

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        bg ??= Node.GetComponent<Image>();
        titleText ??= Node.Find("TitleText")?.GetComponent<Label>();
        descText ??= Node.Find("DescText")?.GetComponent<Label>();
        heroNameText ??= Node.Find("HeroNameText")?.GetComponent<Label>();
        heroImage ??= Node.Find("HeroImage")?.GetComponent<Image>();
        startButton ??= Node.Find("StartButton")?.GetComponent<Button>();
        startButtonText ??= startButton?.Node.Find("Text")?.GetComponent<Label>();
        if (heroImages.Count == 0 && Node.Host is { } host)
            for (int t = 0; t < 4; t++) heroImages.Add(host.Assets.GetSprite(Hero.Hero.PortraitAtlas + ":portrait" + t.ToString(Inv)));
        SetUI();
        if (startButton is not null) startButton.Clicked += OnClickStartButton;
    }

    /// <summary>The fixed texts; every panel shows the same ones.</summary>
    public void SetUI()
    {
        if (titleText is not null) titleText.Text = Title;
        if (descText is not null) descText.Text = Description;
        if (startButtonText is not null) startButtonText.Text = Language.GetData("battle_button");
    }

    /// <summary>The hero picture of <paramref name="heroType"/> (1..4) and its name; any other type is "no hero".</summary>
    public void SetHero(int heroType, string heroName)
    {
        if (heroType < 1 || heroType > 4)
        {
            InitHero();
            return;
        }
        ShowPicture(heroType - 1);
        if (heroNameText is not null) heroNameText.Text = heroName ?? "";
    }

    public void InitHero()
    {
        ShowPicture(0);
        // Only a stand-in picture: it shows faded.
        if (heroImage?.Sprite is not null) heroImage.Color = NoHeroTint;
        if (heroNameText is not null) heroNameText.Text = NoHero;
    }

    /// <summary>The hero picture index on show (hero type - 1).</summary>
    public int shownPicture { get; private set; }

    void ShowPicture(int index)
    {
        shownPicture = index;
        if (heroImage is null) return;
        var sprite = index < heroImages.Count ? heroImages[index] : null;
        if (sprite is not null)
        {
            heroImage.Sprite = sprite;
            heroImage.Color = Color.White;
        }
    }

    /// <summary>Starting a mode is not offered yet.</summary>
    public void OnClickStartButton() { }
}
