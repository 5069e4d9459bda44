using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Platform;

namespace Vastrel.Game.Store;

/// <summary>The parts of a store receipt the server checks.</summary>
public sealed record ReceiptParts(string Store, string TransactionId, string Json, string Signature, string SkuDetails);

/// <summary>
/// The gold tab of the premium shop: five gold packs sold through the platform store, each
/// purchase reported to the server with its receipt.
/// </summary>
/// <remarks>
/// A purchase is consumed (the store told it is done) only after the server has credited it.
/// Until then it is pending, in the store and in the client's data (<see cref="PendingPurchases"/>):
/// a report lost on the way, a window closed or a crash loses nothing, and the purchase is
/// reported again at the next start and whenever this tab opens. The server credits a
/// transaction once, so a report repeated after a lost answer adds nothing twice.
/// </remarks>
public sealed class GoldItemManager : Component, IStoreListener
{
    public const string productId1 = "vastrel_onward.gold.100";
    public const string productId2 = "vastrel_onward.gold.330";
    public const string productId3 = "vastrel_onward.gold.1300";
    public const string productId4 = "vastrel_onward.gold.4000";
    public const string productId5 = "vastrel_onward.gold.8000";

    /// <summary>The store names each product is registered under, with the same id.</summary>
    public static readonly string[] StoreNames = ["AppleAppStore", "GooglePlay", DesktopStore.StoreName];

    public static readonly string[] productIds = [productId1, productId2, productId3, productId4, productId5];
    public static readonly int[] goldPrice = [100, 330, 1300, 4000, 8000];
    public static readonly int[] realPrice = [1100, 3300, 11000, 33000, 55000];
    /// <summary>The bonus each pack's row shows (only shown: the server sends it to the postbox).</summary>
    public static readonly string[] BonusItems = ["", "", "E|6|1", "E|6|5", "E|6|10"];

    sealed class Shared
    {
        public IStoreController? controller;
        public IExtensionProvider? extensions;
        public bool initializing;
        public readonly HashSet<string> reporting = new(StringComparer.Ordinal);
    }

    static readonly RunSlot<Shared> shared = new(() => new Shared());

    /// <summary>The store's controller and extension provider, shared by every instance of the run.</summary>
    public static IStoreController? storeController => shared.Value.controller;
    public static IExtensionProvider? extensionProvider => shared.Value.extensions;

    public List<GoldManager> goldItems { get; } = new();
    public Label? noticeText, titleText, tabText;
    /// <summary>The purchase being reported.</summary>
    public PendingPurchase? purchaseData { get; private set; }

    static string T(string key) => Language.GetData(key);

    static MyHero? Player => MyHero.myHero is { IsDestroyed: false } h ? h : null;

    /// <summary>The hub of the scene on show, for the busy overlay and the notices.</summary>
    static ICanvasController? Hub => Player?.canvasController is { } c && c is not Component { IsDestroyed: true } ? c : null;

    // ---- the service ------------------------------------------------------------------------

    /// <summary>Forgets the store: it is set up again the next time the gold tab opens (the hub's start and its restart call this).</summary>
    public static void Init()
    {
        var s = shared.Value;
        s.controller = null;
        s.extensions = null;
        s.initializing = false;
    }

    public static bool IsInitialized() => storeController is not null && extensionProvider is not null;

    protected override void Awake()
    {
        noticeText ??= Node.Find("NoticeText")?.GetComponent<Label>();
        titleText ??= Node.Find("TitleText")?.GetComponent<Label>();
        tabText ??= Node.Find("TabText")?.GetComponent<Label>();
    }

    protected override bool WantsUpdate => false;

    // Each time the tab is shown.
    protected override void OnEnable()
    {
        SetUIText();
        InitializePurchasing();
        SetButtons();
        ReportPending();
    }

    public void SetUIText()
    {
        if (noticeText is not null) noticeText.Text = T("premium_desc");
    }

    /// <summary>Registers the five packs and starts the store, unless it is set up or starting already.</summary>
    public void InitializePurchasing()
    {
        var s = shared.Value;
        if (IsInitialized() || s.initializing) return;
        var builder = new ConfigurationBuilder();
        foreach (var id in productIds)
        {
            var ids = new IDs();
            foreach (var store in StoreNames) ids[store] = id;
            builder.AddProduct(id, ProductType.Consumable, ids);
        }
        s.initializing = true;
        StorePurchasing.Initialize(Host, this, builder);
    }

    /// <summary>Fills each row from the store's product list: its description, price text and bonus.</summary>
    public void SetButtons()
    {
        if (storeController is not { } controller) return;
        var all = controller.products.all;
        for (int i = 0; i < all.Count && i < goldItems.Count; i++)
        {
            var p = all[i];
            int pack = Array.IndexOf(productIds, p.definition.id);
            goldItems[i].SetGoldItem(p.definition.id, p.metadata.localizedDescription, p.metadata.localizedPriceString, this,
                pack >= 0 ? BonusItems[pack] : "");
        }
    }

    public void BuyGold(string productID) => BuyProductID(productID);

    /// <summary>Starts the store's purchase of a pack; without a set-up store nothing happens.</summary>
    public void BuyProductID(string productId)
    {
        if (!IsInitialized() || Player is not { } hero) return;
        try
        {
            var product = storeController!.products.WithID(productId);
            if (product is { availableToPurchase: true }) storeController.InitiatePurchase(product, AccountTag(hero.heroId));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The store refused to start the purchase; the player can simply try again.
        }
    }

