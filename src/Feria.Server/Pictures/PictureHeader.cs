using SkiaSharp;

namespace Feria.Server.Pictures;

/// <summary>
/// A picture's size as the decoder itself reads it from the file's header, without decoding: a small file can
/// describe a huge picture, and only the decoder's own reading of its markers tells what it would allocate.
/// </summary>
public static class PictureHeader
{
    /// <summary>Width and height, or none when the bytes are no picture the decoder reads (PNG, JPEG, GIF, BMP, WebP).</summary>
    public static (int Width, int Height)? SizeOf(byte[] picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var data = SKData.CreateCopy(picture);
        using var codec = SKCodec.Create(data);
        return codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0 ? null : (codec.Info.Width, codec.Info.Height);
    }
}
