using System.Numerics;

namespace Vastrel.Engine.Input;

/// <summary>Input of the current frame in canvas coordinates, with press and release edges.</summary>
public sealed class InputState
{
    readonly bool[] keysDown = new bool[(int)Key.Count];
    readonly List<Key> pressed = new();
    readonly List<int> typed = new();
    readonly List<PointerEdge> edges = new();

    public Vector2 Pointer { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerDown { get; private set; }
    /// <summary>The button went down at least once this frame.</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>The button came up at least once this frame.</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>Every press and release of this frame in order, at canvas positions; a tap is a press and a release.</summary>
    public IReadOnlyList<PointerEdge> PointerEdges => edges;
    public float Wheel { get; private set; }
    public IReadOnlyList<Key> KeysPressed => pressed;
    /// <summary>Unicode code points typed this frame, in order.</summary>
    public IReadOnlyList<int> TypedCodepoints => typed;

    /// <summary>The device back key (Escape on the desktop) was pressed this frame.</summary>
    public bool BackPressed => WasPressed(Key.Escape);

    /// <summary>Set when a widget consumed the back key this frame, so screens behind it ignore it.</summary>
    public bool BackConsumed { get; set; }

    public bool IsDown(Key k) => keysDown[(int)k];

    /// <summary>
    /// Takes a key press of this frame away from everything that reads input after (the focus
    /// pressed a button with Enter: the screen's own Enter shortcut must not fire as well).
    /// </summary>
    public void Consume(Key k)
    {
        for (int i = pressed.Count - 1; i >= 0; i--)
            if (pressed[i] == k) pressed.RemoveAt(i);
    }
    public bool WasPressed(Key k) => pressed.Contains(k);
    public bool Control => IsDown(Key.LeftControl) || IsDown(Key.RightControl);
    public bool Shift => IsDown(Key.LeftShift) || IsDown(Key.RightShift);

    internal void Apply(RawInput raw, in Core.CanvasTransform canvas)
    {
        var p = canvas.ScreenToCanvas(raw.PointerScreen);
        PointerDelta = p - Pointer;
        Pointer = p;

        edges.Clear();
        bool down = PointerDown;
        foreach (var e in raw.PointerEdges)
        {
            // A repeated edge (a press while pressed) carries nothing new.
            if (e.Down == down) continue;
            down = e.Down;
            edges.Add(new PointerEdge(down, canvas.ScreenToCanvas(e.Position)));
        }
        // A backend that reports only the button's state, or a release that happened outside the window.
        if (raw.PointerDown != down) edges.Add(new PointerEdge(raw.PointerDown, p));
        PointerDown = raw.PointerDown;
        CountEdges();

        Wheel = raw.Wheel;
        Array.Copy(raw.KeysDown, keysDown, keysDown.Length);
        pressed.Clear();
        pressed.AddRange(raw.KeysPressed);
        typed.Clear();
        typed.AddRange(raw.TypedCodepoints);
        BackConsumed = false;
    }

    /// <summary>
    /// Forgets this frame's presses, releases, key strokes, typing and wheel (what is held stays
    /// held): they were made for a screen that is gone.
    /// </summary>
    internal void DropEvents()
    {
        edges.Clear();
        CountEdges();
        pressed.Clear();
        typed.Clear();
        Wheel = 0;
    }

    void CountEdges()
    {
        PointerPressed = PointerReleased = false;
        foreach (var e in edges)
            if (e.Down) PointerPressed = true; else PointerReleased = true;
    }
}
