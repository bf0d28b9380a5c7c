using Feria.Vision.Imaging;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// The last word on a candidate: the frame, seen through the found homography in the target's geometry, must look
/// like the target's picture as a whole (zero-mean normalised correlation) and cell by cell. Logos share strokes and
/// letters, so chance feature matches between two of them can agree on a homography and even correlate over the
/// whole outline; the cells where they differ then show other detail that half correlates. A cell hidden behind
/// something (a hand, a shoulder) is plain or opposed and counts neither way, so a logo partly covered is still found.
/// </summary>
internal static class AppearanceCheck
{
    public const double MinCorrelation = 0.5;
    private const int CellsAlongLongSide = 6;
    // On the evened scale, where the local mean is 128: a cell with less spread than this is plain.
    private const double DetailSpread = 9;
    private const double PlainSpread = 5;
    // A cell of a true view correlates highly (above 0.9 when sharp, 0.6 when blurred); behind a hand it is plain or
    // opposed (below 0.15). A look-alike's other letters and shapes leave many cells in between.
    private const double CellAgrees = 0.6;
    private const double CellOpposed = 0.15;
    // Shares of the target's detailed cells: at least this many must agree, fewer than this many may lie in between.
    private const double MinAgreeingShare = 0.35;
    private const double MaxInBetweenShare = 0.15;

    public static bool Confirms(RecognitionTarget target, Mat frameGray, Homography homography)
    {
        using var view = TargetView.Of(target, frameGray, homography, withInside: true);
        using var inside = new Mat();
        Cv2.Erode(view.Inside!, inside, null, iterations: 2);
        using var reference = Reference(target, view.FrameScale);
        if (Cv2.CountNonZero(inside) < 100 || Correlation(reference, view.Pixels, inside) < MinCorrelation)
        {
            return false;
        }

        var (width, height) = (reference.Cols, reference.Rows);
        var cell = Math.Max(8, Math.Max(width, height) / CellsAlongLongSide);
        var (agree, inBetween, detailed) = (0, 0, 0);
        for (var y = 0; y + (cell / 2) < height; y += cell)
        {
            for (var x = 0; x + (cell / 2) < width; x += cell)
            {
                var rect = new Rect(x, y, Math.Min(cell, width - x), Math.Min(cell, height - y));
                using var cellInside = new Mat(inside, rect);
                if (Cv2.CountNonZero(cellInside) < rect.Width * rect.Height * 0.6)
                {
                    continue;
                }

                using var a = new Mat(reference, rect);
                using var b = new Mat(view.Pixels, rect);
                Cv2.MeanStdDev(a, out _, out var spreadA, cellInside);
                if (spreadA.Val0 < DetailSpread)
                {
                    continue;
                }

                detailed++;
                Cv2.MeanStdDev(b, out _, out var spreadB, cellInside);
                if (spreadB.Val0 < PlainSpread)
                {
                    continue;
                }

                var r = Correlation(a, b, cellInside);
                agree += r >= CellAgrees ? 1 : 0;
                inBetween += r >= CellOpposed && r < CellAgrees ? 1 : 0;
            }
        }

        return agree >= MinAgreeingShare * detailed && inBetween < MaxInBetweenShare * detailed;
    }

    /// <summary>The thumbnail, softened as much as the frame's smaller view of it is.</summary>
    private static Mat Reference(RecognitionTarget target, double frameScale)
    {
        var reference = target.Thumbnail.Clone();
        if (frameScale < 0.8)
        {
            Cv2.GaussianBlur(reference, reference, new Size(0, 0), 0.5 / frameScale);
        }

        return reference;
    }

    private static double Correlation(Mat a, Mat b, Mat mask)
    {
        Cv2.MeanStdDev(a, out var meanA, out var devA, mask);
        Cv2.MeanStdDev(b, out var meanB, out var devB, mask);
        if (devA.Val0 < 1 || devB.Val0 < 1)
        {
            return 0;
        }

        using var x = new Mat();
        using var y = new Mat();
        a.ConvertTo(x, MatType.CV_32F, 1, -meanA.Val0);
        b.ConvertTo(y, MatType.CV_32F, 1, -meanB.Val0);
        using var product = new Mat();
        Cv2.Multiply(x, y, product);
        return Cv2.Mean(product, mask).Val0 / (devA.Val0 * devB.Val0);
    }
}
