/*
 * Switches one row between two states, a watch button and a countdown, according to the end time
 * read from the player. CheckRemainTime makes that choice when the row wakes and whenever it is
 * enabled. While the countdown shows, the timer's own component redraws it and messages this node
 * when time is out, which brings the button back.
 */
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Store;

/// <summary>
/// The rewarded video's row of the premium list: the watch button, or during the cool-down the
/// minutes and seconds until the next video pays. The cool-down is the player state's, which the
/// login and every reward set from the server.
/// </summary>
public sealed class RewardItem : Component
{
    public Image? itemImage;
    public Label? titleText, amountText, buttonText, infoText, remainTimeText;
    public Button? watchButton;
    public RemainTimeManager? remainTimeManager;
    /// <summary>The end of the cool-down ("yyyyMMddHHmmss"), or empty.</summary>
    public string endTime = "";

    protected override void Awake()
    {
        itemImage ??= Node.Find("ImageFrame/ItemImage")?.GetComponent<Image>();
        titleText ??= Node.Find("TitleText")?.GetComponent<Label>();
        amountText ??= Node.Find("AmountText")?.GetComponent<Label>();
        infoText ??= Node.Find("InfoText")?.GetComponent<Label>();
        watchButton ??= Node.Find("WatchButton")?.GetComponent<Button>();
        buttonText ??= Node.Find("WatchButton/Text")?.GetComponent<Label>();
        if (Node.Find("RemainTimeText") is { } timer)
        {
            remainTimeText = timer.GetComponent<Label>();
            remainTimeManager = timer.GetComponent<RemainTimeManager>() ?? timer.AddComponent<RemainTimeManager>();
            remainTimeManager.owner = Node;
        }
        // Registered before CheckRemainTime below, because showing an end time that has already
        // passed sends this message straight away.
        Handle(RemainTimeManager.TimeOutMessage, TimeOut);
        if (titleText is not null) titleText.Text = Language.GetData("random_box");
        if (amountText is not null) amountText.Text = "";
        if (buttonText is not null) buttonText.Text = Language.GetData("watch");
        if (infoText is not null) infoText.Text = Language.GetData("reward_info_1");
        CheckRemainTime();
        if (watchButton is not null) watchButton.Clicked += OnClickWatchButton;
    }

    /// <summary>
    /// The row needs no frame updates of its own; RemainTimeManager does the ticking on its child
    /// node.
    /// </summary>
    protected override bool WantsUpdate => false;

    protected override void OnEnable() => CheckRemainTime();

    public void CheckRemainTime()
    {
        // No player gives an empty string, which counts as no cool-down. Only a non-empty value
        // may reach ShowTimer, since parsing throws on fewer than 14 characters.
        endTime = MyHero.myHero?.GetRewardRemainTime() ?? "";
        if (endTime.Length > 0) ShowTimer();
        else HideTimer();
    }

    public void ShowTimer()
    {
        watchButton?.Node.SetActive(false);
        if (remainTimeManager is null) return;
        remainTimeManager.Node.SetActive(true);
        // With 5 min 9 s left the short form reads "05:09"; with an hour more, "1:05:09".
        remainTimeManager.isLong = false;
        remainTimeManager.SetRemainTime(endTime);
        remainTimeManager.ShowRemainTime();
    }

    public void HideTimer()
    {
        // Deactivating the timer's node also stops its updates, and with them the time-out message
        // it would repeat every frame.
        remainTimeManager?.Node.SetActive(false);
        watchButton?.Node.SetActive(true);
    }

    /// <summary>The cool-down has passed.</summary>
    public void TimeOut() => HideTimer();

    public void OnClickWatchButton()
    {
        SoundManager.sm?.PlaySFX("chak");
        MyHero.myHero?.ShowRewardAd();
    }
}
