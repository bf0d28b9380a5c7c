namespace Feria.Engine.Net;

/// <summary>How the app's HTTP session behaves; hosts fill it from their settings.</summary>
public sealed record WebSettings
{
    public const long DefaultMaxBodyBytes = 64L * 1024 * 1024;

    /// <summary>The HTTP client's usual limit: long enough for a slow mobile link, short of waiting forever.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    public const long DefaultMaxRecordBytes = 1024 * 1024;

    /// <summary>Answers with a longer body fail as a network error instead of filling memory.</summary>
    public long MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>
    /// The same for content records and form answers, which are a few kilobytes: an endless record stops here,
    /// not at the cap for pictures and bundles.
    /// </summary>
    public long MaxRecordBytes { get; init; } = DefaultMaxRecordBytes;

    /// <summary>
    /// Plain http addresses are refused before any request (a network error), so nobody on the way can read or
    /// change what the app downloads. Only loopback test servers turn this on.
    /// </summary>
    public bool AllowsPlainHttp { get; init; }

    /// <summary>How long one transfer, body included, may take before it fails as timed out.</summary>
    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    /// <summary>
    /// A certificate file (PEM or DER) whose certificates are trusted as roots in addition to the system store,
    /// e.g. the embedded server's self-signed one. Host names are checked all the same.
    /// </summary>
    public string? TrustedCertificateFile { get; init; }

    /// <summary>
    /// Requests are sent once this is done: a server started with the app (the embedded demo) answers only once
    /// its content is all in. Its failure holds nothing back; requests then fail on their own.
    /// </summary>
    public Task ServerReady { get; init; } = Task.CompletedTask;
}
