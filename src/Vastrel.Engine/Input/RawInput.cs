using System.Numerics;

namespace Vastrel.Engine.Input;

/// <summary>One frame of raw input, as the backend reports it (screen coordinates).</summary>
public sealed class RawInput
{
    public Vector2 PointerScreen;
    public bool PointerDown;
    public bool SecondaryDown;
    public float Wheel;
    public readonly bool[] KeysDown = new bool[(int)Key.Count];
    /// <summary>Keys that went down this frame, including key repeats for held editing keys.</summary>
    public readonly List<Key> KeysPressed = new();
    public readonly List<int> TypedCodepoints = new();

    public void ClearFrame()
    {
        Wheel = 0;
        KeysPressed.Clear();
        TypedCodepoints.Clear();
    }
}
