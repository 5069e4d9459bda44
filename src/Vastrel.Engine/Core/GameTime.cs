namespace Vastrel.Engine.Core;

/// <summary>Frame timing. Scaled time drives gameplay; unscaled time drives UI that must not slow down.</summary>
public sealed class GameTime
{
    /// <summary>Longest step a single frame may take, so a stall (debugger, window drag) does not teleport objects.</summary>
    public const float MaxDelta = 0.1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;

    internal void Advance(float realDelta)
    {
        realDelta = Math.Clamp(realDelta, 0f, MaxDelta);
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        Time += DeltaTime;
        UnscaledTime += realDelta;
        FrameCount++;
    }
}
