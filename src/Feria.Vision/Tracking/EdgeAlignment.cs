using System.Runtime.InteropServices;
using Feria.Vision.Imaging;
using Feria.Vision.Recognition;
using OpenCvSharp;

namespace Feria.Vision.Tracking;

/// <summary>
/// Refines a tracked outline against the target's edges. A logo of flat shapes gives refinement by corners few of
/// them, bunched in a part of it, and a homography fitted to those swings the far corners by a pixel or more from
/// frame to frame; the shapes' edges reach over the whole logo. Points along the thumbnail's edges are looked for in
/// the frame seen through the outline (<see cref="TargetView"/>), each along its own edge's normal, where the
/// gradient peaks: that place moves with the edge but not with blur or light, which change a blurred edge's grey
/// levels (aligning the grey levels themselves leaned a pixel on the blur). The correction is the homography
/// nearest the identity that moves every point across its edge by what was found, edges that disagree (a hand in
/// front, a glare) weighed down.
/// </summary>
internal sealed class EdgeAlignment
{
    private const double Smoothing = 1.0;
    // Sobel magnitudes (about 8 per grey level a pixel) where an outline starts and where it is sure.
    private const double CannyLow = 100;
    private const double CannyHigh = 200;
    // Directional gradient, grey levels per pixel, that counts as the edge found.
    private const float MinGradient = 8;
    private const int Search = 3;
    private const int MaxPoints = 800;
    private const int MinPoints = 100;
    private const double MinFoundShare = 0.5;
    private const int Rounds = 3;
    private const int Reweighings = 3;
    // A round that moves no corner further than this has settled (thumbnail pixels).
    private const double SettledPixels = 0.05;
    // Refinement hands over an outline within a pixel or two; a larger correction is a fit gone astray.
    private const double MaxCorrectionPixels = 3;
    private const int Parameters = 8;
    // Frame pixels kept clear of the frame's edge, over which the view only repeats the last row.
    private const int FrameMargin = 4;

    private readonly RecognitionTarget _target;
    private readonly int _width;
    private readonly int _height;
    private readonly double _centreX;
    private readonly double _centreY;
    private readonly double _scale;
    private readonly EdgePoint[] _points;

    /// <summary>A point on one of the thumbnail's edges, in thumbnail pixels, and the unit normal towards the lighter side.</summary>
    private readonly record struct EdgePoint(double X, double Y, double Nx, double Ny);

    /// <summary><paramref name="thumbnail"/> is the target's, decoded.</summary>
    public EdgeAlignment(RecognitionTarget target, Mat thumbnail)
    {
        _target = target;
        (_width, _height) = (thumbnail.Cols, thumbnail.Rows);
        (_centreX, _centreY, _scale) = (_width / 2.0, _height / 2.0, Math.Max(_width, _height) / 2.0);
        using var edges = new Mat();
        Cv2.Canny(thumbnail, edges, CannyLow, CannyHigh, 3, true);
        var onEdge = Bytes(edges);
        var gradients = new Gradients(thumbnail);
        var candidates = new List<int>();
        var margin = Search + 2;
        for (var y = margin; y < _height - margin; y++)
        {
            for (var x = margin; x < _width - margin; x++)
            {
                if (onEdge[(y * _width) + x] != 0)
                {
                    candidates.Add((y * _width) + x);
                }
            }
        }

        // An even stride keeps every edge represented when there are more than enough.
        var stride = Math.Max(1, (candidates.Count + MaxPoints - 1) / MaxPoints);
        var points = new List<EdgePoint>();
        foreach (var i in candidates.Where((_, k) => k % stride == 0))
        {
            var (x, y) = ((double)(i % _width), (double)(i / _width));
            var (gx, gy) = gradients.At(x, y);
            var length = Math.Sqrt((gx * gx) + (gy * gy));
            if (length < MinGradient)
            {
                continue;
            }

            var (nx, ny) = (gx / length, gy / length);
            // On the edge itself to a fraction of a pixel, found as it will be found in the frame.
            if (gradients.Peak(x, y, nx, ny, 1) is { } offset)
            {
                points.Add(new EdgePoint(x + (offset * nx), y + (offset * ny), nx, ny));
            }
        }

        _points = points.ToArray();
    }

