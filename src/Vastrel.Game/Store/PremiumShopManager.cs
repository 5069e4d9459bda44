using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Store;

/// <summary>
/// The premium shop, a place of the hub with two tabs: gold, bought with real money in the
/// platform store (<see cref="GoldItemManager"/>), and premium items, bought with gold
/// (<see cref="PremiumItemManager"/>). The hub opens it on one tab or the other; the close button
/// and the back key go one place back.
/// </summary>
public sealed class PremiumShopManager : Component, IPremiumScreen
{
    public const string LayoutName = "Layouts/Premium";
    public const string GoldRowLayout = "Layouts/GoldRow";
    public const string PanelName = "PremiumPanel";
    public const float GoldRowWidth = 236f, GoldRowGap = 12f;

    /// <summary>1 the gold tab, 2 the premium-item tab.</summary>
    public int tab = 1;
    public CanvasController? canvasController;
    public GoldItemManager goldItemManager { get; private set; } = null!;
    public PremiumItemManager premiumItemManager { get; private set; } = null!;
    public Button closeButton { get; private set; } = null!;
    public Button goldButton { get; private set; } = null!;
    public Button premiumItemButton { get; private set; } = null!;
    public Label? premiumItemTabText, premiumGoldTabText, premiumTermsText, titleText;
    Node goldTab = null!, premiumTab = null!;
    Action? onBack;
    bool listFilled;

    /// <summary>Builds the shop from its layout under <paramref name="parent"/> (the hub's root).</summary>
    public static PremiumShopManager Create(Node parent, ICanvasController hub) =>
        HubPanels.Screen<PremiumShopManager>(parent, hub, LayoutName, PanelName, static (s, h) => s.canvasController = h as CanvasController);

    protected override void Awake()
    {
        closeButton = Node.Get<Button>("CloseButton");
        goldButton = Node.Get<Button>("GoldButton");
        premiumItemButton = Node.Get<Button>("PremiumItemButton");
        premiumGoldTabText = goldButton.Node.Find("Text")?.GetComponent<Label>();
        premiumItemTabText = premiumItemButton.Node.Find("Text")?.GetComponent<Label>();
        titleText = Node.Find("TitleText")?.GetComponent<Label>();
        premiumTermsText = Node.Find("GoldTab/TermsText")?.GetComponent<Label>();
        goldTab = Node.Find("GoldTab")!;
        premiumTab = Node.Find("PremiumTab")!;
        // The tab that is on show is the one whose button cannot be pressed; it keeps its colour.
        goldButton.DisabledColor = Color.White;
        premiumItemButton.DisabledColor = Color.White;
        // Neither tab is on show (nor starts the store) until the hub opens the shop on one of them.
        goldTab.SetActive(false);
        premiumTab.SetActive(false);

        goldItemManager = goldTab.AddComponent<GoldItemManager>();
        var rows = goldTab.Find("Rows")!;
        var loader = new LayoutLoader(Node.Host?.Assets, Language.GetData);
        var rowText = (Node.Host?.Resources ?? GameContext.Resources).LoadText(GoldRowLayout);
        float left = (rows.Size.X - 5 * GoldRowWidth - 4 * GoldRowGap) / 2f;
        for (int i = 0; i < GoldItemManager.productIds.Length; i++)
        {
            var n = loader.Load(rowText, rows);
            n.Name = "Gold" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            n.Position = new Vector2(left + i * (GoldRowWidth + GoldRowGap), 0);
            var row = n.AddComponent<GoldManager>();
            row.SetImage(i + 1);
            goldItemManager.goldItems.Add(row);
        }
        ArtFallback.Apply(rows);

        premiumItemManager = premiumTab.AddComponent<PremiumItemManager>();
        premiumItemManager.owner = this;
        premiumItemManager.Build(premiumTab.Get<ScrollView>("ItemScroll"));
        ArtFallback.Apply(premiumTab);
        SetUIText();
    }

    protected override bool WantsUpdate => false;

    public void SetUIText()
    {
        if (premiumItemTabText is not null) premiumItemTabText.Text = Language.GetData("premium_item_tab");
        if (premiumGoldTabText is not null) premiumGoldTabText.Text = Language.GetData("premium_gold_tab");
        if (premiumTermsText is not null) premiumTermsText.Text = Language.GetData("premium_terms");
        if (titleText is not null) titleText.Text = Language.GetData("navi_premium");
        goldButton.Clicked += OnClickGoldButton;
        premiumItemButton.Clicked += OnClickPremiumItemButton;
        closeButton.Clicked += OnClickCloseButton;
    }

    // The back key goes one place back, and not while a request runs under the busy overlay.
    protected override void OnEnable() => Host.Ui.PushBackHandler(onBack ??= OnBackKey);

    protected override void OnDisable()
    {
        if (onBack is not null) Node.Host?.Ui.RemoveBackHandler(onBack);
    }

    void OnBackKey()
    {
        if (canvasController is { IsDestroyed: false } hub && !hub.DimPanel.ActiveSelf) hub.BackToPlace();
    }

    public void ShowGoldTab()
    {
        tab = 1;
        premiumTab.SetActive(false);
        goldTab.SetActive(true);
        SetTabButtons();
    }

    public void ShowPremiumTab()
    {
        tab = 2;
        if (!listFilled)
        {
            listFilled = true;
            premiumItemManager.SetPremiumItems();
        }
        goldTab.SetActive(false);
        premiumTab.SetActive(true);
        SetTabButtons();
    }

    void SetTabButtons()
    {
        goldButton.Interactable = tab != 1;
        premiumItemButton.Interactable = tab == 1;
        var assets = Node.Host?.Assets;
        SetTabLook(goldButton, tab == 1, assets);
        SetTabLook(premiumItemButton, tab != 1, assets);
    }

    static void SetTabLook(Button b, bool on, Engine.Resources.AssetCache? assets)
    {
        if (b.TargetGraphic is Image img && assets?.GetSprite(on ? "Atlases/ui:tab_on" : "Atlases/ui:tab_off") is { } sprite) img.Sprite = sprite;
    }

    public void ShowTab()
    {
        if (tab == 1) ShowGoldTab();
        else ShowPremiumTab();
    }

    public void OnClickGoldButton()
    {
        tab = 1;
        ShowTab();
    }

    public void OnClickPremiumItemButton()
    {
        tab = 2;
        ShowTab();
    }

    public void OnClickCloseButton() => canvasController?.BackToPlace();

    public void CheckRewardRemainTime() => premiumItemManager.rewardItem?.CheckRemainTime();

    public void HideActionButtons() { }
}
