namespace Feria.Engine.Net;

/// <summary>How the app's HTTP session behaves; hosts fill it from their settings.</summary>
public sealed record WebSettings
{
    public const long DefaultMaxBodyBytes = 64L * 1024 * 1024;

    /// <summary>Answers with a longer body fail as a network error instead of filling memory.</summary>
    public long MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>
    /// A certificate file (PEM or DER) whose certificates are trusted as roots in addition to the system store,
    /// e.g. the embedded server's self-signed one. Host names are checked all the same.
    /// </summary>
    public string? TrustedCertificateFile { get; init; }
}
