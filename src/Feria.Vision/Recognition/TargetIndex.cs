using System.Buffers;

namespace Feria.Vision.Recognition;

/// <summary>
/// An inverted file over visual words learnt from the targets' own descriptors: each query descriptor scores the
/// targets that have a close descriptor in its word (weighted by the word's rarity), so the search grows with the
/// words' posting lists rather than with every descriptor. The best-scored targets, over the whole frame and in the
/// windows of it where features crowd (<see cref="SearchWindows"/>), are then matched descriptor by descriptor within
/// each vocabulary node, and those matches are what the geometric check fits.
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
    // in two nodes, so past 75 a view of no registered logo (flat scores: the whole list) pays more than any view gains
    // beside the windows' picks.
    private const int MinShortlist = 40;
    private const int MaxShortlist = 75;
    private const float ShortlistShareOfBest = 0.5f;
    // Each window looked at adds its best-scored targets the shortlist lacks: a logo small in the frame has its own
    // ranked 100th-600th over the whole frame, but now and then among the first five in its window (3: one view
    // fewer at long side 100 px; 10: none more).
    private const int PerWindow = 5;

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

        var frame = Described(query);
        var windows = frame.Windows;
        var scores = new float[Targets.Count];
        // Rented: a large database's cells would otherwise be a large object every query.
        var cellScores = ArrayPool<float>.Shared.Rent(Targets.Count * windows.Cells);
        (int Target, float Score)[,] windowBest;
        try
        {
            var cells = cellScores.AsSpan(0, Targets.Count * windows.Cells);
            cells.Clear();
            _invertedFile!.Scores(frame.Descriptors, frame.Words, windows.CellOf, scores, cells);
            windowBest = WindowBest(scores, cells, windows);
        }
        finally
        {
            ArrayPool<float>.Shared.Return(cellScores);
        }

        var shortlist = Shortlist(scores);
        var picks = WindowPicks(windowBest, shortlist);
        var nearest = new Neighbours[query.Count];
        var everywhere = frame.Rows(_ => true);
        var inWindow = picks.Select(p => p.Window).Distinct().ToDictionary(w => w, w => frame.Rows(i => windows.Holds(w, windows.CellOf[i])));
        // A window's picks are matched with its own descriptors: fewer pairs, and fewer chance votes for the fit.
        return shortlist.Select(t => Matches(t, query, frame.Descriptors, everywhere, nearest))
            .Concat(picks.Select(p => Matches(p.Target, query, frame.Descriptors, inWindow[p.Window], nearest)))
            .Where(c => c.Votes >= minVotes)
            .OrderByDescending(c => c.AgreeingVotes)
            .Take(max)
            .ToList();
    }

    /// <summary>How many targets score above this one over the whole frame, and in each window looked at.</summary>
    public (int Frame, Dictionary<int, int> Windows) ScoreRank(FeatureSet query, RecognitionTarget target)
    {
        var t = Targets.ToList().IndexOf(target);
        var frame = Described(query);
        var looked = frame.Windows;
        var (scores, cellScores) = (new float[Targets.Count], new float[Targets.Count * looked.Cells]);
        _invertedFile!.Scores(frame.Descriptors, frame.Words, looked.CellOf, scores, cellScores);
        var windows = new float[Targets.Count, looked.Windows.Length];
        Span<float> sums = stackalloc float[looked.Windows.Length];
        for (var u = 0; u < Targets.Count; u++)
        {
            looked.Sum(cellScores.AsSpan(u * looked.Cells, looked.Cells), sums);
            for (var w = 0; w < looked.Windows.Length; w++)
            {
                windows[u, w] = sums[w];
            }
        }

        int Above(Func<int, float> score) => score(t) == 0 ? int.MaxValue : Enumerable.Range(0, Targets.Count).Count(u => score(u) > score(t));
        return (Above(u => scores[u]), Enumerable.Range(0, looked.Windows.Length).ToDictionary(w => looked.Windows[w], w => Above(u => windows[u, w])));
    }

    private DescribedFrame Described(FeatureSet query)
    {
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
            var (node, next) = _vocabulary!.TwoNearestNodes(descriptor);
            words[i] = (ushort)_vocabulary.Word(node, descriptor);
            foreach (var n in next < 0 ? [node] : (ReadOnlySpan<int>)[node, next])
            {
                (entryRows[entries], entryNodes[entries]) = ((ushort)i, (ushort)n);
                entries++;
            }
        }

        return new DescribedFrame(descriptors, words, entryRows.AsMemory(0, entries), entryNodes.AsMemory(0, entries), _vocabulary!.Nodes, SearchWindows.Over(query.Points));
    }

    /// <summary>
    /// Each of these windows' best-scored targets, best first, the lower index first among equals: one pass over the
    /// targets' cells, past those whose whole frame's score is no more than every window's last best, as no window
    /// can score a target above its whole frame's.
    /// </summary>
    private static (int Target, float Score)[,] WindowBest(float[] scores, ReadOnlySpan<float> cellScores, SearchWindows looked)
    {
        var windows = looked.Windows;
        var best = new (int Target, float Score)[windows.Length, PerWindow];
        for (var w = 0; w < windows.Length; w++)
        {
            for (var k = 0; k < PerWindow; k++)
            {
                best[w, k] = (-1, 0f);
            }
        }

        if (windows.Length == 0)
        {
            return best;
        }

        var lowestLast = 0f;
        Span<float> sums = stackalloc float[windows.Length];
        for (var t = 0; t < scores.Length; t++)
        {
            if (scores[t] <= lowestLast)
            {
                continue;
            }

            looked.Sum(cellScores.Slice(t * looked.Cells, looked.Cells), sums);
            var changed = false;
            for (var w = 0; w < windows.Length; w++)
            {
                var score = sums[w];
                if (score <= best[w, PerWindow - 1].Score)
                {
                    continue;
                }

                var k = PerWindow - 1;
                for (; k > 0 && score > best[w, k - 1].Score; k--)
                {
                    best[w, k] = best[w, k - 1];
                }

                best[w, k] = (t, score);
                changed = true;
            }

            if (changed)
            {
                lowestLast = Enumerable.Range(0, windows.Length).Min(w => best[w, PerWindow - 1].Score);
            }
        }

        return best;
    }

    /// <summary>
    /// The windows' best-scored targets that the whole frame's shortlist does not hold, each once, with the window
    /// where it scored most: a small logo's own target is often ranked low over the whole frame, but higher where the
    /// logo lies.
    /// </summary>
    private static List<(int Target, int Window)> WindowPicks((int Target, float Score)[,] windowBest, List<int> shortlist)
    {
        var taken = shortlist.ToHashSet();
        var picks = new Dictionary<int, (int Window, float Score)>();
        for (var w = 0; w < windowBest.GetLength(0); w++)
        {
            for (var k = 0; k < windowBest.GetLength(1); k++)
            {
                var (t, score) = windowBest[w, k];
                if (t >= 0 && !taken.Contains(t) && (!picks.TryGetValue(t, out var other) || other.Score < score))
                {
                    picks[t] = (w, score);
                }
            }
        }

        return [.. picks.Select(p => (p.Key, p.Value.Window))];
    }

    private static List<int> Shortlist(float[] scores)
    {
        var best = Best(scores, MaxShortlist);
        return best.Count <= MinShortlist ? best : [.. best.Take(Math.Max(MinShortlist, best.Count(t => scores[t] >= ShortlistShareOfBest * scores[best[0]])))];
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
    /// <param name="frameRows">The frame's descriptors to match, grouped by node as the target's are; a descriptor may be in two nodes.</param>
    /// <param name="nearest">Scratch of one entry per frame descriptor.</param>
    private Candidate Matches(int target, FeatureSet query, ulong[] queryDescriptors, FrameRows frameRows, Neighbours[] nearest)
    {
        var (queryRows, queryNodeStart) = frameRows;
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

    /// <summary>Frame descriptors grouped by node: their rows node after node, and where each node's begin.</summary>
    private readonly record struct FrameRows(ushort[] Rows, ushort[] NodeStart);

    /// <summary>A frame's descriptors, their words, where each is matched (a row and a node an entry) and its cells.</summary>
    private sealed record DescribedFrame(ulong[] Descriptors, ushort[] Words, ReadOnlyMemory<ushort> EntryRows, ReadOnlyMemory<ushort> EntryNodes, int Nodes, SearchWindows Windows)
    {
        /// <summary>The entries of the descriptors kept, grouped by node.</summary>
        public FrameRows Rows(Func<int, bool> keep)
        {
            var rows = EntryRows.Span;
            var nodes = EntryNodes.Span;
            var kept = new ushort[rows.Length];
            var keptNodes = new ushort[rows.Length];
            var count = 0;
            for (var e = 0; e < rows.Length; e++)
            {
                if (keep(rows[e]))
                {
                    (kept[count], keptNodes[count]) = (rows[e], nodes[e]);
                    count++;
                }
            }

            var grouped = new ushort[count];
            var nodeStart = new ushort[Nodes + 1];
            GroupByNode(keptNodes.AsSpan(0, count), grouped, nodeStart);
            for (var q = 0; q < grouped.Length; q++)
            {
                grouped[q] = kept[grouped[q]];
            }

            return new FrameRows(grouped, nodeStart);
        }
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
