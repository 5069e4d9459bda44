using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Vastrel.Tests;

/// <summary>
/// A private authority and a server certificate it signs, written as the PEM files an operator
/// would give the server. Shared by the server's and the client's TLS tests.
/// </summary>
public sealed class TestCertificates : IDisposable
{
    public X509Certificate2 Authority { get; }
    public X509Certificate2 Server { get; }
    public string CertificatePath { get; }
    public string KeyPath { get; }

    /// <param name="names">The DNS names the server certificate is for; it is also for 127.0.0.1.</param>
    public TestCertificates(string directory, params string[] names)
    {
        Directory.CreateDirectory(directory);
        var now = DateTimeOffset.UtcNow;
        using var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var caRequest = new CertificateRequest("CN=Vastrel Test Authority", caKey, HashAlgorithmName.SHA256);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        caRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(caRequest.PublicKey, false));
        Authority = caRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + (names.FirstOrDefault() ?? "127.0.0.1"), key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var name in names) san.AddDnsName(name);
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false)); // server authentication
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(Authority, true, false));
        var serial = new byte[12];
        RandomNumberGenerator.Fill(serial);
        using var signed = request.Create(Authority, now.AddHours(-1), now.AddDays(7), serial);
        Server = signed.CopyWithPrivateKey(key);

        CertificatePath = Path.Combine(directory, "fullchain.pem");
        KeyPath = Path.Combine(directory, "privkey.pem");
        File.WriteAllText(CertificatePath, Server.ExportCertificatePem() + "\n" + Authority.ExportCertificatePem() + "\n");
        File.WriteAllText(KeyPath, key.ExportPkcs8PrivateKeyPem());
    }

    /// <summary>A handler that checks the server as any client does, but against this authority instead of the system's.</summary>
    public SocketsHttpHandler TrustingHandler(bool allowRedirect = true)
    {
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(Authority);
        var handler = new SocketsHttpHandler { AllowAutoRedirect = allowRedirect };
        handler.SslOptions.CertificateChainPolicy = policy;
        return handler;
    }

    public void Dispose()
    {
        Authority.Dispose();
        Server.Dispose();
    }
}
