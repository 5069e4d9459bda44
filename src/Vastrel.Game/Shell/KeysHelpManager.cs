/*
 * Shows a window listing the keyboard and gamepad controls from a fixed table. Create loads the
 * layout and adds the component, whose Awake looks up the widgets and builds the table's rows as
 * child nodes in code. While enabled, the window keeps a back handler registered with the host's
 * UI, and that handler, like the close button, destroys the node. A closed window is therefore
 * opened again through Create.
 */
using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Text;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Shell;

/// <summary>
/// The list of keys and gamepad buttons, opened from the options window: each row the key, the
/// pad's button and what they do. Escape or its close button closes it.
/// </summary>
public sealed class KeysHelpManager : Component
{
    public const string LayoutName = "Layouts/Keys";
    public const string PanelName = "KeysPanel";
    /// <summary>Over the options window, under alerts.</summary>
    public const int WindowDepth = 50;
    const float RowHeight = 46f;

    /// <summary>The rows: the keyboard's keys, the gamepad's buttons and the text key of what they do.</summary>
    public static readonly (string Keys, string Pad, string Action)[] Rows =
    [
        ("Tab / Shift+Tab", "RB / LB", "keys_focus"),
        ("← ↑ → ↓", "✥ / L", "keys_move"),
        ("Enter / Space", "A", "keys_press"),
        ("Esc", "B", "keys_back"),
        ("F", "X", "keys_speed"),
        ("S", "Y", "keys_skip"),
        ("F3", "", "keys_frames"),
        ("F11", "", "keys_fullscreen"),
        ("F12", "", "keys_screenshot"),
    ];

    public Button closeButton { get; private set; } = null!;
    public List<Label> actionTexts { get; } = new();

    public static KeysHelpManager Create(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // A parent without a host still works: the layout text then comes from the shared
        // resources, and the loader gets null assets.
        var resources = parent.Host?.Resources ?? GameContext.Resources;
        var node = new LayoutLoader(parent.Host?.Assets, Language.GetData).Load(resources.LoadText(LayoutName), parent);
        node.Name = PanelName;
        node.Depth = WindowDepth;
        ArtFallback.Apply(node);
        // Added last, because Awake runs inside AddComponent and needs the layout's nodes in
        // place.
        return node.AddComponent<KeysHelpManager>();
    }

    public bool IsOpen => !IsDestroyed && !Node.IsDestroyed;

    public void Close() => Node.Destroy();

    protected override void Awake()
    {
        var w = Node.Find("Window")!;
        closeButton = w.Get<Button>("CloseButton");
        closeButton.Clicked += Close;
        var rows = w.Find("Rows")!;
        for (int i = 0; i < Rows.Length; i++)
        {
            var (keys, pad, action) = Rows[i];
            // Top edge of the row, so row 3 starts at 138; the zero pivots make positions count
            // from a node's corner.
            float y = i * RowHeight;
            // Even rows get a faint band from x 30 to 810, which holds all three columns (44 to
            // 800).
            if (i % 2 == 0)
            {
                var band = rows.CreateChild("Band" + i, new Vector2(30, y), new Vector2(780, RowHeight));
                band.Pivot = Vector2.Zero;
                band.AddComponent(new Image { Color = new Color(255, 255, 255, 14) });
            }
            Cell(rows, "Keys" + i, 44, y, 230, keys, new Color(255, 214, 102), bold: true);
            Cell(rows, "Pad" + i, 280, y, 110, pad, new Color(159, 230, 255), bold: true);
            // Added in table order, so actionTexts[i] belongs to Rows[i]; the translation is
            // looked up once, here.
            actionTexts.Add(Cell(rows, "Action" + i, 400, y, 400, Language.GetData(action), new Color(243, 233, 216), bold: false));
        }
    }

    static Label Cell(Node rows, string name, float x, float y, float width, string text, Color color, bool bold)
    {
        var node = rows.CreateChild(name, new Vector2(x, y), new Vector2(width, RowHeight));
        node.Pivot = Vector2.Zero;
        return node.AddComponent(new Label
        {
            Text = text, FontSize = 20, Bold = bold, Color = color, Wrap = false, RichText = false,
            BestFit = true, MinFontSize = 12, Align = TextAlign.Left, VerticalAlign = TextVerticalAlign.Middle,
        });
    }

    protected override bool WantsUpdate => false;

    /// <summary>
    /// Kept so that OnDisable removes the same delegate that OnEnable pushed; null until the first
    /// enable.
    /// </summary>
    Action? onBack;

    // The back key closes this window before the options window under it.
    protected override void OnEnable() => Node.Host?.Ui.PushBackHandler(onBack ??= Close);

    protected override void OnDisable()
    {
        if (onBack is not null) Node.Host?.Ui.RemoveBackHandler(onBack);
    }
}
