using Feria.Vision.Cameras;
using OpenCvSharp;

namespace Feria.Vision.Codes;

/// <summary>
/// Reads the codes of one mode from frames. zxing-cpp reads what it finds upright, turned by right angles or gently
/// tilted; where it reads nothing, a QR code whose corners OpenCV's detector finds is straightened and read again
/// (and handed to OpenCV's own decoder), and a barcode at any other angle is found as a patch of parallel bars,
/// turned upright and read. Heavy: call it off the main thread.
/// </summary>
public sealed class CodeDecoder
{
    private const ZXingCpp.Options Thorough = ZXingCpp.Options.TryHarder | ZXingCpp.Options.TryRotate | ZXingCpp.Options.TryDownscale;

    // Short symbols are where stripes and texture produce chance reads.
    private static readonly string[] ShortFormats = ["EAN_8", "UPC_E"];

    private readonly ZXingCpp.Formats _formats;

    public CodeDecoder(CodeMode mode)
    {
        Mode = mode;
        _formats = mode == CodeMode.Qr ? ZXingCpp.Formats.Qr : ZXingCpp.Formats.Products;
    }

    public CodeMode Mode { get; }

    public DecodedCode? Decode(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        using var gray = frame.ToGray();
        return Decode(gray);
    }

    /// <summary>Decodes a grey or BGR picture.</summary>
    public DecodedCode? Decode(Mat image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Channels() != 1)
        {
            using var gray = image.CvtColor(image.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
            return DecodeGray(gray);
        }
        return DecodeGray(image);
    }

    private DecodedCode? DecodeGray(Mat gray) => Mode == CodeMode.Qr
        ? Read(gray) ?? ReadFoundQr(gray)
        : Confirmed(gray, Read(gray) ?? ReadTurnedBarcode(gray));

    private DecodedCode? Read(Mat gray) => ZXingCpp.Read(gray, _formats, Thorough);

    /// <summary>Keeps a short barcode only if the picture at another scale reads the same.</summary>
    private DecodedCode? Confirmed(Mat gray, DecodedCode? code)
    {
        if (code is null || !ShortFormats.Contains(code.Format))
        {
            return code;
        }

        using var smaller = new Mat();
        Cv2.Resize(gray, smaller, new Size(0, 0), 0.8, 0.8, InterpolationFlags.Area);
        var again = Read(smaller) ?? ReadTurnedBarcode(smaller);
        return again == code ? code : null;
    }

    /// <summary>
    /// The costly reads (straightened, OpenCV's decoder, twice the size) only where OpenCV's detector finds a code,
    /// and the detector only where a cheap look sees finder patterns: most frames show none.
    /// </summary>
    private DecodedCode? ReadFoundQr(Mat gray)
    {
        if (!FinderPatterns.MayShowQr(gray))
        {
            return null;
        }

        using var detector = new QRCodeDetector();
        if (!detector.Detect(gray, out var corners) || corners is not { Length: 4 })
        {
            return null;
        }

        return ReadStraightenedQr(gray, corners) ?? OpenCvQr.Decode(detector, gray, corners) ?? ReadEnlarged(gray);
    }

    /// <summary>Small codes in a cluttered picture read better at twice the size.</summary>
    private DecodedCode? ReadEnlarged(Mat gray)
    {
        using var larger = new Mat();
        Cv2.Resize(gray, larger, new Size(0, 0), 2, 2, InterpolationFlags.Cubic);
        if (Read(larger) is { } read)
        {
            return read;
        }

        using var detector = new QRCodeDetector();
        return detector.Detect(larger, out var corners) && corners is { Length: 4 } ? ReadStraightenedQr(larger, corners) : null;
    }

    private DecodedCode? ReadStraightenedQr(Mat gray, Point2f[] corners)
    {
        const int side = 400;
        const int margin = 40;
        Point2f[] square = [new(margin, margin), new(side - margin, margin), new(side - margin, side - margin), new(margin, side - margin)];
        using var h = Cv2.GetPerspectiveTransform(corners, square);
        using var straight = new Mat();
        Cv2.WarpPerspective(gray, straight, h, new Size(side, side), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.White);
        return Read(straight);
    }

    /// <summary>The patch of bars alone, turned so they stand upright, then read.</summary>
    private DecodedCode? ReadTurnedBarcode(Mat gray)
    {
        if (BarsFinder.Find(gray) is not { } bars)
        {
            return null;
        }

        using var turned = TurnedPatch(gray, bars);
        return ZXingCpp.Read(turned, _formats, ZXingCpp.Options.None);
    }

    /// <summary>
    /// The patch turned by its bars' angle onto a canvas just large enough for it and a margin for the quiet zones,
    /// which the patch leaves out: a smaller picture turns and reads faster than the whole frame.
    /// </summary>
    private static Mat TurnedPatch(Mat gray, BarsPatch bars)
    {
        const int margin = 40;
        var centre = new Point2f(bars.Outline.Average(p => p.X), bars.Outline.Average(p => p.Y));
        using var rotation = Cv2.GetRotationMatrix2D(centre, bars.AcrossDegrees, 1);
        var (m00, m01, m02) = (rotation.At<double>(0, 0), rotation.At<double>(0, 1), rotation.At<double>(0, 2));
        var (m10, m11, m12) = (rotation.At<double>(1, 0), rotation.At<double>(1, 1), rotation.At<double>(1, 2));
        var turned = bars.Outline.Select(p => new Point2d((m00 * p.X) + (m01 * p.Y) + m02, (m10 * p.X) + (m11 * p.Y) + m12)).ToArray();
        var (left, top) = (turned.Min(p => p.X) - margin, turned.Min(p => p.Y) - margin);
        var size = new Size((int)Math.Ceiling(turned.Max(p => p.X) + margin - left), (int)Math.Ceiling(turned.Max(p => p.Y) + margin - top));
        rotation.Set(0, 2, m02 - left);
        rotation.Set(1, 2, m12 - top);
        var patch = new Mat();
        Cv2.WarpAffine(gray, patch, rotation, size, InterpolationFlags.Linear, BorderTypes.Replicate);
        return patch;
    }
}
