namespace Feria.Vision.Recognition;

/// <summary>
/// An inverted file over visual words learnt from the targets' own descriptors: a query's words score every target
/// by tf-idf, so words that many line-art logos share weigh little and none need leaving out, and the search grows
/// with the words' posting lists rather than with every descriptor. The best-scored targets are then matched
/// descriptor by descriptor within each vocabulary node, and those matches are what the geometric check fits.
/// </summary>
internal sealed class TargetIndex
{
    private const int Branching = 128;
    private const int MaxTrainingDescriptors = 300_000;
    private const float RatioTest = 0.8f;
    private const int LoneNeighbourDistance = 50;
    private const int MaxMatchDistance = 64;
    // Words rank the targets roughly; this many of the best are matched, and their matches rank them again.
    private const int Shortlist = 100;
    // A word in more than this share of the targets hardly ranks them; leaving its postings out keeps queries short.
    private const double StopWordShare = 0.25;

    private readonly VisualVocabulary? _vocabulary;
    private readonly ulong[][] _descriptors;
    private readonly int[][] _rowsByNode;
    private readonly int[][] _nodeStart;
    private readonly float[] _idf = [];
    private readonly int[] _postingStart = [];
    private readonly int[] _postingTarget = [];
    private readonly float[] _postingWeight = [];

    public TargetIndex(IReadOnlyList<RecognitionTarget> targets)
    {
        Targets = targets;
        _descriptors = new ulong[targets.Count][];
        Parallel.For(0, targets.Count, t => _descriptors[t] = BinaryDescriptors.From(targets[t].Features.Descriptors));
        _rowsByNode = new int[targets.Count][];
        _nodeStart = new int[targets.Count][];
        var sample = TrainingSample(_descriptors);
        if (sample.Length == 0)
        {
            return;
        }

        var vocabulary = VisualVocabulary.Train(sample, Branching);
        _vocabulary = vocabulary;
        var words = new int[targets.Count][];
        Parallel.For(0, targets.Count, t =>
        {
            var nodes = new int[_descriptors[t].Length / BinaryDescriptors.Words];
            words[t] = new int[nodes.Length];
            for (var row = 0; row < nodes.Length; row++)
            {
                var descriptor = BinaryDescriptors.Row(_descriptors[t], row);
                nodes[row] = vocabulary.Node(descriptor);
                words[t][row] = vocabulary.Word(nodes[row], descriptor);
            }

            (_rowsByNode[t], _nodeStart[t]) = GroupByNode(nodes, vocabulary.Nodes);
        });

        var termCounts = words.Select(TermCounts).ToArray();
        var targetsWithWord = new int[vocabulary.WordCount];
        foreach (var (word, _) in termCounts.SelectMany(c => c))
        {
            targetsWithWord[word]++;
        }

        _idf = targetsWithWord.Select(n => n == 0 ? 0f : (float)Math.Log((double)targets.Count / n)).ToArray();
        var stopAbove = StopWordShare * targets.Count;
        _postingStart = new int[vocabulary.WordCount + 1];
        for (var w = 0; w < vocabulary.WordCount; w++)
        {
            _postingStart[w + 1] = _postingStart[w] + (targetsWithWord[w] > stopAbove ? 0 : targetsWithWord[w]);
        }

        _postingTarget = new int[_postingStart[^1]];
        _postingWeight = new float[_postingStart[^1]];
        var filled = _postingStart[..^1].ToArray();
        for (var t = 0; t < targets.Count; t++)
        {
            var norm = Math.Sqrt(termCounts[t].Sum(c => Math.Pow(c.Count * _idf[c.Word], 2)));
            foreach (var (word, count) in termCounts[t])
            {
                if (norm > 0 && targetsWithWord[word] <= stopAbove)
                {
                    _postingTarget[filled[word]] = t;
                    _postingWeight[filled[word]++] = (float)(count * _idf[word] / norm);
                }
            }
        }
    }

    public IReadOnlyList<RecognitionTarget> Targets { get; }

