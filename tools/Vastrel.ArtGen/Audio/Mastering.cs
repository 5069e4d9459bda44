namespace Vastrel.ArtGen.Audio;

/// <summary>The last steps before a buffer becomes a file: clean edges and common levels.</summary>
internal static class Mastering
{
    /// <summary>Peak level every file is brought to.</summary>
    public const double PeakDb = -3.0;

    /// <summary>
    /// One-shot effect: DC removed, silent tail trimmed, short fades so neither end clicks, peak at
    /// <paramref name="peakDb"/>. Sustained sounds whose loudest 50 ms would stand out against the
    /// transient ones are turned down towards <paramref name="loudnessDb"/>, by at most
    /// <paramref name="maxCutDb"/>, so a menu chime does not shout over a sword hit. A tail that would
    /// run past <paramref name="maxSeconds"/> is faded out before it.
    /// </summary>
    public static double[] FinishEffect(double[] buf, double sampleRate, double peakDb = PeakDb,
        double loudnessDb = -12.0, double maxCutDb = 4.0, double maxSeconds = 0)
    {
        var dc = new OnePole(15, sampleRate);
        var x = new double[buf.Length];
        for (int i = 0; i < buf.Length; i++) x[i] = dc.HighPass(buf[i]);

        // A ringing tail longer than the cue should be is faded away over the last third.
        int max = maxSeconds > 0 ? Math.Min(x.Length, Dsp.Samples(maxSeconds, sampleRate)) : x.Length;
        if (max < x.Length)
        {
            int from = max * 2 / 3;
            for (int i = from; i < max; i++) x[i] *= 0.5 + 0.5 * Math.Cos(Math.PI * (i - from) / (max - from));
            Array.Resize(ref x, max);
        }

        double peak = Dsp.Peak(x);
        if (peak == 0) throw new InvalidOperationException("silent effect");
        double floor = peak * Dsp.DbToGain(-48);
        int last = x.Length - 1;
        while (last > 0 && Math.Abs(x[last]) < floor) last--;
        int fadeOut = Math.Clamp(last / 12, Dsp.Samples(0.01, sampleRate), Dsp.Samples(0.1, sampleRate));
        int length = Math.Min(x.Length, last + fadeOut);
        fadeOut = Math.Min(fadeOut, length / 3);
        Array.Resize(ref x, length);

        int fadeIn = Math.Min(length / 4, Dsp.Samples(0.0015, sampleRate));
        for (int i = 0; i < fadeIn; i++) x[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn);
        for (int i = 0; i < fadeOut; i++) x[length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut);
        x[0] = 0;
        x[^1] = 0;

        Dsp.Scale(x, Dsp.DbToGain(peakDb) / Dsp.Peak(x));
        double loud = Loudness(x, sampleRate);
        if (loud > loudnessDb) Dsp.Scale(x, Dsp.DbToGain(-Math.Min(maxCutDb, loud - loudnessDb)));
        return x;
    }

    /// <summary>
    /// Loudest 50 ms of the sound after a high-pass at 120 Hz, in dBFS: a crude loudness that, like
    /// the ear, does not count deep bass at full weight.
    /// </summary>
    public static double Loudness(double[] x, double sampleRate)
    {
        var hp = new Svf(sampleRate);
        var y = x.Select(v => hp.HighPass(v, 120, 0.7)).ToArray();
        return 20 * Math.Log10(Math.Max(1e-9, Dsp.ShortTermRms(y, sampleRate)));
    }

    /// <summary>
    /// A loop already made periodic: DC removed, peak set, and turned so it begins on a quiet zero
    /// crossing just before its first beat, so the very first play starts without a click as well.
    /// </summary>
    public static double[] FinishLoop(double[] loop, double sampleRate, double peakDb = PeakDb)
    {
        double mean = loop.Average();
        var x = loop.Select(v => v - mean).ToArray();
        Dsp.Scale(x, Dsp.DbToGain(peakDb) / Dsp.Peak(x));

        int n = x.Length;
        int search = Dsp.Samples(0.03, sampleRate);
        int best = 0;
        double bestScore = double.MaxValue;
        for (int d = -search; d <= 0; d++)
        {
            int i = (d + n) % n;
            int prev = (i - 1 + n) % n;
            // Prefer a crossing; failing that, the quietest sample.
            bool crossing = Math.Sign(x[prev]) != Math.Sign(x[i]) || x[i] == 0;
            double score = Math.Abs(x[i]) + Math.Abs(x[prev]) + (crossing ? 0 : 1);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        var turned = new double[n];
        for (int i = 0; i < n; i++) turned[i] = x[(best + i) % n];
        return turned;
    }
}
