namespace Vastrel.Server.Hosting;

/// <summary>
/// An exclusive lock on a data folder for as long as a server runs there. The server keeps its
/// sessions in memory and marks the database as open, so a second server on the same folder
/// would drop the first one's sessions; it is refused at start instead. The lock is the
/// operating system's (released when the process ends, however it ends), so a crash leaves no
/// stale lock behind.
/// </summary>
sealed class DataFolderLock : IDisposable
{
    public const string FileName = "vastrel.lock";

    // "Already locked": EWOULDBLOCK from flock on Unix, ERROR_SHARING_VIOLATION on Windows.
    const int LockedUnix = 11, LockedWindows = unchecked((int)0x80070020);

    readonly FileStream file;

    DataFolderLock(FileStream file) => this.file = file;

    /// <summary>Creates the folder when missing, checks that it can be written, and locks it.</summary>
    public static DataFolderLock Take(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException(StartFailure.DataFolder, $"The data folder {directory} cannot be created ({e.Message}).", e);
        }

        var path = Path.Combine(directory, FileName);
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
        }
        catch (IOException e) when (e.HResult is LockedUnix or LockedWindows)
        {
            throw new ServerStartException(StartFailure.DataFolderInUse,
                $"The data folder {directory} is in use by another Vastrel server; stop that one or choose another --data folder.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw NotWritable(directory, e);
        }

        try
        {
            // The lock file may exist from an earlier run while the folder itself became read-only;
            // the database needs to create its journal files beside it.
            var probe = Path.Combine(directory, $".write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            file.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            file.Write(pid);
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.Dispose();
            throw NotWritable(directory, e);
        }
        return new DataFolderLock(file);
    }

    /// <summary>
    /// For a server whose world is in a shared database (PostgreSQL): the folder holds only what
    /// it reads (the notice), so it is created when missing but not locked; several servers may
    /// use one folder.
    /// </summary>
    public static IDisposable Prepare(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException(StartFailure.DataFolder, $"The data folder {directory} cannot be created ({e.Message}).", e);
        }
        return NoLock.Instance;
    }

    sealed class NoLock : IDisposable
    {
        public static readonly NoLock Instance = new();
        public void Dispose() { }
    }

    static ServerStartException NotWritable(string directory, Exception e) =>
        new(StartFailure.DataFolder, $"The data folder {directory} cannot be written ({e.Message}); the server needs to write its database there.", e);

    public void Dispose() => file.Dispose();
}
