/*
 * Draws the hub's status bar from MyHero.myHero and passes its buttons on to the CanvasController.
 * The durability area has two states, chosen by duraEndTime: when it is empty the number and a
 * proportional bar are shown, otherwise a running timer and a full bar. OnEnable and
 * UpdateDuraItem read that end time, ShowData redraws everything from it and the hero, and the
 * timer's time-out message brings the number back. Nothing is polled, so a change to the hero
 * appears only after one of these calls.
 */
using System.Globalization;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Store;

namespace Vastrel.Game.Shell;

/// <summary>
/// The hub's status bar: money, gold, attack, health and durability, and the buttons to the
/// premium shop, the options and the previous place. While the durability boost runs, its
/// remaining time stands where the durability number was.
/// </summary>
public sealed class SituationPanelManager : Component, ISituationPanel
{
    /// <summary>The index of the durability boost in the player's premium entries (its code - 1).</summary>
    public const int DurabilityBoostIndex = GameData.DURABILITY_MAX_ITEM - 1;

    /// <summary>
    /// Set from outside; until then button clicks and the durability warning do nothing.
    /// </summary>
    public CanvasController? canvasController { get; set; }
    public Label pennyText { get; private set; } = null!;
    public Label goldText { get; private set; } = null!;
    public Label attackPowerText { get; private set; } = null!;
    public Label healthPowerText { get; private set; } = null!;
    public Label durabilityText { get; private set; } = null!;
    public Button configButton { get; private set; } = null!;
    public Button backButton { get; private set; } = null!;
    public Button rechargePennyButton { get; private set; } = null!;
    public Button rechargeGoldButton { get; private set; } = null!;
    public Button rechargeDurabilityButton { get; private set; } = null!;
    public Image duraBar { get; private set; } = null!;
    public RemainTimeManager remainTimeManager { get; private set; } = null!;
    /// <summary>
    /// Empty, never null, means no boost is running; both places that read it turn a missing hero
    /// into an empty string.
    /// </summary>
    public string duraEndTime { get; private set; } = "";
    /// <summary>
    /// The Set methods store values here without redrawing. ShowData takes its numbers from the
    /// hero, not from these fields.
    /// </summary>
    public int penny, gold, attackPower, healthPower, durability;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    protected override void Awake()
    {
        pennyText = Node.Get<Label>("PennyText");
        goldText = Node.Get<Label>("GoldText");
        attackPowerText = Node.Get<Label>("AttackPowerText");
        healthPowerText = Node.Get<Label>("HealthPowerText");
        durabilityText = Node.Get<Label>("DurabilityText");
        configButton = Node.Get<Button>("ConfigButton");
        backButton = Node.Get<Button>("BackButton");
        rechargePennyButton = Node.Get<Button>("RechargePennyButton");
        rechargeGoldButton = Node.Get<Button>("RechargeGoldButton");
        rechargeDurabilityButton = Node.Get<Button>("RechargeDurabilityButton");
        duraBar = Node.Get<Image>("DuraBar");
        var timerNode = Node.Find("RemainTimeText")!;
        // Reuses a timer already on the node, so that two of them never run on the same text.
        remainTimeManager = timerNode.GetComponent<RemainTimeManager>() ?? timerNode.AddComponent<RemainTimeManager>();
        // The owner is this node because the time-out handler is registered on this component just
        // below.
        remainTimeManager.owner = Node;
        Handle(RemainTimeManager.TimeOutMessage, TimeOut);
        Handle("UpdateDuraItem", UpdateDuraItem);

        backButton.Clicked += OnClickBackButton;
        configButton.Clicked += OnClickConfigButton;
        rechargePennyButton.Clicked += OnClickRechargePenny;
        rechargeGoldButton.Clicked += OnClickRechargeGold;
        rechargeDurabilityButton.Clicked += OnClickRechargeDurability;
    }

    /// <summary>
    /// The bar redraws on calls and messages, so it asks for no per-frame update.
    /// </summary>
    protected override bool WantsUpdate => false;

