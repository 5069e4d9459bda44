using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vastrel.Server.Limits;
using Vastrel.Server.Pages;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Hosting;

/// <summary>
/// Runs one page per request: reads the form, opens one transaction, commits it only when the
/// page returned a reply, and turns every failure into an rs=0 reply. The player never sees a
/// 500; a bug is logged (by page and exception, never with form values) and answered with
/// "server_error_internal"; a store that cannot write (full disk, read-only file) answers
/// "server_error_storage". Failures that repeat are logged once per kind and interval
/// (<see cref="LogThrottle"/>); bad input is the client's fault and logged only at debug level.
/// </summary>
sealed class PageDispatcher
{
    readonly IReadOnlyDictionary<string, IPage> pages;
    readonly IGameStore store;
    readonly ServerOptions options;
    readonly ILogger log;
    readonly LogThrottle throttle;
    readonly CreationQuota? creations;
    readonly PartitionedRateLimiter<string>? heroRequests;

    /// <param name="heroRequests">the requests each hero (a form's "id") may send; past it the answer is 429, before any database work</param>
    public PageDispatcher(IEnumerable<IPage> pages, IGameStore store, ServerOptions options, ILogger log, LogThrottle? throttle = null,
        CreationQuota? creations = null, PartitionedRateLimiter<string>? heroRequests = null)
    {
        this.creations = creations;
        this.heroRequests = heroRequests;
        var map = new Dictionary<string, IPage>(StringComparer.Ordinal);
        foreach (var page in pages)
            if (!map.TryAdd(page.Name, page)) throw new ArgumentException($"Two pages are named \"{page.Name}\"");
        this.pages = map;
        this.store = store;
        this.options = options;
        this.log = log;
        this.throttle = throttle ?? new LogThrottle();
    }

    public async Task HandleAsync(HttpContext http)
    {
        var name = http.Request.RouteValues["page"] as string ?? "";
        if (!pages.TryGetValue(name, out var page))
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var ct = http.RequestAborted;
        Reply reply;
        try
        {
            FormData form;
            try
            {
                form = await FormData.ReadAsync(http.Request, ct).ConfigureAwait(false);
            }
            catch (Exception) when (!ct.IsCancellationRequested)
            {
                // An oversized or malformed body, or a charset nothing can decode (utf-7 is refused by
                // the runtime itself): all of it the sender's fault, none of it worth a trace.
                throw new Refusal(ErrorKeys.BadRequest);
            }
            var client = RequestLimiting.AddressOf(http);
            if (!TryAdmitHero(form, client, out var lease))
            {
                await RequestLimiting.WriteTooManyAsync(http, lease).ConfigureAwait(false);
                lease?.Dispose();
                return;
            }
            using (lease)
                reply = await RunAsync(page, form, client, ct).ConfigureAwait(false);
        }
        catch (Refusal r)
        {
            log.LogDebug("{Page} refused: {Error}", page.Name, r.ErrorKey);
            reply = r.ToReply();
        }
        catch (Exception) when (ct.IsCancellationRequested)
        {
            return; // the client went away; the transaction was rolled back
        }
        catch (Exception e) when (store.IsTransient(e))
        {
            if (throttle.ShouldLog(page.Name + " busy", out int leftOut))
                log.LogWarning("{Page}: the store was busy ({Error}){LeftOut}", page.Name, e.Message, LogThrottle.LeftOutNote(leftOut));
            reply = Reply.Refused(ErrorKeys.Busy);
        }
        catch (Exception e) when (store.FaultOf(e) is { } fault)
        {
            if (throttle.ShouldLog("storage " + fault, out int leftOut))
                log.LogError("{Page}: the database cannot be written: {Fault} ({Error}){LeftOut}", page.Name,
                    fault == StorageFault.Full ? "the disk is full" : "it is read-only", e.Message, LogThrottle.LeftOutNote(leftOut));
            reply = Reply.Refused(ErrorKeys.Storage);
        }
        catch (Exception e)
        {
            // The first of a kind with its trace; repeats of the same exception on the same page only counted.
            if (throttle.ShouldLog(page.Name + " " + e.GetType().FullName, out int leftOut))
                log.LogError(e, "{Page} failed{LeftOut}", page.Name, LogThrottle.LeftOutNote(leftOut));
            reply = Reply.Refused(ErrorKeys.Internal);
        }
        await WriteAsync(http, reply).ConfigureAwait(false);
    }

