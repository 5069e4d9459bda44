namespace Vastrel.ArtGen.Ui;

/// <summary>A small seeded generator (xorshift), so re-runs draw the same scenery.</summary>
internal sealed class Rng(uint seed)
{
    uint state = seed == 0 ? 0x9E3779B9u : seed;

    public uint Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    public float Float() => (Next() >> 8) / 16777216f;

    public float Range(float a, float b) => a + (b - a) * Float();
}
