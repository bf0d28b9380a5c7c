using OpenCvSharp;
using OpenCvSharp.Flann;

namespace Feria.Vision.Recognition;

/// <summary>
/// Approximate nearest-neighbour search over the descriptors of every target (FLANN LSH), so a query costs about
/// the same with a thousand targets as with ten. Votes say which targets deserve a geometric check.
/// </summary>
internal sealed class TargetIndex : IDisposable
{
    private const float RatioTest = 0.8f;
    private const float LoneNeighbourDistance = 50;
    private readonly FlannBasedMatcher _matcher;
    private readonly int[] _indexToTarget;

    public TargetIndex(IReadOnlyList<RecognitionTarget> targets)
    {
        Targets = targets;
        _matcher = new FlannBasedMatcher(new LshIndexParams(10, 24, 0), new SearchParams(32));
        // Targets without features are left out of the index, so its image numbers need mapping back.
        _indexToTarget = Enumerable.Range(0, targets.Count).Where(i => targets[i].Features.Count > 0).ToArray();
        if (_indexToTarget.Length > 0)
        {
            _matcher.Add(_indexToTarget.Select(i => targets[i].Features.Descriptors));
            _matcher.Train();
        }
    }

    public IReadOnlyList<RecognitionTarget> Targets { get; }

    /// <summary>Targets with at least <paramref name="minVotes"/> distinctive matches, most votes first.</summary>
    public IReadOnlyList<RecognitionTarget> Candidates(FeatureSet query, int minVotes, int max)
    {
        if (_indexToTarget.Length == 0 || query.Count == 0)
        {
            return [];
        }

        var votes = new Dictionary<int, int>();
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

            var target = _indexToTarget[pair[0].ImgIdx];
            votes[target] = votes.GetValueOrDefault(target) + 1;
        }

        return votes.Where(v => v.Value >= minVotes)
            .OrderByDescending(v => v.Value)
            .Take(max)
            .Select(v => Targets[v.Key])
            .ToList();
    }

    public void Dispose() => _matcher.Dispose();
}
