using System.Collections;
using System.Globalization;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Store;

/// <summary>
/// One premium item of the list: a boost (bought for days; its remaining time replaces the buy
/// button while it runs) or one-off goods. Buying asks first, and offers the gold tab when the
/// gold does not reach.
/// </summary>
public sealed class PremiumManager : Component
{
    public enum PremiumItemType { TimeLimit = 1, Normal = 2 }

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public int itemCode;
    public PremiumItemType type;
    public int imageNumber;
    public int price;
    public string title = "", info = "", endTime = "";
    public bool isReco;
    public PremiumShopManager? owner;
    public Image? itemImage, recoImage;
    public Label? titleText, amountText, priceText, infoText, recoText;
    public Button? buyButton;
    public RemainTimeManager? remainTimeManager;
    /// <summary>The row's pictures by code - 1.</summary>
    public List<Sprite?> images = new();
    bool set;

    protected override void Awake()
    {
        itemImage ??= Node.Find("ImageFrame/ItemImage")?.GetComponent<Image>();
        recoImage ??= Node.Find("RecoImage")?.GetComponent<Image>();
        recoText ??= Node.Find("RecoImage/RecoText")?.GetComponent<Label>();
        // The badge is small: its word may shrink further than captions usually do, rather than spill over it.
        if (recoText is not null) recoText.MinFontSize = 9;
        titleText ??= Node.Find("TitleText")?.GetComponent<Label>();
        amountText ??= Node.Find("AmountText")?.GetComponent<Label>();
        priceText ??= Node.Find("PriceText")?.GetComponent<Label>();
        infoText ??= Node.Find("InfoText")?.GetComponent<Label>();
        buyButton ??= Node.Find("BuyButton")?.GetComponent<Button>();
        if (buyButton is not null) buyButton.Clicked += OnClickBuyButton;
        if (Node.Find("RemainTimeText") is { } timer)
        {
            remainTimeManager = timer.GetComponent<RemainTimeManager>() ?? timer.AddComponent<RemainTimeManager>();
            remainTimeManager.owner = Node;
        }
        Handle(RemainTimeManager.TimeOutMessage, TimeOut);
        if (images.Count == 0 && Node.Host?.Assets is { } assets)
            for (int code = 1; code <= 17; code++) images.Add(assets.GetSprite("Atlases/store:premium" + code.ToString(Inv)));
    }

    protected override bool WantsUpdate => false;

    // Each time the row is shown again the same choice is made: a running boost's timer, else the button.
    protected override void OnEnable()
    {
        if (!set) return;
        if (type == PremiumItemType.TimeLimit) endTime = MyHero.myHero?.GetPremiumItemRemainTime(itemCode - 1) ?? "";
        ShowTimerOrButton();
    }

    /// <summary>Sets the row up for the item at index <paramref name="code"/> (its code - 1).</summary>
    public void SetItem(int code, PremiumShopManager owner, bool isReco)
    {
        this.owner = owner;
        SetCode(code);
        endTime = type == PremiumItemType.Normal ? "" : MyHero.myHero?.GetPremiumItemRemainTime(code) ?? "";
        set = true;
        ShowItem(isReco);
    }

    public void SetCode(int code)
    {
        itemCode = code + 1;
        type = GameData.PREMIUM_ITEM_DAY[code] < 1 ? PremiumItemType.Normal : PremiumItemType.TimeLimit;
        imageNumber = code;
        title = GameData.PREMIUM_ITEM_TITLE[code];
        price = GameData.PREMIUM_ITEM_PRICE[code];
        info = GameData.PREMIUM_ITEM_SCRIPT[code];
    }

    public void ShowItem(bool isReco)
    {
        this.isReco = isReco;
        recoImage?.Node.SetActive(isReco);
        if (isReco && recoText is not null) recoText.Text = Language.GetData("recommended");
        SetImage();
        if (titleText is not null) titleText.Text = title;
        if (priceText is not null) priceText.Text = price.ToString(Inv);
        if (infoText is not null) infoText.Text = info;
        if (amountText is not null) amountText.Text = "";
        ShowTimerOrButton();
    }

    void ShowTimerOrButton()
    {
        if (type == PremiumItemType.TimeLimit && endTime.Length > 0) ShowTimer();
        else ShowButton();
    }

