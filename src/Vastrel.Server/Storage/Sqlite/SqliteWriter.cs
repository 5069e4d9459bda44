namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// The store's one writing connection and the turns taken on it. SQLite lets one writer in at a
/// time; writers of this process queue here, in order, instead of polling SQLite's lock (its
/// busy handler sleeps and retries, which under load turned every write into milliseconds of
/// waiting).
/// </summary>
/// <remarks>
/// <para>Requests' writes commit in groups (<see cref="EnterGroupAsync"/>): beginning and committing a
/// SQLite transaction cost more than the few rows a request changes, so while other writers
/// wait, each request runs inside one shared transaction under a savepoint of its own, and the
/// last of the group commits them all at once. A request that fails rolls back to its savepoint
/// only. None is told it succeeded before the shared commit is in: the group commits, or every
/// request in it fails. A group commits when nobody waits, or once it holds a quarter of the
/// writers (<see cref="GroupLimit"/>).</para>
/// <para>The turns are handed out by a thread of the writer's own, and a request's turn runs on it:
/// the code that awaits <see cref="EnterGroupAsync"/> goes on there until it first waits for
/// something (at the latest for its group's commit). Handed from thread to thread, each turn met
/// SQLite's pages and the connection cold on another core and waited for a pool thread to wake,
/// which doubled its time under load. Plain turns (<see cref="EnterAsync"/>) go on as before,
/// on the thread pool.</para>
/// </remarks>
sealed class SqliteWriter : IAsyncDisposable
{
    // Requests in one commit at most, so the first of a long queue does not wait for all of it.
    const int MaxGroup = 32;

    sealed class Waiter(bool grouped)
    {
        public readonly bool Grouped = grouped;
        // A grouped turn's code runs on the writer's thread as soon as it is given; a plain one's on the pool.
        public readonly TaskCompletionSource<StoreConnection> Given =
            new(grouped ? TaskCreationOptions.None : TaskCreationOptions.RunContinuationsAsynchronously);
        // 0 waiting, 1 given, 2 given up.
        public int State;
        public CancellationTokenRegistration Cancel;
    }

    // Spent looking for the next waiter before the thread sleeps: waking it costs tens of
    // microseconds, and the next request often comes a round trip after the last commit. With
    // 400 µs rather than 50 the village pages ran 10–30 % faster with 16 clients; an idle server
    // spends at most that much after each burst.
    static readonly long SpinTicks = System.Diagnostics.Stopwatch.Frequency * 400 / 1_000_000;

    readonly Func<StoreConnection> open;
    readonly Action? undone;
    readonly Action<StoreConnection>? groupBegun;
    readonly object gate = new();
    // The queue's length, read without the lock while the thread spins.
    volatile int queued;
    readonly Queue<Waiter> queue = new();
    readonly Thread thread;
    readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Set when the turn that was given ends; the thread waits on it when a turn's code waited for something.
    readonly ManualResetEventSlim turnEnded = new(false);
    StoreConnection? connection;
    // What follows belongs to the turn's holder while a turn is given, and to the thread between turns.
    // The requests whose changes the open shared transaction holds; null while none is open.
    List<TaskCompletionSource>? group;
    // Requests whose turn ended without joining the group, told once the turn is over so that
    // what they do next does not run on the writer's thread.
    readonly List<(TaskCompletionSource Done, Exception? Error)> ended = [];
    bool stopping;

    /// <param name="undone">
    /// Told whenever something written on the connection may have been undone, or written other
    /// than through a grouped turn: a request rolled back, a group lost, a plain turn given. What the
    /// owner remembers of the connection's data since then can no longer be trusted.
    /// </param>
    /// <param name="groupBegun">Told when a group's shared transaction has begun, on the connection, inside it.</param>
    public SqliteWriter(Func<StoreConnection> open, Action? undone = null, Action<StoreConnection>? groupBegun = null)
    {
        this.open = open;
        this.undone = undone;
        this.groupBegun = groupBegun;
        thread = new Thread(Run) { IsBackground = true, Name = "SQLite writer" };
        thread.Start();
    }

