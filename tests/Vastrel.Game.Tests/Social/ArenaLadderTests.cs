/*
 * Checks how the arena ladder turns a server reply into slots, which ranks it opens for a
 * challenge, when the premium invitation stands below it, and what a failed reply leaves behind.
 * Every test but the one for ReadRankReply queues a generated ladder and opens the arena on it
 * through OpenArena, then reads the live screen. Replies and hero state have to be in place before
 * the step that posts, because the screen fills from them as soon as it opens.
 */
using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;

namespace Vastrel.Game.Tests.Social;

/// <summary>The ladder reply, the slots it fills, the challenge window and the premium invitation.</summary>
public sealed class ArenaLadderTests : ArenaTestBase
{
    [Fact]
    public void Twelve_entries_fill_twelve_slots_and_blank_the_rest_with_flags_and_outsider_ranks()
    {
        // Ranks 9995..10006 around a player at 9998; one unknown and one lower-case country code.
        OpenArena(Ladder(9998, 9995, 12, r => r == 9996 ? "ZZ" : r == 9997 ? "kr" : r == 10001 ? "US" : "KR"));

        Assert.Equal(9998, Hero.myRank);
        // Single also proves that opening the arena asks for the ladder exactly once.
        var post = Assert.Single(Server.Posts, p => p.page == GameData.BATTLE_RANK_URL);
        Assert.Equal(["id=VA1001"], post.form.Fields.Select(f => f.Key + "=" + f.Value));

        // The pictures are compared by reference with the book of slot 0, so this also requires
        // the slots to share one image per country code.
        var book = Arena.rankSlots[0].flags!;
        var noFlag = book.GetFlagImage(FlagBook.NoFlag);
        // Without this check a missing picture would be null on both sides, and the Same checks
        // for unknown codes would pass on nothing.
        Assert.NotNull(noFlag);
        for (int k = 0; k < 12; k++)
        {
            var slot = Arena.rankSlots[k];
            Assert.Equal(9995 + k, slot.GetRank());
            Assert.Equal(slot.playerName, slot.nameText!.Text);
        }
        Assert.Same(book.GetFlagImage("KR"), Arena.rankSlots[0].flagImage!.Sprite);
        Assert.NotSame(noFlag, Arena.rankSlots[0].flagImage!.Sprite);
        Assert.Same(noFlag, Slot(9996).flagImage!.Sprite);                 // no such picture
        Assert.Same(noFlag, Slot(9997).flagImage!.Sprite);                 // codes match only in upper case
        Assert.Same(book.GetFlagImage("US"), Slot(10001).flagImage!.Sprite);

        // Rank 10000 is the last one written as a number; 10001 already gets the outsider text,
        // although its slot still keeps the real rank and flag.
        Assert.Equal("10000", Slot(10000).rankText!.Text);
        Assert.Equal("<color=#000000FF>" + Language.GetData("outsider") + "</Color>", Slot(10001).rankText!.Text);

        foreach (var slot in Arena.rankSlots.Skip(12))
        {
            Assert.Equal(("", ""), (slot.rankText!.Text, slot.nameText!.Text));
            Assert.Null(slot.flagImage!.Sprite);                           // a padded row shows no "?" flag
            Assert.Equal(0, slot.flagImage.Color.A);
            Assert.False(slot.rankButton!.Interactable);
            Assert.False(slot.attackableImage!.Node.ActiveSelf);
        }

        Assert.Equal("\n\n<color=#A7FF00FF>" + Language.GetData("choose_opponent") + "</color>"
            + "\n\n<color=#F6BB00FF>" + Language.GetData("choose_opponent2") + "</color>"
            + "\n\n<color=#F6BB00FF>" + Language.GetData("choose_opponent3") + "</color>", Hub.ItemInformation);
    }

