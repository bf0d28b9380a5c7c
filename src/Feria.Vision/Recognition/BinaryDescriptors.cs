using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>32-byte binary descriptors held as four 64-bit words each, so a Hamming distance is four popcounts.</summary>
internal static class BinaryDescriptors
{
    public const int Words = 4;
    private const int Bytes = Words * sizeof(ulong);

    /// <summary>The rows of a descriptor matrix, one after another.</summary>
    public static ulong[] From(Mat descriptors)
    {
        if (descriptors.Empty())
        {
            return [];
        }

        if (descriptors.Cols != Bytes || descriptors.Type() != MatType.CV_8UC1 || !descriptors.IsContinuous())
        {
            throw new ArgumentException("Expected continuous 32-byte binary descriptors.", nameof(descriptors));
        }

        var bytes = new byte[descriptors.Rows * Bytes];
        Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        return MemoryMarshal.Cast<byte, ulong>(bytes).ToArray();
    }

    /// <summary>A descriptor matrix (32 bytes a row) of these rows, for OpenCV's matchers.</summary>
    public static Mat ToMat(ulong[] descriptors)
    {
        var rows = descriptors.Length / Words;
        var mat = new Mat(rows, Bytes, MatType.CV_8UC1);
        if (rows > 0)
        {
            Marshal.Copy(MemoryMarshal.Cast<ulong, byte>(descriptors).ToArray(), 0, mat.Data, rows * Bytes);
        }

        return mat;
    }

    public static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1])
        + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);

    public static ReadOnlySpan<ulong> Row(ulong[] descriptors, int row) => descriptors.AsSpan(row * Words, Words);

    /// <summary>
    /// The nearest of <paramref name="candidates"/> (rows of <paramref name="among"/>) to row <paramref name="row"/> of
    /// <paramref name="descriptors"/>, its distance and the next nearest's (int.MaxValue where there is none). A tight
    /// loop of four popcounts a pair: a brute-force matcher's call cost several times as much for a frame's thousand.
    /// </summary>
    public static (int Nearest, int Distance, int SecondDistance) Nearest(ulong[] descriptors, int row, ulong[] among, ReadOnlySpan<ushort> candidates)
    {
        var at = row * Words;
        var (a0, a1, a2, a3) = (descriptors[at], descriptors[at + 1], descriptors[at + 2], descriptors[at + 3]);
        var (best, bestDistance, secondDistance) = (-1, int.MaxValue, int.MaxValue);
        // Unchecked reads: every candidate is a row of among, and the bounds checks cost a third of the loop.
        ref var first = ref MemoryMarshal.GetArrayDataReference(among);
        foreach (var candidate in candidates)
        {
            ref var c = ref Unsafe.Add(ref first, candidate * Words);
            var d = BitOperations.PopCount(c ^ a0) + BitOperations.PopCount(Unsafe.Add(ref c, 1) ^ a1)
                + BitOperations.PopCount(Unsafe.Add(ref c, 2) ^ a2) + BitOperations.PopCount(Unsafe.Add(ref c, 3) ^ a3);
            if (d < bestDistance)
            {
                (best, bestDistance, secondDistance) = (candidate, d, bestDistance);
            }
            else if (d < secondDistance)
            {
                secondDistance = d;
            }
        }

        return (best, bestDistance, secondDistance);
    }
}
