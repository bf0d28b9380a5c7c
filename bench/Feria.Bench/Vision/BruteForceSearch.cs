/*
 * Recognises a logo by comparing each frame descriptor with those of all targets, which the
 * constructor loads once into an OpenCV matcher. Recognize extracts features from the evened
 * frame, Candidates turns the matches into votes per target, and CandidateCheck picks the best.
 * The matcher names a target by its position, so _targets and _descriptors must keep the same
 * order.
 */
using Feria.Vision.Recognition;
using OpenCvSharp;

namespace Feria.Bench.Vision;

/// <summary>
/// Recognition without an index: a Hamming k-nearest-neighbour match of the frame's descriptors against every
/// descriptor of every target, voted and checked exactly as the database does.
/// </summary>
internal sealed class BruteForceSearch : IDisposable
{
    /// <summary>
    /// A match counts only if it is clearly nearer than the runner-up: with the second at distance
    /// 50, the best must be below 40.
    /// </summary>
    private const float RatioTest = 0.8f;
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);
    private readonly IReadOnlyList<RecognitionTarget> _targets;
    private readonly Mat[] _descriptors;

    public BruteForceSearch(IReadOnlyList<RecognitionTarget> targets)
    {
        _targets = targets;
        _descriptors = targets.Select(t => BinaryDescriptors.ToMat(t.Descriptors)).ToArray();
        _matcher.Add(_descriptors);
        _matcher.Train();
    }

    public RecognitionMatch? Recognize(Mat image)
    {
        using var gray = FeatureExtractor.ToGray(image);
        using var even = Illumination.Even(gray);
        using var query = FeatureExtractor.FromFrame(even);
        // The features come from the evened picture, but the check gets the plain gray one.
        return CandidateCheck.Best(Candidates(query), query, gray);
    }

    public void Dispose()
    {
        _matcher.Dispose();
        foreach (var descriptors in _descriptors)
        {
            descriptors.Dispose();
        }
    }

    private List<Candidate> Candidates(FeatureSet query)
    {
        var votes = new Dictionary<int, (List<Point2f> Reference, List<Point2f> Frame, HashSet<int> Rows, List<FeatureShape> ReferenceShapes, List<FeatureShape> FrameShapes)>();
        foreach (var pair in _matcher.KnnMatch(query.Descriptors, 2))
        {
            if (pair.Length < 2 || pair[0].Distance >= RatioTest * pair[1].Distance)
            {
                continue;
            }

            var best = pair[0];
            if (!votes.TryGetValue(best.ImgIdx, out var matches))
            {
                votes[best.ImgIdx] = matches = ([], [], [], [], []);
            }

            var target = _targets[best.ImgIdx];
            matches.Reference.Add(target.Points[best.TrainIdx]);
            matches.Frame.Add(query.Points[best.QueryIdx]);
            // Several frame features may pick the same reference row. Each adds a point pair, and
            // so a vote, but only the first adds its shapes, so a row weighs once in the turn and
            // scale.
            if (matches.Rows.Add(best.TrainIdx))
            {
                matches.ReferenceShapes.Add(target.Shapes[best.TrainIdx]);
                matches.FrameShapes.Add(query.Shapes[best.QueryIdx]);
            }
        }

        return votes.Where(v => v.Value.Reference.Count >= CandidateCheck.MinVotes)
            .Select(v => new Candidate(_targets[v.Key], v.Value.Reference, v.Value.Frame, TurnAndScale.Agreeing(v.Value.ReferenceShapes.ToArray(), v.Value.FrameShapes.ToArray())))
            .OrderByDescending(c => c.AgreeingVotes)
            .Take(CandidateCheck.CandidatesChecked)
            .ToList();
    }
}
