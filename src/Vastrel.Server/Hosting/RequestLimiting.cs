using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Vastrel.Server.Limits;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Hosting;

/// <summary>
/// The request limits of <see cref="RequestLimits"/> on ASP.NET Core's rate limiter: per address
/// as middleware, before the body is read; per hero in the dispatcher, once the form has told the
/// hero and before any transaction opens. Both answer HTTP 429 with a Retry-After header.
/// </summary>
static class RequestLimiting
{
    /// <summary>Registers the per-address limiter; <see cref="Use"/> puts it into the pipeline.</summary>
    public static void AddPerAddress(IServiceCollection services, RequestLimits limits) =>
        services.AddRateLimiter(o =>
        {
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(http =>
                AddressOf(http) is { } address && Limited(address, limits)
                    ? RateLimitPartition.GetTokenBucketLimiter(address, _ => Bucket(limits.PerAddressPerSecond, limits.PerAddressBurst))
                    : RateLimitPartition.GetNoLimiter(IPAddress.None));
            o.OnRejected = (rejected, _) => new ValueTask(WriteTooManyAsync(rejected.HttpContext, rejected.Lease));
        });

    public static void Use(WebApplication app) => app.UseRateLimiter();

    /// <summary>The per-hero limiter the dispatcher asks (partitioned by the form's "id").</summary>
    public static PartitionedRateLimiter<string> PerHero(RequestLimits limits) =>
        PartitionedRateLimiter.Create<string, string>(
            id => RateLimitPartition.GetTokenBucketLimiter(id, _ => Bucket(limits.PerHeroPerSecond, limits.PerHeroBurst)),
            StringComparer.Ordinal);

    /// <summary>Whether requests from <paramref name="address"/> are limited at all.</summary>
    public static bool Limited(IPAddress? address, RequestLimits limits) =>
        address is not null && (limits.LimitLoopback || !IPAddress.IsLoopback(address));

    /// <summary>An IPv4 address, or an IPv6 address by its /64 network, as the connection limits count it.</summary>
    public static IPAddress? AddressOf(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } ip ? ConnectionGate.KeyOf(new IPEndPoint(ip, http.Connection.RemotePort)) : null;

    /// <summary>A bucket of <paramref name="burst"/> requests, refilled at <paramref name="perSecond"/> in steps of a tenth of a second or more.</summary>
    static TokenBucketRateLimiterOptions Bucket(int perSecond, int burst)
    {
        perSecond = Math.Max(1, perSecond);
        var (tokens, period) = perSecond >= 10
            ? (perSecond / 10, TimeSpan.FromMilliseconds(100))
            : (1, TimeSpan.FromSeconds(1.0 / perSecond));
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, burst),
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
    }

    /// <summary>HTTP 429 with the refusal key as its body and, when the limiter knows it, when to try again.</summary>
    public static async Task WriteTooManyAsync(HttpContext http, RateLimitLease? lease)
    {
        http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        http.Response.ContentType = "text/plain; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        var after = lease is not null && lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromSeconds(1);
        http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        await http.Response.WriteAsync(Reply.Refused(ErrorKeys.RateLimited).ToString(), http.RequestAborted).ConfigureAwait(false);
    }
}
