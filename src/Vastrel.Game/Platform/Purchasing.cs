using Vastrel.Engine.Core;

namespace Vastrel.Game.Platform;

/// <summary>What a product is to the store; the game sells only consumables (gold packs).</summary>
public enum ProductType { Consumable }

/// <summary>Why the store could not start.</summary>
public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

/// <summary>Why a purchase did not happen.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, SignatureInvalid, UserCancelled, PaymentDeclined,
    DuplicateTransaction, Unknown,
}

/// <summary>What the game answers for a delivered purchase: done (the store consumes it now), or not yet.</summary>
public enum PurchaseProcessingResult { Complete, Pending }

/// <summary>A product's id in each store it is registered with.</summary>
public sealed class IDs : Dictionary<string, string>
{
    public IDs() : base(StringComparer.Ordinal) { }
}

public sealed record ProductDefinition(string id, ProductType type, IReadOnlyDictionary<string, string> storeSpecificIds);

/// <summary>The products the game registers before the store starts.</summary>
public sealed class ConfigurationBuilder
{
    readonly List<ProductDefinition> products = new();

    public IReadOnlyList<ProductDefinition> Products => products;

    public ConfigurationBuilder AddProduct(string id, ProductType type, IDs? storeIds = null)
    {
        if (products.All(p => p.id != id)) products.Add(new ProductDefinition(id, type, storeIds ?? new IDs()));
        return this;
    }
}

/// <summary>What the store tells about a product, in the player's language and currency.</summary>
public sealed record ProductMetadata(string localizedPriceString, string localizedTitle, string localizedDescription,
    string isoCurrencyCode, decimal localizedPrice);

/// <summary>
/// A product as the store has it. After a purchase it carries the purchase's transaction id and
/// receipt until the next purchase replaces them.
/// </summary>
public sealed class Product
{
    internal Product(ProductDefinition definition, ProductMetadata metadata)
    {
        this.definition = definition;
        this.metadata = metadata;
    }

    public ProductDefinition definition { get; }
    public ProductMetadata metadata { get; }
    /// <summary>Whether it can be bought now.</summary>
    public bool availableToPurchase { get; internal set; } = true;
    public string transactionID { get; internal set; } = "";
    /// <summary>The purchase receipt as JSON: "Store", "TransactionID" and "Payload" (JSON again: "json", "signature", "skuDetails").</summary>
    public string receipt { get; internal set; } = "";
    public bool hasReceipt => receipt.Length > 0;
}

public sealed class ProductCollection
{
    readonly List<Product> products;

    internal ProductCollection(List<Product> products) => this.products = products;

    public IReadOnlyList<Product> all => products;

    public Product? WithID(string id) => products.FirstOrDefault(p => p.definition.id == id);
}

/// <summary>A purchase the store hands the game to process.</summary>
public sealed record PurchaseEventArgs(Product purchasedProduct);

public interface IStoreController
{
    ProductCollection products { get; }

    /// <summary>
    /// Opens the store's purchase dialog for <paramref name="product"/>. <paramref name="obfuscatedAccountId"/>
    /// names the buyer in the signed purchase data (the game passes a hash of its player id), so the
    /// game's server can tell whose purchase it is.
    /// </summary>
    void InitiatePurchase(Product product, string obfuscatedAccountId);

    /// <summary>The game is done with a purchase it answered <see cref="PurchaseProcessingResult.Pending"/> to: the store consumes it.</summary>
    void ConfirmPendingPurchase(Product product);
}

public interface IStoreExtension { }

/// <summary>Apple's extra: restoring earlier purchases.</summary>
public interface IAppleExtensions : IStoreExtension
{
    void RestoreTransactions(Action<bool> callback);
}

public interface IExtensionProvider
{
    T? GetExtension<T>() where T : class, IStoreExtension;
}

/// <summary>The game's side of the store: told when the store is ready and about every purchase.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>
    /// A completed purchase (a new one, or one the game left pending before and the store delivers
    /// again when it starts). <see cref="PurchaseProcessingResult.Complete"/> consumes it at once.
    /// </summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);

    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}

/// <summary>Starts the platform store for the game: the products to sell and who hears about purchases.</summary>
public static class StorePurchasing
{
    /// <summary>
    /// Starts the store on <paramref name="host"/>'s frames. <see cref="IStoreListener.OnInitialized"/>
    /// follows on a later frame, then every purchase left unconsumed is delivered again.
    /// </summary>
    public static void Initialize(GameHost host, IStoreListener listener, ConfigurationBuilder builder) =>
        DesktopStore.Current.Initialize(host, listener, builder);
}
