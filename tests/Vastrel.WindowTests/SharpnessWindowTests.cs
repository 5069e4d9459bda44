using StbImageSharp;
using Vastrel.Engine.Core;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// The hub in a window of 1280×720 and of 2560×1440: the hero's name in the navigator, the
/// clouds and mountains of the village backdrop, a building's roof and the hero's face in the
/// navigator (sprites of atlases) must be as steep at their edges, counted in window pixels, in the
/// large window as in the small one. Text rasterized at canvas size, or art drawn for the canvas,
/// stretched has edges wider by the stretch, and the measure shows it: the test also photographs
/// the large window once with the glyphs and the art of the small one.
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

            foreach (var art in new[] { VillageBackdrop, VillageAtlas, HeroesAtlas })
                Assert.NotNull(host.Assets.Resources.FindImage(art + AssetCache.HighResolutionSuffix));
            var face = hub.navigator.heroFaceImage.Node;

            var small = Photograph(host, window, player, label, face, 1280, 720, Path.Combine(shots, "sharp-1280x720.png"));
            var large = Photograph(host, window, player, label, face, 2560, 1440, Path.Combine(shots, "sharp-2560x1440.png"));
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
            var stretched = Measure(host, Load(stretchedShot), label, face);
            player.Frames(3);

            var cases = new[]
            {
                ("text", small.Text, large.Text, stretched.Text),
                ("the backdrop", small.Backdrop, large.Backdrop, stretched.Backdrop),
                ("a building (village atlas)", small.Building, large.Building, stretched.Building),
                ("the navigator's face (heroes atlas)", small.Face, large.Face, stretched.Face),
            };
            foreach (var (what, a, b, c) in cases)
                output.WriteLine($"{what}: edge steepness (window pixels) 1280×720 {a:0.000}, 2560×1440 {b:0.000}, 2560×1440 stretched {c:0.000}");
            foreach (var (what, a, b, c) in cases)
            {
                Assert.True(b >= 0.9f * a, $"{what} at 2560×1440 is softer than at 1280×720: {b:0.000} against {a:0.000}");
                Assert.True(c < 0.85f * a, $"the measure does not tell {what} stretched: {c:0.000} against {a:0.000}");
            }
        }
        output.WriteLine($"screenshots in {shots}: sharp-1280x720.png, sharp-2560x1440.png, sharp-2560x1440-stretched.png");
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    const string VillageBackdrop = "Backgrounds/village";
    const string VillageAtlas = "Atlases/village";
    const string HeroesAtlas = "Atlases/heroes";

    // A piece of the backdrop (canvas pixels) with a cloud's rim and a mountain's ridge against the sky,
    // where no label, building or figure comes.
    static readonly RectF Skyline = new(360, 140, 130, 60);

    // The two rims there are a far smaller share of the box's steps than a label's glyph outlines are of its box.
    const float SkylineEdges = 0.02f;

    // The left slope of the blacksmith's roof against the hills behind it, above the lamp and right of the
    // item shop: a sprite of the village atlas, drawn at three quarters of its size. A slope, since a level
    // ridge that falls on whole texels stays one pixel wide even when stretched.
    static readonly RectF Roof = new(460, 290, 30, 42);

    // The roof's outline crosses the box once, corner to corner.
    const float RoofEdges = 0.03f;

    // The hero's face in the navigator (the heroes atlas), drawn at four fifths of its size: outline, hair and eyes.
    const float FaceEdges = 0.06f;

    sealed record Sharpness(float Text, float Backdrop, float Building, float Face);

    static Sharpness Photograph(GameHost host, RaylibWindow window, Player player, Label label, Node face, int width, int height, string path)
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
        return Measure(host, image, label, face);
    }

    static Sharpness Measure(GameHost host, ImageResult image, Label label, Node face)
    {
        float scale = host.Canvas.Scale;
        return new Sharpness(
            EdgeSteepness(image, host.Canvas.CanvasToScreen(label.Node.WorldRect), scale),
            EdgeSteepness(image, host.Canvas.CanvasToScreen(Skyline), scale, SkylineEdges),
            EdgeSteepness(image, host.Canvas.CanvasToScreen(Roof), scale, RoofEdges),
            EdgeSteepness(image, host.Canvas.CanvasToScreen(face.WorldRect), scale, FaceEdges));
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
