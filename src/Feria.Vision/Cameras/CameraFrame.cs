using OpenCvSharp;

namespace Feria.Vision.Cameras;

/// <summary>One picture of a camera source: its time since the source started, size, lens and pixels.</summary>
public sealed class CameraFrame
{
    public CameraFrame(TimeSpan timestamp, int width, int height, CameraIntrinsics intrinsics, PixelFormat format, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var expected = width * height * BytesPerPixel(format);
        if (pixels.Length != expected)
        {
            throw new ArgumentException($"A {width}×{height} {format} frame needs {expected} bytes, not {pixels.Length}.", nameof(pixels));
        }

        Timestamp = timestamp;
        Width = width;
        Height = height;
        Intrinsics = intrinsics;
        Format = format;
        Pixels = pixels;
    }

    public TimeSpan Timestamp { get; }

    public int Width { get; }

    public int Height { get; }

    public CameraIntrinsics Intrinsics { get; }

    public PixelFormat Format { get; }

    /// <summary>The pixels, top row first.</summary>
    public byte[] Pixels { get; }

    public static int BytesPerPixel(PixelFormat format) => format == PixelFormat.Rgba32 ? 4 : 3;

    /// <summary>Copies an OpenCV picture (BGR, BGRA or grey) into an RGB frame.</summary>
    public static CameraFrame FromMat(Mat image, TimeSpan timestamp, CameraIntrinsics intrinsics)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var rgb = new Mat();
        var code = image.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGB,
            4 => ColorConversionCodes.BGRA2RGB,
            _ => ColorConversionCodes.BGR2RGB,
        };
        Cv2.CvtColor(image, rgb, code);
        // A fresh conversion result is always one continuous block.
        var pixels = new byte[rgb.Rows * rgb.Cols * 3];
        System.Runtime.InteropServices.Marshal.Copy(rgb.Data, pixels, 0, pixels.Length);
        return new CameraFrame(timestamp, rgb.Cols, rgb.Rows, intrinsics, PixelFormat.Rgb24, pixels);
    }

    /// <summary>The frame as an 8-bit grey picture, the input of recognition, tracking and decoding.</summary>
    public Mat ToGray()
    {
        var type = Format == PixelFormat.Rgba32 ? MatType.CV_8UC4 : MatType.CV_8UC3;
        using var wrapped = Mat.FromPixelData(Height, Width, type, Pixels);
        var gray = new Mat();
        Cv2.CvtColor(wrapped, gray, Format == PixelFormat.Rgba32 ? ColorConversionCodes.RGBA2GRAY : ColorConversionCodes.RGB2GRAY);
        return gray;
    }

    /// <summary>The frame as a BGR picture (OpenCV's order), for saving or drawing.</summary>
    public Mat ToBgr()
    {
        var type = Format == PixelFormat.Rgba32 ? MatType.CV_8UC4 : MatType.CV_8UC3;
        using var wrapped = Mat.FromPixelData(Height, Width, type, Pixels);
        var bgr = new Mat();
        Cv2.CvtColor(wrapped, bgr, Format == PixelFormat.Rgba32 ? ColorConversionCodes.RGBA2BGR : ColorConversionCodes.RGB2BGR);
        return bgr;
    }
}