    [Fact]
    public void The_reply_reader_skips_broken_pairs_takes_any_key_with_pieces_as_an_entry_and_pads_to_thirty()
    {
        // "broken" has no equals sign and is dropped. zz carries no number yet becomes entry 1 and
        // e2 entry 2, so entries are numbered by their order in the reply and not by their keys.
        var data = ArenaManager.ReadRankReply("rs=1&myRank=7&broken&legend=x|y&zz=3|VB3|Ann|DE&e2=5|VB5|Bo|FR");
        Assert.Equal(("1", "7"), (data["rs"], data["myRank"]));
        Assert.Equal(("x", "y"), (data["legend1"], data["legend2"]));
        Assert.Equal(("3", "VB3", "Ann", "DE"), (data["rank1"], data["id1"], data["name1"], data["countryCode1"]));
        Assert.Equal(("5", "VB5"), (data["rank2"], data["id2"]));
        // Padded entries are blank, flag included.
        Assert.Equal(("", "", ""), (data["rank3"], data["id3"], data["countryCode3"]));
        // Two real entries are followed by padding up to 30 and no further, which lets the screen
        // fill a fixed set of slots without checking for missing keys.
        Assert.Equal("", data["rank30"]);
        Assert.False(data.ContainsKey("rank31"));
    }

