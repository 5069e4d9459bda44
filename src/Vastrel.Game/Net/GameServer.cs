using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net;

/// <summary>
/// The way every screen talks to the game server: <c>var call = GameServer.Send(request, feedback, options);
/// yield return call;</c> inside a server task, then apply <c>call.Reply</c> when it succeeded. The
/// connection (transport, the signed-in caller) belongs to the game run.
/// </summary>
public static class GameServer
{
    /// <summary>The transport in use; an HTTP one unless a test or the start-up code set another.</summary>
    public static IServerTransport Transport
    {
        get => Connection.Transport;
        set => Connection.Transport = value;
    }

    /// <summary>Who "id" and "Session" name; the player state answers once it exists.</summary>
    public static Func<Caller> Caller
    {
        get => Connection.Caller;
        set => Connection.Caller = value ?? (() => default);
    }

    /// <summary>Requests sent so far (a diagnostic count for tests and the benchmark).</summary>
    public static int RequestCount => Connection.RequestCount;

    static ServerConnection Connection => GameRun.Current.Service(ServerConnection.Slot);

    /// <summary>Starts the exchange of <paramref name="request"/>: the entry guard at once, the rest when the caller yields the call.</summary>
    public static RequestCall<TReply> Send<TReply>(ServerRequest<TReply> request, IRequestFeedback? feedback = null, RequestOptions options = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        // A default-constructed options struct skips the initialisers; read it as "alert as an error".
        if (options == default) options = new RequestOptions();
        var connection = Connection;
        var form = new Form();
        request.Fill(form, connection.Caller());
        return new RequestCall<TReply>(request, connection.Post(request.Page, form), feedback, options);
    }
}

/// <summary>The run's link to the server: one transport, the caller's identity and a request count.</summary>
public sealed class ServerConnection
{
    internal static readonly RunSlot<ServerConnection> Slot = new(() => new ServerConnection());

    IServerTransport? transport;

    public IServerTransport Transport
    {
        get => transport ??= new HttpServerTransport();
        set => transport = value;
    }

    public Func<Caller> Caller { get; set; } = () => default;

    public int RequestCount { get; private set; }

    internal ServerCall Post(string page, Form form)
    {
        var cancel = new CancellationTokenSource();
        RequestCount++;
        var task = Transport.PostAsync(GameData.GetPage(page), form, cancel.Token);
        return new ServerCall(page, task, cancel);
    }
}
