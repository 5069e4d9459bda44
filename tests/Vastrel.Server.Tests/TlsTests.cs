/*
 * Starts real servers on loopback with certificates from a throwaway authority and checks what
 * HTTP clients see. xUnit builds a new instance for each test case, so the constructor gives it
 * fresh certificates and its own data folder path, and Dispose removes both. Start turns addresses
 * and two PEM paths into a running server; the tests then post nickname forms to it, or expect the
 * start itself to throw.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Vastrel.Game.Foundation;
using Vastrel.Server.Hosting;
using Vastrel.Tests;

namespace Vastrel.Server.Tests;

/// <summary>HTTPS from PEM files on loopback: served, plain requests redirected, HSTS sent, bad settings refused at start.</summary>
public class TlsTests : IDisposable
{
    /// <summary>
    /// Also the key TestDatabases.For uses, so two starts within one test get the same database on
    /// PostgreSQL.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vastrel-server-tls-" + Guid.NewGuid().ToString("N"));
    readonly TestCertificates certs;

    /// <summary>
    /// The HSTS check sends vastrel.test as its host, and the TLS name check would fail if the
    /// certificate did not carry it.
    /// </summary>
    public TlsTests() => certs = new TestCertificates(Path.Combine(Path.GetTempPath(), "vastrel-tls-" + Guid.NewGuid().ToString("N")), "localhost", "vastrel.test");

    /// <summary>
    /// Runs after the test has disposed its server. A folder that was never created does no harm:
    /// TryDelete ignores IOException, the base of DirectoryNotFoundException.
    /// </summary>
    public void Dispose()
    {
        ServerFixture.TryDelete(Path.GetDirectoryName(certs.CertificatePath)!);
        certs.Dispose();
        ServerFixture.TryDelete(dir);
    }

    /// <summary>
    /// Port 0 in the addresses lets the system pick a free port, so callers read the real one from
    /// the RunningServer.
    /// </summary>
    Task<RunningServer> Start(string urls, string? cert, string? key) => VastrelServer.StartAsync(new ServerOptions
    {
        Urls = urls,
        DataDirectory = dir, Database = TestDatabases.For(dir),
        SeedWorld = false,
        ComputerFightInterval = null,
        CertificatePath = cert,
        CertificateKeyPath = key,
        ConfigureLogging = l => l.ClearProviders(),
    });

    static FormUrlEncodedContent Nick(string name) => new([new("tryNick", name)]);

    [Fact]
    public async Task Https_is_served_plain_http_is_redirected_and_secure_replies_carry_hsts()
    {
        await using var s = await Start("https://127.0.0.1:0;http://127.0.0.1:0", certs.CertificatePath, certs.KeyPath);
        Assert.StartsWith("https://127.0.0.1:", s.BaseAddress);
        var plain = s.Addresses.Single(a => a.StartsWith("http://", StringComparison.Ordinal)).TrimEnd('/');
        var page = VastrelServer.PagePath + "checkNickname.php";

        using var client = new HttpClient(certs.TrustingHandler());
        using (var reply = await client.PostAsync(s.PageAddress("checkNickname.php"), Nick("Secure1")))
            Assert.Equal("Secure1", Util.ConvertRawToDictionary(await reply.Content.ReadAsStringAsync())["nick"]);

        // Plain HTTP: a permanent redirect that keeps the method, so the form is posted again over TLS.
        using (var noFollow = new HttpClient(certs.TrustingHandler(allowRedirect: false)))
        using (var reply = await noFollow.PostAsync(plain + page, Nick("Plain1")))
        {
            // The 308 matters: after a 301 or 302 HttpClient would repeat the POST as a GET and
            // lose the form.
            Assert.Equal(HttpStatusCode.PermanentRedirect, reply.StatusCode);
            Assert.Equal(s.PageAddress("checkNickname.php"), reply.Headers.Location!.ToString());
            Assert.False(reply.Headers.Contains("Strict-Transport-Security")); // never over plain HTTP
        }
        using (var reply = await client.PostAsync(plain + page, Nick("Plain2")))
        {
            // The handler updates RequestMessage as it follows a redirect, so https here proves
            // the second hop was taken; the echoed nick shows the form went with it.
            Assert.Equal("https", reply.RequestMessage!.RequestUri!.Scheme);
            Assert.Equal("Plain2", Util.ConvertRawToDictionary(await reply.Content.ReadAsStringAsync())["nick"]);
        }

        // HSTS goes to a real host name (ASP.NET leaves it off for localhost and loopback addresses, as browsers would keep it).
        var named = new HttpRequestMessage(HttpMethod.Post, s.PageAddress("checkNickname.php")) { Content = Nick("Named1") };
        // The connection still goes to the loopback address in the URI, but SocketsHttpHandler
        // checks the certificate against this host name.
        named.Headers.Host = "vastrel.test:" + new Uri(s.BaseAddress).Port;
        using (var reply = await client.SendAsync(named))
        {
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.Equal("max-age=" + (long)VastrelServer.HstsMaxAge.TotalSeconds, string.Join(",", reply.Headers.GetValues("Strict-Transport-Security")));
        }
    }

    [Fact]
    public async Task A_client_that_does_not_trust_the_certificate_gets_no_answer()
    {
        await using var s = await Start("https://127.0.0.1:0", certs.CertificatePath, certs.KeyPath);
        using var system = new HttpClient(); // the system's authorities, which never signed this one
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => system.PostAsync(s.PageAddress("checkNickname.php"), Nick("Nobody1")));
        // The inner type tells a failed TLS handshake from a refused connection, which is an
        // HttpRequestException too.
        Assert.IsType<System.Security.Authentication.AuthenticationException>(e.InnerException);
    }

    /// <summary>
    /// This list is static, while the certificate paths belong to a test instance, so braces mark
    /// the places that Fill replaces with real paths.
    /// </summary>
    public static IEnumerable<object[]> BadSettings =>
    [
        ["https://127.0.0.1:0", "", "", "needs a certificate"],
        ["https://127.0.0.1:0", "{cert}", "", "needs a certificate"],
        ["http://127.0.0.1:0", "{cert}", "{key}", "no address is https"],
        ["https://127.0.0.1:0", "{missing}", "{key}", "cannot be read"],
        ["https://127.0.0.1:0", "{key}", "{key}", "not a PEM certificate"],
        ["https://127.0.0.1:0", "{cert}", "{other-key}", "not a PEM certificate"],
    ];

    /// <summary>
    /// In the last row {cert} becomes certs.CertificatePath and {other-key} becomes other.KeyPath:
    /// both files are readable, but the key belongs to another certificate, so the start must fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task Incomplete_or_wrong_tls_settings_stop_the_start_with_a_clear_reason(string urls, string cert, string key, string reason)
    {
        using var other = new TestCertificates(Path.Combine(dir, "other"), "elsewhere.test");
        string? Fill(string v) => v switch
        {
            "" => null,
            "{cert}" => certs.CertificatePath,
            "{key}" => certs.KeyPath,
            "{other-key}" => other.KeyPath,
            "{missing}" => Path.Combine(dir, "missing.pem"),
            _ => v,
        };
        var e = await Assert.ThrowsAsync<ServerStartException>(() => Start(urls, Fill(cert), Fill(key)));
        Assert.Equal(StartFailure.Certificate, e.Failure);
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // Nothing was taken: the folder is free for a server with good settings.
        await (await Start("http://127.0.0.1:0", null, null)).DisposeAsync();
    }
}
