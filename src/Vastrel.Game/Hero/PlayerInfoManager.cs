using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Net;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Hero;

/// <summary>
/// The equipment and hero-profile screen: the portrait, the eight equipment cells and the action
/// buttons. For the player it wears and takes off items, opens boxes and previews how the
/// numbers would change; for another player (<see cref="ownerId"/> is not the player's id) it is a
/// read-only profile with add-friend, friendly-battle and, in the arena, attack buttons.
/// </summary>
/// <remarks>
/// The hub drives it by message name as well as by call: "SetWearData" (eight records),
/// "SetOwnerId" (an id), "ShowHero", "InitButton", "Init" and "ShowInfoData" (a text). Taps on its
/// cells, and on bag cells while it owns the bag, arrive as "OnClickItem".
/// </remarks>
public sealed class PlayerInfoManager : Component
{
    public const string LayoutName = "Layouts/PlayerInfo";
    public const string PanelName = "PlayerInfoPanel";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public ICanvasController? canvasController;
    public Node? owner;
    public Hero? hero;
    public string ownerId = "";
    public Button? wearButton, takeOffButton, openButton, useButton, heroButton, battleButton, addFriendButton, friendlyGameButton;
    /// <summary>The equipment cells; cell i holds equipment type i + 1.</summary>
    public List<Node> slots = new();
    public int selectedSlotNumber;
    public ItemManager? selectedItem;
    public bool isSetItem;
    /// <summary>The bag; when not set, the grid the player state knows, or the one in the scene.</summary>
    public InventoryUI? inventory;
    public Label? titleText, wearButtonText, takeOffButtonText, openButtonText, useButtonText, battleButtonText, addFriendText, friendlyGameText;
    /// <summary>Worn records by type - 1; [0] where nothing is worn.</summary>
    public int[][] wearItemArray = EmptyWear();

    readonly List<ItemManager> cells = new();
    // True while a wear or open request runs; the back key waits for it.
    bool busy;

