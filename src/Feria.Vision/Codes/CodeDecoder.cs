using System.Text;
using Feria.Vision.Cameras;
using OpenCvSharp;
using ZXing;
using ZXing.Common;

namespace Feria.Vision.Codes;

/// <summary>
/// Reads the codes of one mode from frames. ZXing reads what is upright (and, with auto-rotate, turned by 90°);
/// a QR code seen at an angle is first straightened with OpenCV's QR detector, and a barcode turned by any angle
/// is found by trying the picture turned in steps small enough for ZXing's tolerance. Heavy: call it off the main thread.
/// </summary>
public sealed class CodeDecoder
{
    private static readonly BarcodeFormat[] BarcodeFormats =
        [BarcodeFormat.EAN_13, BarcodeFormat.EAN_8, BarcodeFormat.UPC_A, BarcodeFormat.UPC_E, BarcodeFormat.CODE_128];

    // Short symbols are where stripes and texture produce chance reads.
    private static readonly BarcodeFormat[] ShortFormats = [BarcodeFormat.EAN_8, BarcodeFormat.UPC_E];

    private readonly BarcodeReaderGeneric _reader;
    private readonly BarcodeReaderGeneric _quickReader;

    static CodeDecoder() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    public CodeDecoder(CodeMode mode)
    {
        Mode = mode;
        // The character set stays unset: ZXing then honours the code's own (UTF-8, Shift_JIS, ...).
        _reader = CreateReader(mode, tryHarder: true);
        _quickReader = CreateReader(mode, tryHarder: false);
    }

    private static BarcodeReaderGeneric CreateReader(CodeMode mode, bool tryHarder) => new()
    {
        AutoRotate = mode == CodeMode.Barcode,
        Options = new DecodingOptions
        {
            TryHarder = tryHarder,
            PossibleFormats = mode == CodeMode.Qr ? [BarcodeFormat.QR_CODE] : BarcodeFormats,
        },
    };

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
        using var gray = image.Channels() == 1 ? image.Clone() : image.CvtColor(image.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        return Mode == CodeMode.Qr
            ? Read(gray) ?? ReadFoundQr(gray)
            : Confirmed(gray, ReadBarcode(gray));
    }

    /// <summary>
    /// A quick scan first; the try-harder and turned reads only where a cheap check sees bars: most frames show
    /// none, and running them anyway took most of the decode. (OpenCV's barcode detector cost more than it saved.)
    /// </summary>
    private DecodedCode? ReadBarcode(Mat gray)
    {
        var quick = Read(gray, _quickReader);
        if (quick is not null)
        {
            return quick;
        }

        return BarsCheck.MayShowBars(gray) ? Read(gray) ?? ReadTurnedBarcode(gray) : null;
    }

    /// <summary>Keeps a short barcode only if the picture at another scale reads the same.</summary>
    private DecodedCode? Confirmed(Mat gray, DecodedCode? code)
    {
        if (code is null || !ShortFormats.Any(f => f.ToString() == code.Format))
        {
            return code;
        }

        using var smaller = new Mat();
        Cv2.Resize(gray, smaller, new Size(0, 0), 0.8, 0.8, InterpolationFlags.Area);
        var again = ReadBarcode(smaller);
        return again == code ? code : null;
    }

    /// <summary>
    /// The costly reads (straightened, twice the size) only where OpenCV's detector sees a code's finder patterns:
    /// most frames show none, and running them anyway took three times the rest of the decode.
    /// </summary>
    private DecodedCode? ReadFoundQr(Mat gray)
    {
        using var detector = new QRCodeDetector();
        if (!detector.Detect(gray, out var corners) || corners is not { Length: 4 })
        {
            return null;
        }

        return ReadStraightenedQr(gray, corners) ?? ReadEnlarged(gray);
    }

    /// <summary>Small codes in a cluttered picture read better at twice the size.</summary>
    private DecodedCode? ReadEnlarged(Mat gray)
    {
        using var larger = new Mat();
        Cv2.Resize(gray, larger, new Size(0, 0), 2, 2, InterpolationFlags.Cubic);
        return Read(larger) ?? ReadStraightenedQr(larger);
    }

