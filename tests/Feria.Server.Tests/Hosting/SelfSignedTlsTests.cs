/*
 * Runs servers over HTTPS with a self-signed certificate and checks it from the client's side. The
 * first test starts a server twice on one data folder and compares thumbprints, so the second
 * start must load what the first one wrote. The other reads the public file over and over while a
 * background task keeps calling LoadOrCreate on the same folder.
 */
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
            // No show was seeded here, so the barcode yields an empty record.
            Assert.Equal("""{"data":{}}""", (await Exchanges.FetchAsync(client)).GetRawText());
            firstThumbprint = TlsClients.PublicCertificate(folder.Path).Thumbprint;
        }

        await using var again = await StartAsync(folder.Path);
        using var secondClient = TlsClients.Trusting(again);

        Assert.Equal(System.Net.HttpStatusCode.OK, (await secondClient.GetAsync("/healthz")).StatusCode);
        Assert.Equal(firstThumbprint, TlsClients.PublicCertificate(folder.Path).Thumbprint);
    }

    [Fact]
    public async Task The_public_certificate_is_whole_for_a_reader_while_servers_start_on_the_same_folder()
    {
        using var folder = new TemporaryFolder();
        var tls = Path.Combine(folder.Path, "tls");
        // Creates the files first, so the reading loop cannot start before the public file exists.
        using (SelfSignedCertificate.LoadOrCreate(tls))
        {
        }
        var pem = Path.Combine(tls, SelfSignedCertificate.PublicFileName);
        using var stop = new CancellationTokenSource();
        var starts = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                SelfSignedCertificate.LoadOrCreate(tls).Dispose();
            }
        });
        try
        {
            for (var i = 0; i < 2000; i++)
            {
                // A half-written file would make this load throw, which is how the test would
                // fail.
                using var read = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(pem);
            }
        }
        finally
        {
            await stop.CancelAsync();
            // Waits for the background task before the folder is disposed, and rethrows anything
            // LoadOrCreate threw in it.
            await starts;
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port.
    /// </summary>
    private static Task<RunningServer> StartAsync(string dataDirectory) => RunningServer.StartAsync(
        s => s with { Tls = new TlsMode.SelfSigned(), Urls = ["https://127.0.0.1:0"] }, dataDirectory);
}
