using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Vastrel.Game.Platform;

/// <summary>
/// One running copy of the game per data folder. The first copy holds an exclusive lock on a file in
/// the folder for its whole life (the system lets go of it when the process ends, however it ends)
/// and listens on a local socket beside it. A later copy finds the lock taken, asks the first one to
/// show its window, and leaves the folder and its database alone.
/// </summary>
/// <remarks>
/// The lock file is never deleted: a copy that opened it just before the deletion would lock a file
/// no one else sees, and two copies would both believe they were first.
/// </remarks>
public sealed class SingleInstance : IDisposable
{
    // Its own name: the built-in server locks "vastrel.lock" in the same folder.
    public const string LockFileName = "vastrel-game.lock";
    public const string SocketFileName = "vastrel.sock";

    // "Already locked": EWOULDBLOCK from flock on Unix, ERROR_SHARING_VIOLATION on Windows.
    const int LockedUnix = 11, LockedWindows = unchecked((int)0x80070020);
    const string ShowRequest = "show";

    readonly FileStream lockFile;
    readonly Socket? listener;
    readonly object gate = new();
    Action? onShow;
    bool showPending, disposed;

    public string Folder { get; }
    string SocketPath => Path.Combine(Folder, SocketFileName);

    /// <summary>False when the socket could not be opened: later copies then learn only that this one runs.</summary>
    public bool Listening => listener is not null;

    SingleInstance(string folder, FileStream lockFile)
    {
        Folder = folder;
        this.lockFile = lockFile;
        listener = Listen();
        if (listener is not null)
            new Thread(AcceptLoop) { IsBackground = true, Name = "single-instance" }.Start();
    }

    /// <summary>
    /// Makes this process the one copy on <paramref name="folder"/>, or, when another copy holds it,
    /// asks that one to come to the front. Waits up to <paramref name="patience"/> for a copy that is
    /// still starting (its socket not open yet) or closing (its lock not released yet). Throws as
    /// <see cref="TryAcquire"/> does.
    /// </summary>
    public static InstanceClaim Claim(string folder, TimeSpan patience)
    {
        folder = Path.GetFullPath(folder);
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            if (TryAcquire(folder) is { } mine) return new InstanceClaim { Instance = mine };
            if (AskToShow(folder) is int pid) return new InstanceClaim { OtherShown = true, OtherProcessId = pid };
            if (DateTime.UtcNow >= deadline) return new InstanceClaim();
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// The lock on <paramref name="folder"/>, or null while another copy holds it. A folder that
    /// cannot be created or written throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static SingleInstance? TryAcquire(string folder)
    {
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        FileStream file;
        try
        {
            // FileShare.None is an exclusive lock of the whole file, also against this process's other handles.
            file = new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult is LockedUnix or LockedWindows)
        {
            return null;
        }
        // Who holds it, for a person looking into the folder.
        file.SetLength(0);
        file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        file.Flush();
        return new SingleInstance(folder, file);
    }

    /// <summary>
    /// Asks the copy holding <paramref name="folder"/> to show its window; its process id when it
    /// answered, null when no copy listens there.
    /// </summary>
    public static int? AskToShow(string folder)
    {
        var path = Path.Combine(Path.GetFullPath(folder), SocketFileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.ReceiveTimeout = 1000;
            socket.SendTimeout = 1000;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(Encoding.ASCII.GetBytes(ShowRequest + "\n"));
            var reply = ReadLine(socket);
            return reply is not null && reply.StartsWith("ok ", StringComparison.Ordinal)
                && int.TryParse(reply.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Sets what a request from another copy does. It runs on a background thread, so it should only
    /// hand the work to the main thread. A request that came before this call is delivered at once.
    /// </summary>
    public void OnShowRequested(Action handler)
    {
        bool deliver;
        lock (gate)
        {
            onShow = handler;
            deliver = showPending;
            showPending = false;
        }
        if (deliver) handler();
    }

    Socket? Listen()
    {
        var path = SocketPath;
        Socket? socket = null;
        try
        {
            // Left by a copy that ended without closing; the lock says it is gone.
            if (File.Exists(path)) File.Delete(path);
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
            return socket;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // A path too long for a socket address, or a file system without sockets.
            socket?.Dispose();
            return null;
        }
    }

    void AcceptLoop()
    {
        while (true)
        {
            Socket client;
            try { client = listener!.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 1000;
                    client.SendTimeout = 1000;
                    if (ReadLine(client) != ShowRequest) continue;
                    RequestShow();
                    client.Send(Encoding.ASCII.GetBytes("ok " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
                }
                catch (SocketException)
                {
                    // The asking copy gave up; it will say so itself.
                }
            }
        }
    }

    void RequestShow()
    {
        Action? handler;
        lock (gate)
        {
            handler = onShow;
            if (handler is null) showPending = true;
        }
        handler?.Invoke();
    }

    /// <summary>One short line of ASCII, without its line end; null when the other side closed first.</summary>
    static string? ReadLine(Socket socket)
    {
        var buffer = new byte[64];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (n == 0) return null;
            int end = Array.IndexOf(buffer, (byte)'\n', length, n);
            length += n;
            if (end >= 0) return Encoding.ASCII.GetString(buffer, 0, end);
        }
        return null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // The socket goes before the lock, so it can never delete the socket of a copy that comes next.
        if (listener is not null)
        {
            listener.Dispose();
            try { File.Delete(SocketPath); } catch (IOException) { }
        }
        lockFile.Dispose();
    }
}

/// <summary>What a start found in its data folder.</summary>
public sealed class InstanceClaim
{
    /// <summary>Set when this process is the first copy; hold it for the process's life.</summary>
    public SingleInstance? Instance { get; init; }
    /// <summary>Another copy holds the folder and was asked to come to the front.</summary>
    public bool OtherShown { get; init; }
    /// <summary>That copy's process id.</summary>
    public int OtherProcessId { get; init; }
}
