/*
 * Builds whole game worlds of growing size in temporary SQLite databases, starts a real server on
 * each and times its social pages over HTTP, to show whether a page gets slower as the data grows.
 * RunAsync drives it all: it makes a small set of fight logs once, then for each world fills the
 * database, starts the server on it, measures, prints and deletes the directory. The database must
 * be complete before the server starts. Hero ids tie the two halves together: the builder gives
 * hero 1 a long history, and the measuring code asks for heroes 1 and 2 by their literal ids.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Vastrel.Game.Foundation;
using Vastrel.Server.Battle;
using Vastrel.Server.Game;
using Vastrel.Server.Hosting;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;
using Vastrel.Server.Storage.Sqlite;

namespace Vastrel.Bench;

/// <summary>
/// The ranking, battle-record and battle-message pages over loopback as the world grows: a world
/// of 10,000 heroes and 100,000 stored battles, then one of 100,000 heroes and 1,000,000 battles,
/// each written straight into a fresh database. Per world, the median and 99th percentile of
/// "totalRank.php", "findRank.php" and "battleList.php" at page 1 and page 5,000 (and the last),
/// of "dataLog.php", and of "findBattleList.php" for a hero with an ordinary history and for one
/// in a fiftieth of all battles. A page should cost the same in both worlds.
/// </summary>
internal static class SocialBench
{
    /// <summary>
    /// Smallest first: the growth figures divide the last world's medians by the first's. Battles
    /// per hero stay at ten, so an ordinary hero fights about 20 (2 × 100,000 / 10,000) in either
    /// world, while the busy hero's history grows from about 2,000 to about 20,000.
    /// </summary>
    static readonly (int Heroes, int Battles)[] Worlds = [(10_000, 100_000), (100_000, 1_000_000)];
    const int Requests = 1000, WarmUp = 200, FarPage = 5_000, BusyShare = 50, Logs = 32;

    public static async Task RunAsync()
    {
        var logs = MakeLogs();
        var results = new List<Dictionary<string, (double P50, double P99)>>();
        // The first world only warms the process up (its code is compiled again, faster, once it has run a while).
        for (int run = -1; run < Worlds.Length; run++)
        {
            // Run -1 is clamped to index 0, so the small world is built and measured twice and
            // only the second pass is kept.
            var (heroes, battles) = Worlds[Math.Max(0, run)];
            var dir = Directory.CreateTempSubdirectory("vastrel-bench-social").FullName;
            try
            {
                var build = Stopwatch.StartNew();
                // The builder disposes its store before it returns, so the server is the next to
                // open the finished database.
                await BuildWorldAsync(dir, heroes, battles, logs);
                build.Stop();
                // Port 0 lets the system pick a free port; requests get the real address from the
                // running server.
                var options = new ServerOptions
                {
                    Urls = "http://127.0.0.1:0", DataDirectory = dir, SeedWorld = false, ComputerFightInterval = null,
                    ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Error),
                };
                var start = Stopwatch.StartNew();
                // Declared inside the try block, so the server is disposed before the finally
                // block deletes its data directory.
                await using var server = await VastrelServer.StartAsync(options);
                start.Stop();
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
                var figures = await MeasureAsync(http, server, heroes, quiet: run < 0);
                // Leaving here still disposes the server and deletes the directory; only the
                // figures are dropped.
                if (run < 0) continue;
                results.Add(figures);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "social: {0:N0} heroes in one tier, {1:N0} stored battles (written in {2:0.0} s, server start {3:0.0} s):",
                    heroes, battles, build.Elapsed.TotalSeconds, start.Elapsed.TotalSeconds));
                foreach (var (name, (p50, p99)) in figures)
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "social:   {0,-44} median {1,6:0.000} ms  p99 {2,6:0.000} ms", name, p50, p99));
            }
            finally
            {
                // A directory that cannot be removed because of an I/O error is left behind rather
                // than ending the run or hiding an earlier exception.
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        var (small, large) = (results[0], results[^1]);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "social: growth from {0:N0} to {1:N0} heroes and {2:N0} to {3:N0} battles (median, large world over small):",
            Worlds[0].Heroes, Worlds[^1].Heroes, Worlds[0].Battles, Worlds[^1].Battles));
        // Looking up the same name in both worlds works because no case name contains a figure
        // that depends on the world. A ratio near 1.00 means the page did not slow down with ten
        // times the data.
        foreach (var name in large.Keys)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "social:   {0,-44} {1:0.00}x", name, large[name].P50 / small[name].P50));
    }

    /// <summary>Real fight logs of new heroes of every type, reused for every stored battle.</summary>
    static string[] MakeLogs()
    {
        var engine = FightEngine.FromDefaultFile();
        var logs = new string[Logs];
        for (int i = 0; i < Logs; i++)
        {
            FighterSheet Sheet(int type, string name) =>
                FighterSheet.From(name, name, type, HeroStats.Compute(type, StartKit.NewBag()));
            // The first type steps with i and the second with every fourth i, so 16 values of i
            // give each pairing of the four types once and 32 give it twice. For example, i = 6
            // pairs type 3 with type 2.
            logs[i] = engine.Fight(Sheet(1 + i % 4, "H" + i), Sheet(1 + i / 4 % 4, "D" + i), i).ToLog(BattleRules.NormalMode);
        }
        return logs;
    }

    /// <summary>
    /// One tier of heroes "H0000000" … with points spread over it; battles between random pairs,
    /// one in <see cref="BusyShare"/> of them with hero 1 on one side, a minute apart, the newest last.
    /// </summary>
    static async Task BuildWorldAsync(string dir, int heroes, int battles, string[] logs)
    {
        // Seeded with the hero count, so a world of a given size gets the same points and pairings
        // on each run; only its timestamps move.
        var rng = new Random(heroes);
        // Battle b is stamped b minutes after this, which puts the last one a minute before now.
        var start = DateTimeOffset.UtcNow.AddMinutes(-battles);
        await using var store = new SqliteGameStore(Path.Combine(dir, VastrelServer.DatabaseFileName));
        await store.InitializeAsync(null);
        await using (var tx = await store.BeginAsync(write: true))
        {
            for (int i = 0; i < heroes; i++)
            {
                var id = HeroId(i);
                await tx.InsertAccountAsync(new AccountRecord(id, i < 128 ? null : new byte[32], "", "", i < 128, start));
                int type = 1 + i % 4;
                // The upper bound of Next is exclusive, so points run from 0 to PointsPerTier - 1.
                // With all heroes in tier 1, the ranking is one list as long as the world.
                await tx.TryInsertHeroAsync(new HeroRecord
                {
                    Id = id, HeroType = type, Nickname = id, NicknameKey = TextRules.NicknameKey(id), CountryCode = "KR",
                    BaseAttack = GameRules.BasicAbility[type - 1].Attack, BaseHealth = GameRules.BasicAbility[type - 1].Health,
                    Penny = StartKit.Penny, Gold = StartKit.Gold, Durability = StartKit.Durability,
                    Tier = 1, LadderPoint = rng.Next(0, GameRules.PointsPerTier), Created = start,
                });
            }
            await tx.CommitAsync();
        }
        const int PerCommit = 100_000;
        // The large world is written in ten transactions and the small one in a single
        // transaction; Math.Min below cuts a last batch that is not full.
        for (int from = 0; from < battles; from += PerCommit)
        {
            await using var tx = await store.BeginAsync(write: true);
            for (int b = from; b < Math.Min(battles, from + PerCommit); b++)
            {
                // Draws two different heroes without retrying: d comes from one value fewer and is
                // moved up past a. With a = 3, a drawn 3 becomes 4 and a drawn 2 stays.
                int a = rng.Next(heroes), d = rng.Next(heroes - 1);
                if (d >= a) d++;
                // A coin decides which side hero 1 takes. If the hero kept on the other side is
                // also hero 1, hero 0 replaces it: a = 7, d = 1 becomes (1, 0) or (7, 1).
                if (b % BusyShare == 0) (a, d) = rng.Next(2) == 0 ? (1, d == 1 ? 0 : d) : (a == 1 ? 0 : a, 1);
                await tx.InsertBattleAsync(new BattleRecord(0, HeroId(a), HeroId(d), BattleRules.NormalMode, rng.Next(2) == 0,
                    rng.Next(0, 500), logs[b % logs.Length], start.AddMinutes(b)));
            }
            await tx.CommitAsync();
        }
    }

    /// <summary>
    /// Seven padded digits keep ids equally long, which the literal ids and the search prefix
    /// "h00009" rely on: that prefix covers H0000900 to H0000999, 100 heroes in either world.
    /// </summary>
    static string HeroId(int i) => "H" + i.ToString("D7", CultureInfo.InvariantCulture);

    static async Task<Dictionary<string, (double, double)>> MeasureAsync(HttpClient http, RunningServer server, int heroes, bool quiet)
    {
        int lastRankPage = SocialRules.PageCount(heroes, SocialRules.RankingPageSize);
        // Page 5,000 of the ranking exists from 50,000 heroes of a tier on; a smaller world is measured at its middle page.
        int farRankPage = Math.Min(FarPage, lastRankPage / 2);
        // Sent only to learn the number of battle pages, which the server reports; the ranking's
        // page count is computed here from the hero count.
        var count = Util.ConvertRawToDictionary(await PostAsync(http, server, "battleList.php", ("id", "H0000002"), ("type", "1"), ("page", "1")));
        int lastBattlePage = int.Parse(count["totalPage"], CultureInfo.InvariantCulture);
        string NameOnPage(Dictionary<string, string> reply) => reply["name1"];
        // Points are random, so the heroes to search for are read from the first row of the pages
        // themselves.
        var top = NameOnPage(Util.ConvertRawToDictionary(await PostAsync(http, server, "totalRank.php", ("page", "1"), ("tier", "1"))));
        var far = NameOnPage(Util.ConvertRawToDictionary(await PostAsync(http, server, "totalRank.php", ("page", farRankPage.ToString(CultureInfo.InvariantCulture)), ("tier", "1"))));
        var ordinary = "H0000002";
        var busy = "H0000001";
        var busyCount = Util.ConvertRawToDictionary(await PostAsync(http, server, "findBattleList.php", ("id", busy), ("type", "0"), ("page", "1")))["battleCount"];
        var ordinaryCount = Util.ConvertRawToDictionary(await PostAsync(http, server, "findBattleList.php", ("id", ordinary), ("type", "0"), ("page", "1")))["battleCount"];

        string P(int page) => page.ToString(CultureInfo.InvariantCulture);
        var cases = new (string Name, string Page, (string, string)[] Form)[]
        {
            ("totalRank page 1", "totalRank.php", [("page", "1"), ("tier", "1")]),
            ("totalRank far page", "totalRank.php", [("page", P(farRankPage)), ("tier", "1")]),
            ($"totalRank last page", "totalRank.php", [("page", P(lastRankPage)), ("tier", "1")]),
            ("findRank, a hero on page 1", "findRank.php", [("findName", top.ToLowerInvariant())]),
            ("findRank, a hero on the far page", "findRank.php", [("findName", far.ToLowerInvariant())]),
            ("findRank, a prefix", "findRank.php", [("findName", "h00009")]),
            ("findRank, nothing found", "findRank.php", [("findName", "zz")]),
            ("battleList page 1", "battleList.php", [("id", ordinary), ("type", "1"), ("page", "1")]),
            ($"battleList page {FarPage:N0}", "battleList.php", [("id", ordinary), ("type", "1"), ("page", P(FarPage))]),
            ("battleList last page", "battleList.php", [("id", ordinary), ("type", "1"), ("page", P(lastBattlePage))]),
            ("dataLog, an ordinary hero", "dataLog.php", [("id", ordinary)]),
            ("dataLog, the busy hero", "dataLog.php", [("id", busy)]),
            ("findBattleList page 1, an ordinary hero", "findBattleList.php", [("id", ordinary), ("type", "0"), ("page", "1")]),
            ("findBattleList page 1, the busy hero", "findBattleList.php", [("id", busy), ("type", "0"), ("page", "1")]),
        };
        // Quiet silences only this line; the warm-up world still goes through all the requests
        // below.
        if (!quiet) Console.WriteLine($"social: (ranking: {lastRankPage:N0} pages, the far page is {farRankPage:N0}; {lastBattlePage:N0} pages of battles; " +
            $"an ordinary hero has {ordinaryCount} battles, the busy hero {busyCount})");
        var figures = new Dictionary<string, (double, double)>();
        foreach (var (name, page, form) in cases)
        {
            // Requests go out one after another, so the figures are the latency of a lone client
            // and not throughput.
            for (int i = 0; i < WarmUp; i++) await PostAsync(http, server, page, form);
            var times = new double[Requests];
            for (int i = 0; i < Requests; i++)
            {
                var sw = Stopwatch.StartNew();
                var reply = await PostAsync(http, server, page, form);
                // Taken once the body has been read and before the check below, which therefore
                // costs nothing in the figure.
                times[i] = sw.Elapsed.TotalMilliseconds;
                // A refusal can arrive with a successful HTTP status, so the body is checked too,
                // once per case. The search meant to find nothing is exempted by the word
                // "nothing" in its name, so renaming it changes this check.
                if (i == 0 && !reply.StartsWith("rs=1", StringComparison.Ordinal) && !name.Contains("nothing", StringComparison.Ordinal))
                    throw new InvalidOperationException($"{name}: refused: {reply}");
            }
            Array.Sort(times);
            // With 1,000 sorted times the median is index 500, and the 99th percentile is index
            // 989 (990 - 1), which leaves ten slower requests above it.
            figures[name] = (times[Requests / 2], times[(int)Math.Ceiling(Requests * 0.99) - 1]);
        }
        return figures;
    }

    static async Task<string> PostAsync(HttpClient http, RunningServer server, string page, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var response = await http.PostAsync(server.PageAddress(page), content);
        // An HTTP error status throws and ends the benchmark, in warm-up requests as well as timed
        // ones.
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }
}
