using Feria.Vision.Imaging;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// Polishes a feature-based homography by aligning the target's picture with the frame pixel by pixel (ECC), which
/// fixes the corners that feature matches only extrapolate to, e.g. behind an occluding object. Works on the window
/// around the outline with a half-size copy of the thumbnail: aligning the whole frame cost tens of milliseconds.
/// </summary>
internal static class DenseRefinement
{
    private const double MinCorrelation = 0.6;
    private const double MaxCornerShift = 20;
    private const int TemplateLongSide = 240;

    public static Homography Refine(Mat referenceThumbnail, double thumbnailScale, Mat frameGray, Homography initial, int width, int height)
    {
        var window = FrameWindow.Around(initial, width, height, frameGray.Size(), (int)MaxCornerShift + 8);
        if (window.Width < 16 || window.Height < 16)
        {
            return initial;
        }

        var shrink = Math.Min(1.0, TemplateLongSide / (double)Math.Max(referenceThumbnail.Cols, referenceThumbnail.Rows));
        var templateScale = thumbnailScale * shrink;
        using var template = new Mat();
        using (var small = new Mat())
        {
            Cv2.Resize(referenceThumbnail, small, new Size(0, 0), shrink, shrink, InterpolationFlags.Area);
            small.ConvertTo(template, MatType.CV_32F);
        }

        using var input = new Mat();
        using (var view = new Mat(frameGray, window))
        {
            view.ConvertTo(input, MatType.CV_32F);
        }

        var start = FrameWindow.ScaledPictureToWindow(initial, templateScale, window);
        using var warp = new Mat(3, 3, MatType.CV_32FC1);
        for (var i = 0; i < 9; i++)
        {
            warp.Set(i / 3, i % 3, (float)start[i]);
        }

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

        var found = new double[9];
        for (var i = 0; i < 9; i++)
        {
            found[i] = warp.At<float>(i / 3, i % 3);
        }

        var result = FrameWindow.WindowToFrame(found, templateScale, window);
        var shift = initial.ProjectCorners(width, height).Zip(result.ProjectCorners(width, height))
            .Max(pair => Point2d.Distance(pair.First, pair.Second));
        return correlation >= MinCorrelation && shift <= MaxCornerShift ? result : initial;
    }
}
