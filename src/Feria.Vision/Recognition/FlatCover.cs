using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// Where a view of a target is flat over the target's detail: something in front of it (a sleeve, a shoulder), which
/// evening turns into a plain surface much like the paper. Correlated with the whole picture, such a part counts
/// against a view whose visible part agrees.
/// </summary>
internal static class FlatCover
{
    private const int Window = 9;

    /// <summary>Set where the view shows detail or the reference has none; both 8-bit grey of one size.</summary>
    public static Mat Uncovered(Mat reference, Mat view)
    {
        using var detailed = Spread(reference, AppearanceCheck.DetailSpread);
        using var textured = Spread(view, AppearanceCheck.PlainSpread);
        var uncovered = new Mat();
        Cv2.BitwiseNot(detailed, uncovered);
        Cv2.BitwiseOr(uncovered, textured, uncovered);
        return uncovered;
    }

    /// <summary>255 where the picture's spread over the window reaches <paramref name="least"/>.</summary>
    private static Mat Spread(Mat picture, double least)
    {
        using var values = new Mat();
        picture.ConvertTo(values, MatType.CV_32F);
        using var squares = values.Mul(values).ToMat();
        using var mean = new Mat();
        using var meanOfSquares = new Mat();
        Cv2.Blur(values, mean, new Size(Window, Window));
        Cv2.Blur(squares, meanOfSquares, new Size(Window, Window));
        using var variance = (meanOfSquares - mean.Mul(mean)).ToMat();
        var spread = new Mat();
        Cv2.Compare(variance, least * least, spread, CmpTypes.GE);
        return spread;
    }
}
