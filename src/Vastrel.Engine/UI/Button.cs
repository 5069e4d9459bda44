using Vastrel.Engine.Graphics;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;

namespace Vastrel.Engine.UI;

/// <summary>
/// A clickable widget. It tints its target graphic for hover, press and disabled states,
/// presses in slightly, and raises <see cref="Clicked"/> only while interactable.
/// </summary>
public sealed class Button : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISelectable
{
    bool interactable = true, hovered, pressed, keyFocused;
    System.Numerics.Vector2 baseScale = System.Numerics.Vector2.One;

    /// <summary>Raised for every button click anywhere (the game plays its click sound from here).</summary>
    public static event Action<Button>? AnyClicked;

    public event Action? Clicked;

    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(255, 244, 214);
    /// <summary>Multiplied into <see cref="NormalColor"/> while held.</summary>
    public Color PressedColor { get; set; } = new(200, 190, 170);
    /// <summary>Multiplied into <see cref="NormalColor"/> while not interactable.</summary>
    public Color DisabledColor { get; set; } = new(140, 140, 140, 200);
    /// <summary>How far the button shrinks while held.</summary>
    public float PressScale { get; set; } = 0.96f;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; if (!value) pressed = false; Refresh(); }
    }

    public bool IsHovered => hovered;

    /// <summary>Whether Tab and the arrows stop on it; false for a control the screen reaches by other keys.</summary>
    public bool KeyFocusable { get; set; } = true;

    /// <summary>Tab order among the screen's controls (lower first; equal ones follow the layout).</summary>
    public int FocusOrder { get; set; }

    /// <summary>Whether the keyboard's focus is on it.</summary>
    public bool IsKeyFocused => keyFocused;

    public bool CanSelect => interactable && IsActiveAndEnabled;

    void ISelectable.Submit() => Click();

    void ISelectable.OnKeyFocus(bool focused) { keyFocused = focused; Refresh(); }

    // A white (sprite) button shows the highlight tint; a coloured one brightens toward white instead.
    /// <summary>The exact colour under the pointer, instead of one worked out from <see cref="NormalColor"/>.</summary>
    public Color? HoverColor { get; set; }

    // An invisible hit area stays invisible unless its layout asks for a hover colour.
    Color Highlight() => HoverColor
        ?? (NormalColor.A == 0 ? NormalColor
        : NormalColor is { R: 255, G: 255, B: 255 } ? HighlightedColor with { A = NormalColor.A }
        : Color.Lerp(NormalColor, Color.White, 0.2f) with { A = NormalColor.A });

    protected internal override void Start()
    {
        TargetGraphic ??= Node.GetComponent<Graphic>();
        if (TargetGraphic is not null) TargetGraphic.RaycastTarget = true;
        baseScale = Node.Scale;
        Refresh();
    }

    protected internal override bool WantsUpdate => false;

    /// <summary>Clicks the button from code (keyboard shortcuts, tests) under the same rules as a pointer click.</summary>
    public bool Click()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        AnyClicked?.Invoke(this);
        Clicked?.Invoke();
        return true;
    }

    public void OnPointerEnter(PointerEvent e) { hovered = true; Refresh(); }
    public void OnPointerExit(PointerEvent e) { hovered = false; pressed = false; Refresh(); }
    public void OnPointerDown(PointerEvent e) { if (interactable) { pressed = true; Refresh(); } }
    public void OnPointerUp(PointerEvent e) { pressed = false; Refresh(); }
    public void OnPointerClick(PointerEvent e) => Click();

    protected internal override void OnDisable()
    {
        hovered = pressed = false;
        Refresh();
    }

    void Refresh()
    {
        if (TargetGraphic is not null)
            TargetGraphic.Color = !interactable ? NormalColor.Multiply(DisabledColor)
                : pressed ? NormalColor.Multiply(PressedColor)
                : hovered || keyFocused ? Highlight()
                : NormalColor;
        if (Node is not null) Node.Scale = pressed ? baseScale * PressScale : baseScale;
    }
}
