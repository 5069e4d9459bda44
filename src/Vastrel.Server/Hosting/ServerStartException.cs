namespace Vastrel.Server.Hosting;

/// <summary>Why a server did not start; the standalone server exits with the number as its code.</summary>
public enum StartFailure
{
    /// <summary>The data folder cannot be created or written (read-only, no permission).</summary>
    DataFolder = 3,
    /// <summary>Another server already runs on the data folder.</summary>
    DataFolderInUse = 4,
    /// <summary>The TLS settings are incomplete, or the certificate or key cannot be read.</summary>
    Certificate = 5,
    /// <summary>An address to listen on is taken, not allowed, or not understood.</summary>
    Address = 6,
    /// <summary>The database cannot be opened or brought up to date.</summary>
    Database = 7,
    /// <summary>The platform store's public key cannot be read.</summary>
    StoreKey = 8,
}

/// <summary>A start-up failure the operator can act on; its message is one line that says what to do.</summary>
public sealed class ServerStartException(StartFailure failure, string message, Exception? inner = null) : Exception(message, inner)
{
    public StartFailure Failure { get; } = failure;

    public int ExitCode => (int)Failure;
}
