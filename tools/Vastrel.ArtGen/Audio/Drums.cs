/*
 * Builds drum hits as arrays of samples by mixing pitched or metallic tones with noise from the
 * Rng passed in, then shaping the mix with exponential envelopes. Every method stands alone: it
 * allocates its own buffer and new filters, so no filter state carries over from one hit to the
 * next. Sample index divided by sr gives time in seconds, which drives the envelopes and pitch
 * glides, and vel scales the finished sound.
 */
namespace Vastrel.ArtGen.Audio;

/// <summary>Synthesised percussion for the music: each call renders one hit from its onset.</summary>
internal static class Drums
{
    public static double[] Kick(double sr, double vel, Rng rng)
    {
        var buf = new double[Dsp.Samples(0.45, sr)];
        var hp = new Svf(sr);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            // Phase is summed in cycles because the pitch moves: it glides from 166 Hz towards 46
            // Hz and is near 90 Hz after 30 ms. Multiplying the current frequency by t would bend
            // the pitch wrongly.
            phase += (46 + 120 * Math.Exp(-t / 0.03)) / sr;
            double body = Math.Sin(Dsp.Tau * phase) * Math.Min(1, t / 0.001) * Math.Exp(-t / 0.22);
            double click = hp.HighPass(rng.Bipolar(), 2500) * Math.Exp(-t / 0.003) * 0.35;
            // Velocity comes after the tanh, so it changes loudness but not the amount of
            // distortion, and the output stays within vel.
            buf[i] = Math.Tanh(1.6 * (body + click)) * vel;
        }
        return buf;
    }

    public static double[] Snare(double sr, double vel, Rng rng)
    {
        var buf = new double[Dsp.Samples(0.4, sr)];
        var hp = new Svf(sr);
        var bp = new Svf(sr);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            double tone = (Math.Sin(Dsp.Tau * 185 * t) + 0.5 * Math.Sin(Dsp.Tau * 330 * t)) * Math.Exp(-t / 0.05);
            double w = rng.Bipolar();
            // Both filters take the same noise sample, but each needs its own Svf because the two
            // run side by side with separate histories.
            double wires = (hp.HighPass(w, 1800) * 0.8 + bp.BandPass(w, 4200, 0.8) * 0.4) * Math.Exp(-t / 0.13);
            // Dividing by 1.8 undoes the drive for quiet samples, while peaks are held below about
            // 0.56 times vel.
            buf[i] = Math.Tanh(1.8 * (0.55 * tone + wires)) / 1.8 * Math.Min(1, t / 0.0008) * vel;
        }
        return buf;
    }

    /// <summary>Hi-hat: high-passed noise over a cluster of clashing squares, as in a real cymbal.</summary>
    public static double[] Hat(double sr, double vel, Rng rng, double decay)
    {
        // Five decay times let the envelope fall below 1%: a decay of 0.05 gives 0.25 s, and 0.01
        // gets the 0.06 s minimum. Decay must be above zero because the envelope divides by it.
        var buf = new double[Dsp.Samples(Math.Max(0.06, decay * 5), sr)];
        double[] freqs = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];
        var hp = new Svf(sr);
        var bp = new Svf(sr);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            double metal = 0;
            // The sign of each sine makes a square wave, so the six together range from -6 to 6
            // before scaling.
            foreach (double f in freqs) metal += Math.Sin(Dsp.Tau * f * 2.1 * t) >= 0 ? 1 : -1;
            double s = 0.6 * rng.Bipolar() + 0.12 * metal;
            double y = hp.HighPass(bp.BandPass(s, 8200, 0.6), 6000, 0.7);
            buf[i] = y * Math.Min(1, t / 0.0007) * Math.Exp(-t / decay) * vel;
        }
        return buf;
    }

    public static double[] Crash(double sr, double vel, Rng rng)
    {
        var buf = new double[Dsp.Samples(2.6, sr)];
        double[] freqs = [251, 373, 438, 607, 761, 983];
        var hp = new Svf(sr);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            double metal = 0;
            foreach (double f in freqs) metal += Math.Sin(Dsp.Tau * f * 3.3 * t) >= 0 ? 1 : -1;
            double s = 0.7 * rng.Bipolar() + 0.07 * metal;
            // The fast part gives the strike and the slow part the wash: after 0.5 s the first is
            // almost gone while the second is still near 0.22.
            double env = Math.Min(1, t / 0.002) * (0.6 * Math.Exp(-t / 0.08) + 0.4 * Math.Exp(-t / 0.85));
            // The cutoff climbs from 2300 to 3800 Hz, so the strike has more body than the tail.
            buf[i] = hp.HighPass(s, 3800 - 1500 * Math.Exp(-t / 0.2), 0.6) * env * vel;
        }
        return buf;
    }

    public static double[] Tom(double sr, double freq, double vel, Rng rng)
    {
        var buf = new double[Dsp.Samples(0.6, sr)];
        var lp = new Svf(sr);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            // The pitch starts at 1.6 times freq and settles on it, so 100 Hz begins at 160 Hz.
            phase += freq * (1 + 0.6 * Math.Exp(-t / 0.04)) / sr;
            double body = Math.Sin(Dsp.Tau * phase) * Math.Exp(-t / 0.2);
            double skin = lp.LowPass(rng.Bipolar(), 1500) * Math.Exp(-t / 0.02) * 0.5;
            buf[i] = Math.Tanh(1.3 * (body + skin)) * Math.Min(1, t / 0.001) * vel;
        }
        return buf;
    }

    /// <summary>Big low drum with a long boom, for the tense theme's heartbeat.</summary>
    public static double[] Taiko(double sr, double vel, Rng rng)
    {
        var buf = new double[Dsp.Samples(1.3, sr)];
        var lp = new Svf(sr);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            phase += (62 + 55 * Math.Exp(-t / 0.05)) / sr;
            // The overtone reuses the phase, so it follows the glide at 1.58 times the pitch.
            // Phase must not be wrapped to one cycle, since 1.58 is not a whole number and the
            // overtone would jump.
            double body = Math.Sin(Dsp.Tau * phase) * Math.Exp(-t / 0.42) + 0.3 * Math.Sin(Dsp.Tau * phase * 1.58) * Math.Exp(-t / 0.15);
            double skin = lp.LowPass(rng.Bipolar(), 900) * Math.Exp(-t / 0.035) * 0.9;
            buf[i] = Math.Tanh(1.4 * (body + skin)) * Math.Min(1, t / 0.0015) * vel;
        }
        return buf;
    }

    public static double[] Shaker(double sr, double vel, Rng rng)
    {
        var buf = new double[Dsp.Samples(0.14, sr)];
        var bp = new Svf(sr);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            // Max holds the decay at 1 until the 18 ms rise is over, so the two stages do not
            // overlap.
            double env = Dsp.SmoothStep(t, 0, 0.018) * Math.Exp(-Math.Max(0, t - 0.018) / 0.035);
            buf[i] = bp.BandPass(rng.Bipolar(), 6000, 1.1) * env * vel;
        }
        return buf;
    }

    /// <summary>Dry woodblock tick, a clock for the tense theme.</summary>
    public static double[] Tick(double sr, double vel, Rng rng)
    {
        var buf = new double[Dsp.Samples(0.12, sr)];
        Dsp.AddMode(buf, 0, 1750, 0.8, 0.018, sr);
        Dsp.AddMode(buf, 0, 2730, 0.4, 0.01, sr);
        // The noise fades linearly over the first 4 ms; it is added before the scaling so that vel
        // covers it too.
        for (int i = 0; i < Math.Min(buf.Length, Dsp.Samples(0.004, sr)); i++) buf[i] += rng.Bipolar() * 0.3 * (1 - i / (0.004 * sr));
        Dsp.Scale(buf, vel);
        return buf;
    }

    /// <summary>Reversed-cymbal swell that rises for the given time and stops dead on the beat.</summary>
    public static double[] Swell(double sr, double seconds, double vel, Rng rng)
    {
        var buf = new double[Dsp.Samples(seconds, sr)];
        var hp = new Svf(sr);
        for (int i = 0; i < buf.Length; i++)
        {
            double u = i / (double)buf.Length;
            // The cubic keeps the start quiet, with only 0.125 at the halfway point, and the last
            // 4 ms ramp down so the abrupt stop does not click.
            double env = Math.Pow(u, 3) * Math.Min(1, (buf.Length - i) / (0.004 * sr));
            buf[i] = hp.HighPass(rng.Bipolar(), 1500 + 3000 * u, 0.7) * env * vel;
        }
        return buf;
    }
}
