/*
 * Tests the social pages end to end: players post forms to a running server, and the replies are
 * checked against the store, the client's own decoders or earlier replies. SocialFixture makes
 * heroes, opens store transactions and performs what no page offers, such as storing a mine offer
 * or running operator commands; SocialPlayer ties one account to its session and posts on its
 * behalf. The tests of a class share one server, store and clock, so they make fresh players
 * instead of resetting state, and a clock moved by one test stays moved for the next. A session is
 * only a copied token, so a test that opens the profile again or jumps days ahead must take the
 * new one.
 */
using Vastrel.Game.Foundation;
using Vastrel.Game.Net.Requests;
using Vastrel.Server.Battle;
using Vastrel.Server.Game;
using Vastrel.Server.Hosting;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Tests;

/// <summary>What the social pages' tests share: players that post as themselves, and the store behind the server.</summary>
public class SocialFixture : ServerFixture
{
    /// <summary>
    /// Creates an account and its hero, then opens the profile, because the session that later
    /// posts carry comes from that reply. A refused creation fails here with the server's error,
    /// not later as a missing key. Without a name it takes a unique one, so tests sharing the world
    /// do not collide.
    /// </summary>
    public async Task<SocialPlayer> NewAsync(string? name = null, int type = 1)
    {
        var a = TestAccount.New();
        name ??= UniqueName();
        var created = await CreateHeroAsync(a, name, type);
        Assert.True(created["rs"] == "1", "creation refused: " + created.GetValueOrDefault("error"));
        var profile = await ProfileAsync(a);
        return new SocialPlayer(this, a, profile["Session"], name);
    }

    /// <summary>
    /// The await on the callback matters: returning its task unawaited would dispose the
    /// transaction while the reads were still running. Callers must finish their reads inside the
    /// callback and hand back plain results.
    /// </summary>
    public async Task<T> ReadAsync<T>(Func<IGameTransaction, Task<T>> read)
    {
        await using var tx = await Server.Store.BeginAsync(write: false);
        return await read(tx);
    }

    /// <summary>
    /// Commits only once the callback has completed. If it throws, CommitAsync is skipped and the
    /// transaction is disposed uncommitted, so a failed setup step is not committed half done.
    /// </summary>
    public async Task WriteAsync(Func<IGameTransaction, Task> write)
    {
        await using var tx = await Server.Store.BeginAsync(write: true);
        await write(tx);
        await tx.CommitAsync();
    }

    /// <summary>
    /// Reads the store directly, so it needs no session. The "!" checks nothing at run time: an
    /// unknown id comes back as null and fails at the caller's first use of it.
    /// </summary>
    public Task<HeroRecord> HeroAsync(string id) => ReadAsync(async tx => (await tx.FindHeroAsync(id))!);

    /// <summary>Gear no new hero survives a blow of, and that none of its blows hurts.</summary>
    public Task MakeStrongAsync(string id) => WriteAsync(async tx =>
    {
        // Both pieces are written as worn in one transaction, replacing what slots 1 and 2 held.
        // Tests call this when they must know the winner beforehand, as with a normal battle that
        // has to be won or lost.
        await tx.PutSlotAsync(id, 1, ItemRecord.Equipment(1, 1, 200, 100, 0, worn: true));
        await tx.PutSlotAsync(id, 2, ItemRecord.Equipment(4, 1, 200, 0, 100, worn: true));
    });

    /// <summary>The mine has just offered the hero a shadow warrior, which a shadow battle answers.</summary>
    public Task OfferShadowAsync(string id)
    {
        // Taken from the fixture's clock, which the tests move, and read once so that the three
        // times of the mine state are equal. Machine time would drift from the server's after the
        // first Advance.
        var now = Clock.GetUtcNow();
        return WriteAsync(tx => tx.PutMineStateAsync(new MineState(id, now, now, now)));
    }

    /// <summary>
    /// Runs the operator's command in this process against the fixture's own database, whose
    /// location is appended to the arguments. Its output is discarded, and the result is the exit
    /// code: 0 for a gift sent, 2 for a command refused.
    /// </summary>
    public Task<int> GiftAsync(params string[] args) => GiftCommand.RunAsync([.. args, .. TestDatabases.Where(DataDirectory)], TextWriter.Null, TextWriter.Null);

    /// <summary>A battle a computer-run hero starts, as the background rounds fight them.</summary>
    public async Task<BattleOutcome> ComputerAttackAsync(string computerId, string defenderId)
    {
        // WriteAsync returns nothing, so the outcome leaves the callback through this captured
        // variable. It is set by the time WriteAsync returns, since a failing battle would have
        // thrown out of it.
        BattleOutcome? outcome = null;
        await WriteAsync(async tx =>
            outcome = await BattleReferee.Shared.FightAsync(tx, (await tx.FindHeroAsync(computerId))!, (await tx.FindHeroAsync(defenderId))!,
                BattleRules.NormalMode, Clock.GetUtcNow(), 7));
        return outcome!;
    }
}

/// <summary>
/// Immutable, so a new session never changes an existing player: tests write "p with { Session =
/// ... }" and must keep the copy. Id comes from the account and stays the same across such copies.
/// </summary>
public sealed record SocialPlayer(SocialFixture F, TestAccount Account, string Session, string Name)
{
    public string Id => Account.Id;

    /// <summary>Posts as this player: "id" and "Session" first.</summary>
    public Task<Dictionary<string, string>> PostAsync(string page, params (string, string)[] fields) =>
        F.PostAsync(page, [("id", Id), ("Session", Session), .. fields]);

    /// <summary>
    /// Fights through the page and insists on acceptance, so callers can read bCode, bLog, result
    /// and matchMoney straight away. The tests post 1 for a normal battle, 2 friendly, 4 revenge
    /// and 6 shadow; a shadow battle names the player's own id as defender.
    /// </summary>
    public async Task<Dictionary<string, string>> BattleAsync(string defenderId, int mode)
    {
        var reply = await PostAsync("singleBattle.php", ("defender_id", defenderId), ("battleMode", mode.ToString()));
        Assert.True(reply["rs"] == "1", "battle refused: " + reply.GetValueOrDefault("error"));
        return reply;
    }

    /// <summary>
    /// Shows stored balances without opening the profile, so the session in use is left alone.
    /// </summary>
    public Task<HeroRecord> HeroAsync() => F.HeroAsync(Id);

    /// <summary>
    /// Writes a bag slot behind the server's pages. Null empties the slot, while a string that
    /// cannot be read as an item throws, so a typing mistake in a test does not quietly become an
    /// empty slot.
    /// </summary>
    public async Task PutAsync(int slot, string? item)
    {
        var record = item is null ? null : ItemStringReader.TryRead(item) ?? throw new ArgumentException(item);
        await F.WriteAsync(tx => tx.PutSlotAsync(Id, slot, record));
    }

