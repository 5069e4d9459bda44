namespace Vastrel.ArtGen.Audio;

/// <summary>Reusable gestures the effects are assembled from: whooshes, impacts, metal, grit.</summary>
internal static class SfxKit
{
    public const int Rate = 44100;

    public static double[] Buffer(double seconds) => new double[Dsp.Samples(seconds, Rate)];

    public static int At(double seconds) => Dsp.Samples(seconds, Rate);

    /// <summary>
    /// Air torn by a moving edge: band-passed pink noise whose centre and level rise together to
    /// the moment of fastest motion and fall after it. A second band an octave up gives the edge.
    /// </summary>
    public static double[] Whoosh(Rng rng, double seconds, double fStart, double fPeak, double fEnd,
        double peakAt, double q, double body = 0.3, double edge = 0.4, double flutterHz = 0, double flutterDepth = 0)
    {
        var buf = Buffer(seconds);
        var pink = new PinkNoise(rng.Fork());
        var band = new Svf(Rate);
        var upper = new Svf(Rate);
        var low = new Svf(Rate);
        for (int i = 0; i < buf.Length; i++)
        {
            double u = i / (double)buf.Length;
            double f, amp;
            if (u < peakAt)
            {
                double r = u / peakAt;
                f = Dsp.ExpLerp(fStart, fPeak, r);
                amp = Math.Pow(Math.Sin(0.5 * Math.PI * r), 2.2);
            }
            else
            {
                double r = (u - peakAt) / (1 - peakAt);
                f = Dsp.ExpLerp(fPeak, fEnd, r);
                amp = Math.Exp(-3.2 * r) * (1 - r * r);
            }
            double flutter = 1 - flutterDepth * (0.5 + 0.5 * Math.Cos(Dsp.Tau * flutterHz * i / Rate));
            double n = pink.Next();
            double v = band.BandPass(n, f, q) + edge * upper.BandPass(n, f * 2.1, q * 1.4) + body * low.LowPass(n, f * 0.4, 0.7);
            buf[i] = v * amp * flutter;
        }
        return buf;
    }

