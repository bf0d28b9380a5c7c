namespace Feria.Vision.Recognition;

/// <summary>
/// An inverted file over visual words learnt from the targets' own descriptors: each query descriptor scores the
/// targets that have a close descriptor in its word (weighted by the word's rarity), so the search grows with the
/// words' posting lists rather than with every descriptor. The best-scored targets are then matched descriptor by
/// descriptor within each vocabulary node, and those matches are what the geometric check fits.
/// </summary>
internal sealed class TargetIndex
{
    private const int MaxBranching = 128;
    private const int MinBranching = 8;
    private const int DescriptorsPerWord = 8;
    private const int MaxTrainingDescriptors = 300_000;
    private const float RatioTest = 0.8f;
    private const int LoneNeighbourDistance = 50;
    private const int MaxMatchDistance = 64;
    // Words rank the targets roughly; the best are matched, and their matches rank them again: this many at least,
    // and up to the most of those scoring at least this share of the best. A view's own target usually leads by far
    // and needs few beside it; a small or unclear view's is among many close scores. Each frame descriptor is matched
    // in two nodes, so past 80 a view of no registered logo (flat scores: the whole list) pays more than any view gains.
    private const int MinShortlist = 40;
    private const int MaxShortlist = 80;
    private const float ShortlistShareOfBest = 0.5f;

    private readonly VisualVocabulary? _vocabulary;
    private readonly InvertedFile? _invertedFile;
    private readonly ulong[][] _descriptors;
    // Each target's rows grouped by node, target after target from _firstRow[t], and where each node's begin, target
    // after target: one array of each for the whole index. A target has at most the extractor's 1,000 features, so
    // both fit 16 bits.
    private readonly int[] _firstRow;
    private readonly ushort[] _rowsByNode = [];
    private readonly ushort[] _nodeStart = [];

    public TargetIndex(IReadOnlyList<RecognitionTarget> targets)
    {
        Targets = targets;
        _descriptors = targets.Select(t => t.Descriptors).ToArray();
        _firstRow = new int[targets.Count + 1];
        for (var t = 0; t < targets.Count; t++)
        {
            _firstRow[t + 1] = _firstRow[t] + (_descriptors[t].Length / BinaryDescriptors.Words);
        }

        var sample = TrainingSample(targets, _descriptors);
        if (sample.Length == 0)
        {
            return;
        }

        // A few targets need few words, and learning 128 × 128 of them held up a small database's first query.
        var sampleRows = sample.Length / BinaryDescriptors.Words;
        var branching = Math.Clamp((int)Math.Sqrt(sampleRows / (double)DescriptorsPerWord), MinBranching, MaxBranching);
        var vocabulary = VisualVocabulary.Train(sample, branching);
        _vocabulary = vocabulary;
        // At most 128 × 128 words, so a word fits 16 bits as well.
        var words = new ushort[_firstRow[^1]];
        _rowsByNode = new ushort[_firstRow[^1]];
        _nodeStart = new ushort[targets.Count * (vocabulary.Nodes + 1)];
        Parallel.For(0, targets.Count, t =>
        {
            var rows = _firstRow[t + 1] - _firstRow[t];
            Span<ushort> nodes = stackalloc ushort[rows];
            for (var row = 0; row < rows; row++)
            {
                var descriptor = BinaryDescriptors.Row(_descriptors[t], row);
                nodes[row] = (ushort)vocabulary.Node(descriptor);
                words[_firstRow[t] + row] = (ushort)vocabulary.Word(nodes[row], descriptor);
            }

            GroupByNode(nodes, _rowsByNode.AsSpan(_firstRow[t], rows), NodeStart(t));
        });
        _invertedFile = new InvertedFile(_descriptors, words, vocabulary.WordCount);
    }

    public IReadOnlyList<RecognitionTarget> Targets { get; }

