using OpenCvSharp;

namespace Feria.Vision.Codes;

/// <summary>
/// A plane's perspective (homography), fitted to point pairs by least squares of the distance in the picture: a
/// linear start, then Gauss-Newton steps. On the dozen corners of a QR code's finder patterns this takes a few
/// microseconds and lands where OpenCV's FindHomography does; that one, with its eigen solver and refinement, took
/// a tenth of a millisecond of a straightened read.
/// </summary>
internal sealed class LeastSquaresHomography
{
    private const int Unknowns = 8;

    // The linear start is already close: the steps settle within a few.
    private const int Steps = 5;

    // Row by row; the last coefficient is 1.
    private readonly double[] _h;

    private LeastSquaresHomography(double[] h) => _h = h;

    /// <summary>The perspective that carries each of <paramref name="from"/> nearest its <paramref name="to"/>; none when the points do not fix one.</summary>
    public static LeastSquaresHomography? Fit(IReadOnlyList<Point2f> from, IReadOnlyList<Point2f> to)
    {
        if (from.Count != to.Count || from.Count < 4)
        {
            throw new ArgumentException("A perspective needs at least four point pairs.", nameof(to));
        }

        // Linear start: u (h6 x + h7 y + 1) = h0 x + h1 y + h2, and so for v.
        var normal = new double[Unknowns, Unknowns];
        var right = new double[Unknowns];
        for (var i = 0; i < from.Count; i++)
        {
            double x = from[i].X, y = from[i].Y, u = to[i].X, v = to[i].Y;
            Add(normal, right, [x, y, 1, 0, 0, 0, -u * x, -u * y], u);
            Add(normal, right, [0, 0, 0, x, y, 1, -v * x, -v * y], v);
        }
        if (Solve(Mirrored(normal), right) is not { } start)
        {
            return null;
        }

        var h = new double[Unknowns + 1];
        start.CopyTo(h, 0);
        h[Unknowns] = 1;
        for (var step = 0; step < Steps; step++)
        {
            Array.Clear(normal);
            Array.Clear(right);
            for (var i = 0; i < from.Count; i++)
            {
                double x = from[i].X, y = from[i].Y;
                var w = (h[6] * x) + (h[7] * y) + 1;
                var u = ((h[0] * x) + (h[1] * y) + h[2]) / w;
                var v = ((h[3] * x) + (h[4] * y) + h[5]) / w;
                Add(normal, right, [x / w, y / w, 1 / w, 0, 0, 0, -u * x / w, -u * y / w], to[i].X - u);
                Add(normal, right, [0, 0, 0, x / w, y / w, 1 / w, -v * x / w, -v * y / w], to[i].Y - v);
            }
            if (Solve(Mirrored(normal), right) is not { } change)
            {
                return null;
            }
            for (var k = 0; k < Unknowns; k++)
            {
                h[k] += change[k];
            }
        }
        return new LeastSquaresHomography(h);
    }

    public Point2f Map(Point2f p)
    {
        var w = (_h[6] * p.X) + (_h[7] * p.Y) + 1;
        return new Point2f((float)(((_h[0] * p.X) + (_h[1] * p.Y) + _h[2]) / w), (float)(((_h[3] * p.X) + (_h[4] * p.Y) + _h[5]) / w));
    }

    /// <summary>
    /// Adds one equation (its coefficients and its right side) to the normal equations: their upper half, which
    /// <see cref="Mirrored"/> completes once they are summed.
    /// </summary>
    private static void Add(double[,] normal, double[] right, ReadOnlySpan<double> row, double value)
    {
        for (var i = 0; i < Unknowns; i++)
        {
            right[i] += row[i] * value;
            for (var j = i; j < Unknowns; j++)
            {
                normal[i, j] += row[i] * row[j];
            }
        }
    }

    /// <summary>The symmetric normal matrix's lower half copied from its upper half.</summary>
    private static double[,] Mirrored(double[,] normal)
    {
        for (var i = 1; i < Unknowns; i++)
        {
            for (var j = 0; j < i; j++)
            {
                normal[i, j] = normal[j, i];
            }
        }
        return normal;
    }

    /// <summary>Gaussian elimination with partial pivoting; none for a singular system. Overwrites its arguments.</summary>
    private static double[]? Solve(double[,] a, double[] b)
    {
        for (var c = 0; c < Unknowns; c++)
        {
            var pivot = c;
            for (var r = c + 1; r < Unknowns; r++)
            {
                pivot = Math.Abs(a[r, c]) > Math.Abs(a[pivot, c]) ? r : pivot;
            }
            if (Math.Abs(a[pivot, c]) < 1e-12)
            {
                return null;
            }
            for (var k = 0; k < Unknowns; k++)
            {
                (a[c, k], a[pivot, k]) = (a[pivot, k], a[c, k]);
            }
            (b[c], b[pivot]) = (b[pivot], b[c]);
            for (var r = c + 1; r < Unknowns; r++)
            {
                var factor = a[r, c] / a[c, c];
                for (var k = c; k < Unknowns; k++)
                {
                    a[r, k] -= factor * a[c, k];
                }
                b[r] -= factor * b[c];
            }
        }

        var x = new double[Unknowns];
        for (var r = Unknowns - 1; r >= 0; r--)
        {
            var sum = b[r];
            for (var k = r + 1; k < Unknowns; k++)
            {
                sum -= a[r, k] * x[k];
            }
            x[r] = sum / a[r, r];
        }
        return x;
    }
}
