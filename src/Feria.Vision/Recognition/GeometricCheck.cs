using Feria.Vision.Imaging;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// Confirms a candidate: matches the frame against the target's own descriptors, fits a homography with RANSAC and
/// accepts it only with enough inliers and a plausible outline in the frame.
/// </summary>
internal static class GeometricCheck
{
    public const int MinInliers = 15;

    /// <summary>Inliers of a rough fit, too few for a match, whose predicted pairs are worth fitting (<see cref="FrameFeatures"/>).</summary>
    public const int RoughInliers = 8;
    private const float RatioTest = 0.8f;
    private const double ReprojectionPixels = 4;
    // A true target brings a large share of inliers, found in a few iterations; chance matches would use them all.
    private const int MaxRansacIterations = 500;

    public static RecognitionMatch? Verify(RecognitionTarget target, FeatureSet frame, Size frameSize)
    {
        var referencePoints = target.Points;
        if (referencePoints.Length < MinInliers || frame.Count < MinInliers)
        {
            return null;
        }

        // Each of the target's descriptors against every one of the frame's, the nearest kept when distinctly so.
        var frameDescriptors = BinaryDescriptors.From(frame.Descriptors);
        var everyFrameRow = Enumerable.Range(0, frame.Count).Select(i => (ushort)i).ToArray();
        var source = new List<Point2f>();
        var destination = new List<Point2f>();
        for (var row = 0; row < referencePoints.Length; row++)
        {
            var (nearest, distance, secondDistance) = BinaryDescriptors.Nearest(target.Descriptors, row, frameDescriptors, everyFrameRow);
            if (secondDistance != int.MaxValue && distance < RatioTest * secondDistance)
            {
                source.Add(referencePoints[row]);
                destination.Add(frame.Points[nearest]);
            }
        }

        return Fit(target, source, destination, frameSize);
    }

    /// <summary>Fits reference → frame correspondences; also used by the tracker when it re-detects.</summary>
    public static RecognitionMatch? Fit(RecognitionTarget target, IReadOnlyList<Point2f> source, IReadOnlyList<Point2f> destination, Size frameSize) =>
        Fit(target, source, destination, frameSize, MinInliers);

    /// <summary>The fit that most correspondences agree on, if at least <paramref name="minInliers"/> do and its outline is plausible.</summary>
    public static RecognitionMatch? Fit(RecognitionTarget target, IReadOnlyList<Point2f> source, IReadOnlyList<Point2f> destination, Size frameSize, int minInliers)
    {
        if (source.Count < minInliers)
        {
            return null;
        }

        using var inlierMask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(source.Select(p => new Point2d(p.X, p.Y))),
            InputArray.Create(destination.Select(p => new Point2d(p.X, p.Y))), HomographyMethods.USAC_MAGSAC, ReprojectionPixels, inlierMask, MaxRansacIterations);
        if (h.Empty())
        {
            return null;
        }

        var inliers = Cv2.CountNonZero(inlierMask);
        var homography = Homography.FromMat(h);
        if (inliers < minInliers || !Plausible(homography.ProjectCorners(target.Width, target.Height), frameSize))
        {
            return null;
        }

        return new RecognitionMatch(target, homography, inliers);
    }

    /// <summary>A convex outline of sensible size: rejects folded or degenerate fits that chance matches produce.</summary>
    internal static bool Plausible(Point2d[] corners, Size frameSize)
    {
        if (corners.Any(c => double.IsNaN(c.X) || double.IsNaN(c.Y) || double.IsInfinity(c.X) || double.IsInfinity(c.Y)))
        {
            return false;
        }

        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var (a, b, c) = (corners[i], corners[(i + 1) % 4], corners[(i + 2) % 4]);
            var cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            var s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign))
            {
                return false;
            }

            sign = s;
        }

        var area = Math.Abs(Cv2.ContourArea(corners.Select(p => new Point2f((float)p.X, (float)p.Y))));
        var frameArea = (double)frameSize.Width * frameSize.Height;
        return area > frameArea * 0.002 && area < frameArea * 25;
    }
}
