using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net;

/// <summary>
/// The way every screen talks to the game server: <c>yield return GameServer.Post(page, form)</c> inside
/// a server task, then read the call's outcome. One transport serves the whole run.
/// </summary>
public static class GameServer
{
    static IServerTransport? transport;

    /// <summary>The transport in use; an HTTP one unless a test or the start-up code set another.</summary>
    public static IServerTransport Transport
    {
        get => transport ??= new HttpServerTransport();
        set => transport = value;
    }

    /// <summary>Requests sent so far (a diagnostic count for tests and the benchmark).</summary>
    public static int RequestCount { get; private set; }

    public static ServerCall Post(string page, Form form)
    {
        var cancel = new CancellationTokenSource();
        RequestCount++;
        var task = Transport.PostAsync(GameData.GetPage(page), form, cancel.Token);
        return new ServerCall(page, task, cancel);
    }
}
