using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;

namespace Vastrel.Engine.UI;

/// <summary>
/// A button that shows the chosen option and opens a scrollable list of options above
/// everything else; choosing one closes the list and raises <see cref="ValueChanged"/>.
/// Escape or a click outside closes the list without a change.
/// </summary>
public sealed class Dropdown : Component, IPointerClickHandler, ISelectable
{
    readonly List<string> options = new();
    int value;
    Node? list;

    public Label Caption { get; set; } = null!;
    public float ItemHeight { get; set; } = 44f;
    public int VisibleItems { get; set; } = 7;
    public float FontSize { get; set; } = 24f;
    /// <summary>The list's backdrop; opaque, so nothing of the screen below shows through the rows.</summary>
    public Color ListColor { get; set; } = new(28, 24, 36, 255);
    public float ListPadding { get; set; } = 8f;
    public Color ItemColor { get; set; } = new(255, 255, 255, 0);
    public Color HighlightColor { get; set; } = new(255, 204, 0, 90);
    public Sprite? ListSprite { get; set; }
    public bool Interactable { get; set; } = true;
    public event Action<int>? ValueChanged;

    public IReadOnlyList<string> Options => options;
    public bool IsOpen => list is not null;

    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetWithoutNotify(int v) => Set(v, notify: false);

    public void SetOptions(IEnumerable<string> items)
    {
        options.Clear();
        options.AddRange(items);
        value = Math.Clamp(value, 0, Math.Max(0, options.Count - 1));
        Sync();
    }

    void Set(int v, bool notify)
    {
        v = Math.Clamp(v, 0, Math.Max(0, options.Count - 1));
        if (v == value) { Sync(); return; }
        value = v;
        Sync();
        if (notify) ValueChanged?.Invoke(v);
    }

    protected internal override void Start()
    {
        Caption ??= Node.Find("Label")?.GetComponent<Label>() ?? Node.GetComponentInChildren<Label>()!;
        var g = Node.GetComponent<Graphic>();
        if (g is not null) g.RaycastTarget = true;
        Sync();
    }

    void Sync()
    {
        if (Caption is not null && options.Count > 0) Caption.Text = options[value];
    }

    public bool CanSelect => Interactable && IsActiveAndEnabled;
    public int FocusOrder { get; set; }

    void ISelectable.Submit()
    {
        if (Interactable) { if (IsOpen) Close(); else Open(); }
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable) return;
        if (IsOpen) Close(); else Open();
    }

    public void Open()
    {
        if (list is not null || options.Count == 0) return;
        var root = Node;
        while (root.Parent is not null) root = root.Parent;
        var rect = Node.WorldRect;
        var canvas = Node.Host?.CanvasSize ?? new Vector2(1280, 720);

        // A full-screen catcher closes the list on any click outside it.
        list = root.CreateChild("DropdownList", Vector2.Zero, canvas);
        list.Pivot = Vector2.Zero;
        list.Position = root.CanvasToLocal(Vector2.Zero);
        list.Depth = 100000;
        var catcher = list.AddComponent(new Image { Color = new Color(0, 0, 0, 60), RaycastTarget = true });
        list.AddComponent(new Closer(this));
        _ = catcher;

        int shown = Math.Min(VisibleItems, options.Count);
        float h = shown * ItemHeight;
        // The frame stands a padding's width around the rows, so its border never covers a row.
        float pad = ListPadding;
        float top = rect.Bottom + 4;
        if (top + h + 2 * pad > canvas.Y) top = MathF.Max(0, rect.Y - 4 - h - 2 * pad);
        var frame = list.CreateChild("Frame", new Vector2(rect.X, top), new Vector2(rect.Width, h + 2 * pad));
        frame.Pivot = Vector2.Zero;
        frame.AddComponent(new Image { Color = ListColor, Sprite = ListSprite, RaycastTarget = true });
        var view = frame.CreateChild("View", new Vector2(0, pad), new Vector2(rect.Width, h));
        view.Pivot = Vector2.Zero;
        view.AddComponent(new Image { Color = Color.Transparent, RaycastTarget = true });
        var scroll = view.AddComponent<ScrollView>();
        // The wheel moves whole rows, and a drag comes to rest on a row: the top and bottom rows are never cut.
        scroll.WheelStep = ItemHeight;
        scroll.Snap = ItemHeight;
        scroll.Content.Size = new Vector2(rect.Width, options.Count * ItemHeight);
        for (int i = 0; i < options.Count; i++)
        {
            var item = scroll.Content.CreateChild("Item" + i, new Vector2(0, i * ItemHeight), new Vector2(rect.Width, ItemHeight));
            item.Pivot = Vector2.Zero;
            var bg = item.AddComponent(new Image { Color = i == value ? HighlightColor : ItemColor, RaycastTarget = true });
            var label = item.CreateChild("Label", new Vector2(14, 0), new Vector2(rect.Width - 28, ItemHeight)).AddComponent<Label>();
            label.Node.Pivot = Vector2.Zero;
            label.Text = options[i];
            label.FontSize = FontSize;
            label.Wrap = false;
            label.RichText = false;
            var button = item.AddComponent<Button>();
            button.TargetGraphic = bg;
            button.NormalColor = bg.Color;
            button.HighlightedColor = HighlightColor;
            button.PressScale = 1f;
            int index = i;
            button.Clicked += () => { Close(); Value = index; };
        }
        scroll.ScrollIntoView(value * ItemHeight, ItemHeight);
        // Opened by a key, the keys go on in the list, on the chosen row; closing gives the focus back.
        if (Node.Host?.Ui.Focus is { RingVisible: true } focus && scroll.Content.Find("Item" + value)?.GetComponent<Button>() is { } chosen)
            focus.Focus(chosen);
        Node.Host?.Ui.PushBackHandler(closeAction ??= Close);
    }

    Action? closeAction;

    public void Close()
    {
        if (list is null) return;
        list.Destroy();
        list = null;
        if (closeAction is not null) Node.Host?.Ui.RemoveBackHandler(closeAction);
    }

    protected internal override void OnDisable() => Close();

    protected internal override bool WantsUpdate => false;

    /// <summary>Closes the list on a click on the dimmed area around it.</summary>
    sealed class Closer(Dropdown owner) : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEvent e) => owner.Close();
        protected internal override bool WantsUpdate => false;
    }
}