    /// <summary>
    /// A blow landing on a body, <paramref name="weight"/> 0 (a jab) to 1 (a crushing finisher):
    /// heavier means a lower, longer thump, less crack, more crunch, more drive and more room.
    /// </summary>
    public static double[] Hit(Rng rng, double weight)
    {
        double w = weight;
        double seconds = 0.2 + 0.75 * Math.Pow(w, 1.4);
        var buf = Buffer(seconds + (w > 0.5 ? 0.4 : 0.1));
        var crackFilter = new Svf(Rate);
        var smackFilter = new Svf(Rate);
        var rumbleFilter = new Svf(Rate);
        var punchFilter = new Svf(Rate);
        double fHi = 240 - 130 * w, fLo = 130 - 72 * w;
        double pitchDecay = 0.014 + 0.05 * w, ampDecay = 0.03 + 0.2 * w;
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            phase += (fLo + (fHi - fLo) * Math.Exp(-t / pitchDecay)) / Rate;
            double thump = Math.Sin(Dsp.Tau * phase) * Dsp.Strike(t, 0.0012, ampDecay) * (0.45 + 0.75 * w);
            double n = rng.Bipolar();
            double crack = crackFilter.HighPass(n, 3000 - 1500 * w) * Math.Exp(-t / (0.003 + 0.008 * w)) * (1.3 - 0.8 * w);
            double smack = smackFilter.BandPass(n, 1700 - 900 * w, 1.0) * Dsp.Strike(t, 0.001, 0.015 + 0.05 * w) * (1.3 - 0.6 * w);
            double rumble = rumbleFilter.LowPass(n, 220, 0.8) * Dsp.Strike(t, 0.004, 0.05 + 0.25 * w) * 1.6 * w * w;
            // Punch in the low mids, so the blow still lands on small speakers that lose the bass.
            double punch = punchFilter.BandPass(n, 420 - 180 * w, 1.4) * Dsp.Strike(t, 0.0015, 0.025 + 0.06 * w) * (0.5 + 0.5 * w);
            buf[i] = thump + crack + smack + rumble + punch;
        }
        // Crunch: a scatter of tiny breaks right after contact, only on the heavier blows.
        int grains = (int)Math.Round(12 * Math.Max(0, w - 0.3));
        for (int g = 0; g < grains; g++)
            AddGrain(buf, rng, rng.Between(0.002, 0.02 + 0.06 * w), rng.Between(900, 2600), 0.004, 0.5 * w);
        if (w > 0.7)
        {
            // The finisher: a sub-bass drop under everything.
            double sub = 0;
            for (int i = 0; i < buf.Length; i++)
            {
                double t = i / (double)Rate;
                sub += (38 + 30 * Math.Exp(-t / 0.08)) / Rate;
                buf[i] += 0.9 * (w - 0.7) / 0.3 * Math.Sin(Dsp.Tau * sub) * Dsp.Strike(t, 0.004, 0.3);
            }
        }
        Dsp.Saturate(buf, 1 + 3.5 * w + (w > 0.9 ? 3 : 0));
        if (w > 0.4) AddRoom(buf, room: 0.6 + 0.25 * w, damping: 0.5, wet: 0.5 * (w - 0.4), size: 0.7);
        return buf;
    }

    /// <summary>A short band of noise, the unit of grit, debris and crunch.</summary>
    public static void AddGrain(double[] buf, Rng rng, double at, double freq, double decay, double amp, double q = 1.5)
    {
        var bp = new Svf(Rate);
        int start = At(at);
        int len = At(decay * 6);
        for (int i = 0; i < len && start + i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            buf[start + i] += bp.BandPass(rng.Bipolar(), freq, q) * Dsp.Strike(t, 0.0005, decay) * amp;
        }
    }

    /// <summary>A struck metal body: modes as (ratio to the base, level, decay seconds).</summary>
    public static void AddMetal(double[] buf, Rng rng, double at, double baseHz, double amp, ReadOnlySpan<(double Ratio, double Level, double Decay)> modes, double decayScale = 1.0)
    {
        int start = At(at);
        foreach (var m in modes)
            Dsp.AddMode(buf, start, baseHz * m.Ratio * (1 + 0.002 * rng.Bipolar()), amp * m.Level, m.Decay * decayScale, Rate, rng.Between(0, Dsp.Tau));
    }

    /// <summary>The contact click of a hard strike: a burst of high noise a few milliseconds long.</summary>
    public static void AddClick(double[] buf, Rng rng, double at, double cutoff, double decay, double amp)
    {
        var hp = new Svf(Rate);
        int start = At(at);
        int len = At(decay * 7);
        for (int i = 0; i < len && start + i < buf.Length; i++)
            buf[start + i] += hp.HighPass(rng.Bipolar(), cutoff) * Math.Exp(-i / (decay * Rate)) * amp;
    }

    /// <summary>A dull thud: a sine dropping in pitch with a puff of low noise, a weight landing.</summary>
    public static void AddThud(double[] buf, Rng rng, double at, double fHigh, double fLow, double decay, double amp, double noiseCutoff = 700)
    {
        var lp = new Svf(Rate);
        int start = At(at);
        int len = At(decay * 8);
        double phase = 0;
        for (int i = 0; i < len && start + i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            phase += (fLow + (fHigh - fLow) * Math.Exp(-t / 0.025)) / Rate;
            double tone = Math.Sin(Dsp.Tau * phase) * Dsp.Strike(t, 0.002, decay);
            double puff = lp.LowPass(rng.Bipolar(), noiseCutoff) * Dsp.Strike(t, 0.001, decay * 0.45) * 0.9;
            buf[start + i] += (tone + puff) * amp;
        }
    }

    /// <summary>Adds a room to a buffer in place; the buffer should leave space for the tail.</summary>
    public static void AddRoom(double[] buf, double room, double damping, double wet, double size = 1.0, double preDelay = 0.0)
    {
        var verb = new Reverb(Rate, room, damping, size, preDelay);
        for (int i = 0; i < buf.Length; i++) buf[i] += verb.Process(buf[i]) * wet;
    }

    /// <summary>A copy lengthened with silence, to leave room for a reverb tail.</summary>
    public static double[] Extend(double[] buf, double seconds)
    {
        var longer = new double[buf.Length + At(seconds)];
        Array.Copy(buf, longer, buf.Length);
        return longer;
    }
}
