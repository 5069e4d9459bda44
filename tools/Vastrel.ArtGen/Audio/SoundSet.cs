namespace Vastrel.ArtGen.Audio;

/// <summary>
/// Every sound of the game, synthesised from nothing and seeded by its name, so each run writes
/// the same bytes. Effects go to Sounds/NAME.wav (44.1 kHz), music to Music/NAME.wav (22.05 kHz),
/// all 16-bit mono PCM.
/// </summary>
public static class SoundSet
{
    /// <summary>An effect clip: its name, how it is made, whether the game loops it, and how long its tail may ring.</summary>
    internal sealed record Effect(string Name, Func<Rng, double[]> Make, bool Loops = false, double MaxSeconds = 0);

    internal static readonly Effect[] AllEffects =
    [
        new("chak", EffectSounds.Chak),
        new("open", EffectSounds.Open, MaxSeconds: 1.2),
        new("walk2", EffectSounds.Walk2, Loops: true),
        new("sol", EffectSounds.Sol, MaxSeconds: 1.0),
        new("fail", EffectSounds.Fail),
        new("result", EffectSounds.Result, MaxSeconds: 1.3),
        new("ging", EffectSounds.Ging, MaxSeconds: 1.4),
        new("wing", EffectSounds.Wing, MaxSeconds: 0.9),
        new("shic", EffectSounds.Shic),
        new("shic2", EffectSounds.Shic2),
        new("shic3", EffectSounds.Shic3),
        new("shic_long", EffectSounds.ShicLong),
        new("reinforce", EffectSounds.Reinforce, MaxSeconds: 1.4),
        new("mining", EffectSounds.Mining),
        new("male_yap", EffectSounds.MaleYap),
        new("female_yap", EffectSounds.FemaleYap),
        new("level100", EffectSounds.Level100, MaxSeconds: 1.7),
        new("hammer", EffectSounds.Hammer, Loops: true),
        new("combine", EffectSounds.Combine, MaxSeconds: 1.6),
        new("cloud", EffectSounds.Cloud),
        new("lose", EffectSounds.Lose, MaxSeconds: 1.6),
        new("align", EffectSounds.Align),
        new("battle_weak", EffectSounds.BattleWeak),
        new("battle_ultra", EffectSounds.BattleUltra, MaxSeconds: 1.2),
        new("battle_swing", EffectSounds.BattleSwing),
        new("battle_strong", EffectSounds.BattleStrong, MaxSeconds: 0.9),
        new("battle_normal", EffectSounds.BattleNormal),
        new("battle_middle", EffectSounds.BattleMiddle),
        new("battle_knowdown", EffectSounds.BattleKnockdown),
        new("battle_kick", EffectSounds.BattleKick),
        new("battle_evation", EffectSounds.BattleEvasion),
        new("battle_block", EffectSounds.BattleBlock, MaxSeconds: 0.9),
        new("button", EffectSounds.Button),
        new("coin", EffectSounds.Coin, MaxSeconds: 0.8),
    ];

    internal static readonly (string Name, Func<double[]> Make)[] AllMusic =
    [
        ("village_bgm", MusicLoops.Village),
        ("arena", MusicLoops.Arena),
        ("battle_bgm", MusicLoops.Battle),
    ];

    /// <summary>
    /// Peak levels of the blows, in dBFS: all near the common level, the lighter ones a little
    /// under it, so the weight of a hit is heard in its loudness as well as in its body.
    /// </summary>
    static readonly Dictionary<string, double> PeakTrim = new()
    {
        ["battle_weak"] = -4.2,
        ["battle_normal"] = -3.8,
        ["battle_middle"] = -3.6,
        ["battle_strong"] = -3.3,
        ["battle_ultra"] = -3.0,
    };

    /// <summary>The finished samples of one effect.</summary>
    internal static double[] RenderEffect(Effect e)
    {
        var raw = e.Make(Rng.For(e.Name));
        if (e.Loops) return Mastering.FinishLoop(raw, SfxKit.Rate);
        double peak = PeakTrim.TryGetValue(e.Name, out double trim) ? trim : Mastering.PeakDb;
        // Hits keep their full level: their loudness order is the point.
        double cut = PeakTrim.ContainsKey(e.Name) ? 0 : 4.0;
        return Mastering.FinishEffect(raw, SfxKit.Rate, peak, maxCutDb: cut, maxSeconds: e.MaxSeconds);
    }

    /// <summary>Writes every effect to resourcesRoot/Sounds and every music loop to resourcesRoot/Music.</summary>
    public static void WriteAll(string resourcesRoot)
    {
        string sounds = System.IO.Path.Combine(resourcesRoot, "Sounds");
        string music = System.IO.Path.Combine(resourcesRoot, "Music");
        foreach (var e in AllEffects)
            WavFile.Write(System.IO.Path.Combine(sounds, e.Name + ".wav"), RenderEffect(e), SfxKit.Rate);
        foreach (var (name, make) in AllMusic)
            WavFile.Write(System.IO.Path.Combine(music, name + ".wav"), make(), MusicLoops.Rate);
    }
}
