using System.Collections;
using System.Numerics;
using System.Reflection;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Platform;

namespace Vastrel.Game.Shell;

/// <summary>
/// The controller of the hub scene "Main": owns the hub's panels, shows one place at a time,
/// keeps the way back, the item information box and the choice sign, wraps the alert layer for
/// every hub screen, and restarts the game after a language change. It talks to the panels'
/// controllers by operation name, so a place whose screen is not built yet is simply a frame.
/// </summary>
public sealed class CanvasController : Component, ICanvasController
{
    public enum Place
    {
        village = 0, inventory = 1, playerInfo = 2, itemShop = 3, combineZone = 4, reinforcementZone = 5,
        repairShop = 6, ranking = 7, arena = 8, premiumShop = 9, postbox = 10, dailyEvent = 11, config = 12,
        battleLog = 13, friendsPanel = 14, battleRecord = 15,
    }

    /// <summary>Factories of screens built elsewhere, found when they exist: "Create(Node parent, ICanvasController hub)".</summary>
    public const string InventoryFactoryType = "Vastrel.Game.Hero.InventoryUI";
    public const string PlayerInfoFactoryType = "Vastrel.Game.Hero.PlayerInfoManager";
    public const string ItemInfoFactoryType = "Vastrel.Game.Hero.ItemInfoManager";
    public const string ArenaFactoryType = "Vastrel.Game.Social.ArenaManager";

    public string myId { get; private set; } = "";

    public Node inventoryPanel { get; private set; } = null!;
    public Node playerInfoPanel { get; private set; } = null!;
    public Node itemInfoPanel { get; private set; } = null!;
    public Node itemShopPanel { get; private set; } = null!;
    public Node navigatorPanel { get; private set; } = null!;
    public Node combinePanel { get; private set; } = null!;
    public Node reinforcementPanel { get; private set; } = null!;
    public Node rankingPanel { get; private set; } = null!;
    public Node arenaPanel { get; private set; } = null!;
    public Node situationPanel { get; private set; } = null!;
    public Node messagePanel { get; private set; } = null!;
    public Node premiumPanel { get; private set; } = null!;
    public Node postboxPanel { get; private set; } = null!;
    public Node villagePanel { get; private set; } = null!;
    public Node repairShopPanel { get; private set; } = null!;
    public Node optionPanel { get; private set; } = null!;
    public Node dailyEventPanel { get; private set; } = null!;
    public Node friendsPanel { get; private set; } = null!;
    public Node battleRecordPanel { get; private set; } = null!;
    /// <summary>The busy overlay's node.</summary>
    public Node DimPanel => dimManager.Node;
    public DimManager dimManager { get; private set; } = null!;
    /// <summary>The layer above the village (it holds the options and the attendance windows).</summary>
    public Node frontCanvas { get; private set; } = null!;
    public Node alertCanvas => Alerts.alertCanvas;
    public Node alert => Alerts.alert;
    public AlertLayer Alerts { get; private set; } = null!;
    public Node reinforceButton { get; private set; } = null!;

    public Node ChoiceSign { get; private set; } = null!;
    public Vector2 defaultPositionChoiceSign { get; private set; }
    public ItemManager? ChoiceItem { get; private set; }
    public float buttonPosX { get; private set; }

    public Place placeState { get; private set; } = Place.village;
    public Stack<Place> placeStack { get; } = new();
    public List<Node> panels { get; } = new();
    public int[][] myInventoryArray = NewInventory();

    /// <summary>The screens' controllers the hub sends operations to; null while a screen is only a frame.</summary>
    public Component? inventory { get; private set; }
    public Component? playerInfo { get; private set; }
    public Component? arena { get; private set; }
    /// <summary>The information box's controller: the hero screens' box, else the hub's own.</summary>
    public Component itemInfo { get; private set; } = null!;
    public SituationPanelManager situation { get; private set; } = null!;
    public NavigatorManager navigator { get; private set; } = null!;
    public OptionManager option { get; private set; } = null!;
    public VillageManager village { get; private set; } = null!;
    readonly Dictionary<Node, Component?> controllers = new();

    static int[][] NewInventory()
    {
        var a = new int[MyHero.INVENTORY_SIZE][];
        for (int i = 0; i < a.Length; i++) a[i] = [];
        return a;
    }

