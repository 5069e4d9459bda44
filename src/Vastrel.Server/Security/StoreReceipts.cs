using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vastrel.Server.Security;

/// <summary>What a signed purchase says, once its signature has been checked.</summary>
/// <param name="TransactionId">the store's order id, unique to this purchase</param>
/// <param name="AccountTag">who bought it: <see cref="StoreReceipts.AccountTag"/> of the hero the game named at purchase</param>
public sealed record SignedPurchase(string TransactionId, string ProductId, string AccountTag, DateTimeOffset PurchaseTime);

/// <summary>
/// Checks platform-store receipts: the purchase data ("json") as the store signed it, with
/// RSA-SHA256 (PKCS #1 v1.5) under the store's key. The server holds only the public half,
/// from its settings; the signing key never leaves the store.
/// </summary>
public sealed class StoreReceipts
{
    /// <summary>The longest transaction id kept; a real store's order ids are far shorter.</summary>
    public const int MaxTransactionIdLength = 64;

    readonly RSA? key;

    /// <param name="publicKeyPem">the store's public key ("BEGIN PUBLIC KEY"), or null when none is set: then nothing verifies</param>
    public StoreReceipts(string? publicKeyPem)
    {
        if (string.IsNullOrWhiteSpace(publicKeyPem)) return;
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(publicKeyPem);
        }
        catch (ArgumentException e)
        {
            rsa.Dispose();
            throw new ArgumentException("The store's public key is no PEM public key", nameof(publicKeyPem), e);
        }
        if (rsa.KeySize < 2048)
        {
            rsa.Dispose();
            throw new ArgumentException("The store's public key is shorter than 2048 bits", nameof(publicKeyPem));
        }
        key = rsa;
    }

    /// <summary>Whether a public key was set; without one no purchase can be credited.</summary>
    public bool CanVerify => key is not null;

    /// <summary>
    /// The purchase in <paramref name="json"/> when <paramref name="signature"/> (base64) is the
    /// store's signature over exactly those bytes and the data names a completed purchase; null
    /// for anything else: a forged or missing signature, data changed after signing, or data
    /// that is no purchase.
    /// </summary>
    public SignedPurchase? Verify(string? json, string? signature)
    {
        if (key is null || string.IsNullOrEmpty(json) || string.IsNullOrEmpty(signature)) return null;
        byte[] sig;
        try
        {
            sig = Convert.FromBase64String(signature);
        }
        catch (FormatException)
        {
            return null;
        }
        bool valid;
        lock (key) valid = key.VerifyData(Encoding.UTF8.GetBytes(json), sig, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return valid ? Read(json) : null;
    }

    static SignedPurchase? Read(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string? S(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var order = S("orderId");
            var product = S("productId");
            var tag = S("obfuscatedAccountId");
            if (!IsTransactionId(order) || string.IsNullOrEmpty(product) || string.IsNullOrEmpty(tag)) return null;
            // 0 is a completed purchase; a pending or cancelled one credits nothing.
            if (!root.TryGetProperty("purchaseState", out var state) || state.ValueKind != JsonValueKind.Number || state.GetInt32() != 0) return null;
            var time = root.TryGetProperty("purchaseTime", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt64(out var ms)
                ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : DateTimeOffset.UnixEpoch;
            return new SignedPurchase(order!, product!, tag!, time);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>An order id the server keeps as it is: 1 to 64 ASCII letters, digits and ". _ : -".</summary>
    public static bool IsTransactionId(string? id) =>
        id is { Length: > 0 and <= MaxTransactionIdLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or ':' or '-');

    /// <summary>
    /// How a purchase names its buyer: the lower-case hex SHA-256 of the hero's id. The game gives
    /// it to the store when the purchase starts, so a receipt credits only the hero it was bought for.
    /// </summary>
    public static string AccountTag(string heroId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(heroId)));
}
