using System.Numerics;
using StbImageSharp;
using Vastrel.Engine.Core;
using Vastrel.Engine.Input;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// The display settings by clicks: the bag with one item of each grade, photographed and seen
/// through protanopia and deuteranopia before and after the safe grade colours are switched on,
/// then the hub at 150 % text in the language given, where no label may run out of its box.
/// </summary>
[Collection("window")]
public class DisplayWindowTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("En")]
    [InlineData("Th")]
    [InlineData("Kr")]
    public async Task Grades_stay_apart_in_colour_blind_eyes_and_larger_text_stays_in_its_boxes(string locale)
    {
        Display.Require();
        var temp = Directory.CreateTempSubdirectory("vastrel-window").FullName;
        await using var server = await Shots.StartClientAsync(temp, locale);
        // The item tables of an earlier test's language would otherwise name the items.
        GameData.Refresh();
        var shots = Shots.Folder();
        using (var window = new RaylibWindow("Vastrel window test"))
        using (var host = new GameHost(window, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences }))
        {
            var player = new Player(host, window);
            string Shot(string place)
            {
                player.Frames(3);
                var path = Path.Combine(shots, $"display-{locale}-{place}.png");
                Assert.True(window.SaveScreenshot(path));
                Screens.AssertNoMissingGlyphs(host, place);
                AssertTextFits(host, place);
                return path;
            }

            VastrelGame.Register(host);
            host.Scenes.LoadScene(SceneNames.AuthGoogle);
            var create = Screens.FillInHero(host, player, heroType: 3, "Marks");
            player.Click(create.createButton.Node);
            var hub = Screens.WaitForVillage(host, player);
            player.Click(hub.navigator.playerInfoButton.Node);
            player.RunUntil(() => hub.IsPlayerInfo() && !hub.DimPanel.ActiveSelf, "the equipment screen");

            // One sword of each grade in the first cells, and the elite one's text in the information box.
            var bag = (InventoryUI)hub.inventory!;
            var cells = Enumerable.Range(1, 7).Select(bag.GetSlot).ToArray();
            void FillCells()
            {
                for (int g = 1; g <= 7; g++)
                {
                    cells[g - 1].SetData([GameData.WEAPON, 1, g, 5, 20, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], g, hub, null, false);
                    cells[g - 1].ShowSlot();
                }
                hub.SetItemInformation(cells[1].GetOptionScript(), 0);
            }
            FillCells();
            var normal = Grades(host, Shot("bag"), cells, shots, locale, "bag");
            output.WriteLine($"{locale} game colours: closest grades ΔE {normal}");

            player.Click(hub.situation.configButton.Node);
            var options = hub.option;
            player.RunUntil(() => options.Node.ActiveInHierarchy, "the options window");
            player.Click(options.displayButton!.Node);
            player.RunUntil(() => options.displayScreen is { IsOpen: true }, "the display settings");
            var display = options.displayScreen!;
            Shot("settings");
            player.Click(display.safeGradesButton.Node);
            Assert.True(GameData.SafeGradeColours);
            player.Click(display.scaleButtons[2].Node);
            Assert.Equal(150, GameContext.Preferences.GetInt(DisplaySettings.TextScaleKey));
            Assert.Equal(1.5f, host.Fonts.TextScale);
            Shot("settings-150");
            player.Key(Key.Escape);
            player.RunUntil(() => options.displayScreen is not { IsOpen: true } && options.Node.ActiveInHierarchy, "the options again");
            Shot("options-150");
            player.Key(Key.Escape);
            player.RunUntil(() => !options.Node.ActiveInHierarchy, "the options closed");

            // The cells took the new palette when it was switched; the grid is filled again as the bag would be.
            FillCells();
            var safe = Grades(host, Shot("bag-safe-150"), cells, shots, locale, "bag-safe");
            output.WriteLine($"{locale} safe colours: closest grades ΔE {safe}");
            Assert.True(safe.Normal >= 25 && safe.Protan >= 25 && safe.Deutan >= 25, $"safe grade colours too close: {safe}");
            // What the safe colours are for: the game's own run together for red-green colour blindness.
            Assert.True(MathF.Min(normal.Protan, normal.Deutan) < 15, $"the game's own colours were already apart: {normal}");

            player.Key(Key.Escape);
            player.RunUntil(() => hub.IsVillage() && hub.villagePanel.ActiveInHierarchy && !hub.DimPanel.ActiveSelf, "the village");
            player.Frames(30);
            Shot("village-150");
        }
        output.WriteLine($"screenshots in {shots}: display-{locale}-*.png");
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    internal readonly record struct Closest(float Normal, float Protan, float Deutan)
    {
        public override string ToString() => $"normal vision {Normal:0.0}, protanopia {Protan:0.0}, deuteranopia {Deutan:0.0}";
    }

    /// <summary>
    /// Reads each cell's grade colour off the picture (the frame's rim, left of the picture) in
    /// normal vision and through both simulations, and gives the smallest distance between two
    /// grades in each. The simulated pictures are saved beside the shot to look at.
    /// </summary>
    static Closest Grades(GameHost host, string shot, ItemManager[] cells, string shots, string locale, string name)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var protan = ColourVision.Simulate(image, ColourVision.Protanopia);
        var deutan = ColourVision.Simulate(image, ColourVision.Deuteranopia);
        ColourVision.Save(protan, Path.Combine(shots, $"display-{locale}-{name}-protanopia.png"));
        ColourVision.Save(deutan, Path.Combine(shots, $"display-{locale}-{name}-deuteranopia.png"));
        float Min(ImageResult img)
        {
            var samples = cells.Select(c =>
            {
                var r = c.Node.WorldRect;
                var p = host.Canvas.CanvasToScreen(new Vector2(r.X + 1.5f, r.Y + r.Height / 2));
                return ColourVision.At(img, (int)p.X, (int)p.Y);
            }).ToArray();
            float min = float.MaxValue;
            for (int i = 0; i < samples.Length; i++)
                for (int j = i + 1; j < samples.Length; j++)
                    min = MathF.Min(min, ColourVision.DeltaE(samples[i], samples[j]));
            return min;
        }
        return new Closest(Min(image), Min(protan), Min(deutan));
    }

    /// <summary>
    /// No label on screen is wider (or, on several lines, taller) than its box unless it already
    /// was at its designed size: larger text gives way before it runs out.
    /// </summary>
    static void AssertTextFits(GameHost host, string place)
    {
        var labels = new List<Label>();
        foreach (var root in host.Scenes.ActiveScene!.Roots) root.GetComponentsInChildren(labels);
        foreach (var l in labels)
        {
            if (!l.Node.ActiveInHierarchy || l.Text.Length == 0 || l.Layout is not { } layout || l.SizesToText) continue;
            var box = l.Node.Size;
            var designed = host.Fonts.Layout(l.Text, layout.Style with { FontSize = l.FontSize }).Size;
            if (!l.Wrap && box.X > 0)
                Assert.True(layout.Size.X <= MathF.Max(box.X, designed.X) + 1, $"{place}: '{l.Text}' is {layout.Size.X:0} wide in a box of {box.X:0} at {l.DrawnFontSize:0} px");
            if (l.Wrap && box.Y > 0 && layout.LineCount > 1)
                Assert.True(layout.Size.Y <= MathF.Max(box.Y, designed.Y) + 1, $"{place}: '{l.Text}' is {layout.Size.Y:0} tall in a box of {box.Y:0} at {l.DrawnFontSize:0} px");
        }
    }
}
