using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Store;

/// <summary>One gold pack of the gold tab: the store's title and price for it, its picture, and the bonus chests the larger packs bring.</summary>
public sealed class GoldManager : Component
{
    public GoldItemManager? owner;
    public string productID = "";
    public Label? titleText, priceText, bonusText, plusSign;
    public Image? goldImage;
    public Button? buyButton;
    /// <summary>The bonus as an item slot, for display only.</summary>
    public ItemManager? bonusItem;

    protected override void Awake()
    {
        titleText ??= Node.Find("TitleText")?.GetComponent<Label>();
        priceText ??= Node.Find("BuyButton/Text")?.GetComponent<Label>();
        bonusText ??= Node.Find("BonusText")?.GetComponent<Label>();
        plusSign ??= Node.Find("PlusSign")?.GetComponent<Label>();
        goldImage ??= Node.Find("GoldImage")?.GetComponent<Image>();
        buyButton ??= Node.Find("BuyButton")?.GetComponent<Button>();
        if (bonusItem is null && Node.Find("BonusSlot") is { } slot)
        {
            bonusItem = ItemManager.Create(slot, System.Numerics.Vector2.Zero, "BonusItem");
            // Shown only: the bonus is not the player's until the postbox hands it over.
            bonusItem.actionButton?.SetActive(false);
            bonusItem.Node.Scale = new System.Numerics.Vector2(slot.Size.X / ItemManager.CellSize);
        }
        if (buyButton is not null)
        {
            buyButton.Clicked += OnClickBuyButton;
            // Nothing to buy until the store has said what it sells.
            buyButton.Interactable = false;
        }
    }

    protected override bool WantsUpdate => false;

    /// <summary>The row's picture for pack <paramref name="pack"/> (1..5).</summary>
    public void SetImage(int pack)
    {
        if (goldImage is null) return;
        goldImage.Sprite = Node.Host?.Assets.GetSprite("Atlases/store:gold" + pack);
        goldImage.Color = goldImage.Sprite is null ? Color.Parse("#C09030FF") : Color.White;
    }

    public void SetGoldItem(string pID, string titleText, string priceText, GoldItemManager owner, string bonusItemData)
    {
        productID = pID ?? "";
        this.owner = owner;
        SetTitle(titleText + GameData.UNIT_NAME);
        SetPrice(priceText);
        if (buyButton is not null) buyButton.Interactable = true;
        if (string.IsNullOrEmpty(bonusItemData))
        {
            bonusItem?.Node.Parent?.SetActive(false);
            if (bonusText is not null) bonusText.Text = "";
            if (plusSign is not null) plusSign.Text = "";
            return;
        }
        if (bonusItem is not null)
        {
            bonusItem.Node.Parent?.SetActive(true);
            bonusItem.SetDummyData(Util.ConvertRawToIntArray(bonusItemData));
            bonusItem.ShowSlotOnlyView();
        }
        if (bonusText is not null) bonusText.Text = Language.GetData("bonus") + "\n" + (bonusItem?.GetName(true) ?? "");
        if (plusSign is not null) plusSign.Text = "+";
    }

    public void SetTitle(string txt)
    {
        if (titleText is not null) titleText.Text = txt;
    }

    public void SetPrice(string txt)
    {
        if (priceText is not null) priceText.Text = txt;
    }

    public void OnClickBuyButton()
    {
        SoundManager.sm?.PlaySFX("chak");
        owner?.BuyProductID(productID);
    }
}
