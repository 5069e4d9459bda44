/*
 * Walks through the pages a client calls from the notice to the friend list and checks the replies
 * after decoding them as the client does. A new account is refused by the profile page, gets a
 * nickname checked, creates a hero and then receives the session that the inventory and friend
 * pages need. Further tests cover running boosts, how nicknames are normalized and text full of
 * SQL characters. The tests share one server, database and clock, so accounts and stored names
 * must not collide.
 */
using Vastrel.Server.Hosting;
using System.Globalization;
using Vastrel.Game.Foundation;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Tests;

/// <summary>The login sequence as the client runs it, page by page, with the replies read by the client's decoders.</summary>
public class LoginFlowTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Profile fields that must be present and parse as plain integers even for a hero just
    /// created. A missing one throws on lookup, and one that does not parse fails with its key as
    /// the message.
    /// </summary>
    static readonly string[] ProfileIntKeys =
    [
        "heroType", "rank", "winCount", "loseCount", "wantedCount", "durability", "ladderPoint", "attackPower",
        "healthPower", "tier", "penny", "gold", "bonusPenny", "presentCount", "premiumCount",
    ];

    [Fact]
    public async Task Notice_lists_version_and_three_lines_per_locale_on_get_and_post()
    {
        var get = Util.ConvertRawToDictionary(await f.Http.GetStringAsync(f.Server.PageAddress("notice.txt")));
        var post = await f.PostAsync("notice.txt");
        Assert.Equal(get, post);
        Assert.Equal("1.2.0", get["ver"]);
        // One version entry plus three lines for each of 16 locales makes 49. Together with the
        // loop below this rules out unexpected extra keys.
        Assert.Equal(1 + 16 * 3, get.Count);
        foreach (var locale in NoticeSettings.Locales)
            for (int i = 1; i <= 3; i++) Assert.True(get.ContainsKey($"{locale}_notice{i}"));
        // '&' and '=' cannot travel in a reply; they arrive as their full-width look-alikes.
        Assert.Equal("Double coins ＆ more ＝ fun", get["En_notice1"]);
        // A line without text is sent as 0 and keeps its number, so the third line does not move
        // up into the gap.
        Assert.Equal("0", get["En_notice2"]);
        Assert.Equal("Maintenance at 3:00", get["En_notice3"]);
        Assert.Equal("주말 이벤트", get["Kr_notice1"]);
        Assert.Equal("0", get["Kr_notice2"]);
        Assert.Equal("0", get["Th_notice1"]);
    }

    [Fact]
    public async Task New_player_is_sent_to_creation_then_logs_in_with_start_kit_and_friends()
    {
        var a = TestAccount.New();
        var bodies = new List<string>();
        // Keeps each raw body for the secrecy checks at the end. A request in this test that went
        // round this helper would escape them.
        async Task<Dictionary<string, string>> Post(string page, params (string, string)[] fields)
        {
            var body = await f.RawAsync(page, fields);
            bodies.Add(body);
            return Util.ConvertRawToDictionary(body);
        }

        // The same call is repeated after the hero exists; here the error code is what tells the
        // client to go to hero creation.
        var first = await Post("profile.php", ("id", a.Id), ("version", "1.0.0"), ("portalName", "Google"), ("credential", a.Credential));
        Assert.Equal("0", first["rs"]);
        Assert.Equal("server_error_unknown_hero", first["error"]);

        var wanted = ServerFixture.UniqueName("Zoë");
        var check = await Post("checkNickname.php", ("tryNick", "  " + wanted + " "));
        Assert.Equal("1", check["rs"]);
        Assert.Equal(wanted, check["nick"]);

        // Uses the nickname as the check returned it, already trimmed, so the name stored is the
        // one the player was shown.
        var created = await Post("createHero.php", ("id", a.Id), ("heroType", "3"), ("heroName", check["nick"]), ("socialName", "Zoë T."),
            ("countryCode", "th"), ("email", "zoe@vastrel.local"), ("credential", a.Credential));
        Assert.Equal("1", created["rs"]);

        var p = await Post("profile.php", ("id", a.Id), ("version", "1.0.0"), ("portalName", "Google"), ("credential", a.Credential));
        Assert.Equal("1", p["rs"]);
        Assert.Equal(a.Id, p["heroID"]);
        Assert.Equal(wanted, p["heroName"]);
        foreach (var key in ProfileIntKeys) Assert.True(int.TryParse(p[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out _), key);
        Assert.Equal("3", p["heroType"]);
        Assert.Equal(GameData.DURABILITY_MAX.ToString(), p["durability"]);
        Assert.Equal("1", p["tier"]);
        Assert.Equal("0", p["ladderPoint"]);
        Assert.Equal("0", p["premiumCount"]);
        Assert.Equal("0", p["rewardDate"]);
        Assert.Equal(f.Clock.GetUtcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture), p["currentTime"]);
        // 43 characters is the length of 32 bytes in URL-safe Base64 without padding.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", p["Session"]);
        var session = p["Session"];

        var inventory = await Post("inventory.php", ("id", a.Id), ("Session", session));
        Assert.Equal("1", inventory["rs"]);
        // Decodes each of the 30 slots to numbers. Field 0 is the kind, 1 the type, 2 the grade
        // and 14 the worn flag; an empty slot is a single 0.
        var bag = Enumerable.Range(1, 30).Select(n => Util.ConvertRawToIntArray(inventory["slot" + n])).ToArray();
        var worn = bag.Where(r => r[0] == GameData.WEAPON && r[14] == 1).ToList();
        Assert.Equal(new[] { 1, 4, 5, 8 }, worn.Select(r => r[1]).Order());
        Assert.All(worn, r => Assert.Equal(1, r[2])); // normal grade
        Assert.Contains(bag, r => r[0] == GameData.WEAPON && r[14] == 0);
        // The list pattern also fixes the length: a stack is exactly kind, type and amount, with
        // at least one potion in it.
        Assert.Contains(bag, r => r is [GameData.ENCHANT_ITEM, 1, > 0]);
        // 30 - 23 leaves seven filled slots. Four hold the worn items, and the other three include
        // the spare item and the potions checked above.
        Assert.Equal(23, bag.Count(r => r is [0]));

        // Hero data: the type's base numbers from the client's own table plus the worn items' powers.
        var data = p["heroData"].Split('|');
        Assert.Equal(12, data.Length);
        // Hero type 3 is row 2 because the table counts from zero. Each worn item adds field 3
        // times field 4 to the attack, and field 3 times field 5 to the health below.
        Assert.Equal(GameData.BASIC_ABLITY[2, 0] + worn.Sum(r => r[3] * r[4]), int.Parse(data[0]));
        Assert.Equal(GameData.BASIC_ABLITY[2, 1] + worn.Sum(r => r[3] * r[5]), int.Parse(data[1]));
        Assert.Equal(p["attackPower"], data[0]);
        Assert.Equal(p["healthPower"], data[1]);
        Assert.Equal("0", data[11]);

        var friends = await Post("friendList.php", ("id", a.Id), ("Session", session));
        Assert.Equal("1", friends["rs"]);
        var list = friends["fList"];
        Assert.EndsWith("|", list);
        // The list ends with a separator, so splitting "a^b^c|d^e^f|" gives an empty third piece.
        // The range drops that last piece, which would otherwise count as a friend.
        var entries = list.Split('|')[..^1].Select(e => e.Split('^')).ToList();
        Assert.Equal(3, entries.Count);
        Assert.Equal("3", friends["friendsCount"]);
        Assert.All(entries, e =>
        {
            Assert.Equal(3, e.Length);
            Assert.StartsWith("CPU", e[0]);
            Assert.NotEmpty(e[1]);
            Assert.Matches("^[A-Z]{2}$", e[2]);
        });

        // Secrets: the credential never comes back, and the session only in the player's own profile.
        Assert.DoesNotContain(bodies, b => b.Contains(a.Credential, StringComparison.Ordinal));
        // The inventory and friend requests both sent the session, so a page that echoed its input
        // would make a second match here.
        Assert.Single(bodies, b => b.Contains(session, StringComparison.Ordinal));
        Assert.DoesNotContain(a.Credential, f.Logs.AllText);
        Assert.DoesNotContain(session, f.Logs.AllText);
    }

    /// <summary>
    /// Stores one boost that still runs and one that ended a second ago. Only the first may be
    /// counted and listed, so it has to appear as premium1.
    /// </summary>
    [Fact]
    public async Task Running_premium_boosts_are_listed_with_end_time_and_seconds_left()
    {
        var (a, _) = await f.NewPlayerAsync();
        var now = f.Clock.GetUtcNow();
        await using (var tx = await f.Server.Store.BeginAsync(write: true))
        {
            await tx.PutPremiumBoostAsync(a.Id, new PremiumBoost(4, now.AddDays(2)));
            await tx.PutPremiumBoostAsync(a.Id, new PremiumBoost(1, now.AddSeconds(-1))); // already over
            await tx.CommitAsync();
        }
        var p = await f.ProfileAsync(a);
        Assert.Equal("1", p["premiumCount"]);
        var parts = p["premium1"].Split('|');
        Assert.Equal("4", parts[0]);
        Assert.Equal(now.AddDays(2).ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture), parts[1]);
        // Two days are 2 * 86,400 = 172,800 seconds. The value is exact because the test clock
        // does not move between storing the boost and reading the profile.
        Assert.Equal("172800", parts[2]);
        // The client's own function, given the end time and the seconds left, must arrive at the
        // same end time.
        Assert.Equal(parts[1], Util.GetDurationTime(parts[1], parts[2]));
    }

    /// <summary>
    /// The cases cover outer blanks removed, an inner blank kept, and an e followed by a combining
    /// accent joined into one character. Names in other scripts and with quotes pass unchanged. The
    /// page is only asked and no hero is created, so fixed names can be used without being taken.
    /// </summary>
    [Theory]
    [InlineData("  Mira  ", "Mira")]
    [InlineData("e\u0301clair", "\u00e9clair")] // stored composed
    [InlineData("Mai Chi", "Mai Chi")]
    [InlineData("นักดาบ", "นักดาบ")]
    [InlineData("검은고양이", "검은고양이")]
    [InlineData("x'); DROP--", "x'); DROP--")]
    [InlineData("abcdefghijkl", "abcdefghijkl")] // 12, the most
    public async Task Nicknames_are_returned_as_they_will_be_stored(string tried, string stored)
    {
        var reply = await f.PostAsync("checkNickname.php", ("tryNick", tried));
        Assert.Equal("1", reply["rs"]);
        Assert.Equal(stored, reply["nick"]);
    }

    [Fact]
    public async Task Sql_metacharacters_are_stored_and_returned_verbatim()
    {
        // The random ending keeps the credential unique. The profile call below has to present it
        // again, so it succeeds only if the quotes and dashes were stored unchanged.
        var a = TestAccount.New() with { Credential = "';DROP_TABLE_accounts;--" + Guid.NewGuid().ToString("N") };
        const string name = "Bo'; --\"x";
        Assert.Equal("1", (await f.CreateHeroAsync(a, name))["rs"]);
        var p = await f.ProfileAsync(a);
        Assert.Equal("1", p["rs"]);
        Assert.Equal(name, p["heroName"]);
        // The same name in other case counts as taken, so names are compared without regard to
        // case even though they are returned as typed.
        Assert.Equal("server_error_nickname_taken", (await f.PostAsync("checkNickname.php", ("tryNick", "BO'; --\"X")))["error"]);
    }
}
