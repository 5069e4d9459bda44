using System.Collections;
using System.Numerics;
using System.Text;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Shell;
using static Vastrel.Game.Village.VillageUi;

namespace Vastrel.Game.Village;

/// <summary>
/// The item shop place of the hub: ten products beside the player's bag. A tapped product is
/// offered for sale to the player, a tapped bag item is offered to be bought from the player.
/// Equipment and potions are bought; equipment and minerals are sold, one item or one stack at a
/// time, and unworn equipment also all of a grade at once. The shop shows prices from the game's
/// tables and checks for bag room; the server decides what a deal costs and where things go.
/// </summary>
/// <remarks>
/// Bulk buying (five pieces of one type) is offered beside the single buy button whenever a piece
/// of equipment is chosen from the shelves; the check for five free bag slots runs on the tap, so
/// the player is told why when there is no room. Potions come in stacks of 10 and 100 already.
/// </remarks>
public sealed class ItemShopManager : Component, IItemShopScreen
{
    public const string LayoutName = "Layouts/ItemShop";
    public const string PanelName = ItemManager.ItemShopPanelName;
    public const string Background = "Backgrounds/shop";
    public const int ProductCount = 10;

    public CanvasController? canvasController;
    public Node? owner;
    public Node? helpPanel;
    public Button? BuyButton, SellButton, helpButton, closeHelpButton, sellMultiButton, buyMultiButton;
    /// <summary>The catalogue cells; cell i shows product i + 1.</summary>
    public List<Node> slots = new();
    public Label? titleText, sellButtonText, buyButtonText, sellMultiButtonText, buyMultiButtonText;
    public Image? sellerImage;
    public int selectedType;
    public int selectedItemType;
    public int selectedAmount;
    /// <summary>The catalogue: eight pieces of normal equipment at level 1, then 10 and 100 reinforcement potions.</summary>
    public int[][] productData = Catalogue();
    /// <summary>The upper end of a new piece's base power, by equipment type - 1.</summary>
    public int[] powerRange = [30, 90, 30, 60, 60, 30, 30, 30];
    public InventoryUI? inventory;

    readonly List<ItemManager> cells = new();
    readonly List<Label?> prices = new();

    /// <summary>Builds the shop from its layout under <paramref name="parent"/> (the hub's root).</summary>
    public static ItemShopManager Create(Node parent, ICanvasController hub)
    {
        var shop = HubPanels.Screen<ItemShopManager>(parent, hub, LayoutName, PanelName, static (s, h) => s.canvasController = h as CanvasController);
        shop.Node.AddComponent(new PlaceBackdrop { Background = Background });
        return shop;
    }

    static int[][] Catalogue()
    {
        var products = new int[ProductCount][];
        for (int type = 1; type <= 8; type++)
        {
            var r = new int[ItemRecord.EquipmentLength];
            r[ItemRecord.Kind] = GameData.WEAPON;
            r[ItemRecord.Type] = type;
            r[ItemRecord.GradeOrAmount] = 1;
            r[ItemRecord.Level] = 1;
            r[type == 1 ? ItemRecord.AttackPower : ItemRecord.DefencePower] = 20;
            products[type - 1] = r;
        }
        products[8] = [GameData.ENCHANT_ITEM, 1, 10];
        products[9] = [GameData.ENCHANT_ITEM, 1, 100];
        return products;
    }

    CanvasController? Hub => canvasController is { IsDestroyed: false } c ? c : null;

    InventoryUI? Bag => inventory is { IsDestroyed: false } ? inventory : inventory = Hub?.inventory as InventoryUI;

    // ---- set-up -------------------------------------------------------------------------

