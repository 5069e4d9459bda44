using System.Net;
using System.Net.Http.Headers;

using Vastrel.Game.Platform;

namespace Vastrel.Game.Net;

/// <summary>What came back from one post: a body, or a transport failure with its description.</summary>
public readonly record struct TransportResult(bool Ok, string Body, string FailureText, HttpStatusCode? Status = null)
{
    public static TransportResult Success(string body) => new(true, body, "");
    public static TransportResult Failure(string text, HttpStatusCode? status = null) => new(false, "", text, status);
}

/// <summary>Sends a form to an address. The real one is HTTP; tests put a fake in its place.</summary>
public interface IServerTransport
{
    Task<TransportResult> PostAsync(string url, Form form, CancellationToken cancel);
}

/// <summary>
/// Form posts over one long-lived HttpClient (connections are reused across requests).
/// Any HTTP error status is a transport failure and its body is not read.
/// </summary>
public sealed class HttpServerTransport : IServerTransport, IDisposable
{
    readonly HttpClient http;

    public HttpServerTransport()
    {
        http = new HttpClient(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(Foundation.GameData.TIME_OUT),
            AllowAutoRedirect = true,
        })
        {
            // The game clock enforces the request time-out; this is only a backstop for a stalled frame loop.
            Timeout = TimeSpan.FromSeconds(Foundation.GameData.TIME_OUT + 5),
        };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Vastrel", DeviceServices.AppVersion));
    }

    public async Task<TransportResult> PostAsync(string url, Form form, CancellationToken cancel)
    {
        try
        {
            using var content = new FormUrlEncodedContent(form.Fields);
            using var response = await http.PostAsync(url, content, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return TransportResult.Failure($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", response.StatusCode);
            var body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            return TransportResult.Success(body);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return TransportResult.Failure("Request timed out");
        }
        catch (HttpRequestException e)
        {
            return TransportResult.Failure(e.Message);
        }
    }

    public void Dispose() => http.Dispose();
}