    /// <summary>
    /// Waits for the turn and returns the writing connection, with no transaction open (a group
    /// left open is committed first); <see cref="Exit"/> hands the turn on.
    /// </summary>
    public Task<StoreConnection> EnterAsync(CancellationToken ct) => Enqueue(grouped: false, ct);

    /// <summary>Rolls back what the turn left open and hands the turn on.</summary>
    public void Exit(StoreConnection c)
    {
        Recover(c);
        EndTurn();
    }

    /// <summary>
    /// Waits for the turn and returns the writing connection inside a savepoint of the caller's
    /// own, in the group's shared transaction (begun here when none is open). End it with
    /// <see cref="ExitGroup"/>.
    /// </summary>
    public Task<StoreConnection> EnterGroupAsync(CancellationToken ct) => Enqueue(grouped: true, ct);

    Task<StoreConnection> Enqueue(bool grouped, CancellationToken ct)
    {
        var w = new Waiter(grouped);
        if (ct.CanBeCanceled)
        {
            w.Cancel = ct.Register(static s =>
            {
                var (w, ct) = ((Waiter, CancellationToken))s!;
                if (Interlocked.CompareExchange(ref w.State, 2, 0) == 0) w.Given.TrySetCanceled(ct);
            }, (w, ct));
        }
        lock (gate)
        {
            if (stopping)
            {
                w.Cancel.Dispose();
                return Task.FromException<StoreConnection>(new ObjectDisposedException(nameof(SqliteWriter)));
            }
            queue.Enqueue(w);
            queued = queue.Count;
            if (queue.Count == 1) Monitor.Pulse(gate);
        }
        return w.Given.Task;
    }

