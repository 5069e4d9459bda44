using System.Net;
using Microsoft.Extensions.Logging;
using Vastrel.Game.Foundation;
using Vastrel.Server.Game;
using Vastrel.Server.Hosting;
using Vastrel.Server.Limits;
using Vastrel.Server.Pages;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Tests;

/// <summary>
/// What one address, one account and one hero may do: requests per second (HTTP 429 before any
/// database work), accounts and heroes created, and how long stored battles are kept.
/// </summary>
public class QuotaTests : IAsyncLifetime
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vastrel-server-quota-" + Guid.NewGuid().ToString("N"));
    readonly ManualClock clock = new(new DateTimeOffset(2026, 5, 4, 10, 0, 0, TimeSpan.Zero));
    readonly HttpClient http = new();
    readonly CountingPage counted = new();
    RunningServer? server;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        http.Dispose();
        if (server is not null) await server.DisposeAsync();
        ServerFixture.TryDelete(dir);
    }

    /// <summary>A writing page that counts the requests that reached it.</summary>
    sealed class CountingPage : IPage
    {
        public int Calls;
        public string Name => "counted.php";
        public PageAccess Access => PageAccess.Write;
        public ValueTask<Reply> HandleAsync(FormData form, PageContext context)
        {
            Interlocked.Increment(ref Calls);
            return ValueTask.FromResult(Reply.Ok());
        }
    }

    async Task<RunningServer> StartAsync(RequestLimits? requests = null, CreationLimits? creations = null, IPAddress[]? proxies = null)
    {
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDirectory = dir, Database = TestDatabases.For(dir), SeedWorld = false, Clock = clock, ComputerFightInterval = null,
            BattlePruneInterval = null, Requests = requests ?? new RequestLimits(), Creations = creations ?? new CreationLimits(),
            ConfigureLogging = l => l.ClearProviders(), TrustedProxies = proxies ?? [],
        };
        options.ExtraPages.Add(counted);
        return server = await VastrelServer.StartAsync(options);
    }

    async Task<(HttpStatusCode Status, string Body, string? RetryAfter)> PostAsync(string page, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var response = await http.PostAsync(server!.PageAddress(page), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString());
    }

    async Task<Dictionary<string, string>> ReplyAsync(string page, params (string, string)[] fields)
    {
        var (status, body, _) = await PostAsync(page, fields);
        Assert.Equal(HttpStatusCode.OK, status);
        return Util.ConvertRawToDictionary(body);
    }

    [Fact]
    public async Task A_hero_sending_faster_than_its_limit_gets_429_before_the_page_runs_and_other_heroes_do_not()
    {
        await StartAsync(new RequestLimits { PerHeroPerSecond = 1, PerHeroBurst = 5, LimitLoopback = true });
        var answers = new List<(HttpStatusCode Status, string Body, string? RetryAfter)>();
        var took = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 12; i++) answers.Add(await PostAsync("counted.php", ("id", "SCRIPTED")));

        var refused = answers.Where(a => a.Status == HttpStatusCode.TooManyRequests).ToList();
        // Five at once, then one a second: of twelve quick ones, all but five and those the seconds since allowed are refused.
        Assert.InRange(refused.Count, 12 - 5 - 1 - (int)took.Elapsed.TotalSeconds, 12 - 5);
        Assert.All(refused, a => Assert.Equal("rs=0&error=error_rate_limited", a.Body));
        Assert.All(refused, a => Assert.NotNull(a.RetryAfter));
        Assert.Equal(12 - refused.Count, counted.Calls);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("counted.php", ("id", "SOMEONEELSE"))).Status);
    }

    [Fact]
    public async Task An_address_sending_faster_than_its_limit_gets_429_on_every_page()
    {
        await StartAsync(new RequestLimits { PerAddressPerSecond = 1, PerAddressBurst = 4, LimitLoopback = true });
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 10; i++) statuses.Add((await PostAsync(i % 2 == 0 ? "notice.txt" : "counted.php", ("id", "H" + i))).Status);
        // The server's own warm-up requests at start came from loopback too, so fewer than the four pass.
        Assert.InRange(statuses.Count(s => s == HttpStatusCode.OK), 1, 4);
        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.TooManyRequests));
        Assert.Equal(statuses.Where((s, i) => i % 2 == 1 && s == HttpStatusCode.OK).Count(), counted.Calls);
    }

    // Loopback itself is not limited here, so a request is limited exactly when it is counted on the forwarded address.
    [Theory]
    [InlineData("127.0.0.1", "203.0.113.7", true)]    // from the trusted proxy: the client's address counts
    [InlineData(null, "203.0.113.7", false)]          // no proxy trusted: the header is ignored
    [InlineData("192.0.2.1", "203.0.113.7", false)]   // another proxy trusted: not from this one
    [InlineData("127.0.0.1", "127.0.0.5", false)]     // trusted, and the client is on loopback as well
    public async Task A_forwarded_client_address_counts_only_from_a_trusted_proxy(string? proxy, string forwarded, bool limited)
    {
        await StartAsync(new RequestLimits { PerAddressPerSecond = 1, PerAddressBurst = 2 },
            proxies: proxy is null ? null : [IPAddress.Parse(proxy)]);
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 8; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, server!.PageAddress("counted.php"))
            {
                Content = new FormUrlEncodedContent([new("id", "H" + i)]),
            };
            request.Headers.Add("X-Forwarded-For", forwarded);
            using var response = await http.SendAsync(request);
            statuses.Add(response.StatusCode);
        }
        if (limited) Assert.InRange(statuses.Count(s => s == HttpStatusCode.OK), 1, 3);
        else Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
    }

    [Fact]
    public async Task By_default_loopback_is_not_limited()
    {
        await StartAsync();
        Assert.False(new RequestLimits().LimitLoopback);
        // More in a moment than either default bucket holds (32 connections at a time, within the connection limit):
        // the built-in server's own player is never limited.
        var statuses = new List<HttpStatusCode>();
        for (int round = 0; round < 15; round++)
            statuses.AddRange(await Task.WhenAll(Enumerable.Range(0, 32)
                .Select(async _ => (await PostAsync("counted.php", ("id", "LOCALHERO"))).Status)));
        Assert.True(statuses.Count > new RequestLimits().PerAddressBurst);
        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
    }

    [Fact]
    public async Task An_address_creates_so_many_accounts_an_hour_and_a_day_and_a_refused_one_costs_nothing()
    {
        await StartAsync(creations: new CreationLimits { PerHour = 2, PerDay = 3, LimitLoopback = true });
        async Task<string> Register()
        {
            var a = TestAccount.New();
            return (await ReplyAsync("profile.php", ("id", a.Id), ("credential", a.Credential)))["error"];
        }
        Assert.Equal(ErrorKeys.UnknownHero, await Register()); // registered: it has no hero yet
        Assert.Equal(ErrorKeys.UnknownHero, await Register());
        Assert.Equal(ErrorKeys.CreationLimit, await Register());
        clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(ErrorKeys.UnknownHero, await Register());
        clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(ErrorKeys.CreationLimit, await Register()); // the day's three are made
        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(ErrorKeys.UnknownHero, await Register());
    }

    [Fact]
    public async Task An_address_creates_so_many_heroes_and_one_refused_for_its_name_costs_nothing()
    {
        await StartAsync(creations: new CreationLimits { PerHour = 2, PerDay = 30, LimitLoopback = true });
        var accounts = Enumerable.Range(0, 4).Select(_ => TestAccount.New()).ToList();
        // Accounts made beside the limits, so only the heroes are counted here.
        await using (var tx = await server!.Store.BeginAsync(write: true))
        {
            foreach (var a in accounts)
                await tx.InsertAccountAsync(new AccountRecord(a.Id, Security.Secrets.Hash(a.Credential), "", "", false, clock.GetUtcNow()));
            await tx.CommitAsync();
        }
        async Task<string> Create(TestAccount a, string name)
        {
            var reply = await ReplyAsync("createHero.php", ("id", a.Id), ("heroType", "1"), ("heroName", name), ("credential", a.Credential));
            return reply["rs"] == "1" ? "made" : reply["error"];
        }

        var taken = ServerFixture.UniqueName();
        Assert.Equal("made", await Create(accounts[0], taken));
        Assert.Equal(ErrorKeys.NicknameTaken, await Create(accounts[1], taken));
        Assert.Equal("made", await Create(accounts[1], ServerFixture.UniqueName()));
        Assert.Equal(ErrorKeys.CreationLimit, await Create(accounts[2], ServerFixture.UniqueName()));
        // One hero per account, whatever the address may still make.
        clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(ErrorKeys.NotAllowed, await Create(accounts[0], ServerFixture.UniqueName()));
        Assert.Equal("made", await Create(accounts[2], ServerFixture.UniqueName()));
    }

    [Fact]
    public async Task Battles_past_their_keeping_time_leave_oldest_first_in_batches_and_a_deleted_loss_cannot_be_avenged()
    {
        await StartAsync();
        var now = clock.GetUtcNow();
        var kept = BattleRules.BattleKeptFor;
        var (me, rival) = (TestAccount.New(), TestAccount.New());
        int oldOnes = BattleRetention.BatchSize * 2 + 7;
        await using (var tx = await server!.Store.BeginAsync(write: true))
        {
            foreach (var a in new[] { me, rival })
            {
                await tx.InsertAccountAsync(new AccountRecord(a.Id, Security.Secrets.Hash(a.Credential), "", "", false, now));
                var name = ServerFixture.UniqueName();
                await tx.TryInsertHeroAsync(new HeroRecord
                {
                    Id = a.Id, HeroType = 1, Nickname = name, NicknameKey = TextRules.NicknameKey(name), CountryCode = "", BaseAttack = 10,
                    BaseHealth = 10, Durability = 100, Created = now,
                });
            }
            // More old battles of every mode than one batch holds, my last loss to the rival among them ...
            for (int i = 0; i < oldOnes; i++)
            {
                int mode = new[] { BattleRules.NormalMode, BattleRules.FriendlyMode, BattleRules.RevengeMode }[i % 3];
                await tx.InsertBattleAsync(new BattleRecord(0, me.Id, rival.Id, mode, false, 0, "old", now - kept - TimeSpan.FromMinutes(oldOnes - i)));
            }
            // ... then one to keep, and after it one dated old (a clock set back): it stays with the kept one, so no code is skipped.
            await tx.InsertBattleAsync(new BattleRecord(0, rival.Id, me.Id, BattleRules.NormalMode, true, 0, "kept", now - kept + TimeSpan.FromMinutes(1)));
            await tx.InsertBattleAsync(new BattleRecord(0, me.Id, me.Id, BattleRules.ShadowMode, false, 0, "late", now - kept - TimeSpan.FromDays(1)));
            await tx.CommitAsync();
        }

        Assert.Equal(oldOnes, await server.BattleRetention.PruneAsync());

        await using (var tx = await server.Store.BeginAsync(write: false))
        {
            Assert.Equal(["late", "kept"], (await tx.BattlesOfHeroAsync(me.Id, 10_000)).Select(b => b.Log));
            // Only the kept loss is left to avenge.
            Assert.Equal("kept", (await tx.FindUnavengedLossAsync(me.Id, rival.Id, BattleRules.AvengeableModes))?.Log);
        }
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(2, await server.BattleRetention.PruneAsync());
        await using (var tx = await server.Store.BeginAsync(write: false))
        {
            Assert.Empty(await tx.BattlesOfHeroAsync(me.Id, 10_000));
            Assert.Null(await tx.FindUnavengedLossAsync(me.Id, rival.Id, BattleRules.AvengeableModes));
        }
    }
}