    /// <summary>The aligned homography, or none when too few edges are found or the fit does not settle near <paramref name="rough"/>.</summary>
    public Homography? Align(Mat frameGray, Homography rough)
    {
        if (_points.Length < MinPoints)
        {
            return null;
        }

        using var view = TargetView.Of(_target, frameGray, rough, withInside: false);
        using var map = TargetView.ThumbnailToFrame(_target, rough);
        var toFrame = Elements(map);
        var gradients = new Gradients(view.Pixels);
        var frame = new Rect(FrameMargin, FrameMargin, frameGray.Cols - (2 * FrameMargin), frameGray.Rows - (2 * FrameMargin));
        var warp = Identity();
        for (var round = 0; round < Rounds; round++)
        {
            if (Step(warp, gradients, toFrame, frame) is not { } step)
            {
                return null;
            }

            warp = Multiply(step, warp);
            if (CornerShift(step) < SettledPixels)
            {
                break;
            }
        }

        if (CornerShift(warp) > MaxCorrectionPixels)
        {
            return null;
        }

        var composed = Multiply(toFrame, ToPixels(warp));
        return FrameWindow.WindowToFrame(composed, _target.ThumbnailScale, new Rect(0, 0, 0, 0));
    }

    /// <summary>
    /// Finds each edge point, carried by <paramref name="warp"/>, across its edge in the view and fits the further
    /// warp (in normalised thumbnail coordinates, near the identity) that moves the points there.
    /// </summary>
    private double[]? Step(double[] warp, Gradients gradients, double[] toFrame, Rect frame)
    {
        var rows = new double[_points.Length * Parameters];
        var distances = new double[_points.Length];
        var (count, inView) = (0, 0);
        foreach (var point in _points)
        {
            var (x, y) = Apply(warp, point.X, point.Y);
            if (x < Search + 1 || y < Search + 1 || x >= _width - Search - 2 || y >= _height - Search - 2 || !InFrame(toFrame, x, y, frame))
            {
                continue;
            }

            inView++;
            if (gradients.Peak(x, y, point.Nx, point.Ny, Search) is not { } offset)
            {
                continue;
            }

            // Moving the point by δ changes its distance across the edge by n·δ, and δ is linear in the warp's 8
            // parameters at the identity (u, v normalised).
            var (u, v) = ((x - _centreX) / _scale, (y - _centreY) / _scale);
            var (nx, ny) = (point.Nx, point.Ny);
            var along = (nx * u) + (ny * v);
            var row = rows.AsSpan(count * Parameters, Parameters);
            (row[0], row[1], row[2], row[3]) = (nx * u, nx * v, nx, ny * u);
            (row[4], row[5], row[6], row[7]) = (ny * v, ny, -along * u, -along * v);
            distances[count++] = offset / _scale;
        }

        // Most of the edges in view are found near where the outline puts them, or the outline is not on the target.
        if (count < MinPoints || count < inView * MinFoundShare)
        {
            return null;
        }

        var weights = Enumerable.Repeat(1.0, count).ToArray();
        var residuals = new double[count];
        double[]? d = null;
        for (var pass = 0; pass < Reweighings; pass++)
        {
            d = Solve(rows, distances, weights);
            if (d is null)
            {
                return null;
            }

            for (var k = 0; k < count; k++)
            {
                var predicted = 0.0;
                for (var a = 0; a < Parameters; a++)
                {
                    predicted += rows[(k * Parameters) + a] * d[a];
                }

                residuals[k] = Math.Abs(predicted - distances[k]);
            }

            // Huber weights about the residuals' robust spread.
            var sorted = residuals.ToArray();
            Array.Sort(sorted);
            var limit = Math.Max(0.1 / _scale, 1.345 * 1.4826 * sorted[count / 2]);
            for (var k = 0; k < count; k++)
            {
                weights[k] = residuals[k] <= limit ? 1 : limit / residuals[k];
            }
        }

        return [1 + d![0], d[1], d[2], d[3], 1 + d[4], d[5], d[6], d[7], 1];
    }

