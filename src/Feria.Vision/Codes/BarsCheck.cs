using OpenCvSharp;

namespace Feria.Vision.Codes;

/// <summary>
/// A cheap look for a patch of many close, parallel edges (a barcode's bars at any angle), so the costly reads run
/// only where one may be. Judged at half size: the edge density within a window tells bars from a logo's few
/// strokes, and the gradients' coherence tells them from text.
/// </summary>
internal static class BarsCheck
{
    private const int Window = 31;
    private const double MinEdgeDensity = 0.2;
    private const double MinCoherence = 0.6;
    private const int MinPatchPixels = 100;

    public static bool MayShowBars(Mat gray)
    {
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(0, 0), 0.5, 0.5, InterpolationFlags.Area);
        using var coherent = new Mat();
        using var coherence = Coherence(small);
        Cv2.Compare(coherence, MinCoherence, coherent, CmpTypes.GT);
        using var edges = new Mat();
        Cv2.Canny(small, edges, 30, 90);
        using var density = new Mat();
        Cv2.BoxFilter(edges, density, MatType.CV_32F, new Size(Window, Window), normalize: true);
        using var dense = new Mat();
        Cv2.Compare(density, MinEdgeDensity * 255, dense, CmpTypes.GT);
        Cv2.BitwiseAnd(dense, coherent, dense);
        return Cv2.CountNonZero(dense) >= MinPatchPixels;
    }

    /// <summary>How much the gradients within each window share one direction: 1 for parallel edges, 0 for none.</summary>
    private static Mat Coherence(Mat gray)
    {
        using var gx = new Mat();
        using var gy = new Mat();
        Cv2.Sobel(gray, gx, MatType.CV_32F, 1, 0);
        Cv2.Sobel(gray, gy, MatType.CV_32F, 0, 1);
        using var xx = new Mat();
        using var yy = new Mat();
        using var xy = new Mat();
        Cv2.Multiply(gx, gx, xx);
        Cv2.Multiply(gy, gy, yy);
        Cv2.Multiply(gx, gy, xy, 2);
        var window = new Size(Window, Window);
        Cv2.BoxFilter(xx, xx, -1, window);
        Cv2.BoxFilter(yy, yy, -1, window);
        Cv2.BoxFilter(xy, xy, -1, window);
        using var energy = new Mat();
        Cv2.Add(xx, yy, energy);
        Cv2.Add(energy, new Scalar(1), energy);
        Cv2.Subtract(xx, yy, xx);
        using var anisotropy = new Mat();
        Cv2.Magnitude(xx, xy, anisotropy);
        var coherence = new Mat();
        Cv2.Divide(anisotropy, energy, coherence);
        return coherence;
    }
}