    /// <summary>Wires the hub to the nodes <see cref="MainScene"/> built: the hub layout's root, its alert layer and busy overlay.</summary>
    internal void Bind(Node root, AlertLayer alerts, DimManager dim)
    {
        Alerts = alerts;
        dimManager = dim;
        villagePanel = root.Find("VillagePanel")!;
        reinforceButton = root.Find("ReinforceButton")!;
        inventoryPanel = root.Find("InventoryPanel")!;
        playerInfoPanel = root.Find("PlayerInfoPanel")!;
        itemShopPanel = root.Find("ItemShopPanel")!;
        combinePanel = root.Find("CombineItemPanel")!;
        reinforcementPanel = root.Find("ReinforceItemPanel")!;
        rankingPanel = root.Find("RankingPanel")!;
        arenaPanel = root.Find("ArenaPanel")!;
        friendsPanel = root.Find("FriendsPanel")!;
        repairShopPanel = root.Find("RepairShopPanel")!;
        premiumPanel = root.Find("PremiumPanel")!;
        postboxPanel = root.Find("PostboxPanel")!;
        battleRecordPanel = root.Find("BattleRecordPanel")!;
        messagePanel = root.Find("MessagePanel")!;
        itemInfoPanel = root.Find("ItemInfoPanel")!;
        frontCanvas = root.Find("FrontCanvas")!;
        dailyEventPanel = frontCanvas.Find("DailyEventPanel")!;
        optionPanel = frontCanvas.Find("OptionPanel")!;
        situationPanel = root.Find("SituationPanel")!;
        navigatorPanel = root.Find("NavigatorPanel")!;
        ChoiceSign = root.Find("ChoiceSign")!;

        situation = situationPanel.GetComponent<SituationPanelManager>()!;
        situation.canvasController = this;
        navigator = navigatorPanel.GetComponent<NavigatorManager>()!;
        navigator.canvasController = this;
        option = optionPanel.GetComponent<OptionManager>()!;
        option.canvasController = this;
        village = villagePanel.GetComponent<VillageManager>()!;
        village.canvasController = this;

        inventoryPanel = Adopt(root, inventoryPanel, InventoryFactoryType, c => inventory = c);
        playerInfoPanel = Adopt(root, playerInfoPanel, PlayerInfoFactoryType, c => playerInfo = c);
        Component? box = null;
        itemInfoPanel = Adopt(root, itemInfoPanel, ItemInfoFactoryType, c => box = c);
        itemInfo = box ?? itemInfoPanel.GetComponent<ItemInfoBox>() ?? itemInfoPanel.AddComponent<ItemInfoBox>();
        arenaPanel = Adopt(root, arenaPanel, ArenaFactoryType, c => arena = c);
    }

    // A screen built by its own factory replaces the frame that stood for it.
    Node Adopt(Node root, Node frame, string typeName, Action<Component> keep)
    {
        var screen = CreateByFactory(typeName, root, this);
        if (screen is null) return frame;
        keep(screen);
        var node = screen.Node;
        node.Depth = frame.Depth;
        frame.Destroy();
        controllers[node] = screen;
        return node;
    }

    static Component? CreateByFactory(string typeName, Node parent, ICanvasController hub)
    {
        var type = typeof(CanvasController).Assembly.GetType(typeName);
        var create = type?.GetMethod("Create", BindingFlags.Public | BindingFlags.Static, [typeof(Node), typeof(ICanvasController)]);
        if (create is null) return null;
        var made = create.Invoke(null, [parent, hub]);
        return made as Component ?? (made as Node)?.Components.FirstOrDefault(c => type!.IsInstanceOfType(c));
    }

    // ---- start ---------------------------------------------------------------------------

    protected override void Awake()
    {
        Handle(ItemManager.ClickMessage, arg => { if (arg is ItemManager item) OnClickItem(item); });
    }

