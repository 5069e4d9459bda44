/*
 * Drives the options window of a running hub through clicks, keys and control values, then checks
 * what the player sees against what is stored. Each test enters the hub, opens the window through
 * OpenOptions and reads results from the alert, the preferences, the hero or the loaded scene.
 * Coupon tests queue an answer on the fake server before pressing the gift button, then wait for
 * IsSending to drop before reading the alert. Alerts are closed between steps, so the text read
 * next belongs to the step under test.
 */
using Vastrel.Engine.Headless;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;
using System.Net;

namespace Vastrel.Game.Tests.Shell;

/// <summary>The options window: language with its restart, volumes, gift coupons.</summary>
public sealed class OptionManagerTests : HubTestBase
{
    /// <summary>
    /// Needs a hub that has already been entered. One frame runs after ShowConfig before the window
    /// is handed to the test.
    /// </summary>
    OptionManager OpenOptions(CanvasController hub)
    {
        hub.ShowConfig();
        Host.Frames(1);
        return hub.option;
    }

    /// <summary>
    /// Dismisses the alert without pressing yes or no, so no answer's action is part of the step.
    /// </summary>
    static void CloseAlert() => AlertManager.alertManager!.Close();

    [Fact]
    public void The_drop_down_starts_on_the_current_locale_and_the_version_is_shown()
    {
        var options = OpenOptions(EnterHub());
        Assert.Equal(16, options.localeDropdown.Options.Count);
        // The drop-down's value is an index, and localeValues turns it into a locale code; the two
        // lists must keep the same order.
        Assert.Equal("En", OptionManager.localeValues[options.localeDropdown.Value]);
        Assert.Equal("", options.localeResultText.Text);
        Assert.Equal("Version 1.0.0", options.versionText.Text);
        Assert.Equal(Language.GetData("setting"), options.titleText.Text);

        // Escape first leaves the coupon field, then closes the window like its close button:
        // the typed code goes and the place below returns.
        Click(options.giftTextField.Node);
        // Some text has to be in the field, or the check for an empty field after closing would
        // prove nothing.
        Type("HALF");
        Backend.PressKey(Vastrel.Engine.Input.Key.Escape);
        Host.Flush();
        Assert.False(options.giftTextField.IsFocused);
        Assert.True(options.Node.ActiveInHierarchy);
        Backend.PressKey(Vastrel.Engine.Input.Key.Escape);
        Host.Flush();
        Assert.False(options.Node.ActiveInHierarchy);
        Assert.Equal("", options.giftTextField.Text);
        Assert.Equal(CanvasController.Place.village, Find<CanvasController>().placeState);
        Assert.Equal("", AlertText());                        // one step back, not also the leave question
    }

    [Fact]
    public void A_new_language_is_stored_at_once_and_yes_restarts_at_the_login_with_its_tables()
    {
        var hub = EnterHub();
        var options = OpenOptions(hub);
        // Setting the value from code takes the same path as a player's choice: the preference is
        // written and the restart question appears.
        options.localeDropdown.Value = Array.IndexOf(OptionManager.localeValues, "Ja");
        Assert.Equal("Ja", GameContext.Preferences.GetString("locale", ""));
        Assert.Equal(Language.GetData("change_locale"), options.localeResultText.Text);
        Assert.Equal(Language.GetData("restart_question"), AlertText());
        Assert.Equal("En", Language.locale);                 // nothing changes before the answer

        Click(AlertManager.alertManager!.yesButton.Node);
        RunUntilScene(SceneNames.Login);
        Assert.Equal("Ja", Language.locale);
        Assert.Equal("Ja", MyHero_locale());
        // The expected texts are read straight from the Japanese table, so the check does not
        // depend on what Language has loaded.
        var ja = CSVReaderD.Read(Language.TableName("Ja"));
        Assert.Equal(ja["setting"], Language.GetData("setting"));
        Assert.Equal(ja["unit_gold"], GameData.UNIT_NAME);  // the tables were rebuilt in the new language
    }

    /// <summary>
    /// Looks the hero up at the time of the call, so after the restart it reads the hero in place
    /// then, not one held from before.
    /// </summary>
    static string MyHero_locale() => Vastrel.Game.Hero.MyHero.myHero!.locale;

    [Fact]
    public void No_keeps_the_old_texts_until_the_next_start()
    {
        var hub = EnterHub();
        var options = OpenOptions(hub);
        var english = Language.GetData("setting");
        options.localeDropdown.Value = Array.IndexOf(OptionManager.localeValues, "De");
        Click(AlertManager.alertManager!.noButton.Node);
        // Frames run before the scene is checked, so a restart begun by the no button would have a
        // chance to show.
        Host.Frames(2);
        Assert.Equal(SceneNames.Main, SceneName);
        // Preference and loaded texts differ on purpose here: "De" is stored for the next start
        // while the English table stays in use.
        Assert.Equal("De", GameContext.Preferences.GetString("locale", ""));
        Assert.Equal(english, Language.GetData("setting"));
    }

