using OpenCvSharp;
using OpenCvSharp.Flann;

namespace Feria.Vision.Recognition;

/// <summary>
/// Approximate nearest-neighbour search over the distinctive descriptors of every target (FLANN LSH), so a query
/// costs about the same with a thousand targets as with ten. Votes say which targets deserve a geometric check, and
/// the matches that voted are the ones it fits.
/// </summary>
internal sealed class TargetIndex : IDisposable
{
    private const float RatioTest = 0.8f;
    private const float LoneNeighbourDistance = 50;
    private readonly FlannBasedMatcher _matcher;
    private readonly int[] _indexToTarget;
    private readonly int[][] _indexedRows;
    private readonly Mat[] _indexed;

    public TargetIndex(IReadOnlyList<RecognitionTarget> targets)
    {
        Targets = targets;
        _matcher = new FlannBasedMatcher(new LshIndexParams(10, 24, 0), new SearchParams(32));
        var rows = CommonDescriptors.DistinctiveRows(targets.Select(t => t.Features.Descriptors).ToList());
        // Targets left without descriptors stay out of the index, so its image numbers need mapping back.
        _indexToTarget = Enumerable.Range(0, targets.Count).Where(i => rows[i].Length > 0).ToArray();
        _indexedRows = _indexToTarget.Select(i => rows[i]).ToArray();
        _indexed = _indexToTarget.Select(i => CommonDescriptors.Rows(targets[i].Features.Descriptors, rows[i])).ToArray();
        if (_indexed.Length > 0)
        {
            _matcher.Add(_indexed);
            _matcher.Train();
        }
    }

    public IReadOnlyList<RecognitionTarget> Targets { get; }

    /// <summary>Targets with at least <paramref name="minVotes"/> distinctive matches, most votes first.</summary>
    public IReadOnlyList<Candidate> Candidates(FeatureSet query, int minVotes, int max)
    {
        if (_indexed.Length == 0 || query.Count == 0)
        {
            return [];
        }

        var votes = new Dictionary<int, (List<Point2f> Reference, List<Point2f> Frame)>();
        foreach (var pair in _matcher.KnnMatch(query.Descriptors, 2))
        {
            // LSH often finds fewer than two neighbours: a lone one must be close on its own, a pair must pass the ratio test.
            var distinctive = pair.Length switch
            {
                0 => false,
                1 => pair[0].Distance <= LoneNeighbourDistance,
                _ => pair[0].Distance < RatioTest * pair[1].Distance,
            };
            if (!distinctive)
            {
                continue;
            }

            var best = pair[0];
            if (!votes.TryGetValue(best.ImgIdx, out var matches))
            {
                votes[best.ImgIdx] = matches = ([], []);
            }

            var target = Targets[_indexToTarget[best.ImgIdx]];
            matches.Reference.Add(target.Features.Points[_indexedRows[best.ImgIdx][best.TrainIdx]]);
            matches.Frame.Add(query.Points[best.QueryIdx]);
        }

        return votes.Where(v => v.Value.Reference.Count >= minVotes)
            .OrderByDescending(v => v.Value.Reference.Count)
            .Take(max)
            .Select(v => new Candidate(Targets[_indexToTarget[v.Key]], v.Value.Reference, v.Value.Frame))
            .ToList();
    }

    public void Dispose()
    {
        _matcher.Dispose();
        foreach (var m in _indexed)
        {
            m.Dispose();
        }
    }
}
