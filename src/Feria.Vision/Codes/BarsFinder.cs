using OpenCvSharp;

namespace Feria.Vision.Codes;

/// <summary>
/// Where a barcode's bars may be (the patch's outline in the picture's pixels, quiet zones not included) and the
/// direction across them in degrees (−90..90], 0 for upright bars.
/// </summary>
internal sealed record BarsPatch(Point2f[] Outline, double AcrossDegrees);

/// <summary>
/// A cheap look for a patch of many close, parallel edges (a barcode's bars at any angle), so the costly reads run
/// only where one may be, and only on that patch. Edges and gradients are taken at half size (thin bars survive
/// it), their window sums at quarter size: the edge density within a window tells bars from a logo's few strokes,
/// and the gradients' coherence tells them from text.
/// </summary>
internal static class BarsFinder
{
    // In quarter-size pixels: 60 px of the picture.
    private const int Window = 15;
    private const double MinEdgeDensity = 0.2;
    private const double MinCoherence = 0.6;
    private const int MinPatchPixels = 25;

    /// <summary>The largest patch of bars, or none.</summary>
    public static BarsPatch? Find(Mat gray)
    {
        using var half = new Mat();
        Cv2.Resize(gray, half, new Size(0, 0), 0.5, 0.5, InterpolationFlags.Area);
        using var tensor = new StructureTensor(half, Window);
        using var coherence = tensor.Coherence();
        using var bars = new Mat();
        Cv2.Compare(coherence, MinCoherence, bars, CmpTypes.GT);
        using var density = EdgeDensity(half, tensor.Size);
        using var dense = new Mat();
        Cv2.Compare(density, MinEdgeDensity, dense, CmpTypes.GT);
        Cv2.BitwiseAnd(bars, dense, bars);
        if (Cv2.CountNonZero(bars) < MinPatchPixels)
        {
            return null;
        }

        // The largest patch: one code is read per frame.
        Cv2.FindContours(bars, out var outlines, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
        var outline = outlines.MaxBy(o => Cv2.BoundingRect(o).Width * Cv2.BoundingRect(o).Height)!;
        var region = Cv2.BoundingRect(outline);
        using var patch = new Mat(bars, region);
        return new BarsPatch([.. outline.Select(p => new Point2f((p.X * 4) + 2, (p.Y * 4) + 2))], tensor.Direction(region, patch));
    }

    /// <summary>The share of edge pixels within each window, at quarter size.</summary>
    private static Mat EdgeDensity(Mat half, Size quarter)
    {
        using var edges = new Mat();
        Cv2.Canny(half, edges, 30, 90);
        using var share = new Mat();
        edges.ConvertTo(share, MatType.CV_32F, 1.0 / 255);
        var density = new Mat();
        Cv2.Resize(share, density, quarter, 0, 0, InterpolationFlags.Area);
        Cv2.BoxFilter(density, density, -1, new Size(Window, Window));
        return density;
    }

    /// <summary>The gradients' structure tensor, averaged over a window around each pixel, at quarter size.</summary>
    private sealed class StructureTensor : IDisposable
    {
        private readonly Mat _xx = new();
        private readonly Mat _yy = new();
        private readonly Mat _xy2 = new();

        public StructureTensor(Mat half, int window)
        {
            Size = new Size(half.Cols / 2, half.Rows / 2);
            using var gx = new Mat();
            using var gy = new Mat();
            Cv2.Sobel(half, gx, MatType.CV_32F, 1, 0);
            Cv2.Sobel(half, gy, MatType.CV_32F, 0, 1);
            using var product = new Mat();
            foreach (var (a, b, scale, sum) in new[] { (gx, gx, 1.0, _xx), (gy, gy, 1.0, _yy), (gx, gy, 2.0, _xy2) })
            {
                Cv2.Multiply(a, b, product, scale);
                Cv2.Resize(product, sum, Size, 0, 0, InterpolationFlags.Area);
                Cv2.BoxFilter(sum, sum, -1, new Size(window, window));
            }
        }

        public Size Size { get; }

        /// <summary>How much the gradients within each window share one direction: 1 for parallel edges, 0 for none.</summary>
        public Mat Coherence()
        {
            using var energy = new Mat();
            Cv2.Add(_xx, _yy, energy);
            Cv2.Add(energy, new Scalar(1), energy);
            using var difference = new Mat();
            Cv2.Subtract(_xx, _yy, difference);
            using var anisotropy = new Mat();
            Cv2.Magnitude(difference, _xy2, anisotropy);
            var coherence = new Mat();
            Cv2.Divide(anisotropy, energy, coherence);
            return coherence;
        }

        /// <summary>The gradients' main direction over the mask's pixels of a region, in degrees (−90..90].</summary>
        public double Direction(Rect region, Mat mask)
        {
            using var xxs = new Mat(_xx, region);
            using var yys = new Mat(_yy, region);
            using var xy2s = new Mat(_xy2, region);
            var (xx, yy, xy2) = (Cv2.Mean(xxs, mask).Val0, Cv2.Mean(yys, mask).Val0, Cv2.Mean(xy2s, mask).Val0);
            var degrees = Math.Atan2(xy2, xx - yy) * 90 / Math.PI;
            return degrees <= -90 ? degrees + 180 : degrees;
        }

        public void Dispose()
        {
            _xx.Dispose();
            _yy.Dispose();
            _xy2.Dispose();
        }
    }
}
