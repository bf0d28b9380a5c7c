using System.Security.Cryptography.X509Certificates;
using Feria.Engine.Net;
using Feria.Vision.Ar;

namespace Feria.Desktop.Server;

/// <summary>
/// The HTTP client of the recognition service on the content server: TLS validated against the system's roots, or
/// against the one certificate the run trusts for its server (host names are checked either way).
/// </summary>
public sealed class RecognitionConnection : IDisposable
{
    private readonly HttpClient _http;

    private RecognitionConnection(HttpClient http, ICloudRecognitionService service)
    {
        _http = http;
        Service = service;
    }

    public ICloudRecognitionService Service { get; }

    /// <summary>
    /// A client for the server's /v1/query, its connection opened at once off the main thread (kept alive for the
    /// first query); none when the run has no client key for it.
    /// </summary>
    public static RecognitionConnection? Open(ContentServerConnection server)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (server.RecognitionKey is not { } key)
        {
            return null;
        }
        var handler = new SocketsHttpHandler();
        if (server.TrustedCertificateFile is { } file)
        {
            var trusted = X509CertificateLoader.LoadCertificateFromFile(file);
            handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                CustomTrustStore = { trusted },
                RevocationMode = X509RevocationMode.NoCheck,
            };
        }
        handler.PooledConnectionIdleTimeout = Feria.Engine.Net.HttpSession.PooledConnectionIdleTimeout;
        var http = new HttpClient(new ServerReadyGate(server.Ready, handler)) { Timeout = TimeSpan.FromSeconds(10) };
        var client = new RecognitionServiceClient(http, new Uri($"https://{server.Host}"), key);
        _ = Task.Run(() => client.WarmAsync());
        return new RecognitionConnection(http, client);
    }

    public void Dispose() => _http.Dispose();
}
