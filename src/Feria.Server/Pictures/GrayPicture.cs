using OpenCvSharp;
using SkiaSharp;

namespace Feria.Server.Pictures;

/// <summary>What decoding a picture for recognition gave.</summary>
public abstract record GrayPicture
{
    /// <summary>The picture in grey, upright as its EXIF orientation says; the caller disposes it.</summary>
    public sealed record Decoded(Mat Picture) : GrayPicture;

    /// <summary>More pixels than allowed, as the decoder read them from the header; nothing was decoded.</summary>
    public sealed record TooLarge(int Width, int Height) : GrayPicture;

    public sealed record Unreadable : GrayPicture;

    /// <summary>
    /// Decodes with the decoder whose header gave the size into a buffer of exactly that size, so the cap holds in
    /// the decoder itself: no marker a hand-written reader would miss can make it allocate more.
    /// </summary>
    public static GrayPicture Decode(byte[] bytes, long maxPixels)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0)
        {
            return new Unreadable();
        }
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if ((long)width * height > maxPixels)
        {
            return new TooLarge(width, height);
        }
        var info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Unpremul);
        using var colour = new Mat(height, width, MatType.CV_8UC4);
        var result = codec.GetPixels(info, colour.Data, (int)colour.Step(), new SKCodecOptions());
        // A picture cut short decodes as far as it goes, as the camera's own decoders do.
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            return new Unreadable();
        }
        var grey = new Mat();
        Cv2.CvtColor(colour, grey, ColorConversionCodes.BGRA2GRAY);
        return new Decoded(Upright(grey, codec.EncodedOrigin));
    }

    private static Mat Upright(Mat grey, SKEncodedOrigin origin)
    {
        if (origin is SKEncodedOrigin.TopLeft)
        {
            return grey;
        }
        var turned = new Mat();
        switch (origin)
        {
            case SKEncodedOrigin.TopRight: Cv2.Flip(grey, turned, FlipMode.Y); break;
            case SKEncodedOrigin.BottomRight: Cv2.Rotate(grey, turned, RotateFlags.Rotate180); break;
            case SKEncodedOrigin.BottomLeft: Cv2.Flip(grey, turned, FlipMode.X); break;
            case SKEncodedOrigin.LeftTop: Cv2.Transpose(grey, turned); break;
            case SKEncodedOrigin.RightTop: Cv2.Rotate(grey, turned, RotateFlags.Rotate90Clockwise); break;
            case SKEncodedOrigin.RightBottom:
                using (var halfTurned = new Mat())
                {
                    Cv2.Flip(grey, halfTurned, FlipMode.XY);
                    Cv2.Transpose(halfTurned, turned);
                }
                break;
            default: Cv2.Rotate(grey, turned, RotateFlags.Rotate90Counterclockwise); break;
        }
        grey.Dispose();
        return turned;
    }
}
