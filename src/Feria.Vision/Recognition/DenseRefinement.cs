using Feria.Vision.Imaging;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// Polishes a feature-based homography by aligning the target's picture with the frame pixel by pixel (ECC), which
/// fixes the corners that feature matches only extrapolate to, e.g. behind an occluding object.
/// </summary>
internal static class DenseRefinement
{
    private const double MinCorrelation = 0.6;
    private const double MaxCornerShift = 20;

    public static Homography Refine(Mat referenceThumbnail, double thumbnailScale, Mat frameGray, Homography initial, int width, int height)
    {
        using var warp = new Mat(3, 3, MatType.CV_32FC1);
        var inverseScale = 1 / thumbnailScale;
        // Thumbnail pixel p maps to frame pixel H · (p / scale).
        var m = initial.Elements;
        for (var i = 0; i < 9; i++)
        {
            var column = i % 3;
            warp.Set(i / 3, column, (float)(m[i] * (column < 2 ? inverseScale : 1)));
        }

        using var template = new Mat();
        referenceThumbnail.ConvertTo(template, MatType.CV_32F);
        using var input = new Mat();
        frameGray.ConvertTo(input, MatType.CV_32F);
        double correlation;
        try
        {
            correlation = Cv2.FindTransformECC(template, input, warp, MotionTypes.Homography,
                new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 60, 1e-5), null, 5);
        }
        catch (OpenCVException)
        {
            return initial;
        }

        var refined = new double[9];
        for (var i = 0; i < 9; i++)
        {
            var column = i % 3;
            refined[i] = warp.At<float>(i / 3, column) * (column < 2 ? thumbnailScale : 1);
        }

        var result = new Homography(refined);
        var shift = initial.ProjectCorners(width, height).Zip(result.ProjectCorners(width, height))
            .Max(pair => Point2d.Distance(pair.First, pair.Second));
        return correlation >= MinCorrelation && shift <= MaxCornerShift ? result : initial;
    }
}
