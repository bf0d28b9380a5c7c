/*
 * Turns the configured TLS mode into at most one certificate while the host is being built, and
 * makes it Kestrel's default for https endpoints; when TLS is off, Kestrel's configuration is left
 * untouched.
 */
using System.Security.Cryptography.X509Certificates;

namespace Feria.Server.Hosting;

/// <summary>Gives Kestrel its certificate for https addresses.</summary>
internal static class TlsSetup
{
    public static void AddTls(this WebApplicationBuilder builder, ServerSettings settings)
    {
        // Loaded once here, so an unreadable file or wrong password stops the start.
        X509Certificate2? certificate = settings.Tls switch
        {
            TlsMode.SelfSigned => SelfSignedCertificate.LoadOrCreate(settings.TlsDirectory),
            TlsMode.CertificateFile file => X509CertificateLoader.LoadPkcs12FromFile(file.Path, file.Password),
            _ => null,
        };
        if (certificate is not null)
        {
            builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate));
        }
    }
}