    /// <summary>Whether the hero the form names (if any) may send another request now; a lease not acquired says when to come back.</summary>
    bool TryAdmitHero(FormData form, IPAddress? client, out RateLimitLease? lease)
    {
        lease = null;
        if (heroRequests is null || !RequestLimiting.Limited(client, options.Requests)) return true;
        if (form.TryText("id") is not { } id || !TextRules.IsValidAccountId(id)) return true;
        lease = heroRequests.AttemptAcquire(id);
        return lease.IsAcquired;
    }

    async Task<Reply> RunAsync(IPage page, FormData form, IPAddress? client, CancellationToken ct)
    {
        var now = options.Clock.GetUtcNow();
        if (page.Access == PageAccess.None)
            return await page.HandleAsync(form, Context(null, now, client, ct)).ConfigureAwait(false);
        try
        {
            return await RunInTransactionAsync(page, form, page.Access == PageAccess.Write, now, client, ct).ConfigureAwait(false);
        }
        catch (WriteRequired) when (page.Access == PageAccess.Read)
        {
            // The read attempt wrote nothing; the same request again, now holding the write lock.
            return await RunInTransactionAsync(page, form, write: true, now, client, ct).ConfigureAwait(false);
        }
    }

    PageContext Context(IGameTransaction? tx, DateTimeOffset now, IPAddress? client, CancellationToken ct) =>
        new(tx, options.Clock, now, options.SessionIdleTimeout, log, ct, client, creations);

    /// <summary>How often a request the database aborted for a concurrent one's sake is run again before it is answered "busy".</summary>
    internal const int MaxAttempts = 12;

    async Task<Reply> RunInTransactionAsync(IPage page, FormData form, bool write, DateTimeOffset now, IPAddress? client, CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await RunOnceAsync(page, form, write, now, client, ct).ConfigureAwait(false);
            }
            catch (Exception e) when (attempt < MaxAttempts && store.ShouldRetry(e))
            {
                // Nothing of the attempt was written. A short random wait, growing with the attempts, lets the other side finish.
                log.LogDebug("{Page} runs again (attempt {Attempt}): {Error}", page.Name, attempt + 1, e.Message);
                await Task.Delay(Backoff(attempt), ct).ConfigureAwait(false);
            }
        }
    }

    internal static TimeSpan Backoff(int attempt) =>
        TimeSpan.FromMilliseconds(Random.Shared.Next(1, 2 + (1 << Math.Min(attempt, 6))));

    async Task<Reply> RunOnceAsync(IPage page, FormData form, bool write, DateTimeOffset now, IPAddress? client, CancellationToken ct)
    {
        await using var tx = await store.BeginAsync(write, ct).ConfigureAwait(false);
        // Every change of money or goods the page makes is the page's, in the ledger.
        tx.Attribute(page.Name, now);
        var ctx = Context(tx, now, client, ct);
        bool committed = false;
        try
        {
            var reply = await page.HandleAsync(form, ctx).ConfigureAwait(false);
            // The reply is whole (its builder checks every piece as it is added) before anything is committed.
            await tx.CommitAsync().ConfigureAwait(false);
            committed = true;
            return reply;
        }
        finally
        {
            ctx.Settle(committed);
        }
    }

    public static async Task WriteAsync(HttpContext http, Reply reply)
    {
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "text/plain; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        await http.Response.WriteAsync(reply.ToString(), http.RequestAborted).ConfigureAwait(false);
    }
}
