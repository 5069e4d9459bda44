using System.Globalization;
using System.Numerics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Social;

/// <summary>
/// The daily attendance window: the seven day rewards with a check mark on each day attended in
/// this cycle, and the fixed gold of the eighth card. It only shows the rewards: the server sends
/// them to the postbox.
/// </summary>
/// <remarks>The hub sends "SetData" when it shows the window after a new day was counted.</remarks>
public sealed class DailyEventPanelManager : Component, IDailyEventScreen
{
    public const string LayoutName = "Layouts/DailyEvent";
    public const string PanelName = "DailyEventPanel";
    public const int Days = 7;
    /// <summary>The fixed gold of the eighth card.</summary>
    public const string BonusItem = "3|9|50";

    /// <summary>The day rewards, day 1 to 7, as item strings.</summary>
    public static readonly string[] itemData = ["3|1|20", "3|1|50", "3|3|2", "3|4|2", "3|5|2", "2|1|1", "3|6|2"];

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public CanvasController? canvasController;
    public Label? titleText, infoText, infoText2;
    /// <summary>The eight reward slots: the seven days, then the gold.</summary>
    public List<ItemManager> items = new();
    public List<Label> dayText = new();
    public List<Label> optionText = new();
    public List<Node> checkeds = new();
    /// <summary>The glow around the card of the day just counted.</summary>
    public List<Node> todays = new();
    public Button? closeButton, confirmButton;

    Action? onBack;

    public static DailyEventPanelManager Create(Node parent, ICanvasController hub) =>
        HubPanels.Screen<DailyEventPanelManager>(parent, hub, LayoutName, PanelName, static (s, h) => s.canvasController = h as CanvasController);

    CanvasController? Hub => canvasController is { IsDestroyed: false } c ? c : null;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        var window = Node.Find("Window") ?? Node;
        titleText ??= SocialScreen.Get<Label>(window, "TitleText");
        infoText ??= SocialScreen.Get<Label>(window, "InfoText");
        infoText2 ??= SocialScreen.Get<Label>(window, "InfoText2");
        if (items.Count == 0)
            for (int d = 0; d <= Days; d++)
            {
                var card = window.Find(d < Days ? "Day" + (d + 1).ToString(Inv) : "Bonus");
                if (card is null) continue;
                if (card.Find("Cell") is { } cell) items.Add(ItemManager.Create(cell, Vector2.Zero, "Item"));
                if (SocialScreen.Get<Label>(card, "OptionText") is { } option) optionText.Add(option);
                if (card.Find("Today") is { } today) todays.Add(today);
                if (d == Days) continue;
                if (SocialScreen.Get<Label>(card, "DayText") is { } day) dayText.Add(day);
                if (card.Find("Checked") is { } check) checkeds.Add(check);
            }
        closeButton ??= SocialScreen.Get<Button>(window, "CloseButton");
        confirmButton ??= SocialScreen.Get<Button>(window, "ConfirmButton");
        if (closeButton is not null) closeButton.Clicked += OnClickCloseButton;
        if (confirmButton is not null)
        {
            confirmButton.Clicked += OnClickCloseButton;
            // By keys the window starts on OK, the answer nearly everyone gives, not on the corner's close.
            confirmButton.FocusOrder = -1;
        }
        SetUIText();
    }

    public void SetUIText()
    {
        SocialScreen.SetText(titleText, SocialScreen.T("daily_event"));
        SocialScreen.SetText(infoText, SocialScreen.T("daily_event_info"));
        SocialScreen.SetText(infoText2, SocialScreen.T("daily_coin"));
    }

    public void HideActionButtons() { }

    protected override void OnEnable() => Node.Host?.Ui.PushBackHandler(onBack ??= OnClickCloseButton);

    protected override void OnDisable()
    {
        if (onBack is not null) Node.Host?.Ui.RemoveBackHandler(onBack);
    }

    /// <summary>The rewards, the day labels, a check on each day attended, the glow on the day just counted, and the gold.</summary>
    public void SetData()
    {
        int checkedDays = MyHero.myHero?.recordCheckDays ?? 0;
        for (int d = 0; d < Days; d++)
        {
            var item = Show(d, itemData[d]);
            if (d < dayText.Count) dayText[d].Text = SocialScreen.T("day" + (d + 1).ToString(Inv));
            // A break may fall before the amount, so a long one-word name is not cut in two.
            if (d < optionText.Count && item is not null) optionText[d].Text = item.plainName + "\u200B(" + item.GetAmount().ToString(Inv) + ")";
            if (d < checkeds.Count) checkeds[d].SetActive(d < checkedDays);
        }
        var gold = Show(Days, BonusItem);
        if (Days < optionText.Count && gold is not null) optionText[Days].Text = gold.plainName;
        for (int d = 0; d < todays.Count; d++) todays[d].SetActive(d == checkedDays - 1);
    }

    ItemManager? Show(int index, string itemString)
    {
        if (index >= items.Count) return null;
        var item = items[index];
        item.SetData(Util.ConvertRawToIntArray(itemString), 0, null, Node, false);
        item.ShowSlotOnlyView();
        return item;
    }

    /// <summary>Closes the window and goes back to the place beneath it.</summary>
    public void OnClickCloseButton()
    {
        if (!Node.ActiveSelf) return;
        Node.SetActive(false);
        Hub?.BackToPlace();
    }
}
