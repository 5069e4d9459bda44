namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// The store's one writing connection and the turns taken on it. SQLite lets one writer in at a
/// time; writers of this process queue here, in order, instead of polling SQLite's lock (its
/// busy handler sleeps and retries, which under load turned every write into milliseconds of
/// waiting).
/// </summary>
/// <remarks>
/// Requests' writes commit in groups (<see cref="EnterGroupAsync"/>): beginning and committing a
/// SQLite transaction cost more than the few rows a request changes, so while other writers
/// wait, each request runs inside one shared transaction under a savepoint of its own, and the
/// last of the group commits them all at once. A request that fails rolls back to its savepoint
/// only. None is told it succeeded before the shared commit is in: the group commits, or every
/// request in it fails.
/// </remarks>
sealed class SqliteWriter : IAsyncDisposable
{
    // Requests in one commit at most, so the first of a long queue does not wait for all of it.
    const int MaxGroup = 32;

    readonly SemaphoreSlim turn = new(1, 1);
    readonly Func<StoreConnection> open;
    StoreConnection? connection;
    // The requests whose changes the open shared transaction holds; null while none is open.
    List<TaskCompletionSource>? group;
    // Writers waiting for the turn: while there are any, a group is handed on instead of committed.
    int waiting;
    bool disposed;

    public SqliteWriter(Func<StoreConnection> open) => this.open = open;

    /// <summary>
    /// Waits for the turn and returns the writing connection, with no transaction open (a group
    /// left open is committed first); <see cref="Exit"/> hands the turn on.
    /// </summary>
    public async Task<StoreConnection> EnterAsync(CancellationToken ct)
    {
        await turn.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var c = connection ??= open();
            if (group is not null) CommitGroup(c);
            return c;
        }
        catch
        {
            turn.Release();
            throw;
        }
    }

    /// <summary>Rolls back what the turn left open and hands the turn on.</summary>
    public void Exit(StoreConnection c)
    {
        Recover(c);
        turn.Release();
    }

    /// <summary>
    /// Waits for the turn and returns the writing connection inside a savepoint of the caller's
    /// own, in the group's shared transaction (begun here when none is open). End it with
    /// <see cref="ExitGroup"/>.
    /// </summary>
    public async Task<StoreConnection> EnterGroupAsync(CancellationToken ct)
    {
        Interlocked.Increment(ref waiting);
        try
        {
            await turn.WaitAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref waiting);
        }
        StoreConnection? c = null;
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            c = connection ??= open();
            if (group is null)
            {
                // The turn is held, so BEGIN IMMEDIATE meets SQLite's lock free unless another process holds it.
                c.Run("BEGIN IMMEDIATE;");
                group = [];
            }
            c.Run("SAVEPOINT request;");
            return c;
        }
        catch
        {
            if (c is null) turn.Release();
            else Leave(c);
            throw;
        }
    }

    /// <summary>
    /// Ends a turn taken with <see cref="EnterGroupAsync"/>: keeps the caller's changes in the group
    /// (<paramref name="keep"/>) or rolls them back, then commits the group or hands it to the next
    /// writer. The task ends once the kept changes are committed, and fails if they never will be.
    /// </summary>
    public Task ExitGroup(StoreConnection c, bool keep)
    {
        Task committed = Task.CompletedTask;
        try
        {
            if (keep)
            {
                c.Run("RELEASE request;");
                var member = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                group!.Add(member);
                committed = member.Task;
            }
            else RollBackRequest(c);
        }
        catch (Exception e)
        {
            committed = Task.FromException(e);
            if (c.InTransaction)
            {
                try
                {
                    RollBackRequest(c);
                }
                catch (Exception)
                {
                    // Leave finds out whether the shared transaction survived.
                }
            }
        }
        Leave(c);
        return committed;
    }

    static void RollBackRequest(StoreConnection c)
    {
        c.Run("ROLLBACK TO request;");
        c.Run("RELEASE request;");
    }

    /// <summary>Commits the group or hands it on with the turn.</summary>
    void Leave(StoreConnection c)
    {
        if (group is not null && !c.InTransaction)
        {
            // SQLite rolled the shared transaction back by itself (a full disk, an I/O error): nothing of the group is kept.
            Fail(c.LastFailure());
        }
        bool handOn = group is { Count: < MaxGroup } && Volatile.Read(ref waiting) > 0;
        if (!handOn) CommitGroup(c);
        turn.Release();
        // The writer counted as waiting may have given up: then nobody took the turn, and the group is committed here.
        if (handOn && turn.Wait(0))
        {
            try
            {
                if (group is not null) CommitGroup(c);
            }
            finally
            {
                turn.Release();
            }
        }
    }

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
        foreach (var m in members) m.TrySetException(e);
    }

    /// <summary>Rolls back whatever is open; a connection that cannot is closed, and the next turn opens a fresh one.</summary>
    void Recover(StoreConnection c)
    {
        if (c.TryRollback()) return;
        c.Dispose();
        if (ReferenceEquals(c, connection)) connection = null;
    }

    public async ValueTask DisposeAsync()
    {
        await turn.WaitAsync().ConfigureAwait(false);
        try
        {
            disposed = true;
            if (connection is not null && group is not null) CommitGroup(connection);
            Fail(new ObjectDisposedException(nameof(SqliteWriter)));
            connection?.Dispose();
            connection = null;
        }
        finally
        {
            turn.Release();
        }
    }
}
