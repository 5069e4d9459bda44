using System.Collections;
using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Shell;
using Vastrel.Game.Store;
using static Vastrel.Game.Village.VillageUi;

namespace Vastrel.Game.Village;

/// <summary>
/// The blacksmith's reinforcement place: one piece of equipment and the potions for it are taken
/// from the bag onto the anvil, the success chance of the item's level is shown, and the server
/// decides the outcome. The anvil plays the outcome; when it ends the reply is applied and the
/// result written into the information box, with the jackpot banner for notable gains.
/// </summary>
/// <remarks>
/// Potions placed on the panel are only taken off the bag cell's shown amount; the bag's records
/// change when the server's reply is applied. From level 100 a reinforcement is hardcore: a red
/// tint, a caution and its own sound.
/// </remarks>
public sealed class ReinforceManager : Component, IReinforceScreen
{
    public const string LayoutName = "Layouts/Reinforce";
    public const string PanelName = ItemManager.ReinforceItemPanelName;
    public const string Background = "Backgrounds/blacksmith";
    public const string AnvilLayout = "Layouts/AnvilRig";
    public const string AnvilAnim = "Anim/anvil";
    public const string HardcoreSound = "level100";
    /// <summary>The consumable types: the reinforcement potion (as many as the level) and the legendary potion (one, any level).</summary>
    public const int PotionType = 1, LegendaryPotionType = 8;

    public CanvasController? canvasController;
    public ItemManager newItem = null!;
    public ItemManager addictive = null!;
    public InventoryUI? inventory;
    /// <summary>The reply being shown, from its arrival until the anvil has finished; null otherwise.</summary>
    public ReinforceReply? resultData;
    public bool isComplete = true;
    public string premiumItemEndTime = "";
    public Color normalColor = Color.White;
    public Color hardcoreColor = new(255, 140, 128);
    public Label? needPotionText, castRatioText, chanceText, cautionText, reinforceTitle, equipmentText, potionText, reinforceButtonText;
    public Button? reinforceButton, upRatioButton;
    public Node? premiumImage;
    public Image? blacksmithImage;
    public Jackpot? jackpot;
    public LevelGuageManager? levelGuage;
    public ReinforceAniManager? reinforceAniManager;
    public RemainTimeManager? remainTimeManager;
    public Image? mainPanel;

    readonly BusyVeil veil;

    public ReinforceManager() => veil = new BusyVeil(() => Hub);

    /// <summary>Builds the screen from its layout under <paramref name="parent"/> (the hub's root).</summary>
    public static ReinforceManager Create(Node parent, ICanvasController hub)
    {
        var screen = HubPanels.Screen<ReinforceManager>(parent, hub, LayoutName, PanelName, static (s, h) => s.canvasController = h as CanvasController);
        screen.Node.AddComponent(new PlaceBackdrop { Background = Background });
        return screen;
    }

    CanvasController? Hub => canvasController is { IsDestroyed: false } c ? c : null;

    InventoryUI? Bag => inventory is { IsDestroyed: false } ? inventory : inventory = Hub?.inventory as InventoryUI;

    // ---- set-up -------------------------------------------------------------------------

