using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Vastrel.Server.Limits;
using Vastrel.Server.Protocol;
using Vastrel.Server.Security;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Pages;

/// <summary>What a page works with during one request.</summary>
public sealed class PageContext
{
    // A session's last-seen time is refreshed at most this often, to keep reads from becoming writes.
    static readonly TimeSpan TouchInterval = TimeSpan.FromMinutes(1);

    readonly IGameTransaction? data;
    readonly CreationQuota? creations;
    // Places taken by this request's creations; given back unless the request commits.
    List<CreationQuota.Ticket>? tickets;

    internal PageContext(IGameTransaction? data, TimeProvider clock, DateTimeOffset now, TimeSpan sessionIdleTimeout, ILogger log,
        CancellationToken aborted, IPAddress? clientAddress = null, CreationQuota? creations = null)
    {
        this.data = data;
        this.creations = creations;
        Clock = clock;
        Now = now;
        SessionIdleTimeout = sessionIdleTimeout;
        Log = log;
        Aborted = aborted;
        ClientAddress = clientAddress;
    }

    /// <summary>Where the request came from: an IPv4 address or an IPv6 /64 network; null when unknown.</summary>
    public IPAddress? ClientAddress { get; }

    /// <summary>
    /// Counts one creation of <paramref name="kind"/> against the client's address, or refuses the
    /// request with "server_error_creation_limit" when the address has made its share. The count is
    /// given back if the request does not commit. A store that several servers share keeps the
    /// counts itself, inside the request's transaction, so they hold across all of them.
    /// </summary>
    public async Task CountCreationAsync(CreationKind kind)
    {
        if (creations is null) return;
        var limits = creations.Limits;
        if (ClientAddress is null || (IPAddress.IsLoopback(ClientAddress) && !limits.LimitLoopback)) return;
        if (data is not null && await data.TryCountCreationAsync(ClientAddress.ToString(), (int)kind, Now, limits.PerHour, limits.PerDay)
                .ConfigureAwait(false) is { } counted)
        {
            if (!counted) throw new Refusal(ErrorKeys.CreationLimit);
            return;
        }
        if (!creations.TryTake(ClientAddress, kind, Now, out var ticket)) throw new Refusal(ErrorKeys.CreationLimit);
        if (ticket is not null) (tickets ??= []).Add(ticket);
    }

    /// <summary>Called once the request's transaction has ended: creations of a request that did not commit are given back.</summary>
    internal void Settle(bool committed)
    {
        if (tickets is null) return;
        if (!committed)
            foreach (var t in tickets) creations!.GiveBack(t);
        tickets = null;
    }

    /// <summary>The request's transaction; pages with <see cref="PageAccess.None"/> have none.</summary>
    public IGameTransaction Data => data ?? throw new InvalidOperationException("This page was registered without store access");

    public TimeProvider Clock { get; }

    /// <summary>The moment the request began (UTC); every time the request writes or reports is this one.</summary>
    public DateTimeOffset Now { get; }

    public TimeSpan SessionIdleTimeout { get; }

    /// <summary>
    /// For a page that usually only reads: when the request turns out to need a write, this ends
    /// the attempt (its transaction wrote nothing) and the page runs again from the start with a
    /// writing transaction. Does nothing when the transaction can already write.
    /// </summary>
    public void RequireWrite()
    {
        if (!Data.CanWrite) throw new WriteRequired();
    }
    public ILogger Log { get; }
    public CancellationToken Aborted { get; }

    /// <summary>
    /// A time as the client reads it: 14 digits "yyyyMMddHHmmss" in the server's local clock. The
    /// client compares end times with its own local clock, and it runs on the same machine.
    /// </summary>
    public string ServerTime(DateTimeOffset t) =>
        TimeZoneInfo.ConvertTime(t, Clock.LocalTimeZone).ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>
    /// A time as 14 digits "yyyyMMddHHmmss" in UTC, for a client that shows it in the player's own
    /// time zone (the server's local clock need not be the player's).
    /// </summary>
    public static string UtcTime(DateTimeOffset t) => t.UtcDateTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The player a request acts for: "id" must be a known account and "Session" its live session
    /// (issued by the last profile login and not idle for longer than the timeout). Returns the id.
    /// </summary>
    public async Task<string> RequirePlayerAsync(FormData form)
    {
        var id = form.Required("id");
        if (!TextRules.IsValidAccountId(id)) throw new Refusal(ErrorKeys.BadRequest);
        var token = form.Text("Session");
        if (!TextRules.IsWellFormedSession(token)) throw new Refusal(ErrorKeys.Session);
        var session = await Data.FindSessionAsync(id).ConfigureAwait(false);
        if (session is null || !Secrets.Matches(token!, session.TokenHash) || Now - session.LastSeen > SessionIdleTimeout)
            throw new Refusal(ErrorKeys.Session);
        if (Data.CanWrite && Now - session.LastSeen > TouchInterval)
            await Data.TouchSessionAsync(id, Now).ConfigureAwait(false);
        return id;
    }
}
