using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vastrel.Engine.Core;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Platform;

/// <summary>A purchase the store has taken payment for and the game has not consumed yet.</summary>
/// <param name="Json">the purchase data exactly as signed</param>
/// <param name="Signature">RSA-SHA256 over <paramref name="Json"/>, base64</param>
public sealed record StorePurchase(string OrderId, string ProductId, string Json, string Signature, string SkuDetails);

/// <summary>
/// Our stand-in for the platform store on the desktop, built to behave as one: a catalogue priced
/// in the player's currency, a purchase dialog in the window (with a card that pays and one that is
/// declined), receipts whose purchase data it signs with its own RSA key, unique order ids, and
/// purchases that stay the player's until the game consumes them (delivered again each time the
/// store starts). Its data — the signing key and the unconsumed purchases — lives in its own folder,
/// apart from the game's; the game's server is given only the public key.
/// </summary>
public sealed class DesktopStore : IStoreController, IExtensionProvider, IAppleExtensions
{
    /// <summary>The name receipts carry as "Store".</summary>
    public const string StoreName = "DesktopStore";
    public const string PackageName = "com.vastrel.onward";
    public const string KeyFileName = "signing-key.pem", PublicKeyFileName = "store-public-key.pem", PurchasesFileName = "purchases.json";

    /// <summary>Seconds the store takes to start, and to take a payment once the player confirms.</summary>
    public const float StartSeconds = 0.3f, PaymentSeconds = 0.8f, DoneSeconds = 0.7f;

    sealed class RunState
    {
        public string? folder;
        public DesktopStore? store;
    }

    static readonly RunSlot<RunState> runState = new(() => new RunState());

    /// <summary>
    /// The store's own folder (its key and the purchases it holds); null keeps both in memory for
    /// the run. Setting it starts the store afresh from that folder, as a new process would.
    /// </summary>
    public static string? DataFolder
    {
        get => runState.Value.folder;
        set
        {
            runState.Value.folder = value;
            runState.Value.store = null;
        }
    }

    /// <summary>The store of this run.</summary>
    public static DesktopStore Current => runState.Value.store ??= new DesktopStore(runState.Value.folder);