    /// <summary>
    /// Slots count from 1 in the reply but from 0 in the array: slot 8 is element 7. A reply
    /// lacking one of the 30 keys throws here.
    /// </summary>
    public async Task<string[]> BagAsync()
    {
        var inv = await PostAsync("inventory.php");
        return Enumerable.Range(1, 30).Select(i => inv["slot" + i]).ToArray();
    }

    /// <summary>
    /// Decodes with the client's own reader and keeps the reply's order, which the removal tests
    /// depend on when they compare the list after taking one friend out.
    /// </summary>
    public async Task<string[]> FriendIdsAsync() =>
        FriendsReply.Read(new Vastrel.Game.Net.ReplyReader(await PostAsync("friendList.php"))).Friends.Select(e => e.Id).ToArray();
}

/// <summary>The ranking: pages of a tier and the search by name, read with the client's decoder.</summary>
public class RankingTests(RankingTests.Fixture f) : IClassFixture<RankingTests.Fixture>
{
    public sealed class Fixture : SocialFixture
    {
        /// <summary>Names that only a search that takes '%', '_' and quotes literally tells apart.</summary>
        public static readonly string[] Names = ["Zq%Wolf", "Zq_Wolf", "ZqAWolf", "ZqXWolf", "Zqa", "Zqab", "O'Zq"];

        public override async Task InitializeAsync()
        {
            // The base must be ready first, since NewAsync posts to its server. The names are then
            // made once for the class, and the search expectations hold only while these are the
            // heroes whose names begin with "Zq" or "O'Z".
            await base.InitializeAsync();
            foreach (var name in Names) await NewAsync(name);
        }
    }

    /// <summary>The places of a ranking reply, counted as the client counts them: keys / 7.</summary>
    static List<(string Id, string Name, int Rank)> Places(Dictionary<string, string> reply)
    {
        // Whole-number division ignores the few keys that belong to the page and not to a place:
        // ten places with three other keys make 73, and 73 / 7 is 10. Seven or more such keys
        // would count a place that is not there, and the lookup below would throw.
        int n = reply.Count / 7;
        return Enumerable.Range(1, n).Select(i => (reply["id" + i], reply["name" + i], int.Parse(reply["rank" + i]))).ToList();
    }

    /// <summary>
    /// Reads the whole tier from the store, then walks the pages and joins them. Comparing the
    /// joined list with the ladder shows a hero repeated or skipped at a page boundary, which
    /// checking pages one by one would miss.
    /// </summary>
    [Fact]
    public async Task Pages_list_one_tier_in_rank_order_ten_at_a_time()
    {
        int inTier = await f.ReadAsync(tx => tx.CountHeroesInTierAsync(1));
        // Rounds up: 21 heroes give 30 / 10 = 3 pages, and 20 give 29 / 10 = 2.
        int pages = (inTier + 9) / 10;
        var ladder = await f.ReadAsync(tx => tx.LadderAsync(1, 1, inTier));
        var seen = new List<(string, string, int)>();
        for (int page = 1; page <= pages; page++)
        {
            var reply = await f.PostAsync("totalRank.php", ("page", page.ToString()), ("tier", "1"));
            Assert.Equal(("1", page.ToString(), pages.ToString()), (reply["rs"], reply["currentPage"], reply["totalPage"]));
            var places = Places(reply);
            // The last page holds what is left. With 21 heroes on 3 pages that is 21 - 20 = 1;
            // with 20 on 2 pages it is 20 - 10 = 10, so a full last page is not mistaken for an
            // empty one.
            Assert.Equal(page < pages ? 10 : inTier - 10 * (pages - 1), places.Count);
            Assert.All(Enumerable.Range(1, places.Count), i => Assert.Equal("1", reply["heroTier" + i]));
            seen.AddRange(places);
        }
        Assert.Equal(ladder.Select(e => (e.HeroId, e.Nickname, e.Rank)), seen);

        // Places keeps only id, name and rank, so the type, points and country of a place are
        // checked here, on the first hero of tier 5 against its stored record.
        var top = await f.PostAsync("totalRank.php", ("page", "1"), ("tier", "5"));
        var best = await f.HeroAsync(top["id1"]);
        Assert.Equal((5, 1, best.HeroType.ToString(), best.LadderPoint.ToString(), best.CountryCode),
            (best.Tier, best.Rank, top["heroType1"], top["ladderPoint1"], top["countryCode1"]));
    }

    /// <summary>
    /// A page number outside the list is still a valid question: the reply succeeds, repeats the
    /// number asked for, gives the true page count and holds no places.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("{past}")]
    [InlineData("2147483647")]
    public async Task A_page_below_1_or_past_the_last_is_empty(string page)
    {
        int inTier = await f.ReadAsync(tx => tx.CountHeroesInTierAsync(2));
        // Attribute arguments must be constants, so the first page past the end is worked out here
        // from the size of the tier: 35 heroes fill 4 pages, and "{past}" becomes 5.
        page = page.Replace("{past}", ((inTier + 9) / 10 + 1).ToString());
        var reply = await f.PostAsync("totalRank.php", ("page", page), ("tier", "2"));
        Assert.Equal(("1", page, ((inTier + 9) / 10).ToString()), (reply["rs"], reply["currentPage"], reply["totalPage"]));
        Assert.Empty(Places(reply));
    }

    /// <summary>
    /// Text that is no number is refused, unlike the page "0" above, which only gives an empty
    /// page. Tiers have hard limits instead: 0 and 6 are refused though they are numbers.
    /// </summary>
    [Theory]
    [InlineData("1", "0")]
    [InlineData("1", "6")]
    [InlineData("1", "x")]
    [InlineData("one", "1")]
    [InlineData("", "1")]
    public async Task A_page_or_tier_that_is_no_number_of_the_game_is_a_bad_request(string page, string tier)
    {
        var reply = await f.PostAsync("totalRank.php", ("page", page), ("tier", tier));
        Assert.Equal(("0", "server_error_bad_request"), (reply["rs"], reply["error"]));
    }

    /// <summary>
    /// The expected names follow from RankingTests.Fixture.Names. "Zq" begins six of them and must
    /// give "Zq%Wolf", because '%' sorts before '_' and the letters; another name with that
    /// beginning could change the answer.
    /// </summary>
    public static TheoryData<string, string?> Searches => new()
    {
        // typed, the hero found (null: nothing)
        { "zqab", "Zqab" },          // a whole name, whatever its case
        { "ZQA", "Zqa" },            // the whole name before the longer ones it begins
        { "Zq", "Zq%Wolf" },         // a prefix: the first name in key order that begins with it
        { "zq%", "Zq%Wolf" },        // '%' matches only itself ...
        { "zq_", "Zq_Wolf" },        // ... and '_' too
        { "zqx", "ZqXWolf" },
        { "  zqaw ", "ZqAWolf" },    // blanks around are no part of the search
        { "o'z", "O'Zq" },           // a quote is an ordinary character
        { "%", null },
        { "_", null },
        { "Zq%Wolfs", null },
        { "' OR 1=1 --", null },
        { "x'); DROP TABLE heroes;--", null },
        { "Zq\u0001", null },        // control characters
        { "Zq\t", "Zq%Wolf" },       // a trailing tab is trimmed like any blank
        { "Zq\u001bWolf", null },
        { "ZqAWolfZqAWolf", null },  // longer than any name may be
        { new string('Z', 500), null },
        { "", null },
        { "   ", null },
        { "Zq|", null },             // separators no name may hold
        { "Zq&a=b", null },
    };

