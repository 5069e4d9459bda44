using System.Globalization;
using System.Text;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Platform;

namespace Vastrel.Game.Hero;

/// <summary>
/// The signed-in player for the whole run, reached as <see cref="myHero"/>: identity, money, fight
/// counts, the hero's combined stats, the bag and the worn records, premium boosts, friends, and the
/// navigation state that must survive scene changes. Replies that change the player write here;
/// the money and stat setters also hand the value to the status bar and make it redraw.
/// </summary>
/// <remarks>
/// Create it with <see cref="Create"/> in the first scene: the first instance moves to the
/// persistent scene and loads the locale; any later one destroys itself. Item records in the bag
/// are shared by reference with the inventory grid and the worn records.
/// </remarks>
public sealed class MyHero : Component
{
    public const int INVENTORY_SIZE = 30;
    public const int WEAR_SLOT_COUNT = 8;
    public const int PREMIUM_SLOT_COUNT = 5;
    public const int FRIEND_LIMIT = 20;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    static readonly Color SetOutlineColor = new(255, 0, 0);

    static readonly RunRef<MyHero> current = new();

    public IAdController? adManager;
    /// <summary>The one instance of this run; null until the first scene creates it.</summary>
    public static MyHero? myHero
    {
        get => current.Value;
        set => current.Value = value;
    }

    /// <summary>The owner of the bag, the worn records and the money.</summary>
    public PlayerBag Bag { get; } = new();
    public ICanvasController? canvasController;
    /// <summary>The equipment screen of the hub.</summary>
    public Component? playerInfo;
    public int heroType;
    public string heroId = "";
    public string heroName = "";
    public string socialName = "";
    public string heroEmail = "";
    public string countryCode = "";
    public Image? heroImage;
    /// <summary>Hero pictures by hero type - 1.</summary>
    public List<Sprite?> images = new();
    public int penny { get => Bag.Penny; set => Bag.SetMoney(penny: value); }
    public int gold { get => Bag.Gold; set => Bag.SetMoney(gold: value); }
    public int durability { get => Bag.Durability; set => Bag.SetMoney(durability: value); }
    public int attackPower;
    public int healthPower;
    public int winCount;
    public int loseCount;
    public int wantedCount;
    public string heroData = "";
    public string[] heroDataArray = [];
    public int setItemGrade;
    public int tier = 1;
    public int premiumCount;
    /// <summary>Timed boosts by premium item code - 1: code, end time ("yyyyMMddHHmmss", empty when off), remaining seconds.</summary>
    public string[][] premiumArray = NewPremiumArray();
    /// <summary>Friends: player id, player name, flag code; a free entry holds three empty texts.</summary>
    public string[][] friendsArray = NewFriendArray();
    public int friendsCount;
    /// <summary>The inventory grid of the hub.</summary>
    public Component? inventory;
    public Button? heroButton;
    public bool isLoaded;
    public string prevPlace = "";
    public int remainPresentCount;
    public int recordCheckDays;
    public string locale = "";
    public string version = "";
    public string notice = "";
    public string nextScene = "";
    /// <summary>Worn equipment by equipment type - 1; [0] where nothing is worn. A view of <see cref="Bag"/>.</summary>
    public int[][] wearItemArray
    {
        get => Bag.Worn;
        set => SetWornFrom(value);
    }
    public int myRank;
    public int bonusPenny;
    public int presentCount;
    public int ladderPoint;
    public string session = "";
    public string currentTime = "";
    public bool isReplay;
    /// <summary>Another player's profile on show.</summary>
    public Component? hero;
    public ISituationPanel? situationPanel;
    public BattleInfo battleInfo = new();
    /// <summary>The bag by slot number - 1; the same array object the inventory grid holds (a view of <see cref="Bag"/>).</summary>
    public int[][] inventoryArray
    {
        get => Bag.Records;
        set => Bag.ReplaceAll(value);
    }
    public string rewardRemainTime = "";

    bool duplicate;

