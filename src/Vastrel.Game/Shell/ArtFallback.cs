using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;

namespace Vastrel.Game.Shell;

/// <summary>
/// Buttons in the shell's layouts carry a plain colour to draw while their art does not exist
/// yet (a button re-tints its picture with its own colours, so an image's fallback colour would
/// not last). Once the art is there it shows untinted; plain buttons get hover and press shades
/// of their own colour, since the engine's near-white hover would wash out their white captions.
/// </summary>
static class ArtFallback
{
    public static void Apply(Node root)
    {
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        foreach (var button in buttons)
        {
            if (button.TargetGraphic is Image { Sprite: not null })
            {
                button.NormalColor = Color.White;
                continue;
            }
            button.HighlightedColor = Color.Lerp(button.NormalColor, Color.White, 0.18f);
            button.PressedColor = Color.Lerp(button.NormalColor, Color.Black, 0.25f);
        }
    }
}
