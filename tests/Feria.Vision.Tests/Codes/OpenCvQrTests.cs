/*
 * Encodes an accented text as a QR code in two character sets, and checks that OpenCvQr.Decode
 * returns it exactly for UTF-8 and, for ISO-8859-1, either exactly or not at all.
 */
using Feria.Vision.Codes;
using OpenCvSharp;
using ZXing;
using ZXing.QrCode;

namespace Feria.Vision.Tests.Codes;

public class OpenCvQrTests
{
    [Theory]
    [InlineData("UTF-8")]
    [InlineData("ISO-8859-1")]
    public void Its_reads_are_the_exact_text_or_nothing(string characterSet)
    {
        const string text = "Café Altamira, señal ñ";
        using var qr = Qr(text, characterSet);
        using var detector = new QRCodeDetector();
        Assert.True(detector.Detect(qr, out var corners));

        var read = OpenCvQr.Decode(detector, qr, corners);

        if (characterSet == "UTF-8")
        {
            Assert.Equal(new DecodedCode(text, "QR_CODE"), read);
        }
        else
        {
            // Null is accepted because a caller can tell it from a read, unlike garbled accents.
            Assert.True(read is null || read.Text == text, "read as " + read?.Text);
        }
    }

    private static Mat Qr(string text, string characterSet)
    {
        // Without an ECI marker the symbol does not name its character set. The size of 1 asks for
        // the smallest rendering, enlarged below.
        var writer = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new QrCodeEncodingOptions { CharacterSet = characterSet, DisableECI = true, Margin = 4, Width = 1, Height = 1 },
        };
        var data = writer.Write(text);
        using var bgra = Mat.FromPixelData(data.Height, data.Width, MatType.CV_8UC4, data.Pixels);
        using var gray = bgra.CvtColor(ColorConversionCodes.BGRA2GRAY);
        var large = new Mat();
        // Nearest neighbour keeps module edges hard, each source pixel becoming an 8×8 block.
        Cv2.Resize(gray, large, new Size(gray.Cols * 8, gray.Rows * 8), 0, 0, InterpolationFlags.Nearest);
        return large;
    }
}