    protected override void Awake()
    {
        owner = Node;
        titleText ??= LabelAt(Node, "TitleText");
        BuyButton ??= ButtonAt(Node, "BuyButton");
        SellButton ??= ButtonAt(Node, "SellButton");
        buyMultiButton ??= ButtonAt(Node, "BuyMultiButton");
        sellMultiButton ??= ButtonAt(Node, "SellMultiButton");
        helpButton ??= ButtonAt(Node, "HelpButton");
        buyButtonText ??= Caption(BuyButton);
        sellButtonText ??= Caption(SellButton);
        buyMultiButtonText ??= Caption(buyMultiButton);
        sellMultiButtonText ??= Caption(sellMultiButton);
        sellerImage ??= Node.Find("SellerImage")?.GetComponent<Image>();

        if (slots.Count == 0)
            for (int i = 1; i <= ProductCount; i++)
            {
                var anchor = Node.Find("Cell" + Int(i)) ?? Node;
                var cell = ItemManager.Create(anchor, Vector2.Zero, "Product" + Int(i));
                slots.Add(cell.Node);
                cells.Add(cell);
                prices.Add(LabelAt(Node, "Price" + Int(i)));
            }
        BuildHelp();

        SetUIText();
        SetButtonsPosX();
        Bind(helpButton, ShowHelp);
        Bind(closeHelpButton, HideHelp);
        Bind(BuyButton, OnClickBuyButton);
        Bind(SellButton, OnClickSellButton);
        Bind(buyMultiButton, OnClickMultiBuyButton);
        Bind(sellMultiButton, OnClickMultiSellButton);
        Handle(ItemManager.ClickMessage, a => { if (a is ItemManager item) OnClickItem(item); });
    }

    // The item guide, over the middle of the screen, with a close button in its corner.
    void BuildHelp()
    {
        if (helpPanel is not null) return;
        helpPanel = Shade(Node, "HelpPanel");
        var help = ItemHelpManager.Create(helpPanel);
        help.Node.SetActive(true);
        help.Node.Position = helpPanel.CanvasToLocal(new Vector2(640, 380));
        var r = help.Node.LocalRect;
        closeHelpButton = IconButton(help.Node, "CloseHelpButton", "Atlases/ui:icon_close", new Vector2(r.X + r.Width - 40, r.Y + 40), 52);
        helpPanel.SetActive(false);
    }

    public void SetUIText()
    {
        Set(titleText, L("itemshop_title"));
        Set(sellButtonText, L("sell_button"));
        Set(buyButtonText, L("buy_button"));
        // One line: two lines of caption do not fit the button's height.
        Set(buyMultiButtonText, L("buy_button") + " ×" + Int(BuyItemMultiRequest.Count));
    }

    /// <summary>The deal buttons' left edges on the hub's button column, keeping their heights.</summary>
    public void SetButtonsPosX() => AlignToColumn(Node, Hub, BuyButton, SellButton, buyMultiButton, sellMultiButton);

    protected override void Start() => SetButtonsPosX();

    protected override void OnEnable()
    {
        SetButtonsPosX();
    }

    protected override void OnDisable()
    {
        helpPanel?.SetActive(false);
    }

    // The back key after the windows over the place (options, alerts) had their turn.
    protected override void Update()
    {
        if (!Input.BackPressed || Input.BackConsumed) return;
        Input.BackConsumed = true;
        OnBackKey();
    }

    // Back closes the guide first; otherwise the shop leaves for the village. Never while a deal runs.
    void OnBackKey()
    {
        if (Hub is not { } hub || hub.DimPanel.ActiveSelf) return;
        if (helpPanel is { ActiveSelf: true })
        {
            HideHelp();
            return;
        }
        hub.ShowVillage();
    }

    public void HideActionButtons()
    {
        Show(BuyButton, false);
        Show(SellButton, false);
        Show(buyMultiButton, false);
        Show(sellMultiButton, false);
    }

    // ---- the shelves --------------------------------------------------------------------

