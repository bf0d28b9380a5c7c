namespace Feria.Server.Recognition;

/// <summary>Reads a JPEG's picture size from its frame header without decoding it.</summary>
internal static class JpegHeader
{
    public static bool HasJpegSignature(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>Width and height from the first start-of-frame segment; none when the markers do not lead to one.</summary>
    public static (int Width, int Height)? Size(ReadOnlySpan<byte> data)
    {
        if (!HasJpegSignature(data))
        {
            return null;
        }
        var at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF)
            {
                return null;
            }
            var marker = data[at + 1];
            if (marker == 0xFF)
            {
                at++; // fill byte
                continue;
            }
            var length = (data[at + 2] << 8) | data[at + 3];
            if (length < 2)
            {
                return null;
            }
            // Start of frame: C0–CF except C4 (Huffman tables), C8 (reserved) and CC (arithmetic coding tables).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (at + 9 > data.Length)
                {
                    return null;
                }
                var height = (data[at + 5] << 8) | data[at + 6];
                var width = (data[at + 7] << 8) | data[at + 8];
                return width > 0 && height > 0 ? (width, height) : null;
            }
            at += 2 + length;
        }
        return null;
    }
}
