using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;

namespace Vastrel.Game.Shell;

/// <summary>The steps every hub screen's factory takes, in the order the screens rely on.</summary>
public static class HubPanels
{
    /// <summary>Builds <paramref name="layout"/> under <paramref name="parent"/>, named <paramref name="name"/>, with the art fallbacks applied.</summary>
    public static Node Load(Node parent, string layout, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var resources = parent.Host?.Resources ?? GameContext.Resources;
        var node = new LayoutLoader(parent.Host?.Assets, Language.GetData).Load(resources.LoadText(layout), parent);
        node.Name = name;
        ArtFallback.Apply(node);
        return node;
    }

    /// <summary>
    /// Loads the panel and adds its screen, then <paramref name="attach"/> hands the screen the hub.
    /// The screen wakes inside AddComponent, with its widgets in place and no hub yet.
    /// </summary>
    public static T Screen<T>(Node parent, ICanvasController hub, string layout, string name, Action<T, ICanvasController> attach)
        where T : Component, new()
    {
        var screen = Load(parent, layout, name).AddComponent<T>();
        attach(screen, hub);
        return screen;
    }
}