    private DecodedCode? Read(Mat gray) => Read(gray, _reader);

    private static DecodedCode? Read(Mat gray, BarcodeReaderGeneric reader)
    {
        // A clone is one continuous block, whatever view it came from.
        using var packed = gray.Clone();
        var bytes = new byte[packed.Rows * packed.Cols];
        System.Runtime.InteropServices.Marshal.Copy(packed.Data, bytes, 0, bytes.Length);
        var source = new RGBLuminanceSource(bytes, packed.Cols, packed.Rows, RGBLuminanceSource.BitmapFormat.Gray8);
        var result = reader.Decode(source);
        return result is null ? null : new DecodedCode(result.Text, result.BarcodeFormat.ToString());
    }

    private DecodedCode? ReadStraightenedQr(Mat gray)
    {
        using var detector = new QRCodeDetector();
        return detector.Detect(gray, out var corners) && corners is { Length: 4 } ? ReadStraightenedQr(gray, corners) : null;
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

    /// <summary>Turns the picture so the strongest edge direction (a barcode's bars) stands upright, then reads it.</summary>
    private DecodedCode? ReadTurnedBarcode(Mat gray)
    {
        var angle = DominantGradientAngle(gray);
        if (Math.Abs(angle) < 10 || Math.Abs(Math.Abs(angle) - 90) < 10)
        {
            return null; // Upright or at 90°: the first read already covered it.
        }

        using var turned = Turn(gray, angle);
        return Read(turned);
    }

    /// <summary>The most common gradient direction in degrees (−90..90], weighted by edge strength.</summary>
    private static double DominantGradientAngle(Mat gray)
    {
        using var gx = new Mat();
        using var gy = new Mat();
        Cv2.Sobel(gray, gx, MatType.CV_32F, 1, 0);
        Cv2.Sobel(gray, gy, MatType.CV_32F, 0, 1);
        using var magnitude = new Mat();
        using var angle = new Mat();
        Cv2.CartToPolar(gx, gy, magnitude, angle, angleInDegrees: true);
        const int bins = 90;
        var histogram = new double[bins];
        var mags = new float[magnitude.Rows * magnitude.Cols];
        var angles = new float[mags.Length];
        System.Runtime.InteropServices.Marshal.Copy(magnitude.Data, mags, 0, mags.Length);
        System.Runtime.InteropServices.Marshal.Copy(angle.Data, angles, 0, angles.Length);
        for (var i = 0; i < mags.Length; i++)
        {
            if (mags[i] > 40)
            {
                histogram[(int)(angles[i] % 180 / (180.0 / bins)) % bins] += mags[i];
            }
        }

        var peak = Array.IndexOf(histogram, histogram.Max());
        var degrees = (peak + 0.5) * (180.0 / bins);
        return degrees > 90 ? degrees - 180 : degrees;
    }

    /// <summary>The picture turned about its centre, on a canvas large enough to keep every corner.</summary>
    private static Mat Turn(Mat gray, double degrees)
    {
        var centre = new Point2f(gray.Cols / 2f, gray.Rows / 2f);
        using var rotation = Cv2.GetRotationMatrix2D(centre, degrees, 1);
        var (cos, sin) = (Math.Abs(Math.Cos(degrees * Math.PI / 180)), Math.Abs(Math.Sin(degrees * Math.PI / 180)));
        var size = new Size((int)((gray.Cols * cos) + (gray.Rows * sin)), (int)((gray.Cols * sin) + (gray.Rows * cos)));
        rotation.Set(0, 2, rotation.At<double>(0, 2) + ((size.Width - gray.Cols) / 2.0));
        rotation.Set(1, 2, rotation.At<double>(1, 2) + ((size.Height - gray.Rows) / 2.0));
        var turned = new Mat();
        Cv2.WarpAffine(gray, turned, rotation, size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.White);
        return turned;
    }
}