    /// <summary>
    /// The <paramref name="max"/> targets whose matches most agree on one turn and scale among the best-scored ones, if
    /// they have at least <paramref name="minVotes"/>.
    /// </summary>
    public IReadOnlyList<Candidate> Candidates(FeatureSet query, int minVotes, int max)
    {
        if (_vocabulary is null || query.Count == 0)
        {
            return [];
        }

        // Each frame descriptor is matched in its two nearest nodes, and scored in its nearest's word: a small or steep
        // view's descriptor is often nearer another node's centre than its twin in the target is (at long side 100 px,
        // two fifths of the true pairs share the frame's nearest node, a sixth more the next one).
        var descriptors = BinaryDescriptors.From(query.Descriptors);
        var entryRows = new ushort[2 * query.Count];
        var entryNodes = new ushort[2 * query.Count];
        var words = new ushort[query.Count];
        var entries = 0;
        for (var i = 0; i < query.Count; i++)
        {
            var descriptor = BinaryDescriptors.Row(descriptors, i);
            var (node, next) = _vocabulary.TwoNearestNodes(descriptor);
            words[i] = (ushort)_vocabulary.Word(node, descriptor);
            foreach (var n in next < 0 ? [node] : (ReadOnlySpan<int>)[node, next])
            {
                (entryRows[entries], entryNodes[entries]) = ((ushort)i, (ushort)n);
                entries++;
            }
        }

        var scores = _invertedFile!.Scores(descriptors, words);
        var queryRows = new ushort[entries];
        var queryNodeStart = new ushort[_vocabulary.Nodes + 1];
        GroupByNode(entryNodes.AsSpan(0, entries), queryRows, queryNodeStart);
        for (var q = 0; q < entries; q++)
        {
            queryRows[q] = entryRows[queryRows[q]];
        }

        var nearest = new Neighbours[query.Count];
        return Shortlist(scores)
            .Select(t => Matches(t, query, descriptors, queryRows, queryNodeStart, nearest))
            .Where(c => c.Votes >= minVotes)
            .OrderByDescending(c => c.AgreeingVotes)
            .Take(max)
            .ToList();
    }

    private static IEnumerable<int> Shortlist(float[] scores)
    {
        var best = Best(scores, MaxShortlist);
        return best.Count <= MinShortlist ? best : best.Take(Math.Max(MinShortlist, best.Count(t => scores[t] >= ShortlistShareOfBest * scores[best[0]])));
    }

    /// <summary>The <paramref name="count"/> targets of highest score above zero, best first, the lower index first among equals.</summary>
    private static List<int> Best(float[] scores, int count)
    {
        // Kept in a heap of the best so far: sorting every scored target of a large database cost more than the rest.
        var best = new PriorityQueue<int, (float Score, int Target)>(count + 1, Comparer<(float Score, int Target)>.Create((a, b) =>
            a.Score != b.Score ? a.Score.CompareTo(b.Score) : b.Target.CompareTo(a.Target)));
        for (var t = 0; t < scores.Length; t++)
        {
            if (scores[t] > 0)
            {
                best.Enqueue(t, (scores[t], t));
                if (best.Count > count)
                {
                    best.Dequeue();
                }
            }
        }

        var ranked = new List<int>(best.Count);
        while (best.Count > 0)
        {
            ranked.Add(best.Dequeue());
        }

        ranked.Reverse();
        return ranked;
    }