    /// <summary>Shows the ten products.</summary>
    public void SetSlots()
    {
        for (int i = 0; i < cells.Count; i++)
        {
            cells[i].SetData(productData[i], i + 1, Hub, Node, false);
            cells[i].ShowSlot();
            slots[i].SetActive(true);
            Set(prices[i], Util.ConvertIntToCommaString(BuyingPrice(productData[i])) + " C");
        }
    }

    /// <summary>Clears the choice: no buttons, the welcome text, the shopkeeper.</summary>
    public void InitSlots()
    {
        HideActionButtons();
        selectedType = selectedItemType = selectedAmount = 0;
        productInfo = null;
        Hub?.InitChoiceSign();
        Hub?.SetItemInformation(L("itemshop_info_1"), 3);
        sellerImage?.Node.SetActive(true);
    }

    // ---- choosing -----------------------------------------------------------------------

    public void OnClickItem(ItemManager item)
    {
        SoundManager.sm?.PlaySFX("chak");
        sellerImage?.Node.SetActive(false);
        var hub = Hub;
        hub?.SetItemInformation(item.GetOptionScript(), 0);
        hub?.SetChoiceSign(item);

        if (item.owner == Node)
        {
            selectedItemType = item.itemType;
            selectedType = item.type;
            Show(buyMultiButton, false);
            switch (item.itemType)
            {
                case GameData.WEAPON:
                    Show(BuyButton, true);
                    Show(buyMultiButton, true);
                    selectedAmount = 0;
                    hub?.SetItemInformation(GetSellingOption(item), 0);
                    break;
                case GameData.ENCHANT_ITEM:
                    Show(BuyButton, true);
                    selectedAmount = item.amount;
                    break;
                default:
                    Show(BuyButton, false);
                    selectedAmount = 0;
                    break;
            }
            Show(SellButton, false);
            Show(sellMultiButton, false);
            hub?.AddItemInformation(GetBuyingPriceOption(item), 0);
            productInfo = hub?.ItemInformation;
            return;
        }
        productInfo = null;

        hub?.AddItemInformation(GetSellingPriceOption(item), 0);
        selectedType = selectedItemType = selectedAmount = 0;
        Show(BuyButton, false);
        Show(buyMultiButton, false);
        if (item.itemType == GameData.WEAPON && !item.isWear && (Player?.GetCountSameGradeItem(item.grade) ?? 0) > 1)
        {
            hub?.AddItemInformation(L("sell_multi_message"), 2);
            if (sellMultiButton is not null)
            {
                // The grade's colour, deep enough that the caption in the same colour reads on it.
                int g = Math.Clamp(item.grade, 1, GameData.WEAPON_COLOR_CODE.Length);
                sellMultiButton.NormalColor = Color.Lerp(GameData.WEAPON_COLOR_CODE[g - 1], Color.Black, 0.55f);
                sellMultiButton.HighlightedColor = Color.Lerp(GameData.WEAPON_COLOR_CODE[g - 1], Color.Black, 0.4f);
                Show(sellMultiButton, true);
            }
            Set(sellMultiButtonText, GetMultiButtonName(item.grade));
            Show(SellButton, true);
        }
        else if (item.itemType == GameData.ENCHANT_ITEM)
        {
            Show(SellButton, false);
            Show(sellMultiButton, false);
        }
        else
        {
            Show(sellMultiButton, false);
            Show(SellButton, true);
        }
    }

    // ---- texts --------------------------------------------------------------------------

    static string Entry(string[] table, int number) => number >= 1 && number <= table.Length ? table[number - 1] : "";

