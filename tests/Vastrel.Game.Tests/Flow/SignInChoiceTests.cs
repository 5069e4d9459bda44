using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Platform;
using Vastrel.Game.Shell;
using Vastrel.Game.Tests.Shell;

namespace Vastrel.Game.Tests.Flow;

/// <summary>
/// The sign-in screen with accounts saved on this computer, against the real server: it waits for
/// the player, and "Continue", the account list and "Switch account" in the options lead where they say.
/// </summary>
public sealed class SignInChoiceTests : AgainstServerTestBase
{
    /// <summary>A second saved account with its own hero; "Tester" stays the one "Continue" uses.</summary>
    LocalAccount AddSecondAccount()
    {
        var second = GameServices.CreateAccount("Second");
        CreateHero(second, "Lee Hero");
        GameServices.UseAccount(account.Id);
        return second;
    }

    AuthManager OpenSignIn()
    {
        Host.Scenes.LoadScene(SceneNames.AuthGoogle);
        return WaitForSignInChoice();
    }

    /// <summary>The rows of the open account list, by the name they show.</summary>
    static Dictionary<string, Label> Rows(AuthManager auth) =>
        auth.accountList.Content.Children.Select(r => r.Get<Label>("Label")).ToDictionary(l => l.Text);

    [Fact]
    public void A_saved_account_waits_for_the_player_and_continue_signs_in_with_it()
    {
        int sent = GameServer.RequestCount;
        var auth = OpenSignIn();
        Host.Advance(3);
        Assert.Equal(SceneNames.AuthGoogle, SceneName);
        Assert.Equal(sent, GameServer.RequestCount);             // nothing was sent on the player's behalf
        Assert.Equal("Tester", auth.accountText.Text);
        Assert.True(auth.googleButton.Node.ActiveInHierarchy);
        Assert.True(auth.switchButton.Node.ActiveInHierarchy);
        Assert.False(auth.connectText.Node.ActiveInHierarchy);
        Assert.Equal(Language.GetData("account_continue"), auth.googleButton.Node.Get<Label>("Text").Text);

        // The choice goes once made, so a second click has nothing to land on.
        Click(auth.googleButton.Node);
        Assert.True(auth.IsSigningIn);
        Assert.False(auth.choicePanel.ActiveSelf);
        RunUntilScene(SceneNames.Main);
        Assert.Equal(account.Id, Hero.heroId);
        Assert.Equal("Kim Hero", Hero.heroName);
    }

    [Fact]
    public void Switching_lists_the_saved_accounts_and_picking_one_signs_in_as_it()
    {
        var second = AddSecondAccount();
        var auth = OpenSignIn();
        Click(auth.switchButton.Node);
        Assert.True(auth.accountsPanel.ActiveInHierarchy);
        var rows = Rows(auth);
        Assert.Equal(["Tester", "Second"], rows.Keys);
        Assert.True(rows["Tester"].Bold);                          // the account "Continue" would use
        Assert.False(rows["Second"].Bold);

        Click(rows["Second"].Node);
        RunUntilScene(SceneNames.Main);
        Assert.Equal(second.Id, Hero.heroId);
        Assert.Equal("Lee Hero", Hero.heroName);
        Assert.Equal(second.Id, GameServices.CurrentAccount!.Id);   // and it is the one offered next time
    }

    [Fact]
    public void Escape_closes_the_list_a_new_account_goes_to_creation_and_enter_takes_it()
    {
        var auth = OpenSignIn();
        Click(auth.switchButton.Node);
        Backend.PressKey(Key.Escape);
        Host.Flush();
        Assert.False(auth.accountsPanel.ActiveInHierarchy);
        Assert.True(auth.choicePanel.ActiveInHierarchy);
        Assert.Equal(SceneNames.AuthGoogle, SceneName);

        // An empty name makes nothing; a typed one and Enter make the account and sign in with it.
        Click(auth.switchButton.Node);
        Click(auth.newButton.Node);
        Assert.Single(GameServices.Accounts);
        Click(auth.newName.Node);
        Type("Newbie");
        Backend.PressKey(Key.Enter);
        Host.Flush();
        RunUntilScene(SceneNames.Create);
        Assert.Equal("Newbie", Hero.socialName);
        Assert.Equal(["Tester", "Newbie"], GameServices.Accounts.Select(a => a.DisplayName));
        Assert.Equal(Hero.heroId, GameServices.CurrentAccount!.Id);
        Assert.NotEqual(account.Id, Hero.heroId);
    }

    [Fact]
    public void Enter_continues_as_the_saved_account()
    {
        OpenSignIn();
        Backend.PressKey(Key.Enter);
        Host.Flush();
        RunUntilScene(SceneNames.Main);
        Assert.Equal("Kim Hero", Hero.heroName);
    }

    [Fact]
    public void Switch_account_in_the_options_opens_the_list_and_the_next_hero_starts_clean()
    {
        var second = AddSecondAccount();
        var hub = EnterHub();
        var before = Hero;
        before.prevPlace = "arena";                                // would open the next hub on the arena
        hub.ShowConfig();
        Host.Frames(1);
        Click(hub.option.accountButton!.Node);
        RunUntilScene(SceneNames.AuthGoogle);
        var auth = WaitForSignInChoice();
        Assert.True(auth.accountsPanel.ActiveInHierarchy);
        Assert.NotSame(before, Hero);
        Assert.Equal("", Hero.heroId);

        // Cancel leaves the choice, with the account just played still offered.
        Click(auth.closeButton.Node);
        Assert.Equal("Tester", auth.accountText.Text);
        Click(auth.switchButton.Node);
        Click(Rows(auth)["Second"].Node);
        RunUntilScene(SceneNames.Main);
        Host.Frames(2);
        var next = Find<CanvasController>();
        Assert.Equal(second.Id, Hero.heroId);
        Assert.Equal("Lee Hero", Hero.heroName);
        // Its own first hub start: the village, with that hero's first attendance window over it.
        Host.RunUntil(() => !next.DimPanel.ActiveSelf || Errors.Count > 0, 15, "the attendance check");
        Assert.Equal([CanvasController.Place.village, CanvasController.Place.dailyEvent], Stack(next));
        Assert.Empty(Errors);
    }
}
