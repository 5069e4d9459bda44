using StbImageSharp;
using Vastrel.Engine.Core;
using Vastrel.Engine.Input;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// The desktop keys in a real window: F3's frame figures over the creation screen, and F12's
/// picture of the game with the toast that names it. Both are photographed to look at.
/// </summary>
[Collection("window")]
public class DesktopWindowTests(ITestOutputHelper output)
{
    [Fact]
    public async Task F3_shows_the_frame_figures_and_F12_saves_the_frame_with_a_toast()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("No DISPLAY: run the tests under xvfb-run to include the window tests.");
            return;
        }
        var temp = Directory.CreateTempSubdirectory("vastrel-window").FullName;
        await using var server = await Shots.StartClientAsync(temp, "En");
        var shots = Shots.Folder();
        var pictures = Path.Combine(temp, "Pictures");
        using (var window = new RaylibWindow("Vastrel window test"))
        using (var host = new GameHost(window, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences }))
        {
            var player = new Player(host, window);
            VastrelGame.Register(host);
            host.Screenshots.Folder = pictures;
            host.Scenes.LoadScene(SceneNames.AuthGoogle);
            player.RunUntil(() => Screens.Active(host) == SceneNames.Create
                && host.Scenes.ActiveScene!.FindComponent<CreateCharacterManager>()!.isClicked, "the creation screen");

            player.Key(Key.F3);
            // Long enough for the figures to settle and the percentile to be worked out.
            player.Frames(40);
            Assert.True(host.FpsDisplay.Visible);
            var overlayShot = Path.Combine(shots, "desktop-f3-overlay.png");
            Assert.True(window.SaveScreenshot(overlayShot));
            var overlay = Load(overlayShot);
            // The pale plate with dark blue figures, top-left and 80 units down.
            Assert.True(Count(overlay, 8, 82, 200, 140, (r, g, b) => r > 200 && g > 200 && b > 200) > 2000, "no pale plate under the figures");
            Assert.True(Count(overlay, 8, 82, 200, 140, (r, g, b) => r < 80 && g < 80 && b > 90) > 300, "no dark blue figures");

            player.Key(Key.F12);
            player.RunUntil(() => host.Screenshots.LastSave is { IsCompleted: true }, "the picture written");
            // Already done, so the test goes on on the window's thread.
            var saved = await host.Screenshots.LastSave!;
            player.RunUntil(() => host.Toast.IsShowing(host.Time.UnscaledTime), "the toast");
            // Past its fade-in, well before it fades out.
            double shown = host.Time.UnscaledTime;
            player.RunUntil(() => host.Time.UnscaledTime - shown > 0.8, "the toast faded in");
            var toastShot = Path.Combine(shots, "desktop-f12-toast.png");
            Assert.True(window.SaveScreenshot(toastShot));
            Assert.Equal(Path.GetFileName(saved), host.Toast.DetailText);
            Assert.Equal(Language.GetData("screenshot_saved"), host.Toast.Caption);
            Assert.Equal(pictures, Path.GetDirectoryName(saved));

            // The picture is the frame as drawn, figures and all, without the toast that came after it.
            var picture = Load(saved);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(Count(picture, 8, 82, 200, 140, (r, g, b) => r > 200 && g > 200 && b > 200) > 2000, "the picture lacks the figures");
            var withToast = Load(toastShot);
            int Dark(ImageResult img) => Count(img, 560, 600, 160, 60, (r, g, b) => r < 50 && g < 50 && b < 60);
            Assert.True(Dark(withToast) > 4000, "no toast on screen");
            Assert.True(Dark(picture) < 400, "the toast is in the picture");
            File.Copy(saved, Path.Combine(shots, "desktop-f12-picture.png"), overwrite: true);
        }
        output.WriteLine($"screenshots in {shots}: desktop-f3-overlay.png, desktop-f12-toast.png, desktop-f12-picture.png");
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    static int Count(ImageResult img, int x0, int y0, int w, int h, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (test(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
            }
        return n;
    }
}
