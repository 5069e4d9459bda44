/*
 * Checks what a tap on a ladder slot does to the profile panel: the player's own hero comes from
 * local data, while another hero is fetched under the busy overlay. Arena.isComplete links the
 * tests: it is false while a profile loads, stays false after a failure, and the back key leaves
 * the arena only when it is true. The rank picks the hero, since the ladder gives rank 22 the id
 * VB22, so each queued profile must carry the id of the slot that is clicked.
 */
using System.Net;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Game.Foundation;
using Vastrel.Game.Net;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Tests.Social;

/// <summary>Tapping ladder slots: the profile beside the ladder, its buttons, and the back key while it loads.</summary>
public sealed class ArenaProfileTests : ArenaTestBase
{
    /// <summary>
    /// The flush lets the key be handled before the caller looks at the place.
    /// </summary>
    void PressBack()
    {
        Backend.PressKey(Key.Escape);
        Host.Flush();
    }

    [Fact]
    public void The_players_own_slot_shows_its_own_hero_without_asking_the_server()
    {
        OpenArena(Ladder(25, 1, 30));
        Slot(25).rankButton!.Click();
        Host.Frames(1);

        // The page has no reply queued here, and a count of zero shows that the panel was filled
        // from the hero already in memory.
        Assert.Equal(0, PostsTo(GameData.OTHER_HERO_PROFILE_URL));
        Assert.Equal("VA1001", Arena.currentId);
        Assert.Equal("VA1001", Profile.hero!.GetId());
        Assert.False(Shown(Profile.battleButton));
        Assert.True(Arena.isComplete);
    }

    [Fact]
    public void The_players_own_figure_tapped_after_another_heros_shows_the_players_own_numbers()
    {
        OpenArena(Ladder(25, 1, 30));
        Server.Reply(GameData.OTHER_HERO_PROFILE_URL, ProfileReply("VB22", "Rival"));
        // Another hero is loaded first, so that the panel holds foreign numbers which the tap on
        // the own slot must replace.
        Slot(22).rankButton!.Click();
        Host.Frames(3);
        Slot(25).rankButton!.Click();
        Host.Frames(1);

        Profile.OnClickHeroButton();
        Assert.Equal(Hero.GetMyProfileData(), Hub.ItemInformation);
        Assert.DoesNotContain("Rival", Hub.ItemInformation, StringComparison.Ordinal);
    }

    [Fact]
    public void Beside_the_ladder_the_players_own_hero_shows_its_worn_gear()
    {
        // A worn helmet and a worn sword in the bag.
        var bag = new int[30][];
        // An empty bag row is a single 0, while a filled one has many fields; the Length check at
        // the end of the test tells them apart.
        for (int i = 0; i < 30; i++) bag[i] = [0];
        bag[0] = [1, 1, 2, 3, 40, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1];
        bag[1] = [1, 6, 1, 0, 0, 12, 0, 0, 0, 0, 0, 0, 0, 0, 1];
        Hero.Bag.ReplaceAll(bag);
        OpenArena(Ladder(25, 1, 30));

        Assert.Equal("VA1001", Profile.hero!.GetId());
        // Same asks for the very array the hero hands out, not an equal one, so the panel shows
        // the hero's gear without a list of its own.
        Assert.Same(Hero.GetWearData(), Profile.wearItemArray);
        Assert.Equal(2, Profile.wearItemArray.Count(r => r.Length > 1));
    }