    /// <summary>
    /// Checks a hit in two ways: the reply must hold the hero the store finds under the expected
    /// name's key, and it must show the same places as the ranking page it claims to be.
    /// </summary>
    [Theory]
    [MemberData(nameof(Searches))]
    public async Task Search_finds_a_whole_name_or_prefix_without_regard_to_case_and_takes_nothing_as_a_pattern(string typed, string? found)
    {
        var reply = await f.PostAsync("findRank.php", ("findName", typed));
        if (found is null)
        {
            // Unmatched, blank, overlong and control-character searches share this one answer, so
            // the client needs a single message for them.
            Assert.Equal(("0", "server_error_name_not_found"), (reply["rs"], reply.GetValueOrDefault("error")));
            // A search that finds nothing breaks nothing either.
            Assert.Equal("1", (await f.PostAsync("totalRank.php", ("page", "1"), ("tier", "1")))["rs"]);
            return;
        }
        Assert.Equal("1", reply["rs"]);
        var hero = await f.ReadAsync(tx => tx.FirstHeroByNameKeyAsync(TextRules.NicknameKey(found)));
        // A rank leads to its page by counting from zero: rank 10 gives 9 / 10 + 1 = 1, and rank
        // 11 gives 10 / 10 + 1 = 2.
        var places = Places(reply);
        // The page of its tier that holds it, as a ranking page.
        Assert.Equal((((hero!.Rank - 1) / 10 + 1).ToString(), hero.Tier.ToString()), (reply["currentPage"], reply["tier"]));
        Assert.Contains((hero.Id, found, hero.Rank), places);
        // Opens the page and tier that the search named. Equal places prove that the client can go
        // on paging from a search result.
        var page = await f.PostAsync("totalRank.php", ("page", reply["currentPage"]), ("tier", reply["tier"]));
        Assert.Equal(Places(page), places);
    }

    [Fact]
    public async Task Names_in_any_script_are_found_by_their_first_letters()
    {
        // The range is Unicode's block of composed Hangul syllables. First throws if none of the
        // heroes fetched has such a letter in its name, so the test depends on the world being
        // filled with Korean names too.
        var korean = (await f.ReadAsync(tx => tx.LadderAsync(1, 1, 200))).First(e => e.Nickname.Any(c => c is >= '\uAC00' and <= '\uD7A3'));
        var prefix = korean.Nickname[..2];
        var reply = await f.PostAsync("findRank.php", ("findName", prefix));
        Assert.Equal("1", reply["rs"]);
        // Another name may begin with the same two letters and come earlier in key order, so the
        // expected hero is the one the store finds for the prefix, not necessarily the one it was
        // taken from.
        var first = await f.ReadAsync(tx => tx.FirstHeroByNameKeyAsync(TextRules.NicknameKey(prefix)));
        Assert.StartsWith(prefix, first!.Nickname);
        Assert.Contains(Places(reply), p => p.Id == first.Id);
    }
}

/// <summary>Battle records, watching and the battle messages, over a still world where only the tests fight.</summary>
public class BattleListTests(BattleListTests.Fixture f) : IClassFixture<BattleListTests.Fixture>
{
    public sealed class Fixture : SocialFixture;

    /// <summary>The records of a list reply, counted as the client counts them: keys / 11.</summary>
    static List<Dictionary<string, string>> Records(Dictionary<string, string> reply)
    {
        // These eleven names must match the divisor below. Three records make 33 keys, and a
        // handful of page keys beside them still divides to 3; a key added to each record would
        // have to be added here as well.
        string[] keys = ["attackerId", "attackerName", "defenderId", "defenderName", "count", "battleResult", "battleCode", "battleType",
            "prizeMoney", "battleLog", "battleDate"];
        return Enumerable.Range(1, reply.Count / 11).Select(i => keys.ToDictionary(k => k, k => reply[k + i])).ToList();
    }

    /// <summary>
    /// Leaves out the code, log, view count and date, which the test checks separately, so a whole
    /// record compares in one line.
    /// </summary>
    static (string, string, string, string, string, string, string) Row(Dictionary<string, string> r) =>
        (r["attackerId"], r["attackerName"], r["defenderId"], r["defenderName"], r["battleResult"], r["battleType"], r["prizeMoney"]);

    [Fact]
    public async Task Battles_are_listed_newest_first_in_pages_of_ten_for_all_and_for_one_hero()
    {
        var (defender, me) = (await f.NewAsync(), await f.NewAsync());
        // Makes the normal battle a sure win, so its expected battleResult can be written as a
        // plain "1". The shadow battle can go either way, and its expectation is taken from the
        // reply.
        await f.MakeStrongAsync(me.Id);
        var friend = (await me.FriendIdsAsync())[0];
        var friendName = (await f.HeroAsync(friend)).Nickname;
        // Taken before the battles and still right afterwards, because the clock moves only when a
        // test advances it. It is written to the second in UTC, as the list writes battleDate.
        var at = f.Clock.GetUtcNow().ToString("yyyyMMddHHmmss");
        var normal = await me.BattleAsync(defender.Id, 1);
        var friendly = await me.BattleAsync(friend, 2);
        // The offer has to be stored before the battle below, which answers it.
        await f.OfferShadowAsync(me.Id);
        var shadow = await me.BattleAsync(me.Id, 6);

        var all = await f.PostAsync("battleList.php", ("id", me.Id), ("type", "1"), ("page", "1"));
        var first = Records(all);
        // This list covers the whole world, including battles of tests that ran earlier on the
        // same fixture, so only the three newest are compared. They share one instant, and their
        // order comes from their codes.
        Assert.Equal([shadow["bCode"], friendly["bCode"], normal["bCode"]], first.Take(3).Select(r => r["battleCode"]));
        // A shadow battle's defender is the shadow warrior; record types are the list's own numbers.
        Assert.Equal((me.Id, me.Name, "987654321", "shadow_warrior", shadow["result"] == "2" ? "1" : "0", "4", shadow["matchMoney"]), Row(first[0]));
        // Modes 1 and 2 keep their numbers as record types, while the shadow battle posted as mode
        // 6 is listed as 4. A friendly battle pays nothing, even when won.
        Assert.Equal((me.Id, me.Name, friend, friendName, "1", "2", "0"), Row(first[1]));
        Assert.Equal((me.Id, me.Name, defender.Id, defender.Name, "1", "1", normal["matchMoney"]), Row(first[2]));
        // The view count is still 0 because nobody has opened the battle through viewBattle.php.
        Assert.Equal((normal["bLog"], "0", at), (first[2]["battleLog"], first[2]["count"], first[2]["battleDate"]));

        // Read from the reply and not assumed to be 3, since battles of other tests in this class
        // may be in the list too. The page count is rounded up: 3 battles make 1 page and 11 make
        // 2.
        long total = long.Parse(all["battleCount"]);
        Assert.Equal((Math.Min(10, total), ((total + 9) / 10).ToString()), (first.Count, all["totalPage"]));
        // Pages before the first and after the last succeed with no records, as in the ranking.
        foreach (var page in new[] { "0", "-1", ((total + 9) / 10 + 1).ToString() })
        {
            var empty = await f.PostAsync("battleList.php", ("id", me.Id), ("type", "1"), ("page", page));
            Assert.Equal(("1", page), (empty["rs"], empty["currentPage"]));
            Assert.Empty(Records(empty));
        }

        // One hero's battles, on either side: the defender's list holds only the normal battle.
        var mine = Records(await f.PostAsync("findBattleList.php", ("id", me.Id), ("type", "0"), ("page", "1")));
        // No Take here: the hero was made by this test, so its own list must hold these three
        // battles and nothing else.
        Assert.Equal([shadow["bCode"], friendly["bCode"], normal["bCode"]], mine.Select(r => r["battleCode"]));
        var theirs = await f.PostAsync("findBattleList.php", ("id", defender.Id), ("type", "1"), ("page", "1"));
        Assert.Equal((normal["bCode"], "1", "1"), (Records(theirs).Single()["battleCode"], theirs["battleCount"], theirs["totalPage"]));
        // A well-formed id that belongs to nobody and a page that is no number have separate
        // errors.
        Assert.Equal("server_error_unknown_hero", (await f.PostAsync("findBattleList.php", ("id", "NOBODY"), ("type", "0"), ("page", "1")))["error"]);
        Assert.Equal("server_error_bad_request", (await f.PostAsync("findBattleList.php", ("id", me.Id), ("type", "0"), ("page", "x")))["error"]);
    }

