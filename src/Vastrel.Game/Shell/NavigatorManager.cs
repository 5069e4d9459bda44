/*
 * Runs the hub's menu: it finds the buttons and labels in the loaded layout, shows the hero's
 * name, face and waiting presents, and passes clicks on to the CanvasController. Awake does the
 * lookups first, because the texts, the click wiring and the badge that follow use them. After
 * that the menu is driven by the "SetHeroData" and "SetRemainPresent" messages or direct calls,
 * both of which read MyHero.myHero afresh. Update only moves the two hover marks.
 */
using System.Globalization;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;

namespace Vastrel.Game.Shell;

/// <summary>The village's menu: the hero's face and name, the buttons to the hub's places, and the presents badge.</summary>
public sealed class NavigatorManager : Component
{
    public const string FaceSpritePrefix = "Atlases/heroes:face";

    /// <summary>
    /// Set from outside, not in Awake. The click handlers use a null-conditional call, so a click
    /// before it is set does nothing.
    /// </summary>
    public CanvasController? canvasController { get; set; }
    public Button playerInfoButton { get; private set; } = null!;
    public Button rankingButton { get; private set; } = null!;
    public Button messageButton { get; private set; } = null!;
    public Button premiumButton { get; private set; } = null!;
    public Button postboxButton { get; private set; } = null!;
    public Button heroFaceButton { get; private set; } = null!;
    public Button friendsButton { get; private set; } = null!;
    public Button eventButton { get; private set; } = null!;
    public Label heroNameText { get; private set; } = null!;
    public Image heroFaceImage { get; private set; } = null!;
    /// <summary>One face per hero type, by type - 1.</summary>
    public List<Sprite?> heroFaceImages { get; } = new();
    public Node remainSign { get; private set; } = null!;
    public Label remainCountText { get; private set; } = null!;
    public Label attendanceButtonText { get; private set; } = null!;
    public Label inventoryText { get; private set; } = null!;
    public Label battleLogText { get; private set; } = null!;
    public Label rankText { get; private set; } = null!;
    public Label postboxText { get; private set; } = null!;
    public Label premiumText { get; private set; } = null!;
    public Label friendsText { get; private set; } = null!;
    /// <summary>The glow behind the button under the pointer.</summary>
    public Node? hoverGlow { get; private set; }
    public Node? hoverMark { get; private set; }
    /// <summary>
    /// Empty until Awake fills it, so a loop over it finds no button before then.
    /// </summary>
    Button[] hoverButtons = [];

    protected override void Awake()
    {
        playerInfoButton = Node.Get<Button>("PlayerInfoButton");
        rankingButton = Node.Get<Button>("RankingButton");
        messageButton = Node.Get<Button>("MessageButton");
        premiumButton = Node.Get<Button>("PremiumButton");
        postboxButton = Node.Get<Button>("PostboxButton");
        heroFaceButton = Node.Get<Button>("HeroFaceButton");
        friendsButton = Node.Get<Button>("FriendsButton");
        eventButton = Node.Get<Button>("EventButton");
        heroNameText = Node.Get<Label>("HeroNameText");
        heroFaceImage = Node.Get<Image>("HeroFaceButton/HeroFaceImage");
        remainSign = Node.Find("PostboxButton/RemainSign")!;
        remainCountText = Node.Get<Label>("PostboxButton/RemainSign/RemainCountText");
        attendanceButtonText = Node.Get<Label>("EventButton/AttendanceButtonText");
        inventoryText = Node.Get<Label>("PlayerInfoButton/InventoryText");
        battleLogText = Node.Get<Label>("MessageButton/BattleLogText");
        rankText = Node.Get<Label>("RankingButton/RankText");
        postboxText = Node.Get<Label>("PostboxButton/PostboxText");
        premiumText = Node.Get<Label>("PremiumButton/PremiumText");
        friendsText = Node.Get<Label>("FriendsButton/FriendsText");
        // Entry t is the face of hero type t + 1, so type 1 uses the sprite whose name ends in 0.
        // A missing sprite must still be added as null: skipping it would shift the later faces
        // onto the wrong types. Without a host the list stays empty and SetHeroData shows no face.
        if (Node.Host is { } host)
            for (int t = 0; t < 4; t++) heroFaceImages.Add(host.Assets.GetSprite(FaceSpritePrefix + t));
        hoverGlow = Node.Find("HoverGlow");
        hoverMark = Node.Find("HoverMark");
        // Update takes the first hovered button in this order, so the order decides which one is
        // marked if two overlap. A button left out of this list gets no mark and keeps its own
        // hover tint.
        hoverButtons = [playerInfoButton, messageButton, rankingButton, friendsButton, postboxButton, premiumButton, eventButton, heroFaceButton];
        // The marks say which button is under the pointer; a tint on top would only darken it.
        foreach (var b in hoverButtons) b.HoverColor = b.NormalColor;

        // The names are matched as text, so renaming a method does not rename its message; senders
        // of the message must use the same string.
        Handle("SetHeroData", SetHeroData);
        Handle("SetRemainPresent", SetRemainPresent);
        SetUIText();
        messageButton.Clicked += OnClickMessageButton;
        playerInfoButton.Clicked += OnClickPlayerInfoButton;
        heroFaceButton.Clicked += OnClickHeroFaceButton;
        rankingButton.Clicked += OnClickRankingButton;
        premiumButton.Clicked += OnClickPremiumButton;
        postboxButton.Clicked += OnClickPostboxButton;
        eventButton.Clicked += OnClickEventButton;
        friendsButton.Clicked += OnClickFriendsButton;
        // Only the badge is drawn here. The name and face wait until SetHeroData is called or its
        // message arrives.
        SetRemainPresent();
    }

