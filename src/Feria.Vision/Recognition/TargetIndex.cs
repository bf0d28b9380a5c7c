using System.Numerics;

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
    // Within one word, descriptors whose first 64 bits (ORB's most telling) are this close count as the same feature
    // when scoring: about 40 of all 256 bits. Only that first quarter is kept in the inverted file, to spare memory.
    private const int ClosePrefixDistance = 12;
    // Words rank the targets roughly; this many of the best are matched, and their matches rank them again.
    private const int Shortlist = 100;
    // A word in more than this share of the targets hardly ranks them; leaving its postings out keeps queries short.
    private const double StopWordShare = 0.25;
    private const int MinTargetsForStopWord = 50;

    private readonly VisualVocabulary? _vocabulary;
    private readonly ulong[][] _descriptors;
    // A target has at most the extractor's 1,000 features, so its rows fit 16 bits: 10,000 targets spare 20 MB.
    private readonly ushort[][] _rowsByNode;
    private readonly ushort[][] _nodeStart;
    private readonly float[] _idf = [];
    private readonly int[] _postingStart = [];
    private readonly int[] _postingTarget = [];
    private readonly ulong[] _postingPrefixes = [];

    public TargetIndex(IReadOnlyList<RecognitionTarget> targets)
    {
        Targets = targets;
        _descriptors = targets.Select(t => t.Descriptors).ToArray();
        _rowsByNode = new ushort[targets.Count][];
        _nodeStart = new ushort[targets.Count][];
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

        var targetsWithWord = new int[vocabulary.WordCount];
        var postings = new int[vocabulary.WordCount];
        foreach (var targetWords in words)
        {
            foreach (var word in targetWords.Distinct())
            {
                targetsWithWord[word]++;
            }

            foreach (var word in targetWords)
            {
                postings[word]++;
            }
        }

        // One plus the ratio: a word every target has still counts a little, or a small database would score nothing.
        _idf = targetsWithWord.Select(n => n == 0 ? 0f : (float)Math.Log(1 + ((double)targets.Count / n))).ToArray();
        var stopAbove = Math.Max(MinTargetsForStopWord, StopWordShare * targets.Count);
        _postingStart = new int[vocabulary.WordCount + 1];
        for (var w = 0; w < vocabulary.WordCount; w++)
        {
            _postingStart[w + 1] = _postingStart[w] + (targetsWithWord[w] > stopAbove ? 0 : postings[w]);
        }

        // Each word's descriptor prefixes side by side, so a query's scan of its word reads memory in order.
        _postingTarget = new int[_postingStart[^1]];
        _postingPrefixes = new ulong[_postingStart[^1]];
        var filled = _postingStart[..^1].ToArray();
        for (var t = 0; t < targets.Count; t++)
        {
            for (var row = 0; row < words[t].Length; row++)
            {
                var word = words[t][row];
                if (targetsWithWord[word] <= stopAbove)
                {
                    _postingTarget[filled[word]] = t;
                    _postingPrefixes[filled[word]++] = _descriptors[t][row * BinaryDescriptors.Words];
                }
            }
        }
    }

    public IReadOnlyList<RecognitionTarget> Targets { get; }

    /// <summary>
    /// The <paramref name="max"/> targets with most close descriptor matches among the best-scored ones, if they have at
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
        var scores = new float[Targets.Count];
        var lastScoredBy = new int[Targets.Count];
        Array.Fill(lastScoredBy, -1);
        for (var i = 0; i < query.Count; i++)
        {
            var descriptor = BinaryDescriptors.Row(descriptors, i);
            nodes[i] = _vocabulary.Node(descriptor);
            var word = _vocabulary.Word(nodes[i], descriptor);
            var prefix = descriptor[0];
            // A target scores once per query descriptor that has a close descriptor of it in the same word: merely
            // sharing the word says little, as line-art logos fill the same words with unlike strokes.
            for (var p = _postingStart[word]; p < _postingStart[word + 1]; p++)
            {
                var target = _postingTarget[p];
                if (lastScoredBy[target] != i && BitOperations.PopCount(_postingPrefixes[p] ^ prefix) <= ClosePrefixDistance)
                {
                    lastScoredBy[target] = i;
                    scores[target] += _idf[word];
                }
            }
        }

        var byNode = GroupByNode(nodes, _vocabulary.Nodes);
        var nearest = new (int Row, int Distance)[query.Count];
        return Best(scores, Shortlist)
            .Select(t => Matches(t, query, descriptors, byNode, nearest))
            .Where(c => c.Votes >= minVotes)
            .OrderByDescending(c => c.CloseVotes)
            .Take(max)
            .ToList();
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

    /// <summary>Each frame descriptor's nearest descriptor of the target in its node, when it is distinctly the nearest.</summary>
    /// <param name="queryByNode">The frame's descriptors grouped by node, as the target's are.</param>
    /// <param name="nearest">Scratch of one entry per frame descriptor.</param>
    private Candidate Matches(int target, FeatureSet query, ulong[] queryDescriptors, (ushort[] Rows, ushort[] NodeStart) queryByNode, (int Row, int Distance)[] nearest)
    {
        var rows = _rowsByNode[target];
        var start = _nodeStart[target];
        var descriptors = _descriptors[target];
        Array.Fill(nearest, (-1, 0));
        // Node by node, each of the frame's descriptors there against each of the target's there.
        for (var node = 0; node + 1 < start.Length; node++)
        {
            var (first, last) = (start[node], start[node + 1]);
            if (first == last)
            {
                continue;
            }

            var targetRows = rows.AsSpan(first, last - first);
            for (var q = queryByNode.NodeStart[node]; q < queryByNode.NodeStart[node + 1]; q++)
            {
                var i = queryByNode.Rows[q];
                var (best, bestDistance, secondDistance) = BinaryDescriptors.Nearest(queryDescriptors, i, descriptors, targetRows);
                var distinct = secondDistance == int.MaxValue ? bestDistance <= LoneNeighbourDistance : bestDistance < RatioTest * secondDistance;
                if (best >= 0 && distinct && bestDistance <= MaxMatchDistance)
                {
                    nearest[i] = (best, bestDistance);
                }
            }
        }

        // In the frame's order, as the fit's random samples depend on it.
        var points = Targets[target].Points;
        var reference = new List<OpenCvSharp.Point2f>();
        var frame = new List<OpenCvSharp.Point2f>();
        var close = 0;
        for (var i = 0; i < nearest.Length; i++)
        {
            if (nearest[i].Row >= 0)
            {
                reference.Add(points[nearest[i].Row]);
                frame.Add(query.Points[i]);
                close += nearest[i].Distance <= Candidate.CloseDistance ? 1 : 0;
            }
        }

        return new Candidate(Targets[target], reference, frame, close);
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

    private static (ushort[] Rows, ushort[] NodeStart) GroupByNode(int[] nodes, int nodeCount)
    {
        var start = new ushort[nodeCount + 1];
        foreach (var n in nodes)
        {
            start[n + 1]++;
        }

        for (var n = 0; n < nodeCount; n++)
        {
            start[n + 1] += start[n];
        }

        var rows = new ushort[nodes.Length];
        var filled = start[..^1].ToArray();
        for (var row = 0; row < nodes.Length; row++)
        {
            rows[filled[nodes[row]]++] = (ushort)row;
        }

        return (rows, start);
    }

}
