namespace Feria.Server.Hosting;

/// <summary>How <c>serve</c> secures its addresses.</summary>
public abstract record TlsMode
{
    /// <summary>Plain HTTP (the default on loopback).</summary>
    public sealed record Off : TlsMode;

    /// <summary>A self-signed certificate made on first start and kept in the data folder.</summary>
    public sealed record SelfSigned : TlsMode;

    /// <summary>A real certificate from a PKCS#12 file; its password comes from a setting, never from code.</summary>
    public sealed record CertificateFile(string Path, string? Password) : TlsMode;
}
