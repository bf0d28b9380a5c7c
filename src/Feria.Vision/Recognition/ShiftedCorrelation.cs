using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// Zero-mean normalised correlation of one cell of a grey picture with the same cell of another, at the best of the
/// shifts up to a few pixels. Summed directly over the pixels: a few thousand of them per cell, where a library call
/// per shift and cell cost far more than the arithmetic.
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
                    var rowA = y * _width;
                    var rowB = ((y + dy) * _width) + dx;
                    for (var x = cell.X; x < cell.Right; x++)
                    {
                        int a = _reference[rowA + x];
                        int b = _view[rowB + x];
                        sumB += b;
                        sumBB += b * b;
                        sumAB += a * b;
                    }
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

    private static byte[] Bytes(Mat picture)
    {
        using var continuous = picture.IsContinuous() ? null : picture.Clone();
        var source = continuous ?? picture;
        var bytes = new byte[source.Rows * source.Cols];
        Marshal.Copy(source.Data, bytes, 0, bytes.Length);
        return bytes;
    }
}
