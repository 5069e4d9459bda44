using Vastrel.Engine.Graphics;

namespace Vastrel.Engine.Scenes;

/// <summary>A component that draws into its node's rectangle.</summary>
public abstract class Graphic : Component
{
    /// <summary>Tint multiplied into whatever the graphic draws.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so reach the handlers on its node).</summary>
    public bool RaycastTarget { get; set; }

    protected internal abstract void Draw(RenderContext ctx);

    protected internal override bool WantsUpdate => false;
}
