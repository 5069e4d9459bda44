/*
 * Drives the hub's ranking screen by clicks and typing against a fake server, and checks both the
 * fields it sends and what its slots then show. A test sets the server's reply for an address
 * first, acts, then runs a few frames so that the reply can reach the screen before the asserts.
 * Open does this for the first page; a later reply to the same address takes its place before the
 * tap that asks again. The last test calls the name lookup directly and needs no hub.
 */
using Vastrel.Engine.Headless;
using System.Net;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;

namespace Vastrel.Game.Tests.Social;

/// <summary>The total ranking: pages of the tier, the name search, paging, and a hero's profile beside the list.</summary>
public sealed class RankingScreenTests : SocialTestBase
{
    RankingManager Ranking => Screen<RankingManager>(HubTable.Ranking);

    /// <summary>
    /// Slots a page leaves unfilled stay in rankSlots and are only switched off, so the active ones
    /// are what the player sees, in slot order.
    /// </summary>
    Rank[] Visible => Ranking.rankSlots.Where(s => s.Node.ActiveSelf).ToArray();

    /// <summary>
    /// The reply has to be in place before the view opens, because showing the ranking asks for a
    /// page at once.
    /// </summary>
    void Open(string page)
    {
        Server.Reply(GameData.TOTAL_RANK_URL, page);
        Enter();
        Hub.ShowRankingView();
        Host.Frames(3);
    }

    [Fact]
    public void A_page_fills_one_slot_per_hero_marks_the_player_and_shows_ranks_past_the_limit_as_outsiders()
    {
        // Set before Open, since the request carries the hero's tier. RankReply writes tier=1, so
        // the tier=2 checked below can only have come from here.
        Hero.tier = 2;
        // VA1001 is the player's own id, so slot 1 gets myColor. Rank 10001 lies past the limit
        // and gives the outsider text, while rank 3 is shown as a number.
        Open(RankReply(1, 1, ("VB1", "Hero1", 1, "KR"), ("VA1001", "Kim", 2, "KR"), ("VB3", "Hero3", 3, "ZZ"), ("VB4", "Hero4", 4, "KR"),
            ("VB5", "Hero5", 10001, "KR")));

        Assert.Equal(["page=1", "tier=2"], FieldsOf(GameData.TOTAL_RANK_URL));
        Assert.Equal(["Hero1", "Kim", "Hero3", "Hero4", "Hero5"], Visible.Select(s => s.playerName));
        Assert.Equal(Visible[1].myColor, Visible[1].bg!.Color);
        Assert.Equal(Ranking.rankSlots[0].normalColor, Visible[0].bg!.Color);
        Assert.Equal("<color=#000000FF>" + Language.GetData("outsider") + "</Color>", Visible[4].rankText!.Text);
        Assert.Equal("3", Visible[2].rankText!.Text);
        Assert.Equal("1/1", Ranking.pageText!.Text);

        // A shorter page hides the slots it does not fill.
        Server.Reply(GameData.TOTAL_RANK_URL, RankReply(1, 1, ("VB1", "Hero1", 1, "KR")));
        // Asked for directly, because on page 1 of 1 no paging button sends a request.
        Ranking.CallRanking(1);
        Host.Frames(3);
        Assert.Equal(["Hero1"], Visible.Select(s => s.playerName));
    }

    [Fact]
    public void On_page_one_of_one_no_paging_button_asks_or_clears_the_profile()
    {
        Open(RankReply(1, 1, Heroes(1, 10)));
        Tap(Ranking.rankSlots[2].rankButton);
        Host.Frames(2);
        // Counted after the slot was tapped, so the profile's own request does not enter the
        // comparison.
        int asked = Server.Posts.Count;
        foreach (var b in new[] { Ranking.firstButton, Ranking.previousButton, Ranking.nextButton, Ranking.lastButton })
        {
            b!.Click();
            Host.Frames(2);
        }
        Assert.Equal(asked, Server.Posts.Count);
        Assert.Equal("1/1", Ranking.pageText!.Text);
    }

