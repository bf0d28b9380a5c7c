using System.Security.Cryptography;

namespace Feria.Server.Assets;

/// <summary>A short name taken from a file's bytes: a changed file gets a new address, so no cache shows the old one.</summary>
public static class ContentName
{
    public static string Of(byte[] content) => Convert.ToHexStringLower(SHA256.HashData(content))[..12];
}
