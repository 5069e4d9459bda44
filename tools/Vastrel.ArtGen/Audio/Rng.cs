namespace Vastrel.ArtGen.Audio;

/// <summary>
/// SplitMix64. Our own generator rather than System.Random so the bytes of every sound stay the
/// same whatever the runtime version does to its generators.
/// </summary>
internal sealed class Rng
{
    ulong state;

    public Rng(ulong seed) => state = seed;

    /// <summary>A generator seeded from a name, so adding a sound never changes another one.</summary>
    public static Rng For(string name, int salt = 0)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return new Rng(h ^ ((ulong)(uint)salt * 0x9E3779B97F4A7C15UL));
    }

    public ulong NextBits()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextBits() >> 11) * (1.0 / 9007199254740992.0);

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => Next() * 2 - 1;

    public double Between(double lo, double hi) => lo + (hi - lo) * Next();

    /// <summary>A child generator, so one part of a sound can draw as many numbers as it likes.</summary>
    public Rng Fork() => new(NextBits());
}