    /// <summary>
    /// Fights 23 battles, enough for pages of 10, 10 and 3, and requires the joined pages to be the
    /// exact reverse of the order in which they were fought.
    /// </summary>
    [Fact]
    public async Task A_heros_list_pages_through_every_battle_once_newest_first()
    {
        var me = await f.NewAsync();
        var friend = (await me.FriendIdsAsync())[0];
        var codes = new List<string>();
        // The clock moves on after battles 0, 3, 6 and so on, so battles 1 to 3 share one time and
        // so do 4 to 6. Such ties fall across page boundaries, where an unstable order would
        // repeat or lose a battle.
        for (int i = 0; i < 23; i++)
        {
            codes.Add((await me.BattleAsync(friend, 2))["bCode"]);
            // Battles of one millisecond are ordered by their codes.
            if (i % 3 == 0) f.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var listed = new List<string>();
        for (int page = 1; page <= 3; page++)
        {
            var reply = await f.PostAsync("findBattleList.php", ("id", me.Id), ("type", "0"), ("page", page.ToString()));
            Assert.Equal(("23", "3"), (reply["battleCount"], reply["totalPage"]));
            listed.AddRange(Records(reply).Select(r => r["battleCode"]));
        }
        // The codes were gathered oldest first and the pages run newest first, so the list is
        // turned round in place before the comparison.
        codes.Reverse();
        Assert.Equal(codes, listed);
        Assert.Empty(Records(await f.PostAsync("findBattleList.php", ("id", me.Id), ("type", "0"), ("page", "4"))));
    }

    [Fact]
    public async Task Watching_a_battle_counts_a_view_and_returns_its_log()
    {
        var me = await f.NewAsync();
        var fought = await me.BattleAsync((await me.FriendIdsAsync())[0], 2);
        for (int i = 1; i <= 2; i++)
        {
            // Neither a session nor a known hero is needed to watch: "SOMEONE" is accepted. The
            // reply's count already includes the view being made, 1 and then 2.
            var view = await f.PostAsync("viewBattle.php", ("id", "SOMEONE"), ("battleCode", fought["bCode"]));
            Assert.Equal(("1", fought["bLog"], "2", i.ToString()), (view["rs"], view["bLog"], view["battleMode"], view["count"]));
        }
        var listed = Records(await f.PostAsync("findBattleList.php", ("id", me.Id), ("type", "0"), ("page", "1")));
        // The two views must also appear in the battle list, which shows that they were stored
        // with the battle and not only counted in the reply.
        Assert.Equal("2", listed.Single(r => r["battleCode"] == fought["bCode"])["count"]);
        // An unknown number, text, nothing and a negative number get the same answer; here a
        // malformed code is no bad request.
        foreach (var code in new[] { "999999999", "x", "", "-4" })
            Assert.Equal("server_error_battle_not_found", (await f.PostAsync("viewBattle.php", ("id", me.Id), ("battleCode", code)))["error"]);
    }

    /// <summary>A message line split into its fields as the messages panel splits it.</summary>
    static List<string[]> Messages(Dictionary<string, string> reply) =>
        Enumerable.Range(1, int.Parse(reply["battleCount"])).Select(i => reply["battle" + i].Split('|')).ToList();

    /// <summary>
    /// Builds one loss, one computer-run hero's battle against the player and one shadow battle,
    /// then follows the revenge flag through the message lines before and after a revenge. The
    /// second between battles gives them distinct times, so the expected order does not rest on
    /// codes.
    /// </summary>
    [Fact]
    public async Task Messages_list_battles_on_both_sides_with_open_revenge_and_avenging_closes_it()
    {
        var (top, me) = (await f.NewAsync(), await f.NewAsync());
        // Only the other hero gets the gear, so the player is certain to lose to it and has a loss
        // to avenge.
        await f.MakeStrongAsync(top.Id);
        var cpu = (await f.ReadAsync(tx => tx.ComputerHeroIdsAsync(1)))[0];
        var cpuName = (await f.HeroAsync(cpu)).Nickname;

        var at = f.Clock.GetUtcNow().UtcDateTime;
        var lost = await me.BattleAsync(top.Id, 1);                  // I attack and lose
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        var attacked = await f.ComputerAttackAsync(cpu, me.Id);     // a computer-run hero attacks me
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        await f.OfferShadowAsync(me.Id);
        await me.BattleAsync(me.Id, 6);                             // shadow battles are no message

        var lines = Messages(await f.PostAsync("dataLog.php", ("id", me.Id)));
        // Three battles were fought but two lines come back, because the shadow battle is left
        // out.
        Assert.Equal(2, lines.Count);
        // Oldest first: the panel scrolls to its end, where the newest is.
        var (mine, theirs) = (lines[0], lines[1]);
        // By position, a line holds the time, both heroes' ids and names, then at 6 whether the
        // starting side won, at 7 the money, at 8 the battle code and at 9 whether this hero can
        // still take revenge. The lost battle therefore ends in "1".
        Assert.Equal((me.Id, me.Name, top.Id, top.Name, "", "0", lost["matchMoney"], lost["bCode"], "1"),
            (mine[1], mine[2], mine[3], mine[4], mine[5], mine[6], mine[7], mine[8], mine[9]));
        // The line carries whole seconds, so the fraction is cut from the expected time:
        // 12:00:05.250 becomes 12:00:05.
        Assert.Equal(at.AddTicks(-(at.Ticks % TimeSpan.TicksPerSecond)), Util.ConvertStringToDateTime(mine[0]));
        // This fight may go either way, so result and revenge flag both follow the outcome: if the
        // computer-run hero won, the player has something to avenge.
        Assert.Equal((cpu, cpuName, me.Id, attacked.AttackerWon ? "1" : "0", attacked.Code.ToString(), attacked.AttackerWon ? "1" : "0"),
            (theirs[1], theirs[2], theirs[3], theirs[6], theirs[8], theirs[9]));

        // Revenge answers the oldest open loss to that hero and closes it; a lost revenge is a new one to answer.
        var revenge = await me.BattleAsync(top.Id, 4);
        // The revenge has added a line, so lines are now found by their code at position 8 and not
        // by their place. The old loss must read "0" whether the revenge was won or not.
        lines = Messages(await f.PostAsync("dataLog.php", ("id", me.Id)));
        Assert.Equal("0", lines.Single(l => l[8] == lost["bCode"])[9]);
        // In a battle reply "1" stands for a loss, so a lost revenge is itself open to another
        // revenge and a won one is not.
        Assert.Equal(revenge["result"] == "1" ? "1" : "0", lines.Single(l => l[8] == revenge["bCode"])[9]);
        // The winner has nothing to avenge.
        Assert.All(Messages(await f.PostAsync("dataLog.php", ("id", top.Id))), l => Assert.Equal("0", l[9]));

        // "NOBODY" has the shape of an id but no hero behind it, while the next one cannot be an
        // id at all; the errors keep the two apart.
        Assert.Equal("server_error_unknown_hero", (await f.PostAsync("dataLog.php", ("id", "NOBODY")))["error"]);
        Assert.Equal("server_error_bad_request", (await f.PostAsync("dataLog.php", ("id", "no such id!")))["error"]);
    }

    [Fact]
    public async Task Messages_hold_the_newest_thirty_battles()
    {
        var me = await f.NewAsync();
        var friend = (await me.FriendIdsAsync())[0];
        var codes = new List<string>();
        // Three more than the list holds, so the three oldest battles must drop out and the
        // remaining thirty stay oldest first.
        for (int i = 0; i < 33; i++)
        {
            // Friendly battles have a daily allowance: the next ones are fought the next day.
            if (i > 0 && i % BattleRules.FriendlyDailyLimit == 0) f.Clock.Advance(TimeSpan.FromDays(1));
            codes.Add((await me.BattleAsync(friend, 2))["bCode"]);
        }
        var lines = Messages(await f.PostAsync("dataLog.php", ("id", me.Id)));
        Assert.Equal(codes.Skip(3), lines.Select(l => l[8]));
    }
}

/// <summary>Taking friends off the list.</summary>
public class FriendRemovalTests(FriendRemovalTests.Fixture f) : IClassFixture<FriendRemovalTests.Fixture>
{
    public sealed class Fixture : SocialFixture;

