using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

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
/// Any HTTP error status is a transport failure and its body is not read. An https:// server's
/// certificate is checked as the system checks any (trusted chain, matching name, in date);
/// nothing here relaxes that.
/// </summary>
public sealed class HttpServerTransport : IServerTransport, IDisposable
{
    readonly HttpClient http;

    public HttpServerTransport() : this(null) { }

    /// <param name="trustedRoots">Authorities to trust instead of the system's (tests with a certificate of their own); null for the system's.</param>
    internal HttpServerTransport(X509Certificate2Collection? trustedRoots)
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(Foundation.GameData.TIME_OUT),
            AllowAutoRedirect = true,
        };
        if (trustedRoots is not null)
        {
            var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
            policy.CustomTrustStore.AddRange(trustedRoots);
            handler.SslOptions.CertificateChainPolicy = policy;
        }
        http = new HttpClient(handler)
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
            // A refused certificate says why only in the inner exception ("...not trusted", "...name mismatch").
            return TransportResult.Failure(e.InnerException is AuthenticationException tls ? e.Message + " " + tls.Message : e.Message);
        }
    }

    public void Dispose() => http.Dispose();
}
