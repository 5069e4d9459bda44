using System.Numerics;
using Vastrel.Engine.Scenes;

namespace Vastrel.Engine.Input;

/// <summary>A pointer event as widgets receive it. Positions are canvas pixels.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public float Wheel { get; internal set; }
    /// <summary>The node the pointer hit (the handler may sit on one of its parents).</summary>
    public Node? Target { get; internal set; }
    /// <summary>Set by a handler to stop the event from going on to parents.</summary>
    public bool Used { get; set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>A widget that takes the keyboard while focused (input fields, drop-downs).</summary>
public interface IFocusable
{
    void OnFocus();
    void OnBlur();
}
