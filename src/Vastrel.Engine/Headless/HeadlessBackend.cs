using System.Numerics;
using Vastrel.Engine.Audio;
using Vastrel.Engine.Core;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Input;

namespace Vastrel.Engine.Headless;

/// <summary>
/// A backend for tests: no window, a clock that only moves when told, and input that tests inject.
/// Every frame lasts <see cref="StepSeconds"/>; clicks and keys are queued and replayed frame by frame
/// the way a player's would arrive.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    readonly Queue<Action<RawInput>> script = new();
    readonly bool[] held = new bool[(int)Key.Count];
    Vector2 pointer;
    bool pointerDown;

    public HeadlessBackend(Vector2? windowSize = null)
    {
        WindowSize = windowSize ?? new Vector2(1280, 720);
    }

    public HeadlessGraphics HeadlessGraphics { get; } = new();
    public IGraphics Graphics => HeadlessGraphics;
    public IAudioDevice Audio { get; } = new SilentAudioDevice();
    public Vector2 WindowSize { get; set; }
    public bool IsFocused { get; set; } = true;
    public bool CloseRequested { get; set; }
    public float StepSeconds { get; set; } = 1f / 60f;
    public int TargetFps { get; private set; }
    public bool Fullscreen { get; private set; }
    public string Title { get; private set; } = "";
    public bool HasPendingInput => script.Count > 0;

    /// <summary>
    /// Frames last as long as they really take (at least a millisecond) instead of <see cref="StepSeconds"/>:
    /// for tests that wait on real work elsewhere (a server on loopback), whose time-outs run on the game clock.
    /// </summary>
    public bool RealTime { get; set; }

    readonly System.Diagnostics.Stopwatch wall = System.Diagnostics.Stopwatch.StartNew();
    double lastFrame;

    public float FrameDelta()
    {
        if (!RealTime) return StepSeconds;
        double now = wall.Elapsed.TotalSeconds;
        if (now - lastFrame < 0.001) { Thread.Sleep(1); now = wall.Elapsed.TotalSeconds; }
        float dt = (float)(now - lastFrame);
        lastFrame = now;
        return dt;
    }

    readonly GamepadMapper pad = new();
    PadButtons padButtons;
    Vector2 padStick;

    public void PollInput(RawInput raw)
    {
        if (script.Count > 0) script.Dequeue()(raw);
        raw.PointerScreen = pointer;
        raw.PointerDown = pointerDown;
        Array.Copy(held, raw.KeysDown, held.Length);
        pad.Apply(padButtons, padStick, RealTime ? 1f / 60f : StepSeconds, raw);
    }

    /// <summary>Presses gamepad buttons for one frame, then lets them go.</summary>
    public void PressPad(PadButtons b)
    {
        script.Enqueue(_ => padButtons |= b);
        script.Enqueue(_ => padButtons &= ~b);
    }

    /// <summary>Holds gamepad buttons down (none lets them all go) from the next frame on.</summary>
    public void HoldPad(PadButtons b) => script.Enqueue(_ => padButtons = b);

    /// <summary>Leans the left stick (each axis -1..1; zero is the rest) from the next frame on.</summary>
    public void LeanStick(float x, float y) => script.Enqueue(_ => padStick = new Vector2(x, y));

    /// <summary>Holds a key down from the next frame on (its press arrives then), until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key k) => script.Enqueue(r => { held[(int)k] = true; r.KeysPressed.Add(k); });

    public void ReleaseKey(Key k) => script.Enqueue(_ => held[(int)k] = false);

    // ---- input a test injects (screen pixels; with the default window these equal canvas pixels) ----

    public void MovePointer(float x, float y) => script.Enqueue(_ => pointer = new Vector2(x, y));

    /// <summary>Moves to the point, presses, and releases on the next frame.</summary>
    public void Click(float x, float y)
    {
        script.Enqueue(_ => pointer = new Vector2(x, y));
        script.Enqueue(_ => pointerDown = true);
        script.Enqueue(_ => pointerDown = false);
    }

    /// <summary>
    /// Taps at the point with no hold, as a touchpad sends it: the pointer moves there, and
    /// <paramref name="count"/> presses and releases all arrive in one frame.
    /// </summary>
    public void Tap(float x, float y, int count = 1) => script.Enqueue(r =>
    {
        pointer = new Vector2(x, y);
        pointerDown = false;
        for (int i = 0; i < count; i++)
        {
            r.PointerEdges.Add(new PointerEdge(true, pointer));
            r.PointerEdges.Add(new PointerEdge(false, pointer));
        }
    });

    /// <summary>Presses and releases a key within one frame.</summary>
    public void TapKey(Key k) => script.Enqueue(r => r.KeysPressed.Add(k));

    public void PointerDown(float x, float y) => script.Enqueue(_ => { pointer = new Vector2(x, y); pointerDown = true; });
    public void PointerUp() => script.Enqueue(_ => pointerDown = false);

    /// <summary>Drags from one point to another over a number of frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        PointerDown(from.X, from.Y);
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            script.Enqueue(_ => pointer = p);
        }
        PointerUp();
    }

    public void Scroll(float x, float y, float wheel) => script.Enqueue(r => { pointer = new Vector2(x, y); r.Wheel = wheel; });

    public void PressKey(Key k)
    {
        script.Enqueue(r => { held[(int)k] = true; r.KeysPressed.Add(k); });
        script.Enqueue(_ => held[(int)k] = false);
    }

    public void Type(string text) => script.Enqueue(r =>
    {
        foreach (var rune in text.EnumerateRunes()) r.TypedCodepoints.Add(rune.Value);
    });

    // Scripted input is what a test does after it has seen the scene: none of it is stale.
    public void DiscardPendingInput() { }

    public void BeginFrame(in CanvasTransform canvas, Color clear) => HeadlessGraphics.ResetFrame();
    public void EndFrame() { }
    public void SetTargetFps(int fps) => TargetFps = fps;
    public void ToggleFullscreen() => Fullscreen = !Fullscreen;
    public void SetWindowTitle(string title) => Title = title;
    public bool SaveScreenshot(string path) => false;

    /// <summary>What <see cref="TryCaptureFrame"/> hands out: nothing by default, as there is no picture.</summary>
    public (int Width, int Height, byte[] Rgba)? CapturedFrame { get; set; }

    public bool TryCaptureFrame(out int width, out int height, out byte[] rgba)
    {
        (width, height, rgba) = CapturedFrame ?? (0, 0, []);
        return CapturedFrame is not null;
    }
    public void Dispose() => Audio.Dispose();
}
