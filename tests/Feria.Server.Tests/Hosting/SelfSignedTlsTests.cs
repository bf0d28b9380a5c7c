using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Feria.Server.Hosting;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Hosting;

public sealed class SelfSignedTlsTests
{
    [Fact]
    public async Task ClientTrustingTheWrittenCertificateGetsSecureSessionsAndTheCertificateIsReused()
    {
        using var folder = new TemporaryFolder();
        string firstThumbprint;
        await using (var server = await StartAsync(folder.Path))
        {
            using var client = TrustingClient(server);
            using var response = await Exchanges.PostAsync(client, ("barcode", "123"));
            Assert.Contains("secure", Assert.Single(response.Headers.GetValues("Set-Cookie")), StringComparison.OrdinalIgnoreCase);
            Assert.Equal("""{"data":{}}""", (await Exchanges.FetchAsync(client)).GetRawText());
            firstThumbprint = PublicCertificate(folder.Path).Thumbprint;
        }

        await using var again = await StartAsync(folder.Path);
        using var secondClient = TrustingClient(again);

        Assert.Equal(System.Net.HttpStatusCode.OK, (await secondClient.GetAsync("/healthz")).StatusCode);
        Assert.Equal(firstThumbprint, PublicCertificate(folder.Path).Thumbprint);
    }

    private static Task<RunningServer> StartAsync(string dataDirectory) => RunningServer.StartAsync(
        s => s with { Tls = new TlsMode.SelfSigned(), Urls = ["https://127.0.0.1:0"] }, dataDirectory);

    private static X509Certificate2 PublicCertificate(string dataDirectory) =>
        X509CertificateLoader.LoadCertificateFromFile(Path.Combine(dataDirectory, "tls", SelfSignedCertificate.PublicFileName));

    private static HttpClient TrustingClient(RunningServer server)
    {
        var trust = new X509Certificate2Collection(PublicCertificate(server.Settings.DataDirectory));
        var handler = new SocketsHttpHandler
        {
            CookieContainer = new System.Net.CookieContainer(),
            SslOptions = new SslClientAuthenticationOptions
            {
                CertificateChainPolicy = new X509ChainPolicy
                {
                    TrustMode = X509ChainTrustMode.CustomRootTrust,
                    CustomTrustStore = { trust[0] },
                    RevocationMode = X509RevocationMode.NoCheck,
                },
            },
        };
        return new HttpClient(handler) { BaseAddress = server.BaseAddress };
    }
}
