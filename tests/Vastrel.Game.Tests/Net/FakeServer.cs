using System.Collections.Concurrent;
using System.Net;
using Vastrel.Game.Net;

namespace Vastrel.Game.Tests.Net;

/// <summary>
/// A stand-in transport for failures a real server will not produce on demand: pages answer
/// with canned text, an HTTP error, or never. Every post is recorded with its fields.
/// </summary>
public sealed class FakeServer : IServerTransport
{
    readonly ConcurrentDictionary<string, Func<Form, Task<TransportResult>>> pages = new();

    public List<(string page, Form form)> Posts { get; } = new();

    public FakeServer Reply(string page, string body) => On(page, _ => Task.FromResult(TransportResult.Success(body)));
    public FakeServer HttpError(string page, HttpStatusCode status) => On(page, _ => Task.FromResult(TransportResult.Failure($"HTTP {(int)status}", status)));
    public FakeServer Silent(string page) => On(page, _ => new TaskCompletionSource<TransportResult>().Task);

    public FakeServer On(string page, Func<Form, Task<TransportResult>> handler)
    {
        pages[page] = handler;
        return this;
    }

    public Task<TransportResult> PostAsync(string url, Form form, CancellationToken cancel)
    {
        var page = url[(url.LastIndexOf('/') + 1)..];
        lock (Posts) Posts.Add((page, form));
        return pages.TryGetValue(page, out var h) ? h(form) : Task.FromResult(TransportResult.Failure("HTTP 404", HttpStatusCode.NotFound));
    }
}