    /// <summary>What a new piece from the shelves can be: its level, its base power range and the options of each grade.</summary>
    public string GetSellingOption(ItemManager item)
    {
        if (item.itemType != GameData.WEAPON) return "";
        int type = item.type;
        var sb = new StringBuilder();
        sb.Append(Entry(GameData.WEAPON_NAME, type)).Append("\n\n");
        sb.Append(L("level")).Append(" : 1\n");
        sb.Append(L(type == 1 ? "attack_power" : "defence_power")).Append(" : 1 ~ ")
          .Append(Int(type >= 1 && type <= powerRange.Length ? powerRange[type - 1] : 0)).Append('\n');
        sb.Append(RuleB);
        for (int g = 0; g < 5; g++)
            sb.Append("<color=").Append(GameData.WEAPON_COLOR[g]).Append('>').Append(GameData.WEAPON_PREFIX[g])
              .Append("</color>").Append(" : ").Append(L("option")).Append(" + ").Append(Int(g)).Append('\n');
        return sb.ToString();
    }

    /// <summary>The catalogue price of a product: the equipment type's price, or 100 a potion; 0 for anything else.</summary>
    public static int BuyingPrice(int[] record) => ItemRecord.KindOf(record) switch
    {
        GameData.WEAPON when ItemRecord.TypeOf(record) is >= 1 and <= 8 => GameData.WEAPON_PRICE[ItemRecord.TypeOf(record) - 1],
        GameData.ENCHANT_ITEM when ItemRecord.TypeOf(record) == 1 => GameData.POTION_PRICE[0] * ItemRecord.AmountOf(record),
        _ => 0,
    };

    public static string GetBuyingPriceOption(ItemManager item)
    {
        bool priced = item.itemType == GameData.WEAPON || item.itemType == GameData.ENCHANT_ITEM && item.type == 1;
        if (!priced) return "";
        return RuleB + "<color=#00FFFFFF>" + L("buying_price") + " : " + Util.ConvertIntToCommaString(BuyingPrice(item.GetData())) + " C</color>";
    }

    /// <summary>
    /// What the shop pays for a piece of equipment: the grade (synthesized and sealed count as 1)
    /// times a quarter of the type's price, plus a quarter of the potions its levels took.
    /// </summary>
    public static int GetSellingPrice(int type, int grade, int level)
    {
        int price = type >= 1 && type <= GameData.WEAPON_PRICE.Length ? GameData.WEAPON_PRICE[type - 1] : 0;
        int g = grade is >= 1 and <= 5 ? grade : 1;
        return g * (price / GameData.WEAPON_SELL_RATIO) + GameData.POTION_PRICE[0] * (level - 1) / GameData.POTION_SELL_RATIO;
    }

    /// <summary>What the shop pays for one piece of a mineral.</summary>
    public static int GetMineralPrice(int type) =>
        type >= 1 && type <= GameData.MINERAL_PRICE.Length ? GameData.MINERAL_PRICE[type - 1] : 0;

    public static string GetSellingPriceOption(ItemManager item) => item.itemType switch
    {
        GameData.WEAPON => RuleB + "<color=#00FFFFFF>" + L("selling_price") + " : " +
            Util.ConvertIntToCommaString(GetSellingPrice(item.type, item.grade, item.level)) + " C</color>",
        GameData.MINERAL => RuleB + "<color=#00FFFFFF>" + L("selling_price") + " : " +
            Util.ConvertIntToCommaString(GetMineralPrice(item.type)) + " C\n(" + L("each") + ")</color>",
        _ => "<color=#FF0000FF>" + L("not_for_sale") + "</color>",
    };

    /// <summary>The bulk sale button's caption: the grade in its colour, "item", and "sell all" below.</summary>
    public static string GetMultiButtonName(int grade)
    {
        int g = Math.Clamp(grade, 1, GameData.WEAPON_COLOR.Length);
        return "<color=" + GameData.WEAPON_COLOR[g - 1] + ">" + GameData.WEAPON_PREFIX[g - 1] + "</color> " + L("item") + "\n" + L("sell_button_multi");
    }

    // ---- buttons ------------------------------------------------------------------------

