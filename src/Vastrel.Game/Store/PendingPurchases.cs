using System.Text.Json;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Store;

/// <summary>
/// A store purchase the game has not finished with: its receipt, for whom it was bought, and
/// whether the server has credited it (it is then only waiting for the store to consume it).
/// </summary>
public sealed record PendingPurchase(string TransactionId, string ProductId, string HeroId, string Receipt, bool Credited);

/// <summary>
/// The gold purchases paid for in the store and not yet credited by the server, kept in the
/// client's data so that none is lost to a failed report, a closed window or a crash: each is
/// reported again at the next start and whenever the gold tab opens, until the server has
/// credited it. Written whole or not at all (temporary file, flush, rename), readable by the user only.
/// </summary>
public sealed class PendingPurchases
{
    public const string FileName = "pending-purchases.json";

    sealed class RunState
    {
        public string? path;
        public PendingPurchases? current;
    }

    static readonly RunSlot<RunState> runState = new(() => new RunState());

    /// <summary>The file they are kept in; null keeps them in memory for the run. Setting it reads the file afresh.</summary>
    public static string? FilePath
    {
        get => runState.Value.path;
        set
        {
            runState.Value.path = value;
            runState.Value.current = null;
        }
    }

    public static PendingPurchases Current => runState.Value.current ??= new PendingPurchases(runState.Value.path);

    readonly string? path;
    readonly List<PendingPurchase> entries;

    PendingPurchases(string? path)
    {
        this.path = path;
        entries = Load(path);
    }

    public IReadOnlyList<PendingPurchase> All => entries;

    public PendingPurchase? Find(string transactionId) => entries.FirstOrDefault(e => e.TransactionId == transactionId);

    /// <summary>Keeps <paramref name="purchase"/>, replacing one of the same transaction; saved before it returns.</summary>
    public void Put(PendingPurchase purchase)
    {
        int i = entries.FindIndex(e => e.TransactionId == purchase.TransactionId);
        if (i >= 0) entries[i] = purchase;
        else entries.Add(purchase);
        Save();
    }

    public void MarkCredited(string transactionId)
    {
        if (Find(transactionId) is { Credited: false } p) Put(p with { Credited = true });
    }

    public void Remove(string transactionId)
    {
        if (entries.RemoveAll(e => e.TransactionId == transactionId) > 0) Save();
    }

    static List<PendingPurchase> Load(string? path)
    {
        var list = new List<PendingPurchase>();
        if (path is null) return list;
        try
        {
            if (!File.Exists(path)) return list;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                string S(string k) => e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
                bool credited = e.TryGetProperty("credited", out var c) && c.ValueKind == JsonValueKind.True;
                var p = new PendingPurchase(S("transactionId"), S("productId"), S("heroId"), S("receipt"), credited);
                if (p.TransactionId.Length > 0 && p.Receipt.Length > 0) list.Add(p);
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            // An unreadable file keeps nothing; the store still holds every purchase it was not told is done.
        }
        return list;
    }

    // A file that cannot be written (a full disk) keeps the purchase for this run: it is still
    // reported, and the store holds it until it is consumed, so it is not lost either way.
    void Save()
    {
        try
        {
            Write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    void Write()
    {
        if (path is null) return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var p in entries)
            {
                w.WriteStartObject();
                w.WriteString("transactionId", p.TransactionId);
                w.WriteString("productId", p.ProductId);
                w.WriteString("heroId", p.HeroId);
                w.WriteString("receipt", p.Receipt);
                w.WriteBoolean("credited", p.Credited);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            buffer.Position = 0;
            buffer.CopyTo(fs);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>The default place: $XDG_DATA_HOME/vastrel/pending-purchases.json (or the platform's data folder).</summary>
    public static string DefaultPath()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root)) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "vastrel", FileName);
    }
}
