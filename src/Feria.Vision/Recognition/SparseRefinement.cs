using Feria.Vision.Imaging;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// Polishes a feature-based homography: the frame is warped into the target's thumbnail with the rough homography
/// and evened (<see cref="TargetView"/>), the thumbnail's corners are followed into that view by pyramidal optical flow, and the correction fitted to them
/// is composed with the rough map. Hundreds of sub-pixel points fix the corners that feature matches only
/// extrapolate to, in about 2 ms where a dense (ECC) alignment took over 20.
/// </summary>
internal static class SparseRefinement
{
    public const int MinAgreeing = 20;
    // A picture of few corners (flat shapes) keeps about half of them in a view hidden by a third: a third of them, no
    // fewer than this, is still far more than chance brings within a pixel and a half of one correction.
    private const int MinAgreeingOfFewCorners = 12;
    private const int MaxCorners = 300;
    private const double CornerQuality = 0.01;
    private const double CornerSpacing = 6;
    private const double ReprojectionPixels = 1.5;
    private const int MaxPasses = 3;
    // Where the target really is, most followed points agree and RANSAC stops after a few guesses; where it is not,
    // this caps the search (500 guesses took a chance fit 8-14 ms on a busy machine's CPU, each of its passes).
    private const int MaxRansacIterations = 100;
    // A correction this large means the rough map was far off, so flow over its warp was not yet sub-pixel: go again.
    private const double SettledShiftPixels = 3;
    // Through a true view's rough map the frame already looks like the thumbnail (0.45 and up in the hall's hardest
    // views, 0.77 in the tests' camera views); through a chance fit of another logo it correlates below 0.3, and
    // following its corners would cost the flow and the fit for nothing.
    private const double MinRoughCorrelation = 0.3;

    /// <summary>The thumbnail's points worth following, found once when the target is registered.</summary>
    public static Point2f[] Corners(Mat thumbnail) =>
        Cv2.GoodFeaturesToTrack(thumbnail, MaxCorners, CornerQuality, CornerSpacing, null!, 3, false, 0.04);

    /// <summary>
    /// The refined homography, or none when too few of the thumbnail's points agree on a correction: the target's
    /// picture is then not where the rough homography puts it. <paramref name="thumbnail"/> is the target's, decoded.
    /// </summary>
    public static Homography? Refine(RecognitionTarget target, Mat thumbnail, Mat frameGray, Homography initial)
    {
        var current = initial;
        for (var pass = 0; pass < MaxPasses; pass++)
        {
            var next = Pass(target, thumbnail, frameGray, current, isFirst: pass == 0);
            if (next is null)
            {
                return pass == 0 ? null : current;
            }

            var shift = current.ProjectCorners(target.Width, target.Height).Zip(next.ProjectCorners(target.Width, target.Height))
                .Max(pair => Point2d.Distance(pair.First, pair.Second));
            current = next;
            if (shift < SettledShiftPixels)
            {
                break;
            }
        }

        return current;
    }

    private static Homography? Pass(RecognitionTarget target, Mat thumbnail, Mat frameGray, Homography rough, bool isFirst)
    {
        var corners = target.ThumbnailCorners;
        var needed = Math.Min(MinAgreeing, Math.Max(MinAgreeingOfFewCorners, corners.Length / 3));
        if (corners.Length < needed)
        {
            return null;
        }

        using var map = TargetView.ThumbnailToFrame(target, rough);
        using var view = TargetView.Of(target, frameGray, rough, withInside: false);
        var warped = view.Pixels;
        if (isFirst && PictureCorrelation.Of(thumbnail, warped) < MinRoughCorrelation)
        {
            return null;
        }

        var followed = new Point2f[corners.Length];
        Cv2.CalcOpticalFlowPyrLK(thumbnail, warped, corners, ref followed, out var status, out _, new Size(15, 15), 3);
        var source = new List<Point2d>();
        var destination = new List<Point2d>();
        for (var i = 0; i < corners.Length; i++)
        {
            if (status[i] == 1)
            {
                source.Add(new Point2d(corners[i].X, corners[i].Y));
                destination.Add(new Point2d(followed[i].X, followed[i].Y));
            }
        }

        if (source.Count < needed)
        {
            return null;
        }

        using var inliers = new Mat();
        using var correction = Cv2.FindHomography(InputArray.Create(source), InputArray.Create(destination), HomographyMethods.Ransac, ReprojectionPixels, inliers, MaxRansacIterations);
        if (correction.Empty() || Cv2.CountNonZero(inliers) < needed)
        {
            return null;
        }

        // The thumbnail point x is seen at the warp's point C·x, which is the frame's point M·C·x.
        using var composed = (map * correction).ToMat();
        return FrameWindow.WindowToFrame(Homography.FromMat(composed).Elements, target.ThumbnailScale, new Rect(0, 0, 0, 0));
    }
}