    /// <summary>The weighted least-squares parameters of the rows' constraints; none when they do not pin all eight.</summary>
    private static double[]? Solve(double[] rows, double[] distances, double[] weights)
    {
        var normal = new double[Parameters * Parameters];
        var right = new double[Parameters];
        for (var k = 0; k < weights.Length; k++)
        {
            var row = rows.AsSpan(k * Parameters, Parameters);
            for (var a = 0; a < Parameters; a++)
            {
                var wa = weights[k] * row[a];
                right[a] += wa * distances[k];
                for (var b = a; b < Parameters; b++)
                {
                    normal[(a * Parameters) + b] += wa * row[b];
                }
            }
        }

        for (var a = 1; a < Parameters; a++)
        {
            for (var b = 0; b < a; b++)
            {
                normal[(a * Parameters) + b] = normal[(b * Parameters) + a];
            }
        }

        using var n = Mat.FromPixelData(Parameters, Parameters, MatType.CV_64FC1, normal);
        using var r = Mat.FromPixelData(Parameters, 1, MatType.CV_64FC1, right);
        using var p = new Mat();
        if (!Cv2.Solve(n, r, p, DecompTypes.Cholesky))
        {
            return null;
        }

        return Enumerable.Range(0, Parameters).Select(i => p.At<double>(i)).ToArray();
    }

    /// <summary>Whether the view's point shows the frame, away from its edge, rather than the border the warp repeats.</summary>
    private static bool InFrame(double[] toFrame, double x, double y, Rect frame)
    {
        var w = (toFrame[6] * x) + (toFrame[7] * y) + toFrame[8];
        var (fx, fy) = (((toFrame[0] * x) + (toFrame[1] * y) + toFrame[2]) / w, ((toFrame[3] * x) + (toFrame[4] * y) + toFrame[5]) / w);
        return fx >= frame.Left && fy >= frame.Top && fx < frame.Right && fy < frame.Bottom;
    }

    /// <summary>A thumbnail point carried by a warp in normalised coordinates, in thumbnail pixels.</summary>
    private (double X, double Y) Apply(double[] warp, double x, double y)
    {
        var (u, v) = ((x - _centreX) / _scale, (y - _centreY) / _scale);
        var w = (warp[6] * u) + (warp[7] * v) + warp[8];
        return (((((warp[0] * u) + (warp[1] * v) + warp[2]) / w) * _scale) + _centreX, ((((warp[3] * u) + (warp[4] * v) + warp[5]) / w) * _scale) + _centreY);
    }

    /// <summary>How far a warp in normalised coordinates moves the thumbnail's corners, in thumbnail pixels.</summary>
    private double CornerShift(double[] warp) =>
        new[] { (0.0, 0.0), (_width, 0.0), (_width, _height), (0.0, (double)_height) }.Max(corner =>
        {
            var (x, y) = Apply(warp, corner.Item1, corner.Item2);
            return Math.Sqrt(((x - corner.Item1) * (x - corner.Item1)) + ((y - corner.Item2) * (y - corner.Item2)));
        });

    /// <summary>The warp from normalised thumbnail coordinates in thumbnail pixels.</summary>
    private double[] ToPixels(double[] warp)
    {
        double[] toNormal = [1 / _scale, 0, -_centreX / _scale, 0, 1 / _scale, -_centreY / _scale, 0, 0, 1];
        double[] fromNormal = [_scale, 0, _centreX, 0, _scale, _centreY, 0, 0, 1];
        return Multiply(Multiply(fromNormal, warp), toNormal);
    }