    /// <summary>
    /// From page 3 of 9 the four buttons lead to four different pages (3+1=4, 3-1=2, 1 and 9), so a
    /// button that took another's target would fail.
    /// </summary>
    [Theory]
    [InlineData("next", 4)]
    [InlineData("previous", 2)]
    [InlineData("first", 1)]
    [InlineData("last", 9)]
    public void A_paging_button_asks_for_its_page_and_clears_the_profile_so_a_hero_may_be_asked_for_again(string button, int page)
    {
        Open(RankReply(3, 9, Heroes(21, 10)));
        Server.Reply(GameData.OTHER_HERO_PROFILE_URL, ProfileReply("VB22"));
        // The page starts at hero 21, so slot 1 holds VB22, the id the profile reply carries.
        Tap(Ranking.rankSlots[1].rankButton);
        Host.Frames(3);
        Assert.Equal("VB22", Profile.hero!.GetId());

        // Ten heroes to a page: page 4 starts at 4*10-9=31, page 1 at 1.
        Server.Reply(GameData.TOTAL_RANK_URL, RankReply(page, 9, Heroes(page * 10 - 9, 10)));
        var b = button switch { "next" => Ranking.nextButton, "previous" => Ranking.previousButton, "first" => Ranking.firstButton, _ => Ranking.lastButton };
        Tap(b);
        Host.Frames(3);

        Assert.Equal("page=" + page, FieldsOf(GameData.TOTAL_RANK_URL)[0]);
        Assert.Equal(page + "/9", Ranking.pageText!.Text);
        Assert.Equal("", Hub.ItemInformation);
        // An empty currentId is what lets the same hero be asked for again; tapping the hero
        // already shown sends nothing.
        Assert.Equal("", Ranking.currentId);
    }

    [Theory]
    [InlineData("Kim", 2)]          // the player's own name: the search's colour wins
    [InlineData("hero2", 1)]        // without regard to case
    [InlineData("Hero3", 0)]        // a prefix: the first name in order that begins with it
    public void A_search_opens_the_page_of_the_hero_found_and_marks_it(string typed, int marked)
    {
        Open(RankReply(1, 5, Heroes(1, 10)));
        // The slots are Hero31, Hero2 and Kim. "Hero3" equals none of them and falls back to the
        // prefix match in slot 0; "hero2" is an exact match in slot 1 once case is ignored.
        Server.Reply(GameData.FIND_RANK_URL, RankReply(4, 5, ("VB31", "Hero31", 31, "KR"), ("VB32", "Hero2", 32, "KR"), ("VA1001", "Kim", 33, "KR")));

        Click(Ranking.inputText!.Node);
        Type(typed);
        Tap(Ranking.searchButton);
        Host.Frames(3);

        Assert.Equal(["findName=" + typed], FieldsOf(GameData.FIND_RANK_URL));
        Assert.False(Hub.DimPanel.ActiveSelf);
        Assert.Equal("4/5", Ranking.pageText!.Text);
        // The found colour is tested first, so it wins over myColor when the player searches for
        // himself; otherwise slot 2 keeps myColor.
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == marked ? Ranking.rankSlots[i].findedColor : i == 2 ? Ranking.rankSlots[i].myColor : Ranking.rankSlots[i].normalColor,
                Ranking.rankSlots[i].bg!.Color);

