using Feria.Vision.Recognition;
using OpenCvSharp;
using static Feria.Vision.Tests.Recognition.MadeUpDescriptors;

namespace Feria.Vision.Tests.Recognition;

public class TargetIndexTests
{
    [Fact]
    public void A_frame_descriptor_beside_a_node_border_is_matched_to_its_twin_across_it()
    {
        // One target whose descriptors form eight tight clusters far apart, the vocabulary's eight nodes. Clusters 0
        // and 1 differ in 64 bits; the target's `twin` lies 34 of them from cluster 0 (so in node 1), and the frame's
        // descriptor 30 from it (so in node 0), 4 bits from its twin.
        var random = new Random(7);
        var centres = Enumerable.Range(0, 8).Select(_ => RandomDescriptor(random)).ToList();
        var border = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(64).ToArray();
        centres[1] = Flipped(centres[0], border);
        var twin = Flipped(centres[0], border[..34]);
        var rows = centres.SelectMany(c => Enumerable.Range(0, 20).Select(_ => Flipped(c, RandomBits(random, 3)))).Append(twin).ToList();
        var points = rows.Select((_, i) => new Point2f(i, i)).ToArray();
        using var thumbnail = new Mat(16, 16, MatType.CV_8UC1, Scalar.All(128));
        var target = new RecognitionTarget("t", "T", 100, 100, new TargetRating(3, ""), points, new FeatureShape[points.Length], [.. rows.SelectMany(r => r)], thumbnail);
        var index = new TargetIndex([target]);

        // The frame: the descriptor by the border, and a copy of one of cluster 2's so the target is scored at all.
        var beside = Flipped(centres[0], border[..30]);
        using var query = new FeatureSet([new(500, 500), new(600, 600)], new FeatureShape[2], BinaryDescriptors.ToMat([.. beside, .. rows[40]]));
        var candidate = Assert.Single(index.Candidates(query, 1, 10));

        var pairs = candidate.ReferencePoints.Zip(candidate.FramePoints).ToList();
        Assert.Contains((points[^1], new Point2f(500, 500)), pairs);
        Assert.Contains((points[40], new Point2f(600, 600)), pairs);
    }

    [Fact]
    public void A_repeated_stroke_matched_to_one_feature_again_and_again_ranks_below_three_features_met_once()
    {
        // Two targets of four tight clusters each, apart from each other's; the frame repeats one of the first's
        // features five times (a bit or two off) and has three of the second's once each.
        var random = new Random(11);
        var centres = Enumerable.Range(0, 8).Select(_ => RandomDescriptor(random)).ToList();
        List<ulong[]> Rows(int firstCluster) => [.. centres.Skip(firstCluster).Take(4).SelectMany(c => Enumerable.Range(0, 20).Select(_ => Flipped(c, RandomBits(random, 3))))];
        var (repeated, met) = (Rows(0), Rows(4));
        using var thumbnail = new Mat(16, 16, MatType.CV_8UC1, Scalar.All(128));
        var index = new TargetIndex([Target("repeated", repeated, thumbnail), Target("met", met, thumbnail)]);

        // Every feature turned and scaled alike, so only the count of the target's features that voted tells them apart.
        ulong[][] frame = [.. Enumerable.Range(1, 5).Select(k => Flipped(repeated[7], RandomBits(random, 1 + (k % 2)))), met[3], met[25], met[47]];
        using var query = new FeatureSet([.. frame.Select((_, i) => new Point2f(10 * i, 0))], new FeatureShape[frame.Length], BinaryDescriptors.ToMat([.. frame.SelectMany(d => d)]));
        var candidates = index.Candidates(query, 1, 10);

        Assert.Equal(["met", "repeated"], candidates.Select(c => c.Target.Id));
        Assert.Equal([3, 1], candidates.Select(c => c.AgreeingVotes));
        Assert.Equal(5, candidates[1].Votes);
    }

