using Feria.Vision.Imaging;
using Feria.Vision.Recognition;
using OpenCvSharp;
using static Feria.Vision.Tests.Recognition.MadeUpDescriptors;

namespace Feria.Vision.Tests.Recognition;

public class FrameFeaturesTests
{
    [Fact]
    public void A_rough_fit_predicts_the_pairs_near_where_it_puts_the_targets_features_turned_and_scaled_as_it_turns_and_scales_them()
    {
        // The target's three features all point along x at the patch's size; the rough fit turns the picture a quarter
        // turn and doubles it, so in the frame they should point along y, four pyramid steps larger (1.2^4 ≈ 2).
        var random = new Random(3);
        var descriptors = Enumerable.Range(0, 3).Select(_ => RandomDescriptor(random)).ToList();
        Point2f[] points = [new(10, 10), new(50, 10), new(10, 50)];
        using var thumbnail = new Mat(16, 16, MatType.CV_8UC1, Scalar.All(128));
        var target = new RecognitionTarget("t", "T", 100, 100, new TargetRating(3, ""), points, [.. points.Select(_ => new FeatureShape(0, 0))], [.. descriptors.SelectMany(d => d)], thumbnail);
        var rough = new Homography([0, -2, 200, 2, 0, 100, 0, 0, 1]);
        var along = new FeatureShape(64, 4);

        (Point2f At, FeatureShape Shape, ulong[] Descriptor)[] frame =
        [
            (new(183, 120), along, Flipped(descriptors[0], RandomBits(random, 20))),  // 3 px off, 20 bits off: the pair
            (new(178, 121), along, RandomDescriptor(random)),  // as near, but another feature
            (new(180, 200), new FeatureShape(0, 4), descriptors[1]),  // where the second should be, not turned
            (new(181, 200), new FeatureShape(64, 0), descriptors[1]),  // there, not scaled
            (new(115, 120), along, descriptors[2]),  // the third's own, 15 px off
        ];
        using var features = new FeatureSet([.. frame.Select(f => f.At)], [.. frame.Select(f => f.Shape)], BinaryDescriptors.ToMat([.. frame.SelectMany(f => f.Descriptor)]));

        var (reference, seen) = new FrameFeatures(features, new Size(640, 480)).Predicted(target, rough);

        Assert.Equal([(points[0], frame[0].At)], reference.Zip(seen));
    }
}