    protected override void Awake()
    {
        mainPanel ??= Node.GetComponent<Image>();
        reinforceTitle ??= LabelAt(Node, "TitleText");
        equipmentText ??= LabelAt(Node, "EquipmentText");
        potionText ??= LabelAt(Node, "PotionText");
        needPotionText ??= LabelAt(Node, "NeedPotionText");
        castRatioText ??= LabelAt(Node, "CastRatioText");
        chanceText ??= LabelAt(Node, "ChanceText");
        cautionText ??= LabelAt(Node, "CautionText");
        reinforceButton ??= ButtonAt(Node, "ReinforceButton");
        reinforceButtonText ??= Caption(reinforceButton);
        upRatioButton ??= ButtonAt(Node, "UpRatioButton");
        premiumImage ??= Node.Find("PremiumImage");
        blacksmithImage ??= Node.Find("BlacksmithImage")?.GetComponent<Image>();

        newItem ??= ItemManager.Create(Node.Find("EquipmentCell") ?? Node, Vector2.Zero, "NewItem");
        addictive ??= ItemManager.Create(Node.Find("PotionCell") ?? Node, Vector2.Zero, "Addictive");

        var anvil = Rig(Node.Find("Anvil") ?? Node, AnvilLayout, AnvilAnim, Vector2.Zero, 0.66f, out var ani);
        reinforceAniManager ??= anvil.AddComponent(new ReinforceAniManager { ani = ani });
        reinforceAniManager.reinforceManager = this;

        if (Node.Find("Jackpot") is { } banner) jackpot ??= banner.GetComponent<Jackpot>() ?? banner.AddComponent<Jackpot>();
        if (Node.Find("LevelGuage") is { } gauge) levelGuage ??= gauge.GetComponent<LevelGuageManager>() ?? gauge.AddComponent<LevelGuageManager>();
        if (Node.Find("RemainTimeText") is { } timer)
        {
            remainTimeManager ??= timer.GetComponent<RemainTimeManager>() ?? timer.AddComponent<RemainTimeManager>();
            remainTimeManager.owner = Node;
            remainTimeManager.isLong = false;
        }

        SetUIText();
        SetButtonsPosX();
        jackpot?.Node.SetActive(false);
        Bind(reinforceButton, OnClickReinforceButton);
        Bind(upRatioButton, OnClickUpRatioButton);
        Show(reinforceButton, false);
        isComplete = true;
        Handle(ItemManager.ClickMessage, a => { if (a is ItemManager item) OnClickItem(item); });
        Handle(RemainTimeManager.TimeOutMessage, TimeOut);
    }

    public void SetUIText()
    {
        Set(reinforceTitle, L("reinforce_title"));
        Set(equipmentText, L("equipment"));
        Set(potionText, L("potion"));
        Set(reinforceButtonText, L("reinforce_button"));
        Set(castRatioText, "100%");
        Set(chanceText, L("percentage"));
        Set(cautionText, "");
        levelGuage?.Node.SetActive(true);
        Tint(normalColor);
    }

    public void SetButtonsPosX() => AlignToColumn(Node, Hub, reinforceButton);

    protected override void Start() => SetButtonsPosX();

    protected override void OnEnable()
    {
        SetButtonsPosX();
        premiumItemEndTime = Player?.GetPremiumItemRemainTime(GameData.TEMPER_UP_ITEM - 1) ?? "";
        if (premiumItemEndTime.Length > 0)
        {
            Show(upRatioButton, false);
            ShowTimer();
        }
        else TimeOut();
    }

    protected override void OnDisable()
    {
        // A result still on the anvil when the place goes (the game restarting, say) is applied all the same.
        if (resultData is not null) ApplyResult(resultData);
        resultData = null;
        veil.Hide();
        isComplete = true;
        try { SoundManager.sm?.StopSFXByName(HardcoreSound); } catch (InvalidOperationException) { }
    }

    // The back key after the windows over the place (options, alerts) had their turn.
    protected override void Update()
    {
        if (!Input.BackPressed || Input.BackConsumed) return;
        Input.BackConsumed = true;
        OnBackKey();
    }

    void OnBackKey()
    {
        if (!isComplete) return;
        if (jackpot is { Node.ActiveSelf: true }) jackpot.Node.SetActive(false);
        Hub?.BackToPlace();
    }

    public void HideActionButtons() => Show(reinforceButton, false);

    void Tint(Color c)
    {
        if (mainPanel is not null) mainPanel.Color = c;
    }

    void SetNeed(int? count) => Set(needPotionText, count is int n ? "× " + Int(n) : "");

    void ShowSmith(bool shown) => blacksmithImage?.Node.SetActive(shown);

    // ---- the panel ----------------------------------------------------------------------