    protected override void Start()
    {
        HideAlert();
        panels.Clear();
        panels.AddRange([inventoryPanel, playerInfoPanel, itemInfoPanel, itemShopPanel, navigatorPanel, combinePanel,
            villagePanel, reinforcementPanel, rankingPanel, arenaPanel, situationPanel, messagePanel, premiumPanel,
            postboxPanel, frontCanvas, reinforceButton, repairShopPanel, optionPanel, dailyEventPanel, friendsPanel,
            battleRecordPanel]);
        defaultPositionChoiceSign = ChoiceSign.Position;
        buttonPosX = itemInfoPanel.Position.X;
        // The gold store's reset belongs to the gold store screen, which the hub does not have yet.

        var hero = MyHero.myHero;
        if (hero is null || hero.IsDestroyed || string.IsNullOrEmpty(hero.heroId))
        {
            // Entered without a signed-in player: sign in first.
            Host.Scenes.LoadScene(SceneNames.AuthGoogle);
            return;
        }
        myId = hero.heroId;
        hero.ConnectComponent(this, playerInfo, inventory, situation);
        hero.InitPanel();

        inventoryPanel.SetActive(true);
        Send(inventory, "SetDummyData", hero.GetInventoryArray());
        DimPanel.SetActive(false);

        var first = Place.village;
        switch (hero.prevPlace)
        {
            case "arena": placeStack.Push(Place.village); first = Place.arena; break;
            case "battleRecord": placeStack.Push(Place.village); first = Place.battleRecord; break;
        }
        placeStack.Push(first);
        GoToPlace();
        // The daily attendance check starts here once its screen exists (recordCheckDays == 0).
    }

    // Escape is the back key: after every screen had its chance (an alert, the options window or a
    // screen that handles it itself marks it consumed), and never while a request runs.
    protected override void LateUpdate()
    {
        if (!Input.BackPressed || Input.BackConsumed || DimPanel.ActiveSelf) return;
        Input.BackConsumed = true;
        BackToPlace();
    }

    // ---- places --------------------------------------------------------------------------

    /// <summary>Hides every panel of <see cref="panels"/>; the last place is forgotten.</summary>
    public void InitPanels()
    {
        foreach (var p in panels) p.SetActive(false);
        if (MyHero.myHero is { } hero) hero.prevPlace = "";
    }

    void Enter(Place place)
    {
        placeState = place;
        placeStack.Push(place);
    }

    static void Show(params Node[] nodes)
    {
        foreach (var n in nodes) n.SetActive(true);
    }

    void Reset()
    {
        InitChoiceSign();
        InitPanels();
    }

    static void SetPrevPlace(string place)
    {
        if (MyHero.myHero is { } hero) hero.prevPlace = place;
    }

    public void ShowVillage()
    {
        Reset();
        Show(navigatorPanel, situationPanel, frontCanvas, reinforceButton, villagePanel);
        Send(navigator, "SetHeroData");
        Send(navigator, "SetRemainPresent");
        Send(village, "ResetPosition");
        SetPrevPlace("village");
        placeStack.Clear();
        Enter(Place.village);
    }

    public void ShowInventory()
    {
        Reset();
        Show(inventoryPanel, itemInfoPanel, situationPanel);
        Send(inventory, "SetOwner", inventoryPanel);
        Send(itemInfo, "Init");
        Send(inventory, "SetSlots");
        Send(inventory, "ShowAlignButton");
        Enter(Place.inventory);
    }

    public void ShowPlayerInfo()
    {
        Reset();
        Show(inventoryPanel, itemInfoPanel, playerInfoPanel, situationPanel);
        var hero = MyHero.myHero;
        Send(playerInfo, "SetWearData", hero?.GetWearData());
        Send(playerInfo, "SetOwnerId", myId);
        Send(playerInfo, "ShowHero");
        Send(playerInfo, "InitButton");
        Send(itemInfo, "SetInfoText", hero?.GetMyProfileData() ?? "");
        Send(inventory, "SetOwner", playerInfoPanel);
        Send(inventory, "ShowAlignButton");
        Send(inventory, "SetSlots");
        Enter(Place.playerInfo);
    }

    public void ShowItemShop()
    {
        Reset();
        Show(inventoryPanel, itemInfoPanel, itemShopPanel, situationPanel);
        Send(itemInfo, "Init");
        Send(inventory, "SetOwner", itemShopPanel);
        Send(inventory, "SetSlots");
        Send(inventory, "HideAlignButton");
        Send(ControllerOf(itemShopPanel), "SetSlots");
        Send(ControllerOf(itemShopPanel), "InitSlots");
        Enter(Place.itemShop);
    }

