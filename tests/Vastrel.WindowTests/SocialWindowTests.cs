using Vastrel.Engine.Core;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;
using Vastrel.Server.Hosting;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// The social places in a real window against the built-in server and its computer-run heroes, by
/// clicks: the attendance window at the first hub start, the ranking and its search with a hero's
/// profile, the battle records and the player's own after the computer-run heroes fought, the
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
        await using var server = await Shots.StartClientAsync(temp, locale, seedWorld: true);
        var shots = Shots.Folder();
        var taken = new List<string>();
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

            // The computer-run heroes fight a few rounds (the player among their targets), the operator sends two gifts.
            // Done on this thread: the window's drawing context belongs to it.
            var wanted = PrepareWorld(server, Path.Combine(temp, "server"), MyHero.myHero!.heroId);

            // The ranking, a search, and a hero's profile beside the list.
            player.Click(hub.navigator.rankingButton.Node);
            var ranking = (RankingManager)hub.Screen<IRankingScreen>(HubTable.Ranking)!;
            player.RunUntil(() => ranking.rankSlots.Count(s => s.Node.ActiveSelf) == 10, "the ranking");
            Shot("ranking");
            player.Click(ranking.inputText!.Node);
            player.Type(wanted[..^1].ToLowerInvariant());
            player.Click(ranking.searchButton!.Node);
            player.RunUntil(() => ranking.currentPage == 3 && !hub.DimPanel.ActiveSelf, "the search");
            var found = ranking.rankSlots.First(s => s.playerName == wanted);
            player.Click(found.rankButton!.Node);
            var info = (PlayerInfoManager)hub.playerInfo!;
            player.RunUntil(() => info.hero!.GetId() == found.playerId && !hub.DimPanel.ActiveSelf, "the profile");
            Shot("ranking-found");
            player.Key(Engine.Input.Key.Escape);
            player.RunUntil(() => hub.IsVillage(), "the village again");

            // The battle records: all, the player's own, then the battle messages over them.
            player.Click(hub.navigator.messageButton.Node);
            var records = (BattleRecordManager)hub.Screen<IBattleRecordScreen>(HubTable.BattleRecord)!;
            player.RunUntil(() => records.battleRecords.Count(r => r.Node.ActiveSelf) == 10, "the records");
            Shot("records");
            player.Click(records.myButton!.Node);
            player.RunUntil(() => records.isFind && !hub.DimPanel.ActiveSelf && records.battleRecords.Any(r => r.Node.ActiveSelf), "the player's records");
            int mine = records.battleRecords.Count(r => r.Node.ActiveSelf);
            Shot("records-mine");
            player.Click(records.messageButton!.Node);
            var messages = (MessageManager)hub.Screen<IMessageScreen>(HubTable.Message)!;
            player.RunUntil(() => messages.body!.messages.Count == mine, "the messages");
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
            player.RunUntil(() => friends.reloadButton.Interactable && friends.friendSlots.Any(f => f.Node.ActiveSelf), "the friends list");
            var friend = friends.friendSlots.First(f => f.Node.ActiveSelf);
            player.Click(friend.choiceButton!.Node);
            player.RunUntil(() => info.hero!.GetId() == friend.playerId && !hub.DimPanel.ActiveSelf, "the friend's profile");
            Shot("friends");
            player.Key(Engine.Input.Key.Escape);
            player.RunUntil(() => hub.IsVillage(), "the village from the friends");

            // The postbox: a gold gift received.
            player.Click(hub.navigator.postboxButton.Node);
            var postbox = (PostboxManager)hub.Screen<IPostboxScreen>(HubTable.Postbox)!;
            player.RunUntil(() => postbox.presents!.totalCount() == 4, "the gifts");
            Shot("postbox");
            var gold = postbox.presents!.presentList.First(p => p.Record() is [3, 9, ..]);
            player.Click(gold.recieveButton!.Node);
            player.RunUntil(() => postbox.presents.totalCount() == 3 && hub.alertCanvas.ActiveInHierarchy, "the gift received");
            Shot("postbox-received");
            Assert.Equal(3, MyHero.myHero!.remainPresentCount);
        }
        output.WriteLine($"screenshots in {shots}: {string.Join(", ", taken)}");
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    /// <summary>Computer rounds and two gifts for the player; returns a Latin-letter name from the third page of the ranking.</summary>
    static string PrepareWorld(RunningServer server, string dataDir, string heroId)
    {
        for (int i = 0; i < 4; i++) server.ComputerFights.RunRoundAsync().GetAwaiter().GetResult();
        foreach (var (item, message) in new[] { ("E|9|300", "A gift from the team"), ("W|2|2|1|0|10|0|0|0|0|0|0|0|0|0", "For your first battles") })
            Assert.Equal(0, GiftCommand.RunAsync(["send", "--to", heroId, "--item", item, "--message", message, "--data", dataDir],
                TextWriter.Null, TextWriter.Null).GetAwaiter().GetResult());
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent([new("page", "3"), new("tier", "1")]);
        var body = http.PostAsync(server.PageAddress("totalRank.php"), form).GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult();
        var third = Util.ConvertRawToDictionary(body);
        return Enumerable.Range(1, 10).Select(i => third["name" + i]).First(n => n.All(c => c < 128 && char.IsLetterOrDigit(c)));
    }
}

