/*
 * Sends a shared test server requests it must refuse and checks the error key of each reply. The
 * Cases table feeds one theory, which replaces markers such as {known} with live values, posts the
 * form and looks in the store for a leftover account. The remaining tests cover binding an account
 * to its credential, replacing sessions, racing creations, the store's own uniqueness rule, a page
 * that fails and pages that do not exist. Because the server and its data are shared, tests create
 * their own accounts and names except where they need the known player or a seeded hero.
 */
using Vastrel.Server.Hosting;
using System.Net;
using Vastrel.Game.Foundation;

namespace Vastrel.Server.Tests;

/// <summary>What the server refuses, and that a refusal is a clean rs=0 reply with nothing written.</summary>
public class RefusalTests(RefusalTests.Fixture f) : IClassFixture<RefusalTests.Fixture>
{
    /// <summary>The shared server with one known player, whose id, credential and session the table refers to.</summary>
    public sealed class Fixture : ServerFixture
    {
        public TestAccount Known { get; private set; } = null!;
        public string KnownName { get; private set; } = "";
        /// <summary>
        /// A later login replaces a player's session, so no test may log the known player in again:
        /// the rows that send {session} would then be refused for a stale session and not for the
        /// reason they test.
        /// </summary>
        public string KnownSession { get; private set; } = "";

        public override async Task InitializeAsync()
        {
            // The base must finish first, because NewPlayerAsync needs the running server.
            await base.InitializeAsync();
            var (a, p) = await NewPlayerAsync();
            (Known, KnownName, KnownSession) = (a, p["heroName"], p["Session"]);
        }
    }

    /// <summary>
    /// The table is static and cannot reach the fixture's values, so rows carry markers that Fill
    /// replaces when the test runs.
    /// </summary>
    const string Cred = "{cred}";
    const string Fresh = "{fresh}"; // a new account id for each row
    const string Good = "{good}";   // a new valid nickname for each row

    /// <summary>
    /// Fields alternate name and value, so their count must be even. They stay one nested array,
    /// which matches the theory's string[] parameter.
    /// </summary>
    static object[] Row(string page, string error, params string[] fields) => [page, error, fields];

