using System.Collections;
using System.Numerics;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Platform;
using Vastrel.Game.Store;

namespace Vastrel.Game.Shell;

/// <summary>
/// The controller of the hub scene "Main": owns the hub's panels, shows one place at a time,
/// keeps the way back, the item information box and the choice sign, wraps the alert layer for
/// every hub screen, and restarts the game after a language change. The screens it adopts come
/// from <see cref="HubTable"/> and are called through their typed contracts; a place whose screen
/// is not built yet is simply a frame.
/// </summary>
public sealed class CanvasController : Component, ICanvasController, IRequestFeedback
{
    public enum Place
    {
        village = 0, inventory = 1, playerInfo = 2, itemShop = 3, combineZone = 4, reinforcementZone = 5,
        repairShop = 6, ranking = 7, arena = 8, premiumShop = 9, postbox = 10, dailyEvent = 11, config = 12,
        battleLog = 13, friendsPanel = 14, battleRecord = 15,
    }

    /// <summary>The screens built in place of panels; <see cref="HubTable.Screens"/> unless a test puts others in before the scene starts.</summary>
    public static IReadOnlyDictionary<string, HubScreenFactory> ScreenFactories
    {
        get => factories.Value ?? HubTable.Screens;
        set => factories.Value = value;
    }

    static readonly RunSlot<IReadOnlyDictionary<string, HubScreenFactory>?> factories = new(() => null);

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
    /// <summary>The bag as the hub holds it: the player state's own array.</summary>
    public int[][] myInventoryArray => Bag?.Records ?? EmptyBag;

    static readonly int[][] EmptyBag = new PlayerBag().Records;

    static PlayerBag? Bag => MyHero.myHero?.Bag;

    /// <summary>The screens the hub drives; null while a place is only a frame.</summary>
    public IInventoryScreen? inventory { get; private set; }
    public IPlayerInfoScreen? playerInfo { get; private set; }
    public IArenaScreen? arena { get; private set; }
    /// <summary>The information box: the hero screens' box, else the hub's own.</summary>
    public IItemInfoScreen itemInfo { get; private set; } = null!;
    public SituationPanelManager situation { get; private set; } = null!;
    public NavigatorManager navigator { get; private set; } = null!;
    public OptionManager option { get; private set; } = null!;
    public VillageManager village { get; private set; } = null!;
    readonly Dictionary<string, IHubScreen> screens = new(StringComparer.Ordinal);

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

