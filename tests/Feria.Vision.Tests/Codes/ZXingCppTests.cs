/*
 * Runs the ZXingCpp reader on 8-bit grey pictures and checks what comes back: the text with its
 * format's name, null when no code of the asked formats is found, or an ArgumentException.
 * CodeImages draws in BGR, so each code goes through CvtColor before it is read.
 */
using Feria.Vision.Codes;
using OpenCvSharp;

namespace Feria.Vision.Tests.Codes;

public class ZXingCppTests
{
    private const ZXingCpp.Options Thorough = ZXingCpp.Options.TryHarder | ZXingCpp.Options.TryRotate;

    [Fact]
    public void A_code_inside_a_larger_picture_is_read_through_its_view()
    {
        // A view's rows are further apart than its width: the library must step by the parent's rows.
        using var qr = CodeImages.Qr("https://feria.example/vista", 4).CvtColor(ColorConversionCodes.BGR2GRAY);
        // The canvas is 300 pixels wider than the code, so the view's rows start qr.Cols + 300
        // bytes apart; read as packed rows, the code would come out sheared.
        using var canvas = new Mat(qr.Rows + 100, qr.Cols + 300, MatType.CV_8UC1, Scalar.Black);
        qr.CopyTo(canvas[new Rect(250, 60, qr.Cols, qr.Rows)]);
        using var view = new Mat(canvas, new Rect(250, 60, qr.Cols, qr.Rows));

        Assert.Equal(new DecodedCode("https://feria.example/vista", "QR_CODE"), ZXingCpp.Read(view, ZXingCpp.Formats.Qr, Thorough));
        Assert.Null(ZXingCpp.Read(view, ZXingCpp.Formats.Products, Thorough));
    }

    [Fact]
    public void The_longest_texts_arrive_whole()
    {
        // 1,800 characters but 2,400 bytes in UTF-8, as ñ and ú take two each: a length in one
        // unit used as the other would cut the text.
        var text = string.Concat(Enumerable.Repeat("ñandú ", 300));
        using var qr = CodeImages.Qr(text, 2).CvtColor(ColorConversionCodes.BGR2GRAY);

        Assert.Equal(text, ZXingCpp.Read(qr, ZXingCpp.Formats.Qr, Thorough)?.Text);
    }

    [Fact]
    public void Pictures_it_cannot_take_are_refused_before_the_library_sees_them()
    {
        using var colour = new Mat(10, 10, MatType.CV_8UC3, Scalar.White);
        using var empty = new Mat();
        Assert.Throws<ArgumentException>(() => ZXingCpp.Read(colour, ZXingCpp.Formats.Qr, Thorough));
        Assert.Throws<ArgumentException>(() => ZXingCpp.Read(empty, ZXingCpp.Formats.Qr, Thorough));

        using var dot = new Mat(1, 1, MatType.CV_8UC1, Scalar.Black);
        Assert.Null(ZXingCpp.Read(dot, ZXingCpp.Formats.Qr | ZXingCpp.Formats.Products, Thorough));
    }
}
