using Feria.Vision.Cameras;
using OpenCvSharp;

namespace Feria.Vision.Codes;

/// <summary>
/// Reads the codes of one mode from frames. zxing-cpp reads what it finds upright, turned by right angles (QR codes)
/// or gently tilted; where it reads nothing, a QR code is straightened by the corners its finder patterns give (or
/// OpenCV's detector finds, where the patterns make no symbol) and read again, or its surroundings enlarged, and a
/// barcode at any other angle is found as a patch of parallel bars, turned upright and read. Heavy: call it off the
/// main thread. Its buffers are kept from one picture to the next: one picture at a time. While zxing-cpp misses
/// frame after frame, the finder look runs beside its read on a thread the process's decoders share
/// (<see cref="FinderLookAhead"/>).
/// </summary>
public sealed class CodeDecoder : IDisposable
{
    // Room around a patch of bars for the quiet zones, which the patch leaves out.
    private const int Margin = 40;

    // zxing-cpp's reader's own defaults, the first read of a QR code.
    internal const ZXingCpp.Options Thorough = ZXingCpp.Options.TryHarder | ZXingCpp.Options.TryRotate | ZXingCpp.Options.TryDownscale;
    private const ZXingCpp.Options Upright = ZXingCpp.Options.TryHarder;

    // A straightened symbol stands upright and fills its picture: zxing-cpp's quick look reads there what its
    // thorough one does, for less.
    private const ZXingCpp.Options Straightened = ZXingCpp.Options.None;

    // Pixels a module and modules of quiet zone (for a symbol so many modules across) of the pictures a code is
    // straightened into by its finder patterns, tried in turn. Whole pixels a module: zxing-cpp misses the bent
    // photo's variations at 2.75 or 3.25. The first, the smallest, reads the bent photo itself and most codes tilted
    // away; the second, its edges sharpened, most of the bent photo's variations; the others a few more of those.
    private static readonly (int PixelsPerModule, Func<int, float> QuietZone, Edges Edges)[] Straightenings =
    [
        (3, _ => 2, Edges.AsWarped),
        (3, modules => modules / 8f, Edges.Sharpened),
        (4, modules => modules / 8f, Edges.AsWarped),
        (3, modules => modules / 16f, Edges.AsWarped),
        (3, modules => modules / 8f, Edges.AsWarped),
    ];

    // A sharpened straightened picture's pixel, less this much of each of its four neighbours and as much more of
    // itself: the warp's linear blend softens a small code's module edges, and zxing-cpp's grid then strays.
    private const float Sharpening = 0.5f;

    // Where no straightened picture reads, the code's surroundings enlarged by these, smoothly (cubic): zxing-cpp then
    // finds its own grid on a bent or blurred code, where our fitted corners stray.
    private static readonly double[] Enlargements = [1.5, 2];

    // The straightened square of a code OpenCV's detector found, quiet zone left out.
    private const int DetectedSide = 320;

    // Above this short side a glance for a QR code is taken at half size.
    private const int HalvedFrom = 400;

    // Short symbols are where stripes and texture produce chance reads.
    private static readonly string[] ShortFormats = ["EAN_8", "UPC_E"];

    private readonly ZXingCpp.Formats _formats;
    private readonly BarsFinder _barsFinder = new();
    private readonly FinderPatterns _finderPatterns = new();
    private readonly Mat _half = new();
    private readonly Mat _straight = new();
    private readonly Mat _sharpen = Mat.FromPixelData(3, 3, MatType.CV_32FC1, new float[]
    {
        0, -Sharpening, 0,
        -Sharpening, 1 + (4 * Sharpening), -Sharpening,
        0, -Sharpening, 0,
    });
    private readonly Mat _enlarged = new();
    private bool _zxingMissed;

    public CodeDecoder(CodeMode mode)
    {
        Mode = mode;
        _formats = FormatsOf(mode);
    }

    internal static ZXingCpp.Formats FormatsOf(CodeMode mode) => mode == CodeMode.Qr ? ZXingCpp.Formats.Qr : ZXingCpp.Formats.Products;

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

    /// <summary>
    /// Only a clear code of this mode's kind, at a fraction of <see cref="Decode(Mat)"/>'s cost on a picture without
    /// one: for a scanner in the other mode, which tells the visitor that this is not the code it wants. zxing-cpp's
    /// quick read, QR codes at half size from 400 px (a code held up to be read is large).
    /// </summary>
    public DecodedCode? Glance(Mat gray)
    {
        ArgumentNullException.ThrowIfNull(gray);
        if (Mode == CodeMode.Barcode)
        {
            return Confirmed(gray, picture => ZXingCpp.Read(picture, _formats, ZXingCpp.Options.TryRotate));
        }
        if (Math.Min(gray.Cols, gray.Rows) < HalvedFrom)
        {
            return ZXingCpp.Read(gray, _formats, ZXingCpp.Options.None);
        }

        Cv2.Resize(gray, _half, new Size(gray.Cols / 2, gray.Rows / 2), 0, 0, InterpolationFlags.Area);
        return ZXingCpp.Read(_half, _formats, ZXingCpp.Options.None);
    }

