using OpenCvSharp;

namespace Feria.Vision.Codes;

/// <summary>
/// Where a barcode's bars may be (the patch's outline in the picture's pixels, quiet zones not included) and the
/// direction across them in degrees (−90..90], 0 for upright bars.
/// </summary>
internal sealed record BarsPatch(Point2f[] Outline, double AcrossDegrees);

/// <summary>
/// A cheap look for a patch of many close, parallel edges (a barcode's bars at any angle), so the costly reads run
/// only where one may be, and only on that patch. Gradients are taken at half size (thin bars survive it), their
/// window sums at quarter size: the share of pixels on a strong edge within a window tells bars from a logo's few
/// strokes, and the gradients' coherence tells them from text. A patch must be dense with edges somewhere; around
/// that it reaches as far as they are half as dense (the thin far end of a tilted label). Its buffers are kept from one picture to the next
/// (a camera's pictures share one size): one picture at a time.
/// </summary>
internal sealed class BarsFinder : IDisposable
{
    // In quarter-size pixels: 60 px of the picture.
    private const int Window = 15;
    private const double MinEdgeDensity = 0.65;
    private const double MinReachDensity = 0.35;

    // A pixel on an edge: its gradient (3×3 Sobel, L2) above this.
    private const double EdgeGradient = 40;
    private const double MinCoherence = 0.6;
    private const int MinPatchPixels = 25;

    private readonly Mat _half = new();
    private readonly Mat _gx = new();
    private readonly Mat _gy = new();
    private readonly Mat _gxx = new();
    private readonly Mat _gyy = new();
    private readonly Mat _gxy2 = new();
    private readonly Mat _edges = new();

    // Window sums at quarter size.
    private readonly Mat _xx = new();
    private readonly Mat _yy = new();
    private readonly Mat _xy2 = new();
    private readonly Mat _density = new();
    private readonly Mat _energy = new();
    private readonly Mat _anisotropy = new();
    private readonly Mat _bars = new();
    private readonly Mat _dense = new();
    private readonly Mat _core = new();

    /// <summary>The largest patch of bars, or none.</summary>
    public BarsPatch? Find(Mat gray)
    {
        Cv2.Resize(gray, _half, new Size(gray.Cols / 2, gray.Rows / 2), 0, 0, InterpolationFlags.Area);
        var quarter = new Size(_half.Cols / 2, _half.Rows / 2);
        if (quarter.Width == 0 || quarter.Height == 0)
        {
            return null;
        }

        WindowSums(quarter);
        MarkBars();
        if (Cv2.CountNonZero(_bars) < MinPatchPixels || Cv2.CountNonZero(_core) == 0)
        {
            return null;
        }

        // The largest patch with a dense core: one code is read per frame.
        Cv2.FindContours(_bars, out var outlines, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
        var outline = outlines.OrderByDescending(o => Cv2.BoundingRect(o).Width * Cv2.BoundingRect(o).Height).FirstOrDefault(HasCore);
        if (outline is null)
        {
            return null;
        }

        var region = Cv2.BoundingRect(outline);
        using var patch = new Mat(_bars, region);
        return new BarsPatch([.. outline.Select(p => new Point2f((p.X * 4) + 2, (p.Y * 4) + 2))], Direction(region, patch));
    }

    /// <summary>The gradients' structure tensor and the share of pixels on an edge, averaged over a window around each pixel.</summary>
    private void WindowSums(Size quarter)
    {
        var box = new Size(Window, Window);
        Cv2.Sobel(_half, _gx, MatType.CV_32F, 1, 0);
        Cv2.Sobel(_half, _gy, MatType.CV_32F, 0, 1);
        Cv2.Multiply(_gx, _gx, _gxx);
        Cv2.Multiply(_gy, _gy, _gyy);
        Cv2.Multiply(_gx, _gy, _gxy2, 2);
        foreach (var (full, sum) in new[] { (_gxx, _xx), (_gyy, _yy), (_gxy2, _xy2) })
        {
            Cv2.Resize(full, sum, quarter, 0, 0, InterpolationFlags.Area);
            Cv2.BoxFilter(sum, sum, -1, box);
        }

        // Thresholds rather than comparisons: OpenCV's comparison with a number is many times slower.
        Cv2.Add(_gxx, _gyy, _gx);
        Cv2.Threshold(_gx, _edges, EdgeGradient * EdgeGradient, 1, ThresholdTypes.Binary);
        Cv2.Resize(_edges, _density, quarter, 0, 0, InterpolationFlags.Area);
        Cv2.BoxFilter(_density, _density, -1, box);
    }

    /// <summary>
    /// Where the gradients within a window share one direction (coherence: 1 for parallel edges, 0 for none) and
    /// the window is dense with edges.
    /// </summary>
    private void MarkBars()
    {
        Cv2.Add(_xx, _yy, _energy);
        Cv2.Add(_energy, new Scalar(1), _energy);
        Cv2.Subtract(_xx, _yy, _anisotropy);
        Cv2.Magnitude(_anisotropy, _xy2, _anisotropy);
        Cv2.Divide(_anisotropy, _energy, _anisotropy);
        Cv2.Threshold(_anisotropy, _anisotropy, MinCoherence, 1, ThresholdTypes.Binary);
        Cv2.Threshold(_density, _dense, MinReachDensity, 1, ThresholdTypes.Binary);
        Cv2.Multiply(_anisotropy, _dense, _dense, 255);
        _dense.ConvertTo(_bars, MatType.CV_8U);
        Cv2.Threshold(_density, _dense, MinEdgeDensity, 1, ThresholdTypes.Binary);
        Cv2.Multiply(_anisotropy, _dense, _dense, 255);
        _dense.ConvertTo(_core, MatType.CV_8U);
    }

    private bool HasCore(Point[] outline)
    {
        using var core = new Mat(_core, Cv2.BoundingRect(outline));
        return Cv2.CountNonZero(core) > 0;
    }

    /// <summary>The gradients' main direction over the mask's pixels of a region, in degrees (−90..90].</summary>
    private double Direction(Rect region, Mat mask)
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
        foreach (var buffer in new[] { _half, _gx, _gy, _gxx, _gyy, _gxy2, _edges, _xx, _yy, _xy2, _density, _energy, _anisotropy, _bars, _dense, _core })
        {
            buffer.Dispose();
        }
    }
}