    [Fact]
    public void Another_hero_loads_under_the_busy_overlay_once_and_the_back_key_waits_for_it()
    {
        OpenArena(Ladder(25, 1, 30));
        // The reply is held open by hand, so the overlay, isComplete and the back key can be
        // examined while the request is still running.
        var reply = new TaskCompletionSource<TransportResult>();
        Server.On(GameData.OTHER_HERO_PROFILE_URL, _ => reply.Task);

        Slot(22).rankButton!.Click();
        Host.Frames(2);
        Assert.True(Hub.DimPanel.ActiveSelf);
        Assert.False(Arena.isComplete);
        // The key is pressed during the load and must neither leave the arena nor cancel the
        // request, which is completed below.
        PressBack();
        Assert.Equal(CanvasController.Place.arena, Hub.placeState);

        reply.SetResult(TransportResult.Success(ProfileReply("VB22")));
        Host.RunUntil(() => Arena.isComplete, 5, "the profile");
        Host.Frames(1);
        Assert.False(Hub.DimPanel.ActiveSelf);
        var post = Assert.Single(Server.Posts, p => p.page == GameData.OTHER_HERO_PROFILE_URL);
        Assert.Equal(["id=VB22"], post.form.Fields.Select(f => f.Key + "=" + f.Value));
        Assert.Equal("VB22", Profile.hero!.GetId());
        Assert.Contains("Rival", Hub.ItemInformation, StringComparison.Ordinal);
        // VB22 is no friend, so the panel offers the battle and the friend request but no friendly
        // battle.
        Assert.True(Shown(Profile.battleButton));
        Assert.True(Shown(Profile.addFriendButton));
        Assert.False(Shown(Profile.friendlyGameButton));

        // The same hero again asks nothing.
        Slot(22).rankButton!.Click();
        Host.Frames(2);
        // The count stays at 1 because the panel already shows VB22; the repeat is recognised by
        // the hero on display.
        Assert.Equal(1, PostsTo(GameData.OTHER_HERO_PROFILE_URL));

        PressBack();
        Assert.Equal(CanvasController.Place.village, Hub.placeState);
        Assert.Equal([CanvasController.Place.village], Stack(Hub));

        // Back in the arena the profile panel shows the player again, so the same hero loads again.
        Hub.ShowArena();
        Host.Frames(3);
        Assert.Equal("VA1001", Profile.hero!.GetId());
        Slot(22).rankButton!.Click();
        Host.Frames(3);
        // Reopening put the player back on the panel, so VB22 no longer counts as shown and a
        // second request goes out.
        Assert.Equal(2, PostsTo(GameData.OTHER_HERO_PROFILE_URL));
        Assert.Equal("VB22", Profile.hero!.GetId());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_profile_keeps_the_back_key_ignored_until_a_later_one_succeeds(bool transport)
    {
        OpenArena(Ladder(25, 1, 30));
        if (transport) Server.HttpError(GameData.OTHER_HERO_PROFILE_URL, HttpStatusCode.InternalServerError);
        else Server.Reply(GameData.OTHER_HERO_PROFILE_URL, "rs=0&error=server_error_unknown_hero");

        Slot(23).rankButton!.Click();
        Host.Frames(3);

        Assert.Equal(Language.GetData(transport ? "error_info_39" : "server_error_unknown_hero"), AlertText());
        Assert.False(Hub.DimPanel.ActiveSelf);
        // The overlay is gone but isComplete is still false: a failure ends the waiting, not the
        // hold on the back key.
        Assert.False(Arena.isComplete);
        // The alert is closed first, so that the key press is tested against the arena and not
        // against the open alert.
        Hub.HideAlert();
        Host.Frames(1);
        PressBack();
        Assert.Equal(CanvasController.Place.arena, Hub.placeState);

        Server.Reply(GameData.OTHER_HERO_PROFILE_URL, ProfileReply("VB24"));
        // Rank 24 is a different hero from the one that failed; any profile that succeeds sets
        // isComplete and releases the key.
        Slot(24).rankButton!.Click();
        Host.Frames(3);
        Assert.True(Arena.isComplete);
        PressBack();
        Assert.Equal(CanvasController.Place.village, Hub.placeState);
    }

    [Fact]
    public void A_friends_profile_offers_both_the_battle_and_the_friendly_battle_and_they_start_battles()
    {
        // The friend entry has the id that the ladder gives rank 21, and it is set before the
        // arena opens. This match is what swaps the friend request button for the friendly battle.
        Hero.SetFriendsList("VB21^Friend^KR|");
        OpenArena(Ladder(25, 1, 30));
        Server.Reply(GameData.OTHER_HERO_PROFILE_URL, ProfileReply("VB21", "Friend"));
        // The battle page stays silent, so the game remains in the hub and both the posted form
        // and the overlay can be checked.
        Server.Silent(GameData.SINGLE_BATTLE_URL);

        Slot(21).rankButton!.Click();
        Host.Frames(3);
        Assert.True(Shown(Profile.battleButton));
        Assert.True(Shown(Profile.friendlyGameButton));
        Assert.False(Shown(Profile.addFriendButton));

        Profile.friendlyGameButton!.Click();
        Host.Frames(2);
        var battle = Assert.Single(Server.Posts, p => p.page == GameData.SINGLE_BATTLE_URL);
        // The friendly button sends battleMode 2; the ordinary battle button, in the next test,
        // sends 1.
        Assert.Equal(["id=VA1001", "Session=20261223120000", "defender_id=VB21", "battleMode=2"],
            battle.form.Fields.Select(f => f.Key + "=" + f.Value));
        Assert.True(Hub.DimPanel.ActiveSelf);
    }

    [Fact]
    public void The_battle_button_is_offered_only_in_the_arena()
    {
        OpenArena(Ladder(25, 1, 30));
        Server.Reply(GameData.OTHER_HERO_PROFILE_URL, ProfileReply("VB20"));
        Server.Silent(GameData.SINGLE_BATTLE_URL);
        Slot(20).rankButton!.Click();
        Host.Frames(3);

        Profile.battleButton!.Click();
        Host.Frames(2);
        Assert.Equal("1", Server.Posts.Single(p => p.page == GameData.SINGLE_BATTLE_URL).form["battleMode"]);

        // The same profile outside the arena (the total ranking's place) shows no attack button.
        Hub.ShowRankingView();
        // The data is the same as before and only the place has changed, so the missing button can
        // only come from the place.
        Profile.hero!.SetData(Util.ConvertRawToDictionary(ProfileReply("VB20")));
        Assert.False(Shown(Profile.battleButton));
    }
}
