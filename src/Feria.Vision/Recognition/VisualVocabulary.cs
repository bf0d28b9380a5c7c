namespace Feria.Vision.Recognition;

/// <summary>
/// A two-level tree of binary visual words, learnt from the registered targets' own descriptors by k-majority
/// clustering (k-means with Hamming distance and a bitwise majority for the centre). A descriptor's word is found
/// by descending to the nearest centre at each level; its node is the first level's choice.
/// </summary>
internal sealed class VisualVocabulary
{
    private const int Iterations = 6;
    private readonly ulong[] _nodeCentres;
    private readonly ulong[][] _wordCentres;
    private readonly int[] _firstWord;

    private VisualVocabulary(ulong[] nodeCentres, ulong[][] wordCentres)
    {
        _nodeCentres = nodeCentres;
        _wordCentres = wordCentres;
        _firstWord = new int[wordCentres.Length + 1];
        for (var n = 0; n < wordCentres.Length; n++)
        {
            _firstWord[n + 1] = _firstWord[n] + (wordCentres[n].Length / BinaryDescriptors.Words);
        }
    }

    public int Nodes => _wordCentres.Length;

    public int WordCount => _firstWord[^1];

    /// <summary>Learns up to <paramref name="branching"/> nodes of up to as many words each from these descriptors.</summary>
    public static VisualVocabulary Train(ulong[] descriptors, int branching)
    {
        // A fixed seed: the same targets always get the same words.
        var random = new Random(20240611);
        var sample = Enumerable.Range(0, descriptors.Length / BinaryDescriptors.Words).ToArray();
        var nodeCentres = KMajority(descriptors, sample, branching, random, out var nodeOf);
        var nodes = nodeCentres.Length / BinaryDescriptors.Words;
        var wordCentres = new ulong[nodes][];
        Parallel.For(0, nodes, n =>
        {
            var members = sample.Where((_, i) => nodeOf[i] == n).ToArray();
            wordCentres[n] = members.Length == 0
                ? nodeCentres.AsSpan(n * BinaryDescriptors.Words, BinaryDescriptors.Words).ToArray()
                : KMajority(descriptors, members, branching, new Random(n), out _);
        });
        return new VisualVocabulary(nodeCentres, wordCentres);
    }

    public int Node(ReadOnlySpan<ulong> descriptor) => Nearest(_nodeCentres, descriptor);

    /// <summary>The descriptor's nearest node and the next nearest, or -1 where there is one node only.</summary>
    public (int Nearest, int Next) TwoNearestNodes(ReadOnlySpan<ulong> descriptor)
    {
        var (nearest, next) = (0, -1);
        var (nearestDistance, nextDistance) = (int.MaxValue, int.MaxValue);
        for (var c = 0; c < _nodeCentres.Length / BinaryDescriptors.Words; c++)
        {
            var d = BinaryDescriptors.Distance(BinaryDescriptors.Row(_nodeCentres, c), descriptor);
            if (d < nearestDistance)
            {
                (next, nextDistance, nearest, nearestDistance) = (c == 0 ? -1 : nearest, nearestDistance, c, d);
            }
            else if (d < nextDistance)
            {
                (next, nextDistance) = (c, d);
            }
        }

        return (nearest, next);
    }

    public int Word(int node, ReadOnlySpan<ulong> descriptor) => _firstWord[node] + Nearest(_wordCentres[node], descriptor);

    private static int Nearest(ulong[] centres, ReadOnlySpan<ulong> descriptor)
    {
        var best = 0;
        var bestDistance = int.MaxValue;
        for (var c = 0; c < centres.Length / BinaryDescriptors.Words; c++)
        {
            var d = BinaryDescriptors.Distance(BinaryDescriptors.Row(centres, c), descriptor);
            if (d < bestDistance)
            {
                (best, bestDistance) = (c, d);
            }
        }

        return best;
    }

    /// <summary>
    /// Starting centres picked k-means++ style, each new one likelier the farther a descriptor is from those already
    /// picked: line-art descriptors crowd a few spots, and uniform picks put most centres there.
    /// </summary>
    private static ulong[] SpreadCentres(ulong[] descriptors, int[] members, int k, Random random)
    {
        const int words = BinaryDescriptors.Words;
        var centres = new List<ulong>(k * words);
        var nearest = new double[members.Length];
        Array.Fill(nearest, double.MaxValue);
        var next = members[random.Next(members.Length)];
        while (centres.Count < k * words)
        {
            var centre = BinaryDescriptors.Row(descriptors, next);
            centres.AddRange(centre);
            var total = 0.0;
            for (var i = 0; i < members.Length; i++)
            {
                double d = BinaryDescriptors.Distance(BinaryDescriptors.Row(descriptors, members[i]), centre);
                nearest[i] = Math.Min(nearest[i], d * d);
                total += nearest[i];
            }

            // Only copies of the picked centres are left.
            if (total == 0)
            {
                break;
            }

            var pick = random.NextDouble() * total;
            var chosen = 0;
            while (chosen < members.Length - 1 && (pick -= nearest[chosen]) > 0)
            {
                chosen++;
            }

            next = members[chosen];
        }

        return centres.ToArray();
    }

    private static ulong[] KMajority(ulong[] descriptors, int[] members, int k, Random random, out int[] clusterOf)
    {
        const int words = BinaryDescriptors.Words;
        var centres = SpreadCentres(descriptors, members, k, random);
        k = centres.Length / words;

        clusterOf = new int[members.Length];
        var bitCounts = new int[k * words * 64];
        var sizes = new int[k];
        for (var iteration = 0; iteration < Iterations; iteration++)
        {
            Array.Clear(bitCounts);
            Array.Clear(sizes);
            for (var i = 0; i < members.Length; i++)
            {
                var descriptor = BinaryDescriptors.Row(descriptors, members[i]);
                var c = Nearest(centres, descriptor);
                clusterOf[i] = c;
                sizes[c]++;
                if (iteration == Iterations - 1)
                {
                    continue;
                }

                for (var w = 0; w < words; w++)
                {
                    var bits = descriptor[w];
                    var counts = bitCounts.AsSpan(((c * words) + w) * 64, 64);
                    for (var b = 0; b < 64; b++)
                    {
                        counts[b] += (int)((bits >> b) & 1);
                    }
                }
            }

            if (iteration == Iterations - 1)
            {
                break;
            }

            for (var c = 0; c < k; c++)
            {
                // An empty cluster keeps its centre.
                if (sizes[c] == 0)
                {
                    continue;
                }

                for (var w = 0; w < words; w++)
                {
                    var centre = 0UL;
                    var counts = bitCounts.AsSpan(((c * words) + w) * 64, 64);
                    for (var b = 0; b < 64; b++)
                    {
                        if (counts[b] * 2 > sizes[c])
                        {
                            centre |= 1UL << b;
                        }
                    }

                    centres[(c * words) + w] = centre;
                }
            }
        }

        return centres;
    }
}
