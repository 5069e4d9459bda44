using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;
using Vastrel.Server.World;

namespace Vastrel.Server.Hosting;

/// <summary>
/// The operator's gift tool, run beside or instead of the server on the same data folder:
/// <code>
/// gift send --to HERO_ID|--all --item ITEMSTRING --message TEXT [--data DIR | --database postgres://…] [--no-seed]
/// </code>
/// The gift goes to the postbox of one hero, or of every player's hero there is now (heroes made
/// later get none), from the Game Master. The item is a gold bundle ("E|9|N"), a money bundle
/// ("E|10|N") or an item string; the message is shown as it is written (or as the text of a
/// localization key, should it be one).
/// </summary>
public static class GiftCommand
{
    public const string Usage =
        "usage: Vastrel.Server gift send --to HERO_ID|--all --item ITEM --message TEXT [--data DIR | --database postgres://…] [--no-seed]\n" +
        "       ITEM: E|9|N gold, E|10|N money (N up to 100000000), or an item string (W|…, M|type|amount, E|type|amount)";

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter errors, TimeProvider? clock = null)
    {
        clock ??= TimeProvider.System;
        string? verb = args.Count > 0 ? args[0] : null, to = null, item = null, message = null, data = "data", database = null;
        bool all = false, seed = true;
        for (int i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--to" when i + 1 < args.Count: to = args[++i]; break;
                case "--all": all = true; break;
                case "--item" when i + 1 < args.Count: item = args[++i]; break;
                case "--message" when i + 1 < args.Count: message = args[++i]; break;
                case "--data" when i + 1 < args.Count: data = args[++i]; break;
                case "--database" when i + 1 < args.Count: database = args[++i]; break;
                case "--no-seed": seed = false; break;
                default: return Fail(errors, $"unknown or incomplete option \"{args[i]}\"");
            }
        }
        if (verb != "send") return Fail(errors, null);
        // The arguments are checked before the data folder is touched: a mistyped command makes no world.
        if (all == (to is not null)) return Fail(errors, "name one hero with --to ID, or every player's hero with --all");
        if (to is not null && !TextRules.IsValidAccountId(to)) return Fail(errors, "--to takes a hero id (letters, digits and ._:-)");
        var gift = Postbox.ReadGift(item);
        if (gift is null)
            return Fail(errors, "--item takes E|9|N (gold) or E|10|N (money) with N from 1 to 100000000, or an item string within the game's tables");
        var text = Postbox.CleanMessage(message);
        if (text is null) return Fail(errors, $"--message takes 1 to {Postbox.MessageMaxLength} characters, without control characters, '&' or '='");

        var now = clock.GetUtcNow();
        database = DatabaseChoice.Resolve(database);
        string path;
        try { path = DatabaseChoice.Describe(database, data); }
        catch (ArgumentException e) { return Fail(errors, e.Message); }
        int sent;
        try
        {
            await using var store = DatabaseChoice.OpenForTool(database, data, mayCreate: true, out _)!;
            // A new world starts as the server would start it, so the server's first start finds it complete.
            if (await store.InitializeAsync(seed ? tx => WorldSeeder.SeedAsync(tx, now) : null).ConfigureAwait(false))
                errors.WriteLine($"created a new {(seed ? "seeded" : "empty")} world in {path}");
            await using var write = await store.BeginAsync(write: true).ConfigureAwait(false);
            var record = Postbox.SystemGift(to ?? "", gift, text, now);
            if (to is not null)
            {
                if (await write.FindHeroAsync(to).ConfigureAwait(false) is null) return Fail(errors, $"there is no hero {to}", usage: false);
                await write.InsertPresentAsync(record).ConfigureAwait(false);
                sent = 1;
            }
            else
            {
                sent = await write.InsertPresentForEveryPlayerAsync(record).ConfigureAwait(false);
            }
            await write.CommitAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException || DatabaseChoice.IsDatabaseFailure(e))
        {
            errors.WriteLine($"cannot use the database {path}: {e.Message}");
            return 1;
        }
        output.WriteLine(to is not null
            ? $"sent {ItemStrings.Write(gift)} to the postbox of {to}"
            : $"sent {ItemStrings.Write(gift)} to the postbox of {sent} player heroes");
        return 0;
    }

    static int Fail(TextWriter errors, string? message, bool usage = true)
    {
        if (message is not null) errors.WriteLine(message);
        if (usage) errors.WriteLine(Usage);
        return 2;
    }
}