    /// <summary>Empties the panel: no item, no potions, the chance and gauge reset, the blacksmith and the first hint.</summary>
    public void InitSlots()
    {
        newItem.SetBlank();
        addictive.SetBlank();
        HideCastRatio();
        Show(reinforceButton, false);
        levelGuage?.SetLevel(1);
        Hub?.SetItemInformation(L("reinforce_info_1"), 3);
        SetNeed(null);
        ShowSmith(true);
        levelGuage?.Node.SetActive(true);
        Tint(normalColor);
        Set(cautionText, "");
    }

    public void InitButton() => Show(reinforceButton, false);

    public void OnClickItem(ItemManager item)
    {
        SoundManager.sm?.PlaySFX("chak");
        var hub = Hub;
        if (item.owner == Node)
        {
            hub?.InitItemInformation();
            hub?.InitChoiceSign();
            if (item.itemType == GameData.ENCHANT_ITEM)
            {
                ReturnPotions();
                hub?.SetItemInformation(L("reinforce_info_2"), 3);
                SetNeed(newItem.level);
            }
            else if (item.itemType == GameData.WEAPON)
            {
                ReturnPotions();
                newItem.SetBlank();
                levelGuage?.SetLevel(1);
                SetNeed(null);
                HideCastRatio();
                hub?.SetItemInformation(L("reinforce_info_1"), 3);
            }
            else return;
            Show(reinforceButton, false);
            ShowSmith(true);
            return;
        }

        ShowSmith(false);
        hub?.SetItemInformation(item.GetOptionScript(), 0);
        hub?.SetChoiceSign(item);
        switch (item.itemType)
        {
            case GameData.WEAPON when item.grade < GameData.IS_SEALED:
                SetMainItem(item);
                break;
            case GameData.WEAPON:
                // A sealed item clears the panel; potions already placed go back to their cell first.
                ReturnPotions();
                InitSlots();
                hub?.SetItemInformation(L("reinforce_info_3"), 3);
                break;
            case GameData.ENCHANT_ITEM when item.type == PotionType && item.amount > 0:
            case GameData.ENCHANT_ITEM when item.type == LegendaryPotionType:
                SetAddictive(item);
                break;
            case GameData.ENCHANT_ITEM when item.type == PotionType:
                hub?.AddItemInformation(L("reinforce_info_4"), 1);
                break;
            case GameData.ENCHANT_ITEM:
                break;
            default:
                hub?.AddItemInformation(L("reinforce_info_5"), 1);
                break;
        }
    }

    // The placed potions back onto the bag cell they came from (whatever that cell shows now).
    void ReturnPotions()
    {
        if (addictive.itemType == 0) return;
        int slot = addictive.slotNumber;
        if (Bag is { } bag && slot is >= 1 and <= InventoryUI.SlotCount)
        {
            var cell = bag.GetSlot(slot);
            if (cell.GetAmount() > 0) cell.AddAmount(addictive.amount);
            else
            {
                cell.SetData([GameData.ENCHANT_ITEM, addictive.type, addictive.amount], slot, Hub, bag.Node, false);
                cell.ShowSlot();
            }
        }
        addictive.SetBlank();
    }

    /// <summary>Puts a copy of a bag item on the anvil; its level sets the gauge, the tint, the potions needed and the chance.</summary>
    public void SetMainItem(ItemManager item) => SetMainRecord(item.GetData(), item.slotNumber);

    void SetMainRecord(int[] record, int slotNumber)
    {
        ShowSmith(false);
        newItem.SetData(record, slotNumber, Hub, Node, false);
        newItem.ShowSlot();
        try { SoundManager.sm?.StopSFXByName(HardcoreSound); } catch (InvalidOperationException) { }

        int level = newItem.level;
        if (level < GameData.SAFE_REINFORCEMENT_LEVEL)
        {
            levelGuage?.Node.SetActive(true);
            levelGuage?.CheckGradeUp(level);
            Tint(normalColor);
            Set(cautionText, "");
        }
        else
        {
            levelGuage?.Node.SetActive(false);
            Tint(hardcoreColor);
            Set(cautionText, L("danger_reinforce"));
            SoundManager.sm?.PlaySFX(HardcoreSound);
        }
        SetNeed(level);
        ReturnPotions();
        Hub?.AddItemInformation(L("reinforce_info_2"), 3);
        if (level > GameData.SAFE_REINFORCEMENT_LEVEL) Hub?.AddItemInformation(L("danger_reinforce"), 2);
        Show(reinforceButton, true);
        ShowCastRatio();
    }