    /// <summary>Each frame descriptor's nearest descriptor of the target in its nodes, when it is distinctly the nearest.</summary>
    /// <param name="queryRows">The frame's descriptors grouped by node, as the target's are, from <paramref name="queryNodeStart"/>; a descriptor may be in two nodes.</param>
    /// <param name="nearest">Scratch of one entry per frame descriptor.</param>
    private Candidate Matches(int target, FeatureSet query, ulong[] queryDescriptors, ushort[] queryRows, ushort[] queryNodeStart, Neighbours[] nearest)
    {
        var rows = _rowsByNode.AsSpan(_firstRow[target], _firstRow[target + 1] - _firstRow[target]);
        var start = NodeStart(target);
        var descriptors = _descriptors[target];
        Array.Fill(nearest, Neighbours.None);
        // Node by node, each of the frame's descriptors there against each of the target's there.
        for (var node = 0; node + 1 < start.Length; node++)
        {
            var (first, last) = (start[node], start[node + 1]);
            if (first == last)
            {
                continue;
            }

            var targetRows = rows.Slice(first, last - first);
            for (var q = queryNodeStart[node]; q < queryNodeStart[node + 1]; q++)
            {
                var i = queryRows[q];
                var (best, bestDistance, secondDistance) = BinaryDescriptors.Nearest(queryDescriptors, i, descriptors, targetRows);
                nearest[i] = nearest[i].With(best, bestDistance, secondDistance);
            }
        }

        // In the frame's order, as the fit's random samples depend on it.
        var points = Targets[target].Points;
        var reference = new List<OpenCvSharp.Point2f>();
        var frame = new List<OpenCvSharp.Point2f>();
        // A target's feature votes once for a turn and scale: a frame's repeated stroke matched to one of them again
        // and again made a chance target rank above the one in view.
        var shapes = Targets[target].Shapes;
        Span<bool> voted = stackalloc bool[rows.Length];
        Span<FeatureShape> referenceShapes = stackalloc FeatureShape[nearest.Length];
        Span<FeatureShape> frameShapes = stackalloc FeatureShape[nearest.Length];
        var once = 0;
        for (var i = 0; i < nearest.Length; i++)
        {
            var n = nearest[i];
            var distinct = n.SecondDistance == int.MaxValue ? n.Distance <= LoneNeighbourDistance : n.Distance < RatioTest * n.SecondDistance;
            if (n.Row >= 0 && distinct && n.Distance <= MaxMatchDistance)
            {
                reference.Add(points[n.Row]);
                frame.Add(query.Points[i]);
                if (!voted[n.Row])
                {
                    voted[n.Row] = true;
                    (referenceShapes[once], frameShapes[once]) = (shapes[n.Row], query.Shapes[i]);
                    once++;
                }
            }
        }

        return new Candidate(Targets[target], reference, frame, TurnAndScale.Agreeing(referenceShapes[..once], frameShapes[..once]));
    }

    /// <summary>A frame descriptor's nearest target row so far, its distance and the next nearest's, over the nodes searched.</summary>
    private readonly record struct Neighbours(int Row, int Distance, int SecondDistance)
    {
        public static readonly Neighbours None = new(-1, int.MaxValue, int.MaxValue);

        public Neighbours With(int row, int distance, int secondDistance) => distance < Distance
            ? new(row, distance, Math.Min(Distance, secondDistance))
            : new(Row, Distance, Math.Min(SecondDistance, distance));
    }

    /// <summary>
    /// Every descriptor, or an even spread of them when there are more than clustering needs, taken from the targets
    /// in the order of their ids: the words then do not depend on the order the targets were registered in.
    /// </summary>
    private static ulong[] TrainingSample(IReadOnlyList<RecognitionTarget> targets, ulong[][] descriptors)
    {
        var total = descriptors.Sum(d => (long)d.Length) / BinaryDescriptors.Words;
        var stride = Math.Max(1, (int)Math.Ceiling(total / (double)MaxTrainingDescriptors));
        var sample = new List<ulong>();
        var position = 0L;
        foreach (var t in Enumerable.Range(0, targets.Count).OrderBy(t => targets[t].Id, StringComparer.Ordinal))
        {
            var rows = descriptors[t];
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

    private Span<ushort> NodeStart(int target) => _nodeStart.AsSpan(target * (_vocabulary!.Nodes + 1), _vocabulary.Nodes + 1);

    /// <summary>The rows in order of their nodes into <paramref name="rows"/>, and where each node's begin into <paramref name="start"/>.</summary>
    private static void GroupByNode(ReadOnlySpan<ushort> nodes, Span<ushort> rows, Span<ushort> start)
    {
        foreach (var n in nodes)
        {
            start[n + 1]++;
        }

        for (var n = 0; n + 1 < start.Length; n++)
        {
            start[n + 1] += start[n];
        }

        Span<ushort> filled = stackalloc ushort[start.Length - 1];
        start[..^1].CopyTo(filled);
        for (var row = 0; row < nodes.Length; row++)
        {
            rows[filled[nodes[row]]++] = (ushort)row;
        }
    }
}
