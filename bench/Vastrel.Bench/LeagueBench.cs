/*
 * Builds a temporary database for each league size, starts the real server on it and times HTTP
 * requests, with one extra run first whose figures are dropped. BuildWorldAsync returns the
 * players it can log in as; all but the last go into an AttackerPool, and the last serves as the
 * bystander. The pool and the server share one BenchClock, so moving the day on in the pool also
 * moves it on for the server. Each measuring method returns its times sorted in ascending order,
 * as P requires. Sessions must be obtained through LoginAsync before any battle or bag sort.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Vastrel.Game.Foundation;
using Vastrel.Server.Game;
using Vastrel.Server.Hosting;
using Vastrel.Server.Protocol;
using Vastrel.Server.Security;
using Vastrel.Server.Storage;
using Vastrel.Server.Storage.Sqlite;

namespace Vastrel.Bench;

/// <summary>
/// What the server's writes cost as the world grows: one league of 1,000, 10,000 and 100,000
/// heroes, each world written straight into a fresh database, then served over loopback. Per
/// size: normal battles (latency one at a time, and battles per second from several clients),
/// hero creation, the arena's ladder page and a round of computer fights. Every figure should
/// stay flat from the smallest world to the largest.
/// </summary>
internal static class LeagueBench
{
    static readonly int[] Sizes = [1_000, 10_000, 100_000];
    /// <summary>
    /// Attackers is a cap on the players kept with a credential. These counts stay the same for
    /// each size, so the figures differ by the size of the world and not by the amount of work
    /// asked of it.
    /// </summary>
    const int ComputerHeroes = 128, Attackers = 600, Battles = 1000, Creations = 200, RankReads = 500, Rounds = 20;
    const int Clients = 8;
    static readonly TimeSpan ThroughputWindow = TimeSpan.FromSeconds(3);

    /// <summary>The server's clock: real time, moved on a day whenever the attackers have used up a day's battles.</summary>
    sealed class BenchClock : TimeProvider
    {
        /// <summary>
        /// Grows by whole days and starts at zero for each world, because RunAsync makes a new
        /// clock per run.
        /// </summary>
        TimeSpan offset;
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + offset;
        public void NextDay() => offset += TimeSpan.FromDays(1);
    }

    sealed record Attacker(string Id, string Credential)
    {
        /// <summary>
        /// Empty until LoginAsync fills it, and replaced whenever the server refuses the session
        /// during a battle.
        /// </summary>
        public string Session = "";
        /// <summary>
        /// Counts how often the pool handed this attacker out, including attempts that ended
        /// without a battle, so it can run ahead of the battles really fought.
        /// </summary>
        public int BattlesToday;
    }

    /// <summary>
    /// The measurements share one server and run in a fixed order, so each starts from the state
    /// the one before it left. For example, the ladder reads and computer rounds see a league that
    /// hero creation has already enlarged by 200. Reordering them changes what is measured.
    /// </summary>
    public static async Task RunAsync()
    {
        var rows = new List<string>();
        var battleRates = new List<double>();
        var battleP99 = new List<double>();
        // The first world also warms the process up (its code is compiled again, faster, once it has run a while); its figures are not kept.
        for (int run = -1; run < Sizes.Length; run++)
        {
            bool warmUp = run < 0;
            // Run -1 maps to index 0, so the warm-up uses a world of 1,000 heroes.
            int size = Sizes[Math.Max(0, run)];
            var dir = Directory.CreateTempSubdirectory("vastrel-bench-league").FullName;
            try
            {
                // The build time covers closing the store as well, since BuildWorldAsync disposes
                // it before it returns.
                var build = Stopwatch.StartNew();
                var attackers = await BuildWorldAsync(dir, size);
                build.Stop();
                var clock = new BenchClock();
                // Port 0 lets the system choose a free port, so requests must take their address
                // from the running server. The clock is the one the pool moves on.
                var options = new ServerOptions
                {
                    Urls = "http://127.0.0.1:0", DataDirectory = dir, ComputerFightInterval = null, Clock = clock,
                    ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Error),
                };
                await using var server = await VastrelServer.StartAsync(options);
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { Timeout = TimeSpan.FromSeconds(30) };
                foreach (var a in attackers) await LoginAsync(http, server, a);

                // One player only sorts its bag (a cheap write) now and then: how long it waits while others fight.
                var bystander = attackers[^1];
                // The bystander is left out of the pool so that no client fights with it while its
                // bag sorts are timed.
                var pool = new AttackerPool(attackers[..^1], clock, a => LoginAsync(http, server, a));
                await BattlesAsync(http, server, pool, 50); // warm-up
                var single = await BattlesAsync(http, server, pool, Battles);
                // With a fixed count of 200 the condition passed here is ignored; see
                // CheapWritesAsync.
                var quiet = await CheapWritesAsync(http, server, bystander, () => false, 200);
                var (rate, busy) = await ThroughputAsync(http, server, pool, bystander);
                var create = await CreationsAsync(http, server, size);
                var ranks = await RankReadsAsync(http, server, attackers);
                var rounds = new List<double>();
                for (int i = 0; i < Rounds; i++)
                {
                    var sw = Stopwatch.StartNew();
                    await server.ComputerFights.RunRoundAsync();
                    rounds.Add(sw.Elapsed.TotalMilliseconds);
                }
                // P reads by position, so the list has to be sorted first.
                rounds.Sort();
                // Skips only the reporting: all the measuring has been done by now, and the server
                // and directory are still cleaned up on the way out.
                if (warmUp) continue;
                battleRates.Add(rate);
                battleP99.Add(P(single, 0.99));
                // The placeholders are not in numeric order: {11}, the build time, is printed
                // last, after {12} and {13}. An argument added in the middle shifts all of those
                // after it.
                rows.Add(string.Format(CultureInfo.InvariantCulture,
                    "league: {0,7:N0} heroes: battle p50 {1:0.00} ms p99 {2:0.00} ms, {3:0} battles/s ({4} clients) | createHero p50 {5:0.00} ms p99 {6:0.00} ms | " +
                    "battleRank p50 {7:0.00} ms p99 {8:0.00} ms | computer round p50 {9:0.00} ms max {10:0.00} ms | " +
                    "a bystander's bag sort p50 {12:0.00} ms alone, {13:0.00} ms during the battles | world written in {11:0.0} s",
                    size, P(single, 0.5), P(single, 0.99), rate, Clients, P(create, 0.5), P(create, 0.99), P(ranks, 0.5), P(ranks, 0.99),
                    P(rounds, 0.5), rounds.Max(), build.Elapsed.TotalSeconds, P(quiet, 0.5), P(busy, 0.5)));
                Console.WriteLine(rows[^1]);
            }
            finally
            {
                // The server is declared inside the try block, so it has been disposed before this
                // runs. A directory that still cannot be deleted because of an IOException is left
                // behind and does not stop the bench.
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        // The ratios compare the extremes of the three sizes, not the last with the first, so a
        // dip in the middle shows. Rates of 900, 600 and 1000 would give 1.67x.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "league: from {0:N0} to {1:N0} heroes: battles/s from {2:0} to {3:0}, battle p99 from {4:0.00} to {5:0.00} ms; " +
            "the largest over the smallest of the three sizes: {6:0.00}x battles/s, {7:0.00}x p99 (target: within 2x)",
            Sizes[0], Sizes[^1], battleRates[0], battleRates[^1], battleP99[0], battleP99[^1],
            battleRates.Max() / battleRates.Min(), battleP99.Max() / battleP99.Min()));
    }

    /// <summary>
    /// One league (tier 1) of <paramref name="size"/> heroes with points spread over the tier, the
    /// first ones computer-run; returns the players whose credentials the bench keeps to fight with.
    /// </summary>
    static async Task<List<Attacker>> BuildWorldAsync(string dir, int size)
    {
        // Seeded by the size, so worlds of equal size get the same ladder points and the same
        // choice of attackers; the credentials still differ.
        var rng = new Random(size);
        var attackers = new List<Attacker>();
        var now = DateTimeOffset.UtcNow;
        // Uses the server's own database file name so that the server, started later on the same
        // directory, opens this world.
        await using var store = new SqliteGameStore(Path.Combine(dir, VastrelServer.DatabaseFileName));
        await store.InitializeAsync(null);
        // One transaction holds the whole world, so nothing is kept unless the commit at the end
        // is reached.
        await using var tx = await store.BeginAsync(write: true);
        var gear = StartKit.NewBag().Items().ToList();
        for (int i = 0; i < size; i++)
        {
            bool computer = i < ComputerHeroes;
            var id = computer ? "CPU" + i.ToString("D3", CultureInfo.InvariantCulture) : "P" + i.ToString("D7", CultureInfo.InvariantCulture);
            string? credential = null;
            // Spreads the attackers over the world in proportion to its size. At 1,000 heroes the
            // draw is always below 1,200, so the first 600 players are taken; at 100,000 about
            // 1.2% pass, and the cap is reached roughly halfway through.
            if (!computer && attackers.Count < Attackers && rng.Next(size) < Attackers * 2)
            {
                credential = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
                attackers.Add(new Attacker(id, credential));
            }
            // Computer heroes get no credential hash. Players who were not picked get a hash of
            // their id, and the bench does not log in as them.
            await tx.InsertAccountAsync(new AccountRecord(id, computer ? null : Secrets.Hash(credential ?? id), "", "", computer, now));
            var name = "L" + i.ToString("D7", CultureInfo.InvariantCulture);
            // Types and basic abilities cycle together: for i = 5 the type is 2 and the ability
            // index 1. The padded index keeps each nickname distinct.
            await tx.TryInsertHeroAsync(new HeroRecord
            {
                Id = id, HeroType = 1 + i % 4, Nickname = name, NicknameKey = TextRules.NicknameKey(name), CountryCode = "KR",
                BaseAttack = GameRules.BasicAbility[i % 4].Attack, BaseHealth = GameRules.BasicAbility[i % 4].Health,
                Penny = StartKit.Penny, Gold = StartKit.Gold, Durability = StartKit.Durability,
                Tier = 1, LadderPoint = rng.Next(0, GameRules.PointsPerTier), Created = now,
            });
            foreach (var (slot, item) in gear) await tx.PutSlotAsync(id, slot, item);
        }
        await tx.CommitAsync();
        return attackers;
    }

    /// <summary>Hands out attackers with battles left today; when all have used theirs, the day moves on.</summary>
    sealed class AttackerPool(List<Attacker> all, BenchClock clock, Func<Attacker, Task> login)
    {
        /// <summary>
        /// Guards the rotation, the daily counts and the move to the next day, so two clients
        /// cannot both start a new day.
        /// </summary>
        readonly SemaphoreSlim gate = new(1, 1);
        int next;

        public async Task<Attacker> TakeAsync()
        {
            await gate.WaitAsync();
            try
            {
                for (int tried = 0; ; tried++)
                {
                    // A full turn without a free attacker means the day is used up. The counts are
                    // reset together with the clock, and the same pass then takes the next
                    // attacker. The list must not be empty, or the modulo below divides by zero.
                    if (tried == all.Count)
                    {
                        clock.NextDay();
                        foreach (var each in all) each.BattlesToday = 0;
                        tried = 0;
                    }
                    var a = all[next++ % all.Count];
                    if (a.BattlesToday < BattleRules.ChallengeNormalLimit)
                    {
                        a.BattlesToday++;
                        return a;
                    }
                }
            }
            finally
            {
                gate.Release();
            }
        }

        public Task LoginAsync(Attacker a) => login(a);
    }

    static async Task LoginAsync(HttpClient http, RunningServer server, Attacker a)
    {
        // A reply without a Session entry throws here, which ends the bench.
        var reply = await PostAsync(http, server, "profile.php", ("id", a.Id), ("credential", a.Credential));
        a.Session = reply["Session"];
    }

    /// <summary>One normal battle of a pooled attacker against a hero just above it; the time of the battle request, or null when none was fought.</summary>
    static async Task<double?> OneBattleAsync(HttpClient http, RunningServer server, AttackerPool pool, Random rng)
    {
        var a = await pool.TakeAsync();
        var ladder = await PostAsync(http, server, "battleRank.php", ("id", a.Id));
        int myRank = int.Parse(ladder["myRank"], CultureInfo.InvariantCulture);
        // Ladder entries have keys starting with "e" and values split by "|", with the rank first
        // and the hero's id second. A smaller rank is higher: at rank 40, a window of 10 would
        // admit ranks 30 to 39.
        var above = ladder.Where(kv => kv.Key.StartsWith('e')).Select(kv => kv.Value.Split('|'))
            .Where(e => int.Parse(e[0], CultureInfo.InvariantCulture) is var r && r < myRank && r >= myRank - BattleRules.ChallengeWindow)
            .ToList();
        if (above.Count == 0) return null; // the top of the league
        var defender = above[rng.Next(above.Count)][1];
        // Only the battle request is timed. The ladder read before it is left out of the latency
        // but does count towards the throughput.
        var sw = Stopwatch.StartNew();
        var reply = await PostAsync(http, server, "singleBattle.php", ("id", a.Id), ("Session", a.Session), ("defender_id", defender), ("battleMode", "1"));
        double ms = sw.Elapsed.TotalMilliseconds;
        if (reply["rs"] == "1") return ms;
        // Another client's battle moved one of the two out of range, or the durability is spent: not a battle.
        if (reply["error"] == ErrorKeys.Session) await pool.LoginAsync(a);
        else if (reply["error"] is not (ErrorKeys.OutOfRange or ErrorKeys.Durability or ErrorKeys.ChallengeLimit))
            throw new InvalidOperationException("battle refused: " + reply["error"]);
        return null;
    }

    static async Task<List<double>> BattlesAsync(HttpClient http, RunningServer server, AttackerPool pool, int count)
    {
        var times = new List<double>();
        var rng = new Random(1);
        // Attempts that return null are repeated, so the list ends up with exactly the requested
        // number of battles.
        while (times.Count < count)
            if (await OneBattleAsync(http, server, pool, rng) is { } ms) times.Add(ms);
        times.Sort();
        return times;
    }

    /// <summary>Battles per second from <see cref="Clients"/> clients, and the bystander's cheap writes meanwhile.</summary>
    static async Task<(double Rate, List<double> Bystander)> ThroughputAsync(HttpClient http, RunningServer server, AttackerPool pool, Attacker bystander)
    {
        int battles = 0;
        var clock = Stopwatch.StartNew();
        // Started but not awaited, so the bag sorts run alongside the clients until the same
        // window closes.
        var sorting = CheapWritesAsync(http, server, bystander, () => clock.Elapsed < ThroughputWindow, int.MaxValue);
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async w =>
        {
            // Each client has its own generator, since Random instances are not thread-safe.
            var rng = new Random(100 + w);
            while (clock.Elapsed < ThroughputWindow)
                if (await OneBattleAsync(http, server, pool, rng) is not null)
                    Interlocked.Increment(ref battles);
        }));
        // Clients finish the battle they have begun when the window closes, so the rate divides by
        // the time that really passed, not by three seconds. The bystander is awaited afterwards
        // so that its last request does not lengthen that time.
        double rate = battles / clock.Elapsed.TotalSeconds;
        return (rate, await sorting);
    }

    /// <summary>The bystander sorts its bag (a writing request that touches only its own rows) while <paramref name="go"/> holds or until <paramref name="count"/>.</summary>
    static async Task<List<double>> CheapWritesAsync(HttpClient http, RunningServer server, Attacker who, Func<bool> go, int count)
    {
        var times = new List<double>();
        // The count selects the mode: int.MaxValue runs for as long as the condition holds, with a
        // 5 ms pause between sorts, while any other count runs to that number without pauses and
        // ignores the condition.
        while (times.Count < count && (count != int.MaxValue || go()))
        {
            var sw = Stopwatch.StartNew();
            var reply = await PostAsync(http, server, "alignInventory.php", ("id", who.Id), ("Session", who.Session));
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (reply["rs"] != "1") throw new InvalidOperationException("bag sort refused: " + reply["error"]);
            if (count == int.MaxValue) await Task.Delay(5);
        }
        times.Sort();
        return times;
    }

    static async Task<List<double>> CreationsAsync(HttpClient http, RunningServer server, int size)
    {
        var times = new List<double>();
        for (int i = 0; i < Creations; i++)
        {
            // The N prefix keeps these ids apart from the CPU and P ids of the built world.
            // Repeating them in a later run is no clash, as each run has a new database.
            var (id, credential) = ("N" + size.ToString(CultureInfo.InvariantCulture) + "x" + i.ToString("D4", CultureInfo.InvariantCulture),
                Convert.ToHexString(RandomNumberGenerator.GetBytes(32)));
            await PostAsync(http, server, "profile.php", ("id", id), ("credential", credential)); // registers the account
            var sw = Stopwatch.StartNew();
            var made = await PostAsync(http, server, "createHero.php", ("id", id), ("heroType", "2"), ("heroName", "New" + i.ToString("D5", CultureInfo.InvariantCulture)),
                ("countryCode", "KR"), ("credential", credential));
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (made["rs"] != "1") throw new InvalidOperationException("hero creation refused: " + made["error"]);
        }
        times.Sort();
        return times;
    }

    static async Task<List<double>> RankReadsAsync(HttpClient http, RunningServer server, List<Attacker> heroes)
    {
        var times = new List<double>();
        // Walks through the heroes in turn, so with 600 of them the 500 reads each ask for a
        // different hero.
        for (int i = 0; i < RankReads; i++)
        {
            var sw = Stopwatch.StartNew();
            var reply = await PostAsync(http, server, "battleRank.php", ("id", heroes[i % heroes.Count].Id));
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (reply["rs"] != "1") throw new InvalidOperationException("ladder refused: " + reply["error"]);
        }
        times.Sort();
        return times;
    }

    /// <summary>
    /// Takes the element at the truncated position: 1,000 times at 0.99 give index 990, and 20
    /// rounds at 0.5 give index 10. The clamp keeps a quantile of 1 inside the list; an empty list
    /// throws.
    /// </summary>
    static double P(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];

    /// <summary>
    /// An HTTP error status throws, while a refusal by the game comes back in the fields "rs" and
    /// "error" for the caller to check. Measured times include reading and parsing the reply.
    /// </summary>
    static async Task<Dictionary<string, string>> PostAsync(HttpClient http, RunningServer server, string page, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var response = await http.PostAsync(server.PageAddress(page), content);
        response.EnsureSuccessStatusCode();
        return Util.ConvertRawToDictionary(await response.Content.ReadAsStringAsync());
    }
}
