using System.Globalization;
using System.Numerics;
using Vastrel.Engine.Animation;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Village;

/// <summary>What the village's working places share: loading their panels, finding their widgets, small texts.</summary>
static class VillageUi
{
    public static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The separator line the shop's texts use.</summary>
    public const string RuleB = "<color=#666666ff>------------------</color>\n";

    public static string L(string key) => Language.GetData(key);

    public static string Int(int v) => v.ToString(Inv);

    public static Button? ButtonAt(Node root, string path) => root.Find(path)?.GetComponent<Button>();

    public static Label? LabelAt(Node root, string path) => root.Find(path)?.GetComponent<Label>();

    public static Label? Caption(Button? b) => b?.Node.Find("Text")?.GetComponent<Label>();

    public static void Bind(Button? button, Action handler)
    {
        if (button is not null) button.Clicked += handler;
    }

    public static void Show(Button? b, bool shown) => b?.Node.SetActive(shown);

    public static void Set(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>A dark veil over the whole canvas that takes every tap; a page (a guide) goes inside it.</summary>
    public static Node Shade(Node screen, string name)
    {
        var size = screen.Host?.CanvasSize ?? new Vector2(1280, 720);
        var shade = screen.CreateChild(name, screen.CanvasToLocal(Vector2.Zero), size);
        shade.Pivot = Vector2.Zero;
        shade.Depth = 30;
        shade.AddComponent(new Image { Color = new Color(10, 6, 4, 150), RaycastTarget = true });
        return shade;
    }

    /// <summary>A round picture button (help, close) made in code, for pages built from another screen's layout.</summary>
    public static Button IconButton(Node parent, string name, string sprite, Vector2 position, float size)
    {
        var node = parent.CreateChild(name, position, new Vector2(size, size));
        var image = node.AddComponent(new Image { Sprite = parent.Host?.Assets.GetSprite(sprite), RaycastTarget = true, PreserveAspect = true });
        if (image.Sprite is null) image.Color = new Color(122, 42, 42);
        return node.AddComponent(new Button { TargetGraphic = image });
    }

    /// <summary>Puts the left edges of <paramref name="buttons"/> on the hub's button column, keeping their heights.</summary>
    public static void AlignToColumn(Node screen, ICanvasController? hub, params Button?[] buttons)
    {
        float x = hub?.buttonPosX ?? 0f;
        if (x <= 0f) return;
        float localX = screen.CanvasToLocal(new Vector2(x, 0f)).X;
        foreach (var b in buttons)
            if (b is not null) b.Node.Position = new Vector2(localX, b.Node.Position.Y);
    }

    public static MyHero? Player => MyHero.myHero is { IsDestroyed: false } h ? h : null;

    static readonly Dictionary<string, AnimatorController> controllers = new(StringComparer.Ordinal);
    static readonly object controllersGate = new();

    /// <summary>
    /// A generated rig (its layout of parts) under <paramref name="parent"/>, with its animator and
    /// state machine when both exist. The clips' curve paths start at the rig's root.
    /// </summary>
    public static Node Rig(Node parent, string layout, string anim, Vector2 position, float scale, out Animator? animator)
    {
        var host = parent.Host;
        var resources = host?.Resources ?? GameContext.Resources;
        animator = null;
        Node rig;
        if (resources.FindText(layout) is not null)
            rig = new LayoutLoader(host?.Assets).Load(resources.LoadText(layout), parent);
        else
            rig = parent.CreateChild(System.IO.Path.GetFileName(layout), Vector2.Zero, new Vector2(200, 200));
        rig.Position = position;
        rig.Scale = new Vector2(scale, scale);
        rig.Interactive = false;
        AnimatorController? controller = null;
        if (resources.TryLoadText(anim, out var json))
            lock (controllersGate)
                if (!controllers.TryGetValue(anim, out controller))
                    controllers[anim] = controller = AnimationLoader.LoadController(json);
        if (controller is not null)
        {
            animator = rig.AddComponent<Animator>();
            if (host is not null) animator.SpriteResolver = host.Assets.GetSprite;
            animator.Controller = controller;
        }
        return rig;
    }
}

/// <summary>
/// A place's own picture behind the hub's panels while the place is shown: it takes the hub's
/// backdrop over and gives it back when the place is hidden.
/// </summary>
sealed class PlaceBackdrop : Component
{
    public string Background = "";
    /// <summary>Darkened a little, so the panels in front read well.</summary>
    public Color Tint = new(150, 140, 132);

    Image? backdrop;
    Sprite? savedSprite;
    Color savedColor;
    bool taken;

    protected override bool WantsUpdate => false;

    protected override void OnEnable()
    {
        backdrop ??= Node.Parent?.Find("Backdrop")?.GetComponent<Image>();
        var sprite = Node.Host?.Assets.GetSprite(Background);
        if (backdrop is null || sprite is null || taken) return;
        savedSprite = backdrop.Sprite;
        savedColor = backdrop.Color;
        backdrop.Sprite = sprite;
        backdrop.Color = Tint;
        taken = true;
    }

    protected override void OnDisable()
    {
        if (!taken || backdrop is null) return;
        backdrop.Sprite = savedSprite;
        backdrop.Color = savedColor;
        taken = false;
    }
}

/// <summary>
/// The hub's busy overlay made clear: it still takes every tap and the back key while a craft's
/// animation plays, but the animation stays in full view (no dimming, no busy picture).
/// </summary>
sealed class BusyVeil(Func<ICanvasController?> hub)
{
    Image? panel;
    Color saved;

    public bool Shown { get; private set; }

    public void Show()
    {
        if (Shown) return;
        Shown = true;
        if (hub() is CanvasController { IsDestroyed: false } c)
        {
            c.DimPanel.SetActive(true);
            c.dimManager.HideImage();
            panel = c.DimPanel.GetComponent<Image>();
            if (panel is not null)
            {
                saved = panel.Color;
                panel.Color = Color.Transparent;
            }
        }
        else hub()?.ShowDimPanel();
    }

    public void Hide()
    {
        if (!Shown) return;
        Shown = false;
        if (panel is not null)
        {
            panel.Color = saved;
            panel = null;
        }
        if (hub() is { } h and not Component { IsDestroyed: true }) h.HideDimPanel();
    }
}