    public void SetImage()
    {
        if (itemImage is null) return;
        itemImage.Sprite = imageNumber >= 0 && imageNumber < images.Count ? images[imageNumber] : null;
        itemImage.Color = itemImage.Sprite is null ? Color.Parse("#5A4632FF") : Color.White;
    }

    public void SetTimer(string endTime)
    {
        this.endTime = endTime ?? "";
        buyButton?.Node.SetActive(false);
        remainTimeManager?.SetRemainTime(this.endTime);
    }

    public void ShowTimer()
    {
        buyButton?.Node.SetActive(false);
        if (remainTimeManager is null) return;
        remainTimeManager.Node.SetActive(true);
        remainTimeManager.SetRemainTime(endTime);
        remainTimeManager.ShowRemainTime();
    }

    /// <summary>The boost has run out: the buy button again.</summary>
    public void TimeOut() => ShowButton();

    public void ShowButton()
    {
        remainTimeManager?.Node.SetActive(false);
        buyButton?.Node.SetActive(true);
    }

    // ---- buying -----------------------------------------------------------------------------

    CanvasController? Hub => owner?.canvasController is { IsDestroyed: false } c ? c : null;

    public void OnClickBuyButton()
    {
        SoundManager.sm?.PlaySFX("chak");
        var hero = MyHero.myHero;
        if (hero is null || Hub is not { } hub) return;
        if (hero.gold < price)
        {
            hub.ShowAlertThrough("info_1", () => owner?.ShowGoldTab());
            return;
        }
        // The alert panel is dark: the name and price in a green that reads on it.
        var question = "<color=#60D660FF>" + title + " (" + price.ToString(Inv) + Language.GetData("unit_gold") + ")</color>\n\n"
            + Language.GetData("premium_question");
        hub.ShowAlertThrough(question, CallBuyPremiumItem);
    }

    // The hub runs the request, so leaving the shop while it is under way does not drop the answer.
    public void CallBuyPremiumItem() => Hub?.StartCoroutine(RequestBuyPremiumItem());

    public IEnumerator RequestBuyPremiumItem()
    {
        var call = GameServer.Send(new BuyPremiumItemRequest((int)type, itemCode), Hub,
            new RequestOptions { Alert = FailureAlert.Information, TransportDetail = true, Button = buyButton });
        yield return call;
        if (call.Succeeded) BuyPremiumItem(call.Reply!);
    }

    /// <summary>Applies a purchase the server made: the money values, the boost's end time or the goods' notice.</summary>
    public void BuyPremiumItem(PremiumPurchase premiumData)
    {
        var hero = MyHero.myHero;
        if (hero is null) return;
        switch (premiumData.ItemType)
        {
            case 1:
                SetMoney(hero, premiumData);
                hero.AddPremiumItem(premiumData.ItemCode, premiumData.EndTime, premiumData.RemainSecond);
                SetTimer(premiumData.EndTime);
                ShowTimer();
                Hub?.ShowAlert(Language.GetData("itemshop_info_4") + "\n\n" + title + "(" + premiumData.ItemPrice.ToString(Inv) + GameData.UNIT_NAME
                    + ")\n\n" + Language.GetData("end_time") + " : " + GetTimeString(premiumData.EndTime));
                break;
            case 2:
                if (premiumData.Slot is { } slot) hero.Bag.Apply(slot);
                if (premiumData.PresentCount is { } waiting) hero.remainPresentCount = waiting;
                SetMoney(hero, premiumData);
                var text = title + "\n\n" + Language.GetData("itemshop_info_4");
                if (premiumData.ItemCode is not (9 or 10)) text += "\n" + Language.GetData("item_in_postbox");
                Hub?.ShowAlert(text);
                break;
        }
    }

    static void SetMoney(MyHero hero, PremiumPurchase p)
    {
        hero.SetGold(p.Gold);
        hero.SetPenny(p.Penny);
        hero.SetDurability(p.Durability);
    }

    /// <summary>"yyyyMMddHHmmss" as "MM/dd/yyyy H:mm:ss" and the device's offset from universal time.</summary>
    public static string GetTimeString(string endTimeString) =>
        RemainTimeManager.ParseEndTime(endTimeString).ToString("MM/dd/yyyy H:mm:ss zzz", Inv);
}
