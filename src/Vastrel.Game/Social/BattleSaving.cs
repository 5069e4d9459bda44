using System.Collections;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Storage;
using Vastrel.Engine.UI;
using Vastrel.Game.Battle;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;

namespace Vastrel.Game.Social;

/// <summary>
/// "Save" of a battle record or a battle message: the battle as a <see cref="BattleFile"/> in the
/// Vastrel folder of the user's documents, and a toast that names the file (or says it failed).
/// </summary>
public static class BattleSaving
{
    public const string FolderName = "Vastrel";

    sealed class State
    {
        public string? folder;
        public Task<string>? last;
    }

    static readonly RunSlot<State> state = new(() => new State());

    /// <summary>Where battles go; null for the Vastrel folder of the user's documents (<see cref="DefaultFolder"/>).</summary>
    public static string? Folder
    {
        get => state.Value.folder;
        set => state.Value.folder = value;
    }

    /// <summary>The last file being written, or written (for tests): its path, or the failure.</summary>
    public static Task<string>? LastSave => state.Value.last;

    /// <summary>DOCUMENTS/Vastrel, the documents folder as xdg-user-dir DOCUMENTS names it (else ~/Documents).</summary>
    public static string DefaultFolder(Func<string, string?> env) => Path.Combine(UserDirs.Find("DOCUMENTS", "Documents", env), FolderName);

    /// <summary>
    /// A battle's time as the server writes it (on its own clock, which the built-in server shares
    /// with the player) in UTC; the time of saving when the server sent none.
    /// </summary>
    public static DateTime ServerTimeToUtc(DateTime? serverTime)
    {
        if (serverTime is not { } t) return DateTime.UtcNow;
        var local = DateTime.SpecifyKind(t, DateTimeKind.Unspecified);
        var zone = LocalTime.Zone;
        // The hour a clock skips forward does not exist there; an hour later is the same instant.
        if (zone.IsInvalidTime(local)) local = local.AddHours(1);
        return TimeZoneInfo.ConvertTimeToUtc(local, zone);
    }

    /// <summary>Saves a record's battle, whose log the list brought.</summary>
    public static void SaveRecord(BattleRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var date = ServerTimeToUtc(record.battleDate);
        Run(record, record.saveButton, Write(record.battleLog, date, record.battleCode, record.attackerName,
            Language.GetData(record.defenderName), record.saveButton, record.Node));
    }

    /// <summary>Saves a message's battle: its log is fetched by the battle's code first.</summary>
    public static void SaveMessage(BattleMessage message, IRequestFeedback? feedback)
    {
        ArgumentNullException.ThrowIfNull(message);
        Run(message, message.SaveButton, FetchAndWrite(message, feedback));
    }

    // The player state outlives the place, so leaving it does not cut a save off; a pooled row may go back meanwhile.
    static void Run(Component owner, Button? button, IEnumerator save)
    {
        var runner = MyHero.myHero is { IsDestroyed: false } hero ? (Component)hero : owner;
        if (button is not null) button.Interactable = false;
        runner.StartCoroutine(save);
    }

    static IEnumerator FetchAndWrite(BattleMessage m, IRequestFeedback? feedback)
    {
        // Copied now: the row may show another battle by the time the log comes.
        var (code, date, attacker, defender, node, button) = (m.battleCode, ServerTimeToUtc(m.attackDate), m.attackerName,
            m.defenderId == BattleRecord.ShadowWarriorId ? Language.GetData(m.defenderName) : m.defenderName, m.Node, m.SaveButton);
        var call = GameServer.Send(new BattleLogRequest(code), feedback, new RequestOptions { Button = button, TransportDetail = true });
        yield return call;
        if (!call.Succeeded)
        {
            if (button is not null) button.Interactable = true;
            yield break;
        }
        yield return Write(call.Reply!, date, code, attacker, defender, button, node);
    }

    static IEnumerator Write(string log, DateTime dateUtc, string code, string shownAttacker, string shownDefender, Button? button, Node node)
    {
        var host = node.Host;
        var folder = Folder ?? DefaultFolder(Environment.GetEnvironmentVariable);
        Task<string> task;
        try
        {
            var file = BattleFile.FromLog(log, dateUtc, code);
            var local = TimeZoneInfo.ConvertTimeFromUtc(file.DateUtc, LocalTime.Zone);
            var stem = BattleFile.FileStem(shownAttacker, shownDefender, local);
            task = Task.Run(() => file.Save(folder, stem));
        }
        catch (ArgumentException e)
        {
            // A battle without a playable log (the server sent none): nothing to write.
            task = Task.FromException<string>(e);
        }
        state.Value.last = task;
        yield return task;
        if (button is { IsDestroyed: false }) button.Interactable = true;
        if (host is null) yield break;
        var saved = task.IsCompletedSuccessfully;
        host.Toast.Show(Language.GetData(saved ? "battle_saved" : "battle_save_failed"),
            saved ? Shown(task.Result) : task.Exception?.InnerException?.Message ?? "", host.Time.UnscaledTime);
    }

    // The whole path, so the player can find the file; the home folder as "~" keeps it short.
    static string Shown(string path)
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        return !string.IsNullOrEmpty(home) && path.StartsWith(Path.TrimEndingDirectorySeparator(home) + "/", StringComparison.Ordinal)
            ? "~" + path[Path.TrimEndingDirectorySeparator(home).Length..]
            : path;
    }
}
