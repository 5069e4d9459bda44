/*
 * Opens the play-mode screen by its button in the options window and checks its three panels, its
 * closing and its request for the player's heroes. Open does the whole path: it scripts the reply,
 * enters the hub, shows the options, clicks the button and returns the screen that appears. The
 * screen sits above the options window, so Escape takes it away first. Each opening makes a new
 * screen and a new request.
 */
using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Game.Battle;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;
using Vastrel.Game.Tests.Shell;

namespace Vastrel.Game.Tests.Social;

/// <summary>The play-mode screen opened from the options window.</summary>
public sealed class PlayModeScreenTests : HubTestBase
{
    /// <summary>
    /// Null until Open sets it, so a test calls Open before it touches the hub.
    /// </summary>
    CanvasController hub = null!;

    ModeManager Open(string reply)
    {
        // Scripted before the click below, which is what sends the request.
        Server.Reply(GameData.MODE_DATA_URL, reply);
        hub = EnterHub();
        hub.ShowConfig();
        Host.Frames(1);
        Assert.Equal(Language.GetData("play_modes"), hub.option.modesButtonText!.Text);
        Click(hub.option.modesButton!.Node);
        Host.Frames(2);
        return hub.option.modeScreen!;
    }

    [Fact]
    public void Each_mode_shows_the_players_hero_for_it_and_a_type_outside_one_to_four_is_no_hero()
    {
        var modes = Open("rs=1&heroType1=2&heroName1=Kim&heroType2=3&heroName2=Hel&heroType3=0&heroName3=");

        var post = Assert.Single(Server.Posts, p => p.page == GameData.MODE_DATA_URL);
        Assert.Equal(["id=VA1001"], post.form.Fields.Select(f => f.Key + "=" + f.Value));
        Assert.Equal(Language.GetData("play_modes"), modes.titleText!.Text);

        var (normal, hard, hardcore) = (modes.normalPanel!, modes.hardPanel!, modes.hardcorePanel!);
        // The picture index is the type less one: type 2 gives 1 and type 3 gives 2. Type 0 falls
        // back to picture 0, with the prompt to make a hero in place of a name.
        Assert.Equal((1, "Kim"), (normal.shownPicture, normal.heroNameText!.Text));
        Assert.Equal((2, "Hel"), (hard.shownPicture, hard.heroNameText!.Text));
        Assert.Same(hard.heroImages[2], hard.heroImage!.Sprite);
        // The check above would also pass if both sprites were null, so this one makes sure the
        // picture was loaded.
        Assert.NotNull(hard.heroImages[2]);
        Assert.Equal((0, "영웅을 만들어주세요"), (hardcore.shownPicture, hardcore.heroNameText!.Text));
        foreach (var panel in new[] { normal, hard, hardcore })
            Assert.Equal(("노말모드", "강화실패시 레벨 하락. 장비가 소멸되지 않음. 초보자 추천"), (panel.titleText!.Text, panel.descText!.Text));
        // The reply's heroes 1, 2 and 3 belong to the normal, hard and hardcore panels, in that
        // order.
        Assert.Equal((GameData.NORMAL_MODE, GameData.HELL_MODE, GameData.HARDCORE_MODE), (normal.currentMode, hard.currentMode, hardcore.currentMode));

        // The start button does nothing: the screen stays, nothing is asked.
        Click(normal.startButton!.Node);
        Assert.False(modes.Node.IsDestroyed);
        Assert.Single(Server.Posts, p => p.page == GameData.MODE_DATA_URL);

        // It goes with the options window when the hub leaves for another place.
        hub.ShowVillage();
        Host.Frames(1);
        Assert.False(modes.IsOpen);
        hub.ShowConfig();
        Host.Frames(1);
        // Showing the options again does not bring the mode screen back; it takes another click.
        Assert.Null(hub.frontCanvas.Find(ModeManager.PanelName));
    }

    [Fact]
    public void Escape_closes_the_mode_screen_first_and_the_options_after_it()
    {
        var modes = Open("rs=1&heroType1=1&heroName1=Kim&heroType2=0&heroName2=&heroType3=0&heroName3=");

        // One press closes one layer. The first destroys the mode screen and the place stays
        // config; the second closes the options and returns to the village.
        Backend.PressKey(Key.Escape);
        Host.Flush();
        Assert.True(modes.Node.IsDestroyed);
        Assert.True(hub.optionPanel.ActiveInHierarchy);
        Assert.Equal(CanvasController.Place.config, hub.placeState);

        Backend.PressKey(Key.Escape);
        Host.Flush();
        Assert.False(hub.optionPanel.ActiveInHierarchy);
        Assert.Equal(CanvasController.Place.village, hub.placeState);

        // Opened again it asks again, and its close button closes it.
        hub.ShowConfig();
        Host.Frames(1);
        Click(hub.option.modesButton!.Node);
        Host.Frames(2);
        var again = hub.option.modeScreen!;
        // The earlier screen was destroyed, so a reference kept from before is of no use after
        // reopening.
        Assert.NotSame(modes, again);
        Assert.Equal(2, Server.Posts.Count(p => p.page == GameData.MODE_DATA_URL));
        Click(again.closeButton!.Node);
        Assert.True(again.Node.IsDestroyed);
        Assert.True(hub.optionPanel.ActiveInHierarchy);
    }

    [Fact]
    public void A_refused_reply_shows_its_error_and_the_panels_keep_their_start()
    {
        var modes = Open("rs=0&error=server_error_unknown_hero");
        Assert.Equal(Language.GetData("server_error_unknown_hero"), AlertText());
        // The name stays blank, not the make-a-hero prompt, since that prompt belongs to a type 0
        // in an accepted reply.
        Assert.Equal("", modes.normalPanel!.heroNameText!.Text);
    }
}
