using System.Numerics;

namespace Feria.Vision.Recognition;

/// <summary>
/// For each visual word, the targets with a descriptor in it and that descriptor's first 64 bits (ORB's most
/// telling): a query descriptor scores the targets that have a close descriptor in its word, weighted by the word's
/// rarity. Postings are held word by word, side by side, so a query's scan of its word reads memory in order; their
/// targets as 16 bits within blocks of 65,536 (10,000 targets' 9 million postings spare 17 MiB).
/// </summary>
internal sealed class InvertedFile
{
    private const int BlockSize = 1 << 16;
    // Within one word, descriptors whose first 64 bits are this close count as the same feature: about 40 of all 256
    // bits. Merely sharing the word says little, as line-art logos fill the same words with unlike strokes.
    private const int ClosePrefixDistance = 12;
    // A word in more than this share of the targets hardly ranks them; leaving its postings out keeps queries short.
    private const double StopWordShare = 0.25;
    private const int MinTargetsForStopWord = 50;

    private readonly int _targets;
    private readonly int _blocks;
    private readonly float[] _idf;
    // Where each word's postings of each block begin, word by word and block by block, then where the last ends.
    private readonly int[] _start;
    private readonly ushort[] _target;
    private readonly ulong[] _prefix;

    /// <param name="descriptors">Each target's descriptors (<see cref="BinaryDescriptors"/>).</param>
    /// <param name="words">Each descriptor's word, target after target, in the order of their rows.</param>
    /// <param name="wordCount">How many words there are.</param>
    public InvertedFile(ulong[][] descriptors, ReadOnlySpan<ushort> words, int wordCount)
    {
        _targets = descriptors.Length;
        _blocks = Math.Max(1, (_targets + BlockSize - 1) / BlockSize);
        var targetsWithWord = new int[wordCount];
        var lastTarget = new int[wordCount];
        Array.Fill(lastTarget, -1);
        var at = 0;
        for (var t = 0; t < _targets; t++)
        {
            foreach (var word in words.Slice(at, descriptors[t].Length / BinaryDescriptors.Words))
            {
                if (lastTarget[word] != t)
                {
                    lastTarget[word] = t;
                    targetsWithWord[word]++;
                }
            }

            at += descriptors[t].Length / BinaryDescriptors.Words;
        }

        // One plus the ratio: a word every target has still counts a little, or a small database would score nothing.
        _idf = targetsWithWord.Select(n => n == 0 ? 0f : (float)Math.Log(1 + ((double)_targets / n))).ToArray();
        var stopAbove = Math.Max(MinTargetsForStopWord, StopWordShare * _targets);
        var indexed = targetsWithWord.Select(n => n <= stopAbove).ToArray();

        // Counted by word and block first, then each count turned into where its postings begin.
        _start = new int[(wordCount * _blocks) + 1];
        at = 0;
        for (var t = 0; t < _targets; t++)
        {
            foreach (var word in words.Slice(at, descriptors[t].Length / BinaryDescriptors.Words))
            {
                if (indexed[word])
                {
                    _start[(word * _blocks) + (t / BlockSize) + 1]++;
                }
            }

            at += descriptors[t].Length / BinaryDescriptors.Words;
        }

        for (var i = 1; i < _start.Length; i++)
        {
            _start[i] += _start[i - 1];
        }

        _target = new ushort[_start[^1]];
        _prefix = new ulong[_start[^1]];
        var filled = _start[..^1];
        at = 0;
        for (var t = 0; t < _targets; t++)
        {
            var rows = descriptors[t].Length / BinaryDescriptors.Words;
            for (var row = 0; row < rows; row++)
            {
                var word = words[at + row];
                if (indexed[word])
                {
                    var p = filled[(word * _blocks) + (t / BlockSize)]++;
                    _target[p] = (ushort)(t % BlockSize);
                    _prefix[p] = descriptors[t][row * BinaryDescriptors.Words];
                }
            }

            at += rows;
        }
    }

    /// <summary>
    /// Each target's score for these query descriptors in these words, over the whole frame and cell by cell of it: for
    /// each query descriptor that has a close descriptor of the target in the same word, the word's rarity over the
    /// root of how many of the query's descriptors share the word.
    /// </summary>
    /// <param name="cellOf">Each query descriptor's cell of the frame, or <see cref="SearchWindows.Elsewhere"/>.</param>
    /// <param name="scores">A zero for each target, to add its scores over the whole frame to.</param>
    /// <param name="cellScores">Zeros to add the scores in each cell to, target after target, as many cells each side by side; empty when the cells are not needed.</param>
    public void Scores(ulong[] queryDescriptors, ReadOnlySpan<ushort> queryWords, ReadOnlySpan<byte> cellOf, Span<float> scores, Span<float> cellScores)
    {
        var cells = cellScores.Length / _targets;
        // A frame's repeated strokes put many of its descriptors in one word, and each scored every target with such
        // a stroke: a few words repeated ranked thousands of targets above the one in view (at 10,000 logos, three
        // views' own targets came 116th to 635th; first once each word's share is shrunk so).
        var inWord = new int[_idf.Length];
        foreach (var word in queryWords)
        {
            inWord[word]++;
        }

        // Summed by cell as the postings are read, so the frame's windows cost no second scan of them.
        var lastScoredBy = new int[_targets];
        Array.Fill(lastScoredBy, -1);
        for (var i = 0; i < queryWords.Length; i++)
        {
            var word = queryWords[i];
            var prefix = queryDescriptors[i * BinaryDescriptors.Words];
            var weight = _idf[word] / MathF.Sqrt(inWord[word]);
            var cell = cellOf[i] == SearchWindows.Elsewhere ? -1 : cellOf[i];
            for (var block = 0; block < _blocks; block++)
            {
                var first = block * BlockSize;
                var range = (word * _blocks) + block;
                for (var p = _start[range]; p < _start[range + 1]; p++)
                {
                    var target = first + _target[p];
                    if (lastScoredBy[target] != i && BitOperations.PopCount(_prefix[p] ^ prefix) <= ClosePrefixDistance)
                    {
                        lastScoredBy[target] = i;
                        scores[target] += weight;
                        if (cell >= 0)
                        {
                            cellScores[(target * cells) + cell] += weight;
                        }
                    }
                }
            }
        }

    }
}
