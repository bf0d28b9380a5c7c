using Feria.Vision.Imaging;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// The last word on a candidate: the target's picture, warped by the found homography, must look like the frame inside
/// its outline (zero-mean normalised correlation). Line-art logos share strokes and letter shapes, so chance feature
/// matches between two logos can agree on a homography; their pixels then disagree. Only the outline's window is compared.
/// </summary>
internal static class AppearanceCheck
{
    public const double MinCorrelation = 0.5;

    public static double Correlation(RecognitionTarget target, Mat frameGray, Homography homography)
    {
        var window = FrameWindow.Around(homography, target.Width, target.Height, frameGray.Size(), 0);
        if (window.Width == 0 || window.Height == 0)
        {
            return 0;
        }

        using var frame = new Mat(frameGray, window);
        using var h = new Mat(3, 3, MatType.CV_64FC1);
        var map = FrameWindow.ScaledPictureToWindow(homography, target.ThumbnailScale, window);
        for (var i = 0; i < 9; i++)
        {
            h.Set(i / 3, i % 3, map[i]);
        }

        using var warped = new Mat();
        Cv2.WarpPerspective(target.Thumbnail, warped, h, window.Size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var mask = new Mat(window.Size, MatType.CV_8UC1, Scalar.All(0));
        var outline = homography.ProjectCorners(target.Width, target.Height)
            .Select(c => new Point((int)Math.Round(c.X) - window.X, (int)Math.Round(c.Y) - window.Y));
        mask.FillConvexPoly(outline, Scalar.All(255));
        // Leave out the outline's rim, where the warp blends in the border.
        Cv2.Erode(mask, mask, null, iterations: 2);
        if (Cv2.CountNonZero(mask) < 100)
        {
            return 0;
        }

        Cv2.MeanStdDev(warped, out var meanA, out var devA, mask);
        Cv2.MeanStdDev(frame, out var meanB, out var devB, mask);
        if (devA.Val0 < 1 || devB.Val0 < 1)
        {
            return 0;
        }

        using var a = new Mat();
        using var b = new Mat();
        warped.ConvertTo(a, MatType.CV_32F, 1, -meanA.Val0);
        frame.ConvertTo(b, MatType.CV_32F, 1, -meanB.Val0);
        using var product = new Mat();
        Cv2.Multiply(a, b, product);
        var covariance = Cv2.Mean(product, mask).Val0;
        return covariance / (devA.Val0 * devB.Val0);
    }
}
