using Vastrel.Engine.Core;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;

namespace Vastrel.Game.Shell;

/// <summary>
/// The player's display choices, kept in preferences: the text size (100, 125 or 150 %) and grade
/// colours that people with red-green colour blindness can tell apart. Also gives the fonts the
/// grade shapes, so names can show them.
/// </summary>
public static class DisplaySettings
{
    /// <summary>The preferences key of the text size, in percent.</summary>
    public const string TextScaleKey = "text_scale";

    public static readonly int[] TextScales = [100, 125, 150];

    /// <summary>The chosen text size in percent; anything stored outside the choices reads as 100.</summary>
    public static int TextScalePercent
    {
        get
        {
            int v = GameContext.Preferences.GetInt(TextScaleKey, 100);
            return Array.IndexOf(TextScales, v) >= 0 ? v : 100;
        }
        set => GameContext.Preferences.SetInt(TextScaleKey, Array.IndexOf(TextScales, value) >= 0 ? value : 100);
    }

    /// <summary>Puts the stored choices into effect on <paramref name="host"/> and gives its fonts the grade shapes.</summary>
    public static void Apply(GameHost host)
    {
        host.Fonts.TextScale = TextScalePercent / 100f;
        AddGradeMarks(host);
    }

    /// <summary>
    /// The grade shapes as symbols of the fonts: the white inside of each picture (its dark rim
    /// left out), so a name draws its grade's shape in the name's own colour.
    /// </summary>
    public static void AddGradeMarks(GameHost host)
    {
        var atlas = host.Assets.GetAtlas(ItemManager.MarkAtlas);
        if (atlas is null || host.Assets.LoadPixels(ItemManager.MarkAtlas) is not { } image) return;
        for (int g = 1; g <= 7; g++)
        {
            if (!atlas.TryGetValue(g.ToString(System.Globalization.CultureInfo.InvariantCulture), out var sprite)) continue;
            var r = sprite.Rect;
            int x0 = (int)r.X, y0 = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
            var alpha = new byte[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = ((y0 + y) * image.Width + x0 + x) * 4;
                    int darkest = Math.Min(image.Rgba[i], Math.Min(image.Rgba[i + 1], image.Rgba[i + 2]));
                    alpha[y * w + x] = (byte)(image.Rgba[i + 3] * darkest / 255);
                }
            host.Fonts.AddSymbol(GameData.GRADE_MARK_BASE + g, w, h, alpha, heightEm: 0.72f, dropEm: 0.02f);
        }
    }

    /// <summary>Switches the grade palette and shows every item slot of the running scenes in it.</summary>
    public static void SetSafeGradeColours(GameHost host, bool on)
    {
        GameData.SafeGradeColours = on;
        var slots = new List<ItemManager>();
        foreach (var scene in new[] { host.Scenes.ActiveScene, host.Scenes.Persistent })
            if (scene is not null)
                foreach (var root in scene.Roots) root.GetComponentsInChildren(slots);
        foreach (var slot in slots) slot.RefreshGradeLook();
    }

    /// <summary>Sets the text size; labels lay their text out again on their next frame.</summary>
    public static void SetTextScale(GameHost host, int percent)
    {
        TextScalePercent = percent;
        host.Fonts.TextScale = TextScalePercent / 100f;
    }
}
