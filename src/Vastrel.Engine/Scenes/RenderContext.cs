using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Text;

namespace Vastrel.Engine.Scenes;

/// <summary>What a graphic needs while it draws: the surface, fonts, and the inherited fade.</summary>
public sealed class RenderContext
{
    internal RenderContext(IGraphics graphics, FontSystem fonts)
    {
        Graphics = graphics;
        Fonts = fonts;
    }

    ITexture? white;
    readonly Dictionary<ITexture, ITexture> silhouettes = new(ReferenceEqualityComparer.Instance);

    public IGraphics Graphics { get; }

    /// <summary>Makes the white copy of a texture that outlines are drawn with; set by the asset cache.</summary>
    internal Func<ITexture, ITexture?>? SilhouetteFactory { get; set; }

    /// <summary>A 1×1 white texture for plain colour quads.</summary>
    public ITexture WhiteTexture => white ??= Graphics.CreateTexture(1, 1, [255, 255, 255, 255], smooth: false);

    /// <summary>The texture's shape in plain white (alpha kept), for outlines; the texture itself when none can be made.</summary>
    public ITexture SilhouetteOf(ITexture tex)
    {
        if (silhouettes.TryGetValue(tex, out var s)) return s;
        s = SilhouetteFactory?.Invoke(tex) ?? tex;
        silhouettes[tex] = s;
        return s;
    }
    public FontSystem Fonts { get; }

    /// <summary>The product of the <see cref="Node.Alpha"/> of the node being drawn and its parents.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>The current clip rectangle on the canvas, or null when nothing clips.</summary>
    public RectF? Clip { get; internal set; }

    public Color Tint(Color c) => Alpha >= 1f ? c : c with { A = (byte)(c.A * Alpha) };

    public void DrawSprite(Sprite sprite, in Matrix3x2 world, RectF localRect, Color color, bool flipX = false)
    {
        var tex = sprite.Texture;
        if (tex is null) return;
        var src = sprite.Rect;
        if (flipX) src = src with { X = src.Right, Width = -src.Width };
        var m = Matrix3x2.CreateTranslation(localRect.X, localRect.Y) * world;
        Graphics.DrawTexture(tex, src, m, localRect.Size, Tint(color));
    }
}