    public void OnClickBuyButton()
    {
        SoundManager.sm?.PlaySFX("chak");
        var me = Player;
        if (me is null) return;
        if (selectedItemType == GameData.WEAPON && me.GetBlankSlot() >= 0)
            StartCoroutine(BuyItem());
        else if (selectedItemType == GameData.ENCHANT_ITEM && me.GetSafeSlot(GameData.ENCHANT_ITEM, 1, selectedAmount) >= 0)
            StartCoroutine(BuyPotion());
        else Hub?.ShowAlert(L("error_info_21"));
    }

    public void OnClickMultiBuyButton()
    {
        SoundManager.sm?.PlaySFX("chak");
        if (selectedItemType != GameData.WEAPON || Player is not { } me) return;
        if (me.GetBlankSlotCount() < BuyItemMultiRequest.Count) Hub?.ShowAlert(L("error_info_21"));
        else StartCoroutine(BuyItemMulti());
    }

    public void OnClickSellButton()
    {
        SoundManager.sm?.PlaySFX("chak");
        Show(SellButton, false);
        Show(sellMultiButton, false);
        if (Bag?.selectedItem is not { } item) return;
        int slot = item.slotNumber;
        switch (item.itemType)
        {
            case GameData.WEAPON when !item.isWear:
                StartCoroutine(SellItem(slot));
                break;
            case GameData.WEAPON:
                Hub?.ShowAlertThrough(L("itemshop_info_2"), () => CallbackSellItem(slot));
                break;
            case GameData.MINERAL:
                StartCoroutine(SellMineral(slot));
                break;
        }
    }

    public void OnClickMultiSellButton()
    {
        SoundManager.sm?.PlaySFX("chak");
        Show(SellButton, false);
        Show(sellMultiButton, false);
        if (Bag?.selectedItem is not { itemType: GameData.WEAPON } item) return;
        int grade = item.grade;
        if (item.isWear) Hub?.ShowAlertThrough(L("itemshop_info_2"), () => CallbackSellItemMulti(grade));
        else if (grade == 5) Hub?.ShowAlertThrough(L("itemshop_info_5"), () => CallbackSellItemMulti(grade));
        else StartCoroutine(SellItemMulti(grade));
    }

    public void CallbackSellItem(int slotNumber) => StartCoroutine(SellItem(slotNumber));

    public void CallbackSellItemMulti(int grade) => StartCoroutine(SellItemMulti(grade));

    // ---- requests -----------------------------------------------------------------------

    RequestOptions Deal(Button? button = null) => new()
    {
        Busy = true, Button = button, TransportDetail = true, Delay = GameData.CONNECTION_DELAY,
    };

    public IEnumerator BuyItem()
    {
        var call = GameServer.Send(new BuyItemRequest(selectedType), Hub, Deal(BuyButton));
        yield return call;
        if (call.Succeeded) BuyItemResult(call.Reply!);
    }

    public IEnumerator BuyItemMulti()
    {
        var call = GameServer.Send(new BuyItemMultiRequest(selectedType), Hub, Deal(BuyButton));
        yield return call;
        if (call.Succeeded) BuyItemMultiResult(call.Reply!);
    }

    public IEnumerator BuyPotion()
    {
        var call = GameServer.Send(new BuyPotionRequest(selectedType, selectedAmount), Hub, Deal(BuyButton));
        yield return call;
        if (call.Succeeded) BuyPotionResult(call.Reply!);
    }

    public IEnumerator SellItem(int slotNumber)
    {
        var call = GameServer.Send(new SellItemRequest(slotNumber), Hub, Deal());
        yield return call;
        if (call.Succeeded) SellItemResult(slotNumber, call.Reply!);
    }

    public IEnumerator SellItemMulti(int grade)
    {
        var call = GameServer.Send(new SellItemMultiRequest(grade), Hub, Deal());
        yield return call;
        if (call.Succeeded) SellItemMultiResult(call.Reply!);
    }

