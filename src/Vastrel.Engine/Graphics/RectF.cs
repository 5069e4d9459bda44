/*
 * Describes a rectangle by its top-left corner and size, deriving edges, centre and overlap from
 * those on demand.
 */
using System.Numerics;

namespace Vastrel.Engine.Graphics;

/// <summary>An axis-aligned rectangle, y pointing down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(Right, Bottom);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// Right and bottom edges are excluded, so rectangles sharing an edge never both claim a point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < Right && p.Y < Bottom;

    public RectF Intersect(RectF o)
    {
        // Disjoint rectangles give zero size, not negative: 0..10 with 20..30 yields x 20, width
        // 0.
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
