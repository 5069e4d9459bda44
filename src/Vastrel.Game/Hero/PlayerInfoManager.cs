using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Hero;

/// <summary>
/// The equipment and hero-profile screen: the portrait, the eight equipment cells and the action
/// buttons. For the player it wears and takes off items, opens boxes and previews how the
/// numbers would change; for another player (<see cref="ownerId"/> is not the player's id) it is a
/// read-only profile with add-friend, friendly-battle and, in the arena, attack buttons.
/// </summary>
/// <remarks>
/// The hub drives it through <see cref="IPlayerInfoScreen"/>. Taps on its cells, and on bag cells
/// while it owns the bag, arrive as the message "OnClickItem".
/// </remarks>
public sealed class PlayerInfoManager : Component, IPlayerInfoScreen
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
        var screen = HubPanels.Screen<PlayerInfoManager>(parent, hub, LayoutName, PanelName, static (s, h) => s.canvasController = h);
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

        Handle(ItemManager.ClickMessage, a => { if (a is ItemManager item) OnClickItem(item); });
    }

    public void HideActionButtons()
    {
        Show(wearButton, false);
        Show(takeOffButton, false);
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

    // The equipment screen's exchanges run under the busy overlay; the back key waits for them.
    static readonly RequestOptions BusyRequest = new() { Busy = true, TransportDetail = true };

    RequestCall<T> Send<T>(ServerRequest<T> request)
    {
        busy = true;
        return GameServer.Send(request, Hub, BusyRequest);
    }

    /// <summary>Wears ("1") or takes off ("0") the selected item.</summary>
    public IEnumerator SendWearItemData(string isWear)
    {
        var item = selectedItem;
        int type = item?.type ?? 0;
        int worn = Bag?.findWearItemSlotNumber(type) ?? -1;
        bool wear = isWear == "1";
        var request = wear
            ? new WearItemRequest(true, type, item?.slotNumber ?? 0, worn != -1 ? worn : null)
            : new WearItemRequest(false, type, worn, null);
        var call = Send(request);
        yield return call;
        busy = false;
        if (call.Succeeded) WearItem(call.Reply!);
    }

    /// <summary>Applies a wear or take-off reply (read whole): new stats, the changed cell, the bag slots, the worn records.</summary>
    public void WearItem(WearReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var me = Player;
        me?.SetHeroData(reply.HeroData);
        ShowHero();

        int n = reply.WearSlotNumber;
        bool set = me?.setItemGrade is >= 1 and <= 4;
        if (n >= 1 && n <= cells.Count)
        {
            if (reply.WearEmptied)
            {
                if (n - 1 < wearItemArray.Length) wearItemArray[n - 1] = ItemRecord.Empty();
                cells[n - 1].InitData();
                cells[n - 1].SetShadow(n - 1);
            }
            else
            {
                if (n - 1 < wearItemArray.Length) wearItemArray[n - 1] = reply.WearRecord;
                cells[n - 1].SetData(reply.WearRecord, n, Hub, Node, set);
                cells[n - 1].ShowSlot();
                slots[n - 1].SetActive(true);
            }
        }
        foreach (var cell in cells) cell.isSetItem = set;
        isSetItem = set;

        // Both slots at once: the bag and its worn records never show half a swap.
        if (me is not null && reply.Slots.Length > 0) me.Bag.Apply(reply.Slots);
    }

    /// <summary>Opens the selected box; the content goes to the bag slot the server names.</summary>
    public IEnumerator SendOpenBox()
    {
        var call = Send(new OpenBoxRequest(selectedItem?.slotNumber ?? 0));
        yield return call;
        busy = false;
        if (!call.Succeeded) yield break;
        var reply = call.Reply!;
        var me = Player;
        if (me is not null)
        {
            me.Bag.Apply([reply.Box, reply.Item]);
            me.SetPenny(reply.Penny);
        }
        if (Bag is { } bag)
        {
            var received = bag.GetSlot(reply.Item.SlotNumber);
            Hub?.SetChoiceSign(received);
            Hub?.SetItemInformation(received.GetOptionScript(), 0);
            Hub?.AddItemInformation(L("player_info_1"), 4);
        }
        Hub?.ShowItemAlert(reply.Item.ItemString, "");
    }

    /// <summary>The use-item request; no screen offers it yet, and a success changes nothing here.</summary>
    public IEnumerator SendUseItem()
    {
        var call = Send(new UseTemperPotionRequest(selectedItem?.slotNumber ?? 0));
        yield return call;
        busy = false;
    }

    /// <summary>Adds the hero on show as a friend, without the busy overlay.</summary>
    public IEnumerator AddFriend(string addId)
    {
        var call = GameServer.Send(new AddFriendRequest(addId ?? ""), Hub, new RequestOptions { Button = addFriendButton });
        yield return call;
        if (!call.Succeeded) yield break;
        var reply = call.Reply!;
        var me = Player;
        if (reply.NotFound)
        {
            me?.InitFriendArray();
            Hub?.ShowAlert(L("not_found"));
            yield break;
        }
        if (me is not null)
        {
            me.SetFriends(reply.Friends);
            if (reply.Count is int count) me.friendsCount = count;
        }
        Hub?.ShowAlert(L("friend_info1"));
        ChangeFriendButton();
    }
}
