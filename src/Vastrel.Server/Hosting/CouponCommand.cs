using System.Globalization;
using Vastrel.Server.Game;
using Vastrel.Server.Pages;
using Vastrel.Server.Storage;
using Vastrel.Server.World;

namespace Vastrel.Server.Hosting;

/// <summary>
/// The operator's coupon tool, run beside or instead of the server on the same data folder:
/// <code>
/// coupon add CODE --reward penny:5000|gold:100|item:ITEMSTRING --expires YYYY-MM-DD [--data DIR | --database postgres://…] [--no-seed]
/// coupon list [--data DIR | --database postgres://…] [--no-seed]
/// </code>
/// A coupon is accepted up to the end of its expiry day (UTC). A data folder without a database
/// gets one as the server would make it (seeded unless --no-seed), so coupons can be set up
/// before the first start.
/// </summary>
public static class CouponCommand
{
    public const string Usage =
        "usage: Vastrel.Server coupon add CODE --reward penny:N|gold:N|item:ITEM --expires YYYY-MM-DD [--data DIR | --database postgres://…] [--no-seed]\n" +
        "       Vastrel.Server coupon list [--data DIR | --database postgres://…] [--no-seed]";

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter errors, TimeProvider? clock = null)
    {
        clock ??= TimeProvider.System;
        string? verb = args.Count > 0 ? args[0] : null, code = null, reward = null, expires = null, data = "data", database = null;
        bool seed = true;
        for (int i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--reward" when i + 1 < args.Count: reward = args[++i]; break;
                case "--expires" when i + 1 < args.Count: expires = args[++i]; break;
                case "--data" when i + 1 < args.Count: data = args[++i]; break;
                case "--database" when i + 1 < args.Count: database = args[++i]; break;
                case "--no-seed": seed = false; break;
                case var a when code is null && verb == "add" && !a.StartsWith("--", StringComparison.Ordinal): code = a; break;
                default: return Fail(errors, $"unknown or incomplete option \"{args[i]}\"");
            }
        }
        if (verb is not ("add" or "list")) return Fail(errors, null);

        // The arguments are checked before the data folder is touched: a mistyped command makes no world.
        CouponRecord? coupon = null;
        DateOnly lastDay = default;
        var now = clock.GetUtcNow();
        if (verb == "add")
        {
            var normalized = CouponCodes.Normalize(code);
            if (normalized is null) return Fail(errors, "the code must be 4 to 32 letters, digits or '-'");
            var parsed = CouponReward.TryParse(reward);
            if (parsed is null) return Fail(errors, "the reward must be penny:N or gold:N (1 to 100000000) or item:ITEMSTRING (equipment, mineral or potion)");
            if (!DateOnly.TryParseExact(expires ?? "", "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out lastDay))
                return Fail(errors, "--expires takes the last day the coupon is accepted, as YYYY-MM-DD");
            coupon = new CouponRecord(normalized, parsed.ToString(), new DateTimeOffset(lastDay.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero), now);
        }

        database = DatabaseChoice.Resolve(database);
        string path;
        try { path = DatabaseChoice.Describe(database, data); }
        catch (ArgumentException e) { return Fail(errors, e.Message); }
        try
        {
            await using var store = DatabaseChoice.OpenForTool(database, data, mayCreate: true, out _)!;
            // A new world starts as the server would start it, so the server's first start finds it complete.
            if (await store.InitializeAsync(seed ? tx => WorldSeeder.SeedAsync(tx, now) : null).ConfigureAwait(false))
                errors.WriteLine($"created a new {(seed ? "seeded" : "empty")} world in {path}");

            if (coupon is null)
            {
                await using var read = await store.BeginAsync(write: false).ConfigureAwait(false);
                foreach (var c in await read.CouponsAsync().ConfigureAwait(false))
                    output.WriteLine($"{c.Code}\t{c.Reward}\tuntil {c.Expires.AddDays(-1):yyyy-MM-dd}\tredeemed {await read.CountRedemptionsAsync(c.Code).ConfigureAwait(false)}");
                return 0;
            }

            await using var write = await store.BeginAsync(write: true).ConfigureAwait(false);
            if (!await write.TryInsertCouponAsync(coupon).ConfigureAwait(false))
                return Fail(errors, $"coupon {coupon.Code} exists already", usage: false);
            await write.CommitAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException || DatabaseChoice.IsDatabaseFailure(e))
        {
            errors.WriteLine($"cannot use the database {path}: {e.Message}");
            return 1;
        }
        output.WriteLine($"added {coupon.Code}: {coupon.Reward}, accepted until the end of {lastDay:yyyy-MM-dd} (UTC)");
        if (coupon.Expires <= now) errors.WriteLine("warning: that day has passed; the coupon is already expired");
        return 0;
    }

    static int Fail(TextWriter errors, string? message, bool usage = true)
    {
        if (message is not null) errors.WriteLine(message);
        if (usage) errors.WriteLine(Usage);
        return 2;
    }
}
