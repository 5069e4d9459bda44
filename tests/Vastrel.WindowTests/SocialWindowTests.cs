using System.Globalization;
using Vastrel.Engine.Core;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// The social places in a real window, by clicks: the attendance window at the first hub start,
/// the ranking and its search with a hero's profile, the battle records and the player's own, the
/// battle messages, the friends with a friend's profile, and the postbox with a gift received.
/// Every place is photographed and checked for missing glyphs.
/// </summary>
[Collection("window")]
public class SocialWindowTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("En")]
    [InlineData("Kr")]
    [InlineData("Th")]
    public async Task The_social_places_click_through(string locale)
    {
        Display.Require();
        var temp = Directory.CreateTempSubdirectory("vastrel-window").FullName;
        await using var server = await Shots.StartClientAsync(temp, locale);
        var shots = Shots.Folder();
        var taken = new List<string>();
        var pages = new CannedSocialPages();
        GameServer.Transport = pages;
        try
        {
            using var window = new RaylibWindow("Vastrel window test");
            using var host = new GameHost(window, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences });
            var player = new Player(host, window);
            void Shot(string place)
            {
                player.Frames(4);
                Assert.True(window.SaveScreenshot(Path.Combine(shots, $"social-{locale}-{place}.png")));
                Screens.AssertNoMissingGlyphs(host, place);
                taken.Add(place);
            }

            VastrelGame.Register(host);
            host.Scenes.LoadScene(SceneNames.AuthGoogle);
            player.Click(Screens.FillInHero(host, player, heroType: 3, "Social").createButton.Node);

            // The first hub start of the day opens the attendance window.
            CanvasController? hub = null;
            player.RunUntil(() => Screens.Active(host) == SceneNames.Main
                && (hub = host.Scenes.ActiveScene!.FindComponent<CanvasController>()) is not null
                && hub.dailyEventPanel.ActiveInHierarchy && !hub.DimPanel.ActiveSelf, "the attendance window");
            player.Frames(20);
            Shot("attendance");
            var daily = hub!.Screen<IDailyEventScreen>(HubTable.DailyEvent) as DailyEventPanelManager;
            player.Click(daily!.confirmButton!.Node);
            player.RunUntil(() => hub.IsVillage() && !hub.dailyEventPanel.ActiveInHierarchy, "the village");
            Assert.True(hub.navigator.remainSign.ActiveInHierarchy);

            // The ranking, a search, and a hero's profile beside the list.
            player.Click(hub.navigator.rankingButton.Node);
            var ranking = (RankingManager)hub.Screen<IRankingScreen>(HubTable.Ranking)!;
            player.RunUntil(() => ranking.rankSlots.Count(s => s.Node.ActiveSelf) == 10, "the ranking");
            Shot("ranking");
            player.Click(ranking.inputText!.Node);
            player.Type("Hero Seven");
            player.Click(ranking.searchButton!.Node);
            player.RunUntil(() => ranking.currentPage == 3 && !hub.DimPanel.ActiveSelf, "the search");
            var found = ranking.rankSlots.First(s => s.playerName == "Hero Seven");
            player.Click(found.rankButton!.Node);
            var info = (PlayerInfoManager)hub.playerInfo!;
            player.RunUntil(() => info.hero!.GetId() == found.playerId && !hub.DimPanel.ActiveSelf, "the profile");
            Shot("ranking-found");
            player.Key(Engine.Input.Key.Escape);
            player.RunUntil(() => hub.IsVillage(), "the village again");

            // The battle records: all, the player's own, then the battle messages over them.
            player.Click(hub.navigator.messageButton.Node);
            var records = (BattleRecordManager)hub.Screen<IBattleRecordScreen>(HubTable.BattleRecord)!;
            player.RunUntil(() => records.battleRecords.Count(r => r.Node.ActiveSelf) == 9, "the records");
            Shot("records");
            player.Click(records.myButton!.Node);
            player.RunUntil(() => records.isFind && !hub.DimPanel.ActiveSelf && records.battleRecords.Count(r => r.Node.ActiveSelf) == 3, "the player's records");
            Shot("records-mine");
            player.Click(records.messageButton!.Node);
            var messages = (MessageManager)hub.Screen<IMessageScreen>(HubTable.Message)!;
            player.RunUntil(() => messages.body!.messages.Count == 5, "the messages");
            Shot("messages");
            player.Click(messages.closeButton!.Node);
            player.RunUntil(() => hub.placeState == CanvasController.Place.battleRecord && !messages.Node.ActiveInHierarchy, "the records again");
            player.Key(Engine.Input.Key.Escape);
            player.RunUntil(() => hub.IsVillage(), "the village from the records");

            // The friends, and a friend's profile.
            player.Click(hub.navigator.friendsButton.Node);
            var friends = (FriendsManager)hub.Screen<IFriendsScreen>(HubTable.Friends)!;
            player.RunUntil(() => hub.placeState == CanvasController.Place.friendsPanel, "the friends");
            player.Click(friends.reloadButton!.Node);
            player.RunUntil(() => friends.friendSlots.Count(f => f.Node.ActiveSelf) == 4, "the friends list");
            player.Click(friends.friendSlots[1].choiceButton!.Node);
            player.RunUntil(() => info.hero!.GetId() == friends.friendSlots[1].playerId && !hub.DimPanel.ActiveSelf, "the friend's profile");
            Shot("friends");
            player.Key(Engine.Input.Key.Escape);
            player.RunUntil(() => hub.IsVillage(), "the village from the friends");

            // The postbox: a gold gift received.
            player.Click(hub.navigator.postboxButton.Node);
            var postbox = (PostboxManager)hub.Screen<IPostboxScreen>(HubTable.Postbox)!;
            player.RunUntil(() => postbox.presents!.totalCount() == 3, "the gifts");
            Shot("postbox");
            var gold = postbox.presents!.presentList.First(p => p.Record() is [3, 9, ..]);
            player.Click(gold.recieveButton!.Node);
            player.RunUntil(() => postbox.presents.totalCount() == 2 && hub.alertCanvas.ActiveInHierarchy, "the gift received");
            Shot("postbox-received");
            Assert.Equal(2, MyHero.myHero!.remainPresentCount);
        }
        finally
        {
            GameServer.Transport = null!;
        }
        output.WriteLine($"screenshots in {shots}: {string.Join(", ", taken)}");
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }
}

