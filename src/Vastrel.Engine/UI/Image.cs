/*
 * Draws a UI rectangle as one tinted quad, a cropped quad or a nine-piece frame. Draw picks the
 * path: with no sprite or texture it draws a tinted white quad, otherwise it fits the rectangle,
 * lays down the outline copies and then the sprite over them. Fill trims the target and the source
 * by the same fraction, and DrawQuad turns the result into world corners and texture coordinates.
 * Apart from the settable properties, no state is kept between draws.
 */
using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;

namespace Vastrel.Engine.UI;

/// <summary>
/// With None, FillAmount has no effect, and only then is a sliced sprite drawn as nine pieces.
/// </summary>
public enum FillMethod { None, Horizontal, Vertical }

/// <summary>
/// Draws a sprite (or a plain colour when it has none) into the node's rectangle, with a tint,
/// a fill fraction for bars and gauges, nine-slice stretching for frames, and an optional outline.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; }
    float fill = 1f;
    /// <summary>Visible fraction 0..1 along <see cref="FillMethod"/>.</summary>
    public float FillAmount { get => fill; set => fill = Math.Clamp(value, 0f, 1f); }
    /// <summary>Fill from the right (horizontal) or from the bottom (vertical) instead.</summary>
    public bool FillFromEnd { get; set; }
    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    public bool FlipX { get; set; }
    /// <summary>Outline drawn around the sprite's silhouette; transparent means none.</summary>
    public Color OutlineColor { get; set; } = Color.Transparent;
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>
    /// Unit directions scaled by OutlineWidth. The diagonals use 0.7 per axis, a length of about
    /// 0.99, so all eight copies shift by nearly the same distance.
    /// </summary>
    static readonly Vector2[] OutlineOffsets =
        [new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f)];

    protected internal override void Draw(RenderContext ctx)
    {
        var rect = Node.LocalRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var world = Node.WorldMatrix;
        if (Sprite is null || Sprite.Texture is null)
        {
            // The trimmed source is dropped because a plain white texture has no picture to keep
            // in step. This path returns before the aspect fit and the outline, so neither applies
            // to a plain colour.
            DrawQuad(ctx, ctx.WhiteTexture, new RectF(0, 0, 1, 1), Fill(rect, out _, new RectF(0, 0, 1, 1)), world, ctx.Tint(Color));
            return;
        }
        // Fitting comes first so that the outline copies and the sprite share the same rectangle.
        if (PreserveAspect) rect = Fit(rect, Sprite.Size);
        if (OutlineColor.A > 0 && !Sprite.IsSliced)
        {
            var oc = ctx.Tint(OutlineColor);
            foreach (var o in OutlineOffsets)
            {
                var shifted = rect with { X = rect.X + o.X * OutlineWidth, Y = rect.Y + o.Y * OutlineWidth };
                // Scaling by the image's own alpha fades the outline with it: outline alpha 200
                // and image alpha 128 give 100.
                DrawSpriteRect(ctx, shifted, world, oc with { A = (byte)(oc.A * (Color.A / 255f)) }, silhouette: true);
            }
        }
        DrawSpriteRect(ctx, rect, world, ctx.Tint(Color), silhouette: false);
    }

    void DrawSpriteRect(RenderContext ctx, RectF rect, in Matrix3x2 world, Color tint, bool silhouette)
    {
        var sprite = Sprite!;
        var tex = silhouette ? ctx.SilhouetteOf(sprite.Texture!) : sprite.Texture!;
        // A sliced sprite with a fill method set skips the nine pieces and is stretched as one
        // quad.
        if (sprite.IsSliced && FillMethod == FillMethod.None)
        {
            DrawSliced(ctx, tex, sprite, rect, world, tint);
            return;
        }
        var src = sprite.Rect;
        var dst = Fill(rect, out var frac, src);
        DrawQuad(ctx, tex, frac, dst, world, tint);
    }

    /// <summary>The visible part of the rectangle and the matching part of the source.</summary>
    RectF Fill(RectF rect, out RectF src, RectF fullSrc)
    {
        src = fullSrc;
        if (FillMethod == FillMethod.None || fill >= 1f) return rect;
        if (FillMethod == FillMethod.Horizontal)
        {
            // At fill 0.25, a 200 wide target and a 64 wide source become 50 and 16; from the end
            // they start 150 and 48 further right, so the picture is cropped, not squeezed.
            float w = rect.Width * fill, sw = fullSrc.Width * fill;
            if (FillFromEnd)
            {
                src = fullSrc with { X = fullSrc.Right - sw, Width = sw };
                return rect with { X = rect.Right - w, Width = w };
            }
            src = fullSrc with { Width = sw };
            return rect with { Width = w };
        }
        float h = rect.Height * fill, sh = fullSrc.Height * fill;
        if (FillFromEnd)
        {
            src = fullSrc with { Y = fullSrc.Bottom - sh, Height = sh };
            return rect with { Y = rect.Bottom - h, Height = h };
        }
        src = fullSrc with { Height = sh };
        return rect with { Height = h };
    }

    void DrawQuad(RenderContext ctx, ITexture tex, RectF src, RectF dst, in Matrix3x2 world, Color tint)
    {
        // Drops empty quads, such as a fill of 0 or a slice with no border.
        if (dst.Width <= 0 || dst.Height <= 0) return;
        float u0 = src.X / tex.Width, v0 = src.Y / tex.Height, u1 = src.Right / tex.Width, v1 = src.Bottom / tex.Height;
        if (FlipX) (u0, u1) = (u1, u0);
        ctx.Graphics.DrawQuad(tex,
            Vector2.Transform(dst.Min, world), Vector2.Transform(new Vector2(dst.Right, dst.Y), world),
            Vector2.Transform(dst.Max, world), Vector2.Transform(new Vector2(dst.X, dst.Bottom), world),
            new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), tint);
    }

    void DrawSliced(RenderContext ctx, ITexture tex, Sprite s, RectF rect, in Matrix3x2 world, Color tint)
    {
        // Border holds left, top, right and bottom in X, Y, Z, W. Borders of 20 and 20 in a 30
        // wide rectangle scale by 0.75 to 15 each, leaving no middle column.
        var b = s.Border;
        var r = s.Rect;
        // Borders shrink together when the rectangle is smaller than both borders.
        float sx = MathF.Min(1f, rect.Width / MathF.Max(1f, b.X + b.Z));
        float sy = MathF.Min(1f, rect.Height / MathF.Max(1f, b.Y + b.W));
        Span<float> xs = [rect.X, rect.X + b.X * sx, rect.Right - b.Z * sx, rect.Right];
        Span<float> ys = [rect.Y, rect.Y + b.Y * sy, rect.Bottom - b.W * sy, rect.Bottom];
        Span<float> us = [r.X, r.X + b.X, r.Right - b.Z, r.Right];
        Span<float> vs = [r.Y, r.Y + b.Y, r.Bottom - b.W, r.Bottom];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                DrawQuad(ctx, tex, new RectF(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]),
                    new RectF(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), world, tint);
    }

    static RectF Fit(RectF rect, Vector2 size)
    {
        // A sprite without a size keeps the whole rectangle, which also avoids dividing by zero.
        // Otherwise the smaller ratio wins: 100 by 50 in 200 by 200 becomes 200 by 100, moved down
        // 50.
        if (size.X <= 0 || size.Y <= 0) return rect;
        float s = MathF.Min(rect.Width / size.X, rect.Height / size.Y);
        var w = size.X * s;
        var h = size.Y * s;
        return new RectF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }
}