    /// <summary>
    /// Ends a turn taken with <see cref="EnterGroupAsync"/>: keeps the caller's changes in the group
    /// (<paramref name="keep"/>) or rolls them back, then hands the turn on. The task ends once the
    /// kept changes are committed, and fails if they never will be; it never ends before the turn
    /// is over.
    /// </summary>
    public Task ExitGroup(StoreConnection c, bool keep)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            if (keep)
            {
                c.Run("RELEASE request;");
                group!.Add(done);
            }
            else
            {
                RollBackRequest(c);
                ended.Add((done, null));
            }
        }
        catch (Exception e)
        {
            ended.Add((done, e));
            if (c.InTransaction)
            {
                try
                {
                    RollBackRequest(c);
                }
                catch (Exception)
                {
                    // Below: whether the shared transaction survived.
                }
            }
        }
        // SQLite rolled the shared transaction back by itself (a full disk, an I/O error): nothing of the group is kept.
        if (group is not null && !c.InTransaction) Fail(c.LastFailure());
        EndTurn();
        return done.Task;
    }

    void RollBackRequest(StoreConnection c)
    {
        undone?.Invoke();
        c.Run("ROLLBACK TO request;");
        c.Run("RELEASE request;");
    }

    void EndTurn() => turnEnded.Set();

    /// <summary>The writer's thread: gives the turns in order, and commits a group when nobody waits or it has its share.</summary>
    void Run()
    {
        try
        {
            while (Next() is { } w)
            {
                w.Cancel.Dispose();
                if (Interlocked.CompareExchange(ref w.State, 1, 0) != 0) continue; // given up while waiting
                if (Prepare(w) is not { } c) continue;
                turnEnded.Reset();
                w.Given.TrySetResult(c);
                // Usually already over: a grouped turn runs here until it waits for its commit.
                turnEnded.Wait();
                AfterTurn();
            }
        }
        finally
        {
            Shutdown();
        }
    }

    /// <summary>The next waiter; the open group is committed first when nobody waits. Null once stopped.</summary>
    Waiter? Next()
    {
        lock (gate)
        {
            if (queue.Count > 0) return Dequeue();
        }
        if (group is not null && connection is not null) CommitGroup(connection);
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + SpinTicks;
        var spin = new SpinWait();
        while (queued == 0 && System.Diagnostics.Stopwatch.GetTimestamp() < until) spin.SpinOnce(sleep1Threshold: -1);
        lock (gate)
        {
            while (queue.Count == 0)
            {
                if (stopping) return null;
                Monitor.Wait(gate);
            }
            return Dequeue();
        }
    }

    Waiter Dequeue()
    {
        var w = queue.Dequeue();
        queued = queue.Count;
        return w;
    }

    /// <summary>The connection made ready for the waiter's turn, or null when that failed (the waiter is told).</summary>
    StoreConnection? Prepare(Waiter w)
    {
        StoreConnection? c = null;
        try
        {
            c = connection ??= open();
            if (!w.Grouped)
            {
                if (group is not null) CommitGroup(c);
                undone?.Invoke();
                return c;
            }
            if (group is null)
            {
                // The turn is held, so BEGIN IMMEDIATE meets SQLite's lock free unless another process holds it.
                c.Run("BEGIN IMMEDIATE;");
                group = [];
                groupBegun?.Invoke(c);
            }
            c.Run("SAVEPOINT request;");
            return c;
        }
        catch (Exception e)
        {
            if (c is not null && group is not null && !c.InTransaction) Fail(c.LastFailure());
            w.Given.TrySetException(e);
            return null;
        }
    }

    void AfterTurn()
    {
        foreach (var (done, error) in ended)
        {
            if (error is null) done.TrySetResult();
            else done.TrySetException(error);
        }
        ended.Clear();
        if (group is { } g && connection is not null && g.Count >= GroupLimit(g.Count + queued)) CommitGroup(connection);
    }

    /// <summary>
    /// How many requests a group takes before it commits, with this many writers in it or waiting:
    /// a quarter of them. A group that waited for everyone would have every writer waiting for
    /// its commit, and the writer idle while they all answer and come back; a quarter keeps the
    /// others' turns going meanwhile. With 16 writers this took the village pages from 0.2 to
    /// about 0.45 of an empty page's rate.
    /// </summary>
    static int GroupLimit(int writers) => Math.Clamp(writers / 4, 2, MaxGroup);

    void CommitGroup(StoreConnection c)
    {
        if (group is not { } members) return;
        group = null;
        try
        {
            c.Run("COMMIT;");
        }
        catch (Exception e)
        {
            undone?.Invoke();
            foreach (var m in members) m.TrySetException(e);
            Recover(c);
            return;
        }
        foreach (var m in members) m.TrySetResult();
    }

    void Fail(Exception e)
    {
        if (group is not { } members) return;
        group = null;
        undone?.Invoke();
        foreach (var m in members) m.TrySetException(e);
    }

    /// <summary>Rolls back whatever is open; a connection that cannot is closed, and the next turn opens a fresh one.</summary>
    void Recover(StoreConnection c)
    {
        undone?.Invoke();
        if (c.TryRollback()) return;
        c.Dispose();
        if (ReferenceEquals(c, connection)) connection = null;
    }

    void Shutdown()
    {
        try
        {
            if (connection is not null && group is not null) CommitGroup(connection);
            Fail(new ObjectDisposedException(nameof(SqliteWriter)));
            List<Waiter> left;
            lock (gate)
            {
                stopping = true;
                left = [.. queue];
                queue.Clear();
            }
            foreach (var w in left) w.Given.TrySetException(new ObjectDisposedException(nameof(SqliteWriter)));
            connection?.Dispose();
            connection = null;
        }
        finally
        {
            stopped.TrySetResult();
        }
    }

    /// <summary>Lets the turn being held end, commits the open group and closes the connection.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.Pulse(gate);
        }
        await stopped.Task.ConfigureAwait(false);
        turnEnded.Dispose();
    }
}
