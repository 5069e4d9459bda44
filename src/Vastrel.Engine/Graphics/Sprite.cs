using System.Numerics;

namespace Vastrel.Engine.Graphics;

/// <summary>A rectangle of a texture with a pivot, and optional nine-slice borders for frames that stretch.</summary>
public sealed class Sprite
{
    public Sprite(string name, ITexture? texture, RectF rect, Vector2? pivot = null, Vector4 border = default)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
    }

    public string Name { get; }
    public ITexture? Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    /// <summary>Left, top, right, bottom borders in texture pixels that do not stretch (all zero: plain sprite).</summary>
    public Vector4 Border { get; }
    public bool IsSliced => Border != Vector4.Zero;
    public Vector2 Size => Rect.Size;
}