    /// <summary>
    /// Several rows differ in one detail that decides the key. A login without an id is a bad
    /// request, but one with an id and no credential is an account error. Sending the id twice is
    /// refused even though both values agree. The nickname made of é and 49 combining accents looks
    /// like one letter, yet it fails on length, not on its characters. The "taken" rows with
    /// IronWolf variants rely on that hero being seeded.
    /// </summary>
    public static IEnumerable<object[]> Cases =>
    [
        // login
        Row("profile.php", "server_error_bad_request"),
        Row("profile.php", "server_error_bad_request", "credential", Cred),
        Row("profile.php", "server_error_bad_request", "id", "has space", "credential", Cred),
        Row("profile.php", "server_error_bad_request", "id", new string('a', 65), "credential", Cred),
        Row("profile.php", "server_error_bad_request", "id", "{known}", "id", "{known}", "credential", Cred),
        Row("profile.php", "server_error_account", "id", "{known}"),
        Row("profile.php", "server_error_account", "id", "{known}", "credential", "{wrong}"),
        Row("profile.php", "server_error_account", "id", "{known}", "credential", "short"),
        Row("profile.php", "server_error_account", "id", "CPU001", "credential", "{wrong}"),
        // character creation
        Row("createHero.php", "server_error_bad_request", "id", Fresh, "heroName", Good, "credential", Cred),
        Row("createHero.php", "server_error_bad_request", "id", Fresh, "heroType", "0", "heroName", Good, "credential", Cred),
        Row("createHero.php", "server_error_bad_request", "id", Fresh, "heroType", "5", "heroName", Good, "credential", Cred),
        Row("createHero.php", "server_error_bad_request", "id", Fresh, "heroType", "two", "heroName", Good, "credential", Cred),
        Row("createHero.php", "server_error_bad_request", "id", Fresh, "heroType", "1.5", "heroName", Good, "credential", Cred),
        Row("createHero.php", "server_error_bad_request", "id", Fresh, "heroType", "1", "credential", Cred),
        Row("createHero.php", "server_error_bad_request", "heroType", "1", "heroName", Good, "credential", Cred),
        Row("createHero.php", "server_error_account", "id", Fresh, "heroType", "1", "heroName", Good),
        Row("createHero.php", "server_error_account", "id", "{known}", "heroType", "1", "heroName", Good, "credential", "{wrong}"),
        Row("createHero.php", "server_error_not_allowed", "id", "{known}", "heroType", "2", "heroName", Good, "credential", "{knowncred}"),
        Row("createHero.php", "server_error_bad_request", "id", Fresh, "heroType", "1", "heroName", "nul\0x", "credential", Cred), // the form reader refuses NUL
        Row("createHero.php", "server_error_nickname_taken", "id", Fresh, "heroType", "1", "heroName", "IRONWOLF", "credential", Cred),
        Row("createHero.php", "server_error_nickname_taken", "id", Fresh, "heroType", "1", "heroName", "{knownname}", "credential", Cred),
        // Look-alikes of the seeded "IronWolf": full-width, Cyrillic letters, a capital I for the l.
        .. new[] { "ＩｒｏｎＷｏｌｆ", "Ir\u043En\u051C\u043Elf", "IronWoIf", "lRONWOLF" }
            .Select(n => Row("createHero.php", "server_error_nickname_taken", "id", Fresh, "heroType", "1", "heroName", n, "credential", Cred)),
        .. new[] { "ab&cd", "a=b", "x|y", "a^b", "a*b", "a#b", "a~b", "<b>x", "tab\tname", "new\nline", "ab\u200Bcd", "two  gaps", "pri\uE000", "bad\uFFFDutf" }
            .Select(n => Row("createHero.php", "server_error_nickname_invalid", "id", Fresh, "heroType", "1", "heroName", n, "credential", Cred)),
        .. new[] { "", "   ", "x", "abcdefghijklm", "\u00e9" + new string('\u0301', 49) }
            .Select(n => Row("createHero.php", "server_error_nickname_length", "id", Fresh, "heroType", "1", "heroName", n, "credential", Cred)),
        // nickname check
        Row("checkNickname.php", "server_error_bad_request"),
        Row("checkNickname.php", "server_error_nickname_invalid", "tryNick", "ab&cd"),
        Row("checkNickname.php", "server_error_nickname_length", "tryNick", "x"),
        Row("checkNickname.php", "server_error_nickname_taken", "tryNick", "ironwolf"),
        Row("checkNickname.php", "server_error_nickname_taken", "tryNick", "\u0406ronwolf"), // Cyrillic І
        // pages that act for the player
        .. new[] { "inventory.php", "friendList.php" }.SelectMany(page => new[]
        {
            Row(page, "server_error_bad_request", "Session", "{session}"),
            Row(page, "server_error_session", "id", "{known}"),
            Row(page, "server_error_session", "id", "{known}", "Session", "not a session"),
            Row(page, "server_error_session", "id", "{known}", "Session", "{wrong}"),
            Row(page, "server_error_session", "id", "CPU001", "Session", "{session}"),
            Row(page, "server_error_session", "id", Fresh, "Session", "{session}"),
        }),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_requests_are_refused_with_their_key_and_write_nothing(string page, string error, string[] fields)
    {
        var fresh = TestAccount.New();
        // Only values pass through here, not field names, and text that is no marker is sent as it
        // stands. {wrong} takes the credential of a brand-new account, so it is well formed but
        // belongs to nobody in the store; "short" in the table covers a malformed one.
        string Fill(string v) => v switch
        {
            Cred => fresh.Credential,
            Fresh => fresh.Id,
            Good => ServerFixture.UniqueName("Ok"),
            "{known}" => f.Known.Id,
            "{knowncred}" => f.Known.Credential,
            "{knownname}" => f.KnownName,
            "{session}" => f.KnownSession,
            "{wrong}" => TestAccount.New().Credential,
            _ => v,
        };
        // Pairs up the flat array: "id", "{known}", "credential", "{wrong}" has length 4, so i
        // runs over 0 and 1 and gives two fields. An array of pairs, unlike a dictionary, can hold
        // the same name twice, which the row with two ids needs.
        var form = Enumerable.Range(0, fields.Length / 2).Select(i => (fields[2 * i], Fill(fields[2 * i + 1]))).ToArray();
        var reply = await f.PostAsync(page, form);
        Assert.Equal("0", reply["rs"]);
        Assert.Equal(error, reply["error"]);
        // A refused creation does not even keep the account it would have registered.
        Assert.Null(await FindAccount(fresh.Id));
    }

    /// <summary>
    /// Reads the store directly, since asking profile.php about an unknown id could register it and
    /// spoil the check.
    /// </summary>
    async Task<Storage.AccountRecord?> FindAccount(string id)
    {
        await using var tx = await f.Server.Store.BeginAsync(write: false);
        return await tx.FindAccountAsync(id);
    }

    [Fact]
    public async Task First_contact_registers_the_account_and_binds_it_to_its_credential()
    {
        var a = TestAccount.New();
        // Unlike the refusals in the table, this error reply does leave something behind: the
        // account is registered and only its hero is missing.
        Assert.Equal("server_error_unknown_hero", (await f.ProfileAsync(a))["error"]);
        Assert.NotNull(await FindAccount(a.Id));
        // Someone else who learns the id cannot take the account over.
        var intruder = a with { Credential = TestAccount.New().Credential };
        Assert.Equal("server_error_account", (await f.CreateHeroAsync(intruder, ServerFixture.UniqueName()))["error"]);
        Assert.Equal("server_error_account", (await f.ProfileAsync(intruder))["error"]);
        // The owner comes last, to show that the refused attempts neither rebound the account nor
        // blocked its credential.
        Assert.Equal("1", (await f.CreateHeroAsync(a, ServerFixture.UniqueName()))["rs"]);
        Assert.Equal("1", (await f.ProfileAsync(a))["rs"]);
    }

    [Fact]
    public async Task Each_login_issues_a_new_session_and_the_old_one_stops_working()
    {
        var (a, first) = await f.NewPlayerAsync();
        var second = await f.ProfileAsync(a);
        Assert.NotEqual(first["Session"], second["Session"]);
        foreach (var page in new[] { "inventory.php", "friendList.php" })
        {
            // The stale session is tried before the current one, so the second request also proves
            // that a refused attempt does not end the valid session.
            Assert.Equal("server_error_session", (await f.PostAsync(page, ("id", a.Id), ("Session", first["Session"])))["error"]);
            Assert.Equal("1", (await f.PostAsync(page, ("id", a.Id), ("Session", second["Session"])))["rs"]);
        }
    }

    [Fact]
    public async Task Two_creations_racing_for_one_nickname_leave_exactly_one_winner()
    {
        // Two requests may happen to run one after the other, so several rounds give them more
        // chances to overlap.
        for (int round = 0; round < 5; round++)
        {
            var name = ServerFixture.UniqueName("Race");
            var (a, b) = (TestAccount.New(), TestAccount.New());
            // The second name is upper-cased, so the two differ as text and collide only once
            // folded.
            var replies = await Task.WhenAll(f.CreateHeroAsync(a, name), f.CreateHeroAsync(b, name.ToUpperInvariant()));
            // Assert.Single fails on no match as well as on two, so this rules out both a double
            // win and a round without a winner.
            Assert.Single(replies, r => r["rs"] == "1");
            Assert.Single(replies, r => r["rs"] == "0" && r["error"] == "server_error_nickname_taken");
            // Task.WhenAll keeps the order of its tasks, not of their completion, so replies[0]
            // belongs to a.
            var (winner, winnerName) = replies[0]["rs"] == "1" ? (a, name) : (b, name.ToUpperInvariant());
            Assert.Equal(winnerName, (await f.ProfileAsync(winner))["heroName"]);
        }
    }

    [Fact]
    public async Task The_store_itself_refuses_a_second_hero_with_the_same_folded_name()
    {
        // The page checks first; the unique index is what holds when two writers get past the check.
        var id = TestAccount.New().Id;
        await using var tx = await f.Server.Store.BeginAsync(write: true);
        await tx.InsertAccountAsync(new Storage.AccountRecord(id, null, "", "", false, f.Clock.GetUtcNow()));
        // Both spellings fold to "ironwolf", the key the seeded hero holds. The insert must report
        // the clash by returning false, not by throwing, and leave the transaction usable for the
        // lookup that follows.
        Assert.False(await tx.TryInsertHeroAsync(new Storage.HeroRecord
        {
            Id = id, HeroType = 1, Nickname = "ironwolf", NicknameKey = Protocol.TextRules.NicknameKey("IRONWOLF"),
            CountryCode = "", BaseAttack = 10, BaseHealth = 10, Created = f.Clock.GetUtcNow(),
        }));
        Assert.Null(await tx.FindHeroAsync(id));
    }

    [Fact]
    public async Task One_account_creating_two_heroes_at_once_gets_one()
    {
        var a = TestAccount.New();
        // The two names are unique, so a nickname clash cannot be what stops the second creation;
        // only the limit of one hero per account can.
        var replies = await Task.WhenAll(f.CreateHeroAsync(a, ServerFixture.UniqueName()), f.CreateHeroAsync(a, ServerFixture.UniqueName()));
        Assert.Single(replies, r => r["rs"] == "1");
        // GetValueOrDefault is used because the winner's reply need not have an error field, and
        // indexing it would throw.
        Assert.Single(replies, r => r.GetValueOrDefault("error") == "server_error_not_allowed");
        await f.AssertLedgerBalancedAsync();
    }

    [Fact]
    public async Task A_failing_page_answers_internal_error_and_logs_without_form_values()
    {
        // A distinctive text, so finding it anywhere in the logs can only mean that the form value
        // was written there.
        const string secret = "do-not-log-this-credential-0123";
        var reply = await f.PostAsync("boom.php", ("id", "x"), ("credential", secret));
        Assert.Equal("0", reply["rs"]);
        Assert.Equal("server_error_internal", reply["error"]);
        Assert.Contains(f.Logs.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Error && e.Text.Contains("boom.php"));
        Assert.DoesNotContain(secret, f.Logs.AllText);
    }

    [Fact]
    public async Task Registered_empty_page_answers_and_unknown_pages_are_not_found()
    {
        Assert.Equal("rs=1", await f.RawAsync("empty.php"));
        // An unknown page is answered by the HTTP status, not by an rs=0 body, so the status is
        // what gets checked.
        using var missing = await f.Http.PostAsync(f.Server.PageAddress("ping.php"), new FormUrlEncodedContent([]));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // A body that is not a form carries no fields.
        using var json = await f.Http.PostAsync(f.Server.PageAddress("checkNickname.php"), new StringContent("{\"tryNick\":\"x\"}"));
        // Had the JSON been read as a field, the nickname "x" would have given
        // server_error_nickname_length, as in the table; the bad request shows that tryNick was
        // never seen.
        Assert.Equal("server_error_bad_request", Util.ConvertRawToDictionary(await json.Content.ReadAsStringAsync())["error"]);
    }
}
