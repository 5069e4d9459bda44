namespace Vastrel.Server.Game;

/// <summary>
/// The server's chance, shared by every page that rolls. Without a seed it is the shared
/// thread-safe generator; with a seed or a generator of its own (<see cref="Hosting.ServerOptions.Dice"/>) every roll
/// comes from one seeded generator, taken in turn, so the same requests in the same order meet
/// the same luck.
/// </summary>
public sealed class Dice
{
    readonly Random? seeded;

    public Dice(int seed) => seeded = new Random(seed);

    /// <summary>Draws from <paramref name="generator"/>, one roll at a time (a test may give one that returns chosen numbers).</summary>
    public Dice(Random generator) => seeded = generator;

    Dice() { }

    public static Dice Shared { get; } = new();

    public bool IsSeeded => seeded is not null;

    /// <summary>Runs <paramref name="roll"/> with the generator, alone when it is the seeded one.</summary>
    public T Roll<T>(Func<Random, T> roll)
    {
        if (seeded is null) return roll(Random.Shared);
        lock (seeded) return roll(seeded);
    }

    public int Next(int maxExclusive) => Roll(r => r.Next(maxExclusive));
}
