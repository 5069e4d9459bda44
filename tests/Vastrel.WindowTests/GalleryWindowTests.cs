using Vastrel.Engine.Core;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Storage;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// Opens the real window (under Xvfb on CI), draws the widget gallery with a line of every
/// locale, and checks the picture: no glyph of any locale fell back to a missing-glyph box,
/// and the screen really shows something.
/// </summary>
[Collection("window")]
public class GalleryWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void Gallery_draws_every_locale_without_missing_glyphs()
    {
        Display.Require();
        GameContext.Resources = new ResourceLibrary(ResourceLibrary.BesideProgram());
        GameContext.Preferences = new Preferences();
        GameContext.Preferences.SetString("locale", "En");
        Language.LoadLocale();

        var shot = Path.Combine(Shots.Folder(), "gallery.png");
        using (var window = new RaylibWindow("Vastrel window test"))
        using (var host = new GameHost(window, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences }))
        {
            host.Scenes.Register(new WidgetGallery());
            host.Scenes.LoadScene(WidgetGallery.SceneName);
            for (int i = 0; i < 20; i++) host.RunFrame();

            Assert.Empty(host.Fonts.MissingScripts);
            var gallery = host.Scenes.ActiveScene!.FindComponent<WidgetGalleryController>()!;
            Assert.Equal(16, gallery.SampleLabels.Count);
            foreach (var label in gallery.SampleLabels)
            {
                var layout = label.Layout!;
                Assert.True(layout.GlyphCount > 10, label.Text);
                Assert.True(layout.MissingGlyphCount == 0, $"missing glyphs in: {label.Text}");
            }
            Assert.True(window.SaveScreenshot(shot));
        }
        output.WriteLine("screenshot: " + shot);

        // The picture is not blank: many distinct colours, as text, panels and bars give.
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal(1280, img.Width);
        var colours = new HashSet<int>();
        for (int i = 0; i < img.Data.Length; i += 3 * 97) colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        Assert.True(colours.Count > 50, $"only {colours.Count} colours on screen");
    }
}