    public void ShowCombineZone()
    {
        Reset();
        Show(inventoryPanel, itemInfoPanel, combinePanel, situationPanel);
        Send(itemInfo, "Init");
        Send(inventory, "SetOwner", combinePanel);
        Send(inventory, "SetSlots");
        Send(inventory, "HideAlignButton");
        var combine = ControllerOf(combinePanel);
        Send(combine, "InitSlots");
        Send(combine, "SetIntroduce");
        Send(combine, "HideHelp");
        Enter(Place.combineZone);
    }

    public void ShowReinforcementZone()
    {
        Reset();
        Show(inventoryPanel, itemInfoPanel, reinforcementPanel, situationPanel);
        Send(itemInfo, "Init");
        Send(inventory, "SetOwner", reinforcementPanel);
        Send(inventory, "SetSlots");
        Send(inventory, "HideAlignButton");
        Send(ControllerOf(reinforcementPanel), "InitSlots");
        Send(ControllerOf(reinforcementPanel), "InitButton");
        Enter(Place.reinforcementZone);
    }

    public void ShowRepairShop()
    {
        Reset();
        Show(repairShopPanel, situationPanel);
        Send(ControllerOf(repairShopPanel), "ReadyToRepair");
        Enter(Place.repairShop);
    }

    public void ShowRankingView()
    {
        Reset();
        Show(playerInfoPanel, rankingPanel, itemInfoPanel, situationPanel);
        Send(playerInfo, "SetWearData", MyHero.myHero?.GetWearData());
        Send(playerInfo, "ShowHero");
        Send(itemInfo, "SetInfoText", MyHero.myHero?.GetMyProfileData() ?? "");
        Send(ControllerOf(rankingPanel), "CallRanking", 1);
        Send(ControllerOf(rankingPanel), "InitFind");
        Enter(Place.ranking);
    }

    public void ShowArena()
    {
        Reset();
        Show(playerInfoPanel, arenaPanel, itemInfoPanel, situationPanel);
        Send(itemInfo, "Init");
        Send(playerInfo, "Init");
        Send(playerInfo, "ShowHero");
        Send(ControllerOf(arenaPanel), "CallRanking", 1);
        SetPrevPlace("arena");
        Enter(Place.arena);
    }

    /// <summary>The premium shop on its gold tab (1) or premium tab (anything else); nothing while it is already open.</summary>
    public void ShowPremiumShop(int tab)
    {
        if (placeState == Place.premiumShop) return;
        Reset();
        Show(premiumPanel, situationPanel);
        Send(ControllerOf(premiumPanel), tab == 1 ? "ShowGoldTab" : "ShowPremiumTab");
        Enter(Place.premiumShop);
    }

    public void ShowPostbox()
    {
        Reset();
        Show(postboxPanel, situationPanel);
        Send(ControllerOf(postboxPanel), "GetPresentList");
        Enter(Place.postbox);
    }

    public void ShowFriends()
    {
        Reset();
        Show(playerInfoPanel, friendsPanel, itemInfoPanel, situationPanel);
        Send(itemInfo, "Init");
        Send(playerInfo, "Init");
        Send(ControllerOf(friendsPanel), "ShowFriends");
        SetPrevPlace("friendsPanel");
        Enter(Place.friendsPanel);
    }

    public void ShowBattleRecord()
    {
        Reset();
        Show(situationPanel, battleRecordPanel);
        Send(ControllerOf(battleRecordPanel), "GetBattleListAll");
        Enter(Place.battleRecord);
        SetPrevPlace("battleRecord");
    }

    /// <summary>The options window over the current place, whose panels stay.</summary>
    public void ShowConfig()
    {
        InitChoiceSign();
        Show(frontCanvas, optionPanel);
        Enter(Place.config);
    }

    /// <summary>The attendance window over the current place.</summary>
    public void ShowDailyEvent()
    {
        Send(village, "StopWalking");
        Show(frontCanvas, dailyEventPanel);
        Send(ControllerOf(dailyEventPanel), "SetData");
        Enter(Place.dailyEvent);
    }