        // Paging goes on from the page found.
        Server.Reply(GameData.TOTAL_RANK_URL, RankReply(5, 5, Heroes(41, 3)));
        // The search moved the current page from 1 to 4, so next asks for 5 and not for 2.
        Tap(Ranking.nextButton);
        Host.Frames(3);
        Assert.Equal("page=5", FieldsOf(GameData.TOTAL_RANK_URL)[0]);
    }

    [Fact]
    public void A_search_for_nothing_asks_for_a_name_and_sends_nothing()
    {
        Open(RankReply(1, 1, Heroes(1, 3)));
        Click(Ranking.inputText!.Node);
        // Spaces alone count as no name: the alert comes up and no search is posted.
        Type("   ");
        Tap(Ranking.searchButton);
        Assert.Equal(Language.GetData("enter_name"), AlertText());
        Assert.Equal(0, PostsTo(GameData.FIND_RANK_URL));
    }

    [Fact]
    public void A_search_that_finds_no_one_keeps_the_list_and_says_why()
    {
        Open(RankReply(1, 1, Heroes(1, 3)));
        Server.Reply(GameData.FIND_RANK_URL, "rs=0&error=server_error_name_not_found");
        Click(Ranking.inputText!.Node);
        Type("Nobody");
        Tap(Ranking.searchButton);
        Host.Frames(2);
        Assert.Equal(Language.GetData("error"), AlertTitle());
        // The refused search leaves the first page's three heroes in their slots, and the dim
        // panel must be gone again.
        Assert.Equal(["Hero1", "Hero2", "Hero3"], Visible.Select(s => s.playerName));
        Assert.False(Hub.DimPanel.ActiveSelf);
    }

    [Fact]
    public void A_slot_shows_its_hero_on_the_equipment_screen_once_with_no_battle_button_and_the_players_own_without_asking()
    {
        Open(RankReply(1, 1, ("VB1", "Hero1", 1, "KR"), ("VA1001", "Kim", 2, "KR")));
        Server.Reply(GameData.OTHER_HERO_PROFILE_URL, ProfileReply("VB1"));

        Tap(Ranking.rankSlots[0].rankButton);
        Host.Frames(3);
        Assert.Equal(["id=VB1"], FieldsOf(GameData.OTHER_HERO_PROFILE_URL));
        Assert.Equal("VB1", Profile.hero!.GetId());
        Assert.Contains("Rival", Hub.ItemInformation, StringComparison.Ordinal);
        Assert.False(Shown(Profile.battleButton));
        Assert.True(Shown(Profile.addFriendButton));
        // The same hero a second time: the count of posts stays at 1, as the profile is already on
        // show.
        Tap(Ranking.rankSlots[0].rankButton);
        Host.Frames(2);
        Assert.Equal(1, PostsTo(GameData.OTHER_HERO_PROFILE_URL));

        // The player's own profile needs no request, so it is checked without running further
        // frames for a reply.
        Tap(Ranking.rankSlots[1].rankButton);
        Assert.Equal(1, PostsTo(GameData.OTHER_HERO_PROFILE_URL));
        Assert.Equal("VA1001", Profile.hero!.GetId());
        Assert.False(Shown(Profile.addFriendButton));
        // Back to the other hero: asked for again, since the player's own stood in between.
        Tap(Ranking.rankSlots[0].rankButton);
        Host.Frames(3);
        Assert.Equal(2, PostsTo(GameData.OTHER_HERO_PROFILE_URL));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_page_that_fails_leaves_the_slots_as_they_were(bool transport)
    {
        // Two pages in all, so that the next button really sends a request.
        Open(RankReply(1, 2, Heroes(1, 4)));
        // Two ways to fail, an HTTP 500 and a well-formed reply with rs=0, must end alike: an
        // error alert, the four old slots and still "1/2", since the page number moves only with a
        // good reply.
        if (transport) Server.HttpError(GameData.TOTAL_RANK_URL, HttpStatusCode.InternalServerError);
        else Server.Reply(GameData.TOTAL_RANK_URL, "rs=0&error=server_error_bad_request");
        Tap(Ranking.nextButton);
        Host.Frames(3);
        Assert.Equal(Language.GetData("error"), AlertTitle());
        Assert.Equal(4, Visible.Length);
        Assert.Equal("1/2", Ranking.pageText!.Text);
    }

    [Fact]
    public void The_found_hero_is_the_exact_name_before_any_prefix()
    {
        // Entries differ in name alone, so nothing else can decide the match.
        RankEntry E(string name) => new("x", name, 1, "");
        // "Anna" at 0 begins with "ann" too, but the exact name at 1 goes first.
        Assert.Equal(1, RankingManager.FoundIndex([E("Anna"), E("ann"), E("Annabel")], "ann"));
        // With no exact match the alphabet decides, not the position: "Anna" at 1 comes before
        // "Annie" at 0.
        Assert.Equal(1, RankingManager.FoundIndex([E("Annie"), E("Anna"), E("Bob")], "An"));
        Assert.Equal(-1, RankingManager.FoundIndex([E("Bob")], "An"));
        // Every string begins with the empty one, yet an empty search must find nobody.
        Assert.Equal(-1, RankingManager.FoundIndex([E("Bob")], ""));
    }
}
