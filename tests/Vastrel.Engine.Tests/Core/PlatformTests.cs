/*
 * Round-trips preferences through a JSON file and checks the fit of a fixed canvas into windows of
 * other shapes. The preference test works in its own temporary folder, where each new Preferences
 * on the same path stands for a restart. The canvas test needs no host, only the scale and offset
 * that Fit returns.
 */
using System.Numerics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Storage;

namespace Vastrel.Engine.Tests.Core;

public class PlatformTests
{
    [Fact]
    public void Preferences_survive_a_reload_and_a_torn_file_starts_empty()
    {
        var dir = Directory.CreateTempSubdirectory("vastrel-prefs");
        try
        {
            var path = Path.Combine(dir.FullName, "sub", "prefs.json");
            var p = new Preferences(path);
            p.SetString("locale", "Kr");
            p.SetFloat("volumeBGM", 0.25f);
            p.Save();
            Assert.False(File.Exists(path + ".tmp"));
            var again = new Preferences(path);
            Assert.Equal("Kr", again.GetString("locale"));
            Assert.Equal(0.25f, again.GetFloat("volumeBGM"));

            // Cut off inside a string value, so the JSON cannot parse; the constructor must not
            // throw, and the key saved earlier is gone.
            File.WriteAllText(path, "{\"locale\": \"K");
            Assert.False(new Preferences(path).HasKey("locale"));
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData(1280, 720, 1f, 0, 0)]
    [InlineData(1920, 1080, 1.5f, 0, 0)]
    [InlineData(1280, 1024, 1f, 0, 152)]   // taller window: bars above and below
    [InlineData(2560, 720, 1f, 640, 0)]    // wider window: bars left and right
    public void Canvas_is_letterboxed_and_pointer_maps_back(float w, float h, float scale, float ox, float oy)
    {
        // The smaller ratio wins and the spare space is halved: 1280×1024 gives min(1, 1.42) = 1
        // and (1024 - 720) / 2 = 152.
        var c = CanvasTransform.Fit(new Vector2(1280, 720), new Vector2(w, h));
        Assert.Equal(scale, c.Scale, 3);
        Assert.Equal(new Vector2(ox, oy), c.Offset);
        var p = new Vector2(640, 360);
        Assert.Equal(p, c.ScreenToCanvas(c.CanvasToScreen(p)));
    }
}
