using StbImageSharp;
using Vastrel.Engine.Core;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.Resources;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// The hub in a window of 1280×720 and of 2560×1440: the hero's name in the navigator, and the
/// clouds and mountains of the village backdrop, must be as steep at their edges, counted in window
/// pixels, in the large window as in the small one. Text rasterized at canvas size, or art drawn
/// for the canvas, stretched has edges twice as wide, and the measure shows it: the test also
/// photographs the large window once with the glyphs and the art of the small one.
/// </summary>
[Collection("window")]
public class SharpnessWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public async Task Text_and_art_in_a_window_twice_the_canvas_are_as_sharp_as_at_the_canvas_size()
    {
        Display.Require();
        var temp = Directory.CreateTempSubdirectory("vastrel-window").FullName;
        await using var server = await Shots.StartClientAsync(temp, "En");
        var shots = Shots.Folder();
        using (var window = new RaylibWindow("Vastrel window test"))
        using (var host = new GameHost(window, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences }))
        {
            var player = new Player(host, window);
            VastrelGame.Register(host);
            host.Scenes.LoadScene(SceneNames.AuthGoogle);
            var create = Screens.FillInHero(host, player, heroType: 1, "Sharp");
            player.Click(create.createButton.Node);
            var hub = Screens.WaitForVillage(host, player);
            var label = hub.navigator.heroNameText;

            Assert.NotNull(host.Assets.Resources.FindImage(VillageBackdrop + AssetCache.HighResolutionSuffix));

            var (small, smallArt) = Photograph(host, window, player, label, 1280, 720, Path.Combine(shots, "sharp-1280x720.png"));
            var (large, largeArt) = Photograph(host, window, player, label, 2560, 1440, Path.Combine(shots, "sharp-2560x1440.png"));
            Assert.Equal(2f, host.Fonts.RasterScale);
            Assert.Equal(2f, host.Assets.ArtScale);

            // The same large window with the glyphs and the art of the small one, stretched: what the measure must catch.
            // The art first: the host leaves it be while the glyphs' scale still matches the window.
            host.Assets.ArtScale = 1f;
            do host.RunFrame(); while (host.Assets.ArtPending);
            host.Fonts.RasterScale = 1f;
            host.RunFrame();
            var stretchedShot = Path.Combine(shots, "sharp-2560x1440-stretched.png");
            Assert.True(window.SaveScreenshot(stretchedShot));
            var stretchedImage = Load(stretchedShot);
            var stretched = EdgeSteepness(stretchedImage, host.Canvas.CanvasToScreen(label.Node.WorldRect), host.Canvas.Scale);
            var stretchedArt = EdgeSteepness(stretchedImage, host.Canvas.CanvasToScreen(Skyline), host.Canvas.Scale, SkylineEdges);
            player.Frames(3);

            output.WriteLine($"text edge steepness (window pixels): 1280×720 {small:0.000}, 2560×1440 {large:0.000}, 2560×1440 stretched {stretched:0.000}");
            output.WriteLine($"art edge steepness (window pixels): 1280×720 {smallArt:0.000}, 2560×1440 {largeArt:0.000}, 2560×1440 stretched {stretchedArt:0.000}");
            Assert.True(large >= 0.9f * small, $"text at 2560×1440 is softer than at 1280×720: {large:0.000} against {small:0.000}");
            Assert.True(stretched < 0.85f * small, $"the measure does not tell stretched text: {stretched:0.000} against {small:0.000}");
            Assert.True(largeArt >= 0.9f * smallArt, $"art at 2560×1440 is softer than at 1280×720: {largeArt:0.000} against {smallArt:0.000}");
            Assert.True(stretchedArt < 0.85f * smallArt, $"the measure does not tell stretched art: {stretchedArt:0.000} against {smallArt:0.000}");
        }
        output.WriteLine($"screenshots in {shots}: sharp-1280x720.png, sharp-2560x1440.png, sharp-2560x1440-stretched.png");
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    const string VillageBackdrop = "Backgrounds/village";

    // A piece of the backdrop (canvas pixels) with a cloud's rim and a mountain's ridge against the sky,
    // where no label, building or figure comes.
    static readonly RectF Skyline = new(360, 140, 130, 60);

    // The two rims there are a far smaller share of the box's steps than a label's glyph outlines are of its box.
    const float SkylineEdges = 0.02f;

    static (float Text, float Art) Photograph(GameHost host, RaylibWindow window, Player player, Label label, int width, int height, string path)
    {
        window.SetSize(width, height);
        player.RunUntil(() => host.Backend.WindowSize == new System.Numerics.Vector2(width, height), $"the window at {width}×{height}");
        // Past the moment the host waits before it rasterizes for a new scale.
        double since = host.Time.UnscaledTime;
        player.RunUntil(() => host.Time.UnscaledTime - since > GameHost.RasterSettleSeconds + 0.2, "the glyphs for the new size");
        player.RunUntil(() => !host.Assets.ArtPending, "the art for the new size");
        player.Frames(3);
        Assert.True(window.SaveScreenshot(path));
        var image = Load(path);
        Assert.Equal((width, height), (image.Width, image.Height));
        return (EdgeSteepness(image, host.Canvas.CanvasToScreen(label.Node.WorldRect), host.Canvas.Scale),
            EdgeSteepness(image, host.Canvas.CanvasToScreen(Skyline), host.Canvas.Scale, SkylineEdges));
    }

    /// <summary>
    /// How steep the edges in a box are (text or outlined art): the mean of the steepest luminance steps between
    /// neighbouring window pixels in the box, over the box's range of luminance. A crisp edge goes
    /// from ground to ink in one pixel at any window size; a stretched one takes as many pixels as
    /// it was stretched, so its steps are that much smaller. The outlines of the glyphs are as long
    /// as the window is large while the box's area grows with its square, so the steps counted are
    /// a share of them (a tenth for text) at the canvas size and that share over the scale in a larger window.
    /// </summary>
    internal static float EdgeSteepness(ImageResult image, RectF box, float scale, float edgeShare = 0.1f)
    {
        int x0 = Math.Max(0, (int)box.X), y0 = Math.Max(0, (int)box.Y);
        int x1 = Math.Min(image.Width - 1, (int)box.Right), y1 = Math.Min(image.Height - 1, (int)box.Bottom);
        float Lum(int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return 0.2126f * image.Data[i] + 0.7152f * image.Data[i + 1] + 0.0722f * image.Data[i + 2];
        }
        var steps = new List<float>();
        float lo = float.MaxValue, hi = float.MinValue;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float l = Lum(x, y);
                lo = MathF.Min(lo, l);
                hi = MathF.Max(hi, l);
                steps.Add(MathF.Abs(Lum(x + 1, y) - l));
                steps.Add(MathF.Abs(Lum(x, y + 1) - l));
            }
        Assert.True(hi - lo > 60, $"the box {box} shows no edges (luminance {lo:0}..{hi:0})");
        steps.Sort();
        int top = Math.Max(1, (int)(steps.Count * edgeShare / scale));
        float sum = 0;
        for (int i = steps.Count - top; i < steps.Count; i++) sum += steps[i];
        return sum / top / (hi - lo);
    }

    static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
}