        inventoryPanel = Adopt(root, inventoryPanel);
        playerInfoPanel = Adopt(root, playerInfoPanel);
        itemInfoPanel = Adopt(root, itemInfoPanel);
        arenaPanel = Adopt(root, arenaPanel);
        itemShopPanel = Adopt(root, itemShopPanel);
        combinePanel = Adopt(root, combinePanel);
        reinforcementPanel = Adopt(root, reinforcementPanel);
        repairShopPanel = Adopt(root, repairShopPanel);
        rankingPanel = Adopt(root, rankingPanel);
        premiumPanel = Adopt(root, premiumPanel);
        postboxPanel = Adopt(root, postboxPanel);
        friendsPanel = Adopt(root, friendsPanel);
        battleRecordPanel = Adopt(root, battleRecordPanel);
        messagePanel = Adopt(root, messagePanel);
        dailyEventPanel = Adopt(frontCanvas, dailyEventPanel);
        inventory = Screen<IInventoryScreen>(HubTable.Inventory);
        playerInfo = Screen<IPlayerInfoScreen>(HubTable.PlayerInfo);
        arena = Screen<IArenaScreen>(HubTable.Arena);
        itemInfo = Screen<IItemInfoScreen>(HubTable.ItemInfo)
            ?? itemInfoPanel.GetComponent<ItemInfoBox>() ?? itemInfoPanel.AddComponent<ItemInfoBox>();
    }

    // A screen built by its factory replaces the frame that stood for it.
    Node Adopt(Node parent, Node frame)
    {
        if (!ScreenFactories.TryGetValue(frame.Name, out var create)) return frame;
        var screen = create(parent, this);
        var node = screen.Node;
        node.Name = frame.Name;
        node.Depth = frame.Depth;
        frame.Destroy();
        screens[frame.Name] = screen;
        return node;
    }

    /// <summary>The screen standing in for <paramref name="panel"/>, when one was built and it is of that kind.</summary>
    public T? Screen<T>(string panel) where T : class, IHubScreen =>
        screens.TryGetValue(panel, out var s) && s is T t && !s.Node.IsDestroyed ? t : null;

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
        GoldItemManager.Init();

        var hero = MyHero.myHero;
        if (hero is null || hero.IsDestroyed || string.IsNullOrEmpty(hero.heroId))
        {
            // Entered without a signed-in player: sign in first.
            Host.Scenes.LoadScene(SceneNames.AuthGoogle);
            return;
        }
        myId = hero.heroId;
        hero.ConnectComponent(this, playerInfo as Component, inventory as Component, situation);
        hero.InitPanel();

        inventoryPanel.SetActive(true);
        inventory?.SetDummyData(hero.GetInventoryArray());
        DimPanel.SetActive(false);

        var first = Place.village;
        switch (hero.prevPlace)
        {
            case "arena": placeStack.Push(Place.village); first = Place.arena; break;
            case "battleRecord": placeStack.Push(Place.village); first = Place.battleRecord; break;
        }
        placeStack.Push(first);
        GoToPlace();
        // Gold paid for in the store and not credited yet (a lost report, a closed window) is reported again.
        GoldItemManager.ReportPending();
        // Once per run: the count is 0 only until an attendance reply came.
        if (hero.recordCheckDays == 0) StartCoroutine(CheckDailyEvent());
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
        navigator.SetHeroData();
        navigator.SetRemainPresent();
        village.ResetPosition();
        SetPrevPlace("village");
        placeStack.Clear();
        Enter(Place.village);
    }

    public void ShowInventory()
    {
        Reset();
        Show(inventoryPanel, itemInfoPanel, situationPanel);
        itemInfo.Init();
        inventory?.SetOwner(inventoryPanel);
        inventory?.SetSlots();
        inventory?.ShowAlignButton();
        Enter(Place.inventory);
    }

    public void ShowPlayerInfo()
    {
        Reset();
        Show(inventoryPanel, itemInfoPanel, playerInfoPanel, situationPanel);
        var hero = MyHero.myHero;
        if (hero is not null) playerInfo?.SetWearData(hero.GetWearData());
        playerInfo?.SetOwnerId(myId);
        playerInfo?.ShowHero();
        playerInfo?.InitButton();
        itemInfo.SetInfoText(hero?.GetMyProfileData() ?? "");
        inventory?.SetOwner(playerInfoPanel);
        inventory?.ShowAlignButton();
        inventory?.SetSlots();
        Enter(Place.playerInfo);
    }

    public void ShowItemShop()
    {
        Reset();
        Show(inventoryPanel, itemInfoPanel, itemShopPanel, situationPanel);
        itemInfo.Init();
        inventory?.SetOwner(itemShopPanel);
        inventory?.SetSlots();
        inventory?.HideAlignButton();
        var shop = Screen<IItemShopScreen>(HubTable.ItemShop);
        shop?.SetSlots();
        shop?.InitSlots();
        Enter(Place.itemShop);
    }

    public void ShowCombineZone()
    {
        Reset();
        Show(inventoryPanel, itemInfoPanel, combinePanel, situationPanel);
        itemInfo.Init();
        inventory?.SetOwner(combinePanel);
        inventory?.SetSlots();
        inventory?.HideAlignButton();
        var combine = Screen<ICombineScreen>(HubTable.Combine);
        combine?.InitSlots();
        combine?.SetIntroduce();
        combine?.HideHelp();
        Enter(Place.combineZone);
    }

    public void ShowReinforcementZone()
    {
        Reset();
        Show(inventoryPanel, itemInfoPanel, reinforcementPanel, situationPanel);
        itemInfo.Init();
        inventory?.SetOwner(reinforcementPanel);
        inventory?.SetSlots();
        inventory?.HideAlignButton();
        var reinforce = Screen<IReinforceScreen>(HubTable.Reinforce);
        reinforce?.InitSlots();
        reinforce?.InitButton();
        Enter(Place.reinforcementZone);
    }

    public void ShowRepairShop()
    {
        Reset();
        Show(repairShopPanel, situationPanel);
        Screen<IRepairScreen>(HubTable.Repair)?.ReadyToRepair();
        Enter(Place.repairShop);
    }

    public void ShowRankingView()
    {
        Reset();
        Show(playerInfoPanel, rankingPanel, itemInfoPanel, situationPanel);
        if (MyHero.myHero is { } hero) playerInfo?.SetWearData(hero.GetWearData());
        playerInfo?.ShowHero();
        itemInfo.SetInfoText(MyHero.myHero?.GetMyProfileData() ?? "");
        var ranking = Screen<IRankingScreen>(HubTable.Ranking);
        ranking?.CallRanking(1);
        ranking?.InitFind();
        Enter(Place.ranking);
    }

    public void ShowArena()
    {
        Reset();
        Show(playerInfoPanel, arenaPanel, itemInfoPanel, situationPanel);
        itemInfo.Init();
        playerInfo?.Init();
        ShowOwnHero();
        arena?.CallRanking(1);
        SetPrevPlace("arena");
        Enter(Place.arena);
    }

    // Beside the arena and the friends the profile panel shows the player's own hero in its worn gear.
    void ShowOwnHero()
    {
        if (MyHero.myHero is { } hero) playerInfo?.SetWearData(hero.GetWearData());
        playerInfo?.ShowHero();
    }

    /// <summary>The premium shop on its gold tab (1) or premium tab (anything else); nothing while it is already open.</summary>
    public void ShowPremiumShop(int tab)
    {
        if (placeState == Place.premiumShop) return;
        Reset();
        Show(premiumPanel, situationPanel);
        var premium = Screen<IPremiumScreen>(HubTable.Premium);
        if (tab == 1) premium?.ShowGoldTab();
        else premium?.ShowPremiumTab();
        Enter(Place.premiumShop);
    }

    public void ShowPostbox()
    {
        Reset();
        Show(postboxPanel, situationPanel);
        Screen<IPostboxScreen>(HubTable.Postbox)?.GetPresentList();
        Enter(Place.postbox);
    }

    public void ShowFriends()
    {
        Reset();
        Show(playerInfoPanel, friendsPanel, itemInfoPanel, situationPanel);
        itemInfo.Init();
        playerInfo?.Init();
        ShowOwnHero();
        Screen<IFriendsScreen>(HubTable.Friends)?.ShowFriends();
        SetPrevPlace("friendsPanel");
        Enter(Place.friendsPanel);
    }

    public void ShowBattleRecord()
    {
        Reset();
        Show(situationPanel, battleRecordPanel);
        Screen<IBattleRecordScreen>(HubTable.BattleRecord)?.GetBattleListAll();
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
        village.StopWalking();
        Show(frontCanvas, dailyEventPanel);
        Screen<IDailyEventScreen>(HubTable.DailyEvent)?.SetData();
        Enter(Place.dailyEvent);
    }

    /// <summary>The battle messages over the current place.</summary>
    public void ShowMessagePanel()
    {
        InitChoiceSign();
        village.StopWalking();
        Show(messagePanel);
        Screen<IMessageScreen>(HubTable.Message)?.GetMessageList();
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

    public void SetItemInformation(string txt, int br) => itemInfo.SetInfoText(Breaks(br) + txt);

    public void AddItemInformation(string txt, int br) => itemInfo.AddInfoText(Breaks(br) + txt);

    /// <summary>The information box's text as shown.</summary>
    public string ItemInformation => itemInfo.Text;

    static string Breaks(int br) => br > 0 ? new string('\n', br) : "";

    public void InitItemInformation() => itemInfo.InitInfoText();

    public void OnClickItem(ItemManager item)
    {
        SetItemInformation(item.GetOptionScript(), 0);
        SetChoiceSign(item);
    }

    public void InitInfo()
    {
        itemInfo.InitInfoText();
        InitChoiceSign();
        foreach (var screen in screens.Values)
            if (!screen.Node.IsDestroyed) screen.HideActionButtons();
    }

    /// <summary>Before the bag is sorted: the open craft screen lets go of the slots it holds.</summary>
    public void InitShop()
    {
        switch (placeState)
        {
            case Place.itemShop: Screen<IItemShopScreen>(HubTable.ItemShop)?.InitSlots(); break;
            case Place.combineZone:
                Screen<ICombineScreen>(HubTable.Combine)?.InitSlots();
                Screen<ICombineScreen>(HubTable.Combine)?.SetIntroduce();
                break;
            case Place.reinforcementZone: Screen<IReinforceScreen>(HubTable.Reinforce)?.InitSlots(); break;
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

    public void SetInventoryData(int[][] newInventoryArray) => Bag?.ReplaceAll(newInventoryArray);

    public void ShowDimPanel() => DimPanel.SetActive(true);
    public void HideDimPanel() => DimPanel.SetActive(false);

    public void UpdateSituationPanel() => situationPanel.SendMessage("UpdateDuraItem");

    public void ShowAlert(string message) => Alerts.ShowAlert(message);
    public void ShowError(string message) => Alerts.ShowError(message);
    public void ShowAlertThrough(string message, Util.CallbackFunction? callback) => Alerts.ShowAlertThrough(message, callback);
    public void ShowAdAlert(string message) => Alerts.ShowAdAlert(message);
    public void ShowItemAlert(string itemData, string message) => Alerts.ShowItemAlert(itemData, message);
    public void HideAlert() => Alerts.HideAlert();

    /// <summary>The gold store, the premium shop's gold tab.</summary>
    public GoldItemManager? payManager => Screen<PremiumShopManager>(HubTable.Premium)?.goldItemManager;

    /// <summary>
    /// The reward of a video watched to the end: the server gives it (to the postbox) and says when
    /// the next one is allowed. The player state runs this, so it is not cut off by a change of place.
    /// </summary>
    public IEnumerator RequestRewardGift()
    {
        var call = GameServer.Send(new RewardItemRequest(myId), this, HubRequest);
        yield return call;
        if (!call.Succeeded) yield break;
        ShowItemAlert(call.Reply!.RewardItem, "daily_event_info");
        MyHero.myHero?.SetRewardRemainTime(call.Reply.RewardDate);
        if (call.Reply.PresentCount is { } waiting && MyHero.myHero is { } hero) hero.remainPresentCount = waiting;
        Screen<PremiumShopManager>(HubTable.Premium)?.CheckRewardRemainTime();
    }

    /// <summary>After a language change: the new locale's tables, then the login scene again.</summary>
    public void RestartGame()
    {
        SoundManager.sm?.ChangeBGM("village_bgm");
        if (MyHero.myHero is { } hero) hero.LoadLocale();
        else Language.LoadLocale();
        Language.ChangeLocale();
        GoldItemManager.Init();
        GameData.Refresh();
        Host.Scenes.LoadScene(SceneNames.Login);
    }

    // ---- hub requests --------------------------------------------------------------------

    static readonly RequestOptions HubRequest = new() { Busy = true, Alert = FailureAlert.Information };

    public IEnumerator GetMyProfile()
    {
        var call = GameServer.Send(new ProfileRequest(GameServices.localUser.credential), this, HubRequest);
        yield return call;
        if (call.Succeeded) ParseMyProfile(call.Reply!);
    }

    /// <summary>Applies a profile reply (read whole), then fetches the bag.</summary>
    public void ParseMyProfile(ProfileReply reply)
    {
        MyHero.myHero?.Apply(reply);
        StartCoroutine(GetInventory());
    }

    public IEnumerator GetInventory()
    {
        var call = GameServer.Send(new InventoryRequest(), this, HubRequest);
        yield return call;
        if (call.Succeeded) ParseInventory(call.Reply!);
    }

    /// <summary>Takes the bag (read whole), shows it and opens the village.</summary>
    public void ParseInventory(int[][] bag)
    {
        Bag?.ReplaceAll(bag);
        inventory?.SetDummyData(myInventoryArray);
        placeStack.Push(Place.village);
        GoToPlace();
    }

    // ---- daily attendance ---------------------------------------------------------------

    /// <summary>Counts today's attendance under the busy overlay; a failure leaves the count at 0, so the next hub start asks again.</summary>
    public IEnumerator CheckDailyEvent()
    {
        var call = GameServer.Send(new DailyEventRequest(), this, HubRequest);
        yield return call;
        if (call.Succeeded) ParseDailyEvent(call.Reply!);
    }

    /// <summary>Takes the gifts waiting and the days attended; on a new day, the attendance window and then the operator's notice.</summary>
    public void ParseDailyEvent(DailyEventReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        if (MyHero.myHero is not { } hero) return;
        hero.remainPresentCount = reply.PresentCount;
        hero.recordCheckDays = reply.RecordCheckDays;
        navigator.SetRemainPresent();
        if (reply.Days < 1) return;
        ShowDailyEvent();
        if (!string.IsNullOrEmpty(hero.notice)) ShowAlert(hero.notice);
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
        var call = GameServer.Send(new SingleBattleRequest(targetId ?? "", mode), this, HubRequest);
        yield return call;
        if (!call.Succeeded) yield break;
        var hero = MyHero.myHero;
        if (hero is null) yield break;
        ApplyBattleReply(call.Reply!, hero);
        hero.nextScene = SceneNames.Battle;
        Host.Scenes.LoadScene(SceneNames.Loading);
    }

    static void ApplyBattleReply(BattleReply r, MyHero hero)
    {
        hero.battleInfo.SetData(r.BattleCode, r.BattleLog, r.Result, r.BattleMode, r.Rank, r.UpDown, r.Penny, r.MatchMoney,
            r.Durability, r.WantedMoney, r.WinCount, r.LoseCount);
        hero.SetPenny(r.Penny);
        hero.SetDurability(r.Durability);
        hero.SetWinCount(r.WinCount);
        hero.SetLoseCount(r.LoseCount);
        if (r.Rank > 0) hero.SetRank(r.Rank);
    }

    // ---- request feedback ----------------------------------------------------------------

    public void SetBusy(bool busy) => DimPanel.SetActive(busy);

    public void ShowRequestFailure(FailureAlert kind, string message)
    {
        if (kind == FailureAlert.Error) ShowError(message);
        else ShowAlert(message);
    }
}
