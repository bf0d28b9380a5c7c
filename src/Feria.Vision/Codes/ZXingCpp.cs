using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using OpenCvSharp;

namespace Feria.Vision.Codes;

/// <summary>
/// zxing-cpp, the fastest of the ZXing readers, through the small native library built with this project
/// (Codes/Native). One grey picture in, the first code of the given formats out.
/// </summary>
internal static partial class ZXingCpp
{
    private const string Library = "feria_zxing";

    // The longest QR text, Kanji or ECI bytes turned into UTF-8, stays well below this.
    private const int TextCapacity = 16 * 1024;

    [Flags]
    public enum Formats
    {
        Qr = 1,
        Ean13 = 2,
        Ean8 = 4,
        UpcA = 8,
        UpcE = 16,
        Code128 = 32,
        Products = Ean13 | Ean8 | UpcA | UpcE | Code128,
    }

    [Flags]
    public enum Options
    {
        None = 0,
        TryHarder = 1,

        /// <summary>Also the picture turned by 90°, 180° and 270°.</summary>
        TryRotate = 2,

        /// <summary>Also the picture at smaller scales, for codes too large or blurred at full size.</summary>
        TryDownscale = 4,
    }

    /// <summary>The first code of <paramref name="formats"/> in a grey picture, or none.</summary>
    public static DecodedCode? Read(Mat gray, Formats formats, Options options)
    {
        if (gray.Type() != MatType.CV_8UC1 || gray.Empty())
        {
            throw new ArgumentException("A non-empty 8-bit grey picture is needed.", nameof(gray));
        }

        // What this view owns: every row up to the last pixel of the last row.
        var step = checked((int)gray.Step());
        var length = ((long)step * (gray.Rows - 1)) + gray.Cols;
        var text = ArrayPool<byte>.Shared.Rent(TextCapacity);
        try
        {
            var read = feria_zxing_read(gray.Data, gray.Cols, gray.Rows, step, length, (int)formats, (int)options,
                text, text.Length, out var textLength, out var format);
            GC.KeepAlive(gray);
            return read switch
            {
                0 => null,
                1 when textLength <= text.Length => new DecodedCode(Encoding.UTF8.GetString(text, 0, textLength), Symbology((Formats)format)),
                1 => null, // Longer than any code holds: not a text to trust.
                _ => throw new InvalidOperationException("zxing-cpp could not read the picture (" + read + ")."),
            };
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(text);
        }
    }

    private static string Symbology(Formats format) => format switch
    {
        Formats.Qr => "QR_CODE",
        Formats.Ean13 => "EAN_13",
        Formats.Ean8 => "EAN_8",
        Formats.UpcA => "UPC_A",
        Formats.UpcE => "UPC_E",
        Formats.Code128 => "CODE_128",
        _ => throw new InvalidOperationException("zxing-cpp reported an unknown format " + format + "."),
    };

    [LibraryImport(Library)]
    private static partial int feria_zxing_read(IntPtr pixels, int width, int height, int rowStride, long length,
        int formats, int options, [Out] byte[] text, int textCapacity, out int textLength, out int format);
}
