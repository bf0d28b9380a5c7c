using StbImageSharp;

namespace Feria.Engine.Media;

/// <summary>PNG and JPEG bytes into texture pixels.</summary>
public static class ImageDecoder
{
    /// <summary>
    /// Larger pictures are refused before decoding: a small file can declare a huge picture. 4096×4096 decodes to
    /// 64 MiB; the content server refuses larger uploads with the same number.
    /// </summary>
    public const long MaxPixels = 4096L * 4096L;

    /// <summary>
    /// Decodes the bytes into the texture, which takes the picture's size. Bytes that are no picture, or a
    /// picture over <see cref="MaxPixels"/>, leave the texture as it was and answer false.
    /// </summary>
    public static bool TryDecodeInto(Texture texture, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            using (var header = new MemoryStream(data, writable: false))
            {
                if (ImageInfo.FromStream(header) is not { } info || (long)info.Width * info.Height > MaxPixels)
                {
                    return false;
                }
            }
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            texture.SetPixels(image.Width, image.Height, image.Data);
            return true;
        }
        catch (Exception error) when (error is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return false;
        }
    }
}
