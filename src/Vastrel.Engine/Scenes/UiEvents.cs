using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Input;

namespace Vastrel.Engine.Scenes;

/// <summary>
/// Routes the pointer to widgets: the topmost raycast target under the pointer (in the order the
/// last frame drew them) gets the event, and it travels up the parents to the first component
/// that handles it. A press that moves further than <see cref="DragThreshold"/> becomes a drag of
/// the nearest drag handler and no longer clicks.
/// </summary>
public sealed class UiEvents
{
    public const float DragThreshold = 8f;

    internal readonly List<(Graphic graphic, RectF? clip)> targets = new();
    readonly PointerEvent ev = new();
    Node? hovered;
    Component? pressHandler, clickHandler;
    IDragHandler? dragHandler, dragCandidate;
    bool dragging, held;
    Vector2 pressPos, lastPosition;

    readonly List<Action> backHandlers = new();

    public UiEvents() => Focus = new FocusNavigator(this);

    public IFocusable? Focused { get; private set; }

    /// <summary>The keyboard's and gamepad's focus over the controls, and its ring.</summary>
    public FocusNavigator Focus { get; }

    /// <summary>
    /// Gives the back key (Escape) to an open overlay before any screen sees it: the newest handler
    /// gets it and the key is marked consumed for the rest of the frame.
    /// </summary>
    public void PushBackHandler(Action onBack) => backHandlers.Add(onBack);
    public void RemoveBackHandler(Action onBack) => backHandlers.Remove(onBack);
    public Node? Hovered => hovered;
    public bool IsDragging => dragging;

    public void SetFocus(IFocusable? f)
    {
        if (Focused == f) return;
        var old = Focused;
        Focused = f;
        old?.OnBlur();
        f?.OnFocus();
    }

    /// <summary>The node under a canvas point, or null.</summary>
    public Node? HitTest(Vector2 p)
    {
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var (g, clip) = targets[i];
            var n = g.Node;
            if (n is null || !n.ActiveInHierarchy || !g.IsActiveAndEnabled) continue;
            if (clip is { } c && !c.Contains(p)) continue;
            if (n.LocalRect.Contains(n.CanvasToLocal(p))) return n;
        }
        return null;
    }

    internal void Process(InputState input)
    {
        if (input.BackPressed && backHandlers.Count > 0)
        {
            input.BackConsumed = true;
            backHandlers[^1]();
        }

        ev.Wheel = 0;
        // Every press and release in the order they came, each where it happened: a tap that
        // pressed and released between two frames still clicks, and two taps click twice.
        var edges = input.PointerEdges;
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            var at = MoveTo(e.Position, drag: false);
            if (e.Down) Press(e.Position, at);
            else Release(at);
        }
        // A drag follows the pointer once a frame, where the frame leaves it.
        var hit = MoveTo(input.Pointer, drag: true);

        if (input.Wheel != 0) Focus.PointerWheel();
        if (input.Wheel != 0 && hit is not null)
        {
            ev.Wheel = input.Wheel;
            Send<IScrollHandler>(hit, static (h, e) => h.OnScroll(e));
        }

        Focus.Process(input);
    }

    /// <summary>The pointer is at <paramref name="p"/>: hover changes, and with <paramref name="drag"/> a held press drags. Returns what is under it.</summary>
    Node? MoveTo(Vector2 p, bool drag)
    {
        var hit = HitTest(p);
        ev.Position = p;
        ev.Delta = p - lastPosition;
        lastPosition = p;

        if (hit != hovered)
        {
            if (hovered is not null) Send<IPointerExitHandler>(hovered, static (h, e) => h.OnPointerExit(e));
            hovered = hit;
            if (hit is not null) Send<IPointerEnterHandler>(hit, static (h, e) => h.OnPointerEnter(e));
        }

        if (drag && held && dragCandidate is not null)
        {
            ev.PressPosition = pressPos;
            if (!dragging && Vector2.Distance(p, pressPos) >= DragThreshold)
            {
                dragging = true;
                dragHandler = dragCandidate;
                clickHandler = null;
                ev.Target = hit;
                dragHandler.OnBeginDrag(ev);
            }
            else if (dragging) dragHandler!.OnDrag(ev);
        }
        return hit;
    }

    void Press(Vector2 p, Node? hit)
    {
        held = true;
        pressPos = p;
        ev.PressPosition = p;
        dragging = false;
        dragCandidate = hit is null ? null : FindUp<IDragHandler>(hit) as IDragHandler;
        pressHandler = hit is null ? null : Send<IPointerDownHandler>(hit, static (h, e) => h.OnPointerDown(e));
        clickHandler = hit is null ? null : FindUp<IPointerClickHandler>(hit);
        var focus = hit is null ? null : FindUp<IFocusable>(hit) as IFocusable;
        SetFocus(focus);
        Focus.PointerUsed(hit);
    }

    void Release(Node? hit)
    {
        held = false;
        ev.PressPosition = pressPos;
        if (pressHandler is IPointerUpHandler up && pressHandler.IsActiveAndEnabled) up.OnPointerUp(ev);
        if (dragging) { dragHandler!.OnEndDrag(ev); dragging = false; }
        else if (clickHandler is IPointerClickHandler click && hit is not null && clickHandler.IsActiveAndEnabled &&
                 FindUp<IPointerClickHandler>(hit) == clickHandler)
        {
            ev.Target = hit;
            click.OnPointerClick(ev);
        }
        pressHandler = null;
        clickHandler = null;
        dragHandler = null;
        dragCandidate = null;
    }

    Component? Send<T>(Node start, Action<T, PointerEvent> call) where T : class
    {
        ev.Target = start;
        ev.Used = false;
        var c = FindUp<T>(start);
        if (c is T h) call(h, ev);
        return c;
    }

    static Component? FindUp<T>(Node start) where T : class
    {
        for (var n = start; n is not null; n = n.Parent)
        {
            if (!n.Interactive) return null;
            foreach (var c in n.Components)
                if (c is T && c.IsActiveAndEnabled) return c;
        }
        return null;
    }
}
