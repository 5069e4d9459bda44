using System.Globalization;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Social;

/// <summary>
/// One slot of the arena ladder: rank, flag and name of a hero. Its background tells whether the
/// player may challenge it, and a tap on a challengeable slot (or the player's own) opens that
/// hero's profile beside the ladder.
/// </summary>
public sealed class BattleRank : Component
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public ArenaManager? arenaManager;
    public Image? bg;
    public Image? flagImage;
    public Label? rankText, nameText;
    public Button? rankButton;
    public int rankCount;
    public string flagCode = FlagBook.NoFlag;
    /// <summary>The flag pictures, shared by every slot of the ladder.</summary>
    public FlagBook? flags;
    public string playerName = "";
    public string playerId = "";
    public bool attackable;
    public Image? attackableImage;
    public Color nonAttackableColor = Color.Parse("#2B2533F0");
    public Color attackableColor = Color.Parse("#8A3A24F5");
    public Color myColor = Color.Parse("#3F6E2EF5");

    public List<Sprite> flagImages => flags?.flagImages ?? [];

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        bg ??= Node.Find("Bg")?.GetComponent<Image>();
        flagImage ??= Node.Find("FlagImage")?.GetComponent<Image>();
        rankText ??= Node.Find("RankText")?.GetComponent<Label>();
        nameText ??= Node.Find("NameText")?.GetComponent<Label>();
        attackableImage ??= Node.Find("AttackableImage")?.GetComponent<Image>();
        rankButton ??= Node.Find("RankButton")?.GetComponent<Button>();
        if (rankButton is not null) rankButton.Clicked += OnClickButton;
    }

    /// <summary>Takes the ladder's flag pictures (keyed by their upper-case names).</summary>
    public void SetFlagDic(FlagBook book) => flags = book;

    /// <summary>The picture of the country code, else the neutral "TIMAGE" picture.</summary>
    public Sprite? GetFlagImage(string code) => flags?.GetFlagImage(code);

    public int GetRank() => rankCount;

    public void Init()
    {
        rankCount = 0;
        flagCode = FlagBook.NoFlag;
        playerName = "";
        playerId = "";
    }

    public void InitSlot()
    {
        Init();
        ShowRankSlot();
    }

    public void SetData(ArenaManager controller, string pId, string pName, int pRank, string countryCode)
    {
        arenaManager = controller;
        playerName = pName ?? "";
        playerId = pId ?? "";
        rankCount = pRank;
        flagCode = countryCode ?? "";
        SetSlotColor();
        ShowRankSlot();
    }

    public void ShowRankSlot()
    {
        Node.SetActive(true);
        // A slot the ladder has not filled shows no flag at all.
        SetFlag(rankCount == 0 ? null : GetFlagImage(flagCode));
        if (rankText is not null)
            // Rank 0 is a slot not filled yet: it shows no number.
            rankText.Text = rankCount == 0 ? ""
                : rankCount <= GameData.OUTSIDER_LIMIT ? rankCount.ToString(Inv)
                : "<color=#000000FF>" + Language.GetData("outsider") + "</Color>";
        if (nameText is not null) nameText.Text = playerName;
    }

    /// <summary>An empty slot: no flag, no texts, no mark, no tap (a padded row stays blank).</summary>
    public void HideRankSlot()
    {
        SetFlag(null);
        if (rankText is not null) rankText.Text = "";
        if (nameText is not null) nameText.Text = "";
        ShowMark(false);
        if (rankButton is not null) rankButton.Interactable = false;
    }

    /// <summary>Colours the slot by the challenge window above the player's rank.</summary>
    public void SetSlotColor()
    {
        int myRank = MyHero.myHero?.GetRank() ?? 0;
        int window = ArenaManager.ChallengeWindow();
        if (myRank - window <= rankCount && rankCount < myRank)
        {
            SetBg(attackableColor);
            attackable = true;
            if (rankButton is not null) rankButton.Interactable = true;
            ShowMark(true);
        }
        else if (rankCount == myRank)
        {
            SetBg(myColor);
            ShowMark(false);
        }
        else
        {
            SetBg(nonAttackableColor);
            attackable = false;
            if (rankButton is not null) rankButton.Interactable = false;
            ShowMark(false);
        }
    }

    public void OnClickButton()
    {
        SoundManager.sm?.PlaySFX("chak");
        arenaManager?.CallOtherProfile(playerId);
    }

    void SetBg(Color c)
    {
        if (bg is not null) bg.Color = c;
    }

    void ShowMark(bool shown) => attackableImage?.Node.SetActive(shown);

    void SetFlag(Sprite? sprite)
    {
        if (flagImage is null) return;
        flagImage.Sprite = sprite;
        // Without flag art the slot shows no coloured block in its place.
        flagImage.Color = sprite is null ? Color.Transparent : Color.White;
    }
}
