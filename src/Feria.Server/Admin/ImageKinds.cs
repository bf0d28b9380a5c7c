namespace Feria.Server.Admin;

/// <summary>Recognises the picture formats a target or asset image may have by their first bytes.</summary>
internal static class ImageKinds
{
    public static string? ExtensionOf(ReadOnlySpan<byte> content) =>
        content.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) ? ".png"
        : content.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ? ".jpg"
        : null;
}
