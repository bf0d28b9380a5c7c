using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// ORB features of evenly lit pictures (<see cref="Illumination.Even"/>), so the corner threshold is a share of
/// the local brightness. Reference pictures are brought to a standard size and given a margin first, so small logos
/// and strokes near the picture's edge still yield features (ORB skips a band along the border).
/// </summary>
internal static class FeatureExtractor
{
    public const int ReferenceLongSide = 480;
    private const int FastThreshold = 12;
    private const int EdgeThreshold = 31;

    /// <summary>Features of a frame already evened by <see cref="Illumination.Even"/>.</summary>
    public static FeatureSet FromFrame(Mat even, int maxFeatures = 1000)
    {
        using var orb = ORB.Create(maxFeatures, 1.2f, 8, EdgeThreshold, 0, 2, ORBScoreType.Harris, 31, FastThreshold);
        var descriptors = new Mat();
        orb.DetectAndCompute(even, null, out var keypoints, descriptors);
        return new FeatureSet(keypoints.Select(k => k.Pt).ToArray(), descriptors);
    }

    public static FeatureSet FromReference(Mat gray, int maxFeatures = 1000)
    {
        var scale = (double)ReferenceLongSide / Math.Max(gray.Cols, gray.Rows);
        using var resized = new Mat();
        Cv2.Resize(gray, resized, new Size(0, 0), scale, scale, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Cubic);
        using var padded = new Mat();
        var border = Cv2.Mean(resized).Val0;
        Cv2.CopyMakeBorder(resized, padded, EdgeThreshold, EdgeThreshold, EdgeThreshold, EdgeThreshold, BorderTypes.Constant, new Scalar(border));
        using var even = Illumination.Even(padded);
        var found = FromFrame(even, maxFeatures);
        var points = found.Points
            .Select(p => new Point2f((float)((p.X - EdgeThreshold) / scale), (float)((p.Y - EdgeThreshold) / scale)))
            .ToArray();
        return new FeatureSet(points, found.Descriptors);
    }

    public static Mat ToGray(Mat image)
    {
        var gray = new Mat();
        switch (image.Channels())
        {
            case 1:
                image.CopyTo(gray);
                break;
            case 4:
                Cv2.CvtColor(image, gray, ColorConversionCodes.BGRA2GRAY);
                break;
            default:
                Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
                break;
        }

        return gray;
    }
}
