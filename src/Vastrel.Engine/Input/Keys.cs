namespace Vastrel.Engine.Input;

/// <summary>The keys the engine reacts to. Backends map their own key codes onto these.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    Space, F3, F11, F12, A, C, V, X, Z, LeftShift, RightShift, LeftControl, RightControl,
    F, S,
    // A gamepad's buttons that have no key of their own (the d-pad, A and B arrive as arrows, Enter and Escape).
    PadX, PadY, PadLeftShoulder, PadRightShoulder,
    Count,
}
