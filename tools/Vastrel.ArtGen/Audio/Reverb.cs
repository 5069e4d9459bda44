namespace Vastrel.ArtGen.Audio;

/// <summary>
/// A mono Schroeder–Moorer room: eight damped feedback combs in parallel, then four all-passes
/// in series. Delay lengths are the classic mutually prime set, scaled to the sample rate.
/// </summary>
internal sealed class Reverb
{
    static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    static readonly int[] AllPassLengths = [556, 441, 341, 225];

    readonly double[][] combs;
    readonly int[] combPos;
    readonly double[] combLow;
    readonly double[][] allPasses;
    readonly int[] allPassPos;
    readonly double feedback;
    readonly double damp;
    readonly double[] preDelay;
    int preDelayPos;

    /// <param name="room">comb feedback, 0.7 (small room) .. 0.95 (hall)</param>
    /// <param name="damping">high-frequency loss per pass, 0 (bright) .. 1 (dark)</param>
    /// <param name="size">scales every delay: below 1 a smaller, denser space</param>
    public Reverb(double sampleRate, double room, double damping, double size = 1.0, double preDelaySeconds = 0.0)
    {
        double scale = sampleRate / 44100.0 * size;
        combs = CombLengths.Select(n => new double[Math.Max(8, (int)(n * scale))]).ToArray();
        combPos = new int[combs.Length];
        combLow = new double[combs.Length];
        allPasses = AllPassLengths.Select(n => new double[Math.Max(4, (int)(n * scale))]).ToArray();
        allPassPos = new int[allPasses.Length];
        feedback = room;
        damp = damping;
        preDelay = new double[Math.Max(1, (int)(preDelaySeconds * sampleRate))];
    }

    /// <summary>Returns the wet signal only; callers mix it with the dry one.</summary>
    public double Process(double x)
    {
        double delayed = preDelay[preDelayPos];
        preDelay[preDelayPos] = x;
        preDelayPos = (preDelayPos + 1) % preDelay.Length;

        double input = delayed * 0.015;
        double sum = 0;
        for (int i = 0; i < combs.Length; i++)
        {
            var buf = combs[i];
            ref int p = ref combPos[i];
            double y = buf[p];
            combLow[i] = y * (1 - damp) + combLow[i] * damp;
            buf[p] = input + combLow[i] * feedback;
            if (++p == buf.Length) p = 0;
            sum += y;
        }
        for (int i = 0; i < allPasses.Length; i++)
        {
            var buf = allPasses[i];
            ref int p = ref allPassPos[i];
            double b = buf[p];
            buf[p] = sum + b * 0.5;
            sum = b - sum;
            if (++p == buf.Length) p = 0;
        }
        return sum;
    }
}

/// <summary>A feedback echo whose repeats darken, like a tape delay.</summary>
internal sealed class Echo
{
    readonly double[] line;
    readonly double feedback;
    readonly OnePole tone;
    int pos;

    public Echo(double sampleRate, double seconds, double feedback, double toneCutoff)
    {
        line = new double[Math.Max(1, (int)Math.Round(seconds * sampleRate))];
        this.feedback = feedback;
        tone = new OnePole(toneCutoff, sampleRate);
    }

    /// <summary>Returns the repeats only.</summary>
    public double Process(double x)
    {
        double y = line[pos];
        line[pos] = x + tone.LowPass(y) * feedback;
        if (++pos == line.Length) pos = 0;
        return y;
    }
}