/// <summary>
/// The built-in server for every page it has, and canned replies in the pages' formats for the
/// social pages it does not serve yet (and for the made-up heroes those replies name).
/// </summary>
internal sealed class CannedSocialPages : IServerTransport
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    readonly HttpServerTransport real = new();
    readonly HashSet<string> received = new();

    static string Me => MyHero.myHero?.heroId ?? "";
    static string MyName => MyHero.myHero?.heroName ?? "";

    static readonly string[] Names = ["Bảo Long", "Lucía", "Beatriz", "Agus_88", "Rafa_BR", "Hero Seven", "민준", "Sakura", "Олег", "Émile"];
    static readonly string[] Flags = ["VN", "ES", "BR", "ID", "BR", "KR", "KR", "JP", "RU", "FR"];

    const string Log = "A*900*1*B*900*3*0*1|lp*120*rp*3|rp*80*lp*4|lp*0*rp*1|rp*140*lp*7|lp*300*rp*13";

    public Task<TransportResult> PostAsync(string url, Form form, CancellationToken cancel)
    {
        var page = url[(url.LastIndexOf('/') + 1)..];
        string? body = page switch
        {
            "dailyEvent.php" => "presentCount=3&recordCheckDays=3&days=1",
            "totalRank.php" => RankPage(int.Parse(form["page"] ?? "1", Inv), ""),
            "findRank.php" => RankPage(3, form["findName"] ?? ""),
            "battleList.php" => Battles(9, mine: false),
            "findBattleList.php" => Battles(3, mine: true),
            "viewBattle.php" => "rs=1",
            "dataLog.php" => Messages(),
            "friendList.php" => "rs=1&friendsCount=4&fList=VB1^Bảo Long^VN|VB2^Lucía^ES|VB3^Sakura^JP|VB4^Олег^XX|",
            "otherHeroProfile.php" when (form["id"] ?? "").StartsWith("VB", StringComparison.Ordinal) => Profile(form["id"]!),
            "getPresentList.php" => Presents(),
            "getPresent.php" => Receive(form["presentIdx"] ?? ""),
            _ => null,
        };
        return body is null ? real.PostAsync(url, form, cancel) : Task.FromResult(TransportResult.Success(body));
    }

    static string RankPage(int page, string find)
    {
        var parts = new List<string> { "rs=1", "currentPage=" + page.ToString(Inv), "totalPage=12" };
        for (int i = 1; i <= 10; i++)
        {
            int rank = (page - 1) * 10 + i;
            bool mine = page == 1 && i == 4;
            var n = i.ToString(Inv);
            parts.Add($"id{n}={(mine ? Me : "VB" + rank.ToString(Inv))}&name{n}={(mine ? MyName : Names[i - 1])}&rank{n}={rank}&countryCode{n}={Flags[i - 1]}"
                + $"&heroType{n}={1 + i % 4}&tier{n}=1&ladderPoint{n}={1000 - rank}");
        }
        return string.Join("&", parts);
    }

    static string Battles(int count, bool mine)
    {
        var parts = new List<string> { "rs=1", "currentPage=1", "totalPage=" + (mine ? "1" : "37") };
        for (int i = 1; i <= count; i++)
        {
            var n = i.ToString(Inv);
            bool mineRow = mine || i == 2;
            string a = mineRow ? Me : "VB" + n, an = mineRow ? MyName : Names[i % Names.Length];
            string d = i == 5 ? "987654321" : "VC" + n, dn = i == 5 ? "shadow_warrior" : Names[(i + 3) % Names.Length];
            parts.Add($"attackerId{n}={a}&attackerName{n}={an}&defenderId{n}={d}&defenderName{n}={dn}&count{n}={i * 3}"
                + $"&battleResult{n}={(i % 3 == 0 ? 2 : 1)}&battleCode{n}={1000 + i}&battleType{n}={(i == 3 ? 2 : 1)}&prizeMoney{n}={i * 120}"
                + $"&battleLog{n}=" + Log.Replace("*1*B*900*3*", $"*{1 + i % 4}*B*900*{1 + (i + 1) % 4}*", StringComparison.Ordinal));
        }
        return string.Join("&", parts);
    }

    static string Messages()
    {
        var lines = new[]
        {
            $"2026-12-20 09:15:02|{Me}|{MyName}|VB1|Bảo Long|hi|1|240|2001|0",
            $"2026-12-20 11:40:30|VB2|Lucía||{MyName}|x|1|180|2002|0".Replace("||", $"|{Me}|", StringComparison.Ordinal),
            $"2026-12-21 08:03:11|{Me}|{MyName}|VB3|Sakura|x|0|90|2003|0",
            $"2026-12-22 19:21:45|VB4|Олег|{Me}|{MyName}|x|0|150|2004|0",
            $"2026-12-23 07:55:00|{Me}|{MyName}|VB5|Rafa_BR|x|1|3,000|2005|0".Replace("3,000", "3000", StringComparison.Ordinal),
        };
        return "rs=1&battleCount=5&" + string.Join("&", lines.Select((l, i) => $"battle{i + 1}={l}"));
    }

    static string Profile(string id) =>
        $"rs=1&heroID={id}&heroName=Bảo Long&heroType=2&winCount=22&loseCount=9&wantedCount=0&durability=80&ladderPoint=7"
        + "&heroData=140|6100|3|0|2|4|5|6|7|8|1.5|0&wearSlot1=W|1|3|4|30|0|5|0|0|0|0|0|0|0|1&wearSlot2=0&wearSlot3=W|3|2|2|0|12|0|0|4|0|0|0|0|0|1"
        + "&wearSlot4=0&wearSlot5=0&wearSlot6=0&wearSlot7=0&wearSlot8=0";

    string Presents()
    {
        var gifts = new[] { ("11", "E|1|50", "operator", "daily_event_info"), ("12", "E|9|300", "operator", "A gift from the team"), ("13", "W|2|2|1|0|10|0|0|0|0|0|0|0|0|0", "VB1", "item_in_postbox") };
        var left = gifts.Where(g => !received.Contains(g.Item1)).ToArray();
        var parts = new List<string> { "rs=1", "presentCount=" + left.Length.ToString(Inv) };
        for (int i = 0; i < left.Length; i++)
        {
            var n = (i + 1).ToString(Inv);
            parts.Add($"presentIdx{n}={left[i].Item1}&presentData{n}={left[i].Item2}&presentSenderId{n}={left[i].Item3}&presentSenderName{n}={(left[i].Item3 == "VB1" ? "Bảo Long" : "Vastrel")}&message{n}={left[i].Item4}");
        }
        return string.Join("&", parts);
    }

    string Receive(string idx)
    {
        received.Add(idx);
        int gold = MyHero.myHero?.gold ?? 0;
        return idx == "12" ? $"rs=1&type=1&gold={gold + 300}&recieveGold=300" : "rs=0&error=data_error";
    }
}
