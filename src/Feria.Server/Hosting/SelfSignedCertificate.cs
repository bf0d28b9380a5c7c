using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Feria.Server.Hosting;

/// <summary>
/// The embedded server's own certificate, for 127.0.0.1, ::1 and localhost: made on first start, kept in the
/// data folder (key readable by the owner only) and reused while it has more than a month left. Its public part
/// is written beside it for the app to trust.
/// </summary>
public static class SelfSignedCertificate
{
    public const string KeyFileName = "server.pfx";
    public const string PublicFileName = "server-cert.pem";

    public static X509Certificate2 LoadOrCreate(string directory)
    {
        OwnerOnly.MakeFolder(directory);
        var keyPath = Path.Combine(directory, KeyFileName);
        if (File.Exists(keyPath))
        {
            // A key file copied in with wider rights is narrowed before it is used.
            OwnerOnly.MakeFiles(keyPath);
            var existing = X509CertificateLoader.LoadPkcs12FromFile(keyPath, password: null);
            if (existing.NotAfter > DateTime.Now.AddDays(30))
            {
                WritePublicPart(directory, existing);
                return existing;
            }
            existing.Dispose();
        }
        var created = Create();
        var pfx = created.Export(X509ContentType.Pkcs12);
        File.WriteAllBytes(keyPath, []);
        OwnerOnly.MakeFiles(keyPath);
        File.WriteAllBytes(keyPath, pfx);
        WritePublicPart(directory, created);
        return X509CertificateLoader.LoadPkcs12(pfx, password: null);
    }

    private static X509Certificate2 Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Feria servidor local", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddMinutes(-5), now.AddYears(1));
    }

    /// <summary>
    /// Written only when it changed, and as a whole file renamed into place: an app (or another server on the same
    /// folder) may be reading it at that moment.
    /// </summary>
    private static void WritePublicPart(string directory, X509Certificate2 certificate)
    {
        var path = Path.Combine(directory, PublicFileName);
        var pem = certificate.ExportCertificatePem();
        if (File.Exists(path) && File.ReadAllText(path) == pem)
        {
            return;
        }
        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        File.WriteAllText(temporary, pem);
        File.Move(temporary, path, overwrite: true);
    }
}
