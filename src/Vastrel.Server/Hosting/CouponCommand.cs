using System.Globalization;
using Vastrel.Server.Game;
using Vastrel.Server.Pages;
using Vastrel.Server.Storage;
using Vastrel.Server.Storage.Sqlite;

namespace Vastrel.Server.Hosting;

/// <summary>
/// The operator's coupon tool, run beside or instead of the server on the same data folder:
/// <code>
/// coupon add CODE --reward penny:5000|gold:100|item:ITEMSTRING --expires YYYY-MM-DD [--data DIR]
/// coupon list [--data DIR]
/// </code>
/// A coupon is accepted up to the end of its expiry day (UTC).
/// </summary>
public static class CouponCommand
{
    public const string Usage =
        "usage: Vastrel.Server coupon add CODE --reward penny:N|gold:N|item:ITEM --expires YYYY-MM-DD [--data DIR]\n" +
        "       Vastrel.Server coupon list [--data DIR]";

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter errors, TimeProvider? clock = null)
    {
        clock ??= TimeProvider.System;
        string? verb = args.Count > 0 ? args[0] : null, code = null, reward = null, expires = null, data = "data";
        for (int i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--reward" when i + 1 < args.Count: reward = args[++i]; break;
                case "--expires" when i + 1 < args.Count: expires = args[++i]; break;
                case "--data" when i + 1 < args.Count: data = args[++i]; break;
                case var a when code is null && verb == "add" && !a.StartsWith("--", StringComparison.Ordinal): code = a; break;
                default: return Fail(errors, $"unknown or incomplete option \"{args[i]}\"");
            }
        }
        if (verb is not ("add" or "list")) return Fail(errors, null);

        var path = Path.Combine(Path.GetFullPath(data), VastrelServer.DatabaseFileName);
        // A world is created (and seeded) by the server; the tool only adds to an existing one.
        if (!File.Exists(path)) return Fail(errors, $"no database at {path}; start the server with --data once first", usage: false);
        await using var store = new SqliteGameStore(path);
        await store.InitializeAsync(null).ConfigureAwait(false);

        if (verb == "list")
        {
            await using var read = await store.BeginAsync(write: false).ConfigureAwait(false);
            foreach (var c in await read.CouponsAsync().ConfigureAwait(false))
                output.WriteLine($"{c.Code}\t{c.Reward}\tuntil {c.Expires.AddDays(-1):yyyy-MM-dd}\tredeemed {await read.CountRedemptionsAsync(c.Code).ConfigureAwait(false)}");
            return 0;
        }

        var normalized = CouponCodes.Normalize(code);
        if (normalized is null) return Fail(errors, "the code must be 4 to 32 letters, digits or '-'");
        var parsed = CouponReward.TryParse(reward);
        if (parsed is null) return Fail(errors, "the reward must be penny:N or gold:N (1 to 100000000) or item:ITEMSTRING (equipment, mineral or potion)");
        if (!DateOnly.TryParseExact(expires ?? "", "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var lastDay))
            return Fail(errors, "--expires takes the last day the coupon is accepted, as YYYY-MM-DD");
        var end = new DateTimeOffset(lastDay.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        var now = clock.GetUtcNow();

        await using var tx = await store.BeginAsync(write: true).ConfigureAwait(false);
        if (!await tx.TryInsertCouponAsync(new CouponRecord(normalized, parsed.ToString(), end, now)).ConfigureAwait(false))
            return Fail(errors, $"coupon {normalized} exists already", usage: false);
        await tx.CommitAsync().ConfigureAwait(false);
        output.WriteLine($"added {normalized}: {parsed}, accepted until the end of {lastDay:yyyy-MM-dd} (UTC)");
        if (end <= now) errors.WriteLine("warning: that day has passed; the coupon is already expired");
        return 0;
    }

    static int Fail(TextWriter errors, string? message, bool usage = true)
    {
        if (message is not null) errors.WriteLine(message);
        if (usage) errors.WriteLine(Usage);
        return 2;
    }
}
