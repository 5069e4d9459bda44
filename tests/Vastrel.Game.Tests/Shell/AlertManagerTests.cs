/*
 * Drives the alert windows and the busy overlay in a headless host, by taps and the back key, and
 * reads the result from nodes, callbacks, sounds and the host's quit flag. The constructor builds
 * the stage through the StartHost callback: a canvas-wide button, the alert layer, then the
 * overlay. Tests open an alert through the layer and inspect its manager. AlertManager.Banner and
 * AlertManager.alertManager are static, so they outlive a test instance; the constructor sets the
 * banner again before each test.
 */
using Vastrel.Engine.Headless;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Tests.Shell;

public sealed class AlertManagerTests : ShellTestBase
{
    /// <summary>
    /// Keeps the latest state and no call count, so a test can tell whether the banner is up but
    /// not how often it was asked for.
    /// </summary>
    sealed class FakeBanner : IBannerAd
    {
        public bool Shown;
        public void ShowBannerAd() => Shown = true;
        public void HideBannerAd() => Shown = false;
    }

    readonly FakeBanner banner = new();
    /// <summary>
    /// Filled by the StartHost callback, so these fields are usable once the constructor has run
    /// it.
    /// </summary>
    AlertLayer layer = null!;
    DimManager dim = null!;
    Button screenButton = null!;
    int screenClicks;

    /// <summary>
    /// Read through the layer on each use, so it follows the layer field if that is assigned again.
    /// </summary>
    AlertManager Alert => layer.Manager;

    public AlertManagerTests()
    {
        WriteWav("Sounds/sol", 1f);
        WriteWav("Sounds/open", 1f);
        AlertManager.Banner = banner;
        StartHost(canvas =>
        {
            // A screen button under the middle of the canvas, where every window opens.
            var screen = canvas.CreateChild("Screen", new(640, 360), new(1280, 720));
            screenButton = screen.AddComponent<Button>();
            screen.AddComponent(new Image { RaycastTarget = true });
            screenButton.Clicked += () => screenClicks++;
            layer = AlertLayer.Create(canvas);
            dim = DimManager.AddDimPanel(canvas);
        });
        SoundManager.Create(Host);
        Host.RunFrame();
    }

    static string T(string key) => T("En", key);

    bool IsOpen => layer.alert.ActiveInHierarchy;

    /// <summary>
    /// The fixed order confirm, yes, no is what makes the expected text "yes no" and not "no yes".
    /// </summary>
    static IEnumerable<Button> ShownButtons(AlertManager a) =>
        new[] { a.confirmButton, a.yesButton, a.noButton }.Where(b => b.Node.ActiveInHierarchy);

    /// <summary>
    /// Null when no effect plays; SingleOrDefault throws if two play at once, so a doubled sound
    /// fails the test too.
    /// </summary>
    string? EffectPlaying() =>
        SoundManager.sm!.SFXsource.Where(s => s.IsPlaying).Select(s => s.Clip!.Name).SingleOrDefault();

    /// <summary>
    /// xUnit reads these rows before it constructs the test class, so T has to work without a
    /// running host. The rows cover both sorts of message: a language key such as error_info_39
    /// appears as its text, while a plain sentence appears unchanged.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string?> NormalKinds() => new()
    {
        // kind, message, title key, shown text, buttons, sound
        { "error", "error_info_39", "error", T("error_info_39"), "confirm", "sol" },
        { "alert", "The server says no", "information", "The server says no", "confirm", null },
        { "quit", "error_info_39", "error", T("error_info_39"), "confirm", "sol" },
        { "through", "Sell it?", "question", "Sell it?", "yes no", null },
        { "twin", "error_info_39", "question", T("error_info_39"), "yes no", null },
        { "confirm", "Done", "information", "Done", "confirm", null },
    };

