using Feria.Vision.Imaging;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// The last word on a candidate: the target's picture, warped by the found homography, must look like the frame inside
/// its outline (zero-mean normalised correlation). Line-art logos share strokes and letter shapes, so chance feature
/// matches between two logos can agree on a homography; their pixels then disagree.
/// </summary>
internal static class AppearanceCheck
{
    public const double MinCorrelation = 0.5;

    public static double Correlation(RecognitionTarget target, Mat frameGray, Homography homography)
    {
        var s = target.ThumbnailScale;
        var m = homography.Elements;
        // Thumbnail pixel p lies at picture pixel p / s.
        using var h = new Mat(3, 3, MatType.CV_64FC1);
        for (var i = 0; i < 9; i++)
        {
            h.Set(i / 3, i % 3, m[i] * (i % 3 < 2 ? 1 / s : 1));
        }
        using var warped = new Mat();
        Cv2.WarpPerspective(target.Thumbnail, warped, h, frameGray.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var mask = new Mat(frameGray.Size(), MatType.CV_8UC1, Scalar.All(0));
        var outline = homography.ProjectCorners(target.Width, target.Height).Select(c => new Point((int)Math.Round(c.X), (int)Math.Round(c.Y)));
        mask.FillConvexPoly(outline, Scalar.All(255));
        // Leave out the outline's rim, where the warp blends in the border.
        Cv2.Erode(mask, mask, null, iterations: 2);
        if (Cv2.CountNonZero(mask) < 100)
        {
            return 0;
        }
        Cv2.MeanStdDev(warped, out var meanA, out var devA, mask);
        Cv2.MeanStdDev(frameGray, out var meanB, out var devB, mask);
        if (devA.Val0 < 1 || devB.Val0 < 1)
        {
            return 0;
        }
        using var a = new Mat();
        using var b = new Mat();
        warped.ConvertTo(a, MatType.CV_32F, 1, -meanA.Val0);
        frameGray.ConvertTo(b, MatType.CV_32F, 1, -meanB.Val0);
        using var product = new Mat();
        Cv2.Multiply(a, b, product);
        var covariance = Cv2.Mean(product, mask).Val0;
        return covariance / (devA.Val0 * devB.Val0);
    }
}
