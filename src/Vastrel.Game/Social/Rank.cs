using System.Globalization;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Social;

/// <summary>
/// One slot of the total ranking: rank, flag and name of a hero. A tap shows that hero's profile
/// beside the list; no slot is an attack target.
/// </summary>
public sealed class Rank : Component
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public RankingManager? rankingManager;
    public Image? bg, flagImage;
    public Label? rankText, nameText;
    public Button? rankButton;
    public int rankCount;
    public string flagCode = FlagBook.NoFlag;
    /// <summary>The flag pictures, shared by every slot of the list.</summary>
    public FlagBook? flags;
    public string playerName = "";
    public string playerId = "";
    /// <summary>The page the slot was filled on.</summary>
    public int page;
    public Color normalColor = Color.Parse("#2B2533F0");
    public Color findedColor = Color.Parse("#8A6A24F5");
    public Color myColor = Color.Parse("#3F6E2EF5");

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        bg ??= SocialScreen.Get<Image>(Node, "Bg");
        flagImage ??= SocialScreen.Get<Image>(Node, "FlagImage");
        rankText ??= SocialScreen.Get<Label>(Node, "RankText");
        nameText ??= SocialScreen.Get<Label>(Node, "NameText");
        rankButton ??= SocialScreen.Get<Button>(Node, "RankButton");
        if (rankButton is not null) rankButton.Clicked += OnClickButton;
        InitSlot();
    }

    public void SetFlagDic(FlagBook book) => flags = book;

    /// <summary>The picture of the country code, else the neutral "TIMAGE" picture.</summary>
    public Sprite? GetFlagImage(string code) => flags?.GetFlagImage(code);

    public int GetRank() => rankCount;
    public int GetPage() => page;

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

    public void SetData(RankingManager controller, string pId, string pName, int pRank, string countryCode, int pPage)
    {
        rankingManager = controller;
        playerId = pId ?? "";
        playerName = pName ?? "";
        rankCount = pRank;
        flagCode = countryCode ?? "";
        page = pPage;
        SetBg(normalColor);
    }

    /// <summary>The search's find for 1, the player's own slot otherwise.</summary>
    public void ChangeColorSlot(int type) => SetBg(type == 1 ? findedColor : myColor);

    public void ShowRankSlot()
    {
        SetFlag(GetFlagImage(flagCode));
        if (rankText is not null)
            // Rank 0 is a slot not filled yet: it shows no number.
            rankText.Text = rankCount == 0 ? ""
                : rankCount <= GameData.OUTSIDER_LIMIT ? rankCount.ToString(Inv)
                : "<color=#000000FF>" + SocialScreen.T("outsider") + "</Color>";
        if (nameText is not null) nameText.Text = playerName;
        if (rankButton is not null) rankButton.Interactable = playerId.Length > 0;
    }

    /// <summary>An empty slot: neutral flag, no texts, no tap.</summary>
    public void HideRankSlot()
    {
        SetFlag(GetFlagImage(FlagBook.NoFlag));
        if (rankText is not null) rankText.Text = "";
        if (nameText is not null) nameText.Text = "";
        if (rankButton is not null) rankButton.Interactable = false;
    }

    public void OnClickButton()
    {
        SoundManager.sm?.PlaySFX("chak");
        rankingManager?.CallOtherProfile(playerId);
    }

    void SetBg(Color c)
    {
        if (bg is not null) bg.Color = c;
    }

    void SetFlag(Sprite? sprite)
    {
        if (flagImage is null) return;
        flagImage.Sprite = sprite;
        flagImage.Color = sprite is null ? Color.Transparent : Color.White;
    }
}
