using System.Numerics;
using Vastrel.Engine.Graphics;

namespace Vastrel.Engine.Core;

/// <summary>
/// Scaling of the fixed reference canvas into a window of any size: the canvas keeps its aspect
/// ratio and is centred, matched to the window's height or width as <see cref="CanvasResolution"/>
/// chooses; the bars around it stay black.
/// </summary>
public readonly record struct CanvasTransform(float Scale, Vector2 Offset, Vector2 CanvasSize)
{
    public static CanvasTransform Fit(Vector2 canvas, Vector2 window)
    {
        if (window.X <= 0 || window.Y <= 0) return new CanvasTransform(1f, Vector2.Zero, canvas);
        float s = CanvasResolution.Choose(window) == CanvasMatch.Height ? window.Y / canvas.Y : window.X / canvas.X;
        var offset = new Vector2((window.X - canvas.X * s) / 2f, (window.Y - canvas.Y * s) / 2f);
        return new CanvasTransform(s, new Vector2(MathF.Floor(offset.X), MathF.Floor(offset.Y)), canvas);
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - Offset) / Scale;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale + Offset;

    public RectF CanvasToScreen(RectF r) =>
        new(r.X * Scale + Offset.X, r.Y * Scale + Offset.Y, r.Width * Scale, r.Height * Scale);

    /// <summary>The canvas area in screen pixels.</summary>
    public RectF Viewport => new(Offset.X, Offset.Y, CanvasSize.X * Scale, CanvasSize.Y * Scale);
}
