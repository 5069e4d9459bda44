/*
 * Plays the hero creation screen on the headless host, with scripted answers in place of a server.
 * Each test starts with Open, then acts through clicks, keys and typed text and reads the outcome
 * from the CreateCharacterManager's state and labels. Game time moves on through the Host calls
 * between those steps. An answer has to be scripted before the click that asks for it, and the
 * posts the server has recorded show what was really sent.
 */
using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Net;
using Vastrel.Game.Shell;
using Vastrel.Game.Tests.Battle;
using Vastrel.Game.Tests.Net;

namespace Vastrel.Game.Tests.Flow;

/// <summary>The creation screen as a new player uses it, against a scripted server.</summary>
public sealed class CreationScreenTests : FlowTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so scripted answers and
    /// recorded posts never carry over.
    /// </summary>
    readonly FakeServer server = new();

    /// <summary>
    /// The transport goes in before the scene loads, because the base class leaves it null at
    /// launch. Find throws when the active scene has no manager, so a failed load stops the test
    /// here.
    /// </summary>
    CreateCharacterManager Open()
    {
        GameServer.Transport = server;
        Host.Scenes.LoadScene(SceneNames.Create);
        Host.Frames(2);
        return Find<CreateCharacterManager>();
    }

    [Fact]
    public void The_cards_slide_in_within_a_second_of_play_and_stand_still_while_pressed()
    {
        var create = Open();
        float start = create.content.Position.X;
        Assert.False(create.isClicked);

        // Held on empty ground: the strip waits under the pointer, then goes on once it is let go.
        Backend.PointerDown(640, 700);
        Host.Frames(20);
        // The last argument is a precision: both positions are rounded to one decimal before they
        // are compared.
        Assert.Equal(start, create.content.Position.X, 1);
        Backend.PointerUp();
        Host.Advance(CreateCharacterManager.SlideSeconds + 0.1);
        // No card was clicked here, so the flag also turns true by itself once the slide has
        // ended.
        Assert.True(create.isClicked);
        Assert.Equal(CreateCharacterManager.ScrollLimit, create.content.Position.X);
        // All four cards stand inside the strip's window.
        var window = create.content.Parent!.WorldRect;
        // Both rectangles are upright, so two opposite corners inside the window prove the whole
        // card is inside.
        Assert.All(create.charCards, c => Assert.True(window.Contains(c.Node.WorldRect.Min) && window.Contains(c.Node.WorldRect.Max)));
    }

    [Fact]
    public void A_fighter_stands_in_the_preview_from_the_start_and_the_pick_is_marked_named_and_described()
    {
        var create = Open();
        Assert.NotNull(create.player);
        Assert.True(create.player!.Node.ActiveInHierarchy);
        Assert.Equal(Language.GetData("select_hero_type"), create.characterText.Text);
        // Zero stands for no pick yet, although a fighter is already on show; picked types run
        // from 1 to 4.
        Assert.Equal(0, create.charType);

        Host.Advance(1);
        // Types count from 1 and the arrays from 0, so type 4 has its name at index 3.
        for (int type = 1; type <= 4; type++)
            Assert.Equal(Language.GetData("hero_name_" + type), create.charNameTexts[type - 1].Text);
        // Each stat's name stands apart from its number.
        Assert.Equal("Attack Power 10\nHealth 10", create.charInfoTexts[0].Text);
        Assert.Equal("Attack Power 7\nHealth 40", create.charInfoTexts[3].Text);
        // The second advanced above brings the cards to rest, so the click at the button's centre
        // lands on this card.
        Click(create.charButtons[3].Node);
        Assert.Equal(4, create.charType);
        Assert.Same(create.charArray[3], create.player);
        Assert.Equal(Language.GetData("hero_name_4"), create.characterText.Text);
        Assert.Equal(Language.GetData("hero_desc_4"), create.characterDescText.Text);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i == 3 ? CreateCharacterManager.ChosenCardSprite : CreateCharacterManager.CardSprite, create.charCards[i].Sprite!.Name);
            Assert.Equal(Language.GetData(i == 3 ? "create_chosen" : "pick_me"), create.charButtonTexts[i].Text);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_fighter_stays_inside_the_preview_frame_through_its_showcase(int type)
    {
        var create = Open();
        Host.Advance(1);
        Click(create.charButtons[type - 1].Node);
        // At 30 frames a second the loop below runs at most 240 frames, which is 8 seconds of
        // play.
        Backend.StepSeconds = 1f / 30;
        var frame = create.characterPanel.WorldRect;
        float below = create.characterDescText.Node.WorldRect.Bottom;
        // Y grows downwards, so the room is the part of the frame between the bottom of the
        // description and the frame's own bottom edge.
        var room = RectF.FromMinMax(new Vector2(frame.X, below), frame.Max);
        bool left = false;
        var fig = create.player!;
        // The loop ends early once the fighter has left state "0" and come back to it. Without the
        // flag it would end before the first frame if the fighter begins in that state.
        for (int i = 0; i < 30 * 8 && !(left && fig.playerAni.CurrentStateName == "0"); i++)
        {
            Host.RunFrame();
            if (fig.playerAni.CurrentStateName != "0") left = true;
            var drawn = FigureBounds.Drawn(fig.Node);
            Assert.True(room.Contains(drawn.Min) && room.Contains(drawn.Max),
                $"type {type} in state {fig.playerAni.CurrentStateName} drawn at {drawn}, outside {room}");
        }
        // A fighter that never moved would pass every bounds check above, so the motion itself has
        // to be proved.
        Assert.True(left, "the showcase motion never played");
    }

    [Fact]
    public void The_result_line_goes_with_an_edit_and_errors_are_readable_on_their_plate()
    {
        var create = Open();
        server.Reply("checkNickname.php", "rs=1&nick=Ana");
        Host.Advance(1);
        Click(create.charButtons[0].Node);

        Click(create.nameCheckButton.Node);                    // nothing typed yet
        Assert.Equal(Language.GetData("new_name"), create.resultNicknameText.Text);
        Assert.Equal(CreateCharacterManager.ErrorColor, create.resultNicknameText.Color);
        Assert.True(create.resultBack.ActiveInHierarchy);

        // The click on Check took the focus; typing needs no click on the field all the same.
        Type("Ana");
        Assert.Equal("Ana", create.inputNickname.Text);
        Assert.False(create.resultBack.ActiveInHierarchy);    // the edit took the old result away
        Click(create.nameCheckButton.Node);
        Host.RunUntil(() => create.isCheckedName, 5, "the check");
        Assert.Equal("<color=#00FF00FF>OK!</color>", create.resultNicknameText.Text);
        // The letter is added to a name that has passed, which clears both the result line and the
        // passed state.
        Type("x");
        Assert.Equal("", create.resultNicknameText.Text);
        Assert.False(create.isCheckedName);
    }

    [Fact]
    public void A_double_click_on_check_asks_once_shows_the_busy_button_and_then_the_result()
    {
        var create = Open();
        Host.Advance(1);
        // The answer stays open until the test completes it, which holds the screen in its busy
        // state for as long as the checks need.
        var answer = new TaskCompletionSource<TransportResult>();
        server.On("checkNickname.php", _ => answer.Task);
        Type("Bramble");
        // Two quick clicks while the first check is out: the button is not interactable and looks it.
        Click(create.nameCheckButton.Node);
        Assert.False(create.nameCheckButton.Interactable);
        var check = create.nameCheckButton;
        var disabled = check.NormalColor.Multiply(check.DisabledColor);
        Assert.Equal(disabled, check.TargetGraphic!.Color);
        Click(create.nameCheckButton.Node);
        // The list holds posts to every page, so this also shows that nothing else was sent.
        Assert.Single(server.Posts);
        // Still out after a moment: a turning ring stands where the caption was.
        Host.Advance(0.4);
        Assert.NotNull(check.Node.Find("BusyRing"));
        Assert.False(create.nameCheckButtonText.Node.ActiveSelf);

        answer.SetResult(TransportResult.Success("rs=1&nick=Bramble"));
        Host.RunUntil(() => create.isCheckedName, 5, "the check");
        Assert.Equal("<color=#00FF00FF>OK!</color>", create.resultNicknameText.Text);
        Assert.True(check.Interactable);
        Assert.NotEqual(disabled, check.TargetGraphic!.Color);
        // The ring is looked for one frame after the result, which gives its removal time to take
        // effect.
        Host.Frames(1);
        Assert.Null(check.Node.Find("BusyRing"));
        Assert.True(create.nameCheckButtonText.Node.ActiveSelf);

        // A check that is lost says so instead of showing nothing.
        server.HttpError("checkNickname.php", System.Net.HttpStatusCode.BadGateway);
        Click(create.nameCheckButton.Node);
        // A lost check never sets isCheckedName, so the button becoming interactable again is the
        // sign that it is over.
        Host.RunUntil(() => create.nameCheckButton.Interactable, 5, "the failed check");
        Assert.Equal(Language.GetData("error_info_39"), create.resultNicknameText.Text);
    }

    [Fact]
    public void Emoji_are_taken_out_of_the_name_with_a_reason_and_never_sent()
    {
        var create = Open();
        // The flag is two code points and each emoji code point here takes two chars, so six chars
        // must go and three stay.
        Type("Ana😀🇰🇷");
        Host.Frames(1);
        Assert.Equal("Ana", create.inputNickname.Text);
        Assert.Equal(Language.GetData("nickname_no_emoji"), create.resultNicknameText.Text);
        Assert.True(CreateCharacterManager.ContainsEmoji("ok👍🏽"));
        // The heart sits in the basic plane, so a search for surrogate pairs alone would miss it.
        Assert.True(CreateCharacterManager.ContainsEmoji("❤️"));
        // Hangul, Thai and accented Latin letters are ordinary name characters and must not count
        // as emoji.
        Assert.False(CreateCharacterManager.ContainsEmoji("김철수 ไทย Ünal"));
        Assert.Empty(server.Posts);
    }

    /// <summary>
    /// The first Escape opens the question and the second closes it; the scene stays the same
    /// throughout.
    /// </summary>
    [Fact]
    public void Escape_asks_whether_to_leave_the_game()
    {
        var create = Open();
        Backend.PressKey(Key.Escape);
        Host.Flush();
        var alert = AlertManager.alertManager!;
        Assert.True(alert.adPanel.ActiveInHierarchy);
        Assert.Equal(Language.GetData("end_question"), alert.adMessageText.Text);
        Backend.PressKey(Key.Escape);                          // and Escape again takes the question away
        Host.Flush();
        Assert.False(alert.Node.ActiveInHierarchy);
        Assert.Equal(SceneNames.Create, SceneName);
        _ = create;
    }
}