    /// <summary>The battle messages over the current place.</summary>
    public void ShowMessagePanel()
    {
        InitChoiceSign();
        Send(village, "StopWalking");
        Show(messagePanel);
        Send(ControllerOf(messagePanel), "GetMessageList");
        Enter(Place.battleLog);
    }

    /// <summary>Shows the place on top of the stack again (the show pushes it back).</summary>
    public void GoToPlace()
    {
        MyHero.myHero?.battleInfo.Init();
        var place = placeStack.Count > 0 ? placeStack.Pop() : Place.village;
        switch (place)
        {
            case Place.inventory: ShowInventory(); break;
            case Place.playerInfo: ShowPlayerInfo(); break;
            case Place.itemShop: ShowItemShop(); break;
            case Place.combineZone: ShowCombineZone(); break;
            case Place.reinforcementZone: ShowReinforcementZone(); break;
            case Place.ranking: ShowRankingView(); break;
            case Place.arena: ShowArena(); break;
            case Place.premiumShop: ShowPremiumShop(2); break;
            case Place.battleRecord: ShowBattleRecord(); break;
            default: ShowVillage(); break;
        }
    }

    /// <summary>One place back; in the village, the leave-the-game question instead.</summary>
    public void BackToPlace()
    {
        if (placeState == Place.village)
        {
            ShowAdAlert(Language.GetData("end_question"));
            return;
        }
        if (placeStack.Count > 0) placeStack.Pop();
        GoToPlace();
    }

    public void SetPlaceToVillage() => placeState = Place.village;
    public bool IsVillage() => placeState == Place.village;
    public bool IsArena() => placeState == Place.arena;
    public bool IsPlayerInfo() => placeState == Place.playerInfo;

    public void ShowOnePanel(string name)
    {
        foreach (var p in panels) p.SetActive(p.Name == name);
    }

    // ---- item information box and choice sign -------------------------------------------

    public void SetItemInformation(string txt, int br) => Send(itemInfo, "SetInfoText", Breaks(br) + txt);

    public void AddItemInformation(string txt, int br) => Send(itemInfo, "AddInfoText", Breaks(br) + txt);

    /// <summary>The information box's text as shown.</summary>
    public string ItemInformation => itemInfo.GetType().GetProperty("Text")?.GetValue(itemInfo) as string ?? "";

    static string Breaks(int br) => br > 0 ? new string('\n', br) : "";

    public void InitItemInformation() => Send(itemInfo, "InitInfoText");

    public void OnClickItem(ItemManager item)
    {
        SetItemInformation(item.GetOptionScript(), 0);
        SetChoiceSign(item);
    }

    public void InitInfo()
    {
        Send(itemInfo, "InitInfoText");
        InitChoiceSign();
        HideMember(playerInfo, "wearButton");
        HideMember(playerInfo, "takeOffButton");
        HideMember(ControllerOf(itemShopPanel), "sellButton");
        HideMember(ControllerOf(itemShopPanel), "buyButton");
        HideMember(ControllerOf(combinePanel), "combineButton");
        HideMember(ControllerOf(reinforcementPanel), "reinforceButton");
    }

    /// <summary>Before the bag is sorted: the open craft screen lets go of the slots it holds.</summary>
    public void InitShop()
    {
        switch (placeState)
        {
            case Place.itemShop: Send(ControllerOf(itemShopPanel), "InitSlots"); break;
            case Place.combineZone:
                Send(ControllerOf(combinePanel), "InitSlots");
                Send(ControllerOf(combinePanel), "SetIntroduce");
                break;
            case Place.reinforcementZone: Send(ControllerOf(reinforcementPanel), "InitSlots"); break;
        }
    }

    public void SetChoiceSign(ItemManager item)
    {
        ChoiceItem = item;
        ChoiceSign.SetActive(true);
        var parent = ChoiceSign.Parent;
        var centre = item.Node.WorldRect.Center;
        ChoiceSign.Position = parent is null ? centre : parent.CanvasToLocal(centre);
        ChoiceSign.BringToFront();
        ChoiceSign.GetComponent<ChoiceSign>()?.SetChosen(true);
    }

    public void InitChoiceSign()
    {
        ChoiceItem = null;
        ChoiceSign.GetComponent<ChoiceSign>()?.SetChosen(false);
        ChoiceSign.Position = defaultPositionChoiceSign;
        ChoiceSign.SetActive(false);
    }

