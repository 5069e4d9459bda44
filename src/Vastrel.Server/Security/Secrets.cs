using System.Security.Cryptography;
using System.Text;

namespace Vastrel.Server.Security;

/// <summary>
/// Credential and session handling. Only hashes are stored, so a copy of the database does not
/// let anyone sign in. Plain SHA-256 is enough: both secrets are long random values (the client's
/// credential is 256 random bits), not passwords a person chose, so there is nothing to guess.
/// </summary>
public static class Secrets
{
    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>Constant-time comparison of a presented secret with a stored hash.</summary>
    public static bool Matches(string presented, byte[]? storedHash) =>
        storedHash is { Length: 32 } && CryptographicOperations.FixedTimeEquals(Hash(presented), storedHash);

    /// <summary>A new session token: 256 random bits as URL-safe base64 (43 characters, no padding).</summary>
    public static string NewSessionToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
