using Vastrel.Engine.Audio;
using Vastrel.Engine.Core;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Shell;

/// <summary>Window functions a spectrum read may ask for.</summary>
public enum FFTWindow { Rectangular, Triangle, Hamming, Hanning, Blackman, BlackmanHarris }

/// <summary>
/// The one sound player of the run: a looping music channel that can fade into the next track,
/// and a few effect channels, all played by clip name. Volumes live in the preferences.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>A callback with no arguments.</summary>
    public delegate void CallBack();

    public const string BGMVolumeKey = "volumeBGM";
    public const string SFXVolumeKey = "volumeSFX";
    const string EffectFolder = "Sounds/";
    const string MusicFolder = "Music/";
    /// <summary>Played for every button click.</summary>
    public const string ButtonEffect = "button";

    public static readonly string[] MusicNames = ["village_bgm", "arena", "battle_bgm"];

    public static readonly string[] EffectNames =
    [
        "chak", "open", "walk2", "sol", "fail", "result", "ging", "wing", "shic", "shic2", "shic3", "shic_long",
        "reinforce", "mining", "male_yap", "female_yap", "level100", "hammer", "combine", "cloud", "align",
        "battle_weak", "battle_ultra", "battle_swing", "battle_strong", "battle_normal", "battle_middle",
        "battle_knowdown", "battle_kick", "battle_evation", "battle_block", "lose", ButtonEffect,
    ];

    /// <summary>The live sound player, or null before one exists.</summary>
    public static SoundManager? sm { get => live.Value; internal set => live.Value = value; }

    static readonly RunRef<SoundManager> live = new();

    Node? channels;
    readonly Action<Button> onAnyButton;

    // Buttons of another host (a second game in the same process, as tests run them) are not ours to sound.
    public SoundManager() => onAnyButton = b => { if (b.Node.Host == Node.Host) PlaySFX(ButtonEffect); };

    /// <summary>Number of effect channels made when the player is enabled.</summary>
    public int audioSourceCount { get; set; } = 3;
    public List<AudioClip> BGMs { get; } = new();
    public List<AudioClip> SFXs { get; } = new();
    /// <summary>The music channel; null until the player is enabled.</summary>
    public AudioSource? BGMsource { get; private set; }
    public IReadOnlyList<AudioSource> SFXsource { get; private set; } = [];
    /// <summary>Kept for callers that want to know when a track ends; nothing calls it.</summary>
    public CallBack? BGMendCallBack { get; private set; }
    /// <summary>The music that starts when the current fade ends.</summary>
    public AudioClip? changeClip { get; private set; }
    public bool isChanging { get; private set; }
    /// <summary>Unscaled game time at which the current fade began.</summary>
    public double startTime { get; private set; }
    /// <summary>Fade speed per second: 1 fades out over one second. Must be above 0.</summary>
    public float ChangingSpeed { get; set; } = 1f;

    /// <summary>
    /// The live player, or a new one on its own persistent object with the game's clips
    /// ("Sounds/NAME" effects, "Music/NAME" music, streamed). Missing files are left out.
    /// </summary>
    public static SoundManager Create(GameHost host)
    {
        if (sm is { IsDestroyed: false } live) return live;
        var node = host.Scenes.Persistent.CreateRoot("SoundManager");
        var player = node.AddComponent<SoundManager>();
        player.LoadClips(host.Assets);
        return player;
    }

    /// <summary>Adds every clip of the game's name lists that exists; clips keep the bare name ("chak").</summary>
    public void LoadClips(AssetCache assets)
    {
        foreach (var name in EffectNames)
            if (assets.GetAudioClip(EffectFolder + name) is { } clip) SFXs.Add(Named(clip, name));
        foreach (var name in MusicNames)
            if (assets.GetAudioClip(MusicFolder + name, stream: true) is { } clip) BGMs.Add(Named(clip, name));
    }

    // The cache names a clip by its resource path; the game asks for it by its bare name.
    static AudioClip Named(AudioClip clip, string name) => new(name, clip.Handle, clip.Streamed);

    protected override void Awake()
    {
        if (sm is { IsDestroyed: false } && sm != this)
        {
            Node.RemoveComponent(this);
            return;
        }
        sm = this;
    }

    protected override void OnEnable()
    {
        if (Node.Scene is { } scene && scene != Host.Scenes.Persistent) Host.Scenes.DontDestroyOnLoad(Node);
        CreateChannels();
        Button.AnyClicked += onAnyButton;
    }

    protected override void OnDisable() => Button.AnyClicked -= onAnyButton;

    protected override void OnDestroy()
    {
        Button.AnyClicked -= onAnyButton;
        if (sm == this) sm = null;
    }

    void CreateChannels()
    {
        channels?.Destroy();
        channels = Node.CreateChild("Channels");
        var prefs = Host.Preferences;
        BGMsource = channels.CreateChild("BGM").AddComponent(new AudioSource
        {
            Channel = AudioChannel.Music,
            Loop = true,
            Volume = prefs.GetFloat(BGMVolumeKey, 1f),
        });
        var sfx = new AudioSource[audioSourceCount];
        float sfxVolume = prefs.GetFloat(SFXVolumeKey, 1f);
        for (int i = 0; i < sfx.Length; i++)
            sfx[i] = channels.CreateChild("SFX" + i).AddComponent(new AudioSource { Channel = AudioChannel.Effects, Volume = sfxVolume });
        SFXsource = sfx;
    }

    float StoredBGMVolume => Host.Preferences.GetFloat(BGMVolumeKey, 1f);

    public void PlaySFX(string name, bool loop = false, float pitch = 1f)
    {
        var clip = SFXs.Find(c => c.Name == name);
        if (clip is null || SFXsource.Count == 0) return;
        var source = GetEmptySource();
        source.Loop = loop;
        source.Pitch = pitch;
        source.Clip = clip;
        source.Play();
    }

    public void StopSFXByName(string name)
    {
        foreach (var s in SFXsource)
        {
            if (s.Clip is null) continue;
            if (s.Clip.Name == name)
            {
                s.Stop();
                return;
            }
        }
    }

    /// <summary>
    /// The first idle effect channel; when all play, the non-looping one nearest its end (the
    /// earliest on a tie); when all loop, channel 0.
    /// </summary>
    public AudioSource GetEmptySource()
    {
        foreach (var s in SFXsource)
            if (!s.IsPlaying) return s;
        AudioSource? best = null;
        float bestFraction = float.NegativeInfinity;
        foreach (var s in SFXsource)
        {
            if (s.Loop) continue;
            float length = s.Clip?.Length ?? 0f;
            float fraction = length > 0f ? s.PlayPosition / length : 1f;
            if (fraction > bestFraction)
            {
                best = s;
                bestFraction = fraction;
            }
        }
        return best ?? SFXsource[0];
    }

    /// <summary>
    /// Switches the music to the named track, at once or after fading the current one out. The
    /// track already on the music channel is left alone (a fade away from it is called off);
    /// unknown names are ignored.
    /// </summary>
    public void ChangeBGM(string name, bool isSmooth = false, CallBack? callback = null)
    {
        if (BGMsource is null) return;
        if (BGMsource.Clip?.Name == name)
        {
            // Asked back for the track still fading away (the village, the arena and the village
            // again within a second): keep it, or the fade would end on the track left behind.
            if (isChanging)
            {
                isChanging = false;
                BGMsource.Volume = StoredBGMVolume;
            }
            return;
        }
        BGMendCallBack = callback;
        changeClip = BGMs.FindLast(c => c.Name == name);
        if (changeClip is null) return;
        if (isSmooth)
        {
            startTime = Time.UnscaledTime;
            isChanging = true;
            return;
        }
        // An immediate change overrides a fade still running, which would restart the track when it ends.
        if (isChanging)
        {
            isChanging = false;
            BGMsource.Volume = StoredBGMVolume;
        }
        BGMsource.Clip = changeClip;
        BGMsource.Play();
    }

    protected override void Update()
    {
        if (!isChanging || BGMsource is null) return;
        // Unscaled, so a fast-forwarded battle does not rush the music.
        float t = (float)((Time.UnscaledTime - startTime) * ChangingSpeed);
        float volume = StoredBGMVolume;
        BGMsource.Volume = volume * (1f - Math.Clamp(t, 0f, 1f));
        if (t <= 1f) return;
        isChanging = false;
        BGMsource.Volume = volume;
        BGMsource.Clip = changeClip;
        BGMsource.Play();
    }

    /// <summary>The name of a music clip chosen uniformly at random; "" when there is none.</summary>
    public string GetRandomBGMName() => BGMs.Count == 0 ? "" : BGMs[GameContext.Rng.Next(BGMs.Count)].Name;

    public void StopBGM() => BGMsource?.Stop();

    /// <summary>Plays the music again from the start of its clip.</summary>
    public void ResumeBGM() => BGMsource?.Play();

    public void SetPitch(float pitch)
    {
        if (BGMsource is not null) BGMsource.Pitch = pitch;
    }

    /// <summary>
    /// Spectrum values of the music channel. The audio device gives no access to the samples it
    /// plays, so this is all zeros; nothing in the game draws from it.
    /// </summary>
    public float[] GetAudioSample(int sampleCount, FFTWindow window) => new float[sampleCount];

    public void changeBGMVolume(float volume)
    {
        Host.Preferences.SetFloat(BGMVolumeKey, volume);
        if (BGMsource is not null) BGMsource.Volume = volume;
    }

    public void changeSFXVolume(float volume)
    {
        Host.Preferences.SetFloat(SFXVolumeKey, volume);
        foreach (var s in SFXsource) s.Volume = volume;
    }
}
