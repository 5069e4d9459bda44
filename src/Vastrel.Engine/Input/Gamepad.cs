using System.Numerics;

namespace Vastrel.Engine.Input;

/// <summary>The buttons of a standard gamepad (the layout raylib and most pads report).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    DPadUp = 1 << 0, DPadDown = 1 << 1, DPadLeft = 1 << 2, DPadRight = 1 << 3,
    /// <summary>The bottom face button (A on most pads).</summary>
    A = 1 << 4,
    /// <summary>The right face button (B).</summary>
    B = 1 << 5,
    X = 1 << 6, Y = 1 << 7,
    LeftShoulder = 1 << 8, RightShoulder = 1 << 9,
}

/// <summary>
/// Turns a gamepad's state into the keys the game already answers: the d-pad or the left stick
/// are the arrows (held, and repeated while held), A is Enter, B is Escape, and X, Y and the
/// shoulders are keys of their own. Each backend keeps one and feeds it once a frame.
/// </summary>
public sealed class GamepadMapper
{
    /// <summary>How far the stick must lean along an axis before it counts as that direction.</summary>
    public const float DeadZone = 0.5f;
    /// <summary>Seconds a held direction waits before it repeats, and then between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.1f;

    static readonly (PadButtons button, Key key)[] Buttons =
    [
        (PadButtons.A, Key.Enter), (PadButtons.B, Key.Escape), (PadButtons.X, Key.PadX), (PadButtons.Y, Key.PadY),
        (PadButtons.LeftShoulder, Key.PadLeftShoulder), (PadButtons.RightShoulder, Key.PadRightShoulder),
    ];

    static readonly Key[] Directions = [Key.Up, Key.Down, Key.Left, Key.Right];

    PadButtons lastButtons;
    readonly bool[] dirHeld = new bool[4];
    readonly float[] dirTimer = new float[4];

    /// <summary>Adds this frame's pad to <paramref name="raw"/>: held keys and key presses, <paramref name="dt"/> seconds after the last frame.</summary>
    public void Apply(PadButtons buttons, Vector2 leftStick, float dt, RawInput raw)
    {
        foreach (var (b, k) in Buttons)
        {
            bool down = (buttons & b) != 0;
            if (down) raw.KeysDown[(int)k] = true;
            if (down && (lastButtons & b) == 0 && !raw.KeysPressed.Contains(k)) raw.KeysPressed.Add(k);
        }
        lastButtons = buttons;

        // The stick counts along its stronger axis only, so a diagonal lean never moves two ways.
        bool stickX = MathF.Abs(leftStick.X) >= DeadZone && MathF.Abs(leftStick.X) >= MathF.Abs(leftStick.Y);
        bool stickY = MathF.Abs(leftStick.Y) >= DeadZone && !stickX;
        Span<bool> want =
        [
            (buttons & PadButtons.DPadUp) != 0 || stickY && leftStick.Y < 0,
            (buttons & PadButtons.DPadDown) != 0 || stickY && leftStick.Y > 0,
            (buttons & PadButtons.DPadLeft) != 0 || stickX && leftStick.X < 0,
            (buttons & PadButtons.DPadRight) != 0 || stickX && leftStick.X > 0,
        ];
        for (int i = 0; i < 4; i++)
        {
            var k = Directions[i];
            if (!want[i]) { dirHeld[i] = false; continue; }
            raw.KeysDown[(int)k] = true;
            bool press;
            if (!dirHeld[i]) { dirHeld[i] = true; dirTimer[i] = RepeatDelay; press = true; }
            else
            {
                dirTimer[i] -= dt;
                press = dirTimer[i] <= 0;
                if (press) dirTimer[i] += RepeatInterval;
            }
            if (press && !raw.KeysPressed.Contains(k)) raw.KeysPressed.Add(k);
        }
    }
}
