/*
 * Answers graphics calls with plain counters, ignoring pixels and geometry. DrawTexture, DrawQuad
 * and FillRect each add one to DrawCount until ResetFrame zeroes it, while TexturesCreated runs on
 * for the object's lifetime.
 */
using System.Numerics;
using Vastrel.Engine.Graphics;

namespace Vastrel.Engine.Headless;

/// <summary>Graphics without a GPU: textures keep their size, draws are only counted.</summary>
public sealed class HeadlessGraphics : IGraphics
{
    int clipDepth;

    public int DrawCount { get; private set; }
    public int TexturesCreated { get; private set; }
    /// <summary>
    /// Pushes minus pops: two pushes and one pop leave 1. It is not clamped, so an unmatched
    /// PopClip takes it below zero.
    /// </summary>
    public int ClipDepth => clipDepth;

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true)
    {
        TexturesCreated++;
        return new HeadlessTexture(width, height);
    }

    public void UpdateTexture(ITexture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba) { }

    public void DrawTexture(ITexture texture, RectF src, in Matrix3x2 transform, Vector2 dstSize, Color tint) => DrawCount++;

    public void DrawQuad(ITexture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint) => DrawCount++;

    public void FillRect(RectF rect, Color color) => DrawCount++;

    public void PushClip(RectF rect) => clipDepth++;
    public void PopClip() => clipDepth--;

    /// <summary>
    /// Only the draw count starts over; the clip depth carries across frames.
    /// </summary>
    internal void ResetFrame() => DrawCount = 0;

    sealed class HeadlessTexture(int w, int h) : ITexture
    {
        public int Width { get; } = w;
        public int Height { get; } = h;
        public void Dispose() { }
    }
}