    /// <summary>
    /// The callbacks reach just the kinds that take them: "through" and "confirm" get yes, "twin"
    /// gets both, and the rest ignore them. An unknown kind throws, so a mistyped row cannot pass
    /// unnoticed.
    /// </summary>
    void Show(string kind, string message, Util.CallbackFunction? yes = null, Util.CallbackFunction? no = null)
    {
        switch (kind)
        {
            case "error": layer.ShowError(message); break;
            case "alert": layer.ShowAlert(message); break;
            case "quit": layer.ShowQuit(message); break;
            case "through": layer.ShowAlertThrough(message, yes); break;
            case "twin": layer.ShowAlertTwin(message, yes, no); break;
            case "confirm": layer.ShowAlertConfirm(message, yes); break;
            case "ad": layer.ShowAdAlert(message); break;
            case "item": layer.ShowItemAlert("M|3|25", message); break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(NormalKinds))]
    public void Each_notice_and_question_shows_its_title_text_buttons_and_sound(
        string kind, string message, string titleKey, string shown, string buttons, string? sound)
    {
        Show(kind, message);

        Assert.True(IsOpen);
        Assert.True(Alert.normalPanel.ActiveInHierarchy);
        Assert.False(Alert.adPanel.ActiveSelf);
        Assert.False(Alert.itemPanel.ActiveSelf);
        Assert.Equal(T(titleKey), Alert.titleText.Text);
        Assert.Equal(shown, Alert.descriptionText.Text);
        // Cutting "Button" from the node names and lowering the case gives the words used in the
        // rows.
        Assert.Equal(buttons, string.Join(" ", ShownButtons(Alert).Select(b => b.Node.Name.Replace("Button", "").ToLowerInvariant())));
        Assert.Equal(sound, EffectPlaying());
    }

    [Fact]
    public void Yes_and_no_run_the_callbacks_of_the_question_on_show()
    {
        var calls = new List<string>();
        // Notes whether the window was still open at the moment of the call, which pins the order:
        // callback first, then close.
        Util.CallbackFunction Record(string name) => () => calls.Add(name + (IsOpen ? " while open" : " after close"));

        layer.ShowAlertThrough("q1", Record("through yes"));
        Tap(Alert.noButton);
        Assert.False(IsOpen);
        layer.ShowAlertThrough("q1", Record("through yes"));
        Tap(Alert.yesButton);
        Assert.False(IsOpen);

        layer.ShowAlertTwin("q2", Record("twin yes"), Record("twin no"));
        Tap(Alert.noButton);
        layer.ShowAlertTwin("q2", Record("twin yes"), Record("twin no"));
        Tap(Alert.yesButton);

        // The twin's "no" action must not outlive it.
        layer.ShowAlertThrough("q3", Record("second yes"));
        Tap(Alert.noButton);
        Assert.False(IsOpen);

        // The confirm kind keeps its callback for the hidden yes button only.
        layer.ShowAlertConfirm("done", Record("confirm"));
        Tap(Alert.confirmButton);
        Assert.False(IsOpen);

        // Six taps leave three entries: "no" on either "through" question and the confirm button
        // add nothing.
        Assert.Equal(new[] { "through yes while open", "twin no while open", "twin yes while open" }, calls);
    }

    /// <summary>
    /// Quitting depends on kind and message together: error_info_1 quits as an error but not as an
    /// alert, and error_info_39 quits as a quit notice but not as an error.
    /// </summary>
    [Theory]
    [InlineData("error", "error_info_1", true)]
    [InlineData("error", "error_info_39", false)]
    [InlineData("quit", "error_info_39", true)]
    [InlineData("alert", "error_info_1", false)]
    public void Confirming_the_session_end_error_or_the_quit_notice_quits(string kind, string message, bool quits)
    {
        Show(kind, message);
        Tap(Alert.confirmButton);

        Assert.False(IsOpen);
        Assert.Equal(quits, Host.QuitRequested);
    }