    [Fact]
    public async Task Removing_returns_the_new_list_until_it_is_empty_and_a_non_friend_is_refused()
    {
        var me = await f.NewAsync();
        var friends = await me.FriendIdsAsync();
        Assert.Equal(3, friends.Length);
        // Takes out the middle one of the three friends a new hero starts with, so the comparison
        // below also shows that the others keep their order.
        var reply = await me.PostAsync("removeFriend.php", ("removeId", friends[1]));
        Assert.Equal(("1", "2"), (reply["rs"], reply["friendsCount"]));
        Assert.Equal([friends[0], friends[2]], FriendsReply.Read(new Vastrel.Game.Net.ReplyReader(reply)).Friends.Select(e => e.Id));

        var other = await f.NewAsync();
        // A friend already removed, a stranger, the player, an unknown id, a malformed one and
        // none at all share one refusal. The count read afterwards must still be 2.
        foreach (var id in new[] { friends[1], other.Id, me.Id, "NOBODY", "bad id!", "" })
        {
            var refused = await me.PostAsync("removeFriend.php", ("removeId", id));
            Assert.Equal(("0", "server_error_not_on_friend_list"), (refused["rs"], refused["error"]));
        }
        Assert.Equal(2, (await me.FriendIdsAsync()).Length);

        await me.PostAsync("removeFriend.php", ("removeId", friends[0]));
        var last = await me.PostAsync("removeFriend.php", ("removeId", friends[2]));
        // An empty list is sent as "0" in fList, not as an empty text, and the client's decoder
        // reports it as NotFound.
        Assert.Equal(("1", "0", "0"), (last["rs"], last["fList"], last["friendsCount"]));
        Assert.True(FriendsReply.Read(new Vastrel.Game.Net.ReplyReader(last)).NotFound);
    }

    /// <summary>
    /// The cases are words because real sessions exist only once the players are made. Each becomes
    /// a token in the body: none, another player's genuine one, or an invented one.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("other")]
    [InlineData("forged")]
    public async Task Removing_needs_the_players_own_session(string session)
    {
        var (me, other) = (await f.NewAsync(), await f.NewAsync());
        var friend = (await me.FriendIdsAsync())[0];
        var token = session switch { "other" => other.Session, "forged" => new string('A', 43), _ => "" };
        // Posted through the fixture, because SocialPlayer.PostAsync would put the player's own
        // session in first.
        var reply = await f.PostAsync("removeFriend.php", ("id", me.Id), ("removeId", friend), ("Session", token));
        Assert.Equal(("0", "server_error_session"), (reply["rs"], reply["error"]));
        Assert.Contains(friend, await me.FriendIdsAsync());
    }
}

/// <summary>The postbox: gifts from the operator and from coupons, and receiving each of them once.</summary>
public class PostboxTests(PostboxTests.Fixture f) : IClassFixture<PostboxTests.Fixture>
{
    public sealed class Fixture : SocialFixture
    {
        /// <summary>
        /// Works as GiftAsync does: in this process, on the fixture's database, with the exit code
        /// as the result.
        /// </summary>
        public Task<int> CouponAsync(params string[] args) =>
            CouponCommand.RunAsync([.. args, .. TestDatabases.Where(DataDirectory)], TextWriter.Null, TextWriter.Null);
    }

    /// <summary>The waiting gifts as (index, item string, sender id, sender name, message), in the reply's order.</summary>
    static async Task<List<(string Idx, string Data, string SenderId, string SenderName, string Message)>> ListAsync(SocialPlayer p)
    {
        // The number n is only a position in this reply; presentIdx is the gift's own index, and
        // that is what receiving needs. Positions shift as gifts are taken, so tests keep the
        // index.
        var reply = await p.PostAsync("getPresentList.php");
        Assert.Equal("1", reply["rs"]);
        return Enumerable.Range(1, int.Parse(reply["presentCount"]))
            .Select(n => (reply["presentIdx" + n], reply["presentData" + n], reply["presentSenderId" + n], reply["presentSenderName" + n], reply["message" + n]))
            .ToList();
    }

