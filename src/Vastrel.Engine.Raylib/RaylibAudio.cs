/*
 * Turns audio files into clips and clips into playable voices on raylib's sound device. Load makes
 * either a fully loaded sound or a streamed music clip, and CreateVoice wraps it in the matching
 * voice type and lists that voice. Update must then run regularly, because it feeds the music
 * streams and notices when playback has ended. Disposing a voice takes it off the list, and
 * disposing a clip lowers its owner's live count. When the constructor settles on the silent
 * device, loading, voice creation and updates go there, and the list and counts here stay empty.
 */
using Raylib_cs;
using Vastrel.Engine.Audio;

namespace Vastrel.Engine.RaylibBackend;

/// <summary>
/// Audio through raylib. Opening the device may fail (no sound card, no server); then every
/// call goes to a silent device instead, so the game runs the same, without sound.
/// </summary>
internal sealed class RaylibAudio : IAudioDevice
{
    /// <summary>
    /// Set only during construction. Null means raylib's device is in use, so check this before any
    /// raylib call: the native library itself may be missing.
    /// </summary>
    readonly SilentAudioDevice? silent;
    readonly List<Voice> voices = new();

    public RaylibAudio()
    {
        try
        {
            Raylib.InitAudioDevice();
            // raylib raises no exception when the device fails to open, so readiness is asked for
            // separately; the catch covers a native library that is absent or lacks a function.
            if (!Raylib.IsAudioDeviceReady()) silent = new SilentAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            silent = new SilentAudioDevice();
        }
    }

    public bool IsAvailable => silent is null;

    /// <summary>Loaded sounds and music streams, and the voices playing them (for the soak bench).</summary>
    internal int LiveSounds, LiveMusicStreams;
    /// <summary>
    /// A voice counts from CreateVoice until its Dispose, even while stopped.
    /// </summary>
    internal int LiveVoices => voices.Count;

