namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// The store's one writing connection and the turns taken on it. SQLite lets one writer in at a
/// time; writers of this process queue here, in order, instead of polling SQLite's lock (its
/// busy handler sleeps and retries, which under load turned every write into milliseconds of
/// waiting).
/// </summary>
sealed class SqliteWriter : IAsyncDisposable
{
    readonly SemaphoreSlim turn = new(1, 1);
    readonly Func<StoreConnection> open;
    StoreConnection? connection;
    bool disposed;

    public SqliteWriter(Func<StoreConnection> open) => this.open = open;

    /// <summary>Waits for the turn and returns the writing connection; <see cref="Exit"/> hands the turn on.</summary>
    public async Task<StoreConnection> EnterAsync(CancellationToken ct)
    {
        await turn.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return connection ??= open();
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
        if (!c.TryRollback())
        {
            // Not fit to use again: the next turn opens a fresh connection.
            c.Dispose();
            if (ReferenceEquals(c, connection)) connection = null;
        }
        turn.Release();
    }

    public async ValueTask DisposeAsync()
    {
        await turn.WaitAsync().ConfigureAwait(false);
        try
        {
            disposed = true;
            connection?.Dispose();
            connection = null;
        }
        finally
        {
            turn.Release();
        }
    }
}