    static Task<Dictionary<string, string>> ReceiveAsync(SocialPlayer p, string idx) => p.PostAsync("getPresent.php", ("presentIdx", idx));

    /// <summary>
    /// Fills slots 8 to 30; the start kit already takes 1 to 7, so no slot stays empty. The filler
    /// is a mineral of type 2, which does not stack with the gifts of type 3 that the tests send.
    /// </summary>
    async Task FillBagAsync(SocialPlayer p)
    {
        for (int slot = 8; slot <= 30; slot++) await p.PutAsync(slot, "M|2|1");
    }

    [Fact]
    public async Task Gold_money_and_items_are_received_by_type_and_the_list_and_counts_follow()
    {
        var p = await f.NewAsync();
        Assert.Equal(0, await f.GiftAsync("send", "--to", p.Id, "--item", "E|9|500", "--message", "Welcome back"));
        Assert.Equal(0, await f.GiftAsync("send", "--to", p.Id, "--item", "E|10|2500", "--message", "Coins for you"));
        Assert.Equal(0, await f.GiftAsync("send", "--to", p.Id, "--item", "M|3|60", "--message", "Ore"));
        Assert.Equal("3", (await f.ProfileAsync(p.Account))["presentCount"]);
        // Opening the profile hands out a session, so the player goes on with the one from the
        // latest reply.
        p = p with { Session = (await f.ProfileAsync(p.Account))["Session"] };

        // Oldest first, so the client, which shows the highest number first, shows the newest on top.
        var list = await ListAsync(p);
        Assert.Equal(["E|9|500", "E|10|2500", "M|3|60"], list.Select(g => g.Data));
        Assert.All(list, g => Assert.Equal(("0", "admin"), (g.SenderId, g.SenderName)));
        Assert.Equal("Welcome back", list[0].Message);
        Assert.True(long.Parse(list[0].Idx) < long.Parse(list[1].Idx));

        var before = await p.HeroAsync();
        var gold = await ReceiveAsync(p, list[0].Idx);
        // The reply's type tells the client what came: 1 for gold (E|9), 2 for money (E|10) and 3
        // for an item that went into the bag. It carries the new balance beside the amount
        // received, and presentCount falls with each receipt.
        Assert.Equal(("1", "1", (before.Gold + 500).ToString(), "500", "2"),
            (gold["rs"], gold["type"], gold["gold"], gold["recieveGold"], gold["presentCount"]));
        var money = await ReceiveAsync(p, list[1].Idx);
        Assert.Equal(("2", (before.Penny + 2500).ToString(), "2500"), (money["type"], money["penny"], money["recievePenny"]));
        var item = await ReceiveAsync(p, list[2].Idx);
        // Slot 8 is the first one the start kit leaves empty.
        Assert.Equal(("3", "8", "M|3|60", "0"), (item["type"], item["slotNumber"], item["slotData"], item["presentCount"]));

        var after = await p.HeroAsync();
        Assert.Equal((before.Gold + 500, before.Penny + 2500), (after.Gold, after.Penny));
        Assert.Equal("M|3|60", (await p.BagAsync())[7]);
        Assert.Empty(await ListAsync(p));
        Assert.Equal("0", (await f.ProfileAsync(p.Account))["presentCount"]);
        // Received is received: the same index again is refused.
        Assert.Equal("server_error_present_not_found", (await ReceiveAsync(p with { Session = (await f.ProfileAsync(p.Account))["Session"] }, list[0].Idx))["error"]);
    }

    /// <summary>
    /// Each case leaves only slot 30 able to take the gift. When the amounts fit they must merge
    /// there; otherwise bag and gift must stay as they were until a slot is freed.
    /// </summary>
    [Theory]
    [InlineData("M|3|60", "M|3|40", true)]   // 40 + 60 fit in one stack of 100
    [InlineData("M|3|60", "M|3|50", false)]  // 50 + 60 do not, and the bag has no empty slot
    [InlineData("E|1|990", "E|1|10", true)]  // reinforcement potions stack to 1000 (the kit's 20 in slot 7 leave no room for 990)
    [InlineData("W|1|3|1|10|0|2|0|0|0|0|0|0|0|0", "M|3|1", false)]
    public async Task An_item_lands_where_the_bag_rules_put_it_or_is_refused_with_nothing_spent(string gift, string held, bool fits)
    {
        var p = await f.NewAsync();
        await FillBagAsync(p);
        // Replaces the filler in the last slot with the stack under test.
        await p.PutAsync(30, held);
        Assert.Equal(0, await f.GiftAsync("send", "--to", p.Id, "--item", gift, "--message", "Test"));
        var idx = (await ListAsync(p)).Single().Idx;
        var bag = await p.BagAsync();

        var reply = await ReceiveAsync(p, idx);
        if (fits)
        {
            Assert.Equal(("1", "3", "30"), (reply["rs"], reply["type"], reply["slotNumber"]));
            // The expected stack is the held item with both amounts added, such as 40 + 60 = 100.
            // Grade and amount share one field of the record, hence the name being set.
            var merged = ItemStringReader.TryRead(held)! with { GradeOrAmount = ItemStringReader.TryRead(held)!.Amount + ItemStringReader.TryRead(gift)!.Amount };
            Assert.Equal(ItemStrings.Write(merged), reply["slotData"]);
            Assert.Empty(await ListAsync(p));
            return;
        }
        Assert.Equal(("0", "server_error_bag_full"), (reply["rs"], reply["error"]));
        // A refusal must cost nothing: the bag is compared slot by slot, and the gift must still
        // wait under the same index.
        Assert.Equal(bag, await p.BagAsync());
        Assert.Equal(idx, (await ListAsync(p)).Single().Idx);
        // Room made, the same gift is received.
        await p.PutAsync(12, null);
        reply = await ReceiveAsync(p, idx);
        Assert.Equal(("1", "12"), (reply["rs"], reply["slotNumber"]));
    }

    [Fact]
    public async Task Gold_and_money_need_no_room_in_the_bag()
    {
        var p = await f.NewAsync();
        await FillBagAsync(p);
        Assert.Equal(0, await f.GiftAsync("send", "--to", p.Id, "--item", "E|9|7", "--message", "Gold"));
        Assert.Equal(0, await f.GiftAsync("send", "--to", p.Id, "--item", "E|10|9", "--message", "Money"));
        foreach (var (idx, _, _, _, _) in await ListAsync(p)) Assert.Equal("1", (await ReceiveAsync(p, idx))["rs"]);
        var hero = await p.HeroAsync();
        // A new hero starts with 50 gold and 5000 money, so gifts of 7 and 9 give 57 and 5009.
        Assert.Equal((57, 5009), (hero.Gold, hero.Penny));
    }

