using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// ORB features of evenly lit pictures (<see cref="Illumination.Even"/>), so the corner threshold is a share of
/// the local brightness. A reference picture is seen in several views that share one budget of features: face on at
/// a standard size and at a fifth of it (a logo far off), and turned away by 60° in three directions (ORB is not
/// affine invariant, so a steep view matches only a view as squeezed). Each view is given a margin first, so strokes
/// near the picture's edge still yield features (ORB skips a band along the border of every level).
/// </summary>
internal static class FeatureExtractor
{
    public const int ReferenceLongSide = 480;
    private const int FastThreshold = 12;
    private const int EdgeThreshold = 31;
    private const float ScaleFactor = 1.2f;
    private const int FrameLevels = 8;

    // The small view starts where the standard one's eight levels end (480 / 1.2^8), down to a 45 px logo.
    private static readonly ReferenceView[] FaceOnViews =
    [
        new(ReferenceLongSide, 650, 8, 0, 1),
        new(112, 200, 6, 0, 1),
    ];

    // A plane turned 60° away is squeezed to half across its axis; three directions 60° apart cover any axis within 30°.
    private static readonly ReferenceView[] TurnedViews =
    [
        new(400, 50, 6, 0, 2),
        new(400, 50, 6, 60, 2),
        new(400, 50, 6, 120, 2),
    ];

    /// <summary>Features of a frame already evened by <see cref="Illumination.Even"/>.</summary>
    public static FeatureSet FromFrame(Mat even, int maxFeatures = 1000) => Detect(even, maxFeatures, FrameLevels);

    /// <summary>The reference picture's features seen face on, in the picture's pixels: what its rating is made of.</summary>
    public static FeatureSet FromReference(Mat gray) => Of(gray, FaceOnViews);

    /// <summary>The reference picture's features seen turned away, in the picture's pixels.</summary>
    public static FeatureSet TurnedAway(Mat gray) => Of(gray, TurnedViews);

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

    private static FeatureSet Of(Mat gray, ReferenceView[] views)
    {
        var points = new List<Point2f>();
        var shapes = new List<FeatureShape>();
        var descriptors = new List<ulong>();
        foreach (var view in views)
        {
            view.AddFeatures(gray, points, shapes, descriptors);
        }

        return new FeatureSet(points.ToArray(), shapes.ToArray(), BinaryDescriptors.ToMat(descriptors.ToArray()));
    }

    private static FeatureSet Detect(Mat even, int maxFeatures, int levels)
    {
        var descriptors = new Mat();
        var keypoints = Keypoints(even, maxFeatures, levels, descriptors);
        return new FeatureSet(keypoints.Select(k => k.Pt).ToArray(), keypoints.Select(k => FeatureShape.Of(k.Angle, k.Size)).ToArray(), descriptors);
    }

    private static KeyPoint[] Keypoints(Mat even, int maxFeatures, int levels, Mat descriptors)
    {
        using var orb = ORB.Create(maxFeatures, ScaleFactor, levels, EdgeThreshold, 0, 2, ORBScoreType.Harris, 31, FastThreshold);
        orb.DetectAndCompute(even, null, out var keypoints, descriptors);
        return keypoints;
    }

    /// <summary>
    /// The picture brought to a long side, turned by an angle and squeezed across by a factor, with its share of the
    /// features on that many levels.
    /// </summary>
    private sealed record ReferenceView(int LongSide, int Features, int Levels, double TurnDegrees, double Squeeze)
    {
        public void AddFeatures(Mat gray, List<Point2f> points, List<FeatureShape> shapes, List<ulong> descriptors)
        {
            var scale = (double)LongSide / Math.Max(gray.Cols, gray.Rows);
            // ORB's border band is EdgeThreshold pixels at every level, so the margin must be that wide at the coarsest.
            var margin = (int)Math.Ceiling(EdgeThreshold * Math.Pow(ScaleFactor, Levels - 1));
            using var resized = new Mat();
            Cv2.Resize(gray, resized, new Size(0, 0), scale, scale, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Cubic);
            var paper = new Scalar(Cv2.Mean(resized).Val0);
            using var squeezed = new Mat();
            var back = Squeeze == 1 ? ViewMap.Identity : Squeezed(resized, squeezed, paper);
            using var padded = new Mat();
            Cv2.CopyMakeBorder(Squeeze == 1 ? resized : squeezed, padded, margin, margin, margin, margin, BorderTypes.Constant, paper);
            using var even = Illumination.Even(padded);
            using var found = new Mat();
            foreach (var k in Keypoints(even, Features, Levels, found))
            {
                var at = back.Point(k.Pt.X - margin, k.Pt.Y - margin);
                points.Add(new Point2f((float)(at.X / scale), (float)(at.Y / scale)));
                var radians = k.Angle * Math.PI / 180;
                var direction = back.Direction(Math.Cos(radians), Math.Sin(radians));
                shapes.Add(FeatureShape.Of(Math.Atan2(direction.Y, direction.X) * 180 / Math.PI, k.Size * back.Scale / scale));
            }

            descriptors.AddRange(BinaryDescriptors.From(found));
        }

        /// <summary>Turns the picture onto a canvas that holds it, squeezes it across; returns the map back.</summary>
        private ViewMap Squeezed(Mat resized, Mat squeezed, Scalar paper)
        {
            var radians = TurnDegrees * Math.PI / 180;
            var (cos, sin) = (Math.Abs(Math.Cos(radians)), Math.Abs(Math.Sin(radians)));
            var width = (int)Math.Ceiling((resized.Cols * cos) + (resized.Rows * sin));
            var height = (int)Math.Ceiling((resized.Cols * sin) + (resized.Rows * cos));
            using var turn = Cv2.GetRotationMatrix2D(new Point2f(resized.Cols / 2f, resized.Rows / 2f), TurnDegrees, 1);
            turn.Set(0, 2, turn.At<double>(0, 2) + ((width - resized.Cols) / 2.0));
            turn.Set(1, 2, turn.At<double>(1, 2) + ((height - resized.Rows) / 2.0));
            using var turned = new Mat();
            Cv2.WarpAffine(resized, turned, turn, new Size(width, height), InterpolationFlags.Linear, BorderTypes.Constant, paper);
            var squeezedWidth = Math.Max(1, (int)Math.Round(width / Squeeze));
            Cv2.Resize(turned, squeezed, new Size(squeezedWidth, height), 0, 0, InterpolationFlags.Area);
            using var back = new Mat();
            Cv2.InvertAffineTransform(turn, back);
            var stretch = width / (double)squeezedWidth;
            return new ViewMap(back.At<double>(0, 0) * stretch, back.At<double>(0, 1), back.At<double>(0, 2), back.At<double>(1, 0) * stretch, back.At<double>(1, 1), back.At<double>(1, 2));
        }
    }

    /// <summary>An affine map from a view's pixels back to the resized picture's: points, directions and sizes.</summary>
    private readonly record struct ViewMap(double A, double B, double C, double D, double E, double F)
    {
        public static readonly ViewMap Identity = new(1, 0, 0, 0, 1, 0);

        /// <summary>How much a feature's size grows, on average over its directions.</summary>
        public double Scale => Math.Sqrt(Math.Abs((A * E) - (B * D)));

        public Point2d Point(double x, double y) => new((A * x) + (B * y) + C, (D * x) + (E * y) + F);

        public Point2d Direction(double x, double y) => new((A * x) + (B * y), (D * x) + (E * y));
    }
}
