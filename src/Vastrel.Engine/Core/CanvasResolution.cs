using System.Numerics;

namespace Vastrel.Engine.Core;

/// <summary>Which side of the window the canvas is scaled to.</summary>
public enum CanvasMatch
{
    /// <summary>The canvas is as wide as the window; bars above and below, or its top and bottom cut.</summary>
    Width = 0,
    /// <summary>The canvas is as tall as the window; bars at the sides, or its sides cut.</summary>
    Height = 1,
}

/// <summary>
/// How the canvas meets the window: a window at least 1.7 times as wide as it is tall matches the
/// canvas to its height, any narrower one to its width. Between 1.7 and the canvas's own 16:9 the
/// canvas is a little wider than the window and its side edges fall outside.
/// </summary>
public static class CanvasResolution
{
    public const float WideAspect = 1.7f;

    public static CanvasMatch Choose(Vector2 window) =>
        window.Y > 0 && window.X / window.Y >= WideAspect ? CanvasMatch.Height : CanvasMatch.Width;
}
