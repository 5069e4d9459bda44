using System.Numerics;

namespace Vastrel.Engine.Input;

/// <summary>Input of the current frame in canvas coordinates, with press and release edges.</summary>
public sealed class InputState
{
    readonly bool[] keysDown = new bool[(int)Key.Count];
    readonly List<Key> pressed = new();
    readonly List<int> typed = new();

    public Vector2 Pointer { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Wheel { get; private set; }
    public IReadOnlyList<Key> KeysPressed => pressed;
    /// <summary>Unicode code points typed this frame, in order.</summary>
    public IReadOnlyList<int> TypedCodepoints => typed;

    /// <summary>The device back key (Escape on the desktop) was pressed this frame.</summary>
    public bool BackPressed => WasPressed(Key.Escape);

    /// <summary>Set when a widget consumed the back key this frame, so screens behind it ignore it.</summary>
    public bool BackConsumed { get; set; }

    public bool IsDown(Key k) => keysDown[(int)k];
    public bool WasPressed(Key k) => pressed.Contains(k);
    public bool Control => IsDown(Key.LeftControl) || IsDown(Key.RightControl);
    public bool Shift => IsDown(Key.LeftShift) || IsDown(Key.RightShift);

    internal void Apply(RawInput raw, in Core.CanvasTransform canvas)
    {
        var p = canvas.ScreenToCanvas(raw.PointerScreen);
        PointerDelta = p - Pointer;
        Pointer = p;
        PointerPressed = raw.PointerDown && !PointerDown;
        PointerReleased = !raw.PointerDown && PointerDown;
        PointerDown = raw.PointerDown;
        Wheel = raw.Wheel;
        Array.Copy(raw.KeysDown, keysDown, keysDown.Length);
        pressed.Clear();
        pressed.AddRange(raw.KeysPressed);
        typed.Clear();
        typed.AddRange(raw.TypedCodepoints);
        BackConsumed = false;
    }
}
