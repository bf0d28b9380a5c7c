using System.Security.Cryptography;
using System.Text;

namespace Feria.Server.Recognition;

/// <summary>Checks the app's client key, sent as "Authorization: Bearer {key}", in time that does not depend on the key.</summary>
internal sealed class ClientKey(string? expected)
{
    public const string Scheme = "Bearer ";

    // Hashes have one length, so comparing them leaks neither the key's length nor its first differing byte.
    private readonly byte[]? expectedHash = expected is null ? null : SHA256.HashData(Encoding.UTF8.GetBytes(expected));

    public bool IsConfigured => expectedHash is not null;

    public bool Accepts(string? authorization)
    {
        if (expectedHash is null || authorization is null || !authorization.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(authorization[Scheme.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(given, expectedHash);
    }
}
