using System.Runtime.InteropServices;
using Feria.Engine.Codes;
using Feria.Engine.Media;
using Feria.Vision.Codes;
using OpenCvSharp;

namespace Feria.Vision.Device;

/// <summary>
/// The code scanner's decoder over the vision library. The scanner's screen tells a QR code from a product barcode
/// by the text it gets (a product code in QR mode is "not a QR code", an address in barcode mode "not a barcode"),
/// so the other kind is read too: the current mode's kind thoroughly, the other only at a glance (a clear code held
/// up), which keeps a picture without a code cheap in either mode. <see cref="Formats"/> narrows what is looked for;
/// a kind with none of its formats in it is not searched at all, and when the mode's kind is left out the other is
/// read thoroughly. One picture at a time: the decoders' buffers and the grey picture are kept between pictures,
/// and go with the decoder (a decode may still be running on the scanner's worker when the device closes).
/// </summary>
public sealed class FrameCodeDecoder : ICodeDecoder
{
    private readonly Func<CodeMode> currentMode;
    private readonly CodeDecoder qr = new(CodeMode.Qr);
    private readonly CodeDecoder barcode = new(CodeMode.Barcode);
    private readonly Mat gray = new();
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
        ToGray(picture);
        var wanted = formats;
        var mine = currentMode() == CodeMode.Barcode ? barcode : qr;
        var other = mine == qr ? barcode : qr;
        var mineWanted = (KindFormats(mine.Mode) & wanted) != 0;
        var read = mineWanted ? mine.Decode(gray) : null;
        if (read is null && (KindFormats(other.Mode) & wanted) != 0)
        {
            read = mineWanted ? other.Glance(gray) : other.Decode(gray);
        }
        return read is not null && FormatOf(read.Format) is var format && (format & wanted) != 0
            ? new Engine.Codes.DecodedCode(read.Text, format)
            : null;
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

    private void ToGray(Texture picture)
    {
        var pixels = picture.Pixels;
        var rgba = MemoryMarshal.TryGetArray(pixels, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : pixels.ToArray();
        using var wrapped = Mat.FromPixelData(picture.Height, picture.Width, MatType.CV_8UC4, rgba);
        Cv2.CvtColor(wrapped, gray, ColorConversionCodes.RGBA2GRAY);
    }
}