    public IEnumerator SellMineral(int slotNumber)
    {
        var call = GameServer.Send(new SellMineralRequest(slotNumber), Hub, Deal());
        yield return call;
        if (call.Succeeded) SellMineralResult(slotNumber, call.Reply!);
    }

    // ---- results ------------------------------------------------------------------------

    const string Rule = "\n<color=#666666ff>------------------</color>";

    // The chosen product's description, so that each purchase's thanks replaces the last one
    // instead of piling up below it until the box overflows.
    string? productInfo;

    void Closing(string text) => Hub?.AddItemInformation(text, 0);

    void PurchaseClosing(string text)
    {
        if (productInfo is not null) Hub?.SetItemInformation(productInfo, 0);
        Closing(text);
    }

    public void BuyItemResult(BuyItemReply reply)
    {
        SoundManager.sm?.PlaySFX("open");
        var me = Player;
        me?.Bag.Apply(reply.Slot);
        me?.SetPenny(reply.Penny);
        PurchaseClosing("\n" + L("itemshop_info_4"));
    }

    public void BuyItemMultiResult(BuyItemMultiReply reply)
    {
        SoundManager.sm?.PlaySFX("open");
        var me = Player;
        me?.Bag.ReplaceAll(reply.Bag);
        me?.SetPenny(reply.Penny);
        PurchaseClosing("\n" + GameData.WEAPON_NAME[reply.WType - 1] + " " + L("item") + "(" + Int(reply.Count) + ")\n\n" + L("itemshop_info_4"));
    }

    public void BuyPotionResult(BuyPotionReply reply)
    {
        SoundManager.sm?.PlaySFX("open");
        var me = Player;
        me?.Bag.Apply(reply.Slots);
        me?.SetPenny(reply.Penny);
        PurchaseClosing("\n" + Int(reply.Amount) + " " + L("itemshop_info_4"));
    }

    public void SellItemResult(int slotNumber, SellItemReply reply)
    {
        SoundManager.sm?.PlaySFX("open");
        var me = Player;
        Hub?.InitChoiceSign();
        if (me is not null)
        {
            // Emptying the slot also takes a sold worn item out of the worn records.
            me.Bag.Apply(new SlotUpdate(slotNumber, ItemRecord.Empty(), "0"));
            if (reply.WearSlotNumber is int cell) me.SetWearDataByOne(cell - 1, ItemRecord.Empty());
            if (reply.HeroData is { } stats) me.SetHeroData(stats);
            me.SetPenny(reply.Penny);
        }
        Closing(Rule + "\n\n" + L("itemshop_info_3"));
    }

    public void SellItemMultiResult(SellItemMultiReply reply)
    {
        SoundManager.sm?.PlaySFX("open");
        var me = Player;
        Hub?.InitChoiceSign();
        me?.Bag.ReplaceAll(reply.Bag);
        me?.SetPenny(reply.Penny);
        Closing(Rule + "\n\n" + GameData.WEAPON_PREFIX[reply.Grade - 1] + " " + L("item") + "(" + Int(reply.Count) + ")\n" +
                Int(reply.SellCost) + " C\n" + L("itemshop_info_3"));
    }

    public void SellMineralResult(int slotNumber, SellMineralReply reply)
    {
        SoundManager.sm?.PlaySFX("open");
        var me = Player;
        Hub?.InitChoiceSign();
        me?.Bag.Apply(new SlotUpdate(slotNumber, ItemRecord.Empty(), "0"));
        me?.SetPenny(reply.Penny);
        Closing(Rule + "\n" + L("price") + " : " + Util.ConvertIntToCommaString(reply.SellCost) + "P\n" + L("amount") + " : " +
                Int(reply.Amount) + "\n" + L("itemshop_info_3"));
    }

    // ---- help ---------------------------------------------------------------------------

    public void ShowHelp()
    {
        Hub?.InitChoiceSign();
        helpPanel?.SetActive(true);
    }

    public void HideHelp() => helpPanel?.SetActive(false);
}