    /// <summary>The default folder: $XDG_DATA_HOME/vastrel/store (or the platform's data folder).</summary>
    public static string DefaultFolder()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root)) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "vastrel", "store");
    }

    readonly string? folder;
    readonly RSA key;
    readonly List<StorePurchase> unconsumed;
    static readonly ProductCollection NoProducts = new([]);
    IStoreListener? listener;
    ProductCollection? started;
    GameHost? host;
    StoreDriver? driver;

    DesktopStore(string? folder)
    {
        this.folder = folder;
        key = LoadOrCreateKey(folder);
        unconsumed = LoadPurchases(folder);
    }

    /// <summary>The store's public key (PEM), the one thing of it the game's server holds.</summary>
    public string PublicKeyPem => key.ExportSubjectPublicKeyInfoPem();

    /// <summary>Purchases paid for and not consumed yet, oldest first.</summary>
    public IReadOnlyList<StorePurchase> Unconsumed => unconsumed;

    /// <summary>The purchase dialog on show, or null.</summary>
    public PurchaseSheet? Sheet { get; private set; }

    /// <summary>Whether the store has started for the game (<see cref="IStoreListener.OnInitialized"/> was called).</summary>
    public bool IsStarted => started is not null;

    public ProductCollection products => started ?? NoProducts;

    // ---- start ------------------------------------------------------------------------------

    internal void Initialize(GameHost host, IStoreListener listener, ConfigurationBuilder builder)
    {
        this.host = host;
        this.listener = listener;
        started = null;
        Driver(host).Run(Start(builder));
    }

    IEnumerator Start(ConfigurationBuilder builder)
    {
        yield return new WaitForSecondsRealtime(StartSeconds);
        var locale = Language.locale;
        var currency = StoreCatalogue.CurrencyOf(CountryClass.GetCountryCode());
        var list = new List<Product>();
        foreach (var definition in builder.Products)
        {
            if (StoreCatalogue.Find(definition.id) is not { } entry) continue;
            decimal price = entry.Prices[currency];
            var text = StoreCatalogue.PriceText(price, currency, locale);
            var description = StoreCatalogue.Description(entry.Gold, locale);
            list.Add(new Product(definition, new ProductMetadata(text, description, description, currency, price)));
        }
        if (list.Count == 0)
        {
            listener?.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            yield break;
        }
        started = new ProductCollection(list);
        listener?.OnInitialized(this, this);
        // Whatever was paid for and never consumed is the game's to process again.
        foreach (var purchase in unconsumed.ToArray()) Deliver(purchase);
    }

    StoreDriver Driver(GameHost host)
    {
        if (driver is { IsDestroyed: false } && driver.Node.Host == host) return driver;
        driver = host.Scenes.Persistent.CreateRoot("DesktopStore").AddComponent<StoreDriver>();
        return driver;
    }

    // ---- purchases --------------------------------------------------------------------------

    public void InitiatePurchase(Product product, string obfuscatedAccountId)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (host is null || !IsStarted) throw new InvalidOperationException("The store has not started");
        if (Sheet is not null) return;
        // Like a platform store: a product paid for and not consumed cannot be bought again yet.
        if (unconsumed.Any(p => p.ProductId == product.definition.id))
        {
            Driver(host).Run(Later(() => Fail(product, PurchaseFailureReason.ExistingPurchasePending)));
            return;
        }
        if (!product.availableToPurchase || StoreCatalogue.Find(product.definition.id) is null)
        {
            Driver(host).Run(Later(() => Fail(product, PurchaseFailureReason.ProductUnavailable)));
            return;
        }
        Sheet = PurchaseSheet.Open(host, product, outcome =>
        {
            Sheet = null;
            switch (outcome)
            {
                case PurchaseSheet.Outcome.Paid: Complete(product, obfuscatedAccountId); break;
                case PurchaseSheet.Outcome.Declined: Fail(product, PurchaseFailureReason.PaymentDeclined); break;
                default: Fail(product, PurchaseFailureReason.UserCancelled); break;
            }
        });
    }

    static IEnumerator Later(Action action)
    {
        yield return null;
        action();
    }

    void Fail(Product product, PurchaseFailureReason reason) => listener?.OnPurchaseFailed(product, reason);

    // The payment is taken and kept before the game hears of it: whatever the game does next, the
    // purchase is the player's until the game consumes it.
    void Complete(Product product, string accountTag)
    {
        var entry = StoreCatalogue.Find(product.definition.id)!;
        var orderId = NewOrderId();
        var json = JsonSerializer.Serialize(new SortedDictionary<string, object>(StringComparer.Ordinal)
        {
            ["orderId"] = orderId,
            ["packageName"] = PackageName,
            ["productId"] = product.definition.id,
            ["purchaseTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["purchaseState"] = 0,
            ["purchaseToken"] = Token(),
            ["obfuscatedAccountId"] = accountTag ?? "",
            ["quantity"] = 1,
            ["acknowledged"] = false,
        });
        var sku = JsonSerializer.Serialize(new SortedDictionary<string, object>(StringComparer.Ordinal)
        {
            ["productId"] = entry.ProductId,
            ["type"] = "inapp",
            ["title"] = product.metadata.localizedTitle,
            ["description"] = product.metadata.localizedDescription,
            ["price"] = product.metadata.localizedPriceString,
            ["price_amount_micros"] = (long)(product.metadata.localizedPrice * 1_000_000m),
            ["price_currency_code"] = product.metadata.isoCurrencyCode,
        });
        var purchase = new StorePurchase(orderId, entry.ProductId, json, Sign(json), sku);
        unconsumed.Add(purchase);
        try
        {
            SavePurchases();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A purchase the store cannot keep is not taken at all.
            unconsumed.Remove(purchase);
            Fail(product, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        Deliver(purchase);
    }

    void Deliver(StorePurchase purchase)
    {
        var product = started?.WithID(purchase.ProductId);
        if (product is null || listener is null || listener is Component { IsDestroyed: true }) return;
        product.transactionID = purchase.OrderId;
        product.receipt = Receipt(purchase);
        if (listener.ProcessPurchase(new PurchaseEventArgs(product)) == PurchaseProcessingResult.Complete) Consume(purchase.OrderId);
    }

    public void ConfirmPendingPurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        Consume(product.transactionID);
    }

    void Consume(string orderId)
    {
        if (unconsumed.RemoveAll(p => p.OrderId == orderId) == 0) return;
        // Not written now, it is written with the next change; until then a restart delivers it again, which the game answers at once.
        try { SavePurchases(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The receipt the game reads: the store's name, the transaction id and the signed payload.</summary>
    public static string Receipt(StorePurchase p)
    {
        var payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = p.Json, ["signature"] = p.Signature, ["skuDetails"] = p.SkuDetails });
        return JsonSerializer.Serialize(new Dictionary<string, string> { ["Store"] = StoreName, ["TransactionID"] = p.OrderId, ["Payload"] = payload });
    }

    string Sign(string json) => Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));

    // "VS." and 80 random bits in groups, as a store's order numbers look; checked against the
    // purchases held, though a repeat of 80 random bits is not to be expected.
    string NewOrderId()
    {
        while (true)
        {
            var hex = Convert.ToHexString(RandomNumberGenerator.GetBytes(10));
            var id = $"VS.{hex[..4]}-{hex[4..8]}-{hex[8..12]}-{hex[12..]}";
            if (unconsumed.All(p => p.OrderId != id)) return id;
        }
    }

    static string Token() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // ---- extensions -------------------------------------------------------------------------

    public T? GetExtension<T>() where T : class, IStoreExtension => this as T;

    /// <summary>Restoring brings nothing new: unconsumed purchases are delivered whenever the store starts.</summary>
    public void RestoreTransactions(Action<bool> callback) => callback(true);

    // ---- the store's own files --------------------------------------------------------------

    static RSA LoadOrCreateKey(string? folder)
    {
        var rsa = RSA.Create();
        if (folder is null)
        {
            rsa.KeySize = 2048;
            return rsa;
        }
        var path = Path.Combine(folder, KeyFileName);
        if (File.Exists(path))
        {
            rsa.ImportFromPem(File.ReadAllText(path));
        }
        else
        {
            rsa.Dispose();
            rsa = RSA.Create(2048);
            WritePrivate(path, rsa.ExportPkcs8PrivateKeyPem());
        }
        // Beside it, the half an operator gives a server (--store-key).
        WritePrivate(Path.Combine(folder, PublicKeyFileName), rsa.ExportSubjectPublicKeyInfoPem());
        return rsa;
    }

    static List<StorePurchase> LoadPurchases(string? folder)
    {
        var list = new List<StorePurchase>();
        if (folder is null) return list;
        var path = Path.Combine(folder, PurchasesFileName);
        try
        {
            if (!File.Exists(path)) return list;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                string S(string k) => e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
                var p = new StorePurchase(S("orderId"), S("productId"), S("json"), S("signature"), S("skuDetails"));
                if (p.OrderId.Length > 0 && p.Json.Length > 0) list.Add(p);
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            // A damaged file holds nothing readable; the next purchase writes it again.
        }
        return list;
    }

    void SavePurchases()
    {
        if (folder is null) return;
        var json = JsonSerializer.Serialize(unconsumed.Select(p => new Dictionary<string, string>
        {
            ["orderId"] = p.OrderId, ["productId"] = p.ProductId, ["json"] = p.Json, ["signature"] = p.Signature, ["skuDetails"] = p.SkuDetails,
        }), new JsonSerializerOptions { WriteIndented = true });
        WritePrivate(Path.Combine(folder, PurchasesFileName), json);
    }

    /// <summary>Written whole or not at all (a temporary file, flushed, then renamed), readable by the user only.</summary>
    internal static void WritePrivate(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(Encoding.UTF8.GetBytes(text));
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Runs the store's timed steps on the frames of the host it lives on.</summary>
    sealed class StoreDriver : Component
    {
        protected override bool WantsUpdate => false;

        public void Run(IEnumerator routine) => StartCoroutine(routine);
    }
}