    [Fact]
    public void The_leave_the_game_question_shows_the_banner_and_hides_it_on_either_answer()
    {
        layer.ShowAdAlert("end_question");
        Assert.True(Alert.adPanel.ActiveInHierarchy);
        Assert.False(Alert.normalPanel.ActiveSelf);
        Assert.Equal("end_question", Alert.adMessageText.Text);     // callers pass finished text
        Assert.True(banner.Shown);
        Assert.True(Alert.adZone.ActiveSelf);                       // the banner's place

        Tap(Alert.adNoButton);
        Assert.False(IsOpen);
        Assert.False(banner.Shown);
        Assert.False(Host.QuitRequested);

        // No banner yet: its place is left out and the buttons sit under the question in a smaller window.
        AlertManager.Banner = null;
        layer.ShowAdAlert(T("end_question"));
        Assert.False(Alert.adZone.ActiveSelf);
        // The window is the parent of the banner's place, so its rectangle shows the smaller
        // height.
        var window = Alert.adZone.Parent!.WorldRect;
        Assert.Equal(AlertManager.PlainWindowHeight, window.Height);
        // The button's far corner and the message's near corner both inside means neither sticks
        // out of the shrunken window.
        Assert.True(window.Contains(Alert.adYesButton.Node.WorldRect.Max) && window.Contains(Alert.adMessageText.Node.WorldRect.Min));
        // Y grows downwards, so a larger Y than the message's bottom edge puts the button below
        // it.
        Assert.True(Alert.adYesButton.Node.WorldRect.Y > Alert.adMessageText.Node.WorldRect.Bottom);
        Tap(Alert.adYesButton);
        Assert.False(banner.Shown);
        Assert.True(Host.QuitRequested);
    }

    /// <summary>
    /// The item string is the same in all rows, so the first two lines stay fixed; an empty message
    /// adds no third line, and not even a trailing line break.
    /// </summary>
    [Theory]
    [InlineData("", "en:gold\nen:get_item")]
    [InlineData("error_info_39", "en:gold\nen:get_item\nen:error_info_39")]
    [InlineData("From the postbox", "en:gold\nen:get_item\nFrom the postbox")]
    public void The_reward_notice_names_the_item_and_adds_the_message_as_a_third_line(string message, string text)
    {
        layer.ShowItemAlert("M|3|25", message);

        Assert.True(Alert.itemPanel.ActiveInHierarchy);
        Assert.False(Alert.normalPanel.ActiveSelf);
        Assert.Equal(T("congratulations"), Alert.itemTitleText.Text);
        Assert.Equal(text, Alert.itemMessageText.Text);
        // The badge is the last field of "M|3|25".
        Assert.Equal("25", Alert.newItemBadge.Text);
        Assert.Equal("open", EffectPlaying());

        Tap(Alert.itemConfirmButton);
        Assert.False(IsOpen);
    }

    /// <summary>
    /// The badge comes from the third field for M and E strings and from the fourth for the longer
    /// gear strings: "W|1|2|3|..." gives 3. For E|10|1500 the amount also leads the name with a
    /// thousands comma, while the badge keeps the bare 1500. The string "0" gives an empty name and
    /// badge with picture 0.
    /// </summary>
    [Theory]
    [InlineData("W|1|2|3|20|0|2|0|0|0|0|0|0|0.5|1", "en:sword", "Atlases/items:2", "3")]
    [InlineData("1|8|7|0|0|5|0|0|0|0|0|0|0|0|0", "en:shoes", "Atlases/items:56", "0")]
    [InlineData("M|10|1", "en:plumbum", "Atlases/items:66", "1")]
    [InlineData("E|1|10", "en:potion", "Atlases/items:67", "10")]
    [InlineData("E|10|1500", "1,500en:penny", "Atlases/items:76", "1500")]
    [InlineData("0", "", "Atlases/items:0", "")]
    public void Item_strings_are_named_and_pictured_like_an_item_slot(string itemData, string name, string sprite, string badge)
    {
        // Compares a new instance with the parsed one, so AlertItem needs value equality.
        Assert.Equal(new AlertItem(name, sprite, badge), AlertItem.FromItemString(itemData));
    }

