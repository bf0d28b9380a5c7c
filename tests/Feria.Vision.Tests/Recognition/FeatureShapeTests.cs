/*
 * Checks that the angle and level stored with each feature follow the picture when it is turned
 * and shrunk. A logo's features, face-on and turned away, are matched to those of a frame made
 * from it by a known map. Pairs that the map confirms by position are kept, and their shapes
 * compared with what the map predicts.
 */
using Feria.Vision.Recognition;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Vision.Tests.Recognition;

public class FeatureShapeTests
{
    [Fact]
    public void A_features_direction_and_size_in_the_pictures_pixels_turn_and_scale_as_the_picture_does()
    {
        using var logo = SyntheticLogo.Create(41);
        using var gray = FeatureExtractor.ToGray(logo);
        using var faceOn = FeatureExtractor.FromReference(gray);
        using var turned = FeatureExtractor.TurnedAway(gray);
        // Points, shapes and descriptors are joined in the same order, face-on first, so that one
        // TrainIdx serves all three.
        Point2f[] points = [.. faceOn.Points, .. turned.Points];
        FeatureShape[] shapes = [.. faceOn.Shapes, .. turned.Shapes];
        using var descriptors = BinaryDescriptors.ToMat([.. BinaryDescriptors.From(faceOn.Descriptors), .. BinaryDescriptors.From(turned.Descriptors)]);

        // The picture turned by 30° and seen at half its size, centred in a 640×480 frame.
        var (cos, sin) = (0.5 * Math.Cos(Math.PI / 6), 0.5 * Math.Sin(Math.PI / 6));
        // The map's 2×2 part, row by row: a 30° turn times 0.5. The translation in map then puts
        // the logo's centre at (320, 240).
        double[] m = [cos, -sin, sin, cos];
        var (cx, cy) = (logo.Cols / 2.0, logo.Rows / 2.0);
        using var map = Mat.FromPixelData(2, 3, MatType.CV_64FC1, new[] { m[0], m[1], 320 - ((m[0] * cx) + (m[1] * cy)), m[2], m[3], 240 - ((m[2] * cx) + (m[3] * cy)) });
        using var frameGray = new Mat();
        Cv2.WarpAffine(gray, frameGray, map, new Size(640, 480), InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(255));
        using var even = Illumination.Even(frameGray);
        using var frame = FeatureExtractor.FromFrame(even);

        using var matcher = new BFMatcher(NormTypes.Hamming);
        var agreeing = 0;
        var pairs = 0;
        // A match counts only when clearly nearer than the second best; the length check comes
        // first because a query may return fewer than two.
        foreach (var pair in matcher.KnnMatch(frame.Descriptors, descriptors, 2).Where(p => p.Length == 2 && p[0].Distance < 0.8 * p[1].Distance))
        {
            var (f, r) = (pair[0].QueryIdx, pair[0].TrainIdx);
            var p = points[r];
            var at = new Point2d((m[0] * p.X) + (m[1] * p.Y) + map.At<double>(0, 2), (m[2] * p.X) + (m[3] * p.Y) + map.At<double>(1, 2));
            // A match more than 3 pixels from where the map puts its point is a wrong pair, and
            // its shape would say nothing.
            if (Point2d.Distance(at, new Point2d(frame.Points[f].X, frame.Points[f].Y)) > 3)
            {
                continue;
            }

            // Where the map puts the target's feature's direction, and how much it grows it.
            var radians = shapes[r].Angle * 2 * Math.PI / FeatureShape.AngleSteps;
            var (dx, dy) = ((m[0] * Math.Cos(radians)) + (m[1] * Math.Sin(radians)), (m[2] * Math.Cos(radians)) + (m[3] * Math.Sin(radians)));
            // The square root of the determinant is the map's growth in length: √0.25 = 0.5, so
            // the expected size is half the target's.
            var expected = FeatureShape.Of(Math.Atan2(dy, dx) * 180 / Math.PI, FeatureShape.Size(shapes[r].Level) * Math.Sqrt(Math.Abs((m[0] * m[3]) - (m[1] * m[2]))));
            // The mask wraps the difference round the circle and needs AngleSteps to be a power of
            // two. With 256 steps, 4 − 250 becomes 10, and the smaller way round is taken below.
            var off = (frame.Shapes[f].Angle - expected.Angle) & (FeatureShape.AngleSteps - 1);
            pairs++;
            agreeing += Math.Min(off, FeatureShape.AngleSteps - off) <= 16 && Math.Abs(frame.Shapes[f].Level - expected.Level) <= 2 ? 1 : 0;
        }

        // Without a minimum, no pairs at all would pass the next check, as 0 ≥ 0.8 × 0.
        Assert.True(pairs >= 30, $"{pairs} true pairs");
        Assert.True(agreeing >= 0.8 * pairs, $"{agreeing} of {pairs} true pairs turned and scaled as the picture");
    }
}
