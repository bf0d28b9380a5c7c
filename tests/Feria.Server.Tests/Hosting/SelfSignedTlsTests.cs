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
            using var client = TlsClients.Trusting(server);
            using var response = await Exchanges.PostAsync(client, ("barcode", "123"));
            Assert.Contains("secure", Assert.Single(response.Headers.GetValues("Set-Cookie")), StringComparison.OrdinalIgnoreCase);
            Assert.Equal("""{"data":{}}""", (await Exchanges.FetchAsync(client)).GetRawText());
            firstThumbprint = TlsClients.PublicCertificate(folder.Path).Thumbprint;
        }

        await using var again = await StartAsync(folder.Path);
        using var secondClient = TlsClients.Trusting(again);

        Assert.Equal(System.Net.HttpStatusCode.OK, (await secondClient.GetAsync("/healthz")).StatusCode);
        Assert.Equal(firstThumbprint, TlsClients.PublicCertificate(folder.Path).Thumbprint);
    }

    private static Task<RunningServer> StartAsync(string dataDirectory) => RunningServer.StartAsync(
        s => s with { Tls = new TlsMode.SelfSigned(), Urls = ["https://127.0.0.1:0"] }, dataDirectory);
}