    // ---- other ---------------------------------------------------------------------------

    public void SetInventoryData(int[][] newInventoryArray)
    {
        myInventoryArray = newInventoryArray;
        MyHero.myHero?.SetWearData(newInventoryArray);
    }

    public void ShowDimPanel() => DimPanel.SetActive(true);
    public void HideDimPanel() => DimPanel.SetActive(false);

    public void UpdateSituationPanel() => situationPanel.SendMessage("UpdateDuraItem");

    public void ShowAlert(string message) => Alerts.ShowAlert(message);
    public void ShowError(string message) => Alerts.ShowError(message);
    public void ShowAlertThrough(string message, Util.CallbackFunction? callback) => Alerts.ShowAlertThrough(message, callback);
    public void ShowAdAlert(string message) => Alerts.ShowAdAlert(message);
    public void ShowItemAlert(string itemData, string message) => Alerts.ShowItemAlert(itemData, message);
    public void HideAlert() => Alerts.HideAlert();

    /// <summary>The reward of a watched video; the advertising screen does not exist yet, so there is nothing to ask for.</summary>
    public IEnumerator RequestRewardGift()
    {
        yield break;
    }

    /// <summary>After a language change: the new locale's tables, then the login scene again.</summary>
    public void RestartGame()
    {
        SoundManager.sm?.ChangeBGM("village_bgm");
        if (MyHero.myHero is { } hero) hero.LoadLocale();
        else Language.LoadLocale();
        Language.ChangeLocale();
        GameData.Refresh();
        Host.Scenes.LoadScene(SceneNames.Login);
    }

    // ---- hub requests --------------------------------------------------------------------

    public IEnumerator GetMyProfile()
    {
        DimPanel.SetActive(true);
        var form = new Form().Add("id", myId).Add("credential", GameServices.localUser.credential);
        var call = GameServer.Post(GameData.PROFILE_URL, form);
        yield return call;
        if (!call.Succeeded)
        {
            DimPanel.SetActive(false);
            ShowAlert("error_info_39");
            yield break;
        }
        ParseMyProfile(call.Reply!);
    }

    public void ParseMyProfile(IReadOnlyDictionary<string, string> reply)
    {
        DimPanel.SetActive(false);
        if (reply.GetValueOrDefault("rs") == "0")
        {
            ShowAlert(reply.GetValueOrDefault("error", ""));
            return;
        }
        MyHero.myHero?.SetData(reply);
        StartCoroutine(GetInventory());
    }

    public IEnumerator GetInventory()
    {
        DimPanel.SetActive(true);
        var form = new Form().Add("id", myId).Add("Session", MyHero.myHero?.session ?? "");
        var call = GameServer.Post(GameData.INVENTORY_URL, form);
        yield return call;
        if (!call.Succeeded) ShowAlert("error_info_39");
        else ParseInventory(call.Reply!);
        DimPanel.SetActive(false);
    }

    public void ParseInventory(IReadOnlyDictionary<string, string> reply)
    {
        if (reply.GetValueOrDefault("rs") == "0")
        {
            ShowAlert(reply.GetValueOrDefault("error", ""));
            return;
        }
        int[][] decoded;
        try
        {
            decoded = new int[MyHero.INVENTORY_SIZE][];
            for (int n = 1; n <= MyHero.INVENTORY_SIZE; n++)
                decoded[n - 1] = Util.ConvertRawToIntArray(reply["slot" + n]);
        }
        catch (Exception e) when (e is KeyNotFoundException or FormatException or OverflowException)
        {
            // A bag that cannot be read is not applied at all.
            ShowAlert("error_info_39");
            return;
        }
        for (int i = 0; i < decoded.Length; i++) myInventoryArray[i] = decoded[i];
        Send(inventory, "SetDummyData", myInventoryArray);
        placeStack.Push(Place.village);
        GoToPlace();
    }

    // ---- battles ------------------------------------------------------------------------

    /// <summary>Starts a battle against <paramref name="targetId"/> (1 normal, 2 friendly, 4 revenge).</summary>
    public void AttackHero(string targetId, int battleMode) => StartCoroutine(StartBattle(targetId, battleMode));

