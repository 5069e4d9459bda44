namespace Vastrel.ArtGen.Audio;

/// <summary>Small helpers shared by the effects and the instruments. Buffers are double[] until written.</summary>
internal static class Dsp
{
    public const double Tau = 2 * Math.PI;

    public static int Samples(double seconds, double sampleRate) => (int)Math.Round(seconds * sampleRate);

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public static double DbToGain(double db) => Math.Pow(10, db / 20);

    /// <summary>Exponential glide from a to b (both above 0) as u goes 0..1.</summary>
    public static double ExpLerp(double a, double b, double u) => a * Math.Pow(b / a, Math.Clamp(u, 0, 1));

    /// <summary>0 before the start, then a smooth raised-cosine rise to 1 over the length.</summary>
    public static double SmoothStep(double t, double start, double length)
    {
        if (t <= start) return 0;
        if (t >= start + length) return 1;
        return 0.5 - 0.5 * Math.Cos(Math.PI * (t - start) / length);
    }

    /// <summary>Attack then exponential decay, the shape of every struck or plucked thing.</summary>
    public static double Strike(double t, double attack, double decay)
    {
        if (t < 0) return 0;
        if (t < attack) return Math.Sin(0.5 * Math.PI * t / attack);
        return Math.Exp(-(t - attack) / decay);
    }

    /// <summary>Piecewise-linear envelope through (time, level) points; holds the last level.</summary>
    public static double Breakpoints(double t, ReadOnlySpan<double> timeLevelPairs)
    {
        if (t <= timeLevelPairs[0]) return timeLevelPairs[1];
        for (int i = 2; i < timeLevelPairs.Length; i += 2)
        {
            double t0 = timeLevelPairs[i - 2], t1 = timeLevelPairs[i];
            if (t < t1)
            {
                double u = (t - t0) / (t1 - t0);
                return timeLevelPairs[i - 1] + (timeLevelPairs[i + 1] - timeLevelPairs[i - 1]) * u;
            }
        }
        return timeLevelPairs[^1];
    }

    /// <summary>Band-limited step correction (polyBLEP) for saws and pulses.</summary>
    public static double PolyBlep(double phase, double inc)
    {
        if (phase < inc)
        {
            double x = phase / inc;
            return x + x - x * x - 1;
        }
        if (phase > 1 - inc)
        {
            double x = (phase - 1) / inc;
            return x * x + x + x + 1;
        }
        return 0;
    }

    public static double Saw(double phase, double inc) => 2 * phase - 1 - PolyBlep(phase, inc);

    public static double Pulse(double phase, double inc, double width)
    {
        double p2 = phase + (1 - width);
        if (p2 >= 1) p2 -= 1;
        double v = phase < width ? 1 : -1;
        v += PolyBlep(phase, inc) - PolyBlep(p2, inc);
        return v;
    }

    /// <summary>
    /// Adds an exponentially decaying sine by rotating a phasor, exact and cheap; the unit of every
    /// modal sound here (bells, anvils, clangs, coins).
    /// </summary>
    public static void AddMode(double[] buf, int start, double freq, double amp, double decay, double sampleRate, double phase = 0)
    {
        if (freq <= 0 || freq >= sampleRate * 0.48 || amp == 0) return;
        double w = Tau * freq / sampleRate;
        double cr = Math.Cos(w), ci = Math.Sin(w);
        double r = Math.Exp(-1.0 / (decay * sampleRate));
        double re = Math.Cos(phase) * amp, im = Math.Sin(phase) * amp;
        int end = Math.Min(buf.Length, start + (int)(decay * sampleRate * 9.2));
        for (int i = Math.Max(start, 0); i < end; i++)
        {
            buf[i] += im;
            double nre = (re * cr - im * ci) * r;
            im = (re * ci + im * cr) * r;
            re = nre;
        }
    }

    public static void Mix(double[] into, double[] from, int offset, double gain = 1.0)
    {
        int start = Math.Max(0, -offset);
        int end = Math.Min(from.Length, into.Length - offset);
        for (int i = start; i < end; i++) into[i + offset] += from[i] * gain;
    }

    /// <summary>Adds a sound into a loop, wrapping whatever runs past the end back to the start.</summary>
    public static void MixWrapped(double[] loop, double[] from, int offset, double gain = 1.0)
    {
        int n = loop.Length;
        int p = ((offset % n) + n) % n;
        for (int i = 0; i < from.Length; i++)
        {
            loop[p] += from[i] * gain;
            if (++p == n) p = 0;
        }
    }

    /// <summary>
    /// Runs a stateful process over a loop as if the loop had always been playing: the first passes
    /// only warm up its state (the reverb tail of the end reaching into the start), the last is kept.
    /// Output is exactly periodic, so it joins end to start without a seam.
    /// </summary>
    public static double[] Periodic(double[] loop, Func<double, double> process, double tailSeconds, double sampleRate)
    {
        int warm = Math.Max(2, (int)Math.Ceiling(tailSeconds * sampleRate / loop.Length) + 1);
        for (int pass = 0; pass < warm; pass++)
            foreach (double x in loop) process(x);
        var result = new double[loop.Length];
        for (int i = 0; i < loop.Length; i++) result[i] = process(loop[i]);
        return result;
    }

    public static double Peak(double[] buf)
    {
        double p = 0;
        foreach (double v in buf) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static void Scale(double[] buf, double gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    /// <summary>Loudest 50 ms window, a rough stand-in for how loud a short sound feels.</summary>
    public static double ShortTermRms(double[] buf, double sampleRate)
    {
        int w = Math.Max(1, Samples(0.05, sampleRate));
        double sum = 0, best = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            sum += buf[i] * buf[i];
            if (i >= w) sum -= buf[i - w] * buf[i - w];
            best = Math.Max(best, sum);
        }
        return Math.Sqrt(best / Math.Min(w, buf.Length));
    }

    /// <summary>Soft saturation that leaves small signals alone: weight and density for impacts.</summary>
    public static void Saturate(double[] buf, double drive)
    {
        double norm = Math.Tanh(drive);
        double peak = Peak(buf);
        if (peak == 0) return;
        for (int i = 0; i < buf.Length; i++) buf[i] = Math.Tanh(drive * buf[i] / peak) / norm * peak;
    }
}