    public IAudioClipHandle? Load(string path, bool stream)
    {
        if (silent is not null) return silent.Load(path, stream);
        if (stream)
        {
            var m = Raylib.LoadMusicStream(path);
            if (!Raylib.IsMusicValid(m)) return null;
            LiveMusicStreams++;
            return new MusicClip(m, this);
        }
        var s = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(s)) return null;
        LiveSounds++;
        return new SoundClip(s, this);
    }

    public IVoice CreateVoice(IAudioClipHandle clip)
    {
        if (silent is not null) return silent.CreateVoice(clip);
        // The cast throws for any other kind of clip, so clips must come from this class's own
        // raylib path in Load.
        Voice v = clip is MusicClip mc ? new MusicVoice(mc, this) : new SoundVoice((SoundClip)clip, this);
        voices.Add(v);
        return v;
    }

    public void Update(float deltaSeconds)
    {
        if (silent is not null) { silent.Update(deltaSeconds); return; }
        // A voice's Update must not create or dispose voices, since changing the list makes this
        // loop throw.
        foreach (var v in voices) v.Update(deltaSeconds);
    }

    internal void Remove(Voice v) => voices.Remove(v);

    public void Dispose()
    {
        silent?.Dispose();
        if (silent is null && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    sealed class SoundClip(Sound s, RaylibAudio owner) : IAudioClipHandle
    {
        bool disposed;
        public Sound Sound { get; } = s;
        /// <summary>
        /// Frames divided by rate gives seconds: 88200 frames at 44100 Hz last 2. The floor of 1
        /// keeps a zero rate from dividing by zero.
        /// </summary>
        public float Length { get; } = s.FrameCount / (float)Math.Max(1u, s.Stream.SampleRate);

        public void Dispose()
        {
            if (disposed) return;
            // Set before the release, so a second Dispose neither lowers the count again nor frees
            // the sound twice.
            disposed = true;
            owner.LiveSounds--;
            Raylib.UnloadSound(Sound);
        }
    }

    sealed class MusicClip(Music m, RaylibAudio owner) : IAudioClipHandle
    {
        bool disposed;
        /// <summary>
        /// Settable because Music is a struct: a changed copy has to be stored back.
        /// </summary>
        public Music Music { get; set; } = m;
        public float Length => Raylib.GetMusicTimeLength(Music);

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            owner.LiveMusicStreams--;
            Raylib.UnloadMusicStream(Music);
        }
    }

    internal abstract class Voice(RaylibAudio owner) : IVoice
    {
        /// <summary>
        /// Pausing leaves playing true, so a voice is audible only when playing is set and paused
        /// is not.
        /// </summary>
        protected bool playing, paused;
        public abstract void Play();
        public abstract void Stop();
        public abstract void Pause();
        public abstract void Resume();
        public abstract bool IsPlaying { get; }
        public abstract float Volume { get; set; }
        public abstract float Pitch { get; set; }
        public bool Loop { get; set; }
        public abstract float Time { get; set; }
        public abstract void Update(float dt);
        public virtual void Dispose() => owner.Remove(this);
    }

    /// <summary>A short effect; each voice is an alias of the loaded sound, so one effect can overlap itself.</summary>
    sealed class SoundVoice : Voice
    {
        readonly Sound alias;
        readonly float length;
        float volume = 1f, pitch = 1f, time;

        public SoundVoice(SoundClip clip, RaylibAudio owner) : base(owner)
        {
            // The alias shares the clip's sample data, so the clip must outlive this voice.
            alias = Raylib.LoadSoundAlias(clip.Sound);
            length = clip.Length;
        }

        public override void Play() { Raylib.PlaySound(alias); playing = true; paused = false; time = 0; }
        public override void Stop() { Raylib.StopSound(alias); playing = false; paused = false; time = 0; }
        public override void Pause() { if (playing) { Raylib.PauseSound(alias); paused = true; } }
        public override void Resume() { if (paused) { Raylib.ResumeSound(alias); paused = false; } }
        public override bool IsPlaying => playing && !paused;
        public override float Volume { get => volume; set { volume = value; Raylib.SetSoundVolume(alias, value); } }
        public override float Pitch { get => pitch; set { pitch = value; Raylib.SetSoundPitch(alias, value); } }
        // raylib cannot seek a sound, so the position is tracked here; setting it restarts at 0.
        public override float Time { get => time; set { } }

        public override void Update(float dt)
        {
            // raylib reports a paused sound as not playing, which would otherwise be taken below
            // for its end.
            if (!playing || paused) return;
            // Pitch scales the speed: 0.5 s at pitch 2 moves the position on by 1 s.
            time += dt * pitch;
            if (Raylib.IsSoundPlaying(alias)) return;
            if (Loop) { Raylib.PlaySound(alias); time = 0; }
            else { playing = false; time = 0; }
        }

        public override void Dispose()
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            base.Dispose();
        }
    }

    /// <summary>
    /// Plays the clip's own stream, not an alias, so voices made from one clip share its position,
    /// volume and pitch.
    /// </summary>
    sealed class MusicVoice(MusicClip clip, RaylibAudio owner) : Voice(owner)
    {
        float volume = 1f, pitch = 1f;

        public override void Play()
        {
            var m = clip.Music;
            // The stream takes the Loop value held at the moment of Play.
            m.Looping = Loop;
            clip.Music = m;
            Raylib.PlayMusicStream(clip.Music);
            playing = true;
            paused = false;
        }

        public override void Stop() { Raylib.StopMusicStream(clip.Music); playing = false; paused = false; }
        public override void Pause() { if (playing) { Raylib.PauseMusicStream(clip.Music); paused = true; } }
        public override void Resume() { if (paused) { Raylib.ResumeMusicStream(clip.Music); paused = false; } }
        public override bool IsPlaying => playing && !paused;
        public override float Volume { get => volume; set { volume = value; Raylib.SetMusicVolume(clip.Music, value); } }
        public override float Pitch { get => pitch; set { pitch = value; Raylib.SetMusicPitch(clip.Music, value); } }
        public override float Time
        {
            get => Raylib.GetMusicTimePlayed(clip.Music);
            set => Raylib.SeekMusicStream(clip.Music, value);
        }

        public override void Update(float dt)
        {
            if (!playing || paused) return;
            // Refills the stream's buffers with decoded audio; without regular calls the music
            // runs dry.
            Raylib.UpdateMusicStream(clip.Music);
            if (!Loop && !Raylib.IsMusicStreamPlaying(clip.Music)) playing = false;
        }
    }
}
