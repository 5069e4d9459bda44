using Vastrel.Engine.Core;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Platform;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// The sign-in screen of a returning player in a real window: the saved account with "Continue" and
/// "Switch account", then the account list, photographed in English and Hindi.
/// </summary>
[Collection("window")]
public class SignInWindowTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("En", "Ana")]
    [InlineData("In", "अनन्या")]
    public async Task A_saved_account_is_offered_and_the_list_opens(string locale, string name)
    {
        Display.Require();
        var temp = Directory.CreateTempSubdirectory("vastrel-window").FullName;
        await using var server = await Shots.StartClientAsync(temp, locale);
        GameServices.CreateAccount("Second Player");
        GameServices.CreateAccount(name);

        var shots = Shots.Folder();
        using (var window = new RaylibWindow("Vastrel window test"))
        using (var host = new GameHost(window, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences }))
        {
            var player = new Player(host, window);
            VastrelGame.Register(host);
            host.Scenes.LoadScene(SceneNames.AuthGoogle);
            AuthManager? auth = null;
            player.RunUntil(() => (auth = host.Scenes.ActiveScene?.FindComponent<AuthManager>()) is { choicePanel.ActiveInHierarchy: true }, "the sign-in choice");
            // Long enough that a screen passing by itself would have gone.
            player.Frames(60);
            Assert.Equal(SceneNames.AuthGoogle, Screens.Active(host));
            Assert.True(window.SaveScreenshot(Path.Combine(shots, $"signin-{locale}-choice.png")));
            Screens.AssertNoMissingGlyphs(host, "sign-in choice");

            player.Click(auth!.switchButton.Node);
            player.Frames(5);
            Assert.True(auth.accountsPanel.ActiveInHierarchy);
            Assert.True(window.SaveScreenshot(Path.Combine(shots, $"signin-{locale}-accounts.png")));
            Screens.AssertNoMissingGlyphs(host, "account list");

            // Back to the choice, and on with the saved account: it has no hero yet.
            player.Click(auth.closeButton.Node);
            player.Click(auth.googleButton.Node);
            player.RunUntil(() => Screens.Active(host) == SceneNames.Create, "the creation screen");
        }
        output.WriteLine($"screenshots in {shots}");
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }
}