    [Fact]
    public async Task Concurrent_receipts_of_one_gift_hand_it_over_once()
    {
        var p = await f.NewAsync();
        Assert.Equal(0, await f.GiftAsync("send", "--to", p.Id, "--item", "W|2|5|1|0|12|1|1|1|1|0|0|0|0|0", "--message", "Shield"));
        Assert.Equal(0, await f.GiftAsync("send", "--to", p.Id, "--item", "E|9|100", "--message", "Gold"));
        var gifts = await ListAsync(p);
        var gold = (await p.HeroAsync()).Gold;

        // Sixteen posts at once, eight for each gift by i % 2. One gift is an item and the other
        // gold, so both ways of handing over are raced.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => ReceiveAsync(p, gifts[i % 2].Idx)));

        // One success per gift; the other fourteen must find it gone. The bag and the gold are
        // checked as well, because correct replies alone would not show a gift handed over twice.
        Assert.Equal(2, replies.Count(r => r["rs"] == "1"));
        Assert.All(replies.Where(r => r["rs"] == "0"), r => Assert.Equal("server_error_present_not_found", r["error"]));
        var bag = await p.BagAsync();
        Assert.Single(bag, s => s == "W|2|5|1|0|12|1|1|1|1|0|0|0|0|0");
        Assert.Equal(gold + 100, (await p.HeroAsync()).Gold);
    }

    [Fact]
    public async Task Another_players_gift_cannot_be_received_with_ones_own_session()
    {
        var (owner, thief) = (await f.NewAsync(), await f.NewAsync());
        Assert.Equal(0, await f.GiftAsync("send", "--to", owner.Id, "--item", "E|9|1000", "--message", "Mine"));
        var idx = (await ListAsync(owner)).Single().Idx;

        // With a valid session, somebody else's gift is answered as if it did not exist. Naming
        // the owner's id with that session fails earlier, on the session itself.
        Assert.Equal("server_error_present_not_found", (await ReceiveAsync(thief, idx))["error"]);
        var forged = await f.PostAsync("getPresent.php", ("id", owner.Id), ("Session", thief.Session), ("presentIdx", idx));
        Assert.Equal("server_error_session", forged["error"]);
        // The form without a session, as the client first sent it, is refused too.
        Assert.Equal("server_error_session", (await f.PostAsync("getPresent.php", ("id", owner.Id), ("presentIdx", idx)))["error"]);
        Assert.Equal("server_error_session", (await f.PostAsync("getPresentList.php", ("id", owner.Id)))["error"]);
        foreach (var bad in new[] { "", "x", "-1", "99999999" })
            Assert.Equal("server_error_present_not_found", (await ReceiveAsync(owner, bad))["error"]);
        Assert.Equal(idx, (await ListAsync(owner)).Single().Idx);
    }

    [Fact]
    public async Task Coupon_rewards_go_to_the_postbox_even_with_a_full_bag()
    {
        Assert.Equal(0, await f.CouponAsync("add", "POST-ITEM", "--reward", "item:W|1|3|1|10|0|2|0|0|0|0|0|0|0|0", "--expires", "2027-01-31"));
        Assert.Equal(0, await f.CouponAsync("add", "POST-GOLD", "--reward", "gold:30", "--expires", "2027-01-31"));
        var p = await f.NewAsync();
        await FillBagAsync(p);
        var before = await p.HeroAsync();

        // The code was added in capitals and is typed here in small letters, so codes match
        // whatever their case.
        var item = await p.PostAsync("checkCoupon.php", ("coupon_code", "post-item"));
        Assert.Equal(("1", "1"), (item["rs"], item["presentCount"]));
        var gold = await p.PostAsync("checkCoupon.php", ("coupon_code", "POST-GOLD"));
        Assert.Equal(("1", "2", before.Gold.ToString()), (gold["rs"], gold["presentCount"], gold["gold"]));
        // Redeeming must leave the whole stored hero unchanged, not only its gold: the reward
        // exists only as a waiting gift until it is received.
        Assert.Equal(before, await p.HeroAsync());
        var list = await ListAsync(p);
        // The coupon's "gold:30" has become the item string E|9|30, the same form in which an
        // operator's gold gift waits.
        Assert.Equal([("W|1|3|1|10|0|2|0|0|0|0|0|0|0|0", "gift_coupon"), ("E|9|30", "gift_coupon")], list.Select(g => (g.Data, g.Message)));

        // The full bag stops only the item. The gold listed after it can be received first, so one
        // blocked gift does not hold up the others.
        Assert.Equal("server_error_bag_full", (await ReceiveAsync(p, list[0].Idx))["error"]);
        Assert.Equal("1", (await ReceiveAsync(p, list[1].Idx))["type"]);
        await p.PutAsync(8, null);
        var sword = await ReceiveAsync(p, list[0].Idx);
        Assert.Equal(("3", "8"), (sword["type"], sword["slotNumber"]));
        Assert.Equal(before.Gold + 30, (await p.HeroAsync()).Gold);
        // Typed in capitals this time, yet refused as used, so both spellings count as one coupon.
        Assert.Equal("server_error_coupon_used", (await p.PostAsync("checkCoupon.php", ("coupon_code", "POST-ITEM")))["error"]);
    }

    [Fact]
    public async Task The_operator_sends_to_every_players_hero_and_bad_commands_send_nothing()
    {
        var (a, b) = (await f.NewAsync(), await f.NewAsync());
        var cpu = (await f.ReadAsync(tx => tx.ComputerHeroIdsAsync(1)))[0];
        var output = new StringWriter();
        // Calls the command directly instead of GiftAsync, which throws the output away, because
        // the text it prints is checked here.
        Assert.Equal(0, await GiftCommand.RunAsync(["send", "--all", "--item", "E|1|5", "--message", "Server moved: thanks for waiting!", .. TestDatabases.Where(f.DataDirectory)],
            output, TextWriter.Null));
        Assert.Contains("player heroes", output.ToString());
        foreach (var p in new[] { a, b })
            Assert.Contains(await ListAsync(p), g => (g.Data, g.Message) == ("E|1|5", "Server moved: thanks for waiting!"));
        // "--all" reaches players' heroes only; a computer-run hero has nothing waiting.
        Assert.Equal(0, await f.ReadAsync(tx => tx.CountWaitingPresentsAsync(cpu)));

        string[][] bad =
        [
            ["send", "--to", a.Id, "--item", "E|11|1", "--message", "x"],          // the empty consumable
            ["send", "--to", a.Id, "--item", "E|9|0", "--message", "x"],
            ["send", "--to", a.Id, "--item", "E|9|100000001", "--message", "x"],
            ["send", "--to", a.Id, "--item", "E|1|1001", "--message", "x"],        // past the potions' stack cap
            ["send", "--to", a.Id, "--item", "W|9|1|1|0|0|0|0|0|0|0|0|0|0|0", "--message", "x"],
            ["send", "--to", a.Id, "--item", "E|9|5", "--message", "a&b=c"],
            ["send", "--to", a.Id, "--item", "E|9|5", "--message", "line\nbreak"],
            ["send", "--to", a.Id, "--item", "E|9|5", "--message", "  "],
            ["send", "--to", a.Id, "--item", "E|9|5", "--message", new string('x', 201)],
            ["send", "--to", a.Id, "--all", "--item", "E|9|5", "--message", "x"],
            ["send", "--item", "E|9|5", "--message", "x"],
            ["send", "--to", "NOBODY", "--item", "E|9|5", "--message", "x"],
            ["send", "--to", "bad id!", "--item", "E|9|5", "--message", "x"],
            ["give", "--to", a.Id, "--item", "E|9|5", "--message", "x"],
        ];
        // Counted after the gift to all, so the player already has gifts waiting. Every bad
        // command must end with exit code 2 and leave this number unchanged.
        int waiting = await f.ReadAsync(tx => tx.CountWaitingPresentsAsync(a.Id));
        foreach (var args in bad) Assert.Equal(2, await f.GiftAsync(args));
        Assert.Equal(waiting, await f.ReadAsync(tx => tx.CountWaitingPresentsAsync(a.Id)));
    }
}

/// <summary>Daily attendance against a clock the tests move; a fixture of its own, since moving the clock days on ends sessions.</summary>
public class AttendanceTests(AttendanceTests.Fixture f) : IClassFixture<AttendanceTests.Fixture>
{
    public sealed class Fixture : SocialFixture;

