using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// Zero-mean normalised correlation of two grey pictures of one size, where a mask is set. Summed directly: template
/// matching of a picture against one of its own size took several times as long.
/// </summary>
internal static class PictureCorrelation
{
    public static double Of(Mat a, Mat b, Mat? mask = null)
    {
        var where = mask is null ? null : InputArray.Create(mask);
        Cv2.MeanStdDev(a, out var meanA, out var devA, where);
        Cv2.MeanStdDev(b, out var meanB, out var devB, where);
        if (devA.Val0 < 1 || devB.Val0 < 1)
        {
            return 0;
        }

        using var x = new Mat();
        using var y = new Mat();
        a.ConvertTo(x, MatType.CV_32F, 1, -meanA.Val0);
        b.ConvertTo(y, MatType.CV_32F, 1, -meanB.Val0);
        using var product = new Mat();
        Cv2.Multiply(x, y, product);
        return Cv2.Mean(product, where).Val0 / (devA.Val0 * devB.Val0);
    }
}
