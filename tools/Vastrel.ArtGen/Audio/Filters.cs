namespace Vastrel.ArtGen.Audio;

/// <summary>
/// Trapezoidal state-variable filter: low, band and high outputs from one state, and stable while
/// its cutoff moves every sample, which the sweeps of whooshes and filter envelopes need.
/// </summary>
internal sealed class Svf
{
    readonly double sampleRate;
    double ic1, ic2;

    public Svf(double sampleRate) => this.sampleRate = sampleRate;

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    /// <summary>Runs one sample; read <see cref="Low"/>, <see cref="Band"/> or <see cref="High"/> after.</summary>
    public void Tick(double x, double cutoff, double q)
    {
        double fc = Math.Clamp(cutoff, 5.0, sampleRate * 0.45);
        double g = Math.Tan(Math.PI * fc / sampleRate);
        double k = 1.0 / Math.Max(q, 0.05);
        double a1 = 1.0 / (1.0 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }

    public double LowPass(double x, double cutoff, double q = 0.707) { Tick(x, cutoff, q); return Low; }
    public double HighPass(double x, double cutoff, double q = 0.707) { Tick(x, cutoff, q); return High; }

    /// <summary>Band-pass normalised to unity gain at the centre.</summary>
    public double BandPass(double x, double cutoff, double q) { Tick(x, cutoff, q); return Band / Math.Max(q, 0.05); }
}

/// <summary>One-pole low-pass; with <see cref="HighPass"/> also the cheapest DC blocker.</summary>
internal sealed class OnePole
{
    readonly double a;
    double y;

    public OnePole(double cutoff, double sampleRate) => a = 1 - Math.Exp(-2 * Math.PI * cutoff / sampleRate);

    public double LowPass(double x) => y += a * (x - y);

    public double HighPass(double x) => x - LowPass(x);
}

/// <summary>
/// Klatt's two-pole resonator with unity gain at DC, the building block of the vocal tract:
/// a cascade of these places the formants with their natural relative levels.
/// </summary>
internal sealed class Resonator
{
    readonly double sampleRate;
    double y1, y2;

    public Resonator(double sampleRate) => this.sampleRate = sampleRate;

    public double Tick(double x, double freq, double bandwidth)
    {
        double t = 1.0 / sampleRate;
        double c = -Math.Exp(-2 * Math.PI * bandwidth * t);
        double b = 2 * Math.Exp(-Math.PI * bandwidth * t) * Math.Cos(2 * Math.PI * Math.Min(freq, sampleRate * 0.45) * t);
        double a = 1 - b - c;
        double y = a * x + b * y1 + c * y2;
        y2 = y1;
        y1 = y;
        return y;
    }
}

/// <summary>Pink-ish noise (Kellet's economy filter): whooshes and puffs sound airy rather than hissy.</summary>
internal sealed class PinkNoise
{
    readonly Rng rng;
    double b0, b1, b2;

    public PinkNoise(Rng rng) => this.rng = rng;

    public double Next()
    {
        double w = rng.Bipolar();
        b0 = 0.99765 * b0 + w * 0.0990460;
        b1 = 0.96300 * b1 + w * 0.2965164;
        b2 = 0.57000 * b2 + w * 1.0526913;
        return (b0 + b1 + b2 + w * 0.1848) * 0.25;
    }
}
