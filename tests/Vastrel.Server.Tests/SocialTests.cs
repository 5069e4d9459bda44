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
    public async Task<SocialPlayer> NewAsync(string? name = null, int type = 1)
    {
        var a = TestAccount.New();
        name ??= UniqueName();
        var created = await CreateHeroAsync(a, name, type);
        Assert.True(created["rs"] == "1", "creation refused: " + created.GetValueOrDefault("error"));
        var profile = await ProfileAsync(a);
        return new SocialPlayer(this, a, profile["Session"], name);
    }

    public async Task<T> ReadAsync<T>(Func<IGameTransaction, Task<T>> read)
    {
        await using var tx = await Server.Store.BeginAsync(write: false);
        return await read(tx);
    }

    public async Task WriteAsync(Func<IGameTransaction, Task> write)
    {
        await using var tx = await Server.Store.BeginAsync(write: true);
        await write(tx);
        await tx.CommitAsync();
    }

    public Task<HeroRecord> HeroAsync(string id) => ReadAsync(async tx => (await tx.FindHeroAsync(id))!);

    /// <summary>Gear no new hero survives a blow of, and that none of its blows hurts.</summary>
    public Task MakeStrongAsync(string id) => WriteAsync(async tx =>
    {
        await tx.PutSlotAsync(id, 1, ItemRecord.Equipment(1, 1, 200, 100, 0, worn: true));
        await tx.PutSlotAsync(id, 2, ItemRecord.Equipment(4, 1, 200, 0, 100, worn: true));
    });

    public Task<int> GiftAsync(params string[] args) => GiftCommand.RunAsync([.. args, "--data", DataDirectory], TextWriter.Null, TextWriter.Null);

    /// <summary>A battle a computer-run hero starts, as the background rounds fight them.</summary>
    public async Task<BattleOutcome> ComputerAttackAsync(string computerId, string defenderId)
    {
        BattleOutcome? outcome = null;
        await WriteAsync(async tx =>
            outcome = await BattleReferee.Shared.FightAsync(tx, (await tx.FindHeroAsync(computerId))!, (await tx.FindHeroAsync(defenderId))!,
                BattleRules.NormalMode, Clock.GetUtcNow(), 7));
        return outcome!;
    }
}

public sealed record SocialPlayer(SocialFixture F, TestAccount Account, string Session, string Name)
{
    public string Id => Account.Id;

    /// <summary>Posts as this player: "id" and "Session" first.</summary>
    public Task<Dictionary<string, string>> PostAsync(string page, params (string, string)[] fields) =>
        F.PostAsync(page, [("id", Id), ("Session", Session), .. fields]);

    public async Task<Dictionary<string, string>> BattleAsync(string defenderId, int mode)
    {
        var reply = await PostAsync("singleBattle.php", ("defender_id", defenderId), ("battleMode", mode.ToString()));
        Assert.True(reply["rs"] == "1", "battle refused: " + reply.GetValueOrDefault("error"));
        return reply;
    }

    public Task<HeroRecord> HeroAsync() => F.HeroAsync(Id);

    public async Task PutAsync(int slot, string? item)
    {
        var record = item is null ? null : ItemStringReader.TryRead(item) ?? throw new ArgumentException(item);
        await F.WriteAsync(tx => tx.PutSlotAsync(Id, slot, record));
    }

