using Vastrel.Engine.Scenes;

namespace Vastrel.Engine.Audio;

public enum AudioChannel { Effects, Music }

/// <summary>Channel volumes the player sets; every source's volume is scaled by its channel's.</summary>
public sealed class AudioMixer
{
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public float Volume(AudioChannel ch) => ch == AudioChannel.Music ? MusicVolume : EffectsVolume;
}

/// <summary>Plays one clip at a time on a node, with loop, pitch, volume and a play position.</summary>
public sealed class AudioSource : Component
{
    AudioClip? clip;
    IVoice? voice;
    float volume = 1f, pitch = 1f;
    bool loop;
    float appliedVolume = -1f;

    public AudioChannel Channel { get; set; } = AudioChannel.Effects;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            voice?.Stop();
            voice?.Dispose();
            voice = null;
            clip = value;
        }
    }

    public float Volume { get => volume; set { volume = Math.Clamp(value, 0f, 1f); Apply(); } }
    public float Pitch { get => pitch; set { pitch = value; if (voice is not null) voice.Pitch = value; } }
    public bool Loop { get => loop; set { loop = value; if (voice is not null) voice.Loop = value; } }
    public bool IsPlaying => voice?.IsPlaying ?? false;

    /// <summary>Play position in seconds.</summary>
    public float PlayPosition
    {
        get => voice?.Time ?? 0f;
        set { if (voice is not null) voice.Time = value; }
    }

    public void Play()
    {
        if (clip is null || Node?.Host is null) return;
        voice ??= Host.AudioDevice.CreateVoice(clip.Handle);
        voice.Loop = loop;
        voice.Pitch = pitch;
        appliedVolume = -1f;
        Apply();
        voice.Play();
    }

    public void Stop() => voice?.Stop();
    public void Pause() => voice?.Pause();
    public void UnPause() => voice?.Resume();

    void Apply()
    {
        if (voice is null || Node?.Host is null) return;
        float v = volume * Host.Mixer.Volume(Channel);
        if (v == appliedVolume) return;
        appliedVolume = v;
        voice.Volume = v;
    }

    // Channel volumes can change under a playing source; pick that up each frame.
    protected internal override void Update() => Apply();

    protected internal override void OnDisable() => voice?.Stop();

    protected internal override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }
}