    private DecodedCode? DecodeGray(Mat gray) => Mode == CodeMode.Qr ? ReadQr(gray) : Confirmed(gray, ReadBarcode);

    /// <summary>
    /// zxing-cpp's thorough read; where it reads nothing, the code by its finder patterns. While zxing-cpp misses
    /// picture after picture (a camera's frames of one scene), the finder look is taken beside its read, on a thread
    /// of its own: a look that is then not wanted costs the frame where zxing-cpp starts reading, not every frame.
    /// </summary>
    private DecodedCode? ReadQr(Mat gray)
    {
        var ahead = _zxingMissed && FinderLookAhead.Shared.Start(gray);
        var wanted = false;
        try
        {
            _zxingMissed = false;
            if (Read(gray) is { } read)
            {
                return read;
            }
            (_zxingMissed, wanted) = (true, ahead);
            return ReadFoundQr(gray, (ahead ? FinderLookAhead.Shared.Finish() : null) ?? _finderPatterns.Find(gray));
        }
        finally
        {
            if (ahead && !wanted)
            {
                FinderLookAhead.Shared.Abandon();
            }
        }
    }

    /// <summary>
    /// zxing-cpp's thorough look, only along the rows, reads what stands upright. Bars at any other angle are found
    /// and turned by a look of our own, which costs less than zxing-cpp's thorough look turned a quarter.
    /// </summary>
    private DecodedCode? ReadBarcode(Mat gray) => ZXingCpp.Read(gray, _formats, Upright) ?? ReadTurnedBarcode(gray);

    private DecodedCode? Read(Mat gray) => ZXingCpp.Read(gray, _formats, Thorough);

    /// <summary>Keeps a short barcode only if the picture at another scale reads the same.</summary>
    private static DecodedCode? Confirmed(Mat gray, Func<Mat, DecodedCode?> read)
    {
        var code = read(gray);
        if (code is null || !ShortFormats.Contains(code.Format))
        {
            return code;
        }

        using var smaller = new Mat();
        Cv2.Resize(gray, smaller, new Size(0, 0), 0.8, 0.8, InterpolationFlags.Area);
        return read(smaller) == code ? code : null;
    }

    /// <summary>
    /// Only where a cheap look sees finder patterns (most frames show none): the code straightened by the corners
    /// its three patterns give, then its surroundings enlarged. OpenCV's detector would find the same code there and
    /// read none of those the enlarged reads miss, so its costly reads (straightened, OpenCV's decoder, twice the
    /// size) are left to pictures whose patterns make no symbol.
    /// </summary>
    private DecodedCode? ReadFoundQr(Mat gray, List<FinderPattern> patterns)
    {
        if (patterns.Count < FinderPatterns.Wanted)
        {
            return null;
        }
        if (QrCorners.Find(patterns) is { } found)
        {
            return ReadStraightenedQr(gray, found) ?? ReadEnlargedQr(gray, found.Corners);
        }

        using var detector = new QRCodeDetector();
        if (!detector.Detect(gray, out var corners) || corners is not { Length: 4 })
        {
            return null;
        }

        return ReadStraightenedQr(gray, corners, DetectedSide, DetectedSide / 8f, Thorough) ?? OpenCvQr.Decode(detector, gray, corners) ?? ReadEnlarged(gray);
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
        return detector.Detect(larger, out var corners) && corners is { Length: 4 } ? ReadStraightenedQr(larger, corners, DetectedSide, DetectedSide / 8f, Thorough) : null;
    }

    /// <summary>
    /// The code by its finder patterns, upright, straightened in each of <see cref="Straightenings"/> in turn until
    /// one reads: the fitted corners stray on a blurred or bent code, and zxing-cpp finds its own grid in one of these
    /// pictures where it misses it in the others.
    /// </summary>
    private DecodedCode? ReadStraightenedQr(Mat gray, QrOutline outline)
    {
        foreach (var (pixelsPerModule, quietZone, edges) in Straightenings)
        {
            var side = pixelsPerModule * outline.Modules;
            if (ReadStraightenedQr(gray, outline.Corners, side, pixelsPerModule * quietZone(outline.Modules), Straightened, edges) is { } read)
            {
                return read;
            }
        }
        return null;
    }

