using System.Security.Cryptography.X509Certificates;

namespace Feria.Desktop.Server;

/// <summary>
/// An HTTP client for the content server's own services: TLS validated against the system's roots, or against the
/// one certificate the run trusts for its server (host names are checked either way). Requests wait until the server
/// answers (an embedded one starts in the background).
/// </summary>
public static class ServerHttp
{
    public static HttpClient Create(ContentServerConnection server, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(server);
        var handler = new SocketsHttpHandler { PooledConnectionIdleTimeout = Feria.Engine.Net.HttpSession.PooledConnectionIdleTimeout };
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
        return new HttpClient(new Feria.Engine.Net.ServerReadyGate(server.Ready, handler)) { Timeout = timeout };
    }
}
