using Feria.App.Core;
using Feria.Engine.Net;
using Feria.Engine.Storage;

namespace Feria.App;

/// <summary>What the host tells the app at start.</summary>
/// <param name="ContentServerHost">Host (and port) of the content server, reached over HTTPS.</param>
/// <param name="TrustedCertificateFile">A certificate trusted besides the system store, e.g. the embedded server's own.</param>
public sealed record AppSettings(DataDirectory DataDirectory, string ContentServerHost = AppSettings.EmbeddedServerHost, string? TrustedCertificateFile = null)
{
    /// <summary>Where the run command's embedded content server listens.</summary>
    public const string EmbeddedServerHost = "127.0.0.1:5443";

    /// <summary>The organiser's web pages the menu opens.</summary>
    public OrganiserSites OrganiserSites { get; init; } = new();

    /// <summary>How long a content server or image transfer may take before the visitor is told it timed out.</summary>
    public TimeSpan RequestTimeout { get; init; } = WebSettings.DefaultTimeout;

    /// <summary>Content over plain http is refused unless this is on; only loopback test servers need it.</summary>
    public bool AllowsPlainHttp { get; init; }

    /// <summary>Requests wait for this: the embedded server answers once its demo show is all in.</summary>
    public Task ServerReady { get; init; } = Task.CompletedTask;
}
