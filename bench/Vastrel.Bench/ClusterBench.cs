/*
 * Drives a local cluster with simulated players over HTTP and then compares what they were told
 * with what the database holds. Run parses the arguments, RunAsync plays three rounds on one state
 * folder and removes it afterwards, and Cluster wraps the script that starts, stops and queries
 * the servers. In a round, each Player sends requests one after another, apart from two deliberate
 * pairs, and keeps its own counts of acknowledged and unanswered writes. CheckAsync reads those
 * counts after the players have finished, so it must not run while they play. The exit code is 0
 * when the checks pass, 1 when some fail and 2 for a wrong argument.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Npgsql;
using Vastrel.Game.Foundation;

namespace Vastrel.Bench;

/// <summary>
/// The game on a cluster (deploy/local-cluster: PostgreSQL, N server instances, nginx on one
/// address) under 64 players who play as fast as the server answers for a minute: logins,
/// battles, wearing, boxes, the shop, reinforcement, the mine, the postbox and attendance. Every
/// player writes down each request that was answered with success, and each whose answer it never
/// got. Three rounds, each with new players: one instance, two instances, and two instances with
/// faults (one instance killed with SIGKILL and started again, PostgreSQL restarted). After each
/// round: `ledger verify`; every acknowledged write is in the database; no write is there more
/// often than it was sent; no gift is received twice; no daily allowance is exceeded.
/// Prints requests per second and p50/p99 per page, and the two instances' throughput against one.
/// "cluster [--seconds N] [--players N] [--keep]" (--keep leaves the cluster running afterwards).
/// </summary>
internal static class ClusterBench
{
    sealed record Settings(int Seconds, int Players, bool Keep);

    /// <summary>
    /// Blocks until the asynchronous run has ended. GetAwaiter().GetResult() rethrows a failure as
    /// it was, not wrapped in an AggregateException.
    /// </summary>
    public static int Run(string[] args)
    {
        int seconds = 60, players = 64;
        bool keep = false;
        for (int i = 0; i < args.Length; i++)
            switch (args[i])
            {
                case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--players": players = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--keep": keep = true; break;
                default: Console.Error.WriteLine("usage: cluster [--seconds N] [--players N] [--keep]"); return 2;
            }
        return RunAsync(new Settings(seconds, players, keep)).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The three rounds share one cluster object and one state folder. The round number is part of
    /// each hero's id, which keeps the players of different rounds apart when the checks select by
    /// id.
    /// </summary>
    static async Task<int> RunAsync(Settings settings)
    {
        var script = Path.Combine(RepositoryRoot(), "deploy", "local-cluster");
        var state = Directory.CreateTempSubdirectory("vastrel-bench-cluster").FullName;
        // PostgreSQL runs as its own user when the bench runs as root: it must be able to enter the folder.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(state, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var cluster = new Cluster(script, state);
        int failures = 0;
        try
        {
            // The machine's load is printed here and again before each round, because the players
            // and the servers compete for the same cores and other work would bend the figures.
            Console.WriteLine($"cluster: {settings.Players} players, {settings.Seconds} s a round; machine: {Environment.ProcessorCount} cores, load {Load()}");
            var one = await RoundAsync(cluster, settings, 1, "one instance", 1, faults: false);
            var two = await RoundAsync(cluster, settings, 2, "two instances", 2, faults: false);
            var faulted = await RoundAsync(cluster, settings, 3, "two instances with faults", 2, faults: true);
            // Adds up failed checks, not failed rounds. If a round throws instead, this is never
            // reached, but the finally block still takes the cluster down and the exception goes
            // on to the caller.
            failures = one.Failed + two.Failed + faulted.Failed;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cluster: throughput: one instance {one.Rate:0} requests/s, two {two.Rate:0} requests/s: ratio {two.Rate / one.Rate:0.00}; with faults {faulted.Rate:0} requests/s"));
            Console.WriteLine(failures == 0 ? "cluster: every check passed" : $"cluster: {failures} checks FAILED");
        }
        finally
        {
            if (settings.Keep) Console.WriteLine($"cluster: left running; state in {state} (deploy/local-cluster down --state {state})");
            else
            {
                // The cluster is stopped before its folder is deleted, since the running processes
                // keep their data there. A folder that cannot be deleted is left behind without
                // turning the run into a failure.
                await cluster.RunAsync("down", "--wipe");
                try { Directory.Delete(state, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Keeps the first three fields, the averages over 1, 5 and 15 minutes: "0.52 0.58 0.59 1/467
    /// 12345" becomes "0.52 0.58 0.59". Where there is no such file the result is "unknown".
    /// </summary>
    static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>
    /// Climbs from the folder of the built program towards the root until a folder contains the
    /// script, so the bench works from whichever directory it is started in.
    /// </summary>
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "deploy", "local-cluster"))) return dir.FullName;
        throw new InvalidOperationException("deploy/local-cluster not found above " + AppContext.BaseDirectory);
    }

    /// <summary>deploy/local-cluster on one state folder.</summary>
    sealed class Cluster(string script, string state)
    {
        public string Address { get; private set; } = "";
        public string Database { get; private set; } = "";
        public string PassFile { get; private set; } = "";

        /// <summary>
        /// Runs one command of the script, with the state folder appended to its arguments, and
        /// returns its standard output. A non-zero exit code becomes an InvalidOperationException
        /// carrying the error text, which CheckAsync relies on to notice a failed ledger
        /// verification.
        /// </summary>
        public async Task<string> RunAsync(params string[] args)
        {
            var psi = new ProcessStartInfo(script) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--state");
            psi.ArgumentList.Add(state);
            using var p = Process.Start(psi)!;
            // Both streams are read from the start, before waiting for the exit. If one were left
            // unread, the script could fill its pipe and block, and the wait would not end.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            if (p.ExitCode != 0) throw new InvalidOperationException($"local-cluster {string.Join(' ', args)} failed ({p.ExitCode}): {await errors}");
            return await output;
        }

        public async Task UpAsync(int instances)
        {
            await RunAsync("up", instances.ToString(CultureInfo.InvariantCulture));
            // Called after every start, so the address, database and pass file are those of the
            // running cluster. Each line must contain an equals sign and is cut at the first one,
            // which leaves later ones in the value: "A=b=c" gives key "A" and value "b=c".
            foreach (var line in (await RunAsync("env")).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var (key, value) = (line[..line.IndexOf('=')], line[(line.IndexOf('=') + 1)..]);
                if (key == "VASTREL_CLUSTER_ADDRESS") Address = value;
                else if (key == "VASTREL_CLUSTER_DATABASE") Database = value;
                else if (key == "PGPASSFILE") PassFile = value;
            }
        }

        /// <summary>
        /// Processor seconds used so far by the cluster's parts: each instance, PostgreSQL (the
        /// postmaster and its backends), nginx (master and workers), and this process (the players).
        /// A process that was restarted counts from its new start.
        /// </summary>
        public Dictionary<string, double> ProcessorTimes()
        {
            // Takes one snapshot of the processes and sums from it. The numbers are running
            // totals, so a caller needs two snapshots and their difference to learn what a round
            // used.
            var times = new Dictionary<string, double>();
            var stats = new Dictionary<int, (int Parent, double Seconds)>();
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                // Folders in /proc that are not named by a number are not processes.
                if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    // The process name stands in parentheses and may itself hold spaces or
                    // parentheses, so the split starts two characters past the last closing one.
                    // With 250 ticks of utime and 50 of stime, the division by 100 gives 3
                    // seconds. A process that ends while it is being read raises an IOException
                    // and is left out.
                    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    // After the name: state, ppid (index 1), … utime (11), stime (12), in clock ticks.
                    stats[pid] = (int.Parse(f[1], CultureInfo.InvariantCulture),
                        (double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture)) / 100);
                }
                catch (IOException) { }
            }
            // Counts the process and its direct children; grandchildren are not included.
            double Tree(int root) => stats.Where(kv => kv.Key == root || kv.Value.Parent == root).Sum(kv => kv.Value.Seconds);
            // Gives the number on the first line of a pid file, or null if the file is missing or
            // holds no number. The first line is enough because PostgreSQL's file carries further
            // lines after the pid. A part without a pid simply has no entry in the result.
            int? Pid(string file) => File.Exists(file) && int.TryParse(File.ReadAllText(file).Split('\n')[0].Trim(), out int p) ? p : null;
            foreach (var dir in Directory.EnumerateDirectories(state, "instance-*").Order())
                if (Pid(Path.Combine(dir, "server.pid")) is { } p) times[Path.GetFileName(dir)] = Tree(p);
            if (Pid(Path.Combine(state, "postgres", "data", "postmaster.pid")) is { } pg) times["postgres"] = Tree(pg);
            if (Pid(Path.Combine(state, "nginx", "nginx.pid")) is { } ng) times["nginx"] = Tree(ng);
            times["players"] = Tree(Environment.ProcessId);
            return times;
        }

        /// <summary>An Npgsql connection string for the checks, the password read from the cluster's pass file.</summary>
        public string ConnectionString()
        {
            // The database address is a URI whose user part must be a bare user name, as it is
            // passed on whole.
            var uri = new Uri(Database);
            // A pass file line reads host:port:database:user:password, so the password is taken
            // from behind the last colon. This expects one entry in the file and a password
            // without a colon.
            var password = File.ReadAllText(PassFile).Trim().Split(':')[^1];
            return new NpgsqlConnectionStringBuilder
            {
                Host = uri.Host, Port = uri.Port, Database = uri.AbsolutePath.Trim('/'), Username = uri.UserInfo, Password = password,
                // A pooled connection would not outlive the database's restart in the fault round.
                Pooling = false,
            }.ConnectionString;
        }
    }

    // ---- one round -------------------------------------------------------------------------

    sealed record RoundResult(double Rate, int Failed);

    /// <summary>The pages whose success writes something the checks look for, by their ledger cause.</summary>
    static readonly string[] MoneyPages = ["buyItem.php", "sellItem.php", "buyPotion.php", "useTemperPotion.php"];

    /// <summary>
    /// Plays one round from start to verdict: bring up the instances, make the players, send the
    /// gifts, play, print the figures, check. The gifts go to all heroes, so they must be sent
    /// after the players exist.
    /// </summary>
    static async Task<RoundResult> RoundAsync(Cluster cluster, Settings settings, int round, string title, int instances, bool faults)
    {
        await cluster.UpAsync(instances);
        var address = cluster.Address.TrimEnd('/') + "/Vastrel/php/";
        // Each player sends at most two requests at once, hence twice as many connections as
        // players: 128 for 64. A request with no answer after 15 s is cancelled, and Post counts
        // it as unanswered.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = settings.Players * 2, UseCookies = false, PooledConnectionIdleTimeout = TimeSpan.FromSeconds(10),
        }) { Timeout = TimeSpan.FromSeconds(15) };

        var players = new Player[settings.Players];
        var made = Stopwatch.StartNew();
        // Eight heroes are made at a time. Each task writes to its own index of the array, and the
        // loop is awaited in full before anyone plays.
        await Parallel.ForEachAsync(Enumerable.Range(0, settings.Players), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
        {
            // An example for round 1, player 7: "CL1P007" followed by four random hex digits. The
            // index is also the player's random seed.
            var p = new Player(http, address, $"CL{round}P{i:D3}{Convert.ToHexString(RandomNumberGenerator.GetBytes(2))}", i);
            await p.CreateAsync();
            players[i] = p;
        });
        // The operator's gifts to every player: chests to open and gold, received from the postbox during the round.
        await cluster.RunAsync("server", "gift", "send", "--all", "--item", "E|3|3", "--message", "Bench chests");
        await cluster.RunAsync("server", "gift", "send", "--all", "--item", "E|9|100", "--message", "Bench gold");
        // Money enough to keep buying for the whole round, so the shop's requests are purchases rather than refusals.
        await cluster.RunAsync("server", "gift", "send", "--all", "--item", "E|10|2000000", "--message", "Bench money");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cluster: round {round} ({title}): {settings.Players} players made in {made.Elapsed.TotalSeconds:0.0} s; load {Load()}"));

        var length = TimeSpan.FromSeconds(settings.Seconds);
        var cpuBefore = cluster.ProcessorTimes();
        var clock = Stopwatch.StartNew();
        var day = DateTimeOffset.UtcNow;
        var faultLog = new List<string>();
        // The faults run beside the players on the same clock. The task is awaited after the time
        // and processor figures are taken, so a slow restart does not lengthen the measured round.
        var faultTask = faults ? FaultsAsync(cluster, length, clock, faultLog) : Task.CompletedTask;
        await Task.WhenAll(players.Select(p => Task.Run(() => p.PlayAsync(clock, length))));
        // Measured rather than taken from the settings, because a player's last request, or its
        // attempt to log in again, can end after the planned length. The rates divide by this
        // value.
        double elapsed = clock.Elapsed.TotalSeconds;
        var cpuAfter = cluster.ProcessorTimes();
        await faultTask;
        // The restarted instance is back in nginx's rotation before the next round.
        if (faults) await cluster.UpAsync(instances);

        // Figures.
        var byPage = new Dictionary<string, List<double>>();
        // A request counts as answered once a reply with status 200 was read, so refusals are
        // included in the throughput.
        long answered = 0, transport = 0, relogins = 0;
        foreach (var p in players)
        {
            foreach (var (page, times) in p.Latencies)
            {
                if (!byPage.TryGetValue(page, out var all)) byPage[page] = all = new List<double>();
                all.AddRange(times);
                answered += times.Count;
            }
            transport += p.TransportFailures;
            relogins += p.Relogins;
        }
        double rate = answered / elapsed;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cluster: round {round} ({title}): {answered} answered requests in {elapsed:0.0} s: {rate:0} requests/s; {transport} transport failures, {relogins} logins again"));
        foreach (var (page, times) in byPage.OrderByDescending(kv => kv.Value.Count))
        {
            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cluster:   {page,-22} {times.Count / elapsed,7:0.0}/s  p50 {Percentile(times, 0.5),7:0.0} ms  p99 {Percentile(times, 0.99),7:0.0} ms"));
        }
        // A total lower than before the round means the process was replaced and its count began
        // again, so the difference would be negative and "(restarted)" is printed instead. The
        // closing figure is the most the machine could have given: 60 s on 8 cores is 480 s.
        Console.WriteLine("cluster:   processor time in the round (s): " + string.Join(", ", cpuAfter.Select(kv =>
            kv.Value < cpuBefore.GetValueOrDefault(kv.Key) ? $"{kv.Key} (restarted)"
                : string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value - cpuBefore.GetValueOrDefault(kv.Key):0.0}"))) +
            string.Create(CultureInfo.InvariantCulture, $" (of {elapsed * Environment.ProcessorCount:0} on {Environment.ProcessorCount} cores)"));
        var errors = players.SelectMany(p => p.Errors).GroupBy(kv => kv.Key).Select(g => (g.Key, Count: g.Sum(kv => kv.Value))).OrderByDescending(e => e.Count);
        Console.WriteLine("cluster:   refusals: " + string.Join(", ", errors.Select(e => $"{e.Key} {e.Count}")));
        foreach (var f in faultLog) Console.WriteLine("cluster:   fault: " + f);

        // Runs after the players and the faults are done and, in the fault round, after the
        // instances are up again, so the counts no longer change while they are compared.
        int failed = await CheckAsync(cluster, players, day, length, round, title);
        return new RoundResult(rate, failed);
    }

    /// <summary>
    /// The list must already be sorted in ascending order. The index is the count times q, cut down
    /// and capped at the last element: for 200 values and 0.99 it is 198, for 4 values and 0.5 it
    /// is 2. An empty list gives 0.
    /// </summary>
    static double Percentile(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];

    /// <summary>A quarter in: instance 2 killed; a third in: started again; at 60 %: PostgreSQL restarted.</summary>
    static async Task FaultsAsync(Cluster cluster, TimeSpan length, Stopwatch clock, List<string> log)
    {
        // Waits until the given share of the round has passed, and not at all if the previous
        // command ran past that point. In a round of 60 s the three steps are due at 15 s, 22.2 s
        // and 36 s.
        async Task At(double share) { var wait = length * share - clock.Elapsed; if (wait > TimeSpan.Zero) await Task.Delay(wait); }
        string Now() => clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        await At(0.25);
        // The command is awaited before its log line is written, so the printed time is when the
        // kill had finished, not when it was ordered.
        await cluster.RunAsync("kill", "2");
        log.Add($"{Now()}: instance 2 killed (SIGKILL)");
        await At(0.37);
        var t = Stopwatch.StartNew();
        await cluster.RunAsync("up", "2");
        log.Add($"{Now()}: instance 2 started again, answering after {t.Elapsed.TotalSeconds:0.0} s");
        await At(0.6);
        t.Restart();
        await cluster.RunAsync("restart-db");
        log.Add($"{Now()}: PostgreSQL restarted in {t.Elapsed.TotalSeconds:0.0} s");
    }

    // ---- the checks ------------------------------------------------------------------------

    static async Task<int> CheckAsync(Cluster cluster, Player[] players, DateTimeOffset day, TimeSpan length, int round, string title)
    {
        int failed = 0;
        var notes = new List<string>();
        // Counts a failed check and keeps its text. The checks go on after a failure, so one run
        // shows everything that is wrong.
        void Check(bool ok, string what)
        {
            if (!ok) { failed++; notes.Add("FAILED: " + what); }
        }

        // ledger verify, the operator's own command.
        string verify;
        // A non-zero exit code arrives here as an exception. It is counted directly instead of
        // through Check, because its message is printed just below.
        try { verify = (await cluster.RunAsync("server", "ledger", "verify")).Trim(); }
        catch (InvalidOperationException e) { verify = e.Message; failed++; }
        Console.WriteLine($"cluster: round {round} checks: {verify.Split('\n')[^1]}");

        await using var db = new NpgsqlConnection(cluster.ConnectionString());
        await db.OpenAsync();
        var ids = players.Select(p => p.Id).ToArray();

        // Runs a query that must take the players' ids as its parameter and return two text
        // columns and a bigint, in that order. That is why other types are cast in the SQL below,
        // such as mode::text. The first two columns must be unique together, or a later row would
        // replace an earlier one. Pairs without rows are absent, and readers take them as 0.
        async Task<Dictionary<(string, string), long>> Counts(string sql)
        {
            var result = new Dictionary<(string, string), long>();
            await using var cmd = new NpgsqlCommand(sql, db);
            cmd.Parameters.AddWithValue("ids", ids);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) result[(r.GetString(0), r.GetString(1))] = r.GetInt64(2);
            return result;
        }

        // Writes that move money: one penny line per committed request.
        var money = await Counts("SELECT hero_id, cause, count(*) FROM ledger WHERE what = 'penny' AND hero_id = ANY(@ids) GROUP BY 1, 2");
        // Chests opened: the chest's own line.
        var boxes = await Counts("SELECT hero_id, cause, count(*) FROM ledger WHERE cause = 'openBox.php' AND delta < 0 AND what IN ('E|3','E|4','E|5','E|6') AND hero_id = ANY(@ids) GROUP BY 1, 2");
        // A dig that found something adds to the hero's holdings, so a positive line is counted as
        // one find and compared with the player's own Finds.
        var finds = await Counts("SELECT hero_id, cause, count(*) FROM ledger WHERE cause = 'mining.php' AND delta > 0 AND hero_id = ANY(@ids) GROUP BY 1, 2");
        // The mode becomes text to fit the key, so the lookups below use "1" for normal and "2"
        // for friendly battles.
        var battles = await Counts("SELECT attacker_id, mode::text, count(*) FROM battles WHERE attacker_id = ANY(@ids) GROUP BY 1, 2");
        var attendanceGifts = await Counts("SELECT hero_id, message, count(*) FROM presents WHERE message = 'gift_attendance' AND hero_id = ANY(@ids) GROUP BY 1, 2");
        var attendanceDays = await Counts("SELECT hero_id, last_day::text, days::bigint FROM attendance WHERE hero_id = ANY(@ids)");
        // A gift's line appears once per thing it holds: twice would be a gift received twice.
        var twice = await Counts("SELECT hero_id, ref, count(*) FROM ledger WHERE ref LIKE 'present:%' AND hero_id = ANY(@ids) GROUP BY hero_id, ref, what HAVING count(*) > 1");
        Check(twice.Count == 0, $"{twice.Count} gifts received twice");

        var codes = players.SelectMany(p => p.BattleCodes.Select(c => (p.Id, c.Code, c.Mode))).ToList();
        var stored = new Dictionary<long, (string Attacker, int Mode)>();
        await using (var cmd = new NpgsqlCommand("SELECT code, attacker_id, mode FROM battles WHERE code = ANY(@codes)", db))
        {
            cmd.Parameters.AddWithValue("codes", codes.Select(c => c.Code).ToArray());
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) stored[r.GetInt64(0)] = (r.GetString(1), r.GetInt32(2));
        }
        // An acknowledged battle passes if its code is stored under the same attacker and in the
        // same mode. Just finding the code would not show that the answer matched what was
        // written.
        int missingBattles = codes.Count(c => !stored.TryGetValue(c.Code, out var s) || s.Attacker != c.Id || s.Mode != c.Mode);
        Check(missingBattles == 0, $"{missingBattles} of {codes.Count} acknowledged battles missing or not as acknowledged");

        var received = players.SelectMany(p => p.Received.Select(idx => (p.Id, Idx: idx))).ToList();
        var receivedInDb = new Dictionary<long, string>();
        await using (var cmd = new NpgsqlCommand(
            "SELECT p.idx, p.hero_id FROM presents p WHERE p.idx = ANY(@idx) AND p.received_ms IS NOT NULL AND EXISTS (SELECT 1 FROM ledger l WHERE l.ref = 'present:' || p.idx AND l.hero_id = p.hero_id)", db))
        {
            cmd.Parameters.AddWithValue("idx", received.Select(r => r.Idx).ToArray());
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) receivedInDb[r.GetInt64(0)] = r.GetString(1);
        }
        // The query returns a gift only if it is marked as received and a ledger line for the same
        // hero refers to it. A receipt that was marked but never booked is therefore reported as
        // missing.
        int missingGifts = received.Count(r => !receivedInDb.TryGetValue(r.Idx, out var h) || h != r.Id);
        Check(missingGifts == 0, $"{missingGifts} of {received.Count} acknowledged gift receipts missing");

        // Between what was acknowledged and what was sent at all: nothing lost, nothing twice.
        var tally = new Dictionary<string, (long Acked, long InDb, long Unknown)>();
        // Compares one kind of write for one player and adds the numbers to the totals printed
        // later. With 10 acknowledged and 2 unanswered, 10 to 12 in the database is right: 9 means
        // a write was lost, and 13 that one was made twice. An unanswered request may or may not
        // have been committed, so it widens the upper bound and leaves the lower one alone.
        void Bounds(string what, Player p, long acked, long inDb, long unknown)
        {
            var (a, d, u) = tally.GetValueOrDefault(what);
            tally[what] = (a + acked, d + inDb, u + unknown);
            Check(inDb >= acked, $"{p.Id}: {what}: {acked} acknowledged, only {inDb} in the database");
            Check(inDb <= acked + unknown, $"{p.Id}: {what}: {inDb} in the database, more than the {acked} acknowledged and {unknown} unanswered");
        }
        int normalLimit = 5, friendlyLimit = 30;
        // For a round of 60 s this is (int)(60 / 7) + 2 = 10. The addition leaves room for the dig
        // at the very start and for one at the edge of the round.
        int digLimit = (int)(length.TotalSeconds / 7) + 2;
        int overLimits = 0;
        foreach (var p in players)
        {
            foreach (var page in MoneyPages)
                Bounds(page, p, p.Acked(page), money.GetValueOrDefault((p.Id, page)), p.Unknown(page));
            Bounds("openBox.php", p, p.Acked("openBox.php"), boxes.GetValueOrDefault((p.Id, "openBox.php")), p.Unknown("openBox.php"));
            // An unanswered dig might have found nothing, so the upper bound is wider than the
            // likely number of finds.
            Bounds("mining.php finds", p, p.Finds, finds.GetValueOrDefault((p.Id, "mining.php")), p.Unknown("mining.php"));
            long normal = battles.GetValueOrDefault((p.Id, "1")), friendly = battles.GetValueOrDefault((p.Id, "2"));
            Bounds("normal battles", p, p.BattleCodes.Count(b => b.Mode == 1), normal, p.UnknownBattles[1]);
            Bounds("friendly battles", p, p.BattleCodes.Count(b => b.Mode == 2), friendly, p.UnknownBattles[2]);
            // Adds a player once, however many of the three allowances were passed. Battles are
            // judged by what the database holds, digs by what was acknowledged.
            if (normal > normalLimit || friendly > friendlyLimit || p.Acked("mining.php") > digLimit) overLimits++;
            long gifts = attendanceGifts.GetValueOrDefault((p.Id, "gift_attendance"));
            long days = attendanceDays.Where(kv => kv.Key.Item1 == p.Id).Select(kv => kv.Value).FirstOrDefault();
            // The first day of attendance must be counted once and bring exactly two gifts,
            // although two checks were sent together. The test is skipped when one of the answers
            // left open what was committed.
            if (!p.AttendanceUnknown) Check(gifts == 2 && days == 1, $"{p.Id}: attendance counted {days} days with {gifts} gifts (one day, two gifts expected)");
            Check(p.AttendanceCounted <= 1, $"{p.Id}: two checks at once both counted the day");
            Check(p.DoubleReceipts <= 1, $"{p.Id}: one gift received by both of two receipts at once");
        }
        Check(overLimits == 0, $"{overLimits} players past a daily allowance (normal {normalLimit}, friendly {friendlyLimit}) or a dig every 7 s");
        foreach (var (what, (a, d, u)) in tally)
            Console.WriteLine($"cluster:   {what}: {a} acknowledged, {d} in the database, {u} unanswered");
        Console.WriteLine($"cluster:   battles: {codes.Count} acknowledged, all stored as answered: {missingBattles == 0}; gifts: {received.Count} received, all in the database: {missingGifts == 0}, none twice: {twice.Count == 0}");
        Console.WriteLine($"cluster:   two receipts of one gift at once: {players.Sum(p => p.DoubleReceipts == 1 ? 1 : 0)} of {players.Length} pairs gave it once, {players.Count(p => p.DoubleReceipts > 1)} twice; " +
            $"two attendance checks at once: {players.Count(p => p.AttendanceCounted > 1)} counted twice");
        Console.WriteLine($"cluster:   daily allowances and the mine's delay: {(overLimits == 0 ? "none exceeded" : overLimits + " players over")}");
        // The output is limited to 20 failures, with the rest given as a number, because one
        // broken rule can fail for every player.
        foreach (var n in notes.Take(20)) Console.WriteLine("cluster:   " + n);
        if (notes.Count > 20) Console.WriteLine($"cluster:   … and {notes.Count - 20} more");
        Console.WriteLine($"cluster: round {round} ({title}): {(failed == 0 ? "all checks passed" : failed + " checks failed")}");
        return failed;
    }

    // ---- a player ----------------------------------------------------------------------------

    /// <summary>What the player knows of one bag slot, from the replies.</summary>
    readonly record struct Slot(char Kind, int Type, int Amount, int Level, bool Worn)
    {
        /// <summary>
        /// Reads one slot as the server writes it; "0" or an empty string is an empty slot. For a
        /// weapon-like "W" entry the type is field 1, the level field 3 and the last field tells
        /// whether it is worn: "W|4|0|12|1" is type 4, level 12, worn. Other kinds hold type and
        /// amount, so "E|3|3" is kind E, type 3, three pieces. A number that cannot be read throws.
        /// </summary>
        public static Slot? Parse(string s)
        {
            if (s is "0" or "") return null;
            var f = s.Split('|');
            int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
            return f[0] == "W" ? new Slot('W', I(1), 1, I(3), f[^1] == "1") : new Slot(f[0][0], I(1), I(2), 0, false);
        }
    }

    /// <summary>
    /// Tells the player how to go on, and is separate from the counts used by the checks. Unknown
    /// makes PlayAsync log in again. A server error such as "busy" is returned as Refused although
    /// Post also adds it to the unanswered writes.
    /// </summary>
    enum Outcome { Success, Refused, Unknown }

    sealed class Player(HttpClient http, string address, string id, int seed)
    {
        public string Id { get; } = id;
        /// <summary>
        /// Made once for each player and sent again with every login, so the server can recognise
        /// the same account. The 32 bytes become 64 hex digits.
        /// </summary>
        readonly string credential = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        /// <summary>
        /// Seeded with the player's index, so the same player draws the same numbers in each run.
        /// What it does with them still depends on the server's answers.
        /// </summary>
        readonly Random random = new(seed);
        string session = "";
        /// <summary>
        /// Indexed by the server's slot numbers 1 to 30. Index 0 stays unused, which lets the
        /// searches below return 0 for "none".
        /// </summary>
        readonly Slot?[] bag = new Slot?[31];
        int penny;
        string[] friends = [];
        long lastDigTicks;
        /// <summary>
        /// Set when the server refuses a battle because the day's limit is reached, so each player
        /// runs into either limit once and then stops asking.
        /// </summary>
        bool normalUsedUp, friendlyUsedUp;

        public readonly Dictionary<string, List<double>> Latencies = new();
        /// <summary>Refusals by page and error key.</summary>
        public readonly Dictionary<string, int> Errors = new();
        /// <summary>
        /// Counts by page, filled in Post and read by the checks through Acked and Unknown. They
        /// depend on what the answer said, not on the Outcome returned.
        /// </summary>
        readonly Dictionary<string, int> acked = new(), unknown = new();
        public readonly List<(long Code, int Mode)> BattleCodes = new();
        public readonly int[] UnknownBattles = new int[7];
        public readonly List<long> Received = new();
        public int Finds, TransportFailures, Relogins, AttendanceCounted, DoubleReceipts;
        public bool AttendanceUnknown;

        public int Acked(string page) => acked.GetValueOrDefault(page);
        public int Unknown(string page) => unknown.GetValueOrDefault(page);

        /// <summary>
        /// Every request of a player goes through here, so this is where answers are sorted and
        /// counted. A status other than 200 is thrown and ends in the same handler as a broken
        /// connection or a timeout: no time is recorded, and the request counts as unanswered. A
        /// refusal is timed like a success, since the server did answer.
        /// </summary>
        async Task<(Outcome Outcome, Dictionary<string, string> Reply)> Post(string page, params (string, string)[] fields)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
                using var response = await http.PostAsync(address + page, content);
                var body = await response.Content.ReadAsStringAsync();
                if (response.StatusCode != HttpStatusCode.OK) throw new HttpRequestException($"HTTP {(int)response.StatusCode}");
                var reply = Util.ConvertRawToDictionary(body);
                if (!Latencies.TryGetValue(page, out var list)) Latencies[page] = list = new List<double>();
                list.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (reply.GetValueOrDefault("rs") == "1") { acked[page] = acked.GetValueOrDefault(page) + 1; return (Outcome.Success, reply); }
                // A failure inside the server (a database that went away mid-request) may or may not have committed.
                var error = reply.GetValueOrDefault("error") ?? "";
                Errors[page + " " + error] = Errors.GetValueOrDefault(page + " " + error) + 1;
                // "busy" is also how a connection to the database lost at commit is answered, so it too counts as
                // unanswered; but the player's session stands, and it simply goes on.
                if (error is "server_error_internal" or "server_error_busy" or "server_error_storage")
                    unknown[page] = unknown.GetValueOrDefault(page) + 1;
                // A lost session is reported as Unknown so that PlayAsync logs in again, but it is
                // not added to the page's unanswered writes.
                if (error == "server_error_session") return (Outcome.Unknown, reply);
                return (Outcome.Refused, reply);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                TransportFailures++;
                unknown[page] = unknown.GetValueOrDefault(page) + 1;
                return (Outcome.Unknown, new Dictionary<string, string>());
            }
        }

        /// <summary>
        /// Makes the hero, logs in and remembers its friends. It throws if the hero cannot be made,
        /// which stops the round before any figure is taken.
        /// </summary>
        public async Task CreateAsync()
        {
            await Post("profile.php", ("id", Id), ("version", "1.0.0"), ("portalName", "Google"), ("credential", credential));
            // Heroes made at once take turns for their places on the ladder: one the database turned away as busy is sent again.
            var (made, reply) = (Outcome.Refused, new Dictionary<string, string>());
            // Up to 20 attempts, with pauses growing by 50 ms from 50 to 1000 ms, about 10.5 s in
            // all. A taken name ends the loop early, as the same name would be sent again, and
            // leads to the exception below.
            for (int attempt = 0; attempt < 20; attempt++)
            {
                (made, reply) = await Post("createHero.php", ("id", Id), ("heroType", (1 + seed % 4).ToString(CultureInfo.InvariantCulture)),
                ("heroName", "Cl" + Id[2..]), ("socialName", "Bench"), ("countryCode", "KR"), ("email", "bench@vastrel.local"), ("credential", credential));
                if (made == Outcome.Success || reply.GetValueOrDefault("error") == "server_error_nickname_taken") break;
                await Task.Delay(50 * (attempt + 1));
            }
            if (made != Outcome.Success) throw new InvalidOperationException("could not make a bench hero: " + string.Join('&', reply.Select(kv => kv.Key + "=" + kv.Value)));
            if (!await LoginAsync()) throw new InvalidOperationException("a new hero could not log in");
            var (_, list) = await Post("friendList.php", ("id", Id), ("Session", session));
            // Entries are separated by "|" and their fields by "^", with the id first: "a^x|b^y"
            // gives a and b. A missing list gives no friends, and BattleAsync then has no friendly
            // opponent.
            friends = (list.GetValueOrDefault("fList") ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries).Select(f => f.Split('^')[0]).ToArray();
            // Drops what the setup recorded, so the round's times, acknowledged writes and
            // refusals start from nothing.
            Latencies.Clear();
            acked.Clear();
            Errors.Clear();
        }

        /// <summary>
        /// Gets a new session and replaces the player's picture of its money and its whole bag.
        /// This matters after an unanswered request, when the player cannot know whether its last
        /// write changed them. Returns false if either request fails, so that the caller can decide
        /// to try again.
        /// </summary>
        async Task<bool> LoginAsync()
        {
            var (o, reply) = await Post("profile.php", ("id", Id), ("version", "1.0.0"), ("portalName", "Google"), ("credential", credential));
            if (o != Outcome.Success) return false;
            session = reply["Session"];
            penny = int.Parse(reply["penny"], CultureInfo.InvariantCulture);
            var (i, inventory) = await Post("inventory.php", ("id", Id), ("Session", session));
            if (i != Outcome.Success) return false;
            for (int s = 1; s <= 30; s++) bag[s] = Slot.Parse(inventory[$"slot{s}"]);
            return true;
        }

        /// <summary>After a request whose answer never came: log in again (the way the game does), until it works or time is up.</summary>
        async Task RecoverAsync(Stopwatch clock, TimeSpan length)
        {
            // Counts one recovery, however many login attempts it takes. Attempts may go on for 20
            // s past the round's end; after that the method returns without a session, and the
            // loop in PlayAsync ends because time is up.
            Relogins++;
            while (clock.Elapsed < length + TimeSpan.FromSeconds(20))
            {
                if (await LoginAsync()) return;
                await Task.Delay(200);
            }
        }

        /// <summary>
        /// Brings the bag and the money up to date from whatever slots a reply mentions. They come
        /// in two forms: a pair such as newSlotNumber=4 with newSlotData, which sets slot 4, or a
        /// direct key such as slot7. Testing for "lotNumber" catches both "slotNumber" and
        /// "newSlotNumber". Numbers outside 1 to 30 are ignored, which covers a slot number of 0.
        /// </summary>
        void ApplySlots(Dictionary<string, string> reply)
        {
            foreach (var (key, value) in reply)
            {
                // "wearSlotNumber" is an equipment type, not a bag slot.
                if (key.EndsWith("lotNumber", StringComparison.Ordinal) && key != "wearSlotNumber" && reply.TryGetValue(key[..^"Number".Length] + "Data", out var data)
                    && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s is >= 1 and <= 30)
                    bag[s] = Slot.Parse(data);
                else if (key.StartsWith("slot", StringComparison.Ordinal) && int.TryParse(key.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 30)
                    bag[n] = Slot.Parse(value);
            }
            if (reply.TryGetValue("penny", out var p) && int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int money)) penny = money;
        }

        /// <summary>
        /// Returns the lowest matching slot, or 0 if none matches. Empty slots are never passed to
        /// the condition.
        /// </summary>
        int FirstSlot(Func<Slot, bool> match) { for (int s = 1; s <= 30; s++) if (bag[s] is { } x && match(x)) return s; return 0; }
        int EmptySlot() { for (int s = 1; s <= 30; s++) if (bag[s] is null) return s; return 0; }

        public async Task PlayAsync(Stopwatch clock, TimeSpan length)
        {
            // Comes first because it needs a day whose attendance has not been counted yet and a
            // gift that has not been received.
            await TwoAtOnceAsync();
            // The rest of the operator's gifts (the money among them) at once.
            for (int i = 0; i < 3; i++) await GiftAsync();
            while (clock.Elapsed < length)
            {
                // The time is checked between steps, so a step that has begun is finished. An
                // Unknown outcome must be followed by a new login, or the next step would work
                // from an old session and an outdated bag.
                var o = await StepAsync();
                if (o == Outcome.Unknown) await RecoverAsync(clock, length);
            }
        }

        /// <summary>Two attendance checks at once, and later two receipts of one gift at once: through the proxy, most likely on two instances.</summary>
        async Task TwoAtOnceAsync()
        {
            // Both requests are started before either is awaited, so the server has to settle
            // which one counts the day.
            var checks = await Task.WhenAll(Post("dailyEvent.php", ("id", Id), ("Session", session)), Post("dailyEvent.php", ("id", Id), ("Session", session)));
            AttendanceCounted = checks.Count(c => c.Outcome == Outcome.Success && c.Reply.GetValueOrDefault("days") == "1");
            // Marks the day as undecided if either answer is missing or reports a server error,
            // because the write behind it may have been committed all the same. CheckAsync then
            // leaves out the exact count.
            AttendanceUnknown = checks.Any(c => c.Outcome == Outcome.Unknown || c.Reply.Count == 0
                || c.Reply.GetValueOrDefault("error") is "server_error_internal" or "server_error_busy" or "server_error_storage");
            var (_, list) = await Post("getPresentList.php", ("id", Id), ("Session", session));
            if (list.TryGetValue("presentIdx1", out var idx))
            {
                var both = await Task.WhenAll(Post("getPresent.php", ("id", Id), ("presentIdx", idx), ("Session", session)),
                    Post("getPresent.php", ("id", Id), ("presentIdx", idx), ("Session", session)));
                DoubleReceipts = both.Count(b => b.Outcome == Outcome.Success);
                // If both receipts succeed, the gift is listed twice and DoubleReceipts is 2,
                // which CheckAsync reports as a failure.
                foreach (var b in both.Where(b => b.Outcome == Outcome.Success)) { ApplySlots(b.Reply); Received.Add(long.Parse(idx, CultureInfo.InvariantCulture)); }
            }
        }

        /// <summary>
        /// Picks one action by weight, out of 100: login 3, inventory 7, battle 16, wearing 10,
        /// buying 13, selling 10, reinforcement 10, digging 10, chests 8 and gifts 13. An action
        /// that is not possible passes to another, so the real shares differ. The hand-overs run
        /// one way, for example from wearing to buying to selling to reading, and so cannot go
        /// round in a circle.
        /// </summary>
        async Task<Outcome> StepAsync()
        {
            int roll = random.Next(100);
            if (roll < 3) return (await Post("profile.php", ("id", Id), ("version", "1.0.0"), ("portalName", "Google"), ("credential", credential))) switch
            {
                (Outcome.Success, var r) => Set(r),
                var (o, _) => o,
            };
            if (roll < 10)
            {
                var (o, r) = await Post("inventory.php", ("id", Id), ("Session", session));
                if (o == Outcome.Success) for (int s = 1; s <= 30; s++) bag[s] = Slot.Parse(r[$"slot{s}"]);
                return o;
            }
            if (roll < 26) return await BattleAsync();
            if (roll < 36) return await WearAsync();
            if (roll < 49) return await BuyAsync();
            if (roll < 59) return await SellAsync();
            if (roll < 69) return await TemperAsync();
            if (roll < 79)
            {
                // Waits a little longer than the 7 s that the checks allow between digs, counted
                // from when the last successful answer arrived. In a round of 60 s that makes at
                // most 9 digs, under the limit of 10 worked out in CheckAsync.
                if (Stopwatch.GetElapsedTime(lastDigTicks) < TimeSpan.FromSeconds(7.2)) return await WearAsync();
                var (o, r) = await Post("mining.php", ("id", Id), ("Session", session));
                if (o == Outcome.Success)
                {
                    lastDigTicks = Stopwatch.GetTimestamp();
                    // A find is counted when the reply names an amount of 1 and a slot other than
                    // 0. This number is later held against the positive mining lines in the
                    // ledger.
                    if (r.GetValueOrDefault("amount") == "1" && r.GetValueOrDefault("slotNumber") != "0") Finds++;
                    ApplySlots(r);
                }
                return o;
            }
            if (roll < 87)
            {
                // The same four types, 3 to 6, that the checks look for as opened chests in the
                // ledger; the two must change together.
                int chest = FirstSlot(x => x.Kind == 'E' && x.Type is >= 3 and <= 6);
                if (chest == 0) return await GiftAsync();
                return await Apply(Post("openBox.php", ("id", Id), ("Session", session), ("openSlotNumber", chest.ToString(CultureInfo.InvariantCulture))));
            }
            return await GiftAsync();
        }

        Outcome Set(Dictionary<string, string> reply)
        {
            // The login returns a session that replaces the one held so far, so later requests
            // must carry the new one.
            session = reply["Session"];
            return Outcome.Success;
        }

        /// <summary>
        /// Takes a request that is already under way and applies its reply if it succeeded. A
        /// refused or unanswered one leaves the player's picture of the bag as it was.
        /// </summary>
        async Task<Outcome> Apply(Task<(Outcome Outcome, Dictionary<string, string> Reply)> call)
        {
            var (o, r) = await call;
            if (o == Outcome.Success) ApplySlots(r);
            return o;
        }

        async Task<Outcome> BattleAsync()
        {
            var (o, rank) = await Post("battleRank.php", ("id", Id));
            if (o != Outcome.Success) return o;
            int mine = int.Parse(rank["myRank"], CultureInfo.InvariantCulture);
            // Each "e" entry holds a rank and an id. Opponents are those up to five places above
            // the player: at rank 40, the ranks 35 to 39. The player's own entry is left out.
            var window = rank.Where(kv => kv.Key.StartsWith('e')).Select(kv => kv.Value.Split('|'))
                .Where(e => int.Parse(e[0], CultureInfo.InvariantCulture) is var r && r >= mine - 5 && r < mine && e[1] != Id).Select(e => e[1]).ToArray();
            // Normal battles until the server says the day's allowance is used up (a try past it is the limit's test), then friendly ones.
            int mode = window.Length > 0 && !normalUsedUp ? 1 : 2;
            string defender = mode == 1 ? window[random.Next(window.Length)] : friends.Length > 0 && !friendlyUsedUp ? friends[random.Next(friends.Length)] : "";
            // The day's battles are fought: the arena's ladder was the request.
            if (defender == "") return o;
            var (b, reply) = await Post("singleBattle.php", ("id", Id), ("Session", session), ("defender_id", defender), ("battleMode", mode.ToString(CultureInfo.InvariantCulture)));
            // Counted by mode and apart from the page's own count, because both modes use the same
            // page but have their own limits and bounds. The code from the reply is kept so that
            // the checks can look up this very battle.
            if (b == Outcome.Success) BattleCodes.Add((long.Parse(reply["bCode"], CultureInfo.InvariantCulture), mode));
            else if (b == Outcome.Unknown || reply.Count == 0 || reply.GetValueOrDefault("error") is "server_error_internal" or "server_error_busy" or "server_error_storage")
                UnknownBattles[mode]++;
            else if (reply.GetValueOrDefault("error") == "server_error_challenge_limit")
            {
                if (mode == 1) normalUsedUp = true;
                else friendlyUsedUp = true;
            }
            return b;
        }

        async Task<Outcome> BuyAsync()
        {
            // A full bag leads to selling, too little money to a page that only reads. Otherwise a
            // type from 1 to 8 is bought, as the upper end of Next is excluded.
            if (EmptySlot() == 0) return await SellAsync();
            if (penny < 500) return await ReadAsync();
            return await Apply(Post("buyItem.php", ("id", Id), ("wType", random.Next(1, 9).ToString(CultureInfo.InvariantCulture)), ("Session", session)));
        }

        /// <summary>A page that only reads, for a player with nothing left to do of the kind it picked.</summary>
        async Task<Outcome> ReadAsync()
        {
            var (o, r) = await Post("inventory.php", ("id", Id), ("Session", session));
            if (o == Outcome.Success) for (int s = 1; s <= 30; s++) bag[s] = Slot.Parse(r[$"slot{s}"]);
            return o;
        }

        async Task<Outcome> WearAsync()
        {
            int s = FirstSlot(x => x.Kind == 'W' && !x.Worn);
            if (s == 0) return await BuyAsync();
            int type = bag[s]!.Value.Type;
            // Looks for a worn item of the same type. If there is one, its slot is sent along, so
            // that the request exchanges the two instead of adding a second.
            int worn = FirstSlot(x => x.Kind == 'W' && x.Worn && x.Type == type);
            var fields = new List<(string, string)> { ("id", Id), ("isWear", "1"), ("Session", session), ("wearSlotNumber", type.ToString(CultureInfo.InvariantCulture)),
                ("newSlotNumber", s.ToString(CultureInfo.InvariantCulture)) };
            if (worn != 0) fields.Add(("prevSlotNumber", worn.ToString(CultureInfo.InvariantCulture)));
            return await Apply(Post("wearItem.php", fields.ToArray()));
        }

        async Task<Outcome> SellAsync()
        {
            // Worn items are not offered for sale. With nothing to sell the player just reads its
            // inventory, which ends the chain of hand-overs.
            int s = FirstSlot(x => x.Kind == 'W' && !x.Worn);
            if (s == 0) return await ReadAsync();
            return await Apply(Post("sellItem.php", ("id", Id), ("slotNumber", s.ToString(CultureInfo.InvariantCulture)), ("Session", session)));
        }

        async Task<Outcome> TemperAsync()
        {
            int potions = FirstSlot(x => x.Kind == 'E' && x.Type == 1);
            // Without enough money the player sells first; with money but no potions it buys 20.
            // Reinforcement itself starts once both are there.
            if (potions == 0 || penny < 2_100)
            {
                if (penny < 2_100) return await SellAsync();
                return await Apply(Post("buyPotion.php", ("id", Id), ("type", "1"), ("amount", "20"), ("Session", session)));
            }
            int have = bag[potions]!.Value.Amount;
            // Picks an item whose level does not exceed the number of potions held: with 20
            // potions, level 20 qualifies and level 21 does not. If no item fits, more potions are
            // bought.
            int s = FirstSlot(x => x.Kind == 'W' && x.Level <= have && x.Level < 999);
            if (s == 0) return await Apply(Post("buyPotion.php", ("id", Id), ("type", "1"), ("amount", "20"), ("Session", session)));
            return await Apply(Post("useTemperPotion.php", ("id", Id), ("slotNumber", s.ToString(CultureInfo.InvariantCulture)),
                ("potionSlotNumber", potions.ToString(CultureInfo.InvariantCulture)), ("Session", session)));
        }

        /// <summary>
        /// Receives the first gift in the postbox, one for each call. With an empty postbox the
        /// outcome is that of reading the list, so the step still counts as done.
        /// </summary>
        async Task<Outcome> GiftAsync()
        {
            var (o, list) = await Post("getPresentList.php", ("id", Id), ("Session", session));
            if (o != Outcome.Success || !list.TryGetValue("presentIdx1", out var idx)) return o;
            var (g, reply) = await Post("getPresent.php", ("id", Id), ("presentIdx", idx), ("Session", session));
            if (g == Outcome.Success)
            {
                // Noted after an acknowledged receipt only. An unanswered one is left out here,
                // and the separate search for gifts booked twice covers it.
                Received.Add(long.Parse(idx, CultureInfo.InvariantCulture));
                ApplySlots(reply);
            }
            return g;
        }
    }
}
