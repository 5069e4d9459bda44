using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Vastrel.Game.Foundation;
using Vastrel.Server.Game;
using Vastrel.Server.Hosting;
using Vastrel.Server.Pages;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Bench;

/// <summary>
/// The village's pages on loopback: requests per second of buying, selling, reinforcing and digging
/// from 16 clients in another process, each as a ratio to an empty page on the same server, the two
/// taking turns in half-second slices so that other work on the machine slows both alike. Every
/// request is one that succeeds: the heroes are many, so one hero's requests never overlap, and the
/// server's clock runs fast while digging is measured, so each hero may dig again by its next turn.
/// </summary>
internal static class EconomyBench
{
    public const string Command = "economy-load";
    const int Heroes = 256, Concurrency = 16, Runs = 5;
    // Requests per hero in one measured batch: buys fill slots 8 to 27, the sales empty them again.
    const int BuysPerHero = 20, TempersPerHero = 30, DigsPerHero = 30;
    static readonly TimeSpan Slice = TimeSpan.FromSeconds(0.5);
    // Each hero's turn comes round every Heroes requests: at 50,000 digs a second that is about 5 ms, and
    // 10,000 times that is still past the 7 s between digs.
    const double MineClockFactor = 10_000;

    sealed class EmptyPage : IPage
    {
        public string Name => "empty.php";
        public PageAccess Access => PageAccess.None;
        public ValueTask<Reply> HandleAsync(FormData form, PageContext context) => ValueTask.FromResult(Reply.Ok());
    }

    /// <summary>The real clock, sped up while the mine is measured (a faster clock also refreshes sessions more often).</summary>
    sealed class FastClock : TimeProvider
    {
        sealed record Pace(DateTimeOffset At, long Ticks, double Factor);

        volatile Pace pace = new(DateTimeOffset.UtcNow, Stopwatch.GetTimestamp(), 1);

        // Set between batches only; every request reads the clock, so reading takes no lock.
        public double Factor
        {
            set => pace = new Pace(GetUtcNow(), Stopwatch.GetTimestamp(), value);
        }

        public override DateTimeOffset GetUtcNow()
        {
            var p = pace;
            return p.At + Stopwatch.GetElapsedTime(p.Ticks) * p.Factor;
        }
    }

    /// <summary>"economy [--database postgres://…]": on the data folder's SQLite file unless a database is named (or VASTREL_DATABASE is set).</summary>
    public static async Task RunAsync(string[] args)
    {
        var database = DatabaseChoice.Resolve(args is ["--database", var d, ..] ? d : null);
        var dir = Directory.CreateTempSubdirectory("vastrel-bench-economy").FullName;
        try
        {
            var clock = new FastClock();
            var options = new ServerOptions
            {
                Urls = "http://127.0.0.1:0", DataDirectory = dir, SeedWorld = false, ComputerFightInterval = null,
                Clock = clock, Database = database,
            };
            Console.WriteLine("economy: on " + DatabaseChoice.Describe(database, dir));
            // A database kept from an earlier run already has heroes of these names: this run's have a mark of their own.
            var mark = Convert.ToHexString(RandomNumberGenerator.GetBytes(2));
            options.ExtraPages.Add(new EmptyPage());
            await using var server = await VastrelServer.StartAsync(options);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(GameData.TIME_OUT) };
            var heroes = new List<(string Id, string Session)>();
            for (int i = 0; i < Heroes; i++)
            {
                var (id, credential) = ("ECO" + mark + i.ToString("D4", CultureInfo.InvariantCulture), Convert.ToHexString(RandomNumberGenerator.GetBytes(32)));
                await Post(http, server, "createHero.php", ("id", id), ("heroType", (1 + i % 4).ToString(CultureInfo.InvariantCulture)),
                    ("heroName", "E" + mark + i.ToString(CultureInfo.InvariantCulture)), ("socialName", "Bench"), ("countryCode", "KR"),
                    ("email", "bench@vastrel.local"), ("credential", credential));
                var profile = Util.ConvertRawToDictionary(await Post(http, server, "profile.php", ("id", id), ("version", "1.0.0"),
                    ("portalName", "Google"), ("credential", credential)));
                heroes.Add((id, profile["Session"]));
            }
            var accountsFile = Path.Combine(dir, "heroes.txt");
            await File.WriteAllLinesAsync(accountsFile, heroes.Select(h => h.Id + " " + h.Session));
            await using var tool = DatabaseChoice.OpenForTool(database, dir, mayCreate: false, out var missing)
                ?? throw new InvalidOperationException(missing);
            await tool.InitializeAsync(null);

            var pages = new (string Name, string Mode, int Count)[]
            {
                ("buyItem", "buy", Heroes * BuysPerHero), ("sellItem", "sell", Heroes * BuysPerHero),
                ("useTemperPotion", "temper", Heroes * TempersPerHero), ("mining", "mine", Heroes * DigsPerHero),
            };
            var ratios = pages.ToDictionary(p => p.Name, _ => new List<double>());
            // The first round warms the server's code up and is not printed.
            for (int run = 0; run <= Runs; run++)
            {
                await ResetAsync(tool, heroes);
                var line = new List<string>();
                foreach (var (name, mode, count) in pages)
                {
                    clock.Factor = mode == "mine" ? MineClockFactor : 1;
                    var (rate, empty) = await RunLoadAsync(server.BaseAddress + VastrelServer.PagePath.TrimStart('/'), mode, count, accountsFile);
                    if (run == 0) continue;
                    ratios[name].Add(rate / empty);
                    line.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {rate:0}/s against {empty:0}/s ({rate / empty:0.00})"));
                }
                if (run > 0) Console.WriteLine($"economy: run {run}: " + string.Join(", ", line));
            }
            foreach (var (name, _, _) in pages)
            {
                var r = ratios[name].Order().ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"economy: {name}: ratio to the empty page over {Runs} runs: median {r[Runs / 2]:0.00}, lowest {r[0]:0.00}, highest {r[^1]:0.00} (target >= 0.5)"));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Every hero back to the start of a batch: the kit's sword at level 1, 1,000 potions, slots 8 to 30 empty, money to spare.</summary>
    static async Task ResetAsync(IGameStore store, List<(string Id, string Session)> heroes)
    {
        await using var tx = await store.BeginAsync(write: true);
        tx.Attribute("bench", DateTimeOffset.UtcNow);
        foreach (var (id, _) in heroes)
        {
            await tx.SetWalletAsync(id, 1_000_000_000, 0);
            var bag = await tx.GetBagAsync(id);
            await tx.PutSlotAsync(id, 1, bag[1]! with { Level = 1 });
            await tx.PutSlotAsync(id, 7, ItemRecord.Stack(ItemKind.Consumable, GameRules.ReinforcementPotion, 1000));
            for (int slot = 8; slot <= GameRules.BagSize; slot++)
                if (bag[slot] is not null) await tx.PutSlotAsync(id, slot, null);
        }
        await tx.CommitAsync();
    }