    /// <summary>
    /// Asks the server to fight the battle; on success the hand-off record and the player's figures
    /// take the reply and the battle scene opens through the loading scene. On any failure the
    /// player stays here with only the alert.
    /// </summary>
    public IEnumerator StartBattle(string targetId, int mode)
    {
        DimPanel.SetActive(true);
        var hero = MyHero.myHero;
        var form = new Form()
            .Add("id", myId)
            .Add("Session", hero?.GetLoginTime() ?? "")
            .Add("defender_id", targetId ?? "")
            .Add("battleMode", mode);
        var call = GameServer.Post(GameData.SINGLE_BATTLE_URL, form);
        yield return call;
        if (!call.Succeeded)
        {
            ShowAlert("error_info_39");
            DimPanel.SetActive(false);
            yield break;
        }
        var reply = call.Reply!;
        if (call.Rs == 0)
        {
            ShowAlert(call.Error);
            DimPanel.SetActive(false);
            yield break;
        }
        if (!ApplyBattleReply(reply, hero))
        {
            // A reply the client cannot read is not half applied.
            ShowAlert("error_info_39");
            DimPanel.SetActive(false);
            yield break;
        }
        DimPanel.SetActive(false);
        if (hero is not null) hero.nextScene = SceneNames.Battle;
        Host.Scenes.LoadScene(SceneNames.Loading);
    }

    static bool ApplyBattleReply(IReadOnlyDictionary<string, string> reply, MyHero? hero)
    {
        static bool Number(IReadOnlyDictionary<string, string> r, string key, out int value, string? fallback = null) =>
            int.TryParse(r.TryGetValue(key, out var v) ? v : fallback, System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out value);

        if (!Number(reply, "result", out var result) || !Number(reply, "battleMode", out var battleMode)
            || !Number(reply, "rank", out var rank, "0") || !Number(reply, "penny", out var penny)
            || !Number(reply, "matchMoney", out var matchMoney) || !Number(reply, "durability", out var durability)
            || !Number(reply, "wantedMoney", out var wantedMoney, "0") || !Number(reply, "winCount", out var winCount)
            || !Number(reply, "loseCount", out var loseCount))
            return false;
        if (hero is null) return true;
        hero.battleInfo.SetData(reply.GetValueOrDefault("bCode", ""), reply.GetValueOrDefault("bLog", ""), result, battleMode,
            rank, reply.GetValueOrDefault("updown", ""), penny, matchMoney, durability, wantedMoney, winCount, loseCount);
        hero.SetPenny(penny);
        hero.SetDurability(durability);
        hero.SetWinCount(winCount);
        hero.SetLoseCount(loseCount);
        if (rank > 0) hero.SetRank(rank);
        return true;
    }

    // ---- talking to the screens by operation name ----------------------------------------

    Component? ControllerOf(Node panel) => controllers.GetValueOrDefault(panel);

    /// <summary>
    /// Asks a screen's controller to run an operation: a message it handles, else a public method
    /// of that name taking the arguments. A screen without the operation ignores it.
    /// </summary>
    static void Send(Component? target, string operation) => Invoke(target, operation, []);

    static void Send(Component? target, string operation, object? argument) => Invoke(target, operation, [argument]);

    static void Invoke(Component? target, string operation, object?[] args)
    {
        if (target is null || target.IsDestroyed) return;
        if (target.Node.HasHandler(operation))
        {
            target.Node.SendMessage(operation, args.Length > 0 ? args[0] : null);
            return;
        }
        foreach (var m in target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != operation) continue;
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            bool fits = true;
            for (int i = 0; i < ps.Length && fits; i++)
                fits = args[i] is null ? !ps[i].ParameterType.IsValueType : ps[i].ParameterType.IsInstanceOfType(args[i]);
            if (!fits) continue;
            m.Invoke(target, args);
            return;
        }
    }

    static void HideMember(Component? target, string member)
    {
        if (target is null) return;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var type = target.GetType();
        object? value = type.GetField(member, flags)?.GetValue(target) ?? type.GetProperty(member, flags)?.GetValue(target);
        switch (value)
        {
            case Component c: c.Node.SetActive(false); break;
            case Node n: n.SetActive(false); break;
        }
    }
}
