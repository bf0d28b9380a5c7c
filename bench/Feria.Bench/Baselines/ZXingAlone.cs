using System.Runtime.InteropServices;
using Feria.Vision.Codes;
using OpenCvSharp;
using ZXing;
using ZXing.Common;

namespace Feria.Bench.Baselines;

/// <summary>
/// ZXing.Net by itself at its most thorough (try harder, auto-rotate) on the formats of a mode: the decoding
/// baseline, with none of our straightening, enlarging or turned reads.
/// </summary>
internal sealed class ZXingAlone(CodeMode mode)
{
    private readonly BarcodeReaderGeneric _reader = new()
    {
        AutoRotate = true,
        Options = new DecodingOptions
        {
            TryHarder = true,
            PossibleFormats = mode == CodeMode.Qr
                ? [BarcodeFormat.QR_CODE]
                : [BarcodeFormat.EAN_13, BarcodeFormat.EAN_8, BarcodeFormat.UPC_A, BarcodeFormat.UPC_E, BarcodeFormat.CODE_128],
        },
    };

    /// <summary>The text read from a grey or BGR picture, or none.</summary>
    public string? Decode(Mat image)
    {
        using var gray = image.Channels() == 1 ? image.Clone() : image.CvtColor(ColorConversionCodes.BGR2GRAY);
        var bytes = new byte[gray.Rows * gray.Cols];
        Marshal.Copy(gray.Data, bytes, 0, bytes.Length);
        return _reader.Decode(new RGBLuminanceSource(bytes, gray.Cols, gray.Rows, RGBLuminanceSource.BitmapFormat.Gray8))?.Text;
    }
}
