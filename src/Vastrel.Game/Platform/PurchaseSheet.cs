using System.Collections;
using Vastrel.Engine.Core;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Platform;

/// <summary>
/// The desktop store's purchase dialog: the product and its price, a choice of two test cards (one
/// pays, one is always declined), cancel and buy. It lies over the whole window, above any scene,
/// as a platform's own dialog does; the back key cancels while no payment is under way.
/// </summary>
public sealed class PurchaseSheet : Component
{
    public const string LayoutName = "Layouts/PurchaseSheet";
    /// <summary>Above every scene's screens and alerts.</summary>
    public const int OverlayDepth = 5000;

    public enum Outcome { Paid, Declined, Cancelled }

    static readonly Color DoneColor = Color.Parse("#1A7F37FF"), DeclinedColor = Color.Parse("#C5221FFF"), BusyColor = Color.Parse("#5F6368FF");

    public Label productTitle { get; private set; } = null!;
    public Label priceText { get; private set; } = null!;
    public Image icon { get; private set; } = null!;
    public Button goodCard { get; private set; } = null!;
    public Button decliningCard { get; private set; } = null!;
    public Button cancelButton { get; private set; } = null!;
    public Button buyButton { get; private set; } = null!;
    public Label status { get; private set; } = null!;
    /// <summary>The card the payment goes on: true for the one that is always declined.</summary>
    public bool declines { get; private set; }
    /// <summary>A payment is under way or has ended: the dialog no longer takes a choice.</summary>
    public bool busy { get; private set; }

    Action<Outcome>? done;
    Outcome result = Outcome.Cancelled;
    readonly Action onBack;

    public PurchaseSheet() => onBack = OnBackKey;

    /// <summary>Opens the dialog for <paramref name="product"/>; <paramref name="done"/> hears how it ended, once, as it closes.</summary>
    public static PurchaseSheet Open(GameHost host, Product product, Action<Outcome> done)
    {
        var root = host.Scenes.Persistent.CreateRoot("PurchaseSheet");
        root.Depth = OverlayDepth;
        root.Pivot = System.Numerics.Vector2.Zero;
        root.Size = host.CanvasSize;
        new LayoutLoader(host.Assets, Language.GetData).LoadResource(LayoutName, root);
        var sheet = root.AddComponent<PurchaseSheet>();
        sheet.done = done;
        sheet.Show(product);
        return sheet;
    }

    protected override void Awake()
    {
        var s = Node.Find("PurchaseSheet/Sheet")!;
        productTitle = s.Get<Label>("ProductTitle");
        priceText = s.Get<Label>("Price");
        icon = s.Get<Image>("IconFrame/Icon");
        goodCard = s.Get<Button>("CardGood");
        decliningCard = s.Get<Button>("CardDeclines");
        cancelButton = s.Get<Button>("CancelButton");
        buyButton = s.Get<Button>("BuyButton");
        status = s.Get<Label>("Status");
        goodCard.Clicked += () => ChooseCard(false);
        decliningCard.Clicked += () => ChooseCard(true);
        cancelButton.Clicked += OnClickCancel;
        buyButton.Clicked += OnClickBuy;
        foreach (var b in new[] { goodCard, decliningCard })
        {
            b.HighlightedColor = Color.Parse("#F1EEE6FF");
            b.PressedColor = Color.Parse("#E4E0D6FF");
        }
    }

    protected override bool WantsUpdate => false;

    protected override void OnEnable() => Host.Ui.PushBackHandler(onBack);

    protected override void OnDisable() => Node.Host?.Ui.RemoveBackHandler(onBack);

    void Show(Product product)
    {
        productTitle.Text = product.metadata.localizedTitle + Language.GetData("unit_gold");
        priceText.Text = product.metadata.localizedPriceString;
        int index = StoreCatalogue.Entries.ToList().FindIndex(e => e.ProductId == product.definition.id);
        icon.Sprite = Node.Host?.Assets.GetSprite("Atlases/store:gold" + (index + 1));
        icon.Color = icon.Sprite is null ? Color.Transparent : Color.White;
        status.Text = "";
        ChooseCard(false);
    }

    public void ChooseCard(bool declining)
    {
        if (busy) return;
        declines = declining;
        goodCard.Node.Find("Mark")!.SetActive(!declining);
        decliningCard.Node.Find("Mark")!.SetActive(declining);
    }

    public void OnClickCancel()
    {
        // Once declined, the same button only closes the dialog.
        if (busy && result != Outcome.Declined) return;
        Close();
    }

    public void OnClickBuy()
    {
        if (busy) return;
        busy = true;
        SetButtons(false);
        status.Color = BusyColor;
        status.Text = Language.GetData("store_sheet_processing");
        StartCoroutine(Pay());
    }

    IEnumerator Pay()
    {
        yield return new WaitForSecondsRealtime(DesktopStore.PaymentSeconds);
        if (declines)
        {
            result = Outcome.Declined;
            status.Color = DeclinedColor;
            status.Text = Language.GetData("store_sheet_declined");
            buyButton.Node.SetActive(false);
            cancelButton.Interactable = true;
            cancelButton.Node.Get<Label>("Text").Text = Language.GetData("confirm");
            yield break;
        }
        result = Outcome.Paid;
        status.Color = DoneColor;
        status.Text = Language.GetData("store_sheet_done");
        yield return new WaitForSecondsRealtime(DesktopStore.DoneSeconds);
        Close();
    }

    void SetButtons(bool on)
    {
        goodCard.Interactable = on;
        decliningCard.Interactable = on;
        cancelButton.Interactable = on;
        buyButton.Interactable = on;
    }

    void OnBackKey()
    {
        if (!busy || result == Outcome.Declined) Close();
    }

    void Close()
    {
        if (done is null) return;
        var tell = done;
        done = null;
        Node.Destroy();
        tell(result);
    }
}