    // Each time the bar is shown it re-reads the durability boost.
    protected override void OnEnable()
    {
        duraEndTime = Hero()?.GetPremiumItemRemainTime(DurabilityBoostIndex) ?? "";
        // Starts only the timer. With no boost nothing is drawn here, and the number waits for
        // ShowData.
        if (duraEndTime.Length > 0) SetDuraRemainTimer(duraEndTime);
    }

    static MyHero? Hero() => MyHero.myHero;

    public void SetPenny(int value) => penny = value;
    public void SetGold(int value) => gold = value;
    public void SetAttackPower(int value) => attackPower = value;
    public void SetHealthPower(int value) => healthPower = value;

    public void SetDurability(int amount)
    {
        // Zero and below are stored as 0 and raise the warning: -3 becomes 0 with an alert, 5
        // stays 5 without one.
        if (amount <= 0)
        {
            ShowDurabilityWarning();
            durability = 0;
        }
        else durability = amount;
    }

    public void ShowData()
    {
        var hero = Hero();
        // Without a hero the bar keeps what it last showed.
        if (hero is null) return;
        pennyText.Text = hero.penny.ToString(Inv);
        goldText.Text = hero.gold.ToString(Inv);
        attackPowerText.Text = hero.attackPower.ToString(Inv);
        healthPowerText.Text = hero.healthPower.ToString(Inv);
        // The boost case returns early, so a hero with 0 durability gets no warning while the
        // timer is shown, and the recharge button is locked.
        if (duraEndTime.Length > 0)
        {
            SetDuraRemainTimer(duraEndTime);
            rechargeDurabilityButton.Interactable = false;
            return;
        }
        ShowDurabilityNumber(hero);
        rechargeDurabilityButton.Interactable = true;
        // Runs on each redraw, so the alert is asked for again every time ShowData finds
        // durability at 0 or below.
        if (hero.durability <= 0) ShowDurabilityWarning();
    }

    public void SetDuraRemainTimer(string endTime)
    {
        // The end time is handed over before the node is switched on, so the timer does not appear
        // with an earlier time.
        remainTimeManager.SetRemainTime(endTime);
        remainTimeManager.Node.SetActive(true);
        durabilityText.Text = "";
        duraBar.FillAmount = 1f;
    }

    /// <summary>The boost has run out: the number again, until the next redraw.</summary>
    public void TimeOut()
    {
        // With no hero there is no number to show, so only the timer is hidden.
        if (Hero() is { } hero) ShowDurabilityNumber(hero);
        else remainTimeManager.Node.SetActive(false);
    }

    public void UpdateDuraItem()
    {
        // Must come before ShowData, which picks the timer or the number by this value.
        duraEndTime = Hero()?.GetPremiumItemRemainTime(DurabilityBoostIndex) ?? "";
        ShowData();
    }

    void ShowDurabilityNumber(MyHero hero)
    {
        remainTimeManager.Node.SetActive(false);
        durabilityText.Text = hero.durability.ToString(Inv);
        // The cast forces a fractional division; with two integers, any durability from 0 to just
        // below the maximum would give an empty bar.
        duraBar.FillAmount = hero.durability / (float)GameData.DURABILITY_MAX;
    }

    void ShowDurabilityWarning() =>
        canvasController?.ShowAlert("<color=red>" + Language.GetData("situation_info_1") + "</color>");

    public void ShowBackButton() => backButton.Node.SetActive(true);
    public void HideBackButton() => backButton.Node.SetActive(false);

    /// <summary>
    /// Calls the same BackToPlace as the options window's close button.
    /// </summary>
    public void OnClickBackButton() => canvasController?.BackToPlace();
    public void OnClickConfigButton() => canvasController?.ShowConfig();
    public void OnClickRechargePenny() => canvasController?.ShowPremiumShop(2);
    /// <summary>
    /// Gold opens the shop with 1; money and durability both open it with 2.
    /// </summary>
    public void OnClickRechargeGold() => canvasController?.ShowPremiumShop(1);
    public void OnClickRechargeDurability() => canvasController?.ShowPremiumShop(2);
}
