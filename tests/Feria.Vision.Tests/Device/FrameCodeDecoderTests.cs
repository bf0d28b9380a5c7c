/*
 * Draws a QR code and an EAN-13 barcode into a Texture and checks which of them FrameCodeDecoder
 * returns. Two inputs steer the choice: the mode, handed over as a delegate, and Formats, which
 * limits what may be read at all. The tests cover both codes in view, only the kind the mode does
 * not ask for, and no code.
 */
using Feria.Engine.Codes;
using Feria.Engine.Media;
using Feria.Vision.Codes;
using Feria.Vision.Device;
using OpenCvSharp;

namespace Feria.Vision.Tests.Device;

public sealed class FrameCodeDecoderTests
{
    private const string Address = "https://feria.example/productos/8412345000010";
    private const string Product = "8412345000010";

    /// <summary>A QR code and a product barcode side by side, as on a product box, or one of them alone.</summary>
    private static Texture Codes(bool withQr = true, bool withBarcode = true)
    {
        using var qr = CodeImages.Qr(Address, 6);
        using var ean = CodeImages.Ean13(Product, 3, 90);
        // Leaves 40 pixels of white around and between the codes. The size does not depend on
        // which are drawn, so a lone code stands where it would beside the other.
        using var canvas = new Mat(Math.Max(qr.Rows, ean.Rows) + 80, qr.Cols + ean.Cols + 120, MatType.CV_8UC3, Scalar.White);
        if (withQr)
        {
            qr.CopyTo(canvas[new Rect(40, 40, qr.Cols, qr.Rows)]);
        }
        if (withBarcode)
        {
            ean.CopyTo(canvas[new Rect(qr.Cols + 80, 40, ean.Cols, ean.Rows)]);
        }
        using var rgba = canvas.CvtColor(ColorConversionCodes.BGR2RGBA);
        var pixels = new byte[rgba.Rows * rgba.Cols * 4];
        // One copy is enough because a Mat freshly made by CvtColor holds its rows without gaps; a
        // view into a larger Mat would need a copy per row.
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
        return new Texture(rgba.Cols, rgba.Rows, pixels);
    }

    /// <summary>
    /// Formats outranks the mode: in the third case QR mode with only product formats gives the
    /// barcode. In the last, EAN-8 is allowed but not in the picture, so nothing is read.
    /// </summary>
    [Theory]
    [InlineData(CodeMode.Qr, CodeFormats.All, Address, CodeFormats.QrCode)]
    [InlineData(CodeMode.Barcode, CodeFormats.All, Product, CodeFormats.Ean13)]
    [InlineData(CodeMode.Qr, CodeFormats.Products, Product, CodeFormats.Ean13)]
    [InlineData(CodeMode.Barcode, CodeFormats.QrCode, Address, CodeFormats.QrCode)]
    [InlineData(CodeMode.Barcode, CodeFormats.Ean8, null, CodeFormats.None)]
    public void The_modes_kind_wins_when_both_are_in_view_and_formats_narrow_the_search(CodeMode mode, CodeFormats formats, string? text, CodeFormats format)
    {
        var decoder = new FrameCodeDecoder(() => mode) { Formats = formats };

        var read = decoder.Decode(Codes());

        // The name is qualified because Feria.Vision.Codes has a DecodedCode too, whose format is
        // a string.
        Assert.Equal(text is null ? null : new Engine.Codes.DecodedCode(text, format), read);
    }

    [Theory]
    [InlineData(CodeMode.Barcode, Address, CodeFormats.QrCode)]
    [InlineData(CodeMode.Qr, Product, CodeFormats.Ean13)]
    public void A_clear_code_of_the_other_kind_alone_is_still_read(CodeMode mode, string text, CodeFormats format)
    {
        // Read at a glance only, so the screen can say it is not the code wanted.
        var decoder = new FrameCodeDecoder(() => mode);

        // Only the kind the mode does not ask for is drawn: Barcode mode gets the QR code alone,
        // and QR mode the barcode.
        var read = decoder.Decode(Codes(withQr: mode == CodeMode.Barcode, withBarcode: mode == CodeMode.Qr));

        Assert.Equal(new Engine.Codes.DecodedCode(text, format), read);
    }

    [Fact]
    public void A_picture_without_a_code_reads_nothing()
        => Assert.Null(new FrameCodeDecoder(() => CodeMode.Qr).Decode(new Texture(64, 48, new byte[64 * 48 * 4])));
}
