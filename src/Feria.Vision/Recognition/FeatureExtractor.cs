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
    private const float ScaleFactor = 1.2f;
    private const int FrameLevels = 8;
    // A logo a fifth of the reference's size in the frame (100 px across) is matched by the reference's coarsest
    // levels, on the frame's first few: fourteen levels at 1.2 reach 480 / 10.7 = 45 px.
    private const int ReferenceLevels = 14;

    /// <summary>
    /// The reference's margin: ORB skips <see cref="EdgeThreshold"/> pixels along the border of every level, so the
    /// margin must still be that wide at the coarsest level or the logo's own edges go unseen there.
    /// </summary>
    private static readonly int ReferenceMargin = (int)Math.Ceiling(EdgeThreshold * Math.Pow(ScaleFactor, ReferenceLevels - 1));

    /// <summary>Features of a frame already evened by <see cref="Illumination.Even"/>.</summary>
    public static FeatureSet FromFrame(Mat even, int maxFeatures = 1000) => Detect(even, maxFeatures, FrameLevels);

    public static FeatureSet FromReference(Mat gray, int maxFeatures = 1000)
    {
        var scale = (double)ReferenceLongSide / Math.Max(gray.Cols, gray.Rows);
        using var resized = new Mat();
        Cv2.Resize(gray, resized, new Size(0, 0), scale, scale, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Cubic);
        using var padded = new Mat();
        var border = Cv2.Mean(resized).Val0;
        Cv2.CopyMakeBorder(resized, padded, ReferenceMargin, ReferenceMargin, ReferenceMargin, ReferenceMargin, BorderTypes.Constant, new Scalar(border));
        using var even = Illumination.Even(padded);
        var found = Detect(even, maxFeatures, ReferenceLevels);
        var points = found.Points
            .Select(p => new Point2f((float)((p.X - ReferenceMargin) / scale), (float)((p.Y - ReferenceMargin) / scale)))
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

    private static FeatureSet Detect(Mat even, int maxFeatures, int levels)
    {
        using var orb = ORB.Create(maxFeatures, ScaleFactor, levels, EdgeThreshold, 0, 2, ORBScoreType.Harris, 31, FastThreshold);
        var descriptors = new Mat();
        orb.DetectAndCompute(even, null, out var keypoints, descriptors);
        return new FeatureSet(keypoints.Select(k => k.Pt).ToArray(), descriptors);
    }
}
