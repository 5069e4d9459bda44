using System.Numerics;
using Raylib_cs;
using Vastrel.Engine.Audio;
using Vastrel.Engine.Core;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Input;
using Color = Vastrel.Engine.Graphics.Color;
using RColor = Raylib_cs.Color;

namespace Vastrel.Engine.RaylibBackend;

/// <summary>The desktop window: a resizable raylib window, its input, and its sound device.</summary>
public sealed class RaylibWindow : IBackend
{
    static readonly (Key key, KeyboardKey rl)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp),
        (Key.PageDown, KeyboardKey.PageDown), (Key.Space, KeyboardKey.Space), (Key.F3, KeyboardKey.F3), (Key.F11, KeyboardKey.F11),
        (Key.F12, KeyboardKey.F12), (Key.A, KeyboardKey.A), (Key.C, KeyboardKey.C), (Key.V, KeyboardKey.V),
        (Key.X, KeyboardKey.X), (Key.Z, KeyboardKey.Z), (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl), (Key.F, KeyboardKey.F), (Key.S, KeyboardKey.S),
    ];

    static readonly (PadButtons pad, GamepadButton rl)[] PadMap =
    [
        (PadButtons.DPadUp, GamepadButton.LeftFaceUp), (PadButtons.DPadDown, GamepadButton.LeftFaceDown),
        (PadButtons.DPadLeft, GamepadButton.LeftFaceLeft), (PadButtons.DPadRight, GamepadButton.LeftFaceRight),
        (PadButtons.A, GamepadButton.RightFaceDown), (PadButtons.B, GamepadButton.RightFaceRight),
        (PadButtons.X, GamepadButton.RightFaceLeft), (PadButtons.Y, GamepadButton.RightFaceUp),
        (PadButtons.LeftShoulder, GamepadButton.LeftTrigger1), (PadButtons.RightShoulder, GamepadButton.RightTrigger1),
    ];

    readonly GamepadMapper pad = new();
    double lastPadRead = double.NaN;

    static readonly Dictionary<int, Key> KeyOf = KeyMap.ToDictionary(m => (int)m.rl, m => m.key);

    // Editing keys repeat while held, as they do in any text box.
    static readonly (Key key, KeyboardKey rl)[] Repeating =
    [
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
    ];

    readonly RaylibGraphics graphics = new();
    readonly RaylibAudio audio;
    bool frameOpen;

    public RaylibWindow(string title, int width = 1280, int height = 720, bool hidden = false)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        Raylib.SetWindowMinSize(640, 360);
        // Escape is the game's back key, never "close the window".
        Raylib.SetExitKey(KeyboardKey.Null);
        SeesEveryClick = GlfwButtons.Install();
        audio = new RaylibAudio();
    }

    /// <summary>
    /// Whether every press and release of the left button reaches the game, even several between
    /// two frames. Without it (a platform whose raylib library hides the window system's callbacks)
    /// only the button's state at each frame is seen, and a tap shorter than a frame is lost.
    /// </summary>
    public bool SeesEveryClick { get; }

    public IGraphics Graphics => graphics;
    public IAudioDevice Audio => audio;
    public Vector2 WindowSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    public bool IsFocused => Raylib.IsWindowFocused();
    public bool CloseRequested => Raylib.WindowShouldClose();

    // raylib's EndDrawing also saves a picture of its own into the working folder when F12 is
    // pressed, which cannot be turned off; so frames end here with its parts (draw the batch, show,
    // wait for the frame rate, read input) and the clock is ours.
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    double frameStart = double.NaN, targetSeconds;

    public float FrameDelta()
    {
        double now = clock.Elapsed.TotalSeconds;
        float delta = double.IsNaN(frameStart) ? 0f : (float)(now - frameStart);
        frameStart = now;
        return delta;
    }

    /// <summary>What the window holds in native memory now: textures and sound, for the soak bench.</summary>
    internal NativeCounts Counts => new(graphics.LiveTextures, graphics.LiveTextureBytes, audio.IsAvailable,
        audio.LiveSounds, audio.LiveMusicStreams, audio.LiveVoices);

    /// <summary>
    /// For automated tests only: runs after the real mouse and keyboard were read each frame and may
    /// overwrite what they reported, so a test can click through the real UI in a real window.
    /// </summary>
    public Action<RawInput>? InputOverride { get; set; }

    public void PollInput(RawInput raw)
    {
        raw.PointerScreen = Raylib.GetMousePosition();
        raw.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (SeesEveryClick) GlfwButtons.Drain(raw.PointerEdges);
        raw.SecondaryDown = Raylib.IsMouseButtonDown(MouseButton.Right);
        raw.Wheel = Raylib.GetMouseWheelMove();
        foreach (var (key, rl) in KeyMap) raw.KeysDown[(int)key] = Raylib.IsKeyDown(rl);
        // raylib queues every key that went down, even one already up again by the frame's end,
        // which its per-frame key state would miss.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (KeyOf.TryGetValue(k, out var key)) raw.KeysPressed.Add(key);
        foreach (var (key, rl) in Repeating)
            if (Raylib.IsKeyPressedRepeat(rl) && !raw.KeysPressed.Contains(key)) raw.KeysPressed.Add(key);
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            raw.TypedCodepoints.Add(cp);
        ReadGamepad(raw);
        InputOverride?.Invoke(raw);
    }

    // The first pad raylib sees, mapped onto the keys the game answers.
    void ReadGamepad(RawInput raw)
    {
        double now = clock.Elapsed.TotalSeconds;
        float dt = double.IsNaN(lastPadRead) ? 0f : (float)(now - lastPadRead);
        lastPadRead = now;
        var buttons = PadButtons.None;
        var stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (b, rl) in PadMap)
                if (Raylib.IsGamepadButtonDown(0, rl)) buttons |= b;
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }
        pad.Apply(buttons, stick, dt, raw);
    }

    public void DiscardPendingInput()
    {
        // What is waiting in the window system's queue goes into raylib's per-frame queues now, and
        // those start afresh at the frame's end, before the next frame reads them.
        Raylib.PollInputEvents();
        GlfwButtons.Discard();
    }

    public void BeginFrame(in CanvasTransform canvas, Color clear)
    {
        graphics.Canvas = canvas;
        graphics.BeginFrame();
        Raylib.BeginDrawing();
        frameOpen = true;
        Raylib.ClearBackground(RColor.Black);
        var vp = canvas.Viewport;
        Raylib.DrawRectangleRec(new Rectangle(vp.X, vp.Y, vp.Width, vp.Height), new RColor(clear.R, clear.G, clear.B, clear.A));
        Raylib.BeginMode2D(new Camera2D(canvas.Offset, Vector2.Zero, 0f, canvas.Scale));
        // Nothing may spill into the letterbox bars.
        graphics.PushClip(new RectF(0, 0, canvas.CanvasSize.X, canvas.CanvasSize.Y));
    }

    public void EndFrame()
    {
        if (!frameOpen) return;
        graphics.ResetClips();
        Raylib.EndMode2D();
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        if (targetSeconds > 0 && !double.IsNaN(frameStart))
        {
            double left = frameStart + targetSeconds - clock.Elapsed.TotalSeconds;
            if (left > 0) Raylib.WaitTime(left);
        }
        Raylib.PollInputEvents();
        frameOpen = false;
    }

    public void SetTargetFps(int fps) => targetSeconds = fps > 0 ? 1.0 / fps : 0;

    /// <summary>Sets the window's size in screen pixels (tests photograph one place at several sizes).</summary>
    public void SetSize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        Raylib.PollInputEvents();
    }

    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public void SetWindowTitle(string title) => Raylib.SetWindowTitle(title);

    /// <summary>Puts the window over the others and gives it the keyboard, restoring it when minimised. Main thread only.</summary>
    public void BringToFront()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    public bool SaveScreenshot(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(img, path); }
        finally { Raylib.UnloadImage(img); }
    }

    public unsafe bool TryCaptureFrame(out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        if (!frameOpen) return false;
        // What is batched so far goes to the back buffer first; it is read before being shown.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data is null || img.Width <= 0 || img.Height <= 0) return false;
            width = img.Width;
            height = img.Height;
            rgba = new Span<byte>(img.Data, width * height * 4).ToArray();
            return true;
        }
        finally { Raylib.UnloadImage(img); }
    }

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio.Dispose();
        Raylib.CloseWindow();
    }
}

internal readonly record struct NativeCounts(int Textures, long TextureBytes, bool Audio, int Sounds, int MusicStreams, int Voices)
{
    public override string ToString() =>
        $"{Textures} textures ({TextureBytes / 1048576.0:0.0} MiB of pixels), " +
        (Audio ? $"{Sounds} sounds, {MusicStreams} music streams, {Voices} voices" : "no sound device");
}