    /// <summary>
    /// The window reaches 5 ranks up, or 20 with the boost, and ends just above the player: rank 25
    /// gives 20 to 24, or 5 to 24 boosted. Rank 3 is cut off at 1. Rank 1 has the empty window 0 to
    /// -1, so nothing is open. The rows for 20 and 21 pin the invitation's edge: it appears from 21
    /// on, and only without the boost.
    /// </summary>
    public static TheoryData<int, bool, int, int, int, int, bool> Windows => new()
    {
        // player rank, challenge-up boost, ladder from, count, first and last challengeable rank, invitation shown
        { 3, false, 1, 30, 1, 2, false },
        { 25, false, 1, 30, 20, 24, true },
        { 25, true, 1, 30, 5, 24, false },
        { 40, false, 16, 30, 35, 39, true },
        { 40, true, 16, 30, 20, 39, false },
        { 20, false, 1, 30, 15, 19, false },
        { 21, false, 1, 30, 16, 20, true },
        { 1, false, 1, 30, 0, -1, false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Only_the_ranks_just_above_the_player_can_be_challenged(int myRank, bool boost, int from, int count, int first, int last, bool blind)
    {
        // The boost goes into the hero's data before the arena opens, so that the first fill
        // already counts it.
        if (boost) GivePremiumChallenge();
        OpenArena(Ladder(myRank, from, count));

        foreach (var slot in Arena.rankSlots)
        {
            int r = slot.rankCount;
            bool open = r >= first && r <= last;
            Assert.True(open == slot.attackable, $"rank {r}");
            Assert.Equal(open, slot.attackableImage!.Node.ActiveSelf);
            // The player's own colour goes before the two window colours. Its button is left out
            // of the check below because the own slot can be clicked, to show the own hero,
            // without being open to a challenge.
            var colour = r == myRank ? slot.myColor : open ? slot.attackableColor : slot.nonAttackableColor;
            Assert.Equal(colour, slot.bg!.Color);
            if (r != myRank) Assert.Equal(open, slot.rankButton!.Interactable);
        }
        Assert.Equal(blind, Arena.blindPanel!.ActiveSelf);
        if (blind) Assert.Equal(Language.GetData("opponent_up"), Arena.blindText!.Text);

        // The player's own slot is in view; the invitation stands below the ladder, never over a
        // rank, and the view ends on a whole slot and still scrolls to the last one.
        var view = Arena.rankScroll!.Node.WorldRect;
        var own = Arena.rankSlots.First(s => s.rankCount == myRank).Node.WorldRect;
        // The hundredth of a unit absorbs float rounding in the layout.
        Assert.True(own.Y >= view.Y - 0.01f && own.Bottom <= view.Bottom + 0.01f, $"own slot {own} out of {view}");
        if (blind)
        {
            Assert.True(view.Bottom <= Arena.blindPanel.WorldRect.Y, $"the ladder {view} runs under the invitation {Arena.blindPanel.WorldRect}");
            // The cast drops the fraction, so this compares how many whole slot pitches fit in the
            // shortened view.
            Assert.Equal(ArenaManager.SlotsAboveInvitation, (int)(view.Height / ArenaManager.SlotPitch));
            // The target lies far past the content, so the scroll has to stop at its own end; the
            // last slot must then be fully in view.
            Arena.rankScroll.ScrollTo(new System.Numerics.Vector2(0, 1e6f));
            Assert.True(Arena.rankSlots[^1].Node.WorldRect.Bottom <= view.Bottom + 0.01f);
        }
    }

    [Fact]
    public void The_invitation_opens_the_premium_tab_of_the_premium_shop()
    {
        OpenArena(Ladder(25, 1, 30));
        Assert.Equal(Language.GetData("arena_premium_desc"), Arena.premiumDescText!.Text);
        Assert.Equal(Language.GetData("premium_info_5"), Arena.getPremiumButtonText!.Text);

        Tap(Arena.buyPremiumButton!);

        Assert.Equal(CanvasController.Place.premiumShop, Hub.placeState);
        Assert.False(Hub.arenaPanel.ActiveSelf);
    }

    [Fact]
    public void The_ladder_shows_the_players_slot_and_an_open_slot_above_can_be_tapped_through_the_scroll()
    {
        // The ladder runs from 4 to 33, so rank 28 stands 25th in the list, and 27 is the nearest
        // rank in its window of 23 to 27.
        OpenArena(Ladder(28, 4, 30));
        Server.Reply(GameData.OTHER_HERO_PROFILE_URL, ProfileReply("VB27"));

        Tap(Slot(27).Node);

        Assert.Equal("VB27", Arena.currentId);
        Assert.Equal("VB27", Profile.hero!.GetId());
    }

    [Theory]
    [InlineData("rs=0&error=server_error_unknown_hero", "server_error_unknown_hero")]
    [InlineData(null, "error_info_39")]
    public void A_refused_or_lost_ladder_shows_the_error_and_leaves_the_slots_as_they_were(string? reply, string shown)
    {
        OpenArena(Ladder(25, 1, 30));
        // The first ladder has already loaded, so only the second request meets the failure. A
        // silent page never answers, and the alert comes when the exchange is given up, which is
        // why the test waits on a condition and not a few frames.
        if (reply is null) Server.Silent(GameData.BATTLE_RANK_URL);
        else Server.Reply(GameData.BATTLE_RANK_URL, reply);

        Arena.CallRanking(1);
        Host.RunUntil(() => AlertText().Length > 0, 20, "the alert");

        Assert.Equal(Language.GetData(shown), AlertText());
        Assert.Equal(Enumerable.Range(1, 30), Arena.rankSlots.Select(s => s.rankCount));
        Assert.Equal(25, Hero.myRank);
        // A ladder that fails leaves isComplete true, unlike a failed profile, which holds the
        // back key.
        Assert.True(Arena.isComplete);
    }

    [Fact]
    public void The_arena_plays_its_music_each_time_it_opens()
    {
        OpenArena(Ladder(25, 1, 30));
        var sound = SoundManager.sm!;
        Assert.Equal(ArenaManager.Music, sound.BGMsource!.Clip?.Name);
        Hub.ShowVillage();
        // The change has to be finished before the arena reopens; otherwise the arena clip from
        // the first visit could satisfy the second check.
        Host.RunUntil(() => sound.BGMsource!.Clip?.Name == "village_bgm" && !sound.isChanging, 10, "the village music");
        Hub.ShowArena();
        Host.Frames(2);
        Assert.Equal(ArenaManager.Music, sound.BGMsource!.Clip?.Name);
        Backend.PressKey(Key.Escape);
        Host.Flush();
        Assert.Equal(CanvasController.Place.village, Hub.placeState);
    }
}