    [Fact]
    public void A_small_logo_outscored_over_the_whole_frame_is_shortlisted_from_the_window_its_features_crowd()
    {
        // 100 clutter targets of 20 features each, 8 of which the frame shows, two in each quarter of the frame (two
        // quarters apart are wider than a window, so a window holds two of a target's at most); a small target of 20,
        // 5 of which the frame shows inside a 50 px square crowded with 300 features that match nothing.
        var random = new Random(5);
        using var thumbnail = new Mat(16, 16, MatType.CV_8UC1, Scalar.All(128));
        List<ulong[]> Rows() => [.. Enumerable.Range(0, 20).Select(_ => RandomDescriptor(random))];
        var clutter = Enumerable.Range(0, 100).Select(_ => Rows()).ToList();
        var smallRows = Rows();
        var small = Target("small", smallRows, thumbnail);
        var index = new TargetIndex([.. clutter.Select((rows, c) => Target($"clutter-{c}", rows, thumbnail)), small]);

        var frame = new List<(Point2f Point, ulong[] Descriptor)>();
        for (var c = 0; c < clutter.Count; c++)
        {
            for (var copy = 0; copy < 8; copy++)
            {
                var (quarterX, quarterY) = (copy / 2 % 2, copy / 4);
                frame.Add((new Point2f((quarterX * 320) + 16 + (32 * (c % 10)) + (copy % 2), (quarterY * 240) + 12 + (24 * (c / 10))), clutter[c][copy]));
            }
        }

        frame.AddRange(Enumerable.Range(0, 300).Select(_ => (new Point2f(440 + (50 * random.NextSingle()), 90 + (50 * random.NextSingle())), RandomDescriptor(random))));
        frame.AddRange(Enumerable.Range(0, 5).Select(k => (new Point2f(445 + (10 * k), 115), smallRows[3 * k])));
        using var query = new FeatureSet([.. frame.Select(f => f.Point)], new FeatureShape[frame.Count], BinaryDescriptors.ToMat([.. frame.SelectMany(f => f.Descriptor)]));

        // Over the whole frame it scores below the 75 the shortlist takes at most; in its window, above them all.
        var (frameRank, windowRanks) = index.ScoreRank(query, small);
        Assert.InRange(frameRank, 75, 100);
        Assert.Contains(0, windowRanks.Values);
        var candidate = Assert.Single(index.Candidates(query, 1, int.MaxValue), c => c.Target == small);
        Assert.Equal(5, candidate.Votes);
        Assert.All(candidate.FramePoints, p => Assert.InRange(p.X, 440, 490));
    }

    [Fact]
    public void A_few_votes_turned_and_scaled_alike_rank_above_more_exact_ones_turned_every_way()
    {
        // Two targets of unrelated descriptors, each feature of its own direction and size. The frame has eight of the
        // first's features to the bit, each turned by another eighth of a turn (chance pairs of a cluttered wall), and
        // four of the second's, 16 bits off, all turned by 60° and two steps smaller (a steep view's few).
        var random = new Random(5);
        List<ulong[]> Rows() => [.. Enumerable.Range(0, 40).Select(_ => RandomDescriptor(random))];
        var (scattered, agreeing) = (Rows(), Rows());
        using var thumbnail = new Mat(16, 16, MatType.CV_8UC1, Scalar.All(128));
        var index = new TargetIndex([Target("scattered", scattered, thumbnail, random), Target("agreeing", agreeing, thumbnail, random)]);
        var (scatteredTarget, agreeingTarget) = (index.Targets[0], index.Targets[1]);

        var rows = Enumerable.Range(0, 8).Select(k => (Descriptor: scattered[5 * k], Shape: Turned(scatteredTarget.Shapes[5 * k], 32 * k, 0)))
            .Concat(Enumerable.Range(0, 4).Select(k => (Descriptor: Flipped(agreeing[9 * k], RandomBits(random, 16)), Shape: Turned(agreeingTarget.Shapes[9 * k], 43, -2))))
            .ToList();
        using var query = new FeatureSet([.. rows.Select((_, i) => new Point2f(10 * i, 0))], [.. rows.Select(r => r.Shape)], BinaryDescriptors.ToMat([.. rows.SelectMany(r => r.Descriptor)]));
        var candidates = index.Candidates(query, 1, 10);

        Assert.Equal(["agreeing", "scattered"], candidates.Select(c => c.Target.Id));
        Assert.Equal([4, 8], candidates.Select(c => c.Votes));
    }

    private static RecognitionTarget Target(string id, List<ulong[]> rows, Mat thumbnail, Random? shapes = null) =>
        new(id, id, 100, 100, new TargetRating(3, ""), [.. rows.Select((_, i) => new Point2f(i, i))],
            [.. rows.Select(_ => shapes is null ? default : new FeatureShape((byte)shapes.Next(256), (sbyte)shapes.Next(8)))], [.. rows.SelectMany(r => r)], thumbnail);

    private static FeatureShape Turned(FeatureShape shape, int angleSteps, int levels) => new((byte)((shape.Angle + angleSteps) & 255), (sbyte)(shape.Level + levels));
}
