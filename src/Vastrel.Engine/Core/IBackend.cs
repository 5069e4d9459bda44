using System.Numerics;
using Vastrel.Engine.Audio;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Input;

namespace Vastrel.Engine.Core;

/// <summary>
/// What a platform gives the engine: a drawing surface, audio, raw input and a clock.
/// The window backend wraps raylib; the headless backend lets tests drive frames by hand.
/// </summary>
public interface IBackend : IDisposable
{
    IGraphics Graphics { get; }
    IAudioDevice Audio { get; }

    /// <summary>Window size in screen pixels.</summary>
    Vector2 WindowSize { get; }
    bool IsFocused { get; }
    bool CloseRequested { get; }

    /// <summary>Seconds elapsed since the previous frame (the backend's clock).</summary>
    float FrameDelta();

    /// <summary>Reads the platform's input of this frame into <paramref name="raw"/> (screen coordinates).</summary>
    void PollInput(RawInput raw);

    /// <summary>
    /// Throws away presses, releases, key strokes, typing and wheel turns that have happened but
    /// not yet been read (held buttons and keys stay held). Called once a new scene is built:
    /// what the player did while it was being built was meant for the screen before.
    /// </summary>
    void DiscardPendingInput();

    /// <summary>Begins drawing; <paramref name="canvas"/> maps canvas pixels to window pixels.</summary>
    void BeginFrame(in CanvasTransform canvas, Color clear);
    void EndFrame();

    void SetTargetFps(int fps);
    void ToggleFullscreen();
    void SetWindowTitle(string title);

    /// <summary>Saves the last drawn frame to a PNG file; false where there is no window.</summary>
    bool SaveScreenshot(string path);

    /// <summary>
    /// The pixels drawn so far in the frame being drawn (between <see cref="BeginFrame"/> and
    /// <see cref="EndFrame"/>), RGBA8 with the top row first; false where there is no window.
    /// </summary>
    bool TryCaptureFrame(out int width, out int height, out byte[] rgba);
}
