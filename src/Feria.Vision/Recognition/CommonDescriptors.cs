using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// Finds the descriptors that many targets share (more than 10, or 1% of them). Line-art logos repeat the same stroke
/// ends and corners, so such descriptors pile up in a few LSH buckets: every query then scans them (the search grows
/// with the target count) and they never pass the ratio test anyway. They are judged by a few fixed samples of their
/// bits.
/// </summary>
internal static class CommonDescriptors
{
    // Shared by more than this many targets, or this share of them, a descriptor is common: a fixed count would drop
    // ever more of each logo's own descriptors as the database grows (a third of the views went unrecognised at 10,000).
    private const int MinTargetsSharing = 10;
    private const int TargetsPerSharer = 100;
    private const int KeyBits = 24;
    private const int Samplings = 2;
    private const int DescriptorBytes = 32;

    private static readonly int[][] SampledBits = SampleBits();

    /// <summary>Per target, the rows of its descriptors that few other targets share.</summary>
    public static int[][] DistinctiveRows(IReadOnlyList<Mat> descriptorsPerTarget)
    {
        var bytes = descriptorsPerTarget.Select(Bytes).ToArray();
        var common = bytes.Select(b => new bool[b.Length / DescriptorBytes]).ToArray();
        var maxTargetsSharing = Math.Max(MinTargetsSharing, bytes.Length / TargetsPerSharer);
        foreach (var bits in SampledBits)
        {
            // Per key: the last target seen with it and how many targets have it.
            var sharing = new Dictionary<uint, (int Last, int Targets)>();
            var keys = new uint[bytes.Length][];
            for (var t = 0; t < bytes.Length; t++)
            {
                keys[t] = new uint[common[t].Length];
                for (var row = 0; row < keys[t].Length; row++)
                {
                    var key = Key(bytes[t].AsSpan(row * DescriptorBytes, DescriptorBytes), bits);
                    keys[t][row] = key;
                    if (!sharing.TryGetValue(key, out var seen))
                    {
                        sharing[key] = (t, 1);
                    }
                    else if (seen.Last != t)
                    {
                        sharing[key] = (t, seen.Targets + 1);
                    }
                }
            }

            for (var t = 0; t < bytes.Length; t++)
            {
                for (var row = 0; row < keys[t].Length; row++)
                {
                    common[t][row] |= sharing[keys[t][row]].Targets > maxTargetsSharing;
                }
            }
        }

        return common.Select(rows => Enumerable.Range(0, rows.Length).Where(r => !rows[r]).ToArray()).ToArray();
    }

    /// <summary>The given rows of a descriptor matrix, as a new matrix.</summary>
    public static Mat Rows(Mat descriptors, int[] rows)
    {
        var bytes = Bytes(descriptors);
        var picked = new Mat(rows.Length, DescriptorBytes, MatType.CV_8UC1);
        var start = picked.Data;
        for (var i = 0; i < rows.Length; i++)
        {
            Marshal.Copy(bytes, rows[i] * DescriptorBytes, start + (i * DescriptorBytes), DescriptorBytes);
        }

        return picked;
    }

    private static byte[] Bytes(Mat descriptors)
    {
        if (descriptors.Empty())
        {
            return [];
        }

        if (descriptors.Cols != DescriptorBytes || descriptors.Type() != MatType.CV_8UC1 || !descriptors.IsContinuous())
        {
            throw new ArgumentException("Expected continuous 32-byte binary descriptors.", nameof(descriptors));
        }

        var bytes = new byte[descriptors.Rows * DescriptorBytes];
        Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    private static uint Key(ReadOnlySpan<byte> descriptor, int[] bits)
    {
        var key = 0u;
        for (var i = 0; i < bits.Length; i++)
        {
            if ((descriptor[bits[i] >> 3] & (1 << (bits[i] & 7))) != 0)
            {
                key |= 1u << i;
            }
        }

        return key;
    }

    private static int[][] SampleBits()
    {
        // A fixed seed: the same targets are always judged the same way.
        var random = new Random(20240611);
        return Enumerable.Range(0, Samplings)
            .Select(_ => Enumerable.Range(0, DescriptorBytes * 8).OrderBy(_ => random.Next()).Take(KeyBits).ToArray())
            .ToArray();
    }
}
