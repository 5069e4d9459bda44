using System.Numerics;
using Vastrel.Engine.Animation;
using Vastrel.Engine.Core;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Battle;

namespace Vastrel.Game.Hero;

/// <summary>
/// Builds an animated hero figure of a hero type from the generated art: the rig of parts
/// ("Figures/fighterN"), its state machine ("Anim/fighterN") and the figure controller. Missing art
/// gives a plain stand-in shape, so a screen never breaks for want of a picture.
/// </summary>
public static class HeroFigure
{
    static readonly Dictionary<string, AnimatorController> controllers = new(StringComparer.Ordinal);

    /// <summary>
    /// A figure of hero type <paramref name="heroType"/> (1..4) with its feet at <paramref name="position"/>:
    /// "fighter" for battles and showcases, "avatar" for the village, "miner" for the mine.
    /// </summary>
    public static BattleAniController Create(GameHost host, Node parent, int heroType, Vector2 position, float scale = 1f, string kind = "fighter")
    {
        int t = Math.Clamp(heroType, 1, 4) - 1;
        var rigName = $"Figures/{kind}{t}";
        Node root;
        if (host.Resources.FindText(rigName) is not null)
        {
            // The clips' curve paths start at the rig's own root, so the animator lives there.
            root = new LayoutLoader(host.Assets).LoadResource(rigName, parent);
            root.Name = $"{kind}{t}";
        }
        else
        {
            // A silhouette the size of a fighter until the art is generated.
            root = parent.CreateChild($"{kind}{t}");
            var body = root.CreateChild("body", new Vector2(0, -130), new Vector2(90, 260));
            body.AddComponent(new Image { Color = new Color(60, 52, 80) });
        }
        root.Position = position;
        root.Scale = new Vector2(scale, scale);
        var anim = root.AddComponent<Animator>();
        anim.SpriteResolver = host.Assets.GetSprite;
        var ctrl = LoadController(host, $"Anim/{kind}{t}");
        if (ctrl is not null) anim.Controller = ctrl;
        var fig = root.AddComponent<BattleAniController>();
        fig.playerAni = anim;
        fig.charactorType = t;
        fig.originalX = position.X;
        fig.originalY = position.Y;
        return fig;
    }

    static AnimatorController? LoadController(GameHost host, string name)
    {
        if (controllers.TryGetValue(name, out var c)) return c;
        if (!host.Resources.TryLoadText(name, out var json)) return null;
        c = AnimationLoader.LoadController(json);
        controllers[name] = c;
        return c;
    }
}
