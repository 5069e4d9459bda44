namespace Vastrel.Engine.Audio;

/// <summary>A loaded sound in the backend.</summary>
public interface IAudioClipHandle : IDisposable
{
    /// <summary>Length in seconds.</summary>
    float Length { get; }
}

/// <summary>One playing instance of a clip: the backend side of an audio source.</summary>
public interface IVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    bool IsPlaying { get; }
    float Volume { get; set; }
    float Pitch { get; set; }
    bool Loop { get; set; }
    /// <summary>Play position in seconds.</summary>
    float Time { get; set; }
}

/// <summary>The sound card, or a silent stand-in when there is none.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when no audio device could be opened; everything still works, silently.</summary>
    bool IsAvailable { get; }

    /// <summary>Loads a sound file; <paramref name="stream"/> streams it (music) instead of decoding it whole.</summary>
    IAudioClipHandle? Load(string path, bool stream);

    IVoice CreateVoice(IAudioClipHandle clip);

    /// <summary>Advances playback (stream refills, or the simulated clock of the silent device).</summary>
    void Update(float deltaSeconds);
}
