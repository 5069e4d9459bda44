using System.Globalization;

namespace Vastrel.Server.Hosting;

/// <summary>
/// The operator's check of the money and goods ledger, run beside the server or while it is
/// stopped, on the same data folder:
/// <code>
/// ledger verify [--data DIR | --database postgres://…]     every hero's money, gold and goods against its ledger; exit 1 on a difference
/// ledger show HERO [--data DIR | --database postgres://…] [--last N]   the hero's newest ledger lines
/// </code>
/// Exit codes: 0 all agree, 1 differences found, 2 bad command line or no database.
/// </summary>
public static class LedgerCommand
{
    public const string Usage =
        "usage: Vastrel.Server ledger verify [--data DIR | --database postgres://…]\n" +
        "       Vastrel.Server ledger show HERO [--data DIR | --database postgres://…] [--last N]";

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? verb = args.Count > 0 ? args[0] : null, hero = null, data = "data", database = null;
        int last = 50;
        for (int i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--data" when i + 1 < args.Count: data = args[++i]; break;
                case "--database" when i + 1 < args.Count: database = args[++i]; break;
                case "--last" when i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out last) && last > 0: i++; break;
                case var a when verb == "show" && hero is null && !a.StartsWith("--", StringComparison.Ordinal): hero = a; break;
                default: return Fail(errors, $"unknown or incomplete option \"{args[i]}\"");
            }
        }
        if (verb is not ("verify" or "show") || (verb == "show" && hero is null)) return Fail(errors, null);

        database = DatabaseChoice.Resolve(database);
        string path;
        try { path = DatabaseChoice.Describe(database, data); }
        catch (ArgumentException e) { return Fail(errors, e.Message); }
        try
        {
            // A check never makes a world: a mistyped folder is an error, not an empty ledger.
            await using var store = DatabaseChoice.OpenForTool(database, data, mayCreate: false, out var missing);
            if (store is null) return Fail(errors, missing, usage: false);
            if (await store.SchemaVersionAsync().ConfigureAwait(false) == 0) return Fail(errors, $"no world in {path}", usage: false);
            await store.InitializeAsync(null).ConfigureAwait(false);
            await using var tx = await store.BeginAsync(write: false).ConfigureAwait(false);
            if (verb == "show")
            {
                foreach (var e in await tx.LedgerOfHeroAsync(hero!, last).ConfigureAwait(false))
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{e.Seq}\t{e.At.UtcDateTime:yyyy-MM-dd HH:mm:ss}\t{e.Cause}{(e.Reference.Length > 0 ? " " + e.Reference : "")}\t{e.What}\t{e.Delta:+#;-#}"));
                return 0;
            }
            var audit = await tx.AuditLedgerAsync().ConfigureAwait(false);
            foreach (var d in audit.Differences)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"hero {d.HeroId}: {d.What}: holds {d.Held}, the ledger adds up to {d.Ledger} ({d.Held - d.Ledger:+#;-#})"));
            output.WriteLine(audit.Differences.Count == 0
                ? $"ledger: {audit.Heroes} heroes, {audit.Entries} lines: every balance and item agrees"
                : $"ledger: {audit.Heroes} heroes, {audit.Entries} lines: {audit.Differences.Count} differences");
            return audit.Differences.Count == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException || DatabaseChoice.IsDatabaseFailure(e))
        {
            errors.WriteLine($"cannot use the database {path}: {e.Message}");
            return 2;
        }
    }

    static int Fail(TextWriter errors, string? message, bool usage = true)
    {
        if (message is not null) errors.WriteLine(message);
        if (usage) errors.WriteLine(Usage);
        return 2;
    }
}