    /// <summary>
    /// Puts the player state into <paramref name="scene"/> as its own root object and returns the
    /// instance in use: the new one, or the existing one when the run already has a player state.
    /// </summary>
    public static MyHero Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var created = scene.CreateRoot("MyHero").AddComponent<MyHero>();
        return myHero ?? created;
    }

    static string[][] NewPremiumArray()
    {
        var result = new string[PREMIUM_SLOT_COUNT][];
        for (int i = 0; i < result.Length; i++) result[i] = [(i + 1).ToString(Inv), ""];
        return result;
    }

    static string[][] NewFriendArray()
    {
        var result = new string[FRIEND_LIMIT][];
        for (int i = 0; i < result.Length; i++) result[i] = ["", "", ""];
        return result;
    }

    // ---- lifecycle ----------------------------------------------------------------------

    protected override void Awake()
    {
        if (myHero is { IsDestroyed: false } && myHero != this)
        {
            duplicate = true;
            Node.Destroy();
            return;
        }
        myHero = this;
        GameServer.Caller = () => new Caller(heroId, session);
        MakePersistent();
        countryCode = CountryClass.GetCountryCode();
        LoadLocale();
    }

    protected override void Start()
    {
        if (duplicate) return;
        MakePersistent();
        setItemGrade = 0;
        battleInfo.Init();
        adManager ??= Node.GetComponent<IAdController>();
        adManager?.SetOwner(this);
    }

    protected override bool WantsUpdate => false;

    protected override void OnDestroy()
    {
        if (myHero == this) myHero = null;
    }

    void MakePersistent()
    {
        if (Node.Host is { } host && Node.Scene != host.Scenes.Persistent) host.DontDestroyOnLoad(Node);
    }

    // A screen of an unloaded scene counts as gone, the way a destroyed scene object does.
    static T? Live<T>(T? target) where T : class =>
        target is Component { IsDestroyed: true } ? null : target;

    ISituationPanel? Bar => Live(situationPanel);

    // ---- identity and profile -----------------------------------------------------------

    public void SetId(string id) => heroId = id;
    public void SetEmail(string email) => heroEmail = email;
    public void SetSocialName(string name) => socialName = name;
    public string GetId() => heroId;
    public string GetName() => heroName;
    public int GetRank() => myRank;

    /// <summary>The session text, sent as "Session".</summary>
    public string GetLoginTime() => session;

    /// <summary>
    /// Applies a profile reply. It is read whole first: a missing key or a bad number throws
    /// <see cref="ReplyFormatException"/> and leaves the player state as it was.
    /// </summary>
    public void SetData(IReadOnlyDictionary<string, string> profileData)
    {
        ArgumentNullException.ThrowIfNull(profileData);
        Apply(ProfileReply.Read(new ReplyReader(profileData)));
    }

    /// <summary>Applies a profile that was read whole.</summary>
    public void Apply(ProfileReply p)
    {
        ArgumentNullException.ThrowIfNull(p);
        isLoaded = true;
        heroId = p.HeroId;
        heroName = p.HeroName;
        heroType = p.HeroType;
        myRank = p.Rank;
        winCount = p.WinCount;
        loseCount = p.LoseCount;
        wantedCount = p.WantedCount;
        ladderPoint = p.LadderPoint;
        attackPower = p.AttackPower;
        healthPower = p.HealthPower;
        tier = p.Tier;
        SetHeroData(p.HeroData);
        Bag.SetMoney(p.Penny, p.Gold, p.Durability);
        bonusPenny = p.BonusPenny;
        currentTime = p.CurrentTime;
        presentCount = p.PresentCount;
        session = p.Session;
        SetRewardRemainTime(p.RewardDate);
        premiumCount = p.Premiums.Length;
        foreach (var e in p.Premiums) StorePremium(e.Code, e.EndTime, e.RemainSeconds);
    }

    static int ParseInt(string text, string what) =>
        int.TryParse(text, NumberStyles.Integer, Inv, out var v)
            ? v
            : throw new FormatException($"\"{what}\" is not an integer: \"{text}\"");

    /// <summary>Stores the hero data text and takes attack power, health and the set grade from it.</summary>
    public void SetHeroData(string newHeroData)
    {
        ArgumentNullException.ThrowIfNull(newHeroData);
        var fields = newHeroData.Split('|');
        // Both numbers are read before anything is stored, so a bad text leaves the old stats whole.
        if (fields.Length < 2) throw new FormatException($"Hero data needs attack power and health: \"{newHeroData}\"");
        int attack = ParseInt(fields[0], "hero data attack power");
        int health = ParseInt(fields[1], "hero data health");
        heroData = newHeroData;
        heroDataArray = fields;
        attackPower = attack;
        healthPower = health;
        setItemGrade = SetGradeOf(fields);
        Bar?.ShowData();
    }

    static int SetGradeOf(string[] fields) =>
        fields.Length > 11 && int.TryParse(fields[11], NumberStyles.Integer, Inv, out var g) ? g : 0;

    /// <summary>The player's profile for the information box (rich text).</summary>
    public string GetMyProfileData()
    {
        heroDataArray = heroData.Split('|');
        return ProfileText.Build(heroName, winCount, loseCount, heroDataArray);
    }

    static string L(string key) => Language.GetData(key);

    /// <summary>Draws the hero's picture; a worn set (grade 1 to 4) gives it a red outline.</summary>
    public void ShowHero()
    {
        if (heroImage is null) return;
        if (heroType >= 1 && heroType <= images.Count) heroImage.Sprite = images[heroType - 1];
        heroImage.OutlineColor = setItemGrade is >= 1 and <= 4 ? SetOutlineColor : Color.Transparent;
    }

    /// <summary>Chooses and loads the locale (stored choice, else the device language).</summary>
    public void LoadLocale()
    {
        Language.LoadLocale();
        locale = Language.locale;
    }

    // ---- money and statistics -----------------------------------------------------------

    public void SetPenny(int value)
    {
        Bar?.SetPenny(value);
        // The status bar redraws on the bag's money event.
        Bag.SetMoney(penny: value);
    }

    public void SetGold(int value)
    {
        Bar?.SetGold(value);
        // The status bar redraws on the bag's money event.
        Bag.SetMoney(gold: value);
    }

    public void SetDurability(int value)
    {
        Bar?.SetDurability(value);
        // The status bar redraws on the bag's money event.
        Bag.SetMoney(durability: value);
    }

    public void SetAttackPower(int value)
    {
        attackPower = value;
        if (Bar is { } bar) { bar.SetAttackPower(value); bar.ShowData(); }
    }

    public void SetHealthPower(int value)
    {
        healthPower = value;
        if (Bar is { } bar) { bar.SetHealthPower(value); bar.ShowData(); }
    }

    public void SetWinCount(int value) => winCount = value;
    public void SetLoseCount(int value) => loseCount = value;
    public void SetRank(int value) => myRank = value;

    // ---- inventory ----------------------------------------------------------------------

    static int Field(int[]? record, int index) => ItemRecord.Field(record, index);

    public int[][] GetInventoryArray() => inventoryArray;

    /// <summary>Replaces the bag's records with those of <paramref name="array"/> (the bag's own array object stays).</summary>
    public void SetInventoryArray(int[][] array) => Bag.ReplaceAll(array ?? throw new ArgumentNullException(nameof(array)));

    /// <summary>Replaces the bag and rebuilds the worn records from it.</summary>
    public void SetInventoryData(int[][] array) => SetInventoryArray(array);

    /// <summary>Decodes an item string into bag slot <paramref name="slotNumber"/> (1-based); a number outside the bag is ignored.</summary>
    public void SetInventoryItem(int slotNumber, string slotData)
    {
        var record = Util.ConvertRawToIntArray(slotData);
        Bag.SetSlot(slotNumber, record);
    }

    public void InitInventoryArray()
    {
        var empty = new int[INVENTORY_SIZE][];
        for (int i = 0; i < empty.Length; i++) empty[i] = ItemRecord.Empty();
        Bag.ReplaceAll(empty);
    }

    /// <summary>The index (0-based) of the first empty bag slot, or -1 when the bag is full.</summary>
    public int GetBlankSlot()
    {
        for (int i = 0; i < inventoryArray.Length; i++)
            if (Field(inventoryArray[i], 0) == 0) return i;
        return -1;
    }

    public int GetBlankSlotCount()
    {
        int count = 0;
        foreach (var record in inventoryArray)
            if (Field(record, 0) == 0) count++;
        return count;
    }

    /// <summary>
    /// The index of the first slot that can take <paramref name="amount"/> of kind
    /// <paramref name="head"/> and <paramref name="type"/>: an empty slot, or a stack of the same
    /// kind and type that stays within its cap (1000 reinforcement potions, else 100); -1 if none.
    /// Equipment only ever gets an empty slot.
    /// </summary>
    public int GetSafeSlot(int head, int type, int amount)
    {
        int cap = head == GameData.ENCHANT_ITEM && type == 1 ? GameData.POTION_MAX_AMOUNT : GameData.MINERAL_MAX_AMOUNT;
        // Equipment never stacks: its field 2 is a grade, not an amount.
        bool stacks = head is GameData.MINERAL or GameData.ENCHANT_ITEM;
        for (int i = 0; i < inventoryArray.Length; i++)
        {
            var record = inventoryArray[i];
            int kind = Field(record, 0);
            if (kind == 0) return i;
            if (stacks && kind == head && Field(record, 1) == type && Field(record, 2) + amount <= cap) return i;
        }
        return -1;
    }

    /// <summary>The number of unworn equipment items of <paramref name="grade"/> in the bag.</summary>
    public int GetCountSameGradeItem(int grade)
    {
        int count = 0;
        foreach (var record in inventoryArray)
            if (Field(record, 0) == GameData.WEAPON && Field(record, 14) == 0 && Field(record, 2) == grade) count++;
        return count;
    }

    // ---- worn equipment -----------------------------------------------------------------

    public void InitWearItemArray()
    {
        for (int i = 0; i < Bag.Worn.Length; i++) Bag.Worn[i] = ItemRecord.Empty();
    }

    /// <summary>
    /// Rebuilds the worn records from a bag: each worn equipment record goes, by reference, to its
    /// type's place; a later one of the same type wins.
    /// </summary>
    public void SetWearData(int[][] dummyData)
    {
        if (ReferenceEquals(dummyData, Bag.Records)) Bag.RebuildWorn();
        else SetWornFrom(dummyData);
    }

    // Worn records taken from another array (a bag that is not the player's own yet): written into the view.
    void SetWornFrom(int[][]? source)
    {
        InitWearItemArray();
        if (source is null) return;
        if (source.Length == WEAR_SLOT_COUNT && !source.Any(ItemRecord.IsWorn))
        {
            for (int i = 0; i < WEAR_SLOT_COUNT; i++) Bag.Worn[i] = source[i] ?? ItemRecord.Empty();
            return;
        }
        foreach (var record in source)
        {
            if (!ItemRecord.IsWorn(record)) continue;
            int type = ItemRecord.TypeOf(record);
            if (type >= 1 && type <= WEAR_SLOT_COUNT) Bag.Worn[type - 1] = record;
        }
    }

    public int[][] GetWearData() => wearItemArray;

    /// <summary>Sets the worn record at index <paramref name="slotNumber"/> (0-based); an index outside the eight is ignored.</summary>
    public void SetWearDataByOne(int slotNumber, int[] dummyData)
    {
        if (slotNumber >= 0 && slotNumber < Bag.Worn.Length) Bag.Worn[slotNumber] = dummyData;
    }

    /// <summary>The worn record of equipment <paramref name="type"/> (1..8); [0] for a type outside them.</summary>
    public int[] GetWearItemArray(int type) => type >= 1 && type <= wearItemArray.Length ? wearItemArray[type - 1] : [0];

    public int GetSetItemGrade() => setItemGrade;

    // ---- premium boosts -----------------------------------------------------------------

    /// <summary>The end time of the boost at <paramref name="itemCode"/> (the code - 1); empty when it is not active.</summary>
    public string GetPremiumItemRemainTime(int itemCode) =>
        itemCode >= 0 && itemCode < premiumArray.Length && premiumArray[itemCode] is { Length: > 1 } entry ? entry[1] : "";

    public bool HasPremiumItem(int itemCode) => GetPremiumItemRemainTime(itemCode).Length > 0;

    /// <summary>Stores a bought boost of code <paramref name="itemCode"/> (1..5); the durability boost also refreshes the status bar.</summary>
    public void AddPremiumItem(int itemCode, string endTime, string remainSecond)
    {
        if (!StorePremium(itemCode, endTime, remainSecond)) return;
        if (itemCode == GameData.DURABILITY_MAX_ITEM) Live(canvasController)?.UpdateSituationPanel();
    }

    // Codes outside 1..5 have no place in the array and are dropped; an empty end time means "not active".
    bool StorePremium(int code, string endTime, string remainSecond)
    {
        if (code < 1 || code > premiumArray.Length) return false;
        var end = string.IsNullOrEmpty(endTime) ? "" : Util.GetDurationTime(endTime, remainSecond);
        premiumArray[code - 1] = [code.ToString(Inv), end, remainSecond ?? ""];
        return true;
    }

    // ---- friends ------------------------------------------------------------------------

    public void InitFriendArray() => friendsArray = NewFriendArray();

    /// <summary>True when some entry's player id is <paramref name="id"/>; a free entry has the empty id.</summary>
    public bool CheckMyFriend(string id)
    {
        foreach (var entry in friendsArray)
            if (entry is { Length: > 0 } && entry[0] == id) return true;
        return false;
    }

    /// <summary>
    /// Fills the friends from a friends list ("id^name^flag|…|", ending with '|'), after clearing
    /// them. At most <see cref="FRIEND_LIMIT"/> entries are kept; missing fields are empty.
    /// Returns the number of entries stored.
    /// </summary>
    public int SetFriendsList(string fList) => SetFriends(FriendList.Parse(fList, FRIEND_LIMIT));

    /// <summary>Replaces the friends with <paramref name="friends"/> (at most <see cref="FRIEND_LIMIT"/>); returns how many were stored.</summary>
    public int SetFriends(IReadOnlyList<FriendEntry> friends)
    {
        InitFriendArray();
        int count = Math.Min(friends.Count, FRIEND_LIMIT);
        for (int i = 0; i < count; i++) friendsArray[i] = [friends[i].Id, friends[i].Name, friends[i].FlagCode];
        return count;
    }

    // ---- rewards and ads ----------------------------------------------------------------

    public string GetRewardRemainTime() => rewardRemainTime;

    /// <summary>"0" means a reward can be watched now and is kept as the empty text.</summary>
    public void SetRewardRemainTime(string time) => rewardRemainTime = time == "0" ? "" : time ?? "";

    /// <summary>A video was watched: the hub's reward request runs on this object.</summary>
    public void GetReward(string amount)
    {
        if (Live(canvasController) is not { } hub || !IsActiveAndEnabled) return;
        StartCoroutine(hub.RequestRewardGift());
    }

    public void FailReward() { }

    public void ShowBannerAd() => Live(adManager)?.ShowBannerAd();

    public void ShowRewardAd() => Live(adManager)?.ShowRewardAd();

    // ---- scene wiring -------------------------------------------------------------------

    /// <summary>The hub hands over its screens each time the main scene loads.</summary>
    public void ConnectComponent(ICanvasController? cc, Component? pi, Component? iv, ISituationPanel? sp)
    {
        canvasController = cc;
        playerInfo = pi;
        inventory = iv;
        Bag.MoneyChanged -= RedrawBar;
        situationPanel = sp;
        if (sp is not null) Bag.MoneyChanged += RedrawBar;
    }

    // The bar of an unloaded scene is skipped; the one connected now redraws.
    void RedrawBar() => Bar?.ShowData();

    /// <summary>Makes the status bar redraw.</summary>
    public void InitPanel() => Bar?.ShowData();

    public void SetHero(Component? data) => hero = data;
}
