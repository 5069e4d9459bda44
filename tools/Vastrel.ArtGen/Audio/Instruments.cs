/*
 * Synthesises single notes as mono sample arrays, one independent method per timbre, with
 * frequencies in hertz and times in seconds. Pluck sums decaying modes, while the other voices
 * step oscillator phases sample by sample and shape the result with an envelope and vel.
 * Oscillators and filters are created per call, so the only thing carried from note to note is the
 * caller's Rng. Draws are taken from it in call order, so adding, removing or moving one alters
 * later notes rendered from the same generator. Where a note fades linearly after dur, its buffer
 * is sized to hold that ramp, so the two lengths have to be changed together.
 */
namespace Vastrel.ArtGen.Audio;

/// <summary>
/// Pitched voices for the music and the musical cues. Each renders one note into a fresh buffer
/// that starts at the note's onset and includes its release; the caller places and mixes it.
/// </summary>
internal static class Instruments
{
    /// <summary>Harp or nylon-string pluck: decaying partials, the upper ones dying first.</summary>
    public static double[] Pluck(double sr, double freq, double dur, double vel, Rng rng, double brightness = 1.0)
    {
        // Low strings ring longer: 1.5 s at 220 Hz, but about 0.86 s at 880 Hz.
        double ring = 1.5 * Math.Pow(220.0 / freq, 0.4);
        // Stops at whichever comes first, the damped end of the written note or the point where
        // the fundamental has run 3.5 ring times, so short high notes do not carry a long
        // near-silent tail.
        double length = Math.Min(dur + 0.6, ring * 3.5);
        var buf = new double[Dsp.Samples(length, sr)];
        for (int n = 1; n <= 14; n++)
        {
            // Stiffness stretches the partials: the tenth lands about 0.75% above ten times the
            // fundamental.
            double fn = n * freq * Math.Sqrt(1 + 0.00015 * n * n);
            // Partials rise with n, so the first one too close to half the sample rate ends the
            // series. At 22050 Hz the limit is 9261 Hz.
            if (fn > sr * 0.42) break;
            // The sine term acts like a pluck 21% along the string, which leaves the fifth partial
            // weak at about 0.16 before the roll-off. Brightness is raised to n - 1, so it leaves
            // the fundamental alone; 0.9 cuts the tenth partial to about 0.39.
            double amp = Math.Abs(Math.Sin(n * Math.PI * 0.21)) / Math.Pow(n, 1.35) * Math.Pow(brightness, n - 1);
            double decay = ring / (1 + 0.55 * (n - 1));
            // One random phase is drawn per partial actually added, so the number of draws depends
            // on the pitch.
            Dsp.AddMode(buf, 0, fn, amp * vel, decay, sr, rng.Between(0, Dsp.Tau));
        }
        // A string stopped by the next note: damp it after its written length.
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            // The random phases rarely cancel at the first sample, so a 2 ms ramp keeps the onset
            // from clicking.
            double env = Math.Min(1, t / 0.002);
            // Damping starts 0.25 s after the written length. When the buffer runs to dur + 0.6,
            // that leaves 0.35 s, enough to fall to about 1%.
            if (t > dur + 0.25) env *= Math.Exp(-(t - dur - 0.25) / 0.08);
            buf[i] *= env;
        }
        return buf;
    }

    /// <summary>Wooden flute: nearly pure tone, breath noise, a chiff at the onset, late vibrato.</summary>
    public static double[] Flute(double sr, double freq, double dur, double vel, Rng rng)
    {
        var buf = new double[Dsp.Samples(dur + 0.18, sr)];
        var breath = new Svf(sr);
        var chiff = new Svf(sr);
        double phase = rng.Next();
        double vibPhase = rng.Between(0, Dsp.Tau);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            double vib = 0.0045 * Dsp.SmoothStep(t, 0.22, 0.35) * Math.Sin(Dsp.Tau * 5.1 * t + vibPhase);
            // The phase is accumulated in cycles, not computed from t, because the vibrato changes
            // the frequency on each sample and a direct product would jump.
            phase += freq * (1 + vib) / sr;
            phase -= Math.Floor(phase);
            double p = Dsp.Tau * phase;
            double tone = Math.Sin(p) + 0.2 * Math.Sin(2 * p) + 0.07 * Math.Sin(3 * p) + 0.025 * Math.Sin(4 * p);
            double w = rng.Bipolar();
            // One noise sample feeds both filters. The breath band lasts for the whole note, while
            // the higher chiff band fades with a 25 ms time constant and so is heard just at the
            // onset.
            double air = breath.BandPass(w, freq * 2.2, 0.9) * 0.05 + chiff.BandPass(w, freq * 3, 2.5) * 0.35 * Math.Exp(-t / 0.025);
            double env = Dsp.SmoothStep(t, 0, 0.07) * (0.92 + 0.08 * Dsp.SmoothStep(t, 0.07, 0.4));
            // The ramp multiplies whatever level the attack has reached, so a note shorter than
            // its attack still leaves smoothly. It reaches zero at dur + 0.18, the end of the
            // buffer.
            if (t > dur) env *= Math.Max(0, 1 - (t - dur) / 0.18);
            buf[i] = (tone + air) * env * vel;
        }
        return buf;
    }

    /// <summary>String pad: three detuned saws under a low-pass, slow to swell, slow to leave.</summary>
    public static double[] Pad(double sr, double freq, double dur, double vel, Rng rng, double cutoff = 1400, double attack = 0.5, double release = 0.9)
    {
        var buf = new double[Dsp.Samples(dur + release, sr)];
        // Relative offsets around the true pitch: at 440 Hz the saws run near 438.0, 440 and 441.8
        // Hz, and their slow beating thickens the sound.
        double[] detune = [-0.0045, 0.0, 0.0041];
        // ToArray fixes the three starting phases here; a lazy Select would draw new ones on each
        // enumeration.
        double[] phases = detune.Select(_ => rng.Next()).ToArray();
        var lp = new Svf(sr);
        double vibPhase = rng.Between(0, Dsp.Tau);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            double vib = 1 + 0.0025 * Math.Sin(Dsp.Tau * 4.7 * t + vibPhase);
            double s = 0;
            for (int k = 0; k < detune.Length; k++)
            {
                double inc = freq * (1 + detune[k]) * vib / sr;
                phases[k] += inc;
                if (phases[k] >= 1) phases[k] -= 1;
                s += Dsp.Saw(phases[k], inc);
            }
            double env = Dsp.SmoothStep(t, 0, attack);
            if (t > dur) env *= Math.Max(0, 1 - (t - dur) / release);
            // The cutoff follows the envelope between 85% and 100% of its setting, 1190 to 1400 Hz
            // by default, so the pad opens as it swells and darkens as it leaves.
            buf[i] = lp.LowPass(s / 3, cutoff * (0.85 + 0.15 * env), 0.6) * env * vel;
        }
        return buf;
    }

    /// <summary>Round acoustic-like bass: sine with a little second and third harmonic, plucked.</summary>
    public static double[] SoftBass(double sr, double freq, double dur, double vel, Rng rng)
    {
        var buf = new double[Dsp.Samples(dur + 0.1, sr)];
        double phase = rng.Next();
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            // The phase is left unwrapped because it only feeds Math.Sin, and a bass note spans
            // few cycles: 65 Hz for 2 s is 130.
            phase += freq / sr;
            double p = Dsp.Tau * phase;
            // The harmonics die sooner than the fundamental. After 0.3 s the second is down from
            // 0.3 to 0.11 and the third from 0.08 to 0.011, leaving nearly a plain sine.
            double tone = Math.Sin(p) + 0.3 * Math.Sin(2 * p) * Math.Exp(-t / 0.3) + 0.08 * Math.Sin(3 * p) * Math.Exp(-t / 0.15);
            double env = Math.Min(1, t / 0.008) * Math.Exp(-t / 1.1);
            if (t > dur) env *= Math.Max(0, 1 - (t - dur) / 0.1);
            buf[i] = tone * env * vel;
        }
        return buf;
    }

    /// <summary>
    /// Brass by two-operator FM at 1:1: the modulation index follows the loudness, so the note
    /// brightens as it blooms, with a small scoop up into pitch.
    /// </summary>
    public static double[] Brass(double sr, double freq, double dur, double vel, Rng rng, double brightness = 1.0)
    {
        var buf = new double[Dsp.Samples(dur + 0.22, sr)];
        var lp = new Svf(sr);
        // Both phases advance by the same step, so their starting offset lasts all note long. At
        // 1:1 that offset shapes the waveform, and the random pm makes repeated notes differ
        // slightly.
        double pc = 0, pm = rng.Next();
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            // The list reads as pairs of time and level: full at 45 ms, then settling to 0.78 at
            // 250 ms.
            double env = Dsp.Breakpoints(t, [0, 0, 0.045, 1, 0.25, 0.78]);
            if (t > dur) env *= Math.Max(0, 1 - (t - dur) / 0.2);
            double vib = 0.003 * Dsp.SmoothStep(t, 0.25, 0.3) * Math.Sin(Dsp.Tau * 5.3 * t);
            // The scoop starts 1.8% flat, about 31 cents, and closes with a 25 ms time constant.
            double f = freq * (1 - 0.018 * Math.Exp(-t / 0.025)) * (1 + vib);
            pc += f / sr; pc -= Math.Floor(pc);
            pm += f / sr; pm -= Math.Floor(pm);
            // At brightness 1 the index runs from 0.4 in silence to 3.2 at full level, so the
            // release dulls the tone as well as lowering it.
            double index = (0.4 + 2.8 * env) * brightness;
            double y = Math.Sin(Dsp.Tau * pc + index * Math.Sin(Dsp.Tau * pm));
            buf[i] = lp.LowPass(y, 4500, 0.7) * env * vel;
        }
        return buf;
    }

    /// <summary>Glockenspiel-like bell by FM at an inharmonic ratio, its index dying quickly.</summary>
    public static double[] Bell(double sr, double freq, double dur, double vel, Rng rng, double decay = 1.1)
    {
        var buf = new double[Dsp.Samples(Math.Min(dur + 1.4, decay * 3.2), sr)];
        double pc = rng.Next(), pm = rng.Next();
        // High bells get a gentler strike, or their upper sidebands turn glassy.
        double brightness = 1.8 * Math.Min(1, Math.Sqrt(700 / freq));
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            pc += freq / sr; pc -= Math.Floor(pc);
            // A ratio of 3.5 puts the first sidebands at 2.5 and 4.5 times the carrier, off the
            // harmonic series, which gives the metallic strike.
            pm += freq * 3.5 / sr; pm -= Math.Floor(pm);
            // The index fades much faster than the default level decay, so the clang gives way to
            // a nearly pure tone.
            double index = brightness * Math.Exp(-t / 0.14);
            double env = Math.Min(1, t / 0.0015) * Math.Exp(-t / decay);
            buf[i] = Math.Sin(Dsp.Tau * pc + index * Math.Sin(Dsp.Tau * pm)) * env * vel;
        }
        return buf;
    }

    /// <summary>Bowed strings in tremolo: two detuned saws, bow strokes as a fast swell and dip.</summary>
    public static double[] Tremolo(double sr, double freq, double dur, double vel, Rng rng, double strokesPerSecond)
    {
        var buf = new double[Dsp.Samples(dur + 0.3, sr)];
        var lp = new Svf(sr);
        double p1 = rng.Next(), p2 = rng.Next();
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            double vib = 1 + 0.003 * Math.Sin(Dsp.Tau * 5.6 * t);
            // The saws sit 0.3% either side of the pitch and share one vibrato, so they beat at
            // 0.6% of it, about 2.6 Hz at 440 Hz.
            double i1 = freq * 1.003 * vib / sr, i2 = freq * 0.997 * vib / sr;
            p1 += i1; if (p1 >= 1) p1 -= 1;
            p2 += i2; if (p2 >= 1) p2 -= 1;
            double s = 0.5 * (Dsp.Saw(p1, i1) + Dsp.Saw(p2, i2));
            // The cosine starts each note on a full stroke and dips to 0.1, not to zero, so the
            // bow seems to stay on the string.
            double stroke = 0.55 + 0.45 * Math.Cos(Dsp.Tau * strokesPerSecond * t);
            double env = Dsp.SmoothStep(t, 0, 0.06);
            if (t > dur) env *= Math.Max(0, 1 - (t - dur) / 0.3);
            buf[i] = lp.LowPass(s, 2400, 0.7) * stroke * env * vel;
        }
        return buf;
    }

    /// <summary>Driving synth bass: saw and sine through a resonant low-pass that snaps shut.</summary>
    public static double[] SynthBass(double sr, double freq, double dur, double vel, Rng rng)
    {
        var buf = new double[Dsp.Samples(dur + 0.04, sr)];
        var lp = new Svf(sr);
        double phase = rng.Next();
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            double inc = freq / sr;
            phase += inc; if (phase >= 1) phase -= 1;
            double s = 0.7 * Dsp.Saw(phase, inc) + 0.6 * Math.Sin(Dsp.Tau * phase);
            // Velocity opens the filter as well as raising the level: at 0.9 the cutoff starts at
            // 1870 Hz and is near 790 Hz after 70 ms.
            double cutoff = 160 + 1900 * vel * Math.Exp(-t / 0.07);
            double env = Math.Min(1, t / 0.003) * Math.Exp(-t / 0.7);
            if (t > dur) env *= Math.Max(0, 1 - (t - dur) / 0.04);
            // Saturation comes before the envelope, so the drive does not thin out as the note
            // decays.
            buf[i] = Math.Tanh(2.2 * lp.LowPass(s, cutoff, 1.3)) * env * vel;
        }
        return buf;
    }

    /// <summary>Distorted power chord (root, fifth, octave), palm-muted or let ring.</summary>
    public static double[] PowerChord(double sr, double root, double dur, double vel, Rng rng, bool muted)
    {
        // A muted note is capped at 0.35 s plus a 0.05 s release, however long dur is. The same
        // cap is applied again as end in the loop.
        double length = muted ? Math.Min(dur, 0.35) + 0.05 : dur + 0.15;
        var buf = new double[Dsp.Samples(length, sr)];
        // 1.4983 is the equal-tempered fifth. The last three entries are slightly detuned doubles
        // of the first three.
        double[] ratios = [1, 1.4983, 2, 1.0035, 1.5016, 1.997];
        double[] phases = ratios.Select(_ => rng.Next()).ToArray();
        var pre = new Svf(sr);
        var post = new Svf(sr);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            double s = 0;
            for (int k = 0; k < ratios.Length; k++)
            {
                double inc = root * ratios[k] / sr;
                phases[k] += inc; if (phases[k] >= 1) phases[k] -= 1;
                s += Dsp.Saw(phases[k], inc);
            }
            // The saws are averaged before the tanh on purpose: distorting them together creates
            // the sum and difference tones of a power chord, which separate distortion would lose.
            double driven = Math.Tanh(5 * pre.LowPass(s / ratios.Length, 1800, 0.7));
            double cutoff = muted ? 500 + 1700 * Math.Exp(-t / 0.04) : 2600;
            double env = Math.Min(1, t / 0.003) * (muted ? Math.Exp(-t / 0.11) : Math.Exp(-t / 1.4));
            double end = muted ? Math.Min(dur, 0.35) : dur;
            if (t > end) env *= Math.Max(0, 1 - (t - end) / (muted ? 0.05 : 0.15));
            buf[i] = post.LowPass(driven, cutoff, 0.9) * env * vel;
        }
        return buf;
    }

    /// <summary>Square-ish lead with a delayed vibrato, for the fight theme's tune.</summary>
    public static double[] Lead(double sr, double freq, double dur, double vel, Rng rng)
    {
        var buf = new double[Dsp.Samples(dur + 0.08, sr)];
        var lp = new Svf(sr);
        double phase = rng.Next();
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            double vib = 0.006 * Dsp.SmoothStep(t, 0.14, 0.2) * Math.Sin(Dsp.Tau * 5.8 * t);
            double inc = freq * (1 + vib) / sr;
            phase += inc; if (phase >= 1) phase -= 1;
            double s = Dsp.Pulse(phase, inc, 0.32);
            // After the 5 ms attack the level settles from full towards 75%, so each note has a
            // small accent.
            double env = Math.Min(1, t / 0.005) * (0.75 + 0.25 * Math.Exp(-t / 0.12));
            if (t > dur) env *= Math.Max(0, 1 - (t - dur) / 0.08);
            buf[i] = lp.LowPass(s, 3000 + 1500 * Math.Exp(-t / 0.1), 0.8) * env * vel;
        }
        return buf;
    }

    /// <summary>Short bright saw pluck for running arpeggios.</summary>
    public static double[] SawPluck(double sr, double freq, double vel, Rng rng)
    {
        // The length is fixed, with no dur or release ramp: by 0.35 s the 90 ms decay has brought
        // the level down to about 2%.
        var buf = new double[Dsp.Samples(0.35, sr)];
        var lp = new Svf(sr);
        double phase = rng.Next();
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / sr;
            double inc = freq / sr;
            phase += inc; if (phase >= 1) phase -= 1;
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.09);
            buf[i] = lp.LowPass(Dsp.Saw(phase, inc), 500 + 3500 * Math.Exp(-t / 0.05), 1.1) * env * vel;
        }
        return buf;
    }
}