    /// <summary>Builds the screen from its layout under <paramref name="parent"/> (a canvas-sized node of a loaded scene).</summary>
    public static PlayerInfoManager Create(Node parent, ICanvasController hub)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var resources = parent.Host?.Resources ?? GameContext.Resources;
        var node = new LayoutLoader(parent.Host?.Assets, Language.GetData).Load(resources.LoadText(LayoutName), parent);
        node.Name = PanelName;
        ArtFallback.Apply(node);
        var screen = node.AddComponent<PlayerInfoManager>();
        screen.canvasController = hub;
        screen.SetButtonsPosX();
        return screen;
    }

    static int[][] EmptyWear()
    {
        var wear = new int[MyHero.WEAR_SLOT_COUNT][];
        for (int i = 0; i < wear.Length; i++) wear[i] = [0];
        return wear;
    }

    static MyHero? Player => MyHero.myHero is { IsDestroyed: false } h ? h : null;

    ICanvasController? Hub => canvasController is Component { IsDestroyed: true } ? null : canvasController;

    InventoryUI? Bag =>
        inventory is { IsDestroyed: false } ? inventory
        : Player?.inventory as InventoryUI is { IsDestroyed: false } known ? known
        : Node.Scene?.FindComponent<InventoryUI>();

    string MyId => Hub?.myId ?? Player?.heroId ?? "";

    static string L(string key) => Language.GetData(key);

    // ---- set-up -------------------------------------------------------------------------

    protected override void Awake()
    {
        Button? B(string name) => Node.Find(name)?.GetComponent<Button>();
        static Label? Caption(Button? b) => b?.Node.Find("Text")?.GetComponent<Label>();

        wearButton ??= B("WearButton");
        takeOffButton ??= B("TakeOffButton");
        openButton ??= B("OpenButton");
        useButton ??= B("UseButton");
        heroButton ??= B("HeroButton");
        battleButton ??= B("BattleButton");
        addFriendButton ??= B("AddFriendButton");
        friendlyGameButton ??= B("FriendlyGameButton");
        titleText ??= Node.Find("TitleText")?.GetComponent<Label>();
        wearButtonText ??= Caption(wearButton);
        takeOffButtonText ??= Caption(takeOffButton);
        openButtonText ??= Caption(openButton);
        useButtonText ??= Caption(useButton);
        battleButtonText ??= Caption(battleButton);
        addFriendText ??= Caption(addFriendButton);
        friendlyGameText ??= Caption(friendlyGameButton);
        hero ??= Node.Find("HeroImage") is { } portrait ? portrait.GetComponent<Hero>() ?? portrait.AddComponent<Hero>() : null;
        if (hero is not null) hero.playerInfo = this;

        if (slots.Count == 0)
            for (int t = 1; t <= MyHero.WEAR_SLOT_COUNT; t++)
            {
                var anchor = Node.Find("Cell" + t.ToString(Inv)) ?? Node;
                var cell = ItemManager.Create(anchor, Vector2.Zero, "Slot" + t.ToString(Inv));
                slots.Add(cell.Node);
                cells.Add(cell);
            }

        SetUIText();
        InitButton();
        Bind(wearButton, OnClickWearItem);
        Bind(takeOffButton, OnClickTakeOffItem);
        Bind(openButton, OnClickOpenBox);
        Bind(useButton, OnClickUseItem);
        Bind(heroButton, OnClickHeroButton);
        Bind(battleButton, OnClickBattleButton);
        Bind(addFriendButton, OnClickAddFriendButton);
        Bind(friendlyGameButton, OnClickFriendlyGameButton);
        isSetItem = false;

        Handle("SetWearData", a => { if (a is int[][] wear) SetWearData(wear); });
        Handle("SetOwnerId", a => SetOwnerId(a as string ?? ""));
        Handle("ShowHero", ShowHero);
        Handle("InitButton", InitButton);
        Handle("Init", Init);
        Handle("ShowInfoData", a => ShowInfoData(a as string ?? ""));
        Handle(ItemManager.ClickMessage, a => { if (a is ItemManager item) OnClickItem(item); });
    }

    static void Bind(Button? button, Action handler)
    {
        if (button is not null) button.Clicked += handler;
    }

    public void SetUIText()
    {
        static void Set(Label? label, string key)
        {
            if (label is not null) label.Text = L(key);
        }
        Set(titleText, "player_info_title");
        Set(wearButtonText, "wear_button");
        Set(takeOffButtonText, "takeoff_button");
        Set(openButtonText, "open_button");
        Set(useButtonText, "use_button");
        Set(battleButtonText, "battle_button");
        Set(addFriendText, "add_friend");
        Set(friendlyGameText, "friendly_game");
    }

    // The hub reads its button column when its scene starts, which may come after this screen's
    // start: the buttons are lined up again whenever the screen is shown.
    protected override void Start() => SetButtonsPosX();

    protected override void OnEnable() => SetButtonsPosX();

    /// <summary>Puts the action buttons' left edges on the hub's button column, keeping their heights.</summary>
    public void SetButtonsPosX()
    {
        float x = Hub?.buttonPosX ?? 0f;
        if (x <= 0f) return;
        float localX = Node.CanvasToLocal(new Vector2(x, 0f)).X;
        foreach (var b in new[] { wearButton, takeOffButton, openButton, useButton, battleButton })
            if (b is not null) b.Node.Position = new Vector2(localX, b.Node.Position.Y);
    }

    protected override void Update()
    {
        // Marked as handled so the hub does not go back a second time in the same frame.
        if (!Input.BackPressed || Input.BackConsumed || busy) return;
        Input.BackConsumed = true;
        Hub?.BackToPlace();
    }

    // ---- cells --------------------------------------------------------------------------

    public void SetWearData(int[][] wearArray)
    {
        wearItemArray = wearArray ?? EmptyWear();
        ShowSlot();
    }

    /// <summary>Builds the worn records from a bag array (worn equipment by type) and shows them.</summary>
    public void SetData(int[][] dummyData)
    {
        var wear = EmptyWear();
        foreach (var r in dummyData ?? [])
            if (r is { Length: > 14 } && r[0] == GameData.WEAPON && r[14] == 1 && r[1] is >= 1 and <= MyHero.WEAR_SLOT_COUNT)
                wear[r[1] - 1] = r;
        SetWearData(wear);
    }

    static bool Filled(int[]? r) => r is { Length: > 0 } && r[0] != 0;

    public void ShowSlot()
    {
        Hub?.InitChoiceSign();
        isSetItem = CheckSetItem();
        for (int i = 0; i < cells.Count; i++)
        {
            var record = i < wearItemArray.Length ? wearItemArray[i] : null;
            if (Filled(record))
            {
                slots[i].SetActive(true);
                cells[i].SetData(record, i + 1, Hub, Node, isSetItem);
                cells[i].ShowSlot();
            }
            else cells[i].SetShadow(i);
        }
        heroButton?.Node.SetActive(true);
    }

    /// <summary>All eight types worn, every one of the type-1 item's grade, and that grade elite to heroic.</summary>
    public bool CheckSetItem()
    {
        if (GetAmountWearItem() < MyHero.WEAR_SLOT_COUNT || wearItemArray.Length < MyHero.WEAR_SLOT_COUNT) return false;
        int Grade(int[] r) => r.Length > 2 ? r[2] : 0;
        int grade = Grade(wearItemArray[0]);
        if (grade < 2 || grade > 5) return false;
        for (int i = 0; i < MyHero.WEAR_SLOT_COUNT; i++)
            if (wearItemArray[i][0] != GameData.WEAPON || Grade(wearItemArray[i]) != grade) return false;
        return true;
    }

    public int GetAmountWearItem() => wearItemArray.Count(Filled);

    public void Init()
    {
        wearItemArray = EmptyWear();
        ShowSlot();
        InitButton();
        Hub?.InitItemInformation();
        Hub?.InitChoiceSign();
        hero?.InitImage();
    }

    // ---- hero and buttons ---------------------------------------------------------------

    static void Show(Button? b, bool shown) => b?.Node.SetActive(shown);

    /// <summary>Hides the seven action buttons (the portrait stays).</summary>
    public void InitButton()
    {
        Show(wearButton, false);
        Show(takeOffButton, false);
        Show(openButton, false);
        Show(useButton, false);
        Show(battleButton, false);
        Show(addFriendButton, false);
        Show(friendlyGameButton, false);
    }

    /// <summary>Stores whose profile is on show and picks the friend button for it.</summary>
    public void SetOwnerId(string id)
    {
        ownerId = id ?? "";
        if (ownerId == MyId)
        {
            Show(addFriendButton, false);
            Show(friendlyGameButton, false);
        }
        else
        {
            bool friend = Player?.CheckMyFriend(ownerId) ?? false;
            Show(friendlyGameButton, friend);
            Show(addFriendButton, !friend);
        }
    }

    /// <summary>The player's own profile text and portrait.</summary>
    public void ShowHero()
    {
        var me = Player;
        if (me is not null)
        {
            Hub?.SetItemInformation(me.GetMyProfileData(), 0);
            hero?.SetBasicData(me.heroId, me.heroName, me.heroType, me.setItemGrade);
        }
        hero?.ShowHeroImage();
        Show(battleButton, false);
        Show(addFriendButton, false);
        Show(friendlyGameButton, false);
    }

    /// <summary>A profile text into the information box; the attack button for another hero in the arena.</summary>
    public void ShowInfoData(string data)
    {
        Hub?.SetItemInformation(data, 0);
        bool other = hero is not null && hero.GetId() != (Player?.heroId ?? "");
        Show(battleButton, (Hub?.IsArena() ?? false) && other);
    }

    // ---- taps ---------------------------------------------------------------------------

    /// <summary>An equipment cell or, while this screen owns the bag's taps, a bag cell was tapped.</summary>
    public void OnClickItem(ItemManager item)
    {
        SoundManager.sm?.PlaySFX("chak");
        selectedItem = item;
        Hub?.SetItemInformation(item.GetOptionScript(), 0);
        Hub?.SetChoiceSign(item);
        if (ownerId != MyId || !(Hub?.IsPlayerInfo() ?? false)) return;

        if (item.owner == Node)
        {
            Show(wearButton, false);
            Show(takeOffButton, true);
            // A box tapped before must not stay openable with an equipment cell selected.
            Show(openButton, false);
            return;
        }
        if (item.itemType == GameData.WEAPON)
        {
            Show(wearButton, !item.isWear);
            Show(takeOffButton, item.isWear);
            if (!item.isWear) ShowOptionsAfterWearing(item);
            Show(openButton, false);
            return;
        }
        Show(wearButton, false);
        Show(takeOffButton, false);
        Show(openButton, item.itemType == GameData.ENCHANT_ITEM && item.type is >= 3 and <= 6);
        Show(useButton, false);
    }

    /// <summary>Appends to the information box how wearing <paramref name="item"/> would change the numbers.</summary>
    public void ShowOptionsAfterWearing(ItemManager item)
    {
        var worn = Bag?.GetWearItem(item.type);
        if (worn is null) return;
        var sb = new StringBuilder("<color=#00FF00FF>--").Append(L("after_changing")).Append("--</color>\n");

        bool attacking = item.type == 1;
        int before = worn.level * (attacking ? worn.attackPower : worn.defencePower);
        int after = item.level * (attacking ? item.attackPower : item.defencePower);
        if (before != after) sb.Append(L(attacking ? "attack_power" : "defence_power")).Append(GetSumSign(before, after)).Append("</color>\n");

        void Option(string key, int a, int b)
        {
            if (a != b) sb.Append(L(key)).Append(GetSumSign(a, b)).Append("%</color>\n");
        }
        Option("attack_power", worn.attackPowerUp, item.attackPowerUp);
        Option("defence_success_rate", worn.guardUp, item.guardUp);
        Option("damage_absorption", worn.damageDown, item.damageDown);
        Option("health", worn.hpUp, item.hpUp);
        Option("accuracy", worn.accuracyUp, item.accuracyUp);
        Option("critical_hit", worn.criticalUp, item.criticalUp);
        Option("shock_absorption", worn.absorbUp, item.absorbUp);

        int wornCombo = worn.GetData()[13], itemCombo = item.GetData()[13];
        if (wornCombo != itemCombo)
            sb.Append(L("continuous_attack")).Append(GetSumSignF(wornCombo / 10f, itemCombo / 10f)).Append("%</color>\n");

        Hub?.AddItemInformation(sb.ToString(), 0);
    }

    /// <summary>" " and an opened colour tag with the signed difference from <paramref name="a"/> (now) to <paramref name="b"/> (after).</summary>
    public static string GetSumSign(int a, int b) =>
        " " + (b < a ? "<color=#FF0000FF>- " + (a - b).ToString(Inv)
             : a < b ? "<color=#00FF00FF>+ " + (b - a).ToString(Inv)
             : "<color=#000000FF> ");

    /// <summary>As <see cref="GetSumSign"/> for tenths-exact floats; equal values give " " alone.</summary>
    public static string GetSumSignF(float a, float b)
    {
        // Rounded so that 0.7 - 0.2 reads 0.5, not the float's 0.49999998.
        static string Diff(float x, float y) => Math.Round((double)x - y, 4).ToString(Inv);
        return " " + (b < a ? "<color=#FF0000FF>- " + Diff(a, b)
                    : a < b ? "<color=#00FF00FF>+ " + Diff(b, a)
                    : "");
    }

    public void OnClickWearItem() => StartWear("1");

    public void OnClickTakeOffItem() => StartWear("0");

    void StartWear(string isWear)
    {
        InitButton();
        // The sign is cleared before the task starts, so a reply handled at once still marks its cell.
        Hub?.InitChoiceSign();
        StartCoroutine(SendWearItemData(isWear));
    }

    public void OnClickOpenBox()
    {
        InitButton();
        Hub?.InitChoiceSign();
        StartCoroutine(SendOpenBox());
    }

    /// <summary>Offered nowhere yet: it only hides the buttons.</summary>
    public void OnClickUseItem() => InitButton();

    public void OnClickHeroButton()
    {
        InitButton();
        Hub?.InitChoiceSign();
        if (ownerId != MyId)
        {
            if (hero is not null) ShowInfoData(hero.GetPlayerInfoData());
        }
        else if (Player is { } me) Hub?.SetItemInformation(me.GetMyProfileData(), 0);
    }

    public void OnClickBattleButton()
    {
        InitButton();
        Hub?.AttackHero(hero?.GetId() ?? ownerId, GameData.NORMAL_BATTLE_MODE);
    }

    public void OnClickFriendlyGameButton() => Hub?.AttackHero(hero?.GetId() ?? ownerId, GameData.FRIENDLY_BATTLE_MODE);

    public void OnClickAddFriendButton() => StartCoroutine(AddFriend(hero?.GetId() ?? ownerId));

    public void ChangeFriendButton()
    {
        Show(addFriendButton, false);
        Show(friendlyGameButton, true);
    }

    // ---- requests -----------------------------------------------------------------------

    // Runs a request under the busy overlay; a reply short of a key or with a broken item string
    // is shown like a refusal instead of faulting the screen.
    IEnumerator Busy(string page, Form form, Action<ServerCall> onReply, Action? always = null)
    {
        var hub = Hub;
        busy = true;
        hub?.ShowDimPanel();
        var call = GameServer.Post(page, form);
        yield return call;
        try
        {
            if (call.Outcome == CallOutcome.TransportFailed) hub?.ShowError(call.FailureText);
            else if (call.Outcome != CallOutcome.Replied) hub?.ShowError(L("error_info_39"));
            else onReply(call);
        }
        catch (Exception e) when (e is KeyNotFoundException or FormatException or IndexOutOfRangeException)
        {
            hub?.ShowError(L("error_info_39"));
        }
        finally
        {
            always?.Invoke();
            busy = false;
            hub?.HideDimPanel();
        }
    }

    /// <summary>Wears ("1") or takes off ("0") the selected item.</summary>
    public IEnumerator SendWearItemData(string isWear)
    {
        var item = selectedItem;
        var bag = Bag;
        int type = item?.type ?? 0;
        var form = new Form()
            .Add("id", MyId)
            .Add("isWear", isWear)
            .Add("Session", Player?.session ?? "")
            .Add("wearSlotNumber", type);
        int worn = bag?.findWearItemSlotNumber(type) ?? -1;
        if (isWear == "1")
        {
            form.Add("newSlotNumber", item?.slotNumber ?? 0);
            if (worn != -1) form.Add("prevSlotNumber", worn);
        }
        else form.Add("newSlotNumber", worn);

        return Busy(GameData.WEAR_ITEM_URL, form, call =>
        {
            if (call.Rs is int rs && rs != 0) WearItem(call.Reply!);
            else Hub?.ShowError(call.Error);
        });
    }

    /// <summary>Applies a wear or take-off reply: new stats, the changed cell, the two bag slots, the worn records.</summary>
    public void WearItem(IReadOnlyDictionary<string, string> reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var me = Player;
        me?.SetHeroData(reply["heroData"]);
        ShowHero();

        int n = int.Parse(reply["wearSlotNumber"], Inv);
        bool set = me?.setItemGrade is >= 1 and <= 4;
        if (n >= 1 && n <= cells.Count)
        {
            var data = reply["wearSlotData"];
            if (data == "0")
            {
                if (n - 1 < wearItemArray.Length) wearItemArray[n - 1] = [0];
                cells[n - 1].InitData();
                cells[n - 1].SetShadow(n - 1);
            }
            else
            {
                var record = Util.ConvertRawToIntArray(data);
                if (n - 1 < wearItemArray.Length) wearItemArray[n - 1] = record;
                cells[n - 1].SetData(record, n, Hub, Node, set);
                cells[n - 1].ShowSlot();
                slots[n - 1].SetActive(true);
            }
        }
        foreach (var cell in cells) cell.isSetItem = set;
        isSetItem = set;

        var bag = Bag;
        foreach (var (numberKey, dataKey) in new[] { ("prevSlotNumber", "prevSlotData"), ("newSlotNumber", "newSlotData") })
            if (reply.TryGetValue(numberKey, out var number) && number.Length > 0)
                bag?.SetSlotData(number, reply[dataKey]);

        if (bag is not null && me is not null)
        {
            me.SetInventoryArray(bag.inventoryArray);
            me.SetWearData(bag.inventoryArray);
        }
    }

    /// <summary>Opens the selected box; the content goes to the bag slot the server names.</summary>
    public IEnumerator SendOpenBox()
    {
        var form = new Form()
            .Add("id", MyId)
            .Add("Session", Player?.session ?? "")
            .Add("openSlotNumber", selectedItem?.slotNumber ?? 0);
        return Busy(GameData.OPEN_BOX_URL, form, call =>
        {
            if (call.Rs is not int rs || rs == 0)
            {
                Hub?.ShowError(call.Error);
                return;
            }
            var reply = call.Reply!;
            var bag = Bag;
            bag?.SetSlotData(reply["boxSlotNumber"], reply["boxSlotData"]);
            bag?.SetSlotData(reply["itemSlotNumber"], reply["itemSlotData"]);
            Player?.SetPenny(int.Parse(reply["penny"], Inv));
            if (bag is not null)
            {
                var received = bag.GetSlot(int.Parse(reply["itemSlotNumber"], Inv));
                Hub?.SetChoiceSign(received);
                Hub?.SetItemInformation(received.GetOptionScript(), 0);
                Hub?.AddItemInformation(L("player_info_1"), 4);
            }
            Hub?.ShowItemAlert(reply["itemSlotData"], "");
        }, HandBagToPlayer);
    }

    /// <summary>The use-item request; no screen offers it yet, and a success changes nothing here.</summary>
    public IEnumerator SendUseItem()
    {
        var form = new Form()
            .Add("id", MyId)
            .Add("Session", Player?.session ?? "")
            .Add("slotNumber", selectedItem?.slotNumber ?? 0);
        return Busy(GameData.USE_TEMPER_POTION_URL, form, call =>
        {
            if (call.Rs == 0) Hub?.ShowError(call.Error);
        }, HandBagToPlayer);
    }

    void HandBagToPlayer()
    {
        if (Bag is { } bag) Player?.SetInventoryArray(bag.inventoryArray);
    }

    /// <summary>Adds the hero on show as a friend, without the busy overlay.</summary>
    public IEnumerator AddFriend(string addId)
    {
        var hub = Hub;
        var form = new Form()
            .Add("id", Player?.heroId ?? "")
            .Add("addId", addId ?? "")
            // Changes the player's stored friends, so the server wants proof it is them.
            .Add("Session", Player?.session ?? "");
        var call = GameServer.Post(GameData.ADD_FRIEND_URL, form);
        yield return call;
        if (call.Outcome != CallOutcome.Replied)
        {
            hub?.ShowError(L("error_info_39"));
            yield break;
        }
        var reply = call.Reply!;
        if (reply.GetValueOrDefault("rs") == "0")
        {
            hub?.ShowError(call.Error);
            yield break;
        }
        var me = Player;
        me?.InitFriendArray();
        var list = reply.GetValueOrDefault("fList") ?? "";
        if (list == "0")
        {
            hub?.ShowAlert(L("not_found"));
            yield break;
        }
        if (me is not null)
        {
            me.SetFriendsList(list);
            if (int.TryParse(reply.GetValueOrDefault("friendsCount"), NumberStyles.Integer, Inv, out var count)) me.friendsCount = count;
        }
        hub?.ShowAlert(L("friend_info1"));
        ChangeFriendButton();
    }
}
