/*
 * Starts the game with a font library that can see a single Latin font and checks the missing-font
 * notice over the real scenes. The notice is reported on the host before the game's scenes are
 * registered and loaded. It must still be active on the creation screen and drawn without missing
 * glyphs, and one click must destroy its node. Player supplies the frames and the click, and
 * Screens tells which scene is active.
 */
using Vastrel.Engine.Core;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.Text;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// The game started on a machine with only a Latin font: the notice naming the missing fonts shows
/// over the first scenes, drawn whole, and a click closes it.
/// </summary>
[Collection("window")]
public class FontNoticeWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public async Task Missing_fonts_are_named_in_the_window_until_clicked_away()
    {
        Display.Require();
        var latinOnly = Directory.CreateTempSubdirectory("vastrel-fonts").FullName;
        var noto = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
        Assert.True(File.Exists(noto), "fonts-noto-core is installed (./test installs it)");
        File.Copy(noto, Path.Combine(latinOnly, "NotoSans-Regular.ttf"));
        var temp = Directory.CreateTempSubdirectory("vastrel-window").FullName;
        await using var server = await Shots.StartClientAsync(temp, "En");

        var shot = Path.Combine(Shots.Folder(), "font-notice.png");
        // The three are disposed in reverse order, host, fonts, window, so the font system built
        // on window.Graphics is gone before the window closes.
        using (var window = new RaylibWindow("Vastrel window test"))
        using (var fonts = new FontSystem(new FontLibrary(latinOnly, useSystemFonts: false), window.Graphics, ownsLibrary: true))
        using (var host = new GameHost(window, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences, Fonts = fonts }))
        {
            var player = new Player(host, window);
            // The 300 seconds stand well above the 30 that RunUntil allows for reaching the
            // creation screen.
            var notice = FontNotice.Report(host, seconds: 300);
            Assert.NotNull(notice);
            Assert.Contains("CJK: install fonts-noto-cjk", notice.Text);
            Assert.Contains("Thai: install the package fonts-noto-core", notice.Text);

            VastrelGame.Register(host);
            host.Scenes.LoadScene(SceneNames.AuthGoogle);
            player.RunUntil(() => Screens.Active(host) == SceneNames.Create, "the creation screen");
            player.Frames(60);
            Assert.True(notice.Node.ActiveInHierarchy, "the notice outlives the start-up scenes");
            var label = notice.Node.GetComponentInChildren<Engine.UI.Label>()!;
            // Zero here means the notice can be read with the very font set it complains about.
            Assert.Equal(0, label.Layout!.MissingGlyphCount);
            Assert.True(window.SaveScreenshot(shot));

            player.Click(notice.Node);
            // Click has already run the frame with the press and one empty frame after it.
            player.Frames(2);
            Assert.True(notice.Node.IsDestroyed);
        }
        output.WriteLine("screenshot: " + shot);
        try { Directory.Delete(temp, true); Directory.Delete(latinOnly, true); } catch (IOException) { }
    }
}
