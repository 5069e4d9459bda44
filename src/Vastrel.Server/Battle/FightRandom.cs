namespace Vastrel.Server.Battle;

/// <summary>
/// SplitMix64: a fight's rolls come only from here, so one seed gives one fight on every
/// platform and runtime version (the framework's seeded generator makes no such promise).
/// </summary>
internal sealed class FightRandom(int seed)
{
    ulong _state = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);

    ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>0 ≤ result &lt; n (n ≥ 1); the tiny modulo bias is irrelevant at these ranges.</summary>
    public int Below(int n) => (int)(Next() % (ulong)n);

    /// <summary>True with the chance given in hundredths of a percent (0..10000).</summary>
    public bool Chance(int basisPoints) => Below(10000) < basisPoints;

    public T Pick<T>(IReadOnlyList<T> items) => items[Below(items.Count)];
}