    /// <summary>Places the potions the item needs from a bag stack: as many as its level, or one legendary potion.</summary>
    public void SetAddictive(ItemManager item)
    {
        SetNeed(null);
        if (newItem.itemType == 0)
        {
            Hub?.SetItemInformation(L("reinforce_info_1"), 3);
            ShowSmith(true);
            return;
        }
        if (addictive.itemType != 0)
        {
            Show(reinforceButton, true);
            return;
        }
        bool legendary = item.type == LegendaryPotionType;
        int need = legendary ? 1 : newItem.level;
        if (!legendary && item.amount < need)
        {
            SetNeed(newItem.level);
            Hub?.SetItemInformation(L("reinforce_info_6"), 3);
            Show(reinforceButton, true);
            return;
        }
        // Written as a record, so an item of level 0 places an empty stack of potions rather than no slot at all.
        addictive.SetData([GameData.ENCHANT_ITEM, item.type, need], item.slotNumber, Hub, Node, false);
        addictive.ShowSlot();
        item.SubstractAmount(need);
        // The box was written from the stack before it was taken from, so it would name more potions
        // than the cell now shows: it speaks of what is left, or of the placed ones when none are.
        Hub?.SetItemInformation((item.itemType != 0 ? item : addictive).GetOptionScript(), 0);
        if (item.itemType == 0) Hub?.InitChoiceSign();      // it would mark an empty cell
        Show(reinforceButton, true);
    }

    /// <summary>The chance a reinforcement at <paramref name="level"/> succeeds, in percent.</summary>
    public static int SuccessChance(int level) => level switch
    {
        < 10 => 100,
        < 20 => 91,
        < 30 => 83,
        < 40 => 77,
        < 50 => 71,
        < 60 => 65,
        < 70 => 60,
        < 80 => 56,
        < 90 => 53,
        < 100 => 50,
        < 110 => 90,
        < 120 => 86,
        < 130 => 82,
        < 140 => 78,
        < 150 => 74,
        < 160 => 70,
        < 170 => 66,
        < 180 => 62,
        < 190 => 58,
        < 200 => 54,
        _ => 50,
    };

    public void ShowCastRatio()
    {
        int level = newItem.level;
        if (level == 0)
        {
            Show(upRatioButton, false);
            return;
        }
        var text = Int(SuccessChance(level)) + "%";
        if (Player?.HasPremiumItem(GameData.TEMPER_UP_ITEM - 1) ?? false)
        {
            text += "<color='green'> + " + GameData.PREMIUM_RATIO_UP_SIGN + "</color>";
            Show(upRatioButton, false);
        }
        else Show(upRatioButton, true);
        Set(castRatioText, text);
    }

    public void HideCastRatio()
    {
        Set(castRatioText, "100%");
        Show(upRatioButton, false);
    }

    // ---- reinforcing --------------------------------------------------------------------

    public void OnClickReinforceButton()
    {
        Show(reinforceButton, false);
        var hub = Hub;
        hub?.InitChoiceSign();
        if (newItem.itemType == 0)
        {
            hub?.SetItemInformation(L("reinforce_info_1"), 3);
            ShowSmith(true);
            return;
        }
        if (newItem.grade == GameData.IS_SEALED)
        {
            hub?.SetItemInformation(L("reinforce_info_3"), 3);
            return;
        }
        bool ready = addictive.itemType == GameData.ENCHANT_ITEM &&
                     (addictive.amount == newItem.level || addictive.type == LegendaryPotionType);
        if (!ready)
        {
            hub?.SetItemInformation(L("reinforce_info_2"), 3);
            return;
        }
        isComplete = false;
        StartCoroutine(ReinforceItem());
    }

