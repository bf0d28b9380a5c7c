/*
 * Holds nine matrix elements checked and copied once at construction, so Project and
 * ProjectCorners work on fixed values, while FromMat and ToMat carry them to and from OpenCV in
 * the same order.
 */
using OpenCvSharp;

namespace Feria.Vision.Imaging;

/// <summary>A plane-to-plane projective map (3×3, row-major), here from a target's picture into a frame.</summary>
public sealed class Homography
{
    private readonly double[] _m;

    public Homography(IReadOnlyList<double> rowMajor)
    {
        ArgumentNullException.ThrowIfNull(rowMajor);
        if (rowMajor.Count != 9)
        {
            throw new ArgumentException("A homography has 9 elements.", nameof(rowMajor));
        }

        // The copy keeps later changes to the caller's list out of this map.
        _m = rowMajor.ToArray();
    }

    public IReadOnlyList<double> Elements => _m;

    public Point2d Project(Point2d p)
    {
        // The perspective divisor: with bottom row (0.001, 0, 1), x = 1000 gives w = 2 and halves
        // both coordinates. A zero w yields infinities or NaN, not an exception.
        var w = (_m[6] * p.X) + (_m[7] * p.Y) + _m[8];
        return new Point2d(((_m[0] * p.X) + (_m[1] * p.Y) + _m[2]) / w, ((_m[3] * p.X) + (_m[4] * p.Y) + _m[5]) / w);
    }

    /// <summary>The corners of a <paramref name="width"/>×<paramref name="height"/> picture mapped into the frame, clockwise from top-left.</summary>
    public Point2d[] ProjectCorners(double width, double height) =>
        [Project(new Point2d(0, 0)), Project(new Point2d(width, 0)), Project(new Point2d(width, height)), Project(new Point2d(0, height))];

    internal static Homography FromMat(Mat h)
    {
        var values = new double[9];
        for (var i = 0; i < 9; i++)
        {
            // Element 5 is row 1, column 2; the read needs a matrix of 64-bit floats.
            values[i] = h.At<double>(i / 3, i % 3);
        }

        return new Homography(values);
    }

    internal Mat ToMat()
    {
        // The caller owns this matrix and disposes it.
        var h = new Mat(3, 3, MatType.CV_64FC1);
        for (var i = 0; i < 9; i++)
        {
            h.Set(i / 3, i % 3, _m[i]);
        }

        return h;
    }
}