    /// <summary>
    /// Makes the daily check and returns three answers: "1" or "0" for whether this check counted a
    /// new day, the day reached in the cycle, and the number of gifts waiting.
    /// </summary>
    static async Task<(string Days, string Record, string Presents)> CheckAsync(SocialPlayer p)
    {
        var reply = await p.PostAsync("dailyEvent.php");
        Assert.True(reply["rs"] == "1", "refused: " + reply.GetValueOrDefault("error"));
        return (reply["days"], reply["recordCheckDays"], reply["presentCount"]);
    }

    /// <summary>
    /// Drops only the gift count. It still posts the check, so calling it counts the day if it was
    /// not counted yet; it is no harmless read.
    /// </summary>
    static async Task<(string Days, string Record)> DaysAsync(SocialPlayer p)
    {
        var (days, record, _) = await CheckAsync(p);
        return (days, record);
    }

    /// <summary>
    /// Returns a copy with a new session and leaves the old player as it was, so the caller must
    /// assign the result.
    /// </summary>
    async Task<SocialPlayer> LoginAsync(SocialPlayer p) => p with { Session = (await f.ProfileAsync(p.Account))["Session"] };

    /// <summary>
    /// Joins item and message with a space, as in "E|9|50 gift_attendance", so one comparison
    /// covers both.
    /// </summary>
    async Task<List<string>> GiftsAsync(SocialPlayer p)
    {
        var reply = await p.PostAsync("getPresentList.php");
        return Enumerable.Range(1, int.Parse(reply["presentCount"])).Select(n => reply["presentData" + n] + " " + reply["message" + n]).ToList();
    }

    [Fact]
    public async Task Each_UTC_day_counts_once_through_a_cycle_of_seven_with_its_reward_and_50_gold()
    {
        var p = await f.NewAsync();
        // Two gifts for the first check: the reward of the day and 50 gold. The second check of
        // the same day answers "0" and adds neither.
        Assert.Equal(("1", "1", "2"), await CheckAsync(p));
        Assert.Equal(("0", "1", "2"), await CheckAsync(p));
        Assert.Equal(["E|1|20 gift_attendance", "E|9|50 gift_attendance"], await GiftsAsync(p));

        // Up to a second before midnight UTC is the same day; midnight is the next.
        var now = f.Clock.GetUtcNow();
        // Moves to one second before midnight UTC: at 15:00:00 that is 9 hours less a second. The
        // single second added afterwards must be enough to begin a new day.
        f.Clock.Advance(now.UtcDateTime.Date.AddDays(1) - now.UtcDateTime - TimeSpan.FromSeconds(1));
        Assert.Equal(("0", "1", "2"), await CheckAsync(p));
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(("1", "2", "4"), await CheckAsync(p));
        // Gifts are listed oldest first with two for a day, so element 2 is the second day's
        // reward.
        Assert.Equal("E|1|50 gift_attendance", (await GiftsAsync(p))[2]);

        // Days need not follow each other: a week away is the third day.
        f.Clock.Advance(TimeSpan.FromDays(6));
        // Six days in one jump end the session, so the player signs in again. The single-day steps
        // in the loop below carry on with this session.
        p = await LoginAsync(p);
        Assert.Equal(("1", "3", "6"), await CheckAsync(p));
        for (int day = 4; day <= 7; day++)
        {
            f.Clock.Advance(TimeSpan.FromDays(1));
            Assert.Equal(("1", day.ToString()), await DaysAsync(p));
        }
        // Drops the daily gold and cuts off the messages, which leaves the seven day rewards to be
        // compared in order with the server's own table.
        var rewards = (await GiftsAsync(p)).Where(g => !g.StartsWith("E|9|50")).Select(g => g.Split(' ')[0]);
        Assert.Equal(Attendance.DayRewards, rewards);
        // The space after 50 keeps a larger amount such as E|9|500 from being counted.
        Assert.Equal(7, (await GiftsAsync(p)).Count(g => g.StartsWith("E|9|50 ")));
        // After the seventh day the cycle begins again.
        f.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(("1", "1"), await DaysAsync(p));
        // Nothing was received yet: the gold is the start kit's, and all sixteen gifts wait.
        Assert.Equal((50, "16"), ((await p.HeroAsync()).Gold, (await f.ProfileAsync(p.Account))["presentCount"]));
    }

    [Fact]
    public async Task Two_devices_checking_at_once_count_the_day_once()
    {
        var p = await f.NewAsync();
        // Twelve checks at once on an uncounted day. One reply may claim the day, but the others
        // must also report day 1, and only one day's two gifts may wait afterwards.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => p.PostAsync("dailyEvent.php")));
        Assert.Single(replies, r => r["days"] == "1");
        Assert.All(replies, r => Assert.Equal("1", r["recordCheckDays"]));
        Assert.Equal(2, (await GiftsAsync(p)).Count);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("other")]
    public async Task The_check_needs_the_players_own_session(string session)
    {
        var (p, other) = (await f.NewAsync(), await f.NewAsync());
        var reply = await f.PostAsync("dailyEvent.php", ("id", p.Id), ("Session", session == "other" ? other.Session : ""));
        Assert.Equal(("0", "server_error_session"), (reply["rs"], reply["error"]));
        // The player's own check must still count as the first day, which shows that the refused
        // one recorded nothing.
        Assert.Equal(("1", "1"), await DaysAsync(p));
    }
}
