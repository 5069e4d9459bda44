/*
 * Hosts the game server in this process on a temporary data directory, registers a set of players
 * through its pages, and then takes two measurements. The first times whole login sequences one
 * after another through a single HttpClient. The second hands the same players to LoadClient,
 * whose child process loads an empty page and the profile page, and compares their rates and the
 * processor time spent here. The heroes and the accounts file must exist before the load starts,
 * and the directory is removed at the end whether or not a step threw.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Vastrel.Game.Foundation;
using Vastrel.Server.Hosting;
using Vastrel.Server.Pages;
using Vastrel.Server.Protocol;

namespace Vastrel.Bench;

/// <summary>
/// The game server on loopback: the client's login sequence (notice, profile, bag, friends) end to
/// end, and how many logins a second the profile page serves against a page that does nothing.
/// </summary>
internal static class ServerBench
{
    /// <summary>
    /// With 300 rounds over 40 players, each player logs in seven or eight times. RatioRuns is odd,
    /// so index RatioRuns / 2 (2 of 5) is the true middle run.
    /// </summary>
    const int Players = 40, LoginRounds = 300, Concurrency = 16, RatioRuns = 5;
    // Each run: this many slices of each page, alternating.
    const int Slices = 6;
    static readonly TimeSpan Slice = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// The baseline for the ratio. It still answers with Reply.Ok(), because LoadClient throws on a
    /// body that does not start with "rs=1".
    /// </summary>
    sealed class EmptyPage : IPage
    {
        public string Name => "empty.php";
        public PageAccess Access => PageAccess.None;
        public ValueTask<Reply> HandleAsync(FormData form, PageContext context) => ValueTask.FromResult(Reply.Ok());
    }

    public static async Task RunAsync()
    {
        var dir = Directory.CreateTempSubdirectory("vastrel-bench").FullName;
        try
        {
            // Port 0 lets the system pick a free port, so addresses must come from
            // server.PageAddress.
            var options = new ServerOptions { Urls = "http://127.0.0.1:0", DataDirectory = dir, SeedWorld = true };
            options.ExtraPages.Add(new EmptyPage());
            await using var server = await VastrelServer.StartAsync(options);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(GameData.TIME_OUT) };
            var players = new List<(string id, string credential)>();
            for (int i = 0; i < Players; i++)
            {
                // Neither the id (such as BENCH0007) nor the hex credential contains a space,
                // which the "id credential" lines of the accounts file depend on.
                var p = ("BENCH" + i.ToString("D4"), Convert.ToHexString(RandomNumberGenerator.GetBytes(32)));
                await Post(http, server, "profile.php", ("id", p.Item1), ("version", "1.0.0"), ("portalName", "Google"), ("credential", p.Item2));
                var made = await Post(http, server, "createHero.php", ("id", p.Item1), ("heroType", (1 + i % 4).ToString()), ("heroName", "Bench" + i),
                    ("socialName", "Bench"), ("countryCode", "KR"), ("email", "bench@vastrel.local"), ("credential", p.Item2));
                if (!made.Contains("rs=1")) throw new InvalidOperationException("could not create a bench hero: " + made);
                players.Add(p);
            }

            var times = new List<double>();
            for (int r = 0; r < LoginRounds; r++)
            {
                var (id, cred) = players[r % players.Count];
                var sw = Stopwatch.StartNew();
                await Post(http, server, "notice.txt");
                // The session in this reply is needed by the two requests after it, so the
                // sequence cannot run in parallel.
                var profile = Util.ConvertRawToDictionary(await Post(http, server, "profile.php", ("id", id), ("version", "1.0.0"), ("portalName", "Google"), ("credential", cred)));
                var session = profile["Session"];
                await Post(http, server, "inventory.php", ("id", id), ("Session", session));
                await Post(http, server, "friendList.php", ("id", id), ("Session", session));
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            // For 300 sorted times the median is index 150 and p99 is index 297, with two slower
            // logins above it.
            Console.WriteLine($"login: notice + profile + inventory + friends on loopback: median {times[times.Count / 2]:0.00} ms, p99 {times[(int)(times.Count * 0.99)]:0.00} ms ({LoginRounds} logins)");

            // The load comes from another process, and each run measures the two pages in alternating
            // half-second slices, so a machine busy with other work slows both alike.
            var accountsFile = Path.Combine(dir, "accounts.txt");
            await File.WriteAllLinesAsync(accountsFile, players.Select(p => p.id + " " + p.credential));
            // The figures come back in this order: index 0 is the empty page, index 1 the login.
            string[] pages = [server.PageAddress("empty.php"), server.PageAddress("profile.php")];
            // The server's code is compiled again, faster, once it has run a while: that happens before the measured runs.
            await LoadClient.RunAsync(pages, Slice, Slices, Concurrency, accountsFile);
            var ratios = new List<double>();
            var cpuRatios = new List<double>();
            for (int run = 1; run <= RatioRuns; run++)
            {
                var f = await LoadClient.RunAsync(pages, Slice, Slices, Concurrency, accountsFile);
                double empty = f.Rates[0], login = f.Rates[1];
                ratios.Add(login / empty);
                // Empty over login, the inverse of the rate ratio's order, so higher favours the
                // login in both: 50 µs against 80 µs gives about 0.63.
                cpuRatios.Add(f.CpuMicroseconds[0] / f.CpuMicroseconds[1]);
                Console.WriteLine($"profile: run {run}: {login:0} logins/s against {empty:0} empty requests/s with {Concurrency} clients in another process; " +
                    $"ratio {login / empty:0.00} (server processor time per request: login {f.CpuMicroseconds[1]:0} µs, empty {f.CpuMicroseconds[0]:0} µs)");
            }
            ratios.Sort();
            cpuRatios.Sort();
            Console.WriteLine($"profile: ratio over {RatioRuns} runs: median {ratios[RatioRuns / 2]:0.00}, lowest {ratios[0]:0.00}, highest {ratios[^1]:0.00} (target >= 0.6); " +
                $"by processor time per request: median {cpuRatios[RatioRuns / 2]:0.00}");
        }
        finally
        {
            // The server was already disposed on leaving the try block. An IOException here is
            // swallowed so that a leftover directory does not hide the result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Throws on a non-success HTTP status only; a refusal inside the body is returned as text for
    /// the caller to check.
    /// </summary>
    static async Task<string> Post(HttpClient http, RunningServer server, string page, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var response = await http.PostAsync(server.PageAddress(page), content);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }
}
