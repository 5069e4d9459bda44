namespace Vastrel.Game.Foundation;

/// <summary>
/// Everything one run of the game holds for its whole life: the server connection, the player
/// state, the alert and sound services, the locale's tables, the clock. The statics that screens
/// reach (<c>MyHero.myHero</c>, <c>SoundManager.sm</c>, <c>GameServer.Transport</c> …) forward to the
/// current run. The executable has one run; each test opens its own with <see cref="BeginScope"/>,
/// so tests do not share state and can run side by side.
/// </summary>
public sealed class GameRun
{
    static readonly AsyncLocal<GameRun?> scoped = new();
    static readonly GameRun process = new();

    readonly object gate = new();
    object?[] values = new object?[16];

    /// <summary>The run of this flow of control: a test's own, else the process's.</summary>
    public static GameRun Current => scoped.Value ?? process;

    /// <summary>Makes <paramref name="run"/> (a new one when null) current for this flow until the scope is disposed.</summary>
    public static Scope BeginScope(GameRun? run = null)
    {
        var previous = scoped.Value;
        var next = run ?? new GameRun();
        scoped.Value = next;
        return new Scope(next, previous);
    }

    /// <summary>The service of <paramref name="slot"/> in this run, made on first use.</summary>
    public T Service<T>(RunSlot<T> slot)
    {
        lock (gate)
        {
            if (slot.Index >= values.Length) Array.Resize(ref values, Math.Max(values.Length * 2, slot.Index + 1));
            if (values[slot.Index] is T v) return v;
            var made = slot.Create();
            values[slot.Index] = made;
            return made;
        }
    }

    /// <summary>Replaces the service of <paramref name="slot"/>; null puts back a fresh default on next use.</summary>
    public void Set<T>(RunSlot<T> slot, T? value)
    {
        lock (gate)
        {
            if (slot.Index >= values.Length) Array.Resize(ref values, Math.Max(values.Length * 2, slot.Index + 1));
            values[slot.Index] = value;
        }
    }

    public readonly struct Scope : IDisposable
    {
        readonly GameRun? previous;

        internal Scope(GameRun run, GameRun? previous)
        {
            Run = run;
            this.previous = previous;
        }

        public GameRun Run { get; }

        public void Dispose() => scoped.Value = previous;
    }
}

/// <summary>A place in every run for one service, with how to make its default.</summary>
public sealed class RunSlot<T>(Func<T> create)
{
    internal int Index { get; } = RunSlots.Next();
    internal Func<T> Create { get; } = create;

    /// <summary>This run's value.</summary>
    public T Value
    {
        get => GameRun.Current.Service(this);
        set => GameRun.Current.Set(this, value);
    }
}

/// <summary>A run's slot for a nullable object (the player state, the alert on show): empty until set.</summary>
public sealed class RunRef<T> where T : class
{
    sealed class Box { public T? Value; }

    readonly RunSlot<Box> slot = new(() => new Box());

    public T? Value
    {
        get => slot.Value.Value;
        set => slot.Value.Value = value;
    }
}

// One numbering for slots of every type (a static in the generic class would count per type).
static class RunSlots
{
    static int next = -1;

    public static int Next() => Interlocked.Increment(ref next);
}