    /// <summary>
    /// The code and a quarter of its size around, enlarged by each of <see cref="Enlargements"/> in turn and read by
    /// zxing-cpp's thorough look: far less to enlarge than the whole picture.
    /// </summary>
    private DecodedCode? ReadEnlargedQr(Mat gray, Point2f[] corners)
    {
        var outline = Cv2.BoundingRect(corners);
        var margin = Math.Max(outline.Width, outline.Height) / 4;
        var around = new Rect(outline.X - margin, outline.Y - margin, outline.Width + (2 * margin), outline.Height + (2 * margin))
            .Intersect(new Rect(0, 0, gray.Cols, gray.Rows));
        if (around.Width < 1 || around.Height < 1)
        {
            return null;
        }

        using var patch = new Mat(gray, around);
        foreach (var scale in Enlargements)
        {
            Cv2.Resize(patch, _enlarged, new Size(0, 0), scale, scale, InterpolationFlags.Cubic);
            if (Read(_enlarged) is { } read)
            {
                return read;
            }
        }
        return null;
    }

    /// <summary>
    /// The code's corners mapped onto a square of <paramref name="side"/> with <paramref name="margin"/> of quiet
    /// zone all round, and read (turned as well where the corners need not start at the symbol's top left).
    /// </summary>
    private DecodedCode? ReadStraightenedQr(Mat gray, Point2f[] corners, int side, float margin, ZXingCpp.Options options, Edges edges = Edges.AsWarped)
    {
        var far = margin + side;
        Point2f[] square = [new(margin, margin), new(far, margin), new(far, far), new(margin, far)];
        using var h = Cv2.GetPerspectiveTransform(corners, square);
        var canvas = (int)Math.Round(side + (2 * margin));
        Cv2.WarpPerspective(gray, _straight, h, new Size(canvas, canvas), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.White);
        if (edges == Edges.Sharpened)
        {
            Cv2.Filter2D(_straight, _straight, -1, _sharpen);
        }
        return ZXingCpp.Read(_straight, _formats, options);
    }

    /// <summary>
    /// The patch of bars alone, turned so they stand upright, then read. Bars already within a few degrees of
    /// upright were read with the whole picture; a quarter turn from it, the patch is only cut out and turned.
    /// </summary>
    private DecodedCode? ReadTurnedBarcode(Mat gray)
    {
        const double rowTolerance = 10;
        if (_barsFinder.Find(gray) is not { } bars)
        {
            return null;
        }

        var quarters = (int)Math.Round(bars.AcrossDegrees / 90);
        if (Math.Abs(bars.AcrossDegrees - (quarters * 90)) > rowTolerance)
        {
            using var turned = TurnedPatch(gray, bars);
            return ZXingCpp.Read(turned, _formats, ZXingCpp.Options.None);
        }
        if (quarters == 0)
        {
            return null;
        }

        var outline = Cv2.BoundingRect(bars.Outline);
        var region = new Rect(outline.X - Margin, outline.Y - Margin, outline.Width + (2 * Margin), outline.Height + (2 * Margin))
            .Intersect(new Rect(0, 0, gray.Cols, gray.Rows));
        using var patch = new Mat(gray, region);
        using var sideways = new Mat();
        Cv2.Rotate(patch, sideways, RotateFlags.Rotate90Clockwise);
        return ZXingCpp.Read(sideways, _formats, Upright);
    }

    /// <summary>
    /// The patch turned by its bars' angle onto a canvas just large enough for it and a margin for the quiet zones,
    /// which the patch leaves out: a smaller picture turns and reads faster than the whole frame.
    /// </summary>
    private static Mat TurnedPatch(Mat gray, BarsPatch bars)
    {
        var centre = new Point2f(bars.Outline.Average(p => p.X), bars.Outline.Average(p => p.Y));
        using var rotation = Cv2.GetRotationMatrix2D(centre, bars.AcrossDegrees, 1);
        var (m00, m01, m02) = (rotation.At<double>(0, 0), rotation.At<double>(0, 1), rotation.At<double>(0, 2));
        var (m10, m11, m12) = (rotation.At<double>(1, 0), rotation.At<double>(1, 1), rotation.At<double>(1, 2));
        var turned = bars.Outline.Select(p => new Point2d((m00 * p.X) + (m01 * p.Y) + m02, (m10 * p.X) + (m11 * p.Y) + m12)).ToArray();
        var (left, top) = (turned.Min(p => p.X) - Margin, turned.Min(p => p.Y) - Margin);
        var size = new Size((int)Math.Ceiling(turned.Max(p => p.X) + Margin - left), (int)Math.Ceiling(turned.Max(p => p.Y) + Margin - top));
        rotation.Set(0, 2, m02 - left);
        rotation.Set(1, 2, m12 - top);
        var patch = new Mat();
        Cv2.WarpAffine(gray, patch, rotation, size, InterpolationFlags.Linear, BorderTypes.Replicate);
        return patch;
    }

    private enum Edges
    {
        AsWarped,
        Sharpened,
    }

    public void Dispose()
    {
        _barsFinder.Dispose();
        _finderPatterns.Dispose();
        _half.Dispose();
        _straight.Dispose();
        _sharpen.Dispose();
        _enlarged.Dispose();
    }
}
