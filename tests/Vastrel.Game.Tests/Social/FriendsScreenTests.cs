/*
 * Puts a friends string into the player's state, opens the panel from the hub and taps its rows
 * and buttons against scripted replies. The panel draws from Hero, so opening it posts nothing;
 * reload and remove post, and their replies carry the whole new list. Tapping a friend loads a
 * profile onto a separate screen, whose buttons depend on whether that hero is still a friend.
 * Open comes first in each test, and replies are scripted before the tap that needs them.
 */
using System.Net;
using Vastrel.Engine.Headless;
using Vastrel.Game.Foundation;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;

namespace Vastrel.Game.Tests.Social;

/// <summary>The friends panel: the list the player state holds, a friend's profile, and reload and remove returning the whole list.</summary>
public sealed class FriendsScreenTests : SocialTestBase
{
    FriendsManager Friends => Screen<FriendsManager>(HubTable.Friends);

    /// <summary>
    /// Filters the slots afresh on each use, so Visible[0] after a removal is the next friend and
    /// not the one just removed.
    /// </summary>
    Friend[] Visible => Friends.friendSlots.Where(s => s.Node.ActiveSelf).ToArray();

    /// <summary>
    /// Each entry in fList is code^name^country and ends with a bar.
    /// </summary>
    void Open(string fList)
    {
        Hero.SetFriendsList(fList);
        // Entries with an empty code are not counted, so "VB1^Ana^KR|VB2^Bo^QQ|" gives 2.
        Hero.friendsCount = Hero.friendsArray.Count(f => f[0].Length > 0);
        Enter();
        Hub.ShowFriends();
        Host.Frames(2);
    }

    [Fact]
    public void The_panel_shows_the_friends_held_without_asking_and_a_code_without_a_flag_gets_the_fallback()
    {
        Open("VB1^Ana^KR|VB2^Bo^QQ|");
        Assert.Equal(0, PostsTo(GameData.FRIEND_LIST_URL));
        Assert.Equal(20, Friends.friendSlots.Count);
        Assert.Equal(["Ana", "Bo"], Visible.Select(f => f.nameText!.Text));
        var flags = Visible[0].flags!;
        Assert.Same(flags.GetFlagImage("KR"), Visible[0].flagImage!.Sprite);
        // QQ has no flag of its own, so Bo's row shows the sprite at FallbackIndex.
        Assert.Same(flags.flagImages[FlagBook.FallbackIndex], Visible[1].flagImage!.Sprite);
    }

    [Fact]
    public void A_friend_loads_onto_the_equipment_screen_once_per_tap_with_the_friendly_match_button()
    {
        Open("VB1^Ana^KR|");
        Server.Reply(GameData.OTHER_HERO_PROFILE_URL, ProfileReply("VB1", "Ana"));
        Tap(Visible[0].choiceButton);
        Host.Frames(3);
        Tap(Visible[0].choiceButton);
        Host.Frames(3);
        // Two taps on the same friend make two posts: the profile already loaded is not reused.
        Assert.Equal(2, PostsTo(GameData.OTHER_HERO_PROFILE_URL));
        Assert.Equal(["id=VB1"], FieldsOf(GameData.OTHER_HERO_PROFILE_URL));
        Assert.Equal("VB1", Profile.hero!.GetId());
        Assert.True(Shown(Profile.friendlyGameButton));
        Assert.False(Shown(Profile.battleButton));
    }

    [Fact]
    public void Removing_sends_the_session_and_shows_the_new_list_and_the_last_one_gone_says_none_is_left()
    {
        Open("VB1^Ana^KR|VB2^Bo^JP|");
        Server.Reply(GameData.OTHER_HERO_PROFILE_URL, ProfileReply("VB1", "Ana"));
        // Loads Ana's profile before the removal, so that the change of its buttons can be checked
        // afterwards.
        Tap(Visible[0].choiceButton);
        Host.Frames(3);
        // The reply names who is left, not who went. Bo moves up to Visible[0], which the second
        // removal relies on.
        Server.Reply(GameData.REMOVE_FRIEND_URL, "rs=1&friendsCount=1&fList=VB2^Bo^JP|");

        Tap(Visible[0].deleteButton);
        Host.Frames(3);
        Assert.Equal(["id=VA1001", "removeId=VB1", "Session=20261223120000"], FieldsOf(GameData.REMOVE_FRIEND_URL));
        Assert.Equal(["Bo"], Visible.Select(f => f.nameText!.Text));
        Assert.Equal((1, false), (Hero.friendsCount, Hero.CheckMyFriend("VB1")));
        // The removed friend's profile stays on show, now with the add button.
        Assert.True(Shown(Profile.addFriendButton));
        Assert.False(Shown(Profile.friendlyGameButton));

        // An fList of 0 means no friends: the slots are hidden and the codes in the player's state
        // are blank.
        Server.Reply(GameData.REMOVE_FRIEND_URL, "rs=1&friendsCount=0&fList=0");
        Tap(Visible[0].deleteButton);
        Host.Frames(3);
        Assert.Equal(Language.GetData("not_found"), AlertText());
        Assert.Empty(Visible);
        Assert.All(Hero.friendsArray, f => Assert.Equal("", f[0]));
        Assert.Equal(1, Hero.friendsCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_or_lost_list_request_leaves_the_list_as_it_was(bool transport)
    {
        Open("VB1^Ana^KR|");
        // A transport failure shows the general error_info_39, while a refusal shows the text for
        // the key the server sent. Both leave the list and the slots alone.
        if (transport) Server.HttpError(GameData.REMOVE_FRIEND_URL, HttpStatusCode.BadGateway);
        else Server.Reply(GameData.REMOVE_FRIEND_URL, "rs=0&error=server_error_not_on_friend_list");
        Tap(Visible[0].deleteButton);
        Host.Frames(3);
        Assert.Equal(Language.GetData("error"), AlertTitle());
        Assert.Equal(Language.GetData(transport ? "error_info_39" : "server_error_not_on_friend_list"), AlertText());
        Assert.Equal(["Ana"], Visible.Select(f => f.nameText!.Text));
        Assert.True(Hero.CheckMyFriend("VB1"));
    }

    [Fact]
    public void Reload_asks_for_the_whole_list()
    {
        Open("VB1^Ana^KR|");
        // Ana is in the reply too and still shows once, so the reply replaces the list held and is
        // not added to it.
        Server.Reply(GameData.FRIEND_LIST_URL, "rs=1&friendsCount=3&fList=VB1^Ana^KR|VB4^Cy^FR|VB5^Di^DE|");
        Tap(Friends.reloadButton);
        Host.Frames(3);
        Assert.Equal(["id=VA1001", "Session=20261223120000"], FieldsOf(GameData.FRIEND_LIST_URL));
        Assert.Equal(["Ana", "Cy", "Di"], Visible.Select(f => f.nameText!.Text));
        Assert.Equal(3, Hero.friendsCount);
    }
}
