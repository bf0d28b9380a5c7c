using Feria.Engine.Media;

namespace Feria.App.Core;

/// <summary>
/// Decodes only pictures that arrived whole. The decoder fills in the missing end of a PNG or JPEG cut short,
/// so such a file would pass for a picture and stay in a cache to be shown half grey every time.
/// </summary>
public static class WholePicture
{
    /// <summary>The reason given when a downloaded or kept file is no whole picture.</summary>
    public const string Unreadable = "La imagen no se pudo leer";

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> PngEnd => [0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];

    private static ReadOnlySpan<byte> JpegStart => [0xFF, 0xD8, 0xFF];

    private static ReadOnlySpan<byte> JpegEnd => [0xFF, 0xD9];

    /// <summary>Decodes the bytes into the texture; false, with the texture unchanged, for anything but a whole picture.</summary>
    public static bool TryDecodeInto(Texture texture, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return EndsAsItBegan(data) && ImageDecoder.TryDecodeInto(texture, data);
    }

    /// <summary>Whether the bytes are a picture that arrived whole.</summary>
    public static bool IsWhole(byte[] data) => TryDecodeInto(new Texture(1, 1), data);

    /// <summary>A downloaded picture as a log line tells it: its address, size and kind, never its bytes.</summary>
    public static string Describe(string address, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var kind = data.AsSpan().StartsWith(PngSignature) ? "PNG" : data.AsSpan().StartsWith(JpegStart) ? "JPEG" : "otro formato";
        return $"{address} ({data.Length} bytes, {kind})";
    }

    private static bool EndsAsItBegan(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(PngSignature))
        {
            return data.EndsWith(PngEnd);
        }
        if (data.StartsWith(JpegStart))
        {
            // Some encoders pad the file after its end marker.
            return data.TrimEnd((byte)0).EndsWith(JpegEnd);
        }
        return true; // other formats the decoder reads have no end mark to test
    }
}
