namespace Vastrel.ArtGen.Audio;

/// <summary>
/// Formant synthesis of a fighter's "hyah!": a breathy "h", a fast "y" glide and an open,
/// falling "ah", from a harmonic glottal source through a cascade of five vocal-tract resonances.
/// </summary>
internal static class Vocal
{
    /// <summary>Pitch and vocal-tract scale of a voice.</summary>
    public readonly record struct VoiceShape(double PitchStart, double PitchPeak, double PitchEnd, double FormantScale, double Duration);

    public static readonly VoiceShape Male = new(165, 240, 145, 1.0, 0.44);
    public static readonly VoiceShape Female = new(300, 420, 275, 1.17, 0.41);

    // Formant targets (F1..F5 Hz) and bandwidths for the "y" (close front) and the shouted "ah".
    static readonly double[] YFormants = [290, 2150, 2900, 3500, 4500];
    static readonly double[] AhFormants = [820, 1260, 2550, 3450, 4400];
    static readonly double[] Bandwidths = [80, 100, 140, 220, 300];

    public static double[] Yap(double sr, VoiceShape v, Rng rng)
    {
        var buf = new double[Dsp.Samples(v.Duration + 0.08, sr)];
        var tract = Enumerable.Range(0, 5).Select(_ => new Resonator(sr)).ToArray();
        var aspirationTract = Enumerable.Range(0, 5).Select(_ => new Resonator(sr)).ToArray();
        var jitter = new OnePole(18, sr);
        var aspirationColour = new Svf(sr);
        double phase = 0;
        const double hEnd = 0.055, yEnd = 0.115;
        double dur = v.Duration;
        int harmonics = (int)(5500 / v.PitchStart);
        var formants = new double[5];
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;

            // Pitch: a jump up into the shout, a peak, then the falling release of breath.
            double f0 = t < 0.13
                ? Dsp.ExpLerp(v.PitchStart, v.PitchPeak, Dsp.SmoothStep(t, hEnd - 0.01, 0.13 - hEnd + 0.01))
                : Dsp.ExpLerp(v.PitchPeak, v.PitchEnd, (t - 0.13) / (dur - 0.13));
            f0 *= 1 + 0.018 * jitter.LowPass(rng.Bipolar()) * 4;
            phase += f0 / sr;
            phase -= Math.Floor(phase);

            // Glottal source with lip radiation: about -6 dB per octave, brighter at the peak of effort.
            double effort = Dsp.SmoothStep(t, hEnd, 0.06) * (1 - 0.5 * Dsp.SmoothStep(t, 0.2, dur - 0.2));
            double tilt = 1.05 - 0.3 * effort;
            double source = 0;
            double p = Dsp.Tau * phase;
            for (int h = 1; h <= harmonics; h++)
            {
                if (h * f0 > sr * 0.45) break;
                source += Math.Sin(h * p) / Math.Pow(h, tilt);
            }

            // Vocal tract moves from "y" to "ah" across the glide.
            double glide = Dsp.SmoothStep(t, hEnd + 0.005, yEnd - hEnd);
            for (int k = 0; k < 5; k++) formants[k] = v.FormantScale * (YFormants[k] + (AhFormants[k] - YFormants[k]) * glide);

            double voicedEnv = Dsp.SmoothStep(t, hEnd - 0.012, 0.03) * (t < dur - 0.12 ? 1 : Math.Max(0, 1 - (t - (dur - 0.12)) / 0.12));
            double x = source * voicedEnv;
            for (int k = 0; k < 5; k++) x = tract[k].Tick(x, formants[k], Bandwidths[k] * (k == 0 ? 1.2 : 1));

            // Aspiration: the "h" at the start, and breath in the falling end of the shout.
            double breathEnv = Dsp.Breakpoints(t, [0, 0, 0.015, 1, hEnd - 0.005, 0.8, hEnd + 0.025, 0.12, dur - 0.15, 0.1, dur - 0.02, 0.35, dur + 0.06, 0]);
            double a = aspirationColour.HighPass(rng.Bipolar(), 500) * breathEnv;
            for (int k = 0; k < 5; k++) a = aspirationTract[k].Tick(a, formants[k], Bandwidths[k] * 2.2);

            buf[i] = x + a * 2.5;
        }
        // Vocal strain: a shout clips a little in the throat.
        Dsp.Saturate(buf, 1.6);
        return buf;
    }
}
