using System.Globalization;
using System.Text;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;

namespace Vastrel.Game.Hero;

/// <summary>
/// The hero on show on the equipment screen: identity, fight counts, hero data and worn records
/// of another player's profile (or the player's own basic data), and the portrait it drives.
/// </summary>
/// <remarks>
/// The arena ladder, the total ranking and the friends list hand another player's profile reply
/// to <see cref="SetData"/>, which fills the equipment screen in read-only mode.
/// </remarks>
public sealed class Hero : Component
{
    /// <summary>Portrait pictures: entry "portraitN" of this atlas is hero type N + 1.</summary>
    public const string PortraitAtlas = "Atlases/heroes";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    public PlayerInfoManager? playerInfo;
    public int heroType = 1;
    public string heroId = "";
    public string heroName = "";
    public Image? heroImage;
    /// <summary>Portraits by hero type - 1; null where the picture does not exist.</summary>
    public List<Sprite?> images = new();
    public int attackPower;
    public int healthPoint;
    public string heroData = "";
    public int durability;
    public int stemina;
    public int winCount;
    public int loseCount;
    public int wantedCount;
    public int hasDefenceUpItem;
    public int hasMoneyUpItem;
    public bool isArrested;
    public string homeURL = "";
    public int setItemGrade;
    public int ladderPoint;
    /// <summary>Worn records of the hero on show by type - 1; [0] where nothing is worn.</summary>
    public int[][] wearItemArray = EmptyWear();

    Color plainColor = Color.White;

    static int[][] EmptyWear()
    {
        var wear = new int[MyHero.WEAR_SLOT_COUNT][];
        for (int i = 0; i < wear.Length; i++) wear[i] = [0];
        return wear;
    }

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        heroImage ??= Node.GetComponent<Image>();
        if (heroImage is not null) plainColor = heroImage.Color;
        if (images.Count == 0 && Node.Host is { } host)
            for (int t = 0; t < 4; t++) images.Add(host.Assets.GetSprite(PortraitAtlas + ":portrait" + t.ToString(Inv)));
    }

    public string GetId() => heroId;
    public string GetName() => heroName;

    /// <summary>Applies another player's profile reply and shows it on the equipment screen; it is read whole first.</summary>
    public void SetData(IReadOnlyDictionary<string, string> profileData)
    {
        ArgumentNullException.ThrowIfNull(profileData);
        SetData(OtherProfile.Read(new ReplyReader(profileData)));
    }

    /// <summary>Shows another player's profile that was read whole.</summary>
    public void SetData(OtherProfile p)
    {
        ArgumentNullException.ThrowIfNull(p);
        heroId = p.HeroId;
        heroName = p.HeroName;
        heroType = p.HeroType;
        winCount = p.WinCount;
        loseCount = p.LoseCount;
        wantedCount = p.WantedCount;
        durability = p.Durability;
        ladderPoint = p.LadderPoint;
        SetHeroData(p.HeroData);
        wearItemArray = p.Wear;

        if (playerInfo is not null)
        {
            playerInfo.SetWearData(wearItemArray);
            playerInfo.ShowInfoData(GetPlayerInfoData());
            playerInfo.SetOwnerId(heroId);
        }
        ShowHeroImage();
    }

    public void SetBasicData(string id, string name, int type, int setGrade)
    {
        heroId = id;
        heroName = name;
        heroType = type;
        setItemGrade = setGrade;
    }

    /// <summary>Keeps the hero data text; its field 11 is the set grade (0 when missing).</summary>
    public void SetHeroData(string data)
    {
        heroData = data ?? "";
        var f = heroData.Split('|');
        setItemGrade = f.Length > 11 && int.TryParse(f[11], NumberStyles.Integer, Inv, out var g) ? g : 0;
    }

    public void InitWearData() => wearItemArray = EmptyWear();

    /// <summary>The profile text of the hero on show for the information box.</summary>
    public string GetPlayerInfoData() => ProfileText.Build(heroName, winCount, loseCount, heroData.Split('|'));

    /// <summary>The portrait of the hero type, outlined in the set's colour while a set is worn.</summary>
    public void ShowHeroImage()
    {
        ShowPortrait(heroType);
        if (heroImage is not null)
            heroImage.OutlineColor = setItemGrade is >= 1 and <= 4 ? GameData.GradeColorCode(setItemGrade + 1) : Color.Transparent;
    }

    /// <summary>The first portrait without outline.</summary>
    public void InitImage()
    {
        ShowPortrait(1);
        if (heroImage is not null) heroImage.OutlineColor = Color.Transparent;
    }

    void ShowPortrait(int type)
    {
        if (heroImage is null) return;
        var sprite = type >= 1 && type <= images.Count ? images[type - 1] : null;
        // Without the portrait art the panel's own picture stays in place.
        if (sprite is not null)
        {
            heroImage.Sprite = sprite;
            heroImage.Color = Color.White;
        }
        else heroImage.Color = plainColor;
    }
}
