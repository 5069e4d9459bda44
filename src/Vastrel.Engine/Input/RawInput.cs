using System.Numerics;

namespace Vastrel.Engine.Input;

/// <summary>A press (<see cref="Down"/>) or release of the primary pointer button, where it happened.</summary>
public readonly record struct PointerEdge(bool Down, Vector2 Position);

/// <summary>One frame of raw input, as the backend reports it (screen coordinates).</summary>
public sealed class RawInput
{
    public Vector2 PointerScreen;
    /// <summary>The primary button's state at the end of the frame.</summary>
    public bool PointerDown;
    public bool SecondaryDown;
    public float Wheel;
    /// <summary>
    /// Every press and release of the primary button since the last frame, in order. A tap can
    /// press and release between two frames, which <see cref="PointerDown"/> alone cannot show.
    /// A backend that reports none gets edges made from the change of <see cref="PointerDown"/>.
    /// </summary>
    public readonly List<PointerEdge> PointerEdges = new();
    public readonly bool[] KeysDown = new bool[(int)Key.Count];
    /// <summary>Keys that went down this frame, including key repeats for held editing keys.</summary>
    public readonly List<Key> KeysPressed = new();
    public readonly List<int> TypedCodepoints = new();

    public void ClearFrame()
    {
        Wheel = 0;
        PointerEdges.Clear();
        KeysPressed.Clear();
        TypedCodepoints.Clear();
    }
}