    /// <summary>Sends the equipment's and the potions' slots; the anvil plays the outcome the server chose.</summary>
    public IEnumerator ReinforceItem()
    {
        SoundManager.sm?.PlaySFX("reinforce");
        veil.Show();
        var call = GameServer.Send(new ReinforceItemRequest(newItem.slotNumber, addictive.slotNumber), Hub,
            new RequestOptions { TransportDetail = true });
        yield return call;
        if (!call.Succeeded)
        {
            // The panel keeps its item and potions, so the player can simply try again.
            veil.Hide();
            isComplete = true;
            Show(reinforceButton, true);
            yield break;
        }
        resultData = call.Reply!;
        int n = resultData.TemperResultNumber;
        var ani = reinforceAniManager;
        if (ani is null)
        {
            ShowResultData();
            yield break;
        }
        ani.ShowAni(n > 0 ? 1 : n == 0 ? 2 : 3);
    }

    // The reply's changes to the player: stats, the two slots, the money.
    static void ApplyResult(ReinforceReply r)
    {
        var me = Player;
        if (me is null) return;
        me.SetHeroData(r.HeroData);
        me.Bag.Apply([r.Item, r.Potion]);
        me.SetPenny(r.Penny);
    }

    /// <summary>Applies the reply once the anvil has played it, and writes the result into the information box.</summary>
    public void ShowResultData()
    {
        var r = resultData;
        if (r is null) return;
        resultData = null;
        int n = r.TemperResultNumber;
        ApplyResult(r);

        addictive.SetBlank();
        int before = newItem.level;
        var hub = Hub;
        if (ItemRecord.IsEmpty(r.Item.Record))
        {
            // The item did not survive the failure.
            InitSlots();
        }
        else
        {
            SetMainRecord(r.Item.Record, r.Item.SlotNumber);
            hub?.SetItemInformation(newItem.GetOptionScript(), 0);
        }
        if (n == 0)
        {
            SoundManager.sm?.PlaySFX("sol");
            hub?.AddItemInformation(L("reinforce_info_8"), 3);
        }
        else if (n < 0)
        {
            SoundManager.sm?.PlaySFX("fail");
            hub?.AddItemInformation(L("reinforce_info_9"), 3);
        }
        else
        {
            if (n > 2 || CheckUpgrade(before, n)) ShowJackpot();
            else SoundManager.sm?.PlaySFX("result");
            hub?.AddItemInformation(L("reinforce_info_7") + "\n" + Int(newItem.level) + L("reinforce_level") + " " + L("reinforce_info_10"), 4);
        }
        isComplete = true;
        veil.Hide();
    }

    /// <summary>A gain worth the jackpot: past level 100, or into a new band of five.</summary>
    public static bool CheckUpgrade(int prevLevel, int upLevel) =>
        prevLevel + upLevel > GameData.SAFE_REINFORCEMENT_LEVEL ||
        (int)((float)(prevLevel + upLevel) / GameData.UPGRADE_GAP) != (int)((float)prevLevel / GameData.UPGRADE_GAP);

    public void ShowJackpot()
    {
        if (jackpot is null) return;
        jackpot.Node.SetActive(true);
        jackpot.CallJackpot(L("jackpot"));
    }

    // ---- the temper-up boost ------------------------------------------------------------

    public void OnClickUpRatioButton() => Hub?.ShowPremiumShop(2);

    /// <summary>The boost's badge and countdown.</summary>
    public void ShowTimer()
    {
        premiumImage?.SetActive(true);
        SetRatioRemainTimer(premiumItemEndTime);
    }

    public void SetRatioRemainTimer(string endTime)
    {
        if (remainTimeManager is null) return;
        try
        {
            remainTimeManager.SetRemainTime(endTime);
        }
        catch (FormatException)
        {
            TimeOut();
            return;
        }
        remainTimeManager.Node.SetActive(true);
    }

    /// <summary>The boost has run out (or is not held): badge and countdown away, the shop button back.</summary>
    public void TimeOut()
    {
        premiumImage?.SetActive(false);
        remainTimeManager?.Node.SetActive(false);
        Show(upRatioButton, true);
    }
}
