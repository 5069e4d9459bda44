namespace Vastrel.Engine.Audio;

/// <summary>
/// Audio without a sound card: clips keep their length and voices advance their position with
/// the game clock, so code that waits for a sound to end behaves the same in tests and on a
/// machine without audio.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    readonly List<SilentVoice> voices = new();

    public bool IsAvailable => false;

    public IAudioClipHandle? Load(string path, bool stream)
    {
        float length = WavInfo.TryReadLength(path, out var seconds) ? seconds : 1f;
        return new SilentClip(length);
    }

    public IVoice CreateVoice(IAudioClipHandle clip)
    {
        var v = new SilentVoice(clip.Length, this);
        voices.Add(v);
        return v;
    }

    public void Update(float deltaSeconds)
    {
        foreach (var v in voices) v.Advance(deltaSeconds);
    }

    internal void Remove(SilentVoice v) => voices.Remove(v);

    public void Dispose() => voices.Clear();

    sealed class SilentClip(float length) : IAudioClipHandle
    {
        public float Length { get; } = length;
        public void Dispose() { }
    }

    internal sealed class SilentVoice(float length, SilentAudioDevice owner) : IVoice
    {
        bool playing, paused;
        float time;
        public bool IsPlaying => playing && !paused;
        public float Volume { get; set; } = 1f;
        public float Pitch { get; set; } = 1f;
        public bool Loop { get; set; }
        public float Time { get => time; set => time = Math.Clamp(value, 0, length); }

        public void Play() { playing = true; paused = false; time = 0; }
        public void Stop() { playing = false; paused = false; time = 0; }
        public void Pause() => paused = true;
        public void Resume() => paused = false;

        internal void Advance(float dt)
        {
            if (!IsPlaying) return;
            time += dt * Pitch;
            if (time < length) return;
            if (Loop && length > 0) time %= length;
            else { playing = false; time = 0; }
        }

        public void Dispose() => owner.Remove(this);
    }
}
