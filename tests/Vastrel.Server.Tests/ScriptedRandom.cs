using System.Collections.Concurrent;

namespace Vastrel.Server.Tests;

/// <summary>
/// A generator that returns the numbers a test queued, in order, and seeded ones once the queue
/// is empty. A queued number outside the range a roll asks for is a mistake in the test.
/// </summary>
public sealed class ScriptedRandom(int seed = 7) : Random
{
    readonly Random fallback = new(seed);
    readonly ConcurrentQueue<int> queued = new();

    public void Queue(params int[] values)
    {
        foreach (int v in values) queued.Enqueue(v);
    }

    public void Clear() => queued.Clear();

    public int Pending => queued.Count;

    public override int Next() => Next(0, int.MaxValue);
    public override int Next(int maxValue) => Next(0, maxValue);

    public override int Next(int minValue, int maxValue)
    {
        if (!queued.TryDequeue(out int v)) return fallback.Next(minValue, maxValue);
        if (v < minValue || v >= maxValue) throw new InvalidOperationException($"queued {v} for a roll in [{minValue}, {maxValue})");
        return v;
    }

    public override double NextDouble() => fallback.NextDouble();
}