    [Fact]
    public void Volumes_apply_at_once_and_persist_into_the_next_visit()
    {
        var hub = EnterHub();
        var options = OpenOptions(hub);
        var sound = SoundManager.sm!;
        Assert.Equal((Language.GetData("option_music"), Language.GetData("option_effects")), (options.bgmLabel!.Text, options.sfxLabel!.Text));
        Assert.Equal(("100%", "100%"), (options.bgmValueText!.Text, options.sfxValueText!.Text));
        options.bgmSlider.Value = 0.25f;
        options.sfxSlider.Value = 0f;
        Assert.Equal(("25%", "0%"), (options.bgmValueText.Text, options.sfxValueText.Text));
        Assert.Equal(0.25f, GameContext.Preferences.GetFloat(SoundManager.BGMVolumeKey, 1f));
        Assert.Equal(0f, GameContext.Preferences.GetFloat(SoundManager.SFXVolumeKey, 1f));
        // The music source may be absent, and then only the stored preference vouches for the
        // music volume.
        if (sound.BGMsource is { } music) Assert.Equal(0.25f, music.Volume);
        Assert.All(sound.SFXsource, s => Assert.Equal(0f, s.Volume));

        Host.Scenes.LoadScene(SceneNames.Main);               // back to the hub later
        Host.Frames(3);
        // The scene was loaded again, so the hub and its options are looked up afresh instead of
        // reusing the earlier references.
        var again = OpenOptions(Find<CanvasController>());
        Assert.Equal(0.25f, again.bgmSlider.Value);
        Assert.Equal(0f, again.sfxSlider.Value);
        Assert.Equal(("25%", "0%"), (again.bgmValueText!.Text, again.sfxValueText!.Text));
    }

    [Fact]
    public void A_coupon_is_sent_with_id_session_and_code_and_each_answer_is_told()
    {
        var hub = EnterHub();
        var options = OpenOptions(hub);
        // With no code entered, the button only raises an alert; the empty Posts list proves that
        // no request went out.
        Click(options.giftButton.Node);
        Assert.Equal(Language.GetData("enter_code2"), AlertText());
        Assert.Empty(Server.Posts);
        CloseAlert();

        Click(options.giftTextField.Node);
        Type("SPRING26");
        Assert.True(options.giftTextField.IsFocused);
        // The code is typed once for all three rounds, so the field must keep it after an answer,
        // even after rs=1.
        foreach (var (answer, expected) in new[]
        {
            ("rs=1", Language.GetData("daily_event_info")),
            ("rs=0&error=coupon_used", "coupon_used"),
            ("", Language.GetData("error_info_39")),
        })
        {
            // Earlier requests are dropped so that Single() below finds just this round's.
            Server.Posts.Clear();
            // A zero-length answer selects the HTTP 500 case, which must end in an alert too and
            // let IsSending drop.
            if (answer.Length == 0) Server.HttpError("checkCoupon.php", HttpStatusCode.InternalServerError);
            else Server.Reply("checkCoupon.php", answer);
            Click(options.giftButton.Node);
            Host.RunUntil(() => !options.IsSending, 5, "coupon answer");
            Host.Flush();
            Assert.Equal(expected, AlertText());
            var (_, form) = Server.Posts.Single();
            // Compared as a sequence, so the order of the form fields counts as well as their
            // values.
            Assert.Equal([("id", "VA1001"), ("Session", "20261223120000"), ("coupon_code", "SPRING26")],
                form.Fields.Select(f => (f.Key, f.Value)));
            CloseAlert();
        }
    }

    [Fact]
    public void A_coupon_says_where_its_reward_went_and_money_shows_in_the_status_bar_at_once()
    {
        var hub = EnterHub();
        var options = OpenOptions(hub);
        var hero = Vastrel.Game.Hero.MyHero.myHero!;
        int penny = hero.penny, gold = hero.gold;
        options.giftTextField.Text = "SPRING26";

        // Money and gold went to the wallet.
        Server.Reply("checkCoupon.php", $"rs=1&penny={penny + 1500}&gold={gold + 7}");
        Click(options.giftButton.Node);
        Host.RunUntil(() => !options.IsSending, 5, "coupon answer");
        Assert.Equal(Language.GetData("coupon_money_added") + "\n+1,500" + Language.GetData("penny").TrimEnd() + "\n+7" + Language.GetData("unit_gold"),
            AlertText());
        Assert.Equal((penny + 1500, gold + 7), (hero.penny, hero.gold));
        // The status bar shows plain digits, "3000", whereas the alert groups thousands.
        Assert.Equal((penny + 1500).ToString(System.Globalization.CultureInfo.InvariantCulture), hub.situation.pennyText.Text);
        Assert.Equal((gold + 7).ToString(System.Globalization.CultureInfo.InvariantCulture), hub.situation.goldText.Text);
        CloseAlert();

        // An item went to a bag slot: the reward notice shows it, the bag has it.
        Server.Reply("checkCoupon.php", $"rs=1&penny={penny + 1500}&gold={gold + 7}&slotNumber=30&slotData=E|1|5");
        Click(options.giftButton.Node);
        Host.RunUntil(() => !options.IsSending, 5, "coupon answer");
        Assert.True(AlertManager.alertManager!.itemPanel.ActiveInHierarchy);
        Assert.Equal([3, 1, 5], hero.inventoryArray[29]);
        CloseAlert();

        // The wallet as it was (or no money at all) and no slot: the reward waits in the postbox, whose badge counts it.
        foreach (var answer in new[] { $"rs=1&penny={penny + 1500}&gold={gold + 7}&presentCount=2", "rs=1" })
        {
            Server.Reply("checkCoupon.php", answer);
            Click(options.giftButton.Node);
            Host.RunUntil(() => !options.IsSending, 5, "coupon answer");
            Assert.Equal(Language.GetData("daily_event_info"), AlertText());
            Assert.Equal((penny + 1500, gold + 7), (hero.penny, hero.gold));
            Assert.Equal(2, hero.remainPresentCount);
            Assert.Equal("2", hub.navigator.remainCountText.Text);
            CloseAlert();
        }
    }
}
