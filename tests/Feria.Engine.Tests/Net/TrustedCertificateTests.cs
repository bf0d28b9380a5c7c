/*
 * Checks which TLS servers the session accepts when a certificate file is configured. Certificates
 * are made on the spot, one is given to the loopback server, and one may be written to a file
 * named in the settings. Acceptance needs both a trusted certificate and a matching host name.
 * Certificate files go into a temporary folder that is deleted when the test ends.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Security.Cryptography;
using Feria.Engine.Net;
using Feria.TestSupport;
using Microsoft.AspNetCore.Builder;

namespace Feria.Engine.Tests.Net;

public sealed class TrustedCertificateTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so cases do not share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-tls-").FullName;

    /// <summary>
    /// Says what the settings trust: no extra file, the server's own certificate, or an unrelated
    /// one.
    /// </summary>
    public enum Trust
    {
        SystemStoreOnly,
        ServerCertificate,
        AnotherCertificate,
    }

    [Theory]
    [InlineData("127.0.0.1", Trust.SystemStoreOnly, false)]
    [InlineData("127.0.0.1", Trust.ServerCertificate, true)]
    [InlineData("127.0.0.1", Trust.AnotherCertificate, false)]
    [InlineData("stands.feria.example", Trust.ServerCertificate, false)] // trusted, but for another host
    public async Task A_self_signed_server_is_accepted_only_when_its_certificate_is_trusted_and_names_the_host(
        string serverName, Trust trust, bool accepted)
    {
        using var certificate = SelfSigned(serverName);
        // Carries the same name as the accepted server, so in that case only the key and
        // certificate differ, not the host.
        using var other = SelfSigned("127.0.0.1");
        await using var server = await LoopbackServer.StartAsync(app => app.MapGet("/mandar.php", () => "{\"data\":{}}"), certificate);
        var settings = trust switch
        {
            Trust.ServerCertificate => new WebSettings { TrustedCertificateFile = WritePem(certificate) },
            Trust.AnotherCertificate => new WebSettings { TrustedCertificateFile = WritePem(other) },
            _ => new WebSettings(),
        };
        using var web = new WebHarness(settings);

        using var request = web.Complete(web.Session.Get(server.Url("/mandar.php")));

        if (accepted)
        {
            Assert.Equal(WebOutcome.Success, request.Outcome);
            Assert.Equal("{\"data\":{}}", request.Text);
        }
        else
        {
            Assert.True(request.IsNetworkError);
            // An unknown certificate and a wrong host name give the same error text.
            Assert.Equal(NetworkErrorText.InsecureConnection, request.Error);
        }
    }

    [Fact]
    public async Task A_certificate_file_in_der_form_is_trusted_too()
    {
        using var certificate = SelfSigned("127.0.0.1");
        await using var server = await LoopbackServer.StartAsync(app => app.MapGet("/ok", () => "hola"), certificate);
        var file = Path.Combine(_folder, "server.cer");
        // Exports the certificate alone in binary DER, without its private key.
        File.WriteAllBytes(file, certificate.Export(X509ContentType.Cert));
        using var web = new WebHarness(new WebSettings { TrustedCertificateFile = file });

        using var request = web.Complete(web.Session.Get(server.Url("/ok")));

        Assert.Equal(WebOutcome.Success, request.Outcome);
    }

    [Fact]
    public void A_certificate_file_without_certificates_is_refused_at_start()
    {
        var file = Path.Combine(_folder, "empty.pem");
        File.WriteAllText(file, "");

        // The file is read while the session is constructed, so an empty one fails before a
        // request exists.
        Assert.ThrowsAny<CryptographicException>(() => new WebHarness(new WebSettings { TrustedCertificateFile = file }));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string WritePem(X509Certificate2 certificate)
    {
        // A random name keeps several files in one folder from colliding.
        var file = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".pem");
        File.WriteAllText(file, certificate.ExportCertificatePem());
        return file;
    }

    /// <summary>A server certificate for one name (IP address or host), as the embedded server makes its own.</summary>
    private static X509Certificate2 SelfSigned(string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        var alternativeNames = new SubjectAlternativeNameBuilder();
        if (IPAddress.TryParse(name, out var address))
        {
            alternativeNames.AddIpAddress(address);
        }
        else
        {
            alternativeNames.AddDnsName(name);
        }
        request.CertificateExtensions.Add(alternativeNames.Build());
        // Marks the certificate as an end-entity one, not a certificate authority.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        // This identifier is the standard key usage for TLS server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Valid from a day ago until a day ahead, so small clock differences do not matter.
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Round trip through PKCS#12 so the TLS layer gets a key it can use on every platform.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }
}
