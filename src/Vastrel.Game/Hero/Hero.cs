using System.Globalization;
using System.Text;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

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
    const string Rule = "<color=#666666ff>------------------</color>\n";

    // Hero data field of each percentage line, in display order.
    static readonly (string key, int field)[] PercentLines =
    [
        ("attack_power", 2), ("damage_absorption", 4), ("health", 5), ("accuracy", 6),
        ("defence_success_rate", 7), ("critical_hit", 8), ("shock_absorption", 9), ("continuous_attack", 10),
    ];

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

    /// <summary>Applies another player's profile reply and shows it on the equipment screen.</summary>
    public void SetData(IReadOnlyDictionary<string, string> profileData)
    {
        ArgumentNullException.ThrowIfNull(profileData);
        string Text(string key) => profileData.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"The profile has no \"{key}\"");
        int Number(string key) => int.TryParse(Text(key), NumberStyles.Integer, Inv, out var n)
            ? n
            : throw new FormatException($"\"{key}\" is not an integer: \"{Text(key)}\"");

        heroId = Text("heroID");
        heroName = Text("heroName");
        heroType = Number("heroType");
        winCount = Number("winCount");
        loseCount = Number("loseCount");
        wantedCount = Number("wantedCount");
        durability = Number("durability");
        ladderPoint = Number("ladderPoint");
        SetHeroData(Text("heroData"));
        var wear = new int[MyHero.WEAR_SLOT_COUNT][];
        for (int i = 0; i < wear.Length; i++) wear[i] = Util.ConvertRawToIntArray(Text("wearSlot" + (i + 1).ToString(Inv)));
        wearItemArray = wear;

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
    public string GetPlayerInfoData()
    {
        var f = heroData.Split('|');
        string Field(int i) => i < f.Length ? f[i] : "";
        const string V = GameData.VALUE_COLOR;
        static string L(string key) => Language.GetData(key);

        var sb = new StringBuilder();
        sb.Append("<color=white>").Append(heroName).Append("</color>\n").Append('\n');
        sb.Append(L("sign_win")).Append(" <color=").Append(V).Append('>').Append(Util.ConvertIntToCommaString(winCount))
          .Append("</color> ").Append(L("sign_lose")).Append(" <color=").Append(V).Append('>')
          .Append(Util.ConvertIntToCommaString(loseCount)).Append("</color>\n");
        sb.Append(Rule);
        sb.Append(L("attack_power")).Append(" <color=").Append(V).Append('>').Append(Field(0)).Append("</color>\n");
        var health = int.TryParse(Field(1), NumberStyles.Integer, Inv, out var h) ? Util.ConvertIntToCommaString(h) : Field(1);
        sb.Append(L("health")).Append(" <color=").Append(V).Append('>').Append(health).Append("</color>\n");
        sb.Append(Rule);
        foreach (var (key, field) in PercentLines)
            sb.Append(L(key)).Append(" <color=").Append(V).Append('>').Append(Field(field)).Append("%(+)</color>\n");
        int e = int.TryParse(Field(11), NumberStyles.Integer, Inv, out var grade) ? grade : 0;
        if (e >= 1 && e <= 4)
        {
            sb.Append("<color=").Append(GameData.WEAPON_COLOR[e]).Append("><").Append(GameData.WEAPON_PREFIX[e]).Append(' ')
              .Append(L("set_item_bonus")).Append(">\n")
              .Append(L("all_property")).Append(' ').Append(e.ToString(Inv)).Append("% (+)\n")
              .Append(L("continuous_attack")).Append(' ').Append((e * 0.5f).ToString(Inv)).Append("% (+)</color>\n");
        }
        return sb.ToString();
    }

    /// <summary>The portrait of the hero type, outlined in the set's colour while a set is worn.</summary>
    public void ShowHeroImage()
    {
        ShowPortrait(heroType);
        if (heroImage is not null)
            heroImage.OutlineColor = setItemGrade is >= 1 and <= 4 ? GameData.WEAPON_COLOR_CODE[setItemGrade] : Color.Transparent;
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