    /// <summary>
    /// The <paramref name="max"/> targets with most descriptor matches among the best-scored ones, if they have at
    /// least <paramref name="minVotes"/>.
    /// </summary>
    public IReadOnlyList<Candidate> Candidates(FeatureSet query, int minVotes, int max)
    {
        if (_vocabulary is null || query.Count == 0)
        {
            return [];
        }

        var descriptors = BinaryDescriptors.From(query.Descriptors);
        var nodes = new int[query.Count];
        var words = new int[query.Count];
        for (var i = 0; i < query.Count; i++)
        {
            var descriptor = BinaryDescriptors.Row(descriptors, i);
            nodes[i] = _vocabulary.Node(descriptor);
            words[i] = _vocabulary.Word(nodes[i], descriptor);
        }

        var scores = new float[Targets.Count];
        foreach (var (word, count) in TermCounts(words))
        {
            var weight = count * _idf[word];
            for (var p = _postingStart[word]; p < _postingStart[word + 1]; p++)
            {
                scores[_postingTarget[p]] += weight * _postingWeight[p];
            }
        }

        return Enumerable.Range(0, Targets.Count)
            .OrderByDescending(t => scores[t])
            .Take(Shortlist)
            .Select(t => Matches(t, query, descriptors, nodes))
            .Where(c => c.Votes >= minVotes)
            .OrderByDescending(c => c.Votes)
            .Take(max)
            .ToList();
    }

    /// <summary>Each frame descriptor's nearest descriptor of the target in its node, when it is distinctly the nearest.</summary>
    private Candidate Matches(int target, FeatureSet query, ulong[] queryDescriptors, int[] queryNodes)
    {
        var reference = new List<OpenCvSharp.Point2f>();
        var frame = new List<OpenCvSharp.Point2f>();
        var rows = _rowsByNode[target];
        var start = _nodeStart[target];
        var points = Targets[target].Features.Points;
        for (var i = 0; i < query.Count; i++)
        {
            var descriptor = BinaryDescriptors.Row(queryDescriptors, i);
            var (best, bestDistance, secondDistance) = (-1, int.MaxValue, int.MaxValue);
            for (var r = start[queryNodes[i]]; r < start[queryNodes[i] + 1]; r++)
            {
                var d = BinaryDescriptors.Distance(BinaryDescriptors.Row(_descriptors[target], rows[r]), descriptor);
                if (d < bestDistance)
                {
                    (best, bestDistance, secondDistance) = (rows[r], d, bestDistance);
                }
                else if (d < secondDistance)
                {
                    secondDistance = d;
                }
            }

            var distinct = secondDistance == int.MaxValue ? bestDistance <= LoneNeighbourDistance : bestDistance < RatioTest * secondDistance;
            if (best >= 0 && distinct && bestDistance <= MaxMatchDistance)
            {
                reference.Add(points[best]);
                frame.Add(query.Points[i]);
            }
        }

        return new Candidate(Targets[target], reference, frame);
    }

    /// <summary>Every descriptor, or an even spread of them when there are more than clustering needs.</summary>
    private static ulong[] TrainingSample(ulong[][] descriptors)
    {
        var total = descriptors.Sum(d => (long)d.Length) / BinaryDescriptors.Words;
        var stride = Math.Max(1, (int)Math.Ceiling(total / (double)MaxTrainingDescriptors));
        var sample = new List<ulong>();
        var position = 0L;
        foreach (var rows in descriptors)
        {
            for (var row = 0; row < rows.Length / BinaryDescriptors.Words; row++, position++)
            {
                if (position % stride == 0)
                {
                    sample.AddRange(BinaryDescriptors.Row(rows, row));
                }
            }
        }

        return sample.ToArray();
    }

    private static (int[] Rows, int[] NodeStart) GroupByNode(int[] nodes, int nodeCount)
    {
        var start = new int[nodeCount + 1];
        foreach (var n in nodes)
        {
            start[n + 1]++;
        }

        for (var n = 0; n < nodeCount; n++)
        {
            start[n + 1] += start[n];
        }

        var rows = new int[nodes.Length];
        var filled = start[..^1].ToArray();
        for (var row = 0; row < nodes.Length; row++)
        {
            rows[filled[nodes[row]]++] = row;
        }

        return (rows, start);
    }

    private static List<(int Word, int Count)> TermCounts(int[] words) =>
        words.GroupBy(w => w).Select(g => (g.Key, g.Count())).ToList();
}
