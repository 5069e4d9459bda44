using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Vastrel.Server.Hosting;

/// <summary>The certificate an https:// address serves, read from PEM files as certificate authorities issue them.</summary>
static class ServerCertificate
{
    /// <param name="certificatePath">The certificate, optionally followed by its chain (a "fullchain.pem").</param>
    /// <param name="keyPath">Its private key (PKCS#8, RSA or EC, unencrypted).</param>
    public static X509Certificate2 Load(string certificatePath, string keyPath)
    {
        X509Certificate2 cert;
        try
        {
            cert = X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException(StartFailure.Certificate, $"The certificate or key cannot be read: {e.Message}", e);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            throw new ServerStartException(StartFailure.Certificate,
                $"{certificatePath} and {keyPath} are not a PEM certificate and its matching private key ({e.Message}).", e);
        }
        if (!cert.HasPrivateKey)
        {
            cert.Dispose();
            throw new ServerStartException(StartFailure.Certificate, $"{keyPath} holds no private key for {certificatePath}.");
        }
        if (OperatingSystem.IsWindows())
        {
            // Windows' TLS cannot use a key that lives only in memory; a PKCS#12 round trip gives it one it can.
            using var ephemeral = cert;
            cert = X509CertificateLoader.LoadPkcs12(ephemeral.Export(X509ContentType.Pkcs12), null);
        }
        return cert;
    }
}
