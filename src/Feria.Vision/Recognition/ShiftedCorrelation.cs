using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// Zero-mean normalised correlation of one cell of a grey picture with the same cell of another, at the best of the
/// shifts up to a few pixels. Summed directly over the pixels, a row's sixteen at a time: a few thousand of them per
/// cell, where a library call per shift and cell cost far more than the arithmetic.
/// </summary>
internal sealed class ShiftedCorrelation
{
    private readonly byte[] _reference;
    private readonly byte[] _view;
    private readonly int _width;
    private readonly int _height;

    /// <summary>Both pictures 8-bit grey and the same size.</summary>
    public ShiftedCorrelation(Mat reference, Mat view)
    {
        (_width, _height) = (reference.Cols, reference.Rows);
        _reference = Bytes(reference);
        _view = Bytes(view);
    }

    public double Best(Rect cell, int maxShift)
    {
        var (sumA, sumAA) = (0L, 0L);
        for (var y = cell.Y; y < cell.Bottom; y++)
        {
            for (var x = cell.X; x < cell.Right; x++)
            {
                int a = _reference[(y * _width) + x];
                sumA += a;
                sumAA += a * a;
            }
        }

        var n = (double)cell.Width * cell.Height;
        var varianceA = sumAA - (sumA * (double)sumA / n);
        var best = double.MinValue;
        for (var dy = -maxShift; dy <= maxShift; dy++)
        {
            for (var dx = -maxShift; dx <= maxShift; dx++)
            {
                if (cell.X + dx < 0 || cell.Y + dy < 0 || cell.Right + dx > _width || cell.Bottom + dy > _height)
                {
                    continue;
                }

                var (sumB, sumBB, sumAB) = (0L, 0L, 0L);
                for (var y = cell.Y; y < cell.Bottom; y++)
                {
                    var rowA = _reference.AsSpan((y * _width) + cell.X, cell.Width);
                    var rowB = _view.AsSpan(((y + dy) * _width) + cell.X + dx, cell.Width);
                    var (b, bb, ab) = RowSums(rowA, rowB);
                    (sumB, sumBB, sumAB) = (sumB + b, sumBB + bb, sumAB + ab);
                }

                var varianceB = sumBB - (sumB * (double)sumB / n);
                if (varianceA < 1 || varianceB < 1)
                {
                    continue;
                }

                best = Math.Max(best, (sumAB - (sumA * (double)sumB / n)) / Math.Sqrt(varianceA * varianceB));
            }
        }

        return best == double.MinValue ? 0 : best;
    }

    /// <summary>Σb, Σb² and Σab over one row of a cell, sixteen pixels at a time: exact, as every sum is of integers.</summary>
    private static (long B, long BB, long AB) RowSums(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var (sumB, sumBB, sumAB) = (Vector128<uint>.Zero, Vector128<uint>.Zero, Vector128<uint>.Zero);
        var x = 0;
        for (; x + 16 <= a.Length; x += 16)
        {
            var (aLow, aHigh) = Vector128.Widen(Vector128.Create(a.Slice(x, 16)));
            var (bLow, bHigh) = Vector128.Widen(Vector128.Create(b.Slice(x, 16)));
            // A product of two bytes fits 16 bits; their sums are widened before they could overflow.
            sumB += Widened(bLow + bHigh);
            sumBB += Widened(bLow * bLow) + Widened(bHigh * bHigh);
            sumAB += Widened(aLow * bLow) + Widened(aHigh * bHigh);
        }

        var (restB, restBB, restAB) = ((long)Vector128.Sum(sumB), (long)Vector128.Sum(sumBB), (long)Vector128.Sum(sumAB));
        for (; x < a.Length; x++)
        {
            restB += b[x];
            restBB += b[x] * b[x];
            restAB += a[x] * b[x];
        }

        return (restB, restBB, restAB);
    }

    private static Vector128<uint> Widened(Vector128<ushort> values)
    {
        var (low, high) = Vector128.Widen(values);
        return low + high;
    }

    private static byte[] Bytes(Mat picture)
    {
        using var continuous = picture.IsContinuous() ? null : picture.Clone();
        var source = continuous ?? picture;
        var bytes = new byte[source.Rows * source.Cols];
        Marshal.Copy(source.Data, bytes, 0, bytes.Length);
        return bytes;
    }
}