    // The glow follows the pointer over the buttons.
    protected override void Update()
    {
        Button? over = null;
        // A button that is not interactable is passed over, so it shows no mark even with the
        // pointer on it.
        foreach (var b in hoverButtons)
            if (b.IsHovered && b.Interactable) { over = b; break; }
        foreach (var mark in (ReadOnlySpan<Node?>)[hoverGlow, hoverMark])
        {
            // Either mark may be absent from the layout; the other still works.
            if (mark is null) continue;
            mark.SetActive(over is not null);
            // The position is copied without conversion, which relies on the marks and the buttons
            // being placed directly under this same node. With no button hovered the mark is
            // hidden and its old position does not matter.
            if (over is not null) mark.Position = over.Node.Position;
        }
    }

    protected override void OnDisable()
    {
        // Update is what normally clears the marks, so they are cleared here too; otherwise a mark
        // lit when the menu closed could still be lit when it opens again.
        hoverGlow?.SetActive(false);
        hoverMark?.SetActive(false);
    }

    public void SetUIText()
    {
        // Needs the labels Awake has fetched. The words are looked up on each call, so calling it
        // again is enough to redraw them in the current language.
        attendanceButtonText.Text = Language.GetData("navi_attendance");
        inventoryText.Text = Language.GetData("navi_inventory");
        battleLogText.Text = Language.GetData("navi_battle_log");
        rankText.Text = Language.GetData("ranking_title");
        postboxText.Text = Language.GetData("navi_postbox");
        premiumText.Text = Language.GetData("navi_premium");
        friendsText.Text = Language.GetData("friend");
    }

    public void SetHeroData()
    {
        // With no hero the previous name and face stay as they are.
        if (MyHero.myHero is not { } hero) return;
        heroNameText.Text = hero.heroName;
        // Types count from 1 and the list from 0. With four faces loaded, type 4 gives index 3,
        // while types 0 and 5 give -1 and 4, which the range check below turns into no sprite
        // instead of an exception.
        int index = hero.heroType - 1;
        // A face that is not drawn yet keeps the frame's own colour rather than a white square.
        heroFaceImage.Sprite = index >= 0 && index < heroFaceImages.Count ? heroFaceImages[index] : null;
        heroFaceImage.Color = heroFaceImage.Sprite is null ? Color.Transparent : Color.White;
    }

    public void SetRemainPresent()
    {
        // No signed-in hero counts as no presents, which hides the badge.
        int count = MyHero.myHero?.remainPresentCount ?? 0;
        remainSign.SetActive(count != 0);
        // At zero the label keeps its old number, which cannot be seen because the badge around it
        // is hidden.
        if (count != 0) remainCountText.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickMessageButton() => canvasController?.ShowBattleRecord();
    public void OnClickPlayerInfoButton() => canvasController?.ShowPlayerInfo();
    /// <summary>
    /// The face is a second way into the same player screen as the button above.
    /// </summary>
    public void OnClickHeroFaceButton() => canvasController?.ShowPlayerInfo();
    public void OnClickRankingButton() => canvasController?.ShowRankingView();
    /// <summary>
    /// The status bar passes the same 2 from its money and durability buttons, and 1 from its gold
    /// button.
    /// </summary>
    public void OnClickPremiumButton() => canvasController?.ShowPremiumShop(2);
    public void OnClickPostboxButton() => canvasController?.ShowPostbox();
    public void OnClickEventButton() => canvasController?.ShowDailyEvent();
    public void OnClickFriendsButton() => canvasController?.ShowFriends();
}