    /// <summary>The page's requests per second and the empty page's, measured in turns by one child process.</summary>
    static async Task<(double Page, double Empty)> RunLoadAsync(string pagesAddress, string mode, int count, string heroesFile)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, FileName = Environment.ProcessPath! };
        if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(EconomyBench).Assembly.Location);
        foreach (var a in new[] { Command, pagesAddress, mode, count.ToString(CultureInfo.InvariantCulture), Concurrency.ToString(CultureInfo.InvariantCulture),
                     heroesFile, Slice.TotalSeconds.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("could not start the load client");
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        await child.WaitForExitAsync();
        if (child.ExitCode != 0) throw new InvalidOperationException($"the {mode} load failed ({child.ExitCode}): {await errors}");
        var figures = (await output).Trim().Split(' ');
        return (double.Parse(figures[0], CultureInfo.InvariantCulture), double.Parse(figures[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The child's side: "economy-load PAGES-ADDRESS MODE COUNT CONCURRENCY HEROES-FILE SLICE-SECONDS".
    /// Sends COUNT requests of the mode, request i acting for hero i mod heroes, in slices that take
    /// turns with slices of the empty page, and prints both pages' requests per second. A refusal
    /// is a fault of the set-up and fails the run.
    /// </summary>
    public static int RunChild(string[] args)
    {
        var (address, mode) = (args[0], args[1]);
        int count = int.Parse(args[2], CultureInfo.InvariantCulture), concurrency = int.Parse(args[3], CultureInfo.InvariantCulture);
        var heroes = File.ReadAllLines(args[4]).Where(l => l.Length > 0).Select(l => l.Split(' ')).Select(p => (Id: p[0], Session: p[1])).ToArray();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(30) };
        string inv(int v) => v.ToString(CultureInfo.InvariantCulture);

        (string Page, KeyValuePair<string, string>[] Fields) Request(int i)
        {
            var (id, session) = heroes[i % heroes.Length];
            KeyValuePair<string, string> F(string k, string v) => new(k, v);
            return mode switch
            {
                "buy" => ("buyItem.php", [F("id", id), F("wType", "3"), F("Session", session)]),
                "sell" => ("sellItem.php", [F("id", id), F("slotNumber", inv(8 + i / heroes.Length)), F("Session", session)]),
                "temper" => ("useTemperPotion.php", [F("id", id), F("slotNumber", "1"), F("potionSlotNumber", "7"), F("Session", session)]),
                "mine" => ("mining.php", [F("id", id), F("Session", session)]),
                _ => throw new ArgumentException("unknown mode " + mode),
            };
        }

        var slice = TimeSpan.FromSeconds(double.Parse(args[5], CultureInfo.InvariantCulture));

        async Task Post(string page, KeyValuePair<string, string>[] fields)
        {
            using var content = new FormUrlEncodedContent(fields);
            using var response = await http.PostAsync(address + page, content);
            if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"HTTP {(int)response.StatusCode}");
            var body = await response.Content.ReadAsStringAsync();
            if (!body.StartsWith("rs=1", StringComparison.Ordinal)) throw new InvalidOperationException($"{page} refused: {body}");
        }

        // The page's requests are numbered across its slices; each slice ends at its time or at the last request.
        int next = -1;
        long empties = 0;
        double pageSeconds = 0, emptySeconds = 0;
        Task RunSlice(bool page, Stopwatch clock) => Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            while (clock.Elapsed < slice)
            {
                if (!page)
                {
                    await Post("empty.php", []);
                    Interlocked.Increment(ref empties);
                    continue;
                }
                int i = Interlocked.Increment(ref next);
                if (i >= count) return;
                var (name, fields) = Request(i);
                await Post(name, fields);
            }
        }));
        while (Volatile.Read(ref next) < count - 1)
        {
            var clock = Stopwatch.StartNew();
            RunSlice(page: false, clock).GetAwaiter().GetResult();
            emptySeconds += clock.Elapsed.TotalSeconds;
            clock.Restart();
            RunSlice(page: true, clock).GetAwaiter().GetResult();
            pageSeconds += clock.Elapsed.TotalSeconds;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count / pageSeconds:0.0} {empties / emptySeconds:0.0}"));
        return 0;
    }

    static async Task<string> Post(HttpClient http, RunningServer server, string page, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var response = await http.PostAsync(server.PageAddress(page), content);
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadAsStringAsync();
        if (!body.StartsWith("rs=1", StringComparison.Ordinal)) throw new InvalidOperationException($"{page} refused while setting up: {body}");
        return body;
    }
}
