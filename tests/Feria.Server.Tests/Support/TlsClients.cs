/*
 * Builds HTTP clients for tests that talk to a server over https with its self-signed certificate.
 * Trusting reads that certificate from the server's data folder and makes it the only root its
 * client accepts, so the machine's own trust store plays no part. The server must have written the
 * file before either method is called.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Feria.Server.Hosting;

namespace Feria.Server.Tests.Support;

/// <summary>Clients that trust the self-signed certificate a server wrote into its data folder, as the app is told to.</summary>
internal static class TlsClients
{
    public static X509Certificate2 PublicCertificate(string dataDirectory) =>
        X509CertificateLoader.LoadCertificateFromFile(Path.Combine(dataDirectory, "tls", SelfSignedCertificate.PublicFileName));

    public static HttpClient Trusting(RunningServer server, Uri? address = null, bool cookies = true)
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = cookies,
            SslOptions = new SslClientAuthenticationOptions
            {
                CertificateChainPolicy = new X509ChainPolicy
                {
                    TrustMode = X509ChainTrustMode.CustomRootTrust,
                    CustomTrustStore = { PublicCertificate(server.Settings.DataDirectory) },
                    RevocationMode = X509RevocationMode.NoCheck,
                },
            },
        };
        // BaseAddress is the http one when the server listens on both, so a test of TLS on such a
        // server must pass the https address.
        return new HttpClient(handler) { BaseAddress = address ?? server.BaseAddress };
    }
}
