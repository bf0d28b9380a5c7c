namespace Feria.Desktop.Server;

/// <summary>Which content server the app talks to.</summary>
public abstract record ContentServerChoice
{
    /// <summary>Where the embedded server listens unless that port is taken.</summary>
    public const int EmbeddedPort = 5443;

    /// <summary>The content server with the demo show, started in this process.</summary>
    /// <param name="DataDirectory">The server's own data folder; none: a folder inside the app's data directory.</param>
    /// <param name="Port">0 for any free port.</param>
    public sealed record Embedded(string? DataDirectory = null, int Port = EmbeddedPort) : ContentServerChoice;

    /// <summary>A content server elsewhere, reached over HTTPS.</summary>
    /// <param name="Host">Host and port, as the app's settings take it.</param>
    /// <param name="TrustedCertificateFile">Trusted besides the system store (a self-signed server's certificate).</param>
    public sealed record Remote(string Host, string? TrustedCertificateFile) : ContentServerChoice;

    /// <summary>The choice of the command line's <c>--server</c> and <c>--trust-cert</c>.</summary>
    /// <exception cref="FormatException">The address is no https address of a host, or the certificate file is missing.</exception>
    public static ContentServerChoice FromCommandLine(string? server, string? trustCert, string? serverDataDirectory)
    {
        if (server is null)
        {
            return trustCert is null
                ? new Embedded(serverDataDirectory)
                : throw new FormatException("--trust-cert solo sirve junto con --server: el servidor integrado ya se confía a sí mismo.");
        }
        if (serverDataDirectory is not null)
        {
            throw new FormatException("--server-data-dir es la carpeta del servidor integrado; no se usa con --server.");
        }
        if (!Uri.TryCreate(server, UriKind.Absolute, out var address) || address.Scheme != Uri.UriSchemeHttps
            || string.IsNullOrEmpty(address.Host) || address.PathAndQuery != "/" || address.UserInfo.Length > 0 || address.Fragment.Length > 0)
        {
            throw new FormatException($"--server necesita la dirección https de un servidor, como https://ferias.example:8443, no '{server}'.");
        }
        if (trustCert is not null && !File.Exists(trustCert))
        {
            throw new FormatException($"No existe el certificado '{trustCert}' de --trust-cert.");
        }
        var host = address.IsDefaultPort ? address.Host : $"{address.Host}:{address.Port}";
        if (address.HostNameType == UriHostNameType.IPv6)
        {
            host = address.IsDefaultPort ? $"[{address.DnsSafeHost}]" : $"[{address.DnsSafeHost}]:{address.Port}";
        }
        return new Remote(host, trustCert is null ? null : Path.GetFullPath(trustCert));
    }
}