    private static double[] Identity() => [1, 0, 0, 0, 1, 0, 0, 0, 1];

    private static double[] Multiply(double[] a, double[] b)
    {
        var m = new double[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                m[(r * 3) + c] = (a[r * 3] * b[c]) + (a[(r * 3) + 1] * b[3 + c]) + (a[(r * 3) + 2] * b[6 + c]);
            }
        }

        return m;
    }

    private static double[] Elements(Mat m) => Enumerable.Range(0, 9).Select(i => m.At<double>(i / 3, i % 3)).ToArray();

    private static byte[] Bytes(Mat m)
    {
        var values = new byte[m.Rows * m.Cols];
        Marshal.Copy(m.Data, values, 0, values.Length);
        return values;
    }

    /// <summary>A grey picture's gradient, smoothed, read between pixels.</summary>
    private sealed class Gradients
    {
        private readonly float[] _x;
        private readonly float[] _y;
        private readonly int _width;

        public Gradients(Mat gray)
        {
            _width = gray.Cols;
            using var smooth = new Mat();
            gray.ConvertTo(smooth, MatType.CV_32F);
            Cv2.GaussianBlur(smooth, smooth, new Size(0, 0), Smoothing);
            using var dx = new Mat();
            using var dy = new Mat();
            Cv2.Sobel(smooth, dx, MatType.CV_32F, 1, 0, 3, 1 / 8.0);
            Cv2.Sobel(smooth, dy, MatType.CV_32F, 0, 1, 3, 1 / 8.0);
            (_x, _y) = (Floats(dx), Floats(dy));
        }

        /// <summary>The gradient at (x, y), inside the picture by at least a pixel.</summary>
        public (double X, double Y) At(double x, double y)
        {
            var (x0, y0) = ((int)Math.Floor(x), (int)Math.Floor(y));
            var (fx, fy) = (x - x0, y - y0);
            var i = (y0 * _width) + x0;
            return (Bilinear(_x, i, fx, fy), Bilinear(_y, i, fx, fy));
        }

        /// <summary>
        /// Where, within <paramref name="reach"/> pixels along the normal of (x, y), the gradient along it peaks at
        /// least <see cref="MinGradient"/> strong, to a fraction of a pixel; none when it peaks at the reach's end.
        /// </summary>
        public double? Peak(double x, double y, double nx, double ny, int reach)
        {
            Span<double> along = stackalloc double[(2 * reach) + 3];
            for (var t = -reach - 1; t <= reach + 1; t++)
            {
                var (gx, gy) = At(x + (t * nx), y + (t * ny));
                along[t + reach + 1] = (gx * nx) + (gy * ny);
            }

            var best = -1;
            for (var k = 1; k < along.Length - 1; k++)
            {
                if (along[k] >= MinGradient && along[k] >= along[k - 1] && along[k] >= along[k + 1]
                    && (best < 0 || Math.Abs(k - reach - 1) < Math.Abs(best - reach - 1)))
                {
                    best = k;
                }
            }

            if (best < 0)
            {
                return null;
            }

            // The nearest peak, not the strongest: a neighbouring edge of the same sense may be stronger.
            var (before, at, after) = (along[best - 1], along[best], along[best + 1]);
            var curvature = before - (2 * at) + after;
            var shift = curvature < 0 ? 0.5 * (before - after) / curvature : 0;
            return best - reach - 1 + Math.Clamp(shift, -0.5, 0.5);
        }

        private double Bilinear(float[] values, int i, double fx, double fy)
        {
            var top = values[i] + (fx * (values[i + 1] - values[i]));
            var bottom = values[i + _width] + (fx * (values[i + _width + 1] - values[i + _width]));
            return top + (fy * (bottom - top));
        }

        private static float[] Floats(Mat m)
        {
            var values = new float[m.Rows * m.Cols];
            Marshal.Copy(m.Data, values, 0, values.Length);
            return values;
        }
    }
}