    [Theory]
    [InlineData("error")]
    [InlineData("quit")]
    [InlineData("through")]
    [InlineData("twin")]
    [InlineData("confirm")]
    [InlineData("ad")]
    [InlineData("item")]
    public void The_back_key_closes_any_alert_without_answering_it(string kind)
    {
        int answered = 0;
        // With error_info_1 the confirm button of an error would quit, so an unset quit flag below
        // proves that back is not treated as confirm.
        Show(kind, "error_info_1", () => answered++, () => answered++);

        PressBack();

        Assert.False(IsOpen);
        Assert.Equal(0, answered);
        Assert.False(Host.QuitRequested);
        // Matters for the "ad" kind, which shows the banner on opening: back has to hide it as the
        // two answers do.
        Assert.False(banner.Shown);
    }

    /// <summary>
    /// ShowError with error_info_1 arms the confirm button to quit. Back closes the window without
    /// running that action or removing it, so confirming the later, harmless "Saved" alert still
    /// quits.
    /// </summary>
    [Fact]
    public void A_quit_added_to_confirm_stays_for_the_life_of_the_alert()
    {
        layer.ShowError("error_info_1");
        PressBack();
        layer.ShowAlert("Saved");
        Tap(Alert.confirmButton);
        Assert.True(Host.QuitRequested);
    }

    [Fact]
    public void An_open_alert_and_the_busy_overlay_take_every_tap_meant_for_the_screen()
    {
        // Proves the button does take taps, without which the unchanged counts below would mean
        // nothing.
        Tap(screenButton);
        Assert.Equal(1, screenClicks);

        layer.ShowAlert("Hello");
        Tap(Alert.normalPanel.Find("Window")!);
        // This point lies within the screen button, which spans 1280 by 720 around 640, 360, so a
        // tap that got through would raise the count.
        TapAt(20, 20);                               // the backdrop, far from the window
        Assert.Equal(1, screenClicks);
        // The alert must be closed first, or it and not the overlay would be stopping the next
        // tap.
        Tap(Alert.confirmButton);

        dim.Node.SetActive(true);
        Tap(screenButton);
        Assert.Equal(1, screenClicks);
        dim.Node.SetActive(false);
        Tap(screenButton);
        Assert.Equal(2, screenClicks);
    }

    [Fact]
    public void The_busy_overlay_turns_its_picture_and_restores_its_text_when_hidden()
    {
        Assert.Equal(T("loading"), dim.infoText.Text);
        dim.Node.SetActive(true);
        Host.Frames(2);
        var angle = dim.loadImage.Node.Rotation;
        Host.Frames(5);
        // The rotation is compared across five frames and for change alone, so the test does not
        // depend on the turning speed.
        Assert.NotEqual(angle, dim.loadImage.Node.Rotation);

        dim.SetText("Digging...");
        Assert.Equal("Digging...", dim.infoText.Text);
        // Hiding the picture empties the text as well; both come back when the overlay is
        // deactivated, ready for its next use.
        dim.HideImage();
        Assert.Equal("", dim.infoText.Text);
        Assert.False(dim.loadImage.Node.ActiveSelf);

        dim.Node.SetActive(false);
        Assert.Equal(T("loading"), dim.infoText.Text);
        Assert.True(dim.loadImage.Node.ActiveSelf);
    }

    [Fact]
    public void One_alert_is_live_at_a_time_and_the_next_scene_brings_its_own()
    {
        var first = Alert;
        Assert.Same(first, AlertManager.alertManager);
        Assert.Equal(T("alert_title"), first.titleText.Text);
        Assert.Equal(T("yes"), first.yesButtonText.Text);

        var second = AlertLayer.Create(Canvas);
        // A second layer made while a manager lives gets no manager component; its Manager leads
        // to the first, so ShowAlert on it opens the first layer's window.
        Assert.Null(second.alert.GetComponent<AlertManager>());
        second.ShowAlert("Both");
        Assert.Same(first, second.Manager);
        Assert.True(IsOpen);

        Host.Scenes.LoadScene("Main");
        // The frame lets the scene change take effect before the old manager is checked.
        Host.RunFrame();
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, AlertManager.alertManager);
        Assert.Same(layer.Manager, AlertManager.alertManager);
    }
}
