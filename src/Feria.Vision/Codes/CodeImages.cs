/*
 * Draws QR and EAN-13 symbols by having ZXing write each at its smallest width, one pixel per
 * module, and then enlarging by a whole factor with nearest-neighbour sampling, so that module
 * edges stay sharp and equally wide. Both drawing methods return a new BGR picture that the caller
 * must dispose; the intermediate ones are disposed here. The check digit sum serves both to
 * complete a 12-digit label and to test a full code.
 */
using OpenCvSharp;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;
using ZXing.Rendering;

namespace Feria.Vision.Codes;

/// <summary>Printable pictures of codes (black on white, with a quiet zone), for product boxes and tests.</summary>
public static class CodeImages
{
    /// <summary>A QR code of <paramref name="text"/> (UTF-8), <paramref name="pixelsPerModule"/> pixels per module.</summary>
    public static Mat Qr(string text, int pixelsPerModule = 8)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        // Width and height of 1 are below any symbol's size, so the writer falls back to one pixel
        // per module plus the margin.
        var writer = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new QrCodeEncodingOptions { CharacterSet = "UTF-8", Margin = 4, Width = 1, Height = 1 },
        };
        using var minimal = ToMat(writer.Write(text));
        return Scale(minimal, pixelsPerModule);
    }

    /// <summary>
    /// An EAN-13 symbol of 12 digits (check digit added) or 13 digits (check digit verified), with the digits printed below.
    /// </summary>
    public static Mat Ean13(string digits, int pixelsPerModule = 3, int barHeight = 60)
    {
        ArgumentException.ThrowIfNullOrEmpty(digits);
        if (digits.Length is not (12 or 13) || !digits.All(char.IsAsciiDigit))
        {
            throw new ArgumentException("An EAN-13 code has 12 or 13 digits.", nameof(digits));
        }

        var writer = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.EAN_13,
            Options = new EncodingOptions { Margin = 10, Width = 1, Height = barHeight, PureBarcode = true },
        };
        PixelData data;
        try
        {
            data = writer.Write(digits);
        }
        catch (ArgumentException e)
        {
            // Length and digits were checked above, so the writer's refusal is reported as a wrong
            // thirteenth digit.
            throw new ArgumentException("The EAN-13 check digit of " + digits + " is wrong.", nameof(digits), e);
        }

        using var minimal = ToMat(data);
        using var bars = new Mat();
        // Only the width is stretched; the writer already drew the bars at their full height.
        Cv2.Resize(minimal, bars, new Size(minimal.Cols * pixelsPerModule, barHeight), 0, 0, InterpolationFlags.Nearest);
        var textHeight = 12 * pixelsPerModule;
        var label = new Mat(bars.Rows + textHeight, bars.Cols, MatType.CV_8UC3, Scalar.White);
        // The indexer gives a view into the label, so the copy lands there only while size and
        // type match.
        bars.CopyTo(label[new Rect(0, 0, bars.Cols, bars.Rows)]);
        var full = digits.Length == 13 ? digits : digits + CheckDigit(digits);
        // Halving 1 gives 0, hence the minimum thickness of 1.
        Cv2.PutText(label, full, new Point(10 * pixelsPerModule, bars.Rows + (textHeight * 3 / 4)), HersheyFonts.HersheySimplex,
            0.28 * pixelsPerModule, Scalar.Black, Math.Max(1, pixelsPerModule / 2), LineTypes.AntiAlias);
        return label;
    }

    /// <summary>Thirteen digits whose last is their check digit: a code <see cref="Ean13"/> can print.</summary>
    public static bool IsEan13(string code) =>
        code is { Length: 13 } && code.All(char.IsAsciiDigit) && CheckDigit(code) == code[12];

    /// <summary>
    /// Reads only the first twelve digits, so a full code may be passed too.
    /// </summary>
    private static char CheckDigit(string twelveDigits)
    {
        var sum = 0;
        for (var i = 0; i < 12; i++)
        {
            sum += (twelveDigits[i] - '0') * (i % 2 == 0 ? 1 : 3);
        }

        // For 123456789012 the sum is 26 + 3 × 22 = 92, giving 8; the outer remainder turns 10
        // into 0.
        return (char)('0' + ((10 - (sum % 10)) % 10));
    }

    private static Mat ToMat(PixelData data)
    {
        // The writer delivers BGRA32.
        using var bgra = Mat.FromPixelData(data.Height, data.Width, MatType.CV_8UC4, data.Pixels);
        // The conversion writes into pixels of its own, so the result outlives the wrapper around
        // the writer's array.
        var bgr = new Mat();
        Cv2.CvtColor(bgra, bgr, ColorConversionCodes.BGRA2BGR);
        return bgr;
    }

    private static Mat Scale(Mat image, int factor)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(factor);
        var scaled = new Mat();
        Cv2.Resize(image, scaled, new Size(image.Cols * factor, image.Rows * factor), 0, 0, InterpolationFlags.Nearest);
        return scaled;
    }
}
