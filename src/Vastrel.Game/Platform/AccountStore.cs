/*
 * Keeps a list of sign-in accounts and the id of the current one in a JSON file. Load reads the
 * whole file into memory and Save writes the whole state back, so a change is a Load, an edit of
 * the list and a Save. Create only builds a new account; it reaches the disk when a caller passes
 * it to Save. The store holds nothing but the path between calls.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Vastrel.Game.Platform;

/// <summary>A game-services account kept on this computer.</summary>
public sealed record LocalAccount(string Id, string DisplayName, string Email, string Credential);

/// <summary>
/// The accounts our sign-in service knows, in one file in the user's data folder, readable only by
/// the user. The credential is a random secret the server checks at login, so knowing a player's id
/// is not enough to play as them.
/// </summary>
public sealed class AccountStore
{
    readonly string path;

    public AccountStore(string filePath) => path = filePath;

    public static string DefaultPath()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root)) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // GetFolderPath can return an empty string, for instance when the folder does not exist,
        // so the path is then built from the user's profile.
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "vastrel", "accounts.json");
    }

    public string FilePath => path;

    /// <summary>
    /// A missing file gives an empty list and null. The current id is returned as stored, without
    /// checking that the list contains it.
    /// </summary>
    public (List<LocalAccount> accounts, string? current) Load()
    {
        var list = new List<LocalAccount>();
        string? current = null;
        try
        {
            if (!File.Exists(path)) return (list, null);
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.TryGetProperty("current", out var c) && c.ValueKind == JsonValueKind.String) current = c.GetString();
            if (root.TryGetProperty("accounts", out var a))
                foreach (var e in a.EnumerateArray())
                {
                    string S(string k) => e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
                    var acc = new LocalAccount(S("id"), S("displayName"), S("email"), S("credential"));
                    // An entry without an id or credential is dropped, so saving the loaded list
                    // also removes it from the file.
                    if (acc.Id.Length > 0 && acc.Credential.Length > 0) list.Add(acc);
                }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // An unreadable file means no saved accounts; the next save replaces it.
        }
        return (list, current);
    }

    /// <summary>
    /// Nothing is merged with the existing file: an account absent from the list passed in is lost.
    /// </summary>
    public void Save(IReadOnlyList<LocalAccount> accounts, string? current)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        // Written beside the target, so an interrupted write leaves the previous accounts file
        // intact.
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            // Disposing the writer pushes its buffered JSON into the stream, which must happen
            // before the flush to disk below.
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                if (current is not null) w.WriteString("current", current);
                w.WriteStartArray("accounts");
                foreach (var a in accounts)
                {
                    w.WriteStartObject();
                    w.WriteString("id", a.Id);
                    w.WriteString("displayName", a.DisplayName);
                    w.WriteString("email", a.Email);
                    w.WriteString("credential", a.Credential);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
        // UnixCreateMode applies only when a file is created; a leftover temporary file would keep
        // its old mode through the move.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>A new account with a random id and a 256-bit credential.</summary>
    public static LocalAccount Create(string displayName)
    {
        var id = "VA" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        // 32 bytes give 44 Base64 characters; without the padding, 43 remain, in the URL-safe
        // alphabet.
        var credential = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var name = string.IsNullOrWhiteSpace(displayName) ? "Player" : displayName.Trim();
        // "Ann Lee" becomes "annlee"; a name with no ASCII letters or digits falls back to
        // "player". Different names can share an email, so only the id tells accounts apart.
        var email = new string(name.ToLowerInvariant().Where(char.IsAsciiLetterOrDigit).ToArray());
        if (email.Length == 0) email = "player";
        return new LocalAccount(id, name, email + "@vastrel.local", credential);
    }
}
