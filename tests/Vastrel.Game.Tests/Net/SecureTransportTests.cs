/*
 * Starts a real server on loopback for each test and posts to its nickname page with
 * HttpServerTransport, once with a matching authority and name and then with one of the two wrong.
 * InitializeAsync must make the certificate files before the server starts, as the server options
 * name their paths; DisposeAsync undoes this in reverse.
 */
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;
using Vastrel.Game.Net;
using Vastrel.Server.Hosting;
using Vastrel.Tests;

namespace Vastrel.Game.Tests.Net;

/// <summary>The client's transport against the real server over TLS on loopback, with a certificate made for the test.</summary>
public sealed class SecureTransportTests : IAsyncLifetime
{
    /// <summary>
    /// The fresh GUID keeps tests that run at the same time out of each other's certificates and
    /// server data.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vastrel-client-tls-" + Guid.NewGuid().ToString("N"));
    TestCertificates certs = null!;
    RunningServer server = null!;

    public async Task InitializeAsync()
    {
        certs = new TestCertificates(Path.Combine(dir, "tls"), "vastrel.test"); // and 127.0.0.1, but not "localhost"
        // Port 0 lets the system pick a free port, so tests must ask server.PageAddress for the
        // address.
        server = await VastrelServer.StartAsync(new ServerOptions
        {
            Urls = "https://127.0.0.1:0",
            DataDirectory = Path.Combine(dir, "server"),
            SeedWorld = false,
            ComputerFightInterval = null,
            CertificatePath = certs.CertificatePath,
            CertificateKeyPath = certs.KeyPath,
            ConfigureLogging = l => l.ClearProviders(),
        });
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        certs.Dispose();
        // Deleted last, once the server has stopped using it. An IOException is swallowed so that
        // a leftover folder does not fail a passed test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static Form Nick(string name) => new Form().Add("tryNick", name);

    [Fact]
    public async Task A_certificate_from_a_trusted_authority_for_the_right_name_is_accepted()
    {
        using var transport = new HttpServerTransport(new X509Certificate2Collection(certs.Authority));
        var result = await transport.PostAsync(server.PageAddress("checkNickname.php"), Nick("Tls1"), CancellationToken.None);
        Assert.True(result.Ok, result.FailureText);
        Assert.Contains("nick=Tls1", result.Body);
    }

    [Fact]
    public async Task An_untrusted_authority_or_a_wrong_name_is_a_transport_failure_that_says_why()
    {
        // Built without the test authority, so the chain fails although the address is covered by
        // the certificate.
        using (var system = new HttpServerTransport())
        {
            var untrusted = await system.PostAsync(server.PageAddress("checkNickname.php"), Nick("Tls2"), CancellationToken.None);
            Assert.False(untrusted.Ok);
            Assert.Contains("certificate", untrusted.FailureText, StringComparison.OrdinalIgnoreCase);
        }
        using var trusting = new HttpServerTransport(new X509Certificate2Collection(certs.Authority));
        // Only the host changes; port and path still reach the same server, and the authority is
        // supplied, which leaves the name as the sole mismatch.
        var wrongName = server.PageAddress("checkNickname.php").Replace("127.0.0.1", "localhost", StringComparison.Ordinal);
        var mismatch = await trusting.PostAsync(wrongName, Nick("Tls3"), CancellationToken.None);
        Assert.False(mismatch.Ok);
        Assert.Contains("certificate", mismatch.FailureText, StringComparison.OrdinalIgnoreCase);
    }
}