    /// <summary>Only on Apple devices, which this game does not run on; unconsumed purchases arrive through the store's start anyway.</summary>
    public void RestorePurchase()
    {
        if (!IsInitialized() || !(OperatingSystem.IsIOS() || OperatingSystem.IsMacOS() || OperatingSystem.IsMacCatalyst())) return;
        extensionProvider!.GetExtension<IAppleExtensions>()?.RestoreTransactions(_ => { });
    }

    // ---- the store's callbacks --------------------------------------------------------------

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        var s = shared.Value;
        s.controller = controller;
        s.extensions = extensions;
        s.initializing = false;
        if (!IsDestroyed) SetButtons();
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        shared.Value.initializing = false;
        Hub?.ShowAlert(T("check_google_id") + reason);
    }

    /// <summary>
    /// A purchase the store has taken payment for (new, or delivered again because it was never
    /// consumed). One the server has credited is done now; any other is kept and reported, and
    /// stays pending until the server's answer says it is credited.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        var product = args.purchasedProduct;
        var pending = PendingPurchases.Current;
        if (pending.Find(product.transactionID) is { Credited: true })
        {
            pending.Remove(product.transactionID);
            return PurchaseProcessingResult.Complete;
        }
        var parts = ReadReceipt(product.receipt);
        // A receipt that cannot be read, or one bought for another account on this computer, stays with the store.
        if (parts is null || Player is not { } hero || AccountTagOf(parts.Json) != AccountTag(hero.heroId)) return PurchaseProcessingResult.Pending;
        var entry = pending.Find(product.transactionID)
            ?? new PendingPurchase(product.transactionID, product.definition.id, hero.heroId, product.receipt, false);
        pending.Put(entry);
        purchaseData = entry;
        Report(entry);
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        Hub?.ShowAlert(T("cancel") + reason);
        purchaseData = null;
    }

    // ---- reporting --------------------------------------------------------------------------

    /// <summary>Reports every pending purchase of the signed-in hero that is not credited or on its way.</summary>
    public static void ReportPending()
    {
        if (Player is not { } hero) return;
        foreach (var p in PendingPurchases.Current.All.ToArray())
            if (!p.Credited && p.HeroId == hero.heroId) Report(p);
    }

    static void Report(PendingPurchase purchase)
    {
        if (Player is not { IsActiveAndEnabled: true } hero || !shared.Value.reporting.Add(purchase.TransactionId)) return;
        // The player state outlives the scene, so a report under way is not cut off by leaving the hub.
        hero.StartCoroutine(RequestGold(purchase));
    }

    /// <summary>
    /// The server task: the receipt's parts to "requestGold.php". On success the gold is the
    /// server's, the purchase is credited and, with the store set up, consumed. On any failure it
    /// stays pending for the next report.
    /// </summary>
    public static IEnumerator RequestGold(PendingPurchase purchase)
    {
        try
        {
            var parts = ReadReceipt(purchase.Receipt);
            if (parts is null) yield break;
            var call = GameServer.Send(new RequestGoldRequest(parts.Json, parts.Signature, parts.SkuDetails, parts.Store), new LiveHub(),
                new RequestOptions { Busy = true, Alert = FailureAlert.Information });
            yield return call;
            if (!call.Succeeded) yield break;
            var reply = call.Reply!;
            var pending = PendingPurchases.Current;
            pending.MarkCredited(purchase.TransactionId);
            Player?.SetGold(reply.Gold);
            // The bonus chests wait in the postbox; its button counts them.
            if (reply.PresentCount is { } waiting && Player is { } hero) hero.remainPresentCount = waiting;
            Hub?.ShowAlert(reply.Message);
            if (storeController?.products.WithID(purchase.ProductId) is { } product && product.transactionID == purchase.TransactionId)
            {
                storeController.ConfirmPendingPurchase(product);
                pending.Remove(purchase.TransactionId);
            }
        }
        finally
        {
            shared.Value.reporting.Remove(purchase.TransactionId);
        }
    }

    /// <summary>The hub of the moment: a report that outlives its scene shows its outcome in the next one, or nowhere.</summary>
    sealed class LiveHub : IRequestFeedback
    {
        public void SetBusy(bool busy)
        {
            if (Hub is { } hub) hub.SetBusy(busy);
        }

        public void ShowRequestFailure(FailureAlert kind, string message) => Hub?.ShowRequestFailure(kind, message);
    }

    // ---- receipts ---------------------------------------------------------------------------

    /// <summary>
    /// "Store", "TransactionID" and "Payload" from a receipt, and "json", "signature" and
    /// "skuDetails" from its payload (JSON again); null when any is missing or unreadable.
    /// </summary>
    public static ReceiptParts? ReadReceipt(string? receipt)
    {
        if (string.IsNullOrEmpty(receipt)) return null;
        try
        {
            using var doc = JsonDocument.Parse(receipt);
            var store = Str(doc.RootElement, "Store");
            var id = Str(doc.RootElement, "TransactionID");
            var payload = Str(doc.RootElement, "Payload");
            if (store is null || id is null || payload is null) return null;
            using var inner = JsonDocument.Parse(payload);
            var json = Str(inner.RootElement, "json");
            var signature = Str(inner.RootElement, "signature");
            var sku = Str(inner.RootElement, "skuDetails");
            return json is null || signature is null || sku is null ? null : new ReceiptParts(store, id, json, signature, sku);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static string? AccountTagOf(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return Str(doc.RootElement, "obfuscatedAccountId");
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>How a purchase names its buyer to the store: the hex SHA-256 of the hero's id, never the id itself.</summary>
    public static string AccountTag(string heroId) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(heroId ?? "")));
}
