using System.Numerics;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;

namespace Vastrel.Engine.UI;

/// <summary>
/// A horizontal slider: the node's rectangle is the track; an optional fill image shows the value
/// and an optional handle node rides on it. Press or drag anywhere on the track to set the value.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, IFocusable, ISelectable
{
    float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;
    public Image? Fill { get; set; }
    public Node? HandleNode { get; set; }
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0;

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (for loading saved settings).</summary>
    public void SetWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        v = Math.Clamp(v, MinValue, MaxValue);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) { Sync(); return; }
        value = v;
        Sync();
        if (notify) ValueChanged?.Invoke(v);
    }

    protected internal override void Start()
    {
        var g = Node.GetComponent<Graphic>();
        if (g is not null) g.RaycastTarget = true;
        Sync();
    }

    void Sync()
    {
        if (Node is null) return;
        float t = NormalizedValue;
        if (Fill is not null) { Fill.FillMethod = FillMethod.Horizontal; Fill.FillAmount = t; }
        if (HandleNode is not null)
        {
            var r = Node.LocalRect;
            HandleNode.Position = new Vector2(r.X + r.Width * t, r.Y + r.Height / 2);
        }
    }

    void SetFromPointer(Vector2 canvas)
    {
        if (!Interactable) return;
        var local = Node.CanvasToLocal(canvas);
        var r = Node.LocalRect;
        float t = r.Width > 0 ? Math.Clamp((local.X - r.X) / r.Width, 0, 1) : 0;
        Value = MinValue + t * (MaxValue - MinValue);
    }

    public void OnPointerDown(PointerEvent e) => SetFromPointer(e.Position);
    public void OnBeginDrag(PointerEvent e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEvent e) => SetFromPointer(e.Position);
    public void OnEndDrag(PointerEvent e) => SetFromPointer(e.Position);

    bool focused;
    public void OnFocus() => focused = true;
    public void OnBlur() => focused = false;

    public bool CanSelect => Interactable && IsActiveAndEnabled;
    public int FocusOrder { get; set; }
    void ISelectable.Submit() { }
    // Left and Right move the value; Up and Down leave for the next control.
    bool ISelectable.KeepsKey(Key key) => key is Key.Left or Key.Right;

    protected internal override void Update()
    {
        if (!focused || !Interactable) return;
        float step = WholeNumbers ? 1 : (MaxValue - MinValue) / 20f;
        if (Input.WasPressed(Key.Left)) Value -= step;
        if (Input.WasPressed(Key.Right)) Value += step;
    }
}