    public async Task<string[]> BagAsync()
    {
        var inv = await PostAsync("inventory.php");
        return Enumerable.Range(1, 30).Select(i => inv["slot" + i]).ToArray();
    }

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
            await base.InitializeAsync();
            foreach (var name in Names) await NewAsync(name);
        }
    }

    /// <summary>The places of a ranking reply, counted as the client counts them: keys / 7.</summary>
    static List<(string Id, string Name, int Rank)> Places(Dictionary<string, string> reply)
    {
        int n = reply.Count / 7;
        return Enumerable.Range(1, n).Select(i => (reply["id" + i], reply["name" + i], int.Parse(reply["rank" + i]))).ToList();
    }

    [Fact]
    public async Task Pages_list_one_tier_in_rank_order_ten_at_a_time()
    {
        int inTier = await f.ReadAsync(tx => tx.CountHeroesInTierAsync(1));
        int pages = (inTier + 9) / 10;
        var ladder = await f.ReadAsync(tx => tx.LadderAsync(1, 1, inTier));
        var seen = new List<(string, string, int)>();
        for (int page = 1; page <= pages; page++)
        {
            var reply = await f.PostAsync("totalRank.php", ("page", page.ToString()), ("tier", "1"));
            Assert.Equal(("1", page.ToString(), pages.ToString()), (reply["rs"], reply["currentPage"], reply["totalPage"]));
            var places = Places(reply);
            Assert.Equal(page < pages ? 10 : inTier - 10 * (pages - 1), places.Count);
            Assert.All(Enumerable.Range(1, places.Count), i => Assert.Equal("1", reply["heroTier" + i]));
            seen.AddRange(places);
        }
        Assert.Equal(ladder.Select(e => (e.HeroId, e.Nickname, e.Rank)), seen);

        var top = await f.PostAsync("totalRank.php", ("page", "1"), ("tier", "5"));
        var best = await f.HeroAsync(top["id1"]);
        Assert.Equal((5, 1, best.HeroType.ToString(), best.LadderPoint.ToString(), best.CountryCode),
            (best.Tier, best.Rank, top["heroType1"], top["ladderPoint1"], top["countryCode1"]));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("{past}")]
    [InlineData("2147483647")]
    public async Task A_page_below_1_or_past_the_last_is_empty(string page)
    {
        int inTier = await f.ReadAsync(tx => tx.CountHeroesInTierAsync(2));
        page = page.Replace("{past}", ((inTier + 9) / 10 + 1).ToString());
        var reply = await f.PostAsync("totalRank.php", ("page", page), ("tier", "2"));
        Assert.Equal(("1", page, ((inTier + 9) / 10).ToString()), (reply["rs"], reply["currentPage"], reply["totalPage"]));
        Assert.Empty(Places(reply));
    }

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

    [Theory]
    [MemberData(nameof(Searches))]
    public async Task Search_finds_a_whole_name_or_prefix_without_regard_to_case_and_takes_nothing_as_a_pattern(string typed, string? found)
    {
        var reply = await f.PostAsync("findRank.php", ("findName", typed));
        if (found is null)
        {
            Assert.Equal(("0", "server_error_name_not_found"), (reply["rs"], reply.GetValueOrDefault("error")));
            // A search that finds nothing breaks nothing either.
            Assert.Equal("1", (await f.PostAsync("totalRank.php", ("page", "1"), ("tier", "1")))["rs"]);
            return;
        }
        Assert.Equal("1", reply["rs"]);
        var hero = await f.ReadAsync(tx => tx.FirstHeroByNameKeyAsync(TextRules.NicknameKey(found)));
        var places = Places(reply);
        // The page of its tier that holds it, as a ranking page.
        Assert.Equal((((hero!.Rank - 1) / 10 + 1).ToString(), hero.Tier.ToString()), (reply["currentPage"], reply["tier"]));
        Assert.Contains((hero.Id, found, hero.Rank), places);
        var page = await f.PostAsync("totalRank.php", ("page", reply["currentPage"]), ("tier", reply["tier"]));
        Assert.Equal(Places(page), places);
    }

    [Fact]
    public async Task Names_in_any_script_are_found_by_their_first_letters()
    {
        var korean = (await f.ReadAsync(tx => tx.LadderAsync(1, 1, 200))).First(e => e.Nickname.Any(c => c is >= '\uAC00' and <= '\uD7A3'));
        var prefix = korean.Nickname[..2];
        var reply = await f.PostAsync("findRank.php", ("findName", prefix));
        Assert.Equal("1", reply["rs"]);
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
        string[] keys = ["attackerId", "attackerName", "defenderId", "defenderName", "count", "battleResult", "battleCode", "battleType",
            "prizeMoney", "battleLog", "battleDate"];
        return Enumerable.Range(1, reply.Count / 11).Select(i => keys.ToDictionary(k => k, k => reply[k + i])).ToList();
    }

    static (string, string, string, string, string, string, string) Row(Dictionary<string, string> r) =>
        (r["attackerId"], r["attackerName"], r["defenderId"], r["defenderName"], r["battleResult"], r["battleType"], r["prizeMoney"]);

    [Fact]
    public async Task Battles_are_listed_newest_first_in_pages_of_ten_for_all_and_for_one_hero()
    {
        var (defender, me) = (await f.NewAsync(), await f.NewAsync());
        await f.MakeStrongAsync(me.Id);
        var friend = (await me.FriendIdsAsync())[0];
        var friendName = (await f.HeroAsync(friend)).Nickname;
        var at = f.Clock.GetUtcNow().ToString("yyyyMMddHHmmss");
        var normal = await me.BattleAsync(defender.Id, 1);
        var friendly = await me.BattleAsync(friend, 2);
        var shadow = await me.BattleAsync(me.Id, 6);

        var all = await f.PostAsync("battleList.php", ("id", me.Id), ("type", "1"), ("page", "1"));
        var first = Records(all);
        Assert.Equal([shadow["bCode"], friendly["bCode"], normal["bCode"]], first.Take(3).Select(r => r["battleCode"]));
        // A shadow battle's defender is the shadow warrior; record types are the list's own numbers.
        Assert.Equal((me.Id, me.Name, "987654321", "shadow_warrior", shadow["result"] == "2" ? "1" : "0", "4", shadow["matchMoney"]), Row(first[0]));
        Assert.Equal((me.Id, me.Name, friend, friendName, "1", "2", "0"), Row(first[1]));
        Assert.Equal((me.Id, me.Name, defender.Id, defender.Name, "1", "1", normal["matchMoney"]), Row(first[2]));
        Assert.Equal((normal["bLog"], "0", at), (first[2]["battleLog"], first[2]["count"], first[2]["battleDate"]));

        long total = long.Parse(all["battleCount"]);
        Assert.Equal((Math.Min(10, total), ((total + 9) / 10).ToString()), (first.Count, all["totalPage"]));
        foreach (var page in new[] { "0", "-1", ((total + 9) / 10 + 1).ToString() })
        {
            var empty = await f.PostAsync("battleList.php", ("id", me.Id), ("type", "1"), ("page", page));
            Assert.Equal(("1", page), (empty["rs"], empty["currentPage"]));
            Assert.Empty(Records(empty));
        }

        // One hero's battles, on either side: the defender's list holds only the normal battle.
        var mine = Records(await f.PostAsync("findBattleList.php", ("id", me.Id), ("type", "0"), ("page", "1")));
        Assert.Equal([shadow["bCode"], friendly["bCode"], normal["bCode"]], mine.Select(r => r["battleCode"]));
        var theirs = await f.PostAsync("findBattleList.php", ("id", defender.Id), ("type", "1"), ("page", "1"));
        Assert.Equal((normal["bCode"], "1", "1"), (Records(theirs).Single()["battleCode"], theirs["battleCount"], theirs["totalPage"]));
        Assert.Equal("server_error_unknown_hero", (await f.PostAsync("findBattleList.php", ("id", "NOBODY"), ("type", "0"), ("page", "1")))["error"]);
        Assert.Equal("server_error_bad_request", (await f.PostAsync("findBattleList.php", ("id", me.Id), ("type", "0"), ("page", "x")))["error"]);
    }

    [Fact]
    public async Task A_heros_list_pages_through_every_battle_once_newest_first()
    {
        var me = await f.NewAsync();
        var friend = (await me.FriendIdsAsync())[0];
        var codes = new List<string>();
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
            var view = await f.PostAsync("viewBattle.php", ("id", "SOMEONE"), ("battleCode", fought["bCode"]));
            Assert.Equal(("1", fought["bLog"], "2", i.ToString()), (view["rs"], view["bLog"], view["battleMode"], view["count"]));
        }
        var listed = Records(await f.PostAsync("findBattleList.php", ("id", me.Id), ("type", "0"), ("page", "1")));
        Assert.Equal("2", listed.Single(r => r["battleCode"] == fought["bCode"])["count"]);
        foreach (var code in new[] { "999999999", "x", "", "-4" })
            Assert.Equal("server_error_battle_not_found", (await f.PostAsync("viewBattle.php", ("id", me.Id), ("battleCode", code)))["error"]);
    }

    /// <summary>A message line split into its fields as the messages panel splits it.</summary>
    static List<string[]> Messages(Dictionary<string, string> reply) =>
        Enumerable.Range(1, int.Parse(reply["battleCount"])).Select(i => reply["battle" + i].Split('|')).ToList();

    [Fact]
    public async Task Messages_list_battles_on_both_sides_with_open_revenge_and_avenging_closes_it()
    {
        var (top, me) = (await f.NewAsync(), await f.NewAsync());
        await f.MakeStrongAsync(top.Id);
        var cpu = (await f.ReadAsync(tx => tx.ComputerHeroIdsAsync(1)))[0];
        var cpuName = (await f.HeroAsync(cpu)).Nickname;

        var at = f.Clock.GetUtcNow().UtcDateTime;
        var lost = await me.BattleAsync(top.Id, 1);                  // I attack and lose
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        var attacked = await f.ComputerAttackAsync(cpu, me.Id);     // a computer-run hero attacks me
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        await me.BattleAsync(me.Id, 6);                             // shadow battles are no message

        var lines = Messages(await f.PostAsync("dataLog.php", ("id", me.Id)));
        Assert.Equal(2, lines.Count);
        // Oldest first: the panel scrolls to its end, where the newest is.
        var (mine, theirs) = (lines[0], lines[1]);
        Assert.Equal((me.Id, me.Name, top.Id, top.Name, "", "0", lost["matchMoney"], lost["bCode"], "1"),
            (mine[1], mine[2], mine[3], mine[4], mine[5], mine[6], mine[7], mine[8], mine[9]));
        Assert.Equal(at.AddTicks(-(at.Ticks % TimeSpan.TicksPerSecond)), Util.ConvertStringToDateTime(mine[0]));
        Assert.Equal((cpu, cpuName, me.Id, attacked.AttackerWon ? "1" : "0", attacked.Code.ToString(), attacked.AttackerWon ? "1" : "0"),
            (theirs[1], theirs[2], theirs[3], theirs[6], theirs[8], theirs[9]));

        // Revenge answers the oldest open loss to that hero and closes it; a lost revenge is a new one to answer.
        var revenge = await me.BattleAsync(top.Id, 4);
        lines = Messages(await f.PostAsync("dataLog.php", ("id", me.Id)));
        Assert.Equal("0", lines.Single(l => l[8] == lost["bCode"])[9]);
        Assert.Equal(revenge["result"] == "1" ? "1" : "0", lines.Single(l => l[8] == revenge["bCode"])[9]);
        // The winner has nothing to avenge.
        Assert.All(Messages(await f.PostAsync("dataLog.php", ("id", top.Id))), l => Assert.Equal("0", l[9]));

        Assert.Equal("server_error_unknown_hero", (await f.PostAsync("dataLog.php", ("id", "NOBODY")))["error"]);
        Assert.Equal("server_error_bad_request", (await f.PostAsync("dataLog.php", ("id", "no such id!")))["error"]);
    }

    [Fact]
    public async Task Messages_hold_the_newest_thirty_battles()
    {
        var me = await f.NewAsync();
        var friend = (await me.FriendIdsAsync())[0];
        var codes = new List<string>();
        for (int i = 0; i < 33; i++) codes.Add((await me.BattleAsync(friend, 2))["bCode"]);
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
        var reply = await me.PostAsync("removeFriend.php", ("removeId", friends[1]));
        Assert.Equal(("1", "2"), (reply["rs"], reply["friendsCount"]));
        Assert.Equal([friends[0], friends[2]], FriendsReply.Read(new Vastrel.Game.Net.ReplyReader(reply)).Friends.Select(e => e.Id));

        var other = await f.NewAsync();
        foreach (var id in new[] { friends[1], other.Id, me.Id, "NOBODY", "bad id!", "" })
            Assert.Equal(("0", "server_error_not_on_friend_list"), ((await me.PostAsync("removeFriend.php", ("removeId", id)))["rs"],
                (await me.PostAsync("removeFriend.php", ("removeId", id)))["error"]));
        Assert.Equal(2, (await me.FriendIdsAsync()).Length);

        await me.PostAsync("removeFriend.php", ("removeId", friends[0]));
        var last = await me.PostAsync("removeFriend.php", ("removeId", friends[2]));
        Assert.Equal(("1", "0", "0"), (last["rs"], last["fList"], last["friendsCount"]));
        Assert.True(FriendsReply.Read(new Vastrel.Game.Net.ReplyReader(last)).NotFound);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("other")]
    [InlineData("forged")]
    public async Task Removing_needs_the_players_own_session(string session)
    {
        var (me, other) = (await f.NewAsync(), await f.NewAsync());
        var friend = (await me.FriendIdsAsync())[0];
        var token = session switch { "other" => other.Session, "forged" => new string('A', 43), _ => "" };
        var reply = await f.PostAsync("removeFriend.php", ("id", me.Id), ("removeId", friend), ("Session", token));
        Assert.Equal(("0", "server_error_session"), (reply["rs"], reply["error"]));
        Assert.Contains(friend, await me.FriendIdsAsync());
    }
}
