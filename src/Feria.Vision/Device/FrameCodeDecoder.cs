using System.Runtime.InteropServices;
using Feria.Engine.Codes;
using Feria.Engine.Media;
using Feria.Vision.Codes;
using OpenCvSharp;

namespace Feria.Vision.Device;

/// <summary>
/// The code scanner's decoder over the vision library. The scanner's screen tells a QR code from a product barcode
/// by the text it gets (a product code in QR mode is "not a QR code", an address in barcode mode "not a barcode"),
/// so both kinds are read in either mode; the current mode's kind is tried first and wins when both are in view.
/// <see cref="Formats"/> narrows what is looked for; a kind with none of its formats in it is not searched at all.
/// </summary>
public sealed class FrameCodeDecoder : ICodeDecoder
{
    private readonly Func<CodeMode> currentMode;
    private readonly CodeDecoder qr = new(CodeMode.Qr);
    private readonly CodeDecoder barcode = new(CodeMode.Barcode);
    private volatile CodeFormats formats = CodeFormats.All;

    /// <param name="currentMode">The scanner's mode as the app has it now; asked once per picture, on the decoding thread.</param>
    public FrameCodeDecoder(Func<CodeMode> currentMode)
    {
        ArgumentNullException.ThrowIfNull(currentMode);
        this.currentMode = currentMode;
    }

    public CodeFormats Formats
    {
        get => formats;
        set => formats = value;
    }

    public Engine.Codes.DecodedCode? Decode(Texture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var gray = Gray(picture);
        var wanted = formats;
        CodeDecoder[] order = currentMode() == CodeMode.Barcode ? [barcode, qr] : [qr, barcode];
        foreach (var decoder in order)
        {
            if ((KindFormats(decoder.Mode) & wanted) == 0)
            {
                continue;
            }
            // One decoder at a time: the scanner hands out one picture at a time.
            if (decoder.Decode(gray) is { } read && FormatOf(read.Format) is var format && (format & wanted) != 0)
            {
                return new Engine.Codes.DecodedCode(read.Text, format);
            }
        }
        return null;
    }

    /// <summary>The engine's format of a symbology name of the vision library; none for one the scanner does not know.</summary>
    public static CodeFormats FormatOf(string symbology) => symbology switch
    {
        "QR_CODE" => CodeFormats.QrCode,
        "EAN_13" => CodeFormats.Ean13,
        "EAN_8" => CodeFormats.Ean8,
        "UPC_A" => CodeFormats.UpcA,
        "UPC_E" => CodeFormats.UpcE,
        "CODE_128" => CodeFormats.Code128,
        "CODE_39" => CodeFormats.Code39,
        _ => CodeFormats.None,
    };

    private static CodeFormats KindFormats(CodeMode mode) => mode == CodeMode.Qr ? CodeFormats.QrCode : CodeFormats.Products;

    private static Mat Gray(Texture picture)
    {
        var pixels = picture.Pixels;
        var rgba = MemoryMarshal.TryGetArray(pixels, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : pixels.ToArray();
        using var wrapped = Mat.FromPixelData(picture.Height, picture.Width, MatType.CV_8UC4, rgba);
        var gray = new Mat();
        Cv2.CvtColor(wrapped, gray, ColorConversionCodes.RGBA2GRAY);
        return gray;
    }
}
