using System.Numerics;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;

namespace Vastrel.Engine.UI;

/// <summary>
/// A clipped viewport over a larger content node. The wheel and dragging move the content,
/// a released drag keeps some momentum, and the content never leaves the viewport's edges.
/// The content node's pivot is its top-left corner; its <see cref="Node.Size"/> is the scrollable extent.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    Vector2 velocity;
    Vector2 dragStartOffset;
    bool dragging;

    public Node Content { get; private set; } = null!;
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public float WheelStep { get; set; } = 60f;
    /// <summary>Fraction of the speed kept per second after a drag is released.</summary>
    public float Deceleration { get; set; } = 0.05f;
    /// <summary>When above 0, the content comes to rest at multiples of this distance (list rows).</summary>
    public float Snap { get; set; }

    /// <summary>How far the content is scrolled, in pixels from its top-left start.</summary>
    public Vector2 Offset { get; private set; }

    public event Action<Vector2>? Scrolled;

    protected internal override void Awake()
    {
        Node.ClipChildren = true;
        Content = Node.Find("Content") ?? Node.CreateChild("Content");
        Content.Pivot = Vector2.Zero;
        if (Node.GetComponent<Graphic>() is null) Node.AddComponent(new Image { Color = Graphics.Color.Transparent });
    }

    protected internal override void Start()
    {
        var g = Node.GetComponent<Graphic>();
        if (g is not null) g.RaycastTarget = true;
        Apply();
    }

    public Vector2 MaxOffset => Vector2.Max(Vector2.Zero, Content.Size - Node.Size);

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float VerticalNormalized
    {
        get => MaxOffset.Y > 0 ? Offset.Y / MaxOffset.Y : 0;
        set => ScrollTo(Offset with { Y = value * MaxOffset.Y });
    }

    public void ScrollTo(Vector2 offset)
    {
        velocity = Vector2.Zero;
        SetOffset(offset);
    }

    public void ScrollToTop() => ScrollTo(Vector2.Zero);

    /// <summary>Scrolls just enough that a content-space rectangle (top-left and size) is visible.</summary>
    public void ScrollIntoView(float top, float height)
    {
        var o = Offset;
        if (top < o.Y) o.Y = top;
        else if (top + height > o.Y + Node.Size.Y) o.Y = top + height - Node.Size.Y;
        ScrollTo(o);
    }

    void SetOffset(Vector2 o)
    {
        o = Vector2.Clamp(o, Vector2.Zero, MaxOffset);
        if (!Vertical) o.Y = 0;
        if (!Horizontal) o.X = 0;
        if (o == Offset) { Apply(); return; }
        Offset = o;
        Apply();
        Scrolled?.Invoke(o);
    }

    void Apply()
    {
        var r = Node.LocalRect;
        Content.Position = new Vector2(r.X - Offset.X, r.Y - Offset.Y);
    }

    public void OnScroll(PointerEvent e)
    {
        velocity = Vector2.Zero;
        var d = -e.Wheel * WheelStep;
        SetOffset(Offset + (Vertical ? new Vector2(0, d) : new Vector2(d, 0)));
        e.Used = true;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        dragging = true;
        velocity = Vector2.Zero;
        dragStartOffset = Offset + (e.Position - e.PressPosition);
    }

    public void OnDrag(PointerEvent e)
    {
        var before = Offset;
        SetOffset(dragStartOffset - (e.Position - e.PressPosition));
        float dt = Node.Host?.Time.UnscaledDeltaTime ?? 0;
        if (dt > 0) velocity = (Offset - before) / dt;
    }

    public void OnEndDrag(PointerEvent e) => dragging = false;

    // Glides the last stretch to the nearest resting place, quickly but not in one jump.
    void SettleOnSnap()
    {
        var axis = Vertical ? Offset.Y : Offset.X;
        float target = MathF.Min(MathF.Round(axis / Snap) * Snap, Vertical ? MaxOffset.Y : MaxOffset.X);
        if (MathF.Abs(target - axis) < 0.5f)
        {
            if (target != axis) SetOffset(Vertical ? Offset with { Y = target } : Offset with { X = target });
            return;
        }
        float step = (target - axis) * MathF.Min(1f, Time.UnscaledDeltaTime * 14f);
        SetOffset(Vertical ? Offset with { Y = axis + step } : Offset with { X = axis + step });
    }

    protected internal override void Update()
    {
        if (!dragging && velocity == Vector2.Zero && Snap > 0f) SettleOnSnap();
        if (dragging || velocity == Vector2.Zero) { Apply(); return; }
        float dt = Time.UnscaledDeltaTime;
        SetOffset(Offset + velocity * dt);
        velocity *= MathF.Pow(Deceleration, dt);
        if (velocity.LengthSquared() < 25f) velocity = Vector2.Zero;
    }
}
